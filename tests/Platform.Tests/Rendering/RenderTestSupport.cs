using System.Security.Cryptography;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Rendering;

/// <summary>A fresh world, current for the test, for tests that make textures, meshes and materials.</summary>
public abstract class WorldTest : IDisposable
{
    private readonly CurrentWorldScope _scope;

    protected WorldTest()
    {
        World = new World { RethrowHookExceptions = true, RethrowRoutineExceptions = true };
        _scope = World.MakeCurrent();
    }

    protected World World { get; }

    protected Graphics Graphics => Graphics.Of(World);

    protected Material NewMaterial(string shader, Color? color = null, Texture2D? texture = null) =>
        new(Graphics.Shaders.Find(shader)!) { Color = color ?? Color.white, MainTexture = texture };

    /// <summary>An object with a mesh filter and renderer drawing the given mesh with one material.</summary>
    protected MeshRenderer Spawn(string name, Mesh mesh, Material material, int layer = 0)
    {
        var o = new SceneObject(World, name) { Layer = layer };
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>A quad in the xy plane with corners (x0, y0) and (x1, y1), uv 0..1, one colour.</summary>
    protected static Mesh Quad(float x0, float y0, float x1, float y1, float z = 0f, Color? color = null)
    {
        var c = color ?? Color.white;
        var mesh = new Mesh();
        mesh.Vertices = [new(x0, y0, z), new(x1, y0, z), new(x1, y1, z), new(x0, y1, z)];
        mesh.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.Colors = [c, c, c, c];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    protected Camera NewCamera(string name, bool orthographic, Vector3 position, Quaternion? rotation = null)
    {
        var o = new SceneObject(World, name);
        o.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.identity);
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        return camera;
    }

    public void Dispose()
    {
        _scope.Dispose();
        GC.SuppressFinalize(this);
    }
}

internal static class Pixels
{
    /// <summary>SHA-256 of the frame's RGBA bytes, bottom row first, as hex.</summary>
    public static string Hash(FrameBuffer frame)
    {
        var pixels = frame.GetPixels32();
        var bytes = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            bytes[4 * i] = pixels[i].r;
            bytes[4 * i + 1] = pixels[i].g;
            bytes[4 * i + 2] = pixels[i].b;
            bytes[4 * i + 3] = pixels[i].a;
        }

        return Convert.ToHexString(SHA256.HashData(bytes));
    }

    /// <summary>Top row first, one character per pixel from a legend; for readable assertions on tiny frames.</summary>
    public static string[] Rows(FrameBuffer frame, Func<Color32, char> legend)
    {
        var rows = new string[frame.Height];
        for (int y = 0; y < frame.Height; y++)
        {
            var chars = new char[frame.Width];
            for (int x = 0; x < frame.Width; x++)
            {
                chars[x] = legend(frame.GetPixel(x, frame.Height - 1 - y));
            }

            rows[y] = new string(chars);
        }

        return rows;
    }
}

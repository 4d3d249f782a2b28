using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Platform.Tests.Rendering;

/// <summary>
/// Two tiny scenes whose every pixel is pinned by a hash. When one changes on purpose, look at the
/// PNG the failing test writes (its path is in the message) before pinning the new hash.
/// </summary>
public class GoldenImageTests : WorldTest
{
    private Texture2D Checker(Color32 a, Color32 b)
    {
        var texture = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                texture.SetPixel32(x, y, ((x + y) & 1) == 0 ? a : b);
            }
        }

        return texture;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void TwoTintedQuadsOneOpaqueOneBlended(int bands)
    {
        // the sprite kit's set-up: world (x, -y) is pixel (x, y) from the top-left
        Graphics.SetScreenSize(16, 16);
        var camera = NewCamera("UICamera", true, new Vector3(7.5f, -8.5f, -10));
        camera.OrthographicSize = 8;
        camera.NearClipPlane = -50;
        camera.FarClipPlane = 100;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.2f, 1);

        var checker = Checker(new Color32(255, 255, 255, 255), new Color32(255, 160, 0, 255));

        // opaque: pixels x 1..10, y 2..11, tinted red-ish by its vertex colour
        Spawn("opaque", Quad(1, -12, 11, -2, color: new Color(1, 0.5f, 0.5f, 1)), NewMaterial(ShaderRegistry.OverlayOpaque, texture: checker));

        // blended: half transparent, tinted blue, turned 30 degrees about its centre, over the opaque one
        var blended = Spawn("blended", Quad(-4, -4, 4, 4, color: new Color(0.3f, 0.6f, 1, 0.5f)), NewMaterial(ShaderRegistry.OverlayBlended, texture: checker));
        blended.Transform.SetPositionAndRotation(new Vector3(10, -9, 0), Quaternion.Euler(0, 0, 30));

        var frame = new SoftwareRenderer { Bands = bands }.Render(World);
        AssertGolden(frame, "two-quads", "1355760423455295A6EA310DE4EE9087F8E0228B3D1F4D9F4EDE3699FCB7634A");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void ACubeUnderAPerspectiveCamera(int bands)
    {
        Graphics.SetScreenSize(16, 16);
        var camera = NewCamera("cam", false, new Vector3(0, 0, -3));
        camera.FieldOfView = 45;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.black;

        var cube = Spawn("cube", Cube(), NewMaterial(ShaderRegistry.UnlitOpaque, texture: Checker(new Color32(255, 255, 255, 255), new Color32(90, 90, 90, 255))));
        cube.Transform.Rotation = Quaternion.Euler(25, 40, 0);

        var frame = new SoftwareRenderer { Bands = bands }.Render(World);
        AssertGolden(frame, "cube", "01F28015A9AC80420AE683986E033BCEB6CF146A95C2C4F706083613EAB67514");
    }

    /// <summary>A unit cube around the origin, each face its own colour, uv 0..1 per face.</summary>
    private static Mesh Cube()
    {
        Vector3[] normals = [Vector3.right, Vector3.left, Vector3.up, Vector3.down, Vector3.forward, Vector3.back];
        Color[] colors = [Color.red, Color.cyan, Color.green, Color.magenta, Color.blue, Color.yellow];
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var vertexColors = new List<Color>();
        var triangles = new List<int>();
        for (int f = 0; f < 6; f++)
        {
            var n = normals[f];
            var u = IsVertical(n) ? Vector3.right : Vector3.up;
            var v = Vector3.Cross(n, u);
            int start = vertices.Count;
            foreach (var (a, b) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                vertices.Add((n + u * a + v * b) * 0.5f);
                uvs.Add(new Vector2((a + 1) / 2, (b + 1) / 2));
                vertexColors.Add(colors[f]);
            }

            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        var mesh = new Mesh();
        mesh.Vertices = vertices.ToArray();
        mesh.Uv = uvs.ToArray();
        mesh.Colors = vertexColors.ToArray();
        mesh.Triangles = triangles.ToArray();
        return mesh;

        static bool IsVertical(Vector3 n) => MathF.Abs(n.y) > 0.5f;
    }

    private static void AssertGolden(FrameBuffer frame, string name, string expectedHash)
    {
        var hash = Pixels.Hash(frame);
        if (hash != expectedHash)
        {
            var path = Path.Combine(Path.GetTempPath(), $"golden-{name}-{hash[..8]}.png");
            File.WriteAllBytes(path, frame.EncodeToPng(opaque: false));
            Assert.Fail($"{name}: pixels changed, hash {hash}; picture at {path}");
        }
    }
}

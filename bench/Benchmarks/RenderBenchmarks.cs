/*
 * Two worlds are built once in Setup and then only rendered: one holds the 2,000-quad mesh, the
 * other a single screen-sized quad. Each benchmark passes a world to a renderer made for it, so
 * the two quad-frame timings differ only in the renderer's Bands setting. The plain fill writes to
 * the frame that Setup's first render returned, which gives it the same pixel count as the drawn
 * frames. Every field is assigned in Setup, so no benchmark method can run before it.
 */
using BenchmarkDotNet.Attributes;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Benchmarks;

/// <summary>
/// A UI-like frame at 1024 x 768: one atlas mesh of 2,000 textured, tinted, blended 32 x 32 quads
/// under the sprite camera, drawn by the software renderer, against filling the same frame's pixels
/// with a plain loop. Target: at most 10x the fill on one thread. Also the same frame drawn in
/// eight parallel row bands, and one full-screen textured quad.
/// </summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    /// <summary>
    /// Width and Height are both even, so the integer halves used for the camera are exact: 512 and
    /// 384.
    /// </summary>
    private const int Width = 1024;
    private const int Height = 768;
    /// <summary>
    /// 2,000 quads of 32 x 32 cover 2,048,000 pixels, about 2.6 times the 786,432 of the screen, so
    /// most of the cost is overdraw with blending.
    /// </summary>
    private const int Quads = 2000;
    private const int Side = 32;

    private World _world = null!;
    private World _fullScreen = null!;
    private SoftwareRenderer _renderer = null!;
    private SoftwareRenderer _banded = null!;
    private SoftwareRenderer _fullScreenRenderer = null!;
    private FrameBuffer _frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        // This scope stays open until Setup returns, so the objects and renders of the first world
        // are made while it is current.
        using var scope = _world.MakeCurrent();
        var graphics = Graphics.Of(_world);
        graphics.SetScreenSize(Width, Height);

        var cameraObject = new SceneObject(_world, "UICamera");
        // With half the screen height as orthographic size, one world unit is one pixel. The
        // centre at (511.5, -384.5) puts the view's left edge at x = -0.5 and its top at y = -0.5,
        // with y falling down the screen.
        cameraObject.Transform.Position = new Vector3(Width / 2 - 0.5f, -(Height / 2) - 0.5f, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = Height / 2;
        camera.NearClipPlane = -50;
        camera.FarClipPlane = 2000;
        camera.ClearFlags = CameraClearFlags.SolidColor;

        var atlas = new Texture2D(256, 256);
        for (int y = 0; y < 256; y++)
        {
            for (int x = 0; x < 256; x++)
            {
                // Alpha runs from 128 to 255 and starts again at x = 128, so no texel is fully
                // transparent and the quads really have to be blended.
                atlas.SetPixel32(x, y, new Color32((byte)x, (byte)y, (byte)(x ^ y), (byte)(128 + (x & 127))));
            }
        }

        // A fixed seed gives the same positions, atlas cells and tints on each run, which keeps
        // timings comparable.
        var random = new Random(7);
        var vertices = new Vector3[Quads * 4];
        var uvs = new Vector2[Quads * 4];
        var colors = new Color[Quads * 4];
        var triangles = new int[Quads * 6];
        for (int q = 0; q < Quads; q++)
        {
            // x ends at 991 and y at -735, so with 32 added a quad reaches at most x = 1023 and y
            // = -767 and is not cut at the right or bottom.
            float x = random.Next(0, Width - Side);
            float y = -random.Next(0, Height - Side);
            // The atlas is treated as 8 x 8 cells of 32 texels, of which columns and rows 0 to 6
            // are picked. Cell 6 gives u = 0.75, and its far edge is 0.875.
            float u = random.Next(0, 7) * Side / 256f;
            float v = random.Next(0, 7) * Side / 256f;
            float d = Side / 256f;
            vertices[4 * q] = new Vector3(x, y, 0);
            vertices[4 * q + 1] = new Vector3(x + Side, y, 0);
            vertices[4 * q + 2] = new Vector3(x + Side, y - Side, 0);
            vertices[4 * q + 3] = new Vector3(x, y - Side, 0);
            uvs[4 * q] = new Vector2(u, v + d);
            uvs[4 * q + 1] = new Vector2(u + d, v + d);
            uvs[4 * q + 2] = new Vector2(u + d, v);
            uvs[4 * q + 3] = new Vector2(u, v);
            var tint = new Color(0.5f + random.Next(0, 50) / 100f, 1f, 1f, 0.9f);
            colors[4 * q] = colors[4 * q + 1] = colors[4 * q + 2] = colors[4 * q + 3] = tint;
            // Corners go top left, top right, bottom right, bottom left, and the two triangles
            // share the diagonal from top right to bottom left. Quad 1 has corners 4 to 7 and
            // writes 4, 5, 7, 7, 5, 6 at indices 6 to 11.
            int[] quad = [4 * q, 4 * q + 1, 4 * q + 3, 4 * q + 3, 4 * q + 1, 4 * q + 2];
            quad.CopyTo(triangles, 6 * q);
        }

        var mesh = new Mesh();
        mesh.Vertices = vertices;
        mesh.Uv = uvs;
        mesh.Colors = colors;
        mesh.Triangles = triangles;

        var atlasObject = new SceneObject(_world, "atlas");
        atlasObject.AddComponent<MeshFilter>().SharedMesh = mesh;
        atlasObject.AddComponent<MeshRenderer>().SharedMaterial =
            new Material(graphics.Shaders.Find(ShaderRegistry.OverlayBlended)!) { MainTexture = atlas };

        _renderer = new SoftwareRenderer();
        // Rendering once here keeps first-call work out of the timings and supplies the buffer
        // that the plain fill writes to.
        _frame = _renderer.Render(_world);
        _banded = new SoftwareRenderer { Bands = 8 };
        _banded.Render(_world);

        // one quad over the whole screen, its texture stretched four times
        _fullScreen = new World();
        // Both scopes close when the method ends, in reverse order, so this inner one ends before
        // the first world's.
        using var fullScope = _fullScreen.MakeCurrent();
        var fullGraphics = Graphics.Of(_fullScreen);
        fullGraphics.SetScreenSize(Width, Height);
        var fullCameraObject = new SceneObject(_fullScreen, "UICamera");
        fullCameraObject.Transform.Position = new Vector3(Width / 2 - 0.5f, -(Height / 2) - 0.5f, -10);
        var fullCamera = fullCameraObject.AddComponent<Camera>();
        fullCamera.Orthographic = true;
        fullCamera.OrthographicSize = Height / 2;
        fullCamera.NearClipPlane = -50;
        fullCamera.FarClipPlane = 2000;
        fullCamera.ClearFlags = CameraClearFlags.SolidColor;
        var backdrop = new Mesh();
        backdrop.Vertices = [new Vector3(0, 0, 0), new Vector3(Width, 0, 0), new Vector3(Width, -Height, 0), new Vector3(0, -Height, 0)];
        // The texture spans the quad once, so a texel covers 4 pixels across (1024 / 256) and 3
        // down (768 / 256).
        backdrop.Uv = [new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0)];
        backdrop.Triangles = [0, 1, 3, 3, 1, 2];
        var quadObject = new SceneObject(_fullScreen, "backdrop");
        quadObject.AddComponent<MeshFilter>().SharedMesh = backdrop;
        quadObject.AddComponent<MeshRenderer>().SharedMaterial =
            new Material(fullGraphics.Shaders.Find(ShaderRegistry.OverlayBlended)!) { MainTexture = atlas };
        _fullScreenRenderer = new SoftwareRenderer();
        _fullScreenRenderer.Render(_fullScreen);
    }

    [Benchmark(Baseline = true)]
    public Color32 FillFramePlainLoop()
    {
        var pixels = _frame.ColorBuffer;
        var color = new Color32(10, 20, 30, 255);
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = color;
        }

        // Returning a pixel hands the result to the benchmark runner, so the loop's work counts as
        // used.
        return pixels[^1];
    }

    [Benchmark]
    public FrameBuffer Render2000Quads() => _renderer.Render(_world);

    [Benchmark]
    public FrameBuffer Render2000QuadsInEightBands() => _banded.Render(_world);

    [Benchmark]
    public FrameBuffer RenderFullScreenQuad() => _fullScreenRenderer.Render(_fullScreen);
}

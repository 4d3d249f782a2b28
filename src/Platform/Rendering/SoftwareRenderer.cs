using Platform.Maths;
using Platform.Particles;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>A frame the renderer has just drawn, with the shot names asked for it.</summary>
public sealed class FrameRenderedEventArgs : EventArgs
{
    internal FrameRenderedEventArgs(World world, FrameBuffer frame, int frameNumber, IReadOnlyList<string> shotNames)
    {
        World = world;
        Frame = frame;
        FrameNumber = frameNumber;
        ShotNames = shotNames;
    }

    public World World { get; }

    public FrameBuffer Frame { get; }

    /// <summary>The world's frame count when the frame was drawn.</summary>
    public int FrameNumber { get; }

    /// <summary>Names given to <see cref="Graphics.RequestShot"/> since the last frame.</summary>
    public IReadOnlyList<string> ShotNames { get; }
}

/// <summary>
/// Draws the world at the render stage of each frame, once installed as a world system (the
/// headless host does so when given one). The frame starts opaque black with depth 1; then the
/// enabled cameras draw in depth order (creation order for equal depths), each between its
/// <see cref="Camera.BeforeRender"/> and <see cref="Camera.AfterRender"/> hooks, each clearing its
/// viewport by its clear flags and drawing the enabled renderers on active objects whose layer
/// is in its culling mask: meshes, lines and trails, and the live particles of particle renderers
/// (camera-facing quads, blended, depth-tested without writing depth, farthest first).
/// </summary>
public sealed class SoftwareRenderer : IRenderStage
{
    private readonly Rasterizer _rasterizer = new() { Deferred = true };
    private readonly ParticleQuads _particles = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<DrawItem> _draws = new();
    private Vector3[] _pushed = [];
    private FrameBuffer? _frame;

    /// <summary>Raised after each drawn frame, when a handler is attached.</summary>
    public event EventHandler<FrameRenderedEventArgs>? FrameRendered;

    /// <summary>
    /// Row bands drawn in parallel (1, the default, draws on the calling thread); the pixels are
    /// the same for any count.
    /// </summary>
    public int Bands { get; set; } = 1;

    /// <summary>Triangles rasterised so far (after clipping and culling by the viewport).</summary>
    public long TrianglesDrawn => _rasterizer.TrianglesDrawn;

    /// <summary>The rasteriser, for comparisons in the benchmarks.</summary>
    internal Rasterizer Rasterizer => _rasterizer;

    /// <summary>Particles drawn so far, over all cameras.</summary>
    public long ParticlesDrawn => _particles.QuadsDrawn;

    public void RunRenderStage(World world) => Render(world);

    /// <summary>Draws the world's cameras into a frame of the screen's size, keeps it as the world's last frame and returns it.</summary>
    public FrameBuffer Render(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var graphics = Graphics.Of(world);

        // a device may report a zero-sized screen; the frame keeps at least one pixel
        int width = Math.Max(1, graphics.ScreenWidth), height = Math.Max(1, graphics.ScreenHeight);
        if (_frame is null || _frame.Width != width || _frame.Height != height)
        {
            _frame = new FrameBuffer(width, height);
        }

        var frame = _frame;
        DrawOrder.Cameras(graphics, _cameras);

        // one clear a frame: black, unless the first camera paints the whole frame anyway
        if (_cameras.Count == 0 || !ClearsWholeFrame(_cameras[0], frame))
        {
            frame.ClearColor(new Color32(0, 0, 0, 255), new PixelRect(0, 0, frame.Width, frame.Height));
        }

        frame.ResetDepth();
        _rasterizer.Bands = Bands;
        foreach (var camera in _cameras)
        {
            DrawCamera(graphics, camera, frame);
        }

        // the overlay canvases lie over every camera
        Canvas.CanvasSystem.Of(world)?.Paint(frame);

        graphics.LastFrame = frame;
        graphics.LastFrameNumber = world.Time.FrameCount;

        var handlers = FrameRendered;
        if (handlers is not null)
        {
            string[] names = graphics.ShotRequests.Count == 0 ? [] : graphics.ShotRequests.ToArray();
            graphics.ShotRequests.Clear();
            handlers.Invoke(this, new FrameRenderedEventArgs(world, frame, world.Time.FrameCount, names));
        }

        graphics.ShotRequests.Clear();
        return frame;
    }

    private static bool ClearsWholeFrame(Camera camera, FrameBuffer frame)
    {
        if (camera.ClearFlags is not (CameraClearFlags.SolidColor or CameraClearFlags.Skybox))
        {
            return false;
        }

        var rect = camera.PixelRect;
        var area = Rasterizer.ViewportPixels(frame, rect.x, rect.y, rect.width, rect.height);
        return area == new PixelRect(0, 0, frame.Width, frame.Height);
    }

    private void DrawCamera(Graphics graphics, Camera camera, FrameBuffer frame)
    {
        var rect = camera.PixelRect;
        var area = Rasterizer.ViewportPixels(frame, rect.x, rect.y, rect.width, rect.height);
        if (area.IsEmpty)
        {
            return;
        }

        // the hooks bracket the whole draw, gathering included, and the after-hook runs whatever happens
        camera.RaiseBeforeRender();
        try
        {
            DrawView(graphics, camera, frame, area);
        }
        finally
        {
            camera.RaiseAfterRender();
        }
    }

    private void DrawView(Graphics graphics, Camera camera, FrameBuffer frame, PixelRect area)
    {
        var rect = camera.PixelRect;
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                frame.ClearColor(camera.BackgroundColor, area);
                frame.ClearDepth(area);
                break;
            case CameraClearFlags.Depth:
                frame.ClearDepth(area);
                break;
        }

        DrawOrder.Draws(graphics, camera, _draws);

        var worldToClip = camera.WorldToClipMatrix;
        _rasterizer.BeginView(frame, rect.x, rect.y, rect.width, rect.height);
        Renderer? current = null;
        Mesh? mesh = null;
        Matrix4x4 objectToClip = default;
        Matrix4x4 objectToWorld = default;
        _particles.Begin();
        for (int i = 0; i < _draws.Count; i++)
        {
            var draw = _draws[i];
            if (draw.Renderer is ParticleRenderer particles)
            {
                // the particle renderers of one queue and sorting order come last in it and are sorted as one
                _particles.Add(particles, draw.Material);
                if (i + 1 == _draws.Count || !(_draws[i + 1].Renderer is ParticleRenderer && _draws[i + 1].Queue == draw.Queue && _draws[i + 1].SortingOrder == draw.SortingOrder))
                {
                    _particles.Draw(_rasterizer, camera, worldToClip);
                    _particles.Begin();
                }

                continue;
            }

            if (!ReferenceEquals(draw.Renderer, current))
            {
                current = draw.Renderer;
                mesh = current.MeshForCamera(camera, out objectToWorld);
                objectToClip = worldToClip * objectToWorld;
            }

            if (mesh is not null && draw.SubMesh < mesh.SubMeshCount)
            {
                var material = draw.Material!;
                var shader = material.Shader;
                var global = shader.WorldMatrixGlobal;
                var m = global is null ? objectToClip : worldToClip * graphics.GetGlobalMatrix(global) * objectToWorld;
                if (shader.NormalOffsetProperty is { } offset && mesh.NormalData.Length == mesh.VertexCount)
                {
                    _rasterizer.Draw(m, PushedAlongNormals(mesh, material.GetFloat(offset)), mesh.UvData, mesh.ColorData, mesh.TriangleData(draw.SubMesh), material);
                }
                else
                {
                    _rasterizer.Draw(m, mesh, draw.SubMesh, material);
                }
            }
        }

        // the view's triangles wait in the queue and draw tile by tile
        _rasterizer.Flush();
    }

    /// <summary>The mesh's vertices each moved by the distance along its normal, in a buffer kept for the next draw.</summary>
    private ReadOnlySpan<Vector3> PushedAlongNormals(Mesh mesh, float distance)
    {
        var vertices = mesh.VertexData;
        var normals = mesh.NormalData;
        if (_pushed.Length < vertices.Length)
        {
            _pushed = new Vector3[Math.Max(vertices.Length, _pushed.Length * 2)];
        }

        for (int i = 0; i < vertices.Length; i++)
        {
            var n = normals[i];
            float length = n.magnitude;
            _pushed[i] = length > 0f ? vertices[i] + n * (distance / length) : vertices[i];
        }

        return _pushed.AsSpan(0, vertices.Length);
    }
}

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

    // the frame's black clear waits in the first view's queue (that view covers the whole frame)
    private bool _blackInFirstView;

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

        // one clear a frame: black, unless the first camera paints the whole frame anyway; a first view
        // over the whole frame clears in its queue, where a background sprite drawn over it hides it
        _blackInFirstView = false;
        if (_cameras.Count == 0 || !ClearsWholeFrame(_cameras[0], frame))
        {
            _blackInFirstView = _cameras.Count > 0 && CoversWholeFrame(_cameras[0], frame);
            if (!_blackInFirstView)
            {
                frame.ClearColor(new Color32(0, 0, 0, 255), new PixelRect(0, 0, frame.Width, frame.Height));
            }
        }

        // a first camera that clears the whole frame resets depth in its own clear
        if (_cameras.Count == 0 || !ClearsWholeFrame(_cameras[0], frame))
        {
            frame.ResetDepth();
        }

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

    private static bool ClearsWholeFrame(Camera camera, FrameBuffer frame) =>
        camera.ClearFlags is (CameraClearFlags.SolidColor or CameraClearFlags.Skybox) && CoversWholeFrame(camera, frame);

    private static bool CoversWholeFrame(Camera camera, FrameBuffer frame)
    {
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
        _rasterizer.BeginView(frame, rect.x, rect.y, rect.width, rect.height);
        if (_blackInFirstView)
        {
            _blackInFirstView = false;
            _rasterizer.QueueClear(new Color32(0, 0, 0, 255), depth: false);
        }

        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                // cleared tile by tile as the view draws; depth as the frame's own clear would
                _rasterizer.QueueClear(camera.BackgroundColor, frame.DepthTouched);
                if (area == new PixelRect(0, 0, frame.Width, frame.Height))
                {
                    frame.DepthTouched = false;
                    frame.DepthStale = false;
                }

                break;
            case CameraClearFlags.Depth:
                frame.ClearDepth(area);
                break;
        }

        DrawOrder.Draws(graphics, camera, _draws);

        var worldToClip = camera.WorldToClipMatrix;
        int count = Plan(graphics, camera, worldToClip, rect.width, rect.height);
        Renderer? current = null;
        Mesh? mesh = null;
        Matrix4x4 objectToClip = default;
        Matrix4x4 objectToWorld = default;
        _particles.Begin();
        for (int k = 0; k < count; k++)
        {
            var draw = _draws[_order[k]];
            if (draw.Renderer is ParticleRenderer particles)
            {
                // the particle renderers of one queue and sorting order come last in it and are sorted as one
                _particles.Add(particles, draw.Material);
                if (k + 1 == count || !(_draws[_order[k + 1]].Renderer is ParticleRenderer && _draws[_order[k + 1]].Queue == draw.Queue && _draws[_order[k + 1]].SortingOrder == draw.SortingOrder))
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

    // a draw's depths over the view: known for opaque meshes that test and write depth and lie wholly in front of the camera
    private struct DrawDepths
    {
        public bool Known;
        public float Near, Far;
    }

    private int[] _order = [];
    private DrawDepths[] _depths = [];
    private bool[] _moved = [];

    // the most vertices a mesh's depths are taken from when its box reaches behind the camera
    private const int VertexDepthsUpTo = 1024;

    // depths closer than this never count as one behind the other (rounding of the corners against the vertices)
    private const float DepthMargin = 1e-5f;

    /// <summary>
    /// The order the view's draws run in, in <see cref="_order"/>; returns how many. A mesh whose box lies
    /// wholly outside one side of the view (a pixel beyond it) covers no pixel and is left out. An opaque
    /// mesh that tests and writes depth is drawn after the opaque ones that follow it while all of them
    /// lie strictly nearer (the sky behind the street): a pixel either of them covers ends the same either
    /// way, since no depth of one equals a depth of the other, and the later nearer ones hide it cheaply.
    /// </summary>
    private int Plan(Graphics graphics, Camera camera, in Matrix4x4 worldToClip, float width, float height)
    {
        int n = _draws.Count;
        if (_order.Length < n)
        {
            _order = new int[Math.Max(n, _order.Length * 2)];
            _depths = new DrawDepths[_order.Length];
            _moved = new bool[_order.Length];
        }

        // a pixel of the viewport in clip units, as the margin of the sides
        float marginX = 1f + 2f / Math.Max(1f, width), marginY = 1f + 2f / Math.Max(1f, height);
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var draw = _draws[i];
            var depths = default(DrawDepths);
            var material = draw.Material;
            var objectToWorld = default(Matrix4x4);
            var mesh = draw.Renderer is MeshRenderer renderer && material.IsAlive() ? renderer.MeshForCamera(camera, out objectToWorld) : null;
            if (mesh is not null && material is not null && draw.SubMesh < mesh.SubMeshCount
                && material.Shader.NormalOffsetProperty is null && mesh.DrawnBox(out var min, out var max))
            {
                var shader = material.Shader;
                var global = shader.WorldMatrixGlobal;
                var m = global is null ? worldToClip * objectToWorld : worldToClip * graphics.GetGlobalMatrix(global) * objectToWorld;
                if (Outside(m, min, max, marginX, marginY, ref depths))
                {
                    continue;
                }

                bool opaque = shader.Blend == BlendMode.Opaque && shader.DepthTest && shader.DepthWrite && !shader.ClipsToVRange;
                if (opaque && !depths.Known && mesh.VertexCount <= VertexDepthsUpTo)
                {
                    // a box reaching behind the camera (the ground under it): its vertices say more, at a cost a big mesh does not repay
                    depths = VertexDepths(m, mesh.VertexData);
                }

                depths.Known &= opaque;
            }

            _depths[i] = depths;
            _moved[i] = false;
            _order[count++] = i;
        }

        for (int k = 0; k < count;)
        {
            int d = _order[k];
            int last = k;
            if (_depths[d].Known && !_moved[d])
            {
                while (last + 1 < count && Behind(_depths[d], _depths[_order[last + 1]]))
                {
                    last++;
                }
            }

            if (last == k)
            {
                k++;
                continue;
            }

            // the draw goes after the nearer ones; what then stands at k is looked at next
            Array.Copy(_order, k + 1, _order, k, last - k);
            _order[last] = d;
            _moved[d] = true;
        }

        return count;
    }

    /// <summary>
    /// Whether every depth of <paramref name="far"/> lies beyond every one of <paramref name="near"/>, neither
    /// held to the depth range's ends (where two could become equal).
    /// </summary>
    private static bool Behind(in DrawDepths far, in DrawDepths near) =>
        far.Known && near.Known && near.Far < far.Near - DepthMargin && near.Far < 1f - DepthMargin && far.Near > DepthMargin;

    /// <summary>
    /// Whether the box's corners, taken to clip space, all lie beyond one side of the view; else the
    /// depths they span when all lie in front of the camera (every point of the box then lies between).
    /// </summary>
    private static bool Outside(in Matrix4x4 m, Vector3 min, Vector3 max, float marginX, float marginY, ref DrawDepths depths)
    {
        int all = 0x3F;
        bool inFront = true;
        float near = float.PositiveInfinity, far = float.NegativeInfinity;
        for (int c = 0; c < 8; c++)
        {
            float px = (c & 1) == 0 ? min.x : max.x, py = (c & 2) == 0 ? min.y : max.y, pz = (c & 4) == 0 ? min.z : max.z;
            float x = m.m00 * px + m.m01 * py + m.m02 * pz + m.m03;
            float y = m.m10 * px + m.m11 * py + m.m12 * pz + m.m13;
            float z = m.m20 * px + m.m21 * py + m.m22 * pz + m.m23;
            float w = m.m30 * px + m.m31 * py + m.m32 * pz + m.m33;
            int code = 0;
            if (z + w < -1e-5f * MathF.Abs(w))
            {
                code |= 1; // before the near plane
            }

            if (z > w + 1e-5f * MathF.Abs(w))
            {
                code |= 2; // past the far plane
            }

            if (w > 0f)
            {
                code |= x < -marginX * w ? 4 : 0;
                code |= x > marginX * w ? 8 : 0;
                code |= y < -marginY * w ? 16 : 0;
                code |= y > marginY * w ? 32 : 0;
                float depth = z / w * 0.5f + 0.5f;
                near = MathF.Min(near, depth);
                far = MathF.Max(far, depth);
            }
            else
            {
                inFront = false;
            }

            all &= code;
        }

        // the sides only count where every corner lies in front of the camera
        if ((all & 3) != 0 || (inFront && all != 0))
        {
            return true;
        }

        depths.Known = inFront && float.IsFinite(near) && float.IsFinite(far);
        depths.Near = near;
        depths.Far = far;
        return false;
    }

    /// <summary>
    /// The depths a mesh can draw at, from its vertices as the rasteriser takes them to clip space: those
    /// of the vertices in front of the near plane, and 0 where a triangle is cut by it (depth along a cut
    /// edge runs between its ends). Unknown when a vertex at or behind the camera is not cut away.
    /// </summary>
    private static DrawDepths VertexDepths(in Matrix4x4 m, ReadOnlySpan<Vector3> vertices)
    {
        float near = float.PositiveInfinity, far = float.NegativeInfinity;
        foreach (var p in vertices)
        {
            float z = m.m20 * p.x + m.m21 * p.y + m.m22 * p.z + m.m23;
            float w = m.m30 * p.x + m.m31 * p.y + m.m32 * p.z + m.m33;
            if (z < -w)
            {
                near = 0f;
                continue;
            }

            if (!(w > 0f))
            {
                return default;
            }

            float depth = z * (1f / w) * 0.5f + 0.5f;
            near = MathF.Min(near, depth);
            far = MathF.Max(far, depth);
        }

        return new DrawDepths { Known = float.IsFinite(near) && float.IsFinite(far), Near = near, Far = far };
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

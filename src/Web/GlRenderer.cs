/*
 * Turns one world state into a flat list of floats and hands it to an IGlDevice once a frame.
 * Render resets the list, lets each camera append its view, clear and draws, then lets the
 * canvases append quad batches, and runs the list last. Mesh and texture data take another path:
 * MeshFor and TextureFor send them straight to the device while the list is still being built, so
 * they are in place when it runs. Both keep an entry per object with its id and a change stamp.
 * The particle and canvas code call back into DrawParticles and CanvasQuad, which write to the
 * same list.
 */
using System.Runtime.InteropServices;
using Platform.Canvas;
using Platform.Maths;
using Platform.Particles;
using Platform.Rendering;
using Platform.Scene;

namespace Web;

/// <summary>
/// Draws the world through the page's WebGL 2 context, in the software renderer's order and with its
/// arithmetic: cameras in depth order, each clearing its viewport and drawing its renderers by queue,
/// sorting order and creation, particles farthest first after the meshes of their queue, the overlay
/// canvases last. Meshes and textures live on the GPU and are sent again only when they change; each
/// frame sends one list of commands (see gl.js, which reads it).
/// </summary>
internal sealed class GlRenderer : IRenderStage, IParticleTarget, ICanvasQuadSink
{
    // command codes, mirrored in gl.js
    private const int OpFrame = 1, OpClear = 2, OpView = 3, OpDraw = 4, OpStream = 5, OpCanvas = 6, OpFreeMesh = 7, OpFreeTexture = 8;

    // draw flags, mirrored in gl.js
    private const int FlagColors = 1, FlagAlpha = 2, FlagAdditive = 4, FlagDepthTest = 8, FlagDepthWrite = 16, FlagTexture = 32, FlagRepeat = 64, FlagClipV = 128;

    // one vertex on the GPU: position, normal, uv, colour
    internal const int VertexFloats = 12;

    // one canvas vertex: screen position, texel position, tint (0..255), texel block, clip
    private const int CanvasFloats = 16;

    /// <summary>
    /// Added to the texture offsets after they are turned into texels, so a coordinate landing
    /// exactly on texel 5 goes out as 5.0078125, just off the edge between two texels.
    /// </summary>
    private const float TexelBias = 1f / 128f;
    /// <summary>
    /// Id kept for the particle fallback image. Ids handed out by _nextId start at 2, and 0 is what
    /// a draw without a texture sends.
    /// </summary>
    private const int DotTexture = 1;

    private readonly IGlDevice _device;
    private readonly List<Camera> _cameras = new();
    private readonly List<DrawItem> _draws = new();
    private readonly ParticleQuads _particles = new();
    private readonly Dictionary<Mesh, MeshEntry> _meshes = new();
    private readonly Dictionary<Texture2D, TextureEntry> _textures = new();
    private readonly List<Mesh> _deadMeshes = new();
    private readonly List<Texture2D> _deadTextures = new();
    /// <summary>
    /// Holds codes, ids, counts and vertex data alike as floats, so whole numbers stay exact up to
    /// 16,777,216. It grows through Reserve and keeps its size between frames.
    /// </summary>
    private float[] _commands = new float[4096];
    /// <summary>
    /// Next free slot in _commands and the length of the list so far; Render sets it back to 0.
    /// </summary>
    private int _count;
    /// <summary>
    /// Scratch space that Send refills for each mesh. It may be longer than the mesh in hand, so
    /// the part in use has to be sliced off before sending.
    /// </summary>
    private float[] _vertexBuffer = [];
    private int[] _indexBuffer = [];
    /// <summary>
    /// Shared by meshes and textures and only counted up, so an id freed by Sweep is not given to
    /// another object.
    /// </summary>
    private int _nextId = DotTexture + 1;
    private bool _dotSent;
    /// <summary>
    /// The texture, its presence and the clip state of the open batch; a quad that differs in one
    /// of them starts a new batch. They mean something only while _canvasQuads is above 0.
    /// </summary>
    private Texture2D? _canvasTexture;
    private bool _canvasHasTexture;
    private bool _canvasClipped;
    private int _canvasQuads;
    /// <summary>
    /// Index in _commands of the open batch's quad count. An index stays valid when Reserve
    /// replaces the array.
    /// </summary>
    private int _canvasStart;
    private int _frames;

    private readonly Func<double> _now;

    public GlRenderer(IGlDevice device, Func<double> now)
    {
        _device = device;
        _now = now;
    }

    /// <summary>Milliseconds the last frame's render stage took, sends and command run included.</summary>
    public double Milliseconds { get; private set; }

    /// <summary>Mesh and texture sends so far (each a whole channel set or image).</summary>
    public long MeshUploads { get; private set; }

    /// <summary>
    /// Counts sends made by TextureFor; the fallback dot image is not included.
    /// </summary>
    public long TextureUploads { get; private set; }

    /// <summary>
    /// Running total since the renderer was made, not per frame. A canvas batch adds one however
    /// many quads it holds.
    /// </summary>
    public long DrawCalls { get; private set; }

    public void RunRenderStage(World world) => Render(world);

    public void Render(World world)
    {
        var start = _now();
        var graphics = Graphics.Of(world);
        // A screen reported as 0 wide or high is drawn as 1, so the frame size and the viewport
        // bounds stay positive.
        int width = Math.Max(1, graphics.ScreenWidth), height = Math.Max(1, graphics.ScreenHeight);
        _count = 0;
        Put(OpFrame, width, height);

        DrawOrder.Cameras(graphics, _cameras);
        foreach (var camera in _cameras)
        {
            DrawCamera(graphics, camera, width, height);
        }

        var canvases = CanvasSystem.Of(world);
        if (canvases is not null)
        {
            _canvasQuads = 0;
            _canvasTexture = null;
            _canvasHasTexture = false;
            canvases.Paint(this, width, height);
            // A batch is otherwise closed only by a later quad that doesn't match it, so without
            // this call the last batch would keep its placeholder count of 0.
            EndCanvasBatch();
        }

        // a few frames apart, let go of what the world destroyed
        if (++_frames % 60 == 0)
        {
            // Runs after all drawing has been recorded, so the free commands sit behind the draws
            // in the list and cannot take away a mesh or texture that this frame still uses.
            Sweep();
        }

        _device.Run(MemoryMarshal.AsBytes(_commands.AsSpan(0, _count)));
        Milliseconds = _now() - start;
    }

    private void DrawCamera(Graphics graphics, Camera camera, int width, int height)
    {
        var rect = camera.PixelRect;
        var area = Viewport(rect, width, height);
        // A camera with no pixel on screen is left out entirely, its before and after events
        // included.
        if (area.IsEmpty)
        {
            return;
        }

        camera.RaiseBeforeRender();
        // The after-render event is raised even when drawing throws, so whatever a listener set up
        // before the render can be undone.
        try
        {
            DrawView(graphics, camera, rect, area);
        }
        finally
        {
            camera.RaiseAfterRender();
        }
    }

    private void DrawView(Graphics graphics, Camera camera, Rect rect, PixelRect area)
    {
        // Sends the exact rectangle as well as the whole-pixel area cut to the screen; the two
        // differ when the camera sits on fractional pixels or hangs over an edge.
        Put(OpView, rect.x, rect.y, rect.width, rect.height, area.X0, area.Y0, area.X1, area.Y1);
        switch (camera.ClearFlags)
        {
            // A skybox camera is cleared to its plain background colour. Flags not listed here
            // write no clear command, so what earlier cameras drew stays.
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                Color32 c = camera.BackgroundColor;
                Put(OpClear, c.r, c.g, c.b, 3f);
                break;
            case CameraClearFlags.Depth:
                Put(OpClear, 0f, 0f, 0f, 2f);
                break;
        }

        DrawOrder.Draws(graphics, camera, _draws);
        var worldToClip = camera.WorldToClipMatrix;
        // Mesh and matrices of the last mesh renderer are kept, so its further submeshes, when
        // they follow in the list, don't ask for the mesh or multiply again.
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
                _particles.Add(particles, draw.Material);
                // Particle renderers are gathered while the next draw is also particles with the
                // same queue and sorting order, then drawn together. With particles A and B
                // followed by a mesh, A is only added and B triggers the draw of both. Flushing
                // later would put them on top of draws that belong after them.
                if (i + 1 == _draws.Count || !(_draws[i + 1].Renderer is ParticleRenderer && _draws[i + 1].Queue == draw.Queue && _draws[i + 1].SortingOrder == draw.SortingOrder))
                {
                    _particles.Draw(this, camera, worldToClip);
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

            // Skips a renderer without a mesh for this camera, a mesh without vertices, and
            // material slots beyond the mesh's submeshes, which would otherwise index past
            // entry.SubMeshes.
            if (mesh is not null && draw.SubMesh < mesh.SubMeshCount && mesh.VertexCount > 0)
            {
                var material = draw.Material!;
                var shader = material.Shader;
                var global = shader.WorldMatrixGlobal;
                // A shader that names a global matrix has it applied between object-to-world and
                // world-to-clip, so the cached product cannot be used and the chain is multiplied
                // out for this draw.
                var m = global is null ? objectToClip : worldToClip * graphics.GetGlobalMatrix(global) * objectToWorld;
                var entry = MeshFor(mesh);
                var (first, count) = entry.SubMeshes[draw.SubMesh];
                if (count == 0)
                {
                    continue;
                }

                // The push goes along the normals, so it stays 0 when the shader names no offset
                // property or when the mesh was sent with zero normals in place of real ones.
                float push = shader.NormalOffsetProperty is { } offset && entry.HasNormals ? material.GetFloat(offset) : 0f;
                PutDraw(OpDraw, m, material, material.RenderTint, shader.UseVertexColors, entry.Id, first, count, push);
            }
        }
    }

    /// <summary>Particle quads of one material, sent with the frame's commands.</summary>
    public void DrawParticles(in Matrix4x4 m, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles, Material? material, Color32[] fallback, int fallbackSize)
    {
        if (triangles.Length == 0)
        {
            return;
        }

        var tint = material is null ? new Color(1f, 1f, 1f, 1f) : material.RenderTint;
        var texture = material is null ? null : material.MainTexture;
        bool hasTexture = texture.IsAlive();
        // Particles are always blended and vertex coloured, and the depth write flag is never set
        // here. Without a material they are plain white, alpha blended and depth tested.
        int flags = FlagColors | FlagAlpha;
        bool depthTest = true;
        if (material is not null)
        {
            var shader = material.Shader;
            flags |= shader.Blend == BlendMode.Additive ? FlagAdditive : 0;
            depthTest = shader.DepthTest;
            flags |= shader.ClipsToVRange ? FlagClipV : 0;
        }

        flags |= depthTest ? FlagDepthTest : 0;
        int textureId;
        float uS, uO, vS, vO;
        if (hasTexture)
        {
            textureId = TextureFor(texture!);
            flags |= FlagTexture | (texture!.WrapMode == TextureWrapMode.Repeat ? FlagRepeat : 0);
            // Scale and offset are sent in texels, not in 0..1. A scale of 2 on a texture 64 wide
            // gives uS = 128, so u = 0.5 becomes texel 64 before the offset.
            var scale = material!.MainTextureScale;
            var offset = material.MainTextureOffset;
            (uS, uO, vS, vO) = (scale.x * texture.Width, offset.x * texture.Width, scale.y * texture.Height, offset.y * texture.Height);
        }
        else
        {
            // Sent on first need only, so the first fallback image passed in serves all later
            // untextured particles.
            if (!_dotSent)
            {
                _device.Texture(DotTexture, fallbackSize, fallbackSize, MemoryMarshal.AsBytes(fallback.AsSpan()));
                _dotSent = true;
            }

            textureId = DotTexture;
            flags |= FlagTexture;
            (uS, uO, vS, vO) = (fallbackSize, 0f, fallbackSize, 0f);
        }

        var (vMin, vMax) = VRange(material);
        // Both counts lead because the data follows inline. The fixed part is 31 floats, then come
        // 12 per vertex and one per index: a single quad with 4 vertices and 6 indices takes 31 +
        // 48 + 6 = 85.
        Put(OpStream, positions.Length, triangles.Length);
        PutMatrix(m);
        Put(tint.r, tint.g, tint.b, tint.a);
        Put(flags, textureId, uS, uO + TexelBias, vS, vO + TexelBias);
        Put(vMin, vMax);
        // Room for vertices and indices is made at once, since the loops below write without
        // checking. It must come before the spans are taken, because growing replaces the array.
        Reserve(positions.Length * VertexFloats + triangles.Length);
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            // Short uv or colour spans are allowed: vertices past their end get uv (0, 0) and
            // white.
            var uv = i < uvs.Length ? uvs[i] : default;
            var c = i < colors.Length ? colors[i] : new Color(1f, 1f, 1f, 1f);
            var s = _commands.AsSpan(_count, VertexFloats);
            s[0] = p.x;
            s[1] = p.y;
            s[2] = p.z;
            s[3] = s[4] = s[5] = 0f;
            s[6] = uv.x;
            s[7] = uv.y;
            s[8] = c.r;
            s[9] = c.g;
            s[10] = c.b;
            s[11] = c.a;
            _count += VertexFloats;
        }

        for (int i = 0; i < triangles.Length; i++)
        {
            _commands[_count++] = triangles[i];
        }

        DrawCalls++;
    }

    /// <summary>
    /// One overlay quad; quads of one texture in a row go as one batch. An upright quad is cut to its clip
    /// here (pixel centres inside the cut quad are the ones inside both), so only a turned quad under a clip
    /// needs the clipping shader.
    /// </summary>
    public void CanvasQuad(ReadOnlySpan<Vector2> corners, Rect texels, Texture2D? texture, PixelRect texelBlock, PixelRect clip, Color32 tint)
    {
        // Cutting moves the corners, so it works on a copy and the caller's span stays as it was.
        Span<Vector2> at = stackalloc Vector2[4];
        corners.CopyTo(at);
        float u0 = texels.xMin, u1 = texels.xMax, v0 = texels.yMin, v1 = texels.yMax;
        bool clipped = false;
        // Corners 0 and 1 share one horizontal edge and 2 and 3 the other, while 0 and 2 share a
        // side. The comparison is exact, so a quad turned by the slightest amount takes the other
        // branch.
        if (at[0].y == at[1].y && at[0].x == at[2].x && at[1].x == at[3].x && at[2].y == at[3].y)
        {
            // Corners 0 and 1 carry the x span, 0 and 2 the y span; the remaining coordinates are
            // copied from them afterwards. A quad cut to nothing returns here without touching the
            // open batch.
            if (!Cut(ref at[0].x, ref at[1].x, ref u0, ref u1, clip.X0, clip.X1) || !Cut(ref at[0].y, ref at[2].y, ref v0, ref v1, clip.Y0, clip.Y1))
            {
                return;
            }

            (at[2].x, at[3].x, at[1].y, at[3].y) = (at[0].x, at[1].x, at[0].y, at[2].y);
        }
        else
        {
            // Takes the turned quad's bounds, rounded outwards to whole pixels. If they fit in the
            // clip, no clipping is asked for: x from 10.4 to 99.2 becomes 10..100, which a clip of
            // 0..100 contains.
            float x0 = MathF.Floor(MathF.Min(MathF.Min(at[0].x, at[1].x), MathF.Min(at[2].x, at[3].x)));
            float y0 = MathF.Floor(MathF.Min(MathF.Min(at[0].y, at[1].y), MathF.Min(at[2].y, at[3].y)));
            float x1 = MathF.Ceiling(MathF.Max(MathF.Max(at[0].x, at[1].x), MathF.Max(at[2].x, at[3].x)));
            float y1 = MathF.Ceiling(MathF.Max(MathF.Max(at[0].y, at[1].y), MathF.Max(at[2].y, at[3].y)));
            clipped = clip.X0 > x0 || clip.Y0 > y0 || clip.X1 < x1 || clip.Y1 < y1;
        }

        bool hasTexture = texture is not null;
        if (_canvasQuads > 0 && (hasTexture != _canvasHasTexture || !ReferenceEquals(texture, _canvasTexture) || clipped != _canvasClipped))
        {
            EndCanvasBatch();
        }

        if (_canvasQuads == 0)
        {
            _canvasTexture = texture;
            _canvasHasTexture = hasTexture;
            _canvasClipped = clipped;
            Put(OpCanvas, hasTexture ? TextureFor(texture!) : 0, 0f, clipped ? 1f : 0f);
            // The command is code, texture, quad count, clip flag, and the count is not known yet.
            // Starting at slot 10 it fills 10 to 13 and leaves _count at 14, so the count to fill
            // in later is at 12.
            _canvasStart = _count - 2;
        }

        Reserve(4 * CanvasFloats);
        for (int k = 0; k < 4; k++)
        {
            var p = at[k];
            var s = _commands.AsSpan(_count, CanvasFloats);
            s[0] = p.x;
            s[1] = p.y;
            // Bit 0 of the corner number picks the u end and bit 1 the v end, which gives corners
            // 0 to 3 the texels (u0, v0), (u1, v0), (u0, v1) and (u1, v1).
            s[2] = (k & 1) == 0 ? u0 : u1;
            s[3] = (k & 2) == 0 ? v0 : v1;
            s[4] = tint.r;
            s[5] = tint.g;
            s[6] = tint.b;
            s[7] = tint.a;
            s[8] = texelBlock.X0;
            s[9] = texelBlock.Y0;
            s[10] = texelBlock.X1;
            s[11] = texelBlock.Y1;
            // Clip and texel block travel with each vertex, so quads that differ in them can still
            // share a batch.
            s[12] = clip.X0;
            s[13] = clip.Y0;
            s[14] = clip.X1;
            s[15] = clip.Y1;
            _count += CanvasFloats;
        }

        _canvasQuads++;
    }

    // cuts the span [a, b] (either way round) to [lo, hi], moving its texel ends with it; false when nothing is left
    private static bool Cut(ref float a, ref float b, ref float ta, ref float tb, float lo, float hi)
    {
        // Copies are needed because a local function cannot capture ref parameters.
        float from = a, to = b, tFrom = ta, tTo = tb;
        float min = MathF.Min(from, to), max = MathF.Max(from, to);
        float cutMin = MathF.Max(min, lo), cutMax = MathF.Min(max, hi);
        // Also catches a span of zero length, so the division in Texel never has a zero divisor.
        if (cutMax <= cutMin)
        {
            return false;
        }

        // An uncut span keeps its exact values instead of going through the interpolation and its
        // rounding.
        if (cutMin == min && cutMax == max)
        {
            return true;
        }

        // Linear along the original span: for 10..50 with texels 0..8, cut to start at 20, the new
        // start texel is 10 / 40 * 8 = 2.
        float Texel(float x) => tFrom + ((x - from) / (to - from) * (tTo - tFrom));
        // Keeps the direction of the span, so a mirrored quad running from 50 to 10 still runs
        // from high to low after the cut.
        float na = from <= to ? cutMin : cutMax, nb = from <= to ? cutMax : cutMin;
        (ta, tb) = (Texel(na), Texel(nb));
        (a, b) = (na, nb);
        return true;
    }

    /// <summary>
    /// Writes the final quad count into the slot CanvasQuad left open. With no open batch it does
    /// nothing, so calling it twice is harmless.
    /// </summary>
    private void EndCanvasBatch()
    {
        if (_canvasQuads > 0)
        {
            _commands[_canvasStart] = _canvasQuads;
            DrawCalls++;
        }

        _canvasQuads = 0;
    }

    /// <summary>
    /// Appends one mesh draw, a fixed 33 floats: code, mesh and index range (4), matrix (16), tint
    /// (4), flags and texture mapping (6), v range and push (3). The length and order must match
    /// what the reader of the list expects.
    /// </summary>
    private void PutDraw(int op, in Matrix4x4 m, Material material, Color tint, bool useColors, int mesh, int first, int count, float push)
    {
        var shader = material.Shader;
        int flags = useColors ? FlagColors : 0;
        flags |= shader.Blend switch
        {
            BlendMode.AlphaBlend => FlagAlpha,
            BlendMode.Additive => FlagAlpha | FlagAdditive,
            _ => 0,
        };
        flags |= shader.DepthTest ? FlagDepthTest : 0;
        flags |= shader.DepthWrite ? FlagDepthWrite : 0;
        flags |= shader.ClipsToVRange ? FlagClipV : 0;
        var texture = material.MainTexture;
        int textureId = 0;
        float uS = 0f, uO = 0f, vS = 0f, vO = 0f;
        // A missing or destroyed texture leaves the id at 0 and the texture flag off, and the
        // mapping values then go out as zeros plus the bias.
        if (texture.IsAlive())
        {
            textureId = TextureFor(texture);
            flags |= FlagTexture | (texture.WrapMode == TextureWrapMode.Repeat ? FlagRepeat : 0);
            var scale = material.MainTextureScale;
            var offset = material.MainTextureOffset;
            (uS, uO, vS, vO) = (scale.x * texture.Width, offset.x * texture.Width, scale.y * texture.Height, offset.y * texture.Height);
        }

        var (vMin, vMax) = VRange(material);
        Put(op, mesh, first, count);
        PutMatrix(m);
        Put(tint.r, tint.g, tint.b, tint.a);
        Put(flags, textureId, uS, uO + TexelBias, vS, vO + TexelBias);
        Put(vMin, vMax, push);
        DrawCalls++;
    }

    /// <summary>
    /// Limits for v, with ±1e30 standing for none. They are sent even when the shader doesn't clip,
    /// so the command keeps its length; either property may be missing on its own.
    /// </summary>
    private static (float Min, float Max) VRange(Material? material)
    {
        if (material is null || !material.Shader.ClipsToVRange)
        {
            return (-1e30f, 1e30f);
        }

        return (material.HasProperty("_MinV") ? material.GetFloat("_MinV") : -1e30f, material.HasProperty("_MaxV") ? material.GetFloat("_MaxV") : 1e30f);
    }

    /// <summary>
    /// Returns the mesh's entry, sending the mesh first when it is new or when the sum of its
    /// channel upload counts differs from the one stored at the last send.
    /// </summary>
    private MeshEntry MeshFor(Mesh mesh)
    {
        int stamp = 0;
        for (int c = 0; c <= (int)MeshChannel.Triangles; c++)
        {
            stamp += mesh.GetUploadCount((MeshChannel)c);
        }

        if (_meshes.TryGetValue(mesh, out var entry) && entry.Stamp == stamp)
        {
            return entry;
        }

        // A changed mesh keeps its id, so the send replaces its data on the device.
        entry ??= new MeshEntry(_nextId++);
        entry.Stamp = stamp;
        Send(mesh, entry);
        _meshes[mesh] = entry;
        return entry;
    }

    private void Send(Mesh mesh, MeshEntry entry)
    {
        var vertices = mesh.VertexData;
        var normals = mesh.NormalData;
        var uvs = mesh.UvData;
        var colors = mesh.ColorData;
        int count = vertices.Length;
        // A channel is used only when it has one value per vertex; otherwise normals and uvs go
        // out as zeros and colours as white.
        entry.HasNormals = normals.Length == count;
        if (_vertexBuffer.Length < count * VertexFloats)
        {
            _vertexBuffer = new float[Math.Max(count * VertexFloats, _vertexBuffer.Length * 2)];
        }

        bool hasUv = uvs.Length == count, hasColor = colors.Length == count;
        var v = _vertexBuffer;
        for (int i = 0, o = 0; i < count; i++, o += VertexFloats)
        {
            var p = vertices[i];
            v[o] = p.x;
            v[o + 1] = p.y;
            v[o + 2] = p.z;
            var n = entry.HasNormals ? normals[i] : default;
            v[o + 3] = n.x;
            v[o + 4] = n.y;
            v[o + 5] = n.z;
            var uv = hasUv ? uvs[i] : default;
            v[o + 6] = uv.x;
            v[o + 7] = uv.y;
            var c = hasColor ? colors[i] : new Color(1f, 1f, 1f, 1f);
            v[o + 8] = c.r;
            v[o + 9] = c.g;
            v[o + 10] = c.b;
            v[o + 11] = c.a;
        }

        int indices = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            // Rounds down to whole triangles, so 8 indices count as 6 and the two left over are
            // dropped.
            indices += mesh.TriangleData(s).Length / 3 * 3;
        }

        if (_indexBuffer.Length < indices)
        {
            _indexBuffer = new int[Math.Max(indices, _indexBuffer.Length * 2)];
        }

        // Submeshes lie one after another in a single index buffer. Two of 6 and 3 indices get the
        // ranges (0, 6) and (6, 3), which DrawView passes on with each draw.
        entry.SubMeshes = new (int First, int Count)[mesh.SubMeshCount];
        int at = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var triangles = mesh.TriangleData(s);
            int whole = triangles.Length / 3 * 3;
            for (int t = 0; t < whole; t++)
            {
                // an index past the vertices would read beyond the buffer; the software renderer refuses such a mesh
                if ((uint)triangles[t] >= (uint)count)
                {
                    throw new InvalidOperationException($"Mesh '{mesh.Name}': triangle {t / 3} uses a vertex beyond the {count} given.");
                }
            }

            triangles[..whole].CopyTo(_indexBuffer.AsSpan(at));
            entry.SubMeshes[s] = (at, whole);
            at += whole;
        }

        _device.Mesh(entry.Id, MemoryMarshal.AsBytes(_vertexBuffer.AsSpan(0, count * VertexFloats)), MemoryMarshal.AsBytes(_indexBuffer.AsSpan(0, at)));
        MeshUploads++;
    }

    private int TextureFor(Texture2D texture)
    {
        // Size is checked beside this stamp, so a texture whose width or height changed is sent
        // again even if the stamp is the same.
        int stamp = texture.Version + texture.Edits;
        if (_textures.TryGetValue(texture, out var entry) && entry.Stamp == stamp && entry.Width == texture.Width && entry.Height == texture.Height)
        {
            return entry.Id;
        }

        entry ??= new TextureEntry(_nextId++);
        entry.Stamp = stamp;
        entry.Width = texture.Width;
        entry.Height = texture.Height;
        _device.Texture(entry.Id, texture.Width, texture.Height, MemoryMarshal.AsBytes(texture.Pixels.AsSpan()));
        _textures[texture] = entry;
        TextureUploads++;
        return entry.Id;
    }

    private void Sweep()
    {
        // Dead objects are listed first and removed once the loop over the dictionary is done.
        // Until then the dictionary's keys keep the destroyed objects in memory.
        _deadMeshes.Clear();
        foreach (var (mesh, entry) in _meshes)
        {
            if (!mesh.IsAlive())
            {
                _deadMeshes.Add(mesh);
                Put(OpFreeMesh, entry.Id);
            }
        }

        foreach (var mesh in _deadMeshes)
        {
            _meshes.Remove(mesh);
        }

        _deadTextures.Clear();
        foreach (var (texture, entry) in _textures)
        {
            if (!texture.IsAlive())
            {
                _deadTextures.Add(texture);
                Put(OpFreeTexture, entry.Id);
            }
        }

        foreach (var texture in _deadTextures)
        {
            _textures.Remove(texture);
        }
    }

    /// <summary>
    /// Rounds the edges rather than the size, so neighbouring cameras share an edge: one ending at
    /// x = 100.5 and one starting there both get 100. A rectangle fully off screen comes out empty.
    /// </summary>
    private static PixelRect Viewport(Rect rect, int width, int height) =>
        new PixelRect((int)MathF.Round(rect.x), (int)MathF.Round(rect.y), (int)MathF.Round(rect.x + rect.width), (int)MathF.Round(rect.y + rect.height))
            .Intersect(new PixelRect(0, 0, width, height));

    private void PutMatrix(in Matrix4x4 m)
    {
        // column-major, as WebGL takes it
        Put(m.m00, m.m10, m.m20, m.m30);
        Put(m.m01, m.m11, m.m21, m.m31);
        Put(m.m02, m.m12, m.m22, m.m32);
        Put(m.m03, m.m13, m.m23, m.m33);
    }

    /// <summary>
    /// Makes room for more floats, at least doubling so that repeated small writes seldom copy. It
    /// may swap the array, so a span taken from _commands earlier must not be used afterwards.
    /// </summary>
    private void Reserve(int more)
    {
        if (_count + more > _commands.Length)
        {
            Array.Resize(ref _commands, Math.Max(_count + more, _commands.Length * 2));
        }
    }

    private void Put(float a)
    {
        Reserve(1);
        _commands[_count++] = a;
    }

    private void Put(float a, float b)
    {
        Reserve(2);
        _commands[_count++] = a;
        _commands[_count++] = b;
    }

    private void Put(float a, float b, float c)
    {
        Reserve(3);
        _commands[_count++] = a;
        _commands[_count++] = b;
        _commands[_count++] = c;
    }

    private void Put(float a, float b, float c, float d)
    {
        Reserve(4);
        _commands[_count++] = a;
        _commands[_count++] = b;
        _commands[_count++] = c;
        _commands[_count++] = d;
    }

    /// <summary>
    /// The longer forms chain the shorter ones, which reserve their own room and keep the values in
    /// argument order.
    /// </summary>
    private void Put(float a, float b, float c, float d, float e)
    {
        Put(a, b, c, d);
        Put(e);
    }

    private void Put(float a, float b, float c, float d, float e, float f)
    {
        Put(a, b, c, d);
        Put(e, f);
    }

    private void Put(float a, float b, float c, float d, float e, float f, float g, float h, float i)
    {
        Put(a, b, c, d);
        Put(e, f, g, h);
        Put(i);
    }

    private sealed class MeshEntry(int id)
    {
        public int Id { get; } = id;

        public int Stamp { get; set; }

        public bool HasNormals { get; set; }

        /// <summary>
        /// Start and length in the mesh's index buffer, by submesh; rebuilt on each send, and 0
        /// long for a submesh without a whole triangle.
        /// </summary>
        public (int First, int Count)[] SubMeshes { get; set; } = [];
    }

    private sealed class TextureEntry(int id)
    {
        public int Id { get; } = id;

        public int Stamp { get; set; }

        public int Width { get; set; }

        public int Height { get; set; }
    }
}

/// <summary>What the renderer needs of the page's WebGL: one command list a frame, and mesh and texture sends.</summary>
internal interface IGlDevice
{
    /// <summary>
    /// Called at the end of a frame, after the mesh and texture sends its commands refer to.
    /// </summary>
    void Run(ReadOnlySpan<byte> commands);

    /// <summary>
    /// Vertices are 12 floats, 48 bytes each, and indices are 32-bit. The spans point into buffers
    /// that the next mesh overwrites, so an implementation must use or copy them before it returns.
    /// </summary>
    void Mesh(int id, ReadOnlySpan<byte> vertices, ReadOnlySpan<byte> indices);

    void Texture(int id, int width, int height, ReadOnlySpan<byte> pixels);
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform.Maths;
using Platform.Scene;

namespace Platform.Rendering;

/// <summary>A vertex in clip space with the attributes the rasteriser interpolates.</summary>
internal struct RasterVertex
{
    public float X, Y, Z, W, U, V, R, G, B, A;

    public static RasterVertex Lerp(in RasterVertex a, in RasterVertex b, float t) => new()
    {
        X = a.X + (b.X - a.X) * t,
        Y = a.Y + (b.Y - a.Y) * t,
        Z = a.Z + (b.Z - a.Z) * t,
        W = a.W + (b.W - a.W) * t,
        U = a.U + (b.U - a.U) * t,
        V = a.V + (b.V - a.V) * t,
        R = a.R + (b.R - a.R) * t,
        G = a.G + (b.G - a.G) * t,
        B = a.B + (b.B - a.B) * t,
        A = a.A + (b.A - a.A) * t,
    };
}

/// <summary>
/// The software triangle rasteriser.
/// Clip space follows the maths helpers' projections: x, y, z in [-w, w]; depth is z/w mapped to 0..1.
/// Screen positions are snapped to 1/256 pixel and covered with integer edge functions; a pixel is
/// covered when its centre lies inside, and a centre exactly on an edge counts for left and bottom
/// edges only (screen y up), so pixel (i, j) owns [i, i+1) x [j, j+1) and abutting triangles never
/// share or miss a pixel. No back faces are culled. Attributes are interpolated perspective-correct;
/// textures are sampled at the nearest texel, clamped or repeated by the texture's wrap mode.
/// Output = texel x vertex colour x material colour; opaque writes alpha 1, blended uses source-alpha over,
/// additive adds the source weighted by its alpha.
/// Triangles with one w whose shader neither tests nor writes depth (the sprite UI) take the
/// fixed-point path of Rasterizer.Affine.cs; the others keep the float path here.
/// </summary>
internal sealed partial class Rasterizer : IParticleTarget
{
    private const int SubPixelBits = 8;
    private const long SubPixel = 1L << SubPixelBits;
    private const long HalfSubPixel = SubPixel / 2;
    private const float FarTolerance = 1e-6f;

    // Added to texel coordinates before rounding down. Under the sprite camera every pixel centre
    // of a sprite drawn 1:1 falls exactly on a texel's left edge; the bias makes such ties take the
    // texel to the right (the sprite's own column) whatever the rounding of the interpolation.
    private const float TexelBias = 1f / 128f;

    private const int ClipNear = 1, ClipFar = 2, ClipLeft = 4, ClipRight = 8, ClipBottom = 16, ClipTop = 32;

    // a ribbon material's band of the mesh's v, clipped like a view plane (v is linear along an edge in clip space too)
    private const int ClipVMin = 64, ClipVMax = 128;
    private const string MinVProperty = "_MinV", MaxVProperty = "_MaxV";

    private RasterVertex[] _vertices = new RasterVertex[64];
    private readonly RasterVertex[] _polyA = new RasterVertex[16];
    private readonly RasterVertex[] _polyB = new RasterVertex[16];

    // view state
    private FrameBuffer? _target;
    private float _vpX, _vpY, _vpW, _vpH, _guard;
    private PixelRect _scissor;

    // material state: what the rows read in the paint (queued triangles keep theirs), what clipping reads here
    private Paint _paint = new();
    private bool _clipV;
    private float _vMin, _vMax;

    /// <summary>Triangles drawn (after clipping) since the rasteriser was made; for tests and stats.</summary>
    public long TrianglesDrawn { get; private set; }

    /// <summary>Targets a viewport given in pixels (bottom-left origin); drawing is clipped to it and to the frame.</summary>
    public void BeginView(FrameBuffer target, float x, float y, float width, float height)
    {
        // what an earlier view queued is drawn into that view's frame first
        Flush();
        _target = target;
        _vpX = x;
        _vpY = y;
        _vpW = width;
        _vpH = height;
        _scissor = ViewportPixels(target, x, y, width, height);

        // clip far enough outside the viewport that nothing visible changes, near enough that
        // snapped coordinates stay small for 64-bit edge functions
        _guard = MathF.Max(2f, 16384f / MathF.Max(1f, MathF.Max(width, height)));
    }

    internal static PixelRect ViewportPixels(FrameBuffer target, float x, float y, float width, float height) =>
        new PixelRect((int)MathF.Round(x), (int)MathF.Round(y), (int)MathF.Round(x + width), (int)MathF.Round(y + height))
            .Intersect(new PixelRect(0, 0, target.Width, target.Height));

    public void Draw(in Matrix4x4 clipFromObject, Mesh mesh, int subMesh, Material material)
    {
        Draw(clipFromObject, mesh.VertexData, mesh.UvData, mesh.ColorData, mesh.TriangleData(subMesh), material);
    }

    public void Draw(in Matrix4x4 m, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles, Material material)
    {
        if (_target is null)
        {
            throw new InvalidOperationException("The rasteriser has no view; call BeginView first.");
        }

        if (_scissor.IsEmpty || triangles.Length == 0)
        {
            return;
        }

        SetMaterial(material);
        DrawVertices(m, positions, uvs, colors, triangles, material.RenderTint, material.Shader.UseVertexColors);
    }

    /// <summary>
    /// Draws particle quads given in world space: always blended (additive when the material's shader
    /// is), depth-tested unless the material's shader does not test, never writing depth; without a
    /// material or main texture, the given texture stands in (a square of <paramref name="fallbackSize"/> texels).
    /// </summary>
    public void DrawParticles(in Matrix4x4 m, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles, Material? material, Color32[] fallback, int fallbackSize)
    {
        if (_target is null)
        {
            throw new InvalidOperationException("The rasteriser has no view; call BeginView first.");
        }

        if (_scissor.IsEmpty || triangles.Length == 0)
        {
            return;
        }

        var tint = new Color(1f, 1f, 1f, 1f);
        _paint = NextPaint();
        _paint.Texture = null;
        _paint.DepthTest = true;
        _paint.Additive = false;
        _clipV = false;
        if (material is not null)
        {
            SetMaterial(material);
            tint = material.RenderTint;
        }

        _paint.Blend = true;
        _paint.DepthWrite = false;
        if (_paint.Texture is null)
        {
            _paint.Texture = fallback;
            _paint.TexW = _paint.TexH = fallbackSize;
            _paint.Repeat = false;
            _paint.UScale = _paint.VScale = fallbackSize;
            _paint.UOffset = _paint.VOffset = 0f;
        }

        DrawVertices(m, positions, uvs, colors, triangles, tint, useColors: true);
    }

    private void DrawVertices(in Matrix4x4 m, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles, Color tint, bool useColors)
    {
        int count = positions.Length;
        if (_vertices.Length < count)
        {
            _vertices = new RasterVertex[Math.Max(count, _vertices.Length * 2)];
        }

        bool hasUv = uvs.Length == count;
        bool hasColor = colors.Length == count && useColors;
        for (int i = 0; i < count; i++)
        {
            var p = positions[i];
            ref var v = ref _vertices[i];
            v.X = m.m00 * p.x + m.m01 * p.y + m.m02 * p.z + m.m03;
            v.Y = m.m10 * p.x + m.m11 * p.y + m.m12 * p.z + m.m13;
            v.Z = m.m20 * p.x + m.m21 * p.y + m.m22 * p.z + m.m23;
            v.W = m.m30 * p.x + m.m31 * p.y + m.m32 * p.z + m.m33;
            if (hasUv)
            {
                v.U = uvs[i].x;
                v.V = uvs[i].y;
            }
            else
            {
                v.U = 0f;
                v.V = 0f;
            }

            var c = hasColor ? colors[i] : new Color(1f, 1f, 1f, 1f);
            v.R = c.r * tint.r;
            v.G = c.g * tint.g;
            v.B = c.b * tint.b;
            v.A = c.a * tint.a;
        }

        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int i0 = triangles[t], i1 = triangles[t + 1], i2 = triangles[t + 2];
            if ((uint)i0 >= (uint)count || (uint)i1 >= (uint)count || (uint)i2 >= (uint)count)
            {
                throw new InvalidOperationException($"Triangle {t / 3} uses a vertex beyond the {count} given.");
            }

            // a triangle whose corners meet in one point covers nothing (sprite kits hide a glyph or a sprite so)
            ref var v0 = ref _vertices[i0];
            ref var v1 = ref _vertices[i1];
            ref var v2 = ref _vertices[i2];
            if (v0.X == v1.X && v0.Y == v1.Y && v0.W == v1.W && v0.X == v2.X && v0.Y == v2.Y && v0.W == v2.W)
            {
                continue;
            }

            // tried only where it can take the pair: its scratch space costs even a call that says no at once
            if (UseRectanglePath && !_paint.Additive && !_paint.DepthTest && !_paint.DepthWrite && t + 5 < triangles.Length && TryRectangle(triangles.Slice(t, 6), count))
            {
                t += 3;
                continue;
            }

            DrawClipped(v0, v1, v2);
        }

        if (!Deferred)
        {
            Flush();
        }
    }

    private void SetMaterial(Material material)
    {
        _paint = NextPaint();
        var shader = material.Shader;
        _paint.Blend = shader.Blend != BlendMode.Opaque;
        _paint.Additive = shader.Blend == BlendMode.Additive;
        _paint.DepthTest = shader.DepthTest;
        _paint.DepthWrite = shader.DepthWrite;
        _clipV = shader.ClipsToVRange;
        if (_clipV)
        {
            _vMin = material.HasProperty(MinVProperty) ? material.GetFloat(MinVProperty) : float.NegativeInfinity;
            _vMax = material.HasProperty(MaxVProperty) ? material.GetFloat(MaxVProperty) : float.PositiveInfinity;
        }

        var texture = material.MainTexture;
        _paint.Texture = null;
        if (texture.IsAlive())
        {
            _paint.Texture = texture.Pixels;
            _paint.TexW = texture.Width;
            _paint.TexH = texture.Height;
            _paint.Repeat = texture.WrapMode == TextureWrapMode.Repeat;
            var scale = material.MainTextureScale;
            var offset = material.MainTextureOffset;
            _paint.UScale = scale.x * _paint.TexW;
            _paint.UOffset = offset.x * _paint.TexW;
            _paint.VScale = scale.y * _paint.TexH;
            _paint.VOffset = offset.y * _paint.TexH;
        }
    }

    private int OutCode(in RasterVertex v)
    {
        int code = 0;
        float gw = _guard * v.W;
        if (v.Z < -v.W)
        {
            code |= ClipNear;
        }

        if (v.Z > v.W + MathF.Abs(v.W) * FarTolerance)
        {
            code |= ClipFar;
        }

        if (v.X < -gw)
        {
            code |= ClipLeft;
        }

        if (v.X > gw)
        {
            code |= ClipRight;
        }

        if (v.Y < -gw)
        {
            code |= ClipBottom;
        }

        if (v.Y > gw)
        {
            code |= ClipTop;
        }

        if (_clipV)
        {
            if (v.V < _vMin)
            {
                code |= ClipVMin;
            }

            if (v.V > _vMax)
            {
                code |= ClipVMax;
            }
        }

        return code;
    }

    private float PlaneDistance(int plane, in RasterVertex v) => plane switch
    {
        ClipNear => v.Z + v.W,
        ClipFar => v.W + MathF.Abs(v.W) * FarTolerance - v.Z,
        ClipLeft => v.X + _guard * v.W,
        ClipRight => _guard * v.W - v.X,
        ClipBottom => v.Y + _guard * v.W,
        ClipTop => _guard * v.W - v.Y,
        ClipVMin => v.V - _vMin,
        _ => _vMax - v.V,
    };

    private void DrawClipped(in RasterVertex a, in RasterVertex b, in RasterVertex c)
    {
        int ca = OutCode(a), cb = OutCode(b), cc = OutCode(c);
        if ((ca & cb & cc) != 0)
        {
            return;
        }

        int planes = ca | cb | cc;
        if (planes == 0)
        {
            RasterTriangle(a, b, c);
            return;
        }

        var input = _polyA;
        var output = _polyB;
        input[0] = a;
        input[1] = b;
        input[2] = c;
        int n = 3;
        for (int plane = ClipNear; plane <= ClipVMax && n >= 3; plane <<= 1)
        {
            if ((planes & plane) == 0)
            {
                continue;
            }

            n = ClipPolygon(input, n, output, plane);
            (input, output) = (output, input);
        }

        for (int i = 1; i + 1 < n; i++)
        {
            RasterTriangle(input[0], input[i], input[i + 1]);
        }
    }

    private int ClipPolygon(RasterVertex[] input, int count, RasterVertex[] output, int plane)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            ref var current = ref input[i];
            ref var next = ref input[i + 1 == count ? 0 : i + 1];
            float dc = PlaneDistance(plane, current);
            float dn = PlaneDistance(plane, next);
            if (dc >= 0f)
            {
                output[n++] = current;
            }

            if ((dc >= 0f) != (dn >= 0f))
            {
                output[n++] = RasterVertex.Lerp(current, next, dc / (dc - dn));
            }
        }

        return n;
    }

    private struct ScreenVertex
    {
        public long X, Y;
        public float Depth, Q, U, V, R, G, B, A;

        // the fixed-point path's values: texel coordinates and 0..255 colours, 16.16
        public long FU, FV, FR, FG, FB, FA;
    }

    /// <summary>Snapped screen position and depth; with <paramref name="divide"/> the attributes are divided by w for perspective-correct interpolation.</summary>
    private ScreenVertex ToScreen(in RasterVertex v, bool divide)
    {
        float iw = 1f / v.W;
        float sx = _vpX + (v.X * iw * 0.5f + 0.5f) * _vpW;
        float sy = _vpY + (v.Y * iw * 0.5f + 0.5f) * _vpH;
        return new ScreenVertex
        {
            X = (long)Math.Round(sx * (double)SubPixel),
            Y = (long)Math.Round(sy * (double)SubPixel),
            Depth = v.Z * iw * 0.5f + 0.5f,
            Q = divide ? iw : 1f,
            U = divide ? v.U * iw : v.U,
            V = divide ? v.V * iw : v.V,
            R = divide ? v.R * iw : v.R,
            G = divide ? v.G * iw : v.G,
            B = divide ? v.B * iw : v.B,
            A = divide ? v.A * iw : v.A,
        };
    }

    private void RasterTriangle(in RasterVertex ra, in RasterVertex rb, in RasterVertex rc)
    {
        // with equal w (every orthographic triangle, and perspective ones facing the camera) plain
        // screen-space interpolation is already perspective-correct
        bool perspective = ra.W != rb.W || ra.W != rc.W;
        // the fixed-point path only blends over; additive triangles keep the float path
        if (!perspective && !_paint.DepthTest && !_paint.DepthWrite && !_paint.Additive)
        {
            AddAffineTriangle(ToScreenFixed(ra), ToScreenFixed(rb), ToScreenFixed(rc));
            return;
        }

        var a = ToScreen(ra, perspective);
        var b = ToScreen(rb, perspective);
        var c = ToScreen(rc, perspective);
        long area = Edge(a.X, a.Y, b.X, b.Y, c.X, c.Y);
        if (area == 0)
        {
            return;
        }

        if (area < 0)
        {
            (b, c) = (c, b);
            area = -area;
        }

        long minX = Math.Min(a.X, Math.Min(b.X, c.X));
        long maxX = Math.Max(a.X, Math.Max(b.X, c.X));
        long minY = Math.Min(a.Y, Math.Min(b.Y, c.Y));
        long maxY = Math.Max(a.Y, Math.Max(b.Y, c.Y));

        // pixels whose centres (i * 256 + 128) fall inside the box
        int x0 = (int)Math.Max(_scissor.X0, CeilDiv(minX - HalfSubPixel, SubPixel));
        int x1 = (int)Math.Min(_scissor.X1 - 1, FloorDiv(maxX - HalfSubPixel, SubPixel));
        int y0 = (int)Math.Max(_scissor.Y0, CeilDiv(minY - HalfSubPixel, SubPixel));
        int y1 = (int)Math.Min(_scissor.Y1 - 1, FloorDiv(maxY - HalfSubPixel, SubPixel));
        if (x0 > x1 || y0 > y1)
        {
            return;
        }

        TrianglesDrawn++;

        // a depth clear left waiting is done before the first triangle that reads or writes depth
        if ((_paint.DepthTest || _paint.DepthWrite) && _target!.DepthStale)
        {
            _target.ResetDepth();
        }

        // one colour at the corners is one colour all over, with or without perspective
        bool flat = ra.R == rb.R && ra.R == rc.R && ra.G == rb.G && ra.G == rc.G && ra.B == rb.B && ra.B == rc.B && ra.A == rb.A && ra.A == rc.A;
        if (flat && _paint.Blend && ToByte(255f * ra.A) == 0)
        {
            // blended at alpha 0 all over: no texel can show
            return;
        }

        ref var job = ref NextJob();
        job.Paint = _paint;
        job.X0 = x0;
        job.X1 = x1;
        job.Y0 = y0;
        job.Y1 = y1;
        if (flat && _paint.Texture is null)
        {
            // the rows need only the setup: the corners stay out of the queue
            job.Kind = JobKind.Solid;
            SetUpSolid(a, b, c, area, x0, y0, ra.R, ra.G, ra.B, ra.A, out _solids[_jobCount - 1]);
        }
        else
        {
            job.Kind = JobKind.Float;
            job.A = a;
            job.B = b;
            job.C = c;
            job.Area = area;
            job.Perspective = perspective;
            job.Flat = flat;
            job.FlatR = ra.R;
            job.FlatG = ra.G;
            job.FlatB = ra.B;
            job.FlatA = ra.A;
        }

        if (_paint.DepthWrite)
        {
            _target!.DepthTouched = true;
        }
    }

    private static int Wrap(int i, int size)
    {
        int m = i % size;
        return m < 0 ? m + size : m;
    }

    /// <summary>
    /// One row of an unlit triangle with one colour and no depth: the same arithmetic as the
    /// general loop (u and v stepped per pixel, nearest texel, src = texel x colour, then blend).
    /// </summary>
    private void ShadeFlatRow(Paint p, Span<uint> row, float u, float v, float du, float dv, float r, float g, float b, float a)
    {
        var texture = p.Texture;
        bool blend = p.Blend;
        if (texture is null)
        {
            uint flat = (uint)ToByte(255f * r) | ((uint)ToByte(255f * g) << 8) | ((uint)ToByte(255f * b) << 16) | 0xFF000000u;
            uint flatAlpha = (uint)ToByte(255f * a);
            if (blend && p.Additive)
            {
                if (flatAlpha > 0)
                {
                    for (int i = 0; i < row.Length; i++)
                    {
                        row[i] = Add(flat, row[i], flatAlpha);
                    }
                }
            }
            else if (!blend || flatAlpha == 255)
            {
                row.Fill(flat);
            }
            else if (flatAlpha > 0)
            {
                for (int i = 0; i < row.Length; i++)
                {
                    row[i] = Blend(flat, row[i], flatAlpha);
                }
            }

            return;
        }

        int texW = p.TexW, texH = p.TexH;
        bool repeat = p.Repeat;

        // texel coordinates at the row start and their step per pixel
        float tu = u * p.UScale + p.UOffset + TexelBias, dtu = du * p.UScale;
        float tv = v * p.VScale + p.VOffset + TexelBias, dtv = dv * p.VScale;
        for (int i = 0; i < row.Length; i++)
        {
            float fu = tu + i * dtu, fv = tv + i * dtv;
            int tx, ty;
            if (repeat)
            {
                tx = Wrap((int)MathF.Floor(fu), texW);
                ty = Wrap((int)MathF.Floor(fv), texH);
            }
            else
            {
                tx = ClampTexel(fu, texW);
                ty = ClampTexel(fv, texH);
            }

            var texel = texture[ty * texW + tx];
            uint src = (uint)ToByte(texel.r * r) | ((uint)ToByte(texel.g * g) << 8) | ((uint)ToByte(texel.b * b) << 16) | 0xFF000000u;
            if (blend)
            {
                uint alpha = (uint)ToByte(texel.a * a);
                if (alpha == 0)
                {
                    continue;
                }

                if (p.Additive)
                {
                    src = Add(src, row[i], alpha);
                }
                else if (alpha < 255)
                {
                    src = Blend(src, row[i], alpha);
                }
            }

            row[i] = src;
        }
    }

    /// <summary>
    /// Source-alpha over on packed RGBA (r in the low byte), two channels at a time in 16-bit lanes:
    /// with the weight w = a + a / 128 (0..256, so 255 is all source and 0 all destination), each
    /// channel is (src * w + dst * (256 - w)) / 256 rounded down.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Blend(uint src, uint dst, uint alpha)
    {
        uint w = alpha + (alpha >> 7), keep = 256 - w;
        uint rb = (((src & 0x00FF00FFu) * w + (dst & 0x00FF00FFu) * keep) >> 8) & 0x00FF00FFu;
        uint ga = (((src >> 8) & 0x00FF00FFu) * w + ((dst >> 8) & 0x00FF00FFu) * keep) & 0xFF00FF00u;
        return rb | ga;
    }

    /// <summary>
    /// Additive on packed RGBA: each colour channel is dst + src * w / 256 (w as in <see cref="Blend"/>),
    /// saturated at 255; alpha stays the destination's.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Add(uint src, uint dst, uint alpha)
    {
        uint w = alpha + (alpha >> 7);
        uint r = Math.Min(255u, (dst & 0xFFu) + (((src & 0xFFu) * w) >> 8));
        uint g = Math.Min(255u, ((dst >> 8) & 0xFFu) + ((((src >> 8) & 0xFFu) * w) >> 8));
        uint b = Math.Min(255u, ((dst >> 16) & 0xFFu) + ((((src >> 16) & 0xFFu) * w) >> 8));
        return r | (g << 8) | (b << 16) | (dst & 0xFF000000u);
    }

    /// <summary>0..255 rounded to nearest; conversions saturate, so NaN gives 0 and huge values 255.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ToByte(float value) =>
        float.ConvertToIntegerNative<int>(float.MaxNative(float.MinNative(value + 0.5f, 255f), 0f));

    /// <summary>The clamped texel column or row of a coordinate in texels: floor, then 0..size-1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ClampTexel(float t, int size) =>
        float.ConvertToIntegerNative<int>(float.MaxNative(float.MinNative(t, size - 1), 0f));

    /// <summary>Twice the signed area of (a, b, p); positive when p lies left of a->b (screen y up).</summary>
    private static long Edge(long ax, long ay, long bx, long by, long px, long py) => (bx - ax) * (py - ay) - (by - ay) * (px - ax);

    /// <summary>For a counter-clockwise triangle: left edges run downwards, bottom edges run to the right.</summary>
    private static bool Owns(in ScreenVertex from, in ScreenVertex to)
    {
        long dy = to.Y - from.Y;
        return dy < 0 || (dy == 0 && to.X > from.X);
    }

    private static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    private static long CeilDiv(long a, long b) => -FloorDiv(-a, b);
}

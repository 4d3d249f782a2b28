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

    // material state
    private Color32[]? _texture;
    private int _texW, _texH;
    private bool _repeat;
    private float _uScale, _uOffset, _vScale, _vOffset;
    private bool _blend, _additive, _depthTest, _depthWrite;
    private bool _clipV;
    private float _vMin, _vMax;

    /// <summary>Triangles drawn (after clipping) since the rasteriser was made; for tests and stats.</summary>
    public long TrianglesDrawn { get; private set; }

    /// <summary>Targets a viewport given in pixels (bottom-left origin); drawing is clipped to it and to the frame.</summary>
    public void BeginView(FrameBuffer target, float x, float y, float width, float height)
    {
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
        _texture = null;
        _depthTest = true;
        _additive = false;
        _clipV = false;
        if (material is not null)
        {
            SetMaterial(material);
            tint = material.RenderTint;
        }

        _blend = true;
        _depthWrite = false;
        if (_texture is null)
        {
            _texture = fallback;
            _texW = _texH = fallbackSize;
            _repeat = false;
            _uScale = _vScale = fallbackSize;
            _uOffset = _vOffset = 0f;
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

        _jobCount = 0;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int i0 = triangles[t], i1 = triangles[t + 1], i2 = triangles[t + 2];
            if ((uint)i0 >= (uint)count || (uint)i1 >= (uint)count || (uint)i2 >= (uint)count)
            {
                throw new InvalidOperationException($"Triangle {t / 3} uses a vertex beyond the {count} given.");
            }

            if (UseRectanglePath && !_additive && t + 5 < triangles.Length && TryRectangle(triangles.Slice(t, 6), count))
            {
                t += 3;
                continue;
            }

            DrawClipped(_vertices[i0], _vertices[i1], _vertices[i2]);
        }

        RunJobs();
    }

    private void SetMaterial(Material material)
    {
        var shader = material.Shader;
        _blend = shader.Blend != BlendMode.Opaque;
        _additive = shader.Blend == BlendMode.Additive;
        _depthTest = shader.DepthTest;
        _depthWrite = shader.DepthWrite;
        _clipV = shader.ClipsToVRange;
        if (_clipV)
        {
            _vMin = material.HasProperty(MinVProperty) ? material.GetFloat(MinVProperty) : float.NegativeInfinity;
            _vMax = material.HasProperty(MaxVProperty) ? material.GetFloat(MaxVProperty) : float.PositiveInfinity;
        }

        var texture = material.MainTexture;
        _texture = null;
        if (texture.IsAlive())
        {
            _texture = texture.Pixels;
            _texW = texture.Width;
            _texH = texture.Height;
            _repeat = texture.WrapMode == TextureWrapMode.Repeat;
            var scale = material.MainTextureScale;
            var offset = material.MainTextureOffset;
            _uScale = scale.x * _texW;
            _uOffset = offset.x * _texW;
            _vScale = scale.y * _texH;
            _vOffset = offset.y * _texH;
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
        if (!perspective && !_depthTest && !_depthWrite && !_additive)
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
        ref var job = ref NewJob(JobKind.Float, x0, x1, y0, y1);
        job.A = a;
        job.B = b;
        job.C = c;
        job.Area = area;
        job.Perspective = perspective;
        if (_depthWrite)
        {
            _target!.DepthTouched = true;
        }
    }

    /// <summary>The float path's rows <paramref name="rowFrom"/> to <paramref name="rowTo"/> of a triangle.</summary>
    private void RasterFloat(in Job job, int rowFrom, int rowTo)
    {
        var a = job.A;
        var b = job.B;
        var c = job.C;
        long area = job.Area;
        bool perspective = job.Perspective;
        int x0 = job.X0, x1 = job.X1, y0 = job.Y0;

        // edge bc weighs a, edge ca weighs b, edge ab weighs c
        long px = x0 * SubPixel + HalfSubPixel;
        long py = y0 * SubPixel + HalfSubPixel;
        long ea = Edge(b.X, b.Y, c.X, c.Y, px, py);
        long eb = Edge(c.X, c.Y, a.X, a.Y, px, py);
        long ec = Edge(a.X, a.Y, b.X, b.Y, px, py);
        long stepXa = -(c.Y - b.Y) * SubPixel, stepYa = (c.X - b.X) * SubPixel;
        long stepXb = -(a.Y - c.Y) * SubPixel, stepYb = (a.X - c.X) * SubPixel;
        long stepXc = -(b.Y - a.Y) * SubPixel, stepYc = (b.X - a.X) * SubPixel;

        // a centre exactly on an edge belongs to left and bottom edges only: an owned edge needs
        // its edge value >= 0, any other > 0, i.e. >= 1
        long ka = Owns(b, c) ? 0 : 1;
        long kb = Owns(c, a) ? 0 : 1;
        long kc = Owns(a, b) ? 0 : 1;

        float invArea = 1f / area;
        bool flatColor = !perspective && a.R == b.R && a.R == c.R && a.G == b.G && a.G == c.G && a.B == b.B && a.B == c.B && a.A == b.A && a.A == c.A;
        bool needDepth = _depthTest || _depthWrite;

        // every interpolant is linear in screen space: its step per pixel to the right
        float sa = stepXa * invArea, sb = stepXb * invArea, sc = stepXc * invArea;
        float dDepth = sa * a.Depth + sb * b.Depth + sc * c.Depth;
        float dQ = sa * a.Q + sb * b.Q + sc * c.Q;
        float dU = sa * a.U + sb * b.U + sc * c.U;
        float dV = sa * a.V + sb * b.V + sc * c.V;
        float dR = sa * a.R + sb * b.R + sc * c.R;
        float dG = sa * a.G + sb * b.G + sc * c.G;
        float dB = sa * a.B + sb * b.B + sc * c.B;
        float dA = sa * a.A + sb * b.A + sc * c.A;

        var packed = MemoryMarshal.Cast<Color32, uint>(_target!.ColorBuffer.AsSpan());
        var depths = _target.DepthBuffer;
        int stride = _target.Width;
        var texture = _texture;
        bool blend = _blend, additive = _additive, depthTest = _depthTest, depthWrite = _depthWrite, repeat = _repeat;
        int texW = _texW, texH = _texH;
        float uScale = _uScale, uOffset = _uOffset, vScale = _vScale, vOffset = _vOffset;
        if (flatColor)
        {
            dR = dG = dB = dA = 0f;
        }

        ea += stepYa * (rowFrom - y0);
        eb += stepYb * (rowFrom - y0);
        ec += stepYc * (rowFrom - y0);
        for (int y = rowFrom; y <= rowTo; y++, ea += stepYa, eb += stepYb, ec += stepYc)
        {
            // the run of covered pixels on this row
            long xs = x0, xe = x1;
            if (!Span(ea - ka, stepXa, ref xs, ref xe, x0) || !Span(eb - kb, stepXb, ref xs, ref xe, x0) || !Span(ec - kc, stepXc, ref xs, ref xe, x0))
            {
                continue;
            }

            long offset = xs - x0;
            float la = (ea + stepXa * offset) * invArea;
            float lb = (eb + stepXb * offset) * invArea;
            float lc = (ec + stepXc * offset) * invArea;
            float depth = la * a.Depth + lb * b.Depth + lc * c.Depth;
            float q = la * a.Q + lb * b.Q + lc * c.Q;
            float u = la * a.U + lb * b.U + lc * c.U;
            float v = la * a.V + lb * b.V + lc * c.V;
            float r, g, bl, al;
            if (flatColor)
            {
                r = a.R;
                g = a.G;
                bl = a.B;
                al = a.A;
            }
            else
            {
                r = la * a.R + lb * b.R + lc * c.R;
                g = la * a.G + lb * b.G + lc * c.G;
                bl = la * a.B + lb * b.B + lc * c.B;
                al = la * a.A + lb * b.A + lc * c.A;
            }

            int index = y * stride + (int)xs;
            if (flatColor && !needDepth)
            {
                // the sprite case, in a small loop of its own so that it stays in registers
                ShadeFlatRow(packed.Slice(index, (int)(xe - xs + 1)), u, v, dU, dV, r, g, bl, al);
                continue;
            }

            // each pixel's values come from the row start plus i steps (no running sums, whose
            // error would grow along the row)
            for (int i = 0; i <= xe - xs; i++, index++)
            {
                float z = 0f;
                if (needDepth)
                {
                    z = Math.Clamp(depth + i * dDepth, 0f, 1f);
                    if (depthTest && z > depths[index])
                    {
                        continue;
                    }
                }

                float fu = u + i * dU, fv = v + i * dV, fr = r + i * dR, fg = g + i * dG, fb = bl + i * dB, fa = al + i * dA;
                if (perspective)
                {
                    float iq = 1f / (q + i * dQ);
                    fu *= iq;
                    fv *= iq;
                    fr *= iq;
                    fg *= iq;
                    fb *= iq;
                    fa *= iq;
                }

                // source in 0..255
                float sr, sg, sbl, sal;
                if (texture is not null)
                {
                    int tx, ty;
                    if (repeat)
                    {
                        tx = Wrap((int)MathF.Floor(fu * uScale + uOffset + TexelBias), texW);
                        ty = Wrap((int)MathF.Floor(fv * vScale + vOffset + TexelBias), texH);
                    }
                    else
                    {
                        tx = ClampTexel(fu * uScale + uOffset + TexelBias, texW);
                        ty = ClampTexel(fv * vScale + vOffset + TexelBias, texH);
                    }

                    var texel = texture[ty * texW + tx];
                    sr = texel.r * fr;
                    sg = texel.g * fg;
                    sbl = texel.b * fb;
                    sal = texel.a * fa;
                }
                else
                {
                    sr = 255f * fr;
                    sg = 255f * fg;
                    sbl = 255f * fb;
                    sal = 255f * fa;
                }

                uint src = (uint)ToByte(sr) | ((uint)ToByte(sg) << 8) | ((uint)ToByte(sbl) << 16) | 0xFF000000u;
                if (blend)
                {
                    uint alpha = (uint)ToByte(sal);
                    if (alpha == 0)
                    {
                        continue;
                    }

                    if (additive)
                    {
                        src = Add(src, packed[index], alpha);
                    }
                    else if (alpha < 255)
                    {
                        src = Blend(src, packed[index], alpha);
                    }
                }

                packed[index] = src;
                if (depthWrite)
                {
                    depths[index] = z;
                }
            }
        }
    }

    /// <summary>
    /// Narrows [xs, xe] to the pixels where an edge value w(x) = w0 + step * (x - x0) is at least 0;
    /// false when none is left.
    /// </summary>
    private static bool Span(long w0, long step, ref long xs, ref long xe, long x0)
    {
        if (step == 0)
        {
            return w0 >= 0;
        }

        if (step > 0)
        {
            // first k with w0 + step * k >= 0; a double division guesses it (much faster than a
            // 64-bit integer one), the integer test makes it exact
            long k = (long)Math.Ceiling(-w0 / (double)step);
            while (w0 + step * k < 0)
            {
                k++;
            }

            while (w0 + step * (k - 1) >= 0)
            {
                k--;
            }

            xs = Math.Max(xs, x0 + k);
        }
        else
        {
            // last k with w0 + step * k >= 0
            long k = (long)Math.Floor(w0 / (double)-step);
            while (w0 + step * k < 0)
            {
                k--;
            }

            while (w0 + step * (k + 1) >= 0)
            {
                k++;
            }

            xe = Math.Min(xe, x0 + k);
        }

        return xs <= xe;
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
    private void ShadeFlatRow(Span<uint> row, float u, float v, float du, float dv, float r, float g, float b, float a)
    {
        var texture = _texture;
        bool blend = _blend;
        if (texture is null)
        {
            uint flat = (uint)ToByte(255f * r) | ((uint)ToByte(255f * g) << 8) | ((uint)ToByte(255f * b) << 16) | 0xFF000000u;
            uint flatAlpha = (uint)ToByte(255f * a);
            if (blend && _additive)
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

        int texW = _texW, texH = _texH;
        bool repeat = _repeat;

        // texel coordinates at the row start and their step per pixel
        float tu = u * _uScale + _uOffset + TexelBias, dtu = du * _uScale;
        float tv = v * _vScale + _vOffset + TexelBias, dtv = dv * _vScale;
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

                if (_additive)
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

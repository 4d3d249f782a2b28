using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Platform.Maths;
using Platform.Rendering;

namespace Platform.Canvas;

/// <summary>A 2D affine map: x' = A x + C y + Tx, y' = B x + D y + Ty.</summary>
internal readonly record struct Affine2(float A, float B, float C, float D, float Tx, float Ty)
{
    public static readonly Affine2 Identity = new(1f, 0f, 0f, 1f, 0f, 0f);

    public Vector2 Apply(float x, float y) => new(A * x + C * y + Tx, B * x + D * y + Ty);

    /// <summary>This map after a move to (x, y), a turn by the angle in degrees and a scale.</summary>
    public Affine2 Then(float x, float y, float degrees, float sx, float sy)
    {
        var radians = degrees * MathF.PI / 180f;
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);

        // local = T * R * S
        float la = cos * sx, lb = sin * sx, lc = -sin * sy, ld = cos * sy;
        return new Affine2(
            A * la + C * lb,
            B * la + D * lb,
            A * lc + C * ld,
            B * lc + D * ld,
            A * x + C * y + Tx,
            B * x + D * y + Ty);
    }

    public bool TryInvert(out Affine2 inverse)
    {
        var det = A * D - B * C;
        if (MathF.Abs(det) < 1e-12f || !float.IsFinite(det))
        {
            inverse = default;
            return false;
        }

        float ia = D / det, ib = -B / det, ic = -C / det, id = A / det;
        inverse = new Affine2(ia, ib, ic, id, -(ia * Tx + ic * Ty), -(ib * Tx + id * Ty));
        return true;
    }
}

/// <summary>One laid-out element of a canvas: where it is on screen, its fade and its clip.</summary>
internal readonly record struct CanvasNode(
    RectTransform Rect,
    Affine2 ToScreen,
    Rect LocalRect,
    float Alpha,
    int ClipX0,
    int ClipY0,
    int ClipX1,
    int ClipY1,
    bool BlocksRaycasts,
    bool Interactable,
    float ScaleFactor)
{
    public bool Contains(Vector2 screen)
    {
        if (screen.x < ClipX0 || screen.x >= ClipX1 || screen.y < ClipY0 || screen.y >= ClipY1 || !ToScreen.TryInvert(out var inverse))
        {
            return false;
        }

        return LocalRect.Contains(inverse.Apply(screen.x, screen.y));
    }
}

/// <summary>
/// Takes canvas quads in place of a frame, for a renderer that draws them itself: the screen corners
/// (bottom-left, bottom-right, top-left, top-right), the texel coordinates at those corners, the
/// texels the quad may read (inclusive; all zero without a texture), the clip in screen pixels and the
/// 8-bit tint with the fade folded into its alpha. A texel is read at the floor of the interpolated
/// coordinates, clamped to that block, and blended as <see cref="CanvasPainter"/> blends it.
/// </summary>
internal interface ICanvasQuadSink
{
    void CanvasQuad(ReadOnlySpan<Vector2> corners, Rect texels, Texture2D? texture, PixelRect texelBlock, PixelRect clip, Color32 tint);
}

/// <summary>Draws canvas elements into a frame: nearest texels, tinted, blended over what is there.</summary>
internal sealed class CanvasPainter
{
    private FrameBuffer? _frame;
    private ICanvasQuadSink? _sink;
    private int _width, _height;

    // an unturned quad's columns: whether each lies inside, and its texel column
    private int[] _columns = [];

    /// <summary>Whether unturned rows take the vector loop, eight pixels at a time (tests compare it with the pixel loop).</summary>
    internal bool UseVectors { get; set; } = true;

    public void Begin(FrameBuffer frame)
    {
        _frame = frame;
        _sink = null;
        _width = frame.Width;
        _height = frame.Height;
    }

    /// <summary>Hands the quads to a sink for a screen of that size instead of painting them.</summary>
    public void Begin(ICanvasQuadSink sink, int width, int height)
    {
        _frame = null;
        _sink = sink;
        _width = width;
        _height = height;
    }

    /// <summary>
    /// Fills the local rectangle with the texture's pixel rectangle (or white without one) times the colour.
    /// With <paramref name="snap"/> an unrotated rectangle is moved to whole screen pixels first, so glyphs
    /// keep even pixels.
    /// </summary>
    public void Quad(in CanvasNode node, Rect local, Texture2D? texture, Rect texels, Color color, bool snap = false)
    {
        if (snap && node.ToScreen.B == 0f && node.ToScreen.C == 0f && node.ToScreen.A > 0f && node.ToScreen.D > 0f)
        {
            var m0 = node.ToScreen;
            var s0 = m0.Apply(local.xMin, local.yMin);
            var s1 = m0.Apply(local.xMax, local.yMax);
            float x0s = MathF.Round(s0.x), y0s = MathF.Round(s0.y);
            float x1s = x0s + MathF.Round(s1.x - s0.x), y1s = y0s + MathF.Round(s1.y - s0.y);
            local = new Rect((x0s - m0.Tx) / m0.A, (y0s - m0.Ty) / m0.D, (x1s - x0s) / m0.A, (y1s - y0s) / m0.D);
        }

        var frame = _frame;
        var alpha = color.a * node.Alpha;
        if ((frame is null && _sink is null) || alpha <= 0f || local.width <= 0f || local.height <= 0f || !node.ToScreen.TryInvert(out var inverse))
        {
            return;
        }

        var m = node.ToScreen;
        var p0 = m.Apply(local.xMin, local.yMin);
        var p1 = m.Apply(local.xMax, local.yMin);
        var p2 = m.Apply(local.xMin, local.yMax);
        var p3 = m.Apply(local.xMax, local.yMax);
        var x0 = Math.Max(Math.Max(node.ClipX0, 0), (int)MathF.Floor(MathF.Min(MathF.Min(p0.x, p1.x), MathF.Min(p2.x, p3.x))));
        var y0 = Math.Max(Math.Max(node.ClipY0, 0), (int)MathF.Floor(MathF.Min(MathF.Min(p0.y, p1.y), MathF.Min(p2.y, p3.y))));
        var x1 = Math.Min(Math.Min(node.ClipX1, _width), (int)MathF.Ceiling(MathF.Max(MathF.Max(p0.x, p1.x), MathF.Max(p2.x, p3.x))));
        var y1 = Math.Min(Math.Min(node.ClipY1, _height), (int)MathF.Ceiling(MathF.Max(MathF.Max(p0.y, p1.y), MathF.Max(p2.y, p3.y))));

        // the tint as 8-bit values; texels multiply into it, then blend over the frame
        int cr = To8(color.r), cg = To8(color.g), cb = To8(color.b), ca = To8(alpha);
        if (x0 >= x1 || y0 >= y1)
        {
            return;
        }

        if (_sink is not null)
        {
            Span<Vector2> corners = [p0, p1, p2, p3];
            var block = texture is null ? default : TexelBlock(texture, texels);
            _sink.CanvasQuad(corners, texels, texture, block, new PixelRect(x0, y0, x1, y1), new Color32((byte)cr, (byte)cg, (byte)cb, (byte)ca));
            return;
        }

        var pixels = frame!.ColorBuffer;
        Color32[]? texturePixels = texture?.Pixels;
        int textureWidth = texture?.Width ?? 0;
        int tx0 = 0, ty0 = 0, tx1 = 0, ty1 = 0;
        if (texture is not null)
        {
            var block = TexelBlock(texture, texels);
            (tx0, ty0, tx1, ty1) = (block.X0, block.Y0, block.X1, block.Y1);
        }

        float uScale = texels.width / local.width, vScale = texels.height / local.height;
        if (m.B == 0f && m.C == 0f && x1 > x0)
        {
            UnturnedQuad(inverse, local, texturePixels, textureWidth, texels, tx0, ty0, tx1, ty1, uScale, vScale, x0, y0, x1, y1, cr, cg, cb, ca);
            return;
        }

        for (var y = y0; y < y1; y++)
        {
            // the local point of the row's first pixel centre, then one step per pixel
            var l = inverse.Apply(x0 + 0.5f, y + 0.5f);
            float lx = l.x, ly = l.y;
            var row = y * frame.Width;
            for (var x = x0; x < x1; x++, lx += inverse.A, ly += inverse.B)
            {
                if (lx < local.xMin || lx >= local.xMax || ly < local.yMin || ly >= local.yMax)
                {
                    continue;
                }

                int sr = cr, sg = cg, sb = cb, sa = ca;
                if (texturePixels is not null)
                {
                    var tx = Math.Clamp((int)MathF.Floor(texels.xMin + (lx - local.xMin) * uScale), tx0, tx1);
                    var ty = Math.Clamp((int)MathF.Floor(texels.yMin + (ly - local.yMin) * vScale), ty0, ty1);
                    (sr, sg, sb, sa) = Tinted(texturePixels[ty * textureWidth + tx], cr, cg, cb, ca);
                }

                Over(ref pixels[row + x], sr, sg, sb, sa);
            }
        }
    }

    // the texels a quad may read, inclusive
    private static PixelRect TexelBlock(Texture2D texture, Rect texels)
    {
        var tx0 = Math.Clamp((int)MathF.Floor(texels.xMin), 0, texture.Width - 1);
        var ty0 = Math.Clamp((int)MathF.Floor(texels.yMin), 0, texture.Height - 1);
        var tx1 = Math.Clamp((int)MathF.Ceiling(texels.xMax) - 1, tx0, texture.Width - 1);
        var ty1 = Math.Clamp((int)MathF.Ceiling(texels.yMax) - 1, ty0, texture.Height - 1);
        return new PixelRect(tx0, ty0, tx1, ty1);
    }

    /// <summary>
    /// A quad with no turn or shear: a pixel's local x depends on its column alone and its local y on
    /// its row alone, so the columns (inside or not, texel column) are worked out once for all rows,
    /// with the same float steps as the general loop, and whole rows outside are skipped.
    /// </summary>
    private void UnturnedQuad(in Affine2 inverse, Rect local, Color32[]? texturePixels, int textureWidth, Rect texels, int tx0, int ty0, int tx1, int ty1, float uScale, float vScale, int x0, int y0, int x1, int y1, int cr, int cg, int cb, int ca)
    {
        var frame = _frame!;
        int width = x1 - x0;
        if (_columns.Length < width)
        {
            _columns = new int[Math.Max(width, _columns.Length * 2)];
        }

        // -1 marks a column outside the quad
        var columns = _columns;
        var first = inverse.Apply(x0 + 0.5f, y0 + 0.5f);
        float lx = first.x;
        for (var i = 0; i < width; i++, lx += inverse.A)
        {
            columns[i] = lx < local.xMin || lx >= local.xMax ? -1
                : texturePixels is null ? 0 : Math.Clamp((int)MathF.Floor(texels.xMin + (lx - local.xMin) * uScale), tx0, tx1);
        }

        bool plain = cr == 255 && cg == 255 && cb == 255 && ca == 255;
        var pixels = frame.ColorBuffer;
        bool vectors = UseVectors && Vector256.IsHardwareAccelerated && width >= Vector256<uint>.Count;
        for (var y = y0; y < y1; y++)
        {
            float ly = inverse.Apply(x0 + 0.5f, y + 0.5f).y;
            if (ly < local.yMin || ly >= local.yMax)
            {
                continue;
            }

            int texelRow = texturePixels is null ? 0 : Math.Clamp((int)MathF.Floor(texels.yMin + (ly - local.yMin) * vScale), ty0, ty1) * textureWidth;
            var row = pixels.AsSpan(y * frame.Width + x0, width);
            int done = vectors ? VectorRow(row, columns, texturePixels, texelRow, plain, cr, cg, cb, ca) : 0;
            PixelRow(row, done, columns, texturePixels, texelRow, plain, cr, cg, cb, ca);
        }
    }

    /// <summary>The row's pixels from <paramref name="from"/> on, one at a time: the rule the vector loop keeps to.</summary>
    private static void PixelRow(Span<Color32> row, int from, int[] columns, Color32[]? texturePixels, int texelRow, bool plain, int cr, int cg, int cb, int ca)
    {
        for (var i = from; i < row.Length; i++)
        {
            int column = columns[i];
            if (column < 0)
            {
                continue;
            }

            int sr = cr, sg = cg, sb = cb, sa = ca;
            if (texturePixels is not null)
            {
                var t = texturePixels[texelRow + column];
                if (plain)
                {
                    (sr, sg, sb, sa) = (t.r, t.g, t.b, t.a);
                }
                else
                {
                    (sr, sg, sb, sa) = Tinted(t, cr, cg, cb, ca);
                }
            }

            Over(ref row[i], sr, sg, sb, sa);
        }
    }

    // a texel times the tint, each channel rounded
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (int R, int G, int B, int A) Tinted(Color32 t, int cr, int cg, int cb, int ca) =>
        ((t.r * cr + 127) / 255, (t.g * cg + 127) / 255, (t.b * cb + 127) / 255, (t.a * ca + 127) / 255);

    // a source pixel over the frame's, which stays opaque; a whole-alpha source just replaces it (the blend gives the same)
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Over(ref Color32 d, int sr, int sg, int sb, int sa)
    {
        if (sa <= 0)
        {
            return;
        }

        if (sa == 255)
        {
            d = new Color32((byte)sr, (byte)sg, (byte)sb, 255);
            return;
        }

        var keep = 255 - sa;
        d = new Color32(
            (byte)((sr * sa + d.r * keep + 127) / 255),
            (byte)((sg * sa + d.g * keep + 127) / 255),
            (byte)((sb * sa + d.b * keep + 127) / 255),
            255);
    }

    /// <summary>
    /// Eight pixels at a time of a row, as <see cref="PixelRow"/> paints them, in 16-bit lanes: every
    /// sum below stays under 65408, and (x + 1 + (x >> 8)) >> 8 is x / 255 rounded down for all of
    /// them. Pixels outside the quad or under a clear texel keep all four channels; returns how many
    /// pixels were done.
    /// </summary>
    private static int VectorRow(Span<Color32> row, int[] columns, Color32[]? texturePixels, int texelRow, bool plain, int cr, int cg, int cb, int ca)
    {
        var packed = MemoryMarshal.Cast<Color32, uint>(row);
        ref uint to = ref MemoryMarshal.GetReference(packed);
        ref int column = ref MemoryMarshal.GetArrayDataReference(columns);
        var texels = texturePixels is null ? default : MemoryMarshal.Cast<Color32, uint>(texturePixels.AsSpan(texelRow));
        var mask = Vector256.Create(0x00FF00FFu);
        var alphaMask = Vector256.Create(0xFF000000u);
        var tintRb = Vector256.Create((uint)(cr | (cb << 16))).AsUInt16();
        var tintGa = Vector256.Create((uint)(cg | (ca << 16))).AsUInt16();
        var plainColour = Vector256.Create((uint)(cr | (cg << 8) | (cb << 16) | (ca << 24)));
        Span<int> index = stackalloc int[8];
        int i = 0;
        for (; i + 8 <= packed.Length; i += 8)
        {
            var at = Vector256.LoadUnsafe(ref column, (nuint)i);
            var outside = Vector256.LessThan(at, Vector256<int>.Zero).AsUInt32();
            if (Vector256.EqualsAll(outside, Vector256<uint>.AllBitsSet))
            {
                continue;
            }

            Vector256<uint> src;
            if (texturePixels is null)
            {
                src = plainColour;
            }
            else
            {
                var columnAt = Vector256.Max(at, Vector256<int>.Zero);
                int first = columnAt.ToScalar();
                var offsets = columnAt - Vector256.Create(first);
                if (Avx2.IsSupported && first + 8 <= texels.Length && Vector256.LessThanOrEqualAll(offsets.AsUInt32(), Vector256.Create(7u)))
                {
                    // the eight columns lie within eight texels from the first (a quad drawn 1:1 or larger): one load and a permute
                    src = Avx2.PermuteVar8x32(Vector256.LoadUnsafe(ref MemoryMarshal.GetReference(texels), (nuint)first), offsets.AsUInt32());
                }
                else
                {
                    columnAt.CopyTo(index);
                    src = Vector256.Create(
                        texels[index[0]], texels[index[1]], texels[index[2]], texels[index[3]],
                        texels[index[4]], texels[index[5]], texels[index[6]], texels[index[7]]);
                }
                if (!plain)
                {
                    var rb = DivideBy255(((src & mask).AsUInt16() * tintRb) + Vector256.Create((ushort)127));
                    var ga = DivideBy255((((src >> 8) & mask).AsUInt16() * tintGa) + Vector256.Create((ushort)127));
                    src = rb.AsUInt32() | (ga.AsUInt32() << 8);
                }
            }

            var alpha = src & alphaMask;
            var kept = outside | Vector256.Equals(alpha, Vector256<uint>.Zero);
            if (Vector256.EqualsAll(kept, Vector256<uint>.AllBitsSet))
            {
                continue;
            }

            var dst = Vector256.LoadUnsafe(ref to, (nuint)i);
            Vector256<uint> painted;
            if (Vector256.EqualsAll(alpha, alphaMask))
            {
                painted = src;
            }
            else
            {
                var sourceGa = ((src >> 8) & mask).AsUInt16();
                var alpha16 = Vector256.Shuffle(sourceGa, Vector256.Create((ushort)1, 1, 3, 3, 5, 5, 7, 7, 9, 9, 11, 11, 13, 13, 15, 15));
                var keep16 = Vector256.Create((ushort)255) - alpha16;
                var half = Vector256.Create((ushort)127);
                var rb = DivideBy255(((src & mask).AsUInt16() * alpha16) + ((dst & mask).AsUInt16() * keep16) + half);
                var ga = DivideBy255((sourceGa * alpha16) + (((dst >> 8) & mask).AsUInt16() * keep16) + half);
                painted = rb.AsUInt32() | ((ga.AsUInt32() << 8) & Vector256.Create(0x0000FF00u)) | alphaMask;
            }

            Vector256.ConditionalSelect(kept, dst, painted).StoreUnsafe(ref to, (nuint)i);
        }

        return i;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ushort> DivideBy255(Vector256<ushort> x) => (x + Vector256.Create((ushort)1) + (x >> 8)) >> 8;

    private static int To8(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

using Platform.Maths;

namespace Content;

/// <summary>
/// Pixels painted by the generators, addressed from the top-left corner but stored in a texture's
/// order (rows from the bottom), so a finished sheet becomes a texture's pixels as it is, without a copy.
/// </summary>
public sealed class PixelSheet
{
    private Color32[] _pixels;

    public PixelSheet(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The pixels in a texture's order: rows from the bottom.</summary>
    public Color32[] Pixels => _pixels;

    public Color32 this[int x, int y]
    {
        get => _pixels[((Height - 1 - y) * Width) + x];
        set => _pixels[((Height - 1 - y) * Width) + x] = value;
    }

    /// <summary>
    /// Makes the sheet a clear one of a new size, keeping its storage when it is large enough, so one
    /// scratch sheet serves every frame of an atlas painted at another density than its design.
    /// </summary>
    public void Reset(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (_pixels.Length < width * height)
        {
            _pixels = new Color32[width * height];
        }
        else
        {
            Array.Clear(_pixels, 0, width * height);
        }

        (Width, Height) = (width, height);
    }
}

/// <summary>What one paint of a frame puts down.</summary>
public enum PaintPass
{
    /// <summary>Shapes and texts, one design pixel to one pixel.</summary>
    All,

    /// <summary>Shapes only: the first pass of a frame drawn at single density, before it is reduced.</summary>
    Shapes,

    /// <summary>Texts only, at half the design's coordinates and in the half-size face of each font.</summary>
    HalfTexts,
}

/// <summary>
/// Paints into a rectangle of a sheet in pixels from the rectangle's top-left corner (y downwards).
/// Frames are designed at double density; a single-density frame is painted twice: its shapes at the
/// design size (then reduced two to one), then its texts straight at the final size in the face made for
/// half the size, so a small text stays crisp instead of being blurred by the reduction.
/// </summary>
public readonly struct PixelCanvas
{
    private readonly PixelSheet _sheet;
    private readonly PaintPass _pass;

    // Half texts: the sheet pixel of the frame's top-left corner and the frame's size on the sheet.
    private readonly int _originX;
    private readonly int _originY;
    private readonly int _clipWidth;
    private readonly int _clipHeight;

    public PixelCanvas(PixelSheet sheet, int left, int top, int width, int height)
        : this(sheet, left, top, width, height, PaintPass.All, 0, 0, 0, 0)
    {
    }

    /// <summary>A rectangle inside another canvas, from its top-left corner.</summary>
    public PixelCanvas(PixelCanvas outer, int left, int top, int width, int height)
        : this(outer._sheet, outer.Left + left, outer.Top + top, Math.Min(width, outer.Width - left), Math.Min(height, outer.Height - top), outer._pass, outer._originX, outer._originY, outer._clipWidth, outer._clipHeight)
    {
    }

    private PixelCanvas(PixelSheet sheet, int left, int top, int width, int height, PaintPass pass, int originX, int originY, int clipWidth, int clipHeight)
    {
        _sheet = sheet;
        Left = left;
        Top = top;
        Width = width;
        Height = height;
        _pass = pass;
        _originX = originX;
        _originY = originY;
        _clipWidth = clipWidth;
        _clipHeight = clipHeight;
    }

    /// <summary>
    /// The texts pass of a frame of <paramref name="designWidth"/> x <paramref name="designHeight"/> design
    /// pixels whose half-size image sits on the sheet at (<paramref name="x"/>, <paramref name="y"/>).
    /// </summary>
    public static PixelCanvas HalfTexts(PixelSheet sheet, int x, int y, int designWidth, int designHeight) =>
        new(sheet, 0, 0, designWidth, designHeight, PaintPass.HalfTexts, x, y, (designWidth + 1) / 2, (designHeight + 1) / 2);

    /// <summary>The shapes pass of a frame painted at its design size into a sheet of its own.</summary>
    public static PixelCanvas ShapesOnly(PixelSheet sheet) =>
        new(sheet, 0, 0, sheet.Width, sheet.Height, PaintPass.Shapes, 0, 0, 0, 0);

    /// <summary>Left edge in design pixels: of the sheet, or of the frame in the half-texts pass.</summary>
    public int Left { get; }

    public int Top { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Sets one pixel; outside the rectangle, and in the texts pass, nothing happens.</summary>
    public void Set(int x, int y, Color32 color)
    {
        if (_pass == PaintPass.HalfTexts || x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }

        _sheet[Left + x, Top + y] = color;
    }

    public void Fill(int x, int y, int width, int height, Color32 color)
    {
        if (_pass == PaintPass.HalfTexts)
        {
            return;
        }

        for (var j = Math.Max(0, y); j < Math.Min(Height, y + height); j++)
        {
            for (var i = Math.Max(0, x); i < Math.Min(Width, x + width); i++)
            {
                _sheet[Left + i, Top + j] = color;
            }
        }
    }

    /// <summary>
    /// Writes text in a face of the pixel font from its top-left corner; the outlined faces' outline
    /// takes <paramref name="outline"/> (the body face has none).
    /// </summary>
    public void Write(string text, int x, int y, PixelFontStyle style, int scale, Color32 ink, Color32 outline = default)
    {
        ArgumentNullException.ThrowIfNull(text);
        switch (_pass)
        {
            case PaintPass.Shapes:
                return;
            case PaintPass.HalfTexts:
                var (face, size) = PixelFont.HalfFace(style, scale);
                WriteHalf(text, (Left + x) / 2, (Top + y) / 2, face, size, ink, outline);
                return;
        }

        var pen = x;
        foreach (var c in text)
        {
            Glyph(PixelFont.Render(c, style, scale), pen, y - PixelFont.Top(c, style, scale), ink, outline);
            pen += PixelFont.Advance(c, style, scale);
        }
    }

    /// <summary>Writes text centred on a point.</summary>
    public void WriteCentred(string text, int centreX, int centreY, PixelFontStyle style, int scale, Color32 ink, Color32 outline = default)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_pass == PaintPass.HalfTexts)
        {
            var (face, size) = PixelFont.HalfFace(style, scale);
            var (cx, cy) = ((Left + centreX) / 2, (Top + centreY) / 2);
            WriteHalf(text, cx - (TextWidth(text, face, size) / 2), cy - (TextHeight(face, size) / 2), face, size, ink, outline);
            return;
        }

        Write(text, centreX - (TextWidth(text, style, scale) / 2), centreY - (TextHeight(style, scale) / 2), style, scale, ink, outline);
    }

    /// <summary>Writes text centred across a point, its top at <paramref name="top"/>.</summary>
    public void WriteCentredX(string text, int centreX, int top, PixelFontStyle style, int scale, Color32 ink, Color32 outline = default)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_pass == PaintPass.HalfTexts)
        {
            var (face, size) = PixelFont.HalfFace(style, scale);
            WriteHalf(text, ((Left + centreX) / 2) - (TextWidth(text, face, size) / 2), (Top + top) / 2, face, size, ink, outline);
            return;
        }

        Write(text, centreX - (TextWidth(text, style, scale) / 2), top, style, scale, ink, outline);
    }

    public static int TextWidth(string text, PixelFontStyle style, int scale)
    {
        ArgumentNullException.ThrowIfNull(text);
        var width = 0;
        foreach (var c in text)
        {
            width += PixelFont.Advance(c, style, scale);
        }

        // The last glyph's trailing space is not part of the text.
        return style == PixelFontStyle.Body && text.Length > 0 ? width - scale : width;
    }

    public static int TextHeight(PixelFontStyle style, int scale) => PixelFont.Render('A', style, scale).GetLength(1);

    /// <summary>A rendered glyph (0 empty, 1 outline, 2 ink) with its top-left corner at (x, y).</summary>
    public void Glyph(byte[,] glyph, int x, int y, Color32 ink, Color32 outline)
    {
        ArgumentNullException.ThrowIfNull(glyph);
        for (var j = 0; j < glyph.GetLength(1); j++)
        {
            for (var i = 0; i < glyph.GetLength(0); i++)
            {
                switch (glyph[i, j])
                {
                    case 2:
                        Set(x + i, y + j, ink);
                        break;
                    case 1:
                        Set(x + i, y + j, outline);
                        break;
                }
            }
        }
    }

    // Texts of the half pass, in sheet pixels from the frame's top-left corner, clipped to the frame.
    private void WriteHalf(string text, int x, int y, PixelFontStyle style, int scale, Color32 ink, Color32 outline)
    {
        var pen = x;
        foreach (var c in text)
        {
            var glyph = PixelFont.Render(c, style, scale);
            for (var j = 0; j < glyph.GetLength(1); j++)
            {
                for (var i = 0; i < glyph.GetLength(0); i++)
                {
                    int px = pen + i, py = y + j;
                    if (glyph[i, j] == 0 || px < 0 || py < 0 || px >= _clipWidth || py >= _clipHeight)
                    {
                        continue;
                    }

                    _sheet[_originX + px, _originY + py] = glyph[i, j] == 2 ? ink : outline;
                }
            }

            pen += PixelFont.Advance(c, style, scale);
        }
    }
}

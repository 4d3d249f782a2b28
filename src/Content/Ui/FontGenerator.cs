using System.Globalization;
using System.Text;
using Platform.Maths;

namespace Content;

/// <summary>
/// A bitmap font from one face of the pixel font at a whole-number scale (with the Unifont glyphs of
/// its <see cref="GlyphSet"/>, if any): its glyph sheet (a frame to pack into an atlas) and its
/// descriptor in the text form of the BMFont format, lines ending in CR LF.
/// Glyphs are white (texts are tinted by colour); the title face's outline is night navy.
/// </summary>
public sealed class FontGenerator
{
    private const int SheetColumns = 16;

    private readonly GlyphSet _set;
    private readonly byte[][,] _glyphs;
    private readonly int[] _tops;
    private readonly int[] _heights;
    private readonly int[] _advances;
    private readonly (int X, int Y)[] _cells;
    private readonly int _sheetWidth;
    private readonly int _sheetHeight;

    /// <param name="marksInLine">
    /// The line starts at the top of the capitals' marks rather than a pixel over the capitals, as a bitmap
    /// font's line holds its accents: for a font whose texts the kit centres on their buttons by the line
    /// (a mode's named texts, laid out a fifth of a line high), which then centres the capitals and keeps
    /// their marks on the button's face.
    /// </param>
    public FontGenerator(string fontName, string sheetFrameName, int scale, PixelFontStyle style = PixelFontStyle.Body, GlyphSet? glyphs = null, bool tallLines = false, bool marksInLine = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(fontName);
        ArgumentException.ThrowIfNullOrEmpty(sheetFrameName);
        ArgumentOutOfRangeException.ThrowIfLessThan(scale, 1);
        FontName = fontName;
        SheetFrameName = sheetFrameName;
        Scale = scale;
        Style = style;
        _set = glyphs ?? GlyphSet.Latin;

        // A glyph's height runs from the top of its accent to the blank row below the capitals (or
        // the foot of its own ink, when that is lower).
        var characters = _set.Characters;
        _glyphs = characters.Select(c => _set.Render(c, style, scale)).ToArray();
        _tops = characters.Select(c => _set.Top(c, style, scale)).ToArray();
        _advances = characters.Select(c => _set.Advance(c, style, scale)).ToArray();
        GlyphHeight = PixelFont.Render('M', style, scale).GetLength(1) + Scale;
        TopMargin = marksInLine ? Math.Max(Scale, characters.Where(PixelFont.Has).Select(c => PixelFont.Top(c, style, scale)).DefaultIfEmpty(0).Max()) : Scale;
        LineRows = GlyphHeight;

        // For the sprite menus' fonts, where Unifont's glyphs stand well over the capitals (the small faces at
        // one pixel a point), a line starts at their top and is as tall as their ink: the kit steps lines by
        // the height of 'M', so that glyph's cell takes the line's height, its ink where the line puts a
        // capital. Lines of kana and hangul then keep apart, and a text is measured where it is drawn. Fonts
        // whose users lay out by the glyphs' own reach keep the capitals' line.
        var m = IndexOf(characters, 'M');
        if (tallLines && LineRowsOf(style, scale, _set) is var rows && rows > GlyphHeight && m >= 0)
        {
            TopMargin = Math.Max(Scale, UnifontGlyphs.Top(style, scale));
            LineRows = rows;
            _glyphs[m] = Lowered(_glyphs[m], TopMargin, LineRows);
            _tops[m] = TopMargin;
        }

        _heights = characters.Select((_, i) => Math.Max(GlyphHeight + _tops[i], _glyphs[i].GetLength(1))).ToArray();

        // Glyph cells row by row, one pixel free on the right and below, so no glyph samples its
        // neighbour; a large set is laid out square rather than tall.
        var columns = Math.Max(SheetColumns, (int)Math.Ceiling(Math.Sqrt(characters.Count)));
        var rowHeight = _heights.Max() + 1;
        _cells = new (int X, int Y)[characters.Count];
        int x = 0, y = 0;
        for (var i = 0; i < characters.Count; i++)
        {
            if (i > 0 && i % columns == 0)
            {
                x = 0;
                y += rowHeight;
            }

            _cells[i] = (x, y);
            x += _glyphs[i].GetLength(0) + 1;
            _sheetWidth = Math.Max(_sheetWidth, x);
        }

        _sheetHeight = y + rowHeight;
    }

    public string FontName { get; }

    public string SheetFrameName { get; }

    public int Scale { get; }

    public PixelFontStyle Style { get; }

    /// <summary>
    /// Height of a capital on the sheet: the drawn rows (the outline included) and one blank scaled
    /// row below, since the kit steps lines by a glyph's height and this keeps the lines apart. An
    /// accent reaches above it and a tail into the blank row.
    /// </summary>
    public int GlyphHeight { get; }

    private static int IndexOf(IReadOnlyList<char> characters, char c)
    {
        for (var i = 0; i < characters.Count; i++)
        {
            if (characters[i] == c)
            {
                return i;
            }
        }

        return -1;
    }

    // The glyph in a cell of the line's height, its ink that many rows down.
    private static byte[,] Lowered(byte[,] glyph, int rows, int height)
    {
        var lowered = new byte[glyph.GetLength(0), Math.Max(height, rows + glyph.GetLength(1))];
        for (var y = 0; y < glyph.GetLength(1); y++)
        {
            for (var x = 0; x < glyph.GetLength(0); x++)
            {
                lowered[x, y + rows] = glyph[x, y];
            }
        }

        return lowered;
    }

    /// <summary>Empty pixels above a capital within its line: a scaled pixel, the room of its marks, or down to the top of the tall glyphs.</summary>
    private int TopMargin { get; }

    /// <summary>The height of 'M' in the descriptor, which the kit steps lines by: the capital's, or the tall glyphs' ink.</summary>
    public int LineRows { get; }

    /// <summary>The <see cref="LineRows"/> of a sprite menu font of that face, scale and glyphs, without drawing it.</summary>
    public static int LineRowsOf(PixelFontStyle style, int scale, GlyphSet glyphs)
    {
        ArgumentNullException.ThrowIfNull(glyphs);
        var capital = PixelFont.Render('M', style, scale).GetLength(1) + scale;
        return glyphs.Wide is null ? capital : Math.Max(capital, UnifontGlyphs.Rows * UnifontGlyphs.GlyphScale(style, scale));
    }

    public int LineHeight => LineRows + (3 * Scale);

    /// <summary>The glyph sheet as an atlas frame.</summary>
    public AtlasFrame SheetFrame => new(SheetFrameName, _sheetWidth, _sheetHeight, PaintSheet, native: true, key: SheetKey());

    /// <summary>The descriptor text: info, common, page, chars and one char line per glyph.</summary>
    public string Descriptor
    {
        get
        {
            var text = new StringBuilder();
            var characters = _set.Characters;
            Line(text, $"info face=\"{FontName}\" size={LineHeight} bold=0 italic=0 charset=\"\" unicode=1 stretchH=100 smooth=0 aa=1 padding=0,0,0,0 spacing=1,1");
            Line(text, $"common lineHeight={LineHeight} base={GlyphHeight + TopMargin} scaleW={_sheetWidth} scaleH={_sheetHeight} pages=1 packed=0");
            Line(text, $"page id=0 file=\"{SheetFrameName}\"");
            Line(text, $"chars count={characters.Count}");
            for (var i = 0; i < characters.Count; i++)
            {
                var c = characters[i];
                var (x, y) = _cells[i];
                var width = _glyphs[i].GetLength(0);
                Line(text, $"char id={(int)c} x={x} y={y} width={width} height={_heights[i]} xoffset=0 yoffset={TopMargin - _tops[i]} xadvance={_advances[i]} page=0 chnl=15");
            }

            return text.ToString();
        }
    }

    private static void Line(StringBuilder text, FormattableString line) => text.Append(line.ToString(CultureInfo.InvariantCulture)).Append("\r\n");

    // The glyphs as they are painted, each with its cell: the sheet's pixels follow from these and the code.
    private string SheetKey()
    {
        var key = new StringBuilder(_glyphs.Length * 24);
        key.Append("glyphs");
        for (var i = 0; i < _glyphs.Length; i++)
        {
            var glyph = _glyphs[i];
            var bits = System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(glyph), glyph.Length);
            key.Append(CultureInfo.InvariantCulture, $" {_cells[i].X},{_cells[i].Y},{glyph.GetLength(0)}x{glyph.GetLength(1)}:{AtlasCache.Checksum(bits):x16}");
        }

        return key.ToString();
    }

    private void PaintSheet(PixelCanvas canvas)
    {
        for (var i = 0; i < _glyphs.Length; i++)
        {
            var (x, y) = _cells[i];
            canvas.Glyph(_glyphs[i], x, y, Palette.White, Palette.NightNavy);
        }
    }
}

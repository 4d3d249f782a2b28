using System.Globalization;
using System.Text;
using Platform.Maths;

namespace Content;

/// <summary>
/// A bitmap font from the pixel font at a whole-number scale: its glyph sheet (a frame to pack into
/// an atlas) and its descriptor in the text form of the BMFont format, lines ending in CR LF.
/// </summary>
public sealed class FontGenerator
{
    // One empty pixel row above each glyph, so 'M' sits one scaled pixel below the line's top.
    private const int TopMargin = 1;
    private const int SheetColumns = 16;

    public FontGenerator(string fontName, string sheetFrameName, int scale)
    {
        ArgumentException.ThrowIfNullOrEmpty(fontName);
        ArgumentException.ThrowIfNullOrEmpty(sheetFrameName);
        ArgumentOutOfRangeException.ThrowIfLessThan(scale, 1);
        FontName = fontName;
        SheetFrameName = sheetFrameName;
        Scale = scale;
    }

    public string FontName { get; }

    public string SheetFrameName { get; }

    public int Scale { get; }

    public int GlyphWidth => PixelFont.Width * Scale;

    public int GlyphHeight => PixelFont.Height * Scale;

    // Each glyph cell keeps one pixel free on its right and bottom, so no glyph samples its neighbour.
    private int CellWidth => GlyphWidth + 1;

    private int CellHeight => GlyphHeight + 1;

    private int Rows => (PixelFont.Characters.Count + SheetColumns - 1) / SheetColumns;

    /// <summary>The glyph sheet as an atlas frame, white glyphs on transparent (texts are tinted by colour).</summary>
    public AtlasFrame SheetFrame => new(SheetFrameName, SheetColumns * CellWidth, Rows * CellHeight, PaintSheet);

    /// <summary>The descriptor text: info, common, page, chars and one char line per glyph.</summary>
    public string Descriptor
    {
        get
        {
            var text = new StringBuilder();
            var lineHeight = (PixelFont.Height + TopMargin + 1) * Scale;
            Line(text, $"info face=\"{FontName}\" size={lineHeight} bold=0 italic=0 charset=\"\" unicode=1 stretchH=100 smooth=0 aa=1 padding=0,0,0,0 spacing=1,1");
            Line(text, $"common lineHeight={lineHeight} base={(PixelFont.Height + TopMargin) * Scale} scaleW={SheetColumns * CellWidth} scaleH={Rows * CellHeight} pages=1 packed=0");
            Line(text, $"page id=0 file=\"{SheetFrameName}\"");
            Line(text, $"chars count={PixelFont.Characters.Count}");
            for (var i = 0; i < PixelFont.Characters.Count; i++)
            {
                var c = PixelFont.Characters[i];
                var (x, y) = Cell(i);
                Line(text, $"char id={(int)c} x={x} y={y} width={GlyphWidth} height={GlyphHeight} xoffset=0 yoffset={TopMargin * Scale} xadvance={PixelFont.Advance * Scale} page=0 chnl=15");
            }

            return text.ToString();
        }
    }

    private static void Line(StringBuilder text, FormattableString line) => text.Append(line.ToString(CultureInfo.InvariantCulture)).Append("\r\n");

    private (int X, int Y) Cell(int i) => ((i % SheetColumns) * CellWidth, (i / SheetColumns) * CellHeight);

    private void PaintSheet(PixelCanvas canvas)
    {
        var ink = new Color32(255, 255, 255, 255);
        for (var i = 0; i < PixelFont.Characters.Count; i++)
        {
            var (x, y) = Cell(i);
            canvas.Glyph(PixelFont.Characters[i], x, y, Scale, ink);
        }
    }
}

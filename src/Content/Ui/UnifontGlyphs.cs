using System.Globalization;
using System.Reflection;

namespace Content;

/// <summary>
/// Glyphs our pixel font does not draw (kana, kanji, hangul, hanzi, Arabic), from the committed
/// subsets of GNU Unifont in its hex form: one line "CODE:BITS" per glyph, 16 rows of 8 or 16
/// pixels. The Japanese texts draw from Unifont's Japanese variant, the others from the main font.
/// Both subsets are written by the tool in tools/UnifontSubset from the texts that use them.
/// </summary>
public sealed class UnifontGlyphs
{
    public const string MainResource = "Content.data.unifont.hex";
    public const string JapaneseResource = "Content.data.unifont_jp.hex";

    /// <summary>Rows of every glyph.</summary>
    public const int Rows = 16;

    private static readonly Lazy<UnifontGlyphs> MainSubset = new(() => FromResource(MainResource));
    private static readonly Lazy<UnifontGlyphs> JapaneseSubset = new(() => FromResource(JapaneseResource));

    private readonly Dictionary<char, bool[,]> _glyphs;

    private UnifontGlyphs(Dictionary<char, bool[,]> glyphs)
    {
        _glyphs = glyphs;
    }

    /// <summary>The subset of the main font: hangul, hanzi, Arabic and the full-width signs.</summary>
    public static UnifontGlyphs Main => MainSubset.Value;

    /// <summary>The subset of the Japanese variant: kana, kanji and Japanese punctuation.</summary>
    public static UnifontGlyphs Japanese => JapaneseSubset.Value;

    /// <summary>The characters of the subset, in code order.</summary>
    public IReadOnlyList<char> Characters => field ??= _glyphs.Keys.Order().ToArray();

    public bool Has(char c) => _glyphs.ContainsKey(c);

    /// <summary>The glyph's pixels, [column, row from the top]; 8 or 16 columns.</summary>
    public bool[,] Bits(char c) => _glyphs[c];

    /// <summary>
    /// Reads a font in Unifont's hex form. Lines starting with '#' and blank lines are skipped; a code
    /// beyond the basic plane, or a line that is not CODE:BITS of 32 or 64 hex digits, is refused.
    /// </summary>
    public static UnifontGlyphs Parse(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var glyphs = new Dictionary<char, bool[,]>();
        var number = 0;
        foreach (var raw in hex.Split('\n'))
        {
            number++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            if (!TryParseLine(line, out var c, out var bits))
            {
                throw new FormatException($"line {number} of the glyph subset is not CODE:BITS of a basic-plane glyph");
            }

            glyphs[c] = bits;
        }

        return new UnifontGlyphs(glyphs);
    }

    /// <summary>One line of the hex form: the code and the glyph's pixels.</summary>
    public static bool TryParseLine(string line, out char c, out bool[,] bits)
    {
        ArgumentNullException.ThrowIfNull(line);
        c = '\0';
        bits = new bool[0, 0];
        var colon = line.IndexOf(':', StringComparison.Ordinal);
        if (colon is < 4 or > 6
            || !int.TryParse(line.AsSpan(0, colon), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code)
            || code > char.MaxValue)
        {
            return false;
        }

        var digits = line.AsSpan(colon + 1);
        var width = digits.Length switch
        {
            32 => 8,
            64 => 16,
            _ => 0,
        };
        if (width == 0)
        {
            return false;
        }

        var pixels = new bool[width, Rows];
        var perRow = width / 4;
        for (var row = 0; row < Rows; row++)
        {
            for (var d = 0; d < perRow; d++)
            {
                var nibble = HexValue(digits[(row * perRow) + d]);
                if (nibble < 0)
                {
                    return false;
                }

                for (var bit = 0; bit < 4; bit++)
                {
                    pixels[(d * 4) + bit, row] = (nibble & (8 >> bit)) != 0;
                }
            }
        }

        c = (char)code;
        bits = pixels;
        return true;
    }

    /// <summary>
    /// A glyph at a size that matches our font's capitals at <paramref name="scale"/>: 0 empty, 1
    /// outline, 2 ink, as <see cref="PixelFont.Render"/> draws ours. Its scale is the whole number
    /// nearest to the capitals' height over 16 (at least 1); the title face doubles with its
    /// diagonals rounded and gets the dark outline.
    /// </summary>
    public byte[,] Render(char c, PixelFontStyle style, int scale)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(scale, 1);
        var design = _glyphs[c];
        var factor = GlyphScale(style, scale);
        if (style == PixelFontStyle.Title && factor >= 2)
        {
            design = Doubled(design);
            factor /= 2;
        }

        else if (factor == 1)
        {
            design = Emboldened(design);
        }

        var pad = style == PixelFontStyle.Title ? 1 : 0;
        int w = design.GetLength(0) * factor, h = design.GetLength(1) * factor;
        var glyph = new byte[w + (2 * pad), h + (2 * pad)];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (design[x / factor, y / factor])
                {
                    glyph[x + pad, y + pad] = 2;
                }
            }
        }

        // Arabic letters join their neighbours across the glyph's edge, which an outline would cut.
        if (pad > 0 && !IsJoining(c))
        {
            PixelFont.OutlineGlyph(glyph);
        }

        return glyph;
    }

    /// <summary>
    /// Pen advance of a rendered glyph: its width (the glyphs carry their own space), less the title
    /// face's margins for Arabic letters, whose strokes run on into the next letter.
    /// </summary>
    public int Advance(char c, PixelFontStyle style, int scale)
    {
        var width = Render(c, style, scale).GetLength(0);
        return style == PixelFontStyle.Title && IsJoining(c) ? width - 2 : width;
    }

    /// <summary>The whole-number scale of these glyphs beside our capitals drawn at <paramref name="scale"/>.</summary>
    public static int GlyphScale(PixelFontStyle style, int scale)
    {
        var capitals = PixelFont.Height * scale * (style == PixelFontStyle.Title ? 2 : 1);
        return Math.Max(1, (int)Math.Round(capitals / (double)Rows, MidpointRounding.AwayFromZero));
    }

    /// <summary>
    /// Pixels a rendered glyph starts above the top of our capitals: it is centred on them (negative
    /// when it starts below).
    /// </summary>
    public static int Top(PixelFontStyle style, int scale)
    {
        var capitals = PixelFont.Height * scale * (style == PixelFontStyle.Title ? 2 : 1);
        return ((Rows * GlyphScale(style, scale)) - capitals) / 2;
    }

    private static UnifontGlyphs FromResource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The glyph subset '{name}' is missing from the content");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    private static bool IsJoining(char c) => c is >= '\u0600' and <= '\u06FF' or >= '\uFE70' and <= '\uFEFF';

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'A' and <= 'F' => c - 'A' + 10,
        >= 'a' and <= 'f' => c - 'a' + 10,
        _ => -1,
    };

    // Texts are drawn a little under their font's size, which drops a row and a column of each glyph:
    // one-pixel strokes get a second pixel to the right and below where two free pixels follow it,
    // so gaps and the holes of small rings stay open.
    private static bool[,] Emboldened(bool[,] design)
    {
        int w = design.GetLength(0), h = design.GetLength(1);
        bool At(int x, int y) => x >= 0 && y >= 0 && x < w && y < h && design[x, y];
        var bold = (bool[,])design.Clone();
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (!design[x, y])
                {
                    continue;
                }

                if (x + 1 < w && !At(x + 1, y) && !At(x + 2, y) && !At(x + 3, y))
                {
                    bold[x + 1, y] = true;
                }

                if (y + 1 < h && !At(x, y + 1) && !At(x, y + 2) && !At(x, y + 3))
                {
                    bold[x, y + 1] = true;
                }
            }
        }

        return bold;
    }

    // Each pixel becomes four; a corner takes the colour of the two neighbours it touches when those
    // agree and the other two do not, so strokes keep their slopes.
    private static bool[,] Doubled(bool[,] design)
    {
        int w = design.GetLength(0), h = design.GetLength(1);
        bool At(int x, int y) => x >= 0 && y >= 0 && x < w && y < h && design[x, y];
        var doubled = new bool[w * 2, h * 2];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = At(x, y);
                var a = At(x, y - 1);
                var b = At(x + 1, y);
                var l = At(x - 1, y);
                var d = At(x, y + 1);
                doubled[2 * x, 2 * y] = l == a && l != d && a != b ? a : p;
                doubled[(2 * x) + 1, 2 * y] = a == b && a != l && b != d ? b : p;
                doubled[2 * x, (2 * y) + 1] = d == l && d != b && l != a ? l : p;
                doubled[(2 * x) + 1, (2 * y) + 1] = b == d && b != a && d != l ? d : p;
            }
        }

        return doubled;
    }
}

using System.Collections.Concurrent;

namespace Content;

/// <summary>The two faces of our pixel font: the 5 x 7 body face and the title face drawn from it.</summary>
public enum PixelFontStyle
{
    /// <summary>5 x 7 glyphs, one-pixel strokes: made for small sizes.</summary>
    Body,

    /// <summary>The body glyphs doubled with their diagonals smoothed (10 x 14) and a one-pixel dark outline.</summary>
    Title,

    /// <summary>The body glyphs with a one-pixel dark outline (7 x 9): the title face at half the size.</summary>
    Outlined,
}

/// <summary>
/// Our own 5 x 7 pixel font: capitals, digits, ASCII punctuation, the curly quotes and dashes at
/// their low codes (145-148, 150, 151) and the measuring block here; the accented capitals, the
/// European punctuation and Cyrillic beside it. Lower case has no glyphs of its own (the kit's import
/// draws it with the capitals).
/// </summary>
public static partial class PixelFont
{
    public const int Width = 5;
    public const int Height = 7;

    // Seven rows of five columns each, '#' set.
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        [' '] = "..... ..... ..... ..... ..... ..... .....",
        ['!'] = "..#.. ..#.. ..#.. ..#.. ..#.. ..... ..#..",
        ['"'] = ".#.#. .#.#. ..... ..... ..... ..... .....",
        ['#'] = ".#.#. .#.#. ##### .#.#. ##### .#.#. .#.#.",
        ['$'] = "..#.. .#### #.#.. .###. ..#.# ####. ..#..",
        ['%'] = "##... ##..# ...#. ..#.. .#... #..## ...##",
        ['&'] = ".##.. #..#. #.#.. .#... #.#.# #..#. .##.#",
        ['\''] = "..#.. ..#.. ..... ..... ..... ..... .....",
        ['('] = "...#. ..#.. .#... .#... .#... ..#.. ...#.",
        [')'] = ".#... ..#.. ...#. ...#. ...#. ..#.. .#...",
        ['*'] = "..... ..#.. #.#.# .###. #.#.# ..#.. .....",
        ['+'] = "..... ..#.. ..#.. ##### ..#.. ..#.. .....",
        [','] = "..... ..... ..... ..... .##.. ..#.. .#...",
        ['-'] = "..... ..... ..... ##### ..... ..... .....",
        ['.'] = "..... ..... ..... ..... ..... .##.. .##..",
        ['/'] = "..... ....# ...#. ..#.. .#... #.... .....",
        ['0'] = ".###. #...# #..## #.#.# ##..# #...# .###.",
        ['1'] = "..#.. .##.. ..#.. ..#.. ..#.. ..#.. .###.",
        ['2'] = ".###. #...# ....# ...#. ..#.. .#... #####",
        ['3'] = "##### ...#. ..#.. ...#. ....# #...# .###.",
        ['4'] = "...#. ..##. .#.#. #..#. ##### ...#. ...#.",
        ['5'] = "##### #.... ####. ....# ....# #...# .###.",
        ['6'] = "..##. .#... #.... ####. #...# #...# .###.",
        ['7'] = "##### ....# ...#. ..#.. .#... .#... .#...",
        ['8'] = ".###. #...# #...# .###. #...# #...# .###.",
        ['9'] = ".###. #...# #...# .#### ....# ...#. .##..",
        [':'] = "..... .##.. .##.. ..... .##.. .##.. .....",
        [';'] = "..... .##.. .##.. ..... .##.. ..#.. .#...",
        ['<'] = "...#. ..#.. .#... #.... .#... ..#.. ...#.",
        ['='] = "..... ..... ##### ..... ##### ..... .....",
        ['>'] = ".#... ..#.. ...#. ....# ...#. ..#.. .#...",
        ['?'] = ".###. #...# ....# ...#. ..#.. ..... ..#..",
        ['@'] = ".###. #...# ....# .##.# #.#.# #.#.# .###.",
        ['A'] = ".###. #...# #...# ##### #...# #...# #...#",
        ['B'] = "####. #...# #...# ####. #...# #...# ####.",
        ['C'] = ".###. #...# #.... #.... #.... #...# .###.",
        ['D'] = "###.. #..#. #...# #...# #...# #..#. ###..",
        ['E'] = "##### #.... #.... ####. #.... #.... #####",
        ['F'] = "##### #.... #.... ####. #.... #.... #....",
        ['G'] = ".###. #...# #.... #.### #...# #...# .####",
        ['H'] = "#...# #...# #...# ##### #...# #...# #...#",
        ['I'] = "###.. .#... .#... .#... .#... .#... ###..",
        ['J'] = "..### ...#. ...#. ...#. ...#. #..#. .##..",
        ['K'] = "#...# #..#. #.#.. ##... #.#.. #..#. #...#",
        ['L'] = "#.... #.... #.... #.... #.... #.... #####",
        ['M'] = "#...# ##.## #.#.# #.#.# #...# #...# #...#",
        ['N'] = "#...# #...# ##..# #.#.# #..## #...# #...#",
        ['O'] = ".###. #...# #...# #...# #...# #...# .###.",
        ['P'] = "####. #...# #...# ####. #.... #.... #....",
        ['Q'] = ".###. #...# #...# #...# #.#.# #..#. .##.#",
        ['R'] = "####. #...# #...# ####. #.#.. #..#. #...#",
        ['S'] = ".#### #.... #.... .###. ....# ....# ####.",
        ['T'] = "##### ..#.. ..#.. ..#.. ..#.. ..#.. ..#..",
        ['U'] = "#...# #...# #...# #...# #...# #...# .###.",
        ['V'] = "#...# #...# #...# #...# #...# .#.#. ..#..",
        ['W'] = "#...# #...# #...# #.#.# #.#.# #.#.# .#.#.",
        ['X'] = "#...# #...# .#.#. ..#.. .#.#. #...# #...#",
        ['Y'] = "#...# #...# .#.#. ..#.. ..#.. ..#.. ..#..",
        ['Z'] = "##### ....# ...#. ..#.. .#... #.... #####",
        ['['] = ".###. .#... .#... .#... .#... .#... .###.",
        ['\\'] = "..... #.... .#... ..#.. ...#. ....# .....",
        [']'] = ".###. ...#. ...#. ...#. ...#. ...#. .###.",
        ['^'] = "..#.. .#.#. #...# ..... ..... ..... .....",
        ['_'] = "..... ..... ..... ..... ..... ..... #####",
        ['`'] = ".#... ..#.. ..... ..... ..... ..... .....",
        ['{'] = "...#. ..#.. ..#.. .#... ..#.. ..#.. ...#.",
        ['|'] = "..#.. ..#.. ..#.. ..#.. ..#.. ..#.. ..#..",
        ['}'] = ".#... ..#.. ..#.. ...#. ..#.. ..#.. .#...",
        ['~'] = "..... ..... .#... #.#.# ...#. ..... .....",
        [(char)145] = "...#. ..#.. ..#.. ..... ..... ..... .....",
        [(char)146] = "..#.. ..#.. .#... ..... ..... ..... .....",
        [(char)147] = ".#.#. #.#.. #.#.. ..... ..... ..... .....",
        [(char)148] = ".#.#. .#.#. #.#.. ..... ..... ..... .....",
        [(char)150] = "..... ..... ..... .###. ..... ..... .....",
        [(char)151] = "..... ..... ..... ##### ..... ..... .....",
        ['\u2588'] = "##### ##### ##### ##### ##### ##### #####",
    };

    /// <summary>The characters that have a glyph, in code order.</summary>
    public static IReadOnlyList<char> Characters => field ??= Glyphs.Keys.Concat(Marked.Keys).Order().ToArray();

    public static bool Has(char c) => Design(c) is not null;

    /// <summary>Font pixels a glyph reaches above the capitals (its accent), 0 for most.</summary>
    public static int Above(char c) => Design(c)?.Above ?? 0;

    /// <summary>Font pixels a glyph reaches below the baseline (a cedilla, a tail), 0 for most.</summary>
    public static int Below(char c) => Design(c) is { } d ? d.Rows - d.Above - Height : 0;

    /// <summary>
    /// Whether the glyph's pixel (column, row from the top of the capitals; accents have rows above 0)
    /// is set; lower case reads the capitals.
    /// </summary>
    public static bool IsSet(char c, int column, int row)
    {
        if (Design(c) is not { } d || column < 0 || column >= Width || row < -d.Above || row >= d.Rows - d.Above)
        {
            return false;
        }

        return d.Pattern[((row + d.Above) * (Width + 1)) + column] == '#';
    }

    /// <summary>
    /// A glyph drawn in a face at a whole-number scale, cropped to its inked columns (digits and the
    /// blank keep the full width, so counters do not jitter): 0 empty, 1 outline, 2 ink. Its rows run
    /// from the top of its accent to the foot of its tail (see <see cref="Top"/>). Drawn once per face
    /// and scale and shared (never written to): the generators ask for the same glyphs thousands of times.
    /// </summary>
    public static byte[,] Render(char c, PixelFontStyle style, int scale)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(scale, 1);
        return Rendered.GetOrAdd((c, style, scale), static key => Draw(key.C, key.Style, key.Scale));
    }

    private static readonly ConcurrentDictionary<(char C, PixelFontStyle Style, int Scale), byte[,]> Rendered = new();

    private static byte[,] Draw(char c, PixelFontStyle style, int scale)
    {
        var (left, width) = Span(c);
        var design = style == PixelFontStyle.Title ? Smoothed(c, left, width) : Plain(c, left, width);
        var pad = style == PixelFontStyle.Body ? 0 : 1;
        var w = design.GetLength(0) * scale;
        var h = design.GetLength(1) * scale;
        var glyph = new byte[w + (2 * pad), h + (2 * pad)];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (design[x / scale, y / scale])
                {
                    glyph[x + pad, y + pad] = 2;
                }
            }
        }

        if (pad > 0)
        {
            OutlineGlyph(glyph);
        }

        return glyph;
    }

    /// <summary>Pixels of a rendered glyph above the top of the capitals: the room its accent takes.</summary>
    public static int Top(char c, PixelFontStyle style, int scale)
    {
        var above = Above(c);
        return style == PixelFontStyle.Title && above > 0 ? ((2 * above) + 1) * scale : above * scale;
    }

    /// <summary>Pen advance of a rendered glyph: its width and one scaled pixel of space (the outline is its own space).</summary>
    public static int Advance(char c, PixelFontStyle style, int scale)
    {
        var width = Render(c, style, scale).GetLength(0);
        return style == PixelFontStyle.Body ? width + scale : width;
    }

    /// <summary>
    /// The face and scale that draw a text at half the size of the given ones: the doubled faces at half
    /// their scale, the title face's single size as the outlined body face; the body face at its single
    /// size stays, since no smaller glyphs are legible.
    /// </summary>
    public static (PixelFontStyle Style, int Scale) HalfFace(PixelFontStyle style, int scale) => (style, scale) switch
    {
        (PixelFontStyle.Title, 1) => (PixelFontStyle.Outlined, 1),
        (_, 1) => (style, 1),
        _ => (style, scale / 2),
    };

    private static (int Left, int Width) Span(char c)
    {
        if (c is ' ' or '\u00A0' or (>= '0' and <= '9'))
        {
            return c is ' ' or '\u00A0' ? (0, 3) : (0, Width);
        }

        int first = Width, last = -1;
        var above = Above(c);
        var rows = above + Height + Below(c);
        for (var x = 0; x < Width; x++)
        {
            for (var y = -above; y < rows - above; y++)
            {
                if (IsSet(c, x, y))
                {
                    first = Math.Min(first, x);
                    last = Math.Max(last, x);
                }
            }
        }

        return last < 0 ? (0, 3) : (first, last - first + 1);
    }

    private static bool[,] Plain(char c, int left, int width)
    {
        var above = Above(c);
        var rows = above + Height + Below(c);
        var design = new bool[width, rows];
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < width; x++)
            {
                design[x, y] = IsSet(c, left + x, y - above);
            }
        }

        return design;
    }

    // Doubles the glyph and rounds its diagonals: each pixel becomes four, a corner taking the
    // colour of the two neighbours it touches when those agree and the other two do not. A mark is
    // rounded by itself and lifted one row off its capital, so the two stay apart.
    private static bool[,] Smoothed(char c, int left, int width)
    {
        var above = Above(c);
        var rows = above + Height + Below(c);
        var lift = above > 0 ? 1 : 0;
        var design = new bool[width * 2, (rows * 2) + lift];
        for (var y = 0; y < rows; y++)
        {
            var mark = y < above;
            var top = mark ? 2 * y : (2 * y) + lift;

            for (var x = 0; x < width; x++)
            {
                bool At(int dx, int dy) => dx >= 0 && dx < width && (dy < above) == mark && IsSet(c, left + dx, dy - above);
                var p = At(x, y);
                var a = At(x, y - 1);
                var b = At(x + 1, y);
                var l = At(x - 1, y);
                var d = At(x, y + 1);
                design[2 * x, top] = l == a && l != d && a != b ? a : p;
                design[(2 * x) + 1, top] = a == b && a != l && b != d ? b : p;
                design[2 * x, top + 1] = d == l && d != b && l != a ? l : p;
                design[(2 * x) + 1, top + 1] = b == d && b != a && d != l ? d : p;
            }
        }

        return design;
    }

    /// <summary>Marks with 1 every empty pixel next to ink (diagonals included): the title face's outline.</summary>
    internal static void OutlineGlyph(byte[,] glyph)
    {
        int w = glyph.GetLength(0), h = glyph.GetLength(1);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (glyph[x, y] != 0)
                {
                    continue;
                }

                for (var dy = -1; dy <= 1 && glyph[x, y] == 0; dy++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx >= 0 && ny >= 0 && nx < w && ny < h && glyph[nx, ny] == 2)
                        {
                            glyph[x, y] = 1;
                            break;
                        }
                    }
                }
            }
        }
    }
}

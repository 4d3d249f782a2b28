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
/// their low codes (145-148, 150, 151) and the measuring block. Lower case has no glyphs of its own
/// (the kit's import draws it with the capitals).
/// </summary>
public static class PixelFont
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
    public static IReadOnlyList<char> Characters { get; } = Glyphs.Keys.Order().ToArray();

    public static bool Has(char c) => Glyphs.ContainsKey(c) || Glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>Whether the glyph's pixel (column, row from the top) is set; lower case reads the capitals.</summary>
    public static bool IsSet(char c, int column, int row)
    {
        if (column < 0 || row < 0 || column >= Width || row >= Height)
        {
            return false;
        }

        if (!Glyphs.TryGetValue(c, out var rows) && !Glyphs.TryGetValue(char.ToUpperInvariant(c), out rows))
        {
            return false;
        }

        return rows[(row * (Width + 1)) + column] == '#';
    }

    /// <summary>
    /// A glyph drawn in a face at a whole-number scale, cropped to its inked columns (digits and the
    /// blank keep the full width, so counters do not jitter): 0 empty, 1 outline, 2 ink.
    /// </summary>
    public static byte[,] Render(char c, PixelFontStyle style, int scale)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(scale, 1);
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
            Outline(glyph);
        }

        return glyph;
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
        if (c is ' ' or (>= '0' and <= '9'))
        {
            return c == ' ' ? (0, 3) : (0, Width);
        }

        int first = Width, last = -1;
        for (var x = 0; x < Width; x++)
        {
            for (var y = 0; y < Height; y++)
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
        var design = new bool[width, Height];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                design[x, y] = IsSet(c, left + x, y);
            }
        }

        return design;
    }

    // Doubles the glyph and rounds its diagonals: each pixel becomes four, a corner taking the
    // colour of the two neighbours it touches when those agree and the other two do not.
    private static bool[,] Smoothed(char c, int left, int width)
    {
        var design = new bool[width * 2, Height * 2];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                bool At(int dx, int dy) => dx >= 0 && dx < width && IsSet(c, left + dx, dy);
                var p = At(x, y);
                var a = At(x, y - 1);
                var b = At(x + 1, y);
                var l = At(x - 1, y);
                var d = At(x, y + 1);
                design[2 * x, 2 * y] = l == a && l != d && a != b ? a : p;
                design[(2 * x) + 1, 2 * y] = a == b && a != l && b != d ? b : p;
                design[2 * x, (2 * y) + 1] = d == l && d != b && l != a ? l : p;
                design[(2 * x) + 1, (2 * y) + 1] = b == d && b != a && d != l ? d : p;
            }
        }

        return design;
    }

    private static void Outline(byte[,] glyph)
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

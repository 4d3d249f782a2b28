namespace Content;

/// <summary>
/// Our own 3 x 5 pixel font: capitals, digits, ASCII punctuation, the curly quotes and dashes at
/// their low codes (145-148, 150, 151) and the measuring block. Lower case has no glyphs of its own
/// (the import draws it with the capitals).
/// </summary>
public static class PixelFont
{
    public const int Width = 3;
    public const int Height = 5;

    /// <summary>Pen advance in font pixels (one column of space).</summary>
    public const int Advance = 4;

    // Five rows of three columns each, '#' set.
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        [' '] = "... ... ... ... ...",
        ['!'] = ".#. .#. .#. ... .#.",
        ['"'] = "#.# #.# ... ... ...",
        ['#'] = "#.# ### #.# ### #.#",
        ['$'] = ".## ##. .#. .## ##.",
        ['%'] = "#.. ..# .#. #.. ..#",
        ['&'] = ".#. #.# .#. #.# .##",
        ['\''] = ".#. .#. ... ... ...",
        ['('] = "..# .#. .#. .#. ..#",
        [')'] = "#.. .#. .#. .#. #..",
        ['*'] = "... #.# .#. #.# ...",
        ['+'] = "... .#. ### .#. ...",
        [','] = "... ... ... .#. #..",
        ['-'] = "... ... ### ... ...",
        ['.'] = "... ... ... ... .#.",
        ['/'] = "..# ..# .#. #.. #..",
        ['0'] = "### #.# #.# #.# ###",
        ['1'] = ".#. ##. .#. .#. ###",
        ['2'] = "##. ..# .#. #.. ###",
        ['3'] = "##. ..# .#. ..# ##.",
        ['4'] = "#.# #.# ### ..# ..#",
        ['5'] = "### #.. ##. ..# ##.",
        ['6'] = ".## #.. ### #.# ###",
        ['7'] = "### ..# .#. .#. .#.",
        ['8'] = "### #.# ### #.# ###",
        ['9'] = "### #.# ### ..# ##.",
        [':'] = "... .#. ... .#. ...",
        [';'] = "... .#. ... .#. #..",
        ['<'] = "..# .#. #.. .#. ..#",
        ['='] = "... ### ... ### ...",
        ['>'] = "#.. .#. ..# .#. #..",
        ['?'] = "##. ..# .#. ... .#.",
        ['@'] = ".#. #.# ### #.. .##",
        ['A'] = ".#. #.# ### #.# #.#",
        ['B'] = "##. #.# ##. #.# ##.",
        ['C'] = ".## #.. #.. #.. .##",
        ['D'] = "##. #.# #.# #.# ##.",
        ['E'] = "### #.. ##. #.. ###",
        ['F'] = "### #.. ##. #.. #..",
        ['G'] = ".## #.. #.# #.# .##",
        ['H'] = "#.# #.# ### #.# #.#",
        ['I'] = "### .#. .#. .#. ###",
        ['J'] = "..# ..# ..# #.# .#.",
        ['K'] = "#.# #.# ##. #.# #.#",
        ['L'] = "#.. #.. #.. #.. ###",
        ['M'] = "#.# ### ### #.# #.#",
        ['N'] = "##. #.# #.# #.# #.#",
        ['O'] = ".#. #.# #.# #.# .#.",
        ['P'] = "##. #.# ##. #.. #..",
        ['Q'] = ".#. #.# #.# ##. .##",
        ['R'] = "##. #.# ##. #.# #.#",
        ['S'] = ".## #.. .#. ..# ##.",
        ['T'] = "### .#. .#. .#. .#.",
        ['U'] = "#.# #.# #.# #.# ###",
        ['V'] = "#.# #.# #.# #.# .#.",
        ['W'] = "#.# #.# ### ### #.#",
        ['X'] = "#.# #.# .#. #.# #.#",
        ['Y'] = "#.# #.# .#. .#. .#.",
        ['Z'] = "### ..# .#. #.. ###",
        ['['] = "##. #.. #.. #.. ##.",
        ['\\'] = "#.. #.. .#. ..# ..#",
        [']'] = ".## ..# ..# ..# .##",
        ['^'] = ".#. #.# ... ... ...",
        ['_'] = "... ... ... ... ###",
        ['`'] = "#.. .#. ... ... ...",
        ['{'] = "..# .#. ##. .#. ..#",
        ['|'] = ".#. .#. .#. .#. .#.",
        ['}'] = "#.. .#. .## .#. #..",
        ['~'] = "... ##. .## ... ...",
        [(char)145] = "..# .#. ... ... ...",
        [(char)146] = ".#. #.. ... ... ...",
        [(char)147] = "#.# #.# ... ... ...",
        [(char)148] = "#.# #.# ... ... ...",
        [(char)150] = "... ... ##. ... ...",
        [(char)151] = "... ... ### ... ...",
        ['\u2588'] = "### ### ### ### ###",
    };

    /// <summary>The characters that have a glyph, in code order.</summary>
    public static IReadOnlyList<char> Characters { get; } = Glyphs.Keys.Order().ToArray();

    public static bool Has(char c) => Glyphs.ContainsKey(c);

    /// <summary>Whether the glyph's pixel (column, row from the top) is set; lower case reads the capitals.</summary>
    public static bool IsSet(char c, int column, int row)
    {
        if (!Glyphs.TryGetValue(c, out var rows) && !Glyphs.TryGetValue(char.ToUpperInvariant(c), out rows))
        {
            return false;
        }

        return rows[(row * (Width + 1)) + column] == '#';
    }
}

/*
 * Turns a character into the rows of its glyph for the whole font. Has, Above, Below and IsSet go
 * through Design, and the drawing code reads pixels through IsSet, so a letter added to these
 * tables is drawn with no further change. BuildMarked merges the seven-row glyphs here with
 * accented letters put together from a base letter and a mark, and Marked keeps the result.
 * DesignOf looks there first, then in the basic table, and wraps either kind in a GlyphDesign that
 * tells how far it reaches past the capitals.
 */
namespace Content;

/// <summary>
/// The glyphs of our pixel font beyond ASCII: the accented capitals of the European languages the
/// game speaks (each its base letter with a mark two rows above, or a tail one row below), their
/// punctuation, and the Cyrillic capitals. Rows run from the top of the mark to the foot of the tail.
/// </summary>
public static partial class PixelFont
{
    /// <summary>
    /// Pattern holds Rows groups of five characters with one space between them, a stride of six
    /// that IsSet counts on. Above is the number of rows before the top of the capital; what
    /// remains past Height hangs below. É has 9 rows with 2 above, Ç has 8 with 0 above and so 1
    /// below.
    /// </summary>
    private sealed record GlyphDesign(string Pattern, int Rows, int Above);

    private enum Mark
    {
        Grave,
        Acute,
        Circumflex,
        Tilde,
        Diaeresis,
        Ring,
        Breve,
        /// <summary>
        /// The one mark that hangs below its letter, with a single row; BuildMarked tests for it
        /// and treats each other value as two rows above.
        /// </summary>
        Cedilla,
    }

    // Marks above: two rows, the lower one next to the capital.
    private static readonly Dictionary<Mark, string> MarkRows = new()
    {
        [Mark.Grave] = ".#... ..#..",
        [Mark.Acute] = "...#. ..#..",
        [Mark.Circumflex] = "..#.. .#.#.",
        [Mark.Tilde] = ".#..# #.##.",
        [Mark.Diaeresis] = ".#.#. .....",
        [Mark.Ring] = "..#.. .#.#.",
        [Mark.Breve] = ".#.#. ..#..",
        [Mark.Cedilla] = "..##.",
    };

    /// <summary>
    /// Each base must have an entry in Glyphs or MoreGlyphs, or building the table throws. Lower
    /// case needs no entries, since Design falls back to the capital: é finds É.
    /// </summary>
    private static readonly (char Letter, char Base, Mark Mark)[] MarkedLetters =
    [
        ('\u00C0', 'A', Mark.Grave), ('\u00C1', 'A', Mark.Acute), ('\u00C2', 'A', Mark.Circumflex), ('\u00C3', 'A', Mark.Tilde),
        ('\u00C4', 'A', Mark.Diaeresis), ('\u00C5', 'A', Mark.Ring), ('\u00C7', 'C', Mark.Cedilla),
        ('\u00C8', 'E', Mark.Grave), ('\u00C9', 'E', Mark.Acute), ('\u00CA', 'E', Mark.Circumflex), ('\u00CB', 'E', Mark.Diaeresis),
        ('\u00CC', 'I', Mark.Grave), ('\u00CD', 'I', Mark.Acute), ('\u00CE', 'I', Mark.Circumflex), ('\u00CF', 'I', Mark.Diaeresis),
        ('\u00D1', 'N', Mark.Tilde),
        ('\u00D2', 'O', Mark.Grave), ('\u00D3', 'O', Mark.Acute), ('\u00D4', 'O', Mark.Circumflex), ('\u00D5', 'O', Mark.Tilde),
        ('\u00D6', 'O', Mark.Diaeresis),
        ('\u00D9', 'U', Mark.Grave), ('\u00DA', 'U', Mark.Acute), ('\u00DB', 'U', Mark.Circumflex), ('\u00DC', 'U', Mark.Diaeresis),
        ('\u0178', 'Y', Mark.Diaeresis),
        ('\u0401', '\u0415', Mark.Diaeresis), ('\u0419', '\u0418', Mark.Breve),
    ];

    // Capitals and signs of their own, seven rows each.
    private static readonly Dictionary<char, string> MoreGlyphs = new()
    {
        ['\u00A0'] = "..... ..... ..... ..... ..... ..... .....",
        ['\u00A1'] = "..#.. ..... ..#.. ..#.. ..#.. ..#.. ..#..",
        ['\u00AB'] = "..... ..#.# .#.#. #.#.. .#.#. ..#.# .....",
        ['\u00B0'] = ".##.. #..#. .##.. ..... ..... ..... .....",
        ['\u00B7'] = "..... ..... ..... .##.. .##.. ..... .....",
        ['\u00BB'] = "..... #.#.. .#.#. ..#.# .#.#. #.#.. .....",
        ['\u00BF'] = "..#.. ..... ..#.. .#... #.... #...# .###.",
        ['\u00AA'] = ".###. ....# .#### #...# .#### ..... #####",
        ['\u00BA'] = ".###. #...# #...# #...# .###. ..... #####",
        ['\u00C6'] = ".#### #.#.. #.#.. ##### #.#.. #.#.. #.###",
        ['\u00DF'] = ".##.. #..#. #..#. #.##. #...# #...# #.##.",
        ['\u0152'] = ".#### #.#.. #.#.. #.### #.#.. #.#.. .####",
        ['\u1E9E'] = ".##.. #..#. #..#. #.##. #...# #...# #.##.",
        ['\u20AC'] = "..### .#... ####. .#... ####. .#... ..###",

        // Cyrillic capitals; those drawn like Latin ones share their rows.
        ['\u0410'] = ".###. #...# #...# ##### #...# #...# #...#",
        ['\u0411'] = "##### #.... #.... ####. #...# #...# ####.",
        ['\u0412'] = "####. #...# #...# ####. #...# #...# ####.",
        ['\u0413'] = "##### #.... #.... #.... #.... #.... #....",
        ['\u0414'] = "..##. .#.#. .#.#. .#.#. .#.#. ##### #...#",
        ['\u0415'] = "##### #.... #.... ####. #.... #.... #####",
        ['\u0416'] = "#.#.# #.#.# .###. ..#.. .###. #.#.# #.#.#",
        ['\u0417'] = ".###. #...# ....# ..##. ....# #...# .###.",
        ['\u0418'] = "#...# #...# #..## #.#.# ##..# #...# #...#",
        ['\u041A'] = "#...# #..#. #.#.. ##... #.#.. #..#. #...#",
        ['\u041B'] = "..### .#..# .#..# .#..# .#..# .#..# #...#",
        ['\u041C'] = "#...# ##.## #.#.# #.#.# #...# #...# #...#",
        ['\u041D'] = "#...# #...# #...# ##### #...# #...# #...#",
        ['\u041E'] = ".###. #...# #...# #...# #...# #...# .###.",
        ['\u041F'] = "##### #...# #...# #...# #...# #...# #...#",
        ['\u0420'] = "####. #...# #...# ####. #.... #.... #....",
        ['\u0421'] = ".###. #...# #.... #.... #.... #...# .###.",
        ['\u0422'] = "##### ..#.. ..#.. ..#.. ..#.. ..#.. ..#..",
        ['\u0423'] = "#...# #...# #...# .#### ....# #...# .###.",
        ['\u0424'] = "..#.. .###. #.#.# #.#.# #.#.# .###. ..#..",
        ['\u0425'] = "#...# #...# .#.#. ..#.. .#.#. #...# #...#",
        ['\u0426'] = "#..#. #..#. #..#. #..#. #..#. ##### ....#",
        ['\u0427'] = "#...# #...# #...# .#### ....# ....# ....#",
        ['\u0428'] = "#.#.# #.#.# #.#.# #.#.# #.#.# #.#.# #####",
        ['\u0429'] = "#.#.# #.#.# #.#.# #.#.# #.#.# ##### ....#",
        ['\u042A'] = "##... .#... .#... .###. .#..# .#..# .###.",
        ['\u042B'] = "#...# #...# #...# ##..# #.#.# #.#.# ##..#",
        ['\u042C'] = "#.... #.... #.... ####. #...# #...# ####.",
        ['\u042D'] = ".###. #...# ....# .###. ....# #...# .###.",
        ['\u042E'] = "#..#. #.#.# #.#.# ###.# #.#.# #.#.# #..#.",
        ['\u042F'] = ".#### #...# #...# .#### ..#.# .#..# #...#",
    };

    // Built on first use: it reads the tables of both parts of the class.
    private static Dictionary<char, GlyphDesign> Marked => field ??= BuildMarked();

    /// <summary>
    /// The exact character is tried before its capital, so a sign with its own rows, such as ß,
    /// keeps them. The result is null when neither form has a glyph; Has then says false and IsSet
    /// reads as empty.
    /// </summary>
    private static GlyphDesign? Design(char c) => DesignOf(c) ?? DesignOf(char.ToUpperInvariant(c));

    /// <summary>
    /// Basic glyphs have no mark, so they are wrapped as Height rows with none above.
    /// </summary>
    private static GlyphDesign? DesignOf(char c) =>
        Marked.TryGetValue(c, out var marked) ? marked
        : Glyphs.TryGetValue(c, out var rows) ? new GlyphDesign(rows, Height, 0)
        : null;

    private static Dictionary<char, GlyphDesign> BuildMarked()
    {
        var designs = MoreGlyphs.ToDictionary(g => g.Key, g => new GlyphDesign(g.Value, Height, 0));
        foreach (var (letter, letterBase, mark) in MarkedLetters)
        {
            // Latin bases come from the basic table; the Cyrillic bases of U+0401 and U+0419 are
            // found in MoreGlyphs.
            var rows = Glyphs.TryGetValue(letterBase, out var latin) ? latin : MoreGlyphs[letterBase];
            // The joining space keeps the six-character stride across the seam. The row count must
            // match the joined text, because IsSet uses it as its bound: 7 + 1 for a tail, 2 + 7
            // for a mark on top, where Above = 2 moves row 0 back to the top of the capital.
            designs[letter] = mark == Mark.Cedilla
                ? new GlyphDesign(rows + " " + MarkRows[mark], Height + 1, 0)
                : new GlyphDesign(MarkRows[mark] + " " + rows, Height + 2, 2);
        }

        return designs;
    }
}

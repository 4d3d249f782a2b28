using System.Text;

namespace Platform.Text;

/// <summary>
/// Arabic text as a left-to-right bitmap font draws it: each letter in the form its neighbours ask
/// for (isolated, final, initial, medial; lam with alef as one ligature), and each line in visual
/// order, right to left, with runs of Latin letters and digits kept left to right and brackets
/// mirrored. Lines without Arabic letters come back unchanged.
/// </summary>
public static class ArabicShaping
{
    private const char Lam = '\u0644';

    // Letters U+0621 to U+064A: the isolated form in Presentation Forms-B, and how many forms follow it
    // (1: no joining, 2: joins only to the letter before, 4: joins on both sides). 0: not shaped.
    private static readonly (char Isolated, int Forms)[] Letters = BuildLetters();

    private static readonly Dictionary<char, char> LamAlef = new()
    {
        ['\u0622'] = '\uFEF5',
        ['\u0623'] = '\uFEF7',
        ['\u0625'] = '\uFEF9',
        ['\u0627'] = '\uFEFB',
    };

    private static readonly Dictionary<char, char> Mirrored = new()
    {
        ['('] = ')', [')'] = '(', ['['] = ']', [']'] = '[', ['{'] = '}', ['}'] = '{', ['<'] = '>', ['>'] = '<',
        ['\u00AB'] = '\u00BB', ['\u00BB'] = '\u00AB',
    };

    /// <summary>Whether the text holds an Arabic letter or sign (U+0600 to U+06FF).</summary>
    public static bool ContainsArabic(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
        {
            if (IsArabic(c))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The text with its letters shaped and every line in visual order (line feeds kept).</summary>
    public static string Visual(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!ContainsArabic(text))
        {
            return text;
        }

        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            lines[i] = ContainsArabic(lines[i]) ? Reorder(Shape(lines[i])) : lines[i];
        }

        return string.Join('\n', lines);
    }

    /// <summary>The letters in their joined forms, still in logical order.</summary>
    public static string Shape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var result = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var forms = FormsOf(c);
            if (forms == 0)
            {
                result.Append(c);
                continue;
            }

            var previous = Neighbour(text, i, -1);
            var joinsBefore = previous >= 0 && FormsOf(text[previous]) == 4;
            var next = Neighbour(text, i, +1);

            // Lam and the alef after it become one glyph, which joins only to the letter before.
            if (c == Lam && next >= 0 && LamAlef.TryGetValue(text[next], out var ligature))
            {
                result.Append((char)(ligature + (joinsBefore ? 1 : 0)));
                i = next;
                continue;
            }

            var joinsAfter = forms == 4 && next >= 0 && FormsOf(text[next]) >= 2;
            var isolated = Letters[c - '\u0621'].Isolated;
            var offset = (joinsBefore && forms >= 2, joinsAfter) switch
            {
                (true, true) => 3,
                (false, true) => 2,
                (true, false) => 1,
                _ => 0,
            };
            result.Append((char)(isolated + offset));
        }

        return result.ToString();
    }

    // Right to left: runs of Latin letters and digits (with the blanks and signs between them) stay in
    // their order; everything else is reversed, brackets mirrored.
    private static string Reorder(string line)
    {
        var runs = new List<(int Start, int Length, bool LeftToRight)>();
        var i = 0;
        while (i < line.Length)
        {
            var ltr = IsLeftToRight(line[i]);
            var start = i;
            if (ltr)
            {
                var end = i;
                while (i < line.Length && !IsRightToLeft(line[i]))
                {
                    if (IsLeftToRight(line[i]))
                    {
                        end = i;
                    }

                    i++;
                }

                // Blanks and signs after the last Latin letter or digit belong to the Arabic around it,
                // but for the closing brackets of the run's own opening ones.
                var open = 0;
                for (var k = start; k <= end; k++)
                {
                    open += line[k] is '(' or '[' or '{' ? 1 : line[k] is ')' or ']' or '}' ? -1 : 0;
                }

                while (open > 0 && end + 1 < line.Length && line[end + 1] is ')' or ']' or '}')
                {
                    end++;
                    open--;
                }

                i = end + 1;
            }
            else
            {
                i++;
                while (i < line.Length && !IsLeftToRight(line[i]))
                {
                    i++;
                }
            }

            runs.Add((start, i - start, ltr));
        }

        var visual = new StringBuilder(line.Length);
        for (var r = runs.Count - 1; r >= 0; r--)
        {
            var (start, length, ltr) = runs[r];
            if (ltr)
            {
                visual.Append(line, start, length);
                continue;
            }

            for (var k = start + length - 1; k >= start; k--)
            {
                visual.Append(Mirrored.TryGetValue(line[k], out var m) ? m : line[k]);
            }
        }

        return visual.ToString();
    }

    private static bool IsArabic(char c) => c is >= '\u0600' and <= '\u06FF' or >= '\uFE70' and <= '\uFEFF';

    private static bool IsRightToLeft(char c) => IsArabic(c);

    private static bool IsLeftToRight(char c) => char.IsAsciiLetterOrDigit(c) || (char.IsLetterOrDigit(c) && !IsArabic(c));

    // Harakat and other marks are transparent to joining.
    private static bool IsMark(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670';

    private static int Neighbour(string text, int i, int step)
    {
        for (var k = i + step; k >= 0 && k < text.Length; k += step)
        {
            if (!IsMark(text[k]))
            {
                return k;
            }
        }

        return -1;
    }

    private static int FormsOf(char c) => c is >= '\u0621' and <= '\u064A' ? Letters[c - '\u0621'].Forms : 0;

    private static (char, int)[] BuildLetters()
    {
        var letters = new (char, int)[0x064A - 0x0621 + 1];
        void Set(char letter, int isolated, int forms) => letters[letter - '\u0621'] = ((char)isolated, forms);

        // hamza, then the letters that join only to the letter before, then those that join on both sides
        Set('\u0621', 0xFE80, 1);
        foreach (var (letter, isolated) in new[]
        {
            ('\u0622', 0xFE81), ('\u0623', 0xFE83), ('\u0624', 0xFE85), ('\u0625', 0xFE87), ('\u0627', 0xFE8D), ('\u0629', 0xFE93),
            ('\u062F', 0xFEA9), ('\u0630', 0xFEAB), ('\u0631', 0xFEAD), ('\u0632', 0xFEAF), ('\u0648', 0xFEED), ('\u0649', 0xFEEF),
        })
        {
            Set(letter, isolated, 2);
        }

        foreach (var (letter, isolated) in new[]
        {
            ('\u0626', 0xFE89), ('\u0628', 0xFE8F), ('\u062A', 0xFE95), ('\u062B', 0xFE99), ('\u062C', 0xFE9D), ('\u062D', 0xFEA1),
            ('\u062E', 0xFEA5), ('\u0633', 0xFEB1), ('\u0634', 0xFEB5), ('\u0635', 0xFEB9), ('\u0636', 0xFEBD), ('\u0637', 0xFEC1),
            ('\u0638', 0xFEC5), ('\u0639', 0xFEC9), ('\u063A', 0xFECD), ('\u0641', 0xFED1), ('\u0642', 0xFED5), ('\u0643', 0xFED9),
            ('\u0644', 0xFEDD), ('\u0645', 0xFEE1), ('\u0646', 0xFEE5), ('\u0647', 0xFEE9), ('\u064A', 0xFEF1),
        })
        {
            Set(letter, isolated, 4);
        }

        return letters;
    }
}

using System.Globalization;
using System.Text;

namespace Host.Replay;

/// <summary>
/// Passes lines on with every control or layout character inside a line written as \uXXXX: a replay's
/// texts are its maker's to write (its header, its preferences, the replies it recorded), and what the
/// game prints of them must stay on its one line, with nothing a terminal or a reader of the lines
/// takes for more.
/// </summary>
internal sealed class PrintableLines(TextWriter inner) : TextWriter
{
    public override Encoding Encoding => inner.Encoding;

    public override IFormatProvider FormatProvider => inner.FormatProvider;

    /// <summary><paramref name="text"/> with every character that is not plainly shown escaped.</summary>
    public static string Of(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var first = 0;
        while (first < text.Length && !Hidden(text, first))
        {
            first++;
        }

        if (first == text.Length)
        {
            return text;
        }

        var escaped = new StringBuilder(text, 0, first, text.Length + 16);
        for (var i = first; i < text.Length; i++)
        {
            if (Hidden(text, i))
            {
                escaped.Append(CultureInfo.InvariantCulture, $"\\u{(int)text[i]:x4}");
            }
            else
            {
                escaped.Append(text[i]);
            }
        }

        return escaped.ToString();
    }

    // controls (line ends, escapes), the line and paragraph separators, the marks that turn text around, half a character
    private static bool Hidden(string text, int i)
    {
        var c = text[i];
        return char.IsControl(c) || c is '\u2028' or '\u2029' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069') or '\u200e' or '\u200f' or '\u061c'
            || (char.IsHighSurrogate(c) && (i + 1 == text.Length || !char.IsLowSurrogate(text[i + 1])))
            || (char.IsLowSurrogate(c) && (i == 0 || !char.IsHighSurrogate(text[i - 1])));
    }

    public override void Write(char value) => Write(value.ToString());

    public override void Write(string? value) => inner.Write(value is null ? null : Of(value));

    public override void Write(char[] buffer, int index, int count) => Write(new string(buffer, index, count));

    public override void WriteLine() => inner.WriteLine();

    public override void WriteLine(string? value) => inner.WriteLine(value is null ? null : Of(value));

    public override void Flush() => inner.Flush();
}

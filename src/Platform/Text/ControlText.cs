using System.Globalization;
using System.Text;

namespace Platform.Text;

/// <summary>
/// Escapes control characters (C0, DEL and C1) as "\u001b"-style text, so words from outside (a peer's
/// reason phrase, a header value) can neither clear a terminal, set its title nor hide a line once
/// they are logged or printed.
/// </summary>
public static class ControlText
{
    /// <summary>
    /// The text with every control character escaped; with <paramref name="keepLineBreaks"/> line feeds,
    /// tabs and the carriage return of a "\r\n" stay (a stack trace keeps its lines). The same
    /// instance when there is nothing to escape.
    /// </summary>
    public static string Escape(string text, bool keepLineBreaks = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        var first = FirstToEscape(text, keepLineBreaks);
        if (first < 0)
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 16);
        escaped.Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (MustEscape(text, i, keepLineBreaks))
            {
                escaped.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                escaped.Append(c);
            }
        }

        return escaped.ToString();
    }

    private static int FirstToEscape(string text, bool keepLineBreaks)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (MustEscape(text, i, keepLineBreaks))
            {
                return i;
            }
        }

        return -1;
    }

    private static bool MustEscape(string text, int i, bool keepLineBreaks)
    {
        var c = text[i];
        if (!char.IsControl(c))
        {
            return false;
        }

        return !keepLineBreaks || !(c == '\n' || c == '\t' || (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n'));
    }
}

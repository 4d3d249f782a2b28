using System.Globalization;

namespace Game;

/// <summary>The text form of the dates the game sends to analytics.</summary>
internal static class WallTime
{
    /// <summary>One fixed, culture-free form for every timestamp.</summary>
    public const string TIMESTAMP_FORMAT = "yyyy-MM-dd HH:mm:ss";

    // The last two stamps given: stamps within one second are the same text, written again only when it
    // changes (two, as a day's start is stamped between stamps of now).
    [ThreadStatic]
    private static string? t_Last;

    [ThreadStatic]
    private static string? t_Before;

    public static string Stamp(DateTime time)
    {
        Span<char> text = stackalloc char[32];
        if (!time.TryFormat(text, out var length, TIMESTAMP_FORMAT, CultureInfo.InvariantCulture))
        {
            return time.ToString(TIMESTAMP_FORMAT, CultureInfo.InvariantCulture);
        }

        var stamp = text[..length];
        if (t_Last is { } last && stamp.SequenceEqual(last))
        {
            return last;
        }

        var made = t_Before is { } before && stamp.SequenceEqual(before) ? before : new string(stamp);
        t_Before = t_Last;
        t_Last = made;
        return made;
    }
}

using System.Globalization;

namespace Game;

/// <summary>Composite formatting of string-table texts, which a translator may have broken.</summary>
public static class TextFormat
{
    // Each pattern parsed once (null: no format for two values); a pattern is a string-table text, so there are few.
    private static readonly Dictionary<string, System.Text.CompositeFormat?> s_Parsed = new(StringComparer.Ordinal);

    /// <summary>Parses the pattern now (a screen's load), so filling it later parses nothing.</summary>
    public static void Prepare(string pattern) => Parsed(pattern);

    /// <summary>
    /// As <see cref="Safe"/> for two values, written into the caller's buffer without a string; a pattern
    /// that is no format for them, or a buffer too short, gives the string form.
    /// </summary>
    public static ReadOnlySpan<char> Safe<T0, T1>(Span<char> buffer, string pattern, T0 arg0, T1 arg1)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        var parsed = Parsed(pattern);
        if (parsed is not null && buffer.TryWrite(CultureInfo.InvariantCulture, parsed, out var written, arg0, arg1))
        {
            return buffer[..written];
        }

        return Safe(pattern, arg0!, arg1!);
    }

    private static System.Text.CompositeFormat? Parsed(string pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        if (!s_Parsed.TryGetValue(pattern, out var parsed))
        {
            try
            {
                parsed = System.Text.CompositeFormat.Parse(pattern);
                if (parsed.MinimumArgumentCount > 2)
                {
                    parsed = null;
                }
            }
            catch (FormatException)
            {
                parsed = null;
            }

            s_Parsed[pattern] = parsed;
        }

        return parsed;
    }

    /// <summary>The pattern filled in the invariant culture; a pattern that is no format keeps its text.</summary>
    public static string Safe(string pattern, params object[] args)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, pattern, args);
        }
        catch (FormatException)
        {
            Engine.Log.Warning($"The text '{pattern}' is not a pattern for {args.Length} values; it is shown as it is");
            return pattern;
        }
    }
}

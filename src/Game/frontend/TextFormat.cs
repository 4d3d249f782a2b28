using System.Globalization;

namespace Game;

/// <summary>Composite formatting of string-table texts, which a translator may have broken.</summary>
public static class TextFormat
{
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

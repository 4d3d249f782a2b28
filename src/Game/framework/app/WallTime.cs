using System.Globalization;

namespace Game;

/// <summary>The text form of the dates the game sends to analytics.</summary>
internal static class WallTime
{
    /// <summary>One fixed, culture-free form for every timestamp.</summary>
    public const string TIMESTAMP_FORMAT = "yyyy-MM-dd HH:mm:ss";

    public static string Stamp(DateTime time) => time.ToString(TIMESTAMP_FORMAT, CultureInfo.InvariantCulture);
}

using System.Globalization;
using Platform.Text;

namespace Game;

/// <summary>
/// Calendar time for timestamps the game sends. Without a wall clock in the world (a bare test world)
/// time stands at the Unix epoch, so runs stay reproducible.
/// </summary>
internal static class WallTime
{
    /// <summary>One fixed, culture-free form for every date text sent to analytics.</summary>
    public const string TIMESTAMP_FORMAT = "yyyy-MM-dd HH:mm:ss";

    private static IWallClock? Clock => Engine.WallClock;

    public static DateTime LocalNow => Clock?.LocalNow ?? DateTime.UnixEpoch;

    public static DateTime UtcNow => Clock?.UtcNow ?? DateTime.UnixEpoch;

    public static DateTime Today => LocalNow.Date;

    public static string Stamp(DateTime time) => time.ToString(TIMESTAMP_FORMAT, CultureInfo.InvariantCulture);
}

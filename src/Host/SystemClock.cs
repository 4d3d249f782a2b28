using System.Globalization;
using Platform.Timing;

namespace Host;

/// <summary>The machine's clock and culture; only the real-time host may read them.</summary>
public sealed class SystemClock : IWallClock
{
#pragma warning disable RS0030 // the host is where wall time enters the game
    public DateTime LocalNow => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030

    public CultureInfo Culture => MachineCulture;

    /// <summary>The culture the machine is set to, which the device's language follows unless told otherwise.</summary>
    public static CultureInfo MachineCulture => CultureInfo.CurrentCulture;

    /// <summary>The machine's zone unless the host was told another one.</summary>
    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Local;
}

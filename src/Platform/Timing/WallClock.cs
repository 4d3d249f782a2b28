using System.Globalization;

namespace Platform.Timing;

/// <summary>
/// Calendar time and the device culture, for dates the player sees and date texts sent to
/// servers. Game time never comes from here. The real clock lives in the host.
/// </summary>
public interface IWallClock
{
    DateTime LocalNow { get; }

    DateTime UtcNow { get; }

    /// <summary>The device's culture for date and number texts shown to the player.</summary>
    CultureInfo Culture { get; }

    DateTime Today => LocalNow.Date;

    /// <summary>The device's time zone; dates shown to the player are converted through it.</summary>
    TimeZoneInfo TimeZone => TimeZoneInfo.Utc;

    /// <summary>A UTC instant as the device's local time (an unmarked time is taken as UTC).</summary>
    DateTime ToLocal(DateTime utc) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), TimeZone), DateTimeKind.Unspecified);
}

/// <summary>A clock that says what the test tells it.</summary>
public sealed class FixedClock : IWallClock
{
    public FixedClock(DateTime utcNow, TimeSpan localOffset = default, CultureInfo? culture = null)
    {
        UtcNow = utcNow;
        LocalOffset = localOffset;
        Culture = culture ?? CultureInfo.InvariantCulture;
    }

    public DateTime UtcNow
    {
        get;
        set => field = DateTime.SpecifyKind(value, DateTimeKind.Utc);
    }

    /// <summary>Local time minus UTC; setting it replaces the time zone by a fixed-offset one.</summary>
    public TimeSpan LocalOffset
    {
        get => TimeZone.BaseUtcOffset;
        set => TimeZone = FixedOffset(value);
    }

    /// <summary>The device's zone, daylight-saving rules included; starts as the fixed offset given.</summary>
    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Utc;

    /// <summary>Marked local, like the system's; convert through <see cref="UtcNow"/>, not the machine's zone.</summary>
    public DateTime LocalNow => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(UtcNow, TimeZone), DateTimeKind.Local);

    public static TimeZoneInfo FixedOffset(TimeSpan offset)
    {
        if (offset == TimeSpan.Zero)
            return TimeZoneInfo.Utc;
        var name = "UTC" + (offset < TimeSpan.Zero ? "-" : "+") + offset.ToString(@"hh\:mm", CultureInfo.InvariantCulture);
        return TimeZoneInfo.CreateCustomTimeZone(name, offset, name, name);
    }

    public CultureInfo Culture { get; set; }

    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>Calendar time and culture of the current world (its <see cref="IWallClock"/> service).</summary>
public static class WallClock
{
    public static IWallClock Source => Scene.World.Current.RequireService<IWallClock>();

    public static DateTime LocalNow => Source.LocalNow;

    public static DateTime UtcNow => Source.UtcNow;

    public static DateTime Today => Source.Today;

    public static CultureInfo Culture => Source.Culture;

    public static DateTime ToLocal(DateTime utc) => Source.ToLocal(utc);
}

using System.Globalization;
using Platform.Timing;

namespace Host.Replay;

/// <summary>
/// The calendar as a frame sees it: read once before each frame (from the machine's clock when a
/// run is played, from the replay when one is replayed), so every reader in the frame sees one time
/// and a replay sees the times the recorded run saw.
/// </summary>
public sealed class FrameClock : IWallClock
{
    private readonly IWallClock? _source;

    /// <summary>A clock that follows <paramref name="source"/>, a frame at a time.</summary>
    public FrameClock(IWallClock source)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        TimeZone = source.TimeZone;
        Culture = source.Culture;
        Take();
    }

    /// <summary>A clock that says what a replay tells it.</summary>
    public FrameClock(long utcTicks, long offsetTicks, TimeZoneInfo timeZone, CultureInfo culture)
    {
        TimeZone = timeZone;
        Culture = culture;
        Set(utcTicks, offsetTicks);
    }

    public long UtcTicks { get; private set; }

    /// <summary>Local time minus UTC, in whole minutes.</summary>
    public long OffsetTicks { get; private set; }

    public DateTime UtcNow => new(UtcTicks, DateTimeKind.Utc);

    public DateTime LocalNow => new(UtcTicks + OffsetTicks, DateTimeKind.Local);

    public CultureInfo Culture { get; }

    public TimeZoneInfo TimeZone { get; }

    /// <summary>Reads the source's time for the coming frame.</summary>
    public void Take()
    {
        if (_source is null)
        {
            return;
        }

        var utc = _source.UtcNow;
        var local = _source.LocalNow;
        var minutes = Math.Round((local.Ticks - utc.Ticks) / (double)TimeSpan.TicksPerMinute);
        Set(utc.Ticks, (long)minutes * TimeSpan.TicksPerMinute);
    }

    public void Set(long utcTicks, long offsetTicks)
    {
        UtcTicks = utcTicks;
        OffsetTicks = offsetTicks;
    }
}

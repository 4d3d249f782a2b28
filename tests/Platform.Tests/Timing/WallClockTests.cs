/*
 * Checks how UTC instants become local dates and how those are written in a named culture.
 * FixedClock supplies a set instant and an offset or a zone, so the results don't hang on the
 * machine's own time zone. Cultures.Named is also tested by itself for its fallback to the
 * invariant culture.
 */
using System.Globalization;
using Platform.Text;
using Platform.Timing;

namespace Platform.Tests.Timing;

public sealed class WallClockTests
{
    /// <summary>
    /// The instants are at noon UTC, so large offsets change the day: +12 hours gives midnight on
    /// June 2, and -13 hours gives 23:00 on May 31.
    /// </summary>
    [Theory]
    [InlineData(-2, "en-US", "Jun 1 - Jun 8")]
    [InlineData(12, "en-US", "Jun 2 - Jun 9")]
    [InlineData(0, "de-DE", "Juni 1 - Juni 8")]
    [InlineData(-13, "fr-FR", "mai 31 - juin 7")]
    [InlineData(0, "no-such-culture", "Jun 1 - Jun 8")]
    public void UtcInstantsShowInTheDeviceZoneAndTheNamedCulture(int hours, string culture, string expected)
    {
        IWallClock clock = new FixedClock(new DateTime(2026, 6, 1, 0, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(hours));
        var start = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        var end = new DateTime(2026, 6, 8, 12, 0, 0, DateTimeKind.Utc);

        var text = Cultures.Format(clock.ToLocal(start), "MMM d", culture) + " - " + Cultures.Format(clock.ToLocal(end), "MMM d", culture);

        Assert.Equal(expected, text);
    }

    [Fact]
    public void AZoneWithDaylightSavingMovesItsOffsetAcrossTheChange()
    {
        // Summer time adds one hour from the last Sunday of March at 2:00 to the last Sunday of
        // October at 3:00; week 5 means the last one in the month.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test/Central", TimeSpan.FromHours(1), "Central", "Central", "Central Summer", [rule]);
        var clock = new FixedClock(new DateTime(2026, 1, 15, 23, 30, 0, DateTimeKind.Utc)) { TimeZone = zone };

        Assert.Equal(new DateTime(2026, 1, 16, 0, 30, 0), clock.LocalNow);
        // In July the offset is 1 + 1 hours, so 23:30 UTC becomes 1:30 the next day; in January it
        // is one hour.
        Assert.Equal(new DateTime(2026, 7, 2, 1, 30, 0), ((IWallClock)clock).ToLocal(new DateTime(2026, 7, 1, 23, 30, 0, DateTimeKind.Utc)));
        // Checked separately because DateTime equality compares ticks and ignores Kind.
        Assert.Equal(DateTimeKind.Local, clock.LocalNow.Kind);
    }

    [Theory]
    [InlineData("en-GB", true)]
    [InlineData("", false)]
    [InlineData("zz-Nowhere", false)]
    public void UnknownCultureNamesFallBackToInvariant(string name, bool known)
    {
        var culture = Cultures.Named(name, out var found);

        Assert.Equal(known, found);
        Assert.Equal(known ? name : CultureInfo.InvariantCulture.Name, culture.Name);
    }
}

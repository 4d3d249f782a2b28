/*
 * Pins three rules behind the special-event screens: which addresses registration accepts, which
 * texts a level name maps to, and how an event's dates print. Each theory passes its row to a
 * static helper and compares the result, with no screen opened. The world in _w is built and
 * disposed around each case.
 */
using Platform.Timing;

namespace Game.Tests.frontend;

public sealed class SpecialEventScreensTests : IDisposable
{
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The rows bracket the last label: 17 letters pass, 18 or a single one fail. The last three
    /// hold what a looser pattern lets through: a final newline before $, the Kelvin sign that
    /// case-folds to k, and non-ASCII digits.
    /// </summary>
    [Theory]
    [InlineData("someone@example.com", true)]
    [InlineData("a@b.co", true)]
    [InlineData("first.last+tag@mail.example.org", true)]
    [InlineData("user@[192.168.0.1]", true)]
    [InlineData("\"quoted name\"@example.com", true)]
    [InlineData("two..dots@example.com", false)]
    [InlineData("user@example.c", false)]
    [InlineData("user@example.abcdefghijklmnopq", true)]
    [InlineData("user@example.abcdefghijklmnopqr", false)]
    [InlineData("--", false)]
    [InlineData("", false)]
    [InlineData(" ", false)]
    [InlineData("user@example.com\n", false)]
    [InlineData("\u212Aelvin@example.com", false)]
    [InlineData("user@example.\u0663\u0663", false)]
    public void EmailAddressesAreCheckedWithAsciiEnds(string text, bool valid)
    {
        Assert.Equal(valid, SpecialEventRegisterState.IsValidEmail(text));
    }

    [Theory]
    [InlineData("Balcony Shot Munich", "[Balcony Shot]", "[Munich]")]
    [InlineData("Pavex China", "[Pavex]", "[Pavex 5]")]
    public void EventLevelsShowTheirModeAndLevelKeys(string levelName, string mode, string level)
    {
        Assert.True(SpecialEventTexts.eventTexts(levelName, out var modeText, out var levelText));
        Assert.Equal((mode, level), (modeText, levelText));
    }

    [Theory]
    [InlineData("Pavex Atlantis")]
    [InlineData("Shot")]
    [InlineData("My Balcony Shot Munich")]
    [InlineData(null)]
    public void NamesOfNoLevelGiveNoTexts(string? levelName)
    {
        Assert.False(SpecialEventTexts.eventTexts(levelName, out _, out _));
    }

    [Theory]
    [InlineData(-2, "en-US", "Jun 1 - Jun 8")]
    [InlineData(12, "en-US", "Jun 2 - Jun 9")]
    [InlineData(-12, "en-GB", "Jun 1 - Jun 8")]
    [InlineData(0, "no-such-culture", "Jun 1 - Jun 8")]
    public void DatesShowInTheDeviceZoneAndTheTableCulture(int hours, string culture, string expected)
    {
        var clock = new FixedClock(new DateTime(2026, 6, 1, 0, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(hours));
        // Noon UTC plus 12 hours is midnight on Jun 2, so both dates move a day; minus 12 is
        // midnight on Jun 1 and stays.
        var start = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        var end = new DateTime(2026, 6, 8, 12, 0, 0, DateTimeKind.Utc);

        Assert.Equal(expected, SpecialEventTexts.datesText(start, end, clock, culture));
    }
}

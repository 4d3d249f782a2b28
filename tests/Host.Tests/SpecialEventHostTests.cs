/*
 * Checks that the device time zone setting reaches the clock, that an unknown zone is warned about
 * without its value, and that a registered address is stored but not printed. The warning is read
 * from a host run's output. The registration instead drives a GameSession directly: Step acts
 * inside the session's world and then runs frames, and Type fills a field through the on-screen
 * keyboard.
 */
using Platform.Input;
using Platform.Scene;
using Platform.Timing;

namespace Host.Tests;

/// <summary>The host's device time zone setting and a registration played in a host session.</summary>
public sealed class SpecialEventHostTests : IDisposable
{
    private const string Address = "host.player@example.org";

    /// <summary>
    /// xUnit builds a new instance for each test case, so no run sees another's saved data.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The sign covers the minutes too: -09:30 is -(9 * 60 + 30) = -570.
    /// </summary>
    [Theory]
    [InlineData("+05:30", 330)]
    [InlineData("-09:30", -570)]
    [InlineData("UTC", 0)]
    [InlineData("Asia/Tokyo", 540)]
    public void TheDeviceTimeZoneSettingSetsTheClocksZone(string setting, int minutes)
    {
        var clock = new SystemClock();
        Assert.True(GameSession.SetTimeZone(clock, setting));
        Assert.Equal(TimeSpan.FromMinutes(minutes), clock.TimeZone.BaseUtcOffset);
    }

    [Fact]
    public void AZoneTheMachineDoesNotKnowIsOneWarningWithoutTheValue()
    {
        // The made-up zone ends in a marker word, so a leak of the value can be searched for in
        // both output streams.
        var run = HostRun.Of("--data", _temp.Combine("data"), "--frames", "2", "--set", "device.time_zone=Nowhere/Atlantis-SECRET");

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Warning: Host: the setting 'device.time_zone' names no time zone this machine knows", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("SECRET", run.Output + run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void ARegisteredAddressIsStoredButNeverPrinted()
    {
        using var output = new StringWriter();
        var settings = new HostSettings
        {
            Frames = 900,
            FramesGiven = true,
            Seed = 0,
            DataFolder = _temp.Combine("data"),
            Width = 1024,
            Height = 768,
            FirstScene = Content.DefaultContent.FirstScene,
            Config =
            [
                new("device.time_zone", "+05:30"),
                new("special_event.name", "Host Cup"),
                new("special_event.level", "Pavex China"),
                new("special_event.internal_name", "hostcup"),
                new("special_event.start", "2000-01-01T00:00:00Z"),
                new("special_event.end", "2100-01-01T00:00:00Z"),
                new("special_event.soon", "1999-12-01T00:00:00Z"),
            ],
        };
        // The session is closed at the end of this block, before the output and the preferences
        // file are checked.
        using (var session = new GameSession(settings, output, renderer: null))
        {
            Assert.True(session.LoadFirstScene(TextWriter.Null));
            session.Host.RunFrames(700);
            Step(session, 60, () => Game.SpecialEventStatusState.PushMe(null));
            Step(session, 60, () => Game.SpecialEventStatusState.OnRegisterStateBtn(null));
            Step(session, 2, () => Type(session, Game.SpecialEventRegisterState.OnNameFieldTouched, "Host Player"));
            Step(session, 2, () => Type(session, Game.SpecialEventRegisterState.OnEmailFieldTouched, Address));
            // The handler is called directly, not through the button, so the test itself must
            // check that OK is enabled.
            Step(session, 60, () =>
            {
                Assert.True(Game.SpecialEventRegisterState.OKEnabled);
                Game.SpecialEventRegisterState.OnOKBtn(null);
            });
            // Step has left the world by now, so it is made current again for the game's statics.
            using (session.World.MakeCurrent())
            {
                Assert.True(Game.SpecialEventManager.Instance.UserRegistered);
                Assert.Equal(TimeSpan.FromMinutes(330), session.World.RequireService<IWallClock>().TimeZone.BaseUtcOffset);
                // At +05:30 both midnights UTC become 05:30 on the same day, so start and end both
                // read Jan 1.
                Assert.Equal("Jan 1 - Jan 1", Game.SpecialEventStatusState.UIScreen!.Dates!.text);
            }

            session.WriteSummary(822, shots: null);
        }

        Assert.Contains("special event: Host Cup (Pavex China), on", output.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(Address, output.ToString(), StringComparison.OrdinalIgnoreCase);
        // Finding the address in the file proves that it was really registered; without this, its
        // absence from the output would show nothing.
        Assert.Contains(Address, File.ReadAllText(_temp.Combine("data", Platform.Storage.FilePreferences.DefaultFileName)), StringComparison.Ordinal);
    }

    /// <summary>
    /// The action runs with the world current; the frames after it let the game respond before the
    /// next step.
    /// </summary>
    private static void Step(GameSession session, int frames, Action act)
    {
        using (session.World.MakeCurrent())
        {
            act();
        }

        session.Host.RunFrames(frames);
    }

    /// <summary>
    /// The touch must come first, as it opens the keyboard that Current then returns. The text is
    /// set before Close so that it is there when the keyboard ends. Call it inside Step, which
    /// makes the world current.
    /// </summary>
    private static void Type(GameSession session, Action<object?> touch, string text)
    {
        touch(null);
        var keyboard = OnScreenKeyboards.Of(session.World).Current!;
        keyboard.Text = text;
        keyboard.Close();
    }
}

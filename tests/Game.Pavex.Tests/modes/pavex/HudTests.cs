/*
 * Checks the HUD at two levels: the pure helpers FillRatio and ClockText are called directly with
 * rows of values, while the other tests run a real level. Those start a show in _w, wait until the
 * game is Playing and UIPavexHUD.IsReady holds, and then drive the HUD by finger taps, by direct
 * calls or through PXGestureManager's progression. UIPavexHUD.Instance is read only after that
 * wait. xUnit builds a new instance of the class for each test case, so each gets its own world,
 * and Dispose ends it.
 */
using Platform.Maths;

namespace Game.Tests.modes.pavex;

/// <summary>The HUD's clock text, its score meter's mapping and the tier markers in a running show.</summary>
public sealed class HudTests : IDisposable
{
    private readonly GameWorld _w = GameWorld.WithDefaultContent();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The four thresholds cut the meter into three straight pieces of unequal slope: 5000 points
    /// sit at 2/9 of the bar, and 2500, half of that piece, at 1/9. 7500 is halfway from 5000 to
    /// 10000 and gives 3.5/9, which puts 10000 at 5/9. Values below 0 or above the last threshold
    /// are clamped to 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(2500f, 0.1111111f)]
    [InlineData(7500f, 0.3888889f)]
    [InlineData(20000f, 1f)]
    [InlineData(25000f, 1f)]
    [InlineData(5000f, 0.2222222f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    public void TheMeterIsPiecewiseLinearOverTheTrickMeterThresholds(float points, float fill) =>
        Assert.Equal(fill, UIPavexHUD.FillRatio(points, [0, 5000, 10000, 20000]), 4);

    /// <summary>
    /// The leading space is part of the text in each case. 75 seconds split into 1 and 15, 9 has no
    /// minutes and so starts at the colon, and a negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(75, " 1:15")]
    [InlineData(9, " :09")]
    [InlineData(600, " 10:00")]
    [InlineData(-5, " :00")]
    public void TheClockShowsMinutesOnlyAboveZeroAndPadsTheSeconds(int time, string text) =>
        Assert.Equal(text, UIPavexHUD.ClockText(time));

    [Fact]
    public void ATapOnTheHudsPauseButtonOpensThePauseMenu()
    {
        var game = ScenarioPavexTests.StartLevel(_w, "USA");
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing && UIPavexHUD.IsReady, 60 * 12, "the show plays with its HUD up");
        _w.Step(30);

        _w.Fingers.TapOn(UIPavexHUD.Instance!.PauseBtn!.SceneObject);

        _w.RunUntil(() => GameStateManager.Instance.isStateActive(PauseState.Instance), 120, "the pause menu opens");
        // Opening the menu must also stop game time, which the time scale of 0 shows.
        Assert.Equal(0f, Platform.Timing.Clock.TimeScale);
        Assert.DoesNotContain(_w.Log.Entries, e => e.Level >= Platform.Scene.LogLevel.Warning);
    }

    [Fact]
    public void MarkersLightAtTheirPointsShareThePulseRunsOnceAndAFillChangeLeavesAPulsingMarkerAlone()
    {
        var game = ScenarioPavexTests.StartLevel(_w, "Argentina");
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing && UIPavexHUD.IsReady, 60 * 12, "the show plays with its HUD up");
        var hud = UIPavexHUD.Instance!;
        Assert.Equal(-0.5555556f, hud.MedMarker!.GetComponent<UIAnchor>()!.AnchorOffset.y, 5);

        Color Shown(UITextureGO m) => m.texture!.color;
        var easy = hud.EasyMarker!;
        // 0.24 and 0.25 straddle the easy marker's lighting point. Below it the marker shows its
        // colour at half strength, at it the full colour, while the hard marker is still dimmed.
        hud.OnProgressionBarChanged(null, 0.24f);
        Assert.Equal(hud.easyStarColor.a * 0.5f, Shown(easy).a, 4);
        hud.OnProgressionBarChanged(null, 0.25f);
        Assert.Equal(hud.easyStarColor, Shown(easy));
        Assert.Equal(hud.hardStarColor.r * 0.5f, Shown(hud.HardMarker!).r, 4);

        // The medium pulse: a second request starts nothing, and dimming the bar leaves its colour lit.
        var med = hud.MedMarker!;
        var w0 = med.GetComponent<UIResizer>()!.widthEditor;
        // No frame is stepped between the two requests, so the first routine must already have
        // claimed the marker when StartRoutine returns; only then does the second one end at its
        // first MoveNext.
        game.StartRoutine(hud.RunThresholdFX(3));
        var second = hud.RunThresholdFX(3);
        Assert.False(second.MoveNext());
        _w.Step(20);
        Assert.True(hud.runningMedFX);
        Assert.NotEqual(w0, med.GetComponent<UIResizer>()!.widthEditor);
        hud.OnProgressionBarChanged(null, 0f);
        Assert.Equal(hud.medStarColor, Shown(med));
        _w.Step(100);
        Assert.False(hud.runningMedFX);
        // The pulse must restore the exact starting width, or repeated pulses would leave the
        // marker a little larger or smaller each time.
        Assert.Equal(w0, med.GetComponent<UIResizer>()!.widthEditor);
        Assert.False(hud.RunThresholdFX(5).MoveNext());
    }

    [Fact]
    public void EachTimeTheMeterReachesATierItsMarkerPulsesAgain()
    {
        var game = ScenarioPavexTests.StartLevel(_w, "Argentina");
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing && UIPavexHUD.IsReady, 60 * 12, "the show plays with its HUD up");
        var hud = UIPavexHUD.Instance!;
        var hub = PXGestureManager.Instance;
        var resizer = hud.EasyMarker!.GetComponent<UIResizer>()!;
        var w0 = resizer.widthEditor;
        for (var run = 0; run < 3; run++)
        {
            // Writing the field directly puts the meter back under the easy tier without a report,
            // so the 6000 reported next crosses that tier afresh. The pulse has to start inside
            // that call, as the flag is read before any step.
            hub.m_progression = 0;
            hub.updateProgressionForReportedScore(6000);
            Assert.True(hud.runningEasyFX, $"pulse {run} started");
            _w.Step(20);
            Assert.NotEqual(w0, resizer.widthEditor);
            _w.Step(100);
            Assert.False(hud.runningEasyFX, $"pulse {run} ended");
            Assert.Equal(w0, resizer.widthEditor);
        }
    }

    [Fact]
    public void TheGaugeAndTheBarFollowTheHubsProgression()
    {
        var game = ScenarioPavexTests.StartLevel(_w, "Turkey");
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing && UIPavexHUD.IsReady, 60 * 12, "the show plays with its HUD up");
        PXGestureManager.Instance.m_progression = 7500;
        _w.Step(2);
        var hud = UIPavexHUD.Instance!;
        Assert.Equal(0.3888889f, hud.Gauge!.m_DesiredHeight, 4);
        _w.Step(240);
        // The gauge eases towards its desired height and the bar copies the eased value, not the
        // target. The lower bound on the next line matters because two zeros would also be equal.
        Assert.Equal(hud.Gauge.GetCurrentHeight(), hud.ScoreBar!.fillValue);
        Assert.True(hud.ScoreBar.fillValue > 0.1f);
    }

    [Fact]
    public void ThePauseButtonOpensThePauseMenuWithoutAWarning()
    {
        var game = ScenarioPavexTests.StartLevel(_w, "USA");
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing && UIPavexHUD.IsReady, 60 * 12, "the show plays with its HUD up");
        var button = UIPavexHUD.Instance!.PauseBtn!.SceneObject;
        _w.RunUntil(() => button.GetComponent<UIElement>()?.uiObject is not null, 120, "the pause button is built");

        ScenarioSteps.TapOn(_w, button);
        _w.RunUntil(() => GameStateManager.Instance.isStateActive(PauseState.Instance), 120, "the pause menu opens");
        Assert.DoesNotContain(_w.Log.Entries, e => e.Level >= Platform.Scene.LogLevel.Warning);
    }
}

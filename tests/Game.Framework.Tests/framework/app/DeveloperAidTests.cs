/*
 * Exercises the developer readouts: quality names, the FPSHUD component, DebugManager's frame-rate
 * and version lines, and its test values and log helpers. The worlds that measure a rate get a
 * fixed frame delta, so the expected text is known beforehand and the number of steps decides how
 * much time has passed. DebugManager's lines need the text atlas object, which is why one test
 * loads the developer aids scene and another runs without it.
 */
using Platform.Maths;
using Platform.Scene;
using Platform.Timing;

namespace Game.Tests.framework.app;

public sealed class DeveloperAidTests
{
    /// <summary>
    /// Levels 0 to 5 are tested at both ends and in the middle; 6 and -1 lie just outside and must
    /// give a name instead of raising.
    /// </summary>
    [Theory]
    [InlineData(0, "Fastest")]
    [InlineData(3, "Good")]
    [InlineData(5, "Fantastic")]
    [InlineData(6, "Unknown")]
    [InlineData(-1, "Unknown")]
    public void QualityLevelsHaveNames(int level, string name) => Assert.Equal(name, DebugManager.ConvertToName(level));

    /// <summary>
    /// The three rates fall into three colour bands: 8 is red, 20 yellow and 40 green.
    /// </summary>
    [Theory]
    [InlineData(20f, "20.00 FPS", 1f, 1f, 0f)]
    [InlineData(8f, "8.00 FPS", 1f, 0f, 0f)]
    [InlineData(40f, "40.00 FPS", 0f, 1f, 0f)]
    public void TheHudShowsTheSteadyRateInItsColour(float rate, string text, float r, float g, float b)
    {
        using var w = new GameWorld(frameDelta: 1f / rate);
        var label = w.Spawn("Hud").AddComponent<DebugLabel>();
        label.SceneObject.AddComponent<FPSHUD>();
        // As many frames as the rate make one second of game time: 20 frames of 0.05 s, or 8 of
        // 0.125 s.
        w.Step((int)rate);

        Assert.Equal(text, label.text);
        Assert.Equal(new Color(r, g, b, 1f), label.color);
    }

    [Fact]
    public void TheFrameRateLineIsRefreshedEverySecondUntilHiddenInTheKitsFont()
    {
        using var w = new GameWorld(content: Content.DefaultContent.Install, frameDelta: 1f / 20f);
        Platform.Content.Scenes.LoadScene(Content.DeveloperAidsScene.Name);
        // 22 frames of 0.05 s are 1.1 s, just past the first one-second refresh.
        w.Step(22);
        var debug = DebugManager.Instance;

        Assert.StartsWith("20.00 FPS, 0x0, ", debug.textInstanceFPS!.text, StringComparison.Ordinal);
        Assert.EndsWith(" on Android, Screen " + Platform.Device.CurrentDevice.Width + "x" + Platform.Device.CurrentDevice.Height, debug.textInstanceFPS.text, StringComparison.Ordinal);
        Assert.Equal(DebugManager.VersionText(), debug.textInstanceVersion!.text);
        Assert.StartsWith("v", DebugManager.VersionText(), StringComparison.Ordinal);

        // Both are kit texts on the "TextMosaic" atlas: the line at the bottom left, the version a third high at the bottom right.
        var atlas = Platform.Scene.SceneObject.Find(DebugManager.TEXT_ATLAS_OBJECT)!.GetComponent<UIMosaic>()!;
        Assert.Same(atlas, debug.textSheetAtlasFPS);
        Assert.Equal(0.33f, debug.textInstanceVersion.textScale);
        var frame = new Platform.Rendering.SoftwareRenderer().Render(w.World);
        // True when at least one pixel in the half-open rectangle has a red value above 128. Rows
        // count up from the bottom of the frame.
        bool Inked(int x0, int x1, int y0, int y1) => Enumerable.Range(x0, x1 - x0).Any(x => Enumerable.Range(y0, y1 - y0).Any(y => frame.GetPixel(x, y).r > 128));
        Assert.True(Inked(0, 12, 0, 24), "the frame-rate line starts at the bottom-left corner");
        Assert.True(Inked(UI.Screen_width - 12, UI.Screen_width, 0, 10), "the version ends at the bottom-right corner");
        // Text at full size would also reach rows 10 to 29, so blank pixels there show that the
        // scale was applied.
        Assert.False(Inked(UI.Screen_width - 12, UI.Screen_width, 10, 30), "the version is a third high");
        // Kept in a local because hideFPS clears the field, and the old text's sprites are still
        // to be checked.
        var shown = debug.textInstanceFPS;
        debug.hideFPS();
        debug.hideVersion();
        // 1.25 s, longer than the refresh interval, so a refresh that brought the hidden lines
        // back would be caught.
        w.Step(25);
        Assert.Null(debug.textInstanceFPS);
        Assert.Null(debug.textInstanceVersion);
        Assert.Equal(0, shown.multiSprite?.Count ?? 0);
    }

    [Fact]
    public void WithoutTheTextAtlasTheReadoutsShowNothingAndSaySoOnce()
    {
        using var w = new GameWorld();
        var debug = DebugManager.Instance;
        debug.showFPS();
        debug.showVersion();
        w.Step(25);

        Assert.Null(debug.textInstanceFPS);
        Assert.Null(debug.textInstanceVersion);
        // Two readouts miss the same atlas over 25 frames, yet Single accepts just one message
        // that names it.
        Assert.Single(w.Log.Entries, e => e.Message.Contains(DebugManager.TEXT_ATLAS_OBJECT, StringComparison.Ordinal));
    }

    [Fact]
    public void PausedFramesAreLeftOutAndAHudWithoutALabelSwitchesOff()
    {
        using var w = new GameWorld(frameDelta: 1f / 20f);
        var label = w.Spawn("Hud").AddComponent<DebugLabel>();
        label.SceneObject.AddComponent<FPSHUD>();
        w.Step(3);
        Clock.TimeScale = 0f;
        w.Step(5);
        Clock.TimeScale = 1f;
        // With the 3 frames before the pause this makes 1.15 s of running time. Counting the 5
        // paused frames as well would move the average away from 20.
        w.Step(20);
        Assert.Equal("20.00 FPS", label.text);

        // There is no DebugLabel on this object, so the component has nowhere to write; it
        // disables itself within one frame and names its object in the log.
        var bare = w.Spawn("Bare").AddComponent<FPSHUD>();
        w.Step();
        Assert.False(bare.Enabled);
        Assert.Contains(w.Log.Entries, e => e.Message.Contains("FPSHUD 'Bare'", StringComparison.Ordinal));
    }

    [Fact]
    public void TestValuesAreTakenOnlyWhileSettingAndLogsArePrefixed()
    {
        using var w = new GameWorld();
        var debug = DebugManager.Instance;
        Assert.Equal(DebugManager.OBJECT_NAME, debug.Name);
        // Before Init the helpers ignore their argument and return the stored value: the preset
        // rectangle here, and 3 for TestX(5) below. After Init the argument is taken over.
        Assert.Equal(new Rect(0f, 0f, 768f, 1046f), debug.TestRect(new Rect(1f, 1f, 1f, 1f)));
        debug.testX = 3f;
        Assert.Equal(3f, debug.TestX(5f));
        Assert.Equal(3f, debug.testX);

        debug.Init();
        Assert.Equal(5f, debug.TestX(5f));
        Assert.Equal(3f, debug.diffX);
        var marker = debug.DebugTexture1x1!.GetPixel(0, 0);
        // Alpha is compared at two decimals, so a stored value such as 128/255, about 0.502, still
        // counts as a half.
        Assert.Equal((1f, 0f, 0.5f), (marker.r, marker.g, MathF.Round(marker.a, 2)));

        DebugManager.ERROR("a");
        DebugManager.WARNING(false, "b");
        DebugManager.WARNING(true, "c");
        DebugManager.WARNASSERT(false, "d");
        // The length filter drops longer messages that other code logs. "WARNING: b" would have 10
        // characters like "WARNING: c", so it would show up here if a false condition were logged.
        Assert.Equal(["ERROR: a", "WARNING: c"], w.Log.Entries.Select(e => e.Message).Where(m => m.Length < 12));
        Assert.Equal("late", Assert.Throws<InvalidOperationException>(() => DebugManager.ASSERT(false, "late")).Message);
        // The screen size is added only when it differs from the first size: 320x480 against
        // 640x960 gets the suffix, two equal sizes don't.
        Assert.Equal("8.00 FPS, 320x480, Good on Android, Screen 640x960", DebugManager.FpsText(8f, 320, 480, 640, 960, 3));
        Assert.Equal("20.00 FPS, 640x960, Fast on Android", DebugManager.FpsText(20f, 640, 960, 640, 960, 1));
    }
}

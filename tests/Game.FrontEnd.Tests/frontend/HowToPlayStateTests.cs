using Platform.Device;
using Platform.Rendering;

namespace Game.Tests.frontend;

/// <summary>The how-to-play as a player first meets it, at a level's start.</summary>
public sealed class HowToPlayStateTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    // Its skip and next buttons with their captions beside the icons, read from the shot: the longest captions
    // ("ÜBERSPRINGEN") where the menu font draws them widest against the buttons, a pixel a point, and on the
    // smallest screens, clear of their buttons' edges and icons.
    [Theory]
    [InlineData(800, 480, SystemLanguage.German)]
    [InlineData(480, 320, SystemLanguage.German)]
    [InlineData(436, 320, SystemLanguage.German)]
    [InlineData(1024, 768, SystemLanguage.German)]
    [InlineData(800, 480, SystemLanguage.French)]
    [InlineData(800, 480, SystemLanguage.Italian)]
    [InlineData(800, 480, SystemLanguage.Portuguese)]
    [InlineData(480, 320, SystemLanguage.Japanese)]
    [InlineData(480, 320, SystemLanguage.Korean)]
    public void TheSkipAndNextCaptionsKeepClearOfTheirButtonsEdgesAndIcons(int width, int height, SystemLanguage language)
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = width, ScreenHeight = height, SystemLanguage = language });
        ScenarioSteps.StartLevel(w, "Brazil", tutorialSeen: false);
        w.RunUntil(() => Stack.isStateActive(HowToPlayState.Instance) && !LoadingView.Instance.showingView, 1800, "the tutorial");
        w.Step(45);

        var drawing = ScreenLayout.Drawing(w.World, new SoftwareRenderer().Render(w.World));
        var faults = ScreenLayout.CaptionsTouchingTheirButtons(w.World, drawing).ToList();
        Assert.Contains(drawing, p => p.Drawn && p.What.Contains("HowToPlayMenuRoot/Btn1/Title", StringComparison.Ordinal));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}

using Platform.Device;
using Platform.Maths;
using Platform.Rendering;

namespace Game.Tests.modes.trickshot;

/// <summary>
/// Where the HUD's parts stand against the screen's edges and against each other: the pause button in its
/// corner, the award pop-up's strip behind a long name, the shot's award list beside the award pop-ups and
/// the shot's message, the captions on their buttons.
/// </summary>
public sealed class HudLayoutTests
{
    // The button's outer column and row of pixels are the screen's last, and no pixel of it lies past them;
    // one a pixel further right is a fault of the walk.
    [Theory]
    [InlineData(480, 320)]
    [InlineData(436, 320)]
    [InlineData(1024, 768)]
    [InlineData(2048, 1536)]
    public void ThePauseButtonIsDrawnWholeFlushWithTheBottomRightCorner(int width, int height)
    {
        using var f = new TrickShotFixture("CapeTown", device: new DeviceInfo { ScreenWidth = width, ScreenHeight = height });
        f.RunUntilState(TrickShot.TSGamePlayState.AIMING);
        f.W.Step(10);
        var game = f.Game;
        var button = game.AsButton("Pause")!;
        Assert.True(game.IsUIControlShown("Pause"));

        var box = DrawnBox.Of(button);
        Assert.Equal((width, height), ((int)MathF.Round(box.xMax), (int)MathF.Round(box.yMax)));
        Assert.Empty(ScreenLayout.ButtonsPastTheEdge(f.W.World));

        // Frames keep their rows bottom first.
        var renderer = new SoftwareRenderer();
        var shown = renderer.Render(f.W.World).GetPixels32();
        button.hidden = true;
        f.W.Step();
        var without = renderer.Render(f.W.World).GetPixels32();
        button.hidden = false;
        var (column, row) = ((int)(box.yMax - (0.5f * box.height)), (int)(box.xMin + (0.5f * box.width)));
        Assert.NotEqual(without[(((height - 1) - column) * width) + (width - 1)], shown[(((height - 1) - column) * width) + (width - 1)]);
        Assert.NotEqual(without[row], shown[row]);

        game.PlaceControl("Pause", TrickShot.Place.BottomRight, 0, -1);
        f.W.Step();
        Assert.Contains(ScreenLayout.Faults(f.W.World), fault => fault.Contains("button", StringComparison.Ordinal) && fault.Contains("past the edge", StringComparison.Ordinal) || fault.Contains("partly outside", StringComparison.Ordinal));
    }

    // A long award name on a narrow screen: its strip is 2.3 times the name wide, past both edges of the
    // screen, which cut it; the name stays whole on it and the walk finds nothing wrong.
    [Theory]
    [InlineData(436, 320, SystemLanguage.German)]
    [InlineData(480, 320, SystemLanguage.Spanish)]
    public void TheAwardStripIsAsWideAsItsNameWantsThoughTheScreenCutsIt(int width, int height, SystemLanguage language)
    {
        using var f = new TrickShotFixture("CapeTown", device: new DeviceInfo { ScreenWidth = width, ScreenHeight = height, SystemLanguage = language });
        f.RunUntilState(TrickShot.TSGamePlayState.AIMING);
        var game = f.Game;
        game.NewAchievement(AwardsByTitleLength().First());
        f.W.Step(60);

        var (name, strip) = (game.AsTextInstance(KSGame.ACH_POPUP_TXT)!, game.AsTexture(KSGame.ACH_POPUP_IMG)!);
        Assert.Equal(1f, strip.scale.x);
        Assert.Equal(2.3f * name.width, strip.width, 2);
        var (n, s) = (DrawnBox.Of(name), DrawnBox.Of(strip));
        Assert.True(s.xMin < 0f && s.xMax > width, $"the strip {s} runs past both edges of the {width}-pixel screen");
        Assert.True(n.xMin >= 0f && n.xMax <= width, $"the name {n} is whole");
        Assert.Empty(ScreenLayout.Faults(f.W.World, width <= 480 ? 7 : 0));
    }

    // The shot's award list with as many awards as a shot may bring, up with the shot's message and the award
    // pop-up of the longest of them, on the ball stop's screen (the playing HUD away): no text of the list lies
    // on the pop-up's strip, and no two texts' ink lies over each other.
    [Theory]
    [InlineData(480, 320, SystemLanguage.English, 2)]
    [InlineData(436, 320, SystemLanguage.German, 4)]
    [InlineData(436, 320, SystemLanguage.Japanese, 2)]
    [InlineData(436, 320, SystemLanguage.Japanese, 6)]
    [InlineData(436, 320, SystemLanguage.Korean, 6)]
    [InlineData(800, 480, SystemLanguage.French, 6)]
    [InlineData(1270, 618, SystemLanguage.Japanese, 4)]
    [InlineData(1024, 768, SystemLanguage.Portuguese, 8)]
    [InlineData(2048, 1536, SystemLanguage.Korean, 8)]
    public void TheAwardListStandsClearOfTheAwardPopUpAndTheMessage(int width, int height, SystemLanguage language, int awards)
    {
        using var f = new TrickShotFixture("CapeTown", device: new DeviceInfo { ScreenWidth = width, ScreenHeight = height, SystemLanguage = language });
        f.RunUntilState(TrickShot.TSGamePlayState.AIMING);
        var game = f.Game;
        game.RemovePointsHud();
        game.HidePauseButton();
        game.m_ShotPoints = 1870;
        var ids = AwardsByTitleLength().Take(awards).ToList();
        game.ShowAchievementTexts(ids);
        game.ShowSuccessMessage();
        game.NewAchievement(ids[0]);
        f.W.Step(60);

        var strip = DrawnBox.Of(game.AsTexture(KSGame.ACH_POPUP_IMG)!);
        var list = new[] { "AchievementTitleTxt", "AchievementTitleShadow" }.Concat(Enumerable.Range(0, awards).SelectMany(i => new[] { $"AchievementTxt{i}", $"AchievementTxt{i}Shadow" }));
        var faults = new List<string>();
        foreach (var name in list)
        {
            var box = DrawnBox.Of(game.AsTextInstance(name)!);
            if (box.Overlaps(strip))
            {
                faults.Add($"{name} at {box} lies on the award strip at {strip}");
            }

            if (box.xMin < 0f || box.yMin < 0f || box.xMax > width || box.yMax > height)
            {
                faults.Add($"{name} at {box} runs past the {width}x{height} screen");
            }
        }

        faults.AddRange(ScreenLayout.TextsOverEachOther(f.W.World));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // The intro's skip button and the next-shot button, sized to their captions as the table says: each
    // caption's ink, the marks over its capitals too ("ÜBERSPRINGEN", "PRÓXIMO REMATE" on a large tablet, whose
    // fonts outgrow the buttons' fixed padding), lies on its button's face a pixel clear of the face's border,
    // and a caption of capitals alone stands within a font pixel of the face's middle.
    [Theory]
    [InlineData(2048, 1536, SystemLanguage.German)]
    [InlineData(2048, 1536, SystemLanguage.Portuguese)]
    [InlineData(2048, 1536, SystemLanguage.English)]
    [InlineData(1024, 768, SystemLanguage.German)]
    [InlineData(480, 320, SystemLanguage.Portuguese)]
    [InlineData(480, 320, SystemLanguage.English)]
    public void TheSkipAndNextShotCaptionsStandInTheMiddleOfTheirButtonsMarksAndAll(int width, int height, SystemLanguage language)
    {
        using var f = new TrickShotFixture("CapeTown", KSStateBasedGame.State.Intro, new DeviceInfo { ScreenWidth = width, ScreenHeight = height, SystemLanguage = language });
        f.W.Step(30);
        var game = f.Game;
        game.ShowNextShotButton();
        f.W.Step();

        var boxes = ScreenLayout.TextBoxes(f.W.World);
        var faults = new List<string>();
        foreach (var name in new[] { "SkipIntroText", "NextShotText" })
        {
            var caption = game.AsTextInstance(name)!.text;
            Assert.True(game.IsUIControlShown(name), name + " is shown");
            var onBox = Assert.Single(boxes, b => b.What.EndsWith($"(\"{caption}\")", StringComparison.Ordinal));
            var (ink, face) = (onBox.Ink, onBox.Face);
            if (ink.xMin < face.xMin + 1f || ink.yMin < face.yMin + 1f || ink.xMax > face.xMax - 1f || ink.yMax > face.yMax - 1f)
            {
                faults.Add($"{name} \"{caption}\" at {ink} runs into the border of its button's face {face}");
            }

            // A capital's ink is seven font pixels tall.
            var (below, above) = (ink.yMin - face.yMin, face.yMax - ink.yMax);
            if (caption.All(c => c < 128) && MathF.Abs(below - above) > 2f * ink.height / 7f)
            {
                faults.Add($"{name} \"{caption}\" at {ink} stands {below:0.#} pixels over the foot of its button's face {face} and {above:0.#} under its top");
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // The mode's awards, the longest title in the device's language first.
    private static IEnumerable<string> AwardsByTitleLength() =>
        Enum.GetValues<TrickShot.Achievements>().Select(a => ((PluginManager.eAchievement)(int)a).ToString()).OrderByDescending(id => StringManager.Get(id + "_Title").Length);
}

using Platform.Device;
using Platform.Maths;
using Platform.Rendering;

namespace Game.Tests.modes.trickshot;

/// <summary>The HUD's texts as drawn: each message over its shadow and with its glyphs whole, the start message and the how-to-play's title in every language.</summary>
public sealed class HudTextTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    // A goal's message and points and the shot's award list, each text beside its shadow: the shadow is
    // black, down and to the left by the pixels of the table (the award list's title's goes up), and it
    // covers none of its text's own pixels.
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(480, 320)]
    [InlineData(2532, 1170)]
    public void EachMessageIsDrawnOverItsBlackShadowWhereTheTablePutsIt(int width, int height)
    {
        using var f = new TrickShotFixture("CapeTown", device: new DeviceInfo { ScreenWidth = width, ScreenHeight = height });
        f.RunUntilState(TrickShot.TSGamePlayState.AIMING);
        var game = f.Game;
        game.m_ShotPoints = 640;
        game.ShowAchievementTexts([nameof(PluginManager.eAchievement.TRICK_2), nameof(PluginManager.eAchievement.TRICK_14)]);
        game.ShowSuccessMessage();
        f.W.Step(2);

        var faults = new List<string>();
        CheckShadows(f, faults, ("GoodShotTxt", "GoodShotTxtShadow", 2), ("SuccessPointsTxt", "SuccessPointsTxtShadow", 2),
            ("AchievementTitleTxt", "AchievementTitleShadow", -3), ("AchievementTxt0", "AchievementTxt0Shadow", 3), ("AchievementTxt1", "AchievementTxt1Shadow", 3));

        // A missed shot worth as much praises it the same way.
        game.RemoveSuccess();
        game.ShowFailureMessage();
        f.W.Step(2);
        CheckShadows(f, faults, ("FailureTxt", "FailureTxtShadow", 2), ("FailurePointsTxt", "FailurePointsTxtShadow", 2));

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // Each text drawn at its own share of the prototype font ("text"), or, where a glyph of it would drop
    // strokes at that share (kana and hangul, at one texel a pixel of theirs), in the font drawn again at the
    // most whole pixels not over the share ("text" and those pixels), at its own size; what the device's
    // language writes in the font's own letters ("Achievements:") keeps its share.
    [Theory]
    [InlineData(480, 320, SystemLanguage.English, "GoodShotTxt text 0.7", "NextShotText text 0.75", "SkipIntroText text 0.9", "AchievementTitleTxt text 0.7", "AchievementTxt0 text 0.5", "PleaseTouchTxt text 0.7", "SuccessPointsTxt text 1")]
    [InlineData(436, 320, SystemLanguage.German, "GoodShotTxt text 0.7", "NextShotText text 0.75", "SkipIntroText text 0.9", "AchievementTxt0 text 0.5", "PleaseTouchTxt text 0.7")]
    [InlineData(1334, 750, SystemLanguage.French, "GoodShotTxt text 0.7", "NextShotText text 0.75", "AchievementTxt0 text 0.5", "PleaseTouchTxt text 0.7")]
    [InlineData(480, 320, SystemLanguage.Japanese, "GoodShotTxt text1 1", "NextShotText text1 1", "SkipIntroText text1 1", "AchievementTitleTxt text 0.7", "AchievementTxt0 text1 1", "PleaseTouchTxt text1 1", "SuccessPointsTxt text 1")]
    [InlineData(1024, 768, SystemLanguage.Korean, "GoodShotTxt text2 1", "NextShotText text2 1", "SkipIntroText text2 1", "AchievementTitleTxt text 0.7", "AchievementTxt0 text1 1", "PleaseTouchTxt text2 1")]
    [InlineData(2048, 1536, SystemLanguage.Japanese, "GoodShotTxt text 0.7", "NextShotText text 0.75", "SkipIntroText text 0.9", "AchievementTxt0 text 0.5", "PleaseTouchTxt text 0.7")]
    public void EachHudTextIsDrawnAtItsOwnScaleUnlessItsGlyphsWouldDropStrokes(int width, int height, SystemLanguage language, params string[] texts)
    {
        using var f = new TrickShotFixture("CapeTown", KSStateBasedGame.State.Intro, new DeviceInfo { ScreenWidth = width, ScreenHeight = height, SystemLanguage = language });
        f.W.Step(30);
        var game = f.Game;
        game.m_ShotPoints = 640;
        game.ShowAchievementTexts([nameof(PluginManager.eAchievement.TRICK_4)]);
        game.ShowSuccessMessage();
        game.ShowPleaseTouch();
        game.ShowNextShotButton();
        f.W.Step();

        var drawn = new List<string>();
        var wanted = new List<string>();
        foreach (var entry in texts)
        {
            var (name, style, scale) = (entry.Split(' ')[0], entry.Split(' ')[1], float.Parse(entry.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture));
            var text = game.AsTextInstance(name)!;
            Assert.True(game.IsUIControlShown(name), name + " is shown");
            wanted.Add($"{name} in {style} at {scale:0.##}");
            drawn.Add($"{name} in {game.texts.Single(t => ReferenceEquals(t.Value, text.parentText)).Key} at {text.textScale:0.##}");

            // As tall as its glyphs at that size: neither snapped to another size nor grown.
            var glyphs = text.text.Select(text.parentText.GlyphFor).Where(g => g.w > 0).ToList();
            var tall = (glyphs.Max(g => g.offsety + g.h) - glyphs.Min(g => g.offsety)) * scale;
            Assert.InRange(DrawnBox.Of(text).height, tall - 1f, tall + 1f);
        }

        Assert.Equal(wanted, drawn);
    }

    // The tries are counted in the plural each language writes: the word is never the English plural's "S" added to the singular.
    [Theory]
    [InlineData(SystemLanguage.English, "3 SHOTS")]
    [InlineData(SystemLanguage.French, "3 TIRS")]
    [InlineData(SystemLanguage.German, "3 SCHÜSSE")]
    [InlineData(SystemLanguage.Italian, "3 TIRI")]
    [InlineData(SystemLanguage.Spanish, "3 TIROS")]
    [InlineData(SystemLanguage.Portuguese, "3 REMATES")]
    [InlineData(SystemLanguage.Japanese, "ショット3回")]
    [InlineData(SystemLanguage.Korean, "슛 3번")]
    public void TheStartMessageCountsTheThreeShotsInTheDevicesLanguage(SystemLanguage language, string message)
    {
        using var f = new TrickShotFixture("CapeTown", KSStateBasedGame.State.Intro, new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768, SystemLanguage = language });
        f.W.Step(10);
        foreach (var name in new[] { "StartHUDText", "StartHUDTextShadow" })
        {
            var text = f.Game.AsTextInstance(name)!;
            Assert.True(f.Game.IsUIControlShown(name));
            Assert.Equal(message, text.text);

            // A glyph for every character, in the font that draws it.
            Assert.Equal(message.Length, text.multiSprite!.Count);
            Assert.All(message, c => Assert.True(text.parentText._fontDetails.ContainsKey(c), $"'{c}' has no glyph in {language}"));
        }
    }

    // Trick Shot's page of the how-to-play, opened from the pause menu: its title is the mode's name, whole on
    // the screen, and the mode's text is its paragraph; "Next" on its only page closes it.
    [Theory]
    [InlineData(SystemLanguage.German, 1024, 768)]
    [InlineData(SystemLanguage.Japanese, 480, 320)]
    public void TheHowToPlayPageIsTitledWithTheModesNameAndReadsItsText(SystemLanguage language, int width, int height)
    {
        using var f = new TrickShotFixture("CapeTown", device: new DeviceInfo { ScreenWidth = width, ScreenHeight = height, SystemLanguage = language });
        f.RunUntilState(TrickShot.TSGamePlayState.AIMING);
        PauseState.PushMe(null);
        f.W.RunUntil(() => Stack.isStateActive(PauseState.Instance), 120, "the pause menu is up");
        f.W.Step(30);
        ScenarioSteps.TapOn(f.W, ScenarioSteps.Part(PauseState.ScreenObj!, "PauseMenuRoot/HowToPlayBtn"));
        f.W.RunUntil(() => Stack.isStateActive(HowToPlayState.Instance), 120, "the how-to-play is up");
        f.W.Step(45);

        var screen = HowToPlayState.UIScreen!;
        var title = screen.GetUIGO<UITextGO>(UIHowToPlayScreen.TITLE)!.uitextI!;
        Assert.Equal(StringManager.Get("TRICKSHOT"), title.text);
        Assert.Equal(StringManager.Get("TRICKSHOT_HOWTOPLAY"), screen.GetUIGO<UITextGO>(UIHowToPlayScreen.DESC)!.uitextI!.text.Replace('\n', ' '));
        var box = ScreenLayout.Parts(f.W.World).Single(p => p.Text && ReferenceEquals(p.Client, title.multiSprite!.client)).Rect;
        Assert.True(box.xMin >= 0f && box.xMax <= width && box.yMin >= 0f && box.yMax <= height, $"the title is drawn at {box} on the {width}x{height} screen");

        ScenarioSteps.TapOn(f.W, ScenarioSteps.Part(HowToPlayState.ScreenObj!, "HowToPlayMenuRoot/Btn2"));
        f.W.RunUntil(() => Stack.isStateActive(PauseState.Instance), 120, "back in the pause menu");
    }

    // The shot's messages and award list, and the last shot's and a catcher's prompts, in the languages whose
    // kana and hangul the font does not repeat: each text read from the shot alone (the walk cannot read a
    // text through its shadow) draws every glyph with all the strokes its font has.
    [Theory]
    [InlineData(480, 320, SystemLanguage.Japanese)]
    [InlineData(1334, 750, SystemLanguage.Korean)]
    [InlineData(2532, 1170, SystemLanguage.Japanese)]
    public void EachMessageAndAwardDrawsEveryStrokeOfItsGlyphs(int width, int height, SystemLanguage language)
    {
        using var f = new TrickShotFixture("CapeTown", device: new DeviceInfo { ScreenWidth = width, ScreenHeight = height, SystemLanguage = language });
        f.RunUntilState(TrickShot.TSGamePlayState.AIMING);
        var game = f.Game;
        game.m_ShotPoints = 250;
        game.ShowFailureMessage();
        var faults = BrokenGlyphs(f, "FailureTxt");

        game.RemoveFailure();
        game.m_ShotPoints = 640;
        game.ShowAchievementTexts([nameof(PluginManager.eAchievement.TRICK_1), nameof(PluginManager.eAchievement.TRICK_14)]);
        game.ShowSuccessMessage();
        game.ShowPleaseTouch();
        game.ShowTapForMorePower();
        faults.AddRange(BrokenGlyphs(f, "GoodShotTxt", "SuccessPointsTxt", "AchievementTitleTxt", "AchievementTxt0", "AchievementTxt1", "PleaseTouchTxt", "TapForPowerTxt"));

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // Each text drawn with every other text of the HUD hidden, and what the glyph reading finds in it.
    private static List<string> BrokenGlyphs(TrickShotFixture f, params string[] names)
    {
        var shown = f.Game.controls.Values.OfType<UITextInstance>().Where(t => !t.hidden).ToList();
        var faults = new List<string>();
        foreach (var name in names)
        {
            var text = f.Game.AsTextInstance(name)!;
            Assert.True(shown.Contains(text) && text.text.Trim().Length > 0, name + " is shown");
            shown.ForEach(t => t.hidden = !ReferenceEquals(t, text));
            f.W.Step();
            faults.AddRange(ScreenLayout.BrokenGlyphs(f.W.World, new SoftwareRenderer().Render(f.W.World)).Select(b => $"{name} (\"{text.text}\"): {b}"));
        }

        shown.ForEach(t => t.hidden = false);
        f.W.Step();
        return faults;
    }

    private static void CheckShadows(TrickShotFixture f, List<string> faults, params (string Text, string Shadow, int Down)[] pairs)
    {
        var d = UIRelative.pixelDensityMultiplier();
        foreach (var (text, shadow, down) in pairs)
        {
            var (t, s) = (f.Game.AsTextInstance(text)!, f.Game.AsTextInstance(shadow)!);
            Assert.Equal(t.text, s.text);
            Assert.Equal(Color.black, s.color);
            var (tb, sb) = (DrawnBox.Of(t), DrawnBox.Of(s));
            Assert.Equal((down * d, -2 * d), ((int)MathF.Round(sb.y - tb.y), (int)MathF.Round(sb.x - tb.x)));

            // The text's own pixels, drawn without its shadow, and with it.
            var ink = Pixels(f, s, tb, t.color);
            Assert.True(ink.Count > 20, $"{text} shows {ink.Count} pixels of its colour");
            var covered = ink.Count(p => !p.Value.Equals(p.Shown));
            if (covered > 0)
            {
                faults.Add($"{covered} of the {ink.Count} pixels of {text} (\"{t.text}\") are covered by its shadow at {Platform.Device.CurrentDevice.Width}x{Platform.Device.CurrentDevice.Height}");
            }

            // The shadow drawn alone shows black where the text leaves it.
            Assert.True(Pixels(f, t, sb, Color.black).Count > 20, $"{shadow} is drawn black");
        }
    }

    // The pixels of the text's colour in its box with the other text hidden, and what the full frame shows there.
    private static List<(Color32 Value, Color32 Shown)> Pixels(TrickShotFixture f, UITextInstance hide, Rect box, Color colour)
    {
        // One renderer draws every frame into the same buffer: each frame's pixels are taken as it is drawn.
        var renderer = new SoftwareRenderer();
        var after = renderer.Render(f.W.World).GetPixels32();
        hide.hidden = true;
        f.W.Step();
        var alone = renderer.Render(f.W.World);
        var before = alone.GetPixels32();
        hide.hidden = false;
        f.W.Step();

        var want = (Color32)colour;
        var ink = new List<(Color32, Color32)>();
        var (width, height) = (alone.Width, alone.Height);
        for (var y = (int)box.yMin - 2; y <= (int)box.yMax + 2; y++)
        {
            for (var x = (int)box.xMin - 2; x <= (int)box.xMax + 2; x++)
            {
                if (x < 0 || y < 0 || x >= width || y >= height)
                {
                    continue;
                }

                // Frames keep their rows bottom first; the box counts from the top.
                var i = ((height - 1 - y) * width) + x;
                var p = before[i];
                if (Math.Abs(p.r - want.r) + Math.Abs(p.g - want.g) + Math.Abs(p.b - want.b) < 30)
                {
                    ink.Add((p, after[i]));
                }
            }
        }

        return ink;
    }
}

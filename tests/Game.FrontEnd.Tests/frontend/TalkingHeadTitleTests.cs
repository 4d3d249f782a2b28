using Platform.Device;
using Platform.Maths;
using Platform.Rendering;

namespace Game.Tests.frontend;

/// <summary>The talking head's title on its strip, as a player reading the message sees it: in, slammed, and out a second later.</summary>
public sealed class TalkingHeadTitleTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    [Theory]
    [InlineData(960, 640)]
    [InlineData(1334, 750)]
    public void ALaterMessagesTitleSlamsOnItsStripAndLeavesASecondLaterWhileItsDescriptionWaitsForItAndStays(int width, int height)
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = width, ScreenHeight = height });
        var game = ScenarioSteps.StartLevel(w, "Munich");
        w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 900, "play starts");
        game.scoreManager.m_NewAchievements.AddRange([nameof(PluginManager.eAchievement.BALCONY_17), nameof(PluginManager.eAchievement.BALCONY_18)]);
        game.m_CurrentGameLength = game.stateTime + 6f;
        ScenarioSteps.KickUntil(w, game, () => Stack.isStateActive(TalkingHeadState.Instance), 60 * 40, 20);

        var head = TalkingHeadState.UIScreen!;
        var screen = TalkingHeadState.ScreenObj!;
        var desc = ScenarioSteps.Part(screen, UITalkingHeadScreen.DESC);
        var titleObject = ScenarioSteps.Part(screen, UITalkingHeadScreen.TITLE);

        // "Next" while the first description still bounces: the second waits for its title to land.
        w.Step(80);
        var first = head.TitleText;
        ScenarioSteps.TapOn(w, ScenarioSteps.Part(screen, UITalkingHeadScreen.BTN2));
        w.Step(10);
        Assert.Equal(Vector3.zero, desc.Transform.LocalScale);

        // 0.75 s in: landed and slammed half a second in, the new title is drawn on its strip.
        w.Step(35);
        Assert.NotEqual(first, head.TitleText);
        var parts = ScreenLayout.Parts(w.World);
        var strip = parts.Single(p => !p.Text && p.Client == ScenarioSteps.Part(screen, "TalkingHeadMenuRoot/TopText")).Rect;

        // A text is drawn by a child of its object.
        var title = parts.SingleOrDefault(p => p.Text && p.Client is not null && p.Client.Transform.Parent == titleObject.Transform);
        Assert.True(title is not null, $"the title \"{head.TitleText}\" is not drawn after its slam");
        Assert.True(title.Rect.yMin >= strip.yMin && title.Rect.yMax <= strip.yMax && title.Rect.xMin >= strip.xMin && title.Rect.xMax <= strip.xMax, $"the title {title.Rect} lies outside its panel {strip}");
        Assert.True(Yellow(w, title.Rect, width) > 100, "the title's letters are drawn in its yellow");

        // 1.75 s in: a second after the slam the title has left the screen; its description stays, whole.
        w.Step(60);
        var gone = ScreenLayout.Parts(w.World).Single(p => p.Text && p.Client is not null && p.Client.Transform.Parent == titleObject.Transform).Rect;
        Assert.True(gone.yMin >= height, $"the title is at {gone}, on the {width}x{height} screen");
        Assert.Equal(0, Yellow(w, title.Rect, width));
        Assert.Equal(new Vector3(1f, 1f, 1f), desc.Transform.LocalScale);
    }

    // The title's yellow pixels in the rectangle (rows from the bottom, as the parts are).
    private static int Yellow(GameWorld w, Rect rect, int width)
    {
        var pixels = new SoftwareRenderer().Render(w.World).GetPixels32();
        var yellow = 0;
        for (var y = (int)rect.yMin; y < (int)rect.yMax; y++)
        {
            for (var x = (int)rect.xMin; x < (int)rect.xMax; x++)
            {
                var p = pixels[(y * width) + x];
                yellow += p.r > 200 && p.g > 150 && p.b < 120 ? 1 : 0;
            }
        }

        return yellow;
    }

    // Each tap on "Next" sends the next title in while the last one still glides: only the newest glide's
    // landing may bring its description in (each glide's end used to, the first long before the title landed).
    [Fact]
    public void QuickTapsOnNextBringTheDescriptionInOnceWhenTheLastTitleHasLanded()
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 960, ScreenHeight = 640 });
        var game = ScenarioSteps.StartLevel(w, "Munich");
        w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 900, "play starts");
        game.scoreManager.m_NewAchievements.AddRange(
            [nameof(PluginManager.eAchievement.BALCONY_17), nameof(PluginManager.eAchievement.BALCONY_18), nameof(PluginManager.eAchievement.BALCONY_13), nameof(PluginManager.eAchievement.BALCONY_6)]);
        game.m_CurrentGameLength = game.stateTime + 6f;
        ScenarioSteps.KickUntil(w, game, () => Stack.isStateActive(TalkingHeadState.Instance), 60 * 40, 20);
        var screen = TalkingHeadState.ScreenObj!;
        var desc = ScenarioSteps.Part(screen, UITalkingHeadScreen.DESC);
        var title = ScenarioSteps.Part(screen, UITalkingHeadScreen.TITLE);
        w.Step(80);
        for (var tap = 0; tap < 3; tap++)
        {
            ScenarioSteps.TapOn(w, ScenarioSteps.Part(screen, UITalkingHeadScreen.BTN2));
            w.Step(12);
        }

        // The title's place on its strip, where it lands before it leaves a second after its slam.
        var home = title.GetComponent<UIAnchor>()!.GetPosition().y;
        var frames = new List<(float Y, float Scale)>();
        for (var f = 0; f < 90; f++)
        {
            w.Step();
            frames.Add((title.Transform.Position.y, desc.Transform.LocalScale.x));
        }

        var landedAt = frames.FindIndex(p => p.Y == home);
        Assert.InRange(landedAt, 1, 60);
        Assert.All(frames.Take(landedAt), p => Assert.Equal(0f, p.Scale));
        var shownAt = frames.FindIndex(p => p.Scale != 0f);
        Assert.True(shownAt >= landedAt, $"the description shows {landedAt - shownAt} frames before its title lands");
        Assert.All(frames.Skip(shownAt), p => Assert.NotEqual(0f, p.Scale));
        Assert.Equal(new Vector3(1f, 1f, 1f), desc.Transform.LocalScale);
    }

    // The message texts keep their glyph quads from the screen's load and lay each message out in them: a
    // shorter one after a longer one must leave none of the longer one's glyphs drawn.
    [Fact]
    public void AShorterMessageAfterALongerOneShowsOnlyItsOwnGlyphs()
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 960, ScreenHeight = 640 });
        var game = ScenarioSteps.StartLevel(w, "Munich");
        w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 900, "play starts");
        game.scoreManager.m_NewAchievements.AddRange([nameof(PluginManager.eAchievement.BALCONY_13), nameof(PluginManager.eAchievement.BALCONY_6)]);
        var head = TalkingHeadState.UIScreen!;
        var texts = new[] { head.GetUIGO<UITextGO>(UITalkingHeadScreen.TITLE)!, head.GetUIGO<UITextGO>(UITalkingHeadScreen.DESC)! };
        game.m_CurrentGameLength = game.stateTime + 6f;
        ScenarioSteps.KickUntil(w, game, () => Stack.isStateActive(TalkingHeadState.Instance), 60 * 40, 20);

        w.Step(60 * 3);
        Assert.Equal("BREAK 10 POTS OR BOTTLES IN ONE GAME.", texts[1].uitextI!.text);
        ScenarioSteps.TapOn(w, ScenarioSteps.Part(TalkingHeadState.ScreenObj!, UITalkingHeadScreen.BTN2));
        w.Step(60 * 3);

        Assert.Equal(["DOUBLE PARKED", "HIT 2 CARS IN ONE GAME."], texts.Select(t => t.uitextI!.text));
        foreach (var text in texts)
        {
            var glyphs = text.uitextI!.multiSprite!;
            var drawn = Enumerable.Range(0, glyphs.HeldCount).Count(k => glyphs.manager!.vertices[glyphs._sprites[k].vertexIndices.mv.one] != Vector3.zero);
            Assert.Equal(text.uitextI!.text.Length, drawn);
        }
    }
}

using Platform.Device;
using Platform.Maths;
using Platform.Rendering;

namespace Game.Tests.frontend;

/// <summary>The talking head's title on its strip, as a player reading the message sees it, long after the slam.</summary>
public sealed class TalkingHeadTitleTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    // The tests that shoot the talking head do so within the first two seconds, before the title used to leave.
    [Theory]
    [InlineData(960, 640)]
    [InlineData(1334, 750)]
    public void EachMessagesTitleStaysDrawnOnItsStripWhileTheMessageIsRead(int width, int height)
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = width, ScreenHeight = height });
        var game = ScenarioSteps.StartLevel(w, "Munich");
        w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 900, "play starts");
        game.scoreManager.m_NewAchievements.AddRange([nameof(PluginManager.eAchievement.BALCONY_17), nameof(PluginManager.eAchievement.BALCONY_18)]);
        game.m_CurrentGameLength = game.stateTime + 6f;
        ScenarioSteps.KickUntil(w, game, () => Stack.isStateActive(TalkingHeadState.Instance), 60 * 40, 20);

        var head = TalkingHeadState.UIScreen!;
        var titles = new List<string>();
        for (var message = 0; message < 2; message++)
        {
            w.Step(60 * 4);
            titles.Add(head.TitleText);
            var parts = ScreenLayout.Parts(w.World);
            var panel = ScenarioSteps.Part(TalkingHeadState.ScreenObj!, "TalkingHeadMenuRoot/TopText");
            var strip = parts.Single(p => !p.Text && p.Client == panel).Rect;

            // A text is drawn by a child of its object.
            var titleObject = ScenarioSteps.Part(TalkingHeadState.ScreenObj!, UITalkingHeadScreen.TITLE);
            var title = parts.SingleOrDefault(p => p.Text && p.Client is not null && p.Client.Transform.Parent == titleObject.Transform);
            Assert.True(title is not null, $"message {message + 1}: the title \"{head.TitleText}\" is not drawn 4 s after it entered");
            Assert.True(title.Rect.yMin >= strip.yMin && title.Rect.yMax <= strip.yMax && title.Rect.xMin >= strip.xMin && title.Rect.xMax <= strip.xMax, $"message {message + 1}: the title {title.Rect} lies outside its panel {strip}");

            // Its letters are on the screen in the title's yellow (rows from the bottom, as the parts are).
            var frame = new SoftwareRenderer().Render(w.World);
            var pixels = frame.GetPixels32();
            var yellow = 0;
            for (var y = (int)title.Rect.yMin; y < (int)title.Rect.yMax; y++)
            {
                for (var x = (int)title.Rect.xMin; x < (int)title.Rect.xMax; x++)
                {
                    var p = pixels[(y * width) + x];
                    yellow += p.r > 200 && p.g > 150 && p.b < 120 ? 1 : 0;
                }
            }

            Assert.True(yellow > 100, $"message {message + 1}: {yellow} yellow pixels where the title lies");
            ScenarioSteps.TapOn(w, ScenarioSteps.Part(TalkingHeadState.ScreenObj!, UITalkingHeadScreen.BTN2));
        }

        Assert.NotEqual(titles[0], titles[1]);
    }
}

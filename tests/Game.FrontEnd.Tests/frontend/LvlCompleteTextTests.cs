using Platform.Maths;
using Platform.Rendering;

namespace Game.Tests.frontend;

/// <summary>The level complete's rolled numbers: a value that gets shorter leaves nothing of the longer one on screen.</summary>
public sealed class LvlCompleteTextTests : IDisposable
{
    private readonly GameWorld _w = GameWorld.WithDefaultContent();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void ACountFromHundredToEightyOneLeavesOnlyEightyOne()
    {
        var game = ScenarioSteps.StartLevel(_w, "Munich");
        ToLevelComplete(game);
        ScenarioSteps.TapOn(_w, ScenarioSteps.Part(LvlCompleteState.ScreenObj!, UILvlCompleteScreen.RETRY_BTN));
        _w.RunUntil(() => GameStateManager.Instance.isStateActive(BalconyShotState.Instance) && game.GetState() == KSStateBasedGame.State.Intro, 300, "the retry starts the intro");
        ToLevelComplete(game);
        var value = LvlCompleteState.UIScreen!.GetScore(2)!.ValueText!;

        // One renderer for every frame, as the host draws them.
        var renderer = new SoftwareRenderer();
        Color32[] Show(string text)
        {
            value.text = text;
            value.resetText();
            _w.Step(2);
            return renderer.Render(_w.World).GetPixels32();
        }

        Show("0");
        var clean = Show("81");
        Show("100");
        var counted = Show("81");

        // The row's band across the panel (the street behind it goes on moving).
        var width = (int)UI.Screen_width;
        var rowY = (int)(UI.Screen_height + value.uitextI!.position.y);
        var band = Enumerable.Range(Math.Max(0, rowY - 60) * width, 120 * width).Where(i => i < clean.Length).ToList();
        var blank = Show(string.Empty);
        Assert.Contains(band, i => !clean[i].Equals(blank[i]));
        var stale = band.Count(i => !clean[i].Equals(counted[i]));
        Assert.True(stale == 0, $"{stale} pixels of the longer number are still drawn");
    }

    private void ToLevelComplete(BalconyShot game)
    {
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 900, "play starts");
        game.m_CurrentGameLength = game.stateTime + 3f;
        ScenarioSteps.KickUntil(_w, game, () => GameStateManager.Instance.isStateActive(TalkingHeadState.Instance) || GameStateManager.Instance.isStateActive(LvlCompleteState.Instance), 60 * 40, 20);
        while (!GameStateManager.Instance.isStateActive(LvlCompleteState.Instance))
        {
            _w.Step(40);
            if (GameStateManager.Instance.isStateActive(TalkingHeadState.Instance))
            {
                ScenarioSteps.TapOn(_w, ScenarioSteps.Part(TalkingHeadState.ScreenObj!, UITalkingHeadScreen.BTN2));
            }
        }

        _w.Step(60 * 6);
    }
}

using Platform.Maths;
using Platform.Rendering;

namespace Game.Tests.frontend;

/// <summary>The level complete's rolled numbers: a value that gets shorter leaves nothing of the longer one on screen, and nothing but a row's own value is drawn in it.</summary>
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

    // The rows are clones of one template row that sits where the first row lands: with every value
    // blank, the first row's value area reads as the others' do, and a number written there is all it shows.
    [Fact]
    public void TheFirstRowShowsNothingButItsOwnValue()
    {
        var game = ScenarioSteps.StartLevel(_w, "Munich");
        ToLevelComplete(game);
        var screen = LvlCompleteState.UIScreen!;
        var values = Enumerable.Range(0, 3).Select(i => screen.GetScore(i)!.ValueText!).ToArray();
        var right = (int)values[0].uitextI!.position.x;
        var rows = values.Select(v => (int)(UI.Screen_height + v.uitextI!.position.y)).ToArray();
        var renderer = new SoftwareRenderer();
        Color32[] Show(string first)
        {
            foreach (var v in values)
            {
                v.text = ReferenceEquals(v, values[0]) ? first : string.Empty;
                v.resetText();
            }

            _w.Step(2);
            return renderer.Render(_w.World).GetPixels32();
        }

        // The value's area of a row: right-aligned at the same x in every row, inside the row's edges.
        var width = (int)UI.Screen_width;
        int[] Area(int row) => [.. from y in Enumerable.Range(rows[row] - 18, 36) from x in Enumerable.Range(right - 160, 160) select (y * width) + x];
        var blank = Show(string.Empty);
        foreach (var row in new[] { 1, 2 })
        {
            var differing = Area(0).Zip(Area(row)).Count(p => !blank[p.First].Equals(blank[p.Second]));
            Assert.True(differing == 0, $"with every value blank, {differing} pixels of the first row's value differ from row {row + 1}'s");
        }

        var shown = Show("7");
        Assert.Contains(Area(0), i => !shown[i].Equals(blank[i]));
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

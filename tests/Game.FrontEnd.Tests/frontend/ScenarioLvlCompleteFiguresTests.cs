using System.Globalization;
using Platform.Content;
using Players;

namespace Game.Tests.frontend;

/// <summary>
/// A level of each mode played by its scripted player to its level complete, every frame of which is
/// read: each row's figure starts from 0 and counts up to its own value, so no total ever counts down or
/// shows a number of another game first.
/// </summary>
public sealed class ScenarioLvlCompleteFiguresTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    [Fact]
    public void EveryFigureOfEveryModesLevelCompleteCountsUpFromZeroToItsOwnValue()
    {
        using var w = GameWorld.WithDefaultContent();
        var shown = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var mode = string.Empty;
        var fingers = new Fingers(w.World, w.Harness.Input, () =>
        {
            w.Harness.Step();
            var screen = LvlCompleteState.UIScreen;
            if (screen is null || !Stack.isStateActive(LvlCompleteState.Instance))
            {
                return;
            }

            for (var i = 0; i < screen.StatCount; i++)
            {
                var key = $"{mode} {LvlCompleteState.statKeys[i]}";
                var figure = screen.GetScore(i)!.ValueText!.uitextI!.text;
                var seen = shown.TryGetValue(key, out var list) ? list : shown[key] = [];
                if (seen.Count == 0 || seen[^1] != figure)
                {
                    seen.Add(figure);
                }
            }
        });

        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        var road = new GameRoad(fingers);
        road.ToMainMenu();
        var finals = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (type, level) in new[] { (PluginManager.eGameType.TRICK_SHOT, "CapeTown"), (PluginManager.eGameType.PAVEX, "Argentina"), (PluginManager.eGameType.BALCONY_SHOT, "Brazil") })
        {
            mode = type.ToString();
            road.PlayOne(type, level, atLevelComplete: () =>
            {
                fingers.RunUntil(() => UILvlCompleteScore.RollUpCount == 0 && LvlCompleteState.UIScreen!.moveInScoreIndex >= LvlCompleteState.UIScreen.StatCount, 600, "the figures to settle");
                for (var i = 0; i < LvlCompleteState.statKeys.Length; i++)
                {
                    finals[$"{mode} {LvlCompleteState.statKeys[i]}"] = UILvlCompleteScore.SettledText(LvlCompleteState.statVals[i]);
                }
            });
        }

        // Pavex adds a row for the combos a game unlocks
        Assert.True(finals.Count >= 7, string.Join(" / ", finals.Keys));
        var faults = new List<string>();
        foreach (var (row, final) in finals)
        {
            var figures = shown[row];
            var value = double.Parse(final, CultureInfo.InvariantCulture);
            var read = figures.Select(f => double.Parse(f, CultureInfo.InvariantCulture)).ToList();
            var counts = read.Zip(read.Skip(1)).All(p => Math.Abs(p.Second) >= Math.Abs(p.First)) && read.All(v => Math.Abs(v) <= Math.Abs(value) && (v == 0 || Math.Sign(v) == Math.Sign(value)));
            if (figures[0] != "0" || figures[^1] != final || !counts)
            {
                faults.Add($"{row} shows {string.Join(", ", figures)} for {final}");
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}

using System.Globalization;
using Platform.Content;
using Players;

namespace Game.Tests.frontend;

/// <summary>
/// The level complete's figures, read every frame: each row starts on "0", rolls through random whole
/// numbers of as many digits as its settled text for its second (the top one of that count never
/// drawn), then settles on its own value; in a level of each mode played to its end, and for the
/// values at the edges of the roll.
/// </summary>
public sealed class ScenarioLvlCompleteFiguresTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    [Fact]
    public void EveryFigureOfEveryModesLevelCompleteRollsNumbersOfItsDigitCountFromZeroThenSettlesOnItsValue()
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
                var seen = shown.TryGetValue(key, out var list) ? list : shown[key] = [];
                seen.Add(screen.GetScore(i)!.ValueText!.uitextI!.text);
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
        var faults = finals.Select(p => RollFault(p.Key, shown[p.Key], p.Value)).OfType<string>().ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // A value of one digit rolls through 1 to 8 (9 is the excluded top), 0 among them; more digits roll
    // within their own count's numbers, a fraction's text counting its point.
    [Theory]
    [InlineData(0f, "0", 1, 9)]
    [InlineData(7f, "7", 1, 9)]
    [InlineData(9f, "9", 1, 9)]
    [InlineData(42f, "42", 10, 99)]
    [InlineData(1.5f, "1.5", 100, 999)]
    public void ARowRollsTheNumbersOfItsValuesDigitCountThenSettlesOnIt(float value, string settled, int lowest, int excludedTop)
    {
        using var w = GameWorld.WithDefaultContent();
        ScenarioSteps.Boot(w);
        LvlCompleteState.gameName = "Balcony Shot";
        LvlCompleteState.levelName = "Brazil";
        LvlCompleteState.score = 1200;
        LvlCompleteState.medal = KSGame.MedalLevel.NONE;
        LvlCompleteState.statKeys = ["[BEST STREAK]", "[TOTAL POINTS]", "[MULTIPLIER]"];
        LvlCompleteState.statVals = [3f, 1200f, value];
        LvlCompleteState.PushMe(null);
        w.RunUntil(() => Stack.isStateActive(LvlCompleteState.Instance) && LvlCompleteState.UIScreen is { IsInited: true }, 600, "the level complete is up");

        var screen = LvlCompleteState.UIScreen!;
        var row = screen.GetScore(2)!;
        var figures = new List<string>();
        for (var frame = 0; frame < 60 * 6 && !(screen.moveInScoreIndex >= screen.StatCount && UILvlCompleteScore.RollUpCount == 0 && frame > 30); frame++)
        {
            w.Step();
            figures.Add(row.ValueText!.uitextI!.text);
        }

        Assert.Equal(0, UILvlCompleteScore.RollUpCount);

        Assert.Equal((lowest, excludedTop), UILvlCompleteScore.RollRange(settled));
        Assert.Null(RollFault($"{value}", figures, settled));
        if (excludedTop - lowest < 10)
        {
            Assert.Equal(Enumerable.Range(lowest, excludedTop - lowest).Select(n => (long)n), Rolled(figures).Distinct().Order());
        }
    }

    // The figures a row showed frame by frame, read against the Part's roll; null when they are its roll.
    private static string? RollFault(string row, List<string> figures, string settled)
    {
        var (min, max) = UILvlCompleteScore.RollRange(settled);
        var rolled = Rolled(figures);

        // A second of fixed steps (30 or 60 of them, by the mode last played), a number drawn at each.
        var changes = figures.Zip(figures.Skip(1)).Count(p => p.First != p.Second);
        var inRange = rolled.All(n => n >= min && n < max);
        return figures.Count > 0 && figures[0] == "0" && figures[^1] == settled && inRange && rolled.Count >= 20 && changes >= 20
            ? null
            : $"{row} shows {string.Join(", ", figures.Where((f, i) => i == 0 || f != figures[i - 1]))} for {settled}";
    }

    // The numbers between the first "0" and the settled text that follows the roll.
    private static List<long> Rolled(List<string> figures)
    {
        var start = figures.FindIndex(f => f != "0");
        var end = figures.FindLastIndex(f => f != figures[^1]);
        return start < 0 || end < start ? [] : [.. figures.Skip(start).Take(end - start + 1).Select(f => long.Parse(f, CultureInfo.InvariantCulture))];
    }
}

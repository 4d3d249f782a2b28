/*
 * Starts the host through HostRun with command-line arguments and judges each run by its exit code
 * and printed text alone. Run gives each start a named data folder inside the test's temporary
 * folder, and DemoLine picks the demonstration's own lines out of the output. The tests then match
 * those lines by position and the closing summary by its labels, so a change to the wording or
 * order of either breaks them.
 */
using System.Text.RegularExpressions;

namespace Host.Tests;

/// <summary>The default run: the demonstration of one level of each mode, played by touch to its end.</summary>
public sealed partial class DemoRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one, including each language of the
    /// theory, has its own folder until Dispose.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Multiline lets ^ and $ match at each line instead of only at the ends of the output. The
    /// bracketed number is part of the match, so comparing two runs' matches compares it too.
    /// </summary>
    [GeneratedRegex(@"^\[\d+\] demo: .+$", RegexOptions.Multiline)]
    private static partial Regex DemoLine();

    private HostRun Run(string data, params string[] args) => HostRun.Of(["--data", _temp.Combine(data), .. args]);

    [Fact]
    public void TheDefaultRunPlaysALevelOfEachModeToGoldAndTheSameSeedPlaysTheSameGamesAgain()
    {
        // Separate folders keep the first run's saved best scores out of the second, whose lines
        // must come out identical.
        var first = Run("first", "--seed", "7");
        var second = Run("second", "--seed", "7");

        Assert.Equal(0, first.ExitCode);
        var games = DemoLine().Matches(first.Output).Select(m => m.Value).ToList();
        // The three game results sit at indexes 1 to 3, after one other demo line at index 0.
        Assert.Equal(4, games.Count);

        // a first game on a fresh folder is the level's best
        Assert.Matches(@"demo: Balcony Shot Brazil: (\d+) points, medal GOLD, best \1 ", games[1]);
        // \1 must repeat the captured points, and the space after it ends the number: 120 points
        // with best 1200 would not match.
        Assert.Matches(@"demo: Pavex Argentina: (\d+) points, medal GOLD, best \1 ", games[2]);
        Assert.Matches(@"demo: Trick Shot CapeTown: (\d+) points, medal GOLD, best \1 ", games[3]);

        // a player's view: the games and the summary, not the log, the analytics or the sounds
        var lines = first.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Blank lines are already dropped, so up to 39 lines with text pass.
        Assert.True(lines.Length < 40, $"the default run printed {lines.Length} lines");
        Assert.DoesNotContain(lines, l => l.Contains("] Info: ", StringComparison.Ordinal) || l.Contains("] analytics: ", StringComparison.Ordinal)
            || l.Contains("] sound: ", StringComparison.Ordinal));
        Assert.Contains("games:         3 played", first.Output, StringComparison.Ordinal);
        Assert.Matches(@"ended:         the demonstration ended at frame \d+, back at the main menu", first.Output);
        Assert.Contains("log:           ", first.Output, StringComparison.Ordinal);
        Assert.Matches(@"log:           \d+ info, 0 warnings, 0 errors", first.Output);
        Assert.DoesNotContain("Warning:", first.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Error:", first.Output, StringComparison.Ordinal);

        // Fresh data folders and one seed: the same frames, the same scores.
        Assert.Equal(games, DemoLine().Matches(second.Output).Select(m => m.Value));
    }

    // The demonstration on a device that speaks Japanese or German: its own fonts and texts on every screen of the way.
    [Theory]
    [InlineData("ja")]
    [InlineData("de")]
    public void TheDemonstrationPlaysEveryModeToGoldInTheDeviceLanguage(string language)
    {
        var run = Run(language, "--language", language);

        Assert.Equal(0, run.ExitCode);
        var games = DemoLine().Matches(run.Output).Select(m => m.Value).ToList();
        // With too few demo lines the index itself throws, which also fails the test.
        Assert.Matches(@"demo: Balcony Shot Brazil: \d+ points, medal GOLD", games[1]);
        Assert.Matches(@"demo: Pavex Argentina: \d+ points, medal GOLD", games[2]);
        Assert.Matches(@"demo: Trick Shot CapeTown: \d+ points, medal GOLD", games[3]);
        Assert.Contains("games:         3 played", run.Output, StringComparison.Ordinal);
        Assert.Matches(@"ended:         the demonstration ended at frame \d+, back at the main menu", run.Output);
        Assert.Matches(@"log:           \d+ info, 0 warnings, 0 errors", run.Output);
    }

    [Fact]
    public void AChosenLevelIsTheOnlyGameAndAFrameCountCutsTheDemonstrationShort()
    {
        var one = Run("one", "--level", "Vancouver");
        Assert.Equal(0, one.ExitCode);
        Assert.Matches(@"demo: Trick Shot Vancouver: \d+ points, medal GOLD", one.Output);
        Assert.Contains("games:         1 played", one.Output, StringComparison.Ordinal);

        // Reaching the frame limit is a normal end: the exit code stays 0 and the summary names
        // the limit.
        var cut = Run("cut", "--mode", "pavex", "--frames", "700");
        Assert.Equal(0, cut.ExitCode);
        Assert.Contains("games:         0 played", cut.Output, StringComparison.Ordinal);
        Assert.Contains("ended:         the frame count (700) was reached before the demonstration ended", cut.Output, StringComparison.Ordinal);
        Assert.Contains("frames:        700", cut.Output, StringComparison.Ordinal);
    }
}

using System.Text.RegularExpressions;

namespace Replay.Tests;

/// <summary>
/// Each of the fifteen levels as the scripted player plays it from a fresh data folder, recorded, then
/// replayed in a fresh world (a process of its own): every frame ends in the recorded state, the
/// replay prints the game's lines as the recording did, and the level ends with the same points and medal.
/// </summary>
public sealed partial class ReplayLevelTests(ReplayLevelTests.Runs runs) : IClassFixture<ReplayLevelTests.Runs>
{
    public static TheoryData<string> Levels => new(AllLevels);

    private static IEnumerable<string> AllLevels => Players.GameRoad.Modes.SelectMany(Players.GameRoad.LevelsOf);

    [Theory]
    [MemberData(nameof(Levels))]
    public async Task ALevelRecordedByItsPlayerReplaysFrameForFrameWithTheSamePoints(string level)
    {
        var (recorded, replayed) = await runs.Of(level);

        Assert.True(recorded.ExitCode == 0, recorded.Error);
        var game = DemoGame().Match(recorded.Output);
        Assert.True(game.Success, recorded.Output);
        Assert.True(replayed.ExitCode == 0, replayed.Error);
        Assert.Contains("frames played as recorded", replayed.Output, StringComparison.Ordinal);
        var again = ReplayGame().Match(replayed.Output);
        Assert.True(again.Success, replayed.Output);
        Assert.Equal(game.Groups["game"].Value, again.Groups["game"].Value);
        Assert.Equal(level, again.Groups["level"].Value);
        Assert.Equal(game.Groups["points"].Value, again.Groups["points"].Value);
        Assert.Equal(game.Groups["medal"].Value, again.Groups["medal"].Value);
        var verdict = Assert.Single(runs.VerdictOf(level));
        Assert.Matches(@"^verdict: mode=\d+ score=" + game.Groups["points"].Value + @" name=""Player@[^""\n]+""$", verdict);
        Assert.Contains("\n" + verdict + "\n", replayed.Output, StringComparison.Ordinal);
        Assert.NotEmpty(recorded.GameLines);
        Assert.Equal(recorded.GameLines, replayed.GameLines);
    }

    [GeneratedRegex(@"\] demo: (?<game>[A-Za-z ]+) (?<level>[A-Za-z]+): (?<points>\d+) points, medal (?<medal>[A-Z]+)")]
    private static partial Regex DemoGame();

    [GeneratedRegex(@"\] replay: (?<game>[A-Za-z ]+) (?<level>[A-Za-z]+): (?<points>\d+) points, medal (?<medal>[A-Z]+)")]
    private static partial Regex ReplayGame();

    /// <summary>Every level recorded and replayed once, all side by side, for the cases to read.</summary>
    public sealed class Runs : IDisposable
    {
        private readonly TempFolder _folder = new();
        private readonly Dictionary<string, Task<(HostRun, HostRun)>> _runs;

        public Runs()
        {
            _runs = AllLevels.ToDictionary(level => level, RecordAndReplay);
        }

        internal Task<(HostRun Recorded, HostRun Replayed)> Of(string level) => _runs[level];

        /// <summary>The verdict file the replay of <paramref name="level"/> wrote, line by line.</summary>
        internal string[] VerdictOf(string level) => File.ReadAllLines(_folder.Combine(level + ".verdict"));

        public void Dispose() => _folder.Dispose();

        private async Task<(HostRun, HostRun)> RecordAndReplay(string level)
        {
            var replay = _folder.Combine(level + ".replay");
            // --verbose prints the game's lines (log, analytics, sounds), which the replay prints again
            var recorded = await HostRun.InProcessOfItsOwnAsync("--level", level, "--data", _folder.Combine(level), "--record", replay, "--verbose");
            var replayed = await HostRun.InProcessOfItsOwnAsync("--replay", replay, "--verbose", "--verdict", _folder.Combine(level + ".verdict"));
            return (recorded, replayed);
        }
    }
}

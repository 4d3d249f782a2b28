namespace Replay.Tests;

/// <summary>
/// Drawing changes nothing in the game: a run drawn as it went (as the served game is) replays headless
/// undrawn, and a run recorded undrawn replays drawn, both frame for frame. Trick Shot draws a line
/// and an outline camera that follows the main one, both of which once left traces of the drawing.
/// </summary>
public sealed class DrawnReplayTests
{
    [Fact]
    public async Task ARunPlaysTheSameDrawnOrUndrawn()
    {
        using var folder = new TempFolder();
        string Record(string name) => folder.Combine(name + ".replay");
        async Task<HostRun> Replayed(string name, params string[] args)
        {
            var recorded = await HostRun.InProcessOfItsOwnAsync([.. args, "--level", "CapeTown", "--width", "320", "--height", "240", "--data", folder.Combine(name), "--record", Record(name)]);
            Assert.True(recorded.ExitCode == 0, recorded.Error);
            return args.Length > 0
                ? await HostRun.InProcessOfItsOwnAsync("--replay", Record(name))
                : await HostRun.InProcessOfItsOwnAsync("--replay", Record(name), "--frames", "1200", "--shots", folder.Combine("shots"));
        }

        var runs = await Task.WhenAll(Replayed("drawn", "--shots", folder.Combine("recorded-shots")), Replayed("undrawn"));

        Assert.True(runs[0].ExitCode == 0, runs[0].Error);
        Assert.Matches(@"the replay's \d+ frames played as recorded", runs[0].Output);
        Assert.Matches(@"\] replay: Trick Shot CapeTown: [1-9]\d* points", runs[0].Output);
        Assert.True(runs[1].ExitCode == 0, runs[1].Error);
        Assert.Contains("the frame count (1200) was reached, every frame as recorded", runs[1].Output, StringComparison.Ordinal);
        Assert.True(File.Exists(folder.Combine("shots", "final.png")));
    }
}

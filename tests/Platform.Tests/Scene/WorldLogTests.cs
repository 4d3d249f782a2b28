/*
 * Checks that a WorldLog over capacity drops its oldest entries, while its sink still receives all
 * three, and that entries carry the frame from FrameSource.
 */
using Platform.Scene;

namespace Platform.Tests;

public class WorldLogTests
{
    [Fact]
    public void KeepsEntriesWithinCapacityAndForwardsToSink()
    {
        var seen = new List<LogEntry>();
        var log = new WorldLog { Capacity = 2, Sink = seen.Add, FrameSource = () => 7 };
        log.Info("a");
        log.Warning("b");
        log.Error("c");
        Assert.Equal(new[] { "b", "c" }, log.Entries.Select(e => e.Message));
        Assert.Equal(3, seen.Count);
        Assert.True(log.Contains("c", LogLevel.Error));
        // Contains matches the level as well as the text.
        Assert.False(log.Contains("c", LogLevel.Info));
        Assert.All(log.Entries, e => Assert.Equal(7, e.Frame));
    }
}

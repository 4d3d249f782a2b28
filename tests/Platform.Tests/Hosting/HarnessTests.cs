/*
 * Exercises the two ways a world is driven: the test harness, which steps frames and owns a
 * temporary folder, and the headless host, which runs until a frame budget or a quit ends it. Both
 * advance the frame count that the assertions read. The harness also makes its world the current
 * one, and disposing it restores the previous world, so harnesses must be disposed in reverse
 * order of creation.
 */
using Platform.Hosting;
using Platform.Scene;

namespace Platform.Tests.Hosting;

public class HarnessTests
{
    [Fact]
    public void RunUntilFailsNamingTheReasonTheFramesAndTheCaller()
    {
        using var h = new WorldHarness();
        var e = Assert.Throws<HarnessTimeoutException>(() => h.RunUntil(() => false, 12, "the ball lands"));
        Assert.Contains("the ball lands", e.Message, StringComparison.Ordinal);
        Assert.Contains("12 frames", e.Message, StringComparison.Ordinal);
        // The failure text names the source position of the RunUntil call above, so adding or
        // removing rows before that call changes what must be expected here.
        Assert.Contains("HarnessTests.cs:12", e.Message, StringComparison.Ordinal);
        Assert.Equal(12, h.Time.FrameCount);

        // The return value counts only the frames stepped by this call: from 12 to 15 is 3. A
        // condition that already holds costs none, even with a budget of zero.
        Assert.Equal(3, h.RunUntil(() => h.Time.FrameCount == 15, 10, "three more frames"));
        Assert.Equal(0, h.RunUntil(() => true, 0, "already true"));
    }

    [Fact]
    public void StepSecondsCoversTheTimeInWholeFrames()
    {
        using var h = new WorldHarness(frameDelta: 0.1f);
        Assert.Equal(10, h.StepSeconds(1f));
        // Partial frames round up: 0.25 s at 0.1 s a frame needs 3 frames, which makes 13 with the
        // first 10.
        Assert.Equal(3, h.StepSeconds(0.25f));
        Assert.Equal(13, h.Time.FrameCount);
    }

    [Fact]
    public void AHarnessOwnsATemporaryFolderAndTheCurrentWorldForItsLifetime()
    {
        World? before;
        string folder;
        using (var outer = new WorldHarness())
        {
            before = World.Current;
            using (var h = new WorldHarness())
            {
                folder = h.DataFolder;
                Assert.True(Directory.Exists(folder));
                File.WriteAllText(Path.Combine(folder, "prefs.txt"), "x");
                Assert.Same(h.World, World.Current);
                Assert.Equal(folder, h.World.DataFolder);
                Assert.True(h.World.RethrowRoutineExceptions);
            }

            Assert.Same(before, World.Current);
            Assert.False(Directory.Exists(folder));
        }

        Assert.Null(World.CurrentOrNull);
    }

    [Fact]
    public void AHeadlessHostInstallsContentAndStopsOnceTheWorldQuits()
    {
        var host = new HeadlessHost(new HeadlessHostOptions
        {
            Seed = 3,
            Install = world => new SceneObject("installed").AddComponent<Quitter>(),
        });
        Assert.Equal(3, host.World.Seed);
        Assert.NotNull(host.World.Find("installed"));
        // Quitter quits during frame 5, and that frame still counts, so 5 of the 100 requested
        // frames run.
        Assert.Equal(5, host.RunFrames(100));
        Assert.True(host.World.HasQuit);
        Assert.Equal(0, host.RunFrames(10));
    }

    private sealed class Quitter : Behaviour
    {
        protected internal override void OnUpdate()
        {
            if (World.Time.FrameCount == 5)
            {
                World.Quit();
            }
        }
    }
}

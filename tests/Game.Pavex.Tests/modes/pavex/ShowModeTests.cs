/*
 * Calls a ShowMode subclass that records its hooks, both through the driver's methods and through
 * plain world steps, and compares the recorded order.
 */
namespace Game.Tests.modes.pavex;

/// <summary>The show-mode base: its hooks run through its driver's calls, never as the engine's own.</summary>
public sealed class ShowModeTests
{
    private sealed class CountingMode : ShowMode
    {
        public List<string> Calls { get; } = new();

        protected override void OnStart() => Calls.Add("start");

        protected override void OnStop() => Calls.Add("stop");

        protected override void OnUpdate() => Calls.Add("update");
    }

    [Fact]
    public void AShowModeStepsOnlyWhileStartedAndStartsAndStopsOnce()
    {
        using var f = new ShowFixture();
        var mode = f.W.Spawn("Mode").AddComponent<CountingMode>();
        f.W.Step(3);
        mode.UpdateMode();
        mode.StartMode();
        mode.StartMode();
        mode.UpdateMode();
        f.W.Step(3);
        mode.StopMode();
        mode.StopMode();
        mode.UpdateMode();

        // Three updates were asked for, but only the one between start and stop counts. The six
        // world steps add nothing, and the repeated start and stop are ignored.
        Assert.Equal(["start", "update", "stop"], mode.Calls);
        Assert.Null(mode.figure);
        Assert.Null(mode.spawnPool);
    }
}

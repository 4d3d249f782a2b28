/*
 * Drives a world through WorldHarness frame by frame and checks the clock values, physics step
 * counts and limits that TimeState reports. Each test gets a harness of its own, so counts start
 * at zero. The later tests check that the static Clock reads and writes the same state, and that a
 * world's random source follows its seed.
 */
using Platform.Hosting;
using Platform.Scene;
using Platform.Timing;

namespace Platform.Tests.Timing;

public sealed class TimeStateTests : IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    private TimeState T => _h.Time;

    [Fact]
    public void TimeScaleZeroFreezesGameTimeAndPhysicsWhileRealTimeGoesOnWithoutAJump()
    {
        // One second is 60 frames of 1/60 s but 50 physics steps, a fixed step of 0.02 s.
        _h.StepSeconds(1f);
        Assert.Equal(60, T.FrameCount);
        Assert.Equal(50, T.PhysicsStepCount);
        Assert.Equal(1.0, T.TimeAsDouble, 6);

        T.TimeScale = 0f;
        Assert.Equal(1.0, T.TimeAsDouble, 6);
        _h.StepSeconds(1f);
        Assert.Equal(1.0, T.TimeAsDouble, 6);
        Assert.Equal(0f, T.DeltaTime);
        Assert.Equal(1f / 60f, T.RealDeltaTime);
        Assert.Equal(2.0, T.RealTimeSinceStartupAsDouble, 6);
        Assert.Equal(50, T.PhysicsStepCount);

        T.TimeScale = 0.5f;
        // At half scale a 1/60 s frame adds 1/120 s of game time to the 1.0 held during the
        // freeze.
        _h.Step();
        Assert.Equal(1.0 + 1.0 / 120, T.TimeAsDouble, 6);
        Assert.Equal(1f / 120f, T.DeltaTime, 6);
        Assert.Throws<ArgumentOutOfRangeException>(() => T.TimeScale = -1f);
    }

    [Fact]
    public void TheFixedStepCanChangeWhileRunningAndStepsAreCappedPerFrame()
    {
        T.FixedDeltaTime = 1f / 120f;
        _h.StepSeconds(0.5f);
        Assert.Equal(60, T.PhysicsStepCount);

        T.MaxPhysicsStepsPerFrame = 2;
        // A 0.1 s frame holds twelve steps of 1/120 s, but the cap lets two through: 60 + 2 = 62.
        // The next frame, of 1/60 s, adds two more.
        _h.FrameDelta = 0.1f;
        _h.Step();
        Assert.Equal(62, T.PhysicsStepCount);
        _h.FrameDelta = 1f / 60f;
        _h.Step();
        Assert.Equal(64, T.PhysicsStepCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => T.FixedDeltaTime = 0f);
    }

    [Fact]
    public void ALongFrameIsClampedAndTimeSinceLevelLoadRestartsOnSceneLoad()
    {
        _h.FrameDelta = 5f;
        _h.Step();
        Assert.Equal(T.MaxDeltaTime, T.RealDeltaTime);
        Assert.Equal(T.MaxDeltaTime, T.Time);

        // Short enough to pass unclamped, so two frames after the load give exactly 0.5 s.
        _h.FrameDelta = 0.25f;
        _h.World.MarkSceneLoaded();
        Assert.Equal(0f, T.TimeSinceLevelLoad);
        _h.Step(2);
        Assert.Equal(0.5f, T.TimeSinceLevelLoad, 5);
    }

    [Fact]
    public void ClockReadsTheCurrentWorld()
    {
        _h.Step(3);
        Assert.Equal(3, Clock.FrameCount);
        Assert.Equal(T.Time, Clock.Time);
        Clock.TimeScale = 2f;
        Assert.Equal(2f, T.TimeScale);
        Clock.TargetFrameRate = 30;
        Assert.Equal(30, T.TargetFrameRate);
    }

    [Fact]
    public void TheRandomSourceIsSeededByTheWorldsSeed()
    {
        int[] Draw(int seed)
        {
            // No frame is stepped: the seed alone must decide the eight draws.
            var w = new World(new WorldSettings { Seed = seed });
            return Enumerable.Range(0, 8).Select(_ => w.Random.Range(0, 1000)).ToArray();
        }

        Assert.Equal(Draw(7), Draw(7));
        Assert.NotEqual(Draw(7), Draw(8));
    }
}

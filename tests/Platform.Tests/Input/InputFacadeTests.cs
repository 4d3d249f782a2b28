/*
 * Injects touches and keys through the harness and records what a behaviour sees through the
 * static input facade during its update. The constructor spawns the recording behaviour before any
 * step, so entry n of its lists belongs to frame n, counted from zero. Tests queue input first,
 * then step, then compare the recorded frames.
 */
using Platform.Hosting;
using Platform.Input;
using Platform.Maths;
using Platform.Scene;

namespace Platform.Tests.Input;

/// <summary>Input injected through the harness, read through the facade by a behaviour during the frame.</summary>
public sealed class InputFacadeTests : IDisposable
{
    private readonly WorldHarness _h = new(frameDelta: 0.05f);
    private readonly Reader _reader;

    public InputFacadeTests()
    {
        _reader = _h.Spawn("reader").AddComponent<Reader>();
    }

    public void Dispose() => _h.Dispose();

    private sealed class Reader : Behaviour
    {
        public List<Touch[]> Seen { get; } = new();

        public List<(bool Down, bool Held, bool Up)> Back { get; } = new();

        protected internal override void OnUpdate()
        {
            // ToArray copies the frame's touches, so the recorded list does not depend on what
            // later frames hold.
            Seen.Add(PlayerInput.Touches.ToArray());
            Back.Add((PlayerInput.GetKeyDown(KeyCode.Escape), PlayerInput.GetKey(KeyCode.Escape), PlayerInput.GetKeyUp(KeyCode.Escape)));
        }
    }

    [Fact]
    public void ASameFrameTapIsSeenAsBeganThenEndedThenGone()
    {
        _h.Tap(new Vector2(100, 200));
        _h.Step(3);

        Assert.Equal(TouchPhase.Began, Assert.Single(_reader.Seen[0]).Phase);
        var ended = Assert.Single(_reader.Seen[1]);
        Assert.Equal((TouchPhase.Ended, new Vector2(100, 200)), (ended.Phase, ended.Position));
        Assert.Empty(_reader.Seen[2]);
    }

    [Fact]
    public void TouchesAgeWithTheRealDeltaEvenWhenGameTimeStands()
    {
        // With a time scale of zero game time stands still, yet the touch must still report the
        // real frame delta of 0.05.
        _h.World.Time.TimeScale = 0f;
        _h.Begin(3, new Vector2(10, 10));
        _h.Step();
        _h.Step();
        _h.Move(3, new Vector2(25, 10));
        _h.Step();
        _h.End(3);
        _h.Step();

        // Single also demands exactly one touch in each recorded frame.
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended], _reader.Seen.Select(f => Assert.Single(f).Phase));
        var moved = _reader.Seen[2][0];
        // The finger went from x 10 to x 25, so the delta is 15.
        Assert.Equal(new Vector2(15, 0), moved.DeltaPosition);
        Assert.Equal(0.05f, moved.DeltaTime);
        Assert.Equal(3, moved.FingerId);
    }

    /// <summary>
    /// The press and release are queued together but shown in successive frames: down and held,
    /// then up, then nothing.
    /// </summary>
    [Fact]
    public void ATappedKeyIsDownAndHeldOneFrameAndUpTheNext()
    {
        _h.TapKey(KeyCode.Escape);
        _h.Step(3);
        Assert.Equal([(true, true, false), (false, false, true), (false, false, false)], _reader.Back);
    }
}

/*
 * Drives the input state directly, without a world. Events are written to its source, and
 * BeginFrame turns them into the touches, keys, mouse buttons and sensor values that the getters
 * report until the next call. Several moves in a frame merge into one, but a second change of the
 * same finger or key waits for a later frame, so a quick tap is not lost. Nothing queued is
 * visible before BeginFrame, so each test writes, begins a frame and then reads.
 */
using Platform.Device;
using Platform.Input;
using Platform.Maths;

namespace Platform.Tests.Input;

public class InputStateTests
{
    private const float Dt = 1f / 60f;
    private readonly InputState _input = new();

    private InputSource Src => _input.Source;

    private static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// Returns the single touch of the frame and fails if there are none or several, so callers
    /// also check the count.
    /// </summary>
    private Touch Only()
    {
        Assert.Equal(1, _input.TouchCount);
        return _input.GetTouch(0);
    }

    [Fact]
    public void TouchesAgeFromBeganThroughStationaryAndMovedToEndedThenVanish()
    {
        Src.Press(0, P(10, 20));
        _input.BeginFrame(Dt);
        Assert.Equal(new Touch(0, P(10, 20), Vector2.zero, 0f, TouchPhase.Began, 1), Only());

        _input.BeginFrame(0.02f);
        Assert.Equal(new Touch(0, P(10, 20), Vector2.zero, 0.02f, TouchPhase.Stationary, 1), Only());

        Src.Move(0, P(13, 20));
        // Two moves in one frame give one Moved touch whose delta spans both: from (10, 20) to
        // (15, 26) is (5, 6).
        Src.Move(0, P(15, 26));
        _input.BeginFrame(Dt);
        Assert.Equal(new Touch(0, P(15, 26), P(5, 6), Dt, TouchPhase.Moved, 1), Only());

        // A move to the position the finger already has counts as Stationary, not Moved.
        Src.Move(0, P(15, 26));
        _input.BeginFrame(Dt);
        Assert.Equal(TouchPhase.Stationary, Only().Phase);
        Assert.Equal(Vector2.zero, Only().DeltaPosition);

        // A release may carry a new position; the Ended touch then reports the last stretch, here
        // (1, 0).
        Src.Release(0, P(16, 26));
        _input.BeginFrame(Dt);
        Assert.Equal(new Touch(0, P(16, 26), P(1, 0), Dt, TouchPhase.Ended, 1), Only());

        _input.BeginFrame(Dt);
        Assert.Equal(0, _input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => _input.GetTouch(0));
    }

    [Fact]
    public void APressAndReleaseInOneFrameShowBeganThenEndedNextFrame()
    {
        Src.Press(0, P(5, 5));
        Src.Move(0, P(7, 5));
        Src.Release(0, P(9, 5));
        _input.BeginFrame(Dt);
        // The move before the release is folded into the Began touch, so it starts at x 7 with no
        // delta. The release waits a frame and then reports the remaining 2.
        Assert.Equal(new Touch(0, P(7, 5), Vector2.zero, 0f, TouchPhase.Began, 1), Only());

        _input.BeginFrame(Dt);
        Assert.Equal(new Touch(0, P(9, 5), P(2, 0), Dt, TouchPhase.Ended, 1), Only());

        _input.BeginFrame(Dt);
        Assert.Equal(0, _input.TouchCount);
    }

    /// <summary>
    /// The two taps hold four transitions for one finger, and each takes its own frame; the fifth
    /// frame adds nothing. The second press lands 2 units away and soon after, so it counts as tap
    /// 2.
    /// </summary>
    [Fact]
    public void TwoTapsInOneFrameAreSpreadOverFourFramesAndCountAsADoubleTap()
    {
        Src.Tap(0, P(50, 50));
        Src.Tap(0, P(52, 50));
        var seen = new List<(TouchPhase, int)>();
        for (var frame = 0; frame < 5; frame++)
        {
            _input.BeginFrame(Dt);
            seen.AddRange(_input.Touches.Select(t => (t.Phase, t.TapCount)));
        }

        Assert.Equal([(TouchPhase.Began, 1), (TouchPhase.Ended, 1), (TouchPhase.Began, 2), (TouchPhase.Ended, 2)], seen);
    }

    [Theory]
    [InlineData(0.1f, 10f, 2)]
    [InlineData(0.5f, 10f, 1)]
    [InlineData(0.1f, 100f, 1)]
    public void ASecondTapCountsOnlyWhenSoonAndNear(float gap, float distance, int expectedTaps)
    {
        Src.Tap(0, P(100, 100));
        // These two frames show the first tap as Began and Ended, so the press that follows starts
        // a new touch.
        _input.BeginFrame(Dt);
        _input.BeginFrame(Dt);
        Src.Press(0, P(100 + distance, 100));
        // The gap is passed as this frame's delta, which is how time passes between the taps. At
        // 0.1 s and 10 units the count is 2; waiting 0.5 s or moving 100 units away resets it to
        // 1.
        _input.BeginFrame(gap);
        Assert.Equal(expectedTaps, Only().TapCount);
    }

    [Fact]
    public void FingersKeepTheOrderTheyWentDownAndCancelIsReportedOnce()
    {
        Src.Press(3, P(1, 1));
        _input.BeginFrame(Dt);
        Src.Press(1, P(2, 2));
        Src.Cancel(3);
        _input.BeginFrame(Dt);
        // Finger 3 comes first because it went down first, not because of its number. Pressed
        // again after the cancel, it goes behind finger 1.
        Assert.Equal([(3, TouchPhase.Canceled), (1, TouchPhase.Began)], _input.Touches.Select(t => (t.FingerId, t.Phase)));

        Src.Press(3, P(1, 1));
        _input.BeginFrame(Dt);
        Assert.Equal([(1, TouchPhase.Stationary), (3, TouchPhase.Began)], _input.Touches.Select(t => (t.FingerId, t.Phase)));
        // Finger 3 returns to the same spot at once, yet its count is 1, because a cancelled touch
        // does not count as a tap.
        Assert.Equal(1, _input.GetTouch(1).TapCount);
    }

    /// <summary>
    /// Errors are raised by the offending call itself: pressing what is down, moving or releasing
    /// what is up, a button out of range. BeginFrame in turn refuses a negative or NaN delta.
    /// </summary>
    [Fact]
    public void TheSourceRefusesABrokenStreamWhereItIsWritten()
    {
        Src.Press(0, P(0, 0));
        Assert.Throws<InvalidOperationException>(() => Src.Press(0, P(1, 1)));
        Assert.Throws<InvalidOperationException>(() => Src.Move(1, P(1, 1)));
        Assert.Throws<InvalidOperationException>(() => Src.Release(2));
        Assert.Throws<InvalidOperationException>(() => Src.ReleaseKey(KeyCode.Escape));
        Src.PressKey(KeyCode.Escape);
        Assert.Throws<InvalidOperationException>(() => Src.PressKey(KeyCode.Escape));
        Assert.Throws<ArgumentOutOfRangeException>(() => Src.PressMouseButton(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => _input.BeginFrame(-1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => _input.BeginFrame(float.NaN));
    }

    [Fact]
    public void KeysGoDownAreHeldAndComeUpOneTransitionPerFrame()
    {
        var trace = new List<string>();
        // Records one frame per key as letters: d for went down, h for held, u for came up. Down
        // and held appear together in the first frame of a press.
        void Frame()
        {
            _input.BeginFrame(Dt);
            trace.Add(string.Join(" ", new[] { KeyCode.Escape, KeyCode.Menu }.Select(k =>
                $"{k}:{(_input.GetKeyDown(k) ? "d" : "")}{(_input.GetKey(k) ? "h" : "")}{(_input.GetKeyUp(k) ? "u" : "")}")));
        }

        Src.PressKey(KeyCode.Escape);
        Src.TapKey(KeyCode.Menu);
        Frame();
        Frame();
        Src.ReleaseKey(KeyCode.Escape);
        // Release and press of the same key before one frame must not cancel out: the third entry
        // shows up and the fourth shows down again.
        Src.PressKey(KeyCode.Escape);
        Frame();
        Frame();
        Src.ReleaseKey(KeyCode.Escape);
        Frame();
        Frame();

        Assert.Equal(
            ["Escape:dh Menu:dh", "Escape:h Menu:u", "Escape:u Menu:", "Escape:dh Menu:", "Escape:u Menu:", "Escape: Menu:"],
            trace);
        Assert.False(_input.AnyKey);
    }

    [Fact]
    public void TheMouseActsAsFingerZeroOnlyWhenAskedAndNoFingerIsDown()
    {
        Src.MousePosition = P(30, 40);
        Src.PressMouseButton(0);
        _input.BeginFrame(Dt);
        Assert.True(_input.GetMouseButtonDown(0));
        Assert.Equal(0, _input.TouchCount);

        _input.MouseAsTouch = true;
        Src.MousePosition = P(35, 40);
        _input.BeginFrame(Dt);
        // The touch is already Moved rather than Began, with a delta of 5 from the earlier
        // position, because the press happened in the frame before the option was switched on.
        Assert.Equal(new Touch(0, P(35, 40), P(5, 0), Dt, TouchPhase.Moved, 1), Only());

        // A real finger takes precedence: while finger 4 is reported, the held mouse is not.
        Src.Press(4, P(1, 1));
        _input.BeginFrame(Dt);
        Assert.Equal(4, Only().FingerId);
        Src.Release(4);
        _input.BeginFrame(Dt);
        // The first of these two frames still reports finger 4 as ended; the mouse touch returns
        // in the second.
        _input.BeginFrame(Dt);
        Assert.Equal(TouchPhase.Stationary, Only().Phase);

        Src.ReleaseMouseButton(0);
        // Button 1 is held from here on but makes no touch; only button 0 acts as a finger.
        Src.PressMouseButton(1);
        _input.BeginFrame(Dt);
        Assert.Equal(TouchPhase.Ended, Only().Phase);
        Assert.True(_input.GetMouseButtonUp(0));
        Assert.True(_input.GetMouseButton(1));
        _input.BeginFrame(Dt);
        Assert.Equal(0, _input.TouchCount);
        Assert.False(_input.GetMouseButton(0));
    }

    [Fact]
    public void SensorsChangeOnlyAtTheFrameBoundary()
    {
        Src.Acceleration = new Vector3(-0.5f, 0f, -1f);
        Src.DeviceOrientation = DeviceOrientation.FaceUp;
        Src.MousePosition = P(9, 9);
        // The values were written to the source but no frame has begun, so the state still reports
        // the old one.
        Assert.Equal(Vector3.zero, _input.Acceleration);
        _input.BeginFrame(Dt);
        Assert.Equal(new Vector3(-0.5f, 0f, -1f), _input.Acceleration);
        Assert.Equal(DeviceOrientation.FaceUp, _input.DeviceOrientation);
        Assert.Equal(P(9, 9), _input.MousePosition);
    }
}

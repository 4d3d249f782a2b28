using Platform.Device;
using Platform.Maths;

namespace Platform.Input;

/// <summary>
/// The input every reader sees during one frame, rebuilt by <see cref="BeginFrame"/> from what was
/// injected into <see cref="Source"/> since the previous frame.
///
/// Rules, in the order the input phase applies them:
/// <list type="number">
/// <item>Touches that were Ended or Canceled last frame are dropped; the others become Stationary
/// with zero delta and the frame's real delta as their delta time.</item>
/// <item>Queued events are applied in order (events carried from the previous frame first).
/// Each finger, key and mouse button makes at most one transition per frame (down, or up). An
/// event that would be a second transition is carried to the next frame together with every
/// later event of the same finger, key or button. So a press and release within one frame show
/// as Began in that frame and Ended in the next; a key tapped within one frame is down (and held)
/// in that frame and up in the next.</item>
/// <item>Moves change the position and add to the delta: a Stationary touch that moves becomes
/// Moved; a touch that began this frame stays Began at its latest position with zero delta.</item>
/// <item>A touch that begins within <see cref="MultiTapInterval"/> real seconds and
/// <see cref="MultiTapRadius"/> pixels of the same finger's last lift counts one tap more.</item>
/// <item>With <see cref="MouseAsTouch"/> on and no injected touch in the frame, the first mouse
/// button is reported as finger 0: Began in the frame it goes down, Ended in the frame it comes
/// up, Moved or Stationary while held, with tap count 1.</item>
/// </list>
/// Touches are listed in the order their fingers went down.
/// </summary>
public sealed class InputState
{
    // Sized for a hand's fingers and a frame's events up front, so the first press grows nothing.
    internal const int Fingers = 10;
    internal const int FrameEvents = 32;

    private readonly List<TrackedTouch> _tracked = new(Fingers);

    // Lifted touches, kept for the next presses: a tap allocates nothing.
    private readonly Stack<TrackedTouch> _spareTouches = new(Fingers);
    private readonly List<Touch> _touches = new(Fingers);
    private readonly Dictionary<int, LastLift> _lastLift = new(Fingers);
    private readonly List<InputEvent> _pending = new(FrameEvents);
    private readonly List<InputEvent> _carried = new(FrameEvents);
    private readonly HashSet<(bool IsKey, int Id)> _transitioned = new(FrameEvents);
    private readonly HashSet<(InputEventKind Group, int Id)> _blocked = new(FrameEvents);
    private readonly HashSet<KeyCode> _keysHeld = new(Fingers);
    private readonly HashSet<KeyCode> _keysDown = new(Fingers);
    private readonly HashSet<KeyCode> _keysUp = new(Fingers);
    private readonly bool[] _buttonsHeld = new bool[InputSource.MouseButtonCount];
    private readonly bool[] _buttonsDown = new bool[InputSource.MouseButtonCount];
    private readonly bool[] _buttonsUp = new bool[InputSource.MouseButtonCount];
    private Vector2 _previousMousePosition;
    private double _realTime;

    public InputState(InputSource? source = null)
    {
        Source = source ?? new InputSource();
        for (var i = 0; i < 2; i++)
        {
            _spareTouches.Push(new TrackedTouch(0, Vector2.zero, 0));
        }
    }

    public InputSource Source { get; }

    // The first run of each input path makes the runtime's helpers for its lookups (a comparer, 88 B on
    // the game's first tap); one scratch state runs them all at start so play's first tap makes nothing.
    static InputState()
    {
        var scratch = new InputState { MouseAsTouch = true };
        var source = scratch.Source;
        var at = new Vector2(1f, 1f);
        for (var tap = 0; tap < 2; tap++)
        {
            source.Tap(0, at);
            scratch.BeginFrame(0f);
            scratch.BeginFrame(0f);
        }

        source.Press(1, at);
        source.Move(1, at + at);
        scratch.BeginFrame(0f);
        source.Move(1, at);
        source.Cancel(1);
        scratch.BeginFrame(0f);
        source.TapKey(KeyCode.Escape);
        scratch.BeginFrame(0f);
        scratch.BeginFrame(0f);
        _ = scratch.GetKey(KeyCode.Escape) || scratch.GetKeyDown(KeyCode.Escape) || scratch.GetKeyUp(KeyCode.Escape);
        source.PressMouseButton(0);
        scratch.BeginFrame(0f);
        scratch.BeginFrame(0f);
        source.ReleaseMouseButton(0);
        scratch.BeginFrame(0f);
        scratch.BeginFrame(0f);
    }

    /// <summary>Off by default: headless runs inject touches.</summary>
    public bool MouseAsTouch { get; set; }

    public float MultiTapInterval { get; set; } = 0.3f;

    public float MultiTapRadius { get; set; } = 40f;

    public int TouchCount => _touches.Count;

    public IReadOnlyList<Touch> Touches => _touches;

    public Vector2 MousePosition { get; private set; }

    public Vector3 Acceleration { get; private set; }

    public DeviceOrientation DeviceOrientation { get; private set; } = DeviceOrientation.LandscapeLeft;

    public bool AnyKey => _keysHeld.Count > 0 || Array.IndexOf(_buttonsHeld, true) >= 0;

    public bool AnyKeyDown => _keysDown.Count > 0 || Array.IndexOf(_buttonsDown, true) >= 0;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touches.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {_touches.Count} touches this frame");
        }

        return _touches[index];
    }

    public bool GetKeyDown(KeyCode key) => _keysDown.Contains(key);

    public bool GetKey(KeyCode key) => _keysHeld.Contains(key);

    public bool GetKeyUp(KeyCode key) => _keysUp.Contains(key);

    public bool GetMouseButtonDown(int button) => Button(_buttonsDown, button);

    public bool GetMouseButton(int button) => Button(_buttonsHeld, button);

    public bool GetMouseButtonUp(int button) => Button(_buttonsUp, button);

    /// <summary>The input phase: ages last frame's touches and applies what was injected since.</summary>
    public void BeginFrame(float realDeltaTime)
    {
        if (!float.IsFinite(realDeltaTime) || realDeltaTime < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(realDeltaTime), realDeltaTime, "a frame's real delta is finite and not negative");
        }

        _realTime += realDeltaTime;
        AgeTouches(realDeltaTime);
        _keysDown.Clear();
        _keysUp.Clear();
        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);

        _pending.Clear();
        _pending.AddRange(_carried);
        _carried.Clear();
        Source.TakeEvents(_pending);
        _transitioned.Clear();
        _blocked.Clear();
        foreach (var e in _pending)
        {
            if (!Apply(e))
            {
                _blocked.Add((Group(e.Kind), e.Id));
                _carried.Add(e);
            }
        }

        _previousMousePosition = MousePosition;
        MousePosition = Source.MousePosition;
        Acceleration = Source.Acceleration;
        DeviceOrientation = Source.DeviceOrientation;

        _touches.Clear();
        foreach (var t in _tracked)
        {
            _touches.Add(t.ToTouch());
        }

        if (MouseAsTouch && _touches.Count == 0)
        {
            AddMouseTouch(realDeltaTime);
        }
    }

    private void AgeTouches(float realDeltaTime)
    {
        var kept = 0;
        for (var i = 0; i < _tracked.Count; i++)
        {
            var t = _tracked[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _spareTouches.Push(t);
            }
            else
            {
                _tracked[kept++] = t;
            }
        }

        _tracked.RemoveRange(kept, _tracked.Count - kept);
        foreach (var t in _tracked)
        {
            t.Phase = TouchPhase.Stationary;
            t.Delta = Vector2.zero;
            t.DeltaTime = realDeltaTime;
        }
    }

    /// <summary>Applies one event; false when it has to wait for the next frame.</summary>
    private bool Apply(InputEvent e)
    {
        if (_blocked.Contains((Group(e.Kind), e.Id)))
        {
            return false;
        }

        return e.Kind switch
        {
            InputEventKind.Press => PressTouch(e),
            InputEventKind.Move => MoveTouch(e),
            InputEventKind.Release or InputEventKind.Cancel => EndTouch(e),
            InputEventKind.KeyDown or InputEventKind.KeyUp => KeyTransition(e),
            _ => ButtonTransition(e),
        };
    }

    private bool PressTouch(InputEvent e)
    {
        if (Find(e.Id) is not null || !_transitioned.Add((false, e.Id)))
        {
            return false;
        }

        var taps = 1;
        if (_lastLift.TryGetValue(e.Id, out var lift)
            && _realTime - lift.Time <= MultiTapInterval
            && Vector2.Distance(lift.Position, e.Position) <= MultiTapRadius)
        {
            taps = lift.TapCount + 1;
        }

        _tracked.Add(_spareTouches.TryPop(out var spare) ? spare.Reset(e.Id, e.Position, taps) : new TrackedTouch(e.Id, e.Position, taps));
        return true;
    }

    private bool MoveTouch(InputEvent e)
    {
        var t = Find(e.Id);
        if (t is null)
        {
            return false;
        }

        if (t.Phase != TouchPhase.Began)
        {
            t.Delta += e.Position - t.Position;
            if (e.Position != t.Position)
            {
                t.Phase = TouchPhase.Moved;
            }
        }

        t.Position = e.Position;
        return true;
    }

    private bool EndTouch(InputEvent e)
    {
        var t = Find(e.Id);
        if (t is null || !_transitioned.Add((false, e.Id)))
        {
            return false;
        }

        t.Delta += e.Position - t.Position;
        t.Position = e.Position;
        if (e.Kind == InputEventKind.Release)
        {
            t.Phase = TouchPhase.Ended;
            _lastLift[e.Id] = new LastLift(_realTime, e.Position, t.TapCount);
        }
        else
        {
            t.Phase = TouchPhase.Canceled;
            _lastLift.Remove(e.Id);
        }

        return true;
    }

    private bool KeyTransition(InputEvent e)
    {
        if (!_transitioned.Add((true, e.Id)))
        {
            return false;
        }

        var key = (KeyCode)e.Id;
        if (e.Kind == InputEventKind.KeyDown)
        {
            _keysHeld.Add(key);
            _keysDown.Add(key);
        }
        else
        {
            _keysHeld.Remove(key);
            _keysUp.Add(key);
        }

        return true;
    }

    private bool ButtonTransition(InputEvent e)
    {
        // Buttons share the transition set with keys under ids past the key codes.
        if (!_transitioned.Add((true, -1 - e.Id)))
        {
            return false;
        }

        var down = e.Kind == InputEventKind.ButtonDown;
        _buttonsHeld[e.Id] = down;
        (down ? _buttonsDown : _buttonsUp)[e.Id] = true;
        return true;
    }

    private void AddMouseTouch(float realDeltaTime)
    {
        var delta = MousePosition - _previousMousePosition;
        if (_buttonsDown[0])
        {
            _touches.Add(new Touch(0, MousePosition, Vector2.zero, 0f, TouchPhase.Began, 1));
        }
        else if (_buttonsUp[0])
        {
            _touches.Add(new Touch(0, MousePosition, delta, realDeltaTime, TouchPhase.Ended, 1));
        }
        else if (_buttonsHeld[0])
        {
            var phase = delta == Vector2.zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new Touch(0, MousePosition, delta, realDeltaTime, phase, 1));
        }
    }

    private TrackedTouch? Find(int fingerId)
    {
        foreach (var t in _tracked)
        {
            if (t.FingerId == fingerId)
            {
                return t;
            }
        }

        return null;
    }

    private static InputEventKind Group(InputEventKind kind) => kind switch
    {
        <= InputEventKind.Cancel => InputEventKind.Press,
        InputEventKind.KeyDown or InputEventKind.KeyUp => InputEventKind.KeyDown,
        _ => InputEventKind.ButtonDown,
    };

    private static bool Button(bool[] set, int button) => (uint)button < (uint)set.Length && set[button];

    private readonly record struct LastLift(double Time, Vector2 Position, int TapCount);

    private sealed class TrackedTouch(int fingerId, Vector2 position, int tapCount)
    {
        public int FingerId { get; private set; } = fingerId;

        public Vector2 Position { get; set; } = position;

        public Vector2 Delta { get; set; }

        public float DeltaTime { get; set; }

        public TouchPhase Phase { get; set; } = TouchPhase.Began;

        public int TapCount { get; private set; } = tapCount;

        /// <summary>As new, for another press.</summary>
        public TrackedTouch Reset(int id, Vector2 at, int taps)
        {
            FingerId = id;
            Position = at;
            Delta = Vector2.zero;
            DeltaTime = 0f;
            Phase = TouchPhase.Began;
            TapCount = taps;
            return this;
        }

        public Touch ToTouch() => new(FingerId, Position, Delta, DeltaTime, Phase, TapCount);
    }
}

using Platform.Device;
using Platform.Maths;

namespace Platform.Input;

/// <summary>
/// Where the host and tests put raw input between frames. Events queue in order until the input
/// phase of the next frame takes them (<see cref="InputState.BeginFrame"/>). The source checks the
/// stream as it is built: a finger, key or button cannot go down twice or come up when it is not
/// down, so a broken script fails at the line that breaks it.
/// </summary>
public sealed class InputSource
{
    private readonly List<InputEvent> _events = new(InputState.FrameEvents);
    private readonly Dictionary<int, Vector2> _fingersDown = new(InputState.Fingers);
    private readonly HashSet<KeyCode> _keysDown = new(InputState.Fingers);
    private readonly HashSet<int> _buttonsDown = new(MouseButtonCount);

    public const int MouseButtonCount = 3;

    public Vector2 MousePosition { get; set; }

    public Vector3 Acceleration { get; set; }

    public DeviceOrientation DeviceOrientation { get; set; } = DeviceOrientation.LandscapeLeft;

    /// <summary>Sees each event as the input phase takes it, oldest first: what a replay keeps of the frame.</summary>
    public Action<InputEvent>? Taken { get; set; }

    public bool IsFingerDown(int fingerId) => _fingersDown.ContainsKey(fingerId);

    public bool IsKeyDown(KeyCode key) => _keysDown.Contains(key);

    public bool IsMouseButtonDown(int button) => _buttonsDown.Contains(button);

    public void Press(int fingerId, Vector2 position)
    {
        if (fingerId < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(fingerId), fingerId, "finger ids are not negative");
        }

        if (!_fingersDown.TryAdd(fingerId, position))
        {
            throw new InvalidOperationException($"Finger {fingerId} is already down");
        }

        _events.Add(new InputEvent(InputEventKind.Press, fingerId, position));
    }

    public void Move(int fingerId, Vector2 position)
    {
        RequireDown(fingerId, "move");
        _fingersDown[fingerId] = position;
        _events.Add(new InputEvent(InputEventKind.Move, fingerId, position));
    }

    /// <summary>Lifts the finger where it last was.</summary>
    public void Release(int fingerId) => Release(fingerId, RequireDown(fingerId, "release"));

    public void Release(int fingerId, Vector2 position)
    {
        RequireDown(fingerId, "release");
        _fingersDown.Remove(fingerId);
        _events.Add(new InputEvent(InputEventKind.Release, fingerId, position));
    }

    public void Cancel(int fingerId)
    {
        var position = RequireDown(fingerId, "cancel");
        _fingersDown.Remove(fingerId);
        _events.Add(new InputEvent(InputEventKind.Cancel, fingerId, position));
    }

    /// <summary>Press, move, lift or cancel by phase; <see cref="TouchPhase.Stationary"/> is a move to the same place.</summary>
    public void AddTouch(int fingerId, Vector2 position, TouchPhase phase)
    {
        switch (phase)
        {
            case TouchPhase.Began:
                Press(fingerId, position);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                Move(fingerId, position);
                break;
            case TouchPhase.Ended:
                Release(fingerId, position);
                break;
            case TouchPhase.Canceled:
                Cancel(fingerId);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(phase), phase, "unknown touch phase");
        }
    }

    /// <summary>A press and release in one go: down this frame, up the next.</summary>
    public void Tap(int fingerId, Vector2 position)
    {
        Press(fingerId, position);
        Release(fingerId, position);
    }

    public void PressKey(KeyCode key)
    {
        if (!_keysDown.Add(key))
        {
            throw new InvalidOperationException($"Key {key} is already down");
        }

        _events.Add(new InputEvent(InputEventKind.KeyDown, (int)key, default));
    }

    public void ReleaseKey(KeyCode key)
    {
        if (!_keysDown.Remove(key))
        {
            throw new InvalidOperationException($"Key {key} is not down");
        }

        _events.Add(new InputEvent(InputEventKind.KeyUp, (int)key, default));
    }

    public void TapKey(KeyCode key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    public void PressMouseButton(int button)
    {
        CheckButton(button);
        if (!_buttonsDown.Add(button))
        {
            throw new InvalidOperationException($"Mouse button {button} is already down");
        }

        _events.Add(new InputEvent(InputEventKind.ButtonDown, button, default));
    }

    public void ReleaseMouseButton(int button)
    {
        CheckButton(button);
        if (!_buttonsDown.Remove(button))
        {
            throw new InvalidOperationException($"Mouse button {button} is not down");
        }

        _events.Add(new InputEvent(InputEventKind.ButtonUp, button, default));
    }

    /// <summary>Queues an event as <see cref="Taken"/> saw it, through the same checks as the calls that make it.</summary>
    public void Inject(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.Press:
                Press(e.Id, e.Position);
                break;
            case InputEventKind.Move:
                Move(e.Id, e.Position);
                break;
            case InputEventKind.Release:
                Release(e.Id, e.Position);
                break;
            case InputEventKind.Cancel:
                Cancel(e.Id);
                break;
            case InputEventKind.KeyDown:
                PressKey((KeyCode)e.Id);
                break;
            case InputEventKind.KeyUp:
                ReleaseKey((KeyCode)e.Id);
                break;
            case InputEventKind.ButtonDown:
                PressMouseButton(e.Id);
                break;
            case InputEventKind.ButtonUp:
                ReleaseMouseButton(e.Id);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(e), e.Kind, "unknown input event");
        }
    }

    /// <summary>Hands the queued events to the input phase, oldest first, and starts a new queue.</summary>
    internal void TakeEvents(List<InputEvent> into)
    {
        if (Taken is { } taken)
        {
            foreach (var e in _events)
            {
                taken(e);
            }
        }

        into.AddRange(_events);
        _events.Clear();
    }

    private Vector2 RequireDown(int fingerId, string what) =>
        _fingersDown.TryGetValue(fingerId, out var position)
            ? position
            : throw new InvalidOperationException($"Cannot {what} finger {fingerId}: it is not down");

    private static void CheckButton(int button)
    {
        if (button is < 0 or >= MouseButtonCount)
        {
            throw new ArgumentOutOfRangeException(nameof(button), button, $"mouse buttons are 0 to {MouseButtonCount - 1}");
        }
    }
}

/// <summary>What a raw input event does.</summary>
public enum InputEventKind
{
    Press,
    Move,
    Release,
    Cancel,
    KeyDown,
    KeyUp,
    ButtonDown,
    ButtonUp,
}

/// <summary>One raw input event: a finger (id, position), a key (its code as the id) or a mouse button.</summary>
public readonly record struct InputEvent(InputEventKind Kind, int Id, Vector2 Position)
{
    public bool IsTouch => Kind <= InputEventKind.Cancel;

    public bool IsKey => Kind is InputEventKind.KeyDown or InputEventKind.KeyUp;
}

using Platform.Input;
using Platform.Maths;

namespace Game;

/// <summary>The mouse button's state this frame, as a fake touch reads it.</summary>
public enum UIMouseState
{
    UpThisFrame = 0,
    DownThisFrame = 1,
    HeldDown = 2,
}

/// <summary>A touch record that can also be made from the mouse (finger 2).</summary>
public struct UIFakeTouch
{
    public const int MOUSE_FINGER_ID = 2;

    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public float deltaTime;
    public TouchPhase phase;

    public static UIFakeTouch fromTouch(Touch touch) => new()
    {
        fingerId = touch.FingerId,
        position = touch.Position,
        deltaPosition = touch.DeltaPosition,
        deltaTime = touch.DeltaTime,
        phase = touch.Phase,
    };

    /// <summary>
    /// The mouse as a touch: moved by the mouse position less the remembered one (zero when none);
    /// a held button moves the remembered position to the current one, a released one forgets it.
    /// </summary>
    public static UIFakeTouch fromInput(UIMouseState mouseState, ref Vector2? lastMousePosition)
    {
        var now = PlayerInput.MousePosition;
        var touch = new UIFakeTouch
        {
            fingerId = MOUSE_FINGER_ID,
            position = now,
            deltaPosition = lastMousePosition is { } last ? now - last : Vector2.zero,
            deltaTime = 0f,
        };
        switch (mouseState)
        {
            case UIMouseState.DownThisFrame:
                touch.phase = TouchPhase.Began;
                break;
            case UIMouseState.HeldDown:
                touch.phase = TouchPhase.Moved;
                lastMousePosition = now;
                break;
            default:
                touch.phase = TouchPhase.Ended;
                lastMousePosition = null;
                break;
        }

        return touch;
    }
}

using Platform.Input;
using Platform.Maths;

namespace Game;

/// <summary>
/// The touch steps a push button shares, sprite or text: onTouchDown when a touch begins, then, if
/// the button is still highlighted at the end, onTouchUp and (lifted over it) onTouchUpInside. The
/// button's own events come by reference, so a handler that changes another one is seen at once.
/// </summary>
internal static class ButtonEvents
{
    /// <summary>Highlights the button and records where the touch began before its handlers run.</summary>
    public static void began<T>(T button, Touch touch, ref Vector2 initialTouchPosition, ref Action<T>? touchDown)
        where T : class, ITouchable
    {
        button.highlighted = true;
        initialTouchPosition = touch.Position;
        touchDown?.Invoke(button);
    }

    /// <summary>Nothing when a caller un-highlighted the button before the end.</summary>
    public static void ended<T>(T button, bool touchWasInsideTouchFrame, ref Action<T>? touchUp, ref Action<T>? touchUpInside)
        where T : class, ITouchable
    {
        if (!button.highlighted)
        {
            return;
        }

        button.highlighted = false;
        touchUp?.Invoke(button);
        if (touchWasInsideTouchFrame)
        {
            touchUpInside?.Invoke(button);
        }
    }
}

using Platform.Input;
using Platform.Maths;

namespace Game;

/// <summary>
/// The event plumbing a push button shares, sprite or text: onTouchDown when a touch begins, then,
/// if the button is still highlighted at the end, onTouchUp and (lifted over it) onTouchUpInside.
/// </summary>
internal sealed class ButtonEvents<T>
    where T : class, ITouchable
{
    public Action<T>? touchDown;

    public Action<T>? touchUp;

    public Action<T>? touchUpInside;

    /// <summary>Highlights the button and records where the touch began before its handlers run.</summary>
    public void began(T button, Touch touch, ref Vector2 initialTouchPosition)
    {
        button.highlighted = true;
        initialTouchPosition = touch.Position;
        touchDown?.Invoke(button);
    }

    /// <summary>Nothing when a caller un-highlighted the button before the end.</summary>
    public void ended(T button, bool touchWasInsideTouchFrame)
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

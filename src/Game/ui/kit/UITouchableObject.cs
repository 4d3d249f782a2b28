using Platform.Input;
using Platform.Maths;

namespace Game;

/// <summary>
/// An invisible touchable rectangle: the touch area of a touchable scene element. Its handlers run
/// at the start, at every move and at the end of a touch.
/// </summary>
[TouchFrameMembers]
public partial class UITouchableObject : UIObject, ITouchable
{
    /// <summary>Nothing in the kit changes it.</summary>
    public int touchCount;

    public bool ___hidden;

    protected UIUVRect _tempUVframe;

    private Action<UITouchableObject>? _onTouch;

    public UITouchableObject()
    {
    }

    public UITouchableObject(UIElement existingElement, float width, float height, UIAnchorInfo anchorInfo)
        : base(existingElement, width, height, anchorInfo)
    {
    }

    /// <summary>Raised at the start, at every move and at the end of a touch.</summary>
    public event Action<UITouchableObject>? onTouch
    {
        add => _onTouch += value;
        remove => _onTouch -= value;
    }

    public virtual bool hidden
    {
        get => ___hidden;
        set
        {
            ___hidden = value;
            if (value)
            {
                touchFrameIsDirty = true;
            }
        }
    }

    public virtual bool hoveredOver
    {
        get => touchState.hoveredOver;
        set => touchState.hoveredOver = value;
    }

    /// <summary>The touch frame is empty while it is set.</summary>
    public ref bool _disabled => ref touchState.disabled;

    public virtual void onTouchBegan(Touch touch, Vector2 touchPos)
    {
        highlighted = true;
        _onTouch?.Invoke(this);
    }

    /// <summary>Raises <see cref="onTouch"/> whether the touch ended inside or not.</summary>
    public virtual void onTouchEnded(Touch touch, Vector2 touchPos, bool touchWasInsideTouchFrame)
    {
        highlighted = false;
        _onTouch?.Invoke(this);
    }

    public virtual void onTouchMoved(Touch touch, Vector2 touchPos) => _onTouch?.Invoke(this);

    private Rect TouchLayout()
    {
        var p = position;
        return new Rect(p.x, -p.y, width, height);
    }
}

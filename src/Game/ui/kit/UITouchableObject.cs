using Platform.Input;
using Platform.Maths;

namespace Game;

/// <summary>
/// An invisible touchable rectangle: the touch area of a touchable scene element. Its handlers run
/// at the start, at every move and at the end of a touch.
/// </summary>
public class UITouchableObject : UIObject, ITouchable
{
    /// <summary>Nothing in the kit changes it.</summary>
    public int touchCount;

    public bool ___hidden;

    protected UIUVRect _tempUVframe;

    private TouchFrameState? _touchState;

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

    public virtual bool highlighted
    {
        get => _highlighted;
        set
        {
            if (value == _highlighted)
            {
                return;
            }

            _highlighted = value;
            highlightChanged();
        }
    }

    public virtual bool hoveredOver
    {
        get => touchState.hoveredOver;
        set => touchState.hoveredOver = value;
    }

    public virtual bool in3D
    {
        get => _in3D;
        set => _in3D = value;
    }

    /// <summary>The touch frame is empty while it is set.</summary>
    public ref bool _disabled => ref touchState.disabled;

    protected ref bool _highlighted => ref touchState.highlighted;

    protected ref bool _in3D => ref touchState.in3D;

    protected ref bool touchFrameIsDirty => ref touchState.dirty;

    /// <summary>The object's rectangle (no origin correction) plus margins, cut to the screen unless 3D.</summary>
    public virtual Rect touchFrame => touchState.frame;

    public UIEdgeOffsets normalTouchOffsets
    {
        get => touchState.normalOffsets;
        set => touchState.setNormalOffsets(value);
    }

    public UIEdgeOffsets highlightedTouchOffsets
    {
        get => touchState.highlightedOffsets;
        set => touchState.setHighlightedOffsets(value);
    }

    public virtual bool hitTest(Vector2 point) => !_in3D && touchFrame.Contains(point);

    public virtual bool isTouchFrameDirty() => touchFrameIsDirty;

    public virtual int CompareTo(object? obj) => touchState.compareTo(obj);

    /// <summary>What a kind shows when it is pressed or let go, after <see cref="highlighted"/> took a new value; nothing here.</summary>
    protected virtual void highlightChanged()
    {
    }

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

    public Rect addOffsetsAndClipToScreen(Rect frame, UIEdgeOffsets offsets) => touchState.addOffsetsAndClipToScreen(frame, offsets);

    public Vector2 inverseTranformPoint(Vector2 point) => touchState.inverseTransformPoint(point);

    // Made on first use: the base constructor may already mark the frame dirty.
    private TouchFrameState touchState => _touchState ??= new TouchFrameState(this, TouchLayout);

    private Rect TouchLayout()
    {
        var p = position;
        return new Rect(p.x, -p.y, width, height);
    }
}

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

    /// <summary>The touch frame is empty while it is set.</summary>
    public bool _disabled;

    protected bool _highlighted;

    protected Rect _highlightedTouchFrame;

    protected UIEdgeOffsets _highlightedTouchOffsets;

    protected bool _hoveredOver;

    protected bool _in3D;

    protected Rect _normalTouchFrame;

    protected UIEdgeOffsets _normalTouchOffsets;

    protected UIUVRect _tempUVframe;

    protected bool touchFrameIsDirty = true;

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
        set => _highlighted = value;
    }

    public virtual bool hoveredOver
    {
        get => _hoveredOver;
        set => _hoveredOver = value;
    }

    public virtual bool in3D
    {
        get => _in3D;
        set => _in3D = value;
    }

    /// <summary>The object's rectangle (no origin correction) plus margins, cut to the screen unless 3D.</summary>
    public virtual Rect touchFrame
    {
        get
        {
            if (_disabled)
            {
                return Rect.zero;
            }

            RefreshTouchFrames();
            return _highlighted ? _highlightedTouchFrame : _normalTouchFrame;
        }
    }

    public UIEdgeOffsets normalTouchOffsets
    {
        get => _normalTouchOffsets;
        set
        {
            _normalTouchOffsets = value;
            touchFrameIsDirty = true;
        }
    }

    public UIEdgeOffsets highlightedTouchOffsets
    {
        get => _highlightedTouchOffsets;
        set
        {
            _highlightedTouchOffsets = value;
            touchFrameIsDirty = true;
        }
    }

    public virtual bool hitTest(Vector2 point) => !_in3D && touchFrame.Contains(point);

    public virtual bool isTouchFrameDirty() => touchFrameIsDirty;

    public virtual int CompareTo(object? obj) => obj is ITouchable other ? position.z.CompareTo(other.position.z) : -1;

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

    public Rect addOffsetsAndClipToScreen(Rect frame, UIEdgeOffsets offsets) => TouchFrames.AddOffsetsAndClip(frame, offsets, _in3D);

    public Vector2 inverseTranformPoint(Vector2 point)
    {
        RefreshTouchFrames();
        return new Vector2(point.x - _normalTouchFrame.x, point.y - _normalTouchFrame.y);
    }

    private void RefreshTouchFrames()
    {
        if (!touchFrameIsDirty)
        {
            return;
        }

        touchFrameIsDirty = false;
        if (clientTransform is null || clientTransform.IsDestroyed)
        {
            _normalTouchFrame = Rect.zero;
            _highlightedTouchFrame = Rect.zero;
            return;
        }

        var p = position;
        var frame = new Rect(p.x, -p.y, width, height);
        _normalTouchFrame = addOffsetsAndClipToScreen(frame, _normalTouchOffsets);
        _highlightedTouchFrame = addOffsetsAndClipToScreen(frame, _highlightedTouchOffsets);
    }
}

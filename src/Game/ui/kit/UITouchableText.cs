using Platform.Input;
using Platform.Maths;

namespace Game;

/// <summary>
/// A bitmap text that takes part in touch dispatch, with a touch frame around its laid-out text.
/// A 2D text's frame spans from its position down by the text's height whatever its vertical
/// alignment; every text is corrected for its horizontal alignment.
/// </summary>
public abstract class UITouchableText : UITextInstance, ITouchable
{
    /// <summary>Nothing changes it.</summary>
    public int touchCount;

    private TouchFrameState? _touchState;

    protected UITouchableText(UIText parentText, string text, float xPos, float yPos, float scale, int depth, Color color)
        : base(parentText, text, xPos, yPos, scale, depth, color)
    {
        touchFrameIsDirty = true;
    }

    protected UITouchableText(UIText parentText, string text, float xPos, float yPos, float scale, int depth, Color color, UITextAlignMode alignMode, UITextVerticalAlignMode verticalAlignMode)
        : base(parentText, text, xPos, yPos, scale, depth, color, alignMode, verticalAlignMode)
    {
        touchFrameIsDirty = true;
    }

    public virtual Rect touchFrame => touchState.frame;

    /// <summary>Every layout re-anchors the text through here, so a new size or place also renews the frame.</summary>
    public override Vector3 position
    {
        get => base.position;
        set
        {
            base.position = value;
            touchFrameIsDirty = true;
        }
    }

    public override bool hidden
    {
        get => base.hidden;
        set
        {
            base.hidden = value;

            // A hidden touchable may be moved unseen: its frame is worked out again when next asked for.
            touchFrameIsDirty |= value;
        }
    }

    public virtual bool disabled
    {
        get => _disabled;
        set => _disabled = value;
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

    protected ref bool _disabled => ref touchState.disabled;

    protected ref bool _highlighted => ref touchState.highlighted;

    protected ref bool _in3D => ref touchState.in3D;

    protected ref bool touchFrameIsDirty => ref touchState.dirty;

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

    public virtual void onTouchBegan(Touch touch, Vector2 touchPos) => highlighted = true;

    public virtual void onTouchEnded(Touch touch, Vector2 touchPos, bool touchWasInsideTouchFrame) => highlighted = false;

    public virtual void onTouchMoved(Touch touch, Vector2 touchPos)
    {
    }

    public override void transformChanged()
    {
        base.transformChanged();
        touchFrameIsDirty = true;
    }

    public override void updateSize()
    {
        base.updateSize();
        touchFrameIsDirty = true;
    }

    public Rect addOffsetsAndClipToScreen(Rect frame, UIEdgeOffsets offsets) => touchState.addOffsetsAndClipToScreen(frame, offsets);

    public Vector2 inverseTranformPoint(Vector2 point) => touchState.inverseTransformPoint(point);

    // Made on first use: the base constructor may already mark the frame dirty.
    private TouchFrameState touchState => _touchState ??= new TouchFrameState(this, TouchLayout);

    // The laid-out text, corrected for its alignment.
    private Rect TouchLayout()
    {
        float w = width, h = height;
        float x, y;
        if (_in3D)
        {
            var local = localPosition;
            x = local.x;
            y = local.y - (_verticalAlignMode switch
            {
                UITextVerticalAlignMode.Top => h,
                UITextVerticalAlignMode.Middle => h / 2f,
                _ => 0f,
            });
        }
        else
        {
            var p = position;
            x = p.x;
            y = -p.y;
        }

        x -= _alignMode switch
        {
            UITextAlignMode.Right => w,
            UITextAlignMode.Center => w / 2f,
            _ => 0f,
        };
        return new Rect(x, y, w, h);
    }
}

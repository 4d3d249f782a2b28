using Platform.Input;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// A sprite that takes part in touch dispatch: the base of buttons, toggles, state buttons and
/// sliders. Its touch frame (the drawn quad plus margins, cut at the screen edges) is cached and
/// recomputed only after it moved, was resized, hidden or given new margins.
/// </summary>
public abstract class UITouchableSprite : UISprite, ITouchable
{
    /// <summary>Nothing in the kit changes it.</summary>
    public int touchCount;

    /// <summary>Shown while disabled, when set.</summary>
    public UIUVRect disabledUVframe;

    /// <summary>Shown while hovered over, when set.</summary>
    public UIUVRect hoveredUVframe;

    /// <summary>The normal frame to go back to after the highlighted, hovered or disabled look.</summary>
    protected UIUVRect _tempUVframe;

    private TouchFrameState? _touchState;

    protected UITouchableSprite(Rect frame, int depth, UIUVRect uvFrame)
        : base(frame, depth, uvFrame, false)
    {
        _tempUVframe = uvFrame;
    }

    protected UITouchableSprite(Rect frame, int depth, UIUVRect uvFrame, bool gameObjectOriginInCenter)
        : base(frame, depth, uvFrame, gameObjectOriginInCenter)
    {
    }

    /// <summary>The rectangle hit-tested in flipped screen space; empty while disabled.</summary>
    public virtual Rect touchFrame => touchState.frame;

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
        set
        {
            if (value == _disabled)
            {
                return;
            }

            _disabled = value;
            uvFrame = value && disabledUVframe != UIUVRect.zero ? disabledUVframe : _tempUVframe;
        }
    }

    /// <summary>The pressed look; it also selects the highlighted touch frame.</summary>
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

    protected ref bool _disabled => ref touchState.disabled;

    protected ref bool _highlighted => ref touchState.highlighted;

    protected ref bool _in3D => ref touchState.in3D;

    protected ref bool touchFrameIsDirty => ref touchState.dirty;

    /// <summary>Only callers change it (dispatch tracks no hovering); without a hovered frame it stays as it is.</summary>
    public virtual bool hoveredOver
    {
        get => touchState.hoveredOver;
        set
        {
            if (hoveredUVframe == UIUVRect.zero || value == touchState.hoveredOver)
            {
                return;
            }

            touchState.hoveredOver = value;
            if (value)
            {
                uvFrame = hoveredUVframe;
            }
            else if (!_highlighted)
            {
                uvFrame = _tempUVframe;
            }
        }
    }

    /// <summary>A 3D touchable is found only by the ray cast and gets raw platform positions.</summary>
    public virtual bool in3D
    {
        get => _in3D;
        set => _in3D = value;
    }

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

    /// <summary>Compares depths (position z); −1 for anything that is no touchable. Dispatch does not sort by it.</summary>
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

    public override void centerize()
    {
        touchFrameIsDirty = true;
        base.centerize();
    }

    public override void updateTransform()
    {
        base.updateTransform();
        touchFrameIsDirty = true;
    }

    /// <summary>The frame grown by the margins and, unless 3D, cut to the screen.</summary>
    public Rect addOffsetsAndClipToScreen(Rect frame, UIEdgeOffsets offsets) => touchState.addOffsetsAndClipToScreen(frame, offsets);

    /// <summary>The point relative to the top-left corner of the normal touch frame.</summary>
    public Vector2 inverseTranformPoint(Vector2 point) => touchState.inverseTransformPoint(point);

    // Made on first use: the base constructor already marks the frame dirty.
    private TouchFrameState touchState => _touchState ??= new TouchFrameState(this, TouchLayout);

    /// <summary>Shows a frame at once without making it the frame to go back to.</summary>
    protected void showFrame(UIUVRect frame)
    {
        _uvFrame = frame;
        if (clientTransform.IsAlive())
        {
            manager.OrNull()?.updateUV(this);
        }
    }

    // The drawn quad, from its origin anchor.
    private Rect TouchLayout()
    {
        var p = position;
        float w = width, h = height;
        float x = p.x, y = -p.y;
        if (gameObjectOriginInCenter)
        {
            x -= w / 2f;
            y -= h / 2f;
        }
        else
        {
            x -= TouchFrames.XOriginShift(_anchorInfo.OriginUIxAnchor, w);
            y -= TouchFrames.YOriginShift(_anchorInfo.OriginUIyAnchor, h);
        }

        return new Rect(x, y, w, h);
    }
}

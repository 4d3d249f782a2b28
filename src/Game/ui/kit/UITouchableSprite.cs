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

    protected bool _disabled;

    protected bool _highlighted;

    protected Rect _highlightedTouchFrame;

    protected UIEdgeOffsets _highlightedTouchOffsets;

    protected bool _hoveredOver;

    protected bool _in3D;

    protected Rect _normalTouchFrame;

    protected UIEdgeOffsets _normalTouchOffsets;

    /// <summary>The normal frame to go back to after the highlighted, hovered or disabled look.</summary>
    protected UIUVRect _tempUVframe;

    protected bool touchFrameIsDirty = true;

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

    public override bool hidden
    {
        get => base.hidden;
        set
        {
            base.hidden = value;
            if (value)
            {
                touchFrameIsDirty = true;
            }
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
        set => _highlighted = value;
    }

    /// <summary>Only callers change it (dispatch tracks no hovering); without a hovered frame it stays as it is.</summary>
    public virtual bool hoveredOver
    {
        get => _hoveredOver;
        set
        {
            if (hoveredUVframe == UIUVRect.zero || value == _hoveredOver)
            {
                return;
            }

            _hoveredOver = value;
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

    /// <summary>Compares depths (position z); −1 for anything that is no touchable. Dispatch does not sort by it.</summary>
    public virtual int CompareTo(object? obj) => obj is ITouchable other ? position.z.CompareTo(other.position.z) : -1;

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
    public Rect addOffsetsAndClipToScreen(Rect frame, UIEdgeOffsets offsets) => TouchFrames.AddOffsetsAndClip(frame, offsets, _in3D);

    /// <summary>The point relative to the top-left corner of the normal touch frame.</summary>
    public Vector2 inverseTranformPoint(Vector2 point)
    {
        RefreshTouchFrames();
        return new Vector2(point.x - _normalTouchFrame.x, point.y - _normalTouchFrame.y);
    }

    /// <summary>Shows a frame at once without making it the frame to go back to.</summary>
    protected void showFrame(UIUVRect frame)
    {
        _uvFrame = frame;
        if (clientTransform.IsAlive())
        {
            manager?.updateUV(this);
        }
    }

    private void RefreshTouchFrames()
    {
        if (!touchFrameIsDirty)
        {
            return;
        }

        touchFrameIsDirty = false;
        if (!clientTransform.IsAlive())
        {
            // Destroyed: nothing left to touch.
            _normalTouchFrame = Rect.zero;
            _highlightedTouchFrame = Rect.zero;
            return;
        }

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

        var frame = new Rect(x, y, w, h);
        _normalTouchFrame = addOffsetsAndClipToScreen(frame, _normalTouchOffsets);
        _highlightedTouchFrame = addOffsetsAndClipToScreen(frame, _highlightedTouchOffsets);
    }
}

/// <summary>Touch-frame arithmetic shared by the touchable sprites, areas and texts.</summary>
internal static class TouchFrames
{
    public static Rect AddOffsetsAndClip(Rect frame, UIEdgeOffsets offsets, bool in3D)
    {
        var xMin = frame.x - offsets.left;
        var yMin = frame.y - offsets.top;
        var xMax = frame.x + frame.width + offsets.right;
        var yMax = frame.y + frame.height + offsets.bottom;
        if (!in3D)
        {
            float sw = UI.Screen_width, sh = UI.Screen_height;
            xMin = FloatMath.Clamp(xMin, 0f, sw);
            xMax = FloatMath.Clamp(xMax, 0f, sw);
            yMin = FloatMath.Clamp(yMin, 0f, sh);
            yMax = FloatMath.Clamp(yMax, 0f, sh);
        }

        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    /// <summary>How far left of the origin the quad's left edge lies.</summary>
    public static float XOriginShift(UIxAnchor origin, float width) => origin switch
    {
        UIxAnchor.Center => width / 2f,
        UIxAnchor.Right => width,
        _ => 0f,
    };

    /// <summary>How far above the origin the quad's top edge lies.</summary>
    public static float YOriginShift(UIyAnchor origin, float height) => origin switch
    {
        UIyAnchor.Center => height / 2f,
        UIyAnchor.Bottom => height,
        _ => 0f,
    };
}

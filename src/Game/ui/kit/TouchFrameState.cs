using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// The touch-frame state a touchable sprite, text or area keeps, and its refresh: the normal and
/// highlighted frames (its layout rectangle grown by the margins, cut to the screen unless 3D) are
/// cached and worked out again only once marked dirty. The owner gives its layout rectangle; an owner
/// whose scene object is gone has an empty frame.
/// </summary>
internal sealed class TouchFrameState
{
    private readonly UIObject _owner;
    private readonly Func<Rect> _layout;

    public bool disabled;

    public bool highlighted;

    public bool hoveredOver;

    public bool in3D;

    public Rect normalFrame;

    public Rect highlightedFrame;

    public UIEdgeOffsets normalOffsets;

    public UIEdgeOffsets highlightedOffsets;

    public bool dirty = true;

    public TouchFrameState(UIObject owner, Func<Rect> layout)
    {
        _owner = owner;
        _layout = layout;
    }

    /// <summary>The frame hit-tested in flipped screen space: empty while disabled, the highlighted one while highlighted.</summary>
    public Rect frame
    {
        get
        {
            if (disabled)
            {
                return Rect.zero;
            }

            refresh();
            return highlighted ? highlightedFrame : normalFrame;
        }
    }

    public void setNormalOffsets(UIEdgeOffsets offsets)
    {
        normalOffsets = offsets;
        dirty = true;
    }

    public void setHighlightedOffsets(UIEdgeOffsets offsets)
    {
        highlightedOffsets = offsets;
        dirty = true;
    }

    /// <summary>Orders by depth (position z); −1 for anything that is no touchable.</summary>
    public int compareTo(object? obj) => obj is ITouchable other ? _owner.position.z.CompareTo(other.position.z) : -1;

    public Rect addOffsetsAndClipToScreen(Rect rect, UIEdgeOffsets offsets) => TouchFrames.AddOffsetsAndClip(rect, offsets, in3D);

    /// <summary>The point relative to the top-left corner of the normal frame.</summary>
    public Vector2 inverseTransformPoint(Vector2 point)
    {
        refresh();
        return new Vector2(point.x - normalFrame.x, point.y - normalFrame.y);
    }

    private void refresh()
    {
        if (!dirty)
        {
            return;
        }

        dirty = false;
        if (!_owner.clientTransform.IsAlive())
        {
            // Destroyed: nothing left to touch.
            normalFrame = Rect.zero;
            highlightedFrame = Rect.zero;
            return;
        }

        var rect = _layout();
        normalFrame = addOffsetsAndClipToScreen(rect, normalOffsets);
        highlightedFrame = addOffsetsAndClipToScreen(rect, highlightedOffsets);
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

using Platform.Maths;

namespace Game;

public enum UIxAnchor
{
    Left = 0,
    Right = 1,
    Center = 2,
}

public enum UIyAnchor
{
    Top = 0,
    Bottom = 1,
    Center = 2,
}

public enum UIPrecision
{
    Percentage = 0,
    Pixel = 1,
}

/// <summary>What every UI object offers the positioning functions.</summary>
public interface IPositionable
{
    UIAnchorInfo anchorInfo { get; set; }

    Vector3 eulerAngles { get; set; }

    /// <summary>The drawn height (for sprites the size times the scale).</summary>
    float height { get; }

    /// <summary>The world position of the object's origin.</summary>
    Vector3 position { get; set; }

    float width { get; }
}

/// <summary>
/// Where an object is placed: against which point of its parent (or the screen), with which of its
/// own points, and how far. A Right x anchor measures OffsetX leftwards, a Bottom y anchor measures
/// OffsetY upwards; the origin anchors say where on the object its position lies.
/// </summary>
public struct UIAnchorInfo
{
    /// <summary>Null: the screen.</summary>
    public IPositionable? ParentUIObject;
    public UIxAnchor ParentUIxAnchor;
    public UIyAnchor ParentUIyAnchor;
    public UIxAnchor UIxAnchor;
    public UIyAnchor UIyAnchor;
    public UIxAnchor OriginUIxAnchor;
    public UIyAnchor OriginUIyAnchor;
    public UIPrecision UIPrecision;
    public float OffsetX;
    public float OffsetY;

    /// <summary>Sets the parent's, the object's and the origin's x anchor at once.</summary>
    public UIxAnchor UIxAnchor3
    {
        set
        {
            ParentUIxAnchor = value;
            UIxAnchor = value;
            OriginUIxAnchor = value;
        }
    }

    /// <summary>Sets the parent's, the object's and the origin's y anchor at once.</summary>
    public UIyAnchor UIyAnchor3
    {
        set
        {
            ParentUIyAnchor = value;
            UIyAnchor = value;
            OriginUIyAnchor = value;
        }
    }

    /// <summary>No parent, every anchor Left and Top, pixel precision, no offset.</summary>
    public static UIAnchorInfo DefaultAnchorInfo() => new()
    {
        ParentUIObject = null,
        ParentUIxAnchor = UIxAnchor.Left,
        ParentUIyAnchor = UIyAnchor.Top,
        UIxAnchor = UIxAnchor.Left,
        UIyAnchor = UIyAnchor.Top,
        OriginUIxAnchor = UIxAnchor.Left,
        OriginUIyAnchor = UIyAnchor.Top,
        UIPrecision = UIPrecision.Pixel,
        OffsetX = 0f,
        OffsetY = 0f,
    };
}

/// <summary>Four pixel margins; doubled on HD screens. Make them once the kit root exists.</summary>
public struct UIEdgeInsets
{
    public int top;
    public int left;
    public int bottom;
    public int right;

    public UIEdgeInsets(int offset)
        : this(offset, offset, offset, offset)
    {
    }

    public UIEdgeInsets(int top, int left, int bottom, int right)
    {
        var m = UIRelative.pixelDensityMultiplier();
        this.top = top * m;
        this.left = left * m;
        this.bottom = bottom * m;
        this.right = right * m;
    }
}

/// <summary>Four pixel margins (touch frames); doubled on HD screens. Make them once the kit root exists.</summary>
public struct UIEdgeOffsets
{
    public int top;
    public int left;
    public int bottom;
    public int right;

    public UIEdgeOffsets(int offset)
        : this(offset, offset, offset, offset)
    {
    }

    public UIEdgeOffsets(int top, int left, int bottom, int right)
    {
        var m = UIRelative.pixelDensityMultiplier();
        this.top = top * m;
        this.left = left * m;
        this.bottom = bottom * m;
        this.right = right * m;
    }

    /// <summary>The rectangle grown by the margins, its corner kept on the screen.</summary>
    public readonly Rect addToRect(Rect frame) => new(
        FloatMath.Clamp(frame.x - left, 0f, UI.Screen_width),
        FloatMath.Clamp(frame.y - top, 0f, UI.Screen_height),
        frame.width + right + left,
        frame.height + bottom + top);
}

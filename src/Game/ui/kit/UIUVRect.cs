using System.Globalization;
using Platform.Maths;

namespace Game;

/// <summary>Which side of a frame has been cut away; None for a whole frame.</summary>
public enum UIClippingPlane
{
    None = 0,
    Top = 1,
    Left = 2,
    Bottom = 3,
    Right = 4,
}

/// <summary>
/// A frame in texture coordinates (v = 0 at the bottom edge), with the pixel rectangle it came
/// from (y from the top), so clipped versions can be cut from the original.
/// </summary>
public struct UIUVRect : IEquatable<UIUVRect>
{
    // Two rectangles closer than this (squared, per corner and size) count as one frame.
    private const float EqualitySqrTolerance = 9.99999944e-11f;

    public Vector2 lowerLeftUV;
    public Vector2 uvDimensions;
    public UIClippingPlane clippingPlane;
    public Vector2 _originalCoordinates;
    public int _originalWidth;
    public int _originalHeight;

    /// <summary>A pixel rectangle (y from the top) of a texture of the given size.</summary>
    public UIUVRect(int x, int y, int width, int height, Vector2 textureSize)
    {
        _originalCoordinates = new Vector2(x, y);
        _originalWidth = width;
        _originalHeight = height;
        lowerLeftUV = new Vector2(x / textureSize.x, 1f - ((y + height) / textureSize.y));
        uvDimensions = new Vector2(width / textureSize.x, height / textureSize.y);
        clippingPlane = UIClippingPlane.None;
    }

    /// <summary>All zero: a sprite whose clipped frame is this one is not clipped.</summary>
    public static UIUVRect zero => default;

    public readonly float getWidth(Vector2 textureSize) => textureSize.x * uvDimensions.x;

    public readonly float getHeight(Vector2 textureSize) => textureSize.y * uvDimensions.y;

    /// <summary>The part of the original frame that stays when the given side is cut down to width x height pixels.</summary>
    public readonly UIUVRect rectClippedToBounds(float width, float height, UIClippingPlane plane, Vector2 textureSize)
    {
        var result = this;
        result.clippingPlane = plane;
        float ox = _originalCoordinates.x, oy = _originalCoordinates.y;
        switch (plane)
        {
            case UIClippingPlane.Top:
                result.uvDimensions = new Vector2(width / textureSize.x, height / textureSize.y);
                break;
            case UIClippingPlane.Left:
                result.lowerLeftUV = new Vector2((ox + _originalWidth - width) / textureSize.x, 1f - ((oy + height) / textureSize.y));
                result.uvDimensions = new Vector2(width / textureSize.x, height / textureSize.y);
                break;
            case UIClippingPlane.Bottom:
            case UIClippingPlane.Right:
                result.lowerLeftUV = new Vector2(ox / textureSize.x, 1f - ((oy + height) / textureSize.y));
                result.uvDimensions = new Vector2(width / textureSize.x, height / textureSize.y);
                break;
            default:
                break;
        }

        return result;
    }

    /// <summary>Slides the window over the texture by offset pixels (y upwards); the size stays.</summary>
    public void setOffset(Vector2 offset, Vector2 textureSize) =>
        lowerLeftUV = new Vector2(
            (offset.x + _originalCoordinates.x) / textureSize.x,
            1f - ((_originalCoordinates.y + _originalHeight - offset.y) / textureSize.y));

    // The clipping plane and the pixel fields are not compared: a clipped copy of a frame is the same frame.
    public static bool operator ==(UIUVRect a, UIUVRect b) =>
        (a.lowerLeftUV - b.lowerLeftUV).sqrMagnitude < EqualitySqrTolerance
        && (a.uvDimensions - b.uvDimensions).sqrMagnitude < EqualitySqrTolerance;

    public static bool operator !=(UIUVRect a, UIUVRect b) => !(a == b);

    public readonly bool Equals(UIUVRect other) => this == other;

    public override readonly bool Equals(object? obj) => obj is UIUVRect other && this == other;

    public override readonly int GetHashCode() => lowerLeftUV.GetHashCode() ^ uvDimensions.GetHashCode();

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "x: {0}, y: {1}, w: {2}, h: {3}", lowerLeftUV.x, lowerLeftUV.y, uvDimensions.x, uvDimensions.y);
}

/// <summary>The array indices of a quad's four corners in one channel of an atlas.</summary>
public struct UIVertexIndex
{
    /// <summary>Top-left.</summary>
    public int one;

    /// <summary>Bottom-left.</summary>
    public int two;

    /// <summary>Bottom-right.</summary>
    public int three;

    /// <summary>Top-right.</summary>
    public int four;
}

/// <summary>A quad's corner indices in the atlas's position, texture-coordinate and colour arrays.</summary>
public struct UIVertexIndices
{
    public UIVertexIndex mv;
    public UIVertexIndex uv;
    public UIVertexIndex cv;

    /// <summary>
    /// Quad i's corners: vertex 4i is the top-left, 4i + 1 the top-right, 4i + 2 the bottom-right
    /// and 4i + 3 the bottom-left, the same in every channel.
    /// </summary>
    public void initializeVertsWithIndex(int i)
    {
        var corners = new UIVertexIndex { one = 4 * i, two = (4 * i) + 3, three = (4 * i) + 2, four = (4 * i) + 1 };
        mv = corners;
        uv = corners;
        cv = corners;
    }

    public override readonly string ToString() =>
        string.Format(
            CultureInfo.InvariantCulture,
            "({0}, {1}, {2}, {3}), ({4}, {5}, {6}, {7}), ({8}, {9}, {10}, {11})",
            mv.one, mv.two, mv.three, mv.four, uv.one, uv.two, uv.three, uv.four, cv.one, cv.two, cv.three, cv.four);
}

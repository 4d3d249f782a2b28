using System.Globalization;

namespace Platform.Maths;

/// <summary>
/// An axis-aligned rectangle from (x, y) with width and height. Contains is half-open: the min
/// edges are inside, the max edges are not, so tiled rectangles never both claim a point.
/// A negative width or height makes an inverted rectangle that contains and overlaps nothing
/// (unless Overlaps is told to allow inversion).
/// </summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.x, position.y, size.x, size.y)
    {
    }

    public static Rect zero => new(0f, 0f, 0f, 0f);

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vector2 position
    {
        readonly get => new(x, y);
        set
        {
            x = value.x;
            y = value.y;
        }
    }

    public Vector2 size
    {
        readonly get => new(width, height);
        set
        {
            width = value.x;
            height = value.y;
        }
    }

    /// <summary>Setting the centre moves the rectangle and keeps its size.</summary>
    public Vector2 center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f);
        set
        {
            x = value.x - width * 0.5f;
            y = value.y - height * 0.5f;
        }
    }

    /// <summary>Setting a min edge keeps the max edge where it is.</summary>
    public float xMin
    {
        readonly get => x;
        set
        {
            float max = xMax;
            x = value;
            width = max - value;
        }
    }

    public float yMin
    {
        readonly get => y;
        set
        {
            float max = yMax;
            y = value;
            height = max - value;
        }
    }

    /// <summary>Setting a max edge keeps the min edge where it is.</summary>
    public float xMax
    {
        readonly get => x + width;
        set => width = value - x;
    }

    public float yMax
    {
        readonly get => y + height;
        set => height = value - y;
    }

    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set
        {
            xMin = value.x;
            yMin = value.y;
        }
    }

    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set
        {
            xMax = value.x;
            yMax = value.y;
        }
    }

    public void Set(float newX, float newY, float newWidth, float newHeight)
    {
        x = newX;
        y = newY;
        width = newWidth;
        height = newHeight;
    }

    /// <summary>Half-open: xMin &lt;= p.x &lt; xMax and yMin &lt;= p.y &lt; yMax.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    /// <summary>Tests x and y only.</summary>
    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.x, point.y));

    /// <summary>True when the interiors meet; with allowInverse, negative widths and heights count as flipped.</summary>
    public readonly bool Overlaps(Rect other, bool allowInverse = false)
    {
        Rect self = this;
        if (allowInverse)
        {
            self = Normalized(self);
            other = Normalized(other);
        }
        else if (width < 0f || height < 0f || other.width < 0f || other.height < 0f)
        {
            return false;
        }
        return other.xMax > self.xMin && other.xMin < self.xMax && other.yMax > self.yMin && other.yMin < self.yMax;
    }

    /// <summary>The point at normalised coordinates (0..1, clamped) inside the rectangle.</summary>
    public static Vector2 NormalizedToPoint(Rect rectangle, Vector2 normalizedRectCoordinates) => new(
        FloatMath.Lerp(rectangle.x, rectangle.x + rectangle.width, normalizedRectCoordinates.x),
        FloatMath.Lerp(rectangle.y, rectangle.y + rectangle.height, normalizedRectCoordinates.y));

    /// <summary>The normalised coordinates (clamped to 0..1) of a point relative to the rectangle.</summary>
    public static Vector2 PointToNormalized(Rect rectangle, Vector2 point) => new(
        FloatMath.InverseLerp(rectangle.x, rectangle.x + rectangle.width, point.x),
        FloatMath.InverseLerp(rectangle.y, rectangle.y + rectangle.height, point.y));

    private static Rect Normalized(Rect r) =>
        MinMaxRect(MathF.Min(r.xMin, r.xMax), MathF.Min(r.yMin, r.yMax), MathF.Max(r.xMin, r.xMax), MathF.Max(r.yMin, r.yMax));

    public static bool operator ==(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;

    public static bool operator !=(Rect a, Rect b) => !(a == b);

    public readonly bool Equals(Rect other) => x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"(x:{x}, y:{y}, width:{width}, height:{height})");
}

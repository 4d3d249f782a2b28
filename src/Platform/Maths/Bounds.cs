namespace Platform.Maths;

/// <summary>An axis-aligned box by centre and extents (half the size). Contains and Intersects include the faces.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    /// <summary>A box of the given full size around center.</summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    /// <summary>Setting min keeps max.</summary>
    public Vector3 min
    {
        readonly get => center - extents;
        set => SetMinMax(value, max);
    }

    /// <summary>Setting max keeps min.</summary>
    public Vector3 max
    {
        readonly get => center + extents;
        set => SetMinMax(min, value);
    }

    public void SetMinMax(Vector3 newMin, Vector3 newMax)
    {
        extents = (newMax - newMin) * 0.5f;
        center = newMin + extents;
    }

    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds bounds)
    {
        Encapsulate(bounds.center - bounds.extents);
        Encapsulate(bounds.center + bounds.extents);
    }

    /// <summary>Grows the size by amount on every axis.</summary>
    public void Expand(float amount) => extents += new Vector3(amount, amount, amount) * 0.5f;

    public void Expand(Vector3 amount) => extents += amount * 0.5f;

    public readonly bool Contains(Vector3 point)
    {
        Vector3 lo = min, hi = max;
        return point.x >= lo.x && point.x <= hi.x && point.y >= lo.y && point.y <= hi.y && point.z >= lo.z && point.z <= hi.z;
    }

    public readonly bool Intersects(Bounds other)
    {
        Vector3 lo = min, hi = max, olo = other.min, ohi = other.max;
        return lo.x <= ohi.x && hi.x >= olo.x && lo.y <= ohi.y && hi.y >= olo.y && lo.z <= ohi.z && hi.z >= olo.z;
    }

    /// <summary>
    /// True when the ray meets the box at or after its origin; distance is where it enters,
    /// or 0 when the origin is already inside.
    /// </summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        Vector3 lo = min, hi = max;
        float tNear = 0f;
        float tFar = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = ray.origin[axis];
            float d = ray.direction[axis];
            if (d == 0f)
            {
                if (o < lo[axis] || o > hi[axis])
                {
                    distance = 0f;
                    return false;
                }
                continue;
            }
            float t1 = (lo[axis] - o) / d;
            float t2 = (hi[axis] - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tNear = MathF.Max(tNear, t1);
            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar)
            {
                distance = 0f;
                return false;
            }
        }
        distance = tNear;
        return true;
    }

    /// <summary>The point of the box nearest to point (point itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Min(Vector3.Max(point, min), max);

    /// <summary>Squared distance from the box to point; 0 inside.</summary>
    public readonly float SqrDistance(Vector3 point) => (ClosestPoint(point) - point).sqrMagnitude;

    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;

    public static bool operator !=(Bounds a, Bounds b) => !(a == b);

    public readonly bool Equals(Bounds other) => center.Equals(other.center) && extents.Equals(other.extents);

    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(center, extents);

    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

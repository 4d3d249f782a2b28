/*
 * Stores a box as its lowest and highest corner and answers overlap and ray questions one axis at
 * a time. The constructor keeps the corners as given, so the tests rely on callers passing Min at
 * or below Max on each axis. Every operation that yields a box returns a new one and leaves its
 * inputs alone.
 */
using Platform.Maths;

namespace Platform.Physics;

/// <summary>Axis-aligned box in world space, the broad phase's currency.</summary>
internal struct Aabb
{
    public Vector3 Min;
    public Vector3 Max;

    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public static Aabb FromCenterExtents(Vector3 center, Vector3 extents) => new(center - extents, center + extents);

    public static Aabb Union(in Aabb a, in Aabb b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    public readonly Vector3 Center => (Min + Max) * 0.5f;

    public readonly Vector3 Extents => (Max - Min) * 0.5f;

    /// <summary>
    /// Boxes are apart as soon as one axis separates them. The comparisons include equality, so
    /// boxes that only touch overlap: x ranges 0..1 and 1..2 count as meeting.
    /// </summary>
    public readonly bool Overlaps(in Aabb o) =>
        Min.x <= o.Max.x && Max.x >= o.Min.x &&
        Min.y <= o.Max.y && Max.y >= o.Min.y &&
        Min.z <= o.Max.z && Max.z >= o.Min.z;

    public readonly Aabb Expanded(float margin)
    {
        var m = new Vector3(margin, margin, margin);
        return new Aabb(Min - m, Max + m);
    }

    public readonly Aabb Expanded(Vector3 margin) => new(Min - margin, Max + margin);

    /// <summary>Slab test: whether the ray meets the box within [0, maxDistance].</summary>
    public readonly bool RayOverlaps(Vector3 origin, Vector3 direction, float maxDistance)
    {
        // Starting at 0 rather than minus infinity makes an origin inside the box count as a hit.
        float tMin = 0f;
        float tMax = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis];
            float d = direction[axis];
            float lo = Min[axis];
            float hi = Max[axis];
            // A ray parallel to this slab never crosses its planes, so the origin alone decides,
            // and the division by almost zero is avoided.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }
                continue;
            }
            float inv = 1f / d;
            float t1 = (lo - o) * inv;
            float t2 = (hi - o) * inv;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            // The ray must be inside all slabs at once. A slab spanning 2 to 4 ahead with
            // maxDistance 1 gives tMin 2 and tMax 1, a miss.
            if (tMin > tMax)
            {
                return false;
            }
        }
        return true;
    }
}

/*
 * Answers closest-point, distance and ray-entry questions about segments, triangles, boxes,
 * spheres and capsules, without keeping any state. The closest-point half builds up from points
 * and segments: the segment-triangle query tries a face crossing, then compares candidates from
 * the simpler helpers. The ray half reports the parameter t along the direction; the capsule test
 * combines a cylinder test with two sphere tests. Sphere and capsule rays need a unit direction,
 * because the sphere's quadratic leaves out the direction's squared length. Boxes are given by
 * half extents around the origin of their own frame.
 */
using Platform.Maths;

namespace Platform.Physics;

/// <summary>Closest-point and ray primitives shared by contacts, casts and overlaps.</summary>
internal static class Geom
{
    /// <summary>
    /// A length; it is squared where it is compared with a squared length.
    /// </summary>
    public const float Epsilon = 1e-6f;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        Vector3 ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        // Projects p on the line and clamps to the ends: on a segment of length 10, a foot at 12
        // gives 1.2, clamped to 1. A segment too short to divide by counts as the point a.
        t = len2 > Epsilon * Epsilon ? FloatMath.Clamp01(Vector3.Dot(p - a, ab) / len2) : 0f;
        return a + ab * t;
    }

    /// <summary>Closest points of segments p1-q1 and p2-q2 (parameters s and t along each).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2,
        out float s, out float t, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1;
        Vector3 d2 = q2 - p2;
        Vector3 r = p1 - p2;
        float a = Vector3.Dot(d1, d1);
        float e = Vector3.Dot(d2, d2);
        float f = Vector3.Dot(d2, r);
        const float eps = 1e-12f;
        if (a <= eps && e <= eps)
        {
            s = t = 0f;
        }
        else if (a <= eps)
        {
            s = 0f;
            // The first segment is a point, so s has no effect and t is that point's clamped
            // projection on the second.
            t = FloatMath.Clamp01(f / e);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = FloatMath.Clamp01(-c / a);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // The denominator is a * e times the squared sine of the angle between the
                // segments, so the limit is scaled by a * e to depend on angle, not length. For
                // near-parallel segments s starts at 0 and the steps below find the matching t.
                s = denom > eps * a * e ? FloatMath.Clamp01((b * f - c * e) / denom) : 0f;
                // This is the best t for the chosen s. If it falls outside 0..1 it is clamped, and
                // s must then be solved again for that fixed end, or the pair would not be the
                // closest.
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = FloatMath.Clamp01(-c / a);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = FloatMath.Clamp01((b - c) / a);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// Rules out the regions nearest to a corner or an edge first; only when all six fail does p
    /// project inside the face. The dot products are reused from test to test, so the order of the
    /// blocks matters.
    /// </summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a;
        Vector3 ac = c - a;
        Vector3 ap = p - a;
        float d1 = Vector3.Dot(ab, ap);
        float d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp);
        float d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }
        // A vc of zero or less puts the projection on or beyond edge ab, opposite c. The divisor
        // d1 - d3 equals the squared length of ab: with length 4 and a foot 1 along, d1 is 4, d3
        // is -12 and the fraction is 0.25.
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + ab * (d1 / (d1 - d3));
        }
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp);
        float d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + ac * (d2 / (d2 - d6));
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            // The two differences are p's projections on edge bc measured from b and from c, and
            // they add up to its squared length.
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        }
        // va, vb and vc are the corner weights before scaling. Dividing by their sum makes them
        // total 1, so a's weight is implied.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// The direction follows the winding: swapping two corners flips it.
    /// </summary>
    public static Vector3 TriangleNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a).normalized;

    /// <summary>
    /// The normal must match the winding of a, b, c, but only its sign counts, so it need not be
    /// unit length. Points on an edge are inside. Height above the plane is not tested.
    /// </summary>
    public static bool InsideTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        return Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= 0f
            && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= 0f
            && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= 0f;
    }

    /// <summary>Closest point of a segment to a triangle (on segment and on triangle).</summary>
    public static float SegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c,
        out Vector3 onSegment, out Vector3 onTriangle)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        float best = float.PositiveInfinity;
        onSegment = p;
        onTriangle = a;
        // The segment crossing the triangle's face.
        float dp = Vector3.Dot(p - a, n);
        float dq = Vector3.Dot(q - a, n);
        // Ends on opposite sides give a product of zero or less. The second check skips segments
        // parallel to the plane and zero-area triangles, whose zero normal would let
        // InsideTriangle accept any point.
        if (dp * dq <= 0f && MathF.Abs(dp - dq) > 1e-20f)
        {
            // Heights of 3 and -1 put the crossing at 3 / 4 of the way from p to q.
            float t = dp / (dp - dq);
            Vector3 x = p + (q - p) * t;
            if (InsideTriangle(x, a, b, c, n))
            {
                onSegment = x;
                onTriangle = x;
                return 0f;
            }
        }
        // Without a crossing, the closest pair involves either an end of the segment or an edge of
        // the triangle, so these five candidates cover every case.
        Consider(p, ClosestOnTriangle(p, a, b, c), ref best, ref onSegment, ref onTriangle);
        Consider(q, ClosestOnTriangle(q, a, b, c), ref best, ref onSegment, ref onTriangle);
        ClosestSegmentSegment(p, q, a, b, out _, out _, out Vector3 s1, out Vector3 t1);
        Consider(s1, t1, ref best, ref onSegment, ref onTriangle);
        ClosestSegmentSegment(p, q, b, c, out _, out _, out Vector3 s2, out Vector3 t2);
        Consider(s2, t2, ref best, ref onSegment, ref onTriangle);
        ClosestSegmentSegment(p, q, c, a, out _, out _, out Vector3 s3, out Vector3 t3);
        Consider(s3, t3, ref best, ref onSegment, ref onTriangle);
        return MathF.Sqrt(best);
    }

    private static void Consider(Vector3 s, Vector3 t, ref float best, ref Vector3 onSegment, ref Vector3 onTriangle)
    {
        float d = (s - t).sqrMagnitude;
        // Squared distances are compared, and the strict test keeps the earlier candidate on a
        // tie.
        if (d < best)
        {
            best = d;
            onSegment = s;
            onTriangle = t;
        }
    }

    public static Vector3 ClampToBox(Vector3 p, Vector3 h) =>
        new(FloatMath.Clamp(p.x, -h.x, h.x), FloatMath.Clamp(p.y, -h.y, h.y), FloatMath.Clamp(p.z, -h.z, h.z));

    /// <summary>Signed distance from a point to a box in the box frame (negative inside).</summary>
    public static float BoxDistance(Vector3 p, Vector3 h)
    {
        var q = new Vector3(MathF.Abs(p.x) - h.x, MathF.Abs(p.y) - h.y, MathF.Abs(p.z) - h.z);
        var outside = Vector3.Max(q, Vector3.zero);
        // The largest q is the nearest face when p is inside; the clamp to 0 drops this term
        // outside. With half extents of 1, x = 3 on the axis gives 2 and x = 0.5 gives -0.5.
        float inside = MathF.Min(MathF.Max(q.x, MathF.Max(q.y, q.z)), 0f);
        return outside.magnitude + inside;
    }

    /// <summary>Entry of a ray into a sphere; false when it starts inside or misses.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 center, float radius, float maxDistance, out float t)
    {
        t = 0f;
        Vector3 m = o - center;
        float c = Vector3.Dot(m, m) - radius * radius;
        if (c <= 0f)
        {
            return false;
        }
        float b = Vector3.Dot(m, d);
        // From outside, a direction pointing away from the center cannot reach the sphere.
        if (b > 0f)
        {
            return false;
        }
        float disc = b * b - c;
        if (disc < 0f)
        {
            return false;
        }
        // The smaller root is the entry. Five units from the center of a unit sphere and aimed at
        // it: c = 24, b = -5, disc = 1, so t = 4.
        t = -b - MathF.Sqrt(disc);
        if (t < 0f)
        {
            t = 0f;
        }
        return t <= maxDistance;
    }

    /// <summary>Entry of a ray into a capsule around segment a-b; false when it starts inside or misses.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float radius, float maxDistance, out float t)
    {
        // Infinity lets the first hit win the comparisons below; it is also what the caller gets
        // on a miss.
        t = float.PositiveInfinity;
        ClosestOnSegment(o, a, b, out float s0);
        // This has to come first: a start inside one end could otherwise report entering the
        // sphere at the other end.
        if ((o - (a + (b - a) * s0)).sqrMagnitude <= radius * radius)
        {
            return false;
        }
        bool hit = false;
        Vector3 axis = b - a;
        float len2 = Vector3.Dot(axis, axis);
        if (len2 > Epsilon * Epsilon)
        {
            // Infinite cylinder, then keep the hit if it lies between the caps.
            Vector3 m = o - a;
            float md = Vector3.Dot(m, axis) / len2;
            float dd = Vector3.Dot(d, axis) / len2;
            // Removing the part along the axis leaves a flat ray-against-circle problem, while md
            // and dd track the position along the axis as a fraction of its length.
            Vector3 mp = m - axis * md;
            Vector3 dp = d - axis * dd;
            float qa = Vector3.Dot(dp, dp);
            float qb = Vector3.Dot(mp, dp);
            float qc = Vector3.Dot(mp, mp) - radius * radius;
            // A ray along the axis never crosses the side, so only the end spheres can be hit.
            if (qa > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tc >= 0f && tc <= maxDistance)
                    {
                        float s = md + dd * tc;
                        if (s >= 0f && s <= 1f)
                        {
                            t = tc;
                            hit = true;
                        }
                    }
                }
            }
        }
        if (RaySphere(o, d, a, radius, maxDistance, out float ta) && ta < t)
        {
            t = ta;
            hit = true;
        }
        if (RaySphere(o, d, b, radius, maxDistance, out float tb) && tb < t)
        {
            t = tb;
            hit = true;
        }
        return hit;
    }

    /// <summary>Entry of a ray into a box given in its own frame; the normal is the face entered.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 h, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.zero;
        // Unlike a start at 0, this leaves tMin negative when the origin is inside, which the
        // final check rejects.
        float tMin = float.NegativeInfinity;
        float tMax = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis];
            float da = d[axis];
            float ha = h[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -ha || oa > ha)
                {
                    return false;
                }
                continue;
            }
            float inv = 1f / da;
            float t1 = (-ha - oa) * inv;
            float t2 = (ha - oa) * inv;
            // Moving in the positive direction enters through the negative face, hence -1; swapped
            // distances mean the opposite direction and face.
            float sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            // The last slab entered is where the ray enters the box, so the largest t1 sets the
            // normal. On an exact tie the earlier axis keeps it.
            if (t1 > tMin)
            {
                tMin = t1;
                enterAxis = axis;
                enterSign = sign;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }
        if (enterAxis < 0 || tMin < 0f || tMin > maxDistance)
        {
            // Starting inside (or on) the box, or too far.
            return false;
        }
        t = tMin;
        normal[enterAxis] = enterSign;
        return true;
    }

    /// <summary>Two-sided ray-triangle hit; the normal faces the ray's origin.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.zero;
        // Solves o + d * t = a + e1 * u + e2 * v by determinants, where u and v are the weights of
        // b and c.
        Vector3 e1 = b - a;
        Vector3 e2 = c - a;
        Vector3 pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        // The determinant vanishes for a ray parallel to the plane or a zero-area triangle.
        // Testing its size and not its sign keeps both sides hittable.
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }
        float inv = 1f / det;
        Vector3 tv = o - a;
        float u = Vector3.Dot(tv, pv) * inv;
        if (u < 0f || u > 1f)
        {
            return false;
        }
        Vector3 qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, qv) * inv;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }
        t = Vector3.Dot(e2, qv) * inv;
        // An origin lying exactly on the face is not a hit.
        if (t <= 0f || t > maxDistance)
        {
            return false;
        }
        normal = Vector3.Cross(e1, e2).normalized;
        if (Vector3.Dot(normal, d) > 0f)
        {
            normal = -normal;
        }
        return true;
    }
}

/*
 * Finds where a moving sphere first meets a shape, and whether a resting sphere touches one. Both
 * public methods switch on the shape's class: spheres, capsules and planes are solved in world
 * space, while boxes and meshes are solved in the shape's own frame. Distances need no conversion
 * between the two, because a pose only rotates and shifts. Nothing is kept between calls; the
 * caller lends the scratch list, which the mesh branches use for candidate triangles.
 */
using Platform.Maths;

namespace Platform.Physics;

/// <summary>
/// Pure sphere casts (a ray is a cast of radius zero) and overlap tests against one shape.
/// A cast ignores a shape it already touches or overlaps at its start; for meshes that rule
/// applies per triangle, so a ball resting on a mesh floor still sees the mesh's walls.
/// </summary>
internal static class ShapeQueries
{
    /// <summary>
    /// The out values mean something only when the result is true: a missed mesh, for one, leaves
    /// distance at infinity. Distance counts in lengths of direction, so it is a world length when
    /// direction is a unit vector. The normal points from the shape towards the sphere, and point
    /// is the place of contact, not the sphere's centre.
    /// </summary>
    public static bool Cast(Shape shape, in Pose pose, Vector3 origin, Vector3 direction, float radius, float maxDistance,
        List<int> scratch, out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0f;
        point = Vector3.zero;
        normal = Vector3.zero;
        switch (shape)
        {
            case SphereShape s:
                // The centre passed as both ends makes a segment of no length, which CastRound
                // takes as a sphere.
                return CastRound(origin, direction, radius, pose.Position, pose.Position, s.Radius, maxDistance, out distance, out point, out normal);
            case CapsuleShape c:
            {
                c.Segment(pose, out Vector3 a, out Vector3 b);
                return CastRound(origin, direction, radius, a, b, c.Radius, maxDistance, out distance, out point, out normal);
            }
            case BoxShape box:
            {
                Vector3 o = pose.InverseTransformPoint(origin);
                Vector3 d = pose.InverseTransformDirection(direction);
                if (!CastBox(o, d, radius, box.HalfExtents, maxDistance, out distance, out Vector3 localNormal))
                {
                    return false;
                }
                normal = pose.TransformDirection(localNormal);
                // Rebuilt in world space: the sphere's centre at contact, moved back by its radius
                // along the normal.
                point = origin + direction * distance - normal * radius;
                return true;
            }
            case PlaneShape:
            {
                Vector3 n = pose.Rotation * Vector3.up;
                float dist0 = Vector3.Dot(origin - pose.Position, n);
                float dn = Vector3.Dot(direction, n);
                // Touching, or anywhere below the surface, counts as a start in contact. Refusing
                // dn >= 0 drops casts that run level or away, and keeps the division below from
                // meeting zero.
                if (dist0 <= radius || dn >= 0f)
                {
                    return false;
                }
                // The gap to close over the speed of closing: a centre 5 above with radius 1 has 4
                // to go, so straight down (dn = -1) gives 4 and a slant with dn = -0.5 gives 8.
                distance = (dist0 - radius) / -dn;
                if (distance > maxDistance)
                {
                    return false;
                }
                normal = n;
                point = origin + direction * distance - n * radius;
                return true;
            }
            case MeshShape mesh:
                return CastMesh(mesh, pose, origin, direction, radius, maxDistance, scratch, out distance, out point, out normal);
        }
        return false;
    }

    /// <summary>Cast against a sphere (a == b) or capsule, by a ray against the inflated shape.</summary>
    private static bool CastRound(Vector3 origin, Vector3 direction, float radius, Vector3 a, Vector3 b, float shapeRadius, float maxDistance,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        point = Vector3.zero;
        normal = Vector3.zero;
        // Growing the shape by the cast's radius lets the moving sphere shrink to its centre, a
        // plain ray.
        float r = shapeRadius + radius;
        bool hit = a == b
            ? Geom.RaySphere(origin, direction, a, r, maxDistance, out distance)
            : Geom.RayCapsule(origin, direction, a, b, r, maxDistance, out distance);
        if (!hit)
        {
            return false;
        }
        Vector3 centre = origin + direction * distance;
        Vector3 axisPoint = Geom.ClosestOnSegment(centre, a, b, out _);
        normal = (centre - axisPoint).normalized;
        // Measured with the shape's own radius, so the point lies on the real surface: with radii
        // 2 and 0.5 the centre stops 2.5 from the axis and the point is 2 from it.
        point = axisPoint + normal * shapeRadius;
        return true;
    }

    private static bool CastBox(Vector3 o, Vector3 d, float radius, Vector3 h, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.zero;
        if (Geom.BoxDistance(o, h) <= radius)
        {
            return false;
        }
        if (radius <= 0f)
        {
            return Geom.RayBox(o, d, h, maxDistance, out distance, out normal);
        }
        var r = new Vector3(radius, radius, radius);
        // The grown box has square corners, while the surface the centre can reach is rounded
        // there, so a hit is only a candidate until the outside count below has sorted it.
        if (!Geom.RayBox(o, d, h + r, maxDistance, out float t, out Vector3 faceNormal))
        {
            return false;
        }
        Vector3 p = o + d * t;
        int outside = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            // With half extents of 1 and radius 0.5, a hit at (1.5, 0.3, 0) is outside on x alone
            // and so on a face; (1.5, 1.2, 0) is outside on two axes and goes on to the edges. The
            // small slack absorbs rounding.
            if (MathF.Abs(p[axis]) > h[axis] + 1e-6f)
            {
                outside++;
            }
        }
        // Outside the box on at most one axis means the flat part of a face was met.
        if (outside <= 1)
        {
            distance = t;
            normal = faceNormal;
            return true;
        }
        // Otherwise a rounded edge or corner: the nearest of the twelve edge capsules.
        float best = float.PositiveInfinity;
        Vector3 bestNormal = Vector3.zero;
        for (int axis = 0; axis < 3; axis++)
        {
            int i1 = (axis + 1) % 3;
            int i2 = (axis + 2) % 3;
            for (int corner = 0; corner < 4; corner++)
            {
                Vector3 e0 = Vector3.zero;
                // The two bits of corner pick the signs on the other two axes: axis 0 with corner
                // 1 gives the edge along x at +y, -z. The capsules' round ends cover the box's
                // corners.
                e0[i1] = (corner & 1) != 0 ? h[i1] : -h[i1];
                e0[i2] = (corner & 2) != 0 ? h[i2] : -h[i2];
                Vector3 e1 = e0;
                e0[axis] = -h[axis];
                e1[axis] = h[axis];
                if (Geom.RayCapsule(o, d, e0, e1, radius, maxDistance, out float te) && te < best)
                {
                    best = te;
                    Vector3 c = o + d * te;
                    bestNormal = (c - Geom.ClosestOnSegment(c, e0, e1, out _)).normalized;
                }
            }
        }
        if (float.IsPositiveInfinity(best))
        {
            // The ray clipped the grown box's square corner but passed outside the rounded one.
            return false;
        }
        distance = best;
        normal = bestNormal;
        return true;
    }

    private static bool CastMesh(MeshShape mesh, in Pose pose, Vector3 origin, Vector3 direction, float radius, float maxDistance,
        List<int> scratch, out float distance, out Vector3 point, out Vector3 normal)
    {
        // Infinity stands for no hit so far, so the first triangle hit is always nearer.
        distance = float.PositiveInfinity;
        point = Vector3.zero;
        normal = Vector3.zero;
        Vector3 o = pose.InverseTransformPoint(origin);
        Vector3 d = pose.InverseTransformDirection(direction);
        // Only the gathering of candidates uses this finite length; the exact tests still get
        // maxDistance.
        float limit = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        mesh.QueryRay(o, d, limit, radius, scratch);
        Vector3 bestNormal = Vector3.zero;
        foreach (int tri in scratch)
        {
            mesh.Triangle(tri, out Vector3 a, out Vector3 b, out Vector3 c);
            if (CastTriangle(o, d, radius, a, b, c, maxDistance, out float t, out Vector3 n) && t < distance)
            {
                distance = t;
                bestNormal = n;
            }
        }
        if (float.IsPositiveInfinity(distance))
        {
            return false;
        }
        normal = pose.TransformDirection(bestNormal);
        point = origin + direction * distance - normal * radius;
        return true;
    }

    private static bool CastTriangle(Vector3 o, Vector3 d, float radius, Vector3 a, Vector3 b, Vector3 c, float maxDistance,
        out float distance, out Vector3 normal)
    {
        if (radius <= 0f)
        {
            return Geom.RayTriangle(o, d, a, b, c, maxDistance, out distance, out normal);
        }
        distance = float.PositiveInfinity;
        normal = Vector3.zero;
        // Drops this triangle only, so the others in the mesh can still stop the cast.
        if ((o - Geom.ClosestOnTriangle(o, a, b, c)).sqrMagnitude <= radius * radius)
        {
            return false;
        }
        Vector3 n = Geom.TriangleNormal(a, b, c);
        float side = Vector3.Dot(o - a, n);
        // Turns the normal to the side the cast starts from, so triangles are hit from both sides.
        if (side < 0f)
        {
            n = -n;
            side = -side;
        }
        float dn = Vector3.Dot(d, n);
        if (dn < 0f && side > 0f)
        {
            float t = (side - radius) / -dn;
            Vector3 contact = o + d * t - n * radius;
            // A negative t means the sphere already straddles the triangle's plane, beyond its
            // border: side 0.3 with radius 0.5 and dn = -1 gives -0.2. The edges then decide.
            if (t >= 0f && t <= maxDistance && Geom.InsideTriangle(contact, a, b, c, n))
            {
                distance = t;
                normal = n;
            }
        }
        CastEdge(o, d, radius, a, b, maxDistance, ref distance, ref normal);
        CastEdge(o, d, radius, b, c, maxDistance, ref distance, ref normal);
        CastEdge(o, d, radius, c, a, maxDistance, ref distance, ref normal);
        return !float.IsPositiveInfinity(distance);
    }

    /// <summary>
    /// Distance must come in as the best so far, or infinity; both refs stay untouched unless this
    /// edge is nearer.
    /// </summary>
    private static void CastEdge(Vector3 o, Vector3 d, float radius, Vector3 e0, Vector3 e1, float maxDistance, ref float distance, ref Vector3 normal)
    {
        if (Geom.RayCapsule(o, d, e0, e1, radius, maxDistance, out float t) && t < distance)
        {
            distance = t;
            Vector3 centre = o + d * t;
            normal = (centre - Geom.ClosestOnSegment(centre, e0, e1, out _)).normalized;
        }
    }

    /// <summary>Whether a sphere touches or overlaps the shape.</summary>
    public static bool OverlapsSphere(Shape shape, in Pose pose, Vector3 center, float radius, List<int> scratch)
    {
        switch (shape)
        {
            case SphereShape s:
            {
                float r = s.Radius + radius;
                return (center - pose.Position).sqrMagnitude <= r * r;
            }
            case CapsuleShape c:
            {
                c.Segment(pose, out Vector3 a, out Vector3 b);
                float r = c.Radius + radius;
                return (center - Geom.ClosestOnSegment(center, a, b, out _)).sqrMagnitude <= r * r;
            }
            case BoxShape box:
                return Geom.BoxDistance(pose.InverseTransformPoint(center), box.HalfExtents) <= radius;
            case PlaneShape:
                // The plane is solid below, so a centre at any depth under it overlaps.
                return Vector3.Dot(center - pose.Position, pose.Rotation * Vector3.up) <= radius;
            case MeshShape mesh:
            {
                Vector3 local = pose.InverseTransformPoint(center);
                // The box around the sphere reaches past it at the corners, so each candidate
                // still needs the exact distance test. Only the surface counts: a sphere enclosed
                // by a mesh without touching a triangle does not overlap it.
                mesh.Query(Aabb.FromCenterExtents(local, new Vector3(radius, radius, radius)), scratch);
                foreach (int tri in scratch)
                {
                    mesh.Triangle(tri, out Vector3 a, out Vector3 b, out Vector3 c);
                    if ((local - Geom.ClosestOnTriangle(local, a, b, c)).sqrMagnitude <= radius * radius)
                    {
                        return true;
                    }
                }
                return false;
            }
        }
        return false;
    }
}

/*
 * Turns a pair of posed shapes into at most four contact points appended to a caller's list.
 * Collide puts the pair in kind order, CollideOrdered picks the routine for it, and the new points
 * are then stripped of duplicates and reduced. Round shapes come down to spheres placed at chosen
 * points of a segment, while boxes use a separating-axis search followed by face clipping or an
 * edge-edge point. Mesh routines first fill the scratch list with candidate triangles, then test
 * each one in the mesh's frame and deliver world-space results. Every pass works from the list's
 * length at its start, so contacts of earlier pairs stay untouched.
 */
using System.Runtime.InteropServices;
using Platform.Maths;

namespace Platform.Physics;

/// <summary>One contact of a pair. Normal points from the pair's first shape into the second.</summary>
internal struct ManifoldPoint
{
    /// <summary>
    /// Midway between the two surface points, so it reads the same from either shape.
    /// </summary>
    public Vector3 Point;
    public Vector3 Normal;

    /// <summary>Gap along the normal; negative while the shapes overlap.</summary>
    public float Separation;

    public ManifoldPoint(Vector3 point, Vector3 normal, float separation)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
    }
}

/// <summary>
/// Pure contact functions: given two shapes and their poses, append the points where they touch or
/// lie closer than the margin. No state; used by the step and mirrored by the queries.
/// </summary>
internal static class Narrowphase
{
    /// <summary>
    /// Reduce picks this many points by hand and sizes its buffer to match, so changing the value
    /// alone is not enough.
    /// </summary>
    public const int MaxPointsPerPair = 4;

    /// <summary>
    /// Appends to output and returns how many points this pair added, not the list's length. The
    /// scratch list is overwritten by mesh pairs and holds nothing of use afterwards.
    /// </summary>
    public static int Collide(Shape a, in Pose pa, Shape b, in Pose pb, float margin, List<ManifoldPoint> output, List<int> scratch)
    {
        int start = output.Count;
        // CollideOrdered has cases only for sphere, capsule, box, plane, mesh in that order, so
        // ShapeKind values must rise in the same order. A new kind needs its place in both.
        if (a.Kind <= b.Kind)
        {
            CollideOrdered(a, pa, b, pb, margin, output, scratch);
        }
        else
        {
            CollideOrdered(b, pb, a, pa, margin, output, scratch);
            Span<ManifoldPoint> added = CollectionsMarshal.AsSpan(output)[start..];
            // After a swap only the normal depends on which shape is first. The midpoint and the
            // separation are symmetric and stay as they are.
            for (int i = 0; i < added.Length; i++)
            {
                added[i].Normal = -added[i].Normal;
            }
        }
        RemoveDuplicates(output, start);
        return Reduce(output, start, output.Count - start);
    }

    /// <summary>
    /// Expects a.Kind &lt;= b.Kind and writes normals from a to b. A pair with no case adds
    /// nothing.
    /// </summary>
    private static void CollideOrdered(Shape a, in Pose pa, Shape b, in Pose pb, float margin, List<ManifoldPoint> output, List<int> scratch)
    {
        switch (a)
        {
            case SphereShape sa:
                switch (b)
                {
                    case SphereShape sb:
                        SpherePoint(pa.Position, sa.Radius, pb.Position, sb.Radius, margin, output);
                        return;
                    case CapsuleShape cb:
                    {
                        cb.Segment(pb, out Vector3 b0, out Vector3 b1);
                        // The nearest point of the capsule's axis stands in for it as a sphere
                        // centre, which makes this a sphere-sphere test.
                        Vector3 q = Geom.ClosestOnSegment(pa.Position, b0, b1, out _);
                        SpherePoint(pa.Position, sa.Radius, q, cb.Radius, margin, output);
                        return;
                    }
                    case BoxShape bb:
                        SphereBox(pa.Position, sa.Radius, bb, pb, margin, output);
                        return;
                    case PlaneShape:
                        SpherePlane(pa.Position, sa.Radius, pb, margin, output);
                        return;
                    case MeshShape mb:
                        SphereMesh(pa.Position, sa.Radius, mb, pb, margin, output, scratch);
                        return;
                }
                return;
            case CapsuleShape ca:
                switch (b)
                {
                    case CapsuleShape cb:
                        CapsuleCapsule(ca, pa, cb, pb, margin, output);
                        return;
                    case BoxShape bb:
                        CapsuleBox(ca, pa, bb, pb, margin, output);
                        return;
                    case PlaneShape:
                    {
                        // Distance to a plane changes linearly along the axis, so the deepest
                        // point is at one of the ends and two end spheres are enough.
                        ca.Segment(pa, out Vector3 a0, out Vector3 a1);
                        SpherePlane(a0, ca.Radius, pb, margin, output);
                        SpherePlane(a1, ca.Radius, pb, margin, output);
                        return;
                    }
                    case MeshShape mb:
                        CapsuleMesh(ca, pa, mb, pb, margin, output, scratch);
                        return;
                }
                return;
            case BoxShape ba:
                switch (b)
                {
                    case BoxShape bb:
                        BoxBox(ba, pa, bb, pb, margin, output);
                        return;
                    case PlaneShape:
                        BoxPlane(ba, pa, pb, margin, output);
                        return;
                    case MeshShape mb:
                        BoxMesh(ba, pa, mb, pb, margin, output, scratch);
                        return;
                }
                return;
        }
        // Plane and mesh never touch each other: both only come static.
    }

    /// <summary>
    /// Stores the midpoint of the two surface points. The normal must be of unit length and point
    /// from A to B.
    /// </summary>
    private static void Add(List<ManifoldPoint> output, Vector3 onA, Vector3 onB, Vector3 normal, float separation) =>
        output.Add(new ManifoldPoint((onA + onB) * 0.5f, normal, separation));

    /// <summary>
    /// Contact of two spheres, also used for capsules. With radii 1 and 0.5 and centres 1.4 apart,
    /// the separation is -0.1; the surface points lie 1.0 and 0.9 along the line, so the contact
    /// sits at 0.95.
    /// </summary>
    private static void SpherePoint(Vector3 ca, float ra, Vector3 cb, float rb, float margin, List<ManifoldPoint> output)
    {
        Vector3 d = cb - ca;
        float dist = d.magnitude;
        float sep = dist - ra - rb;
        if (sep > margin)
        {
            return;
        }
        // Coincident centres give no direction, and dividing by a near-zero distance would blow
        // up, so world up is used.
        Vector3 n = dist > Geom.Epsilon ? d / dist : Vector3.up;
        Add(output, ca + n * ra, cb - n * rb, n, sep);
    }

    /// <summary>
    /// Finds the surface point and outward direction in the box's frame, then turns both into the
    /// world. The outward direction runs from box to sphere, so it is negated to keep the normal
    /// pointing from the first shape to the second.
    /// </summary>
    private static void SphereBox(Vector3 center, float radius, BoxShape box, in Pose pb, float margin, List<ManifoldPoint> output)
    {
        Vector3 c = pb.InverseTransformPoint(center);
        Vector3 h = box.HalfExtents;
        Vector3 surface;
        Vector3 outward;
        float sep;
        // Clamping an inside centre would return the centre itself and give no direction, so this
        // case is handled by face depth instead.
        if (MathF.Abs(c.x) <= h.x && MathF.Abs(c.y) <= h.y && MathF.Abs(c.z) <= h.z)
        {
            // Centre inside: leave through the nearest face.
            int axis = 0;
            float best = h.x - MathF.Abs(c.x);
            for (int i = 1; i < 3; i++)
            {
                float d = h[i] - MathF.Abs(c[i]);
                if (d < best)
                {
                    best = d;
                    axis = i;
                }
            }
            // A centre exactly on the middle plane counts as the positive side, so the sign is
            // never zero.
            float sign = c[axis] >= 0f ? 1f : -1f;
            outward = Vector3.zero;
            outward[axis] = sign;
            surface = c;
            surface[axis] = sign * h[axis];
            // The sphere must travel the depth to the face plus its own radius. A centre 0.2 below
            // the nearest face with radius 0.5 gives -0.7. This cannot exceed a non-negative
            // margin, so no margin test follows.
            sep = -(best + radius);
        }
        else
        {
            surface = Geom.ClampToBox(c, h);
            Vector3 delta = c - surface;
            float dist = delta.magnitude;
            sep = dist - radius;
            if (sep > margin)
            {
                return;
            }
            // The fallback is up in the box's frame, since the direction is rotated into the world
            // below.
            outward = dist > Geom.Epsilon ? delta / dist : Vector3.up;
        }
        Vector3 nWorld = pb.TransformDirection(outward);
        Add(output, center - nWorld * radius, pb.TransformPoint(surface), -nWorld, sep);
    }

    /// <summary>
    /// The plane passes through the pose position with local up as its normal. The distance is
    /// signed, so a centre behind the plane gets a deeper contact that still pushes it out the
    /// front: 0.3 behind with radius 1 gives -1.3.
    /// </summary>
    private static void SpherePlane(Vector3 center, float radius, in Pose pb, float margin, List<ManifoldPoint> output)
    {
        Vector3 n = pb.Rotation * Vector3.up;
        float dist = Vector3.Dot(center - pb.Position, n);
        float sep = dist - radius;
        if (sep > margin)
        {
            return;
        }
        Add(output, center - n * radius, center - n * dist, -n, sep);
    }

    private static void SphereMesh(Vector3 center, float radius, MeshShape mesh, in Pose pb, float margin, List<ManifoldPoint> output, List<int> scratch)
    {
        Vector3 c = pb.InverseTransformPoint(center);
        float reach = radius + margin;
        // Query clears scratch and fills it with candidates only. The reach includes the margin,
        // otherwise triangles that are close but not yet touching would be missed.
        mesh.Query(Aabb.FromCenterExtents(c, new Vector3(reach, reach, reach)), scratch);
        int start = output.Count;
        foreach (int tri in scratch)
        {
            mesh.Triangle(tri, out Vector3 v0, out Vector3 v1, out Vector3 v2);
            Vector3 q = Geom.ClosestOnTriangle(c, v0, v1, v2);
            Vector3 delta = c - q;
            float dist = delta.magnitude;
            float sep = dist - radius;
            if (sep > margin)
            {
                continue;
            }
            // The direction runs from the triangle to the centre, so either side of the triangle
            // pushes back. Only a centre lying on the triangle needs the face normal.
            Vector3 outward = dist > Geom.Epsilon ? delta / dist : Geom.TriangleNormal(v0, v1, v2);
            Vector3 nWorld = pb.TransformDirection(outward);
            Add(output, center - nWorld * radius, pb.TransformPoint(q), -nWorld, sep);
        }
        // Runs after the loop because it compares the contacts of all candidate triangles with one
        // another.
        DropShadowedMeshContacts(output, start);
    }

    /// <summary>
    /// Where neighbouring triangles meet, each reports its own nearest edge or corner with a
    /// slightly tilted normal; those would nudge a ball rolling over a flat mesh sideways. Keep the
    /// deepest contacts and drop any whose normal is close to, but not the same as, a kept one;
    /// really different directions (a floor and a wall) all stay.
    /// </summary>
    private static void DropShadowedMeshContacts(List<ManifoldPoint> output, int start)
    {
        int count = output.Count - start;
        if (count < 2)
        {
            return;
        }
        // The span views the list's own storage, so nothing may be added to the list while it is
        // in use.
        Span<ManifoldPoint> pts = CollectionsMarshal.AsSpan(output).Slice(start, count);
        // Insertion sort by separation, deepest first (short lists).
        for (int i = 1; i < pts.Length; i++)
        {
            ManifoldPoint item = pts[i];
            int j = i - 1;
            while (j >= 0 && pts[j].Separation > item.Separation)
            {
                pts[j + 1] = pts[j];
                j--;
            }
            pts[j + 1] = item;
        }
        // The deepest contact is kept unconditionally, and later ones are judged only against
        // those already kept.
        int kept = 1;
        for (int i = 1; i < pts.Length; i++)
        {
            bool shadowed = false;
            for (int k = 0; k < kept; k++)
            {
                float d = Vector3.Dot(pts[i].Normal, pts[k].Normal);
                // The limits are cosines, about 46 and 0.8 degrees. A dot of 0.9 is a tilted
                // neighbour and is dropped; 1.0 is another point on the same flat surface and 0 is
                // a wall against a floor, so both stay.
                if (d > 0.7f && d < 0.9999f)
                {
                    shadowed = true;
                    break;
                }
            }
            if (!shadowed)
            {
                // The write position never passes the read position, so compacting in place loses
                // no unread contact.
                pts[kept++] = pts[i];
            }
        }
        output.RemoveRange(start + kept, count - kept);
    }

    /// <summary>
    /// Takes the closest pair of axis points first, then adds the ends when the axes are nearly
    /// parallel. That can give five points, some of them equal, which Collide later merges and
    /// reduces.
    /// </summary>
    private static void CapsuleCapsule(CapsuleShape ca, in Pose pa, CapsuleShape cb, in Pose pb, float margin, List<ManifoldPoint> output)
    {
        ca.Segment(pa, out Vector3 a0, out Vector3 a1);
        cb.Segment(pb, out Vector3 b0, out Vector3 b1);
        Geom.ClosestSegmentSegment(a0, a1, b0, b1, out _, out _, out Vector3 c1, out Vector3 c2);
        SpherePoint(c1, ca.Radius, c2, cb.Radius, margin, output);
        Vector3 da = (a1 - a0).normalized;
        Vector3 db = (b1 - b0).normalized;
        // A cosine of 0.98 is about 11 degrees. The absolute value makes capsules that point in
        // opposite directions count as parallel too.
        if (MathF.Abs(Vector3.Dot(da, db)) > 0.98f)
        {
            // Lying side by side: the ends give the second point that keeps them from rocking.
            SpherePoint(a0, ca.Radius, Geom.ClosestOnSegment(a0, b0, b1, out _), cb.Radius, margin, output);
            SpherePoint(a1, ca.Radius, Geom.ClosestOnSegment(a1, b0, b1, out _), cb.Radius, margin, output);
            SpherePoint(Geom.ClosestOnSegment(b0, a0, a1, out _), ca.Radius, b0, cb.Radius, margin, output);
            SpherePoint(Geom.ClosestOnSegment(b1, a0, a1, out _), ca.Radius, b1, cb.Radius, margin, output);
        }
    }

    /// <summary>
    /// Treats the capsule as spheres at both axis ends plus one at the deepest interior point. The
    /// ends give stable support when it lies on a face, and the interior point catches a box edge
    /// or corner under its middle.
    /// </summary>
    private static void CapsuleBox(CapsuleShape ca, in Pose pa, BoxShape bb, in Pose pb, float margin, List<ManifoldPoint> output)
    {
        ca.Segment(pa, out Vector3 a0, out Vector3 a1);
        Vector3 p = pb.InverseTransformPoint(a0);
        Vector3 q = pb.InverseTransformPoint(a1);
        Vector3 h = bb.HalfExtents;
        // Signed distance to a box is convex along a line, so a golden-section search finds the deepest point.
        float lo = 0f, hi = 1f;
        const float g = 0.618034f;
        // Two probes split the interval at 0.382 and 0.618. Because 0.618 squared is 0.382, the
        // surviving probe lands on the other probe's place after each cut, so each pass needs one
        // new distance.
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = Geom.BoxDistance(p + (q - p) * x1, h), f2 = Geom.BoxDistance(p + (q - p) * x2, h);
        // Each pass keeps 0.618 of the interval, so 24 passes narrow it to about 0.00001 of the
        // axis length.
        for (int i = 0; i < 24; i++)
        {
            // Ties move towards the start. If all samples are equal, as over a flat face, the
            // search ends near 0 and the end spheres alone make the contact.
            if (f1 <= f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - g * (hi - lo);
                f1 = Geom.BoxDistance(p + (q - p) * x1, h);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + g * (hi - lo);
                f2 = Geom.BoxDistance(p + (q - p) * x2, h);
            }
        }
        float tBest = (lo + hi) * 0.5f;
        SphereBox(a0, ca.Radius, bb, pb, margin, output);
        SphereBox(a1, ca.Radius, bb, pb, margin, output);
        // A minimum within 2 percent of an end is already covered by that end's sphere, and
        // another one there would be almost a copy.
        if (tBest > 0.02f && tBest < 0.98f)
        {
            SphereBox(a0 + (a1 - a0) * tBest, ca.Radius, bb, pb, margin, output);
        }
    }

    private static void CapsuleMesh(CapsuleShape ca, in Pose pa, MeshShape mesh, in Pose pb, float margin, List<ManifoldPoint> output, List<int> scratch)
    {
        ca.Segment(pa, out Vector3 a0, out Vector3 a1);
        Vector3 p = pb.InverseTransformPoint(a0);
        Vector3 q = pb.InverseTransformPoint(a1);
        float reach = ca.Radius + margin;
        var r = new Vector3(reach, reach, reach);
        // The box encloses the whole axis segment, grown by radius and margin on all sides.
        mesh.Query(new Aabb(Vector3.Min(p, q) - r, Vector3.Max(p, q) + r), scratch);
        Vector3 mid = (p + q) * 0.5f;
        int start = output.Count;
        foreach (int tri in scratch)
        {
            mesh.Triangle(tri, out Vector3 v0, out Vector3 v1, out Vector3 v2);
            Vector3 faceN = Geom.TriangleNormal(v0, v1, v2);
            // Turns the face normal to the side that holds the capsule's midpoint, so the push
            // direction does not depend on the triangle's winding.
            if (Vector3.Dot(mid - v0, faceN) < 0f)
            {
                faceN = -faceN;
            }
            // Each triangle is sampled three times: at the closest pair of points, then at each
            // axis end. The ends give a capsule lying on a floor its two supports, as in the box
            // case.
            float dist = Geom.SegmentTriangle(p, q, v0, v1, v2, out Vector3 onSeg, out Vector3 onTri);
            MeshPoint(onSeg, onTri, dist, faceN, ca.Radius, margin, pb, output);
            Vector3 e0 = Geom.ClosestOnTriangle(p, v0, v1, v2);
            MeshPoint(p, e0, (p - e0).magnitude, faceN, ca.Radius, margin, pb, output);
            Vector3 e1 = Geom.ClosestOnTriangle(q, v0, v1, v2);
            MeshPoint(q, e1, (q - e1).magnitude, faceN, ca.Radius, margin, pb, output);
        }
        // Both passes begin at start, the list's length before this mesh. Neighbouring triangles
        // often report the same shared edge or corner point, so exact repeats go first.
        RemoveDuplicates(output, start);
        DropShadowedMeshContacts(output, start);
    }

    /// <summary>
    /// Takes points in the mesh's frame and writes a world contact. The dist argument must be the
    /// distance from onAxis to onTri, since dividing by it is what makes the normal a unit vector.
    /// </summary>
    private static void MeshPoint(Vector3 onAxis, Vector3 onTri, float dist, Vector3 faceN, float radius, float margin, in Pose pb, List<ManifoldPoint> output)
    {
        float sep = dist - radius;
        if (sep > margin)
        {
            return;
        }
        // When the axis touches or passes through the triangle the two points coincide, and faceN
        // supplies the direction.
        Vector3 outward = dist > Geom.Epsilon ? (onAxis - onTri) / dist : faceN;
        Vector3 nWorld = pb.TransformDirection(outward);
        Vector3 centre = pb.TransformPoint(onAxis);
        Add(output, centre - nWorld * radius, pb.TransformPoint(onTri), -nWorld, sep);
    }

    private static void BoxPlane(BoxShape ba, in Pose pa, in Pose pb, float margin, List<ManifoldPoint> output)
    {
        Vector3 n = pb.Rotation * Vector3.up;
        Vector3 h = ba.HalfExtents;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the signs, so 5 (binary 101) is the corner +x, -y, +z
            // and the loop visits all eight.
            var local = new Vector3((i & 1) != 0 ? h.x : -h.x, (i & 2) != 0 ? h.y : -h.y, (i & 4) != 0 ? h.z : -h.z);
            Vector3 v = pa.TransformPoint(local);
            float sep = Vector3.Dot(v - pb.Position, n);
            if (sep <= margin)
            {
                // A corner below the plane has a negative separation. All eight can pass for a
                // sunken box, and Reduce trims them later.
                Add(output, v, v - n * sep, -n, sep);
            }
        }
    }

    /// <summary>
    /// A box as centre, unit axes and half sizes, in whatever frame its pose is given: the world
    /// for BoxBox, the mesh's frame for BoxMesh.
    /// </summary>
    private struct BoxFrame
    {
        public Vector3 Center;
        public Vector3 U0, U1, U2;
        public Vector3 Half;

        public BoxFrame(in Pose pose, Vector3 half)
        {
            Center = pose.Position;
            U0 = pose.Rotation * Vector3.right;
            U1 = pose.Rotation * Vector3.up;
            U2 = pose.Rotation * Vector3.forward;
            Half = half;
        }

        public readonly Vector3 Axis(int i) => i == 0 ? U0 : i == 1 ? U1 : U2;

        /// <summary>
        /// Half the length of the box's shadow on l. The result is a true distance only for a unit
        /// l; half sizes (1, 2, 3) with l along U1 give 2.
        /// </summary>
        public readonly float Radius(Vector3 l) =>
            Half.x * MathF.Abs(Vector3.Dot(U0, l)) + Half.y * MathF.Abs(Vector3.Dot(U1, l)) + Half.z * MathF.Abs(Vector3.Dot(U2, l));

        /// <summary>The face whose outward normal is closest to dir, as four corners in winding order.</summary>
        public readonly void Face(Vector3 dir, Span<Vector3> corners, out Vector3 normal)
        {
            int best = 0;
            float bestDot = Vector3.Dot(U0, dir);
            for (int i = 1; i < 3; i++)
            {
                float d = Vector3.Dot(Axis(i), dir);
                // Comparing absolute values picks the axis first, and the sign then picks which of
                // its two faces looks along dir.
                if (MathF.Abs(d) > MathF.Abs(bestDot))
                {
                    best = i;
                    bestDot = d;
                }
            }
            float sign = bestDot >= 0f ? 1f : -1f;
            normal = Axis(best) * sign;
            // The other two axes in cyclic order; for best = 1 they are 2 and 0.
            int i1 = (best + 1) % 3;
            int i2 = (best + 2) % 3;
            Vector3 c = Center + normal * Half[best];
            Vector3 u = Axis(i1) * Half[i1];
            Vector3 v = Axis(i2) * Half[i2];
            // Neighbouring corners differ in one sign only, so the list runs around the face.
            // ClipFace relies on consecutive corners sharing an edge.
            corners[0] = c + u + v;
            corners[1] = c - u + v;
            corners[2] = c - u - v;
            corners[3] = c + u - v;
        }

        /// <summary>The edge along axis i that lies furthest in dir.</summary>
        public readonly void SupportEdge(int i, Vector3 dir, out Vector3 e0, out Vector3 e1)
        {
            // Moves from the centre to the side that faces dir on the two other axes, then spreads
            // along axis i to reach the edge's ends.
            Vector3 p = Center;
            for (int k = 0; k < 3; k++)
            {
                if (k == i)
                {
                    continue;
                }
                Vector3 axis = Axis(k);
                p += axis * (Vector3.Dot(axis, dir) >= 0f ? Half[k] : -Half[k]);
            }
            Vector3 along = Axis(i) * Half[i];
            e0 = p - along;
            e1 = p + along;
        }
    }

    /// <summary>
    /// The lead, in length units, that a later kind of axis needs over an earlier one. Without it,
    /// rounding could switch the chosen feature between nearly equal axes.
    /// </summary>
    private const float FacePreference = 1e-3f;

    /// <summary>
    /// Tests the 15 separating axes of two boxes: three face normals of each and nine edge cross
    /// products. The axis with the greatest separation, meaning the least overlap, decides the
    /// contact. One axis with a gap above the margin is enough to end with no contact.
    /// </summary>
    private static void BoxBox(BoxShape ba, in Pose pa, BoxShape bb, in Pose pb, float margin, List<ManifoldPoint> output)
    {
        var a = new BoxFrame(pa, ba.HalfExtents);
        var b = new BoxFrame(pb, bb.HalfExtents);
        Vector3 t = b.Center - a.Center;
        float bestFace = float.NegativeInfinity;
        Vector3 faceAxis = Vector3.zero;
        bool faceOfA = true;
        for (int i = 0; i < 6; i++)
        {
            Vector3 l = i < 3 ? a.Axis(i) : b.Axis(i - 3);
            // Centre distance along l minus both shadows. Half sizes of 1 with centres 1.9 apart
            // along l give -0.1.
            float sep = MathF.Abs(Vector3.Dot(t, l)) - a.Radius(l) - b.Radius(l);
            if (sep > margin)
            {
                return;
            }
            // Prefer A's faces slightly so a resting box keeps the same reference from step to step.
            if (sep > bestFace + (i < 3 ? 0f : FacePreference))
            {
                bestFace = sep;
                faceAxis = l;
                faceOfA = i < 3;
            }
        }
        float bestEdge = float.NegativeInfinity;
        Vector3 edgeAxis = Vector3.zero;
        int edgeA = 0, edgeB = 0;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Vector3 l = Vector3.Cross(a.Axis(i), b.Axis(j));
                float len = l.magnitude;
                // Nearly parallel edges have a cross product close to zero, whose direction is
                // mostly rounding noise. The face axes cover that arrangement.
                if (len < 1e-3f)
                {
                    continue;
                }
                l /= len;
                float sep = MathF.Abs(Vector3.Dot(t, l)) - a.Radius(l) - b.Radius(l);
                if (sep > margin)
                {
                    return;
                }
                if (sep > bestEdge)
                {
                    bestEdge = sep;
                    edgeAxis = l;
                    edgeA = i;
                    edgeB = j;
                }
            }
        }
        // An edge contact gives one point where a face gives several, so an edge must win clearly.
        // With bestFace at -0.1 the bar is -0.1 + 0.001 + 0.005 = -0.094.
        if (bestEdge > bestFace + FacePreference + 0.05f * MathF.Abs(bestFace))
        {
            // An axis has no preferred sign, so it is turned to run from A's centre towards B's.
            Vector3 n = Vector3.Dot(t, edgeAxis) < 0f ? -edgeAxis : edgeAxis;
            // Takes A's edge furthest towards B and B's edge furthest towards A, the two that meet
            // along this axis.
            a.SupportEdge(edgeA, n, out Vector3 a0, out Vector3 a1);
            b.SupportEdge(edgeB, -n, out Vector3 b0, out Vector3 b1);
            Geom.ClosestSegmentSegment(a0, a1, b0, b1, out _, out _, out Vector3 ca, out Vector3 cb);
            Add(output, ca, cb, n, Vector3.Dot(cb - ca, n));
            return;
        }
        Vector3 nAB = Vector3.Dot(t, faceAxis) < 0f ? -faceAxis : faceAxis;
        Span<Vector3> refFace = stackalloc Vector3[4];
        Span<Vector3> incFace = stackalloc Vector3[4];
        if (faceOfA)
        {
            // The face that owns the winning axis is the reference; the other box's face that
            // looks back at it is clipped against it.
            a.Face(nAB, refFace, out Vector3 refNormal);
            b.Face(-nAB, incFace, out _);
            ClipFace(refFace, refNormal, incFace, nAB, margin, output);
        }
        else
        {
            // The roles swap here, but nAB is still passed as the contact normal, so the output
            // keeps pointing from A to B.
            b.Face(-nAB, refFace, out Vector3 refNormal);
            a.Face(nAB, incFace, out _);
            ClipFace(refFace, refNormal, incFace, nAB, margin, output);
        }
    }

    /// <summary>
    /// Clips the incident polygon against the side planes of the reference polygon and keeps the
    /// points within the margin of the reference plane.
    /// </summary>
    private static void ClipFace(ReadOnlySpan<Vector3> reference, Vector3 refNormal, ReadOnlySpan<Vector3> incident,
        Vector3 normalAB, float margin, List<ManifoldPoint> output)
    {
        // Clipping a convex polygon by one plane adds at most one corner, so four corners and four
        // sides give at most eight. Sixteen leaves room.
        Span<Vector3> bufA = stackalloc Vector3[16];
        Span<Vector3> bufB = stackalloc Vector3[16];
        incident.CopyTo(bufA);
        int count = incident.Length;
        Vector3 centroid = Vector3.zero;
        foreach (Vector3 v in reference)
        {
            centroid += v;
        }
        centroid /= reference.Length;
        for (int e = 0; e < reference.Length && count > 0; e++)
        {
            Vector3 v0 = reference[e];
            Vector3 v1 = reference[(e + 1) % reference.Length];
            Vector3 side = Vector3.Cross(v1 - v0, refNormal);
            // The centroid decides which way is out, so reference corners may run in either
            // direction around the face.
            if (Vector3.Dot(side, centroid - v0) > 0f)
            {
                side = -side;
            }
            count = ClipPolygon(bufA[..count], v0, side, bufB);
            // The clipped polygon is copied back, so bufA holds the current shape for the next
            // side and for the final loop.
            bufB[..count].CopyTo(bufA);
        }
        Vector3 origin = reference[0];
        for (int i = 0; i < count; i++)
        {
            Vector3 p = bufA[i];
            // Height above the reference plane, negative when the point is sunk into the reference
            // shape. Heights above the margin are dropped one by one, so a tilted face may keep
            // only its lower corners.
            float sep = Vector3.Dot(p - origin, refNormal);
            if (sep <= margin)
            {
                Add(output, p, p - refNormal * sep, normalAB, sep);
            }
        }
    }

    /// <summary>Keeps the part of the polygon on the inner side (side · (x - origin) ≤ 0).</summary>
    private static int ClipPolygon(ReadOnlySpan<Vector3> input, Vector3 origin, Vector3 side, Span<Vector3> output)
    {
        int count = 0;
        for (int i = 0; i < input.Length; i++)
        {
            Vector3 p = input[i];
            // The last corner pairs with the first, which closes the polygon.
            Vector3 q = input[(i + 1) % input.Length];
            float dp = Vector3.Dot(p - origin, side);
            float dq = Vector3.Dot(q - origin, side);
            if (dp <= 0f && count < output.Length)
            {
                output[count++] = p;
            }
            // Only a strict change of sign adds a crossing point. A corner exactly on the plane
            // was already kept above, so it is not added twice.
            if ((dp < 0f && dq > 0f) || (dp > 0f && dq < 0f))
            {
                if (count < output.Length)
                {
                    // With dp = -1 and dq = 3 the crossing lies at -1 / -4 = 0.25 of the way from
                    // p to q. The length of side cancels out, so it need not be a unit vector.
                    output[count++] = p + (q - p) * (dp / (dp - dq));
                }
            }
        }
        return count;
    }

    private static void BoxMesh(BoxShape ba, in Pose pa, MeshShape mesh, in Pose pb, float margin, List<ManifoldPoint> output, List<int> scratch)
    {
        // Work in the mesh's frame, then turn the points back into the world.
        Pose local = Pose.Multiply(pb.Inverse(), pa);
        var box = new BoxFrame(local, ba.HalfExtents);
        Aabb bounds = BoxShape.AabbOf(ba.HalfExtents, local).Expanded(margin);
        mesh.Query(bounds, scratch);
        int start = output.Count;
        // Both buffers are allocated once outside the loop, because stackalloc memory is only
        // released when the method returns.
        Span<Vector3> tri = stackalloc Vector3[3];
        Span<Vector3> face = stackalloc Vector3[4];
        foreach (int index in scratch)
        {
            mesh.Triangle(index, out tri[0], out tri[1], out tri[2]);
            BoxTriangle(box, tri, face, margin, output);
        }
        // Taken after the loop, since adding points may move the list's storage and leave an
        // earlier span pointing at the old one. Only points from this mesh are turned into the
        // world; a rigid pose leaves separations unchanged.
        Span<ManifoldPoint> added = CollectionsMarshal.AsSpan(output)[start..];
        for (int i = 0; i < added.Length; i++)
        {
            added[i].Point = pb.TransformPoint(added[i].Point);
            added[i].Normal = pb.TransformDirection(added[i].Normal);
        }
    }

    /// <summary>
    /// Tests 13 axes: the triangle's normal, three box faces and nine edge pairs. The kind of the
    /// winning axis then decides how points are made. Everything is in the mesh's frame, with
    /// normals from box to triangle.
    /// </summary>
    private static void BoxTriangle(in BoxFrame box, ReadOnlySpan<Vector3> tri, Span<Vector3> face, float margin, List<ManifoldPoint> output)
    {
        Vector3 triNormal = Vector3.Cross(tri[1] - tri[0], tri[2] - tri[0]);
        float len = triNormal.magnitude;
        // The cross product's length is twice the triangle's area. A triangle collapsed to a line
        // or point has no usable normal and is skipped.
        if (len < 1e-12f)
        {
            return;
        }
        triNormal /= len;
        float best = float.NegativeInfinity;
        Vector3 bestN = Vector3.zero;
        int kind = 0; // 0 triangle face, 1 box face, 2 edges
        int edgeBox = 0, edgeTri = 0;
        // Triangle face first, then box faces, then edge pairs; later axes must beat earlier ones clearly.
        if (!TestAxis(box, tri, triNormal, margin, 0f, ref best, ref bestN))
        {
            return;
        }
        for (int i = 0; i < 3; i++)
        {
            if (!TestAxis(box, tri, box.Axis(i), margin, FacePreference, ref best, ref bestN, out bool better))
            {
                return;
            }
            if (better)
            {
                kind = 1;
            }
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                // Edge j runs from corner j to the next one; the edge contact below rebuilds the
                // same edge from edgeTri.
                Vector3 edge = tri[(j + 1) % 3] - tri[j];
                Vector3 l = Vector3.Cross(box.Axis(i), edge);
                float l2 = l.magnitude;
                // The cross product's length is the edge length times the sine of the angle, so
                // scaling the limit by the edge makes this a test of angle alone, whatever the
                // triangle's size.
                if (l2 < 1e-4f * edge.magnitude)
                {
                    continue;
                }
                l /= l2;
                // The bias is computed from the best value so far, before the call can change it.
                // With best at -0.2 it is 0.001 + 0.01, so an edge pair must exceed -0.189 to win.
                if (!TestAxis(box, tri, l, margin, FacePreference + 0.05f * MathF.Abs(best), ref best, ref bestN, out bool better))
                {
                    return;
                }
                if (better)
                {
                    kind = 2;
                    edgeBox = i;
                    edgeTri = j;
                }
            }
        }
        if (kind == 2)
        {
            box.SupportEdge(edgeBox, bestN, out Vector3 a0, out Vector3 a1);
            Geom.ClosestSegmentSegment(a0, a1, tri[edgeTri], tri[(edgeTri + 1) % 3], out _, out _, out Vector3 ca, out Vector3 cb);
            // The gap is measured along the chosen normal and is negative when the box edge has
            // passed the triangle's edge.
            Add(output, ca, cb, bestN, Vector3.Dot(cb - ca, bestN));
            return;
        }
        if (kind == 1)
        {
            // The box face is the reference and the triangle is clipped to it, leaving only the
            // part of a large triangle that lies under the box.
            box.Face(bestN, face, out Vector3 refNormal);
            ClipFace(face, refNormal, tri, bestN, margin, output);
            return;
        }
        // Triangle face: its normal points from the triangle towards the box.
        Vector3 refN = -bestN;
        box.Face(bestN, face, out _);
        // The triangle is the reference with three sides, so contacts stay within its own outline
        // and neighbouring triangles supply the rest.
        ClipFace(tri, refN, face, bestN, margin, output);
    }

    private static bool TestAxis(in BoxFrame box, ReadOnlySpan<Vector3> tri, Vector3 l, float margin, float bias, ref float best, ref Vector3 bestN) =>
        TestAxis(box, tri, l, margin, bias, ref best, ref bestN, out _);

    /// <summary>Separation of box and triangle along l; the normal kept points from the box to the triangle.</summary>
    private static bool TestAxis(in BoxFrame box, ReadOnlySpan<Vector3> tri, Vector3 l, float margin, float bias,
        ref float best, ref Vector3 bestN, out bool better)
    {
        // Projects both shapes on l, as c - r to c + r for the box and tMin to tMax for the
        // triangle. Returns false when the gap exceeds the margin, which tells the caller to stop.
        // The sign of l does not matter, but it must be a unit vector.
        better = false;
        float c = Vector3.Dot(box.Center, l);
        float r = box.Radius(l);
        float t0 = Vector3.Dot(tri[0], l), t1 = Vector3.Dot(tri[1], l), t2 = Vector3.Dot(tri[2], l);
        float tMin = MathF.Min(t0, MathF.Min(t1, t2));
        float tMax = MathF.Max(t0, MathF.Max(t1, t2));
        // For a box from -1 to 1 and a triangle at 0.9, the overlaps are 0.1 and 1.9, so the
        // separation is -0.1 along +l. For a triangle at -1.2 they are 2.2 and -0.2, a gap of 0.2
        // along -l.
        float penPositive = c + r - tMin; // triangle beyond the box along +l
        float penNegative = tMax - (c - r);
        float sep;
        Vector3 n;
        if (penPositive < penNegative)
        {
            sep = -penPositive;
            n = l;
        }
        else
        {
            sep = -penNegative;
            n = -l;
        }
        if (sep > margin)
        {
            return false;
        }
        // Until an axis wins by more than bias, best and bestN keep the earlier axis. The first
        // axis meets negative infinity and is accepted whenever it passes the margin.
        if (sep > best + bias)
        {
            best = sep;
            bestN = n;
            better = true;
        }
        return true;
    }

    /// <summary>
    /// Merges points closer than 0.001 whose normals differ by less than about 2.6 degrees. The
    /// earlier point in the list survives. A box corner or capsule end reported by several
    /// triangles would otherwise use up several of the four places.
    /// </summary>
    private static void RemoveDuplicates(List<ManifoldPoint> output, int start)
    {
        // Going backwards means a removal shifts only entries already checked.
        for (int i = output.Count - 1; i > start; i--)
        {
            ManifoldPoint p = output[i];
            for (int j = start; j < i; j++)
            {
                ManifoldPoint q = output[j];
                if ((q.Point - p.Point).sqrMagnitude < 1e-6f && Vector3.Dot(q.Normal, p.Normal) > 0.999f)
                {
                    output.RemoveAt(i);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Keeps at most four points: the deepest, then those spanning the largest area, so a box on a
    /// mesh rests as steadily as on a plane.
    /// </summary>
    private static int Reduce(List<ManifoldPoint> output, int start, int count)
    {
        if (count <= MaxPointsPerPair)
        {
            return count;
        }
        Span<ManifoldPoint> pts = CollectionsMarshal.AsSpan(output).Slice(start, count);
        int k0 = 0;
        for (int i = 1; i < count; i++)
        {
            if (pts[i].Separation < pts[k0].Separation)
            {
                k0 = i;
            }
        }
        Vector3 p0 = pts[k0].Point;
        int k1 = k0;
        // Starting below zero lets a score of 0 be accepted, so an index is chosen even if all
        // points coincide.
        float best = -1f;
        for (int i = 0; i < count; i++)
        {
            float s = (pts[i].Point - p0).sqrMagnitude;
            if (s > best)
            {
                best = s;
                k1 = i;
            }
        }
        Vector3 p1 = pts[k1].Point;
        int k2 = k0;
        best = -1f;
        for (int i = 0; i < count; i++)
        {
            // The cross product's length is twice the area of the triangle with p0 and p1, so this
            // picks the point furthest from the line through them. If all points lie on one line,
            // all scores are about zero.
            float s = Vector3.Cross(p1 - p0, pts[i].Point - p0).sqrMagnitude;
            if (s > best)
            {
                best = s;
                k2 = i;
            }
        }
        Vector3 p2 = pts[k2].Point;
        int k3 = k0;
        best = -1f;
        for (int i = 0; i < count; i++)
        {
            Vector3 p = pts[i].Point;
            // Sums the areas the candidate forms with each side of the triangle. Inside it the sum
            // stays at the triangle's own area and outside it grows. For (0,0), (2,0), (0,2), the
            // point (0.5,0.5) scores 4 and (2,2) scores 12.
            float s = Vector3.Cross(p1 - p0, p - p0).magnitude + Vector3.Cross(p2 - p1, p - p1).magnitude
                + Vector3.Cross(p0 - p2, p - p2).magnitude;
            if (s > best)
            {
                best = s;
                k3 = i;
            }
        }
        // The picks are gathered in a separate buffer because writing them straight to the front
        // of pts could overwrite one not yet copied.
        Span<ManifoldPoint> chosen = stackalloc ManifoldPoint[4];
        int n = 0;
        chosen[n++] = pts[k0];
        // Points in a line or on one spot can make several searches return the same index, so each
        // pick is checked against the earlier ones and fewer than four may remain.
        if (k1 != k0)
        {
            chosen[n++] = pts[k1];
        }
        if (k2 != k0 && k2 != k1)
        {
            chosen[n++] = pts[k2];
        }
        if (k3 != k0 && k3 != k1 && k3 != k2)
        {
            chosen[n++] = pts[k3];
        }
        chosen[..n].CopyTo(pts);
        // Cuts the pair's leftover points off the list after the copy, which ends the use of the
        // span.
        output.RemoveRange(start + n, count - n);
        return n;
    }
}

/*
 * Turns a short list of control points into a path that can be drawn and measured. EnsureBuilt
 * comes first: it samples the Hermite curve, subtracts the mean of the control points, adds up the
 * arc lengths and builds the two meshes. PointAtFraction and the closest-point methods read those
 * stored samples, while the Hermite methods work from the control points and answer in their
 * coordinates, not relative to the mean. Built lists and meshes are kept, so a later edit of
 * points, tension or width has no effect on them until they are cleared. CreateSplineInstance
 * places its object at the mean, which makes up for the subtraction.
 */
using Platform.Content;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game;

/// <summary>
/// One trace shape: a cardinal Hermite spline through its control points, sampled into a polyline with
/// cumulative arc lengths (relative to the mean of the points), the ribbon and head that draw it, and the
/// four phase lengths of a trace at speed 1.
/// </summary>
public class SplineData : Asset
{
    public List<Vector3> m_ControlPoints = [new(-5000f, 0f, 0f), new(-4999f, 1f, 0f)];
    /// <summary>
    /// Scales the chord between a point's two neighbours into its tangent: 0 gives straight runs
    /// between the points, larger values give rounder bends.
    /// </summary>
    public float m_Tension = 0.5f;
    /// <summary>
    /// Samples relative to Centre(), not in the control points' own coordinates.
    /// </summary>
    public List<Vector3>? m_Segments;
    public float m_TotalSegmentsLength;
    /// <summary>
    /// Entry k is the distance along the polyline from the start to sample k, so the first is 0 and
    /// the count must match m_Segments.
    /// </summary>
    public List<float>? m_SegmentsLength;
    /// <summary>
    /// Baked into the ribbon's vertices when it is built; 0.2 gives a strip 0.4 wide.
    /// </summary>
    public float m_HalfWidth = 0.2f;
    public float m_TargetStartRadius = 0.6f;
    /// <summary>
    /// Counts samples, not the stretches between them: 50 samples give at most 49 segments, fewer
    /// when coincident ones are dropped.
    /// </summary>
    public int m_SegmentsCount = 50;
    public float m_TransparentDuration = 1f;
    public float m_ShowDuration = 1f;
    public float m_ActionDuration = 1f;
    public float m_PrepareDuration = 0.5f;
    public float m_AnimatedTriDensity = 1f;
    public float m_AnimatedTriSpeed = 1f;
    public Material? m_ArrowMaterial;
    public Material? m_HeadMaterial;
    public Mesh? m_ArrowMesh;
    public Mesh? m_HeadMesh;

    public SplineData()
        : base("SplineData")
    {
    }

    public SplineData(World world, string name)
        : base(world, name)
    {
    }

    /// <summary>How long the trace is on screen before its action starts, at speed 1.</summary>
    public float GetSetupTime() => m_PrepareDuration + m_ShowDuration + m_TransparentDuration;

    /// <summary>
    /// The two extra points are the doubled ends, so the number of curve segments is this less 3:
    /// four control points give 6 and 3 segments.
    /// </summary>
    public int GetNumberOfPoints() => m_ControlPoints.Count == 0 ? 0 : m_ControlPoints.Count + 2;

    /// <summary>The end points count twice: point i is control point i - 1, clamped.</summary>
    public Vector3 GetPoint(int i) => m_ControlPoints[Math.Clamp(i - 1, 0, m_ControlPoints.Count - 1)];

    public Vector3 Centre()
    {
        // Without points there is no mean, and the division below would be by zero.
        if (m_ControlPoints.Count == 0)
        {
            return new Vector3(-5000f, 0f, 0f);
        }

        var sum = Vector3.zero;
        foreach (var p in m_ControlPoints)
        {
            sum += p;
        }

        return sum / m_ControlPoints.Count;
    }

    /// <summary>
    /// Splits 0..1 into equal shares per segment, whatever their lengths. The index is in
    /// GetPoint's numbering, where the first segment starts at 1. With three control points s is 2,
    /// so 0.75 gives j = 1, index 2 and segment time (0.75 - 0.5) / 0.5 = 0.5. It needs at least
    /// two control points, since s is a divisor.
    /// </summary>
    public void FindSegmentTime(float timeParam, out int index, out float segmentTime)
    {
        var s = GetNumberOfPoints() - 3;
        var j = (int)(s * timeParam);
        index = j + 1;
        var step = 1f / s;
        segmentTime = (timeParam - (step * j)) / step;
    }

    public Vector3 GetHermiteAtTime(float timeParam)
    {
        SegmentAt(timeParam, out var i, out var u);
        return GetHermiteInternal(i, u);
    }

    public Vector3 GetHermiteTangentAtTime(float timeParam)
    {
        SegmentAt(timeParam, out var i, out var u);
        return GetHermiteTangentInternal(i, u);
    }

    /// <summary>
    /// The head mesh points along its local up axis, so this rotation lines it up with the
    /// direction of travel.
    /// </summary>
    public Quaternion GetHermiteRotationAtTime(float timeParam) => Quaternion.FromToRotation(Vector3.up, GetHermiteTangentAtTime(timeParam));

    public Vector3 GetHermiteInternal(int idxFirstPoint, float t)
    {
        var (p1, p2, m1, m2) = Tangents(idxFirstPoint);
        float t2 = t * t, t3 = t2 * t;
        // The weights are 1, 0, 0, 0 at t = 0 and 0, 1, 0, 0 at t = 1, so the curve passes through
        // its control points.
        return (((2f * t3) - (3f * t2) + 1f) * p1) + (((3f * t2) - (2f * t3)) * p2) + ((t3 - (2f * t2) + t) * m1) + ((t3 - t2) * m2);
    }

    public Vector3 GetHermiteTangentInternal(int idxFirstPoint, float t)
    {
        var (p1, p2, m1, m2) = Tangents(idxFirstPoint);
        var t2 = t * t;
        // The derivative of the position by t within the segment; it equals m1 at the start and m2
        // at the end, so neighbouring segments meet with the same tangent.
        return (((6f * t2) - (6f * t)) * p1) + (((6f * t) - (6f * t2)) * p2) + (((3f * t2) - (4f * t) + 1f) * m1) + (((3f * t2) - (2f * t)) * m2);
    }

    public Vector3 closestPointOnSpline(Vector3 point)
    {
        var i = Closest(point, out var f);
        if (i < 0)
        {
            return Vector3.zero;
        }

        // The point passed in and the one returned are both relative to the mean, like the
        // samples.
        var s = m_Segments!;
        return s[i] + ((s[i + 1] - s[i]) * f);
    }

    /// <summary>The polyline parameter of the nearest point, proportional to the sample index.</summary>
    public float closestTOnSpline(Vector3 point)
    {
        var i = Closest(point, out var f);
        // Sample 10 plus half a segment out of 50 samples gives 10.5 / 49, about 0.214. Samples
        // are not evenly spaced, so this is not the arc-length fraction PointAtFraction takes.
        return i < 0 ? 0f : (i + f) / (m_Segments!.Count - 1);
    }

    /// <summary>The point at a fraction of the arc length, and the index of the segment it lies on (-1 when none).</summary>
    public Vector3 PointAtFraction(float f, out int segment)
    {
        segment = -1;
        var s = m_Segments;
        var l = m_SegmentsLength;
        var total = m_TotalSegmentsLength;
        if (s is null || l is null || s.Count < 2 || total <= 0f)
        {
            return s is { Count: > 0 } ? s[0] : Vector3.zero;
        }

        for (var i = 0; i < s.Count - 1; i++)
        {
            // With lengths 0, 1, 4 a fraction of 0.5 passes over the first segment, which ends at
            // 0.25, and stops at segment 1 with v = 0.25 / 0.75, a third of the way. A fraction
            // exactly on a joint belongs to the earlier segment.
            if (l[i + 1] / total >= f)
            {
                segment = i;
                var v = (f - (l[i] / total)) / ((l[i + 1] - l[i]) / total);
                return (v * s[i + 1]) + ((1f - v) * s[i]);
            }
        }

        // Reached when the fraction lies beyond the last length, so the end point comes back with
        // segment still -1.
        return s[^1];
    }

    /// <summary>
    /// Samples the curve into the polyline and its lengths when the shape ships none, and builds the ribbon
    /// and head. False for a shape that cannot be traced: fewer than two distinct points.
    /// </summary>
    public bool EnsureBuilt()
    {
        // Samples without matching lengths are discarded too and drawn again from the control
        // points, so the two lists stay in step.
        if (m_Segments is null || m_Segments.Count < 2 || m_SegmentsLength is null || m_SegmentsLength.Count != m_Segments.Count)
        {
            if (m_ControlPoints.Count < 2)
            {
                return false;
            }

            var centre = Centre();
            var count = Math.Max(2, m_SegmentsCount);
            var samples = new List<Vector3>(count);
            for (var k = 0; k < count; k++)
            {
                var p = GetHermiteAtTime(k / (float)(count - 1)) - centre;
                // Drops a sample within a millionth of a unit of the last one kept; a repeated
                // control point would otherwise give a segment without length.
                if (samples.Count == 0 || (p - samples[^1]).sqrMagnitude > 1e-12f)
                {
                    samples.Add(p);
                }
            }

            m_Segments = samples;
            m_SegmentsLength = null;
        }

        if (m_SegmentsLength is null || m_SegmentsLength.Count != m_Segments.Count)
        {
            var lengths = new List<float>(m_Segments.Count) { 0f };
            for (var k = 1; k < m_Segments.Count; k++)
            {
                lengths.Add(lengths[^1] + (m_Segments[k] - m_Segments[k - 1]).magnitude);
            }

            m_SegmentsLength = lengths;
            m_TotalSegmentsLength = lengths[^1];
        }

        // PointAtFraction divides by each segment's length, so the lengths must strictly grow.
        // This also covers lengths that came with the asset, and a step too small to register in
        // the running sum.
        for (var k = 1; k < m_Segments.Count; k++)
        {
            if (m_SegmentsLength[k] <= m_SegmentsLength[k - 1])
            {
                return false;
            }
        }

        if (!m_ArrowMesh.IsAlive())
        {
            m_ArrowMesh = BuildRibbon();
        }

        if (!m_HeadMesh.IsAlive())
        {
            m_HeadMesh = BuildHead();
        }

        // Coincident control points leave one sample, which passes the loop above but has a total
        // of 0.
        return m_TotalSegmentsLength > 0f;
    }

    /// <summary>A flat strip of two vertices per sample, its v running 0 to 1 by arc length.</summary>
    public Mesh BuildRibbon()
    {
        var s = m_Segments ?? [];
        var n = s.Count;
        var vertices = new Vector3[n * 2];
        var normals = new Vector3[n * 2];
        var uv = new Vector2[n * 2];
        var total = m_TotalSegmentsLength > 0f ? m_TotalSegmentsLength : 1f;
        for (var k = 0; k < n; k++)
        {
            // The last sample has no successor and takes the direction of the segment before it.
            var dir = (k < n - 1 ? s[k + 1] - s[k] : s[k] - s[Math.Max(0, k - 1)]).normalized;
            // The direction turned a quarter left in the xy plane, so even vertices lie right of
            // the path and odd ones left; depth does not affect the width.
            var side = new Vector3(-dir.y, dir.x, 0f) * m_HalfWidth;
            vertices[2 * k] = s[k] - side;
            vertices[(2 * k) + 1] = s[k] + side;
            normals[2 * k] = normals[(2 * k) + 1] = Vector3.back;
            var v = m_SegmentsLength is { } l && k < l.Count ? l[k] / total : 0f;
            uv[2 * k] = new Vector2(0f, v);
            uv[(2 * k) + 1] = new Vector2(1f, v);
        }

        var triangles = new int[Math.Max(0, n - 1) * 6];
        for (var k = 0; k < n - 1; k++)
        {
            // Quad k joins samples k and k + 1 through vertices 2k to 2k + 3; for k = 1 the
            // triangles are 2, 4, 3 and 3, 4, 5.
            var b = 2 * k;
            triangles[(6 * k) + 0] = b;
            triangles[(6 * k) + 1] = b + 2;
            triangles[(6 * k) + 2] = b + 1;
            triangles[(6 * k) + 3] = b + 1;
            triangles[(6 * k) + 4] = b + 2;
            triangles[(6 * k) + 5] = b + 3;
        }

        var mesh = new Mesh { Name = Name + "_Ribbon", Vertices = vertices, Normals = normals, Uv = uv, Triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>An arrow head of unit size pointing along its local up axis.</summary>
    public static Mesh BuildHead()
    {
        // The origin is the middle of the base, so a head placed on a point has its tip 1.6 ahead
        // of it.
        var mesh = new Mesh
        {
            Name = "TraceHead",
            Vertices = [new(-1.2f, 0f, 0f), new(0f, 1.6f, 0f), new(1.2f, 0f, 0f)],
            Normals = [Vector3.back, Vector3.back, Vector3.back],
            Uv = [new(0f, 0f), new(0.5f, 1f), new(1f, 0f)],
            Triangles = [0, 1, 2],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>An inactive object at the mean of the control points with a renderer bound to this shape.</summary>
    public SceneObject CreateSplineInstance(string name, bool bNoEditor)
    {
        var o = new SceneObject(name);
        // The object stays inactive while the renderer is given its shape; the caller has to
        // activate it.
        o.SetActive(false);
        o.Transform.Position = Centre();
        o.AddComponent<SplineRenderer>().m_Data = this;
        // The value is thrown away, so the read counts only for what the getter does; check that
        // before removing it.
        _ = PXGestureManager.GestureCam;
        return o;
    }

    /// <summary>A deep copy: its own lists, materials and meshes.</summary>
    public SplineData Clone()
    {
        // The shallow copy still shares every list, material and mesh with this shape until the
        // lines below replace them; a new field of such a type needs its own line here.
        var copy = (SplineData)MemberwiseClone();
        copy.m_ControlPoints = [.. m_ControlPoints];
        copy.m_Segments = m_Segments is null ? null : [.. m_Segments];
        copy.m_SegmentsLength = m_SegmentsLength is null ? null : [.. m_SegmentsLength];
        copy.m_ArrowMaterial = m_ArrowMaterial.IsAlive() ? new Material(m_ArrowMaterial) : null;
        copy.m_HeadMaterial = m_HeadMaterial.IsAlive() ? new Material(m_HeadMaterial) : null;
        copy.m_ArrowMesh = CopyMesh(m_ArrowMesh);
        copy.m_HeadMesh = CopyMesh(m_HeadMesh);
        return copy;
    }

    /// <summary>
    /// A missing source gives an empty mesh rather than null.
    /// </summary>
    private static Mesh CopyMesh(Mesh? source)
    {
        var mesh = new Mesh();
        if (source.IsAlive())
        {
            mesh.Vertices = [.. source.Vertices];
            mesh.Normals = [.. source.Normals];
            mesh.Uv = [.. source.Uv];
            mesh.Triangles = [.. source.Triangles];
            mesh.RecalculateBounds();
        }

        return mesh;
    }

    // Rounding can push u past the segment; the ease divides by zero outside 0..1.
    private void SegmentAt(float timeParam, out int index, out float u)
    {
        FindSegmentTime(timeParam, out index, out u);
        // At timeParam 1 with three control points the index comes out as 3, though only segments
        // 1 and 2 exist; it becomes the end of segment 2.
        var segments = GetNumberOfPoints() - 3;
        if (index > segments)
        {
            (index, u) = (segments, 1f);
        }

        u = u >= 1f ? 1f : MathUtils.Ease(Math.Clamp(u, 0f, 1f), 0f, 1f);
    }

    private (Vector3 P1, Vector3 P2, Vector3 M1, Vector3 M2) Tangents(int i)
    {
        var p0 = GetPoint(i - 1);
        var p1 = GetPoint(i);
        var p2 = GetPoint(i + 1);
        var p3 = GetPoint(i + 2);
        // At the first segment p0 and p1 are the same doubled end point, so the tangent there is
        // the tension times the first chord; the last segment mirrors this.
        return (p1, p2, m_Tension * (p2 - p0), m_Tension * (p3 - p1));
    }

    private int Closest(Vector3 point, out float fraction)
    {
        fraction = 0f;
        var s = m_Segments;
        if (s is null || s.Count < 2)
        {
            return -1;
        }

        var best = -1;
        var bestD = float.PositiveInfinity;
        for (var i = 0; i < s.Count - 1; i++)
        {
            var ab = s[i + 1] - s[i];
            var len2 = ab.sqrMagnitude;
            // Projects the point onto the segment and clamps to its ends; a segment without length
            // counts as its start point.
            var f = len2 > 0f ? Math.Clamp(Vector3.Dot(point - s[i], ab) / len2, 0f, 1f) : 0f;
            var d = (s[i] + (ab * f) - point).sqrMagnitude;
            // The strict comparison keeps the earlier segment on a tie, such as a point nearest to
            // a shared joint.
            if (d < bestD)
            {
                (best, bestD, fraction) = (i, d, f);
            }
        }

        return best;
    }
}

using Platform.Maths;

namespace Platform.Physics;

/// <summary>Order matters: pair functions take the lower kind first.</summary>
internal enum ShapeKind
{
    Sphere,
    Capsule,
    Box,
    Plane,
    Mesh,
}

/// <summary>
/// Geometry in its collider's frame, already scaled to world size. The frame's origin is the shape's
/// centre; capsules run along the frame's y axis; a plane is the frame's y = 0 with solid below.
/// </summary>
internal abstract class Shape
{
    public abstract ShapeKind Kind { get; }

    public abstract Aabb ComputeAabb(in Pose pose);

    /// <summary>Volume for splitting a body's mass among its shapes; zero for shapes that carry none.</summary>
    public abstract float Volume { get; }

    /// <summary>Inertia of one unit of mass spread through the shape, about its centre in its frame.</summary>
    public abstract Matrix3 UnitInertia { get; }

    /// <summary>Half the thickness of the thinnest part, used to decide what counts as fast for it.</summary>
    public abstract float MinExtent { get; }
}

internal sealed class SphereShape : Shape
{
    public float Radius;

    public SphereShape(float radius) => Radius = radius;

    public override ShapeKind Kind => ShapeKind.Sphere;

    public override Aabb ComputeAabb(in Pose pose) => Aabb.FromCenterExtents(pose.Position, new Vector3(Radius, Radius, Radius));

    public override float Volume => 4f / 3f * MathF.PI * Radius * Radius * Radius;

    public override Matrix3 UnitInertia
    {
        get
        {
            float i = 0.4f * Radius * Radius;
            return Matrix3.Diagonal(new Vector3(i, i, i));
        }
    }

    public override float MinExtent => Radius;
}

internal sealed class CapsuleShape : Shape
{
    public float Radius;

    /// <summary>Half the length of the core segment (without the caps).</summary>
    public float HalfHeight;

    public CapsuleShape(float radius, float halfHeight)
    {
        Radius = radius;
        HalfHeight = halfHeight;
    }

    public override ShapeKind Kind => ShapeKind.Capsule;

    public void Segment(in Pose pose, out Vector3 a, out Vector3 b)
    {
        Vector3 axis = pose.Rotation * new Vector3(0f, HalfHeight, 0f);
        a = pose.Position - axis;
        b = pose.Position + axis;
    }

    public override Aabb ComputeAabb(in Pose pose)
    {
        Segment(pose, out Vector3 a, out Vector3 b);
        var r = new Vector3(Radius, Radius, Radius);
        return new Aabb(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
    }

    public override float Volume => MathF.PI * Radius * Radius * (2f * HalfHeight + 4f / 3f * Radius);

    public override Matrix3 UnitInertia
    {
        get
        {
            // Cylinder plus two hemispheres, split by volume.
            float r2 = Radius * Radius;
            float h = 2f * HalfHeight;
            float cyl = MathF.PI * r2 * h;
            float caps = 4f / 3f * MathF.PI * r2 * Radius;
            float total = cyl + caps;
            if (total <= 0f)
            {
                return Matrix3.Diagonal(Vector3.zero);
            }
            float mc = cyl / total;
            float ms = caps / total;
            float axial = mc * 0.5f * r2 + ms * 0.4f * r2;
            float side = mc * (r2 / 4f + h * h / 12f)
                + ms * (0.4f * r2 + h * h / 4f + 3f * h * Radius / 8f);
            return Matrix3.Diagonal(new Vector3(side, axial, side));
        }
    }

    public override float MinExtent => Radius;
}

internal sealed class BoxShape : Shape
{
    public Vector3 HalfExtents;

    public BoxShape(Vector3 halfExtents) => HalfExtents = halfExtents;

    public override ShapeKind Kind => ShapeKind.Box;

    public override Aabb ComputeAabb(in Pose pose) => AabbOf(HalfExtents, pose);

    public static Aabb AabbOf(Vector3 h, in Pose pose)
    {
        Matrix3 r = Matrix3.FromRotation(pose.Rotation);
        var e = new Vector3(
            MathF.Abs(r.Row0.x) * h.x + MathF.Abs(r.Row0.y) * h.y + MathF.Abs(r.Row0.z) * h.z,
            MathF.Abs(r.Row1.x) * h.x + MathF.Abs(r.Row1.y) * h.y + MathF.Abs(r.Row1.z) * h.z,
            MathF.Abs(r.Row2.x) * h.x + MathF.Abs(r.Row2.y) * h.y + MathF.Abs(r.Row2.z) * h.z);
        return Aabb.FromCenterExtents(pose.Position, e);
    }

    public override float Volume => 8f * HalfExtents.x * HalfExtents.y * HalfExtents.z;

    public override Matrix3 UnitInertia
    {
        get
        {
            Vector3 s = HalfExtents * 2f;
            return Matrix3.Diagonal(new Vector3(
                (s.y * s.y + s.z * s.z) / 12f,
                (s.x * s.x + s.z * s.z) / 12f,
                (s.x * s.x + s.y * s.y) / 12f));
        }
    }

    public override float MinExtent => MathF.Min(HalfExtents.x, MathF.Min(HalfExtents.y, HalfExtents.z));
}

/// <summary>An infinite ground: the frame's y = 0 plane, solid on the negative side.</summary>
internal sealed class PlaneShape : Shape
{
    private const float Far = 1e7f;

    public override ShapeKind Kind => ShapeKind.Plane;

    public override Aabb ComputeAabb(in Pose pose)
    {
        // Axis-aligned planes get a flat box so the broad phase can still prune along their normal.
        Vector3 n = pose.Rotation * Vector3.up;
        var min = new Vector3(-Far, -Far, -Far);
        var max = new Vector3(Far, Far, Far);
        for (int axis = 0; axis < 3; axis++)
        {
            if (MathF.Abs(n[axis]) > 0.99999f)
            {
                float p = pose.Position[axis];
                if (n[axis] > 0f)
                {
                    max[axis] = p;
                }
                else
                {
                    min[axis] = p;
                }
            }
        }
        return new Aabb(min, max);
    }

    public override float Volume => 0f;

    public override Matrix3 UnitInertia => Matrix3.Diagonal(Vector3.zero);

    public override float MinExtent => Far;
}

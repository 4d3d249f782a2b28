/*
 * Provides the small matrix algebra needed to turn, shift, add and invert inertia tensors. Vectors
 * are columns multiplied from the right, so in a product the right-hand matrix acts first. A
 * body-frame tensor is turned into world axes with a matrix from FromRotation, and offset parts
 * are summed after adding their PointMassOffset term. Operations return new values and leave their
 * operands unchanged.
 */
using Platform.Maths;

namespace Platform.Physics;

/// <summary>3x3 matrix by rows, for inertia tensors and rotations.</summary>
internal struct Matrix3
{
    public Vector3 Row0;
    public Vector3 Row1;
    public Vector3 Row2;

    public Matrix3(Vector3 row0, Vector3 row1, Vector3 row2)
    {
        Row0 = row0;
        Row1 = row1;
        Row2 = row2;
    }

    public static Matrix3 Zero => default;

    public static Matrix3 Diagonal(Vector3 d) => new(new Vector3(d.x, 0f, 0f), new Vector3(0f, d.y, 0f), new Vector3(0f, 0f, d.z));

    /// <summary>
    /// Expects a unit quaternion; any other length gives a matrix that also distorts. A quarter
    /// turn about z has z = w = 0.707, so Row0 is (0, -1, 0), Row1 is (1, 0, 0), and the x axis
    /// maps to y.
    /// </summary>
    public static Matrix3 FromRotation(Quaternion q)
    {
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        return new Matrix3(
            new Vector3(1f - 2f * (yy + zz), 2f * (xy - wz), 2f * (xz + wy)),
            new Vector3(2f * (xy + wz), 1f - 2f * (xx + zz), 2f * (yz - wx)),
            new Vector3(2f * (xz - wy), 2f * (yz + wx), 1f - 2f * (xx + yy)));
    }

    public readonly Vector3 Column(int i) => new(Row0[i], Row1[i], Row2[i]);

    /// <summary>
    /// For a pure rotation this is also the inverse, which Rotated relies on.
    /// </summary>
    public readonly Matrix3 Transposed() => new(Column(0), Column(1), Column(2));

    public static Vector3 operator *(in Matrix3 m, Vector3 v) =>
        new(Vector3.Dot(m.Row0, v), Vector3.Dot(m.Row1, v), Vector3.Dot(m.Row2, v));

    public static Matrix3 operator *(in Matrix3 a, in Matrix3 b)
    {
        Vector3 c0 = b.Column(0), c1 = b.Column(1), c2 = b.Column(2);
        return new Matrix3(
            new Vector3(Vector3.Dot(a.Row0, c0), Vector3.Dot(a.Row0, c1), Vector3.Dot(a.Row0, c2)),
            new Vector3(Vector3.Dot(a.Row1, c0), Vector3.Dot(a.Row1, c1), Vector3.Dot(a.Row1, c2)),
            new Vector3(Vector3.Dot(a.Row2, c0), Vector3.Dot(a.Row2, c1), Vector3.Dot(a.Row2, c2)));
    }

    public static Matrix3 operator +(in Matrix3 a, in Matrix3 b) => new(a.Row0 + b.Row0, a.Row1 + b.Row1, a.Row2 + b.Row2);

    public static Matrix3 operator *(in Matrix3 a, float s) => new(a.Row0 * s, a.Row1 * s, a.Row2 * s);

    /// <summary>R * this * R^T: a body-frame tensor seen in the world.</summary>
    public readonly Matrix3 Rotated(in Matrix3 r) => r * this * r.Transposed();

    public readonly Matrix3 Inverted()
    {
        Vector3 a = Row0, b = Row1, c = Row2;
        Vector3 r0 = Vector3.Cross(b, c);
        Vector3 r1 = Vector3.Cross(c, a);
        Vector3 r2 = Vector3.Cross(a, b);
        float det = Vector3.Dot(a, r0);
        // A matrix that cannot be inverted yields Zero, so multiplying by the result gives zero
        // instead of infinities. Callers get no other signal.
        if (MathF.Abs(det) < 1e-30f)
        {
            return Zero;
        }
        float inv = 1f / det;
        // The cross products are the columns of the adjugate.
        return new Matrix3(r0 * inv, r1 * inv, r2 * inv).Transposed();
    }

    /// <summary>Inertia of a point mass at offset d, for the parallel-axis shift.</summary>
    public static Matrix3 PointMassOffset(Vector3 d, float mass)
    {
        // Only distance from an axis adds inertia about it: mass 3 at (2, 0, 0) gives a diagonal
        // of 0, 12, 12.
        float dd = Vector3.Dot(d, d);
        return new Matrix3(
            new Vector3(dd - d.x * d.x, -d.x * d.y, -d.x * d.z),
            new Vector3(-d.y * d.x, dd - d.y * d.y, -d.y * d.z),
            new Vector3(-d.z * d.x, -d.z * d.y, dd - d.z * d.z)) * mass;
    }
}

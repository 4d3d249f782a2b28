using System.Globalization;

namespace Platform.Maths;

/// <summary>
/// A rotation as a unit quaternion. Axes are left-handed (x right, y up, z forward) and a positive
/// angle about an axis turns the next axis onto the one after: about y, +z turns toward +x; about x,
/// +y turns toward +z; about z, +x turns toward +y. Angles in the API are degrees.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Quaternion index must be 0 to 3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "Quaternion index must be 0 to 3.");
            }
        }
    }

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    /// <summary>
    /// Euler angles in degrees, each in [0, 360), such that <see cref="Euler(float, float, float)"/> of them
    /// gives this rotation. At pitch +-90 the roll is folded into the yaw and reported as 0.
    /// </summary>
    public Vector3 eulerAngles
    {
        readonly get => ToEulerDegrees(normalized);
        set => this = Euler(value);
    }

    public readonly Quaternion normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);

    /// <summary>
    /// Rotation by z degrees about z (roll), then x about x (pitch), then y about y (yaw):
    /// the same as <c>AngleAxis(y, up) * AngleAxis(x, right) * AngleAxis(z, forward)</c>.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        float hx = x * FloatMath.Deg2Rad * 0.5f;
        float hy = y * FloatMath.Deg2Rad * 0.5f;
        float hz = z * FloatMath.Deg2Rad * 0.5f;
        float sx = MathF.Sin(hx), cx = MathF.Cos(hx);
        float sy = MathF.Sin(hy), cy = MathF.Cos(hy);
        float sz = MathF.Sin(hz), cz = MathF.Cos(hz);
        // Expanded yaw * pitch * roll.
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>A rotation of angle degrees about axis (which need not be unit length); identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 n = axis.normalized;
        if (n == Vector3.zero)
        {
            return identity;
        }
        float half = angle * FloatMath.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    /// <summary>
    /// The angle in degrees (0..360) and unit axis of this rotation, so AngleAxis of them gives back these
    /// same components; the axis is right for the identity.
    /// </summary>
    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        Quaternion q = normalized;
        var v = new Vector3(q.x, q.y, q.z);
        float s = v.magnitude;
        if (s < 1e-7f)
        {
            angle = 0f;
            axis = Vector3.right;
            return;
        }
        angle = 2f * MathF.Atan2(s, q.w) * FloatMath.Rad2Deg;
        axis = v / s;
    }

    /// <summary>The rotation that maps +z to forward and +y as close to up as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>
    /// The rotation that maps +z to forward and +y as close to up as it can; identity for a zero forward.
    /// When up is parallel to forward, the shortest turn from +z to forward is used.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.normalized;
        if (f == Vector3.zero)
        {
            return identity;
        }
        Vector3 r = Vector3.Cross(up, f);
        float rMag = r.magnitude;
        if (rMag < 1e-6f)
        {
            return FromToRotation(Vector3.forward, f);
        }
        r /= rMag;
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <summary>The shortest rotation turning direction from onto direction to.</summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        Vector3 a = fromDirection.normalized;
        Vector3 b = toDirection.normalized;
        if (a == Vector3.zero || b == Vector3.zero)
        {
            return identity;
        }
        float d = Vector3.Dot(a, b);
        if (d < -0.999999f)
        {
            // Half a turn about any axis perpendicular to both.
            Vector3 axis = Vector3.AnyPerpendicular(a);
            return new Quaternion(axis.x, axis.y, axis.z, 0f);
        }
        Vector3 c = Vector3.Cross(a, b);
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    public static Quaternion Inverse(Quaternion rotation)
    {
        float n = Dot(rotation, rotation);
        if (n < 1e-20f)
        {
            return identity;
        }
        float inv = 1f / n;
        return new Quaternion(-rotation.x * inv, -rotation.y * inv, -rotation.z * inv, rotation.w * inv);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>The angle in degrees (0..180) between the two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        Quaternion rel = Inverse(a) * b;
        float s = MathF.Sqrt(rel.x * rel.x + rel.y * rel.y + rel.z * rel.z);
        return 2f * MathF.Atan2(s, MathF.Abs(rel.w)) * FloatMath.Rad2Deg;
    }

    public static Quaternion Normalize(Quaternion q)
    {
        float mag = MathF.Sqrt(Dot(q, q));
        if (mag < 1e-10f)
        {
            return identity;
        }
        return new Quaternion(q.x / mag, q.y / mag, q.z / mag, q.w / mag);
    }

    /// <summary>Spherical interpolation along the shorter arc; t is clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, FloatMath.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Normalize(a);
        b = Normalize(b);
        float d = Dot(a, b);
        if (d < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            d = -d;
        }
        if (d > 0.9995f)
        {
            return LerpUnclamped(a, b, t);
        }
        float theta = MathF.Acos(d);
        float sinTheta = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sinTheta;
        float wb = MathF.Sin(t * theta) / sinTheta;
        return Normalize(new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

    /// <summary>Normalised linear interpolation along the shorter arc; cheaper than Slerp, uneven in speed. t is clamped.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, FloatMath.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Dot(a, b) < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        }
        return Normalize(new Quaternion(
            a.x + (b.x - a.x) * t,
            a.y + (b.y - a.y) * t,
            a.z + (b.z - a.z) * t,
            a.w + (b.w - a.w) * t));
    }

    /// <summary>Turns from towards to by at most maxDegreesDelta, without overshooting.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f || maxDegreesDelta >= angle)
        {
            return to;
        }
        return SlerpUnclamped(from, to, maxDegreesDelta / angle);
    }

    /// <summary>Applies b first, then a.</summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>Rotates the vector (the quaternion is taken to be unit length).</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v + 2w(u x v) + 2u x (u x v), with u the vector part.
        float tx = 2f * (q.y * v.z - q.z * v.y);
        float ty = 2f * (q.z * v.x - q.x * v.z);
        float tz = 2f * (q.x * v.y - q.y * v.x);
        return new Vector3(
            v.x + q.w * tx + (q.y * tz - q.z * ty),
            v.y + q.w * ty + (q.z * tx - q.x * tz),
            v.z + q.w * tz + (q.x * ty - q.y * tx));
    }

    /// <summary>Exact comparison of the four components; q and -q are the same rotation but not equal here.</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;

    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>True when the two describe the same rotation within toleranceDegrees (q and -q count as the same).</summary>
    public static bool ApproximatelyEqual(Quaternion a, Quaternion b, float toleranceDegrees = 1e-3f) =>
        Angle(a, b) <= toleranceDegrees;

    public readonly bool ApproximatelyEqual(Quaternion other, float toleranceDegrees = 1e-3f) =>
        ApproximatelyEqual(this, other, toleranceDegrees);

    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString(null);

    public readonly string ToString(string? format) =>
        $"({x.ToString(format, CultureInfo.InvariantCulture)}, {y.ToString(format, CultureInfo.InvariantCulture)}, " +
        $"{z.ToString(format, CultureInfo.InvariantCulture)}, {w.ToString(format, CultureInfo.InvariantCulture)})";

    /// <summary>The rotation whose matrix has the given orthonormal columns.</summary>
    internal static Quaternion FromBasis(Vector3 c0, Vector3 c1, Vector3 c2)
    {
        float m00 = c0.x, m10 = c0.y, m20 = c0.z;
        float m01 = c1.x, m11 = c1.y, m21 = c1.z;
        float m02 = c2.x, m12 = c2.y, m22 = c2.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    private static Vector3 ToEulerDegrees(Quaternion q)
    {
        // Entries of the rotation matrix R = Ry * Rx * Rz that the angles are read from.
        float r01 = 2f * (q.x * q.y - q.w * q.z);
        float r00 = 1f - 2f * (q.y * q.y + q.z * q.z);
        float r02 = 2f * (q.x * q.z + q.w * q.y);
        float r22 = 1f - 2f * (q.x * q.x + q.y * q.y);
        float r10 = 2f * (q.x * q.y + q.w * q.z);
        float r11 = 1f - 2f * (q.x * q.x + q.z * q.z);
        float sinPitch = 2f * (q.w * q.x - q.y * q.z);
        float cosPitch = MathF.Sqrt(r10 * r10 + r11 * r11);
        float pitch = MathF.Atan2(sinPitch, cosPitch);
        float yaw;
        float roll;
        if (cosPitch > 1e-3f)
        {
            yaw = MathF.Atan2(r02, r22);
            roll = MathF.Atan2(r10, r11);
        }
        else
        {
            // Looking straight up or down: only yaw - roll (or yaw + roll) is defined; put it all in yaw.
            roll = 0f;
            yaw = sinPitch > 0f ? MathF.Atan2(r01, r00) : MathF.Atan2(-r01, r00);
        }
        return new Vector3(WrapDegrees(pitch * FloatMath.Rad2Deg), WrapDegrees(yaw * FloatMath.Rad2Deg), WrapDegrees(roll * FloatMath.Rad2Deg));
    }

    private static float WrapDegrees(float degrees)
    {
        float r = FloatMath.Repeat(degrees, 360f);
        // Repeat can return 360 for a tiny negative input; keep the range half-open.
        return r >= 360f ? 0f : r;
    }
}

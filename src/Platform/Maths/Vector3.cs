using System.Globalization;

namespace Platform.Maths;

/// <summary>
/// A point or direction in world space: left-handed, x right, y up, z forward.
/// Angles taken or returned are in degrees.
/// </summary>
public struct Vector3 : IEquatable<Vector3>
{
    /// <summary>Below this length a vector counts as zero when normalising.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
    }

    public static Vector3 zero => new(0f, 0f, 0f);
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Vector3 index must be 0, 1 or 2."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "Vector3 index must be 0, 1 or 2.");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);

    public readonly float sqrMagnitude => x * x + y * y + z * z;

    /// <summary>This direction with length 1, or zero when the vector is (nearly) zero.</summary>
    public readonly Vector3 normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);

    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    public void Scale(Vector3 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
    }

    public static Vector3 Normalize(Vector3 value)
    {
        float mag = value.magnitude;
        return mag > NormalizeEpsilon ? value / mag : zero;
    }

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>The ordinary cross product; in our left-handed axes Cross(right, up) is forward.</summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, FloatMath.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    /// <summary>Turns a towards b as directions while blending their lengths; t is clamped to 0..1.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, FloatMath.Clamp01(t));

    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float magA = a.magnitude;
        float magB = b.magnitude;
        if (magA < NormalizeEpsilon || magB < NormalizeEpsilon)
        {
            return LerpUnclamped(a, b, t);
        }
        Vector3 dirA = a / magA;
        Vector3 dirB = b / magB;
        float angle = AngleRadians(dirA, dirB);
        if (angle < 1e-6f)
        {
            return LerpUnclamped(a, b, t);
        }
        Vector3 dir = RotateDirection(dirA, dirB, angle * t);
        return dir * (magA + (magB - magA) * t);
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 delta = target - current;
        float sqr = delta.sqrMagnitude;
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }
        return current + delta / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    /// <summary>
    /// Turns current towards target by at most maxDegreesDelta and moves its length
    /// towards target's by at most maxMagnitudeDelta, without overshooting either.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxDegreesDelta, float maxMagnitudeDelta)
    {
        float magA = current.magnitude;
        float magB = target.magnitude;
        if (magA < NormalizeEpsilon || magB < NormalizeEpsilon)
        {
            return MoveTowards(current, target, maxMagnitudeDelta);
        }
        Vector3 dirA = current / magA;
        Vector3 dirB = target / magB;
        float angle = AngleRadians(dirA, dirB);
        float step = MathF.Min(angle, maxDegreesDelta * FloatMath.Deg2Rad);
        Vector3 dir = angle < 1e-6f || step >= angle ? dirB : RotateDirection(dirA, dirB, step);
        return dir * FloatMath.MoveTowards(magA, magB, maxMagnitudeDelta);
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>Unsigned angle in degrees between the two directions, 0..180; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to) => AngleRadians(from, to) * FloatMath.Rad2Deg;

    /// <summary>
    /// Angle in degrees from one direction to the other, positive when turning from onto to is a
    /// positive rotation about axis (the sense of <see cref="Quaternion.AngleAxis"/>).
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return Dot(axis, Cross(from, to)) < 0f ? -angle : angle;
    }

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float sqr = vector.sqrMagnitude;
        if (sqr > maxLength * maxLength)
        {
            return vector / MathF.Sqrt(sqr) * maxLength;
        }
        return vector;
    }

    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float sqr = Dot(onNormal, onNormal);
        if (sqr < 1e-15f)
        {
            return zero;
        }
        return onNormal * (Dot(vector, onNormal) / sqr);
    }

    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>Mirrors inDirection off the plane with the given (unit) normal.</summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) => inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));

    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    /// <summary>The vector form of <see cref="FloatMath.SmoothDamp"/>: maxSpeed limits the speed along the path.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        if (deltaTime <= 0f)
        {
            return current;
        }
        float omega = 2f / smoothTime;
        float xx = omega * deltaTime;
        float decay = 1f / (1f + xx + 0.48f * xx * xx + 0.235f * xx * xx * xx);
        Vector3 originalTarget = target;
        Vector3 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;
        Vector3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        Vector3 output = target + (change + temp) * decay;
        if (Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            velocity = zero;
        }
        return output;
    }

    /// <summary>Makes normal unit length and tangent unit length and perpendicular to it.</summary>
    public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent)
    {
        normal = Normalize(normal);
        if (normal == zero)
        {
            normal = forward;
        }
        tangent = Normalize(tangent - Project(tangent, normal));
        if (tangent == zero)
        {
            tangent = AnyPerpendicular(normal);
        }
    }

    /// <summary>Gram-Schmidt on three vectors: all three come out unit length and mutually perpendicular.</summary>
    public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent, ref Vector3 binormal)
    {
        OrthoNormalize(ref normal, ref tangent);
        binormal -= Project(binormal, normal) + Project(binormal, tangent);
        binormal = Normalize(binormal);
        if (binormal == zero)
        {
            binormal = Cross(normal, tangent);
        }
    }

    /// <summary>Some unit vector perpendicular to the given unit direction.</summary>
    internal static Vector3 AnyPerpendicular(Vector3 direction)
    {
        Vector3 other = MathF.Abs(direction.x) < 0.9f ? right : up;
        return Normalize(Cross(direction, other));
    }

    internal static float AngleRadians(Vector3 from, Vector3 to)
    {
        // atan2 of |cross| and dot keeps small angles accurate where acos would not.
        float cross = Cross(from, to).magnitude;
        float dot = Dot(from, to);
        if (cross == 0f && dot == 0f)
        {
            return 0f;
        }
        return MathF.Atan2(cross, dot);
    }

    /// <summary>Turns unit dirA towards unit dirB by angle radians in their common plane.</summary>
    private static Vector3 RotateDirection(Vector3 dirA, Vector3 dirB, float angle)
    {
        Vector3 ortho = dirB - dirA * Dot(dirA, dirB);
        float orthoMag = ortho.magnitude;
        // Opposite directions give no plane of their own; turn through any perpendicular one.
        ortho = orthoMag > 1e-6f ? ortho / orthoMag : AnyPerpendicular(dirA);
        return dirA * MathF.Cos(angle) + ortho * MathF.Sin(angle);
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);

    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);

    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);

    /// <summary>Componentwise product, the same as <see cref="Scale(Vector3, Vector3)"/>.</summary>
    public static Vector3 operator *(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    public static Vector3 operator /(Vector3 a, Vector3 b) => new(a.x / b.x, a.y / b.y, a.z / b.z);

    /// <summary>Exact comparison; use <see cref="ApproximatelyEqual(Vector3, Vector3, float)"/> for computed values.</summary>
    public static bool operator ==(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>True when every component differs by at most tolerance.</summary>
    public static bool ApproximatelyEqual(Vector3 a, Vector3 b, float tolerance = 1e-5f) =>
        MathF.Abs(a.x - b.x) <= tolerance && MathF.Abs(a.y - b.y) <= tolerance && MathF.Abs(a.z - b.z) <= tolerance;

    public readonly bool ApproximatelyEqual(Vector3 other, float tolerance = 1e-5f) => ApproximatelyEqual(this, other, tolerance);

    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);

    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString(null);

    public readonly string ToString(string? format) =>
        string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})",
            x.ToString(format, CultureInfo.InvariantCulture),
            y.ToString(format, CultureInfo.InvariantCulture),
            z.ToString(format, CultureInfo.InvariantCulture));
}

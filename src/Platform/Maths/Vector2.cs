/*
 * Supplies the float arithmetic for two-component vectors, built mainly on component-wise
 * operators plus the dot product and magnitude. The instance methods Normalize, Set and Scale, the
 * indexer setter and the public fields change the value in place, while the operators and static
 * functions return new values. Length tests compare squares and take a square root only when a
 * vector has to be rescaled. SmoothDamp has no maths of its own: it goes through Vector3 by way of
 * the implicit conversions, which add or drop z.
 */
using System.Globalization;

namespace Platform.Maths;

/// <summary>A 2D point or direction: x right, y up. Angles are in degrees, counter-clockwise positive.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 zero => new(0f, 0f);
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 right => new(1f, 0f);
    public static Vector2 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    public static Vector2 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Vector2 index must be 0 or 1."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "Vector2 index must be 0 or 1.");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);

    public readonly float sqrMagnitude => x * x + y * y;

    /// <summary>This direction with length 1, or zero when the vector is (nearly) zero.</summary>
    public readonly Vector2 normalized
    {
        get
        {
            float mag = magnitude;
            // Shares its cutoff with Vector3. A NaN magnitude fails the comparison too, so it also
            // yields zero.
            return mag > Vector3.NormalizeEpsilon ? this / mag : zero;
        }
    }

    public void Normalize() => this = normalized;

    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    public void Scale(Vector2 scale)
    {
        x *= scale.x;
        y *= scale.y;
    }

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;

    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, FloatMath.Clamp01(t));

    /// <summary>
    /// With t outside 0..1 this extrapolates along the line: from (0, 0) to (2, 0), t = 1.5 gives
    /// (3, 0).
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 delta = target - current;
        float sqr = delta.sqrMagnitude;
        // The zero test keeps the division below from being 0 / 0. The sign test is needed because
        // squaring hides a negative step: -5 squared is 25, which would snap to a target 3 away,
        // whereas a negative step is meant to move away from it.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }
        // Unit direction times the step: from (0, 0) to (3, 4) with step 2, sqr is 25 and the
        // result is (1.2, 1.6).
        return current + delta / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    /// <summary>Unsigned angle in degrees, 0..180; 0 when either vector is zero.</summary>
    public static float Angle(Vector2 from, Vector2 to) => MathF.Abs(SignedAngle(from, to));

    /// <summary>Angle in degrees from one direction to the other, positive counter-clockwise, in -180..180.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        // Cross and dot carry the same factor of both lengths, which cancels in Atan2, so the
        // inputs need not be unit length: (1, 0) to (0, 2) gives cross 2, dot 0 and 90 degrees.
        float cross = from.x * to.y - from.y * to.x;
        float dot = Dot(from, to);
        // Atan2 heeds the sign of zero: from (0, 0) to (-1, -1) the dot is -0, which would come
        // out as 180 degrees without this exit.
        if (cross == 0f && dot == 0f)
        {
            return 0f;
        }
        return MathF.Atan2(cross, dot) * FloatMath.Rad2Deg;
    }

    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        float sqr = vector.sqrMagnitude;
        // Passing this test means sqr is above zero, so the division is defined; shorter vectors
        // return unchanged.
        if (sqr > maxLength * maxLength)
        {
            return vector / MathF.Sqrt(sqr) * maxLength;
        }
        return vector;
    }

    /// <summary>
    /// Works per component, so the result may be neither input: (1, 5) and (3, 2) give (1, 2).
    /// </summary>
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));

    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    /// <summary>Mirrors inDirection off the line with the given (unit) normal.</summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal) => inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    /// <summary>The direction turned 90 degrees counter-clockwise.</summary>
    public static Vector2 Perpendicular(Vector2 direction) => new(-direction.y, direction.x);

    /// <summary>The vector form of <see cref="FloatMath.SmoothDamp"/>.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // A ref argument cannot be converted implicitly, so the velocity travels in a Vector3
        // local and is copied back for the caller to pass in on the next step.
        Vector3 v = velocity;
        Vector3 result = Vector3.SmoothDamp(current, target, ref v, smoothTime, maxSpeed, deltaTime);
        velocity = v;
        return result;
    }

    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    /// <summary>
    /// Drops z silently, and being implicit it lets a Vector3 be passed wherever a Vector2 is
    /// expected.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);

    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);

    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);

    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);

    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);

    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    /// <summary>
    /// Float division does not throw: a zero divisor gives infinities, or NaN for a zero component.
    /// </summary>
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);

    /// <summary>Exact comparison; use <see cref="ApproximatelyEqual(Vector2, Vector2, float)"/> for computed values.</summary>
    public static bool operator ==(Vector2 a, Vector2 b) => a.x == b.x && a.y == b.y;

    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>
    /// The tolerance applies to each axis, not to the distance. Matching infinities fail, since
    /// their difference is NaN.
    /// </summary>
    public static bool ApproximatelyEqual(Vector2 a, Vector2 b, float tolerance = 1e-5f) =>
        MathF.Abs(a.x - b.x) <= tolerance && MathF.Abs(a.y - b.y) <= tolerance;

    public readonly bool ApproximatelyEqual(Vector2 other, float tolerance = 1e-5f) => ApproximatelyEqual(this, other, tolerance);

    /// <summary>
    /// Unlike ==, float.Equals treats NaN as equal to NaN, so a vector holding NaN still equals
    /// itself in hashed collections.
    /// </summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);

    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString(null);

    /// <summary>
    /// The invariant culture keeps the decimal mark a point, so it cannot be confused with the
    /// separating comma.
    /// </summary>
    public readonly string ToString(string? format) =>
        $"({x.ToString(format, CultureInfo.InvariantCulture)}, {y.ToString(format, CultureInfo.InvariantCulture)})";
}

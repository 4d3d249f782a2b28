/*
 * Fixes the rotation conventions and numeric edge cases of Quaternion. Angles are in degrees,
 * products apply from right to left, and Euler angles mean roll about z, then pitch about x, then
 * yaw about y. Most tests turn a known vector or compare whole rotations, because q and -q
 * describe the same rotation and raw components may differ in sign. Euler angles are compared
 * directly only where the expected triple is unique or follows the range that eulerAngles returns.
 */
using Platform.Maths;

namespace Platform.Tests.Maths;

public class QuaternionTests
{
    /// <summary>
    /// Each row holds the x, y and z angles, the vector to turn and the expected result.
    /// </summary>
    public static TheoryData<float, float, float, Vector3, Vector3> AxisConventions => new()
    {
        // Yaw turns forward to the right, pitch turns it down, roll turns right to up.
        { 0f, 90f, 0f, Vector3.forward, Vector3.right },
        { 90f, 0f, 0f, Vector3.forward, Vector3.down },
        { 0f, 0f, 90f, Vector3.right, Vector3.up },
        { 0f, 90f, 0f, Vector3.right, Vector3.back },
        { 90f, 0f, 0f, Vector3.up, Vector3.forward },
        { 0f, 0f, 90f, Vector3.up, Vector3.left },
        { 0f, 180f, 0f, Vector3.forward, Vector3.back },
        // Roll first, then pitch, then yaw: right rolls to up, pitches to forward, yaws to right.
        { 90f, 90f, 90f, Vector3.right, Vector3.right },
        { 90f, 90f, 0f, Vector3.forward, Vector3.down },
        { 0f, 90f, 90f, Vector3.right, Vector3.up },
    };

    [Theory]
    [MemberData(nameof(AxisConventions))]
    public void EulerRotatesAlongTheAxisConventions(float x, float y, float z, Vector3 input, Vector3 expected)
    {
        MathAssert.Near(expected, Quaternion.Euler(x, y, z) * input);
        // The matrix route must agree with the quaternion route, or objects would turn differently
        // depending on which one a caller uses.
        MathAssert.Near(expected, Matrix4x4.Rotate(Quaternion.Euler(x, y, z)).MultiplyVector(input));
    }

    [Fact]
    public void EulerIsYawTimesPitchTimesRoll()
    {
        // The rightmost factor acts first, so this is roll 75, then pitch -20, then yaw 30.
        Quaternion composed = Quaternion.AngleAxis(30f, Vector3.up) * Quaternion.AngleAxis(-20f, Vector3.right) * Quaternion.AngleAxis(75f, Vector3.forward);
        MathAssert.SameRotation(composed, Quaternion.Euler(-20f, 30f, 75f));
    }

    /// <summary>
    /// The pitches stay short of 90 degrees up or down (275 is the same as -85) and all angles are
    /// already within 0 to 360, so the same three numbers must come back.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 200f, 0f)]
    [InlineData(0f, 0f, 300f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 45f, 120f)]
    [InlineData(80f, 270f, 5f)]
    [InlineData(275f, 10f, 359f)]
    public void EulerAnglesRoundTripAwayFromTheGimbal(float x, float y, float z)
    {
        Vector3 euler = Quaternion.Euler(x, y, z).eulerAngles;
        MathAssert.Near(new Vector3(x, y, z), euler, 2e-3f);
    }

    /// <summary>
    /// Angles wrap into 0 up to but not including 360: -30 becomes 330 and 370 becomes 10. A pitch
    /// of 180 comes back as yaw 180 with roll 180, the same rotation written with a pitch inside
    /// the quarter turn either way.
    /// </summary>
    [Theory]
    [InlineData(-30f, -90f, -10f, 330f, 270f, 350f)]
    [InlineData(720f, 370f, -360f, 0f, 10f, 0f)]
    [InlineData(180f, 0f, 0f, 0f, 180f, 180f)]
    public void EulerAnglesComeBackInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        Vector3 euler = Quaternion.Euler(x, y, z).eulerAngles;
        MathAssert.Near(new Vector3(ex, ey, ez), euler, 2e-3f);
        Assert.All(new[] { euler.x, euler.y, euler.z }, a => Assert.InRange(a, 0f, 359.9999f));
    }

    /// <summary>
    /// At a pitch of 90 or -90, yaw and roll turn about the same line, so their separate values
    /// can't be recovered. Only the resulting rotation is compared, with a wider tolerance.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 40f)]
    [InlineData(-90f, 30f, 40f)]
    [InlineData(89.99f, 0f, 70f)]
    public void EulerAnglesAtTheGimbalStillDescribeTheSameRotation(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        MathAssert.SameRotation(q, Quaternion.Euler(q.eulerAngles), 0.05f);
    }

    [Fact]
    public void SettingEulerAnglesSetsTheRotation()
    {
        Quaternion q = Quaternion.identity;
        q.eulerAngles = new Vector3(0f, 90f, 0f);
        MathAssert.Near(Vector3.right, q * Vector3.forward);
    }

    /// <summary>
    /// Angles above 180 must come back unchanged: 270 about z may not turn into 90 about the
    /// opposite axis, though both are the same rotation.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 1f, 0f)]
    [InlineData(45f, 1f, 1f, 0f)]
    [InlineData(270f, 0f, 0f, 2f)]
    [InlineData(180f, 1f, 2f, 3f)]
    [InlineData(350f, -1f, 0f, 0f)]
    public void AngleAxisRoundTripsThroughToAngleAxis(float angle, float ax, float ay, float az)
    {
        // The axis comes back with unit length, so the input is normalised to make the two
        // comparable.
        Vector3 axis = new Vector3(ax, ay, az).normalized;
        Quaternion.AngleAxis(angle, axis).ToAngleAxis(out float outAngle, out Vector3 outAxis);
        MathAssert.Near(angle, outAngle, 1e-3f);
        MathAssert.Near(axis, outAxis);
    }

    [Fact]
    public void AngleAxisOfAZeroAxisIsIdentity()
    {
        Assert.Equal(Quaternion.identity, Quaternion.AngleAxis(45f, Vector3.zero));
        // No turn means no axis can be derived, so a fixed one, right, is returned with angle 0.
        Quaternion.identity.ToAngleAxis(out float angle, out Vector3 axis);
        Assert.Equal(0f, angle);
        Assert.Equal(Vector3.right, axis);
    }

    /// <summary>
    /// The rows include forward vectors that are not unit length and up vectors that are not
    /// perpendicular to forward, so LookRotation has to normalise and straighten them itself.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookDirections => new()
    {
        { Vector3.forward, Vector3.up },
        { Vector3.right, Vector3.up },
        { Vector3.back, Vector3.up },
        { new Vector3(1f, 1f, 1f), Vector3.up },
        { new Vector3(0f, -3f, 1f), Vector3.up },
        { Vector3.forward, new Vector3(1f, 1f, 0f) },
        { Vector3.up, Vector3.forward },
    };

    [Theory]
    [MemberData(nameof(LookDirections))]
    public void LookRotationPointsForwardAndKeepsUpInThePlane(Vector3 forward, Vector3 up)
    {
        Quaternion q = Quaternion.LookRotation(forward, up);
        MathAssert.Near(forward.normalized, q * Vector3.forward);
        Vector3 rotatedUp = q * Vector3.up;
        MathAssert.Near(0f, Vector3.Dot(rotatedUp, forward));
        // Up stays on up's side and in the plane of forward and up.
        Assert.True(Vector3.Dot(rotatedUp, up) > 0f);
        // The cross product is perpendicular to the plane of forward and up, so a zero dot product
        // means the rotated up has not tilted out of that plane.
        MathAssert.Near(0f, Vector3.Dot(rotatedUp, Vector3.Cross(forward, up)));
    }

    [Fact]
    public void LookRotationWorkedValues()
    {
        MathAssert.SameRotation(Quaternion.Euler(0f, 90f, 0f), Quaternion.LookRotation(Vector3.right));
        // (0, 1, 1) points 45 degrees upwards, and the pitch is negative because positive pitch
        // turns forward down.
        MathAssert.SameRotation(Quaternion.Euler(-45f, 0f, 0f), Quaternion.LookRotation(new Vector3(0f, 1f, 1f)));
        MathAssert.SameRotation(Quaternion.Euler(0f, 0f, 90f), Quaternion.LookRotation(Vector3.forward, Vector3.left));
        // A zero direction can't be normalised, so the result is identity.
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero));
        // Up parallel to forward: still looks the right way.
        MathAssert.Near(Vector3.up, Quaternion.LookRotation(Vector3.up, Vector3.up) * Vector3.forward);
    }

    /// <summary>
    /// Opposite pairs are the hard case: their cross product is zero, so an axis has to be chosen
    /// another way. Right against five times right checks that length has no influence.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { Vector3.forward, Vector3.right },
        { Vector3.up, new Vector3(1f, 1f, 0f) },
        { Vector3.right, Vector3.right * 5f },
        { Vector3.right, Vector3.left },
        { Vector3.forward, Vector3.back },
        { new Vector3(1f, 2f, 3f), new Vector3(-1f, -2f, -3f) },
        { new Vector3(0.2f, -1f, 0.4f), new Vector3(3f, 0.1f, -2f) },
    };

    [Theory]
    [MemberData(nameof(FromToCases))]
    public void FromToRotationTurnsOneDirectionOntoTheOther(Vector3 from, Vector3 to)
    {
        Quaternion q = Quaternion.FromToRotation(from, to);
        MathAssert.Near(to.normalized, q * from.normalized);
        // Many rotations carry one vector onto another. Comparing the angle demands the shortest
        // one, without extra twist around the target.
        MathAssert.Near(Vector3.Angle(from, to), Quaternion.Angle(Quaternion.identity, q), 1e-2f);
    }

    [Fact]
    public void SlerpMidpointsAndShortestPath()
    {
        Quaternion a = Quaternion.Euler(0f, 10f, 0f);
        Quaternion b = Quaternion.Euler(0f, 110f, 0f);
        // The two yaws are 100 degrees apart, so half way is 10 + 50 = 60 and a quarter is 35.
        // Slerp clamps t = 2 to the end, while SlerpUnclamped goes on to 10 + 200 = 210.
        MathAssert.SameRotation(Quaternion.Euler(0f, 60f, 0f), Quaternion.Slerp(a, b, 0.5f));
        MathAssert.SameRotation(Quaternion.Euler(0f, 35f, 0f), Quaternion.Slerp(a, b, 0.25f));
        MathAssert.SameRotation(b, Quaternion.Slerp(a, b, 2f));
        MathAssert.SameRotation(Quaternion.Euler(0f, 210f, 0f), Quaternion.SlerpUnclamped(a, b, 2f));
        // 350 and 10 degrees meet at 0 (not 180), however the quaternions' signs fall.
        Quaternion c = Quaternion.Euler(0f, 350f, 0f);
        Quaternion d = Quaternion.Euler(0f, 10f, 0f);
        // Negating all four components keeps the rotation but would send a naive blend the long
        // way round.
        Quaternion negD = new(-d.x, -d.y, -d.z, -d.w);
        MathAssert.SameRotation(Quaternion.identity, Quaternion.Slerp(c, d, 0.5f));
        MathAssert.SameRotation(Quaternion.identity, Quaternion.Slerp(c, negD, 0.5f));
        MathAssert.SameRotation(Quaternion.identity, Quaternion.Lerp(c, negD, 0.5f));
        // Lerp matches Slerp here because the midpoint is symmetric; at other fractions the two
        // generally differ.
        MathAssert.SameRotation(Quaternion.Euler(0f, 60f, 0f), Quaternion.Lerp(a, b, 0.5f));
    }

    [Fact]
    public void RotateTowardsStepsWithoutOvershoot()
    {
        Quaternion from = Quaternion.identity;
        Quaternion to = Quaternion.Euler(0f, 0f, 100f);
        MathAssert.SameRotation(Quaternion.Euler(0f, 0f, 30f), Quaternion.RotateTowards(from, to, 30f));
        // The remaining 100 degrees are less than the step of 150, so the target itself is
        // returned, exactly equal.
        Assert.Equal(to, Quaternion.RotateTowards(from, to, 150f));
    }

    [Fact]
    public void AngleInverseAndComposition()
    {
        Quaternion q = Quaternion.Euler(20f, 30f, 40f);
        MathAssert.Near(0f, Quaternion.Angle(q, new Quaternion(-q.x, -q.y, -q.z, -q.w)), 1e-2f);
        MathAssert.Near(90f, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0f, 0f, 90f)), 1e-3f);
        MathAssert.Near(179.9f, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0f, 179.9f, 0f)), 1e-2f);
        MathAssert.SameRotation(Quaternion.identity, Quaternion.Inverse(q) * q);
        Vector3 v = new(1f, 2f, 3f);
        MathAssert.Near(v, Quaternion.Inverse(q) * (q * v));
        Quaternion r = Quaternion.Euler(-50f, 10f, 0f);
        // Applying r and then q must equal applying the product q * r.
        MathAssert.Near(q * (r * v), (q * r) * v);
        Assert.True(q.ApproximatelyEqual(new Quaternion(-q.x, -q.y, -q.z, -q.w)));
        // The == operator compares components and tells q from -q, whereas ApproximatelyEqual
        // accepts them as one rotation.
        Assert.False(q == new Quaternion(-q.x, -q.y, -q.z, -q.w));
    }
}

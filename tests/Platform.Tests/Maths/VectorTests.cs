/*
 * Pins down the conventions of the vector types in Platform.Maths: which way the axes turn, what
 * sign an angle has, where limits and clamps stop, and how values compare and print. The tests
 * share no state and may run in any order; the one that touches something outside itself, the
 * current culture, puts it back. Results that pass through roots or trigonometry are mostly
 * compared with MathAssert.Near, with an explicit tolerance where the default does not suit, while
 * Assert.Equal marks results that must come out exactly.
 */
using System.Globalization;
using Platform.Maths;

namespace Platform.Tests.Maths;

public class VectorTests
{
    [Fact]
    public void CrossFollowsTheLeftHandedAxes()
    {
        // With x right, y up and z forward, (1,0,0) × (0,1,0) = (0,0,1), which is forward. The
        // next two lines follow the same cycle, and the last swaps the operands of the first,
        // which negates the result to back.
        Assert.Equal(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
        Assert.Equal(Vector3.right, Vector3.Cross(Vector3.up, Vector3.forward));
        Assert.Equal(Vector3.up, Vector3.Cross(Vector3.forward, Vector3.right));
        Assert.Equal(Vector3.back, Vector3.Cross(Vector3.up, Vector3.right));
    }

    /// <summary>
    /// Rows hold from, to, the unsigned angle and the angle signed about up. Turning from forward
    /// to right counts as positive, so (-1, 0, 1), which lies to the left of forward, gives -45.
    /// Opposite vectors have a zero cross product and so no natural sign; the result is +180.
    /// Lengths 3 and 5 along one line give 0, and a zero vector gives 0 rather than NaN.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float> Angles => new()
    {
        { Vector3.forward, Vector3.right, 90f, 90f },
        { Vector3.right, Vector3.forward, 90f, -90f },
        { Vector3.forward, new Vector3(-1f, 0f, 1f), 45f, -45f },
        { Vector3.forward, Vector3.back, 180f, 180f },
        { new Vector3(0f, 0f, 3f), new Vector3(0f, 0f, 5f), 0f, 0f },
        { Vector3.zero, Vector3.right, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void AnglesAreDegreesSignedAboutTheAxis(Vector3 from, Vector3 to, float unsigned, float signedAboutUp)
    {
        MathAssert.Near(unsigned, Vector3.Angle(from, to), 1e-3f);
        MathAssert.Near(signedAboutUp, Vector3.SignedAngle(from, to, Vector3.up), 1e-3f);
    }

    [Fact]
    public void SignedAngleAgreesWithAngleAxis()
    {
        // This vector has a part along the axis, and turning such a vector by 40 degrees moves it
        // through less than 40. Projecting it onto the plane across the axis first makes the angle
        // between the two vectors equal to the turn.
        Vector3 from = new(0.3f, -0.2f, 1f);
        Vector3 axis = new Vector3(0.2f, 1f, 0.1f).normalized;
        Vector3 to = Quaternion.AngleAxis(40f, axis) * Vector3.ProjectOnPlane(from, axis);
        MathAssert.Near(40f, Vector3.SignedAngle(Vector3.ProjectOnPlane(from, axis), to, axis), 1e-2f);
    }

    /// <summary>
    /// The cosine of 0.01 degrees is about 1 - 1.5e-8, which rounds to exactly 1 in a float, so an
    /// arccosine of a float dot product would return 0. The tolerance is a hundredth of the angle,
    /// tight enough to reject that.
    /// </summary>
    [Fact]
    public void SmallAnglesStayAccurate() =>
        MathAssert.Near(0.01f, Vector3.Angle(Vector3.forward, Quaternion.AngleAxis(0.01f, Vector3.up) * Vector3.forward), 1e-4f);

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(0f, 1f, 1f, 0f, -90f)]
    [InlineData(1f, 0f, -1f, -0.0001f, -179.99427f)]
    public void Vector2SignedAngleIsCounterClockwise(float fx, float fy, float tx, float ty, float expected)
    {
        // In the last row the target lies just below the negative x axis, 0.00573 degrees past a
        // half turn, so the shorter way is clockwise and the sign flips: -(180 - 0.00573) =
        // -179.99427.
        MathAssert.Near(expected, Vector2.SignedAngle(new Vector2(fx, fy), new Vector2(tx, ty)), 1e-3f);
        MathAssert.Near(MathF.Abs(expected), Vector2.Angle(new Vector2(fx, fy), new Vector2(tx, ty)), 1e-3f);
    }

    [Fact]
    public void SlerpTurnsDirectionsAndBlendsLengths()
    {
        // Direction and length are blended separately: halfway between right and forward is 45
        // degrees, and halfway between lengths 1 and 3 is 2.
        MathAssert.Near(new Vector3(1f, 0f, 1f).normalized * 2f, Vector3.Slerp(Vector3.right, Vector3.forward * 3f, 0.5f));
        // A fraction of 4 is clamped to 1, so the end vector comes back instead of a turn beyond
        // it.
        MathAssert.Near(Vector3.forward * 3f, Vector3.Slerp(Vector3.right, Vector3.forward * 3f, 4f));
        // Opposite directions still turn through a perpendicular rather than collapsing through zero.
        Vector3 half = Vector3.Slerp(Vector3.right, Vector3.left, 0.5f);
        // Halfway through a 180-degree turn the vector stands at 90 degrees to its start with its
        // length kept. Many directions satisfy that, so only length and perpendicularity are
        // checked.
        MathAssert.Near(1f, half.magnitude);
        MathAssert.Near(0f, Vector3.Dot(half, Vector3.right));
    }

    [Fact]
    public void RotateTowardsLimitsTurnAndLengthChange()
    {
        // The full change would be 90 degrees and 3 units of length. The limits allow 30 degrees
        // and 1 unit, so the step ends at length 1 + 1 = 2.
        Vector3 step = Vector3.RotateTowards(Vector3.forward, Vector3.right * 4f, 30f, 1f);
        MathAssert.Near(30f, Vector3.Angle(Vector3.forward, step), 1e-3f);
        MathAssert.Near(2f, step.magnitude);
        // Both limits exceed what is needed, 100 over 90 degrees and 10 over 3 units, so the
        // target is reached and not passed.
        MathAssert.Near(Vector3.right * 4f, Vector3.RotateTowards(Vector3.forward, Vector3.right * 4f, 100f, 10f));
    }

    [Fact]
    public void MoveTowardsAndClampMagnitudeStopAtTheLimit()
    {
        MathAssert.Near(new Vector3(3f, 0f, 0f), Vector3.MoveTowards(Vector3.zero, new Vector3(10f, 0f, 0f), 3f));
        // The remaining distance of 0.5 is below the step of 3, so the target itself must be
        // returned, without rounding; hence the exact comparison.
        Assert.Equal(new Vector3(1f, 2f, 3f), Vector3.MoveTowards(new Vector3(1f, 2f, 2.5f), new Vector3(1f, 2f, 3f), 3f));
        // The length is 5, so the limit of 2 scales the vector by 2 / 5 = 0.4. The next vector,
        // about 1.41 long, is under the limit and must come back untouched.
        MathAssert.Near(new Vector3(0f, 3f, 4f) * 0.4f, Vector3.ClampMagnitude(new Vector3(0f, 3f, 4f), 2f));
        Assert.Equal(new Vector3(0f, 1f, 1f), Vector3.ClampMagnitude(new Vector3(0f, 1f, 1f), 2f));
        MathAssert.Near(new Vector2(0.6f, 0.8f), Vector2.MoveTowards(Vector2.zero, new Vector2(3f, 4f), 1f));
    }

    [Fact]
    public void ProjectionsAndReflection()
    {
        Vector3 v = new(2f, 3f, 4f);
        // The axis has length 5 on purpose, so the projection must divide by its squared length:
        // 15 / 25 × (0, 5, 0) = (0, 3, 0).
        MathAssert.Near(new Vector3(0f, 3f, 0f), Vector3.Project(v, Vector3.up * 5f));
        MathAssert.Near(new Vector3(2f, 0f, 4f), Vector3.ProjectOnPlane(v, Vector3.up * 5f));
        // A zero axis has no direction, and the division by its squared length must not yield NaN.
        Assert.Equal(Vector3.zero, Vector3.Project(v, Vector3.zero));
        MathAssert.Near(new Vector3(1f, 1f, 0f), Vector3.Reflect(new Vector3(1f, -1f, 0f), Vector3.up));
        MathAssert.Near(new Vector2(-1f, -1f), Vector2.Reflect(new Vector2(1f, -1f), Vector2.left));
        // A quarter turn counter-clockwise: (x, y) becomes (-y, x).
        Assert.Equal(new Vector2(-2f, 1f), Vector2.Perpendicular(new Vector2(1f, 2f)));
    }

    [Fact]
    public void OrthoNormalizeBuildsAPerpendicularUnitBasis()
    {
        Vector3 n = new(0f, 2f, 0f), t = new(1f, 1f, 0f), b = new(1f, 1f, 1f);
        // Argument order sets priority: n is only scaled, t = (1,1,0) loses its part along n and
        // becomes (1,0,0), and b = (1,1,1) loses its parts along both, leaving (0,0,1).
        Vector3.OrthoNormalize(ref n, ref t, ref b);
        Assert.Equal(Vector3.up, n);
        MathAssert.Near(Vector3.right, t);
        MathAssert.Near(Vector3.forward, b);

        // Removing the part along n2 leaves nothing of the second vector, so some perpendicular
        // has to be chosen for it. The checks leave open which one.
        Vector3 n2 = Vector3.forward, parallel = Vector3.forward * 3f;
        Vector3.OrthoNormalize(ref n2, ref parallel);
        MathAssert.Near(1f, parallel.magnitude);
        MathAssert.Near(0f, Vector3.Dot(n2, parallel));
    }

    [Fact]
    public void NormalizeLeavesTinyVectorsAtZero()
    {
        // A length of 1e-7 is not zero, but it counts as too short to have a reliable direction.
        Assert.Equal(Vector3.zero, new Vector3(1e-7f, 0f, 0f).normalized);
        Assert.Equal(Vector2.zero, new Vector2(0f, 1e-7f).normalized);
        var v = new Vector3(0f, 0f, -5f);
        v.Normalize();
        Assert.Equal(Vector3.back, v);
        MathAssert.Near(new Vector4(0.5f, 0.5f, 0.5f, 0.5f), new Vector4(2f, 2f, 2f, 2f).normalized);
    }

    [Fact]
    public void SmoothDampVectorReachesTheTargetWithoutOvershoot()
    {
        Vector3 velocity = Vector3.zero;
        Vector3 current = Vector3.zero;
        Vector3 target = new(3f, -4f, 0f);
        // At 1/60 second a step, 600 steps cover 10 seconds, many times the smoothing time of
        // 0.25. The velocity is carried from call to call through the ref argument. The target
        // lies 5 from the origin, so overshooting along the path would show as a magnitude above
        // 5.
        for (int i = 0; i < 600; i++)
        {
            current = Vector3.SmoothDamp(current, target, ref velocity, 0.25f, 10f, 1f / 60f);
            Assert.True(current.magnitude <= 5f + 1e-4f);
        }
        MathAssert.Near(target, current, 1e-3f);
    }

    [Fact]
    public void ConversionsAddOrDropComponents()
    {
        Vector3 fromTwo = new Vector2(1f, 2f);
        Vector2 fromThree = new Vector3(1f, 2f, 3f);
        Vector4 fromThreeW = new Vector3(1f, 2f, 3f);
        // The fourth component is dropped without dividing by it: (1, 2, 3, 4) gives (1, 2, 3),
        // not (0.25, 0.5, 0.75).
        Vector3 fromFour = new Vector4(1f, 2f, 3f, 4f);
        Vector2 twoFromFour = new Vector4(1f, 2f, 3f, 4f);
        Assert.Equal(new Vector3(1f, 2f, 0f), fromTwo);
        Assert.Equal(new Vector2(1f, 2f), fromThree);
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), fromThreeW);
        Assert.Equal(new Vector3(1f, 2f, 3f), fromFour);
        Assert.Equal(new Vector2(1f, 2f), twoFromFour);
    }

    [Fact]
    public void IndexersReadWriteAndRejectBadIndices()
    {
        var v = new Vector3(1f, 2f, 3f);
        v[2] = 9f;
        Assert.Equal(9f, v.z);
        Assert.Equal(2f, v[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => v[3]);
        var w = new Vector4(1f, 2f, 3f, 4f);
        Assert.Equal(4f, w[3]);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Vector2(1f, 2f)[-1]);
    }

    [Fact]
    public void EqualityIsExactAndApproximationIsExplicit()
    {
        var a = new Vector3(0.1f + 0.2f, 0f, 0f);
        var b = new Vector3(0.3f, 0f, 0f);
        Assert.True(a.ApproximatelyEqual(b));
        // Requires only that the operator and Equals agree, whichever way rounding decides the
        // sum.
        Assert.Equal(a == b, a.Equals(b));
        Assert.False(new Vector3(1f, 0f, 0f) == new Vector3(1.0001f, 0f, 0f));
        Assert.Equal(new Vector3(1f, 2f, 3f).GetHashCode(), new Vector3(1f, 2f, 3f).GetHashCode());
    }

    [Fact]
    public void ToStringUsesTheInvariantCulture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting that followed the current culture would
            // give "1,5" and fail the comparisons below.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("(1.5, -2, 0.25)", new Vector3(1.5f, -2f, 0.25f).ToString());
            Assert.Equal("(1.50, 2.00)", new Vector2(1.5f, 2f).ToString("F2"));
            Assert.Equal("(1.5, 0, 0, 1)", new Quaternion(1.5f, 0f, 0f, 1f).ToString());
            Assert.Equal("RGBA(0.5, 1, 0, 1)", new Color(0.5f, 1f, 0f).ToString());
        }
        finally
        {
            // Restored even when an assertion throws, so that later code on this thread does not
            // format numbers the German way.
            CultureInfo.CurrentCulture = saved;
        }
    }
}

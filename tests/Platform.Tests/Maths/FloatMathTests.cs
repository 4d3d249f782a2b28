/*
 * Pins down the scalar float helpers: wrapping, angles, interpolation, rounding, damping and
 * noise. The tables concentrate on edges such as negative input, exact multiples, ties and equal
 * ends, where a plausible rewrite would differ. The damping tests feed each result and the
 * velocity back into the next call, because the function keeps no state of its own, and the noise
 * test samples a long line instead of single points.
 */
using Platform.Maths;

namespace Platform.Tests.Maths;

public class FloatMathTests
{
    /// <summary>
    /// The result lies in 0 to length with the length itself excluded, so 6 in 3 gives 0. Negative
    /// input wraps upwards: -725 + 3 * 360 = 355, where the % operator would give -5.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, 2f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(6f, 3f, 0f)]
    [InlineData(-725f, 360f, 355f)]
    public void RepeatWrapsIntoTheLength(float t, float length, float expected) =>
        MathAssert.Near(expected, FloatMath.Repeat(t, length));

    /// <summary>
    /// The pattern repeats every 4, twice the length: 3 is on the way back and gives 1, and 5
    /// starts over and gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(2f, 2f)]
    [InlineData(3f, 1f)]
    [InlineData(4f, 0f)]
    [InlineData(5f, 1f)]
    [InlineData(-1f, 1f)]
    public void PingPongBouncesBetweenZeroAndLength(float t, float expected) =>
        MathAssert.Near(expected, FloatMath.PingPong(t, 2f));

    /// <summary>
    /// Results lie above -180 and up to 180 inclusive, so a half turn is reported as +180: from -90
    /// to 90, and also for a target of 540.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(-90f, 90f, 180f)]
    [InlineData(45f, -45f, -90f)]
    public void DeltaAngleTakesTheShortWay(float current, float target, float expected) =>
        MathAssert.Near(expected, FloatMath.DeltaAngle(current, target));

    /// <summary>
    /// The result is not wrapped: halfway from 350 to 10 is 360, not 0. A factor of 2 is clamped
    /// and stops at the target.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.25f, 5f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void LerpAngleTakesTheShortWayAndClamps(float a, float b, float t, float expected) =>
        MathAssert.Near(expected, FloatMath.LerpAngle(a, b, t));

    /// <summary>
    /// Once the step covers the remaining angle the target is returned as it was given, so a step
    /// of 50 from 350 yields 10 and not 370.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 50f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    public void MoveTowardsAngleStepsTheShortWayWithoutOvershoot(float current, float target, float step, float expected) =>
        MathAssert.Near(expected, FloatMath.MoveTowardsAngle(current, target, step));

    /// <summary>
    /// Equal ends would divide by zero, so that case must return 0. A falling range works too: 2.5
    /// is three quarters of the way from 10 to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(0f, 10f, -20f, 0f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerpIsClampedAndSafeForEqualEnds(float a, float b, float value, float expected) =>
        MathAssert.Near(expected, FloatMath.InverseLerp(a, b, value));

    [Fact]
    public void LerpClampsButLerpUnclampedExtrapolates()
    {
        Assert.Equal(10f, FloatMath.Lerp(0f, 10f, 3f));
        Assert.Equal(30f, FloatMath.LerpUnclamped(0f, 10f, 3f));
        Assert.Equal(5f, FloatMath.SmoothStep(0f, 10f, 0.5f));
        MathAssert.Near(10f * 0.104f, FloatMath.SmoothStep(0f, 10f, 0.2f));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void SignIsOneForZero(float value, float expected) => Assert.Equal(expected, FloatMath.Sign(value));

    /// <summary>
    /// Halves round to the even neighbour, so 2.5 gives 2 while 3.5 gives 4. Floor and ceiling
    /// follow the number line, so -1.5 gives -2 and -1.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2, 2, 3)]
    [InlineData(3.5f, 4, 3, 4)]
    [InlineData(-1.5f, -2, -2, -1)]
    [InlineData(-0.2f, 0, -1, 0)]
    public void RoundsToIntegers(float value, int round, int floor, int ceil)
    {
        Assert.Equal(round, FloatMath.RoundToInt(value));
        Assert.Equal(floor, FloatMath.FloorToInt(value));
        Assert.Equal(ceil, FloatMath.CeilToInt(value));
    }

    /// <summary>
    /// Ties go to the larger power: 3 gives 4 and 6 gives 8. Zero and negative numbers give 1 but
    /// are not powers themselves. The largest int gives 1 &lt;&lt; 30, since the next power does
    /// not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(1, 1, true)]
    [InlineData(3, 4, false)]
    [InlineData(5, 4, false)]
    [InlineData(6, 8, false)]
    [InlineData(7, 8, false)]
    [InlineData(1024, 1024, true)]
    [InlineData(-8, 1, false)]
    [InlineData(int.MaxValue, 1 << 30, false)]
    public void PowersOfTwo(int value, int closest, bool isPower)
    {
        Assert.Equal(closest, FloatMath.ClosestPowerOfTwo(value));
        Assert.Equal(isPower, FloatMath.IsPowerOfTwo(value));
    }

    [Fact]
    public void ApproximatelyToleratesRoundingButNotRealDifferences()
    {
        Assert.True(FloatMath.Approximately(0.1f + 0.2f, 0.3f));
        // The tolerance grows with the operands: 0.5 is negligible beside a million, whereas a
        // difference of 0.001 at 1 is not.
        Assert.True(FloatMath.Approximately(1e6f, 1e6f + 0.5f));
        Assert.False(FloatMath.Approximately(1f, 1.001f));
        Assert.False(FloatMath.Approximately(0f, 1e-6f));
    }

    [Theory]
    [InlineData(0f, 10f, float.PositiveInfinity)]
    [InlineData(10f, -5f, float.PositiveInfinity)]
    [InlineData(0f, 10f, 2f)]
    public void SmoothDampArrivesWithoutOvershootAndWithinMaxSpeed(float start, float target, float maxSpeed)
    {
        float velocity = 0f;
        float current = start;
        const float dt = 1f / 60f;
        // Twenty simulated seconds leave room for the slowest case, which needs at least 5 s to
        // cover 10 units at a speed of 2.
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            float next = FloatMath.SmoothDamp(current, target, ref velocity, 0.3f, maxSpeed, dt);
            Assert.True(MathF.Abs(next - current) <= maxSpeed * dt + 1e-4f, $"frame {frame} moved {next - current}");
            // The product of the whole way and the remaining way stays non-negative in both
            // directions of travel and turns negative once the target is passed.
            Assert.True((target - start) * (target - next) >= -1e-5f, $"overshot to {next} at frame {frame}");
            current = next;
        }
        MathAssert.Near(target, current, 1e-3f);
    }

    /// <summary>
    /// One call stands for a hundredth of a second, so the accepted range of frames means 0.80 to
    /// 0.88 s.
    /// </summary>
    [Fact]
    public void SmoothDampHalfwayTakesAboutTheSmoothTime()
    {
        float velocity = 0f;
        float current = 0f;
        int frames = 0;
        while (current < 0.5f)
        {
            current = FloatMath.SmoothDamp(current, 1f, ref velocity, 1f, float.PositiveInfinity, 0.01f);
            frames++;
        }
        // A critically damped spring with omega 2 is halfway after about 0.84 seconds.
        Assert.InRange(frames, 80, 88);
    }

    [Fact]
    public void PerlinNoiseIsDeterministicSmoothAndInRange()
    {
        // Starting the minimum at 1 and the maximum at 0 lets the samples themselves set both.
        float min = 1f, max = 0f;
        for (int i = 0; i < 4000; i++)
        {
            // The line crosses from negative to positive x, with steps that are not whole numbers,
            // so samples fall inside the grid cells.
            float x = i * 0.173f - 300f;
            float y = i * 0.091f + 17f;
            float n = FloatMath.PerlinNoise(x, y);
            Assert.InRange(n, 0f, 1f);
            Assert.Equal(n, FloatMath.PerlinNoise(x, y));
            Assert.True(MathF.Abs(FloatMath.PerlinNoise(x + 1e-3f, y) - n) < 0.01f, "noise should be continuous");
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
        }
        // At whole-number coordinates gradient noise has no contribution, so the result is exactly
        // the middle of the range.
        Assert.Equal(0.5f, FloatMath.PerlinNoise(3f, -7f));
        Assert.True(min < 0.25f && max > 0.75f, $"noise should use most of 0..1, got {min}..{max}");
    }
}

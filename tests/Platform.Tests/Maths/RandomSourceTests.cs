/*
 * Checks that RandomSource is repeatable and that its draws keep to their ranges and spread
 * evenly. Two tests pin exact numbers for seed 42, so a change to the generator or to the way
 * draws are derived breaks them, and with them any sequence replayed from a seed. The other tests
 * sample many draws from fixed seeds, so they give the same result on every run. Each draw
 * advances the generator, so the order of calls inside a test matters.
 */
using Platform.Maths;

namespace Platform.Tests.Maths;

public class RandomSourceTests
{
    [Fact]
    public void SeedFortyTwoGivesThePublishedPcg32Sequence()
    {
        // The reference PCG32 demo output for initstate 42, stream 54.
        var random = new RandomSource(42);
        uint[] expected = { 0xa15c02b7, 0x7b47f409, 0xba1d3330, 0x83d2f293, 0xbfa4784b, 0xcbed606e };
        Assert.Equal(expected, Enumerable.Range(0, 6).Select(_ => random.NextUInt()));
    }

    [Fact]
    public void DerivedDrawsFollowFromThePinnedSequence()
    {
        // Value is the top 24 bits over 2^24 - 1; Range(0, 100) is the draw modulo 100 (no rejection here).
        var random = new RandomSource(42);
        Assert.Equal(new[] { 0.6303102374076843f, 0.4815666973590851f, 0.7270081043243408f },
            Enumerable.Range(0, 3).Select(_ => random.Value));
        // The same generator goes on from the fourth draw, since each Value used up one:
        // 0x83d2f293 is 2211639955, which leaves 55 modulo 100.
        Assert.Equal(new[] { 55, 55, 66 }, Enumerable.Range(0, 3).Select(_ => random.Range(0, 100)));
    }

    [Fact]
    public void InitStateAndSavedStateReplayTheSequence()
    {
        var random = new RandomSource(123);
        uint first = random.NextUInt();
        // The state is taken after the first draw, so restoring it replays the following four,
        // while InitState goes back to the first.
        RandomSourceState saved = random.State;
        uint[] next = Enumerable.Range(0, 4).Select(_ => random.NextUInt()).ToArray();
        random.State = saved;
        Assert.Equal(next, Enumerable.Range(0, 4).Select(_ => random.NextUInt()));
        random.InitState(123);
        Assert.Equal(first, random.NextUInt());
        Assert.NotEqual(first, new RandomSource(124).NextUInt());
        Assert.Throws<ArgumentException>(() => random.State = new RandomSourceState(1, 2));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-3, 3)]
    [InlineData(5, 6)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void IntRangeNeverReachesItsExclusiveMax(int min, int max)
    {
        var random = new RandomSource(1);
        var seen = new HashSet<int>();
        for (int i = 0; i < 20000; i++)
        {
            int v = random.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // The widest range spans 4294967295 values, which overflows int, hence the cast to long.
        // Only narrow ranges are checked for completeness: -3 to 3 must yield all six values from
        // -3 to 2.
        if ((long)max - min <= 10)
        {
            Assert.Equal((int)((long)max - min), seen.Count);
        }
    }

    /// <summary>
    /// An empty or reversed integer range gives min and doesn't throw.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void EmptyIntRangeGivesMin(int min, int max) => Assert.Equal(min, new RandomSource(3).Range(min, max));

    [Fact]
    public void FloatDrawsStayInsideTheirBounds()
    {
        var random = new RandomSource(99);
        // Each starts at the opposite end, so the first draws replace them.
        float lowest = 1f, highest = 0f;
        for (int i = 0; i < 20000; i++)
        {
            float v = random.Value;
            Assert.InRange(v, 0f, 1f);
            lowest = MathF.Min(lowest, v);
            highest = MathF.Max(highest, v);
            Assert.InRange(random.Range(0.1f, 0.3f), 0.1f, 0.3f);
            // Float ranges accept reversed bounds and still draw between them, unlike integer
            // ranges.
            Assert.InRange(random.Range(3f, -2f), -2f, 3f);
            Assert.InRange(random.insideUnitSphere.sqrMagnitude, 0f, 1f + 1e-5f);
            MathAssert.Near(1f, random.onUnitSphere.magnitude, 1e-5f);
            Assert.InRange(random.insideUnitCircle.sqrMagnitude, 0f, 1f + 1e-5f);
            Quaternion q = random.rotation;
            MathAssert.Near(1f, MathF.Sqrt(Quaternion.Dot(q, q)), 1e-5f);
        }
        Assert.True(lowest < 0.001f && highest > 0.999f, $"draws should spread over 0..1, got {lowest}..{highest}");
        Assert.Equal(4f, random.Range(4f, 4f));
    }

    [Fact]
    public void DrawsAreEvenlySpread()
    {
        var random = new RandomSource(5);
        var buckets = new int[10];
        Vector3 sphereSum = Vector3.zero;
        int inInnerBall = 0;
        const int n = 50000;
        for (int i = 0; i < n; i++)
        {
            buckets[random.Range(0, 10)]++;
            sphereSum += random.onUnitSphere;
            if (random.insideUnitSphere.magnitude < 0.5f)
            {
                inInnerBall++;
            }
        }
        Assert.All(buckets, b => Assert.InRange(b, n / 10 * 0.95, n / 10 * 1.05));
        // Evenly spread directions cancel out, so their average must be close to zero; a bias to
        // one side would show up here.
        Assert.True((sphereSum / n).magnitude < 0.02f);
        // A ball of half the radius holds an eighth of the volume.
        Assert.InRange(inInnerBall / (float)n, 0.115f, 0.135f);
    }

    [Fact]
    public void ColorHsvStaysInItsRanges()
    {
        var random = new RandomSource(11);
        for (int i = 0; i < 500; i++)
        {
            // The arguments are minimum and maximum pairs for hue, saturation, value and alpha.
            // The alpha pair is equal, so alpha must be exactly 0.5.
            Color c = random.ColorHSV(0f, 1f, 0.5f, 1f, 0.25f, 0.75f, 0.5f, 0.5f);
            Color.RGBToHSV(c, out _, out float s, out float v);
            Assert.InRange(s, 0.5f - 1e-5f, 1f + 1e-5f);
            Assert.InRange(v, 0.25f - 1e-5f, 0.75f + 1e-5f);
            Assert.Equal(0.5f, c.a);
        }
    }
}

/*
 * Checks the keyframe curve: how it interpolates between keys, what it returns outside them, and
 * how its key list behaves under edits. Evaluation relies on keys being sorted by time with no two
 * at the same time, and the editing tests guard that rule. Times outside the keys are first mapped
 * back by the wrap mode of that side, clamping unless set otherwise.
 */
using Platform.Maths;

namespace Platform.Tests.Maths;

public class CurveTests
{
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(1f, 4f)]
    [InlineData(1.5f, 5f)]
    [InlineData(2f, 6f)]
    [InlineData(-5f, 2f)]
    [InlineData(9f, 6f)]
    public void LinearCurveIsAStraightLineClampedOutside(float time, float expected) =>
        MathAssert.Near(expected, Curve.Linear(0f, 2f, 2f, 6f).Evaluate(time));

    [Fact]
    public void FlatTangentsEaseInAndOut()
    {
        Curve curve = Curve.EaseInOut(0f, 0f, 1f, 10f);
        MathAssert.Near(5f, curve.Evaluate(0.5f));
        // Flat tangents give 3s² - 2s³, which at s = 0.2 is 0.12 - 0.016 = 0.104. The curve is
        // symmetric, so 0.8 mirrors 0.2.
        MathAssert.Near(10f * 0.104f, curve.Evaluate(0.2f));
        MathAssert.Near(10f - curve.Evaluate(0.2f), curve.Evaluate(0.8f));
        // Flat at both ends: almost no change over the first and last hundredth.
        Assert.True(curve.Evaluate(0.01f) < 0.01f);
        Assert.True(curve.Evaluate(0.99f) > 9.99f);
    }

    [Fact]
    public void TangentsShapeTheSegmentAsAHermiteCubic()
    {
        // The keyframe arguments are time, value, incoming tangent and outgoing tangent. Only the
        // outgoing 2 and the incoming -1 face this segment.
        var curve = new Curve(new Keyframe(1f, 0f, 0f, 2f), new Keyframe(3f, 1f, -1f, 0f));
        // h00*0 + h10*dt*2 + h01*1 + h11*dt*(-1) at s = 0.25, dt = 2.
        float s = 0.25f;
        // Tangents are slopes per unit of time, so they are multiplied by the segment length of 2,
        // giving 4 and -2. The sum is 0.5625 + 0.15625 + 0.09375 = 0.8125.
        float expected = (s * s * s - 2f * s * s + s) * 4f + (-2f * s * s * s + 3f * s * s) + (s * s * s - s * s) * -2f;
        MathAssert.Near(expected, curve.Evaluate(1.5f));
        MathAssert.Near(0f, curve.Evaluate(1f));
        MathAssert.Near(1f, curve.Evaluate(3f));
    }

    /// <summary>
    /// An infinite tangent on either side of a segment holds the left key's value up to the next
    /// key. At a key's exact time its own value applies, so time 1 gives 5. The comparison is exact
    /// because no blending may occur.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.99f, 1f)]
    [InlineData(1f, 5f)]
    [InlineData(1.5f, 5f)]
    [InlineData(2f, 3f)]
    public void InfiniteTangentsHoldTheValueAsAStep(float time, float expected)
    {
        var curve = new Curve(
            new Keyframe(0f, 1f, 0f, float.PositiveInfinity),
            new Keyframe(1f, 5f, float.PositiveInfinity, float.NegativeInfinity),
            new Keyframe(2f, 3f, 0f, 0f));
        Assert.Equal(expected, curve.Evaluate(time));
    }

    [Theory]
    [InlineData(CurveWrap.Clamp, CurveWrap.Clamp, -1f, 0f)]
    [InlineData(CurveWrap.Clamp, CurveWrap.Clamp, 7f, 4f)]
    [InlineData(CurveWrap.Loop, CurveWrap.Loop, 5f, 1f)]
    [InlineData(CurveWrap.Loop, CurveWrap.Loop, 7.5f, 3.5f)]
    [InlineData(CurveWrap.Loop, CurveWrap.Loop, 9.25f, 1.25f)]
    [InlineData(CurveWrap.Loop, CurveWrap.Loop, -0.5f, 3.5f)]
    [InlineData(CurveWrap.PingPong, CurveWrap.PingPong, 5f, 3f)]
    [InlineData(CurveWrap.PingPong, CurveWrap.PingPong, 8.5f, 0.5f)]
    [InlineData(CurveWrap.PingPong, CurveWrap.PingPong, -1f, 1f)]
    [InlineData(CurveWrap.Clamp, CurveWrap.Loop, -1f, 0f)]
    [InlineData(CurveWrap.PingPong, CurveWrap.Clamp, 5f, 4f)]
    public void WrapModesRepeatOrBounceOutsideTheKeys(CurveWrap pre, CurveWrap post, float time, float expected)
    {
        // Value equals time between 0 and 4, so each expected value is the wrapped time itself:
        // looping takes 9.25 to 1.25 and -0.5 to 3.5, and bouncing takes 5 to 3.
        Curve curve = Curve.Linear(0f, 0f, 4f, 4f);
        curve.preWrapMode = pre;
        curve.postWrapMode = post;
        MathAssert.Near(expected, curve.Evaluate(time));
    }

    [Fact]
    public void KeysStaySortedAsTheyAreEdited()
    {
        var curve = new Curve();
        Assert.Equal(0f, curve.Evaluate(1f));
        Assert.Equal(0, curve.AddKey(2f, 20f));
        Assert.Equal(0, curve.AddKey(0f, 0f));
        Assert.Equal(1, curve.AddKey(1f, 10f));
        // A time that is already taken is refused with -1, and the existing key keeps its value.
        Assert.Equal(-1, curve.AddKey(1f, 99f));
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.keys.Select(k => k.time));
        Assert.Equal(10f, curve[1].value);

        // The return value is the key's new index: moved from time 0 to time 3, it goes from first
        // to last.
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(3f, 30f)));
        Assert.Equal(new[] { 1f, 2f, 3f }, curve.keys.Select(k => k.time));
        // Moving onto another key's time fails and changes nothing, while a key may keep its own
        // time and take a new value, as the next move shows.
        Assert.Equal(-1, curve.MoveKey(0, new Keyframe(2f, 0f)));
        Assert.Equal(10f, curve[0].value);
        Assert.Equal(0, curve.MoveKey(0, new Keyframe(1f, 11f)));
        Assert.Equal(11f, curve[0].value);

        curve.RemoveKey(1);
        Assert.Equal(2, curve.length);
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => curve[-1]);

        // Assigning the array sorts it, and of two keys with the same time the later entry wins,
        // so time 5 evaluates to 3.
        curve.keys = new[] { new Keyframe(5f, 1f), new Keyframe(-1f, 2f), new Keyframe(5f, 3f) };
        Assert.Equal(new[] { -1f, 5f }, curve.keys.Select(k => k.time));
        Assert.Equal(3f, curve.Evaluate(5f));
    }

    [Fact]
    public void KeysArrayIsACopy()
    {
        Curve curve = Curve.Constant(0f, 1f, 7f);
        Keyframe[] keys = curve.keys;
        keys[0].value = 100f;
        Assert.Equal(7f, curve.Evaluate(0f));
        // Equal start and end times would make two keys at one time, so only one is kept.
        Assert.Single(Curve.Constant(2f, 2f, 7f).keys);
    }

    [Fact]
    public void SmoothTangentsAverageTheNeighbouringSlopes()
    {
        var curve = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 2f), new Keyframe(3f, 0f));
        // The slopes beside the middle key are 2 and -1, and with weight 0 both tangents become
        // their average, 0.5.
        curve.SmoothTangents(1, 0f);
        Assert.Equal(0.5f, curve[1].inTangent);
        Assert.Equal(0.5f, curve[1].outTangent);
        // An end key has one neighbouring slope, and the expected value is that slope times one
        // minus the weight: 2 * 0.5 = 1 here and -1 * 0 = 0 at the last key.
        curve.SmoothTangents(0, 0.5f);
        Assert.Equal(1f, curve[0].outTangent);
        curve.SmoothTangents(2, 1f);
        Assert.Equal(0f, curve[2].inTangent);
    }
}

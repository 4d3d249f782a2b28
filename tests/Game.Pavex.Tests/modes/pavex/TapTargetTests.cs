/*
 * Takes one tap target through its phases in a bare world and checks when a touch is judged and
 * what a miss costs. Make spawns the target with its marker, RunUntil steps to a phase, and Press
 * puts a finger down at a distance measured in ball sizes. Scores and streaks are read from the
 * gesture hub, whose values the miss test sets by hand.
 */
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.modes.pavex;

/// <summary>The tap target's phases, its hit window and its single miss.</summary>
public sealed class TapTargetTests : IDisposable
{
    private readonly ShowFixture _f = new();

    public void Dispose() => _f.Dispose();

    // Without the controller a hit shows no point pop-up; the hub still scores it.
    private PXGestureManager Hub => PXGestureManager.Instance;

    private PXTapGesture Make(float dueIn = 1f)
    {
        var o = _f.W.Spawn("TapBall(Clone)");
        o.AddComponent<MeshRenderer>();
        _f.W.Spawn("Target", o).AddComponent<MeshRenderer>();
        var tap = o.AddComponent<PXTapGesture>();
        // The current clock is passed as the base time, so dueIn counts from the moment of the
        // call.
        tap.Set(new PXSubSequence.TapTiming { m_StartTime = dueIn, m_Offset = new Vector2(0.2f, 0.1f), m_CollapseTime = 0.5f }, Platform.Timing.Clock.Time);
        return tap;
    }

    /// <summary>Holds a finger that many ball sizes to the right of the marker.</summary>
    private void Press(PXTapGesture tap, float ballSizes)
    {
        // The offset is made in world units and then projected through the gesture camera, so the
        // distance in ball sizes holds whatever the screen size.
        var at = tap.Transform.Position + new Vector3(ballSizes * tap.m_BallSize, 0f, 0f);
        var s = PXGestureManager.GestureCam.WorldToScreenPoint(at);
        _f.W.Harness.Begin(0, new Vector2(s.x, s.y));
    }

    private void RunUntil(PXTapGesture tap, PXTapGesture.State state) =>
        _f.W.RunUntil(() => tap.state == state, 300, "the tap target reaches " + state);

    [Theory]
    [InlineData(1.3f, true)]
    [InlineData(1.5f, false)]
    public void ATouchCountsWithin1Point4BallSizesWhileItCollapses(float ballSizes, bool hit)
    {
        var tap = Make();
        RunUntil(tap, PXTapGesture.State.COLLAPSE);
        _f.W.Step(3);
        Press(tap, ballSizes);
        _f.W.Step();
        Assert.Equal(hit, tap.state == PXTapGesture.State.SUCCESS);
    }

    [Fact]
    public void ATouchBeforeTheCollapseIsNotJudgedAndAMissCountsOnce()
    {
        _f.WithController();
        var tap = Make();
        RunUntil(tap, PXTapGesture.State.HINT);
        Press(tap, 0f);
        _f.W.Step(5);
        Assert.Equal(PXTapGesture.State.HINT, tap.state);
        _f.W.Harness.End(0);
        _f.W.Step();

        // What one miss does to the meter from here.
        Hub.m_progression = 2000;
        // Reports a score of zero once to learn what a single miss does from 2000. The meter and
        // its tier counter are then put back, so the real miss starts from the same place.
        Hub.updateProgressionForReportedScore(0);
        var oneMiss = Hub.m_progression;
        Hub.m_progression = 2000;
        Hub.m_plusMinusAtCurrentProgressionTier = 0;
        // A streak above zero, so that its reset to zero by the miss can be seen.
        Hub.m_TapStreak = 3;
        RunUntil(tap, PXTapGesture.State.HOLD);
        Assert.Equal(0.6f, tap.HoldDuration, 4);
        // 1.2 is the 0.6 s of hold over the 0.5 s collapse time, so the scale runs on below 1: a
        // target size of 3 would end at 3 - 1.2 * 2 = 0.6.
        Assert.Equal(tap.m_TargetSize - (1.2f * (tap.m_TargetSize - 1f)), tap.HoldTargetScale(0.6f), 4);
        RunUntil(tap, PXTapGesture.State.FAIL);
        Assert.Equal((0, 1), (Hub.m_TapStreak, Hub.m_MissStreak));
        Assert.Equal(oneMiss, Hub.m_progression); // one step down, not two

        _f.W.RunUntil(() => !tap.IsAlive(), 60, "the target is removed when done");
    }
}

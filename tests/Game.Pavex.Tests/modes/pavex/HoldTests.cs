/*
 * Checks the hold gesture and the touch tracker it uses by placing simulated fingers on the screen
 * and stepping frames. Times are game times: a test picks a start two seconds ahead, creates the
 * hold for it, and uses RunTo to reach the moment of interest. ScreenOf turns world positions into
 * finger positions through the gesture camera, so a touch lands where the gesture looks for it.
 * Results are read from the hold's state and contact total and from the streaks kept by the
 * gesture manager.
 */
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.modes.pavex;

/// <summary>A hold target (with no controller, so no pop-ups)'s schedule, its cumulative contact and its reach, judged through a real finger.</summary>
public sealed class HoldTests : IDisposable
{
    private readonly ShowFixture _f = new();

    public void Dispose() => _f.Dispose();

    private GameWorld W => _f.W;

    private float Now => W.World.Time.Time;

    private PXHoldGesture NewHold(float at)
    {
        // The object has no renderer and no children, so the hold has to work without them. With a
        // timing of 0, its window opens exactly at the given game time.
        var hold = new SceneObject("HoldBall(Clone)").AddComponent<PXHoldGesture>();
        hold.Set(new PXSubSequence.HoldTiming { m_StartTime = 0f }, at);
        return hold;
    }

    private void RunTo(float time)
    {
        // Stops at the first frame that reaches the time, so it can overshoot by almost a frame,
        // and returns at once if the time has passed. The small margin keeps float rounding from
        // costing an extra frame.
        while (Now < time - 0.0001f)
        {
            W.Step();
        }
    }

    private static Vector2 ScreenOf(Vector3 world)
    {
        var p = PXGestureManager.GestureCam.WorldToScreenPoint(world);
        return new Vector2(p.x, p.y);
    }

    [Fact]
    public void TheMarkerShowsUpBeforeTheWindowAndAnUntouchedHoldIsOneMissThenGoes()
    {
        var at = Now + 2f;
        var hold = NewHold(at);
        // For a start at 10 the marker appears at 8.7 and the window runs from 10 to 11.75. The
        // times checked below lie just after these edges, so a frame of overshoot does not matter.
        Assert.Equal((at - 1.3f, at, at + 1.75f), (hold.GetBeginTime(), hold.GetStartTime(), hold.GetEndTime()), new ToleranceComparer());
        RunTo(at - 1.25f);
        Assert.Equal(PXHoldGesture.State.HINT, hold.state);
        RunTo(at + 0.02f);
        Assert.Equal(PXHoldGesture.State.GO, hold.state);
        RunTo(at + 1.8f);
        Assert.Equal(PXHoldGesture.State.FAIL, hold.state);
        var hub = PXGestureManager.Instance;
        Assert.Equal(1, hub.m_MissStreak);
        Assert.Equal(0, hub.m_TapStreak);
        // This is 0.4 seconds after the window closed; the failed hold stays in play for a moment
        // before it goes.
        RunTo(at + 2.15f);
        Assert.True(ShowFixture.Gone(hold), "gone from play");
    }

    [Fact]
    public void AFinishedHoldIsKeptAndComesBackAsAFreshCopyOfItsTemplate()
    {
        var template = new SceneObject("HoldBall");
        template.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        var ball = template.AddComponent<MeshRenderer>();
        ball.SharedMaterial = new Material(Shader.Find(ShaderRegistry.UnlitBlended)!) { Color = Color.blue };
        new SceneObject("Target").Transform.SetParent(template.Transform, false);
        new SceneObject("Timer").Transform.SetParent(template.Transform, false);
        template.AddComponent<PXHoldGesture>();
        // The template is switched off so that it takes no part in the show itself; only the
        // copies made from it do.
        template.SetActive(false);

        var runs = new List<(PXHoldGesture Hold, List<PXHoldGesture.State> States, float Contact)>();
        for (var run = 0; run < 2; run++)
        {
            var hold = PXGestureManager.MakeHold(template);
            // In the second run this is a hold that has already been played, so scale, state and
            // renderer must all have been set back.
            Assert.Equal((0.9f, PXHoldGesture.State.WAITING, true), (hold.Transform.LocalScale.x, hold.state, hold.GetComponent<MeshRenderer>()!.Enabled));
            var at = Now + 2f;
            hold.Set(new PXSubSequence.HoldTiming { m_StartTime = 0f }, at);
            Assert.Equal(Color.blue, hold.startBallColor);
            var states = new List<PXHoldGesture.State>();
            RunTo(at + 0.05f);
            var p = ScreenOf(hold.Transform.Position);
            W.Harness.Begin(0, p);
            // The finger stays down through all the phases, and the state is noted after each
            // frame. The loop ends when the hold is done or has been put by, whichever comes
            // first.
            while (hold.state is not PXHoldGesture.State.DONE && hold.SceneObject.ActiveSelf)
            {
                W.Step();
                states.Add(hold.state);
            }

            W.Harness.End(0, p);
            var contact = hold.connectTotal;
            W.RunUntil(() => !hold.SceneObject.ActiveSelf, 60, "the hold is put by");
            // Inactive but alive: the hold is kept for the next MakeHold and not destroyed, which
            // the check for the same instance below relies on.
            Assert.True(hold.IsAlive());
            runs.Add((hold, states, contact));
        }

        Assert.Same(runs[0].Hold, runs[1].Hold);
        // The same phases in the same order, each as long within a frame (the clock reads differ at a later time).
        static List<(PXHoldGesture.State State, int Frames)> Phases(List<PXHoldGesture.State> states) =>
            states.Aggregate(new List<(PXHoldGesture.State State, int Frames)>(), (l, x) =>
            {
                // Turns equal neighbours into one entry with a count: GO, GO, SUCCESS becomes (GO,
                // 2), (SUCCESS, 1).
                if (l.Count > 0 && l[^1].State == x)
                {
                    l[^1] = (x, l[^1].Frames + 1);
                }
                else
                {
                    l.Add((x, 1));
                }

                return l;
            });
        var first = Phases(runs[0].States);
        var second = Phases(runs[1].States);
        Assert.Equal(first.Select(p => p.State), second.Select(p => p.State));
        // Zip stops at the shorter list, so the comparison of the phase names above is also what
        // ensures equal lengths.
        Assert.All(first.Zip(second), p => Assert.InRange(p.Second.Frames, p.First.Frames - 1, p.First.Frames + 1));
        Assert.Equal(runs[0].Contact, runs[1].Contact, 2);
        Assert.Contains(PXHoldGesture.State.SUCCESS, runs[0].States);
        Assert.Equal((0, 2), (PXGestureManager.Instance.m_MissStreak, PXGestureManager.Instance.m_TapStreak));
    }

    [Fact]
    public void ContactAddsUpAcrossTouchesAndSucceedsPerfectOnlyPastTheHoldDuration()
    {
        var at = Now + 2f;
        var hold = NewHold(at);
        RunTo(at + 0.05f);
        var p = ScreenOf(hold.Transform.Position);
        W.Harness.Begin(0, p);
        // 18 frames give about 0.3 seconds of contact. The total is read after ten frames without
        // a finger, so it must neither grow nor drain in the gap.
        W.Step(18);
        W.Harness.End(0, p);
        W.Step(10);
        var gathered = hold.connectTotal;
        Assert.InRange(gathered, 0.28f, 0.32f);
        W.Harness.Begin(0, p);
        // Any change of state ends the loop, a failure too, which is why SUCCESS is checked next.
        // From 0.3 seconds it takes some 12 or 13 more frames to get past 0.5, and the upper limit
        // allows two frames of overshoot.
        while (hold.state == PXHoldGesture.State.GO)
        {
            W.Step();
        }

        W.Harness.End(0, p);
        Assert.Equal(PXHoldGesture.State.SUCCESS, hold.state);
        Assert.True(hold.connectTotal > 0.5f && hold.connectTotal < 0.5f + (1f / 30f));
        Assert.Equal(0, PXGestureManager.Instance.m_MissStreak);
        Assert.Equal(1, PXGestureManager.Instance.m_TapStreak);
    }

    [Theory]
    [InlineData(0.65f, true)]
    [InlineData(0.75f, false)]
    public void TheReachIsOnePointFourBallSizes(float away, bool counts)
    {
        var at = Now + 2f;
        var hold = NewHold(at);
        Assert.Equal(0.7f, hold.TouchReach, 5);
        RunTo(at + 0.05f);
        // The finger is placed to the side in world units: 0.65 lies just inside the reach of 0.7
        // and 0.75 just outside.
        W.Harness.Begin(0, ScreenOf(hold.Transform.Position + new Vector3(away, 0f, 0f)));
        W.Step(5);
        Assert.Equal(counts, hold.connectTotal > 0f);
    }

    [Fact]
    public void WithNoFingerDownTheTrackerIsNotTouchingAndMeasuresNoDistance()
    {
        var hold = NewHold(Now + 2f);
        W.Step();
        Assert.False(hold.lagTouchPoint.isTouching());
        // Infinity is beyond any reach, so a comparison with the distance fails without a finger
        // and needs no special case.
        Assert.Equal(float.PositiveInfinity, hold.lagTouchPoint.GetDistanceToTouch());
    }

    [Fact]
    public void ALaggingTouchNearAnyKeptPositionCounts()
    {
        var o = new SceneObject("Mover");
        var cam = PXGestureManager.GestureCam.Transform.Position;
        o.Transform.Position = cam + new Vector3(0f, 0f, 5f);
        var lag = o.AddComponent<LagTouchPoint>();
        W.Harness.Begin(0, ScreenOf(o.Transform.Position));
        W.Step();
        for (var i = 1; i <= 3; i++)
        {
            // The object moves 0.9 away in three frames while the finger stays. The distance is
            // still near zero because it is taken to the closest of the recent positions, not only
            // to the current one.
            o.Transform.Position = cam + new Vector3(0.3f * i, 0f, 5f);
            W.Step();
        }

        // The finger stayed where the object was three frames ago: still within a hair.
        Assert.True(lag.GetDistanceToTouch() < 0.01f);
        o.Transform.Position = cam + new Vector3(3f, 0f, 5f);
        // Five frames at the new place push the old positions out; if one were still kept, the
        // distance would remain near zero.
        W.Step(5);
        Assert.True(lag.GetDistanceToTouch() > 1f);
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f && MathF.Abs(a.Item3 - b.Item3) < 1e-4f;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash, so a
        /// constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}

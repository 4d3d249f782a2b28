/*
 * Covers one juggle ring's life and the PXRingAssist that judges touches on it, without playing a
 * level: ShowFixture supplies the world and the Pavex controller. Tests of the timeline let a ring
 * made by NewRing run with RunTo, and tests of a single phase freeze one with RingAt. Results are
 * read back from the ring, from the controller's juggle counters and from PXGestureManager, which
 * holds the ring list, the pool and the miss streak. The order of steps matters, because pooling
 * and clearing take effect on a later frame than the call that asks for them.
 */
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.modes.pavex;

/// <summary>A juggle ring's timeline and windows, and the ring master's judging of touches near it.</summary>
public sealed class RingTests : IDisposable
{
    private readonly ShowFixture _f = new();

    public RingTests()
    {
        Game = _f.WithController();
        // The constructor replaces the point curve so that the expected ratios are plain numbers.
        // This line ends at (1, 1), so a curve input above 1 still yields 1.
        Game.m_PXTweak!.m_JugglePointCurve = Linear(1f);
    }

    /// <summary>The point curve as a straight line from (0, 0) to (end, end).</summary>
    public static Curve Linear(float end) => new(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(end, end, 1f, 1f));

    public void Dispose() => _f.Dispose();

    private GameWorld W => _f.W;

    private Pavex Game { get; }

    private float Now => W.World.Time.Time;

    private static PXRingGesture NewRing(float startTime)
    {
        var ring = new SceneObject("Ring").AddComponent<PXRingGesture>();
        // The ring is placed at the centre of the gesture camera's view, 5 units deep, the same
        // spot where Master puts the ring master.
        ring.Set(startTime, PXGestureManager.GestureCam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 5f)));
        return ring;
    }

    // A ring standing in a phase with that much time gone in it, its timeline held still.
    private PXRingGesture RingAt(PXRingGesture.State state, float elapsed)
    {
        // An infinite start time is never reached, so stepping the world does not move the ring
        // out of the state set below. Dating stateStartTime back by the elapsed time lets the
        // time-based methods be read at once.
        var ring = NewRing(float.PositiveInfinity);
        ring.state = state;
        ring.stateStartTime = Now - elapsed;
        return ring;
    }

    private void RunTo(float time)
    {
        // Steps whole frames and stops at the first one within a millisecond of the target, so
        // float rounding in the summed clock does not cost an extra frame. A time already past
        // steps nothing.
        while (Now < time - 0.001f)
        {
            W.Step();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the rings made ahead for the show's combos play as one made in play
    public void APoppedRingIsKeptAndComesBackAsAFreshRingWithTheTemplatesLook(bool madeAhead)
    {
        var template = new SceneObject("JuggleRing");
        template.Transform.LocalScale = new Vector3(0.7f, 0.7f, 0.7f);
        template.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(ShaderRegistry.UnlitBlended)!) { Color = Color.yellow };
        template.AddComponent<PXRingGesture>();
        template.SetActive(false);
        var hub = PXGestureManager.Instance;
        if (madeAhead)
        {
            var combo = _f.Combo("Juggle", PXTrack.Difficulty.Easy, PXComboSequence.ComboPosture.Standing, ShowFixture.Taps("Trick", 0f, 0.5f, 1f));
            // The null entry checks that a gap in the list of combos is tolerated.
            hub.PrepareGestures([combo, null!], template, null);
            Assert.Equal(2 + 4, hub.m_Pool.RingCount);
            // Rings made ahead must not tint the material they share with the template, or the
            // rings made later would take their look from a changed colour.
            Assert.Equal(Color.yellow, template.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        }

        var timelines = new List<List<PXRingGesture.State>>();
        var rings = new List<PXRingGesture>();
        for (var round = 0; round < 2; round++)
        {
            var ring = PXGestureManager.MakeRing(template);
            // A reused ring must come back with its state, its done flag and the template's scale
            // reset, otherwise the second round would start from the popped ring's leftovers.
            Assert.Equal((0.7f, PXRingGesture.State.WAITING, false), (ring.Transform.LocalScale.x, ring.state, ring.m_bDone));
            var s = Now + 0.5f;
            ring.Set(s, Vector3.zero);
            Assert.Equal(new Color(1f, 1f, 0f, PXRingGesture.ALPHA), ring.startBallColor);
            Assert.Contains(ring, hub.GetRingList());
            var states = new List<PXRingGesture.State>();
            // The sample times, counted from the ring's start, fall in HINT, COLLAPSE_1,
            // COLLAPSE_2, WAIT and FAIL for an easy ring; the second round must give the same
            // list.
            foreach (var t in new[] { 0.2f, 0.5f, 1.2f, 1.47f, 1.6f })
            {
                RunTo(s + t);
                states.Add(ring.state);
            }

            RunTo(s + 1.8f);
            Assert.True(ring.IsAlive() && !ring.SceneObject.ActiveSelf, "kept switched off");
            Assert.DoesNotContain(ring, hub.GetRingList());
            timelines.Add(states);
            rings.Add(ring);
        }

        // Both rounds get the same object, even with six rings pooled. The pool's count is
        // unchanged by the second round, so nothing was built for it, and the two untouched rings
        // count as two shown and two missed.
        Assert.Same(rings[0], rings[1]);
        Assert.Equal(madeAhead ? 6 : 1, hub.m_Pool.RingCount);
        Assert.Equal(timelines[0], timelines[1]);
        Assert.Equal((2, 2), (Game.jugglesShown, hub.m_MissStreak));

        // The pool goes with the show's gestures.
        Pavex.DestroyGestures(false);
        // The rings are looked at only after a step, which gives the destruction a frame to take
        // effect.
        W.Step();
        Assert.False(rings[0].IsAlive());
    }

    [Theory]
    [InlineData(false)] // a flub or a drop clears the rings not judged yet
    [InlineData(true)] // an aborted combo clears its rings
    public void RingsClearedInPlayRunOutTheirFrameThenGoToThePoolAndCountAsShownTillTheNextRing(bool abort)
    {
        var hub = PXGestureManager.Instance;
        hub.PrepareGestures([], null, null);
        var rings = Enumerable.Range(0, 3).Select(_ => RingAt(PXRingGesture.State.COLLAPSE_1, 0.2f)).ToList();
        W.Step();
        if (abort)
        {
            // The bare sequence player needs nothing but its list of current gestures here;
            // keepRings sends the rings to the pool instead of destroying them.
            new PXComboSequencePlayer { m_CurrentGestures = [.. rings] }.destroyQueuedGestures(keepRings: true);
        }
        else
        {
            hub.ClearRings();
        }

        // Right after the clearing call the rings are still active and listed. They leave the list
        // and are switched off in the next step, so code running later in the same frame can still
        // meet them.
        Assert.All(rings, r => Assert.True(r.SceneObject.ActiveSelf && hub.GetRingList().Contains(r)));
        W.Step();

        // Kept where a destroyed ring would have gone, and still shown on the meter as a destroyed ring was.
        Assert.All(rings, r => Assert.True(r.IsAlive() && !r.SceneObject.ActiveSelf));
        Assert.Equal(3, hub.m_Pool.RingCount);
        Assert.Empty(hub.GetRingList());
        Assert.True(PXRingAssist.HasRingsToPlay());

        var next = PXGestureManager.MakeRing(null);
        Assert.Contains(next, rings);
        // Three pooled rings still count for HasRingsToPlay until a new ring is set. This one
        // starts five seconds ahead, so it does not count itself and the answer turns false.
        next.Set(Now + 5f, Vector3.zero);
        Assert.False(PXRingAssist.HasRingsToPlay());
    }

    [Fact]
    public void AnEasyRingHintsCollapsesHitsWaitsAndThenFailsWithOneMiss()
    {
        var s = Now + 0.5f;
        var ring = NewRing(s);
        var states = new List<(float At, PXRingGesture.State State)>();
        foreach (var t in new[] { 0.2f, 0.5f, 1.2f, 1.47f, 1.6f })
        {
            RunTo(s + t);
            states.Add((t, ring.state));
        }

        Assert.Equal(
            [(0.2f, PXRingGesture.State.HINT), (0.5f, PXRingGesture.State.COLLAPSE_1), (1.2f, PXRingGesture.State.COLLAPSE_2), (1.47f, PXRingGesture.State.WAIT), (1.6f, PXRingGesture.State.FAIL)],
            states);
        var hub = PXGestureManager.Instance;
        // The miss is booked on entering FAIL, before the ring has gone. The second look at
        // jugglesShown, after it has popped, makes sure that leaving does not count it again.
        Assert.Equal((1, 1, 0), (hub.m_MissStreak, Game.jugglesShown, Game.jugglesHit));
        RunTo(s + 1.8f);
        Assert.True(ShowFixture.Gone(ring));
        Assert.Equal(1, Game.jugglesShown);
    }

    /// <summary>
    /// In both collapse states the hit lies one second after stateStartTime. The rows fit a curve
    /// input of (0.4 - time left) / 0.3: 0.3 s before the hit gives 0.1 / 0.3 = 1/3, and 0.45 s
    /// before gives a negative input and no points. At the hit it is 4/3, which the curve ending at
    /// 1 cuts to 1.
    /// </summary>
    [Theory]
    [InlineData(PXRingGesture.State.COLLAPSE_1, 0.55f, true, 0f)] // 0.45 s before the hit: touchable, but no points yet
    [InlineData(PXRingGesture.State.COLLAPSE_2, 0.7f, true, 1f / 3f)] // 0.3 s before the hit
    [InlineData(PXRingGesture.State.COLLAPSE_2, 0.9999f, true, 1f)] // at the hit, clamped by the default curve
    [InlineData(PXRingGesture.State.WAIT, 0.1f, true, 1f)]
    [InlineData(PXRingGesture.State.HINT, 0.1f, false, 0f)]
    [InlineData(PXRingGesture.State.COLLAPSE_1, 0.3f, false, 0f)] // 0.7 s before the hit: beyond the false-hit window
    public void TheTouchWindowAndThePointRatioFollowTheTimeToTheHit(PXRingGesture.State state, float elapsed, bool touchable, float ratio)
    {
        var ring = RingAt(state, elapsed);
        Assert.Equal(touchable, ring.CanTouch());
        Assert.Equal(ratio, ring.GetPointRatio(), 3);
    }

    [Fact]
    public void AtTheHitTheCurveInputIsFourThirdsAndTheMeterSizeShrinksToItsFloor()
    {
        // A curve that runs on to 2 lets the raw input through, so the 4/3 that the default curve
        // hides becomes visible.
        Game.m_PXTweak!.m_JugglePointCurve = Linear(2f);
        Assert.Equal(4f / 3f, RingAt(PXRingGesture.State.COLLAPSE_2, 1f).GetPointRatio(), 3);

        Assert.Equal(2f, RingAt(PXRingGesture.State.HINT, 0.1f).GetSize());
        var collapsing = RingAt(PXRingGesture.State.COLLAPSE_2, 0.5f);
        Assert.Equal(1.25f, collapsing.GetSize(), 3);
        var atHit = RingAt(PXRingGesture.State.COLLAPSE_2, 1f);
        // The result is dropped on purpose: the size is worked out once at the hit, while the ring
        // still collapses, before the state is switched to WAIT and read again.
        atHit.GetSize();
        atHit.state = PXRingGesture.State.WAIT;
        Assert.Equal(0.7f, atHit.GetSize(), 3);
        Assert.Equal(0.7f, RingAt(PXRingGesture.State.FAIL, 0f).GetSize());
        Assert.Equal(0f, RingAt(PXRingGesture.State.WAITING, 0f).GetSize());
    }

    // ---- the ring master ------------------------------------------------------------------------

    private PXRingAssist Master()
    {
        var master = new SceneObject("RingMaster").AddComponent<PXRingAssist>();
        master.Transform.Position = PXGestureManager.GestureCam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 5f));
        // One step lets the new component start before a test touches it.
        W.Step();
        return master;
    }

    [Fact]
    public void AFalseHitIsOneMissAndTheFailedRingReportsNoSecondOne()
    {
        var master = Master();
        var hub = PXGestureManager.Instance;
        hub.m_progression = 2000;
        // A start 0.9 s ago lies between the easy ring's samples at 0.5 s (COLLAPSE_1) and 1.2 s
        // (COLLAPSE_2), so a single step brings the ring into COLLAPSE_1, where it can be touched
        // too early.
        var s = Now - 0.9f;
        var ring = NewRing(s);
        W.Step();
        Assert.Equal(PXRingGesture.State.COLLAPSE_1, ring.state);

        ShowFixture.Touch(W, master, 0.1f);
        Assert.Equal((PXRingGesture.State.FAIL, PXRingAssist.State.FalseHit), (ring.state, master.state));
        W.RunUntil(() => ShowFixture.Gone(ring), 120, "the failed ring has popped");

        // The counters are read only after the failed ring has run out, since its own FAIL phase
        // is the other place where a miss could be reported. One miss, one ring shown, none hit
        // and a progression down by 200 show that it was booked once.
        Assert.Equal((1, 1, 0, 1800), (hub.m_MissStreak, Game.jugglesShown, Game.jugglesHit, hub.m_progression));
        W.Step(30);
        Assert.Equal(PXRingAssist.State.Neutral, master.state);
    }

    [Fact]
    public void ATouchWhenNoRingIsTouchableChangesNothing()
    {
        var master = Master();
        var ring = RingAt(PXRingGesture.State.HINT, 0.1f);
        ShowFixture.Touch(W, master, 0f);
        Assert.Equal((PXRingGesture.State.HINT, PXRingAssist.State.Neutral, 0, 0), (ring.state, master.state, Game.jugglesShown, PXGestureManager.Instance.m_MissStreak));
    }

    [Fact]
    public void FourMeterVisualsShowFourOfSixRingsAndAFreedSlotTakesTheNextUnshownRing()
    {
        var master = new SceneObject("RingMaster").AddComponent<PXRingAssist>();
        // The number of visuals sets how many rings the master can show at a time, here four for
        // six rings.
        master.m_Rings = Enumerable.Range(0, 4).Select(i => W.Spawn("Meter" + i, master.SceneObject)).ToArray()!;
        var rings = Enumerable.Range(0, 6).Select(_ => RingAt(PXRingGesture.State.COLLAPSE_1, 0.2f)).ToList();
        W.Step(2);
        Assert.Equal(rings.Take(4), master.m_ActiveRingList!);

        // Ending the second ring frees one slot. The fifth ring moves in, and the sixth must go on
        // waiting because no other slot is open.
        rings[1].state = PXRingGesture.State.DONE;
        W.Step();
        Assert.Contains(rings[4], master.m_ActiveRingList!);
        Assert.DoesNotContain(rings[5], master.m_ActiveRingList!);
        Assert.All(master.m_Rings, o => Assert.True(o!.Transform.LocalScale.x > 1f));
    }
}

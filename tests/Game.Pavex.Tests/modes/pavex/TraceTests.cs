/*
 * Checks traces from the bare spline maths up to a finger judged by the hub. The early tests build
 * a SplineData with Shape and call it, or a gesture or renderer, directly. The later ones set a
 * PXCurveGesture to a start time, step the world until its renderer reaches ACTION or
 * WAIT_FOR_INPUT, and mostly steer a simulated finger with ScreenOf. Those need the foot figure
 * and the catalogue's target template in place before the world steps. Results are read from the
 * renderer and from the miss and tap streaks on PXGestureManager, which carry over from one trace
 * to the next within a test.
 */
using Platform.Maths;
using Platform.Scene;
using Platform.Timing;

namespace Game.Tests.modes.pavex;

/// <summary>The spline's curve and polyline, the ribbon's mesh, and traces judged through a real finger on their target.</summary>
public sealed class TraceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own
    /// fixture and Dispose ends it afterwards.
    /// </summary>
    private readonly ShowFixture _f = new();

    public void Dispose() => _f.Dispose();

    private GameWorld W => _f.W;

    /// <summary>
    /// Read afresh on each use: a start such as Now + 3 is fixed at the moment of the call, while
    /// Now itself moves on as the world steps.
    /// </summary>
    private float Now => W.World.Time.Time;

    /// <summary>
    /// Sets the control points only. The polyline, its lengths and the ribbon come from
    /// EnsureBuilt, or a test assigns m_Segments by hand.
    /// </summary>
    private SplineData Shape(params Vector3[] points) => new(W.World, "Shape") { m_ControlPoints = [.. points] };

    [Fact]
    public void TwoPointsGiveTheMidpointHalfwayAndATangentOfHalfTheChordAtTheStart()
    {
        var a = new Vector3(-5000f, 0f, 0f);
        var b = new Vector3(-4999f, 1f, 0f);
        var s = Shape(a, b);
        Assert.Equal(a, s.GetHermiteAtTime(0f));
        // Near x = -5000 neighbouring floats lie about 0.0005 apart, so a sampled position is
        // allowed 0.001. The tangent below is a small vector, here (0.5, 0.5, 0), and can be held
        // to 0.0001.
        Assert.True((s.GetHermiteAtTime(0.5f) - ((a + b) / 2f)).magnitude < 1e-3f);
        Assert.True((s.GetHermiteTangentAtTime(0f) - (0.5f * (b - a))).magnitude < 1e-4f);
        Assert.True((s.GetHermiteAtTime(1f) - b).magnitude < 1e-3f);
        Assert.Equal(2.5f, s.GetSetupTime());

        var four = Shape(Vector3.zero, Vector3.right, Vector3.up, Vector3.one);
        // Four points make three segments, so 0.5 lies 0.5 * 3 = 1.5 segments along: halfway
        // through the middle one, which is reported as index 2 with 0.5 left over.
        four.FindSegmentTime(0.5f, out var index, out var u);
        Assert.Equal(2, index);
        Assert.Equal(0.5f, u, 4);
    }

    [Fact]
    public void TheClosestPointAndParameterOnThePolylineTakeTheEarlierSegmentOnATie()
    {
        var s = Shape();
        s.m_Segments = [Vector3.zero, Vector3.right, new Vector3(2f, 0f, 0f)];
        // The polyline is 2 long. (1.5, 1, 0) drops straight onto x = 1.5, and 1.5 / 2 = 0.75. (1,
        // 1, 0) is equally near both segments, at the corner they share, and 1 / 2 = 0.5.
        Assert.Equal(new Vector3(1.5f, 0f, 0f), s.closestPointOnSpline(new Vector3(1.5f, 1f, 0f)));
        Assert.Equal(0.75f, s.closestTOnSpline(new Vector3(1.5f, 1f, 0f)), 5);
        Assert.Equal(0.5f, s.closestTOnSpline(new Vector3(1f, 1f, 0f)), 5);
        // A single point has no segment to project onto, so the answer is that point at parameter
        // 0.
        s.m_Segments = [Vector3.zero];
        Assert.Equal((Vector3.zero, 0f), (s.closestPointOnSpline(Vector3.one), s.closestTOnSpline(Vector3.one)));
    }

    [Fact]
    public void AShapeShippedWithoutAPolylineIsSampledAroundItsCentreWithARibbonRunningZeroToOne()
    {
        var s = Shape(new Vector3(-5001f, 0f, 0f), new Vector3(-5000f, 1f, 0f), new Vector3(-4999f, 0f, 0f));
        Assert.True(s.EnsureBuilt());
        var seg = s.m_Segments!;
        Assert.Equal(50, seg.Count);
        Assert.Equal(0f, s.m_SegmentsLength![0]);
        Assert.Equal(s.m_TotalSegmentsLength, s.m_SegmentsLength[^1]);
        // Samples are stored relative to the mean of the control points. The mean here is (-5000,
        // 1/3, 0), so the first point (-5001, 0, 0) becomes (-1, -1/3, 0). A caller that needs a
        // world position must add the object's own position.
        Assert.True((seg[0] - new Vector3(-1f, -1f / 3f, 0f)).magnitude < 1e-3f);

        var ribbon = s.m_ArrowMesh!;
        // Each of the 50 samples gives two vertices, one on either edge, and each of the 49 gaps
        // between them gives two triangles, or six indices.
        Assert.Equal(100, ribbon.VertexCount);
        Assert.Equal(49 * 6, ribbon.Triangles.Length);
        Assert.Equal((0f, 1f), (ribbon.Uv[0].y, ribbon.Uv[^1].y));
        Assert.Equal(2f * s.m_HalfWidth, (ribbon.Vertices[1] - ribbon.Vertices[0]).magnitude, 4);

        // Two equal points span no length, so there is nothing to build and the call answers
        // false.
        Assert.False(Shape(Vector3.one, Vector3.one).EnsureBuilt());
    }

    /// <summary>
    /// The setup of 2.5 s shrinks with speed: at speed 1 the object is made at 10 - 2.5 = 7.5, at
    /// speed 2 at 10 - 1.25 = 8.75. The start stays at 10 in both cases, and the run itself lasts 1
    /// / speed.
    /// </summary>
    [Theory]
    [InlineData(1f, 7.5f)]
    [InlineData(2f, 8.75f)]
    public void TheTraceObjectIsMadeTheSetupAheadAtItsSpeedAndItsTargetSetsOffOnTime(float speed, float made)
    {
        var g = new SceneObject("Trace").AddComponent<PXCurveGesture>();
        g.Set(new PXSubSequence.GestureTiming { m_Speed = speed, m_Gesture = Shape(new Vector3(-5000f, 0f, 0f), new Vector3(-4999f, 1f, 0f)) }, 10f);
        Assert.Equal((made, 10f, 10f + (1f / speed)), (g.GetBeginTime(), g.GetStartTime(), g.GetEndTime()));
    }

    [Fact]
    public void ALeadingFingerPullsTheTargetAtMostAMaximumAdvanceAFrame()
    {
        var r = new SceneObject("Stuff").AddComponent<SplineRenderer>();
        r.m_ActionDuration = 1f;
        // The target's place is the time since stateTime divided by the action's duration, so
        // moving stateTime back moves the target on. No frame is stepped here, so Now stays the
        // same through all the calls.
        r.stateTime = Now - 0.2f;
        // With the finger at 0.8 the target goes from 0.2 to 0.5, a capped advance of 0.3, then by
        // only 0.25 to 0.75. The third call refuses, although the finger is still 0.05 ahead.
        Assert.True(r.AdvanceTo(0.8f));
        Assert.Equal(Now - 0.5f, r.stateTime, 4);
        Assert.True(r.AdvanceTo(0.8f));
        Assert.Equal(Now - 0.75f, r.stateTime, 4);
        Assert.False(r.AdvanceTo(0.8f));
        r.m_TargetScale = 1f;
        Assert.Equal(0.465f, r.Reach, 4);
    }

    /// <summary>
    /// Sets up a gesture that starts 3 s from now, which leaves room for the 2.5 s setup. Set does
    /// not create the renderer, so callers step the world until m_SplineRenderer is alive before
    /// they use it.
    /// </summary>
    private PXCurveGesture Trace(bool launch = false)
    {
        _f.WithFootFigure();
        var target = new SceneObject("ThumbTarget");
        target.SetActive(false);
        _f.Catalogue.m_ThumbTargetTemplate = target;
        var g = new SceneObject("Trace").AddComponent<PXCurveGesture>();
        g.Set(new PXSubSequence.GestureTiming { m_Gesture = Shape(new Vector3(-5000.5f, 0f, 0f), new Vector3(-4999.5f, 0.5f, 0f)) }, Now + 3f);
        g.SetLaunchGesture(launch);
        return g;
    }

    /// <summary>
    /// Runs the same shape twice through MakeTrace. The second run must get the same gesture and
    /// renderer objects back and still go through the same states, frame by frame, to the same
    /// score, so anything left over from the first run shows up as a difference.
    /// </summary>
    [Fact]
    public void AJudgedTraceIsKeptAndRunsAgainForItsShapeAsAFreshOneWould()
    {
        _f.WithFootFigure();
        var target = new SceneObject("ThumbTarget");
        target.SetActive(false);
        _f.Catalogue.m_ThumbTargetTemplate = target;
        var shape = Shape(new Vector3(-5000.5f, 0f, 0f), new Vector3(-4999.5f, 0.5f, 0f));
        var hub = PXGestureManager.Instance;
        var runs = new List<(PXCurveGesture Gesture, SplineRenderer Renderer, List<SplineRenderer.TraceState> States, float Score)>();
        for (var run = 0; run < 2; run++)
        {
            var timing = new PXSubSequence.GestureTiming { m_Gesture = shape, m_Points = 200 };
            var g = PXGestureManager.MakeTrace(timing);
            g.Set(timing, Now + 1f);
            Assert.Null(g.m_SplineRenderer);
            var states = new List<SplineRenderer.TraceState>();
            W.RunUntil(() => g.m_SplineRenderer.IsAlive() && g.m_SplineRenderer.m_TraceState == SplineRenderer.TraceState.ACTION, 60 * 5, "the trace runs");
            var r = g.m_SplineRenderer!;
            // The finger goes down on the target and is moved to it again after each step, so it
            // trails the target by one frame throughout.
            W.Harness.Begin(0, ScreenOf(r.getTargetPos()));
            while (!r.isDone())
            {
                W.Step();
                states.Add(r.m_TraceState);
                W.Harness.Move(0, ScreenOf(r.getTargetPos()));
            }

            // The score is read before the finger lifts and the gesture goes, because the same
            // renderer serves the next run.
            var score = r.getScore();
            W.Harness.End(0);
            W.RunUntil(() => ShowFixture.Gone(g), 60, "the trace is judged and goes");
            // Gone here means out of play, not destroyed: both objects stay alive for reuse, but
            // the hub's list must no longer hold the gesture.
            Assert.True(g.IsAlive() && r.IsAlive(), "kept with its trace object");
            Assert.DoesNotContain(g, hub.m_GestureList);
            runs.Add((g, r, states, score));
        }

        Assert.Same(runs[0].Gesture, runs[1].Gesture);
        Assert.Same(runs[0].Renderer, runs[1].Renderer);
        Assert.Equal(runs[0].States, runs[1].States);
        Assert.Equal(runs[0].Score, runs[1].Score, 3);
        Assert.True(runs[0].Score > 100f);
        Assert.Equal((0, 2), (hub.m_MissStreak, hub.m_TapStreak));

        // Another shape makes a trace of its own.
        var other = PXGestureManager.MakeTrace(new PXSubSequence.GestureTiming { m_Gesture = Shape(Vector3.zero, Vector3.one) });
        Assert.NotSame(runs[0].Gesture, other);
    }

    [Fact]
    public void ATraceMadeAheadForTheShowRunsAndScoresAsAFreshOne()
    {
        _f.WithFootFigure();
        var target = new SceneObject("ThumbTarget");
        target.SetActive(false);
        _f.Catalogue.m_ThumbTargetTemplate = target;
        // The two shapes have equal points but are separate objects. Only the second is in the
        // combo given to PrepareGestures, so the counts of 0 and 2 show that prepared traces are
        // held per shape object, not per set of coordinates.
        var fresh = Shape(new Vector3(-5000.5f, 0f, 0f), new Vector3(-4999.5f, 0.5f, 0f));
        var ahead = Shape(new Vector3(-5000.5f, 0f, 0f), new Vector3(-4999.5f, 0.5f, 0f));
        var hub = PXGestureManager.Instance;
        var combo = _f.Combo("Traces", PXTrack.Difficulty.Easy, PXComboSequence.ComboPosture.Standing,
            new PXComboSequence.AnimationDetails { Name = "Trick", m_GestureTiming = [new PXSubSequence.GestureTiming { m_Gesture = ahead }] });
        hub.PrepareGestures([combo], null, null, target);
        Assert.Equal((0, 2), (hub.m_Pool.TraceCount(fresh), hub.m_Pool.TraceCount(ahead)));

        var runs = new List<(List<SplineRenderer.TraceState> States, float Score)>();
        foreach (var shape in new[] { fresh, ahead })
        {
            var timing = new PXSubSequence.GestureTiming { m_Gesture = shape, m_Points = 200 };
            var g = PXGestureManager.MakeTrace(timing);
            g.Set(timing, Now + 1f);
            var states = new List<SplineRenderer.TraceState>();
            W.RunUntil(() => g.m_SplineRenderer.IsAlive() && g.m_SplineRenderer.m_TraceState == SplineRenderer.TraceState.ACTION, 60 * 5, "the trace runs");
            var r = g.m_SplineRenderer!;
            // A prepared trace must carry the shape it was asked for, otherwise equal scores would
            // prove nothing about it.
            Assert.Same(shape, r.m_Data);
            W.Harness.Begin(0, ScreenOf(r.getTargetPos()));
            while (!r.isDone())
            {
                W.Step();
                states.Add(r.m_TraceState);
                W.Harness.Move(0, ScreenOf(r.getTargetPos()));
            }

            runs.Add((states, r.getScore()));
            W.Harness.End(0);
            W.RunUntil(() => ShowFixture.Gone(g), 60, "the trace is judged and goes");
        }

        Assert.Equal(runs[0].States, runs[1].States);
        Assert.Equal(runs[0].Score, runs[1].Score, 3);
        Assert.True(runs[1].Score > 100f);
        Assert.Equal((0, 2), (hub.m_MissStreak, hub.m_TapStreak));
    }

    [Fact]
    public void ATracedRibbonIsDrawnOnlyBetweenItsTwoFractions()
    {
        var g = Trace();
        W.RunUntil(() => g.m_SplineRenderer.IsAlive() && g.m_SplineRenderer.m_TraceState == SplineRenderer.TraceState.ACTION, 60 * 5, "the trace runs");
        var r = g.m_SplineRenderer!;
        var ribbon = r.GetComponent<Platform.Rendering.MeshRenderer>()!;
        // The two offsets are the fractions where the visible part begins and ends. They are set
        // by hand after the last step, so updateArrow has to be called to bring the ribbon into
        // line with them.
        r.loseOffset = 0.3f;
        r.endOffset = 0.7f;
        r.updateArrow();

        var renderer = new Platform.Rendering.SoftwareRenderer();
        var frame = renderer.Render(W.World);
        var with = frame.GetPixels32();
        var folder = Environment.GetEnvironmentVariable("PAVEX_SHOTS");
        if (!string.IsNullOrEmpty(folder))
        {
            new Platform.Hosting.FrameShots(folder).Write(frame, "trace_ribbon_clipped");
        }

        // The same scene is drawn again without the ribbon and no step in between, so a pixel that
        // differs between the two frames is one the ribbon covered.
        ribbon.Enabled = false;
        var without = renderer.Render(W.World).GetPixels32();
        ribbon.Enabled = true;

        bool Drawn(float fraction)
        {
            // PointAtFraction is relative to the shape's centre, hence the added position. Screen
            // y and the rows of the frame both count from the bottom, so no flip is needed.
            var p = PXGestureManager.GestureCam.WorldToScreenPoint(r.m_Data!.PointAtFraction(fraction, out _) + r.Transform.Position);
            var i = ((int)p.y * W.Device.ScreenWidth) + (int)p.x;
            return !with[i].Equals(without[i]);
        }

        // The samples keep at least 0.05 away from the cuts at 0.3 and 0.7, so rounding to a pixel
        // at an edge cannot change the answer.
        Assert.Equal([false, false, true, true, true, false, false], new[] { 0.1f, 0.25f, 0.35f, 0.5f, 0.65f, 0.75f, 0.9f }.Select(Drawn));
    }

    /// <summary>
    /// Converts through the gesture camera and drops the depth, which gives the pixel position the
    /// harness takes for a finger.
    /// </summary>
    private static Vector2 ScreenOf(Vector3 world)
    {
        var p = PXGestureManager.GestureCam.WorldToScreenPoint(world);
        return new Vector2(p.x, p.y);
    }

    [Fact]
    public void AFingerThatFollowsTheTargetScoresAndOneThatLeavesEarlyIsOneMiss()
    {
        var g = Trace();
        W.RunUntil(() => g.m_SplineRenderer.IsAlive() && g.m_SplineRenderer.m_TraceState == SplineRenderer.TraceState.ACTION, 60 * 5, "the trace runs");
        var r = g.m_SplineRenderer!;
        W.Harness.Begin(0, ScreenOf(r.getTargetPos()));
        // Eighteen frames end well before the trace does, so lifting the finger here counts as
        // leaving early.
        for (var i = 0; i < 18; i++)
        {
            W.Step();
            W.Harness.Move(0, ScreenOf(r.getTargetPos()));
        }

        W.Harness.End(0);
        W.RunUntil(() => ShowFixture.Gone(g), 120, "the trace is judged and goes");
        var hub = PXGestureManager.Instance;
        Assert.Equal((1, 0), (hub.m_MissStreak, hub.m_TapStreak));

        // The hub still holds the miss from the first trace. Completing this one must clear the
        // miss streak as well as start the tap streak, so (1, 0) becomes (0, 1).
        var second = Trace();
        W.RunUntil(() => second.m_SplineRenderer.IsAlive() && second.m_SplineRenderer.m_TraceState == SplineRenderer.TraceState.ACTION, 60 * 5, "the second trace runs");
        var r2 = second.m_SplineRenderer!;
        W.Harness.Begin(0, ScreenOf(r2.getTargetPos()));
        while (r2.IsAlive() && !r2.isDone())
        {
            W.Step();
            W.Harness.Move(0, ScreenOf(r2.getTargetPos()));
        }

        W.Harness.End(0);
        W.Step(2);
        Assert.True(ShowFixture.Gone(second));
        Assert.Equal((0, 1), (hub.m_MissStreak, hub.m_TapStreak));
    }

    [Fact]
    public void AnUntouchedLaunchTraceRunsBulletTimeThenRestoresTheScaleAndFailsTheCombo()
    {
        var g = Trace(launch: true);
        W.RunUntil(() => g.m_SplineRenderer.IsAlive() && g.m_SplineRenderer.m_TraceState == SplineRenderer.TraceState.WAIT_FOR_INPUT, 60 * 5, "bullet time starts");
        // The slowed scale is read one frame after the waiting state is entered.
        W.Step();
        Assert.Equal(0.05f, Clock.TimeScale, 4);
        W.RunUntil(() => ShowFixture.Gone(g), 60 * 3, "the trace fails and goes");
        Assert.Equal(1f, Clock.TimeScale);
        // The single ordinary miss in the test above leaves a streak of 1, while one untouched
        // launch trace has to leave at least 2.
        Assert.True(PXGestureManager.Instance.m_MissStreak >= 2);
    }
}

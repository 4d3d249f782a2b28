/*
 * Runs one trace of a combo, from its place in the schedule to its score. PXCurveGesture waits in
 * OnUpdate for its begin time, then Begin finds or makes the trace object, copies the timings to
 * its SplineRenderer and switches it on. There the RunGesture routine steps through the phases
 * while OnLateUpdate places the target, tests the finger and sets the materials; the two sides
 * meet in m_TraceState, stateTime and the offsets. When the renderer reports DONE, Judge scores
 * the run and the gesture is either kept for reuse or destroyed. Setup has to come before the
 * begin time, and the renderer's values have to be in place before its object is enabled.
 */
using System.Collections;
using Platform.Maths;
using Platform.Particles;
using Platform.Rendering;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// A trace: at its time it makes the shape's trace object, hands the renderer the phase lengths at its
/// speed, and when the renderer is done turns the time on target into a success or a miss.
/// </summary>
public class PXCurveGesture : PXGesturePlayer
{
    /// <summary>
    /// Null when the timing has no living shape. The trace then has no lead, counts one second
    /// divided by its speed as its action time, and runs on a newly made shape in Begin.
    /// </summary>
    public SplineData? m_Instance;
    /// <summary>
    /// The clock time from which the timing's own times are counted; the combo player passes the
    /// start of the animation the trace belongs to.
    /// </summary>
    public float m_InitTime;
    public Vector2 m_Offset;
    public float m_Speed = 1f;
    public int m_Points = 100;
    public bool m_Telegraphed;
    public bool m_ChargesStars;
    /// <summary>
    /// Holds a request made before the trace object exists. Begin hands it to the renderer and
    /// clears it.
    /// </summary>
    public bool m_WaitUntilTouch;
    public bool m_UseAsLaunchGesture;
    /// <summary>
    /// The due time relative to m_InitTime, kept apart from m_StartTime, which is earlier by the
    /// lead.
    /// </summary>
    public float m_TimingStart;
    public SceneObject? m_SplineStuff;
    public SplineRenderer? m_SplineRenderer;

    // The trace object of the last run, kept switched off with the gesture for the next run of the same shape.
    private SplineRenderer? m_KeptSpline;
    /// <summary>
    /// The frame in which OnUpdate does nothing; -1 matches no frame.
    /// </summary>
    private int m_HeldFrame = -1;

    public void Setup(PXSubSequence.GestureTiming timing, float baseTime) => Set(timing, baseTime);

    public void Set(PXSubSequence.GestureTiming timing, float startTime)
    {
        ArgumentNullException.ThrowIfNull(timing);
        m_InitTime = startTime;
        m_Instance = timing.m_Gesture.IsAlive() ? timing.m_Gesture : null;
        m_Speed = timing.m_Speed > 0f ? timing.m_Speed : 1f;
        m_TimingStart = timing.m_StartTime;
        // The lead stretches as the speed drops, just as GestureTiming.GetSetupTime works it out
        // for the combo. With a due time of 2, a shape setup of 1.5 and speed 0.5 the lead is 3,
        // so m_StartTime is -1: the trace begins one second before m_InitTime and is due two
        // seconds after it.
        m_StartTime = timing.m_StartTime - (SetupTime / m_Speed);
        m_Offset = timing.m_Offset;
        m_Points = timing.m_Points;
        m_Telegraphed = timing.m_Telegraph;
        m_ChargesStars = timing.m_ChargesStars;
        Register();
    }

    private float SetupTime => m_Instance.IsAlive() ? m_Instance.GetSetupTime() : 0f;

    private float ActionTime => (m_Instance.IsAlive() ? m_Instance.m_ActionDuration : 1f) / m_Speed;

    public void WaitUntilTouched() => WaitUntilTouch();

    public void WaitUntilTouch()
    {
        m_WaitUntilTouch = true;
        if (m_SplineRenderer.IsAlive())
        {
            m_SplineRenderer.WaitUntilTouch();
        }
    }

    public void SetLaunchGesture(bool launch)
    {
        // False is ignored: it doesn't take back an earlier request.
        if (launch)
        {
            UseAsLaunchGesture();
        }
    }

    public void UseAsLaunchGesture()
    {
        // With a living renderer the request goes straight through and nothing is left for Begin;
        // otherwise it is stored until Begin makes or wakes one.
        if (m_SplineRenderer.IsAlive())
        {
            m_SplineRenderer.UseAsLaunchGesture();
            m_UseAsLaunchGesture = false;
        }
        else
        {
            m_UseAsLaunchGesture = true;
        }
    }

    /// <summary>
    /// Until the renderer exists the stored request answers, so a trace counts as waiting from the
    /// moment it was asked to, not from when it appears.
    /// </summary>
    public override bool WaitingForTouch() => m_SplineRenderer.IsAlive() ? m_SplineRenderer.WaitingForTouch() : m_WaitUntilTouch;

    // Timed from the timing's own start, as holds and taps are, so marks and telegraph lines line up.
    public override float GetBeginTime() => m_InitTime + m_StartTime;

    /// <summary>
    /// The due time, not the moment the trace appears: with m_InitTime 10, a due time of 2 and a
    /// lead of 3, GetBeginTime gives 9 and this gives 12. The combo player compares these to find
    /// the first and last gesture of an animation.
    /// </summary>
    public override float GetStartTime() => m_InitTime + m_TimingStart;

    public override float GetEndTime() => GetStartTime() + ActionTime;

    /// <summary>From the renderer; before the trace object exists, where it will be.</summary>
    public override Vector3 GetStartPosition() => m_SplineRenderer.IsAlive() ? m_SplineRenderer.GetStartPosition() : Planned(true);

    public override Vector3 GetEndPosition() => m_SplineRenderer.IsAlive() ? m_SplineRenderer.GetEndPosition() : Planned(false);

    /// <summary>
    /// A trace that has not begun is not done, even though it has no renderer yet. One that has
    /// begun and lost its renderer is, so a combo does not wait on it.
    /// </summary>
    public override bool isDone() => m_bStarted && (!m_SplineRenderer.IsAlive() || m_SplineRenderer.isDone());

    public override bool ShouldBeTelegraphed() => m_Telegraphed;

    protected override void OnUpdate()
    {
        if (m_HeldFrame == Clock.FrameCount)
        {
            return;
        }

        var now = Clock.Time;
        if (!m_bStarted)
        {
            if (now >= m_InitTime + m_StartTime)
            {
                Begin(now);
            }

            return;
        }

        // The trace object went away during the run, so there is nothing left to judge and the
        // gesture goes too, without a score or a miss.
        if (!m_SplineStuff.IsAlive())
        {
            Destroy(SceneObject);
            return;
        }

        if (m_SplineRenderer.IsAlive() && m_SplineRenderer.isDone())
        {
            // Judged before it is offered for keeping, because OnKept puts the renderer's points
            // and counted time back to their starting values.
            Judge();
            if (!PXGestureManager.KeepTrace(this))
            {
                Destroy(m_SplineStuff);
                Destroy(SceneObject);
            }
        }
    }

    /// <summary>The shape a kept trace runs again, or null when it cannot be kept (no shape, or its trace object is gone).</summary>
    public SplineData? KeptShape => m_Instance.IsAlive() && m_SplineRenderer.IsAlive() && ReferenceEquals(m_SplineRenderer.m_Data, m_Instance) ? m_Instance : null;

    /// <summary>Kept for reuse: its trace object switched off and put by, the gesture back to how a fresh one starts.</summary>
    internal void OnKept()
    {
        // Needs a living renderer, which a non-null KeptShape guarantees.
        var r = m_SplineRenderer!;
        // Clears the renderer's routine flag, so that switching the object on in the next Begin
        // plays the phases again.
        r.OnKept();
        r.SceneObject.SetActive(false);
        m_KeptSpline = r;
        // From here the trace object is held by m_KeptSpline alone. Begin takes it back or
        // OnDestroy destroys it.
        m_SplineRenderer = null;
        m_SplineStuff = null;
        ResetGesture();
        m_InitTime = 0f;
        m_Offset = Vector2.zero;
        m_Speed = 1f;
        m_Points = 100;
        m_Telegraphed = false;
        m_ChargesStars = false;
        m_WaitUntilTouch = false;
        m_UseAsLaunchGesture = false;
        m_TimingStart = 0f;
    }

    /// <summary>Taken from the pool: like a fresh copy, it sits out the rest of a frame it was made in.</summary>
    internal void OnTaken() => m_HeldFrame = PXGesturePool.HeldFrame();

    /// <summary>
    /// A trace of the shape made ahead for the pool, its trace object built as its first run would build it
    /// (ribbon, target from the template with its touch point, head), so that run makes nothing.
    /// </summary>
    internal static PXCurveGesture Prepared(SplineData shape, SceneObject? targetTemplate)
    {
        ArgumentNullException.ThrowIfNull(shape);
        var trace = new SceneObject(shape.Name).AddComponent<PXCurveGesture>();
        // The shape, trace object and renderer are set as they stand after a run, which is the
        // state KeptShape and OnKept work from. The trace object stays switched off, so its
        // routine does not start.
        trace.m_Instance = shape;
        var stuff = shape.CreateSplineInstance(shape.Name, false);
        var r = stuff.GetComponent<SplineRenderer>()!;
        r.Prepare(targetTemplate);
        stuff.Transform.SetParent(trace.Transform, true);
        trace.m_SplineStuff = stuff;
        trace.m_SplineRenderer = r;
        return trace;
    }

    private void Begin(float now)
    {
        // How far past the planned begin this frame falls. It reaches the renderer as a negative
        // offset, so the phases keep to the plan: planned for 10.00 and begun at 10.03, the offset
        // is -0.03 and the first phase is timed from 10.00.
        var lateness = now - (m_InitTime + m_StartTime);
        _ = PXGestureManager.GestureCam;
        var shape = m_Instance.IsAlive() ? m_Instance : new SplineData(World, "Trace");
        var kept = m_KeptSpline;
        // The kept object leaves this field whichever way the test below goes: it becomes
        // m_SplineStuff or it is destroyed.
        m_KeptSpline = null;
        if (kept.IsAlive() && ReferenceEquals(kept.m_Data, shape))
        {
            // Where a fresh one is made: at the shape's centre, switched off until it is placed.
            m_SplineStuff = kept.SceneObject;
            // Set afresh because the timing's offset is added further down with +=; the last run's
            // offset would otherwise still be in the position.
            m_SplineStuff.Transform.Position = shape.Centre();
            kept.OnTaken();
        }
        else
        {
            if (kept.IsAlive())
            {
                // Kept from a run of another shape, so its ribbon and head do not fit this one.
                Destroy(kept.SceneObject);
            }

            m_SplineStuff = shape.CreateSplineInstance(shape.Name, false);
        }

        var r = m_SplineStuff.GetComponent<SplineRenderer>()!;
        m_SplineRenderer = r;
        // Every phase is divided by the speed, as the lead was in Set, so the setup phases still
        // end at the due time. At speed 0.5 a one-second phase takes two.
        r.m_TransparentDuration = shape.m_TransparentDuration / m_Speed;
        r.m_ShowDuration = shape.m_ShowDuration / m_Speed;
        r.m_ActionDuration = shape.m_ActionDuration / m_Speed;
        r.m_PrepareDuration = shape.m_PrepareDuration / m_Speed;
        r.m_AnimatedTriDensity = shape.m_AnimatedTriDensity;
        r.m_AnimatedTriSpeed = shape.m_AnimatedTriSpeed * shape.m_AnimatedTriDensity;
        r.m_PossiblePoints = m_Points;
        r.m_TimeOffset = -lateness;
        if (m_WaitUntilTouch)
        {
            r.WaitUntilTouch();
            m_WaitUntilTouch = false;
        }

        if (m_UseAsLaunchGesture)
        {
            r.UseAsLaunchGesture();
            m_UseAsLaunchGesture = false;
        }

        m_SplineStuff.Transform.SetParent(Transform, true);
        m_SplineStuff.Transform.Position += new Vector3(m_Offset.x, m_Offset.y, 0f);
        // Switched on only after the timings, requests and position are set: enabling starts the
        // routine, and its first step reads the time offset.
        m_SplineStuff.SetActive(true);
        // Set by the combo player on the earliest gesture of each animation. That gesture
        // announces the animation to the hub and puts the lowest success ratio back to 1 for it.
        if (m_startsAnim is not null)
        {
            var hub = PXGestureManager.Instance;
            hub.m_currentComboAnimationDetails = m_startsAnim;
            hub.m_currentComboLowestGestureSuccessRatio = 1f;
        }

        m_bStarted = true;
        PXGestureManager.Instance.OnGestureStart(this);
    }

    private void Judge()
    {
        var r = m_SplineRenderer!;
        var b = r.getScore();
        var possible = r.m_PossiblePoints;
        // A trace worth no points ends without a success, a miss or a score, and the ratio below
        // never divides by zero.
        if (possible <= 0f)
        {
            return;
        }

        var hub = PXGestureManager.Instance;
        var ratio = b / possible;
        var bonus = 0;
        var end = r.GetEndPosition();
        // The ratio is the share of the run spent on the target. With 100 points and 0.6 s of 0.8
        // s it is 0.75, a success. A launch trace that was not touched in time has counted
        // nothing, so it comes here with 0 and is a miss.
        if (ratio >= 0.5f)
        {
            Pavex.ssound.OrNull()?.Play("CurveWin", 1f, 1f);
            if (!GameManager.UseLowEndAssets())
            {
                PXGestureManager.fx.OrNull()?.Fetch("SpreadCircle2", end + new Vector3(0f, 0f, -1f));
            }

            bonus = hub.Success(this, ratio);
        }
        else
        {
            // One miss: the zero score reported next only carries the colour push.
            Pavex.ssound.OrNull()?.Play("CurveLose", 1f, 1f);
            hub.MissedRing(this);
        }

        // The bonus is added to both the points won and the points possible. On a miss the bonus
        // is 0 but the time on target still pays: a ratio of 0.3 reports 30 of 100. The last
        // argument is true when the score reaches the full points, bonus aside.
        hub.ReportScore(bonus + (int)b, bonus + (int)possible, end, b >= (int)possible);
    }

    private Vector3 Planned(bool start)
    {
        var shape = m_Instance;
        if (!shape.IsAlive())
        {
            return Transform.Position;
        }

        // Has to match how Begin places the trace object, at the shape's centre plus the offset,
        // or the answer would jump once the renderer takes over. The segments are relative to that
        // place; a shape without any gives the place itself.
        var at = shape.Centre() + new Vector3(m_Offset.x, m_Offset.y, 0f);
        var s = shape.m_Segments;
        return s is { Count: > 0 } ? at + (start ? s[0] : s[^1]) : at;
    }

    protected override void OnDestroy()
    {
        m_Instance = null;
        // A kept trace object is not in m_SplineStuff, so it has to be destroyed separately.
        if (m_KeptSpline.IsAlive())
        {
            Destroy(m_KeptSpline.SceneObject);
        }

        m_KeptSpline = null;
        if (m_SplineRenderer.IsAlive())
        {
            Destroy(m_SplineRenderer);
        }

        if (m_SplineStuff.IsAlive())
        {
            Destroy(m_SplineStuff);
        }

        m_SplineRenderer = null;
        m_SplineStuff = null;
        base.OnDestroy();
    }
}

/// <summary>
/// Draws one trace and judges the finger on it: a faint ribbon, drawn in, a target that pops in at the
/// start and travels the curve by arc length, the finger's time on it counted against the run.
/// </summary>
public class SplineRenderer : Behaviour
{
    /// <summary>
    /// Set by the routine, except that updateScore turns WAIT_FOR_INPUT into ACTION when the finger
    /// reaches the target. FAIL is set and turned into DONE within one step of the routine, so the
    /// late update does not meet it.
    /// </summary>
    public enum TraceState
    {
        WAIT = 0,
        HINT = 1,
        ENTER = 2,
        PREPARE = 3,
        WAIT_FOR_INPUT = 4,
        ACTION = 5,
        FAIL = 6,
        DONE = 7,
    }

    /// <summary>
    /// Seconds by which stateTime may be moved back in one call of AdvanceTo.
    /// </summary>
    public const float MAX_ADVANCE = 0.3f;
    public const float TOUCH_AREA_RATIO = 1.5f;
    public const float TOUCH_TOLERANCE = 0.01f;
    public const float ADVANCE_OFFSET = 0.05f;
    /// <summary>
    /// How far the ribbon's vanishing tail follows the target, in seconds of the shape's own action
    /// time.
    /// </summary>
    public const float LANGOLIER_OFFSET_IN_SECONDS = 0.1f;

    public static readonly Color SEMI_TRANSPARENT = new(1f, 1f, 1f, 0.3f);
    public static readonly Color TRANSPARENT = new(1f, 1f, 1f, 0f);

    /// <summary>
    /// The four durations are in seconds with the speed already divided in by Begin.
    /// </summary>
    public float m_TransparentDuration = 1f;
    public float m_ShowDuration = 1f;
    public float m_ActionDuration = 1f;
    public float m_PrepareDuration = 0.5f;
    public float m_AnimatedTriDensity = 1f;
    public float m_AnimatedTriSpeed = 1f;
    public float m_PossiblePoints = 100f;
    public float m_TimeOffset;
    public SplineData? m_Data;
    /// <summary>
    /// Fractions of the curve from 0 to 1: the target stands at startOffset, and the ribbon shows
    /// between loseOffset and endOffset. A loseOffset of -1 lies before the curve's start, so
    /// nothing is cut off there.
    /// </summary>
    public float startOffset;
    public float endOffset = 1f;
    public float loseOffset = -1f;
    public Color m_Yellow = Color.white;
    public Color m_Green = Color.white;
    public Color m_ArrowColor = Color.white;
    public Color m_TargetColor = Color.white;
    public Color m_HeadColor = Color.white;
    public Vector3 m_TargetPos;
    public Vector3 m_HeadPos;
    public Quaternion m_HeadRot = Quaternion.identity;
    public float m_TargetScale;
    public bool m_UseTouchWaitState;
    public bool m_UseAsLaunchGesture;
    /// <summary>
    /// Seconds with the finger on the target; timeTotal counts the whole run. Their ratio is the
    /// score.
    /// </summary>
    public float timeConnected;
    public float timeTotal;
    public TraceState m_TraceState = TraceState.WAIT;
    /// <summary>
    /// The clock time the current phase is counted from. It moves on by whole phase lengths, and
    /// AdvanceTo moves it back to push the target forward.
    /// </summary>
    public float stateTime;
    public float m_AnimatedTriUVOffset;
    public bool m_bColorFetched;
    public bool m_bSoundLooping;
    public SceneObject? m_Target;
    public MeshRenderer? m_TargetMeshRenderer;
    public ParticleSystem? m_TargetSparks;
    public SceneObject? m_Head;
    public MeshRenderer? m_HeadMeshRenderer;
    public MeshRenderer? m_MeshRenderer;

    private LagTouchPoint? _lagTouchPoint;
    /// <summary>
    /// Stops a second start when the object is switched off and on during a run. OnKept clears it
    /// for the next one.
    /// </summary>
    private bool _routineStarted;
    private Routine? _run;
    private RunGesture? _steps;
    private int m_HeldFrame = -1;
    private bool _shapeChecked;
    private bool _shapeUsable;

    /// <summary>
    /// Points relative to this object's position. Shape makes sure they are built before they are
    /// read.
    /// </summary>
    public List<Vector3> m_Segments => Shape.m_Segments ?? [];

    public List<float> m_SegmentsLength => Shape.m_SegmentsLength ?? [];

    public float m_TotalSegmentsLength => Shape.m_TotalSegmentsLength;

    private SplineData Shape
    {
        get
        {
            if (!m_Data.IsAlive())
            {
                m_Data = new SplineData(World, "Trace");
            }

            // Built and tested on first use only, so a shape without length is logged once per
            // renderer instead of every frame.
            if (!_shapeChecked)
            {
                _shapeChecked = true;
                _shapeUsable = m_Data.EnsureBuilt();
                if (!_shapeUsable)
                {
                    Engine.Log.Error($"trace shape '{m_Data.Name}' has no length to trace");
                }
            }

            return m_Data;
        }
    }

    public LagTouchPoint? lagTouchPoint
    {
        get
        {
            if (!_lagTouchPoint.IsAlive() && m_Target.IsAlive())
            {
                // Prefers the component already on the target, which Prepare may have put there,
                // and wakes it before use. OnKept rewinds it and clears the field, so the next run
                // comes through here and wakes it again.
                var own = m_Target.GetComponent<LagTouchPoint>();
                own.OrNull()?.Wake();
                _lagTouchPoint = own.IsAlive() ? own : m_Target.AddComponent<LagTouchPoint>();
            }

            return _lagTouchPoint.IsAlive() ? _lagTouchPoint : null;
        }
    }

    public bool isDone() => m_TraceState == TraceState.DONE;

    /// <summary>
    /// No counted time gives 0 rather than a division by zero. 100 points with 0.6 s of 0.8 s on
    /// target give 75.
    /// </summary>
    public float getScore() => timeTotal > 0f ? m_PossiblePoints * timeConnected / timeTotal : 0f;

    public void resetScore() => timeConnected = timeTotal = 0f;

    public Vector3 GetStartPosition() => (m_Segments.Count > 0 ? m_Segments[0] : Vector3.zero) + Transform.Position;

    public Vector3 GetEndPosition() => (m_Segments.Count > 0 ? m_Segments[^1] : Vector3.zero) + Transform.Position;

    public Vector3 getTargetPos() => m_Target.IsAlive() ? m_Target.Transform.Position : Vector3.zero;

    public float GetDistance()
    {
        var lag = lagTouchPoint;
        // Without a touch point the distance is infinite, so no reach can cover it.
        return lag is null ? float.PositiveInfinity : lag.GetDistanceToTouch();
    }

    /// <summary>The finger's reach around the target at its current size.</summary>
    public float Reach => ((Shape.m_TargetStartRadius * m_TargetScale * 0.5f) + TOUCH_TOLERANCE) * TOUCH_AREA_RATIO;

    public void WaitUntilTouch() => m_UseTouchWaitState = true;

    public bool WaitingForTouch() => m_UseTouchWaitState;

    public void UseAsLaunchGesture() => m_UseAsLaunchGesture = true;

    /// <summary>A leading finger pulls the target along, at most 0.3 s of travel a frame, keeping 0.05 s behind.</summary>
    public bool TryToAdvance()
    {
        var lag = lagTouchPoint;
        if (lag is null)
        {
            return false;
        }

        var local = lag.GetTouchPoint() - Transform.Position;
        // The finger is given the curve's own depth, so the nearest point depends on where it is
        // across the screen and not on how deep the touch lies.
        local.z = m_Segments.Count > 0 ? m_Segments[0].z : 0f;
        var a = Shape.closestTOnSpline(local);
        return AdvanceTo(a);
    }

    public bool AdvanceTo(float a)
    {
        // The stateTime that would put the target 0.05 s behind fraction a. At time 10 with a 2 s
        // run and a = 0.5 it is 9.05. From a stateTime of 9.5 the target stands at 0.25; the 0.3 s
        // limit allows 9.2, which moves it to 0.4.
        var t = Clock.Time - (a * m_ActionDuration) + ADVANCE_OFFSET;
        // Moves stateTime back and never on, so a finger behind the target does not slow it. The
        // run also ends earlier by what was gained.
        if (stateTime > t)
        {
            stateTime = Math.Max(t, stateTime - MAX_ADVANCE);
            return true;
        }

        return false;
    }

    public bool CheckTargetSparks()
    {
        // Whether the component is still there: a particle system's own IsAlive asks whether its
        // particles are, walking its children every frame.
        var target = m_Target;
        var sparks = m_TargetSparks;
        if ((sparks is null || sparks.IsDestroyed) && target is not null && target.IsAlive())
        {
            m_TargetSparks = sparks = target.FindChildByName("Sparks").OrNull()?.GetComponent<ParticleSystem>();
        }

        return sparks is not null && !sparks.IsDestroyed;
    }

    public void SoundSetActive(bool bActive)
    {
        // The loop is shared by name, so a renderer stops it only if it had started it itself.
        if (bActive == m_bSoundLooping)
        {
            return;
        }

        if (bActive)
        {
            Pavex.ssound.OrNull()?.PlayLooped("CurveLoop", 1f, 1f);
        }
        else
        {
            Pavex.ssound.OrNull()?.Stop("CurveLoop");
        }

        m_bSoundLooping = bActive;
    }

    protected override void OnEnable()
    {
        if (!_routineStarted)
        {
            _routineStarted = true;
            m_TraceState = TraceState.WAIT;
            // A kept or prepared trace already has a routine and plays it again. If it cannot be
            // restarted, the steps are rewound and started as a new one.
            if (_run is not null && RestartRoutine(_run))
            {
                return;
            }

            _steps ??= new RunGesture(this);
            _steps.Reset();
            _run = StartRoutine(_steps);
        }
    }

    protected override void OnStart()
    {
        // Each of the three returns at once if its part exists, so a prepared or kept trace passes
        // through without making anything.
        initializeMesh();
        initializeTarget();
        initializeHead();
    }

    public void initializeMesh()
    {
        if (m_MeshRenderer.IsAlive())
        {
            return;
        }

        var filter = GetComponent<MeshFilter>();
        filter = filter.IsAlive() ? filter : SceneObject.AddComponent<MeshFilter>();
        var renderer = GetComponent<MeshRenderer>();
        m_MeshRenderer = renderer.IsAlive() ? renderer : SceneObject.AddComponent<MeshRenderer>();
        // Its own material, because the offsets and colours set each frame would otherwise show on
        // other traces of the same shape.
        m_MeshRenderer.SharedMaterial = NewMaterial(Shape.m_ArrowMaterial, ShaderRegistry.UnlitRibbon);
        filter.SharedMesh = Shape.m_ArrowMesh;
    }

    public void initializeTarget()
    {
        // May come to nothing while the mode is not active or the template is missing;
        // OnLateUpdate tries again each frame until there is a target.
        if (!PavexState.IsStateActive() || m_Target.IsAlive())
        {
            return;
        }

        var player = PXAnimationPlayer.Instance;
        MakeTarget(player.IsAlive() ? player.GetThumbTargetTemplate() : null);
    }

    /// <summary>Builds the trace object ahead of its first showing, the target from the given template.</summary>
    internal void Prepare(SceneObject? targetTemplate)
    {
        initializeMesh();
        // Goes to MakeTarget directly, without initializeTarget's test that the mode is active,
        // and with the template it was handed.
        if (!m_Target.IsAlive())
        {
            MakeTarget(targetTemplate);
        }

        if (m_Target.IsAlive())
        {
            LagTouchPoint.PrepareOn(m_Target);
        }

        initializeHead();
        _steps ??= new RunGesture(this);
        // Only prepared here; OnEnable finds it in _run and starts it.
        _run ??= PrepareRoutine(_steps);

        // Each frame sets these on the materials; set once now, the first frame adds no property (and the
        // target takes its own material now, not when first coloured).
        updateArrow();
        var ribbon = m_MeshRenderer.IsAlive() ? m_MeshRenderer.SharedMaterial : null;
        if (ribbon.IsAlive())
        {
            ribbon.SetFloat("_SecondMatrix5", 0f);
            ribbon.SetFloat("_SecondMatrix13", 0f);
        }

        updateColor();
    }

    private void MakeTarget(SceneObject? template)
    {
        if (!template.IsAlive())
        {
            return;
        }

        m_Target = template.Instantiate();
        m_Target.SetActive(true);
        m_TargetMeshRenderer = m_Target.GetComponent<MeshRenderer>();
        m_Target.Transform.SetParent(Transform, true);
        // At scale 0 the target exists but cannot be seen until PREPARE grows it.
        m_TargetScale = 0f;
        m_TargetColor = TRANSPARENT;
        CheckTargetSparks();
    }

    public void initializeHead()
    {
        if (m_Head.IsAlive())
        {
            return;
        }

        m_Head = new SceneObject("head");
        m_Head.AddComponent<MeshFilter>().SharedMesh = Shape.m_HeadMesh;
        m_HeadMeshRenderer = m_Head.AddComponent<MeshRenderer>();
        m_HeadMeshRenderer.SharedMaterial = NewMaterial(Shape.m_HeadMaterial, ShaderRegistry.UnlitBlended);
        m_Head.Transform.SetParent(Transform, false);
        m_HeadColor = TRANSPARENT;
    }

    /// <summary>The trace's phases, one step a frame (see <see cref="RunGesture"/>).</summary>
    public IEnumerator runGesture() => new RunGesture(this);

    /// <summary>
    /// The phases as a routine that can be rewound, so a kept trace plays them again on the same routine:
    /// hint, draw-in, the target popping in, an optional wait for the finger (or bullet time on a launch),
    /// the run, each waiting a frame where it yields.
    /// </summary>
    private sealed class RunGesture : IEnumerator
    {
        private readonly SplineRenderer r;
        /// <summary>
        /// The step to run next. It is finer than m_TraceState: the bullet time alone uses two
        /// steps under WAIT_FOR_INPUT.
        /// </summary>
        private int m_At;
        private float m_Rate;
        private float m_Length;
        /// <summary>
        /// Real time at the last look at the clock, and below it the real seconds of bullet time
        /// counted so far.
        /// </summary>
        private float m_Noted;
        private float m_Counted;

        public RunGesture(SplineRenderer renderer) => r = renderer;

        public object? Current => null;

        /// <summary>
        /// Rewinding the step is enough, since steps 0 and 3 set the other values again before they
        /// are used.
        /// </summary>
        public void Reset() => m_At = 0;

        public bool MoveNext()
        {
            // A break goes straight on to the next step in the same frame, while return true waits
            // for the next frame. A late trace can therefore pass several finished phases at once,
            // and a phase of length 0 is passed without its division being reached.
            while (true)
            {
                switch (m_At)
                {
                    case 0:
                        r.m_TraceState = TraceState.WAIT;
                        r.loseOffset = -1f;
                        r.startOffset = 0f;
                        r.endOffset = 0f;
                        // The offset is zero or negative, which puts the start back to the planned
                        // begin.
                        r.stateTime = Clock.Time + r.m_TimeOffset;
                        Pavex.ssound.OrNull()?.Play("CurveShow", 1f, 1f);
                        r.m_TraceState = TraceState.HINT;
                        r.m_ArrowColor = r.m_HeadColor = SEMI_TRANSPARENT;
                        r.m_TargetColor = TRANSPARENT;
                        r.m_TargetScale = 0f;
                        r.endOffset = 1f;
                        m_At = 1;
                        return true;
                    case 1:
                        if (Clock.Time - r.stateTime < r.m_TransparentDuration)
                        {
                            return true;
                        }

                        r.m_TraceState = TraceState.ENTER;
                        // Adds the phase length instead of taking the current time, so frame
                        // overshoot does not build up. A one-second phase from 10 that is seen to
                        // end at 11.02 makes the next one count from 11, with 0.02 s already gone.
                        r.stateTime += r.m_TransparentDuration;
                        r.endOffset = 1f;
                        r.m_ArrowColor = r.m_HeadColor = Color.white;
                        r.m_TargetColor = TRANSPARENT;
                        r.m_TargetScale = 0f;
                        m_At = 2;
                        break;
                    case 2:
                        if (Clock.Time - r.stateTime < r.m_ShowDuration)
                        {
                            var t = (Clock.Time - r.stateTime) / r.m_ShowDuration;
                            // Cubed, so the drawing starts slowly and speeds up: halfway through
                            // the time an eighth of the curve is drawn.
                            r.endOffset = t * t * t;
                            return true;
                        }

                        r.m_TraceState = TraceState.PREPARE;
                        r.stateTime += r.m_ShowDuration;
                        r.endOffset = 1f;
                        m_At = 3;
                        break;
                    case 3:
                        if (Clock.Time - r.stateTime < r.m_PrepareDuration)
                        {
                            var e = Tweens.rpElasticEaseOut((Clock.Time - r.stateTime) / r.m_PrepareDuration);
                            r.m_TargetScale = e;
                            r.m_TargetColor = new Color(r.m_TargetColor.r, r.m_TargetColor.g, r.m_TargetColor.b, e);
                            return true;
                        }

                        r.m_TargetColor = new Color(r.m_TargetColor.r, r.m_TargetColor.g, r.m_TargetColor.b, 1f);
                        r.m_TargetScale = 1f;
                        r.stateTime += r.m_PrepareDuration;
                        // A wait for touch goes before a launch: with both requested there is no
                        // bullet time.
                        if (r.m_UseTouchWaitState)
                        {
                            r.m_TraceState = TraceState.WAIT_FOR_INPUT;
                            m_At = 4;
                        }
                        else if (r.m_UseAsLaunchGesture)
                        {
                            var tweak = PavexVariables.Instance;
                            m_Rate = tweak.IsAlive() ? tweak.m_BulletTimeRate : 0.05f;
                            m_Length = tweak.IsAlive() ? tweak.m_BulletTimeLength : 0.7f;
                            // Measured in real time, because the slowed game clock would stretch
                            // the limit as well.
                            m_Noted = Clock.RealTimeSinceStartup;
                            m_Counted = 0f;
                            r.m_TraceState = TraceState.WAIT_FOR_INPUT;
                            Clock.TimeScale = m_Rate;
                            m_At = 5;
                        }
                        else
                        {
                            m_At = 7;
                        }

                        break;
                    case 4:
                        // updateScore ends this wait by setting ACTION; the routine only looks at
                        // the state once a frame.
                        if (r.m_TraceState == TraceState.WAIT_FOR_INPUT)
                        {
                            // A show whose target template is missing must not hold its clock for ever.
                            if (r.m_Target.IsAlive() || HasTargetTemplate())
                            {
                                return true;
                            }

                            r.m_TraceState = TraceState.ACTION;
                        }

                        var hub = PXGestureManager.Existing;
                        if (hub.IsAlive())
                        {
                            hub.SetWaitFlag(false);
                        }

                        // Ends WaitingForTouch.
                        r.m_UseTouchWaitState = false;
                        // The run is counted from the touch, so the time spent waiting does not
                        // carry the target along.
                        r.stateTime = Clock.Time;
                        m_At = 7;
                        break;
                    case 5:
                        if (r.m_TraceState == TraceState.WAIT_FOR_INPUT && m_Counted < m_Length)
                        {
                            m_At = 6;
                            return true;
                        }

                        // Normal speed comes back before the outcome is looked at, so it returns
                        // on a touch and on a failure alike.
                        Clock.TimeScale = 1f;
                        if (r.m_TraceState == TraceState.WAIT_FOR_INPUT)
                        {
                            r.m_TraceState = TraceState.FAIL;
                            r.stateTime = Clock.Time;
                            // Time ran out without a touch: the combo is flubbed, and step 7 then
                            // ends the trace without a run.
                            PXGestureManager.Existing.OrNull()?.FlubCombo();
                        }
                        else
                        {
                            // Undoes the shrinking of step 6. stateTime is left alone, so the
                            // little game time that passed belongs to the run: 0.7 real seconds at
                            // a rate of 0.05 are 0.035 s.
                            r.m_TargetScale = 1f;
                        }

                        m_At = 7;
                        break;
                    case 6:
                        if (ModeOnTop())
                        {
                            // Set again each frame, in case something over the mode changed the
                            // time scale meanwhile.
                            Clock.TimeScale = m_Rate;
                            m_Counted += Clock.RealTimeSinceStartup - m_Noted;
                            // The target shrinks as the time runs out, and the finger's reach with
                            // it. With a start radius of 1 the reach is 0.765 at full size and
                            // 0.39 at half.
                            r.m_TargetScale = Math.Max(0f, 1f - (m_Counted / m_Length));
                        }

                        // Noted even when nothing was counted, so time spent under a pause is
                        // dropped and not added on return.
                        m_Noted = Clock.RealTimeSinceStartup;
                        m_At = 5;
                        break;
                    case 7:
                        if (r.m_TraceState == TraceState.FAIL)
                        {
                            // No time was counted, so getScore gives 0 and Judge takes it as a
                            // miss.
                            r.m_TraceState = TraceState.DONE;
                            r.m_TargetColor = TRANSPARENT;
                            r.m_TargetScale = 0f;
                            m_At = 9;
                            return false;
                        }

                        Pavex.ssound.OrNull()?.Play("CurveDraw", 1f, 1f);
                        r.m_TraceState = TraceState.ACTION;
                        r.timeConnected = r.timeTotal = 0f;
                        m_At = 8;
                        break;
                    case 8:
                        if (Clock.Time - r.stateTime < r.m_ActionDuration)
                        {
                            r.startOffset = (Clock.Time - r.stateTime) / r.m_ActionDuration;
                            // Uses the shape's own duration, not the one divided by speed, so the
                            // tail is the same share of the curve at any speed: 0.05 for a 2 s
                            // shape.
                            var own = r.Shape.m_ActionDuration > 0f ? r.Shape.m_ActionDuration : 1f;
                            r.loseOffset = Math.Clamp(r.startOffset - (LANGOLIER_OFFSET_IN_SECONDS / own), 0f, 1f);
                            return true;
                        }

                        if (r.m_Target.IsAlive())
                        {
                            PXGestureManager.UnregisterSparkleMagnet(r.m_Target);
                        }

                        r.SoundSetActive(false);
                        r.m_TraceState = TraceState.DONE;
                        r.m_TargetColor = TRANSPARENT;
                        r.m_TargetScale = 0f;
                        // No case has this number, so further calls return false until Reset.
                        m_At = 9;
                        return false;
                    default:
                        return false;
                }
            }
        }
    }

    protected override void OnLateUpdate()
    {
        if (m_HeldFrame == Clock.FrameCount || !PavexState.IsStateActive())
        {
            return;
        }

        if (!m_Target.IsAlive())
        {
            initializeTarget();
        }

        // The target is placed before updateScore measures the finger against it, and updateColor
        // comes last because updateScore picks the target's colour.
        updateArrow();
        updateTargetPos();
        updateScore();
        updateAnimatedTris();
        updateColor();
    }

    public void updateArrow()
    {
        var m = m_MeshRenderer.IsAlive() ? m_MeshRenderer.SharedMaterial : null;
        if (m.IsAlive())
        {
            m.SetFloat("_MaxV", endOffset);
            m.SetFloat("_MinV", loseOffset);
            m.SetFloat("_Fade", m_ActionDuration * 6f);
        }
    }

    public void updateTargetPos()
    {
        var s = m_Segments;
        if (s.Count == 0)
        {
            return;
        }

        // WAIT_FOR_INPUT has no case: target and head stay where PREPARE left them, at the curve's
        // start and at its end.
        switch (m_TraceState)
        {
            case TraceState.WAIT:
            case TraceState.ENTER:
            case TraceState.PREPARE:
                m_TargetPos = s[0];
                HeadAt(endOffset);
                break;
            case TraceState.HINT:
            case TraceState.DONE:
                // The whole curve shows in both states, so the head sits at its end; the target
                // has scale 0 there.
                m_TargetPos = s[^1];
                HeadAtEnd();
                break;
            case TraceState.ACTION:
                m_TargetPos = Shape.PointAtFraction(startOffset, out _);
                HeadAtEnd();
                break;
        }

        if (m_Target.IsAlive())
        {
            m_Target.Transform.Position = m_TargetPos + Transform.Position - (2f * Vector3.forward);
            // Reach works from the same product, so a change to the target's size has to be made
            // in both places.
            var r = Shape.m_TargetStartRadius * m_TargetScale;
            m_Target.Transform.LocalScale = new Vector3(r, r, 1f);
        }

        if (m_Head.IsAlive())
        {
            m_Head.Transform.Position = m_HeadPos + Transform.Position;
            m_Head.Transform.LocalRotation = m_HeadRot;
            m_Head.Transform.LocalScale = new Vector3(Shape.m_HalfWidth, Shape.m_HalfWidth, 1f);
        }
    }

    public void updateScore()
    {
        if (!m_bColorFetched)
        {
            // Read once per run; OnKept clears the flag so a reused trace takes the colours of its
            // own time. Without a master palette both stay white.
            m_bColorFetched = true;
            var master = PXColorManager.Master;
            if (master is not null)
            {
                m_Yellow = master.m_GestureTarget.Evaluate(1f);
                m_Green = master.m_GestureTarget.Evaluate(0f);
            }
        }

        // Written over the colour the routine set, so outside the run it is the scale of 0 that
        // hides the target.
        m_TargetColor = m_Yellow;
        var lag = lagTouchPoint;
        var c = 0f;
        var near = lag is not null && lag.isTouching() && GetDistance() <= Reach;
        if (m_TraceState == TraceState.WAIT_FOR_INPUT && m_Target.IsAlive())
        {
            if (near)
            {
                m_TraceState = TraceState.ACTION;
            }

            // Waiting time is not scored, and the sparks keep their last setting.
            return;
        }

        // Without a target no time is counted, and the trace scores 0.
        if (m_TraceState == TraceState.ACTION && m_Target.IsAlive())
        {
            _ = PXGestureManager.GestureCam;
            timeTotal += Clock.DeltaTime;
            if (near)
            {
                TryToAdvance();
                timeConnected += Clock.DeltaTime;
                m_TargetColor = m_Green;
                SoundSetActive(true);
                c = 1f;
            }
            else
            {
                SoundSetActive(false);
            }
        }

        if (CheckTargetSparks())
        {
            m_TargetSparks!.EmissionRate = GameManager.UseLowEndAssets() ? 0f : c * 20f;
            m_TargetSparks.StartSize = c * 0.9f;
        }
    }

    public void updateAnimatedTris()
    {
        var t = m_TotalSegmentsLength;
        var width = Shape.m_HalfWidth > 0f ? Shape.m_HalfWidth : 1f;
        // The material gets the offset from before this frame's step. A curve of length 4 with
        // density 1, half width 0.5, speed 1 and a 2 s run moves it by 4 a second.
        var before = m_AnimatedTriUVOffset;
        if (m_ActionDuration > 0f)
        {
            m_AnimatedTriUVOffset += t * m_AnimatedTriDensity / width * m_AnimatedTriSpeed * Clock.DeltaTime / m_ActionDuration;
        }

        var m = m_MeshRenderer.IsAlive() ? m_MeshRenderer.SharedMaterial : null;
        if (m.IsAlive())
        {
            m.SetFloat("_SecondMatrix5", t * m_AnimatedTriDensity / width);
            m.SetFloat("_SecondMatrix13", -before);
        }
    }

    public void updateColor()
    {
        var head = m_HeadMeshRenderer.IsAlive() ? m_HeadMeshRenderer.SharedMaterial : null;
        if (head.IsAlive())
        {
            head.Color = m_HeadColor;
        }

        // Takes Material where the ribbon and head use SharedMaterial: those two already have
        // copies of their own, while the target's comes from the template.
        var target = m_TargetMeshRenderer.IsAlive() ? m_TargetMeshRenderer.Material : null;
        if (target.IsAlive())
        {
            target.Color = m_TargetColor;
        }

        var ribbon = m_MeshRenderer.IsAlive() ? m_MeshRenderer.SharedMaterial : null;
        if (ribbon.IsAlive())
        {
            ribbon.Color = m_ArrowColor;
            // The ribbon's colour with its channels moved round by one and dimmed to 0.6; its
            // alpha shows it only during ACTION.
            var second = new Color(m_ArrowColor.g * 0.6f, m_ArrowColor.b * 0.6f, m_ArrowColor.r * 0.6f, m_TraceState == TraceState.ACTION ? 1f : 0f);
            ribbon.SetColor("_SecondColor", second);
        }
    }

    protected override void OnDestroy()
    {
        // Stops the loop if this trace was cut off with the finger on it.
        SoundSetActive(false);
        if (m_Target.IsAlive())
        {
            Destroy(m_Target);
        }

        if (m_Head.IsAlive())
        {
            Destroy(m_Head);
        }

        m_MeshRenderer = m_HeadMeshRenderer = m_TargetMeshRenderer = null;
        m_Data = null;
        m_TargetSparks = null;
        m_Head = m_Target = null;
        _lagTouchPoint = null;
    }

    /// <summary>Kept with its trace for reuse: back to how a fresh one starts once its target and head are made.</summary>
    internal void OnKept()
    {
        SoundSetActive(false);
        _lagTouchPoint.OrNull()?.Rewind();
        _lagTouchPoint = null;
        // The shape, mesh, target, head, routine and steps are kept on purpose: Begin compares the
        // shape, and OnEnable restarts the routine.
        _routineStarted = false;
        m_TransparentDuration = 1f;
        m_ShowDuration = 1f;
        m_ActionDuration = 1f;
        m_PrepareDuration = 0.5f;
        m_AnimatedTriDensity = 1f;
        m_AnimatedTriSpeed = 1f;
        m_PossiblePoints = 100f;
        m_TimeOffset = 0f;
        startOffset = 0f;
        endOffset = 1f;
        loseOffset = -1f;
        m_Yellow = m_Green = m_ArrowColor = Color.white;
        m_TargetColor = m_HeadColor = TRANSPARENT;
        m_TargetPos = m_HeadPos = Vector3.zero;
        m_HeadRot = Quaternion.identity;
        m_TargetScale = 0f;
        m_UseTouchWaitState = false;
        m_UseAsLaunchGesture = false;
        timeConnected = timeTotal = 0f;
        m_TraceState = TraceState.WAIT;
        stateTime = 0f;
        m_AnimatedTriUVOffset = 0f;
        m_bColorFetched = false;
    }

    /// <summary>Taken again: like a fresh one, it sits out the late step of a frame it was switched on in.</summary>
    internal void OnTaken() => m_HeldFrame = PXGesturePool.HeldFrame();

    // Bullet time counts only while the mode is the running state: a pause or another state over it stops the count.
    private static bool ModeOnTop() => PavexState.IsStateActive();

    /// <summary>
    /// Tells a target that may still be made from one that cannot be, so step 4 knows whether
    /// waiting makes sense.
    /// </summary>
    private static bool HasTargetTemplate()
    {
        var player = PXAnimationPlayer.Instance;
        return player.IsAlive() && player.GetThumbTargetTemplate().IsAlive();
    }

    /// <summary>A copy of the shape's material; without one, a plain one of the shader given (the ribbon's draws only between "_MinV" and "_MaxV").</summary>
    private Material NewMaterial(Material? source, string shaderName)
    {
        if (source.IsAlive())
        {
            return new Material(source);
        }

        var shader = Shader.Find(shaderName) ?? Shader.Find(ShaderRegistry.UnlitBlended)!;
        return new Material(shader) { Name = Shape.Name };
    }

    private void HeadAt(float f)
    {
        var p = Shape.PointAtFraction(f, out var i);
        // A negative index means there is no segment at that fraction; the head then keeps its
        // place and direction.
        if (i < 0)
        {
            return;
        }

        m_HeadPos = p;
        m_HeadRot = Quaternion.FromToRotation(Vector3.up, m_Segments[i + 1] - m_Segments[i]);
    }

    private void HeadAtEnd()
    {
        var s = m_Segments;
        // Needs at least one point, which updateTargetPos has checked. With just one there is no
        // direction, and the rotation stays as it was.
        m_HeadPos = s[^1];
        if (s.Count >= 2)
        {
            m_HeadRot = Quaternion.FromToRotation(Vector3.up, s[^1] - s[^2]);
        }
    }
}

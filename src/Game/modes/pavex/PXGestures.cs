using Platform.Content;
using Platform.Maths;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The base of every gesture of a show: its due span on game time, the marks the combo player puts on
/// it (the combo animation it starts and the one it ends), and registration with the judging hub. A
/// gesture's visuals and touch judging come with its kind; by default a gesture lives out its span.
/// </summary>
public class PXGesturePlayer : Behaviour
{
    /// <summary>The touch radius of a target gesture in units of its ball size.</summary>
    public const float TOUCH_AREA_RATIO = 1.4f;

    public PXComboSequence.AnimationDetails? m_startsAnim;
    public PXComboSequence.AnimationDetails? m_endsAnim;
    public bool m_IsRegistered;
    public float m_StartTime;
    public float m_EndTime;
    public bool m_bDone;
    public bool m_bStarted;

    private FXManager? _fx;

    public FXManager? fx
    {
        get
        {
            if (!_fx.IsAlive())
            {
                _fx = World.Current.FindObjectOfType<FXManager>();
            }

            return _fx.IsAlive() ? _fx : null;
        }
    }

    public virtual float GetBeginTime() => GetStartTime();

    public virtual float GetStartTime() => m_StartTime;

    public virtual float GetEndTime() => m_EndTime;

    public virtual Vector3 GetStartPosition() => Transform.Position;

    public virtual Vector3 GetEndPosition() => GetStartPosition();

    public virtual bool isDone() => m_bDone;

    public virtual bool ShouldBeTelegraphed() => false;

    public virtual bool WaitingForTouch() => false;

    public virtual bool isWaitingForTouch() => WaitingForTouch();

    public void Register()
    {
        if (!m_IsRegistered)
        {
            PXGestureManager.Instance.Register(this);
        }
    }

    /// <summary>Marks the gesture done once its span is over; the object goes with it.</summary>
    protected override void OnUpdate()
    {
        var now = Clock.Time;
        if (!m_bStarted && now >= m_StartTime)
        {
            m_bStarted = true;
            PXGestureManager.Instance.OnGestureStart(this);
        }

        if (!m_bDone && now >= m_EndTime)
        {
            Finish();
        }
    }

    protected virtual void Finish()
    {
        m_bDone = true;
        Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        m_startsAnim = null;
        m_endsAnim = null;
        _fx = null;
    }
}
/// <summary>A hold target: shown for its set-up, then waits and must be held.</summary>
public class PXHoldGesture : PXGesturePlayer
{
    public PXSubSequence.HoldTiming? m_Timing;

    public void Setup(PXSubSequence.HoldTiming timing, float baseTime)
    {
        ArgumentNullException.ThrowIfNull(timing);
        m_Timing = timing;
        var due = baseTime + timing.m_StartTime;
        m_StartTime = due - timing.GetSetupTime();
        m_EndTime = due + timing.m_HoldDuration;
        Register();
    }
}

/// <summary>
/// A traced curve. A launch trace holds the show until the finger finds it; until the trace judges
/// the finger itself, the wait ends when its target is due, as if touched there.
/// </summary>
public class PXCurveGesture : PXGesturePlayer
{
    public PXSubSequence.GestureTiming? m_Timing;
    public bool m_bWaitUntilTouched;
    public bool m_bLaunchGesture;
    public float m_DueTime;

    public void Setup(PXSubSequence.GestureTiming timing, float baseTime)
    {
        ArgumentNullException.ThrowIfNull(timing);
        m_Timing = timing;
        m_DueTime = baseTime + timing.m_StartTime;
        m_StartTime = m_DueTime - timing.GetSetupTime();
        var speed = timing.m_Speed > 0f ? timing.m_Speed : 1f;
        var action = timing.m_Gesture.IsAlive() ? timing.m_Gesture.m_ActionDuration : 1f;
        m_EndTime = m_DueTime + (action / speed);
        Register();
    }

    public void WaitUntilTouched() => m_bWaitUntilTouched = true;

    public void SetLaunchGesture(bool launch) => m_bLaunchGesture = launch;

    public override bool isWaitingForTouch() => m_bWaitUntilTouched;

    protected override void OnUpdate()
    {
        if (m_bWaitUntilTouched && Clock.Time >= m_DueTime)
        {
            // The first touch of a launch trace lets the show clock run.
            m_bWaitUntilTouched = false;
            m_EndTime = Clock.Time + (m_EndTime - m_DueTime);
            var hub = PXGestureManager.Existing;
            if (hub.IsAlive())
            {
                hub.SetWaitFlag(false);
            }
        }

        if (!m_bWaitUntilTouched)
        {
            base.OnUpdate();
        }
    }
}

/// <summary>A tap target; the mode makes none in play.</summary>
public class PXTapGesture : PXGesturePlayer
{
}

/// <summary>The ribbon a trace draws; it lives on a child of the trace's own object.</summary>
public class SplineRenderer : Behaviour
{
}

/// <summary>One trace shape: its control points and the lengths of its phases.</summary>
public class SplineData : Asset
{
    public Vector3[] m_ControlPoints = [new(-5000f, 0f, 0f), new(-4999f, 1f, 0f)];
    public float m_TransparentDuration = 1f;
    public float m_ShowDuration = 1f;
    public float m_ActionDuration = 1f;
    public float m_PrepareDuration = 0.5f;
    public float m_TargetStartRadius = 0.6f;

    public SplineData()
        : base("SplineData")
    {
    }

    public SplineData(World world, string name)
        : base(world, name)
    {
    }

    /// <summary>How long the trace is on screen before its action starts, at speed 1.</summary>
    public float GetSetupTime() => m_PrepareDuration + m_ShowDuration + m_TransparentDuration;
}

/// <summary>The juggled ball.</summary>
public class PavexBall : Behaviour
{
    public bool m_bAttached = true;
    public bool m_bSpinning;

    public void AttachBall() => m_bAttached = true;

    public void DetachBall() => m_bAttached = false;

    public void StopBallSpin() => m_bSpinning = false;

    /// <summary>Sent down the mode's hierarchy when a level has loaded.</summary>
    public void ResetComponents()
    {
        m_bAttached = true;
        m_bSpinning = false;
    }
}

/// <summary>A flat shadow of its object on the stage plane, cast from one light.</summary>
public class PlaneShadows : Behaviour
{
    public Platform.Rendering.Camera? m_Camera;
    public Transform? m_Plane;
    public Transform? m_Light;
    public bool m_IsSetUp;

    public void Setup(Platform.Rendering.Camera? camera, Transform plane, Transform light)
    {
        m_Camera = camera;
        m_Plane = plane;
        m_Light = light;
        m_IsSetUp = true;
    }
}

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

    /// <summary>The combo list holding the gesture, which it leaves when it is kept for reuse.</summary>
    public List<PXGesturePlayer>? m_OwnerList;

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
        m_OwnerList = null;
        _fx = null;
    }

    /// <summary>Back to the marks of a fresh gesture, leaving its combo's list: it is kept for reuse.</summary>
    protected void ResetGesture()
    {
        m_OwnerList?.Remove(this);
        m_OwnerList = null;
        m_startsAnim = null;
        m_endsAnim = null;
        m_IsRegistered = false;
        m_StartTime = 0f;
        m_EndTime = 0f;
        m_bDone = false;
        m_bStarted = false;
    }
}
/// <summary>A tap target; the mode makes none in play.</summary>
public partial class PXTapGesture : PXGesturePlayer
{
}

/// <summary>A flat shadow of its object on the stage plane, cast from one light.</summary>
public partial class PlaneShadows : Behaviour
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

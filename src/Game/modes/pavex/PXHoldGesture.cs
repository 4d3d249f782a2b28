using System.Collections;
using Platform.Input;
using Platform.Maths;
using Platform.Particles;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// A hold target: a marker shows up at a fixed place of the overlay, its dial turns once, and the
/// finger must gather more than the hold duration of contact on it (in as many touches as it likes).
/// </summary>
public class PXHoldGesture : PXGesturePlayer
{
    public enum State
    {
        WAITING = 0,
        HINT = 1,
        PREPARE = 2,
        GO = 3,
        SUCCESS = 4,
        FAIL = 5,
        DONE = 6,
    }

    public const float TARGET_END_FACTOR = 0.8f;

    public static readonly Color TapCollapseStart = new(1f, 0.77f, 0.18f, 1f);
    public static readonly Color TapCollapseEnd = new(0.9f, 0.25f, 0.23f, 1f);
    public static readonly Color TapSuccess = new(0.2f, 0.85f, 0.35f, 1f);
    public static readonly Color TapFail = new(0.9f, 0.25f, 0.23f, 1f);
    public static readonly Color HoldMeter = new(1f, 1f, 1f, 0.85f);

    public float PREVIEW_SCALE = 0.6f;
    public State state = State.WAITING;
    public Color startBallColor = Color.white;
    public float m_InitTime;
    public float m_TransparentDuration;
    public float m_PrepDuration;
    public float m_TimerDuration;
    public float m_HoldDuration;
    public float m_FailDuration;
    public float m_BallSize;
    public float m_TimerSize;
    public Vector2 m_Offset;
    public int m_Points;
    public bool m_Telegraphed;
    public bool m_ChargesStars;
    public Transform? m_BallTransform;
    public MeshRenderer? m_BallRenderer;
    public Transform? m_TargetTransform;
    public MeshRenderer? m_TargetRenderer;
    public Transform? m_TimerTransform;
    public MeshRenderer? m_TimerRenderer;
    public ParticleSystem? m_Particles;
    public float connectTotal;
    public bool m_bSoundLooping;

    private LagTouchPoint? _lagTouchPoint;

    public LagTouchPoint lagTouchPoint
    {
        get
        {
            if (!_lagTouchPoint.IsAlive())
            {
                var own = GetComponent<LagTouchPoint>();
                _lagTouchPoint = own.IsAlive() ? own : SceneObject.AddComponent<LagTouchPoint>();
            }

            return _lagTouchPoint!;
        }
    }

    public void Setup(PXSubSequence.HoldTiming timing, float baseTime) => Set(timing, baseTime);

    public void Set(PXSubSequence.HoldTiming timing, float startTime)
    {
        ArgumentNullException.ThrowIfNull(timing);
        m_InitTime = startTime;
        m_BallSize = timing.m_BallSize;
        m_TimerSize = timing.m_BallSize != 0f ? timing.m_TargetSize / timing.m_BallSize : 1f;
        m_StartTime = timing.m_StartTime - timing.m_PrepTime - timing.m_TransparentTime;
        m_TransparentDuration = timing.m_TransparentTime;
        m_PrepDuration = timing.m_PrepTime;
        m_TimerDuration = timing.m_TimerDuration;
        m_HoldDuration = timing.m_HoldDuration;
        m_FailDuration = timing.m_FailDuration;
        m_Telegraphed = timing.m_Telegraph;
        m_ChargesStars = timing.m_ChargesStars;
        m_Offset = timing.m_Offset;
        m_Points = timing.m_Points;
        state = State.WAITING;

        m_BallTransform = Transform;
        m_BallRenderer = GetComponent<MeshRenderer>();
        var target = SceneObject.FindImmediateChildByName("Target");
        m_TargetTransform = target.OrNull()?.Transform;
        m_TargetRenderer = target.OrNull()?.GetComponent<MeshRenderer>();
        var timer = SceneObject.FindImmediateChildByName("Timer");
        m_TimerTransform = timer.OrNull()?.Transform;
        m_TimerRenderer = timer.OrNull()?.GetComponent<MeshRenderer>();
        m_Particles = SceneObject.FindImmediateChildByName("Sparks").OrNull()?.GetComponent<ParticleSystem>();
        Transform.Position = GetStartPosition();
        if (m_TargetTransform.IsAlive())
        {
            m_TargetTransform.LocalPosition = new Vector3(0f, 0f, -0.1f);
        }

        var ball = m_BallRenderer.IsAlive() ? m_BallRenderer.Material : null;
        startBallColor = ball.IsAlive() ? ball.Color : Color.white;
        SetColor(m_TimerRenderer, Color.clear);
        SetColor(m_TargetRenderer, Color.clear);
        SetColor(m_BallRenderer, Color.clear);
        Register();
    }

    public override float GetBeginTime() => m_InitTime + m_StartTime;

    public override float GetStartTime() => GetBeginTime() + m_TransparentDuration + m_PrepDuration;

    public override float GetEndTime() => GetStartTime() + m_TimerDuration;

    public override Vector3 GetStartPosition() => PXGestureManager.GestureCam.Transform.Position + new Vector3(m_Offset.x, m_Offset.y, 5f);

    public override bool isDone() => state is State.SUCCESS or State.FAIL or State.DONE;

    public override bool ShouldBeTelegraphed() => m_Telegraphed;

    /// <summary>The finger's reach around the marker.</summary>
    public float TouchReach => m_BallSize * TOUCH_AREA_RATIO;

    public void SoundSetActive(bool bActive)
    {
        if (bActive == m_bSoundLooping)
        {
            return;
        }

        var sound = Pavex.ssound;
        if (bActive)
        {
            sound.OrNull()?.PlayLooped("HoldLoop", 1f, 1f);
        }
        else
        {
            sound.OrNull()?.Stop("HoldLoop");
        }

        m_bSoundLooping = bActive;
    }

    protected override void OnUpdate()
    {
    }

    protected override void OnLateUpdate()
    {
        switch (state)
        {
            case State.WAITING:
                if (Clock.Time >= m_InitTime + m_StartTime)
                {
                    m_bStarted = true;
                    PXGestureManager.Instance.OnGestureStart(this);
                    StartRoutine(runTap());
                }

                break;
            case State.DONE:
                Destroy(SceneObject);
                break;
            case State.GO:
                JudgeTouch();
                break;
        }
    }

    // Contact counts only while a finger is down: with none, the tracker's point means nothing.
    private void JudgeTouch()
    {
        var touch = lagTouchPoint;
        if (touch.isTouching() && touch.GetDistanceToTouch() <= TouchReach)
        {
            connectTotal += Clock.DeltaTime;
            // Started once per contact: asking a playing system to play walks its children for nothing.
            var sparks = m_Particles;
            if (sparks is not null && !sparks.IsDestroyed && !sparks.IsPlaying)
            {
                sparks.Play();
            }
            if (connectTotal > m_HoldDuration)
            {
                var hub = PXGestureManager.Instance;
                var bonus = hub.Success(this, 1f);
                hub.ReportScore(bonus + m_Points, bonus + m_Points, Transform.Position, true);
                if (!GameManager.UseLowEndAssets())
                {
                    PXGestureManager.fx.OrNull()?.Fetch("SpreadCircle2", Transform.Position + new Vector3(0f, 0f, -1f));
                }

                PXGestureManager.UnregisterSparkleMagnet(SceneObject);
                state = State.SUCCESS;
            }

            SoundSetActive(true);
        }
        else
        {
            SoundSetActive(false);
        }
    }

    public IEnumerator runTap()
    {
        var clock = m_StartTime + m_InitTime;
        Pavex.ssound.OrNull()?.Play("HoldShow", 1f, 1f);
        state = State.HINT;
        SetColor(m_TargetRenderer, Color.clear);
        SetColor(m_BallRenderer, WithAlpha(startBallColor, 0.3f));
        Scale(m_BallTransform, m_BallSize * PREVIEW_SCALE);
        SetColor(m_TimerRenderer, WithAlpha(Collapse(0f), 0.3f));
        Scale(m_TimerTransform, m_TimerSize);

        while (Clock.Time - clock < m_TransparentDuration)
        {
            yield return null;
        }

        clock += m_TransparentDuration;
        PXGestureManager.RegisterSparkleMagnet(SceneObject, m_PrepDuration);
        state = State.PREPARE;
        connectTotal = 0f;
        while (Clock.Time - clock < m_PrepDuration)
        {
            var t = m_PrepDuration > 0f ? (Clock.Time - clock) / m_PrepDuration : 1f;
            var e = Tweens.rpElasticEaseOut(t);
            SetColor(m_TargetRenderer, WithAlpha(Meter, Meter.a * e));
            Scale(m_TargetTransform, 0f);
            SetColor(m_TimerRenderer, WithAlpha(Collapse(0f), e));
            SetColor(m_BallRenderer, WithAlpha(startBallColor, startBallColor.a * e));
            var q = t - 1f;
            Scale(m_BallTransform, m_BallSize * (1f - (q * q * q * q)));
            yield return null;
        }

        SetColor(m_TimerRenderer, Collapse(0f));
        Scale(m_TimerTransform, m_TimerSize);
        SetColor(m_BallRenderer, startBallColor);
        Scale(m_BallTransform, m_BallSize);
        SetColor(m_TargetRenderer, Meter);
        Scale(m_TargetTransform, m_BallSize);
        state = State.GO;
        clock += m_PrepDuration;

        while (Clock.Time - clock < m_TimerDuration && state == State.GO)
        {
            var f = m_TimerDuration > 0f ? (Clock.Time - clock) / m_TimerDuration : 1f;
            if (m_TimerTransform.IsAlive())
            {
                m_TimerTransform.LocalRotation = Quaternion.AngleAxis(f * -360f, Vector3.forward);
            }

            SetColor(m_TimerRenderer, Collapse(f));
            var held = m_HoldDuration > 0f ? connectTotal / m_HoldDuration : 1f;
            Scale(m_TargetTransform, TARGET_END_FACTOR * (((m_TimerSize - m_BallSize) * held) + m_BallSize));
            yield return null;
        }

        Scale(m_TargetTransform, 0f);
        SoundSetActive(false);
        clock = Clock.Time;
        var s = m_TimerTransform.IsAlive() ? m_TimerTransform.LocalScale.x : m_TimerSize;
        if (state == State.SUCCESS)
        {
            Pavex.ssound.OrNull()?.Play("HoldWin", 1f, 1f);
            SetColor(m_TimerRenderer, Success);
            if (m_BallRenderer.IsAlive())
            {
                m_BallRenderer.Enabled = false;
            }

            while (Clock.Time - clock < m_FailDuration)
            {
                var f = (Clock.Time - clock) / m_FailDuration;
                Scale(m_TimerTransform, s * ((Easing.Bounce.easeIn(f) * 0.2f) + 1f));
                yield return null;
            }
        }
        else
        {
            // One miss: the hub counts it here, and the zero score below only carries the colour push.
            var hub = PXGestureManager.Instance;
            hub.MissedRing(this);
            Pavex.ssound.OrNull()?.Play("HoldLose", 1f, 1f);
            PXGestureManager.UnregisterSparkleMagnet(SceneObject);
            hub.ReportScore(0, m_Points, Transform.Position, false);
            state = State.FAIL;
            SetColor(m_TimerRenderer, Fail);
            while (Clock.Time - clock < m_FailDuration)
            {
                var f = (Clock.Time - clock) / m_FailDuration;
                Scale(m_TimerTransform, s * Easing.Bounce.easeOut(f) * (1f - f));
                yield return null;
            }
        }

        state = State.DONE;
    }

    protected override void OnDestroy()
    {
        SoundSetActive(false);
        // The particle system's own IsAlive asks about live particles and throws once it is destroyed.
        var sparks = m_Particles;
        if (sparks is not null && !sparks.IsDestroyed)
        {
            sparks.Stop(true, true);
        }

        m_BallTransform = m_TargetTransform = m_TimerTransform = null;
        m_BallRenderer = m_TargetRenderer = m_TimerRenderer = null;
        m_Particles = null;
        if (_lagTouchPoint.IsAlive())
        {
            Destroy(_lagTouchPoint);
        }

        _lagTouchPoint = null;
        base.OnDestroy();
    }

    // The master colour set's colours when one is set, the mode's own otherwise.
    private static Color Collapse(float f) => PXColorManager.Master.OrNull()?.m_TapCollapse.Evaluate(f) ?? Color.Lerp(TapCollapseStart, TapCollapseEnd, Math.Clamp(f, 0f, 1f));

    private static Color Success => PXColorManager.Master.OrNull()?.m_TapSuccess ?? TapSuccess;

    private static Color Fail => PXColorManager.Master.OrNull()?.m_TapFail ?? TapFail;

    private static Color Meter => PXColorManager.Master.OrNull()?.m_HoldMeter ?? HoldMeter;

    private static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    private static void Scale(Transform? t, float s)
    {
        if (t.IsAlive())
        {
            t.LocalScale = new Vector3(s, s, s);
        }
    }

    private static void SetColor(MeshRenderer? r, Color c)
    {
        var m = r.IsAlive() ? r.Material : null;
        if (m.IsAlive())
        {
            m.Color = c;
        }
    }
}

/// <summary>
/// How far the finger is from a moving object, forgiving the display's lag: the object's positions of the
/// last frames are kept and the nearest one counts.
/// </summary>
public class LagTouchPoint : Behaviour
{
    public const int LAG_FRAMES = 4;
    public const int COMPENSATION_FRAMES = 0;

    public int _touchCompensationCount = -1;
    public List<Vector3>? m_History;
    public Vector2 m_LastTouchPos;
    public bool m_LastTouchValid;
    public bool m_TouchedThisFrame;

    // A kept trace's point sleeps until the trace asks for it again, then starts over as a fresh one would.
    private bool m_Stale;
    private bool m_Dormant;
    private int m_HeldFrame = -1;

    public void Init()
    {
        if (m_History is not null && !m_Stale)
        {
            return;
        }

        m_Stale = false;
        if (m_History is null)
        {
            m_History = new List<Vector3>(LAG_FRAMES);
            for (var i = 0; i < LAG_FRAMES; i++)
            {
                m_History.Add(Transform.Position);
            }
        }
        else
        {
            for (var i = 0; i < m_History.Count; i++)
            {
                m_History[i] = Transform.Position;
            }
        }

        updateInput();
    }

    /// <summary>Its trace is kept for reuse: back to how a fresh one starts, asleep until <see cref="Wake"/>.</summary>
    public void Rewind()
    {
        m_Stale = true;
        m_Dormant = true;
        _touchCompensationCount = -1;
        m_LastTouchPos = Vector2.zero;
        m_LastTouchValid = false;
        m_TouchedThisFrame = false;
    }

    /// <summary>Asked for again: from here on as one just added, its first step in the frame a fresh one would have.</summary>
    public void Wake()
    {
        if (m_Dormant)
        {
            m_Dormant = false;
            m_HeldFrame = PXGesturePool.HeldFrame();
        }
    }

    public Vector3 GetTouchPoint() => PXGestureManager.GestureCam.ScreenToWorldPoint(new Vector3(m_LastTouchPos.x, m_LastTouchPos.y, 0.1f));

    public Vector3 GetClosestPointToTouch()
    {
        Init();
        var touch = GetTouchPoint();
        var best = Transform.Position;
        var bestD = (best - touch).sqrMagnitude;
        foreach (var p in m_History!)
        {
            var d = (p - touch).sqrMagnitude;
            if (d < bestD)
            {
                (best, bestD) = (p, d);
            }
        }

        return best;
    }

    /// <summary>Planar distance to the nearest kept position; infinite while no finger is down.</summary>
    public float GetDistanceToTouch()
    {
        Init();
        if (!m_LastTouchValid)
        {
            return float.PositiveInfinity;
        }

        var d = GetTouchPoint() - GetClosestPointToTouch();
        return MathF.Sqrt((d.x * d.x) + (d.y * d.y));
    }

    public bool IsJustTouched() => m_TouchedThisFrame;

    public bool isTouching() => m_LastTouchValid;

    public void updateInput()
    {
        if (_touchCompensationCount >= 0)
        {
            _touchCompensationCount--;
        }

        var mouse = PlayerInput.GetMouseButton(0);
        Vector3 mousePos = mouse ? PlayerInput.MousePosition : Vector3.zero;
        bool valid, began;
        Vector2 pos;
        if (InputManager.touchCount() > 0)
        {
            var t = InputManager.getTouch(0);
            pos = new Vector2(t.Position.x, t.Position.y);
            _touchCompensationCount = COMPENSATION_FRAMES;
            valid = true;
            began = !m_LastTouchValid;
        }
        else if (mouse)
        {
            pos = new Vector2(mousePos.x, mousePos.y);
            valid = true;
            began = !m_LastTouchValid;
        }
        else if (m_LastTouchValid && _touchCompensationCount >= 0)
        {
            pos = m_LastTouchPos;
            valid = true;
            began = false;
        }
        else
        {
            pos = Vector2.zero;
            valid = false;
            began = false;
        }

        m_TouchedThisFrame = began;
        m_LastTouchValid = valid;
        m_LastTouchPos = pos;
    }

    // Runs before the late judging of holds and traces, which read the history this frame.
    protected override void OnUpdate()
    {
        if (m_Dormant || m_HeldFrame == Clock.FrameCount)
        {
            return;
        }

        Init();
        for (var i = LAG_FRAMES - 1; i > 0; i--)
        {
            m_History![i] = m_History[i - 1];
        }

        m_History![0] = Transform.Position;
        updateInput();
    }

    protected override void OnDestroy() => m_History = null;
}

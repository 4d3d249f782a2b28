using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// A juggle ring: one ball contact the player confirms with a touch. It runs a fixed timeline on game
/// time (a hint, a collapse onto the hit, a short wait after it), follows the ball on screen, pops green
/// when the ring master judges it a hit and red when it fails, and then goes. It reads no touches.
/// </summary>
public class PXRingGesture : PXGesturePlayer
{
    public const float MOVE_TIME = 0.4f;
    public const float MISS_SIZE = 0.6f;
    public const float EXPLODE_SIZE = 1.15f;
    public const float BALL_SIZE = 0.8f;
    public const float ALPHA = 0.8f;
    public const float POST_TIME = 0.15f;
    public const string BALL_NAME = "Ball";

    public enum State
    {
        WAITING = 0,
        HINT = 1,
        COLLAPSE_1 = 2,
        COLLAPSE_2 = 3,
        WAIT = 4,
        SUCCESS = 5,
        FAIL = 6,
        DONE = 7,
    }

    // Where the ring's timeline stands; each step below waits for the next frame when it returns.
    private enum Step
    {
        None,
        Begin,
        Hint,
        Collapse1,
        Collapse2,
        Wait,
        Outcome,
        Win,
        Lose,
    }

    private static SceneObject? _ball;
    private static Camera? _mainCamera;
    private static Camera? _gestureCamera;

    public float m_StartMoveTime = float.PositiveInfinity;
    public float m_ScaleFactor = 1f;
    public bool m_FollowingBall = true;
    public Vector3 m_StartPosition;
    public Vector3 m_EndPosition;
    public State state = State.WAITING;
    public Color startBallColor;
    public float m_LastSize;
    public bool m_bPerfect;
    public Transform? m_BallTransform;
    public MeshRenderer? m_BallRenderer;
    public float stateStartTime;

    /// <summary>Failed by a false hit: the hub has counted that miss already.</summary>
    public bool m_bFailedByFalseHit;

    private Step m_Step;

    // How a fresh copy of the template starts, put back when the ring is kept for reuse.
    private bool m_FreshKnown;
    private Vector3 m_FreshScale;
    private Color m_FreshColor;
    private int m_HeldFrame = -1;

    static PXRingGesture()
    {
        GameStatics.RegisterReset(ClearCaches);
    }

    public static float COLLAPSE_TIME => PXGestureManager.BALL_HIT_TIME;

    public static float HINT_TIME => PXGestureManager.BALL_HINT_TIME;

    public static float COLLAPSE_2_TIME => PXGestureManager.JuggleTimeToStartPointCurve;

    public static float COLLAPSE_1_TIME => COLLAPSE_TIME - COLLAPSE_2_TIME;

    /// <summary>How long before its hit a ring starts: its hint plus its collapse.</summary>
    public static float PREFACE_TIME => COLLAPSE_TIME + HINT_TIME;

    public static float SUCCESS_TIME => 0.7f * COLLAPSE_TIME;

    public static float MISS_TIME => 0.15f * COLLAPSE_TIME;

    private float elapsed => Clock.Time - stateStartTime;

    public override float GetStartTime() => m_StartTime;

    public override float GetEndTime() => m_StartTime + (2f * COLLAPSE_TIME);

    public override Vector3 GetStartPosition() => Transform.Position;

    public override bool isDone() => true;

    public override bool ShouldBeTelegraphed() => false;

    /// <summary>Prepares a fresh ring whose hint starts at <paramref name="startTime"/> and registers it.</summary>
    /// <summary>Gives the ring its own material copy now (a ring made ahead for the pool), as its first <see cref="Set"/> would.</summary>
    public void PrepareMaterial()
    {
        var r = GetComponent<MeshRenderer>();
        if (r.IsAlive())
        {
            _ = r.Material;
        }
    }

    public void Set(float startTime, Vector3 position)
    {
        m_StartTime = startTime;
        stateStartTime = 0f;
        state = State.WAITING;
        m_Step = Step.None;
        m_BallTransform = Transform;
        m_BallRenderer = GetComponent<MeshRenderer>();
        var material = m_BallRenderer.IsAlive() ? m_BallRenderer.Material : null;
        if (!m_FreshKnown)
        {
            m_FreshKnown = true;
            m_FreshScale = Transform.LocalScale;
            m_FreshColor = material.IsAlive() ? material.Color : Color.white;
        }

        Transform.Position = position;
        var c = material.IsAlive() ? material.Color : Color.white;
        startBallColor = new Color(c.r, c.g, c.b, ALPHA);
        if (material.IsAlive())
        {
            material.Color = Color.clear;
        }

        Register();
    }

    /// <summary>Whether a touch now is judged against this ring: within the false-hit time of the hit.</summary>
    public bool CanTouch()
    {
        float a;
        switch (state)
        {
            case State.COLLAPSE_1:
            case State.COLLAPSE_2:
                a = COLLAPSE_TIME - elapsed;
                break;
            case State.WAIT:
                a = elapsed;
                break;
            default:
                return false;
        }

        return MathF.Abs(a) <= PXGestureManager.JuggleTimeToFalseHit;
    }

    /// <summary>The quality of a touch now, through the point curve: 0 at the start of the point window, 1 at its end.</summary>
    public float GetPointRatio()
    {
        float a;
        switch (state)
        {
            case State.COLLAPSE_2:
                a = COLLAPSE_TIME - elapsed;
                break;
            case State.WAIT:
                a = elapsed;
                break;
            default:
                return 0f;
        }

        var s = PXGestureManager.JuggleTimeToStartPointCurve;
        var e = PXGestureManager.JuggleTimeToEndPointCurve;
        var x = s - e > 0f ? (s - MathF.Abs(a)) / (s - e) : MathF.Abs(a) <= s ? 1f : 0f;
        var curve = PavexVariables.Instance.OrNull()?.m_JugglePointCurve;
        return curve is not null && curve.length > 0 ? curve.Evaluate(x) : 0f;
    }

    public void SetSuccess(bool bPerfect)
    {
        state = State.SUCCESS;
        Pavex.Instance.OrNull()?.OnJuggle(true);
        m_bPerfect = bPerfect;
    }

    public void SetFailure() => state = State.FAIL;

    /// <summary>A false hit fails the ring; the hub has had that miss, so the ring reports none of its own.</summary>
    public void SetFalseHitFailure()
    {
        m_bFailedByFalseHit = true;
        SetFailure();
    }

    public void MoveTo(Vector3 newPosition)
    {
        m_StartPosition = Transform.Position;
        m_EndPosition = newPosition;
        m_FollowingBall = false;
        m_StartMoveTime = Clock.Time;
    }

    /// <summary>The size of the ring master's meter ring for this ring: 2 in the hint, down to 0.5 at the hit, never below 0.7 while shown.</summary>
    public float GetSize()
    {
        float size;
        switch (state)
        {
            case State.HINT:
                size = m_LastSize = 2f;
                break;
            case State.COLLAPSE_1:
            case State.COLLAPSE_2:
                size = m_LastSize = 2f - (1.5f * FloatMath.Clamp01(elapsed / COLLAPSE_TIME));
                break;
            case State.WAIT:
            case State.SUCCESS:
                size = m_LastSize;
                break;
            case State.FAIL:
                size = 0.7f;
                break;
            default:
                return 0f;
        }

        return MathF.Max(size, 0.7f);
    }

    public Color GetColor()
    {
        switch (state)
        {
            case State.FAIL:
            {
                var c = Color.red;
                c.a = 0.5f + (0.5f * (1f - FloatMath.Clamp01(elapsed / MISS_TIME)));
                return c;
            }

            case State.SUCCESS:
            {
                var c = new Color(0f, 0.71f, 0.95f, 1f);
                if (!m_bPerfect)
                {
                    c *= 0.6f;
                }

                c.a = 0.5f + (0.5f * (1f - FloatMath.Clamp01(elapsed / SUCCESS_TIME)));
                return c;
            }

            case State.HINT:
            {
                var c = Color.yellow * 0.5f;
                c.a = 0.9f;
                return c;
            }

            default:
            {
                var from = Color.yellow * 0.5f;
                from.a = 0.4f;
                return Color.LerpUnclamped(from, Color.yellow, GetPointRatio());
            }
        }
    }

    protected override void OnUpdate()
    {
        // The timeline runs late in the frame, after the ring master has judged this frame's touch.
    }

    protected override void OnLateUpdate()
    {
        if (m_HeldFrame == Clock.FrameCount)
        {
            return;
        }

        var now = Clock.Time;
        if (m_StartMoveTime <= now)
        {
            var t = (now - m_StartMoveTime) / MOVE_TIME;
            m_ScaleFactor = FloatMath.Clamp01(1f - t);
            if (t >= 1f)
            {
                Transform.Position = m_EndPosition;
                m_StartMoveTime = float.PositiveInfinity;
            }
            else
            {
                Transform.Position = Vector3.Lerp(m_StartPosition, m_EndPosition, t);
            }
        }
        else if (m_FollowingBall)
        {
            FollowBall();
        }

        if (state == State.WAITING)
        {
            if (m_StartTime <= now)
            {
                PXGestureManager.Instance.OnGestureStart(this);
                m_Step = Step.Begin;
                RunTimeline(now);
            }

            return;
        }

        if (m_Step != Step.None)
        {
            RunTimeline(now);
        }

        if (state == State.DONE)
        {
            PXGestureManager.RingDone(this);
        }
    }

    /// <summary>Kept for reuse: back to how a fresh copy of the template starts.</summary>
    internal void OnKept()
    {
        ResetGesture();
        if (m_FreshKnown)
        {
            Transform.LocalScale = m_FreshScale;
            var material = m_BallRenderer.IsAlive() ? m_BallRenderer.SharedMaterial : null;
            if (material.IsAlive())
            {
                material.Color = m_FreshColor;
            }
        }

        m_StartMoveTime = float.PositiveInfinity;
        m_ScaleFactor = 1f;
        m_FollowingBall = true;
        m_StartPosition = Vector3.zero;
        m_EndPosition = Vector3.zero;
        state = State.WAITING;
        startBallColor = default;
        m_LastSize = 0f;
        m_bPerfect = false;
        m_BallTransform = null;
        m_BallRenderer = null;
        stateStartTime = 0f;
        m_bFailedByFalseHit = false;
        m_Step = Step.None;
    }

    /// <summary>Taken from the pool: like a fresh copy, it sits out the rest of a frame it was made in.</summary>
    internal void OnTaken() => m_HeldFrame = PXGesturePool.HeldFrame();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ClearCaches();
        m_BallTransform = null;
        m_BallRenderer = null;
        m_Step = Step.None;
    }

    private static void ClearCaches()
    {
        _ball = null;
        _mainCamera = null;
        _gestureCamera = null;
    }

    private void FollowBall()
    {
        if (!_ball.IsAlive())
        {
            _ball = SceneObject.Find(BALL_NAME);
        }

        if (!_mainCamera.IsAlive())
        {
            _mainCamera = Camera.Main;
        }

        if (!_gestureCamera.IsAlive())
        {
            _gestureCamera = PXGestureManager.GestureCam;
        }

        if (!_ball.IsAlive() || !_mainCamera.IsAlive() || !_gestureCamera.IsAlive())
        {
            return;
        }

        var viewport = _mainCamera.WorldToViewportPoint(_ball.Transform.Position);
        var p = _gestureCamera.ViewportToWorldPoint(viewport);
        Transform.Position = new Vector3(p.x, p.y, Transform.Position.z);
    }

    // One frame of the ring's timeline; a ring judged mid-collapse runs through to its pop in the same frame.
    private void RunTimeline(float now)
    {
        while (true)
        {
            switch (m_Step)
            {
                case Step.Begin:
                    stateStartTime = m_StartTime;
                    state = State.HINT;
                    SetScale(0f);
                    m_Step = Step.Hint;
                    break;
                case Step.Hint:
                    if (elapsed < HINT_TIME && state == State.HINT)
                    {
                        Apply(startBallColor);
                        return;
                    }

                    stateStartTime += HINT_TIME;
                    if (state == State.HINT)
                    {
                        state = State.COLLAPSE_1;
                    }

                    m_Step = Step.Collapse1;
                    break;
                case Step.Collapse1:
                    if (elapsed < COLLAPSE_TIME - COLLAPSE_2_TIME && state == State.COLLAPSE_1)
                    {
                        Apply(startBallColor);
                        return;
                    }

                    Sound("RingStart");
                    if (state is not State.SUCCESS and not State.FAIL)
                    {
                        state = State.COLLAPSE_2;
                    }

                    m_Step = Step.Collapse2;
                    break;
                case Step.Collapse2:
                    if (elapsed < COLLAPSE_TIME && state == State.COLLAPSE_2)
                    {
                        var t = (elapsed - (COLLAPSE_TIME - COLLAPSE_2_TIME)) / COLLAPSE_2_TIME;
                        Apply(startBallColor);
                        SetScale(BALL_SIZE * (1f - t));
                        return;
                    }

                    SetScale(BALL_SIZE);
                    Sound("RingHitPoint");
                    stateStartTime = now;
                    if (state is State.SUCCESS or State.FAIL)
                    {
                        m_Step = Step.Outcome;
                        break;
                    }

                    state = State.WAIT;
                    SetScale(0f);
                    m_Step = Step.Wait;
                    break;
                case Step.Wait:
                    if (elapsed < POST_TIME && state == State.WAIT)
                    {
                        Apply(startBallColor);
                        return;
                    }

                    m_Step = Step.Outcome;
                    break;
                case Step.Outcome:
                    stateStartTime = now;
                    if (state == State.SUCCESS)
                    {
                        Sound("RingWin");
                        startBallColor = m_bPerfect ? Color.green : Color.green * 0.6f;
                        startBallColor.a = ALPHA;
                        m_Step = Step.Win;
                        break;
                    }

                    state = State.FAIL;
                    Sound("RingLose");
                    if (!m_bFailedByFalseHit)
                    {
                        PXGestureManager.Instance.MissedRing(this);
                    }

                    startBallColor = Color.red;
                    startBallColor.a = ALPHA;
                    m_Step = Step.Lose;
                    break;
                case Step.Win:
                case Step.Lose:
                {
                    var win = m_Step == Step.Win;
                    var length = win ? SUCCESS_TIME : MISS_TIME;
                    if (elapsed < length)
                    {
                        var f = Easing.Bounce.easeOut(elapsed / length);
                        SetScale(win ? EXPLODE_SIZE * f * m_ScaleFactor : MISS_SIZE * f);
                        var c = startBallColor;
                        c.a = f * ALPHA;
                        Apply(c);
                        return;
                    }

                    state = State.DONE;
                    m_Step = Step.None;
                    return;
                }

                default:
                    return;
            }
        }
    }

    private void Apply(Color c)
    {
        var material = m_BallRenderer.IsAlive() ? m_BallRenderer.SharedMaterial : null;
        if (material.IsAlive())
        {
            material.Color = new Color(0.4f * c.r, 0.4f * c.g, 0.4f * c.b, 0.8f * c.a);
        }
    }

    private void SetScale(float s)
    {
        var t = m_BallTransform.IsAlive() ? m_BallTransform : Transform;
        t.LocalScale = new Vector3(s, s, s);
    }

    private static void Sound(string name) => Pavex.ssound.OrNull()?.Play(name, 1f, 1f);
}

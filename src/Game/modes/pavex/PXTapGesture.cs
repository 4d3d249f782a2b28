/*
 * Runs one tap marker from setup to destruction, and adds a small component that plays a track by
 * itself. Set must come first: it copies the timing, finds the child ring and sparks, hides the
 * marker and registers it. After that OnLateUpdate and the Run routine work through the shared
 * state field. OnLateUpdate starts the routine, judges touches and destroys the marker; Run
 * advances the phases, animates and declares a miss. Each reacts to the state the other has left,
 * so a new phase has to be handled in both.
 */
using System.Collections;
using Platform.Maths;
using Platform.Particles;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// A ball-shaped marker on the gesture camera: it grows in as a preview, glides to its end offset while
/// its target ring springs up and shrinks onto it, and scores when touched while it collapses or holds.
/// </summary>
public partial class PXTapGesture
{
    /// <summary>
    /// The phases run in this order up to HOLD. A touch in COLLAPSE or HOLD leads to SUCCESS, a
    /// HOLD that runs out leads to FAIL, and both end in DONE, on which OnLateUpdate destroys the
    /// marker.
    /// </summary>
    public enum State
    {
        WAITING = 0,
        PREPARE = 1,
        DELAY = 2,
        HINT = 3,
        COLLAPSE = 4,
        HOLD = 5,
        SUCCESS = 6,
        FAIL = 7,
        DONE = 8,
    }

    public const float APPEAR_TIME = 0.2f;

    public float PREVIEW_SCALE = 0.6f;
    public State state;
    public Color startBallColor = Color.white;
    public float m_TransparentDuration;
    public float m_PrepDuration;
    public float m_DelayDuration;
    public float m_CollapseDuration;
    public float m_FailDuration;
    public bool m_Telegraphed;
    public Transform? m_TargetTransform;
    public MeshRenderer? m_TargetRenderer;
    public float m_TargetSize;
    public int m_Points;
    public ParticleSystem? m_Particles;
    public float m_InitTime;
    public Vector2 m_EndOffset;
    public Vector2 m_Offset;
    public bool m_ChargesStars;
    public Transform? m_BallTransform;
    public MeshRenderer? m_BallRenderer;
    public float m_BallSize;

    /// <summary>
    /// Clock time at which the current phase was due to begin. Run adds each phase's planned length
    /// to it instead of reading the clock, so a frame that overshoots one phase by 0.02 s takes
    /// that off the next and the tap stays on schedule.
    /// </summary>
    private float _phaseStart;

    public void Set(PXSubSequence.TapTiming timing, float startTime)
    {
        ArgumentNullException.ThrowIfNull(timing);
        m_TransparentDuration = timing.m_TransparentTime;
        m_PrepDuration = timing.m_PrepTime;
        m_DelayDuration = timing.m_DelayTime;
        m_CollapseDuration = timing.m_CollapseTime;
        m_FailDuration = timing.m_FailDuration;
        m_Telegraphed = timing.m_Telegraph;
        // The ring is a child of the ball and inherits its scale, so its size is kept as a
        // multiple of the ball's: a target of 1.5 on a ball of 0.5 gives 3. A ball size of zero or
        // less keeps the raw size and avoids the division.
        m_TargetSize = timing.m_BallSize > 0f ? timing.m_TargetSize / timing.m_BallSize : timing.m_TargetSize;
        // The timing gives the moment the collapse should end, so the earlier phases are taken off
        // to find when the marker wakes. A start of 5 with 0.5 prepare, 0.3 transparent and 1
        // collapse gives 3.2. The delay is not taken off, so it moves the collapse later by its
        // own length.
        m_StartTime = timing.m_StartTime - timing.m_PrepTime - timing.m_CollapseTime - timing.m_TransparentTime;
        m_Points = timing.m_Points;
        m_InitTime = startTime;
        m_Offset = timing.m_Offset;
        m_EndOffset = timing.m_Offset + timing.m_DeltaOffset;
        m_ChargesStars = timing.m_ChargesStars;
        m_BallSize = timing.m_BallSize;
        state = State.WAITING;

        m_BallTransform = Transform;
        m_BallRenderer = SceneObject.GetComponent<MeshRenderer>();
        var target = Transform.Find("Target");
        m_TargetTransform = target;
        m_TargetRenderer = target.IsAlive() ? target.SceneObject.GetComponent<MeshRenderer>() : null;
        var sparks = Transform.Find("Sparks");
        m_Particles = sparks.IsAlive() ? sparks.SceneObject.GetComponent<ParticleSystem>() : null;

        Transform.Position = OffsetPosition(m_Offset);
        if (m_TargetTransform.IsAlive())
        {
            m_TargetTransform.Position = Transform.Position;
        }

        var ball = m_BallRenderer.IsAlive() ? m_BallRenderer.Material : null;
        // The colour has to be read before the ball is cleared below, because Run rebuilds the
        // ball's visible colours from it.
        startBallColor = ball is not null ? ball.Color : Color.white;
        SetColor(m_TargetRenderer, Color.clear);
        SetColor(m_BallRenderer, Color.clear);
        Register();
    }

    public override float GetBeginTime() => m_InitTime + m_StartTime;

    public override float GetStartTime() => GetBeginTime() + m_TransparentDuration + m_PrepDuration + m_DelayDuration;

    public override float GetEndTime() => GetStartTime() + m_CollapseDuration;

    public override Vector3 GetStartPosition() => OffsetPosition(m_Offset);

    public override Vector3 GetEndPosition() => OffsetPosition(m_EndOffset);

    /// <summary>
    /// Already true while the win or fail animation still plays; the object itself lives until
    /// DONE.
    /// </summary>
    public override bool isDone() => state is State.SUCCESS or State.FAIL or State.DONE;

    public override bool ShouldBeTelegraphed() => m_Telegraphed;

    /// <summary>True when the first finger is within 1.4 ball sizes of the marker, on the gesture camera's plane.</summary>
    public bool IsTouchedNow()
    {
        if (InputManager.touchCount() == 0)
        {
            return false;
        }

        var p = InputManager.getTouch(0).Position;
        // The depth of 5 matches the one OffsetPosition gives the marker, so the touch lands on
        // the marker's plane and x and y can be compared directly.
        var w = PXGestureManager.GestureCam.ScreenToWorldPoint(new Vector3(p.x, p.y, 5f));
        var d = new Vector2(w.x - Transform.Position.x, w.y - Transform.Position.y);
        return d.magnitude <= m_BallSize * TOUCH_AREA_RATIO;
    }

    // The tap target runs its own phases; the base's span-only life does not apply.
    protected override void OnUpdate()
    {
    }

    protected override void OnLateUpdate()
    {
        if (state == State.WAITING && Clock.Time >= GetBeginTime())
        {
            PXGestureManager.Instance.OnGestureStart(this);
            // Set before the routine starts, because its first loop runs only while the state is
            // PREPARE, and so that a later frame does not start a second routine.
            state = State.PREPARE;
            StartRoutine(Run());
            return;
        }

        // Touches count in these two phases only. A finger that rests on the marker earlier does
        // nothing until the collapse begins, and then scores at the next check.
        if ((state == State.COLLAPSE || state == State.HOLD) && IsTouchedNow())
        {
            var hub = PXGestureManager.Instance;
            var points = hub.Success(this, 1f) + m_Points;
            hub.ReportScore(points, points, Transform.Position, false);
            if (!GameManager.UseLowEndAssets())
            {
                var fx = this.fx;
                if (fx.IsAlive())
                {
                    fx.Fetch("SpreadCircle2", Transform.Position + new Vector3(0f, 0f, -1f));
                }
            }

            PXGestureManager.UnregisterSparkleMagnet(SceneObject);
            if (m_Particles != null)
            {
                m_Particles.Play();
            }

            // Run sees this on its next step, leaves its loop and plays the win. It also keeps the
            // same touch from scoring again in the next frame.
            state = State.SUCCESS;
        }

        if (state == State.DONE)
        {
            m_bDone = true;
            Destroy(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        if (m_Particles != null)
        {
            m_Particles.Stop(true, true);
        }

        m_Particles = null;
        m_TargetTransform = null;
        m_TargetRenderer = null;
        m_BallTransform = null;
        m_BallRenderer = null;
        base.OnDestroy();
    }

    private float Elapsed => Clock.Time - _phaseStart;

    /// <summary>
    /// Plays the phases one after another, yielding once a frame. A phase of zero length skips its
    /// loop, so the divisions by a duration inside the loops are reached only when that duration is
    /// above zero.
    /// </summary>
    private IEnumerator Run()
    {
        _phaseStart = GetBeginTime();
        SetTargetScale(0f);
        SetColor(m_TargetRenderer, Color.clear);

        while (Elapsed < m_PrepDuration && state == State.PREPARE)
        {
            var t = Elapsed / m_PrepDuration;
            SetColor(m_BallRenderer, WithAlpha(startBallColor, startBallColor.a * Tweens.rpElasticEaseOut(t) * 0.3f));
            SetBallScale(m_BallSize * Math.Clamp(Easing.Quartic.easeOut(t), 0f, 1f) * PREVIEW_SCALE);
            yield return null;
        }

        SetColor(m_BallRenderer, WithAlpha(startBallColor, 0.3f));
        SetBallScale(m_BallSize * PREVIEW_SCALE);
        _phaseStart += m_PrepDuration;
        PXGestureManager.RegisterSparkleMagnet(SceneObject, m_DelayDuration);
        Pavex.ssound.OrNull()?.Play("TapShow", 1f, 1f);
        state = State.DELAY;
        Transform.Position = OffsetPosition(m_Offset);

        while (Elapsed < m_DelayDuration && state == State.DELAY)
        {
            yield return null;
        }

        _phaseStart += m_DelayDuration;
        state = State.HINT;
        SetColor(m_BallRenderer, WithAlpha(startBallColor, 0.3f));
        var master = PXColorManager.Master;
        // The ring gets its colour here but stays unseen, as its scale is still zero until the
        // collapse springs it up.
        SetColor(m_TargetRenderer, master.IsAlive() ? master.m_TapCollapse.Evaluate(0f) : Color.white);

        // One glide spans both phases, so the ball does not jump when HINT turns into COLLAPSE.
        // With 0.5 transparent and 1.5 collapse, the first loop covers a quarter of the way and
        // the second starts at (0 + 0.5) / 2, the same quarter.
        var glide = m_CollapseDuration + m_TransparentDuration;
        while (Elapsed < m_TransparentDuration)
        {
            Transform.Position = OffsetPosition(Vector2.Lerp(m_Offset, m_EndOffset, Elapsed / glide));
            yield return null;
        }

        _phaseStart += m_TransparentDuration;
        SetBallScale(m_BallSize);
        state = State.COLLAPSE;
        SetColor(m_BallRenderer, WithAlpha(startBallColor, 1f));

        while (Elapsed < m_CollapseDuration && state == State.COLLAPSE)
        {
            SetTargetScale(m_TargetSize * Tweens.rpElasticEaseOut(Math.Clamp(Elapsed / APPEAR_TIME, 0f, 1f)));
            Transform.Position = OffsetPosition(Vector2.Lerp(m_Offset, m_EndOffset, (Elapsed + m_TransparentDuration) / glide));
            yield return null;
        }

        _phaseStart += m_CollapseDuration;
        if (state == State.COLLAPSE)
        {
            var h = HoldDuration;
            state = State.HOLD;
            Transform.Position = OffsetPosition(m_EndOffset);
            while (Elapsed < h && state == State.HOLD)
            {
                // A ring of 3 falls to 1, the ball's own size, after one collapse length, and to 3
                // - 2 * 1.2 = 0.6 when the hold ends.
                SetTargetScale(HoldTargetScale(Elapsed));
                yield return null;
            }

            _phaseStart += h;
        }

        // The closing animation is timed from now, because a touch can end a phase long before its
        // planned length has passed, and the planned start would then lie in the future.
        _phaseStart = Clock.Time;
        if (state == State.SUCCESS)
        {
            Pavex.ssound.OrNull()?.Play("TapWin", 1f, 1f);
            SetColor(m_TargetRenderer, master.IsAlive() ? master.m_TapSuccess : Color.white);
            if (m_BallRenderer.IsAlive())
            {
                m_BallRenderer.Enabled = false;
            }

            while (Elapsed < m_FailDuration)
            {
                SetBallScale(m_BallSize * ((Easing.Bounce.easeIn(Elapsed / m_FailDuration) * 0.2f) + 1f));
                yield return null;
            }

            state = State.DONE;
            yield break;
        }

        // One miss: the hub counts the zero score reported in the same frame as this miss, not twice.
        var hub = PXGestureManager.Instance;
        hub.MissedRing(this);
        Pavex.ssound.OrNull()?.Play("TapLose", 1f, 1f);
        PXGestureManager.UnregisterSparkleMagnet(SceneObject);
        hub.ReportScore(0, m_Points, Transform.Position, false);
        state = State.FAIL;
        SetColor(m_BallRenderer, master.IsAlive() ? master.m_TapFail : Color.white);
        while (Elapsed < m_FailDuration)
        {
            var x = Elapsed / m_FailDuration;
            // The bounce starts at 0 and the second factor ends at 0, so the ball pops up and then
            // shrinks away to nothing.
            SetBallScale(m_BallSize * Easing.Bounce.easeOut(x) * (1f - x));
            yield return null;
        }

        state = State.DONE;
    }

    /// <summary>The hold after the collapse lasts 1.2 collapses.</summary>
    public float HoldDuration => 1.2f * m_CollapseDuration;

    /// <summary>The target ring shrinks through the hold, past the marker's own size by its end.</summary>
    public float HoldTargetScale(float elapsed) => m_CollapseDuration > 0f ? m_TargetSize - ((m_TargetSize - 1f) * elapsed / m_CollapseDuration) : m_TargetSize;

    private static Vector3 OffsetPosition(Vector2 offset)
    {
        var cam = PXGestureManager.GestureCam.Transform.Position;
        return cam + new Vector3(offset.x, offset.y, 5f);
    }

    private static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    private void SetBallScale(float s) => Transform.LocalScale = Vector3.one * s;

    private void SetTargetScale(float s)
    {
        if (m_TargetTransform.IsAlive())
        {
            m_TargetTransform.LocalScale = Vector3.one * s;
        }
    }

    private static void SetColor(MeshRenderer? r, Color c)
    {
        var m = r.IsAlive() ? r.Material : null;
        if (m is not null)
        {
            m.Color = c;
        }
    }
}

/// <summary>Plays a track by itself, with its own figure player and colours.</summary>
public class PXDemo : Behaviour
{
    public PXTrack? m_Track;
    public PXAnimation? m_Animation;
    public PXMasterColor? m_Colors;
    public PXTrackPlayer? m_Player;

    /// <summary>
    /// The figure player is made before the track player, whose steps look for one. Without a live
    /// track no track player is made and OnUpdate does nothing.
    /// </summary>
    protected override void OnStart()
    {
        var o = new SceneObject(PXAnimationPlayer.OBJECT_NAME);
        o.Transform.SetParent(Transform, false);
        o.AddComponent<PXAnimationPlayer>().Set(m_Animation);
        PXColorManager.Set(m_Colors, false);
        if (m_Track.IsAlive())
        {
            m_Player = new PXTrackPlayer(m_Track);
        }
    }

    protected override void OnUpdate()
    {
        if (m_Player is not null)
        {
            // The answer is ignored: once the show has stopped, further steps keep its replay
            // going.
            m_Player.Update();
        }
    }

    protected override void OnDestroy()
    {
        m_Track = null;
        m_Animation = null;
        m_Colors = null;
        m_Player = null;
    }
}

/// <summary>Kept for the scenes that name it.</summary>
public class PXTapPreview : Behaviour
{
}

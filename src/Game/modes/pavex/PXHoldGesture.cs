/*
 * Runs one hold target from faint preview to win or miss, and tracks the finger for it. Set copies
 * the timing, finds the child parts and registers; OnLateUpdate starts the RunTap routine when the
 * hold is due. RunTap and the late judging then work in turns through the shared state: the
 * routine opens GO, JudgeTouch adds up contact and may set SUCCESS, and the routine sees that, or
 * the time running out, and plays the ending. LagTouchPoint supplies the contact from recent
 * positions of the object. After DONE the hub takes over, and a kept hold must pass through
 * OnKept, OnTaken and Set before it runs again.
 */
using System.Collections;
using Platform.Input;
using Platform.Maths;
using Platform.Particles;
using Platform.Rendering;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// A hold target: a marker shows up at a fixed place of the overlay, its dial turns once, and the
/// finger must gather more than the hold duration of contact on it (in as many touches as it likes).
/// </summary>
public class PXHoldGesture : PXGesturePlayer
{
    /// <summary>
    /// Values run in playing order, with SUCCESS and FAIL as alternatives before DONE. JudgeTouch
    /// sets SUCCESS; RunTap sets HINT, PREPARE, GO, FAIL and DONE.
    /// </summary>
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
    /// <summary>
    /// The base time that m_StartTime is relative to; clock times are the sum of the two.
    /// </summary>
    public float m_InitTime;
    public float m_TransparentDuration;
    public float m_PrepDuration;
    public float m_TimerDuration;
    public float m_HoldDuration;
    /// <summary>
    /// Length of the closing animation, for a win as well as a miss.
    /// </summary>
    public float m_FailDuration;
    public float m_BallSize;
    /// <summary>
    /// The dial's scale relative to the ball, as the dial is the ball's child.
    /// </summary>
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
    /// <summary>
    /// Seconds of contact so far. Lifting the finger does not clear it, so separate touches add up.
    /// </summary>
    public float connectTotal;
    public bool m_bSoundLooping;

    private LagTouchPoint? _lagTouchPoint;
    private Routine? _run;
    private RunTap? _steps;

    // How a fresh copy of the template starts, put back when the hold is kept for reuse.
    private bool m_FreshKnown;
    private Vector3 m_FreshBallScale;
    private Vector3 m_FreshTargetScale;
    private Vector3 m_FreshTimerScale;
    private Quaternion m_FreshTimerRotation;
    private Color m_FreshBallColor;
    private bool m_FreshBallShown;
    /// <summary>
    /// The frame in which the late update is skipped after a take from the pool; -1 matches no
    /// frame.
    /// </summary>
    private int m_HeldFrame = -1;

    /// <summary>The template this hold was copied from; a kept hold serves only copies of it.</summary>
    public SceneObject? m_Template;

    /// <summary>
    /// Looks for the component when no reference is held, wakes it, and adds one if there is none.
    /// OnKept drops the reference on purpose, so the first use after a reuse comes through here and
    /// wakes the sleeping point.
    /// </summary>
    public LagTouchPoint lagTouchPoint
    {
        get
        {
            if (!_lagTouchPoint.IsAlive())
            {
                var own = GetComponent<LagTouchPoint>();
                own.OrNull()?.Wake();
                _lagTouchPoint = own.IsAlive() ? own : SceneObject.AddComponent<LagTouchPoint>();
            }

            return _lagTouchPoint!;
        }
    }

    public void Setup(PXSubSequence.HoldTiming timing, float baseTime) => Set(timing, baseTime);

    /// <summary>
    /// Gives the ball, target and timer their own materials, the hold its run and its touch point (asleep
    /// until the hold first asks for it) now, so the first showing makes none.
    /// </summary>
    public void PrepareMaterials()
    {
        // Both are made once and survive reuse; OnLateUpdate restarts this same routine for each
        // showing.
        _steps ??= new RunTap(this);
        _run ??= PrepareRoutine(_steps);
        PrepareMaterial(GetComponent<MeshRenderer>());
        PrepareMaterial(SceneObject.FindImmediateChildByName("Target").OrNull()?.GetComponent<MeshRenderer>());
        PrepareMaterial(SceneObject.FindImmediateChildByName("Timer").OrNull()?.GetComponent<MeshRenderer>());
        LagTouchPoint.PrepareOn(SceneObject);
    }

    private static void PrepareMaterial(MeshRenderer? r)
    {
        if (r.IsAlive())
        {
            // The read itself is the work: asking for Material gives the renderer its own.
            _ = r.Material;
        }
    }

    public void Set(PXSubSequence.HoldTiming timing, float startTime)
    {
        ArgumentNullException.ThrowIfNull(timing);
        m_InitTime = startTime;
        m_BallSize = timing.m_BallSize;
        // A ball of 2 and a target of 3 give 1.5, which under the ball's own scale comes out at 3
        // again. A zero ball size falls back to 1 to avoid dividing by it.
        m_TimerSize = timing.m_BallSize != 0f ? timing.m_TargetSize / timing.m_BallSize : 1f;
        // The timing names the moment the dial starts, so the lead-in is taken off to get the
        // moment the preview starts. Start 5, prepare 1 and preview 0.5 give 3.5; with a base time
        // of 10, GetBeginTime is 13.5 and GetStartTime comes back to 15.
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
        // Taken on the first Set alone, before the colours below are cleared and before the run
        // scales anything. Later Sets must not take it again, or values left by a run could pass
        // for the template's.
        if (!m_FreshKnown)
        {
            m_FreshKnown = true;
            m_FreshBallScale = Transform.LocalScale;
            m_FreshTargetScale = m_TargetTransform.IsAlive() ? m_TargetTransform.LocalScale : Vector3.one;
            m_FreshTimerScale = m_TimerTransform.IsAlive() ? m_TimerTransform.LocalScale : Vector3.one;
            m_FreshTimerRotation = m_TimerTransform.IsAlive() ? m_TimerTransform.LocalRotation : Quaternion.identity;
            m_FreshBallShown = !m_BallRenderer.IsAlive() || m_BallRenderer.Enabled;
            var fresh = m_BallRenderer.IsAlive() ? m_BallRenderer.Material : null;
            m_FreshBallColor = fresh.IsAlive() ? fresh.Color : Color.white;
        }

        // Placed once here from the camera's position at this moment; the hold does not follow the
        // camera afterwards.
        Transform.Position = GetStartPosition();
        if (m_TargetTransform.IsAlive())
        {
            m_TargetTransform.LocalPosition = new Vector3(0f, 0f, -0.1f);
        }

        var ball = m_BallRenderer.IsAlive() ? m_BallRenderer.Material : null;
        // Read before the ball is cleared below, as the run fades the ball back to this colour.
        startBallColor = ball.IsAlive() ? ball.Color : Color.white;
        // Clear colours hide the hold while it waits; the first step of the run shows it.
        SetColor(m_TimerRenderer, Color.clear);
        SetColor(m_TargetRenderer, Color.clear);
        SetColor(m_BallRenderer, Color.clear);
        // Comes last, so the hub gets a hold whose times and parts are already set. ResetGesture
        // clears the registered mark, which lets a reused hold register again.
        Register();
    }

    public override float GetBeginTime() => m_InitTime + m_StartTime;

    /// <summary>
    /// The moment the dial starts turning, after preview and prepare, not the moment the hold
    /// appears.
    /// </summary>
    public override float GetStartTime() => GetBeginTime() + m_TransparentDuration + m_PrepDuration;

    public override float GetEndTime() => GetStartTime() + m_TimerDuration;

    /// <summary>
    /// The offset is in world units from the gesture camera, at 5 along z. A camera at (0, 0, -10)
    /// and an offset of (1, 2) give (1, 2, -5).
    /// </summary>
    public override Vector3 GetStartPosition() => PXGestureManager.GestureCam.Transform.Position + new Vector3(m_Offset.x, m_Offset.y, 5f);

    /// <summary>
    /// True from the result on, while the closing animation still plays. The base's m_bDone plays
    /// no part here.
    /// </summary>
    public override bool isDone() => state is State.SUCCESS or State.FAIL or State.DONE;

    public override bool ShouldBeTelegraphed() => m_Telegraphed;

    /// <summary>The finger's reach around the marker.</summary>
    public float TouchReach => m_BallSize * TOUCH_AREA_RATIO;

    /// <summary>
    /// Acts on a change alone, so judging can call it every frame without restarting the loop.
    /// </summary>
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

    /// <summary>
    /// Left empty to switch off the base's ending by time. Set does not fill m_EndTime, so with it
    /// at 0 the base would destroy the hold on its first update.
    /// </summary>
    protected override void OnUpdate()
    {
    }

    protected override void OnLateUpdate()
    {
        if (m_HeldFrame == Clock.FrameCount)
        {
            return;
        }

        switch (state)
        {
            case State.WAITING:
                if (Clock.Time >= m_InitTime + m_StartTime)
                {
                    m_bStarted = true;
                    PXGestureManager.Instance.OnGestureStart(this);
                    // The prepared routine is tried first. Failing that, the steps are rewound by
                    // hand, because after an earlier showing they rest at the end, where MoveNext
                    // just returns false.
                    if (_run is null || !RestartRoutine(_run))
                    {
                        _steps ??= new RunTap(this);
                        _steps.Reset();
                        _run = StartRoutine(_steps);
                    }
                }

                break;
            case State.DONE:
                // Called in each late update for as long as the hold stays in DONE, so the hub has
                // to take it out of that state or remove it.
                PXGestureManager.HoldDone(this);
                break;
            // Contact during preview and prepare does not count; the finger may already rest there
            // when GO opens.
            case State.GO:
                JudgeTouch();
                break;
        }
    }

    // Contact counts only while a finger is down: with none, the tracker's point means nothing.
    private void JudgeTouch()
    {
        // The first use wakes or adds the point, which has not read a finger yet, so contact
        // starts counting after its first update.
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
            // Contact must exceed the duration: for a hold of 1 second, touches of 0.4 and 0.7
            // win, while exactly 1 does not.
            if (connectTotal > m_HoldDuration)
            {
                var hub = PXGestureManager.Instance;
                var bonus = hub.Success(this, 1f);
                // The hub's bonus goes on top of the hold's own points: a bonus of 20 on 100
                // points reports 120.
                hub.ReportScore(bonus + m_Points, bonus + m_Points, Transform.Position, true);
                if (!GameManager.UseLowEndAssets())
                {
                    PXGestureManager.fx.OrNull()?.Fetch("SpreadCircle2", Transform.Position + new Vector3(0f, 0f, -1f));
                }

                PXGestureManager.UnregisterSparkleMagnet(SceneObject);
                // Ends judging from the next late update on, and tells the routine to leave its
                // dial step.
                state = State.SUCCESS;
            }

            // Also reached in the winning frame; the routine stops the loop when it leaves the
            // dial step.
            SoundSetActive(true);
        }
        else
        {
            SoundSetActive(false);
        }
    }

    /// <summary>The hold's phases, one step a frame (see <see cref="RunTap"/>).</summary>
    public IEnumerator runTap() => new RunTap(this);

    /// <summary>
    /// The phases as a routine that can be rewound, so a kept hold plays them again on the same routine: the
    /// faint preview, the marker popping in, the dial's turn while contact is gathered, the win or the miss.
    /// </summary>
    private sealed class RunTap : IEnumerator
    {
        private readonly PXHoldGesture h;
        /// <summary>
        /// The step to run next, 0 to 6; 7 means finished.
        /// </summary>
        private int m_At;
        /// <summary>
        /// When the current step began on game time, which can be a little before the frame that
        /// entered it.
        /// </summary>
        private float m_Clock;
        /// <summary>
        /// The dial's scale at the moment of the result, from which the closing animation works.
        /// </summary>
        private float m_Scale;

        public RunTap(PXHoldGesture hold) => h = hold;

        public object? Current => null;

        /// <summary>
        /// The step number is enough: step 0 sets the clock again, and the end of step 3 sets the
        /// scale.
        /// </summary>
        public void Reset() => m_At = 0;

        /// <summary>
        /// Returning true waits for the next frame, while a break leaves the switch and goes round
        /// the loop at once. Phases of zero length, or ones already over after a long frame, are
        /// thus passed in the same call.
        /// </summary>
        public bool MoveNext()
        {
            while (true)
            {
                switch (m_At)
                {
                    case 0:
                        // Starts from the due time, not from now, so a late frame does not push
                        // the phases back. Due at 13.5 and first run at 13.52, a preview of 0.5
                        // still ends at 14.
                        m_Clock = h.m_StartTime + h.m_InitTime;
                        Pavex.ssound.OrNull()?.Play("HoldShow", 1f, 1f);
                        h.state = State.HINT;
                        SetColor(h.m_TargetRenderer, Color.clear);
                        SetColor(h.m_BallRenderer, WithAlpha(h.startBallColor, 0.3f));
                        Scale(h.m_BallTransform, h.m_BallSize * h.PREVIEW_SCALE);
                        SetColor(h.m_TimerRenderer, WithAlpha(Collapse(0f), 0.3f));
                        Scale(h.m_TimerTransform, h.m_TimerSize);
                        m_At = 1;
                        break;
                    case 1:
                        if (Clock.Time - m_Clock < h.m_TransparentDuration)
                        {
                            return true;
                        }

                        m_Clock += h.m_TransparentDuration;
                        // Both endings take the magnet off again: JudgeTouch on a win, step 3 on a
                        // miss.
                        PXGestureManager.RegisterSparkleMagnet(h.SceneObject, h.m_PrepDuration);
                        h.state = State.PREPARE;
                        h.connectTotal = 0f;
                        m_At = 2;
                        break;
                    case 2:
                        if (Clock.Time - m_Clock < h.m_PrepDuration)
                        {
                            var t = h.m_PrepDuration > 0f ? (Clock.Time - m_Clock) / h.m_PrepDuration : 1f;
                            var e = Tweens.rpElasticEaseOut(t);
                            SetColor(h.m_TargetRenderer, WithAlpha(Meter, Meter.a * e));
                            // The target stays at no size while its colour fades in, and appears
                            // when GO opens.
                            Scale(h.m_TargetTransform, 0f);
                            SetColor(h.m_TimerRenderer, WithAlpha(Collapse(0f), e));
                            SetColor(h.m_BallRenderer, WithAlpha(h.startBallColor, h.startBallColor.a * e));
                            var q = t - 1f;
                            // One minus the fourth power rises fast and then settles: t of 0 gives
                            // 0, 0.5 gives 0.9375 and 1 gives the full ball size.
                            Scale(h.m_BallTransform, h.m_BallSize * (1f - (q * q * q * q)));
                            return true;
                        }

                        // The last frame of the fade falls short of its end, so the final colours
                        // and sizes are set outright.
                        SetColor(h.m_TimerRenderer, Collapse(0f));
                        Scale(h.m_TimerTransform, h.m_TimerSize);
                        SetColor(h.m_BallRenderer, h.startBallColor);
                        Scale(h.m_BallTransform, h.m_BallSize);
                        SetColor(h.m_TargetRenderer, Meter);
                        Scale(h.m_TargetTransform, h.m_BallSize);
                        // Must be set before step 3 runs, as that step takes any state but GO for
                        // the end of the turn.
                        h.state = State.GO;
                        m_Clock += h.m_PrepDuration;
                        m_At = 3;
                        break;
                    case 3:
                        // Leaves on time running out or on SUCCESS from JudgeTouch; the state then
                        // tells which, so a win in the last frame still counts.
                        if (Clock.Time - m_Clock < h.m_TimerDuration && h.state == State.GO)
                        {
                            var f = h.m_TimerDuration > 0f ? (Clock.Time - m_Clock) / h.m_TimerDuration : 1f;
                            if (h.m_TimerTransform.IsAlive())
                            {
                                // One full turn over the duration, backwards about the forward
                                // axis: a quarter of the time gives -90 degrees.
                                h.m_TimerTransform.LocalRotation = Quaternion.AngleAxis(f * -360f, Vector3.forward);
                            }

                            SetColor(h.m_TimerRenderer, Collapse(f));
                            var held = h.m_HoldDuration > 0f ? h.connectTotal / h.m_HoldDuration : 1f;
                            // The target grows from ball size towards dial size with the share of
                            // contact gathered, scaled by the end factor. A ball of 1, a dial of 2
                            // and half the contact give 0.8 * 1.5 = 1.2.
                            Scale(h.m_TargetTransform, TARGET_END_FACTOR * (((h.m_TimerSize - h.m_BallSize) * held) + h.m_BallSize));
                            return true;
                        }

                        Scale(h.m_TargetTransform, 0f);
                        h.SoundSetActive(false);
                        // Restarted from now instead of moved on by the duration, because a win
                        // can come at any point of the turn.
                        m_Clock = Clock.Time;
                        m_Scale = h.m_TimerTransform.IsAlive() ? h.m_TimerTransform.LocalScale.x : h.m_TimerSize;
                        if (h.state == State.SUCCESS)
                        {
                            Pavex.ssound.OrNull()?.Play("HoldWin", 1f, 1f);
                            SetColor(h.m_TimerRenderer, Success);
                            if (h.m_BallRenderer.IsAlive())
                            {
                                // Hides just the marker, so the dial can play the win alone;
                                // OnKept puts the renderer back for reuse.
                                h.m_BallRenderer.Enabled = false;
                            }

                            m_At = 4;
                        }
                        else
                        {
                            // One miss: the hub counts it here, and the zero score below only carries the colour push.
                            var hub = PXGestureManager.Instance;
                            hub.MissedRing(h);
                            Pavex.ssound.OrNull()?.Play("HoldLose", 1f, 1f);
                            PXGestureManager.UnregisterSparkleMagnet(h.SceneObject);
                            hub.ReportScore(0, h.m_Points, h.Transform.Position, false);
                            h.state = State.FAIL;
                            SetColor(h.m_TimerRenderer, Fail);
                            m_At = 5;
                        }

                        break;
                    case 4:
                        // With a zero duration this is skipped, so the division below does not
                        // meet a zero.
                        if (Clock.Time - m_Clock < h.m_FailDuration)
                        {
                            var f = (Clock.Time - m_Clock) / h.m_FailDuration;
                            // Bounces the dial up to a fifth larger: from a scale of 2 it ends
                            // near 2.4.
                            Scale(h.m_TimerTransform, m_Scale * ((Easing.Bounce.easeIn(f) * 0.2f) + 1f));
                            return true;
                        }

                        m_At = 6;
                        break;
                    case 5:
                        if (Clock.Time - m_Clock < h.m_FailDuration)
                        {
                            var f = (Clock.Time - m_Clock) / h.m_FailDuration;
                            // The falling factor shrinks the bouncing dial to nothing by the end.
                            Scale(h.m_TimerTransform, m_Scale * Easing.Bounce.easeOut(f) * (1f - f));
                            return true;
                        }

                        m_At = 6;
                        break;
                    case 6:
                        // The next late update sees this and calls the hub. Step 7 makes further
                        // calls return false until Reset.
                        h.state = State.DONE;
                        m_At = 7;
                        return false;
                    default:
                        return false;
                }
            }
        }
    }

    protected override void OnDestroy()
    {
        // The loop plays on the mode's shared sound player, so it would go on after this object is
        // gone.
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

    /// <summary>Kept for reuse: back to how a fresh copy of its template starts.</summary>
    internal void OnKept()
    {
        SoundSetActive(false);
        // The point is put to sleep but stays on the object; dropping the reference makes the next
        // use wake it.
        _lagTouchPoint.OrNull()?.Rewind();
        _lagTouchPoint = null;
        // Also takes the hold out of its combo's list, so that list no longer reaches a hold
        // waiting in the pool.
        ResetGesture();
        // Has to run before the part references are cleared below.
        if (m_FreshKnown)
        {
            Transform.LocalScale = m_FreshBallScale;
            if (m_TargetTransform.IsAlive())
            {
                m_TargetTransform.LocalScale = m_FreshTargetScale;
            }

            if (m_TimerTransform.IsAlive())
            {
                m_TimerTransform.LocalScale = m_FreshTimerScale;
                m_TimerTransform.LocalRotation = m_FreshTimerRotation;
            }

            if (m_BallRenderer.IsAlive())
            {
                m_BallRenderer.Enabled = m_FreshBallShown;
                var ball = m_BallRenderer.SharedMaterial;
                if (ball.IsAlive())
                {
                    // The next Set reads this colour as startBallColor, so one left over from the
                    // run would tint the next showing.
                    ball.Color = m_FreshBallColor;
                }
            }
        }

        // Left in DONE, a hold taken again would be reported to the hub as over.
        state = State.WAITING;
        startBallColor = Color.white;
        m_InitTime = m_TransparentDuration = m_PrepDuration = m_TimerDuration = m_HoldDuration = m_FailDuration = 0f;
        m_BallSize = m_TimerSize = 0f;
        m_Offset = Vector2.zero;
        m_Points = 0;
        m_Telegraphed = false;
        m_ChargesStars = false;
        m_BallTransform = m_TargetTransform = m_TimerTransform = null;
        m_BallRenderer = m_TargetRenderer = m_TimerRenderer = null;
        m_Particles = null;
        connectTotal = 0f;
    }

    /// <summary>Taken from the pool: like a fresh copy, it sits out the rest of a frame it was made in.</summary>
    internal void OnTaken() => m_HeldFrame = PXGesturePool.HeldFrame();

    // The master colour set's colours when one is set, the mode's own otherwise.
    private static Color Collapse(float f) => PXColorManager.Master.OrNull()?.m_TapCollapse.Evaluate(f) ?? Color.Lerp(TapCollapseStart, TapCollapseEnd, Math.Clamp(f, 0f, 1f));

    private static Color Success => PXColorManager.Master.OrNull()?.m_TapSuccess ?? TapSuccess;

    private static Color Fail => PXColorManager.Master.OrNull()?.m_TapFail ?? TapFail;

    private static Color Meter => PXColorManager.Master.OrNull()?.m_HoldMeter ?? HoldMeter;

    private static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    /// <summary>
    /// Sets the same scale on all three axes; a missing part is passed over.
    /// </summary>
    private static void Scale(Transform? t, float s)
    {
        if (t.IsAlive())
        {
            t.LocalScale = new Vector3(s, s, s);
        }
    }

    /// <summary>
    /// Colours the renderer's own material, and does nothing when the renderer or material is gone.
    /// </summary>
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
    /// <summary>
    /// Updates for which a lifted finger still counts as down. At 0 the count drops to -1 on the
    /// first read without a finger, so the lift shows at once; at 2, two more reads would keep the
    /// touch.
    /// </summary>
    public const int COMPENSATION_FRAMES = 0;

    public int _touchCompensationCount = -1;
    public List<Vector3>? m_History;
    public Vector2 m_LastTouchPos;
    public bool m_LastTouchValid;
    public bool m_TouchedThisFrame;

    // A kept trace's point sleeps until the trace asks for it again, then starts over as a fresh one would.
    private bool m_Stale;
    /// <summary>
    /// While set, updates do nothing. It is apart from m_Stale, which says the kept positions must
    /// be refilled before use.
    /// </summary>
    private bool m_Dormant;
    private int m_HeldFrame = -1;

    // The history's room is made with the point (a point made ahead on an inactive object has it already);
    // it is filled on first use, where the point then is.
    protected override void OnCreate() => m_History ??= new List<Vector3>(LAG_FRAMES);

    /// <summary>
    /// Fills the whole history with the present position, so a new or reused point does not match
    /// places it was not at. A reused list is overwritten in place, and calls after that return at
    /// once.
    /// </summary>
    public void Init()
    {
        if (m_History is { Count: > 0 } && !m_Stale)
        {
            return;
        }

        m_Stale = false;
        m_History ??= new List<Vector3>(LAG_FRAMES);
        if (m_History.Count == 0)
        {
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

    /// <summary>A point made ahead on the object, asleep as a kept one is, unless it has one already.</summary>
    public static void PrepareOn(SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!owner.GetComponent<LagTouchPoint>().IsAlive())
        {
            var point = owner.AddComponent<LagTouchPoint>();
            point.m_History ??= new List<Vector3>(LAG_FRAMES);
            // Puts the new point to sleep, so it records nothing until its owner wakes it.
            point.Rewind();
        }
    }

    /// <summary>Its trace is kept for reuse: back to how a fresh one starts, asleep until <see cref="Wake"/>.</summary>
    public void Rewind()
    {
        // The old positions stay in the list, and this mark makes Init overwrite them.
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
        // A point already awake is left alone, so asking again does not make it skip a frame.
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
        // Starts from where the object is now, since the history may not hold this frame's
        // position yet.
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
        // Without a finger the stored position is zero, which would otherwise be measured as a
        // real point of the screen.
        if (!m_LastTouchValid)
        {
            return float.PositiveInfinity;
        }

        var d = GetTouchPoint() - GetClosestPointToTouch();
        // Depth is left out, because the touch point lies 0.1 from the camera and a hold 5 from
        // it. Differences of 3 and 4 give 5.
        return MathF.Sqrt((d.x * d.x) + (d.y * d.y));
    }

    public bool IsJustTouched() => m_TouchedThisFrame;

    public bool isTouching() => m_LastTouchValid;

    public void updateInput()
    {
        // Counted down before the input is read, so a finger found below sets it afresh.
        if (_touchCompensationCount >= 0)
        {
            _touchCompensationCount--;
        }

        var mouse = PlayerInput.GetMouseButton(0);
        Vector3 mousePos = mouse ? PlayerInput.MousePosition : Vector3.zero;
        bool valid, began;
        Vector2 pos;
        // A touch goes before the mouse, and the first touch alone is followed.
        if (InputManager.touchCount() > 0)
        {
            var t = InputManager.getTouch(0);
            pos = new Vector2(t.Position.x, t.Position.y);
            _touchCompensationCount = COMPENSATION_FRAMES;
            valid = true;
            // A touch begins when the read before it had none, so a finger that stays down reports
            // this once.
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
        // Skipped while asleep and in the frame of waking, when a fresh point would not have
        // updated yet.
        if (m_Dormant || m_HeldFrame == Clock.FrameCount)
        {
            return;
        }

        Init();
        // Moves from the oldest slot down, so each position is copied before it is overwritten: A,
        // B, C, D becomes A, A, B, C, and the new position then replaces the first A.
        for (var i = LAG_FRAMES - 1; i > 0; i--)
        {
            m_History![i] = m_History[i - 1];
        }

        m_History![0] = Transform.Position;
        updateInput();
    }

    protected override void OnDestroy() => m_History = null;
}

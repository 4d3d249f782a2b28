using Platform.Maths;
using Platform.Rendering;
using Platform.Routines;
using Platform.Scene;

namespace Game;

/// <summary>
/// The judging hub every gesture of a show reports to: the registry of live gestures, the streaks, the
/// progression meter with its tiers, the wait flag that holds the show clock until the launch is
/// touched, the scoring rule set that turns hits and misses into streaks, points and tiers, the juggle
/// ring of every ball hit, the telegraph line, and the answers and commands the track player uses.
/// </summary>
public class PXGestureManager : Behaviour
{
    public const string OBJECT_NAME = "GestureManager";
    public const string GESTURE_CAMERA_NAME = "GestureCamera";
    public const float MIN_SUCCESS_RATIO_FOR_COMBO_NAME_DISPLAY = 0.75f;
    public const int MAX_CONSECUTIVE_TRICKS_AT_NORMAL_POSTURE = 100000;
    public const int MAX_CONSECUTIVE_TRICKS_AT_TRANSITIONAL_POSTURE = 1;
    public const int MIN_CONSECUTIVE_TRICKS_AT_NORMAL_POSTURE = 3;
    public const int MIN_CONSECUTIVE_TRICKS_AT_TRANSITIONAL_POSTURE = 1;
    public const float PRE_LINE_TIME = 1f;
    public const float POST_LINE_TIME = 1f;
    public const int MAX_STREAK_BONUS = 250;
    public const string WORLD_TOUR_KEY = "ATW_Locations_Performed";

    /// <summary>Indexed by <see cref="PXComboSequence.ComboPosture"/>.</summary>
    public static readonly int[] MAX_CONSECUTIVE_TRICKS_PER_POSTURE =
        [MAX_CONSECUTIVE_TRICKS_AT_NORMAL_POSTURE, MAX_CONSECUTIVE_TRICKS_AT_NORMAL_POSTURE, MAX_CONSECUTIVE_TRICKS_AT_TRANSITIONAL_POSTURE, MAX_CONSECUTIVE_TRICKS_AT_TRANSITIONAL_POSTURE];

    public static readonly int[] MIN_CONSECUTIVE_TRICKS_PER_POSTURE =
        [MIN_CONSECUTIVE_TRICKS_AT_NORMAL_POSTURE, MIN_CONSECUTIVE_TRICKS_AT_NORMAL_POSTURE, MIN_CONSECUTIVE_TRICKS_AT_TRANSITIONAL_POSTURE, MIN_CONSECUTIVE_TRICKS_AT_TRANSITIONAL_POSTURE];

    public enum ProgressionTier
    {
        DangerOfDroppingBall = 0,
        InitJuggleOnly = 1,
        EasyTrick = 2,
        MediumTrick = 3,
        HardTrickOverflow = 4,
    }

    public enum ProgressionInstruction
    {
        KeepStatusQuo = 0,
        DoTrick = 1,
        DropBallForRelaunch = 2,
    }

    public static bool m_JuggleEnabled = true;
    public static float m_SequenceTime;
    public static PXCameraBase.Presentation? s_Presentation = new();
    public static readonly List<SparkleMagnet> sparkleMagnets = new();

    private static PXGestureManager? _instance;
    private static Camera? _gestureCam;
    private static PXRingAssist? _ringMaster;

    // A master made ahead, kept inactive until the first ball hit asks for one.
    private static SceneObject? _spareRingMaster;
    private static FXManager? _fx;

    public ProgressionInstruction m_nextProgressionInstruction = ProgressionInstruction.KeepStatusQuo;
    public int m_progression;
    public int m_plusMinusAtCurrentProgressionTier;
    public int[] m_iTimeBonusesRemainingPerProgressionTier = new int[4];
    public int m_iHardTrickOverflowTimeBonusNoMissComboThreshold;
    public int m_iHardTrickOverflowNoMissCount;
    public int m_BestInputStreak;
    public int m_JugglePenaltyRemaining;
    public PXComboSequence.ComboPosture m_CurrentPosture = PXComboSequence.ComboPosture.Ground;
    public int m_numComboSequencesPerformedAtCurrentPosture;
    public bool[] m_bGroundTricksEnabledAtDifficulty = new bool[3];
    public PXComboSequence.AnimationDetails? m_currentComboAnimationDetails;
    public float m_currentComboLowestGestureSuccessRatio = 1f;
    // Sized for the most gestures a show has up at once, so a combo's start grows neither list.
    public List<PXRingGesture> m_RingList = new(PXGesturePool.MAX_KEPT);
    public int m_TapStreak;
    public SceneObject? parentSceneObject;
    public bool m_TimeBonusNextPoints;
    public bool m_WaitFlag;
    public int m_MissStreak;
    public bool m_bAbortSignaled;
    public List<PXGesturePlayer> m_GestureList = new(2 * PXGesturePool.MAX_KEPT);

    /// <summary>Finished gestures kept for the next combos.</summary>
    public PXGesturePool m_Pool = new();
    public LineRenderer? m_Line;

    // The frame of the last ring or gesture miss: the zero score that gesture reports next is the same miss.
    private int m_MissFrame = -1;

    // The world-tour record as the show found it, and as this city's trick would write it.
    private string? _worldTourFrom;
    private string? _worldTourNext;

    // Rings cleared in play, kept at the end of the frame (where their destruction came), and the run that keeps them.
    private readonly List<PXRingGesture> m_Retiring = new(PXGesturePool.MAX_KEPT);
    private RingRetirement? m_RetireSteps;
    private Routine? m_RetireRun;

    /// <summary>
    /// Rings kept at their clearing that were shown when kept: a destroyed ring stayed listed, and counted as
    /// shown with its last state, until the next ring was listed; these count in their place.
    /// </summary>
    public int m_RetiredShown;

    static PXGestureManager()
    {
        GameStatics.RegisterReset(() =>
        {
            _instance = null;
            _gestureCam = null;
            _ringMaster = null;
            _spareRingMaster = null;
            _fx = null;
            m_JuggleEnabled = true;
            m_SequenceTime = 0f;
            s_Presentation = new PXCameraBase.Presentation();
            sparkleMagnets.Clear();
        });
    }

    public sealed class SparkleMagnet
    {
        public SparkleMagnet(SceneObject obj, float timeToConnect)
        {
            this.obj = obj;
            this.timeToConnect = timeToConnect;
        }

        public SceneObject obj { get; }

        public float timeToConnect { get; }
    }

    /// <summary>The hub on "GestureManager", which is made when missing.</summary>
    public static PXGestureManager Instance => Singleton.Instance(ref _instance, static () => Singleton.FindOrCreate(OBJECT_NAME));

    /// <summary>The hub when one exists; asking never makes one.</summary>
    public static PXGestureManager? Existing =>
        _instance.IsAlive() ? _instance : SceneObject.Find(OBJECT_NAME).OrNull()?.GetComponent<PXGestureManager>();

    /// <summary>The overlay camera every gesture visual is drawn on, far from the scene; made on first use.</summary>
    public static Camera GestureCam
    {
        get
        {
            if (_gestureCam.IsAlive())
            {
                return _gestureCam;
            }

            var o = SceneObject.Find(GESTURE_CAMERA_NAME) ?? new SceneObject(GESTURE_CAMERA_NAME);
            var cam = o.GetComponent<Camera>();
            if (!cam.IsAlive())
            {
                cam = o.AddComponent<Camera>();
                SetUpGestureView(cam);
            }

            _gestureCam = cam;
            return cam;
        }
    }

    /// <summary>Sets a camera up as the gesture camera: orthographic over the gesture view far from the scene, drawn over the main camera.</summary>
    public static void SetUpGestureView(Camera cam)
    {
        ArgumentNullException.ThrowIfNull(cam);
        cam.Orthographic = true;
        cam.Depth = 30f;
        cam.ClearFlags = CameraClearFlags.Depth;
        if (GameManager.GetDeviceUIIdentifierWithIPhone4() == GameManager.deviceID.IPHONE)
        {
            cam.OrthographicSize = 1.5f;
            cam.Transform.Position = new Vector3(-4999f, -0.38f, -5f);
        }
        else
        {
            cam.OrthographicSize = 2f;
            cam.Transform.Position = new Vector3(-5000f, 0f, -5f);
        }
    }

    public static Camera? GestureCamera => GestureCam;

    /// <summary>The gesture camera's object when it exists; for tear-downs that must not make one.</summary>
    public static SceneObject? ExistingGestureCameraObject =>
        _gestureCam.IsAlive() ? _gestureCam.SceneObject : SceneObject.Find(GESTURE_CAMERA_NAME);

    public static PXAnimationPlayer? aniPlayer => PXAnimationPlayer.Instance;

    public static FXManager? fx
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

    /// <summary>The ring master, made from the catalogue's template while the animation player exists.</summary>
    public static PXRingAssist? ringMaster
    {
        get
        {
            if (_ringMaster.IsAlive())
            {
                return _ringMaster;
            }

            _ringMaster = null;
            var player = aniPlayer;
            if (!player.IsAlive())
            {
                return null;
            }

            var o = _spareRingMaster.IsAlive() ? _spareRingMaster : NewRingMasterObject(player);
            _spareRingMaster = null;
            o.SetActive(true);
            var assist = o.GetComponent<PXRingAssist>();
            _ringMaster = assist.IsAlive() ? assist : o.AddComponent<PXRingAssist>();
            UpdatePosition();
            return _ringMaster;
        }
    }

    private static SceneObject NewRingMasterObject(PXAnimationPlayer player)
    {
        var template = player.GetRingMasterTemplate();
        return template.IsAlive() ? template.Instantiate() : new SceneObject("RingMaster(Clone)");
    }

    /// <summary>Makes the next ring master now, inactive, so that the first ball hit of a show makes none.</summary>
    public static void PrepareRingMaster()
    {
        var player = aniPlayer;
        if (_ringMaster.IsAlive() || _spareRingMaster.IsAlive() || !player.IsAlive())
        {
            return;
        }

        var o = NewRingMasterObject(player);
        o.SetActive(false);
        o.GetComponent<PXRingAssist>().OrNull()?.PrepareParts();
        _spareRingMaster = o;
    }

    /// <summary>The ring master when one is held; asking never makes one.</summary>
    public static PXRingAssist? ExistingRingMaster => _ringMaster.IsAlive() ? _ringMaster : null;

    public static void SetPresentation(PXCameraBase.Presentation? details) => s_Presentation = details;

    public static PXCameraBase.Presentation? GetPresentation() => s_Presentation;

    private static PXCameraBase.Presentation Layout => s_Presentation ?? DefaultLayout;

    private static readonly PXCameraBase.Presentation DefaultLayout = new();

    /// <summary>Puts the ring master at the shot's juggle position, its meter mirrored to face the screen centre.</summary>
    public static void UpdatePosition()
    {
        var master = ExistingRingMaster;
        if (master is null)
        {
            return;
        }

        var v = Layout.m_JugglePosition;
        master.Transform.Position = GestureCam.ViewportToWorldPoint(new Vector3(v.x, v.y, 5f));
        var s = master.Transform.LocalScale;
        var x = MathF.Abs(s.x);
        master.Transform.LocalScale = new Vector3(v.x >= 0.5f ? -x : x, s.y, s.z);
    }

    /// <summary>The point pop-ups' place on the gesture camera.</summary>
    public Vector3 GetScorePosition()
    {
        var v = Layout.m_ScorePosition;
        return GestureCam.ViewportToWorldPoint(new Vector3(v.x, v.y, 5f));
    }

    public static KSGame? Game => World.Current.FindObjectOfType<KSGame>();

    public static PavexVariables? Tweak => PavexVariables.Instance;

    // ---- derived values ----------------------------------------------------------------------

    public ProgressionTier currentProgressionTier => TierOf(m_progression, Tweak.OrNull()?.m_progressionThresholds);

    /// <summary>The same meter on the trick-meter scale: its higher tiers are reached by staying at the top.</summary>
    public ProgressionTier currentTrickMeterTier => TierOf(m_progression, Tweak.OrNull()?.m_trickMeterPointThresholds ?? TrickMeterThresholds);

    /// <summary>Medium in the medium tier, Hard at the top, Easy otherwise; also the index of the per-difficulty tuning.</summary>
    public static PXTrack.Difficulty currentDifficulty
    {
        get
        {
            var hub = Existing;
            var tier = hub.IsAlive() ? hub.currentProgressionTier : ProgressionTier.InitJuggleOnly;
            return tier switch
            {
                ProgressionTier.MediumTrick => PXTrack.Difficulty.Medium,
                ProgressionTier.HardTrickOverflow => PXTrack.Difficulty.Hard,
                _ => PXTrack.Difficulty.Easy,
            };
        }
    }

    public static float JuggleTimeToShowHint => PavexVariables.At(Tweak.OrNull()?.m_JuggleTimeToShowHint ?? [1.4f], (int)currentDifficulty);

    public static float JuggleTimeToStartMove => PavexVariables.At(Tweak.OrNull()?.m_JuggleTimeToStartMove ?? [1f], (int)currentDifficulty);

    public static float JuggleTimeToStartPointCurve => PavexVariables.At(Tweak.OrNull()?.m_JuggleTimeToStartPointCurve ?? [0.4f], (int)currentDifficulty);

    public static float JuggleTimeToEndPointCurve => PavexVariables.At(Tweak.OrNull()?.m_JuggleTimeToEndPointCurve ?? [0.1f], (int)currentDifficulty);

    public static float JuggleTimeToFalseHit => PavexVariables.At(Tweak.OrNull()?.m_JuggleTimeToFalseHit ?? [0.6f], (int)currentDifficulty);

    public static float BALL_HIT_TIME => JuggleTimeToStartMove;

    public static float BALL_HINT_TIME => JuggleTimeToShowHint - BALL_HIT_TIME;

    private static readonly int[] TrickMeterThresholds = [0, 5000, 10000, 20000];

    public static ProgressionTier TierOf(int value, int[]? thresholds)
    {
        var t = thresholds is { Length: >= 4 } ? thresholds : [0, 1000, 2500, 4500];
        if (value < t[0])
        {
            return ProgressionTier.DangerOfDroppingBall;
        }

        if (value < t[1])
        {
            return ProgressionTier.InitJuggleOnly;
        }

        if (value < t[2])
        {
            return ProgressionTier.EasyTrick;
        }

        return value < t[3] ? ProgressionTier.MediumTrick : ProgressionTier.HardTrickOverflow;
    }

    // ---- registration --------------------------------------------------------------------------

    public void Register(PXGesturePlayer gesture)
    {
        ArgumentNullException.ThrowIfNull(gesture);
        if (gesture is PXRingGesture ring)
        {
            m_RingList.RemoveAll(RingGone);
            m_RetiredShown = 0;
            m_RingList.Add(ring);
            return;
        }

        if (!m_GestureList.Contains(gesture))
        {
            m_GestureList.Add(gesture);
        }

        m_GestureList.RemoveAll(GestureGone);
    }

    // Kept: a lambda's delegate is made on its first use, and the first ring is registered in play.
    private static readonly Predicate<PXRingGesture> RingGone = r => !r.IsAlive();
    private static readonly Predicate<PXGesturePlayer> GestureGone = g => !g.IsAlive();

    public List<PXRingGesture> GetRingList() => m_RingList;

    /// <summary>A gesture whose life begins opens the record of the combo animation it starts.</summary>
    public void OnGestureStart(PXGesturePlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (player.m_startsAnim is not null)
        {
            m_currentComboAnimationDetails = player.m_startsAnim;
            m_currentComboLowestGestureSuccessRatio = 1f;
        }
    }

    /// <summary>The juggle ring of one ball hit, its hint starting at <paramref name="time"/>, at the hit's screen point.</summary>
    public static void PreBallHitEvent(Vector3 pos, float time)
    {
        var player = aniPlayer;
        var game = Pavex.Instance;
        if (!player.IsAlive() || !game.IsAlive() || !game.IsJuggling())
        {
            return;
        }

        _ = ringMaster;
        UpdatePosition();
        var main = Camera.Main;
        var viewport = main.IsAlive() ? main.WorldToViewportPoint(pos) : new Vector3(0.5f, 0.5f, 5f);
        var p = GestureCam.ViewportToWorldPoint(viewport);
        MakeRing(player.GetRingTemplate()).Set(time, p);
    }

    /// <summary>A kept ring, or else a copy of the template carrying a ring (a bare object without one).</summary>
    public static PXRingGesture MakeRing(SceneObject? template)
    {
        var hub = Existing;
        var kept = hub.IsAlive() ? hub.m_Pool.TakeRing() : null;
        return kept is not null ? kept : NewRing(template);
    }

    private static PXRingGesture NewRing(SceneObject? template)
    {
        var o = template.IsAlive() ? template.Instantiate() : new SceneObject("Ring(Clone)");
        o.SetActive(true);
        var ring = o.GetComponent<PXRingGesture>();
        return ring.IsAlive() ? ring : o.AddComponent<PXRingGesture>();
    }

    /// <summary>A kept hold of the template, or else a copy of the template carrying a hold (a bare object without one).</summary>
    public static PXHoldGesture MakeHold(SceneObject? template)
    {
        var hub = Existing;
        var kept = hub.IsAlive() ? hub.m_Pool.TakeHold(template) : null;
        return kept.IsAlive() ? kept : NewHold(template);
    }

    private static PXHoldGesture NewHold(SceneObject? template)
    {
        var o = template.IsAlive() ? template.Instantiate() : new SceneObject("HoldBall(Clone)");
        o.SetActive(true);
        var g = o.GetComponent<PXHoldGesture>();
        var hold = g.IsAlive() ? g : o.AddComponent<PXHoldGesture>();
        hold.m_Template = template;
        return hold;
    }

    // Rings of the combo before may still be on screen while the next combo's come up.
    private const int RINGS_OVERLAPPING = 4;

    /// <summary>
    /// Fills the pool ahead with rings and holds for the show's combos (the most one combo asks for, and
    /// rings of the combo before still up), each with its own material already, so play copies none.
    /// </summary>
    public void PrepareGestures(PXComboSequence[]? combos, SceneObject? ringTemplate, SceneObject? holdTemplate, SceneObject? traceTargetTemplate = null)
    {
        int rings = 0, holds = 0;
        foreach (var combo in combos ?? [])
        {
            if (!combo.IsAlive())
            {
                continue;
            }

            int r = 0, h = 0;
            foreach (var detail in combo.m_Animations)
            {
                r += detail.m_TapTiming.Length;
                h += detail.m_HoldTiming.Length;
            }

            rings = Math.Max(rings, r);
            holds = Math.Max(holds, h);
        }

        rings = Math.Min(rings == 0 ? 0 : rings + RINGS_OVERLAPPING, PXGesturePool.MAX_KEPT);
        holds = Math.Min(holds == 0 ? 0 : holds + 1, PXGesturePool.MAX_KEPT);
        while (m_Pool.RingCount < rings)
        {
            var ring = NewRing(ringTemplate);
            ring.PrepareMaterial();
            if (!m_Pool.Keep(ring))
            {
                Destroy(ring.SceneObject);
                break;
            }
        }

        while (m_Pool.HoldCount(holdTemplate) < holds)
        {
            var hold = NewHold(holdTemplate);
            hold.PrepareMaterials();
            if (!m_Pool.Keep(hold))
            {
                Destroy(hold.SceneObject);
                break;
            }
        }

        PrepareTraces(combos, traceTargetTemplate);
        PreparePulses();

        // The gesture lists find what leaves them by their types' equality comparers, made on first use.
        _ = EqualityComparer<PXRingGesture>.Default;
        _ = EqualityComparer<PXGesturePlayer>.Default;

        // The ring master too, which the first ball hit would make.
        PrepareRingMaster();

        // The run that keeps cleared rings, made with the show.
        m_RetireSteps ??= new RingRetirement(this);
        m_RetireRun ??= PrepareRoutine(m_RetireSteps);
    }

    /// <summary>
    /// For each shape the combos trace, as many kept traces as one combo traces of it at most and one more:
    /// the next combo's traces are made while the last trace of the combo before is still judged.
    /// </summary>
    private void PrepareTraces(PXComboSequence[]? combos, SceneObject? targetTemplate)
    {
        var most = new Dictionary<SplineData, int>(ReferenceEqualityComparer.Instance);
        var inCombo = new Dictionary<SplineData, int>(ReferenceEqualityComparer.Instance);
        foreach (var combo in combos ?? [])
        {
            if (!combo.IsAlive())
            {
                continue;
            }

            inCombo.Clear();
            foreach (var detail in combo.m_Animations)
            {
                foreach (var timing in detail.m_GestureTiming)
                {
                    var shape = timing.m_Gesture;
                    if (shape.IsAlive())
                    {
                        var n = inCombo.GetValueOrDefault(shape) + 1;
                        inCombo[shape] = n;
                        most[shape] = Math.Max(most.GetValueOrDefault(shape), n);
                    }
                }
            }
        }

        foreach (var (shape, count) in most)
        {
            if (!shape.EnsureBuilt())
            {
                continue;
            }

            while (m_Pool.TraceCount(shape) < Math.Min(count + 1, PXGesturePool.MAX_KEPT))
            {
                var trace = PXCurveGesture.Prepared(shape, targetTemplate);
                if (!m_Pool.Keep(trace))
                {
                    Destroy(trace.SceneObject);
                    break;
                }
            }
        }
    }

    /// <summary>A finished hold leaves the gesture list into the pool, or goes when the pool is full or there is no hub.</summary>
    public static void HoldDone(PXHoldGesture hold)
    {
        ArgumentNullException.ThrowIfNull(hold);
        var hub = Existing;
        if (hub.IsAlive() && hub.m_Pool.Keep(hold))
        {
            hub.m_GestureList.Remove(hold);
            return;
        }

        Destroy(hold.SceneObject);
    }

    /// <summary>A kept trace of the timing's shape, or else a fresh one named after it.</summary>
    public static PXCurveGesture MakeTrace(PXSubSequence.GestureTiming timing)
    {
        ArgumentNullException.ThrowIfNull(timing);
        var shape = timing.m_Gesture.IsAlive() ? timing.m_Gesture : null;
        var hub = Existing;
        var kept = hub.IsAlive() && shape is not null ? hub.m_Pool.TakeTrace(shape) : null;
        return kept.IsAlive() ? kept : new SceneObject(shape is not null ? shape.Name : "Trace").AddComponent<PXCurveGesture>();
    }

    /// <summary>A judged trace leaves the gesture list into the pool; false when it cannot be kept (the caller destroys it).</summary>
    public static bool KeepTrace(PXCurveGesture trace)
    {
        ArgumentNullException.ThrowIfNull(trace);
        var hub = Existing;
        if (hub.IsAlive() && hub.m_Pool.Keep(trace))
        {
            hub.m_GestureList.Remove(trace);
            return true;
        }

        return false;
    }

    /// <summary>
    /// A ring cleared in play before it was judged: it runs on to the end of the frame, as a ring being
    /// destroyed does, and then leaves the ring list into the pool (it goes when the pool is full or there
    /// is no hub), so the next combo's rings are not made anew.
    /// </summary>
    public static void RetireRing(PXRingGesture ring)
    {
        ArgumentNullException.ThrowIfNull(ring);
        var hub = Existing;
        if (!hub.IsAlive() || !hub.SceneObject.ActiveInHierarchy)
        {
            Destroy(ring.SceneObject);
            return;
        }

        if (hub.m_Retiring.Contains(ring))
        {
            return;
        }

        hub.m_Retiring.Add(ring);
        if (hub.m_Retiring.Count == 1)
        {
            hub.m_RetireSteps ??= new RingRetirement(hub);
            hub.m_RetireRun = Utility.Rerun(hub, hub.m_RetireRun, hub.m_RetireSteps);
        }
    }

    // At the end of the frame: each cleared ring still there is kept, as if it had been destroyed then (a
    // kept ring, back at its wait, leaves the meter's slots at its next look as a destroyed one does).
    private void KeepRetiring()
    {
        foreach (var ring in m_Retiring)
        {
            // Gone already (the show's end destroys every ring), or kept this frame once it was done.
            if (!ring.IsAlive() || m_Pool.Holds(ring))
            {
                continue;
            }

            var listed = m_RingList.Contains(ring);
            var shown = ring.state is not PXRingGesture.State.WAITING and not PXRingGesture.State.DONE;
            if (!m_Pool.Keep(ring))
            {
                Destroy(ring.SceneObject);
                continue;
            }

            if (listed)
            {
                m_RingList.Remove(ring);
                m_RetiredShown += shown ? 1 : 0;
            }
        }

        m_Retiring.Clear();
    }

    private sealed class RingRetirement(PXGestureManager hub) : System.Collections.IEnumerator
    {
        private int m_Step;

        public object? Current => m_Step == 1 ? Wait.EndOfFrame : null;

        public bool MoveNext()
        {
            if (m_Step == 0)
            {
                m_Step = 1;
                return true;
            }

            m_Step = 2;
            hub.KeepRetiring();
            return false;
        }

        public void Reset() => m_Step = 0;
    }

    /// <summary>A popped ring leaves the ring list into the pool, or goes when the pool is full or there is no hub.</summary>
    public static void RingDone(PXRingGesture ring)
    {
        ArgumentNullException.ThrowIfNull(ring);
        var hub = Existing;
        if (hub.IsAlive() && hub.m_Pool.Keep(ring))
        {
            hub.m_RingList.Remove(ring);
            return;
        }

        Destroy(ring.SceneObject);
    }

    // ---- judging -------------------------------------------------------------------------------

    /// <summary>Records a success: the combo record, the streaks and their awards. Returns the streak bonus.</summary>
    public int Success(PXGesturePlayer player, float successRatio)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (m_currentComboAnimationDetails is not null && successRatio < m_currentComboLowestGestureSuccessRatio)
        {
            m_currentComboLowestGestureSuccessRatio = successRatio;
        }

        if (player.m_endsAnim is not null)
        {
            if (ReferenceEquals(player.m_endsAnim, m_currentComboAnimationDetails) && m_currentComboLowestGestureSuccessRatio >= MIN_SUCCESS_RATIO_FOR_COMBO_NAME_DISPLAY)
            {
                ShowTrick(player.m_endsAnim.Name);
            }

            m_currentComboAnimationDetails = null;
        }

        var bonus = Math.Min((Tweak.OrNull()?.m_JuggleBonusPerStreak ?? 100) * m_TapStreak, MAX_STREAK_BONUS);
        m_TapStreak++;
        m_BestInputStreak = Math.Max(m_BestInputStreak, m_TapStreak);
        var game = Pavex.Instance;
        if (m_TapStreak >= 8 && game.IsAlive())
        {
            game.Award(Pavex.Achievements.SkilledStreak);
            if (m_TapStreak >= 15)
            {
                game.Award(Pavex.Achievements.MasterStreak);
            }
        }

        m_MissStreak = 0;
        return bonus;
    }

    /// <summary>Writes, as the show starts, the world-tour record this city's trick would store, so the trick's frame makes no text.</summary>
    public void PrepareWorldTour(int level)
    {
        var index = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _worldTourFrom = WORLD_TOUR_KEY.Load() ?? string.Empty;
        _worldTourNext = _worldTourFrom.Contains(index, StringComparison.Ordinal) ? null : _worldTourFrom + " " + index + " ";
    }

    private void ShowTrick(string name)
    {
        var game = Pavex.Instance;

        // A name without a text would come back as "*name*", which holds the name: no pop-up then.
        if (game.IsAlive() && StringManager.Instance.TryGetString(name, out var text) && !string.IsNullOrEmpty(text) && !text.Contains(name, StringComparison.Ordinal))
        {
            var main = Camera.Main;
            var at = main.IsAlive() ? main.ViewportToWorldPoint(new Vector3(0.75f, 0.15f, 5f)) : Vector3.zero;
            game.ShowMessagePopUp(at, name, true);
        }

        if (!name.Contains("ATW", StringComparison.OrdinalIgnoreCase) || !game.IsAlive())
        {
            return;
        }

        var level = game.m_CurrentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var record = WORLD_TOUR_KEY.Load() ?? string.Empty;
        if (record.Contains(level, StringComparison.Ordinal))
        {
            return;
        }

        record = _worldTourNext is not null && record == _worldTourFrom ? _worldTourNext : record + " " + level + " ";
        record.Save(WORLD_TOUR_KEY);
        if (record.Length >= 3 * Pavex.Levels.Length)
        {
            game.Award(Pavex.Achievements.WorldTraveler);
        }
    }

    /// <summary>
    /// A gesture's result: the rule set, the point pop-up and the colour push. A zero score that a gesture
    /// reports right after its own miss was counted by that miss, so the rule set does not run again.
    /// </summary>
    public void ReportScore(int score, int gestureWorth, Vector3 point, bool bPerfect)
    {
        var sameMiss = score <= 0 && m_MissFrame == Platform.Timing.Clock.FrameCount;
        m_MissFrame = -1;
        if (!sameMiss)
        {
            updateProgressionForReportedScore(score);
        }

        var game = Pavex.Instance;
        if (score >= 1 && game.IsAlive())
        {
            var main = Camera.Main;
            var v = Layout.m_ScorePosition;
            var position = main.IsAlive() ? main.ViewportToWorldPoint(new Vector3(v.x, v.y, 5f)) : Vector3.zero;
            var timeBonus = 0;
            if (m_TimeBonusNextPoints)
            {
                timeBonus = Tweak.OrNull()?.m_TimeBonus ?? 5;
                m_TimeBonusNextPoints = false;
            }

            game.ShowPointPopUp(score, position, bPerfect ? "Perfect" : null, timeBonus);
        }

        float push;
        if (gestureWorth > 0)
        {
            push = Math.Clamp((float)score / gestureWorth * 1.3f, 0f, 1f);
        }
        else
        {
            push = score > 0 ? 1f : 0f;
        }

        PXColorManager.Towards(push);
    }

    /// <summary>A ring or gesture ran out unhit. Only a ring counts as a juggle shown and not hit.</summary>
    public void MissedRing(PXGesturePlayer? gesture = null)
    {
        if (gesture is PXRingGesture)
        {
            Pavex.Instance.OrNull()?.OnJuggle(false);
        }

        Miss();
        m_MissFrame = Platform.Timing.Clock.FrameCount;
    }

    /// <summary>A touch met a touchable ring outside its scoring part: that ring is judged, not hit.</summary>
    public void FalseHit()
    {
        Pavex.Instance.OrNull()?.OnJuggle(false);
        Miss();
    }

    /// <summary>A trace missed in bullet time: the combo fails at once.</summary>
    public void FlubCombo()
    {
        m_TapStreak = 0;
        m_MissStreak = Math.Max(m_MissStreak + 1, Tweak.OrNull()?.m_MissesToFailCombo ?? 2);
        updateProgressionForReportedScore(0);
        m_currentComboLowestGestureSuccessRatio = 0f;
        Pavex.Instance.OrNull()?.OnFlub();
    }

    private void Miss()
    {
        m_TapStreak = 0;
        m_MissStreak++;
        updateProgressionForReportedScore(0);
        m_currentComboLowestGestureSuccessRatio = 0f;
    }

    /// <summary>The progression meter's rule set for one reported score.</summary>
    public void updateProgressionForReportedScore(int score)
    {
        var tweak = Tweak;
        var alive = tweak.IsAlive();
        var thresholds = alive && tweak!.m_progressionThresholds is { Length: >= 4 } th ? th : [0, 1000, 2500, 4500];
        var negative = alive && tweak!.m_negativeProgressionValues is { } n ? n : [0, -100, -200, -300, 0];
        var dropThreshold = alive ? tweak!.m_EmptyProgressMeterDropBallMissThreshold : -3;
        var overflowEnd = alive ? tweak!.m_HardTrickOverflowEndMissThreshold : -3;

        var a = currentProgressionTier;
        var b = currentTrickMeterTier;
        if (score >= 1)
        {
            m_plusMinusAtCurrentProgressionTier++;
            if (IsJuggleEnabled() && m_JugglePenaltyRemaining > 0)
            {
                m_JugglePenaltyRemaining--;
            }
        }
        else
        {
            m_plusMinusAtCurrentProgressionTier--;
            score = negative.Length == 0 ? 0 : negative[Math.Clamp((int)a, 0, negative.Length - 1)];
            m_iHardTrickOverflowNoMissCount = 0;
        }

        m_progression += score;
        if (m_progression < 0)
        {
            m_progression = -1;
        }

        var d = currentProgressionTier;
        var t = currentTrickMeterTier;
        if (d != a)
        {
            m_plusMinusAtCurrentProgressionTier = 0;
        }

        if (d == ProgressionTier.HardTrickOverflow)
        {
            if (m_plusMinusAtCurrentProgressionTier >= 1)
            {
                m_plusMinusAtCurrentProgressionTier = 0;
            }
            else if (m_plusMinusAtCurrentProgressionTier <= overflowEnd)
            {
                m_progression = thresholds[3] + (negative.Length > 3 ? negative[3] : 0);
                m_plusMinusAtCurrentProgressionTier = 0;
            }
        }
        else if (d == ProgressionTier.DangerOfDroppingBall && m_plusMinusAtCurrentProgressionTier <= dropThreshold)
        {
            m_nextProgressionInstruction = ProgressionInstruction.DropBallForRelaunch;
        }

        if (d == a)
        {
            var game = Pavex.Instance;
            if (score >= 1 && a == ProgressionTier.HardTrickOverflow && game.IsAlive() && game.isFinishedComboSequenceLastGesture())
            {
                m_iHardTrickOverflowNoMissCount++;
                if (m_iHardTrickOverflowNoMissCount >= m_iHardTrickOverflowTimeBonusNoMissComboThreshold)
                {
                    m_iHardTrickOverflowTimeBonusNoMissComboThreshold++;
                    m_iHardTrickOverflowNoMissCount = 0;
                    m_TimeBonusNextPoints = true;
                }
            }
        }
        else if (d > a && d == ProgressionTier.HardTrickOverflow)
        {
            m_iHardTrickOverflowNoMissCount = 0;
        }

        if (t > b && (int)t >= 2)
        {
            var hud = UIPavexHUD.Instance;
            if (hud.IsAlive())
            {
                PulseThreshold(hud, (int)t);
            }

            if (t == ProgressionTier.HardTrickOverflow)
            {
                Pavex.ssound.OrNull()?.Play(LEVEL_UP_TO_HARD, 1f, 1f);
            }

            var i = (int)t - 2;
            if (i < m_iTimeBonusesRemainingPerProgressionTier.Length && m_iTimeBonusesRemainingPerProgressionTier[i] > 0)
            {
                m_TimeBonusNextPoints = true;
                m_iTimeBonusesRemainingPerProgressionTier[i]--;
            }
        }
    }

    private const string LEVEL_UP_TO_HARD = "LevelUpToHard";

    // The markers' pulses (easy, medium, hard), one kept routine each, run again at each tier reached.
    private readonly UIPavexHUD.ThresholdPulse[] _pulseSteps = [new(), new(), new()];
    private readonly Routine?[] _pulses = new Routine?[3];

    private void PreparePulses()
    {
        for (var i = 0; i < _pulses.Length; i++)
        {
            _pulses[i] ??= PrepareRoutine(_pulseSteps[i]);
        }
    }

    private void PulseThreshold(UIPavexHUD hud, int threshold)
    {
        var i = threshold - 2;
        if (i < 0 || i >= _pulses.Length)
        {
            return;
        }

        var steps = _pulseSteps[i];
        var run = _pulses[i];
        if (run is not null && !run.IsDone)
        {
            // A pulse of the same marker still runs: on this HUD the new one would show nothing.
            if (!ReferenceEquals(steps.Hud, hud))
            {
                StartRoutine(hud.RunThresholdFX(threshold));
            }

            return;
        }

        steps.Set(hud, threshold);
        if (run is null || !RestartRoutine(run))
        {
            _pulses[i] = StartRoutine(steps);
        }
    }

    // ---- queries -------------------------------------------------------------------------------

    public bool QualifyForFlub() => m_MissStreak >= (Tweak.OrNull()?.m_JuggleMissesToFlub ?? 1);

    public bool QualifyForComboFail() => m_MissStreak >= (Tweak.OrNull()?.m_MissesToFailCombo ?? 2);

    /// <summary>1 lets the next trick combo start: none in danger, always at the top, the flub penalty paid off in between.</summary>
    public float GetTrickConditionFulfillment()
    {
        var t = Tweak.OrNull()?.m_progressionThresholds is { Length: >= 4 } th ? th : [0, 1000, 2500, 4500];
        float f;
        switch (currentProgressionTier)
        {
            case ProgressionTier.DangerOfDroppingBall:
                f = 0f;
                break;
            case ProgressionTier.HardTrickOverflow:
                f = 1f;
                break;
            default:
                if (m_JugglePenaltyRemaining > 0)
                {
                    f = (3f - m_JugglePenaltyRemaining) / 3f;
                }
                else if (currentProgressionTier == ProgressionTier.InitJuggleOnly)
                {
                    f = t[1] == t[0] ? 1f : (float)(m_progression - t[0]) / (t[1] - t[0]);
                }
                else
                {
                    f = 1f;
                }

                break;
        }

        return Math.Clamp(f, 0f, 1f);
    }

    public int GetTapStreak() => m_TapStreak;

    public bool CheckAndClearAbort()
    {
        var abort = m_bAbortSignaled;
        m_bAbortSignaled = false;
        return abort;
    }

    public bool IsWaitFlagSet() => m_WaitFlag;

    public void SetWaitFlag(bool bValue) => m_WaitFlag = bValue;

    public static bool IsJuggleEnabled()
    {
        var game = Pavex.Instance;
        return m_JuggleEnabled && game.IsAlive() && game.IsJuggling();
    }

    // ---- commands ------------------------------------------------------------------------------

    public void Abort()
    {
        m_currentComboAnimationDetails = null;
        m_bAbortSignaled = true;
        m_currentComboLowestGestureSuccessRatio = 0f;
    }

    /// <summary>The gesture components go; their objects end by themselves.</summary>
    public void ClearGestures()
    {
        foreach (var g in m_GestureList)
        {
            if (g.IsAlive())
            {
                Destroy(g);
            }
        }

        m_currentComboAnimationDetails = null;
        m_currentComboLowestGestureSuccessRatio = 1f;
    }

    /// <summary>Every registered ring that has not been judged yet goes, without a miss.</summary>
    public void ClearRings() => PXRingAssist.ClearCurrentRings();

    public void DrainMissStreak() => m_MissStreak = 0;

    public void ResetTapStreak() => m_TapStreak = 0;

    public static void EnableJuggle() => m_JuggleEnabled = true;

    public void ShutDown()
    {
        m_TapStreak = 0;
        m_JuggleEnabled = false;
        // A master that is gone has nothing to shut down: none is made for it.
        ExistingRingMaster.OrNull()?.ShutDown();
        _ringMaster = null;
    }

    /// <summary>Back to the start of the meter; streaks, best streak and time-bonus allowances stay.</summary>
    public void resetProgression()
    {
        m_nextProgressionInstruction = ProgressionInstruction.KeepStatusQuo;
        m_progression = 0;
        m_plusMinusAtCurrentProgressionTier = 0;
        m_JugglePenaltyRemaining = 0;
    }

    // Sparkle magnets are asked for but never registered, so there is never a current one.
    public static void RegisterSparkleMagnet(SceneObject obj, float time)
    {
    }

    public static void UnregisterSparkleMagnet(SceneObject obj)
    {
        for (var i = 0; i < sparkleMagnets.Count; i++)
        {
            if (ReferenceEquals(sparkleMagnets[i].obj, obj))
            {
                sparkleMagnets.RemoveAt(i);
                return;
            }
        }
    }

    public static SparkleMagnet? GetCurrentSparkleMagnet() => sparkleMagnets.Count > 0 ? sparkleMagnets[0] : null;

    public static void ClearSparkleMagnets() => sparkleMagnets.Clear();

    // The hub's own object by default; the teardown leaves that one to whoever destroys the hub.
    protected override void OnCreate() => parentSceneObject = SceneObject;

    protected override void OnUpdate()
    {
        var dt = Platform.Timing.Clock.DeltaTime;
        m_SequenceTime += dt;
        UpdateTelegraphLine(dt);
    }

    // The line joins a telegraphed gesture to the one before it around now, on game time like their start times.
    private void UpdateTelegraphLine(float dt)
    {
        var now = Platform.Timing.Clock.Time;
        for (var i = 0; i < m_GestureList.Count - 1; i++)
        {
            var g = m_GestureList[i];
            var h = m_GestureList[i + 1];
            if (g is null || h is null || g.GetStartTime() < now - PRE_LINE_TIME || !h.ShouldBeTelegraphed())
            {
                continue;
            }

            if (h.GetStartTime() > now + POST_LINE_TIME)
            {
                break;
            }

            var line = Line();
            if (line is null)
            {
                return;
            }

            var a = g.GetEndPosition() + new Vector3(0f, 0f, -0.1f);
            var b = h.GetStartPosition() + new Vector3(0f, 0f, -0.1f);
            line.SetPosition(0, a + (0.1f * (b - a)));
            line.SetPosition(1, a + (0.9f * (b - a)));
            var material = line.SharedMaterial;
            if (material.IsAlive())
            {
                var offset = material.MainTextureOffset;
                material.MainTextureOffset = new Vector2(offset.x - dt, offset.y);
            }

            return;
        }

        if (m_Line.IsAlive())
        {
            var away = new Vector3(-10000f, 0f, 0f);
            m_Line.SetPosition(0, away);
            m_Line.SetPosition(1, away);
        }
    }

    private LineRenderer? Line()
    {
        if (m_Line.IsAlive())
        {
            return m_Line;
        }

        var template = aniPlayer.OrNull()?.GetLineTemplate();
        if (!template.IsAlive())
        {
            return null;
        }

        var copy = template.Instantiate();
        copy.Name = template.Name;
        copy.SetActive(true);
        copy.Transform.SetParent(Transform);
        var line = copy.GetComponent<LineRenderer>();
        m_Line = line.IsAlive() ? line : copy.AddComponent<LineRenderer>();
        m_Line.PositionCount = 2;
        return m_Line;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }

        s_Presentation = null;
        _fx = null;
        if (parentSceneObject.IsAlive() && !ReferenceEquals(parentSceneObject, SceneObject))
        {
            Destroy(parentSceneObject);
        }

        for (var i = m_GestureList.Count - 1; i >= 0; i--)
        {
            if (m_GestureList[i].IsAlive())
            {
                Destroy(m_GestureList[i]);
            }
        }

        m_GestureList.Clear();
        for (var i = m_RingList.Count - 1; i >= 0; i--)
        {
            if (m_RingList[i].IsAlive())
            {
                Destroy(m_RingList[i].SceneObject);
            }
        }

        m_RingList.Clear();
        if (_ringMaster.IsAlive())
        {
            Destroy(_ringMaster.SceneObject);
        }

        if (_spareRingMaster.IsAlive())
        {
            Destroy(_spareRingMaster);
        }

        _ringMaster = null;
        _spareRingMaster = null;
        m_currentComboAnimationDetails = null;
        _gestureCam = null;
        if (m_Line.IsAlive())
        {
            Destroy(m_Line.SceneObject);
        }

        m_Line = null;
        m_Pool.Clear();
        m_Retiring.Clear();
        ClearSparkleMagnets();
    }
}

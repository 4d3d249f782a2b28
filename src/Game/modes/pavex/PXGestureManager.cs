using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game;

/// <summary>
/// The judging hub every gesture of a show reports to: the registry of live gestures, the streaks, the
/// progression meter with its tiers, the wait flag that holds the show clock until the launch is
/// touched, and the answers and commands the track player uses. The scoring rule set comes with the
/// rings; what stands here is what the show's schedule needs.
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

    private static PXGestureManager? _instance;
    private static Camera? _gestureCam;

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
    public List<PXRingGesture> m_RingList = new();
    public int m_TapStreak;
    public SceneObject? parentSceneObject;
    public bool m_TimeBonusNextPoints;
    public bool m_WaitFlag;
    public int m_MissStreak;
    public bool m_bAbortSignaled;
    public List<PXGesturePlayer> m_GestureList = new();

    static PXGestureManager()
    {
        GameStatics.RegisterReset(() =>
        {
            _instance = null;
            _gestureCam = null;
            m_JuggleEnabled = true;
            m_SequenceTime = 0f;
        });
    }

    /// <summary>The hub on "GestureManager", which is made when missing.</summary>
    public static PXGestureManager Instance
    {
        get
        {
            if (_instance.IsAlive())
            {
                return _instance;
            }

            var o = SceneObject.Find(OBJECT_NAME) ?? new SceneObject(OBJECT_NAME);
            var hub = o.GetComponent<PXGestureManager>();
            _instance = hub.IsAlive() ? hub : o.AddComponent<PXGestureManager>();
            _instance.parentSceneObject = o;
            return _instance;
        }
    }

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
                cam.Orthographic = true;
                cam.OrthographicSize = 2f;
                cam.Depth = 30f;
                cam.ClearFlags = CameraClearFlags.Depth;
                o.Transform.Position = new Vector3(-5000f, 0f, -10f);
            }

            _gestureCam = cam;
            return cam;
        }
    }

    public static Camera? GestureCamera => GestureCam;

    /// <summary>The gesture camera's object when it exists; for tear-downs that must not make one.</summary>
    public static SceneObject? ExistingGestureCameraObject =>
        _gestureCam.IsAlive() ? _gestureCam.SceneObject : SceneObject.Find(GESTURE_CAMERA_NAME);

    public static PXAnimationPlayer? aniPlayer => PXAnimationPlayer.Instance;

    public static KSGame? Game => World.Current.FindObjectOfType<KSGame>();

    public static PavexVariables? Tweak => PavexVariables.Instance;

    // ---- derived values ----------------------------------------------------------------------

    public ProgressionTier currentProgressionTier => TierOf(m_progression, Tweak.OrNull()?.m_progressionThresholds);

    public ProgressionTier currentTrickMeterTier =>
        TierOf(Game.IsAlive() ? Game.GetPoints() : 0, Tweak.OrNull()?.m_trickMeterPointThresholds);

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
            m_RingList.RemoveAll(r => !r.IsAlive());
            m_RingList.Add(ring);
            return;
        }

        if (!m_GestureList.Contains(gesture))
        {
            m_GestureList.Add(gesture);
        }

        m_GestureList.RemoveAll(g => !g.IsAlive());
    }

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

    /// <summary>A ball hit's juggle ring; the rings come with their own judging.</summary>
    public static void PreBallHitEvent(Vector3 pos, float time)
    {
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

    /// <summary>Every registered ring that has not been judged yet goes.</summary>
    public void ClearRings()
    {
        foreach (var r in m_RingList)
        {
            if (r.IsAlive() && !r.isDone())
            {
                Destroy(r.SceneObject);
            }
        }

        m_RingList.RemoveAll(r => !r.IsAlive());
    }

    public void DrainMissStreak() => m_MissStreak = 0;

    public void ResetTapStreak() => m_TapStreak = 0;

    public static void EnableJuggle() => m_JuggleEnabled = true;

    public void ShutDown()
    {
        m_TapStreak = 0;
        m_JuggleEnabled = false;
        ClearRings();
    }

    /// <summary>Back to the start of the meter; streaks, best streak and time-bonus allowances stay.</summary>
    public void resetProgression()
    {
        m_nextProgressionInstruction = ProgressionInstruction.KeepStatusQuo;
        m_progression = 0;
        m_plusMinusAtCurrentProgressionTier = 0;
        m_JugglePenaltyRemaining = 0;
    }

    public static void ClearSparkleMagnets()
    {
    }

    protected override void OnUpdate() => m_SequenceTime += Platform.Timing.Clock.DeltaTime;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }
}

/*
 * Steps a timed show through its phases and chooses the combos it plays. PavexTrackControl builds
 * the track player and calls its Update once a frame; Update repeats RunPhase until the phase
 * stops changing, so short phases pass within one frame. The phases read and write their progress
 * on the shared PXGestureManager: posture, run length, pending instruction and wait flag.
 * GetRandomComboSequence draws from four lists that are refilled from the track as they run dry,
 * and its result goes to the combo sequence player. Once the time is over the show closes and
 * stays in Replay.
 */
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// Runs one show as a phase machine: launch the ball, charge up to the next combo, play it, flub it,
/// drop and relaunch the ball, time over, replay. It draws the combos from the track by difficulty and
/// posture, keeps the clock with its bonus time and reports completed combos to the controller.
/// </summary>
public class PXTrackPlayer
{
    public const float kfForceEndTime = 3f;
    public const string END_ANIMATION = "Floor_End_Good";

    /// <summary>For game level i, the position of that location in a combo's inclusion table.</summary>
    public static readonly int[] GAME_SCENE_INDEX_TO_GESTURE_EDITOR_SCENE_INDEX = [2, 4, 0, 1, 3];

    /// <summary>
    /// Phases named Should do their work in one pass and move on. ChargingCombo, PlayingCombo,
    /// Dropping, WaitingForOutro and Replay can last many frames.
    /// </summary>
    public enum Phase
    {
        StartShow = 0,
        ShouldPlayCombo = 1,
        ShouldChargeCombo = 2,
        ShouldFlub = 3,
        ShouldDrop = 4,
        ShouldLaunch = 5,
        Dropping = 6,
        PlayingCombo = 7,
        ChargingCombo = 8,
        StopShow = 9,
        Replay = 10,
        TimeOver = 11,
        WaitingForOutro = 12,
    }

    // One pass may run through several phases; a track that keeps changing phase is stopped here.
    private const int MAX_PHASES_PER_STEP = 32;

    public int m_CurrentSequence;
    public Phase m_Phase = Phase.StartShow;
    public PXComboSequencePlayer? m_ComboSequencePlayer = new();
    public float m_DropStartTime;
    public float m_extraTime;
    public PXTrack? m_Instance;
    public Phase m_OldPhase = Phase.StartShow;
    /// <summary>
    /// Lists 0 to 2 hold the difficulty tiers and list 3 the launch combos. Apart from a count in
    /// StartShow, they are filled only when a draw finds nothing suitable. Standing and ground
    /// combos leave their list when drawn, so one does not come back before the list has run out of
    /// fitting combos.
    /// </summary>
    public List<PXComboSequence>[]? m_RemainingCombos = [new(), new(), new(), new()];
    public float m_StartOverForceEnd;
    /// <summary>
    /// Infinity means that the clock has not started, and the full length is then reported.
    /// </summary>
    public float m_StartTime = float.PositiveInfinity;

    private bool m_bReportedNoCombo;

    public PXTrackPlayer(PXTrack? track)
    {
        m_Instance = track;
    }

    public static PXGestureManager Hub => PXGestureManager.Instance;

    public static PXAnimationPlayer? AniPlayer => PXAnimationPlayer.Instance;

    /// <summary>The controller's level, the first level without one.</summary>
    public static int Level
    {
        get
        {
            var game = Pavex.Instance;
            return game.IsAlive() ? Math.Clamp(game.m_CurrentLevel, 0, Pavex.Levels.Length - 1) : 0;
        }
    }

    public PXComboSequence[]? AllSequences => m_Instance.IsAlive() ? m_Instance.m_ComboSequences : null;

    public void Set(PXTrack? track)
    {
        m_Instance = track;
        m_Phase = Phase.StartShow;
    }

    /// <summary>Drops the track and the combo player and empties the lists.</summary>
    public void Release()
    {
        m_Instance = null;
        m_ComboSequencePlayer = null;
        if (m_RemainingCombos is not null)
        {
            foreach (var list in m_RemainingCombos)
            {
                list.Clear();
            }
        }

        // A null array marks the player as released: the methods that fill, empty or draw from the
        // lists then return at once.
        m_RemainingCombos = null;
    }

    // ---- queries -------------------------------------------------------------------------------

    public bool IsLaunching(bool launchSequenceMustBePlaying)
    {
        var p = m_ComboSequencePlayer;
        if (p is null)
        {
            return false;
        }

        return launchSequenceMustBePlaying ? !p.isFinished() && p.IsPlayingLaunchSequence() : p.IsPlayingLaunchSequence();
    }

    /// <summary>
    /// The launch also plays during ChargingCombo, so the phase alone does not mean juggling.
    /// </summary>
    public bool IsJuggling() => m_Phase == Phase.ChargingCombo && !IsLaunching(true);

    public bool isFinishedComboSequenceLastGesture() => m_ComboSequencePlayer?.isFinishedLastGesture() ?? false;

    // ---- the clock -----------------------------------------------------------------------------

    /// <summary>Whole seconds left; the clock stands while the hub's wait flag is set, because it is asked every frame.</summary>
    public int GetTimeRemaining()
    {
        var length = m_Instance.IsAlive() ? m_Instance.m_Length : 0;
        var hub = PXGestureManager.Existing;
        if (hub.IsAlive() && hub.IsWaitFlagSet())
        {
            // Asking has a side effect: while the flag is set, the start is moved up to now and
            // the full length remains. If nobody asked during the wait, the waiting time would
            // count as played once the flag is cleared.
            m_StartTime = Clock.Time;
        }

        if (!float.IsFinite(m_StartTime))
        {
            return Math.Max(0, length);
        }

        // The elapsed time is cut to whole seconds, so with a length of 60 the answer is still 1
        // at 59.9 s and becomes 0 only at 60.
        return Math.Max(0, length - (int)(Clock.Time - m_StartTime));
    }

    public void AddTime(float seconds)
    {
        // Bonus time is given by moving the start later, which leaves the track's length alone: a
        // start of 10 with 3 seconds added becomes 13.
        m_StartTime += seconds;
        m_extraTime += seconds;
        Pavex.ssound.OrNull()?.Play("Add3Secs", 1f, 1f);
        var game = Pavex.Instance;
        // Both checks run, so a total of 20 or more awards both, and each further bonus calls
        // Award again.
        if (m_extraTime >= 20f)
        {
            game.OrNull()?.Award(Pavex.Achievements.StreetClockMaster);
        }

        if (m_extraTime >= 15f)
        {
            game.OrNull()?.Award(Pavex.Achievements.StreetClockTimer);
        }
    }

    // ---- stepping ------------------------------------------------------------------------------

    /// <summary>One step of the show; false once it has stopped and replays.</summary>
    public bool Update()
    {
        if (!m_Instance.IsAlive())
        {
            return false;
        }

        // A first step typically runs StartShow, ShouldLaunch and ChargingCombo; the last keeps
        // its phase and its answer is returned. If no combo can be drawn while the trick condition
        // stays met, ShouldPlayCombo, ShouldChargeCombo and ChargingCombo would circle without
        // end, so the limit leaves the rest to the next step.
        for (var i = 0; i < MAX_PHASES_PER_STEP; i++)
        {
            m_OldPhase = m_Phase;
            var result = RunPhase();
            if (m_Phase == m_OldPhase)
            {
                return result;
            }
        }

        return m_Phase != Phase.Replay;
    }

    /// <summary>
    /// Runs the current phase once. A phase moves on by setting m_Phase, which Update notices by
    /// comparing it with m_OldPhase. The answer is false only in Replay.
    /// </summary>
    private bool RunPhase()
    {
        var hub = Hub;
        var ani = AniPlayer;
        var csp = m_ComboSequencePlayer;
        switch (m_Phase)
        {
            case Phase.StartShow:
                StartShow(hub, ani, csp);
                return true;
            case Phase.ShouldLaunch:
                hub.resetProgression();
                // The draw below reads these two fields. For a launch from Standing,
                // AllowedPostures answers only Standing, so a launch combo of another posture is
                // not picked.
                hub.m_CurrentPosture = PXComboSequence.ComboPosture.Standing;
                hub.m_numComboSequencesPerformedAtCurrentPosture = 0;
                var launch = GetRandomComboSequence(true);
                if (launch is null)
                {
                    // Without a launch combo there is no show to run: the time is over.
                    m_StartOverForceEnd = Clock.RealTimeSinceStartup;
                    m_Phase = Phase.TimeOver;
                    return true;
                }

                csp?.Set(launch);
                if (launch.CountTraces() == 0)
                {
                    // With no trace in the launch the flag is cleared here; while it stays set,
                    // GetTimeRemaining keeps restarting the clock.
                    hub.SetWaitFlag(false);
                }

                hub.DrainMissStreak();
                m_Phase = Phase.ChargingCombo;
                Pavex.ssound.OrNull()?.Play("LaunchStart", 1f, 1f);
                return true;
            case Phase.ChargingCombo:
                // Time is checked before everything else, so a show that has run out is not sent
                // into a drop, a flub or another combo.
                if (GetTimeRemaining() < 1)
                {
                    m_StartOverForceEnd = Clock.RealTimeSinceStartup;
                    m_Phase = Phase.TimeOver;
                    return true;
                }

                if (hub.m_nextProgressionInstruction == PXGestureManager.ProgressionInstruction.DropBallForRelaunch)
                {
                    // The instruction is used up here, or it would cause another drop as soon as
                    // charging resumes.
                    hub.m_nextProgressionInstruction = PXGestureManager.ProgressionInstruction.KeepStatusQuo;
                    m_Phase = Phase.ShouldDrop;
                    return true;
                }

                // A due flub waits until the figure is at rest; until then charging goes on and
                // the check is made again on the next pass.
                if (hub.QualifyForFlub() && ani.IsAlive() && AtRest(ani))
                {
                    m_Phase = Phase.ShouldFlub;
                    return true;
                }

                csp?.Update();
                if (hub.GetTrickConditionFulfillment() >= 1f)
                {
                    m_Phase = Phase.ShouldPlayCombo;
                }

                return true;
            case Phase.ShouldPlayCombo:
                hub.DrainMissStreak();
                if (hub.m_nextProgressionInstruction == PXGestureManager.ProgressionInstruction.DoTrick)
                {
                    hub.m_nextProgressionInstruction = PXGestureManager.ProgressionInstruction.KeepStatusQuo;
                }

                var combo = GetRandomComboSequence(false);
                if (combo is null)
                {
                    m_Phase = Phase.ShouldChargeCombo;
                    return true;
                }

                // Cleared before the combo is set, so that clips the new combo may queue are not
                // lost along with the old ones.
                ani.OrNull()?.ClearAnimations();
                csp?.Set(combo);
                m_Phase = Phase.PlayingCombo;
                return true;
            case Phase.PlayingCombo:
                if (GetTimeRemaining() < 1)
                {
                    m_StartOverForceEnd = Clock.RealTimeSinceStartup;
                    m_Phase = Phase.TimeOver;
                    return true;
                }

                csp?.Update();
                // A failed combo returns from this branch, ahead of the finished check, so it is
                // not reported as a success.
                if (hub.QualifyForComboFail())
                {
                    hub.Abort();
                    m_Phase = Phase.ShouldFlub;
                    csp?.Update();
                    return true;
                }

                if (csp is null || csp.isFinished())
                {
                    // While the trick condition is still met the next combo follows directly,
                    // without charging in between.
                    m_Phase = hub.GetTrickConditionFulfillment() >= 1f ? Phase.ShouldPlayCombo : Phase.ShouldChargeCombo;
                    var done = csp?.currentComboSequence;
                    if (done is not null)
                    {
                        Pavex.Instance.OrNull()?.OnComboSuccess(done);
                    }
                }

                return true;
            case Phase.ShouldChargeCombo:
                hub.DrainMissStreak();
                m_Phase = Phase.ChargingCombo;
                return true;
            case Phase.ShouldFlub:
                hub.m_JugglePenaltyRemaining = 3;
                csp?.Set(null);
                ani.OrNull()?.Flub(hub.m_CurrentPosture);
                if (hub.m_CurrentPosture == PXComboSequence.ComboPosture.GroundToStanding)
                {
                    // After a flub while getting up, the figure counts as still on the ground. The
                    // run is set one above the maximum, so AllowedPostures passes over its free
                    // choices and answers only GroundToStanding: the next combo has to be another
                    // attempt to get up.
                    hub.m_CurrentPosture = PXComboSequence.ComboPosture.Ground;
                    hub.m_numComboSequencesPerformedAtCurrentPosture = PXGestureManager.MAX_CONSECUTIVE_TRICKS_PER_POSTURE[(int)PXComboSequence.ComboPosture.Ground] + 1;
                }

                m_Phase = Phase.ShouldChargeCombo;
                return true;
            case Phase.ShouldDrop:
                ani.OrNull()?.DropBall();
                m_DropStartTime = Clock.Time;
                m_Phase = Phase.Dropping;
                hub.ResetTapStreak();
                Pavex.Instance.OrNull()?.Award(Pavex.Achievements.TryThatAgain);
                return true;
            case Phase.Dropping:
                // Both must hold: the figure's clip has ended and the pause since the drop has
                // passed, which is 1.7 s when no variables object exists.
                if ((!ani.IsAlive() || ani.isFinished(-1f)) && Clock.Time - m_DropStartTime >= (PavexVariables.Instance.OrNull()?.m_FlubToLaunchTime ?? 1.7f))
                {
                    ani.OrNull()?.GrabBall();
                    m_Phase = Phase.ShouldLaunch;
                }

                return true;
            case Phase.TimeOver:
                TimeOver(hub, ani);
                return true;
            case Phase.WaitingForOutro:
                // The closing clip may be cut short: three seconds after the time ran out the show
                // stops even if the clip still plays. The wait uses real time, which passes
                // whatever the time scale is.
                if (!ani.IsAlive() || ani.isFinished(-1f) || Clock.RealTimeSinceStartup - m_StartOverForceEnd >= kfForceEndTime)
                {
                    World.Current.FindObjectOfType<PavexBall>().OrNull()?.StopBallSpin();
                    m_Phase = Phase.StopShow;
                }

                return true;
            case Phase.StopShow:
                hub.ShutDown();
                csp?.StartReplay();
                m_Phase = Phase.Replay;
                return true;
            case Phase.Replay:
                // No phase follows Replay. Each finished clip calls for the next one, and the
                // false answer tells the owner that the show is over.
                if (ani.IsAlive() && ani.isFinished(-1f))
                {
                    csp?.ReplayNextAnimation();
                }

                return false;
            default:
                return true;
        }
    }

    private static bool AtRest(PXAnimationPlayer ani)
    {
        var start = ani.GetStartPosition();
        var end = ani.GetEndPosition();
        return (start == PXAnimation.BodyLocation.Foot && end == PXAnimation.BodyLocation.Foot)
            || (start == PXAnimation.BodyLocation.Sit && end == PXAnimation.BodyLocation.Sit);
    }

    private void StartShow(PXGestureManager hub, PXAnimationPlayer? ani, PXComboSequencePlayer? csp)
    {
        hub.m_currentComboAnimationDetails = null;
        hub.resetProgression();
        for (var i = 0; i < 4; i++)
        {
            // The lists are filled here only so that their postures can be counted for the ground
            // flags. ResetRemaining empties them again below, and the draws refill them on demand,
            // so the count has to come before that call.
            initComboSequenceList(i, true, -1);
        }

        hub.m_iTimeBonusesRemainingPerProgressionTier = [1, 1, 1, 100000];
        hub.m_iHardTrickOverflowTimeBonusNoMissComboThreshold = 3;
        hub.m_iHardTrickOverflowNoMissCount = 0;
        var level = Level;
        if (level > 0 && m_RemainingCombos is not null)
        {
            for (var i = 0; i < 3; i++)
            {
                var list = m_RemainingCombos[i];
                // A tier gets ground tricks only if it holds a full round trip: a way down, two
                // ground combos and a way up. Levels 1 to 3 allow them in the third tier alone,
                // level 4 in all three, and at level 0 this block leaves the flags as they are.
                hub.m_bGroundTricksEnabledAtDifficulty[i] = (i == 2 || level == 4)
                    && countTricksWithPosture(list, PXComboSequence.ComboPosture.GroundToStanding) >= 1
                    && countTricksWithPosture(list, PXComboSequence.ComboPosture.Ground) >= 2
                    && countTricksWithPosture(list, PXComboSequence.ComboPosture.StandingToGround) >= 1;
            }
        }

        PXGestureManager.EnableJuggle();
        m_Phase = Phase.ShouldLaunch;
        csp?.ResetHistory();
        ResetRemaining();
        PXColorManager.SetLimits(0f, 0.2f);
        ani.OrNull()?.SwitchToStand();
        m_StartTime = Clock.Time;
        m_extraTime = 0f;
        // With the flag set, GetTimeRemaining holds the clock at the full length until the flag is
        // cleared.
        hub.SetWaitFlag(true);
    }

    /// <summary>
    /// The show's close: the closing clip at once (the schedule left is dropped), the gestures and rings
    /// cleared, the looping sounds stopped, and the grace of real time before the replay begins.
    /// </summary>
    private void TimeOver(PXGestureManager hub, PXAnimationPlayer? ani)
    {
        ani.OrNull()?.PlayNow(END_ANIMATION, 0.2f, 1f, 0f);
        hub.ClearGestures();
        hub.ClearRings();
        var game = Pavex.Instance;
        if (game.IsAlive())
        {
            game.stopLoopingSFX();
        }

        Pavex.DestroyGestures(false);
        var cam = PXGestureManager.ExistingGestureCameraObject;
        if (cam.IsAlive())
        {
            EngineObject.Destroy(cam);
        }

        Clock.TimeScale = 1f;
        // The phases that lead here stamp m_StartOverForceEnd just before, so the usual way on is
        // WaitingForOutro.
        m_Phase = Clock.RealTimeSinceStartup - m_StartOverForceEnd > kfForceEndTime ? Phase.StopShow : Phase.WaitingForOutro;
    }

    // ---- the combo lists -----------------------------------------------------------------------

    /// <summary>Appends the track's combos of the list's difficulty and the posture (any for -1) that the current location includes.</summary>
    public void initComboSequenceList(int sequenceListI, bool clearExisting, int postureToReplenish)
    {
        if (m_RemainingCombos is null || !m_Instance.IsAlive())
        {
            return;
        }

        var i = Math.Clamp(sequenceListI, 0, 3);
        var list = m_RemainingCombos[i];
        if (clearExisting)
        {
            list.Clear();
        }

        var level = Level;
        // The location decides which difficulty each of the first three lists stands for; list 3
        // is the launch list at every level.
        var difficulty = i == 3 ? PXTrack.Difficulty.Launch : PavexVariables.GetLocationDifficulty(level, i);
        foreach (var combo in m_Instance.m_ComboSequences)
        {
            if (!combo.IsAlive() || combo.m_Difficulty != difficulty || (postureToReplenish != -1 && (int)combo.m_Posture != postureToReplenish))
            {
                continue;
            }

            var inclusion = combo.GetInclusion(level);
            // An unlockable combo is added only once its key exists in the save, so the same track
            // can give different lists for different saves.
            if (inclusion == PXComboSequence.LocationComboInclusion.YesIncludedFromStart
                || (inclusion == PXComboSequence.LocationComboInclusion.YesUnlockable && combo.UnlockKey.SaveExists()))
            {
                // Duplicates are not checked for. The draw avoids them by refilling only postures
                // of which it has just found no combo left in the list.
                list.Add(combo);
            }
        }
    }

    public void ResetRemaining()
    {
        if (m_RemainingCombos is null)
        {
            return;
        }

        foreach (var list in m_RemainingCombos)
        {
            list.Clear();
        }
    }

    public static int PostureBit(PXComboSequence.ComboPosture posture) => 1 << (int)posture;

    public static int countTricksWithPosture(List<PXComboSequence> list, PXComboSequence.ComboPosture posture)
    {
        ArgumentNullException.ThrowIfNull(list);
        var n = 0;
        foreach (var c in list)
        {
            if (c.IsAlive() && c.m_Posture == posture)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>A uniform draw among the list's combos whose posture is in the set; none when it holds none. The list stays as it is.</summary>
    public static PXComboSequence? PeekRandomComboSequence(List<PXComboSequence> list, int validPosturesBitfield)
    {
        ArgumentNullException.ThrowIfNull(list);
        var matching = 0;
        for (var p = PXComboSequence.ComboPosture.Standing; p <= PXComboSequence.ComboPosture.GroundToStanding; p++)
        {
            if ((validPosturesBitfield & PostureBit(p)) != 0)
            {
                matching += countTricksWithPosture(list, p);
            }
        }

        // This count is what lets the loop below end: it redraws until a combo fits, so at least
        // one must exist. Throwing misfits back keeps the draw even: with 2 fitting combos among
        // 10, each is picked half the time.
        if (matching == 0)
        {
            return null;
        }

        var random = World.Current.Random;
        while (true)
        {
            var c = list[random.Range(0, list.Count)];
            if (c.IsAlive() && (validPosturesBitfield & PostureBit(c.m_Posture)) != 0)
            {
                return c;
            }
        }
    }

    /// <summary>The postures the next combo may have, from the hub's posture, its run length and the ground flags.</summary>
    public static int AllowedPostures(PXComboSequence.ComboPosture p, int c, bool launching, bool groundTricksEnabled)
    {
        var min = PXGestureManager.MIN_CONSECUTIVE_TRICKS_PER_POSTURE;
        var max = PXGestureManager.MAX_CONSECUTIVE_TRICKS_PER_POSTURE;
        var standing = PostureBit(PXComboSequence.ComboPosture.Standing);
        var ground = PostureBit(PXComboSequence.ComboPosture.Ground);
        switch (p)
        {
            case PXComboSequence.ComboPosture.Standing:
                // With a minimum of 2 and a maximum of 4, say, a run of 0 or 1 stays standing, 2
                // or 3 may stay or go down, and 4 must go down. A launch, or a tier without ground
                // tricks, stays standing whatever the run.
                if (launching || !groundTricksEnabled || c < min[(int)p])
                {
                    return standing;
                }

                return c < max[(int)p] ? standing | ground : PostureBit(PXComboSequence.ComboPosture.StandingToGround);
            case PXComboSequence.ComboPosture.Ground:
                // The ground flag is not asked here, so a figure that is already down can get up
                // even when the tier has no ground tricks.
                if (c < min[(int)p])
                {
                    return ground;
                }

                return c < max[(int)p] ? standing | ground : PostureBit(PXComboSequence.ComboPosture.GroundToStanding);
            case PXComboSequence.ComboPosture.StandingToGround:
                // A transition may repeat until its maximum, after which only the posture it leads
                // to is left.
                return c < max[(int)p] ? PostureBit(p) : ground;
            default:
                return c < max[(int)p] ? PostureBit(p) : standing;
        }
    }

    /// <summary>
    /// Draws the next combo. Each list is tried as it is, then refilled; the others follow in turn. A
    /// track that cannot give a combo of an allowed posture answers none (logged once) instead of
    /// searching for good; a launch draw stays on the launch list.
    /// </summary>
    public PXComboSequence? GetRandomComboSequence(bool bLaunch)
    {
        if (m_RemainingCombos is null)
        {
            return null;
        }

        var hub = Hub;
        var p = hub.m_CurrentPosture;
        var c = hub.m_numComboSequencesPerformedAtCurrentPosture;
        var baseList = bLaunch ? 3 : Math.Clamp((int)PXGestureManager.currentDifficulty, 0, 2);
        // The flag is that of the starting tier and stays in force when the draw moves on to
        // another list.
        var groundEnabled = baseList < 3 && hub.m_bGroundTricksEnabledAtDifficulty[baseList];
        var b = AllowedPostures(p, c, bLaunch, groundEnabled);
        var a = baseList;
        var k = 0;
        var moves = 0;
        PXComboSequence? taken = null;
        // k counts the tries on one list: 0 as it stands, 1 after a refill, and 2 moves on.
        // Starting from tier 1 the order is 1, 2, 0, and the third move ends the search; a launch
        // gives up after list 3 alone.
        while (taken is null)
        {
            if (k == 1)
            {
                for (var posture = (int)PXComboSequence.ComboPosture.GroundToStanding; posture >= 0; posture--)
                {
                    if ((b & (1 << posture)) != 0)
                    {
                        initComboSequenceList(a, false, posture);
                    }
                }
            }
            else if (k >= 2)
            {
                k = 0;
                moves++;
                if (bLaunch || moves >= 3)
                {
                    break;
                }

                a = a == 2 ? 0 : a + 1;
            }

            var drawn = PeekRandomComboSequence(m_RemainingCombos[Math.Max(0, a)], b);
            if (drawn is not null)
            {
                var wrongWay = (drawn.m_Posture == PXComboSequence.ComboPosture.Ground && p == PXComboSequence.ComboPosture.Standing)
                    || (drawn.m_Posture == PXComboSequence.ComboPosture.Standing && p == PXComboSequence.ComboPosture.Ground);
                if (wrongWay)
                {
                    // A change of posture goes through its transition combo first.
                    a = baseList;
                    // Only the transition is allowed from here, so this branch cannot be taken
                    // again within the same draw and the search still ends. The combo that was
                    // drawn stays in its list.
                    b = PostureBit(drawn.m_Posture == PXComboSequence.ComboPosture.Ground
                        ? PXComboSequence.ComboPosture.StandingToGround
                        : PXComboSequence.ComboPosture.GroundToStanding);
                    k = 0;
                    moves = 0;
                    continue;
                }

                // Standing and ground combos are used up by the draw, launch combos included.
                // Transition combos stay in the list and can be drawn again at once.
                if (drawn.m_Posture is PXComboSequence.ComboPosture.Standing or PXComboSequence.ComboPosture.Ground)
                {
                    m_RemainingCombos[Math.Max(0, a)].Remove(drawn);
                }

                taken = drawn;
                break;
            }

            k++;
        }

        if (taken is null)
        {
            if (!m_bReportedNoCombo)
            {
                m_bReportedNoCombo = true;
                var what = bLaunch ? "a launch combo" : "a combo of the allowed postures";
                Engine.Log.Error($"PXTrackPlayer: the track '{m_Instance.OrNull()?.Name}' has no {what} for {Pavex.Levels[Level]}");
            }

            return null;
        }

        // The run length steers the next draw. Getting up after three ground combos turns Ground
        // with 3 into GroundToStanding with 1, while another combo of the same posture adds one.
        if (taken.m_Posture == p)
        {
            hub.m_numComboSequencesPerformedAtCurrentPosture = c + 1;
        }
        else
        {
            hub.m_CurrentPosture = taken.m_Posture;
            hub.m_numComboSequencesPerformedAtCurrentPosture = 1;
        }

        return taken;
    }
}

/// <summary>The scene component that owns one track player, with the figure's animation player beside it, and steps it once a frame.</summary>
public class PavexTrackControl : Behaviour
{
    public const string OBJECT_NAME = "TrackControl";

    // Kept so edited scenes still load; the mode does not read them.
    public string m_SceneNameToLoad = "PX_Level1";
    public bool m_Looping;

    public PXTrack? m_Track;
    public PXAnimation? m_Animation;
    public PXMasterColor? m_Colors;
    public bool m_Done;
    public PXTrackPlayer? m_Player;

    public static PavexTrackControl Create(PXTrack? track, PXAnimation? animation, PXMasterColor? colors, Transform? parent)
    {
        var o = new SceneObject(OBJECT_NAME);
        // The object stays inactive until the track, animation and colours are in place, because
        // OnStart reads them.
        o.SetActive(false);
        if (parent.IsAlive())
        {
            o.Transform.SetParent(parent, false);
        }

        var control = o.AddComponent<PavexTrackControl>();
        control.m_Track = track;
        control.m_Animation = animation;
        control.m_Colors = colors;
        o.SetActive(true);
        return control;
    }

    public bool isDone() => m_Done;

    /// <summary>
    /// The answer is also 0 when there is no player, before OnStart and after OnDestroy.
    /// </summary>
    public int GetTimeRemaining() => m_Player?.GetTimeRemaining() ?? 0;

    public void AddTime(float seconds) => m_Player?.AddTime(seconds);

    public bool IsJuggling() => m_Player?.IsJuggling() ?? false;

    public bool IsLaunching(bool launchSequenceMustBePlaying) => m_Player?.IsLaunching(launchSequenceMustBePlaying) ?? false;

    public bool isFinishedComboSequenceLastGesture() => m_Player is not null && m_Player.m_ComboSequencePlayer is not null && m_Player.isFinishedComboSequenceLastGesture();

    public PXComboSequence[]? AllComboSequences => m_Player?.AllSequences;

    protected override void OnStart()
    {
        var o = new SceneObject(PXAnimationPlayer.OBJECT_NAME);
        o.Transform.SetParent(Transform, false);
        o.AddComponent<PXAnimationPlayer>().Set(m_Animation);
        PXColorManager.Set(m_Colors, false);
        m_Player = new PXTrackPlayer(m_Track);
    }

    /// <summary>Steps while the mode is active, or while the level-complete screen shows the replay behind it.</summary>
    protected override void OnUpdate()
    {
        if (m_Player is null)
        {
            return;
        }

        if (PavexState.IsStateActive() || LevelCompleteIsActive())
        {
            if (!m_Player.Update())
            {
                // Nothing in this class clears the flag again, and the player is still stepped
                // afterwards so that the replay goes on. A track that is not alive also answers
                // false, so the control then counts as done at its first step.
                m_Done = true;
            }
        }
    }

    // Looked up only while the mode itself is not active, so a playing frame does not search the scene.
    private bool LevelCompleteIsActive()
    {
        var complete = World.FindObjectOfType<LvlCompleteState>();
        return complete.IsAlive() && complete.isActive;
    }

    protected override void OnDestroy()
    {
        // The queued gestures must go first, since Release drops the combo player through which
        // they are reached.
        m_Player?.m_ComboSequencePlayer?.destroyQueuedGestures();
        m_Player?.Release();
        m_Player = null;
        m_Track = null;
        m_Animation = null;
        m_Colors = null;
    }
}

using Platform.Maths;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// Plays one combo at a time for the track player: makes the combo's gestures, schedules its clips on
/// the figure behind a transition and idles, holds a launch combo until its trace is touched, says when
/// the combo is finished, and after the show replays the clips it played.
/// </summary>
public class PXComboSequencePlayer
{
    public const float LAUNCH_OFFSET = 0.7f;

    /// <summary>Room for the clips of a long show, so its history does not grow in play.</summary>
    public const int HISTORY_CAPACITY = 256;

    public enum AnimationStage
    {
        Normal = 0,
        Waiting = 1,
        ProcessingQueue = 2,
    }

    public PXComboSequence? m_Instance;
    public List<PXGesturePlayer>? m_CurrentGestures;
    public float m_StartTime = float.NegativeInfinity;
    public float m_SetTime = float.NegativeInfinity;
    public float m_QueueEndTime;
    public AnimationStage m_Stage = AnimationStage.Normal;
    public bool m_bWaitingUntilTouch;
    public List<string> m_AnimationHistory = new(HISTORY_CAPACITY);

    // The gestures of one animation while a combo's are made.
    private readonly List<PXGesturePlayer> m_Made = new(PXGesturePool.MAX_KEPT);
    public int m_ReplayIndex = -1;

    public PXComboSequence? currentComboSequence => m_Instance;

    /// <summary>The idle speed: the tuning's animation speed at the current difficulty.</summary>
    public static float IdleSpeed => PavexVariables.At(PavexVariables.Instance.OrNull()?.m_JuggleAnimationSpeed ?? [1f], (int)PXGestureManager.currentDifficulty);

    private static PXAnimationPlayer? Player => PXAnimationPlayer.Instance;

    /// <summary>Starts a combo, or with none clears the current one. The previous gestures are left to end by themselves.</summary>
    public void Set(PXComboSequence? combo)
    {
        // The list is kept from combo to combo: the earlier gestures, left to end by themselves, are no longer in it.
        if (m_CurrentGestures is null)
        {
            m_CurrentGestures = new List<PXGesturePlayer>(2 * PXGesturePool.MAX_KEPT);
        }
        else
        {
            m_CurrentGestures.Clear();
        }

        m_Instance = combo;
        m_SetTime = Clock.Time;
        if (!combo.IsAlive())
        {
            m_Instance = null;
            m_StartTime = float.PositiveInfinity;
            return;
        }

        m_StartTime = Clock.Time - combo.GetEarliestTime();
        CreateGestures(combo);
    }

    /// <summary>One step while charging or playing.</summary>
    public void Update()
    {
        var player = Player;
        if (!player.IsAlive())
        {
            return;
        }

        var hub = PXGestureManager.Existing;
        if (hub.IsAlive() && hub.CheckAndClearAbort())
        {
            destroyQueuedGestures(keepRings: true);
            PXGestureManager.ClearSparkleMagnets();
            m_Stage = AnimationStage.Normal;
            return;
        }

        if (m_bWaitingUntilTouch)
        {
            m_bWaitingUntilTouch = false;
            foreach (var g in m_CurrentGestures ?? [])
            {
                if (g.IsAlive() && g.isWaitingForTouch())
                {
                    m_bWaitingUntilTouch = true;
                    break;
                }
            }

            if (m_bWaitingUntilTouch)
            {
                return;
            }
        }

        if (m_Stage != AnimationStage.Normal && Clock.Time >= m_QueueEndTime)
        {
            m_Stage = AnimationStage.Normal;
        }

        player.QueueUpIdleAnimations(IdleSpeed);
    }

    /// <summary>Done when its stage is back to normal, its last clip has stopped and every gesture is gone or done.</summary>
    public bool isFinished()
    {
        if (m_Instance is null || m_CurrentGestures is null)
        {
            return true;
        }

        if (m_Stage != AnimationStage.Normal)
        {
            return false;
        }

        var player = Player;
        var last = m_Instance.m_Animations.Length > 0 ? m_Instance.m_Animations[^1].Name : string.Empty;
        if (player.IsAlive() && player.isPlaying(last))
        {
            return false;
        }

        foreach (var g in m_CurrentGestures)
        {
            if (g.IsAlive() && !g.isDone())
            {
                return false;
            }
        }

        return true;
    }

    public bool isFinishedLastGesture()
    {
        if (m_CurrentGestures is null)
        {
            return false;
        }

        for (var i = m_CurrentGestures.Count - 1; i >= 0; i--)
        {
            var g = m_CurrentGestures[i];
            if (g.IsAlive() && !g.isDone())
            {
                return false;
            }
        }

        return true;
    }

    public bool IsPlayingLaunchSequence() => m_Instance is not null && m_Instance.m_Difficulty == PXTrack.Difficulty.Launch;

    /// <summary>The combo's gestures go; with <paramref name="keepRings"/> (an abort in play) its rings are kept for the next combos.</summary>
    public void destroyQueuedGestures(bool keepRings = false)
    {
        if (m_CurrentGestures is null)
        {
            return;
        }

        for (var i = m_CurrentGestures.Count - 1; i >= 0; i--)
        {
            var g = m_CurrentGestures[i];
            if (keepRings && g is PXRingGesture ring && ring.IsAlive())
            {
                PXGestureManager.RetireRing(ring);
            }
            else if (g.IsAlive())
            {
                EngineObject.Destroy(g.SceneObject);
            }
        }

        m_CurrentGestures.Clear();
    }

    // ---- replay ------------------------------------------------------------------------------

    public void ResetHistory() => m_AnimationHistory = new List<string>(HISTORY_CAPACITY);

    public void StartReplay()
    {
        m_ReplayIndex = -1;
        ReplayNextAnimation();
    }

    /// <summary>The next clip of the show's history, wrapping to the first past the end.</summary>
    public void ReplayNextAnimation()
    {
        var player = Player;
        if (m_AnimationHistory.Count == 0 || !player.IsAlive())
        {
            return;
        }

        m_ReplayIndex = (m_ReplayIndex + 1) % m_AnimationHistory.Count;
        player.PlayAtTime(player.GetEndOfAnimations(0.1f), m_AnimationHistory[m_ReplayIndex], 0.1f, 1f, 0f);
    }

    // ---- making the gestures ------------------------------------------------------------------

    private void CreateGestures(PXComboSequence combo)
    {
        var launch = combo.m_Difficulty == PXTrack.Difficulty.Launch;
        if (launch)
        {
            m_bWaitingUntilTouch = true;
            m_Stage = AnimationStage.Waiting;
        }
        else
        {
            ScheduleAnimations(combo);
        }

        var firstTrace = true;
        var player = Player;
        foreach (var detail in combo.m_Animations)
        {
            var t = m_StartTime + detail.StartTime;
            var made = m_Made;
            made.Clear();
            foreach (var timing in detail.m_GestureTiming)
            {
                var trace = PXGestureManager.MakeTrace(timing);
                trace.Setup(timing, t);
                if (launch)
                {
                    trace.WaitUntilTouched();
                }
                else if (firstTrace)
                {
                    trace.SetLaunchGesture(true);
                }

                firstTrace = false;
                made.Add(trace);
            }

            foreach (var timing in detail.m_TapTiming)
            {
                var ring = PXGestureManager.MakeRing(player.OrNull()?.GetRingTemplate());
                var at = PXGestureManager.GestureCam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 5f));
                ring.Set(t + timing.m_StartTime, at);
                made.Add(ring);
            }

            foreach (var timing in detail.m_HoldTiming)
            {
                var hold = PXGestureManager.MakeHold(player.OrNull()?.GetHoldTemplate());
                hold.Setup(timing, t);
                made.Add(hold);
            }

            // The earliest gesture of the animation starts it and the latest ends it; the first made wins a tie.
            PXGesturePlayer? first = null;
            PXGesturePlayer? lastEnd = null;
            foreach (var g in made)
            {
                if (first is null || g.GetStartTime() < first.GetStartTime())
                {
                    first = g;
                }

                if (lastEnd is null || g.GetEndTime() > lastEnd.GetEndTime())
                {
                    lastEnd = g;
                }
            }

            if (first is not null)
            {
                first.m_startsAnim = detail;
            }

            if (lastEnd is not null)
            {
                lastEnd.m_endsAnim = detail;
            }

            foreach (var g in made)
            {
                g.m_OwnerList = m_CurrentGestures;
            }

            m_CurrentGestures!.AddRange(made);
        }

        m_Made.Clear();

        if (player.IsAlive())
        {
            foreach (var g in m_CurrentGestures!)
            {
                player.ClearJuggles(g.GetStartTime(), g.GetEndTime());
            }
        }
    }

    /// <summary>A transition into the combo's first location, idles until its time zero, then its clips.</summary>
    private void ScheduleAnimations(PXComboSequence combo)
    {
        var player = Player;
        if (!player.IsAlive() || combo.m_Animations.Length == 0)
        {
            return;
        }

        var core = player.GetCore();
        var first = combo.m_Animations[0];
        var firstInfo = core.IsAlive() ? core.GetInfo(first.Name) : new PXAnimation.AnimationInfo { m_Name = first.Name };
        player.ClearAnimations();
        var speed = IdleSpeed;
        if (player.GetEndPosition() != firstInfo.m_Start)
        {
            player.PlayTransitionTo(firstInfo.m_Start, speed);
        }

        var end = player.GetEndOfAnimations(-1f);
        while (end < m_StartTime)
        {
            player.PlayIdle(speed);
            var next = player.GetEndOfAnimations(-1f);
            if (next == end)
            {
                break;
            }

            end = next;
        }

        // The combo never starts before its earliest gesture's set-up, even when no idle could fill the gap.
        m_StartTime = MathF.Max(m_StartTime, player.GetEndOfAnimations(first.Blend));
        foreach (var detail in combo.m_Animations)
        {
            player.PlayAtTime(m_StartTime + detail.StartTime, detail.Name, detail.Blend, detail.Speed, 0f);
            m_AnimationHistory.Add(detail.Name);
        }

        m_QueueEndTime = player.GetEndOfAnimations(-1f);
        m_Stage = AnimationStage.ProcessingQueue;
    }
}

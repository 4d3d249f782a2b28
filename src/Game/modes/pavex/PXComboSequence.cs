using Platform.Content;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// One combo: figure animations played back to back, each with the rings, holds and traces due while it
/// runs. Its asset name is its unlock key.
/// </summary>
public class PXComboSequence : Asset
{
    public const float DEFAULT_BLEND = 0.05f;

    // The unlock mark's key, made again only when the name changes: combo lists are refilled in play.
    private string? _unlockKeyName;
    private string _unlockKey = string.Empty;

    /// <summary>The saved mark of the combo's unlock: the unlock prefix and the combo's name.</summary>
    public string UnlockKey
    {
        get
        {
            var name = Name;
            if (!ReferenceEquals(name, _unlockKeyName))
            {
                _unlockKeyName = name;
                _unlockKey = Pavex.COMBO_UNLOCKED_PREFIX + name;
            }

            return _unlockKey;
        }
    }

    public enum ComboPosture
    {
        Standing = 0,
        Ground = 1,
        StandingToGround = 2,
        GroundToStanding = 3,
    }

    public enum LocationComboInclusion
    {
        YesIncludedFromStart = 0,
        YesUnlockable = 1,
        NotIncluded = 2,
    }

    /// <summary>One animation of a combo with its gestures.</summary>
    public class AnimationDetails
    {
        public string Name = string.Empty;
        public float Blend = DEFAULT_BLEND;
        public float Speed = 1f;
        public float StartTime = float.NegativeInfinity;
        public PXSubSequence.GestureTiming[] m_GestureTiming = [];
        public PXSubSequence.TapTiming[] m_TapTiming = [];
        public PXSubSequence.HoldTiming[] m_HoldTiming = [];

        /// <summary>Every gesture timing of the animation: traces, then taps, then holds.</summary>
        public IEnumerable<PXSubSequence.BaseTiming> AllTimings()
        {
            foreach (var t in m_GestureTiming)
            {
                yield return t;
            }

            foreach (var t in m_TapTiming)
            {
                yield return t;
            }

            foreach (var t in m_HoldTiming)
            {
                yield return t;
            }
        }
    }

    public PXTrack.Difficulty m_Difficulty = PXTrack.Difficulty.Easy;

    public LocationComboInclusion[] m_ComboLocationInclusion =
    [
        LocationComboInclusion.YesIncludedFromStart, LocationComboInclusion.YesIncludedFromStart, LocationComboInclusion.YesIncludedFromStart,
        LocationComboInclusion.YesIncludedFromStart, LocationComboInclusion.YesIncludedFromStart,
    ];

    public ComboPosture m_Posture = ComboPosture.Standing;

    // Kept so edited assets still load; the mode does not read it.
    public int m_CameraFilter;

    public AnimationDetails[] m_Animations = [];

    public PXComboSequence()
        : base("PXComboSequence")
    {
    }

    public PXComboSequence(World world, string name)
        : base(world, name)
    {
    }

    /// <summary>The inclusion at a game level, through the editor's order of locations; NotIncluded past the table.</summary>
    public LocationComboInclusion GetInclusion(int level)
    {
        if (level < 0 || level >= PXTrackPlayer.GAME_SCENE_INDEX_TO_GESTURE_EDITOR_SCENE_INDEX.Length)
        {
            return LocationComboInclusion.NotIncluded;
        }

        var at = PXTrackPlayer.GAME_SCENE_INDEX_TO_GESTURE_EDITOR_SCENE_INDEX[level];
        return at < m_ComboLocationInclusion.Length ? m_ComboLocationInclusion[at] : LocationComboInclusion.NotIncluded;
    }

    /// <summary>
    /// How far before its time zero the combo needs its first gesture on screen: the smallest of 0 and
    /// every gesture's due time less its setup time.
    /// </summary>
    public float GetEarliestTime()
    {
        // Each kind in turn, as AllTimings lists them, without an iterator: a combo starts in play.
        var earliest = 0f;
        foreach (var a in m_Animations)
        {
            earliest = Earliest(earliest, a, a.m_GestureTiming);
            earliest = Earliest(earliest, a, a.m_TapTiming);
            earliest = Earliest(earliest, a, a.m_HoldTiming);
        }

        return earliest;
    }

    private static float Earliest<T>(float earliest, AnimationDetails a, T[] timings)
        where T : PXSubSequence.BaseTiming
    {
        foreach (var t in timings)
        {
            earliest = MathF.Min(earliest, a.StartTime + t.m_StartTime - t.GetSetupTime());
        }

        return earliest;
    }

    public int CountTraces()
    {
        var n = 0;
        foreach (var a in m_Animations)
        {
            n += a.m_GestureTiming.Length;
        }

        return n;
    }

    public int CountGestures()
    {
        var n = 0;
        foreach (var a in m_Animations)
        {
            n += a.m_GestureTiming.Length + a.m_TapTiming.Length + a.m_HoldTiming.Length;
        }

        return n;
    }

    /// <summary>
    /// An animation start that is not a number would push the combo's time zero to infinity and its clips
    /// out of the figure's queue: a content fault, logged, and the start becomes 0.
    /// </summary>
    public void ValidateStartTimes()
    {
        foreach (var a in m_Animations)
        {
            if (!float.IsFinite(a.StartTime))
            {
                Engine.Log.Error($"PXComboSequence '{Name}': the animation '{a.Name}' has no start time; 0 is used");
                a.StartTime = 0f;
            }
        }
    }
}

/// <summary>Hosts the timing records of a combo's gestures.</summary>
public class PXSubSequence : Asset
{
    public PXSubSequence()
        : base("PXSubSequence")
    {
    }

    public class BaseTiming
    {
        public float m_StartTime;
        public Vector2 m_Offset;
        public int m_Points = 100;
        public bool m_Telegraph;
        public bool m_ChargesStars = true;

        /// <summary>How long before its due time the gesture must be on screen.</summary>
        public virtual float GetSetupTime() => 0f;
    }

    public class DotTiming : BaseTiming
    {
        public float m_TargetSize = 1.25f;
        public float m_BallSize = 0.5f;
        public float m_TransparentTime = 1f;
        public float m_PrepTime = 0.3f;
        public float m_FailDuration = 0.3f;

        public override float GetSetupTime() => m_PrepTime + m_TransparentTime;
    }

    public class TapTiming : DotTiming
    {
        public Vector2 m_DeltaOffset;
        public float m_DelayTime = 0.05f;
        public float m_CollapseTime = 0.55f;

        public override float GetSetupTime() => m_PrepTime + m_TransparentTime + m_DelayTime;
    }

    public class HoldTiming : DotTiming
    {
        public float m_TimerDuration = 1.75f;
        public float m_HoldDuration = 0.5f;
    }

    public class GestureTiming : BaseTiming
    {
        public float m_Speed = 1f;
        public SplineData? m_Gesture;

        /// <summary>The spline's setup divided by the speed, as the trace itself times it: a slow trace needs more lead.</summary>
        public override float GetSetupTime()
        {
            if (!m_Gesture.IsAlive())
            {
                return 0f;
            }

            var speed = m_Speed > 0f ? m_Speed : 1f;
            return m_Gesture.GetSetupTime() / speed;
        }
    }
}

using Platform.Animation;
using Platform.Content;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// The catalogue of the figure's clips: where the ball rests at each clip's start and end, its kind,
/// length and ball hits; the transitions between body locations; and the templates of the figure and
/// the gesture visuals.
/// </summary>
public class PXAnimation : Asset
{
    public enum BodyLocation
    {
        Foot = 0,
        Knee = 1,
        Neck = 2,
        Head = 3,
        Floor = 4,
        Sit = 5,
        Left_Foot = 6,
        Meh = 7,
    }

    public enum Type
    {
        Normal = 0,
        Flourish = 1,
        Trick = 2,
    }

    /// <summary>One ball hit of a clip, in the figure's space, seconds from the clip's start at speed 1.</summary>
    public class TimeSpace
    {
        public Vector3 m_Position;
        public float m_Time;
    }

    public class AnimationInfo
    {
        public string m_Name = "Not Set";
        public BodyLocation m_Start = BodyLocation.Meh;
        public BodyLocation m_End = BodyLocation.Meh;
        public Type m_Type = Type.Trick;
        public float m_Length = 1f;
        public bool m_useFootTrail = true;
        public List<TimeSpace> m_Hits = new();

        public override string ToString() => $"AniName: {m_Name} Len: {m_Length}";

        /// <summary>
        /// Start, end and kind read from the clip's name: "Knee_2_Foot" is a Normal transition; anything after
        /// the destination ("Knee_2_Foot_Spin"), or one unknown end ("Crazy_2_Head"), makes it a Trick;
        /// a name without "_2_" stays at one location and is Normal when it is an idle.
        /// </summary>
        public void GuessTransition()
        {
            var at = m_Name.IndexOf("_2_", StringComparison.Ordinal);
            if (at < 0)
            {
                m_Start = m_End = GuessTransition(m_Name);
                if (m_Name.Contains("Idle", StringComparison.Ordinal))
                {
                    m_Type = Type.Normal;
                }

                return;
            }

            var after = m_Name[(at + 3)..];
            m_Start = GuessTransition(m_Name[..at]);
            m_End = GuessTransition(after);
            m_Type = Type.Normal;
            if (m_Start == BodyLocation.Meh)
            {
                m_Start = m_End;
                m_Type = Type.Trick;
            }
            else if (m_End == BodyLocation.Meh)
            {
                m_End = m_Start;
                m_Type = Type.Trick;
            }
            else if (after.Length > m_End.ToString().Length)
            {
                m_Type = Type.Trick;
            }
        }

        /// <summary>The first location whose name the text holds (so any "Foot" is Foot); "Stand" or "Ft" is the foot too.</summary>
        public static BodyLocation GuessTransition(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            for (var loc = BodyLocation.Foot; loc < BodyLocation.Meh; loc++)
            {
                if (text.Contains(loc.ToString(), StringComparison.Ordinal))
                {
                    return loc;
                }
            }

            return text.Contains("Stand", StringComparison.Ordinal) || text.Contains("Ft", StringComparison.Ordinal) ? BodyLocation.Foot : BodyLocation.Meh;
        }
    }

    private const int LOCATIONS = 7;

    public SceneObject? m_GuyTemplate;
    public SceneObject? m_ThumbTemplate;
    public SceneObject? m_ThumbTargetTemplate;
    public SceneObject? m_TapTemplate;
    public SceneObject? m_BonusTemplate;
    public SceneObject? m_RingTemplate;
    public SceneObject? m_RingMasterTemplate;
    public SceneObject? m_HoldTemplate;
    public SceneObject? m_LineTemplate;
    public SceneObject? m_SparklesTemplate;
    public SceneObject? m_RingsTemplate;
    public SceneObject? m_StarTemplate;
    public List<AnimationInfo> m_Info = new();
    public List<string> m_TransitionTable = new();

    private Dictionary<string, AnimationInfo>? m_Lookup;

    /// <summary>The clip names the catalogue's editing works from, filled on first request.</summary>
    public List<string> m_List = new();

    public PXAnimation()
        : base("PXAnimation")
    {
    }

    public PXAnimation(World world, string name)
        : base(world, name)
    {
    }

    /// <summary>The record of that name; an unknown name gets a fresh default record, not kept.</summary>
    public AnimationInfo GetInfo(string name)
    {
        if (m_Lookup is null)
        {
            m_Lookup = new Dictionary<string, AnimationInfo>(StringComparer.Ordinal);
            foreach (var info in m_Info)
            {
                m_Lookup[info.m_Name] = info;
            }
        }

        return m_Lookup.TryGetValue(name, out var found) ? found : new AnimationInfo { m_Name = name };
    }

    /// <summary>The first Normal clip from one location to the other; empty when there is none or either is Meh.</summary>
    public string GetTransition(BodyLocation start, BodyLocation end)
    {
        if (m_TransitionTable.Count == 0)
        {
            m_TransitionTable = Enumerable.Repeat(string.Empty, LOCATIONS * LOCATIONS).ToList();
            for (var s = 0; s < LOCATIONS; s++)
            {
                for (var e = 0; e < LOCATIONS; e++)
                {
                    var first = m_Info.FirstOrDefault(i => i.m_Type == Type.Normal && (int)i.m_Start == s && (int)i.m_End == e);
                    if (first is not null)
                    {
                        m_TransitionTable[(s * LOCATIONS) + e] = first.m_Name;
                    }
                }
            }
        }

        if (start == BodyLocation.Meh || end == BodyLocation.Meh)
        {
            return string.Empty;
        }

        var index = ((int)start * LOCATIONS) + (int)end;
        return index < m_TransitionTable.Count ? m_TransitionTable[index] ?? string.Empty : string.Empty;
    }

    public string GetIdle(BodyLocation loc) => GetTransition(loc, loc);

    /// <summary>A random clip of the kind from the location to one of the allowed ends; the idle when none matches.</summary>
    public string GetRandomAnimation(BodyLocation loc, Type type, IReadOnlyList<BodyLocation>? allowedLoc)
    {
        // Plain loops: idles are drawn in play.
        var count = 0;
        foreach (var info in m_Info)
        {
            if (Matches(info, loc, type, allowedLoc))
            {
                count++;
            }
        }

        var n = count == 0 ? 0 : World.Current.Random.Range(0, count);
        foreach (var info in m_Info)
        {
            if (Matches(info, loc, type, allowedLoc) && --n < 0)
            {
                return info.m_Name;
            }
        }

        return GetTransition(loc, loc);
    }

    private static bool Matches(AnimationInfo i, BodyLocation loc, Type type, IReadOnlyList<BodyLocation>? allowedLoc) =>
        i.m_Type == type && i.m_Start == loc && IsAllowed(i.m_End, allowedLoc);

    /// <summary>The figure template's clip component.</summary>
    public Animation? GetAnimaton() => m_GuyTemplate.IsAlive() ? m_GuyTemplate.GetComponent<Animation>() ?? m_GuyTemplate.GetComponentInChildren<Animation>() : null;

    /// <summary>Every clip state of the figure, in the component's order.</summary>
    public IReadOnlyList<AnimationState> GetAnimatonStates()
    {
        var animation = GetAnimaton();
        return animation.IsAlive() ? animation.States : [];
    }

    public List<string> GetAnimatonNames()
    {
        if (m_List.Count == 0)
        {
            m_List = GetAllAnimationNames();
        }

        return m_List;
    }

    /// <summary>The clip names the figure was exported with: our figure's clips are made with its template, so its clips.</summary>
    public List<string> GetAllAnimationNames() => GetAnimatonStates().Select(s => s.Name).ToList();

    public static bool IsAllowed(BodyLocation loc, IReadOnlyList<BodyLocation>? allowedLoc) => allowedLoc is not null && allowedLoc.Contains(loc);

    /// <summary>An editor refresh of the records; nothing to do at run time.</summary>
    public void RefreshInfo()
    {
    }
}

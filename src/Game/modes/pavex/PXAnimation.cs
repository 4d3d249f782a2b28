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
        bool Matches(AnimationInfo i) => i.m_Type == type && i.m_Start == loc && IsAllowed(i.m_End, allowedLoc);
        var count = m_Info.Count(Matches);
        var n = count == 0 ? 0 : World.Current.Random.Range(0, count);
        foreach (var info in m_Info)
        {
            if (Matches(info) && --n < 0)
            {
                return info.m_Name;
            }
        }

        return GetTransition(loc, loc);
    }

    public static bool IsAllowed(BodyLocation loc, IReadOnlyList<BodyLocation>? allowedLoc) => allowedLoc is not null && allowedLoc.Contains(loc);
}

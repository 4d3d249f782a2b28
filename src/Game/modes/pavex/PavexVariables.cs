using Platform.Content;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// The juggling mode's tuning: medal thresholds per level, ring timing per difficulty, points, miss
/// limits, progression and trick-meter thresholds, bullet time, and the grid that says which combo
/// difficulty fills each of the track player's lists at each level.
/// </summary>
public class PavexVariables : Asset
{
    public enum ThresholdType
    {
        Count = 0,
        CountWithStreak = 1,
        Point = 2,
    }

    public int[] m_BronzePointThresholds = [5000, 5000, 5000, 5000, 5000];
    public int[] m_SilverPointThresholds = [10000, 10000, 10000, 10000, 10000];
    public int[] m_GoldPointThresholds = [15000, 15000, 15000, 15000, 15000];

    // Kept so edited assets still load; the mode does not read it.
    public Color m_BackgroundColor = new(0.8588235f, 0.9490196f, 0f, 1f);

    public float[] m_JuggleTimeToShowHint = [1.4f, 1.15f, 1f];
    public float[] m_JuggleTimeToStartMove = [1f, 0.85f, 0.7f];
    public float[] m_JuggleTimeToStartPointCurve = [0.4f, 0.33f, 0.28f];
    public float[] m_JuggleTimeToEndPointCurve = [0.1f, 0.08f, 0.07f];
    public float[] m_JuggleTimeToFalseHit = [0.6f, 0.5f, 0.4f];
    public Curve m_JugglePointCurve = new();
    public float[] m_JuggleAnimationSpeed = [0.7f, 0.85f, 1f];
    public int m_JuggleTransfer = 2;
    public float[] m_TimeStarOdds = [0f, 0f, 0.02f, 0.1f, 0.2f];
    public int m_TimeBonus = 5;
    public float m_BonusStarSize = 0.5f;
    public float m_HiddenBonusStarAlpha = 0.3f;
    public float m_BonusStarTimeout = 5f;
    public float m_BlendTime = 0.03f;
    public int m_JugglePoints = 100;
    public int m_JuggleBonusPerStreak = 100;
    public int m_JugglePenalty;
    public int m_JugglePrematurePenalty;
    public int m_JuggleMissesToFlub = 1;
    public int m_MissesToFailCombo = 2;
    public int m_FlourishThreshold = 2;
    public int[] m_Threshold = [3, 4, 5];
    public PXAnimation.BodyLocation[] m_AllowedJuggleLocations = [PXAnimation.BodyLocation.Foot];
    public string[] m_TransitionAnimations = [];
    public Curve? m_CameraTween;
    public float[] m_StarDistance = [0.125f];
    public float[] m_StarArc = [1f];
    public float m_HiddenStarSize = 0.2f;
    public float m_HiddenStarAlpha = 0.3f;
    public float m_TransitionSideDisplacement = 0.3f;
    public float m_BulletTimeLength = 0.7f;
    public float m_BulletTimeRate = 0.05f;
    public float m_FlubToLaunchTime = 1.7f;
    public int m_EmptyProgressMeterDropBallMissThreshold = -3;
    public int m_HardTrickOverflowEndMissThreshold = -3;
    public int[] m_progressionThresholds = [0, 1000, 2500, 4500];
    public int[] m_negativeProgressionValues = [0, -100, -200, -300, 0];
    public int[] m_trickMeterPointThresholds = [0, 5000, 10000, 20000];

    /// <summary>Rows are levels, columns the three difficulty lists. Fixed in code: an edited asset cannot change it.</summary>
    public static readonly PXTrack.Difficulty[,] m_LocationDifficultyAssignments =
    {
        { PXTrack.Difficulty.VeryEasy, PXTrack.Difficulty.Easy, PXTrack.Difficulty.Medium },
        { PXTrack.Difficulty.VeryEasy, PXTrack.Difficulty.Medium, PXTrack.Difficulty.Hard },
        { PXTrack.Difficulty.Easy, PXTrack.Difficulty.Medium, PXTrack.Difficulty.Hard },
        { PXTrack.Difficulty.Easy, PXTrack.Difficulty.Medium, PXTrack.Difficulty.VeryHard },
        { PXTrack.Difficulty.Medium, PXTrack.Difficulty.Hard, PXTrack.Difficulty.VeryHard },
    };

    private static PavexVariables? instance;

    static PavexVariables()
    {
        GameStatics.RegisterReset(() => instance = null);
    }

    public PavexVariables()
        : base("PavexVariables")
    {
    }

    public PavexVariables(World world, string name)
        : base(world, name)
    {
    }

    /// <summary>The first controller's tuning, cached for good: the asset outlives the controller.</summary>
    public static PavexVariables? Instance => Singleton.Find(ref instance, static () => World.Current.FindObjectOfType<Pavex>().OrNull()?.m_PXTweak);

    /// <summary>The combo difficulty that fills a list at a level; list and level are clamped to the grid.</summary>
    public static PXTrack.Difficulty GetLocationDifficulty(int level, int list) =>
        m_LocationDifficultyAssignments[Math.Clamp(level, 0, 4), Math.Clamp(list, 0, 2)];

    /// <summary>A per-difficulty array read with its index clamped: a short array serves its last entry.</summary>
    public static float At(float[]? values, int index) =>
        values is null || values.Length == 0 ? 0f : values[Math.Clamp(index, 0, values.Length - 1)];

    public static int At(int[]? values, int index) =>
        values is null || values.Length == 0 ? 0 : values[Math.Clamp(index, 0, values.Length - 1)];

    /// <summary>
    /// A point curve without keys makes every ring worth nothing and every touch a false hit: it is a
    /// content fault, logged, and replaced by the straight curve from (0, 0) to (1, 1).
    /// </summary>
    public void ValidatePointCurve()
    {
        if (m_JugglePointCurve is not null && m_JugglePointCurve.length > 0)
        {
            return;
        }

        Engine.Log.Error($"PavexVariables '{Name}': the juggle point curve has no keys; the straight curve from 0 to 1 is used");
        m_JugglePointCurve = DefaultPointCurve();
    }

    public static Curve DefaultPointCurve() => new(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
}

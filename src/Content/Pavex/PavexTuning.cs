using Game;

namespace Content;

/// <summary>
/// Each Pavex city's own tuning: its medal thresholds and the combos its show leaves out, so the five
/// shows differ and rise from Argentina to China. The values were tuned with the scripted players of the
/// tuning tool (bench/Tuning; its README says how to run it again).
/// </summary>
public static class PavexTuning
{
    /// <summary>
    /// Medal thresholds by level, in the order of <see cref="Pavex.Levels"/>. Tuned with the scripted
    /// players: gold asks 84 % of a flawless show in the first two cities and up to 94 % in China, so
    /// ring timing within about 45 ms is gold early and silver to gold later; a sloppy juggler's median
    /// stays silver or bronze and random taps stay under bronze.
    /// </summary>
    public static readonly (int Bronze, int Silver, int Gold)[] Medals =
    [
        (7000, 15500, 26000),
        (7800, 19500, 36000),
        (9600, 22500, 36500),
        (9000, 21500, 35500),
        (10000, 23000, 33000),
    ];

    /// <summary>
    /// The combos a city's show does without, by level: tuned with the scripted players so that each
    /// show's full score differs from its neighbours' (the sequence picks another combo in its place).
    /// </summary>
    public static readonly string[][] LeftOut =
    [
        [],
        ["PX_SitHeader_Hard"],
        [],
        ["PX_SitHeader_VeryHard"],
        ["PX_SitKnee_VeryHard"],
    ];

    public static PavexVariables Apply(PavexVariables tuning)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        tuning.m_BronzePointThresholds = Medals.Select(m => m.Bronze).ToArray();
        tuning.m_SilverPointThresholds = Medals.Select(m => m.Silver).ToArray();
        tuning.m_GoldPointThresholds = Medals.Select(m => m.Gold).ToArray();
        return tuning;
    }

    /// <summary>Takes the combo out of the cities that leave it out (through the editor's order of locations); elsewhere it keeps its inclusion.</summary>
    public static void Include(PXComboSequence combo)
    {
        ArgumentNullException.ThrowIfNull(combo);
        for (var level = 0; level < LeftOut.Length; level++)
        {
            var at = PXTrackPlayer.GAME_SCENE_INDEX_TO_GESTURE_EDITOR_SCENE_INDEX[level];
            if (at < combo.m_ComboLocationInclusion.Length && LeftOut[level].Contains(combo.Name, StringComparer.Ordinal))
            {
                combo.m_ComboLocationInclusion[at] = PXComboSequence.LocationComboInclusion.NotIncluded;
            }
        }
    }
}

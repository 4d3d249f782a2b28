using Platform.Content;
using Platform.Scene;

namespace Game;

/// <summary>A show's track: every combo the show may draw from, and the show's length before bonus time.</summary>
public class PXTrack : Asset
{
    /// <summary>Launch marks the combos that start the show and every relaunch; the others fill the difficulty lists.</summary>
    public enum Difficulty
    {
        Easy = 0,
        Medium = 1,
        Hard = 2,
        Launch = 3,
        VeryEasy = 4,
        VeryHard = 5,
    }

    public PXComboSequence[] m_ComboSequences = [];

    // Kept so edited assets still load; the mode does not read them.
    public int[] m_PointBucket = [2000, 3000, 5000];
    public string m_CurrentComboOverride = string.Empty;

    public int m_Length = 60;

    public PXTrack()
        : base("PXTrack")
    {
    }

    public PXTrack(World world, string name)
        : base(world, name)
    {
    }

    /// <summary>
    /// A launch combo without a trace would hold the show clock for good: such a track is refused.
    /// The answer names the first fault, or is null for a playable track.
    /// </summary>
    public string? Validate()
    {
        var launches = 0;
        foreach (var combo in m_ComboSequences)
        {
            if (!combo.IsAlive() || combo.m_Difficulty != Difficulty.Launch)
            {
                continue;
            }

            launches++;
            if (combo.CountTraces() == 0)
            {
                return $"the launch combo '{combo.Name}' holds no trace";
            }
        }

        return launches == 0 ? "it holds no launch combo" : null;
    }
}

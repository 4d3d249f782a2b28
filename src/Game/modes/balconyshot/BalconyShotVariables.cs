using Platform.Content;
using Platform.Scene;

namespace Game;

/// <summary>
/// The mode's tuning: game length, reload times, points of floors, drapes, specials and streaks,
/// power-up ammunition, ball lifetime and street traffic. The arrays by special or drape type are read
/// through the checked accessors, since a content file may hold fewer entries than there are types.
/// </summary>
public sealed class BalconyShotVariables : Asset
{
    public float m_CarSpeed = 50f;
    public float m_Monorail = 180f;
    public float m_CarWarningTime = 5f;
    public float m_RapidFireReloadTime = 0.15f;
    public float m_NormalReloadTime = 0.65f;
    public float m_BalconyShowSpeed = 0.3f;
    public float m_GameLength = 60f;

    public int[] m_SpecialPoints = [25, 50, 50];
    public BalconyShot.Reward[] m_SpecialReward = [BalconyShot.Reward.None, BalconyShot.Reward.None, BalconyShot.Reward.Multiplier];
    public int[] m_SpecialLife = [30, 30, 30];

    public int m_PreBalconyBounceBonus = 5;
    public int m_AwesomeShotPoints = 150;

    public int[] m_DrapePoints = [3, 30, 50, 75, 100];
    public BalconyShot.Reward[] m_DrapeReward = [BalconyShot.Reward.TimeBonus, BalconyShot.Reward.None, BalconyShot.Reward.None, BalconyShot.Reward.None, BalconyShot.Reward.None];
    public int[] m_DrapeMinFloor = [1, 1, 3, 5, 6];
    public int[] m_DrapeMaxFloor = [7, 2, 4, 6, 7];
    public int[] m_DrapeWeights = [1, 4, 3, 2, 1];

    public int[] m_FloorPoints = [10, 15, 20, 25, 35, 50, 75];
    public int[] m_StreakBonus = [1, 2, 3, 5, 8, 13, 21, 34, 55, 100];

    /// <summary>Shots of TripleShot, FireShot, RapidFire and SplitShot, in that order.</summary>
    public int[] m_Ammo = [1, 1, 10, 1];

    public float m_RapidFireSpread = 2f;
    public float m_FireballRadius = 6f;
    public float m_SplitAmount = 3f;
    public float m_BallLifetime = 8f;

    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public BalconyShotVariables()
        : base("BalconyShotVariables")
    {
    }

    public int SpecialPoints(BalconyShot.SpecialType type) => Entry(m_SpecialPoints, (int)type, nameof(m_SpecialPoints), 0);

    public BalconyShot.Reward SpecialReward(BalconyShot.SpecialType type) => Entry(m_SpecialReward, (int)type, nameof(m_SpecialReward), BalconyShot.Reward.None);

    public int SpecialLife(BalconyShot.SpecialType type) => Entry(m_SpecialLife, (int)type, nameof(m_SpecialLife), 0);

    public int DrapePoints(BalconyShot.DrapeType type) => Entry(m_DrapePoints, (int)type, nameof(m_DrapePoints), 0);

    public BalconyShot.Reward DrapeReward(BalconyShot.DrapeType type) => Entry(m_DrapeReward, (int)type, nameof(m_DrapeReward), BalconyShot.Reward.None);

    /// <summary>Whether the drape type may hang on the floor (counted from 0); a type without entries never does.</summary>
    public bool DrapeAllowedOn(BalconyShot.DrapeType type, int floor)
    {
        var i = (int)type;
        if (!Has(m_DrapeMinFloor, i, nameof(m_DrapeMinFloor)) || !Has(m_DrapeMaxFloor, i, nameof(m_DrapeMaxFloor)))
        {
            return false;
        }

        return m_DrapeMinFloor[i] - 1 <= floor && floor <= m_DrapeMaxFloor[i] - 1;
    }

    public int DrapeWeight(BalconyShot.DrapeType type) => Entry(m_DrapeWeights, (int)type, nameof(m_DrapeWeights), 0);

    /// <summary>Points of a balcony hit by floor; the last entry serves every higher floor.</summary>
    public int FloorPoints(int floor) => m_FloorPoints.Length == 0 ? 0 : m_FloorPoints[Math.Clamp(floor, 0, m_FloorPoints.Length - 1)];

    /// <summary>The bonus of a streak step; nothing below a streak of 2, the last entry for every longer streak.</summary>
    public int StreakBonus(int streak) => streak < 2 || m_StreakBonus.Length == 0 ? 0 : m_StreakBonus[Math.Min(streak - 2, m_StreakBonus.Length - 1)];

    /// <summary>Ammunition of a power-up reward (TripleShot to SplitShot); 0 for any other.</summary>
    public int Ammo(BalconyShot.Reward reward) => Entry(m_Ammo, (int)reward - (int)BalconyShot.Reward.TripleShot, nameof(m_Ammo), 0);

    private T Entry<T>(T[] table, int index, string name, T missing) => Has(table, index, name) ? table[index] : missing;

    // Content may hold short tables: a missing entry reads as nothing, and is logged once per table and entry.
    private bool Has<T>(T[]? table, int index, string name)
    {
        if (table is not null && index >= 0 && index < table.Length)
        {
            return true;
        }

        if (_warned.Add(name + "#" + index.ToString(System.Globalization.CultureInfo.InvariantCulture)))
        {
            Engine.Log.Warning($"BalconyShotVariables '{Name}': {name} has no entry {index}; it reads as nothing");
        }

        return false;
    }
}

namespace Game;

/// <summary>The Balcony Shot mode's controller.</summary>
public class BalconyShot : KSStateBasedGame
{
    /// <summary>Banner reward kinds; the store names the banner-hit stats of kinds 1 to 5 after these members.</summary>
    public enum Reward
    {
        None = 0,
        Multiplier = 1,
        TimeBonus = 2,
        TripleShot = 3,
        FireShot = 4,
        RapidFire = 5,
        SplitShot = 6,
    }

    /// <summary>The levels in menu order; the position is the level's score mode.</summary>
    public static readonly string[] Levels = ["Brazil", "Amsterdam", "Munich", "Sydney", "Tokyo"];

    public static readonly string[] CountryFlags =
        ["Country_Icons_Sao_Paulo.png", "Country_Icons_Taromino.png", "Country_Icons_Capetown.png", "Country_Icons_Porto.png", "Country_Icon_Tokyo.png"];

    /// <summary>"BS_" in front unless there, "_low" behind on a low-end device unless there.</summary>
    public static string AdjustAssetNameForGameAndDevice(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var result = name.StartsWith("BS_", StringComparison.Ordinal) ? name : "BS_" + name;
        if (GameManager.UseLowEndAssets() && !result.EndsWith("_low", StringComparison.Ordinal))
        {
            result += "_low";
        }

        return result;
    }

    public override string GetGameName() => "Balcony Shot";
}

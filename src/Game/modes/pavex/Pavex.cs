namespace Game;

/// <summary>The juggling mode's controller.</summary>
public class Pavex : KSStateBasedGame
{
    /// <summary>The levels in menu order; the position plus 100 is the level's score mode.</summary>
    public static readonly string[] Levels = ["Argentina", "USA", "Turkey", "Germany", "China"];

    public static readonly string[] CountryFlags =
        ["Country_Icons_Argentina.png", "Country_Icons_Usa.png", "Country_Icons_Turkey.png", "Country_Icons_Germany.png", "Country_Icons_China.png"];

    /// <summary>"PX_" in front unless there, "_low" behind on a low-end device unless there.</summary>
    public static string AdjustAssetNameForGameAndDevice(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var result = name.StartsWith("PX_", StringComparison.Ordinal) ? name : "PX_" + name;
        if (GameManager.UseLowEndAssets() && !result.EndsWith("_low", StringComparison.Ordinal))
        {
            result += "_low";
        }

        return result;
    }

    public override string GetGameName() => "Pavex";
}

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

    public override string GetGameName() => "Balcony Shot";
}

namespace Game;

/// <summary>The Trick Shot mode's controller.</summary>
public class TrickShot : KSStateBasedGame
{
    /// <summary>The levels in menu order; the position plus 50 is the level's score mode.</summary>
    public static readonly string[] Levels = ["CapeTown", "MexicoCity", "London", "NewYork", "Vancouver"];

    public override string GetGameName() => "Trick Shot";
}

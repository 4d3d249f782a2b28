namespace Game;

/// <summary>The juggling mode's controller.</summary>
public class Pavex : KSStateBasedGame
{
    /// <summary>The levels in menu order; the position plus 100 is the level's score mode.</summary>
    public static readonly string[] Levels = ["Argentina", "USA", "Turkey", "Germany", "China"];

    public override string GetGameName() => "Pavex";
}

namespace Game;

/// <summary>Build identity of the game.</summary>
public static class GameInfo
{
    public const string Name = "Freestyle Football";
}

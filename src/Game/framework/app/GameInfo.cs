namespace Game;

/// <summary>Build identity of the game.</summary>
public static class GameInfo
{
    public const string Name = "Freestyle Football";

    /// <summary>The game's version: a replay plays only on the version that made it.</summary>
    public const string Version = "1.0";
}

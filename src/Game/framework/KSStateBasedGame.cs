namespace Game;

/// <summary>A mode controller driven by the shared mode state machine.</summary>
public abstract class KSStateBasedGame : KSGame
{
    /// <summary>Every mode names itself; the base has no answer.</summary>
    public override string GetGameName() =>
        throw new NotImplementedException($"{GetType().Name} does not name its game.");
}

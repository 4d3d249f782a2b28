namespace Game;

/// <summary>
/// Every game class that keeps static state registers how to put it back to its initial values, so a
/// fresh world (a test, a restarted host) starts from the state a new process would have.
/// Classes register from their static constructor: a class never touched has nothing to reset.
/// </summary>
public static class GameStatics
{
    private static readonly object Gate = new();
    private static readonly List<Action> Resets = new();

    public static void RegisterReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
        {
            if (!Resets.Contains(reset))
            {
                Resets.Add(reset);
            }
        }
    }

    /// <summary>Runs every registered reset, in registration order.</summary>
    public static void ResetAll()
    {
        Action[] resets;
        lock (Gate)
        {
            resets = Resets.ToArray();
        }

        foreach (var reset in resets)
        {
            reset();
        }
    }
}

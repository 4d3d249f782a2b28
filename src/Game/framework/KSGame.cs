using Platform.Scene;

namespace Game;

/// <summary>
/// Base of the three mode controllers. The medal levels and the two hand-off values live here because
/// the progression store and the mode scene state use them before a mode exists and after it is gone.
/// </summary>
public abstract class KSGame : Behaviour
{
    /// <summary>The member names are part of stored medal keys; NONE is never stored.</summary>
    public enum MedalLevel
    {
        NONE = 0,
        BRONZE = 1,
        SILVER = 2,
        GOLD = 3,
    }

    /// <summary>The level the next mode start plays. Kept for the whole run: nothing resets it when a mode ends.</summary>
    public static string? levelOverride;

    /// <summary>Games count for the special event. Only a level tile clears it, so a retry still counts.</summary>
    public static bool specialEventMode;

    static KSGame()
    {
        // A fresh world starts like a new run.
        GameStatics.RegisterReset(() =>
        {
            levelOverride = null;
            specialEventMode = false;
        });
    }

    /// <summary>The name the progression store files this mode's games under.</summary>
    public abstract string GetGameName();
}

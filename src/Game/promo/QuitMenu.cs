namespace Game;

/// <summary>
/// The overlay's quit-confirm panel. Until the overlay menus exist this holds only the flag the sprite
/// UI reads every frame: while it is set, no touch reaches the UI.
/// </summary>
public class QuitMenu
{
    /// <summary>True while the quit-confirm panel shows.</summary>
    public static bool IsShow;

    static QuitMenu()
    {
        GameStatics.RegisterReset(ResetStatics);
    }

    private static void ResetStatics() => IsShow = false;
}

using Platform.Scene;

namespace Game;

/// <summary>
/// The overlay's quit-confirm panel. While it shows (its component enabled) <see cref="IsShow"/> is set,
/// and the sprite UI lets no touch through.
/// </summary>
public class QuitMenu : Behaviour
{
    /// <summary>True while the quit-confirm panel shows.</summary>
    public static bool IsShow;

    static QuitMenu()
    {
        GameStatics.RegisterReset(ResetStatics);
    }

    protected override void OnEnable() => IsShow = true;

    protected override void OnDisable() => IsShow = false;

    private static void ResetStatics() => IsShow = false;
}

using Game;
using Platform.Scene;

namespace Host.Serve;

/// <summary>
/// The served game's way from the main menu into a mode: whether the menu is up (active, uncovered,
/// taking touches and with no overlay prompt over it), and opening a mode's level select through its front-end state, as the menu's own
/// cards do (Trick Shot's card only says the mode is coming, so its level select opens as the mode
/// opens it).
/// </summary>
internal sealed class MainMenuDoor(World world)
{
    private MainMenuState? _menu;
    private LoadingView? _cover;
    private bool _opened;

    /// <summary>Sees each level select opened (as a <see cref="Players.PlayerActions"/> action), so a recording keeps it beside the touches.</summary>
    public Action<string, string>? Acted { get; init; }

    /// <summary>True once the main menu has been up in this world.</summary>
    public bool EverUp { get; private set; }

    public bool IsUp()
    {
        // both live for the whole run once made: found once, not every frame
        if (!_menu.IsAlive())
        {
            _menu = world.FindObjectOfType<MainMenuState>();
        }

        if (!_cover.IsAlive())
        {
            _cover = world.FindObjectOfType<LoadingView>();
        }

        // the overlay's prompts (rate the game, quit) sit over the menu until the player answers them
        var up = _menu.IsAlive() && _menu.isActive && _cover.IsAlive() && !_cover.showingView && InputManager.touchEnabled && Menu2D.CanClick();
        EverUp |= up;

        // a level select asked for is on its way until the menu steps down
        _opened &= up;
        return up && !_opened;
    }

    /// <summary>Opens the mode's level select when the menu is up; false (nothing done) otherwise.</summary>
    public bool Open(PluginManager.eGameType mode)
    {
        if (!IsUp())
        {
            return false;
        }

        using (world.MakeCurrent())
        {
            Players.PlayerActions.Run(Players.PlayerActions.OpenMode, mode.ToString());
        }

        Acted?.Invoke(Players.PlayerActions.OpenMode, mode.ToString());
        _opened = true;
        return true;
    }
}

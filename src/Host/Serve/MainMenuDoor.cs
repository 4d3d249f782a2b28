using Game;
using Platform.Scene;

namespace Host.Serve;

/// <summary>
/// The served game's way from the main menu into a mode: whether the menu is up and free (on top of the
/// stack and settled there, uncovered, taking touches, and with nothing of the overlay open over it: no
/// quit question, more-games page, rate prompt, score board or its keyboard), and opening a mode's level
/// select through its front-end state, as the menu's own cards do (Trick Shot's card only says the mode is
/// coming, so its level select opens as the mode opens it).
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

        // a page the menu is stepping down for (it is still active while it animates out) is on its way, and
        // the overlay's panels (the quit question, the more-games page, the score board, the rate prompt) sit
        // over the menu until the player closes them
        var up = _menu.IsAlive() && _menu.isActive && OnTop(_menu) && _cover.IsAlive() && !_cover.showingView && InputManager.touchEnabled
            && Menu2D.CanClick() && !MainMenu2D.HoldsScreen();
        EverUp |= up;

        // a level select asked for is on its way until the menu steps down
        _opened &= up;
        return up && !_opened;
    }

    private static bool OnTop(MainMenuState menu)
    {
        if (!GameStateManager.HasInstance())
        {
            return false;
        }

        var stack = GameStateManager.Instance;
        return stack.isStateActive(menu) && stack.gameStatePushList.Count == 0 && stack.popCount == 0;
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

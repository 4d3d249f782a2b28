using Game;

namespace Players;

/// <summary>
/// What a player does to the game other than by touch, by name, so a replay can do it again in its
/// frame: only what no touch reaches (Trick Shot's level select, which its main-menu card does not open,
/// and the served page's start panel, which opens a mode from the main menu).
/// </summary>
public static class PlayerActions
{
    /// <summary>Opens the level select of the mode named by the argument (a <see cref="PluginManager.eGameType"/> name).</summary>
    public const string LevelSelect = "level-select";

    /// <summary>
    /// Opens the mode's level select from the main menu as the menu's own cards do (Trick Shot's card only
    /// says the mode is coming, so its level select opens as the mode opens it).
    /// </summary>
    public const string OpenMode = "open-mode";

    /// <summary>Runs the action on the current world; an unknown action or argument throws <see cref="ArgumentException"/>.</summary>
    public static void Run(string action, string argument)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(argument);
        switch (action)
        {
            case LevelSelect when Enum.TryParse<PluginManager.eGameType>(argument, ignoreCase: false, out var mode) && Enum.IsDefined(mode):
                LvlSelectState.gameType = mode;
                LvlSelectState.PushMe(null);
                break;
            case OpenMode when Enum.TryParse<PluginManager.eGameType>(argument, ignoreCase: false, out var opened) && Enum.IsDefined(opened):
                switch (opened)
                {
                    case PluginManager.eGameType.BALCONY_SHOT:
                        MainMenuState.LaunchBalconyShot(null);
                        break;
                    case PluginManager.eGameType.PAVEX:
                        MainMenuState.LaunchFreeStyle(null);
                        break;
                    default:
                        LvlSelectState.source = LvlSelectState.Source.MAIN_MENU;
                        LvlSelectState.gameType = opened;
                        LvlSelectState.PushMe(null);
                        break;
                }

                break;
            default:
                throw new ArgumentException($"'{action} {argument}' is not an action a player takes", nameof(action));
        }
    }
}

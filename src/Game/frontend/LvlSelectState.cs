using System.Collections;
using Platform.Scene;

namespace Game;

/// <summary>The level select. For now its hand-off values (which mode's levels and from where) and the screen scene.</summary>
public class LvlSelectState : GameState
{
    public const string OBJECT_NAME = "LvlSelectState";
    public const string uiScreenName = "LvlSelectMenu";

    private static LvlSelectState? instance;
    private static SceneObject? _stateObj;
    private static SceneObject? _screenObj;

    public enum Source
    {
        MAIN_MENU = 0,
        LVL_COMPLETE = 1,
        PAUSE_MENU = 2,
    }

    public static PluginManager.eGameType gameType = PluginManager.eGameType.BALCONY_SHOT;

    public static Source source = Source.MAIN_MENU;

    static LvlSelectState()
    {
        GameStatics.RegisterReset(() =>
        {
            gameType = PluginManager.eGameType.BALCONY_SHOT;
            source = Source.MAIN_MENU;
            instance = null;
            _stateObj = null;
            _screenObj = null;
        });
    }

    public static LvlSelectState Instance => MenuStates.Instance(ref instance, ref _stateObj, OBJECT_NAME);

    public static SceneObject? UIScreenObj => MenuStates.Screen(ref _screenObj, uiScreenName);

    /// <summary>Loads the screen scene when its root is missing.</summary>
    public static IEnumerator Load() => MenuStates.LoadScreen(UIScreenObj, uiScreenName, root => _screenObj = root);

    public static void Destroy() => MenuStates.DestroyScreen(ref _screenObj);

    /// <summary>
    /// Enters a level: the level select goes; from the main menu, the menu goes too, the loading tip is
    /// the mode's next one, the level is handed to the mode and its state shown; from a game's menus,
    /// that menu goes and the running game loads the level.
    /// </summary>
    public void startGame(GameState gameState, string levelName)
    {
        ArgumentNullException.ThrowIfNull(gameState);
        var stack = GameStateManager.Instance;
        if (stack.doesStateExistOnStack(this))
        {
            hide();
        }

        // The running Trick Shot mode pushed this screen to pick its level: only the choice goes back.
        if (gameState is TrickShotState && TrickShot.Instance.IsAlive() && stack.doesStateExistOnStack(gameState))
        {
            TrickShot.Instance.StartLoadLevel(levelName);
            return;
        }

        switch (source)
        {
            case Source.PAUSE_MENU:
                PauseState.Instance.hide();
                LvlCompleteState.game.OrNull()?.StartLoadLevel(levelName);
                break;
            case Source.LVL_COMPLETE:
                LvlCompleteState.Instance.hide();
                LvlCompleteState.game.OrNull()?.StartLoadLevel(levelName);
                break;
            default:
                stack.gameStateList.OfType<MainMenuState>().FirstOrDefault().OrNull()?.hide();
                LoadingView.Instance.tip = PluginManager.GetNextHint(gameType);
                KSGame.levelOverride = levelName;
                gameState.show();
                break;
        }
    }

    public override object? OnAdd() => null;

    public override object? OnRemove() => null;

    public override object? OnResume() => null;

    public override object? OnSuspend() => null;
}

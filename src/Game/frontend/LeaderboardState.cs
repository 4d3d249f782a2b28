using System.Collections;
using Platform.Scene;

namespace Game;

/// <summary>The leaderboards: the main menu's leaderboard sub-screen, also loaded by a game. For now: how they are found, loaded, pushed and popped.</summary>
public sealed class LeaderboardState : MenuState<LeaderboardState, UILeaderboard>, IMenuStateNames
{
    public const string OBJECT_NAME = "LeaderboardState";
    public const string uiScreenName = "LeaderBoard";

    public enum Source
    {
        MAIN_MENU = 0,
        SUMMARY_SCREEN = 1,
    }

    public static Source source = Source.MAIN_MENU;

    static LeaderboardState()
    {
        GameStatics.RegisterReset(() => source = Source.MAIN_MENU);
    }

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;

    /// <summary>
    /// Loads the screen unless it is there (a game loads it for the summary's button), gives it its
    /// script and starts its initialisation; it stays hidden until the state shows it.
    /// </summary>
    public static IEnumerator LoadLeaderboard()
    {
        yield return Load();
        var root = ScreenObj;
        if (root is null)
        {
            yield break;
        }

        var screen = Singleton.GetOrAdd<UILeaderboard>(root);
        if (!screen.IsInited)
        {
            screen.InitRoutine(false);
        }
    }

    /// <summary>Selects the game mode and the level on the screen's radio panels; both raise their change events.</summary>
    public static void Preselect(int mode, int level)
    {
        var screen = UIScreen;
        if (!screen.IsAlive())
        {
            return;
        }

        screen.GameModes.OrNull()?.ChangeCurrentRadioBtn(mode, false);
        screen.LevelSelection.OrNull()?.ChangeCurrentRadioBtn(level, false);
    }
}

/// <summary>The leaderboard sub-screen script: its game-mode and level radio panels.</summary>
public class UILeaderboard : UISubscreen
{
    public const string GAMEMODE_SELECTION = "Gamemode_Selection";
    public const string LEADERBOARD_SELECTION = "LeaderBoard_Selection";

    /// <summary>The radio panel of the game-mode array.</summary>
    public UIRadioPanel? GameModes => RadioPanelOf(GAMEMODE_SELECTION);

    /// <summary>The radio panel of the level selection.</summary>
    public UIRadioPanel? LevelSelection => RadioPanelOf(LEADERBOARD_SELECTION);

    public override void Init()
    {
        // A game's copy stays hidden until its state shows it (the fade-in shows what each part
        // remembers); the main menu shows and hides its own sub-screen.
        if (!ReferenceEquals(MainMenuState.m_Subscreens[(int)MainMenuState.eUISubscreen.LEADERBOARD], this))
        {
            Utility.HideUIElementInChildren(SceneObject, true);
            Utility.WasHideUIElementInChildren(SceneObject, false);
        }

        base.Init();
    }

    private UIRadioPanel? RadioPanelOf(string name)
    {
        var o = SceneObject.FindChildByName(name);
        if (!o.IsAlive())
        {
            return null;
        }

        var panel = o.GetComponent<UIRadioPanel>();
        return panel.IsAlive() ? panel : o.GetComponentInChildren<UIRadioPanel>();
    }
}

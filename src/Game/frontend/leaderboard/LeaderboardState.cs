using System.Collections;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The leaderboards: the main menu's leaderboard sub-screen, also loaded by a game for its summary's
/// button. The query and its pages live in the screen.
/// </summary>
public sealed class LeaderboardState : MenuState<LeaderboardState, UILeaderboard>, IMenuStateNames
{
    public const string OBJECT_NAME = "LeaderboardState";
    public const string uiScreenName = "LeaderBoard";
    public const string PANEL = "LeaderBoardPanel";
    public const string ACCESSED_EVENT = "Leaderboards Accessed";
    public const string RANK_PROPERTY = "Rank";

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

    public static UILeaderboard? LeaderboardScreen => UIScreen;

    /// <summary>Button handler: drops the shown mode's cached pages and loads the current page again.</summary>
    [UIHandler]
    public static void OnRefreshBtn(object? sender)
    {
        if (UIScreen.OrNull() is not { } screen)
        {
            return;
        }

        PluginManager.ClearCache(screen.GetScoreMode());
        screen.loadLeaderboard();
    }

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

        OnLoadLeaderboard(root);
    }

    /// <summary>
    /// Makes the screen's active parts (not the root and its panel) transparent for the fade-in; the
    /// screen is loaded again by every game.
    /// </summary>
    public static void OnLoadLeaderboard(SceneObject root) => ClearForFadeIn(root, PANEL, uiScreenName);

    /// <summary>Selects the game mode and the level on the screen's radio panels; both raise their change events.</summary>
    public static void Preselect(int mode, int level)
    {
        var screen = UIScreen;
        if (!screen.IsAlive())
        {
            return;
        }

        screen.GameModes.OrNull()?.ChangeCurrentRadioBtn(mode, false);
        screen.LeaderboardSelectionRadioPanel.OrNull()?.ChangeCurrentRadioBtn(level, false);
    }

    public override object? OnAdd()
    {
        PluginManager.logEvent(ACCESSED_EVENT, new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [PluginManager.TIMESTAMP_PROPERTY] = WallClock.Today.ToString(WallClock.Culture),
            [RANK_PROPERTY] = ScoreManager.Instance.GetRankTitle(),
        });
        return StartRoutine(LoadLeaderboard());
    }

    public override object? OnResume()
    {
        if (UIScreen.OrNull() is not { } screen)
        {
            return null;
        }

        if (PluginManager.myUserInfo.countryCode == PluginManager.UNKNOWN_FIELD)
        {
            StartRoutine(PluginManager.Instance.loadLocation());
        }

        // The root's own element is the backdrop over a summary; over the menu it stays hidden.
        if (screen.GetComponent<UIElementGO>() is { } own)
        {
            own.wasHidden = source == Source.MAIN_MENU;
        }

        return screen.RequestAnimateIn();
    }

    public override object? OnSuspend()
    {
        if (UIScreen.OrNull() is not { } screen)
        {
            return null;
        }

        screen.Shutdown();
        return screen.RequestAnimateOut();
    }
}

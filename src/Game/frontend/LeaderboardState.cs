using System.Collections;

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

    public static IEnumerator LoadLeaderboard() => Load();
}

/// <summary>The leaderboard sub-screen script.</summary>
public class UILeaderboard : UISubscreen
{
}

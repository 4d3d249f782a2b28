using Platform.Device;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests;

/// <summary>
/// From the booted menu to the achievements page and back by its back button, then to the
/// leaderboard (offline: its message shows) and back the same way, with a shot of each page.
/// </summary>
public sealed class ScenarioMenuPagesTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    [Fact]
    public void TheMenuOpensTheAchievementsAndTheLeaderboardAndTheirBackButtonsReturnToIt()
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768 });
        w.World.SetService<Platform.Net.INetworkStatusProbe>(new Platform.Net.ScriptedNetworkStatus(Platform.Net.NetworkReachability.Offline));
        var menu = ScenarioSteps.Boot(w);

        TapOn(w, Part(MainMenuState.Quicklinks!.SceneObject, "QuickLinksPanel/AchievementsBtn"));
        w.RunUntil(() => Stack.isStateActive(AchievementPageState.Instance), 300, "the achievements are up");
        w.Step(30);
        ScenarioSteps.WriteShot(w, "scenario_achievements");
        TapOn(w, Part(AchievementPageState.ScreenObj!, AchievementPageState.PANEL + "/BackButton"));
        w.RunUntil(() => Stack.isStateActive(menu), 120, "back on the menu from the achievements");

        // The user page's leaderboard button pushes the state by this handler.
        LeaderboardState.PushMe(null);
        w.RunUntil(() => Stack.isStateActive(LeaderboardState.Instance), 300, "the leaderboard is up");
        w.Step(30);
        Assert.True(LeaderboardState.UIScreen!.NoNetwork!.hidden is false);
        ScenarioSteps.WriteShot(w, "scenario_leaderboard_offline");
        TapOn(w, Part(LeaderboardState.ScreenObj!, LeaderboardState.PANEL + "/BackButton"));
        w.RunUntil(() => Stack.isStateActive(menu), 120, "back on the menu from the leaderboard");
        w.Step(30);

        Assert.Equal([menu], Stack.gameStateList);
        Assert.Equal(
            ["MainMenuState", "AchievementPageState", "MainMenuState", "LeaderboardState", "MainMenuState"],
            w.Analytics.Named("Screen View").Select(e => e.Properties["ScreenName"]));
        Assert.Single(w.Analytics.Named(AchievementPageState.ACCESSED_EVENT));
        Assert.Single(w.Analytics.Named(LeaderboardState.ACCESSED_EVENT));
        ScenarioSteps.WriteShot(w, "scenario_menu_again");
    }
}

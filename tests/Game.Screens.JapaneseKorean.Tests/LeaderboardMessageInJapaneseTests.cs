using Platform.Content;
using Platform.Device;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using Players;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests;

/// <summary>
/// The leaderboard's message in Japanese, longer than the list on the served page's smallest room: it stays
/// inside the panel, drawn, and the page still answers a finger and the back key.
/// </summary>
public sealed class LeaderboardMessageInJapaneseTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    [Theory]
    [InlineData(436, 320)]
    [InlineData(480, 320)]
    public void AMessageWiderThanTheListStaysInsideThePanel(int width, int height)
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = width, ScreenHeight = height, SystemLanguage = SystemLanguage.Japanese });
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        new GameRoad(w.Fingers).ToMainMenu();
        w.Step(30);
        LeaderboardState.PushMe(null);
        w.RunUntil(() => Stack.isStateActive(LeaderboardState.Instance) && LeaderboardState.UIScreen!.IsInited, 300, "the leaderboard is up");
        w.Step(60);

        // without a score server the page says it has no network
        var parts = ScreenLayout.Parts(w.World);
        var panel = parts.Single(p => p.What.EndsWith("/" + LeaderboardState.PANEL + "'", StringComparison.Ordinal)).Rect;
        var message = parts.Single(p => p.Text && p.What.EndsWith("/" + UILeaderboard.NO_NETWORK + "/UIMultiSprite'", StringComparison.Ordinal)).Rect;
        Assert.True(message.xMin >= panel.xMin && message.xMax <= panel.xMax, $"the message at {message} runs past the panel at {panel}");
        var drawing = ScreenLayout.Drawing(w.World, new SoftwareRenderer().Render(w.World));
        Assert.Contains(drawing, p => p.Drawn && p.What.EndsWith("/" + UILeaderboard.NO_NETWORK + "/UIMultiSprite'", StringComparison.Ordinal));

        // a finger on the level picker opens its levels; the back key then leaves the page
        var board = LeaderboardState.UIScreen!;
        TapOn(w, Part(board.SceneObject, LeaderboardState.PANEL + "/" + UILeaderboard.SELECTION_BTN + "/Btn"));
        w.Step(60);
        Assert.True(board.GetLeaderboardSelectionItem(0)!.SceneObject.ActiveInHierarchy, "the level picker opens under a finger");
        w.Harness.TapKey(KeyCode.Escape);
        w.Step(30);
        w.Harness.TapKey(KeyCode.Escape);
        w.RunUntil(() => Stack.gameStateList is [MainMenuState { isActive: true }], 600, "the back key returns to the main menu");
    }
}

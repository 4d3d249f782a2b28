using Game;
using Host.Serve;
using Platform.Scene;
using Players;

namespace Host.Tests.Serve;

/// <summary>
/// The page's way into a mode (its status <c>menu</c> and its mode buttons): open only while the main menu
/// is on top with nothing of the overlay open over it, as the menu's own cards are.
/// </summary>
public sealed class MainMenuDoorTests : IDisposable
{
    private const string Overlay = "MainMenuRoot/OverlayCanvas";

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // The panel, how a player opens it over the main menu (the main bar's button, or as the game opens it
    // where the default install has no button for it), and the button that closes it again.
    [Theory]
    [InlineData("exitMenu", "mainMenu/btn_quit", "exitMenu/dialog/btn_no")]
    [InlineData("scoreMenu", "mainMenu/btn_scores", "scoreMenu/dialog/btn_close")]
    [InlineData("moreGames", null, "moreGames/dialog/btn_back")]
    [InlineData("rateMenu", null, "rateMenu/dialog/btn_later")]
    public void APanelOfTheOverlayOverTheMainMenuKeepsItsDoorShutUntilItCloses(string panel, string? opener, string closer)
    {
        using var session = Boot();
        var world = session.World;
        var fingers = new Fingers(world, session.Host.Services.Input.Source, () => session.RunFrame());
        using var current = world.MakeCurrent();
        new GameRoad(fingers).ToMainMenu();
        SceneObject Part(string path) => Fingers.Part(world.Find(Overlay)!, path);
        var door = new MainMenuDoor(world);
        fingers.RunUntil(() => door.IsUp() && MainMenu2D.Instance!.IsClickable, 600, "the main menu free, its bar taking taps");
        fingers.Step(30);

        if (opener is not null)
        {
            fingers.TapOnCanvas(Part(opener));
        }
        else if (panel == "rateMenu")
        {
            Menu2D.Instance!.ShowRateMenu();
        }
        else
        {
            MainMenu2D.Instance!.ShowScreen(Part(panel).GetComponent<UiElement>());
        }

        var open = Part(panel);
        fingers.Step(30);
        Assert.True(open.ActiveSelf, $"{panel} opens over the main menu");

        // the page reads the menu as taken, and its mode buttons' ask opens nothing under the panel
        Assert.False(door.IsUp());
        Assert.False(door.Open(PluginManager.eGameType.BALCONY_SHOT));
        fingers.Step(60);
        Assert.False(GameStateManager.Instance.isStateOnTop(LvlSelectState.Instance));
        Assert.True(GameStateManager.Instance.isStateActive(MainMenuState.Instance));
        Assert.True(open.ActiveSelf, $"{panel} stays open");

        // once the panel is closed the menu is free again and a mode opens from it
        fingers.TapOnCanvas(Part(closer));
        fingers.RunUntil(door.IsUp, 120, $"the main menu free once {panel} closed");
        Assert.False(open.ActiveSelf);
        Assert.True(door.Open(PluginManager.eGameType.BALCONY_SHOT));
        fingers.RunUntil(() => GameStateManager.Instance.isStateActive(LvlSelectState.Instance), 600, "Balcony Shot's level select");
    }

    [Fact]
    public void AMenuSteppingDownForAPageKeepsItsDoorShutWhileItAnimatesOut()
    {
        using var session = Boot();
        var world = session.World;
        var fingers = new Fingers(world, session.Host.Services.Input.Source, () => session.RunFrame());
        using var current = world.MakeCurrent();
        new GameRoad(fingers).ToMainMenu();
        var door = new MainMenuDoor(world);
        fingers.RunUntil(door.IsUp, 600, "the main menu free");
        fingers.Step(30);

        // My Page is on its way while the menu's cards slide out: a mode asked for then opens nothing over it
        fingers.TapOn(Fingers.Part(MainMenuState.Quicklinks!.SceneObject, "QuickLinksPanel/UserPageBtn"));
        Assert.True(GameStateManager.Instance.isStateOnTop(MainMenuState.Instance), "the menu is still stepping down");
        Assert.False(door.IsUp());
        Assert.False(door.Open(PluginManager.eGameType.BALCONY_SHOT));
        fingers.RunUntil(() => GameStateManager.Instance.isStateActive(UserPageState.Instance), 600, "My Page");
        fingers.Step(60);
        Assert.False(GameStateManager.Instance.doesStateExistOnStack(LvlSelectState.Instance));
        Assert.True(GameStateManager.Instance.isStateActive(UserPageState.Instance));
    }

    private GameSession Boot()
    {
        var settings = new HostSettings
        {
            Frames = int.MaxValue,
            FramesGiven = false,
            Seed = 0,
            DataFolder = _temp.Combine("data"),
            Width = 1024,
            Height = 768,
            FirstScene = Content.DefaultContent.FirstScene,
        };
        var session = new GameSession(settings, TextWriter.Null, renderer: null);
        Assert.True(session.LoadFirstScene(TextWriter.Null));
        return session;
    }
}

using Platform.Canvas;
using Platform.Content;
using Platform.Device;
using Platform.Hosting;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using TestPeers;

namespace Game.Tests.promo;

/// <summary>
/// The back key over the overlay's panels on the main menu, each opened by its button as a player opens it:
/// the panel on top closes as its own close button closes it, the player is on what lay under it, which
/// still answers a finger, and the menu's own back key quits the game only once no panel is open.
/// </summary>
public sealed class ScenarioOverlayBackKeyTests
{
    public enum Panel
    {
        TopScores,
        NameEntryBeforeASend,
        NameEditing,
        UploadWindow,
        RatePrompt,
        QuitQuestion,
        MoreGames,
    }

    private const string Canvas = "MainMenuRoot/OverlayCanvas";

    [Theory]
    [InlineData(Panel.TopScores)]
    [InlineData(Panel.NameEntryBeforeASend)]
    [InlineData(Panel.NameEditing)]
    [InlineData(Panel.UploadWindow)]
    [InlineData(Panel.RatePrompt)]
    [InlineData(Panel.QuitQuestion)]
    [InlineData(Panel.MoreGames)]
    public void TheBackKeyClosesThePanelOnTopAndTheMenuQuitsOnlyOnceNoneIsOpen(Panel panel)
    {
        using var server = new ScoreBoardPeer(BoardFixture.Secret);
        server.SetList(Menu2D.PERIOD_ALL, "true01Marta#1284000\nKofi#990500");
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768 });
        w.World.SetService(new AppConfig().Set(Menu2D.POST_SECRET_SETTING, server.Secret)
            .Set(TyGlobals.SHOW_USER_STATS_SETTING, server.ShowUrl).Set(TyGlobals.ADD_USER_STATS_SETTING, server.AddUrl));
        if (panel == Panel.RatePrompt)
        {
            // a later launch: the rate prompt comes up over the menu
            w.Prefs.SetInt(Menu2D.RATE_COUNTER, 1);
            w.Prefs.SetInt("SystemCounter", 5);
        }

        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        w.RunUntil(() => w.World.FindObjectOfType<MainMenuState>() is { isActive: true } && !LoadingView.Instance.showingView && InputManager.touchEnabled, 1200, "the main menu");
        w.Harness.StepSeconds(0.5f);
        using (w.World.MakeCurrent())
        {
            // a best score the board may send
            Sys.SaveCoin(1500);
        }

        var (open, under) = Open(w, server, panel);
        Assert.True(open.ActiveInHierarchy, $"{panel} is open");
        Assert.True(Drawn(w, open), $"{panel} is drawn");
        var name = TyGlobals.playerName;

        w.Harness.TapKey(KeyCode.Escape);
        w.Harness.StepSeconds(0.6f);
        Assert.False(w.World.HasQuit, $"the back key over {panel} leaves the game running");
        Assert.False(open.ActiveInHierarchy, $"the back key closes {panel}");
        Assert.False(Drawn(w, open), $"{panel} is no longer drawn");
        Assert.Equal(name, TyGlobals.playerName);
        if (panel is Panel.NameEntryBeforeASend or Panel.NameEditing)
        {
            // put away without Enter: the name stays, nothing is sent
            Assert.Equal(name, Keyboard.keyboardString);
            Assert.Empty(server.Posts);
        }

        if (under is not null)
        {
            // back on the score screen, which its close button still closes
            Assert.True(under.ActiveInHierarchy && Menu2D.Instance!.menuState == (int)MenuType.ScoreMenu, $"the score screen under {panel}");
            Assert.True(Drawn(w, under), "the score screen is drawn");
            TapCanvas(w, "scoreMenu/dialog/btn_close");
            w.Harness.StepSeconds(0.6f);
            Assert.False(under.ActiveInHierarchy, "the close button closes the score screen");
        }

        // the bare menu answers a finger: its scores button opens Top Scores, the back key closes it again
        Assert.False(MainMenu2D.HoldsScreen());
        TapCanvas(w, "mainMenu/btn_scores");
        w.Harness.StepSeconds(0.6f);
        Assert.Equal((int)MenuType.ScoreMenu, Menu2D.Instance!.menuState);
        w.Harness.TapKey(KeyCode.Escape);
        w.Harness.StepSeconds(0.6f);
        Assert.False(w.World.HasQuit);
        Assert.False(MainMenu2D.HoldsScreen());

        // with no panel open the menu's back key quits
        w.Harness.TapKey(KeyCode.Escape);
        w.Step(2);
        Assert.True(w.World.HasQuit, "the menu's back key quits once no panel is open");
    }

    // Opens the panel as a player does; the score screen when the panel lies over it, else none.
    private static (SceneObject Open, SceneObject? Under) Open(GameWorld w, ScoreBoardPeer server, Panel panel)
    {
        var scores = Find(w, "scoreMenu");
        if (panel is Panel.TopScores or Panel.NameEntryBeforeASend or Panel.NameEditing or Panel.UploadWindow)
        {
            TapCanvas(w, "mainMenu/btn_scores");
            Settle(w);
            w.Harness.StepSeconds(0.4f);
        }

        switch (panel)
        {
            case Panel.TopScores:
                return (scores, null);
            case Panel.NameEntryBeforeASend:
                TapCanvas(w, "scoreMenu/dialog/player/btn_send");
                w.Harness.StepSeconds(0.5f);
                Assert.Equal(Menu2D.NAME_ENTRY_BEFORE_POST, Menu2D.Instance!.menuState);
                return (Find(w, "keyboard"), scores);
            case Panel.NameEditing:
                TapCanvas(w, "scoreMenu/dialog/player/btn_edit");
                w.Harness.StepSeconds(0.5f);
                TapCanvas(w, "keyboard/keys/q");
                Assert.NotEqual(TyGlobals.playerName, Keyboard.keyboardString);
                return (Find(w, "keyboard"), scores);
            case Panel.UploadWindow:
                // a first send asks for a name; the window then tells the post's end
                TapCanvas(w, "scoreMenu/dialog/player/btn_send");
                w.Harness.StepSeconds(0.5f);
                TapCanvas(w, "keyboard/keys/q");
                TapCanvas(w, "keyboard/keys/enter");
                Settle(w);
                w.Harness.StepSeconds(0.5f);
                Assert.Single(server.Posts);
                return (Find(w, "scoreMenu/uploadWindow"), scores);
            case Panel.RatePrompt:
                Assert.Equal((int)MenuType.RateMenu, Menu2D.Instance!.menuState);
                return (Find(w, "rateMenu"), null);
            case Panel.QuitQuestion:
                TapCanvas(w, "mainMenu/btn_quit");
                w.Harness.StepSeconds(0.5f);
                return (Find(w, "exitMenu"), null);
            default:
                var page = Find(w, "moreGames");
                MainMenu2D.Instance!.ShowScreen(page.GetComponent<UiElement>());
                w.Harness.StepSeconds(0.5f);
                return (page, null);
        }
    }

    // Switched on or not.
    private static SceneObject Find(GameWorld w, string path) =>
        w.World.Find(Canvas)!.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException("the overlay has no " + path);

    // Lets the board's requests finish and the routines waiting on them go on.
    private static void Settle(GameWorld w)
    {
        for (var i = 0; i < 6; i++)
        {
            w.Harness.WaitForHttp();
            w.Step();
        }
    }

    private static void TapCanvas(GameWorld w, string path)
    {
        var rect = Find(w, path).GetComponent<RectTransform>()!;
        var bounds = CanvasSystem.Of(w.World)!.ScreenBounds(rect) ?? throw new InvalidOperationException(path + " is not on the screen");
        w.Harness.Tap(bounds.center);
        w.Step(2);
    }

    // Something of the panel changes the shot's pixels against the screen drawn without it.
    private static bool Drawn(GameWorld w, SceneObject panel) =>
        ScreenLayout.Drawing(w.World, new SoftwareRenderer().Render(w.World)).Any(p => p.Drawn && p.Below(panel));
}

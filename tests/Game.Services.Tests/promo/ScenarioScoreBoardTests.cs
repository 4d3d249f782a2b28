using Game.g.txt;
using Platform.Canvas;
using Platform.Content;
using Platform.Hosting;
using Platform.Input;
using Platform.Scene;
using Players;
using TestPeers;

namespace Game.Tests.promo;

/// <summary>The overlay score board over the main menu, played by taps where its parts are drawn and by the back key.</summary>
public sealed class ScenarioScoreBoardTests : IDisposable
{
    private const string Canvas = "MainMenuRoot/" + global::Content.OverlayScenes.CanvasName + "/";

    private readonly ScoreBoardPeer _server = new(BoardFixture.Secret);
    private readonly GameWorld _w = GameWorld.WithDefaultContent();

    public void Dispose()
    {
        _w.Dispose();
        _server.Dispose();
    }

    private Label UploadMessage => _w.World.Find(Canvas + "scoreMenu/uploadWindow/panel/message")!.GetComponent<Label>()!;

    private void Tap(string path)
    {
        _w.Fingers.TapOnCanvas(_w.World.Find(Canvas + path) ?? throw new InvalidOperationException("no " + path));

        // the board takes no tap for a moment after each screen it shows or hides
        _w.Harness.StepSeconds(0.4f);
    }

    private void Settle()
    {
        for (var i = 0; i < 4; i++)
        {
            _w.Harness.WaitForHttp();
            _w.Step();
        }
    }

    [Fact]
    public void AfterAPostOkClosesTheUploadWindowAndTheBackKeyQuitsOnlyOnceTheBoardIsClosed()
    {
        _w.World.SetService(new AppConfig()
            .Set(Menu2D.POST_SECRET_SETTING, BoardFixture.Secret)
            .Set(TyGlobals.SHOW_USER_STATS_SETTING, _server.ShowUrl)
            .Set(TyGlobals.ADD_USER_STATS_SETTING, _server.AddUrl));
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        new GameRoad(_w.Fingers).ToMainMenu();
        using (_w.World.MakeCurrent())
        {
            Sys.SaveCoin(1500);
        }

        _w.Harness.StepSeconds(0.4f);

        Tap("mainMenu/btn_scores");
        Settle();
        var board = Menu2D.Instance!;
        Assert.Equal((int)MenuType.ScoreMenu, board.menuState);

        // Send asks for a name first; typed on the keys, Enter posts it
        Tap("scoreMenu/dialog/player/btn_send");
        Keyboard.keyboardString = "";
        foreach (var key in new[] { "a", "n", "n" })
        {
            Tap("keyboard/keys/" + key);
        }

        Tap("keyboard/keys/enter");
        Settle();
        Assert.Equal("ann", Assert.Single(_server.Posts).Name);
        Assert.Equal(Lang.strUploadComplete, UploadMessage.Content);
        Tap("scoreMenu/uploadWindow/panel/btn_ok");
        Assert.False(board.uploadWindow!.SceneObject.ActiveSelf);
        Assert.Equal((int)MenuType.ScoreMenu, board.menuState);

        // the back key closes the board as its close button would and the game runs on; then the menu's back key quits
        _w.Harness.TapKey(KeyCode.Escape);
        _w.Harness.StepSeconds(0.4f);
        Assert.False(_w.World.HasQuit);
        Assert.Equal((int)MenuType.MainMenu, board.menuState);
        Assert.False(board.m_Score!.SceneObject.ActiveSelf);
        _w.Harness.TapKey(KeyCode.Escape);
        _w.Step(2);
        Assert.True(_w.World.HasQuit);
    }
}

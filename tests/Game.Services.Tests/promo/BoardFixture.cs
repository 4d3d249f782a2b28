/*
 * Runs the score overlay in a real game world so that tests can drive it by taps and read back
 * what it shows. The constructor makes the world current, fills in device and settings, loads the
 * scene and steps once before it takes Board. The other lookups search the scene again on every
 * read, so they follow its present state. Settle and OpenScores move the world on until replies
 * have been handled, and Dispose gives the current world back before it ends the game.
 */
using Platform.Canvas;
using Platform.Content;
using Platform.Hosting;
using Platform.Maths;
using Platform.Scene;
using TestPeers;

namespace Game.Tests.promo;

/// <summary>
/// The overlay with its score board on the default content, configured against a loopback score
/// server, on a 1280 x 720 screen.
/// </summary>
public sealed class BoardFixture : IDisposable
{
    public const string Secret = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJ";
    public const string DeviceId = "3f2a-91bc-0d4e";
    public const string SceneName = "BoardTest";

    private readonly CurrentWorldScope _scope;

    /// <summary>
    /// The configure hook runs after the default settings, so it can override them; beforeLoad runs
    /// once the settings are registered but before the scene exists.
    /// </summary>
    public BoardFixture(Action<AppConfig>? configure = null, Action<GameWorld>? beforeLoad = null)
    {
        Game = new GameWorld(
            content: setup =>
            {
                global::Content.DefaultContent.Install(setup);
                setup.Scenes.Register(SceneName, ctx => global::Content.OverlayScenes.AddMainMenuOverlay(ctx));
            },
            streamingAssetsFolder: global::Content.DefaultContent.StreamingAssetsFolder);
        // Scenes and Menu2D.Instance are reached below without naming a world, so this one has to
        // be current first.
        _scope = Game.World.MakeCurrent();
        Game.Device.ScreenWidth = 1280;
        Game.Device.ScreenHeight = 720;
        Game.Device.DeviceUniqueIdentifier = DeviceId;
        Config.Set(Menu2D.POST_SECRET_SETTING, Secret)
            .Set(TyGlobals.SHOW_USER_STATS_SETTING, Server.ShowUrl)
            .Set(TyGlobals.ADD_USER_STATS_SETTING, Server.AddUrl);
        configure?.Invoke(Config);
        Game.World.SetService(Config);
        beforeLoad?.Invoke(Game);
        Scenes.LoadScene(SceneName);
        Game.Step();
        Board = Menu2D.Instance!;
    }

    public GameWorld Game { get; }

    /// <summary>
    /// Property initialisers run before the constructor body, which already reads the addresses of
    /// this server.
    /// </summary>
    public ScoreBoardPeer Server { get; } = new(Secret);

    public AppConfig Config { get; } = new();

    public Menu2D Board { get; }

    public Keyboard Keys => Board.keyboard!;

    public LeaderBoardItem[] Rows => Board.leaderboard!.GetComponent<LeaderBoard>()!.items;

    public Label Status => Board.leaderboard!.Transform.Parent!.GetChild(1).SceneObject.GetComponent<Label>()!;

    /// <summary>
    /// The upload window is read by child index: 0 is the message, 1 the busy sign, 2 the close
    /// button. Reordering them in the scene breaks the four properties below.
    /// </summary>
    public Transform UploadPanel => Board.uploadWindow!.Transform.GetChild(0);

    public string UploadMessage => UploadPanel.GetChild(0).SceneObject.GetComponent<Label>()!.Content;

    public Color UploadColor => UploadPanel.GetChild(0).SceneObject.GetComponent<Label>()!.Color;

    public bool BusyShown => UploadPanel.GetChild(1).SceneObject.ActiveSelf;

    public bool CloseShown => UploadPanel.GetChild(2).SceneObject.ActiveSelf;

    /// <summary>Lets the requests finish and the routines waiting on them go on.</summary>
    public void Settle()
    {
        // A request sent during one step is waited for in the next round, so short chains of
        // requests finish too.
        for (var i = 0; i < 4; i++)
        {
            Game.Harness.WaitForHttp();
            Game.Step();
        }
    }

    /// <summary>Opens the score screen on a best score ("Gold") and waits out the click lock.</summary>
    public void OpenScores(int gold = 0)
    {
        // Zero leaves the saved best score as it was.
        if (gold != 0)
        {
            Sys.SaveCoin(gold);
        }

        Board.ShowScore();
        Settle();
        Game.Harness.StepSeconds(0.4f);
    }

    /// <summary>Taps the middle of a canvas element by its path under the overlay canvas.</summary>
    public void Tap(string path)
    {
        var rect = Find(path).GetComponent<RectTransform>()!;
        var bounds = CanvasSystem.Of(Game.World)!.ScreenBounds(rect) ?? throw new InvalidOperationException(path + " is not on screen");
        Game.Harness.Tap(bounds.center);
        Game.Step(2);
    }

    public Vector2 Centre(string path)
    {
        var rect = Find(path).GetComponent<RectTransform>()!;
        return (CanvasSystem.Of(Game.World)!.ScreenBounds(rect) ?? throw new InvalidOperationException(path + " is not on screen")).center;
    }

    /// <summary>An object under the overlay canvas, switched on or not.</summary>
    public SceneObject Find(string path)
    {
        var canvas = Game.World.Find(SceneName + "/" + global::Content.OverlayScenes.CanvasName) ?? throw new InvalidOperationException("no canvas");
        return (canvas.Transform.Find(path) ?? throw new InvalidOperationException("no " + path)).SceneObject;
    }

    public void Dispose()
    {
        Server.Dispose();
        _scope.Dispose();
        Game.Dispose();
    }
}

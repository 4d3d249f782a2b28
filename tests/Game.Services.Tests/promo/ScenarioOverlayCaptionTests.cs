using Game.g.txt;
using Platform.Canvas;
using Platform.Content;
using Platform.Device;
using Platform.Hosting;
using Platform.Rendering;
using TestPeers;

namespace Game.Tests.promo;

/// <summary>
/// The overlay's panels on the smallest screens, in each language its own text tables hold, each opened as a
/// player opens it: every caption drawn on a button keeps clear of the button's edges and of its icon and
/// badge, read from the shot, every text lies inside the box it is drawn on (a title in its strip, a question
/// in its dialog, the list's message in the list), and nothing of the panel lies over anything else or off its
/// button.
/// </summary>
public sealed class ScenarioOverlayCaptionTests
{
    private const string Canvas = "MainMenuRoot/OverlayCanvas";

    // A device language for each of the overlay's tables.
    private static readonly SystemLanguage[] TableLanguages =
    [
        SystemLanguage.English, SystemLanguage.ChineseSimplified, SystemLanguage.ChineseTraditional, SystemLanguage.Japanese, SystemLanguage.Korean,
        SystemLanguage.French, SystemLanguage.Russian, SystemLanguage.German, SystemLanguage.Arabic,
    ];

    public static TheoryData<int, int, SystemLanguage> Cases => new(
        from size in new[] { (436, 320), (480, 320) } from language in TableLanguages select (size.Item1, size.Item2, language));

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryOverlayCaptionKeepsClearOfItsButtonsEdgesAndIconAndEveryTextLiesInsideItsBox(int width, int height, SystemLanguage language)
    {
        using var server = new ScoreBoardPeer(BoardFixture.Secret);
        server.SetList(Menu2D.PERIOD_ALL, "true01Marta#1284000\nKofi#990500");
        server.SetList(Menu2D.PERIOD_TODAY, "<html>busy</html>");
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = width, ScreenHeight = height, SystemLanguage = language });
        w.World.SetService(new AppConfig().Set(Menu2D.POST_SECRET_SETTING, server.Secret)
            .Set(TyGlobals.SHOW_USER_STATS_SETTING, server.ShowUrl).Set(TyGlobals.ADD_USER_STATS_SETTING, server.AddUrl));
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        w.RunUntil(() => w.World.FindObjectOfType<MainMenuState>() is { isActive: true } && !LoadingView.Instance.showingView && InputManager.touchEnabled, 1200, "the main menu");
        w.Harness.StepSeconds(0.5f);
        using (w.World.MakeCurrent())
        {
            Sys.SaveCoin(1500);
        }

        var faults = new List<string>();
        Look(w, "the bar", faults);

        TapCanvas(w, "mainMenu/btn_quit");
        Look(w, "the quit question", faults);
        TapCanvas(w, "exitMenu/dialog/btn_no");
        w.Harness.StepSeconds(0.6f);

        Menu2D.Instance!.ShowRateMenu();
        Look(w, "the rate prompt", faults);
        TapCanvas(w, "rateMenu/dialog/btn_later");
        w.Harness.StepSeconds(0.6f);

        MainMenu2D.Instance!.ShowScreen(w.World.Find(Canvas)!.Transform.Find("moreGames")!.SceneObject.GetComponent<UiElement>());
        Look(w, "more games", faults);
        TapCanvas(w, "moreGames/dialog/btn_back");
        w.Harness.StepSeconds(0.6f);

        TapCanvas(w, "mainMenu/btn_scores");
        Settle(w);
        Look(w, "top scores", faults);

        // a list the server does not give: the message stands over the list's empty rows
        TapCanvas(w, "scoreMenu/dialog/tab_" + Menu2D.PERIOD_TODAY);
        Settle(w);
        Assert.Equal(Lang.strConnectionFiled, w.World.Find(Canvas)!.Transform.Find("scoreMenu/dialog/list/status")!.SceneObject.GetComponent<Label>()!.Content);
        Look(w, "the list's message", faults);
        TapCanvas(w, "scoreMenu/dialog/tab_" + Menu2D.PERIOD_ALL);
        Settle(w);

        // a first send asks for the name on the keyboard, then the window tells how the post went
        TapCanvas(w, "scoreMenu/dialog/player/btn_send");
        // the keyboard slides over the lower half of the board, which it leaves as it was
        Look(w, "the name entry", faults, captionsOnly: true);
        TapCanvas(w, "keyboard/keys/q");
        TapCanvas(w, "keyboard/keys/enter");
        Settle(w);
        Look(w, "the upload window", faults);
        Assert.Single(server.Posts);

        Assert.True(faults.Count == 0, $"{language} at {width} x {height}:\n" + string.Join("\n", faults));
    }

    private static void Look(GameWorld w, string panel, List<string> faults, bool captionsOnly = false)
    {
        w.Harness.StepSeconds(0.6f);
        var drawing = ScreenLayout.Drawing(w.World, new SoftwareRenderer().Render(w.World));
        faults.AddRange(ScreenLayout.CaptionsTouchingTheirButtons(w.World, drawing).Concat(ScreenLayout.TextsPastTheirBoxes(w.World))
            .Concat(captionsOnly ? [] : ScreenLayout.Faults(w.World)).Select(f => $"{panel}: {f}"));
        ScenarioSteps.WriteShot(w, $"overlay_captions_{w.Device.ScreenWidth}x{w.Device.ScreenHeight}_{w.Device.SystemLanguage}_{panel.Replace(' ', '_')}");
    }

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
        var rect = w.World.Find(Canvas)!.Transform.Find(path)!.SceneObject.GetComponent<RectTransform>()!;
        var bounds = CanvasSystem.Of(w.World)!.ScreenBounds(rect) ?? throw new InvalidOperationException(path + " is not on the screen");
        w.Harness.Tap(bounds.center);
        w.Step(2);
    }
}

using Game;
using Host.Serve;
using Platform.Input;
using Platform.Maths;
using Platform.Scene;
using Players;

namespace Host.Tests.Serve;

/// <summary>
/// The whole game in a real page, as a person plays it with a mouse: sized from the window, into a
/// mode from the page's start panel or from --mode, a second finger held by the right button, and
/// "Play again" after the game quits.
/// </summary>
public sealed class WholeGamePageTests
{
    private const int WindowWidth = 1100;
    private const int WindowHeight = 700;

    private static GameStateManager Stack => GameStateManager.Instance;

    [Fact]
    public async Task ThePageServesTheWholeGameSizedToItsWindowAndItsStartPanelOpensTrickShotsLevelSelect()
    {
        using var time = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        await using var page = await ServedPage.OpenAsync(c => ServedGame.StartWholeGameAsync(c), WindowWidth, WindowHeight, time.Token);

        // while the world starts the page shows its loading cover, never a bare black canvas
        await page.UntilAsync("the page's script", async () => (await page.EvaluateAsync("window.game !== undefined")).GetBoolean());
        Assert.True(await page.ShownAsync("#loading"));
        await page.UntilStatusAsync(ServeRun.MenuStatus);
        Assert.False(await page.ShownAsync("#loading"));

        // the game's screen is the stage beside the panel, in device pixels
        var stage = await page.EvaluateAsync("[document.getElementById('stage').clientWidth, document.getElementById('stage').clientHeight, window.devicePixelRatio]");
        var screen = await page.InWorldAsync(w => (w.GetService<Platform.Device.DeviceInfo>()!.ScreenWidth, w.GetService<Platform.Device.DeviceInfo>()!.ScreenHeight));
        Assert.Equal(WindowScreen.For(stage[0].GetDouble(), stage[1].GetDouble(), stage[2].GetDouble()), screen);
        Assert.True(await page.InWorldAsync(_ => MainMenuState.Instance.isActive));

        // Trick Shot's card only says the mode is coming; the panel opens its level select
        await page.OpenPanelAsync();
        await page.ClickAsync("[data-mode=trickshot]");
        await page.UntilInWorldAsync("Trick Shot's level select", _ => LevelSelectUp(PluginManager.eGameType.TRICK_SHOT));
        Assert.Equal(ServeRun.PlayingStatus, await page.StatusAsync());
        await page.ScreenshotAsync(ShotPath("trickshot-level-select.png"));

        // a click on the first tile starts CapeTown
        await EnterFirstLevelAsync(page, () => TrickShotState.Instance, "CapeTown");

        // Shift keeps the spot under the mouse pressed; two fingers on a touch screen are two touches (in the level, where a stray touch does no harm)
        var spots = await page.InWorldAsync(_ => new[] { (X: UI.Screen_width * 0.35f, Y: UI.Screen_height * 0.55f), (X: UI.Screen_width * 0.65f, Y: UI.Screen_height * 0.55f) });
        var (ax, ay) = await page.PagePointAsync(spots[0].X, spots[0].Y);
        var (bx, by) = await page.PagePointAsync(spots[1].X, spots[1].Y);
        await page.MouseAsync("mouseMoved", ax, ay, "none", 0);
        await page.KeyEventAsync("rawKeyDown", "Shift", 16);
        await page.UntilInWorldAsync("the game to see Shift's finger", world => Touches(world) is [var held]
            && Vector2.Distance(held.Position, new Vector2(spots[0].X, spots[0].Y)) <= 2f);
        Assert.True(await page.ShownAsync("#second-finger"));
        await page.KeyEventAsync("keyUp", "Shift", 16);
        await page.UntilInWorldAsync("Shift's finger to lift", world => Touches(world).Count == 0);
        await page.TouchAsync("touchStart", (ax, ay), (bx, by));
        await page.UntilInWorldAsync("the game to see both fingers", world => Touches(world).Count == 2);
        await page.TouchAsync("touchEnd");
        await page.UntilInWorldAsync("both fingers to lift", world => Touches(world).Count == 0);
    }

    [Fact]
    public async Task QuittingOffersPlayAgainOnAFreshWorldWhereTheRightButtonHoldsAFingerInAPavexShowWhileTheLeftTaps()
    {
        using var time = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        // a window of a high-density screen: the page shows the game's screen scaled down, and clicks still land where they are aimed
        await using var page = await ServedPage.OpenAsync(c => ServedGame.StartWholeGameAsync(c, PluginManager.eGameType.PAVEX), 1000, 600, time.Token, pixelRatio: 1.5);

        // --mode pavex: the level select opens once the menu is up; the back key returns to the menu, and there it quits
        await page.UntilInWorldAsync("Pavex's level select", _ => LevelSelectUp(PluginManager.eGameType.PAVEX));
        await page.KeyAsync("Escape", 27);
        await page.UntilStatusAsync(ServeRun.MenuStatus);
        await page.KeyAsync("Escape", 27);
        await page.UntilStatusAsync(ServeRun.QuitStatus);
        Assert.True(await page.ShownAsync("#play-again"));
        await page.ScreenshotAsync(ShotPath("play-again.png"));

        // a fresh world on the same data folder, at the main menu; the panel opens Pavex there
        await page.ClickAsync("#play-again");
        await AnswerRatePromptAsync(page);
        await page.UntilStatusAsync(ServeRun.MenuStatus);
        Assert.Equal(2, page.Game.Run.WorldsStarted);
        Assert.False(await page.ShownAsync("#ended"));
        Assert.Contains("the game quit; the page offers \"Play again\"", page.Game.Output, StringComparison.Ordinal);
        await page.OpenPanelAsync();
        await page.ClickAsync("[data-mode=pavex]");
        await page.UntilInWorldAsync("Pavex's level select again", _ => LevelSelectUp(PluginManager.eGameType.PAVEX));

        await EnterFirstLevelAsync(page, () => PavexState.Instance, "Argentina");
        static bool Playing() => PavexState.Instance.GetGameInstance() is KSStateBasedGame g && g.GetState() == KSStateBasedGame.State.Playing;
        await page.UntilInWorldAsync("the show or its how-to-play", _ => Playing() || Stack.isStateActive(HowToPlayState.Instance));
        await ReadTutorialAsync(page);
        await page.UntilInWorldAsync("the show to begin", _ => Playing());

        // in the show the right button keeps a spot pressed while the left button presses elsewhere: two fingers at once
        var holdAt = await page.InWorldAsync(_ => (X: UI.Screen_width * 0.3f, Y: UI.Screen_height * 0.5f));
        var tapAt = await page.InWorldAsync(_ => (X: UI.Screen_width * 0.7f, Y: UI.Screen_height * 0.4f));
        var (hx, hy) = await page.PagePointAsync(holdAt.X, holdAt.Y);
        var (tx, ty) = await page.PagePointAsync(tapAt.X, tapAt.Y);
        await page.MouseAsync("mouseMoved", hx, hy, "none", 0);
        await page.MouseAsync("mousePressed", hx, hy, "right", 2);
        await page.MouseAsync("mouseMoved", tx, ty, "none", 2);
        Assert.True(await page.ShownAsync("#second-finger"));
        await page.MouseAsync("mousePressed", tx, ty, "left", 3);
        Vector2[] seen = [];
        await page.UntilInWorldAsync("the show to see the held finger and the pressed one", _ =>
            InputManager.touchCount() == 2 && (seen = [.. InputManager.getTouches().Select(t => t.Position)]).Length == 2);
        await page.MouseAsync("mouseReleased", tx, ty, "left", 2);
        await page.UntilInWorldAsync("the tap to lift and the held finger to stay", _ => InputManager.touchCount() == 1);
        Assert.InRange(Vector2.Distance(seen[0], new Vector2(holdAt.X, holdAt.Y)), 0f, 2f);
        Assert.InRange(Vector2.Distance(seen[1], new Vector2(tapAt.X, tapAt.Y)), 0f, 2f);
        Assert.InRange(Vector2.Distance(await page.InWorldAsync(_ => InputManager.getTouch(0).Position), new Vector2(holdAt.X, holdAt.Y)), 0f, 2f);

        await page.MouseAsync("mouseReleased", tx, ty, "right", 0);
        await page.UntilInWorldAsync("the held finger to lift", _ => InputManager.touchCount() == 0);
        Assert.False(await page.ShownAsync("#second-finger"));
    }

    [Fact]
    public async Task TheStartPanelsModeButtonsWaitWhileTheQuitQuestionIsOpenOverTheMainMenu()
    {
        using var time = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        await using var page = await ServedPage.OpenAsync(c => ServedGame.StartWholeGameAsync(c), WindowWidth, WindowHeight, time.Token);
        await page.UntilStatusAsync(ServeRun.MenuStatus);
        await page.OpenPanelAsync();
        Assert.Equal("open open open", await ModeButtonsAsync(page));

        // QUIT THE GAME? from the main bar, clicked where the canvas shows it: the page hears the menu is taken
        static bool QuestionUp() => MainMenu2D.Instance.IsAlive() && MainMenu2D.Instance!.exitMenu!.SceneObject.ActiveSelf;
        await ClickOverlayUntilAsync(page, "mainMenu/btn_quit", QuestionUp);
        await page.UntilStatusAsync(ServeRun.PlayingStatus);
        Assert.Equal("waiting waiting waiting", await ModeButtonsAsync(page));
        Assert.Equal("Each opens its mode's level select once the main menu is up with nothing open over it.",
            (await page.EvaluateAsync("document.getElementById('modes-hint').textContent")).GetString());
        await page.UntilInWorldAsync("the question faded in", _ => MainMenu2D.Instance!.exitMenu!.SceneObject.GetComponent<Platform.Canvas.CanvasGroup>()?.Alpha is null or 1f);
        await page.ScreenshotAsync(ShotPath("quit-question-modes-wait.png"));

        // a click on a waiting button opens nothing under the question
        await page.ClickAsync("[data-mode=balconyshot]");
        Assert.False(await page.WithinInWorldAsync(_ => Stack.doesStateExistOnStack(LvlSelectState.Instance), TimeSpan.FromSeconds(1)));
        Assert.True(await page.InWorldAsync(_ => QuestionUp()));

        // "No" closes it: the menu is free again and the buttons open its modes
        await ClickOverlayUntilAsync(page, "exitMenu/dialog/btn_no", () => !QuestionUp());
        await page.UntilStatusAsync(ServeRun.MenuStatus);
        Assert.Equal("open open open", await ModeButtonsAsync(page));
        await page.ClickAsync("[data-mode=balconyshot]");
        await page.UntilInWorldAsync("Balcony Shot's level select", _ => LevelSelectUp(PluginManager.eGameType.BALCONY_SHOT));
    }

    /// <summary>Each mode button of the panel, in order: "open" while it takes a click, "waiting" while it is disabled.</summary>
    private static async Task<string> ModeButtonsAsync(ServedPage page) =>
        (await page.EvaluateAsync("Array.from(document.querySelectorAll('[data-mode]'), b => b.disabled ? 'waiting' : 'open').join(' ')")).GetString()!;

    /// <summary>Clicks an overlay button where the canvas shows it (again, while the overlay still holds its clicks back) until it has done its part.</summary>
    private static async Task ClickOverlayUntilAsync(ServedPage page, string button, Func<bool> done)
    {
        for (var tries = 0; !await page.InWorldAsync(_ => done()); tries++)
        {
            Assert.True(tries < 5, $"a click on {button} takes");
            await page.UntilInWorldAsync("the overlay to take clicks", _ => MainMenu2D.Instance.IsAlive() && MainMenu2D.Instance!.IsClickable);
            var at = await page.InWorldAsync(world =>
            {
                var rect = Fingers.Part(world.Find("MainMenuRoot/OverlayCanvas")!, button).GetComponent<Platform.Canvas.RectTransform>()!;
                return Platform.Canvas.CanvasSystem.Of(world)!.ScreenBounds(rect)!.Value.center;
            });
            var (x, y) = await page.PagePointAsync(at.x, at.y);
            await page.ClickAsync(x, y);
            await page.WithinInWorldAsync(_ => done(), TimeSpan.FromSeconds(1));
        }
    }

    /// <summary>Clicks the first tile (again, should the tiles still be fading in) until its game is loaded and taking touches.</summary>
    private static async Task EnterFirstLevelAsync(ServedPage page, Func<SceneBasedState> state, string level)
    {
        for (var tries = 0; !await page.InWorldAsync(_ => GameTakesTouches(state())); tries++)
        {
            if (tries == 4)
            {
                await page.ScreenshotAsync(ShotPath($"{level.ToLowerInvariant()}-not-started.png"));
                Assert.Fail($"a click on the first tile starts {level}");
            }

            if (await page.InWorldAsync(_ => Stack.isStateActive(LvlSelectState.Instance)))
            {
                await Task.Delay(700, page.Cancellation);
                await page.ClickOnPartAsync(() => Fingers.Part(GameRoad.Tile(0).SceneObject, UILvlSelectItem.LVL_BTN));
            }

            // a click that came before the tile took it is made once more
            await page.WithinInWorldAsync(_ => GameTakesTouches(state()), TimeSpan.FromSeconds(20));
        }

        Assert.Equal(level, await page.InWorldAsync(_ => ((KSGame)state().GetGameInstance()!).GetLevelName()));
    }

    /// <summary>The touches the platform's input has this frame, whatever part of the screen they landed on.</summary>
    private static IReadOnlyList<Touch> Touches(World world) => world.GetService<InputState>()!.Touches;

    private static bool LevelSelectUp(PluginManager.eGameType mode) =>
        Stack.isStateActive(LvlSelectState.Instance) && LvlSelectState.UIScreen.IsAlive() && LvlSelectState.UIScreen.IsInited && LvlSelectState.gameType == mode;

    private static bool GameTakesTouches(SceneBasedState state) =>
        (Stack.isStateActive(state) || Stack.isStateActive(HowToPlayState.Instance)) && state.GetGameInstance() is KSStateBasedGame
            && InputManager.touchEnabled && !LoadingView.Instance.showingView;

    /// <summary>A later start on the same data folder may open with the overlay's rate prompt over the menu: "Later", clicked where the canvas shows it.</summary>
    private static async Task AnswerRatePromptAsync(ServedPage page)
    {
        static bool PromptUp() => Menu2D.Instance.IsAlive() && Menu2D.Instance.menuState == (int)MenuType.RateMenu;
        await page.UntilAsync("the main menu, or the rate prompt over it", async () =>
            await page.StatusAsync() == ServeRun.MenuStatus || await page.InWorldAsync(_ => PromptUp() && Menu2D.Instance!.clickable));
        for (var tries = 0; await page.InWorldAsync(_ => PromptUp()); tries++)
        {
            Assert.True(tries < 5, "the rate prompt closes on \"Later\"");
            var at = await page.InWorldAsync(world =>
            {
                var rect = world.Find(GameRoad.RatePromptLater)!.GetComponent<Platform.Canvas.RectTransform>()!;
                return Platform.Canvas.CanvasSystem.Of(world)!.ScreenBounds(rect)!.Value.center;
            });
            var (x, y) = await page.PagePointAsync(at.x, at.y);
            await page.ClickAsync(x, y);
            await Task.Delay(400, page.Cancellation);
        }
    }

    /// <summary>"Next" on every page of the how-to-play, clicked where the canvas shows it, until it closes.</summary>
    private static async Task ReadTutorialAsync(ServedPage page)
    {
        for (var tries = 0; await page.InWorldAsync(_ => Stack.isStateActive(HowToPlayState.Instance)); tries++)
        {
            Assert.True(tries < 20, "the how-to-play closes after its pages");
            await Task.Delay(400, page.Cancellation);
            if (await page.InWorldAsync(_ => HowToPlayState.ScreenObj.IsAlive() && Stack.isStateActive(HowToPlayState.Instance)))
            {
                await page.ClickOnPartAsync(() => Fingers.Part(HowToPlayState.ScreenObj!, "HowToPlayMenuRoot/Btn2"));
            }
        }
    }


    private static string ShotPath(string name) => Path.Combine(AppContext.BaseDirectory, "shots", "page", name);
}

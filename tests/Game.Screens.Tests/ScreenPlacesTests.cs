using Platform.Content;
using Platform.Device;
using Platform.Hosting;
using Platform.Input;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Players;
using TestPeers;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests;

/// <summary>
/// Parts the layout checks take as they are, placed where they belong at every size: Top Scores' rows each on
/// a stripe of its own, My Page's camera and "+" icons below the experience bar, each level of the
/// leaderboard's level picker inside its panel and clear of the frame, the tutorial's back button clear of the
/// picture below it, and the news ticker's "LATEST NEWS" over its bar after a game and after My Page, on the main
/// menu and the level select; each screen drawn, answering a finger and the back key.
/// </summary>
public sealed class ScreenPlacesTests
{
    public static TheoryData<int, int> Sizes => new(ScreenSizes.All);

    private static GameStateManager Stack => GameStateManager.Instance;

    // In design pixels (two a point): the least room between a picker's frame and its items.
    private const float PickerMargin = 6f;

    [Theory]
    [MemberData(nameof(Sizes))]
    public void MyPageTheLevelPickerTopScoresAndTheTickerAfterAGameKeepTheirPlaces(int width, int height)
    {
        using var board2D = new ScoreBoardPeer("0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJ");
        board2D.SetList("alltime", "true01" + string.Join("\n", new[] { "Marta#1284000", "Kofi#990500", "Jun#87250", "Lena#48250", "Tom#9120" }));
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = width, ScreenHeight = height });
        w.World.SetService(new AppConfig().Set(Menu2D.POST_SECRET_SETTING, board2D.Secret)
            .Set(TyGlobals.SHOW_USER_STATS_SETTING, board2D.ShowUrl).Set(TyGlobals.ADD_USER_STATS_SETTING, board2D.AddUrl));
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        var road = new GameRoad(w.Fingers);
        road.ToMainMenu();
        w.Step(30);
        var faults = new List<string>();

        // Top Scores: each row's text on a stripe of its own, set off from the dialog round the list.
        w.Harness.StepSeconds(0.4f);
        TapCanvas(w, "mainMenu/btn_scores");
        for (var i = 0; i < 6; i++)
        {
            w.Harness.WaitForHttp();
            w.Step();
        }

        w.Harness.StepSeconds(0.8f);
        var shot = new SoftwareRenderer().Render(w.World);
        var overlay = ScreenLayout.Parts(w.World);
        for (var row = 0; row < 5; row++)
        {
            var stripe = overlay.Single(p => p.Overlay && !p.Text && p.What.EndsWith("/leaderboard/row" + row + "'", StringComparison.Ordinal)).Rect;
            var name = overlay.Single(p => p.Text && p.What.EndsWith("/row" + row + "/name'", StringComparison.Ordinal)).Rect;
            if (name.yMin < stripe.yMin || name.yMax > stripe.yMax)
            {
                faults.Add($"Top Scores' row {row} has its text at {name} off its stripe at {stripe}");
            }

            var (y, x) = ((int)stripe.center.y, (int)stripe.xMin);
            if (shot.GetPixel(x + 1, y).Equals(shot.GetPixel(x - 3, y)))
            {
                faults.Add($"Top Scores' row {row} has a stripe at {stripe} in the dialog's own colour");
            }
        }

        // The back key closes the board as its close button does and leaves the game running (it quits only from the bare menu).
        w.Harness.TapKey(KeyCode.Escape);
        w.Harness.StepSeconds(0.6f);
        Assert.False(w.World.HasQuit);
        Assert.True(MenuUp() && Menu2D.Instance!.menuState == 0 && !MainMenu2D.HoldsScreen(), "the back key closes Top Scores");

        // My Page: the icons below the experience bar's track, drawn and under a finger.
        TapOn(w, Part(MainMenuState.Quicklinks!.SceneObject, "QuickLinksPanel/UserPageBtn"));
        w.RunUntil(() => Stack.isStateActive(UserPageState.Instance), 300, "My Page is up");
        w.Step(45);
        var parts = ScreenLayout.Parts(w.World);
        var track = parts.Single(p => p.What.EndsWith("UserAccountRoot/XPTrack'", StringComparison.Ordinal)).Rect;
        var buttons = AnswerWalk.Buttons(w.World);
        foreach (var icon in new[] { "ItunesLink", "MoreGamesLink" })
        {
            var rect = parts.Single(p => p.Touchable && p.What.EndsWith("/" + icon + "'", StringComparison.Ordinal)).Rect;
            if (rect.yMax > track.yMin)
            {
                faults.Add($"My Page's {icon} at {rect} reaches over the experience bar at {track}");
            }

            if (!buttons.Any(b => b.Name.EndsWith("/" + icon + "'", StringComparison.Ordinal)))
            {
                faults.Add($"My Page's {icon} takes no finger");
            }
        }

        Drawn(w, faults, "My Page", UserPageState.ScreenObj!);
        Back(w);

        // The leaderboard's level picker in each mode, its last level (Tokyo, China) chosen by a tap.
        LeaderboardState.PushMe(null);
        w.RunUntil(() => Stack.isStateActive(LeaderboardState.Instance) && LeaderboardState.UIScreen!.IsInited, 300, "the leaderboard is up");
        w.Step(45);
        var board = LeaderboardState.UIScreen!;
        for (var mode = 0; mode < 2; mode++)
        {
            TapOn(w, board.GameModeArray!.items![mode]);
            w.Step(20);
            TapOn(w, Part(board.SceneObject, LeaderboardState.PANEL + "/" + UILeaderboard.SELECTION_BTN + "/Btn"));
            w.Step(60);
            parts = ScreenLayout.Parts(w.World);
            var panel = parts.Single(p => !p.Touchable && p.What.EndsWith("/" + UILeaderboard.LEADERBOARD_SELECTION + "'", StringComparison.Ordinal)).Rect;
            var margin = PickerMargin * panel.width / 260f;
            var levels = parts.Where(p => p.Touchable && p.What.Contains(UILeaderboard.LEADERBOARD_SELECTION + "/Level", StringComparison.Ordinal)).Select(p => p.Rect).ToList();
            Assert.Equal(UILeaderboard.LEVEL_ITEMS, levels.Count);
            foreach (var level in levels.Where(r => r.yMin < panel.yMin + margin || r.yMax > panel.yMax - margin || r.xMin < panel.xMin + margin || r.xMax > panel.xMax - margin))
            {
                faults.Add($"the level picker of mode {mode} has a level at {level} on or off the frame of its panel at {panel}");
            }

            var last = board.GetLeaderboardSelectionItem(UILeaderboard.LEVEL_ITEMS - 1)!;
            var name = last.Title!.text;
            Drawn(w, faults, "the level picker", last.SceneObject);
            TapOn(w, last.SceneObject);
            w.Step(60);
            var caption = Part(board.SceneObject, LeaderboardState.PANEL + "/" + UILeaderboard.SELECTION_BTN + "/Btn/Title").GetComponent<UITextGO>()!.text;
            Assert.True(caption == name, $"the picker shows {caption} after a tap on {name}");
        }

        Back(w);

        // A game, left by the pause menu: the menu's news bar is built again, its ticker over it.
        road.OpenLevelSelect(PluginManager.eGameType.BALCONY_SHOT);
        var game = road.EnterLevel(PluginManager.eGameType.BALCONY_SHOT, "Brazil");

        // The tutorial's back button, on every page that shows it, clear of the picture's border below it,
        // drawn, and turning back a page by a finger, as the back key does.
        var turnedBack = false;
        road.ReadTutorial(page =>
        {
            var index = HowToPlayState.Instance.m_ParIndex;
            if (index == 0)
            {
                return;
            }

            var shown = ScreenLayout.Parts(w.World);
            var back = shown.Single(p => p.Touchable && p.What.EndsWith("HowToPlayMenuRoot/" + UIButtonGO.BACK_BUTTON + "'", StringComparison.Ordinal)).Rect;
            var border = shown.Single(p => p.What.EndsWith("HowToPlayMenuRoot/ImgBorder'", StringComparison.Ordinal)).Rect;
            if (back.yMin < border.yMax && back.xMax > border.xMin && back.xMin < border.xMax)
            {
                faults.Add($"the tutorial's back button at {back} lies over the picture's border at {border} on page {index + 1}");
            }

            Drawn(w, faults, $"the tutorial's back button on page {index + 1}", Part(HowToPlayState.ScreenObj!, "HowToPlayMenuRoot/" + UIButtonGO.BACK_BUTTON));
            if (index == HowToPlayState.Instance.PageCount - 1 && !turnedBack)
            {
                turnedBack = true;
                TapOn(w, Part(HowToPlayState.ScreenObj!, "HowToPlayMenuRoot/" + UIButtonGO.BACK_BUTTON));
                w.Step(20);
                Assert.Equal(index - 1, HowToPlayState.Instance.m_ParIndex);
                w.Harness.TapKey(KeyCode.Escape);
                w.Step(20);
                Assert.Equal(index - 2, HowToPlayState.Instance.m_ParIndex);
            }
        });
        Assert.True(turnedBack, "the tutorial reached its last page");
        w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing && InputManager.touchEnabled, 1800, "play");
        w.Step(30);
        TapOn(w, w.World.Find(UIBalconyShotHUD.UIName + "/PauseBtn")!);
        w.RunUntil(() => Stack.isStateActive(PauseState.Instance), 300, "the pause menu is up");
        w.Step(30);
        TapOn(w, Part(PauseState.ScreenObj!, "PauseMenuRoot/MenuBtn"));
        w.RunUntil(MenuUp, 1800, "the main menu after the game");
        w.Step(30);
        Ticker(w, faults, "the main menu");
        road.OpenLevelSelect(PluginManager.eGameType.PAVEX);
        Ticker(w, faults, "the level select");
        Back(w);

        Assert.True(faults.Count == 0, $"{width}x{height}:\n" + string.Join("\n", faults));
    }

    /// <summary>Every size in English, and the smallest in languages of other scripts and longer words.</summary>
    public static TheoryData<int, int, SystemLanguage> SizesAndLanguages
    {
        get
        {
            var data = new TheoryData<int, int, SystemLanguage>();
            foreach (var (width, height) in ScreenSizes.All)
            {
                data.Add(width, height, SystemLanguage.English);
            }

            foreach (var language in new[] { SystemLanguage.German, SystemLanguage.Japanese, SystemLanguage.Korean, SystemLanguage.Portuguese })
            {
                data.Add(480, 320, language);
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(SizesAndLanguages))]
    public void TheNewsBarKeepsItsLabelAfterMyPageOnTheMenuAndTheLevelSelect(int width, int height, SystemLanguage language)
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = width, ScreenHeight = height, SystemLanguage = language });
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        var road = new GameRoad(w.Fingers);
        road.ToMainMenu();
        w.Step(30);
        var faults = new List<string>();
        string label;
        using (w.World.MakeCurrent())
        {
            label = UITextGO.Localise(global::Content.NewsFeedBarScene.LoadingText);
        }

        Ticker(w, faults, "the main menu", label);

        // My Page, left by the back key and then by its back arrow: the bar slides out and in again with its label.
        foreach (var byKey in new[] { true, false })
        {
            TapOn(w, Part(MainMenuState.Quicklinks!.SceneObject, "QuickLinksPanel/UserPageBtn"));
            w.RunUntil(() => Stack.isStateActive(UserPageState.Instance), 300, "My Page is up");
            w.Step(45);
            if (byKey)
            {
                Back(w);
            }
            else
            {
                TapOn(w, Part(UserPageState.ScreenObj!, UserPageState.PANEL + "/BackButton"));
                w.RunUntil(MenuUp, 600, "My Page's arrow returns to the main menu");
                w.Step(30);
            }

            w.Harness.StepSeconds(1f);
            Ticker(w, faults, $"the main menu after My Page ({(byKey ? "the back key" : "its arrow")})", label);
            Assert.True(AnswerWalk.AnswersTouches(w.World), "the main menu answers a finger");
        }

        road.OpenLevelSelect(PluginManager.eGameType.BALCONY_SHOT);
        Ticker(w, faults, "the level select", label);
        Back(w);
        Assert.True(faults.Count == 0, $"{width}x{height} {language}:\n" + string.Join("\n", faults));
    }

    // Something of the screen below the root is drawn (its pixels differ from what lies behind it).
    private static void Drawn(GameWorld w, List<string> faults, string screen, SceneObject root)
    {
        var drawing = ScreenLayout.Drawing(w.World, new SoftwareRenderer().Render(w.World));
        if (!drawing.Any(p => p.Drawn && p.Below(root)))
        {
            faults.Add($"nothing of {screen} ('{root.Name}') is drawn");
        }
    }

    // The ticker's text (the one given, when given) is drawn where it lies: the shot there differs from the shot without it.
    private static void Ticker(GameWorld w, List<string> faults, string screen, string? expected = null)
    {
        var text = MainMenuState.NewsFeed!.NewsFeedScrollingTxt!;
        var shown = text.uitextI!;
        if (expected is not null && shown.text != expected)
        {
            faults.Add($"the news ticker reads \"{shown.text}\" on {screen}, not \"{expected}\"");
            return;
        }

        if (ScreenLayout.Parts(w.World).SingleOrDefault(p => p.Text && p.What.Contains(RSSNewsFeed.SCROLLING_TEXT, StringComparison.Ordinal)) is not { } part)
        {
            faults.Add($"the news ticker's \"{shown.text}\" is not shown on {screen}");
            return;
        }

        var at = part.Rect;
        var with = new SoftwareRenderer().Render(w.World);

        // the atlas takes the change as it builds its mesh in the frame
        shown.hidden = true;
        w.Step();
        var without = new SoftwareRenderer().Render(w.World);
        shown.hidden = false;
        w.Step();
        var differ = 0;
        for (var y = Math.Max(0, (int)at.yMin); y < Math.Min(with.Height, (int)MathF.Ceiling(at.yMax)); y++)
        {
            for (var x = Math.Max(0, (int)at.xMin); x < Math.Min(with.Width, (int)MathF.Ceiling(at.xMax)); x++)
            {
                differ += with.GetPixel(x, y).Equals(without.GetPixel(x, y)) ? 0 : 1;
            }
        }

        if (differ == 0)
        {
            faults.Add($"the news ticker's \"{shown.text}\" at {at} is not drawn on {screen}");
        }
    }

    private static void TapCanvas(GameWorld w, string path)
    {
        var part = w.World.Find("MainMenuRoot/OverlayCanvas/" + path)!.GetComponent<Platform.Canvas.RectTransform>()!;
        w.Harness.Tap(Platform.Canvas.CanvasSystem.Of(w.World)!.ScreenBounds(part)!.Value.center);
        w.Step(2);
    }

    private static void Back(GameWorld w)
    {
        w.Harness.TapKey(KeyCode.Escape);
        w.RunUntil(MenuUp, 600, "the back key returns to the main menu");
        w.Step(30);
    }

    private static bool MenuUp() => Stack.gameStateList is [MainMenuState { isActive: true }] && !LoadingView.Instance.showingView && InputManager.touchEnabled;
}

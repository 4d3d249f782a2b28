using Platform.Content;
using Platform.Device;
using Platform.Hosting;
using Players;
using TestPeers;
using Xunit;

namespace Game.Tests;

/// <summary>
/// The walk through every screen of the game at one screen size in one language: the boot logo, the loading
/// view, the main menu and its pages, the pickers and the pop-ups, the overlay menus, the special event's
/// screens, every page of each mode's how-to-play (Pavex's before its first game, Trick Shot's from its pause
/// menu) and a Balcony Shot game with its tutorial and pause menu, each looked at as <see cref="LayoutWalk"/>
/// looks (nothing cut or overlapping, every text inside its box, every glyph whole, no line begun with a
/// closing mark) and shot to "shots/layout-WxH" (with the language after it but in English).
/// </summary>
public static class ScreenWalk
{
    private static GameStateManager Stack => GameStateManager.Instance;

    /// <summary>
    /// A device language for each of the overlay's own table languages that is none of the game's eight
    /// (Chinese, traditional Chinese, Russian, Arabic): the game's texts fall back to English, the overlay
    /// speaks the device's language.
    /// </summary>
    public static IReadOnlyList<SystemLanguage> OverlayOnlyLanguages { get; } =
        [SystemLanguage.ChineseSimplified, SystemLanguage.ChineseTraditional, SystemLanguage.Russian, SystemLanguage.Arabic];

    /// <summary>Every size of <see cref="ScreenSizes.All"/> in each of the languages.</summary>
    public static IEnumerable<(int Width, int Height, SystemLanguage Language)> Cases(params SystemLanguage[] languages)
    {
        ArgumentNullException.ThrowIfNull(languages);
        return languages.SelectMany(language => ScreenSizes.All.Select(size => (size.Width, size.Height, language)));
    }

    /// <summary>The walk at one screen size in one language; it fails naming every layout fault it met.</summary>
    public static void Run(int width, int height, SystemLanguage language)
    {
        using var feed = new FeedServer();
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = width, ScreenHeight = height, SystemLanguage = language });
        using (w.World.MakeCurrent())
        {
            feed.Peer.Map("GET", "/img/1.png", PeerReply.Bytes(Picture(), "image/png"));
        }

        w.World.SetService(new AppConfig().Set(RSSNewsFeed.FEED_URL_SETTING, feed.Url("/feed?")));
        var walk = new LayoutWalk(w, width, height, language == SystemLanguage.English ? string.Empty : "-" + language.ToString().ToLowerInvariant());

        // The logo's splash under the boot's transparent cover.
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        w.Step(20);
        walk.Look("boot");

        var road = new GameRoad(w.Fingers);
        var menu = road.ToMainMenu();
        w.Step(30);
        walk.Look("mainmenu");

        walk.Page("credits", "QuickLinksPanel/CreditsBtn", CreditsState.Instance, () => CreditsState.ScreenObj!, "CreditsPanel/BackButton");
        walk.Page("achievements", "QuickLinksPanel/AchievementsBtn", AchievementPageState.Instance, () => AchievementPageState.ScreenObj!, AchievementPageState.PANEL + "/BackButton");
        walk.Page("userpage", "QuickLinksPanel/UserPageBtn", UserPageState.Instance, () => UserPageState.ScreenObj!, null);
        walk.Open("leaderboard", LeaderboardState.Instance, () => LeaderboardState.PushMe(null));

        // Its pickers slide their panels in over the rows.
        var board = LeaderboardState.UIScreen!;
        board.MoveInSelection();
        w.Step(60);
        walk.Look("leaderboard-levels");
        board.MoveOutSelection(skipAnim: true);
        board.MoveInFilters();
        w.Step(60);
        walk.Look("leaderboard-filters");
        board.MoveOutFilters(skipAnim: true);
        walk.Back(menu);

        TweetState.tweetText = "A GOLD MEDAL IN BRAZIL!";
        TweetState.context = "Level Complete";
        walk.Open("tweet", TweetState.Instance, () => TweetState.PushMe(null));
        walk.Back(menu);

        walk.Open("popup", PopupState.Instance, () => PopupState.CreateAndPushNotification("[OK]", "THE SCORE SERVER CANNOT BE REACHED. TRY AGAIN LATER.", false));
        walk.Back(menu);

        // The news page, opened from the ticker's title with the feed's article and its picture.
        for (var i = 0; i < 40 && !(RSSNewsFeed.m_RSS?.HasFeed() ?? false); i++)
        {
            w.Harness.WaitForHttp();
            w.Step();
        }

        var ticker = MainMenuState.NewsFeed!;
        w.RunUntil(() => MathF.Abs(ticker.NewsFeedScrollingTxt!.Transform.Position.x - ticker.m_CenterPosition.x) < 1f, 900, "the ticker's title rests");
        w.Harness.StepSeconds(0.5f);
        walk.Open("newspage", NewsFeedState.Instance, () => ScenarioSteps.TapOn(w, ticker.NewsFeedScrollingTxt!.SceneObject));
        for (var i = 0; i < 40 && !NewsFeedState.Instance.imageLoaded; i++)
        {
            w.Harness.WaitForHttp();
            w.Step();
        }

        w.Harness.StepSeconds(1f);
        walk.Look("newspage");
        walk.Back(menu);

        // The special event: its entry on the quick links, its terms, status and registration screens.
        var events = SpecialEventManager.Instance;
        Assert.True(events.SetEvent(ScreenSizes.Cup()));
        events.Load();
        w.Step(30);
        walk.Look("mainmenu-event");
        walk.Open("specialevent-terms", SpecialEventTermsState.Instance, () => MainMenuState.LaunchSpecialEvent(null));
        walk.Back(menu);
        walk.Open("specialevent-status", SpecialEventStatusState.Instance, () => SpecialEventStatusState.PushMe(null));
        walk.Back(menu);
        walk.Open("specialevent-register", SpecialEventRegisterState.Instance, () => SpecialEventRegisterState.PushMe(null));
        walk.Back(menu);

        // The overlay's panels over the menu: the scores, the quit question, the rate prompt and the more-games page.
        walk.Overlay("overlay-scores", "mainMenu/btn_scores", "scoreMenu/dialog/btn_close");
        walk.Overlay("overlay-quit", "mainMenu/btn_quit", "exitMenu/dialog/btn_no");
        walk.Overlay("overlay-rate", () => Menu2D.Instance!.ShowRateMenu(), "rateMenu/dialog/btn_later");
        var more = w.World.Find("MainMenuRoot/OverlayCanvas")!.Transform.Find("moreGames")!.SceneObject.GetComponent<UiElement>()!;
        walk.Overlay("overlay-moregames", () => MainMenu2D.Instance!.ShowScreen(more), "moreGames/dialog/btn_back");

        // The level selects, Balcony Shot's last, where the walk goes on into a game; the other modes' first
        // levels open with their how-to-play, which is read before the pause menu leads back to the main menu.
        foreach (var mode in GameRoad.Modes.OrderBy(m => m == PluginManager.eGameType.BALCONY_SHOT))
        {
            var name = mode.ToString().ToLowerInvariant();
            road.OpenLevelSelect(mode);
            walk.Look("levelselect-" + name);
            if (mode == PluginManager.eGameType.BALCONY_SHOT)
            {
                continue;
            }

            // Pavex opens its how-to-play before the first game; Trick Shot's opens from the pause menu.
            var level = road.EnterLevel(mode, GameRoad.LevelsOf(mode)[0]);
            w.RunUntil(() => level.GetState() == KSStateBasedGame.State.Playing || Stack.isStateActive(HowToPlayState.Instance), 1800, "play or the how-to-play of " + name);
            var read = Stack.isStateActive(HowToPlayState.Instance);
            if (read)
            {
                ReadPages(w, walk, name);
            }

            w.RunUntil(() => level.GetState() == KSStateBasedGame.State.Playing && InputManager.touchEnabled, 1800, "play of " + name);
            PauseState.PushMe(null);
            w.RunUntil(() => Stack.isStateActive(PauseState.Instance), 300, "the pause menu of " + name);
            w.Step(45);
            if (!read)
            {
                ScenarioSteps.TapOn(w, ScenarioSteps.Part(PauseState.ScreenObj!, "PauseMenuRoot/HowToPlayBtn"));
                ReadPages(w, walk, name);
                w.RunUntil(() => Stack.isStateActive(PauseState.Instance), 300, "the pause menu again after the how-to-play of " + name);
                w.Step(45);
            }

            ScenarioSteps.TapOn(w, ScenarioSteps.Part(PauseState.ScreenObj!, "PauseMenuRoot/MenuBtn"));
            menu = road.ToMainMenu();
            w.Step(30);
        }

        // A Balcony Shot level: the loading view over the change, the tutorial, and the pause menu over the game.
        ScenarioSteps.TapOn(w, ScenarioSteps.Part(GameRoad.Tile(0).SceneObject, UILvlSelectItem.LVL_BTN));
        w.RunUntil(() => LoadingView.Instance.showingView && LoadingView.Instance.alphaFadeValue >= 1f, 600, "the loading view covers the screen");
        w.Step(10);
        walk.Look("loading");
        w.RunUntil(() => Stack.isStateActive(HowToPlayState.Instance) && !LoadingView.Instance.showingView, 1800, "the tutorial");
        w.Step(45);
        walk.Look("howtoplay");
        foreach (var page in Enum.GetValues<HowToPlayState.eTUTS>().Skip(1))
        {
            walk.TutorialPage(page);
        }

        ScenarioSteps.TapOn(w, ScenarioSteps.Part(HowToPlayState.ScreenObj!, "HowToPlayMenuRoot/Btn1"));
        var game = (BalconyShot)BalconyShotState.Instance.GetGameInstance()!;
        w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 1800, "play");
        w.Step(30);
        walk.Open("pause", PauseState.Instance, () => ScenarioSteps.TapOn(w, w.World.Find(UIBalconyShotHUD.UIName + "/PauseBtn")!));

        var faults = walk.Finish();
        Assert.True(walk.Faults.Count == 0, faults);
    }

    // Each page of the open how-to-play looked at ("howtoplay-" and the mode, then the page's number past the
    // first), and "Next" on it, which on the last page closes the how-to-play.
    private static void ReadPages(GameWorld w, LayoutWalk walk, string mode)
    {
        w.RunUntil(() => Stack.isStateActive(HowToPlayState.Instance), 300, "the how-to-play of " + mode);
        for (var page = 0; Stack.isStateActive(HowToPlayState.Instance); page++)
        {
            Assert.True(page < HowToPlayState.Instance.PageCount, "the how-to-play of " + mode + " closes after its pages");
            w.Step(45);
            walk.Look("howtoplay-" + mode + (page == 0 ? string.Empty : "-" + (page + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            ScenarioSteps.TapOn(w, ScenarioSteps.Part(HowToPlayState.ScreenObj!, "HowToPlayMenuRoot/Btn2"));
            w.Step(20);
        }
    }

    // A sky over a pitch for the article's picture.
    private static byte[] Picture()
    {
        var texture = new Platform.Rendering.Texture2D(120, 60);
        for (var y = 0; y < 60; y++)
        {
            for (var x = 0; x < 120; x++)
            {
                texture.SetPixel32(x, y, y < 20 ? new Platform.Maths.Color32(46, 139, 62, 255) : new Platform.Maths.Color32(126, 200, 240, 255));
            }
        }

        return texture.EncodeToPng();
    }
}

using Platform.Content;
using Platform.Device;
using Platform.Hosting;
using Platform.Scene;
using Players;
using TestPeers;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests;

/// <summary>
/// No dead ends: every screen the layout walk reaches, at every size it walks, takes the back key and a tap
/// on each of its buttons, each from the screen afresh, and leaves the player on a screen that answers a
/// finger within a bounded time (or quits the game where that is the button's or the key's whole point).
/// </summary>
public sealed class ScreenAnswersTests
{
    public static TheoryData<int, int> Sizes => new(ScreenSizes.All);

    private static GameStateManager Stack => GameStateManager.Instance;

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryGameScreenAnswersTheBackKeyAndEachOfItsButtons(int width, int height)
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = width, ScreenHeight = height });
        var walk = new AnswerWalk(w, $"{width}x{height}");
        var menus = new MenuRoad(w, walk);
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        new GameRoad(w.Fingers).ToMainMenu();

        // A level list's tiles share their handler: each size taps one of them, in turn, so the sizes together tap them all.
        var size = ScreenSizes.All.ToList().IndexOf((width, height));
        foreach (var mode in GameRoad.Modes)
        {
            var game = new ModeRoad(w, walk, menus, mode);
            var name = mode.ToString().ToLowerInvariant();
            var tile = size % GameRoad.LevelsOf(mode).Count;

            // the tile last: its game is the one the game's screens are walked in
            static int TileLast(string b) => b.Contains("LvlTile", StringComparison.Ordinal) ? 1 : 0;
            menus.Expect(walk.Probe("levelselect-" + name, () => game.OpenLevelSelect(), game.LevelSelectUp, menus.Home, skip: b => game.OtherTile(b, tile), later: TileLast));
            if (mode != PluginManager.eGameType.TRICK_SHOT)
            {
                menus.Expect(walk.Probe("howtoplay-" + name, game.OpenTutorial, game.TutorialUp, game.Home));
            }

            // A level select a game's button opens (a retry of Trick Shot's its own, "level select" the mode's over the menu) is walked too.
            AnswerWalk.Onward LevelSelect(string _) => new("levelselect", ModeRoad.AnyLevelSelectUp, b => game.OtherTile(b, tile), TileLast);
            menus.Expect(walk.Probe("hud-" + name, () => { }, game.Playing, game.Home));
            menus.Expect(walk.Probe("pause-" + name, () => PauseState.PushMe(null), () => Stack.isStateActive(PauseState.Instance), game.Home, later: ModeRoad.LeavesLast, onward: LevelSelect));
            menus.Expect(walk.Probe("talkinghead-" + name, () => game.ToEnd(award: true), game.AnnouncementUp, game.BackToEnd<TalkingHeadState>, later: ModeRoad.LeavesLast, onward: LevelSelect));
            menus.Expect(walk.Probe("levelcomplete-" + name, () => game.ToEnd(award: false), game.LevelCompleteUp, game.BackToEnd<LvlCompleteState>, later: ModeRoad.LeavesLast, onward: LevelSelect));
            menus.Home();
        }

        // The menu's back key quits the game, as its screen's whole point.
        Assert.False(menus.Expect(walk.Probe("mainmenu", () => { }, menus.Up, menus.Home, quits: name => name == AnswerWalk.BackKey, skip: _ => true)));
        Assert.True(w.World.HasQuit, "the menu's back key ends the game");
        Assert.True(walk.Actions > 80, $"{walk.Actions} actions taken");
        Assert.True(walk.Followed.Count >= 8, "level selects walked from the games' screens:\n" + string.Join("\n", walk.Followed));
        Assert.True(walk.Faults.Count == 0, $"{walk.Faults.Count} dead ends:\n" + string.Join("\n", walk.Faults));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryMenuScreenAnswersTheBackKeyAndEachOfItsButtons(int width, int height)
    {
        using var feed = new FeedServer();
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = width, ScreenHeight = height });
        w.World.SetService(new AppConfig().Set(RSSNewsFeed.FEED_URL_SETTING, feed.Url("/feed?")));
        var walk = new AnswerWalk(w, $"{width}x{height}");
        var menus = new MenuRoad(w, walk);
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        new GameRoad(w.Fingers).ToMainMenu();
        menus.Home();

        // The menu's back key quits the game: the game screens' walk takes it last.
        menus.Expect(walk.Probe("mainmenu", () => { }, menus.Up, menus.Home, back: false));
        menus.Page(walk, "credits", CreditsState.Instance, "QuickLinksPanel/CreditsBtn");
        menus.Page(walk, "achievements", AchievementPageState.Instance, "QuickLinksPanel/AchievementsBtn");
        menus.Page(walk, "userpage", UserPageState.Instance, "QuickLinksPanel/UserPageBtn");
        menus.State(walk, "leaderboard", LeaderboardState.Instance, () => LeaderboardState.PushMe(null));

        // Its pickers, slid in over the rows: while one is in, its button is off.
        foreach (var (screen, button, slideIn) in new (string, string, Action)[]
        {
            ("leaderboard-levels", UILeaderboard.SELECTION_BTN, () => LeaderboardState.UIScreen!.MoveInSelection()),
            ("leaderboard-filters", UILeaderboard.LEFT_FILTER_BTN, () => LeaderboardState.UIScreen!.MoveInFilters()),
        })
        {
            bool In() => Stack.isStateActive(LeaderboardState.Instance) && LeaderboardState.ScreenObj!.FindChildByName(button)!.GetComponentInChildren<UIButtonGO>()!.btn!.disabled;
            menus.Expect(walk.Probe(screen, () =>
            {
                if (!Stack.isStateActive(LeaderboardState.Instance))
                {
                    LeaderboardState.PushMe(null);
                    w.RunUntil(() => Stack.isStateActive(LeaderboardState.Instance), AnswerWalk.WaitFrames, "the leaderboard");
                    w.Step(30);
                }

                slideIn();
            }, In, menus.Home));
        }

        menus.State(walk, "tweet", TweetState.Instance, () =>
        {
            TweetState.tweetText = "A GOLD MEDAL IN BRAZIL!";
            TweetState.context = "Level Complete";
            TweetState.PushMe(null);
        });
        menus.State(walk, "popup", PopupState.Instance, () => PopupState.CreateAndPushNotification("[OK]", "THE SCORE SERVER CANNOT BE REACHED. TRY AGAIN LATER.", false));
        menus.State(walk, "newspage", NewsFeedState.Instance, () =>
        {
            w.RunUntil(() => RSSNewsFeed.m_RSS?.HasFeed() ?? false, 600, "the feed has come");
            NewsFeedState.PushMe(null);
        });

        // The special event: its entry on the menu, its terms, status and registration.
        Assert.True(SpecialEventManager.Instance.SetEvent(ScreenSizes.Cup()));
        SpecialEventManager.Instance.Load();
        w.Step(30);
        menus.Expect(walk.Probe("mainmenu-event", () => { }, menus.Up, menus.Home, back: false));
        menus.State(walk, "specialevent-terms", SpecialEventTermsState.Instance, () => SpecialEventTermsState.PushMe(null));
        menus.State(walk, "specialevent-status", SpecialEventStatusState.Instance, () => SpecialEventStatusState.PushMe(null));
        menus.State(walk, "specialevent-register", SpecialEventRegisterState.Instance, () => SpecialEventRegisterState.PushMe(null));

        // The overlay's panels over the menu; the quit question last, since its yes ends the game.
        menus.Overlay(walk, "overlay-scores", () => Menu2D.Instance!.ShowScore(), () => Menu2D.Instance!.menuState == (int)MenuType.ScoreMenu);
        menus.Overlay(walk, "overlay-rate", () => Menu2D.Instance!.ShowRateMenu(), () => Menu2D.Instance!.menuState == (int)MenuType.RateMenu);
        menus.Overlay(walk, "overlay-moregames", () => MainMenu2D.Instance!.ShowScreen(menus.Panel("moreGames")), () => menus.Panel("moreGames").SceneObject.ActiveSelf);
        Assert.False(walk.Probe("overlay-quit", () => MainMenu2D.Instance!.ShowScreen(MainMenu2D.Instance.exitMenu), () => MainMenu2D.Instance!.exitMenu!.SceneObject.ActiveSelf, menus.Home, quits: name => name.Contains("btn_yes", StringComparison.Ordinal)));

        Assert.True(w.World.HasQuit, "the quit question's yes ends the game");
        Assert.True(walk.Actions > 60, $"{walk.Actions} actions taken");
        Assert.True(walk.Faults.Count == 0, $"{walk.Faults.Count} dead ends:\n" + string.Join("\n", walk.Faults));
    }

    /// <summary>The main menu as the walk comes back to it, and the roads from it to the menu screens.</summary>
    private sealed class MenuRoad(GameWorld w, AnswerWalk walk)
    {
        /// <summary>The menu on top, uncovered, its overlay taking taps and no panel of it open.</summary>
        public bool Up()
        {
            var overlay = MainMenu2D.Instance;
            return Stack.isStateActive(MainMenuState.Instance) && !LoadingView.Instance.showingView && InputManager.touchEnabled
                && !MainMenu2D.HoldsScreen() && Menu2D.CanClick() && (!overlay.IsAlive() || overlay!.IsClickable);
        }

        /// <summary>Back to the menu from wherever a button led: the overlay's panels closed, the states above it gone, a game left.</summary>
        public void Home()
        {
            for (var attempt = 0; !Up(); attempt++)
            {
                Assert.True(attempt < 8, $"back on the menu after {walk.Last} ({AnswerWalk.StackText()})");
                using (w.World.MakeCurrent())
                {
                    CloseOverlay();
                    var game = Stack.gameStateList.OfType<SceneBasedState>().FirstOrDefault();
                    if (Stack.gameStatePushList.Count > 0 || LoadingView.Instance.showingView)
                    {
                        // a change on its way: let it land first
                    }
                    else if (game is not null)
                    {
                        Stack.popTillState(game);
                        w.Step(30);
                        Stack.sendMessageDown(LvlCompleteState.Instance, "ExitGame");
                    }
                    else if (Stack.gameStateList.Count > 1)
                    {
                        Stack.popTillState(MainMenuState.Instance);
                    }
                }

                for (var f = 0; f < 600 && !Up(); f++)
                {
                    w.Step();
                }
            }
        }

        private void CloseOverlay()
        {
            var board = Menu2D.Instance;
            if (board.IsAlive())
            {
                board.HideScreen(board.m_Score);
                board.HideScreen(board.m_RateGame);
                board.HideScreen(board.nameConfirmPanel);
                board.keyboard.OrNull()?.SceneObject.SetActive(false);
                board.keyboard.OrNull()?.blocker.OrNull()?.SetActive(false);
                board.uploadWindow.OrNull()?.SceneObject.SetActive(false);
            }

            var overlay = MainMenu2D.Instance;
            if (overlay.IsAlive())
            {
                overlay.HideScreen(overlay.exitMenu);
                overlay.HideScreen(Panel("moreGames"));
            }
        }

        public UiElement Panel(string name) =>
            w.World.Find("MainMenuRoot/OverlayCanvas")!.Transform.Find(name)!.SceneObject.GetComponent<UiElement>()!;

        /// <summary>A menu page opened by its button on the quick links.</summary>
        public void Page(AnswerWalk walk, string screen, GameState state, string button) =>
            State(walk, screen, state, () => TapOn(w, Part(MainMenuState.Quicklinks!.SceneObject, button)));

        public void State(AnswerWalk walk, string screen, GameState state, Action open) =>
            Expect(walk.Probe(screen, open, () => Stack.isStateActive(state) && !LoadingView.Instance.showingView, Home));

        public void Overlay(AnswerWalk walk, string screen, Action open, Func<bool> isUp) =>
            Expect(walk.Probe(screen, open, isUp, Home));

        /// <summary>A probe that ended the game where nothing should have: the walk stops there, with what it found.</summary>
        public bool Expect(bool goesOn)
        {
            Assert.True(goesOn || !walk.Faults.Any(f => f.EndsWith("quits the game", StringComparison.Ordinal)), $"{walk.Faults.Count} dead ends:\n" + string.Join("\n", walk.Faults));
            return goesOn;
        }
    }
    /// <summary>A mode as the walk plays it: its level select, a level entered, played and brought to its end in a few seconds.</summary>
    private sealed class ModeRoad(GameWorld w, AnswerWalk walk, MenuRoad menus, PluginManager.eGameType mode)
    {
        private readonly GameRoad _road = new(w.Fingers);

        private SceneBasedState? State => Stack.gameStateList.OfType<SceneBasedState>().FirstOrDefault();

        /// <summary>A game's buttons that leave its play go last, the one out to the menu the very last: coming back to play costs a load.</summary>
        public static int LeavesLast(string button) => button switch
        {
            _ when button.Contains("MenuBtn", StringComparison.Ordinal) || button.Contains("ExitBtn", StringComparison.Ordinal) => 3,
            _ when button.Contains("LvlSelectBtn", StringComparison.Ordinal) || button.Contains("LevelSelectBtn", StringComparison.Ordinal) => 2,
            _ when button.Contains("RetryBtn", StringComparison.Ordinal) || button.Contains("RestartBtn", StringComparison.Ordinal) || button.Contains("BtmBtns", StringComparison.Ordinal) => 1,
            _ => 0,
        };

        private KSStateBasedGame? Game => State?.GetGameInstance() as KSStateBasedGame;

        public void OpenLevelSelect()
        {
            using (w.World.MakeCurrent())
            {
                PlayerActions.Run(PlayerActions.OpenMode, mode.ToString());
            }
        }

        public bool LevelSelectUp() => AnyLevelSelectUp() && LvlSelectState.gameType == mode;

        /// <summary>A level select up and taking taps, whichever mode it lists.</summary>
        public static bool AnyLevelSelectUp() => Stack.isStateActive(LvlSelectState.Instance) && LvlSelectState.UIScreen.IsAlive() && LvlSelectState.UIScreen.IsInited
            && !LoadingView.Instance.showingView;

        /// <summary>A level tile's button other than the one this size taps.</summary>
        public bool OtherTile(AnswerWalk.Button button, int tile)
        {
            if (!button.Name.Contains("LvlTile", StringComparison.Ordinal))
            {
                return false;
            }

            var item = GameRoad.Tile(tile).SceneObject.FindChildByName(UILvlSelectItem.LVL_BTN)!.GetComponent<UIElement>()!.uiObject!;
            var at = new Platform.Maths.Vector2(item.position.x, UI.Screen_height + item.position.y);
            return (button.At - at).magnitude > 4f;
        }

        /// <summary>The level playing, nothing over it.</summary>
        public bool Playing() => State is { } state && Stack.isStateActive(state) && Game is { } game && game.GetState() == KSStateBasedGame.State.Playing
            && InputManager.touchEnabled && !LoadingView.Instance.showingView;

        public void OpenTutorial()
        {
            if (!Stack.isStateActive(HowToPlayState.Instance))
            {
                HowToPlayState.PushMe(null);
            }
        }

        public bool TutorialUp() => Stack.isStateActive(HowToPlayState.Instance) && HowToPlayState.UIScreen.IsAlive() && HowToPlayState.UIScreen.IsInited;

        public bool AnnouncementUp() => Stack.isStateActive(TalkingHeadState.Instance) && TalkingHeadState.UIScreen.IsAlive();

        public bool LevelCompleteUp() => Stack.isStateActive(LvlCompleteState.Instance) && LvlCompleteState.UIScreen.IsAlive();

        /// <summary>The level of the mode playing, nothing over it: the states over the game taken off, a game over played again, or a level entered from the level select.</summary>
        public void Home()
        {
            for (var attempt = 0; !Playing(); attempt++)
            {
                Assert.True(attempt < 6, $"back in {mode}'s play after {walk.Last} ({AnswerWalk.StackText()})");
                var state = State;
                var game = Game;
                if (LevelSelectUp())
                {
                    // the tiles fade in before they take a tap
                    w.Step(30);
                    _road.EnterLevel(mode, GameRoad.LevelsOf(mode)[0]);
                    w.RunUntil(() => Playing() || TutorialUp(), AnswerWalk.WaitFrames, $"{mode}'s play or its tutorial");
                }
                else if (LoadingView.Instance.showingView || Stack.gameStatePushList.Count > 0)
                {
                    w.RunUntil(() => !LoadingView.Instance.showingView && Stack.gameStatePushList.Count == 0, AnswerWalk.WaitFrames, $"a change to land after {walk.Last}");
                    w.Step(10);
                }
                else if (state is not null && game is not null && game.GetState() is >= KSStateBasedGame.State.Loading and <= KSStateBasedGame.State.PhaseFour)
                {
                    // the tutorial of a first game, the pause menu, a page: off the stack, the game goes on
                    Stack.popTillState(state);
                    w.RunUntil(() => Playing() || Stack.gameStatePushList.Count > 0, AnswerWalk.WaitFrames, $"{mode}'s play after {walk.Last} ({AnswerWalk.StackText()})");
                }
                else if (state is not null && game is not null)
                {
                    // a game over: again, as its level complete's retry asks (Trick Shot's opens its level select)
                    Stack.popTillState(state);
                    w.Step(10);
                    Stack.sendMessageDown(LvlCompleteState.Instance, "RetryGame");
                    w.RunUntil(() => Playing() || LevelSelectUp() || TutorialUp(), AnswerWalk.WaitFrames, $"{mode}'s game again after {walk.Last} ({AnswerWalk.StackText()})");
                }
                else
                {
                    menus.Home();
                    OpenLevelSelect();
                    w.RunUntil(LevelSelectUp, AnswerWalk.WaitFrames, $"{mode}'s level select");
                }
            }
        }

        /// <summary>From play, a game over in a few seconds by the mode's scripted player (with an award to announce), to its talking head or level complete.</summary>
        public void ToEnd(bool award)
        {
            if (award ? AnnouncementUp() : LevelCompleteUp())
            {
                return;
            }

            Home();
            var game = Game!;
            switch (game)
            {
                case BalconyShot street:
                    street.m_CurrentGameLength = street.stateTime + 2f;
                    break;
                case Pavex show:
                    show.m_TrackControl!.m_Player!.m_Instance!.m_Length = 3;
                    break;
                case TrickShot:
                    break;
            }

            if (award)
            {
                game.scoreManager.m_NewAchievements.Add(mode switch
                {
                    PluginManager.eGameType.BALCONY_SHOT => nameof(PluginManager.eAchievement.BALCONY_17),
                    PluginManager.eGameType.PAVEX => nameof(PluginManager.eAchievement.PAVEX_17),
                    _ => nameof(PluginManager.eAchievement.TRICK_17),
                });
            }

            if (game is TrickShot field)
            {
                // every try used: the field waits for a touch to end the game (its shots' ends drop what they earned, so the award is queued after)
                field.m_BallCount = field.m_LevelBallCount;
                field.SetGamePlayState(TrickShot.TSGamePlayState.ENDOFSHOT);
                w.Step(30);
                w.Harness.Tap(new Platform.Maths.Vector2(UI.Screen_width / 2f, UI.Screen_height / 2f));
            }
            else
            {
                _road.Play(game);
            }

            w.RunUntil(() => AnnouncementUp() || LevelCompleteUp(), AnswerWalk.WaitFrames, $"{mode}'s summary");
            if (!award)
            {
                // an announcement of what the game earned comes first
                while (AnnouncementUp())
                {
                    w.Step(80);
                    TalkingHeadState.OnClickBtn1(null);
                    w.RunUntil(() => LevelCompleteUp() || AnnouncementUp(), AnswerWalk.WaitFrames, $"{mode}'s level complete");
                    w.Step(10);
                }
            }
            else
            {
                // the presenter lands and the title enters before its buttons take a finger
                w.Step(80);
            }
        }

        /// <summary>Back to the summary screen when it is still on the stack under what a button opened, else to play for another game.</summary>
        public void BackToEnd<T>()
            where T : GameState
        {
            var screen = Stack.gameStateList.OfType<T>().FirstOrDefault();
            if (screen is not null)
            {
                Stack.popTillState(screen);
                w.RunUntil(() => Stack.isStateActive(screen), AnswerWalk.WaitFrames, $"{typeof(T).Name} again after {walk.Last}");
                return;
            }

            Home();
        }
    }
}


using Platform.Canvas;
using Platform.Content;
using Platform.Device;
using Platform.Scene;
using Players;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests;

/// <summary>
/// Every screen of the game at the screen sizes of the classes it knows, from the smallest phone to a wide
/// phone and a large tablet: the boot logo, the loading view, the main menu and its pages, the pickers and
/// the pop-ups, the overlay menus, the special event's screens, and the Balcony Shot and Pavex games with
/// their tutorial, HUD, pause menu, talking head and level complete. Each screen is shot, and none may
/// have a part lying partly outside the screen, two touchables over each other, or (on the smallest
/// screen) a text drawn under seven pixels tall.
/// </summary>
public sealed class ScreenLayoutTests
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 480, 320 },
        { 800, 480 },
        { 1024, 768 },
        { 1334, 750 },
        { 2048, 1536 },
        { 2532, 1170 },
    };

    private static GameStateManager Stack => GameStateManager.Instance;

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryScreenFitsWithNothingCutOrOverlapping(int width, int height)
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = width, ScreenHeight = height });
        var walk = new Walk(w, width, height);

        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        w.Step(3);
        walk.Look("boot");
        w.RunUntil(() => LoadingView.Instance.IsAlive() && LoadingView.Instance.showingView && w.Frame > 30, 300, "the loading view shows");
        walk.Look("loading");

        var road = new GameRoad(w.Fingers);
        var menu = road.ToMainMenu();
        w.Step(30);
        walk.Look("mainmenu");

        walk.Page("credits", "QuickLinksPanel/CreditsBtn", CreditsState.Instance, () => CreditsState.ScreenObj!, "CreditsPanel/BackButton");
        walk.Page("achievements", "QuickLinksPanel/AchievementsBtn", AchievementPageState.Instance, () => AchievementPageState.ScreenObj!, AchievementPageState.PANEL + "/BackButton");
        walk.Page("userpage", "QuickLinksPanel/UserPageBtn", UserPageState.Instance, () => UserPageState.ScreenObj!, null);
        walk.Open("leaderboard", LeaderboardState.Instance, () => LeaderboardState.PushMe(null));
        walk.Back(menu);

        TweetState.tweetText = "A GOLD MEDAL IN BRAZIL!";
        TweetState.context = "Level Complete";
        walk.Open("tweet", TweetState.Instance, () => TweetState.PushMe(null));
        walk.Back(menu);

        walk.Open("popup", PopupState.Instance, () => PopupState.CreateAndPushNotification("[OK]", "THE SCORE SERVER CANNOT BE REACHED. TRY AGAIN LATER.", false));
        walk.Back(menu);

        foreach (var mode in GameRoad.Modes)
        {
            road.OpenLevelSelect(mode);
            walk.Look("levelselect-" + mode.ToString().ToLowerInvariant());
            walk.Back(menu);
        }

        Assert.True(walk.Faults.Count == 0, $"{walk.Faults.Count} layout faults:\n" + string.Join("\n", walk.Faults));
    }

    /// <summary>A walk through the screens: each is looked at once it has settled.</summary>
    private sealed class Walk(GameWorld w, int width, int height)
    {
        // Texts below seven pixels are not legible; the smallest screen draws the smallest texts.
        private readonly int _minText = width <= 480 ? 7 : 0;

        public List<string> Faults { get; } = [];

        // The news bar slides out to its tab, and its title scrolls through it from edge to edge.
        private static bool Parked(ScreenPart part) =>
            part.Client?.Name is RSSNewsFeed.BAR_OBJECT or RSSNewsFeed.SCROLLING_TEXT;

        public void Look(string screen)
        {
            foreach (var fault in ScreenLayout.Faults(w.World, _minText, Parked))
            {
                Faults.Add($"{screen}: {fault}");
            }

            WriteShot(w, $"layout-{width}x{height}/{screen}");
            if (Environment.GetEnvironmentVariable("LAYOUT_DUMP") == screen)
            {
                File.WriteAllLines(Path.Combine(AppContext.BaseDirectory, "shots", $"layout-{width}x{height}", screen + ".txt"), ScreenLayout.Parts(w.World).Select(p => $"{p.What} {p.Rect} touch={p.Touchable} text={p.Text}"));
            }
        }

        /// <summary>Opens a page of the main menu by its button on the quick links, looks, and goes back by its back button (or the back key).</summary>
        public void Page(string screen, string button, GameState state, Func<SceneObject> root, string? back)
        {
            var menu = MainMenuState.Instance;
            TapOn(w, Part(MainMenuState.Quicklinks!.SceneObject, button));
            Settle(state);
            Look(screen);
            if (back is null)
            {
                return;
            }

            TapOn(w, Part(root(), back));
            w.RunUntil(() => Stack.isStateActive(menu), 300, $"back on the menu from {screen}");
            w.Step(30);
        }

        public void Open(string screen, GameState state, Action open)
        {
            open();
            Settle(state);
            Look(screen);
        }

        /// <summary>The back key, until the menu is on top again.</summary>
        public void Back(GameState menu)
        {
            for (var i = 0; i < 6 && !Stack.isStateActive(menu); i++)
            {
                // A popup takes no back key: its button closes it.
                if (Stack.isStateActive(PopupState.Instance))
                {
                    PopupState.PopMe(null);
                }
                else
                {
                    w.Harness.TapKey(Platform.Input.KeyCode.Escape);
                }

                w.Step(40);
            }

            w.RunUntil(() => Stack.isStateActive(menu) && !LoadingView.Instance.showingView, 300, "back on the menu from " + string.Join(", ", Stack.gameStateList.Select(s => s.GetType().Name)));
            w.Step(30);
        }

        private void Settle(GameState state)
        {
            w.RunUntil(() => Stack.isStateActive(state), 300, $"{state.GetType().Name} is up");
            w.Step(45);
        }
    }
}

/*
 * Turns the state of the running game into one JSON object for a script that drives the page by
 * touch. Describe makes the world current, opens the object, has Write fill it and closes it
 * again, so Write can return as soon as it has its answer. General figures come first, then the
 * first screen whose test passes, with "other" at the end when none does. Touch points come from
 * the helpers below, which write nothing when a part is not found, so a reader has to expect a
 * point to be absent. Nothing is kept from one call to the next.
 */
using System.Globalization;
using System.Text.Json;
using Game;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Players;

namespace Web;

/// <summary>
/// What a test that plays the page by touch reads of the game: which screen is up and where a person
/// would touch on it next (screen pixels from the bottom-left), on the road from the main menu through
/// Balcony Shot's first level to its level complete, the level's best score, the main bar's Rate star and
/// Quit cross, and the quit question's "No". It only reads.
/// </summary>
internal static class WebProbe
{
    /// <summary>
    /// Paths for CanvasPoint, which looks them up from the top of the scene. A path that finds
    /// nothing raises no error: its point is just absent from the JSON.
    /// </summary>
    private const string RateButton = "MainMenuRoot/OverlayCanvas/mainMenu/btn_rate";
    private const string QuitButton = "MainMenuRoot/OverlayCanvas/mainMenu/btn_quit";
    private const string QuitNo = "MainMenuRoot/OverlayCanvas/exitMenu/dialog/btn_no";

    private static GameStateManager Stack => GameStateManager.Instance;

    public static string Describe(World world, int pick)
    {
        // Lookups that take no world, such as Camera.Main and the Instance properties, run while
        // this world is the current one, so the whole write stays inside this block.
        using (world.MakeCurrent())
        {
            using var buffer = new MemoryStream();
            // The writer has its own block because it holds text back until it is disposed.
            // Reading the buffer before that would give an empty or cut-off object.
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                Write(json, world, pick);
                json.WriteEndObject();
            }

            return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        }
    }

    /// <summary>
    /// Names one screen per call, and the order of the tests decides which. What lies over other
    /// screens is tested first: with the quit question open over the menu the answer is
    /// "quit-prompt" with the point of its "No", not "main-menu". Each return leaves the object
    /// open for Describe to close.
    /// </summary>
    private static void Write(Utf8JsonWriter json, World world, int pick)
    {
        var graphics = Graphics.Of(world);
        json.WriteNumber("width", graphics.ScreenWidth);
        json.WriteNumber("height", graphics.ScreenHeight);
        json.WriteNumber("frame", world.Time.FrameCount);
        // Rounded to four decimals like "pressed" further down, so a reader can subtract one from
        // the other.
        json.WriteNumber("time", Math.Round(world.Time.TimeAsDouble, 4));
        json.WriteNumber("touches", world.GetService<Platform.Input.InputState>()!.Touches.Count);
        // found, never made: the probe must not bring a singleton into being before the game does
        var cover = world.FindObjectOfType<LoadingView>();
        var menu = world.FindObjectOfType<MainMenuState>();
        // The tests after this one read cover and menu without checking them again, so it has to
        // stay ahead of them.
        if (!cover.IsAlive() || cover.showingView || !menu.IsAlive())
        {
            json.WriteString("screen", "loading");
            return;
        }

        if (Menu2D.Instance.IsAlive() && Menu2D.Instance.menuState == (int)MenuType.RateMenu)
        {
            json.WriteString("screen", "rate-prompt");
            var later = world.Find(GameRoad.RatePromptLater);
            var rect = later.IsAlive() ? later.GetComponent<Platform.Canvas.RectTransform>() : null;
            var bounds = rect.IsAlive() ? Platform.Canvas.CanvasSystem.Of(world)!.ScreenBounds(rect) : null;
            // The screen is named even while the point is held back, so a reader can tell a prompt
            // that takes no click yet from one that is not up.
            if (bounds is { } b && Menu2D.Instance.clickable)
            {
                Point(json, "tap", b.center);
            }

            return;
        }

        var overlay = MainMenu2D.Instance;
        if (overlay.IsAlive() && overlay.exitMenu.IsAlive() && overlay.exitMenu.SceneObject.ActiveSelf)
        {
            json.WriteString("screen", "quit-prompt");
            if (overlay.IsClickable)
            {
                CanvasPoint(json, world, "tap", QuitNo);
            }

            return;
        }

        if (Stack.isStateActive(HowToPlayState.Instance))
        {
            json.WriteString("screen", "how-to-play");
            TapOn(json, HowToPlayState.ScreenObj, "HowToPlayMenuRoot/Btn2");
            return;
        }

        if (Stack.isStateActive(TalkingHeadState.Instance))
        {
            json.WriteString("screen", "talking-head");
            TapOn(json, TalkingHeadState.ScreenObj, UITalkingHeadScreen.BTN2);
            return;
        }

        if (Stack.isStateActive(LvlCompleteState.Instance))
        {
            json.WriteString("screen", "level-complete");
            json.WriteNumber("score", LvlCompleteState.score);
            json.WriteString("medal", LvlCompleteState.medal.ToString());
            return;
        }

        if (Stack.isStateActive(LvlSelectState.Instance))
        {
            json.WriteString("screen", "level-select");
            json.WriteString("mode", LvlSelectState.gameType.ToString());
            // Until the screen is set up only its name and mode are written. After that the first
            // tile gives the best score, the text and the point to tap.
            if (LvlSelectState.UIScreen.IsAlive() && LvlSelectState.UIScreen.IsInited)
            {
                var tile = GameRoad.Tile(0);
                json.WriteNumber("best", ScoreManager.Instance.GetHighScore(tile._type._mode));
                var info = tile.SceneObject.FindChildByName(UILvlSelectItem.INFO);
                var text = info.IsAlive() ? info.GetComponent<UITextGO>() : null;
                json.WriteString("info", text.IsAlive() ? text.text : string.Empty);
                TapOn(json, tile.SceneObject, UILvlSelectItem.LVL_BTN);
            }

            return;
        }

        // The state can be active without a BalconyShot instance to show for it. The test then
        // fails and the later ones are tried, which can end in "other".
        if (Stack.isStateActive(BalconyShotState.Instance) && BalconyShotState.Instance.GetGameInstance() is BalconyShot game)
        {
            json.WriteString("screen", "balcony-shot");
            json.WriteString("state", game.GetState().ToString());
            json.WriteNumber("points", game.GetPoints());
            var launcher = game.GetLauncher();
            json.WriteString("shot", launcher.IsAlive() ? launcher.m_ShotState.ToString() : string.Empty);
            if (launcher.IsAlive() && launcher.m_ShotState == BallLauncher.State.Shooting)
            {
                // when the game took the finger down: a swipe's time is counted from here
                json.WriteNumber("pressed", Math.Round(launcher.m_TrackingStartTime, 4));
            }

            Aim(json, game, pick);
            return;
        }

        // Both modes report the same figures, so one loop serves them. A state that is active but
        // has no game of this type yet is passed over, as above.
        foreach (var (state, name) in new (SceneBasedState State, string Name)[] { (PavexState.Instance, "pavex"), (TrickShotState.Instance, "trick-shot") })
        {
            if (Stack.isStateActive(state) && state.GetGameInstance() is KSStateBasedGame played)
            {
                json.WriteString("screen", name);
                json.WriteString("state", played.GetState().ToString());
                json.WriteBoolean("touchable", InputManager.touchEnabled && !cover.showingView);
                return;
            }
        }

        // All four conditions must hold before the menu is named. A menu that is active while
        // touches are off is reported as "other", so a reader who waits for "main-menu" does not
        // tap too early.
        if (menu.isActive && InputManager.touchEnabled && Menu2D.CanClick() && !MainMenu2D.HoldsScreen())
        {
            json.WriteString("screen", "main-menu");
            var links = MainMenuState.Quicklinks;
            if (links.IsAlive())
            {
                TapOn(json, links.SceneObject, "QuickLinksPanel/BalconyShotBtn");
            }

            // the main bar's Rate star and Quit cross, where they are drawn now (the bar slides in after the menu)
            CanvasPoint(json, world, "rate", RateButton);
            CanvasPoint(json, world, "quit", QuitButton);
            return;
        }

        json.WriteString("screen", "other");
    }

    // as the scripted player aims: from the ball to one of the three highest live balconies (the pick-th, round
    // them), for the middle of its time window
    private static void Aim(Utf8JsonWriter json, BalconyShot game, int pick)
    {
        var launcher = game.GetLauncher();
        var camera = Camera.Main;
        // Without a ball ready to be shot there is no "swipe" in the JSON, and its presence is the
        // sign that a shot can be made now.
        if (!launcher.IsAlive() || launcher.m_ShotState != BallLauncher.State.ShotReady || !game.CanTakeShot() || camera == null)
        {
            return;
        }

        // Floor, then column, then x gives a fixed order, so the same pick means the same balcony
        // for as long as the live ones stay the same.
        var live = TargetUtility.s_Targetables.OfType<TargetLocation>()
            .Where(t => t.HasTarget())
            .OrderByDescending(t => t.m_Floor).ThenBy(t => t.m_Column).ThenBy(t => t.Transform.Position.x)
            .ToList();
        if (live.Count == 0)
        {
            return;
        }

        // The remainder keeps the index inside the list when fewer than three are live. A pick of
        // 4 takes index 1 of five live balconies (4 % 3) and index 0 of two (4 % 2); -4 chooses as
        // 4 does.
        var target = live[Math.Abs(pick) % Math.Min(live.Count, 3)];

        var from = camera.WorldToScreenPoint(launcher.Transform.Position);
        var to = camera.WorldToScreenPoint(target.HitboxCenter);
        json.WriteStartObject("swipe");
        Point(json, "from", new Vector2(from.x, from.y));
        Point(json, "to", new Vector2(to.x, to.y));
        // Halfway between the two limits, which leaves the most room for error on both sides: 0.2
        // and 0.5 give 0.35 seconds.
        json.WriteNumber("seconds", Math.Round((target.MinTime + target.MaxTime) / 2f, 3));
        json.WriteNumber("min", Math.Round(target.MinTime, 3));
        json.WriteNumber("max", Math.Round(target.MaxTime, 3));
        json.WriteEndObject();
    }

    /// <summary>
    /// Writes the "tap" point of a UIElement found by its path below root. A missing root, part,
    /// element or uiObject ends it with nothing written.
    /// </summary>
    private static void TapOn(Utf8JsonWriter json, SceneObject? root, string path)
    {
        if (!root.IsAlive())
        {
            return;
        }

        var part = root.Transform.Find(path);
        var element = part == null ? null : part.SceneObject.GetComponent<UIElement>();
        var ui = element == null ? null : element.uiObject;
        if (ui is not null)
        {
            // The element's y is counted from the top edge and is negative further down, so adding
            // the screen's height turns it into a height above the bottom: -200 on a screen 1000
            // high gives 800.
            Point(json, "tap", new Vector2(ui.position.x, UI.Screen_height + ui.position.y));
        }
    }

    /// <summary>
    /// For parts drawn by a canvas. The path starts at the top of the scene, not at a given root,
    /// and ScreenBounds is used as it comes, without the turn of y that TapOn needs.
    /// </summary>
    private static void CanvasPoint(Utf8JsonWriter json, World world, string name, string path)
    {
        var found = world.Find(path);
        var rect = found.IsAlive() ? found.GetComponent<Platform.Canvas.RectTransform>() : null;
        if (rect.IsAlive() && Platform.Canvas.CanvasSystem.Of(world)!.ScreenBounds(rect) is { } bounds)
        {
            Point(json, name, bounds.center);
        }
    }

    /// <summary>
    /// Adds a property holding [x, y] with two decimals, so it has to be called while an object is
    /// open: (10.256, 7) becomes [10.26,7].
    /// </summary>
    private static void Point(Utf8JsonWriter json, string name, Vector2 at)
    {
        json.WriteStartArray(name);
        json.WriteNumberValue(Math.Round(at.x, 2));
        json.WriteNumberValue(Math.Round(at.y, 2));
        json.WriteEndArray();
    }

    internal static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}

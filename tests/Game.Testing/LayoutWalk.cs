using Platform.Scene;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests;

/// <summary>
/// A walk through the screens at one screen size: each is looked at once it has settled, its layout
/// faults collected (see <see cref="ScreenLayout"/>) and its shot written to "shots/layout-WxH".
/// </summary>
/// <param name="suffix">Added to the shots' folder name, for a walk in another language.</param>
public sealed class LayoutWalk(GameWorld w, int width, int height, string suffix = "")
{
    // Texts below seven pixels are not legible; the smallest screen draws the smallest texts.
    private readonly int _minText = width <= 480 ? 7 : 0;

    private static GameStateManager Stack => GameStateManager.Instance;

    private readonly List<Task> _writes = [];

    public List<string> Faults { get; } = [];

    /// <summary>Waits until every shot of the walk is written; then the faults, one a line.</summary>
    public string Finish()
    {
        Task.WaitAll([.. _writes]);
        return $"{Faults.Count} layout faults:\n" + string.Join("\n", Faults);
    }

    // The news bar slides out to its tab, and its title scrolls through it from edge to edge.
    private static bool Parked(ScreenPart part)
    {
        for (var t = part.Client?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.Name is RSSNewsFeed.BAR_OBJECT or RSSNewsFeed.SCROLLING_TEXT)
            {
                return true;
            }
        }

        return false;
    }

    /// <param name="root">The screen's own root, when it is a state's screen: something of it must be drawn.</param>
    public void Look(string screen, SceneObject? root = null)
    {
        foreach (var fault in ScreenLayout.Faults(w.World, _minText, Parked))
        {
            Faults.Add($"{screen}: {fault}");
        }

        // Drawn now, written beside the walk: encoding a large screen's picture takes longer than drawing it.
        var frame = new Platform.Rendering.SoftwareRenderer().Render(w.World);
        var glyphs = new List<string>();
        var drawing = ScreenLayout.Drawing(w.World, frame, glyphs);
        foreach (var part in drawing.Where(p => !p.Drawn))
        {
            Faults.Add($"{screen}: {part.What} is not drawn: the shot there is what lies behind it");
        }

        Faults.AddRange(glyphs.Select(fault => $"{screen}: {fault}"));
        Faults.AddRange(ScreenLayout.CaptionsTouchingTheirButtons(w.World, drawing).Select(fault => $"{screen}: {fault}"));
        Faults.AddRange(ScreenLayout.LineBreaks(w.World).Select(fault => $"{screen}: {fault}"));
        Faults.AddRange(ScreenLayout.TextsPastTheirBoxes(w.World, Parked).Select(fault => $"{screen}: {fault}"));

        if (root is not null && !drawing.Any(p => p.Drawn && p.Below(root)))
        {
            Faults.Add($"{screen}: nothing of '{root.Name}' is drawn");
        }

        var path = Path.Combine(AppContext.BaseDirectory, "shots", $"layout-{width}x{height}{suffix}", screen + ".png");
        _writes.Add(Task.Run(() =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, frame.EncodeToPng());
        }));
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
        Look(screen, root());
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
        Look(screen, ScreenOf(state));
    }

    // A menu state's screen root, found by the state's own lookup.
    private static SceneObject? ScreenOf(GameState state) =>
        state.GetType().GetProperty("ScreenObj", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.FlattenHierarchy)?.GetValue(null) as SceneObject;

    /// <summary>An overlay panel opened by its button on the overlay's canvas, looked at, and closed by another.</summary>
    public void Overlay(string screen, string button, string close) => Overlay(screen, () => TapCanvas(button), close);

    public void Overlay(string screen, Action open, string close)
    {
        // The overlay takes no tap for a moment after each panel it shows or hides.
        w.Harness.StepSeconds(0.4f);
        open();
        w.Harness.StepSeconds(0.6f);
        Look(screen);
        TapCanvas(close);
        w.Harness.StepSeconds(0.6f);
    }

    private void TapCanvas(string path)
    {
        var part = w.World.Find("MainMenuRoot/OverlayCanvas/" + path) ?? throw new InvalidOperationException($"The overlay has no '{path}'");
        var rect = part.GetComponent<Platform.Canvas.RectTransform>()!;
        var bounds = Platform.Canvas.CanvasSystem.Of(w.World)!.ScreenBounds(rect) ?? throw new InvalidOperationException(path + " is not on the screen");
        w.Harness.Tap(bounds.center);
        w.Step(2);
    }

    /// <summary>"Next" on the open how-to-play up to the page, then a look at it ("howtoplay-" and the page's name).</summary>
    public void TutorialPage(HowToPlayState.eTUTS page)
    {
        while (HowToPlayState.Instance.m_ParIndex < (int)page)
        {
            TapOn(w, Part(HowToPlayState.ScreenObj!, "HowToPlayMenuRoot/Btn2"));
            w.Step(20);
        }

        Look("howtoplay-" + page.ToString().ToLowerInvariant());
    }

    /// <summary>The back key, until the menu is on top again.</summary>
    public void Back(GameState menu)
    {
        for (var i = 0; i < 6 && !Stack.isStateActive(menu); i++)
        {
            // A popup and the registration form take no back key: their buttons close them.
            if (Stack.isStateActive(PopupState.Instance))
            {
                PopupState.PopMe(null);
            }
            else if (Stack.isStateActive(SpecialEventRegisterState.Instance))
            {
                SpecialEventRegisterState.PopMe(null);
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

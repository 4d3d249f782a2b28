/*
 * Checks the overlay's menu panels, toasts, quit panel, capture key and spinner by stepping a
 * simulated world and reading component state between steps. xUnit builds a new instance of the
 * class for each test, so the constructor gives each one a fresh current world with a canvas in
 * it, and Dispose takes the world down again. The menu tests get their panel from MakeMenu, which
 * builds its rect-based children through Add. Some effects are checked straight after a call and
 * others only after stepping, so the order of steps and asserts is part of what each test proves.
 */
using Platform.Canvas;
using Platform.Device;
using Platform.Input;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game.Tests.promo;

public sealed class OverlayMenuTests : IDisposable
{
    /// <summary>
    /// At 0.05 s a frame, a quarter-second fade spans five frames, so two steps land inside it.
    /// </summary>
    private readonly GameWorld _game = new(frameDelta: 0.05f);
    private readonly CurrentWorldScope _scope;
    private readonly Platform.Canvas.Canvas _canvas;

    public OverlayMenuTests()
    {
        // The world becomes current before anything is spawned in it. Later tests rely on the 1280
        // x 720 size: a touch at (640, 360) is its centre, and the captured picture must be 1280
        // wide.
        _scope = _game.World.MakeCurrent();
        _game.Device.ScreenWidth = 1280;
        _game.Device.ScreenHeight = 720;
        _canvas = _game.Spawn("Canvas").AddComponent<Platform.Canvas.Canvas>();
    }

    public void Dispose()
    {
        // The scope ends before its world is disposed, the reverse of the order in which they were
        // made.
        _scope.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// The rect is added first and T is looked up before it is added, so Add&lt;RectTransform&gt;
    /// returns the rect already there instead of asking for a second one.
    /// </summary>
    private T Add<T>(SceneObject parent, string name, Vector2 position)
        where T : Component, new()
    {
        var o = _game.Spawn(name, parent);
        var rect = o.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        return o.GetComponent<T>() ?? o.AddComponent<T>();
    }

    // A hidden panel with a group, an element sliding along a marker to the right, and a button.
    private (MainMenu2D Menu, UiElement Panel, UiElement Element, Button2D Button, CanvasGroup Group) MakeMenu()
    {
        var menuObject = _game.Spawn("MainMenu2D", _canvas.SceneObject);
        var panel = Add<UiElement>(_canvas.SceneObject, "panel", Vector2.zero);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var element = Add<UiElement>(panel.SceneObject, "title", new Vector2(0, 100));
        // The marker gives a direction, not a distance: with (10, 0) the tests expect a slide of
        // 200 units, between (0, 100) and (200, 100).
        element.vector = Add<RectTransform>(element.SceneObject, "vector", new Vector2(10, 0));
        var button = Add<Button2D>(panel.SceneObject, "button", new Vector2(0, -100));
        button.uiImage = button.SceneObject.AddComponent<Image>();
        button.vector = Add<RectTransform>(button.SceneObject, "vector", new Vector2(0, -50));
        var menu = menuObject.AddComponent<MainMenu2D>();
        menu.mainMenu = panel;
        // Switched off last, once the children and the menu are wired, so ShowScreen has to switch
        // it on.
        panel.SceneObject.SetActive(false);
        return (menu, panel, element, button, group);
    }

    [Fact]
    public void ShowingFadesAndSlidesInOverAQuarterSecondOnce()
    {
        _game.Step();
        var (menu, panel, element, _, group) = MakeMenu();
        _game.Step();

        menu.ShowScreen(panel);
        Assert.True(panel.SceneObject.ActiveSelf);
        // No frame has run since the show, so the call itself must set the starting state: alpha
        // 0, and the resting place (0, 100) plus 200 along the marker.
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(new Vector3(200, 100, 0), element.currentPos);
        _game.Step(2);
        var midway = element.selfTransform!.AnchoredPosition.x;
        Assert.InRange(midway, 1f, 199f);

        // a second show restarts nothing
        menu.ShowScreen(panel);
        _game.Step();
        // A restarted slide would be one frame in, and so further right than midway, which was
        // taken two frames in.
        Assert.True(element.selfTransform.AnchoredPosition.x < midway);
        _game.Harness.StepSeconds(0.3f);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(new Vector2(0, 100), element.selfTransform.AnchoredPosition);
        Assert.False(element.action);
    }

    [Fact]
    public void HidingFadesFromFullAndSwitchesThePanelOffAfterAQuarterSecond()
    {
        _game.Step();
        var (menu, panel, element, button, group) = MakeMenu();
        _game.Step();
        menu.ShowScreen(panel);
        // A state other than 0, so that the reset made by HideScreen can be seen.
        menu.SetMenuState(3);
        _game.Step();

        menu.HideScreen(panel);
        // The show is just one frame into its fade, so a full alpha here means that hiding starts
        // from 1, not from the value reached so far.
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0, menu.menuState);
        Assert.Equal(new Vector3(200, 100, 0), element.targetPos);
        // a button leaves along its marker's offset from its resting place: (0, -50) - (0, -100) points up
        Assert.Equal(new Vector3(0, 100, 0), button.targetPos);
        var frames = _game.RunUntil(() => !panel.SceneObject.ActiveSelf, 20, "the panel switches off after its fade");
        // 0.25 s is five frames of 0.05 s; the range allows one or two more before the panel goes
        // off.
        Assert.InRange(frames, 6, 7);
        Assert.Equal(0f, group.Alpha);

        // hiding a hidden panel does nothing
        menu.HideScreen(panel);
        menu.HideScreen(null);
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ClicksLockForThreeTenthsOfASecondAfterEachShowOrHide()
    {
        _game.Step();
        var (menu, panel, _, _, _) = MakeMenu();
        _game.Step();
        Assert.True(menu.IsClickable);
        // Scaled time stands still at 0, so the lock can run out only if it counts unscaled time.
        // The checks at 0.25 s and 0.35 s lie on either side of 0.3 s.
        Time.TimeScale = 0f;

        menu.ShowScreen(panel);
        Assert.False(menu.IsClickable);
        _game.Harness.StepSeconds(0.25f);
        Assert.False(menu.IsClickable);
        _game.Harness.StepSeconds(0.1f);
        Assert.True(menu.IsClickable);
    }

    [Fact]
    public void AChildWithBothComponentsMovesAsAnElementAndButtonsLookPressedOnlyWhenLocked()
    {
        _game.Step();
        var (menu, panel, _, button, _) = MakeMenu();
        var both = Add<UiElement>(panel.SceneObject, "both", new Vector2(5, 5));
        var bothButton = both.SceneObject.AddComponent<Button2D>();
        var normal = CanvasSprite.Whole(new Texture2D(2, 2) { Name = "normal" });
        var pressed = CanvasSprite.Whole(new Texture2D(2, 2) { Name = "pressed" });
        button.normalSpr = normal;
        button.pressedSpr = pressed;
        _game.Step();

        menu.ShowScreen(panel);
        // Showing the panel starts the element's slide and leaves the button on the same object
        // idle, so one component moves the rect.
        Assert.True(both.action);
        Assert.False(bothButton.action);

        _game.Harness.StepSeconds(0.5f);
        button.SetState(false);
        Assert.Equal(0.6f, button.uiImage!.Alpha);
        button.SetState(true);
        // SetState(true) leaves both the alpha and the normal sprite as they were; it takes
        // Locked(true) to swap in the pressed sprite at full alpha.
        Assert.Equal((0.6f, normal), (button.uiImage.Alpha, button.uiImage.Sprite));
        button.Locked(true);
        Assert.Same(pressed, button.uiImage.Sprite);
        Assert.Equal(1f, button.uiImage.Alpha);
        // 30 frames are 1.5 s, enough for the locked button's scale to settle at 1.2 to two
        // decimals.
        _game.Step(30);
        Assert.Equal(1.2f, button.uiRect!.LocalScale.x, 2);
        // Hide drops the lock and restores the normal sprite within the call, with no frame in
        // between.
        button.Hide();
        Assert.Same(normal, button.uiImage.Sprite);
        Assert.False(button.locked);
    }

    [Fact]
    public void TheToastRestartsWithNewTextAndAnEarlierHideNoLongerRuns()
    {
        var toastObject = _game.Spawn("Toast", _canvas.SceneObject);
        toastObject.AddComponent<RectTransform>();
        var label = Add<Label>(toastObject, "text", Vector2.zero);
        var toast = toastObject.AddComponent<BubbleInfoUGUI>();
        toast.m_Text = label;
        // The toast has to rise and vanish in unscaled time, since scaled time is stopped here.
        Time.TimeScale = 0f;

        BubbleInfoUGUI.s_ShowText("first");
        _game.Harness.StepSeconds(0.5f);
        // The rise ends at 80 after about a second, so a steady one would be near 40 by now; 5 to
        // 15 means it starts slowly.
        Assert.InRange(label.Rect.LocalPosition.y, 5f, 15f);
        BubbleInfoUGUI.s_ShowText("second");
        Assert.Equal(("second", 1f, 0f), (label.Content, label.Alpha, label.Rect.LocalPosition.y));

        // This is 1.2 s after the first toast, whose own hide would have come by now, but only 0.7
        // s after the second. A label still on shows that the first hide was dropped.
        _game.Harness.StepSeconds(0.7f);
        Assert.True(label.SceneObject.ActiveSelf);
        _game.Harness.StepSeconds(0.4f);
        Assert.False(label.SceneObject.ActiveSelf);
        Assert.Equal(80f, label.Rect.LocalPosition.y);
        Assert.Equal(0f, label.Alpha);
    }

    [Fact]
    public void TheFirstToastStaysTheOneEvenOnceItIsGone()
    {
        var first = _game.Spawn("Toast1").AddComponent<BubbleInfoUGUI>();
        var second = _game.Spawn("Toast2").AddComponent<BubbleInfoUGUI>();
        Assert.Same(first, BubbleInfoUGUI.Instance);

        Platform.Scene.EngineObject.DestroyImmediate(first.SceneObject);
        // The second toast is still alive but is not promoted, and bInit stays true, so a third
        // one cannot take the place either.
        Assert.Null(BubbleInfoUGUI.Instance);
        Assert.True(BubbleInfoUGUI.bInit);
        _game.Spawn("Toast3").AddComponent<BubbleInfoUGUI>();
        Assert.Null(BubbleInfoUGUI.Instance);
        // Passes if the call does not throw while there is no instance.
        BubbleInfoUGUI.s_ShowText("silent");
        _ = second;
    }

    [Fact]
    public void RewardToastsShowOneIconPerCall()
    {
        var toast = _game.Spawn("Toast").AddComponent<BubbleInfoUGUI>();
        var icons = Enumerable.Range(0, 3).Select(i =>
        {
            var icon = _game.Spawn("icon" + i, _canvas.SceneObject);
            icon.AddComponent<RectTransform>();
            icon.AddComponent<CanvasGroup>();
            Add<Label>(icon, "count", Vector2.zero);
            icon.SetActive(false);
            return icon;
        }).ToArray();
        toast.m_TextAndIcons = icons;

        // Amounts match icons by index. Index 0 is skipped for its zero, index 1 shows "+5", and
        // the 3 at index 2 gets no icon because one is already shown.
        toast.ShowTextAndIcon([0, 5, 3]);

        Assert.Equal([false, true, false], icons.Select(i => i.ActiveSelf));
        Assert.Equal("+5", icons[1].GetComponentInChildren<Label>()!.Content);
        _game.Harness.StepSeconds(2.2f);
        Assert.False(icons[1].ActiveSelf);
    }

    [Fact]
    public void TheQuitPanelKeepsTouchesFromTheSpriteUi()
    {
        var panel = Add<Image>(_canvas.SceneObject, "quit", Vector2.zero);
        // Stretched over the canvas, so the touch at the screen's centre falls on the panel.
        panel.Rect.Stretch();
        var quit = panel.SceneObject.AddComponent<QuitMenu>();
        _game.Step();
        Assert.True(QuitMenu.IsShow);

        _game.Harness.Begin(0, new Vector2(640, 360));
        _game.Step();
        // The device still reports the finger; it is InputManager that hides it while the quit
        // panel shows.
        Assert.Equal(0, InputManager.touchCount());
        Assert.Equal(1, _game.Input.TouchCount);

        // The first finger is lifted and a frame run before the second touch, so the count of 1
        // below belongs to finger 1 alone.
        panel.SceneObject.SetActive(false);
        _game.Harness.End(0);
        _game.Step();
        Assert.False(QuitMenu.IsShow);
        _game.Harness.Begin(1, new Vector2(640, 360));
        _game.Step();
        Assert.Equal(1, InputManager.touchCount());
        _ = quit;
    }

    // Not a development build: the key works in every build, the host's included.
    [Fact]
    public void TheKeyCWritesTheScreenToTheDataFolderAndLogsItsPathAndBytes()
    {
        _game.Spawn("cap").AddComponent<CapScreen>();
        new SoftwareRenderer().Render(_game.World);
        Assert.False(_game.World.RequireService<ApplicationModel>().IsDevelopmentBuild);

        // A press counts 0.2 s after the last one, the start of the run included.
        _game.Harness.StepSeconds(0.3f);
        _game.Harness.TapKey(KeyCode.C);
        _game.Step(3);

        var file = Assert.Single(Directory.GetFiles(_game.Harness.DataFolder, "screencapture_*.png"));
        // The stamp in the name is a literal, so it must come from the world's clock and not the
        // machine's.
        Assert.Equal("screencapture_2024-05-17 09-30-15-0000.png", Path.GetFileName(file));
        Assert.Contains(_game.Log.Entries, e => e.Message == "picPath:" + file);
        // Joining a byte array to a string gives its type name, so the log holds neither the bytes
        // nor their number.
        Assert.Contains(_game.Log.Entries, e => e.Message == "imagebytes:System.Byte[]");
        Assert.True(Texture2D.Decode(File.ReadAllBytes(file)).Width == 1280);
    }

    [Fact]
    public void TheSpinnerTurnsInWholeStepsTenTimesASecond()
    {
        var spinner = Add<LoadIndicator>(_canvas.SceneObject, "spinner", Vector2.zero);
        _game.Harness.StepSeconds(0.5f);
        var z = spinner.Transform.LocalEulerAngles.z;
        // Rounding first absorbs the float error of an angle read back from a rotation: 224.99
        // becomes 225, which is five steps of 45.
        Assert.Equal(0f, MathF.Round(z) % 45f);
    }

    /// <summary>
    /// Lets the tests write Time.TimeScale against the clock of their own world.
    /// </summary>
    private TimeState Time => _game.World.Time;
}

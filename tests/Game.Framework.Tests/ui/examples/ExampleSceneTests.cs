/*
 * Loads the kit's example scenes into a freshly built 1024 by 768 world, drives them with scripted
 * touches and checks what comes out: log entries, played sounds, rendered pixels or the sprites in
 * the atlas. A test loads its scene first and then steps the world before it looks anything up, so
 * the example has had frames in which to build its UI. Touches go through the world's harness,
 * mostly by way of Tap and Drag, which also step the world so that the UI can react. Touch y
 * counts up from the bottom edge while the layouts count down from the top, hence the "768 - y" in
 * the tests.
 */
using Content;
using Platform.Device;
using Platform.Maths;
using Platform.Scene;

namespace Game.Tests.ui.examples;

public sealed class ExampleSceneTests
{
    /// <summary>
    /// Built from the dictionary's keys, so an example added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Examples => new(KitExampleScenes.Examples.Keys);

    [Theory]
    [MemberData(nameof(Examples))]
    public void Every_example_scene_loads_and_runs_with_scripted_touches_without_an_error(string example)
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768 });
        Assert.NotNull(Platform.Content.Scenes.LoadScene(KitExampleScenes.SceneName(example)));
        w.Step(5);

        // Taps and drags over the places the examples put things, then long enough for their routines.
        var h = w.Harness;
        Tap(w, new Vector2(512, 384));
        Drag(w, new Vector2(40, 500), new Vector2(40, 100));
        Drag(w, new Vector2(256, 100), new Vector2(300, 60));
        Drag(w, new Vector2(800, 400), new Vector2(500, 400));
        Tap(w, new Vector2(960, 740));
        Tap(w, new Vector2(960, 384));
        w.Step(300);

        // Anything above or beside Info counts as a problem, so a warning fails the example too,
        // and Assert.Empty prints the messages.
        var problems = h.Log.Entries.Where(e => e.Level != Platform.Scene.LogLevel.Info).Select(e => e.Message).ToList();
        Assert.Empty(problems);
    }

    [Fact]
    public void The_swipe_example_logs_the_direction()
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768 });
        Platform.Content.Scenes.LoadScene(KitExampleScenes.SceneName("Swipe"));
        w.Step(5);

        // Goes 200 pixels left at a constant height, 25 pixels a step, so the direction has no
        // vertical part.
        Drag(w, new Vector2(600, 400), new Vector2(400, 400));

        Assert.True(w.Harness.Log.Contains("swipe direction: Left"));
    }

    [Fact]
    public void The_colour_picker_example_shows_the_picked_colour_and_keeps_the_old_one_first_among_the_recent()
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768 });
        Platform.Content.Scenes.LoadScene(KitExampleScenes.SceneName("ColorPicker"));
        w.Step(5);
        var example = Platform.Scene.SceneObject.Find("ColorPicker")!.GetComponent<ColorPickerManager>()!;

        Tap(w, new Vector2(210, 768 - 235));

        var picked = example.chosenColor;
        // Bounds instead of an exact colour leave room for the precise spot the touch hits; the
        // message shows the colour if they fail.
        Assert.True(picked.r > 0.9f && picked.b < 0.2f, $"picked {picked}");
        Assert.Equal(Color.white, example.recentColors[0]);
    }

    // The right stick is made before its track on the same atlas and sits nearer: it must show
    // over the track just as the left stick, which has no track, shows.
    [Fact]
    public void TheJoystickExampleDrawsTheRightStickOverItsTrack()
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768 });
        Platform.Content.Scenes.LoadScene(KitExampleScenes.SceneName("Joystick"));
        w.Step(3);
        var example = Platform.Scene.SceneObject.Find("Joystick")!.GetComponent<JoystickManager>()!;

        var frame = new Platform.Rendering.SoftwareRenderer().Render(w.World);

        // UI positions have y at zero or below going down the screen, while pixel rows count from
        // the bottom: y = -700 is 700 rows down and reads row 67.
        Color32 At(Vector3 p, float dx = 0f) => frame.GetPixel((int)(p.x + dx), 768 - 1 - (int)-p.y);
        var left = example.leftJoystick!.joystickSprite.position;
        var right = example.rightJoystick!.joystickSprite.position;
        Assert.Equal(At(left), At(right));
        Assert.Equal(At(left, 8f), At(right, 8f));
        // The track 40 pixels out must look different from the stick, otherwise the two equalities
        // could hold on a flat area.
        Assert.NotEqual(At(right), At(right, 40f));
    }

    [Fact]
    public void TheLayoutExamplePlaysItsSoundStraightOnTouchDown()
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768 });
        Platform.Content.Scenes.LoadScene(KitExampleScenes.SceneName("LayoutContainer"));
        w.Step(5);

        // The row starts at the top-left: play, then scores 20 pixels on.
        w.Harness.Begin(0, new Vector2(164, 768 - 20));
        // The finger is still down during this step, so a sound played only on release would not
        // be counted yet.
        w.Step();
        var log = w.World.RequireService<Platform.Audio.AudioLog>();

        Assert.Equal(1, log.CountOf("scoresClick"));
        Assert.Equal(0, log.CountOf("optionsClick"));
        w.Harness.End(0);
        w.Step();
    }

    [Theory]
    [InlineData("ScrollableContainer")]
    [InlineData("ScrollableHorizontalContainer")]
    public void TheScrollingExamplesNestAToggleAndATextInTheirItems(string example)
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768 });
        Platform.Content.Scenes.LoadScene(KitExampleScenes.SceneName(example));
        w.Step(2);

        var atlas = UI.instance!.firstMosaic!;
        // Single throws unless exactly one sprite has the name; the null checks pass over empty
        // slots.
        UIObject Named(string name) => atlas._sprites.Single(s => s?.client?.Name == name)!;
        var thingy = Named("TEST THINGY");
        var subsub = Named("subsub");
        Assert.IsType<UIToggleButton>(thingy);
        Assert.Equal(0.5f, thingy.localScale.x);
        Assert.IsType<UIButton>(thingy.parentUIObject);
        Assert.IsType<UIButton>(subsub.parentUIObject);
        Assert.NotSame(thingy.parentUIObject, subsub.parentUIObject);
        // Looks for a visible text whose parent is the very button that holds "subsub", which
        // shows that the text is nested in the item and not merely placed over it.
        Assert.Contains(atlas._multisprites, m => m is not null && !m.hidden && ReferenceEquals(((UITextInstance)m.parentUIObject!).parentUIObject, subsub.parentUIObject));
    }

    [Fact]
    public void TheKitchenSinkTurnsItsBallThroughTwelveFramesAndBack()
    {
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768 });
        Platform.Content.Scenes.LoadScene(KitExampleScenes.SceneName("KitchenSink"));
        w.Step();
        var example = Platform.Scene.SceneObject.Find("KitchenSink")!.GetComponent<KitchenSinkManager>()!;
        var atlas = UI.instance!.firstMosaic!;
        var frames = KitchenSinkManager.ANIMATION_FRAMES.Select(atlas.uvRectForFilename).ToList();

        var shown = new List<int>();
        for (var i = 0; i < 240; i++)
        {
            w.Step();
            // A frame outside the list gives -1, which is kept in the record so that the check
            // after the loop can report it.
            var k = frames.IndexOf(example.spinner!.uvFrame);
            // Repeats are dropped, so the list holds the order of the frames and does not depend
            // on how many steps each one stays.
            if (shown.Count == 0 || shown[^1] != k)
            {
                shown.Add(k);
            }
        }

        Assert.True(!shown.Contains(-1), string.Join(",", shown));
        // It starts on its second frame once it runs, goes up to the twelfth and turns back.
        Assert.Equal(Enumerable.Range(1, 11), shown.Take(11));
        // The record begins 1, 2, and so on to 11, then 10: the last frame is shown once at the
        // turn.
        Assert.Equal(10, shown[11]);
    }

    /// <summary>
    /// The 15 steps let the touch be handled and its effects start before the next gesture.
    /// </summary>
    private static void Tap(GameWorld w, Vector2 at)
    {
        w.Harness.Tap(at);
        w.Step(15);
    }

    /// <summary>
    /// Steps after each move so that the UI sees the finger travel and not jump. From x 600 to 400
    /// it passes 575, 550 and so on; the eighth move has factor 1 and lands exactly on the end
    /// point before the release.
    /// </summary>
    private static void Drag(GameWorld w, Vector2 from, Vector2 to)
    {
        w.Harness.Begin(0, from);
        w.Step();
        for (var i = 1; i <= 8; i++)
        {
            w.Harness.Move(0, Vector2.Lerp(from, to, i / 8f));
            w.Step();
        }

        w.Harness.End(0);
        w.Step(15);
    }
}

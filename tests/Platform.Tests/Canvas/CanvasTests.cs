/*
 * Checks the canvas system from outside: layout and drawing, touches, tweens, scrolling, text
 * measuring and input fields. NewCanvas sets the screen size and makes a canvas of matching units,
 * and Element hangs a placed component below it. Drawing tests render the world in software and
 * compare rows of letters; the others queue touches or start tweens and then call Step, which
 * moves time on by 0.1 s a frame. The world is made current for the length of a test, and that
 * scope is released before the world itself.
 */
using Platform.Canvas;
using Platform.Hosting;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Platform.Tests.Canvas;

public sealed class CanvasTests : IDisposable
{
    private static readonly Color32 Black = new(0, 0, 0, 255);
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    private readonly WorldHarness _harness = new(frameDelta: 0.1f);
    private readonly CurrentWorldScope _scope;

    public CanvasTests()
    {
        _scope = _harness.World.MakeCurrent();
    }

    private World World => _harness.World;

    public void Dispose()
    {
        // The scope goes first, so that a disposed world is never left as the current one.
        _scope.Dispose();
        _harness.Dispose();
    }

    /// <summary>
    /// Only exact colours get a letter. A blended or half-faded pixel becomes a question mark and
    /// fails the row comparison.
    /// </summary>
    private static char Legend(Color32 c) => c == Red ? 'r' : c == Blue ? 'b' : c == Black ? '.' : '?';

    // A canvas whose units are screen pixels on a width x height screen.
    private Platform.Canvas.Canvas NewCanvas(int width, int height, int sortOrder = 0)
    {
        _harness.Device.ScreenWidth = width;
        _harness.Device.ScreenHeight = height;
        // The full name is needed because inside this namespace a bare Canvas means the namespace
        // Platform.Tests.Canvas.
        var canvas = new SceneObject(World, "canvas").AddComponent<Platform.Canvas.Canvas>();
        canvas.ReferenceWidth = width;
        canvas.ReferenceHeight = height;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    private T Element<T>(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
        where T : Component, new()
    {
        var o = new SceneObject(World, name);
        o.Transform.SetParent(parent.Transform, false);
        var component = o.AddComponent<T>();
        // Placed last, once the component is there, because the RectTransform has to exist by
        // then; for an Image or a Label, adding the component brings it along. Without a pivot the
        // element is centred on its position.
        o.GetComponent<RectTransform>()!.Place(anchor, position, size, pivot);
        return component;
    }

    private string[] Draw() => Rows(new SoftwareRenderer().Render(World));

    private static string[] Rows(FrameBuffer frame)
    {
        var rows = new string[frame.Height];
        for (var y = 0; y < frame.Height; y++)
        {
            var chars = new char[frame.Width];
            for (var x = 0; x < frame.Width; x++)
            {
                // Pixel rows count from the bottom, and text reads from the top, so y is flipped
                // to make the expected strings look like the screen.
                chars[x] = Legend(frame.GetPixel(x, frame.Height - 1 - y));
            }

            rows[y] = new string(chars);
        }

        return rows;
    }

    [Fact]
    public void AnchorsPivotsScaleAndGroupsPlaceAndFadeWhatIsDrawn()
    {
        var canvas = NewCanvas(8, 4);
        var corner = Element<Image>(canvas.SceneObject, "corner", Vector2.zero, new Vector2(1, 1), new Vector2(2, 2), Vector2.zero);
        corner.Color = Color.red;

        // a right-anchored child stretched over the parent's height, under a panel scaled by 0.5
        var panel = Element<RectTransform>(canvas.SceneObject, "panel", new Vector2(1, 0.5f), new Vector2(-2, 0), new Vector2(4, 4));
        panel.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var fill = Element<Image>(panel.SceneObject, "fill", Vector2.zero, Vector2.zero, Vector2.zero);
        // Replaces the zero size given above, so the blue area is the panel's and follows its
        // scale.
        fill.Rect.Stretch();
        fill.Color = Color.blue;

        Assert.Equal(["........", ".rr..bb.", ".rr..bb.", "........"], Draw());

        // a group at alpha 0 hides its subtree; an inactive object draws nothing
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        corner.SceneObject.SetActive(false);
        Assert.Equal(["........", "........", "........", "........"], Draw());
    }

    [Fact]
    public void ReferenceResolutionScalesUnitsToTheScreen()
    {
        var canvas = NewCanvas(8, 4);
        // Half the screen in both directions, so one unit is two pixels and the one-unit dot fills
        // 2 x 2 pixels in the bottom left corner.
        canvas.ReferenceWidth = 4;
        canvas.ReferenceHeight = 2;
        Element<Image>(canvas.SceneObject, "dot", Vector2.zero, Vector2.zero, Vector2.one, Vector2.zero).Color = Color.red;

        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(["........", "........", "rr......", "rr......"], Draw());
    }

    [Fact]
    public void TouchesOnButtonsAreTakenAndClickedAndTheRestPassOn()
    {
        var canvas = NewCanvas(100, 100);
        var button = Element<Image>(canvas.SceneObject, "button", Vector2.zero, Vector2.zero, new Vector2(40, 40), Vector2.zero).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.AddListener(() => clicks++);
        var system = CanvasSystem.Of(World)!;

        // The button covers 0 to 40 both ways, so finger 0 lands on it and finger 1 misses. The
        // system claims the first and passes on only the second.
        _harness.Begin(0, new Vector2(10, 10));
        _harness.Begin(1, new Vector2(80, 80));
        _harness.Step();
        Assert.True(button.IsPressed);
        Assert.True(system.IsClaimed(0));
        var passed = Assert.Single(system.PassedTouches(World));
        Assert.Equal(1, passed.FingerId);

        // Still inside the button, a little away from where it went down, so the release counts as
        // a click.
        _harness.End(0, new Vector2(12, 12));
        _harness.End(1);
        _harness.Step();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);

        // lifting off the button cancels; a non-interactable group blocks without clicking
        _harness.Begin(0, new Vector2(10, 10));
        _harness.Step();
        _harness.End(0, new Vector2(90, 90));
        _harness.Step();
        button.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        _harness.Tap(new Vector2(5, 5));
        // Gives the tap frames enough to go down and up again; the count must still be 1 from the
        // first touch.
        _harness.Step(3);
        Assert.Equal(1, clicks);
        Assert.Empty(system.PassedTouches(World));
    }

    [Fact]
    public void TopCanvasTakesTheTouchAndGroupsCanLetItThrough()
    {
        var lower = NewCanvas(100, 100);
        var under = Element<Image>(lower.SceneObject, "under", Vector2.zero, Vector2.zero, new Vector2(100, 100), Vector2.zero).SceneObject.AddComponent<Button>();
        var upper = new SceneObject(World, "upper").AddComponent<Platform.Canvas.Canvas>();
        upper.ReferenceWidth = upper.ReferenceHeight = 100;
        // Both canvases cover the whole screen, so only the higher sort order decides which is hit
        // first.
        upper.SortOrder = 5;
        var blocker = Element<Image>(upper.SceneObject, "blocker", Vector2.zero, Vector2.zero, new Vector2(100, 100), Vector2.zero);
        var system = CanvasSystem.Of(World)!;

        Assert.Same(blocker.Rect, system.HitTest(World, new Vector2(50, 50)));
        // The group takes its whole element out of hit testing, and the search goes on to the
        // canvas below.
        blocker.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.Same(under.SceneObject.GetComponent<RectTransform>(), system.HitTest(World, new Vector2(50, 50)));
        blocker.RaycastTarget = false;
        under.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        // With neither image a target, there is nothing left to hit and the result is null.
        Assert.Null(system.HitTest(World, new Vector2(50, 50)));
    }

    [Fact]
    public void TweensRunOnRealTimeWithTheirEaseAndEndExactly()
    {
        var canvas = NewCanvas(100, 100);
        var label = Element<Label>(canvas.SceneObject, "label", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(10, 10));
        // Stops game time, so any movement below has to come from real time.
        World.Time.TimeScale = 0f;

        Tween.MoveLocal(label.Rect, new Vector3(0, 80, 0), 1f, CanvasEase.InCubic);
        Tween.Fade(label, 0f, 1f);
        _harness.Step(5);
        // Half the duration has passed: 0.5 cubed is 0.125, and 0.125 of 80 is 10. The fade has no
        // ease given and runs evenly, so it is at 0.5.
        Assert.Equal(10f, label.Rect.LocalPosition.y, 3);
        Assert.Equal(0.5f, label.Alpha, 3);

        // a new move replaces the running one and starts from where the label is
        Tween.MoveLocal(label.Rect, Vector3.zero, 0.2f);
        // One frame more than the 0.2 s needs. The label must stand exactly at the target, neither
        // past it nor pulled away by the replaced move.
        _harness.Step(3);
        Assert.Equal(Vector3.zero, label.Rect.LocalPosition);
        // The tenth frame since the fade began, which completes its one second. The finished
        // tweens and the replaced one must all be gone from the count.
        _harness.Step(2);
        Assert.Equal(0f, label.Alpha);
        Assert.Equal(0, CanvasSystem.Of(World)!.TweenCount);

        Tween.Fade(label, 1f, 1f);
        _harness.Step();
        // Stop returns how many tweens it ended. It leaves the label where one frame had brought
        // it, at 0.1, and does not jump to the end.
        Assert.Equal(1, Tween.Stop(label));
        _harness.Step();
        Assert.Equal(0.1f, label.Alpha, 3);
    }

    [Fact]
    public void DraggingAScrollViewMovesItsContentWithinBoundsAndCancelsTheTap()
    {
        var canvas = NewCanvas(100, 100);
        var view = Element<Image>(canvas.SceneObject, "view", Vector2.zero, Vector2.zero, new Vector2(100, 50), Vector2.zero);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        // Hung from the top left. It is 120 high in a view of 50, so it can scroll by 70 at most.
        var content = Element<RectTransform>(view.SceneObject, "content", new Vector2(0, 1), Vector2.zero, new Vector2(100, 120), new Vector2(0, 1));
        scroll.Content = content;
        var row = Element<Image>(content.SceneObject, "row", new Vector2(0, 1), Vector2.zero, new Vector2(100, 20), new Vector2(0, 1)).SceneObject.AddComponent<Button>();
        var clicks = 0;
        row.AddListener(() => clicks++);

        // The view's top edge is at 50 and the row reaches down to 30, so the touch begins on the
        // row's button and the drag has to take it over.
        _harness.Begin(0, new Vector2(50, 40));
        _harness.Step();
        _harness.Move(0, new Vector2(50, 70));
        _harness.Step();
        _harness.Move(0, new Vector2(50, 200));
        _harness.Step();
        _harness.End(0, new Vector2(50, 200));
        _harness.Step();

        Assert.Equal(0, clicks);
        // The finger rose by 160, from 40 to 200, and the offset stops at the limit of 70.
        Assert.Equal(70f, scroll.Offset.y, 3);
        Assert.Equal(70f, content.AnchoredPosition.y, 3);
    }

    [Fact]
    public void LabelsMeasureTheirTextAndFittersSizeToIt()
    {
        var canvas = NewCanvas(100, 100);
        var sheet = new Texture2D(8, 8);
        var font = new CanvasFont(sheet, 6);
        // The glyph is 3 wide but advances by 4, and the advance is what counts for the text's
        // width.
        font.Add('A', new Rect(0, 0, 3, 5), 4);
        var label = Element<Label>(canvas.SceneObject, "label", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(1, 1));
        label.Font = font;
        label.FontSize = 12;
        label.Content = "AAa\nA";
        label.SceneObject.AddComponent<ContentSizeFitter>().Padding = new Vector2(1, 2);

        // Font size 12 over the font's 6. The first line is three advances of 4, with the small a
        // measured like A, so 12 times 2 gives 24; two lines of 6 times 2 give the height of 24.
        Assert.Equal(2f, label.PixelScale);
        Assert.Equal(new Vector2(24, 24), label.PreferredSize);
        _harness.Step();
        new SoftwareRenderer().Render(World);
        // The padding applies on both sides: 24 + 2 x 1 wide and 24 + 2 x 2 high. The size is read
        // only after a step and a render.
        Assert.Equal(new Vector2(26, 28), label.Rect.Size);
    }

    [Fact]
    public void InputFieldsFocusOnATapAndTakeTextWithinTheirLimit()
    {
        var canvas = NewCanvas(100, 100);
        var field = Element<Image>(canvas.SceneObject, "field", Vector2.zero, Vector2.zero, new Vector2(100, 20), Vector2.zero).SceneObject.AddComponent<InputField>();
        var label = Element<Label>(field.SceneObject, "text", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(100, 20));
        field.TextComponent = label;
        field.Placeholder = "Name";
        field.CharacterLimit = 5;
        var ended = new List<string>();
        field.EndEdit += ended.Add;
        _harness.Step();
        Assert.Equal("Name", label.Content);

        // Nothing has focus yet, so this text must not turn up in the result.
        field.Type("ignored");
        _harness.Tap(new Vector2(10, 10));
        _harness.Step(2);
        Assert.True(field.IsFocused);
        // The limit of 5 cuts this to Annab, and Backspace then takes off the b. Had the whole
        // name been kept, Anna could not come out.
        field.Type("Annabel");
        field.Backspace();
        field.Submit();

        Assert.Equal("Anna", label.Content);
        // Submit reports the final text once and gives up the focus.
        Assert.Equal(["Anna"], ended);
        Assert.False(field.IsFocused);
    }
}

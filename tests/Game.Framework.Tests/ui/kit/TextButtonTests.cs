/*
 * Checks how a text button ties its text layout to touch: the touch frame follows the text's width
 * and alignment, and a press colours the glyphs and raises events. The tests build their button
 * through the TextButton helper, whose handlers write to the log of the WidgetWorld, then drive
 * touches and read the frame, colour or log back.
 */
using Platform.Maths;

namespace Game.Tests.ui.kit;

public sealed class TextButtonTests
{
    private static readonly Color Normal = new(1f, 1f, 1f, 1f);
    private static readonly Color Pressed = new(1f, 0f, 0f, 1f);

    [Fact]
    public void A_right_aligned_text_is_touchable_from_its_width_left_of_its_position_to_it()
    {
        using var w = new WidgetWorld();
        var button = TextButton(w, "AAAAAA", UITextAlignMode.Right);

        // Six letters at 20 each are 120 wide, so a right-aligned text at 300 starts at 300 - 120
        // = 180. The left edge belongs to the frame, the right edge does not.
        Assert.Equal(120f, button.width);
        Assert.Equal(180f, button.touchFrame.xMin);
        Assert.Equal(300f, button.touchFrame.xMax);
        Assert.True(button.hitTest(new Vector2(180f, 10f)));
        Assert.False(button.hitTest(new Vector2(300f, 10f)));
    }

    [Fact]
    public void A_longer_text_widens_the_touch_frame()
    {
        using var w = new WidgetWorld();
        var button = TextButton(w, "AA", UITextAlignMode.Left);
        Assert.Equal(40f, button.touchFrame.width);

        button.text = "AAAA";

        Assert.Equal(80f, button.touchFrame.width);
    }

    [Theory]
    [InlineData(250f, "down, up, inside")]
    [InlineData(500f, "down, up")]
    public void A_text_button_is_coloured_while_pressed_and_raises_the_button_events(float liftX, string expected)
    {
        using var w = new WidgetWorld();
        var button = TextButton(w, "AAAAAA", UITextAlignMode.Right);

        w.Begin(250, 15);
        Assert.Equal(Pressed, button.color);
        Assert.Equal(Pressed, button.multiSprite!.color);
        // The finger lifts at liftX with no move before it. 250 lies within 180..300 and gives the
        // inside event, 500 does not.
        w.Harness.End(0, WidgetWorld.At(liftX, 15));
        w.Step();

        Assert.Equal(Normal, button.color);
        Assert.Equal(expected, w.TakeLog());
    }

    [Fact]
    public void A_disabled_text_button_cannot_be_touched()
    {
        using var w = new WidgetWorld();
        var button = TextButton(w, "AAAAAA", UITextAlignMode.Right);
        button.disabled = true;

        w.Tap(250, 15);

        // Disabling empties the frame, so the tap finds nothing to press.
        Assert.Equal(Rect.zero, button.touchFrame);
        Assert.Equal(Normal, button.color);
        Assert.Equal(string.Empty, w.TakeLog());
    }

    [Fact]
    public void A_destroyed_text_button_leaves_touch_dispatch()
    {
        using var w = new WidgetWorld();
        var button = TextButton(w, "AAAAAA", UITextAlignMode.Right);

        button.destroy();
        w.Tap(250, 15);

        Assert.DoesNotContain(button, w.Atlas._touchables);
        Assert.Equal(string.Empty, w.TakeLog());
    }

    private static UITextButton TextButton(WidgetWorld w, string text, UITextAlignMode align)
    {
        var button = UITextButton.create(w.Atlas, Normal, Pressed, w.Font);
        button.text = text;
        button.alignMode = align;
        // World y is negative downwards, so -10 puts the text 10 below the top edge, where the
        // presses at 15 hit it.
        button.position = new Vector3(align == UITextAlignMode.Right ? 300f : 0f, -10f, 1f);
        button.onTouchDown += _ => w.Log.Add("down");
        button.onTouchUp += _ => w.Log.Add("up");
        button.onTouchUpInside += _ => w.Log.Add("inside");
        return button;
    }
}

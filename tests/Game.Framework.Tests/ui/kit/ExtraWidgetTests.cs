/*
 * Exercises the less common widgets: swipe detector, state sprite, joysticks, knob, colour picker
 * and the mouse-driven fake touch. Most tests send a finger through WidgetWorld and then read the
 * widget's state or a log filled by its events; the colour picker uses a KitWorld with its own
 * texture, and the fake touch is read straight from the mouse input. Touch positions are given
 * with y pointing down, while sprite positions and joystick values have y pointing up, which
 * explains the changes of sign in the expected values.
 */
using Platform.Maths;

namespace Game.Tests.ui.kit;

public sealed class ExtraWidgetTests
{
    /// <summary>
    /// Both strokes cover the same 60 pixels to the left in the same time and differ just in how
    /// far they drift: 20 pixels down still counts as level, 40 doesn't.
    /// </summary>
    [Theory]
    [InlineData(20f, "Left")]
    [InlineData(40f, "")]
    public void A_quick_left_stroke_is_a_swipe_only_while_it_stays_level(float drift, string expected)
    {
        using var w = new WidgetWorld();
        var detector = UISwipeDetector.create(w.Atlas, new Rect(0, 0, WidgetWorld.Width, WidgetWorld.Height), 1);
        detector.onSwipe += (_, direction) => w.Log.Add(direction.ToString());

        w.Begin(400, 300);
        for (var i = 1; i <= 6; i++)
        {
            // 60 pixels in three frames (0.05 s), then on past the mark.
            w.Move(400 - (20 * i), 300 + (drift * Math.Min(i, 3) / 3f));
        }

        w.End();

        Assert.Equal(expected, w.TakeLog());
        if (expected.Length > 0)
        {
            // The speed of the stroke: 60 pixels over the three frames it took.
            Assert.Equal(60f / (3f / 60f), detector.swipeVelocity, 0);
        }
    }

    [Fact]
    public void A_stroke_that_turned_back_never_counts_as_a_swipe_that_way()
    {
        using var w = new WidgetWorld();
        var detector = UISwipeDetector.create(w.Atlas, new Rect(0, 0, WidgetWorld.Width, WidgetWorld.Height), 1);
        detector.onSwipe += (_, direction) => w.Log.Add(direction.ToString());

        w.Begin(400, 300);
        w.Move(405, 300);
        // The finger ends 60 pixels left of its start, as far as the swipe above, but the first
        // move went 5 pixels right, and that rules the left direction out for the whole touch.
        w.Move(340, 300);
        w.End();

        Assert.Equal(string.Empty, w.TakeLog());
    }

    /// <summary>
    /// 3 is the first index past the three frames and -1 the last one before them, so both edges
    /// are tried with and without roll-over.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 0)]
    [InlineData(false, 3, 2)]
    [InlineData(true, -1, 2)]
    [InlineData(false, -1, 0)]
    public void A_state_sprite_wraps_or_stops_at_its_ends(bool rollOver, int set, int shown)
    {
        using var w = new WidgetWorld();
        var sprite = UIStateSprite.create(w.Atlas, ["f0", "f1", "f2"], 0, 0);
        sprite.rollOverState = rollOver;

        sprite.state = set;

        Assert.Equal(shown, sprite.state);
        Assert.Equal(w.Atlas.uvRectForFilename("f" + shown), sprite.uvFrame);
    }

    [Fact]
    public void A_joystick_follows_the_finger_within_its_square_and_drops_and_rescales_a_dead_zone()
    {
        using var w = new WidgetWorld();
        var stick = UIJoystick.create(w.Atlas, "knob", new Rect(0, 0, 400, 300), 100, -100);
        stick.deadZone = new Vector2(0.2f, 0.2f);

        w.Begin(124, 100);
        // The knob may travel 40 pixels, so 24 pixels are 0.6 of the way. The dead zone of 0.2 is
        // taken off and the rest stretched back to full range: (0.6 - 0.2) / 0.8 = 0.5.
        Assert.Equal(0.5f, stick.joystickPosition.x, 5);
        Assert.Equal(0f, stick.joystickPosition.y);
        // 4 of 40 pixels is 0.1, inside the dead zone, so the value is exactly zero.
        w.Move(104, 100);
        Assert.Equal(Vector2.zero, stick.joystickPosition);
        // Far outside on both axes. Each axis is limited on its own, so the knob reaches the
        // corner of a square, 40 pixels off each way, and not a point on a circle.
        w.Move(300, 250);
        Assert.Equal(new Vector2(1f, -1f), stick.joystickPosition);
        Assert.Equal(new Vector3(140f, -140f, 0f), stick.joystickSprite.localPosition);

        w.End();
        Assert.Equal(Vector2.zero, stick.joystickPosition);
        Assert.Equal(new Vector3(100f, -100f, 0f), stick.joystickSprite.localPosition);
    }

    [Fact]
    public void A_ghost_joystick_serves_the_finger_that_took_it_and_ignores_a_second_one()
    {
        using var w = new WidgetWorld();
        var ghost = UIGhostJoystick.create(w.Atlas, "knob", new Rect(0, 0, 400, 300));
        Assert.True(ghost.joystickSprite.hidden);

        // The stick has no fixed place: its centre is where the finger lands. Moving 30 pixels
        // right gives the full value of 1, while the sprite stops 20 pixels from that centre.
        w.Begin(200, 150);
        w.Move(230, 150);
        Assert.Equal(new Vector2(1f, 0f), ghost.joystickPosition);
        Assert.Equal(new Vector3(220f, -150f, 0f), ghost.joystickSprite.localPosition);

        var other = new Platform.Input.Touch(1, WidgetWorld.At(50, 50), new Vector2(5, 5), 0f, Platform.Input.TouchPhase.Began, 1);
        // The handlers are called directly with finger id 1, because the stick is held by finger
        // 0. The whole life of the second touch must leave owner and value as they were; -1 after
        // the release means that no finger owns it.
        ghost.onTouchBegan(other, new Vector2(50, 50));
        ghost.onTouchMoved(other with { Phase = Platform.Input.TouchPhase.Moved }, new Vector2(60, 50));
        ghost.onTouchEnded(other with { Phase = Platform.Input.TouchPhase.Ended }, new Vector2(60, 50), true);
        Assert.Equal(0, ghost.currentTouchId);
        Assert.Equal(new Vector2(1f, 0f), ghost.joystickPosition);

        w.End();
        Assert.Equal(-1, ghost.currentTouchId);
        Assert.True(ghost.joystickSprite.hidden);
    }

    /// <summary>
    /// The value is the angle as a share of a full turn round 100, 100: right is 90 / 360 = 0.25,
    /// down right 0.375, left 0.75. Straight up gives 1 and not 0.
    /// </summary>
    [Theory]
    [InlineData(109f, 100f, 0.25f)]
    [InlineData(109f, 109f, 0.375f)]
    [InlineData(95f, 100f, 0.75f)]
    [InlineData(100f, 95f, 1f)]
    public void A_knob_reads_the_finger_s_angle_round_its_centre_clockwise_from_the_top(float x, float y, float expected)
    {
        using var w = new WidgetWorld();
        var knob = UIKnob.create(w.Atlas, "knob", "btn_hl", 100, 100);
        float? reported = null;
        knob.onKnobChanged += (_, v) => reported = v;

        w.Begin(x, y);
        // The press by itself must not raise the event; the value has been reported by the time
        // the finger is lifted.
        Assert.Null(reported);
        w.End();

        Assert.Equal(expected, knob.value, 3);
        Assert.Equal(expected, reported!.Value, 3);
    }

    [Fact]
    public void A_colour_picker_reads_the_texture_pixel_under_the_finger_and_reports_every_move()
    {
        using var kit = new KitWorld(800, 600);
        var texture = new Platform.Rendering.Texture2D(64, 64);
        // SetPixel counts rows from the bottom, the frame table from the top. The touch lands 2
        // right and 6 down inside the picker, and the frame starts at 10, 20, so the pixel is x =
        // 12 and y = 64 - 20 - 6 = 38.
        texture.SetPixel(12, 64 - 20 - 6, Color.red);
        var atlas = kit.Atlas("palette", KitWorld.FrameTable(64, 64, ("pal", 10, 20, 30, 30)), texture);
        var picker = UIColorPicker.create(atlas, "pal", 100, 100, 1);
        var log = new List<string>();
        picker.onColorChangeBegan += (_, c, old) => log.Add($"began {c == Color.red} {old == Color.white}");
        picker.onColorChange += (_, c, old) => log.Add($"moved {c == Color.red} {old == Color.red}");

        kit.Game.Harness.Begin(0, new Vector2(102, 600 - 106));
        kit.Game.Step();
        kit.Game.Step();

        // The old colour starts out white; by the second report it is red, the colour picked in
        // the first. That second report comes from one more frame with the finger held in place.
        Assert.Equal(["began True True", "moved True True"], log);
    }

    // The mouse as finger 2: a press begins without movement, a held button moves from the last
    // position it remembered, a release ends and forgets it.
    [Fact]
    public void AFakeTouchFollowsTheMouseThroughPressHoldAndRelease()
    {
        using var w = new WidgetWorld();
        Vector2? last = null;
        w.Harness.Input.MousePosition = new Vector2(10, 20);
        w.Game.Step();

        var down = UIFakeTouch.fromInput(UIMouseState.DownThisFrame, ref last);
        Assert.Equal((2, Platform.Input.TouchPhase.Began, Vector2.zero), (down.fingerId, down.phase, down.deltaPosition));
        Assert.Null(last);

        // The first held frame has no earlier position to compare with and just stores 10, 20. The
        // next one can then give the movement to 16, 12 as 6, -8.
        var held = UIFakeTouch.fromInput(UIMouseState.HeldDown, ref last);
        Assert.Equal(new Vector2(10, 20), last);
        w.Harness.Input.MousePosition = new Vector2(16, 12);
        w.Game.Step();
        held = UIFakeTouch.fromInput(UIMouseState.HeldDown, ref last);
        Assert.Equal((Platform.Input.TouchPhase.Moved, new Vector2(6, -8), new Vector2(16, 12)), (held.phase, held.deltaPosition, held.position));

        // Passing the same variable by reference through all calls is what carries the memory from
        // frame to frame; clearing it here keeps the next press from starting with a jump.
        var up = UIFakeTouch.fromInput(UIMouseState.UpThisFrame, ref last);
        Assert.Equal((Platform.Input.TouchPhase.Ended, Vector2.zero, 0f), (up.phase, up.deltaPosition, up.deltaTime));
        Assert.Null(last);

        var copy = UIFakeTouch.fromTouch(new Platform.Input.Touch(4, new Vector2(1, 2), new Vector2(3, 4), 0.5f, Platform.Input.TouchPhase.Stationary, 1));
        Assert.Equal((4, new Vector2(1, 2), new Vector2(3, 4), 0.5f, Platform.Input.TouchPhase.Stationary), (copy.fingerId, copy.position, copy.deltaPosition, copy.deltaTime, copy.phase));
    }
}

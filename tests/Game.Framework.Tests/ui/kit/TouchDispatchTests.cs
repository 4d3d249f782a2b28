/*
 * Plays finger scripts against buttons, touch areas and a slider and compares the events they
 * raise, in order. WidgetWorld supplies the screen, the first atlas and the log: Begin and End
 * send a touch and pass a frame, Tap does both, and TakeLog hands back the events so far and
 * empties the log. The tests pin which element gets a touch, when a touch is refused and how a
 * held one is given up. UIMosaic.touchCount is static, so one held touch concerns every atlas.
 */
using System.Globalization;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.ui.kit;

public sealed class TouchDispatchTests
{
    // Button A covers x 50..150, y 50..90; B covers x 300..400, y 50..90.
    [Theory]
    [InlineData("tap", "B 60 60; E", "A down, A up, A inside")]
    [InlineData("resting frames", "B 60 60; S; S; E", "A down, A up, A inside")]
    [InlineData("cancel over it", "B 60 60; C", "A down, A up, A inside")]
    [InlineData("slide off and back", "B 60 60; M 250 60; M 60 60; E", "A down, A up")]
    [InlineData("lift over another button", "B 60 60; E 310 60", "A down, A up")]
    [InlineData("start beside, slide on", "B 200 60; M 60 60; E", "")]
    [InlineData("right edge is outside", "B 150 60; E", "")]
    [InlineData("left edge is inside", "B 50 89; E", "A down, A up, A inside")]
    public void A_touch_sequence_raises_the_button_events_in_order(string what, string script, string expected)
    {
        using var w = new WidgetWorld();
        w.Button("A", 50, 50);
        w.Button("B", 300, 50);

        // Steps are split by semicolons: B begins at x and y, M moves, S passes a frame, C
        // cancels, and E ends, at a new place if it names one. Sliding off loses the inside event
        // even if the finger comes back, and a cancel over the button counts as a lift there.
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries))
        {
            var parts = step.Split(' ');
            float X(int i) => float.Parse(parts[i], CultureInfo.InvariantCulture);
            switch (parts[0])
            {
                case "B": w.Begin(X(1), X(2)); break;
                case "M": w.Move(X(1), X(2)); break;
                case "S": w.Step(); break;
                case "C": w.Cancel(); break;
                case "E" when parts.Length == 3:
                    // The end jumps to its place with no move before it, and the button found
                    // there gets no event.
                    w.Harness.End(0, WidgetWorld.At(X(1), X(2)));
                    w.Step();
                    break;
                default: w.End(); break;
            }
        }

        Assert.True(expected == w.TakeLog(), what);
        // A count left above 0 would shut out later touches, so each script must give its touch
        // back.
        Assert.Equal(0, UIMosaic.touchCount);
    }

    [Fact]
    public void A_second_finger_is_refused_while_the_first_holds_a_button()
    {
        using var w = new WidgetWorld();
        var a = w.Button("A", 50, 50);
        w.Button("B", 300, 50);

        w.Begin(60, 60);
        w.Begin(310, 60, finger: 1);
        // The second start neither counts nor selects B, and the end of finger 1 leaves A pressed;
        // the lift of finger 0 releases it.
        Assert.Equal(1, UIMosaic.touchCount);
        Assert.Equal(1, w.Root.SpriteSelectedCount());
        w.End(finger: 1);
        Assert.True(a.highlighted);
        w.End();

        Assert.Equal("A down, A up, A inside", w.TakeLog());
    }

    [Fact]
    public void The_first_atlas_takes_a_start_and_the_others_then_refuse_it()
    {
        using var w = new WidgetWorld();
        var other = w.Kit.Atlas("other", 256, 256, ("btn", 0, 0, 100, 40));
        w.Button("A", 50, 50);
        // O lies exactly where A does, but in an atlas made later, so both could claim the tap.
        w.Watch(UIButton.create(other, "btn", null, 50, 50), "O");

        w.Tap(60, 60);

        Assert.Equal("A down, A up, A inside", w.TakeLog());
    }

    [Theory]
    [InlineData(9, "")]
    [InlineData(10, "A down, A up, A inside")]
    public void Starts_of_one_finger_are_at_least_ten_frames_apart(int framesApart, string secondTap)
    {
        using var w = new WidgetWorld();
        w.Button("A", 50, 50);
        w.Tap(60, 60);
        // Empties the log, so that the second tap alone is compared.
        w.TakeLog();

        // The tap began two frames back; the next start comes framesApart frames after it.
        w.Step(framesApart - 2);
        // For 9 the start comes after 7 idle frames and is dropped together with its end; for 10
        // it comes after 8 and is taken.
        w.Begin(60, 60);
        w.End();

        Assert.Equal(secondTap, w.TakeLog());
    }

    [Fact]
    public void Overlapping_buttons_go_to_the_one_registered_first_whatever_the_depths()
    {
        using var w = new WidgetWorld();
        w.Button("A", 50, 50, depth: 5);
        w.Button("N", 60, 50, depth: -5);

        // The point at x = 100 lies in both A (50..150) and N (60..160).
        w.Tap(100, 60);

        Assert.Equal("A down, A up, A inside", w.TakeLog());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hidden_or_disabled_button_lets_the_next_one_take_the_touch(bool hide)
    {
        using var w = new WidgetWorld();
        var a = w.Button("A", 50, 50);
        w.Button("N", 60, 50);
        if (hide)
        {
            a.hidden = true;
        }
        else
        {
            a.disabled = true;
            Assert.Equal(Rect.zero, a.touchFrame);
        }

        // The point lies in both buttons. A comes first but must be passed over, rather than
        // swallow the touch.
        w.Tap(100, 60);

        Assert.Equal("N down, N up, N inside", w.TakeLog());
    }

    [Theory]
    [InlineData(179f, "A down, A up, A inside")]
    [InlineData(180f, "A down, A up")]
    public void A_pressed_button_keeps_its_touch_within_its_highlighted_offsets(float x, string expected)
    {
        using var w = new WidgetWorld();
        var a = w.Button("A", 50, 50);
        // While pressed, the frame reaches 30 further: 150 + 30 = 180 on the right. That edge is
        // outside, so 179 keeps the touch and 180 loses it.
        a.highlightedTouchOffsets = new UIEdgeOffsets(30);

        w.Begin(60, 60);
        w.Move(x, 60);
        w.End();

        Assert.Equal(expected, w.TakeLog());
    }

    [Fact]
    public void Touch_frames_are_cut_at_the_screen_edges()
    {
        using var w = new WidgetWorld();
        var partly = w.Button("P", -50, 100);
        var wholly = w.Button("W", 850, 100);

        // P spans -50 to 50 and keeps the 50 on the screen. W starts past the right edge and keeps
        // no width.
        Assert.Equal(new Rect(0f, 100f, 50f, 40f), partly.touchFrame);
        Assert.Equal(0f, wholly.touchFrame.width);
        w.Tap(10, 110);
        Assert.Equal("P down, P up, P inside", w.TakeLog());
    }

    [Fact]
    public void Frames_of_centred_and_scaled_buttons_cover_their_drawn_quads()
    {
        using var w = new WidgetWorld();
        var a = w.Button("A", 50, 50);
        a.centerize();
        // Centring moves the position to the middle, (100, 70), and leaves the frame where it was.
        Assert.Equal(new Rect(50f, 50f, 100f, 40f), a.touchFrame);

        a.autoRefreshPositionOnScaling = false;
        a.scale = new Vector3(2f, 2f, 1f);
        // The quad grows about that centre, 100 to either side and 40 up and down: x from 0 to
        // 200, y from 30 to 110.
        Assert.Equal(new Rect(0f, 30f, 200f, 80f), a.touchFrame);
    }

    [Fact]
    public void While_the_quit_panel_shows_no_button_changes_state()
    {
        using var w = new WidgetWorld();
        var a = w.Button("A", 50, 50);
        QuitMenu.IsShow = true;

        w.Begin(60, 60);
        // The button must not even light up, so the panel stops the start itself and not just the
        // events.
        Assert.False(a.highlighted);
        w.End();

        Assert.Equal(string.Empty, w.TakeLog());
    }

    [Fact]
    public void Finger_ids_past_the_per_finger_arrays_are_ignored()
    {
        using var w = new WidgetWorld();
        w.Button("A", 50, 50);

        // Id 12 must be dropped without an index error as well as without an event.
        w.Tap(60, 60, finger: 12);

        Assert.Equal(string.Empty, w.TakeLog());
    }

    // A held button must not block every later touch when its end never reaches the kit.
    [Theory]
    [InlineData("touch gate")]
    [InlineData("quit panel")]
    [InlineData("atlas destroyed")]
    public void A_lost_end_does_not_block_later_touches(string cause)
    {
        using var w = new WidgetWorld();
        var other = w.Kit.Atlas("other", 256, 256, ("btn", 0, 0, 100, 40));
        var a = w.Button("A", 50, 50);
        w.Watch(UIButton.create(other, "btn", null, 300, 50), "B");

        w.Begin(60, 60);
        switch (cause)
        {
            case "touch gate": InputManager.isTouchEnabled = false; break;
            case "quit panel": QuitMenu.IsShow = true; break;
            case "atlas destroyed": EngineObject.Destroy(w.Atlas.SceneObject); break;
        }

        // The end is sent while the gate or the panel still holds, and both are put back after
        // that. The touch must be given up all the same, with A unlit and the count at 0.
        w.Step(3);
        w.End();
        w.Step();
        InputManager.isTouchEnabled = true;
        QuitMenu.IsShow = false;
        Assert.Equal(0, UIMosaic.touchCount);
        Assert.False(a.highlighted);
        w.TakeLog();

        // B belongs to the other atlas, which outlives the destroyed one, so the same tap serves
        // all three causes.
        w.Tap(310, 60);
        Assert.Equal("B down, B up, B inside", w.TakeLog());
    }

    [Fact]
    public void A_slider_destroyed_while_held_gets_no_more_events()
    {
        using var w = new WidgetWorld();
        var slider = UISlider.create(w.Atlas, "knob", "track", 50, 200, UISliderLayout.Horizontal, null, 2, true);
        slider.onChange += (_, _) => w.Log.Add("change");

        w.Begin(60, 210);
        slider.destroy();
        // Read with no frame passed in between: destroy gives the touch back itself and does not
        // leave that to the next update.
        Assert.Equal(0, UIMosaic.touchCount);
        w.Move(70, 210);
        w.End();

        Assert.Equal(string.Empty, w.TakeLog());
    }

    [Fact]
    public void A_touch_held_while_the_gate_is_off_goes_on_when_it_comes_back()
    {
        using var w = new WidgetWorld();
        w.Button("A", 50, 50);

        w.Begin(60, 60);
        InputManager.isTouchEnabled = false;
        // No end is sent while the gate is off, so the touch is still alive when the gate returns,
        // and the press finishes with its inside event.
        w.Step(5);
        InputManager.isTouchEnabled = true;
        w.End();

        Assert.Equal("A down, A up, A inside", w.TakeLog());
    }

    [Fact]
    public void A_touch_area_reports_the_start_every_frame_of_contact_and_the_end()
    {
        using var w = new WidgetWorld();
        var area = new UITouchableObject { _width = 100f, _height = 40f };
        area.position = new Vector3(50f, -50f, 1f);
        w.Atlas.addTouchable(area);
        var calls = 0;
        area.onTouch += _ => calls++;

        w.Begin(60, 60);
        w.Step(2);
        w.End();

        // One call for the start, two for the resting frames and one for the end: 1 + 2 + 1 = 4.
        Assert.Equal(4, calls);
        Assert.False(area.highlighted);
    }

    [Theory]
    [InlineData(false, false, "near")]
    [InlineData(true, false, "")]
    [InlineData(false, true, "")]
    public void In_3D_the_nearest_element_on_the_ray_decides(bool unregisteredInFront, bool cameraIsMain, string expected)
    {
        using var w = new WidgetWorld();
        var atlas3d = w.Kit.Atlas("three", UI.c_3DLayerNames[0], ("btn", 0, 0, 100, 40));
        var camera = w.Root.UICamera3d;
        if (cameraIsMain)
        {
            // With its camera tagged as the main one, the atlas finds nothing, even though both
            // areas are registered.
            camera.SceneObject.Tag = Camera.MainCameraTag;
        }

        var centre = camera.Transform.Position;
        // The areas share the camera's x and y, at z 600, 900 and, in one case, 300, so the ray
        // through the middle of the screen can meet each of them.
        var near = Area3D(atlas3d, new Vector3(centre.x, centre.y, 600f), register: true);
        Area3D(atlas3d, new Vector3(centre.x, centre.y, 900f), register: true);
        if (unregisteredInFront)
        {
            // In front but not registered: it hides the two behind it, and the search gives null
            // instead of going on to near.
            Area3D(atlas3d, new Vector3(centre.x, centre.y, 300f), register: false);
        }

        var found = atlas3d.getButtonForScreenPosition(new Vector2(WidgetWorld.Width / 2f, WidgetWorld.Height / 2f));

        Assert.Equal(expected, found is null ? string.Empty : ReferenceEquals(found, near) ? "near" : "far");
    }

    private static UITouchableObject Area3D(UIMosaic atlas, Vector3 at, bool register)
    {
        var area = new UITouchableObject { in3D = true };
        area.position = at;
        // Gives the ray something to hit. An unregistered area gets the same collider, so
        // registration is the only difference between the blocker and the others.
        var box = area.client!.AddComponent<BoxCollider>();
        box.Size = new Vector3(50f, 50f, 1f);
        box.IsTrigger = true;
        area.client.AddComponent<Rigidbody>().IsKinematic = true;
        if (register)
        {
            atlas.addTouchable(area);
        }

        return area;
    }
}

/*
 * Drives the kit's button widgets with a simulated finger and checks which frame they show and
 * which events they raise. Each test builds its own WidgetWorld, creates a widget in it, then
 * presses, moves, steps frames and releases. Callbacks append short words to w.Log, and TakeLog
 * hands them back joined by commas and empties the log, which is why the toggle test can read it
 * twice. Frames are compared by looking the expected name up in the same atlas the widget was made
 * from.
 */
using Platform.Maths;
using Platform.Timing;

namespace Game.Tests.ui.kit;

public sealed class ButtonTests
{
    [Fact]
    public void A_button_shows_its_highlighted_frame_while_pressed_and_its_normal_frame_without_one()
    {
        using var w = new WidgetWorld();
        var a = w.Button("A", 50, 50);
        // Without a highlighted frame the button must still go into its highlighted state when
        // pressed; just the picture stays the same.
        var plain = w.Button("P", 300, 50, highlighted: null);
        var normal = w.Atlas.uvRectForFilename("btn");

        w.Begin(60, 60);
        Assert.Equal(w.Atlas.uvRectForFilename("btn_hl"), a.uvFrame);
        w.End();
        Assert.Equal(normal, a.uvFrame);

        w.Step(10);
        w.Begin(310, 60);
        Assert.True(plain.highlighted);
        Assert.Equal(normal, plain.uvFrame);
        w.End();
    }

    [Fact]
    public void A_button_un_highlighted_by_a_caller_raises_no_end_events()
    {
        using var w = new WidgetWorld();
        var a = w.Button("A", 50, 50);

        w.Begin(60, 60);
        // Clearing the flag while the finger is down cancels the press: the release over the
        // button then adds neither "A up" nor "A inside" to the log.
        a.highlighted = false;
        w.End();

        Assert.Equal("A down", w.TakeLog());
    }

    [Fact]
    public void A_missing_frame_name_fails_naming_the_frame_and_the_atlas()
    {
        using var w = new WidgetWorld();

        var e = Assert.Throws<KeyNotFoundException>(() => UIButton.create(w.Atlas, "nope", null, 0, 0));

        // The quotes are part of the check: the message has to carry both the frame asked for and
        // the name of the atlas, so a typing error can be traced from the message alone.
        Assert.Contains("'nope'", e.Message, StringComparison.Ordinal);
        Assert.Contains("'widgets'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_toggle_flips_on_taps_that_end_over_it_only()
    {
        using var w = new WidgetWorld();
        var toggle = UIToggleButton.create(w.Atlas, "btn", "btn_sel", "btn_hl", 50, 50, 1);
        toggle.onToggle += (_, selected) => w.Log.Add(selected ? "on" : "off");

        w.Tap(60, 60);
        w.Step(10);
        Assert.Equal(w.Atlas.uvRectForFilename("btn_sel"), toggle.uvFrame);
        w.Tap(60, 60);
        w.Step(10);
        Assert.Equal("on, off", w.TakeLog());

        // This third tap turns the toggle on again, so the aborted press below starts from the
        // selected state and a wrong flip would show as an extra "off".
        w.Tap(60, 60);
        w.Step(10);
        w.Begin(60, 60);
        Assert.Equal(w.Atlas.uvRectForFilename("btn_hl"), toggle.uvFrame);
        // The finger leaves the toggle before it is lifted, so the press must drop the highlight
        // and go back to the selected frame, not to the normal one.
        w.Move(300, 60);
        w.End();

        Assert.Equal("on", w.TakeLog());
        Assert.True(toggle.selected);
        Assert.Equal(w.Atlas.uvRectForFilename("btn_sel"), toggle.uvFrame);
    }

    [Theory]
    [InlineData(false, "btn_sel")]
    [InlineData(true, "btn_off")]
    public void A_disabled_toggle_shows_its_disabled_frame_only_when_it_has_one(bool withDisabledFrame, string shown)
    {
        using var w = new WidgetWorld();
        var toggle = UIToggleButton.create(w.Atlas, "btn", "btn_sel", "btn_hl", 50, 50, 1);
        // Selected first, so the fallback without a disabled frame is "btn_sel"; a toggle that
        // fell back to its normal frame would be caught.
        toggle.selected = true;
        if (withDisabledFrame)
        {
            toggle.disabledUVframe = w.Atlas.uvRectForFilename("btn_off");
        }

        toggle.disabled = true;

        Assert.Equal(w.Atlas.uvRectForFilename(shown), toggle.uvFrame);
    }

    /// <summary>
    /// Three taps from state 0 give 1, 2 and then either 0 with roll-over or 2 again without it.
    /// The third tap is reported even when the state can't go further.
    /// </summary>
    [Theory]
    [InlineData(true, "1, 2, 0")]
    [InlineData(false, "1, 2, 2")]
    public void A_state_button_steps_its_states_at_every_tap(bool rollOver, string states)
    {
        using var w = new WidgetWorld();
        var button = ThreeStates(w);
        button.rollOverState = rollOver;

        for (var i = 0; i < 3; i++)
        {
            w.Tap(60, 60);
            w.Step(10);
        }

        Assert.Equal(states, w.TakeLog());
        // The last character of the expected log is the final state, so "1, 2, 0" leads to the
        // frames "s0" and "s0_hl".
        Assert.Equal(w.Atlas.uvRectForFilename("s" + states[^1]), button.uvFrame);
        Assert.Equal(w.Atlas.uvRectForFilename("s" + states[^1] + "_hl"), button.highlightedUVframe);
    }

    /// <summary>
    /// Roll-over goes to the opposite end and is not a modulo: with three states, 5 gives 0, where
    /// 5 % 3 would be 2. Without it the value stops at the nearer end.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 0)]
    [InlineData(false, 5, 2)]
    [InlineData(true, -1, 2)]
    [InlineData(false, -1, 0)]
    public void Setting_a_state_out_of_range_brings_it_back_without_an_event(bool rollOver, int set, int expected)
    {
        using var w = new WidgetWorld();
        var button = ThreeStates(w);
        button.rollOverState = rollOver;

        button.state = set;

        Assert.Equal(expected, button.state);
        Assert.Equal(w.Atlas.uvRectForFilename("s" + expected), button.uvFrame);
        Assert.Equal(string.Empty, w.TakeLog());
    }

    [Fact]
    public void A_one_frame_state_button_stays_in_state_0_and_reports_it_at_every_tap()
    {
        using var w = new WidgetWorld();
        var button = UIStateButton.create(w.Atlas, "btn", "btn_hl", 50, 50, 1);
        button.onStateChange += (_, state) => w.Log.Add(state.ToString(System.Globalization.CultureInfo.InvariantCulture));

        w.Begin(60, 60);
        Assert.Equal(w.Atlas.uvRectForFilename("btn_hl"), button.uvFrame);
        w.End();
        w.Step(10);
        w.Begin(60, 60);
        // Unlike the plain button above, a state button still reports its state when the highlight
        // was cleared before the release, hence the second "0" in the log.
        button.highlighted = false;
        w.End();

        Assert.Equal("0, 0", w.TakeLog());
    }

    [Fact]
    public void Highlight_frames_of_another_count_are_logged_and_replaced_by_the_normal_frames()
    {
        using var w = new WidgetWorld();
        // Three normal frames against one highlighted frame: the mismatch must not throw, and the
        // short highlight list is dropped as a whole, not padded.
        var button = UIStateButton.create(w.Atlas, ["s0", "s1", "s2"], ["s0_hl"], 50, 50, 1);

        Assert.Contains(w.Game.Log.Entries, e => e.Message == UIStateButton.HIGHLIGHT_COUNT_ERROR);
        Assert.Equal(button.uvFrames, button.uvHighlightFrames);
    }

    [Theory]
    [InlineData(false, "down, down, down")]
    [InlineData(true, "started, ended")]
    public void A_continuous_button_reports_every_frame_of_contact_or_only_start_and_end(bool onlyStartAndEnd, string expected)
    {
        using var w = new WidgetWorld();
        var button = UIContinuousButton.create(w.Atlas, "btn", "btn_hl", 50, 50);
        button.onlyFireStartAndEndEvents = onlyStartAndEnd;
        button.onTouchIsDown += _ => w.Log.Add("down");
        button.onActivationStarted += _ => w.Log.Add("started");
        button.onActivationEnded += _ => w.Log.Add("ended");

        // The finger rests for three frames, which gives three "down" entries in one mode; in the
        // other the same contact gives one entry at each end.
        w.Begin(60, 60);
        w.Step(3);
        w.End();

        Assert.Equal(expected, w.TakeLog());
    }

    [Fact]
    public void A_zoom_button_grows_while_pressed_in_game_time_and_shrinks_back_on_release()
    {
        using var w = new WidgetWorld();
        w.Harness.FrameDelta = 0.05f;
        var button = UIZoomButton.create(w.Atlas, "btn", "btn_hl", 50, 50);

        w.Begin(100, 70);
        // With game time stopped, ten frames must leave the scale at 1. Seven frames of 0.05 s at
        // normal speed, 0.35 s in all, are then enough to reach the full 1.3.
        Clock.TimeScale = 0f;
        w.Step(10);
        Assert.Equal(1f, button.scale.x, 4);
        Clock.TimeScale = 1f;
        w.Step(7);
        Assert.Equal(1.3f, button.scale.x, 4);
        // Position has y pointing up, so it is negative here. It lies 50 right of and 20 below the
        // 50, 50 given to create, and growing must not shift it.
        Assert.Equal(new Vector3(100f, -70f, 1f), button.position);

        w.End();
        w.Step(7);
        Assert.Equal(1f, button.scale.x, 4);
    }

    private static UIStateButton ThreeStates(WidgetWorld w)
    {
        var button = UIStateButton.create(w.Atlas, ["s0", "s1", "s2"], ["s0_hl", "s1_hl", "s2_hl"], 50, 50, 1);
        // The invariant culture keeps the logged digits equal to the literal strings in the test
        // data on any machine.
        button.onStateChange += (_, state) => w.Log.Add(state.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return button;
    }
}

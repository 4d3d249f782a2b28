/*
 * Drives progress bars and sliders and checks both the value and the quads drawn for it. A
 * WidgetWorld supplies the atlas and plays the finger: Begin, Move, Step and End feed touches in
 * top-left coordinates, and handlers write to its Log, which TakeLog reads and empties. A slider
 * maps the touch to a value between 0 and 1, places its knob from it and raises onChange. The
 * knob's centre travels from half a knob inside one end of the track to half a knob inside the
 * other.
 */
using Platform.Maths;

namespace Game.Tests.ui.kit;

public sealed class SliderTests
{
    [Theory]
    [InlineData(false, 100f, 150f)]
    [InlineData(true, 250f, 300f)]
    public void A_progress_bar_is_drawn_as_long_as_its_value_says(bool switchSide, float left, float right)
    {
        using var w = new WidgetWorld();
        var bar = UIProgressBar.create(w.Atlas, "bar", 100, 300, switchSide, 1);
        Assert.Equal(0f, bar.width);

        bar.value = 0.25f;

        // The bar is 200 wide when full, so 0.25 draws 50 pixels: 100 to 150 from its left end, or
        // 250 to 300 when switchSide fills it from the right.
        var xs = KitWorld.Quad(w.Atlas, bar.index).Select(v => v.x).ToArray();
        Assert.Equal(left, xs.Min(), 3);
        Assert.Equal(right, xs.Max(), 3);
    }

    [Fact]
    public void A_progress_bar_value_is_clamped_and_cuts_its_frame_only_when_asked()
    {
        using var w = new WidgetWorld();
        var bar = UIProgressBar.create(w.Atlas, "bar", 100, 300, false, 1);
        var full = w.Atlas.uvRectForFilename("bar");

        bar.value = 1.5f;
        Assert.Equal(1f, bar.value);
        Assert.Equal(200f, bar.width);

        bar.value = 0.5f;
        Assert.Equal(full, bar.uvFrame);
        // Setting the flag cuts the frame at once, with no new value needed. Half the width is
        // kept from the lower left corner, so the texture is cropped instead of squeezed.
        bar.resizeTextureOnChange = true;
        Assert.Equal(full.lowerLeftUV, bar.uvFrame.lowerLeftUV);
        Assert.Equal(full.uvDimensions.x / 2f, bar.uvFrame.uvDimensions.x, 6);
        Assert.Equal(full.uvDimensions.y, bar.uvFrame.uvDimensions.y, 6);
    }

    // Track x 50..250 at y 200..220, knob 20 wide: 0 half a knob from the left end, 1 half a knob from the right.
    [Theory]
    [InlineData(60f, 0f)]
    [InlineData(150f, 0.5f)]
    [InlineData(240f, 1f)]
    [InlineData(52f, 0f)]
    [InlineData(248f, 1f)]
    public void A_touched_slider_takes_the_value_under_the_finger(float x, float expected)
    {
        using var w = new WidgetWorld();
        var slider = Slider(w);

        w.Begin(x, 210);
        w.End();

        Assert.Equal(expected, slider.value, 4);
        // The centre runs from 60 to 240, a travel of 180, so a touch at 150 gives (150 - 60) /
        // 180 = 0.5. Touches at 52 and 248 lie on the track beyond that travel and are held at 0
        // and 1.
        Assert.Equal(60f + (180f * expected), slider.SliderKnob.position.x, 3);
        Assert.Equal(-210f, slider.SliderKnob.position.y, 3);
    }

    [Theory]
    [InlineData(false, "1")]
    [InlineData(true, "0, 0.5, 1, 1, 1")]
    public void A_slider_reports_its_value_at_the_end_and_with_continuous_at_every_move(bool continuous, string expected)
    {
        using var w = new WidgetWorld();
        var slider = Slider(w);
        slider.continuous = continuous;
        // The invariant culture keeps the decimal point, so the text does not vary with the
        // machine's settings.
        slider.onChange += (_, v) => w.Log.Add(v.ToString(System.Globalization.CultureInfo.InvariantCulture));

        w.Begin(60, 210);
        w.Move(150, 210);
        w.Move(240, 210);
        // The finger rests here, yet a continuous slider reports again; the release adds the last
        // of the five entries.
        w.Step();
        w.End();

        Assert.Equal(expected, w.TakeLog());
    }

    [Fact]
    public void Dragging_off_the_track_commits_the_last_value()
    {
        using var w = new WidgetWorld();
        var slider = Slider(w);
        slider.onChange += (_, v) => w.Log.Add(v.ToString(System.Globalization.CultureInfo.InvariantCulture));

        w.Begin(150, 210);
        w.Move(150, 400);
        // Leaving the track already reports the value, before the finger lifts, so the release
        // below must not report it a second time.
        Assert.Equal("0.5", w.TakeLog());
        w.End();

        Assert.Equal(string.Empty, w.TakeLog());
        Assert.Equal(0.5f, slider.value);
    }

    [Fact]
    public void On_an_HD_screen_the_knob_still_ends_half_a_knob_from_the_track_end()
    {
        using var kit = new KitWorld(1024, 768);
        var atlas = kit.Atlas("hd", 256, 256, ("track", 0, 0, 200, 20), ("knob", 0, 20, 20, 20));
        var slider = UISlider.create(atlas, "knob", "track", 50, 200, UISliderLayout.Horizontal, null, 2, true);
        Assert.True(kit.Root.isHD);

        slider.value = 1f;

        // The centre may go 100 - 10 = 90 pixels from the track's middle. The limit is stored as
        // 45 because HD doubles offsets on placement: 150 + 2 x 45 = 240.
        Assert.Equal(45f, slider._knobMaximumXY);
        Assert.Equal(240f, slider.SliderKnob.position.x, 3);
    }

    [Fact]
    public void A_knob_as_large_as_its_track_stays_in_the_middle()
    {
        using var w = new WidgetWorld();
        // Using the knob's frame as the track leaves a travel of 0, where dividing by the travel
        // would give no usable value; it has to stay 0.
        var slider = UISlider.create(w.Atlas, "knob", "knob", 50, 200, UISliderLayout.Horizontal, null, 2, true);

        w.Begin(65, 205);
        w.End();

        Assert.Equal(0f, slider.value);
        Assert.Equal(new Vector3(60f, -210f, 1f), slider.SliderKnob.position);
    }

    [Fact]
    public void A_vertical_slider_is_1_at_its_top()
    {
        using var w = new WidgetWorld();
        var atlas = w.Kit.Atlas("tall", 256, 256, ("track", 0, 0, 20, 200), ("knob", 0, 200, 20, 20));
        var slider = UISlider.create(atlas, "knob", "track", 50, 100, UISliderLayout.Vertical, null, 2, true);

        // The track runs from y 100 to 300, so 110 is half a knob below its top, the upper end of
        // the travel.
        w.Begin(60, 110);
        w.End();

        Assert.Equal(1f, slider.value, 4);
        Assert.Equal(-110f, slider.SliderKnob.position.y, 3);
    }

    [Fact]
    public void AKnobInFrontOfItsTrackOnOneAtlasKeepsItsOwnQuadWhereTheKnobIs()
    {
        using var w = new WidgetWorld();
        var slider = Slider(w);
        slider.value = 0.5f;

        var knob = slider.SliderKnob;
        // Both quads are checked because they share one vertex array: a mixed-up index would move
        // the track or give the knob the wrong corners.
        var xs = KitWorld.Quad(w.Atlas, knob.index).Select(v => v.x).ToArray();
        Assert.Equal(140f, xs.Min(), 3);
        Assert.Equal(160f, xs.Max(), 3);
        var track = KitWorld.Quad(w.Atlas, slider.index).Select(v => v.x).ToArray();
        Assert.Equal(50f, track.Min(), 3);
        Assert.Equal(250f, track.Max(), 3);
    }

    private static UISlider Slider(WidgetWorld w) =>
        UISlider.create(w.Atlas, "knob", "track", 50, 200, UISliderLayout.Horizontal, null, 2, true);
}

/*
 * Checks a swipe detector and a state sprite inside a WidgetWorld. The detector's callback writes
 * each direction to the world's log, so an empty log after the finger lifts means that no swipe
 * was reported.
 */
using Platform.Maths;

namespace Game.Tests.ui.kit;

public sealed class ExtraWidgetTests
{
    [Theory]
    [InlineData(20f, "Left")]
    [InlineData(40f, "")]
    public void A_quick_left_stroke_is_a_swipe_only_while_it_stays_level(float drift, string expected)
    {
        using var w = new WidgetWorld();
        var detector = UISwipeDetector.create(w.Atlas, new Rect(0, 0, WidgetWorld.Width, WidgetWorld.Height), 1);
        detector.onSwipe += (_, direction) => w.Log.Add(direction.ToString());

        w.Begin(400, 300);
        // After three moves the finger is 60 to the left and the whole drift away from y 300: at
        // (340, 320) for drift 20, (340, 340) for 40. The last three moves go on level to x 280.
        for (var i = 1; i <= 6; i++)
        {
            // 60 pixels in three frames (0.05 s), then on past the mark.
            w.Move(400 - (20 * i), 300 + (drift * Math.Min(i, 3) / 3f));
        }

        w.End();

        Assert.Equal(expected, w.TakeLog());
        // A velocity is checked just where a swipe is expected: 60 / 0.05 s = 1200 pixels a
        // second.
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
        // Five pixels to the right first; the stroke still ends 60 left of its start, so the turn
        // is what rules it out.
        w.Move(405, 300);
        w.Move(340, 300);
        w.End();

        Assert.Equal(string.Empty, w.TakeLog());
    }

    /// <summary>
    /// Three states have indices 0 to 2: setting 3 wraps to 0 or stops at 2, setting -1 wraps to 2
    /// or stops at 0.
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
}

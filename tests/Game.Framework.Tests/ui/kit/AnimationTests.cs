/*
 * Checks how UI animations change a sprite's colour, scale, position and frame over time, and when
 * they report their end. World builds a widget world with one sprite and a fixed frame time, a
 * test starts an animation on the sprite, and each Step moves it on by one frame, so a one-second
 * animation needs four steps. The tests compare the sprite's values after a known number of steps
 * with the linear value worked out by hand. They also watch onComplete, the running flag and
 * UIAnimation.RunningOn, since replacing an animation or destroying its object must leave nothing
 * running.
 */
using System.Collections;
using Platform.Maths;
using Platform.Scene;
using Platform.Timing;

namespace Game.Tests.ui.kit;

/// <summary>Frames are a quarter second of real time, so animation times fall on frames exactly.</summary>
public sealed class AnimationTests
{
    private static readonly Func<float, float> Linear = Easing.Linear.easeIn;

    [Fact]
    public void AlphaTo_fades_in_real_time_while_game_time_stands_still()
    {
        using var w = World(out var sprite);
        // With game time stopped, a fade that read scaled time would stay at alpha 1; this one
        // takes half a second, so it is at 0.5 after one step.
        Clock.TimeScale = 0f;

        sprite.alphaTo(0.5f, 0f, Linear);
        w.Step();
        Assert.Equal(0.5f, sprite.color.a, 5);
        w.Step();

        Assert.Equal(new Color(1f, 1f, 1f, 0f), sprite.color);
    }

    [Fact]
    public void PositionFrom_shows_the_given_place_in_the_call_and_moves_back_over_the_duration()
    {
        using var w = World(out var sprite);
        var home = sprite.localPosition;
        var p = new Vector3(300f, -300f, 1f);

        sprite.positionFrom(1f, p, Linear);
        // Checked before any step: the jump to the given place happens inside the call, so no
        // frame shows the sprite at home first.
        Assert.Equal(p, sprite.localPosition);
        w.Step(2);
        Assert.Equal(Vector3.Lerp(p, home, 0.5f), sprite.localPosition);
        w.Step(2);

        Assert.Equal(home, sprite.localPosition);
    }

    [Fact]
    public void A_second_scale_animation_replaces_the_first_while_other_properties_run_on()
    {
        using var w = World(out var sprite);
        var log = new List<string>();
        var first = sprite.scaleTo(1f, new Vector3(2f, 2f, 1f), Linear);
        first.onComplete = () => log.Add("first done");
        var fade = sprite.alphaTo(1f, 0f, Linear);
        w.Step();
        Assert.Equal(1.25f, sprite.scale.x, 5);

        // The new animation starts from the scale reached so far, 1.25, not from 1. It has 1.75 to
        // go to reach 3, so one step later the scale is 1.25 + 0.4375 = 1.6875.
        var second = sprite.scaleTo(1f, new Vector3(3f, 3f, 1f), Linear);
        // The replaced animation stops running at once, but its onComplete is only called during
        // the next step.
        Assert.False(first.running);
        Assert.Empty(log);
        w.Step();
        Assert.Equal(["first done"], log);
        Assert.Equal(1.25f + (1.75f * 0.25f), sprite.scale.x, 5);

        // These bring the fade to its fourth step, while the second scaling, begun one step later,
        // still needs one more.
        w.Step(2);
        Assert.Equal(0f, sprite.color.a, 5);
        Assert.False(fade.running);
        w.Step();
        Assert.Equal(3f, sprite.scale.x, 5);
        Assert.False(second.running);
        Assert.Equal(0, UIAnimation.RunningOn(sprite));
    }

    [Fact]
    public void An_autoreversed_move_reaches_its_target_after_one_duration_and_is_back_after_two()
    {
        using var w = World(out var sprite);
        var home = sprite.localPosition;
        var p = new Vector3(400f, -100f, 1f);
        var completed = false;
        var move = sprite.positionTo(1f, p, Linear);
        // Set after positionTo has returned but before the first step, which is early enough to
        // take effect.
        move.autoreverse = true;
        move.onComplete = () => completed = true;

        w.Step(4);
        Assert.Equal(p, sprite.localPosition);
        // Seven steps are 1.75 of the 2 seconds there and back; completion comes with the eighth,
        // not at the turn.
        w.Step(3);
        Assert.False(completed);
        w.Step();

        Assert.Equal(home, sprite.localPosition);
        Assert.True(completed);
    }

    [Fact]
    public void An_overshooting_curve_never_carries_the_object_past_its_target()
    {
        using var w = World(out var sprite);
        var xs = new List<float>();

        sprite.positionTo(1f, new Vector3(100f, sprite.localPosition.y, 1f), Easing.Back.easeOut);
        for (var i = 0; i < 4; i++)
        {
            w.Step();
            xs.Add(sprite.localPosition.x);
        }

        Assert.All(xs, x => Assert.True(x <= 100f, $"x {x}"));
        // At half time the curve is already beyond its end value, so exactly 100 shows that the
        // overshoot is cut off at the target.
        Assert.Equal(100f, xs[1]);
    }

    [Fact]
    public void A_duration_of_0_shows_the_target_at_once_and_completes_at_the_next_step()
    {
        using var w = World(out var sprite);
        var completed = false;

        var fade = sprite.alphaTo(0f, 0.2f, Linear);
        fade.onComplete = () => completed = true;

        // The value is set within the call, while the callback waits for a step, which leaves the
        // caller time to attach it.
        Assert.Equal(0.2f, sprite.color.a, 5);
        Assert.False(completed);
        w.Step();
        Assert.True(completed);
    }

    [Fact]
    public void An_animation_of_a_destroyed_object_ends_and_still_completes()
    {
        using var w = World(out var sprite);
        var completed = false;
        sprite.alphaTo(1f, 0f, Linear).onComplete = () => completed = true;

        // Destroyed before the animation had a step; the callback must still come, or code waiting
        // for the end would hang.
        sprite.destroy();
        w.Step();

        Assert.True(completed);
        Assert.Equal(0, UIAnimation.RunningOn(sprite));
    }

    [Fact]
    public void Destroying_the_UI_root_forgets_the_animations_it_ran()
    {
        using var w = World(out var sprite);
        sprite.alphaTo(1f, 0f, Linear);
        // Makes sure that there is an animation to forget, so the zero at the end means something.
        Assert.Equal(1, UIAnimation.RunningOn(sprite));

        EngineObject.Destroy(w.Root.SceneObject);
        w.Step();

        Assert.Equal(0, UIAnimation.RunningOn(sprite));
    }

    [Fact]
    public void Chain_waits_on_the_animation_s_own_clock()
    {
        using var w = World(out var sprite);
        Clock.TimeScale = 0f;
        var fade = sprite.alphaTo(1f, 0f, Linear);
        var after = false;
        w.Root.StartRoutine(Then(fade.chain(), () => after = true));

        // After three steps the fade is at 0.75 seconds and the routine must still wait. The fade
        // ends with the fourth step, and the fifth leaves the routine a frame to go on.
        w.Step(3);
        Assert.False(after);
        w.Step(2);

        Assert.True(after);
    }

    [Fact]
    public void AFadeAskedAgainWhileFadingRunsToItsNewTarget()
    {
        using var w = World(out var sprite);
        var fade = new UIAnimation(sprite, 1f, UIAnimationProperty.Alpha, 1f, 0f, Linear, false);
        // An animation made with the constructor is given the UI root here, before its first
        // rerun.
        fade.prepareRerun(w.Root);
        fade.rerunAlpha(1f, 1f, 0f);
        w.Step(2);
        Assert.Equal(0.5f, sprite.color.a, 5);

        // A screen shown again while it still fades out: the fade in takes over and ends opaque.
        fade.rerunAlpha(1f, 0f, 1f);
        // The rerun jumps to its own start value, 0, and does not go on from the 0.5 the fade had
        // reached.
        Assert.Equal(0f, sprite.color.a, 5);
        // Four steps are a whole second counted from the rerun; the half second already spent on
        // the fade out does not shorten it.
        w.Step(4);
        Assert.Equal(1f, sprite.color.a, 5);
        Assert.Equal(0, UIAnimation.RunningOn(sprite));
    }

    [Fact]
    public void AnEndedMoveRunAgainGoesFromItsNewStartToItsNewTargetAndMakesNothing()
    {
        using var w = World(out var sprite);
        var home = sprite.localPosition;
        var move = new UIAnimation(sprite, 1f, UIAnimationProperty.Position, home, new Vector3(100f, -50f, 1f), Linear, false);
        var ends = 0;
        move.onComplete = () => ends++;
        Assert.True(move.rerun());
        w.Step(5);
        Assert.Equal((new Vector3(100f, -50f, 1f), 1), (sprite.localPosition, ends));

        // Reverses the roles of the last run: the start becomes the place where the sprite is now
        // and the target becomes home. The start must be taken before rerun, which uses it.
        void Again()
        {
            move.restartStartToCurrent();
            move.target = home;
            move.autoreverse = true;
            move.rerun();
        }

        Again();
        // There and back takes eight steps, and the ninth is spare. The sprite ends where this run
        // began, not at home.
        w.Step(9);
        Assert.Equal((new Vector3(100f, -50f, 1f), 2), (sprite.localPosition, ends));

        // The same path has already run once, so one-time allocations fall outside the count; what
        // remains is the cost of a restart and two steps.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Again();
        w.Step(2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Vector3.Lerp(new Vector3(100f, -50f, 1f), home, 0.5f), sprite.localPosition);
    }

    [Fact]
    public void A_sprite_animation_of_4_frames_plays_1_2_3_0_then_gives_the_sprite_its_own_frame()
    {
        using var w = World(out var sprite);
        var names = new[] { "f0", "f1", "f2", "f3" };
        sprite.addSpriteAnimation("spin", 0.25f, names);
        var frames = names.Select(w.Atlas.uvRectForFilename).ToList();
        var shown = new List<string>();
        // Turns the shown frame back into a name. A frame that is neither the sprite's own nor in
        // the list gives index -1 and throws, which fails the test.
        string Shown() => sprite.uvFrame == w.Atlas.uvRectForFilename("btn") ? "own" : names[frames.IndexOf(sprite.uvFrame)];

        sprite.playSpriteAnimation("spin", 0);
        // Recorded before the first step, because playing shows f1 at once; the five steps then
        // add f2, f3, f0 and twice the sprite's own frame.
        shown.Add(Shown());
        for (var i = 0; i < 5; i++)
        {
            w.Step();
            shown.Add(Shown());
        }

        Assert.Equal(["f1", "f2", "f3", "f0", "own", "own"], shown);
    }

    /// <summary>
    /// The frame time is set before any step is made. The caller owns the returned world and
    /// disposes it, which the tests do with "using".
    /// </summary>
    private static WidgetWorld World(out UISprite sprite)
    {
        var w = new WidgetWorld();
        w.Harness.FrameDelta = 0.25f;
        sprite = w.Atlas.addSprite("btn", 50, 50, 1);
        return w;
    }

    /// <summary>
    /// The code after the yield runs only when the wait is over, so the callback marks the moment
    /// the routine goes on.
    /// </summary>
    private static IEnumerator Then(object wait, Action then)
    {
        yield return wait;
        then();
    }
}

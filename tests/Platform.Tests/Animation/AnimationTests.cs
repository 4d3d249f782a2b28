/*
 * Checks how the Animation component plays, fades, queues, layers and manages clips. The
 * constructor gives each test a figure with an empty Animation, and Ramp and Hold add clips that
 * drive the figure's local x. A Ramp makes x follow the clip's time and a Hold fixes it, so X
 * reveals both the time reached and the blend of weights. Tests start clips, advance the world
 * with Step in quarter-second frames, then compare states and pose with exact figures.
 */
using Platform.Hosting;
using Platform.Maths;
using Platform.Scene;

namespace Platform.Tests.Animation;

using Platform.Animation;

public sealed class AnimationTests : IDisposable
{
    // A quarter second a frame keeps every sum of deltas exact.
    private readonly WorldHarness _h = new(frameDelta: 0.25f);
    private readonly SceneObject _figure;
    private readonly Animation _animation;

    public AnimationTests()
    {
        _figure = _h.Spawn("figure");
        _animation = _figure.AddComponent<Animation>();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>A clip moving the figure's local x from 0 to its length, one unit a second.</summary>
    private AnimationClip Ramp(string name, float length, WrapMode wrap = WrapMode.Default, string path = "")
    {
        var clip = new AnimationClip(_h.World, name, length, wrap);
        clip.SetCurve(path, TransformProperty.LocalPositionX, Curve.Linear(0f, 0f, length, length));
        _animation.AddClip(clip, name);
        return clip;
    }

    /// <summary>
    /// A clip that keeps x at one value, so that x under several of them is the weighted mean of
    /// their values. Looping over 10 s, it does not end within a test.
    /// </summary>
    private AnimationClip Hold(string name, float x, float length = 10f)
    {
        var clip = new AnimationClip(_h.World, name, length, WrapMode.Loop);
        clip.SetCurve("", TransformProperty.LocalPositionX, Curve.Constant(0f, length, x));
        _animation.AddClip(clip, name);
        return clip;
    }

    private float X => _figure.Transform.LocalPosition.x;

    /// <summary>
    /// The clip lasts 1 s, so 5 frames reach 1.25 s. Loop wraps that to 0.25, while PingPong keeps
    /// 1.25 as its time and poses at 2 - 1.25 = 0.75, starting over after 2 s. ClampForever lets
    /// time run on to 1.5 with x held at 1, and still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 2, true, 0.5f, 0.5f)]
    [InlineData(WrapMode.Once, 4, false, 0f, 1f)] // stops at its length, holding the last pose, time back to 0
    [InlineData(WrapMode.Default, 4, false, 0f, 1f)]
    [InlineData(WrapMode.Loop, 4, true, 0f, 0f)]
    [InlineData(WrapMode.Loop, 5, true, 0.25f, 0.25f)] // the time wraps
    [InlineData(WrapMode.PingPong, 5, true, 1.25f, 0.75f)] // on the way back
    [InlineData(WrapMode.PingPong, 9, true, 0.25f, 0.25f)]
    [InlineData(WrapMode.ClampForever, 6, true, 1.5f, 1f)]
    public void The_wrap_mode_decides_what_happens_at_the_clip_end(WrapMode wrap, int frames, bool playing, float time, float x)
    {
        Ramp("kick", 1f, wrap);
        _animation.Play("kick");

        _h.Step(frames);

        var state = _animation["kick"]!;
        Assert.Equal(playing, state.Enabled);
        Assert.Equal(playing, _animation.IsPlaying);
        Assert.Equal(time, state.Time, 5);
        Assert.Equal(x, X, 4);
    }

    [Fact]
    public void Normalized_time_and_speed_follow_the_clip_length()
    {
        Ramp("kick", 2f, WrapMode.Loop);
        _animation.Play("kick");
        var state = _animation["kick"]!;
        // At double speed a 0.25 s frame moves the time by 0.5, a quarter of the 2 s clip.
        state.Speed = 2f;

        _h.Step(1);

        Assert.Equal(0.5f, state.Time);
        Assert.Equal(0.25f, state.NormalizedTime);
        Assert.Equal(2f, state.Length);
        state.NormalizedTime = 0.75f;
        Assert.Equal(1.5f, state.Time);
    }

    [Fact]
    public void A_cross_fade_moves_the_weight_from_one_clip_to_the_other_over_its_length()
    {
        Hold("idle", 0f);
        Hold("trick", 1f);
        _animation.Play("idle");
        _h.Step(1);

        // The call itself shifts no weight, as the next assertion shows; the frames do. A fade of
        // 1 s takes four of them, so two give half each.
        _animation.CrossFade("trick", 1f);
        var idle = _animation["idle"]!;
        var trick = _animation["trick"]!;
        Assert.Equal((1f, 0f), (idle.Weight, trick.Weight));

        _h.Step(2);
        Assert.Equal((0.5f, 0.5f), (idle.Weight, trick.Weight));
        Assert.True(idle.Enabled);
        Assert.Equal(0.5f, X, 4);

        // Once faded out, idle is disabled, not just left at weight 0.
        _h.Step(2);
        Assert.False(idle.Enabled);
        Assert.Equal(1f, trick.Weight);
        Assert.Equal(1f, X, 4);
        Assert.Equal(1f, trick.Time);
    }

    [Fact]
    public void Preparing_plays_and_moves_nothing_and_the_clips_then_blend_as_before()
    {
        var arm = _h.Spawn("arm");
        arm.Transform.SetParent(_figure.Transform);
        // The arm's 30 degrees and the figure's x of 3 differ from every value in the clips, so a
        // pose written by Prepare would show.
        arm.Transform.LocalRotation = Quaternion.Euler(0f, 30f, 0f);
        Hold("idle", 0f);
        // Hold has already added the clip when this curve is set, so the component must pick up
        // curves that arrive after AddClip.
        Hold("trick", 1f).SetCurve("arm", TransformProperty.LocalRotationY, Curve.Constant(0f, 10f, 90f));
        _figure.Transform.LocalPosition = new Vector3(3f, 0f, 0f);

        _animation.Prepare();
        _h.Step(1);

        Assert.False(_animation.IsPlaying);
        Assert.Equal(3f, X);
        Assert.Equal(30f, arm.Transform.LocalEulerAngles.y, 3);
        _animation.Play("idle");
        _h.Step(1);
        Assert.Equal(0f, X);
        _animation.CrossFade("trick", 1f);
        _h.Step(2);
        Assert.Equal(0.5f, X, 4);
        _h.Step(2);
        Assert.Equal(1f, X, 4);
        Assert.Equal(90f, arm.Transform.LocalEulerAngles.y, 2);
    }

    [Fact]
    public void Cross_fading_to_a_playing_state_keeps_its_time()
    {
        Hold("idle", 0f);
        Hold("trick", 1f);
        _animation.Play("trick");
        _h.Step(2);

        // Fading to the clip that already plays must not rewind it: two frames have brought it to
        // 0.5 s.
        _animation.CrossFade("trick", 0.5f);

        Assert.Equal(0.5f, _animation["trick"]!.Time);
    }

    [Fact]
    public void A_queued_clip_starts_when_the_current_one_ends()
    {
        Ramp("first", 0.5f, WrapMode.Once);
        Ramp("second", 1f, WrapMode.Once);
        _animation.Play("first");

        var queued = _animation.PlayQueued("second");
        Assert.NotNull(queued);
        Assert.False(queued.Enabled);

        _h.Step(1);
        Assert.False(_animation.IsClipPlaying("second"));

        // The second frame ends the 0.5 s clip and starts the queued one at time 0; that one first
        // moves in the frame after.
        _h.Step(1);
        Assert.False(_animation.IsClipPlaying("first"));
        Assert.True(_animation.IsClipPlaying("second"));
        Assert.Equal(0f, queued.Time);

        _h.Step(1);
        Assert.Equal(0.25f, queued.Time);
    }

    [Fact]
    public void Queued_clips_start_in_turn_and_at_once_when_nothing_plays()
    {
        Ramp("a", 0.25f, WrapMode.Once);
        Ramp("b", 0.25f, WrapMode.Once);
        Ramp("c", 0.25f, WrapMode.Once);

        // With nothing playing, the clip starts within the call, before any frame.
        _animation.PlayQueued("a");
        Assert.True(_animation.IsClipPlaying("a"));
        _animation.PlayQueued("b");
        _animation.PlayQueued("c");

        var order = new List<string>();
        // Each clip lasts one frame: the first ends a and starts b, the second starts c, the third
        // ends c. The fourth shows that nothing starts again.
        for (var i = 0; i < 4; i++)
        {
            _h.Step(1);
            order.Add(string.Join(",", _animation.States.Where(s => s.Enabled).Select(s => s.Name)));
        }

        Assert.Equal(["b", "c", "", ""], order);
    }

    [Fact]
    public void Playing_another_clip_drops_the_queue_of_its_layer()
    {
        Ramp("a", 0.25f, WrapMode.Once);
        Ramp("b", 0.25f, WrapMode.Once);
        Hold("idle", 0f);
        _animation.Play("a");
        _animation.PlayQueued("b");

        _animation.Play("idle");
        // Two frames go past the 0.25 s at which a would have ended and let b start.
        _h.Step(2);

        Assert.False(_animation.IsClipPlaying("b"));
    }

    [Fact]
    public void Play_goes_on_with_a_playing_state_and_stop_rewinds_it()
    {
        Ramp("run", 4f, WrapMode.Loop);
        _animation.Play("run");
        _h.Step(2);

        // Playing a running clip again succeeds without a rewind, so the time stays at 0.5; only
        // Stop sets it back to 0.
        Assert.True(_animation.Play("run"));
        Assert.Equal(0.5f, _animation["run"]!.Time);

        _animation.Stop("run");
        Assert.False(_animation.IsPlaying);
        Assert.Equal(0f, _animation["run"]!.Time);
    }

    [Fact]
    public void Unknown_names_are_warned_about_and_change_nothing()
    {
        Hold("idle", 0f);
        _animation.Play("idle");

        Assert.False(_animation.Play("Not Set"));
        // CrossFade's result is not looked at here; that idle still plays below shows it changed
        // nothing.
        _animation.CrossFade("Not Set", 0.2f);
        Assert.Null(_animation.PlayQueued("Not Set"));
        Assert.Null(_animation["Not Set"]);

        Assert.True(_animation.IsClipPlaying("idle"));
        Assert.True(_h.Log.Contains("no clip named 'Not Set'", LogLevel.Warning));
    }

    [Fact]
    public void Time_scale_0_freezes_the_states_and_their_fades()
    {
        Hold("idle", 0f);
        Ramp("trick", 4f, WrapMode.Loop);
        _animation.Play("idle");
        _h.Step(1);
        _animation.CrossFade("trick", 1f);
        _h.Step(1);
        var trick = _animation["trick"]!;
        // Taken a quarter of the way into the fade, so time and weight are both in motion and a
        // change in either would show.
        var before = (trick.Time, trick.Weight, X);

        _h.Time.TimeScale = 0f;
        _h.Step(5);

        Assert.Equal(before, (trick.Time, trick.Weight, X));
        _h.Time.TimeScale = 1f;
        _h.Step(1);
        Assert.Equal(before.Time + 0.25f, trick.Time);
    }

    [Fact]
    public void A_clip_played_during_a_frame_starts_moving_in_the_next_one()
    {
        Ramp("kick", 1f, WrapMode.Once);
        // Player calls Play from its update, inside the frame. That frame must not advance the
        // clip, so the time is still 0 after it and 0.25 after the next.
        _figure.AddComponent<Player>().Clip = "kick";

        _h.Step(1);
        Assert.True(_animation.IsClipPlaying("kick"));
        Assert.Equal(0f, _animation["kick"]!.Time);

        _h.Step(1);
        Assert.Equal(0.25f, _animation["kick"]!.Time);
    }

    [Fact]
    public void Curves_drive_transforms_below_the_object_by_path()
    {
        // The inner call puts leg under the figure and the outer puts foot under leg, which gives
        // the path leg/foot.
        var foot = _h.Spawn("foot", _h.Spawn("leg", _figure));
        var clip = new AnimationClip(_h.World, "swing", 1f, WrapMode.Once);
        clip.SetCurve("leg/foot", TransformProperty.LocalRotationY, Curve.Linear(0f, 0f, 1f, 90f));
        clip.SetCurve("leg/foot", TransformProperty.LocalScaleZ, Curve.Constant(0f, 1f, 2f));
        // No object has this path: the curve must be passed over without an error and without
        // moving the figure.
        clip.SetCurve("leg/missing", TransformProperty.LocalPositionX, Curve.Constant(0f, 1f, 5f));
        _animation.AddClip(clip);
        _animation.Play("swing");

        _h.Step(2);

        // Two frames are half of the 1 s swing, so the foot has turned 45 of its 90 degrees.
        Assert.True(Quaternion.ApproximatelyEqual(Quaternion.Euler(0f, 45f, 0f), foot.Transform.LocalRotation));
        Assert.Equal(new Vector3(1f, 1f, 2f), foot.Transform.LocalScale);
        Assert.Equal(0f, X);
    }

    [Fact]
    public void A_higher_layer_takes_its_weight_first_and_the_lower_one_gets_the_rest()
    {
        Hold("base", 0f);
        Hold("overlay", 1f);
        // On a layer of its own, overlay can be played without stopping base.
        _animation["overlay"]!.Layer = 1;
        _animation.Play("base");
        _animation.Play("overlay");
        _animation["overlay"]!.Weight = 0.25f;

        _h.Step(1);

        Assert.True(_animation.IsClipPlaying("base"));
        // Overlay takes its 0.25 and base the other 0.75: 0.25 * 1 + 0.75 * 0 = 0.25.
        Assert.Equal(0.25f, X, 5);
    }

    [Fact]
    public void Weights_within_a_layer_are_normalised_and_a_partial_weight_leaves_the_rest_to_the_pose()
    {
        Hold("a", 2f);
        Hold("b", 4f);
        _animation.Play("a");
        // Enabled directly, as Play would stop a on the same layer. Equal weights then give (2 +
        // 4) / 2 = 3.
        _animation["b"]!.Enabled = true;
        _h.Step(1);
        Assert.Equal(3f, X, 5);

        _figure.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        _animation["b"]!.Enabled = false;
        _animation["a"]!.Weight = 0.5f;
        // Sample applies the pose without a frame passing. The weight of 0.5 mixes the clip's 2
        // with the position of 10 set above: 0.5 * 2 + 0.5 * 10 = 6.
        _animation.Sample();
        Assert.Equal(6f, X, 5);
    }

    [Fact]
    public void Blend_fades_one_state_without_touching_the_others()
    {
        Hold("a", 0f);
        Hold("b", 1f);
        _animation.Play("a");

        // The fade lasts 0.5 s, so two frames complete it. The weights 1 and 0.5 add up to 1.5,
        // which leaves b a share of 0.5 / 1.5, a third.
        _animation.Blend("b", 0.5f, 0.5f);
        _h.Step(2);

        Assert.Equal((1f, 0.5f), (_animation["a"]!.Weight, _animation["b"]!.Weight));
        Assert.Equal(1f / 3f, X, 5);
    }

    [Fact]
    public void Clips_are_counted_added_replaced_and_removed_by_name()
    {
        var walk = Ramp("walk", 1f);
        Ramp("run", 1f);
        // Walk starts at once and run waits behind it, which sets up the last check.
        _animation.PlayQueued("walk");
        _animation.PlayQueued("run");
        Assert.Equal(2, _animation.GetClipCount());

        var faster = new AnimationClip(_h.World, "walk fast", 0.5f);
        // The name given here is the key, not the clip's own name, so this replaces walk and the
        // count stays at 2.
        _animation.AddClip(faster, "walk");
        Assert.Equal(2, _animation.GetClipCount());
        Assert.Same(faster, _animation.GetClip("walk"));

        Assert.True(_animation.RemoveClip("walk"));
        Assert.False(_animation.RemoveClip("walk"));
        // The first walk clip was already replaced, so removing by clip finds nothing and returns
        // 0.
        Assert.Equal(0, _animation.RemoveClip(walk));
        Assert.Equal(["run"], _animation.States.Select(s => s.Name));
        // With walk removed, nothing holds up the queue, and run starts in the next frame.
        _h.Step(1);
        Assert.True(_animation.IsClipPlaying("run"));
    }

    [Fact]
    public void A_clone_has_the_clips_and_plays_its_default_clip_automatically()
    {
        var idle = Hold("idle", 3f);
        // Setting this starts nothing on the figure itself; only the clone begins to play, as soon
        // as it is made.
        _animation.PlayAutomatically = true;
        _animation.Clip = idle;

        var copy = _h.World.Instantiate(_figure).GetComponent<Animation>()!;

        Assert.Equal(1, copy.GetClipCount());
        Assert.True(copy.IsClipPlaying("idle"));
        Assert.False(_animation.IsPlaying);
        _h.Step(1);
        Assert.Equal(3f, copy.Transform.LocalPosition.x);
    }

    [Fact]
    public void Play_without_a_name_plays_the_default_clip_and_adds_it_when_missing()
    {
        var idle = new AnimationClip(_h.World, "idle", 1f, WrapMode.Loop);
        // The clip is set as the default but not added; Play has to add it under its own name.
        _animation.Clip = idle;

        Assert.True(_animation.Play());

        Assert.True(_animation.IsClipPlaying("idle"));
        _animation.Clip = null;
        // Without a default clip there is nothing to play, even though idle is still among the
        // clips.
        Assert.False(_animation.Play());
    }

    [Fact]
    public void A_disabled_component_holds_its_states()
    {
        Ramp("kick", 4f, WrapMode.Loop);
        _animation.Play("kick");
        _h.Step(1);

        _animation.Enabled = false;
        // Three frames would bring the clip to 1 s; it must stay at the 0.25 s reached before.
        _h.Step(3);

        Assert.Equal(0.25f, _animation["kick"]!.Time);
    }

    /// <summary>
    /// Starts a clip from within a frame's update, as game code does, rather than between frames as
    /// the tests do.
    /// </summary>
    private sealed class Player : Behaviour
    {
        public string? Clip;

        protected internal override void OnUpdate()
        {
            if (Clip is not null)
            {
                GetComponent<Animation>()!.Play(Clip);
                // Cleared so that Play is called in one frame only.
                Clip = null;
            }
        }
    }
}

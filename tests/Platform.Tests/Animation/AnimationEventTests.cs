using Platform.Hosting;
using Platform.Scene;

namespace Platform.Tests.Animation;

using Platform.Animation;

public sealed class AnimationEventTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so frame 2 lands on 0.5 s without rounding.
    /// </summary>
    private readonly WorldHarness _h = new(frameDelta: 0.25f);
    private readonly Animation _animation;
    private readonly Listener _listener;

    public AnimationEventTests()
    {
        var figure = _h.Spawn("figure");
        _animation = figure.AddComponent<Animation>();
        _listener = figure.AddComponent<Listener>();
    }

    public void Dispose() => _h.Dispose();

    private AnimationClip Clip(float length, WrapMode wrap, params AnimationEvent[] events)
    {
        var clip = new AnimationClip(_h.World, "trick", length, wrap);
        foreach (var e in events)
        {
            clip.AddEvent(e);
        }

        _animation.AddClip(clip);
        return clip;
    }

    [Fact]
    public void An_event_fires_once_in_the_frame_that_reaches_its_time_with_its_argument()
    {
        // Hit is due at 0.5 s, frame 2, and Done at the clip's very end, 2 s, frame 8. The steps
        // run on to frame 12 to show that neither repeats.
        Clip(2f, WrapMode.Once, new AnimationEvent(0.5f, "Hit", 7), new AnimationEvent(2f, "Done"));
        _animation.Play("trick");

        _h.Step(1);
        Assert.Empty(_listener.Heard);

        _h.Step(1);
        Assert.Equal(["Hit(7)@2"], _listener.Heard);

        _h.Step(10);
        Assert.Equal(["Hit(7)@2", "Done@8"], _listener.Heard);
    }

    [Fact]
    public void An_event_at_time_0_fires_when_the_clip_starts_moving()
    {
        Clip(1f, WrapMode.Once, new AnimationEvent(0f, "Begin", "left"));
        _animation.Play("trick");

        _h.Step(3);

        Assert.Equal(["Begin(left)@1"], _listener.Heard);
    }

    [Fact]
    public void A_looping_clip_fires_its_event_once_per_lap_also_in_the_frame_that_wraps()
    {
        // 3/8 s frames: 0.375, 0.75, 1.125 (wrapped), 1.5, 1.875, 2.25 (wrapped).
        _h.Time.MaxDeltaTime = 1f;
        _h.FrameDelta = 0.375f;
        // The event is passed at 0.1, 1.1 and 2.1 s, which fall in frames 1, 3 and 6.
        Clip(1f, WrapMode.Loop, new AnimationEvent(0.1f, "Touch"));
        _animation.Play("trick");

        _h.Step(6);

        Assert.Equal(["Touch@1", "Touch@3", "Touch@6"], _listener.Heard);
    }

    [Fact]
    public void A_frame_spanning_several_laps_fires_every_lap_in_order()
    {
        // The limit on a frame's time is raised above the 1 s frame, so that the whole second
        // counts.
        _h.Time.MaxDeltaTime = 2f;
        _h.FrameDelta = 1f;
        // One second holds four laps of 0.25 s with two events each, so eight are heard, all in
        // frame 1.
        Clip(0.25f, WrapMode.Loop, new AnimationEvent(0.1f, "Tick", 1), new AnimationEvent(0.2f, "Tick", 2));
        _animation.Play("trick");

        _h.Step(1);

        Assert.Equal(8, _listener.Heard.Count);
        Assert.Equal("Tick(1)@1", _listener.Heard[0]);
        Assert.Equal("Tick(2)@1", _listener.Heard[^1]);
    }

    [Fact]
    public void A_ping_pong_clip_fires_its_event_on_the_way_there_and_back()
    {
        Clip(1f, WrapMode.PingPong, new AnimationEvent(0.6f, "Pass"));
        _animation.Play("trick");

        // Eight frames are 2 s, one full trip there and back.
        _h.Step(8);

        // 0.6 at 0.6 s on the way there and at 1.4 s on the way back.
        Assert.Equal(["Pass@3", "Pass@6"], _listener.Heard);
    }

    [Fact]
    public void Events_freeze_with_time_scale_0()
    {
        Clip(1f, WrapMode.Loop, new AnimationEvent(0.5f, "Hit", 1));
        _animation.Play("trick");
        // This stops at 0.25 s, short of the event, which the ten frames below would reach if time
        // still ran.
        _h.Step(1);
        _h.Time.TimeScale = 0f;

        _h.Step(10);

        Assert.Empty(_listener.Heard);
    }

    [Fact]
    public void An_event_without_a_receiver_is_logged()
    {
        Clip(1f, WrapMode.Once, new AnimationEvent(0.25f, "Nobody"));
        _animation.Play("trick");

        _h.Step(1);

        Assert.True(_h.Log.Contains("'Nobody' has no receiver", LogLevel.Error));
    }

    [Fact]
    public void A_throwing_handler_is_reported_and_the_animation_goes_on()
    {
        Clip(1f, WrapMode.Loop, new AnimationEvent(0.25f, "Fail"));
        _animation.Play("trick");

        // The handler's exception comes out of Step itself. The failing frame still counts: after
        // one more, the time is 0.5, not 0.25.
        var e = Assert.Throws<InvalidOperationException>(() => _h.Step(1));
        Assert.Equal("handler failed", e.Message);

        _h.Step(1);
        Assert.Equal(0.5f, _animation["trick"]!.Time);
    }

    [Fact]
    public void Jumping_the_time_skips_the_events_in_between()
    {
        Clip(2f, WrapMode.Once, new AnimationEvent(0.5f, "Hit", 1), new AnimationEvent(1.5f, "Hit", 2));
        _animation.Play("trick");
        // The jump from 0 to 1 s passes the first event silently; two frames then reach 1.5 s and
        // fire the second.
        _animation["trick"]!.Time = 1f;

        _h.Step(2);

        Assert.Equal(["Hit(2)@2"], _listener.Heard);
    }

    /// <summary>
    /// The handlers are found by the names given to AnimationEvent, so renaming one here means
    /// changing that string too.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public List<string> Heard { get; } = new();

        private void Hit(int which) => Heard.Add($"Hit({which})@{World.Time.FrameCount}");

        private void Tick(int which) => Heard.Add($"Tick({which})@{World.Time.FrameCount}");

        private void Begin(string side) => Heard.Add($"Begin({side})@{World.Time.FrameCount}");

        private void Done() => Heard.Add($"Done@{World.Time.FrameCount}");

        private void Touch() => Heard.Add($"Touch@{World.Time.FrameCount}");

        private void Pass() => Heard.Add($"Pass@{World.Time.FrameCount}");

        private void Fail() => throw new InvalidOperationException("handler failed");
    }
}

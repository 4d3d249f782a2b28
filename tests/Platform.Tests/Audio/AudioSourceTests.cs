/*
 * Checks the play state of audio sources: time, pausing, one-shots, volume, activation, cloning,
 * clip references and the log of started sounds. The clips have a name and a length in seconds,
 * and no test here looks at mixed samples. A test makes a source, calls its methods and steps the
 * harness; time moves only in Step, by a quarter second a frame, while Play, Stop and Pause show
 * in the source's state at once. What was started, and how loud, is read from the world's
 * AudioLog.
 */
using Platform.Audio;
using Platform.Hosting;
using Platform.Scene;

namespace Platform.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    // A quarter second a frame keeps every sum of deltas exact.
    private readonly WorldHarness _h = new(frameDelta: 0.25f);

    public void Dispose() => _h.Dispose();

    private AudioSource Source(AudioClip? clip = null, string name = "speaker")
    {
        var source = _h.Spawn(name).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    private AudioClip Clip(string name, float length) => new(_h.World, name, length);

    /// <summary>
    /// The position grows by 0.25 times the pitch a frame. At pitch 2, two frames reach the 1 s
    /// length and end the clip, while a loop is at 1.5 after three frames and wraps to 0.5.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 3, true, 0.75f)]
    [InlineData(false, 1f, 4, false, 0f)] // ends at its length, back to 0
    [InlineData(true, 1f, 4, true, 0f)] // a loop wraps at its length
    [InlineData(true, 1f, 5, true, 0.25f)]
    [InlineData(false, 2f, 2, false, 0f)] // pitch 2 plays twice as fast
    [InlineData(true, 2f, 3, true, 0.5f)]
    public void Time_moves_by_delta_times_pitch_and_ends_or_wraps_at_the_clip_end(bool loop, float pitch, int frames, bool playing, float time)
    {
        var source = Source(Clip("jingle", 1f));
        source.Loop = loop;
        source.Pitch = pitch;
        source.Play();

        _h.Step(frames);

        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(time, source.Time, 5);
    }

    [Fact]
    public void A_one_shot_plays_over_the_clip_without_touching_it_and_ends_on_its_own()
    {
        var music = Clip("music", 10f);
        var click = Clip("click", 0.5f);
        var source = Source(music);
        source.Volume = 0.8f;
        source.Play();
        _h.Step(1);

        // The second argument scales the source's volume for this sound only: 0.5 times 0.8 is the
        // 0.4 found in the log.
        source.PlayOneShot(click, 0.5f);
        Assert.Same(music, source.Clip);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, source.OneShotCount);

        // Two frames are exactly the click's half second, so it is gone while the music, now three
        // frames in, stands at 0.75.
        _h.Step(2);
        Assert.Equal(0, source.OneShotCount);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.75f, source.Time, 5);

        var log = _h.World.RequireService<AudioLog>().Entries;
        // Assert.Collection also fails on a missing or extra entry, so this checks that each start
        // was logged once and in order.
        Assert.Collection(
            log,
            e => Assert.Equal(("music", false, 0.8f), (e.ClipName, e.OneShot, e.Volume)),
            e => Assert.Equal(("click", true, 0.4f), (e.ClipName, e.OneShot, e.Volume)));
    }

    [Fact]
    public void Stop_ends_the_one_shots_and_pause_holds_them_with_the_clip()
    {
        var source = Source(Clip("music", 10f));
        source.Play();
        source.PlayOneShot(Clip("click", 1f));
        _h.Step(1);

        source.Pause();
        // Four frames are a full second, more than the 0.75 s the click has left, so a one-shot
        // that kept running through the pause would be gone by now.
        _h.Step(4);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.25f, source.Time);
        Assert.Equal(1, source.OneShotCount);

        source.UnPause();
        _h.Step(1);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time);

        // Unlike Pause, Stop drops the position and the one-shots, so nothing is left to go on
        // from.
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(0, source.OneShotCount);
    }

    [Fact]
    public void Play_restarts_from_the_beginning_also_when_paused()
    {
        var source = Source(Clip("music", 10f));
        source.Play();
        _h.Step(2);
        // The source is held at 0.5 here. UnPause would go on from there, whereas Play has to
        // clear the pause and return to 0.
        source.Pause();

        source.Play();

        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Assigning_another_clip_stops_the_playing_one()
    {
        var source = Source(Clip("menu", 10f));
        source.Play();
        _h.Step(1);

        // A different clip ends the playback and resets the time; the new one stays silent until
        // it is played.
        source.Clip = Clip("game", 10f);

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_delayed_play_counts_as_playing_and_starts_once_the_delay_is_over()
    {
        var source = Source(Clip("horn", 2f));
        // One and a half frames. After the first step 0.125 s of delay is left; the second step
        // uses that up and plays for the remaining 0.125 s, so the start is logged in frame 2 and
        // not when PlayDelayed is called.
        source.PlayDelayed(0.375f);
        var log = _h.World.RequireService<AudioLog>();

        _h.Step(1);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Empty(log.Entries);

        // The part of the frame after the delay already plays.
        _h.Step(1);
        Assert.Equal(0.125f, source.Time);
        Assert.Equal(2, Assert.Single(log.Entries).Frame);

        _h.Step(1);
        Assert.Equal(0.375f, source.Time);
    }

    [Fact]
    public void A_sound_started_during_a_frame_starts_moving_in_the_next_one()
    {
        var source = Source(Clip("kick", 1f));
        var trigger = source.SceneObject.AddComponent<Trigger>();
        // Runs from OnUpdate, in the middle of the first step. Trigger then clears the action;
        // otherwise the second step would play again and put the time back to 0.
        trigger.Action = () => source.Play();

        _h.Step(1);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        _h.Step(1);
        Assert.Equal(0.25f, source.Time);
    }

    /// <summary>
    /// Time scale 0 makes the game delta 0 while real time still passes, so two frames add 0.5 s on
    /// the real base and nothing on the game base.
    /// </summary>
    [Theory]
    [InlineData(AudioTimeBase.Real, 0.5f)]
    [InlineData(AudioTimeBase.Game, 0f)]
    public void At_time_scale_0_real_time_sound_goes_on_and_game_time_sound_freezes(AudioTimeBase timeBase, float expected)
    {
        var source = Source(Clip("music", 10f));
        // The source already exists, so the time base has to reach sources made before it was set.
        AudioSystem.Install(_h.World).TimeBase = timeBase;
        source.Play();
        _h.Time.TimeScale = 0f;

        _h.Step(2);

        Assert.Equal(expected, source.Time);
    }

    [Fact]
    public void The_listener_pause_holds_every_source()
    {
        var source = Source(Clip("music", 10f));
        source.Play();
        var listener = _h.World.RequireService<AudioListener>();

        listener.Paused = true;
        _h.Step(2);
        // The source itself was never paused. The hold comes from the listener, and lifting it
        // lets the clip run without another call on the source.
        Assert.Equal(0f, source.Time);

        listener.Paused = false;
        _h.Step(1);
        Assert.Equal(0.25f, source.Time);
    }

    [Fact]
    public void Listener_volume_and_mute_shape_what_is_heard()
    {
        var source = Source(Clip("music", 10f));
        source.Volume = 0.5f;
        _h.World.RequireService<AudioListener>().Volume = 0.5f;
        // Source volume 0.5 times listener volume 0.5. It can be read before anything plays.
        Assert.Equal(0.25f, source.EffectiveVolume);

        source.Mute = true;
        source.Play();

        // Mute changes only the level: the clip still plays and its start is still logged, at
        // volume 0.
        Assert.Equal(0f, source.EffectiveVolume);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, Assert.Single(_h.World.RequireService<AudioLog>().Entries).Volume);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    public void Volume_is_clamped(float set, float expected)
    {
        var source = Source();
        source.Volume = set;
        Assert.Equal(expected, source.Volume);
    }

    /// <summary>
    /// PlayOnAwake is left at its default, which has to be true for the second half. The music
    /// starts over from 0 instead of going on from the 0.25 it had reached.
    /// </summary>
    [Fact]
    public void Deactivating_stops_the_source_and_activating_plays_it_again_when_it_plays_on_awake()
    {
        var source = Source(Clip("loop", 10f));
        source.Play();
        source.PlayOneShot(Clip("click", 1f));
        _h.Step(1);

        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotCount);

        source.SceneObject.SetActive(true);
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Playing_an_inactive_source_is_ignored_with_a_warning()
    {
        var source = Source(Clip("loop", 10f));
        // With this off, only the explicit Play below could start the source.
        source.PlayOnAwake = false;
        source.SceneObject.SetActive(false);

        source.Play();

        Assert.False(source.IsPlaying);
        Assert.True(_h.Log.Contains("was ignored", LogLevel.Warning));
    }

    [Fact]
    public void A_clone_copies_the_settings_and_plays_on_awake_but_not_the_play_state()
    {
        var source = Source(Clip("loop", 10f));
        source.Loop = true;
        source.Volume = 0.3f;
        source.PlayOnAwake = false;
        source.Play();
        // The original is now 0.5 s in and still playing, so play state leaking into a clone would
        // show as IsPlaying or as a time other than 0.
        _h.Step(2);

        var copy = _h.World.Instantiate(source);
        Assert.Equal((true, 0.3f), (copy.Loop, copy.Volume));
        Assert.False(copy.IsPlaying);

        source.PlayOnAwake = true;
        // No step is needed: a clone that plays on awake is already playing when Instantiate
        // returns.
        var awake = _h.World.Instantiate(source);
        Assert.True(awake.IsPlaying);
        Assert.Equal(0f, awake.Time);
    }

    [Fact]
    public void Clip_references_follow_the_sources_that_hold_them()
    {
        var clip = Clip("loop", 10f);
        var source = Source(clip);
        var copy = _h.World.Instantiate(source);
        source.PlayOneShot(clip);
        // One reference from each source's Clip and one from the running one-shot.
        Assert.Equal(3, clip.ReferenceCount);

        // Destroying the copy gives back its reference and Stop gives back the one-shot's, which
        // leaves the one held by source.Clip.
        _h.World.DestroyImmediate(copy.SceneObject);
        source.Stop();
        Assert.Equal(1, clip.ReferenceCount);

        source.Clip = null;
        Assert.Equal(0, clip.ReferenceCount);
    }

    [Fact]
    public void The_log_formats_with_the_invariant_culture()
    {
        var source = Source(Clip("goal", 1f));
        source.Volume = 0.5f;
        source.Play();

        // A culture with a decimal comma would print the volume as 0,5. The frame is 0 because the
        // world has not been stepped.
        Assert.Equal("frame 0: play 'goal' on 'speaker' volume 0.5 pitch 1", _h.World.RequireService<AudioLog>().Entries[0].ToString());
    }

    [Fact]
    public void The_log_keeps_the_newest_entries_in_order_past_its_capacity_and_when_it_shrinks()
    {
        var source = Source();
        var log = _h.World.RequireService<AudioLog>();
        // Five sounds go into three places, so a and b are pushed out. Entries run from oldest to
        // newest, and CountOf sees only what is still held.
        log.Capacity = 3;
        foreach (var name in new[] { "a", "b", "c", "d", "e" })
        {
            source.PlayOneShot(Clip(name, 1f));
        }

        Assert.Equal(["c", "d", "e"], log.Entries.Select(e => e.ClipName));
        Assert.Equal("e", log.Entries[2].ClipName);
        Assert.Equal(1, log.CountOf("d"));
        Assert.Equal(0, log.CountOf("a"));

        // Shrinking keeps the newest two, d and e, and the next sound pushes out d. Index 2, valid
        // a moment ago, must now throw.
        log.Capacity = 2;
        source.PlayOneShot(Clip("f", 1f));
        Assert.Equal(["e", "f"], log.Entries.Select(e => e.ClipName));
        Assert.Throws<ArgumentOutOfRangeException>(() => log.Entries[2]);

        log.Clear();
        Assert.Empty(log.Entries);
        // Writing after Clear has to start a fresh list, with no older entry coming back.
        source.PlayOneShot(Clip("g", 1f));
        Assert.Equal("g", Assert.Single(log.Entries).ClipName);
    }

    /// <summary>
    /// Runs its action once, in the first update after it is set, so that a test can act from
    /// inside a frame.
    /// </summary>
    private sealed class Trigger : Behaviour
    {
        public Action? Action;

        protected internal override void OnUpdate()
        {
            Action?.Invoke();
            Action = null;
        }
    }
}

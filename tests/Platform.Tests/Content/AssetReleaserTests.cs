/*
 * Checks how clips that nothing holds lose their samples while clips held by an audio source keep
 * them. The tests build clips in a harness world, install a releaser there, and then either queue
 * an unload, which is carried out when the harness steps a frame, or call the immediate release.
 * The nested behaviour supplies code that must run inside a frame's update, and a routine host for
 * waiting on the unload. Clips must belong to the harness world, because that is the world the
 * releaser is installed on.
 */
using Platform.Audio;
using Platform.Content;
using Platform.Hosting;
using Platform.Scene;

namespace Platform.Tests.Content;

public sealed class AssetReleaserTests : IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Eight floats over two channels make four sample frames, which at a frequency of 4 last one
    /// second.
    /// </summary>
    private AudioClip ClipWithSamples(string name) => AudioClip.FromSamples(_h.World, name, new float[8], channels: 2, frequency: 4);

    [Fact]
    public void Unused_clips_lose_their_samples_at_the_next_frame_and_held_ones_keep_them()
    {
        var unused = ClipWithSamples("unused");
        var held = ClipWithSamples("held");
        // Assigning the clip to a source is what counts as holding it; the clip left unassigned is
        // the one expected to go.
        _h.Spawn("speaker").AddComponent<AudioSource>().Clip = held;
        var released = new List<string>();
        var releaser = AssetReleaser.Install(_h.World);
        releaser.Released += a => released.Add(a.Name);

        var operation = AssetReleaser.UnloadUnusedAssets();
        // The request alone frees nothing: samples stay readable until the next step carries it
        // out.
        Assert.False(operation.IsDone);
        Assert.True(unused.HasSamples);

        _h.Step(1);

        Assert.True(operation.IsDone);
        Assert.Equal(1, operation.ReleasedCount);
        Assert.Equal(["unused"], released);
        Assert.True(unused.IsReleased);
        Assert.False(unused.HasSamples);
        // The length outlives the samples: 8 / 2 / 4 = 1 second is still reported after the
        // release.
        Assert.Equal(1f, unused.Length);
        Assert.True(held.HasSamples);
        Assert.False(releaser.IsTracked(unused));
    }

    [Fact]
    public void A_source_destroyed_in_the_requesting_frame_no_longer_holds_its_clip()
    {
        var clip = ClipWithSamples("jingle");
        var speaker = _h.Spawn("speaker");
        speaker.AddComponent<AudioSource>().Clip = clip;
        AssetUnloadOperation? operation = null;
        // Running this from an update puts the destroy and the request in the same frame, with the
        // destroy first.
        _h.Spawn("level").AddComponent<Unloader>().Action = () =>
        {
            _h.World.Destroy(speaker);
            operation = AssetReleaser.UnloadUnusedAssets();
        };

        _h.Step(1);
        Assert.False(operation!.IsDone);
        Assert.True(clip.HasSamples);

        // The source is gone by the second step, so its clip counts as unused although it was held
        // when that frame began.
        _h.Step(1);
        Assert.True(operation.IsDone);
        Assert.True(clip.IsReleased);
    }

    [Fact]
    public void A_routine_waiting_on_the_release_goes_on_once_it_is_done()
    {
        var log = new List<int>();
        _h.Spawn("loader").AddComponent<Unloader>().StartRoutine(Wait());

        _h.Step(3);

        // One entry holding 1 shows that the routine resumed once, at frame 1, although three
        // frames were stepped.
        Assert.Equal([1], log);

        System.Collections.IEnumerator Wait()
        {
            yield return AssetReleaser.UnloadUnusedAssets();
            log.Add(_h.Time.FrameCount);
        }
    }

    [Fact]
    public void Requests_before_the_next_frame_share_one_operation()
    {
        var releaser = AssetReleaser.Install(_h.World);
        Assert.Same(releaser.RequestUnload(), releaser.RequestUnload());
    }

    [Fact]
    public void Samples_given_again_after_a_release_track_the_clip_again()
    {
        var clip = ClipWithSamples("jingle");
        var releaser = AssetReleaser.Install(_h.World);
        releaser.ReleaseUnusedNow();

        clip.SetSamples(new float[8]);

        Assert.False(clip.IsReleased);
        Assert.True(releaser.IsTracked(clip));
        // Three floats cannot fill whole frames of two channels, so the call is rejected.
        Assert.Throws<ArgumentException>(() => clip.SetSamples(new float[3]));
    }

    [Fact]
    public void AClipOverSharedDataIsReleasedUnusedAndTakesItsSamplesBackWhenASourceHoldsItAgain()
    {
        var made = 0;
        // The counter reveals when the deferred factory runs: creating the clip and releasing it
        // must not trigger it, and reading the samples later must run it just once.
        var data = AudioData.Deferred(4, 1, 4, () =>
        {
            made++;
            return [0.1f, 0.2f, 0.3f, 0.4f];
        });
        var clip = AudioClip.FromData(_h.World, "anthem", data);
        var releaser = AssetReleaser.Install(_h.World);
        Assert.Equal(0, made);

        releaser.ReleaseUnusedNow();
        Assert.True(clip.IsReleased);
        Assert.Null(clip.GetSamples());

        // Assigning a released clip to a source revives it and tracks it again, with no SetSamples
        // call.
        _h.Spawn("speaker").AddComponent<AudioSource>().Clip = clip;
        Assert.False(clip.IsReleased);
        Assert.True(releaser.IsTracked(clip));
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f], clip.GetSamples()!);
        Assert.Equal(1f, clip.Length);
        Assert.Equal(1, made);
    }

    [Fact]
    public void Removing_a_reference_that_was_never_added_is_a_fault()
    {
        var clip = ClipWithSamples("jingle");
        var e = Assert.Throws<InvalidOperationException>(clip.RemoveReference);
        Assert.Contains("jingle", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_clip_destroyed_outright_is_dropped_without_a_release()
    {
        var clip = ClipWithSamples("jingle");
        var releaser = AssetReleaser.Install(_h.World);
        _h.World.DestroyImmediate(clip);

        Assert.Equal(0, releaser.ReleaseUnusedNow());
        Assert.False(releaser.IsTracked(clip));
    }

    private sealed class Unloader : Behaviour
    {
        public Action? Action;

        protected internal override void OnUpdate()
        {
            // Clearing the field after the call makes the action run in a single update; an action
            // that assigned a new one here would lose it.
            Action?.Invoke();
            Action = null;
        }
    }
}

/*
 * Drives the static AudioManager against a test world and checks two kinds of evidence: the
 * entries in the world's AudioLog, and the state of the AudioSource components that the manager
 * and the MusicPlayer own. Two tests also install the mixer and read its samples, because a log
 * entry shows what a play asked for but not how sounds add up. The constructor fixes the time step
 * and registers the clips before a test plays anything. The tests then advance time by hand with
 * _w.Step, which fades, playback positions and deferred destruction all depend on.
 */
using System.Globalization;
using Platform.Audio;
using Platform.Scene;

namespace Game.Tests.framework.audio;

public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// A sixteenth of a second is exact in binary floating point, so repeated steps add up without
    /// rounding: a fade of 0.25 s spans exactly four of them.
    /// </summary>
    private const float Step = 0.0625f;

    /// <summary>
    /// Not readonly, because the stored-volumes test replaces the world to imitate a restart.
    /// Dispose then releases whichever world is current.
    /// </summary>
    private GameWorld _w = new();

    public AudioManagerTests()
    {
        OnePhysicsStepPerFrame();
        AddClips();
    }

    public void Dispose() => _w.Dispose();

    private AudioLog Log => _w.World.RequireService<AudioLog>();

    private void OnePhysicsStepPerFrame()
    {
        // With the frame as long as the physics step, the two clocks advance together and a length
        // in seconds divided by Step is a number of world steps.
        _w.World.Time.FixedDeltaTime = Step;
        _w.Harness.FrameDelta = Step;
    }

    private void AddClips()
    {
        // Plays find their clip by these names. A test that wants the missing-clip path uses a
        // name that is not registered, such as NoSuchClip.
        foreach (var name in new[] { "Kick", "Swoosh", "MainMenu", "PavexAnthem" })
        {
            ResourceManager.register(new AudioClip(_w.World, name, 4f));
        }
    }

    /// <summary>
    /// Single throws unless exactly one source on the manager's object holds the clip, so a lookup
    /// also proves that an effect has not been given a second source.
    /// </summary>
    private static AudioSource SourceOf(string name) =>
        AudioManager.Instance.SceneObject.GetComponents<AudioSource>().Single(s => s.Clip?.Name == name);

    private static AudioSource MusicSource => MusicPlayer.Obj.GetComponent<AudioSource>()!;

    /// <summary>
    /// The heard level is the product of the first three numbers: 0.5 x 0.8 x 0.5 = 0.2 in the
    /// second row and 0.5 x 1 x 0.25 = 0.125 in the third. A master of zero silences the effect but
    /// still leaves a log entry to read.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 0.8f, 0.5f, 0.2f)]
    [InlineData(0.5f, 1f, 0.25f, 0.125f)]
    [InlineData(0f, 1f, 1f, 0f)]
    public void EffectsSoundAtTheFactorTimesEffectsTimesMaster(float master, float sfx, float factor, float heard)
    {
        AudioManager.MasterVolume = master;
        AudioManager.SFXVolume = sfx;

        // The two overloads take different paths, one-shot and looped, and must arrive at the same
        // level.
        AudioManager.PlaySFX("Kick", factor);
        AudioManager.PlaySFX("Swoosh", true, factor, 1f);

        var oneShot = Log.Entries.Single(e => e.ClipName == "Kick");
        var looped = Log.Entries.Single(e => e.ClipName == "Swoosh");
        Assert.True(oneShot.OneShot);
        Assert.False(looped.OneShot);
        Assert.Equal(heard, oneShot.Volume, 5);
        Assert.Equal(heard, looped.Volume, 5);
        // The setter takes the bare effects volume, but the getter answers it times the master.
        // Writing a read value back would therefore apply the master twice: 0.8 reads as 0.4 under
        // a master of 0.5.
        Assert.Equal(sfx * master, AudioManager.SFXVolume, 5);
    }

    [Fact]
    public void AVolumeChangeKeepsEachEffectsOwnFactorAndMovesTheMusic()
    {
        AudioManager.MasterVolume = 0.5f;
        AudioManager.SFXVolume = 0.8f;
        AudioManager.BGMVolume = 0.6f;
        AudioManager.PlaySFX("Swoosh", true, 0.5f, 1f);
        AudioManager.PlaySFX("Kick", 0.25f, 1f);
        AudioManager.PlayMusic("MainMenu");
        // 0.6 for the music times the master of 0.5.
        Assert.Equal(0.3f, MusicSource.Volume, 5);

        // Doubling the master alone must reach sources that are already set up, with no new play:
        // the music goes from 0.3 to 0.6.
        AudioManager.MasterVolume = 1f;

        // The looped effect follows at once and keeps its half: 0.5 x 0.8, not the whole effects volume; the
        // one-shot's source takes the effects volume, its quarter riding on the one-shot.
        Assert.Equal(0.4f, SourceOf("Swoosh").Volume, 5);
        Assert.Equal(0.8f, SourceOf("Kick").Volume, 5);
        Assert.Equal(0.6f, MusicSource.Volume, 5);

        // A later one-shot counts the effects volume once, however the source was set before.
        Log.Clear();
        AudioManager.PlaySFX("Kick", 0.5f);
        // 0.5 x 0.8 = 0.4. The source already stands at 0.8 here, so counting the effects volume a
        // second time would give 0.32.
        Assert.Equal(0.4f, Log.Entries.Single().Volume, 5);
    }

    // A clip of constant 0.5 makes the mix read as the sum of what sounds: a hard hit rings on at its own
    // level under a light one played after it, and a volume change moves both at once.
    [Fact]
    public void EachOneShotKeepsItsOwnFactorWhileLaterPlaysAndVolumeChangesSoundOverIt()
    {
        var mixer = AudioSystem.Install(_w.World).Mixer;
        mixer.Enabled = true;
        // Long enough that neither hit runs out during the six steps of this test, so a drop in
        // the mix can't come from a clip ending.
        ResourceManager.register(AudioClip.FromSamples(_w.World, "Hit", Enumerable.Repeat(0.5f, AudioClip.DefaultFrequency * 2).ToArray()));

        AudioManager.PlaySFX("Hit", 1f);
        _w.Step(2);
        Assert.Equal(0.5f, mixer.LastFrame[^1], 4);
        AudioManager.PlaySFX("Hit", 0.1f);
        _w.Step(2);
        // 0.5 x 1 from the first hit plus 0.5 x 0.1 from the second. If the second play had
        // rescaled the whole source to 0.1, the sum would be 0.1 instead.
        Assert.Equal(0.55f, mixer.LastFrame[^1], 4);

        AudioManager.SFXVolume = 0.5f;
        _w.Step(2);
        // Half of 0.55: the change scales both sounding hits and keeps their own factors.
        Assert.Equal(0.275f, mixer.LastFrame[^1], 4);
    }

    [Fact]
    public void EffectsAreCountedLoadsAndAUseWithoutALoadLoadsOnce()
    {
        var first = AudioManager.LoadSFX("Kick");
        Assert.Same(first, AudioManager.LoadSFX("Kick"));
        // The second load returned the existing player and raised its count, so two unloads are
        // needed to let it go.
        Assert.Equal(2, first.refCount);

        AudioManager.UnloadSFX("Kick");
        Assert.True(AudioManager.IsLoaded("Kick"));
        AudioManager.UnloadSFX("Kick");
        Assert.False(AudioManager.IsLoaded("Kick"));
        // An unload beyond the last one must pass without an exception and leave the name
        // unloaded.
        AudioManager.UnloadSFX("Kick");
        // Destruction is checked after a step, since a destroyed component may live on until the
        // frame ends.
        _w.Step();
        Assert.False(first.IsAlive());
        Assert.Empty(AudioManager.Instance.SceneObject.GetComponents<AudioSource>());

        // A name never loaded and without a clip: stopping it loads a silent player that stays.
        AudioManager.StopSFX("NoSuchClip");
        var silent = AudioManager.GetSFX("NoSuchClip");
        // StopSFX did the loading and GetSFX found that player, so the count stays at 1 and does
        // not grow with use.
        Assert.Equal(1, silent.refCount);
        silent.Play(false, 1f, 1f);
        Assert.Empty(Log.Entries);
        Assert.Equal(string.Empty, silent.getName());

        // Nobody unloaded the silent player, so it is the clear that drops it.
        AudioManager.Instance.clear();
        Assert.False(AudioManager.IsLoaded("NoSuchClip"));
    }

    [Fact]
    public void AClearDestroysEveryLoadedEffectWhateverItsCountAndLeavesThoseMadeAhead()
    {
        var player = AudioManager.LoadSFX("Kick");
        AudioManager.LoadSFX("Kick");
        // Loop, volume and pitch are moved off their defaults on purpose: the check after the
        // reload can then tell a fresh source from a reused one.
        player.Play(true, 0.5f, 1.5f);
        var source = SourceOf("Kick");
        AudioManager.PrepareSFX("Swoosh");
        // Players made ahead sit on the same object as loaded ones, so the prepared one is found
        // as the player that isn't Kick's.
        var ahead = AudioManager.Instance.SceneObject.GetComponents<SFXPlayer>().Single(p => !ReferenceEquals(p, player));

        // Kick's count is 2 at this point. Clearing ignores it, where a single unload would have
        // kept the player.
        AudioManager.Instance.clear();
        Assert.False(AudioManager.IsLoaded("Kick"));
        _w.Step();
        Assert.False(player.IsAlive());
        Assert.False(source.IsAlive());

        // The next load makes its player anew; one made ahead, never loaded, is taken as it was.
        var again = AudioManager.LoadSFX("Kick");
        Assert.NotSame(player, again);
        Assert.Equal(1, again.refCount);
        Assert.Equal((1f, 1f, false, false), (SourceOf("Kick").Volume, SourceOf("Kick").Pitch, SourceOf("Kick").Loop, SourceOf("Kick").Mute));
        Assert.Same(ahead, AudioManager.LoadSFX("Swoosh"));
        // Drops the entry of the earlier looped play, so that Single sees just the next one.
        Log.Clear();
        AudioManager.PlaySFX("Kick", 1f);
        Assert.True(Log.Entries.Single().OneShot);
    }

    [Fact]
    public void AMutedEffectIgnoresPlayAndVolumeClamps()
    {
        var player = AudioManager.LoadSFX("Kick");
        player.Mute = true;
        // Muting blocks the play itself and does not merely silence it: nothing starts and nothing
        // reaches the log.
        player.Play(true, 1f, 1.5f);
        Assert.False(player.isPlaying());
        Assert.Empty(Log.Entries);

        // Values outside 0 to 1 are pulled to the nearer end, even while the player is muted.
        player.Volume = 3f;
        Assert.Equal(1f, player.Volume);
        player.Volume = -1f;
        Assert.Equal(0f, player.Volume);
    }

    [Fact]
    public void AFadeStartsAtTheStartTimesTheEffectsVolumeAndStopsOnTheStepItReachesTheEnd()
    {
        // A clip of constant 0.5: each frame's last mixed sample, doubled, is the level heard.
        var mixer = AudioSystem.Install(_w.World).Mixer;
        mixer.Enabled = true;
        ResourceManager.register(AudioClip.FromSamples(_w.World, "Hit", Enumerable.Repeat(0.5f, AudioClip.DefaultFrequency * 4).ToArray()));
        AudioManager.SFXVolume = 0.5f;
        AudioManager.LoadSFX("Hit");
        var seen = new List<string>();

        // Steps of 0.0625 over 0.25 s: a quarter of the way down each step, after a delay of one step.
        AudioManager.PlaySFXFadeOut("Hit", 0.8f, 0.25f, Step);
        // The start factor 0.8 times the effects volume 0.5.
        Assert.Equal(0.4f, Log.Entries.Single().Volume, 5);
        var source = SourceOf("Hit");
        for (var i = 0; i < 7; i++)
        {
            _w.Step();
            // Level and one-shot count are joined into one rounded, culture-independent text, so
            // the whole course of the fade compares as a single list.
            seen.Add(FormattableString.Invariant($"{MathF.Round(mixer.LastFrame[^1] * 2f, 4)}/{source.OneShotCount}"));
        }

        // The first step is the delay, still at 0.4. Then the level loses a quarter of 0.4 per
        // step, and the fifth step reaches 0 and drops the one-shot in the same step. The last two
        // entries show that it stays stopped.
        Assert.Equal(["0.4/1", "0.3/1", "0.2/1", "0.1/1", "0/0", "0/0", "0/0"], seen);
        // A finished fade stops the sound but does not unload the effect.
        Assert.True(AudioManager.IsLoaded("Hit"));
    }

    [Fact]
    public void MusicThatPlaysGoesOnAndTheCurrentNameOutlivesAStop()
    {
        AudioManager.PlayMusic("MainMenu");
        _w.Step(10);
        var time = MusicSource.Time;
        // Makes sure the track has moved on, otherwise the equal times below would also hold after
        // a restart from zero.
        Assert.True(time > 0f);

        AudioManager.PlayMusic("MainMenu");
        Assert.Equal(time, MusicSource.Time);
        Assert.Equal(1, Log.CountOf("MainMenu"));

        AudioManager.StopMusic();
        Assert.False(MusicPlayer.Instance.isPlaying());
        Assert.Equal("MainMenu", AudioManager.GetCurrentMusic());

        AudioManager.PlayMusic("PavexAnthem");
        Assert.True(MusicPlayer.Instance.IsCurrent("PavexAnthem"));
        Assert.True(MusicSource.Loop);

        // No clip of that name: the old track stops, nothing plays, but the name is taken.
        AudioManager.PlayMusic("NoSuchTrack");
        Assert.False(MusicPlayer.Instance.isPlaying());
        Assert.Equal("NoSuchTrack", AudioManager.GetCurrentMusic());
        Assert.Same(AudioManager.Obj.Transform, MusicPlayer.Obj.Transform.Parent);
    }

    [Fact]
    public void PauseThenPlayGoesOnWhereTheMusicStopped()
    {
        AudioManager.PlayMusic("MainMenu");
        _w.Step(10);
        MusicPlayer.Instance.Pause();
        var time = MusicSource.Time;

        MusicPlayer.Instance.Play();

        Assert.True(MusicPlayer.Instance.isPlaying());
        // No step runs between the two readings, so the positions must match exactly; a restart
        // would read zero.
        Assert.Equal(time, MusicSource.Time);
    }

    [Fact]
    public void StoredVolumesAreInvariantTextAndAreReadBackOnceAfterARestart()
    {
        var culture = CultureInfo.CurrentCulture;
        // German text uses a decimal comma, so a volume written with the current culture would be
        // stored as 0,3 and fail the comparison.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            AudioManager.MasterVolume = 0.3f;
            AudioManager.SFXVolume = 0.6f;
            AudioManager.BGMVolume = 0.9f;
            // The fallback text marks a key that was not written. The effects entry must be the
            // bare 0.6, not its product with the master, or the next run would apply the master
            // twice.
            var stored = new[] { "MasterVolume", "SFXVolume", "BGMVolume" }.ToDictionary(k => k, k => _w.Prefs.GetString(k, "absent"));
            Assert.Equal(["0.3", "0.6", "0.9"], stored.Values);

            // The next run: a new world over the same stored values.
            _w.Dispose();
            // The new world has neither the constructor's time step nor its clips. That is enough
            // here, because the rest of the test just reads volumes.
            _w = new GameWorld();
            foreach (var (key, text) in stored)
            {
                _w.Prefs.SetString(key, text);
            }

            Assert.Equal(0.3f, AudioManager.MasterVolume);
            // Compared without a tolerance, so the expected value is computed as the same float
            // product and not written as 0.18.
            Assert.Equal(0.6f * 0.3f, AudioManager.SFXVolume);
            Assert.Equal(0.9f * 0.3f, AudioManager.BGMVolume);

            // Read once: later changes to the store do not reach a running game.
            _w.Prefs.SetString("MasterVolume", "1");
            Assert.Equal(0.3f, AudioManager.MasterVolume);
        }
        finally
        {
            // The culture belongs to the thread, so it is put back even when an assertion fails,
            // to keep later tests from inheriting it.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void WithoutStoredVolumesEveryVolumeIsOne()
    {
        Assert.Equal(1f, AudioManager.MasterVolume);
        Assert.Equal(1f, AudioManager.SFXVolume);
        Assert.Equal(1f, AudioManager.BGMVolume);
        // Falling back to 1 must not write the default into the store.
        Assert.False(_w.Prefs.HasKey("MasterVolume"));
        Assert.True(AudioManager.Obj.KeepAcrossSceneChanges);
    }
}

/*
 * Covers two parts of the mode that need no loaded level: the sound bank and the gauge with the
 * winged ball. The constructor registers short clips, fills a bank with effects that name them and
 * loads it, so each bank test starts from a loaded bank. Results are read from the audio log, the
 * sources on the AudioManager's scene object and the bank's own lists. The gauge tests build a
 * BallFlapControl by hand and advance it with Step, so time passes only as the test says.
 */
using Platform.Audio;
using Platform.Maths;
using Platform.Scene;

namespace Game.Tests.modes.balconyshot;

/// <summary>The shared sound bank (plays, loops, pseudo music, load and unload) and the winged-ball gauge's actions.</summary>
public sealed class SoundBankAndGaugeTests : IDisposable
{
    private readonly GameWorld _w = new();
    private readonly BalconyShotSounds _bank;

    public SoundBankAndGaugeTests()
    {
        foreach (var name in new[] { "kick1", "kick2", "kick3", "ambient", "end", "tick", "MainMenu", "Menu2" })
        {
            ResourceManager.register(new AudioClip(_w.World, name, 4f));
        }

        _bank = new BalconyShotSounds(_w.World, "bank");
        // The empty file name among the real ones is deliberate: a play must pass over it and
        // choose only from the other three.
        _bank.m_Effects.Add(new BalconyShotSounds.SoundEffect { m_Name = "Kick", m_Files = ["kick1", string.Empty, "kick2", "kick3"] });
        _bank.m_Effects.Add(new BalconyShotSounds.SoundEffect { m_Name = "Ambient", m_Files = ["ambient"] });
        _bank.m_Effects.Add(new BalconyShotSounds.SoundEffect { m_Name = "EndOfGame", m_Files = ["end"] });
        _bank.m_Effects.Add(new BalconyShotSounds.SoundEffect { m_Name = "TenSecondsLeft", m_Files = ["tick"] });
        _bank.m_Effects.Add(new BalconyShotSounds.SoundEffect { m_Name = "Silent" });
        _bank.Load();
    }

    public void Dispose() => _w.Dispose();

    private AudioLog Log => _w.World.RequireService<AudioLog>();

    /// <summary>
    /// Single throws when no source or more than one carries the clip, so this also checks that a
    /// clip has exactly one source.
    /// </summary>
    private static AudioSource SourceOf(string name) =>
        AudioManager.Instance.SceneObject.GetComponents<AudioSource>().Single(s => s.Clip?.Name == name);

    [Fact]
    public void APlayPicksOneNonEmptyFileAnewEachTimeAndUnknownOrEmptyEffectsStaySilent()
    {
        // Enough plays for all three files to turn up: with even picks, thirty plays would miss
        // one of them only about 16 times in a million.
        for (var i = 0; i < 30; i++)
        {
            _bank.Play("Kick", 1f, 1f);
        }

        _bank.Play("Silent", 1f, 1f);
        _bank.Play("Nothing", 1f, 1f);

        var played = Log.Entries.Select(e => e.ClipName).ToList();
        Assert.Equal(30, played.Count);
        Assert.Equal(["kick1", "kick2", "kick3"], played.Distinct().Order());
        Assert.False(AudioManager.IsLoaded(string.Empty));
    }

    [Fact]
    public void ALoopIsRecordedOnceAndStoppedByName()
    {
        _bank.PlayLooped("TenSecondsLeft", 1f, 1f);
        _bank.PlayLooped("TenSecondsLeft", 1f, 1f);
        // The list holds the file name, while Stop below takes the effect name, so stopping has to
        // go from TenSecondsLeft to tick.
        Assert.Equal(["tick"], _bank.m_CurrentlyLoopedFX);
        Assert.True(SourceOf("tick").IsPlaying);

        _bank.Stop("TenSecondsLeft");
        Assert.Empty(_bank.m_CurrentlyLoopedFX);
        Assert.False(SourceOf("tick").IsPlaying);
    }

    /// <summary>
    /// A known effect loops as pseudo music, and the flag decides whether the track beneath it goes
    /// on. MainMenu is no effect, so it becomes the track itself, but only when the track is not to
    /// be stopped; otherwise Menu2 stays current and silent. A null name just ends the pseudo
    /// music.
    /// </summary>
    [Theory]
    [InlineData("EndOfGame", true, "end", false, "Menu2")]
    [InlineData("EndOfGame", false, "end", true, "Menu2")]
    [InlineData("MainMenu", false, null, true, "MainMenu")]
    [InlineData("MainMenu", true, null, false, "Menu2")]
    [InlineData(null, false, null, true, "Menu2")]
    public void PseudoMusicLoopsOverTheTrackAndAMissingEffectIsATrack(string? name, bool stopTrack, string? pseudo, bool trackPlays, string track)
    {
        AudioManager.PlayMusic("Menu2");
        // Starting Ambient first gives each case a running pseudo loop to end, even where no new
        // one follows.
        _bank.PlayAsMusic("Ambient", false);

        _bank.PlayAsMusic(name, stopTrack);

        Assert.Equal(pseudo, _bank.currentPseudoMusic);
        Assert.False(SourceOf("ambient").IsPlaying);
        if (pseudo is not null)
        {
            Assert.True(SourceOf(pseudo).IsPlaying);
        }

        Assert.Equal(trackPlays, MusicPlayer.Instance.isPlaying());
        Assert.Equal(track, AudioManager.GetCurrentMusic());
    }

    [Fact]
    public void UnloadDropsOnlyTheBanksOwnHoldsOnceEvenWhenTheBankLoadsAgain()
    {
        // The test takes its own hold on two clips that the bank also uses, so they must outlive
        // the bank's unload.
        AudioManager.LoadSFX("kick1");
        AudioManager.LoadSFX("shared");
        _bank.m_Effects[0].m_Files.Add("shared");
        // The bank is already loaded, so this load must add only the new file. A second hold on
        // kick2 would keep it loaded after the unload.
        _bank.Load();
        _bank.PlayLooped("Ambient", 1f, 1f);

        _bank.Unload();
        // Loading and unloading once more shows that the holds balance: dropping one too many
        // would release kick1 and shared, which the test still holds.
        _bank.Load();
        _bank.Unload();

        Assert.Empty(_bank.m_CurrentlyOwnedFX);
        Assert.Empty(_bank.m_CurrentlyLoopedFX);
        Assert.True(AudioManager.IsLoaded("kick1"));
        Assert.True(AudioManager.IsLoaded("shared"));
        Assert.False(AudioManager.IsLoaded("kick2"));
        Assert.False(AudioManager.IsLoaded("ambient"));
    }

    /// <summary>
    /// Builds a gauge with straight-line curves, so a movement's progress equals the elapsed share
    /// of its action. Flap curves run to 1 and the glide curve to -1, because a glide lowers the
    /// ball.
    /// </summary>
    private static BallFlapControl Gauge(GameWorld w)
    {
        var data = new BallFlapControlSO(w.World, "flap");
        foreach (var action in new[] { BallFlapControl.Action.Flap, BallFlapControl.Action.Flapping })
        {
            data.m_ActionDetails[(int)action].m_HorzontalMovement = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        }

        data.m_ActionDetails[(int)BallFlapControl.Action.Glide].m_HorzontalMovement = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, -1f));
        data.m_GlowPulse = new Curve(new Keyframe(0f, 1f), new Keyframe(0.5f, 0.5f), new Keyframe(1f, 1f)) { postWrapMode = CurveWrap.Loop };
        var o = new SceneObject("Gauge");
        foreach (var wing in new[] { "LWP", "LWGP", "RWP", "RWGP" })
        {
            new SceneObject(wing).Transform.SetParent(o.Transform, false);
        }

        var gauge = o.AddComponent<BallFlapControl>();
        gauge.m_Data = data;
        // With the action time already at 1, a Step of 0 seconds is enough to choose the next
        // action.
        gauge.m_CurrentActionTime = 1f;
        return gauge;
    }

    [Fact]
    public void TheGaugeShowsThenFlapsUpToItsTargetAndFlapsInPlaceAtTheTop()
    {
        var gauge = Gauge(_w);
        gauge.m_DesiredHeight = 0.93f;

        gauge.Step(1f);
        Assert.Equal(BallFlapControl.Action.Show, gauge.m_CurrentAction);

        gauge.Step(0f);
        Assert.Equal(BallFlapControl.Action.Flap, gauge.m_CurrentAction);
        // The flap has to cover the way from the resting height of 0.07 to the target: 0.93 - 0.07
        // = 0.86.
        Assert.Equal(0.86f, gauge.m_MovementForState, 4);

        // A new target while the flap runs waits for its end.
        gauge.m_DesiredHeight = 0.5f;
        for (var i = 0; i < 10; i++)
        {
            gauge.Step(0.1f);
        }

        // The ball arrives at 0.93, not 0.5, because the movement was fixed when the flap began.
        Assert.Equal(0.93f, gauge.GetCurrentHeight(), 3);
        Assert.Equal(BallFlapControl.Action.Flap, gauge.m_CurrentAction);

        gauge.m_DesiredHeight = 0.95f;
        gauge.Step(0.01f);
        Assert.Equal(BallFlapControl.Action.Flapping, gauge.m_CurrentAction);
        Assert.Equal(1f, gauge.GetPulse(), 3);
    }

    /// <summary>
    /// A target above the current height leads up and one below leads to a glide. With the heights
    /// level, the outcome depends on the place: a glide ending at 0.2 goes on to hide, while a flap
    /// at 0.92 with 0.93 wanted keeps flapping in place.
    /// </summary>
    [Theory]
    [InlineData(BallFlapControl.Action.Hidden, 0.07f, 0.07f, BallFlapControl.Action.Hidden)]
    [InlineData(BallFlapControl.Action.Hidden, 0.07f, 0.5f, BallFlapControl.Action.Show)]
    [InlineData(BallFlapControl.Action.Show, 0.5f, 0.2f, BallFlapControl.Action.Glide)]
    [InlineData(BallFlapControl.Action.Glide, 0.2f, 0.2f, BallFlapControl.Action.Hide)]
    [InlineData(BallFlapControl.Action.Hide, 0.2f, 0.2f, BallFlapControl.Action.Hidden)]
    [InlineData(BallFlapControl.Action.Flap, 0.92f, 0.93f, BallFlapControl.Action.Flapping)]
    public void TheNextActionFollowsFromTheRunningOneAndTheHeights(BallFlapControl.Action running, float current, float desired, BallFlapControl.Action next)
    {
        var gauge = Gauge(_w);
        gauge.m_CurrentAction = running;
        gauge.m_CurrentHeight = current;
        gauge.m_DesiredHeight = desired;

        gauge.Step(0f);

        Assert.Equal(next, gauge.m_CurrentAction);
        // The target is cached on every choice, even when Hidden follows Hidden.
        Assert.Equal(desired, gauge.m_CachedHeight);
    }
}

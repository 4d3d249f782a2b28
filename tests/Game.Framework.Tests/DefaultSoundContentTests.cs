/*
 * Checks the sound library at two levels. The clip tests read raw sample data, interleaved by
 * channel, and the names the scenes list. The last test boots a world with its mixer on and
 * measures the loudness of the frames it puts out while the pause sliders move.
 */
using Content;
using Content.Audio;
using Platform.Audio;

namespace Game.Tests;

public sealed class DefaultSoundContentTests
{
    /// <summary>
    /// Runs before Clips is first read or a test instance is made, so the rows find the library
    /// prepared.
    /// </summary>
    static DefaultSoundContentTests()
    {
        // made side by side once, rather than one by one in the rows below
        SoundLibrary.PrepareAll();
    }

    public static TheoryData<string> Clips => new(SoundLibrary.Names);

    [Theory]
    [MemberData(nameof(Clips))]
    public void EveryClipIsMadeAt44KHzAudibleUnclippedAndStartsAndEndsOrLoopsWithoutAClick(string name)
    {
        var data = SoundLibrary.Data(name);
        var s = data.Samples;
        var channels = data.Channels;
        Assert.Equal(44100, data.Frequency);
        Assert.InRange(channels, 1, 2);
        Assert.InRange(data.Length, 0.1, 30.0);

        var peak = 0f;
        var step = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            Assert.True(float.IsFinite(s[i]), $"{name}: sample {i} is {s[i]}");
            peak = Math.Max(peak, Math.Abs(s[i]));
            if (i >= channels)
            {
                // Compares a sample with the one before it in the same channel: in stereo, sample
                // 5 with sample 3. The largest such jump becomes the measure for the loop's seam.
                step = Math.Max(step, Math.Abs(s[i] - s[i - channels]));
            }
        }

        Assert.InRange(peak, 0.2f, 0.7f);
        // Index of the last frame's first channel: 88198 for 88200 stereo samples.
        var last = s.Length - channels;
        if (SoundLibrary.Loops(name))
        {
            // from the last sample frame back to the first is no bigger a jump than the sound makes anywhere else
            for (var c = 0; c < channels; c++)
            {
                Assert.True(Math.Abs(s[c] - s[last + c]) <= step, $"{name}: the loop's seam jumps {Math.Abs(s[c] - s[last + c])}, the sound at most {step}");
            }
        }
        else
        {
            Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[last]) < 0.01f, $"{name}: starts at {s[0]}, ends at {s[last]}");
        }
    }

    [Fact]
    public void EverySoundTheScenesListIsAClipOfTheLibraryAndTheMusicIsLoopedStereo()
    {
        string[] listed =
        [
            .. AssetScenes.Sounds,
            .. BalconyShotScenes.Sounds.SelectMany(s => s.Files),
            .. PavexScenes.Sounds.SelectMany(s => s.Files),
            PavexScenes.Anthem,
            .. TrickShotScenes.Sounds,
        ];

        Assert.All(listed, name => Assert.True(SoundLibrary.Contains(name), $"no sound '{name}'"));
        foreach (var music in new[] { MainMenuState.MENU_MUSIC, MainMenuState.PAVEX_ANTHEM })
        {
            Assert.True(SoundLibrary.Loops(music));
            Assert.Equal(2, SoundLibrary.Data(music).Channels);
        }
    }

    /// <summary>
    /// The order matters: music is measured first as the reference, then silenced, so that the
    /// effect is heard alone. Root mean square grows in line with the gain, so a slider at 0.5
    /// should halve it. The effect is played again after its slider moves, and both windows span 12
    /// frames from its start.
    /// </summary>
    [Fact]
    public void TheMenuMusicIsHeardAtBootAndThePauseSlidersTurnMusicAndEffectsDown()
    {
        using var w = GameWorld.WithDefaultContent();
        var mixer = AudioSystem.Install(w.World).Mixer;
        mixer.Enabled = true;
        ScenarioSteps.Boot(w);
        w.Step(30);
        var music = Loudness(w, mixer, 30);
        Assert.True(music > 0.01, $"the menu music is heard: {music}");

        PauseState.OnMusicSliderChanged(null, 0.5f);
        Assert.Equal(0.5, Loudness(w, mixer, 30) / music, 0.1);

        PauseState.OnMusicSliderChanged(null, 0f);
        // Lets two frames pass before silence is measured, as the tolerance of 1e-6 leaves no room
        // for remaining music.
        w.Step(2);
        Assert.Equal(0.0, Loudness(w, mixer, 10), 1e-6);

        AudioManager.PlaySFX("ButtonOK", 1f);
        var full = Loudness(w, mixer, 12);
        PauseState.OnSFXSliderChanged(null, 0.25f);
        AudioManager.PlaySFX("ButtonOK", 1f);
        Assert.Equal(0.25, Loudness(w, mixer, 12) / full, 0.02);
    }

    // the loudness of the next frames, as root mean square
    private static double Loudness(GameWorld w, AudioMixer mixer, int frames)
    {
        // Measuring steps the world, so each call hears the stretch after the last one. Squaring
        // keeps positive and negative samples from cancelling: 0.3 and -0.3 give 0.3, not 0.
        var sum = 0.0;
        var count = 0;
        for (var f = 0; f < frames; f++)
        {
            w.Step();
            foreach (var sample in mixer.LastFrame)
            {
                sum += sample * sample;
                count++;
            }
        }

        return Math.Sqrt(sum / count);
    }
}

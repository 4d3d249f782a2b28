/*
 * Plays clips of known sample values through sources in a test world, steps the world and compares
 * the mixed samples with levels worked out by hand. The constructor installs the audio system and
 * enables its mixer before a test makes a source; Constant and Ramp build the input, and Left and
 * Right read the interleaved result. Mixing happens in Step, so a change to a source is heard only
 * after the next one. LastFrame holds just the newest frame, so tests that need more add up as
 * they step or collect through CountingOutput.
 */
using Platform.Audio;
using Platform.Hosting;
using Platform.Maths;
using Platform.Rendering;

namespace Platform.Tests.Audio;

public sealed class AudioMixerTests : IDisposable
{
    // 1/60 s a frame: 735 sample frames of 44.1 kHz each
    private const int FrameLength = 735;

    private readonly WorldHarness _h = new();
    private readonly AudioMixer _mixer;

    public AudioMixerTests()
    {
        _mixer = AudioSystem.Install(_h.World).Mixer;
        _mixer.Enabled = true;
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// With one value throughout, a mixed sample shows the gain directly, wherever in the clip it
    /// was read.
    /// </summary>
    private AudioClip Constant(int frames, float value = 1f) => AudioClip.FromSamples(_h.World, "constant", Enumerable.Repeat(value, frames).ToArray());

    // sample i holds i / 10000, so where a read lands in the clip shows in the value
    private AudioClip Ramp(int frames) => AudioClip.FromSamples(_h.World, "ramp", Enumerable.Range(0, frames).Select(i => i / 10000f).ToArray());

    private AudioSource Source(AudioClip clip, Vector3 position = default)
    {
        var source = _h.Spawn("speaker").AddComponent<AudioSource>();
        source.Transform.Position = position;
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// Stereo is interleaved, left first: sample frame 3 sits at indexes 6 and 7.
    /// </summary>
    private float Left(int i) => _mixer.LastFrame[i * 2];

    private float Right(int i) => _mixer.LastFrame[(i * 2) + 1];

    /// <summary>
    /// The blend mixes both the distance gain and the pan before the sides are worked out. In the
    /// last row the gain is halfway between 1 and 0.1, so 0.55, and the pan halfway between -1 and
    /// 0, so -0.5. With volume 0.5 that gives 0.275 on the left, and half of it, 0.1375, on the
    /// right.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, AudioRolloff.Logarithmic, 0.5f, 0.5f)] // flat, centred: both sides at the volume
    [InlineData(-1f, 0f, 0f, 0f, AudioRolloff.Logarithmic, 0.5f, 0f)] // hard left
    [InlineData(0.5f, 0f, 0f, 0f, AudioRolloff.Logarithmic, 0.25f, 0.5f)] // half right turns the left down by half
    [InlineData(0f, 1f, 0f, 10f, AudioRolloff.Logarithmic, 0.05f, 0.05f)] // 10 ahead, minimum 1: a tenth
    [InlineData(0f, 1f, 4f, 0f, AudioRolloff.Logarithmic, 0f, 0.125f)] // 4 to the right: a quarter, right only
    [InlineData(0f, 1f, 0f, 6f, AudioRolloff.Linear, 0.25f, 0.25f)] // linear from 1 to 11: half way at 6
    [InlineData(0f, 1f, 0f, 20f, AudioRolloff.Linear, 0f, 0f)] // past the maximum: silent
    [InlineData(-1f, 0.5f, 0f, 10f, AudioRolloff.Logarithmic, 0.275f, 0.1375f)] // half 2D hard left, half 3D a tenth ahead
    public void AClipIsHeardAtTheLevelsItsPanAndDistanceGive(float pan, float blend, float x, float z, AudioRolloff rolloff, float left, float right)
    {
        var source = Source(Constant(4 * FrameLength), new Vector3(x, 0f, z));
        source.Volume = 0.5f;
        source.PanStereo = pan;
        source.SpatialBlend = blend;
        source.RolloffMode = rolloff;
        source.MinDistance = 1f;
        source.MaxDistance = 11f;
        source.Play();

        _h.Step(1);

        Assert.Equal(FrameLength, _mixer.LastFrameLength);
        Assert.Equal((left, right), (Left(0), Right(0)), Near);
        // The last sample must match the first: a sound starts at its full level, with no glide up
        // from silence.
        Assert.Equal((left, right), (Left(FrameLength - 1), Right(FrameLength - 1)), Near);
    }

    [Fact]
    public void TheListenerHearsFromItsAnchorElseFromTheMainCamera()
    {
        var source = Source(Constant(4 * FrameLength), new Vector3(10f, 0f, 0f));
        source.SpatialBlend = 1f;
        source.Play();
        var camera = _h.Spawn("camera");
        // The tag is what makes this the main camera, which the listener falls back to while it
        // has no anchor.
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(10f, 0f, -2f);

        _h.Step(1);
        Assert.Equal((0.5f, 0.5f), (Left(0), Right(0)), Near); // 2 ahead of the camera

        var ear = _h.Spawn("ear");
        ear.Transform.Position = new Vector3(14f, 0f, 0f);
        _h.World.RequireService<AudioListener>().Anchor = ear;
        _h.Step(1);
        Assert.Equal((0.25f, 0f), (Left(FrameLength - 1), Right(FrameLength - 1)), Near); // 4 to the anchor's left, once the move has glided in
    }

    /// <summary>
    /// The clip is 1470 samples long, so pitch 2 uses it up in 735 output samples and pitch 0.5
    /// stretches it to 2940, which is four frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 2 * FrameLength)]
    [InlineData(2f, FrameLength)]
    [InlineData(0.5f, 4 * FrameLength)]
    public void PitchSetsHowLongAClipSounds(float pitch, int heard)
    {
        var source = Source(Constant(2 * FrameLength));
        source.Pitch = pitch;
        source.Play();

        var sounding = 0;
        // Six frames outlast the longest case by two, so the source has ended by itself when
        // IsPlaying is read.
        for (var frame = 0; frame < 6; frame++)
        {
            _h.Step(1);
            foreach (var sample in _mixer.LastFrame)
            {
                sounding += sample > 0.5f ? 1 : 0;
            }
        }

        // Both channels carry the centred clip, so each sample frame was counted twice.
        Assert.Equal(heard * 2, sounding);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void ALoopWrapsToItsFirstSampleAndAClipThatDoesNotLoopEndsAtItsLast()
    {
        // 1000 samples: the loop's end falls inside the second frame, at output sample 265
        var looping = Source(Ramp(1000));
        looping.Loop = true;
        // Hard panning gives each source a channel of its own, so one run shows the loop on the
        // left and the clip that ends on the right. The first frame uses samples 0 to 734, so
        // output 264 of the second frame is sample 999, the last, and output 265 is the loop's
        // sample 0.
        looping.PanStereo = -1f;
        var once = Source(Ramp(1000));
        once.PanStereo = 1f;
        looping.Play();
        once.Play();

        _h.Step(2);

        Assert.Equal(0.0999f, Left(264), 1e-5f);
        Assert.Equal(0f, Left(265), 1e-5f);
        Assert.Equal(0.0001f, Left(266), 1e-5f);
        Assert.Equal(0.0999f, Right(264), 1e-5f);
        Assert.Equal(0f, Right(265));
        Assert.Equal(0f, Right(FrameLength - 1));
        Assert.True(looping.IsPlaying);
        Assert.False(once.IsPlaying);
    }

    [Fact]
    public void APausedSourceIsSilentAndGoesOnFromWhereItStopped()
    {
        var source = Source(Ramp(4000));
        source.Play();
        _h.Step(1);
        // The first frame ends on sample 734, so the first one heard after the pause has to be
        // 735, or 0.0735: nothing skipped and nothing repeated.
        Assert.Equal(0.0734f, Left(FrameLength - 1), 1e-5f);

        source.Pause();
        _h.Step(2);
        Assert.All(_mixer.LastFrame.ToArray(), s => Assert.Equal(0f, s));

        source.UnPause();
        _h.Step(1);
        Assert.Equal(0.0735f, Left(0), 1e-5f);
    }

    [Fact]
    public void AOneShotSoundsAtItsScaleAndAVolumeChangeGlidesOverOneFrame()
    {
        var source = Source(Constant(10 * FrameLength));
        source.Volume = 0.8f;
        source.PlayOneShot(Constant(10 * FrameLength, 0.5f), 0.5f);
        _h.Step(1);
        // Sample 0.5 times scale 0.5 times volume 0.8 is 0.2. The source's own clip was never
        // played and adds nothing.
        Assert.Equal(0.2f, Left(0), 1e-5f);

        source.Volume = 0.4f;
        _h.Step(1);
        // The level runs from 0.2 down to 0.1 across the frame, so it is near 0.15 in the middle
        // and reaches the new value at the last sample.
        Assert.InRange(Left(FrameLength / 2), 0.14f, 0.16f);
        Assert.Equal(0.1f, Left(FrameLength - 1), 1e-5f);
    }

    /// <summary>
    /// Float addition is not associative, so the bits of the sum reveal the mixing order. MixAsNew
    /// moves a source to the end: x y z becomes y z x. Moving first and then second turns that into
    /// z x y, and the source started afterwards comes behind both.
    /// </summary>
    [Fact]
    public void ASourceMixedAsNewAddsWhereANewSourceWouldEvenWhenTwoMoveInOneFrame()
    {
        // Their sums differ in the last bit with the order they are added in.
        var (x, y, z, w) = (0.08f, 0.11f, 0.22f, 0.05f);
        var first = Source(Constant(8 * FrameLength, x));
        var second = Source(Constant(8 * FrameLength, y));
        var third = Source(Constant(8 * FrameLength, z));
        first.Play();
        second.Play();
        third.Play();
        _h.Step(1);
        Assert.Equal(Bits(x + y + z), Bits(Left(0)));

        first.MixAsNew();
        _h.Step(1);
        Assert.Equal(Bits(y + z + x), Bits(Left(0)));

        first.MixAsNew();
        second.MixAsNew();
        Source(Constant(8 * FrameLength, w)).Play();
        _h.Step(1);
        // Guards the chosen values: if these two orders gave the same bits, the check below could
        // not tell them apart.
        Assert.NotEqual(Bits(x + y + z), Bits(z + x + y));
        Assert.Equal(Bits(z + x + y + w), Bits(Left(0)));
    }

    /// <summary>
    /// Compares floats exactly, since a tolerance would hide the last-bit differences that the
    /// order test looks for.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    [Fact]
    public void SoundsPilingUpPastFullScaleAreTurnedDownTogetherAndComeBackExactOnceTheyEnd()
    {
        // Two clips at 0.8 and the quiet loop add up to 1.85, so the mix has to be scaled by about
        // 0.486 to settle at 0.9.
        Source(Constant(3 * FrameLength, 0.8f)).Play();
        Source(Constant(3 * FrameLength, 0.8f)).Play();
        var quiet = Source(Constant(FrameLength, 0.25f));
        quiet.Loop = true;
        quiet.Play();

        _h.Step(3);
        Assert.All(_mixer.LastFrame.ToArray(), s => Assert.InRange(s, 0f, 0.9f));
        Assert.Equal(0.9f, Left(FrameLength - 1), 1e-4f);

        // The loud clips ended with the third frame. Two seconds later the gain must be back at 1,
        // leaving the loop at its own 0.25.
        _h.Step(120);
        Assert.Equal(0.25f, Left(FrameLength - 1), 1e-5f);
    }

    [Fact]
    public void EveryFrameReachesTheOutputsWithTheSamplesItsTimeCoversAlsoWhenSilent()
    {
        var output = new CountingOutput();
        _mixer.AddOutput(output);
        // An attached output is enough to keep the mixer running, even while it is disabled.
        _mixer.Enabled = false;
        Source(Constant(FrameLength)).Play();

        _h.Step(30);
        _h.World.RequireService<AudioListener>().Paused = true;
        _h.Step(30);

        // 60 frames of 735 are 44100 sample frames, one second of output. The clip fills only the
        // first of them; the rest, including the half second with the listener paused, arrives as
        // silence.
        Assert.Equal(60, output.Frames);
        Assert.Equal(AudioMixer.OutputFrequency, output.SampleFrames);
        Assert.Equal(AudioMixer.OutputFrequency, _mixer.TotalFrames);
        Assert.Equal(FrameLength, output.Heard);

        // frames run while nobody listened are not owed to the next one mixed
        _mixer.RemoveOutput(output);
        _h.Step(10);
        _mixer.AddOutput(output);
        _h.Step(1);
        Assert.Equal(FrameLength, _mixer.LastFrameLength);
    }

    [Fact]
    public void AClipMadeOnFirstReadIsMadeWhenASourceTakesItWhileTheWorldMixesAndSoundsAsOneMadeOnFirstPlay()
    {
        // Counts over both worlds. The second run therefore also expects 1 when its source takes
        // the clip: that is the first world's making, and its own follows on play, for 2 in the
        // end.
        var made = 0;
        float[] Make()
        {
            made++;
            return [.. Enumerable.Range(0, 4 * FrameLength).Select(i => MathF.Sin(i * 0.01f))];
        }

        // The same play in two worlds: one mixes as its source takes the clip, the other only from the play on.
        float[] Heard(bool mixingWhenTaken, int madeWhenTaken)
        {
            using var h = new WorldHarness();
            var mixer = AudioSystem.Install(h.World).Mixer;
            // Must be set before the clip is assigned, because the assignment is where a mixing
            // world makes the samples.
            mixer.Enabled = mixingWhenTaken;
            var source = h.Spawn("speaker").AddComponent<AudioSource>();
            source.Clip = AudioClip.FromData(h.World, "deferred", AudioData.Deferred(4 * FrameLength, 1, AudioClip.DefaultFrequency, Make));
            Assert.Equal(madeWhenTaken, made);
            mixer.Enabled = true;
            source.Play();
            h.Step(2);
            return mixer.LastFrame.ToArray();
        }

        var ahead = Heard(mixingWhenTaken: true, madeWhenTaken: 1);
        var onFirstPlay = Heard(mixingWhenTaken: false, madeWhenTaken: 1);

        Assert.Equal(2, made);
        // Two silent frames would be equal too, so the comparison below only means something if
        // there is sound.
        Assert.Contains(ahead, v => v != 0f);
        Assert.Equal(ahead, onFirstPlay);
    }

    /// <summary>
    /// Allows each side an error of 1e-4. No hash function is given, so this comparer serves
    /// Assert.Equal but cannot key a dictionary or set.
    /// </summary>
    private static readonly IEqualityComparer<(float, float)> Near = EqualityComparer<(float, float)>.Create(
        (a, b) => Math.Abs(a.Item1 - b.Item1) < 1e-4f && Math.Abs(a.Item2 - b.Item2) < 1e-4f);

    private sealed class CountingOutput : IAudioOutput
    {
        public int Frames { get; private set; }

        public long SampleFrames { get; private set; }

        /// <summary>
        /// Left samples above 0.5, so a full-level clip counts once per sample frame and silence
        /// not at all.
        /// </summary>
        public int Heard { get; private set; }

        public void Write(ReadOnlySpan<float> samples, int frame)
        {
            Frames++;
            SampleFrames += samples.Length / 2;
            for (var i = 0; i < samples.Length; i += 2)
            {
                Heard += samples[i] > 0.5f ? 1 : 0;
            }
        }
    }
}

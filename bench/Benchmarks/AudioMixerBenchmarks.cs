using BenchmarkDotNet.Attributes;
using Content.Audio;
using Platform.Audio;
using Platform.Maths;
using Platform.Scene;

namespace Benchmarks;

/// <summary>
/// A frame of a world with 32 voices playing the game's own clips (music and ambience loops, effects
/// at several pitches, some of them placed in 3D), mixed into the frame's stereo buffer, against the
/// plain cost of adding 32 voices' worth of samples into a buffer once. Target: under 2% of a 16.7 ms
/// frame (334 us) and nothing allocated per frame. A frame of the same world without mixing shows what
/// the sources' bookkeeping costs by itself.
/// </summary>
[MemoryDiagnoser]
public class AudioMixerBenchmarks
{
    private const int Voices = 32;
    private const int FrameLength = 735;

    private static readonly string[] Clips =
    [
        "MainMenu", "PavexAnthem", "bs_city_ambience", "px_city_downtown", "px_hold_loop", "px_curve_loop", "bs_clock_tick", "bs_cheer_loud",
        "bs_whistle_end", "CannonFire", "BlackHoleGurgle", "FlytrapEat", "px_car_by", "px_horns", "px_level_up", "TaDahHorn",
    ];

    private World _mixed = null!;
    private World _unmixed = null!;
    private float[][] _plainVoices = null!;
    private float[] _plainBuffer = null!;

    [GlobalSetup]
    public void Setup()
    {
        SoundLibrary.PrepareAll();
        _mixed = Build(mix: true);
        _unmixed = Build(mix: false);
        _plainVoices = Enumerable.Range(0, Voices).Select(v => SoundLibrary.Data(Clips[v % Clips.Length]).Samples.ToArray()).ToArray();
        _plainBuffer = new float[FrameLength * 2];

        // first-use caches and list room, outside the measured frames
        for (var i = 0; i < 10; i++)
        {
            _mixed.RunFrame();
            _unmixed.RunFrame();
        }
    }

    [Benchmark(Baseline = true, Description = "add 32 voices' samples once")]
    public float AddThirtyTwoVoicesOnce()
    {
        var buffer = _plainBuffer;
        Array.Clear(buffer);
        foreach (var voice in _plainVoices)
        {
            for (var i = 0; i < buffer.Length; i++)
            {
                buffer[i] += voice[i] * 0.5f;
            }
        }

        return buffer[0];
    }

    [Benchmark(Description = "a frame mixing 32 voices")]
    public void FrameMixingThirtyTwoVoices() => _mixed.RunFrame();

    [Benchmark(Description = "the same frame without mixing")]
    public void FrameWithoutMixing() => _unmixed.RunFrame();

    private static World Build(bool mix)
    {
        var world = new World();
        using var current = world.MakeCurrent();
        AudioSystem.Install(world).Mixer.Enabled = mix;
        for (var v = 0; v < Voices; v++)
        {
            var source = new SceneObject(world, "voice " + v).AddComponent<AudioSource>();
            source.Clip = AudioClip.FromData(world, Clips[v % Clips.Length], SoundLibrary.Data(Clips[v % Clips.Length]));
            source.Loop = true;
            source.Volume = 0.5f;
            source.Pitch = 0.75f + (0.05f * (v % 10));
            source.PanStereo = (v % 5 / 2f) - 1f;
            if (v % 3 == 0)
            {
                source.SpatialBlend = 1f;
                source.Transform.Position = new Vector3(v - 16f, 0f, 5f);
            }

            source.Play();
        }

        return world;
    }
}

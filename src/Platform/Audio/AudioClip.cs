using Platform.Content;
using Platform.Scene;

namespace Platform.Audio;

/// <summary>
/// A sound asset: a name, a length in seconds and, optionally, its samples (interleaved by channel).
/// Sources only need the length; the mixer reads the samples. Every clip is tracked by the world's
/// <see cref="AssetReleaser"/>, which drops the samples once no source or holder references the clip;
/// a clip made from shared <see cref="AudioData"/> takes them back when a source holds it again.
/// </summary>
public sealed class AudioClip : EngineObject, IReleasableAsset
{
    public const int DefaultFrequency = 44100;

    private ReferenceCounter _references;
    private AudioData? _data;

    // What a released clip loads again from when it is used; none for samples handed in once.
    private AudioData? _reload;

    /// <summary>A clip of the current world without samples.</summary>
    public AudioClip(string name, float length, int channels = 1, int frequency = DefaultFrequency)
        : this(World.Current, name, length, channels, frequency)
    {
    }

    public AudioClip(World world, string name, float length, int channels = 1, int frequency = DefaultFrequency)
        : base(world, name)
    {
        if (!float.IsFinite(length) || length < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, $"The length of audio clip '{name}' must be a finite number of seconds, 0 or more.");
        }

        CheckFormat(name, channels, frequency);
        Length = length;
        Channels = channels;
        Frequency = frequency;
        AssetReleaser.Install(world).Track(this);
    }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each) the length covers.</summary>
    public int SampleFrames => (int)Math.Round((double)Length * Frequency);

    public bool HasSamples => _data is not null;

    public int ReferenceCount => _references.Count;

    /// <summary>True once the releaser dropped the samples; the clip still plays (by its length).</summary>
    public bool IsReleased { get; private set; }

    /// <summary>A clip made from interleaved samples; its length is the sample frames over the frequency.</summary>
    public static AudioClip FromSamples(World world, string name, float[] samples, int channels = 1, int frequency = DefaultFrequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        CheckFormat(name, channels, frequency);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"Audio clip '{name}' got {samples.Length} samples, not a whole number of frames of {channels} channels.", nameof(samples));
        }

        var clip = new AudioClip(world, name, (float)((double)(samples.Length / channels) / frequency), channels, frequency);
        clip._data = AudioData.FromSamples(samples, channels, frequency);
        return clip;
    }

    /// <summary>
    /// A clip over shared samples (not copied). Released while unused, it loads them again as soon as a
    /// source or holder takes it, so a clip left registered by name keeps sounding.
    /// </summary>
    public static AudioClip FromData(World world, string name, AudioData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var clip = new AudioClip(world, name, (float)data.Length, data.Channels, data.Frequency);
        clip._data = data;
        clip._reload = data;
        return clip;
    }

    /// <summary>A copy of the interleaved samples, or null when the clip has none (or they were released).</summary>
    public float[]? GetSamples() => _data?.Samples.ToArray();

    /// <summary>The samples the mixer reads: none when the clip has none or they were released.</summary>
    internal AudioData? Data => _data;

    /// <summary>Gives the clip its samples again (after a release, say); the count must match the length.</summary>
    public void SetSamples(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ThrowIfDestroyed();
        var expected = SampleFrames * Channels;
        if (samples.Length != expected)
        {
            throw new ArgumentException($"Audio clip '{Name}' holds {expected} samples ({SampleFrames} frames of {Channels} channels), not {samples.Length}.", nameof(samples));
        }

        _data = AudioData.FromSamples(samples, Channels, Frequency);
        _reload = null;
        IsReleased = false;
        AssetReleaser.Install(World).Track(this);
    }

    public void AddReference()
    {
        _references.Add();
        if (_data is null && _reload is not null && !IsDestroyed)
        {
            _data = _reload;
            IsReleased = false;
            AssetReleaser.Install(World).Track(this);
        }
    }

    public void RemoveReference() => _references.Remove(LastName);

    /// <summary>Drops the samples; the clip keeps its name, length and format.</summary>
    public void Release()
    {
        _data = null;
        IsReleased = true;
    }

    private static void CheckFormat(string name, int channels, int frequency)
    {
        if (channels < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Audio clip '{name}' needs at least one channel.");
        }

        if (frequency < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"Audio clip '{name}' needs a positive frequency.");
        }
    }
}

namespace Platform.Audio;

/// <summary>
/// A clip's samples, interleaved by channel, that never change once made, so the clips of many worlds
/// can share one set (content made by code makes each sound once per process). A deferred set knows
/// its size up front and makes its samples on first read, once, on whichever thread reads first.
/// </summary>
public sealed class AudioData
{
    private readonly Lazy<float[]> _samples;

    private AudioData(int frames, int channels, int frequency, Lazy<float[]> samples)
    {
        if (frames < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frames), frames, "Audio data needs 0 or more frames.");
        }

        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        Frames = frames;
        Channels = channels;
        Frequency = frequency;
        _samples = samples;
    }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public double Length => (double)Frames / Frequency;

    /// <summary>The samples were made (always so for data made from samples).</summary>
    public bool IsMade => _samples.IsValueCreated;

    /// <summary>The samples; a deferred set is made now when it was not yet.</summary>
    public ReadOnlySpan<float> Samples => _samples.Value;

    /// <summary>Makes a deferred set's samples now, if they were not made yet.</summary>
    public void Make() => _ = _samples.Value;

    /// <summary>The samples as an array nobody may write to (the mixer's fast path).</summary>
    internal float[] Array => _samples.Value;

    /// <summary>A copy of the given interleaved samples.</summary>
    public static AudioData FromSamples(ReadOnlySpan<float> samples, int channels = 1, int frequency = AudioClip.DefaultFrequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples are not a whole number of frames of {channels} channels.", nameof(samples));
        }

        var copy = samples.ToArray();
        return new AudioData(copy.Length / channels, channels, frequency, new Lazy<float[]>(copy));
    }

    /// <summary>
    /// Samples that <paramref name="make"/> produces on first read: exactly frames x channels of them,
    /// which the data keeps and never hands out for writing.
    /// </summary>
    public static AudioData Deferred(int frames, int channels, int frequency, Func<float[]> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        var expected = (long)frames * channels;
        return new AudioData(frames, channels, frequency, new Lazy<float[]>(() =>
        {
            var samples = make();
            if (samples is null || samples.Length != expected)
            {
                throw new InvalidOperationException($"Audio data promised {expected} samples but was made with {samples?.Length ?? 0}.");
            }

            return samples;
        }, LazyThreadSafetyMode.ExecutionAndPublication));
    }
}

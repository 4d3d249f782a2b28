namespace Content.Audio;

/// <summary>How one clip is made: its name, length, channels, and the code that makes its samples.</summary>
internal sealed record SoundRecipe(string Name, double Seconds, int Channels, bool Loops, Func<float[]> Make)
{
    public int Frames => Dsp.Frames(Seconds);

    // Loudness of the palette: effects peak a little under full scale, so a few at once rarely clip.
    public const float EffectPeak = 0.6f;
    public const float SoftPeak = 0.42f;
    public const float AmbientPeak = 0.25f;

    /// <summary>A one-off effect, mono: built, given the street's echo, brought to its peak, its edges softened.</summary>
    public static SoundRecipe Effect(string name, double seconds, Action<Track, Rng> build, float peak = EffectPeak, float room = 0.1f) =>
        new(name, seconds, 1, false, () =>
        {
            var track = new Track(seconds);
            build(track, Rng.Of(name));
            if (room > 0f)
            {
                track.Room(room);
            }

            track.Normalize(peak);
            track.SoftenEdges();
            return track.Samples;
        });

    /// <summary>A mono loop: whatever rings past its end comes back at its start.</summary>
    public static SoundRecipe Loop(string name, double seconds, Action<Track, Rng> build, float peak = SoftPeak, float room = 0.1f) =>
        new(name, seconds, 1, true, () =>
        {
            var track = new Track(seconds, loop: true);
            build(track, Rng.Of(name));
            if (room > 0f)
            {
                track.Room(room);
            }

            track.Normalize(peak);
            return track.Samples;
        });

    /// <summary>A long noisy loop (a street): made a little longer and faded over its own start.</summary>
    public static SoundRecipe Ambience(string name, double seconds, Action<Track, Rng> build, float peak = AmbientPeak)
    {
        const double Fade = 1.5;
        return new(name, seconds, 1, true, () =>
        {
            var track = new Track(seconds + Fade);
            build(track, Rng.Of(name));
            track.Room(0.15f);
            var loop = track.CrossfadeLoop(Fade);
            var result = new Track(seconds, loop: true);
            Array.Copy(loop, result.Samples, Math.Min(loop.Length, result.Length));
            result.Normalize(peak);
            return result.Samples;
        });
    }
}

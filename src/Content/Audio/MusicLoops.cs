using static Content.Audio.SoundPalette;

namespace Content.Audio;

/// <summary>
/// The two music loops, in the palette's key and voices: the main menu's street groove and the Pavex
/// anthem. Each is eight bars that loop without a seam (notes and echoes that ring over the end come
/// back at the start), in stereo.
/// </summary>
internal static class MusicLoops
{
    public const float MusicPeak = 0.35f;

    public static IEnumerable<SoundRecipe> All() =>
    [
        Music(Game.MainMenuState.MENU_MUSIC, 120, 8, MainMenu),
        Music(Game.MainMenuState.PAVEX_ANTHEM, 100, 8, Anthem),
    ];

    private static SoundRecipe Music(string name, double bpm, int bars, Action<Song, Rng> build)
    {
        var seconds = bars * 4 * 60.0 / bpm;
        return new SoundRecipe(name, seconds, 2, true, () =>
        {
            var song = new Song(seconds, bpm);
            build(song, Rng.Of(name));
            return song.Render(MusicPeak);
        });
    }

    // one chord a bar: the root as a scale degree; the chord is the triad on it
    private static readonly int[] MenuChords = [0, 5, 3, 4, 0, 5, 3, 4];

    // eighth notes from the bar's start: (step, degree, length in eighths)
    private static readonly (int Step, int Degree, int Length)[][] MenuTune =
    [
        [(0, 9, 2), (2, 11, 2), (4, 9, 1), (5, 8, 1), (6, 7, 2)],
        [(0, 7, 2), (2, 9, 2), (4, 8, 1), (5, 7, 1), (6, 5, 2)],
        [(0, 5, 2), (2, 7, 2), (4, 10, 2), (6, 9, 1), (7, 8, 1)],
        [(0, 8, 4), (4, 6, 2), (6, 8, 2)],
        [(0, 11, 2), (2, 9, 2), (4, 11, 1), (5, 12, 1), (6, 11, 1), (7, 9, 1)],
        [(0, 9, 2), (2, 7, 2), (4, 9, 1), (5, 8, 1), (6, 7, 2)],
        [(0, 10, 2), (2, 9, 2), (4, 8, 2), (6, 7, 2)],
        [(0, 8, 6), (6, 6, 1), (7, 8, 1)],
    ];

    /// <summary>The main menu: a bright street groove, four to the floor, plucked bass and off-beat chords, a bell tune.</summary>
    private static void MainMenu(Song song, Rng r)
    {
        var drums = song.Stem(0f);
        var hats = song.Stem(0.3f);
        var bass = song.Stem(0f);
        var stabsLeft = song.Stem(-0.5f);
        var stabsRight = song.Stem(0.5f);
        var lead = song.Stem(-0.1f);
        for (var bar = 0; bar < MenuChords.Length; bar++)
        {
            var root = MenuChords[bar];
            for (var beat = 0; beat < 4; beat++)
            {
                var at = song.At(bar, beat);
                Thump(drums, at, 150f, 48f, 0.09, 1f);
                if (beat % 2 == 1)
                {
                    Clap(drums, at, 0.55f, r);
                }

                Noise(hats, at, 0.05, Biquad.HighPass(7000f), t => Dsp.Percussive(t, 0.001, 0.012), 0.25f, r);
                Noise(hats, song.At(bar, beat + 0.5), 0.1, Biquad.HighPass(6500f), t => Dsp.Percussive(t, 0.001, 0.035), 0.35f, r);

                // chords on the off-beats, alternating sides
                var stabs = beat % 2 == 0 ? stabsLeft : stabsRight;
                foreach (var d in new[] { root, root + 2, root + 4 })
                {
                    Pluck(stabs, song.At(bar, beat + 0.5), Dsp.Midi(Degree(d)), 0.25, 0.22f, r, 0.35f);
                }
            }

            int[] walk = [0, 0, 7, 0, 4, 0, 7, 4];
            for (var step = 0; step < 8; step++)
            {
                Pluck(bass, song.At(bar, step * 0.5), Dsp.Midi(Degree(root + walk[step] - 14)), 0.45, 0.8f, r, 0.25f);
            }

            foreach (var (step, degree, length) in MenuTune[bar])
            {
                Bell(lead, song.At(bar, step * 0.5), Dsp.Midi(Degree(degree)), 0.12 + (0.1 * length), 0.45f, 2f, 1.1f);
            }
        }
    }

    private static readonly int[] AnthemChords = [0, 3, 0, 4, 5, 3, 4, 0];

    // quarter notes from the bar's start: (beat, degree, length in beats)
    private static readonly (double Beat, int Degree, double Length)[][] AnthemTune =
    [
        [(0, 7, 1), (1, 4, 0.5), (1.5, 7, 0.5), (2, 9, 2)],
        [(0, 10, 1), (1, 9, 0.5), (1.5, 8, 0.5), (2, 7, 2)],
        [(0, 9, 1), (1, 8, 0.5), (1.5, 7, 0.5), (2, 4, 2)],
        [(0, 5, 1), (1, 6, 1), (2, 8, 2)],
        [(0, 7, 1), (1, 9, 0.5), (1.5, 12, 0.5), (2, 11, 2)],
        [(0, 10, 1), (1, 12, 1), (2, 11, 1), (3, 10, 1)],
        [(0, 9, 1), (1, 8, 1), (2, 6, 1), (3, 8, 1)],
        [(0, 7, 4)],
    ];

    /// <summary>The Pavex anthem: a stadium's stomp-stomp-clap under a brass tune and held brass chords.</summary>
    private static void Anthem(Song song, Rng r)
    {
        var stomps = song.Stem(0f);
        var claps = song.Stem(0.15f);
        var bass = song.Stem(0f);
        var chordsLeft = song.Stem(-0.45f);
        var chordsRight = song.Stem(0.45f);
        var lead = song.Stem(0f);
        for (var bar = 0; bar < AnthemChords.Length; bar++)
        {
            var root = AnthemChords[bar];
            foreach (var half in new[] { 0, 2 })
            {
                Stomp(stomps, song.At(bar, half), r);
                Stomp(stomps, song.At(bar, half + 0.5), r);
                Clap(claps, song.At(bar, half + 1), 1f, r);
            }

            Thump(stomps, song.At(bar, 0), 80f, 36f, 0.3, 0.8f);
            Pluck(bass, song.At(bar, 0), Dsp.Midi(Degree(root - 14)), song.Beat * 2, 0.9f, r, 0.2f);
            Pluck(bass, song.At(bar, 2), Dsp.Midi(Degree(root - 14)), song.Beat * 2, 0.8f, r, 0.2f);
            Brass(chordsLeft, song.At(bar, 0), Dsp.Midi(Degree(root - 7)), song.Beat * 3.8, 0.16f);
            Brass(chordsRight, song.At(bar, 0), Dsp.Midi(Degree(root - 5)), song.Beat * 3.8, 0.14f);
            Brass(chordsLeft, song.At(bar, 0), Dsp.Midi(Degree(root - 3)), song.Beat * 3.8, 0.12f);
            foreach (var (beat, degree, length) in AnthemTune[bar])
            {
                Brass(lead, song.At(bar, beat), Dsp.Midi(Degree(degree)), (song.Beat * length) - 0.05, 0.5f);
            }
        }
    }

    // hands together: a few claps at once, a hair apart
    private static void Clap(Track track, double at, float gain, Rng r)
    {
        for (var i = 0; i < 4; i++)
        {
            Noise(track, at + (i * 0.006) + (r.Unit() * 0.004), 0.08, Biquad.BandPass(r.Range(1100f, 1900f), 1.1f), t => Dsp.Percussive(t, 0.0008, 0.014), gain * 0.6f, r);
        }
    }

    // a stadium stamping its feet
    private static void Stomp(Track track, double at, Rng r)
    {
        Thump(track, at, 110f, 45f, 0.07, 0.9f);
        Noise(track, at, 0.15, Biquad.LowPass(600f), t => Dsp.Percussive(t, 0.002, 0.03), 0.6f, r);
    }

    /// <summary>A loop being written: stems panned into stereo, the street's echo over the whole.</summary>
    private sealed class Song(double seconds, double bpm)
    {
        private readonly List<(Track Track, float Pan)> _stems = new();

        public double Beat { get; } = 60.0 / bpm;

        public Track Stem(float pan)
        {
            var track = new Track(seconds, loop: true);
            _stems.Add((track, pan));
            return track;
        }

        public double At(int bar, double beat) => ((bar * 4) + beat) * Beat;

        public float[] Render(float peak)
        {
            var left = new Track(seconds, loop: true);
            var right = new Track(seconds, loop: true);
            foreach (var (track, pan) in _stems)
            {
                var l = Math.Min(1f, 1f - pan);
                var rr = Math.Min(1f, 1f + pan);
                for (var i = 0; i < track.Length; i++)
                {
                    left.Samples[i] += track.Samples[i] * l;
                    right.Samples[i] += track.Samples[i] * rr;
                }
            }

            // slightly different rooms on the two sides give the echo its width
            left.Room(0.12f, 1f);
            right.Room(0.12f, 1.04f);
            var max = 1e-9f;
            for (var i = 0; i < left.Length; i++)
            {
                max = Math.Max(max, Math.Max(Math.Abs(left.Samples[i]), Math.Abs(right.Samples[i])));
            }

            var gain = peak / max;
            var stereo = new float[left.Length * 2];
            for (var i = 0; i < left.Length; i++)
            {
                stereo[2 * i] = left.Samples[i] * gain;
                stereo[(2 * i) + 1] = right.Samples[i] * gain;
            }

            return stereo;
        }
    }
}

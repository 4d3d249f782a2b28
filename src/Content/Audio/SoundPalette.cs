namespace Content.Audio;

/// <summary>A resonance of a struck body: its frequency, how long it rings (time constant) and how loud.</summary>
internal readonly record struct Mode(float Frequency, float Decay, float Gain);

/// <summary>
/// The game's one sound palette: every clip is built from these few voices, in one key (D major) and
/// through one street echo, so the sounds of all modes and the music belong together. Ball contacts
/// are a pitched thump with a surface on top (grass rustles, stone clicks, wood knocks, metal rings);
/// rewards are bells in the key going up; misses are a soft buzz going down; fanfares are brass.
/// </summary>
internal static class SoundPalette
{
    // the key: D major, from D4
    public const int D4 = 62;

    /// <summary>The scale's notes from D4 (degree 0) up and down, as MIDI notes.</summary>
    public static int Degree(int degree)
    {
        int[] steps = [0, 2, 4, 5, 7, 9, 11];
        var octave = (int)Math.Floor(degree / 7.0);
        return D4 + (12 * octave) + steps[degree - (7 * octave)];
    }

    // ---- struck things ---------------------------------------------------------------------

    /// <summary>A body hit: a sine that falls from one pitch to another, the weight of any contact.</summary>
    public static void Thump(Track track, double at, float from, float to, double decay, float gain)
    {
        var phase = 0.0;
        track.Add(at, decay * 6, t =>
        {
            var f = to + ((from - to) * Math.Exp(-t / (decay * 0.6)));
            phase += f / Dsp.Rate;
            return (float)Math.Sin(2 * Math.PI * phase) * Dsp.Percussive(t, 0.002, decay) * gain;
        });
    }

    /// <summary>Noise through a filter under an envelope: rustle, hiss, crash, breath.</summary>
    public static void Noise(Track track, double at, double seconds, Biquad filter, Func<double, float> envelope, float gain, Rng rng)
    {
        track.Add(at, seconds, t => filter.Process(rng.Next()) * envelope(t) * gain);
    }

    /// <summary>A click: a few milliseconds of bright noise.</summary>
    public static void Click(Track track, double at, float brightness, double decay, float gain, Rng rng) =>
        Noise(track, at, decay * 8, Biquad.HighPass(brightness), t => Dsp.Percussive(t, 0.0005, decay), gain, rng);

    /// <summary>A struck body ringing in its modes, started by a short noise tap.</summary>
    public static void Modes(Track track, double at, Mode[] modes, float gain, Rng rng)
    {
        var longest = modes.Max(m => m.Decay);
        foreach (var mode in modes)
        {
            var phase = rng.Unit();
            var w = 2 * Math.PI * mode.Frequency;
            track.Add(at, mode.Decay * 7, t => (float)Math.Sin((w * t) + phase) * Dsp.Percussive(t, 0.0008, mode.Decay) * mode.Gain * gain);
        }

        Click(track, at, 1500f, Math.Min(0.004, longest), gain * 0.3f, rng);
    }

    /// <summary>A ball on grass: a soft low thump and a short rustle of blades.</summary>
    public static void OnGrass(Track track, double at, float gain, Rng rng)
    {
        Thump(track, at, 120f * rng.Range(0.9f, 1.1f), 55f, 0.05, gain);
        Noise(track, at, 0.2, Biquad.BandPass(1800f, 0.7f), t => Dsp.Percussive(t, 0.004, 0.045), gain * 0.5f, rng);
    }

    /// <summary>A ball on stone: a firm thump, a sharp click and a little slap back off the walls.</summary>
    public static void OnStone(Track track, double at, float gain, Rng rng)
    {
        Thump(track, at, 170f * rng.Range(0.9f, 1.1f), 70f, 0.04, gain);
        Click(track, at, 2500f, 0.004, gain * 0.8f, rng);
        Noise(track, at, 0.1, Biquad.BandPass(1300f, 2f), t => Dsp.Percussive(t, 0.001, 0.012), gain * 0.5f, rng);
        Click(track, at + 0.045, 2000f, 0.004, gain * 0.15f, rng);
    }

    /// <summary>A ball on wood: a hollow knock in the board's modes.</summary>
    public static void OnWood(Track track, double at, float gain, Rng rng)
    {
        var k = rng.Range(0.92f, 1.08f);
        Thump(track, at, 150f * k, 80f, 0.035, gain * 0.8f);
        Modes(track, at, [new(210f * k, 0.09f, 0.6f), new(480f * k, 0.06f, 0.45f), new(770f * k, 0.04f, 0.3f), new(1290f * k, 0.02f, 0.15f)], gain, rng);
    }

    /// <summary>Metal struck: inharmonic modes that ring on (a car's panel, a pole, a can).</summary>
    public static void OnMetal(Track track, double at, float pitch, float ring, float gain, Rng rng)
    {
        float[] ratios = [1f, 2.32f, 3.81f, 5.27f, 7.1f];
        var modes = ratios.Select((r, i) => new Mode(pitch * r * rng.Range(0.98f, 1.02f), ring / (1f + (0.6f * i)), 0.7f / (1f + (0.5f * i)))).ToArray();
        Modes(track, at, modes, gain, rng);
    }

    /// <summary>The leather of the ball: a kick's thud and the boot's slap.</summary>
    public static void Kick(Track track, double at, float weight, float gain, Rng rng)
    {
        Thump(track, at, 190f * weight * rng.Range(0.94f, 1.06f), 58f * weight, 0.055 + (0.02 * (weight - 1)), gain);
        Click(track, at, 1800f, 0.006, gain * 0.7f, rng);
        Noise(track, at, 0.12, Biquad.BandPass(700f * weight, 1.4f), t => Dsp.Percussive(t, 0.001, 0.02), gain * 0.6f, rng);
    }

    /// <summary>Things breaking: a crack, then pieces that ring high and short, thinning out.</summary>
    public static void Shatter(Track track, double at, float low, float high, int pieces, double spread, float gain, Rng rng)
    {
        Click(track, at, 1200f, 0.01, gain * 0.9f, rng);
        Noise(track, at, spread + 0.1, Biquad.HighPass(low), t => Dsp.Percussive(t, 0.001, spread / 3), gain * 0.45f, rng);
        for (var i = 0; i < pieces; i++)
        {
            var when = at + (spread * Math.Pow(rng.Unit(), 1.8));
            var f = rng.Range(low, high);
            Modes(track, when, [new(f, rng.Range(0.02f, 0.09f), 1f), new(f * 1.47f, 0.02f, 0.4f)], gain * rng.Range(0.15f, 0.45f), rng);
        }
    }

    // ---- tuned voices -----------------------------------------------------------------------

    /// <summary>A bell: a sine that rings with a second, brighter partial modulating it, fading as it rings.</summary>
    public static void Bell(Track track, double at, float frequency, double decay, float gain, float ratio = 2f, float brightness = 1.5f)
    {
        track.Add(at, decay * 6, t =>
        {
            var env = Dsp.Percussive(t, 0.002, decay);
            var index = brightness * Math.Exp(-t / (decay * 0.4));
            var m = Math.Sin(2 * Math.PI * frequency * ratio * t) * index;
            return (float)Math.Sin((2 * Math.PI * frequency * t) + m) * env * gain;
        });
    }

    /// <summary>A plucked string (a noise burst round a tuned delay line, losing its highs as it rings).</summary>
    public static void Pluck(Track track, double at, float frequency, double seconds, float gain, Rng rng, float brightness = 0.5f)
    {
        var line = new float[Math.Max(2, (int)Math.Round(Dsp.Rate / frequency))];
        for (var i = 0; i < line.Length; i++)
        {
            line[i] = rng.Next();
        }

        var at0 = 0;
        var last = 0f;
        var smooth = Math.Clamp(brightness, 0.05f, 0.95f);
        track.Add(at, seconds, t =>
        {
            var x = line[at0];
            var y = (x * smooth) + (last * (1f - smooth));
            last = y;
            line[at0] = y * 0.996f;
            at0 = (at0 + 1) % line.Length;
            return x * gain * Dsp.Gate(t, seconds, 0.0, 0.02);
        });
    }

    /// <summary>Brass: three slightly detuned saws whose filter opens with the attack; used for every fanfare.</summary>
    public static void Brass(Track track, double at, float frequency, double seconds, float gain)
    {
        var filter = Biquad.LowPass(800f, 0.9f);
        double p1 = 0, p2 = 0.33, p3 = 0.66;
        var i = 0;
        track.Add(at, seconds + 0.12, t =>
        {
            var vibrato = 1.0 + (0.004 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1.0, t / 0.3));
            var f = frequency * vibrato;
            p1 += f / Dsp.Rate;
            p2 += f * 1.006 / Dsp.Rate;
            p3 += f * 0.994 / Dsp.Rate;
            if (i++ % 32 == 0)
            {
                var open = 1.0 - Math.Exp(-t / 0.04);
                filter.SetLowPass((float)(frequency * (1.2 + (5.0 * open * Math.Exp(-t / 0.5)) + (1.5 * open))), 0.9f);
            }

            var s = Dsp.Saw(p1, f / Dsp.Rate) + Dsp.Saw(p2, f / Dsp.Rate) + Dsp.Saw(p3, f / Dsp.Rate);
            return filter.Process(s / 3f) * Dsp.Gate(t, seconds + 0.12, 0.025, 0.12) * gain;
        });
    }

    /// <summary>A soft buzz sliding from one pitch to another: the sound of a miss.</summary>
    public static void Buzz(Track track, double at, float from, float to, double seconds, float gain)
    {
        var filter = Biquad.LowPass(900f, 1.2f);
        var phase = 0.0;
        track.Add(at, seconds, t =>
        {
            var f = from * Math.Pow(to / from, Math.Min(1.0, t / seconds));
            phase += f / Dsp.Rate;
            return filter.Process(Dsp.Square(phase, f / Dsp.Rate)) * Dsp.Gate(t, seconds, 0.01, seconds * 0.5) * gain;
        });
    }

    /// <summary>A held tone (sine and a little triangle) with a tremolo; loops cleanly when its frequencies fit the loop.</summary>
    public static void Tone(Track track, double at, float frequency, double seconds, float gain, float tremolo = 0f, double attack = 0.01, double release = 0.05)
    {
        track.Add(at, seconds, t =>
        {
            var s = (0.8 * Math.Sin(2 * Math.PI * frequency * t)) + (0.2 * Dsp.Triangle(frequency * 2 * t));
            var wobble = 1.0 - (0.35 * (1.0 - Math.Cos(2 * Math.PI * tremolo * t)) / 2.0);
            return (float)(s * wobble) * Dsp.Gate(t, seconds, attack, release) * gain;
        });
    }

    /// <summary>Air moving: noise through a band that sweeps from one frequency to another, swelling and fading.</summary>
    public static void Whoosh(Track track, double at, double seconds, float from, float to, float gain, Rng rng)
    {
        var filter = Biquad.BandPass(from, 1.6f);
        var i = 0;
        track.Add(at, seconds, t =>
        {
            var x = t / seconds;
            if (i++ % 32 == 0)
            {
                filter.SetBandPass((float)(from * Math.Pow(to / from, x)), 1.6f);
            }

            return filter.Process(rng.Next()) * (float)Math.Sin(Math.PI * Math.Min(1.0, x)) * gain;
        });
    }

    /// <summary>A sine sliding between two pitches (a slide whistle, a zip, a gulp).</summary>
    public static void Glide(Track track, double at, float from, float to, double seconds, float gain, double attack = 0.005)
    {
        var phase = 0.0;
        track.Add(at, seconds, t =>
        {
            var f = from * Math.Pow(to / from, t / seconds);
            phase += f / Dsp.Rate;
            return (float)Math.Sin(2 * Math.PI * phase) * Dsp.Gate(t, seconds, attack, seconds * 0.3) * gain;
        });
    }

    // ---- people, birds, streets --------------------------------------------------------------

    /// <summary>Vowel formants (frequencies in Hz) the crowd sings through.</summary>
    public static readonly float[] Ah = [780f, 1150f, 2800f];
    public static readonly float[] Eh = [530f, 1800f, 2500f];
    public static readonly float[] Oh = [480f, 820f, 2600f];

    /// <summary>
    /// A crowd: many voices (buzzes at scattered pitches that drift) sung through one vowel, with
    /// breath and hand claps; <paramref name="intensity"/> shapes it over time, and the pitch of every
    /// voice moves by <paramref name="bend"/> semitones over the sound (up for a cheer, down for a groan).
    /// </summary>
    public static void Crowd(Track track, double at, double seconds, Func<double, float> intensity, float[] vowel, float bend, int voices, float claps, float gain, Rng rng)
    {
        var pitches = Enumerable.Range(0, voices).Select(_ => rng.Range(140f, 330f)).ToArray();
        var phases = Enumerable.Range(0, voices).Select(_ => (double)rng.Unit()).ToArray();
        var drift = Enumerable.Range(0, voices).Select(_ => rng.Range(0.4f, 1.6f)).ToArray();
        var formants = vowel.Select(f => Biquad.BandPass(f, 5f)).ToArray();
        float[] weights = [1f, 0.6f, 0.25f];
        var breath = Biquad.BandPass(1600f, 0.8f);
        var noise = rng;
        var steps = new double[voices];
        var sample = 0;
        track.Add(at, seconds, t =>
        {
            // the voices' pitches drift slowly: worked out every 64 samples, not every one
            if (sample++ % 64 == 0)
            {
                var x = t / seconds;
                for (var v = 0; v < voices; v++)
                {
                    steps[v] = pitches[v] * Math.Pow(2.0, ((bend * x) + (0.3 * Math.Sin((drift[v] * 2.3 * t) + v))) / 12.0) / Dsp.Rate;
                }
            }

            var s = 0.0;
            for (var v = 0; v < voices; v++)
            {
                phases[v] += steps[v];
                s += Dsp.Saw(phases[v], steps[v]);
            }

            var sung = 0f;
            var voiced = (float)(s / Math.Sqrt(voices));
            for (var k = 0; k < formants.Length; k++)
            {
                sung += formants[k].Process(voiced) * weights[k];
            }

            var level = intensity(t);
            var air = breath.Process(noise.Next()) * 0.6f;
            return (sung + air) * level * gain;
        });

        // claps: short bright bursts scattered in time, more where the crowd is louder
        var count = (int)(claps * seconds);
        for (var i = 0; i < count; i++)
        {
            var when = rng.Unit() * seconds;
            var level = intensity(when);
            if (rng.Unit() < level)
            {
                Noise(track, at + when, 0.03, Biquad.BandPass(rng.Range(1200f, 2600f), 1.2f), t => Dsp.Percussive(t, 0.0008, 0.008), gain * 0.5f * level, rng);
            }
        }
    }

    /// <summary>A crow's caw: a harsh falling tone with a rasp.</summary>
    public static void Caw(Track track, double at, double seconds, float pitch, float gain, Rng rng)
    {
        var phase = 0.0;
        var f1 = Biquad.BandPass(1250f, 3f);
        var f2 = Biquad.BandPass(2300f, 4f);
        var rasp = rng;
        track.Add(at, seconds, t =>
        {
            var f = pitch * (1.1 - (0.25 * t / seconds));
            phase += f / Dsp.Rate;
            var s = Dsp.Saw(phase, f / Dsp.Rate) * (0.7f + (0.3f * rasp.Next()));
            return (f1.Process(s) + (0.6f * f2.Process(s))) * Dsp.Gate(t, seconds, 0.02, seconds * 0.5) * gain;
        });
    }

    /// <summary>A car horn: two square tones a third apart, through the horn's narrow body.</summary>
    public static void Horn(Track track, double at, double seconds, float gain, float pitch = 1f)
    {
        var body = Biquad.LowPass(2200f, 1.5f);
        double a = 0, b = 0;
        track.Add(at, seconds, t =>
        {
            a += 415.0 * pitch / Dsp.Rate;
            b += 523.0 * pitch / Dsp.Rate;
            var s = Dsp.Square(a, 415.0 * pitch / Dsp.Rate) + (0.8f * Dsp.Square(b, 523.0 * pitch / Dsp.Rate));
            return body.Process(s * 0.5f) * Dsp.Gate(t, seconds, 0.012, 0.04) * gain;
        });
    }

    /// <summary>A car going by: engine and tyres swelling to the moment it passes, pitch falling as it goes.</summary>
    public static void CarPass(Track track, double at, double seconds, double passAt, float engine, float speed, float gain, Rng rng)
    {
        var phase = 0.0;
        var body = Biquad.LowPass(700f, 0.8f);
        var tyres = Biquad.BandPass(900f, 0.7f);
        var noise = rng;
        track.Add(at, seconds, t =>
        {
            var doppler = 1.0 + (0.08 * speed * Math.Tanh((passAt - t) / (0.35 / speed)));
            var f = engine * doppler;
            phase += f / Dsp.Rate;
            var s = body.Process(Dsp.Saw(phase, f / Dsp.Rate) + (0.5f * Dsp.Saw(phase * 2.01, 2 * f / Dsp.Rate)));
            var near = Dsp.Bump(t, passAt, 0.5 / speed) * 0.85f + 0.15f * Dsp.Bump(t, passAt, 1.5 / speed);
            return ((s * 0.7f) + (tyres.Process(noise.Next()) * 0.6f)) * near * Dsp.Gate(t, seconds, 0.05, 0.3) * gain;
        });
    }

    /// <summary>A referee's pea whistle: a high tone warbling as the pea rattles, with breath.</summary>
    public static void Whistle(Track track, double at, double seconds, float gain, Rng rng)
    {
        var phase = 0.0;
        var breath = Biquad.BandPass(2900f, 3f);
        var noise = rng;
        track.Add(at, seconds, t =>
        {
            var rattle = Math.Sin(2 * Math.PI * 32 * t);
            var f = 2850 + (110 * rattle);
            phase += f / Dsp.Rate;
            var tone = Math.Sin(2 * Math.PI * phase) * (0.75 + (0.25 * rattle));
            return (float)(tone + (0.25 * breath.Process(noise.Next()))) * Dsp.Gate(t, seconds, 0.015, 0.03) * gain;
        });
    }
}

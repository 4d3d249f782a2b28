namespace Content.Audio;

/// <summary>A small seeded random source (xorshift), so every sound is made the same on every machine.</summary>
internal sealed class Rng
{
    private ulong _state;

    public Rng(ulong seed)
    {
        _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;
        for (var i = 0; i < 4; i++)
        {
            Next();
        }
    }

    /// <summary>A seed from a name, the same in every process (string hashes are not).</summary>
    public static Rng Of(string name, int salt = 0)
    {
        var hash = 14695981039346656037UL;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 1099511628211UL;
        }

        return new Rng(hash ^ ((ulong)salt * 0x9E3779B97F4A7C15UL));
    }

    /// <summary>-1 .. 1.</summary>
    public float Next() => (Unit() * 2f) - 1f;

    /// <summary>0 .. 1.</summary>
    public float Unit()
    {
        _state ^= _state << 13;
        _state ^= _state >> 7;
        _state ^= _state << 17;
        return (_state >> 40) / (float)(1 << 24);
    }

    public float Range(float low, float high) => low + ((high - low) * Unit());
}

/// <summary>A two-pole filter (the usual cookbook shapes), with coefficients that can move while it runs.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    public static Biquad LowPass(float frequency, float q = 0.707f)
    {
        var f = default(Biquad);
        f.SetLowPass(frequency, q);
        return f;
    }

    public static Biquad HighPass(float frequency, float q = 0.707f)
    {
        var f = default(Biquad);
        f.SetHighPass(frequency, q);
        return f;
    }

    public static Biquad BandPass(float frequency, float q)
    {
        var f = default(Biquad);
        f.SetBandPass(frequency, q);
        return f;
    }

    public void SetLowPass(float frequency, float q = 0.707f)
    {
        var (cos, alpha) = Prepare(frequency, q);
        Set((1f - cos) / 2f, 1f - cos, (1f - cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public void SetHighPass(float frequency, float q = 0.707f)
    {
        var (cos, alpha) = Prepare(frequency, q);
        Set((1f + cos) / 2f, -(1f + cos), (1f + cos) / 2f, 1f + alpha, -2f * cos, 1f - alpha);
    }

    /// <summary>Unit gain at the centre.</summary>
    public void SetBandPass(float frequency, float q)
    {
        var (cos, alpha) = Prepare(frequency, q);
        Set(alpha, 0f, -alpha, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public float Process(float x)
    {
        var y = (_b0 * x) + (_b1 * _x1) + (_b2 * _x2) - (_a1 * _y1) - (_a2 * _y2);
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    private static (float Cos, float Alpha) Prepare(float frequency, float q)
    {
        var w = 2.0 * Math.PI * Math.Clamp(frequency, 10f, Dsp.Rate * 0.45f) / Dsp.Rate;
        return ((float)Math.Cos(w), (float)(Math.Sin(w) / (2.0 * Math.Max(q, 0.05f))));
    }

    private void Set(float b0, float b1, float b2, float a0, float a1, float a2)
    {
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
    }
}

/// <summary>Oscillators and envelopes on time in seconds.</summary>
internal static class Dsp
{
    public const int Rate = Platform.Audio.AudioClip.DefaultFrequency;

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>The frequency of a MIDI note (69 is A 440).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A band-limited sawtooth at phase 0..1 (a polynomial step correction at the wrap).</summary>
    public static float Saw(double phase, double increment)
    {
        var t = phase - Math.Floor(phase);
        return (float)((2.0 * t) - 1.0 - Blep(t, increment));
    }

    /// <summary>A band-limited square at phase 0..1.</summary>
    public static float Square(double phase, double increment)
    {
        var t = phase - Math.Floor(phase);
        var s = t < 0.5 ? 1.0 : -1.0;
        s += Blep(t, increment);
        s -= Blep((t + 0.5) % 1.0, increment);
        return (float)s;
    }

    public static float Triangle(double phase)
    {
        var t = phase - Math.Floor(phase);
        return (float)(t < 0.5 ? (4.0 * t) - 1.0 : 3.0 - (4.0 * t));
    }

    /// <summary>A quick attack then an exponential fall with the given time constant.</summary>
    public static float Percussive(double t, double attack, double decay)
    {
        if (t < 0.0)
        {
            return 0f;
        }

        return t < attack ? (float)(t / attack) : (float)Math.Exp(-(t - attack) / decay);
    }

    /// <summary>Up over the attack, held, and down over the release to 0 at the length.</summary>
    public static float Gate(double t, double length, double attack, double release)
    {
        if (t < 0.0 || t >= length)
        {
            return 0f;
        }

        var up = attack <= 0.0 ? 1.0 : Math.Min(1.0, t / attack);
        var down = release <= 0.0 ? 1.0 : Math.Min(1.0, (length - t) / release);
        return (float)(up * down);
    }

    /// <summary>A smooth rise and fall centred on <paramref name="centre"/>.</summary>
    public static float Bump(double t, double centre, double width)
    {
        var x = (t - centre) / width;
        return (float)Math.Exp(-x * x);
    }

    private static double Blep(double t, double dt)
    {
        if (dt <= 0.0)
        {
            return 0.0;
        }

        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1.0;
        }

        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return (t * t) + t + t + 1.0;
        }

        return 0.0;
    }
}

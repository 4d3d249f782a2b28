namespace Content.Audio;

/// <summary>
/// One channel of sound being made, at 44.1 kHz. A looping track wraps what is written past its end
/// to its start, so a note or an echo that rings over the loop point is heard at the start again and
/// the loop has no seam.
/// </summary>
internal sealed class Track
{
    public Track(double seconds, bool loop = false)
    {
        Samples = new float[Math.Max(1, Dsp.Frames(seconds))];
        Loop = loop;
    }

    public float[] Samples { get; }

    public bool Loop { get; }

    public int Length => Samples.Length;

    public double Seconds => (double)Samples.Length / Dsp.Rate;

    /// <summary>Adds <paramref name="signal"/> (of the time since <paramref name="start"/>) over the given seconds.</summary>
    public void Add(double start, double seconds, Func<double, float> signal)
    {
        var first = Dsp.Frames(start);
        var count = Dsp.Frames(seconds);
        if (!Loop)
        {
            count = Math.Min(count, Length - first);
        }

        for (var i = 0; i < count; i++)
        {
            var index = first + i;
            if (index < 0)
            {
                continue;
            }

            if (Loop)
            {
                index %= Length;
            }

            Samples[index] += signal((double)i / Dsp.Rate);
        }
    }

    /// <summary>Adds another track's samples from the given second on, at a gain.</summary>
    public void Add(Track other, double start = 0.0, float gain = 1f) =>
        Add(start, other.Seconds, t => other.Samples[Math.Min(other.Length - 1, (int)Math.Round(t * Dsp.Rate))] * gain);

    /// <summary>Runs the samples through a filter, in order (twice round for a loop, so the filter's state carries over the seam).</summary>
    public void Filter(Biquad filter)
    {
        if (Loop)
        {
            foreach (var s in Samples)
            {
                filter.Process(s);
            }
        }

        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] = filter.Process(Samples[i]);
        }
    }

    /// <summary>Scales the track so its loudest sample is <paramref name="peak"/>.</summary>
    public void Normalize(float peak)
    {
        var max = 0f;
        foreach (var s in Samples)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        if (max <= 1e-9f)
        {
            return;
        }

        var gain = peak / max;
        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] *= gain;
        }
    }

    /// <summary>A fade at both ends (short at the start, to keep the attack), so a sound that does not loop never starts or stops with a click.</summary>
    public void SoftenEdges(double start = 0.0005, double end = 0.005)
    {
        var n = Math.Min(Dsp.Frames(start), Length / 2);
        for (var i = 0; i < n; i++)
        {
            Samples[i] *= (float)i / n;
        }

        n = Math.Min(Dsp.Frames(end), Length / 2);
        for (var i = 0; i < n; i++)
        {
            Samples[Length - 1 - i] *= (float)i / n;
        }
    }

    /// <summary>
    /// The street's echo that every sound of the game shares: a short, bright room (four combs and two
    /// all-passes). A loop is run round twice so its tail flows over the seam.
    /// </summary>
    public void Room(float wet, float size = 1f)
    {
        int[] combs = [1116, 1188, 1277, 1356];
        int[] passes = [556, 441];
        var combLines = combs.Select(c => new float[Math.Max(1, (int)(c * size))]).ToArray();
        var passLines = passes.Select(p => new float[p]).ToArray();
        var combAt = new int[combs.Length];
        var passAt = new int[passes.Length];
        var damp = new float[combs.Length];
        const float Feedback = 0.78f;
        const float Damping = 0.3f;

        float Step(float x)
        {
            var sum = 0f;
            for (var c = 0; c < combLines.Length; c++)
            {
                var line = combLines[c];
                var y = line[combAt[c]];
                damp[c] = (y * (1f - Damping)) + (damp[c] * Damping);
                line[combAt[c]] = x + (damp[c] * Feedback);
                combAt[c] = (combAt[c] + 1) % line.Length;
                sum += y;
            }

            var o = sum * 0.25f;
            for (var p = 0; p < passLines.Length; p++)
            {
                var line = passLines[p];
                var b = line[passAt[p]];
                line[passAt[p]] = o + (b * 0.5f);
                o = b - o;
                passAt[p] = (passAt[p] + 1) % line.Length;
            }

            return o;
        }

        if (Loop)
        {
            foreach (var s in Samples)
            {
                Step(s);
            }
        }

        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] += Step(Samples[i]) * wet;
        }
    }

    /// <summary>
    /// Makes a noisy loop seamless: the track was made <paramref name="fade"/> seconds longer than the loop,
    /// and that extra is faded into the start (equal power) and cut off.
    /// </summary>
    public float[] CrossfadeLoop(double fade)
    {
        var n = Dsp.Frames(fade);
        var loop = new float[Length - n];
        Array.Copy(Samples, loop, loop.Length);
        for (var i = 0; i < n; i++)
        {
            var x = (double)i / n;
            var fadeIn = (float)Math.Sin(x * Math.PI / 2.0);
            var fadeOut = (float)Math.Cos(x * Math.PI / 2.0);
            loop[i] = (loop[i] * fadeIn) + (Samples[loop.Length + i] * fadeOut);
        }

        return loop;
    }
}

namespace Platform.Maths;

/// <summary>The saved position of a <see cref="RandomSource"/>, to replay a stretch of draws.</summary>
public readonly record struct RandomSourceState(ulong State, ulong Increment);

/// <summary>
/// The world's seedable random generator: PCG32 (O'Neill's permuted congruential generator,
/// variant XSH RR: 64-bit LCG state, multiplier 6364136223846793005, 32-bit output by xorshift-high
/// then random rotate). Written out here so a seed gives the same draws on every .NET version.
/// Seeding follows the reference pcg32_srandom with initstate = the seed (sign-extended) and a fixed
/// stream of 54.
/// </summary>
public sealed class RandomSource
{
    private const ulong Multiplier = 6364136223846793005UL;
    private const ulong Stream = 54UL;

    private ulong _state;
    private ulong _increment;

    public RandomSource(int seed)
    {
        InitState(seed);
    }

    /// <summary>Restarts the sequence for seed.</summary>
    public void InitState(int seed)
    {
        _state = 0UL;
        _increment = (Stream << 1) | 1UL;
        NextUInt();
        _state = unchecked(_state + (ulong)(long)seed);
        NextUInt();
    }

    public RandomSourceState State
    {
        get => new(_state, _increment);
        set
        {
            if ((value.Increment & 1UL) == 0UL)
            {
                throw new ArgumentException("A random state's increment must be odd.", nameof(value));
            }
            _state = value.State;
            _increment = value.Increment;
        }
    }

    public uint NextUInt()
    {
        ulong old = _state;
        _state = unchecked(old * Multiplier + _increment);
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << (-rot & 31));
    }

    /// <summary>A float in [0, 1], both ends included: one of 2^24 evenly spaced values.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>An integer in [minInclusive, maxExclusive), uniformly without bias; minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }
        uint span = (uint)((long)maxExclusive - minInclusive);
        // Reject the few low values that would make the modulo favour small results.
        uint threshold = unchecked(0u - span) % span;
        uint r;
        do
        {
            r = NextUInt();
        }
        while (r < threshold);
        return (int)(minInclusive + (long)(r % span));
    }

    /// <summary>A float in [min, max], both ends included (the bounds may be given either way round).</summary>
    public float Range(float min, float max)
    {
        float t = Value;
        float result = max * t + min * (1f - t);
        float lo = MathF.Min(min, max);
        float hi = MathF.Max(min, max);
        return FloatMath.Clamp(result, lo, hi);
    }

    /// <summary>A point on the unit sphere, uniformly spread.</summary>
    public Vector3 onUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float angle = Value * 2f * MathF.PI;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
        }
    }

    /// <summary>A point in the unit ball (surface included), uniformly spread.</summary>
    public Vector3 insideUnitSphere
    {
        get
        {
            Vector3 direction = onUnitSphere;
            return direction * MathF.Cbrt(Value);
        }
    }

    /// <summary>A point in the unit disc (edge included), uniformly spread.</summary>
    public Vector2 insideUnitCircle
    {
        get
        {
            float angle = Value * 2f * MathF.PI;
            float r = MathF.Sqrt(Value);
            return new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle));
        }
    }

    /// <summary>A rotation drawn uniformly from all rotations.</summary>
    public Quaternion rotation
    {
        get
        {
            // Shoemake's method: three uniform numbers give a uniform unit quaternion.
            float u1 = Value;
            float a2 = Value * 2f * MathF.PI;
            float a3 = Value * 2f * MathF.PI;
            float s1 = MathF.Sqrt(1f - u1);
            float s2 = MathF.Sqrt(u1);
            return Quaternion.Normalize(new Quaternion(s1 * MathF.Sin(a2), s1 * MathF.Cos(a2), s2 * MathF.Sin(a3), s2 * MathF.Cos(a3)));
        }
    }

    /// <summary>An opaque colour of random hue, saturation and value in the given ranges (each 0..1).</summary>
    public Color ColorHSV(float hueMin = 0f, float hueMax = 1f, float saturationMin = 0f, float saturationMax = 1f,
        float valueMin = 0f, float valueMax = 1f)
    {
        float h = Range(hueMin, hueMax);
        float s = Range(saturationMin, saturationMax);
        float v = Range(valueMin, valueMax);
        return Color.HSVToRGB(h, s, v, true);
    }

    /// <summary>As <see cref="ColorHSV(float, float, float, float, float, float)"/> with a random alpha in alphaMin..alphaMax.</summary>
    public Color ColorHSV(float hueMin, float hueMax, float saturationMin, float saturationMax,
        float valueMin, float valueMax, float alphaMin, float alphaMax)
    {
        Color c = ColorHSV(hueMin, hueMax, saturationMin, saturationMax, valueMin, valueMax);
        c.a = Range(alphaMin, alphaMax);
        return c;
    }
}

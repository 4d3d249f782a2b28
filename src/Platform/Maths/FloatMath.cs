namespace Platform.Maths;

/// <summary>Float helpers used everywhere in the game. Angles are in degrees unless a name says otherwise.</summary>
public static class FloatMath
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The smallest positive float; used as a guard against division by zero.</summary>
    public const float Epsilon = float.Epsilon;

    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where value lies between a and b, clamped to 0..1; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary>Lerp between two angles (degrees) along the shorter way round.</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta)
        {
            return target;
        }
        return current + Sign(target - current) * maxDelta;
    }

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta)
        {
            return target;
        }
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>Shortest signed difference from current to target in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        if (delta > 180f)
        {
            delta -= 360f;
        }
        return delta;
    }

    /// <summary>Interpolates from..to with an ease-in-out (3t^2 - 2t^3) on a clamped t.</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }

    /// <summary>
    /// Critically damped spring towards target that reaches it in roughly smoothTime seconds,
    /// never overshoots, and moves at most maxSpeed (pass <see cref="Infinity"/> for no limit).
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        if (deltaTime <= 0f)
        {
            return current;
        }
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // A cheap, accurate stand-in for exp(-x) over the range a frame can produce.
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        float output = target + (change + temp) * decay;
        if (originalTarget - current > 0f == output > originalTarget)
        {
            output = originalTarget;
            velocity = 0f;
        }
        return output;
    }

    /// <summary>Wraps t into [0, length).</summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    /// <summary>Bounces t between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>True when a and b differ by no more than a millionth of the larger of them (or a few float steps near zero).</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>1 for zero and positive values, -1 for negative ones.</summary>
    public static float Sign(float value) => value >= 0f ? 1f : -1f;

    public static float Abs(float value) => MathF.Abs(value);

    public static float Min(float a, float b) => a < b ? a : b;

    public static float Max(float a, float b) => a > b ? a : b;

    public static int Abs(int value) => Math.Abs(value);

    public static int Min(int a, int b) => a < b ? a : b;

    public static int Max(int a, int b) => a > b ? a : b;

    public static float Sqrt(float value) => MathF.Sqrt(value);

    public static float Pow(float value, float power) => MathF.Pow(value, power);

    public static float Exp(float power) => MathF.Exp(power);

    public static float Log(float value) => MathF.Log(value);

    public static float Log10(float value) => MathF.Log10(value);

    /// <summary>Trigonometry takes and gives radians, as MathF does; convert with <see cref="Deg2Rad"/>.</summary>
    public static float Sin(float radians) => MathF.Sin(radians);

    public static float Cos(float radians) => MathF.Cos(radians);

    public static float Tan(float radians) => MathF.Tan(radians);

    public static float Asin(float value) => MathF.Asin(value);

    public static float Acos(float value) => MathF.Acos(value);

    public static float Atan(float value) => MathF.Atan(value);

    public static float Atan2(float y, float x) => MathF.Atan2(y, x);

    /// <summary>Rounds half to even, as .NET does.</summary>
    public static float Round(float value) => MathF.Round(value);

    public static float Floor(float value) => MathF.Floor(value);

    public static float Ceil(float value) => MathF.Ceiling(value);

    /// <summary>Rounds half to even, as .NET does.</summary>
    public static int RoundToInt(float value) => (int)MathF.Round(value);

    public static int FloorToInt(float value) => (int)MathF.Floor(value);

    public static int CeilToInt(float value) => (int)MathF.Ceiling(value);

    public static bool IsPowerOfTwo(int value) => value > 0 && (value & (value - 1)) == 0;

    /// <summary>The power of two nearest to value (the larger one on a tie); 1 for values below 1.</summary>
    public static int ClosestPowerOfTwo(int value)
    {
        if (value <= 1)
        {
            return 1;
        }
        if (value >= 1 << 30)
        {
            return 1 << 30;
        }
        int upper = NextPowerOfTwo(value);
        int lower = upper >> 1;
        return value - lower < upper - value ? lower : upper;
    }

    /// <summary>The smallest power of two at or above value; 1 for values below 1.</summary>
    public static int NextPowerOfTwo(int value)
    {
        if (value <= 1)
        {
            return 1;
        }
        if (value > 1 << 30)
        {
            return 1 << 30;
        }
        return (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)value);
    }

    /// <summary>
    /// Two-dimensional gradient noise in 0..1 (0.5 on every integer lattice point). Deterministic:
    /// the lattice gradients come from an integer hash, not from a table or a generator.
    /// </summary>
    public static float PerlinNoise(float x, float y)
    {
        float fx = MathF.Floor(x);
        float fy = MathF.Floor(y);
        int ix = (int)fx;
        int iy = (int)fy;
        float dx = x - fx;
        float dy = y - fy;

        float n00 = Gradient(ix, iy, dx, dy);
        float n10 = Gradient(ix + 1, iy, dx - 1f, dy);
        float n01 = Gradient(ix, iy + 1, dx, dy - 1f);
        float n11 = Gradient(ix + 1, iy + 1, dx - 1f, dy - 1f);

        float u = Fade(dx);
        float v = Fade(dy);
        float n = LerpUnclamped(LerpUnclamped(n00, n10, u), LerpUnclamped(n01, n11, u), v);
        // Unit-length gradients keep n within about +-0.71; stretch that to fill 0..1.
        return Clamp01(0.5f + n * 0.7071f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Gradient(int ix, int iy, float dx, float dy)
    {
        uint h = unchecked((uint)ix * 0x8DA6B343u ^ (uint)iy * 0xD8163841u);
        h ^= h >> 15;
        h = unchecked(h * 0x2C1B3C6Du);
        h ^= h >> 12;
        h = unchecked(h * 0x297A2D39u);
        h ^= h >> 15;
        // Eight directions: the axes and the diagonals, all of unit length.
        const float d = 0.70710678f;
        return (h & 7) switch
        {
            0 => dx,
            1 => -dx,
            2 => dy,
            3 => -dy,
            4 => (dx + dy) * d,
            5 => (dx - dy) * d,
            6 => (-dx + dy) * d,
            _ => (-dx - dy) * d,
        };
    }
}

namespace Game.g.utils;

/// <summary>
/// A seedable 48-bit linear congruential generator (the classic multiplier 0x5DEECE66D, addend 11).
/// Not a secure generator: nothing may rely on it for secrecy.
/// </summary>
public class GRandom
{
    public const long multiplier = 0x5DEECE66DL;
    public const long addend = 0xBL;
    public const long mask = (1L << 48) - 1;
    public const int INT_SIZE = 32;
    public const int BYTE_SIZE = 8;

    private static long seedUnique = 8682522807148012L;

    private long seed;
    private double nextNextGaussian;
    private bool haveNextNextGaussian;

    static GRandom()
    {
        GameStatics.RegisterReset(() => seedUnique = 8682522807148012L);
    }

    public GRandom(long s)
    {
        seed = initialScramble(s);
    }

    public static long initialScramble(long s) => (s ^ multiplier) & mask;

    /// <summary>Multiplies the run's uniquifier on (64-bit wrap) and returns it.</summary>
    public static long seedUniquifier()
    {
        seedUnique = unchecked(seedUnique * 181783497276652981L);
        return seedUnique;
    }

    public void setSeed(long s)
    {
        seed = initialScramble(s);
        haveNextNextGaussian = false;
        nextNextGaussian = 0;
    }

    /// <summary>The held-back Gaussian draw (none is offered; <see cref="setSeed"/> clears it).</summary>
    internal (bool Held, double Value) HeldGaussian => (haveNextNextGaussian, nextNextGaussian);

    public int next(int bits)
    {
        seed = unchecked(seed * multiplier + addend) & mask;
        return (int)((ulong)seed >> (48 - bits));
    }

    public int nextInt() => next(32);

    public int nextInt(int bound)
    {
        if (bound <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(bound), "The bound must be positive.");
        }

        if ((bound & -bound) == bound)
        {
            return (int)((bound * (long)next(31)) >> 31);
        }

        int bits, val;
        do
        {
            bits = next(31);
            val = bits % bound;
        }
        while (unchecked(bits - val + (bound - 1)) < 0);

        return val;
    }

    public bool nextBoolean() => next(1) != 0;

    public float nextFloat() => next(24) / (float)(1 << 24);

    public double nextDouble() => (((long)next(26) << 27) + next(27)) * (1.0 / (1L << 53));

    /// <summary>One <see cref="nextInt()"/> per run of up to four bytes, lowest byte first.</summary>
    public void nextBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        for (int i = 0; i < bytes.Length;)
        {
            for (int rnd = nextInt(), n = Math.Min(bytes.Length - i, INT_SIZE / BYTE_SIZE); n-- > 0; rnd >>= BYTE_SIZE)
            {
                bytes[i++] = (byte)rnd;
            }
        }
    }
}

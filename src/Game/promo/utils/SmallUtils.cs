using System.Globalization;

namespace Game.g.utils;

/// <summary>An int whose read-modify-write operations are compare-and-swap loops, safe between threads.</summary>
public class AtomicInteger
{
    private int value;

    public AtomicInteger(int initial = 0)
    {
        value = initial;
    }

    public int Get() => value;

    public void Set(int v) => value = v;

    public int GetAndSet(int v) => Update(_ => v, returnOld: true);

    public bool CompareAndSet(int expect, int update) => Interlocked.CompareExchange(ref value, update, expect) == expect;

    public int GetAndIncrement() => Update(v => unchecked(v + 1), returnOld: true);

    public int GetAndDecrement() => Update(v => unchecked(v - 1), returnOld: true);

    public int GetAndAdd(int delta) => Update(v => unchecked(v + delta), returnOld: true);

    public int IncrementAndGet() => Update(v => unchecked(v + 1), returnOld: false);

    public int DecrementAndGet() => Update(v => unchecked(v - 1), returnOld: false);

    public int AddAndGet(int delta) => Update(v => unchecked(v + delta), returnOld: false);

    public override string ToString() => Get().ToString(CultureInfo.InvariantCulture);

    private int Update(Func<int, int> change, bool returnOld)
    {
        while (true)
        {
            var old = Volatile.Read(ref value);
            var next = change(old);
            if (Interlocked.CompareExchange(ref value, next, old) == old)
            {
                return returnOld ? old : next;
            }
        }
    }
}

/// <summary>
/// A character-shift cipher over printable ASCII keyed by a 28-character text. Trivially broken: it
/// hides nothing from anyone who looks, so nothing may rely on it. The key is a setting (the default content
/// ships one), and is never logged.
/// </summary>
public static class Crypto
{
    public const int MIN_TO_ENCRYPT = 32;
    public const int MAX_TO_ENCRYPT = 126;
    public const int COUNT = 95;
    public const int KEY_LENGTH = 28;

    public const string KEY_SETTING = "promo.cipher_key";

    /// <summary>The key from the settings: 28 printable ASCII characters, empty without settings.</summary>
    public static string m_Salt => Sys.Setting(KEY_SETTING, KEY_LENGTH);

    /// <summary>The shift at a position: 0 everywhere while no key is set.</summary>
    public static int GetSalt(int i) => GetSalt(m_Salt, i);

    private static int GetSalt(string key, int i) => key.Length == 0 ? 0 : key[i % key.Length] - MIN_TO_ENCRYPT;

    public static char Encrypt(char c, int i) => Shift(c, GetSalt(i));

    public static char Decrypt(char c, int i) => Shift(c, -GetSalt(i));

    public static string Encrypt(string str) => Map(str, 1);

    public static string Decrypt(string str) => Map(str, -1);

    // Characters outside the printable range pass; the modulo is taken into 0..94 both ways.
    private static char Shift(char c, int shift)
    {
        if (c < MIN_TO_ENCRYPT || c > MAX_TO_ENCRYPT)
        {
            return c;
        }

        var shifted = (c - MIN_TO_ENCRYPT + shift) % COUNT;
        return (char)(MIN_TO_ENCRYPT + (shifted < 0 ? shifted + COUNT : shifted));
    }

    private static string Map(string str, int sign)
    {
        ArgumentNullException.ThrowIfNull(str);
        var key = m_Salt;
        var chars = new char[str.Length];
        for (var i = 0; i < str.Length; i++)
        {
            chars[i] = Shift(str[i], sign * GetSalt(key, i));
        }

        return new string(chars);
    }
}

/// <summary>
/// An int kept in memory beside a random offset, so the plain value is not lying about; obfuscation
/// only. Arithmetic wraps at 32 bits and draws a fresh offset.
/// </summary>
public struct SafeInt : IDisposable
{
    private static readonly GRandom Offsets = new(GRandom.seedUniquifier());

    private int offset;
    private int value;

    public SafeInt(int v)
    {
        offset = Draw();
        value = unchecked(v + offset);
    }

    public readonly int GetValue() => unchecked(value - offset);

    public void Dispose()
    {
        offset = 0;
        value = 0;
    }

    public override readonly string ToString() => GetValue().ToString(CultureInfo.InvariantCulture);

    public static SafeInt operator +(SafeInt a, SafeInt b) => new(unchecked(a.GetValue() + b.GetValue()));

    public static SafeInt operator ++(SafeInt a) => new(unchecked(a.GetValue() + 1));

    public static SafeInt operator --(SafeInt a) => new(unchecked(a.GetValue() - 1));

    public static implicit operator int(SafeInt a) => a.GetValue();

    private static int Draw()
    {
        lock (Offsets)
        {
            return Offsets.nextInt(200000) - 100000;
        }
    }
}

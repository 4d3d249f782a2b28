namespace Platform.Maths;

/// <summary>An RGBA colour with byte channels, as pixels and vertex colours store it.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color32 Lerp(Color32 a, Color32 b, float t) => LerpUnclamped(a, b, FloatMath.Clamp01(t));

    /// <summary>Each channel is blended, rounded to the nearest byte and clamped to 0..255.</summary>
    public static Color32 LerpUnclamped(Color32 a, Color32 b, float t) => new(
        Channel(a.r + (b.r - a.r) * t),
        Channel(a.g + (b.g - a.g) * t),
        Channel(a.b + (b.b - a.b) * t),
        Channel(a.a + (b.a - a.a) * t));

    /// <summary>Channels clamped to 0..1 and rounded to the nearest of 256 steps (0.5 gives 128).</summary>
    public static implicit operator Color32(Color c) => new(
        Channel(FloatMath.Clamp01(c.r) * 255f),
        Channel(FloatMath.Clamp01(c.g) * 255f),
        Channel(FloatMath.Clamp01(c.b) * 255f),
        Channel(FloatMath.Clamp01(c.a) * 255f));

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    private static byte Channel(float value)
    {
        // NaN falls to 0 with the clamp below.
        float rounded = MathF.Round(value, MidpointRounding.AwayFromZero);
        return rounded >= 255f ? (byte)255 : rounded > 0f ? (byte)rounded : (byte)0;
    }

    public static bool operator ==(Color32 a, Color32 b) => a.r == b.r && a.g == b.g && a.b == b.b && a.a == b.a;

    public static bool operator !=(Color32 a, Color32 b) => !(a == b);

    public readonly bool Equals(Color32 other) => this == other;

    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}

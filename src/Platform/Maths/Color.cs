/*
 * Holds a colour as four plain floats and does the arithmetic on it, from named constants and
 * blending to conversion between RGB and hue, saturation and value. Values are stored as given:
 * operators and constructors never clamp, so results may leave 0..1, and only the Lerp factor and
 * the non-HDR path of HSVToRGB are limited. The two HSV conversions share one layout, a colour
 * circle cut into six sectors and scaled to a hue of 0..1, so a change to one must be matched in
 * the other.
 */
using System.Globalization;

namespace Platform.Maths;

/// <summary>An RGBA colour with float channels, nominally 0..1 (HDR values above 1 are allowed).</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    /// <summary>
    /// Alpha defaults to opaque only here; default(Color) skips this constructor and has all
    /// channels 0, equal to clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color yellow => new(1f, 1f, 0f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => gray;
    /// <summary>
    /// The RGB part is black, so a blend from clear to white passes through half-transparent grey:
    /// (0.5, 0.5, 0.5, 0.5) at t = 0.5.
    /// </summary>
    public static Color clear => new(0f, 0f, 0f, 0f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new ArgumentOutOfRangeException(nameof(index), index, "Color index must be 0 to 3."),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "Color index must be 0 to 3.");
            }
        }
    }

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>The largest of r, g and b.</summary>
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, FloatMath.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates: channels 0.2 and 0.6 at t = 2 give 1.0.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>Hue (0..1, a fraction of the colour circle), saturation and value of the RGB part; grey gives hue and saturation 0.</summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        float max = rgb.maxColorComponent;
        float min = MathF.Min(MathF.Min(rgb.r, rgb.g), rgb.b);
        float delta = max - min;
        v = max;
        // Grey has no hue and black would divide by zero below, so both leave here, with v already
        // set.
        if (delta <= 0f || max <= 0f)
        {
            h = 0f;
            s = 0f;
            return;
        }
        s = delta / max;
        float sector;
        // Exact comparison works because max is a copy of one of the channels. On a tie either
        // branch agrees: yellow (1, 1, 0) gives 1 here and 2 - 1 = 1 in the green branch.
        if (rgb.r == max)
        {
            sector = (rgb.g - rgb.b) / delta;
        }
        else if (rgb.g == max)
        {
            sector = 2f + (rgb.b - rgb.r) / delta;
        }
        else
        {
            sector = 4f + (rgb.r - rgb.g) / delta;
        }
        h = sector / 6f;
        // Only the red branch goes negative, when blue exceeds green: magenta gives -1, so -1/6
        // becomes 5/6.
        if (h < 0f)
        {
            h += 1f;
        }
        // Adding 1 to a tiny negative hue can round to exactly 1, which is the same hue as 0.
        if (h >= 1f)
        {
            h -= 1f;
        }
    }

    public static Color HSVToRGB(float h, float s, float v) => HSVToRGB(h, s, v, true);

    /// <summary>The opaque colour of hue h (wrapped into 0..1), saturation s and value v; without hdr the channels are clamped to 0..1.</summary>
    public static Color HSVToRGB(float h, float s, float v, bool hdr)
    {
        h = FloatMath.Repeat(h, 1f) * 6f;
        // If rounding reaches 6, the hue is red again; left alone it would fall into the last
        // switch arm and come out magenta.
        if (h >= 6f)
        {
            h = 0f;
        }
        int sector = (int)MathF.Floor(h);
        float f = h - sector;
        // p is the lowest channel, q falls from v to p across a sector and t rises from p to v.
        // Hue 0.25 with s = v = 1 gives sector 1, f = 0.5 and the colour (0.5, 1, 0).
        float p = v * (1f - s);
        float q = v * (1f - s * f);
        float t = v * (1f - s * (1f - f));
        Color c = sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
        // Clamping each channel separately can shift the colour: h = 0, s = 0.5, v = 2 gives (2,
        // 1, 1), which becomes white.
        if (!hdr)
        {
            c.r = FloatMath.Clamp01(c.r);
            c.g = FloatMath.Clamp01(c.g);
            c.b = FloatMath.Clamp01(c.b);
        }
        return c;
    }

    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);

    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);

    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>
    /// Alpha is scaled too, so halving an opaque colour also makes its alpha 0.5.
    /// </summary>
    public static Color operator *(Color a, float d) => new(a.r * d, a.g * d, a.b * d, a.a * d);

    public static Color operator *(float d, Color a) => new(a.r * d, a.g * d, a.b * d, a.a * d);

    public static Color operator /(Color a, float d) => new(a.r / d, a.g / d, a.b / d, a.a / d);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);

    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    public static bool operator ==(Color a, Color b) => a.r == b.r && a.g == b.g && a.b == b.b && a.a == b.a;

    public static bool operator !=(Color a, Color b) => !(a == b);

    public static bool ApproximatelyEqual(Color a, Color b, float tolerance = 1e-5f) =>
        MathF.Abs(a.r - b.r) <= tolerance && MathF.Abs(a.g - b.g) <= tolerance &&
        MathF.Abs(a.b - b.b) <= tolerance && MathF.Abs(a.a - b.a) <= tolerance;

    public readonly bool ApproximatelyEqual(Color other, float tolerance = 1e-5f) => ApproximatelyEqual(this, other, tolerance);

    /// <summary>
    /// Unlike ==, float.Equals treats NaN as equal to NaN, so a colour holding NaN can still be
    /// found as a dictionary key.
    /// </summary>
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => ToString(null);

    /// <summary>
    /// The invariant culture keeps a point as decimal separator, so commas only separate channels.
    /// </summary>
    public readonly string ToString(string? format) =>
        $"RGBA({r.ToString(format, CultureInfo.InvariantCulture)}, {g.ToString(format, CultureInfo.InvariantCulture)}, " +
        $"{b.ToString(format, CultureInfo.InvariantCulture)}, {a.ToString(format, CultureInfo.InvariantCulture)})";
}

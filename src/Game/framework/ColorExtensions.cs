/*
 * Converts colours between RGB and HSV so that hue can be turned or blended. ToHSV builds a
 * mutable ColorHSV, ShiftHue changes its hue in place, and ToRGB turns it back into a new Color.
 * HSVLerp runs the whole path: both ends to HSV, a blend of each field, then back to RGB. Alpha
 * passes through the conversions unchanged.
 */
using Platform.Maths;

namespace Game;

/// <summary>An HSV colour: h is a fraction of the hue circle; every field runs 0..1.</summary>
public sealed class ColorHSV
{
    public float h;
    public float s;
    public float v;
    public float a;

    public ColorHSV()
        : this(1f, 1f, 1f, 1f)
    {
    }

    public ColorHSV(float h, float s, float v, float a)
    {
        this.h = h;
        this.s = s;
        this.v = v;
        this.a = a;
    }

    public Color ToRGB()
    {
        if (s == 0f)
        {
            return new Color(v, v, v, a);
        }

        // Hue 1 is the same red as hue 0; left at 6 it would fall to the last case with f = 0 and
        // give magenta.
        var x = h * 6f;
        if (x == 6f)
        {
            x = 0f;
        }

        var i = (int)x;
        var f = x - i;
        var p = v * (1f - s);
        var q = v * (1f - (s * f));
        var t = v * (1f - (s * (1f - f)));
        return i switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }

    /// <summary>Turns the hue by the given degrees, wrapping into 0..1.</summary>
    public void ShiftHue(float delta)
    {
        // The remainder keeps its sign, so a negative turn needs the lift below: 0.1 turned by -90
        // degrees gives -0.15, then 0.85.
        h = (h + (delta / 360f)) % 1f;
        if (h < 0f)
        {
            h += 1f;
        }
    }
}

public static class ColorExtensions
{
    private const float ONE_THIRD = 0.3333333f;
    private const float TWO_THIRDS = 0.6666667f;

    public static ColorHSV ToHSV(this Color c)
    {
        var max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        var min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        var d = max - min;
        var hsv = new ColorHSV(0f, 0f, max, c.a);
        // Greys leave here with hue and saturation 0, before the divisions by d and, for black, by
        // max.
        if (d == 0f)
        {
            return hsv;
        }

        hsv.s = d / max;
        var dr = (((max - c.r) / 6f) + (d / 2f)) / d;
        var dg = (((max - c.g) / 6f) + (d / 2f)) / d;
        var db = (((max - c.b) / 6f) + (d / 2f)) / d;
        float h;
        if (c.r == max)
        {
            // Negative when blue exceeds green: (1, 0, 0.5) gives about -0.083, which Wrap turns
            // into 0.917.
            h = db - dg;
        }
        else if (c.g == max)
        {
            h = ONE_THIRD + dr - db;
        }
        else
        {
            h = TWO_THIRDS + dg - dr;
        }

        hsv.h = Wrap(h);
        return hsv;
    }

    /// <summary>Blends in HSV along the shorter arc of the hue circle (toward increasing hue at exactly one half); t is not clamped.</summary>
    public static Color HSVLerp(Color c1, float t, Color c2)
    {
        var a = c1.ToHSV();
        var b = c2.ToHSV();
        // From hue 0.9 to 0.1 the difference -0.8 becomes 0.2, so the blend crosses red; from 0.1
        // to 0.9 it becomes -0.2.
        var dh = b.h - a.h;
        if (dh < 0f)
        {
            dh += 1f;
        }

        if (dh > 0.5f)
        {
            dh -= 1f;
        }

        var blended = new ColorHSV(
            Wrap(a.h + (dh * t)),
            a.s + ((b.s - a.s) * t),
            a.v + ((b.v - a.v) * t),
            a.a + ((b.a - a.a) * t));
        return blended.ToRGB();
    }

    /// <summary>
    /// Corrects by one turn at most and leaves exactly 1 alone, which ToRGB reads as 0.
    /// </summary>
    private static float Wrap(float h)
    {
        if (h < 0f)
        {
            h += 1f;
        }

        if (h > 1f)
        {
            h -= 1f;
        }

        return h;
    }
}

/*
 * Converts colours between RGB and HSV so that hue can be turned or blended directly. RgbToHsv and
 * HsvToRgb do the arithmetic; the mutable ColorHSV object wraps them for callers that keep or edit
 * a colour, while HSVLerp calls them on plain floats and allocates no ColorHSV. Alpha bypasses the
 * conversion and is copied or blended separately.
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

    public Color ToRGB() => ColorExtensions.HsvToRgb(h, s, v, a);

    /// <summary>Turns the hue by the given degrees, wrapping into 0..1.</summary>
    public void ShiftHue(float delta)
    {
        // The remainder keeps the sign of its left side, so a backward turn can end below 0: h 0.1
        // turned by -90 gives -0.15, then 0.85.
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
        RgbToHsv(c, out var h, out var s, out var v);
        return new ColorHSV(h, s, v, c.a);
    }

    /// <summary>Blends in HSV along the shorter arc of the hue circle (toward increasing hue at exactly one half); t is not clamped.</summary>
    public static Color HSVLerp(Color c1, float t, Color c2)
    {
        // Worked in locals: the colour pulses call this for every lamp every frame.
        RgbToHsv(c1, out var ah, out var asat, out var av);
        RgbToHsv(c2, out var bh, out var bsat, out var bv);
        // The two steps below bring the difference into -0.5..0.5: from 0.9 to 0.1, -0.8 becomes
        // 0.2; from 0.1 to 0.9, 0.8 becomes -0.2.
        var dh = bh - ah;
        if (dh < 0f)
        {
            dh += 1f;
        }

        if (dh > 0.5f)
        {
            dh -= 1f;
        }

        return HsvToRgb(
            Wrap(ah + (dh * t)),
            asat + ((bsat - asat) * t),
            av + ((bv - av) * t),
            c1.a + ((c2.a - c1.a) * t));
    }

    internal static void RgbToHsv(Color c, out float h, out float s, out float v)
    {
        var max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        var min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        var d = max - min;
        v = max;
        // Greys, black included, leave here, since the divisions below need nonzero d and max.
        // Their hue reads as 0, so a blend from grey starts at red's hue.
        if (d == 0f)
        {
            h = 0f;
            s = 0f;
            return;
        }

        s = d / max;
        // The halves cancel in the subtractions below. For (1, 0.5, 0), dg is 0.583 and db 0.667,
        // giving hue 0.083, or 30 degrees.
        var dr = (((max - c.r) / 6f) + (d / 2f)) / d;
        var dg = (((max - c.g) / 6f) + (d / 2f)) / d;
        var db = (((max - c.b) / 6f) + (d / 2f)) / d;
        float hue;
        if (c.r == max)
        {
            hue = db - dg;
        }
        else if (c.g == max)
        {
            hue = ONE_THIRD + dr - db;
        }
        else
        {
            hue = TWO_THIRDS + dg - dr;
        }

        h = Wrap(hue);
    }

    internal static Color HsvToRgb(float h, float s, float v, float a)
    {
        if (s == 0f)
        {
            return new Color(v, v, v, a);
        }

        var x = h * 6f;
        // Hue 1 is the same red as hue 0, but would otherwise land in the last sector.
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

    /// <summary>
    /// Corrects by one turn at most; exactly 1 stays 1.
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

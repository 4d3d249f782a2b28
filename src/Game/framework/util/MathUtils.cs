namespace Game;

/// <summary>Timing curves the splines and the HUDs share.</summary>
public class MathUtils
{
    private const float PI = 3.1415927f;
    private const float TWO_OVER_PI = 0.63661969f;

    /// <summary>
    /// 0 to 1 with a sine ease-in up to k1, constant speed up to k2 and a sine ease-out after it
    /// (0 &lt;= k1 &lt;= k2 &lt;= 1). An empty stage is skipped, so neither k1 = 0 nor k2 = 1 divides by zero.
    /// </summary>
    public static float Ease(float t, float k1, float k2)
    {
        var e1 = 2f * k1 / PI;
        var e2 = e1 + (k2 - k1);
        var total = e2 + (2f * (1f - k2) / PI);
        float f;
        if (k1 > 0f && t < k1)
        {
            f = k1 * TWO_OVER_PI * (MathF.Sin(((t / k1) * (PI / 2f)) - (PI / 2f)) + 1f);
        }
        else if (t < k2)
        {
            f = e1 + t - k1;
        }
        else if (k2 >= 1f)
        {
            return 1f;
        }
        else
        {
            f = e2 + ((1f - k2) * TWO_OVER_PI * MathF.Sin(((t - k2) / (1f - k2)) * (PI / 2f)));
        }

        return f / total;
    }
}

public static class Tweens
{
    /// <summary>Elastic ease-out: period 0.3, phase 0.075, amplitude 1.</summary>
    public static float rpElasticEaseOut(float t)
    {
        if (t == 0f)
        {
            return 0f;
        }

        if (t == 1f)
        {
            return 1f;
        }

        return (MathF.Pow(2f, -10f * t) * MathF.Sin((t - 0.075f) * 6.283185f / 0.3f)) + 1f;
    }
}

public static class DictionaryExtensions
{
    /// <summary>Walks the keys; kept for debugging sessions, it has no effect.</summary>
    public static void PrintKeys<T>(this IDictionary<string, T> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        foreach (var _ in table.Keys)
        {
        }
    }
}

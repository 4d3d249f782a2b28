namespace Game;

/// <summary>
/// Easing curves: progress t (0 at the start, 1 at the end) to eased progress, in ten families, each
/// with an in, an out and an in-out form. t is not clamped here; callers keep it in range. Nothing
/// allocates or keeps state, so a curve can be evaluated every frame for every animated object.
/// </summary>
public static class Easing
{
    // The constants as the curves have always used them, as floats.
    private const float HalfPi = 1.570796f;
    private const float TwoPi = 6.283185f;

    // The in-out rule: 0.5 × in(2t) up to the middle, 0.5 × out(2t − 1) + 0.5 after it.

    public static class Linear
    {
        public static float easeIn(float t) => t;

        public static float easeOut(float t) => t;

        public static float easeInOut(float t) => t;
    }

    public static class Cubic
    {
        public static float easeIn(float t) => t * t * t;

        public static float easeOut(float t)
        {
            var v = t - 1f;
            return (v * v * v) + 1f;
        }

        public static float easeInOut(float t)
        {
            var u = 2f * t;
            if (u < 1f)
            {
                return 0.5f * u * u * u;
            }

            var w = u - 2f;
            return (0.5f * ((w * w * w) + 1f)) + 0.5f;
        }
    }

    public static class Quartic
    {
        public static float easeIn(float t) => MathF.Pow(t, 4f);

        public static float easeOut(float t) => 1f - MathF.Pow(t - 1f, 4f);

        public static float easeInOut(float t) => t <= 0.5f ? 0.5f * easeIn(2f * t) : (0.5f * easeOut((2f * t) - 1f)) + 0.5f;
    }

    public static class Quintic
    {
        public static float easeIn(float t) => MathF.Pow(t, 5f);

        public static float easeOut(float t) => MathF.Pow(t - 1f, 5f) + 1f;

        public static float easeInOut(float t) => t <= 0.5f ? 0.5f * easeIn(2f * t) : (0.5f * easeOut((2f * t) - 1f)) + 0.5f;
    }

    public static class Sinusoidal
    {
        public static float easeIn(float t) => MathF.Sin((t - 1f) * HalfPi) + 1f;

        public static float easeOut(float t) => MathF.Sin(t * HalfPi);

        public static float easeInOut(float t) => t <= 0.5f ? 0.5f * easeIn(2f * t) : (0.5f * easeOut((2f * t) - 1f)) + 0.5f;
    }

    /// <summary>No special case at the ends: in(0) is 2^−10 and out(1) is 1 − 2^−10.</summary>
    public static class Exponential
    {
        public static float easeIn(float t) => MathF.Pow(2f, 10f * (t - 1f));

        public static float easeOut(float t) => 1f - MathF.Pow(2f, -10f * t);

        public static float easeInOut(float t) => t <= 0.5f ? 0.5f * easeIn(2f * t) : (0.5f * easeOut((2f * t) - 1f)) + 0.5f;
    }

    public static class Circular
    {
        public static float easeIn(float t) => 1f - MathF.Sqrt(1f - (t * t));

        public static float easeOut(float t)
        {
            var v = t - 1f;
            return MathF.Sqrt(1f - (v * v));
        }

        public static float easeInOut(float t) => t <= 0.5f ? 0.5f * easeIn(2f * t) : (0.5f * easeOut((2f * t) - 1f)) + 0.5f;
    }

    /// <summary>Overshoots: in dips below 0, out rises above 1.</summary>
    public static class Back
    {
        /// <summary>The overshoot.</summary>
        public const float s = 1.70158f;

        /// <summary>The overshoot of the in-out curve (s × 1.525).</summary>
        public const float s2 = 2.594909f;

        public static float easeIn(float t) => t * t * ((2.70158f * t) - s);

        public static float easeOut(float t)
        {
            var v = t - 1f;
            return (v * v * ((2.70158f * v) + s)) + 1f;
        }

        public static float easeInOut(float t)
        {
            var u = 2f * t;
            if (u < 1f)
            {
                return 0.5f * u * u * ((3.594909f * u) - s2);
            }

            var w = u - 2f;
            return 0.5f * ((w * w * ((3.594909f * w) + s2)) + 2f);
        }
    }

    public static class Bounce
    {
        public static float easeIn(float t) => 1f - easeOut(1f - t);

        /// <summary>Rises to 1 at 1/2.75, then bounces back to 1 three times (dips to 0.75, 0.9375, 0.984375).</summary>
        public static float easeOut(float t)
        {
            if (t < 0.3636364f)
            {
                return 7.5625f * t * t;
            }

            if (t < 0.7272727f)
            {
                var a = t - 0.5454546f;
                return (7.5625f * a * a) + 0.75f;
            }

            if (t < 0.9090909f)
            {
                var b = t - (2.25f / 2.75f);
                return (7.5625f * b * b) + 0.9375f;
            }

            var c = t - 0.9545454f;
            return (7.5625f * c * c) + 0.984375f;
        }

        public static float easeInOut(float t) => t <= 0.5f ? 0.5f * easeIn(2f * t) : (0.5f * easeOut((2f * t) - 1f)) + 0.5f;
    }

    public static class Elastic
    {
        /// <summary>The period.</summary>
        public const float p = 0.3f;

        /// <summary>The amplitude.</summary>
        public static readonly float a = 1f;

        // p / (2π)
        private const float PeriodOverTwoPi = 0.04774648f;

        public static float easeIn(float t) => calc(t, true);

        public static float easeOut(float t) => calc(t, false);

        public static float easeInOut(float t) => t <= 0.5f ? 0.5f * easeIn(2f * t) : (0.5f * easeOut((2f * t) - 1f)) + 0.5f;

        /// <summary>The elastic curve; exactly 0 and 1 at the ends.</summary>
        public static float calc(float t, bool easingIn)
        {
            if (t == 0f || t == 1f)
            {
                return t;
            }

            var s = a >= 1f ? MathF.Asin(1f / a) * PeriodOverTwoPi : p / 4f;
            if (easingIn)
            {
                var v = t - 1f;
                return -(a * MathF.Pow(2f, 10f * v) * MathF.Sin((v - s) * TwoPi / p));
            }

            return (a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p)) + 1f;
        }
    }
}

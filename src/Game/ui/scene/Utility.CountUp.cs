using System.Collections;
using System.Globalization;
using Platform.Routines;
using Platform.Scene;

namespace Game;

/// <summary>Numbers counting up inside a scene text, stepped by the physics step.</summary>
public partial class Utility
{
    /// <summary>The text of the most recently started count-up.</summary>
    public static UITextGO? latestCountupText
    {
        get => CountUpState.Text;
        set => CountUpState.Text = value;
    }

    /// <summary>The first start value of the most recently started count-up; -1 before any.</summary>
    public static float latestCountupStartTime
    {
        get => CountUpState.StartTime;
        set => CountUpState.StartTime = value;
    }

    /// <summary>
    /// Shows the start values at once, then counts every number to its end over its duration. A later
    /// count-up on the same text from a higher start takes over. Runs on <paramref name="holder"/>,
    /// or on <see cref="I"/> when none is given.
    /// </summary>
    public static void CountUpText(UITextGO uiText, string textTemplate, Behaviour? holder, params CountUpParams[] countUps)
    {
        ArgumentNullException.ThrowIfNull(uiText);
        ArgumentNullException.ThrowIfNull(textTemplate);
        ArgumentNullException.ThrowIfNull(countUps);
        if (countUps.Length == 0)
        {
            throw new ArgumentException("Utility.CountUpText: at least one number is needed", nameof(countUps));
        }

        var shown = new float[countUps.Length];
        for (var i = 0; i < countUps.Length; i++)
        {
            shown[i] = countUps[i].start;
        }

        SetCountUpText(uiText, textTemplate, countUps, shown);
        Behaviour host = holder is null ? I : holder;
        host.StartRoutine(I.CountUpTextRoutine(uiText, textTemplate, countUps));
    }

    public IEnumerator CountUpTextRoutine(UITextGO uiText, string textTemplate, CountUpParams[] countUps)
    {
        ArgumentNullException.ThrowIfNull(uiText);
        ArgumentNullException.ThrowIfNull(countUps);
        var ownStart = countUps[0].start;
        latestCountupText = uiText;
        latestCountupStartTime = ownStart;

        // One progress value per number, so each takes its own duration.
        var t = new float[countUps.Length];
        var inc = new float[countUps.Length];
        for (var i = 0; i < countUps.Length; i++)
        {
            inc[i] = countUps[i].duration > 0f ? Platform.Timing.Clock.FixedDeltaTime / countUps[i].duration : 1f;
        }

        var shown = new float[countUps.Length];
        bool Superseded() => ReferenceEquals(latestCountupText, uiText) && latestCountupStartTime > ownStart;

        while (AnyBelowOne(t) && !Superseded())
        {
            for (var i = 0; i < countUps.Length; i++)
            {
                var c = countUps[i];
                var p = Math.Min(t[i], 1f);
                shown[i] = c.start + ((c.end - c.start) * c.easing(p));
                t[i] += inc[i];
            }

            SetCountUpText(uiText, textTemplate, countUps, shown);
            yield return Wait.PhysicsStep;
        }

        if (Superseded() || !uiText.IsAlive())
        {
            yield break;
        }

        for (var i = 0; i < countUps.Length; i++)
        {
            shown[i] = countUps[i].end;
        }

        SetCountUpText(uiText, textTemplate, countUps, shown);
    }

    private static bool AnyBelowOne(float[] progress)
    {
        foreach (var p in progress)
        {
            if (p < 1f)
            {
                return true;
            }
        }

        return false;
    }

    // Counting runs every physics step: a template whose only braces are "{0}", "{1}", ... is written
    // as characters; any other goes through string.Format.
    private static void SetCountUpText(UITextGO uiText, string textTemplate, CountUpParams[] countUps, float[] shown)
    {
        if (!uiText.IsAlive())
        {
            return;
        }

        Span<char> buffer = stackalloc char[256];
        if (TryFormatCount(buffer, textTemplate, countUps, shown, out var written))
        {
            uiText.setCharacters(buffer[..written]);
            return;
        }

        var values = new object[countUps.Length];
        for (var i = 0; i < countUps.Length; i++)
        {
            values[i] = shown[i].ToString(countUps[i].format, CultureInfo.InvariantCulture);
        }

        uiText.text = string.Format(CultureInfo.InvariantCulture, textTemplate, values);
        uiText.resetText();
    }

    private static bool TryFormatCount(Span<char> buffer, string template, CountUpParams[] countUps, float[] shown, out int written)
    {
        written = 0;
        for (var i = 0; i < template.Length; i++)
        {
            var c = template[i];
            if (c == '{')
            {
                var close = template.IndexOf('}', i + 1);
                if (close < 0 || !int.TryParse(template.AsSpan(i + 1, close - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                    || n >= countUps.Length
                    || !shown[n].TryFormat(buffer[written..], out var digits, countUps[n].format, CultureInfo.InvariantCulture))
                {
                    return false;
                }

                written += digits;
                i = close;
            }
            else if (c == '}' || written >= buffer.Length)
            {
                return false;
            }
            else
            {
                buffer[written++] = c;
            }
        }

        return true;
    }

    /// <summary>One counting number: from start to end over duration seconds, formatted with format (such as "F0").</summary>
    public sealed class CountUpParams
    {
        public float start;
        public float end;
        public float duration;
        public string format;
        public EasingFunc easing;

        public CountUpParams(float start, float end, float duration, string format, EasingFunc easing)
        {
            ArgumentNullException.ThrowIfNull(format);
            ArgumentNullException.ThrowIfNull(easing);
            this.start = start;
            this.end = end;
            this.duration = duration;
            this.format = format;
            this.easing = easing;
        }
    }
}

/// <summary>The values behind <see cref="Utility.latestCountupText"/> and <see cref="Utility.latestCountupStartTime"/>.</summary>
internal static class CountUpState
{
    static CountUpState()
    {
        GameStatics.RegisterReset(() =>
        {
            Text = null;
            StartTime = -1f;
        });
    }

    public static UITextGO? Text { get; set; }

    public static float StartTime { get; set; } = -1f;
}

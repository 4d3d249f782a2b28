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

/// <summary>
/// Count-ups of one number each, stepped by their owner's physics step rather than by a routine: shown
/// step for step as <see cref="Utility.CountUpText"/> shows them (superseding included), characters
/// written in place, and nothing made once its entries have warmed.
/// </summary>
public sealed class CountUpRunner
{
    private readonly List<Entry> _running;
    private readonly Stack<Entry> _free;

    /// <summary>A runner with room for <paramref name="ready"/> count-ups at once, made now.</summary>
    public CountUpRunner(int ready = 4)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(ready);
        _running = new List<Entry>(ready);
        _free = new Stack<Entry>(ready);

        // The shared count-up state registers its reset on its first use: with the runner, not at its first count.
        _ = Utility.latestCountupText;
        for (var i = 0; i < ready; i++)
        {
            _free.Push(new Entry());
        }
    }

    /// <summary>Count-ups still counting.</summary>
    public int Count => _running.Count;

    /// <summary>
    /// Shows <paramref name="prefix"/>, the start value and <paramref name="suffix"/> at once, and counts to
    /// the end over the duration, one step per <see cref="Step"/>.
    /// </summary>
    public void Start(UITextGO uiText, string prefix, float start, float end, float duration, string format, Utility.EasingFunc easing, string suffix)
    {
        ArgumentNullException.ThrowIfNull(uiText);
        ArgumentNullException.ThrowIfNull(prefix);
        ArgumentNullException.ThrowIfNull(format);
        ArgumentNullException.ThrowIfNull(easing);
        ArgumentNullException.ThrowIfNull(suffix);
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Text = uiText;
        e.Prefix = prefix;
        e.Suffix = suffix;
        e.Format = format;
        e.Easing = easing;
        e.Start = start;
        e.End = end;
        e.Progress = 0f;
        e.Increment = duration > 0f ? Platform.Timing.Clock.FixedDeltaTime / duration : 1f;
        Write(e, start);
        Utility.latestCountupText = uiText;
        Utility.latestCountupStartTime = start;
        if (Advance(e))
        {
            _running.Add(e);
        }
        else
        {
            Free(e);
        }
    }

    /// <summary>One physics step of every count-up, in the order they started.</summary>
    public void Step()
    {
        var write = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var e = _running[read];
            if (Advance(e))
            {
                _running[write++] = e;
            }
            else
            {
                Free(e);
            }
        }

        _running.RemoveRange(write, _running.Count - write);
    }

    /// <summary>Every count-up stops where it stands.</summary>
    public void Clear()
    {
        foreach (var e in _running)
        {
            Free(e);
        }

        _running.Clear();
    }

    private static bool Superseded(Entry e) => ReferenceEquals(Utility.latestCountupText, e.Text) && Utility.latestCountupStartTime > e.Start;

    // One step: false once the count-up is over (its end value shown unless a later one took over).
    private static bool Advance(Entry e)
    {
        if (e.Progress < 1f && !Superseded(e))
        {
            var p = Math.Min(e.Progress, 1f);
            Write(e, e.Start + ((e.End - e.Start) * e.Easing(p)));
            e.Progress += e.Increment;
            return true;
        }

        if (!Superseded(e))
        {
            Write(e, e.End);
        }

        return false;
    }

    private static void Write(Entry e, float value)
    {
        var text = e.Text;
        if (!text.IsAlive())
        {
            return;
        }

        Span<char> buffer = stackalloc char[256];
        if (e.Prefix.Length + e.Suffix.Length < buffer.Length - 64
            && value.TryFormat(buffer[e.Prefix.Length..^e.Suffix.Length], out var digits, e.Format, CultureInfo.InvariantCulture))
        {
            e.Prefix.AsSpan().CopyTo(buffer);
            var written = e.Prefix.Length + digits;
            e.Suffix.AsSpan().CopyTo(buffer[written..]);
            text.setCharacters(buffer[..(written + e.Suffix.Length)]);
            return;
        }

        text.text = e.Prefix + value.ToString(e.Format, CultureInfo.InvariantCulture) + e.Suffix;
        text.resetText();
    }

    private void Free(Entry e)
    {
        e.Text = null;
        _free.Push(e);
    }

    private sealed class Entry
    {
        public UITextGO? Text;
        public string Prefix = string.Empty;
        public string Suffix = string.Empty;
        public string Format = "F0";
        public Utility.EasingFunc Easing = Game.Easing.Linear.easeIn;
        public float Start;
        public float End;
        public float Progress;
        public float Increment;
    }
}

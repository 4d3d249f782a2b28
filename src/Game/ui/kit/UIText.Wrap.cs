using System.Text;
using Platform.Device;

namespace Game;

/// <summary>
/// Line wrapping: unchanged (None), broken anywhere with hyphens (AlwaysHyphenate), or broken only
/// where the device language's rules allow (MinimumLength; Japanese and Korean follow their
/// line-breaking conventions, other languages break at blanks). Widths are unscaled font pixels.
/// </summary>
public sealed partial class UIText
{
    /// <summary>Measures characters that have no glyph, when the font has it.</summary>
    public const char MEASURE_CHAR = '\u2588';

    // Japanese: a line may not end after these.
    private static readonly HashSet<char> JOpen =
    [
        '\u0028', '\u005B', '\uFF5B', '\u3014', '\u3008', '\u300A', '\u300C', '\u300E', '\u3010', '\u3018', '\u3016', '\u301D',
        '\u2018', '\u201C', '\uFF5F', '\u00AB',
    ];

    // Japanese: a line may not start with these.
    private static readonly HashSet<char> JClose =
    [
        '\u0029', '\u005D', '\uFF5D', '\u3015', '\u3009', '\u300B', '\u300D', '\u300F', '\u3011', '\u3019', '\u3017', '\u301F',
        '\u2019', '\u201D', '\uFF60', '\u00BB',
    ];

    // Japanese small kana and iteration marks: a line may not start with these.
    private static readonly HashSet<char> JSmall = JapaneseSmall();

    // Japanese punctuation: a line may not start with these.
    private static readonly HashSet<char> JPunct =
    [
        '\u2010', '\u30A0', '\u2013', '\u301C', '\u003F', '\u0021', '\u203C', '\u2047', '\u2048', '\u2049', '\u30FB', '\u3001',
        '\u003A', '\u003B', '\u002C', '\u3002', '\u002E',
    ];

    // Korean: a line may not end after these (the closing brackets among them are as the rules list them).
    private static readonly HashSet<char> KOpen =
    [
        '\u0024', '\u0028', '\u005B', '\u005C', '\u007B', '\u00A3', '\u00A5', '\u2018', '\u201C', '\u3005', '\u3007', '\u3009',
        '\u300B', '\u300D', '\u3014', '\uFF04', '\uFF08', '\uFF3B', '\uFF5B', '\uFF60', '\uFFE5', '\uFFE6', '\u0023',
    ];

    // Korean: a line may not start with these.
    private static readonly HashSet<char> KClose =
    [
        '\u0021', '\u0025', '\u0029', '\u002C', '\u002E', '\u003A', '\u003B', '\u003F', '\u005D', '\u007D', '\u00A2', '\u00B0',
        '\u2019', '\u201D', '\u2020', '\u2021', '\u2103', '\u3006', '\u3008', '\u300A', '\u300C', '\u300E', '\u3015', '\uFF01',
        '\uFF05', '\uFF09', '\uFF0C', '\uFF0E', '\uFF1A', '\uFF1B', '\uFF1F', '\uFF3D', '\uFF5D',
    ];

    // Japanese pairs that stay on one line.
    private static readonly (char First, char Second)[] JNeverSplit =
    [
        ('\u304B', '\u3093'),
        ('\u3093', '\u3058'),
        ('\u6F22', '\u5B57'),
    ];

    /// <summary>The text with line feeds where lines break; every mode but None also upper-cases it.</summary>
    public string wrapText(string text, float scale)
    {
        ArgumentNullException.ThrowIfNull(text);
        _ = scale;
        if (wrapMode == UITextLineWrapMode.None)
        {
            return text;
        }

        var kept = WrapKept(text);
        return kept.WrappedString ??= kept.Result.ToString();
    }

    /// <summary>
    /// As <see cref="wrapText"/> for characters in a buffer, read from the font's kept wraps: no string is
    /// made, and a new text is wrapped into a kept wrap's own buffers. The span holds until a few more new
    /// texts have been wrapped by this font.
    /// </summary>
    internal ReadOnlySpan<char> wrapCharacters(ReadOnlySpan<char> text) =>
        wrapMode == UITextLineWrapMode.None ? text : WrapKept(text).Result;

    private KeptWrap WrapKept(ReadOnlySpan<char> text)
    {
        var language = CurrentDevice.SystemLanguage;
        foreach (var kept in _wraps)
        {
            if (kept.TextLength >= 0 && kept.Mode == wrapMode && kept.Width == lineWrapWidth && kept.Language == language
                && ReferenceEquals(kept.Details, _fontDetails) && kept.Glyphs == _fontDetails.Count && text.SequenceEqual(kept.Text.AsSpan(0, kept.TextLength)))
            {
                return kept;
            }
        }

        var slot = _wraps[_nextWrap];
        _nextWrap = (_nextWrap + 1) % _wraps.Length;

        // Invariant upper case: a Turkish device would otherwise turn 'i' into a dotted capital no font has.
        KeptWrap.Fit(ref _upper, text.Length);
        var upper = _upper.AsSpan(0, text.Length);
        text.ToUpperInvariant(upper);
        _wrapResult.Clear();
        if (wrapMode == UITextLineWrapMode.AlwaysHyphenate)
        {
            Hyphenate(upper, _wrapResult);
        }
        else
        {
            MinimumLength(upper, _wrapResult, language);
        }

        KeptWrap.Fit(ref slot.Text, text.Length);
        text.CopyTo(slot.Text);
        slot.TextLength = text.Length;
        KeptWrap.Fit(ref slot.Wrapped, _wrapResult.Length);
        _wrapResult.CopyTo(0, slot.Wrapped, _wrapResult.Length);
        slot.WrappedLength = _wrapResult.Length;

        // Emptied now: a wrap longer than the builder's room leaves it in pieces, and emptying one in pieces
        // makes its room anew; done here, that happens with the long text's own layout, not the next text's.
        _wrapResult.Clear();
        slot.WrappedString = null;
        (slot.Mode, slot.Width, slot.Language, slot.Details, slot.Glyphs) = (wrapMode, lineWrapWidth, language, _fontDetails, _fontDetails.Count);
        return slot;
    }

    // The last few wraps, so a text laid out again every frame (a title bouncing in) is not wrapped anew
    // each time; each keeps its text and its wrap in buffers of its own, grown and never shrunk.
    private readonly KeptWrap[] _wraps = [new(), new(), new(), new()];
    private int _nextWrap;
    private readonly StringBuilder _wrapResult = new(64);
    private char[] _upper = [];

    /// <summary>Sizes the kept wraps' buffers for texts up to this long, so wrapping one later grows none.</summary>
    internal void ReserveWraps(int length)
    {
        // Line feeds and hyphens come on top of the characters; at most two a line, and lines are words or longer.
        var wrapped = length + (length / 2) + 8;
        KeptWrap.Fit(ref _upper, length);
        _wrapResult.EnsureCapacity(wrapped);
        foreach (var slot in _wraps)
        {
            KeptWrap.Fit(ref slot.Text, length);
            KeptWrap.Fit(ref slot.Wrapped, wrapped);
        }
    }

    private sealed class KeptWrap
    {
        public char[] Text = [];
        public int TextLength = -1;
        public UITextLineWrapMode Mode;
        public float Width;
        public SystemLanguage Language;
        public object? Details;
        public int Glyphs;
        public char[] Wrapped = [];
        public int WrappedLength;
        public string? WrappedString;

        public ReadOnlySpan<char> Result => Wrapped.AsSpan(0, WrappedLength);

        public static void Fit(ref char[] buffer, int length)
        {
            if (buffer.Length < length)
            {
                buffer = new char[Math.Max(length, Math.Max(16, buffer.Length * 2))];
            }
        }
    }

    /// <summary>Whether a line may end after <paramref name="c"/> when it is the text's last character.</summary>
    public bool canSplitAt(char c) => canSplitAt(c, CurrentDevice.SystemLanguage);

    /// <summary>Whether a line may end between the adjacent characters.</summary>
    public bool canSplitBetween(char a, char b) => canSplitBetween(a, b, CurrentDevice.SystemLanguage);

    /// <summary>Whether a line may end after <paramref name="c"/> as the text's last character, in a language.</summary>
    public static bool canSplitAt(char c, SystemLanguage language) => language switch
    {
        SystemLanguage.Japanese => !JOpen.Contains(c) && !isLatinLetter(c),
        SystemLanguage.Korean => !KOpen.Contains(c) && !isLatinLetter(c),
        _ => c == ' ',
    };

    /// <summary>Whether a line may end between the adjacent characters, in a language.</summary>
    public static bool canSplitBetween(char a, char b, SystemLanguage language)
    {
        switch (language)
        {
            case SystemLanguage.Japanese:
                if (JOpen.Contains(a) || JClose.Contains(b) || JSmall.Contains(b) || JPunct.Contains(b)
                    || (char.IsDigit(a) && char.IsDigit(b)) || Array.IndexOf(JNeverSplit, (a, b)) >= 0)
                {
                    return false;
                }

                return !isLatinLetter(a);
            case SystemLanguage.Korean:
                if (KOpen.Contains(a) || KClose.Contains(b))
                {
                    return false;
                }

                return !isLatinLetter(a);
            default:
                return a == ' ';
        }
    }

    private static HashSet<char> JapaneseSmall()
    {
        var set = new HashSet<char>
        {
            '\u30FD', '\u30FE', '\u30FC', '\u30A1', '\u30A3', '\u30A5', '\u30A7', '\u30A9', '\u30C3', '\u30E3', '\u30E5', '\u30E7',
            '\u30EE', '\u30F5', '\u30F6', '\u3041', '\u3043', '\u3045', '\u3047', '\u3049', '\u3063', '\u3083', '\u3085', '\u3087',
            '\u308E', '\u3095', '\u3096', '\u3005', '\u303B',
        };
        for (var c = '\u31F0'; c <= '\u31FF'; c++)
        {
            set.Add(c);
        }

        return set;
    }

    // The character a width is measured with: glyphless ones as the measuring block, else the blank.
    private char Measured(char t)
    {
        if (t == '\n' || _fontDetails.ContainsKey(t))
        {
            return t;
        }

        return _fontDetails.ContainsKey(MEASURE_CHAR) ? MEASURE_CHAR : ' ';
    }

    private int Advance(char measured) => _fontDetails[measured].xadvance;

    // The check comes before each character against the width before it, so a line can exceed the
    // width by one character. The character itself is written (its glyph decides how it is drawn).
    private void Hyphenate(ReadOnlySpan<char> text, StringBuilder result)
    {
        var w = lineWrapWidth;
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            var t = text[i];
            var c = Measured(t);
            if (c == '\n')
            {
                result.Append('\n');
                width = 0f;
            }
            else if (width <= w)
            {
                result.Append(t);
            }
            else
            {
                var p = i > 0 ? text[i - 1] : ' ';
                if (c == ' ')
                {
                    // A break at the very end would only add an empty line.
                    if (i + 1 < text.Length)
                    {
                        result.Append('\n');
                    }
                }
                else if (p == ' ')
                {
                    result.Append('\n').Append(t);
                }
                else
                {
                    result.Append('-').Append('\n').Append(t);
                }

                width = 0f;
            }

            width += Advance(c);
        }
    }

    // Runs of characters that may not be split move to the next line as a whole; a line breaks at a
    // break opportunity once it is wider than the width. At a line feed a pending run stays only
    // while the line is narrower than the width.
    private void MinimumLength(ReadOnlySpan<char> text, StringBuilder result, SystemLanguage language)
    {
        var w = lineWrapWidth;
        var run = -1;
        var width = 0f;
        var lineStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            var t = text[i];
            var c = Measured(t);
            if (c == '\n')
            {
                if (run >= 0 && width < w)
                {
                    result.Append(text.Slice(run, i - run));
                    run = -1;
                }

                result.Append('\n');
                lineStart = i + 1;
                if (run >= 0)
                {
                    result.Append(text.Slice(run, i - run)).Append('\n');
                    run = -1;
                }

                width = 0f;
                i++;
                continue;
            }

            var breakable = i + 1 < text.Length ? canSplitBetween(text[i], text[i + 1], language) : canSplitAt(c, language);
            if (!breakable)
            {
                if (run < 0)
                {
                    run = i;
                }

                width += Advance(c);
            }
            else if (width <= w)
            {
                if (run >= 0)
                {
                    result.Append(text.Slice(run, i - run));
                    run = -1;
                }

                result.Append(t);
                width += Advance(c);
            }
            else if (run >= 0 && run == lineStart)
            {
                // A run that began the line cannot move: it stays whole on its own line.
                result.Append(text.Slice(run, i - run));
                if (c != ' ')
                {
                    result.Append(t);
                }

                run = -1;
                BreakLine(result, i, text);
                lineStart = i;
                width = 0f;
            }
            else if (run >= 0)
            {
                // The run moves to a new line and is laid out afresh there.
                if (result.Length > 0)
                {
                    result.Append('\n');
                }

                lineStart = run;
                width = 0f;
                i = run + 1;
                continue;
            }
            else
            {
                if (c != ' ')
                {
                    result.Append(t);
                }

                BreakLine(result, i, text);
                lineStart = i;
                width = 0f;
            }

            i++;
        }

        if (run >= 0)
        {
            if (width > w && result.Length > 0)
            {
                result.Append('\n');
            }

            result.Append(text.Slice(run, text.Length - run));
        }
    }

    // A line feed when the output is not empty and something follows the character at i: a break
    // after the text's last character would only add an empty line (and its height).
    private static void BreakLine(StringBuilder result, int i, ReadOnlySpan<char> text)
    {
        if (result.Length > 0 && i + 1 < text.Length)
        {
            result.Append('\n');
        }
    }
}

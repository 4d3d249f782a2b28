using System.Globalization;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// A short-lived score label on the sprite UI: a coloured splat with a "+N" number, a points suffix and
/// a comment. It fades in, stays, fades out and clears itself; the multiplier badge never ends by
/// itself. A new pop-up landing on a shown one may be merged into it. Its owner updates it once a frame
/// and drops it when it is no longer visible.
/// </summary>
public class BSPopUp
{
    public const string SPLAT_FRAME = "longSplat.png";
    public const string SMALL_FONT = "BSFontSmall";
    public const string LARGE_FONT = "BSFontLarge";

    public float FADE_IN_TIME = 0.1f;
    public float FADE_OUT_TIME = 0.1f;
    public float LIFE_TIME = 0.85f;

    public int m_Points;
    public int m_Time;
    public string? m_Comment;
    public Vector3 m_Location;
    public bool m_SpecialPositioning;
    public Vector2 m_SpecialPosition;
    public bool m_bClampNonSpecialPositioningPopups;
    public bool m_Immortal;
    public Color m_Color = Color.white;
    public Color m_Color2 = Color.white;
    public UIText? m_MediumFont;
    public UIText? m_LargeFont;
    public UITexture? m_Splat;
    public UITextInstance? m_NumberText;
    public UITextInstance? m_SuffixText;
    public UITextInstance? m_CommentText;
    public float m_ShowTime = -1f;
    public bool m_Visible;

    protected KSGame? m_Game;

    // Pieces of an earlier showing, hidden, for the next one: a pop-up that shows again (a pooled
    // one) builds no new splat or text, and its numbers are written as characters.
    private UITexture? _spareSplat;
    private UITextInstance? _spareNumber;
    private UITextInstance? _spareSuffix;
    private UITextInstance? _spareComment;

    // The longest text a prepared pop-up's pieces are laid out for.
    private const int PREPARED_CHARACTERS = 32;

    /// <summary>Whether the splats' atlas is loaded, so a prepared pop-up gets all its pieces.</summary>
    public static bool CanPrepare() => UI.instance.IsAlive() && UI.instance.getMosaic(SPLAT_FRAME, UI.DefaultLayer) is not null;

    /// <summary>
    /// A pop-up for a pool, not shown: its splat and texts are made now (laid out at their longest) and
    /// kept hidden, so its first showing in play builds nothing.
    /// </summary>
    public static BSPopUp Prepared(KSGame game)
    {
        var popUp = new BSPopUp((KSGame?)game);
        popUp.Prepare(game);
        return popUp;
    }

    private void Prepare(KSGame game)
    {
        Reset(game);
        m_MediumFont = game.AsText(SMALL_FONT);
        m_LargeFont = game.AsText(LARGE_FONT);
        m_Points = 1;
        m_Comment = string.Empty;
        CreatePieces();
        Span<char> longest = stackalloc char[PREPARED_CHARACTERS];
        longest.Fill('0');
        m_NumberText?.setCharacters(longest);
        m_SuffixText?.setCharacters(longest);
        m_CommentText?.setCharacters(longest);
        Reset(game);
    }

    /// <summary>The multiplier badge: immortal, at a fixed place near the top left.</summary>
    public BSPopUp(KSGame game, int multiplier, Color textColor, Color bkgndColor)
    {
        SetMultiplier(game, multiplier, textColor, bkgndColor);
    }

    /// <summary>A point pop-up at a world position; kept on screen in Balcony Shot, longer-lived elsewhere.</summary>
    public BSPopUp(KSGame game, int points, int time, string? comment, Vector3 position, Color textColor, Color bkgndColor)
    {
        SetPoint(game, points, time, comment, position, textColor, bkgndColor);
    }

    /// <summary>A streak pop-up at its fixed place near the top right.</summary>
    public BSPopUp(KSGame game, int points, int streak, Color textColor, Color bkgndColor)
    {
        SetStreak(game, points, streak, textColor, bkgndColor);
    }

    /// <summary>Fills the pop-up (a new or a pooled one) as the multiplier badge and shows it.</summary>
    public void SetMultiplier(KSGame game, int multiplier, Color textColor, Color bkgndColor)
    {
        Reset(game);
        m_Comment = FormatShown(game.Translate("MultiX"), multiplier);
        m_Color = bkgndColor;
        m_Color2 = textColor;
        m_Immortal = true;
        m_SpecialPositioning = true;
        m_SpecialPosition = new Vector2(0.31f, 0.05f);
        m_MediumFont = m_LargeFont = game.AsText(SMALL_FONT);
        Show();
    }

    /// <summary>Fills the pop-up (a new or a pooled one) as a point pop-up and shows it.</summary>
    public void SetPoint(KSGame game, int points, int time, string? comment, Vector3 position, Color textColor, Color bkgndColor)
    {
        Reset(game);
        m_Points = points;
        m_Time = time;
        m_Comment = string.IsNullOrEmpty(comment) ? null : game.Translate(comment);
        m_Location = position;
        m_Color = bkgndColor;
        m_Color2 = textColor;
        m_MediumFont = game.AsText(SMALL_FONT);
        m_LargeFont = game.AsText(LARGE_FONT);
        if (game is BalconyShot)
        {
            m_bClampNonSpecialPositioningPopups = true;
        }
        else
        {
            LIFE_TIME = 1.2f;
        }

        Show();
    }

    /// <summary>Fills the pop-up (a new or a pooled one) as a streak pop-up and shows it.</summary>
    public void SetStreak(KSGame game, int points, int streak, Color textColor, Color bkgndColor)
    {
        Reset(game);
        m_Points = points;
        m_Comment = FormatShown(game.Translate("StreakX"), streak);
        m_Color = bkgndColor;
        m_Color2 = textColor;
        m_SpecialPositioning = true;
        m_SpecialPosition = new Vector2(0.84f, 0.9f);
        m_MediumFont = game.AsText(SMALL_FONT);
        m_LargeFont = game.AsText(LARGE_FONT);
        Show();
    }

    /// <summary>Hidden, and back to what a new pop-up starts with; its pieces are kept for the next showing.</summary>
    protected void Reset(KSGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        Clear();
        m_Game = game;
        FADE_IN_TIME = 0.1f;
        FADE_OUT_TIME = 0.1f;
        LIFE_TIME = 0.85f;
        m_Points = 0;
        m_Time = 0;
        m_Comment = null;
        m_Location = Vector3.zero;
        m_SpecialPositioning = false;
        m_SpecialPosition = Vector2.zero;
        m_bClampNonSpecialPositioningPopups = false;
        m_Immortal = false;
        m_Color = Color.white;
        m_Color2 = Color.white;
        m_MediumFont = null;
        m_LargeFont = null;
        m_ShowTime = -1f;
        m_Visible = false;
    }

    /// <summary>For a derived pop-up that fills itself in before showing.</summary>
    protected BSPopUp(KSGame? game)
    {
        m_Game = game;
    }

    /// <summary>A derived pop-up that places its pieces itself answers true; <see cref="Show"/> then leaves them be.</summary>
    protected virtual bool PositionsItself => false;

    // ---- the three slots a derived pop-up replaces --------------------------------------------

    /// <summary>Pixels from the screen centre, y growing downwards.</summary>
    public virtual void GetScreenLocation(out int x, out int y)
    {
        float fx;
        float fy;
        if (m_SpecialPositioning)
        {
            fx = m_SpecialPosition.x;
            fy = m_SpecialPosition.y;
        }
        else
        {
            var camera = Camera.Main;
            var v = camera.IsAlive() ? camera.WorldToViewportPoint(m_Location) : new Vector3(0.5f, 0.5f, 0f);
            fx = v.x;
            fy = 1f - v.y;
            if (m_bClampNonSpecialPositioningPopups)
            {
                fx = Math.Clamp(fx, 0.2f, 0.8f);
                fy = Math.Clamp(fy, 0.1f, 0.8f);
            }
        }

        var w = UI.Screen_width;
        var h = UI.Screen_height;
        x = (int)(fx * w) - (w / 2);
        y = (int)(fy * h) - (h / 2);
        if (IsHD)
        {
            x /= 2;
            y /= 2;
        }
    }

    public virtual void Hide()
    {
        Clear();
        m_Visible = false;
    }

    /// <summary>The fade, once a frame; a mortal pop-up past its life hides itself.</summary>
    public virtual void Update()
    {
        if (!m_Visible)
        {
            SetFade(0f);
            return;
        }

        var e = Clock.Time - m_ShowTime;
        float factor;
        if (m_Immortal)
        {
            factor = e < FADE_IN_TIME ? e / FADE_IN_TIME : 1f;
        }
        else
        {
            if (e > LIFE_TIME)
            {
                Hide();
                return;
            }

            factor = e < FADE_IN_TIME ? e / FADE_IN_TIME
                : e > LIFE_TIME - FADE_OUT_TIME ? (LIFE_TIME - e) / FADE_OUT_TIME
                : 1f;
        }

        SetFade(factor);
    }

    // ---- showing ------------------------------------------------------------------------------

    public void Show()
    {
        Clear();
        SetStartingTime();
        m_Visible = true;
        CreatePieces();
        if (!PositionsItself)
        {
            PositionPieces();
            Update();
        }
    }

    public bool IsVisible() => m_Visible;

    public void SetVisible(bool enable)
    {
        m_Visible = enable;
        Update();
    }

    public void SetVisible() => m_Visible = true;

    /// <summary>Whether the two splats' screen rectangles meet; a pop-up without a splat meets nothing.</summary>
    public bool Overlaps(BSPopUp other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return m_Splat is not null && other.m_Splat is not null && m_Splat.Overlaps(other.m_Splat);
    }

    /// <summary>Takes the other's content (dropping this one's when it is past half its life) and shows again.</summary>
    public void Absorb(BSPopUp other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (Clock.Time - m_ShowTime > LIFE_TIME / 2f)
        {
            m_Points = 0;
            m_Time = 0;
            m_Comment = null;
        }

        m_Points += other.m_Points;
        m_Time += other.m_Time;
        if (other.m_Comment is not null)
        {
            m_Comment = other.m_Comment;
        }

        m_Color = other.m_Color;
        m_Color2 = other.m_Color2;
        Show();
    }

    /// <summary>The pieces leave the screen; they are kept hidden for this pop-up's next showing.</summary>
    public void Clear()
    {
        Keep(ref m_NumberText, ref _spareNumber, static t => t.hidden = true);
        Keep(ref m_SuffixText, ref _spareSuffix, static t => t.hidden = true);
        Keep(ref m_CommentText, ref _spareComment, static t => t.hidden = true);
        Keep(ref m_Splat, ref _spareSplat, static s => s.hidden = true);
    }

    /// <summary>Cleared, and the kept pieces ended too: for a pop-up that will not show again.</summary>
    public void Release()
    {
        Clear();
        _spareNumber?.destroy();
        _spareSuffix?.destroy();
        _spareComment?.destroy();
        _spareSplat?.destroy();
        _spareNumber = _spareSuffix = _spareComment = null;
        _spareSplat = null;
    }

    public void CreatePieces()
    {
        var mosaic = UI.instance.IsAlive() ? UI.instance.getMosaic(SPLAT_FRAME, UI.DefaultLayer) : null;
        if (mosaic is not null)
        {
            var splat = _spareSplat;
            _spareSplat = null;
            if (splat is null || !ReferenceEquals(splat.manager, mosaic) || !splat.client.IsAlive())
            {
                splat?.destroy();
                splat = UITexture.create(mosaic, SPLAT_FRAME, 0, 0, 1);
            }

            splat.hidden = false;
            m_Splat = splat;
            m_Splat.centerize();
        }

        Span<char> shown = stackalloc char[64];
        if (m_Points > 0)
        {
            m_NumberText = MakeText(m_LargeFont, ref _spareNumber, GetPlusCharacters(shown));
            m_SuffixText = MakeText(m_MediumFont, ref _spareSuffix, GetSuffixString());
        }

        if (m_Time > 0 || m_Comment is not null)
        {
            m_CommentText = MakeText(m_MediumFont, ref _spareComment, GetCommentCharacters(shown));
        }
    }

    public void PositionPieces()
    {
        GetScreenLocation(out var x, out var y);
        var number = m_NumberText is not null;
        var comment = m_CommentText is not null;
        if (number && comment)
        {
            PositionFull(x, y);
        }
        else if (number)
        {
            PositionLargeSplat(x, y);
            PositionPoints(x, y, 0);
        }
        else
        {
            PositionSmallSplat(x, y);
            PositionComment(x, y, 0);
        }
    }

    public void PositionFull(int x, int y)
    {
        var l = GetLineHeight();
        PlaceSplat(y - (l / 8), x);
        PositionPoints(x, y, -l / 2);
        PositionComment(x, y, l / 2);
    }

    public void PositionLargeSplat(int x, int y) => PlaceSplat(y, x);

    public void PositionSmallSplat(int x, int y) => PlaceSplat(y, x);

    public void PositionCommentOnly()
    {
        GetScreenLocation(out var x, out var y);
        PositionSmallSplat(x, y);
        PositionComment(x, y, 0);
    }

    public void PositionPointsOnly()
    {
        GetScreenLocation(out var x, out var y);
        PositionSmallSplat(x, y);
        PositionPoints(x, y, 0);
    }

    /// <summary>The number and its suffix side by side, the pair centred on x.</summary>
    public void PositionPoints(int x, int y, int offset)
    {
        if (m_NumberText is null || m_SuffixText is null)
        {
            return;
        }

        GetPointWidths(out var nw, out var sw);
        var d = (nw - sw) / 2;
        m_NumberText.pixelsFromCenter(y + offset, x + d - (nw / 2));
        m_SuffixText.pixelsFromCenter(y + offset, x + d + (sw / 2));
    }

    public void PositionComment(int x, int y, int offset) => m_CommentText?.pixelsFromCenter(y + offset, x);

    public int GetLineHeight()
    {
        var l = m_LargeFont is null ? 0 : (int)(m_LargeFont.lineHeight * 0.75f);
        return IsHD ? l / 2 : l;
    }

    public void GetPointWidths(out int numberWidth, out int suffixWidth)
    {
        var pad = m_LargeFont is null ? 0 : (int)(m_LargeFont.lineHeight * 0.25f);
        numberWidth = (m_NumberText is null ? 0 : (int)m_NumberText.width) + pad;
        suffixWidth = (m_SuffixText is null ? 0 : (int)m_SuffixText.width) + pad;
        if (IsHD)
        {
            numberWidth /= 2;
            suffixWidth /= 2;
        }
    }

    public Vector3 GetSplatScale() => m_Points > 0 && (m_Time > 0 || m_Comment is not null) ? new Vector3(1.5f, 2f, 1f) : new Vector3(1.5f, 1.2f, 1f);

    public void SetFade(float fade)
    {
        var text = new Color(m_Color2.r, m_Color2.g, m_Color2.b, m_Color2.a * fade);
        foreach (var t in (ReadOnlySpan<UITextInstance?>)[m_NumberText, m_SuffixText, m_CommentText])
        {
            if (t is not null)
            {
                t.color = text;
            }
        }

        if (m_Splat is not null)
        {
            m_Splat.color = new Color(m_Color.r, m_Color.g, m_Color.b, m_Color.a * fade);
        }
    }

    /// <summary>A hidden pop-up starts now; a shown one restarts its life at the point that keeps its fade level.</summary>
    public void SetStartingTime()
    {
        var now = Clock.Time;
        if (!m_Visible)
        {
            m_ShowTime = now;
            return;
        }

        var e = now - m_ShowTime;
        float t;
        if (e < FADE_IN_TIME)
        {
            t = e;
        }
        else if (e > LIFE_TIME - FADE_OUT_TIME)
        {
            // The fade-out level (LIFE - e) / OUT is the fade-in level t / IN.
            t = (LIFE_TIME - e) * FADE_IN_TIME / FADE_OUT_TIME;
        }
        else
        {
            t = FADE_IN_TIME;
        }

        m_ShowTime = now - t;
    }

    public string GetPlusString() => Format(Translate("PlusX"), m_Points);

    /// <summary>As <see cref="GetPlusString"/>, written into the buffer.</summary>
    public ReadOnlySpan<char> GetPlusCharacters(Span<char> buffer) => FormatInto(buffer, Translate("PlusX"), m_Points);

    /// <summary>As <see cref="GetCommentString"/>, written into the buffer; empty without a comment.</summary>
    public ReadOnlySpan<char> GetCommentCharacters(Span<char> buffer) =>
        m_Time > 0 ? FormatInto(buffer, Translate("BS_XSeconds"), m_Time) : m_Comment.AsSpan();

    public string GetSuffixString() => Translate("_Points");

    public string? GetCommentString() => m_Time > 0 ? Format(Translate("BS_XSeconds"), m_Time) : m_Comment;

    /// <summary>The text with its one placeholder filled; a text that is no format shows with the number after it.</summary>
    public static string Format(string text, int value)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, value);
        }
        catch (FormatException)
        {
            return text + " " + value.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// <see cref="Format"/> into the buffer without making a string, for a text whose only braces are
    /// "{0}"; any other text, or one too long for the buffer, goes through <see cref="Format"/>.
    /// </summary>
    public static ReadOnlySpan<char> FormatInto(Span<char> buffer, string text, int value)
    {
        ArgumentNullException.ThrowIfNull(text);
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '{' && i + 2 < text.Length && text[i + 1] == '0' && text[i + 2] == '}')
            {
                if (!value.TryFormat(buffer[n..], out var digits, default, CultureInfo.InvariantCulture))
                {
                    return Format(text, value);
                }

                n += digits;
                i += 2;
            }
            else if (c is '{' or '}' || n >= buffer.Length)
            {
                return Format(text, value);
            }
            else
            {
                buffer[n++] = c;
            }
        }

        return buffer[..n];
    }

    /// <summary>
    /// <see cref="Format"/> of a comment kept as a string: the few badge and streak texts are made once
    /// and shown again from a small table.
    /// </summary>
    public static string FormatShown(string text, int value)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (ShownTexts.TryGetValue((text, value), out var shown))
        {
            return shown;
        }

        shown = Format(text, value);
        if (ShownTexts.Count < MaxShownTexts)
        {
            ShownTexts[(text, value)] = shown;
        }

        return shown;
    }

    private const int MaxShownTexts = 256;

    /// <summary>Makes the texts for the values first to last now (at a level's start), so play shows them without making any.</summary>
    public static void PrepareShown(string text, int first, int last)
    {
        for (var value = first; value <= last && ShownTexts.Count < MaxShownTexts; value++)
        {
            _ = FormatShown(text, value);
        }
    }

    private static readonly Dictionary<(string Text, int Value), string> ShownTexts = new();

    static BSPopUp()
    {
        GameStatics.RegisterReset(ShownTexts.Clear);
    }

    protected bool IsHD => UI.instance.IsAlive() && UI.instance.isHD;

    private string Translate(string key) => m_Game is not null ? m_Game.Translate(key) : StringManager.Get(key);

    private void PlaceSplat(int top, int left)
    {
        if (m_Splat is null)
        {
            return;
        }

        m_Splat.scale = GetSplatScale();
        m_Splat.pixelsFromCenter(top, left);
    }

    // The kept text of the same font when there is one, else a new one; shown with the characters.
    private static UITextInstance? MakeText(UIText? font, ref UITextInstance? spare, ReadOnlySpan<char> text)
    {
        var t = spare;
        spare = null;
        if (font is null)
        {
            t?.destroy();
            return null;
        }

        if (t is null || !ReferenceEquals(t.parentText, font) || !t.client.IsAlive())
        {
            t?.destroy();
            t = font.addTextInstance(string.Empty, 0f, 0f, 1f, 0, Color.white, UITextAlignMode.Left, UITextVerticalAlignMode.Top);
        }

        t.hidden = false;
        t.setCharacters(text);
        return t;
    }

    // The shown piece is hidden and kept as the spare, or ended when there is one already.
    private static void Keep<T>(ref T? shown, ref T? spare, Action<T> hide)
        where T : UIObject
    {
        if (shown is null)
        {
            return;
        }

        if (shown.client.IsAlive())
        {
            hide(shown);
        }

        if (spare is null)
        {
            spare = shown;
        }
        else
        {
            shown.destroy();
        }

        shown = null;
    }
}

/// <summary>
/// The pop-ups of one game that are done, kept with their hidden pieces for the next ones, so a hit
/// builds no pop-up. The game ends them with <see cref="ReleaseAll"/> when it goes.
/// </summary>
public sealed class BSPopUpPool<T>
    where T : BSPopUp
{
    private readonly Stack<T> _free = new();

    public int Count => _free.Count;

    public T? Take() => _free.TryPop(out var popUp) ? popUp : null;

    /// <summary>Takes back a pop-up that is no longer shown or listed anywhere.</summary>
    public void Give(T popUp)
    {
        ArgumentNullException.ThrowIfNull(popUp);
        popUp.Clear();
        _free.Push(popUp);
    }

    /// <summary>Updates each listed pop-up (once a frame) and takes back, off the list, those no longer visible.</summary>
    public void UpdateShown(List<T>? shown)
    {
        if (shown is null)
        {
            return;
        }

        for (var i = 0; i < shown.Count;)
        {
            var p = shown[i];
            p.Update();
            if (!p.IsVisible())
            {
                shown.RemoveAt(i);
                Give(p);
            }
            else
            {
                i++;
            }
        }
    }

    public void ReleaseAll()
    {
        while (_free.TryPop(out var popUp))
        {
            popUp.Release();
        }
    }
}

using System.Collections;
using System.Globalization;
using Platform.Maths;
using Platform.Rendering;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>The mode's HUD: tries and points, the cycle's messages and buttons, pop-ups and the shadow figure.</summary>
public partial class TrickShot
{
    public const string STYLE_SMALL = "TSFontSmall";
    public const string STYLE_SMALL_INVERSE = "TSFontSmallInverse";
    public const string STYLE_TEXT = "text";

    public int summaryY;
    public int summaryLine;
    public int _NumberOfAchievementTxts;
    public int _ScoreAnimCounter;
    public int _lastBallCount = -1;
    public int _lastPoints = -1;
    public int _lastLevelBallCount = -1;
    public float m_arrowWidth;
    public float m_arrowHeight;

    /// <summary>Where a control is placed from: pixel offsets (down, right or left) from an anchor.</summary>
    public enum Place
    {
        Center,
        TopLeft,
        TopRight,
        BottomLeft,
        BottomRight,
    }

    // The camera's glides share one delegate, made with the type rather than on a glide's first use.
    private static readonly Utility.EasingFunc CameraEase = Easing.Sinusoidal.easeInOut;

    private static readonly Color Black = new(0f, 0f, 0f, 1f);
    private static readonly Color White = new(1f, 1f, 1f, 1f);
    private static readonly Color Yellow = new(1f, 0.92f, 0.016f, 1f);

    // The scores' accent of the other modes.
    private static readonly Color Accent = new(1f, 0.7725f, 0.1804f, 1f);

    // The playing HUD is made once when the mode loads; the shot cycle shows and hides its groups.
    private static readonly string[] PointsHudParts = ["PointsText", "PointsLabel", "BallCountText", "BallCountLabel"];
    private static readonly string[] PauseParts = ["Pause", "PauseText"];
    private static readonly string[] NextShotParts = ["NextShot", "NextShotText"];

    private bool _pointsHudShown;
    private bool _pauseShown;
    private bool _nextShotShown;

    private float m_ShadowFadeFrom = -1f;

    /// <summary>A random source for the pop-ups; a test may pin it.</summary>
    public Func<float, float, float>? hudRandom;

    private bool HudReady => texts.ContainsKey(STYLE_TEXT);

    private static bool IsHD => UI.instance.OrNull()?.isHD ?? false;

    private float Random01(float min, float max) => hudRandom is null ? World.Random.Range(min, max) : hudRandom(min, max);

    /// <summary>
    /// The shares of the prototype font's size the HUD asks under its own: the skip and next-shot captions,
    /// the messages and the award lines. A text is drawn at its share of the font (on whole pixels where
    /// that is within a few percent of them), unless a glyph of it would drop strokes there: kana and
    /// hangul, whose pixels the font does not repeat, at one texel a pixel of theirs. For such a share the
    /// content draws the font again at the most whole pixels a font pixel not over the share
    /// (<see cref="TextPixels"/>), and a text with such a glyph is drawn in that font at its own pixels.
    /// </summary>
    public static readonly float[] SmallerTextScales = [0.9f, 0.75f, 0.7f, 0.5f];

    /// <summary>The most pixels a font pixel a smaller prototype font is drawn at (the font table's entries for them).</summary>
    public const int MAX_TEXT_PIXELS = 8;

    /// <summary>The pixels a font pixel the prototype font of <paramref name="fontPixels"/> is drawn again at for a share: the most whole pixels not over it, at least one.</summary>
    public static int TextPixels(float scale, int fontPixels) => Math.Max(1, (int)MathF.Floor((scale * fontPixels) + 1e-3f));

    /// <summary>The font id of the prototype font drawn at that many pixels a font pixel, for the HUD's smaller texts.</summary>
    public static string TextFontId(int pixels) => DebugManager.FONT_ID + pixels.ToString(CultureInfo.InvariantCulture) + "x";

    // The prototype fonts the HUD draws its texts in, by their line heights: the "text" style first, then
    // those the content drew again for the shares whose glyphs would drop strokes.
    private readonly List<(string Style, int LineHeight)> _textFonts = new();

    public void SetUpFonts()
    {
        var fonts = FontManager.Instance;
        if (fonts is null || !UI.instance.IsAlive())
        {
            World.Log.Warning("TrickShot: no font table or sprite UI is loaded; the HUD stays empty");
            return;
        }

        AddUIText(STYLE_SMALL, "CaptureIt_18pt");
        AddUIText(STYLE_SMALL_INVERSE, "CaptureIt2_18pt");
        _textFonts.Clear();
        _textFonts.Add((STYLE_TEXT, AddUIText(STYLE_TEXT, "prototype").lineHeight));
        for (var pixels = 1; pixels <= MAX_TEXT_PIXELS; pixels++)
        {
            var id = TextFontId(pixels);
            if (fonts.FontDB.ContainsKey(id) && ResourceManager.load<UIFontDetails>(fonts.GetFontFileName(id)) is not null)
            {
                var style = STYLE_TEXT + pixels.ToString(CultureInfo.InvariantCulture);
                _textFonts.Add((style, AddUIText(style, id).lineHeight));
            }
        }
    }

    /// <summary>
    /// The style and scale <paramref name="text"/> asked in <paramref name="style"/> at <paramref name="scale"/>
    /// is drawn in: as asked, but for a text of the prototype font under its size with a glyph that would
    /// drop strokes at that share, which is drawn in the font drawn again for the share, at its own size.
    /// A text whose glyphs tell nothing (a blank) stays in the font it is drawn in, <paramref name="drawnIn"/>.
    /// </summary>
    public (string Style, float Scale) TextFont(string style, float scale, ReadOnlySpan<char> text, UIText? drawnIn = null)
    {
        if (!string.Equals(style, STYLE_TEXT, StringComparison.Ordinal) || scale >= 1f - UIMultiSprite.WholePixelTolerance
            || RemadeFontFor(scale) is not { } remade || texts.GetValueOrDefault(STYLE_TEXT) is not { } font || texts.GetValueOrDefault(remade) is not { } again)
        {
            return (style, scale);
        }

        return DropsStrokes(font, again, text, scale) switch
        {
            true => (remade, 1f),
            false => (style, scale),
            null => ReferenceEquals(drawnIn, again) ? (remade, 1f) : (style, scale),
        };
    }

    // The font drawn again for a share: the largest not over it, else the smallest.
    private string? RemadeFontFor(float scale)
    {
        if (_textFonts.Count < 2)
        {
            return null;
        }

        var wanted = scale * _textFonts[0].LineHeight * (1f + UIMultiSprite.WholePixelTolerance);
        var (best, smallest) = (-1, 1);
        for (var i = 1; i < _textFonts.Count; i++)
        {
            var height = _textFonts[i].LineHeight;
            if (height <= wanted && (best < 0 || height > _textFonts[best].LineHeight))
            {
                best = i;
            }

            if (height < _textFonts[smallest].LineHeight)
            {
                smallest = i;
            }
        }

        return _textFonts[best < 0 ? smallest : best].Style;
    }

    /// <summary>
    /// Whether a glyph of the text would drop strokes drawn from <paramref name="font"/> at the share: the
    /// font drawn again at the most whole pixels not over the share still draws it wider than the share
    /// would, so its own pixels are finer than a screen pixel there. Null when no glyph of it tells (blanks).
    /// </summary>
    public static bool? DropsStrokes(UIText font, UIText again, ReadOnlySpan<char> text, float scale)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(again);
        bool? drops = null;
        foreach (var c in text)
        {
            var glyph = font.GlyphFor(c);
            if (glyph.charID == UIText.ASCII_SPACE || glyph.w <= 0)
            {
                continue;
            }

            if (again.GlyphFor(c).w > scale * glyph.w * (1f + UIMultiSprite.WholePixelTolerance))
            {
                return true;
            }

            drops = false;
        }

        return drops;
    }

    // ---- controls kept for the next show -------------------------------------------------------

    // Messages, pop-ups, buttons and the arrow are made once and kept: one taken away is hidden and
    // parked here, out of the controls (so it no longer counts as there), and its next show takes it
    // back and sets its text. Making and destroying them on every shot cost tens of kilobytes a shot.
    private readonly Dictionary<string, UIObject> _parked = new(StringComparer.Ordinal);
    private readonly List<string> _parkNames = new();

    /// <summary>Hides the control and its followers and keeps them for their next show; other kinds of control are removed.</summary>
    public void Park(string name)
    {
        if (!controls.TryGetValue(name, out var control) || control is not (UIMosaicObject or UITextInstance))
        {
            RemoveUIControl(name);
            return;
        }

        StopTween(control);
        SetHidden(control, true);
        controls.Remove(name);
        if (Array.IndexOf(_badges, control) < 0)
        {
            _parked[name] = control;
        }

        // Its followers (a button's label) go with it.
        var first = _parkNames.Count;
        foreach (var (key, value) in controls)
        {
            if (value is not null && ReferenceEquals(value.parentUIObject, control))
            {
                _parkNames.Add(key);
            }
        }

        for (var i = _parkNames.Count - 1; i >= first; i--)
        {
            var follower = _parkNames[i];
            _parkNames.RemoveAt(i);
            Park(follower);
        }
    }

    /// <summary>The parked control of that name back among the controls, shown, with its parked followers; null when none is parked.</summary>
    private UIObject? Unpark(string name)
    {
        if (!_parked.Remove(name, out var control))
        {
            return null;
        }

        controls[name] = control;
        SetHidden(control, false);
        var first = _parkNames.Count;
        foreach (var (key, value) in _parked)
        {
            if (ReferenceEquals(value.parentUIObject, control))
            {
                _parkNames.Add(key);
            }
        }

        for (var i = _parkNames.Count - 1; i >= first; i--)
        {
            var follower = _parkNames[i];
            _parkNames.RemoveAt(i);
            Unpark(follower);
        }

        return control;
    }

    private static void SetHidden(UIObject control, bool hide)
    {
        switch (control)
        {
            case UIMosaicObject sprite:
                sprite.hidden = hide;
                break;
            case UITextInstance text:
                text.hidden = hide;
                break;
        }
    }

    // Ends the parked controls for good, as the mode goes.
    private void DestroyParked()
    {
        foreach (var control in _parked.Values)
        {
            control.destroy();
        }

        _parked.Clear();
        for (var i = 0; i < _badges.Length; i++)
        {
            if (_badges[i] is { } badge && !ReferenceEquals(controls.GetValueOrDefault("multiplier"), badge))
            {
                badge.destroy();
            }

            _badges[i] = null;
        }

        _tweens.Clear();
    }

    // ---- scale moves -------------------------------------------------------------------------------

    // What follows a move's end: the control is parked, it moves back to two thirds (the badge's pop), or nothing.
    private enum TweenEnd
    {
        Park,
        Settle,
        Stay,
    }

    private struct HudTween
    {
        public UIObject Control;
        public string Name;
        public Vector3 From;
        public Vector3 To;
        public float Start;
        public float Seconds;
        public TweenEnd End;
    }

    // The HUD's scale moves, stepped by the mode itself on the real-time clock as the kit's animations
    // are: a kit animation made an object, a routine and a closure each.
    private readonly List<HudTween> _tweens = new(32);

    private void Tween(string name, UIObject control, Vector3 to, float seconds, TweenEnd end)
    {
        StopTween(control);
        _tweens.Add(new HudTween { Control = control, Name = name, From = control.scale, To = to, Start = Clock.RealTimeSinceStartup, Seconds = seconds, End = end });
    }

    private void StopTween(UIObject control)
    {
        for (var i = _tweens.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_tweens[i].Control, control))
            {
                _tweens.RemoveAt(i);
            }
        }
    }

    /// <summary>A frame of the HUD's scale moves; those that ended do what follows them.</summary>
    public void StepHudTweens()
    {
        var now = Clock.RealTimeSinceStartup;
        for (var i = _tweens.Count - 1; i >= 0; i--)
        {
            if (i >= _tweens.Count)
            {
                continue;
            }

            var tween = _tweens[i];
            var t = tween.Seconds > 0f ? FloatMath.Clamp01((now - tween.Start) / tween.Seconds) : 1f;
            var e = FloatMath.Clamp01(Easing.Sinusoidal.easeInOut(t));
            tween.Control.scale = tween.From + ((tween.To - tween.From) * e);
            if (t < 1f)
            {
                continue;
            }

            _tweens.RemoveAt(i);
            var still = ReferenceEquals(controls.GetValueOrDefault(tween.Name), tween.Control);
            if (still && tween.End == TweenEnd.Park)
            {
                Park(tween.Name);
            }
            else if (still && tween.End == TweenEnd.Settle)
            {
                Tween(tween.Name, tween.Control, tween.To / 1.5f, 0.3f, TweenEnd.Stay);
            }
        }
    }

    // ---- building blocks --------------------------------------------------------------------

    /// <summary>A text of that name shown in the style at the scale (drawn in the font <see cref="TextFont"/> gives), made or reused.</summary>
    public UITextInstance? Text(string name, string style, string text, float scale, UITextAlignMode align, UITextVerticalAlignMode vertical, Color color)
    {
        (style, scale) = TextFont(style, scale, text, DrawnIn(name));
        var t = ReusedText(name, style);
        t?.setText(scale, align, vertical, text, color);
        return t;
    }

    /// <summary>As the string form, from characters formatted into a caller's buffer: no string is made.</summary>
    public UITextInstance? Text(string name, string style, ReadOnlySpan<char> text, float scale, UITextAlignMode align, UITextVerticalAlignMode vertical, Color color)
    {
        (style, scale) = TextFont(style, scale, text, DrawnIn(name));
        var t = ReusedText(name, style);
        t?.setText(scale, align, vertical, text, color);
        return t;
    }

    // The font the text of that name is drawn in, shown or parked.
    private UIText? DrawnIn(string name) =>
        ((controls.GetValueOrDefault(name) ?? _parked.GetValueOrDefault(name)) as UITextInstance)?.parentText;

    // The text of that name shown, at its own scale and still: the one shown, else the parked one, else a
    // new one (also when the one kept is in another font).
    private UITextInstance? ReusedText(string name, string style)
    {
        if (!HudReady)
        {
            return null;
        }

        if (controls.GetValueOrDefault(name) is not UITextInstance t)
        {
            t = Unpark(name) as UITextInstance ?? NewText(name, style);
        }

        if (!ReferenceEquals(t.parentText, texts.GetValueOrDefault(style)))
        {
            t = NewText(name, style);
        }

        StopTween(t);
        t.scale = Vector3.one;
        t.hidden = false;
        return t;
    }

    private UITextInstance NewText(string name, string style)
    {
        RemoveUIControl(name);
        return AddUITextInstance(name, style, string.Empty, 0f, 0f);
    }

    public void PlaceControl(string name, Place place, int a, int b)
    {
        if (controls.GetValueOrDefault(name) is not { } control)
        {
            return;
        }

        switch (place)
        {
            case Place.Center:
                control.pixelsFromCenter(a, b);
                break;
            case Place.TopLeft:
                control.pixelsFromTopLeft(a, b);
                break;
            case Place.TopRight:
                control.pixelsFromTopRight(a, b);
                break;
            case Place.BottomLeft:
                control.pixelsFromBottomLeft(a, b);
                break;
            case Place.BottomRight:
                control.pixelsFromBottomRight(a, b);
                break;
        }
    }

    /// <summary>A text with its black shadow made first, 2 pixels lower and further left.</summary>
    private void ShadowedText(string name, string shadowName, string text, float scale, UITextAlignMode align, UITextVerticalAlignMode vertical, int top, int left, Color color)
    {
        Text(shadowName, STYLE_TEXT, text, scale, align, vertical, Black);
        PlaceControl(shadowName, Place.Center, top + 2, left - 2);
        Text(name, STYLE_TEXT, text, scale, align, vertical, color);
        PlaceControl(name, Place.Center, top, left);
        KeepShadowUnder(shadowName, name);
    }

    private void ShadowedText(string name, string shadowName, ReadOnlySpan<char> text, float scale, UITextAlignMode align, UITextVerticalAlignMode vertical, int top, int left, Color color)
    {
        Text(shadowName, STYLE_TEXT, text, scale, align, vertical, Black);
        PlaceControl(shadowName, Place.Center, top + 2, left - 2);
        Text(name, STYLE_TEXT, text, scale, align, vertical, color);
        PlaceControl(name, Place.Center, top, left);
        KeepShadowUnder(shadowName, name);
    }

    /// <summary>
    /// Puts the shadow's glyphs before its text's in their atlas, which draws its texts in the order
    /// of the slots they hold: a text takes the first free slot, so one made first may still come
    /// later, and its shadow then covered it. Done once: the kept texts keep their slots.
    /// </summary>
    private void KeepShadowUnder(string shadowName, string textName)
    {
        if (AsTextInstanceOrNull(shadowName)?.multiSprite is not { } shadow || AsTextInstanceOrNull(textName)?.multiSprite is not { } text
            || shadow.index < text.index || !ReferenceEquals(shadow.manager, text.manager))
        {
            return;
        }

        var atlas = shadow.manager;
        if (!atlas.IsAlive())
        {
            return;
        }

        var slots = atlas._multisprites;
        (slots[shadow.index], slots[text.index]) = (text, shadow);
        (shadow.index, text.index) = (text.index, shadow.index);
        atlas.multiSpriteCountDirty = true;
        atlas.refreshMultiSprites();
    }

    public void ShowButton(string name, string text, float scale, Action? handler = null)
    {
        if (!HudReady)
        {
            return;
        }

        // A button shown again comes back from the park with its label and its first handler.
        if (_parked.ContainsKey(name))
        {
            Unpark(name);
            AsButton(name)?.positionCenter();
            return;
        }

        RemoveUIControl(name);
        var button = AddUIButton(name, "emptyUp.png", "emptyDown.png", 0, 0);
        button.scale = new Vector3(scale, scale, 1f);
        if (handler is not null)
        {
            button.onTouchUpInside += _ => handler();
        }

        if (!string.IsNullOrEmpty(text))
        {
            Label(button, name, text, 1f);
        }

        button.positionCenter();
    }

    // The button's caption at the text scale, centred on it, and the button sized to hold it: the caption's
    // size and 35 by 25 pixels at the button's scale.
    private void Label(UIButton button, string name, string text, float textScale)
    {
        var label = Text(name + "Text", STYLE_TEXT, text, textScale, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, White);
        if (label is null)
        {
            return;
        }

        label.parentUIObject = button;
        var s = button.scale;
        button.setSize((label.width / MathF.Max(s.x, 1e-3f)) + 35f, (label.height / MathF.Max(s.y, 1e-3f)) + 25f);
        label.positionCenter();
        label.depth = -1;
    }

    /// <summary>
    /// The intro's skip button. Its caption takes the button's scale, as the next-shot button's does, and
    /// the button is sized to the caption as drawn: a caption at its own size over a button scaled under
    /// it (German on a large screen) ran past it.
    /// </summary>
    private void ShowSkipButton()
    {
        ShowButton("SkipIntro", Translate("SKIP"), 0.9f, SkipIntro);
        SetButtonTextScale("SkipIntro", 0.9f);
    }

    /// <summary>
    /// The button's caption at that scale, in the font drawn for it (<see cref="TextFont"/>), and the button
    /// sized again to hold it; nothing when the caption is there already.
    /// </summary>
    public void SetButtonTextScale(string name, float scale)
    {
        if (AsTextInstanceOrNull(name + "Text") is not { } label || AsButton(name) is not { } button)
        {
            return;
        }

        var (style, textScale) = TextFont(STYLE_TEXT, scale, label.text, label.parentText);
        if (ReferenceEquals(label.parentText, texts.GetValueOrDefault(style)) && label.textScale == textScale)
        {
            return;
        }

        // Off the button first: a caption made anew in the other font ends this one, which must no longer follow it.
        label.parentUIObject = null;
        Label(button, name, label.text, scale);
        button.positionCenter();
    }

    // ---- the playing HUD ---------------------------------------------------------------------------

    /// <summary>
    /// Makes the playing HUD hidden, once: the points in the top-left corner, the tries at the bottom
    /// right of the middle, the pause button in the bottom-right corner and the next-shot button in the
    /// bottom-left one, each placed on the screen's anchors by fractions of its size.
    /// </summary>
    public void BuildHud()
    {
        if (!HudReady || controls.ContainsKey("PointsText"))
        {
            return;
        }

        ShowButton("Pause", Translate("PAUSE"), 1f, ShowPauseScreen);
        PlaceControl("Pause", Place.BottomRight, 0, 0);
        ShowButton("NextShot", Translate("NEXTSHOT"), 0.75f, NextShotButton);
        SetButtonTextScale("NextShot", 0.75f);
        PlaceControl("NextShot", Place.BottomLeft, 0, 0);

        Text("BallCountText", STYLE_SMALL_INVERSE, Translate("TRIES") + ":", 1f, UITextAlignMode.Left, UITextVerticalAlignMode.Top, White);
        var tries = Text("BallCountLabel", STYLE_SMALL, "00/00", 1f, UITextAlignMode.Left, UITextVerticalAlignMode.Top, Accent);
        var widestTries = Units(tries?.width ?? 0f);
        tries?.setCharacters("0/3");
        Text("PointsText", STYLE_SMALL_INVERSE, Translate("SCORE") + ":", 1f, UITextAlignMode.Left, UITextVerticalAlignMode.Top, White);
        Text("PointsLabel", STYLE_SMALL, "0", 1f, UITextAlignMode.Left, UITextVerticalAlignMode.Top, Accent);
        PlacePointsHud(widestTries);

        ShowHudPart(ref _pointsHudShown, false, PointsHudParts);
        ShowHudPart(ref _pauseShown, false, PauseParts);
        ShowHudPart(ref _nextShotShown, false, NextShotParts);

        // The values are written from numbers into the texts' own buffers: made now at their widest.
        AsTextInstanceOrNull("PointsLabel")?.setCharacters("000000");
        AsTextInstanceOrNull("PointsLabel")?.setNumber(0);
        MakeKeptControls();
    }

    /// <summary>
    /// The tries and points texts at fractions of the screen (of half of it on an HD screen, whose
    /// pixel offsets the kit doubles): the points from the top-left corner, the tries ending at the
    /// middle of the bottom. A value starts where the fraction puts it or, past a long caption in the
    /// device's language, where its caption ends, and grows to the right; the tries keep clear of the
    /// buttons in the bottom corners, their widest value too, between them or, with no room there, above.
    /// </summary>
    private void PlacePointsHud(float widestTries)
    {
        var w = (float)Platform.Device.CurrentDevice.Width;
        var h = (float)Platform.Device.CurrentDevice.Height;
        if (IsHD)
        {
            w *= 0.5f;
            h *= 0.5f;
        }

        PlaceControl("PointsText", Place.TopLeft, (int)(0.01f * h), (int)(0.01f * w));
        var caption = Units(AsTextInstanceOrNull("PointsText")?.width ?? 0f);
        PlaceControl("PointsLabel", Place.TopLeft, (int)(0.01f * h), (int)MathF.Ceiling(MathF.Max(0.18f * w, (0.01f * w) + caption + CaptionGap("PointsText"))));

        caption = Units(AsTextInstanceOrNull("BallCountText")?.width ?? 0f);
        var gap = CaptionGap("BallCountText");
        var value = Units(AsTextInstanceOrNull("BallCountLabel")?.width ?? 0f);
        var leftmost = Units(AsButton("NextShot")?.width ?? 0f) + gap;
        var rightmost = w - Units(AsButton("Pause")?.width ?? 0f) - gap;
        var left = MathF.Max(leftmost, (0.5f * w) - caption);
        var valueLeft = MathF.Max((0.58f * w) - value, left + caption + gap);
        var over = valueLeft + widestTries - rightmost;
        float raise = 0f;
        if (over > left - leftmost)
        {
            // no room between the corner buttons (a narrow screen, a long caption): the tries stand above
            // them, as far right as keeps their widest value on the screen
            raise = MathF.Ceiling(MathF.Max(Units(AsButton("Pause")?.height ?? 0f), Units(AsButton("NextShot")?.height ?? 0f))) + 1f + gap;
            over = valueLeft + widestTries - (w - 1f - gap);
        }

        if (over > 0f)
        {
            left -= over;
            valueLeft -= over;
        }

        PlaceControl("BallCountText", Place.BottomLeft, (int)((0.01f * h) + raise), (int)MathF.Floor(left));
        PlaceControl("BallCountLabel", Place.BottomLeft, (int)((0.011f * h) + raise), (int)MathF.Ceiling(valueLeft));
    }

    // A width in screen pixels as the kit's pixel offsets count it (halved on an HD screen).
    private static float Units(float pixels) => pixels / UIRelative.pixelDensityMultiplier();

    // Between a caption and its value: a quarter of the caption's height.
    private float CaptionGap(string caption) => MathF.Ceiling(0.25f * Units(AsTextInstanceOrNull(caption)?.height ?? 0f));

    // The cycle's messages, pop-ups and badges made now and parked, so no shot makes one.
    private void MakeKeptControls()
    {
        ShowStartMessage();
        RemoveStartMessage();
        ShowSkipButton();
        Park("SkipIntro");
        var points = m_ShotPoints;
        m_ShotPoints = 999999;
        ShowSuccessMessage();
        RemoveSuccess();
        ShowFailureMessage();
        Text("FailureTxtShadow", STYLE_TEXT, LongerOf(Translate("TS_Description1"), Translate("TS_Description2")), 0.7f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, Black);
        Text("FailureTxt", STYLE_TEXT, LongerOf(Translate("TS_Description1"), Translate("TS_Description2")), 0.7f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, White);
        RemoveFailure();
        m_ShotPoints = points;
        _NumberOfAchievementTxts = 4;
        Text("AchievementTitleShadow", STYLE_TEXT, "Achievements:", 0.7f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, Black);
        Text("AchievementTitleTxt", STYLE_TEXT, "Achievements:", 0.7f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, Yellow);
        KeepShadowUnder("AchievementTitleShadow", "AchievementTitleTxt");

        // Each with its longest text at its own scale, in the font it is shown in, so no show in play makes a
        // text or grows the atlas's quads or a text's buffer.
        Keep("PleaseTouchTxt", Translate("PLEASETOUCH"), 0.7f);
        Keep("TapForPowerTxt", Translate("TAPFORPOWER"), 0.7f);
        Keep("ExtraBallTxt", Translate("EXTRABALL"), 0.7f);
        Span<char> buffer = stackalloc char[64];
        Keep("MultiplierIncrementTxt", new CharacterWriter(buffer).Add("5X ").Add(Translate("Multiplier")).Add('!').Written, 0.7f);
        foreach (var name in ScoreAnimNames)
        {
            Keep(name, "+000000", 1f);
        }

        var award = LongestAwardTitle();
        for (var i = 0; i < _NumberOfAchievementTxts; i++)
        {
            var (name, shadow) = AchievementLine(i);
            Text(shadow, STYLE_TEXT, award, 0.5f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, Black);
            Text(name, STYLE_TEXT, award, 0.5f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, Yellow);
            KeepShadowUnder(shadow, name);
        }

        RemoveAchievementTexts();
        for (var m = 2; m <= 5; m++)
        {
            Badge(m);
        }

        var splat = AddUITexture("splat", "splat1.png", 0, 0);
        splat.centerize();
        splat.scale = new Vector3(0.9f, 0.9f, 1f);
        Park("splat");
        MakeArrow();
        Park("Arrow");
    }

    /// <summary>Whether a control exists and is drawn (the playing HUD's parts exist from the mode's loading on).</summary>
    public bool IsUIControlShown(string name) => controls.GetValueOrDefault(name) switch
    {
        UIMosaicObject sprite => !sprite.hidden,
        UITextInstance text => !text.hidden,
        _ => false,
    };

    private void ShowHudPart(ref bool shown, bool show, string[] parts)
    {
        BuildHud();
        shown = show;
        foreach (var part in parts)
        {
            SetControlHidden(part, !show);
        }
    }

    private void SetControlHidden(string name, bool hide)
    {
        var control = controls.GetValueOrDefault(name);
        if (control != null)
        {
            SetHidden(control, hide);
        }
    }

    /// <summary>Hides every control while the mode is covered; shown again, the playing HUD keeps the groups the cycle hid.</summary>
    public void DisableHud(bool flag)
    {
        DisableAllUIControls(flag);
        if (!flag)
        {
            ShowHudPart(ref _pointsHudShown, _pointsHudShown, PointsHudParts);
            ShowHudPart(ref _pauseShown, _pauseShown, PauseParts);
            ShowHudPart(ref _nextShotShown, _nextShotShown, NextShotParts);
        }
    }

    // ---- the cycle's controls ------------------------------------------------------------------

    /// <summary>The start message's key: the tries in the plural, "{0}" standing for their number where each language puts it.</summary>
    public const string START_SHOTS_KEY = "TS_StartShots";

    public void ShowStartMessage()
    {
        Span<char> buffer = stackalloc char[64];
        ShadowedText("StartHUDText", "StartHUDTextShadow", StartShotsText(buffer, m_StartBallCount), 1f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, 0, 0, White);
    }

    /// <summary>"3 SHOTS" in the device's language, written into the buffer.</summary>
    public ReadOnlySpan<char> StartShotsText(Span<char> buffer, int shots)
    {
        var format = Translate(START_SHOTS_KEY).AsSpan();
        var at = format.IndexOf("{0}", StringComparison.Ordinal);
        var text = new CharacterWriter(buffer);
        return at < 0 ? text.Add(format).Written : text.Add(format[..at]).Add(shots).Add(format[(at + 3)..]).Written;
    }

    public void RemoveStartMessage()
    {
        Park("StartHUDText");
        Park("StartHUDTextShadow");
    }

    public void ShowPauseButton() => ShowHudPart(ref _pauseShown, true, PauseParts);

    public void HidePauseButton() => ShowHudPart(ref _pauseShown, false, PauseParts);

    public void ShowNextShotButton() => ShowHudPart(ref _nextShotShown, true, NextShotParts);

    public void HideNextShotButton() => ShowHudPart(ref _nextShotShown, false, NextShotParts);

    /// <summary>The replay button; its handler does nothing and aiming's end takes it away.</summary>
    public void ShowReplayButton()
    {
        ShowButton("REPLAY", Translate("REPLAY"), 1f, OnReplayButton);
        PlaceControl("REPLAY", Place.BottomLeft, 0, 0);
    }

    public void HideReplayButton() => Park("REPLAY");

    public void OnReplayButton()
    {
    }

    /// <summary>The playfield has no zoom: there are no zoom buttons to show or hide.</summary>
    public void ShowZoomButtons()
    {
    }

    public void HideZoomButtons()
    {
    }

    /// <summary>The tries and points in their panels, written afresh, and the multiplier's badge.</summary>
    public void ShowPointsHud()
    {
        ShowHudPart(ref _pointsHudShown, true, PointsHudParts);
        _lastPoints = GetPoints();
        AsTextInstanceOrNull("PointsLabel")?.setNumber(_lastPoints);
        WriteTries();
        UpdateMultiplier(m_Multiplier);
    }

    public void RemovePointsHud()
    {
        ShowHudPart(ref _pointsHudShown, false, PointsHudParts);
        Park("splat");
        Park("multiplier");
    }

    /// <summary>Called every frame of a flight: the texts are written from the numbers, with no string made.</summary>
    public void UpdatePlayingHUD()
    {
        WriteTries();
        _lastBallCount = m_BallCount;
        var points = GetPoints();
        if (points != _lastPoints && AsTextInstanceOrNull("PointsLabel") is { } label)
        {
            label.setNumber(points);
            _lastPoints = points;
        }
    }

    /// <summary>"used/total" into the buffer; the characters written.</summary>
    public static int TriesCharacters(Span<char> buffer, int used, int total)
    {
        used.TryFormat(buffer, out var n, default, CultureInfo.InvariantCulture);
        buffer[n++] = '/';
        total.TryFormat(buffer[n..], out var m, default, CultureInfo.InvariantCulture);
        return n + m;
    }

    private void WriteTries()
    {
        if (AsTextInstanceOrNull("BallCountLabel") is { } tries)
        {
            Span<char> buffer = stackalloc char[24];
            tries.setCharacters(buffer[..TriesCharacters(buffer, m_BallCount, m_LevelBallCount)]);
        }
    }

    public void UpdateMultiplier(int m)
    {
        if (m < 2 || m > 5 || !HudReady)
        {
            return;
        }

        var w = (float)Platform.Device.CurrentDevice.Width;
        if (!HasUIControl("splat"))
        {
            if (Unpark("splat") is null)
            {
                var splat = AddUITexture("splat", "splat1.png", 0, 0);
                splat.centerize();
                splat.scale = new Vector3(0.9f, 0.9f, 1f);
            }

            PlaceControl("splat", Place.TopRight, 0, 0);
        }

        Park("multiplier");
        var badge = Badge(m);
        controls["multiplier"] = badge;
        badge.hidden = false;
        badge.scale = new Vector3(0.9f, 0.9f, 1f);
        PlaceControl("multiplier", Place.TopRight, 0, (int)(-0.01f * w));
        Tween("multiplier", badge, badge.scale * 1.5f, 0.4f, TweenEnd.Settle);
    }

    // The badge of each multiplier, made hidden with the HUD; shown one at a time as "multiplier".
    private readonly UITexture?[] _badges = new UITexture?[6];

    private void Keep(string name, ReadOnlySpan<char> longest, float scale)
    {
        Text(name, STYLE_TEXT, longest, scale, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, White);
        Park(name);
    }

    // The mode's longest award title in the device's language: the award lines are kept with it.
    private string LongestAwardTitle()
    {
        var longest = string.Empty;
        foreach (var award in Enum.GetValues<Achievements>())
        {
            var title = Translate(TalkingHeadState.AwardKey(((PluginManager.eAchievement)(int)award).ToString(), description: false));
            longest = title.Length > longest.Length ? title : longest;
        }

        return longest;
    }

    private static string LongerOf(string a, string b) => a.Length >= b.Length ? a : b;

    private UITexture Badge(int m)
    {
        if (_badges[m] is { } made)
        {
            return made;
        }

        // Turned and popped about its middle, as the splat is scaled about its own, so the figure stays on the splat.
        var badge = AddUITexture("multiplier", "multi" + m.ToString(CultureInfo.InvariantCulture) + ".png", 0, 0);
        controls.Remove("multiplier");
        badge.centerize();
        badge.scale = new Vector3(0.9f, 0.9f, 1f);
        badge.eulerAngles = new Vector3(0f, 0f, -35f);
        badge.hidden = true;
        _badges[m] = badge;
        return badge;
    }

    public void ShowSuccessMessage()
    {
        ShadowedText("GoodShotTxt", "GoodShotTxtShadow", Translate("TS_Description1"), 0.7f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, 0, 0, White);
        var h = Platform.Device.CurrentDevice.Height;
        Span<char> buffer = stackalloc char[64];
        ShadowedText("SuccessPointsTxt", "SuccessPointsTxtShadow", ShotPointsText(buffer), 1f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, (int)(0.1f * h), 0, White);
    }

    // "N POINTS." into the buffer.
    private ReadOnlySpan<char> ShotPointsText(Span<char> buffer) => new CharacterWriter(buffer).Add(m_ShotPoints).Add(' ').Add(Translate("POINTS")).Add('.').Written;

    /// <summary>The failure line by the shot's points: blank below 99, a near miss up to 498, a good shot from 499.</summary>
    public string FailureText(int points) =>
        points < 99 ? " " : points <= 498 ? Translate("TS_Description2") : Translate("TS_Description1");

    public void ShowFailureMessage()
    {
        ShadowedText("FailureTxt", "FailureTxtShadow", FailureText(m_ShotPoints), 0.7f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, 0, 0, White);
        var h = Platform.Device.CurrentDevice.Height;
        Span<char> buffer = stackalloc char[64];
        ShadowedText("FailurePointsTxt", "FailurePointsTxtShadow", ShotPointsText(buffer), 1f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, (int)(0.1f * h), 0, White);
    }

    public void RemoveSuccess()
    {
        Park("GoodShotTxt");
        Park("GoodShotTxtShadow");
        Park("SuccessPointsTxt");
        Park("SuccessPointsTxtShadow");
    }

    public void RemoveFailure()
    {
        Park("FailureTxt");
        Park("FailureTxtShadow");
        Park("FailurePointsTxt");
        Park("FailurePointsTxtShadow");
    }

    public void ShowAchievementTexts(List<string> achievements)
    {
        ArgumentNullException.ThrowIfNull(achievements);
        var count = achievements.Count;
        Text("AchievementTitleShadow", STYLE_TEXT, "Achievements:", 0.7f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, Black);
        Text("AchievementTitleTxt", STYLE_TEXT, "Achievements:", 0.7f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, Yellow);
        KeepShadowUnder("AchievementTitleShadow", "AchievementTitleTxt");
        for (var i = 0; i < count; i++)
        {
            var (name, shadow) = AchievementLine(i);
            var title = Translate(TalkingHeadState.AwardKey(achievements[i], description: false));
            Text(shadow, STYLE_TEXT, title, 0.5f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, Black);
            Text(name, STYLE_TEXT, title, 0.5f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, Yellow);
            KeepShadowUnder(shadow, name);
        }

        LayOutAwardList(count);
        _NumberOfAchievementTxts = count;
    }

    // The award list's shadows: the title's 3 pixels above it, a line's 3 below; both 2 to the left.
    private const int TITLE_SHADOW_DOWN = -3;
    private const int LINE_SHADOW_DOWN = 3;
    private const int SHADOW_RIGHT = -2;

    // Pixels between the award list and what it keeps clear of, and between its rows.
    private const float AWARD_GAP = 2f;

    // The award list's places, kept for the next ball stop.
    private (int Down, int Right)[] _awardPlaces = new (int, int)[16];

    /// <summary>The room a band of the screen gives the award list, in pixels down from the middle; the list stands against its top or its bottom.</summary>
    public readonly record struct AwardBand(float Top, float Bottom, bool AgainstBottom);

    /// <summary>
    /// Lays the shot's award list out: its title, then a line for each award, the title 30 pixels above the
    /// first line and the lines 40 apart. It comes up with the award pop-ups, whose strip stands at a fifth of
    /// the height above the middle, so it stands in the room between that strip and the shot's message in the
    /// middle; where that room is too short for it (a short screen, tall kana and hangul, many awards), in the
    /// room between the screen's top, whose HUD is away at the ball stop, and the strip, against the strip.
    /// The steps close up, down to what the texts and their shadows need; where neither room holds the lines
    /// one under another, they stand side by side in rows as wide as the screen.
    /// </summary>
    private void LayOutAwardList(int count)
    {
        if (AsTextInstanceOrNull("AchievementTitleTxt") is not { } title || AsTextInstanceOrNull("AchievementTitleShadow") is not { } titleShadow)
        {
            return;
        }

        var heading = Union(GlyphsAbout(title), GlyphsAbout(titleShadow), TITLE_SHADOW_DOWN);
        Span<AwardItem> lines = count <= 16 ? stackalloc AwardItem[count] : new AwardItem[count];
        for (var i = 0; i < count; i++)
        {
            var (name, shadow) = AchievementLine(i);
            var line = AsTextInstanceOrNull(name);
            var under = AsTextInstanceOrNull(shadow);
            lines[i] = line is null || under is null ? default : Union(GlyphsAbout(line), GlyphsAbout(under), LINE_SHADOW_DOWN);
        }

        var message = AsTextInstanceOrNull("GoodShotTxt") ?? AsTextInstanceOrNull("FailureTxt") ?? (_parked.GetValueOrDefault("GoodShotTxt") as UITextInstance);
        var layout = AwardListLayout(heading, lines, message is null ? 0f : GlyphsAbout(message).Top, AwardBands());
        PlaceControl("AchievementTitleShadow", Place.Center, layout.Title + TITLE_SHADOW_DOWN, SHADOW_RIGHT);
        PlaceControl("AchievementTitleTxt", Place.Center, layout.Title, 0);
        for (var i = 0; i < count; i++)
        {
            var (name, shadow) = AchievementLine(i);
            var (down, right) = layout.Lines[i];
            PlaceControl(shadow, Place.Center, down + LINE_SHADOW_DOWN, right + SHADOW_RIGHT);
            PlaceControl(name, Place.Center, down, right);
        }
    }

    /// <summary>
    /// The two bands the award list may stand in, in pixels down from the middle: between the award pop-up's
    /// strip and the middle (its bottom is the shot's message, given to the layout), and between the
    /// screen's top and the strip. The strip is the pop-up font's line at a fifth of the height up, 2.7 times
    /// as tall.
    /// </summary>
    public (AwardBand Below, AwardBand Above) AwardBands()
    {
        var d = UIRelative.pixelDensityMultiplier();
        var line = texts.GetValueOrDefault(KSGame.POPUP_TEXT_NAME) is { } font ? (font.lineSpacing * font.lineHeight) - font.lineSpacing : 0f;
        var middle = -(int)(UI.Screen_height * 0.2f);
        var half = 0.5f * 2.7f * line / d;
        return (new AwardBand(middle + half + AWARD_GAP, 0f, false), new AwardBand((-0.5f * UI.Screen_height / d) + AWARD_GAP, middle - half - AWARD_GAP, true));
    }

    /// <summary>Where a text of the award list stands, with its shadow: its glyphs' reach about its anchor point (pixels down and right).</summary>
    public readonly record struct AwardItem(float Top, float Bottom, float Left, float Right);

    /// <summary>The award list's places, in pixels from the middle: the title's down, and each line's down and right.</summary>
    public readonly ref struct AwardPlaces(int title, Span<(int Down, int Right)> lines)
    {
        public int Title { get; } = title;

        public Span<(int Down, int Right)> Lines { get; } = lines;
    }

    /// <summary>
    /// The award list's places: the title, its lines one under another 30 and 40 pixels apart, in the band
    /// below the pop-up's strip (ending <see cref="AWARD_GAP"/> above the message's top, <paramref name="messageTop"/>)
    /// or else the one above it, the steps closing up to the texts' own reach; where neither holds them so,
    /// the lines side by side in rows as wide as the screen. Where no band holds even that, it runs down from
    /// the screen's top in rows.
    /// </summary>
    public AwardPlaces AwardListLayout(AwardItem heading, ReadOnlySpan<AwardItem> lines, float messageTop, (AwardBand Below, AwardBand Above) bands)
    {
        if (_awardPlaces.Length < lines.Length)
        {
            _awardPlaces = new (int, int)[lines.Length];
        }

        var places = _awardPlaces.AsSpan(0, lines.Length);
        var below = bands.Below with { Bottom = messageTop - AWARD_GAP };
        Span<int> rows = lines.Length <= 16 ? stackalloc int[lines.Length] : new int[lines.Length];
        var width = (UI.Screen_width / (float)UIRelative.pixelDensityMultiplier()) - (2f * AWARD_GAP);
        foreach (var (band, side) in (ReadOnlySpan<(AwardBand, bool)>)[(below, false), (bands.Above, false), (below, true), (bands.Above, true)])
        {
            if (TryAwardList(heading, lines, band, side ? width : 0f, rows, places, out var title))
            {
                return new AwardPlaces(title, places);
            }
        }

        // More awards than any band holds: down from the screen's top, as close as they go.
        TryAwardList(heading, lines, bands.Above with { Bottom = float.MaxValue, AgainstBottom = false }, width, rows, places, out var first, closest: true);
        return new AwardPlaces(first, places);
    }

    // The list in the band, with its lines one a row (no width) or side by side in rows of the width; false
    // when it does not fit at its closest steps.
    private static bool TryAwardList(AwardItem heading, ReadOnlySpan<AwardItem> lines, AwardBand band, float width, Span<int> rows, Span<(int Down, int Right)> places, out int title, bool closest = false)
    {
        var count = PackRows(lines, width, rows);
        var least = ListReach(heading, lines, rows, count, 0f);
        title = 0;
        if (least.Bottom - least.Top > band.Bottom - band.Top)
        {
            return false;
        }

        var k = closest ? 0f : StepShare(heading, lines, rows, count, band.Bottom - band.Top);
        var reach = ListReach(heading, lines, rows, count, k);
        title = band.AgainstBottom ? (int)MathF.Floor(band.Bottom - reach.Bottom) : (int)MathF.Ceiling(band.Top - reach.Top);
        ListReach(heading, lines, rows, count, k, places, write: true);
        for (var i = 0; i < places.Length; i++)
        {
            places[i].Down += title;
        }

        return true;
    }

    // The largest share of the steps of 30 and 40 the room holds the list at: all of them, or as near as it goes.
    private static float StepShare(AwardItem heading, ReadOnlySpan<AwardItem> lines, ReadOnlySpan<int> rows, int count, float room)
    {
        if (ListReach(heading, lines, rows, count, 1f) is var full && full.Bottom - full.Top <= room)
        {
            return 1f;
        }

        var (low, high) = (0f, 1f);
        for (var i = 0; i < 20; i++)
        {
            var k = 0.5f * (low + high);
            var r = ListReach(heading, lines, rows, count, k);
            (low, high) = r.Bottom - r.Top <= room ? (k, high) : (low, k);
        }

        return low;
    }

    // Writes each line's row in its order: rows as wide as the width holds (no width: a line a row); the rows' count.
    private static int PackRows(ReadOnlySpan<AwardItem> lines, float width, Span<int> rows)
    {
        var (row, used) = (-1, 0f);
        for (var i = 0; i < lines.Length; i++)
        {
            var w = lines[i].Right - lines[i].Left;
            var gap = LineGap(lines[i]);
            if (row < 0 || width <= 0f || used + gap + w > width)
            {
                (row, used) = (row + 1, w);
            }
            else
            {
                used += gap + w;
            }

            rows[i] = row;
        }

        return row + 1;
    }

    // Between two lines side by side: a line's height.
    private static float LineGap(AwardItem line) => MathF.Ceiling(line.Bottom - line.Top);

    // The list's reach from its title's anchor (down) at a share k of its steps of 30 and 40 (each at least what its
    // texts need); with places given, each line's place from the title's anchor too.
    private static (float Top, float Bottom) ListReach(AwardItem heading, ReadOnlySpan<AwardItem> lines, ReadOnlySpan<int> rows, int count, float k, Span<(int Down, int Right)> places = default, bool write = false)
    {
        var (at, bottom, previous, first) = (0f, heading.Bottom, heading.Bottom, 0);
        for (var row = 0; row < count; row++)
        {
            // The row's reach about its anchor, and its width.
            var (top, low, wide, n) = (float.MaxValue, float.MinValue, 0f, 0);
            var last = first;
            for (; last < lines.Length && rows[last] == row; last++)
            {
                var line = lines[last];
                (top, low) = (MathF.Min(top, line.Top), MathF.Max(low, line.Bottom));
                wide += (n++ > 0 ? LineGap(line) : 0f) + (line.Right - line.Left);
            }

            var step = (row == 0 ? 30f : 40f) * k;
            at = MathF.Ceiling(MathF.Max(at + step, at + previous + AWARD_GAP - top));
            if (write)
            {
                var pen = -0.5f * wide;
                for (var i = first; i < last; i++)
                {
                    var line = lines[i];
                    places[i] = ((int)at, (int)MathF.Round(pen - line.Left));
                    pen += (line.Right - line.Left) + LineGap(line);
                }
            }

            (previous, bottom, first) = (low, at + low, last);
        }

        return (heading.Top, bottom);
    }

    // A text with its shadow put the given pixels lower (and 2 to the left): where the pair reaches about the text's anchor.
    private static AwardItem Union(AwardItem text, AwardItem shadow, int down) => new(
        MathF.Min(text.Top, shadow.Top + down), MathF.Max(text.Bottom, shadow.Bottom + down), MathF.Min(text.Left, shadow.Left + SHADOW_RIGHT), MathF.Max(text.Right, shadow.Right + SHADOW_RIGHT));

    /// <summary>Where a text's glyphs reach about its anchor point as it is laid out, in the kit's pixel offsets (down, right).</summary>
    public static AwardItem GlyphsAbout(UITextInstance text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var glyphs = text.multiSprite;
        var (top, bottom, left, right) = (float.MaxValue, float.MinValue, float.MaxValue, float.MinValue);
        for (var k = 0; glyphs is not null && k < glyphs.Count; k++)
        {
            var q = glyphs._sprites[k];
            if (q.width > 0f && q.height > 0f)
            {
                (top, bottom, left, right) = (MathF.Min(top, -q.y), MathF.Max(bottom, q.height - q.y), MathF.Min(left, q.x), MathF.Max(right, q.x + q.width));
            }
        }

        if (top > bottom)
        {
            return default;
        }

        var d = UIRelative.pixelDensityMultiplier();
        return new AwardItem(top / d, bottom / d, left / d, right / d);
    }

    public void RemoveAchievementTexts()
    {
        Park("AchievementTitleTxt");
        Park("AchievementTitleShadow");
        for (var i = 0; i < _NumberOfAchievementTxts; i++)
        {
            var (name, shadow) = AchievementLine(i);
            Park(name);
            Park(shadow);
        }

        _NumberOfAchievementTxts = 0;
    }

    // The names of an achievement's line and its shadow; the first few are made once.
    private static readonly (string, string)[] AchievementLines = [.. Enumerable.Range(0, 8).Select(i => ("AchievementTxt" + i.ToString(CultureInfo.InvariantCulture), "AchievementTxt" + i.ToString(CultureInfo.InvariantCulture) + "Shadow"))];

    private static (string Name, string Shadow) AchievementLine(int i) => i < AchievementLines.Length ? AchievementLines[i]
        : ("AchievementTxt" + i.ToString(CultureInfo.InvariantCulture), "AchievementTxt" + i.ToString(CultureInfo.InvariantCulture) + "Shadow");

    public void ShowPleaseTouch()
    {
        Text("PleaseTouchTxt", STYLE_TEXT, Translate("PLEASETOUCH"), 0.7f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, White);
        PlaceControl("PleaseTouchTxt", Place.Center, 100, 0);
        m_screenTapped = false;
    }

    public void ShowTapForMorePower()
    {
        if (HasUIControl("TapForPowerTxt"))
        {
            return;
        }

        Text("TapForPowerTxt", STYLE_TEXT, Translate("TAPFORPOWER"), 0.7f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, White);
        PlaceControl("TapForPowerTxt", Place.Center, 100, 0);
    }

    public void HideTapForMorePower() => Park("TapForPowerTxt");

    public void ShowExtraBallMessage()
    {
        if (HasUIControl("ExtraBallTxt"))
        {
            return;
        }

        GrowAndGo("ExtraBallTxt", Translate("EXTRABALL"), 0.75f);
    }

    /// <summary>The multiplier's message, which grows and goes.</summary>
    public void ShowMultiplierMessage(int m)
    {
        Span<char> buffer = stackalloc char[64];
        GrowAndGo("MultiplierIncrementTxt", new CharacterWriter(buffer).Add(m).Add("X ").Add(Translate("Multiplier")).Add('!').Written, 1f);
    }

    // The grown messages' places below the middle, and how much they grow.
    private const int EXTRA_BALL_DOWN = 75;
    private const int MULTIPLIER_DOWN = 100;
    private const float MESSAGE_GROWTH = 2f;

    private void GrowAndGo(string name, ReadOnlySpan<char> text, float seconds)
    {
        var t = Text(name, STYLE_TEXT, text, 0.7f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, White);
        if (t is null)
        {
            return;
        }

        PlaceControl(name, Place.Center, GrownMessageDown(name), 0);
        Tween(name, t, t.scale * MESSAGE_GROWTH, seconds, TweenEnd.Park);
    }

    /// <summary>
    /// Where a message that grows to twice its size stands, in pixels below the middle: the bonus ball's 75,
    /// the multiplier's 100, as a net's corners bring both up at the shot's end, each lower where it would
    /// grow into what stands above it: the bonus ball's into the shot's points (a tenth of the height down,
    /// as far as 75 on a screen 750 high), the multiplier's into the bonus ball's (tall kana and hangul on a
    /// short screen).
    /// </summary>
    public int GrownMessageDown(string name)
    {
        var h = Platform.Device.CurrentDevice.Height;
        var extra = Clear(EXTRA_BALL_DOWN, "ExtraBallTxt", (int)(0.1f * h), Union(Reach("SuccessPointsTxt"), Reach("SuccessPointsTxtShadow"), 2).Bottom);
        return string.Equals(name, "MultiplierIncrementTxt", StringComparison.Ordinal)
            ? Clear(MULTIPLIER_DOWN, name, extra, MESSAGE_GROWTH * Reach("ExtraBallTxt").Bottom)
            : extra;
    }

    // At least the pixels given, and low enough that the message grown keeps clear of what reaches the given
    // pixels below its place, above it.
    private int Clear(int down, string name, int above, float reach)
    {
        var clear = above + reach + AWARD_GAP - (MESSAGE_GROWTH * Reach(name).Top);
        return Math.Max(down, (int)MathF.Ceiling(clear));
    }

    // Where a HUD text, shown or kept, reaches about its anchor.
    private AwardItem Reach(string name) =>
        (controls.GetValueOrDefault(name) ?? _parked.GetValueOrDefault(name)) is UITextInstance text ? GlyphsAbout(text) : default;

    // ---- score pop-ups ---------------------------------------------------------------------------

    /// <summary>The pop-up's scale: bigger for more points, at most three times.</summary>
    public float ScoreAnimationScale(int points) => MathF.Min((points / ((m_Multiplier - 0.3f) * 100f)) + 1f, 3f);

    /// <summary>A pop-up at fractions (x from the left, y from the bottom) of the screen.</summary>
    public void ScoreAnimation(int points, Vector2 screenFraction)
    {
        var id = ScoreAnimNames[_ScoreAnimCounter];
        _ScoreAnimCounter = (_ScoreAnimCounter + 1) % ScoreAnimNames.Length;
        var s = ScoreAnimationScale(points);
        Span<char> buffer = stackalloc char[16];
        var t = Text(id, STYLE_TEXT, new CharacterWriter(buffer).Add('+').Add(points).Written, 1f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, White);
        if (t is null)
        {
            return;
        }

        t.scale *= s;
        t.positionFromBottomLeft(screenFraction.y, screenFraction.x);
        var seconds = ((0.5f * s) + 0.4f) * Random01(0.8f, 1.4f);
        Tween(id, t, Vector3.zero, seconds, TweenEnd.Park);
    }

    /// <summary>
    /// The pop-ups' names: a pop-up takes the next, wrapping round, so a slot is reused long after its
    /// pop-up shrank away (<see cref="_ScoreAnimCounter"/> is the slot the next one takes).
    /// </summary>
    public static readonly string[] ScoreAnimNames = [.. Enumerable.Range(0, 16).Select(i => "scoreAnim" + i.ToString(CultureInfo.InvariantCulture))];

    public void ScoreAnimation(int points, Vector3 worldPosition)
    {
        var camera = MainCamera;
        var v = camera is null ? new Vector3(0.5f, 0.5f, 0f) : camera.WorldToViewportPoint(worldPosition);
        ScoreAnimation(points, new Vector2(v.x, v.y));
    }

    /// <summary>A pop-up somewhere about the middle of the screen: the offsets are read as fractions about the centre.</summary>
    public void ScoreAnimation(int points)
    {
        var w = (float)Platform.Device.CurrentDevice.Width;
        var h = (float)Platform.Device.CurrentDevice.Height;
        var x = Random01(-0.4f * w, 0.4f * w);
        var y = Random01(-0.4f * h, 0.3f * h);
        ScoreAnimation(points, new Vector2(0.5f + (x / w), 0.5f + (y / h)));
    }

    public void OnScoreAnimCompleted(string id) => Park(id);

    // ---- summary ---------------------------------------------------------------------------------

    public void ShowPointsSummary()
    {
        summaryY = 16;
        summaryLine = 0;
        SummaryLine(Translate("TRICKSHOT") + ": " + m_TrickShotLevel, 1.2f);
        SummaryLine(Translate("TS_Summary") + ": " + GetPoints().ToString(CultureInfo.InvariantCulture), 0.95f);
    }

    private void SummaryLine(string text, float advance)
    {
        var name = "SummaryLine" + summaryLine.ToString(CultureInfo.InvariantCulture);
        var line = Text(name, STYLE_TEXT, text, 1f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, White);
        var height = line?.height ?? 0f;
        Text(name + "Shadow", STYLE_TEXT, text, 1f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, Black);
        PlaceControl(name, Place.TopLeft, summaryY, 0);
        PlaceControl(name + "Shadow", Place.TopLeft, (int)(summaryY + (0.04f * height)), -2);
        summaryY += (int)(advance * height);
        summaryLine++;
    }

    public void RemoveSummary()
    {
        for (var i = 0; i < summaryLine; i++)
        {
            var name = "SummaryLine" + i.ToString(CultureInfo.InvariantCulture);
            RemoveUIControl(name);
            RemoveUIControl(name + "Shadow");
        }

        RemoveUIControl("Retry");
        RemoveUIControl("Exit");
    }

    public void RemoveAllTrickShotHud()
    {
        RemoveFailure();
        RemoveSuccess();
        RemoveSummary();
        RemoveStartMessage();
        RemovePointsHud();
        HidePauseButton();
        HideNextShotButton();
        Park("SkipIntro");
        Park("TapForPowerTxt");
        Park("ExtraBallTxt");
    }

    // ---- the aim arrow -----------------------------------------------------------------------------

    public void ShowArrow(Vector2 from, Vector2 to)
    {
        if (!HudReady)
        {
            return;
        }

        var arrow = AsTextureOrNull("Arrow") ?? Unpark("Arrow") as UITexture ?? MakeArrow();

        var screenHeight = (float)Platform.Device.CurrentDevice.Height;
        var width = 0.3f * m_arrowWidth;
        var height = 0.3f * m_arrowHeight;
        if (IsHD)
        {
            from *= 0.5f;
            to *= 0.5f;
            width *= 0.5f;
            height *= 0.5f;
            screenHeight *= 0.5f;
        }

        // Turned about its tail, a quarter across and most of the way down the frame.
        var a = MathF.Atan2(-(to.y - from.y), to.x - from.x) * (180f / MathF.PI);
        arrow.pixelsFromTopLeftRotatedAroundAnchor((int)(screenHeight - from.y), (int)from.x, -a - 45f, 0.25f * width, 0.8f * height);
    }

    public void HideIndicatorArrow() => Park("Arrow");

    private UITexture MakeArrow()
    {
        var arrow = AddUITexture("Arrow", "arrow.png", 0, 0);
        m_arrowWidth = arrow.width;
        m_arrowHeight = arrow.height;
        arrow.setSize(0.3f * m_arrowWidth, 0.3f * m_arrowHeight);
        return arrow;
    }

    /// <summary>Turns the sprite to the angle about the screen's axis; it stays on its own centre, whatever the point.</summary>
    public void RotateAroundPoint(UIObject sprite, float angle, Vector2 point)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        sprite.eulerAngles = new Vector3(0f, 0f, angle);
    }

    /// <summary>The vector turned clockwise by theta radians.</summary>
    public static Vector2 RotateVector2(Vector2 v, float theta) => IPositionablePositioningExtensions.RotateVector2(v, theta);

    public void setArrowStartPoint(Vector2 start)
    {
    }

    // ---- the shadow figure -------------------------------------------------------------------------

    public void AnimateShadowGuy(Vector3 direction, bool play)
    {
        var guy = m_playerProjection;
        if (guy.IsAlive())
        {
            var s = guy.Transform.LocalScale;
            var mag = MathF.Abs(s.x);
            if (direction.x > 0f)
            {
                guy.Transform.Position = m_BallLastLegitimatePoint + new Vector3(-1.1f, 2f, 0f);
                guy.Transform.LocalScale = new Vector3(-mag, s.y, s.z);
            }
            else
            {
                guy.Transform.Position = m_BallLastLegitimatePoint + new Vector3(1.1f, 2f, 0f);
                guy.Transform.LocalScale = new Vector3(mag, s.y, s.z);
            }

            var renderer = guy.GetComponent<Renderer>();
            if (renderer is not null)
            {
                renderer.Enabled = true;
            }
        }

        var player = m_player;
        if (player.IsAlive())
        {
            if (play)
            {
                player.Kick();
            }
            else
            {
                player.Rewind();
                player.Stop();
            }
        }
    }

    // The figure fades from 0.2 s after the kick, a twentieth a frame, stepped by the mode: a routine cost an object a kick.
    private void StartShadowFade() => m_ShadowFadeFrom = Clock.Time + 0.2f;

    private void StepShadowFade()
    {
        if (m_ShadowFadeFrom < 0f || Clock.Time < m_ShadowFadeFrom)
        {
            return;
        }

        var renderer = m_playerProjection.OrNull()?.GetComponent<Renderer>();
        var material = renderer.OrNull()?.SharedMaterial;
        if (renderer is null || material is null)
        {
            m_ShadowFadeFrom = -1f;
            return;
        }

        var c = material.Color;
        if (c.a <= 0.1f)
        {
            material.Color = new Color(c.r, c.g, c.b, 1f);
            renderer.Enabled = false;
            m_ShadowFadeFrom = -1f;
            return;
        }

        material.Color = new Color(c.r, c.g, c.b, c.a - 0.05f);
    }

    /// <summary>The figure's shared material is faded in place; a fade cut short must not leave it transparent.</summary>
    private void SetShadowAlpha(float alpha)
    {
        var material = m_playerProjection.OrNull()?.GetComponent<Renderer>().OrNull()?.SharedMaterial;
        if (material is not null)
        {
            var c = material.Color;
            material.Color = new Color(c.r, c.g, c.b, alpha);
        }
    }
}

/// <summary>The kicker figure beside the ball: one clip played on a kick, back to its first pose after.</summary>
public class SoccerPlayer : KSObject
{
    private Platform.Animation.Animation? _playerAnimation;

    private Platform.Animation.Animation? PlayerAnimation =>
        _playerAnimation.IsAlive() ? _playerAnimation : _playerAnimation = SceneObject.GetComponentInChildren<Platform.Animation.Animation>();

    public void Kick()
    {
        Rewind();
        PlayerAnimation.OrNull()?.Play();
        SetTimer("Idle", 2.5f);
    }

    public void Idle()
    {
        Rewind();
        PlayerAnimation.OrNull()?.Play();
        RemoveDelayedMessages();
        SetTimer("Stop", 0.1f);
    }

    public void Rewind() => PlayerAnimation.OrNull()?.Rewind();

    /// <summary>Readies the clip and the timers' messages at the level's set-up, so the first kick looks nothing up.</summary>
    public void Prepare()
    {
        PlayerAnimation.OrNull()?.Prepare();
        SceneObject.PrepareMessage(nameof(Idle));
        SceneObject.PrepareMessage(nameof(Stop));
    }

    public void Stop() => PlayerAnimation.OrNull()?.Stop();

    protected override void OnDestroy()
    {
        _playerAnimation = null;
        base.OnDestroy();
    }
}

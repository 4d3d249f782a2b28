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
    /// the messages and the award lines. The content draws the font again for each, at the whole number of
    /// pixels a font pixel nearest to it (<see cref="TextPixels"/>), and such a text is drawn in that font at
    /// its own pixels: the font itself shrunk by the share dropped rows and columns of its glyphs, whole
    /// strokes of the kana and hangul, whose pixels the font does not repeat.
    /// </summary>
    public static readonly float[] SmallerTextScales = [0.9f, 0.75f, 0.7f, 0.5f];

    /// <summary>The most pixels a font pixel a smaller prototype font is drawn at (the font table's entries for them).</summary>
    public const int MAX_TEXT_PIXELS = 8;

    /// <summary>The pixels a font pixel a text asked at a share of a font of <paramref name="fontPixels"/> is drawn at: the nearest whole number (a half up), at least one.</summary>
    public static int TextPixels(float scale, int fontPixels) => Math.Max(1, (int)MathF.Floor((scale * fontPixels) + 0.5f));

    /// <summary>The font id of the prototype font drawn at that many pixels a font pixel, for the HUD's smaller texts.</summary>
    public static string TextFontId(int pixels) => DebugManager.FONT_ID + pixels.ToString(CultureInfo.InvariantCulture) + "x";

    // The prototype fonts the HUD draws its texts in, by their line heights: the "text" style first, then
    // those drawn for the smaller shares.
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
    /// The style and scale a text asked in <paramref name="style"/> at <paramref name="scale"/> is drawn in:
    /// under the prototype font's size, the prototype font drawn nearest that size (the larger of two as
    /// near), at its own size; any other as asked.
    /// </summary>
    public (string Style, float Scale) TextFont(string style, float scale)
    {
        if (!string.Equals(style, STYLE_TEXT, StringComparison.Ordinal) || _textFonts.Count < 2 || scale >= 1f - UIMultiSprite.WholePixelTolerance)
        {
            return (style, scale);
        }

        var wanted = scale * _textFonts[0].LineHeight;
        var (best, off) = (0, float.MaxValue);
        for (var i = 0; i < _textFonts.Count; i++)
        {
            var (_, height) = _textFonts[i];
            var d = MathF.Abs(height - wanted);
            if (d < off - 1e-3f || (d <= off + 1e-3f && height > _textFonts[best].LineHeight))
            {
                (best, off) = (i, d);
            }
        }

        return (_textFonts[best].Style, 1f);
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
        (style, scale) = TextFont(style, scale);
        var t = ReusedText(name, style);
        t?.setText(scale, align, vertical, text, color);
        return t;
    }

    /// <summary>As the string form, from characters formatted into a caller's buffer: no string is made.</summary>
    public UITextInstance? Text(string name, string style, ReadOnlySpan<char> text, float scale, UITextAlignMode align, UITextVerticalAlignMode vertical, Color color)
    {
        (style, scale) = TextFont(style, scale);
        var t = ReusedText(name, style);
        t?.setText(scale, align, vertical, text, color);
        return t;
    }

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

        var (style, textScale) = TextFont(STYLE_TEXT, scale);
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

        // The pause button keeps a pixel off the right edge: the sprite UI's camera sits half a pixel
        // off the grid, so a button flush with that edge ran half a pixel past it.
        ShowButton("Pause", Translate("PAUSE"), 1f, ShowPauseScreen);
        PlaceControl("Pause", Place.BottomRight, 0, 1);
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
    /// buttons in the bottom corners, their widest value too.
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
        var rightmost = w - Units(AsButton("Pause")?.width ?? 0f) - 1f - gap;
        var left = MathF.Max(leftmost, (0.5f * w) - caption);
        var valueLeft = MathF.Max((0.58f * w) - value, left + caption + gap);
        var over = MathF.Min(valueLeft + widestTries - rightmost, left - leftmost);
        if (over > 0f)
        {
            left -= over;
            valueLeft -= over;
        }

        PlaceControl("BallCountText", Place.BottomLeft, (int)(0.01f * h), (int)MathF.Floor(left));
        PlaceControl("BallCountLabel", Place.BottomLeft, (int)(0.011f * h), (int)MathF.Ceiling(valueLeft));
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

        // Each with its longest text, so no show in play grows the atlas's quads or a text's buffer.
        Keep("PleaseTouchTxt", Translate("PLEASETOUCH"));
        Keep("TapForPowerTxt", Translate("TAPFORPOWER"));
        Keep("ExtraBallTxt", Translate("EXTRABALL"));
        Span<char> buffer = stackalloc char[64];
        Keep("MultiplierIncrementTxt", new CharacterWriter(buffer).Add("5X ").Add(Translate("Multiplier")).Add('!').Written);
        foreach (var name in ScoreAnimNames)
        {
            Keep(name, "+000000");
        }

        for (var i = 0; i < _NumberOfAchievementTxts; i++)
        {
            var (name, shadow) = AchievementLine(i);
            Text(shadow, STYLE_TEXT, "Achievements:", 0.5f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, Black);
            Text(name, STYLE_TEXT, "Achievements:", 0.5f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, Yellow);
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

    private void Keep(string name, ReadOnlySpan<char> longest)
    {
        Text(name, STYLE_TEXT, longest, 1f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, White);
        Park(name);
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

    // How far the shot's award list sits below the award pop-up's line: clear of its strip.
    private const int AWARD_STRIP_CLEARANCE = 40;

    public void ShowAchievementTexts(List<string> achievements)
    {
        ArgumentNullException.ThrowIfNull(achievements);
        var count = achievements.Count;
        var heading = Text("AchievementTitleShadow", STYLE_TEXT, "Achievements:", 0.7f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, Black);
        Text("AchievementTitleTxt", STYLE_TEXT, "Achievements:", 0.7f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, Yellow);
        KeepShadowUnder("AchievementTitleShadow", "AchievementTitleTxt");
        var lineHeight = 0f;
        for (var i = 0; i < count; i++)
        {
            var (name, shadow) = AchievementLine(i);
            var title = Translate(TalkingHeadState.AwardKey(achievements[i], description: false));
            Text(shadow, STYLE_TEXT, title, 0.5f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, Black);
            var line = Text(name, STYLE_TEXT, title, 0.5f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, Yellow);
            KeepShadowUnder(shadow, name);
            lineHeight = MathF.Max(lineHeight, DrawnHeight(line));
        }

        // The shot's message comes up in the middle after the list, in either of its texts.
        var (messageStyle, messageScale) = TextFont(STYLE_TEXT, 0.7f);
        var message = 0f;
        if (texts.GetValueOrDefault(messageStyle) is { } messageFont)
        {
            message = MathF.Max(DrawnHeight(messageFont, Translate("TS_Description1"), messageScale), DrawnHeight(messageFont, Translate("TS_Description2"), messageScale));
        }

        var (top, titleStep, lineStep) = AwardListLayout(count, Units(DrawnHeight(heading)), Units(lineHeight), Units(message));
        PlaceControl("AchievementTitleShadow", Place.Center, top - 3, -2);
        PlaceControl("AchievementTitleTxt", Place.Center, top, 0);
        for (var i = 0; i < count; i++)
        {
            var (name, shadow) = AchievementLine(i);
            var at = top + (int)MathF.Round(titleStep + (lineStep * i));
            PlaceControl(shadow, Place.Center, at + 3, -2);
            PlaceControl(name, Place.Center, at, 0);
        }

        _NumberOfAchievementTxts = count;
    }

    /// <summary>
    /// Where the shot's award list goes, in pixels down from the middle: its title below the strip of
    /// the award pop-up (which the same awards bring up at a fifth of the height), 30 pixels above the
    /// first line, the lines 40 apart, as long as that ends above the shot's message in the middle
    /// (<paramref name="messageHeight"/> tall). Where it would reach the message (a short screen, many
    /// awards) the steps close up, down to what the texts and their shadows need, and only then the list
    /// moves up. The heights are the texts' as drawn (<see cref="DrawnHeight(UITextInstance?)"/>).
    /// </summary>
    public (int Top, float TitleStep, float LineStep) AwardListLayout(int count, float titleHeight, float lineHeight, float messageHeight)
    {
        var top = (int)(-0.2f * Platform.Device.CurrentDevice.Height) + AWARD_STRIP_CLEARANCE;
        if (count <= 0)
        {
            return (top, 30f, 40f);
        }

        // Each line's shadow hangs 3 pixels below it; a pixel more keeps it off the message.
        var bottom = -(0.5f * messageHeight) - 4f - (0.5f * lineHeight);
        var (titleStep, lineStep) = (30f, 40f);
        var room = bottom - top;
        var wanted = titleStep + (lineStep * (count - 1));
        if (wanted <= room)
        {
            return (top, titleStep, lineStep);
        }

        var k = MathF.Max(0f, room) / wanted;
        titleStep = MathF.Max((0.5f * (titleHeight + lineHeight)) + 4f, titleStep * k);
        lineStep = MathF.Max(lineHeight + 4f, lineStep * k);
        var over = titleStep + (lineStep * (count - 1)) - room;
        return (over > 0f ? top - (int)MathF.Ceiling(over) : top, titleStep, lineStep);
    }

    /// <summary>
    /// A text's height as drawn, in screen pixels: its line, or as far as its glyphs reach past it (the
    /// kana and hangul keep their sixteen pixels beside the smallest font's capitals).
    /// </summary>
    public static float DrawnHeight(UITextInstance? text) => text is null ? 0f : DrawnHeight(text.parentText, text.Characters, text.textScale);

    private static float DrawnHeight(UIText font, ReadOnlySpan<char> text, float scale)
    {
        var (top, bottom) = (0f, font.lineSpacing * font.lineHeight);
        foreach (var c in text)
        {
            var glyph = font.GlyphFor(c);
            if (glyph.h > 0)
            {
                top = MathF.Min(top, glyph.offsety);
                bottom = MathF.Max(bottom, glyph.offsety + glyph.h);
            }
        }

        return (bottom - top) * scale;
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

        GrowAndGo("ExtraBallTxt", Translate("EXTRABALL"), 75, 0.75f);
    }

    public void ShowMultiplierMessage(int m)
    {
        Span<char> buffer = stackalloc char[64];
        GrowAndGo("MultiplierIncrementTxt", new CharacterWriter(buffer).Add(m).Add("X ").Add(Translate("Multiplier")).Add('!').Written, 100, 1f);
    }

    private void GrowAndGo(string name, ReadOnlySpan<char> text, int top, float seconds)
    {
        var t = Text(name, STYLE_TEXT, text, 0.7f, UITextAlignMode.Center, UITextVerticalAlignMode.Middle, White);
        if (t is null)
        {
            return;
        }

        PlaceControl(name, Place.Center, top, 0);
        Tween(name, t, t.scale * 2f, seconds, TweenEnd.Park);
    }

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

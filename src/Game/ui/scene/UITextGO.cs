using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game;

/// <summary>
/// A bitmap-font text from editor fields; keys of the string table between square brackets are
/// localised. Texts of one font on one layer share one font object, so each text writes its own
/// layout settings into it before it lays itself out.
/// </summary>
public class UITextGO : Behaviour, IUI
{
    public const float SmallScreenWidth = 960f;

    /// <summary>World size of one screen pixel per unit of depth for the 3D UI camera, shared by all texts.</summary>
    public static float k;

    public string fontID = "MenuMedium";
    public bool LiveEditText;

    [NonSerialized]
    public UIText? uitext;

    public float textLineSpacing = 1.2f;
    public UITextLineWrapMode textWrapMode = UITextLineWrapMode.None;
    public float textLineWrapWidth = 500f;
    public UITextAlignMode textAlignMode = UITextAlignMode.Left;
    public UITextVerticalAlignMode textVerticalAlignMode = UITextVerticalAlignMode.Top;
    public Color textColor = Color.white;
    public float textScale = 1f;
    public string? text = string.Empty;

    /// <summary>Off for text the player typed: brackets in it are the player's, not string keys.</summary>
    public bool localise = true;

    /// <summary>Another text that mirrors this one's text and hidden state.</summary>
    public UITextGO? shadow;

    public Vector3 m_Position;

    /// <summary>
    /// A screen's own shrink of this text (1 = none), kept over the scale the depth gives: the depth
    /// scale is recomputed whenever the text moves and would otherwise drop it.
    /// </summary>
    public float m_ScaleMultiplier = 1f;

    [NonSerialized]
    public Camera? cam3d;

    [NonSerialized]
    protected bool _IsCreated;

    [NonSerialized]
    private UITextInstance? _uitextI;

    [NonSerialized]
    private int _reservedGlyphs;

    // What setCharacters showed last; it stands for the text while text is null.
    [NonSerialized]
    private char[] _chars = [];

    [NonSerialized]
    private int _charCount;

    [NonSerialized]
    private bool _showsCharacters;

    // The font and shrink a smaller font was last weighed for.
    [NonSerialized]
    private (string? Font, float Shrink) _fitWeighed;

    static UITextGO()
    {
        GameStatics.RegisterReset(() => k = 0f);
    }

    public virtual bool IsCreated => _IsCreated;

    public virtual UITextInstance? uitextI
    {
        get => _uitextI;
        set => _uitextI = value;
    }

    public virtual void Create()
    {
        if (_IsCreated || !UI.instance.IsAlive())
        {
            return;
        }

        PlatformHack();
        if (uitext is null)
        {
            setFont(fontID);
        }

        // Without a font nothing was built; a later Create may try again.
        _IsCreated = uitextI is not null;
    }

    /// <summary>Small screens take the menu fonts one size down ("MenuLarge2" becomes "MenuMedium2").</summary>
    public void PlatformHack()
    {
        if (UI.Screen_width > SmallScreenWidth)
        {
            return;
        }

        if (fontID.Contains("MenuLarge", StringComparison.Ordinal))
        {
            fontID = fontID.Replace("MenuLarge", "MenuMedium", StringComparison.Ordinal);
        }
        else if (fontID.Contains("MenuMedium", StringComparison.Ordinal))
        {
            fontID = fontID.Replace("MenuMedium", "MenuSmall", StringComparison.Ordinal);
        }
    }

    public void setFont(string fontID)
    {
        ArgumentNullException.ThrowIfNull(fontID);
        this.fontID = fontID;
        var layer = SceneObject.Layer;
        uitext = FindFont(fontID, layer);
        if (uitext is null)
        {
            return;
        }

        resetUIText();
        uitextI?.destroy();
        SetTextInstance();
        var instance = uitextI!;
        if (_reservedGlyphs > 0)
        {
            instance.reserveGlyphs(_reservedGlyphs);
        }

        instance.hidden = true;
        instance.ChangeClient(UIElementGO.GO2UIElementGO(SceneObject));
        resetText();
    }

    /// <summary>Writes this text's spacing and wrapping into the shared font.</summary>
    public void resetUIText()
    {
        if (uitext is null)
        {
            return;
        }

        uitext.lineSpacing = textLineSpacing;
        uitext.wrapMode = textWrapMode;
        var resizer = GetComponent<UIResizer>();
        if (resizer is not null && textScale != 0f)
        {
            textLineWrapWidth = resizer.width / textScale;
        }

        uitext.lineWrapWidth = textLineWrapWidth;
    }

    /// <summary>
    /// Shows characters written into a caller's buffer (a clock, a count) without making a string: they
    /// are laid out as <see cref="resetText"/> lays out a text, and stand for it from now on, so
    /// <see cref="text"/> is null until a string is written and reset again. The shown characters are
    /// read back from <see cref="uitextI"/>.
    /// </summary>
    public void setCharacters(ReadOnlySpan<char> value)
    {
        if (_chars.Length < value.Length)
        {
            _chars = new char[Math.Max(Math.Max(value.Length, 16), _chars.Length * 2)];
        }

        value.CopyTo(_chars);
        _charCount = value.Length;
        _showsCharacters = true;
        text = null;
        resetText();
    }

    /// <summary>Shows a whole number in invariant digits from the reused buffer (a count rolling every step), no string made.</summary>
    public void setNumber(long value)
    {
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        setCharacters(digits[..written]);
    }

    /// <summary>
    /// Keeps quads for this many glyphs (wrapped lines count one a line) in the font's atlas and in the
    /// shadow's, made while the screen loads: a message set later, up to that long, is laid out in place.
    /// </summary>
    public void reserveGlyphs(int glyphs)
    {
        // Kept for a new font (a language change), whose text starts over.
        _reservedGlyphs = Math.Max(_reservedGlyphs, glyphs);
        if (_chars.Length < glyphs)
        {
            _chars = new char[glyphs];
        }

        uitextI?.reserveGlyphs(glyphs);
        if (shadow.IsAlive())
        {
            shadow.uitextI?.reserveGlyphs(glyphs);
        }
    }

    /// <summary>Localises the bracketed keys (once: the brackets are consumed) and lays the text out again.</summary>
    public void resetText()
    {
        var instance = uitextI;
        if (instance is null || (text is null && !_showsCharacters))
        {
            return;
        }

        // A string written since setCharacters stands for the text from now on.
        _showsCharacters = text is null;
        if (FitFontToScale())
        {
            // the new font laid the text out
            return;
        }

        // The font is shared: lay out with this text's own settings, not the last writer's.
        resetUIText();
        var backup = Utility.StartUIMosaicTransformChange(Transform);
        if (text is null)
        {
            instance.setText(textScale, textAlignMode, textVerticalAlignMode, _chars.AsSpan(0, _charCount), getColor());
        }
        else
        {
            if (localise)
            {
                text = Localise(text);
            }

            instance.setText(textScale, textAlignMode, textVerticalAlignMode, text, getColor());
        }

        if (instance.multiSprite?.client.OrNull() is { } glyphs && glyphs.IsAlive())
        {
            glyphs.Transform.SetParent(Transform, worldPositionStays: true);
        }

        Utility.StopUIMosaicTransformChange(Transform, backup);
    }

    // Menu fonts one size down: each size is drawn for its own pixels, where a smaller text drawn from the
    // larger font would drop rows and columns of its glyphs.
    private static readonly Dictionary<string, string> SmallerFonts = new(StringComparer.Ordinal)
    {
        ["MenuLarge"] = "MenuMedium",
        ["MenuMedium"] = "MenuSmall",
        ["MenuLarge2"] = "MenuMedium2",
        ["MenuMedium2"] = "MenuSmall2",
    };

    /// <summary>
    /// A text a screen draws well under its font's size (its own shrink, <see cref="m_ScaleMultiplier"/>) is
    /// drawn in the menu font made for that size where there is one, at the scale that keeps its size:
    /// true when the font changed (and laid the text out).
    /// </summary>
    private bool FitFontToScale()
    {
        // (A text button keeps its font: its touch wiring is made with it.) A shrink already weighed is not
        // weighed again each time the text changes.
        if (m_ScaleMultiplier >= 1f - UIMultiSprite.WholePixelTolerance || uitext is null || uitextI is not { } shown || this is UITouchTextGO
            || _fitWeighed == (fontID, m_ScaleMultiplier))
        {
            return false;
        }

        _fitWeighed = (fontID, m_ScaleMultiplier);
        if (fontID is null || !SmallerFonts.TryGetValue(fontID, out var smaller) || FindFont(smaller, SceneObject.Layer) is not { } font || font.lineHeight >= uitext.lineHeight)
        {
            return false;
        }

        // Only as far as the smaller font's own pixels: a text shrunk a little keeps its font. Where the smaller
        // font is still too large for the shrink (kana and hangul at one pixel a point have no smaller glyphs),
        // the text takes that font at its own pixels rather than drop strokes.
        var ratio = uitext.lineHeight / (float)font.lineHeight;
        if (m_ScaleMultiplier * ratio > 1f + UIMultiSprite.WholePixelTolerance)
        {
            return false;
        }

        if (m_ScaleMultiplier * ratio < 1f - UIMultiSprite.WholePixelTolerance)
        {
            ratio = 1f / m_ScaleMultiplier;
        }

        m_ScaleMultiplier *= ratio;
        textScale *= ratio;
        textLineWrapWidth *= ratio;
        // The old text gives up its glyphs but not its object, which the new one takes over.
        var hidden = shown.hidden;
        shown.multiSprite?.destroy();
        shown.multiSprite = null;
        uitextI = null;
        setFont(smaller);
        if (uitextI is { } made)
        {
            made.hidden = hidden;
        }

        return true;
    }

    /// <summary>Each "[key]" becomes the key's string (a missing key shows as "*key*"); a "[" without "]" stays as written.</summary>
    public static string Localise(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Contains('[', StringComparison.Ordinal))
        {
            return text;
        }

        // A text that is one key (a caption, a button) is the key's own stored text.
        if (text[0] == '[' && text.IndexOf(']', 1) == text.Length - 1)
        {
            return StringManager.Get(text.AsSpan(1, text.Length - 2));
        }

        var result = new System.Text.StringBuilder(text.Length);
        var i = 0;
        while (i < text.Length)
        {
            var close = text[i] == '[' ? text.IndexOf(']', i + 1) : -1;
            if (close < 0)
            {
                result.Append(text[i]);
                i++;
                continue;
            }

            result.Append(StringManager.Get(text.AsSpan(i + 1, close - i - 1)));
            i = close + 1;
        }

        return result.ToString();
    }

    public void resetAnchor()
    {
        var element = GetComponent<UIElementGO>();
        if (element is not null && element.usingAnchor)
        {
            element.uiAnchor!.resetAnchor();
        }
    }

    /// <summary>The text's scale from its depth before the 3D UI camera; below 0.2 it stays at 1.</summary>
    public void CalculateScale()
    {
        ComputeK();
        var element = GetComponent<UIElementGO>();
        var point = element is not null && element.usingAnchor ? element.uiAnchor!.GetPosition() : m_Position;
        var depth = cam3d.IsAlive() ? Vector3.Dot(point - cam3d.Transform.Position, cam3d.Transform.Forward) : 0f;
        var factor = 1f;
        if (SceneObject.Name is "PlayBalconyShot" or "PlayFreeStyle")
        {
            factor = Math.Clamp(UI.Screen_width / SmallScreenWidth, 1f, 1.5f);
        }

        textScale = ScaleFor(factor * depth * k) * m_ScaleMultiplier;
    }

    /// <summary>A computed scale below 0.2 is taken as 1.</summary>
    public static float ScaleFor(float s) => s < 0.2f ? 1f : s;

    public void ComputeK()
    {
        if (!cam3d.IsAlive() && UI.instance.IsAlive())
        {
            cam3d = UI.instance.UICamera3d;
        }

        if (cam3d.IsAlive())
        {
            // sin, not tan, as the screens were laid out with.
            k = MathF.Sin(cam3d.FieldOfView * MathF.PI / 180f * 0.5f) / (cam3d.PixelHeight * 0.5f);
        }
    }

    public virtual Color getColor() => textColor;

    public virtual void setColor(Color color)
    {
        if (uitextI is not null)
        {
            uitextI.color = color;
        }

        textColor = color;
    }

    public virtual void SetTextInstance() => uitextI = uitext!.addTextInstance(string.Empty, 0f, 0f, 1f, 1);

    protected override void OnStart()
    {
        Create();
        Utility.transformZeroing(Transform);
    }

    protected override void OnUpdate()
    {
        if (!_IsCreated)
        {
            return;
        }

        if (Transform.Position != m_Position)
        {
            var before = textScale;
            CalculateScale();
            if (textScale != before)
            {
                resetUIText();
                resetText();
                resetAnchor();
            }
        }

        if (shadow.IsAlive())
        {
            if (text is null && _showsCharacters)
            {
                var shown = _chars.AsSpan(0, _charCount);
                if (shadow.text is not null || !shown.SequenceEqual(shadow._chars.AsSpan(0, shadow._charCount)))
                {
                    shadow.setCharacters(shown);
                }
            }
            else if (shadow.text != text)
            {
                shadow.text = text;
                shadow.resetText();
            }

            if (shadow.uitextI is { } mirror && uitextI is { } own && mirror.hidden != own.hidden)
            {
                mirror.hidden = own.hidden;
            }
        }
    }

    protected override void OnDestroy()
    {
        uitextI?.destroy();
        uitextI = null;
        uitext = null;
    }

    // Logged and null when the font table or an atlas holding the font's image is missing.
    private UIText? FindFont(string id, int layer)
    {
        var fonts = FontManager.Instance;
        string sheet;
        try
        {
            sheet = fonts.OrNull()?.GetTextureFileName(id) ?? string.Empty;
        }
        catch (KeyNotFoundException e)
        {
            Engine.Log.Error($"UITextGO: '{SceneObject.Name}': {e.Message}; nothing built");
            return null;
        }

        if (fonts is null || UI.instance!.getMosaic(sheet, layer) is null)
        {
            Engine.Log.Error($"UITextGO: no atlas on layer {layer} holds the image '{sheet}' of font '{id}' for '{SceneObject.Name}'; nothing built");
            return null;
        }

        return Utility.GetUIText(id, layer, id + " " + layer.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>A scene text that is a touchable text button, bound like a scene button.</summary>
public class UITouchTextGO : UITextGO
{
    public string m_TouchUpSFX = "ButtonOK";
    public float m_SFXVolume = 1f;
    public Color ColorUp = new(0f, 1f, 0f, 1f);
    public Color ColorDown = new(1f, 0f, 0f, 1f);

    [NonSerialized]
    public UITextButton? touchText;

    [NonSerialized]
    private UITouchableGO? _Touchable;

    public UITouchableGO? Touchable => _Touchable.IsAlive() ? _Touchable : _Touchable = GetComponent<UITouchableGO>();

    public override UITextInstance? uitextI
    {
        get => touchText;
        set => touchText = value as UITextButton;
    }

    public override void Create()
    {
        if (_IsCreated)
        {
            return;
        }

        base.Create();
        if (touchText is null)
        {
            return;
        }

        var touchable = SceneWidgets.RequireTouchable(this, Touchable);
        if (touchable is not null)
        {
            touchable.touchable = touchText;
            if (touchable.CallbackDelegate is Action<UITextButton> handler)
            {
                touchText.onTouchUpInside += handler;
            }
        }

        touchText.highlightedTouchOffsets = new UIEdgeOffsets(30);
        if (!string.IsNullOrEmpty(m_TouchUpSFX))
        {
            // After the bound handler, so the sound follows it.
            touchText.onTouchUpInside += _ => SceneWidgets.PlaySFX(m_TouchUpSFX, m_SFXVolume);
            SceneWidgets.PrepareSFX(m_TouchUpSFX);
        }
    }

    public override Color getColor() => ColorUp;

    public override void SetTextInstance() => touchText = UITextButton.create(uitext!.manager, ColorUp, ColorDown, uitext);

    protected override void OnDestroy()
    {
        touchText?.destroy();
        touchText = null;
        _Touchable = null;
        base.OnDestroy();
    }
}

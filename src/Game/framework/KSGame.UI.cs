using System.Collections;
using Platform.Maths;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>The mode's named sprite-UI controls and bitmap texts, and its achievement and rank pop-ups.</summary>
public abstract partial class KSGame
{
    public const string ACH_POPUP_TXT = "achPopupTxt";
    public const string ACH_POPUP_IMG = "achPopupImg";

    /// <summary>The bitmap text every mode keeps for its pop-ups, and the frame behind them.</summary>
    public const string POPUP_TEXT_NAME = "text";
    public const string POPUP_FRAME = "longSplat.png";

    /// <summary>Seconds the pop-up grows, from the start of its growth to its shrink, the shrink, and from the shrink to its removal.</summary>
    public const float POPUP_GROW_SECONDS = 0.7f;
    public const float POPUP_SHRINK_AFTER_SECONDS = 1.5f;
    public const float POPUP_SHRINK_SECONDS = 0.7f;
    public const float POPUP_REMOVE_AFTER_SECONDS = 0.71f;

    public static readonly Color POPUP_COLOR = new(0.9960784f, 0.7607843f, 0.1803922f, 0.65f);

    /// <summary>The number the next pop-up takes, and the number of the pop-up whose turn it is.</summary>
    public int nextAchID;
    public int curVisAchID;

    private Dictionary<string, UIObject?>? _controls;
    private Dictionary<string, UIText>? _texts;

    /// <summary>Named controls; made empty on first use.</summary>
    public Dictionary<string, UIObject?> controls => _controls ??= new Dictionary<string, UIObject?>(StringComparer.Ordinal);

    /// <summary>Named bitmap texts; made empty on first use.</summary>
    public Dictionary<string, UIText> texts => _texts ??= new Dictionary<string, UIText>(StringComparer.Ordinal);

    /// <summary>The atlas holding the frame, searched from the default 2D layer; null when none does.</summary>
    public UIMosaic? GetMosaicByTextureName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return UI.instance.IsAlive() ? UI.instance.getMosaic(name, UI.DefaultLayer) : null;
    }

    // ---- builders --------------------------------------------------------------------------

    /// <summary>The frame at pixel (x, y) on its atlas, depth 0, stored under the name (replacing one of that name).</summary>
    public UITexture AddUITexture(string controlName, string textureName, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(controlName);
        var texture = UITexture.create(MosaicFor(textureName, controlName), textureName, x, y, 0);
        controls[controlName] = texture;
        return texture;
    }

    /// <summary>A text laid out with the bitmap text stored under <paramref name="textName"/>.</summary>
    public UITextInstance AddUITextInstance(string controlName, string textName, string text, float x, float y)
    {
        ArgumentNullException.ThrowIfNull(controlName);
        var instance = AsText(textName).addTextInstance(text, x, y);
        instance.buttonHack = true;
        controls[controlName] = instance;
        return instance;
    }

    /// <summary>A bitmap text of the font, on the atlas that holds the font's image; kept in <see cref="texts"/>.</summary>
    public UIText AddUIText(string controlName, string fontName)
    {
        ArgumentNullException.ThrowIfNull(controlName);
        var fonts = FontManager.Instance ?? throw new InvalidOperationException($"KSGame: the font table is not loaded, so the text '{controlName}' cannot be made");
        var textureName = fonts.GetTextureFileName(fontName);
        var text = new UIText(MosaicFor(textureName, controlName), fonts.GetFontFileName(fontName), textureName);
        texts[controlName] = text;
        return text;
    }

    // ---- lookups ---------------------------------------------------------------------------

    /// <summary>The bitmap text of that name; the name must be there.</summary>
    public UIText AsText(string name) =>
        texts.TryGetValue(name, out var text) ? text : throw new KeyNotFoundException($"KSGame '{GetType().Name}': there is no bitmap text named '{name}'");

    public UITexture? AsTexture(string name) => Control(name) as UITexture;

    public UITexture? AsUITexture(string name) => AsTexture(name);

    public UITextInstance? AsTextInstance(string name) => Control(name) as UITextInstance;

    public UITexture? AsTextureOrNull(string name) => controls.GetValueOrDefault(name) as UITexture;

    public UITextInstance? AsTextInstanceOrNull(string name) => controls.GetValueOrDefault(name) as UITextInstance;

    public bool HasUIControl(string name) => controls.ContainsKey(name);

    /// <summary>Hides or shows every sprite and text instance; other kinds of control are left alone.</summary>
    public void DisableAllUIControls(bool bDisabled)
    {
        foreach (var control in controls.Values)
        {
            switch (control)
            {
                case UISprite sprite:
                    sprite.hidden = bDisabled;
                    break;
                case UITextInstance text:
                    text.hidden = bDisabled;
                    break;
            }
        }
    }

    // ---- removal ---------------------------------------------------------------------------

    /// <summary>Destroys the control and, after it, every control that follows it, the whole subtree. An absent name is ignored.</summary>
    public void RemoveUIControl(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!controls.TryGetValue(name, out var control))
        {
            return;
        }

        if (control is null)
        {
            controls.Remove(name);
            return;
        }

        var children = controls.Where(kv => kv.Value is not null && ReferenceEquals(kv.Value.parentUIObject, control)).Select(kv => kv.Key).ToList();
        control.destroy();
        controls.Remove(name);
        foreach (var child in children)
        {
            RemoveUIControl(child);
        }
    }

    public void RemoveAllUIControls()
    {
        if (_controls is null)
        {
            return;
        }

        foreach (var control in _controls.Values)
        {
            control?.destroy();
        }

        _controls.Clear();
    }

    /// <summary>Forgets the bitmap texts; they are not destroyed.</summary>
    public void RemoveAllUITexts() => _texts?.Clear();

    // ---- callbacks ---------------------------------------------------------------------------

    /// <summary>A callback that runs the first, then the second.</summary>
    public static OnButtonPressDelegate join(OnButtonPressDelegate func1, OnButtonPressDelegate func2)
    {
        ArgumentNullException.ThrowIfNull(func1);
        ArgumentNullException.ThrowIfNull(func2);
        return () =>
        {
            func1();
            func2();
        };
    }

    /// <summary>An action that removes the control (and what follows it), for the end of a chain of animations.</summary>
    public Action KillControl(string name) => () => RemoveUIControl(name);

    // ---- pop-ups -------------------------------------------------------------------------

    /// <summary>Queues a pop-up; one asked for while the mode's object is missing or inactive is dropped and takes no number.</summary>
    public void ShowAchievementPopup(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!this.IsAlive() || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var id = nextAchID++;
        StartRoutine(AchievementPopupRoutine(id, text));
    }

    /// <summary>Makes the pop-up's text and backing image when they are missing, both at scale zero.</summary>
    public void AddAchievementElements()
    {
        if (!controls.ContainsKey(ACH_POPUP_TXT))
        {
            AddUITextInstance(ACH_POPUP_TXT, POPUP_TEXT_NAME, " ", 0f, 0f).localScale = Vector3.zero;
        }

        if (!controls.ContainsKey(ACH_POPUP_IMG))
        {
            AddUITexture(ACH_POPUP_IMG, POPUP_FRAME, 0, 0).localScale = Vector3.zero;
        }
    }

    private IEnumerator AchievementPopupRoutine(int id, string text)
    {
        while (curVisAchID < id)
        {
            yield return null;
        }

        // Dropped with the others while the mode was suspended.
        if (curVisAchID > id)
        {
            yield break;
        }

        AddAchievementElements();
        var txt = AsTextInstance(ACH_POPUP_TXT)!;
        var img = AsTexture(ACH_POPUP_IMG)!;
        txt.text = text;
        txt.alignMode = UITextAlignMode.Center;
        txt.verticalAlignMode = UITextVerticalAlignMode.Middle;
        var top = -(int)(UI.Screen_height * 0.2f);
        txt.pixelsFromCenter(top, 0);
        img.setSize(txt.width * 2.3f, txt.height * 2.7f);
        img.color = POPUP_COLOR;
        img.autoRefreshPositionOnScaling = true;
        img.pixelsFromCenter(top, 0);
        img.centerize();
        (txt.zIndex, img.zIndex) = (img.zIndex, txt.zIndex);

        var growStart = Clock.RealTimeSinceStartup;
        Scale(txt, 0f, 1f, POPUP_GROW_SECONDS, QuinticEaseOut);
        Scale(img, 0f, 1f, POPUP_GROW_SECONDS, QuinticEaseOut);
        yield return new WaitUntil(() => Clock.RealTimeSinceStartup >= growStart + POPUP_SHRINK_AFTER_SECONDS);

        var shrinkStart = Clock.RealTimeSinceStartup;
        Scale(txt, 1f, 0f, POPUP_SHRINK_SECONDS, QuinticEaseIn);
        Scale(img, 1f, 0f, POPUP_SHRINK_SECONDS, QuinticEaseIn);
        yield return new WaitUntil(() => Clock.RealTimeSinceStartup >= shrinkStart + POPUP_REMOVE_AFTER_SECONDS);

        RemoveUIControl(ACH_POPUP_TXT);
        RemoveUIControl(ACH_POPUP_IMG);
        curVisAchID++;
    }

    /// <summary>
    /// Suspending the mode deactivates its object, which stops the pop-up routines for good: the pop-up on
    /// screen goes, and the ones still queued are dropped, so later pop-ups do not wait for ever.
    /// </summary>
    private void DropPopupsOnSuspend()
    {
        if (SceneObject.ActiveInHierarchy || curVisAchID >= nextAchID)
        {
            return;
        }

        RemoveUIControl(ACH_POPUP_TXT);
        RemoveUIControl(ACH_POPUP_IMG);
        curVisAchID = nextAchID;
    }

    /// <summary>Scales the control on real time, so it runs while game time stands still; it stops when the control goes.</summary>
    private void Scale(UIObject control, float from, float to, float seconds, Func<float, float> ease) =>
        StartRoutine(ScaleRoutine(control, from, to, seconds, ease));

    private IEnumerator ScaleRoutine(UIObject control, float from, float to, float seconds, Func<float, float> ease)
    {
        var start = Clock.RealTimeSinceStartup;
        while (true)
        {
            if (!controls.Values.Contains(control))
            {
                yield break;
            }

            var t = Math.Clamp((Clock.RealTimeSinceStartup - start) / seconds, 0f, 1f);
            var s = from + ((to - from) * ease(t));
            control.localScale = new Vector3(s, s, 1f);
            if (t >= 1f)
            {
                yield break;
            }

            yield return null;
        }
    }

    private static float QuinticEaseOut(float t)
    {
        var u = t - 1f;
        return (u * u * u * u * u) + 1f;
    }

    private static float QuinticEaseIn(float t) => t * t * t * t * t;

    private UIMosaic MosaicFor(string frameName, string controlName) =>
        GetMosaicByTextureName(frameName)
        ?? throw new InvalidOperationException($"KSGame '{GetType().Name}': no atlas holds the frame '{frameName}' for the control '{controlName}'");

    private UIObject? Control(string name) =>
        controls.TryGetValue(name, out var control) ? control : throw new KeyNotFoundException($"KSGame '{GetType().Name}': there is no control named '{name}'");

    private void ForgetUI()
    {
        _controls = null;
        _texts = null;
    }
}

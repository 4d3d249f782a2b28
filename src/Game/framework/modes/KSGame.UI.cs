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

    // The pop-ups scale in x and y only.
    private static readonly Vector3 PopupHidden = new(0f, 0f, 1f);
    private static readonly Vector3 PopupShown = Vector3.one;

    /// <summary>The number the next pop-up takes, and the number of the pop-up whose turn it is.</summary>
    public int nextAchID;
    public int curVisAchID;

    // the pop-up routines still running, so that dropping the pop-ups can stop them
    private readonly List<Routine> _popupRoutines = new();

    private Dictionary<string, UIObject?>? _controls;
    private Dictionary<string, UIText>? _texts;

    /// <summary>Named controls; made empty on first use.</summary>
    public Dictionary<string, UIObject?> controls => _controls ??= new Dictionary<string, UIObject?>(StringComparer.Ordinal);

    /// <summary>Named bitmap texts; made empty on first use.</summary>
    public Dictionary<string, UIText> texts => _texts ??= new Dictionary<string, UIText>(StringComparer.Ordinal);

    private UIMosaicLoader? _loader;

    /// <summary>The atlases the mode's controls are made on; none in the base.</summary>
    public virtual UIMosaicLoader.MosaicInfo[] AvailableUIAltases => [];

    /// <summary>
    /// The mode's atlases, loaded on first read. Setting it, whatever the value, unloads them; the next
    /// read loads them again.
    /// </summary>
    public List<UIMosaic> mosaics
    {
        get
        {
            if (_loader is null)
            {
                // Kept before loading, so what a failing load made is still unloaded with the mode.
                _loader = new UIMosaicLoader(AvailableUIAltases);
                _loader.LoadMosaics();
            }

            return _loader.GetMosaics() ?? [];
        }

        set => UnloadMosaics();
    }

    public void ForceMosaicCreation() => _ = mosaics;

    /// <summary>The atlas holding the frame, searched from the default 2D layer once the mode's atlases exist; null when none does.</summary>
    public UIMosaic? GetMosaicByTextureName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ForceMosaicCreation();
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

    /// <summary>A button with <paramref name="upTexture"/> as its normal and <paramref name="downTexture"/> as its highlighted frame.</summary>
    public UIButton AddUIButton(string controlName, string upTexture, string downTexture, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(controlName);
        var button = UIButton.create(MosaicFor(upTexture, controlName), upTexture, downTexture, x, y);
        controls[controlName] = button;
        return button;
    }

    public UIStateButton AddUIStateButton(string controlName, string upTexture, string downTexture, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(controlName);
        var button = UIStateButton.create(MosaicFor(upTexture, controlName), upTexture, downTexture, x, y);
        controls[controlName] = button;
        return button;
    }

    /// <summary>A bar of the frame's size at pixel (x, y), not switched side, depth 0.</summary>
    public UIProgressBar AddUIProgressBar(string controlName, string textureName, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(controlName);
        var bar = UIProgressBar.create(MosaicFor(textureName, controlName), textureName, x, y, false, 0);
        controls[controlName] = bar;
        return bar;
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
        var fonts = FontManager.Instance.OrNull() ?? throw new InvalidOperationException($"KSGame: the font table is not loaded, so the text '{controlName}' cannot be made");
        var textureName = fonts.GetTextureFileName(fontName);
        var text = new UIText(MosaicFor(textureName, controlName), fonts.GetFontFileName(fontName), textureName);
        texts[controlName] = text;
        return text;
    }

    // ---- lookups ---------------------------------------------------------------------------

    /// <summary>The bitmap text of that name; the name must be there.</summary>
    public UIText AsText(string name) =>
        texts.TryGetValue(name, out var text) ? text : throw new KeyNotFoundException($"KSGame '{GetType().Name}': there is no bitmap text named '{name}'");

    public UIButton? AsButton(string name) => Control(name) as UIButton;

    public UIStateButton? AsStateButton(string name) => Control(name) as UIStateButton;

    public UIProgressBar? AsProgressBar(string name) => Control(name) as UIProgressBar;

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

        RemoveWithFollowers(name, control);
    }

    // Apart, so the lambda's closure is made only when there is a control to remove, not on every call.
    private void RemoveWithFollowers(string name, UIObject control)
    {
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

    /// <summary>A button handler that runs the callback; the pressed button is not passed on.</summary>
    public Action<UIButton> onButtonFast(OnButtonPressDelegate final)
    {
        ArgumentNullException.ThrowIfNull(final);
        return _ => final();
    }

    public Action<UIButton> onButtonFast(OnButtonPressDelegate initial, OnButtonPressDelegate final)
    {
        ArgumentNullException.ThrowIfNull(initial);
        ArgumentNullException.ThrowIfNull(final);
        return _ =>
        {
            initial();
            final();
        };
    }

    public Action<UIButton> onButton(OnButtonPressDelegate final) => onButtonFast(doNothing, final);

    public Action<UIButton> onButton(OnButtonPressDelegate initial, OnButtonPressDelegate final) => onButtonFast(initial, final);

    // ---- chained animations ------------------------------------------------------------------
    // Each gives an action that starts one kit animation (real time) and runs next when it ends.

    /// <summary>Alpha to 0 over the time.</summary>
    public Action Fade(UIObject obj, float time, Action? next)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return () =>
        {
            var fade = obj.alphaTo(time, 0f, Easing.Linear.easeInOut);
            fade.autoreverse = false;
            fade.onComplete += next;
        };
    }

    public Action Move(UIObject obj, float time, Vector3 endPoint, Action? next)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return () => obj.positionTo(time, endPoint, Easing.Sinusoidal.easeOut).onComplete += next;
    }

    /// <summary>Grows (or shrinks) the scale by the degree over the time and back over the same time.</summary>
    public Action Pulse(UIObject obj, float time, float degree, Action? next)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return () =>
        {
            var s = obj.scale;
            var pulse = obj.scaleTo(time, new Vector3(s.x * degree, s.y * degree, 1f), Easing.Sinusoidal.easeOut);
            pulse.autoreverse = true;
            pulse.onComplete += next;
        };
    }

    /// <summary>A pause of twice the time (a scale animation to the same scale and back) that ends with next.</summary>
    public Action Wait(UIObject obj, float time, Action? next)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return () =>
        {
            var wait = obj.scaleTo(time, obj.scale, Easing.Sinusoidal.easeOut);
            wait.autoreverse = true;
            wait.onComplete += next;
        };
    }

    /// <summary>An action that removes the control (and what follows it), for the end of a chain of animations.</summary>
    public Action KillControl(string name) => () => RemoveUIControl(name);

    private void doNothing()
    {
    }

    // ---- pop-ups -------------------------------------------------------------------------

    /// <summary>Queues a pop-up; one asked for while the mode's object is missing or inactive, or the mode is paused, is dropped and takes no number.</summary>
    public void ShowAchievementPopup(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!this.IsAlive() || !SceneObject.ActiveInHierarchy || m_bPaused)
        {
            return;
        }

        var id = nextAchID++;
        _popupRoutines.Add(StartRoutine(AchievementPopupRoutine(id, text)));
    }

    /// <summary>
    /// The pop-up on screen goes and the queued ones are dropped, as when a covering state stops the
    /// mode; for a mode that stays up under the state that covers it.
    /// </summary>
    public void DropAchievementPopups()
    {
        foreach (var routine in _popupRoutines)
        {
            StopRoutine(routine);
        }

        _popupRoutines.Clear();
        if (curVisAchID >= nextAchID)
        {
            return;
        }

        RemoveUIControl(ACH_POPUP_TXT);
        RemoveUIControl(ACH_POPUP_IMG);
        curVisAchID = nextAchID;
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
        txt.scaleFromTo(POPUP_GROW_SECONDS, PopupHidden, PopupShown, Easing.Quintic.easeOut);
        img.scaleFromTo(POPUP_GROW_SECONDS, PopupHidden, PopupShown, Easing.Quintic.easeOut);
        yield return new WaitUntil(() => Clock.RealTimeSinceStartup >= growStart + POPUP_SHRINK_AFTER_SECONDS);

        var shrinkStart = Clock.RealTimeSinceStartup;
        txt.scaleFromTo(POPUP_SHRINK_SECONDS, PopupShown, PopupHidden, Easing.Quintic.easeIn);
        img.scaleFromTo(POPUP_SHRINK_SECONDS, PopupShown, PopupHidden, Easing.Quintic.easeIn);
        yield return new WaitUntil(() => Clock.RealTimeSinceStartup >= shrinkStart + POPUP_REMOVE_AFTER_SECONDS);

        RemoveUIControl(ACH_POPUP_TXT);
        RemoveUIControl(ACH_POPUP_IMG);
        curVisAchID++;
        _popupRoutines.RemoveAll(r => r.IsDone);
    }

    /// <summary>
    /// Suspending the mode deactivates its object, which stops the pop-up routines for good: the pop-up on
    /// screen goes, and the ones still queued are dropped, so later pop-ups do not wait for ever.
    /// </summary>
    private void DropPopupsOnSuspend()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            DropAchievementPopups();
        }
    }

    private UIMosaic MosaicFor(string frameName, string controlName) =>
        GetMosaicByTextureName(frameName).OrNull()
        ?? throw new InvalidOperationException($"KSGame '{GetType().Name}': no atlas holds the frame '{frameName}' for the control '{controlName}'");

    private UIObject? Control(string name) =>
        controls.TryGetValue(name, out var control) ? control : throw new KeyNotFoundException($"KSGame '{GetType().Name}': there is no control named '{name}'");

    /// <summary>Unloads the mode's atlases and drops their loader.</summary>
    private void UnloadMosaics()
    {
        _loader?.UnloadMosaics();
        _loader = null;
    }

    private void ForgetUI()
    {
        _controls = null;
        _texts = null;
    }
}

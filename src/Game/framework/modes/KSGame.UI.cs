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

    // The pop-ups waiting for their turn and the one runner that shows them in order, made once and run
    // again for each pop-up; the two pairs of text and backing image the pop-ups take turns on, kept
    // hidden off the control table between pop-ups, so a pop-up makes nothing once both pairs exist (a
    // pair a cover destroyed leaves its turns to the other).
    private readonly Queue<string> _popupQueue = new(8);
    private PopupRun? _popupRun;
    private Routine? _popupRoutine;
    private readonly (UITextInstance? Text, UITexture? Image)[] _popupKept = new (UITextInstance?, UITexture?)[2];
    private readonly bool[] _popupDropped = new bool[2];
    private int _popupTurn;
    private int _popupShowing = -1;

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
        if (string.Equals(controlName, POPUP_TEXT_NAME, StringComparison.Ordinal))
        {
            // The pop-ups' pairs are made with their font, while the mode sets up, not in the middle of play.
            PrepareAchievementPopups();
        }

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

    // The followers' names share one kept list: each call gathers its own after those of the calls it
    // runs inside, and gives them back when done.
    private readonly List<string> m_RemovalNames = new();

    private void RemoveWithFollowers(string name, UIObject control)
    {
        var first = m_RemovalNames.Count;
        try
        {
            foreach (var (key, value) in controls)
            {
                if (value is not null && ReferenceEquals(value.parentUIObject, control))
                {
                    m_RemovalNames.Add(key);
                }
            }

            var end = m_RemovalNames.Count;
            control.destroy();
            controls.Remove(name);
            for (var i = first; i < end; i++)
            {
                RemoveUIControl(m_RemovalNames[i]);
            }
        }
        finally
        {
            m_RemovalNames.RemoveRange(first, m_RemovalNames.Count - first);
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
        DestroyKeptPopups();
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

        nextAchID++;
        _popupQueue.Enqueue(text);
        StartPopups();
    }

    // The runner shows the queued pop-ups once a pair can show them: an award as the level starts (its first
    // experience point reaching a rank) waits for the HUD that brings the pop-up's frame.
    private void StartPopups()
    {
        if (_popupQueue.Count == 0 || !PopupPairReady() || (_popupRoutine is not null && !_popupRoutine.IsDone))
        {
            return;
        }

        _popupRun ??= new PopupRun(this);
        if (_popupRoutine is null || !RestartRoutine(_popupRoutine))
        {
            _popupRun.Reset();
            _popupRoutine = StartRoutine(_popupRun);
        }
    }

    // A kept pair is there, or one can be made: the pop-up's font is set up and its frame's atlas is loaded.
    private bool PopupPairReady()
    {
        for (var i = 0; i < _popupKept.Length; i++)
        {
            if (KeptPairAlive(i))
            {
                return true;
            }
        }

        return texts.ContainsKey(POPUP_TEXT_NAME) && UI.instance.IsAlive() && UI.instance.getMosaic(POPUP_FRAME, UI.DefaultLayer) is not null;
    }

    /// <summary>
    /// The pop-up on screen goes and the queued ones are dropped, as when a covering state stops the
    /// mode; for a mode that stays up under the state that covers it.
    /// </summary>
    public void DropAchievementPopups()
    {
        StopRoutine(_popupRoutine);
        _popupQueue.Clear();
        if (curVisAchID >= nextAchID)
        {
            return;
        }

        // The pair on screen is destroyed, not kept: a covered mode's pop-up leaves for good.
        RemoveUIControl(ACH_POPUP_TXT);
        RemoveUIControl(ACH_POPUP_IMG);
        if (_popupShowing >= 0)
        {
            _popupDropped[_popupShowing] = true;
        }

        _popupShowing = -1;
        curVisAchID = nextAchID;
    }

    /// <summary>Puts the pop-up's text and backing image up, both at scale zero: a kept pair when there is one, else new ones.</summary>
    public void AddAchievementElements()
    {
        if (controls.ContainsKey(ACH_POPUP_TXT) && controls.ContainsKey(ACH_POPUP_IMG))
        {
            return;
        }

        RemoveUIControl(ACH_POPUP_TXT);
        RemoveUIControl(ACH_POPUP_IMG);
        var slot = _popupTurn;
        var other = (slot + 1) % _popupKept.Length;
        if (_popupDropped[slot] && KeptPairAlive(other))
        {
            slot = other;
        }
        else
        {
            _popupDropped[slot] = false;
        }

        _popupTurn = (slot + 1) % _popupKept.Length;
        _popupShowing = slot;
        var (text, image) = _popupKept[slot];
        _popupKept[slot] = default;
        if (text is null || image is null || !text.client.IsAlive() || !image.client.IsAlive())
        {
            text?.destroy();
            image?.destroy();
            (text, image) = MakePopupPair();
        }

        controls[ACH_POPUP_TXT] = text;
        controls[ACH_POPUP_IMG] = image;
        text.localScale = Vector3.zero;
        image.localScale = Vector3.zero;
        text.hidden = false;
        image.hidden = false;
    }

    private bool KeptPairAlive(int slot) =>
        _popupKept[slot] is (UITextInstance text, UITexture image) && text.client.IsAlive() && image.client.IsAlive();

    /// <summary>
    /// Makes both kept pairs ahead, hidden, with the runner that shows them and room in the control table,
    /// so no pop-up of the level makes any; done when the pop-up text is set up, where its backing frame's
    /// atlas is loaded, and again by a mode whose frame comes later (a mode without that frame makes them on
    /// demand).
    /// </summary>
    public void PrepareAchievementPopups()
    {
        PrepareAwardTexts();
        if (!texts.ContainsKey(POPUP_TEXT_NAME) || GetMosaicByTextureName(POPUP_FRAME) is null)
        {
            return;
        }

        if (_popupRun is null)
        {
            _popupRun = new PopupRun(this);
            _popupRoutine = PrepareRoutine(_popupRun);
        }

        controls.EnsureCapacity(controls.Count + 2);

        for (var i = 0; i < _popupKept.Length; i++)
        {
            if (i == _popupShowing || (_popupKept[i].Text is not null && _popupKept[i].Text!.client.IsAlive()))
            {
                continue;
            }

            var (text, image) = MakePopupPair();

            // Laid out once with a long text, so the glyph quads of any later one are there already.
            text.text = PopupRoom;
            image.setSize(text.width * 2.3f, text.height * 2.7f);
            text.text = " ";
            text.hidden = true;
            image.hidden = true;
            _popupKept[i] = (text, image);
        }

        StartPopups();
    }

    private const string PopupRoom = "MMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMM";

    // A text and its backing image, off the control table, at scale zero, the text in front.
    private (UITextInstance Text, UITexture Image) MakePopupPair()
    {
        var text = AsText(POPUP_TEXT_NAME).addTextInstance(" ", 0f, 0f);
        text.buttonHack = true;
        text.localScale = Vector3.zero;
        var image = UITexture.create(MosaicFor(POPUP_FRAME, ACH_POPUP_IMG), POPUP_FRAME, 0, 0, 0);
        image.localScale = Vector3.zero;
        (text.zIndex, image.zIndex) = (image.zIndex, text.zIndex);
        return (text, image);
    }

    // The pop-up's pair leaves the control table and the screen, kept hidden for a later pop-up.
    private void KeepPopupElements()
    {
        var text = AsTextInstanceOrNull(ACH_POPUP_TXT);
        var image = AsTextureOrNull(ACH_POPUP_IMG);
        var slot = _popupShowing;
        _popupShowing = -1;
        if (text is null || image is null || slot < 0 || _popupKept[slot].Text is not null)
        {
            RemoveUIControl(ACH_POPUP_TXT);
            RemoveUIControl(ACH_POPUP_IMG);
            return;
        }

        controls.Remove(ACH_POPUP_TXT);
        controls.Remove(ACH_POPUP_IMG);
        text.localScale = Vector3.zero;
        image.localScale = Vector3.zero;
        text.hidden = true;
        image.hidden = true;
        _popupKept[slot] = (text, image);
    }

    // The kept pairs go with the mode's other controls.
    private void DestroyKeptPopups()
    {
        for (var i = 0; i < _popupKept.Length; i++)
        {
            var (text, image) = _popupKept[i];
            text?.destroy();
            image?.destroy();
            _popupKept[i] = default;
            _popupDropped[i] = false;
        }

        _popupShowing = -1;
    }

    /// <summary>
    /// Shows the queued pop-ups one after the other on real time: each grows, stays, shrinks and goes, and
    /// the next comes up in the frame the last went. Rewound by a restart, so it is made once per mode.
    /// </summary>
    private sealed class PopupRun : System.Collections.IEnumerator
    {
        private readonly KSGame m_Game;
        private int m_At;
        private float m_Start;
        private UITextInstance? m_Text;
        private UITexture? m_Image;

        public PopupRun(KSGame game) => m_Game = game;

        public object? Current => null;

        public void Reset()
        {
            m_At = 0;
            m_Text = null;
            m_Image = null;
        }

        public bool MoveNext()
        {
            var g = m_Game;
            while (true)
            {
                var now = Clock.RealTimeSinceStartup;
                switch (m_At)
                {
                    case 0:
                        if (g._popupQueue.Count == 0 || !g.PopupPairReady())
                        {
                            return false;
                        }

                        Show(g._popupQueue.Dequeue());
                        m_Start = now;
                        m_At = 1;
                        Scale(Easing.Quintic.easeOut(0f), grow: true);
                        return true;
                    case 1:
                        Scale(Easing.Quintic.easeOut(Progress(now, POPUP_GROW_SECONDS)), grow: true);
                        if (now < m_Start + POPUP_SHRINK_AFTER_SECONDS)
                        {
                            return true;
                        }

                        m_Start = now;
                        m_At = 2;
                        Scale(Easing.Quintic.easeIn(0f), grow: false);
                        return true;
                    case 2:
                        Scale(Easing.Quintic.easeIn(Progress(now, POPUP_SHRINK_SECONDS)), grow: false);
                        if (now < m_Start + POPUP_REMOVE_AFTER_SECONDS)
                        {
                            return true;
                        }

                        g.KeepPopupElements();
                        g.curVisAchID++;
                        m_Text = null;
                        m_Image = null;
                        m_At = 0;
                        break;
                    default:
                        return false;
                }
            }
        }

        private float Progress(float now, float seconds) => Math.Clamp((now - m_Start) / seconds, 0f, 1f);

        private void Show(string text)
        {
            var g = m_Game;
            g.AddAchievementElements();
            var txt = g.AsTextInstance(ACH_POPUP_TXT)!;
            var img = g.AsTexture(ACH_POPUP_IMG)!;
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
            m_Text = txt;
            m_Image = img;
        }

        // Between hidden and shown, in x and y only, as the pop-up grows or shrinks; a pair gone meanwhile is left alone.
        private void Scale(float e, bool grow)
        {
            var k = Math.Clamp(e, 0f, 1f);
            var scale = grow ? PopupHidden + ((PopupShown - PopupHidden) * k) : PopupShown + ((PopupHidden - PopupShown) * k);
            if (m_Text is not null && m_Text.clientTransform.IsAlive())
            {
                m_Text.scale = scale;
            }

            if (m_Image is not null && m_Image.clientTransform.IsAlive())
            {
                m_Image.scale = scale;
            }
        }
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

using System.Collections;
using System.Globalization;
using Platform.Canvas;
using Platform.Content;
using Platform.Device;
using Platform.Input;
using Platform.Maths;
using Platform.Rendering;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>Where a screen area is measured from.</summary>
public enum EAncher
{
    BottomLeft = 0,
    BottomRight = 1,
    TopLeft = 2,
    TopRight = 3,
    Center = 4,
}

/// <summary>
/// An overlay panel or one of its elements: slides in from (and out to) 200 units along its direction
/// marker in 0.25 s of real time, and fades its canvas group.
/// </summary>
public class UiElement : Behaviour
{
    public const float SLIDE_DISTANCE = 200f;

    public Image? uiImage;
    public Label? uiText;
    public RectTransform? vector;
    public bool action;
    public Vector3 currentPos;
    public Vector3 targetPos;
    public bool init;
    public RectTransform? selfTransform;
    public Vector3 startPosition;
    public float startTimeHide;

    public void Init()
    {
        if (init)
        {
            return;
        }

        init = true;
        selfTransform = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        startPosition = selfTransform.AnchoredPosition3D;
        targetPos = startPosition;
    }

    public void Show()
    {
        Init();
        Slide(OutPosition(), startPosition);
    }

    public void Hide()
    {
        Init();
        Slide(selfTransform!.AnchoredPosition3D, OutPosition());
    }

    public void Main()
    {
    }

    /// <summary>Fades the group from 1 to 0 (alpha below 0.5) or from 0 to 1 over the delay; no group, no fade.</summary>
    public IEnumerator CanvasGroupAlpha(float alpha, float delay)
    {
        var group = SceneObject.GetComponent<CanvasGroup>();
        if (group is null)
        {
            yield break;
        }

        float from = alpha < 0.5f ? 1f : 0f, to = alpha < 0.5f ? 0f : 1f;
        var start = Clock.RealTimeSinceStartup;
        while (true)
        {
            var v = delay <= 0f ? 1f : (Clock.RealTimeSinceStartup - start) / delay;
            group.Alpha = from + (to - from) * Math.Clamp(v, 0f, 1f);
            if (v >= 1f)
            {
                group.Alpha = alpha;
                yield return null;
                yield break;
            }

            yield return null;
        }
    }

    public IEnumerator DisableDelay(float delay)
    {
        var start = Clock.RealTimeSinceStartup;
        while (Clock.RealTimeSinceStartup <= start + delay)
        {
            yield return null;
        }

        yield return null;
        SceneObject.SetActive(false);
    }

    public IEnumerator FreezeInput(float delay)
    {
        SceneObject.SetActive(true);
        return DisableDelay(delay);
    }

    public void DisableDelayUI(float delay) => StartRoutine(DisableDelay(delay));

    /// <summary>As <see cref="CanvasGroupAlpha"/> on the element's one kept fade, run again at each showing and hiding.</summary>
    public void FadeGroup(float alpha, float delay)
    {
        m_Fade ??= new GroupFade(this);
        m_Fade.Set(alpha, delay);
        m_FadeRun = Utility.Rerun(this, m_FadeRun, m_Fade);
    }

    /// <summary>As <see cref="DisableDelay"/> on the element's one kept switch-off.</summary>
    public void DisableAfter(float delay)
    {
        m_Off ??= new SwitchOff(this);
        m_Off.Set(delay);
        m_OffRun = Utility.Rerun(this, m_OffRun, m_Off);
    }

    // The screen's fade and switch-off, made with the element: a menu shows and hides its screens again and again.
    private GroupFade? m_Fade;
    private Routine? m_FadeRun;
    private SwitchOff? m_Off;
    private Routine? m_OffRun;

    protected override void OnCreate()
    {
        m_Fade = new GroupFade(this);
        m_FadeRun = PrepareRoutine(m_Fade);
        m_Off = new SwitchOff(this);
        m_OffRun = PrepareRoutine(m_Off);
    }

    private sealed class GroupFade(UiElement element) : IEnumerator
    {
        private CanvasGroup? m_Group;
        private float m_Alpha, m_Delay, m_From, m_To, m_Start;
        private int m_Step;

        public object? Current => null;

        public void Set(float alpha, float delay) => (m_Alpha, m_Delay) = (alpha, delay);

        public void Reset() => (m_Step, m_Group) = (0, null);

        public bool MoveNext()
        {
            if (m_Step == 0)
            {
                m_Group = element.SceneObject.GetComponent<CanvasGroup>();
                if (m_Group is null)
                {
                    return false;
                }

                (m_From, m_To) = m_Alpha < 0.5f ? (1f, 0f) : (0f, 1f);
                m_Start = Clock.RealTimeSinceStartup;
                m_Step = 1;
            }
            else if (m_Step == 2)
            {
                return false;
            }

            var v = m_Delay <= 0f ? 1f : (Clock.RealTimeSinceStartup - m_Start) / m_Delay;
            m_Group!.Alpha = m_From + ((m_To - m_From) * Math.Clamp(v, 0f, 1f));
            if (v >= 1f)
            {
                m_Group.Alpha = m_Alpha;
                m_Step = 2;
            }

            return true;
        }
    }

    private sealed class SwitchOff(UiElement element) : IEnumerator
    {
        private float m_Delay, m_Start;
        private int m_Step;

        public object? Current => null;

        public void Set(float delay) => m_Delay = delay;

        public void Reset() => m_Step = 0;

        public bool MoveNext()
        {
            switch (m_Step)
            {
                case 0:
                    m_Start = Clock.RealTimeSinceStartup;
                    m_Step = 1;
                    goto case 1;
                case 1:
                    if (Clock.RealTimeSinceStartup <= m_Start + m_Delay)
                    {
                        return true;
                    }

                    m_Step = 2;
                    return true;
                default:
                    element.SceneObject.SetActive(false);
                    return false;
            }
        }
    }

    protected override void OnStart() => Init();

    protected override void OnUpdate()
    {
        if (!action || selfTransform is null)
        {
            return;
        }

        var t = (Clock.RealTimeSinceStartup - startTimeHide) * 4f;
        var k = Math.Clamp(t, 0f, 1f);
        selfTransform.AnchoredPosition = new Vector2(
            currentPos.x + (targetPos.x - currentPos.x) * k,
            currentPos.y + (targetPos.y - currentPos.y) * k);
        if (t > 1f)
        {
            action = false;
        }
    }

    private Vector3 OutPosition()
    {
        if (!vector.IsAlive())
        {
            return startPosition;
        }

        var direction = vector!.AnchoredPosition.normalized;
        return startPosition + new Vector3(direction.x, direction.y, 0f) * SLIDE_DISTANCE;
    }

    private void Slide(Vector3 from, Vector3 to)
    {
        currentPos = from;
        targetPos = to;
        startTimeHide = Clock.RealTimeSinceStartup;
        action = true;
    }
}

/// <summary>
/// The overlay's animated button: slides in and out like a panel element, eases towards its target and
/// its scale, and shows a pressed look (sprite, alpha, glow, 1.2 times the scale) while locked.
/// </summary>
public class Button2D : Behaviour
{
    public static bool playLocked;
    public static Color mainColor;

    public CanvasSprite? normalSpr;
    public CanvasSprite? pressedSpr;
    public float normalAlpha = 0.6f;
    public float pressedAlpha = 1.0f;
    public Image? uiImage;
    public Label? uiText;
    public Outline? uiTextGlow;
    public RectTransform? uiRect;
    public RectTransform? vector;
    public float scaleFactor = 1.2f;
    public bool disableSwitchColors;

    public bool locked;
    public Vector3 targetPos;
    public Vector3 currentPos;
    public Vector3 startPosition;
    public float startTimeHide;
    public Vector3 startScale;
    public Vector3 maxScale;
    public bool action;
    public bool push;
    public bool isInit;

    static Button2D()
    {
        GameStatics.RegisterReset(() =>
        {
            playLocked = false;
            mainColor = default;
        });
    }

    public static void SetMainColor(Color c) => mainColor = c;

    public void Show()
    {
        TakeRect();
        Slide(Marker(Vector3.zero, fromOrigin: true), startPosition);
    }

    public void Hide()
    {
        TakeRect();
        var from = uiRect.IsAlive() ? uiRect!.AnchoredPosition3D : startPosition;
        Slide(from, Marker(startPosition, fromOrigin: false));
        locked = false;
        playLocked = false;
        SetState(false);
    }

    public void SetState(bool pressed)
    {
        if (!pressed)
        {
            Look(normalSpr, normalAlpha, glow: false);
            maxScale = startScale;
            return;
        }

        if (!locked)
        {
            return;
        }

        Look(pressedSpr, pressedAlpha, glow: true);
        maxScale = startScale * scaleFactor;
    }

    public void Locked(bool state)
    {
        locked = state;
        SetState(state);
    }

    public void PlayLocked(bool state) => playLocked = state;

    public void Push(bool state)
    {
        push = state;
        if (action)
        {
            return;
        }

        if (!state)
        {
            targetPos = startPosition;
        }
        else if (playLocked)
        {
            targetPos = Marker(startPosition, fromOrigin: false, distance: 100f);
        }
    }

    public void PushNow(bool state)
    {
        if (action)
        {
            return;
        }

        targetPos = state ? Marker(startPosition, fromOrigin: false, distance: 100f) : startPosition;
    }

    public void Main()
    {
    }

    protected override void OnStart()
    {
        TakeRect();
        if (uiRect.IsAlive())
        {
            startScale = maxScale = uiRect!.LocalScale;
        }
    }

    protected override void OnUpdate()
    {
        if (!uiRect.IsAlive())
        {
            return;
        }

        var rect = uiRect!;
        if (action)
        {
            var t = (Clock.RealTimeSinceStartup - startTimeHide) * 4f;
            var k = Math.Clamp(t, 0f, 1f);
            rect.AnchoredPosition = new Vector2(currentPos.x + (targetPos.x - currentPos.x) * k, currentPos.y + (targetPos.y - currentPos.y) * k);
            if (t > 1f)
            {
                action = false;
            }
        }
        else
        {
            var p = rect.AnchoredPosition;
            rect.AnchoredPosition = new Vector2(p.x + (targetPos.x - p.x) * 0.1f, p.y + (targetPos.y - p.y) * 0.1f);
        }

        var s = rect.LocalScale;
        rect.LocalScale = new Vector3(s.x + (maxScale.x - s.x) * 0.2f, s.y + (maxScale.y - s.y) * 0.2f, 0f);
    }

    // The rectangle the button moves: the label's when it has one, else the image's.
    private void TakeRect()
    {
        if (isInit)
        {
            return;
        }

        isInit = true;
        if (uiImage.IsAlive())
        {
            uiRect = uiImage!.Rect;
        }

        if (uiText.IsAlive())
        {
            uiRect = uiText!.Rect;
            if (uiTextGlow is not null)
            {
                uiTextGlow = uiText.SceneObject.GetComponent<Outline>();
            }
        }

        if (!uiRect.IsAlive())
        {
            uiRect = SceneObject.GetComponent<RectTransform>();
        }

        startPosition = uiRect.IsAlive() ? uiRect!.AnchoredPosition3D : Vector3.zero;
        targetPos = startPosition;
    }

    private Vector3 Marker(Vector3 basePoint, bool fromOrigin, float distance = UiElement.SLIDE_DISTANCE)
    {
        if (!vector.IsAlive())
        {
            return fromOrigin ? startPosition : basePoint;
        }

        var marker = vector!.AnchoredPosition3D;
        var direction = fromOrigin ? marker.normalized : (marker - startPosition).normalized;
        return basePoint + direction * distance;
    }

    private void Look(CanvasSprite? sprite, float alpha, bool glow)
    {
        if (uiImage.IsAlive())
        {
            if (sprite is not null)
            {
                uiImage!.Sprite = sprite;
            }

            uiImage!.Alpha = alpha;
        }

        if (uiTextGlow.IsAlive())
        {
            uiTextGlow!.Enabled = glow;
        }

        if (uiText.IsAlive())
        {
            uiText!.Alpha = alpha;
        }
    }

    private void Slide(Vector3 from, Vector3 to)
    {
        currentPos = from;
        targetPos = to;
        startTimeHide = Clock.RealTimeSinceStartup;
        action = true;
    }
}

/// <summary>Base of the overlay menus: shows and hides panels, and locks clicks for 0.3 s after each.</summary>
public class AbstractMenu2D : Behaviour
{
    public const float FADE_SECONDS = 0.25f;
    public const float CLICK_LOCK_SECONDS = 0.3f;

    public int menuState;
    public float clickableTimer;
    public bool clickable = true;

    public bool IsClickable => clickable;

    public void ShowScreen(UiElement? scr)
    {
        if (!scr.IsAlive() || scr!.SceneObject.ActiveSelf)
        {
            return;
        }

        scr.StopAllRoutines();
        scr.SceneObject.SetActive(true);
        LockClicks();
        scr.FadeGroup(1f, FADE_SECONDS);
        foreach (var child in scr.Transform.Children)
        {
            var element = child.SceneObject.GetComponent<UiElement>();
            if (element is not null)
            {
                element.Show();
            }
            else
            {
                child.SceneObject.GetComponent<Button2D>()?.Show();
            }
        }
    }

    public void HideScreen(UiElement? scr)
    {
        if (!scr.IsAlive() || !scr!.SceneObject.ActiveSelf)
        {
            return;
        }

        scr.StopAllRoutines();
        scr.FadeGroup(0f, FADE_SECONDS);
        LockClicks();
        foreach (var child in scr.Transform.Children)
        {
            var element = child.SceneObject.GetComponent<UiElement>();
            if (element is not null)
            {
                element.Hide();
            }
            else
            {
                child.SceneObject.GetComponent<Button2D>()?.Hide();
            }
        }

        scr.DisableAfter(FADE_SECONDS);
        menuState = 0;
    }

    public void SetMenuState(int state) => menuState = state;

    public void Quit() => App.Quit();

    public void MoreGame()
    {
        Sys.MoreGame();
        StartRoutine(StoreView.MoreGame());
    }

    public void RateGame()
    {
        Sys.RateGame();
        StartRoutine(StoreView.RateGame());
    }

    /// <summary>Loads the scene by name one frame later; there are no build indices here, so an index alone loads nothing.</summary>
    public IEnumerator LoadLevel(string levelname, int levelIndex)
    {
        yield return null;
        if (!string.IsNullOrEmpty(levelname))
        {
            Scenes.LoadScene(levelname);
        }
        else
        {
            Engine.Log.Error("LoadLevel: scenes load by name here; build index " + levelIndex.ToString(CultureInfo.InvariantCulture) + " names none");
        }
    }

    /// <summary>The screen-pixel area of a button laid out for a 1280 x 720 (landscape) or 720-wide (portrait) screen.</summary>
    public Rect CalScreenArea(RectTransform btn, EAncher ancher, bool isLandScape, bool includeEdge)
    {
        ArgumentNullException.ThrowIfNull(btn);
        float width = Engine.Device.ScreenWidth, height = Engine.Device.ScreenHeight;
        var scale = width / (isLandScape ? 1280f : 720f);
        var size = btn.Size * scale;
        var position = btn.AnchoredPosition * scale + ancher switch
        {
            EAncher.BottomRight => new Vector2(width, 0f),
            EAncher.TopLeft => new Vector2(0f, height),
            EAncher.TopRight => new Vector2(width, height),
            EAncher.Center => new Vector2(width / 2f, height / 2f),
            _ => Vector2.zero,
        };
        var area = new Rect(position.x - size.x / 2f, position.y - size.y / 2f, size.x, size.y);
        if (ancher == EAncher.TopLeft && includeEdge)
        {
            area.width += area.x;
            area.x = 0f;
            area.height = height - area.y;
        }

        return area;
    }

    protected override void OnUpdate()
    {
        if (!clickable && Clock.RealTimeSinceStartup > clickableTimer + CLICK_LOCK_SECONDS)
        {
            clickable = true;
        }
    }

    private void LockClicks()
    {
        clickableTimer = Clock.RealTimeSinceStartup;
        clickable = false;
    }
}

/// <summary>
/// Overlay panels the back key closes, top first, each with what its close button does: on a phone the
/// back key closes the panel on top and the player is back on what lies under it.
/// </summary>
public sealed class OverlayBackKey
{
    private readonly List<(SceneObject Panel, Action Close)> m_Panels = new();

    public void Add(SceneObject panel, Action close)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(close);
        m_Panels.Add((panel, close));
    }

    /// <summary>Closes the open panel on top, as its close button would (or does nothing while that button is not offered); false when none is open.</summary>
    public bool Back()
    {
        foreach (var (panel, close) in m_Panels)
        {
            if (panel.IsAlive() && panel.ActiveInHierarchy)
            {
                close();
                return true;
            }
        }

        return false;
    }
}

/// <summary>The overlay main menu of the main-menu scene.</summary>
public class MainMenu2D : AbstractMenu2D
{
    public static MainMenu2D? Instance;

    public UiElement? mainMenu;
    public UiElement? exitMenu;

    /// <summary>Its own panels the back key closes (the score board's lie over them and go first).</summary>
    public readonly OverlayBackKey backKey = new();

    static MainMenu2D()
    {
        GameStatics.RegisterReset(() => Instance = null);
    }

    /// <summary>
    /// Whether an overlay panel lies over the menu beside the main bar: the quit question, a page, the score
    /// board or its keyboard. The menu's back key then leaves the game alone; the panel's buttons answer it.
    /// </summary>
    public static bool HoldsScreen()
    {
        var board = Menu2D.Instance;
        if (board.IsAlive() && (board!.menuState != 0 || (board.keyboard.IsAlive() && board.keyboard!.SceneObject.ActiveSelf)))
        {
            return true;
        }

        var menu = Instance;
        if (!menu.IsAlive())
        {
            return false;
        }

        if (menu!.exitMenu.IsAlive() && menu.exitMenu!.SceneObject.ActiveSelf)
        {
            return true;
        }

        var main = menu.mainMenu;
        var panels = main.IsAlive() ? main!.Transform.Parent : null;
        if (panels is null)
        {
            return false;
        }

        for (var i = 0; i < panels.ChildCount; i++)
        {
            var panel = panels.GetChild(i).SceneObject;
            if (panel.ActiveSelf && panel != main!.SceneObject && panel.GetComponent<UiElement>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The back key over the menu: the score board's open panel on top closes first, then this menu's own.</summary>
    public bool Back()
    {
        var board = Menu2D.Instance;
        return (board.IsAlive() && board!.backKey.Back()) || backKey.Back();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();

        // the main menu's own back key quits only while no panel is open (HoldsScreen)
        if (PlayerInput.GetKeyDown(KeyCode.Escape))
        {
            Back();
        }
    }

    protected override void OnCreate()
    {
        Instance = this;

        // the overlay's labels read the text table when they start
        g.txt.GTXTManager.GetInstance().Init();
        if (mainMenu.IsAlive())
        {
            mainMenu!.SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}

/// <summary>A group of objects hidden and shown together, each coming back as it was.</summary>
public class Elements
{
    public SceneObject[] element = [];
    public bool isShowed = true;
    public bool[] oldState = [];

    public void Show(bool state)
    {
        if (state == isShowed)
        {
            return;
        }

        if (!state)
        {
            oldState = element.Select(e => e.IsAlive() && e.ActiveSelf).ToArray();
            foreach (var e in element)
            {
                if (e.IsAlive())
                {
                    e.SetActive(false);
                }
            }
        }
        else
        {
            for (var i = 0; i < element.Length && i < oldState.Length; i++)
            {
                if (element[i].IsAlive())
                {
                    element[i].SetActive(oldState[i]);
                }
            }
        }

        isShowed = state;
    }
}

/// <summary>The busy spinner: turns in whole steps by game time.</summary>
public class LoadIndicator : Behaviour
{
    public float angle = 45f;
    public float speed = 10f;

    protected override void OnUpdate() =>
        Transform.LocalEulerAngles = new Vector3(0f, 0f, Sys.StepAngle(-angle * speed * Clock.Time, -angle));
}

/// <summary>
/// The screenshot key: C writes the last drawn frame as a PNG into the data folder, in every build, and
/// logs its path.
/// </summary>
public class CapScreen : Behaviour
{
    public bool isCapturing;
    public float lastPressTime;
    public bool hudVisible = true;
    public bool shouldFocus;

    protected override void OnUpdate()
    {
        if (!Engine.Input.GetKeyDown(KeyCode.C) || isCapturing || Clock.RealTimeSinceStartup - lastPressTime <= 0.2f)
        {
            return;
        }

        lastPressTime = Clock.RealTimeSinceStartup;
        StartRoutine(Capture());
    }

    private IEnumerator Capture()
    {
        isCapturing = true;
        yield return Wait.EndOfFrame;
        var path = Path.Combine(App.PersistentDataPath, "screencapture_" + Engine.LocalNow.ToString("yyyy-MM-dd HH-mm-ss-ffff", CultureInfo.InvariantCulture) + ".png");
        Engine.Log.Info("picPath:" + path);
        var frame = Graphics.Of(World).LastFrame;
        if (frame is null)
        {
            Engine.Log.Warning("CapScreen: nothing has been drawn yet");
            isCapturing = false;
            yield break;
        }

        var texture = frame.ToTexture();
        try
        {
            var bytes = texture.EncodeToPng();

            // The array's own text form, its type's name: the bytes themselves would flood the log.
            Engine.Log.Info("imagebytes:" + bytes);
            if (File.Exists(path))
            {
                File.Delete(path);
            }

            File.WriteAllBytes(path, bytes);
        }
        finally
        {
            Destroy(texture);
            isCapturing = false;
        }
    }
}

/// <summary>Marks a direction marker; its guide line shows only in an editor, which this platform has not.</summary>
public class Button2DVector : Behaviour
{
}

/// <summary>A marker component without behaviour.</summary>
public class DontDestory : Behaviour
{
}

/// <summary>A marker component without behaviour.</summary>
public class VkHider : Behaviour
{
}

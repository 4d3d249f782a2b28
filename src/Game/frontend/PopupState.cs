using System.Collections;
using Platform.Scene;

namespace Game;

/// <summary>
/// The one modal dialog: a title, a text and up to two buttons over whatever is on the stack. Callers
/// fill its screen, set what its buttons do and push it; a notification too long for its box pages
/// through the rest of its text before it closes.
/// </summary>
public sealed class PopupState : MenuState<PopupState, UIPopupScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "PopupState";
    public const string uiScreenName = "PopupMenu";
    public const string OK_CAPTION = "[OK]";
    public const string YES_CAPTION = "[YES]";
    public const string NO_CAPTION = "[NO]";

    /// <summary>What a notification still has to show; empty when it has shown all.</summary>
    public static string RemainingText = string.Empty;

    /// <summary>Run by button 1 with the pressed button.</summary>
    public Action<object?>? onTouchBtn1;

    /// <summary>Run by button 2 with the pressed button.</summary>
    public Action<object?>? onTouchBtn2;

    static PopupState()
    {
        GameStatics.RegisterReset(() => RemainingText = string.Empty);
    }

    public event Action<UISubscreen>? onInitDone;

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;

    /// <summary>The screen script; null while the popup scene is not loaded.</summary>
    public static UIPopupScreen? PopupScreen => UIScreen;

    /// <summary>
    /// The screen, or (where the popup scene is not part of the content, as in a bare test world) a bare
    /// one that only keeps the texts it is given, so callers that fill the popup always have one.
    /// </summary>
    public static UIPopupScreen EnsurePopupScreen()
    {
        if (PopupScreen.OrNull() is { } screen)
        {
            return screen;
        }

        var root = ScreenObj.OrNull() ?? new SceneObject(uiScreenName);
        if (root.GetComponent<UIPopupScreen>() == null)
        {
            root.AddComponent<UIPopupScreen>();
        }
        return PopupScreen!;
    }

    /// <summary>Closes the popup, or shows the next part of a notification's text.</summary>
    [UIHandler]
    public static new void PopMe(object? sender)
    {
        var screen = PopupScreen;
        if (screen is not null && screen.isAdjusted)
        {
            screen.RestoreText();
        }

        if (string.IsNullOrEmpty(RemainingText) || screen is null)
        {
            RemainingText = string.Empty;
            Instance.hide();
            return;
        }

        RemainingText = screen.UpdateDesc(RemainingText);
    }

    public static void CreateAndPushNotification(string title, string text, bool lightTheme) =>
        Instance.StartRoutine(Instance.NotificationRoutine(title, text, lightTheme));

    public static void CreateAndPushDialog(string title, string text, bool lightTheme, Action? onYes, Action? onNo) =>
        Instance.StartRoutine(Instance.DialogRoutine(title, text, lightTheme, onYes, onNo));

    /// <summary>Loads the popup scene unless it is there, then starts the screen's initialisation.</summary>
    public static IEnumerator LoadPopupMenu()
    {
        var root = ScreenObj;
        if (root is not null)
        {
            Instance.OnLoadPopupMenu(root);
            yield break;
        }

        yield return LoadFromScene.Request(uiScreenName, uiScreenName, Instance.OnLoadPopupMenu, false, true);
    }

    public void OnLoadPopupMenu(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var screen = PopupScreen;
        if (screen is null || screen.IsInited)
        {
            return;
        }

        if (onInitDone is not null)
        {
            screen.onInitDone += onInitDone;
        }

        screen.InitRoutine(false);
    }

    public void ClearEvents()
    {
        onTouchBtn1 = null;
        onTouchBtn2 = null;
        onInitDone = null;
    }

    /// <summary>Bound by name to the popup's first button.</summary>
    public void onTouchButton1(object? sender) => onTouchBtn1?.Invoke(sender);

    /// <summary>Bound by name to the popup's second button.</summary>
    public void onTouchButton2(object? sender) => onTouchBtn2?.Invoke(sender);

    public override object? OnAdd()
    {
        var ticker = MainMenuState.NewsFeed;
        if (ticker.IsAlive())
        {
            ticker.SlideOut();
        }

        return StartRoutine(LoadPopupMenu());
    }

    public override object? OnRemove() => null;

    // The popup closes through its buttons, which page a long text first.
    protected override bool PopsOnBackKey => false;

    protected override void OnDestroy()
    {
        var root = ScreenObj;
        if (root is not null)
        {
            Destroy(root);
        }

        base.OnDestroy();
    }

    private IEnumerator NotificationRoutine(string title, string text, bool lightTheme)
    {
        if (PopupScreen is null)
        {
            yield return StartRoutine(LoadPopupMenu());
        }

        var screen = PopupScreen;
        if (screen is null)
        {
            Engine.Log.Error($"PopupState: the notification '{title}' needs the scene '{uiScreenName}', which did not load");
            yield break;
        }

        ClearEvents();
        onTouchBtn2 = _ => PopMe(null);
        RemainingText = screen.SetTexts(title, text, string.Empty, OK_CAPTION);
        screen.SetTheme(lightTheme);
        PushMe(null);
    }

    private IEnumerator DialogRoutine(string title, string text, bool lightTheme, Action? onYes, Action? onNo)
    {
        if (PopupScreen is null)
        {
            yield return StartRoutine(LoadPopupMenu());
        }

        var screen = PopupScreen;
        if (screen is null)
        {
            Engine.Log.Error($"PopupState: the dialog '{title}' needs the scene '{uiScreenName}', which did not load");
            yield break;
        }

        ClearEvents();

        // A dialog keeps only what fits; a stale notification's rest must not page after it.
        screen.SetTexts(title, text, YES_CAPTION, NO_CAPTION);
        RemainingText = string.Empty;
        screen.SetTheme(lightTheme);
        onTouchBtn1 = _ => onYes?.Invoke();
        onTouchBtn2 = _ => onNo?.Invoke();
        PushMe(null);
    }
}

/// <summary>The popup's screen: fits the text into its box, captions and widens the buttons.</summary>
public class UIPopupScreen : UIIngameSubscreen
{
    public const string TITLE_PATH = "PopupMenuRoot/Title";
    public const string TEXT_PATH = "PopupMenuRoot/Text";
    public const string BTN1_PATH = "PopupMenuRoot/Btn1";
    public const string BTN1_TITLE_PATH = "PopupMenuRoot/Btn1/Title";
    public const string BTN2_PATH = "PopupMenuRoot/Btn2";
    public const string BTN2_TITLE_PATH = "PopupMenuRoot/Btn2/Title";

    /// <summary>A text taller than this share of its box is cut.</summary>
    public const float FIT_SHARE = 1.1f;

    /// <summary>A caption wider than its button widens the button to this share of the caption.</summary>
    public const float WIDEN_SHARE = 1.2f;

    public bool isAdjusted;

    /// <summary>The texts the popup shows now: the title, the part of the text in the box and the captions.</summary>
    public string title = string.Empty;
    public string desc = string.Empty;
    public string btn1 = string.Empty;
    public string btn2 = string.Empty;

    /// <summary>
    /// Cuts <paramref name="text"/> until <paramref name="fits"/> accepts it: at the last line break of its
    /// first half (the break itself dropped), else after the last blank of that half, else at the half.
    /// At least one character stays, so every pass makes progress; what is cut off comes first in the
    /// returned remainder, in order.
    /// </summary>
    public static string Fit(ref string text, Func<string, bool> fits)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(fits);
        var remainder = string.Empty;

        // The line break a cut dropped goes back between the text moved by a later cut and the older remainder.
        var dropped = false;
        while (text.Length > 1 && !fits(text))
        {
            var half = text.Length / 2;
            var first = text[..half];
            var second = text[half..];
            var joint = dropped ? "\n" : string.Empty;
            var k = first.LastIndexOf('\n');
            if (k > 0)
            {
                remainder = first[(k + 1)..] + second + joint + remainder;
                text = first[..k];
                dropped = true;
                continue;
            }

            var blank = first.LastIndexOf(' ');
            var cut = blank > 0 ? blank + 1 : half;
            remainder = first[cut..] + second + joint + remainder;
            text = first[..cut];
            dropped = false;
        }

        return remainder;
    }

    /// <summary>Sets the title and the buttons; returns the part of the text that does not fit.</summary>
    public string SetTexts(string title, string text, string btn1, string btn2)
    {
        this.title = title;
        var titleText = GetUIGO<UITextGO>(TITLE_PATH);
        if (titleText is not null)
        {
            titleText.text = title;
            titleText.resetText();
        }

        UpdateButtons(btn1, btn2);
        return UpdateDesc(text);
    }

    /// <summary>Shows as much of the text as fits its box and returns the rest (empty when all fits).</summary>
    public string UpdateDesc(string desc)
    {
        ArgumentNullException.ThrowIfNull(desc);
        var box = GetUIGO<UITextGO>(TEXT_PATH);
        if (box is null)
        {
            this.desc = desc;
            return string.Empty;
        }

        var resizer = box.GetComponent<UIResizer>();
        var limit = resizer is null ? float.MaxValue : FIT_SHARE * resizer.height;
        var text = UITextGO.Localise(desc);
        var remainder = Fit(ref text, candidate => Measure(box, candidate) <= limit);
        this.desc = text;
        box.text = text;
        box.resetUIText();
        box.resetText();
        box.GetComponent<UIAnchor>()?.resetAnchor();
        return remainder;
    }

    /// <summary>An empty caption hides and disables its button; a caption wider than its button widens it.</summary>
    public void UpdateButtons(string btn1, string btn2)
    {
        this.btn1 = btn1;
        this.btn2 = btn2;
        UpdateButton(BTN1_PATH, BTN1_TITLE_PATH, btn1);
        UpdateButton(BTN2_PATH, BTN2_TITLE_PATH, btn2);
        Widen(BTN1_PATH, BTN1_TITLE_PATH);
        Widen(BTN2_PATH, BTN2_TITLE_PATH);
    }

    /// <summary>Kept for callers that pick a look; the popup has one.</summary>
    public void SetTheme(bool lightTheme)
    {
    }

    public void AdjustText() => isAdjusted = true;

    public void RestoreText() => isAdjusted = false;

    public override void Init()
    {
        // Hidden until the popup is pushed; its fade-in shows it.
        Utility.HideUIElementInChildren(SceneObject, true);
        Utility.WasHideUIElementInChildren(SceneObject, false);
        base.Init();
    }

    private static float Measure(UITextGO box, string text)
    {
        var instance = box.uitextI;
        if (instance is null || box.uitext is null)
        {
            return 0f;
        }

        box.resetUIText();
        return box.uitext.sizeForText(text, instance.textScale).y;
    }

    private void UpdateButton(string path, string titlePath, string caption)
    {
        var button = Transform.Find(path)?.SceneObject;
        if (button is null)
        {
            return;
        }

        var state = PopupState.Instance;
        var show = !string.IsNullOrEmpty(caption);
        if (show)
        {
            var title = GetUIGO<UITextGO>(titlePath);
            if (title is not null)
            {
                title.text = caption;
                title.resetText();
            }
        }

        if (state.isActive)
        {
            Utility.HideNDisableUIElementInChildren(button, !show);
        }
        else
        {
            Utility.WasHideNDisableUIElementInChildren(button, !show);
        }
    }

    private void Widen(string path, string titlePath)
    {
        var button = GetUIGO<UIButtonGO>(path).OrNull();
        var title = GetUIGO<UITextGO>(titlePath).OrNull();
        if (button is null || title is null || button.btn is not { } sprite || title.uitextI is not { } caption)
        {
            return;
        }

        var captionWidth = caption.width;
        if (captionWidth <= sprite._width * sprite.scale.x)
        {
            return;
        }

        sprite.setSize(WIDEN_SHARE * captionWidth, sprite._height * sprite.scale.y);
        sprite.updateVertPositions();
        sprite.updateTransform();
        button.GetComponent<UIAnchor>()?.resetAnchor();
        title.GetComponent<UIAnchor>()?.resetAnchor();
    }
}

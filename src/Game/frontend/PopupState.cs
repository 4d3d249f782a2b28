using Platform.Scene;

namespace Game;

/// <summary>
/// The one modal popup: a title, a text and up to two buttons over whatever is on the stack. For now
/// its callers' side: the button callbacks, push and pop, and a screen that keeps the texts it shows.
/// </summary>
public class PopupState : GameState
{
    public const string OBJECT_NAME = "PopupState";
    public const string uiScreenName = "PopupMenu";

    private static PopupState? instance;
    private static SceneObject? _stateObj;
    private static UIPopupScreen? _screen;

    /// <summary>Run by button 1 with the pressed button.</summary>
    public Action<object?>? onTouchBtn1;

    /// <summary>Run by button 2 with the pressed button.</summary>
    public Action<object?>? onTouchBtn2;

    public Action? onInitDone;

    static PopupState()
    {
        GameStatics.RegisterReset(() =>
        {
            instance = null;
            _stateObj = null;
            _screen = null;
        });
    }

    public static PopupState Instance => MenuStates.Instance(ref instance, ref _stateObj, OBJECT_NAME);

    /// <summary>The popup's screen; made on first use until the popup scene itself is built.</summary>
    public static UIPopupScreen PopupScreen
    {
        get
        {
            if (!_screen.IsAlive())
            {
                var root = SceneObject.Find(uiScreenName) ?? new SceneObject(uiScreenName);
                _screen = root.GetComponent<UIPopupScreen>() ?? root.AddComponent<UIPopupScreen>();
            }

            return _screen;
        }
    }

    public static void PushMe(object? sender) => Instance.show();

    public static void PopMe(object? sender) => Instance.hide();

    public void ClearEvents()
    {
        onTouchBtn1 = null;
        onTouchBtn2 = null;
        onInitDone = null;
    }

    public virtual void onTouchButton1(object? sender) => onTouchBtn1?.Invoke(sender);

    public virtual void onTouchButton2(object? sender) => onTouchBtn2?.Invoke(sender);

    public override object? OnAdd() => null;

    public override object? OnRemove() => null;

    public override object? OnResume() => null;

    public override object? OnSuspend() => null;
}

/// <summary>The popup's screen. For now it keeps its title, text and button captions; an empty caption hides its button.</summary>
public class UIPopupScreen : Behaviour
{
    public string title = string.Empty;
    public string desc = string.Empty;
    public string btn1 = string.Empty;
    public string btn2 = string.Empty;

    /// <summary>Sets all four texts; answers the part of the text that did not fit (none, for now).</summary>
    public string SetTexts(string title, string text, string btn1, string btn2)
    {
        this.title = title;
        UpdateButtons(btn1, btn2);
        return UpdateDesc(text);
    }

    public void UpdateButtons(string btn1, string btn2)
    {
        this.btn1 = btn1;
        this.btn2 = btn2;
    }

    public string UpdateDesc(string desc)
    {
        this.desc = desc;
        return string.Empty;
    }

    public void SetTheme(bool lightTheme)
    {
    }
}

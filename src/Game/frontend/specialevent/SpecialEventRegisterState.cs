using System.Collections;
using System.Text.RegularExpressions;
using Platform.Input;
using Platform.Maths;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The special event's registration form: a name and an e-mail address typed on the device's keyboard.
/// Registering keeps the address, marks the user registered, submits the stored best entry, closes the
/// form and carries on with what the opener asked for (retry, exit or nothing).
/// </summary>
public sealed class SpecialEventRegisterState : MenuState<SpecialEventRegisterState, UISpecialEventRegisterScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "SpecialEventRegisterState";
    public const string uiScreenName = "SpecialEventRegisterMenu";
    public const string INVIS_TEXT_FIELD = "InvisTextField";

    /// <summary>A field being edited while empty.</summary>
    public const string EDITING_FILLER = " ";

    /// <summary>A field not being edited while empty.</summary>
    public const string EMPTY_FILLER = "--";

    public enum KBFocus
    {
        NONE = 0,
        NAME = 1,
        EMAIL = 2,
    }

    /// <summary>The game message ("RetryGame", "ExitGame") the form carries on with; null for none. Set by each opener.</summary>
    public static string? continueAction;

    public static KBFocus kbFocus;

    /// <summary>The keyboard the form opened last.</summary>
    public static OnScreenKeyboard? keyboard;

    /// <summary>What the invisible field of a hardware keyboard holds; nothing reads it.</summary>
    public static string invisText = string.Empty;

    private static TextField? m_invisField;

    // Whether the OK rule last let the button on; Return acts only then.
    private static bool m_okEnabled;

    static SpecialEventRegisterState()
    {
        GameStatics.RegisterReset(() =>
        {
            continueAction = null;
            kbFocus = KBFocus.NONE;
            keyboard = null;
            invisText = string.Empty;
            m_invisField = null;
            m_okEnabled = false;
        });
    }

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;

    // The form does not answer the back key.
    protected override bool PopsOnBackKey => false;

    // Only the ends of the local part, each label's first character and the final part are held to
    // ASCII; written out rather than left to ignore-case, which lets [a-z] take the Kelvin sign.
    private const string EMAIL_PATTERN =
        "^(?:\"[^\"]+\"|[A-Za-z0-9](?:[\\w!#$%&'*+/=?^`{}|~-]|\\.(?!\\.))*[A-Za-z0-9]|[A-Za-z0-9])"
        + "@(?:\\[[0-9]{1,3}\\.[0-9]{1,3}\\.[0-9]{1,3}\\.[0-9]{1,3}\\]|(?:[A-Za-z0-9][\\w-]*\\.)+[A-Za-z0-9]{2,17})\\z";

    // The pattern backtracks on long user text; a time-out counts as not an address. A second, not less:
    // a busy device's thread can lose 100 ms to others and turn a plain address down.
    private static readonly Regex m_EmailRegex = new(EMAIL_PATTERN, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    public static bool IsValidEmail(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        try
        {
            return m_EmailRegex.IsMatch(text);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    /// <summary>The OK rule: a name of at least 3 characters and an address that passes.</summary>
    public static bool FormIsComplete(string? name, string? email) => name is { Length: > 2 } && IsValidEmail(email);

    public static bool OKEnabled => m_okEnabled;

    /// <summary>Typed text that is no address; the fillers and an empty field are not refused.</summary>
    public static bool IsRefusedEmail(string? text) =>
        !string.IsNullOrEmpty(text) && text != EDITING_FILLER && text != EMPTY_FILLER && !IsValidEmail(text);

    [UIHandler]
    public static void OnNameFieldTouched(object? sender) => OpenKeyboard(UIScreen.OrNull()?.NameText, KeyboardLayout.Default, KBFocus.NAME);

    [UIHandler]
    public static void OnEmailFieldTouched(object? sender) => OpenKeyboard(UIScreen.OrNull()?.EmailText, KeyboardLayout.EmailAddress, KBFocus.EMAIL);

    /// <summary>Keeps the address, marks the user registered, submits the best entry when one is stored, closes and carries on.</summary>
    [UIHandler]
    public static void OnOKBtn(object? sender)
    {
        kbFocus = KBFocus.NONE;
        var email = UIScreen.OrNull()?.EmailText.OrNull()?.text ?? string.Empty;
        PluginManager.Instance.setEmail(email);
        var events = SpecialEventManager.Instance;
        events.UserRegistered = true;
        var scores = ScoreManager.Instance;
        if (scores.HighScoresContainsKey(ScoreManager.SE_BEST_ENTRY + events.eventName))
        {
            scores.SubmitForSpecialEvent();
        }

        var state = Instance;
        PopMe(sender);
        state.StartRoutine(state.continueRoutine());
    }

    /// <summary>Closes without storing anything and carries on.</summary>
    [UIHandler]
    public static void OnLaterBtn(object? sender)
    {
        var state = Instance;
        PopMe(sender);
        state.StartRoutine(state.continueRoutine());
    }

    [UIHandler]
    public static void OnFBBtn(object? sender) => PluginManager.loginSN(PluginManager.eSNType.FACEBOOK, null);

    /// <summary>What the opener asked for once the form is closed.</summary>
    public IEnumerator continueRoutine()
    {
        switch (continueAction)
        {
            case SceneBasedState.EXIT_GAME:
                // The form's pop is still pending: the message goes to the states below it.
                sendGameMessageDown(SceneBasedState.EXIT_GAME);
                yield break;
            case SceneBasedState.RETRY_GAME:
                yield return sendGameMessageDownUnderLoadingView(SceneBasedState.RETRY_GAME);
                yield break;
            default:
                yield break;
        }
    }

    public override object? OnResume()
    {
        var screen = UIScreen;
        if (!screen.IsAlive())
        {
            return null;
        }

        kbFocus = KBFocus.NONE;
        screen.SetOK(false);
        return screen.RequestAnimateIn();
    }

    public override object? OnRemove()
    {
        Clock.TimeScale = 1f;
        return base.OnRemove();
    }

    protected override void OnUpdate()
    {
        var screen = UIScreen;
        if (screen.IsAlive() && screen.IsInited)
        {
            screen.UpdateForm();
        }

        if (kbFocus != KBFocus.NONE)
        {
            HardwareKeys();
        }
    }

    private static void OpenKeyboard(UITextGO? field, KeyboardLayout layout, KBFocus focus)
    {
        keyboard = OnScreenKeyboards.Of(World.Current).Open(field.OrNull()?.text ?? string.Empty, layout);
        if (keyboard.Text == EDITING_FILLER)
        {
            keyboard.Text = string.Empty;
        }

        kbFocus = focus;
    }

    // What the form's immediate-mode pass does for a hardware keyboard while a field is edited.
    private static void HardwareKeys()
    {
        if (PlayerInput.GetKeyDown(KeyCode.Return) && m_okEnabled)
        {
            OnOKBtn(null);
        }
        else if (PlayerInput.GetKeyDown(KeyCode.Tab) && kbFocus == KBFocus.NAME)
        {
            OnEmailFieldTouched(null);
        }
        else
        {
            m_invisField ??= new TextField(string.Empty, INVIS_TEXT_FIELD);
            m_invisField.HasFocus = true;
            invisText = m_invisField.Text;
        }
    }

    internal static void SetOKEnabled(bool enabled) => m_okEnabled = enabled;
}

/// <summary>The registration form: the two fields with their frames, OK, Later, the contact box and the social link.</summary>
public class UISpecialEventRegisterScreen : UIIngameSubscreen
{
    public const string NAME_TXT = "SpecialEventRegisterMenuRoot/Fields/NameField/Txt";
    public const string EMAIL_TXT = "SpecialEventRegisterMenuRoot/Fields/EmailField/Txt";
    public const string OK_BTN = "SpecialEventRegisterMenuRoot/Buttons/OKBtn";
    public const string LATER_BTN = "SpecialEventRegisterMenuRoot/Buttons/LaterBtn";
    public const string CONTACT_AGREE_CHECKBOX = "SpecialEventRegisterMenuRoot/ContactAgreeCheckbox";
    public const string FACEBOOK_LINK = "SpecialEventRegisterMenuRoot/FacebookLink";
    public const string EMAIL_ERROR = "SpecialEventRegisterMenuRoot/EmailError";

    public Color unfocusedColor = Color.white;

    public Color focusedColor = Color.white;

    public UITextGO? NameText => GetUIGO<UITextGO>(NAME_TXT);

    public UITextGO? EmailText => GetUIGO<UITextGO>(EMAIL_TXT);

    public UIButtonGO? OKBtn => GetUIGO<UIButtonGO>(OK_BTN);

    public UIButtonGO? LaterBtn => GetUIGO<UIButtonGO>(LATER_BTN);

    public UIToggleButtonGO? ContactAgreeCheckbox => GetUIGO<UIToggleButtonGO>(CONTACT_AGREE_CHECKBOX);

    public UIElementGO? FacebookLink => GetUIGO<UIElementGO>(FACEBOOK_LINK);

    public UITextGO? EmailError => GetUIGO<UITextGO>(EMAIL_ERROR);

    // Whether the refused-address message shows; it is touched only when this changes.
    private bool m_emailErrorShown = true;

    // The address text last checked; the rule runs again only for a new text.
    private string? m_checkedEmail;

    public override void Init()
    {
        // What the player types is shown as typed.
        foreach (var field in new[] { NameText, EmailText })
        {
            if (field.IsAlive())
            {
                field.localise = false;
            }
        }

        base.Init();
    }

    /// <summary>White and enabled, or grey and disabled (remembered so, for the fade-in to keep).</summary>
    public void SetOK(bool enabled)
    {
        SpecialEventRegisterState.SetOKEnabled(enabled);
        var ok = OKBtn;
        if (!ok.IsAlive())
        {
            return;
        }

        Tint(ok, enabled ? Color.white : Color.grey);
        Utility.DisableUIElementInChildren(ok.SceneObject, !enabled);
        Utility.WasDisableUIElementInChildren(ok.SceneObject, !enabled);
    }

    public override object? DoAnimateIn()
    {
        var box = ContactAgreeCheckbox;
        if (box.IsAlive())
        {
            box.selected = false;
            box.updateParameters();
        }

        if (OKBtn.OrNull() is { } ok)
        {
            Tint(ok, Color.grey);
        }

        // The user record is there from the start (empty fields, "--" once the services run).
        var user = PluginManager.myUserInfo;
        SetField(NameText, string.IsNullOrEmpty(user.name) ? SpecialEventRegisterState.EDITING_FILLER : user.name);
        SetField(EmailText, string.IsNullOrEmpty(user.email) ? SpecialEventRegisterState.EDITING_FILLER : user.email);
        if (FacebookLink.OrNull() is { } link && !link.ignoreDisableOrHideChanges)
        {
            Utility.HideNDisableUIElementInChildren(link.SceneObject, true);
            Utility.WasHideNDisableUIElementInChildren(link.SceneObject, true);
        }

        m_checkedEmail = EmailText.OrNull()?.text;
        ShowEmailError(SpecialEventRegisterState.IsRefusedEmail(m_checkedEmail), force: true);
        return base.DoAnimateIn();
    }

    /// <summary>
    /// Once a frame: the OK rule after a keyboard is done, the frames' tints and fillers, then the focused
    /// field follows its keyboard. In the frame a keyboard reports done its text is copied first, so what
    /// reached it in that frame is not lost when the rule empties it.
    /// </summary>
    public void UpdateForm()
    {
        var kb = SpecialEventRegisterState.keyboard;
        var name = NameText;
        var email = EmailText;
        if (kb is { Done: true })
        {
            if (SpecialEventRegisterState.kbFocus != SpecialEventRegisterState.KBFocus.NONE)
            {
                CopyKeyboardText(kb, name, email);
            }

            SetOK(SpecialEventRegisterState.FormIsComplete(name.OrNull()?.text, email.OrNull()?.text));
            kb.Text = string.Empty;
            SpecialEventRegisterState.kbFocus = SpecialEventRegisterState.KBFocus.NONE;
        }

        var nameFrame = FrameOf(name);
        var emailFrame = FrameOf(email);
        if (nameFrame.IsAlive() && emailFrame.IsAlive())
        {
            Frame(nameFrame, name, SpecialEventRegisterState.KBFocus.NAME);
            Frame(emailFrame, email, SpecialEventRegisterState.KBFocus.EMAIL);
        }

        if (kb is not null)
        {
            CopyKeyboardText(kb, name, email);
        }

        var typed = email.OrNull()?.text;
        if (!ReferenceEquals(typed, m_checkedEmail))
        {
            m_checkedEmail = typed;
            ShowEmailError(SpecialEventRegisterState.IsRefusedEmail(typed));
        }
    }

    private void ShowEmailError(bool show, bool force = false)
    {
        var error = EmailError;
        if ((show == m_emailErrorShown && !force) || !error.IsAlive())
        {
            return;
        }

        m_emailErrorShown = show;
        Utility.HideUIElementInChildren(error.SceneObject, !show);
    }

    private static UIButtonGO? FrameOf(UITextGO? text)
    {
        var parent = text.IsAlive() ? text.Transform.Parent : null;
        return parent.IsAlive() ? parent.SceneObject.GetComponent<UIButtonGO>() : null;
    }

    private void Frame(UIButtonGO frame, UITextGO? text, SpecialEventRegisterState.KBFocus focus)
    {
        if (SpecialEventRegisterState.kbFocus == focus)
        {
            Tint(frame, focusedColor);
            return;
        }

        if (text.IsAlive() && text.text == SpecialEventRegisterState.EDITING_FILLER)
        {
            SetField(text, SpecialEventRegisterState.EMPTY_FILLER);
        }

        Tint(frame, unfocusedColor);
    }

    private static void CopyKeyboardText(OnScreenKeyboard kb, UITextGO? name, UITextGO? email)
    {
        var field = SpecialEventRegisterState.kbFocus switch
        {
            SpecialEventRegisterState.KBFocus.NAME => name,
            SpecialEventRegisterState.KBFocus.EMAIL => email,
            _ => null,
        };
        if (field.IsAlive())
        {
            SetField(field, kb.Text.Length == 0 ? SpecialEventRegisterState.EDITING_FILLER : kb.Text);
        }
    }

    private static void SetField(UITextGO? field, string text)
    {
        if (!field.IsAlive() || field.text == text)
        {
            return;
        }

        field.text = text;
        field.resetText();
    }

    private static void Tint(UIButtonGO button, Color colour) => UISpecialEventTermsScreen.Tint(button, colour);
}

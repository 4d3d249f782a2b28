using System.Collections;
using Platform.Maths;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The special event's terms: its title, mode, level and dates, a link to the terms page and a box to
/// tick. OK accepts the terms and starts the event's level in special-event mode.
/// </summary>
public sealed class SpecialEventTermsState : MenuState<SpecialEventTermsState, UISpecialEventTermsScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "SpecialEventTermsState";
    public const string uiScreenName = "SpecialEventTermsMenu";
    public const string SPECIAL_EVENT_TIP = "Special Event Tip";

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;

    /// <summary>OK is white and enabled only while the box is ticked; while resuming only its remembered state changes.</summary>
    public static void OnAcceptTermsToggled(object? sender, bool userAccepts)
    {
        var ok = UIScreen.OrNull()?.OKBtn;
        if (!ok.IsAlive())
        {
            return;
        }

        UISpecialEventTermsScreen.Tint(ok, userAccepts ? Color.white : Color.grey);
        if (Instance.gameStateStatus == eGameStateStatus.STATE_RESUMING)
        {
            Utility.WasDisableUIElementInChildren(ok.SceneObject, !userAccepts);
        }
        else
        {
            Utility.DisableUIElementInChildren(ok.SceneObject, !userAccepts, false);
        }
    }

    /// <summary>With the box ticked: accepts, then starts the event's level in special-event mode.</summary>
    [UIHandler]
    public static void OnOKBtn(object? sender)
    {
        var box = UIScreen.OrNull()?.TermsAgreeCheckbox;
        if (!box.IsAlive() || !box.selected)
        {
            return;
        }

        var events = SpecialEventManager.Instance;
        events.UserAccepted = true;
        LoadingView.Instance.tip = StringManager.Get(SPECIAL_EVENT_TIP);
        if (!SpecialEventTexts.eventLevelChoice(events.levelName, out var gameState, out var level))
        {
            return;
        }

        PopMe(sender);
        KSGame.specialEventMode = true;
        LvlSelectState.source = LvlSelectState.Source.MAIN_MENU;
        LvlSelectState.Instance.startGame(gameState!, level);
    }

    [UIHandler]
    public static void OnCancelBtn(object? sender) => PopMe(sender);

    [UIHandler]
    public static void OnReadTerms(object? sender) => PluginManager.OpenURL(SpecialEventManager.Instance.termsAndConditionsURL ?? string.Empty);

    public override object? OnResume()
    {
        var screen = UIScreen;
        return screen.IsAlive() ? StartRoutine(ResumeRoutine(screen)) : null;
    }

    public override object? OnRemove()
    {
        Clock.TimeScale = 1f;
        return base.OnRemove();
    }

    private static IEnumerator ResumeRoutine(UISpecialEventTermsScreen screen)
    {
        var events = SpecialEventManager.Instance;
        while (!events.isInited || !screen.IsInited)
        {
            yield return null;
        }

        SpecialEventTexts.redraw(screen.Title, events.eventName ?? string.Empty);
        if (screen.TermsAgreeCheckbox.OrNull() is { } box)
        {
            UISpecialEventTermsScreen.Clear(box);
        }

        OnAcceptTermsToggled(null, false);
        SpecialEventTexts.fill(screen.What, screen.Where, screen.When, false);
        yield return screen.RequestAnimateIn();
    }
}

/// <summary>The terms screen: the event's texts, the accept box, OK and a Cancel button fitted to its caption.</summary>
public class UISpecialEventTermsScreen : UIIngameSubscreen
{
    public const string PANEL_TITLE = "PanelTitle";
    public const string WHAT = "SpecialEventTermsMenuRoot/InfoSection/What";
    public const string WHERE = "SpecialEventTermsMenuRoot/InfoSection/Where";
    public const string WHEN = "SpecialEventTermsMenuRoot/InfoSection/When";
    public const string OK_BTN = "SpecialEventTermsMenuRoot/Buttons/OKBtn";
    public const string CANCEL_BTN = "CancelBtn";
    public const string CANCEL_TXT = "SpecialEventTermsMenuRoot/Buttons/CancelBtn/Txt";
    public const string TERMS_AGREE_CHECKBOX = "SpecialEventTermsMenuRoot/TermsAgreeCheckbox";

    // One handler for every screen instance.
    private static UIToggleButton.UIToggleButtonChanged? m_toggleHandler;

    static UISpecialEventTermsScreen()
    {
        GameStatics.RegisterReset(() => m_toggleHandler = null);
    }

    public UITextGO? Title => GetUIGOByName<UITextGO>(PANEL_TITLE);

    public UITextGO? What => GetUIGO<UITextGO>(WHAT);

    public UITextGO? Where => GetUIGO<UITextGO>(WHERE);

    public UITextGO? When => GetUIGO<UITextGO>(WHEN);

    public UIButtonGO? OKBtn => GetUIGO<UIButtonGO>(OK_BTN);

    public UIButtonGO? CancelBtn => GetUIGOByName<UIButtonGO>(CANCEL_BTN);

    public UITextGO? CancelText => GetUIGO<UITextGO>(CANCEL_TXT);

    public UIToggleButtonGO? TermsAgreeCheckbox => GetUIGO<UIToggleButtonGO>(TERMS_AGREE_CHECKBOX);

    public static void Tint(UIButtonGO button, Color colour)
    {
        ArgumentNullException.ThrowIfNull(button);
        button.ColorUp = colour;
        if (button.btn is { } b)
        {
            // The fades own the alpha.
            var tinted = new Color(colour.r, colour.g, colour.b, b.color.a);
            if (b.color != tinted)
            {
                b.color = tinted;
            }
        }
    }

    /// <summary>Clears the box, also while its component is switched off.</summary>
    public static void Clear(UIToggleButtonGO box)
    {
        ArgumentNullException.ThrowIfNull(box);
        box.selected = false;
        if (box.btn is { } b)
        {
            b.selected = false;
        }

        box.updateParameters();
    }

    public override void Init()
    {
        var box = TermsAgreeCheckbox;
        if (box.IsAlive())
        {
            // The box builds its button when it starts; the handler goes on that button.
            if (box.btn is null)
            {
                return;
            }

            m_toggleHandler ??= (_, selected) => SpecialEventTermsState.OnAcceptTermsToggled(null, selected);
            box.btn.onToggle -= m_toggleHandler;
            box.btn.onToggle += m_toggleHandler;
        }

        base.Init();
    }

    public override object? DoAnimateIn()
    {
        if (TermsAgreeCheckbox.OrNull() is { } box)
        {
            box.Enabled = false;
        }

        return base.DoAnimateIn();
    }

    protected override void OnUpdate() => FitCancel();

    // The Cancel button grows to its caption's width (captions differ by language).
    private void FitCancel()
    {
        var cancel = CancelBtn;
        var text = CancelText;
        if (!cancel.IsAlive() || cancel.btn is not { } b || text.OrNull()?.uitextI is not { } caption)
        {
            return;
        }

        var textWidth = caption.width;
        if (textWidth <= b.width)
        {
            return;
        }

        b.setSize(textWidth, b.height);
        UIElementGO.GO2UIElementGO(cancel.SceneObject).updateVertPositions();
        cancel.GetComponent<UIAnchor>()?.resetAnchor();
        text!.GetComponent<UIAnchor>()?.resetAnchor();
    }
}

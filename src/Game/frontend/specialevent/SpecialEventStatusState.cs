using System.Collections;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The special event's status: its title, mode, level and dates, the user's best and last entries,
/// registration while the user has not registered, and play again. Every game played for the event
/// ends here.
/// </summary>
public sealed class SpecialEventStatusState : MenuState<SpecialEventStatusState, UISpecialEventStatusScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "SpecialEventStatusState";
    public const string uiScreenName = "SpecialEventStatusMenu";

    /// <summary>Shown for an entry not stored yet.</summary>
    public const string NO_ENTRY = "N/A";

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;

    /// <summary>Starts the event's level again; after the event's end it only closes the screen.</summary>
    [UIHandler]
    public static void OnPlayAgainBtn(object? sender)
    {
        var events = SpecialEventManager.Instance;
        if (!events.SpecialEventOnNow)
        {
            PopMe(sender);
            return;
        }

        LoadingView.Instance.tip = StringManager.Get(SpecialEventTermsState.SPECIAL_EVENT_TIP);
        PopMe(sender);
        KSGame.specialEventMode = true;
        LvlSelectState.source = LvlSelectState.Source.MAIN_MENU;
        if (SpecialEventTexts.eventLevelChoice(events.levelName, out var gameState, out var level))
        {
            LvlSelectState.Instance.startGame(gameState!, level);
        }
    }

    /// <summary>Opens the registration form while the event is on and the user has not registered.</summary>
    [UIHandler]
    public static void OnRegisterStateBtn(object? sender)
    {
        var events = SpecialEventManager.Instance;
        if (events.SpecialEventOnNow && !events.userRegistered)
        {
            SpecialEventRegisterState.continueAction = null;
            SpecialEventRegisterState.PushMe(sender);
        }
    }

    public override object? OnResume()
    {
        var screen = UIScreen;
        if (!screen.IsAlive())
        {
            return null;
        }

        MainMenuState.NewsFeed.OrNull()?.SlideOut();
        return StartRoutine(ResumeRoutine(screen));
    }

    public override object? OnRemove()
    {
        Clock.TimeScale = 1f;
        return base.OnRemove();
    }

    /// <summary>The stored entry as stored, or "N/A".</summary>
    public static string EntryText(string key) => ScoreManager.Instance.HighScoresAsString(key) ?? NO_ENTRY;

    private static IEnumerator ResumeRoutine(UISpecialEventStatusScreen screen)
    {
        var events = SpecialEventManager.Instance;
        while (!events.isInited || !screen.IsInited)
        {
            yield return null;
        }

        SpecialEventTexts.redraw(screen.Title, events.eventName ?? string.Empty);
        SpecialEventTexts.redraw(screen.BestAttempt, EntryText(ScoreManager.SE_BEST_ENTRY + events.eventName));
        SpecialEventTexts.redraw(screen.LastAttempt, EntryText(ScoreManager.SE_LAST_ENTRY + events.eventName));
        SpecialEventTexts.fill(screen.What, screen.Where, screen.Dates, true);
        screen.RefreshRegisterState();
        yield return screen.RequestAnimateIn();

        // After a game the user arrives here under the loading view.
        var fade = LoadingView.Instance.hideView();
        if (fade is not null)
        {
            yield return fade;
        }
    }
}

/// <summary>The status screen: the event's texts, the two entries, registration and play again.</summary>
public class UISpecialEventStatusScreen : UIIngameSubscreen
{
    public const string PANEL_TITLE = "PanelTitle";
    public const string WHAT = "SpecialEventStatusMenuRoot/InfoSection/What";
    public const string WHERE = "SpecialEventStatusMenuRoot/InfoSection/Where";
    public const string DATES = "SpecialEventStatusMenuRoot/InfoSection/Dates";
    public const string BEST_ATTEMPT = "SpecialEventStatusMenuRoot/BestAttempt";
    public const string LAST_ATTEMPT = "SpecialEventStatusMenuRoot/LastAttempt";
    public const string REGISTER_STATUS = "SpecialEventStatusMenuRoot/RegisterStatus";
    public const string PLAY_AGAIN = "SpecialEventStatusMenuRoot/PlayAgain";

    public UITextGO? Title => GetUIGOByName<UITextGO>(PANEL_TITLE);

    public UITextGO? What => GetUIGO<UITextGO>(WHAT);

    public UITextGO? Where => GetUIGO<UITextGO>(WHERE);

    public UITextGO? Dates => GetUIGO<UITextGO>(DATES);

    public UITextGO? BestAttempt => GetUIGO<UITextGO>(BEST_ATTEMPT);

    public UITextGO? LastAttempt => GetUIGO<UITextGO>(LAST_ATTEMPT);

    public UIButtonGO? RegisterStatus => GetUIGO<UIButtonGO>(REGISTER_STATUS);

    public UIButtonGO? PlayAgain => GetUIGO<UIButtonGO>(PLAY_AGAIN);

    /// <summary>The registration button only while the user has not registered; a screen not on top only remembers it.</summary>
    public void RefreshRegisterState()
    {
        if (RegisterStatus.OrNull() is { } button)
        {
            Utility.HideNDisableUIElementInChildren(SpecialEventStatusState.Instance, button.SceneObject, SpecialEventManager.Instance.UserRegistered);
        }
    }
}

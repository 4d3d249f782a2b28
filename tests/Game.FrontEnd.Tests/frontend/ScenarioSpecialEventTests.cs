/*
 * Plays one event from the quick link to the status screen in a single long scenario, where each
 * step depends on the state left by the one before. PlayToSummary shortens and finishes a game,
 * WaitForForm and WaitForStatus check which screen follows and what lies on the stack, and Tap
 * gives each touch time to act. The game is played three times: left by retry, by exit with
 * registration, and by exit once registered. Saved preferences, submitted scores, log and
 * analytics are read along the way to confirm what the screens show.
 */
using Platform.Input;
using Platform.Scene;
using Platform.Timing;

namespace Game.Tests.frontend;

/// <summary>
/// A special-event game from the main menu: the terms, the event's Balcony Shot level, the summary,
/// the registration form on retry and on exit, and the status screen after every game.
/// </summary>
public sealed class ScenarioSpecialEventTests : IDisposable
{
    /// <summary>
    /// Typed into the form, then looked for in the preferences, where it must be, and in the log
    /// and analytics, where it must not.
    /// </summary>
    private const string Address = "player.one@example.org";

    private readonly GameWorld _w = GameWorld.WithDefaultContent();

    public void Dispose() => _w.Dispose();

    private static GameStateManager Stack => GameStateManager.Instance;

    private void Tap(SceneObject part)
    {
        ScenarioSteps.TapOn(_w, part);
        _w.Step(10);
    }

    /// <summary>
    /// Needs a Balcony Shot level that is starting or under way, and returns its game with the
    /// level complete up. It is called again after a retry and after Play Again, so it fetches the
    /// current game each time.
    /// </summary>
    private BalconyShot PlayToSummary()
    {
        _w.RunUntil(() => BalconyShotState.Instance.GetGameInstance() is BalconyShot { } g && g.GetState() == KSStateBasedGame.State.Playing, 1200, "play starts");
        var game = (BalconyShot)BalconyShotState.Instance.GetGameInstance()!;
        // Moves the end to five seconds of game time from now, so the test need not play the full
        // length.
        game.m_CurrentGameLength = game.stateTime + 5f;
        ScenarioSteps.KickUntil(_w, game, () => Stack.isStateActive(TalkingHeadState.Instance) || Stack.isStateActive(LvlCompleteState.Instance), 60 * 30, 20);
        // The talking head may come first and may take several taps, or not come at all. Twelve
        // rounds bound the wait, and the RunUntil below fails the test if the level complete has
        // still not appeared.
        for (var i = 0; i < 12 && !Stack.isStateActive(LvlCompleteState.Instance); i++)
        {
            _w.Step(40);
            if (Stack.isStateActive(TalkingHeadState.Instance))
            {
                Tap(ScenarioSteps.Part(TalkingHeadState.ScreenObj!, UITalkingHeadScreen.BTN2));
            }
        }

        _w.RunUntil(() => Stack.isStateActive(LvlCompleteState.Instance), 120, "the level complete is up");
        _w.Step(60);
        return game;
    }

    /// <summary>
    /// The action tells the form whether to go on to a retry or an exit afterwards. The game's
    /// state must still be on the stack, since "later" on a retry returns to it.
    /// </summary>
    private void WaitForForm(string action)
    {
        _w.RunUntil(() => Stack.isStateActive(SpecialEventRegisterState.Instance), 300, "the registration form is up");
        _w.Step(20);
        Assert.Equal(action, SpecialEventRegisterState.continueAction);
        Assert.True(Stack.doesStateExistOnStack(BalconyShotState.Instance));
    }

    private void WaitForStatus()
    {
        _w.RunUntil(() => Stack.isStateActive(SpecialEventStatusState.Instance) && !LoadingView.Instance.showingView, 1200, "the status screen is up after the game");
        // The list runs from the bottom up, so this also proves that the game and the form have
        // been removed, not just covered.
        Assert.Equal([typeof(MainMenuState), typeof(SpecialEventStatusState)], Stack.gameStateList.Select(s => s.GetType()));
        _w.Step(20);
    }

    [Fact]
    public void AnEventGameFromTheMainMenuEndsOnTheStatusScreenWithRegistrationAfterTheGame()
    {
        var menu = SpecialEventRegistrationTests.BootWithEvent(_w, SpecialEventRegistrationTests.Start.AddHours(30));
        HowToPlayState.TutorialHasBeenShown();
        var events = SpecialEventManager.Instance;

        // The quick links show the event; its entry opens the terms.
        var entry = ScenarioSteps.Part(MainMenuState.Quicklinks!.SceneObject, "QuickLinksPanel/" + MainMenuState.PLAY_SPECIAL_EVENT);
        Assert.Equal(SpecialEventRegistrationTests.EventName, entry.GetComponent<UITouchTextGO>()!.text);
        Tap(entry);
        _w.RunUntil(() => Stack.isStateActive(SpecialEventTermsState.Instance), 300, "the terms are up");
        _w.Step(30);
        ScenarioSteps.WriteShot(_w, "special_event_terms");
        var terms = SpecialEventTermsState.UIScreen!;
        Tap(terms.TermsAgreeCheckbox!.SceneObject);
        Tap(terms.OKBtn!.SceneObject);
        Assert.True(events.UserAccepted);
        Assert.True(KSGame.specialEventMode);

        // Retry from the summary asks for registration first; "later" replays the level.
        var game = PlayToSummary();
        // The finished game has already saved its last entry, before the player has registered.
        Assert.True(_w.Prefs.HasKey("SE-LastEntry-" + SpecialEventRegistrationTests.EventName));
        Tap(ScenarioSteps.Part(LvlCompleteState.ScreenObj!, UILvlCompleteScreen.RETRY_BTN));
        WaitForForm(SceneBasedState.RETRY_GAME);
        // Kept in a local and used again for the form on exit, so the test relies on the same
        // screen object serving both showings.
        var form = SpecialEventRegisterState.UIScreen!;
        Tap(form.LaterBtn!.SceneObject);
        _w.RunUntil(() => Stack.isStateActive(BalconyShotState.Instance) && game.GetState() == KSStateBasedGame.State.Intro, 600, "the retry starts the intro");
        // Replaying leaves the game's state alone on the stack, with the summary and the form both
        // gone.
        Assert.Equal([typeof(BalconyShotState)], Stack.gameStateList.Select(s => s.GetType()));

        // Exit asks again; registering leaves the game for the status screen.
        PlayToSummary();
        Tap(ScenarioSteps.Part(LvlCompleteState.ScreenObj!, UILvlCompleteScreen.EXIT_BTN));
        WaitForForm(SceneBasedState.EXIT_GAME);
        ScenarioSteps.WriteShot(_w, "special_event_register_empty");
        var keyboards = OnScreenKeyboards.Of(_w.World);
        // The touchable field is the parent of its text. The tap brings up the on-screen keyboard,
        // which must be open before Current is used; closing it and stepping lets the field take
        // the text before the next one is tapped.
        Tap(form.NameText!.Transform.Parent!.SceneObject);
        keyboards.Current!.Text = "Player One";
        keyboards.Current!.Close();
        _w.Step(2);
        Tap(form.EmailText!.Transform.Parent!.SceneObject);
        keyboards.Current!.Text = Address;
        keyboards.Current!.Close();
        _w.Step(2);
        ScenarioSteps.WriteShot(_w, "special_event_register");
        Tap(form.OKBtn!.SceneObject);
        WaitForStatus();
        ScenarioSteps.WriteShot(_w, "special_event_status");
        Assert.True(events.UserRegistered);
        Assert.Equal(Address, _w.Prefs.GetString(PluginManager.EMAIL_KEY));
        var status = SpecialEventStatusState.UIScreen!;
        // The status screen must show the very strings saved under the event's name, for the best
        // attempt as well as the last.
        Assert.Equal(_w.Prefs.GetString("SE-BestEntry-" + SpecialEventRegistrationTests.EventName), status.BestAttempt!.text);
        Assert.Equal(_w.Prefs.GetString("SE-LastEntry-" + SpecialEventRegistrationTests.EventName), status.LastAttempt!.text);
        // With the player registered, the registration line is hidden, and exactly one e-mail
        // entry has been submitted.
        Assert.True(UIElementGO.GO2UIElementGO(status.RegisterStatus!.SceneObject).hidden);
        Assert.Single(PluginManager.Instance.submittedScores, s => s.eType == PluginManager.eScoreNameType.EMAIL);

        // Registered: play again, and exit goes straight back to the status screen.
        Tap(status.PlayAgain!.SceneObject);
        PlayToSummary();
        Tap(ScenarioSteps.Part(LvlCompleteState.ScreenObj!, UILvlCompleteScreen.EXIT_BTN));
        WaitForStatus();
        Assert.False(Stack.doesStateExistOnStack(SpecialEventRegisterState.Instance));

        // The back key leaves the status screen for the main menu.
        _w.Harness.TapKey(KeyCode.Escape);
        // Compares with the menu state from the boot, so the player must return to that same
        // instance and not to a new one.
        _w.RunUntil(() => Stack.isStateActive(menu), 120, "the main menu is back");
        Assert.Equal(1f, Clock.TimeScale);

        // The address is personal: it is in no log line and no analytics event.
        Assert.DoesNotContain(_w.Log.Entries, e => e.Message.Contains(Address, StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(_w.Analytics.Events, e => e.Properties.Values.Any(v => v.Contains(Address, StringComparison.OrdinalIgnoreCase)));
        // Covers the whole run, so an error logged at an earlier step also fails here.
        Assert.DoesNotContain(_w.Log.Entries, e => e.Level is LogLevel.Error);
    }
}

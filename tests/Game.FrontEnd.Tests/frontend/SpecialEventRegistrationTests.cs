/*
 * Takes the special event's screens through their use: agreeing to the terms, reading the status,
 * filling in the registration form and leaving it. Tests boot to the main menu with BootWithEvent,
 * bring a screen up with Open, then press its parts with Tap or call the state's static handlers
 * directly. Results are read from the screen's texts and buttons, the state stack, the preferences
 * and the log. The clock must be set before the boot and the event after it, which BootWithEvent
 * takes care of.
 */
using Platform.Device;
using Platform.Input;
using Platform.Maths;
using Platform.Scene;
using Platform.Timing;

namespace Game.Tests.frontend;

/// <summary>
/// The special event's terms, status and registration screens over the main menu on the default
/// content, with the event set and the clock scripted.
/// </summary>
public sealed class SpecialEventRegistrationTests : IDisposable
{
    /// <summary>
    /// Both dates fall at noon UTC, so a zone offset of twelve hours or more in either direction
    /// can push the shown day over midnight.
    /// </summary>
    internal static readonly DateTime Start = new(2024, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    internal static readonly DateTime End = new(2024, 6, 8, 12, 0, 0, DateTimeKind.Utc);
    internal const string EventName = "Summer Cup";

    private readonly GameWorld _w = GameWorld.WithDefaultContent();

    public void Dispose() => _w.Dispose();

    private static GameStateManager Stack => GameStateManager.Instance;

    /// <summary>
    /// The level string carries both mode and place: "Balcony Shot Munich" is shown as "BALCONY
    /// SHOT" and "MUNICH". The event is announced seven days before it starts, on May 25.
    /// </summary>
    internal static SpecialEventData Cup(string level = "Balcony Shot Munich") =>
        new(EventName, level, Start, End, Start.AddDays(-7), PluginManager.eScoreMode.EXTRA_MODE_2, "cup24", "https://example.org/terms");

    /// <summary>Boots to the main menu with the event set and loaded, the clock at <paramref name="now"/>.</summary>
    internal static MainMenuState BootWithEvent(GameWorld w, DateTime now, string level = "Balcony Shot Munich")
    {
        // The time is in place before anything boots, so no screen sees another date first.
        w.Clock.UtcNow = now;
        var menu = ScenarioSteps.Boot(w);
        var events = SpecialEventManager.Instance;
        Assert.True(events.SetEvent(Cup(level)));
        // SetEvent only hands over the data; the load that follows marks the manager as ready, as
        // it would be in a running game.
        events.Load();
        return menu;
    }

    /// <summary>
    /// Runs the opening action and waits up to 300 frames for the state to become active, then 20
    /// more so that the screen has settled before it is read or tapped. It fails if the state never
    /// gets there.
    /// </summary>
    internal static void Open(GameWorld w, GameState state, Action open)
    {
        open();
        w.RunUntil(() => Stack.isStateActive(state), 300, $"{state.GetType().Name} is up");
        w.Step(20);
    }

    /// <summary>
    /// Goes through a real tap on the part's object rather than its handler, so a disabled button
    /// stays without effect. The ten frames let the press and its results play out.
    /// </summary>
    private void Tap(Component part)
    {
        ScenarioSteps.TapOn(_w, part.SceneObject);
        _w.Step(10);
    }

    private static bool IsEnabled(UIButtonGO button) => UIElementGO.GO2UIElementGO(button.SceneObject).Enabled;

    /// <summary>
    /// Only the red channel is looked at: white is 1, and anything under 0.9 counts as greyed.
    /// </summary>
    private static bool IsGrey(UIButtonGO button) => button.btn!.color.r < 0.9f;

    private static bool IsHidden(Component part) => UIElementGO.GO2UIElementGO(part.SceneObject).hidden;

    [Fact]
    public void TheTermsOpenClearedOKFollowsTheBoxAndCancelDeclines()
    {
        // Two days after the start is June 3, well inside the event, so the menu entry leads to
        // the terms.
        var menu = BootWithEvent(_w, Start.AddDays(2));
        var events = SpecialEventManager.Instance;
        Open(_w, SpecialEventTermsState.Instance, () => MainMenuState.LaunchSpecialEvent(null));
        var screen = SpecialEventTermsState.UIScreen!;

        // The texts come from the event alone: its name, the two halves of its level in capitals
        // and its dates.
        Assert.Equal(
            (EventName, "BALCONY SHOT", "MUNICH", "Jun 1 - Jun 8"),
            (screen.Title!.text, screen.What!.text, screen.Where!.text, screen.When!.text));
        var ok = screen.OKBtn!;
        var box = screen.TermsAgreeCheckbox!;
        Assert.False(box.selected);
        Assert.False(IsEnabled(ok));
        Assert.True(IsGrey(ok));
        Assert.False(IsHidden(ok));

        // Ticking enables and whitens OK at once; unticking greys and disables it.
        Tap(box);
        Assert.True(box.selected);
        Assert.True(IsEnabled(ok));
        Assert.False(IsGrey(ok));
        Tap(box);
        Assert.False(box.selected);
        Assert.False(IsEnabled(ok));
        Assert.True(IsGrey(ok));

        // OK without the box does nothing, even called directly.
        SpecialEventTermsState.OnOKBtn(null);
        _w.Step(5);
        Assert.True(Stack.isStateActive(SpecialEventTermsState.Instance));
        Assert.False(events.UserAccepted);

        // Cancel: back to the menu, nothing accepted; the back key does the same.
        Tap(screen.CancelBtn!);
        // Going back must leave no trace: the flag is down and no key was written, not even an
        // "F".
        _w.RunUntil(() => Stack.isStateActive(menu), 120, "the menu is back");
        Assert.False(events.UserAccepted);
        Assert.False(_w.Prefs.HasKey("UserHasAccepted-cup24"));
        Open(_w, SpecialEventTermsState.Instance, () => MainMenuState.LaunchSpecialEvent(null));
        _w.Harness.TapKey(KeyCode.Escape);
        _w.RunUntil(() => Stack.isStateActive(menu), 120, "the back key closes the terms");

        // Accepted earlier in the run: the screen still opens with the box cleared and OK grey.
        events.UserAccepted = true;
        // Pushed directly instead of through the menu's entry. The box and button found at the
        // first opening are still the ones on screen, so the old references can be read again.
        Open(_w, SpecialEventTermsState.Instance, () => SpecialEventTermsState.PushMe(null));
        Assert.False(box.selected);
        Assert.False(IsEnabled(ok));
        Assert.True(IsGrey(ok));

        // While the state resumes only the remembered state changes, for the fade-in to apply.
        var state = SpecialEventTermsState.Instance;
        // The status is forced by hand to hold the state in the middle of its resume, a moment
        // that is otherwise hard to hit.
        state.gameStateStatus = GameState.eGameStateStatus.STATE_RESUMING;
        SpecialEventTermsState.OnAcceptTermsToggled(null, true);
        var okElement = UIElementGO.GO2UIElementGO(ok.SceneObject);
        // Enabled is still false, but wasDisabled has dropped to false: the tick is remembered
        // without touching the live button.
        Assert.Equal((false, false), (okElement.Enabled, okElement.wasDisabled));
        state.gameStateStatus = GameState.eGameStateStatus.STATE_ACTIVE;
        // The same call in the active state takes effect at once.
        SpecialEventTermsState.OnAcceptTermsToggled(null, true);
        Assert.True(okElement.Enabled);
        Assert.False(IsGrey(ok));

        // Read the terms opens the event's page.
        SpecialEventTermsState.OnReadTerms(null);
        Assert.DoesNotContain(_w.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);
    }

    [Fact]
    public void AcceptingStartsTheEventLevelInSpecialEventMode()
    {
        // "Pavex China" has a one-word mode, so the split into "PAVEX" and "CHINA" is checked on a
        // second shape of level name.
        BootWithEvent(_w, Start.AddDays(2), "Pavex China");
        HowToPlayState.TutorialHasBeenShown();
        var events = SpecialEventManager.Instance;
        Open(_w, SpecialEventTermsState.Instance, () => MainMenuState.LaunchSpecialEvent(null));
        var screen = SpecialEventTermsState.UIScreen!;
        Assert.Equal(("PAVEX", "CHINA"), (screen.What!.text, screen.Where!.text));

        // The order matters: OK ignores taps until the box is ticked.
        Tap(screen.TermsAgreeCheckbox!);
        Tap(screen.OKBtn!);
        // One tap on OK does it all: it stores the acceptance, pays the experience, turns on
        // special event mode and picks the game type from the level name.
        Assert.True(events.UserAccepted);
        Assert.Equal(SpecialEventManager.ACCEPT_XP, ScoreManager.Instance.GetXP());
        Assert.Equal("T", _w.Prefs.GetString("UserHasAccepted-cup24"));
        Assert.True(KSGame.specialEventMode);
        Assert.Equal(PluginManager.eGameType.PAVEX, LvlSelectState.gameType);
        _w.RunUntil(() => Stack.doesStateExistOnStack(PavexState.Instance), 300, "the Pavex state is pushed");
        // The level may still be waiting as an override or may already belong to the loaded game,
        // depending on how far loading has come, so whichever is there is compared.
        Assert.Equal("China", KSGame.levelOverride ?? PavexState.Instance.GetGameInstance().OrNull()?.GetLevelName());

        // Leaving the mode in special-event mode brings the main menu, then the status screen.
        _w.RunUntil(() => Stack.isStateActive(PavexState.Instance), 900, "the Pavex state is up");
        // The game has to be fully up before it is left, hence the longer wait above.
        PavexState.Instance.hide();
        _w.RunUntil(() => Stack.isStateActive(SpecialEventStatusState.Instance) && !LoadingView.Instance.showingView, 900, "the status screen follows the game");
        // The list runs from the bottom of the stack up: the status screen lies over the main
        // menu, and nothing of the game is left between or below.
        Assert.Equal([typeof(MainMenuState), typeof(SpecialEventStatusState)], Stack.gameStateList.Select(s => s.GetType()));
    }

    [Fact]
    public void TheStatusScreenShowsTheDatesInTheDeviceZoneAndLanguage()
    {
        BootWithEvent(_w, Start.AddDays(2));
        // Noon UTC on June 1 is 10:00 the same day at -2, midnight starting June 2 at +12, 23:30
        // on May 31 at -12.5, and 02:00 on June 2 in Kiritimati at +14. The end date shifts in the
        // same way. The languages change the month's name but not the order of month and day.
        var cases = new (TimeZoneInfo Zone, SystemLanguage Language, string Dates)[]
        {
            (FixedClock.FixedOffset(TimeSpan.FromHours(-2)), SystemLanguage.English, "Jun 1 - Jun 8"),
            (FixedClock.FixedOffset(TimeSpan.FromHours(12)), SystemLanguage.English, "Jun 2 - Jun 9"),
            (FixedClock.FixedOffset(TimeSpan.FromHours(-12.5)), SystemLanguage.English, "May 31 - Jun 7"),
            (TimeZoneInfo.FindSystemTimeZoneById("Pacific/Kiritimati"), SystemLanguage.English, "Jun 2 - Jun 9"),
            (TimeZoneInfo.Utc, SystemLanguage.German, "Juni 1 - Juni 8"),
            (TimeZoneInfo.Utc, SystemLanguage.French, "juin 1 - juin 8"),
            (TimeZoneInfo.Utc, SystemLanguage.Japanese, "6月 1 - 6月 8"),
            (TimeZoneInfo.Utc, SystemLanguage.Korean, "6월 1 - 6월 8"),
        };
        foreach (var (zone, language, dates) in cases)
        {
            _w.Clock.TimeZone = zone;
            _w.Device.SystemLanguage = language;
            // The screen is closed and reopened for each case, so its dates are written afresh
            // under the new zone and language.
            Open(_w, SpecialEventStatusState.Instance, () => SpecialEventStatusState.PushMe(null));
            // The message names the zone and language, since a plain comparison would not tell
            // which case of the loop failed.
            Assert.True(dates == SpecialEventStatusState.UIScreen!.Dates!.text, $"{zone.Id} {language}: '{SpecialEventStatusState.UIScreen!.Dates!.text}'");
            SpecialEventStatusState.PopMe(null);
            _w.RunUntil(() => Stack.isStateActive(MainMenuState.Instance), 120, "the menu is back");
        }

        Assert.DoesNotContain(_w.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);
    }

    [Fact]
    public void TheStatusScreenShowsTheEntriesAndRegistrationUntilTheUserRegistered()
    {
        BootWithEvent(_w, Start.AddDays(2));
        var events = SpecialEventManager.Instance;
        Open(_w, SpecialEventStatusState.Instance, () => SpecialEventStatusState.PushMe(null));
        var screen = SpecialEventStatusState.UIScreen!;
        // With no entries in the preferences both attempts read "N/A", and the registration part
        // is visible because this user has not registered.
        Assert.Equal((EventName, "N/A", "N/A"), (screen.Title!.text, screen.BestAttempt!.text, screen.LastAttempt!.text));
        Assert.False(IsHidden(screen.RegisterStatus!));
        Assert.False(LoadingView.Instance.showingView);

        // Registering elsewhere shows only at the next resume; entries are shown as stored.
        events.UserRegistered = true;
        // Entries are stored under the event's display name, while the accept and register flags
        // use its internal name, "cup24".
        _w.Prefs.SetString("SE-BestEntry-" + EventName, "4200");
        _w.Prefs.SetString("SE-LastEntry-" + EventName, "3150.5");
        _w.Step(10);
        Assert.False(IsHidden(screen.RegisterStatus!));
        SpecialEventStatusState.PopMe(null);
        _w.RunUntil(() => Stack.isStateActive(MainMenuState.Instance), 120, "the menu is back");
        Open(_w, SpecialEventStatusState.Instance, () => SpecialEventStatusState.PushMe(null));
        Assert.Equal(("4200", "3150.5"), (screen.BestAttempt!.text, screen.LastAttempt!.text));
        Assert.True(IsHidden(screen.RegisterStatus!));

        // A registered user is not asked again.
        SpecialEventStatusState.OnRegisterStateBtn(null);
        // The handler is called directly because its button is hidden by now. Thirty frames would
        // be enough for a pushed form to take over, yet the status screen stays active.
        _w.Step(30);
        Assert.True(Stack.isStateActive(SpecialEventStatusState.Instance));
    }

    /// <summary>
    /// Ticks let a row stand exactly one step outside a bound. The start belongs to the event and
    /// the end does not.
    /// </summary>
    public static TheoryData<long, bool> Edges => new()
    {
        { Start.Ticks - 1, false },
        { Start.Ticks, true },
        { End.Ticks - 1, true },
        { End.Ticks, false },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void TheScreensFollowTheEventsStartAndEnd(long nowTicks, bool on)
    {
        // The clock stays at this instant for the whole test, so the menu entry and the status
        // screen are judged at the same moment.
        var menu = BootWithEvent(_w, new DateTime(nowTicks, DateTimeKind.Utc));

        // The menu's entry opens the terms only while the event is on.
        MainMenuState.LaunchSpecialEvent(null);
        _w.Step(30);
        // The wait is a fixed number of frames, because when the event is off there is no state
        // change to wait for.
        Assert.Equal(on, Stack.doesStateExistOnStack(SpecialEventTermsState.Instance));
        if (on)
        {
            SpecialEventTermsState.PopMe(null);
            _w.RunUntil(() => Stack.isStateActive(menu), 120, "the menu is back");
        }

        // A status screen still up after the end keeps the scene's texts, and play again only closes it.
        Open(_w, SpecialEventStatusState.Instance, () => SpecialEventStatusState.PushMe(null));
        var screen = SpecialEventStatusState.UIScreen!;
        // "--" is what the scene's texts hold when nothing is written over them. It shows before
        // the start as well as from the end on, while the title is filled in either way.
        Assert.Equal(on ? "BALCONY SHOT" : "--", screen.What!.text);
        Assert.Equal(on ? "Jun 1 - Jun 8" : "--", screen.Dates!.text);
        Assert.Equal(EventName, screen.Title!.text);
        if (!on)
        {
            Tap(screen.PlayAgain!);
            _w.RunUntil(() => Stack.isStateActive(menu), 120, "play again after the end only closes");
            Assert.False(KSGame.specialEventMode);
            // Only the menu is left: no game was pushed and special event mode stayed off.
            Assert.Equal([menu], Stack.gameStateList);
        }
    }

    [Fact]
    public void TheFormTakesANameAndAnAddressFromTheKeyboardAndRegisters()
    {
        BootWithEvent(_w, Start.AddDays(2));
        var events = SpecialEventManager.Instance;
        Open(_w, SpecialEventStatusState.Instance, () => SpecialEventStatusState.PushMe(null));
        // A leftover action from some earlier opener. Coming from the status screen must clear it,
        // or leaving the form would carry on with an action nobody asked for.
        SpecialEventRegisterState.continueAction = "ExitGame";
        Open(_w, SpecialEventRegisterState.Instance, () => SpecialEventStatusState.OnRegisterStateBtn(null));
        Assert.Null(SpecialEventRegisterState.continueAction);
        var form = SpecialEventRegisterState.UIScreen!;
        var ok = form.OKBtn!;
        var name = form.NameText!;
        var email = form.EmailText!;
        // The coloured frame is a button on the parent of the text, so focus is read from there
        // and not from the text itself.
        var nameFrame = name.Transform.Parent!.SceneObject.GetComponent<UIButtonGO>()!;
        var keyboards = OnScreenKeyboards.Of(_w.World);

        // The fields come from the user record ("--" once the services run); the social link is hidden.
        Assert.Equal(("--", "--"), (name.text, email.text));
        Assert.False(IsEnabled(ok));
        Assert.True(IsHidden(form.FacebookLink!));

        // A field showing "--" opens the keyboard with "--"; one showing " " opens it empty.
        Tap(nameFrame);
        var kb = keyboards.Current!;
        Assert.Equal(("--", KeyboardLayout.Default), (kb.Text, kb.Layout));
        Assert.Equal(SpecialEventRegisterState.KBFocus.NAME, SpecialEventRegisterState.kbFocus);
        // Focus changes within the tap, while the colour is compared after a further frame has
        // run.
        _w.Step();
        Assert.Equal(form.focusedColor.r, nameFrame.btn!.color.r, 3);
        kb.Text = string.Empty;
        _w.Step();
        // An emptied field holds a single space while it is edited, and reopening it must not hand
        // that space to the keyboard.
        Assert.Equal(" ", name.text);
        SpecialEventRegisterState.OnNameFieldTouched(null);
        Assert.Equal(string.Empty, keyboards.Current!.Text);

        // Two characters never pass; the keyboard closing ends the editing.
        keyboards.Current!.Type("Al");
        _w.Step();
        Assert.Equal("Al", name.text);
        keyboards.Current!.Close();
        _w.Step();
        Assert.Equal(SpecialEventRegisterState.KBFocus.NONE, SpecialEventRegisterState.kbFocus);
        Assert.False(IsEnabled(ok));
        Assert.Equal(form.unfocusedColor.r, nameFrame.btn!.color.r, 3);

        // Emptied and closed: the editing filler becomes "--".
        SpecialEventRegisterState.OnNameFieldTouched(null);
        keyboards.Current!.Text = string.Empty;
        _w.Step();
        keyboards.Current!.Close();
        // The field's text has three stages here: empty on the keyboard, a space while editing,
        // and "--" once editing is over.
        _w.Step(2);
        Assert.Equal("--", name.text);

        // Text that reaches the keyboard in the frame it reports done is kept.
        SpecialEventRegisterState.OnNameFieldTouched(null);
        // Text and closing arrive without a frame between them, so the form has to read the text
        // before it ends the editing.
        keyboards.Current!.Text = "Alice";
        keyboards.Current!.Close();
        _w.Step();
        Assert.Equal("Alice", name.text);

        // Tab on the name moves on to the address with its own keyboard; the name's stays open.
        SpecialEventRegisterState.OnNameFieldTouched(null);
        var nameKeyboard = keyboards.Current!;
        _w.Harness.TapKey(KeyCode.Tab);
        _w.Step();
        Assert.Equal(SpecialEventRegisterState.KBFocus.EMAIL, SpecialEventRegisterState.kbFocus);
        Assert.Equal(KeyboardLayout.EmailAddress, keyboards.Current!.Layout);
        Assert.True(nameKeyboard.Active);
        // An address with a bracketed IP number as its domain is accepted; with "Alice" already
        // passing as the name, this is what turns OK on.
        keyboards.Current!.Text = "alice@[10.0.0.1]";
        keyboards.Current!.Close();
        _w.Step();
        Assert.Equal("alice@[10.0.0.1]", email.text);
        Assert.True(IsEnabled(ok));
        Assert.False(IsGrey(ok));

        // Return while a field is edited and OK is on registers: the address is kept, the best entry sent.
        _w.Prefs.SetString("SE-BestEntry-" + EventName, "4200");
        // The address is opened again because Return registers only while a field is being edited.
        SpecialEventRegisterState.OnEmailFieldTouched(null);
        _w.Harness.TapKey(KeyCode.Return);
        _w.RunUntil(() => Stack.isStateActive(SpecialEventStatusState.Instance), 120, "the form closes");
        Assert.Equal("alice@[10.0.0.1]", _w.Prefs.GetString(PluginManager.EMAIL_KEY));
        Assert.Equal("alice@[10.0.0.1]", PluginManager.myUserInfo.email);
        Assert.True(events.UserRegistered);
        Assert.Equal("T", _w.Prefs.GetString("UserHasRegistered-cup24"));
        // The stored text "4200" is sent as a number, under the event's own score mode and marked
        // as an entry by e-mail. Exactly one submission is expected.
        Assert.Equal([new PluginManager.ScoreSubmission(4200, (int)PluginManager.eScoreMode.EXTRA_MODE_2, PluginManager.eScoreNameType.EMAIL)], PluginManager.Instance.submittedScores);
        // What the user typed must not turn up in the log, so messages of any level are searched
        // for the name and the address.
        Assert.DoesNotContain(_w.Log.Entries, e => e.Message.Contains("alice@", StringComparison.Ordinal) || e.Message.Contains("Alice", StringComparison.Ordinal));
    }

    [Fact]
    public void ARefusedAddressShowsTheMessageUntilItIsCorrected()
    {
        BootWithEvent(_w, Start.AddDays(2));
        // Opened straight from the menu, without the status screen beneath it.
        Open(_w, SpecialEventRegisterState.Instance, () => SpecialEventRegisterState.PushMe(null));
        var form = SpecialEventRegisterState.UIScreen!;
        var error = form.EmailError!;
        var keyboards = OnScreenKeyboards.Of(_w.World);
        Assert.True(IsHidden(error));
        Assert.Equal("Please enter a valid e-mail address.", error.text, ignoreCase: true);

        // A valid name comes first, so that from here on the address alone decides whether OK is
        // enabled.
        SpecialEventRegisterState.OnNameFieldTouched(null);
        keyboards.Current!.Text = "Alice";
        keyboards.Current!.Close();
        _w.Step();
        Assert.True(IsHidden(error));

        // The message follows the typing; OK stays off until the address passes.
        SpecialEventRegisterState.OnEmailFieldTouched(null);
        // "alice@example" has no dot in its domain and is refused, first while typing and again
        // after the keyboard has closed.
        keyboards.Current!.Text = "alice@example";
        _w.Step();
        Assert.False(IsHidden(error));
        keyboards.Current!.Close();
        _w.Step();
        Assert.False(IsHidden(error));
        Assert.False(IsEnabled(form.OKBtn!));
        ScenarioSteps.WriteShot(_w, "register_bad_email");

        SpecialEventRegisterState.OnEmailFieldTouched(null);
        keyboards.Current!.Text = "alice@example.org";
        keyboards.Current!.Close();
        _w.Step();
        Assert.True(IsHidden(error));
        Assert.True(IsEnabled(form.OKBtn!));

        // Emptied, the field shows its filler and no message.
        SpecialEventRegisterState.OnEmailFieldTouched(null);
        // The keyboard is still open here, so an empty address counts as not yet entered rather
        // than wrong.
        keyboards.Current!.Text = string.Empty;
        _w.Step();
        Assert.True(IsHidden(error));
        Assert.DoesNotContain(_w.Log.Entries, e => e.Message.Contains("alice@", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second argument lists the messages the state below should hear: none for a null action,
    /// otherwise the action itself, once.
    /// </summary>
    [Theory]
    [InlineData(null, new string[0])]
    [InlineData("ExitGame", new[] { "ExitGame" })]
    [InlineData("RetryGame", new[] { "RetryGame" })]
    public void LaterStoresNothingAndCarriesOnWithTheOpenersAction(string? action, string[] heard)
    {
        BootWithEvent(_w, Start.AddDays(2));
        // The recording state sits between the menu and the form, in the place of the opener, and
        // so receives what the form sends on closing.
        var below = new SceneObject(_w.World, "Below").AddComponent<RecordingState>();
        Open(_w, below, () => below.show());
        // Set after the opener is up and before the push: PushMe keeps the action, unlike the
        // status screen's button, which clears it.
        SpecialEventRegisterState.continueAction = action;
        Open(_w, SpecialEventRegisterState.Instance, () => SpecialEventRegisterState.PushMe(null));
        Assert.False(IsEnabled(SpecialEventRegisterState.UIScreen!.OKBtn!));
        // wasDisabled is also up, so a fade-in that restores the remembered state leaves OK off.
        Assert.True(UIElementGO.GO2UIElementGO(SpecialEventRegisterState.UIScreen!.OKBtn!.SceneObject).wasDisabled);

        // The form ignores the back key.
        _w.Harness.TapKey(KeyCode.Escape);
        _w.Step(5);
        Assert.True(Stack.isStateActive(SpecialEventRegisterState.Instance));

        Tap(SpecialEventRegisterState.UIScreen!.LaterBtn!);
        // Both conditions are needed, since the state below could be active while the loading view
        // still covers it.
        _w.RunUntil(() => Stack.isStateActive(below) && !LoadingView.Instance.showingView, 300, "the form closes");
        _w.Step(30);
        Assert.Equal(heard, below.Messages);
        Assert.False(LoadingView.Instance.showingView);
        Assert.False(_w.Prefs.HasKey(PluginManager.EMAIL_KEY));
        Assert.False(SpecialEventManager.Instance.UserRegistered);
        // Closing does not reset the action; it keeps its value until an opener writes another.
        Assert.Equal(action, SpecialEventRegisterState.continueAction);
        Assert.Equal(1f, Clock.TimeScale);
    }

    /// <summary>A state with no screen that notes the game messages it hears.</summary>
    private sealed class RecordingState : GameState
    {
        /// <summary>
        /// Messages are kept in order with repeats, so one sent twice would fail the comparison.
        /// </summary>
        public List<string> Messages { get; } = [];

        public override object? OnAdd() => null;

        public override object? OnRemove() => null;

        public override object? OnResume() => null;

        public override object? OnSuspend() => null;

        /// <summary>
        /// Notes the text whoever sent it and reports it as handled.
        /// </summary>
        public override bool OnMessage(GameState sender, string message)
        {
            Messages.Add(message);
            return true;
        }
    }
}

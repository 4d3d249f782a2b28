/*
 * Walks the user page as a player does: boot to the menu, tap through to the page, then use its
 * buttons and read the labels, the state stack and the stored preferences. Shared helpers do the
 * opening and wait for popups, while the network status, the preferences and a local image server
 * are scripted per test. Most state lives in static instances and fields, so a test must prepare
 * its services, ids and experience before it opens the page. Waits are bounded, and a few settling
 * steps follow them before the next tap.
 */
using Platform.Hosting;
using Platform.Input;
using Platform.Net;
using Platform.Rendering;
using Platform.Scene;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests.frontend;

/// <summary>The user page: the player's record, rank and experience, its networked buttons and the login reminder.</summary>
public sealed class UserPageTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    private static UIUserAccount Screen => UserPageState.UserScreen!;

    private static string L(string text) => UITextGO.Localise(text);

    // A count-up writes its numbers as characters straight into the laid-out text.
    private static string? Shown(UITextGO text) => text.text ?? text.uitextI?.text;

    /// <summary>
    /// Boots a fresh world and returns the menu, so that callers can check they land on it again.
    /// The composer's tests use it too; a world that is already booted needs OpenUserPageFrom
    /// instead.
    /// </summary>
    internal static MainMenuState OpenUserPage(GameWorld w)
    {
        var menu = ScenarioSteps.Boot(w);
        TapOn(w, Part(MainMenuState.Quicklinks!.SceneObject, "QuickLinksPanel/UserPageBtn"));
        w.RunUntil(() => Stack.isStateActive(UserPageState.Instance), 300, "the user page is up");
        // An active state can still be moving in; the extra steps let it come to rest before a tap
        // is aimed at one of its parts.
        w.Step(30);
        return menu;
    }

    private static SceneObject Dock(string button) => Part(UserPageState.ScreenObj!, "UserAccountRoot/IconDock/" + button);

    /// <summary>
    /// Being active is not enough: the popup's screen must also be initialised before its texts and
    /// buttons can be used.
    /// </summary>
    private static void UntilPopup(GameWorld w) =>
        w.RunUntil(() => Stack.isStateActive(PopupState.Instance) && PopupState.PopupScreen!.IsInited, 300, "the popup is up");

    // The rank table's thresholds: 25 for the first rank up, 75 after 25, 250 after 160, and 1500 for good from 1000 on.
    [Theory]
    [InlineData(0, "0/25 XP", 0f, "RANK_COUCHPOTATO")]
    [InlineData(36, "36/75 XP", 0.48f, "RANK_STRETCHING")]
    [InlineData(160, "160/250 XP", 0.64f, "RANK_BIKER")]
    [InlineData(2000, "2000/1500 XP", 1.3333f, "RANK_KESTOVAATHLETE")]
    public void FromTheMenuThePageShowsTheRecordTheRankAndCountsTheExperienceUpThenTheBackKeyReturns(int xp, string shown, float fill, string rank)
    {
        using var w = GameWorld.WithDefaultContent();
        // Experience is stored as text and has to be there before the page opens. The expected
        // fill is the plain quotient: 36/75 is 0.48, and 2000/1500 is 1.3333, so the bar's value
        // is not capped at 1.
        w.Prefs.SetString("XP", xp.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var menu = OpenUserPage(w);

        // The record exists once the facade has started: nothing is known yet.
        Assert.Equal("--", Screen.UserName!.text);
        Assert.Equal("--", Screen.UserCountry!.text);
        Assert.Equal(L("[Login]"), Screen.SNLabel!.text);
        Assert.Equal(rank + ".png", Screen.RankPic!.filename);
        Assert.Equal(L("[" + rank + "]"), Screen.Rank!.text);

        // The count-up runs for a fixed time; half a second more makes sure that the final number
        // is read and not one on the way.
        w.Harness.StepSeconds(UIUserAccount.XP_ANIMATION_SECONDS + 0.5f);
        Assert.Equal(shown, Shown(Screen.Experience!));
        Assert.Equal(fill, Screen.XPBar!.fillValue, 0.01f);
        if (xp == 160)
        {
            WriteShot(w, "userpage");
        }

        w.Harness.TapKey(KeyCode.Escape);
        w.RunUntil(() => Stack.isStateActive(menu), 120, "back on the menu");
        Assert.Equal([menu], Stack.gameStateList);

        // Every entry counts up from nothing again.
        TapOn(w, Part(MainMenuState.Quicklinks!.SceneObject, "QuickLinksPanel/UserPageBtn"));
        w.RunUntil(() => Stack.isStateActive(UserPageState.Instance), 300, "the user page is up again");
        // Read before any further step: the count-up is bound to this page's text again but its
        // start time is still 0, so the second visit does not resume the first one's.
        Assert.Equal(0f, Utility.latestCountupStartTime);
        Assert.Same(Screen.Experience, Utility.latestCountupText);
        w.Harness.StepSeconds(UIUserAccount.XP_ANIMATION_SECONDS + 0.5f);
        Assert.Equal(shown, Shown(Screen.Experience!));
    }

    [Fact]
    public void FromTheUserPageTheRankingButtonLeadsThroughTheReminderToTheLeaderboardAndBackButtonsReturnToTheMenu()
    {
        using var w = GameWorld.WithDefaultContent();
        // Offline on purpose: the reminder and its second button must reach the leaderboard
        // without a network.
        w.World.SetService<INetworkStatusProbe>(new ScriptedNetworkStatus(NetworkReachability.Offline));
        var menu = OpenUserPage(w);
        var page = UserPageState.Instance;

        TapOn(w, Dock("LeaderboardLink"));
        UntilPopup(w);
        w.Step(20);
        WriteShot(w, "userpage_reminder");
        // The second button is the one that puts the login off and goes on to the leaderboard.
        TapOn(w, Part(PopupState.ScreenObj!, UIPopupScreen.BTN2_PATH));
        w.RunUntil(() => Stack.isStateActive(LeaderboardState.Instance), 300, "the leaderboard is up");
        w.Step(30);
        TapOn(w, Part(LeaderboardState.ScreenObj!, LeaderboardState.PANEL + "/BackButton"));
        w.RunUntil(() => Stack.isStateActive(page), 120, "back on the user page");
        w.Step(30);
        TapOn(w, Part(UserPageState.ScreenObj!, UserPageState.PANEL + "/BackButton"));
        w.RunUntil(() => Stack.isStateActive(menu), 120, "back on the menu");

        Assert.Equal([menu], Stack.gameStateList);
        // A screen view is logged whenever a state comes on top, so returning counts again. The
        // popup appears once, which shows that it was gone before the leaderboard closed.
        Assert.Equal(
            ["MainMenuState", "UserPageState", "PopupState", "LeaderboardState", "UserPageState", "MainMenuState"],
            w.Analytics.Events.Where(e => e.Name == GameStateManager.SCREEN_VIEW_EVENT).Select(e => e.Properties["ScreenName"]));
    }

    [Fact]
    public void OnlyWhileOnTopDoesTheScreenFollowTheExperience()
    {
        using var w = GameWorld.WithDefaultContent();
        var menu = ScenarioSteps.Boot(w);
        // The screen object already exists under the menu, so its text can be read before the page
        // is ever opened.
        var before = Shown(Screen.Experience!);

        // The menu shows the screen as a sub-screen: a refresh there changes nothing.
        ScoreManager.Instance.GrantXP(30, "test");
        Screen.RefreshInfo();
        Assert.Equal(before, Shown(Screen.Experience!));
        // The target stays at 0 although 30 points are already granted; it is taken over when the
        // page comes on top.
        Assert.Equal(0f, Screen.targetXP);

        OpenUserPageFrom(w);
        w.Harness.StepSeconds(UIUserAccount.XP_ANIMATION_SECONDS + 0.5f);
        // 30 is past the first threshold of 25, so the next one, 75, is shown.
        Assert.Equal("30/75 XP", Shown(Screen.Experience!));

        // Experience granted while the page is up reaches it through the facade's event.
        ScoreManager.Instance.GrantXP(50, "test");
        w.Harness.StepSeconds(UIUserAccount.XP_ANIMATION_SECONDS + 0.5f);
        // 30 + 50 is 80, which passes 75 and moves both the threshold and the rank.
        Assert.Equal("80/150 XP", Shown(Screen.Experience!));
        Assert.Equal(L("[RANK_WALKER]"), Screen.Rank!.text);
        Assert.Equal(80f, Screen.targetXP);

        // Gone from the stack, it no longer listens.
        w.Harness.TapKey(KeyCode.Escape);
        w.RunUntil(() => Stack.isStateActive(menu), 120, "back on the menu");
        ScoreManager.Instance.GrantXP(100, "test");
        w.Step(2);
        // The total is 180 by now; a target still at 80 proves that the handler was removed when
        // the page left.
        Assert.Equal(80f, Screen.targetXP);
    }

    /// <summary>
    /// The same way in as OpenUserPage but without the boot, for tests that need the menu first or
    /// enter the page twice.
    /// </summary>
    private static void OpenUserPageFrom(GameWorld w)
    {
        TapOn(w, Part(MainMenuState.Quicklinks!.SceneObject, "QuickLinksPanel/UserPageBtn"));
        w.RunUntil(() => Stack.isStateActive(UserPageState.Instance), 300, "the user page is up");
        w.Step(30);
    }

    [Fact]
    public void TheLoginReminderLeadsToTheLeaderboardLaterOrAfterALoginThatFailsOnlyClosesAndOfflineTellsSo()
    {
        using var w = GameWorld.WithDefaultContent();
        var network = new ScriptedNetworkStatus();
        // The same probe object is kept in hand, so the test can switch the network off halfway
        // through.
        w.World.SetService<INetworkStatusProbe>(network);
        OpenUserPage(w);
        var page = UserPageState.Instance;

        // "Maybe later": the leaderboard, as the menu's, even after a summary left it the summary's.
        LeaderboardState.source = LeaderboardState.Source.SUMMARY_SCREEN;
        TapOn(w, Dock("LeaderboardLink"));
        UntilPopup(w);
        var popup = PopupState.PopupScreen!;
        Assert.Equal(("[Leaderboard FB Warning Title]", L("[Leaderboard FB Warning Text]"), "[Login]", "[Maybe Later]"), (popup.title, popup.desc, popup.btn1, popup.btn2));
        PopupState.Instance.onTouchButton2(null);
        w.RunUntil(() => Stack.isStateActive(LeaderboardState.Instance), 300, "the leaderboard is up");
        Assert.Equal(LeaderboardState.Source.MAIN_MENU, LeaderboardState.source);
        // The popup must have left the stack, or closing the leaderboard would bring the reminder
        // back.
        Assert.Equal([typeof(MainMenuState), typeof(UserPageState), typeof(LeaderboardState)], Stack.gameStateList.Select(s => s.GetType()));
        LeaderboardState.PopMe(null);
        w.RunUntil(() => Stack.isStateActive(page), 120, "back on the user page");

        // "Log in" online: the loading text, then after 30 s without an answer the popup only closes.
        TapOn(w, Dock("LeaderboardLink"));
        UntilPopup(w);
        // Calls the handler directly; the login stays unanswered, which leaves the popup waiting
        // on its loading text.
        PopupState.Instance.onTouchButton1(null);
        w.Step(3);
        Assert.Equal(L("[Leaderboard FB Warning Loading]"), popup.desc);
        Assert.True(PluginManager.loginInProgress);
        // One second past the timeout, so that the login is given up within this stretch.
        w.Harness.StepSeconds(PluginManager.LOGIN_TIMEOUT_SECONDS + 1f);
        w.RunUntil(() => Stack.isStateActive(page), 120, "the failed login closes the popup");
        Assert.Equal([typeof(MainMenuState), typeof(UserPageState)], Stack.gameStateList.Select(s => s.GetType()));

        // "Log in" offline: the reminder closes and the no-network notice shows.
        network.Current = NetworkReachability.Offline;
        TapOn(w, Dock("LeaderboardLink"));
        UntilPopup(w);
        PopupState.Instance.onTouchButton1(null);
        // The reminder and the notice are the same state, so being active alone would already be
        // true for the reminder; the description tells them apart.
        w.RunUntil(() => PopupState.PopupScreen!.desc == L("[No Network]") && Stack.isStateActive(PopupState.Instance), 300, "the notice is up");
        Assert.Equal(" ", popup.title);
        // A single popup may remain: the notice replaces the reminder and is not stacked on it.
        Assert.Equal([typeof(MainMenuState), typeof(UserPageState), typeof(PopupState)], Stack.gameStateList.Select(s => s.GetType()));
    }

    [Fact]
    public void TheShareButtonsWaitForTheNetworkCheckOnlineTheyLogInOrComposeOfflineTheyTellSo()
    {
        using var w = GameWorld.WithDefaultContent();
        var network = new ScriptedNetworkStatus();
        w.World.SetService<INetworkStatusProbe>(network);
        OpenUserPage(w);
        var page = UserPageState.Instance;

        TapOn(w, Dock("FacebookLink"));
        w.Step(20);
        // The login runs in the background, with the page still on top and usable.
        Assert.True(PluginManager.loginInProgress);
        Assert.True(Stack.isStateActive(page));

        // Tapped while that login is still pending, which must not block the composer.
        TapOn(w, Dock("TwitterLink"));
        w.RunUntil(() => Stack.isStateActive(TweetState.Instance), 300, "the composer is up");
        Assert.Equal(StringManager.Get(UIUserAccount.POST_MESSAGE_KEY), TweetState.tweetText);
        Assert.Equal(UIUserAccount.POST_CONTEXT, TweetState.context);
        TweetState.PopMe(null);
        w.RunUntil(() => Stack.isStateActive(page), 120, "back on the user page");

        network.Current = NetworkReachability.Offline;
        // Both buttons run the same check offline and must end in the same notice, with neither a
        // login popup nor the composer on the stack.
        foreach (var button in new[] { "FacebookLink", "TwitterLink" })
        {
            TapOn(w, Dock(button));
            UntilPopup(w);
            Assert.Equal((" ", L("[No Network]")), (PopupState.PopupScreen!.title, PopupState.PopupScreen.desc));
            PopupState.PopMe(null);
            w.RunUntil(() => Stack.isStateActive(page), 120, "back on the user page");
            // Lets the page settle after the popup, so that the next tap is not lost.
            w.Step(20);
        }

        Assert.DoesNotContain(Stack.gameStateList, s => s is TweetState);

        // The more-games link needs no network: the store page opens and the badge is seen.
        TapOn(w, Dock("MoreGamesLink"));
        w.Step(5);
        Assert.Equal(["market://developer?id="], w.Harness.Services.Application.OpenedUrls);
        // The badge counts as seen through a stored preference, which outlives the page.
        Assert.Equal(1, w.Prefs.GetInt(Sys.MORE_GAME_ICON, 0));
    }

    [Fact]
    public void TheHelpButtonExplainsTheExperience()
    {
        using var w = GameWorld.WithDefaultContent();
        OpenUserPage(w);
        Assert.Equal(UIUserAccount.XP_INFO_COLOR, Screen.XPInfo!.texture!.color);
        TapOn(w, Part(UserPageState.ScreenObj!, "UserAccountRoot/ExpInfoBtn"));
        UntilPopup(w);
        Assert.Equal("[Experience Help Title]", PopupState.PopupScreen!.title);
        // Compares the first 20 characters only, so the localised text must be at least that long
        // or the slice throws.
        Assert.StartsWith(L("[Experience Help Desc]")[..20], PopupState.PopupScreen.desc, StringComparison.Ordinal);
    }

    [Fact]
    public void WithASocialIdThePageShowsTheProfilePictureFromThePeerAndKeepsItsOwnWhenThePeerFails()
    {
        // A local server stands for the picture service. It knows a picture for id 42 alone, so
        // any other id is a failed download.
        using var images = new TestPeers.ImageServer();
        using var w = GameWorld.WithDefaultContent();
        // The address setting is put in place before boot, so every request of this test goes to
        // the local server.
        w.World.SetService(new AppConfig().Set(UIUserAccount.GRAPH_URL_SETTING, images.Url("/graph/")));
        images.Publish("/graph/42/picture", new Texture2D(64, 64).EncodeToPng());
        var menu = ScenarioSteps.Boot(w);

        // The id must be set before the page opens, as opening it is what asks for the picture.
        PluginManager.myUserInfo.fbID = "404";
        OpenUserPageFrom(w);
        // Nothing is expected to change here, so there is no condition to wait for: five rounds
        // give a late answer the chance to show up. Each round waits for the request and then
        // steps, so the game can take the result in.
        for (var i = 0; i < 5; i++)
        {
            w.Harness.WaitForHttp();
            w.Step();
        }

        Assert.Equal(global::Content.FrontEndArt.ProfilePic, Screen.UserProfilePic!.filename);
        Assert.Equal(string.Empty, UIUserAccount.facebookPicName);
        w.Harness.TapKey(KeyCode.Escape);
        w.RunUntil(() => Stack.isStateActive(menu), 120, "back on the menu");

        PluginManager.myUserInfo.fbID = "42";
        OpenUserPageFrom(w);
        // Here the name is the signal. It is set once the picture has arrived, and ten rounds
        // bound the wait if it never does.
        for (var i = 0; i < 10 && UIUserAccount.facebookPicName.Length == 0; i++)
        {
            w.Harness.WaitForHttp();
            w.Step();
        }

        Assert.Equal(UIUserAccount.PROFILE_PIC_NAME, UIUserAccount.facebookPicName);
        Assert.Equal(UIUserAccount.PROFILE_PIC_NAME, Screen.UserProfilePic!.filename);
        // The downloaded picture is shown cropped, while the file name above proves that it
        // replaced the built-in one.
        Assert.True(Screen.UserProfilePic.croppingEnabled);
        // Takes the latest matching request, since the server records all it receives.
        var asked = images.Received.Last(r => r.Path == "/graph/42/picture");
        Assert.Equal("large", asked.Query["type"]);
    }

    /// <summary>
    /// The id is escaped as one path segment: in the last row the slash, question mark, equals sign
    /// and ampersand become %2F, %3F, %3D and %26, so they can neither change the path nor add a
    /// query.
    /// </summary>
    [Theory]
    [InlineData("1234", true, "https://graph.example/1234/picture?type=large")]
    [InlineData("1234", false, "https://graph.example/1234/picture?type=normal")]
    [InlineData("../me?x=1&y", true, "https://graph.example/..%2Fme%3Fx%3D1%26y/picture?type=large")]
    public void TheProfilePictureAddressTakesTheIdAsData(string id, bool large, string address)
    {
        using var w = GameWorld.WithDefaultContent();
        w.World.SetService(new AppConfig().Set(UIUserAccount.GRAPH_URL_SETTING, "https://graph.example/"));
        Assert.Equal(address, UIUserAccount.ProfilePictureURL(id, large));
    }
}

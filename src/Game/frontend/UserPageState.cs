/*
 * Shows the player's own page over the main menu and handles what its buttons start. When the
 * state is added, LoadUserPage finds or loads the screen object and OnLoadUserPage initialises its
 * script; OnResume then requests the fade-in, and the screen's DoAnimateIn resets the experience
 * display and calls RefreshInfo to fill the parts. Later changes of the user record reach the same
 * RefreshInfo through PluginManager.userInfoUpdated. The button handlers are static and find the
 * screen through UserPageState.UserScreen. The login and more-games popups share one PopupState,
 * so their flows clear its events and set their own handlers before pushing it.
 */
using System.Collections;
using System.Globalization;
using Platform.Hosting;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// The user page: the player's name, country, rank and experience, with the buttons to share, to post
/// a short message, to the leaderboard and to the help on experience. Its screen is the main menu's
/// "UserAccount" sub-screen, which fills itself only while this state is on top.
/// </summary>
public sealed class UserPageState : MenuState<UserPageState, UIUserAccount>, IMenuStateNames
{
    public const string OBJECT_NAME = "UserPageState";
    public const string uiScreenName = "UserAccount";
    public const string PANEL = "UserAccountPanel";

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;

    /// <summary>The screen script of the object "UserAccount", added there when it has none.</summary>
    public static UIUserAccount? UserScreen => ScreenObj.OrNull() is { } root ? Singleton.GetOrAdd<UIUserAccount>(root) : null;

    public override object? OnAdd()
    {
        StartRoutine(LoadUserPage());
        // Taking the handler off first keeps it subscribed once even if OnAdd runs again without
        // an OnRemove between; removing a handler that is not there does nothing.
        PluginManager.userInfoUpdated -= RefreshScreen;
        PluginManager.userInfoUpdated += RefreshScreen;
        return null;
    }

    public override object? OnRemove()
    {
        PluginManager.userInfoUpdated -= RefreshScreen;
        return null;
    }

    /// <summary>
    /// Without a live screen there is nothing to fade in, and the location lookup is skipped too.
    /// The lookup starts when the country code still has its unknown marker, and the fade-in does
    /// not wait for it.
    /// </summary>
    public override object? OnResume()
    {
        if (UserScreen.OrNull() is not { } screen)
        {
            return null;
        }

        if (PluginManager.myUserInfo.countryCode == PluginManager.UNKNOWN_FIELD)
        {
            StartRoutine(PluginManager.Instance.loadLocation());
        }

        screen.RequestAnimateIn();
        return null;
    }

    public override object? OnSuspend()
    {
        UserScreen.OrNull()?.RequestAnimateOut();
        return null;
    }

    /// <summary>
    /// A screen that is still alive is prepared again at once. Otherwise the scene load is
    /// requested with OnLoadUserPage as its callback, and the routine stays alive until the screen
    /// is there, so whoever waits on it continues with a usable screen.
    /// </summary>
    public IEnumerator LoadUserPage()
    {
        if (UserScreen.IsAlive())
        {
            OnLoadUserPage(ScreenObj!);
            yield break;
        }

        LoadFromScene.Request(uiScreenName, uiScreenName, OnLoadUserPage, false, true);
        // Reading UserScreen does more than test: as soon as the loaded object exists, the
        // property adds the UIUserAccount script to it, which then ends the loop. One check is
        // made per frame.
        while (!UserScreen.IsAlive())
        {
            yield return null;
        }
    }

    /// <summary>Every part but the panel starts transparent, so the fade-in brings it in.</summary>
    public void OnLoadUserPage(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // The page can be opened many times on the same screen object, so the initialisation is
        // started just while IsInited is false; the clearing for the fade-in below is repeated on
        // each opening.
        if (UserScreen.OrNull() is { IsInited: false } screen)
        {
            screen.InitRoutine(false);
        }

        ClearForFadeIn(root, PANEL);
    }

    // ---- the login reminder ---------------------------------------------------------------------

    /// <summary>The popup that asks for a social login before the leaderboard: log in, or the leaderboard without.</summary>
    public static void ShowLoginReminder() => Instance.StartRoutine(LoginReminderRoutine());

    /// <summary>
    /// The popup menu may not be loaded yet, so the routine waits for it before touching texts or
    /// handlers. The push comes last, when the popup is already fully set up for this question.
    /// </summary>
    private static IEnumerator LoginReminderRoutine()
    {
        if (PopupState.PopupScreen is null)
        {
            yield return PopupState.LoadPopupMenu();
        }

        var popup = PopupState.Instance;
        // Clears what an earlier popup registered. It has to come before the two handlers are
        // assigned, or it would drop them as well.
        popup.ClearEvents();
        if (PopupState.PopupScreen.OrNull() is { } screen)
        {
            screen.SetTexts("[Leaderboard FB Warning Title]", "[Leaderboard FB Warning Text]", "[Login]", "[Maybe Later]");
            screen.SetTheme(false);
        }

        PopupState.RemainingText = string.Empty;
        popup.onTouchBtn1 = SignInFB;
        popup.onTouchBtn2 = CancelFB;
        PopupState.PushMe(null);
    }

    /// <summary>
    /// Clearing the events first means a second press cannot start another login. The popup stays
    /// open during the login with a loading text, because SignInFBResponse accepts the answer only
    /// while the popup is the top state. Without a network the popup is closed before the
    /// notification is pushed.
    /// </summary>
    public static void SignInFB(object? button)
    {
        PopupState.Instance.ClearEvents();
        PluginManager.checkNetworkStatus(
            () =>
            {
                PopupState.PopupScreen.OrNull()?.UpdateDesc("[Leaderboard FB Warning Loading]");
                PluginManager.loginSN(PluginManager.eSNType.FACEBOOK, SignInFBResponse);
            },
            () =>
            {
                PopupState.PopMe(null);
                PopupState.CreateAndPushNotification(" ", UIUserAccount.NO_NETWORK, false);
            });
    }

    /// <summary>
    /// The popup is popped before the leaderboard is pushed, so that leaving the leaderboard leads
    /// back to the user page and not to the question.
    /// </summary>
    public static void CancelFB(object? button)
    {
        PopupState.Instance.ClearEvents();
        PopupState.PopMe(null);
        OpenLeaderboardFromHere();
    }

    public static void SignInFBResponse(bool success)
    {
        var popup = PopupState.Instance;
        // The login answers later, and by then the player may have left the popup. Popping then
        // would close some other state, so a late answer is ignored.
        if (!GameStateManager.Instance.isStateOnTop(popup))
        {
            return;
        }

        popup.ClearEvents();
        PopupState.PopMe(null);
        // A failed login just closes the popup; the leaderboard opens after a success or through
        // CancelFB.
        if (success)
        {
            OpenLeaderboardFromHere();
        }
    }

    // A summary may have left the leaderboard set to return there; from here it belongs to the menu.
    internal static void OpenLeaderboardFromHere()
    {
        // Set before the push, because LeaderboardState.OnResume reads it to decide whether the
        // backdrop element stays hidden.
        LeaderboardState.source = LeaderboardState.Source.MAIN_MENU;
        LeaderboardState.PushMe(null);
    }

    // ---- popups ---------------------------------------------------------------------------------

    public void ShowExpInfoPopup(UISubscreen? popupScreen)
    {
        PopupState.PopupScreen.OrNull()?.AdjustText();
        PopupState.CreateAndPushNotification("[Experience Help Title]", "[Experience Help Desc]", false);
    }

    public void ShowMoreGamesPopup(UISubscreen? popupScreen)
    {
        var popup = PopupState.Instance;
        popup.ClearEvents();
        PopupState.PopupScreen.OrNull()?.SetTexts("[MoreGamesPopupTitle]", StringManager.Get("MoreGamesPopupTextGoogle"), "[NO]", "[YES]");
        PopupState.PopupScreen.OrNull()?.SetTheme(false);
        // The handlers follow the order of the button texts above: the first button is "[NO]", the
        // second "[YES]". In the login popup the first button is the one that agrees, so the two
        // must not be copied from each other.
        popup.onTouchBtn1 = onTouchNoMoreGames;
        popup.onTouchBtn2 = onTouchYesMoreGames;
        PopupState.PushMe(null);
    }

    public void onTouchNoMoreGames(object? button) => PopupState.PopMe(null);

    public void onTouchYesMoreGames(object? button)
    {
        PopupState.PopMe(null);
        PluginManager.checkNetworkStatus(OpenMoreGames, () => PopupState.CreateAndPushNotification(" ", UIUserAccount.NO_NETWORK, false));
    }

    public void OpenMoreGames() => StartRoutine(StoreView.MoreGame());

    /// <summary>
    /// RefreshInfo itself returns when the page is not on top, so this may be called at any time
    /// while the state is added.
    /// </summary>
    private static void RefreshScreen() => UserScreen.OrNull()?.RefreshInfo();
}

/// <summary>The user page's screen: fills its parts from the user record and the score manager while the page is on top.</summary>
public class UIUserAccount : UISubscreen
{
    public const string USER_NAME = "UserName";
    public const string USER_COUNTRY = "UserCountry";
    public const string USER_EMAIL = "UserEmail";
    public const string MESSAGE_TO_POST = "MessageToPost";
    public const string PANEL_TITLE = "PanelTitle";
    public const string PROFILE_PIC = "UserProfilePic";
    /// <summary>
    /// A path from the root instead of a bare name: SNLabel hands it to GetUIGO, where most parts
    /// are searched with GetUIGOByName.
    /// </summary>
    public const string SN_LABEL = "UserAccountRoot/IconDock/FacebookLink/Label";
    public const string RANK_PIC = "RankPic";
    public const string RANK = "Rank";
    public const string EXPERIENCE = "Experience";
    public const string XP_BAR = "XPBar";
    public const string XP_INFO = "XPInfo";
    public const string PROFILE_PIC_NAME = "facebookProfilePic";
    public const string POST_CONTEXT = "User Account";
    public const string POST_MESSAGE_KEY = "post to facebook msg";
    public const string NO_NETWORK = "[No Network]";
    /// <summary>
    /// Shared by the counting text and the bar, which also use the same easing, so number and bar
    /// arrive together.
    /// </summary>
    public const float XP_ANIMATION_SECONDS = 5f;

    /// <summary>Setting: the social network's address of user records, ending in "/"; the profile picture lies below it. Empty: no picture is asked for.</summary>
    public const string GRAPH_URL_SETTING = "social.graph_url";

    public static readonly Color XP_INFO_COLOR = new(0.2f, 0.2f, 0.2f, 1f);
    public static readonly Color XP_BAR_COLOR = new(0f, 0.6509804f, 1f, 1f);

    /// <summary>The name of the downloaded profile picture; empty while there is none.</summary>
    public static string facebookPicName = string.Empty;

    /// <summary>The experience the text and the bar were last animated to.</summary>
    public float targetXP;

    /// <summary>
    /// The picture name is static and so outlives the screen; registering it here lets a reset of
    /// the game's statics empty it too.
    /// </summary>
    static UIUserAccount()
    {
        GameStatics.RegisterReset(() => facebookPicName = string.Empty);
    }

    /// <summary>
    /// This and the properties below look their part up on each read and can give null, so callers
    /// go through OrNull and skip a missing part.
    /// </summary>
    public UITextGO? UserName => GetUIGOByName<UITextGO>(USER_NAME);

    public UITextGO? UserCountry => GetUIGOByName<UITextGO>(USER_COUNTRY);

    public UITextGO? UserEmail => GetUIGOByName<UITextGO>(USER_EMAIL);

    public UITextGO? MessageToPost => GetUIGOByName<UITextGO>(MESSAGE_TO_POST);

    public UITextGO? PanelTitle => GetUIGO<UITextGO>(PANEL_TITLE);

    public UITextureGO? UserProfilePic => GetUIGOByName<UITextureGO>(PROFILE_PIC);

    public UITextGO? SNLabel => GetUIGO<UITextGO>(SN_LABEL);

    public UITextureGO? RankPic => GetUIGOByName<UITextureGO>(RANK_PIC);

    public UITextGO? Rank => GetUIGOByName<UITextGO>(RANK);

    public UITextGO? Experience => GetUIGOByName<UITextGO>(EXPERIENCE);

    public UIProgressBarGO? XPBar => GetUIGOByName<UIProgressBarGO>(XP_BAR);

    public UITextureGO? XPInfo => GetUIGOByName<UITextureGO>(XP_INFO);

    /// <summary>The profile picture's address: the graph address, the id (escaped: it comes from outside), "/picture" and the size.</summary>
    public static string ProfilePictureURL(string fbID, bool large)
    {
        ArgumentNullException.ThrowIfNull(fbID);
        // With the id "a b" and large set, the result is the setting's address followed by
        // "a%20b/picture?type=large". An empty setting would leave an address without a host,
        // which is why RefreshInfo checks the setting before it asks for a picture.
        return Config.Get(GRAPH_URL_SETTING, string.Empty) + Uri.EscapeDataString(fbID) + "/picture" + (large ? "?type=large" : "?type=normal");
    }

    // ---- setters --------------------------------------------------------------------------------

    public void setUserName(string name) => SetAndPlace(UserName, name);

    public void setUserCountry(string country) => SetAndPlace(UserCountry, country);

    public void setUserEmail(string email) => SetAndPlace(UserEmail, email);

    public void setMessageToPost(string message)
    {
        if (MessageToPost.OrNull() is { } text)
        {
            text.text = message;
        }
    }

    /// <summary>
    /// The order matters: the new text is set, the text object is rebuilt from it, and then the
    /// transforms of the whole screen are updated. setMessageToPost does without the last two
    /// steps.
    /// </summary>
    private void SetAndPlace(UITextGO? part, string value)
    {
        if (part.OrNull() is not { } text)
        {
            return;
        }

        text.text = value;
        text.resetText();
        Utility.UpdateTransformInChildren(SceneObject, true);
    }

    // ---- filling --------------------------------------------------------------------------------

    /// <summary>Fills the page from the user record and the score manager; only while the user page is on top.</summary>
    public void RefreshInfo()
    {
        // HasInstance is asked first so that Instance is not touched when there is no state
        // manager.
        if (!GameStateManager.HasInstance() || !GameStateManager.Instance.isStateOnTop(UserPageState.Instance))
        {
            return;
        }

        var user = PluginManager.myUserInfo;
        if (user is not null)
        {
            setUserName(user.name);
            setUserCountry(user.countryName);
            // A picture is requested when the user has an id, the address setting is filled and
            // the picture part exists. The request ends later in OnProfilePicture; until then the
            // part keeps what it shows.
            if (!string.IsNullOrEmpty(user.fbID) && Config.Get(GRAPH_URL_SETTING, string.Empty).Length > 0 && UserProfilePic.OrNull() is { } pic)
            {
                var large = GameManager.GetDeviceUIIdentifier() != GameManager.deviceID.IPHONE;
                RemoteTextureManager.Instance.Request(PROFILE_PIC_NAME, pic.SceneObject.Layer, ProfilePictureURL(user.fbID, large), OnProfilePicture);
            }
        }

        if (SNLabel.OrNull() is { } label)
        {
            label.text = PluginManager.isLoggedInSN(PluginManager.eSNType.FACEBOOK) ? "[Post Label]" : "[Login]";
            label.resetText();
        }

        var scores = ScoreManager.Instance;
        // The rank title serves as a key in two places: with ".png" it names the rank's image, and
        // in square brackets it becomes the rank's text.
        var title = scores.GetRankTitle();
        RankPic.OrNull()?.setImage(title + ".png");
        if (Rank.OrNull() is { } rank)
        {
            rank.text = "[" + title + "]";
            rank.resetText();
        }

        var xp = scores.GetXP();
        // An unchanged value is not animated again. Zero is the exception: DoAnimateIn sets
        // targetXP to 0, so for a new player the values would match and the text would never get
        // its "0/next XP" form.
        if (xp == 0 || xp != targetXP)
        {
            AnimateExperience(xp, scores.GetNextXPThreshold());
        }

        Experience.OrNull()?.resetAnchor();
    }

    /// <summary>The text template and the bar's target for an experience and the next threshold.</summary>
    public static (string Template, float Fill) ExperienceLook(int xp, int next) =>
        next < 1 ? ("{0} XP", 1f) : ("{0}/" + next.ToString(CultureInfo.InvariantCulture) + " XP", xp / (float)next);

    private void AnimateExperience(int xp, int next)
    {
        // For 150 experience and a threshold of 200 this gives "{0}/200 XP" and a fill of 0.75;
        // for a threshold below 1 it gives "{0} XP" and a full bar.
        var (template, fill) = ExperienceLook(xp, next);
        if (Experience.OrNull() is { } text)
        {
            Utility.CountUpText(text, template, this, new Utility.CountUpParams(targetXP, xp, XP_ANIMATION_SECONDS, "F0", Easing.Exponential.easeOut));
        }

        if (XPBar.OrNull() is { } bar)
        {
            bar.fillSpeed = 0f;
            // The start is read once, before the animation changes the bar. From 0.25 to 0.75,
            // half the eased way gives 0.25 + 0.5 * 0.5 = 0.5.
            var from = bar.fillValue;
            Utility.AnimateGeneric(XP_ANIMATION_SECONDS, Easing.Exponential.easeOut, t => bar.fillValue = from + ((fill - from) * t), null, this);
        }

        // Stored last, because the count-up above still needs the old value as its start.
        targetXP = xp;
    }

    private void OnProfilePicture(string? name)
    {
        // The download can end without a picture, or after the picture part is gone; both leave
        // the page as it is.
        if (name is null || UserProfilePic.OrNull() is not { } pic)
        {
            return;
        }

        // Remembered so that OnDestroy can remove the texture from RemoteTextureManager.
        facebookPicName = name;
        pic.croppingEnabled = true;
        pic.setImage(name);
    }

    // ---- buttons ---------------------------------------------------------------------------------

    [UIHandler]
    public static void FacebookLink(object? sender) =>
        PluginManager.checkNetworkStatus(
            () =>
            {
                if (!PluginManager.isLoggedInSN(PluginManager.eSNType.FACEBOOK))
                {
                    PluginManager.loginSN(PluginManager.eSNType.FACEBOOK, null);
                }
                else
                {
                    PluginManager.postToSN(PluginManager.eSNType.FACEBOOK, POST_CONTEXT, StringManager.Get(POST_MESSAGE_KEY), string.Empty);
                }
            },
            NoNetwork);

    [UIHandler]
    public static void TwitterLink(object? sender) =>
        PluginManager.checkNetworkStatus(
            () =>
            {
                // TweetState takes its text and context from static fields, so they are filled
                // before it is pushed.
                TweetState.tweetText = StringManager.Get(POST_MESSAGE_KEY);
                TweetState.context = POST_CONTEXT;
                TweetState.PushMe(sender);
            },
            NoNetwork);

    [UIHandler]
    public static void ItunesLink(object? sender) => PluginManager.showMediaPicker();

    [UIHandler]
    public static void MoreGamesLink(object? sender)
    {
        Sys.MoreGame();
        if (UserPageState.UserScreen.OrNull() is { } screen)
        {
            screen.StartRoutine(StoreView.MoreGame());
        }
    }

    /// <summary>
    /// A logged-in player goes straight to the leaderboard; otherwise the login reminder comes
    /// first, and both of its buttons can lead there.
    /// </summary>
    [UIHandler]
    public static void OpenLeaderboard(object? sender)
    {
        if (PluginManager.isLoggedInSN(PluginManager.eSNType.FACEBOOK))
        {
            UserPageState.OpenLeaderboardFromHere();
        }
        else
        {
            UserPageState.ShowLoginReminder();
        }
    }

    [UIHandler]
    public static void ExpInfo(object? sender)
    {
        var state = UserPageState.Instance;
        if (PopupState.PopupScreen.OrNull() is { IsInited: true } popup)
        {
            state.ShowExpInfoPopup(popup);
            return;
        }

        // Once: the popup's screen calls back when it is ready.
        var popupState = PopupState.Instance;
        // Subscribed to two events, of which either may come first. Whichever does removes both
        // subscriptions, so the help popup is shown once per press.
        void Ready(UISubscreen s)
        {
            popupState.onInitDone -= Ready;
            s.onInitDone -= Ready;
            state.ShowExpInfoPopup(s);
        }

        // Subscribed before the initialisation or the load starts, so a fast finish is not missed.
        popupState.onInitDone += Ready;
        // A screen that exists but is not ready only needs its initialisation; without a screen
        // the whole popup menu is loaded, and the event on the popup state reports it.
        if (PopupState.PopupScreen.OrNull() is { } loading)
        {
            loading.onInitDone += Ready;
            loading.InitRoutine(false);
        }
        else
        {
            state.StartRoutine(PopupState.LoadPopupMenu());
        }
    }

    private static void NoNetwork() => PopupState.CreateAndPushNotification(" ", NO_NETWORK, false);

    // ---- screen ---------------------------------------------------------------------------------

    public override object? DoAnimateIn()
    {
        // Starting from zero on each showing makes the number and the bar run up again. This has
        // to happen before RefreshInfo, which compares with targetXP and animates from it.
        targetXP = 0f;
        if (XPBar.OrNull() is { } bar)
        {
            bar.fillValue = 0f;
            bar.UpdateParameters();
        }

        RefreshInfo();
        return base.DoAnimateIn();
    }

    /// <summary>
    /// RefreshInfo fills nothing here unless the page is already on top; the colours are set in
    /// either case.
    /// </summary>
    public override void Init()
    {
        RefreshInfo();
        if (XPInfo.OrNull() is { } info)
        {
            info.color = XP_INFO_COLOR;
            if (info.texture is { } t)
            {
                t.color = XP_INFO_COLOR;
            }
        }

        if (XPBar.OrNull()?.progressBar is { } sprite)
        {
            sprite.color = XP_BAR_COLOR;
        }

        base.Init();
    }

    protected override void OnDestroy()
    {
        // The downloaded texture belongs to this screen. The name is emptied along with it, so no
        // later screen removes it a second time.
        if (facebookPicName.Length > 0)
        {
            RemoteTextureManager.Instance.Remove(facebookPicName);
            facebookPicName = string.Empty;
        }

        base.OnDestroy();
    }
}

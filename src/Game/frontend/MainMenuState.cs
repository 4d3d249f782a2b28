using System.Collections;
using System.Globalization;
using Platform.Content;
using Platform.Device;
using Platform.Input;
using Platform.Maths;
using Platform.Rendering;
using Platform.Routines;
using Platform.Scene;
using Platform.Storage;
using Platform.Timing;

namespace Game;

/// <summary>
/// The main-menu hub, the first state on the stack and the one every game returns to. Its add brings
/// up the front end (asset scenes, atlases, the menu root, the news bar and four sub-screens, the level
/// select's screen), waits out the logo time, starts the music, gives touch back and lifts the loading
/// view. While on top it shows the quick links with the mode buttons; the back key quits.
/// </summary>
public sealed class MainMenuState : GameState
{
    public const string OBJECT_NAME = "MainMenuState";
    public const string MAIN_MENU_ROOT = "MainMenuRoot";
    public const string NEWS_FEED_BAR = "NewsFeedBar";
    public const string SUBSCREEN_ROOT = "SubscreenRoot";
    public const string BACKGROUND = "Background";
    public const string TICKER_BAR = "NewsFeedTickerBar";
    public const string COMING_SOON_IMG = "ComingSoonImg";
    public const string COMING_SOON_TXT = "ComingSoonImg/Txt";
    public const string PLAY_SPECIAL_EVENT = "PlaySpecialEvent";
    public const string INFO_TXT = "InfoTxt";
    public const string GAME_CENTER = "GameCenter";
    public const string ITUNES = "Itunes";
    public const string MENU_MUSIC = "MainMenu";
    public const string PAVEX_ANTHEM = "PavexAnthem";
    public const string APP_RETURN_KEY = "APP_RETURN";
    public const string CACHE_CLEANED_KEY = "cache-cleaned";
    public const string INSTALL_EVENT = "Install";
    public const string TIMESTAMP_PROPERTY = "Timestamp";

    public const int NO_LEVEL_SELECT_FORCE_ON_LOAD = 0;
    public const int FORCE_BALCONYSHOT_LEVEL_SELECT_ON_LOAD = 1;
    public const int FORCE_PAVEX_LEVEL_SELECT_ON_LOAD = 2;
    public const int FORCING_LEVEL_SELECT_LOAD = 3;

    /// <summary>Game seconds since the last scene load before the menu first comes up (the start-up logos' time).</summary>
    public const float LOGO_SECONDS = 5.3f;

    /// <summary>Real seconds the add waits for its sub-screens before it names the missing ones.</summary>
    public const float SUBSCREEN_WAIT_WARNING_SECONDS = 30f;

    /// <summary>Level select to reopen once the menu has loaded (the constants above).</summary>
    public static int m_forceLevelSelectOnLoad;

    public static SceneObject? m_MainMenuRoot;
    public static SceneObject? m_SubscreenRoot;
    public static SceneObject? m_NewsFeedBar;
    public static UISubscreen?[] m_Subscreens = new UISubscreen?[(int)eUISubscreen.SUBSCREEN_MAX];
    public static SceneObject?[] m_SubscreenPanels = new SceneObject?[(int)eUISubscreen.SUBSCREEN_MAX];

    /// <summary>The front end's shared atlases; the other screens draw on them, and they stay loaded once loaded.</summary>
    public static readonly UIMosaicLoader.MosaicInfo[] GeneralMosaics =
    [
        new("CommonFE", null, "fe", true, "UIMosaicLayer"),
        new("CommonFE1", null, "fe", true, "UIMosaicLayer+1"),
        new("CommonFE2", null, "fe", true, "UIMosaicLayer+2"),
        new("CommonFE3", null, "fe", true, "UIMosaicLayer+3"),
        new("CommonFE4", null, "fe", true, "UIMosaicLayer+4"),
        new("CommonFE3D", null, "fe", true, "UIMosaic3DLayer"),
        new("CommonFE3Ditems", null, "fe", true, "UIMosaic3DLayer+1"),
        new("panel", null, "panel", true, "UIMosaic3DLayer+1"),
        new("panel2", null, "panel", true, "UIMosaic3DLayer+2"),
        new("splashes", null, "splashes", true, "UIMosaic3DLayer+2"),
        new("splashes2", null, "splashes", true, "UIMosaic3DLayer+4"),
        new("CommonFE3Ditems2", null, "fe", true, "UIMosaic3DLayer+2"),
        new("CommonFE3Ditems3", null, "fe", true, "UIMosaic3DLayer+3"),
        new("CommonFE3Ditems4", null, "fe", true, "UIMosaic3DLayer+4"),
        new("CommonFE3Ditems5", null, "fe", true, "UIMosaic3DLayer+5"),
        new("TextMosaic", "MenuMedium", null, false, "UIMosaicLayer+3"),
        new("TextMosaic1", "MenuMedium", null, false, "UIMosaicLayer+1"),
        new("TextMosaic4", "MenuMedium", null, false, "UIMosaicLayer+4"),
        new("TextMosaicSmall", "MenuSmall", null, false, "UIMosaicLayer+3"),
        new("TextMosaic3DSmal", "MenuSmall", null, false, "UIMosaic3DLayer+3"),
        new("TextMosaic3DMedium", "MenuMedium", null, false, "UIMosaic3DLayer+3"),
        new("TextMosaic3DBig", "MenuLarge", null, false, "UIMosaic3DLayer+3"),
        new("TextMosaic3DBig2shadow", "MenuLarge2", null, false, "UIMosaic3DLayer+3"),
        new("TextMosaic3DSmall2", "MenuSmall2", null, false, "UIMosaic3DLayer+3"),
        new("TextMosaic3DMedium2", "MenuMedium2", null, false, "UIMosaic3DLayer+3"),
        new("TextMosaic3DBig2", "MenuLarge2", null, false, "UIMosaic3DLayer+6"),
        new("TextMosaic3DPopupLarge", "MenuLarge", null, false, "UIMosaic3DLayer+6"),
        new("TextMosaic3DPopupMedium", "MenuMedium", null, false, "UIMosaic3DLayer+6"),
        new("TextMosaic3DPopupSmall5", "MenuSmall", null, false, "UIMosaic3DLayer+5"),
        new("TextMosaic3DPopupSmall6", "MenuSmall", null, false, "UIMosaic3DLayer+6"),
        new("FrontEndForeground3Ditems", null, "fe", true, "UIMosaic3DLayer+2"),
        new("AchievementIcons", null, "achievements", true, "UIMosaic3DLayer+2"),
    ];

    public static readonly UIMosaicLoader.MosaicInfo[] StateMosaics =
    [
        new("FrontendBackground", null, "FrontendBackground", false, "UIMosaic3DLayer"),
    ];

    private static SceneObject? obj;
    private static MainMenuState? instance;

    public UIMosaicLoader m_GeneralUIMosaicLoader = new(GeneralMosaics);
    public UIMosaicLoader m_StateUIMosaicLoader = new(StateMosaics);
    public SceneObject? m_CommonResources;
    public SceneObject? m_Resources;
    public bool[] m_SubscreenLoaded = new bool[(int)eUISubscreen.SUBSCREEN_MAX];
    public bool[] m_SubscreenHidden = new bool[(int)eUISubscreen.SUBSCREEN_MAX];
    public bool m_SubscreensLoaded;
    // Idle until the add has come far enough (the first push enables the state a few frames before its add).
    public bool skipUpdate = true;
    public bool justAdded = true;
    public bool comingSoonVisible;
    public float comingSoonFadeTime;
    public float subscreenSize;
    public int targetSubscreen;
    public float baseAspect = 1.333333f;

    // The start-up's add has waited out the logos' time; later adds (back from a game) have none to wait.
    private bool m_LogosWaitedOut;

    static MainMenuState()
    {
        GameStatics.RegisterReset(ResetStatics);
    }

    public enum eUISubscreen
    {
        LEADERBOARD = 0,
        ACHIEVEMENTS = 1,
        USER_ACCOUNT = 2,
        QUICKLINKS = 3,
        SUBSCREEN_MAX = 4,
    }

    /// <summary>The state's component on "MainMenuState" (found by name or made) under the state manager's object.</summary>
    public static MainMenuState Instance =>
        Singleton.Instance(ref instance, static () => Singleton.Obj(ref obj, OBJECT_NAME, static () => GameStateManager.Obj));

    public static UISubscreen? Quicklinks => m_Subscreens[(int)eUISubscreen.QUICKLINKS].OrNull();

    public static UILeaderboard? Leaderboard => (m_Subscreens[(int)eUISubscreen.LEADERBOARD] as UILeaderboard).OrNull();

    public static UIAchievements? Achievements => (m_Subscreens[(int)eUISubscreen.ACHIEVEMENTS] as UIAchievements).OrNull();

    public static UIUserAccount? UserAccount => (m_Subscreens[(int)eUISubscreen.USER_ACCOUNT] as UIUserAccount).OrNull();

    /// <summary>The news ticker of the news bar, while the bar exists.</summary>
    public static RSSNewsFeed? NewsFeed
    {
        get
        {
            if (!m_NewsFeedBar.IsAlive())
            {
                return null;
            }

            return m_NewsFeedBar.Transform.Find(TICKER_BAR)?.SceneObject.GetComponent<RSSNewsFeed>();
        }
    }

    public static string GetSubScreenName(int index) => index switch
    {
        0 => "LeaderBoard",
        1 => "Achievements",
        2 => "UserAccount",
        3 => "QuickLinks",
        _ => string.Empty,
    };

    public static int GetSubScreenType(string name)
    {
        for (var i = 0; i < (int)eUISubscreen.SUBSCREEN_MAX; i++)
        {
            if (GetSubScreenName(i) == name)
            {
                return i;
            }
        }

        return (int)eUISubscreen.SUBSCREEN_MAX;
    }

    [UIHandler]
    public static void LaunchBalconyShot(object? sender)
    {
        LvlSelectState.source = LvlSelectState.Source.MAIN_MENU;
        LvlSelectState.gameType = PluginManager.eGameType.BALCONY_SHOT;
        LvlSelectState.PushMe(sender);
    }

    [UIHandler]
    public static void LaunchFreeStyle(object? sender)
    {
        LvlSelectState.source = LvlSelectState.Source.MAIN_MENU;
        LvlSelectState.gameType = PluginManager.eGameType.PAVEX;
        LvlSelectState.PushMe(sender);
    }

    /// <summary>Trick Shot's level select, as its own level choice opens it; its tiles start the mode.</summary>
    private static void ReopenTrickShotLevels(object? sender)
    {
        LvlSelectState.source = LvlSelectState.Source.MAIN_MENU;
        LvlSelectState.gameType = PluginManager.eGameType.TRICK_SHOT;
        LvlSelectState.PushMe(sender);
    }

    /// <summary>The mode is not on the menu yet: the coming-soon badge answers.</summary>
    [UIHandler]
    public static void LaunchTrickShot(object? sender) => Instance.showComingSoonBadge();

    [UIHandler]
    public static void LaunchSpecialEvent(object? sender)
    {
        var events = SpecialEventManager.Instance;
        if (!events.isInited || !events.SpecialEventOnNow)
        {
            Instance.showComingSoonBadge();
            return;
        }

        if (events.UserAccepted)
        {
            SpecialEventStatusState.PushMe(sender);
        }
        else
        {
            SpecialEventTermsState.PushMe(sender);
        }

        NewsFeed.OrNull()?.SlideOut();
    }

    [UIHandler]
    public static void GotoUserPage(object? sender)
    {
        UserPageState.PushMe(sender);
        NewsFeed.OrNull()?.SlideOut();
    }

    /// <summary>Pushes the main menu; the modes' states call it when they are removed.</summary>
    [UIHandler]
    public static void PushMe(object? sender) => GameStateManager.Instance.pushState(Instance);

    /// <summary>Sent by name by the application manager once per run.</summary>
    public void Activate()
    {
        Enabled = true;
        GameStateManager.Instance.pushState(this);
    }

    public override object? OnAdd()
    {
        if (!APP_RETURN_KEY.SaveExists())
        {
            "T".Save(APP_RETURN_KEY);
            PluginManager.logEvent(INSTALL_EVENT, TIMESTAMP_PROPERTY, WallTime.Stamp(Engine.LocalNow));
        }

        return StartRoutine(addMainScene());
    }

    public IEnumerator addMainScene()
    {
        // The menu builds under the cover: no sound, no touches and no updates meanwhile. The first run on an
        // installation starts from an empty content cache, so nothing downloaded by an older build shows.
        skipUpdate = true;
        AudioManager.Instance.clear();
        InputManager.isTouchEnabled = false;
        if (!CACHE_CLEANED_KEY.SaveExists())
        {
            Engine.World.GetService<BundleCache>()?.Clear();
            "true".Save(CACHE_CLEANED_KEY);
        }

        // The shared and the menu's asset scenes first: the atlases and screens below are made from them.
        // Back from a game they are still loaded and are taken as they are.
        m_CommonResources = SceneObject.Find("/" + GameManager.GetAssetName("common"));
        m_Resources = SceneObject.Find("/" + GameManager.GetAssetName("mainmenu"));
        var common = m_CommonResources is null ? ResourceList.LoadAssets("common", root => m_CommonResources = root, false, true) : null;
        var mainmenu = m_Resources is null ? ResourceList.LoadAssets("mainmenu", root => m_Resources = root, false, true) : null;
        if (common is not null)
        {
            yield return common;
        }

        if (mainmenu is not null)
        {
            yield return mainmenu;
        }

        // The atlases before any screen, which draws through them; the cameras clear to black so nothing of
        // the scene before shows through the gaps.
        m_GeneralUIMosaicLoader.LoadMosaics();
        m_StateUIMosaicLoader.LoadMosaics();
        if (UI.instance.IsAlive())
        {
            UI.instance.UICamera3d.BackgroundColor = Color.black;
        }

        if (Camera.Main.OrNull() is { } main)
        {
            main.BackgroundColor = Color.black;
            main.Transform.Rotation = Quaternion.Euler(0f, 180f, 0f);
        }

        yield return null;

        // Screens still loaded from an earlier visit are taken as they are; only the missing ones load below.
        Array.Clear(m_SubscreenLoaded);
        m_SubscreensLoaded = false;
        StartRoutine(LvlSelectState.Load());
        if (SceneObject.Find("/" + MAIN_MENU_ROOT) is { } root)
        {
            StartRoutine(OnLoadMainMenuRootRoutine(root));
        }

        if (SceneObject.Find("/" + NEWS_FEED_BAR) is { } bar)
        {
            StartRoutine(OnLoadNewsFeedBarRoutine(bar));
        }

        for (var i = 0; i < (int)eUISubscreen.SUBSCREEN_MAX; i++)
        {
            if (SceneObject.Find("/Subscreens/" + GetSubScreenName(i)) is { } sub)
            {
                OnLoadSubscreen(sub);
            }
        }

        // The missing screens, with a frame between them so no single frame does all the loading.
        if (!m_MainMenuRoot.IsAlive())
        {
            yield return LoadFromScene.Request(MAIN_MENU_ROOT, MAIN_MENU_ROOT, r => StartRoutine(OnLoadMainMenuRootRoutine(r)), false, true);
        }

        yield return null;
        if (!m_NewsFeedBar.IsAlive())
        {
            yield return LoadFromScene.Request(NEWS_FEED_BAR, NEWS_FEED_BAR, b => StartRoutine(OnLoadNewsFeedBarRoutine(b)), false, true);
        }

        yield return null;
        for (var i = 0; i < (int)eUISubscreen.SUBSCREEN_MAX; i++)
        {
            if (!m_Subscreens[i].IsAlive())
            {
                var name = GetSubScreenName(i);
                yield return LoadFromScene.Request(name, name, OnLoadSubscreen, false, true);
            }
        }

        yield return null;

        // Music and touch wait out the logos' time, so a fast load does not cut the start-up logos short. The
        // logos show at start-up only: a return from a game is long past their time, though the scenes the
        // menu has just loaded again restart the time since the last load.
        if (!m_LogosWaitedOut)
        {
            var sinceLoad = Clock.TimeSinceLevelLoad;
            if (sinceLoad < LOGO_SECONDS)
            {
                yield return new WaitSeconds(LOGO_SECONDS - sinceLoad);
            }

            m_LogosWaitedOut = true;
        }

        AudioManager.PlayMusic(MENU_MUSIC);
        InputManager.isTouchEnabled = true;
        skipUpdate = false;

        // The cover stays until every sub-screen is in and initialised, so no tap reaches a half-built menu;
        // when that takes long, one error (not one a frame) names what is missing.
        var waitStart = Clock.RealTimeSinceStartup;
        var warned = false;
        while (!m_SubscreensLoaded)
        {
            AllSubscreenLoaded();
            if (m_SubscreensLoaded)
            {
                break;
            }

            if (!warned && Clock.RealTimeSinceStartup - waitStart >= SUBSCREEN_WAIT_WARNING_SECONDS)
            {
                warned = true;
                Engine.Log.Error($"MainMenuState: still waiting for the sub-screens {string.Join(", ", MissingSubscreens())}; the menu stays covered");
            }

            yield return null;
        }

        // The quick links to services this build does not offer stay hidden. The special event is asked for
        // now; its answer updates the menu when it comes.
        justAdded = true;
        if (Quicklinks.OrNull() is { } links)
        {
            foreach (var name in new[] { GAME_CENTER, ITUNES })
            {
                if (links.SceneObject.FindChildByName(name).OrNull() is { } o)
                {
                    Utility.HideNDisableUIElementInChildren(o, true);
                    Utility.WasHideNDisableUIElementInChildren(o, true);
                }
            }
        }

        comingSoonVisible = false;
        HideBadge();
        var events = SpecialEventManager.Instance;
        events.callback = m_UpdateSpecialEvent ??= UpdateSpecialEvent;
        events.Load();

        // When a special-event game or a forced level select follows at once, that state lifts the cover, so
        // the menu never flashes up in between.
        if (!KSGame.specialEventMode && m_forceLevelSelectOnLoad == NO_LEVEL_SELECT_FORCE_ON_LOAD)
        {
            var fade = LoadingView.Instance.hideView();
            if (fade is not null)
            {
                yield return fade;
            }
        }

        // The banner and the overlay menu only once the menu shows, so neither sits over the loading view.
        PluginManager.showBannerAd();
        ShowOverlayMenu();
    }

    public IEnumerator OnLoadMainMenuRootRoutine(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);

        // The front end's states are made on first use; their hooks are read here, while the menu loads.
        var world = root.World;
        world.PrepareHooks(typeof(LvlSelectState));
        world.PrepareHooks(typeof(PauseState));
        world.PrepareHooks(typeof(HowToPlayState));
        world.PrepareHooks(typeof(TalkingHeadState));
        world.PrepareHooks(typeof(LvlCompleteState));
        m_MainMenuRoot = root;
        m_SubscreenRoot = root.FindChildByName(SUBSCREEN_ROOT);
        yield return null;
        yield return null;
        if (!root.IsAlive())
        {
            yield break;
        }

        if (root.FindChildByName(BACKGROUND).OrNull() is { } background && UI.instance.IsAlive())
        {
            var s = background.Transform.LocalScale * (UI.instance.UICamera3d.Aspect / baseAspect);
            background.Transform.LocalScale = new Vector3(s.x, s.y, 1f);
        }

        yield return null;
        if (root.IsAlive())
        {
            Utility.SetAnchorInChildren(root, true);
        }
    }

    public IEnumerator OnLoadNewsFeedBarRoutine(SceneObject bar)
    {
        ArgumentNullException.ThrowIfNull(bar);
        m_NewsFeedBar = bar;
        NewsFeed.OrNull()?.InitBarPos();
        yield return null;
        if (bar.IsAlive())
        {
            Utility.SetAnchorInChildren(bar, true);
        }

        yield return null;
        if (NewsFeed.OrNull() is { } ticker)
        {
            ticker.Enabled = false;
        }
    }

    public void OnLoadSubscreen(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var index = GetSubScreenType(root.Name);
        if (index >= (int)eUISubscreen.SUBSCREEN_MAX)
        {
            return;
        }

        m_SubscreenPanels[index] = root.Transform.Find(root.Name + "Panel")?.SceneObject;
        if (m_SubscreenRoot.IsAlive())
        {
            root.Transform.SetParent(m_SubscreenRoot.Transform);
        }

        UISubscreen screen = (eUISubscreen)index switch
        {
            eUISubscreen.LEADERBOARD => Singleton.GetOrAdd<UILeaderboard>(root),
            eUISubscreen.ACHIEVEMENTS => Singleton.GetOrAdd<UIAchievements>(root),
            eUISubscreen.USER_ACCOUNT => Singleton.GetOrAdd<UIUserAccount>(root),
            _ => root.AddComponent<UISubscreen>(),
        };
        if (index == (int)eUISubscreen.QUICKLINKS)
        {
            screen.disableOnInitDone = false;
            if (CurrentDevice.SystemLanguage == SystemLanguage.German && screen.GetUIGOByName<UITextGO>(INFO_TXT).OrNull() is { } info)
            {
                info.textWrapMode = UITextLineWrapMode.AlwaysHyphenate;
                info.resetUIText();
                info.resetText();
            }
        }

        m_Subscreens[index] = screen;
        screen.InitRoutine(false);
        m_SubscreenLoaded[index] = true;
        m_SubscreenHidden[index] = false;
    }

    /// <summary>Reveals the menu once all four sub-screens are in and initialised.</summary>
    public void AllSubscreenLoaded()
    {
        if (m_SubscreensLoaded)
        {
            return;
        }

        for (var i = 0; i < (int)eUISubscreen.SUBSCREEN_MAX; i++)
        {
            if (!m_SubscreenLoaded[i] || m_Subscreens[i].OrNull() is not { } s || !s.IsAlive() || !s.IsInited)
            {
                return;
            }
        }

        if (Quicklinks.OrNull() is { } links)
        {
            Utility.RestoreDisabledUIElementInChildren(links.SceneObject);
        }

        if (m_NewsFeedBar.IsAlive())
        {
            Utility.RestoreDisabledUIElementInChildren(m_NewsFeedBar);
            Utility.RestoreHiddenUIElementInChildren(m_NewsFeedBar);
        }

        if (m_MainMenuRoot.IsAlive())
        {
            Utility.RestoreHiddenUIElementInChildren(m_MainMenuRoot);
        }

        if (NewsFeed.OrNull() is { } ticker)
        {
            ticker.Enabled = true;
        }

        if (m_Subscreens[(int)eUISubscreen.LEADERBOARD].OrNull()?.GetComponent<UIElementGO>() is { } board)
        {
            subscreenSize = board.Width;
        }

        targetSubscreen = (int)eUISubscreen.QUICKLINKS;
        if (m_SubscreenRoot.IsAlive())
        {
            Utility.UpdateTransformInChildren(m_SubscreenRoot, true);
        }

        HideOtherSubscreens();
        m_SubscreensLoaded = true;
    }

    /// <summary>Only the target sub-screen shows; the pages' own states show the others.</summary>
    public void HideOtherSubscreens()
    {
        for (var i = 0; i < (int)eUISubscreen.SUBSCREEN_MAX; i++)
        {
            if (m_Subscreens[i].OrNull() is not { } s || !s.IsAlive())
            {
                continue;
            }

            if (i != targetSubscreen && !m_SubscreenHidden[i])
            {
                Utility.HideUIElementInChildren(s.SceneObject, true, true);
                m_SubscreenHidden[i] = true;
            }
            else if (i == targetSubscreen && m_SubscreenHidden[i])
            {
                Utility.RestoreHiddenUIElementInChildren(s.SceneObject);
                m_SubscreenHidden[i] = false;
            }
        }
    }

    /// <summary>Shows the coming-soon badge, or restarts its hold, or turns its fade-out back into a fade-in.</summary>
    public void showComingSoonBadge()
    {
        if (!comingSoonVisible)
        {
            comingSoonFadeTime = 0f;
            foreach (var e in BadgeElements())
            {
                e.liveUpdateTransform = true;
            }
        }
        else if (comingSoonFadeTime > 2.5f)
        {
            comingSoonFadeTime = 3.5f - comingSoonFadeTime;
        }
        else if (comingSoonFadeTime > 1f)
        {
            comingSoonFadeTime = 1f;
        }

        comingSoonVisible = true;
    }

    /// <summary>The badge's alpha and scale at <paramref name="t"/> seconds: grow in, hold, shrink out.</summary>
    public static (float Alpha, float Scale) BadgeCurve(float t)
    {
        if (t < 1f)
        {
            return (Easing.Quintic.easeOut(t), Tweens.rpElasticEaseOut(t));
        }

        if (t < 2.5f)
        {
            return (1f, 1f);
        }

        if (t < 3.5f)
        {
            var a = 1f - Easing.Quintic.easeOut(t - 2.5f);
            return (a, a);
        }

        return (0f, 0f);
    }

    /// <summary>The special-event entry of the quick links follows the event.</summary>
    public void UpdateSpecialEvent()
    {
        if (!GameStateManager.HasInstance() || !GameStateManager.Instance.isStateOnTop(this) || Quicklinks.OrNull() is not { } links)
        {
            return;
        }

        var entry = links.GetUIGOByName<UITouchTextGO>(PLAY_SPECIAL_EVENT);
        if (entry is null)
        {
            return;
        }

        entry.GetComponent<UIAnchor>()?.resetAnchor();
        var events = SpecialEventManager.Instance;
        var on = events.SpecialEventOnNow;
        var element = UIElementGO.GO2UIElementGO(entry.SceneObject);
        if (on || events.SpecialEventUpcoming)
        {
            entry.ColorUp = on ? Color.white : Color.grey;
            entry.text = events.eventName ?? string.Empty;
            element.Hide(false);
            if (entry.Touchable.OrNull() is { } touch)
            {
                touch.Enabled = true;
            }
        }
        else
        {
            element.Hide(true);
            if (entry.Touchable.OrNull() is { } touch)
            {
                touch.Enabled = false;
            }
        }

        entry.resetText();
    }

    public override object? OnSuspend()
    {
        m_Suspend ??= new SuspendSteps(this);
        return m_SuspendRun = Utility.Rerun(this, m_SuspendRun, m_Suspend);
    }

    // The covering's routine, made with the menu and run again at each covering.
    private SuspendSteps? m_Suspend;
    private Platform.Routines.Routine? m_SuspendRun;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_Suspend = new SuspendSteps(this);
        m_SuspendRun = PrepareRoutine(m_Suspend);
        m_UpdateSpecialEvent = UpdateSpecialEvent;
    }

    // The special event's callback, handed over at every showing of the menu: made with the menu.
    private Action? m_UpdateSpecialEvent;

    public override object? OnResume()
    {
        if (m_MainMenuRoot.IsAlive())
        {
            comingSoonVisible = false;
            HideBadge();
            if (!justAdded)
            {
                Quicklinks.OrNull()?.RequestAnimateIn();
                NewsFeed.OrNull()?.SlideIn();
            }
        }

        var events = SpecialEventManager.Instance;
        events.callback = m_UpdateSpecialEvent ??= UpdateSpecialEvent;
        events.Load();
        justAdded = false;
        return null;
    }

    public override object? OnRemove() => StartRoutine(OnRemoveRoutine());

    protected override void OnEnable() => ShowOverlayMenu();

    protected override void OnDisable() => HideOverlayMenu();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            return;
        }

        var events = SpecialEventManager.Instance;
        events.callback = m_UpdateSpecialEvent ??= UpdateSpecialEvent;
        events.Load();
        var music = MusicPlayer.Instance;
        if (music.IsCurrent(MENU_MUSIC) || music.IsCurrent(PAVEX_ANTHEM))
        {
            if (music.isPlaying())
            {
                music.Pause();
            }
            else
            {
                music.Play();
            }
        }
    }

    protected override void OnUpdate()
    {
        if (skipUpdate)
        {
            return;
        }

        switch (m_forceLevelSelectOnLoad)
        {
            case FORCE_BALCONYSHOT_LEVEL_SELECT_ON_LOAD:
                LaunchBalconyShot(this);
                m_forceLevelSelectOnLoad = FORCING_LEVEL_SELECT_LOAD;
                return;
            case FORCE_PAVEX_LEVEL_SELECT_ON_LOAD:
                // "Levels" from a Trick Shot game reopens Trick Shot's levels, not Pavex's
                if (LvlSelectState.gameType == PluginManager.eGameType.TRICK_SHOT)
                {
                    ReopenTrickShotLevels(this);
                }
                else
                {
                    LaunchFreeStyle(this);
                }

                m_forceLevelSelectOnLoad = FORCING_LEVEL_SELECT_LOAD;
                return;
            case NO_LEVEL_SELECT_FORCE_ON_LOAD:
                break;
            default:
                return;
        }

        // an overlay panel over the menu takes the player's answer from its own buttons
        if (GameStateManager.Instance.isStateOnTop(this) && PlayerInput.GetKeyDown(KeyCode.Escape) && !MainMenu2D.HoldsScreen())
        {
            App.Quit();
        }

        if (comingSoonVisible && Quicklinks.OrNull() is { } links)
        {
            AnimateBadge(links);
        }
    }

    private static void ResetStatics()
    {
        m_forceLevelSelectOnLoad = 0;
        m_MainMenuRoot = null;
        m_SubscreenRoot = null;
        m_NewsFeedBar = null;
        m_Subscreens = new UISubscreen?[(int)eUISubscreen.SUBSCREEN_MAX];
        m_SubscreenPanels = new SceneObject?[(int)eUISubscreen.SUBSCREEN_MAX];
        obj = null;
        instance = null;
    }

    // The overlay main menu comes with the main menu and goes with it; there may be none.
    private static void ShowOverlayMenu()
    {
        var overlay = MainMenu2D.Instance;
        if (overlay.IsAlive())
        {
            overlay!.ShowScreen(overlay.mainMenu);
        }
    }

    private static void HideOverlayMenu()
    {
        var overlay = MainMenu2D.Instance;
        if (overlay.IsAlive())
        {
            overlay!.HideScreen(overlay.mainMenu);
        }
    }

    private static void DestroyOverlayMenu()
    {
        var overlay = MainMenu2D.Instance;
        if (overlay.IsAlive())
        {
            Destroy(overlay!.SceneObject);
        }
    }

    private IEnumerable<string> MissingSubscreens()
    {
        for (var i = 0; i < (int)eUISubscreen.SUBSCREEN_MAX; i++)
        {
            if (!m_SubscreenLoaded[i] || m_Subscreens[i].OrNull() is not { } s || !s.IsAlive())
            {
                yield return GetSubScreenName(i) + " (not loaded)";
            }
            else if (!s.IsInited)
            {
                yield return GetSubScreenName(i) + " (not initialised)";
            }
        }
    }

    private IEnumerable<UIElementGO> BadgeElements()
    {
        if (Quicklinks.OrNull() is not { } links)
        {
            yield break;
        }

        if (links.GetUIGOByName<UIElementGO>(COMING_SOON_IMG).OrNull() is { } img)
        {
            yield return img;
        }

        if (links.GetUIGO<UIElementGO>(FindPath(links, COMING_SOON_TXT)).OrNull() is { } txt)
        {
            yield return txt;
        }
    }

    // The badge's text sits below the badge, wherever the badge is in the quick links.
    private static string FindPath(UISubscreen links, string path)
    {
        var badge = links.SceneObject.FindChildByName(COMING_SOON_IMG);
        if (badge is null)
        {
            return path;
        }

        var parts = new List<string>();
        for (var t = badge.Transform.Parent; t is not null && !ReferenceEquals(t, links.Transform); t = t.Parent)
        {
            parts.Insert(0, t.SceneObject.Name);
        }

        parts.Add(path);
        return string.Join("/", parts);
    }

    private void HideBadge()
    {
        FindBadge();
        foreach (var e in (ReadOnlySpan<UIElementGO?>)[m_BadgeImage, m_BadgeText])
        {
            if (e.IsAlive())
            {
                e.Hide(true, true);
                e.Hide(true, true);
            }
        }
    }

    // The badge's picture and text as the menu hides it at every covering: found once a set of quick links is
    // there, and again only when they were replaced.
    private UISubscreen? m_BadgeLinks;
    private UIElementGO? m_BadgeImage;
    private UIElementGO? m_BadgeText;

    private void FindBadge()
    {
        var links = Quicklinks.OrNull();
        if (ReferenceEquals(links, m_BadgeLinks) && (links is null || (m_BadgeImage.IsAlive() && m_BadgeText.IsAlive())))
        {
            return;
        }

        m_BadgeLinks = links;
        m_BadgeImage = links is null ? null : links.GetUIGOByName<UIElementGO>(COMING_SOON_IMG).OrNull();
        m_BadgeText = links is null ? null : links.GetUIGO<UIElementGO>(FindPath(links, COMING_SOON_TXT)).OrNull();
    }

    private void AnimateBadge(UISubscreen links)
    {
        comingSoonFadeTime += Clock.DeltaTime;
        var img = links.GetUIGOByName<UITextureGO>(COMING_SOON_IMG);
        var txt = links.GetUIGO<UITextGO>(FindPath(links, COMING_SOON_TXT));
        if (img is null)
        {
            return;
        }

        var imgElement = UIElementGO.GO2UIElementGO(img.SceneObject);
        if (imgElement.hidden)
        {
            foreach (var e in BadgeElements())
            {
                e.Hide(false, true);
            }
        }

        var (a, s) = BadgeCurve(comingSoonFadeTime);
        if (comingSoonFadeTime >= 3.5f)
        {
            comingSoonVisible = false;
            foreach (var e in BadgeElements())
            {
                e.RestoreHidden();
            }
        }

        if (img.texture is { } sprite)
        {
            var c = sprite.color;
            sprite.color = new Color(c.r, c.g, c.b, a);
        }

        img.Transform.LocalScale = new Vector3(s, s, s);
        if (txt is not null)
        {
            var c = txt.textColor;
            txt.setColor(new Color(c.r, c.g, c.b, a));
            txt.Transform.LocalScale = new Vector3(s, s, s);
            txt.resetText();
        }
    }

    /// <summary>The covering's steps, one routine object run again at each covering: the quick links fade out and are waited for.</summary>
    private sealed class SuspendSteps(MainMenuState menu) : IEnumerator
    {
        private readonly WaitSeconds m_Wait = new(0f);
        private bool m_Started;

        public object? Current { get; private set; }

        public void Reset() => (m_Started, Current) = (false, null);

        public bool MoveNext()
        {
            Current = null;
            if (m_Started || !m_MainMenuRoot.IsAlive())
            {
                return false;
            }

            m_Started = true;
            menu.comingSoonVisible = false;
            menu.HideBadge();
            if (Quicklinks.OrNull() is not { } links)
            {
                return false;
            }

            links.RequestAnimateOut();
            m_Wait.Seconds = links.fadingAnimTime;
            Current = m_Wait;
            return true;
        }
    }

    private IEnumerator OnRemoveRoutine()
    {
        PluginManager.hideBannerAd();
        var fade = LoadingView.Instance.showView();
        if (fade is not null)
        {
            yield return fade;
        }

        if (m_MainMenuRoot.IsAlive())
        {
            Destroy(m_MainMenuRoot);
        }

        m_MainMenuRoot = null;
        m_SubscreenRoot = null;
        DestroyOverlayMenu();
        if (m_NewsFeedBar.IsAlive())
        {
            Destroy(m_NewsFeedBar);
        }

        m_NewsFeedBar = null;
        if (CreditsState.Instance.OrNull() is { } credits)
        {
            Destroy(credits);
        }

        if (m_Resources.IsAlive())
        {
            Destroy(m_Resources);
        }

        m_Resources = null;
        m_CommonResources = null;
        m_StateUIMosaicLoader.UnloadMosaics();
        AudioManager.Instance.clear();
    }
}

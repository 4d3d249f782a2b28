using System.Collections;
using System.Globalization;
using Platform.Device;
using Platform.Net;
using Platform.Routines;
using Platform.Scene;
using Platform.Storage;
using Platform.Text;
using Platform.Timing;
using DeviceFacade = Platform.Device.CurrentDevice;
using InputFacade = Platform.Input.PlayerInput;

namespace Game;

/// <summary>
/// The services facade: the local user record, the network status with its queues of waiting
/// callbacks, analytics, loading tips, leaderboard texts, game-services achievements, and the social,
/// banner and media hooks (which answer as if nothing were linked). Its state is static, so the
/// static operations work before the component exists; routines run on <see cref="Instance"/>.
/// </summary>
public sealed partial class PluginManager : Behaviour
{
    /// <summary>Achievement ids; the member names are also the game-services ids and text keys.</summary>
    public enum eAchievement
    {
        BALCONY_1 = 0, BALCONY_2, BALCONY_3, BALCONY_4, BALCONY_5, BALCONY_6, BALCONY_7, BALCONY_8, BALCONY_9,
        BALCONY_10, BALCONY_11, BALCONY_12, BALCONY_13, BALCONY_14, BALCONY_15, BALCONY_16, BALCONY_17, BALCONY_18,
        TRICK_1 = 18, TRICK_2, TRICK_3, TRICK_4, TRICK_5, TRICK_6, TRICK_7, TRICK_8, TRICK_9,
        TRICK_10, TRICK_11, TRICK_12, TRICK_13, TRICK_14, TRICK_15, TRICK_16, TRICK_17, TRICK_18,
        PAVEX_1 = 36, PAVEX_2, PAVEX_3, PAVEX_4, PAVEX_5, PAVEX_6, PAVEX_7, PAVEX_8, PAVEX_9,
        PAVEX_10, PAVEX_11, PAVEX_12, PAVEX_13, PAVEX_14, PAVEX_15, PAVEX_16, PAVEX_17, PAVEX_18,
        SOCIAL_1 = 54, SOCIAL_2, SOCIAL_3, SOCIAL_4, SOCIAL_5, SOCIAL_6, SOCIAL_7,
    }

    /// <summary>Score modes; the number is the mode the score server files a score under.</summary>
    public enum eScoreMode
    {
        BALCONY_SHOT_STAGE_1 = 0, BALCONY_SHOT_STAGE_2, BALCONY_SHOT_STAGE_3, BALCONY_SHOT_STAGE_4, BALCONY_SHOT_STAGE_5,
        TRICK_SHOT_1 = 50, TRICK_SHOT_2, TRICK_SHOT_3, TRICK_SHOT_4, TRICK_SHOT_5,
        PAVEX_STAGE_1 = 100, PAVEX_STAGE_2, PAVEX_STAGE_3, PAVEX_STAGE_4, PAVEX_STAGE_5,
        EXTRA_MODE_1 = 150, EXTRA_MODE_2, EXTRA_MODE_3, EXTRA_MODE_4, EXTRA_MODE_5,
        EXTRA_MODE_6, EXTRA_MODE_7, EXTRA_MODE_8, EXTRA_MODE_9, EXTRA_MODE_10,
    }

    public enum eGameType
    {
        BALCONY_SHOT = 0,
        TRICK_SHOT = 1,
        PAVEX = 2,
    }

    /// <summary>The identity a submitted score is posted under.</summary>
    public enum eScoreNameType
    {
        FACEBOOK_ID = 0,
        EMAIL = 1,
    }

    public enum eNetworkStatus
    {
        NETWORK_STATUS_UNKNOWN = 0,
        NETWORK_STATUS_ONLINE = 1,
        NETWORK_STATUS_OFFLINE = 2,
    }

    public enum eSNType
    {
        FACEBOOK = 0,
        TWITTER = 1,
    }

    /// <summary>Leaderboard time filter.</summary>
    public enum eLeftFilter
    {
        ALL_TIME = 0,
        THIS_MONTH = 1,
        THIS_WEEK = 2,
        FILTER_MAX = 3,
    }

    /// <summary>Leaderboard scope filter.</summary>
    public enum eRightFilter
    {
        WORLD = 0,
        COUNTRY = 1,
        FRIENDS = 2,
        FILTER_MAX = 3,
    }

    /// <summary>The local user; "--" marks a field not known yet.</summary>
    public class userInfo
    {
        public string name = string.Empty;
        public string countryCode = string.Empty;
        public string countryName = string.Empty;
        public string email = string.Empty;
        public string fbID = string.Empty;
    }

    /// <summary>One call of <see cref="submitScore(int, int, eScoreNameType)"/>, as the facade took it.</summary>
    public readonly record struct ScoreSubmission(int score, int mode, eScoreNameType eType);

    public const string OBJECT_NAME = "PluginManager";
    public const string SESSION_ID_PROPERTY = "SessionID";
    public const string LAUNCH_EVENT = "Launch";
    public const string TIMESTAMP_PROPERTY = "Timestamp";
    public const string EMAIL_KEY = "SEEmail";
    public const string UNKNOWN_FIELD = "--";
    public const string UNDEFINED_MODE = "UndefinedMode";
    public const string PLACEHOLDER_TIP = "Placeholder tip message";
    public const string SOCIAL_POST_REASON = "social post";

    /// <summary>Real seconds a network check waits for the probe before it takes the network as offline.</summary>
    public const float NETWORK_CHECK_TIMEOUT_SECONDS = 10f;

    /// <summary>Game seconds after which an unanswered social login answers false.</summary>
    public const float LOGIN_TIMEOUT_SECONDS = 30f;

    public const int BS_TIP_COUNT = 25;
    public const int PX_TIP_COUNT = 16;

    private static PluginManager? instance;
    private static SceneObject? obj;

    public static eNetworkStatus lastNetworkStatus;
    // Room for a screen's worth of callers (a level list's tiles and the screens around it).
    private const int CALLBACK_ROOM = 16;

    public static readonly List<Action> onlineCallbackList = new(CALLBACK_ROOM);
    public static readonly List<Action> offlineCallbackList = new(CALLBACK_ROOM);

    // The callbacks of the check now answering.
    private static readonly List<Action> s_answering = new(CALLBACK_ROOM);
    public static Routine? statusRoutine;

    /// <summary>The local user record; empty fields until the facade has started.</summary>
    public static userInfo myUserInfo = new();

    /// <summary>The run id: 0 until the component starts, then fixed for the run.</summary>
    public static int sessionID;

    public static Action<bool>? loginCallback;
    public static bool loginInProgress;
    public static int callID;

    private static Action? _authenticatedHandler;
    private static Action<IReadOnlyList<AchievementRecord>>? _achievementsHandler;
    private static IGameServicesClient? _gameServices;

    public bool userOperationInProgress;

    // Room for a long session's games, so a game's end grows no list.
    private readonly List<ScoreSubmission> _submittedScores = new(SUBMISSIONS_ROOM);

    private const int SUBMISSIONS_ROOM = 64;

    static PluginManager()
    {
        GameStatics.RegisterReset(ResetStatics);
    }

    public static PluginManager Instance => Singleton.Instance(ref instance, static () => Obj);

    public static SceneObject Obj => Singleton.Obj(ref obj, OBJECT_NAME);

    /// <summary>For the moment the network comes online (a check finds it online after it was offline).</summary>
    public static event Action? networkConnectionIsOnline;

    /// <summary>For the moment the network goes away (a check finds it offline after it was online).</summary>
    public static event Action? networkConnectionIsOffline;

    /// <summary>Raised when the user's data changed (experience, country, name).</summary>
    public static event Action? userInfoUpdated;

    /// <summary>Every score handed to the facade in this run, in order.</summary>
    public IReadOnlyList<ScoreSubmission> submittedScores => _submittedScores;

    // ---- network status ---------------------------------------------------------------------------

    /// <summary>
    /// Queues the callbacks and starts a check when none runs; exactly one of each caller's two
    /// callbacks runs, once, when the status is known. Two nulls only refresh the status.
    /// </summary>
    public static Routine? checkNetworkStatus(Action? onlineCallback, Action? offlineCallback)
    {
        if (onlineCallback is not null)
        {
            onlineCallbackList.Add(onlineCallback);
        }

        if (offlineCallback is not null)
        {
            offlineCallbackList.Add(offlineCallback);
        }

        // A check whose host went away never ends by itself; it no longer counts as running.
        if (statusRoutine is null || statusRoutine.IsDone)
        {
            statusRoutine = null;
            var started = Instance.StartRoutine(NetworkCheck());
            statusRoutine = started.IsDone ? null : started;
        }

        return statusRoutine;
    }

    private static IEnumerator NetworkCheck()
    {
        // Never answers inside the call: a callback that queues itself again waits for the next check.
        var startedAt = Clock.RealTimeSinceStartup;
        yield return null;

        eNetworkStatus found;
        while (true)
        {
            var answer = Engine.World.GetService<INetworkStatusProbe>()?.Current ?? NetworkReachability.Online;
            if (answer != NetworkReachability.Unknown)
            {
                found = answer == NetworkReachability.Online ? eNetworkStatus.NETWORK_STATUS_ONLINE : eNetworkStatus.NETWORK_STATUS_OFFLINE;
                break;
            }

            if (Clock.RealTimeSinceStartup - startedAt >= NETWORK_CHECK_TIMEOUT_SECONDS)
            {
                Engine.Log.Warning("The network check had no answer in time; the network counts as offline.");
                found = eNetworkStatus.NETWORK_STATUS_OFFLINE;
                break;
            }

            yield return null;
        }

        var previous = lastNetworkStatus;
        lastNetworkStatus = found;
        statusRoutine = null;
        // The callbacks are taken into the kept answering list, so one that queues itself waits for the next check.
        var answering = s_answering;
        answering.AddRange(found == eNetworkStatus.NETWORK_STATUS_ONLINE ? onlineCallbackList : offlineCallbackList);
        onlineCallbackList.Clear();
        offlineCallbackList.Clear();
        for (var i = 0; i < answering.Count; i++)
        {
            RunCallback(answering[i], "network status callback");
        }

        answering.Clear();

        if (found == eNetworkStatus.NETWORK_STATUS_ONLINE && previous == eNetworkStatus.NETWORK_STATUS_OFFLINE)
        {
            RaiseEach(networkConnectionIsOnline, "networkConnectionIsOnline handler");
        }
        else if (found == eNetworkStatus.NETWORK_STATUS_OFFLINE && previous == eNetworkStatus.NETWORK_STATUS_ONLINE)
        {
            RaiseEach(networkConnectionIsOffline, "networkConnectionIsOffline handler");
        }
    }

    // One caller's fault must not keep the other callers waiting.
    private static void RunCallback(Action callback, string what)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Engine.Log.Error($"A {what} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private static void RaiseEach(Action? handlers, string what)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            RunCallback(handler, what);
        }
    }

    // ---- user record ------------------------------------------------------------------------------

    public void initUser()
    {
        StartRoutine(loadLocation());
        networkConnectionIsOnline = OnlineAgain;
        myUserInfo = new userInfo
        {
            name = UNKNOWN_FIELD,
            countryCode = UNKNOWN_FIELD,
            countryName = UNKNOWN_FIELD,
            email = Prefs.HasKey(EMAIL_KEY) ? Prefs.GetString(EMAIL_KEY) : UNKNOWN_FIELD,
        };
    }

    private static void OnlineAgain() => Instance.StartRoutine(Instance.loadLocation());

    /// <summary>Keeps the address (personal data: never logged) for the special event's score posts.</summary>
    public void setEmail(string newEmail)
    {
        ArgumentNullException.ThrowIfNull(newEmail);
        Prefs.SetString(EMAIL_KEY, newEmail);
        myUserInfo.email = newEmail;
    }

    public static void NotifyUserChange() => userInfoUpdated?.Invoke();

    /// <summary>Ends the user operation in progress; nothing is sent.</summary>
    public void UpdateUserOnDB() => userOperationInProgress = false;

    public void GetUserFromDB()
    {
    }

    /// <summary>
    /// Looks up the user's country; there is no lookup, so it ends at once and the country stays "--". The
    /// steps may be run again (<see cref="IEnumerator.Reset"/>), so a caller may keep them and their routine.
    /// </summary>
    public IEnumerator loadLocation() => new LocationLookup();

    private sealed class LocationLookup : IEnumerator
    {
        public object? Current => null;

        public bool MoveNext() => false;

        public void Reset()
        {
        }
    }

    // ---- analytics --------------------------------------------------------------------------------

    /// <summary>Whether an event's properties go anywhere: without an analytics client an event logs its name alone, so callers need not write them.</summary>
    public static bool LogsProperties => Engine.Analytics is not null;

    /// <summary>
    /// Hands the event to the analytics client with "SessionID" set, in a copy: the caller's table is
    /// left as it was, so it may be reused. Nothing is reported back.
    /// </summary>
    public static void logEvent(string eventName, Dictionary<string, string>? properties)
    {
        var client = Engine.Analytics;
        if (client is null)
        {
            Engine.Log.Info(NoClientText(eventName));
            return;
        }

        // The client copies what it keeps, so one kept table is filled for each event; an event logged
        // from inside the client's call gets a table of its own.
        var kept = !s_Sending;
        var sent = kept ? s_Sent : new Dictionary<string, string>(StringComparer.Ordinal);
        sent.Clear();
        if (properties is not null)
        {
            foreach (var (key, value) in properties)
            {
                sent[key] = value;
            }
        }

        sent[SESSION_ID_PROPERTY] = SessionText();
        try
        {
            s_Sending = true;
            client.LogEvent(eventName, sent);
        }
        catch (Exception e)
        {
            // Analytics failures stay with the analytics client.
            Engine.Log.Warning($"Analytics event '{eventName}' failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            if (kept)
            {
                s_Sending = false;
                sent.Clear();
            }
        }
    }

    private static readonly Dictionary<string, string> s_Sent = new(StringComparer.Ordinal);
    private static bool s_Sending;
    // The log line of an event with no client to send it to, written once for each event name.
    private static readonly Dictionary<string, string> s_NoClientTexts = new(64, StringComparer.Ordinal);

    /// <summary>Writes ahead the line an event of the name logs while there is no analytics client, so logging it in play writes none.</summary>
    public static void PrepareEvent(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (Engine.Analytics is null)
        {
            _ = NoClientText(eventName);
        }
    }

    private static string NoClientText(string eventName)
    {
        if (!s_NoClientTexts.TryGetValue(eventName, out var text))
        {
            text = $"Analytics event '{eventName}' (no analytics client)";
            if (s_NoClientTexts.Count < 64)
            {
                s_NoClientTexts[eventName] = text;
            }
        }

        return text;
    }

    private static string? s_SessionText;
    private static int s_SessionTextOf;

    // The session's number as text, written again only when the number changed.
    private static string SessionText()
    {
        if (s_SessionText is null || s_SessionTextOf != sessionID)
        {
            s_SessionTextOf = sessionID;
            s_SessionText = sessionID.ToString(CultureInfo.InvariantCulture);
        }

        return s_SessionText;
    }

    public static void logEvent(string eventName, string propName, string propVal) =>
        logEvent(eventName, new Dictionary<string, string>(StringComparer.Ordinal) { [propName] = propVal });

    /// <summary>Nothing calls it, so no "Launch" is logged at start-up.</summary>
    public void OnApplicationStart() => OnApplicationAnalyticsStart();

    public void OnApplicationAnalyticsStart() =>
        logEvent(LAUNCH_EVENT, TIMESTAMP_PROPERTY, WallClock.LocalNow.ToString(WallClock.Culture));

    public void OnApplicationAnalyticsPause(bool paused)
    {
        if (!paused)
        {
            OnApplicationAnalyticsStart();
        }
    }

    public void endAnalytics()
    {
    }

    private static void initAnalytics() => sessionID = Engine.World.Random.Range(int.MinValue, int.MaxValue);

    // ---- pause and resume -------------------------------------------------------------------------

    protected override void OnApplicationPause(bool pause)
    {
        OnApplicationMediaPause(pause);
        OnApplicationAnalyticsPause(pause);
        if (!pause)
        {
            GetUserFromDB();
        }
    }

    /// <summary>On resume the music flips: playing music pauses, anything else plays.</summary>
    public void OnApplicationMediaPause(bool pause)
    {
        if (pause)
        {
            return;
        }

        var music = MusicPlayer.Instance;
        if (music.isPlaying())
        {
            music.Pause();
        }
        else
        {
            music.Play();
        }
    }

    // ---- tips and leaderboard texts ---------------------------------------------------------------

    /// <summary>The mode's next loading tip; the position cycles in the preferences store.</summary>
    public static string GetNextHint(eGameType gameType)
    {
        var (prefix, key, count) = gameType switch
        {
            eGameType.BALCONY_SHOT => ("BS", "CURRENT_BS_HINT", BS_TIP_COUNT),
            eGameType.PAVEX => ("PX", "CURRENT_PX_HINT", PX_TIP_COUNT),
            _ => (null, null, 0),
        };
        if (prefix is null || key is null)
        {
            return PLACEHOLDER_TIP;
        }

        var stored = Prefs.HasKey(key) ? Prefs.GetString(key) : null;
        // A counter outside the list's positions would name a tip the table lacks ("*BS_HINTS_-2*"): it starts again.
        if (!int.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < 0 || n >= count)
        {
            n = 0;
        }

        Prefs.SetString(key, ((n + 1) % count).ToString(CultureInfo.InvariantCulture));

        // The tip's key written in place: the level's tap makes no text.
        Span<char> tip = stackalloc char[32];
        tip.TryWrite(CultureInfo.InvariantCulture, $"{prefix}_HINTS_{n + 1}", out var length);
        return StringManager.Get(tip[..length]);
    }

    public static string getLeftFilterTitle(eLeftFilter filter) => filter switch
    {
        eLeftFilter.ALL_TIME => StringManager.Get("All Time"),
        eLeftFilter.THIS_MONTH => StringManager.Get("This Month"),
        eLeftFilter.THIS_WEEK => StringManager.Get("This Week"),
        _ => UNDEFINED_MODE,
    };

    public static string getRightFilterTitle(eRightFilter filter) => filter switch
    {
        eRightFilter.WORLD => StringManager.Get("World"),
        eRightFilter.COUNTRY => StringManager.Get("Country"),
        eRightFilter.FRIENDS => StringManager.Get("Friends"),
        _ => UNDEFINED_MODE,
    };

    public static int getScoreloopTimeType(eLeftFilter filter) => filter switch
    {
        eLeftFilter.ALL_TIME => 0,
        eLeftFilter.THIS_MONTH => 1,
        eLeftFilter.THIS_WEEK => 2,
        _ => 3,
    };

    /// <summary>The member named exactly by the text; any other text is the caller's error.</summary>
    public static eScoreMode getScoreMode(string mode)
    {
        ArgumentNullException.ThrowIfNull(mode);
        return Enum.GetNames<eScoreMode>().Contains(mode, StringComparer.Ordinal)
            ? Enum.Parse<eScoreMode>(mode)
            : throw new ArgumentException($"'{mode}' names no score mode.", nameof(mode));
    }

    public static string getScoreModeName(eScoreMode mode)
    {
        var m = (int)mode;
        var (group, first) = m switch
        {
            >= 0 and <= 4 => ("Balcony ", 0),
            >= 50 and <= 54 => ("TrickShot ", 50),
            >= 100 and <= 104 => ("Pavex ", 100),
            _ => (null, 0),
        };
        return group is null ? UNDEFINED_MODE : StringManager.Get(group + (m - first + 1).ToString(CultureInfo.InvariantCulture));
    }

    // ---- game-services achievements ---------------------------------------------------------------

    public static void initAchievements()
    {
        var client = Engine.World.GetService<IGameServicesClient>();
        if (client is null)
        {
            return;
        }

        _authenticatedHandler ??= OnPlayerAuthenticated;
        if (!ReferenceEquals(_gameServices, client))
        {
            _gameServices = client;
            client.PlayerAuthenticated += _authenticatedHandler;
        }
    }

    private static void OnPlayerAuthenticated()
    {
        if (_gameServices is { } client && _achievementsHandler is null)
        {
            _achievementsHandler = OnAchievementsLoaded;
            client.AchievementsLoaded += _achievementsHandler;
        }

        syncAchievements();
    }

    private static void OnAchievementsLoaded(IReadOnlyList<AchievementRecord> records)
    {
        var store = ScoreManager.Instance;
        foreach (var record in records)
        {
            if (record is null || !Enum.GetNames<eAchievement>().Contains(record.Identifier, StringComparer.Ordinal))
            {
                continue;
            }

            var id = Enum.Parse<eAchievement>(record.Identifier);
            if (record.Completed && !store.IsAchievementUnlocked(id))
            {
                store.AwardAchievement(id, silent: true);
            }
        }

        store.ClearNewAwards();
    }

    /// <summary>Gathers the unlocked achievements of every group; there is nothing to report them to.</summary>
    public static void syncAchievements()
    {
        var store = ScoreManager.Instance;
        foreach (var type in new[] { ScoreManager.GameType.BalconyShot, ScoreManager.GameType.TrickShot, ScoreManager.GameType.Pavex, ScoreManager.GameType.None })
        {
            _ = store.GetAchievements(type, true);
        }
    }

    /// <summary>Reports an unlocked achievement to the game services; nothing is reported.</summary>
    public static void setAchieved(eAchievement id)
    {
    }

    public static bool isAchieved(eAchievement id) => false;

    // ---- social networks (none linked) ------------------------------------------------------------

    /// <summary>No login is sent; the callback hears false after 30 s, unless a later login took over.</summary>
    public static void loginSN(eSNType type, Action<bool>? callback)
    {
        loginCallback = success =>
        {
            callback?.Invoke(success);
            loginCallback = null;
            loginInProgress = false;
        };
        loginInProgress = true;
        var myCall = ++callID;
        Instance.StartRoutine(Utility.delay(LOGIN_TIMEOUT_SECONDS, () =>
        {
            if (loginCallback is { } answer && callID == myCall)
            {
                answer(false);
            }
        }));
    }

    public static void logoutSN(eSNType type)
    {
    }

    public static bool isLoggedInSN(eSNType type) => false;

    /// <summary>
    /// No network's app is signed in here, so a post goes to the network's own share page in the browser,
    /// the caption as its text beside the game's store page; the network asks the player there.
    /// </summary>
    public static void postToSN(eSNType type, string context, string caption, string imageURL)
    {
        if (type == eSNType.FACEBOOK)
        {
            Sys.ShareFacebook(TyGlobals.fbID, OpGlobals.APP_URL, context, string.Empty, caption);
        }
        else
        {
            App.OpenUrl(Sys.TWEET_INTENT + "?text=" + Sys.Escape(caption) + "&url=" + Sys.Escape(OpGlobals.APP_URL) + "&related=" + Sys.Escape(Sys.PublisherHandle));
        }
    }

    public static void postSuccess() => ScoreManager.Instance.GrantXP(2, SOCIAL_POST_REASON);

    public object? GetFBAccess() => null;

    public void facebookLoginSucceeded(object? response)
    {
    }

    public void facebookLogout()
    {
    }

    // ---- ads, media and other hooks ---------------------------------------------------------------

    public static void showBannerAd()
    {
    }

    public static void hideBannerAd()
    {
    }

    public static void requestInterstitialAd() => Engine.Log.Info("Requested interstitial ad");

    public static void showInterstitialAd() => Engine.Log.Info("Showing interstitial ad");

    public void startRefreshAd()
    {
    }

    public void stopRefreshAd()
    {
    }

    public IEnumerator refreshAdRoutine()
    {
        yield return null;
    }

    public void initAds()
    {
    }

    public void initLeaderboard()
    {
    }

    public void initRank()
    {
    }

    public void initScore()
    {
    }

    public void initSN()
    {
    }

    public void initMediaPicker()
    {
    }

    public static void showMediaPicker()
    {
    }

    public static void showAlert(string title, string desc, string button)
    {
    }

    /// <summary>Opens only absolute web addresses; anything else is logged and ignored.</summary>
    public static void OpenURL(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            App.OpenUrl(url);
            return;
        }

        Engine.Log.Warning($"OpenURL ignored '{url}': only http and https addresses are opened.");
    }

    public static string GetStoreLink() => OpGlobals.APP_URL;

    /// <summary>Turns the screen to the landscape side the device is held on, then lets it rotate by itself.</summary>
    public IEnumerator hackRotation()
    {
        DeviceFacade.Orientation = InputFacade.DeviceOrientation == DeviceOrientation.LandscapeRight
            ? ScreenOrientation.LandscapeRight
            : ScreenOrientation.LandscapeLeft;
        yield return new WaitSeconds(0.5f);
        DeviceFacade.Orientation = ScreenOrientation.AutoRotation;
    }

    // ---- lifetime ---------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        SceneObject.KeepAcrossSceneChanges = true;
        initScoreServer();
    }

    protected override void OnStart()
    {
        initUser();
        initAchievements();
        initAnalytics();
    }

    private static void ResetStatics()
    {
        instance = null;
        obj = null;
        lastNetworkStatus = eNetworkStatus.NETWORK_STATUS_UNKNOWN;
        onlineCallbackList.Clear();
        offlineCallbackList.Clear();
        statusRoutine = null;
        myUserInfo = new userInfo();
        sessionID = 0;
        (s_SessionText, s_Sending) = (null, false);
        loginCallback = null;
        loginInProgress = false;
        callID = 0;
        networkConnectionIsOnline = null;
        networkConnectionIsOffline = null;
        userInfoUpdated = null;
        _authenticatedHandler = null;
        _achievementsHandler = null;
        _gameServices = null;
        ResetScoreStatics();
        ResetRedirectStatics();
    }
}

/*
 * Checks the game's platform hub: network checks, screen rotation, the user record, analytics
 * events, tips, score and filter names, social login and sharing, resume, achievements and web
 * links. The members are mostly static and imported by name, so the constructor touches Instance
 * to bring up the host object and steps once before a test begins. Network callers put callbacks
 * in two static lists and share one routine, which answers them on a later frame. Tests therefore
 * script the reachability, ask, step, and then read the recorded call names.
 */
using Platform.Device;
using Platform.Net;
using static Game.PluginManager;

namespace Game.Tests.services;

public sealed class PluginManagerTests : IDisposable
{
    private readonly GameWorld _w = new();
    private readonly ScriptedNetworkStatus _network = new();
    /// <summary>
    /// Names of the callbacks in the order they ran, so one list shows both which were served and
    /// when.
    /// </summary>
    private readonly List<string> _calls = new();

    public PluginManagerTests()
    {
        // Registered before Instance is touched, so the host comes up with the scripted probe in
        // place.
        _w.World.SetService<INetworkStatusProbe>(_network);
        _ = Instance;
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Builds a new delegate each time, so two calls with the same name give two separate
    /// callbacks, not equal ones.
    /// </summary>
    private Action Call(string name) => () => _calls.Add(name);

    /// <summary>
    /// Three requests in one frame get the same routine, and nothing is called until the next step.
    /// The callbacks are not merged: "a+" runs twice, in its first and third place. The list that
    /// does not match the answer is emptied without being run, and three more frames add no calls.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.Online, eNetworkStatus.NETWORK_STATUS_ONLINE, "a+,b+,a+")]
    [InlineData(NetworkReachability.Offline, eNetworkStatus.NETWORK_STATUS_OFFLINE, "a-,b-,a-")]
    public void ChecksInOneFrameShareOneRoutineAndServeTheMatchingListInOrder(NetworkReachability answer, eNetworkStatus status, string expected)
    {
        _network.Current = answer;
        var first = checkNetworkStatus(Call("a+"), Call("a-"));
        var second = checkNetworkStatus(Call("b+"), Call("b-"));
        var third = checkNetworkStatus(Call("a+"), Call("a-"));

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Same(first, third);
        Assert.Empty(_calls);
        _w.Step();

        Assert.Equal(expected, string.Join(",", _calls));
        Assert.Equal(status, lastNetworkStatus);
        Assert.Null(statusRoutine);
        Assert.Empty(onlineCallbackList);
        Assert.Empty(offlineCallbackList);
        _w.Step(3);
        Assert.Equal(3, _calls.Count);
    }

    [Fact]
    public void ARefreshServesTheQueueAndARequeuedCallbackWaitsForTheNextCheck()
    {
        // Put straight into the list, without starting a check; the next check must serve it ahead
        // of the callbacks added later.
        onlineCallbackList.Add(Call("queued"));
        var again = 0;
        // Asks for another check from inside its own callback, but only the first time. The new
        // entry must not be served in the pass that is running, so a fresh routine is pending
        // after the first step, and the second step serves it and leaves none.
        void Requeue()
        {
            _calls.Add("requeue");
            if (again++ == 0)
            {
                checkNetworkStatus(Requeue, null);
            }
        }

        checkNetworkStatus(Requeue, null);
        checkNetworkStatus(null, null);
        _w.Step();
        Assert.Equal(["queued", "requeue"], _calls);
        Assert.NotNull(statusRoutine);

        _w.Step();
        Assert.Equal(["queued", "requeue", "requeue"], _calls);
        Assert.Null(statusRoutine);
    }

    [Fact]
    public void AProbeWithoutAnAnswerTimesOutAsOffline()
    {
        // Unknown stands for a probe that has not answered, so the routine keeps waiting until its
        // timeout. The two steps stop half a second before the limit and half a second after it.
        _network.Current = NetworkReachability.Unknown;
        checkNetworkStatus(Call("online"), Call("offline"));
        _w.Harness.StepSeconds(NETWORK_CHECK_TIMEOUT_SECONDS - 0.5f);
        Assert.Empty(_calls);
        _w.Harness.StepSeconds(1f);
        Assert.Equal(["offline"], _calls);
        Assert.Equal(eNetworkStatus.NETWORK_STATUS_OFFLINE, lastNetworkStatus);
    }

    [Fact]
    public void TheOnlineEventComesWhenTheNetworkReturns()
    {
        var online = 0;
        var offline = 0;
        networkConnectionIsOnline += () => online++;
        networkConnectionIsOffline += () => offline++;

        // Only changes count. The first Online follows no offline answer and raises nothing, the
        // first Offline raises one event, its repeat none, the next Online one, and the last none.
        foreach (var answer in new[] { NetworkReachability.Online, NetworkReachability.Offline, NetworkReachability.Offline, NetworkReachability.Online, NetworkReachability.Online })
        {
            _network.Current = answer;
            checkNetworkStatus(null, null);
            _w.Step();
        }

        Assert.Equal((1, 1), (online, offline));
    }

    [Fact]
    public void ACheckCutShortWithItsHostIsStartedAgainAndServesTheWaitingCallers()
    {
        _network.Current = NetworkReachability.Unknown;
        checkNetworkStatus(Call("early"), null);
        _w.Step();
        // Destroying the host stops the routine while "early" is still queued. The callback lists
        // are static and outlive the host, but the next check has to notice that the old routine
        // is dead and start another, or neither caller would be answered.
        Platform.Scene.EngineObject.DestroyImmediate(Obj);

        _network.Current = NetworkReachability.Online;
        checkNetworkStatus(Call("late"), null);
        _w.Step();
        Assert.Equal(["early", "late"], _calls);
    }

    /// <summary>
    /// Only a landscape side is copied as it is; face up and unknown fall back to LandscapeLeft.
    /// </summary>
    [Theory]
    [InlineData(DeviceOrientation.LandscapeRight, ScreenOrientation.LandscapeRight)]
    [InlineData(DeviceOrientation.FaceUp, ScreenOrientation.LandscapeLeft)]
    [InlineData(DeviceOrientation.Unknown, ScreenOrientation.LandscapeLeft)]
    public void TheRotationRoutineTurnsToTheHeldSideThenRotatesFreely(DeviceOrientation held, ScreenOrientation first)
    {
        _w.Harness.Input.DeviceOrientation = held;
        _w.Step();
        Instance.StartRoutine(Instance.hackRotation());
        // Checked without a step in between, so the first turn has to happen as the routine
        // starts, before its first wait.
        Assert.Equal(first, _w.Device.ScreenOrientation);
        _w.Harness.StepSeconds(0.6f);
        Assert.Equal(ScreenOrientation.AutoRotation, _w.Device.ScreenOrientation);
    }

    /// <summary>
    /// The exception has to be caught around each callback: it ends up in the log, and the one
    /// queued behind it still runs in the same step.
    /// </summary>
    [Fact]
    public void ACallbackThatThrowsDoesNotKeepTheOthersWaiting()
    {
        checkNetworkStatus(() => throw new InvalidOperationException("broken screen"), null);
        checkNetworkStatus(Call("next"), null);
        _w.Step();
        Assert.Equal(["next"], _calls);
        Assert.Contains(_w.Log.Entries, e => e.Message.Contains("broken screen", StringComparison.Ordinal));
    }

    [Fact]
    public void StartFillsTheUserRecordAndReplacesTheOnlineSubscribers()
    {
        Assert.Equal(("--", "--", "--", "--"), (myUserInfo.name, myUserInfo.countryCode, myUserInfo.countryName, myUserInfo.email));

        // setEmail writes through to the preferences, and initUser then reads the stored address
        // back into the record.
        Instance.setEmail("ann@example.org");
        Assert.Equal("ann@example.org", _w.Prefs.GetString(EMAIL_KEY));
        networkConnectionIsOnline += Call("stale");
        Instance.initUser();
        Assert.Equal("ann@example.org", myUserInfo.email);

        // Going from offline to online is what raises the online event, so an empty list shows
        // that initUser dropped the subscriber added before it.
        foreach (var answer in new[] { NetworkReachability.Offline, NetworkReachability.Online })
        {
            _network.Current = answer;
            checkNetworkStatus(null, null);
            _w.Step();
        }

        Assert.Empty(_calls);
    }

    [Fact]
    public void EventsCarryTheSessionIdInACopyOfTheCallersTable()
    {
        Assert.NotEqual(0, sessionID);
        var table = new Dictionary<string, string> { ["Rank"] = "3" };
        logEvent("First", table);
        // Reusing the table would show a session id left behind by the first event. A null table
        // is allowed and yields an event with the session id alone.
        logEvent("Second", table);
        logEvent("Bare", null);

        Assert.Equal(["Rank"], table.Keys);
        var id = sessionID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.All(_w.Analytics.Events.Take(2), e => Assert.Equal(new Dictionary<string, string> { ["Rank"] = "3", ["SessionID"] = id }, e.Properties));
        Assert.Equal(new Dictionary<string, string> { ["SessionID"] = id }, _w.Analytics.Events[2].Properties);
    }

    /// <summary>
    /// The stored text is the zero-based index of the tip to show next, and the tip's own number is
    /// one higher: "24" shows tip 25, the last Balcony Shot tip, and stores "0". Pavex wraps after
    /// 16. Missing, non-numeric, negative and too large values all count as 0, so tip 1 is shown
    /// and "1" stored.
    /// </summary>
    [Theory]
    [InlineData(eGameType.BALCONY_SHOT, "24", "*BS_HINTS_25*", "0", "*BS_HINTS_1*")]
    [InlineData(eGameType.PAVEX, "15", "*PX_HINTS_16*", "0", "*PX_HINTS_1*")]
    [InlineData(eGameType.PAVEX, "five", "*PX_HINTS_1*", "1", "*PX_HINTS_2*")]
    [InlineData(eGameType.BALCONY_SHOT, null, "*BS_HINTS_1*", "1", "*BS_HINTS_2*")]
    [InlineData(eGameType.BALCONY_SHOT, "-3", "*BS_HINTS_1*", "1", "*BS_HINTS_2*")]
    [InlineData(eGameType.PAVEX, "40", "*PX_HINTS_1*", "1", "*PX_HINTS_2*")]
    public void TipsCycleThroughTheModesList(eGameType type, string? stored, string tip, string next, string tipAfter)
    {
        var key = type == eGameType.PAVEX ? "CURRENT_PX_HINT" : "CURRENT_BS_HINT";
        if (stored is not null)
        {
            _w.Prefs.SetString(key, stored);
        }

        Assert.Equal(tip, GetNextHint(type));
        Assert.Equal(next, _w.Prefs.GetString(key));
        Assert.Equal(tipAfter, GetNextHint(type));
    }

    [Fact]
    public void TrickShotTipsAreAPlaceholderAndStoreNothing()
    {
        // This mode has no list to cycle through, so no position may be stored for it either.
        Assert.Equal(PLACEHOLDER_TIP, GetNextHint(eGameType.TRICK_SHOT));
        Assert.False(_w.Prefs.HasKey("CURRENT_TS_HINT"));
    }

    /// <summary>
    /// Each mode owns a block starting at 0, 50 or 100, and the stage number is the offset plus
    /// one: 54 - 50 + 1 gives TrickShot 5. The values 5 and 105 lie just past the stages of their
    /// blocks, and 150 past the last block.
    /// </summary>
    [Theory]
    [InlineData(0, "*Balcony 1*")]
    [InlineData(54, "*TrickShot 5*")]
    [InlineData(102, "*Pavex 3*")]
    [InlineData(5, UNDEFINED_MODE)]
    [InlineData(105, UNDEFINED_MODE)]
    [InlineData(150, UNDEFINED_MODE)]
    public void ScoreModeNamesCoverTheThreeModes(int mode, string name) => Assert.Equal(name, getScoreModeName((eScoreMode)mode));

    [Fact]
    public void FilterTextsAndCodes()
    {
        Assert.Equal((0, 1, 2, 3), (getScoreloopTimeType(eLeftFilter.ALL_TIME), getScoreloopTimeType(eLeftFilter.THIS_MONTH), getScoreloopTimeType(eLeftFilter.THIS_WEEK), getScoreloopTimeType(eLeftFilter.FILTER_MAX)));
        Assert.Equal("*This Week*", getLeftFilterTitle(eLeftFilter.THIS_WEEK));
        Assert.Equal(UNDEFINED_MODE, getRightFilterTitle(eRightFilter.FILTER_MAX));
        Assert.Equal(eScoreMode.BALCONY_SHOT_STAGE_1, getScoreMode("BALCONY_SHOT_STAGE_1"));
        // Only names are accepted. Enum parsing would take "100" as a number, so digits have to be
        // turned away separately.
        Assert.Throws<ArgumentException>(() => getScoreMode("100"));
    }

    /// <summary>
    /// The second login, at 10 seconds, replaces the first callback and starts the wait afresh. The
    /// first would have run out at 30 seconds, yet nothing is heard at 39.5; at 40.5 the second
    /// alone hears false. Another 30 seconds bring no late answer.
    /// </summary>
    [Fact]
    public void ALaterLoginTakesOverAndOnlyItHearsFalseThirtySecondsOn()
    {
        var answers = new List<(string, bool)>();
        loginSN(eSNType.FACEBOOK, ok => answers.Add(("first", ok)));
        _w.Harness.StepSeconds(10f);
        loginSN(eSNType.TWITTER, ok => answers.Add(("second", ok)));
        Assert.True(loginInProgress);

        _w.Harness.StepSeconds(29.5f);
        Assert.Empty(answers);
        _w.Harness.StepSeconds(1f);
        Assert.Equal([("second", false)], answers);
        Assert.False(loginInProgress);
        Assert.Null(loginCallback);
        _w.Harness.StepSeconds(30f);
        Assert.Single(answers);
    }

    [Fact]
    public void ResumeLogsLaunchAndFlipsTheMusic()
    {
        ResourceManager.register(new Platform.Audio.AudioClip(_w.World, "anthem", 60f));
        var music = MusicPlayer.Instance;
        music.Load("anthem");
        // Pausing alone logs nothing; the launch event belongs to the return. The clip is loaded
        // but not played, so the first resume starts it and the second stops it.
        _w.World.SetApplicationPaused(true);
        _w.Step();
        Assert.Empty(_w.Analytics.Named(LAUNCH_EVENT));

        _w.World.SetApplicationPaused(false);
        _w.Step();
        var launch = Assert.Single(_w.Analytics.Named(LAUNCH_EVENT));
        Assert.Equal(_w.Clock.LocalNow.ToString(_w.Clock.Culture), launch.Properties[TIMESTAMP_PROPERTY]);
        Assert.True(music.isPlaying());

        _w.World.SetApplicationPaused(true);
        _w.Step();
        _w.World.SetApplicationPaused(false);
        _w.Step();
        Assert.False(music.isPlaying());
    }

    [Fact]
    public void LoadedAchievementsAreAwardedSilently()
    {
        var services = new LocalGameServices();
        _w.World.SetService<IGameServicesClient>(services);
        // Initialising and signing in twice must leave the outcome as it would be after once.
        initAchievements();
        initAchievements();
        services.Authenticate();
        services.Authenticate();

        var store = ScoreManager.Instance;
        // Set beforehand so that the later assert can show it being cleared.
        store.m_bNewHighScore = true;
        // Only a completed entry with a known name counts. "7" must not be parsed as the enum
        // value 7, and an unknown name is passed over. Awards that come from the service are not
        // announced, logged or reported back to it.
        services.DeliverAchievements([new("PAVEX_3", true), new("TRICK_2", false), new("NOT_ONE", true), new("7", true)]);

        Assert.True(store.IsAchievementUnlocked(eAchievement.PAVEX_3));
        Assert.False(store.IsAchievementUnlocked(eAchievement.TRICK_2));
        Assert.False(store.IsAchievementUnlocked((eAchievement)7));
        Assert.Empty(store.m_NewAchievements);
        Assert.False(store.m_bNewHighScore);
        Assert.Empty(_w.Analytics.Named("Achievement Earned"));
        Assert.Empty(services.Reported);
    }

    /// <summary>
    /// Facebook takes the title as name and the message as description, while Twitter gets the
    /// message only. The ampersand becomes %26; left raw it would end the parameter and cut the
    /// text short.
    /// </summary>
    [Theory]
    [InlineData(eSNType.FACEBOOK, "https://www.facebook.com/dialog/feed?app_id=&link=https%3A%2F%2Fplay.google.com%2Fstore%2Fapps%2Fdetails%3Fid%3Dcom.ovalwick.freestyle&name=Level%20Complete&caption=&description=I%20SCORED%20900%20%26%20MORE&picture=&redirect_uri=")]
    [InlineData(eSNType.TWITTER, "https://twitter.com/intent/tweet?text=I%20SCORED%20900%20%26%20MORE&url=https%3A%2F%2Fplay.google.com%2Fstore%2Fapps%2Fdetails%3Fid%3Dcom.ovalwick.freestyle&related=")]
    public void APostOpensTheNetworksSharePageWithItsTextEscaped(eSNType network, string page)
    {
        postToSN(network, "Level Complete", "I SCORED 900 & MORE", string.Empty);
        Assert.Equal([page], App.OpenedUrls);
    }

    /// <summary>
    /// An address has to be absolute and use http or https; anything else, the empty string
    /// included, is ignored without an exception.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/terms", true)]
    [InlineData("http://example.org/credits?a=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/relative/page", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesAreOpened(string url, bool opened)
    {
        OpenURL(url);
        Assert.Equal(opened ? [url] : [], App.OpenedUrls);
    }
}

using System.Collections;
using System.Globalization;
using Platform.Maths;
using Platform.Rendering;
using Platform.Routines;
using Platform.Scene;
using Platform.Storage;
using Platform.Timing;

namespace Game;

/// <summary>
/// The Trick Shot mode's controller: level choice and loading, the once-per-level set-up, the game's
/// settings, the intro fly-over of the nets, play, outro and summary, scoring and the mode's awards,
/// and the services the playfield objects call.
/// </summary>
public partial class TrickShot : KSStateBasedGame
{
    public const string GameName = "Trick Shot";
    public const int m_StartBallCount = 3;
    public const string BUTTON_SHEET = "CommonFE";
    public const string NORMAL_FONT_SHEET = "TextMosaic";
    public const string HIGH_NET_HIT_KEY = "TRICKSHOT_HIGHNETHIT_";

    public enum TrickShotState
    {
        SelectLevel = 13,
    }

    public enum Achievements
    {
        OneKickGoal = 18,
        TwoKickGoal = 19,
        Bounce100 = 20,
        X2Multiplier = 21,
        X4Multiplier = 22,
        X5Multiplier = 23,
        VisitAllCities = 24,
        LoseBallsDownBlackHole = 25,
        TouchBucket = 26,
        TouchCannon = 27,
        ActivateSplitter = 28,
        Open10Boxes = 29,
        MultiBall5 = 30,
        Score2K = 31,
        Score5K = 32,
        Score10K = 33,
        Score12K = 34,
        Score15K = 35,
    }

    /// <summary>The levels in menu order; the position plus 50 is the level's score mode.</summary>
    public static readonly string[] Levels = ["CapeTown", "MexicoCity", "London", "NewYork", "Vancouver"];

    /// <summary>Each city's country flag, parallel to the level list (New York shares the USA's with Pavex).</summary>
    public static readonly string[] CountryFlags =
        ["Country_Icons_SouthAfrica.png", "Country_Icons_Mexico.png", "Country_Icons_UnitedKingdom.png", "Country_Icons_Usa.png", "Country_Icons_Canada.png"];

    private static TrickShot? _instance;
    private static SceneObject? _shootingLocation;

    static TrickShot()
    {
        GameStatics.RegisterReset(() =>
        {
            _instance = null;
            _shootingLocation = null;
        });
    }

    public TrickShot()
    {
        _instance = this;
    }

    /// <summary>The live controller; looked up on the object "TrickShot" when none is stored.</summary>
    public static TrickShot? Instance => Singleton.Find(ref _instance, static () => Singleton.Own<TrickShot>(SceneObject.Find("TrickShot")));

    public static SceneObject? ShootingLocation
    {
        get
        {
            if (!_shootingLocation.IsAlive())
            {
                _shootingLocation = SceneObject.Find("ShootingLocation");
            }

            return _shootingLocation;
        }
    }

    public PhysicsMaterialRef? StaticObstaclesPhysicsMaterial;
    public SceneObject? GraffitiTouchedParticle;
    public SceneObject? m_CoinTemplate;
    public SceneObject? m_DotTemplate;

    /// <summary>The chosen level, in the bare form of <see cref="Levels"/>.</summary>
    public string m_TrickShotLevel = "TS_CapeTown";

    /// <summary>Each level's medal points (bronze, silver, gold) in the order of <see cref="Levels"/>; a level without keeps the base thresholds.</summary>
    public (int Bronze, int Silver, int Gold)[] m_MedalThresholds = [];
    public int m_LevelBallCount = m_StartBallCount;
    public int m_BallCount;
    public int m_Multiplier = 1;
    public int m_ShotPoints;
    public bool m_Success;
    public int retryCount;
    public int numBlackHoles;
    public bool m_BallInBlackHole;
    public bool m_screenTapped;
    public bool m_bWaitingForLevelLoad;
    public bool _SkipIntro;
    public bool _waitingAnim;
    public int _iSoccerNetLocator = -1;
    public SoccerPlayer? m_player;
    public SceneObject? m_playerProjection;
    public List<TSSoccerBall> m_ExtraBalls = new();

    public event EventHandler? OnBallShotEvent;

    private TSSoccerBall? _SoccerBall;
    private SceneObject? _soccerBallInstance;
    private SceneObject? _SpawnedObjectParent;

    // ---- name getters -----------------------------------------------------------------------

    public override string GetGameName() => GameName;

    public override string GetLevelName() => m_TrickShotLevel;

    // The page's title is the mode's name, as the other modes' are: the how-to-play text is the page's paragraph.
    public override string GetHowToPlayTitle() => StringManager.Get("TRICKSHOT");

    public override string GetHowToPlayDesc() => StringManager.Get("TRICKSHOT_HOWTOPLAY");

    public override void GoToLevelSelect() => SetState((int)TrickShotState.SelectLevel);

    public string TrickShotAtlas => "balconyshotsheet";

    public override UIMosaicLoader.MosaicInfo[] AvailableUIAltases =>
    [
        new("balconyshotsheet", null, "balconyshotsheet", true, null),
        new(null, "CaptureIt_18pt", null, false, "UIMosaicLayer+4"),
        new(null, "CaptureIt2_18pt", null, false, "UIMosaicLayer+4"),

        // The "text" style draws with the prototype font, so its sheet comes with the mode.
        new(null, "prototype", null, true, null),
    ];

    public override string GetCustomStateName(int state) =>
        state == (int)TrickShotState.SelectLevel ? "SelectLevel" : base.GetCustomStateName(state);

    // ---- scene access ----------------------------------------------------------------------

    public TSSoccerBall? SoccerBall
    {
        get
        {
            if (!_SoccerBall.IsAlive())
            {
                _SoccerBall = SoccerBallObject.OrNull()?.GetComponent<TSSoccerBall>();
            }

            return _SoccerBall;
        }
    }

    public SceneObject? SoccerBallObject
    {
        get
        {
            if (!_soccerBallInstance.IsAlive())
            {
                _soccerBallInstance = SceneObject.Find("Ball");
            }

            return _soccerBallInstance;
        }
    }

    public SceneObject SpawnedObjectParent
    {
        get
        {
            if (!_SpawnedObjectParent.IsAlive())
            {
                _SpawnedObjectParent = new SceneObject(World, "SpawnedObjectParent");
                _SpawnedObjectParent.Transform.SetParent(Transform, false);
                _SpawnedObjectParent.Transform.Position = Vector3.zero;
            }

            return _SpawnedObjectParent;
        }
    }

    // ---- the state table -------------------------------------------------------------------

    public override void PopulateStates()
    {
        base.PopulateStates();
        States.Add(new StateCallbacks(OnSelectLevelBegin, OnSelectLevelUpdate, OnSelectLevelEnd));
    }

    public override void OnLoadingBegin()
    {
        base.OnLoadingBegin();
        foreach (var sound in Sounds)
        {
            AudioManager.LoadSFX(sound);
        }

        SetUpFonts();
        BuildHud();
        ShowButton("FailButton", string.Empty, 0f);
    }

    public override void OnLoadingEnd()
    {
        base.OnLoadingEnd();
        RemoveUIControl("FailButton");
    }

    public override void OnLoadingUpdate()
    {
        base.OnLoadingUpdate();
        Clock.FixedDeltaTime = 0.02f;
        SetState((int)TrickShotState.SelectLevel);
        if (trajectoryPoints is null)
        {
            CreateDots();
        }
    }

    /// <summary>
    /// The level select picks the level. A level handed over before the mode was shown (the level
    /// select's tile from the main menu) is loaded at once.
    /// </summary>
    public void OnSelectLevelBegin()
    {
        SetCamera("TrickShotFiringCamera");
        LvlSelectState.gameType = PluginManager.eGameType.TRICK_SHOT;
        PluginManager.logEvent("EnteredGame", "GameType", "TrickShot");
        var chosen = levelOverride;
        if (chosen is not null && Array.IndexOf(Levels, chosen) >= 0)
        {
            levelOverride = null;
            StartLoadLevel(chosen);
            return;
        }

        m_ChoosingLevel = true;
        LvlSelectState.Instance.show();
    }

    // The level select this mode opened is up, or on its way, and no level has been chosen from it yet.
    private bool m_ChoosingLevel;

    public void OnSelectLevelUpdate()
    {
        // Left without a choice (its back key or arrow), it leaves a pitch with no level to play: the
        // mode goes to the main menu, as Exit does.
        if (m_ChoosingLevel && LevelSelectLeft())
        {
            m_ChoosingLevel = false;
            ExitGame();
            return;
        }

        if (m_bWaitingForLevelLoad && gamestate.IsAlive() && !gamestate.environmentManager.isLoading() && environment is not null)
        {
            m_bWaitingForLevelLoad = false;
            SetState(State.Settings);
        }
    }

    public void OnSelectLevelEnd() => OncePerLevelSetUp();

    // The mode's state is on top again while the level select is neither on the stack nor queued for it.
    private bool LevelSelectLeft()
    {
        if (!gamestate.IsAlive() || !GameStateManager.HasInstance())
        {
            return false;
        }

        var stack = GameStateManager.Instance;
        var select = LvlSelectState.Instance;
        return stack.isStateActive(gamestate) && stack.popCount == 0 && !stack.doesStateExistOnStack(select) && !stack.gameStatePushList.Contains(select);
    }

    public override void StartLoadLevel(string lvl)
    {
        ArgumentNullException.ThrowIfNull(lvl);
        m_ChoosingLevel = false;
        m_TrickShotLevel = lvl;
        var index = Array.IndexOf(Levels, lvl);
        if (index >= 0 && index < m_MedalThresholds.Length)
        {
            (bronzeMinScore, silverMinScore, goldMinScore) = m_MedalThresholds[index];
        }

        // Runs on the level select's object: the controller is hidden while the level select is on top.
        var select = LvlSelectState.Instance;
        var host = select.IsAlive() ? (Behaviour)select : this;
        host.StartRoutine(LoadLevelRoutine(lvl));
    }

    private IEnumerator LoadLevelRoutine(string name)
    {
        var loading = LoadingView.Instance;
        yield return loading.showView();
        if (gamestate.IsAlive())
        {
            gamestate.environmentManager.Load(name, name);
        }

        m_bWaitingForLevelLoad = true;

        // What the first aim and the first shot would make: the prediction's cast and the shot event's arguments.
        _platformCast ??= PlatformCast;
        _ = EventArgs.Empty;
        var follower = SceneObject.Find("Locator_ballcam").OrNull()?.GetComponent<BallFollowingCamera>();
        if (follower is not null)
        {
            follower.Enabled = false;
        }

        while (m_bWaitingForLevelLoad)
        {
            yield return null;
        }

        yield return loading.hideView();
    }

    public void OncePerLevelSetUp()
    {
        PluginManager.logEvent("EnteredLevel", new Dictionary<string, string> { ["GameType"] = "TrickShot", ["Level"] = m_TrickShotLevel });
        retryCount = 0;
        _shootingLocation = null;
        var shooting = environment.OrNull()?.FindImmediateChildByName("ShootingLocation");
        if (shooting is not null)
        {
            _shootingLocation = shooting;
            shooting.SetActive(true);
        }

        SoccerBall.OrNull()?.Initialize();
        OnBallShotEvent = null;
        _SoccerBall = null;
        _soccerBallInstance = null;
        var ball = SoccerBall;
        if (ball is not null)
        {
            ball.Initialize();
            m_BallStartPoint = ball.Transform.Position;
            m_BallLastLegitimatePoint = m_BallStartPoint;
            var events = ball.GetComponent<BallEvents>();
            if (events is not null)
            {
                events.ClearEvents();
                events.BallStopEvent += OnBallFail;
                events.BallSuccessEvent += OnBallSuccess;
            }

            m_BallRadius = BallRadius(ball);
        }

        m_LeftBound = LocatorPosition(LEFT_BOUND);
        m_RightBound = LocatorPosition(RIGHT_BOUND);
        m_TopBound = LocatorPosition(TOP_BOUND);
        m_BottomBound = LocatorPosition(BOTTOM_BOUND);
        AddNetLocators();
        m_player = World.FindObjectOfType<SoccerPlayer>();
        m_player.OrNull()?.Prepare();
        m_playerProjection = SceneObject.Find("guy");
        SetShadowAlpha(1f);
        var shadow = m_playerProjection.OrNull()?.GetComponent<Renderer>();
        if (shadow is not null)
        {
            shadow.Enabled = false;
        }

        foreach (var graffiti in World.FindObjectsOfType<TSGraffitiObject>())
        {
            graffiti.TrickShotComesAlive();
        }

        m_BallFollowers = World.FindObjectsOfType<BallFollowingCamera>(includeInactive: true);

        // The pooled corners blink each in its own material: made now, not at a corner's first showing.
        foreach (var corner in World.FindObjectsOfType<TouchCorner>(includeInactive: true))
        {
            _ = corner.GetComponent<Renderer>().OrNull()?.Material;
        }

        // The kicker's clip and the playfield's own are readied now, so a first kick or bounce builds nothing in play.
        foreach (var animation in World.FindObjectsOfType<Platform.Animation.Animation>(includeInactive: true))
        {
            animation.Prepare();
        }

        // The game's end writes its counts into the stats, whose texts of small numbers are made on the
        // first such write: made now.
        new Dictionary<string, string>(1, StringComparer.Ordinal).SmartSet(nameof(m_Multiplier), m_Multiplier);
    }

    private Vector3 LocatorPosition(string name) => locatorManager.GetLocator(name).OrNull()?.Transform.Position ?? Vector3.zero;

    /// <summary>The nets in scene order get their intro locators, numbered from 0.</summary>
    private void AddNetLocators()
    {
        var ballcam = locatorManager.GetLocator("ballcam");
        var z = ballcam is null ? -aimingZoom : ballcam.Transform.Position.z;
        var nets = World.FindObjectsOfType<SoccerNet>();
        m_NetLocatorKeys = new string[nets.Length];
        for (var i = 0; i < nets.Length; i++)
        {
            m_NetLocatorKeys[i] = "SoccerNet" + i.ToString(CultureInfo.InvariantCulture);
            var name = "Locator_SoccerNet" + i.ToString(CultureInfo.InvariantCulture);
            var net = nets[i];
            var existing = net.SceneObject.FindImmediateChildByName(name);
            if (existing is not null)
            {
                Destroy(existing);
            }

            var o = new SceneObject(World, name);
            var p = net.Transform.Position;
            o.Transform.Position = KeepCameraInBound(new Vector3(p.x, p.y, z));
            locatorManager.AddLocator(o);
            o.Transform.SetParent(net.Transform, true);
        }
    }

    public override void OnSettingsBegin()
    {
        base.OnSettingsBegin();
        var parent = SpawnedObjectParent;
        foreach (var child in parent.FindChildren())
        {
            if (!child.Name.Contains("Dot", StringComparison.Ordinal))
            {
                Destroy(child);
            }
        }

        ResetObjects();
        m_BallCount = 0;
        m_LevelBallCount = m_StartBallCount;
        m_Multiplier = 1;
        m_GamePlayState = TSGamePlayState.NONE;
        m_BallLastLegitimatePoint = m_BallStartPoint;
        m_Success = false;
        ResetBall();
        scoreManager.ConsumeNewAchievements();
        PluginManager.logEvent("StartedPlaying", new Dictionary<string, string>
        {
            ["GameType"] = "TrickShot",
            ["Level"] = m_TrickShotLevel,
            ["RetryCount"] = retryCount.ToString(CultureInfo.InvariantCulture),
        });
    }

    // The nets' intro locator keys, in the order the intro visits them.
    private string[] m_NetLocatorKeys = [];

    /// <summary>The cameras that follow the ball, as the level's set-up found them.</summary>
    internal BallFollowingCamera[] m_BallFollowers = [];

    public override void OnUpdate()
    {
        base.OnUpdate();
        StepHudTweens();
        StepShadowFade();
    }

    public override void OnSettingsUpdate()
    {
        base.OnSettingsUpdate();
        SetState(State.Intro);
    }

    public void ResetObjects()
    {
        var shooting = ShootingLocation;
        if (shooting is null)
        {
            return;
        }

        foreach (var child in shooting.FindChildren())
        {
            if (!child.ActiveSelf)
            {
                child.SetActive(true);
            }

            child.GetComponent<TSObject>().OrNull()?.Reset();
        }
    }

    public override void OnIntroBegin()
    {
        base.OnIntroBegin();

        // Each intro may be skipped anew.
        _SkipIntro = false;
        _waitingAnim = false;
        _iSoccerNetLocator = -1;
        TransitionCameraFOVTo("ballcam", CameraFov(), 3f, CameraEase, true);
        scoreManager.StartGame(GameName, m_TrickShotLevel);
        ShowStartMessage();
        if (Unpark("SkipIntro") is null)
        {
            ShowSkipButton();
        }

        AsButton("SkipIntro")?.positionCenter();
        PlaceControl("SkipIntro", Place.Center, SkipIntroTop(), 0);
    }

    /// <summary>
    /// How far below the middle the skip button sits: 150 pixels, or less on a short screen, where that
    /// put it partly below the bottom edge; it stays whole on the screen, a little off its edge.
    /// </summary>
    public int SkipIntroTop()
    {
        var h = (float)Platform.Device.CurrentDevice.Height;
        if (IsHD)
        {
            h *= 0.5f;
        }

        var button = Units(AsButton("SkipIntro")?.height ?? 0f);
        return (int)MathF.Min(150f, (0.5f * h) - (0.5f * button) - (0.02f * h));
    }

    public override void OnIntroUpdate()
    {
        base.OnIntroUpdate();
        if (_SkipIntro)
        {
            _waitingAnim = false;
            _iSoccerNetLocator = -1;
            RemoveStartMessage();
            StopCameraTransition();
            SetStateAndUpdate(State.Playing);
            return;
        }

        if (IsCameraTransitionFinished())
        {
            if (_waitingAnim)
            {
                var locatorName = m_NetLocatorKeys[_iSoccerNetLocator];
                var sparkle = spawnPool.OrNull()?.Fetch("SoccerNetSparkle");
                var net = locatorManager.GetLocator(locatorName).OrNull()?.Parent();
                if (sparkle is not null && net is not null)
                {
                    var p = net.Transform.Position;
                    sparkle.Transform.Position = new Vector3(p.x, p.y, BallPosition().z);
                    sparkle.SceneObject.SetActive(true);
                }

                TransitionCameraFOVTo(locatorName, CameraFov(), 0.4f, CameraEase, true);
                _waitingAnim = false;
            }
            else
            {
                // The nets' locators the set-up added, in order: asking for one past the last would rebuild the locator table.
                _iSoccerNetLocator++;
                var locatorName = _iSoccerNetLocator < m_NetLocatorKeys.Length ? m_NetLocatorKeys[_iSoccerNetLocator] : null;
                if (locatorName is not null && locatorManager.GetLocator(locatorName) is not null)
                {
                    TransitionCameraFOVTo(locatorName, CameraFov(), 1.5f, CameraEase, true);
                    _waitingAnim = true;
                }
                else
                {
                    _waitingAnim = false;
                    _iSoccerNetLocator = -1;
                    RemoveStartMessage();
                    ZoomCameraDepth(introZoom, introZoomSpd, setOnlyZ: true);
                    SetStateAndUpdate(State.Playing);
                    return;
                }
            }
        }

        ZoomCameraDepth(introZoom, introZoomSpd, setOnlyZ: true);
    }

    public override void OnIntroEnd()
    {
        base.OnIntroEnd();
        Park("SkipIntro");
    }

    public void SkipIntro()
    {
        _SkipIntro = true;
        Park("SkipIntro");
    }

    public override void OnPlayingBegin()
    {
        base.OnPlayingBegin();
        SoccerBall.OrNull()?.Appear();
        var follower = SceneObject.Find("Locator_ballcam").OrNull()?.GetComponent<BallFollowingCamera>();
        if (follower is not null)
        {
            follower.Enabled = true;
        }

        SetGamePlayState(TSGamePlayState.WARMUP);
    }

    public override void OnPlayingUpdate()
    {
        base.OnPlayingUpdate();
        UpdateGamePlayState();
        if (GetState() == State.Playing)
        {
            UpdateCamera();
        }
    }

    public override void OnPlayingEnd()
    {
        base.OnPlayingEnd();
        SoccerBall.OrNull()?.Dissappear();
        scoreManager.SetStat("Level", m_TrickShotLevel);
        scoreManager.SetStat("TotalScore", GetPoints());
        scoreManager.SetStat("ExtraBalls", m_LevelBallCount - m_StartBallCount);
        scoreManager.SetStat("EndMultiplier", m_Multiplier);
        scoreManager.EndGame();
    }

    public override void OnOutroBegin()
    {
        base.OnOutroBegin();
        RemovePointsHud();
    }

    public override void OnOutroUpdate()
    {
        base.OnOutroUpdate();
        if (stateTime > 2f)
        {
            SetState(State.SummaryScreen);
        }
    }

    // The game was ended and committed with Playing; the outro's base end would end it again.
    public override void OnOutroEnd()
    {
    }

    // The level complete reads the stats from these, kept with the game.
    private static readonly string[] SummaryKeys = ["[MULTIPLIER]", "[TOTAL POINTS]"];
    private readonly float[] _summaryValues = new float[2];

    public override void OnSummaryScreenBegin()
    {
        base.OnSummaryScreenBegin();
        HidePauseButton();
        var points = GetPoints();
        _summaryValues[0] = m_Multiplier;
        _summaryValues[1] = points;
        ShowSummaryScreen(GetLevelName(), SummaryKeys, _summaryValues);
        AudioManager.PlaySFX(points <= 5000 ? "CheerQuiet" : "CheerLoud", 0.8f);
    }

    public override void OnSummaryScreenEnd()
    {
        base.OnSummaryScreenEnd();
        RemoveSummary();
    }

    public override void OnResetBegin()
    {
        base.OnResetBegin();
        RemoveAllTrickShotHud();
        numBlackHoles = 0;
        ResetObjects();
        SetState((int)TrickShotState.SelectLevel);
    }

    // The reset leads back to the level choice, not into the intro.
    public override void OnResetUpdate()
    {
    }

    public override void RetryGame()
    {
        retryCount++;
        RemoveAllTrickShotHud();
        SetState(State.Settings);
        base.RetryGame();
    }

    public override void ExitGame()
    {
        var ball = SoccerBall;
        if (m_GamePlayState == TSGamePlayState.BALLFLYING && ball.IsAlive())
        {
            OnBallFail(ball, EventArgs.Empty);
        }

        HidePauseButton();
        RemoveAllTrickShotHud();
        foreach (var popup in ScoreAnimNames)
        {
            Park(popup);
        }

        SetShadowAlpha(1f);
        Clock.FixedDeltaTime = 1f / 30f;
        base.ExitGame();
    }

    public override void OnStop()
    {
        base.OnStop();
        DestroyParked();
        SetShadowAlpha(1f);
        _soccerBallInstance = null;
        _SpawnedObjectParent = null;
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }

        _SoccerBall = null;
        _shootingLocation = null;
    }

    // ---- scoring -----------------------------------------------------------------------------

    private static readonly (int Points, Achievements Award)[] ScoreAwards =
        [(2000, Achievements.Score2K), (5000, Achievements.Score5K), (10000, Achievements.Score10K), (12000, Achievements.Score12K), (15000, Achievements.Score15K)];

    public void EarnPoints(int amount)
    {
        AddPoints(amount);
        var p = GetPoints();
        foreach (var (points, award) in ScoreAwards)
        {
            if (p <= points)
            {
                break;
            }

            HandleAchievementConditionsMet(award);
        }
    }

    public void AddToShotPoint(int points) => AddToShotPoint(points, null);

    public void AddToShotPoint(int points, Vector3? position)
    {
        var n = points * m_Multiplier;
        m_ShotPoints += n;
        EarnPoints(n);
        if (position is { } p)
        {
            ScoreAnimation(n, p);
        }
        else
        {
            ScoreAnimation(n);
        }
    }

    public void IncreaseEndMultiplier()
    {
        if (m_Multiplier >= 5)
        {
            return;
        }

        m_Multiplier++;
        ShowMultiplierMessage(m_Multiplier);
        switch (m_Multiplier)
        {
            case 2:
                HandleAchievementConditionsMet(Achievements.X2Multiplier);
                break;
            case 4:
                HandleAchievementConditionsMet(Achievements.X4Multiplier);
                break;
            case 5:
                HandleAchievementConditionsMet(Achievements.X5Multiplier);
                break;
        }
    }

    public void HighestScoreNetHit(SoccerNet? net)
    {
        var index = Array.IndexOf(Levels, m_TrickShotLevel);
        Prefs.SetString(index >= 0 ? HighNetHitKeys[index] : HIGH_NET_HIT_KEY + m_TrickShotLevel, "T");
        foreach (var key in HighNetHitKeys)
        {
            if (Prefs.GetString(key, string.Empty) != "T")
            {
                return;
            }
        }

        HandleAchievementConditionsMet(Achievements.VisitAllCities);
    }

    // Each level's high-net flag key, made once.
    private static readonly string[] HighNetHitKeys = [.. Levels.Select(l => HIGH_NET_HIT_KEY + l)];

    // Every sound the mode and its playfield objects play, loaded with the mode: a first play loaded its clip in play.
    private static readonly string[] Sounds =
    [
        "Bounce", "Kick", "Kick1", "Kick2", "Kick3", "AfterTouch", "GoalAchieved", "CannonLoad", "BoxBreak", "FirmBounce",
        "CollectCoin", "Gulp", "Splitter", "CheerQuiet", "CheerLoud", "ActiveBounce", "HitBox",
        "CannonFire", "FlytrapEat", "BlackHoleGurgle", "Swipe",
    ];

    public void HandleAchievementConditionsMet(Achievements id) => AwardAchievement((PluginManager.eAchievement)(int)id);

    public int GetShotsCount() => m_BallCount;

    public void StartFromLastLocation(bool value) => _StartFromLastRestingLocation = value;

    public void GiveBonusBall()
    {
        m_LevelBallCount++;
        ShowExtraBallMessage();
    }

    // ---- services to the playfield -----------------------------------------------------------

    public SceneObject? CreateParticle(string name, Vector3 position)
    {
        var spawned = spawnPool.OrNull()?.Fetch(name, position);
        if (spawned is null)
        {
            return null;
        }

        spawned.SceneObject.SetActive(true);
        return spawned.SceneObject;
    }

    public SceneObject? CreateNewGraffiti(SceneObject? template, Vector3 position)
    {
        if (!template.IsAlive())
        {
            return null;
        }

        var clone = World.Instantiate(template);
        clone.Transform.SetPositionAndRotation(position, template.Transform.Rotation);
        clone.Transform.SetParent(SpawnedObjectParent.Transform, true);
        return clone;
    }

    /// <summary>A coin from the level's template, shown once placed so it takes its place as its origin.</summary>
    public SceneObject? CreateCoin(Vector3 position)
    {
        var coin = CreateNewGraffiti(m_CoinTemplate, position);
        coin.OrNull()?.SetActive(true);
        return coin;
    }

    public TSSoccerBall? SpawnSoccerBall(Vector3 position)
    {
        var spawned = spawnPool.OrNull()?.Fetch("Ball", position);
        var ball = spawned.OrNull()?.GetComponent<TSSoccerBall>();
        if (spawned is null || ball is null)
        {
            return null;
        }

        spawned.SceneObject.SetActive(true);
        m_ExtraBalls.Add(ball);
        spawned.Transform.SetParent(SpawnedObjectParent.Transform, true);
        return ball;
    }

    public void DespawnSoccerBall(TSSoccerBall ball) => m_ExtraBalls.Remove(ball);

    public bool IsGameOver() => m_LevelBallCount - m_BallCount <= 0;

    public int RemainingShots() => m_LevelBallCount - m_BallCount;

    public bool IsGamePlayState(TSGamePlayState state) => m_GamePlayState == state;

    public void UseUpBall() => m_BallCount++;

    public bool BallGravityGamePlayStates() => m_GamePlayState is TSGamePlayState.BALLFLYING or TSGamePlayState.BALLSTOP;

    public Vector3 GetBallFiringPosition() => m_BallLastLegitimatePoint;

    public void gotoSettings() => SetState(State.Settings);

    /// <summary>From the object down: the look goes and the colliders take the static obstacles' physics material.</summary>
    public void Hide3DColliders(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var look = obj.GetComponent<MeshRenderer>();
        if (look is not null)
        {
            Destroy(look);
        }

        var collider = obj.GetComponent<Platform.Physics.Collider>();
        if (collider is not null)
        {
            collider.Material = StaticObstaclesPhysicsMaterial?.Material;
        }

        foreach (var child in obj.Transform.Children.ToArray())
        {
            Hide3DColliders(child.SceneObject);
        }
    }

    /// <summary>From the object down: objects named "Collision..." go whole, the others lose their collider.</summary>
    public void RemoveColliders(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Name.ToUpperInvariant().StartsWith("COLLISION", StringComparison.Ordinal))
        {
            Destroy(obj);
            return;
        }

        var collider = obj.GetComponent<Platform.Physics.Collider>();
        if (collider is not null)
        {
            Destroy(collider);
        }

        foreach (var child in obj.Transform.Children.ToArray())
        {
            RemoveColliders(child.SceneObject);
        }
    }

    /// <summary>After the delay, the game starts again from its first scene.</summary>
    public IEnumerator ReloadLevel(float delay)
    {
        yield return new WaitSeconds(delay);
        if (Platform.Content.Scenes.FirstScene is { } first)
        {
            Platform.Content.Scenes.LoadScene(first);
        }
    }
}

/// <summary>A physics material the level content may hand to static obstacles.</summary>
public sealed class PhysicsMaterialRef
{
    public Platform.Physics.PhysicsMaterial? Material;
}

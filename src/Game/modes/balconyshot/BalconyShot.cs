using System.Collections;
using System.Globalization;
using Platform.Content;
using Platform.Maths;
using Platform.Rendering;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The Balcony Shot mode's controller: loads the chosen level's environment, runs the intro camera and
/// the one-time tutorial, keeps the clock of a game that time banners extend, owns the launcher and the
/// balcony spawner of one game, scores the hits of balconies, specials and props, awards the medal and
/// the mode's achievements, and hands the result to the level-complete screen.
/// </summary>
public partial class BalconyShot : KSStateBasedGame
{
    public const string GameName = "Balcony Shot";
    public const float m_BallTouchTolerance = 0.4f;

    public const string PLAYER_LOCATOR = "BalconyShotPlayer";
    public const string INTRO_CAM_START = "BalconyShotIntroCamStart";
    public const string PLAY_CAMERA = "BalconyShotCamera";
    public const string OUTRO_CAM_END = "BalconyShotOutroCamEnd";
    public const string DRAG_TEMPLATE = "Drag";
    public const string SPAWNER_TEMPLATE = "TargetSpawner";
    public const string LEVEL_PREFIX = "BS_";
    public const string LOW_SUFFIX = "_low";
    public const float PLAY_FOV = 40f;
    public const float WARNING_SECONDS = 10f;

    public enum Achievements
    {
        SkilledShooter = 0,
        MasterShooter = 1,
        HighShooter = 2,
        HighKickMaster = 3,
        RoomForImprovement = 4,
        Doubleshot = 5,
        BalloonPopper = 6,
        BalloonEnemy = 7,
        BalloonNemesis = 8,
        ClockTimer = 9,
        ClockMaster = 10,
        ScareCrow = 11,
        BreakerofPots = 12,
        BalconyViewCrew = 13,
        VistaCrew = 14,
        PenthouseCrew = 15,
        SilverStandard = 16,
        GoldStandard = 17,
    }

    public enum ControlType
    {
        Slingshot = 0,
        PointAndSwipe = 1,
        Drag = 2,
        Count = 3,
    }

    public enum DrapeType
    {
        TimeBonus = 0,
        Low = 1,
        Medium = 2,
        High = 3,
        VeryHigh = 4,
        Triple = 5,
        Fire = 6,
        RapidFire = 7,
        Split = 8,
        Count = 9,
        None = 10,
    }

    /// <summary>Banner reward kinds; the names other than None are also game-stat keys.</summary>
    public enum Reward
    {
        None = 0,
        Multiplier = 1,
        TimeBonus = 2,
        TripleShot = 3,
        FireShot = 4,
        RapidFire = 5,
        SplitShot = 6,
    }

    // Each reward's stat name, made once: a drape's reward counts into its stat with no name made.
    private static readonly string[] RewardStats = Enum.GetNames<Reward>();

    /// <summary>The stat a reward counts into: its name.</summary>
    public static string RewardStat(Reward reward) =>
        (uint)reward < (uint)RewardStats.Length ? RewardStats[(int)reward] : reward.ToString();

    public enum SpecialType
    {
        Balloon = 0,
        FlowerPot = 1,
        Bird = 2,
        Car = 3,
        Clothing = 4,
        BirdTree = 5,
        Bottle = 6,
        Trashcan = 7,
        Shoes = 8,
        Cactus = 9,
        RealFlowerPot = 10,
        Count = 11,
        None = 12,
    }

    /// <summary>The levels in menu order; the position is the level's score mode.</summary>
    public static readonly string[] Levels = ["Brazil", "Amsterdam", "Munich", "Sydney", "Tokyo"];

    public static readonly string[] CountryFlags =
        ["Country_Icons_Sao_Paulo.png", "Country_Icons_Taromino.png", "Country_Icons_Capetown.png", "Country_Icons_Porto.png", "Country_Icon_Tokyo.png"];

    public Color[] m_PopUpTextColors = [Rgb(0, 237, 239, 1f), Rgb(0, 157, 238, 1f), Rgb(238, 51, 0, 1f), Rgb(238, 235, 0, 1f)];
    public Color[] m_PopUpBckgndColors = [Rgb(223, 23, 0, 0.7f), Rgb(239, 148, 0, 0.7f), Rgb(73, 84, 247, 0.7f), Rgb(0, 227, 239, 0.7f)];
    public Color[] m_MultiplierTextColors = [Rgb(0, 237, 239, 1f), Rgb(0, 157, 238, 1f), Rgb(238, 51, 0, 1f), Rgb(238, 235, 0, 1f)];
    public Color[] m_MultiplierBckgndColors = [Rgb(223, 23, 0, 0.7f), Rgb(239, 148, 0, 0.7f), Rgb(52, 239, 104, 0.7f), Rgb(0, 227, 239, 0.7f)];
    public BalconyShotVariables? m_BSTweak;
    public BalconyShotSounds? m_BSSounds;

    public float m_CurrentGameLength;
    public float m_ReloadingDelay = 1f;
    public BallLauncher? m_Launcher;
    public TargetSpawner? m_Spawner;
    public int m_Multiplier = 1;
    public int m_Streak;
    public int m_BestStreak;
    public int m_ShotsTaken;
    public int m_ShotsHit;
    public int m_PenthouseHits;
    public int m_BalloonsHit;
    public int m_VasesHit;
    public int m_CrowsHit;
    public int m_CarsHit;
    public List<SoccerBall> m_LastBalls = new(64);
    public bool m_bFinalShot;
    public bool m_bTenSecondWarning;
    public bool m_bTutorialOnTop;
    public bool m_bWaitingForLevelLoad;
    public int m_CurrentLevel = -1;
    public float m_OldFOV = 60f;
    public int m_iOutroState;
    public List<BSPopUp> m_PopUps = new(PREPARED_POP_UPS);
    public BSPopUp? m_MultiPopUp;

    // Pop-ups that are done, with their pieces, for the next hits.
    private readonly BSPopUpPool<BSPopUp> _popUpPool = new();

    private BSEnvironmentStats? _envStats;
    private BSEnvironmentStatsAsset? _stats;
    private int _lastColor;
    private int _lastStreakColor;
    private int _lastMultiplierColor;
    private int _lastPoints = -1;
    private int _lastTime = -1;
    private int _lastMultiplier = -1;

    public BalconyShotVariables? tweak => m_BSTweak;

    public BalconyShotSounds? sound => m_BSSounds;

    /// <summary>The level-statistics component of the loaded environment, found once.</summary>
    public BSEnvironmentStats? envStats
    {
        get
        {
            if (!_envStats.IsAlive())
            {
                _envStats = environment.OrNull()?.GetComponent<BSEnvironmentStats>();
            }

            return _envStats.IsAlive() ? _envStats : null;
        }
    }

    /// <summary>The level's statistics; taken again after every intro.</summary>
    public BSEnvironmentStatsAsset? stats => _stats.IsAlive() ? _stats : _stats = envStats.OrNull()?.m_Asset;

    // ---- names and statics -----------------------------------------------------------------

    /// <summary>"BS_" in front unless there, "_low" behind on a low-end device unless there.</summary>
    public static string AdjustAssetNameForGameAndDevice(string name) => LevelNames.ForGameAndDevice(name, LEVEL_PREFIX, LOW_SUFFIX);

    /// <summary>The first level whose name the text contains; -1 when none.</summary>
    public static int LevelIndexOf(string? name) => LevelNames.IndexOf(name, Levels);

    /// <summary>A leading blank, the minutes only when above 0, a colon and two-digit seconds: " 1:15", " :07".</summary>
    public static string TimerText(int t) => new(TimerCharacters(stackalloc char[16], t));

    /// <summary>As <see cref="TimerText"/>, written into the buffer (16 characters are enough).</summary>
    public static ReadOnlySpan<char> TimerCharacters(Span<char> buffer, int t)
    {
        var minutes = t < 0 ? 0 : t / 60;
        var seconds = t < 0 ? 0 : t % 60;
        var n = 0;
        buffer[n++] = ' ';
        if (minutes > 0)
        {
            minutes.TryFormat(buffer[n..], out var written, default, CultureInfo.InvariantCulture);
            n += written;
        }

        buffer[n++] = ':';
        if (seconds <= 9)
        {
            buffer[n++] = '0';
        }

        seconds.TryFormat(buffer[n..], out var digits, default, CultureInfo.InvariantCulture);
        return buffer[..(n + digits)];
    }

    /// <summary>The points, a blank and the points word, written into the buffer; a word too long for it is cut.</summary>
    /// <summary>The longest texts the HUD's points and clock show (their room is kept from the HUD's set-up).</summary>
    public const int POINTS_TEXT_LENGTH = 64;
    public const int CLOCK_TEXT_LENGTH = 16;

    public static ReadOnlySpan<char> PointsCharacters(Span<char> buffer, int points, string word)
    {
        ArgumentNullException.ThrowIfNull(word);
        points.TryFormat(buffer, out var n, default, CultureInfo.InvariantCulture);
        if (n < buffer.Length)
        {
            buffer[n++] = ' ';
        }

        var tail = Math.Min(word.Length, buffer.Length - n);
        word.AsSpan(0, tail).CopyTo(buffer[n..]);
        return buffer[..(n + tail)];
    }

    public override string GetGameName() => GameName;

    public override string GetLevelName() => m_CurrentLevel >= 0 && m_CurrentLevel < Levels.Length ? Levels[m_CurrentLevel] : string.Empty;

    public override void GoToLevelSelect()
    {
    }

    public override string GetHowToPlayDesc() => StringManager.Get("BALCONYSHOT_HOWTOPLAY_DESC");

    public override string GetHowToPlayTitle() => StringManager.Get("BALCONYSHOT_HOWTOPLAY_TITLE");

    public override UIMosaicLoader.MosaicInfo[] AvailableUIAltases =>
    [
        new UIMosaicLoader.MosaicInfo { m_FontName = "BalconyShotSmall", m_Layer = "UIMosaicLayer+4" },
        new UIMosaicLoader.MosaicInfo { m_FontName = "BalconyShotMedium", m_Layer = "UIMosaicLayer+4" },
        new UIMosaicLoader.MosaicInfo { m_FontName = "BalconyShotLarge", m_Layer = "UIMosaicLayer+4" },
        new UIMosaicLoader.MosaicInfo { m_Name = "FrontEndForeground3DpopupItems", m_Filename = "fe", m_Alpha = true, m_Layer = "UIMosaic3DLayer+5" },
    ];

    public override void onCameraLimited()
    {
        if (m_Launcher.IsAlive())
        {
            m_Launcher.onCameraLimited();
        }
    }

    public override void RetryGame()
    {
        SetState(State.Intro);
        AssetReleaser.UnloadUnusedAssets();
    }

    // ---- what the mode's objects ask ---------------------------------------------------------

    public bool CanTakeShot() => IsPlayingState() && stateTime < m_CurrentGameLength;

    public float GetRemainingTime() => MathF.Max(0f, m_CurrentGameLength - stateTime);

    public BallLauncher? GetLauncher() => m_Launcher.IsAlive() ? m_Launcher : null;

    public TargetSpawner? GetSpawner() => m_Spawner.IsAlive() ? m_Spawner : null;

    public BSEnvironmentStatsAsset.BalconyStats? GetBalconyStats(int floor, int column) => stats.OrNull()?.GetStatsFor(floor, column);

    public int RandomInt(int min, int max) => KSObject.RandomInt(min, max);

    /// <summary>Every trash can, clothes and shoes object of the scene back in its place.</summary>
    public void ResetStaticObjects()
    {
        foreach (var can in World.FindObjectsOfType<Trashcan>())
        {
            can.ResetObject();
        }

        foreach (var clothes in World.FindObjectsOfType<Clothes>())
        {
            clothes.ResetObject();
        }

        foreach (var shoes in World.FindObjectsOfType<Shoes>())
        {
            shoes.ResetObject();
        }
    }

    // ---- loading -----------------------------------------------------------------------------

    public override void OnLoadingBegin()
    {
        if (!SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(true);
        }

        StartLoadLevel(levelOverride ?? string.Empty);
    }

    public override void OnLoadingUpdate()
    {
        if (m_bWaitingForLevelLoad && gamestate.IsAlive() && !gamestate.environmentManager.isLoading() && environment is not null)
        {
            m_bWaitingForLevelLoad = false;
            SetState(State.Settings);
        }
    }

    /// <summary>Runs on the level select's object, which outlives the mode's scene.</summary>
    public override void StartLoadLevel(string lvl)
    {
        ArgumentNullException.ThrowIfNull(lvl);
        LvlSelectState.Instance.StartRoutine(loadLevelRoutine(lvl));
    }

    public IEnumerator loadLevelRoutine(string str)
    {
        ShiftToNeutral();
        var started = Clock.RealTimeSinceStartup;
        var view = LoadingView.Instance;
        view.tip = PluginManager.GetNextHint(PluginManager.eGameType.BALCONY_SHOT);
        var fadeIn = view.showView();
        if (fadeIn is not null)
        {
            yield return fadeIn;
        }

        if (!this.IsAlive())
        {
            yield break;
        }

        var known = LoadLevel(str);
        for (var steps = 0; known && (!gamestate.IsAlive() || gamestate.environmentManager.isLoading()); steps++)
        {
            if (steps >= SceneBasedState.MAX_ROOT_WAIT_STEPS)
            {
                known = false;
                break;
            }

            yield return new WaitSeconds(0.25f);
            if (!this.IsAlive())
            {
                yield break;
            }
        }

        yield return new WaitSeconds(0.5f);
        if (!this.IsAlive())
        {
            yield break;
        }

        // An unknown level, or a level without its statistics, cannot be played: leave again.
        if (!known || stats is null)
        {
            Engine.Log.Error(known
                ? $"BalconyShot: the level '{GetLevelName()}' carries no level statistics; the game is left"
                : $"BalconyShot: '{str}' names no level of the mode; the game is left");
            m_bWaitingForLevelLoad = false;

            // Left from where the load stopped, idle: with no level there is no game to reset into its intro.
            sound.OrNull()?.PlayAsMusic("MainMenu", false);
            LoadingView.Instance.StartRoutine(ExitGameRoutine(reset: false));
            yield break;
        }

        SetupHUD();
        Vase.PrepareGlazes(World);
        PhysicsBasedPieces.PrepareLayouts(World);
        var camera = Camera.Main;
        if (camera.IsAlive())
        {
            m_OldFOV = camera.FieldOfView;
            camera.FieldOfView = PLAY_FOV;
        }

        sound.OrNull()?.Load();
        RetryGame();
        m_bWaitingForLevelLoad = false;

        while (Clock.RealTimeSinceStartup - started < 1f)
        {
            yield return null;
        }

        AssetReleaser.UnloadUnusedAssets();
        var fadeOut = LoadingView.Instance.hideView();
        if (fadeOut is not null)
        {
            yield return fadeOut;
        }
    }

    /// <summary>
    /// Starts loading the level the name contains; false for a name that contains none. The bundle is
    /// named from the matched level, never from the text given.
    /// </summary>
    public bool LoadLevel(string name)
    {
        m_bWaitingForLevelLoad = true;
        var i = LevelIndexOf(name);
        if (i < 0)
        {
            return false;
        }

        if (i != m_CurrentLevel || environment is null)
        {
            m_CurrentLevel = i;
            _envStats = null;
            _stats = null;
            var bundle = AdjustAssetNameForGameAndDevice(Levels[i]);
            gamestate.OrNull()?.environmentManager.Load(bundle, bundle);
        }

        return true;
    }

    public void ShiftToNeutral()
    {
        SetState(State.Idle);
        HideHUD();
        RemoveAllUIControls();
        DestroyBallLauncher();
        DestroyTargetSpawner();
    }

    // ---- settings (not on the road of a play) -------------------------------------------------

    public override void OnSettingsBegin()
    {
        SetCamera(INTRO_CAM_START);
        if (string.IsNullOrEmpty(levelOverride))
        {
            ShowLevelSelect();
        }
    }

    public override void OnSettingsEnd()
    {
        SetRenderSettings();
        SetCamera(INTRO_CAM_START);
    }

    public void SetRenderSettings()
    {
        var settings = RenderSettings.Current;
        settings.Fog = false;
        settings.AmbientLight = new Color(0.2f, 0.2f, 0.2f, 1f);
    }

    public void ShowLevelSelect() => LvlSelectState.Instance.show();

    // ---- intro and tutorial --------------------------------------------------------------------

    // Streak texts made before play; a longer streak than this makes its text when first shown.
    private const int PREPARED_STREAKS = 100;

    public override void OnIntroBegin()
    {
        base.OnIntroBegin();
        _stats = null;
        ResetStreak(true);
        m_BestStreak = 0;
        if (stats.OrNull() is { } s)
        {
            bronzeMinScore = s.m_BronzePointThreshold;
            silverMinScore = s.m_SilverPointThreshold;
            goldMinScore = s.m_GoldPointThreshold;
        }

        m_Multiplier = 1;
        SetCameraAndAnimate(INTRO_CAM_START, PLAY_CAMERA, "IntroPan");

        // The outro's ride is made ready as every intro starts (the outro took the last one), not in play.
        PrepareCameraRide(PLAY_CAMERA);
        ResetStaticObjects();
        TargetUtility.UnregisterAll();
        scoreManager.StartGame(GameName, GetLevelName());
        BSPopUp.PrepareShown(Translate("StreakX"), 2, PREPARED_STREAKS);
        BSPopUp.PrepareShown(Translate("MultiX"), 1, MAX_MULTIPLIER);
        sound.OrNull()?.PlayAsMusic("Ambient", false);
    }

    public override void OnIntroUpdate()
    {
        if (!IsCameraTransitionFinished())
        {
            return;
        }

        if (HowToPlayState.HasTutorialsBeenShown())
        {
            SetStateAndUpdate(State.Playing);
        }
        else
        {
            SetState(State.Tutorial);
        }
    }

    public override void OnTutorialBegin()
    {
        m_bTutorialOnTop = false;
        HowToPlayState.PushMe(this);
    }

    public override void OnTutorialUpdate()
    {
        if (m_bTutorialOnTop && Clock.TimeScale > 0.1f && !GameStateManager.Instance.isStateOnTop(HowToPlayState.Instance))
        {
            SetState(State.Playing);
        }
    }

    public void OnTutorialPause() => m_bTutorialOnTop = true;

    // ---- playing -----------------------------------------------------------------------------

    // Pop-ups made before play: more than a busy moment shows at once.
    private const int PREPARED_POP_UPS = 8;
    private bool _popUpsPrepared;

    /// <summary>Fills the pop-up pool with prepared pop-ups once the splats' atlas is there (it may come a frame after the HUD).</summary>
    private void PreparePopUps()
    {
        if (_popUpsPrepared || !BSPopUp.CanPrepare())
        {
            return;
        }

        _popUpsPrepared = true;
        for (var i = _popUpPool.Count; i < PREPARED_POP_UPS; i++)
        {
            _popUpPool.Give(BSPopUp.Prepared(this));
        }
    }

    public override void OnPlayingBegin()
    {
        ShowHUD();
        _popUpsPrepared = false;
        PreparePopUps();

        CreateBallLauncher();
        CreateTargetSpawner();
        m_bFinalShot = false;
        m_bTenSecondWarning = false;
        m_ShotsTaken = 0;
        m_ShotsHit = 0;
        m_PenthouseHits = 0;
        m_CrowsHit = 0;
        m_BalloonsHit = 0;
        m_VasesHit = 0;
        m_CarsHit = 0;
        if (tweak is not null)
        {
            m_CurrentGameLength = tweak.m_GameLength;
        }

        for (var r = Reward.Multiplier; r <= Reward.SplitShot; r++)
        {
            scoreManager.SetStat(RewardStat(r), 0);
        }

        scoreManager.SetStat("Best Streak", 1);
    }

    public override void OnPlayingUpdate()
    {
        PreparePopUps();
        if (!m_bTenSecondWarning && m_CurrentGameLength < stateTime + WARNING_SECONDS)
        {
            sound.OrNull()?.PlayLooped("TenSecondsLeft", 1f, 1f);
            m_bTenSecondWarning = true;
            ShowAngryClock();
        }

        if (IsGameOver())
        {
            SetState(State.Outro);
            return;
        }

        UpdatePlayingHUD();
    }

    /// <summary>Time is up and every ball in flight when it ran out has gone.</summary>
    public bool IsGameOver()
    {
        // At the very end (time exactly at the length) no shot can be taken any more: the balls in the air count from there.
        if (!m_bFinalShot && m_CurrentGameLength <= stateTime)
        {
            sound.OrNull()?.PlayAsMusic("EndOfGame", true);
            m_bFinalShot = true;
            // The balls in the air, root by root into the kept list: the world's search made arrays.
            m_LastBalls.Clear();
            var roots = World.Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                roots[i].GetComponentsInChildren(m_LastBalls);
            }
        }

        if (CanTakeShot())
        {
            return false;
        }

        foreach (var ball in m_LastBalls)
        {
            if (ball.IsAlive() && ball.SceneObject.ActiveInHierarchy)
            {
                return false;
            }
        }

        return true;
    }

    public override void OnPlayingEnd()
    {
        sound.OrNull()?.Stop("TenSecondsLeft");
        var remaining = (int)m_CurrentGameLength - (int)stateTime;
        DestroyBallLauncher();
        DestroyTargetSpawner();
        if (remaining > 0)
        {
            scoreManager.AbortGame();
            return;
        }

        AwardEndOfGame();
    }

    public void CreateBallLauncher()
    {
        var player = locatorManager.GetLocator(PLAYER_LOCATOR);
        var fetched = player is null ? null : spawnPool.OrNull()?.Fetch(DRAG_TEMPLATE, player.Transform);
        m_Launcher = fetched as BallLauncher;
        if (fetched is not null && m_Launcher is null)
        {
            fetched.Despawn();
        }
    }

    public void CreateTargetSpawner()
    {
        var fetched = spawnPool.OrNull()?.Fetch(SPAWNER_TEMPLATE);
        m_Spawner = fetched as TargetSpawner;
        if (fetched is not null && m_Spawner is null)
        {
            fetched.Despawn();
        }
    }

    public void DestroyBallLauncher()
    {
        if (m_Launcher.IsAlive())
        {
            m_Launcher.SendMessage("Despawn");
        }

        m_Launcher = null;
    }

    public void DestroyTargetSpawner()
    {
        if (m_Spawner.IsAlive())
        {
            m_Spawner.SendMessage("Despawn");
        }

        m_Spawner = null;
    }

    // ---- outro and summary ---------------------------------------------------------------------

    public override void OnOutroBegin()
    {
        ShowNormalClock();
        TransitionCameraFOVTo(PLAY_CAMERA, PLAY_FOV, 0.8f, CameraEase, true);
        m_iOutroState = 0;
    }

    public override void OnOutroUpdate()
    {
        UpdatePlayingHUD();
        if (!IsCameraTransitionFinished())
        {
            return;
        }

        if (m_iOutroState == 0)
        {
            SetCameraAndAnimate(PLAY_CAMERA, OUTRO_CAM_END, "OutroPan");
        }
        else
        {
            SetState(State.SummaryScreen);
        }

        m_iOutroState++;
    }

    /// <summary>The end of the game was committed with the awards; the base end is not run again.</summary>
    public override void OnOutroEnd() => HideHUD();

    public override void OnSummaryScreenBegin()
    {
        RemoveUIControl("Splat");
        RemoveUIControl("Multi");
        ShowSummaryHUD();
        sound.OrNull()?.PlayAsMusic("MainMenu", false);
    }

    public override void OnSummaryScreenEnd() => RemoveAllUIControls();

    // The camera's glides share one delegate, made with the type rather than on a glide's first use.
    private static readonly Utility.EasingFunc CameraEase = Easing.Sinusoidal.easeInOut;

    // The level complete reads the stats from these, kept with the game.
    private static readonly string[] SummaryKeys = ["[BEST STREAK]", "[MULTIPLIER]", "[TOTAL POINTS]"];
    private readonly float[] _summaryValues = new float[3];

    public void ShowSummaryHUD()
    {
        _summaryValues[0] = m_BestStreak;
        _summaryValues[1] = m_Multiplier;
        _summaryValues[2] = GetPoints();
        LvlCompleteState.game = this;
        ShowSummaryScreen(GetLevelName(), SummaryKeys, _summaryValues);
    }

    public void HideSummaryHUD() => RemoveAllUIControls();

    // ---- retry, reset and leaving ----------------------------------------------------------------

    public override void OnResetBegin() => TearDownGame();

    public override void ExitGame()
    {
        sound.OrNull()?.PlayAsMusic("MainMenu", false);
        LoadingView.Instance.StartRoutine(ExitGameRoutine());
    }

    /// <summary>
    /// Covers the screen, unloads the HUD, asks for the pop and resets the game as a retry does: a game
    /// left in play is aborted and torn down, and the intro's begin starts the score manager's next game,
    /// which the mode's removal never ends.
    /// </summary>
    public IEnumerator ExitGameRoutine() => ExitGameRoutine(reset: true);

    private IEnumerator ExitGameRoutine(bool reset)
    {
        var fadeIn = LoadingView.Instance.showView();
        if (fadeIn is not null)
        {
            yield return fadeIn;
        }

        UIBalconyShotHUD.Unload();
        GameStateManager.Instance.popState(1);
        if (!this.IsAlive())
        {
            yield break;
        }

        if (reset)
        {
            ResetGame();
        }

        RemoveAllUIControls();
        var camera = Camera.Main;
        if (camera.IsAlive())
        {
            camera.FieldOfView = m_OldFOV;
        }
    }

    // ---- pause -------------------------------------------------------------------------------

    public override void OnPause()
    {
        foreach (var p in m_PopUps)
        {
            p.SetVisible(false);
        }

        m_MultiPopUp?.SetVisible(false);
        if (GetState() == State.Tutorial)
        {
            m_bTutorialOnTop = true;
        }
    }

    public override void OnUnpause()
    {
        foreach (var p in m_PopUps)
        {
            p.SetVisible(true);
        }

        m_MultiPopUp?.SetVisible(true);
    }

    /// <summary>Losing focus while the mode is on top opens the pause menu. Nothing calls it.</summary>
    public void OnApplicationFocos(bool gettingFocus)
    {
        if (!gettingFocus && GameStateManager.HasInstance() && gamestate.IsAlive() && GameStateManager.Instance.isStateOnTop(gamestate))
        {
            PauseState.PushMe(this);
        }
    }

    // ---- HUD -----------------------------------------------------------------------------------

    public void SetupHUD()
    {
        if (!texts.ContainsKey(POPUP_TEXT_NAME))
        {
            AddUIText(POPUP_TEXT_NAME, "BalconyShotMedium");
        }

        if (!texts.ContainsKey(BSPopUp.SMALL_FONT))
        {
            AddUIText(BSPopUp.SMALL_FONT, "BalconyShotMedium");
        }

        if (!texts.ContainsKey(BSPopUp.LARGE_FONT))
        {
            AddUIText(BSPopUp.LARGE_FONT, "BalconyShotLarge");
        }
    }

    /// <summary>The clock shows the previous game's length until the first frame writes the new one.</summary>
    public void ShowHUD()
    {
        SetTimerText((int)m_CurrentGameLength);
        if (UIBalconyShotHUD.IsReady)
        {
            UIBalconyShotHUD.Instance.OrNull()?.Hide(false);
        }
        else
        {
            StartRoutine(UIBalconyShotHUD.Load());
        }

        ShowNormalClock();
    }

    public void HideHUD()
    {
        if (UIBalconyShotHUD.IsReady)
        {
            UIBalconyShotHUD.Instance.OrNull()?.Hide(true);
        }

        HidePointPopUps();
    }

    public void HidePointPopUps()
    {
        foreach (var p in m_PopUps)
        {
            p.Hide();
            _popUpPool.Give(p);
        }

        m_PopUps.Clear();
        if (m_MultiPopUp is { } badge)
        {
            badge.Hide();
            _popUpPool.Give(badge);
        }

        m_MultiPopUp = null;
    }

    public void UpdatePointPopUps()
    {
        _popUpPool.UpdateShown(m_PopUps);
        m_MultiPopUp?.Update();
    }

    public void UpdatePlayingHUD()
    {
        var points = GetPoints();
        if (points != _lastPoints && UIBalconyShotHUD.IsReady && UIBalconyShotHUD.Instance.OrNull()?.PointsTxt.OrNull() is { } pointsText)
        {
            pointsText.setCharacters(PointsCharacters(stackalloc char[POINTS_TEXT_LENGTH], points, Translate("POINTS")));
            _lastPoints = points;
        }

        var clock = IsPlayingState() ? (int)m_CurrentGameLength - (int)stateTime : 0;
        if (clock != _lastTime && SetTimerText(clock))
        {
            _lastTime = clock;
        }

        if (m_Multiplier != _lastMultiplier)
        {
            if (m_Multiplier > 1)
            {
                ShowMultiplierPopUp(m_Multiplier);
            }

            _lastMultiplier = m_Multiplier;
        }

        UpdatePointPopUps();
    }

    /// <summary>Writes the clock text; false while the HUD cannot take it.</summary>
    public bool SetTimerText(int currTime)
    {
        if (!UIBalconyShotHUD.IsReady || UIBalconyShotHUD.Instance.OrNull()?.TimeTxt.OrNull() is not { } timeText)
        {
            return false;
        }

        timeText.setCharacters(TimerCharacters(stackalloc char[CLOCK_TEXT_LENGTH], currTime));
        return true;
    }

    public void NotifyTenSecondsLeft() => ShowAngryClock();

    public void ShowAngryClock() => SetClockFace(new Color(1f, 0f, 0f, 1f), new Vector3(1.2f, 1.2f, 1f));

    public void ShowNormalClock() => SetClockFace(Color.white, Vector3.one);

    public void ShowMaxStreak()
    {
    }

    public void ShowNormalStreak()
    {
    }

    public void ReloadingComplete()
    {
    }

    protected override void OnDestroy()
    {
        m_BSSounds.OrNull()?.Unload();
        m_LastBalls.Clear();
        HidePointPopUps();
        _popUpPool.ReleaseAll();
        base.OnDestroy();
    }

    private void SetClockFace(Color color, Vector3 scale)
    {
        if (UIBalconyShotHUD.IsReady && UIBalconyShotHUD.Instance.OrNull()?.TimeFace.OrNull()?.texture is { } face)
        {
            face.color = color;
            face.localScale = scale;
        }
    }

    /// <summary>The teardown of a reset: HUD hidden, named controls gone, launcher and spawner back in their pool.</summary>
    private void TearDownGame()
    {
        HideHUD();
        RemoveAllUIControls();
        DestroyBallLauncher();
        DestroyTargetSpawner();
    }

    private static Color Rgb(int r, int g, int b, float a) => new(r / 255f, g / 255f, b / 255f, a);
}

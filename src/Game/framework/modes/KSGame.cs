using Platform.Input;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The engine calls its start and per-frame hooks by the names the mode controller keeps for the modes'
/// own hooks; this layer takes the engine's calls and hands them on.
/// </summary>
public abstract class KSGameBase : Behaviour
{
    protected sealed override void OnStart() => RunStart();

    protected sealed override void OnUpdate() => RunFrame();

    private protected abstract void RunStart();

    private protected abstract void RunFrame();
}

/// <summary>
/// Base of the three mode controllers: points, medals and awards through the score manager, the scene's
/// pools, anchors and environment, a pause flag, the hand-off to the summary screens, and named sprite-UI
/// controls with the queued achievement and rank pop-ups. The medal levels and the two hand-off values
/// live here because the progression store and the mode scene state use them before a mode exists and
/// after it is gone.
/// </summary>
public abstract partial class KSGame : KSGameBase, IScoreWatcher
{
    /// <summary>The member names are part of stored medal keys; NONE is never stored.</summary>
    public enum MedalLevel
    {
        NONE = 0,
        BRONZE = 1,
        SILVER = 2,
        GOLD = 3,
    }

    /// <summary>The level the next mode start plays. Kept for the whole run: nothing resets it when a mode ends.</summary>
    public static string? levelOverride;

    /// <summary>Games count for the special event. Only a level tile clears it, so a retry still counts.</summary>
    public static bool specialEventMode;

    /// <summary>A development build resets the game on the R key; the shipped game is not one.</summary>
    public static bool isDevelopmentBuild;

    public bool m_bPaused;
    public int bronzeMinScore = 1000;
    public int silverMinScore = 2000;
    public int goldMinScore = 3000;

    /// <summary>The mode's front-end state, set when it links the loaded controller.</summary>
    public SceneBasedState? gamestate;

    private bool m_bInit;
    private SpawnManager? _spawnPool;
    private ScoreManager? _scoreManager;
    private LocatorManager? _locatorManager;
    private SpawnManager? _environmentSpawnPool;
    private SceneObject? _environment;

    static KSGame()
    {
        // A fresh world starts like a new run.
        GameStatics.RegisterReset(() =>
        {
            levelOverride = null;
            specialEventMode = false;
            isDevelopmentBuild = false;
        });
    }

    public delegate void OnButtonPressDelegate();

    // ---- life of a game ---------------------------------------------------------------------

    /// <summary>Once: becomes a score watcher and starts. Runs from the start hook or the load-finished call, whichever is first.</summary>
    public void Init()
    {
        if (m_bInit)
        {
            return;
        }

        scoreManager.Register(this);
        OnStart();
        m_bInit = true;
    }

    public virtual void OnLoadFinished() => Init();

    public void Pause()
    {
        if (!m_bPaused)
        {
            OnPause();
            m_bPaused = true;
        }
    }

    public void Unpause()
    {
        if (m_bPaused)
        {
            OnUnpause();
            m_bPaused = false;
        }
    }

    public void ResetGame() => OnResetGame();

    public virtual void ExitGame() => GameStateManager.Instance.popState(1);

    public virtual void GoToLevelSelect()
    {
    }

    public virtual void OnGameStart() => PluginManager.FlushCache();

    public virtual void OnGameEnd() => scoreManager.EndGame();

    public virtual void OnPause()
    {
    }

    public virtual void OnUnpause()
    {
    }

    public virtual void OnResetGame()
    {
    }

    /// <summary>The mode's own start, run once by <see cref="Init"/>.</summary>
    public new virtual void OnStart()
    {
    }

    public virtual void OnStop()
    {
    }

    /// <summary>The mode's own per-frame work.</summary>
    public new virtual void OnUpdate()
    {
    }

    public virtual void StartLoadLevel(string lvl)
    {
    }

    public abstract string GetGameName();

    public abstract string GetLevelName();

    public void ShowPauseScreen() => PauseState.PushMe(null);

    /// <summary>
    /// Fills the level-complete screen's values, then shows the talking head when there is news (new
    /// achievements, else a new best, else a new rank), else the level-complete screen.
    /// </summary>
    public void ShowSummaryScreen(string levelKey, string[] statKeys, float[] statVals)
    {
        LvlCompleteState.gameName = GetGameName();
        LvlCompleteState.levelName = levelKey;
        LvlCompleteState.score = GetPoints();
        LvlCompleteState.statKeys = statKeys;
        LvlCompleteState.statVals = statVals;
        LvlCompleteState.medal = GetMedal();

        var store = scoreManager;
        var news = store.HasNewAchievements() || store.HasNewHighScore() || store.HasNewRank();
        AdmobScript.AdsBannerShow(true);
        if (news)
        {
            TalkingHeadState.Game = this;
            TalkingHeadState.Instance.show();
        }
        else
        {
            LvlCompleteState.Instance.show();
        }
    }

    // ---- points and awards --------------------------------------------------------------

    public ScoreManager scoreManager => _scoreManager.IsAlive() ? _scoreManager : _scoreManager = ScoreManager.Instance;

    /// <summary>Passed on unchanged: a mode that multiplies does so before calling.</summary>
    public virtual void AddPoints(int points) => scoreManager.AddPoints(points);

    public virtual void AddToStat(string name, int amount) => scoreManager.AddToStat(name, amount);

    public int GetPoints() => scoreManager.GetPoints();

    /// <summary>The medal the points reach; a score equal to a threshold reaches it.</summary>
    public MedalLevel GetMedal()
    {
        var points = GetPoints();
        if (points >= goldMinScore)
        {
            return MedalLevel.GOLD;
        }

        if (points >= silverMinScore)
        {
            return MedalLevel.SILVER;
        }

        return points >= bronzeMinScore ? MedalLevel.BRONZE : MedalLevel.NONE;
    }

    public void AwardAchievement(PluginManager.eAchievement achievement) => scoreManager.AwardAchievement(achievement, silent: false);

    // ---- scene access ----------------------------------------------------------------------

    /// <summary>The pool manager on the mode's own object, else the first in the scene.</summary>
    public SpawnManager? spawnPool
    {
        get
        {
            if (!_spawnPool.IsAlive())
            {
                _spawnPool = GetComponent<SpawnManager>() ?? World.FindObjectOfType<SpawnManager>();
            }

            return _spawnPool;
        }
    }

    /// <summary>The level environment the mode's state has loaded; null while there is none.</summary>
    public SceneObject? environment
    {
        get
        {
            if (!_environment.IsAlive() && gamestate.IsAlive())
            {
                _environment = gamestate.environmentManager.GetCurrentEnvironment();
            }

            return _environment.IsAlive() ? _environment : null;
        }
    }

    public SpawnManager? environmentSpawnPool
    {
        get
        {
            if (!_environmentSpawnPool.IsAlive())
            {
                var env = environment;
                _environmentSpawnPool = env is null ? null : env.GetComponent<SpawnManager>();
            }

            return _environmentSpawnPool;
        }
    }

    /// <summary>The scene's anchor manager; one is added to the mode's object when the scene has none.</summary>
    public LocatorManager locatorManager
    {
        get
        {
            if (!_locatorManager.IsAlive())
            {
                _locatorManager = World.FindObjectOfType<LocatorManager>() ?? SceneObject.AddComponent<LocatorManager>();
            }

            return _locatorManager;
        }
    }

    public float time => Clock.Time;

    /// <summary>The localised text of the key; a single blank for no key.</summary>
    public string Translate(string? text) => string.IsNullOrEmpty(text) ? " " : StringManager.Get(text);

    // ---- score watcher -------------------------------------------------------------------

    public virtual void NewAchievement(string achievement) =>
        ShowAchievementPopup(_earnedTexts is not null && _earnedTexts.TryGetValue(achievement, out var kept) ? kept : EarnedText(achievement));

    // Each award's "earned" text, written while the level loads so an award in play formats none.
    private Dictionary<string, string>? _earnedTexts;

    private string EarnedText(string achievement) =>
        FormatPattern(TextKeys.EARNED_X.Translate(), scoreManager.GetAchievementName(achievement));

    /// <summary>
    /// Writes every award's and rank's pop-up text ahead, in the language now set, and the texts a game of the
    /// mode stores and logs.
    /// </summary>
    public void PrepareAwardTexts()
    {
        if (!scoreManager.IsAlive())
        {
            return;
        }

        scoreManager.PrepareGameTexts(GetGameName());

        // A text that is not a pattern is left to warn when an award shows it, as before.
        if (_rankTexts is null && TextKeys.RANK_UP_X.Translate().Contains("{0}", StringComparison.Ordinal))
        {
            var ranks = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var rank in scoreManager.m_Ranks)
            {
                ranks[rank.Name] = RankText(rank.Name);
            }

            _rankTexts = ranks;
        }

        if (_earnedTexts is not null || !TextKeys.EARNED_X.Translate().Contains("{0}", StringComparison.Ordinal))
        {
            return;
        }

        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var id in Enum.GetValues<PluginManager.eAchievement>())
        {
            var name = id.ToString();
            texts[name] = EarnedText(name);
        }

        _earnedTexts = texts;
    }

    public virtual void NewRank(int xp, string newRankTitle) =>
        ShowAchievementPopup(_rankTexts is not null && _rankTexts.TryGetValue(newRankTitle, out var kept) ? kept : RankText(newRankTitle));

    // Each rank's pop-up text, written with the awards'.
    private Dictionary<string, string>? _rankTexts;

    private static string RankText(string rank) => FormatPattern(TextKeys.RANK_UP_X.Translate(), rank.Translate());

    // ---- engine hooks --------------------------------------------------------------------

    private protected sealed override void RunStart() => Init();

    private protected sealed override void RunFrame()
    {
        if (isDevelopmentBuild && PlayerInput.GetKeyDown(KeyCode.R))
        {
            OnResetGame();
        }

        OnUpdate();
    }

    protected override void OnDisable() => DropPopupsOnSuspend();

    protected override void OnDestroy()
    {
        if (_scoreManager.IsAlive())
        {
            _scoreManager.Unregister(this);
        }

        RemoveAllUIControls();
        RemoveAllUITexts();
        OnStop();
        if (m_bPaused)
        {
            OnUnpause();
            m_bPaused = false;
        }

        UnloadMosaics();
        gamestate = null;
        ForgetUI();
        _spawnPool = null;
        _scoreManager = null;
        _locatorManager = null;
        _environmentSpawnPool = null;
        _environment = null;
    }

    /// <summary>"{0}" of the pattern takes the value; a pattern that is no format keeps its text.</summary>
    private static string FormatPattern(string pattern, string value)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, value);
        }
        catch (FormatException)
        {
            Engine.Log.Warning($"KSGame: the text '{pattern}' is not a pattern for one value; it is shown as it is");
            return pattern;
        }
    }
}

using System.Globalization;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The player's progression and the bookkeeping of the game in progress: points, stats, best scores,
/// play counts, medals, achievements, experience and rank. Everything lasting lives in the preferences
/// store as text and is read back on each request; this component only holds the game in progress,
/// the watchers and the new awards not yet announced.
/// </summary>
public class ScoreManager : Behaviour
{
    public const string OBJECT_NAME = "ScoreManager";

    /// <summary>An achievement family.</summary>
    public enum GameType
    {
        None = 0,
        BalconyShot = 1,
        TrickShot = 2,
        Pavex = 3,
    }

    /// <summary>A level ("game name" + " " + "level name") and the score mode the server knows it by.</summary>
    public readonly record struct NameGameIDMapping(string Name, PluginManager.eScoreMode Mode);

    /// <summary>The lowest experience of a rank and its title key (also the name of its picture).</summary>
    public readonly record struct RankInfo(int XP, string Name);

    public class AchievementInfo
    {
        public PluginManager.eAchievement id;
        public int points;
        public bool achieved;
    }

    // Persisted keys and texts, exactly as stored and sent.
    private const string XP_KEY = "XP";
    private const string ACHIEVEMENT_KEY = "Achievement ";
    private const string PLAYED_SUFFIX = "_Played";
    private const string SCORE_SUFFIX = "_Score";
    private const string MEDAL_GOT = "Got";
    public const string SE_LAST_ENTRY = "SE-LastEntry-";
    public const string SE_BEST_ENTRY = "SE-BestEntry-";
    private const string UNKNOWN_GAME = "Unknown";
    private const string EXTRA_GAMETYPE = "Extra Gametype";
    private const string BALCONY_SHOT = "Balcony Shot";
    private const string TRICK_SHOT = "Trick Shot";
    private const string PAVEX = "Pavex";

    private const string GAME_TYPE = "GameType";
    private const string LEVEL = "Level";
    private const string SCORE = "Score";
    private const string TIMESTAMP = "Timestamp";

    private static ScoreManager? _scoreManager;

    public int[] m_BalconyShotXP = [5, 15, 10, 15, 5, 15, 10, 15, 25, 10, 25, 10, 10, 5, 15, 25, 10, 25];
    public bool m_bNewHighScore;
    public bool m_bNewRank;
    public Dictionary<string, string> m_CurrentGame = new(StringComparer.Ordinal);

    // Points not yet committed, as a number: they change on every score, and a text per change would be made in play.
    private int m_PendingPoints;

    // Room for a game's stats, so those a mode sets as its game ends grow no table then.
    public Dictionary<string, string> m_GameStats = new(16, StringComparer.Ordinal);
    public int m_iNewScore;
    public int m_iOldScore;

    public NameGameIDMapping[] m_NameIDMapping =
    [
        new("Balcony Shot Amsterdam", (PluginManager.eScoreMode)1),
        new("Balcony Shot Brazil", (PluginManager.eScoreMode)0),
        new("Balcony Shot Munich", (PluginManager.eScoreMode)2),
        new("Balcony Shot Tokyo", (PluginManager.eScoreMode)4),
        new("Balcony Shot Sydney", (PluginManager.eScoreMode)3),
        // Trick Shot modes are 50 + the level's position in TrickShot.Levels, as GetMedalFor reads them.
        new("Trick Shot CapeTown", (PluginManager.eScoreMode)50),
        new("Trick Shot MexicoCity", (PluginManager.eScoreMode)51),
        new("Trick Shot NewYork", (PluginManager.eScoreMode)53),
        new("Trick Shot London", (PluginManager.eScoreMode)52),
        new("Trick Shot Vancouver", (PluginManager.eScoreMode)54),
        new("Pavex Argentina", (PluginManager.eScoreMode)100),
        new("Pavex USA", (PluginManager.eScoreMode)101),
        new("Pavex Turkey", (PluginManager.eScoreMode)102),
        new("Pavex Germany", (PluginManager.eScoreMode)103),
        new("Pavex China", (PluginManager.eScoreMode)104),
    ];

    // Room for a game's awards, so the first in play grows nothing.
    public List<string> m_NewAchievements = new(NEW_AWARDS_ROOM);

    private const int NEW_AWARDS_ROOM = 8;

    public RankInfo[] m_Ranks =
    [
        new(0, "RANK_COUCHPOTATO"),
        new(25, "RANK_STRETCHING"),
        new(75, "RANK_WALKER"),
        new(150, "RANK_BIKER"),
        new(250, "RANK_DANCER"),
        new(400, "RANK_JOGGER"),
        new(600, "RANK_SKIER"),
        new(850, "RANK_FOOTBALLER"),
        new(1000, "RANK_ATHLETE"),
        new(1500, "RANK_KESTOVAATHLETE"),
    ];

    public List<IScoreWatcher> m_ScoreWatchers = new();
    public int[] m_PavexXP = [5, 5, 15, 10, 15, 15, 10, 15, 25, 10, 25, 10, 10, 5, 15, 25, 10, 25];
    public int[] m_TrickShotXP = [25, 5, 10, 10, 20, 25, 5, 5, 25, 10, 10, 10, 10, 5, 10, 15, 20, 25];

    static ScoreManager()
    {
        GameStatics.RegisterReset(() => _scoreManager = null);
    }

    /// <summary>The root "/ScoreManager"'s component, or a new object "ScoreManager" with one.</summary>
    public static ScoreManager Instance =>
        Singleton.Instance(ref _scoreManager, static () => Singleton.Own<ScoreManager>(SceneObject.Find("/" + OBJECT_NAME)), static () => new SceneObject(OBJECT_NAME));

    // One store for the run: watchers and new awards must not go with a scene change.
    protected override void OnCreate() => SceneObject.KeepAcrossSceneChanges = true;

    // ---- watchers ----------------------------------------------------------------------------

    public void Register(IScoreWatcher watcher)
    {
        ArgumentNullException.ThrowIfNull(watcher);
        if (!m_ScoreWatchers.Contains(watcher))
        {
            m_ScoreWatchers.Add(watcher);
        }
    }

    public void Unregister(IScoreWatcher watcher) => m_ScoreWatchers.Remove(watcher);

    // Filled for each award or rank event; the event's sending copies it.
    private readonly Dictionary<string, string> m_Event = new(StringComparer.Ordinal);

    // Watchers are told from a copy, as one may (un)register while told; the copies share one kept
    // list, each call's range after the ranges of the calls it runs inside.
    private readonly List<IScoreWatcher> m_WatcherSnapshot = new(8);

    private (int First, int End) SnapshotWatchers()
    {
        var first = m_WatcherSnapshot.Count;
        m_WatcherSnapshot.AddRange(m_ScoreWatchers);
        return (first, m_WatcherSnapshot.Count);
    }

    private void DropSnapshot(int first) => m_WatcherSnapshot.RemoveRange(first, m_WatcherSnapshot.Count - first);

    // ---- the game in progress ----------------------------------------------------------------

    public void StartGame(string gameType, string levelName)
    {
        ArgumentNullException.ThrowIfNull(gameType);
        ArgumentNullException.ThrowIfNull(levelName);
        if (PluginManager.myUserInfo.countryCode == "--")
        {
            StartRoutine(PluginManager.Instance.loadLocation());
        }

        m_Event.Clear();
        if (LogsProperties)
        {
            m_Event[TIMESTAMP] = WallTime.Stamp(WallClock.LocalNow);
            m_Event[LEVEL] = levelName;
        }

        PluginManager.logEvent(StartEventName(gameType), m_Event);
        m_GameStats.Clear();
        m_GameStats[GAME_TYPE] = gameType;
        m_GameStats[LEVEL] = levelName;
        m_CurrentGame.Clear();
        m_CurrentGame[GAME_TYPE] = gameType;
        m_CurrentGame[LEVEL] = levelName;
        m_PendingPoints = 0;
        PrepareXPTexts();
        GrantXP(1, "Game Started");
    }

    private const string ACHIEVEMENT_EVENT = "Achievement Earned";
    private const string LEVEL_UP_EVENT = "Level Up";
    private const string BALCONY_SHOT_END_EVENT = "BalconyShot End ";
    private const string BANNER_HITS_EVENT = "BalconyShot BannerHits";
    private const string PAVEX_END_EVENT = "Pavex End";

    // Each mode's start and end events' names, written once.
    private readonly Dictionary<string, string> m_StartEventNames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_EndEventNames = new(StringComparer.Ordinal);

    private string StartEventName(string gameType) => EventName(m_StartEventNames, gameType, " Start");

    private string EndEventName(string gameType) => EventName(m_EndEventNames, gameType, " End");

    private static string EventName(Dictionary<string, string> names, string gameType, string suffix)
    {
        if (!names.TryGetValue(gameType, out var name))
        {
            name = gameType + suffix;
            names[gameType] = name;
        }

        return name;
    }

    public void AddPoints(int points) => m_PendingPoints += points;

    public void AddToStat(string name, int amount) => m_GameStats.SmartSet(name, amount + m_GameStats.AsInt(name));

    public void AddToStat(string name, float amount) => m_GameStats.SmartSet(name, amount + m_GameStats.AsFloat(name));

    public void SetStat(string name, int amount) => m_GameStats.SmartSet(name, amount);

    public void SetStat(string name, float val) => m_GameStats.SmartSet(name, val);

    public void SetStat(string name, string val) => m_GameStats.SmartSet(name, val);

    public int GetStatInt(string name) => m_GameStats.AsInt(name);

    public float GetStatFloat(string name) => m_GameStats.AsFloat(name);

    public string GetStatString(string name) => m_GameStats.AsString(name);

    public int GetPoints() => m_PendingPoints + m_CurrentGame.AsInt(SCORE);

    public void CommitPoints()
    {
        m_CurrentGame.SmartSet(SCORE, GetPoints());
        m_PendingPoints = 0;
    }

    /// <summary>Experience on every call; the level's medal and the game's count only the first time.</summary>
    public void AwardMedal(KSGame.MedalLevel medal)
    {
        var xp = medal switch
        {
            KSGame.MedalLevel.BRONZE => 2,
            KSGame.MedalLevel.SILVER => 3,
            KSGame.MedalLevel.GOLD => 5,
            _ => 0,
        };
        if (xp == 0)
        {
            return;
        }

        GrantXP(xp, "Medal");
        var game = m_CurrentGame.AsString(GAME_TYPE);
        var levelKey = game + " " + m_CurrentGame.AsString(LEVEL) + " " + medal;
        if (levelKey.Load() == MEDAL_GOT)
        {
            return;
        }

        MEDAL_GOT.Save(levelKey);
        HighScoresSmartAdd(game + " " + medal, 1);
    }

    public void EndGame()
    {
        SendEndOfGameAnalytics();
        CommitPoints();
        var name = m_CurrentGame.AsString(GAME_TYPE) + " " + m_CurrentGame.AsString(LEVEL);
        var points = GetPoints();

        HighScoresSmartAdd(name + PLAYED_SUFFIX, 1);
        var played = HighScoresAsInt(name + PLAYED_SUFFIX);

        var scoreKey = name + SCORE_SUFFIX;
        var stored = scoreKey.Load();
        var storedIsInt = TryParseInt(stored, out var best);
        if (stored is null || best < points)
        {
            // A first game and a game over a stored 0 set the best quietly.
            if (points != 0 && storedIsInt && best != 0)
            {
                m_bNewHighScore = true;
                m_iNewScore = points;
                m_iOldScore = best;
                if (played >= 10)
                {
                    GrantXP(10, "High Score");
                }
            }

            HighScoresSmartSet(scoreKey, points);
        }

        var mode = GetGameID(name);
        if (mode == -1)
        {
            return;
        }

        PluginManager.Instance.submitScore(GetPoints(), mode, PluginManager.eScoreNameType.FACEBOOK_ID);

        var specialEvent = SpecialEventManager.Instance;
        if (specialEvent.SpecialEventOnNow && specialEvent.userAccepted && KSGame.specialEventMode)
        {
            var eventName = specialEvent.eventName;
            HighScoresSmartSet(SE_LAST_ENTRY + eventName, points);
            var bestEntry = (SE_BEST_ENTRY + eventName).Load();
            if (bestEntry is null || ParseFloat(bestEntry) < points)
            {
                HighScoresSmartSet(SE_BEST_ENTRY + eventName, points);
            }

            if (specialEvent.userRegistered)
            {
                SubmitForSpecialEvent();
            }
        }
    }

    /// <summary>An abandoned game leaves no trace.</summary>
    public void AbortGame()
    {
    }

    // ---- best scores and levels --------------------------------------------------------------

    public int GetGameID(string name)
    {
        foreach (var row in m_NameIDMapping)
        {
            if (string.Equals(row.Name, name, StringComparison.Ordinal))
            {
                return (int)row.Mode;
            }
        }

        return -1;
    }

    public string GetGameName(PluginManager.eScoreMode mode)
    {
        foreach (var row in m_NameIDMapping)
        {
            if (row.Mode == mode)
            {
                return row.Name;
            }
        }

        return UNKNOWN_GAME;
    }

    /// <summary>-1 when no best is stored; 0 when the stored text is not a number.</summary>
    public int GetHighScore(PluginManager.eScoreMode mode)
    {
        var stored = (GetGameName(mode) + SCORE_SUFFIX).Load();
        if (stored is null)
        {
            return -1;
        }

        TryParseInt(stored, out var score);
        return score;
    }

    public void UpdateHighScore(PluginManager.eScoreMode mode, int score) => HighScoresSmartSet(GetGameName(mode) + SCORE_SUFFIX, score);

    public bool HasNewHighScore() => m_bNewHighScore;

    public int GetNewHighScore()
    {
        m_bNewHighScore = false;
        return m_iNewScore;
    }

    public int GetOldHighScore() => m_iOldScore;

    // ---- medals ------------------------------------------------------------------------------

    public int GetMedalCount(string gameName, KSGame.MedalLevel medal) => HighScoresAsInt(gameName + " " + medal);

    public KSGame.MedalLevel GetMedalFor(PluginManager.eScoreMode mode)
    {
        var m = (int)mode;
        var (game, level) = m switch
        {
            >= 0 and <= 4 => (BALCONY_SHOT, BalconyShot.Levels[m]),
            >= 50 and <= 54 => (TRICK_SHOT, TrickShot.Levels[m - 50]),
            >= 100 and <= 104 => (PAVEX, Pavex.Levels[m - 100]),
            _ => (EXTRA_GAMETYPE, string.Empty),
        };
        foreach (var medal in (ReadOnlySpan<KSGame.MedalLevel>)[KSGame.MedalLevel.GOLD, KSGame.MedalLevel.SILVER, KSGame.MedalLevel.BRONZE])
        {
            if ((game + " " + level + " " + medal).Load() == MEDAL_GOT)
            {
                return medal;
            }
        }

        return KSGame.MedalLevel.NONE;
    }

    // ---- achievements ------------------------------------------------------------------------

    /// <summary>
    /// A new, loud award notifies, queues, logs and grants its experience; a repeat or a silent award
    /// only marks it. The mark and the report to the game services happen every time.
    /// </summary>
    public void AwardAchievement(PluginManager.eAchievement achievement, bool silent)
    {
        var unlocked = IsAchievementUnlocked(achievement);
        if (!unlocked && !silent)
        {
            var name = AchievementName(achievement);
            var (first, end) = SnapshotWatchers();
            try
            {
                for (var i = first; i < end; i++)
                {
                    m_WatcherSnapshot[i].NewAchievement(name);
                }
            }
            finally
            {
                DropSnapshot(first);
            }

            m_NewAchievements.Add(name);
            m_Event.Clear();
            if (LogsProperties)
            {
                m_Event[TIMESTAMP] = WallTime.Stamp(WallClock.LocalNow);
                m_Event["XP"] = GetXP().ToString(CultureInfo.InvariantCulture);
                m_Event["AchievementName"] = name;
            }

            PluginManager.logEvent(ACHIEVEMENT_EVENT, m_Event);
            GrantXP(AchievementXP(achievement), name);
        }

        // An award earned again (each one-kick goal) stores nothing new.
        if (!unlocked)
        {
            "1".Save(AchievementKey(achievement));
        }

        PluginManager.setAchieved(achievement);
    }

    public bool IsAchievementUnlocked(PluginManager.eAchievement achievement) =>
        TryParseInt(AchievementKey(achievement).Load(), out var mark) && mark > 0;

    public List<AchievementInfo> GetAchievements(GameType type, bool bOnlyAchieved) => GetAchievements(type, bOnlyAchieved, bSortedByAchieved: true);

    public List<AchievementInfo> GetAchievements(GameType type, bool bOnlyAchieved, bool bSortedByAchieved)
    {
        var (first, xp) = Family(type);
        var list = new List<AchievementInfo>();
        if (xp is null)
        {
            return list;
        }

        for (var i = 0; i < xp.Length; i++)
        {
            var id = (PluginManager.eAchievement)(first + i);
            list.Add(new AchievementInfo { id = id, points = xp[i], achieved = IsAchievementUnlocked(id) });
        }

        if (bOnlyAchieved)
        {
            return list.FindAll(a => a.achieved);
        }

        if (bSortedByAchieved)
        {
            return [.. list.FindAll(a => a.achieved), .. list.FindAll(a => !a.achieved)];
        }

        return list;
    }

    public int GetScore(GameType type) => GetAchievements(type, bOnlyAchieved: true).Sum(a => a.points);

    public int GetTotalScore(GameType type) => Family(type).XP?.Sum() ?? 0;

    /// <summary>The localised title of an achievement, by its member name.</summary>
    public string GetAchievementName(string achievement) => StringManager.Get(achievement + "_Title");

    public string GetAchievementDescription(string achievement) => StringManager.Get(achievement + "_Description");

    public bool HasNewAchievements() => m_NewAchievements.Count > 0;

    public string ConsumeNewAchievement()
    {
        if (m_NewAchievements.Count == 0)
        {
            return string.Empty;
        }

        var oldest = m_NewAchievements[0];
        m_NewAchievements.RemoveAt(0);
        return oldest;
    }

    /// <summary>How many achievements were unlocked since the last <see cref="ConsumeNewAchievements"/>.</summary>
    public int NewAchievementCount => m_NewAchievements.Count;

    public List<string> ConsumeNewAchievements()
    {
        var all = m_NewAchievements;
        m_NewAchievements = new List<string>(NEW_AWARDS_ROOM);
        return all;
    }

    // ---- experience and rank -----------------------------------------------------------------

    public int GetXP() => HighScoresAsInt(XP_KEY);

    /// <summary>The reason says what the grant is for; it is neither stored nor shown.</summary>
    public void GrantXP(int XP, string reason)
    {
        var stored = GetXP();
        var before = GetRankTitle(stored);
        XPText(unchecked(stored + XP)).Save(XP_KEY);
        PluginManager.NotifyUserChange();
        PluginManager.Instance.UpdateUserOnDB();
        var xp = GetXP();
        var after = GetRankTitle(xp);
        if (string.Equals(before, after, StringComparison.Ordinal))
        {
            return;
        }

        var (from, to) = SnapshotWatchers();
        try
        {
            for (var i = from; i < to; i++)
            {
                m_WatcherSnapshot[i].NewRank(xp, after);
            }
        }
        finally
        {
            DropSnapshot(from);
        }

        m_bNewRank = true;
        m_Event.Clear();
        if (LogsProperties)
        {
            m_Event[TIMESTAMP] = WallTime.Stamp(WallClock.LocalNow);
            m_Event["XP"] = xp.ToString(CultureInfo.InvariantCulture);
            m_Event["RankName"] = after;
        }

        PluginManager.logEvent(LEVEL_UP_EVENT, m_Event);
    }

    // Without an analytics client an event logs its name alone, so its properties are not written.
    private static bool LogsProperties => Engine.Analytics is not null;

    // The experience's texts from the game's start to the most a game can give (each award not earned yet,
    // the start, a gold medal and a high score), written as the game starts: what an award stores in play
    // is a kept text, the same characters as the number's own text.
    private const int MOST_XP_TEXTS = 2048;

    private string[] m_XPTexts = [];
    private int m_XPTextsFrom;

    private string XPText(int xp)
    {
        var i = xp - m_XPTextsFrom;
        return (uint)i < (uint)m_XPTexts.Length ? m_XPTexts[i] : xp.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Writes ahead, while a mode loads, the names and log lines of the events a game of the mode logs, and
    /// the experience texts it may store.
    /// </summary>
    public void PrepareGameTexts(string gameType)
    {
        ArgumentNullException.ThrowIfNull(gameType);
        PluginManager.PrepareEvent(StartEventName(gameType));
        PluginManager.PrepareEvent(EndEventName(gameType));
        PluginManager.PrepareEvent(ACHIEVEMENT_EVENT);
        PluginManager.PrepareEvent(LEVEL_UP_EVENT);
        PluginManager.PrepareEvent(BALCONY_SHOT_END_EVENT);
        PluginManager.PrepareEvent(BANNER_HITS_EVENT);
        PluginManager.PrepareEvent(PAVEX_END_EVENT);
        PrepareXPTexts();
    }

    /// <summary>
    /// Writes ahead the experience texts the coming game may store, unless those written last cover it: a mode
    /// does so while it loads, and a game started again writes only what it lacks.
    /// </summary>
    public void PrepareXPTexts()
    {
        var from = GetXP();
        var most = 1 + 5 + 10;
        foreach (var id in AllAchievements)
        {
            if (!IsAchievementUnlocked(id))
            {
                most += AchievementXP(id);
            }
        }

        // Content may give awards any experience: past a bound the texts are written as they are needed.
        most = Math.Min(most, MOST_XP_TEXTS);
        if (from > int.MaxValue - most)
        {
            m_XPTexts = [];
            return;
        }

        if (from >= m_XPTextsFrom && from + most < m_XPTextsFrom + m_XPTexts.Length)
        {
            return;
        }

        // Texts the last game made are taken over where the two spans meet.
        var texts = new string[most + 1];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = XPText(from + i);
        }

        m_XPTexts = texts;
        m_XPTextsFrom = from;
    }

    public string GetRankTitle() => GetRankTitle(GetXP());

    public string GetRankTitle(int xp)
    {
        for (var i = m_Ranks.Length - 1; i >= 1; i--)
        {
            if (m_Ranks[i].XP <= xp)
            {
                return m_Ranks[i].Name;
            }
        }

        return m_Ranks[0].Name;
    }

    /// <summary>The threshold of the rank above; from 1000 on always 1500.</summary>
    public int GetNextXPThreshold()
    {
        var xp = GetXP();
        for (var i = m_Ranks.Length - 1; i >= 1; i--)
        {
            if (m_Ranks[i - 1].XP <= xp)
            {
                return m_Ranks[i].XP;
            }
        }

        return -1;
    }

    /// <summary>The threshold of the current rank; from 1000 on always 1000.</summary>
    public int GetLastXPThreshold()
    {
        var xp = GetXP();
        for (var i = m_Ranks.Length - 2; i >= 0; i--)
        {
            if (m_Ranks[i].XP <= xp)
            {
                return m_Ranks[i].XP;
            }
        }

        return -1;
    }

    public bool HasNewRank() => m_bNewRank;

    public string GetNewRank()
    {
        m_bNewRank = false;
        return GetRankTitle();
    }

    public bool ShouldUpdateRank(PluginManager.eScoreMode mode) => true;

    public void ClearNewAwards()
    {
        m_bNewHighScore = false;
        m_bNewRank = false;
        m_NewAchievements.Clear();
    }

    // ---- special event -----------------------------------------------------------------------

    /// <summary>Submits the stored best entry under the user's registered address; callers check it exists.</summary>
    public void SubmitForSpecialEvent()
    {
        var specialEvent = SpecialEventManager.Instance;
        var score = HighScoresAsInt(SE_BEST_ENTRY + specialEvent.eventName);
        PluginManager.Instance.submitScore(score, (int)specialEvent.eventID, PluginManager.eScoreNameType.EMAIL);
    }

    // ---- plain preference accessors ----------------------------------------------------------

    public string? HighScoresAsString(string key) => key.Load();

    public int HighScoresAsInt(string key)
    {
        TryParseInt(key.Load(), out var value);
        return value;
    }

    public bool HighScoresContainsKey(string key) => key.SaveExists();

    public void HighScoresSmartSet(string key, int number) => number.ToString(CultureInfo.InvariantCulture).Save(key);

    public void HighScoresSmartSet(string key, string str) => str.Save(key);

    public void HighScoresSmartAdd(string key, int number)
    {
        var sum = TryParseInt(key.Load(), out var stored) ? unchecked(stored + number) : number;
        HighScoresSmartSet(key, sum);
    }

    public void HighScoresSmartAdd(string key, string str) => ((key.Load() ?? string.Empty) + str).Save(key);

    // ---- helpers -----------------------------------------------------------------------------

    private void SendEndOfGameAnalytics()
    {
        var gameType = m_GameStats.AsString(GAME_TYPE);
        if (!LogsProperties)
        {
            m_Event.Clear();
            if (gameType == BALCONY_SHOT)
            {
                PluginManager.logEvent(BALCONY_SHOT_END_EVENT, m_Event);
                PluginManager.logEvent(BANNER_HITS_EVENT, m_Event);
            }
            else
            {
                PluginManager.logEvent(gameType.Contains(PAVEX, StringComparison.Ordinal) ? PAVEX_END_EVENT : EndEventName(m_CurrentGame.AsString(GAME_TYPE)), m_Event);
            }

            m_GameStats.Clear();
            return;
        }

        var today = WallTime.Stamp(WallClock.Today);
        var score = GetPoints().ToString(CultureInfo.InvariantCulture);
        if (gameType == BALCONY_SHOT)
        {
            PluginManager.logEvent(BALCONY_SHOT_END_EVENT, new Dictionary<string, string>(StringComparer.Ordinal)
            {
                [SCORE] = score,
                [LEVEL] = GetStatString(LEVEL),
                [TIMESTAMP] = today,
                ["Best Streak"] = GetStatString("Best Streak"),
                ["Multiplier"] = GetStatString("Multiplier"),
            });
            var hits = new Dictionary<string, string>(StringComparer.Ordinal) { [TIMESTAMP] = today };
            for (var kind = BalconyShot.Reward.Multiplier; kind <= BalconyShot.Reward.RapidFire; kind++)
            {
                hits[kind.ToString()] = GetStatString(kind.ToString());
            }

            PluginManager.logEvent(BANNER_HITS_EVENT, hits);
        }
        else if (gameType.Contains(PAVEX, StringComparison.Ordinal))
        {
            var properties = new Dictionary<string, string>(StringComparer.Ordinal)
            {
                [SCORE] = score,
                [LEVEL] = GetStatString(LEVEL),
                ["XP"] = GetXP().ToString(CultureInfo.InvariantCulture),
                [TIMESTAMP] = today,
                ["Best Streak"] = GetStatString("Best Streak"),
            };
            string[] times = ["Time in Danger", "Time in Easy", "Time in Medium", "Time in Hard", "Time in Overflow"];
            for (var i = 0; i < times.Length; i++)
            {
                properties["Difficulty Time " + (i + 1).ToString(CultureInfo.InvariantCulture)] = GetStatString(times[i]);
            }

            PluginManager.logEvent(PAVEX_END_EVENT, properties);
        }
        else
        {
            var properties = new Dictionary<string, string>(m_GameStats, StringComparer.Ordinal)
            {
                ["XP"] = GetXP().ToString(CultureInfo.InvariantCulture),
            };
            PluginManager.logEvent(EndEventName(m_CurrentGame.AsString(GAME_TYPE)), properties);
        }

        m_GameStats.Clear();
    }

    private (int First, int[]? XP) Family(GameType type) => type switch
    {
        GameType.BalconyShot => (0, m_BalconyShotXP),
        GameType.TrickShot => (18, m_TrickShotXP),
        GameType.Pavex => (36, m_PavexXP),
        _ => (0, null),
    };

    private int AchievementXP(PluginManager.eAchievement achievement)
    {
        var id = (int)achievement;
        return id switch
        {
            >= 0 and < 18 => m_BalconyShotXP[id],
            >= 18 and < 36 => m_TrickShotXP[id - 18],
            >= 36 and < 54 => m_PavexXP[id - 36],
            _ => 0,
        };
    }

    private static readonly PluginManager.eAchievement[] AllAchievements = Enum.GetValues<PluginManager.eAchievement>();

    // The awards' member names, read once: an enum value's name asked for in play boxes the value.
    private static readonly string[] AchievementNames = MakeAchievementNames();

    private static string[] MakeAchievementNames()
    {
        var names = new string[(int)AllAchievements.Max() + 1];
        foreach (var value in AllAchievements)
        {
            names[(int)value] = value.ToString();
        }

        return names;
    }

    private static string AchievementName(PluginManager.eAchievement achievement)
    {
        var i = (int)achievement;
        return (uint)i < (uint)AchievementNames.Length && AchievementNames[i] is { } name ? name : achievement.ToString();
    }

    // Made once: a streak checks its awards on every hit.
    private static readonly string[] AchievementKeys = Enumerable.Range(0, (int)Enum.GetValues<PluginManager.eAchievement>().Max() + 1)
        .Select(i => ACHIEVEMENT_KEY + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private static string AchievementKey(PluginManager.eAchievement achievement)
    {
        var i = (int)achievement;
        return (uint)i < (uint)AchievementKeys.Length ? AchievementKeys[i] : ACHIEVEMENT_KEY + i.ToString(CultureInfo.InvariantCulture);
    }

    private static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static float ParseFloat(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0f;
}

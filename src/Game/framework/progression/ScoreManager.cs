using System.Collections;
using System.Globalization;
using Platform.Routines;
using Platform.Scene;
using Platform.Storage;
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
    // The game's type and level; room for both from the start, so the first game grows no table.
    public Dictionary<string, string> m_CurrentGame = new(4, StringComparer.Ordinal);

    // Points not yet committed and those committed, as numbers: a text per change would be made in play.
    private int m_PendingPoints;
    private int m_CommittedPoints;

    // Room for a game's stats, so those a mode sets as its game ends grow no table then; numbers stay numbers
    // until read as text.
    private readonly Dictionary<string, Stat> m_GameStats = new(16, StringComparer.Ordinal);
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
            m_LocationSteps ??= PluginManager.Instance.loadLocation();
            m_LocationLookup = Utility.Rerun(this, m_LocationLookup, m_LocationSteps);
        }

        m_Event.Clear();
        if (PluginManager.LogsProperties)
        {
            m_Event[TIMESTAMP] = WallTime.Stamp(WallClock.LocalNow);
            m_Event[LEVEL] = levelName;
        }

        PluginManager.logEvent(StartEventName(gameType), m_Event);
        m_GameStats.Clear();
        m_GameStats[GAME_TYPE] = Stat.Of(gameType);
        m_GameStats[LEVEL] = Stat.Of(levelName);
        m_CurrentGame.Clear();
        m_CurrentGame[GAME_TYPE] = gameType;
        m_CurrentGame[LEVEL] = levelName;
        m_PendingPoints = 0;
        m_CommittedPoints = 0;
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

    public void AddToStat(string name, int amount) => SetStat(name, amount + GetStatInt(name));

    public void AddToStat(string name, float amount) => SetStat(name, amount + GetStatFloat(name));

    public void SetStat(string name, int amount) => PutStat(name, Stat.Of(amount));

    public void SetStat(string name, float val) => PutStat(name, Stat.Of(val));

    public void SetStat(string name, string val) => PutStat(name, Stat.Of(val));

    /// <summary>The stat as an integer; 0 when missing or not one.</summary>
    public int GetStatInt(string name) => name is not null && m_GameStats.TryGetValue(name, out var stat) ? stat.AsInt() : 0;

    /// <summary>The stat as a float; 0 when missing or not a number.</summary>
    public float GetStatFloat(string name) => name is not null && m_GameStats.TryGetValue(name, out var stat) ? stat.AsFloat() : 0f;

    /// <summary>The stat's text (integers as decimal text, floats with at most 7 significant digits); empty when missing.</summary>
    public string GetStatString(string name) => name is not null && m_GameStats.TryGetValue(name, out var stat) ? stat.Text : string.Empty;

    private void PutStat(string? name, Stat stat)
    {
        if (name is not null)
        {
            m_GameStats[name] = stat;
        }
    }

    public int GetPoints() => m_PendingPoints + m_CommittedPoints;

    public void CommitPoints()
    {
        m_CommittedPoints = GetPoints();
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
        var levelKey = KeysFor(game, m_CurrentGame.AsString(LEVEL)).Medal(medal);
        if (levelKey.Load() == MEDAL_GOT)
        {
            return;
        }

        MEDAL_GOT.Save(levelKey);
        HighScoresSmartAdd(MedalCountKey(game, medal), 1);
    }

    public void EndGame()
    {
        SendEndOfGameAnalytics();
        CommitPoints();
        var keys = KeysFor(m_CurrentGame.AsString(GAME_TYPE), m_CurrentGame.AsString(LEVEL));
        var name = keys.Name;
        var points = GetPoints();

        HighScoresSmartAdd(keys.Played, 1);
        var played = HighScoresAsInt(keys.Played);

        var scoreKey = keys.Score;
        var stored = scoreKey.SaveExists();
        var storedIsInt = Prefs.TryGetNumberText(scoreKey, out var best);
        if (!stored || best < points)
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
            var (lastKey, bestKey) = SpecialEventKeys(specialEvent.eventName ?? string.Empty);
            HighScoresSmartSet(lastKey, points);
            var better = Prefs.TryGetNumberText(bestKey, out var bestEntry) ? (float)bestEntry < points
                : !bestKey.SaveExists() || ParseFloat(bestKey.Load()!) < points;
            if (better)
            {
                HighScoresSmartSet(bestKey, points);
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
        var key = ScoreKey(GetGameName(mode));
        if (!key.SaveExists())
        {
            return -1;
        }

        Prefs.TryGetNumberText(key, out var score);
        return score;
    }

    public void UpdateHighScore(PluginManager.eScoreMode mode, int score) => HighScoresSmartSet(ScoreKey(GetGameName(mode)), score);

    public bool HasNewHighScore() => m_bNewHighScore;

    public int GetNewHighScore()
    {
        m_bNewHighScore = false;
        return m_iNewScore;
    }

    public int GetOldHighScore() => m_iOldScore;

    // ---- medals ------------------------------------------------------------------------------

    public int GetMedalCount(string gameName, KSGame.MedalLevel medal) => HighScoresAsInt(MedalCountKey(gameName, medal));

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
        var keys = KeysFor(game, level);
        foreach (var medal in (ReadOnlySpan<KSGame.MedalLevel>)[KSGame.MedalLevel.GOLD, KSGame.MedalLevel.SILVER, KSGame.MedalLevel.BRONZE])
        {
            if (keys.Medal(medal).Load() == MEDAL_GOT)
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
            if (PluginManager.LogsProperties)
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
        Prefs.TryGetNumberText(AchievementKey(achievement), out var mark) && mark > 0;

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
        if (PluginManager.LogsProperties)
        {
            m_Event[TIMESTAMP] = WallTime.Stamp(WallClock.LocalNow);
            m_Event["XP"] = xp.ToString(CultureInfo.InvariantCulture);
            m_Event["RankName"] = after;
        }

        PluginManager.logEvent(LEVEL_UP_EVENT, m_Event);
    }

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
    /// Writes ahead, while a mode loads, the names and log lines of the events a game of the mode logs, the
    /// keys its end stores under, and the experience texts it may store.
    /// </summary>
    public void PrepareGameTexts(string gameType)
    {
        ArgumentNullException.ThrowIfNull(gameType);
        foreach (var level in LevelsOf(gameType))
        {
            KeysFor(gameType, level);
        }

        foreach (var medal in Medals)
        {
            MedalCountKey(gameType, medal);
        }

        m_LocationSteps ??= PluginManager.Instance.loadLocation();
        m_LocationLookup ??= PrepareRoutine(m_LocationSteps);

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

    /// <summary>The stored text as an integer; 0 when absent or not one.</summary>
    public int HighScoresAsInt(string key)
    {
        Prefs.TryGetNumberText(key, out var value);
        return value;
    }

    public bool HighScoresContainsKey(string key) => key.SaveExists();

    /// <summary>Stores the number's text (kept as the number until read as text: the same entry and file).</summary>
    public void HighScoresSmartSet(string key, int number) => Prefs.SetNumberText(key, number);

    public void HighScoresSmartSet(string key, string str) => str.Save(key);

    public void HighScoresSmartAdd(string key, int number)
    {
        var sum = Prefs.TryGetNumberText(key, out var stored) ? unchecked(stored + number) : number;
        HighScoresSmartSet(key, sum);
    }

    public void HighScoresSmartAdd(string key, string str) => ((key.Load() ?? string.Empty) + str).Save(key);

    // ---- helpers -----------------------------------------------------------------------------

    // The empty country lookup, made once and run again at each game's start.
    private IEnumerator? m_LocationSteps;
    private Routine? m_LocationLookup;

    /// <summary>The keys a level's results are stored under ("game level" and its suffixes), written once.</summary>
    private sealed class LevelKeys
    {
        public LevelKeys(string gameType, string level)
        {
            Name = gameType + " " + level;
            Played = Name + PLAYED_SUFFIX;
            Score = Name + SCORE_SUFFIX;
            m_Medals = new string[Medals.Length];
            for (var i = 0; i < Medals.Length; i++)
            {
                m_Medals[i] = Name + " " + MedalName(Medals[i]);
            }
        }

        public string Name { get; }

        public string Played { get; }

        public string Score { get; }

        private readonly string[] m_Medals;

        public string Medal(KSGame.MedalLevel medal)
        {
            var i = Array.IndexOf(Medals, medal);
            return i >= 0 ? m_Medals[i] : Name + " " + MedalName(medal);
        }
    }

    private static readonly KSGame.MedalLevel[] Medals = [KSGame.MedalLevel.BRONZE, KSGame.MedalLevel.SILVER, KSGame.MedalLevel.GOLD];

    private static string MedalName(KSGame.MedalLevel medal) => medal switch
    {
        KSGame.MedalLevel.BRONZE => "BRONZE",
        KSGame.MedalLevel.SILVER => "SILVER",
        KSGame.MedalLevel.GOLD => "GOLD",
        _ => medal.ToString(),
    };

    private readonly Dictionary<(string Game, string Level), LevelKeys> m_LevelKeys = new();
    private readonly Dictionary<string, LevelKeys> m_LevelKeysByName = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Game, KSGame.MedalLevel Medal), string> m_MedalCountKeys = new();

    private LevelKeys KeysFor(string gameType, string level)
    {
        if (!m_LevelKeys.TryGetValue((gameType, level), out var keys))
        {
            keys = new LevelKeys(gameType, level);
            m_LevelKeys[(gameType, level)] = keys;
            m_LevelKeysByName.TryAdd(keys.Name, keys);
        }

        return keys;
    }

    private string ScoreKey(string name) => m_LevelKeysByName.TryGetValue(name, out var keys) ? keys.Score : name + SCORE_SUFFIX;

    // "game MEDAL": how many of the game's levels have that medal.
    private string MedalCountKey(string gameType, KSGame.MedalLevel medal)
    {
        if (!m_MedalCountKeys.TryGetValue((gameType, medal), out var key))
        {
            key = gameType + " " + MedalName(medal);
            m_MedalCountKeys[(gameType, medal)] = key;
        }

        return key;
    }

    // An event's last and best entry keys, written at its first game's end.
    private readonly Dictionary<string, (string Last, string Best)> m_SpecialEventKeys = new(StringComparer.Ordinal);

    private (string Last, string Best) SpecialEventKeys(string eventName)
    {
        if (!m_SpecialEventKeys.TryGetValue(eventName, out var keys))
        {
            keys = (SE_LAST_ENTRY + eventName, SE_BEST_ENTRY + eventName);
            m_SpecialEventKeys[eventName] = keys;
        }

        return keys;
    }

    private static string[] LevelsOf(string gameType) => gameType switch
    {
        BALCONY_SHOT => BalconyShot.Levels,
        TRICK_SHOT => TrickShot.Levels,
        PAVEX => Pavex.Levels,
        _ => [],
    };

    /// <summary>A stat as the text it reads as: a number is kept as the number and written out only when read as text.</summary>
    private readonly struct Stat
    {
        private readonly string? m_Text;
        private readonly int m_Int;
        private readonly float m_Float;
        private readonly byte m_Kind;

        private Stat(string? text, int i, float f, byte kind)
        {
            m_Text = text;
            m_Int = i;
            m_Float = f;
            m_Kind = kind;
        }

        public static Stat Of(string text) => new(text ?? string.Empty, 0, 0f, 0);

        public static Stat Of(int value) => new(null, value, 0f, 1);

        public static Stat Of(float value) => new(null, 0, value, 2);

        public string Text => m_Kind switch
        {
            0 => m_Text!,
            1 => m_Int.ToString(CultureInfo.InvariantCulture),
            _ => m_Float.ToString("G7", CultureInfo.InvariantCulture),
        };

        // Read as its text would be parsed, without writing the text out.
        public int AsInt()
        {
            if (m_Kind == 1)
            {
                return m_Int;
            }

            Span<char> room = stackalloc char[32];
            return int.TryParse(Chars(room), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
        }

        public float AsFloat()
        {
            Span<char> room = stackalloc char[32];
            return float.TryParse(Chars(room), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0f;
        }

        private ReadOnlySpan<char> Chars(Span<char> room)
        {
            if (m_Kind == 0)
            {
                return m_Text.AsSpan();
            }

            var written = 0;
            _ = m_Kind == 1
                ? m_Int.TryFormat(room, out written, default, CultureInfo.InvariantCulture)
                : m_Float.TryFormat(room, out written, "G7", CultureInfo.InvariantCulture);
            return room[..written];
        }
    }

    private void SendEndOfGameAnalytics()
    {
        var gameType = GetStatString(GAME_TYPE);
        if (!PluginManager.LogsProperties)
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
            var properties = new Dictionary<string, string>(m_GameStats.Count + 1, StringComparer.Ordinal);
            foreach (var (key, stat) in m_GameStats)
            {
                properties[key] = stat.Text;
            }

            properties["XP"] = GetXP().ToString(CultureInfo.InvariantCulture);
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

    private static float ParseFloat(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0f;
}

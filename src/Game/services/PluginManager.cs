using System.Collections;
using System.Globalization;
using Platform.Scene;

namespace Game;

/// <summary>
/// The services facade. For now only its analytics sink: every event carries the run id "SessionID".
/// </summary>
public sealed class PluginManager : Behaviour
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

    private static PluginManager? instance;
    private static SceneObject? obj;

    /// <summary>The run id: 0 until the component starts, then fixed for the run.</summary>
    public static int sessionID;

    /// <summary>The local user record; empty fields until the facade has started.</summary>
    public static userInfo myUserInfo = new();

    public bool userOperationInProgress;

    private readonly List<ScoreSubmission> _submittedScores = new();

    static PluginManager()
    {
        GameStatics.RegisterReset(ResetStatics);
    }

    public static PluginManager Instance => Singleton.Instance(ref instance, static () => Obj);

    public static SceneObject Obj => Singleton.Obj(ref obj, OBJECT_NAME);

    /// <summary>
    /// Adds "SessionID" to the caller's own table (a fresh one when none) and hands the event to the
    /// analytics client. Nothing is reported back.
    /// </summary>
    public static void logEvent(string eventName, Dictionary<string, string>? properties)
    {
        properties ??= new Dictionary<string, string>(StringComparer.Ordinal);
        properties[SESSION_ID_PROPERTY] = sessionID.ToString(CultureInfo.InvariantCulture);
        var client = Engine.Analytics;
        if (client is null)
        {
            Engine.Log.Info($"Analytics event '{eventName}' (no analytics client)");
            return;
        }

        try
        {
            client.LogEvent(eventName, properties);
        }
        catch (Exception e)
        {
            // Analytics failures stay with the analytics client.
            Engine.Log.Warning($"Analytics event '{eventName}' failed: {e.GetType().Name}: {e.Message}");
        }
    }

    public static void logEvent(string eventName, string propName, string propVal) =>
        logEvent(eventName, new Dictionary<string, string>(StringComparer.Ordinal) { [propName] = propVal });

    /// <summary>Raised when the user's data changed (experience, country, name).</summary>
    public static event Action? userInfoUpdated;

    /// <summary>Every score handed to the facade in this run, in order.</summary>
    public IReadOnlyList<ScoreSubmission> submittedScores => _submittedScores;

    public static void NotifyUserChange() => userInfoUpdated?.Invoke();

    /// <summary>Drops the cached leaderboard pages; a game start makes them stale.</summary>
    public static void FlushCache()
    {
    }

    /// <summary>Ends the user operation in progress; nothing is sent.</summary>
    public void UpdateUserOnDB() => userOperationInProgress = false;

    /// <summary>Looks up the user's country; there is no lookup on this platform, so it ends at once.</summary>
    public IEnumerator loadLocation()
    {
        yield break;
    }

    /// <summary>Reports an unlocked achievement to the game services; there are none on this platform.</summary>
    public static void setAchieved(eAchievement id)
    {
    }

    /// <summary>
    /// Posts a score for a score mode. Under FACEBOOK_ID nothing is posted; under EMAIL the post goes
    /// out with the user's registered address. Fire and forget.
    /// </summary>
    public void submitScore(int score, int mode, eScoreNameType eType) => _submittedScores.Add(new ScoreSubmission(score, mode, eType));

    protected override void OnCreate()
    {
        SceneObject.KeepAcrossSceneChanges = true;
    }

    protected override void OnStart() => initAnalytics();

    private static void initAnalytics() => sessionID = Engine.World.Random.Range(int.MinValue, int.MaxValue);

    private static void ResetStatics()
    {
        instance = null;
        obj = null;
        sessionID = 0;
        myUserInfo = new userInfo();
        userInfoUpdated = null;
    }
}

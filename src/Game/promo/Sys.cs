using System.Globalization;
using Platform.Hosting;
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>
/// The overlay score board's saved values with their check values, the badge flags and a few small
/// helpers. A check value is the MD5 of the value followed by a salt; the salts are settings of fixed
/// lengths (the default content ships them; empty without settings), and never logged.
/// </summary>
public partial class Sys : Behaviour
{
    public const string PLAYER_NAME = "PlayerName";
    public const string PLAYER_NAME_HASH = "PlayerNameHash";
    public const string NAME_CHANGED = "NameChanged";
    public const string GOLD = "Gold";
    public const string SYSTEM_HASH2 = "SystemHash2";
    public const string LAST_SENDED_SCORE = "PlayerLastSendedScore";
    public const string SYSTEM_HASH = "SystemHash";
    public const string COUNTER = "counter";
    public const string MORE_GAME_ICON = "more_game_icon";
    public const string RATE_GAME_ICON = "rate_game_icon";
    public const string DEFAULT_NAME = "Player";

    public const string NAME_SALT_SETTING = "promo.name_salt";
    public const string BEST_SCORE_SALT_SETTING = "promo.best_score_salt";
    public const string SCORE_PAIR_SALT_SETTING = "promo.score_pair_salt";

    /// <summary>Salt of the name's check value: 19 printable ASCII characters.</summary>
    public static string NameSalt => Setting(NAME_SALT_SETTING, 19);

    /// <summary>Salt of the best score's check value: 55 printable ASCII characters.</summary>
    public static string BestScoreSalt => Setting(BEST_SCORE_SALT_SETTING, 55);

    /// <summary>Salt of the score pair's check value: 55 printable ASCII characters.</summary>
    public static string ScorePairSalt => Setting(SCORE_PAIR_SALT_SETTING, 55);

    public static void SaveName()
    {
        StoreName(TyGlobals.playerName);
        Engine.Prefs.SetInt(NAME_CHANGED, 1);
        TyGlobals.nameChanged = 1;
    }

    /// <summary>Also rewrites the name's check value, so a later load does not throw the name and scores away.</summary>
    public static void SaveSendScore()
    {
        TyGlobals.lastSendedScore = TyGlobals.bestScore;
        StoreName(TyGlobals.playerName);
        Engine.Prefs.SetInt(LAST_SENDED_SCORE, TyGlobals.lastSendedScore);
        Engine.Prefs.SetString(SYSTEM_HASH, PairHash(TyGlobals.bestScore, TyGlobals.lastSendedScore));
    }

    /// <summary>Also rewrites the score pair's check value, which holds the best score too, so a later load keeps the values.</summary>
    public static void SaveCoin(int gold)
    {
        TyGlobals.bestScore = gold;
        Engine.Prefs.SetInt(GOLD, gold);
        Engine.Prefs.SetString(SYSTEM_HASH2, MD5.MD5Sum(Dec(gold) + BestScoreSalt));
        Engine.Prefs.SetString(SYSTEM_HASH, PairHash(gold, Engine.Prefs.GetInt(LAST_SENDED_SCORE, 0)));
    }

    /// <summary>
    /// Reads the values and checks them; on a mismatch resets name and scores (silently, with fresh check
    /// values). Answers 1 when a mismatch is found on a launch that is not the first, else 0.
    /// </summary>
    public static int Load()
    {
        var prefs = Engine.Prefs;
        var c = prefs.GetInt(COUNTER, 0);
        prefs.SetInt(COUNTER, unchecked(c + 1));
        TyGlobals.bestScore = prefs.GetInt(GOLD, 0);
        TyGlobals.lastSendedScore = prefs.GetInt(LAST_SENDED_SCORE, 0);
        TyGlobals.nameChanged = prefs.GetInt(NAME_CHANGED, 0);
        TyGlobals.playerName = prefs.GetString(PLAYER_NAME, DEFAULT_NAME);
        var nameHash = prefs.GetString(PLAYER_NAME_HASH, "");
        var scoreHash = prefs.GetString(SYSTEM_HASH2, "");
        var pairHash = prefs.GetString(SYSTEM_HASH, "");

        if (nameHash == MD5.MD5Sum(TyGlobals.playerName + NameSalt)
            && scoreHash == MD5.MD5Sum(Dec(TyGlobals.bestScore) + BestScoreSalt)
            && pairHash == PairHash(TyGlobals.bestScore, TyGlobals.lastSendedScore))
        {
            return 0;
        }

        TyGlobals.playerName = DEFAULT_NAME;
        TyGlobals.bestScore = 0;
        TyGlobals.lastSendedScore = 0;
        TyGlobals.nameChanged = 0;
        StoreName(DEFAULT_NAME);
        prefs.SetInt(NAME_CHANGED, 0);
        SaveSendScore();
        SaveCoin(0);
        return c != 0 ? 1 : 0;
    }

    public static void RateGame()
    {
        if (Engine.Prefs.GetInt(RATE_GAME_ICON, 0) != 0)
        {
            return;
        }

        Engine.Prefs.SetInt(RATE_GAME_ICON, 1);
        RateGameIcon.shouldUpdate = true;
    }

    public static void MoreGame()
    {
        if (Engine.Prefs.GetInt(MORE_GAME_ICON, 0) != 0)
        {
            return;
        }

        Engine.Prefs.SetInt(MORE_GAME_ICON, 1);
        MoreGameIcon.shouldUpdate = true;
    }

    public static void InitLine(string name, string val, int type) => OpGlobals.InitLine(name, val, type);

    /// <summary>The direction of an angle in degrees, 0 pointing up.</summary>
    public static Vector2 AngleToVector2(float angle)
    {
        var a = angle * MathF.PI / 180f;
        return new Vector2(MathF.Sin(a), MathF.Cos(a));
    }

    public static int BoolToInt(bool val) => val ? 1 : 0;

    /// <summary>A blank before every group of three characters counted from the right ("-123" gives "- 123").</summary>
    public static string NormalizeTextScore(string score)
    {
        ArgumentNullException.ThrowIfNull(score);
        var length = score.Length;
        var groups = (length + 2) / 3;
        var text = score;
        for (var g = 1; g < groups; g++)
        {
            text = text.Insert(length - 3 * g, " ");
        }

        return text;
    }

    public static float SmoothLerp(float a, float b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var w = (MathF.Sin(-MathF.PI / 2f + MathF.PI * t) + 1f) / 2f;
        return a + (b - a) * w;
    }

    /// <summary>The angle snapped to whole steps (halves to the even step), less its whole turns.</summary>
    public static float StepAngle(float angle, float step)
    {
        var s = angle < 0f ? -1f : 1f;
        var magnitude = MathF.Abs(angle);
        var r = MathF.Round(magnitude / step, MidpointRounding.ToEven);
        return s * (r * step - MathF.Floor(magnitude / 360f) * 360f);
    }

    /// <summary>
    /// A fixed-length secret of printable ASCII from the host's settings; empty when unset, and empty with
    /// an error naming the key (never the value) when it has the wrong form.
    /// </summary>
    internal static string Setting(string key, int length)
    {
        var value = Config.Get(key, string.Empty);
        if (value.Length == 0 || (value.Length == length && value.All(c => c >= 32 && c <= 126)))
        {
            return value;
        }

        Engine.Log.Error($"The setting '{key}' must be {length} printable ASCII characters; it is left empty.");
        return string.Empty;
    }

    private static void StoreName(string name)
    {
        Engine.Prefs.SetString(PLAYER_NAME, name);
        Engine.Prefs.SetString(PLAYER_NAME_HASH, MD5.MD5Sum(name + NameSalt));
    }

    private static string PairHash(int best, int last) => MD5.MD5Sum(Dec(best) + Dec(last) + ScorePairSalt);

    private static string Dec(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The overlay score board's values for the run, and its launch counter.</summary>
public class TyGlobals : Behaviour
{
    public static string AddUserStats = "";
    public static string ShowUserStats = "";
    public static string fbID = "";
    public static Menu2D? menu;
    public static string playerName = Sys.DEFAULT_NAME;
    public static int ch;
    public static int bestScore;
    public static int lastSendedScore;
    public static int nameChanged;
    public static int rateCounter;
    public static int launchCounter;
    public static bool bRateChecked;

    public const string ADD_USER_STATS_SETTING = "promo.add_user_stats_url";
    public const string SHOW_USER_STATS_SETTING = "promo.show_user_stats_url";
    public const string FB_ID_SETTING = "promo.fb_id";

    static TyGlobals()
    {
        GameStatics.RegisterReset(ResetStatics);
    }

    public static string? GetMD5Hash(byte[]? bytes) => bytes is null || bytes.Length == 0 ? null : MD5.MD5Encode(MD5.MD5Sum(bytes));

    public static string StringToBase64(string text) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text ?? ""));

    /// <summary>The platform's default text encoding is UTF-8.</summary>
    public static string Base64ToString(string text) => System.Text.Encoding.Default.GetString(Convert.FromBase64String(text ?? ""));

    protected override void OnCreate()
    {
        menu = GetComponent<Menu2D>();
        TakeSetting(ref AddUserStats, ADD_USER_STATS_SETTING);
        TakeSetting(ref ShowUserStats, SHOW_USER_STATS_SETTING);
        TakeSetting(ref fbID, FB_ID_SETTING);
        if (bRateChecked)
        {
            return;
        }

        bRateChecked = true;

        // the saved name and scores are read (and checked) once per run, when the score board comes up
        Sys.Load();
        Sys.InitLine("SystemCounter", "1", 0);
        Sys.InitLine("RateCounter", "2", 0);
        launchCounter = Engine.Prefs.GetInt("SystemCounter", 0);
        rateCounter = Engine.Prefs.GetInt("RateCounter", 0);
        launchCounter++;
        Engine.Prefs.SetInt("SystemCounter", launchCounter);
    }

    public static string GetScoreRankUrl(string title, string period) => ShowUserStats + "?game=" + title + "&period=" + period;

    public static string GetPostScoreUrl(string playerName, string title, int val) =>
        Menu2D.PostUrl(playerName, title, val, g.txt.PluginScript.GetUUID());

    // The score server's addresses and the network's app id come from the host; a value set in code stays.
    private static void TakeSetting(ref string field, string key)
    {
        if (field.Length == 0)
        {
            field = Config.Get(key, string.Empty);
        }
    }

    private static void ResetStatics()
    {
        AddUserStats = ShowUserStats = fbID = "";
        menu = null;
        playerName = Sys.DEFAULT_NAME;
        ch = bestScore = lastSendedScore = nameChanged = rateCounter = launchCounter = 0;
        bRateChecked = false;
    }
}

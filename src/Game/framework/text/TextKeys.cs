namespace Game;

/// <summary>
/// Keys of the string tables that the code itself names. Every constant here, every rank title of
/// the progression store and every achievement's title and description has a row in the shipped
/// string table (a content test checks it); add the keys of new code here.
/// </summary>
public static class TextKeys
{
    // Texts that leave the game keep their case.
    public const string FEED_URL = "feed_url";
    public const string FEED_SITE = "feed_site";
    public const string FEED_LOCALE_CODE = "feed_locale_code";
    public const string POST_TO_FACEBOOK_MSG = "post to facebook msg";
    public const string SN_SCORE_POST = "SN Score Post";
    public const string SN_ACHIEVEMENT_POST = "SN Achievement Post";
    public const string SN_RANK_POST = "SN Rank Post";

    // The content-download screen.
    public const string DLC_POPUP_TITLE = "DLC_POPUP_TITLE";
    public const string DLC_POPUP_DESC = "DLC_POPUP_DESC";
    public const string DLC_PROGRESS_DESC = "DLC_PROGRESS_DESC";
    public const string DLC_DOWNLOAD_COMPLETE = "DLC_DOWNLOAD_COMPLETE";
    public const string NO_NETWORK = "NO NETWORK";
    public const string CANCEL = "CANCEL";
    public const string OK = "OK";
    public const string RETRY = "RETRY";

    // The level tiles' info text.
    public const string SCORE = "SCORE";
    public const string POSITION = "POSITION";

    // The popup's captions.
    public const string YES = "YES";
    public const string NO = "NO";

    // The mode's award pop-ups: "{0}" takes the achievement's title or the rank's.
    public const string EARNED_X = "EarnedX";
    public const string RANK_UP_X = "RankUpX";

    /// <summary>The key of an achievement's title: its member name + "_Title".</summary>
    public static string AchievementTitle(PluginManager.eAchievement achievement) => achievement + "_Title";

    /// <summary>The key of an achievement's description: its member name + "_Description".</summary>
    public static string AchievementDescription(PluginManager.eAchievement achievement) => achievement + "_Description";

    /// <summary>Every constant key above.</summary>
    public static IReadOnlyList<string> All { get; } = typeof(TextKeys)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToArray();
}

namespace Game;

/// <summary>The composer's screen script.</summary>
public sealed class TweetState : MenuState<TweetState, UITweetScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "TweetState";
    public const string uiScreenName = "TweetMenu";

    /// <summary>The message the composer opens with.</summary>
    public static string tweetText = string.Empty;

    /// <summary>What the message shares, for the post's record.</summary>
    public static string context = string.Empty;

    static TweetState()
    {
        GameStatics.RegisterReset(() => (tweetText, context) = (string.Empty, string.Empty));
    }

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;
}

/// <summary></summary>
public class UITweetScreen : UIIngameSubscreen
{
}

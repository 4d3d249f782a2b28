namespace Game;

/// <summary>The composer's screen script.</summary>
public sealed class TweetState : MenuState<TweetState, UITweetScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "TweetState";
    public const string uiScreenName = "TweetMenu";

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;
}

/// <summary></summary>
public class UITweetScreen : UIIngameSubscreen
{
}

namespace Game;

/// <summary>The news page, drawn on the main menu's news bar. For now: how it is found, pushed and popped.</summary>
public sealed class NewsFeedState : MenuState<NewsFeedState, UISubscreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "NewsFeedState";
    public const string uiScreenName = "NewsFeedBar";

    /// <summary>The title of the article the page shows.</summary>
    public string NewsFeedTitle = string.Empty;

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;

    /// <summary>Unlike the other pages, pops only while the news page itself is on top.</summary>
    [UIHandler]
    public static new void PopMe(object? sender)
    {
        if (GameStateManager.Instance.isStateOnTop(Instance))
        {
            Instance.hide();
        }
    }
}

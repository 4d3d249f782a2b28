using Platform.Scene;

namespace Game;

/// <summary>
/// The news page over the main menu: the current article's title and text on the page object of
/// the ticker's scene. For now the least the ticker needs: push, pop, reload and the title text.
/// </summary>
public class NewsFeedState : GameState
{
    public const string OBJECT_NAME = "NewsFeedState";
    public const string TITLE = "NewsFeedTitle";
    public const string TEXT = "NewsFeedText";

    private static NewsFeedState? _instance;
    private static SceneObject? _stateObj;

    private SceneObject? _NewsFeedPage;
    private UITextGO? _NewsFeedTitle;
    private UITextGO? _NewsFeedText;

    static NewsFeedState()
    {
        GameStatics.RegisterReset(() =>
        {
            _instance = null;
            _stateObj = null;
        });
    }

    public static NewsFeedState Instance => MenuStates.Instance(ref _instance, ref _stateObj, OBJECT_NAME);

    public SceneObject? NewsFeedPage => _NewsFeedPage.IsAlive() ? _NewsFeedPage : _NewsFeedPage = SceneObject.Find(RSSNewsFeed.PAGE);

    public UITextGO? NewsFeedTitle => _NewsFeedTitle.IsAlive() ? _NewsFeedTitle : _NewsFeedTitle = Part(TITLE);

    public UITextGO? NewsFeedText => _NewsFeedText.IsAlive() ? _NewsFeedText : _NewsFeedText = Part(TEXT);

    public static void PushMe(object? sender) => Instance.show();

    /// <summary>Only when the page is on top: pops it and lowers the ticker's page flag.</summary>
    public static void PopMe(object? sender)
    {
        if (!ReferenceEquals(GameStateManager.Instance.getState(0), Instance))
        {
            return;
        }

        Instance.hide();
        RSSNewsFeed.Current.OrNull()?.TogglePage();
    }

    public override object? OnAdd()
    {
        Show();
        return null;
    }

    public override object? OnRemove()
    {
        if (NewsFeedPage.OrNull() is { } page)
        {
            Utility.HideNDisableUIElementInChildren(page, true);
        }

        return null;
    }

    public override object? OnResume()
    {
        Show();
        return null;
    }

    public override object? OnSuspend() => null;

    public override System.Collections.IEnumerator reloadRoutine()
    {
        Show();
        yield break;
    }

    private void Show()
    {
        if (NewsFeedPage.OrNull() is not { } page)
        {
            return;
        }

        var rss = RSSNewsFeed.m_RSS;
        SetText(NewsFeedTitle, rss?.GetTitle() ?? string.Empty);
        SetText(NewsFeedText, rss?.GetBody() ?? StringManager.Get(TextKeys.NO_NETWORK));
        Utility.HideNDisableUIElementInChildren(page, false);
    }

    private static void SetText(UITextGO? part, string text)
    {
        if (part.IsAlive())
        {
            part.text = text;
            part.resetText();
        }
    }

    private UITextGO? Part(string name) => NewsFeedPage.OrNull()?.FindChildByName(name).OrNull()?.GetComponent<UITextGO>();
}

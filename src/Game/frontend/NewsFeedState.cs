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
    public const string IMAGE = "NewsFeedImage";

    /// <summary>The frame the picture shows until the article's own arrives.</summary>
    public const string PICTURE_PLACEHOLDER = "newsPicture.png";

    private static NewsFeedState? _instance;
    private static SceneObject? _stateObj;

    private SceneObject? _NewsFeedPage;
    private UITextGO? _NewsFeedTitle;
    private UITextGO? _NewsFeedText;
    private UITextureGO? _NewsFeedImage;
    private bool _pictureShown;

    static NewsFeedState()
    {
        GameStatics.RegisterReset(() =>
        {
            _instance = null;
            _stateObj = null;
        });
    }

    /// <summary>The state's component on its object (found by name or made, under the state manager's object).</summary>
    public static NewsFeedState Instance
    {
        get
        {
            if (_instance.IsAlive())
            {
                return _instance;
            }

            if (!_stateObj.IsAlive())
            {
                _stateObj = Singleton.FindOrCreate(OBJECT_NAME);
                _stateObj.Transform.SetParent(GameStateManager.Obj.Transform);
            }

            _instance = Singleton.GetOrAdd<NewsFeedState>(_stateObj);
            return _instance;
        }
    }

    public SceneObject? NewsFeedPage => _NewsFeedPage.IsAlive() ? _NewsFeedPage : _NewsFeedPage = SceneObject.Find(RSSNewsFeed.PAGE);

    public UITextGO? NewsFeedTitle => _NewsFeedTitle.IsAlive() ? _NewsFeedTitle : _NewsFeedTitle = Part(TITLE);

    public UITextGO? NewsFeedText => _NewsFeedText.IsAlive() ? _NewsFeedText : _NewsFeedText = Part(TEXT);

    public UITextureGO? NewsFeedImage =>
        _NewsFeedImage.IsAlive() ? _NewsFeedImage : _NewsFeedImage = NewsFeedPage.OrNull()?.FindChildByName(IMAGE).OrNull()?.GetComponent<UITextureGO>();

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
        DropPicture();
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

    public override object? OnSuspend()
    {
        DropPicture();
        return null;
    }

    // The article's picture takes the placeholder's place once it has arrived.
    protected override void OnUpdate()
    {
        if (_pictureShown || !GameStateManager.Instance.isStateOnTop(this) || RSSNewsFeed.m_RSS is not { } rss)
        {
            return;
        }

        if (rss.HasTexture() && rss.GetImageName() == RSS.IMAGE_NAME && NewsFeedImage.OrNull() is { } image)
        {
            image.setImage(RSS.IMAGE_NAME);
            _pictureShown = true;
        }
    }

    // Back to the placeholder before the picture's atlas goes.
    private void DropPicture()
    {
        if (_pictureShown && NewsFeedImage.OrNull() is { } image)
        {
            image.setImage(PICTURE_PLACEHOLDER);
        }

        _pictureShown = false;

        // A picture that failed keeps its record until removed.
        RSSNewsFeed.m_RSS?.ClearTexture();
        RSSNewsFeed.m_RSS?.RemoveTexture();
    }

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
        if (rss is not null && rss.HasFeed() && (!_pictureShown || NewsFeedTitle.OrNull()?.text != rss.GetTitle()))
        {
            // The shown article's picture is fetched anew; an earlier one's goes first.
            DropPicture();
            foreach (var item in rss.m_Feed ?? [])
            {
                item.Clear();
            }

            PluginManager.checkNetworkStatus(() => RSSNewsFeed.m_RSS?.FetchTexture(), null);
        }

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

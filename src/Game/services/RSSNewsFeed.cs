using System.Globalization;
using Platform.Device;
using Platform.Hosting;
using Platform.Maths;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The main menu's news ticker bar: once the network is known to be online it makes the shared feed
/// model, and every six seconds eases the next article title in from the right and out to the left.
/// A tap opens the news page; the page's title opens the article in the browser.
/// </summary>
public class RSSNewsFeed : UIAccessors
{
    public const string SCENE_NAME = "NewsFeedBar";
    public const string BAR_OBJECT = "NewsFeedTickerBar";
    public const string SCROLLING_TEXT = "NewsFeedScrollingTxt";
    public const string ICON = "NewsFeedIcon";
    public const string PAGE = "NewsFeedPage";

    /// <summary>Settings of the deployment: the feed's base address (in place of the "FEED_URL" text), the site's content id and page id.</summary>
    public const string FEED_URL_SETTING = "news_feed.url";
    public const string CONTENT_ID_SETTING = "news_feed.content_id";
    public const string PAGE_ID_SETTING = "news_feed.page_id";

    public const float ANIMATION_TIME = 6f;
    public const float SLIDE_TIME = 0.7f;
    public const string READ_REASON = "News Feed Read";
    public const string LINKED_REASON = "News Feed Linked";
    public const string CLICKED_EVENT = "News Feed Clicked";
    public const string NO_URL_LOG = "No url found for ";

    public static RSS? m_RSS;

    public bool isVisible;
    public bool isUp;
    public int mostChars = 20;
    public float m_NextChange = -1f;
    public string? m_URL;
    public Vector3 oldPos;
    public Vector3 m_StartingPosition;
    public Vector3 m_CenterPosition;

    private SceneObject? _root;
    private UITextGO? _scrollingTxt;
    private Transform? _icon;
    private Action? _loadLater;
    private readonly Dictionary<string, string> _shownTitles = new(StringComparer.Ordinal);
    private RSS? _shownFor;
    private SystemLanguage _shownLanguage;
    private int _shownMostChars;

    static RSSNewsFeed()
    {
        GameStatics.RegisterReset(() => m_RSS = null);
    }

    /// <summary>The ticker of the loaded bar scene; null while there is none.</summary>
    public static RSSNewsFeed? Current =>
        SceneObject.Find("/" + SCENE_NAME).OrNull()?.Transform.Find(BAR_OBJECT)?.SceneObject.GetComponent<RSSNewsFeed>();

    public SceneObject NewsFeedRoot => _root.IsAlive() ? _root : _root = Transform.Root.SceneObject;

    public UITextGO? NewsFeedScrollingTxt
    {
        get
        {
            if (!_scrollingTxt.IsAlive())
            {
                _scrollingTxt = NewsFeedRoot.FindChildByName(SCROLLING_TEXT).OrNull()?.GetComponent<UITextGO>();
            }

            return _scrollingTxt.OrNull();
        }
    }

    public Transform? NewsFeedIcon
    {
        get
        {
            if (_icon is null || !_icon.SceneObject.IsAlive())
            {
                _icon = NewsFeedRoot.FindChildByName(ICON).OrNull()?.Transform;
            }

            return _icon;
        }
    }

    // ---- the feed ---------------------------------------------------------------------------------

    /// <summary>The feed's address from the texts and the site's ids; used only when it is absolute http or https.</summary>
    public string getLocalURL()
    {
        var feedUrl = Config.Get(FEED_URL_SETTING) ?? StringManager.Get(TextKeys.FEED_URL);
        m_URL = feedUrl
            + "assetTypes=KS_Video%2CKS_Gallery%2CKS_Article%2CKS_AudioCollection&c=SiteEntry&cid=" + Config.Get(CONTENT_ID_SETTING, string.Empty)
            + "&locale=" + StringManager.Get(TextKeys.FEED_LOCALE_CODE).TrimStart('#')
            + "&maxRows=20&p=" + Config.Get(PAGE_ID_SETTING, string.Empty)
            + "&pageCount=1&pagename=Kestova%2FFeed%2FFeedSubscription&searchPageName=HomePage&searchPageType=ALL&searchSortBy=DATE&searchString=HomePage&searchType=All&site="
            + StringManager.Get(TextKeys.FEED_SITE)
            + "&sortOrder=Desc";
        return m_URL;
    }

    public void LoadRSS() => m_RSS = new RSS(getLocalURL());

    public void LoadRSSLater()
    {
        LoadRSS();
        if (_loadLater is not null)
        {
            PluginManager.networkConnectionIsOnline -= _loadLater;
        }
    }

    protected override void OnStart()
    {
        isVisible = true;
        PluginManager.checkNetworkStatus(LoadRSS, () =>
        {
            _loadLater ??= LoadRSSLater;
            PluginManager.networkConnectionIsOnline -= _loadLater;
            PluginManager.networkConnectionIsOnline += _loadLater;
        });
    }

    // ---- placing and sliding ----------------------------------------------------------------------

    public void InitBarPos()
    {
        var anchor = GetComponent<UIAnchor>();
        if (anchor is null)
        {
            return;
        }

        var id = GameManager.GetDeviceUIIdentifier();
        var pixels = id is GameManager.deviceID.IPAD or GameManager.deviceID.IPAD2X ? 60f : 32f;
        var o = anchor.AnchorOffset;
        anchor.AnchorOffset = new Vector3(o.x, pixels / MathF.Max(1f, CurrentDevice.Height), o.z);
    }

    public void SlideOut()
    {
        if (!isVisible)
        {
            return;
        }

        isVisible = false;
        oldPos = Transform.Position;
        if (NewsFeedScrollingTxt.OrNull() is { } text)
        {
            Utility.HideNDisableUIElementInChildren(text.SceneObject, true);
        }

        Slide(oldPos + (Vector3.left * (0.9f * CurrentDevice.Width)));
    }

    public void SlideIn()
    {
        if (isVisible)
        {
            return;
        }

        StartRoutine(Utility.delay(SLIDE_TIME, setVis));
        Slide(oldPos);
    }

    public void ToggleBar(object? sender)
    {
        if (isVisible)
        {
            SlideOut();
        }
        else
        {
            SlideIn();
        }
    }

    public void setVis()
    {
        isVisible = true;
        if (NewsFeedScrollingTxt.OrNull() is { } text)
        {
            // Blanked only for a title that comes next: until the feed has one, the bar keeps its scene's text.
            if (HasTitle(m_RSS))
            {
                text.text = " ";
                text.resetText();
            }

            Utility.HideNDisableUIElementInChildren(text.SceneObject, false);
        }

        m_NextChange = -1f;
    }

    private static bool HasTitle(RSS? rss) => rss is not null && rss.HasFeed() && rss.m_Feed!.Exists(item => !string.IsNullOrEmpty(item.title));

    private void Slide(Vector3 target)
    {
        var from = Transform.Position;
        Utility.AnimateGeneric(
            SLIDE_TIME,
            Easing.Sinusoidal.easeInOut,
            t =>
            {
                if (this.IsAlive())
                {
                    Transform.Position = Vector3.LerpUnclamped(from, target, t);
                    Utility.UpdateTransformInChildren(SceneObject, true);
                }
            },
            null,
            this);
    }

    /// <summary>Refreshes the UI below the root, flips the page flag and answers the new value.</summary>
    public bool TogglePage()
    {
        Utility.UpdateTransformInChildren(NewsFeedRoot, true);
        isUp = !isUp;
        return isUp;
    }

    // ---- ticker -----------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        if (!GameStateManager.Instance.isStateOnTop(NewsFeedState.Instance) && NewsFeedRoot.FindChildByName(PAGE).OrNull() is { } page)
        {
            Utility.HideNDisableUIElementInChildren(page, true);
        }

        if (m_RSS is not { } rss)
        {
            return;
        }

        rss.Update();
        var text = NewsFeedScrollingTxt;
        if (!rss.isLoaded() || text is null)
        {
            return;
        }

        var icon = NewsFeedIcon;
        m_StartingPosition = (icon is not null && icon.SceneObject.IsAlive() ? icon.Position : Transform.Position) + (Vector3.up * (UI.Screen_height / 320f * 10f));
        var a = TickerProgress(Clock.Time, m_NextChange);
        var ultraLow = GameManager.GetGameQualitySetting() == GameManager.GameQualitySetting.UltraLow;
        if (a >= 1f)
        {
            if (NextTitle(rss) is not { } title)
            {
                return;
            }

            text.text = ShownTitle(rss, title);
            text.resetText();
            KeepShownTitle(title, text.text);
            var w = TextWidth(text);
            SetTextX(text, ultraLow ? m_StartingPosition.x - (UI.Screen_width / 2f) : m_StartingPosition.x + w);
            m_NextChange = Clock.Time + ANIMATION_TIME;
        }
        else if (!ultraLow)
        {
            var screenWidth = (float)UI.Screen_width;
            m_CenterPosition = m_StartingPosition - new Vector3(screenWidth / 2f, 0f, 0f);
            if (TickerOffset(a) is { } b)
            {
                SetTextX(text, m_CenterPosition.x + ((TextWidth(text) + screenWidth) / 2f * b));
            }
        }
    }

    /// <summary>How far the current title is through its six seconds.</summary>
    public static float TickerProgress(float time, float nextChange) => (time - (nextChange - ANIMATION_TIME)) / ANIMATION_TIME;

    /// <summary>The eased offset from the resting point in half widths: from 1 to 0 in the first quarter, 0 to -1 in the last, none between.</summary>
    public static float? TickerOffset(float a) => a switch
    {
        < 0.25f => MathF.Pow(1f - (4f * a), 5f),
        > 0.75f => -MathF.Pow(4f * (a - 0.75f), 5f),
        _ => null,
    };

    /// <summary>A title longer than <paramref name="most"/> is cut there (never inside a surrogate pair), then before its last blank, plus "...".</summary>
    public static string CutTitle(string title, int most)
    {
        ArgumentNullException.ThrowIfNull(title);
        return title.Length <= most ? title : RSS.Shorten(title, most);
    }

    // The next item with a title, each looked at once; null when none has one.
    private static string? NextTitle(RSS rss)
    {
        var count = rss.m_Feed?.Count ?? 0;
        for (var i = 0; i < count; i++)
        {
            rss.Next();
            if (rss.GetTitle() is { Length: > 0 } title)
            {
                return title;
            }
        }

        return null;
    }

    // Each title is cut and localised when it first comes round; the repeat cycle shows the kept text.
    private string ShownTitle(RSS rss, string title)
    {
        var language = StringManager.currentLanguage;
        if (!ReferenceEquals(_shownFor, rss) || _shownLanguage != language || _shownMostChars != mostChars)
        {
            _shownTitles.Clear();
            _shownFor = rss;
            _shownLanguage = language;
            _shownMostChars = mostChars;
        }

        return _shownTitles.TryGetValue(title, out var shown) ? shown : CutTitle(title, mostChars);
    }

    // Only a text that localising leaves as it is may stand in for the title next time.
    private void KeepShownTitle(string title, string? shown)
    {
        if (shown is not null && !shown.Contains('[', StringComparison.Ordinal))
        {
            _shownTitles.TryAdd(title, shown);
        }
    }

    private static float TextWidth(UITextGO text) => text.uitextI?.width ?? 0f;

    private static void SetTextX(UITextGO text, float x)
    {
        var p = text.Transform.Position;
        text.Transform.Position = new Vector3(x, p.y, p.z);
        Utility.UpdateTransformInChildren(text.SceneObject, true);

        // Moving the letters leaves a text's touch frame where it was worked out: it is to be worked out again where they are now.
        if (text is UITouchTextGO { touchText: { } button })
        {
            button.normalTouchOffsets = button.normalTouchOffsets;
        }
    }

    // ---- taps -------------------------------------------------------------------------------------

    public void OnClickScrollingTxt(object? sender)
    {
        if (!isVisible)
        {
            return;
        }

        var current = m_RSS?.GetTitle();
        if (isUp)
        {
            if (NewsFeedState.Instance.NewsFeedTitle.OrNull()?.text == current)
            {
                return;
            }

            NewsFeedState.Instance.reload();
        }
        else
        {
            TogglePage();
            NewsFeedState.PushMe(sender);
        }

        PluginManager.logEvent(CLICKED_EVENT, new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["ArticleTitle"] = current ?? string.Empty,
            ["Timestamp"] = WallTime.Stamp(Engine.LocalNow),
            ["Language"] = CurrentDevice.SystemLanguage.ToString(),
        });
        ScoreManager.Instance.GrantXP(1, READ_REASON);
    }

    public void OnClickNewsFeedTitle(object? sender)
    {
        OpenURL(NewsFeedState.Instance.NewsFeedTitle.OrNull()?.text ?? string.Empty);
        ScoreManager.Instance.GrantXP(2, LINKED_REASON);
    }

    public void OnClickBack(object? sender) => NewsFeedState.PopMe(sender);

    /// <summary>Opens the article titled so; only http and https links are opened.</summary>
    public static void OpenURL(string articleTitle)
    {
        if (m_RSS is not { } rss)
        {
            return;
        }

        if (rss.getURLforTitle(articleTitle) is { } link)
        {
            PluginManager.OpenURL(link);
        }
        else
        {
            Engine.Log.Error(NO_URL_LOG + articleTitle);
        }
    }

    public void OpenURL()
    {
        if (m_RSS?.GetLink() is { } link)
        {
            PluginManager.OpenURL(link);
        }
    }

    protected override void OnDestroy()
    {
        if (m_RSS is { } rss)
        {
            rss.ClearTexture();
            m_RSS = null;
        }

        if (_loadLater is not null)
        {
            PluginManager.networkConnectionIsOnline -= _loadLater;
        }

        m_URL = null;
        _shownTitles.Clear();
        _shownFor = null;
        _root = null;
        _scrollingTxt = null;
        _icon = null;
        base.OnDestroy();
    }
}

using System.Collections;
using Platform.Input;
using Platform.Routines;
using Platform.Scene;

namespace Game;

/// <summary>
/// The news page over the main menu: one article of the feed, its title, its text and its picture in a
/// border, or the no-network notice. It has no scene of its own: the page object "NewsFeedPage" lives in
/// the ticker's scene, which the main menu loads; the ticker pushes, reloads and pops the page.
/// </summary>
public sealed class NewsFeedState : MenuState<NewsFeedState, UISubscreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "NewsFeedState";
    public const string TITLE = "NewsFeedTitle";
    public const string TEXT = "NewsFeedText";
    public const string IMAGE = "NewsFeedImage";
    public const string NO_NETWORK = "NoNetwork";

    /// <summary>Shown whenever a picture is placed, until the article's own is in.</summary>
    public const string PICTURE_PLACEHOLDER = "alphaBox.png";

    /// <summary>Put in the picture's place while the page is away.</summary>
    public const string PICTURE_AWAY = "fullscreenShade.png";

    public const float FADE_SECONDS = 0.7f;
    public const float PICTURE_SHARE = 0.95f;

    private UITextureGO? _NewsFeedImage;
    private UITextGO? _NewsFeedText;
    private UITextGO? _NewsFeedTitle;
    private UITextureGO? newsFeedImageBdr;

    /// <summary>The current article's picture has been placed since the page was added.</summary>
    public bool imageLoaded;

    /// <summary>The border's size when first measured; negative until then. Kept for the component's life.</summary>
    public float maxBorderHeight = -1f;
    public float maxBorderWidth = -1f;

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => RSSNewsFeed.PAGE;

    public SceneObject? NewsFeedPage => ScreenObj;

    public UITextGO? NewsFeedTitle => _NewsFeedTitle.IsAlive() ? _NewsFeedTitle : _NewsFeedTitle = Part<UITextGO>(TITLE);

    public UITextGO? NewsFeedText => _NewsFeedText.IsAlive() ? _NewsFeedText : _NewsFeedText = Part<UITextGO>(TEXT);

    public UITextureGO? NewsFeedImage => _NewsFeedImage.IsAlive() ? _NewsFeedImage : _NewsFeedImage = Part<UITextureGO>(IMAGE);

    /// <summary>The picture's border: the image component of the object that holds the picture's UI object; found once the picture exists.</summary>
    public UITextureGO? NewsFeedImageBdr
    {
        get
        {
            if (!newsFeedImageBdr.IsAlive() && NewsFeedImage.OrNull()?.texture?.parent.OrNull() is { } holder)
            {
                newsFeedImageBdr = holder.SceneObject.GetComponent<UITextureGO>();
            }

            return newsFeedImageBdr.OrNull();
        }
    }

    /// <summary>The pixels kept around the picture inside its border: ten per whole 320 pixels of screen height.</summary>
    public static int BorderMargin(int screenHeight) => screenHeight / 320 * 10;

    /// <summary>
    /// The picture's size in the border: up to the border's width, then up to its height, each keeping the
    /// proportions, then shrunk into 0.95 of the first-measured border.
    /// </summary>
    public static (float Width, float Height) PictureSize(float width, float height, float borderWidth, float borderHeight, float maxWidth, float maxHeight)
    {
        if (width > 0f && width < borderWidth)
        {
            (width, height) = (borderWidth, height * borderWidth / width);
        }

        if (height > 0f && height < borderHeight)
        {
            (width, height) = (width * borderHeight / height, borderHeight);
        }

        var (boundWidth, boundHeight) = (PICTURE_SHARE * maxWidth, PICTURE_SHARE * maxHeight);
        if (width > boundWidth)
        {
            (width, height) = (boundWidth, height * boundWidth / width);
        }

        if (height > boundHeight)
        {
            (width, height) = (width * boundHeight / height, boundHeight);
        }

        return (width, height);
    }

    /// <summary>Only while the page is the top state (pending pops skipped): pops it and lowers the ticker's page flag.</summary>
    [UIHandler]
    public static new void PopMe(object? sender)
    {
        if (!ReferenceEquals(GameStateManager.Instance.getState(0), Instance))
        {
            return;
        }

        Instance.hide();
        var ticker = MainMenuState.NewsFeed.OrNull() ?? RSSNewsFeed.Current.OrNull();
        ticker.OrNull()?.TogglePage();
    }

    public override object? OnAdd()
    {
        imageLoaded = false;
        return null;
    }

    public override object? OnRemove() => null;

    public override object? OnResume() => StartRoutine(ResumeRoutine());

    public override object? OnSuspend() => StartRoutine(SuspendRoutine());

    // The ticker's page flag goes back with the pop, so the back key takes the page's own way out.
    protected override bool PopsOnBackKey => false;

    private IEnumerator ResumeRoutine()
    {
        var page = NewsFeedPage;
        if (page is not null)
        {
            Utility.HideUIElementInChildren(page, false, true);
            Utility.DisableUIElementInChildren(page, false, true);
        }

        SetNotice(true);
        if (RSSNewsFeed.m_RSS is { } rss)
        {
            PluginManager.checkNetworkStatus(
                () =>
                {
                    // A page closed while the check ran fetches nothing: its picture would outlive it.
                    if (ReferenceEquals(GameStateManager.Instance.getState(0), this))
                    {
                        RSSNewsFeed.m_RSS?.FetchTexture();
                    }

                    SetNotice(true);
                },
                () => SetNotice(false));
            Show(NewsFeedText, rss.GetBody());
            Show(NewsFeedTitle, rss.GetTitle());
        }

        if (page is null)
        {
            yield break;
        }

        if (GameManager.GetGameQualitySetting() == GameManager.GameQualitySetting.UltraLow)
        {
            Utility.FadeUIInChildren(page, true, UISubscreen.UltraLowFade);
            yield break;
        }

        Utility.FadeUIInChildren(page, true, FADE_SECONDS);
        yield return new WaitRealSeconds(FADE_SECONDS);
    }

    private IEnumerator SuspendRoutine()
    {
        var page = NewsFeedPage;
        if (page is not null)
        {
            Utility.DisableUIElementInChildren(page, true, true);
        }

        if (RSSNewsFeed.m_RSS is { } rss)
        {
            NewsFeedImage.OrNull()?.setImage(PICTURE_AWAY);
            rss.ClearTexture();

            // Every article shares the picture's name: one the ticker has moved past would otherwise
            // keep the name and later show another article's picture.
            foreach (var item in rss.m_Feed ?? [])
            {
                item.Clear();
            }

            rss.RemoveTexture();
        }

        if (page is not null)
        {
            Utility.HideUIElementInChildren(page, true, true);
        }

        yield break;
    }

    protected override void OnUpdate()
    {
        if (!GameStateManager.HasInstance())
        {
            return;
        }

        var stack = GameStateManager.Instance;
        if (!stack.isStateOnTop(this))
        {
            if (NewsFeedPage.OrNull() is { } page)
            {
                Utility.HideUIElementInChildren(page, true);
            }

            return;
        }

        if (stack.isStateActive(this) && PlayerInput.GetKeyDown(KeyCode.Escape))
        {
            PopMe(this);
        }

        PlacePicture();
        if (!imageLoaded && NewsFeedImageBdr.OrNull() is { } border && !UIElementGO.GO2UIElementGO(border.SceneObject).hidden)
        {
            Utility.HideUIElementInChildren(border.SceneObject, true);
        }
    }

    private void PlacePicture()
    {
        if (NewsFeedImage.OrNull() is not { texture: { } sprite } picture || RSSNewsFeed.m_RSS is not { } rss || !rss.HasTexture())
        {
            return;
        }

        // Once placed, the picture shows: it is placed again only after it was hidden.
        if (!sprite.hidden)
        {
            return;
        }

        picture.setImage(PICTURE_PLACEHOLDER);
        var name = rss.GetImageName();
        if (string.IsNullOrEmpty(name) || NewsFeedImageBdr.OrNull() is not { texture: { } frame } border)
        {
            return;
        }

        picture.setImage(name);
        if (maxBorderWidth < 0f || maxBorderHeight < 0f)
        {
            (maxBorderWidth, maxBorderHeight) = (frame.width, frame.height);
        }

        var (w, h) = PictureSize(sprite.width, sprite.height, frame.width, frame.height, maxBorderWidth, maxBorderHeight);
        sprite.setSize(w, h);
        picture.GetComponent<UIAnchor>()?.resetAnchor();

        var margin = BorderMargin(UI.Screen_height);
        frame.setSize(w + margin, h + margin);
        border.GetComponent<UIAnchor>()?.resetAnchor();
        Utility.HideUIElementInChildren(border.SceneObject, false);
        imageLoaded = true;
    }

    // The notice "NoNetwork" hidden (online, or before the check answers) or shown (offline).
    private void SetNotice(bool hide)
    {
        if (Part<UIElementGO>(NO_NETWORK).OrNull() is { } notice)
        {
            notice.Hide(hide);
        }
    }

    private static void Show(UITextGO? part, string? text)
    {
        if (!part.IsAlive())
        {
            return;
        }

        part.text = text ?? string.Empty;
        part.resetText();
        part.resetAnchor();
    }

    private T? Part<T>(string name)
        where T : Component =>
        NewsFeedPage.OrNull()?.FindChildByName(name).OrNull()?.GetComponent<T>();
}

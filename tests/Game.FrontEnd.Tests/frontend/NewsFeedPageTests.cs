/*
 * Opens the news page from the main menu's ticker, fed by a test server, and checks its article,
 * picture, border, offline notice and closing. The constructor registers the scripted network
 * status and the feed's address before any test boots the world; BootWithFeed then waits for the
 * feed and TapTicker opens the page. The picture comes by a request of its own, so the tests
 * alternate between waiting for HTTP and stepping frames. The quality tests at the end build their
 * own world, because the processor count must be known when it is created.
 */
using Platform.Hosting;
using Platform.Input;
using Platform.Net;
using Platform.Rendering;
using TestPeers;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests.frontend;

/// <summary>The news page over the main menu: the ticker's article with its picture from the feed's peers, the notice offline, and its way back.</summary>
public sealed class NewsFeedPageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the server, world and network
    /// status are not shared between tests.
    /// </summary>
    private readonly FeedServer _feed = new();
    private readonly GameWorld _w = GameWorld.WithDefaultContent();
    private readonly ScriptedNetworkStatus _network = new();

    public NewsFeedPageTests()
    {
        _w.World.SetService<INetworkStatusProbe>(_network);
        // The address must be set before the boot, when the menu sets up its feed.
        _w.World.SetService(new AppConfig().Set(RSSNewsFeed.FEED_URL_SETTING, _feed.Url("/feed?")));
    }

    public void Dispose()
    {
        // The world goes first, so that it no longer makes requests when its server is closed.
        _w.Dispose();
        _feed.Dispose();
    }

    private static GameStateManager Stack => GameStateManager.Instance;

    private static NewsFeedState Page => NewsFeedState.Instance;

    private MainMenuState BootWithFeed()
    {
        var menu = ScenarioSteps.Boot(_w);
        // The feed object may not exist yet, hence the null checks. Each round lets pending HTTP
        // finish and then runs one frame in which the game can take in the reply; twenty rounds
        // bound the wait.
        for (var i = 0; i < 20 && !(RSSNewsFeed.m_RSS?.HasFeed() ?? false); i++)
        {
            _w.Harness.WaitForHttp();
            _w.Step();
        }

        Assert.True(RSSNewsFeed.m_RSS!.HasFeed());
        return menu;
    }

    // Opens the page by a tap on the ticker's title while it rests in the middle of the bar: nothing above it may take the touch.
    private void TapTicker()
    {
        var ticker = MainMenuState.NewsFeed!;
        // The title scrolls, so its x is compared with the centre, to within one unit, before the
        // tap.
        _w.RunUntil(() => MathF.Abs(ticker.NewsFeedScrollingTxt!.Transform.Position.x - ticker.m_CenterPosition.x) < 1f, 600, "the title rests");
        _w.Harness.StepSeconds(0.5f);
        TapOn(_w, ticker.NewsFeedScrollingTxt!.SceneObject);
        _w.RunUntil(() => Stack.isStateActive(Page), 120, "the news page is up");
    }

    /// <summary>
    /// Like the boot's loop, this waits for HTTP between frames, which stepping frames alone would
    /// not do. The condition is checked once more at the end, so a success in the last round still
    /// counts.
    /// </summary>
    private void PumpUntil(Func<bool> done, string what)
    {
        for (var i = 0; i < 60 && !done(); i++)
        {
            _w.Harness.WaitForHttp();
            _w.Step();
        }

        Assert.True(done(), what);
    }

    // A sky over a pitch, so the shot shows where the picture went.
    private static byte[] Picture(int width, int height)
    {
        var texture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Row 0 is the bottom of a texture, so the green third lies below the blue. With a
                // height of 50, 50 / 3 gives 16 green rows.
                texture.SetPixel32(x, y, y < height / 3 ? new Platform.Maths.Color32(46, 139, 62, 255) : new Platform.Maths.Color32(126, 200, 240, 255));
            }
        }

        return texture.EncodeToPng();
    }

    private UIElementGO Element(string name) => UIElementGO.GO2UIElementGO(Page.NewsFeedPage!.FindChildByName(name)!);

    /// <summary>
    /// First row: 100 x 50 grows three times to 300 x 150, then shrinks to fit 95 percent of 300 x
    /// 200, that is 285 x 190, giving 285 x 142.5. The tall 300 x 600 is bound by height instead:
    /// 190 / 600 of its size is 95 x 190.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, 300f, 200f, 285f, 142.5f)]
    [InlineData(600f, 300f, 300f, 200f, 285f, 142.5f)]
    [InlineData(300f, 600f, 300f, 200f, 95f, 190f)]
    [InlineData(400f, 200f, 400f, 200f, 285f, 142.5f)]
    public void APictureGrowsToTheBorderThenFitsInsideNinetyFivePercentOfTheFirstMeasuredBorder(float w, float h, float borderW, float borderH, float width, float height)
    {
        // The last row: the border grew since it was first measured at 300 x 200, which still bounds the picture.
        var (pw, ph) = NewsFeedState.PictureSize(w, h, borderW, borderH, 300f, 200f);
        Assert.Equal(width, pw, 3);
        Assert.Equal(height, ph, 3);
    }

    /// <summary>
    /// The division is whole: 639 / 320 is 1 and gives 10, while 640 / 320 is 2 and gives 20.
    /// </summary>
    [Theory]
    [InlineData(320, 10)]
    [InlineData(480, 10)]
    [InlineData(639, 10)]
    [InlineData(640, 20)]
    [InlineData(768, 20)]
    [InlineData(1080, 30)]
    public void TheMarginIsTenPixelsPerWhole320OfScreenHeight(int height, int margin)
    {
        Assert.Equal(margin, NewsFeedState.BorderMargin(height));
    }

    [Fact]
    public void FromTheMenuTheTickerOpensTheArticleWithItsPictureInItsBorderAndTheBackKeyCloses()
    {
        // The picture's route is mapped before the page opens, because the page requests it then.
        _feed.Peer.Map("GET", "/img/1.png", PeerReply.Bytes(Picture(100, 50), "image/png"));
        var menu = BootWithFeed();
        TapTicker();
        var ticker = MainMenuState.NewsFeed!;
        Assert.True(ticker.isUp);
        Assert.Equal([menu, Page], Stack.gameStateList);

        PumpUntil(() => Page.imageLoaded, "the picture is placed");
        var rss = RSSNewsFeed.m_RSS!;
        // The page shows localised text, so the feed's raw title and body go through the same
        // conversion before they are compared.
        Assert.Equal(UITextGO.Localise(rss.GetTitle()!), Page.NewsFeedTitle!.text);
        Assert.Equal(UITextGO.Localise(rss.GetBody()!), Page.NewsFeedText!.text);
        Assert.Equal(RSS.IMAGE_NAME, Page.NewsFeedImage!.filename);
        Assert.True(Element(NewsFeedState.NO_NETWORK).hidden);

        var picture = Page.NewsFeedImage.texture!;
        var border = Page.NewsFeedImageBdr!.texture!;
        // The border's first measured size is passed for both pairs, as it has not grown since.
        // The border is then 20 larger than the picture in each direction.
        var (w, h) = NewsFeedState.PictureSize(100f, 50f, Page.maxBorderWidth, Page.maxBorderHeight, Page.maxBorderWidth, Page.maxBorderHeight);
        Assert.Equal((w, h), (picture.width, picture.height));
        Assert.Equal((w + 20f, h + 20f), (border.width, border.height));
        Assert.False(picture.hidden);
        Assert.False(border.hidden);
        _w.Harness.StepSeconds(1f);
        ScenarioSteps.WriteShot(_w, "newspage");

        // A second press before the pop applies finds the page no longer on top: one pop, one flip.
        _w.Harness.TapKey(KeyCode.Escape);
        _w.Step();
        NewsFeedState.PopMe(null);
        _w.RunUntil(() => Stack.isStateActive(menu), 120, "back on the menu");
        Assert.Equal([menu], Stack.gameStateList);
        Assert.False(ticker.isUp);
        // Closing also lets go of the picture: the image gets its placeholder name back and the
        // remote texture records are emptied.
        Assert.Equal(NewsFeedState.PICTURE_AWAY, Page.NewsFeedImage!.filename);
        Assert.Empty(RemoteTextureManager.Instance.Records);
        Assert.True(Element(NewsFeedState.TITLE).hidden);

        // Not on the stack at all: nothing.
        NewsFeedState.PopMe(null);
        _w.Step(5);
        Assert.Equal([menu], Stack.gameStateList);
        Assert.False(ticker.isUp);
    }

    [Fact]
    public void APictureThePeerCannotGiveLeavesTheBorderHiddenAndTheArticleShows()
    {
        _feed.Peer.Map("GET", "/img/1.png", PeerReply.WithStatus(500));
        BootWithFeed();
        TapTicker();
        // A failed fetch also ends in TextureLoaded, so that state means finished and not
        // successful. The count is checked because All holds for an empty list, before any request
        // was made.
        PumpUntil(() => RemoteTextureManager.Instance.Records.All(r => r.State == RemoteTextureManager.RemoteTextureState.TextureLoaded) && RemoteTextureManager.Instance.Records.Count > 0, "the picture failed");
        _w.Step(5);

        Assert.False(Page.imageLoaded);
        Assert.NotEqual(RSS.IMAGE_NAME, Page.NewsFeedImage!.filename);
        Assert.True(Page.NewsFeedImageBdr!.texture!.hidden);
        Assert.Equal(UITextGO.Localise(RSSNewsFeed.m_RSS!.GetTitle()!), Page.NewsFeedTitle!.text);
        Assert.False(Element(NewsFeedState.TITLE).hidden);
        Assert.True(Element(NewsFeedState.NO_NETWORK).hidden);
        Assert.True(_w.Log.Contains("could not be fetched"));
    }

    [Fact]
    public void OfflineThePageShowsTheNoticeBesideTheArticleAndFetchesNoPicture()
    {
        BootWithFeed();
        // The network goes down only after the feed has arrived, so there is an article to show
        // beside the notice.
        _network.Current = NetworkReachability.Offline;
        TapTicker();
        _w.Step(5);

        Assert.False(Element(NewsFeedState.NO_NETWORK).hidden);
        _w.Harness.StepSeconds(1f);
        ScenarioSteps.WriteShot(_w, "newspage_offline");
        Assert.Equal(UITextGO.Localise(RSSNewsFeed.m_RSS!.GetTitle()!), Page.NewsFeedTitle!.text);
        Assert.False(Element(NewsFeedState.TEXT).hidden);
        Assert.Empty(RemoteTextureManager.Instance.Records);
        // The empty records speak for the client; the server's own list confirms that no picture
        // was asked for.
        Assert.DoesNotContain(_feed.Received, r => r.Path.StartsWith("/img/", StringComparison.Ordinal));
    }
}

/// <summary>How long the news page's fade-in holds the stack: 0.7 s, or nothing on the lowest quality.</summary>
public sealed class NewsFeedPageQualityTests
{
    /// <summary>
    /// At 60 frames a second 0.7 s is 42 frames, which lies within 40 to 50. A single processor
    /// yields the lowest quality, where the page is up within a few frames.
    /// </summary>
    [Theory]
    [InlineData(4, 40, 50)]
    [InlineData(1, 1, 8)]
    public void TheFadeInIsWaitedForExceptOnTheLowestQuality(int processors, int fewest, int most)
    {
        using var feed = new FeedServer();
        using var w = GameWorld.WithDefaultContent(new Platform.Device.DeviceInfo { ProcessorCount = processors });
        w.World.SetService(new AppConfig().Set(RSSNewsFeed.FEED_URL_SETTING, feed.Url("/feed?")));
        ScenarioSteps.Boot(w);
        for (var i = 0; i < 20 && !(RSSNewsFeed.m_RSS?.HasFeed() ?? false); i++)
        {
            w.Harness.WaitForHttp();
            w.Step();
        }

        w.Harness.StepSeconds(3f);
        var page = NewsFeedState.Instance;
        // The ticker's click handler is called directly, so the title need not be at rest for a
        // tap.
        MainMenuState.NewsFeed!.OnClickScrollingTxt(null);
        w.RunUntil(() => GameStateManager.Instance.isStateOnTop(page), 30, "the page is pushed");
        // The count starts once the page is on top of the stack and ends when it is active, so it
        // covers the fade-in and not the wait for the push.
        var frames = w.RunUntil(() => GameStateManager.Instance.isStateActive(page), 120, "the page is up");
        Assert.InRange(frames, fewest, most);
    }
}

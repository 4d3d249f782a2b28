/*
 * Exercises the scrolling news bar and its article page against a loopback feed server, a scripted
 * network probe and a 1024 x 768 game world. The constructor wires these in; a test then loads the
 * bar scene with LoadBar and, where it needs titles, pumps HTTP replies and frames with
 * UntilLoaded. After that it steps time and reads the ticker's text or position, the page state,
 * the analytics or the experience total. The bar and the feed object are reached through statics
 * of RSSNewsFeed, so the Bar and Ticker shortcuts mean nothing until the scene is loaded.
 */
using Platform.Content;
using Platform.Device;
using Platform.Hosting;
using Platform.Net;
using Platform.Scene;
using TestPeers;

namespace Game.Tests.services;

public sealed class NewsTickerTests : IDisposable
{
    private readonly FeedServer _feed = new();
    private readonly GameWorld _w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768 });
    private readonly ScriptedNetworkStatus _network = new();
    private readonly AppConfig _config = new();

    /// <summary>
    /// The probe and the settings are registered before PluginManager.Instance is touched, so its
    /// start-up can already find them. Tests may still change a setting later, as long as they do
    /// so before LoadBar.
    /// </summary>
    public NewsTickerTests()
    {
        _w.World.SetService<INetworkStatusProbe>(_network);
        _w.World.SetService(_config);
        // The address ends in a question mark because the query is appended to it directly, as the
        // address test spells out.
        _config.Set(RSSNewsFeed.FEED_URL_SETTING, _feed.Url("/feed?"));
        _ = PluginManager.Instance;
        _w.Step();
    }

    /// <summary>
    /// The world goes first, so the game is gone before the server it talks to closes.
    /// </summary>
    public void Dispose()
    {
        _w.Dispose();
        _feed.Dispose();
    }

    private RSSNewsFeed Bar => RSSNewsFeed.Current!;

    private UITextGO Ticker => Bar.NewsFeedScrollingTxt!;

    /// <summary>
    /// The bar is read only after two frames, because Current is taken as non-null here.
    /// </summary>
    private RSSNewsFeed LoadBar()
    {
        Scenes.LoadSceneAdditive(RSSNewsFeed.SCENE_NAME);
        _w.Step(2);
        return Bar;
    }

    /// <summary>
    /// Runs up to eight rounds of waiting for a reply and stepping a frame to handle it. A feed
    /// object that is still null counts as not loaded. Running out of rounds raises nothing by
    /// itself; the closing assert on HasFeed is what fails.
    /// </summary>
    private void UntilLoaded()
    {
        for (var i = 0; i < 8 && !(RSSNewsFeed.m_RSS?.isLoaded() ?? false); i++)
        {
            _w.Harness.WaitForHttp();
            _w.Step();
        }

        Assert.True(RSSNewsFeed.m_RSS!.HasFeed());
    }

    [Fact]
    public void TheAddressIsBuiltFromTheTextsAndTheSiteIds()
    {
        _config.Set(RSSNewsFeed.CONTENT_ID_SETTING, "1234").Set(RSSNewsFeed.PAGE_ID_SETTING, "98");
        var bar = LoadBar();

        // The parameters stand in ordinal order, which is why pageCount comes before pagename
        // (capital C sorts before small n). Values are escaped, a comma becoming %2C and a slash
        // %2F, and the two settings arrive as cid and p.
        Assert.Equal(
            _feed.Url("/feed?") + "assetTypes=KS_Video%2CKS_Gallery%2CKS_Article%2CKS_AudioCollection&c=SiteEntry&cid=1234&locale=en_GB&maxRows=20&p=98"
            + "&pageCount=1&pagename=Kestova%2FFeed%2FFeedSubscription&searchPageName=HomePage&searchPageType=ALL&searchSortBy=DATE&searchString=HomePage&searchType=All&site=Kestova&sortOrder=Desc",
            bar.getLocalURL());
        Assert.Equal(bar.m_URL, bar.getLocalURL());
    }

    /// <summary>
    /// The expected values fit a fifth-power curve over the first and last quarter of a title's
    /// turn, with null for the rest in between. At 0.125 half of the way in is left, and 0.5 to the
    /// fifth is 0.03125; at 0.8 a fifth of the way out is done, and 0.2 to the fifth is 0.00032,
    /// negative because the title is leaving to the left.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.125f, 0.03125f)]
    [InlineData(0.25f, null)]
    [InlineData(0.5f, null)]
    [InlineData(0.8f, -0.00032f)]
    [InlineData(1f, -1f)]
    public void TitlesEaseInAndOut(float a, float? b)
    {
        var offset = RSSNewsFeed.TickerOffset(a);
        Assert.Equal(b.HasValue, offset.HasValue);
        if (b is { } expected)
        {
            Assert.Equal(expected, offset!.Value, 5);
        }
    }

    /// <summary>
    /// Only titles over the limit are cut. The first 20 characters of the first title are
    /// "Abcdefghijkl mnopqrs", so the cut falls at the blank after "l". In the second the twentieth
    /// character is itself a blank, so "three" survives whole. Without a blank, all 20 characters
    /// stay.
    /// </summary>
    [Theory]
    [InlineData("Abcdefghijkl mnopqrstuvwxy", "Abcdefghijkl...")]
    [InlineData("Two words and three more", "Two words and three...")]
    [InlineData("Exactly twenty chars", "Exactly twenty chars")]
    [InlineData("NoBlanksAtAllInThisTitle", "NoBlanksAtAllInThisT...")]
    public void LongTitlesAreCutBeforeTheirLastBlank(string title, string shown)
    {
        Assert.Equal(shown, RSSNewsFeed.CutTitle(title, 20));
    }

    [Fact]
    public void TheTickerShowsTheTitlesSixSecondsApartAndLocalisesBracketedKeys()
    {
        LoadBar();
        // Until the feed arrives the ticker keeps the scene's own loading text.
        Assert.Equal(NewsFeedBarSceneText, Ticker.text);
        UntilLoaded();
        _w.Step();

        var shown = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            shown.Add(Ticker.text!);
            _w.Harness.StepSeconds(RSSNewsFeed.ANIMATION_TIME);
        }

        // Cutting comes before localising, so the expected second entry localises the text that is
        // already shortened. The fourth entry equals the first because the three titles wrap
        // round.
        Assert.Equal(["Cup final tonight -...", UITextGO.Localise("[NEWS_FLASH] New..."), "Fans & \"songs\"", "Cup final tonight -..."], shown);

        // The title eases in from the right, rests in the middle and leaves to the left.
        var xs = new List<float>();
        // The samples fall at 0.02, 2.02, 4.02 and 5.92 seconds into a title, so with a six-second
        // turn the middle two lie in the resting half and the outer two close to either end.
        foreach (var seconds in new[] { 0.02f, 2f, 2f, 1.9f })
        {
            _w.Harness.StepSeconds(seconds);
            xs.Add(Ticker.Transform.Position.x);
        }

        var centre = Bar.m_CenterPosition.x;
        Assert.True(xs[0] > centre + 400f, $"enters at {xs[0]}, resting point {centre}");
        Assert.Equal(centre, xs[1], 1);
        Assert.Equal(centre, xs[2], 1);
        Assert.True(xs[3] < centre - 400f, $"leaves at {xs[3]}");
    }

    [Fact]
    public void TitlesComingRoundAgainShowAsBeforeAndANewCutLengthTakesEffect()
    {
        LoadBar();
        UntilLoaded();
        _w.Step();
        var rss = RSSNewsFeed.m_RSS!;
        var firstRound = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            firstRound.Add(Ticker.text!);
            _w.Harness.StepSeconds(RSSNewsFeed.ANIMATION_TIME);
        }

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(firstRound[i], Ticker.text);
            _w.Harness.StepSeconds(RSSNewsFeed.ANIMATION_TIME);
        }

        // The new length is checked only from the next title on, so the loop steps before it
        // compares. "Cup final tonight - live" now becomes "Cup final...".
        Bar.mostChars = 10;
        for (var i = 0; i < 3; i++)
        {
            _w.Harness.StepSeconds(RSSNewsFeed.ANIMATION_TIME);
            Assert.Equal(UITextGO.Localise(RSSNewsFeed.CutTitle(rss.GetTitle()!, 10)), Ticker.text);
        }
    }

    private static string NewsFeedBarSceneText => StringManager.Get(global::Content.NewsFeedBarScene.LoadingKey);

    [Fact]
    public void AFeedOfEmptyTitlesShowsNothingAndDoesNotStall()
    {
        _feed.Document = "<item><title></title><description>d</description><link>a</link></item><item><title></title><description>e</description><link>b</link></item>";
        LoadBar();
        // A fixed number of rounds is used here, since UntilLoaded would also demand HasFeed.
        for (var i = 0; i < 6; i++)
        {
            _w.Harness.WaitForHttp();
            _w.Step();
        }

        // Thirteen seconds cover more than one six-second turn for each of the two items. The call
        // returning at all shows that the search for a title to show ends when there is none.
        _w.Harness.StepSeconds(13f);
        Assert.Equal(NewsFeedBarSceneText, Ticker.text);
        Assert.True(RSSNewsFeed.m_RSS!.isLoaded());
    }

    [Fact]
    public void TapsOpenThePageOnceGrantExperienceAndTheTitleOpensTheArticle()
    {
        var bar = LoadBar();
        UntilLoaded();
        _w.Step();
        var xp = ScoreManager.Instance.GetXP();

        _feed.Peer.Map("GET", "/img/1.png", PeerReply.Bytes(new Platform.Rendering.Texture2D(8, 6).EncodeToPng(), "image/png"));
        bar.OnClickScrollingTxt(null);
        // Waits until the page's picture has switched to the downloaded one, which takes replies
        // as well as frames.
        for (var i = 0; i < 20 && NewsFeedState.Instance.NewsFeedImage?.filename != RSS.IMAGE_NAME; i++)
        {
            _w.Harness.WaitForHttp();
            _w.Step();
        }

        Assert.Equal(RSS.IMAGE_NAME, NewsFeedState.Instance.NewsFeedImage!.filename);
        Assert.True(bar.isUp);
        Assert.True(GameStateManager.Instance.isStateOnTop(NewsFeedState.Instance));
        Assert.Equal("Cup final tonight - live", NewsFeedState.Instance.NewsFeedTitle!.text);
        // The event carries the full title, not the shortened one on the ticker.
        var clicked = Assert.Single(_w.Analytics.Events, e => e.Name == RSSNewsFeed.CLICKED_EVENT);
        Assert.Equal(("Cup final tonight - live", "English"), (clicked.Properties["ArticleTitle"], clicked.Properties["Language"]));
        Assert.Equal(xp + 1, ScoreManager.Instance.GetXP());

        // The same article on the open page: nothing at all.
        bar.OnClickScrollingTxt(null);
        Assert.Single(_w.Analytics.Events, e => e.Name == RSSNewsFeed.CLICKED_EVENT);
        Assert.Equal(xp + 1, ScoreManager.Instance.GetXP());

        // Another article: the page shows it.
        _w.Harness.StepSeconds(RSSNewsFeed.ANIMATION_TIME);
        bar.OnClickScrollingTxt(null);
        _w.Harness.StepSeconds(1f);
        Assert.Equal("[NEWS_FLASH] New tricks", RSSNewsFeed.m_RSS!.GetTitle());
        Assert.Equal(UITextGO.Localise("[NEWS_FLASH] New tricks"), NewsFeedState.Instance.NewsFeedTitle!.text);
        Assert.Equal(2, _w.Analytics.Events.Count(e => e.Name == RSSNewsFeed.CLICKED_EVENT));

        // The article is looked up by the text on the page, so setting that text picks the link. A
        // title without an article opens nothing and leaves a log line.
        NewsFeedState.Instance.NewsFeedTitle!.text = "Fans & \"songs\"";
        bar.OnClickNewsFeedTitle(null);
        NewsFeedState.Instance.NewsFeedTitle!.text = "No such article";
        bar.OnClickNewsFeedTitle(null);
        Assert.Equal(["http://127.0.0.1/news/fans"], _w.Harness.Services.Application.OpenedUrls);
        Assert.True(_w.Log.Contains(RSSNewsFeed.NO_URL_LOG + "No such article"));
        // Two points come from the two ticker taps that opened an article, the other four from the
        // taps on the page title.
        Assert.Equal(xp + 2 + 4, ScoreManager.Instance.GetXP());

        Assert.Same(bar, RSSNewsFeed.Current);
        Assert.Same(NewsFeedState.Instance, GameStateManager.Instance.getState(0));
        Assert.True(bar.isUp);
        bar.OnClickBack(null);
        // Closing takes a while, so the checks on the lowered bar, the replaced picture and the
        // emptied texture records wait for the state to leave the stack.
        _w.RunUntil(() => !GameStateManager.Instance.doesStateExistOnStack(NewsFeedState.Instance), 30, "the page closes");
        Assert.False(bar.isUp);
        Assert.Equal(NewsFeedState.PICTURE_AWAY, NewsFeedState.Instance.NewsFeedImage!.filename);
        Assert.Empty(RemoteTextureManager.Instance.Records);
    }

    [Fact]
    public void OnlyWebLinksAreOpened()
    {
        _feed.Document = "<item><title>A</title><description>d</description><link>javascript:alert(1)</link></item>";
        LoadBar();
        UntilLoaded();
        RSSNewsFeed.OpenURL("A");
        Assert.Empty(_w.Harness.Services.Application.OpenedUrls);
    }

    [Fact]
    public void TheBarSlidesOutOnceAndBackAndShowsTheNextTitleAtOnce()
    {
        var bar = LoadBar();
        UntilLoaded();
        _w.Step();
        var home = bar.Transform.Position;

        // The second call must not add a second slide: the bar ends 0.9 x 1024 = 921.6 to the left
        // of home, not twice that.
        bar.SlideOut();
        bar.SlideOut();
        _w.Harness.StepSeconds(1f);
        Assert.False(bar.isVisible);
        Assert.Equal(home.x - (0.9f * 1024f), bar.Transform.Position.x, 1);

        // A tap while the bar is out must not open the page.
        bar.OnClickScrollingTxt(null);
        Assert.False(GameStateManager.Instance.doesStateExistOnStack(NewsFeedState.Instance));

        bar.SlideIn();
        // isVisible turns true only when the slide back has ended, so halfway through it is still
        // false.
        _w.Harness.StepSeconds(0.5f);
        Assert.False(bar.isVisible);
        _w.Harness.StepSeconds(0.5f);
        Assert.True(bar.isVisible);
        Assert.Equal(home.x, bar.Transform.Position.x, 1);
        _w.Step();
        // Only about two seconds have passed since the first title, so the second one is due to
        // the slide and not to the six-second turn.
        Assert.Equal(UITextGO.Localise("[NEWS_FLASH] New..."), Ticker.text);

        bar.SlideIn();
        Assert.True(bar.isVisible);
    }

    [Fact]
    public void OfflineAtStartTheFeedLoadsWhenTheNetworkReturns()
    {
        _network.Current = NetworkReachability.Offline;
        LoadBar();
        _w.Step(3);
        Assert.Null(RSSNewsFeed.m_RSS);

        // The online event is raised only on a change from offline, so the last status is set by
        // hand before the check that finds the network back.
        PluginManager.lastNetworkStatus = PluginManager.eNetworkStatus.NETWORK_STATUS_OFFLINE;
        _network.Current = NetworkReachability.Online;
        PluginManager.checkNetworkStatus(null, null);
        _w.Step(2);
        UntilLoaded();
        Assert.Single(_feed.Received, r => r.Path == "/feed");
    }

    [Fact]
    public void WithoutAFeedAddressNothingIsFetchedAndNothingBreaks()
    {
        _config.Set(RSSNewsFeed.FEED_URL_SETTING, null);
        LoadBar();
        // Seven seconds outlast a title's turn, and the unload that follows covers teardown with
        // no feed object. Any log entry above or below Info fails the test.
        _w.Harness.StepSeconds(7f);
        Scenes.UnloadScene(RSSNewsFeed.SCENE_NAME);
        _w.Step(2);

        Assert.Empty(_feed.Received);
        Assert.Equal(0, _w.Harness.Services.Http.PendingCount);
        Assert.Null(RSSNewsFeed.m_RSS);
        Assert.DoesNotContain(_w.Log.Entries, e => e.Level != LogLevel.Info);
    }
}

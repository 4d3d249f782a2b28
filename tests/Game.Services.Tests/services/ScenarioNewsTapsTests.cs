using Platform.Device;
using Platform.Hosting;
using Platform.Input;
using Platform.Maths;
using Platform.Scene;
using Players;
using TestPeers;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests.services;

/// <summary>
/// The news as a finger finds it on the main menu: the ticker's title and the news page's article title take
/// a tap anywhere across their letters (read from where they are drawn), the yellow tab slides the bar away
/// and back on the menu and on My Page, and each screen still answers a finger and the back key.
/// </summary>
public sealed class ScenarioNewsTapsTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    // Heights across the letters, from their top: near it, the middle, near the bottom.
    private static readonly float[] Across = [0.2f, 0.5f, 0.85f];

    [Theory]
    [InlineData(2532, 1170)]
    [InlineData(1024, 768)]
    [InlineData(480, 320)]
    public void TheTickerTheArticleTitleAndTheTabAnswerOverTheirInk(int width, int height)
    {
        using var feed = new FeedServer();
        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = width, ScreenHeight = height });
        w.World.SetService(new AppConfig().Set(RSSNewsFeed.FEED_URL_SETTING, feed.Url("/feed?")));
        Platform.Content.Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        new GameRoad(w.Fingers).ToMainMenu();
        for (var i = 0; i < 40 && !(RSSNewsFeed.m_RSS?.HasFeed() ?? false); i++)
        {
            w.Harness.WaitForHttp();
            w.Step();
        }

        var ticker = MainMenuState.NewsFeed!;
        var faults = new List<string>();

        // The ticker's title, at rest in the middle of the bar: a tap at each height over it opens the page.
        foreach (var f in Across)
        {
            w.RunUntil(() => Resting(ticker), 900, "the ticker's title rests");
            var ink = InkOf(w, RSSNewsFeed.SCROLLING_TEXT);
            w.Harness.Tap(At(ink, f));

            // the page fades in for 0.7 s
            w.Step(60);
            if (!Stack.isStateActive(NewsFeedState.Instance))
            {
                faults.Add($"a tap {f:0.00} down the ticker's letters at {ink} opens no news page");
                continue;
            }

            CloseThePage(w);
        }

        // The first article's title on its page: a tap at each height over it opens the article.
        w.RunUntil(() => Resting(ticker) && RSSNewsFeed.m_RSS!.m_CurrentIndex == 0, 60 * 30, "the first article's title rests");
        ticker.OnClickScrollingTxt(null);
        w.RunUntil(() => Stack.isStateActive(NewsFeedState.Instance), 120, "the news page is up");
        w.Step(30);
        var title = InkOf(w, NewsFeedState.TITLE);
        faults.AddRange(AnswerWalk.OffTheirInk(w.World).Select(m => "the news page: " + m));
        foreach (var f in Across)
        {
            var opened = w.Harness.Services.Application.OpenedUrls.Count;
            w.Harness.Tap(At(title, f));
            w.Step(20);
            if (w.Harness.Services.Application.OpenedUrls.Count != opened + 1)
            {
                faults.Add($"a tap {f:0.00} down the article's title at {title} opens no article");
            }
        }

        Assert.All(w.Harness.Services.Application.OpenedUrls, url => Assert.Equal("http://127.0.0.1/news/cup-final", url));
        Assert.True(AnswerWalk.AnswersTouches(w.World), "the news page answers a finger");
        CloseThePage(w);

        faults.AddRange(AnswerWalk.OffTheirInk(w.World).Select(m => "the main menu: " + m));

        // The tab: away to the left and back on the menu, in again over My Page.
        var bar = InkOf(w, RSSNewsFeed.BAR_OBJECT);
        TapTab(w);
        if (InkOf(w, RSSNewsFeed.BAR_OBJECT).xMin > bar.xMin - (0.8f * width))
        {
            faults.Add("the tab leaves the bar in place on the main menu");
        }

        TapTab(w);
        if (MathF.Abs(InkOf(w, RSSNewsFeed.BAR_OBJECT).xMin - bar.xMin) > 1f || !ticker.isVisible)
        {
            faults.Add("the tab does not bring the bar back on the main menu");
        }

        TapOn(w, Part(MainMenuState.Quicklinks!.SceneObject, "QuickLinksPanel/UserPageBtn"));
        w.RunUntil(() => Stack.isStateActive(UserPageState.Instance), 300, "My Page is up");
        w.Step(60);
        Assert.False(ticker.isVisible);
        TapTab(w);
        if (!ticker.isVisible || MathF.Abs(InkOf(w, RSSNewsFeed.BAR_OBJECT).xMin - bar.xMin) > 1f)
        {
            faults.Add("the tab does not bring the bar in over My Page");
        }

        Assert.True(AnswerWalk.AnswersTouches(w.World), "My Page answers a finger");
        w.Harness.TapKey(KeyCode.Escape);
        w.RunUntil(() => Stack.gameStateList is [MainMenuState { isActive: true }], 300, "the back key returns to the main menu");
        w.Step(60);
        Assert.True(ticker.isVisible && AnswerWalk.AnswersTouches(w.World), "the main menu answers a finger with its bar up");
        Assert.True(faults.Count == 0, $"{width}x{height}:\n" + string.Join("\n", faults));
    }

    private static void CloseThePage(GameWorld w)
    {
        w.Harness.TapKey(KeyCode.Escape);
        w.RunUntil(() => Stack.isStateActive(MainMenuState.Instance) && !Stack.doesStateExistOnStack(NewsFeedState.Instance), 300, "the back key closes the news page");
        w.Step(30);
    }

    private static bool Resting(RSSNewsFeed ticker) =>
        ticker.NewsFeedScrollingTxt is { } text && MathF.Abs(text.Transform.Position.x - ticker.m_CenterPosition.x) < 1f
        && RSSNewsFeed.TickerProgress(Platform.Timing.Clock.Time, ticker.m_NextChange) is > 0.3f and < 0.6f;

    // Where a part below the object of that name is drawn: a text's letters, a picture's inked texels.
    private static Rect InkOf(GameWorld w, string name)
    {
        var part = ScreenLayout.Parts(w.World).Where(p => p.What.Contains("/" + name, StringComparison.Ordinal)).OrderBy(p => p.What.Length).First();
        return AnswerWalk.Ink(part);
    }

    // A point across the middle of the ink at a height measured from its top.
    private static Vector2 At(Rect ink, float down) => new(ink.center.x, ink.yMax - (down * ink.height));

    private static void TapTab(GameWorld w)
    {
        w.Harness.Tap(InkOf(w, RSSNewsFeed.ICON).center);
        w.Harness.StepSeconds(1.6f);
    }
}

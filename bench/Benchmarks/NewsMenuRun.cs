/*
 * Measures what idle main-menu frames allocate while the news ticker runs. The constructor boots a
 * headless host whose HTTP transport is the nested in-memory one, gives the world the feed's
 * address, loads the menu scene and steps frames until the menu is active and the feed is parsed.
 * PrintAllocations then steps the host frame by frame through Frame and compares Shown before and
 * after to tell title changes from quiet frames. Game state sits partly in statics, so runs must
 * follow one another, each disposed before the next is built.
 */
using System.Text;
using Game;
using Platform.Hosting;
using Platform.Net;
using Platform.Scene;

namespace Benchmarks;

/// <summary>
/// The main menu of the default content with its news ticker fed: the feed is answered in memory (no
/// socket), so the bar eases a title in every six seconds, cycling through the feed's items.
/// </summary>
public sealed class NewsMenuRun : IDisposable
{
    private readonly BenchDataFolder _dataFolder;

    public NewsMenuRun()
    {
        // Ready reads the static RSSNewsFeed.m_RSS, so statics are reset before the host exists; a
        // feed left by an earlier run must not count as this run's.
        GameStatics.ResetAll();
        _dataFolder = new BenchDataFolder("bench-news-");
        Host = new HeadlessHost(new HeadlessHostOptions
        {
            DataFolder = _dataFolder.Path,
            Content = Content.DefaultContent.Install,
            StreamingAssetsFolder = Content.DefaultContent.StreamingAssetsFolder,
            HttpTransport = new FeedTransport(),
        });
        using (Host.World.MakeCurrent())
        {
            // The address has to be in the world's services before the scene loads, because the
            // ticker comes to life with the scene.
            Host.World.SetService(new AppConfig().Set(RSSNewsFeed.FEED_URL_SETTING, FeedTransport.FeedUrl));
            Host.Services.Scenes.LoadScene(Content.DefaultContent.FirstScene);
        }

        BenchWorlds.RunUntil(Host, Ready, 1800, "news: the main menu with a loaded feed");

        // Uncounted frames, so that work done just after the menu turns active stays out of a
        // caller's figures.
        Host.RunFrames(60);
    }

    public HeadlessHost Host { get; }

    /// <summary>The title the ticker shows.</summary>
    public string? Shown
    {
        get
        {
            using (Host.World.MakeCurrent())
            {
                // Null while there is no live feed object or text, which callers must allow for.
                return RSSNewsFeed.Current.OrNull()?.NewsFeedScrollingTxt.OrNull()?.text;
            }
        }
    }

    public void Frame() => Host.RunFrames(1);

    /// <summary>
    /// An active menu is not enough: the feed is answered through a task and can be ready later
    /// than the menu.
    /// </summary>
    private bool Ready() => Host.World.FindObjectOfType<MainMenuState>() is { isActive: true } && RSSNewsFeed.m_RSS is { } rss && rss.HasFeed();

    public void Dispose()
    {
        // The host goes first because it was given the data folder's path; the folder is removed
        // only once nothing runs on it.
        Host.Dispose();
        GameStatics.ResetAll();
        _dataFolder.Dispose();
    }

    /// <summary>
    /// Bytes allocated over many idle menu frames with the ticker running, with each title change's
    /// bytes and whether that title was shown before ("alloc", after the scenes).
    /// </summary>
    public static void PrintAllocations(int frames)
    {
        using var run = new NewsMenuRun();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var last = run.Shown;
        if (last is not null)
        {
            // The title already showing counts as seen, so its next appearance is a repeat.
            seen.Add(last);
        }

        var count = new FrameAllocations();
        long repeatBytes = 0;
        var changes = 0;
        for (var i = 0; i < frames; i++)
        {
            count.Begin();
            run.Frame();
            var bytes = count.End(i);
            // Read after the count has ended, so the lookup's own cost is not charged to the
            // frame.
            var shown = run.Shown;
            // The reference test is a cheap way out for the usual unchanged frame; a new string
            // with the same text is no change either.
            if (!ReferenceEquals(shown, last) && shown != last)
            {
                changes++;
                // Add returns false for a title already in the set. Starting on A, the run B, C, A
                // gives three changes, of which only the last is a repeat and adds its bytes.
                var repeat = shown is not null && !seen.Add(shown);
                repeatBytes += repeat ? bytes : 0;
                Console.WriteLine($"  frame {i,5}: {(repeat ? "again" : "new  ")} \"{shown}\" {bytes} B");
                last = shown;
            }
            else if (bytes > 0)
            {
                Console.WriteLine($"  frame {i,5}: {bytes} B");
            }
        }

        Console.WriteLine($"{"MainMenu with news",-32} {count.Summary(frames)}; {changes} title changes, {repeatBytes} B on repeats");
    }

    /// <summary>Answers the feed's address with a fixed document of three items and everything else with 404.</summary>
    private sealed class FeedTransport : IHttpTransport
    {
        public const string FeedUrl = "http://news.bench.invalid/feed?";

        /// <summary>
        /// One array serves all responses, so receivers must not write to it.
        /// </summary>
        private static readonly byte[] Document = Encoding.UTF8.GetBytes("""
            <?xml version="1.0" encoding="utf-8"?>
            <rss version="2.0"><channel><title>Football</title>
            <item><title>Cup final tonight – live from the stadium</title>
            <description><![CDATA[<p>Two teams, one cup.</p>]]></description>
            <link>http://news.bench.invalid/news/cup-final</link></item>
            <item><title>New tricks for the summer</title>
            <description><![CDATA[<p>Learn them all.</p>]]></description>
            <link>http://news.bench.invalid/news/tricks</link></item>
            <item><title>Fans &amp; songs</title>
            <description><![CDATA[<p>The crowd sings.</p>]]></description>
            <link>http://news.bench.invalid/news/fans</link></item>
            </channel></rss>
            """);

        private static readonly Dictionary<string, string> NoHeaders = new(StringComparer.OrdinalIgnoreCase);

        private static readonly Dictionary<string, string> Rss = new(StringComparer.OrdinalIgnoreCase)
        {
            ["Content-Type"] = "application/rss+xml; charset=utf-8",
        };

        public Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, Action<float> progress, CancellationToken cancellation)
        {
            // AbsolutePath leaves out the query, so whatever is appended after the address's
            // question mark still matches /feed.
            var feed = request.Url.Host == "news.bench.invalid" && request.Url.AbsolutePath == "/feed";
            return Task.FromResult(feed
                ? new HttpTransportResponse(200, "OK", Rss, Document)
                : new HttpTransportResponse(404, "Not Found", NoHeaders, []));
        }
    }
}

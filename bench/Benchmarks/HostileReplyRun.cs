/*
 * Stages each case in one of two headless hosts, the first for feed, pictures, icon and
 * leaderboard, the second for bundles. Print registers the replies with a world's MemoryTransport,
 * then hands Measure a start action and a test for being done; Measure runs the start, steps
 * frames until the test holds and a little longer, and answers one table row. The game keeps
 * static state, so the worlds must not overlap: each resets it when made and when disposed. Within
 * a world the order of cases matters too, since the second bundle case reads what the first
 * stored.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Game;
using Platform.Content;
using Platform.Hosting;
using Platform.Net;
using Platform.Routines;
using Platform.Scene;
using TestPeers;

namespace Benchmarks;

/// <summary>
/// The frames of a world while each hostile reply arrives and is dealt with: a 2 MB feed of unclosed
/// items, an 8192-pixel picture and icon, a 4096-pixel picture the UI takes, a 300,000-row
/// leaderboard page, a page at its size cap, and two 16 MB deflated bundles finishing together (then
/// read back from the cache). Replies come from memory at once, so every frame's time is the game's
/// own; the host's background work runs on the thread pool as in a real run. Prints the longest
/// frame of each ("hostile"), which must stay under <see cref="FrameBudgetMs"/>.
/// </summary>
public static class HostileReplyRun
{
    /// <summary>
    /// The limit is inclusive: a frame of exactly 50 ms is within it, both in the over count and in
    /// the verdict.
    /// </summary>
    public const double FrameBudgetMs = 50;

    /// <summary>
    /// The host names here must equal those given to Answer, Hold and Release, since the transport
    /// picks replies by comparing them.
    /// </summary>
    private const string FeedUrl = "http://feed.bench.invalid/feed?";
    private const string ImageHost = "http://images.bench.invalid";
    private const string ScoresUrl = "http://scores.bench.invalid";
    private const string ContentUrl = "http://content.bench.invalid";

    public static int Print()
    {
        var results = new List<(string Case, int Frames, double MaxMs, int Over)>();
        using (var menu = new HostileWorld(defaultContent: true))
        {
            menu.Configure(new AppConfig()
                .Set(RSSNewsFeed.FEED_URL_SETTING, FeedUrl)
                .Set(GameManager.LEADERBOARD_URL_SETTING, ScoresUrl));
            menu.Transport.Answer("feed.bench.invalid", Encoding.UTF8.GetBytes(HostileReplies.UnclosedFeed(2 * 1024 * 1024)));
            menu.Transport.Answer("images.bench.invalid", "/huge.png", HostileReplies.HugePng(8192, 8192));
            menu.Transport.Answer("images.bench.invalid", "/big.png", HostileReplies.HugePng(4096, 4096));
            menu.Transport.Answer("images.bench.invalid", "/icon.png", HostileReplies.HugePng(8192, 8192));
            menu.Transport.Answer("scores.bench.invalid", "/getscores.php", Encoding.UTF8.GetBytes(HostileReplies.LeaderboardPage(300_000)));
            // This path also ends with "/getscores.php", so both leaderboard answers match a
            // request for it. The transport takes the last match, so this one must be added after
            // the general one, or the capped case would get the 300,000 rows.
            menu.Transport.Answer("scores.bench.invalid", "/capped/getscores.php", Encoding.UTF8.GetBytes(HostileReplies.LeaderboardPage(800)));

            // the bar is built and asks for the feed first; the reply is let go once the frames are steady
            menu.Transport.Hold("feed.bench.invalid");
            // The row is dropped, since building the bar is no reply; the call still matters for
            // the frames it runs, which settle the bar before the feed is released.
            menu.Measure("(the news bar loads)", () => Scenes.LoadSceneAdditive(RSSNewsFeed.SCENE_NAME), () => RSSNewsFeed.m_RSS is not null);
            results.Add(menu.Measure("feed: 2 MB of unclosed items", () => menu.Transport.Release("feed.bench.invalid"), () => RSSNewsFeed.m_RSS?.isLoaded() == true));
            results.Add(Picture(menu, "picture: 8192 x 8192 PNG, refused", "/huge.png"));
            results.Add(Picture(menu, "picture: 4096 x 4096 PNG, shown", "/big.png"));
            Routine? icon = null;
            // Measure runs the start before it first asks whether the case is done, so icon is set
            // by the time the test reads it.
            results.Add(menu.Measure("icon: 8192 x 8192 PNG, refused", () => icon = StartIcon(ImageHost + "/icon.png"), () => icon!.IsDone));
            results.Add(Leaderboard(menu, "leaderboard: 300,000 rows, refused", ScoresUrl));
            results.Add(Leaderboard(menu, "leaderboard: 800 rows (58 KB), parsed", ScoresUrl + "/capped"));
        }

        using (var store = new HostileWorld(defaultContent: false))
        {
            // In this raw string only the doubled braces are filled in; the single ones stay as
            // the JSON's own.
            File.WriteAllText(Path.Combine(store.StreamingFolder, GameManager.DLC_FILE), $$"""{"url":"{{ContentUrl}}","target":"bench","data":["Mode","Level"]}""");
            store.Transport.Deflated = true;
            store.Transport.Answer("content.bench.invalid", "/Mode.bundle", Padded("Mode"));
            store.Transport.Answer("content.bench.invalid", "/Level.bundle", Padded("Level"));
            // All is true for an empty array, so the test means something only once the start has
            // put the two routines here.
            Routine[] downloads = [];
            results.Add(store.Measure(
                "bundles: two 16 MB deflated, stored",
                () => downloads = [ResourceManager.Instance.startDownloadDLC("Mode"), ResourceManager.Instance.startDownloadDLC("Level")],
                () => downloads.All(d => d.IsDone)));
            Routine[] loads = [];
            // Both routines must have ended and both bundles be held by the manager: a routine's
            // end does not by itself show that its bundle got in.
            results.Add(store.Measure(
                "bundles: two 16 MB, loaded from the cache",
                () => loads = [.. new[] { "Mode", "Level" }.Select(n => ResourceManager.Instance.StartRoutine(ResourceManager.Instance.downloadDLC(n, false)))],
                () => loads.All(d => d.IsDone) && ResourceManager.Instance.bundle.Count == 2));
        }

        Console.WriteLine($"{"hostile reply",-44} {"frames",7} {"longest",10} {"over " + FrameBudgetMs.ToString(CultureInfo.InvariantCulture) + " ms",10}");
        foreach (var (name, frames, max, over) in results)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-44} {frames,7} {max,7:0.0} ms {over,10}"));
        }

        var worst = results.Max(r => r.MaxMs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"longest frame {worst:0.0} ms: {(worst <= FrameBudgetMs ? "within" : "OVER")} the {FrameBudgetMs} ms budget"));
        // The result works as an exit code: 0 when the slowest case kept to the budget, 1 when any
        // went over.
        return worst <= FrameBudgetMs ? 0 : 1;
    }

    /// <summary>
    /// The callback ignores what it is given, so a refused picture ends the case just as a shown
    /// one does. World.Current is there because Measure makes the world current around the start.
    /// </summary>
    private static (string, int, double, int) Picture(HostileWorld world, string name, string path)
    {
        var answered = false;
        return world.Measure(
            name,
            () => RemoteTextureManager.Instance.Request("bench" + path, World.Current.Layers.NameToLayer(RSS.IMAGE_LAYER), ImageHost + path, _ => answered = true),
            () => answered);
    }

    private static (string, int, double, int) Leaderboard(HostileWorld world, string name, string baseUrl)
    {
        var answered = false;
        return world.Measure(
            name,
            () =>
            {
                World.Current.RequireService<AppConfig>().Set(GameManager.LEADERBOARD_URL_SETTING, baseUrl);
                // Both leaderboard cases ask for the same mode and range and differ in address
                // alone, so the cache is emptied to make the second one send its own request.
                PluginManager.FlushCache();
                PluginManager.Instance.loadLeaderboard(new PluginManager.LeaderboardType { _mode = PluginManager.eScoreMode.PAVEX_STAGE_1 }, 0, 10, _ => answered = true);
            },
            () => answered);
    }

    /// <summary>
    /// The tile is made without naming a world, so one must be current, as it is inside a start
    /// action. The routine belongs to the tile and runs as the world's frames do.
    /// </summary>
    private static Routine StartIcon(string url)
    {
        var tile = new SceneObject("bench icon").AddComponent<GameInfoItemScript>();
        return tile.StartRoutine(tile.SetIcon(url));
    }

    /// <summary>
    /// Brings a small bundle up to the largest size a bundle file may have by trailing spaces. The
    /// fill comes before the copy, or it would blank the bundle; a bundle longer than the limit
    /// would make CopyTo throw.
    /// </summary>
    private static byte[] Padded(string name)
    {
        var bytes = new BundleFile(name, [name], []).ToBytes();
        var padded = new byte[BundleFile.MaxFileBytes];
        Array.Fill(padded, (byte)' ');
        bytes.CopyTo(padded, 0);
        return padded;
    }

    /// <summary>A host whose replies come from memory; measures frames one by one.</summary>
    private sealed class HostileWorld : IDisposable
    {
        private readonly BenchDataFolder _data = new("bench-hostile-");
        private readonly BenchDataFolder _streaming = new("bench-hostile-streaming-");
        private readonly HeadlessHost _host;

        public HostileWorld(bool defaultContent)
        {
            GameStatics.ResetAll();
            if (defaultContent)
            {
                // The files are copied to a folder of this world's own, so a case can write there
                // without touching the shared assets. Subfolders are not copied.
                foreach (var file in Directory.GetFiles(Content.DefaultContent.StreamingAssetsFolder))
                {
                    File.Copy(file, Path.Combine(_streaming.Path, Path.GetFileName(file)));
                }
            }

            _host = new HeadlessHost(new HeadlessHostOptions
            {
                DataFolder = _data.Path,
                StreamingAssetsFolder = _streaming.Path,
                HttpTransport = Transport,
                Content = defaultContent ? Content.DefaultContent.Install : null,
            });
            // Two frames run here so that the world's first ones do not count towards a case.
            _host.RunFrames(2);
        }

        public MemoryTransport Transport { get; } = new();

        public string StreamingFolder => _streaming.Path;

        public void Configure(AppConfig config)
        {
            // The Leaderboard cases later fetch this service and change its address in place, so
            // it must be set before they run.
            _host.World.SetService(config);
        }

        /// <summary>Starts the case in the world, then runs it; the name, the frames, the longest frame and the frames over budget.</summary>
        public (string, int, double, int) Measure(string name, Action start, Func<bool> done)
        {
            // the start runs on the frame thread between two frames: it counts as one
            var clock = Stopwatch.StartNew();
            using (_host.World.MakeCurrent())
            {
                start();
            }

            return Run(name, done, clock.Elapsed.TotalMilliseconds);
        }

        // Frames until the reply is dealt with, then a second more; each frame timed on its own.
        private (string, int, double, int) Run(string name, Func<bool> done, double startMs)
        {
            var clock = new Stopwatch();
            var frames = 0;
            var max = startMs;
            // The start's time enters the longest and the over count, but not the number of
            // frames: a 60 ms start followed by quick frames gives an over count of 1.
            var over = startMs > FrameBudgetMs ? 1 : 0;
            // Stays at -1 until the case is done, which makes it 0; each later frame adds one, up
            // to 60. A case done after frame 5 thus ends with frame 65, and the frames just after
            // the reply, where its late costs may fall, are measured as well.
            var after = -1;
            var limit = Stopwatch.StartNew();
            while (after < 60)
            {
                clock.Restart();
                _host.RunFrames(1);
                var ms = clock.Elapsed.TotalMilliseconds;
                frames++;
                max = Math.Max(max, ms);
                over += ms > FrameBudgetMs ? 1 : 0;
                using (_host.World.MakeCurrent())
                {
                    // Once the case has been done the test is not asked again, so a condition that
                    // lapses cannot stop the count. The test runs after the frame's time was taken
                    // and adds nothing to it.
                    if (after >= 0 || done())
                    {
                        after++;
                    }
                }

                // The limit covers the whole case, the closing second included, and is checked
                // between frames, so it ends a case that keeps running frames without being done.
                if (limit.Elapsed > TimeSpan.FromMinutes(2))
                {
                    throw new InvalidOperationException($"Benchmark: '{name}' was not dealt with in two minutes ({frames} frames).");
                }
            }

            return (name, frames, max, over);
        }

        public void Dispose()
        {
            // The host goes first, because its data and streaming folders are deleted below and it
            // must be finished with them.
            _host.Dispose();
            GameStatics.ResetAll();
            _data.Dispose();
            _streaming.Dispose();
        }
    }

    /// <summary>Answers by host and path ending from memory, at once; deflates when asked and set to.</summary>
    private sealed class MemoryTransport : IHttpTransport
    {
        private readonly List<(string Host, string Path, byte[] Body)> _answers = new();
        private readonly Dictionary<string, TaskCompletionSource> _held = new(StringComparer.Ordinal);

        /// <summary>Requests to the host wait until <see cref="Release"/>.</summary>
        public void Hold(string host)
        {
            lock (_held)
            {
                // Release is called from a start action on the frame thread. Without this option a
                // waiting request could go on inside SetResult, under the lock, and its work would
                // be counted as the game's.
                _held[host] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }
        }

        public void Release(string host)
        {
            lock (_held)
            {
                // For a host that is not held, gate comes out null and nothing happens. After the
                // removal new requests pass straight through.
                _held.Remove(host, out var gate);
                gate?.SetResult();
            }
        }

        public bool Deflated { get; set; }

        /// <summary>
        /// The empty path is an ending of every path, so this answers any request to the host that
        /// no later answer matches.
        /// </summary>
        public void Answer(string host, byte[] body) => _answers.Add((host, "", body));

        public void Answer(string host, string pathEnd, byte[] body) => _answers.Add((host, pathEnd, body));

        public async Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, Action<float> progress, CancellationToken cancellation)
        {
            Task? gate;
            lock (_held)
            {
                // The gate is looked up under the lock but awaited outside it, as C# allows no
                // await in a lock. Cancelling the request ends the wait with an exception.
                gate = _held.GetValueOrDefault(request.Url.Host)?.Task;
            }

            if (gate is not null)
            {
                await gate.WaitAsync(cancellation).ConfigureAwait(false);
            }

            return Reply(request);
        }

        private HttpTransportResponse Reply(HttpTransportRequest request)
        {
            // The host must match exactly and the path by its ending. With no match the default
            // tuple comes back, whose null Body leads to the 404.
            var found = _answers.LastOrDefault(a => a.Host == request.Url.Host && request.Url.AbsolutePath.EndsWith(a.Path, StringComparison.Ordinal));
            if (found.Body is null)
            {
                return new HttpTransportResponse(404, "Not Found", new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase), []);
            }

            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            var body = found.Body;
            if (Deflated)
            {
                headers["Content-Encoding"] = "deflate";
                // The body is compressed before the limit is checked, so the limit applies to the
                // bytes as sent, not to the 16 MB they unpack to.
                body = HostileReplies.Deflate(body);
            }

            // the transport's own body limit, as the real one applies it
            if (request.MaxResponseBytes is { } cap && body.Length > cap)
            {
                throw new HttpRequestException($"The reply is longer than {cap} bytes");
            }

            return new HttpTransportResponse(200, "OK", headers, body);
        }
    }
}

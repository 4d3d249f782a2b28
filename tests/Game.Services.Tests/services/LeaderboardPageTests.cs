/*
 * Checks how the plugin facade asks for leaderboard pages and ranks: what the request carries,
 * which replies it accepts, what it caches and how much work it does on the frame. The world
 * starts without a server address, so each test that wants a server first sets it in `_config` and
 * prepares the reply. `Load` then asks once, lets `Settle` alternate frames with HTTP waits, and
 * reports how often the callback ran and with what. Rank results have no such return value and are
 * read back through `getRank`.
 */
using Platform.Hosting;
using Platform.Net;
using TestPeers;
using static Game.PluginManager;

namespace Game.Tests.services;

/// <summary>The facade's leaderboard pages: asked of the score server when one is set, kept for five minutes, null on failure.</summary>
public sealed class LeaderboardPageTests : IDisposable
{
    /// <summary>
    /// The mode travels as the number 101, which is what the form and the log lines are checked
    /// for.
    /// </summary>
    private static readonly LeaderboardType Query = new() { _mode = eScoreMode.PAVEX_STAGE_2, _time = 1, _country = 1 };

    private readonly ScoreServer _server = new();
    private readonly GameWorld _w = new();
    private readonly AppConfig _config = new();

    public LeaderboardPageTests()
    {
        _w.World.SetService(_config);
        _ = Instance;
        _w.Step();
    }

    public void Dispose()
    {
        _w.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The call count separates a failure from an answer still pending: (1, null) means the
    /// callback ran without a page, (0, null) that it has not run yet.
    /// </summary>
    private (int Calls, Scores? Page) Load(LeaderboardType type, int start = 20, int count = 10)
    {
        var calls = 0;
        Scores? page = null;
        Instance.loadLeaderboard(type, start, count, s => (calls, page) = (calls + 1, s));
        Settle();
        return (calls, page);
    }

    /// <summary>
    /// One frame may send a request and a later one take its reply, so the two are alternated. The
    /// last step handles a reply that arrived in the final wait.
    /// </summary>
    private void Settle()
    {
        for (var i = 0; i < 5; i++)
        {
            _w.Step();
            _w.Harness.WaitForHttp();
        }

        _w.Step();
    }

    [Fact]
    public void WithoutAServerThePageIsNullAFrameLaterAndNothingIsSent()
    {
        Assert.Equal((1, (Scores?)null), Load(Query));
        Assert.Empty(_server.LeaderboardQueries);
    }

    [Fact]
    public void AServedPageCarriesItsQueryIsCachedAndTheNextAskComesFromTheCache()
    {
        _config.Set(GameManager.LEADERBOARD_URL_SETTING, _server.BaseUrl);
        (myUserInfo.email, myUserInfo.countryCode) = ("ann@example.com", "AB");
        _server.LeaderboardJson = """{"data":[{"position":"21","alias":"Ann","score":"1500","xp":"12"}], "size":"57", "position":"3", "score":"900"}""";

        var (calls, page) = Load(Query);
        Assert.Equal(1, calls);
        Assert.Equal(Query, page!.queryType);
        Assert.Equal((57, 3, 900, "Ann"), (page.size, page.myPosition, page.myScore, page.entries[0].name));
        var form = Assert.Single(_server.LeaderboardQueries);
        // The `cc` value equals 65 * 65536 + 66, from the character codes of the "A" and "B" set
        // above.
        Assert.Equal(("101", "1", "1", "0", "20", "10", "ann@example.com", "4259906"), (form["mode"], form["time"], form["country"], form["social"], form["start"], form["count"], form["name"], form["cc"]));
        Assert.True(haveCached(Query, 20));

        // A new query object with equal fields gets the very same page back, so the cache compares
        // queries by value; the query count stays at one.
        Assert.Same(page, Load(new LeaderboardType { _mode = eScoreMode.PAVEX_STAGE_2, _time = 1, _country = 1 }).Page);
        Assert.Single(_server.LeaderboardQueries);
    }

    [Fact]
    public void ARankAskIsNoPageOfTheListAndStaysOutOfTheCache()
    {
        _config.Set(GameManager.LEADERBOARD_URL_SETTING, _server.BaseUrl);
        _server.LeaderboardJson = """{"data":[{"position":"1","alias":"Top","score":"9","xp":"1"}], "size":"57", "position":"3", "score":"900"}""";
        var called = 0;
        Instance.loadRank(Query, () => called++);
        for (var i = 0; i < 5; i++)
        {
            _w.Step();
            _w.Harness.WaitForHttp();
        }

        Assert.Equal(1, called);
        // The rank is the reply's own top-level `position`, 3, not the position of the row in
        // `data`, which is 1.
        Assert.Equal(3, getRank(Query)!.rank);
        Assert.False(haveCached(Query, 0));

        // Asking again through the record asks the server and keeps the cache clean as well.
        _server.LeaderboardJson = """{"data":[{"position":"1","alias":"Top","score":"9","xp":"1"}], "size":"58", "position":"2", "score":"950"}""";
        getRank(Query)!.refresh!();
        for (var i = 0; i < 5; i++)
        {
            _w.Step();
            _w.Harness.WaitForHttp();
        }

        Assert.Equal((2, 58), (getRank(Query)!.rank, getRank(Query)!.size));
        Assert.False(haveCached(Query, 0));
    }

    /// <summary>
    /// The cases fail at different stages: the HTTP status, text that is no JSON, valid JSON that
    /// is no object, and a proper object whose size is negative.
    /// </summary>
    [Theory]
    [InlineData(500, "{}", "did not arrive")]
    [InlineData(200, "not json", "did not arrive: the reply is no JSON object")]
    [InlineData(200, "[1, 2]", "did not arrive: the reply is no JSON object")]
    [InlineData(200, """{"data":[{"position":"21","alias":"Ann","score":"9","xp":"0"}], "size":"-99", "position":"3", "score":"9"}""", "was refused: its size -99 is below 0")]
    public void AFailedOrMalformedReplyGivesNullAndCachesNothingAndARankStaysUnknown(int status, string body, string line)
    {
        _config.Set(GameManager.LEADERBOARD_URL_SETTING, _server.BaseUrl);
        _server.LeaderboardReply = _ => status == 200 ? PeerReply.Text(body) : PeerReply.WithStatus(status, body);

        Assert.Equal((1, (Scores?)null), Load(Query));
        Assert.False(haveCached(Query, 20));
        // Checked before the rank request below, which gets the same bad reply and could add log
        // lines of its own.
        Assert.Single(_w.Log.Entries, e => e.Message.Contains("A leaderboard page (mode 101, from 20) " + line, StringComparison.Ordinal));

        var answers = 0;
        Instance.loadRank(Query, () => answers++);
        Settle();
        var rank = getRank(Query)!;
        // Unlike a page request, a failed rank request does not run its callback, and the record
        // keeps -1 for each unknown value.
        Assert.Equal((0, -1, -1, -1), (answers, rank.rank, rank.score, rank.size));
    }

    [Fact]
    public void ARefusedServerGivesNull()
    {
        // The connection itself fails here, so there is no status or body to judge, yet the
        // callback must still run once.
        _config.Set(GameManager.LEADERBOARD_URL_SETTING, LoopbackPeer.RefusedUrl(string.Empty));
        Assert.Equal((1, (Scores?)null), Load(Query));
    }

    [Fact]
    public void AThreeHundredThousandRowPageIsRefusedByItsSizeWithoutBeingParsedOnTheFrame()
    {
        _config.Set(GameManager.LEADERBOARD_URL_SETTING, _server.BaseUrl);
        var page = HostileReplies.LeaderboardPage(300_000);
        Assert.InRange(page.Length, 16_000_000, 24_000_000);
        _server.LeaderboardJson = page;

        // Taken after the page is built, so that cost is not counted. The counter covers this
        // thread alone: turning 16 million characters into a string here would take about 32 MB,
        // far over the 4 MiB allowed.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var (calls, scores) = Load(Query);

        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 * 1024 * 1024);
        Assert.Equal((1, (Scores?)null), (calls, scores));
        Assert.False(haveCached(Query, 20));
        Assert.True(_w.Log.Contains("A leaderboard page (mode 101, from 20) did not arrive", Platform.Scene.LogLevel.Info));
    }

    [Fact]
    public void APageLongerThanAFramesSliceIsParsedOffTheFrame()
    {
        _config.Set(GameManager.LEADERBOARD_URL_SETTING, _server.BaseUrl);
        var json = HostileReplies.LeaderboardPage(400);
        // Guards the premise: a shorter page would be parsed on the frame and a longer one
        // refused, and neither would reach the work queue.
        Assert.InRange(json.Length, FRAME_PARSE_BYTES + 1, MAX_PAGE_REPLY_BYTES);
        _server.LeaderboardJson = json;
        // While the queue is held the parse cannot run, so the zero calls below show that the page
        // is waiting there.
        _w.Harness.Services.Work.Held = true;

        var (calls, _) = Load(Query);
        Assert.Equal(0, calls);

        _w.Harness.Services.Work.Held = false;
        _w.Step(2);
        // The request asked from 20, but the page is found under start 0: its first entry has
        // position 1, just as position 21 goes with start 20 in the caching test.
        var cached = getCached(Query, 0);
        Assert.Equal(400, cached!.entries.Count);
        Assert.Equal(new LeaderboardEntry(1, "player0", 400, 0), cached.entries[0]);
    }
}

using System.Net;
using Server.Storage;
using static Game.PluginManager;

namespace Server.Tests;

/// <summary>
/// Stores older servers wrote (Stores/NAME.ENGINE.sql, on each engine), opened by this one: fdf4ef4's
/// (schema version 3), which counted each name apart, and 634cb91's (version 4), which counted the
/// names of a device together, those of the device every install once shared among them. Each holds
/// the same posts, a minute apart from <see cref="ServerFixture.Start"/> on, all of Trick Shot's
/// CapeTown, the first two of device-1's marked verified as a replay check marks them:
/// <code>
///   1 alice@headless-device 500    4 Player@device-1 900 (verified)   7 Player@device-2 900
///   2 bob@headless-device   700    5 ann@device-1    300 DE (verified) 8 bob@example.com 600
///   3 carol@headless-device 200    6 Player@device-1 100
/// </code>
/// (the others posted from "--", the game's country when it has none).
/// </summary>
public sealed class StoreUpgradeTests
{
    private const string Older = "fdf4ef4";
    private const int Mode = (int)eScoreMode.TRICK_SHOT_1;

    private static readonly (string Name, int Score, string Country)[] Posts =
    [
        ("alice@headless-device", 500, "--"), ("bob@headless-device", 700, "--"), ("carol@headless-device", 200, "--"),
        ("Player@device-1", 900, "--"), ("ann@device-1", 300, "DE"), ("Player@device-1", 100, "--"),
        ("Player@device-2", 900, "--"), ("bob@example.com", 600, "--"),
    ];

    private static readonly int NoCountry = countryCodeAsInt(UNKNOWN_FIELD);

    /// <summary>Every board the store's posts count on: each window, the world and each country, every score and the verified.</summary>
    private static IEnumerable<BoardKey> Boards(DateTimeOffset at) =>
        from country in new[] { 0, NoCountry, countryCodeAsInt("DE") }
        from window in Enum.GetValues<Window>()
        from verified in new[] { false, true }
        select BoardKey.Of(Mode, window, at, country, verified);

    private static async Task<(long Position, string Player, string Alias, int Score)[]> Rows(IScoreStore store, BoardKey board) =>
        [.. (await store.GetPageAsync(board, 0, 100, null)).Rows.Select(r => (r.Position, r.Player, r.Alias, r.Score))];

    [Theory]
    [InlineData(ServerFixture.Sqlite, Older)]
    [InlineData(ServerFixture.Postgres, Older)]
    [InlineData(ServerFixture.Sqlite, "634cb91")]
    [InlineData(ServerFixture.Postgres, "634cb91")]
    public async Task TheUpgradedStoreShowsEveryBoardAsAStoreNewFromTheStartTakingTheSamePosts(string store, string older)
    {
        await using var upgraded = await ServerFixture.StartAsync(store, judge: null, realTime: false, olderStore: older);
        await using var fresh = await ServerFixture.StartAsync(store);
        using var http = new HttpClient();
        foreach (var (name, score, country) in Posts)
        {
            fresh.Time.Advance(TimeSpan.FromMinutes(1));
            await Post(http, fresh, name, score, country);
        }

        Assert.Equal(VerifyOutcome.Verified, await fresh.App.Store.MarkVerifiedAsync(4, "game-4"));
        Assert.Equal(VerifyOutcome.Verified, await fresh.App.Store.MarkVerifiedAsync(5, "game-5"));
        foreach (var board in Boards(ServerFixture.Start))
        {
            Assert.Equal(await Rows(fresh.App.Store, board), await Rows(upgraded.App.Store, board));
        }

        // the shared device's three players each keep their entry; device-1 shows its latest post's name
        // (its latest verified post's on the verified board), device-2 is one more Player, the address its own
        var world = BoardKey.Of(Mode, Window.AllTime, ServerFixture.Start);
        Assert.Equal(
            [(1, "@device-1", "Player", 900), (2, "@device-2", "Player", 900), (3, "bob@headless-device", "bob", 700), (4, "bob@example.com", "bob", 600),
                (5, "alice@headless-device", "alice", 500), (6, "carol@headless-device", "carol", 200)],
            await Rows(upgraded.App.Store, world));
        Assert.Equal([(1, "@device-1", "ann", 900)], await Rows(upgraded.App.Store, world with { Verified = true }));
        Assert.Equal([(1, "@device-1", "ann", 300)], await Rows(upgraded.App.Store, world with { Country = countryCodeAsInt("DE") }));
    }

    [Theory]
    [MemberData(nameof(ServerFixture.Stores), MemberType = typeof(ServerFixture))]
    public async Task NamesOfTheSharedDeviceStayPlayersOfTheirOwnInPostsFromAnOlderBuild(string store)
    {
        await using var server = await ServerFixture.StartAsync(store, judge: null, realTime: false, olderStore: Older);
        using var http = new HttpClient();

        // a cached page of an older build posts as the shared device still
        server.Time.Advance(TimeSpan.FromMinutes(10));
        await Post(http, server, "dave@headless-device", 650, "--");
        await Post(http, server, "alice@headless-device", 400, "--");
        await Post(http, server, "carol@headless-device", 750, "--");
        var page = await server.App.Store.GetPageAsync(BoardKey.Of(Mode, Window.AllTime, ServerFixture.Start), 0, 100, "alice@headless-device");
        Assert.Equal([("Player", 900), ("Player", 900), ("carol", 750), ("bob", 700), ("dave", 650), ("bob", 600), ("alice", 500)], page.Rows.Select(r => (r.Alias, r.Score)));
        Assert.Equal((7L, 7L, 500), (page.Size, page.MyPosition, page.MyScore));
    }

    [Theory]
    [InlineData(ServerFixture.Sqlite, false)]
    [InlineData(ServerFixture.Sqlite, true)]
    [InlineData(ServerFixture.Postgres, false)]
    [InlineData(ServerFixture.Postgres, true)]
    public async Task ADeviceTheTwoVersionsCountSideBySideEndsAsOneEntryWhicheverWritesFirst(string store, bool newerFirst)
    {
        // device-2's Player 900 is the older server's; it is still at work beside this one
        await using var server = await ServerFixture.StartAsync(store, judge: null, realTime: false, olderStore: Older);
        var older = new OlderServer(server.Settings);
        using var http = new HttpClient();
        var week = BoardKey.Of(Mode, Window.Week, ServerFixture.Start);
        async Task OlderTakes(string name, int score)
        {
            server.Time.Advance(TimeSpan.FromMinutes(1));
            await older.PostAsync(name, Mode, score, NoCountry, server.Time.GetUtcNow());
        }

        async Task NewerTakes(string name, int score)
        {
            server.Time.Advance(TimeSpan.FromMinutes(1));
            await Post(http, server, name, score, "--");
            await Rows(server.App.Store, week);
        }

        if (newerFirst)
        {
            await NewerTakes("bob@device-2", 300);
            await OlderTakes("ann@device-2", 950);
        }
        else
        {
            await OlderTakes("ann@device-2", 950);
            await NewerTakes("bob@device-2", 300);
        }

        // one entry, its best, under the name of its latest post; so still once the older server has
        // stopped and this one opened the store again
        var latest = newerFirst ? "ann" : "bob";
        foreach (var board in new[] { BoardKey.Of(Mode, Window.AllTime, ServerFixture.Start), week, BoardKey.Of(Mode, Window.Day, ServerFixture.Start, NoCountry) })
        {
            Assert.Equal((1, "@device-2", latest, 950), (await Rows(server.App.Store, board))[0]);
            Assert.Single(await Rows(server.App.Store, board), r => r.Player.EndsWith("@device-2", StringComparison.Ordinal));
            var page = await server.App.Store.GetPageAsync(board, 0, 0, "bob@device-2");
            Assert.Equal((6L, 1L, 950), (page.Size, page.MyPosition, page.MyScore));
        }

        await using var reopened = ServerApp.OpenStore(server.Settings);
        await reopened.MigrateAsync();
        var again = await reopened.GetPageAsync(week, 0, 100, null);
        Assert.Equal(6, again.Size);
        Assert.Equal([("@device-2", latest, 950)], again.Rows.Where(r => r.Player.EndsWith("@device-2", StringComparison.Ordinal)).Select(r => (r.Player, r.Alias, r.Score)));
    }

    private static async Task Post(HttpClient http, ServerFixture server, string name, int score, string country)
    {
        var paramsText = ScoreParams(name, Mode, score, country);
        using var reply = await http.PostAsync(server.BaseUrl + ScoreEndpoints.AddScorePath, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["params"] = paramsText,
            ["token"] = GameClientTests.Token(paramsText, server.Settings.GameKey),
        }));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
    }
}

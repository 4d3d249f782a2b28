/*
 * Runs the game's client code against a live server over HTTP, once for each store the fixture
 * offers. Each test starts its own ServerFixture server, posts scores through GameClient or
 * through the game's own end-of-game path, then reads pages, ranks or level tiles back and
 * compares them with literal rows. Requests the client would not make itself go through a plain
 * HttpClient, signed by Token where the signature is not what is tested. Game-driven tests must
 * settle between an action and its check, since replies are handled as the world steps. Windowed
 * boards are tested by moving the server's clock.
 */
using System.Net;
using System.Text;
using Game;
using Game.Tests;
using Platform.Content;
using Players;
using static Game.PluginManager;

namespace Server.Tests;

/// <summary>The game's score post, leaderboard pages and ranks against the running server, on both stores.</summary>
public sealed class GameClientTests
{
    /// <summary>
    /// The client methods and the query strings take a mode as its number, hence the casts.
    /// </summary>
    private const int Pavex1 = (int)eScoreMode.PAVEX_STAGE_1;
    private const int Pavex2 = (int)eScoreMode.PAVEX_STAGE_2;

    /// <summary>
    /// Reduces a page to value tuples so that Assert.Equal compares contents and order. A null
    /// page, which is how the client reports a refusal, throws here and so fails the test.
    /// </summary>
    private static (int Position, string Name, int Score)[] Rows(Scores? page) =>
        page!.entries.Select(e => (e.position, e.name, e.score)).ToArray();

    [Theory]
    [MemberData(nameof(ServerFixture.Stores), MemberType = typeof(ServerFixture))]
    public async Task APostedScoreAppearsOnItsPageInItsWindowWithItsRank(string store)
    {
        await using var server = await ServerFixture.StartAsync(store);
        using var game = new GameClient(server.GameConfig());

        Assert.True(game.Post("ann@example.com", 1500, Pavex1, "DE"));
        Assert.True(game.Post("bob@example.com", 900, Pavex1));
        Assert.True(game.Post("cy@example.com", 2000, Pavex1));
        // Lower than ann's 1500: the post is still accepted, but the board must go on showing
        // 1500.
        Assert.True(game.Post("ann@example.com", 1200, Pavex1, "DE"));
        // On another mode, so dee must be missing from every Pavex1 page below.
        Assert.True(game.Post("dee@example.com", 700, Pavex2));

        // a player keeps their best; names show without their mail domain; the asker's own rank comes along
        var page = game.Page(Pavex1, me: "ann@example.com");
        Assert.Equal([(1, "cy", 2000), (2, "ann", 1500), (3, "bob", 900)], Rows(page));
        // The size counts players and not posts: four posts on this mode came from three names.
        Assert.Equal((3, 2, 1500), (page!.size, page.myPosition, page.myScore));
        // The start is an offset from zero, while positions stay those of the whole board: start 1
        // skips cy and begins at position 2.
        Assert.Equal([(2, "ann", 1500), (3, "bob", 900)], Rows(game.Page(Pavex1, start: 1, count: 5)));
        // Offset 3 on a board of three is just past the last row. That gives a page without
        // entries, not a null page.
        Assert.Empty(game.Page(Pavex1, start: 3)!.entries);
        Assert.Equal([(1, "dee", 700)], Rows(game.Page(Pavex2)));
        // A name with no entry gets position 0, which no real row has, as positions begin at 1.
        Assert.Equal(0, game.Page(Pavex1, me: "nobody@example.com")!.myPosition);

        var rank = game.Rank(Pavex1, "bob@example.com");
        Assert.Equal((3, 900, 3), (rank.rank, rank.score, rank.size));

        // the country scope holds the asker's country only
        Assert.Equal([(1, "ann", 1500)], Rows(game.Page(Pavex1, scope: 1, country: "DE")));

        // a day later the day's board starts afresh; the week (Monday on), month and all time keep the scores
        server.Time.Advance(TimeSpan.FromDays(1));
        // Posted after the clock moved, so eve alone falls in the new day, while the wider windows
        // hold her beside the three earlier players.
        Assert.True(game.Post("eve@example.com", 100, Pavex1));
        Assert.Equal([(1, "eve", 100)], Rows(game.Page(Pavex1, time: 3)));
        Assert.Equal(4, game.Page(Pavex1, time: 2)!.size);
        Assert.Equal(4, game.Page(Pavex1, time: 1)!.size);

        // Monday begins a new week, April a new month
        server.Time.Advance(TimeSpan.FromDays(2));
        // One day and then two have passed: enough to leave the week of all four scores, but not
        // their month, which the next line checks.
        Assert.Equal(0, game.Page(Pavex1, time: 2)!.size);
        Assert.Equal(4, game.Page(Pavex1, time: 1)!.size);
        server.Time.Advance(TimeSpan.FromDays(20));
        Assert.Equal(0, game.Page(Pavex1, time: 1)!.size);
        // The default window is all time, so the 23 days that emptied the others drop nothing
        // here, and eve's 100 takes the fourth place.
        Assert.Equal([(1, "cy", 2000), (2, "ann", 1500), (3, "bob", 900), (4, "eve", 100)], Rows(game.Page(Pavex1)));
    }

    [Theory]
    [MemberData(nameof(ServerFixture.Stores), MemberType = typeof(ServerFixture))]
    public async Task BadPostsAreRefusedAndChangeNothing(string store)
    {
        await using var server = await ServerFixture.StartAsync(store);

        // a client signing with another key
        using (var forger = new GameClient(server.GameConfig().Set(GAME_KEY_SETTING, "otherkeyabcde")))
        {
            // The client reports the refused signature as false. That nothing was stored shows
            // below, where ann is alone on the board and not behind a score of 99999.
            Assert.False(forger.Post("mallory@example.com", 99999, Pavex1));
        }

        using var game = new GameClient(server.GameConfig());
        Assert.True(game.Post("ann@example.com", 1500, Pavex1));
        // Kept for the comparison after the refused posts: any of them that reached the board
        // would change these rows.
        var before = Rows(game.Page(Pavex1));
        Assert.Equal([(1, "ann", 1500)], before);

        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        // Signs the text correctly unless a token is given, so a refusal of malformed text comes
        // from its content and not from its signature. Padding goes into a field of its own and
        // leaves the signed text as it is.
        async Task<HttpStatusCode> Send(string paramsText, string? token = null, string padding = "")
        {
            var form = new Dictionary<string, string> { ["params"] = paramsText, ["token"] = token ?? Token(paramsText, server.Settings.GameKey) };
            if (padding.Length > 0)
            {
                form["pad"] = padding;
            }

            // a client that waits for the go-ahead hears the refusal of a large body before sending it
            using var request = new HttpRequestMessage(HttpMethod.Post, ScoreEndpoints.AddScorePath) { Content = new FormUrlEncodedContent(form) };
            request.Headers.ExpectContinue = padding.Length > 0;
            using var reply = await http.SendAsync(request);
            return reply.StatusCode;
        }

        // The score itself is well formed and signed, which leaves the 20,000 characters of
        // padding as the reason for the refusal.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await Send(ScoreParams("big@example.com", Pavex1, 10, "--"), padding: new string('x', 20_000)));
        // As long as an MD5 digest in hex, but not the digest of this text, so the answer is
        // Forbidden and not BadRequest.
        Assert.Equal(HttpStatusCode.Forbidden, await Send(ScoreParams("eve@example.com", Pavex1, 10, "--"), token: new string('0', 32)));
        foreach (var malformed in new[]
        {
            """{"name":"eve@example.com", "mode":"x", "score":"10", "country":"1"}""",
            """{"name":"eve@example.com", "mode":"100", "score":"-10", "country":"1"}""",
            """{"name":"eve@example.com", "mode":"100", "score":10, "country":"1"}""",
            """{"name":"", "mode":"100", "score":"10", "country":"1"}""",
            """{"name":"eve@example.com", "mode":"100", "score":"10"}""",
            """[1, 2]""",
            "not json",
            ScoreParams("eve@example.com", 77, 10, "--"),
            ScoreParams("eve@example.com", Pavex1, server.Settings.MaxScore + 1, "--"),
            ScoreParams("e\u0001ve@example.com", Pavex1, 10, "--"),
            ScoreParams(new string('e', 300), Pavex1, 10, "--"),

            // half a character: no text a store can keep
            """{"name":"a\ud800", "mode":"100", "score":"10", "country":"1"}""",
            """{"name":"\udc00x", "mode":"100", "score":"10", "country":"1"}""",
        })
        {
            // Every text here carries a valid token, so BadRequest shows that the content was
            // checked: field types, missing or empty fields, the mode, the score's range, control
            // characters and the name's length. In the raw literals a backslash stays a backslash,
            // so the half characters reach the server as JSON escapes.
            Assert.Equal(HttpStatusCode.BadRequest, await Send(malformed));
        }

        Assert.Equal(before, Rows(game.Page(Pavex1)));

        // a name that looks like SQL is a name like any other: stored and shown as given
        const string Sql = "x'); DROP TABLE entries; --";
        // The name has no @ of its own, so cutting off the mail domain gives back the whole text.
        Assert.True(game.Post(Sql + "@example.com", 800, Pavex1));
        Assert.Equal([(1, "ann", 1500), (2, Sql, 800)], Rows(game.Page(Pavex1)));
    }

    [Theory]
    [MemberData(nameof(ServerFixture.Stores), MemberType = typeof(ServerFixture))]
    public async Task AFloodFromOneAddressIsTurnedAwayUntilTheMinuteIsOver(string store)
    {
        await using var server = await ServerFixture.StartAsync(store, settings: (ServerSettings.PostsPerMinuteKey, "3"));
        using var game = new GameClient(server.GameConfig());

        // ToArray runs the posts one after another in order, so which of them fall within the
        // limit of three is certain.
        var posted = Enumerable.Range(1, 5).Select(i => game.Post($"p{i}@example.com", i * 100, Pavex1)).ToArray();

        Assert.Equal([true, true, true, false, false], posted);
        // The two refused posts had the highest scores, 400 and 500, and must have left no entry.
        Assert.Equal(3, game.Page(Pavex1)!.size);
        using var http = new HttpClient();
        // This post holds no score at all and still gets TooManyRequests, so the limit on the
        // address is answered ahead of the checks on signature and content.
        using var reply = await http.PostAsync(server.BaseUrl + ScoreEndpoints.AddScorePath, new FormUrlEncodedContent(new Dictionary<string, string> { ["params"] = "{}", ["token"] = "" }));
        Assert.Equal(HttpStatusCode.TooManyRequests, reply.StatusCode);
    }

    [Theory]
    [MemberData(nameof(ServerFixture.Stores), MemberType = typeof(ServerFixture))]
    public async Task PagesAnswerMalformedQueriesWithARefusalTheGameReadsAsNoPage(string store)
    {
        await using var server = await ServerFixture.StartAsync(store);
        using var http = new HttpClient();
        // Each query has one flaw: an unknown mode, a value out of range or not a number, a mode
        // given twice, no mode, or a zero character in the name.
        foreach (var query in new[] { "mode=77", "mode=100&count=101", "mode=100&start=-x", "mode=100&time=4", "mode=100&country=3", "mode=100&mode=101", "time=0", "mode=0&name=a%00b&count=1" })
        {
            using var reply = await http.GetAsync(server.BaseUrl + ScoreEndpoints.GetScoresPath + "?" + query);
            Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        }

        using var game = new GameClient(server.GameConfig());
        // The client turns the refusal into null, which callers can tell from a valid page with no
        // entries.
        Assert.Null(game.Page(77));
    }

    [Theory]
    [MemberData(nameof(ServerFixture.Stores), MemberType = typeof(ServerFixture))]
    public async Task APageAskedFromAboveTheTopHoldsTheRowsFromTheTop(string store)
    {
        await using var server = await ServerFixture.StartAsync(store);
        using var game = new GameClient(server.GameConfig());
        Assert.True(game.Post("ann@example.com", 1500, Pavex1));
        Assert.True(game.Post("bob@example.com", 900, Pavex1));
        Assert.True(game.Post("cy@example.com", 2000, Pavex1));

        // paging up from the second row asks for a start one page above it, as the leaderboard screen reckons it
        using var http = new HttpClient();
        // Returns the raw reply so that whole pages can be compared as text. GetStringAsync throws
        // on an error status, so a refused negative start would fail the test.
        async Task<string> Page(string query) => await http.GetStringAsync($"{server.BaseUrl}{ScoreEndpoints.GetScoresPath}?mode={Pavex1}&{query}");
        Assert.Equal([(1, "cy", 2000), (2, "ann", 1500), (3, "bob", 900)], Rows(game.Page(Pavex1, me: "bob@example.com")));
        // The second row has offset 1, and one page of 10 above it is 1 - 10 = -9. The reply must
        // equal that for start 0, own rank included.
        Assert.Equal(await Page("start=0&count=10&name=bob%40example.com"), await Page("start=-9&count=10&name=bob%40example.com"));
        // Taken literally, one row from offset -1 would lie wholly above the board. The start
        // moves to the top and the count stays 1, so the page holds cy.
        Assert.Contains("\"data\":[{\"position\":\"1\",\"alias\":\"cy\",\"score\":\"2000\",\"xp\":\"0\"}]", await Page("start=-1&count=1"), StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(ServerFixture.Stores), MemberType = typeof(ServerFixture))]
    public async Task WithEveryGamePostedAGamesEndPutsItOnTheBoardUnderThePlayersName(string store)
    {
        await using var server = await ServerFixture.StartAsync(store);
        using (var quiet = new GameClient(server.GameConfig()))
        {
            using var current = quiet.World.World.MakeCurrent();
            Instance.submitScore(640, Pavex1, eScoreNameType.FACEBOOK_ID);
            // Settling first gives a post time to arrive, so that a size of 0 means none was made
            // and not that it was still on its way.
            quiet.Settle();
            Assert.Equal(0, quiet.Page(Pavex1)!.size);
        }

        using var game = new GameClient(server.GameConfig().Set(POST_EVERY_GAME_SETTING, "true"));
        using (game.World.World.MakeCurrent())
        {
            // Set before the score is submitted, because the device's identifier becomes part of
            // the name the score is posted under.
            game.World.Device.DeviceUniqueIdentifier = "device-1";
            Instance.submitScore(640, Pavex1, eScoreNameType.FACEBOOK_ID);
            game.Settle();
        }

        var page = game.Page(Pavex1, me: "Player@device-1");
        Assert.Equal([(1, "Player", 640)], Rows(page));
        // Rows show just the part before the @, so this position is what proves the full name,
        // device included, was stored.
        Assert.Equal(1, page!.myPosition);
    }

    [Theory]
    [MemberData(nameof(ServerFixture.Stores), MemberType = typeof(ServerFixture))]
    public async Task WithEveryGamePostedTheLevelTileShowsTheRankOfTheGamesPost(string store)
    {
        await using var server = await ServerFixture.StartAsync(store);
        using (var other = new GameClient(server.GameConfig()))
        {
            Assert.True(other.Post("ann@example.com", 900, Pavex1));
        }

        using var w = GameWorld.WithDefaultContent();
        // Settings and device are in place before the boot, so the game starts with them.
        w.World.SetService(server.GameConfig().Set(POST_EVERY_GAME_SETTING, "true"));
        w.Device.DeviceUniqueIdentifier = "device-1";
        ScenarioSteps.Boot(w);

        // A game's end posts its score under the post name, as the score manager does for every game.
        Instance.submitScore(640, Pavex1, eScoreNameType.FACEBOOK_ID);
        Instance.submitScore(1200, Pavex2, eScoreNameType.FACEBOOK_ID);
        // Each round waits for open requests and then steps the world, which lets the game handle
        // the replies. Several rounds leave room for a reply that leads to another request.
        for (var i = 0; i < 4; i++)
        {
            w.Harness.WaitForHttp();
            w.Step();
        }

        ScenarioSteps.OpenLevelSelect(w, "FreeStyleBtn");
        for (var i = 0; i < 6; i++)
        {
            w.Harness.WaitForHttp();
            w.Step();
        }

        string Info(int tile) => ScenarioSteps.Tile(tile).FindChildByName(UILvlSelectItem.INFO)!.GetComponent<UITextGO>()!.text!;
        // ann's 900 is ahead of this player's 640, hence 2 of 2. The second level has this player
        // alone, and the third has no score, so its rank is dashes over a size of 0.
        Assert.Equal("SCORE: 640\nRANK: 2 / 2", Info(0));
        Assert.Equal("SCORE: 1200\nRANK: 1 / 1", Info(1));
        Assert.Equal("SCORE: --\nRANK: -- / 0", Info(2));
    }

    [Theory]
    [MemberData(nameof(ServerFixture.Stores), MemberType = typeof(ServerFixture))]
    public async Task APlayerWhoChangesTheirNameKeepsOneEntryUnderTheNewNameAndTheTileShowsTheirBest(string store)
    {
        await using var server = await ServerFixture.StartAsync(store);
        using var w = GameWorld.WithDefaultContent();
        w.World.SetService(server.GameConfig().Set(POST_EVERY_GAME_SETTING, "true"));
        w.Device.DeviceUniqueIdentifier = "device-1";
        Scenes.LoadScene(global::Content.DefaultContent.FirstScene);
        var road = new GameRoad(w.Fingers);
        road.ToMainMenu();
        w.Harness.StepSeconds(0.4f);
        void Settle()
        {
            for (var i = 0; i < 6; i++)
            {
                w.Harness.WaitForHttp();
                w.Step();
            }
        }

        // Takes a path below the menu's canvas and throws with that path when nothing is there, so
        // a renamed control shows up by name.
        void Tap(string path)
        {
            w.Fingers.TapOnCanvas(w.World.Find("MainMenuRoot/" + global::Content.OverlayScenes.CanvasName + "/" + path) ?? throw new InvalidOperationException("no " + path));
            w.Harness.StepSeconds(0.4f);
        }

        // a game of Pavex's first level ends: the score manager keeps its best and posts it
        void GameEnds(int points)
        {
            ScoreManager.Instance.StartGame(Pavex.GameName, Pavex.Levels[0]);
            ScoreManager.Instance.AddPoints(points);
            ScoreManager.Instance.EndGame();
            Settle();
        }

        GameEnds(900);

        // Top Scores, Send, "ann" on the keys, Enter: the overlay's name is the player's from now on
        Tap("mainMenu/btn_scores");
        Settle();
        Assert.Equal((int)MenuType.ScoreMenu, Menu2D.Instance!.menuState);
        Tap("scoreMenu/dialog/player/btn_send");
        // Cleared so that the three keys give exactly "ann", with no earlier text in front.
        Keyboard.keyboardString = string.Empty;
        foreach (var key in new[] { "a", "n", "n" })
        {
            Tap("keyboard/keys/" + key);
        }

        Tap("keyboard/keys/enter");
        Settle();
        Tap("scoreMenu/uploadWindow/panel/btn_ok");
        Tap("scoreMenu/dialog/btn_close");
        Assert.Equal("ann", TyGlobals.playerName);

        // Lower than the 900 made under the old name, so the checks below can tell a kept best
        // from a score merely replaced by the latest post.
        GameEnds(300);
        road.OpenLevelSelect(eGameType.PAVEX);
        Settle();
        // The size of 1 matters as much as the score: an entry left under the old name would make
        // it 2.
        Assert.Equal("SCORE: 900\nRANK: 1 / 1", ScenarioSteps.Tile(0).FindChildByName(UILvlSelectItem.INFO)!.GetComponent<UITextGO>()!.text);

        // Drops cached pages, so the rows checked next come from the server.
        FlushCache();
        Scores? page = null;
        // The page arrives through the callback, so it is null until Settle has run.
        Instance.loadLeaderboard(GameClient.Type(Pavex1, 0, 0), 0, 10, s => page = s);
        Settle();
        Assert.Equal([(1, "ann", 900)], Rows(page));
        Assert.Equal((1, 1, 900), (page!.size, page.myPosition, page.myScore));

        // the level select still answers the back key
        w.Harness.TapKey(Platform.Input.KeyCode.Escape);
        // Waits for an active menu state, since finding the object alone would not show that the
        // menu is in use.
        w.RunUntil(() => w.World.FindObjectOfType<MainMenuState>() is { isActive: true }, 300, "the main menu is back");
    }

    /// <summary>
    /// Hashes the text followed by the hex digest of the key. It must be given exactly the text
    /// that is sent, as one changed character gives another token. The replay tests sign their
    /// uploads with it too.
    /// </summary>
    internal static string Token(string paramsText, string gameKey) => ScoreRules.Md5Hex(paramsText + ScoreRules.Md5Hex(gameKey));

    /// <summary>
    /// The false leaves out the byte order mark that a writer would otherwise put before the text.
    /// </summary>
    internal static readonly Encoding Utf8 = new UTF8Encoding(false);
}

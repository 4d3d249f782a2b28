/*
 * Checks how PluginManager sends scores, reads server replies and keeps leaderboard pages and
 * ranks. The first class points the game at a loopback ScoreServer, submits or posts through
 * Instance, and compares what the server recorded with what the callbacks received. The second
 * sets no server address and hands pages and replies straight to the cache and rank methods.
 * Requests and callbacks need the game to run: a test waits for HTTP to finish, then steps frames,
 * and only then asserts. Instance, myUserInfo and the cache are reached as statics, so each test
 * sets the values it depends on first.
 */
using Platform.Hosting;
using Platform.Net;
using TestPeers;
using static Game.PluginManager;

namespace Game.Tests.services;

/// <summary>
/// xUnit builds a new instance for each test case, so every case starts with its own server and
/// world and an empty list of posts.
/// </summary>
public sealed class ScoreServerTests : IDisposable
{
    private readonly ScoreServer _server = new();
    private readonly GameWorld _w = new();

    public ScoreServerTests()
    {
        // The address and key go in before Instance is touched and the first frame runs, so both
        // are in place when the game starts.
        _w.World.SetService(new AppConfig()
            .Set(GameManager.LEADERBOARD_URL_SETTING, _server.BaseUrl)
            .Set(GAME_KEY_SETTING, ScoreServer.TestGameKey));
        _ = Instance;
        _w.Step();
    }

    public void Dispose()
    {
        // The world goes first, while the server its requests point at is still up.
        _w.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Submits one score under an email and returns how often the callback ran: 1 for an accepted
    /// post, 0 for a failed one. The wait lets the reply arrive, and the two frames after it give
    /// the callback its chance to run; without them a 0 would prove nothing.
    /// </summary>
    private int Post(string email, int score = 1500, int mode = 152, string country = UNKNOWN_FIELD)
    {
        myUserInfo.email = email;
        myUserInfo.countryCode = country;
        var called = 0;
        Instance.submitScore(score, mode, eScoreNameType.EMAIL, () => called++);
        _w.Harness.WaitForHttp();
        _w.Step(2);
        return called;
    }

    [Theory]
    [InlineData("ann@example.com", "--", """{"name":"ann@example.com", "mode":"152", "score":"1500", "country":"2949165"}""")]
    [InlineData("a\"b\\c@x.org", "AB", """{"name":"a\"b\\c@x.org", "mode":"152", "score":"1500", "country":"4259906"}""")]
    [InlineData("t\ta\nb\rc\bd\fe\u0001@x", "", """{"name":"t\ta\nb\rc\bd\fe\u0001@x", "mode":"152", "score":"1500", "country":"2949165"}""")]
    [InlineData("jos\u00e9\u20ac\U0001F600@x", "D", """{"name":"jos\u00e9\u20ac\ud83d\ude00@x", "mode":"152", "score":"1500", "country":"2949165"}""")]
    public void TheEmailPostCarriesTheExactParamsAndAValidToken(string email, string country, string expected)
    {
        Assert.Equal(1, Post(email, country: country));

        var post = Assert.Single(_server.Posts);
        Assert.Equal(expected, post.Params);
        Assert.True(post.TokenValid);
        Assert.Equal("params,token", post.FieldOrder);
        Assert.Equal(BROWSER_USER_AGENT, post.UserAgent);
        // Neither the player's email nor the request's token may reach the log.
        Assert.DoesNotContain(_w.Log.Entries, e => e.Message.Contains(email, StringComparison.Ordinal) || e.Message.Contains(post.Token!, StringComparison.Ordinal));
    }

    [Fact]
    public void UnderTheSocialIdNothingIsSentAndNothingCallsBack()
    {
        var called = false;
        Instance.submitScore(500, 100, eScoreNameType.FACEBOOK_ID, () => called = true);
        _w.Step(3);

        Assert.False(called);
        Assert.Empty(_server.Posts);
    }

    [Fact]
    public void ARejectedOrUnreachablePostNeverCallsBack()
    {
        _server.AddScoreReply = PeerReply.WithStatus(500);
        Assert.Equal(0, Post("ann@example.com"));
        // The post did arrive, so the missing callback comes from the 500 reply and not from a
        // request that was never sent.
        Assert.Single(_server.Posts);

        // Now nothing accepts the connection, which must end as quietly as the rejected post.
        Instance.addScoreURL = LoopbackPeer.RefusedUrl(ADD_SCORE_PATH);
        Assert.Equal(0, Post("ann@example.com"));
    }

    [Fact]
    public void OverlappingAndLaterPostsEachSendTheirOwnScoreAndCallBackOnce()
    {
        myUserInfo.email = "ann@example.com";
        myUserInfo.countryCode = UNKNOWN_FIELD;
        var calls = new int[3];
        // Both are submitted before any wait, so the second starts while the first is still
        // unanswered.
        Instance.submitScore(100, 152, eScoreNameType.EMAIL, () => calls[0]++);
        Instance.submitScore(200, 152, eScoreNameType.EMAIL, () => calls[1]++);
        _w.Harness.WaitForHttp();
        _w.Step(2);
        _server.AddScoreReply = PeerReply.WithStatus(500);
        Instance.submitScore(300, 152, eScoreNameType.EMAIL, () => calls[2]++);
        _w.Harness.WaitForHttp();
        _w.Step(2);
        _server.AddScoreReply = null;
        // Shares slot 2 with the rejected post but adds 10: a total of 10 means only this one
        // called back, where 11 would mean the rejected one did too.
        Instance.submitScore(400, 152, eScoreNameType.EMAIL, () => calls[2] += 10);
        _w.Harness.WaitForHttp();
        _w.Step(2);

        Assert.Equal([1, 1, 10], calls);
        // Sorted because overlapping posts may arrive in either order; sorting as text works since
        // all the scores have three digits.
        Assert.Equal(["100", "200", "300", "400"], _server.Posts.Select(p => System.Text.RegularExpressions.Regex.Match(p.Params!, "\"score\":\"(\\d+)\"").Groups[1].Value).Order());
        Assert.All(_server.Posts, p => Assert.True(p.TokenValid));
    }

    /// <summary>
    /// The first row leaves out the address; the others give it and vary the key: blank, with
    /// capitals, or only five letters long.
    /// </summary>
    [Theory]
    [InlineData(false, "testgamekeyab")]
    [InlineData(true, "")]
    [InlineData(true, "TestGameKeyAB")]
    [InlineData(true, "short")]
    public void WithoutAnAddressOrAValidKeyNothingIsSent(bool withAddress, string key)
    {
        // Needs a world of its own, because the one from the constructor already has a working
        // address and key.
        using var w = new GameWorld();
        var config = new AppConfig().Set(GAME_KEY_SETTING, key);
        if (withAddress)
        {
            config.Set(GameManager.LEADERBOARD_URL_SETTING, _server.BaseUrl);
        }

        w.World.SetService(config);
        myUserInfo.email = "ann@example.com";
        var called = false;
        Instance.submitScore(1, 152, eScoreNameType.EMAIL, () => called = true);
        w.Step(3);

        Assert.False(called);
        Assert.Empty(_server.Posts);
        // With no request pending either, the empty list of posts is not just a matter of
        // asserting too early.
        Assert.Equal(0, w.Harness.Services.Http.PendingCount);
        // A blank key is left out, since every string contains the empty string and any log entry
        // would then fail the check.
        Assert.DoesNotContain(w.Log.Entries, e => key.Length > 0 && e.Message.Contains(key, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first letter fills the high 16 bits and the second the low 16: "AB" is 65 * 65536 + 66 =
    /// 4259906, and "--" is 45 * 65536 + 45 = 2949165. A code of one letter packs as "--", so it
    /// does not survive the round trip; two-letter codes do, in either case and beyond ASCII.
    /// </summary>
    [Fact]
    public void CountryCodesPackAndUnpack()
    {
        Assert.Equal(2949165, countryCodeAsInt("--"));
        Assert.Equal(4259906, countryCodeAsInt("AB"));
        Assert.Equal(2949165, countryCodeAsInt("A"));
        foreach (var code in new[] { "GB", "de", "--", "\u00c5\u00d8" })
        {
            Assert.Equal(code, countryCodeAsStr(countryCodeAsInt(code)));
        }
    }

    [Fact]
    public void LeaderboardRepliesFromTheServerAreParsedWithMissingKeysAndStrayElements()
    {
        // Numbers arrive as strings. The 7 and the "x" are not objects and are skipped, while the
        // object without any known key still yields an entry, filled with zeros and an empty
        // alias.
        _server.LeaderboardJson = """{"data":[{"position":"21","alias":"Ann","score":"1500","xp":"12"}, 7, "x", {"rank":"2"}], "size":"57", "position":"3", "score":"900"}""";
        Scores? page = null;
        var replied = false;
        Instance.PostThenCallback(Http.Post(_server.BaseUrl + ScoreServer.GetScoresPath, new HttpForm().AddField("q", "1")), reply =>
        {
            replied = true;
            page = parseLeaderboardResponse(reply);
        });
        _w.Harness.WaitForHttp();
        _w.Step();

        Assert.True(replied);
        Assert.Equal([new LeaderboardEntry(21, "Ann", 1500, 12), new LeaderboardEntry(0, "", 0, 0)], page!.entries);
        Assert.Equal((57, 3, 900), (page.size, page.myPosition, page.myScore));

        // Position 0 means unranked, so the score of 900 is ignored and reads as -1.
        var unranked = parseLeaderboardResponse(new Dictionary<string, object?> { ["position"] = "0", ["score"] = "900" });
        Assert.Equal((0, 0, -1), (unranked.size, unranked.myPosition, unranked.myScore));
        Assert.Empty(parseLeaderboardResponse(new Dictionary<string, object?> { ["data"] = "none" }).entries);
    }

    /// <summary>
    /// Covers text that is not JSON, JSON that is an array, and an empty body; each is paired with
    /// a request to a path the test maps no reply for. The callback runs for both requests, so a
    /// caller must expect null.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void RepliesThatAreNoObjectReachTheCallbackAsNull(string body)
    {
        _server.Peer.Map("POST", "/odd", PeerReply.Text(body));
        var answers = new List<Dictionary<string, object?>?>();
        Instance.PostThenCallback(Http.Post(_server.BaseUrl + "/odd", new HttpForm().AddField("q", "1")), answers.Add);
        Instance.PostThenCallback(Http.Post(_server.BaseUrl + "/missing", new HttpForm().AddField("q", "1")), answers.Add);
        _w.Harness.WaitForHttp();
        _w.Step();

        Assert.Equal([null, null], answers);
    }

    [Fact]
    public void ASlowReplyTimesOutOnceInGameTime()
    {
        _server.Peer.Map("POST", "/slow", PeerReply.Json("{}").After(TimeSpan.FromSeconds(2)));
        var answers = new List<Dictionary<string, object?>?>();
        Instance.PostThenCallbackOrTimeout(Http.Post(_server.BaseUrl + "/slow", new HttpForm().AddField("q", "1")), answers.Add, 0.5f);
        // 0.4 s is still inside the 0.5 s limit; the next 0.2 s bring it to 0.6 s, and the null
        // answer is due.
        _w.Harness.StepSeconds(0.4f);
        Assert.Empty(answers);
        _w.Harness.StepSeconds(0.2f);
        Assert.Equal([null], answers);

        // The real reply comes in after the timeout and must be dropped, or the callback would run
        // twice.
        _w.Harness.WaitForHttp();
        _w.Step(2);
        Assert.Single(answers);
    }

    [Fact]
    public void TheServersExperienceWinsWhenHigherAndADifferingRecordIsSentBack()
    {
        myUserInfo.countryCode = "AB";
        var updates = 0;
        userInfoUpdated += () => updates++;
        Instance.userOperationInProgress = true;
        Instance.onGetUserResponse((Dictionary<string, object?>?)Platform.Text.JsonData.Parse("""{"data":[{"country":"4259906","xp":"40"}]}"""));

        Assert.Equal(40, ScoreManager.Instance.GetXP());
        Assert.True(updates >= 2);
        Assert.False(Instance.userOperationInProgress);

        // The first reply cleared the flag, so it is raised again to show that a reply whose data
        // holds no user object clears it too.
        Instance.userOperationInProgress = true;
        Instance.onGetUserResponse(new Dictionary<string, object?> { ["data"] = new List<object?> { 3 } });
        Assert.False(Instance.userOperationInProgress);
    }
}

public sealed class LeaderboardCacheTests : IDisposable
{
    private readonly GameWorld _w = new();

    public LeaderboardCacheTests()
    {
        _ = Instance;
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    private static LeaderboardType Type(int time, eScoreMode mode, int country = 0, int social = 0) =>
        new() { _time = time, _country = country, _social = social, _mode = mode };

    /// <summary>
    /// A page with one entry, a board size of 50 and an unranked player (position 0, score -1). The
    /// first entry's position decides the offset it is cached under.
    /// </summary>
    private static Scores Page(LeaderboardType type, int firstPosition) =>
        new(type, [new LeaderboardEntry(firstPosition, "Ann", 100, 1)], 50, 0, -1);

    [Fact]
    public void TypesAreEqualByValue()
    {
        var a = Type(1, eScoreMode.PAVEX_STAGE_1, 2, 3);
        var b = Type(1, eScoreMode.PAVEX_STAGE_1, 2, 3);
        LeaderboardType? none = null, alsoNone = null;

        Assert.True(a == b && a.Equals(b) && a.Equals((object)b) && a.GetHashCode() == b.GetHashCode());
        // The hash is the XOR of the four fields: 1 ^ 2 ^ 3 is 0, which leaves the mode's value of
        // 100. Types with the same numbers in other fields can therefore collide, and equality has
        // to tell them apart.
        Assert.Equal(1 ^ 2 ^ 3 ^ 100, a.GetHashCode());
        Assert.False(a == none || none == a || a.Equals(none));
        Assert.True(none == alsoNone);
        Assert.True(a != Type(1, eScoreMode.PAVEX_STAGE_2, 2, 3));
    }

    [Fact]
    public void APageIsCachedUnderItsStartOffsetForFiveMinutes()
    {
        var type = Type(0, eScoreMode.TRICK_SHOT_1);
        // Positions count from 1 and offsets from 0, so a page that starts at position 21 is found
        // at offset 20.
        updateCache(Page(type, 21));
        // A result given no entries has no first position to file it under, and must not turn up
        // at offset 0.
        updateCache(new Scores { queryType = type });

        Assert.True(haveCached(Type(0, eScoreMode.TRICK_SHOT_1), 20));
        Assert.False(haveCached(type, 0));
        Assert.Equal(21, getCached(type, 20)!.entries[0].position);

        _w.Clock.Advance(TimeSpan.FromMinutes(4.9));
        Assert.True(haveCached(type, 20));
        _w.Clock.Advance(TimeSpan.FromMinutes(0.2));
        Assert.False(haveCached(type, 20));
        // Expiry shows in haveCached only: at 5.1 minutes it says no, yet getCached still returns
        // the old page, so freshness has to be asked for separately.
        Assert.NotNull(getCached(type, 20));
    }

    [Fact]
    public void ClearingAModeKeepsTheOthersAndFlushDropsAll()
    {
        updateCache(Page(Type(0, eScoreMode.PAVEX_STAGE_1), 1));
        // Same mode but another time, country and social value: clearing by mode has to drop this
        // one as well.
        updateCache(Page(Type(2, eScoreMode.PAVEX_STAGE_1, 5, 1), 1));
        updateCache(Page(Type(0, eScoreMode.PAVEX_STAGE_2), 1));

        ClearCache(eScoreMode.PAVEX_STAGE_1);
        Assert.False(haveCached(Type(0, eScoreMode.PAVEX_STAGE_1), 0) || haveCached(Type(2, eScoreMode.PAVEX_STAGE_1, 5, 1), 0));
        Assert.True(haveCached(Type(0, eScoreMode.PAVEX_STAGE_2), 0));

        FlushCache();
        // Flushing leaves the cache itself null, and haveCached must answer false in that state.
        Assert.Null(cachedData);
        Assert.False(haveCached(Type(0, eScoreMode.PAVEX_STAGE_2), 0));
    }

    [Fact]
    public void LoadsAnswerNullAFrameLaterAndTwoRankCallbacksRunInOrderWithTheNextReply()
    {
        var type = Type(0, eScoreMode.BALCONY_SHOT_STAGE_1);
        var calls = new List<string>();
        // Starts as a real object, so that turning null proves the callback ran, and still being
        // set before the step proves it did not run at once.
        Scores? page = new();
        Instance.loadLeaderboard(type, 0, 10, s => page = s);
        Assert.Equal(-1, Instance.loadRank(type, () => calls.Add("first")));
        // An equal type built afresh reaches the same rank record, so this callback queues behind
        // the first.
        Instance.loadRank(Type(0, eScoreMode.BALCONY_SHOT_STAGE_1), () => calls.Add("second"));
        Assert.NotNull(page);
        _w.Step(2);

        Assert.Null(page);
        // A load that fails leaves the rank callbacks waiting; they run with the next real reply.
        Assert.Empty(calls);
        var rank = getRank(type)!;
        Assert.Equal((-1, -1, -1), (rank.rank, rank.score, rank.size));

        Instance.RankResponse(new Scores(type, [], 57, 3, 900), rank);
        Assert.Equal(["first", "second"], calls);
        Assert.Equal((3, 900, 57), (rank.rank, rank.score, rank.size));
        Assert.Equal(900, ScoreManager.Instance.GetHighScore(eScoreMode.BALCONY_SHOT_STAGE_1));

        // The chain cleared itself as it ran; a lone callback stays and hears every later reply.
        Instance.RankResponse(new Scores(type, [], 60, 0, -1), rank);
        Assert.Equal(["first", "second"], calls);
        // The unranked reply updates the size but keeps the known rank of 3.
        Assert.Equal((3, 60), (rank.rank, rank.size));

        Instance.loadRank(type, () => calls.Add("third"));
        Instance.RankResponse(new Scores(type, [], 60, 0, -1), rank);
        Instance.RankResponse(null, rank);
        Instance.RankResponse(new Scores(type, [], 61, 0, -1), rank);
        // Three replies, one of them null, give only two calls.
        Assert.Equal(["first", "second", "third", "third"], calls);
        Assert.Equal((-1, 61), (rank.rank, rank.size));

        // The paths a reply leaves behind: a page in hand applies at once, a new ask answers a frame later.
        rank.refreshFrom!(new Scores(type, [], 70, 5, 950));
        Assert.Equal((5, 950, 70), (rank.rank, rank.score, rank.size));
        // Four calls came before, so the page in hand made the fifth, through the callback that
        // stayed.
        Assert.Equal(5, calls.Count);
        rank.refresh!();
        _w.Step(2);
        // The new ask ends without a page, so the rank and size stand and nobody is called.
        Assert.Equal((5, 70), (rank.rank, rank.size));
        Assert.Equal(5, calls.Count);
    }
}

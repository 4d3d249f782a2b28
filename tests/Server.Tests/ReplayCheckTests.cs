/*
 * Runs replay verification from end to end, mostly against a server started by ServerFixture and
 * reached over HTTP. A test first posts a score through GameClient, because an upload is matched
 * to a posted score, then sends the replay with Upload and reads the outcome with Verdict, the
 * judge's record or the server log. The judge is either the in-process StandInJudge, which makes
 * order and hand-over observable, or a shell command given through settings, which exercises real
 * processes and their limits. Two tests leave the server out and drive ReplayChecks directly over
 * a temporary SQLite store. The last ones cover how the player is found and how its command line
 * is split.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Server.Verification;
using static Game.PluginManager;

namespace Server.Tests;

/// <summary>
/// Replay checks with a stand-in for the game's replay player: a shell that prints the replay file
/// (its text is the verdict the game would reach) or one that never ends or grows without bound.
/// </summary>
public sealed class ReplayCheckTests
{
    /// <summary>
    /// Kept as a number because the params, the verdict lines and the page query all carry the mode
    /// as one.
    /// </summary>
    private const int Pavex1 = (int)eScoreMode.PAVEX_STAGE_1;

    /// <summary>"Plays" a replay by copying it to its verdict: a replay here is the verdict its game reached.</summary>
    private const string PrintingPlayer = "/bin/sh -c \"cat $0 > $1\" {replay} {verdict}";

    /// <summary>
    /// Takes the replay as text for tests whose player prints the file back, so that the text
    /// becomes the verdict, and for those where the content does not matter.
    /// </summary>
    private static Task<(HttpStatusCode Status, JsonElement Reply)> Upload(ServerFixture server, HttpClient http, string email, int score, string replay, string? token = null) =>
        Upload(server, http, email, score, Encoding.UTF8.GetBytes(replay), token);

    /// <summary>
    /// Sends a signed upload and returns its status with the parsed body. The body is parsed
    /// whatever the status, so a refusal must also answer with JSON or the helper throws.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Reply)> Upload(ServerFixture server, HttpClient http, string email, int score, byte[] replay, string? token = null)
    {
        // Built once and used for both the form and the token: the token is computed over this
        // exact text, so any difference between the two would be refused. A token passed in
        // replaces the computed one, for testing that refusal.
        var paramsText = ScoreParams(email, Pavex1, score, UNKNOWN_FIELD);
        var form = new Dictionary<string, string>
        {
            ["params"] = paramsText,
            ["token"] = token ?? GameClientTests.Token(paramsText, server.Settings.GameKey),
            ["replay"] = Convert.ToBase64String(replay),
        };
        using var reply = await http.PostAsync(server.BaseUrl + ReplayEndpoints.Path, new FormUrlEncodedContent(form));
        // The clone keeps the element usable on its own, apart from the document it was parsed
        // from.
        return (reply.StatusCode, JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>Plays nothing: notes each replay it is handed (as text) and, when it holds, waits to be let go before it says it could not play it.</summary>
    private sealed class StandInJudge(bool holds = false) : Verification.IReplayJudge
    {
        /// <summary>
        /// Starts empty, so a holding judge blocks until Release; each Release lets one replay
        /// finish.
        /// </summary>
        private readonly SemaphoreSlim _go = new(0);
        /// <summary>
        /// Counts the replays handed over and not yet collected by NextAsync, so a hand-over that
        /// comes before the wait is not missed.
        /// </summary>
        private readonly SemaphoreSlim _handed = new(0);

        public List<string> Played { get; } = [];

        public async Task<Verification.ReplayVerdict> JudgeAsync(byte[] replay, CancellationToken cancellation)
        {
            // Several workers may hand over replays at the same time, and a List does not stand
            // concurrent adds.
            lock (Played)
            {
                Played.Add(Encoding.UTF8.GetString(replay));
            }

            // Signalled after the add, so that a woken NextAsync finds the replay already in the
            // list.
            _handed.Release();
            if (holds)
            {
                // Waits with the check's cancellation, so a held replay can be abandoned without a
                // Release.
                await _go.WaitAsync(cancellation);
            }

            return Verification.ReplayVerdict.Failed("played by a stand-in");
        }

        /// <summary>Lets the replay being played go, and waits until the next one is handed over.</summary>
        public async Task<string> NextAsync()
        {
            await _handed.WaitAsync();
            lock (Played)
            {
                // The latest entry is the one just waited for only while replays come one by one:
                // the judge must hold and the server must have one worker.
                return Played[^1];
            }
        }

        public void Release() => _go.Release();
    }

    /// <summary>
    /// Each row isolates one rule. At -600 the start alone is acceptable for so long a replay, so
    /// its extra frame is what refuses it; 60 begins after the post; -43201 is a second before the
    /// midnight preceding the noon post. -181 and -180 lie on either side of the limit for 600
    /// frames. The last row spans 780 s: less the minute's allowance that is 720 s, or 3600 frames
    /// at 5 a second, so it passes only if MaxFrames is at least 3600.
    /// </summary>
    [Theory]
    [InlineData(-600, ReplayFacts.MaxFrames + 1, HttpStatusCode.BadRequest, ReplayEndpoints.TooLongReason)]
    [InlineData(60, 600, HttpStatusCode.BadRequest, ReplayEndpoints.AfterReason)]
    [InlineData(-(12 * 3600) - 1, 600, HttpStatusCode.BadRequest, ReplayEndpoints.BeforeReason)]
    [InlineData(-181, 600, HttpStatusCode.BadRequest, ReplayEndpoints.BeforeReason)]
    [InlineData(-180, 600, HttpStatusCode.Accepted, null)]
    [InlineData(-780, ReplayFacts.MaxFrames, HttpStatusCode.Accepted, null)]
    public async Task AReplayIsReadBeforeItIsPlayedAndOneThatCannotBeItsPostsGameIsNotPlayed(int startSeconds, int frames, HttpStatusCode status, string? reason)
    {
        // the post is made at noon; a 600-frame replay may have begun up to 180 s before it (its frames at 5 a second, and a minute)
        var judge = new StandInJudge();
        await using var server = await ServerFixture.StartAsync(ServerFixture.Sqlite, judge);
        using var game = new GameClient(server.GameConfig());
        Assert.True(game.Post("ann@example.com", 1500, Pavex1));
        using var http = new HttpClient();

        var replay = ReplayFactsTests.Replay(ServerFixture.Start.AddSeconds(startSeconds), frames, 1500).ToBytes();
        var (answered, reply) = await Upload(server, http, "ann@example.com", 1500, replay);

        // Compared as a pair, so an accepted upload that still carries a reason fails too.
        Assert.Equal((status, reason), (answered, reply.TryGetProperty("reason", out var why) ? why.GetString() : null));
        // Only refusals are checked here: an accepted upload is answered without waiting for the
        // judge, so its replay may or may not have been played yet.
        if (reason is not null)
        {
            Assert.Empty(judge.Played);
        }
    }

    /// <summary>
    /// The second value picks the damage: "no game" builds a replay without games, and the other
    /// text overstates the games count. Both run on each of the two stores.
    /// </summary>
    public static TheoryData<string, string> Unprovable => new()
    {
        { ServerFixture.Sqlite, "a games count past its bytes" },
        { ServerFixture.Postgres, "a games count past its bytes" },
        { ServerFixture.Sqlite, "no game" },
        { ServerFixture.Postgres, "no game" },
    };

    [Theory]
    [MemberData(nameof(Unprovable))]
    public async Task AReplayThatReadsAsNoGameIsRefusedBeforeItIsPlayed(string store, string spoilt)
    {
        var judge = new StandInJudge();
        await using var server = await ServerFixture.StartAsync(store, judge);
        using var game = new GameClient(server.GameConfig());
        Assert.True(game.Post("ann@example.com", 1500, Pavex1));
        using var http = new HttpClient();

        var replay = ReplayFactsTests.Replay(ServerFixture.Start.AddSeconds(-60), 600, 1500);
        // The first form copies header, frames and points but sets no games. The second claims
        // 2147483647 games, far more than its bytes can hold, and must be refused as corrupt
        // before that count is relied on.
        var bytes = spoilt == "no game"
            ? new Host.Replay.ReplayFile { Header = replay.Header, Frames = replay.Frames, Points = replay.Points }.ToBytes()
            : ReplayFactsTests.WithGamesCount(replay, int.MaxValue);
        var (answered, reply) = await Upload(server, http, "ann@example.com", 1500, bytes);

        Assert.Equal((HttpStatusCode.BadRequest, spoilt == "no game" ? ReplayEndpoints.NoGameReason : ReplayEndpoints.CorruptReason),
            (answered, reply.GetProperty("reason").GetString()));
        Assert.Empty(judge.Played);
        // A bad upload is the sender's error: it is answered with a reason and leaves nothing in
        // the server's log.
        Assert.Empty(server.Log);
    }

    /// <summary>
    /// The post and the player both say 1500 in both rows. In the second the file itself records
    /// 1400, so a verdict that matches the post is still not enough.
    /// </summary>
    [Theory]
    [InlineData(1500, "verified", null)]
    [InlineData(1400, "unverified", ReplayChecks.DisagreesReason)]
    public async Task AVerdictCountsOnlyForTheGamesItsReplayRecords(int recorded, string status, string? reason)
    {
        // the player says the posted score whatever the file holds
        await using var server = await ServerFixture.StartAsync(ServerFixture.Sqlite, settings: (ServerSettings.VerifyCommandKey, $"/bin/sh -c \"echo verdict: mode={Pavex1} score=1500 > $0\" {{verdict}}"));
        using var game = new GameClient(server.GameConfig());
        Assert.True(game.Post("ann@example.com", 1500, Pavex1));
        using var http = new HttpClient();

        var (answered, upload) = await Upload(server, http, "ann@example.com", 1500, ReplayFactsTests.Replay(ServerFixture.Start.AddSeconds(-60), 600, recorded).ToBytes());

        Assert.Equal(HttpStatusCode.Accepted, answered);
        Assert.Equal((status, reason), await Verdict(server, http, upload));
    }

    [Fact]
    public async Task TheWaitingChecksAreTakenNetworkByNetworkSoAFloodHoldsNoOtherCheckBack()
    {
        // one worker; twelve uploads from twelve addresses of one network, then one from another network
        var judge = new StandInJudge(holds: true);
        // The upload's network comes from X-Forwarded-For, which counts here because the test's
        // own address is set as the trusted proxy. One worker makes the playing order a single
        // sequence.
        await using var server = await ServerFixture.StartAsync(ServerFixture.Sqlite, judge, settings: [(ServerSettings.TrustedProxyKey, "127.0.0.1"), (ServerSettings.VerifyWorkersKey, "1")]);
        using var game = new GameClient(server.GameConfig());
        // Each player has an address of its own, since an address may have only one check at a
        // time. The honest player comes last, behind the whole flood.
        var players = Enumerable.Range(1, 12).Select(i => ($"10.0.0.{i}", $"flood{i}@example.com")).Append(("10.9.0.1", "honest@example.com")).ToArray();
        foreach (var (address, player) in players)
        {
            Assert.True(game.Post(player, 1500, Pavex1));
            using var http = new HttpClient();
            http.DefaultRequestHeaders.Add("X-Forwarded-For", address);
            Assert.Equal(HttpStatusCode.Accepted, (await Upload(server, http, player, 1500, "replay of " + player)).Status);
        }

        // The first replay is held by the only worker while the others queue, so the order is
        // decided with the uploads waiting.
        var order = new List<string> { await judge.NextAsync() };
        for (var i = 1; i < players.Length; i++)
        {
            // Release must come before NextAsync: the worker takes no other replay until the held
            // one ends.
            judge.Release();
            order.Add(await judge.NextAsync());
        }

        // The loop released twelve of the thirteen; this lets the last one end before the server
        // is disposed.
        judge.Release();
        // The honest replay was uploaded thirteenth and is played third: after the one already
        // playing, only one more of the flood goes ahead of it.
        Assert.Equal(["replay of flood1@example.com", "replay of flood2@example.com", "replay of honest@example.com", "replay of flood3@example.com"], order.Take(4));
    }

    /// <summary>
    /// Repeats the hand-over 2000 times because a wrong order between publishing the verdict and
    /// freeing the address would show only now and then.
    /// </summary>
    [Fact]
    public async Task AnAddressMayUploadAgainAsSoonAsItsCheckHasAVerdict()
    {
        // A fresh folder for each run keeps runs from sharing a database.
        await using var store = Storage.SqlScoreStore.Sqlite(Path.Combine(Path.GetTempPath(), "replay-checks-" + Guid.NewGuid().ToString("N"), "scores.db"));
        await store.MigrateAsync();
        await using var checks = new ReplayChecks(new StandInJudge(), 4, store, _ => { });
        for (var id = 1; id <= 2000; id++)
        {
            // a player who reads the verdict (the wait's answer, or the check's page) sends the next upload at once
            var post = new Storage.PostRecord(id, "p", "p", Pavex1, 10, 0, ServerFixture.Start, false);
            // Ids and keys differ each round, so only the address can stand in the way. It must be
            // free by the time the last round's verdict was seen.
            Assert.Equal(ReplayChecks.Outcome.Started, checks.Start("10.0.0.1", post, [1], "key" + id));
            var check = checks.Find(id)!;
            // Registered before the spin, so the test watches both ways of learning the verdict:
            // the completed task and the changed status.
            var heard = check.Done.ContinueWith(_ => { }, TaskScheduler.Default);
            SpinWait.SpinUntil(() => check.Status != "checking");
            await heard;
        }
    }

    /// <summary>
    /// Runs 100 checks more than are kept, one after another, so the earliest must have been
    /// dropped and the latest must still be found.
    /// </summary>
    [Fact]
    public async Task TheStateOfFinishedChecksIsKeptForTheLatestOnly()
    {
        await using var store = Storage.SqlScoreStore.Sqlite(Path.Combine(Path.GetTempPath(), "replay-checks-" + Guid.NewGuid().ToString("N"), "scores.db"));
        await store.MigrateAsync();
        await using var checks = new ReplayChecks(new StandInJudge(), 4, store, _ => { });
        var posts = Enumerable.Range(1, ReplayChecks.MaxKept + 100).Select(i => new Storage.PostRecord(i, "p", "p", Pavex1, 10, 0, ServerFixture.Start, false)).ToList();
        foreach (var post in posts)
        {
            // Retries until the address is free. Find gives null for the first post, which has no
            // predecessor, and the completed task stands in; the yield lets other work run when
            // there was nothing to wait for.
            while (checks.Start("10.0.0.1", post, [1], "key" + post.Id) != ReplayChecks.Outcome.Started)
            {
                // one check an address at a time: the next waits for the last one's end
                await (checks.Find(post.Id - 1)?.Done ?? Task.CompletedTask);
                await Task.Yield();
            }
        }

        // Checks run in the background, so the last must end before the kept ones are counted.
        await checks.Find(posts[^1].Id)!.Done;
        Assert.Equal(ReplayChecks.MaxKept, checks.Kept);
        Assert.Null(checks.Find(1));
        Assert.Equal("played by a stand-in", checks.Find(posts[^1].Id)!.Reason);
    }

    /// <summary>
    /// Asks for the check with wait=1, which holds the answer until there is a verdict, so tests
    /// need no polling. A verified check carries no reason, which comes back as null.
    /// </summary>
    private static async Task<(string Status, string? Reason)> Verdict(ServerFixture server, HttpClient http, JsonElement upload)
    {
        var reply = JsonDocument.Parse(await http.GetStringAsync($"{server.BaseUrl}{ReplayEndpoints.Path}/{upload.GetProperty("id").GetString()}?wait=1")).RootElement;
        return (reply.GetProperty("status").GetString()!, reply.TryGetProperty("reason", out var reason) ? reason.GetString() : null);
    }

    /// <summary>
    /// Reads the verified-only page as "alias score" strings, such as "ann 1500". The score must be
    /// a JSON string, or GetString throws.
    /// </summary>
    private static async Task<string[]> VerifiedPage(ServerFixture server, HttpClient http)
    {
        var reply = JsonDocument.Parse(await http.GetStringAsync($"{server.BaseUrl}{ScoreEndpoints.GetScoresPath}?mode={Pavex1}&verified=1")).RootElement;
        return reply.GetProperty("data").EnumerateArray().Select(r => r.GetProperty("alias").GetString() + " " + r.GetProperty("score").GetString()).ToArray();
    }

    [Theory]
    [MemberData(nameof(ServerFixture.Stores), MemberType = typeof(ServerFixture))]
    public async Task OnlyAReplayThatScoresThePostedScoreVerifiesIt(string store)
    {
        await using var server = await ServerFixture.StartAsync(store, settings: (ServerSettings.VerifyCommandKey, PrintingPlayer));
        using var game = new GameClient(server.GameConfig());
        Assert.True(game.Post("ann@example.com", 1500, Pavex1));
        Assert.True(game.Post("bob@example.com", 1400, Pavex1));
        using var http = new HttpClient();

        // The printing player copies this text to the verdict file, so the upload itself decides
        // what the server reads as the result.
        var (status, upload) = await Upload(server, http, "ann@example.com", 1500, $"verdict: mode={Pavex1} score=1500\n");
        Assert.Equal(HttpStatusCode.Accepted, status);
        Assert.Equal(("verified", null), await Verdict(server, http, upload));

        // One row for each way to fail: the right mode with another score, the right score with
        // the next mode, and output that holds no verdict. An unverified result leaves the post
        // open, so the same score can be tried three times.
        foreach (var (replay, reason) in new[]
        {
            ($"verdict: mode={Pavex1} score=900\n", "the replay scored another game"),
            ($"verdict: mode={Pavex1 + 1} score=1400\n", "the replay scored another game"),
            ("\u0001\u0002 not a replay", "the replay's game did not end"),
        })
        {
            (status, upload) = await Upload(server, http, "bob@example.com", 1400, replay);
            Assert.Equal(HttpStatusCode.Accepted, status);
            Assert.Equal(("unverified", reason), await Verdict(server, http, upload));
        }

        Assert.Equal(HttpStatusCode.Forbidden, (await Upload(server, http, "bob@example.com", 1400, "x", token: new string('0', 32))).Status);
        // Each name is a JSON escape for half of a surrogate pair, which is no valid text. The
        // token is right for these params, so the name alone must cause BadRequest rather than a
        // failure inside the server.
        foreach (var name in new[] { "a\\ud800", "\\udc00x" })
        {
            // Written by hand so that the escape reaches the server as it stands.
            var paramsText = $$"""{"name":"{{name}}", "mode":"{{Pavex1}}", "score":"1400", "country":"1"}""";
            using var half = await http.PostAsync(server.BaseUrl + ReplayEndpoints.Path, new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["params"] = paramsText,
                ["token"] = GameClientTests.Token(paramsText, server.Settings.GameKey),
                ["replay"] = "eA==",
            }));
            Assert.Equal(HttpStatusCode.BadRequest, half.StatusCode);
        }

        // Ann's score is already verified and cy never posted one; neither leaves a post waiting
        // for a replay, so both answer NotFound.
        Assert.Equal(HttpStatusCode.NotFound, (await Upload(server, http, "ann@example.com", 1500, "x")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Upload(server, http, "cy@example.com", 10, "x")).Status);

        // the verified-only page holds the proved score; the plain page is unchanged
        Assert.Equal(["ann 1500"], await VerifiedPage(server, http));
        Assert.Equal(2, game.Page(Pavex1)!.size);
    }

    [Fact]
    public async Task AReplayThatNeverEndsIsStoppedAtItsTimeAndAnAddressHasOneCheckAtATime()
    {
        // The command ignores the replay and sleeps far past the one-second limit, so only the
        // limit can end the check.
        await using var server = await ServerFixture.StartAsync(ServerFixture.Sqlite, settings: [(ServerSettings.VerifyCommandKey, "/bin/sh -c \"sleep 60\" {verdict}"), (ServerSettings.VerifySecondsKey, "1")]);
        using var game = new GameClient(server.GameConfig());
        Assert.True(game.Post("ann@example.com", 1500, Pavex1));
        Assert.True(game.Post("bob@example.com", 1400, Pavex1));
        using var http = new HttpClient();

        var (status, upload) = await Upload(server, http, "ann@example.com", 1500, "endless");
        Assert.Equal(HttpStatusCode.Accepted, status);
        // Another player with a valid post is still turned away, because the limit goes by address
        // and both uploads come from the same one.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Upload(server, http, "bob@example.com", 1400, "endless")).Status);
        Assert.Equal(("unverified", "the replay ran past 1 s"), await Verdict(server, http, upload));

        // the address is free again once its check is over
        Assert.Equal(HttpStatusCode.Accepted, (await Upload(server, http, "bob@example.com", 1400, "endless")).Status);
        Assert.Empty(await VerifiedPage(server, http));
    }

    /// <summary>
    /// Three numbers work together: 300 MB is well over the 64 MB limit, the sleep keeps the shell
    /// alive to be measured, and the 30 s limit leaves time for memory to be the reason it is
    /// stopped.
    /// </summary>
    [Fact]
    public async Task AReplayThatGrowsPastItsMemoryIsStopped()
    {
        // the shell keeps 300 MB of text in a variable, then waits
        await using var server = await ServerFixture.StartAsync(ServerFixture.Sqlite, settings:
            [(ServerSettings.VerifyCommandKey, "/bin/sh -c \"x=$(yes | head -c 300000000); sleep 60\" {verdict}"), (ServerSettings.VerifyMemoryKey, "64"), (ServerSettings.VerifySecondsKey, "30")]);
        using var game = new GameClient(server.GameConfig());
        Assert.True(game.Post("ann@example.com", 1500, Pavex1));
        using var http = new HttpClient();

        var (_, upload) = await Upload(server, http, "ann@example.com", 1500, "hungry");
        Assert.Equal(("unverified", "the replay used more than 64 MB"), await Verdict(server, http, upload));
    }

    /// <summary>
    /// Switching checks off is a choice and logs nothing, while a missing host or a command without
    /// {verdict} is a mistake in the settings and is logged. In every row the server still starts
    /// and refuses uploads.
    /// </summary>
    [Theory]
    [InlineData(ServerSettings.VerifyCommandKey, ServerSettings.VerifyOff, null)]
    [InlineData(ServerSettings.VerifyHostKey, "/no/such/folder/Host.dll", "Score server: replays are not checked: the setting verify.host names no host program")]
    [InlineData(ServerSettings.VerifyCommandKey, "/bin/sh -c \"cat $0\" {replay}", "Score server: replays are not checked: the setting verify.command names no {verdict} file")]
    public async Task WithoutAReplayPlayerUploadsAreRefused(string key, string value, string? logged)
    {
        await using var server = await ServerFixture.StartAsync(ServerFixture.Sqlite, settings: (key, value));
        using var http = new HttpClient();
        // No score was posted, yet the answer is NotImplemented and not NotFound: the lack of a
        // player is decided before the post is looked up.
        Assert.Equal(HttpStatusCode.NotImplemented, (await Upload(server, http, "ann@example.com", 1500, "x")).Status);
        Assert.Equal("replays are not checked", server.App.ReplayChecking);
        if (logged is null)
        {
            Assert.Empty(server.Log);
        }
        else
        {
            Assert.Contains(server.Log, l => l.StartsWith(logged, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task WithNoCommandTheGamesOwnHostPlaysTheReplays()
    {
        // the tests' output holds the host beside the server, as the host's own output does
        await using var server = await ServerFixture.StartAsync(ServerFixture.Sqlite);
        // The expected path comes from the loaded Host assembly, so the test follows whatever
        // folder it is built into.
        Assert.Equal($"replays are checked by the game's host {typeof(Host.HostCommand).Assembly.Location}", server.App.ReplayChecking);
        Assert.Empty(server.Log);
    }

    /// <summary>
    /// The order matters, as the server's own folder comes first. The second candidate swaps Server
    /// for Host in the path and keeps configuration and framework; the trailing slash given must
    /// not upset either.
    /// </summary>
    [Fact]
    public void TheHostIsLookedForBesideTheServerThenInTheBuildOutput() =>
        Assert.Equal(
            [Path.Combine("/repo/src/Server/bin/Release/net10.0", "Host.dll"), Path.Combine("/repo/src/Host/bin/Release/net10.0", "Host.dll")],
            Verification.GameHost.Candidates("/repo/src/Server/bin/Release/net10.0/"));

    /// <summary>
    /// A run of blanks makes no empty word, but an empty pair of quotes does. Quotes are removed
    /// and hold their blanks together, so a shell script stays one argument, and placeholders come
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData("a b  c", new[] { "a", "b", "c" })]
    [InlineData("/bin/sh -c \"cat x\" {replay}", new[] { "/bin/sh", "-c", "cat x", "{replay}" })]
    [InlineData("\"\" x", new[] { "", "x" })]
    public void CommandLinesSplitAtBlanksOutsideQuotes(string line, string[] words) =>
        Assert.Equal(words, Verification.ProcessReplayJudge.Split(line));
}

using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Host.Serve;
using Platform.Net;
using Server.Storage;
using static Game.PluginManager;

namespace Server.Tests;

/// <summary>
/// Replays of a real game, played by the game's own host with no command set: Trick Shot's CapeTown
/// (the shortest level) played once by its scripted player in a host of its own, which posts its
/// score to the server as the served game does. Its replay is then uploaded as the served game
/// uploads it, and as a cheat might: for a higher score, for another player, broken.
/// </summary>
public sealed class RealReplayTests(RealReplayTests.Recording recording) : IClassFixture<RealReplayTests.Recording>
{
    private const int CapeTown = (int)eScoreMode.TRICK_SHOT_1;

    /// <summary>The server, the game's post and the replay of its game, made once for every case.</summary>
    public sealed class Recording : IAsyncLifetime
    {
        public ServerFixture Server { get; private set; } = null!;

        public byte[] Replay { get; private set; } = [];

        /// <summary>A run of the host that plays no game: the boot and the main menu, 600 frames.</summary>
        public byte[] Menu { get; private set; } = [];

        /// <summary>The score post the game made for the recorded game.</summary>
        public PostRecord Post { get; private set; } = null!;

        public async ValueTask InitializeAsync()
        {
            // the tests stand for players at several addresses behind a proxy they trust; the host records in real time, and the server's clock is the same
            Server = await ServerFixture.StartAsync(ServerFixture.Sqlite, realTime: true, settings: [(ServerSettings.TrustedProxyKey, "127.0.0.1"), (ServerSettings.VerifyWorkersKey, "4")]);
            var file = Path.Combine(Server.Folder, "capetown.replay");
            var menu = Path.Combine(Server.Folder, "menu.replay");
            var menuRun = HostInAProcessOfItsOwn("--frames", "600", "--seed", "100", "--data", Path.Combine(Server.Folder, "menu"), "--record", menu);
            var (code, output, error) = await HostInAProcessOfItsOwn(
                "--level", "CapeTown", "--data", Path.Combine(Server.Folder, "game"), "--record", file,
                "--set", $"{Game.GameManager.LEADERBOARD_URL_SETTING}={Server.BaseUrl}",
                "--set", $"{GAME_KEY_SETTING}={Server.Settings.GameKey}",
                "--set", $"{POST_EVERY_GAME_SETTING}=true");
            Assert.True(code == 0, output + error);
            Replay = await File.ReadAllBytesAsync(file);
            var menuRan = await menuRun;
            Assert.True(menuRan.Code == 0, menuRan.Output + menuRan.Error);
            Menu = await File.ReadAllBytesAsync(menu);
            Post = await Server.App.Store.GetPostAsync(1) ?? throw new InvalidOperationException("the recorded game posted no score: " + output);
            Assert.Equal(CapeTown, Post.Mode);
            Assert.Contains($"CapeTown: {Post.Score} points", output, StringComparison.Ordinal);
        }

        public async ValueTask DisposeAsync() => await Server.DisposeAsync();

        private static async Task<(int Code, string Output, string Error)> HostInAProcessOfItsOwn(params string[] args)
        {
            var start = new ProcessStartInfo(Verification.GameHost.DotnetProgram()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(typeof(Host.HostCommand).Assembly.Location);
            foreach (var arg in args)
            {
                start.ArgumentList.Add(arg);
            }

            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();

            // only a guard against a hang: the run takes seconds
            using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            await process.WaitForExitAsync(guard.Token);
            return (process.ExitCode, await output, await error);
        }
    }

    private ServerFixture Server => recording.Server;

    private PostRecord Post => recording.Post;

    /// <summary>A server of its own, where the recorded game has proved nothing yet (a game proves one post).</summary>
    private static Task<ServerFixture> FreshServer(string store = ServerFixture.Sqlite) =>
        ServerFixture.StartAsync(store, realTime: true, settings: [(ServerSettings.TrustedProxyKey, "127.0.0.1"), (ServerSettings.VerifyWorkersKey, "4")]);

    [Fact]
    public async Task TheServedGamesUploadOfItsReplayVerifiesItsPost()
    {
        await using var server = await FreshServer();
        var said = new List<string>();
        using var uploads = new ReplayUploads(line =>
        {
            lock (said)
            {
                said.Add(line);
            }
        });
        using var http = new HttpClientTransport();
        var transport = new ScorePostWatch(http, uploads.Posted);

        // the game's level complete keeps the replay; the score post it made goes through the game's transport
        uploads.Keep(Post.Mode, Post.Score, "Trick Shot CapeTown", recording.Replay);
        var form = ScoreForm(Post.Player, Post.Score, Post.Mode, countryCodeAsStr(Post.Country), Game.GameManager.Md5Sum(server.Settings.GameKey));
        var request = new HttpTransportRequest(new Uri(server.BaseUrl + ADD_SCORE_PATH), HttpVerb.Post, [.. form.Headers], form.Encode());
        Assert.Equal(200, (await transport.SendAsync(request, _ => { }, CancellationToken.None)).StatusCode);
        await uploads.WhenSent();

        Assert.Equal(["Host: the replay of Trick Shot CapeTown went to the score server for its check.", "Host: Trick Shot CapeTown: verified by its replay."], said);
        Assert.Contains($"Player {Post.Score}", await VerifiedPage(server));
    }

    [Fact]
    public async Task AReplayThatDoesNotProveItsPostLeavesItUnverified()
    {
        await using var server = await FreshServer();
        var broken = (byte[])recording.Replay.Clone();
        broken[broken.Length / 2] ^= 0x5a;
        var cases = new (string Address, string Player, int Score, byte[] Replay, string Reason)[]
        {
            ("10.0.0.1", Post.Player, Post.Score + 1000, recording.Replay, "the replay scored another game"),
            ("10.0.0.2", "Rival@another-device", Post.Score, recording.Replay, "the replay is another player's game"),
            ("10.0.0.3", "Cy@a-third-device", Post.Score, broken, "the replay cannot be played"),
            ("10.0.0.4", "Di@a-fourth-device", Post.Score, [.. recording.Replay.AsSpan(0, recording.Replay.Length - 100)], "the replay cannot be played"),
        };

        // each from an address of its own, so they are checked side by side
        var verdicts = await Task.WhenAll(cases.Select(async c =>
        {
            using var http = new HttpClient();
            var (status, upload) = await Upload(server, http, c.Address, c.Player, c.Score, c.Replay);
            Assert.Equal(HttpStatusCode.Accepted, status);
            var reply = JsonDocument.Parse(await http.GetStringAsync($"{server.BaseUrl}{ReplayEndpoints.Path}/{upload.GetProperty("id").GetString()}?wait=1")).RootElement;
            return (reply.GetProperty("status").GetString(), reply.GetProperty("reason").GetString());
        }));

        Assert.Equal(cases.Select(c => ((string?)"unverified", (string?)c.Reason)), verdicts);
        Assert.DoesNotContain(await VerifiedPage(server), row => row.StartsWith("Rival ", StringComparison.Ordinal) || row.StartsWith("Cy ", StringComparison.Ordinal)
            || row.StartsWith("Di ", StringComparison.Ordinal) || row.EndsWith($" {Post.Score + 1000}", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(ServerFixture.Stores), MemberType = typeof(ServerFixture))]
    public async Task NoTextAReplayCarriesCanWriteItsVerdict(string store)
    {
        await using var server = await FreshServer(store);
        using var http = new HttpClient();
        static Host.Replay.ReplayFile With(Host.Replay.ReplayFile file, Host.Replay.ReplayHeader header) =>
            new() { Header = header, Frames = file.Frames, Games = file.Games, Points = file.Points };

        // a run with no game, begun 15 s ago, whose pace claims a verdict over lines of its own
        var menu = Host.Replay.ReplayFile.Read(recording.Menu);
        var fromTheMenu = With(menu, menu.Header with
        {
            Pace = "headless\nverdict: mode=101 score=4999998\n",
            StartUtcTicks = DateTimeOffset.UtcNow.AddSeconds(-15).UtcTicks,
        }).ToBytes();

        // a true game whose header texts (those the game plays on unchanged) claim another mode and score
        var game = Host.Replay.ReplayFile.Read(recording.Replay);
        var claim = $"\nverdict: mode=0 score=123 name=\"{Post.Player}\"\r\n\u001b[2K";
        var withClaims = With(game, game.Header with
        {
            Pace = "served" + claim,
            ScreenClass = game.Header.ScreenClass + claim,
            Settings = [.. game.Header.Settings, new("device.note" + claim, claim)],
        }).ToBytes();

        var cases = new (string Address, string Player, int Mode, int Score, byte[] Replay, HttpStatusCode Status, string Verdict, string? Reason)[]
        {
            ("10.0.2.1", "Mallory@anywhere", 101, 4999998, fromTheMenu, HttpStatusCode.BadRequest, "refused", ReplayEndpoints.NoGameReason),
            ("10.0.2.2", Post.Player, 0, 123, withClaims, HttpStatusCode.Accepted, "unverified", "the replay scored another game"),
            ("10.0.2.3", Post.Player, Post.Mode, Post.Score, withClaims, HttpStatusCode.Accepted, "verified", null),
        };

        // the uploads first, so the game's two are checked side by side before either proves its post
        var uploads = new List<(HttpStatusCode, JsonElement)>();
        foreach (var c in cases)
        {
            uploads.Add(await Upload(server, http, c.Address, c.Player, c.Score, c.Replay, c.Mode));
        }

        var verdicts = await Task.WhenAll(uploads.Select(async u =>
        {
            var (status, reply) = u;
            if (status != HttpStatusCode.Accepted)
            {
                return (status, "refused", reply.GetProperty("reason").GetString());
            }

            var check = JsonDocument.Parse(await http.GetStringAsync($"{server.BaseUrl}{ReplayEndpoints.Path}/{reply.GetProperty("id").GetString()}?wait=1")).RootElement;
            return (status, check.GetProperty("status").GetString()!, check.TryGetProperty("reason", out var reason) ? reason.GetString() : null);
        }));

        Assert.Equal(cases.Select(c => (c.Status, c.Verdict, c.Reason)), verdicts);
        Assert.Equal([$"Player {Post.Score}"], await VerifiedPage(server));
        Assert.Empty(await VerifiedPage(server, 101));
        Assert.Empty(await VerifiedPage(server, 0));
    }

    [Fact]
    public async Task ARecordedGameProvesOnePostOnceWhateverItsHeaderSays()
    {
        await using var server = await FreshServer();
        using var http = new HttpClient();
        var (proved, proof) = await Upload(server, http, "10.0.1.1", Post.Player, Post.Score, recording.Replay);
        Assert.Equal(HttpStatusCode.Accepted, proved);
        Assert.Equal("verified", JsonDocument.Parse(await http.GetStringAsync($"{server.BaseUrl}{ReplayEndpoints.Path}/{proof.GetProperty("id").GetString()}?wait=1"))
            .RootElement.GetProperty("status").GetString());

        // the same game under a rewritten device (its check value made again), and the same file for another post of the score
        var file = Host.Replay.ReplayFile.Read(recording.Replay);
        var forged = new Host.Replay.ReplayFile { Header = file.Header with { DeviceId = "mallory-device-" }, Frames = file.Frames, Games = file.Games, Points = file.Points }.ToBytes();
        foreach (var (address, player, replay) in new[] { ("10.0.1.2", "Player@mallory-device-", forged), ("10.0.1.3", Post.Player, recording.Replay) })
        {
            var (status, reply) = await Upload(server, http, address, player, Post.Score, replay);
            Assert.Equal((HttpStatusCode.Conflict, ReplayEndpoints.UsedReason), (status, reply.GetProperty("reason").GetString()));
        }

        Assert.Equal([$"Player {Post.Score}"], await VerifiedPage(server));
    }

    [Fact]
    public void TheServerReadsTheRecordedReplayAsTheHostDoes()
    {
        var file = Host.Replay.ReplayFile.Read(recording.Replay);
        var facts = Verification.ReplayFacts.Read(recording.Replay)!;

        Assert.Equal((file.Header.StartUtcTicks, file.Frames.Count), (facts.StartUtcTicks, facts.Frames));
        Assert.Equal(file.Games.Select(g => (g.Score, g.Frame)), facts.Games);
        Assert.Equal(Post.Score, facts.Games[^1].Score);
    }

    /// <summary>A score post and the upload of its replay, as the served game makes them, from <paramref name="address"/>.</summary>
    private Task<(HttpStatusCode Status, JsonElement Reply)> Upload(ServerFixture server, HttpClient http, string address, string player, int score, byte[] replay, int? mode = null) =>
        Upload(server.BaseUrl, server.Settings.GameKey, http, address, player, score, replay, mode);

    private async Task<(HttpStatusCode Status, JsonElement Reply)> Upload(string baseUrl, string gameKey, HttpClient http, string address, string player, int score, byte[] replay, int? mode = null)
    {
        var paramsText = ScoreParams(player, mode ?? Post.Mode, score, UNKNOWN_FIELD);
        var token = GameClientTests.Token(paramsText, gameKey);
        async Task<HttpResponseMessage> Send(string path, Dictionary<string, string> form)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + path) { Content = new FormUrlEncodedContent(form) };
            request.Headers.Add("X-Forwarded-For", address);
            return await http.SendAsync(request);
        }

        using (var posted = await Send(ScoreEndpoints.AddScorePath, new() { ["params"] = paramsText, ["token"] = token }))
        {
            Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        }

        using var reply = await Send(ReplayEndpoints.Path, new() { ["params"] = paramsText, ["token"] = token, ["replay"] = Convert.ToBase64String(replay) });
        return (reply.StatusCode, JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    [Theory]
    [InlineData("1", "1024", "the replay ran past 1 s")]
    [InlineData("60", "64", "the replay used more than 64 MB")]
    public async Task TheWorkerStopsARealReplayAtItsLimits(string seconds, string megabytes, string reason)
    {
        // the real replay plays for some seconds in some hundred megabytes
        var settings = Server.Settings.With((ServerSettings.VerifySecondsKey, seconds), (ServerSettings.VerifyMemoryKey, megabytes));
        var judge = Verification.GameHost.Judge(settings, out var problem);
        Assert.True(judge is not null, problem);
        Assert.Equal(Verification.ReplayVerdict.Failed(reason), await judge.JudgeAsync(recording.Replay, CancellationToken.None));
    }

    [Fact]
    public async Task AServerKilledInACheckLeavesNoHostPlayingAndItsNextStartRemovesTheChecksFolder()
    {
        // a server of its own process, with a temporary folder of its own, the game's host beside it
        var temporary = Directory.CreateTempSubdirectory("server-killed-").FullName;
        var data = Path.Combine(temporary, "data");
        Directory.CreateDirectory(data);
        const string GameKey = "checkskilledx";
        await File.WriteAllLinesAsync(Path.Combine(data, ServerSettings.FileName), [$"{ServerSettings.UrlsKey}=http://127.0.0.1:0", $"{ServerSettings.GameKeyKey}={GameKey}"]);
        string[] Checks() => Directory.GetDirectories(temporary, "replay-check-*", SearchOption.AllDirectories);
        try
        {
            var (server, baseUrl) = await ServerInAProcessOfItsOwn(data, temporary);
            int host;
            using (server)
            {
                using var http = new HttpClient();
                var (status, _) = await Upload(baseUrl, GameKey, http, "10.0.3.1", Post.Player, Post.Score, recording.Replay);
                Assert.Equal(HttpStatusCode.Accepted, status);

                // killed as soon as the host it started for the check is there
                host = await Eventually(() => ChildOf(server.Id), TimeSpan.FromMinutes(1)) ?? throw new TimeoutException("the check started no host");
                server.Kill();
                await server.WaitForExitAsync();
            }

            // the host ends with its server, before its replay has played to a verdict; the check's folder is left
            Assert.True(await Eventually(() => Ended(host) ? (int?)1 : null, TimeSpan.FromMinutes(2)) is not null, "the host plays on without its server");
            Assert.Single(Checks());
            Assert.Empty(Directory.GetFiles(temporary, "verdict.txt", SearchOption.AllDirectories));

            // and the next start takes it away
            var (again, _) = await ServerInAProcessOfItsOwn(data, temporary);
            using (again)
            {
                Assert.Empty(Checks());
                again.Kill();
                await again.WaitForExitAsync();
            }
        }
        finally
        {
            Directory.Delete(temporary, recursive: true);
        }
    }

    /// <summary>The server, its own program, in <paramref name="data"/> with <paramref name="temporary"/> for its temporary folder, once it listens.</summary>
    private static async Task<(Process Server, string BaseUrl)> ServerInAProcessOfItsOwn(string data, string temporary)
    {
        var start = new ProcessStartInfo(Verification.GameHost.DotnetProgram()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { typeof(ServerApp).Assembly.Location, "--data", data })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["TMPDIR"] = temporary;
        var server = Process.Start(start)!;
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        while (await server.StandardOutput.ReadLineAsync(guard.Token) is { } line)
        {
            if (line.StartsWith("Serving scores at ", StringComparison.Ordinal))
            {
                _ = server.StandardOutput.ReadToEndAsync();
                _ = server.StandardError.ReadToEndAsync();
                return (server, line["Serving scores at ".Length..].Split('/', 4) is [var scheme, _, var authority, ..] ? $"{scheme}//{authority}" : throw new InvalidOperationException(line));
            }
        }

        throw new InvalidOperationException("the server did not start: " + await server.StandardError.ReadToEndAsync());
    }

    /// <summary>A process the process <paramref name="parent"/> started (its parent, as the system says in /proc), or null.</summary>
    private static int? ChildOf(int parent)
    {
        foreach (var folder in Directory.GetDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(folder), out var pid) && Stat(pid) is [_, var ppid, ..] && ppid == parent.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                return pid;
            }
        }

        return null;
    }

    /// <summary>Whether a process has ended (gone, or a zombie no one has reaped).</summary>
    private static bool Ended(int pid) => Stat(pid) is not [var state, ..] || state == "Z";

    /// <summary>The fields of /proc/PID/stat after the program's name: its state, its parent, ...; null when there is no such process.</summary>
    private static string[]? Stat(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static async Task<T?> Eventually<T>(Func<T?> look, TimeSpan time)
        where T : struct
    {
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < time; await Task.Delay(20))
        {
            if (look() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static async Task<string[]> VerifiedPage(ServerFixture server, int mode = CapeTown)
    {
        using var http = new HttpClient();
        var reply = JsonDocument.Parse(await http.GetStringAsync($"{server.BaseUrl}{ScoreEndpoints.GetScoresPath}?mode={mode}&verified=1")).RootElement;
        return reply.GetProperty("data").EnumerateArray().Select(r => r.GetProperty("alias").GetString() + " " + r.GetProperty("score").GetString()).ToArray();
    }
}

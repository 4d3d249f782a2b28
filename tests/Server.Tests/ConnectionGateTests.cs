using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using static Game.PluginManager;

namespace Server.Tests;

/// <summary>
/// Who holds the server's connections: floods of requests that never finish (headers or bodies that
/// never end) from many addresses against a server with a low cap, bodies past their deadline, and
/// one address's clients coming and going below its cap.
/// </summary>
public sealed class ConnectionGateTests
{
    private static readonly byte[] Unfinished = Encoding.ASCII.GetBytes("GET /rss HTTP/1.1\r\nHost: x\r\n");
    private static readonly byte[] FeedAsk = Encoding.ASCII.GetBytes("GET /rss HTTP/1.1\r\nHost: x\r\n\r\n");

    private static async Task<Socket> Connect(IPAddress from, int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(from, 0));
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
        return socket;
    }

    /// <summary>Whether the server has closed the connection (its end read, or the connection reset).</summary>
    private static bool Closed(Socket socket)
    {
        try
        {
            return socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    [Fact]
    public async Task AFloodOfUnfinishedRequestsFromThousandsOfAddressesIsCappedAndOthersAreStillServed()
    {
        const int Cap = 200;
        const int Flood = 3000;
        await using var server = await ServerFixture.StartAsync(ServerFixture.Sqlite, settings: [(ServerSettings.ConnectionsKey, "200"), (ServerSettings.ConnectionsPerAddressKey, "4")]);
        var port = new Uri(server.BaseUrl).Port;
        var flood = new List<Socket>(Flood);
        try
        {
            // one address past its share: the connections past it hear 429 before they send anything
            var greedy = new List<Socket>();
            for (var i = 0; i < 6; i++)
            {
                greedy.Add(await Connect(IPAddress.Parse("127.2.0.1"), port));
                for (var attempt = 0; attempt < 200 && i < 4 && server.App.OpenConnections <= i; attempt++)
                {
                    await Task.Delay(10);
                }
            }

            var heard = new byte[64];
            foreach (var socket in greedy.Skip(4))
            {
                var read = await socket.ReceiveAsync(heard);
                Assert.StartsWith("HTTP/1.1 429 ", Encoding.ASCII.GetString(heard, 0, read), StringComparison.Ordinal);
            }

            flood.AddRange(greedy);

            // each from a loopback address of its own, each the start of a request that never ends
            for (var from = 0; from < Flood; from += 20)
            {
                flood.AddRange(await Task.WhenAll(Enumerable.Range(from, 20).Select(async i =>
                {
                    var socket = await Connect(new IPAddress([127, 1, (byte)(i / 250), (byte)((i % 250) + 1)]), port);
                    await socket.SendAsync(Unfinished);
                    return socket;
                })));
            }

            // the server closes the connections past its cap, the oldest of the silent ones first
            var open = flood.Count;
            for (var attempt = 0; attempt < 200 && (open = flood.Count(s => !Closed(s))) > Cap; attempt++)
            {
                await Task.Delay(50);
            }

            Assert.InRange(open, 1, Cap);
            Assert.InRange(server.App.OpenConnections, 1, Cap);
            Assert.True(Closed(greedy[0]), "the oldest silent connection is closed first");

            // and a player who sends a whole request is answered
            using var http = new HttpClient();
            using var reply = await http.GetAsync(server.BaseUrl + FeedEndpoints.FeedPath);
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        }
        finally
        {
            foreach (var socket in flood)
            {
                socket.Dispose();
            }
        }
    }

    [Fact]
    public async Task AFloodOfSlowBodiesFromManyAddressesKeepsNoPlayerOut()
    {
        // 77 addresses of 3 connections each (under their cap of 4), 231 against a total of 200: each
        // sends a replay upload's whole headers and then its body at 600 bytes a second, and opens
        // again whenever the server closes it
        const int Addresses = 77;
        const int Each = 3;
        await using var server = await ServerFixture.StartAsync(ServerFixture.Sqlite, judge: new NoJudge(), settings:
            [(ServerSettings.ConnectionsKey, "200"), (ServerSettings.ConnectionsPerAddressKey, "4"), (ServerSettings.ReadsPerMinuteKey, "100000")]);
        var port = new Uri(server.BaseUrl).Port;
        var head = Encoding.ASCII.GetBytes($"POST {ReplayEndpoints.Path} HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 1000000\r\n\r\n");
        using var stop = new CancellationTokenSource();
        var opened = 0;
        async Task SlowSender(IPAddress from)
        {
            var chunk = new byte[60];
            Array.Fill(chunk, (byte)'A');
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    using var socket = await Connect(from, port);
                    Interlocked.Increment(ref opened);
                    await socket.SendAsync(head, stop.Token);
                    while (!Closed(socket))
                    {
                        // a tenth of a second's share of 600 bytes a second
                        await socket.SendAsync(chunk, stop.Token);
                        await Task.Delay(100, stop.Token);
                    }
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                    await Task.Delay(10);
                }
            }
        }

        var flood = Enumerable.Range(0, Addresses * Each).Select(i => Task.Run(() => SlowSender(new IPAddress([127, 4, (byte)(i / Each), 1])))).ToArray();
        try
        {
            // the flood is in full; the player asks for the feed ten times a second on fresh connections
            for (var attempt = 0; attempt < 200 && Volatile.Read(ref opened) < Addresses * Each; attempt++)
            {
                await Task.Delay(20);
            }

            await Task.Delay(1000);

            // however slowly a loaded server reads them, the player's connections are not the ones closed
            // to make room while bodies behind their pace are there: each ask is answered, the player's
            // client asking again once when its connection closes before an answer, as browsers do
            var unanswered = new List<string>();
            for (var (clock, ask) = (Stopwatch.StartNew(), 1); clock.Elapsed < TimeSpan.FromSeconds(3); ask++)
            {
                var first = await Exchange(IPAddress.Loopback, port, FeedAsk);
                var answer = first.Status == 0 ? await Exchange(IPAddress.Loopback, port, FeedAsk) : first;
                if (answer.Status != 200)
                {
                    unanswered.Add($"ask {ask}: {first.Status}, then {answer.Status} ({server.App.OpenConnections} open)");
                }

                await Task.Delay(100);
            }

            Assert.Empty(unanswered);
            Assert.InRange(server.App.OpenConnections, 1, 200);
        }
        finally
        {
            await stop.CancelAsync();
            await Task.WhenAll(flood);
        }
    }

    [Theory]
    [InlineData(150)]
    [InlineData(600)]
    public async Task AnUploadKeepingItsPaceAndAWaitForACheckLastThroughAFloodOfIdleConnections(int perSecond)
    {
        // a total of 200, so the flood is past three quarters within its first second; checks end when let go
        var judge = new NoJudge(holds: true);
        await using var server = await ServerFixture.StartAsync(ServerFixture.Sqlite, judge: judge, settings:
            [(ServerSettings.ConnectionsKey, "200"), (ServerSettings.ConnectionsPerAddressKey, "4")]);
        var port = new Uri(server.BaseUrl).Port;
        var waiter = IPAddress.Loopback;
        var uploader = IPAddress.Parse("127.3.0.1");

        // one player's replay went up before the flood; its check is still running
        var first = await PostAndUpload(server, waiter, "ann@device-1", 0);
        Assert.Equal(202, first.Status);
        using var stop = new CancellationTokenSource();
        var flood = Task.Run(() => IdleFlood(port, perSecond, stop.Token));
        try
        {
            await Task.Delay(3000);

            // it waits for the verdict, while another uploads theirs: a form of some 140 KB sent at 40 KB a
            // second, in within its deadline of 30 s many times over; the check ends once that upload is in
            var id = JsonDocument.Parse(first.Body).RootElement.GetProperty("id").GetString();
            var wait = Exchange(waiter, port, Encoding.ASCII.GetBytes($"GET {ReplayEndpoints.Path}/{id}?wait=1 HTTP/1.1\r\nHost: x\r\n\r\n"));
            Assert.Equal(202, (await PostAndUpload(server, uploader, "bob@device-2", 40_000)).Status);
            judge.Release();
            var waited = await wait;
            Assert.Equal(200, waited.Status);
            Assert.Equal("unverified", JsonDocument.Parse(waited.Body).RootElement.GetProperty("status").GetString());
        }
        finally
        {
            judge.Release();
            await stop.CancelAsync();
            await flood;
        }
    }

    /// <summary>The game's score post, then its replay's upload (100 KB of replay, some 140 KB of form), at <paramref name="bytesPerSecond"/> (0: at once), from <paramref name="from"/>.</summary>
    private static async Task<(int Status, string Body)> PostAndUpload(ServerFixture server, IPAddress from, string player, int bytesPerSecond)
    {
        var port = new Uri(server.BaseUrl).Port;
        var paramsText = ScoreParams(player, (int)eScoreMode.PAVEX_STAGE_1, 1500, UNKNOWN_FIELD);
        var token = GameClientTests.Token(paramsText, server.Settings.GameKey);
        var post = Encoding.ASCII.GetBytes("params=" + Uri.EscapeDataString(paramsText) + "&token=" + token);
        Assert.Equal(200, (await Exchange(from, port, [.. Encoding.ASCII.GetBytes(Head(ScoreEndpoints.AddScorePath, post.Length)), .. post])).Status);
        var replay = new byte[100_000];
        new Random(3).NextBytes(replay);
        var form = Encoding.ASCII.GetBytes("params=" + Uri.EscapeDataString(paramsText) + "&token=" + token + "&replay=" + Uri.EscapeDataString(Convert.ToBase64String(replay)));
        var head = Encoding.ASCII.GetBytes(Head(ReplayEndpoints.Path, form.Length));
        return bytesPerSecond == 0 ? await Exchange(from, port, [.. head, .. form]) : await Exchange(from, port, head, form, bytesPerSecond);
    }

    private static string Head(string path, int length) =>
        string.Create(CultureInfo.InvariantCulture, $"POST {path} HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {length}\r\n\r\n");

    /// <summary>Opens <paramref name="perSecond"/> connections a second until stopped, each from a loopback address of its own, each the start of a request that never ends.</summary>
    private static async Task IdleFlood(int port, int perSecond, CancellationToken stop)
    {
        var sockets = new List<Socket>();
        try
        {
            var clock = Stopwatch.StartNew();
            for (var opened = 0; !stop.IsCancellationRequested;)
            {
                // a twentieth of a second's share at once
                var due = (int)(clock.Elapsed.TotalSeconds * perSecond);
                sockets.AddRange((await Task.WhenAll(Enumerable.Range(opened, Math.Max(0, due - opened)).Select(async i =>
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    try
                    {
                        socket.Bind(new IPEndPoint(new IPAddress([127, 5, (byte)(i / 250), (byte)((i % 250) + 1)]), 0));
                        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
                        await socket.SendAsync(Unfinished);
                    }
                    catch (SocketException)
                    {
                        // closed already to make room for a newer one
                    }

                    return socket;
                }))));
                opened = Math.Max(opened, due);
                await Task.Delay(50, CancellationToken.None);
            }
        }
        finally
        {
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }
        }
    }

    [Theory]
    [InlineData("/replays", 100_000)]
    [InlineData("/addscore.php", 16_000)]
    public async Task ABodyStillComingInPastItsDeadlineIsEnded(string path, int length)
    {
        await using var server = await ServerFixture.StartAsync(ServerFixture.Sqlite, judge: new NoJudge(), settings: [(ServerSettings.BodySecondsKey, "2")]);
        var port = new Uri(server.BaseUrl).Port;

        // well above the least rate Kestrel takes, and within the cap, but far from done in 2 s
        using var socket = await Connect(IPAddress.Loopback, port);
        await socket.SendAsync(Encoding.ASCII.GetBytes($"POST {path} HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {length}\r\n\r\n"));
        var chunk = new byte[60];
        Array.Fill(chunk, (byte)'A');
        var clock = Stopwatch.StartNew();
        while (!Closed(socket) && clock.Elapsed < TimeSpan.FromSeconds(8))
        {
            try
            {
                await socket.SendAsync(chunk);
            }
            catch (SocketException)
            {
                break;
            }

            await Task.Delay(100);
        }

        Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(1.5), TimeSpan.FromSeconds(5));
    }

    [Theory]
    [InlineData(0, HttpStatusCode.NotFound)]
    [InlineData(1, HttpStatusCode.BadRequest)]
    public async Task AReplayUpToItsCapIsTakenAsTheGameSendsIt(int pastTheCap, HttpStatusCode status)
    {
        await using var server = await ServerFixture.StartAsync(ServerFixture.Sqlite, judge: new NoJudge());

        // a replay is deflated, so its base64 is as varied as random bytes; the game form-escapes it
        var replay = new byte[server.Settings.ReplayBytes + pastTheCap];
        new Random(7).NextBytes(replay);
        var paramsText = ScoreParams("ann@example.com", (int)eScoreMode.PAVEX_STAGE_1, 1500, UNKNOWN_FIELD);
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["params"] = paramsText,
            ["token"] = GameClientTests.Token(paramsText, server.Settings.GameKey),
            ["replay"] = Convert.ToBase64String(replay),
        });
        using var http = new HttpClient();
        using var reply = await http.PostAsync(server.BaseUrl + ReplayEndpoints.Path, form);

        // within the cap it is read whole and looked at (no post of it stands); past it, refused for its size
        Assert.Equal(status, reply.StatusCode);
        Assert.Contains(pastTheCap == 0 ? "no unverified post" : "within the size limit", await reply.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(ServerFixture.Sqlite, 24, false)]
    [InlineData(ServerFixture.Sqlite, 31, false)]
    [InlineData(ServerFixture.Sqlite, 24, true)]
    [InlineData(ServerFixture.Postgres, 24, false)]
    [InlineData(ServerFixture.Postgres, 31, false)]
    [InlineData(ServerFixture.Postgres, 24, true)]
    public async Task ClientsOfOneAddressBelowItsCapAreNeverRefusedAsTheyComeAndGo(string store, int clients, bool posting)
    {
        // each client connects, asks once, reads the answer and closes, over and over: never more than
        // `clients` connections of the address are open at once, under its cap of 32
        await using var server = await ServerFixture.StartAsync(store, settings: [(ServerSettings.ReadsPerMinuteKey, "10000000"), (ServerSettings.PostsPerMinuteKey, "1000000")]);
        var port = new Uri(server.BaseUrl).Port;
        var refused = 0;
        var answered = 0;
        async Task Client(int client)
        {
            var clock = Stopwatch.StartNew();
            for (var i = 0; clock.Elapsed < TimeSpan.FromSeconds(3); i++)
            {
                var ask = FeedAsk;
                if (posting)
                {
                    var paramsText = ScoreParams(string.Create(CultureInfo.InvariantCulture, $"p{client}@example.com"), (int)eScoreMode.PAVEX_STAGE_1, 1 + i, UNKNOWN_FIELD);
                    var form = "params=" + Uri.EscapeDataString(paramsText) + "&token=" + GameClientTests.Token(paramsText, server.Settings.GameKey);
                    ask = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture,
                        $"POST /addscore.php HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {form.Length}\r\n\r\n{form}"));
                }

                var reply = await Exchange(IPAddress.Loopback, port, ask);
                if (reply is { Status: 429 } && reply.Body.Contains("too many connections", StringComparison.Ordinal))
                {
                    Interlocked.Increment(ref refused);
                }
                else if (reply is { Status: 200 })
                {
                    Interlocked.Increment(ref answered);
                }
            }
        }

        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => Client(c))));
        Assert.Equal(0, refused);
        Assert.True(answered > clients * 10, $"only {answered} answered");
    }

    /// <summary>
    /// One request on a connection of its own, closed once its reply is read: the reply's status and body
    /// (status 0 when the connection ended first); its <paramref name="body"/>, when given, sent after it at
    /// <paramref name="bytesPerSecond"/> (a twentieth of a second's share at a time).
    /// </summary>
    private static async Task<(int Status, string Body)> Exchange(IPAddress from, int port, byte[] request, byte[]? body = null, int bytesPerSecond = 0)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        if (!from.Equals(IPAddress.Loopback))
        {
            socket.Bind(new IPEndPoint(from, 0));
        }

        var heard = new List<byte>();
        var buffer = new byte[16 * 1024];
        try
        {
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
            await socket.SendAsync(request);
            var clock = Stopwatch.StartNew();
            for (var sent = 0; body is not null && sent < body.Length;)
            {
                var due = Math.Min(body.Length, (int)((clock.Elapsed.TotalSeconds + 0.05) * bytesPerSecond));
                if (due > sent)
                {
                    sent += await socket.SendAsync(body.AsMemory(sent, due - sent));
                }

                await Task.Delay(50);
            }

            int? end = null;
            while (end is null || heard.Count < end)
            {
                var read = await socket.ReceiveAsync(buffer);
                if (read == 0)
                {
                    break;
                }

                heard.AddRange(buffer.AsSpan(0, read));
                end ??= ReplyLength(heard);
            }
        }
        catch (SocketException)
        {
        }

        var text = Encoding.UTF8.GetString(heard.ToArray());
        return text.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) && text.Length >= 12 && int.TryParse(text.AsSpan(9, 3), CultureInfo.InvariantCulture, out var status)
            && text.IndexOf("\r\n\r\n", StringComparison.Ordinal) is >= 0 and var head
            ? (status, text[(head + 4)..])
            : (0, string.Empty);
    }

    /// <summary>The length of a reply once its head is in (its head and its Content-Length, or a chunked body's end), else null.</summary>
    private static int? ReplyLength(List<byte> heard)
    {
        var text = Encoding.ASCII.GetString(heard.ToArray());
        var head = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (head < 0)
        {
            return null;
        }

        var lines = text[..head].Split("\r\n");
        if (lines.FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) is { } length)
        {
            return head + 4 + int.Parse(length["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture);
        }

        var last = text.IndexOf("\r\n0\r\n\r\n", head, StringComparison.Ordinal);
        return last < 0 ? null : last + 7;
    }

    /// <summary>Takes every upload and plays none; one that <paramref name="holds"/> says so only once let go.</summary>
    private sealed class NoJudge(bool holds = false) : Verification.IReplayJudge
    {
        private readonly TaskCompletionSource _go = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task<Verification.ReplayVerdict> JudgeAsync(byte[] replay, CancellationToken cancellation)
        {
            if (holds)
            {
                await _go.Task.WaitAsync(cancellation);
            }

            return Verification.ReplayVerdict.Failed("not played");
        }

        public void Release() => _go.TrySetResult();
    }
}

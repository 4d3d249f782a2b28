using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using static Game.PluginManager;

namespace Server.Tests;

/// <summary>
/// Who holds the server's connections: a flood of requests that never finish from many addresses
/// against a server with a low cap, and bodies past their deadline or their cap.
/// </summary>
public sealed class ConnectionGateTests
{
    private static readonly byte[] Unfinished = Encoding.ASCII.GetBytes("GET /rss HTTP/1.1\r\nHost: x\r\n");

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

    /// <summary>Takes every upload and plays none: the uploads here never get so far.</summary>
    private sealed class NoJudge : Verification.IReplayJudge
    {
        public Task<Verification.ReplayVerdict> JudgeAsync(byte[] replay, CancellationToken cancellation) =>
            Task.FromResult(Verification.ReplayVerdict.Failed("not played"));
    }
}

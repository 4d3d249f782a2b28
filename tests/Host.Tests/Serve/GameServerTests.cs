/*
 * Starts a real served game for each test and talks to it over loopback with ordinary HTTP and
 * WebSocket clients. SocketAddress builds the socket's address from the running game's port, and
 * the caller sets the Origin header before connecting. Replies then pass through ReceiveAnyAsync,
 * which joins the pieces of one message, and ReceiveAsync, which goes on until a binary frame
 * comes; Header decodes that frame's sizes.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Host.Serve;

namespace Host.Tests.Serve;

/// <summary>The served game's web side from plain clients: what it serves, whom it lets in, what it sends.</summary>
public sealed class GameServerTests
{
    /// <summary>
    /// The time one test may take, starting the game included. It is handed to the network calls as
    /// a token, so a reply that never comes ends in a cancellation instead of a hang.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);

    [Fact]
    public async Task TheServerAnswersItsPageAndNothingElse()
    {
        using var time = new CancellationTokenSource(Limit);
        await using var game = await ServedGame.StartAsync("Example.StateButton", 320, 240, time.Token);
        using var http = new HttpClient { BaseAddress = game.Address };

        using var page = await http.GetAsync(new Uri("/", UriKind.Relative), time.Token);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        var text = await page.Content.ReadAsStringAsync(time.Token);
        Assert.Contains("<canvas id=\"screen\"", text, StringComparison.Ordinal);
        Assert.Equal("127.0.0.1", game.Address.Host);

        // the frame it shares with the web build is written into it: the page asks for no other file
        Assert.Contains("window.pageFrame", text, StringComparison.Ordinal);
        Assert.Contains("#rail", text, StringComparison.Ordinal);
        Assert.DoesNotContain(" src=", text, StringComparison.Ordinal);
        Assert.DoesNotContain(" href=\"", text, StringComparison.Ordinal);

        foreach (var path in new[] { "/index.html", "/Host.dll", "/../../etc/passwd", "/page.html", "/frame.js", "/frame.css", "/play", "/replay" })
        {
            using var other = await http.GetAsync(new Uri(path, UriKind.Relative), time.Token);
            // Either status counts as a refusal, since a path may be turned down as malformed
            // before it is looked up.
            Assert.True(other.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.BadRequest, $"{path} answered {other.StatusCode}");
        }
    }

    /// <summary>
    /// The cases are a foreign host, the right host with the wrong port, the literal text "null"
    /// that browsers send for an opaque origin, and no Origin header at all.
    /// </summary>
    [Theory]
    [InlineData("http://evil.example")]
    [InlineData("http://127.0.0.1:1")]
    [InlineData("null")]
    [InlineData(null)]
    public async Task ASocketFromAnotherOriginIsRefused(string? origin)
    {
        using var time = new CancellationTokenSource(Limit);
        await using var game = await ServedGame.StartAsync("Example.StateButton", 320, 240, time.Token);
        using var socket = new ClientWebSocket();
        // ClientWebSocket sends no Origin of its own, so leaving the header unset really tests its
        // absence.
        if (origin is not null)
        {
            socket.Options.SetRequestHeader("Origin", origin);
        }

        var refused = await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(SocketAddress(game), time.Token));
        // A failed handshake surfaces as a WebSocketException whose message carries the HTTP
        // status, which is the place the 403 can be read from here.
        Assert.Contains("403", refused.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("localhost")]
    public async Task ASocketFromThePagesOriginGetsTheWholeScreenThenOnlyChanges(string host)
    {
        using var time = new CancellationTokenSource(Limit);
        await using var game = await ServedGame.StartAsync("Example.KitchenSink", 320, 240, time.Token);
        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Origin", $"http://{host}:{game.Address.Port}");
        await socket.ConnectAsync(SocketAddress(game), time.Token);

        var first = await ReceiveAsync(socket, time.Token);
        Assert.Equal((byte)FrameEncoding.Raw, first[0]);
        // The first frame's area starts at (0, 0) and is as large as the screen, so 320 * 240 * 4
        // = 307200 pixel bytes follow the header.
        Assert.Equal([320, 240, 0, 0, 320, 240], Header(first));
        Assert.Equal(FrameEncoder.HeaderSize + (320 * 240 * 4), first.Length);
        // Alpha is the last of a pixel's four bytes, hence the + 3.
        Assert.All(Enumerable.Range(0, 320 * 240), i => Assert.Equal(255, first[FrameEncoder.HeaderSize + (i * 4) + 3]));

        // the kitchen sink moves: later frames carry a smaller changed area, and come only once the page has drawn
        await socket.SendAsync("a"u8.ToArray(), WebSocketMessageType.Text, true, time.Token);
        // The text sent just before is the page's word that it has drawn. Without it the next
        // frame would be held back and this receive would wait until the token runs out.
        var second = await ReceiveAsync(socket, time.Token);
        var area = Header(second);
        Assert.True(area[4] * area[5] < 320 * 240, $"the second frame carries {area[4]} x {area[5]}");
        // The frame number at byte 16 only has to grow, not by one, because the game may run
        // several frames between two sends.
        Assert.True(BinaryPrimitives.ReadUInt32LittleEndian(second.AsSpan(16)) > BinaryPrimitives.ReadUInt32LittleEndian(first.AsSpan(16)));
    }

    [Fact]
    public async Task APageThatNeverReadsDoesNotHoldTheGameBack()
    {
        using var time = new CancellationTokenSource(Limit);
        await using var game = await ServedGame.StartAsync("Example.KitchenSink", 1024, 768, time.Token);
        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Origin", $"http://127.0.0.1:{game.Address.Port}");
        await socket.ConnectAsync(SocketAddress(game), time.Token);

        // whole 3 MB frames pile up against a socket nobody reads; the frame loop goes on regardless
        var start = await game.Run.BetweenFrames(w => w.Time.FrameCount);
        var now = start;
        // The time limit is polled and the delay gets no token, so running out of time leaves the
        // loop and reaches the assertion below, which reports how many frames ran.
        while (now < start + 120 && !time.IsCancellationRequested)
        {
            await Task.Delay(20, CancellationToken.None);
            now = await game.Run.BetweenFrames(w => w.Time.FrameCount);
        }

        Assert.True(now >= start + 120, $"the game ran {now - start} frames in a minute beside a page that never reads");
    }

    private static Uri SocketAddress(ServedGame game) => new($"ws://127.0.0.1:{game.Address.Port}{GameServer.SocketPath}");

    /// <summary>
    /// Reads the six 16-bit values at bytes 2 to 13: screen width and height, then the area's left,
    /// top, width and height. Callers use items 4 and 5 as the size of the changed area.
    /// </summary>
    private static int[] Header(byte[] message) =>
        [.. Enumerable.Range(0, 6).Select(i => (int)BinaryPrimitives.ReadUInt16LittleEndian(message.AsSpan(2 + (i * 2))))];

    /// <summary>The next frame message; the status texts between frames are passed over.</summary>
    private static async Task<byte[]> ReceiveAsync(ClientWebSocket socket, CancellationToken cancellation)
    {
        while (true)
        {
            var (type, message) = await ReceiveAnyAsync(socket, cancellation);
            if (type == WebSocketMessageType.Binary)
            {
                return message;
            }

            // A text that is not a status fails the test instead of being skipped. So does a
            // close, which arrives as an empty message.
            Assert.StartsWith("{\"s\":", Encoding.UTF8.GetString(message), StringComparison.Ordinal);
        }
    }

    private static async Task<(WebSocketMessageType Type, byte[] Message)> ReceiveAnyAsync(ClientWebSocket socket, CancellationToken cancellation)
    {
        using var message = new MemoryStream();
        // Smaller than a frame on purpose or not, this size means a 320 by 240 frame takes at
        // least five reads, so the loop has to gather them until EndOfMessage. Only the first
        // Count bytes of the buffer belong to the latest read.
        var buffer = new byte[64 * 1024];
        WebSocketReceiveResult result;
        do
        {
            result = await socket.ReceiveAsync(buffer, cancellation);
            message.Write(buffer, 0, result.Count);
        }
        while (!result.EndOfMessage);

        return (result.MessageType, message.ToArray());
    }
}

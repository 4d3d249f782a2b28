using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Benchmarks;

/// <summary>
/// "connection-flood": the score server in a process of its own, with its default limits, flooded
/// from two more processes (a process may not hold every connection), twice:
/// <list type="bullet">
/// <item>idle: about 21,000 connections, each from a loopback address of its own, each sending the start
/// of a request ("GET /rss HTTP/1.1", a Host line) and then a byte every 5 s;</item>
/// <item>slow bodies: 4,620 connections from 154 loopback addresses (30 each, under their cap), each
/// sending a replay upload's whole headers ("Content-Length: 1000000") and then 600 bytes of its body a
/// second (above Kestrel's least data rate), opened again whenever the server closes it.</item>
/// </list>
/// Beside each, a player asks for the feed ten times a second on a fresh connection; the figures are
/// those asks' answers and times during the flood (and in its second half, once the flood is in full)
/// against the same asks before it, and whether the server is still running at the end. Then
/// <list type="bullet">
/// <item>uploads: idle connections as above, each from a loopback address of its own, opened at 150 a
/// second for 35 s, and again at 600 a second, while players upload replays at their pace, as the game
/// sends them: one of 1 MB (a form of 1,416,708 bytes) at 50 KiB a second and the longest game's, 250 KB,
/// at 12 KiB a second, both from the flood's start, and, one after another, uploads of a 30 KB replay
/// each waited for (<c>GET /replays/ID?wait=1</c>) through its check of 12 s; the figures are which
/// came through and when each ended.</item>
/// </list>
/// <c>--server DLL</c> floods another build of the server (one built from an older commit).
/// </summary>
internal static partial class ConnectionFlood
{
    private const int Flooders = 2;
    private const int IdleConnections = 21_000;
    private const int SlowAddresses = 154;
    private const int SlowEach = 30;
    private const int SlowBytesPerSecond = 600;
    private static readonly TimeSpan Trickle = TimeSpan.FromSeconds(5);

    public static async Task<int> RunAsync(string[] args)
    {
        if (args is ["connection-flood", "--flooder", var kind, var portText, var firstText, var countText, var secondsText, .. var rest])
        {
            var port = int.Parse(portText, CultureInfo.InvariantCulture);
            var first = int.Parse(firstText, CultureInfo.InvariantCulture);
            var count = int.Parse(countText, CultureInfo.InvariantCulture);
            var time = TimeSpan.FromSeconds(int.Parse(secondsText, CultureInfo.InvariantCulture));
            return kind switch
            {
                "slow" => await FloodSlowBodies(port, first, count, time),
                "paced" => await FloodIdle(port, first, count, time, perSecond: double.Parse(rest[0], CultureInfo.InvariantCulture)),
                _ => await FloodIdle(port, first, count, time),
            };
        }

        var seconds = 30;
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Server.dll");
        string[] cases = ["idle", "slow", "uploads"];
        for (var i = 1; i < args.Length - 1; i += 2)
        {
            switch (args[i])
            {
                case "--seconds":
                    seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--server":
                    serverDll = Path.GetFullPath(args[i + 1]);
                    break;
                case "--case":
                    cases = [args[i + 1]];
                    break;
                default:
                    Console.Error.WriteLine($"connection-flood: unknown option {args[i]} (--seconds N, --server DLL, --case idle|slow|uploads)");
                    return 2;
            }
        }

        var sound = true;
        foreach (var flood in cases)
        {
            if (flood == "uploads")
            {
                foreach (var perSecond in new[] { 150, 600 })
                {
                    sound &= await RunUploads(serverDll, perSecond);
                }

                continue;
            }

            sound &= await RunCase(flood, serverDll, seconds);
        }

        return sound ? 0 : 1;
    }

    private const string GameKey = "floodedserver";
    private const int UploadSeconds = 35;
    private const int CheckSeconds = 12;

    /// <summary>
    /// The uploads case at one rate: the flood opened at <paramref name="perSecond"/> for
    /// <see cref="UploadSeconds"/>, the two uploads from its start, the waited-for uploads one after
    /// another until it ends; whether every one came through.
    /// </summary>
    private static async Task<bool> RunUploads(string serverDll, int perSecond)
    {
        var folder = Path.Combine(Path.GetTempPath(), "connection-flood-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);

        // each check "plays" for 12 s and proves nothing
        using var server = Start(serverDll, "serve", "--data", folder, "--urls", "http://127.0.0.1:0", "--set", $"score_server.game_key={GameKey}",
            "--set", $"verify.command=/bin/sh -c \"sleep {CheckSeconds}\" {{replay}} {{verdict}}", "--set", "verify.workers=4");
        try
        {
            var port = await PortOf(server);
            var count = perSecond * UploadSeconds;
            Console.Error.WriteLine($"connection-flood: uploads, idle connections opened at {perSecond} a second for {UploadSeconds} s");
            var clock = Stopwatch.StartNew();
            var flooders = Enumerable.Range(0, Flooders).Select(f => Start(Path.Combine(AppContext.BaseDirectory, "Benchmarks.dll"), "connection-flood", "--flooder", "paced",
                port.ToString(CultureInfo.InvariantCulture), (f * count / Flooders).ToString(CultureInfo.InvariantCulture), (count / Flooders).ToString(CultureInfo.InvariantCulture),
                UploadSeconds.ToString(CultureInfo.InvariantCulture), (perSecond / (double)Flooders).ToString(CultureInfo.InvariantCulture))).ToList();
            var big = Upload(port, IPAddress.Parse("127.30.0.1"), 1_000_000, 50 * 1024, clock);
            var longest = Upload(port, IPAddress.Parse("127.30.0.2"), 250_000, 12 * 1024, clock);
            var waits = new List<(bool Answered, double Ended, double Took)>();
            for (var i = 0; clock.Elapsed < TimeSpan.FromSeconds(UploadSeconds - CheckSeconds); i++)
            {
                waits.Add(await UploadAndWait(port, IPAddress.Parse("127.30.1." + (i + 1).ToString(CultureInfo.InvariantCulture)), clock));
            }

            var uploads = await Task.WhenAll(big, longest);
            var (held, opened) = await Collect(flooders);

            var crowded = 4096 - (4096 / 4);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"connection-flood, uploads: idle connections opened at {perSecond} a second for {UploadSeconds} s, each from its own loopback address (three quarters of the total, {crowded:N0}, after {crowded / (double)perSecond:0.0} s)"));
            foreach (var (name, (status, ended)) in new[] { ("1 MB replay (1,416,708 bytes of form) at 50 KiB/s", uploads[0]), ("250 KB replay at 12 KiB/s", uploads[1]) })
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {(status == 202 ? "taken (202)" : status == 0 ? "cut off" : "answered " + status)} after {ended:0.0} s"));
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"waits for a {CheckSeconds} s check: {waits.Count(w => w.Answered)} of {waits.Count} answered ({string.Join(", ", waits.Select(w => (w.Answered ? "answered" : "cut off") + $" at {w.Ended:0.0} s after {w.Took:0.0} s"))})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"flood connections opened: {opened:N0}; the server still held at the end: {held:N0}"));
            var alive = !server.HasExited;
            Console.WriteLine(alive ? "the server kept running" : $"the server ended with code {server.ExitCode}");
            return alive && uploads.All(u => u.Status == 202) && waits.All(w => w.Answered);
        }
        finally
        {
            if (!server.HasExited)
            {
                server.Kill(entireProcessTree: true);
                await server.WaitForExitAsync();
            }

            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A score post and its replay's upload (random bytes, a replay the server leaves to its check), at <paramref name="bytesPerSecond"/> (0: at once): the upload's status (0 when cut off) and when it ended.</summary>
    private static async Task<(int Status, double Ended)> Upload(int port, IPAddress from, int replayBytes, int bytesPerSecond, Stopwatch clock)
    {
        var upload = UploadForm(from, replayBytes, out var post);
        var (posted, _) = await Send(port, from, post, 0);
        var (uploaded, _) = posted == 200 ? await Send(port, from, upload, bytesPerSecond) : (posted, string.Empty);
        return (uploaded, clock.Elapsed.TotalSeconds);
    }

    /// <summary>A fast upload of a small replay, then a wait for its check: whether the wait was answered, when it ended and how long it took.</summary>
    private static async Task<(bool Answered, double Ended, double Took)> UploadAndWait(int port, IPAddress from, Stopwatch clock)
    {
        var upload = UploadForm(from, 30_000, out var post);
        var (posted, _) = await Send(port, from, post, 0);
        var (uploaded, reply) = posted == 200 ? await Send(port, from, upload, 0) : (posted, string.Empty);
        var began = clock.Elapsed.TotalSeconds;
        if (uploaded != 202 || Id().Match(reply) is not { Success: true } id)
        {
            return (false, began, 0);
        }

        var (waited, _) = await Send(port, from, Encoding.ASCII.GetBytes($"GET /replays/{id.Groups[1].Value}?wait=1 HTTP/1.1\r\nHost: x\r\n\r\n"), 0);
        return (waited == 200, clock.Elapsed.TotalSeconds, clock.Elapsed.TotalSeconds - began);
    }

    /// <summary>The replay upload's whole request (headers and form), and the score post it stands on.</summary>
    private static byte[] UploadForm(IPAddress from, int replayBytes, out byte[] post)
    {
        var name = "player@" + from.ToString().Replace('.', '-');
        var paramsText = Game.PluginManager.ScoreParams(name, (int)Game.PluginManager.eScoreMode.PAVEX_STAGE_1, 1500, Game.PluginManager.UNKNOWN_FIELD);
        var token = Server.ScoreRules.Md5Hex(paramsText + Server.ScoreRules.Md5Hex(GameKey));
        var fields = "params=" + Uri.EscapeDataString(paramsText) + "&token=" + token;
        post = Request("/addscore.php", fields);
        var replay = new byte[replayBytes];
        new Random(replayBytes).NextBytes(replay);
        return Request("/replays", fields + "&replay=" + Uri.EscapeDataString(Convert.ToBase64String(replay)));
    }

    private static byte[] Request(string path, string form) =>
        Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"POST {path} HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {form.Length}\r\n\r\n{form}"));

    /// <summary>
    /// One request on a connection of its own from <paramref name="from"/>, its body sent at <paramref name="bytesPerSecond"/>
    /// (0: at once) after its headers, a twentieth of a second's share at a time; the reply's status (0 when
    /// the connection ended first) and its whole text.
    /// </summary>
    private static async Task<(int Status, string Reply)> Send(int port, IPAddress from, byte[] request, int bytesPerSecond)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var heard = new List<byte>();
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
            var head = bytesPerSecond == 0 ? request.Length : request.AsSpan().IndexOf("\r\n\r\n"u8) + 4;
            await socket.SendAsync(request.AsMemory(0, head));
            var clock = Stopwatch.StartNew();
            for (var sent = head; sent < request.Length;)
            {
                var due = Math.Min(request.Length, head + (int)((clock.Elapsed.TotalSeconds + 0.05) * bytesPerSecond));
                if (due > sent)
                {
                    sent += await socket.SendAsync(request.AsMemory(sent, due - sent));
                }

                await Task.Delay(50);
            }

            var buffer = new byte[16 * 1024];
            int read;
            while ((read = await socket.ReceiveAsync(buffer)) > 0)
            {
                heard.AddRange(buffer.AsSpan(0, read));
                var text = Encoding.ASCII.GetString(heard.ToArray());
                if (text.IndexOf("\r\n\r\n", StringComparison.Ordinal) is >= 0 and var end
                    && Length().Match(text) is { Success: true } length && heard.Count >= end + 4 + int.Parse(length.Groups[1].Value, CultureInfo.InvariantCulture))
                {
                    break;
                }
            }
        }
        catch (SocketException)
        {
        }

        var reply = Encoding.UTF8.GetString(heard.ToArray());
        return reply.StartsWith("HTTP/1.1 ", StringComparison.Ordinal) && reply.Length >= 12 && int.TryParse(reply.AsSpan(9, 3), CultureInfo.InvariantCulture, out var status)
            ? (status, reply)
            : (0, string.Empty);
    }

    private static async Task<bool> RunCase(string kind, string serverDll, int seconds)
    {
        var slow = kind == "slow";
        var folder = Path.Combine(Path.GetTempPath(), "connection-flood-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);

        // the slow bodies go to the replay address, whose bodies are read only while replays are checked
        // (by a command here, which no upload of the flood ever reaches)
        using var server = Start(serverDll, "serve", "--data", folder, "--urls", "http://127.0.0.1:0", "--set", slow ? "verify.command=/bin/false {replay}" : "verify.command=off");
        try
        {
            var port = await PortOf(server);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            await Ask(http, port, TimeSpan.FromSeconds(5), null);
            var before = await Ask(http, port, TimeSpan.FromSeconds(3), null);
            var connections = slow ? SlowAddresses * SlowEach : IdleConnections;
            Console.Error.WriteLine($"connection-flood: {kind}, {connections:N0} connections from {Flooders} processes for {seconds} s");
            var flooders = Enumerable.Range(0, Flooders).Select(f => Start(Path.Combine(AppContext.BaseDirectory, "Benchmarks.dll"), "connection-flood", "--flooder", kind,
                port.ToString(CultureInfo.InvariantCulture), (f * connections / Flooders).ToString(CultureInfo.InvariantCulture),
                (connections / Flooders).ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture))).ToList();
            var firstHalf = await Ask(http, port, TimeSpan.FromSeconds(seconds / 2.0), server);
            var secondHalf = await Ask(http, port, TimeSpan.FromSeconds(seconds / 2.0), server);
            var (held, opened) = await Collect(flooders);

            var alive = !server.HasExited;
            var during = (Asked: firstHalf.Asked + secondHalf.Asked, Answered: firstHalf.Answered + secondHalf.Answered, Median: Median([.. firstHalf.Times, .. secondHalf.Times]));
            Console.WriteLine(slow
                ? string.Create(CultureInfo.InvariantCulture, $"connection-flood, slow bodies: {connections:N0} connections from {SlowAddresses} loopback addresses ({SlowEach} each), each a replay upload of Content-Length 1000000 sent at {SlowBytesPerSecond} bytes a second, opened again when closed")
                : string.Create(CultureInfo.InvariantCulture, $"connection-flood, idle: {connections:N0} connections, each from its own loopback address, a byte every {Trickle.TotalSeconds:0} s"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"before: {before.Answered}/{before.Asked} asks answered, median {Median(before.Times):0.0} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"during: {during.Answered}/{during.Asked} asks answered, median {during.Median:0.0} ms ({during.Median / Median(before.Times):0.00}x before), slowest {Slowest([.. firstHalf.Times, .. secondHalf.Times]):0} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"second half: {secondHalf.Answered}/{secondHalf.Asked} asks answered, median {Median(secondHalf.Times):0.0} ms, slowest {Slowest(secondHalf.Times):0} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"flood connections opened: {opened:N0}; the server still held at the end: {held:N0}"));
            Console.WriteLine(alive ? "the server kept running" : $"the server ended with code {server.ExitCode}");
            return alive;
        }
        finally
        {
            if (!server.HasExited)
            {
                server.Kill(entireProcessTree: true);
                await server.WaitForExitAsync();
            }

            Directory.Delete(folder, recursive: true);
        }
    }

    // What the flooders held and opened, once each has ended.
    private static async Task<(int Held, int Opened)> Collect(List<Process> flooders)
    {
        var held = 0;
        var opened = 0;
        foreach (var flooder in flooders)
        {
            await flooder.WaitForExitAsync();
            if ((await flooder.StandardOutput.ReadToEndAsync()).Trim().Split(' ') is [var heldText, var openedText])
            {
                held += int.Parse(heldText, CultureInfo.InvariantCulture);
                opened += int.Parse(openedText, CultureInfo.InvariantCulture);
            }

            flooder.Dispose();
        }

        return (held, opened);
    }

    private static Process Start(string dll, params string[] args)
    {
        var start = new ProcessStartInfo(Server.Verification.GameHost.DotnetProgram()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start)!;
    }

    private static async Task<int> PortOf(Process server)
    {
        while (await server.StandardOutput.ReadLineAsync() is { } line)
        {
            if (Serving().Match(line) is { Success: true } served)
            {
                // the rest of what it says is drained, so it never waits on a full pipe
                _ = server.StandardOutput.ReadToEndAsync();
                _ = server.StandardError.ReadToEndAsync();
                return int.Parse(served.Groups[1].Value, CultureInfo.InvariantCulture);
            }
        }

        throw new InvalidOperationException("the server did not start: " + await server.StandardError.ReadToEndAsync());
    }

    private static double Slowest(List<double> times) => times.Count == 0 ? double.NaN : times.Max();

    private static double Median(List<double> times)
    {
        times.Sort();
        return times.Count == 0 ? double.NaN : times[times.Count / 2];
    }

    /// <summary>Asks for the feed ten times a second, each on a fresh connection, for the time given: the asks, the answers and their times.</summary>
    private static async Task<(int Asked, int Answered, List<double> Times)> Ask(HttpClient http, int port, TimeSpan time, Process? server)
    {
        var times = new List<double>();
        var asked = 0;
        var until = Stopwatch.StartNew();
        while (until.Elapsed < time && server?.HasExited != true)
        {
            asked++;
            var watch = Stopwatch.StartNew();
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{port}/rss");
                request.Headers.ConnectionClose = true;
                using var reply = await http.SendAsync(request);
                if (reply.IsSuccessStatusCode)
                {
                    times.Add(watch.Elapsed.TotalMilliseconds);
                }
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
            }

            await Task.Delay(100);
        }

        return (asked, times.Count, times);
    }

    private static async Task<Socket?> Open(IPAddress from, int port, byte[] start)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
            await socket.SendAsync(start);
            return socket;
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }
    }

    /// <summary>Whether the server has closed the connection: what it said before (a refusal, say) is read and let go, then its end or a reset.</summary>
    private static bool Closed(Socket socket)
    {
        Span<byte> sink = stackalloc byte[1024];
        try
        {
            while (socket.Poll(0, SelectMode.SelectRead))
            {
                if (socket.Available == 0 || socket.Receive(sink) == 0)
                {
                    return true;
                }
            }

            return false;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return true;
        }
    }

    /// <summary>
    /// The idle flood's share: each connection from its own loopback address, all at once or (with
    /// <paramref name="perSecond"/>) that many a second, a twentieth of a second's share at a time;
    /// prints how many the server still held at the end, and how many were opened.
    /// </summary>
    private static async Task<int> FloodIdle(int port, int first, int count, TimeSpan time, double perSecond = 0)
    {
        var sockets = new List<Socket>(count);
        var start = Encoding.ASCII.GetBytes("GET /rss HTTP/1.1\r\nHost: x\r\n");
        var until = Stopwatch.StartNew();
        var x = "x"u8.ToArray();
        var trickled = TimeSpan.Zero;
        for (var from = first; from < first + count;)
        {
            var upTo = perSecond == 0 ? Math.Min(first + count, from + 200) : Math.Min(first + count, first + (int)(until.Elapsed.TotalSeconds * perSecond));
            sockets.AddRange((await Task.WhenAll(Enumerable.Range(from, upTo - from)
                .Select(i => Open(new IPAddress([127, (byte)(10 + (i / 62_500)), (byte)(i / 250 % 250), (byte)((i % 250) + 1)]), port, start)))).OfType<Socket>());
            from = upTo;
            if (perSecond > 0)
            {
                // the byte every 5 s goes on meanwhile
                if (until.Elapsed - trickled >= Trickle)
                {
                    trickled = until.Elapsed;
                    Trickles(sockets, x);
                }

                await Task.Delay(50);
            }
        }

        var opened = sockets.Count;
        while (until.Elapsed < time)
        {
            await Task.Delay(perSecond == 0 ? Trickle : Min(Trickle, time - until.Elapsed));
            Trickles(sockets, x);
        }

        var held = sockets.Count(s => !Closed(s));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{held} {opened}"));
        foreach (var socket in sockets)
        {
            socket.Dispose();
        }

        return 0;
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b > TimeSpan.Zero ? b : TimeSpan.Zero;

    private static void Trickles(List<Socket> sockets, byte[] x)
    {
        foreach (var socket in sockets)
        {
            try
            {
                socket.Send(x, SocketFlags.None, out _);
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>
    /// The slow-body flood's share: connections <paramref name="first"/> on, <see cref="SlowEach"/> an
    /// address, each a replay upload's headers and then its body at 600 bytes a second (a tenth of a
    /// second's share at a time, each connection on its own, so a slow reopening holds no other back),
    /// opened again as soon as the server closes it; prints how many the server still held at the end,
    /// and how many were opened in all.
    /// </summary>
    private static async Task<int> FloodSlowBodies(int port, int first, int count, TimeSpan time)
    {
        var head = Encoding.ASCII.GetBytes($"POST /replays HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 1000000\r\n\r\n");
        var share = new byte[SlowBytesPerSecond / 10];
        Array.Fill(share, (byte)'A');
        var opened = 0;
        var until = Stopwatch.StartNew();
        async Task<bool> Sender(int i)
        {
            var from = new IPAddress([127, 20, (byte)(i / SlowEach / 250), (byte)((i / SlowEach % 250) + 1)]);

            // the connections start spread over the first two seconds, as a flood's would
            await Task.Delay(TimeSpan.FromMilliseconds((i - first) * 2000.0 / count));
            Socket? socket = null;
            try
            {
                while (until.Elapsed < time)
                {
                    if (socket is null || Closed(socket))
                    {
                        socket?.Dispose();
                        socket = await Open(from, port, head);
                        if (socket is null)
                        {
                            await Task.Delay(100);
                            continue;
                        }

                        Interlocked.Increment(ref opened);
                    }

                    try
                    {
                        await socket.SendAsync(share);
                    }
                    catch (SocketException)
                    {
                        // closed under it: opened again at the next turn
                    }

                    await Task.Delay(100);
                }

                return socket is not null && !Closed(socket);
            }
            finally
            {
                socket?.Dispose();
            }
        }

        var held = (await Task.WhenAll(Enumerable.Range(first, count).Select(i => Task.Run(() => Sender(i))))).Count(h => h);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{held} {opened}"));
        return 0;
    }

    [GeneratedRegex(@"Serving scores at http://127\.0\.0\.1:(\d+)/")]
    private static partial Regex Serving();

    [GeneratedRegex(@"""id"":""(\d+)""")]
    private static partial Regex Id();

    [GeneratedRegex(@"(?im)^Content-Length:\s*(\d+)")]
    private static partial Regex Length();
}

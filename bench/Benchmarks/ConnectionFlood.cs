using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Benchmarks;

/// <summary>
/// "connection-flood": the score server in a process of its own, with its default limits, under about
/// 21,000 connections, each from a loopback address of its own, each sending the start of a request
/// ("GET /rss HTTP/1.1", a Host line) and then a byte every 5 s, from two flooding processes (a process
/// may not hold them all). Beside it, a player asks for the feed ten times a second on a fresh
/// connection; the figures are those asks' answers and times during the flood against the same asks
/// before it, and whether the server is still running at the end.
/// </summary>
internal static partial class ConnectionFlood
{
    private const int Connections = 21_000;
    private const int Flooders = 2;
    private static readonly TimeSpan Trickle = TimeSpan.FromSeconds(5);

    public static async Task<int> RunAsync(string[] args)
    {
        if (args is ["connection-flood", "--flooder", var portText, var firstText, var countText, var secondsText])
        {
            return await Flood(int.Parse(portText, CultureInfo.InvariantCulture), int.Parse(firstText, CultureInfo.InvariantCulture),
                int.Parse(countText, CultureInfo.InvariantCulture), TimeSpan.FromSeconds(int.Parse(secondsText, CultureInfo.InvariantCulture)));
        }

        var seconds = args.Length > 2 && args[1] == "--seconds" ? int.Parse(args[2], CultureInfo.InvariantCulture) : 30;
        var folder = Path.Combine(Path.GetTempPath(), "connection-flood-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        using var server = Start(Path.Combine(AppContext.BaseDirectory, "Server.dll"), "serve", "--data", folder, "--urls", "http://127.0.0.1:0", "--set", "verify.command=off");
        try
        {
            var port = await PortOf(server);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            await Ask(http, port, TimeSpan.FromSeconds(5), null);
            var before = await Ask(http, port, TimeSpan.FromSeconds(3), null);
            Console.Error.WriteLine($"connection-flood: {Connections:N0} connections from {Flooders} processes for {seconds} s");
            var flooders = Enumerable.Range(0, Flooders).Select(f => Start(Path.Combine(AppContext.BaseDirectory, "Benchmarks.dll"), "connection-flood", "--flooder",
                port.ToString(CultureInfo.InvariantCulture), (f * Connections / Flooders).ToString(CultureInfo.InvariantCulture),
                (Connections / Flooders).ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture))).ToList();
            var during = await Ask(http, port, TimeSpan.FromSeconds(seconds), server);
            var held = 0;
            foreach (var flooder in flooders)
            {
                await flooder.WaitForExitAsync();
                held += int.TryParse((await flooder.StandardOutput.ReadToEndAsync()).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
                flooder.Dispose();
            }

            var alive = !server.HasExited;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"connection-flood: {Connections:N0} connections, each from its own loopback address, a byte every {Trickle.TotalSeconds:0} s"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"before: {before.Answered}/{before.Asked} asks answered, median {before.Median:0.0} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"during: {during.Answered}/{during.Asked} asks answered, median {during.Median:0.0} ms ({during.Median / before.Median:0.00}x before)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"flood connections the server still held at the end: {held:N0}"));
            Console.WriteLine(alive ? "the server kept running" : $"the server ended with code {server.ExitCode}");
            return alive ? 0 : 1;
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

    /// <summary>Asks for the feed ten times a second, each on a fresh connection, for the time given.</summary>
    private static async Task<(int Asked, int Answered, double Median)> Ask(HttpClient http, int port, TimeSpan time, Process? server)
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
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }

            await Task.Delay(100);
        }

        times.Sort();
        return (asked, times.Count, times.Count == 0 ? double.NaN : times[times.Count / 2]);
    }

    /// <summary>The flooding process: its share of the connections, each from its own loopback address; prints how many the server still held at the end.</summary>
    private static async Task<int> Flood(int port, int first, int count, TimeSpan time)
    {
        var sockets = new List<Socket>(count);
        var start = Encoding.ASCII.GetBytes("GET /rss HTTP/1.1\r\nHost: x\r\n");
        var until = Stopwatch.StartNew();
        for (var from = first; from < first + count; from += 200)
        {
            sockets.AddRange((await Task.WhenAll(Enumerable.Range(from, Math.Min(200, first + count - from)).Select(async i =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(new IPAddress([127, (byte)(10 + (i / 62_500)), (byte)(i / 250 % 250), (byte)((i % 250) + 1)]), 0));
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
                    await socket.SendAsync(start);
                    return socket;
                }
                catch (SocketException)
                {
                    socket.Dispose();
                    return null;
                }
            }))).OfType<Socket>());
        }

        var x = "x"u8.ToArray();
        while (until.Elapsed < time)
        {
            await Task.Delay(Trickle);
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

        var held = sockets.Count(s => !(s.Poll(0, SelectMode.SelectRead) && s.Available == 0));
        Console.WriteLine(held.ToString(CultureInfo.InvariantCulture));
        foreach (var socket in sockets)
        {
            socket.Dispose();
        }

        return 0;
    }

    [GeneratedRegex(@"Serving scores at http://127\.0\.0\.1:(\d+)/")]
    private static partial Regex Serving();
}

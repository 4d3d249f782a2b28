using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace BrowserDriver;

/// <summary>
/// Debian's headless Chromium, started for one test with a profile folder of its own and its DevTools
/// port chosen by the browser (read from the profile's DevToolsActivePort file).
/// </summary>
public sealed class Chromium : IAsyncDisposable
{
    private static readonly string[] Candidates = ["/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/bin/google-chrome"];

    private readonly Process _process;
    private readonly string _profile;

    private Chromium(Process process, string profile, int port)
    {
        _process = process;
        _profile = profile;
        DevToolsPort = port;
    }

    public int DevToolsPort { get; }

    /// <summary>The browser to use: $CHROMIUM when set, else Debian's, else one on the PATH; null when there is none.</summary>
    public static string? Find()
    {
        var chosen = Environment.GetEnvironmentVariable("CHROMIUM");
        if (!string.IsNullOrEmpty(chosen))
        {
            return File.Exists(chosen) ? chosen : null;
        }

        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(folder => new[] { Path.Combine(folder, "chromium"), Path.Combine(folder, "chromium-browser") });
        return Candidates.Concat(onPath).FirstOrDefault(File.Exists);
    }

    /// <summary>The browser as <see cref="Find"/> finds it, with Debian's chromium package installed first when there is none and this process may.</summary>
    public static DebianTool Needed() =>
        Environment.GetEnvironmentVariable("CHROMIUM") is { Length: > 0 } chosen && !File.Exists(chosen)
            ? new DebianTool(null, $"$CHROMIUM names '{chosen}', which is not there: point it at a browser, or unset it for Debian's chromium.")
            : DebianTool.Of("chromium", Find);

    public static async Task<Chromium> StartAsync(string executable, int windowWidth, int windowHeight, CancellationToken cancellation)
    {
        var profile = Directory.CreateTempSubdirectory("chromium-profile-").FullName;
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
        {
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--disable-extensions", "--mute-audio",
            // a tab the game opens goes nowhere: no name but the machine's own resolves
            "--host-resolver-rules=MAP * ~NOTFOUND, EXCLUDE localhost, EXCLUDE 127.0.0.1",
            "--remote-debugging-address=127.0.0.1", "--remote-debugging-port=0",
            $"--user-data-dir={profile}",
            string.Create(CultureInfo.InvariantCulture, $"--window-size={windowWidth},{windowHeight}"),
        })
        {
            start.ArgumentList.Add(argument);
        }

        // the sandbox refuses to run as root; anyone else keeps it
        if (IsRoot())
        {
            start.ArgumentList.Add("--no-sandbox");
        }

        start.ArgumentList.Add("about:blank");
        var process = Process.Start(start) ?? throw new InvalidOperationException($"'{executable}' did not start.");
        var log = new System.Text.StringBuilder();
        process.ErrorDataReceived += (_, e) => { lock (log) { log.AppendLine(e.Data); } };
        process.OutputDataReceived += (_, e) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();

        var portFile = Path.Combine(profile, "DevToolsActivePort");
        try
        {
            while (true)
            {
                cancellation.ThrowIfCancellationRequested();
                if (process.HasExited)
                {
                    throw new InvalidOperationException($"Chromium ended at once (exit code {process.ExitCode}): {Tail(log)}");
                }

                if (File.Exists(portFile)
                    && File.ReadAllLines(portFile) is [var first, ..]
                    && int.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out var port))
                {
                    return new Chromium(process, profile, port);
                }

                await Task.Delay(50, cancellation);
            }
        }
        catch (OperationCanceledException)
        {
            Stop(process);
            RemoveProfile(profile);
            throw new TimeoutException($"Chromium did not open its DevTools port in time: {Tail(log)}");
        }
    }

    /// <summary>The addresses of the browser's pages (its tabs), in the browser's order.</summary>
    public async Task<IReadOnlyList<string>> PageUrlsAsync(CancellationToken cancellation)
    {
        using var http = new HttpClient();
        var list = await http.GetStringAsync(new Uri($"http://127.0.0.1:{DevToolsPort}/json/list"), cancellation);
        using var targets = JsonDocument.Parse(list);
        return [.. targets.RootElement.EnumerateArray().Where(t => t.GetProperty("type").GetString() == "page").Select(t => t.GetProperty("url").GetString() ?? string.Empty)];
    }

    /// <summary>The DevTools address of the browser's first page.</summary>
    public async Task<Uri> PageAddressAsync(CancellationToken cancellation)
    {
        using var http = new HttpClient();
        var list = await http.GetStringAsync(new Uri($"http://127.0.0.1:{DevToolsPort}/json/list"), cancellation);
        using var targets = JsonDocument.Parse(list);
        var page = targets.RootElement.EnumerateArray().First(t => t.GetProperty("type").GetString() == "page");
        return new Uri(page.GetProperty("webSocketDebuggerUrl").GetString()!);
    }

    public ValueTask DisposeAsync()
    {
        Stop(_process);
        _process.Dispose();
        RemoveProfile(_profile);
        return ValueTask.CompletedTask;
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // it has already gone
        }
    }

    private static void RemoveProfile(string profile)
    {
        try
        {
            Directory.Delete(profile, recursive: true);
        }
        catch (IOException)
        {
            // a file the browser still held stays in the temporary folder
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static string Tail(System.Text.StringBuilder log)
    {
        lock (log)
        {
            var text = log.ToString().Trim();
            return text.Length <= 2000 ? text : text[^2000..];
        }
    }

    /// <summary>Whether this process runs as root: the effective id on the "Uid:" line of its status.</summary>
    private static bool IsRoot()
    {
        const string Status = "/proc/self/status";
        if (!File.Exists(Status))
        {
            return false;
        }

        var uid = File.ReadLines(Status).FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal));
        return uid?.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries) is [_, _, "0", ..];
    }
}

/// <summary>
/// An assembly fixture for the browser test projects: Chromium is looked for (and installed, when missing
/// and possible) once before their first test, so an install never eats into a test's own time limit.
/// </summary>
public sealed class ChromiumBrought
{
    public ChromiumBrought() => Chromium.Needed();
}

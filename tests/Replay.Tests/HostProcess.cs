using System.Diagnostics;

namespace Replay.Tests;

/// <summary>What one run of the host gave: its exit code and what it printed.</summary>
internal sealed record HostRun(int ExitCode, string Output, string Error)
{
    /// <summary>The collection of every test class that runs the host in this process, so they never overlap.</summary>
    public const string InThisProcess = "the host in this process";

    /// <summary>The host's entry point in this process (from a class in the <see cref="InThisProcess"/> collection).</summary>
    public static HostRun InProcess(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = Host.HostCommand.Run(args, output, error);
        return new HostRun(code, output.ToString(), error.ToString());
    }

    // Half the machine's cores at once: the runs still finish well within the other test projects, and
    // leave room for the browser tests beside them, whose pages play in real time.
    private static readonly SemaphoreSlim Turns = new(Math.Max(2, Environment.ProcessorCount / 2));

    /// <summary>The host in a process of its own (a fresh world, and runs side by side); its own time limit only guards against a hang.</summary>
    public static async Task<HostRun> InProcessOfItsOwnAsync(params string[] args)
    {
        await Turns.WaitAsync();
        try
        {
            return await RunAsync(args);
        }
        finally
        {
            Turns.Release();
        }
    }

    private static async Task<HostRun> RunAsync(string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(Host.HostCommand).Assembly.Location);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        await process.WaitForExitAsync(guard.Token);
        return new HostRun(process.ExitCode, await output, await error);
    }

    public string[] ErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The game's own lines (log, analytics, sounds), each with its frame: what a replay prints as the recorded run did.</summary>
    public IReadOnlyList<string> GameLines => Output.Split('\n', StringSplitOptions.TrimEntries)
        .Where(l => l.StartsWith('[') && !l.Contains("] demo: ", StringComparison.Ordinal) && !l.Contains("] replay: ", StringComparison.Ordinal))
        .ToList();
}

/// <summary>A folder of its own under the system's temporary folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("replay-tests-").FullName;
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>
    /// Every file below the folder by relative path, with the SHA-256 of its bytes: the folder holds
    /// megabytes of cached atlases, which compared byte by byte as a collection took seconds a look.
    /// </summary>
    public static SortedDictionary<string, string> Snapshot(string folder) => new(
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => System.IO.Path.GetRelativePath(folder, f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))),
        StringComparer.Ordinal);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // a folder still held open stays behind in the temporary folder
        }
    }
}

using System.Collections.Concurrent;
using System.Diagnostics;

namespace BrowserDriver;

/// <summary>
/// A program some tests run that Debian packages (Chromium, sox): found on the PATH, or else installed
/// with apt-get once per test run where this process may (as root), so that a plain <c>dotnet test</c>
/// on a fresh Debian machine runs every test. Where it cannot, <see cref="Problem"/> says in one line
/// what to run.
/// </summary>
public sealed class DebianTool
{
    private static readonly ConcurrentDictionary<string, Lazy<DebianTool>> Tools = new(StringComparer.Ordinal);

    internal DebianTool(string? path, string? problem)
    {
        Path = path;
        Problem = problem;
    }

    /// <summary>The program, or null when it is missing.</summary>
    public string? Path { get; }

    /// <summary>Why the program is missing and the command that brings it, in one line; null when it is there.</summary>
    public string? Problem { get; }

    /// <summary>
    /// The program as <paramref name="find"/> finds it, installing the package first when it finds nothing.
    /// Asked once per process; test projects running side by side take turns at apt-get.
    /// </summary>
    public static DebianTool Of(string package, Func<string?> find) =>
        Tools.GetOrAdd(package, p => new Lazy<DebianTool>(() => Bring(p, find), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>An executable file of that name in a folder on the PATH; null when there is none.</summary>
    public static string? OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => System.IO.Path.Combine(folder, program))
            .FirstOrDefault(File.Exists);

    private static DebianTool Bring(string package, Func<string?> find)
    {
        if (find() is { } found)
        {
            return new DebianTool(found, null);
        }

        var command = $"apt-get install {package}";
        if (!Environment.IsPrivilegedProcess)
        {
            return new DebianTool(null, $"'{package}' is missing: run 'sudo {command}' (the tests install it themselves when run as root).");
        }

        if (OnPath("apt-get") is not { } aptGet)
        {
            return new DebianTool(null, $"'{package}' is missing and there is no apt-get to install it with: install Debian's {package} package.");
        }

        // one apt-get at a time across the test processes; a process that waited finds the program there
        using (TakeTurn())
        {
            if (find() is { } meanwhile)
            {
                return new DebianTool(meanwhile, null);
            }

            // the package lists may be missing on a fresh machine: fetched only when the install needs them
            var failure = AptGet(aptGet, "install", "-y", "-qq", package);
            if (failure is not null)
            {
                failure = AptGet(aptGet, "update", "-qq") ?? AptGet(aptGet, "install", "-y", "-qq", package);
            }

            return find() is { } installed
                ? new DebianTool(installed, null)
                : new DebianTool(null, $"'{package}' is missing and '{command}' did not bring it ({failure ?? "the program is still not found"}).");
        }
    }

    /// <summary>Runs apt-get without questions; null when it succeeded, else its last line of error.</summary>
    private static string? AptGet(string aptGet, params string[] args)
    {
        var start = new ProcessStartInfo(aptGet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DEBIAN_FRONTEND"] = "noninteractive";
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        _ = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0
            ? null
            : error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? $"exit code {process.ExitCode}";
    }

    private static FileStream TakeTurn()
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "football-tests-apt-get.lock");
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException)
            {
                Thread.Sleep(200);
            }
        }
    }
}

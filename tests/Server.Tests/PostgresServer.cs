using System.Diagnostics;

[assembly: AssemblyFixture(typeof(Server.Tests.PostgresServer))]

namespace Server.Tests;

/// <summary>
/// The PostgreSQL the PostgreSQL cases run on: the one <see cref="ServerFixture.PostgresVariable"/> names,
/// or else a throw-away cluster that <c>.ci/postgres</c> starts for the first case that needs it (it
/// installs Debian's postgresql first when it is missing and it may) and stops once the tests are done.
/// </summary>
public sealed class PostgresServer : IAsyncDisposable
{
    private static readonly SemaphoreSlim Gate = new(1, 1);
    private static string? _connection;
    private static string? _problem;
    private static string? _folder;

    /// <summary>The server's connection string; a test fails naming what to do when there is none.</summary>
    public static async Task<string> ConnectionAsync()
    {
        if (Environment.GetEnvironmentVariable(ServerFixture.PostgresVariable) is { Length: > 0 } given)
        {
            return given;
        }

        await Gate.WaitAsync();
        try
        {
            if (_connection is null && _problem is null)
            {
                await StartAsync();
            }
        }
        finally
        {
            Gate.Release();
        }

        if (_connection is null)
        {
            Assert.Fail(_problem);
        }

        return _connection;
    }

    public async ValueTask DisposeAsync()
    {
        if (_folder is null)
        {
            return;
        }

        await RunAsync("stop");
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // the system's temporary folder cleaning takes what is left
        }
    }

    private static async Task StartAsync()
    {
        if (Script() is null)
        {
            _problem = $"{ServerFixture.PostgresVariable} is not set and .ci/postgres, which starts a cluster for these tests, is not above {AppContext.BaseDirectory}: set it to a PostgreSQL connection string.";
            return;
        }

        // the cluster runs as an unprivileged user, who must reach its folder
        _folder = Directory.CreateTempSubdirectory("server-tests-postgres-").FullName;
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        }

        var (code, output, error) = await RunAsync("start");
        var connection = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        if (code == 0 && connection is not null)
        {
            _connection = connection;
            return;
        }

        var why = error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? $"exit code {code}";
        _problem = $"PostgreSQL could not be started for these tests ({why}): install Debian's postgresql as root (apt-get install postgresql), or set {ServerFixture.PostgresVariable} to a connection string.";
    }

    private static async Task<(int Code, string Output, string Error)> RunAsync(string command)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { Script()!, command, Path.Combine(_folder!, "cluster") })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, await output, await error);
    }

    /// <summary>The repository's .ci/postgres, found above the test's own folder.</summary>
    private static string? Script()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var script = Path.Combine(folder.FullName, ".ci", "postgres");
            if (File.Exists(script))
            {
                return script;
            }
        }

        return null;
    }
}

/*
 * Checks how the server's settings file gets its secrets, who may read it, and what the admin
 * command says when a setting or an argument is unusable. Most tests call ServerSettings.Load or
 * ServerCommand.Run within the test process; one starts the command as a process of its own under
 * strace, to see the order of its system calls. All work in a data folder with a random name that
 * Dispose removes.
 */
using System.Globalization;

namespace Server.Tests;

public sealed class ServerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder. It is only
    /// named here; loading the settings makes it when needed.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "server-settings-" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6)));

    public void Dispose()
    {
        // A case that returns early, as on Windows, may never have made the folder, and deleting a
        // missing one throws.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter(CultureInfo.InvariantCulture);
        using var error = new StringWriter(CultureInfo.InvariantCulture);
        // Tuple parts are evaluated from left to right, so the command has finished before its
        // writers are read.
        return (ServerCommand.Run(args, output, error), output.ToString(), error.ToString());
    }

    [Fact]
    public void TheSecretsAreMadeOnceKeptPrivateAndNeverPrinted()
    {
        // The first load finds no file and makes the secrets; the second must read the same ones
        // back from it.
        var first = ServerSettings.Load(_folder, [], out _)!;
        var again = ServerSettings.Load(_folder, [], out _)!;

        Assert.Matches("^[a-z]{13}$", first.GameKey);
        Assert.Equal(ServerSettings.PostSecretLength, first.PostSecret.Length);
        Assert.Equal((first.GameKey, first.PostSecret), (again.GameKey, again.PostSecret));
        // A second folder gets another key, so the key is neither a constant nor shared between
        // servers.
        Assert.NotEqual(first.GameKey, ServerSettings.Load(Path.Combine(_folder, "other"), [], out _)!.GameKey);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folder, ServerSettings.FileName)));
        }

        // The command works on the same folder, so it loads these very secrets and could print
        // them.
        var run = Run("news", "add", "--title", "t", "--text", "x", "--data", _folder);
        Assert.Equal(0, run.Code);
        Assert.DoesNotContain(first.GameKey, run.Output + run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain(first.PostSecret, run.Output + run.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheSecretsNeverLieInAFileOthersMayRead(bool handWritten)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // the system calls say it: a new file is made private as it is made, one written by hand is made private before a secret goes in
        var strace = BrowserDriver.DebianTool.Of("strace", () => BrowserDriver.DebianTool.OnPath("strace"));
        if (strace.Path is not { } tracer)
        {
            // A missing strace fails the test instead of passing it unnoticed. The return is still
            // needed, as the compiler counts tracer as assigned below only if this block leaves.
            Assert.Fail(strace.Problem);
            return;
        }

        Directory.CreateDirectory(_folder);
        var file = Path.Combine(_folder, ServerSettings.FileName);
        if (handWritten)
        {
            await File.WriteAllTextAsync(file, "server.urls=http://127.0.0.1:0\n");
            // Mode 0644, which everyone may read: the state the command has to tighten.
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        var trace = Path.Combine(_folder, "calls.txt");
        var start = new System.Diagnostics.ProcessStartInfo(tracer) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -f follows threads and child processes too, as the file may be opened on another thread
        // than the first. The trace goes to its own file, apart from the command's output.
        foreach (var arg in new[] { "-f", "-qq", "-e", "trace=openat,open,creat,chmod,fchmod,fchmodat", "-o", trace, Verification.GameHost.DotnetProgram(),
            typeof(ServerCommand).Assembly.Location, "news", "add", "--title", "t", "--text", "x", "--data", _folder })
        {
            start.ArgumentList.Add(arg);
        }

        using (var process = System.Diagnostics.Process.Start(start)!)
        {
            // Both pipes are read while the process runs; a full pipe would block it and the wait
            // would never end.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();
            Assert.True(process.ExitCode == 0, await output + await error);
        }

        // The closing quote keeps out longer paths that merely begin with this one.
        var calls = (await File.ReadAllLinesAsync(trace)).Where(l => l.Contains(file + "\"", StringComparison.Ordinal)).ToList();
        // The first opening for writing is the earliest moment a secret could go in, so what comes
        // before it decides the test.
        var writes = calls.FindIndex(l => l.Contains("O_WRONLY", StringComparison.Ordinal) || l.Contains("O_RDWR", StringComparison.Ordinal));
        Assert.True(writes >= 0, string.Join("\n", calls));
        if (handWritten)
        {
            // Only calls before that opening count; a chmod after it would come too late.
            Assert.Contains(calls.Take(writes), l => l.Contains("chmod", StringComparison.Ordinal) && l.Contains("0600", StringComparison.Ordinal));
        }
        else
        {
            // The mode must be part of the creating call itself, so the file never exists with
            // wider rights.
            Assert.Matches(@"O_CREAT.*, 0600\)", calls[writes]);
        }

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Theory]
    [InlineData("score_server.game_key=NOTLOWER12345", "score_server.game_key")]
    [InlineData("promo.post_secret=short-secret", "promo.post_secret")]
    [InlineData("limits.posts_per_minute=many", "limits.posts_per_minute")]
    public void AnUnusableSettingIsNamedWithoutItsValueAndNothingRuns(string setting, string key)
    {
        var run = Run("news", "add", "--title", "t", "--text", "x", "--data", _folder, "--set", setting);

        Assert.Equal(ServerCommand.Usage, run.Code);
        Assert.Contains(key, run.Error, StringComparison.Ordinal);
        // Takes what follows the first equals sign, such as "many", and expects the error to leave
        // it out.
        Assert.DoesNotContain(setting[(setting.IndexOf('=', StringComparison.Ordinal) + 1)..], run.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// In turn: an unknown command, a removal that does not say what to remove, an unknown option,
    /// and a --set without an equals sign. The data folder is added to each, so whatever the
    /// command might write stays in the test's own folder.
    /// </summary>
    [Theory]
    [InlineData("frobnicate")]
    [InlineData("news", "remove")]
    [InlineData("--colour", "red")]
    [InlineData("--set", "novalue")]
    public void AnUnknownCommandOrOptionExitsWithTwo(params string[] args) =>
        Assert.Equal(ServerCommand.Usage, Run([.. args, "--data", _folder]).Code);
}

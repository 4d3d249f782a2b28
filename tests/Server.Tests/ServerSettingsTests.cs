using System.Globalization;

namespace Server.Tests;

public sealed class ServerSettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "server-settings-" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6)));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter(CultureInfo.InvariantCulture);
        using var error = new StringWriter(CultureInfo.InvariantCulture);
        return (ServerCommand.Run(args, output, error), output.ToString(), error.ToString());
    }

    [Fact]
    public void TheSecretsAreMadeOnceKeptPrivateAndNeverPrinted()
    {
        var first = ServerSettings.Load(_folder, [], out _)!;
        var again = ServerSettings.Load(_folder, [], out _)!;

        Assert.Matches("^[a-z]{13}$", first.GameKey);
        Assert.Equal(ServerSettings.PostSecretLength, first.PostSecret.Length);
        Assert.Equal((first.GameKey, first.PostSecret), (again.GameKey, again.PostSecret));
        Assert.NotEqual(first.GameKey, ServerSettings.Load(Path.Combine(_folder, "other"), [], out _)!.GameKey);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folder, ServerSettings.FileName)));
        }

        var run = Run("news", "add", "--title", "t", "--text", "x", "--data", _folder);
        Assert.Equal(0, run.Code);
        Assert.DoesNotContain(first.GameKey, run.Output + run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain(first.PostSecret, run.Output + run.Error, StringComparison.Ordinal);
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
        Assert.DoesNotContain(setting[(setting.IndexOf('=', StringComparison.Ordinal) + 1)..], run.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("frobnicate")]
    [InlineData("news", "remove")]
    [InlineData("--colour", "red")]
    [InlineData("--set", "novalue")]
    public void AnUnknownCommandOrOptionExitsWithTwo(params string[] args) =>
        Assert.Equal(ServerCommand.Usage, Run([.. args, "--data", _folder]).Code);
}

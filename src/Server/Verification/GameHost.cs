namespace Server.Verification;

/// <summary>
/// The game's own headless host, which plays a replay with the game's code: <c>dotnet Host.dll
/// --replay FILE --verdict FILE</c>, run with the dotnet of the install the server runs on. The host is the setting
/// <see cref="ServerSettings.VerifyHostKey"/> when given, else the Host.dll beside the server (the
/// host's own output, where the served game's in-process server runs), else the host's build output
/// beside the server's own (src/Server/bin/C/F beside src/Host/bin/C/F).
/// </summary>
public static class GameHost
{
    public const string FileName = "Host.dll";

    /// <summary>The host's exit codes for a replay it would not play, or that did not play as recorded.</summary>
    public static readonly IReadOnlyDictionary<int, string> ExitReasons = new Dictionary<int, string>
    {
        [5] = "the replay cannot be played",
        [6] = "the replay did not play as it was recorded",
    };

    /// <summary>The judge that plays replays with the host, within the settings' limits; null (with the reason) when no host is found.</summary>
    public static ProcessReplayJudge? Judge(ServerSettings settings, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (Find(settings, out problem) is not { } host)
        {
            return null;
        }

        return new ProcessReplayJudge([DotnetProgram(), host, "--replay", ProcessReplayJudge.ReplayPlaceholder, "--verdict", ProcessReplayJudge.VerdictPlaceholder],
            TimeSpan.FromSeconds(settings.VerifySeconds), settings.VerifyMemoryMegabytes * 1024L * 1024)
        {
            Host = host,
            ExitReasons = ExitReasons,
        };
    }

    /// <summary>The host's Host.dll, or null with the reason.</summary>
    public static string? Find(ServerSettings settings, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(settings);
        problem = null;
        if (settings.VerifyHost is { } given)
        {
            var path = Path.GetFullPath(given, settings.DataFolder);
            if (IsHost(path))
            {
                return path;
            }

            problem = $"the setting {ServerSettings.VerifyHostKey} names no host program ({FileName} with its runtime configuration beside it)";
            return null;
        }

        foreach (var path in Candidates(AppContext.BaseDirectory))
        {
            if (IsHost(path))
            {
                return path;
            }
        }

        problem = $"no game host was found beside the server or in the build output (build src/Host, or set {ServerSettings.VerifyHostKey} to its {FileName})";
        return null;
    }

    /// <summary>Where a host may be, from the server's own folder: beside it, then the build output of the project beside the server's.</summary>
    internal static IEnumerable<string> Candidates(string serverFolder)
    {
        var folder = new DirectoryInfo(Path.TrimEndingDirectorySeparator(Path.GetFullPath(serverFolder)));
        yield return Path.Combine(folder.FullName, FileName);

        // <repository>/src/Server/bin/<configuration>/<framework>/
        if (folder.Parent is { Parent: { Name: "bin", Parent: { } project } } configuration && project.Parent is { } sources)
        {
            yield return Path.Combine(sources.FullName, "Host", "bin", configuration.Name, folder.Name, FileName);
        }
    }

    /// <summary>The dotnet program of the install this process runs on; "dotnet" from the path when it cannot be told.</summary>
    public static string DotnetProgram()
    {
        var name = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        if (Environment.ProcessPath is { } self && string.Equals(Path.GetFileName(self), name, StringComparison.OrdinalIgnoreCase))
        {
            return self;
        }

        // the runtime lives in <install>/shared/Microsoft.NETCore.App/<version>/
        var runtime = new DirectoryInfo(Path.GetDirectoryName(typeof(object).Assembly.Location) ?? string.Empty);
        if (runtime.Parent?.Parent?.Parent is { } install && File.Exists(Path.Combine(install.FullName, name)))
        {
            return Path.Combine(install.FullName, name);
        }

        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
    }

    private static bool IsHost(string path) =>
        File.Exists(path) && File.Exists(Path.ChangeExtension(path, ".runtimeconfig.json"));
}

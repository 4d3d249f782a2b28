/*
 * Runs the real dotnet build on a small copy of the source tree in the temporary folder. The
 * constructor lays out the settings and the project file at their usual relative paths, Build
 * plants a source file and runs the process, and Dispose deletes the tree. Both builds of the one
 * test use the same copy, the second source replacing the first.
 */
using System.Diagnostics;

namespace Analyzers.Tests;

/// <summary>
/// The platform's naming rules run in its build: the real project file and the repository's build
/// settings, copied with one planted source file in place of the platform's own, must build with
/// .NET names and fail with others.
/// </summary>
public sealed class PlatformNamingInBuildTests : IDisposable
{
    private const string GoodNames = """
        namespace Platform;

        internal sealed class Planted
        {
            private int _count;

            public int NextCount() => _count++;
        }
        """;

    private const string BadNames = """
        namespace Platform;

        internal sealed class Planted
        {
            private int bad_name;

            public int bad_method() => bad_name++;
        }
        """;

    /// <summary>
    /// The build looks for the props files and .editorconfig in the folders above the project, and
    /// for global.json from the working directory, so these go in the copy's root.
    /// </summary>
    private static readonly string[] RootFiles =
        [".editorconfig", "BannedSymbols.txt", "Directory.Build.props", "Directory.Packages.props", "global.json"];

    private readonly string _copy = Directory.CreateTempSubdirectory("platform-naming-").FullName;

    public PlatformNamingInBuildTests()
    {
        var repo = RepositoryRoot();
        foreach (var name in RootFiles)
        {
            File.Copy(Path.Combine(repo, name), Path.Combine(_copy, name));
        }

        Directory.CreateDirectory(Path.Combine(_copy, "src", "Platform"));
        // MSBuild imports by itself only the nearest Directory.Build.props above a project, which
        // for Platform is this one.
        File.Copy(Path.Combine(repo, "src", "Directory.Build.props"), Path.Combine(_copy, "src", "Directory.Build.props"));
        File.Copy(Path.Combine(repo, "src", "Platform", "Platform.csproj"), Path.Combine(_copy, "src", "Platform", "Platform.csproj"));
    }

    public void Dispose() => Directory.Delete(_copy, recursive: true);

    [Fact]
    public void AFieldOrMethodNamedAgainstThePlatformRulesFailsItsBuildAndDotNetNamesBuild()
    {
        // The good names go first: their success shows that the copy builds at all, so the later
        // failure can be put down to the names.
        var (goodExit, goodOutput) = Build(GoodNames);
        Assert.True(goodExit == 0, goodOutput);

        var (badExit, badOutput) = Build(BadNames);
        Assert.NotEqual(0, badExit);
        // A non-zero exit alone could have any cause, so the naming rule's own errors are picked
        // out of the output.
        var faults = badOutput.Split('\n').Where(l => l.Contains("error IDE1006", StringComparison.Ordinal)).Distinct().ToList();
        Assert.Contains(faults, l => l.Contains("Planted.cs(5,", StringComparison.Ordinal));
        Assert.Contains(faults, l => l.Contains("Planted.cs(7,", StringComparison.Ordinal) && l.Contains("bad_method", StringComparison.Ordinal));
    }

    private (int Exit, string Output) Build(string source)
    {
        File.WriteAllText(Path.Combine(_copy, "src", "Platform", "Planted.cs"), source);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _copy,
        };
        // Without node reuse the build's worker processes end with it and do not linger over the
        // folder that Dispose deletes.
        foreach (var arg in new[] { "build", Path.Combine("src", "Platform", "Platform.csproj"), "-c", "Release", "-nodeReuse:false", "-clp:NoSummary" })
        {
            start.ArgumentList.Add(arg);
        }

        // The test runner's own build settings are not the copy's.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            start.Environment.Remove(key);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        // Standard error is drained in the background while output is read to its end; read one
        // after the other, a full error pipe could stall both processes.
        var error = process.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder; Parent is null at the drive's root, which ends
        // the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Football.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("no Football.slnx above " + AppContext.BaseDirectory);
    }
}

using System.Diagnostics;
using Host.Serve;

namespace Web.Browser.Tests;

/// <summary>
/// The published web build the tests open. A plain <c>dotnet test</c> builds the web project but does not
/// publish it, so the first test publishes it when the folder is missing or older than the build: the
/// tests then always open the code as built (.ci/run publishes first, and nothing is done here).
/// </summary>
internal static class WebPublish
{
    private static readonly Lazy<string> Published = new(PublishWhenStale, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string Folder() => Published.Value;

    private static string PublishWhenStale()
    {
        var root = RepositoryRoot();
        if (root is null)
        {
            var found = WebServe.FindPublished();
            Assert.True(found is not null, $"The web build is not published at {WebServe.PublishedFolder}: run 'dotnet publish src/Web -c Release' (.ci/run does).");
            return found!;
        }

        var published = Path.Combine(root, WebServe.PublishedFolder);
        if (!WebServe.IsWebBuild(published) || NewestBuild(root) > Newest(Path.Combine(published, "_framework")))
        {
            Publish(root);
            Assert.True(WebServe.IsWebBuild(published), $"'dotnet publish src/Web -c Release' wrote no web build at {published}.");
        }

        return published;
    }

    private static string? RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Football.slnx")))
            {
                return folder.FullName;
            }
        }

        return null;
    }

    // The web project's own build output in either configuration (its publish folder below is left out).
    private static DateTime NewestBuild(string root)
    {
        var newest = DateTime.MinValue;
        foreach (var configuration in new[] { "Debug", "Release" })
        {
            var built = Path.Combine(root, "src", "Web", "bin", configuration, "net10.0");
            if (Directory.Exists(built))
            {
                var files = Directory.GetFiles(built, "*.dll", SearchOption.TopDirectoryOnly);
                newest = files.Select(File.GetLastWriteTimeUtc).Append(newest).Max();
            }
        }

        return newest;
    }

    private static DateTime Newest(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder).Select(File.GetLastWriteTimeUtc).Append(DateTime.MinValue).Max() : DateTime.MinValue;

    private static void Publish(string root)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "publish", Path.Combine("src", "Web"), "-c", "Release", "--nologo" })
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("'dotnet publish src/Web -c Release' took more than 10 minutes.");
        }

        Assert.True(process.ExitCode == 0, $"'dotnet publish src/Web -c Release' failed ({process.ExitCode}):\n{output.Result}\n{error.Result}");
    }
}

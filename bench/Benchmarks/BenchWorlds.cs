using Game;
using Platform.Hosting;
using Platform.Storage;

namespace Benchmarks;

/// <summary>The start-ups the benchmark runs share.</summary>
internal static class BenchWorlds
{
    /// <summary>A harness on the default content (preferences in memory unless asked for in the file), booted to the main menu and idle a second.</summary>
    public static WorldHarness BootToMenu(PreferencesKind preferences = PreferencesKind.Memory)
    {
        GameStatics.ResetAll();
        var harness = new WorldHarness(new WorldHarnessOptions
        {
            Preferences = preferences,
            Install = world => Content.UIShaders.Install(world),
            Content = Content.DefaultContent.Install,
            StreamingAssetsFolder = Content.DefaultContent.StreamingAssetsFolder,
        });
        Platform.Content.Scenes.LoadScene(Content.DefaultContent.FirstScene);
        harness.RunUntil(() => harness.World.FindObjectOfType<MainMenuState>() is { isActive: true }, 900, "the main menu is active");
        harness.Step(60);
        return harness;
    }

    /// <summary>Runs the host a frame at a time until <paramref name="done"/> holds in its world; throws naming <paramref name="what"/> after <paramref name="frames"/>.</summary>
    public static void RunUntil(HeadlessHost host, Func<bool> done, int frames, string what)
    {
        for (var i = 0; i < frames; i++)
        {
            using (host.World.MakeCurrent())
            {
                if (done())
                {
                    return;
                }
            }

            host.RunFrames(1);
        }

        throw new InvalidOperationException($"Benchmark: {what} was not reached in {frames} frames.");
    }
}

/// <summary>A fresh data folder under the temp folder for a host, removed again on dispose.</summary>
internal sealed class BenchDataFolder : IDisposable
{
    public BenchDataFolder(string prefix)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // a temp folder left behind is harmless
        }
    }
}

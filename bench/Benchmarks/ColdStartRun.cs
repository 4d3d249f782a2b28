using System.Diagnostics;
using System.Globalization;
using Game;
using Platform.Hosting;
using Platform.Storage;

namespace Benchmarks;

/// <summary>
/// Cold start ("cold" as the first argument, in a fresh process): the time from the process's start
/// to its first line of code, then to the first frame stepped (content installed) and to the main
/// menu active, the splash's own wait played as fast as frames run. Against an empty program's start
/// (the first figure, the runtime's own share), the rest is the game's.
/// </summary>
internal static class ColdStartRun
{
    public static void Print()
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double Since() => (DateTime.UtcNow - started).TotalMilliseconds;
        double main = Since();
        GameStatics.ResetAll();
        var harness = new WorldHarness(new WorldHarnessOptions
        {
            Preferences = PreferencesKind.Memory,
            Install = world => Content.UIShaders.Install(world),
            Content = Content.DefaultContent.Install,
            StreamingAssetsFolder = Content.DefaultContent.StreamingAssetsFolder,
        });
        double installed = Since();
        Platform.Content.Scenes.LoadScene(Content.DefaultContent.FirstScene);
        harness.Step();
        double first = Since();
        int frames = 1;
        while (harness.World.FindObjectOfType<MainMenuState>() is not { isActive: true } && frames < 900)
        {
            harness.Step();
            frames++;
        }

        double menu = Since();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"process start to Main {main:0} ms, content installed {installed:0} ms, first frame {first:0} ms, main menu {menu:0} ms ({frames} frames)"));
        harness.Dispose();
    }
}

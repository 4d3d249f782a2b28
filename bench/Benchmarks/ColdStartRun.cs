using System.Diagnostics;
using System.Globalization;
using Game;
using Platform.Hosting;
using Platform.Storage;

namespace Benchmarks;

/// <summary>
/// Cold start ("cold" as the first argument): fresh processes started in turn, an empty one ("cold-empty":
/// the runtime's own start, to its first line) and one that goes to the main menu ("cold-once"), and the
/// medians of their phases: process start to the first line, content installed, the first frame, and the
/// main menu active. The menu waits out the logos' game time by design; those frames are stepped as fast
/// as they run and their cost (frames under 2 ms: the splash drawn, nothing loading) is shown apart, so
/// the figure that counts, the main menu beyond the empty program's start, is the loading work itself.
/// Each round runs the menu twice: with nothing kept, and with what the first start kept (as the host keeps
/// it in its data folder): the painted atlases and the JIT profile the runtime compiles ahead on other cores.
/// Each process also gives its peak resident memory, against the empty one's, and the bytes it allocated on
/// the way to the menu against those it still holds there (after a full collection): garbage made at boot
/// is what a collection has not yet taken back when the peak is set.
/// "demo-peak" plays the host's demonstration (one level of each mode, a fresh data folder) in fresh
/// processes and gives their peak resident memory against the empty program's.
/// </summary>
internal static class ColdStartRun
{
    private const double SteadyFrameMs = 2.0;

    public static void Print(int rounds)
    {
        // what these runs keep from start to start (painted atlases, the JIT profile), made afresh by the first
        var cache = Path.Combine(Path.GetTempPath(), "football-cold-start", Host.GameSession.CacheFolder);
        if (Directory.Exists(cache))
        {
            Directory.Delete(cache, recursive: true);
        }

        var first = RunChild("cold-once", cache);
        var empty = new List<double[]>();
        var painted = new List<double[]>();
        var cached = new List<double[]>();
        for (int r = 0; r < rounds; r++)
        {
            empty.Add(RunChild("cold-empty"));
            painted.Add(RunChild("cold-once"));
            cached.Add(RunChild("cold-once", cache));
        }

        double Median(List<double[]> runs, int k)
        {
            var v = runs.Select(x => x[k]).Order().ToArray();
            return v[v.Length / 2];
        }

        double start = Median(empty, 0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"empty program: process start to its first line {start:0} ms (median of {rounds})"));
        foreach (var (name, runs) in new[] { ("nothing kept", painted), ("atlases and JIT profile kept", cached) })
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"to the main menu, {name}: first line {Median(runs, 0):0} ms, content installed {Median(runs, 1):0} ms, first frame {Median(runs, 2):0} ms, main menu {Median(runs, 3):0} ms, of which the logos' wait {Median(runs, 4):0} ms"));
            var beyond = runs.Select(x => x[3] - x[4] - start).Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"main menu beyond the empty program's start, the logos' wait left out, {name}: {beyond[beyond.Length / 2]:0} ms median, {beyond[0]:0} ms best"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"the first start, which paints the atlases and keeps them and its JIT profile: {first[3] - first[4] - start:0} ms beyond the empty program's start"));

        double emptyPeak = Median(empty, 1);
        foreach (var (name, runs) in new[] { ("nothing kept", painted), ("atlases and JIT profile kept", cached) })
        {
            double peak = Median(runs, 6), allocated = Median(runs, 7), held = Median(runs, 8);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"memory to the main menu, {name}: peak resident {peak:0.0} MB, {peak / emptyPeak:0.00}x the empty program's {emptyPeak:0.0} MB; allocated on the way {allocated:0.0} MB for {held:0.0} MB held at the menu, {allocated / held:0.00}x"));
        }
    }

    /// <summary>The demonstration's peak resident memory in fresh processes, against the empty program's.</summary>
    public static void PrintDemo(int rounds)
    {
        var empty = new List<double[]>();
        var demo = new List<double[]>();
        for (int r = 0; r < rounds; r++)
        {
            empty.Add(RunChild("cold-empty"));
            demo.Add(RunChild("demo-once"));
        }

        var peaks = demo.Select(x => x[1]).Order().ToArray();
        double emptyPeak = empty.Select(x => x[1]).Order().ToArray()[rounds / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"the demonstration: peak resident {peaks[rounds / 2]:0.0} MB median of {rounds} ({peaks[0]:0.0}-{peaks[^1]:0.0}), {peaks[rounds / 2] / emptyPeak:0.00}x the empty program's {emptyPeak:0.0} MB"));
    }

    /// <summary>One demonstration in this process, on a data folder of its own; its peak resident memory.</summary>
    public static void PrintDemoOnce()
    {
        var data = Directory.CreateTempSubdirectory("football-demo-peak-").FullName;
        try
        {
            var code = Host.HostCommand.Run(["--data", data], TextWriter.Null, TextWriter.Null);
            if (code != 0)
            {
                throw new InvalidOperationException($"the demonstration ended with exit code {code}");
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"phases {Since():0.0} {PeakResidentMb():0.0}"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static double PeakResidentMb()
    {
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    private static double[] RunChild(string mode, string? cache = null)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            info.ArgumentList.Add(typeof(ColdStartRun).Assembly.Location);
        }

        info.ArgumentList.Add(mode);
        if (cache is not null)
        {
            info.ArgumentList.Add(cache);
        }
        using var child = Process.Start(info)!;
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        string line = output.Split('\n').Last(l => l.StartsWith("phases ", StringComparison.Ordinal));
        return line["phases ".Length..].Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
    }

    private static double Since()
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        return (DateTime.UtcNow - started).TotalMilliseconds;
    }

    /// <summary>The empty program: only its first line's time.</summary>
    public static void PrintEmpty()
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"phases {Since():0.0} {PeakResidentMb():0.0}"));
    }

    /// <summary>One way to the main menu in this process, the phases in ms since its start; atlases and the JIT profile kept in <paramref name="cache"/> if given.</summary>
    public static void PrintOnce(string? cache)
    {
        double main = Since();
        GameStatics.ResetAll();
        var harness = new WorldHarness(new WorldHarnessOptions
        {
            Preferences = PreferencesKind.Memory,
            Install = world =>
            {
                Content.UIShaders.Install(world);
                if (cache is not null)
                {
                    Content.AtlasCache.Use(world, Path.Combine(cache, "atlases"));
                }
            },
            Content = Content.DefaultContent.Install,
            StreamingAssetsFolder = Content.DefaultContent.StreamingAssetsFolder,
        });
        if (cache is not null)
        {
            // as the host does once the world holds its data folder
            Directory.CreateDirectory(cache);
            System.Runtime.ProfileOptimization.SetProfileRoot(cache);
            System.Runtime.ProfileOptimization.StartProfile(Host.GameSession.StartupProfileFile);
        }

        double installed = Since();
        Platform.Content.Scenes.LoadScene(Content.DefaultContent.FirstScene);
        harness.Step();
        double first = Since();
        int frames = 1;
        double steady = 0;
        while (harness.World.FindObjectOfType<MainMenuState>() is not { isActive: true } && frames < 900)
        {
            double t = Since();
            harness.Step();
            double cost = Since() - t;
            steady += cost < SteadyFrameMs ? cost : 0;
            frames++;
        }

        double menu = Since();
        double peak = PeakResidentMb();
        const double Mb = 1024.0 * 1024.0;
        double allocated = GC.GetTotalAllocatedBytes(precise: true) / Mb;
        double held = GC.GetTotalMemory(forceFullCollection: true) / Mb;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"phases {main:0.0} {installed:0.0} {first:0.0} {menu:0.0} {steady:0.0} {frames} {peak:0.0} {allocated:0.0} {held:0.0}"));
        harness.Dispose();
    }
}

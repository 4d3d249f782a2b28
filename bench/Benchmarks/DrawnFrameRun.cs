using System.Diagnostics;
using System.Globalization;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Benchmarks;

/// <summary>
/// A quick look at drawn 1024 x 768 frames of the main menu and of each mode in play ("draw" as the
/// first argument). Each case is played for the given frames, drawn every frame (the median step and
/// draw); then the last states of all cases and a plain loop filling the frame's pixels are drawn in
/// turn, again and again, so that each ratio to the fill is taken under the same load of the machine
/// (the least and the median of those rounds, and the median of each round's own ratio, the steadiest
/// figure on a loaded machine). Times are the thread's processor time (Linux).
/// DRAW_MODE picks one case, DRAW_SHOT=DIR writes each case's last frame, DRAW_ROUNDS sets the rounds.
/// </summary>
internal static class DrawnFrameRun
{
    public static void Print(int frames)
    {
        var only = Environment.GetEnvironmentVariable("DRAW_MODE");
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("DRAW_ROUNDS"), out var r) ? r : 400;
        var runs = new List<(string Name, IDrawnRun Run, SoftwareRenderer Renderer, double Step, double Draw)>();
        foreach (var (name, make) in Cases())
        {
            if (only is { Length: > 0 } && !name.StartsWith(only, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var run = make();
            var renderer = new SoftwareRenderer();
            var steps = new double[frames];
            var draws = new double[frames];
            for (var i = 0; i < frames; i++)
            {
                var t0 = ThreadTime.Ms();
                run.Step();
                var t1 = ThreadTime.Ms();
                using (run.World.MakeCurrent())
                {
                    renderer.Render(run.World);
                }

                steps[i] = t1 - t0;
                draws[i] = ThreadTime.Ms() - t1;
            }

            runs.Add((name, run, renderer, Median(steps), Median(draws)));

            if (Environment.GetEnvironmentVariable("DRAW_SHOT") is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
                using (run.World.MakeCurrent())
                {
                    File.WriteAllBytes(Path.Combine(folder, name + ".png"), renderer.Render(run.World).EncodeToPng());
                }
            }
        }

        // the rounds: every case's last state drawn once, then the fill
        var times = runs.Select(_ => new double[rounds]).ToArray();
        var fills = new double[rounds];
        var pixels = new Color32[1024 * 768];
        int collections = GC.CollectionCount(0);
        for (var k = 0; k < rounds; k++)
        {
            for (var c = 0; c < runs.Count; c++)
            {
                var t0 = ThreadTime.Ms();
                using (runs[c].Run.World.MakeCurrent())
                {
                    runs[c].Renderer.Render(runs[c].Run.World);
                }

                times[c][k] = ThreadTime.Ms() - t0;
            }

            var f0 = ThreadTime.Ms();
            Fill(pixels, new Color32((byte)k, 20, 30, 255));
            fills[k] = ThreadTime.Ms() - f0;
        }

        if (Environment.GetEnvironmentVariable("DRAW_TILES") is { Length: > 0 } tileList)
        {
            // a comparison of tile heights: each case's last state drawn in turn with each
            var heights = tileList.Split(',').Select(h => int.Parse(h, CultureInfo.InvariantCulture)).ToArray();
            foreach (var (name, run, renderer, _, _) in runs)
            {
                var least = heights.Select(_ => double.MaxValue).ToArray();
                for (var k = 0; k < rounds; k++)
                {
                    for (var h = 0; h < heights.Length; h++)
                    {
                        renderer.Rasterizer.TileRows = heights[h];
                        var t0 = ThreadTime.Ms();
                        using (run.World.MakeCurrent())
                        {
                            renderer.Render(run.World);
                        }

                        least[h] = Math.Min(least[h], ThreadTime.Ms() - t0);
                    }
                }

                renderer.Rasterizer.TileRows = 64;
                Console.WriteLine(name.PadRight(15) + string.Join("  ", heights.Select((x, h) => string.Create(CultureInfo.InvariantCulture, $"tiles of {x}: {least[h]:0.000} ms"))));
            }
        }

        // collections during the rounds: none, or a slow round may be the collector's
        collections = GC.CollectionCount(0) - collections;
        double fillLeast = fills.Min(), fillMedian = Median(fills);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"case",-14} {"step ms",8} {"draw ms",8} {"least ms",9} {"median",8} {"least/fill",11} {"median/fill",12} {"round ratio",12}   (fill least {fillLeast:0.000} ms, median {fillMedian:0.000}; {rounds} rounds, {collections} collections)"));
        for (var c = 0; c < runs.Count; c++)
        {
            double least = times[c].Min(), median = Median(times[c]);
            var ratios = times[c].Select((t, k) => t / fills[k]).ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{runs[c].Name,-14} {runs[c].Step,8:0.000} {runs[c].Draw,8:0.000} {least,9:0.000} {median,8:0.000} {least / fillLeast,11:0.0} {median / fillMedian,12:0.0} {Median(ratios),12:0.0}"));
            runs[c].Run.Dispose();
        }
    }

    private static void Fill(Color32[] pixels, Color32 color)
    {
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = color;
        }
    }

    private static IEnumerable<(string, Func<IDrawnRun>)> Cases()
    {
        yield return ("main menu", () => new HarnessRun(BenchWorlds.BootToMenu(), null));
        yield return ("balcony shot", () => new BalconyShotDrawn(new BalconyShotRun()));
        yield return ("pavex", () =>
        {
            var run = new PavexRun(show: true);
            return new HarnessRun(run.Harness, run.Frame);
        }
        );
        yield return ("trick shot", () =>
        {
            var run = new TrickShotRun(aiming: true);
            return new HarnessRun(run.Harness, run.AimingFrame);
        }
        );
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private interface IDrawnRun : IDisposable
    {
        World World { get; }

        void Step();
    }

    private sealed class HarnessRun(Platform.Hosting.WorldHarness harness, Action? frame) : IDrawnRun
    {
        public World World => harness.World;

        public void Step()
        {
            if (frame is null)
            {
                harness.Step();
            }
            else
            {
                frame();
            }
        }

        public void Dispose()
        {
            harness.Dispose();
            Game.GameStatics.ResetAll();
        }
    }

    private sealed class BalconyShotDrawn(BalconyShotRun run) : IDrawnRun
    {
        public World World => run.Host.World;

        public void Step() => run.Frame();

        public void Dispose() => run.Dispose();
    }
}

/// <summary>The calling thread's processor time: on a machine shared with other work the wall clock also counts the time others ran.</summary>
internal static class ThreadTime
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

#pragma warning disable SYSLIB1054 // a plain import: the benchmarks build without unsafe code
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);
#pragma warning restore SYSLIB1054

    /// <summary>Milliseconds of processor time this thread has used.</summary>
    public static double Ms()
    {
        ClockGetTime(3, out var t);
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }
}

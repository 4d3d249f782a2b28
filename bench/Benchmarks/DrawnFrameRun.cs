using System.Diagnostics;
using System.Globalization;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Benchmarks;

/// <summary>
/// A quick look at drawn 1024 x 768 frames of the main menu and of each mode in play ("draw" as the
/// first argument): the median of many frames, the step and the drawing apart, as a ratio to filling
/// the frame's pixels with a plain loop in the same run, and the least time of the last frame drawn
/// again and again. Times are the thread's processor time (Linux), which a loaded machine disturbs
/// less than the wall clock. DRAW_MODE picks one case, DRAW_SHOT=DIR writes each case's last frame.
/// </summary>
internal static class DrawnFrameRun
{
    public static void Print(int frames)
    {
        var only = Environment.GetEnvironmentVariable("DRAW_MODE");
        var renderer = new SoftwareRenderer();
        double fill = FillMs(frames, out var fillMin);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"case",-14} {"step ms",8} {"draw ms",8} {"frame ms",9} {"draw/fill",10} {"least ms",9} {"/fill",9}   (fill {fill:0.000} ms, least {fillMin:0.000})"));
        foreach (var (name, make) in Cases())
        {
            if (only is { Length: > 0 } && !name.StartsWith(only, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            using var run = make();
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

            // the last state drawn again and again: the least of these is the figure least disturbed by the machine's other work
            double still = double.MaxValue;
            for (var i = 0; i < 100; i++)
            {
                var t1 = ThreadTime.Ms();
                using (run.World.MakeCurrent())
                {
                    renderer.Render(run.World);
                }

                still = Math.Min(still, ThreadTime.Ms() - t1);
            }

            double step = Median(steps), draw = Median(draws);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-14} {step,8:0.000} {draw,8:0.000} {step + draw,9:0.000} {draw / fill,10:0.0} {still,9:0.000} {still / fillMin,9:0.0}"));
            if (Environment.GetEnvironmentVariable("DRAW_SHOT") is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
                using (run.World.MakeCurrent())
                {
                    File.WriteAllBytes(Path.Combine(folder, name + ".png"), renderer.Render(run.World).EncodeToPng());
                }
            }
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

    private static double FillMs(int frames, out double least)
    {
        var pixels = new Color32[1024 * 768];
        var times = new double[frames];
        var color = new Color32(10, 20, 30, 255);
        for (var f = 0; f < frames; f++)
        {
            var t0 = ThreadTime.Ms();
            for (var i = 0; i < pixels.Length; i++)
            {
                pixels[i] = color;
            }

            times[f] = ThreadTime.Ms() - t0;
        }

        least = times.Min();
        return Median(times);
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

using System.Globalization;
using System.Text.Json.Nodes;
using BrowserDriver;
using Host;
using Host.Serve;
using Platform.Input;
using Platform.Scene;

namespace Benchmarks;

/// <summary>
/// Serves the game at 1024 x 768 to headless Chromium and measures, for each frame encoding, how many
/// frames a second the page draws against the frames the host ran in the same time, and how many
/// frames after a click the game sees the touch. Run with <c>-- page-rate</c>; it needs Debian's chromium.
/// </summary>
internal static class PageRate
{
    private const int Width = 1024;
    private const int Height = 768;
    private static readonly TimeSpan Warm = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Measure = TimeSpan.FromSeconds(5);
    private const int Clicks = 10;

    public static async Task<int> RunAsync()
    {
        var chromium = Chromium.Find();
        if (chromium is null)
        {
            Console.Error.WriteLine("page-rate needs Chromium: apt-get install chromium");
            return 2;
        }

        var cases = new (string Name, string Scene, FrameEncoding Encoding, bool Whole)[]
        {
            ("kitchen sink, changed areas, raw", "Example.KitchenSink", FrameEncoding.Raw, false),
            ("kitchen sink, changed areas, deflate", "Example.KitchenSink", FrameEncoding.Deflate, false),
            ("whole frames, raw", "Example.KitchenSink", FrameEncoding.Raw, true),
            ("whole frames, deflate", "Example.KitchenSink", FrameEncoding.Deflate, true),
        };
        Console.WriteLine($"{"case",-40} {"host fps",9} {"page fps",9} {"page/host",10} {"click frames (mean, max)",26}");
        foreach (var c in cases)
        {
            using var time = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            var result = await MeasureAsync(chromium, c.Scene, c.Encoding, c.Whole, time.Token);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{c.Name,-40} {result.HostFps,9:0.0} {result.PageFps,9:0.0} {result.PageFps / result.HostFps,10:0.00} {result.MeanClick,16:0.0}, {result.MaxClick}"));
        }

        return 0;
    }

    private static async Task<(double HostFps, double PageFps, double MeanClick, int MaxClick)> MeasureAsync(
        string chromium, string scene, FrameEncoding encoding, bool whole, CancellationToken cancellation)
    {
        var data = Directory.CreateTempSubdirectory("page-rate-").FullName;
        var settings = new HostSettings
        {
            Frames = int.MaxValue,
            FramesGiven = false,
            Seed = 0,
            DataFolder = data,
            Width = Width,
            Height = Height,
            FirstScene = scene,
            Serve = true,
        };
        var run = new ServeRun(settings, TextWriter.Null, TextWriter.Null, encoding) { WholeFrames = whole };
        var thread = new Thread(() =>
        {
            try
            {
                run.Run();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"the served game failed: {e}");
            }
        })
        { IsBackground = true };
        thread.Start();
        try
        {
            var address = await run.Started.WaitAsync(cancellation);
            await using var browser = await Chromium.StartAsync(chromium, 1100, 900, cancellation);
            await using var page = await DevTools.ConnectAsync(await browser.PageAddressAsync(cancellation), cancellation);
            await page.SendAsync("Page.navigate", new JsonObject { ["url"] = address.ToString() }, cancellation);
            while (!(await page.EvaluateAsync("window.game !== undefined && window.game.framesDrawn > 0", cancellation)).GetBoolean())
            {
                await Task.Delay(50, cancellation);
            }

            await Task.Delay(Warm, cancellation);
            var (pageBefore, hostBefore) = (await Drawn(page, cancellation), run.FramesRun);
            await Task.Delay(Measure, cancellation);
            var (pageAfter, hostAfter) = (await Drawn(page, cancellation), run.FramesRun);

            // clicks on an empty stretch at the bottom-left of the screen
            var box = await page.EvaluateAsync(
                "(() => { const r = document.getElementById('screen').getBoundingClientRect(); return [r.left, r.top, r.width, r.height]; })()",
                cancellation);
            var x = box[0].GetDouble() + (box[2].GetDouble() * 0.02);
            var y = box[1].GetDouble() + (box[3].GetDouble() * 0.98);
            var latencies = new List<int>();
            for (int i = 0; i < Clicks; i++)
            {
                var seen = FirstFrameWithTouch(run);
                var before = await run.BetweenFrames(w => w.Time.FrameCount);
                await Mouse(page, "mousePressed", x, y, cancellation);
                latencies.Add(await seen.WaitAsync(cancellation) - before);
                await Mouse(page, "mouseReleased", x, y, cancellation);
                await Task.Delay(100, cancellation);
            }

            return ((hostAfter - hostBefore) / Measure.TotalSeconds, (pageAfter - pageBefore) / Measure.TotalSeconds, latencies.Average(), latencies.Max());
        }
        finally
        {
            run.Stop();
            thread.Join(TimeSpan.FromSeconds(30));
            Directory.Delete(data, recursive: true);
        }
    }

    private static async Task<int> Drawn(DevTools page, CancellationToken cancellation) =>
        (await page.EvaluateAsync("window.game.framesDrawn", cancellation)).GetInt32();

    private static async Task Mouse(DevTools page, string type, double x, double y, CancellationToken cancellation) =>
        await page.SendAsync("Input.dispatchMouseEvent", new JsonObject
        {
            ["type"] = type,
            ["x"] = x,
            ["y"] = y,
            ["button"] = "left",
            ["buttons"] = type == "mousePressed" ? 1 : 0,
            ["clickCount"] = 1,
        }, cancellation);

    /// <summary>The first frame, from now on, in which the game's input shows a touch that began.</summary>
    private static Task<int> FirstFrameWithTouch(ServeRun run)
    {
        var seen = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        int Check(World world)
        {
            if (world.GetService<InputState>()!.Touches.Any(t => t.Phase == TouchPhase.Began))
            {
                seen.TrySetResult(world.Time.FrameCount);
            }
            else
            {
                _ = run.BetweenFrames(Check);
            }

            return 0;
        }

        _ = run.BetweenFrames(Check);
        return seen.Task;
    }
}

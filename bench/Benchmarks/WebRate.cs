/*
 * Serves the published build from a background thread of this process and drives the page over the
 * DevTools connection. Control runs in one line: wait for the menu, measure it, then for each mode
 * open it, tap through to play, measure, and reload the page to get back to the menu. What is
 * known of the game comes from evaluating script on window.game, so each step polls that object
 * before going on. One cancellation token bounds the whole run.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using BrowserDriver;
using Host;
using Host.Serve;

namespace Benchmarks;

/// <summary>
/// Opens the published web build at 1024 x 768 in headless Chromium (its software WebGL) and reads the
/// page's frame clock on the main menu and in the first level of each mode: frames a second, and the
/// milliseconds of game logic, of mesh and texture sends and of draw commands in each frame. Run with
/// <c>-- web-rate</c> after <c>dotnet publish src/Web -c Release</c>; it needs Debian's chromium.
/// </summary>
internal static class WebRate
{
    private const int Width = 1024;
    private const int Height = 768;
    /// <summary>
    /// Handed to window.game.bench as the length of one measurement; the run makes four, the menu
    /// and three modes.
    /// </summary>
    private const int Seconds = 6;

    public static async Task<int> RunAsync()
    {
        var chromium = Chromium.Find();
        var folder = WebServe.FindPublished();
        if (chromium is null || folder is null)
        {
            // Chromium is checked first, so when both are missing only its message is printed;
            // either way the exit code is 2.
            Console.Error.WriteLine(chromium is null ? "web-rate needs Chromium: apt-get install chromium" : "web-rate needs the web build: dotnet publish src/Web -c Release");
            return 2;
        }

        // The polling loops below have no limit of their own. A screen that never comes up ends in
        // a cancellation exception when these ten minutes, shared by all the modes, run out.
        using var time = new CancellationTokenSource(TimeSpan.FromMinutes(10));
        var cancellation = time.Token;
        var server = new WebServe(
            new HostSettings { Frames = 0, FramesGiven = false, Seed = 0, DataFolder = string.Empty, Width = 0, Height = 0, FirstScene = string.Empty, Serve = true, WebFolder = folder },
            TextWriter.Null,
            TextWriter.Null);
        // Run gets its own thread, and a background one does not keep the process alive if an
        // exception skips the Stop at the end.
        var thread = new Thread(() => server.Run()) { IsBackground = true };
        thread.Start();
        var address = await server.Started.WaitAsync(cancellation);
        await using var browser = await Chromium.StartAsync(chromium, Width, Height, cancellation);
        await using var page = await DevTools.ConnectAsync(await browser.PageAddressAsync(cancellation), cancellation);
        // Set before the page is opened, so the game finds touch support from its first script on.
        await page.SendAsync("Emulation.setTouchEmulationEnabled", new JsonObject { ["enabled"] = true, ["maxTouchPoints"] = 5 }, cancellation);
        await page.SendAsync("Page.navigate", new JsonObject { ["url"] = address.ToString() }, cancellation);

        await Until(page, "window.game !== undefined && window.game.status === 'menu'", cancellation);
        var menuAfter = (await page.EvaluateAsync("window.game.menuAfter", cancellation)).GetDouble();
        var runtime = await Value(page, "window.game.times.runtime", cancellation);
        var started = await Value(page, "window.game.times.started", cancellation);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"main menu up {menuAfter:0.0} s after the page opened (runtime ready {runtime:0.0} s, game started {started:0.0} s)"));
        // The column widths match those of the row printed by Report; change both together.
        Console.WriteLine($"{"screen",-22} {"fps",6} {"logic ms",9} {"upload ms",10} {"draw ms",8} {"mesh sends",11} {"texture sends",14}");
        await Task.Delay(1000, cancellation);
        await Report(page, "main menu", cancellation);
        foreach (var (mode, screen) in new[] { ("balconyshot", "balcony-shot"), ("pavex", "pavex"), ("trickshot", "trick-shot") })
        {
            // The condition is also the action: openMode is called on each poll until it returns
            // something truthy.
            await Until(page, $"window.game.openMode('{mode}')", cancellation);
            await IntoLevel(page, screen, cancellation);
            await Task.Delay(2000, cancellation);
            await Report(page, mode + " in play", cancellation);
            await page.SendAsync("Page.reload", null, cancellation);
            // Gives the reload time to begin, so the next wait is less likely to be answered by
            // the page being left.
            await Task.Delay(500, cancellation);
            // The rate prompt can stand between the reload and the menu, so it is tapped away
            // between polls.
            await Until(page, "window.game !== undefined && window.game.status === 'menu'", cancellation, AnswerRatePrompt);
        }

        server.Stop();
        return 0;
    }

    private static async Task Report(DevTools page, string name, CancellationToken cancellation)
    {
        var r = await page.EvaluateAsync($"window.game.bench({Seconds})", cancellation);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-22} {r.GetProperty("fps").GetDouble(),6:0.0} {r.GetProperty("logic").GetDouble(),9:0.00} {r.GetProperty("upload").GetDouble(),10:0.00} {r.GetProperty("draw").GetDouble(),8:0.00} {r.GetProperty("meshUploads").GetInt64(),11} {r.GetProperty("textureUploads").GetInt64(),14}"));
    }

    private static async Task IntoLevel(DevTools page, string screen, CancellationToken cancellation)
    {
        while (true)
        {
            var probe = await page.EvaluateAsync("window.game.probe()", cancellation);
            var at = probe.TryGetProperty("screen", out var s) ? s.GetString() : null;
            if (at == screen && probe.GetProperty("state").GetString() == "Playing")
            {
                return;
            }

            // The pattern groups both screen names before the &&, so either one needs a tap point
            // in the probe. Other screens are just waited out.
            if (at is "level-select" or "how-to-play" && probe.TryGetProperty("tap", out var tap))
            {
                await Task.Delay(800, cancellation);
                await Tap(page, tap, cancellation);
            }

            await Task.Delay(300, cancellation);
        }
    }

    private static async Task AnswerRatePrompt(DevTools page, CancellationToken cancellation)
    {
        // An empty object stands in until the game has its probe, so the property lookups below
        // simply find nothing while the page loads.
        var probe = await page.EvaluateAsync("window.game !== undefined && window.game.probe ? window.game.probe() : ({})", cancellation);
        if (probe.TryGetProperty("screen", out var s) && s.GetString() == "rate-prompt" && probe.TryGetProperty("tap", out var tap))
        {
            await Tap(page, tap, cancellation);
        }
    }

    private static async Task Tap(DevTools page, JsonElement at, CancellationToken cancellation)
    {
        // Turns a point in canvas pixels, y up from the bottom, into page coordinates, y down from
        // the top. With a 1024 x 768 canvas shown at 512 x 384 in the page's corner, (256, 192)
        // becomes x = 256 * 512 / 1024 = 128 and y = (768 - 192) * 384 / 768 = 288.
        var box = await page.EvaluateAsync("(() => { const c = document.getElementById('screen'); const r = c.getBoundingClientRect(); return [r.left, r.top, r.width, r.height, c.width, c.height]; })()", cancellation);
        var x = box[0].GetDouble() + (at[0].GetDouble() * box[2].GetDouble() / box[4].GetDouble());
        var y = box[1].GetDouble() + ((box[5].GetDouble() - at[1].GetDouble()) * box[3].GetDouble() / box[5].GetDouble());
        await page.SendAsync("Input.dispatchTouchEvent", new JsonObject { ["type"] = "touchStart", ["touchPoints"] = new JsonArray(new JsonObject { ["x"] = x, ["y"] = y }) }, cancellation);
        // Holds the finger down a moment, so that the press and the release can fall in different
        // frames.
        await Task.Delay(80, cancellation);
        await page.SendAsync("Input.dispatchTouchEvent", new JsonObject { ["type"] = "touchEnd", ["touchPoints"] = new JsonArray() }, cancellation);
        await Task.Delay(700, cancellation);
    }

    private static async Task<double> Value(DevTools page, string expression, CancellationToken cancellation) =>
        (await page.EvaluateAsync(expression, cancellation)).GetDouble();

    private static async Task Until(DevTools page, string condition, CancellationToken cancellation, Func<DevTools, CancellationToken, Task>? meanwhile = null)
    {
        // The catch turns a script error, such as window.game not yet existing, into "not yet",
        // and the !! makes any result a plain boolean, which GetBoolean requires.
        while (!(await page.EvaluateAsync($"(() => {{ try {{ return !!({condition}); }} catch (e) {{ return false; }} }})()", cancellation)).GetBoolean())
        {
            if (meanwhile is not null)
            {
                await meanwhile(page, cancellation);
            }

            await Task.Delay(200, cancellation);
        }
    }
}

using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using BrowserDriver;
using Host;
using Host.Serve;

namespace Web.Browser.Tests;

/// <summary>
/// The published web build served by <c>--serve --web</c> and open in headless Chromium with touch
/// emulation on, driven as a person on a phone would: fingers on the canvas, the page's back gesture,
/// reloads. The game runs in the page; what it shows is read through the page's probe. Waits poll and
/// fail after a while naming what was awaited, leaving a shot of the page.
/// </summary>
internal sealed class WebBuildPage : IAsyncDisposable
{
    public static readonly TimeSpan Step = TimeSpan.FromSeconds(90);

    private readonly Chromium _browser;
    private WebServe? _server;
    private Thread? _thread;

    private WebBuildPage(Chromium browser, DevTools page, Uri address, CancellationToken cancellation)
    {
        _browser = browser;
        Page = page;
        Address = address;
        Cancellation = cancellation;
    }

    public DevTools Page { get; }

    public Uri Address { get; }

    public CancellationToken Cancellation { get; }

    /// <summary>The published folder, published first when it is missing or older than the build.</summary>
    public static string Folder() => WebPublish.Folder();

    /// <summary>Chromium, installed first when it is missing and can be; else the test fails naming the command.</summary>
    public static string BrowserExecutable()
    {
        var chromium = Chromium.Needed();
        if (chromium.Path is null)
        {
            Assert.Fail(chromium.Problem);
        }

        return chromium.Path;
    }

    /// <summary>Serves the web build and opens it in a window of that size (CSS pixels), as a touch screen of that pixel ratio.</summary>
    public static async Task<WebBuildPage> OpenAsync(int width, int height, CancellationToken cancellation, double ratio = 1)
    {
        var executable = BrowserExecutable();
        var server = new WebServe(
            new HostSettings { Frames = 0, FramesGiven = false, Seed = 0, DataFolder = string.Empty, Width = 0, Height = 0, FirstScene = string.Empty, Serve = true, Port = 0, WebFolder = Folder() },
            TextWriter.Null,
            TextWriter.Null);
        var thread = new Thread(() =>
        {
            try
            {
                server.Run();
            }
            catch (Exception)
            {
                // Started carries it
            }
        })
        { IsBackground = true, Name = "web build server" };
        thread.Start();
        var address = await server.Started.WaitAsync(Step, cancellation);
        Chromium? browser = null;
        try
        {
            browser = await Chromium.StartAsync(executable, width, height, cancellation).WaitAsync(Step, cancellation);
            var page = await DevTools.ConnectAsync(await browser.PageAddressAsync(cancellation), cancellation);
            await page.SendAsync("Emulation.setTouchEmulationEnabled", new JsonObject { ["enabled"] = true, ["maxTouchPoints"] = 5 }, cancellation);
            await page.SendAsync("Emulation.setDeviceMetricsOverride", new JsonObject
            {
                ["width"] = width,
                ["height"] = height,
                ["deviceScaleFactor"] = ratio,
                ["mobile"] = true,
                ["screenOrientation"] = new JsonObject { ["type"] = "landscapePrimary", ["angle"] = 90 },
            }, cancellation);
            await page.SendAsync("Page.navigate", new JsonObject { ["url"] = address.ToString() }, cancellation);
            return new WebBuildPage(browser, page, address, cancellation) { _server = server, _thread = thread };
        }
        catch
        {
            if (browser is not null)
            {
                await browser.DisposeAsync();
            }

            server.Stop();
            throw;
        }
    }

    /// <summary>Stops the server: from now on the page has only what its service worker kept.</summary>
    public void StopServer()
    {
        _server?.Stop();
        _thread?.Join(TimeSpan.FromSeconds(30));
        _server = null;
    }

    public async ValueTask DisposeAsync()
    {
        await Page.DisposeAsync();
        await _browser.DisposeAsync();
        StopServer();
    }

    public Task<JsonElement> EvaluateAsync(string expression) => Page.EvaluateAsync(expression, Cancellation);

    /// <summary>The addresses of the browser's tabs: the game's page, and those it opened.</summary>
    public Task<IReadOnlyList<string>> TabsAsync() => _browser.PageUrlsAsync(Cancellation);

    public async Task<string> StatusAsync() => (await EvaluateAsync("window.game === undefined ? '' : window.game.status")).GetString() ?? string.Empty;

    /// <summary>What the game shows now and where a person would touch next (the page's probe).</summary>
    public async Task<JsonElement> ProbeAsync(int pick = 0) =>
        await EvaluateAsync(Invariant($"window.game !== undefined && window.game.probe ? window.game.probe({pick}) : ({{}})"));

    public async Task<string> ScreenAsync()
    {
        var probe = await ProbeAsync();
        return probe.TryGetProperty("screen", out var screen) ? screen.GetString() ?? string.Empty : string.Empty;
    }

    public async Task ReloadAsync()
    {
        await Page.SendAsync("Page.reload", new JsonObject { ["ignoreCache"] = false }, Cancellation);
        await Task.Delay(300, Cancellation);
    }

    /// <summary>The page point (CSS pixels) where the canvas shows a screen point of the game (pixels from the bottom-left).</summary>
    public async Task<(double X, double Y)> PagePointAsync(double screenX, double screenY)
    {
        var box = await EvaluateAsync("(() => { const c = document.getElementById('screen'); const r = c.getBoundingClientRect(); return [r.left, r.top, r.width, r.height, c.width, c.height]; })()");
        double left = box[0].GetDouble(), top = box[1].GetDouble(), width = box[2].GetDouble(), height = box[3].GetDouble();
        double w = box[4].GetDouble(), h = box[5].GetDouble();
        return (left + (screenX * width / w), top + ((h - screenY) * height / h));
    }

    public Task TouchAsync(string type, params (double X, double Y)[] points)
    {
        var list = new JsonArray();
        for (var i = 0; i < points.Length; i++)
        {
            list.Add(new JsonObject { ["x"] = points[i].X, ["y"] = points[i].Y, ["id"] = i });
        }

        return Page.SendAsync("Input.dispatchTouchEvent", new JsonObject { ["type"] = type, ["touchPoints"] = list }, Cancellation);
    }

    /// <summary>A finger down and up on the middle of a page element.</summary>
    public async Task TapAsync(string selector)
    {
        var box = await EvaluateAsync($"(() => {{ const r = document.querySelector({JsonSerializer.Serialize(selector)}).getBoundingClientRect(); return [r.left + r.width / 2, r.top + r.height / 2]; }})()");
        await TouchAsync("touchStart", (box[0].GetDouble(), box[1].GetDouble()));
        await Task.Delay(80, Cancellation);
        await TouchAsync("touchEnd");
    }

    /// <summary>Whether an element of the page is shown (not hidden, with a box).</summary>
    public async Task<bool> ShownAsync(string selector) =>
        (await EvaluateAsync($"(() => {{ const e = document.querySelector({JsonSerializer.Serialize(selector)}); return e !== null && !e.hidden && e.getClientRects().length > 0; }})()")).GetBoolean();

    /// <summary>A finger down and up on a screen point of the game.</summary>
    public async Task TapAsync(JsonElement screenPoint)
    {
        var at = await PagePointAsync(screenPoint[0].GetDouble(), screenPoint[1].GetDouble());
        await TouchAsync("touchStart", at);
        await Task.Delay(80, Cancellation);
        await TouchAsync("touchEnd");
    }

    /// <summary>
    /// A Balcony Shot swipe: a finger from one screen point to another over the seconds given, moving in
    /// small steps, then lifted. Timed by the game's own clock from the moment the game took the finger
    /// down, since that is what the game judges the swipe by; a touch reaches a slow page a frame or more
    /// after it is sent, so the finger is lifted that much early.
    /// </summary>
    public async Task SwipeAsync(JsonElement from, JsonElement to, double seconds)
    {
        var a = await PagePointAsync(from[0].GetDouble(), from[1].GetDouble());
        var b = await PagePointAsync(to[0].GetDouble(), to[1].GetDouble());
        var sent = await GameSecondsAsync();
        await TouchAsync("touchStart", a);
        double pressed;
        while (true)
        {
            var probe = await ProbeAsync();
            if (probe.TryGetProperty("pressed", out var p))
            {
                pressed = p.GetDouble();
                break;
            }

            if (probe.GetProperty("time").GetDouble() - sent > 2)
            {
                // the finger missed the ball: lift it where it is
                await TouchAsync("touchEnd");
                return;
            }
        }

        var lag = Math.Max(0, pressed - sent);
        var now = await GameSecondsAsync();
        while (now + lag < pressed + seconds)
        {
            var k = Math.Clamp((now - pressed) / seconds, 0, 1);
            await TouchAsync("touchMove", (a.X + ((b.X - a.X) * k), a.Y + ((b.Y - a.Y) * k)));
            now = await GameSecondsAsync();
        }

        await TouchAsync("touchMove", b);
        await TouchAsync("touchEnd");
    }

    /// <summary>The game's time now, in seconds.</summary>
    public async Task<double> GameSecondsAsync() => (await EvaluateAsync("window.game.time()")).GetDouble();

    public async Task ScreenshotAsync(string name)
    {
        var shot = await Page.SendAsync("Page.captureScreenshot", new JsonObject { ["format"] = "png" }, Cancellation);
        var path = ShotPath(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        await File.WriteAllBytesAsync(path, Convert.FromBase64String(shot.GetProperty("data").GetString()!), Cancellation);
    }

    public static string ShotPath(string name) => Path.Combine(AppContext.BaseDirectory, "shots", "web", name);

    /// <summary>Polls until the condition holds; a wait in vain leaves shots/web/failed.png and the page's log.</summary>
    public async Task UntilAsync(string what, Func<Task<bool>> condition, TimeSpan? limit = null)
    {
        using var step = CancellationTokenSource.CreateLinkedTokenSource(Cancellation);
        step.CancelAfter(limit ?? Step);
        try
        {
            while (!await condition().WaitAsync(step.Token))
            {
                // a game that failed in the page will not come round
                if ((await EvaluateAsync("window.game !== undefined && window.game.error !== null")).GetBoolean())
                {
                    Assert.Fail($"The game failed in the page while waiting for {what}: {(await EvaluateAsync("window.game.error")).GetString()}");
                }

                await Task.Delay(100, step.Token);
            }
        }
        catch (OperationCanceledException) when (!Cancellation.IsCancellationRequested)
        {
            await ScreenshotAsync("failed.png");
            var log = await EvaluateAsync("window.game === undefined ? '' : JSON.stringify({ error: window.game.error, log: window.game.log.slice(-20), probe: window.game.probe ? window.game.probe() : null })");
            Assert.Fail($"Waited {(limit ?? Step).TotalSeconds} s for {what}; the page: {log}");
        }
    }

    public Task UntilScreenAsync(string screen) => UntilAsync($"the game's '{screen}'", async () => await ScreenAsync() == screen);

    internal static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}

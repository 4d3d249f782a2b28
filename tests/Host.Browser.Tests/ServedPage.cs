using System.Text.Json;
using System.Text.Json.Nodes;
using BrowserDriver;
using Platform.Scene;

namespace Host.Tests.Serve;

/// <summary>
/// A served game open in headless Chromium, driven as a person would: the mouse on the page's canvas
/// and buttons, keys, and waits on what the page and the game show. Waits poll and fail after two
/// minutes naming what was awaited.
/// </summary>
internal sealed class ServedPage : IAsyncDisposable
{
    // Two minutes: the page plays in real time, and a busy machine can take one to boot the game.
    public static readonly TimeSpan Step = TimeSpan.FromMinutes(2);

    private readonly Chromium _browser;

    private ServedPage(ServedGame game, Chromium browser, DevTools page, CancellationToken cancellation)
    {
        Game = game;
        _browser = browser;
        Page = page;
        Cancellation = cancellation;
    }

    public ServedGame Game { get; }

    public DevTools Page { get; }

    public CancellationToken Cancellation { get; }

    /// <summary>Chromium, installed first when it is missing and can be; else the test fails naming the command.</summary>
    public static string Browser()
    {
        var chromium = Chromium.Needed();
        if (chromium.Path is null)
        {
            Assert.Fail(chromium.Problem);
        }

        return chromium.Path;
    }

    /// <summary>
    /// Opens the served game's page in a browser window of the given size (CSS pixels), at a device pixel ratio when one is given,
    /// as a phone's touch screen with <paramref name="touch"/>.
    /// </summary>
    public static async Task<ServedPage> OpenAsync(Func<CancellationToken, Task<ServedGame>> serve, int windowWidth, int windowHeight, CancellationToken cancellation,
        double? pixelRatio = null, bool touch = false)
    {
        var executable = Browser();
        var game = await Within("the host serves the game", serve(cancellation), cancellation);
        Chromium? browser = null;
        try
        {
            browser = await Within("Chromium opens its DevTools port", Chromium.StartAsync(executable, windowWidth, windowHeight, cancellation), cancellation);
            var page = await Within("DevTools connects to the page", DevTools.ConnectAsync(await browser.PageAddressAsync(cancellation), cancellation), cancellation);
            if (touch)
            {
                await page.SendAsync("Emulation.setTouchEmulationEnabled", new JsonObject { ["enabled"] = true, ["maxTouchPoints"] = 5 }, cancellation);
            }

            if (pixelRatio is not null || touch)
            {
                await page.SendAsync("Emulation.setDeviceMetricsOverride", new JsonObject
                {
                    ["width"] = windowWidth,
                    ["height"] = windowHeight,
                    ["deviceScaleFactor"] = pixelRatio ?? 1,
                    ["mobile"] = touch,
                }, cancellation);
            }

            await page.SendAsync("Page.navigate", new JsonObject { ["url"] = game.Address.ToString() }, cancellation);
            return new ServedPage(game, browser, page, cancellation);
        }
        catch
        {
            if (browser is not null)
            {
                await browser.DisposeAsync();
            }

            await game.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Page.DisposeAsync();
        await _browser.DisposeAsync();
        await Game.DisposeAsync();
    }

    public Task<JsonElement> EvaluateAsync(string expression) => Page.EvaluateAsync(expression, Cancellation);

    /// <summary>The addresses of the browser's tabs: the game's page, and those it opened.</summary>
    public Task<IReadOnlyList<string>> TabsAsync() => _browser.PageUrlsAsync(Cancellation);

    /// <summary>A finger down and up on a point of the page (CSS pixels).</summary>
    public async Task TapAsync(double x, double y)
    {
        await TouchAsync("touchStart", (x, y));
        await Task.Delay(80, Cancellation);
        await TouchAsync("touchEnd");
    }

    /// <summary>What the page was last told of the game ("menu", "quit", ...).</summary>
    public async Task<string> StatusAsync() => (await EvaluateAsync("window.game === undefined ? '' : window.game.status")).GetString() ?? string.Empty;

    public Task UntilStatusAsync(string status) => UntilAsync($"the page to hear the game is at '{status}'", async () => await StatusAsync() == status);

    /// <summary>Runs on the frame loop with the world current.</summary>
    public Task<T> InWorldAsync<T>(Func<World, T> action) => Game.Run.BetweenFrames(world =>
    {
        using (world.MakeCurrent())
        {
            return action(world);
        }
    });

    /// <summary>Polls the game between frames until the condition holds.</summary>
    public Task UntilInWorldAsync(string what, Func<World, bool> condition) => UntilAsync(what, () => InWorldAsync(condition));

    /// <summary>Polls the game between frames for a while; whether the condition came to hold.</summary>
    public async Task<bool> WithinInWorldAsync(Func<World, bool> condition, TimeSpan limit)
    {
        using var step = CancellationTokenSource.CreateLinkedTokenSource(Cancellation);
        step.CancelAfter(limit);
        try
        {
            while (!await InWorldAsync(condition).WaitAsync(step.Token))
            {
                await Task.Delay(50, step.Token);
            }

            return true;
        }
        catch (OperationCanceledException) when (!Cancellation.IsCancellationRequested)
        {
            return false;
        }
    }

    /// <summary>Whether an element of the page is shown (not hidden, with a box).</summary>
    public async Task<bool> ShownAsync(string selector) =>
        (await EvaluateAsync($"(() => {{ const e = document.querySelector({Quote(selector)}); return e !== null && !e.hidden && e.getClientRects().length > 0; }})()")).GetBoolean();

    /// <summary>The middle of a page element, in CSS pixels.</summary>
    public async Task<(double X, double Y)> MiddleOfAsync(string selector)
    {
        var box = await EvaluateAsync($"(() => {{ const r = document.querySelector({Quote(selector)}).getBoundingClientRect(); return [r.left, r.top, r.width, r.height]; }})()");
        return (box[0].GetDouble() + (box[2].GetDouble() / 2), box[1].GetDouble() + (box[3].GetDouble() / 2));
    }

    /// <summary>Clicks where the canvas shows the middle of a sprite-kit part.</summary>
    public async Task ClickOnPartAsync(Func<SceneObject> part)
    {
        var at = await InWorldAsync(_ => PartPoint(part()));
        var (x, y) = await PagePointAsync(at.x, at.y);
        await ClickAsync(x, y);
    }

    /// <summary>The screen point (pixels from the bottom-left) of a sprite-kit part's middle.</summary>
    public static Platform.Maths.Vector2 PartPoint(SceneObject part)
    {
        var ui = part.GetComponent<global::Game.UIElement>()!.uiObject!;
        return new Platform.Maths.Vector2(ui.position.x, global::Game.UI.Screen_height + ui.position.y);
    }

    /// <summary>The page point (CSS pixels) where the canvas shows a screen point of the game (pixels from the bottom-left).</summary>
    public async Task<(double X, double Y)> PagePointAsync(float screenX, float screenY)
    {
        var box = await EvaluateAsync("(() => { const c = document.getElementById('screen'); const r = c.getBoundingClientRect(); return [r.left, r.top, r.width, r.height, c.width, c.height]; })()");
        double left = box[0].GetDouble(), top = box[1].GetDouble(), width = box[2].GetDouble(), height = box[3].GetDouble();
        double screenWidth = box[4].GetDouble(), screenHeight = box[5].GetDouble();
        return (left + (screenX * width / screenWidth), top + ((screenHeight - screenY) * height / screenHeight));
    }

    public async Task ClickAsync(string selector)
    {
        var (x, y) = await MiddleOfAsync(selector);
        await ClickAsync(x, y);
    }

    /// <summary>Shows the panel with the rail's button, unless it is shown already (where the window has room for it beside the game).</summary>
    public async Task OpenPanelAsync()
    {
        if (!await ShownAsync("#panel"))
        {
            await ClickAsync("#panel-toggle");
            await UntilAsync("the panel", () => ShownAsync("#panel"));
        }
    }

    /// <summary>A finger down and up on the middle of a page element.</summary>
    public async Task TapAsync(string selector)
    {
        var at = await MiddleOfAsync(selector);
        await TouchAsync("touchStart", at);
        await Task.Delay(80, Cancellation);
        await TouchAsync("touchEnd");
    }

    /// <summary>The page's own elements that lie over the game's canvas (none should while the game plays), as "tag#id" texts.</summary>
    public async Task<string[]> OverTheGameAsync() => [.. (await EvaluateAsync(PageGeometry.OverTheGame)).EnumerateArray().Select(e => e.GetString()!)];

    public async Task ClickAsync(double x, double y)
    {
        await MouseAsync("mouseMoved", x, y, "none", 0);
        await MouseAsync("mousePressed", x, y, "left", 1);
        await MouseAsync("mouseReleased", x, y, "left", 0);
    }

    /// <summary>A mouse event: <paramref name="buttons"/> is the set held after it (1 left, 2 right).</summary>
    public Task MouseAsync(string type, double x, double y, string button, int buttons) =>
        Page.SendAsync("Input.dispatchMouseEvent", new JsonObject
        {
            ["type"] = type,
            ["x"] = x,
            ["y"] = y,
            ["button"] = button,
            ["buttons"] = buttons,
            ["clickCount"] = type == "mouseMoved" ? 0 : 1,
        }, Cancellation);

    /// <summary>A key going down or up (<c>rawKeyDown</c>, <c>keyUp</c>), as the page's window gets it.</summary>
    public Task KeyEventAsync(string type, string key, int keyCode) =>
        Page.SendAsync("Input.dispatchKeyEvent", new JsonObject
        {
            ["type"] = type,
            ["key"] = key,
            ["code"] = key == "Shift" ? "ShiftLeft" : key,
            ["windowsVirtualKeyCode"] = keyCode,
        }, Cancellation);

    /// <summary>Fingers on a touch screen: <c>touchStart</c>, <c>touchMove</c> or <c>touchEnd</c> with the points still touching.</summary>
    public Task TouchAsync(string type, params (double X, double Y)[] points)
    {
        var list = new JsonArray();
        for (var i = 0; i < points.Length; i++)
        {
            list.Add(new JsonObject { ["x"] = points[i].X, ["y"] = points[i].Y, ["id"] = i });
        }

        return Page.SendAsync("Input.dispatchTouchEvent", new JsonObject { ["type"] = type, ["touchPoints"] = list }, Cancellation);
    }

    /// <summary>A key pressed and let go, as the page's window gets it.</summary>
    public async Task KeyAsync(string key, int keyCode)
    {
        foreach (var type in new[] { "rawKeyDown", "keyUp" })
        {
            await KeyEventAsync(type, key, keyCode);
            await Task.Delay(100, Cancellation);
        }
    }

    /// <summary>Writes what the browser shows to a PNG file, for a person to look at.</summary>
    public async Task ScreenshotAsync(string path)
    {
        var shot = await Page.SendAsync("Page.captureScreenshot", new JsonObject { ["format"] = "png" }, Cancellation);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        await File.WriteAllBytesAsync(path, Convert.FromBase64String(shot.GetProperty("data").GetString()!), Cancellation);
    }

    /// <summary>Polls until the condition holds; a wait in vain leaves a shot of the page (shots/page/failed.png) for a person to see why.</summary>
    public async Task UntilAsync(string what, Func<Task<bool>> condition, Func<string>? detail = null)
    {
        try
        {
            await Until(what, condition, Cancellation, detail);
        }
        catch (Exception) when (!Cancellation.IsCancellationRequested)
        {
            await ScreenshotAsync(Path.Combine(AppContext.BaseDirectory, "shots", "page", "failed.png"));
            throw;
        }
    }

    public static async Task<T> Within<T>(string what, Task<T> task, CancellationToken cancellation)
    {
        try
        {
            return await task.WaitAsync(Step, cancellation);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"Waited {Step.TotalSeconds} s for {what}.");
        }
    }

    /// <summary>Polls until the condition holds, failing after two minutes with what was awaited.</summary>
    public static async Task Until(string what, Func<Task<bool>> condition, CancellationToken cancellation, Func<string>? detail = null)
    {
        using var step = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        step.CancelAfter(Step);
        try
        {
            while (!await condition().WaitAsync(step.Token))
            {
                await Task.Delay(50, step.Token);
            }
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"Waited {Step.TotalSeconds} s for {what}{(detail is null ? string.Empty : ": " + detail())}.");
        }
    }

    private static string Quote(string text) => JsonSerializer.Serialize(text);
}

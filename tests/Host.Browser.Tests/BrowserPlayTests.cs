/*
 * Runs one example end to end, checking that mouse input sent to the page reaches the game and
 * that the page shows the host's pixels. The test starts the host, then the browser, then a
 * DevTools connection to its page, and one four-minute token bounds them all. Input goes in
 * through Mouse, and its effect is read from the host's log and frame numbers. The picture comes
 * back through CanvasAsync as RGB bytes, which Compare sets against the host's latest frame.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using BrowserDriver;
using StbImageSharp;

namespace Host.Tests.Serve;

/// <summary>
/// Plays a served example in real headless Chromium, driven through its DevTools protocol: the page
/// shows the game's frames, and a click on the canvas reaches the game as a touch on its button.
/// </summary>
public sealed class BrowserPlayTests
{
    // the state-button example centres one button that logs each press
    private const string Scene = "Example.StateButton";
    /// <summary>
    /// The host is started at this size, and Compare relies on it both to check the canvas and to
    /// turn a pixel index into a column and row.
    /// </summary>
    private const int Width = 480;
    private const int Height = 320;

    [Fact]
    public async Task AClickOnThePagePressesTheGamesButtonAndTheCanvasShowsTheHostsFrame()
    {
        var executable = ServedPage.Browser();
        using var time = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        // The three resources are disposed in reverse order: the DevTools connection, then the
        // browser, then the host.
        await using var game = await ServedPage.Within("the host serves the game", ServedGame.StartAsync(Scene, Width, Height, time.Token), time.Token);
        await using var browser = await ServedPage.Within("Chromium opens its DevTools port", Chromium.StartAsync(executable, 800, 600, time.Token), time.Token);
        await using var page = await ServedPage.Within("DevTools connects to the page",
            DevTools.ConnectAsync(await browser.PageAddressAsync(time.Token), time.Token), time.Token);

        await page.SendAsync("Page.navigate", new JsonObject { ["url"] = game.Address.ToString() }, time.Token);
        // The undefined check comes first because the page's script may not have run yet, and
        // reading framesDrawn would then throw.
        await Until("the page draws a first frame", async () =>
            (await page.EvaluateAsync("window.game !== undefined && window.game.framesDrawn > 0", time.Token)).GetBoolean(), time.Token);

        // the middle of the game's screen, in the page's CSS pixels
        var box = await page.EvaluateAsync(
            "(() => { const r = document.getElementById('screen').getBoundingClientRect(); return [r.left, r.top, r.width, r.height]; })()",
            time.Token);
        var left = box[0].GetDouble();
        var top = box[1].GetDouble();
        // A box with left 100 and width 600 gives x = 400.
        var x = left + (box[2].GetDouble() / 2);
        var y = top + (box[3].GetDouble() / 2);
        Assert.True(box[2].GetDouble() > Width / 2, "the canvas is scaled to fit the window");

        await Mouse(page, "mouseMoved", x, y, time.Token);
        await Mouse(page, "mousePressed", x, y, time.Token);
        // The release waits for two frames beyond the one current after the press, say 59 after
        // 57, so that the game can see the finger down before it lifts.
        var pressedAt = (await game.LastFrameAsync()).FrameNumber;
        await Until("the game runs two frames with the finger down", async () => (await game.LastFrameAsync()).FrameNumber >= pressedAt + 2, time.Token);
        await Mouse(page, "mouseReleased", x, y, time.Token);
        await Until("the game's button saw the press", () => game.LogContainsAsync("Button was pressed 1 times"), time.Token);
        Assert.True(await game.LogContainsAsync("Button is at state: 1"));

        // the canvas settles on the host's own frame (the example is still between presses)
        var mismatch = "no comparison was made";
        // The two pictures are fetched one after the other and may come from different frames, so
        // a mismatch is retried; the closure keeps the latest difference for the failure detail.
        await Until("the page's canvas matches the host's frame", async () =>
        {
            var host = await game.LastFrameAsync();
            var canvas = await CanvasAsync(page, time.Token);
            mismatch = Compare(host.Rgb, canvas);
            return mismatch.Length == 0;
        }, time.Token, () => mismatch);
    }

    /// <summary>
    /// A move is sent with no button held, so this helper does not produce drags.
    /// </summary>
    private static async Task Mouse(DevTools page, string type, double x, double y, CancellationToken cancellation) =>
        await page.SendAsync("Input.dispatchMouseEvent", new JsonObject
        {
            ["type"] = type,
            ["x"] = x,
            ["y"] = y,
            ["button"] = type == "mouseMoved" ? "none" : "left",
            ["buttons"] = type == "mousePressed" ? 1 : 0,
            ["clickCount"] = type == "mouseMoved" ? 0 : 1,
        }, cancellation);

    private static async Task<ImageResult> CanvasAsync(DevTools page, CancellationToken cancellation)
    {
        // PNG is lossless, so exact comparison is possible. The base64 text starts after the data
        // URL's first comma, and decoding to three channels matches the host's RGB layout.
        var url = (await page.EvaluateAsync("document.getElementById('screen').toDataURL('image/png')", cancellation)).GetString()!;
        var png = Convert.FromBase64String(url[(url.IndexOf(',', StringComparison.Ordinal) + 1)..]);
        return ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
    }

    /// <summary>Empty when the canvas shows exactly the host's frame, else what differs.</summary>
    private static string Compare(byte[] host, ImageResult canvas)
    {
        // Checked before the loop, which uses the same byte offset in both buffers.
        if (canvas.Width != Width || canvas.Height != Height)
        {
            return string.Create(CultureInfo.InvariantCulture, $"the canvas is {canvas.Width} x {canvas.Height}, the game's screen {Width} x {Height}");
        }

        var differing = 0;
        var first = -1;
        for (int i = 0; i < host.Length; i += 3)
        {
            if (host[i] != canvas.Data[i] || host[i + 1] != canvas.Data[i + 1] || host[i + 2] != canvas.Data[i + 2])
            {
                differing++;
                first = first < 0 ? i / 3 : first;
            }
        }

        // The pixel index counts along rows: byte 4350 is pixel 1450, reported as (10, 3) at width
        // 480.
        return differing == 0
            ? string.Empty
            : string.Create(CultureInfo.InvariantCulture, $"{differing} pixels differ, the first at ({first % Width}, {first / Width})");
    }

    private static Task Until(string what, Func<Task<bool>> condition, CancellationToken cancellation, Func<string>? detail = null) =>
        ServedPage.Until(what, condition, cancellation, detail);
}

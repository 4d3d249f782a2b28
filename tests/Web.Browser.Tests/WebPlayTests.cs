using System.Text.Json;

namespace Web.Browser.Tests;

/// <summary>
/// The whole game compiled to WebAssembly, played in the page on an emulated touch screen: from the
/// main menu through a Balcony Shot level to its level complete, the best score kept in the page's
/// IndexedDB across a reload, a start without the server once the service worker has the files; and, in a
/// page of its own beside it, a corrupt record kept aside for a start as fresh as a first one.
/// </summary>
public sealed class WebPlayTests(ITestOutputHelper output)
{
    [Fact]
    public async Task ALevelPlayedByTouchKeepsItsBestAcrossAReloadAndThePageStartsWithoutTheServer()
    {
        using var time = new CancellationTokenSource(TimeSpan.FromMinutes(8));
        await using var page = await WebBuildPage.OpenAsync(1024, 768, time.Token);

        await page.UntilAsync("the page's script", async () => (await page.EvaluateAsync("window.game !== undefined")).GetBoolean());
        await page.UntilAsync("the main menu", async () => await page.StatusAsync() == "menu");
        // the game's screen is the stage beside the page's rail, in device pixels
        var stage = await page.EvaluateAsync("[document.getElementById('stage').clientWidth, document.getElementById('stage').clientHeight, window.devicePixelRatio]");
        var (width, height) = Host.Serve.WindowScreen.For(stage[0].GetDouble(), stage[1].GetDouble(), stage[2].GetDouble());
        Assert.Equal($"[{width},{height}]", (await page.EvaluateAsync("JSON.stringify(window.game.screen)")).GetString());
        Assert.False((await page.EvaluateAsync("document.getElementById('loading').hidden === false")).GetBoolean());

        // the menu's music came ready-made with the published folder: the page did not make it (two seconds in its interpreter)
        Assert.Equal(["MainMenu"], (await page.EvaluateAsync("window.game.premadeTaken()")).EnumerateArray().Select(n => n.GetString()));
        await page.ScreenshotAsync("main-menu.png");

        var score = await PlayFirstBalconyShotLevelAsync(page);
        Assert.True(score > 0, $"the level complete shows {score} points");
        await page.ScreenshotAsync("level-complete.png");
        await page.UntilAsync("the store's writes to settle", async () => (await page.EvaluateAsync("window.game.store.settled().then(() => true)")).GetBoolean());

        // the service worker has every file by now (it answers every request once it holds them, the
        // server up or not): without the server a reload starts the game afresh from the page's
        // database, and the level's tile shows the best
        await page.UntilAsync("the service worker to take the page", async () =>
            (await page.EvaluateAsync("navigator.serviceWorker.ready.then(r => r.active !== null && navigator.serviceWorker.controller !== null)")).GetBoolean());
        page.StopServer();
        await page.ReloadAsync();
        await page.UntilAsync("the main menu (or the rate prompt a later start brings over it) without the server", async () =>
            await page.StatusAsync() == "menu" || await page.ScreenAsync() == "rate-prompt");
        var best = await BestOnTheTileAsync(page);
        Assert.Equal(score, best.GetProperty("best").GetInt32());
        Assert.StartsWith("SCORE: " + score, best.GetProperty("info").GetString(), StringComparison.Ordinal);
        await page.ScreenshotAsync("offline-level-select.png");
    }

    [Fact]
    public async Task ARecordThatCannotBeReadIsKeptAsideAndTheNextStartBeginsAfreshAsAFirstStartDoes()
    {
        using var time = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        await using var page = await WebBuildPage.OpenAsync(1024, 768, time.Token);
        await page.UntilAsync("the main menu", async () => await page.StatusAsync() == "menu");
        await page.UntilAsync("the store's writes to settle", async () => (await page.EvaluateAsync("window.game.store.settled().then(() => true)")).GetBoolean());
        // the record a first start writes (a later one counts itself in it)
        var first = await RecordAsync(page, "preferences.json");
        Assert.StartsWith("{", first, StringComparison.Ordinal);

        // half a record in the database: the next start keeps it aside, says so, and starts afresh
        const string Half = "{\"format\":\"football-pref";
        Assert.Equal("preferences.json", (await page.EvaluateAsync(Database($"s => s.put(new TextEncoder().encode('{Half}'), 'preferences.json')"))).GetString());
        await page.ReloadAsync();
        Assert.Equal(-1, (await BestOnTheTileAsync(page)).GetProperty("best").GetInt32());
        Assert.Contains("corrupt", (await page.EvaluateAsync("window.game.log.join('\\n')")).GetString(), StringComparison.Ordinal);
        await page.UntilAsync("the store's writes to settle", async () => (await page.EvaluateAsync("window.game.store.settled().then(() => true)")).GetBoolean());
        Assert.Equal(Half, await RecordAsync(page, "preferences.json.corrupt-1"));
        Assert.Equal(first, await RecordAsync(page, "preferences.json")); // as a first start wrote it
    }

    /// <summary>A record of the page's database as text.</summary>
    private static async Task<string?> RecordAsync(WebBuildPage page, string key) =>
        (await page.EvaluateAsync($"({Database($"s => s.get('{key}')")}).then(v => v === true ? null : new TextDecoder().decode(v))")).GetString();

    /// <summary>A script that runs one request on the page's records in a transaction of its own and gives its result.</summary>
    private static string Database(string request) => $$"""
        (async () => {
          const db = await new Promise((resolve, reject) => { const o = indexedDB.open('freestyle-football', 1); o.onsuccess = () => resolve(o.result); o.onerror = () => reject(o.error); });
          const result = await new Promise((resolve, reject) => {
            const tx = db.transaction('records', 'readwrite');
            const r = ({{request}})(tx.objectStore('records'));
            tx.oncomplete = () => resolve(r.result === undefined ? true : r.result);
            tx.onerror = () => reject(tx.error);
          });
          db.close();
          return result;
        })()
        """;

    /// <summary>The road by touch: the menu's Balcony Shot card, the first tile, the how-to-play, a swipe at a balcony whenever the ball is ready, the talking head; the level complete's score.</summary>
    private async Task<int> PlayFirstBalconyShotLevelAsync(WebBuildPage page)
    {
        var swipes = 0;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(page.Cancellation);
        limit.CancelAfter(TimeSpan.FromMinutes(4));
        while (true)
        {
            if (limit.IsCancellationRequested)
            {
                await page.ScreenshotAsync("failed.png");
                Assert.Fail($"the level did not reach its level complete in 4 minutes ({swipes} swipes): {await page.ProbeAsync()}");
            }

            // as the scripted player does, round the three highest balconies, so no balcony is kicked at twice running
            var probe = await page.ProbeAsync(swipes);
            var screen = probe.TryGetProperty("screen", out var s) ? s.GetString() : null;
            switch (screen)
            {
                case "level-complete":
                    Assert.True(swipes > 0, "the level was played by swipes");
                    return probe.GetProperty("score").GetInt32();
                case "balcony-shot" when probe.TryGetProperty("swipe", out var swipe):
                    await page.SwipeAsync(swipe.GetProperty("from"), swipe.GetProperty("to"), swipe.GetProperty("seconds").GetDouble());
                    swipes++;
                    await Task.Delay(300, page.Cancellation);
                    output.WriteLine($"swipe {swipes}: {swipe} -> {(await page.ProbeAsync()).GetProperty("points")} points, {await page.EvaluateAsync("window.game.fps")} frames a second");
                    break;
                case "main-menu" or "rate-prompt" or "level-select" or "how-to-play" or "talking-head" when probe.TryGetProperty("tap", out var tap):
                    // screens fade in before they take a touch; a tap too early is made again
                    await Task.Delay(800, page.Cancellation);
                    await page.TapAsync(tap);
                    await Task.Delay(700, page.Cancellation);
                    break;
                default:
                    await Task.Delay(100, page.Cancellation);
                    break;
            }
        }
    }

    /// <summary>From the main menu (answering the rate prompt a later start may bring) to Balcony Shot's level select by touch; the probe there, with the first tile's best and text.</summary>
    private static async Task<JsonElement> BestOnTheTileAsync(WebBuildPage page)
    {
        JsonElement probe = default;
        await page.UntilAsync("Balcony Shot's level select", async () =>
        {
            probe = await page.ProbeAsync();
            var screen = probe.TryGetProperty("screen", out var s) ? s.GetString() : null;
            if (screen == "level-select" && probe.TryGetProperty("best", out _))
            {
                return true;
            }

            if (screen is "main-menu" or "rate-prompt" && probe.TryGetProperty("tap", out var tap))
            {
                await Task.Delay(800, page.Cancellation);
                await page.TapAsync(tap);
                await Task.Delay(700, page.Cancellation);
            }

            return false;
        });
        return probe;
    }
}

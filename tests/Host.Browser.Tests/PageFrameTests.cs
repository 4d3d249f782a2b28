using Game;
using Host.Serve;
using Platform.Scene;

namespace Host.Tests.Serve;

/// <summary>
/// The page around the served game at a phone's size, a small window's and a tablet's: its own controls
/// on a rail beside the game and never over it, the game filling the room left, the panel hidden at
/// first where it would take that room, and opened from the rail, its buttons leading into each mode.
/// </summary>
public sealed class PageFrameTests
{
    [Theory]
    [InlineData(480, 320, 1.0, false)]
    [InlineData(844, 390, 3.0, true)]
    [InlineData(1024, 768, 1.0, false)]
    public async Task ThePagesControlsLieBesideTheGameAndItsPanelOpensEachMode(int width, int height, double ratio, bool touch)
    {
        using var time = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        await using var page = await ServedPage.OpenAsync(c => ServedGame.StartWholeGameAsync(c), width, height, time.Token, ratio, touch);
        await page.UntilStatusAsync(ServeRun.MenuStatus);
        var size = $"{width}x{height}";

        // the panel waits on the rail; the game takes the stage beside the rail, without margins to speak of
        Assert.False(await page.ShownAsync("#panel"));
        Assert.Empty(await page.OverTheGameAsync());
        Assert.InRange((await page.EvaluateAsync(BrowserDriver.PageGeometry.ShareOfStage)).GetDouble(), 0.97, 1.0);
        await page.ScreenshotAsync(ShotPath($"{size}-menu.png"));

        // the rail's button opens the panel beside the game, and each mode's button there opens its level select
        await TapOrClickAsync(page, "#panel-toggle", touch);
        await page.UntilAsync("the panel", () => page.ShownAsync("#panel"));
        Assert.Empty(await page.OverTheGameAsync());
        await page.ScreenshotAsync(ShotPath($"{size}-panel.png"));
        foreach (var (mode, type) in new[] { ("balconyshot", PluginManager.eGameType.BALCONY_SHOT), ("pavex", PluginManager.eGameType.PAVEX), ("trickshot", PluginManager.eGameType.TRICK_SHOT) })
        {
            if (!await page.ShownAsync("#panel"))
            {
                await TapOrClickAsync(page, "#panel-toggle", touch);
            }

            await page.UntilAsync($"the {mode} button to be enabled", async () => (await page.EvaluateAsync($"!document.querySelector('[data-mode={mode}]').disabled")).GetBoolean());
            await TapOrClickAsync(page, $"[data-mode={mode}]", touch);
            await page.UntilInWorldAsync($"the level select of {type}", _ =>
                GameStateManager.Instance.isStateActive(LvlSelectState.Instance) && LvlSelectState.UIScreen.IsAlive() && LvlSelectState.UIScreen.IsInited && LvlSelectState.gameType == type);
            // the panel had no room beside the game: it gives the room back once a mode is chosen
            Assert.False(await page.ShownAsync("#panel"));
            await Task.Delay(600, page.Cancellation);
            await page.ScreenshotAsync(ShotPath($"{size}-{mode}.png"));
            await page.KeyAsync("Escape", 27);
            await page.UntilStatusAsync(ServeRun.MenuStatus);
        }
    }

    [Fact]
    public async Task InTheSmallestWindowTheGameIsTheRoomBesideTheRailDrawnOneToOne()
    {
        using var time = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        await using var page = await ServedPage.OpenAsync(c => ServedGame.StartWholeGameAsync(c), 480, 320, time.Token, pixelRatio: 1);
        await page.UntilStatusAsync(ServeRun.MenuStatus);

        // the screen is the stage beside the rail, pixel for pixel, and the canvas lies on whole pixels
        var stage = await page.EvaluateAsync("[document.getElementById('stage').clientWidth, document.getElementById('stage').clientHeight]");
        var screen = await page.InWorldAsync(w => (w.GetService<Platform.Device.DeviceInfo>()!.ScreenWidth, w.GetService<Platform.Device.DeviceInfo>()!.ScreenHeight));
        Assert.Equal((stage[0].GetInt32(), stage[1].GetInt32()), screen);
        var box = await page.EvaluateAsync("(() => { const r = document.getElementById('screen').getBoundingClientRect(); return [r.left, r.top, r.width, r.height]; })()");
        Assert.Equal([box[0].GetDouble(), box[1].GetDouble(), screen.Item1, screen.Item2], box.EnumerateArray().Select(v => Math.Round(v.GetDouble())));

        // what the browser shows is the game's frame itself, every stroke of its small texts kept
        var mismatch = "no comparison was made";
        await page.UntilAsync("the page to show the host's frame pixel for pixel", async () =>
        {
            var host = await page.Game.LastFrameAsync();
            var shot = await page.Page.SendAsync("Page.captureScreenshot", new System.Text.Json.Nodes.JsonObject { ["format"] = "png" }, page.Cancellation);
            var shown = StbImageSharp.ImageResult.FromMemory(Convert.FromBase64String(shot.GetProperty("data").GetString()!), StbImageSharp.ColorComponents.RedGreenBlue);
            mismatch = Differs(host.Rgb, screen.Item1, screen.Item2, shown, (int)box[0].GetDouble(), (int)box[1].GetDouble());
            return mismatch.Length == 0;
        }, () => mismatch);
        await page.ScreenshotAsync(ShotPath("480x320-one-to-one.png"));

        // and it answers a click and the back key
        await page.ClickOnPartAsync(() => Players.Fingers.Part(MainMenuState.Quicklinks!.SceneObject, "QuickLinksPanel/CreditsBtn"));
        await page.UntilInWorldAsync("the credits", _ => GameStateManager.Instance.isStateActive(CreditsState.Instance));
        await page.KeyAsync("Escape", 27);
        await page.UntilStatusAsync(ServeRun.MenuStatus);
    }

    /// <summary>Empty when the shot shows the frame (RGB, top row first) at that place exactly, else what differs.</summary>
    private static string Differs(byte[] frame, int width, int height, StbImageSharp.ImageResult shot, int left, int top)
    {
        var differing = 0;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                int f = ((y * width) + x) * 3, s = (((top + y) * shot.Width) + left + x) * 3;
                if (frame[f] != shot.Data[s] || frame[f + 1] != shot.Data[s + 1] || frame[f + 2] != shot.Data[s + 2])
                {
                    differing++;
                }
            }
        }

        return differing == 0 ? string.Empty : $"{differing} of the {width * height} pixels differ";
    }

    private static Task TapOrClickAsync(ServedPage page, string selector, bool touch) => touch ? page.TapAsync(selector) : page.ClickAsync(selector);

    private static string ShotPath(string name) => Path.Combine(AppContext.BaseDirectory, "shots", "page", "frame", name);
}

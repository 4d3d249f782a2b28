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

    private static Task TapOrClickAsync(ServedPage page, string selector, bool touch) => touch ? page.TapAsync(selector) : page.ClickAsync(selector);

    private static string ShotPath(string name) => Path.Combine(AppContext.BaseDirectory, "shots", "page", "frame", name);
}

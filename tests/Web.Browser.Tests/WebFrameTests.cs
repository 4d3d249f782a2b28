using System.Text.Json;
using BrowserDriver;

namespace Web.Browser.Tests;

/// <summary>
/// The page around the web build on a phone and at the smallest screen: its own controls on a rail beside
/// the game, never over it, the game filling the room left, and the menu the rail opens leading into each
/// mode as the served page's panel does.
/// </summary>
public sealed class WebFrameTests
{
    [Theory]
    [InlineData(480, 320, 1.0)]
    [InlineData(844, 390, 3.0)]
    public async Task ThePagesControlsLieBesideTheGameAndItsMenuOpensEachMode(int width, int height, double ratio)
    {
        using var time = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        await using var page = await WebBuildPage.OpenAsync(width, height, time.Token, ratio);
        await page.UntilAsync("the main menu", async () => await page.StatusAsync() == "menu");
        var size = $"{width}x{height}";

        Assert.False(await page.ShownAsync("#panel"));
        Assert.Empty((await page.EvaluateAsync(PageGeometry.OverTheGame)).EnumerateArray());
        Assert.InRange((await page.EvaluateAsync(PageGeometry.ShareOfStage)).GetDouble(), 0.97, 1.0);

        // within the pixel budget the game's screen is the room beside the rail, drawn one to one on whole device pixels
        var geometry = (await page.EvaluateAsync(PageGeometry.ScreenAndRoom)).EnumerateArray().Select(v => Math.Round(v.GetDouble(), 3)).ToArray();
        if (geometry[6] * geometry[7] <= Host.Serve.WindowScreen.MaxPixels)
        {
            Assert.Equal([geometry[6], geometry[7]], geometry[0..2]);
            Assert.Equal(geometry[0..2], geometry[4..6]);
            Assert.Equal(geometry[2..4].Select(v => Math.Round(v)), geometry[2..4]);
        }

        await page.ScreenshotAsync($"frame/{size}-menu.png");

        await page.TapAsync("#panel-toggle");
        await page.UntilAsync("the menu beside the game", () => page.ShownAsync("#panel"));
        Assert.Empty((await page.EvaluateAsync(PageGeometry.OverTheGame)).EnumerateArray());
        await page.ScreenshotAsync($"frame/{size}-panel.png");
        foreach (var (mode, type) in new[] { ("balconyshot", "BALCONY_SHOT"), ("pavex", "PAVEX"), ("trickshot", "TRICK_SHOT") })
        {
            if (!await page.ShownAsync("#panel"))
            {
                await page.TapAsync("#panel-toggle");
            }

            await page.UntilAsync($"the {mode} button to be enabled", async () => (await page.EvaluateAsync($"!document.querySelector('[data-mode={mode}]').disabled")).GetBoolean());
            await page.TapAsync($"[data-mode={mode}]");
            await page.UntilAsync($"the level select of {type}", async () =>
            {
                var probe = await page.ProbeAsync();
                return probe.TryGetProperty("screen", out var screen) && screen.GetString() == "level-select" && probe.GetProperty("mode").GetString() == type;
            });
            // the panel had no room beside the game: it gives the room back once a mode is chosen
            Assert.False(await page.ShownAsync("#panel"));
            await Task.Delay(600, page.Cancellation);
            await page.ScreenshotAsync($"frame/{size}-{mode}.png");

            // the browser's back gesture is the back key
            await page.EvaluateAsync("history.back()");
            await page.UntilAsync("the main menu again", async () => await page.StatusAsync() == "menu");
        }
    }

    [Fact]
    public async Task TheMenusModeButtonsWaitWhileTheQuitQuestionIsOpenOverTheMainMenu()
    {
        using var time = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        await using var page = await WebBuildPage.OpenAsync(844, 390, time.Token, 3);
        await page.UntilAsync("the main menu", async () => await page.StatusAsync() == "menu");
        await page.TapAsync("#panel-toggle");
        await page.UntilAsync("the menu beside the game", () => page.ShownAsync("#panel"));
        Assert.Equal("open open open", await ModeButtonsAsync(page));

        // QUIT THE GAME? from the main bar's cross, once the bar has slid in
        var quit = default(JsonElement);
        await page.UntilAsync("the main bar to settle", async () =>
        {
            var before = quit.ValueKind == JsonValueKind.Undefined ? string.Empty : quit.GetRawText();
            await Task.Delay(300, page.Cancellation);
            if (!(await page.ProbeAsync()).TryGetProperty("quit", out var now))
            {
                return false;
            }

            quit = now.Clone();
            return before == quit.GetRawText();
        });
        await page.TapAsync(quit);
        await page.UntilScreenAsync("quit-prompt");
        await page.UntilAsync("the page to hear the menu is taken", async () => await page.StatusAsync() == "playing");
        Assert.Equal("waiting waiting waiting", await ModeButtonsAsync(page));
        await page.UntilAsync("the question to take taps", async () => (await page.ProbeAsync()).TryGetProperty("tap", out _));
        await page.ScreenshotAsync("frame/quit-question-modes-wait.png");

        // a tap on a waiting button opens nothing under the question
        await page.TapAsync("[data-mode=balconyshot]");
        await Task.Delay(1000, page.Cancellation);
        Assert.Equal("quit-prompt", await page.ScreenAsync());

        // "No" closes it; the menu is free again and its buttons open a mode
        await page.TapAsync((await page.ProbeAsync()).GetProperty("tap"));
        await page.UntilAsync("the main menu free again", async () => await page.StatusAsync() == "menu");
        Assert.Equal("open open open", await ModeButtonsAsync(page));
        await page.TapAsync("[data-mode=balconyshot]");
        await page.UntilScreenAsync("level-select");
    }

    /// <summary>Each mode button of the menu, in order: "open" while it takes a tap, "waiting" while it is disabled.</summary>
    private static async Task<string> ModeButtonsAsync(WebBuildPage page) =>
        (await page.EvaluateAsync("Array.from(document.querySelectorAll('[data-mode]'), b => b.disabled ? 'waiting' : 'open').join(' ')")).GetString()!;
}

using BrowserDriver;

namespace Web.Browser.Tests;

/// <summary>
/// The web build's rail on a phone once the game plays: the sound button stays after the first touch has
/// started the sound, and mutes and unmutes it; a tap on the main bar's Rate star opens the game's page in
/// the store in a new tab (or offers it on the rail); the game goes on answering a finger and the back gesture.
/// </summary>
public sealed class WebRailTests
{
    [Fact]
    public async Task RateOpensTheStorePageAndTheSoundButtonStaysToMuteAndUnmute()
    {
        using var time = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        await using var page = await WebBuildPage.OpenAsync(844, 390, time.Token, 3);
        await page.UntilAsync("the main menu", async () => await page.StatusAsync() == "menu");
        Assert.True(await page.ShownAsync("#sound"), "the rail asks for sound");
        Assert.Equal("Tap for sound", await TitleAsync(page));

        // the first touch, on Rate once the bar has settled: the sound starts and the store's page opens
        var rate = default(System.Text.Json.JsonElement);
        await page.UntilAsync("the main bar to settle", async () =>
        {
            var before = rate.ValueKind == System.Text.Json.JsonValueKind.Undefined ? string.Empty : rate.GetRawText();
            await Task.Delay(300, page.Cancellation);
            var probe = await page.ProbeAsync();
            if (!probe.TryGetProperty("rate", out var now))
            {
                return false;
            }

            rate = now.Clone();
            return before == rate.GetRawText();
        });
        await page.TapAsync(rate);
        const string Store = "https://play.google.com/store/apps/details?id=com.ovalwick.freestyle";
        await page.UntilAsync("the page to hear of the store's page", async () => (await page.EvaluateAsync("pageFrame.addresses.length")).GetInt32() == 1);
        Assert.Equal(Store, (await page.EvaluateAsync("pageFrame.addresses[0].url")).GetString());
        if ((await page.EvaluateAsync("pageFrame.addresses[0].how")).GetString() == "offered")
        {
            await page.TapAsync("#open-address");
        }

        await page.UntilAsync("a tab of the store's page", async () => (await page.TabsAsync()).Contains(Store));
        await page.Page.SendAsync("Page.bringToFront", null, page.Cancellation);

        // the sound button stays once the sound plays, and mutes and unmutes it
        await page.UntilAsync("the sound to start", async () => (await page.EvaluateAsync("window.game.sound.started")).GetBoolean());
        Assert.True(await page.ShownAsync("#sound"), "the sound button stays on the rail");
        Assert.Equal("Sound on", await TitleAsync(page));
        Assert.Empty((await page.EvaluateAsync(PageGeometry.OverTheGame)).EnumerateArray());
        await Task.Delay(700, page.Cancellation);
        await page.TapAsync("#sound");
        await page.UntilAsync("the sound to be muted", async () => (await page.EvaluateAsync("window.game.sound.muted")).GetBoolean());
        Assert.Equal("Muted", await TitleAsync(page));
        Assert.True((await page.EvaluateAsync("document.getElementById('sound').classList.contains('off')")).GetBoolean(), "the button is drawn struck through");
        await page.ScreenshotAsync("rail/muted.png");
        await page.TapAsync("#sound");
        await page.UntilAsync("the sound to be on again", async () => !(await page.EvaluateAsync("window.game.sound.muted")).GetBoolean());
        Assert.Equal("Sound on", await TitleAsync(page));

        // a finger still opens a level select, and the back gesture closes it
        await page.UntilScreenAsync("main-menu");
        await page.TapAsync((await page.ProbeAsync()).GetProperty("tap"));
        await page.UntilScreenAsync("level-select");
        await page.EvaluateAsync("history.back()");
        await page.UntilAsync("the main menu again", async () => await page.StatusAsync() == "menu");
    }

    private static async Task<string> TitleAsync(WebBuildPage page) => (await page.EvaluateAsync("document.getElementById('sound').title")).GetString() ?? string.Empty;
}

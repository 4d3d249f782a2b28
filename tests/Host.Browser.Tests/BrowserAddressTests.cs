using Game;
using Host.Serve;
using Platform.Canvas;
using Platform.Scene;
using Players;

namespace Host.Tests.Serve;

/// <summary>
/// The addresses the game opens, in the served page on a phone: a tap on the main bar's Rate star or on
/// the credits' Website opens its address in a new tab (or, where the browser no longer takes it as the
/// player's own tap, offers it on the rail, and a tap there opens it), and the game goes on answering its
/// fingers and the back key.
/// </summary>
public sealed class BrowserAddressTests
{
    [Fact]
    public async Task RateAndTheCreditsWebsiteOpenTheirAddressesInANewTabAndTheGameGoesOn()
    {
        using var time = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        await using var page = await ServedPage.OpenAsync(c => ServedGame.StartWholeGameAsync(c), 844, 390, time.Token, 3.0, touch: true);
        await page.UntilStatusAsync(ServeRun.MenuStatus);

        // what the game opens with no tap of the player's behind it waits on the rail, where a tap opens it;
        // what is no web address is refused, in a warning
        const string News = "https://kestova.example/news";
        await page.InWorldAsync(_ =>
        {
            Platform.Device.App.OpenUrl("javascript:alert(1)");
            Platform.Device.App.OpenUrl(News);
            return true;
        });
        Assert.Equal("offered", await OpensAsync(page, 1, News, "offered"));
        Assert.Contains("'javascript:alert(1)' was not opened", page.Game.Output, StringComparison.Ordinal);

        // the main bar's Rate star, once the bar has slid in: the game's page in the store, and its badge goes
        const string Rate = "MainMenuRoot/OverlayCanvas/mainMenu/btn_rate";
        var at = await page.InWorldAsync(world => CanvasPoint(world, Rate));
        await page.UntilAsync("the bar to settle and take taps", async () =>
        {
            await Task.Delay(200, page.Cancellation);
            var (before, now) = (at, at = await page.InWorldAsync(world => CanvasPoint(world, Rate)));
            return before == now && await page.InWorldAsync(_ => Menu2D.CanClick());
        });
        var badge = await page.InWorldAsync(world => world.Find(Rate + "/badge")!);
        await TapAtAsync(page, at);
        await OpensAsync(page, 2, "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(OpGlobals.BundleId));
        Assert.False(await page.InWorldAsync(_ => badge.ActiveSelf));

        // the credits' Website; then the back key closes the credits
        await page.UntilInWorldAsync("the menu to take taps", _ => Menu2D.CanClick() && InputManager.touchEnabled);
        await TapAtAsync(page, await page.InWorldAsync(_ => ServedPage.PartPoint(Fingers.Part(MainMenuState.Quicklinks!.SceneObject, "QuickLinksPanel/CreditsBtn"))));
        await page.UntilInWorldAsync("the credits", _ => GameStateManager.Instance.isStateActive(CreditsState.Instance) && CreditsState.UIScreen!.IsInited);
        await Task.Delay(600, page.Cancellation);
        var xp = await page.InWorldAsync(_ => ScoreManager.Instance.GetXP());
        await TapAtAsync(page, await page.InWorldAsync(_ => ServedPage.PartPoint(Fingers.Part(CreditsState.ScreenObj!, "CreditsPanel/Link"))));
        await OpensAsync(page, 3, global::Content.FrontEndScenes.CreditLinks[0].Url);
        Assert.Equal(xp + 2, await page.InWorldAsync(_ => ScoreManager.Instance.GetXP()));
        await page.ScreenshotAsync(ShotPath("credits.png"));
        await page.KeyAsync("Escape", 27);
        await page.UntilStatusAsync(ServeRun.MenuStatus);
    }

    /// <summary>
    /// The page opens the address the game asked for, the <paramref name="count"/>-th it heard of: in a new tab at
    /// once, or offered on the rail, where a tap opens it; then the player comes back to the game's tab. Returns how it came.
    /// </summary>
    private static async Task<string> OpensAsync(ServedPage page, int count, string address, string? shot = null)
    {
        await page.UntilAsync($"the page to hear of {address}", async () => (await page.EvaluateAsync("pageFrame.addresses.length")).GetInt32() >= count);
        var seen = await page.EvaluateAsync($"pageFrame.addresses[{count - 1}]");
        Assert.Equal(address, seen.GetProperty("url").GetString());
        var how = seen.GetProperty("how").GetString()!;
        if (how == "offered")
        {
            Assert.True(await page.ShownAsync("#open-address"), "the rail offers the address");
            Assert.Equal(address, (await page.EvaluateAsync("document.getElementById('open-address').href")).GetString());
            Assert.Empty(await page.OverTheGameAsync());
            if (shot is not null)
            {
                await page.ScreenshotAsync(ShotPath(shot + ".png"));
            }

            await page.TapAsync("#open-address");
            await page.UntilAsync("the rail's link to go once it is used", async () => !await page.ShownAsync("#open-address"));
        }

        Assert.Equal("opened", (await page.EvaluateAsync($"pageFrame.addresses[{count - 1}].how")).GetString());
        await page.UntilAsync($"a tab of {address}", async () => (await page.TabsAsync()).Count(tab => tab == address) == 1,
            () => string.Join(", ", page.TabsAsync().GetAwaiter().GetResult()));
        await page.Page.SendAsync("Page.bringToFront", null, page.Cancellation);
        return how;
    }

    private static string ShotPath(string name) => Path.Combine(AppContext.BaseDirectory, "shots", "page", "address", name);

    private static async Task TapAtAsync(ServedPage page, Platform.Maths.Vector2 at)
    {
        var (x, y) = await page.PagePointAsync(at.x, at.y);
        await page.TapAsync(x, y);
    }

    private static Platform.Maths.Vector2 CanvasPoint(World world, string path) =>
        CanvasSystem.Of(world)!.ScreenBounds(world.Find(path)!.GetComponent<RectTransform>()!)!.Value.center;
}

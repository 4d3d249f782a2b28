using Game;
using Host.Serve;
using Platform.Scene;
using Players;

namespace Host.Tests.Serve;

/// <summary>
/// A screen that animates with no input, in the served page on a phone: Balcony Shot's first how-to-play
/// page fades in while game time stands still, the host's frames coming unevenly as on a busy machine,
/// and the page takes its frames until it shows the entrance's end; the screen then answers a finger
/// (Next) and the back key (the page before).
/// </summary>
public sealed class FrameStreamPageTests
{
    private static GameStateManager Stack => GameStateManager.Instance;

    [Fact]
    public async Task AHowToPlayPageFadingInWithNoInputOnUnevenFramesReachesItsEndOnThePage()
    {
        using var time = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        await using var page = await ServedPage.OpenAsync(c => ServedGame.StartWholeGameAsync(c), 844, 390, time.Token, 3.0, touch: true);
        await page.UntilStatusAsync(ServeRun.MenuStatus);

        // as a new player: the Balcony Shot card, then the first street's tile (again while the tiles fade in)
        await TapOnPartAsync(page, () => Fingers.Part(MainMenuState.Quicklinks!.SceneObject, "QuickLinksPanel/BalconyShotBtn"));
        await page.UntilInWorldAsync("the level select", _ => Stack.isStateActive(LvlSelectState.Instance) && LvlSelectState.UIScreen!.IsInited);
        for (var tries = 0; !await page.InWorldAsync(_ => BalconyShotState.Instance.GetGameInstance() is BalconyShot); tries++)
        {
            Assert.True(tries < 4, "a tap on the first tile starts the street");
            if (await page.InWorldAsync(_ => Stack.isStateActive(LvlSelectState.Instance)))
            {
                await Task.Delay(700, page.Cancellation);
                await TapOnPartAsync(page, () => Fingers.Part(GameRoad.Tile(0).SceneObject, UILvlSelectItem.LVL_BTN));
            }

            await page.WithinInWorldAsync(_ => BalconyShotState.Instance.GetGameInstance() is BalconyShot, TimeSpan.FromSeconds(30));
        }

        // from the street's intro on, frames come unevenly: the tutorial is pushed, stops game time and fades in between long and short frames
        var drawn = (await page.EvaluateAsync("window.game.framesDrawn")).GetInt32();
        await using (UnevenFrames.Start(page))
        {
            await page.UntilInWorldAsync("the street's how-to-play", _ => Stack.isStateActive(HowToPlayState.Instance));

            // no input from here: game time stands still, the page fades in on real time to its end, and the page shows that end
            Assert.Equal(0f, await page.InWorldAsync(w => w.Time.TimeScale));
            var faint = "the entrance was not looked at";
            var shown = await page.WithinInWorldAsync(_ => (faint = FaintParts()).Length == 0, TimeSpan.FromSeconds(20));
            Assert.True(shown, $"the how-to-play's entrance reaches its end within 20 s: {faint} still faint");
            await ShowsTheHostsFrameAsync(page);
        }

        Assert.True((await page.EvaluateAsync("window.game.framesDrawn")).GetInt32() > drawn, "the entrance's frames reached the page");
        await page.ScreenshotAsync(Path.Combine(AppContext.BaseDirectory, "shots", "page", "howtoplay-settled.png"));

        // a finger turns the page, the back key turns it back, and the page shows each
        await TapOnPartAsync(page, () => Fingers.Part(HowToPlayState.ScreenObj!, "HowToPlayMenuRoot/Btn2"));
        await page.UntilInWorldAsync("the second page", _ => HowToPlayState.Instance.GetCurrentPageCount() == "2/5");
        await ShowsTheHostsFrameAsync(page);
        await page.KeyAsync("Escape", 27);
        await page.UntilInWorldAsync("the first page again", _ => HowToPlayState.Instance.GetCurrentPageCount() == "1/5");
        await ShowsTheHostsFrameAsync(page);
    }

    /// <summary>The how-to-play's parts that show and are not yet opaque, named with their alpha; empty once its entrance is over.</summary>
    private static string FaintParts()
    {
        var screen = HowToPlayState.ScreenObj;
        if (!screen.IsAlive())
        {
            return "the whole screen";
        }

        var faint = screen.GetComponentsInChildren<UIElementGO>()
            .Where(e => e.IsActiveAndEnabled && !e.hidden && e.uiObject is { } ui && ui.color.a < 1f)
            .Select(e => $"{e.SceneObject.Name} ({e.uiObject!.color.a:0.00})");
        return string.Join(", ", faint);
    }

    /// <summary>Waits for the page's canvas to show the host's frame, pixel for pixel (a sum of both sides' RGB bytes), with no input.</summary>
    private static async Task ShowsTheHostsFrameAsync(ServedPage page)
    {
        var mismatch = "no comparison was made";
        await page.UntilAsync("the page to show the host's frame", async () =>
        {
            var host = await page.Game.LastFrameAsync();
            var shown = (await page.EvaluateAsync(CanvasSum)).GetUInt32();
            mismatch = $"the canvas shows {shown:x8}, the host's frame {host.FrameNumber} is {Sum(host.Rgb):x8}";
            return shown == Sum(host.Rgb);
        }, () => mismatch);
    }

    // FNV-1a over the canvas's RGB bytes, top row first, as Sum takes the host's
    private const string CanvasSum = """
        (() => {
          const c = document.getElementById('screen'), d = c.getContext('2d').getImageData(0, 0, c.width, c.height).data;
          let h = 0x811c9dc5;
          for (let i = 0; i < d.length; i++) { if ((i & 3) !== 3) h = Math.imul(h ^ d[i], 0x01000193) >>> 0; }
          return h;
        })()
        """;

    private static uint Sum(byte[] rgb)
    {
        var h = 0x811c9dc5u;
        foreach (var b in rgb)
        {
            h = (h ^ b) * 0x01000193u;
        }

        return h;
    }

    private static async Task TapOnPartAsync(ServedPage page, Func<SceneObject> part)
    {
        var at = await page.InWorldAsync(_ => ServedPage.PartPoint(part()));
        var (x, y) = await page.PagePointAsync(at.x, at.y);
        await page.TapAsync(x, y);
    }

    /// <summary>
    /// Holds the served loop between frames for a while before many of them, as a busy machine does: about
    /// half the frames come a tenth of a second or more after the last (the longest step the loop takes),
    /// some a little late (the next one then comes early), the rest on time. The same pattern every run.
    /// </summary>
    private sealed class UnevenFrames : IAsyncDisposable
    {
        private readonly CancellationTokenSource _stop;
        private readonly Task _holding;

        private UnevenFrames(ServedPage page)
        {
            _stop = CancellationTokenSource.CreateLinkedTokenSource(page.Cancellation);
            var random = new Random(7);
            var stop = _stop.Token;
            _holding = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var hold = random.Next(4) switch
                    {
                        0 or 1 => random.Next(100, 160),
                        2 => random.Next(5, 25),
                        _ => 0,
                    };
                    await page.Game.Run.BetweenFrames(_ =>
                    {
                        Thread.Sleep(hold);
                        return hold;
                    }).WaitAsync(stop);
                }
            }, stop);
        }

        public static UnevenFrames Start(ServedPage page) => new(page);

        public async ValueTask DisposeAsync()
        {
            await _stop.CancelAsync();
            try
            {
                await _holding;
            }
            catch (OperationCanceledException)
            {
                // stopped between two holds
            }

            _stop.Dispose();
        }
    }
}

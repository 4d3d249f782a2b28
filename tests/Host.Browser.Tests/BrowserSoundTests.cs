using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using BrowserDriver;
using Game;
using Platform.Audio;

namespace Host.Tests.Serve;

/// <summary>
/// The served game's sound in real headless Chromium: the page counts the sound messages the host
/// streams over its WebSocket, starts its audio on the player's first click and plays them on its
/// audio clock, close behind the frames they belong to.
/// </summary>
public sealed class BrowserSoundTests
{
    private const int Width = 640;
    private const int Height = 480;

    private static readonly TimeSpan Step = TimeSpan.FromMinutes(1);

    [Fact]
    public async Task WhileALevelPlaysThePageReceivesTheSoundAndItsAudioClockPlaysItSoonAfterItsFrame()
    {
        var executable = ServedPage.Browser();
        using var time = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        await using var game = await ServedGame.StartAsync(Content.DefaultContent.FirstScene, Width, Height, time.Token).WaitAsync(Step, time.Token);
        await using var browser = await Chromium.StartAsync(executable, 800, 600, time.Token).WaitAsync(Step, time.Token);
        await using var page = await DevTools.ConnectAsync(await browser.PageAddressAsync(time.Token), time.Token).WaitAsync(Step, time.Token);
        await page.SendAsync("Page.navigate", new JsonObject { ["url"] = game.Address.ToString() }, time.Token);
        await Until("the page draws a first frame", async () => await Js<bool>(page, "window.game !== undefined && window.game.framesDrawn > 0", time.Token), time.Token);
        Assert.False(await Js<bool>(page, "window.gameSound.started", time.Token), "the sound waits for the player's first click");
        await TheLeadGrowsWhenTheQueueRunsDryAndShrinksWhenSteadyAsync(page, time.Token);
        Assert.Equal(0, await Js<int>(page, "window.gameSound.chunks", time.Token));

        // the first click, on the sound button: the sound starts, unmuted
        var button = await page.EvaluateAsync("(() => { const r = document.getElementById('sound').getBoundingClientRect(); return [r.left + r.width / 2, r.top + r.height / 2]; })()", time.Token);
        await Click(page, button[0].GetDouble(), button[1].GetDouble(), time.Token);
        await Until("the page's audio starts", async () => await Js<bool>(page, "window.gameSound.started", time.Token), time.Token);
        Assert.False(await Js<bool>(page, "window.gameSound.muted", time.Token));

        // into a Balcony Shot street, as its level tile would, once the main menu is up
        await Until("the main menu is up", () => game.Run.BetweenFrames(world =>
        {
            using var current = world.MakeCurrent();
            if (world.FindObjectOfType<MainMenuState>() is not { isActive: true })
            {
                return false;
            }

            HowToPlayState.TutorialHasBeenShown();
            LvlSelectState.gameType = PluginManager.eGameType.BALCONY_SHOT;
            LvlSelectState.source = LvlSelectState.Source.MAIN_MENU;
            LvlSelectState.Instance.startGame(BalconyShotState.Instance, "Brazil");
            return true;
        }), time.Token);
        await Until("the street's sound plays", () => game.Run.BetweenFrames(world => world.RequireService<AudioLog>().CountOf("bs_city_ambience") > 0), time.Token);

        var chunks = await Js<int>(page, "window.gameSound.chunks", time.Token);
        var clock = await Js<double>(page, "window.gameSound.time", time.Token);
        var played = await Js<int>(page, "window.gameSound.played", time.Token);
        await Until("a second of the level's sound reaches the page", async () => await Js<int>(page, "window.gameSound.chunks", time.Token) >= chunks + 60, time.Token);

        Assert.True(await Js<double>(page, "window.gameSound.time", time.Token) > clock + 0.5, "the page's audio clock moved on with the sound");
        Assert.True(await Js<int>(page, "window.gameSound.played", time.Token) > played + 30, "the page played what came");
        Assert.True(await Js<double>(page, "window.gameSound.peak", time.Token) > 0.01, "what came is not silence");
        var latency = await Js<double>(page, "window.gameSound.latency", time.Token);
        var state = (await page.EvaluateAsync("JSON.stringify({ ahead: window.gameSound.ahead, dropped: window.gameSound.dropped, underruns: window.gameSound.underruns, played: window.gameSound.played, output: soundContext.outputLatency, base: soundContext.baseLatency })", time.Token)).GetString();
        Assert.True(latency is > 0 and < 0.15, string.Create(CultureInfo.InvariantCulture, $"a frame's sound is heard within 150 ms, not {latency:0.000} s ({state})"));
        var frame = await Js<int>(page, "window.gameSound.frame", time.Token);
        var hostFrame = await game.Run.BetweenFrames(world => world.Time.FrameCount);
        Assert.InRange(hostFrame - frame, 0, 20);

        // the button mutes and unmutes
        await Click(page, button[0].GetDouble(), button[1].GetDouble(), time.Token);
        Assert.True(await Js<bool>(page, "window.gameSound.muted", time.Token));
        await Click(page, button[0].GetDouble(), button[1].GetDouble(), time.Token);
        Assert.False(await Js<bool>(page, "window.gameSound.muted", time.Token));
    }

    /// <summary>
    /// The page's rule for how far ahead of the speaker it queues the sound (seconds of its audio clock): a
    /// little at first, more each time the queue ran dry, no more than a player still hears as in time, and
    /// less again a step at a time once it has played ten seconds without running dry.
    /// </summary>
    private static async Task TheLeadGrowsWhenTheQueueRunsDryAndShrinksWhenSteadyAsync(DevTools page, CancellationToken cancellation)
    {
        (string Event, double At, double Lead)[] steps =
        [
            ("played", 0, 0.06), ("played", 30, 0.06),
            ("ranDry", 31, 0.08), ("played", 40, 0.08), ("played", 41, 0.07), ("played", 45, 0.07), ("played", 51, 0.06), ("played", 80, 0.06),
            ("ranDry", 81, 0.08), ("ranDry", 82, 0.09), ("ranDry", 83, 0.09),
            ("played", 92, 0.09), ("played", 93, 0.08), ("ranDry", 100, 0.09), ("played", 109, 0.09), ("played", 110, 0.08),
        ];
        var script = "(() => { const lead = pageFrame.soundLead(); return ["
            + string.Join(", ", steps.Select(s => string.Create(CultureInfo.InvariantCulture, $"(lead.{s.Event}({s.At}), [lead.seconds, lead.most])")))
            + "]; })()";
        var leads = (await page.EvaluateAsync(script, cancellation)).EnumerateArray().Select(l => (l[0].GetDouble(), l[1].GetDouble())).ToList();

        // the queue may hold the lead and room for a burst of chunks a busy page takes at once, 115 ms at the most
        Assert.Equal(steps.Select(s => (s.Lead, Math.Min(Math.Round(s.Lead + 0.04, 3), 0.115))), leads);
    }

    private static async Task<T> Js<T>(DevTools page, string expression, CancellationToken cancellation)
    {
        var value = await page.EvaluateAsync(expression, cancellation);
        return value.Deserialize<T>()!;
    }

    private static async Task Click(DevTools page, double x, double y, CancellationToken cancellation)
    {
        foreach (var type in new[] { "mouseMoved", "mousePressed", "mouseReleased" })
        {
            await page.SendAsync("Input.dispatchMouseEvent", new JsonObject
            {
                ["type"] = type,
                ["x"] = x,
                ["y"] = y,
                ["button"] = type == "mouseMoved" ? "none" : "left",
                ["buttons"] = type == "mousePressed" ? 1 : 0,
                ["clickCount"] = type == "mouseMoved" ? 0 : 1,
            }, cancellation);
        }
    }

    /// <summary>Polls until the condition holds, failing after a minute with what was awaited.</summary>
    private static async Task Until(string what, Func<Task<bool>> condition, CancellationToken cancellation)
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
            Assert.Fail($"Waited {Step.TotalSeconds} s for {what}.");
        }
    }
}

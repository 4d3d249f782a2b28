using Game;
using Host.Replay;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Host.Tests.Serve;

/// <summary>
/// A game played by clicks and swipes in real headless Chromium, at the page's own real-time pace, is
/// recorded by the served host, and the host replays it headless frame for frame to the same points.
/// The test only looks at the game between frames (it never makes anything there), as a player looks
/// at a screen: a look that made a state would be a change the replay never sees.
/// </summary>
public sealed class BrowserReplayTests
{
    [Fact]
    public async Task AGamePlayedThroughThePageReplaysHeadlessFrameForFrame()
    {
        using var folder = new TempFolder();
        var record = folder.Combine("page.replay");
        using var time = new CancellationTokenSource(TimeSpan.FromMinutes(6));
        await using (var page = await ServedPage.OpenAsync(c => ServedGame.StartWholeGameAsync(c, PluginManager.eGameType.BALCONY_SHOT, record), 1100, 850, time.Token))
        {
            // --mode opens Balcony Shot's level select; Brazil's tile, then the how-to-play page by page
            await page.UntilInWorldAsync("Balcony Shot's level select", world => Active<LvlSelectState>(world) && LvlSelectState.UIScreen.IsAlive() && LvlSelectState.UIScreen!.IsInited);
            await Task.Delay(800, time.Token);
            await page.ClickOnPartAsync(() => Players.Fingers.Part(Players.GameRoad.Tile(0).SceneObject, UILvlSelectItem.LVL_BTN));
            await page.UntilAsync("the street plays", async () =>
            {
                var (playing, next) = await page.InWorldAsync(world =>
                {
                    var street = world.FindObjectOfType<BalconyShot>();
                    var howTo = Active<HowToPlayState>(world) && HowToPlayState.ScreenObj.IsAlive() ? ServedPage.PartPoint(Players.Fingers.Part(HowToPlayState.ScreenObj!, "HowToPlayMenuRoot/Btn2")) : (Vector2?)null;
                    return (street != null && street.GetState() == KSStateBasedGame.State.Playing, howTo);
                });
                if (!playing && next is { } button)
                {
                    await Task.Delay(400, time.Token);
                    var (x, y) = await page.PagePointAsync(button.x, button.y);
                    await page.ClickAsync(x, y);
                }

                return playing;
            });

            // swipes from the ball to a balcony, by hand, three at least and on until one scores (a swipe
            // drawn late on a busy machine can fall short)
            for (var swipe = 0; swipe < 8 && (swipe < 3 || await page.InWorldAsync(StateHash.Points) == 0); swipe++)
            {
                (Vector2 From, Vector2 To)? aim = null;
                await page.UntilAsync("the ball to be ready", async () => (aim = await page.InWorldAsync(Aim)) is not null);
                var (fx, fy) = await page.PagePointAsync(aim!.Value.From.x, aim.Value.From.y);
                var (tx, ty) = await page.PagePointAsync(aim.Value.To.x, aim.Value.To.y);
                await page.MouseAsync("mouseMoved", fx, fy, "none", 0);
                await page.MouseAsync("mousePressed", fx, fy, "left", 1);
                for (var k = 1; k <= 10; k++)
                {
                    await Task.Delay(30, time.Token);
                    await page.MouseAsync("mouseMoved", fx + ((tx - fx) * k / 10), fy + ((ty - fy) * k / 10), "left", 1);
                }

                await page.MouseAsync("mouseReleased", tx, ty, "left", 0);
                await Task.Delay(1500, time.Token);
            }
        }

        // the page's game, replayed headless
        var replay = ReplayFile.Read(File.ReadAllBytes(record));
        Assert.Equal("served", replay.Header.Pace);
        Assert.True(replay.Frames.Select(f => f.Delta).Distinct().Count() > 5, "the frames took the page's real time, not a fixed step");
        Assert.Contains(replay.Frames, f => f.Actions.Contains((Players.PlayerActions.OpenMode, nameof(PluginManager.eGameType.BALCONY_SHOT))));
        Assert.True(replay.Frames.Sum(f => f.Events.Count) > 30, "the clicks and the swipes came as touches");
        Assert.True(replay.Points > 0, "a swipe reached a balcony");
        GameStatics.ResetAll();
        var outcome = Replays.Play(File.ReadAllBytes(record));
        Assert.True(outcome.FirstDifference == 0, $"the replay differs from the recording at frame {outcome.FirstDifference}");
        Assert.Equal(replay.Frames.Count, outcome.FramesPlayed);
        Assert.Equal(replay.Points, outcome.Points);
        Assert.True(outcome.Matched);
    }

    [Fact]
    public async Task TheLastGamesReplayIsALinkOnThePageWhileItIsOfferedAndTheLinkDownloadsIt()
    {
        using var time = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        await using var page = await ServedPage.OpenAsync(c => ServedGame.StartAsync("Example.StateButton", 480, 320, c), 800, 600, time.Token);
        // the world's first frame can take long on a loaded machine: waited for under the test's own guard
        await page.Game.Run.BetweenFrames(world => world.Time.FrameCount).WaitAsync(time.Token);
        await page.UntilAsync("the page draws a first frame", async () => (await page.EvaluateAsync("window.game !== undefined && window.game.framesDrawn > 0")).GetBoolean());
        Assert.False((await page.EvaluateAsync("window.gameReplay.name !== null")).GetBoolean());

        // as the level complete comes up
        page.Game.Run.Shelf!.Keep("20260101-120000-f100-BalconyShot-Brazil-6757.replay", [70, 70, 82, 80]);
        await page.UntilAsync("the page to offer the replay", async () => (await page.EvaluateAsync("window.gameReplay.name")).GetString() == "20260101-120000-f100-BalconyShot-Brazil-6757.replay");
        var link = await page.EvaluateAsync("(() => { const a = [...document.querySelectorAll('a')].find(a => a.download); return a && a.getClientRects().length > 0 ? [a.download, a.textContent] : null; })()");
        Assert.Equal("20260101-120000-f100-BalconyShot-Brazil-6757.replay", link[0].GetString());
        Assert.Contains("replay", link[1].GetString(), StringComparison.OrdinalIgnoreCase);
        var fetched = await page.EvaluateAsync("(async () => { const a = [...document.querySelectorAll('a')].find(a => a.download); const r = await fetch(a.href); return [r.status, r.headers.get('content-disposition'), [...new Uint8Array(await r.arrayBuffer())]]; })()");
        Assert.Equal(200, fetched[0].GetInt32());
        Assert.Contains("attachment", fetched[1].GetString(), StringComparison.Ordinal);
        Assert.Equal([70, 70, 82, 80], fetched[2].EnumerateArray().Select(b => b.GetInt32()));

        // and as it goes
        page.Game.Run.Shelf.Withdraw();
        await page.UntilAsync("the link to go", async () => (await page.EvaluateAsync("(() => [...document.querySelectorAll('a')].every(a => !a.download || a.getClientRects().length === 0))()")).GetBoolean());
    }

    private static bool Active<T>(World world)
        where T : GameState
    {
        var state = world.FindObjectOfType<T>(includeInactive: true);
        return state != null && GameStateManager.HasInstance() && GameStateManager.Instance.isStateActive(state);
    }


    /// <summary>From the ball to the highest live balcony, once the ball is ready for a shot.</summary>
    private static (Vector2 From, Vector2 To)? Aim(World world)
    {
        var street = world.FindObjectOfType<BalconyShot>();
        var launcher = street == null ? null : street.GetLauncher();
        var camera = Camera.Main;
        if (launcher == null || camera == null || launcher.m_ShotState != BallLauncher.State.ShotReady || !street!.CanTakeShot())
        {
            return null;
        }

        var target = TargetUtility.s_Targetables.OfType<TargetLocation>().Where(t => t.HasTarget()).OrderByDescending(t => t.m_Floor).FirstOrDefault();
        if (target == null)
        {
            return null;
        }

        var from = camera.WorldToScreenPoint(launcher.Transform.Position);
        var to = camera.WorldToScreenPoint(target.HitboxCenter);
        return (new Vector2(from.x, from.y), new Vector2(to.x, to.y));
    }
}

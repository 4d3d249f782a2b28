/*
 * Plays one game in two halves, first live and then from its recording. In the live half,
 * BetweenFrames and Look read positions out of the running game, Css turns them into page
 * coordinates, Click and Mouse send them to the browser, and Until polls for each next stage. The
 * recording is read only after the game, browser and page have been disposed. The second half
 * checks that the recording holds a real game, then replays it and compares frames and points. One
 * four-minute limit covers the live half, and Step limits its single waits.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using BrowserDriver;
using Game;
using Host.Replay;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Host.Tests.Serve;

/// <summary>
/// A game played by a person's clicks in real headless Chromium, at the page's own real-time pace, is
/// recorded by the served host, and the host replays it headless frame for frame to the same points.
/// The test only looks at the game between frames (never making anything), as a player looks at a screen.
/// </summary>
public sealed class BrowserReplayTests
{
    /// <summary>
    /// The game is served at this size and Css scales by it, so both must use the same values.
    /// </summary>
    private const int Width = 1024;
    private const int Height = 768;

    private static readonly TimeSpan Step = TimeSpan.FromMinutes(1);

    [Fact]
    public async Task AGamePlayedThroughThePageReplaysHeadlessFrameForFrame()
    {
        var executable = Chromium.Find();
        if (executable is null)
        {
            // CI installs it (.ci/run); there a missing browser is a failure, not a skip
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true",
                "Chromium was not found at /usr/bin/chromium (nor $CHROMIUM): .ci/run installs Debian's chromium package.");
            Assert.Skip("Chromium was not found: install Debian's chromium package (apt-get install chromium) to run the browser test.");
        }

        using var folder = new TempFolder();
        var record = folder.Combine("page.replay");
        using var time = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        // The block's end matters: it disposes the served game before the recording is read below.
        await using (var game = await ServedGame.StartAsync(Content.DefaultContent.FirstScene, Width, Height, time.Token, recordFile: record).WaitAsync(Step, time.Token))
        {
            await using var browser = await Chromium.StartAsync(executable, 1100, 850, time.Token).WaitAsync(Step, time.Token);
            await using var page = await DevTools.ConnectAsync(await browser.PageAddressAsync(time.Token), time.Token).WaitAsync(Step, time.Token);
            await page.SendAsync("Page.navigate", new JsonObject { ["url"] = game.Address.ToString() }, time.Token);
            // Navigation can return before the page's script has run, so window.game is tested for
            // undefined before its counter is read.
            await Until("the page draws a first frame", async () => await Js<bool>(page, "window.game !== undefined && window.game.framesDrawn > 0", time.Token), time.Token);
            // The box holds left, top, width and height in page pixels. Css scales a game point
            // into it and flips y, which the game counts from the bottom and the page from the
            // top: with a box of 512 x 384 at 0,0, the point (256, 192) becomes (128, 288). The
            // box is measured once, so the canvas must not move or change size afterwards.
            var box = await page.EvaluateAsync("(() => { const r = document.getElementById('screen').getBoundingClientRect(); return [r.left, r.top, r.width, r.height]; })()", time.Token);
            (double X, double Y) Css(Vector2 p) => (box[0].GetDouble() + (p.x * box[2].GetDouble() / Width), box[1].GetDouble() + ((Height - p.y) * box[3].GetDouble() / Height));

            // the main menu's Balcony Shot card, then Brazil's tile
            await Until("the main menu takes taps", () => game.Run.BetweenFrames(world => Look(world, () => world.FindObjectOfType<MainMenuState>() is { isActive: true } && Menu2D.CanClick())), time.Token);
            await Click(page, Css(await game.Run.BetweenFrames(world => Look(world, () => PartPoint(Players.Fingers.Part(MainMenuState.Quicklinks!.SceneObject, "QuickLinksPanel/BalconyShotBtn"))))), time.Token);
            await Until("the level select's tiles are in", () => game.Run.BetweenFrames(world => Look(world, () =>
                Active<LvlSelectState>(world) && LvlSelectState.UIScreen.IsAlive() && LvlSelectState.UIScreen!.IsInited)), time.Token);
            await Task.Delay(800, time.Token);
            await Click(page, Css(await game.Run.BetweenFrames(world => Look(world, () => PartPoint(Players.Fingers.Part(Players.GameRoad.Tile(0).SceneObject, UILvlSelectItem.LVL_BTN))))), time.Token);

            // the how-to-play page by page, until the street plays
            await Until("the street plays", async () =>
            {
                // Both answers come from one look, so they belong to the same frame: whether the
                // street plays, and where the how-to-play button is if that screen is up.
                var (playing, next) = await game.Run.BetweenFrames(world => Look(world, () =>
                {
                    var street = world.FindObjectOfType<BalconyShot>();
                    var howTo = Active<HowToPlayState>(world) && HowToPlayState.ScreenObj.IsAlive() ? PartPoint(Players.Fingers.Part(HowToPlayState.ScreenObj!, "HowToPlayMenuRoot/Btn2")) : (Vector2?)null;
                    return (street != null && street.GetState() == KSStateBasedGame.State.Playing, howTo);
                }));
                // The condition also acts: each poll that finds a how-to-play page clicks it on
                // and reports false, so the number of pages need not be known.
                if (!playing && next is { } button)
                {
                    await Task.Delay(400, time.Token);
                    await Click(page, Css(button), time.Token);
                }

                return playing;
            }, time.Token);

            // three swipes from the ball to a balcony, by hand
            for (var swipe = 0; swipe < 3; swipe++)
            {
                (Vector2 From, Vector2 To)? aim = null;
                // The aim is stored inside the condition, so the points used are those that ended
                // the wait. It is taken anew for each swipe, because the highest live balcony can
                // change after a hit.
                await Until("the ball is ready", async () => (aim = await game.Run.BetweenFrames(world => Look(world, () => Aim(world)))) is not null, time.Token);
                var (from, to) = (Css(aim!.Value.From), Css(aim.Value.To));
                await Mouse(page, "mouseMoved", from, 0, time.Token);
                await Mouse(page, "mousePressed", from, 1, time.Token);
                // Ten moves, 30 ms apart, make the drag last at least 0.3 s. From x 500 to 600
                // they go to 510, 520 and so on, and k = 10 lands exactly on the target before the
                // release.
                for (var k = 1; k <= 10; k++)
                {
                    await Task.Delay(30, time.Token);
                    await Mouse(page, "mouseMoved", (from.X + ((to.X - from.X) * k / 10)), (from.Y + ((to.Y - from.Y) * k / 10)), 1, time.Token);
                }

                await Mouse(page, "mouseReleased", to, 0, time.Token);
                await Task.Delay(1500, time.Token);
            }
        }

        // the page's game, replayed headless
        var replay = ReplayFile.Read(File.ReadAllBytes(record));
        Assert.Equal("served", replay.Header.Pace);
        // A fixed step would give a single distinct delta.
        Assert.True(replay.Frames.Select(f => f.Delta).Distinct().Count() > 5, "the frames took the page's real time, not a fixed step");
        // Each swipe sends a press, ten moves and a release, so three swipes make 36 events even
        // before the clicks in the menus.
        Assert.True(replay.Frames.Sum(f => f.Events.Count) > 30, "the clicks and the swipes came as touches");
        // Without points the comparison of scores below would be 0 against 0 and show little.
        Assert.True(replay.Points > 0, "a swipe reached a balcony");
        // The served game ran in this same process, so its static state is cleared before the
        // replay starts from the beginning.
        Game.GameStatics.ResetAll();
        var outcome = Replays.Play(File.ReadAllBytes(record));
        // Zero means that no frame differed. The frame count is compared as well, so a replay that
        // stopped early cannot pass.
        Assert.True(outcome.FirstDifference == 0, $"the replay differs from the recording at frame {outcome.FirstDifference}");
        Assert.Equal(replay.Frames.Count, outcome.FramesPlayed);
        Assert.Equal(replay.Points, outcome.Points);
        Assert.True(outcome.Matched);
    }

    /// <summary>
    /// The world is current only while the look runs and is released before the result is returned,
    /// so nothing stays set when the game goes on to its next frame.
    /// </summary>
    private static T Look<T>(World world, Func<T> look)
    {
        using var current = world.MakeCurrent();
        return look();
    }

    private static bool Active<T>(World world)
        where T : GameState
    {
        var state = world.FindObjectOfType<T>(includeInactive: true);
        return state != null && GameStateManager.HasInstance() && GameStateManager.Instance.isStateActive(state);
    }

    /// <summary>
    /// The element's y is added to the screen height to give a point counted from the bottom: with
    /// a height of 768, a y of -100 becomes 668. The part must carry a UIElement whose uiObject is
    /// set, or this throws.
    /// </summary>
    private static Vector2 PartPoint(SceneObject part)
    {
        var ui = part.GetComponent<UIElement>()!.uiObject!;
        return new Vector2(ui.position.x, UI.Screen_height + ui.position.y);
    }

    /// <summary>From the ball to the highest live balcony, once the ball is ready for a shot.</summary>
    private static (Vector2 From, Vector2 To)? Aim(World world)
    {
        var street = world.FindObjectOfType<BalconyShot>();
        var launcher = street == null ? null : street.GetLauncher();
        var camera = Camera.Main;
        // Null means "not yet" to the caller, which polls again. A missing street leaves the
        // launcher null too, so the street is only used after that has been ruled out.
        if (launcher == null || camera == null || launcher.m_ShotState != BallLauncher.State.ShotReady || !street!.CanTakeShot())
        {
            return null;
        }

        // Only targets that still have something to hit are considered. The sort is stable, so of
        // two on the same floor the first in the list is taken.
        var target = TargetUtility.s_Targetables.OfType<TargetLocation>().Where(t => t.HasTarget()).OrderByDescending(t => t.m_Floor).FirstOrDefault();
        if (target == null)
        {
            return null;
        }

        // Both points are projected by the same camera, and their depth is dropped. They count
        // from the bottom of the screen, as Css expects.
        var from = camera.WorldToScreenPoint(launcher.Transform.Position);
        var to = camera.WorldToScreenPoint(target.HitboxCenter);
        return (new Vector2(from.x, from.y), new Vector2(to.x, to.y));
    }

    private static async Task<T> Js<T>(DevTools page, string expression, CancellationToken cancellation)
    {
        var value = await page.EvaluateAsync(expression, cancellation);
        return value.Deserialize<T>()!;
    }

    /// <summary>
    /// The pointer moves to the place before it presses. The 60 ms hold puts real time between
    /// press and release, giving the game a chance to run a frame with the button down.
    /// </summary>
    private static async Task Click(DevTools page, (double X, double Y) at, CancellationToken cancellation)
    {
        await Mouse(page, "mouseMoved", at, 0, cancellation);
        await Mouse(page, "mousePressed", at, 1, cancellation);
        await Task.Delay(60, cancellation);
        await Mouse(page, "mouseReleased", at, 0, cancellation);
    }

    private static Task Mouse(DevTools page, string type, (double X, double Y) at, int buttons, CancellationToken cancellation) =>
        Mouse(page, type, at.X, at.Y, buttons, cancellation);

    /// <summary>
    /// "buttons" is the mask of buttons held after the event, with 1 for the left. A release
    /// therefore passes 0 but still names "left" as the button that changed, while a move names it
    /// only during a drag. Moves carry a click count of 0.
    /// </summary>
    private static Task Mouse(DevTools page, string type, double x, double y, int buttons, CancellationToken cancellation) =>
        page.SendAsync("Input.dispatchMouseEvent", new JsonObject
        {
            ["type"] = type,
            ["x"] = x,
            ["y"] = y,
            ["button"] = type == "mouseMoved" && buttons == 0 ? "none" : "left",
            ["buttons"] = buttons,
            ["clickCount"] = type == "mouseMoved" ? 0 : 1,
        }, cancellation);

    /// <summary>Polls until the condition holds, failing after a minute with what was awaited.</summary>
    private static async Task Until(string what, Func<Task<bool>> condition, CancellationToken cancellation)
    {
        // The linked source is cancelled by whichever limit comes first, the caller's or this
        // step's, and both end in the same failure that names what was awaited.
        using var step = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        step.CancelAfter(Step);
        try
        {
            // The wait covers the condition itself as well as the pause between polls, so a
            // condition that never completes still ends at the limit.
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

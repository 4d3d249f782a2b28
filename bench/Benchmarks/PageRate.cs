/*
 * Measures how well a browser page keeps up with the served game. RunAsync walks a table of cases
 * and hands each to MeasureAsync, which runs the server on its own thread, opens the page in
 * Chromium, brings the game into the wanted mode, compares two frame counters over a fixed span
 * and then times clicks. The game belongs to the server's frame loop, so world state is read and
 * changed only through BetweenFrames, mostly by way of InWorld. The browser is closed before the
 * server is stopped, and the data folder is deleted last.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using BrowserDriver;
using Game;
using Host;
using Host.Serve;
using Platform.Input;
using Platform.Scene;

namespace Benchmarks;

/// <summary>
/// Serves the game at 1024 x 768 to headless Chromium and measures how many frames a second the page
/// draws against the frames the host ran in the same time, and how many frames after a click the game
/// sees the touch: the kit example for each frame encoding, then the game's main menu and each mode in
/// play (started between frames as a level tile starts it; Balcony Shot kicks a ball every half second
/// and its clock is held, Pavex's show clock is held; Trick Shot waits at its aim, where nothing changes
/// until a finger moves, so its whole frames are the measure). Run with <c>-- page-rate</c>; PAGE_CASES=WORD|WORD
/// keeps the cases whose name holds one of the words. It needs Debian's chromium.
/// </summary>
internal static class PageRate
{
    private const int Width = 1024;
    private const int Height = 768;
    /// <summary>
    /// Time for the page and the mode to settle after entry; frames drawn in it are not counted.
    /// </summary>
    private static readonly TimeSpan Warm = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Measure = TimeSpan.FromSeconds(5);
    private const int Clicks = 10;

    /// <summary>
    /// Returns 2 when Chromium is missing and 0 once the chosen cases have run; a case that fails
    /// or times out throws and ends the run.
    /// </summary>
    public static async Task<int> RunAsync()
    {
        var chromium = Chromium.Find();
        if (chromium is null)
        {
            Console.Error.WriteLine("page-rate needs Chromium: apt-get install chromium");
            return 2;
        }

        const string Kit = "Example.KitchenSink";
        string game = Content.DefaultContent.FirstScene;
        // A null mode skips EnterAsync altogether, which the kit scene needs because it is not
        // taken through the game's main menu. Whole switches the server to sending full frames
        // instead of changed areas.
        var cases = new (string Name, string Scene, FrameEncoding Encoding, bool Whole, PlayedMode? Mode)[]
        {
            ("kitchen sink, changed areas, raw", Kit, FrameEncoding.Raw, false, null),
            ("kitchen sink, changed areas, deflate", Kit, FrameEncoding.Deflate, false, null),
            ("whole frames, raw", Kit, FrameEncoding.Raw, true, null),
            ("whole frames, deflate", Kit, FrameEncoding.Deflate, true, null),
            ("main menu, whole frames", game, ServeRun.DefaultEncoding, true, PlayedMode.Menu),
            ("balcony shot, changed areas", game, ServeRun.DefaultEncoding, false, PlayedMode.BalconyShot),
            ("balcony shot, whole frames", game, ServeRun.DefaultEncoding, true, PlayedMode.BalconyShot),
            ("pavex, changed areas", game, ServeRun.DefaultEncoding, false, PlayedMode.Pavex),
            ("pavex, whole frames", game, ServeRun.DefaultEncoding, true, PlayedMode.Pavex),
            ("trick shot, changed areas", game, ServeRun.DefaultEncoding, false, PlayedMode.TrickShot),
            ("trick shot, whole frames", game, ServeRun.DefaultEncoding, true, PlayedMode.TrickShot),
        };
        var only = Environment.GetEnvironmentVariable("PAGE_CASES");
        Console.WriteLine($"{"case",-40} {"host fps",9} {"page fps",9} {"page/host",10} {"click frames (mean, max)",26}");
        foreach (var c in cases)
        {
            // Unset or empty keeps all cases. PAGE_CASES=pavex|raw keeps four: both Pavex cases
            // and the two raw ones, ignoring letter case.
            if (only is { Length: > 0 } && !only.Split('|').Any(word => c.Name.Contains(word, StringComparison.OrdinalIgnoreCase)))
            {
                continue;
            }

            // One budget for the whole case, covering browser start, mode entry, measuring and
            // clicks, so a hang ends in a cancellation.
            using var time = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            var result = await MeasureAsync(chromium, c.Scene, c.Encoding, c.Whole, c.Mode, time.Token);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{c.Name,-40} {result.HostFps,9:0.0} {result.PageFps,9:0.0} {result.PageFps / result.HostFps,10:0.00} {result.MeanClick,16:0.0}, {result.MaxClick}"));
        }

        return 0;
    }

    private static async Task<(double HostFps, double PageFps, double MeanClick, int MaxClick)> MeasureAsync(
        string chromium, string scene, FrameEncoding encoding, bool whole, PlayedMode? mode, CancellationToken cancellation)
    {
        // A fresh folder for each case keeps saved progress or settings from carrying over to the
        // next.
        var data = Directory.CreateTempSubdirectory("page-rate-").FullName;
        // The frame limit is set out of reach, so the loop runs until Stop is called in the
        // finally block.
        var settings = new HostSettings
        {
            Frames = int.MaxValue,
            FramesGiven = false,
            Seed = 0,
            DataFolder = data,
            Width = Width,
            Height = Height,
            FirstScene = scene,
            Serve = true,
        };
        var run = new ServeRun(settings, TextWriter.Null, TextWriter.Null, encoding) { WholeFrames = whole };
        // Run holds its thread for as long as it serves, hence a thread of its own. It is a
        // background thread so that a stuck game cannot keep the process alive, and exceptions are
        // caught because an unhandled one on a thread would end the process.
        var thread = new Thread(() =>
        {
            try
            {
                run.Run();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"the served game failed: {e}");
            }
        })
        { IsBackground = true };
        thread.Start();
        try
        {
            var address = await run.Started.WaitAsync(cancellation);
            await using var browser = await Chromium.StartAsync(chromium, 1100, 900, cancellation);
            await using var page = await DevTools.ConnectAsync(await browser.PageAddressAsync(cancellation), cancellation);
            await page.SendAsync("Page.navigate", new JsonObject { ["url"] = address.ToString() }, cancellation);
            // Waits for the page's script to exist and to have drawn once; before that the counter
            // read by Drawn may not be there.
            while (!(await page.EvaluateAsync("window.game !== undefined && window.game.framesDrawn > 0", cancellation)).GetBoolean())
            {
                await Task.Delay(50, cancellation);
            }

            // A separate source linked to the case's token, so the play can be stopped before the
            // clicks without cancelling the rest of the case.
            using var playing = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            // Awaiting EnterAsync waits only until the mode is in play; the task it yields goes on
            // running beside the measurement.
            var play = mode is { } m ? await EnterAsync(run, m, playing.Token) : Task.CompletedTask;
            await Task.Delay(Warm, cancellation);
            // The page's counter is read first and the host's second, here and after the span, so
            // the delay of the browser round trip falls on both readings and largely cancels out.
            var (pageBefore, hostBefore) = (await Drawn(page, cancellation), run.FramesRun);
            await Task.Delay(Measure, cancellation);
            var (pageAfter, hostAfter) = (await Drawn(page, cancellation), run.FramesRun);
            await playing.CancelAsync();
            // The empty continuation completes whether the play ended, failed or was cancelled, so
            // awaiting it does not throw.
            await play.ContinueWith(_ => { }, TaskScheduler.Default);

            // clicks on an empty stretch at the bottom-left of the screen
            var box = await page.EvaluateAsync(
                "(() => { const r = document.getElementById('screen').getBoundingClientRect(); return [r.left, r.top, r.width, r.height]; })()",
                cancellation);
            // The rectangle is left, top, width, height. A 1024 x 768 screen at the page's origin
            // gives the point 20.48, 752.64.
            var x = box[0].GetDouble() + (box[2].GetDouble() * 0.02);
            var y = box[1].GetDouble() + (box[3].GetDouble() * 0.98);
            var latencies = new List<int>();
            for (int i = 0; i < Clicks; i++)
            {
                // The watch is set before the button goes down; set afterwards, it could miss the
                // frame in which the touch begins.
                var seen = FirstFrameWithTouch(run);
                var before = await run.BetweenFrames(w => w.Time.FrameCount);
                await Mouse(page, "mousePressed", x, y, cancellation);
                // Counted in game frames, not time: a count of 500 before the press and a touch
                // seen at 503 gives 3.
                latencies.Add(await seen.WaitAsync(cancellation) - before);
                await Mouse(page, "mouseReleased", x, y, cancellation);
                // Leaves the game time to take in the release, so the next press starts as a new
                // touch.
                await Task.Delay(100, cancellation);
            }

            // Counter differences over the five seconds: 300 host frames make 60.0 a second.
            return ((hostAfter - hostBefore) / Measure.TotalSeconds, (pageAfter - pageBefore) / Measure.TotalSeconds, latencies.Average(), latencies.Max());
        }
        finally
        {
            run.Stop();
            // The folder is the running game's, so the thread gets up to 30 seconds to finish
            // before the delete.
            thread.Join(TimeSpan.FromSeconds(30));
            Directory.Delete(data, recursive: true);
        }
    }

    internal enum PlayedMode
    {
        Menu,
        BalconyShot,
        Pavex,
        TrickShot,
    }

    /// <summary>Runs on the frame loop with the world current.</summary>
    private static Task<T> InWorld<T>(ServeRun run, Func<World, T> action) => run.BetweenFrames(world =>
    {
        // The world is current only while the action runs, so callers return plain values taken
        // from it and keep no scene objects for later.
        using (world.MakeCurrent())
        {
            return action(world);
        }
    });

    /// <summary>
    /// Asks the condition between frames about every 50 ms, for at most 90 seconds. Reaching that
    /// limit becomes a TimeoutException naming the states the game was in, while cancellation by
    /// the caller passes through unchanged.
    /// </summary>
    private static async Task Until(ServeRun run, string what, Func<World, bool> condition, CancellationToken cancellation)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        limit.CancelAfter(TimeSpan.FromSeconds(90));
        try
        {
            while (!await InWorld(run, condition).WaitAsync(limit.Token))
            {
                await Task.Delay(50, limit.Token);
            }
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            // Read with no token, because the limit's token is already cancelled here.
            var top = await InWorld(run, world => string.Join(", ", GameStateManager.Instance.gameStateList.Select(state => state.GetType().Name)) + $"; menu object: {world.FindObjectOfType<MainMenuState>() is not null}");
            throw new TimeoutException($"the served game never reached {what} (states: {top})");
        }
    }

    /// <summary>
    /// Takes the served game from its main menu into the mode's play, as a level tile does; returns
    /// what keeps it in play (Balcony Shot's kicks) until the token is cancelled.
    /// </summary>
    private static async Task<Task> EnterAsync(ServeRun run, PlayedMode mode, CancellationToken cancellation)
    {
        await Until(run, "the main menu", world => world.FindObjectOfType<MainMenuState>() is { } menu && menu.isActive, cancellation);
        if (mode == PlayedMode.Menu)
        {
            return Task.CompletedTask;
        }

        await InWorld(run, _ =>
        {
            // the how-to-play is marked as seen for the mode chosen
            LvlSelectState.source = LvlSelectState.Source.MAIN_MENU;
            // Menu has already returned, so the last arm stands for Trick Shot alone.
            LvlSelectState.gameType = mode switch
            {
                PlayedMode.BalconyShot => PluginManager.eGameType.BALCONY_SHOT,
                PlayedMode.Pavex => PluginManager.eGameType.PAVEX,
                _ => PluginManager.eGameType.TRICK_SHOT,
            };
            HowToPlayState.TutorialHasBeenShown();
            switch (mode)
            {
                case PlayedMode.BalconyShot:
                    LvlSelectState.Instance.startGame(BalconyShotState.Instance, "Munich");
                    break;
                case PlayedMode.Pavex:
                    LvlSelectState.Instance.startGame(PavexState.Instance, "Turkey");
                    break;
                default:
                    // Trick Shot takes its level from this static rather than from a startGame
                    // argument, so it has to be set before the state is shown.
                    KSGame.levelOverride = "CapeTown";
                    TrickShotState.Instance.show();
                    break;
            }

            // The value is unused; InWorld needs a function that returns something.
            return 0;
        });
        switch (mode)
        {
            case PlayedMode.BalconyShot:
                await Until(run, "Balcony Shot's play", _ => BalconyShotState.Instance.GetGameInstance() is BalconyShot g && g.GetState() == KSStateBasedGame.State.Playing, cancellation);
                // The loop is handed back unawaited, as the value of the outer task. Awaiting it
                // here would block until the token is cancelled, and the measurement would not
                // begin.
                return KickAsync(run, cancellation);
            case PlayedMode.Pavex:
                await Until(run, "the Pavex show", _ => PavexState.Instance.GetGameInstance() is Pavex p && p.GetState() == KSStateBasedGame.State.Playing, cancellation);
                return HoldShowAsync(run, cancellation);
            default:
                await Until(run, "Trick Shot's aiming", _ => TrickShot.Instance.IsAlive() && TrickShot.Instance.m_GamePlayState == TrickShot.TSGamePlayState.AIMING, cancellation);
                // Nothing has to be kept going: the aim waits for a finger, so a finished task
                // will do.
                return Task.CompletedTask;
        }
    }

    /// <summary>Balcony Shot with its clock held, a ball kicked at a live balcony every half second.</summary>
    private static async Task KickAsync(ServeRun run, CancellationToken cancellation)
    {
        // Counts the balls launched and also picks where the next search starts, which spreads the
        // kicks over the targets.
        var kicks = 0;
        while (!cancellation.IsCancellationRequested)
        {
            await InWorld(run, _ =>
            {
                // Without a game or launcher this round does nothing, and the next one looks
                // again.
                if (BalconyShotState.Instance.GetGameInstance() is not BalconyShot game || game.GetLauncher() is not { } launcher)
                {
                    return 0;
                }

                // Written anew each round, so the length holds even if the game instance has
                // changed since the last one.
                game.m_CurrentGameLength = 1e7f;
                var targets = TargetUtility.s_Targetables;
                for (var i = 0; i < targets.Count; i++)
                {
                    // Goes once round the list from the kick count. With 4 targets and 5 kicks it
                    // tries 1, 2, 3, then 0, passing over entries that hold no target; an empty
                    // list skips the loop, so the modulo never divides by zero.
                    if (targets[(kicks + i) % targets.Count] is TargetLocation slot && slot.HasTarget())
                    {
                        // Only a live ball moves the count on. After a failed launch the next
                        // round starts from the same entry.
                        if (launcher.FireAt(slot).IsAlive())
                        {
                            kicks++;
                        }

                        // At most one launch is tried each round, whether or not it succeeded.
                        break;
                    }
                }

                return 0;
            });
            // The continuation absorbs the cancelled delay, so the loop ends by its own condition
            // and the task finishes normally.
            await Task.Delay(500, cancellation).ContinueWith(_ => { }, TaskScheduler.Default);
        }
    }

    /// <summary>The Pavex show with its clock held (as a time bonus moves it).</summary>
    private static async Task HoldShowAsync(ServeRun run, CancellationToken cancellation)
    {
        while (!cancellation.IsCancellationRequested)
        {
            await InWorld(run, _ =>
            {
                // A later start means more time left: at 29 seconds, below the limit of 30, adding
                // 20 gives about 49. Looking twice a second is often enough for the clock not to
                // run out in between.
                if (PavexState.Instance.GetGameInstance() is Pavex game && game.m_TrackControl.OrNull()?.m_Player is { } player && player.GetTimeRemaining() < PavexRun.HoldBelow)
                {
                    player.m_StartTime += PavexRun.HoldBy;
                }

                return 0;
            });
            await Task.Delay(500, cancellation).ContinueWith(_ => { }, TaskScheduler.Default);
        }
    }

    private static async Task<int> Drawn(DevTools page, CancellationToken cancellation) =>
        (await page.EvaluateAsync("window.game.framesDrawn", cancellation)).GetInt32();

    /// <summary>
    /// Coordinates are in the page's viewport, the same space as the rectangle they are worked out
    /// from. The buttons field is the set still held after the event, so it is 1 for a press and 0
    /// for a release.
    /// </summary>
    private static async Task Mouse(DevTools page, string type, double x, double y, CancellationToken cancellation) =>
        await page.SendAsync("Input.dispatchMouseEvent", new JsonObject
        {
            ["type"] = type,
            ["x"] = x,
            ["y"] = y,
            ["button"] = "left",
            ["buttons"] = type == "mousePressed" ? 1 : 0,
            ["clickCount"] = 1,
        }, cancellation);

    /// <summary>The first frame, from now on, in which the game's input shows a touch that began.</summary>
    private static Task<int> FirstFrameWithTouch(ServeRun run)
    {
        // SetResult is called on the frame loop; without this option the awaiting code could
        // continue there and hold up the game.
        var seen = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Looks once and, if no touch has begun, queues itself for a later gap between frames. It
        // stops queuing after the first hit; with no hit it goes on, and the caller's token ends
        // the wait.
        int Check(World world)
        {
            if (world.GetService<InputState>()!.Touches.Any(t => t.Phase == TouchPhase.Began))
            {
                seen.TrySetResult(world.Time.FrameCount);
            }
            else
            {
                _ = run.BetweenFrames(Check);
            }

            return 0;
        }

        _ = run.BetweenFrames(Check);
        return seen.Task;
    }
}

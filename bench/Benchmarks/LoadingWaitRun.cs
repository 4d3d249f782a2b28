using System.Diagnostics;
using System.Globalization;
using Game;
using Host;
using Platform.Input;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Players;

namespace Benchmarks;

/// <summary>
/// The loading waits of leaving a game ("waits"): the level complete's Levels and Exit and the pause
/// menu's Menu, in each mode, from the tap to the screen that follows (the level select, or the main
/// menu) up, uncovered and taking touches. Each case boots a served game's world (its replay recorded,
/// as the page's are) on a fresh data folder, plays undrawn to the tap (the last half second drawn, so
/// what the screen shows is painted), and from the tap draws every frame at the screen's size and paces
/// it as the served page does: a frame lasts its cost, at least a sixtieth of a second, and moves the
/// game on by the time it lasted, at most a tenth. Printed: the game time and the frames the way takes,
/// its wall time (the frames' lasting: what a player waits), the loading view's time up, and the frames'
/// cost split by what they did (built a scene, took the mode's scenes down, made or dropped an atlas, met a
/// collection, anything else) beside the drawing; and the designed waits, the game's own waits on the way
/// summed as the design asks for them.
/// WAITS_CASE keeps the cases whose name holds it ("pavex exit", "menu"), WAITS_SIZE=WxH draws another
/// screen (1024x768 by default; "844x390" is a phone's), WAITS_FRAMES=1 lists each way's frames.
/// </summary>
internal static class LoadingWaitRun
{
    // Drawn before the tap, so the screen's atlases are painted as on the page.
    private const int DrawnBefore = 30;
    private const int WayFrames = 60 * 60;

    /// <summary>A way's wall time may pass its designed waits by this much (the stack's frames, slow drawn frames).</summary>
    public const double MostOver = 1.0;

    public enum Way
    {
        Levels,
        Exit,
        Menu,
    }

    private sealed record Frame(int Index, double Step, double Draw, float Delta, string Situation, string What, string Detail)
    {
        // What a frame of the page lasts: its cost, but never less than the sixtieth of a second the loop waits for.
        public double Lasted => Math.Max(Step + Draw, 1000.0 / 60) / 1000;
    }

    private sealed record Outcome(string Name, double Designed, IReadOnlyList<Frame> Frames);

    private static readonly List<Transform> s_transforms = new(16384);
    private static readonly List<UIMosaic> s_mosaics = new(128);

    public static int Print()
    {
        var only = Environment.GetEnvironmentVariable("WAITS_CASE");
        var (width, height) = Size(Environment.GetEnvironmentVariable("WAITS_SIZE"));
        var listFrames = Environment.GetEnvironmentVariable("WAITS_FRAMES") == "1";

        // the runtime's first pass over these roads is not what a player meets on a later one
        Run(PluginManager.eGameType.BALCONY_SHOT, Way.Exit, width, height);

        var outcomes = new List<Outcome>();
        foreach (var mode in GameRoad.Modes)
        {
            foreach (var way in Enum.GetValues<Way>())
            {
                if (only is { Length: > 0 } && !Name(mode, way).Contains(only, StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }

                var outcome = Run(mode, way, width, height);
                outcomes.Add(outcome);
                if (listFrames)
                {
                    PrintFrames(outcome);
                }
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"drawn at {width} x {height}, paced as the served page ({Host.Serve.ServeRun.DrawingThreads} drawing threads); times in seconds, costs in ms"));
        Console.WriteLine($"{"way",-20} {"designed",8} {"frames",6} {"game",6} {"wall",6} {"over",6} {"cover",6} | {"scenes",6} {"down",5} {"atlas",5} {"gc",5} {"other",5} {"draw",6} {"worst",6}");
        foreach (var o in outcomes)
        {
            var wall = o.Frames.Sum(f => f.Lasted);
            double Cost(string what) => o.Frames.Where(f => f.What == what).Sum(f => f.Step);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{o.Name,-20} {o.Designed,8:0.00} {o.Frames.Count,6} {o.Frames.Sum(f => f.Delta),6:0.00} {wall,6:0.00} {wall - o.Designed,6:0.00} {o.Frames.Where(f => f.Situation.StartsWith("cover", StringComparison.Ordinal)).Sum(f => f.Lasted),6:0.00} | {Cost("scenes"),6:0} {Cost("down"),5:0} {Cost("atlas"),5:0} {Cost("gc"),5:0} {Cost("other"),5:0} {o.Frames.Sum(f => f.Draw),6:0} {o.Frames.Max(f => f.Step + f.Draw),6:0}"));
        }

        Console.WriteLine("designed: the loading view's fade in and out, the scenes the menu loads again (each polled every quarter second, then left a tenth), and on the way to the level select the menu's covering; over: wall - designed");
        var late = outcomes.Where(o => o.Frames.Sum(f => f.Lasted) - o.Designed > MostOver).Select(o => o.Name).ToList();
        Console.WriteLine(late.Count == 0
            ? $"every way came within {MostOver} s of its designed waits"
            : $"past {MostOver} s over the designed waits: {string.Join(", ", late)}");
        return late.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// The design's own waits on a way back, in seconds. The loading view fades in (half a second), the mode
    /// goes, and the main menu is added again: its asset scene, its root, the news bar and its four pages
    /// load one after the other (the level select's screen beside them), each a scene request that polls
    /// every quarter second and waits a tenth once the scene is in; a return shows no start-up logos. Then
    /// the view fades out (half a second); on the way to the level select the menu first covers itself (the
    /// quick links' fade) and the level select lifts the view as it resumes.
    /// </summary>
    private static double Designed(Way way)
    {
        const int menuScenes = 7;
        var fade = LoadingView.Instance.totalSec;
        var scenes = menuScenes * (ResourceManager.POLL_SECONDS + ResourceManager.AFTER_LOAD_SECONDS);
        var covering = way == Way.Levels ? MainMenuState.Quicklinks!.fadingAnimTime : 0f;
        return Math.Round(fade + scenes + covering + fade, 2);
    }

    private static string Name(PluginManager.eGameType mode, Way way) => mode switch
    {
        PluginManager.eGameType.BALCONY_SHOT => "balcony shot",
        PluginManager.eGameType.PAVEX => "pavex",
        _ => "trick shot",
    } + " " + way.ToString().ToLowerInvariant();

    private static (int, int) Size(string? text)
    {
        if (text is { Length: > 0 } && text.Split('x') is [var w, var h])
        {
            return (int.Parse(w, CultureInfo.InvariantCulture), int.Parse(h, CultureInfo.InvariantCulture));
        }

        return (1024, 768);
    }

    // The frames, a run of cheap frames in the same situation as one line.
    private static void PrintFrames(Outcome o)
    {
        Console.WriteLine($"{o.Name}: frame, step ms, draw ms, game delta, what, cover | stack");
        Frame? shown = null;
        var (more, moreWall) = (0, 0.0);
        foreach (var f in o.Frames.Append(null))
        {
            if (f is not null && shown is not null && f.Situation == shown.Situation && f.What == "other" && f.Step + f.Draw < 1000.0 / 60)
            {
                (more, moreWall) = (more + 1, moreWall + f.Lasted);
                continue;
            }

            if (more > 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ... {more} more such frames, {moreWall:0.000} s"));
            }

            if (f is null)
            {
                break;
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {f.Index,4} {f.Step,7:0.0} {f.Draw,6:0.0} {f.Delta,6:0.000} {f.What,-6} {f.Situation}{(f.Detail.Length > 0 ? "  (" + f.Detail + ")" : string.Empty)}"));
            (shown, more, moreWall) = (f, 0, 0);
        }
    }

    private static Outcome Run(PluginManager.eGameType mode, Way way, int width, int height)
    {
        var data = Directory.CreateTempSubdirectory("waits-bench-");
        try
        {
            var settings = new HostSettings
            {
                Frames = int.MaxValue,
                FramesGiven = false,
                Seed = 0,
                DataFolder = data.FullName,
                Width = width,
                Height = height,
                FirstScene = Content.DefaultContent.FirstScene,
                Serve = true,
            };
            var renderer = new SoftwareRenderer { Bands = Host.Serve.ServeRun.DrawingThreads };
            using var session = new GameSession(settings, TextWriter.Null, null);
            session.LoadFirstScene(TextWriter.Null);
            var world = session.World;
            var input = session.Host.Services.Input.Source;
            var frames = new List<Frame>();
            var (measuring, drawing, pausing, stopAtPause) = (false, false, false, false);
            var period = 1.0 / 60;

            void Step()
            {
                if (measuring)
                {
                    // as the served loop: the frame moves the game on by the time since the last one began
                    session.Host.FrameDelta = (float)Math.Clamp(period, 1.0 / 240, 0.1);
                }

                if (pausing)
                {
                    pausing = !AskPause();
                }
                else if (stopAtPause && PauseUp())
                {
                    stopAtPause = false;
                    throw new PausedException();
                }

                var scenes = measuring ? Platform.Content.Scenes.LoadedScenes : [];
                var atlases = measuring ? Count(world, s_mosaics) : 0;
                var collections = GC.CollectionCount(0);
                var clock = Stopwatch.StartNew();
                session.RunFrame();
                var step = clock.Elapsed.TotalMilliseconds;
                var draw = 0.0;
                if (measuring || drawing)
                {
                    clock.Restart();
                    using (world.MakeCurrent())
                    {
                        renderer.Render(world);
                    }

                    draw = clock.Elapsed.TotalMilliseconds;
                }

                if (!measuring)
                {
                    return;
                }

                collections = GC.CollectionCount(0) - collections;
                using (world.MakeCurrent())
                {
                    var now = Platform.Content.Scenes.LoadedScenes;
                    var built = now.Except(scenes).ToList();
                    var gone = scenes.Except(now).ToList();
                    var (what, detail) = built.Count > 0 ? ("scenes", "built " + string.Join(", ", built))
                        : gone.Count > 0 ? ("down", "gone " + string.Join(", ", gone))
                        : Count(world, s_mosaics) != atlases ? ("atlas", $"{atlases} to {s_mosaics.Count} atlases")
                        : collections > 0 ? ("gc", $"{collections} collection(s)")
                        : ("other", string.Empty);
                    if (collections > 0 && what != "gc")
                    {
                        detail += $", {collections} collection(s)";
                    }

                    frames.Add(new Frame(frames.Count, step, draw, session.Host.FrameDelta, Situation(), what, detail));
                }

                period = Math.Max((step + draw) / 1000, 1.0 / 60);
            }

            // Balcony Shot and Pavex pause by the back key; Trick Shot by its HUD button, shown while the ball flies.
            bool AskPause()
            {
                using (world.MakeCurrent())
                {
                    var game = world.FindObjectOfType<KSStateBasedGame>();
                    if (game is null || game.GetState() != KSStateBasedGame.State.Playing)
                    {
                        return false;
                    }

                    if (game is not TrickShot trickShot)
                    {
                        input.TapKey(KeyCode.Escape);
                        return true;
                    }

                    var button = trickShot.AsButton("Pause");
                    if (button is null || trickShot.m_GamePlayState != TrickShot.TSGamePlayState.BALLFLYING || !trickShot.IsUIControlShown("Pause"))
                    {
                        return false;
                    }

                    // the button's frame is measured from the screen's top, the input's from its bottom
                    var box = button.touchFrame;
                    input.Tap(3, new Vector2(box.center.x, UI.Screen_height - box.center.y));
                    return true;
                }
            }

            bool PauseUp()
            {
                var pause = world.FindObjectOfType<PauseState>(includeInactive: true);
                return pause != null && GameStateManager.HasInstance() && GameStateManager.Instance.isStateActive(pause) && PauseState.ScreenObj.IsAlive();
            }

            var fingers = new Fingers(world, input, Step);
            using (world.MakeCurrent())
            {
                var road = new GameRoad(fingers);
                road.ToMainMenu();
                road.OpenLevelSelect(mode);
                var level = GameRoad.LevelsOf(mode)[0];
                var game = road.EnterLevel(mode, level);
                SceneObject screen;
                string button;
                if (way == Way.Menu)
                {
                    // two seconds into play the pause menu comes up; Trick Shot's player plays on until it has
                    road.Play(game, g =>
                    {
                        fingers.Step(120);
                        (pausing, stopAtPause) = (true, true);
                        try
                        {
                            if (g is TrickShot trickShot)
                            {
                                new TrickShotPlayer(fingers, trickShot).PlayToSummary(60 * 150);
                            }
                            else
                            {
                                fingers.RunUntil(() => false, 60 * 10, "the pause menu");
                            }
                        }
                        catch (PausedException)
                        {
                        }
                    });

                    // the pause menu fades in and settles
                    fingers.Step(30);
                    (screen, button) = (PauseState.ScreenObj!, "PauseMenuRoot/MenuBtn");
                }
                else
                {
                    road.Play(game);
                    road.ThroughSummary();
                    (screen, button) = (LvlCompleteState.ScreenObj!, way == Way.Exit ? UILvlCompleteScreen.EXIT_BTN : UILvlCompleteScreen.LEVEL_SELECT_BTN);
                }

                drawing = true;
                fingers.Step(DrawnBefore);
                drawing = false;
                measuring = true;
                fingers.TapOn(Fingers.Part(screen, button));
                fingers.RunUntil(() => Arrived(way), WayFrames, "the screen after the way");
                return new Outcome(Name(mode, way), Designed(way), frames);
            }
        }
        finally
        {
            GameStatics.ResetAll();
            data.Delete(recursive: true);
        }
    }

    private static int Count<T>(World world, List<T> into)
        where T : class
    {
        into.Clear();
        world.FindObjectsOfType(into, true);
        return into.Count;
    }

    // The way's screen is up: on top and active, the loading view faded out whole, touch on.
    private static bool Arrived(Way way)
    {
        var view = World.Current.FindObjectOfType<LoadingView>(includeInactive: true);
        if (view == null || view.showingView || view.alphaFadeValue > 0f || !InputManager.touchEnabled || !GameStateManager.HasInstance())
        {
            return false;
        }

        var stack = GameStateManager.Instance;
        var top = stack.gameStateList.Count > 0 ? stack.gameStateList[^1] : null;
        return way == Way.Levels
            ? top is LvlSelectState && stack.isStateActive(top) && LvlSelectState.UIScreen.IsAlive() && LvlSelectState.UIScreen!.IsInited
            : top is MainMenuState && stack.isStateActive(top);
    }

    // The loading view's part, then the stack bottom first with each state's status.
    private static string Situation()
    {
        var view = World.Current.FindObjectOfType<LoadingView>(includeInactive: true);
        var cover = view == null ? "no view"
            : view.showingView ? (view.alphaFadeValue >= 1f ? "cover up" : "cover fading in")
            : view.alphaFadeValue > 0f ? "cover fading out" : "clear";
        if (!GameStateManager.HasInstance())
        {
            return cover;
        }

        var stack = GameStateManager.Instance;
        var states = string.Join(" ", stack.gameStateList.Select(s =>
            s.GetType().Name.Replace("State", string.Empty, StringComparison.Ordinal) + ":" + s.gameStateStatus.ToString().Replace("STATE_", string.Empty, StringComparison.Ordinal).ToLowerInvariant()));
        return cover + " | " + (states.Length > 0 ? states : stack.gameStatePushList.Count > 0 ? "(a push queued)" : "(empty)");
    }

    private sealed class PausedException : Exception
    {
    }
}

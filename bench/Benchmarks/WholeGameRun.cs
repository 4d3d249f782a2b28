using System.Globalization;
using Game;
using Platform.Input;
using Players;

namespace Benchmarks;

/// <summary>
/// A whole game of a mode played by its scripted player from the main menu and back ("alloc-game MODE [LEVEL]"):
/// the level select, the load, the tutorial, the intro, every shot the player takes, a pause and its resume,
/// the talking head and the level complete. Each frame's allocation is counted with the phase it ran in; the
/// frames that load content (a scene loaded or unloaded, or the loading view up as the frame starts or ends)
/// are counted apart, and so are the frames that set content up ("loading: scene requested" while a scene
/// request loads or calls back; "loading: screen set-up" while a loaded screen or HUD first makes and lays
/// out its controls (Balcony Shot's and Pavex's HUDs too), or a list makes its items; "loading: atlas made" when a screen's showing makes or takes
/// away a sprite atlas). Lists the
/// frames in play that allocate; GAME_TRACE=objects names the objects made in them, GAME_TRACE=sites the hooks, routines and stages that allocated
/// in them (the world's allocation probe), GAME_TRACE=types samples
/// the allocated types over the whole game. GAME_DRAW=1 draws every frame too (1024 x 768, counted with
/// the frame), for what only a drawn frame makes (trails take their points when drawn).
/// </summary>
internal static class WholeGameRun
{
    // The pause comes this many frames into play and lasts this many.
    private const int PauseAt = 240;
    private const int PauseFor = 90;

    private sealed record Run(int First, int Last, string Phase, long Bytes, string Made);

    private sealed record PhaseCount(string Phase)
    {
        public int Frames { get; set; }

        public int Allocating { get; set; }

        public long Bytes { get; set; }
    }

    public static int Print(string modeName, string? level)
    {
        var mode = Enum.Parse<PluginManager.eGameType>(modeName.Replace('-', '_'), ignoreCase: true);
        level ??= GameRoad.LevelsOf(mode)[0];
        var traceObjects = Environment.GetEnvironmentVariable("GAME_TRACE") == "objects";
        var probe = Environment.GetEnvironmentVariable("GAME_TRACE") == "sites" ? new Platform.Scene.AllocationProbe() : null;
        using var sampler = Environment.GetEnvironmentVariable("GAME_TRACE") == "types" ? new AllocationSampler() : null;

        // the preferences in their file, as a device keeps them: the level's end writes them in play
        var harness = BenchWorlds.BootToMenu(Platform.Hosting.PreferencesKind.File);
        var renderer = Environment.GetEnvironmentVariable("GAME_DRAW") == "1" ? new Platform.Rendering.SoftwareRenderer() : null;
        harness.World.AllocationProbe = probe;
        var phases = new Dictionary<string, PhaseCount>();
        var listed = new List<Run>();
        var count = new FrameAllocations();
        int frame = 0, playing = 0, pausedAt = -1;
        var paused = false;
        HashSet<string>? seen = null;

        void Step()
        {
            var scenes = Platform.Content.Scenes.LoadedScenes.Count;

            // A frame the loading view comes or goes in counts as loading: the level's set-up and the load
            // routine's last steps run in it.
            var loadingBefore = LoadingShown();
            var requestedBefore = LoadFromScene.requestsRunning > 0;
            var setUpBefore = SettingUp();
            var atlases = Count(s_mosaics);
            PausePlay();
            if (traceObjects)
            {
                seen = ObjectNames(harness);
            }

            probe?.Clear();
            count.Begin();
            harness.Step();
            renderer?.Render(harness.World);
            var bytes = count.End(frame);
            var phase = scenes != Platform.Content.Scenes.LoadedScenes.Count || loadingBefore || LoadingShown() ? "loading"
                : requestedBefore || LoadFromScene.requestsRunning > 0 ? "loading: scene requested"
                : setUpBefore || SettingUp() ? "loading: screen set-up"
                : atlases != Count(s_mosaics) ? "loading: atlas made"
                : PhaseNow();
            if (!phases.TryGetValue(phase, out var tally))
            {
                phases[phase] = tally = new PhaseCount(phase);
            }

            tally.Frames++;
            tally.Bytes += bytes;
            if (bytes > 0)
            {
                tally.Allocating++;
                if (!IsLoading(phase))
                {
                    var made = traceObjects ? string.Join(", ", ObjectNames(harness).Where(n => !seen!.Contains(n)).Take(8))
                        : probe is not null ? string.Join(", ", probe.Sites.OrderByDescending(p => p.Bytes).Take(6).Select(p => $"{p.Who.FullName} {p.Hook} {p.Bytes}"))
                        : string.Empty;
                    if (listed.Count > 0 && listed[^1] is var last && last.Phase == phase && last.Bytes == bytes && last.Last == frame - 1 && made.Length == 0)
                    {
                        listed[^1] = last with { Last = frame };
                    }
                    else
                    {
                        listed.Add(new Run(frame, frame, phase, bytes, made));
                    }
                }
            }

            frame++;
        }

        // A pause by the back key a while into play, resumed by the back key again (the pause menu's own cancel).
        void PausePlay()
        {
            // The pause menu may hide the game, so its frames count from the pause, not from play.
            if (pausedAt < 0)
            {
                var game = World().FindObjectOfType<KSStateBasedGame>();
                if (game is not null && game.GetState() == KSStateBasedGame.State.Playing && ++playing >= PauseAt && Pause(game))
                {
                    pausedAt = frame;
                }
            }
            else if (!paused && frame == pausedAt + 10)
            {
                paused = PauseUp();
            }
            else if (paused && frame == pausedAt + PauseFor)
            {
                harness.TapKey(KeyCode.Escape);
            }
        }

        // Whether the pause was asked for: Trick Shot pauses by its HUD button only, tapped as the ball
        // flies (the player's fingers are up then, and the button is shown).
        bool Pause(KSStateBasedGame game)
        {
            if (game is not TrickShot trickShot)
            {
                harness.TapKey(KeyCode.Escape);
                return true;
            }

            var button = trickShot.AsButton("Pause");
            if (button is null || trickShot.m_GamePlayState != TrickShot.TSGamePlayState.BALLFLYING || !trickShot.IsUIControlShown("Pause"))
            {
                return false;
            }

            // The button's frame is measured from the screen's top; the input's from its bottom.
            var box = button.touchFrame;
            harness.Tap(new Platform.Maths.Vector2(box.center.x, UI.Screen_height - box.center.y), 3);
            return true;
        }

        var fingers = new Fingers(harness.World, harness.Input, Step);
        var road = new GameRoad(fingers);
        road.ToMainMenu();
        var result = road.PlayOne(mode, level);
        if (!paused)
        {
            Console.WriteLine("(the game was not paused: play ended before the pause came, or the pause menu did not come up)");
        }

        var after = phases.Values.Where(p => !IsLoading(p.Phase)).ToList();
        var framesAfter = after.Sum(p => p.Frames);
        var bytesAfter = after.Sum(p => p.Bytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{mode} {level}: {result.Frames} frames, {result.Score} points, {result.Medal}; after load {(double)bytesAfter / Math.Max(1, framesAfter):0.0} B/frame, {after.Sum(p => p.Allocating)} of {framesAfter} frames allocate"));
        Console.WriteLine($"{"phase",-18} {"frames",7} {"allocating",11} {"bytes",10} {"B/frame",9}");
        foreach (var p in phases.Values.OrderBy(p => IsLoading(p.Phase)).ThenBy(p => p.Phase, StringComparer.Ordinal))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{p.Phase,-18} {p.Frames,7} {p.Allocating,11} {p.Bytes,10} {(double)p.Bytes / p.Frames,9:0.0}"));
        }

        if (listed.Count > 0)
        {
            Console.WriteLine("frames after load that allocate (runs of equal frames as one line; the first 80 lines):");
            foreach (var run in listed.Take(int.TryParse(Environment.GetEnvironmentVariable("GAME_LINES"), out var lines) ? lines : 80))
            {
                var frames = run.First == run.Last ? $"{run.First}" : $"{run.First}-{run.Last}";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {frames,11} {run.Phase,-20} {run.Bytes,8} B  {run.Made}"));
            }
        }

        sampler?.PrintTop(20);
        harness.Dispose();
        GameStatics.ResetAll();
        return 0;
    }

    // The run's own look at the world each frame makes nothing: its garbage would bring collections into
    // play that the game alone never has, and a collection empties the runtime's type-check table, which the
    // game's next frames then refill (0.1-8 KB in a frame now and then).
    private static readonly List<UIMosaic> s_mosaics = new(64);
    private static readonly List<UISubscreen> s_screens = new(64);
    private static readonly List<UIArray> s_lists = new(64);
    private static readonly Dictionary<(Type, KSStateBasedGame.State), string> s_phaseNames = new();

    private static List<T> Found<T>(List<T> into, bool includeInactive = false)
        where T : class
    {
        into.Clear();
        World().FindObjectsOfType(into, includeInactive);
        return into;
    }

    private static int Count(List<UIMosaic> into) => Found(into, includeInactive: true).Count;

    private static Platform.Scene.World World() => Platform.Scene.World.Current;

    private static bool IsLoading(string phase) => phase.StartsWith("loading", StringComparison.Ordinal);

    // A screen's first making of its controls, the HUD's after its scene came, a list making its items.
    private static bool SettingUp()
    {
        foreach (var screen in Found(s_screens))
        {
            if (screen.initInProgress && !screen.IsInited)
            {
                return true;
            }
        }

        foreach (var list in Found(s_lists))
        {
            if (list.items is not null && !list.arrayInited)
            {
                return true;
            }
        }

        var pavexHud = UIPavexHUD.Instance;
        if (pavexHud != null && !pavexHud.isInited)
        {
            return true;
        }

        // Balcony Shot's HUD comes by a scene request and makes its controls over the frames after it.
        var balconyHud = World().FindObjectOfType<UIBalconyShotHUD>();
        return balconyHud != null && !balconyHud.isInited;
    }

    private static bool LoadingShown()
    {
        var view = World().FindObjectOfType<LoadingView>(includeInactive: true);
        return view != null && view.showingView;
    }

    private static bool PauseUp()
    {
        var pause = World().FindObjectOfType<PauseState>(includeInactive: true);
        return pause != null && GameStateManager.HasInstance() && GameStateManager.Instance.isStateActive(pause);
    }

    // The game's state while a mode is on top, else the state on top of the stack.
    private static string PhaseNow()
    {
        if (!GameStateManager.HasInstance() || GameStateManager.Instance.gameStateList.Count == 0)
        {
            return "boot";
        }

        var top = GameStateManager.Instance.gameStateList[^1];
        if (top is SceneBasedState scene && scene.GetGameInstance() is KSStateBasedGame game)
        {
            var key = (game.GetType(), game.GetState());
            if (!s_phaseNames.TryGetValue(key, out var name))
            {
                s_phaseNames[key] = name = key.Item1.Name + " " + key.Item2;
            }

            return name;
        }

        return top.GetType().Name;
    }

    private static HashSet<string> ObjectNames(Platform.Hosting.WorldHarness harness) =>
        harness.World.FindObjectsOfType<Platform.Scene.Transform>(true).Select(t => t.SceneObject.Name).ToHashSet();
}

using BenchmarkDotNet.Attributes;
using Game;
using Platform.Hosting;
using Platform.Maths;
using Platform.Scene;
using Platform.Timing;

namespace Benchmarks;

/// <summary>
/// A Pavex show played headless on the default content, held mid-show: whenever the show clock runs
/// below <see cref="HoldBelow"/> seconds, its start is moved on by <see cref="HoldBy"/> seconds (what a
/// time bonus does, without its sound or award), so the figure keeps juggling and rings keep coming
/// however many frames are run. A scripted player (finger 0 on traces and holds, finger 1 tapping each
/// ring at the top of its window) plays along; it reads the hub's own lists, so it allocates nothing.
/// </summary>
public sealed class PavexRun : IDisposable
{
    public const int HoldBelow = 30;
    public const float HoldBy = 20f;

    public PavexRun(bool show)
    {
        Harness = BenchWorlds.BootToMenu();
        if (!show)
        {
            return;
        }

        LvlSelectState.gameType = PluginManager.eGameType.PAVEX;
        HowToPlayState.TutorialHasBeenShown();
        LvlSelectState.source = LvlSelectState.Source.MAIN_MENU;
        LvlSelectState.Instance.startGame(PavexState.Instance, Environment.GetEnvironmentVariable("PX_LEVEL") ?? "Turkey");
        Harness.RunUntil(() => PavexState.Instance.GetGameInstance() is Pavex p && p.GetState() == KSStateBasedGame.State.Playing, 60 * 30, "the show is on");
        Game = (Pavex)PavexState.Instance.GetGameInstance()!;

        // Past the launch, the first combos and the first clock texts.
        for (var i = 0; i < 60 * 8; i++)
        {
            Frame();
        }
    }

    public WorldHarness Harness { get; }

    public Pavex? Game { get; }

    /// <summary>
    /// What the player plays of the counted frames (PX_PLAY): "all", "rings" (traces and holds run out),
    /// "gestures" (rings run out) or "none" (the figure flubs and drops the ball).
    /// </summary>
    public string Plays { get; set; } = "all";

    /// <summary>The show's player while the show runs.</summary>
    public PXTrackPlayer? Player => Game?.m_TrackControl.OrNull()?.m_Player;

    private bool _fingerDown;
    private bool _ringDown;
    private Vector2 _ringAt;

    public void Frame()
    {
        if (Player is { } player && player.GetTimeRemaining() < HoldBelow)
        {
            player.m_StartTime += HoldBy;
        }

        if (Game is not null && Plays != "none")
        {
            Play();
        }

        Harness.Step();
    }

    private void Play()
    {
        var hub = PXGestureManager.Existing;
        if (!hub.IsAlive())
        {
            return;
        }

        // Finger 0: on the target of a trace waiting or running, or pressing an open hold.
        Vector3? target = null;
        var gestures = hub.m_GestureList;
        for (var i = 0; i < gestures.Count && target is null; i++)
        {
            switch (gestures[i])
            {
                case PXCurveGesture { m_SplineRenderer: { } r } when r.IsAlive() && r.m_Target.IsAlive()
                    && r.m_TraceState is SplineRenderer.TraceState.WAIT_FOR_INPUT or SplineRenderer.TraceState.ACTION:
                    target = r.getTargetPos();
                    break;
                case PXHoldGesture hold when hold.IsAlive() && hold.state is PXHoldGesture.State.PREPARE or PXHoldGesture.State.GO:
                    target = hold.Transform.Position;
                    break;
            }
        }

        if (target is { } t && Plays != "rings")
        {
            var p = PXGestureManager.GestureCam.WorldToScreenPoint(t);
            if (_fingerDown)
            {
                Harness.Move(0, new Vector2(p.x, p.y));
            }
            else
            {
                Harness.Begin(0, new Vector2(p.x, p.y));
                _fingerDown = true;
            }
        }
        else if (_fingerDown)
        {
            Harness.End(0);
            _fingerDown = false;
        }

        // Finger 1: a tap on the ring master once the first touchable ring is at its best.
        if (_ringDown)
        {
            Harness.End(1, _ringAt);
            _ringDown = false;
            return;
        }

        var master = PXGestureManager.ExistingRingMaster;
        var rings = hub.m_RingList;
        for (var i = 0; master is not null && Plays != "gestures" && i < rings.Count; i++)
        {
            if (rings[i].IsAlive() && rings[i].CanTouch())
            {
                if (rings[i].GetPointRatio() >= 1f)
                {
                    _ringAt = master.ScreenPos;
                    Harness.Begin(1, _ringAt);
                    _ringDown = true;
                }

                break;
            }
        }
    }

    public void Dispose()
    {
        Harness.Dispose();
        GameStatics.ResetAll();
    }

    /// <summary>
    /// Bytes allocated over many show frames, with the frames that allocated ("alloc-px"). PX_WARMUP=n runs n show
    /// frames first, uncounted; PX_TRACE=1 prints each allocating frame, PX_TRACE=2 samples the allocated types,
    /// PX_TRACE=sites names the hooks that allocated in them; PX_LEVEL names the level, PX_PLAY what is played.
    /// PX_LOG=FILE writes each frame's play (phase, points, meter, streaks, rings, clip, random state) to compare
    /// two builds frame for frame; writing it makes garbage, so count without it.
    /// </summary>
    public static void PrintAllocations(int frames)
    {
        using var run = new PavexRun(show: Environment.GetEnvironmentVariable("PX_MENU") != "1");
        var warmUp = int.TryParse(Environment.GetEnvironmentVariable("PX_WARMUP"), out var w) ? w : 0;
        for (var i = 0; i < warmUp; i++)
        {
            run.Frame();
        }

        run.Plays = Environment.GetEnvironmentVariable("PX_PLAY") ?? "all";
        var count = new FrameAllocations();
        var phases = new Dictionary<PXTrackPlayer.Phase, int>();
        using var sampler = Environment.GetEnvironmentVariable("PX_TRACE") == "2" ? new AllocationSampler() : null;
        var trace = Environment.GetEnvironmentVariable("PX_TRACE") == "3";
        var probe = Environment.GetEnvironmentVariable("PX_TRACE") == "sites" ? new AllocationProbe() : null;
        run.Harness.World.AllocationProbe = probe;
        using var log = Environment.GetEnvironmentVariable("PX_LOG") is { } logPath ? new StreamWriter(logPath) : null;
        for (var i = 0; i < frames; i++)
        {
            if (log is not null && PXGestureManager.Existing is { } h && h.IsAlive())
            {
                var ringStates = string.Join("", h.m_RingList.Where(r => r.IsAlive()).Select(r => (int)r.state));
                log.WriteLine($"{i} {run.Player?.m_Phase} {run.Game?.m_CurrPoints} {h.m_progression} {h.m_MissStreak} {h.m_TapStreak} {PXRingAssist.HasRingsToPlay()} {ringStates} {h.m_GestureList.Count(g => g.IsAlive())} {PXAnimationPlayer.Instance?.GetCurrentAnimationName()} {run.Harness.World.Random.State.State}");
            }

            var seen = trace ? run.Harness.World.FindObjectsOfType<Platform.Scene.Transform>(true).Select(t => t.SceneObject.Name).ToHashSet() : null;
            probe?.Clear();
            count.Begin();
            run.Frame();
            var bytes = count.End(i);
            if (probe is not null && bytes > 0 && count.Allocating <= 40)
            {
                var sites = string.Join(", ", probe.Sites.OrderByDescending(p => p.Bytes).Take(6).Select(p => $"{p.Who.Name} {p.Hook} {p.Bytes}"));
                Console.WriteLine($"frame {i}: {bytes} B, phase {run.Player?.m_Phase}: {sites}");
            }

            if (trace && bytes > 1000)
            {
                var now = run.Harness.World.FindObjectsOfType<Platform.Scene.Transform>(true).Select(t => t.SceneObject.Name).Where(n => !seen!.Contains(n)).Distinct().Take(8);
                Console.WriteLine($"frame {i}: {bytes} B, new: {string.Join(", ", now)}");
            }
            if (run.Player is { } p)
            {
                phases[p.m_Phase] = phases.GetValueOrDefault(p.m_Phase) + 1;
            }

            if (bytes > 0 && Environment.GetEnvironmentVariable("PX_TRACE") == "1" && count.Allocating <= 40)
            {
                Console.WriteLine($"frame {i}: {bytes} B, phase {run.Player?.m_Phase}, t {Clock.Time:0.00}");
            }
        }

        sampler?.PrintTop(15);

        Console.WriteLine(string.Join(", ", phases.Select(p => $"{p.Key} {p.Value}")));
        Console.WriteLine($"Pavex show {count.Summary(frames)}; {run.Game?.m_CurrPoints} points, clock {run.Player?.GetTimeRemaining()}");
    }
}

/// <summary>
/// A steady Pavex show frame, headless without drawing (the figure animating, rings live, the stage
/// lights recoloured, the shadows fed, the shot director running), held mid-show, against the main
/// menu's idle frame of the same game. Target: at most 167 µs (1% of a 60 Hz frame) and 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class PavexBenchmarks
{
    private PavexRun _run = null!;

    [GlobalSetup(Target = nameof(MainMenuIdleFrame))]
    public void SetupMenu() => _run = new PavexRun(show: false);

    [GlobalSetup(Target = nameof(ShowFrame))]
    public void SetupShow() => _run = new PavexRun(show: true);

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();

    [Benchmark(Baseline = true)]
    public void MainMenuIdleFrame() => _run.Harness.Step();

    [Benchmark]
    public void ShowFrame() => _run.Frame();
}

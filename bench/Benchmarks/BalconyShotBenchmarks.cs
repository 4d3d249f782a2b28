using BenchmarkDotNet.Attributes;
using Game;
using Platform.Hosting;
using Platform.Scene;

namespace Benchmarks;

/// <summary>
/// A headless host on the default content, booted to the main menu and then into a Balcony Shot street
/// as a level tile starts it, played on with a kick at a live balcony every second so a ball is always in
/// flight. The clock is held far from its end, so play never stops however long the benchmark runs.
/// </summary>
public sealed class BalconyShotRun : IDisposable
{
    public const int KickEvery = 60;

    private readonly BenchDataFolder _dataFolder;
    private int _frame;
    private int _kicks;

    public BalconyShotRun(string level = "Munich")
    {
        GameStatics.ResetAll();
        _dataFolder = new BenchDataFolder("bench-bs-");
        Host = new HeadlessHost(new HeadlessHostOptions
        {
            DataFolder = _dataFolder.Path,
            Content = Content.DefaultContent.Install,
            StreamingAssetsFolder = Content.DefaultContent.StreamingAssetsFolder,
        });
        using (Host.World.MakeCurrent())
        {
            Host.Services.Scenes.LoadScene(Content.DefaultContent.FirstScene);
        }

        RunUntil(() => Host.World.FindObjectOfType<MainMenuState>() is { isActive: true }, 600, "the main menu");
        using (Host.World.MakeCurrent())
        {
            HowToPlayState.TutorialHasBeenShown();
            LvlSelectState.gameType = PluginManager.eGameType.BALCONY_SHOT;
            LvlSelectState.source = LvlSelectState.Source.MAIN_MENU;
            LvlSelectState.Instance.startGame(BalconyShotState.Instance, level);
        }

        RunUntil(() => BalconyShotState.Instance.GetGameInstance() is BalconyShot { } g && g.GetState() == KSStateBasedGame.State.Playing, 2000, "play");
        Game = (BalconyShot)BalconyShotState.Instance.GetGameInstance()!;
        Game.m_CurrentGameLength = 1e7f;

        // Past the first kicks, the first pop-ups and the first clock texts.
        for (var i = 0; i < 600; i++)
        {
            Frame();
        }
    }

    public HeadlessHost Host { get; }

    public BalconyShot Game { get; }

    public int Kicks => _kicks;

    /// <summary>One play frame; once a second it first kicks the held ball at a balcony.</summary>
    public void Frame()
    {
        if (++_frame % KickEvery == 0)
        {
            using (Host.World.MakeCurrent())
            {
                var launcher = Game.GetLauncher();
                var targets = TargetUtility.s_Targetables;
                for (var i = 0; launcher.IsAlive() && i < targets.Count; i++)
                {
                    if (targets[(_kicks + i) % targets.Count] is TargetLocation slot && slot.HasTarget())
                    {
                        if (launcher.FireAt(slot).IsAlive())
                        {
                            _kicks++;
                        }

                        break;
                    }
                }
            }
        }

        Host.RunFrames(1);
    }

    private void RunUntil(Func<bool> done, int frames, string what) => BenchWorlds.RunUntil(Host, done, frames, "Balcony Shot " + what);

    public void Dispose()
    {
        Host.Dispose();
        _dataFolder.Dispose();
    }

    /// <summary>
    /// Bytes allocated over many play frames, with the frames that allocated ("alloc-bs"). BS_GAUGE=1 only moves
    /// the streak gauge, BS_KICK=1 only kicks over the roofs (printing each kick's bytes); BS_LEVEL names another street.
    /// </summary>
    public static void PrintAllocations(int frames)
    {
        using var run = new BalconyShotRun(Environment.GetEnvironmentVariable("BS_LEVEL") is { Length: > 0 } level ? level : "Munich");
        using var sampler = Environment.GetEnvironmentVariable("BS_TRACE") == "2" ? new AllocationSampler() : null;
        var count = new FrameAllocations();
        var gaugeOnly = Environment.GetEnvironmentVariable("BS_GAUGE") == "1";
        var kickOnly = Environment.GetEnvironmentVariable("BS_KICK") == "1";
        var sky = new SkyTarget();
        for (var i = 0; i < frames; i++)
        {
            if (kickOnly && i % 60 == 0)
            {
                var before0 = GC.GetAllocatedBytesForCurrentThread();
                using (run.Host.World.MakeCurrent())
                {
                    run.Game.GetLauncher()?.FireAt(sky);
                }

                Console.WriteLine($"kick: {GC.GetAllocatedBytesForCurrentThread() - before0} B");
            }

            if (gaugeOnly && i % 120 == 0)
            {
                using (run.Host.World.MakeCurrent())
                {
                    UIBalconyShotHUD.Instance!.SetStreakBar(i % 240 == 0 ? 0.93f : 0.07f);
                }
            }

            count.Begin();
            if (gaugeOnly || kickOnly)
            {
                run.Host.RunFrames(1);
            }
            else
            {
                run.Frame();
            }

            var bytes = count.End(i);
            if (bytes > 0 && Environment.GetEnvironmentVariable("BS_TRACE") == "1" && count.Allocating <= 40)
            {
                using (run.Host.World.MakeCurrent())
                {
                    var balls = run.Host.World.FindObjectsOfType<SoccerBall>().Length;
                    Console.WriteLine($"frame {i}: {bytes} B, {balls} balls, launcher {run.Game.GetLauncher()?.m_ShotState}, t {run.Game.stateTime:0.00}");
                }
            }
        }

        sampler?.PrintTop(15);
        Console.WriteLine($"Balcony Shot play {count.Summary(frames)}; {run.Kicks} kicks, {run.Game.m_ShotsHit} hits");
    }
}

/// <summary>
/// A steady Balcony Shot play frame (a ball in flight, the street's balconies live, the HUD counting),
/// headless without drawing, beside the main menu's idle frame in the same run.
/// Target: at most 1 % of a 60 Hz frame (167 µs) and nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class BalconyShotFrameBenchmarks
{
    private SceneRun _menu = null!;
    private BalconyShotRun _play = null!;

    [GlobalSetup]
    public void Setup()
    {
        _menu = new SceneRun(SceneRun.MainMenu, drawing: false);
        _play = new BalconyShotRun();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _menu.Dispose();
        _play.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void MainMenuIdleFrame() => _menu.Frame();

    [Benchmark]
    public void BalconyShotPlayFrame() => _play.Frame();
}

/// <summary>A point high over the street, for kicks that hit nothing.</summary>
internal sealed class SkyTarget : ITargetable
{
    public Platform.Maths.Vector3 AimPosition => new(0f, 60f, 80f);

    public bool AllowedTarget() => true;

    public SceneObject GetSceneObject() => throw new NotSupportedException();

    public int GetID() => -2;

    public float GetLayer() => 0f;

    public float GetMaxBend() => 0f;

    public void NotifyBadAim()
    {
    }

    public void NotifyGoodAim()
    {
    }

    public float TimeError(float time) => 0f;

    public bool TimingGauge() => false;

    public bool WithinHitbox(Platform.Maths.Ray ray) => false;

    public bool WithinTime(float time) => true;
}

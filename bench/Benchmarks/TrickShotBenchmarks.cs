using BenchmarkDotNet.Attributes;
using Game;
using Platform.Hosting;
using Platform.Maths;
using Platform.Rendering;

namespace Benchmarks;

/// <summary>
/// Trick Shot aimed at headless on the default content: the level is up, the finger is down on the ball
/// and has dragged a while, so each <see cref="AimingFrame"/> takes a drag sample and predicts the path.
/// </summary>
public sealed class TrickShotRun : IDisposable
{
    private int _frame;
    private Vector2 _aim;

    public TrickShotRun(bool aiming)
    {
        Harness = BenchWorlds.BootToMenu();
        if (!aiming)
        {
            return;
        }

        KSGame.levelOverride = "CapeTown";
        TrickShotState.Instance.show();
        Harness.RunUntil(() => TrickShot.Instance is { } g && g.m_GamePlayState == TrickShot.TSGamePlayState.AIMING, 3000, "the level is aimed at");
        Game = TrickShot.Instance!;
        Harness.Step(120);

        // The finger goes down on the ball and stays, moving a pixel each frame.
        var camera = Camera.Main!;
        var s = camera.WorldToScreenPoint(Game.SoccerBall!.Transform.Position);
        Harness.Input.Press(0, new Vector2(s.x, s.y));
        Harness.Step();
        for (var i = 0; i < 60; i++)
        {
            Harness.Input.Move(0, new Vector2(s.x + 100f + i, s.y + 80f));
            Harness.Step();
        }

        _aim = new Vector2(s.x + 160f, s.y + 80f);
    }

    public WorldHarness Harness { get; }

    public TrickShot? Game { get; }

    public void AimingFrame()
    {
        // The finger creeps on around the aim, so each frame's sample changes it.
        _frame = (_frame + 1) % 64;
        Harness.Input.Move(0, new Vector2(_aim.x + _frame, _aim.y + (_frame * 0.5f)));
        Harness.Step();
    }

    public void Dispose()
    {
        Harness.Dispose();
        GameStatics.ResetAll();
    }

    /// <summary>
    /// Bytes allocated over many aiming frames, with the frames that allocated ("alloc-ts"). TS_TRACE=1
    /// prints each allocating frame (the first 40), TS_TRACE=2 samples the allocated types.
    /// </summary>
    public static void PrintAllocations(int frames)
    {
        using var run = new TrickShotRun(aiming: true);
        var trace = Environment.GetEnvironmentVariable("TS_TRACE");
        using var sampler = trace == "2" ? new AllocationSampler() : null;
        var count = new FrameAllocations();
        for (var i = 0; i < frames; i++)
        {
            count.Begin();
            run.AimingFrame();
            var bytes = count.End(i);
            if (bytes > 0 && trace == "1" && count.Allocating <= 40)
            {
                Console.WriteLine($"frame {i}: {bytes} B, {run.Game!.m_GamePlayState}");
            }
        }

        sampler?.PrintTop(15);
        Console.WriteLine($"Trick Shot aiming {count.Summary(frames)}; {run.Game!.m_GamePlayState}");
    }
}

/// <summary>
/// The Trick Shot mode while aiming, headless without drawing: a steady frame with the finger held on
/// the ball (a drag sample taken and the path predicted every frame), and one prediction of up to 200
/// sphere casts alone, against the main menu's idle frame of the same game. Targets: the aiming frame at
/// most 167 µs (1% of a 60 Hz frame), the prediction allocating nothing.
/// </summary>
[MemoryDiagnoser]
public class TrickShotBenchmarks
{
    private TrickShotRun _run = null!;

    [GlobalSetup(Target = nameof(MainMenuIdleFrame))]
    public void SetupMenu() => _run = new TrickShotRun(aiming: false);

    [GlobalSetup(Targets = [nameof(AimingFrame), nameof(OnePrediction)])]
    public void SetupAiming() => _run = new TrickShotRun(aiming: true);

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();

    [Benchmark(Baseline = true)]
    public void MainMenuIdleFrame() => _run.Harness.Step();

    [Benchmark]
    public void AimingFrame() => _run.AimingFrame();

    [Benchmark]
    public void OnePrediction() => _run.Game!.PredictBallPos();
}

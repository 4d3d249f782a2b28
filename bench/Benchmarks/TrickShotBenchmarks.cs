using BenchmarkDotNet.Attributes;
using Game;
using Platform.Hosting;
using Platform.Maths;
using Platform.Rendering;
using Platform.Storage;

namespace Benchmarks;

/// <summary>
/// The Trick Shot mode while aiming, headless without drawing: a steady frame with the finger held on
/// the ball (a drag sample taken and the path predicted every frame), and one prediction of up to 200
/// sphere casts alone, against the main menu's idle frame of the same game. Targets: the aiming frame at
/// most 167 µs (1% of a 60 Hz frame), the prediction allocating nothing.
/// </summary>
[MemoryDiagnoser]
public class TrickShotBenchmarks
{
    private WorldHarness _harness = null!;
    private TrickShot _game = null!;
    private int _frame;
    private Vector2 _aim;

    [GlobalSetup(Target = nameof(MainMenuIdleFrame))]
    public void SetupMenu() => Boot();

    [GlobalSetup(Targets = [nameof(AimingFrame), nameof(OnePrediction)])]
    public void SetupAiming()
    {
        Boot();
        KSGame.levelOverride = "CapeTown";
        TrickShotState.Instance.show();
        _harness.RunUntil(() => TrickShot.Instance is { } g && g.m_GamePlayState == TrickShot.TSGamePlayState.AIMING, 3000, "the level is aimed at");
        _game = TrickShot.Instance!;
        _harness.Step(120);

        // The finger goes down on the ball and stays, moving a pixel each frame.
        var camera = Camera.Main!;
        var s = camera.WorldToScreenPoint(_game.SoccerBall!.Transform.Position);
        _harness.Input.Press(0, new Vector2(s.x, s.y));
        _harness.Step();
        for (var i = 0; i < 60; i++)
        {
            _harness.Input.Move(0, new Vector2(s.x + 100f + i, s.y + 80f));
            _harness.Step();
        }

        _aim = new Vector2(s.x + 160f, s.y + 80f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _harness.Dispose();
        GameStatics.ResetAll();
    }

    private void Boot()
    {
        GameStatics.ResetAll();
        _harness = new WorldHarness(new WorldHarnessOptions
        {
            Preferences = PreferencesKind.Memory,
            Install = world => Content.UIShaders.Install(world),
            Content = Content.DefaultContent.Install,
            StreamingAssetsFolder = Content.DefaultContent.StreamingAssetsFolder,
        });
        Platform.Content.Scenes.LoadScene(Content.DefaultContent.FirstScene);
        _harness.RunUntil(() => _harness.World.FindObjectOfType<MainMenuState>() is { isActive: true }, 900, "the main menu is active");
        _harness.Step(60);
    }

    [Benchmark(Baseline = true)]
    public void MainMenuIdleFrame() => _harness.Step();

    [Benchmark]
    public void AimingFrame()
    {
        // The finger creeps on around the aim, so each frame's sample changes it.
        _frame = (_frame + 1) % 64;
        _harness.Input.Move(0, new Vector2(_aim.x + _frame, _aim.y + (_frame * 0.5f)));
        _harness.Step();
    }

    [Benchmark]
    public void OnePrediction() => _game.PredictBallPos();
}

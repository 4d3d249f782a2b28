using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// One steady headless frame of the main menu and of every sprite-kit example scene, with the
/// allocations it makes (a steady frame should make none). The baseline is a frame of the main menu.
/// </summary>
[MemoryDiagnoser]
public class SceneFrameBenchmarks
{
    private SceneRun _run = null!;

    [ParamsSource(nameof(Scenes))]
    public string Scene { get; set; } = SceneRun.MainMenu;

    public static IEnumerable<string> Scenes => SceneRun.AllScenes;

    [GlobalSetup]
    public void Setup() => _run = new SceneRun(Scene, drawing: false);

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();

    [Benchmark]
    public void Frame() => _run.Frame();
}

/// <summary>
/// A main-menu frame drawn by the software renderer, against the same frame without drawing.
/// Target: well under a quarter of a 60 Hz frame.
/// </summary>
[MemoryDiagnoser]
public class MainMenuDrawnBenchmarks
{
    private SceneRun _plain = null!;
    private SceneRun _drawn = null!;

    [GlobalSetup]
    public void Setup()
    {
        _plain = new SceneRun(SceneRun.MainMenu, drawing: false);
        _drawn = new SceneRun(SceneRun.MainMenu, drawing: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _drawn.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void MainMenuFrame() => _plain.Frame();

    [Benchmark]
    public void MainMenuFrameDrawn() => _drawn.Frame();
}

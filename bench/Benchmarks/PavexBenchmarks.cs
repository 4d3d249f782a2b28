using BenchmarkDotNet.Attributes;
using Game;
using Platform.Hosting;
using Platform.Storage;

namespace Benchmarks;

/// <summary>
/// A Pavex show headless without drawing: a steady frame during the show (the figure animating, rings
/// live, the stage lights recoloured, the shadows fed, the shot director running), against the main
/// menu's idle frame of the same game. Target: at most 167 µs (1% of a 60 Hz frame) and 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class PavexBenchmarks
{
    private WorldHarness _harness = null!;

    [GlobalSetup(Target = nameof(MainMenuIdleFrame))]
    public void SetupMenu() => Boot();

    [GlobalSetup(Target = nameof(ShowFrame))]
    public void SetupShow()
    {
        Boot();
        LvlSelectState.gameType = PluginManager.eGameType.PAVEX;
        HowToPlayState.TutorialHasBeenShown();
        LvlSelectState.source = LvlSelectState.Source.MAIN_MENU;
        LvlSelectState.Instance.startGame(PavexState.Instance, "Turkey");
        _harness.RunUntil(() => PavexState.Instance.GetGameInstance() is Pavex p && p.GetState() == KSStateBasedGame.State.Playing, 60 * 30, "the show is on");
        _harness.Step(60 * 8);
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
    public void ShowFrame() => _harness.Step();
}

using Game;
using Platform.Hosting;
using Platform.Rendering;

namespace Benchmarks;

/// <summary>A headless host on the default content, started in one scene and run past its opening.</summary>
public sealed class SceneRun : IDisposable
{
    /// <summary>The name that stands for the game's own road from boot to the main menu.</summary>
    public const string MainMenu = "MainMenu";

    public const int WarmFrames = 300;

    private readonly BenchDataFolder _dataFolder;

    public SceneRun(string scene, bool drawing)
    {
        GameStatics.ResetAll();
        _dataFolder = new BenchDataFolder("bench-");
        Renderer = drawing ? new SoftwareRenderer() : null;
        Host = new HeadlessHost(new HeadlessHostOptions
        {
            DataFolder = _dataFolder.Path,
            Renderer = Renderer,
            Content = Content.DefaultContent.Install,
        });
        var name = scene == MainMenu ? Content.DefaultContent.FirstScene : Content.KitExampleScenes.SceneName(scene);
        using (Host.World.MakeCurrent())
        {
            if (Host.Services.Scenes.LoadScene(name) is null)
            {
                throw new InvalidOperationException($"The scene '{name}' is not registered.");
            }
        }

        Host.RunFrames(WarmFrames);
        if (scene == MainMenu)
        {
            // The menu is still loading its scenes after the warm frames; its idle frames start once it is up.
            for (var i = 0; i < 1200 && !MenuIsUp(); i++)
            {
                Host.RunFrames(1);
            }

            Host.RunFrames(60);
        }
    }

    private bool MenuIsUp()
    {
        using (Host.World.MakeCurrent())
        {
            return Host.World.FindObjectOfType<MainMenuState>() is { isActive: true };
        }
    }

    public HeadlessHost Host { get; }

    public SoftwareRenderer? Renderer { get; }

    /// <summary>Every example scene, and the main menu.</summary>
    public static IEnumerable<string> AllScenes => Content.KitExampleScenes.Examples.Keys.Prepend(MainMenu);

    public void Frame() => Host.RunFrames(1);

    public void Dispose()
    {
        Host.Dispose();
        _dataFolder.Dispose();
    }

    /// <summary>
    /// Bytes allocated on this thread over many steady frames of each scene, with the frames that
    /// allocated; a quick check that needs no full benchmark run ("alloc" as the first argument).
    /// </summary>
    public static void PrintAllocations(int frames)
    {
        foreach (var scene in AllScenes)
        {
            using var run = new SceneRun(scene, drawing: false);
            var count = new FrameAllocations();
            for (var i = 0; i < frames; i++)
            {
                count.Begin();
                run.Frame();
                count.End(i);
            }

            Console.WriteLine($"{scene,-32} {count.Summary(frames)}");
        }
    }
}

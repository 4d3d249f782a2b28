using Platform.Hosting;
using Platform.Net;
using Platform.Scene;
using Platform.Storage;
using Platform.Timing;

namespace Game.Tests.framework.progression;

/// <summary>
/// A game world whose preferences live in the file of its data folder, as on a device.
/// <see cref="Restart"/> brings up a new world over the same folder, as the next run of the game would.
/// </summary>
internal sealed class StoreWorld : IDisposable
{
    public static readonly DateTime LocalNow = GameWorld.LocalNow;

    private readonly WorldHarness _harness;
    private readonly List<IDisposable> _restarts = new();

    public StoreWorld()
    {
        GameStatics.ResetAll();
        Analytics = new RecordingAnalytics();
        _harness = new WorldHarness(new WorldHarnessOptions
        {
            Preferences = PreferencesKind.File,
            WallClock = new FixedClock(LocalNow),
            Install = world => world.SetService<IAnalyticsClient>(Analytics),
        });
        World = _harness.World;
    }

    public World World { get; private set; }

    public RecordingAnalytics Analytics { get; private set; }

    /// <summary>The world's preferences file.</summary>
    public FilePreferences Prefs => (FilePreferences)World.RequireService<IPreferences>();

    public ScoreManager Store => ScoreManager.Instance;

    public PluginManager Plugins => PluginManager.Instance;

    /// <summary>Leaves this world and starts a new one with the platform's services on the same data folder.</summary>
    public void Restart()
    {
        GameStatics.ResetAll();

        // The old world lets go of the folder, as a game that has ended does.
        _harness.Services.Dispose();
        foreach (var services in _restarts.OfType<PlatformServices>())
        {
            services.Dispose();
        }

        var world = new World(new WorldSettings { Seed = World.Seed, DataFolder = _harness.DataFolder })
        {
            RethrowRoutineExceptions = true,
            RethrowHookExceptions = true,
        };
        _restarts.Add(world.MakeCurrent());
        var transport = new HttpClientTransport();
        _restarts.Add(transport);
        _restarts.Add(PlatformServices.Install(world, new PlatformOptions
        {
            StreamingAssetsFolder = _harness.StreamingAssetsFolder,
            Preferences = PreferencesKind.File,
            HttpTransport = transport,
            WallClock = new FixedClock(LocalNow),
        }));
        Analytics = new RecordingAnalytics();
        world.SetService<IAnalyticsClient>(Analytics);
        World = world;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.RunFrame();
        }
    }

    /// <summary>The events of one name, in order.</summary>
    public List<AnalyticsEvent> Events(string name) => Analytics.Named(name).ToList();

    public void Dispose()
    {
        for (var i = _restarts.Count - 1; i >= 0; i--)
        {
            _restarts[i].Dispose();
        }

        _harness.Dispose();
        GameStatics.ResetAll();
    }
}

/// <summary>Writes down what the store tells it.</summary>
internal sealed class RecordingWatcher : IScoreWatcher
{
    public List<string> Calls { get; } = new();

    public Action<RecordingWatcher>? OnCall { get; init; }

    public void NewAchievement(string achievement)
    {
        Calls.Add("achievement " + achievement);
        OnCall?.Invoke(this);
    }

    public void NewRank(int xp, string newRankTitle)
    {
        Calls.Add(FormattableString.Invariant($"rank {xp} {newRankTitle}"));
        OnCall?.Invoke(this);
    }
}

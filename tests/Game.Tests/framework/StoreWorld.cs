using Platform.Net;
using Platform.Scene;
using Platform.Storage;
using Platform.Text;

namespace Game.Tests.framework;

/// <summary>
/// A game world whose preferences live in a file of its data folder. <see cref="Restart"/> brings up a
/// new world over the same folder, as the next run of the game would.
/// </summary>
internal sealed class StoreWorld : IDisposable
{
    public static readonly DateTime LocalNow = GameWorld.LocalNow;

    private readonly GameWorld _game;
    private CurrentWorldScope? _restartScope;

    public StoreWorld()
    {
        _game = new GameWorld(world => Install(world));
    }

    public World World { get; private set; } = null!;

    public RecordingAnalytics Analytics { get; private set; } = null!;

    public FilePreferences Prefs { get; private set; } = null!;

    public ScoreManager Store => ScoreManager.Instance;

    public PluginManager Plugins => PluginManager.Instance;

    /// <summary>Leaves this world and starts a new one on the same data folder.</summary>
    public void Restart()
    {
        _restartScope?.Dispose();
        GameStatics.ResetAll();
        var world = new World(new WorldSettings { Seed = _game.World.Seed, DataFolder = _game.Harness.DataFolder })
        {
            RethrowRoutineExceptions = true,
            RethrowHookExceptions = true,
        };
        _restartScope = world.MakeCurrent();
        Install(world);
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
        _restartScope?.Dispose();
        _game.Dispose();
    }

    private void Install(World world)
    {
        World = world;
        Prefs = new FilePreferences(world.DataFolder!, world.Log);
        Analytics = new RecordingAnalytics();
        world.SetService<IPreferences>(Prefs);
        world.SetService<IAnalyticsClient>(Analytics);
        world.SetService<IWallClock>(new FixedClock(LocalNow));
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

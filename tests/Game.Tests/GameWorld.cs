using Platform.Device;
using Platform.Hosting;
using Platform.Input;
using Platform.Net;
using Platform.Scene;
using Platform.Storage;
using Platform.Text;

namespace Game.Tests;

/// <summary>
/// A fresh world for one game test: the game's statics are reset first, then a platform test harness
/// is made with the services the game reads (device, input, preferences, folders, a fixed clock and a
/// recording analytics client).
/// </summary>
public sealed class GameWorld : IDisposable
{
    /// <summary>The local time the fixed clock reports.</summary>
    public static readonly DateTime LocalNow = new(2024, 5, 17, 9, 30, 15, DateTimeKind.Utc);

    public GameWorld(Action<World>? install = null)
    {
        GameStatics.ResetAll();
        Harness = new WorldHarness(install: world =>
        {
            world.SetService(Device);
            world.SetService(Input);
            world.SetService<IPreferences>(Prefs);
            world.SetService<IWallClock>(Clock);
            world.SetService<IAnalyticsClient>(Analytics);
            install?.Invoke(world);
        });
        Harness.World.SetService(new DataFolders(Harness.DataFolder, Path.Combine(Harness.DataFolder, "StreamingAssets")));
    }

    public WorldHarness Harness { get; }

    public World World => Harness.World;

    public WorldLog Log => Harness.Log;

    public DeviceInfo Device { get; } = new();

    public InputState Input { get; } = new();

    public MemoryPreferences Prefs { get; } = new();

    public FixedClock Clock { get; } = new(LocalNow);

    public RecordingAnalytics Analytics { get; } = new(() => World.CurrentOrNull?.Time.FrameCount ?? 0);

    public DataFolders Folders => World.RequireService<DataFolders>();

    public int Frame => World.Time.FrameCount;

    public void Step(int frames = 1) => Harness.Step(frames);

    public int RunUntil(Func<bool> condition, int maxFrames, string because) => Harness.RunUntil(condition, maxFrames, because);

    public SceneObject Spawn(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(World, name);
        if (parent is not null)
        {
            o.Transform.SetParent(parent.Transform, false);
        }

        return o;
    }

    public void Dispose()
    {
        Harness.Dispose();
        GameStatics.ResetAll();
    }
}

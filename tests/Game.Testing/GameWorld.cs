using Platform.Content;
using Platform.Device;
using Platform.Hosting;
using Platform.Input;
using Platform.Net;
using Platform.Scene;
using Platform.Storage;
using Platform.Timing;

namespace Game.Tests;

/// <summary>
/// A fresh world for one game test: the game's statics are reset first, then the platform test harness
/// is made (device, input, preferences in memory, folders, scenes, a fixed clock) with a recording
/// analytics client and the sprite kit's shaders. Content is what the test registers; <see cref="WithDefaultContent"/> ships the game's.
/// </summary>
public sealed class GameWorld : IDisposable
{
    /// <summary>The local time the fixed clock reports.</summary>
    public static readonly DateTime LocalNow = new(2024, 5, 17, 9, 30, 15, DateTimeKind.Utc);

    /// <param name="dataFolder">A data folder of the test's own, kept with its preferences file, for a game restarted on it; else preferences in memory.</param>
    public GameWorld(DeviceInfo? device = null, Action<ContentSetup>? content = null, string? streamingAssetsFolder = null, IHttpTransport? httpTransport = null, float frameDelta = FixedDeltaTimeSource.DefaultDelta, string? dataFolder = null)
    {
        GameStatics.ResetAll();
        Harness = new WorldHarness(new WorldHarnessOptions
        {
            Device = device,
            Preferences = dataFolder is null ? PreferencesKind.Memory : PreferencesKind.File,
            DataFolder = dataFolder,
            WallClock = Clock,
            StreamingAssetsFolder = streamingAssetsFolder,
            HttpTransport = httpTransport,
            Install = world =>
            {
                world.SetService<IAnalyticsClient>(Analytics);
                global::Content.UIShaders.Install(world);
            },
            Content = content,
            FrameDelta = frameDelta,
        });
    }

    public static GameWorld WithDefaultContent(DeviceInfo? device = null, string? dataFolder = null) =>
        new(device, global::Content.DefaultContent.Install, global::Content.DefaultContent.StreamingAssetsFolder, dataFolder: dataFolder);

    private Players.Fingers? _fingers;

    public WorldHarness Harness { get; }

    public World World => Harness.World;

    public WorldLog Log => Harness.Log;

    public DeviceInfo Device => Harness.Device;

    public InputState Input => Harness.Services.Input;

    public IPreferences Prefs => Harness.Services.Preferences;

    public FixedClock Clock { get; } = new(LocalNow);

    public RecordingAnalytics Analytics { get; } = new(() => World.CurrentOrNull?.Time.FrameCount ?? 0);

    public int Frame => World.Time.FrameCount;

    /// <summary>The harness's touches and steps as the scripted players take them.</summary>
    public Players.Fingers Fingers => _fingers ??= new Players.Fingers(World, Harness.Input, () => Harness.Step());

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

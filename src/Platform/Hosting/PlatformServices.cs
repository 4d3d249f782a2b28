using Platform.Content;
using Platform.Device;
using Platform.Input;
using Platform.Net;
using Platform.Routines;
using Platform.Scene;
using Platform.Storage;
using Platform.Timing;

namespace Platform.Hosting;

public enum PreferencesKind
{
    /// <summary>The preferences file in the persistent data folder (in memory when the world has none).</summary>
    File,

    /// <summary>In memory only; nothing survives the run.</summary>
    Memory,
}

/// <summary>What the platform services of a new world are made from. Hosts and the harness fill it in.</summary>
public sealed class PlatformOptions
{
    /// <summary>The read-only files shipped with the app; must be given when the world has a data folder.</summary>
    public string? StreamingAssetsFolder { get; init; }

    /// <summary>The device; a default one (1024 x 768, English, 4 processors) when null.</summary>
    public DeviceInfo? Device { get; init; }

    public PreferencesKind Preferences { get; init; } = PreferencesKind.File;

    /// <summary>Required: how HTTP requests are sent.</summary>
    public IHttpTransport? HttpTransport { get; init; }

    /// <summary>Required: calendar time and culture.</summary>
    public IWallClock? WallClock { get; init; }

    /// <summary>How finished background work reaches the frames; the test harness waits for it a frame later.</summary>
    public BackgroundWorkMode BackgroundWork { get; init; } = BackgroundWorkMode.Threaded;
}

/// <summary>
/// Installs the platform services a world runs with, each as a world service (the facades read
/// them): <see cref="DeviceInfo"/>, <see cref="ApplicationModel"/>, <see cref="DataFolders"/> and the
/// <see cref="BundleCache"/>/<see cref="BundleLoader"/> (only with a data folder), <see cref="IPreferences"/>,
/// <see cref="InputState"/>, <see cref="HttpService"/>, <see cref="IWallClock"/>, <see cref="SceneRegistry"/>,
/// <see cref="SceneLoader"/>, <see cref="AssetStore"/>, <see cref="ContentCatalog"/> and
/// <see cref="BackgroundWork"/>. In the input phase the input system runs first, then the HTTP pump,
/// then the background work's pump, then pending scene builds. A world with a data folder holds it
/// locked until <see cref="Dispose"/>.
/// </summary>
public sealed class PlatformServices : IDisposable
{
    public const int InputStageOrder = -3000;
    public const int HttpStageOrder = -2000;
    public const int WorkStageOrder = -1500;
    public const int SceneStageOrder = -1000;

    private PlatformServices(World world, PlatformOptions options)
    {
        var transport = options.HttpTransport
            ?? throw new ArgumentException("Platform services need an HTTP transport.", nameof(options));
        WallClock = options.WallClock
            ?? throw new ArgumentException("Platform services need a wall clock.", nameof(options));

        Device = options.Device ?? new DeviceInfo();
        Application = new ApplicationModel();
        Application.QuitRequested += world.Quit;

        var dataFolder = world.DataFolder;
        if (dataFolder is not null)
        {
            var streaming = options.StreamingAssetsFolder
                ?? throw new ArgumentException("A world with a data folder needs a streaming-assets folder.", nameof(options));
            // Taken before anything reads or writes there, so a second game never touches the files.
            FolderLock = DataFolderLock.Acquire(dataFolder);
            Folders = new DataFolders(dataFolder, streaming);
        }

        try
        {
            Preferences = options.Preferences == PreferencesKind.File && Folders is not null
                ? new FilePreferences(Folders, world.Log)
                : new MemoryPreferences();
        }
        catch
        {
            FolderLock?.Dispose();
            throw;
        }

        Input = new InputState();
        Http = new HttpService(transport);
        Work = new BackgroundWork(options.BackgroundWork, world.Log);
        SceneRegistry = new SceneRegistry();
        Scenes = new SceneLoader(world, SceneRegistry);
        Assets = new AssetStore();
        Catalog = new ContentCatalog(world, SceneRegistry, Assets);
        if (Folders is not null)
        {
            BundleLoader = new BundleLoader(new BundleCache(Folders.PersistentDataPath, world.Log), world.Log, Catalog, Work);
        }

        world.SetService(Device);
        world.SetService(Application);
        if (Folders is not null)
        {
            world.SetService(Folders);
        }

        if (BundleLoader is not null)
        {
            world.SetService(BundleLoader.Cache);
            world.SetService(BundleLoader);
        }

        world.SetService(Preferences);
        world.SetService(Input);
        world.SetService(Http);
        world.SetService(Work);
        world.SetService(WallClock);
        world.SetService(SceneRegistry);
        world.SetService(Scenes);
        world.SetService(Assets);
        world.SetService(Catalog);

        world.AddSystem(new InputSystem(Input), InputStageOrder);
        world.AddSystem(new HttpPumpStage(Http), HttpStageOrder);
        world.AddSystem(new BackgroundWorkStage(Work), WorkStageOrder);
        world.AddSystem(Scenes, SceneStageOrder);
        world.AddSystem(new PreferencesStage());
        _world = world;
    }

    private readonly World _world;

    public DeviceInfo Device { get; }

    public ApplicationModel Application { get; }

    /// <summary>Null when the world has no data folder.</summary>
    public DataFolders? Folders { get; }

    public IPreferences Preferences { get; }

    public InputState Input { get; }

    public HttpService Http { get; }

    public BackgroundWork Work { get; }

    public IWallClock WallClock { get; }

    public SceneRegistry SceneRegistry { get; }

    public SceneLoader Scenes { get; }

    public AssetStore Assets { get; }

    public ContentCatalog Catalog { get; }

    /// <summary>Null when the world has no data folder.</summary>
    public BundleLoader? BundleLoader { get; }

    /// <summary>The world's hold on its data folder; null when it has none.</summary>
    public DataFolderLock? FolderLock { get; }

    /// <summary>
    /// Lets go of the data folder, so another world or process may open it, once no work still writes
    /// there and the preferences hold every change (a write that fails is logged and kept as the store's failure).
    /// </summary>
    public void Dispose()
    {
        Work.Dispose();
        try
        {
            (_world.GetService<IPreferences>() ?? Preferences).Save();
        }
        catch (StorageFailureException)
        {
            // logged by the store; the file keeps its last table written whole
        }

        FolderLock?.Dispose();
    }

    /// <summary>
    /// Installs the services into the world. A data folder that another world or process holds
    /// throws <see cref="DataFolderInUseException"/> before anything in it is touched.
    /// </summary>
    public static PlatformServices Install(World world, PlatformOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        return new PlatformServices(world, options);
    }
}

using Platform.Content;
using Platform.Device;
using Platform.Net;
using Platform.Scene;
using Platform.Storage;
using Platform.Timing;

namespace Platform.Hosting;

/// <summary>How a headless host builds its world.</summary>
public sealed class HeadlessHostOptions
{
    public int Seed { get; init; }

    /// <summary>Real seconds each frame lasts; 1/60 s by default.</summary>
    public float FrameDelta { get; init; } = FixedDeltaTimeSource.DefaultDelta;

    /// <summary>The persistent data folder (created when missing); null leaves the world without one.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The read-only shipped files; "StreamingAssets" beside the executable when null.</summary>
    public string? StreamingAssetsFolder { get; init; }

    /// <summary>Screen size, language, processor count, model and the rest; a default device when null.</summary>
    public DeviceInfo? Device { get; init; }

    /// <summary>The preferences file in the data folder by default.</summary>
    public PreferencesKind Preferences { get; init; } = PreferencesKind.File;

    /// <summary>A transport over HttpClient when null (the host owns and disposes that one).</summary>
    public IHttpTransport? HttpTransport { get; init; }

    /// <summary>A clock standing still at <see cref="HeadlessHost.DefaultWallClockTime"/> when null; the real-time host passes the system clock.</summary>
    public IWallClock? WallClock { get; init; }

    /// <summary>Installs systems into the new world (layers, physics, ...), after the platform services.</summary>
    public Action<World>? Install { get; init; }

    /// <summary>Registers the content's scenes and assets, last, with the world current.</summary>
    public Action<ContentSetup>? Content { get; init; }

    /// <summary>A render stage, when frames are to be drawn.</summary>
    public IRenderStage? Renderer { get; init; }
}

/// <summary>
/// Runs a world as fast as it can with a fixed frame delta: the same inputs give the same run.
/// The world gets the platform services (<see cref="PlatformServices"/>), then the options' systems,
/// then the content.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public static readonly DateTime DefaultWallClockTime = new(2013, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly FixedDeltaTimeSource _timeSource;
    private readonly HttpClientTransport? _ownedTransport;

    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        options ??= new HeadlessHostOptions();
        _timeSource = new FixedDeltaTimeSource(options.FrameDelta);
        World = new World(new WorldSettings
        {
            Seed = options.Seed,
            TimeSource = _timeSource,
            DataFolder = options.DataFolder,
        });
        DataFolder = options.DataFolder;
        if (options.Renderer is not null)
        {
            World.AddSystem(options.Renderer, int.MaxValue);
        }

        _ownedTransport = options.HttpTransport is null ? new HttpClientTransport() : null;
        try
        {
            Services = PlatformServices.Install(World, new PlatformOptions
            {
                StreamingAssetsFolder = options.StreamingAssetsFolder ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
                Device = options.Device,
                Preferences = options.Preferences,
                HttpTransport = options.HttpTransport ?? _ownedTransport,
                WallClock = options.WallClock ?? new FixedClock(DefaultWallClockTime),
            });
        }
        catch
        {
            _ownedTransport?.Dispose();
            throw;
        }

        using (World.MakeCurrent())
        {
            options.Install?.Invoke(World);
            options.Content?.Invoke(new ContentSetup(World));
        }
    }

    public World World { get; }

    public PlatformServices Services { get; }

    public string? DataFolder { get; }

    public float FrameDelta
    {
        get => _timeSource.Delta;
        set => _timeSource.Delta = value;
    }

    public int FramesRun { get; private set; }

    /// <summary>
    /// Runs up to <paramref name="frames"/> frames, stopping early once the world has quit; returns the
    /// frames run. Throws <see cref="StorageFailureException"/> after a frame in which the preferences
    /// could not be written: the game cannot keep what the player does, so the run must end.
    /// </summary>
    public int RunFrames(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var run = 0;
        while (run < frames && !World.HasQuit)
        {
            World.RunFrame();
            run++;
            FramesRun++;
            if (Services.Preferences is FilePreferences { Failure: { } failure })
            {
                throw new StorageFailureException(failure.Message, failure);
            }
        }

        return run;
    }

    /// <summary>Releases the transport the host made and the data folder.</summary>
    public void Dispose()
    {
        Services.Dispose();
        _ownedTransport?.Dispose();
    }
}

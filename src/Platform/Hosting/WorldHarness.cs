using System.Runtime.CompilerServices;
using Platform.Content;
using Platform.Device;
using Platform.Input;
using Platform.Maths;
using Platform.Net;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Platform.Hosting;

/// <summary>How a <see cref="WorldHarness"/> builds its world; every member has a test-friendly default.</summary>
public sealed class WorldHarnessOptions
{
    public int Seed { get; init; } = WorldHarness.DefaultSeed;

    public float FrameDelta { get; init; } = FixedDeltaTimeSource.DefaultDelta;

    /// <summary>A default device when null; keep the instance to change it during the test.</summary>
    public DeviceInfo? Device { get; init; }

    /// <summary>A fresh temporary folder when null.</summary>
    public string? StreamingAssetsFolder { get; init; }

    /// <summary>
    /// The world's persistent data folder; a temporary one, deleted on Dispose, when null. A given folder
    /// is kept, so a second harness on it starts where the first left off (a restart of the game).
    /// </summary>
    public string? DataFolder { get; init; }

    /// <summary>The preferences file in the harness's temporary data folder by default.</summary>
    public PreferencesKind Preferences { get; init; } = PreferencesKind.File;

    /// <summary>A transport over HttpClient when null (owned and disposed by the harness).</summary>
    public IHttpTransport? HttpTransport { get; init; }

    /// <summary>A clock standing still at <see cref="HeadlessHost.DefaultWallClockTime"/> when null.</summary>
    public IWallClock? WallClock { get; init; }

    /// <summary>Installs systems after the platform services.</summary>
    public Action<World>? Install { get; init; }

    /// <summary>Registers scenes and assets, last.</summary>
    public Action<ContentSetup>? Content { get; init; }
}

/// <summary>
/// A fresh world for one test: current on the thread for the harness's lifetime, a fixed frame delta,
/// a fixed seed, the platform services (preferences in a temporary data folder deleted on Dispose, a
/// fixed wall clock), and routine and hook exceptions thrown at the end of the frame. Input helpers
/// queue input for the next frame, as a device would between frames.
/// </summary>
public sealed class WorldHarness : IDisposable
{
    public const int DefaultSeed = 12345;

    /// <summary>Only a guard against a hung transport: tests never rely on time passing.</summary>
    public static readonly TimeSpan HttpHangGuard = TimeSpan.FromMinutes(2);

    private readonly FixedDeltaTimeSource _timeSource;
    private readonly CurrentWorldScope _scope;
    private readonly string _root;
    private readonly HttpClientTransport? _ownedTransport;
    private bool _disposed;

    public WorldHarness(int seed = DefaultSeed, float frameDelta = FixedDeltaTimeSource.DefaultDelta, Action<World>? install = null)
        : this(new WorldHarnessOptions { Seed = seed, FrameDelta = frameDelta, Install = install })
    {
    }

    public WorldHarness(WorldHarnessOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _timeSource = new FixedDeltaTimeSource(options.FrameDelta);
        _root = Directory.CreateTempSubdirectory("world-harness-").FullName;
        DataFolder = Directory.CreateDirectory(options.DataFolder ?? Path.Combine(_root, "data")).FullName;
        StreamingAssetsFolder = options.StreamingAssetsFolder ?? Directory.CreateDirectory(Path.Combine(_root, "streaming")).FullName;
        World = new World(new WorldSettings
        {
            Seed = options.Seed,
            TimeSource = _timeSource,
            DataFolder = DataFolder,
        })
        {
            RethrowRoutineExceptions = true,
            RethrowHookExceptions = true,
        };
        _scope = World.MakeCurrent();
        _ownedTransport = options.HttpTransport is null ? new HttpClientTransport() : null;
        Services = PlatformServices.Install(World, new PlatformOptions
        {
            StreamingAssetsFolder = StreamingAssetsFolder,
            Device = options.Device,
            Preferences = options.Preferences,
            HttpTransport = options.HttpTransport ?? _ownedTransport,
            WallClock = options.WallClock ?? new FixedClock(HeadlessHost.DefaultWallClockTime),
            BackgroundWork = BackgroundWorkMode.NextFrame,
        });
        options.Install?.Invoke(World);
        options.Content?.Invoke(new ContentSetup(World));
    }

    public World World { get; }

    public PlatformServices Services { get; }

    /// <summary>The recording log of the world.</summary>
    public WorldLog Log => World.Log;

    /// <summary>The world's persistent data folder: a temporary one of this harness only unless the options gave one.</summary>
    public string DataFolder { get; }

    public string StreamingAssetsFolder { get; }

    /// <summary>Where raw input is injected (accelerometer, mouse, device orientation as well).</summary>
    public InputSource Input => Services.Input.Source;

    public DeviceInfo Device => Services.Device;

    /// <summary>Real seconds per frame; may be changed between steps.</summary>
    public float FrameDelta
    {
        get => _timeSource.Delta;
        set => _timeSource.Delta = value;
    }

    public TimeState Time => World.Time;

    public void Step(int frames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (var i = 0; i < frames; i++)
        {
            World.RunFrame();
        }
    }

    /// <summary>Runs as many frames as cover the given real seconds at the frame delta; returns how many.</summary>
    public int StepSeconds(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        if (FrameDelta <= 0f)
        {
            throw new InvalidOperationException("With a frame delta of 0 no number of frames covers any time.");
        }

        var frames = (int)Math.Ceiling((seconds / (double)FrameDelta) - 1e-6);
        Step(frames);
        return frames;
    }

    /// <summary>
    /// Runs frames until the condition holds (checked before each frame and after the last), at most
    /// <paramref name="maxFrames"/>; returns the frames run. Fails naming the reason, the frames used and the caller.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string because, [CallerFilePath] string callerFile = "", [CallerLineNumber] int callerLine = 0)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        for (var frames = 0; ; frames++)
        {
            if (condition())
            {
                return frames;
            }

            if (frames == maxFrames)
            {
                throw new HarnessTimeoutException(because, frames, callerFile, callerLine);
            }

            World.RunFrame();
        }
    }

    // ---- input, taken by the next frame -----------------------------------------------------

    /// <summary>A finger goes down (Began in the next frame).</summary>
    public void Begin(int fingerId, Vector2 screenPosition) => Input.Press(fingerId, screenPosition);

    public void Move(int fingerId, Vector2 screenPosition) => Input.Move(fingerId, screenPosition);

    /// <summary>The finger lifts where it last was.</summary>
    public void End(int fingerId) => Input.Release(fingerId);

    public void End(int fingerId, Vector2 screenPosition) => Input.Release(fingerId, screenPosition);

    public void Cancel(int fingerId) => Input.Cancel(fingerId);

    /// <summary>Press and release at once: Began in the next frame, Ended in the one after.</summary>
    public void Tap(Vector2 screenPosition, int fingerId = 0) => Input.Tap(fingerId, screenPosition);

    public void PressKey(KeyCode key) => Input.PressKey(key);

    public void ReleaseKey(KeyCode key) => Input.ReleaseKey(key);

    /// <summary>Down (and held) in the next frame, up in the one after.</summary>
    public void TapKey(KeyCode key) => Input.TapKey(key);

    // ---- HTTP --------------------------------------------------------------------------------

    /// <summary>
    /// Blocks until the transport has finished the request, then publishes finished requests as the
    /// frame's pump would, so the request is done before the next step. Fails only past
    /// <see cref="HttpHangGuard"/>.
    /// </summary>
    public HttpRequest WaitForHttp(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        CheckBetweenFrames();
        if (!Services.Http.WaitForTransport(request, HttpHangGuard))
        {
            throw new InvalidOperationException($"The HTTP request to '{request.Url}' did not finish within {HttpHangGuard}; the transport seems hung.");
        }

        Services.Http.Pump();
        return request;
    }

    /// <summary>The same for every request not yet done.</summary>
    public void WaitForHttp()
    {
        CheckBetweenFrames();
        if (!Services.Http.WaitForTransports(HttpHangGuard))
        {
            throw new InvalidOperationException($"An HTTP request did not finish within {HttpHangGuard}; the transport seems hung.");
        }

        Services.Http.Pump();
    }

    private void CheckBetweenFrames()
    {
        if (World.IsInFrame)
        {
            throw new InvalidOperationException("Wait for HTTP between frames, not from inside one.");
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _scope.Dispose();
        Services.Dispose();
        _ownedTransport?.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Something still holds a file; the system's temp clean-up takes it later.
        }
        catch (UnauthorizedAccessException)
        {
            // As above.
        }
    }
}

/// <summary>A harness wait ran out of frames.</summary>
public sealed class HarnessTimeoutException : Exception
{
    public HarnessTimeoutException(string because, int frames, string callerFile, int callerLine)
        : base($"Gave up after {frames} frames waiting until {because} (at {Path.GetFileName(callerFile)}:{callerLine}).")
    {
        Because = because;
        Frames = frames;
        CallerFile = callerFile;
        CallerLine = callerLine;
    }

    public string Because { get; }

    public int Frames { get; }

    public string CallerFile { get; }

    public int CallerLine { get; }
}

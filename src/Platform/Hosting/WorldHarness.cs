using System.Runtime.CompilerServices;
using Platform.Scene;
using Platform.Timing;

namespace Platform.Hosting;

/// <summary>
/// A fresh world for one test: current on the thread for the harness's lifetime, a fixed frame delta,
/// a fixed seed, a temporary data folder deleted on Dispose, and routine and hook exceptions thrown
/// at the end of the frame. Touch helpers come with the input system.
/// </summary>
public sealed class WorldHarness : IDisposable
{
    public const int DefaultSeed = 12345;

    private readonly FixedDeltaTimeSource _timeSource;
    private readonly CurrentWorldScope _scope;
    private bool _disposed;

    public WorldHarness(int seed = DefaultSeed, float frameDelta = FixedDeltaTimeSource.DefaultDelta, Action<World>? install = null)
    {
        _timeSource = new FixedDeltaTimeSource(frameDelta);
        DataFolder = Directory.CreateTempSubdirectory("world-harness-").FullName;
        World = new World(new WorldSettings
        {
            Seed = seed,
            TimeSource = _timeSource,
            DataFolder = DataFolder,
        })
        {
            RethrowRoutineExceptions = true,
            RethrowHookExceptions = true,
        };
        _scope = World.MakeCurrent();
        install?.Invoke(World);
    }

    public World World { get; }

    /// <summary>The recording log of the world.</summary>
    public WorldLog Log => World.Log;

    /// <summary>A temporary folder of this harness only.</summary>
    public string DataFolder { get; }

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

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _scope.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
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

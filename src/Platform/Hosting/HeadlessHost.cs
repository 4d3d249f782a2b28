using Platform.Scene;
using Platform.Timing;

namespace Platform.Hosting;

/// <summary>How a headless host builds its world.</summary>
public sealed class HeadlessHostOptions
{
    public int Seed { get; init; }

    /// <summary>Real seconds each frame lasts; 1/60 s by default.</summary>
    public float FrameDelta { get; init; } = FixedDeltaTimeSource.DefaultDelta;

    /// <summary>The persistent data folder storage systems use; null leaves the world without one.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Installs content and systems into the new world (scenes, layers, input, physics, ...).</summary>
    public Action<World>? Install { get; init; }

    /// <summary>A render stage, when frames are to be drawn.</summary>
    public IRenderStage? Renderer { get; init; }
}

/// <summary>Runs a world as fast as it can with a fixed frame delta: the same inputs give the same run.</summary>
public sealed class HeadlessHost
{
    private readonly FixedDeltaTimeSource _timeSource;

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

        using (World.MakeCurrent())
        {
            options.Install?.Invoke(World);
        }
    }

    public World World { get; }

    public string? DataFolder { get; }

    public float FrameDelta
    {
        get => _timeSource.Delta;
        set => _timeSource.Delta = value;
    }

    public int FramesRun { get; private set; }

    /// <summary>Runs up to <paramref name="frames"/> frames, stopping early once the world has quit; returns the frames run.</summary>
    public int RunFrames(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var run = 0;
        while (run < frames && !World.HasQuit)
        {
            World.RunFrame();
            run++;
            FramesRun++;
        }

        return run;
    }
}

using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;

namespace Host.Serve;

/// <summary>
/// <c>--serve</c>: plays the world in real time at 60 frames a second and serves it to browser pages.
/// The frame loop sets the pace: each frame takes the input the pages sent since the last one, runs,
/// and publishes what it drew; pages that cannot keep up get fewer frames, and the game never waits
/// for them. It runs until it is stopped (Ctrl+C), the game quits, or an explicit --frames is reached.
/// </summary>
internal sealed class ServeRun
{
    public const int FramesPerSecond = 60;

    /// <summary>The encoding the frame benchmarks found fastest to the page on loopback.</summary>
    public const FrameEncoding DefaultEncoding = FrameEncoding.Raw;

    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / FramesPerSecond);
    private static readonly TimeSpan ProgressInterval = TimeSpan.FromSeconds(10);

    private readonly HostSettings _settings;
    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private readonly FrameEncoding _encoding;
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource<Uri> _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentQueue<(Action<World> Run, Action Cancel)> _betweenFrames = new();
    private volatile bool _finished;

    public ServeRun(HostSettings settings, TextWriter output, TextWriter error, FrameEncoding encoding = DefaultEncoding)
    {
        _settings = settings;
        _output = TextWriter.Synchronized(output);
        _error = TextWriter.Synchronized(error);
        _encoding = encoding;
    }

    /// <summary>The page's address once the server listens; faults when the run could not start.</summary>
    public Task<Uri> Started => _started.Task;

    /// <summary>Sends every frame whole instead of its changed area (for measuring the worst case).</summary>
    public bool WholeFrames { get; init; }

    /// <summary>Frames the frame loop has run.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Ends the run after the current frame (any thread).</summary>
    public void Stop() => _stop.Cancel();

    /// <summary>Runs <paramref name="action"/> on the frame loop between two frames (any thread); the task ends with its result.</summary>
    public Task<T> BetweenFrames<T>(Func<World, T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _betweenFrames.Enqueue((world =>
        {
            try
            {
                done.SetResult(action(world));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }, () => done.TrySetCanceled()));

        // asked after the loop ended: nobody will run it
        if (_finished)
        {
            CancelWaiting();
        }

        return done.Task;
    }

    public int Run()
    {
        try
        {
            return RunServed();
        }
        catch (Exception e)
        {
            _started.TrySetException(e);
            throw;
        }
        finally
        {
            _started.TrySetException(new InvalidOperationException("The host stopped before it served the game."));
            _finished = true;
            CancelWaiting();
        }
    }

    private int RunServed()
    {
        var renderer = new SoftwareRenderer();
        FrameShots? shots = null;
        if (_settings.ShotsFolder is not null)
        {
            shots = new FrameShots(_settings.ShotsFolder, _settings.ShotFrames, _settings.ShotEvery);
            shots.Attach(renderer);
        }

        if (GameSession.Open(_settings, _output, _error, renderer) is not { } session)
        {
            return HostCommand.InUse;
        }

        using var sessionScope = session;

        // the data folder is the game's now: its score server may use it
        var scores = LocalScores.Start(_settings, session.World.GetService<AppConfig>()!, _output, _error);
        try
        {
            return ServeSession(session, renderer, shots);
        }
        finally
        {
            scores?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private int ServeSession(GameSession session, SoftwareRenderer renderer, FrameShots? shots)
    {
        if (!session.LoadFirstScene(_error))
        {
            return HostCommand.Usage;
        }

        var hub = new FrameHub { WholeFrames = WholeFrames };
        var relay = new InputRelay();
        var server = new GameServer(hub, relay, _encoding, message => _error.WriteLine($"Host: {message}"));
        try
        {
            server.StartAsync(_settings.Port).GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            _error.WriteLine($"Host: cannot listen on 127.0.0.1:{_settings.Port}: {e.Message}");
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return HostCommand.Usage;
        }

        string reason;
        try
        {
            _output.WriteLine($"Serving the game at {server.Address} — open it in a browser (Ctrl+C stops).");
            _started.TrySetResult(server.Address!);
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupted);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupted);
            reason = Loop(session.Host, hub, relay);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        if (shots is not null && Graphics.Of(session.World).LastFrame is { } last)
        {
            shots.Write(last, "final");
        }

        session.WriteSummary(FramesRun, shots, reason);
        return HostCommand.Ok;
    }

    private void CancelWaiting()
    {
        while (_betweenFrames.TryDequeue(out var waiting))
        {
            waiting.Cancel();
        }
    }

    private void Interrupted(PosixSignalContext context)
    {
        context.Cancel = true;
        _stop.Cancel();
    }

    /// <summary>The frame loop; returns why it ended.</summary>
    private string Loop(HeadlessHost host, FrameHub hub, InputRelay relay)
    {
        var clock = new RealTime();
        var world = host.World;
        var graphics = Graphics.Of(world);
        var source = host.Services.Input.Source;
        var device = host.Services.Device;
        var limit = _settings.FramesGiven ? _settings.Frames : int.MaxValue;
        var next = clock.Elapsed;
        var lastStart = next - FrameTime;
        var nextReport = ProgressInterval;
        var reportedFrames = 0;
        while (FramesRun < limit)
        {
            if (_stop.IsCancellationRequested)
            {
                return GameSession.Line($"stopped at frame {world.Time.FrameCount}");
            }

            var start = clock.Elapsed;

            // real time: a frame that comes late moves the game on by the time that passed, up to a tenth of a second
            host.FrameDelta = (float)Math.Clamp((start - lastStart).TotalSeconds, 1.0 / 240, 0.1);
            lastStart = start;
            relay.Apply(source, device.ScreenWidth, device.ScreenHeight);
            if (host.RunFrames(1) == 0)
            {
                break;
            }

            FramesRun++;
            if (graphics.LastFrame is { } frame)
            {
                hub.Publish(frame, world.Time.FrameCount);
            }

            // only what was asked before this gap: an action that asks again runs after the next frame
            for (var waiting = _betweenFrames.Count; waiting > 0 && _betweenFrames.TryDequeue(out var action); waiting--)
            {
                action.Run(world);
            }

            if (world.HasQuit)
            {
                break;
            }

            if (clock.Elapsed >= nextReport)
            {
                var rate = (FramesRun - reportedFrames) / (clock.Elapsed - nextReport + ProgressInterval).TotalSeconds;
                _error.WriteLine(GameSession.Line($"Host: frame {world.Time.FrameCount}, {rate:0.0} frames a second, {hub.ViewerCount} page(s) watching"));
                reportedFrames = FramesRun;
                nextReport = clock.Elapsed + ProgressInterval;
            }

            // the next frame is due one frame time after this one was; a loop that fell behind starts afresh
            next += FrameTime;
            if (clock.Elapsed - next > FrameTime)
            {
                next = clock.Elapsed;
            }

            clock.WaitUntil(next, _stop.Token);
        }

        return world.HasQuit ? "the game quit" : GameSession.Line($"the frame count ({_settings.Frames}) was reached");
    }
}

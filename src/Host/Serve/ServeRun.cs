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

        // a replay plays in a scratch copy of its start; the data folder is never written
        using var scratch = _settings.Replay is { } replay ? new Replay.Replays.ScratchFolder(replay) : null;
        var settings = scratch is null ? _settings : _settings with { DataFolder = scratch.Path };
        if (GameSession.Open(settings, _output, _error, renderer) is not { } session)
        {
            return HostCommand.InUse;
        }

        using var sessionScope = session;
        if (!session.LoadFirstScene(_error))
        {
            return HostCommand.Usage;
        }

        var hub = new FrameHub { WholeFrames = WholeFrames };
        var relay = new InputRelay();
        var sound = new AudioHub();
        Platform.Audio.AudioSystem.Install(session.World).Mixer.AddOutput(sound);
        GameSession.PrepareSounds();
        var shelf = new ReplayShelf(scratch is null ? Path.Combine(_settings.DataFolder, ReplayShelf.FolderName) : null);
        shelf.Attach(session, _output, _error);
        var server = new GameServer(hub, relay, _encoding, message => _error.WriteLine($"Host: {message}"), sound, scratch is null ? shelf : null);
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
            reason = Loop(session, hub, relay);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        if (shots is not null && Graphics.Of(session.World).LastFrame is { } last)
        {
            shots.Write(last, "final");
        }

        var soundWritten = session.FinishSound(_error) & session.FinishRecording(_error);
        session.WriteSummary(FramesRun, shots, reason, replayOf: _settings.ReplayPath);
        if (session.Player is { FirstDifference: not 0 } player)
        {
            _error.WriteLine(GameSession.Line($"Host: the replay differs from the recording at frame {player.FirstDifference}."));
            return HostCommand.ReplayDiffered;
        }

        return soundWritten ? HostCommand.Ok : HostCommand.WriteFailed;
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
    private string Loop(GameSession session, FrameHub hub, InputRelay relay)
    {
        var host = session.Host;
        var player = session.Player;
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
            // a replay plays its own input: the pages only watch
            if (player is null)
            {
                relay.Apply(source, device.ScreenWidth, device.ScreenHeight);
            }
            else
            {
                relay.Discard();
            }

            if (session.RunFrame() == 0)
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

            if (player is { } p && (p.AtEnd || p.FirstDifference != 0))
            {
                return p.FirstDifference != 0
                    ? GameSession.Line($"the replay differs from the recording at frame {p.FirstDifference}")
                    : GameSession.Line($"the replay's {p.Played} frames played as recorded");
            }

            // the next frame is due one frame time after this one was (a replay's: as long as the recorded one took); a loop that fell behind starts afresh
            next += player is null ? FrameTime : TimeSpan.FromSeconds(host.FrameDelta);
            if (clock.Elapsed - next > FrameTime)
            {
                next = clock.Elapsed;
            }

            clock.WaitUntil(next, _stop.Token);
        }

        return world.HasQuit ? "the game quit" : GameSession.Line($"the frame count ({_settings.Frames}) was reached");
    }
}

using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Platform.Storage;

namespace Host.Serve;

/// <summary>
/// <c>--serve</c>: plays the world in real time at 60 frames a second and serves it to browser pages.
/// The frame loop sets the pace: each frame takes the input the pages sent since the last one, runs,
/// and publishes what it drew; pages that cannot keep up get fewer frames, and the game never waits
/// for them. Without a screen size on the command line the world starts once the first page tells its
/// window. When the game quits the pages offer "Play again", which starts a fresh world on the same
/// data folder. It runs until it is stopped (Ctrl+C) or an explicit --frames is reached.
/// </summary>
internal sealed class ServeRun
{
    public const int FramesPerSecond = 60;

    /// <summary>The encoding the frame benchmarks found fastest to the page on loopback.</summary>
    public const FrameEncoding DefaultEncoding = FrameEncoding.Raw;

    /// <summary>What the pages are told of the game (<c>{"s":...}</c>).</summary>
    public const string WaitingStatus = "waiting", StartingStatus = "starting", MenuStatus = "menu", PlayingStatus = "playing", QuitStatus = "quit";

    /// <summary>
    /// Threads that draw each served frame: a real-time game has a frame's time for its step and
    /// drawing, and the pixels are the same for any count; a quarter of the processors, two to four.
    /// </summary>
    public static int DrawingThreads { get; } = Math.Clamp(Environment.ProcessorCount / 4, 2, 4);

    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / FramesPerSecond);
    private static readonly TimeSpan ProgressInterval = TimeSpan.FromSeconds(10);

    private readonly HostSettings _settings;

    /// <summary>The settings each world plays with: the run's, pointed at its score server.</summary>
    private HostSettings _gameSettings;
    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private readonly ProgressLine _progress;
    private readonly FrameEncoding _encoding;
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource<Uri> _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentQueue<(Action<World> Run, Action Cancel)> _betweenFrames = new();
    private readonly RealTime _clock = new();
    private Platform.Net.IHttpTransport? _transport;
    private ReplayUploads? _uploads;
    private volatile bool _finished;
    private string _status = string.Empty;

    public ServeRun(HostSettings settings, TextWriter output, TextWriter error, FrameEncoding encoding = DefaultEncoding, ProgressLine? progress = null)
    {
        _settings = _gameSettings = settings;
        _output = TextWriter.Synchronized(output);
        _error = TextWriter.Synchronized(error);
        _progress = progress ?? new ProgressLine(_error);
        _encoding = encoding;
    }

    /// <summary>The page's address once the server listens; faults when the run could not start.</summary>
    public Task<Uri> Started => _started.Task;

    /// <summary>Sends every frame whole instead of its changed area (for measuring the worst case).</summary>
    public bool WholeFrames { get; init; }

    /// <summary>The replays kept and offered to the pages, once serving (none while a replay plays).</summary>
    public ReplayShelf? Shelf { get; private set; }

    /// <summary>Frames the frame loop has run, over all the worlds it played.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Worlds started so far: the first, and one more for each "Play again".</summary>
    public int WorldsStarted { get; private set; }

    /// <summary>Ends the run after the current frame (any thread).</summary>
    public void Stop() => _stop.Cancel();

    /// <summary>Runs <paramref name="action"/> on the frame loop between two frames of a world (any thread); the task ends with its result.</summary>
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
        // a replay plays in a scratch copy of its start and never touches the data folder; otherwise the
        // folder is ours from the start, also while no world runs (before the page's window, after a quit)
        using var scratch = _settings.Replay is { } replay ? new Replay.Replays.ScratchFolder(replay) : null;
        var folder = scratch is null ? HoldFolder() : null;
        if (folder is null && scratch is null)
        {
            return HostCommand.InUse;
        }

        // the game's own score server, in the data folder now held, for every world of the run (a replay
        // has its settings from its file, and its replies from its frames)
        var (scores, gameSettings) = scratch is null ? LocalScores.Start(_settings, _output, _error) : (null, _settings);
        _gameSettings = gameSettings;

        // each game's replay follows its score post to the server that took it (a replay sends nothing)
        var uploads = scratch is null ? new ReplayUploads(line => _output.WriteLine(line)) : null;
        using var transport = new Platform.Net.HttpClientTransport();
        _transport = uploads is null ? transport : new ScorePostWatch(transport, uploads.Posted);
        _uploads = uploads;
        try
        {
            if (!CheckFirstScene())
            {
                return HostCommand.Usage;
            }

            var hub = new FrameHub { WholeFrames = WholeFrames };
            var relay = new InputRelay();
            var sound = new AudioHub();
            GameSession.PrepareSounds();
            var shelf = scratch is null ? new ReplayShelf(Path.Combine(_settings.DataFolder, ReplayShelf.FolderName)) : null;
            Shelf = shelf;
            var server = new GameServer(hub, relay, _encoding, message => _error.WriteLine($"Host: {message}"), sound, shelf);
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

            try
            {
                _output.WriteLine($"Serving the game at {server.Address} — open it in a browser (Ctrl+C stops).");
                _started.TrySetResult(server.Address!);
                using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupted);
                using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupted);
                return Serve(server, hub, relay, sound, shelf, scratch?.Path, ref folder);
            }
            finally
            {
                _progress.Clear();
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            // uploads still waiting for their checks stop before the server they wait on
            uploads?.Dispose();
            scores?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            folder?.Dispose();
        }
    }

    /// <summary>Worlds one after another: each waits for its screen size, plays, and on a quit waits for "Play again".</summary>
    private int Serve(GameServer server, FrameHub hub, InputRelay relay, AudioHub sound, ReplayShelf? shelf, string? scratch, ref DataFolderLock? folder)
    {
        var screen = _settings.SizeFromPage ? ((int Width, int Height)?)null : (_settings.Width, _settings.Height);
        while (true)
        {
            SetStatus(server, WorldsStarted == 0 ? WaitingStatus : QuitStatus);
            var again = WaitForScreen(server, WorldsStarted == 0 ? screen : null);
            if (again is not { } size)
            {
                _output.WriteLine(WorldsStarted > 0
                    ? GameSession.Line($"ended:         stopped while the page offered \"Play again\" ({WorldsStarted} game session(s) played)")
                    : "ended:         stopped before a page opened the game");

                return HostCommand.Ok;
            }

            SetStatus(server, StartingStatus);
            relay.Reset();
            var renderer = new SoftwareRenderer { Bands = DrawingThreads };
            FrameShots? shots = null;
            if (_settings.ShotsFolder is not null)
            {
                shots = new FrameShots(_settings.ShotsFolder, _settings.ShotFrames, _settings.ShotEvery);
                shots.Attach(renderer);
            }

            // the world takes the folder over for as long as it plays
            folder?.Dispose();
            folder = null;
            var settings = scratch is null ? _gameSettings with { Width = size.Width, Height = size.Height } : _settings with { DataFolder = scratch };
            if (GameSession.Open(settings, _output, _error, renderer, _transport) is not { } session)
            {
                return HostCommand.InUse;
            }

            bool quit;
            using (session)
            {
                // every world's mixer plays into the pages' sound
                Platform.Audio.AudioSystem.Install(session.World).Mixer.AddOutput(sound);
                session.LoadFirstScene(_error);
                GameLines.Watch(session, _output.WriteLine);

                // the addresses the game opens open in the pages; a replay's pages only watch
                if (session.Player is null)
                {
                    var world = session.World;
                    session.Host.Services.Application.UrlOpened += url => OpenInPages(server, world, url);
                }

                shelf?.Attach(session, _output, _error, _uploads is { } uploads ? (game, bytes) => Upload(uploads, session, game, bytes) : null);
                WorldsStarted++;
                if (_settings.SizeFromPage)
                {
                    _output.WriteLine(GameSession.Line($"Host: the game starts on a {size.Width} x {size.Height} screen, from the page's window."));
                }

                var (frames, reason) = Loop(session, server, hub, relay);
                quit = session.World.HasQuit;
                if (shots is not null && Graphics.Of(session.World).LastFrame is { } last)
                {
                    shots.Write(last, "final");
                }

                _progress.Clear();
                var soundWritten = session.FinishSound(_error) & session.FinishRecording(_error);
                session.WriteSummary(frames, shots, reason, replayOf: _settings.ReplayPath);
                if (session.Player is { FirstDifference: not 0 } player)
                {
                    _error.WriteLine(GameSession.Line($"Host: the replay differs from the recording at frame {player.FirstDifference}."));
                    return HostCommand.ReplayDiffered;
                }

                if (!soundWritten)
                {
                    return HostCommand.WriteFailed;
                }
            }

            // a replay is one world: it ends where its recording did
            if (scratch is not null)
            {
                return HostCommand.Ok;
            }

            if (!quit)
            {
                return HostCommand.Ok;
            }

            folder = HoldFolder();
            if (folder is null)
            {
                return HostCommand.InUse;
            }

            _output.WriteLine("Host: the game quit; the page offers \"Play again\".");
        }
    }

    /// <summary>A web address goes to the pages; anything else the game hands over is refused, in one warning.</summary>
    private static void OpenInPages(GameServer server, World world, string url)
    {
        if (PageAddress.For(url) is { } address)
        {
            server.OpenInPages(address);
        }
        else
        {
            world.Log.Warning(PageAddress.Refused(url));
        }
    }

    /// <summary>A finished game's replay waits for its score post (the game's score board and points, as the post names them).</summary>
    private static void Upload(ReplayUploads uploads, GameSession session, Replay.ReplayGame game, byte[] replay)
    {
        int mode;
        using (session.World.MakeCurrent())
        {
            mode = Game.ScoreManager.Instance.GetGameID(game.Game + " " + game.Level);
        }

        if (mode >= 0)
        {
            uploads.Keep(mode, game.Score, GameSession.Line($"{game.Game} {game.Level} ({game.Score} points)"), replay);
        }
    }

    /// <summary>The data folder's lock, or null (said in one line) when another game holds it or its lock file is not one.</summary>
    private DataFolderLock? HoldFolder()
    {
        try
        {
            return DataFolderLock.Acquire(_settings.DataFolder);
        }
        catch (Exception e) when (e is DataFolderInUseException or DataFolderLockException)
        {
            _error.WriteLine(e.Message);
            return null;
        }
    }

    /// <summary>The first scene is checked before serving: a name that is not registered ends the run at once.</summary>
    private bool CheckFirstScene()
    {
        if (GameSession.RegisteredScenes().Contains(_settings.FirstScene, StringComparer.Ordinal))
        {
            return true;
        }

        _error.WriteLine($"Host: the scene '{_settings.FirstScene}' is not registered; the scenes are {string.Join(", ", GameSession.RegisteredScenes())}.");
        return false;
    }

    /// <summary>
    /// Waits, idle, for the screen of the next world: the one given, else the window of a page (its
    /// first window for the first world, the window of its "Play again" after a quit); null when the
    /// run is stopped first.
    /// </summary>
    private (int Width, int Height)? WaitForScreen(GameServer server, (int Width, int Height)? given)
    {
        if (given is not null)
        {
            return given;
        }

        var first = WorldsStarted == 0;
        while (!_stop.IsCancellationRequested && FramesRun < Limit)
        {
            while (server.Requests.TryDequeue(out var item))
            {
                var e = item.Request;
                if ((first && e.Kind == PageEventKind.Window) || e.Kind == PageEventKind.PlayAgain)
                {
                    var size = WindowScreen.For(e.X, e.Y, e.Ratio);
                    return _settings.SizeFromPage ? size : (_settings.Width, _settings.Height);
                }
            }

            _clock.WaitUntil(_clock.Elapsed + FrameTime, _stop.Token);
        }

        return null;
    }

    private int Limit => _settings.FramesGiven ? _settings.Frames : int.MaxValue;

    private void SetStatus(GameServer server, string status)
    {
        if (status != _status)
        {
            _status = status;
            server.SetStatus(status);
        }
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

    /// <summary>The frame loop of one world; returns the frames it ran and why it ended.</summary>
    private (int Frames, string Reason) Loop(GameSession session, GameServer server, FrameHub hub, InputRelay relay)
    {
        var host = session.Host;
        var world = host.World;
        var graphics = Graphics.Of(world);
        var source = host.Services.Input.Source;
        var device = host.Services.Device;
        var door = new MainMenuDoor(world) { Acted = session.Recorder is { } recorder ? recorder.AddAction : null };
        var player = session.Player;
        // --mode opens its level select in the first world; "Play again" starts at the main menu
        var opening = WorldsStarted == 1 && player is null ? _settings.OpenMode : null;
        var frames = 0;
        var next = _clock.Elapsed;
        var lastStart = next - FrameTime;
        var nextReport = _clock.Elapsed + ProgressInterval;
        var reportedFrames = FramesRun;
        while (FramesRun < Limit)
        {
            if (_stop.IsCancellationRequested)
            {
                return (frames, GameSession.Line($"stopped at frame {world.Time.FrameCount}"));
            }

            var start = _clock.Elapsed;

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
                return (frames, GameSession.Line($"the game quit at frame {world.Time.FrameCount}"));
            }

            FramesRun++;
            frames++;
            if (graphics.LastFrame is { } frame)
            {
                hub.Publish(frame, world.Time.FrameCount);
            }

            // a mode asked for on the command line or from a page opens once the menu is up; a page's ask elsewhere is dropped
            while (server.Requests.TryDequeue(out var item))
            {
                if (player is not null)
                {
                    continue;
                }

                if (item.Request.Kind == PageEventKind.OpenMode && !door.Open(item.Request.Mode) && _settings.Log.HasFlag(HostLog.Log))
                {
                    _output.WriteLine(GameSession.Line($"[{world.Time.FrameCount}] Host: page {item.Page} asked for {item.Request.Mode} away from the main menu; nothing opened."));
                }
            }

            if (opening is { } mode && door.Open(mode))
            {
                opening = null;
            }

            SetStatus(server, door.IsUp() ? MenuStatus : door.EverUp ? PlayingStatus : StartingStatus);

            // only what was asked before this gap: an action that asks again runs after the next frame
            for (var waiting = _betweenFrames.Count; waiting > 0 && _betweenFrames.TryDequeue(out var action); waiting--)
            {
                action.Run(world);
            }

            if (world.HasQuit)
            {
                return (frames, GameSession.Line($"the game quit at frame {world.Time.FrameCount}"));
            }

            if (_clock.Elapsed >= nextReport)
            {
                var rate = (FramesRun - reportedFrames) / (_clock.Elapsed - nextReport + ProgressInterval).TotalSeconds;
                _progress.Show(GameSession.Line($"Host: frame {world.Time.FrameCount}, {rate:0.0} frames a second, {hub.ViewerCount} page(s) watching"));
                reportedFrames = FramesRun;
                nextReport = _clock.Elapsed + ProgressInterval;
            }

            if (player is not null && (player.AtEnd || player.FirstDifference != 0))
            {
                return (frames, player.FirstDifference != 0
                    ? GameSession.Line($"the replay differs from the recording at frame {player.FirstDifference}")
                    : GameSession.Line($"the replay's {player.Played} frames played as recorded"));
            }

            // the next frame is due one frame time after this one was (in a replay, as long after as the recorded one came); a loop that fell behind starts afresh
            next += player is null ? FrameTime : TimeSpan.FromSeconds(host.FrameDelta);
            if (_clock.Elapsed - next > FrameTime)
            {
                next = _clock.Elapsed;
            }

            _clock.WaitUntil(next, _stop.Token);
        }

        return (frames, GameSession.Line($"the frame count ({_settings.Frames}) was reached"));
    }
}

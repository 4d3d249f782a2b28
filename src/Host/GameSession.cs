using System.Globalization;
using Platform.Audio;
using Platform.Device;
using Platform.Hosting;
using Platform.Net;
using Platform.Rendering;
using Platform.Scene;

namespace Host;

/// <summary>
/// The world a host run plays: the default content on a device of the chosen size, printing the log,
/// the analytics events and the sounds as they happen, and a summary at the end.
/// </summary>
internal sealed class GameSession : IDisposable
{
    /// <summary>The data folder's folder of what a start keeps for the next: painted atlases, the start's JIT profile.</summary>
    public const string CacheFolder = "cache";

    /// <summary>The file, in <see cref="CacheFolder"/>, of the methods the last start compiled, compiled ahead on other cores by the next.</summary>
    public const string StartupProfileFile = "startup.jitprofile";

    private static int s_profileStarted;

    private readonly HostSettings _settings;
    private readonly TextWriter _output;
    private readonly RecordingAnalytics _analytics;
    private readonly DeviceInfo _device;
    private readonly WavRecorder? _recorder;
    private bool _levelCompleteShown;
    private Game.LvlCompleteState? _levelComplete;

    /// <param name="transport">What the game's HTTP requests go through; null for a transport of the world's own.</param>
    public GameSession(HostSettings settings, TextWriter output, SoftwareRenderer? renderer, IHttpTransport? transport = null)
    {
        _settings = settings;
        var replay = settings.Replay;

        // a replay's texts are its maker's: what the game prints of them stays on its line
        _output = replay is null ? output : new Replay.PrintableLines(output);
        _device = replay is null
            ? new DeviceInfo { ScreenWidth = settings.Width, ScreenHeight = settings.Height, SystemLanguage = settings.Language }
            : Replay.Replays.DeviceOf(replay.Header);
        _analytics = new RecordingAnalytics(() => World.CurrentOrNull?.Time.FrameCount ?? 0);

        // settings the game reads (special event, identifiers, network status); values are never printed
        var config = new AppConfig(replay is null ? settings.Config : replay.Header.Settings);
        var systemClock = new SystemClock();
        var zoneRefused = replay is null && config.Get(TimeZoneSetting) is { } zoneText && !SetTimeZone(systemClock, zoneText);

        // every frame reads the calendar once: from the machine, or from the replay being played
        Clock = replay is null ? new Replay.FrameClock(systemClock) : Replay.Replays.ClockOf(replay.Header);
        var clock = Clock;

        // a host started twice in one process (the tests do) starts from a new process's game state
        Game.GameStatics.ResetAll();
        Host = new HeadlessHost(new HeadlessHostOptions
        {
            Renderer = renderer,
            Seed = replay is null ? settings.Seed : replay.Header.Seed,
            DataFolder = settings.DataFolder,
            StreamingAssetsFolder = Content.DefaultContent.StreamingAssetsFolder,
            Device = _device,
            WallClock = clock,
            HttpTransport = transport,
            Install = world =>
            {
                world.SetService<IAnalyticsClient>(_analytics);

                // each data folder is a device of its own (a replay keeps the one it recorded)
                if (replay is null && settings.DataFolder.Length > 0)
                {
                    _device.DeviceUniqueIdentifier = InstallId.Of(settings.DataFolder);
                }

                world.SetService(config);
                world.SetService<INetworkStatusProbe>(new ScriptedNetworkStatus(NetworkStatusSetting(config)));
                AudioSystem.Install(world).Log.Sink = settings.Log.HasFlag(HostLog.Sounds) ? PrintSound : null;

                // painted atlases kept in the data folder; a replay plays in a scratch folder and paints its own
                if (replay is null && settings.DataFolder.Length > 0)
                {
                    Content.AtlasCache.Use(world, Path.Combine(settings.DataFolder, CacheFolder, "atlases"));
                }
            },
            Content = Content.DefaultContent.Install,
        });
        if (replay is null && settings.DataFolder.Length > 0 && HostCommand.KeepsStartupProfile)
        {
            StartProfile(Path.Combine(settings.DataFolder, CacheFolder));
        }

        if (replay is not null)
        {
            Player = new Replay.ReplayPlayer(replay, Host, Clock);
        }
        else if (settings.RecordFile is not null || settings.Serve)
        {
            Recorder = new Replay.ReplayRecorder(Replay.Replays.HeaderOf(settings, Host, Clock), Host, Clock);
        }

        if (settings.AudioFile is not null)
        {
            _recorder = new WavRecorder(settings.AudioFile);
            AudioSystem.Install(World).Mixer.AddOutput(_recorder);
            PrepareSounds();
        }

        // a player sees the games, the summary, and what went wrong; --verbose or --log show the rest
        var log = settings.Log;
        World.Log.Sink = entry =>
        {
            if (entry.Level != LogLevel.Info || log.HasFlag(HostLog.Log))
            {
                _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[{entry.Frame}] {entry.Level}: {entry.Message}"));
            }
        };
        if (zoneRefused)
        {
            World.Log.Warning($"Host: the setting '{TimeZoneSetting}' names no time zone this machine knows; the machine's zone is used.");
        }
        if (log.HasFlag(HostLog.Analytics))
        {
            _analytics.Sink = e => _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"[{e.Frame}] analytics: {e.Name} {string.Join(", ", e.Properties.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"))}"));
        }
    }

    public HeadlessHost Host { get; }

    public Replay.FrameClock Clock { get; }

    /// <summary>What the run keeps of itself as a replay (with --record, and always when served); null when replaying.</summary>
    public Replay.ReplayRecorder? Recorder { get; }

    /// <summary>The replay this run plays, or null.</summary>
    public Replay.ReplayPlayer? Player { get; }

    /// <summary>The games the run finished so far, as the level complete showed them.</summary>
    public List<Replay.ReplayGame> Games { get; } = new();

    /// <summary>Raised after the frame in which a game's level complete came up (once a game, however often screens cover it).</summary>
    public event Action<Replay.ReplayGame>? GameFinished;

    /// <summary>Raised after the frame in which the level complete left the stack.</summary>
    public event Action? LevelCompleteLeft;

    /// <summary>
    /// Runs one frame (the replay's next, when one is played), keeping it in the recording; 0 when
    /// the game has quit or the replay has no frames left.
    /// </summary>
    public int RunFrame()
    {
        if (Player is { } player)
        {
            if (player.AtEnd)
            {
                return 0;
            }

            player.BeforeFrame();
        }

        Recorder?.BeforeFrame();
        var ran = Host.RunFrames(1);
        if (ran == 0)
        {
            return 0;
        }

        if (Player is not null || Recorder is not null)
        {
            var hash = Replay.StateHash.Of(World);
            Player?.AfterFrame(hash);
            Recorder?.AfterFrame(hash);
        }

        WatchLevelComplete();
        return ran;
    }

    private void WatchLevelComplete()
    {
        using var current = World.MakeCurrent();
        if (_levelComplete == null)
        {
            // made once, when the game first needs it, and kept across scenes
            var found = World.Find(Game.LvlCompleteState.StateObjectName);
            _levelComplete = found != null ? found.GetComponent<Game.LvlCompleteState>() : null;
        }

        // a game ends when its level complete first comes up; a screen opened over it (the leaderboard, a
        // popup) covers it for a while, and it is the same game when it shows again, until it leaves the stack
        var state = _levelComplete;
        var status = state != null ? state.gameStateStatus : Game.GameState.eGameStateStatus.STATE_IDLE;
        if (status == Game.GameState.eGameStateStatus.STATE_IDLE)
        {
            if (_levelCompleteShown)
            {
                _levelCompleteShown = false;
                LevelCompleteLeft?.Invoke();
            }

            return;
        }

        if (_levelCompleteShown || status != Game.GameState.eGameStateStatus.STATE_ACTIVE)
        {
            return;
        }

        _levelCompleteShown = true;
        // the level by the name its mode lists it under (the level complete may hold a key such as "Pavex 3")
        var played = Game.LvlCompleteState.game.IsAlive() ? Game.LvlCompleteState.game : World.FindObjectOfType<Game.KSGame>();
        var level = played != null && played.GetLevelName().Length > 0 ? played.GetLevelName() : Game.LvlCompleteState.levelName;
        var game = new Replay.ReplayGame(Game.LvlCompleteState.gameName, level, Game.LvlCompleteState.score,
            Game.LvlCompleteState.medal.ToString(), World.Time.FrameCount);
        Games.Add(game);
        Recorder?.AddGame(game);
        GameFinished?.Invoke(game);
    }

    /// <summary>The session, or null (said in one line on <paramref name="error"/>) when another game holds the data folder or its lock file is unusable.</summary>
    public static GameSession? Open(HostSettings settings, TextWriter output, TextWriter error, SoftwareRenderer? renderer, IHttpTransport? transport = null)
    {
        try
        {
            return new GameSession(settings, output, renderer, transport);
        }
        catch (Exception e) when (e is Platform.Storage.DataFolderInUseException or Platform.Storage.DataFolderLockException)
        {
            // another game runs on this data folder, or its lock file is not one: say so in one line and touch nothing
            error.WriteLine(e.Message);
            return null;
        }
    }

    public World World => Host.World;

    /// <summary>Makes every sound of the content on the thread pool, so none is made in a frame once the run plays them.</summary>
    public static void PrepareSounds() => _ = Task.Run(Content.Audio.SoundLibrary.PrepareAll);

    /// <summary>Closes the sound file, if the run writes one; false, said in one line on <paramref name="error"/>, when it could not be written.</summary>
    public bool FinishSound(TextWriter error)
    {
        if (_recorder is null)
        {
            return true;
        }

        _recorder.Dispose();
        if (_recorder.Failure is null)
        {
            return true;
        }

        error.WriteLine($"Host: the sound file '{_recorder.Path}' could not be written (--audio): {_recorder.Failure}");
        return false;
    }

    /// <summary>Writes the run's replay, if --record asked for one; false, said in one line on <paramref name="error"/>, when it could not be written.</summary>
    public bool FinishRecording(TextWriter error)
    {
        if (Recorder is null || _settings.RecordFile is null)
        {
            return true;
        }

        try
        {
            var bytes = Recorder.ToFile().ToBytes();
            new Platform.Storage.AtomicFileWriter().Write(_settings.RecordFile, bytes);
            RecordedBytes = bytes.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Host: the replay file '{_settings.RecordFile}' could not be written (--record): {e.Message}");
            return false;
        }
    }

    // Once a process, after the world holds the data folder: the methods this start compiles are written
    // there at exit, and the next start compiles them on other cores before the game asks for them.
    private static void StartProfile(string folder)
    {
        if (Interlocked.Exchange(ref s_profileStarted, 1) != 0)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        System.Runtime.ProfileOptimization.SetProfileRoot(folder);
        System.Runtime.ProfileOptimization.StartProfile(StartupProfileFile);
    }

    /// <summary>The size of the replay file written, once written.</summary>
    public long RecordedBytes { get; private set; } = -1;

    /// <summary>The scene names the default content registers, in registration order.</summary>
    public static IReadOnlyList<string> RegisteredScenes()
    {
        Game.GameStatics.ResetAll();
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            Preferences = PreferencesKind.Memory,
            Content = Content.DefaultContent.Install,
        });
        var names = host.Services.SceneRegistry.Names.ToList();
        Game.GameStatics.ResetAll();
        return names;
    }

    /// <summary>Loads the first scene; false, with the registered names on <paramref name="error"/>, when there is no such scene.</summary>
    public bool LoadFirstScene(TextWriter error)
    {
        using (World.MakeCurrent())
        {
            var registry = Host.Services.SceneRegistry;
            if (!registry.Contains(_settings.FirstScene))
            {
                error.WriteLine($"Host: the scene '{_settings.FirstScene}' is not registered; the scenes are {string.Join(", ", registry.Names)}.");
                return false;
            }

            Host.Services.Scenes.LoadScene(_settings.FirstScene);
            return true;
        }
    }

    /// <summary>Prints the summary, ending with why the run ended.</summary>
    public void WriteSummary(int framesRun, FrameShots? shots, string? stopReason = null, IReadOnlyList<Players.GameResult>? games = null, string? replayOf = null)
    {
        var world = World;
        var mainMenuView = _analytics.Named(Game.GameStateManager.SCREEN_VIEW_EVENT)
            .FirstOrDefault(e => e.Properties.GetValueOrDefault(Game.GameStateManager.SCREEN_NAME_PROPERTY) == Game.MainMenuState.OBJECT_NAME);
        var counts = world.Log.Entries.GroupBy(e => e.Level).ToDictionary(g => g.Key, g => g.Count());
        var scenes = Host.Services.Scenes.LoadedScenes;
        var sounds = world.GetService<AudioLog>()?.Entries.Count ?? 0;
        var o = _output;
        o.WriteLine($"{Game.GameInfo.Name} (content {Content.DefaultContent.Version})");
        o.WriteLine(Line($"frames:        {framesRun}"));
        o.WriteLine(Line($"game time:     {world.Time.TimeAsDouble:0.000} s"));
        o.WriteLine(Line($"physics steps: {world.Time.PhysicsStepCount}"));
        o.WriteLine(Line($"screen:        {_device.ScreenWidth} x {_device.ScreenHeight}"));
        o.WriteLine($"scenes:        {(scenes.Count == 0 ? "none" : string.Join(", ", scenes))}");
        o.WriteLine(mainMenuView is null ? "main menu:     not active" : Line($"main menu:     active since frame {mainMenuView.Frame}"));
        o.WriteLine(Line($"analytics:     {_analytics.Events.Count} events"));
        o.WriteLine(Line($"sounds:        {sounds} played"));
        if (_recorder is not null)
        {
            o.WriteLine(Line($"sound file:    {_recorder.Seconds:0.000} s ({_recorder.SampleFrames} sample frames) in {_recorder.Path}"));
        }

        o.WriteLine(Line($"objects:       {world.CountSceneObjects()} scene objects, {world.ObjectCount} engine objects"));
        o.WriteLine(Line($"log:           {counts.GetValueOrDefault(LogLevel.Info)} info, {counts.GetValueOrDefault(LogLevel.Warning)} warnings, {counts.GetValueOrDefault(LogLevel.Error)} errors"));
        using (world.MakeCurrent())
        {
            var specialEvent = Game.SpecialEventManager.Instance;
            o.WriteLine(specialEvent.eventName is null
                ? "special event: none"
                : $"special event: {specialEvent.eventName} ({specialEvent.levelName}), {(specialEvent.SpecialEventOnNow ? "on" : specialEvent.SpecialEventUpcoming ? "upcoming" : "not on")}");
        }

        o.WriteLine(Player is null ? $"data folder:   {_settings.DataFolder}" : "data folder:   none written (the replay played in a scratch copy of its start)");
        if (shots is not null)
        {
            o.WriteLine(Line($"shots:         {shots.Written.Count} in {shots.Directory}"));
        }

        if (replayOf is not null)
        {
            o.WriteLine(Line($"replay of:     {replayOf} ({Player!.File.Frames.Count} frames, {Player.File.Header.Pace})"));
            o.WriteLine(Line($"games:         {Games.Count} played"));
            foreach (var g in Games)
            {
                o.WriteLine(Line($"  {g.Game + " " + g.Level,-26} {g.Score,7} points  {g.Medal}"));
            }
        }

        if (RecordedBytes >= 0)
        {
            o.WriteLine(Line($"replay file:   {Recorder!.FrameCount} frames, {RecordedBytes} bytes in {_settings.RecordFile}"));
        }

        if (games is not null)
        {
            o.WriteLine(Line($"games:         {games.Count} played"));
            foreach (var g in games)
            {
                o.WriteLine(Line($"  {g.Game + " " + g.Level,-26} {g.Score,7} points  {g.Medal}"));
            }
        }

        o.WriteLine(world.HasQuit
            ? Line($"ended:         the game quit at frame {world.Time.FrameCount}")
            : stopReason is not null
                ? $"ended:         {stopReason}"
                : Line($"ended:         the frame count ({_settings.Frames}) was reached"));
    }

    public void Dispose()
    {
        Host.Dispose();
        _recorder?.Dispose();
    }

    /// <summary>The device's time zone: a zone id ("Europe/Berlin", "UTC") or a fixed offset ("+02:00", "-09:30").</summary>
    public const string TimeZoneSetting = "device.time_zone";

    internal static bool SetTimeZone(SystemClock clock, string text)
    {
        if (text.Length > 1 && (text[0] == '+' || text[0] == '-')
            && TimeSpan.TryParseExact(text[1..], @"hh\:mm", CultureInfo.InvariantCulture, out var offset)
            && offset <= TimeSpan.FromHours(14))
        {
            clock.TimeZone = Platform.Timing.FixedClock.FixedOffset(text[0] == '-' ? -offset : offset);
            return true;
        }

        try
        {
            clock.TimeZone = TimeZoneInfo.FindSystemTimeZoneById(text);
            return true;
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>"online" (the default), "offline", or "silent" for a probe that never answers.</summary>
    private static NetworkReachability NetworkStatusSetting(AppConfig config) => config.Get("network.status") switch
    {
        "offline" => NetworkReachability.Offline,
        "silent" => NetworkReachability.Unknown,
        _ => NetworkReachability.Online,
    };

    internal static string Line(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private void PrintSound(AudioLogEntry e) => _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"[{e.Frame}] sound: {(e.OneShot ? "one-shot" : "play")} '{e.ClipName}' on '{e.SourceName}' volume {e.Volume:0.###} pitch {e.Pitch:0.###}"));
}

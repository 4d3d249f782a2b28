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
    private readonly HostSettings _settings;
    private readonly TextWriter _output;
    private readonly RecordingAnalytics _analytics;
    private readonly DeviceInfo _device;
    private readonly WavRecorder? _recorder;

    public GameSession(HostSettings settings, TextWriter output, SoftwareRenderer? renderer)
    {
        _settings = settings;
        _output = output;
        _device = new DeviceInfo { ScreenWidth = settings.Width, ScreenHeight = settings.Height, SystemLanguage = settings.Language };
        _analytics = new RecordingAnalytics(() => World.CurrentOrNull?.Time.FrameCount ?? 0);

        // settings the game reads (special event, identifiers, network status); values are never printed
        var config = new AppConfig(settings.Config);
        var clock = new SystemClock();
        var zoneRefused = config.Get(TimeZoneSetting) is { } zoneText && !SetTimeZone(clock, zoneText);

        // a host started twice in one process (the tests do) starts from a new process's game state
        Game.GameStatics.ResetAll();
        Host = new HeadlessHost(new HeadlessHostOptions
        {
            Renderer = renderer,
            Seed = settings.Seed,
            DataFolder = settings.DataFolder,
            StreamingAssetsFolder = Content.DefaultContent.StreamingAssetsFolder,
            Device = _device,
            WallClock = clock,
            Install = world =>
            {
                world.SetService<IAnalyticsClient>(_analytics);
                world.SetService(config);
                world.SetService<INetworkStatusProbe>(new ScriptedNetworkStatus(NetworkStatusSetting(config)));
                AudioSystem.Install(world).Log.Sink = settings.Log.HasFlag(HostLog.Sounds) ? PrintSound : null;
            },
            Content = Content.DefaultContent.Install,
        });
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

    /// <summary>The session, or null (said in one line on <paramref name="error"/>) when another game holds the data folder or its lock file is unusable.</summary>
    public static GameSession? Open(HostSettings settings, TextWriter output, TextWriter error, SoftwareRenderer? renderer)
    {
        try
        {
            return new GameSession(settings, output, renderer);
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
    public void WriteSummary(int framesRun, FrameShots? shots, string? stopReason = null, IReadOnlyList<Players.GameResult>? games = null)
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

        o.WriteLine($"data folder:   {_settings.DataFolder}");
        if (shots is not null)
        {
            o.WriteLine(Line($"shots:         {shots.Written.Count} in {shots.Directory}"));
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

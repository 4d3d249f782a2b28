using System.Globalization;
using Platform.Audio;
using Platform.Device;
using Platform.Hosting;
using Platform.Net;
using Platform.Rendering;

namespace Host;

/// <summary>
/// Plays the default content as fast as it can for a number of frames, printing the log, the analytics
/// events and the sounds as they happen, progress about once a second on standard error, and a summary.
/// </summary>
internal sealed class HeadlessRun
{
    private static readonly TimeSpan ProgressInterval = TimeSpan.FromSeconds(1);

    private readonly HostSettings _settings;
    private readonly TextWriter _output;
    private readonly TextWriter _error;

    public HeadlessRun(HostSettings settings, TextWriter output, TextWriter error)
    {
        _settings = settings;
        _output = output;
        _error = error;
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

    public int Run()
    {
        var settings = _settings;
        var device = new DeviceInfo { ScreenWidth = settings.Width, ScreenHeight = settings.Height };
        var analytics = new RecordingAnalytics(() => Platform.Scene.World.CurrentOrNull?.Time.FrameCount ?? 0);

        // with --shots the frames are drawn: chosen frame numbers, the moments the game names, and the last frame
        SoftwareRenderer? renderer = null;
        FrameShots? shots = null;
        if (settings.ShotsFolder is not null)
        {
            renderer = new SoftwareRenderer();
            shots = new FrameShots(settings.ShotsFolder, settings.ShotFrames, settings.ShotEvery);
            shots.Attach(renderer);
        }

        // a host started twice in one process (the tests do) starts from a new process's game state
        Game.GameStatics.ResetAll();
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            Renderer = renderer,
            Seed = settings.Seed,
            DataFolder = settings.DataFolder,
            StreamingAssetsFolder = Content.DefaultContent.StreamingAssetsFolder,
            Device = device,
            WallClock = new SystemClock(),
            Install = world =>
            {
                world.SetService<IAnalyticsClient>(analytics);
                AudioSystem.Install(world).Log.Sink = PrintSound;
            },
            Content = Content.DefaultContent.Install,
        });
        var world = host.World;
        world.Log.Sink = entry => _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[{entry.Frame}] {entry.Level}: {entry.Message}"));
        analytics.Sink = e => _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"[{e.Frame}] analytics: {e.Name} {string.Join(", ", e.Properties.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"))}"));

        using (world.MakeCurrent())
        {
            if (!host.Services.SceneRegistry.Contains(settings.FirstScene))
            {
                _error.WriteLine($"Host: the scene '{settings.FirstScene}' is not registered; the scenes are {string.Join(", ", host.Services.SceneRegistry.Names)}.");
                return HostCommand.Usage;
            }

            host.Services.Scenes.LoadScene(settings.FirstScene);
        }

        var run = RunWithProgress(host, shots);
        var mainMenuView = analytics.Named(Game.GameStateManager.SCREEN_VIEW_EVENT)
            .FirstOrDefault(e => e.Properties.GetValueOrDefault(Game.GameStateManager.SCREEN_NAME_PROPERTY) == Game.MainMenuState.OBJECT_NAME);
        if (shots is not null && Graphics.Of(world).LastFrame is { } last)
        {
            shots.Write(last, "final");
        }

        var counts = world.Log.Entries.GroupBy(e => e.Level).ToDictionary(g => g.Key, g => g.Count());
        var scenes = host.Services.Scenes.LoadedScenes;
        var sounds = world.GetService<AudioLog>()?.Entries.Count ?? 0;
        var o = _output;
        o.WriteLine($"{Game.GameInfo.Name} (content {Content.DefaultContent.Version})");
        o.WriteLine(Line($"frames:        {run}"));
        o.WriteLine(Line($"game time:     {world.Time.TimeAsDouble:0.000} s"));
        o.WriteLine(Line($"physics steps: {world.Time.PhysicsStepCount}"));
        o.WriteLine(Line($"screen:        {device.ScreenWidth} x {device.ScreenHeight}"));
        o.WriteLine($"scenes:        {(scenes.Count == 0 ? "none" : string.Join(", ", scenes))}");
        o.WriteLine(mainMenuView is null ? "main menu:     not active" : Line($"main menu:     active since frame {mainMenuView.Frame}"));
        o.WriteLine(Line($"analytics:     {analytics.Events.Count} events"));
        o.WriteLine(Line($"sounds:        {sounds} played"));
        o.WriteLine(Line($"objects:       {world.CountSceneObjects()} scene objects, {world.ObjectCount} engine objects"));
        o.WriteLine(Line($"log:           {counts.GetValueOrDefault(LogLevel.Info)} info, {counts.GetValueOrDefault(LogLevel.Warning)} warnings, {counts.GetValueOrDefault(LogLevel.Error)} errors"));
        o.WriteLine($"data folder:   {settings.DataFolder}");
        if (shots is not null)
        {
            o.WriteLine(Line($"shots:         {shots.Written.Count} in {shots.Directory}"));
        }

        o.WriteLine(world.HasQuit
            ? Line($"ended:         the game quit at frame {world.Time.FrameCount}")
            : Line($"ended:         the frame count ({settings.Frames}) was reached"));
        return HostCommand.Ok;
    }

    private static string Line(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private void PrintSound(AudioLogEntry e) => _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"[{e.Frame}] sound: {(e.OneShot ? "one-shot" : "play")} '{e.ClipName}' on '{e.SourceName}' volume {e.Volume:0.###} pitch {e.Pitch:0.###}"));

    /// <summary>Runs the frames in slices, with a progress line on standard error about once a second.</summary>
    private int RunWithProgress(HeadlessHost host, FrameShots? shots)
    {
        var clock = new RealTime();
        var nextReport = ProgressInterval;
        var run = 0;
        var total = _settings.Frames;
        while (run < total && !host.World.HasQuit)
        {
            run += host.RunFrames(1);
            if (clock.Elapsed >= nextReport)
            {
                nextReport = clock.Elapsed + ProgressInterval;
                var written = shots is null ? string.Empty : Line($", {shots.Written.Count} shots written");
                _error.WriteLine(Line($"Host: frame {run} of {total}{written}"));
            }
        }

        return run;
    }
}

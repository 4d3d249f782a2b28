using System.Globalization;
using Platform.Device;
using Platform.Hosting;
using Platform.Net;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

// Runs the default content headless for a number of frames and prints what happened.
const int DefaultFrames = 600;
const string Usage = "Usage: Host [--scene NAME | --example NAME] [--frames N] [--seed S] [--data DIR] [--width W] [--height H] [--shots DIR [--shot-every N] [--shot-frames N,N,...]] [--set KEY=VALUE]... [--settings FILE] [--tap X,Y@FRAME]...";

var frames = DefaultFrames;
var seed = 0;
var dataFolder = Path.Combine(AppContext.BaseDirectory, "data");
var device = new DeviceInfo();
string? shotsFolder = null;
var shotEvery = 0;
var shotFrames = new List<int>();
var taps = new List<(int Frame, float X, float Y)>();
var firstScene = Content.DefaultContent.FirstScene;
// settings the game reads (special event, identifiers, network status); values are never printed
var config = new Platform.Settings.AppConfig();
for (var i = 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length ? args[i + 1] : null;
    var ok = value is not null && args[i] switch
    {
        "--scene" => TryName(value, n => firstScene = n),
        "--example" => TryName(value, n => firstScene = Content.KitExampleScenes.SceneName(n)),
        "--frames" => TryCount(value, n => frames = n),
        "--seed" => int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed),
        "--data" => TryFolder(value, f => dataFolder = f),
        "--width" => TryCount(value, n => device.ScreenWidth = n),
        "--height" => TryCount(value, n => device.ScreenHeight = n),
        "--shots" => TryFolder(value, f => shotsFolder = f),
        "--shot-every" => TryCount(value, n => shotEvery = n),
        "--shot-frames" => value.Split(',').All(part => TryCount(part, shotFrames.Add)),
        "--set" => config.TrySetPair(value),
        "--settings" => TrySettingsFile(value, config),
        "--tap" => TryTap(value, taps.Add),
        _ => false,
    };
    if (!ok)
    {
        Console.Error.WriteLine($"Unknown or incomplete argument '{args[i]}'. {Usage}");
        return 2;
    }

    i++;
}

var analytics = new RecordingAnalytics(() => Platform.Scene.World.CurrentOrNull?.Time.FrameCount ?? 0);
// with --shots the frames are drawn: chosen frame numbers, the moments the game names, and the last frame
SoftwareRenderer? renderer = null;
FrameShots? shots = null;
if (shotsFolder is not null)
{
    renderer = new SoftwareRenderer();
    shots = new FrameShots(shotsFolder, shotFrames, shotEvery);
    shots.Attach(renderer);
}

HeadlessHost host;
try
{
    host = NewHost();
}
catch (Platform.Storage.DataFolderInUseException e)
{
    // another game runs on this data folder: say so in one line and touch nothing
    Console.Error.WriteLine(e.Message);
    return 3;
}

using var hostScope = host;
HeadlessHost NewHost() => new(new HeadlessHostOptions
{
    Renderer = renderer,
    Seed = seed,
    DataFolder = dataFolder,
    StreamingAssetsFolder = Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
    Device = device,
    WallClock = new Host.SystemClock(),
    Install = world =>
    {
        world.SetService<IAnalyticsClient>(analytics);
        world.SetService(config);
        world.SetService<INetworkStatusProbe>(new ScriptedNetworkStatus(NetworkStatusSetting(config)));
    },
    Content = Content.DefaultContent.Install,
});
var world = host.World;
world.Log.Sink = entry => Console.WriteLine($"[{entry.Frame}] {entry.Level}: {entry.Message}");
analytics.Sink = e => Console.WriteLine(
    $"[{e.Frame}] analytics: {e.Name} {string.Join(", ", e.Properties.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"))}");

// The game boots from its first scene (--scene starts another one, such as the sprite kit's KitTest).
using (world.MakeCurrent())
{
    if (host.Services.Scenes.LoadScene(firstScene) is null)
    {
        Console.Error.WriteLine($"The scene '{firstScene}' is not registered.");
        return 2;
    }
}

// A scripted finger: each tap lands at its frame (screen pixels from the bottom-left corner).
var run = 0;
foreach (var (frame, x, y) in taps.Where(t => t.Frame < frames).OrderBy(t => t.Frame))
{
    run += host.RunFrames(frame - run);
    host.Services.Input.Source.Tap(0, new Platform.Maths.Vector2(x, y));
}

run += host.RunFrames(frames - run);
var mainMenuView = analytics.Named(Game.GameStateManager.SCREEN_VIEW_EVENT)
    .FirstOrDefault(e => e.Properties.GetValueOrDefault(Game.GameStateManager.SCREEN_NAME_PROPERTY) == Game.MainMenuState.OBJECT_NAME);
if (shots is not null && Graphics.Of(world).LastFrame is { } last)
{
    shots.Write(last, "final");
}

var counts = world.Log.Entries.GroupBy(e => e.Level).ToDictionary(g => g.Key, g => g.Count());
var scenes = host.Services.Scenes.LoadedScenes;
Console.WriteLine($"{Game.GameInfo.Name} (content {Content.DefaultContent.Version})");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames:        {run}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game time:     {world.Time.TimeAsDouble:0.000} s"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics steps: {world.Time.PhysicsStepCount}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"screen:        {device.ScreenWidth} x {device.ScreenHeight}"));
Console.WriteLine($"scenes:        {(scenes.Count == 0 ? "none" : string.Join(", ", scenes))}");
Console.WriteLine(mainMenuView is null
    ? "main menu:     not active"
    : string.Create(CultureInfo.InvariantCulture, $"main menu:     active since frame {mainMenuView.Frame}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"analytics:     {analytics.Events.Count} events"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"objects:       {world.CountSceneObjects()} scene objects, {world.ObjectCount} engine objects"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"log:           {counts.GetValueOrDefault(LogLevel.Info)} info, {counts.GetValueOrDefault(LogLevel.Warning)} warnings, {counts.GetValueOrDefault(LogLevel.Error)} errors"));
using (world.MakeCurrent())
{
    var specialEvent = Game.SpecialEventManager.Instance;
    Console.WriteLine(specialEvent.eventName is null
        ? "special event: none"
        : $"special event: {specialEvent.eventName} ({specialEvent.levelName}), {(specialEvent.SpecialEventOnNow ? "on" : specialEvent.SpecialEventUpcoming ? "upcoming" : "not on")}");
}

Console.WriteLine($"data folder:   {dataFolder}");
if (shots is not null)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"shots:         {shots.Written.Count} in {shots.Directory}"));
}

Console.WriteLine(world.HasQuit ? "the game quit" : "still running");
return 0;

// "online" (the default), "offline", or "silent" for a probe that never answers
static NetworkReachability NetworkStatusSetting(Platform.Settings.AppConfig config) => config.Get("network.status") switch
{
    "offline" => NetworkReachability.Offline,
    "silent" => NetworkReachability.Unknown,
    _ => NetworkReachability.Online,
};

// One KEY=VALUE a line; blank lines and lines starting with "#" are skipped.
static bool TrySettingsFile(string path, Platform.Settings.AppConfig config)
{
    if (!File.Exists(path))
    {
        return false;
    }

    return File.ReadAllLines(path)
        .Select(line => line.Trim())
        .Where(line => line.Length > 0 && !line.StartsWith('#'))
        .All(config.TrySetPair);
}

static bool TryTap(string text, Action<(int Frame, float X, float Y)> add)
{
    var at = text.Split('@');
    var xy = at[0].Split(',');
    if (at.Length != 2 || xy.Length != 2
        || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
        || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
        || !int.TryParse(at[1], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
    {
        return false;
    }

    add((frame, x, y));
    return true;
}

static bool TryName(string text, Action<string> set)
{
    if (text.Length == 0)
    {
        return false;
    }

    set(text);
    return true;
}

static bool TryFolder(string text, Action<string> set)
{
    if (text.Length == 0)
    {
        return false;
    }

    set(Path.GetFullPath(text));
    return true;
}

static bool TryCount(string text, Action<int> set)
{
    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
    {
        return false;
    }

    set(n);
    return true;
}

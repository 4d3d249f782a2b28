using System.Globalization;
using Platform.Device;
using Platform.Hosting;

// Runs the default content headless for a number of frames and prints what happened.
const int DefaultFrames = 600;
const string Usage = "Usage: Host [--frames N] [--seed S] [--data DIR] [--width W] [--height H]";

var frames = DefaultFrames;
var seed = 0;
var dataFolder = Path.Combine(AppContext.BaseDirectory, "data");
var device = new DeviceInfo();
for (var i = 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length ? args[i + 1] : null;
    var ok = value is not null && args[i] switch
    {
        "--frames" => TryCount(value, n => frames = n),
        "--seed" => int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed),
        "--data" => TryFolder(value, f => dataFolder = f),
        "--width" => TryCount(value, n => device.ScreenWidth = n),
        "--height" => TryCount(value, n => device.ScreenHeight = n),
        _ => false,
    };
    if (!ok)
    {
        Console.Error.WriteLine($"Unknown or incomplete argument '{args[i]}'. {Usage}");
        return 2;
    }

    i++;
}

using var host = new HeadlessHost(new HeadlessHostOptions
{
    Seed = seed,
    DataFolder = dataFolder,
    StreamingAssetsFolder = Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
    Device = device,
    WallClock = new Host.SystemClock(),
    Content = Content.DefaultContent.Install,
});
var world = host.World;
world.Log.Sink = entry =>
{
    if (entry.Level != LogLevel.Info)
    {
        Console.WriteLine($"[{entry.Frame}] {entry.Level}: {entry.Message}");
    }
};

var run = host.RunFrames(frames);

var counts = world.Log.Entries.GroupBy(e => e.Level).ToDictionary(g => g.Key, g => g.Count());
var scenes = host.Services.Scenes.LoadedScenes;
Console.WriteLine($"{Game.GameInfo.Name} (content {Content.DefaultContent.Version})");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames:        {run}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game time:     {world.Time.TimeAsDouble:0.000} s"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics steps: {world.Time.PhysicsStepCount}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"screen:        {device.ScreenWidth} x {device.ScreenHeight}"));
Console.WriteLine($"scenes:        {(scenes.Count == 0 ? "none" : string.Join(", ", scenes))}");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"objects:       {world.CountSceneObjects()} scene objects, {world.ObjectCount} engine objects"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"log:           {counts.GetValueOrDefault(LogLevel.Info)} info, {counts.GetValueOrDefault(LogLevel.Warning)} warnings, {counts.GetValueOrDefault(LogLevel.Error)} errors"));
Console.WriteLine($"data folder:   {dataFolder}");
Console.WriteLine(world.HasQuit ? "the game quit" : "still running");
return 0;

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

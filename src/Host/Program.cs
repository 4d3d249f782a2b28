using System.Globalization;
using Platform.Hosting;
using Platform.Scene;

// Runs the default content headless for a number of frames and prints what happened.
const int DefaultFrames = 600;

var frames = DefaultFrames;
var seed = 0;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n):
            frames = n;
            i++;
            break;
        case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s):
            seed = s;
            i++;
            break;
        default:
            Console.Error.WriteLine($"Unknown or incomplete argument '{args[i]}'. Usage: Host [--frames N] [--seed S]");
            return 2;
    }
}

var dataFolder = Path.Combine(AppContext.BaseDirectory, "data");
Directory.CreateDirectory(dataFolder);
var host = new HeadlessHost(new HeadlessHostOptions { Seed = seed, DataFolder = dataFolder });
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
Console.WriteLine($"{Game.GameInfo.Name} (content {Content.DefaultContent.Version})");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames:        {run}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game time:     {world.Time.TimeAsDouble:0.000} s"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics steps: {world.Time.PhysicsStepCount}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"objects:       {world.CountSceneObjects()} scene objects, {world.ObjectCount} engine objects"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"log:           {counts.GetValueOrDefault(LogLevel.Info)} info, {counts.GetValueOrDefault(LogLevel.Warning)} warnings, {counts.GetValueOrDefault(LogLevel.Error)} errors"));
Console.WriteLine(world.HasQuit ? "the game quit" : "still running");
return 0;

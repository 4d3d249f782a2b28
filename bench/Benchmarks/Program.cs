using BenchmarkDotNet.Running;
using Benchmarks;

if (args.Length > 0 && args[0] == "alloc")
{
    var frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600;
    if (Environment.GetEnvironmentVariable("ALLOC_NEWS_ONLY") != "1")
    {
        SceneRun.PrintAllocations(frames);
    }

    NewsMenuRun.PrintAllocations(Math.Max(frames, 60 * 30));
    return 0;
}

if (args.Length > 0 && args[0] == "alloc-bs")
{
    BalconyShotRun.PrintAllocations(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600);
    return 0;
}

if (args.Length > 0 && args[0] == "alloc-px")
{
    PavexRun.PrintAllocations(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3600);
    return 0;
}

if (args.Length > 0 && args[0] == "alloc-ts")
{
    TrickShotRun.PrintAllocations(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3600);
    return 0;
}

// "alloc-game MODE [LEVEL]" plays a whole game of a mode through the menus, counting each frame's allocation
if (args.Length is 2 or 3 && args[0] == "alloc-game")
{
    return WholeGameRun.Print(args[1], args.Length > 2 ? args[2] : null);
}

// "draw" times drawn frames of the main menu and each mode in play
if (args.Length > 0 && args[0] == "draw")
{
    DrawnFrameRun.Print(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300);
    return 0;
}

// "text-snap" times a counting score and a show frame with texts on whole pixels against the same as laid out, in turn
if (args.Length > 0 && args[0] == "text-snap")
{
    TextSnapRun.Print(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 30);
    return 0;
}

// "physics" times the spread scene at three sizes and the settled pile against the awake one
if (args.Length > 0 && args[0] == "physics")
{
    PhysicsScaleRun.Print(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200);
    return 0;
}

// "cold" times fresh processes' way to the main menu against an empty one's start
if (args.Length > 0 && args[0] == "cold")
{
    ColdStartRun.Print(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 7);
    return 0;
}

// "demo-peak" plays the demonstration in fresh processes for their peak resident memory
if (args.Length > 0 && args[0] == "demo-peak")
{
    ColdStartRun.PrintDemo(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5);
    return 0;
}

if (args is ["demo-once"])
{
    ColdStartRun.PrintDemoOnce();
    return 0;
}

if (args is ["cold-empty"])
{
    ColdStartRun.PrintEmpty();
    return 0;
}

if (args is ["cold-once", ..] && args.Length <= 2)
{
    ColdStartRun.PrintOnce(args.Length > 1 ? args[1] : null);
    return 0;
}

// "hostile" times every frame while each hostile peer reply is dealt with
if (args is ["hostile"])
{
    return HostileReplyRun.Print();
}

// "replay" records a game of each mode and replays it against real time
if (args is ["replay"])
{
    return ReplayRun.Print();
}

// "waits" measures the loading waits of leaving a game, each way in each mode, drawn and paced as the served page
if (args is ["waits"])
{
    return LoadingWaitRun.Print();
}

// "score-load" measures the score server with up to a million stored scores
if (args.Length > 0 && args[0] == "score-load")
{
    return await Benchmarks.ScoreLoad.RunAsync(args);
}

// "connection-flood" floods the score server with idle connections from 21,000 addresses, then with slow bodies, then with idle connections opened at 150 and 600 a second beside paced uploads and waits
if (args.Length > 0 && args[0] == "connection-flood")
{
    return await Benchmarks.ConnectionFlood.RunAsync(args);
}

// "score-posts" measures the store's posts a second beside a plain insert
if (args is ["score-posts", ..])
{
    return await Benchmarks.PostRate.RunAsync(args);
}

// "page-rate" measures the served game in a real browser; everything else goes to BenchmarkDotNet
if (args is ["page-rate"])
{
    return await Benchmarks.PageRate.RunAsync();
}

// "web-rate" reads the WebAssembly build's frame clock in a real browser
if (args is ["web-rate"])
{
    return await Benchmarks.WebRate.RunAsync();
}

BenchmarkSwitcher.FromAssembly(typeof(Benchmarks.PageRate).Assembly).Run(args);
return 0;

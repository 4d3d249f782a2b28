using System.Diagnostics;
using System.Globalization;
using Host;
using Host.Replay;
using Platform.Maths;
using Players;

namespace Benchmarks;

/// <summary>
/// Replays against real time: the first level of each mode played by its scripted player from a fresh
/// data folder, recorded once with the headless fixed step and once with a served page's uneven real-time
/// deltas, then replayed headless (warmed, best of three). The baseline is the game's own time: a replay
/// must play at least 20 times faster, and 60 s of game must keep under 50 KB. Run with <c>-- replay</c>.
/// </summary>
internal static class ReplayRun
{
    public const double LeastSpeed = 20;
    public const double MostBytesPerMinute = 50_000;

    public static int Print()
    {
        var cases = new (Game.PluginManager.eGameType Mode, string Level)[]
        {
            (Game.PluginManager.eGameType.BALCONY_SHOT, "Brazil"),
            (Game.PluginManager.eGameType.PAVEX, "Argentina"),
            (Game.PluginManager.eGameType.TRICK_SHOT, "CapeTown"),
        };
        Console.WriteLine($"{"game",-22} {"pace",-9} {"frames",7} {"game s",8} {"bytes",8} {"bytes/60 s",11} {"replay s",9} {"x real time",12}");
        var sound = true;
        foreach (var (mode, level) in cases)
        {
            foreach (var served in new[] { false, true })
            {
                var bytes = Record(mode, level, served);
                var replay = ReplayFile.Read(bytes);
                var seconds = replay.Frames.Sum(f => (double)f.Delta);
                var outcome = Replays.Play(bytes);
                var best = double.MaxValue;
                for (var i = 0; i < 3; i++)
                {
                    var clock = Stopwatch.StartNew();
                    outcome = Replays.Play(bytes);
                    best = Math.Min(best, clock.Elapsed.TotalSeconds);
                }

                var perMinute = bytes.Length * 60 / seconds;
                var speed = seconds / best;
                sound &= outcome.Matched && speed >= LeastSpeed && perMinute < MostBytesPerMinute;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{mode + " " + level,-22} {(served ? "served" : "headless"),-9} {replay.Frames.Count,7} {seconds,8:0.0} {bytes.Length,8} {perMinute,11:0} {best,9:0.00} {speed,12:0.0}{(outcome.Matched ? string.Empty : "  (did not match!)")}"));
            }
        }

        Console.WriteLine(sound
            ? $"every replay matched, played at least {LeastSpeed}x real time and kept under {MostBytesPerMinute / 1000} KB a minute"
            : "a replay missed a target (above)");
        return sound ? 0 : 1;
    }

    /// <summary>One game from the boot to the main menu again, as the recorder keeps it; served, each frame lasts what a page's real time gives.</summary>
    private static byte[] Record(Game.PluginManager.eGameType mode, string level, bool served)
    {
        var data = Directory.CreateTempSubdirectory("replay-bench-");
        try
        {
            var settings = new HostSettings
            {
                Frames = int.MaxValue,
                FramesGiven = false,
                Seed = 0,
                DataFolder = data.FullName,
                Width = 1024,
                Height = 768,
                FirstScene = Content.DefaultContent.FirstScene,
                RecordFile = Path.Combine(data.FullName, "unused.replay"),
            };
            var jitter = new RandomSource(56);
            using var session = new GameSession(settings, TextWriter.Null, null);
            session.LoadFirstScene(TextWriter.Null);
            var fingers = new Fingers(session.World, session.Host.Services.Input.Source, () =>
            {
                if (served)
                {
                    // a page's frames: mostly on time, some a little late
                    session.Host.FrameDelta = (1f / 60f) + (jitter.Value * jitter.Value * 0.008f);
                }

                session.RunFrame();
            })
            {
                Acted = (action, argument) => session.Recorder!.AddAction(action, argument),
            };
            using (session.World.MakeCurrent())
            {
                var road = new GameRoad(fingers);
                road.ToMainMenu();
                road.PlayOne(mode, level);
            }

            return session.Recorder!.ToFile().ToBytes();
        }
        finally
        {
            Game.GameStatics.ResetAll();
            data.Delete(recursive: true);
        }
    }
}

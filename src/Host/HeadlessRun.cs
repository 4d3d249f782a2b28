using Platform.Hosting;
using Platform.Rendering;

namespace Host;

/// <summary>
/// Plays the default content as fast as it can for a number of frames, with progress about once a
/// second on standard error, and writes the shots asked for.
/// </summary>
internal sealed class HeadlessRun
{
    private static readonly TimeSpan ProgressInterval = TimeSpan.FromSeconds(1);

    private readonly HostSettings _settings;
    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private readonly ProgressLine _progress;

    public HeadlessRun(HostSettings settings, TextWriter output, TextWriter error, ProgressLine? progress = null)
    {
        _settings = settings;
        _output = output;
        _error = error;
        _progress = progress ?? new ProgressLine(error);
    }

    public int Run()
    {
        // with --shots the frames are drawn: chosen frame numbers, the moments the game names, and the last frame
        SoftwareRenderer? renderer = null;
        FrameShots? shots = null;
        if (_settings.ShotsFolder is not null)
        {
            renderer = new SoftwareRenderer();
            shots = new FrameShots(_settings.ShotsFolder, _settings.ShotFrames, _settings.ShotEvery);
            shots.Attach(renderer);
        }

        if (GameSession.Open(_settings, _output, _error, renderer) is not { } session)
        {
            return HostCommand.InUse;
        }

        using var sessionScope = session;
        if (!session.LoadFirstScene(_error))
        {
            return HostCommand.Usage;
        }

        if (_settings.DemoGames.Count > 0)
        {
            var demo = new DemoRun(_settings, session, _output, _error, shots, _progress);
            var (frames, games, ended) = demo.Run();
            _progress.Clear();
            WriteFinalShot(session, shots);
            var soundWritten = session.FinishSound(_error);
            session.WriteSummary(frames, shots, ended, games);
            return soundWritten ? HostCommand.Ok : HostCommand.WriteFailed;
        }

        var run = RunWithProgress(session.Host, shots);
        _progress.Clear();
        WriteFinalShot(session, shots);
        var written = session.FinishSound(_error);
        session.WriteSummary(run, shots);
        return written ? HostCommand.Ok : HostCommand.WriteFailed;
    }

    private static void WriteFinalShot(GameSession session, FrameShots? shots)
    {
        if (shots is not null && Graphics.Of(session.World).LastFrame is { } last)
        {
            shots.Write(last, "final");
        }
    }

    /// <summary>Runs the frames one by one, with a progress line on standard error about once a second.</summary>
    private int RunWithProgress(HeadlessHost host, FrameShots? shots)
    {
        var clock = new RealTime();
        var nextReport = ProgressInterval;
        var run = 0;
        var total = _settings.Frames;
        var taps = _settings.Taps.OrderBy(t => t.Frame).ToList();
        while (run < total && !host.World.HasQuit)
        {
            // a scripted finger lands before the frame it is given for
            foreach (var (_, x, y) in taps.Where(t => t.Frame == run + 1))
            {
                host.Services.Input.Source.Tap(0, new Platform.Maths.Vector2(x, y));
            }

            run += host.RunFrames(1);
            if (clock.Elapsed >= nextReport)
            {
                nextReport = clock.Elapsed + ProgressInterval;
                var written = shots is null ? string.Empty : GameSession.Line($", {shots.Written.Count} shots written");
                _progress.Show(GameSession.Line($"Host: frame {run} of {total}{written}"));
            }
        }

        return run;
    }
}

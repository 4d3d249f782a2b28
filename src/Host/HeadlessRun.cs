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

        if (_settings.Replay is { } replay)
        {
            return PlayReplay(replay, renderer, shots);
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
            var replayWritten = session.FinishRecording(_error);
            session.WriteSummary(frames, shots, ended, games);
            return soundWritten && replayWritten ? HostCommand.Ok : HostCommand.WriteFailed;
        }

        var run = RunWithProgress(session, shots);
        _progress.Clear();
        WriteFinalShot(session, shots);
        var written = session.FinishSound(_error) & session.FinishRecording(_error);
        session.WriteSummary(run, shots);
        return written ? HostCommand.Ok : HostCommand.WriteFailed;
    }

    /// <summary>Plays the replay as recorded, printing the game's lines as the recorded run did, and says whether every frame matched.</summary>
    private int PlayReplay(Replay.ReplayFile replay, SoftwareRenderer? renderer, FrameShots? shots)
    {
        var clock = new RealTime();
        var nextReport = ProgressInterval;
        var printed = 0;
        var exit = HostCommand.Ok;
        var verdictWritten = false;
        Replay.ReplayOutcome outcome;
        try
        {
            outcome = Replay.Replays.Play(replay, new Replay.ReplayLimits { MaxFrames = int.MaxValue }, _output, renderer,
            afterFrame: session =>
            {
                for (; printed < session.Games.Count; printed++)
                {
                    var g = session.Games[printed];
                    _output.WriteLine(GameSession.Line($"[{g.Frame}] replay: {g.Game} {g.Level}: {g.Score} points, medal {g.Medal}"));
                }

                if (clock.Elapsed >= nextReport)
                {
                    nextReport = clock.Elapsed + ProgressInterval;
                    _progress.Show(GameSession.Line($"Host: frame {session.Player!.Played} of {_settings.Frames}"));
                }

                return session.Player!.Played < _settings.Frames;
            },
            atEnd: session =>
            {
                _progress.Clear();
                WriteFinalShot(session, shots);
                var player = session.Player!;

                // every frame as recorded is not enough: the games and the points at the end are what the file says it proves
                var gamesMatched = session.Games.SequenceEqual(replay.Games) && Replay.StateHash.Points(session.World) == replay.Points;
                var proved = player.FirstDifference == 0 && player.AtEnd && gamesMatched;
                var ended = player.FirstDifference != 0
                    ? GameSession.Line($"the replay differs from the recording at frame {player.FirstDifference}")
                    : !player.AtEnd
                        ? GameSession.Line($"the frame count ({_settings.Frames}) was reached, every frame as recorded")
                        : gamesMatched
                            ? GameSession.Line($"the replay's {player.Played} frames played as recorded")
                            : GameSession.Line($"the replay's {player.Played} frames played as recorded, but its games came out otherwise");
                if (player.FirstDifference != 0)
                {
                    _error.WriteLine($"Host: {ended} (state {player.LastHash:x8}, recorded {replay.Frames[player.FirstDifference - 1].Hash:x8}).");
                    exit = HostCommand.ReplayDiffered;
                }
                else if (player.AtEnd && !gamesMatched)
                {
                    _error.WriteLine(GameSession.Line(
                        $"Host: the replay did not play as it was recorded: it records {Games(replay.Games, replay.Points)}; it played {Games(session.Games, Replay.StateHash.Points(session.World))}."));
                    exit = HostCommand.ReplayDiffered;
                }

                if (!session.FinishSound(_error))
                {
                    exit = exit == HostCommand.Ok ? HostCommand.WriteFailed : exit;
                }

                // played to its end as recorded: each game's score board and points, and the name its score goes under, for a score server to compare with a post
                var verdicts = new List<string>();
                if (proved)
                {
                    using var current = session.World.MakeCurrent();
                    var name = Game.PluginManager.JsonQuote(new System.Text.StringBuilder(), Game.PluginManager.GamePostName());
                    foreach (var g in session.Games)
                    {
                        verdicts.Add(GameSession.Line($"verdict: mode={Game.ScoreManager.Instance.GetGameID(g.Game + " " + g.Level)} score={g.Score} name={name}"));
                    }
                }

                foreach (var verdict in verdicts)
                {
                    _output.WriteLine(verdict);
                }

                if (proved && !WriteVerdict(verdicts))
                {
                    exit = exit == HostCommand.Ok ? HostCommand.WriteFailed : exit;
                }

                verdictWritten = proved && exit == HostCommand.Ok;

                session.WriteSummary(player.Played, shots, ended, replayOf: _settings.ReplayPath);
            },
            overrides: _settings);
        }
        catch (Replay.ReplayFormatException e)
        {
            _error.WriteLine($"Host: the replay '{_settings.ReplayPath}' cannot be played: {e.Message.TrimEnd('.')}.");
            return HostCommand.BadReplay;
        }
        finally
        {
            // the file was removed before the replay played; whatever stands there now but a verdict earned goes
            if (!verdictWritten && _settings.VerdictFile is { } path)
            {
                TryDelete(path);
            }
        }

        return exit == HostCommand.Ok && outcome.FirstDifference != 0 ? HostCommand.ReplayDiffered : exit;
    }

    private static string Games(IReadOnlyList<Replay.ReplayGame> games, int points) => games.Count == 0
        ? GameSession.Line($"no game and {points} points in play")
        : GameSession.Line($"{string.Join(", ", games.Select(g => GameSession.Line($"{Replay.ReplayFile.Clip(g.Game + " " + g.Level)} {g.Score} points at frame {g.Frame}")))} and {points} points in play");

    /// <summary>
    /// Writes the verdict file (--verdict) of a replay that proved its games. The file is this program's
    /// alone: no text the replay carries reaches it but the name, as a JSON text.
    /// </summary>
    private bool WriteVerdict(IReadOnlyList<string> verdicts)
    {
        if (_settings.VerdictFile is not { } path)
        {
            return true;
        }

        try
        {
            File.WriteAllLines(path, verdicts);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _error.WriteLine($"Host: the verdict file '{path}' cannot be written (--verdict): {e.Message}");
            TryDelete(path);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a verdict half written still fails the run: the exit code says so
        }
    }

    private static void WriteFinalShot(GameSession session, FrameShots? shots)
    {
        if (shots is not null && Graphics.Of(session.World).LastFrame is { } last)
        {
            shots.Write(last, "final");
        }
    }

    /// <summary>Runs the frames one by one, with a progress line on standard error about once a second.</summary>
    private int RunWithProgress(GameSession session, FrameShots? shots)
    {
        var host = session.Host;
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

            run += session.RunFrame();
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

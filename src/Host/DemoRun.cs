using Platform.Hosting;
using Platform.Rendering;
using Players;

namespace Host;

/// <summary>
/// The default run: the game boots to its main menu, then a scripted player plays each chosen level by
/// touch (level select, the level to its end, the talking head and the level complete, back to the
/// main menu), printing each game's score and medal as it ends.
/// </summary>
internal sealed class DemoRun
{
    /// <summary>The most frames a demonstration runs without --frames: far past any sound road, short of a hang.</summary>
    public const int FrameGuard = 60 * 60 * 15;

    private static readonly TimeSpan ProgressInterval = TimeSpan.FromSeconds(1);

    private readonly HostSettings _settings;
    private readonly GameSession _session;
    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private readonly FrameShots? _shots;
    private readonly ProgressLine _progress;
    private readonly RealTime _clock = new();
    private TimeSpan _nextReport = ProgressInterval;
    private int _run;
    private int _played;

    public DemoRun(HostSettings settings, GameSession session, TextWriter output, TextWriter error, FrameShots? shots, ProgressLine progress)
    {
        _progress = progress;
        _settings = settings;
        _session = session;
        _output = output;
        _error = error;
        _shots = shots;
    }

    private int Limit => _settings.FramesGiven ? _settings.Frames : FrameGuard;

    /// <summary>Plays the games; the frames run, the games played and why the run ended.</summary>
    public (int Frames, IReadOnlyList<GameResult> Games, string Ended) Run()
    {
        var host = _session.Host;
        var games = new List<GameResult>();
        var fingers = new Fingers(host.World, host.Services.Input.Source, StepOne) { Acted = (action, argument) => _session.Recorder?.AddAction(action, argument) };
        var road = new GameRoad(fingers);
        using var current = host.World.MakeCurrent();
        try
        {
            road.ToMainMenu();
            Say($"the main menu is up; {_settings.DemoGames.Count} game(s) to play");
            foreach (var (mode, level) in _settings.DemoGames)
            {
                var result = road.PlayOne(mode, level, atLevelComplete: () => Shot($"levelcomplete-{level.ToLowerInvariant()}"));
                games.Add(result);
                _played++;
                Say(GameLines.Describe(result.Game, result.Level, result.Score, result.Medal) + GameSession.Line($" ({result.Frames} frames)"));
            }

            return (_run, games, GameSession.Line($"the demonstration ended at frame {_run}, back at the main menu"));
        }
        catch (RunStopped stopped)
        {
            return (_run, games, stopped.Message);
        }
        catch (PlayerStuckException stuck)
        {
            // the game did not come where a player would have it: say so and end the run as played
            _error.WriteLine($"Host: the demonstration stopped: {stuck.Message}");
            return (_run, games, "the demonstration stopped: " + stuck.Message);
        }
    }

    private void Say(string text) => _output.WriteLine(GameSession.Line($"[{_session.World.Time.FrameCount}] demo: {text}"));

    private void Shot(string name)
    {
        if (_shots is not null && Graphics.Of(_session.World).LastFrame is { } frame)
        {
            _shots.Write(frame, name);
        }
    }

    private void StepOne()
    {
        var world = _session.World;
        if (world.HasQuit)
        {
            throw new RunStopped(GameSession.Line($"the game quit at frame {world.Time.FrameCount}"));
        }

        if (_run >= Limit)
        {
            throw new RunStopped(_settings.FramesGiven
                ? GameSession.Line($"the frame count ({_settings.Frames}) was reached before the demonstration ended")
                : GameSession.Line($"the demonstration ran past {FrameGuard} frames"));
        }

        _run += _session.RunFrame();
        if (_clock.Elapsed >= _nextReport)
        {
            _nextReport = _clock.Elapsed + ProgressInterval;
            var written = _shots is null ? string.Empty : GameSession.Line($", {_shots.Written.Count} shots written");
            var games = _settings.DemoGames.Count;
            _progress.Show(GameSession.Line($"Host: frame {_run}, game {Math.Min(_played + 1, games)} of {games}{written}"));
        }
    }

    /// <summary>The run ends before the demonstration does: the frame count, or the game quit.</summary>
    private sealed class RunStopped(string message) : Exception(message);
}

using System.Globalization;
using System.Text.RegularExpressions;

namespace Host.Serve;

/// <summary>
/// The served game's replays: each level played is kept in the data folder's <c>replays/</c> (the last
/// <see cref="KeepLast"/> and each level's best; older ones go), and the last one is offered to the
/// pages for download while its level complete is up.
/// </summary>
internal sealed partial class ReplayShelf
{
    public const string FolderName = "replays";
    public const int KeepLast = 20;

    private readonly Lock _lock = new();
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private (string Name, byte[] Bytes)? _last;
    private bool _offered;

    public ReplayShelf(string? folder)
    {
        Folder = folder;
    }

    /// <summary>Where the replays are kept; null keeps none on disk (a replay being played, or tests).</summary>
    public string? Folder { get; }

    /// <summary>The last game's replay while its level complete is up, else null.</summary>
    public (string Name, byte[] Bytes)? Offered
    {
        get
        {
            lock (_lock)
            {
                return _offered ? _last : null;
            }
        }
    }

    /// <summary>Completes when what is offered changes.</summary>
    public Task Changed
    {
        get
        {
            lock (_lock)
            {
                return _changed.Task;
            }
        }
    }

    /// <summary>
    /// From now on each game <paramref name="session"/> finishes is kept (its run so far is its replay)
    /// and offered until its level complete goes; <paramref name="kept"/> hears each game with its replay.
    /// </summary>
    public void Attach(GameSession session, TextWriter output, TextWriter error, Action<Replay.ReplayGame, byte[]>? kept = null)
    {
        session.LevelCompleteLeft += Withdraw;
        session.GameFinished += game =>
        {
            if (session.Recorder is not { } recorder)
            {
                return;
            }

            var name = NameFor(session.Clock.UtcNow, game);
            var bytes = recorder.ToFile().ToBytes();
            if (Keep(name, bytes) is { } problem)
            {
                error.WriteLine($"Host: warning: {problem}");
            }
            else if (Folder is not null)
            {
                output.WriteLine(GameSession.Line($"[{game.Frame}] replay: {game.Game} {game.Level} kept as {Path.Combine(Folder, name)}"));
            }

            kept?.Invoke(game, bytes);
        };
    }

    /// <summary>The file name a game's replay is kept under: when, the frame, the game, the level, the points.</summary>
    public static string NameFor(DateTime utc, Replay.ReplayGame game) => string.Create(CultureInfo.InvariantCulture,
        $"{utc:yyyyMMdd-HHmmss}-f{game.Frame}-{Word(game.Game)}-{Word(game.Level)}-{Math.Max(0, game.Score)}{Replay.ReplayFile.Extension}");

    /// <summary>Keeps a finished game's replay (on disk when there is a folder) and offers it; a failure to write is said, not thrown.</summary>
    public string? Keep(string name, byte[] bytes)
    {
        string? problem = null;
        if (Folder is not null)
        {
            try
            {
                Directory.CreateDirectory(Folder);
                new Platform.Storage.AtomicFileWriter().Write(Path.Combine(Folder, name), bytes);
                Prune(Folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"the replay '{name}' could not be kept in '{Folder}': {e.Message}";
            }
        }

        lock (_lock)
        {
            _last = (name, bytes);
            _offered = true;
            Signal();
        }

        return problem;
    }

    /// <summary>The level complete went away: the download goes with it.</summary>
    public void Withdraw()
    {
        lock (_lock)
        {
            if (_offered)
            {
                _offered = false;
                Signal();
            }
        }
    }

    /// <summary>Deletes the kept replays that are neither among the last <see cref="KeepLast"/> nor a level's best; other files are left alone.</summary>
    public static void Prune(string folder)
    {
        var kept = Directory.EnumerateFiles(folder, "*" + Replay.ReplayFile.Extension)
            .Select(path => (Path: path, Match: KeptName().Match(Path.GetFileName(path))))
            .Where(f => f.Match.Success)
            .Select(f => (f.Path, Stamp: f.Match.Groups["stamp"].Value, Frame: long.Parse(f.Match.Groups["frame"].Value, CultureInfo.InvariantCulture),
                Level: f.Match.Groups["game"].Value + " " + f.Match.Groups["level"].Value, Score: long.Parse(f.Match.Groups["score"].Value, CultureInfo.InvariantCulture)))
            .OrderByDescending(f => f.Stamp, StringComparer.Ordinal).ThenByDescending(f => f.Frame)
            .ToList();
        var keep = kept.Take(KeepLast).Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
        foreach (var level in kept.GroupBy(f => f.Level, StringComparer.Ordinal))
        {
            // the best; of equal scores the first made
            keep.Add(level.OrderByDescending(f => f.Score).ThenBy(f => f.Stamp, StringComparer.Ordinal).ThenBy(f => f.Frame).First().Path);
        }

        foreach (var f in kept.Where(f => !keep.Contains(f.Path)))
        {
            File.Delete(f.Path);
        }
    }

    private void Signal()
    {
        var changed = _changed;
        _changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        changed.TrySetResult();
    }

    // letters and digits only, so a name never leaves the folder or needs quoting
    private static string Word(string text)
    {
        var word = new string(text.Where(char.IsAsciiLetterOrDigit).Take(40).ToArray());
        return word.Length == 0 ? "Game" : word;
    }

    [GeneratedRegex(@"^(?<stamp>\d{8}-\d{6})-f(?<frame>\d{1,10})-(?<game>[A-Za-z0-9]+)-(?<level>[A-Za-z0-9]+)-(?<score>\d{1,10})\.replay$", RegexOptions.CultureInvariant)]
    private static partial Regex KeptName();
}

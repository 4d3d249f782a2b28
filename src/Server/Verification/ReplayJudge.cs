using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Server.Verification;

/// <summary>
/// What playing a replay showed: the mode and score of the game it holds (its last) and, when the
/// player says, the name its game posts under; or why it could not be played.
/// </summary>
public sealed record ReplayVerdict(int Mode, int Score, string? Problem)
{
    public bool Played => Problem is null;

    /// <summary>The name the replay's game posts its score under; null when the player does not say.</summary>
    public string? Player { get; init; }

    /// <summary>The score of every game the replay played, in order (its last is <see cref="Score"/>), for the games its file records.</summary>
    public IReadOnlyList<int> Scores { get; init; } = Array.Empty<int>();

    public static ReplayVerdict Failed(string problem) => new(0, 0, problem);
}

/// <summary>Plays a replay and says what it scored.</summary>
public interface IReplayJudge
{
    Task<ReplayVerdict> JudgeAsync(byte[] replay, CancellationToken cancellation);
}

/// <summary>
/// Plays each replay in a program of its own (the game's headless host), so a replay can neither
/// stall nor exhaust the server: the program is ended when it runs past its time or its memory
/// grows past its limit (its .NET heap is capped too). It runs in a scratch folder of its own (its
/// working folder and its temporary folder), removed after. The verdict is the file the program
/// writes at <see cref="VerdictPlaceholder"/> once the replay has played as recorded, a line
/// "verdict: mode=M score=S" for each game it holds, with " name=" and the JSON text of the name the
/// game posts under when it says; what the program prints is never read, since a replay's texts
/// (its header, what its game logs) are its maker's to write.
/// </summary>
public sealed partial class ProcessReplayJudge : IReplayJudge
{
    public const string ReplayPlaceholder = "{replay}";

    /// <summary>Stands for the file the program writes its verdict to; the file is not there before it runs.</summary>
    public const string VerdictPlaceholder = "{verdict}";

    /// <summary>Tells the game's host that its input ends when this server does (the host's own name for it).</summary>
    public const string LifelineVariable = "FOOTBALL_CHECK_LIFELINE";

    private const string LifelineInput = "stdin";

    private const int MaxVerdictBytes = 256 * 1024;
    private static readonly TimeSpan MemoryCheck = TimeSpan.FromMilliseconds(50);

    private readonly string _program;
    private readonly string[] _arguments;

    public ProcessReplayJudge(string commandLine, TimeSpan time, long memoryBytes)
        : this(Words(commandLine), time, memoryBytes)
    {
    }

    /// <summary>A program and its arguments as they are, <see cref="ReplayPlaceholder"/> standing for the replay's file.</summary>
    public ProcessReplayJudge(IReadOnlyList<string> command, TimeSpan time, long memoryBytes)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (command.Count == 0 || command[0].Length == 0)
        {
            throw new ArgumentException("The replay command is empty.", nameof(command));
        }

        _program = command[0];
        _arguments = command.Skip(1).ToArray();
        Time = time;
        MemoryBytes = memoryBytes;
    }

    /// <summary>The game's host program the command runs, when it is one.</summary>
    public string? Host { get; init; }

    /// <summary>Why the program ended with a code other than 0, by code; a code not here is named as it is.</summary>
    public IReadOnlyDictionary<int, string> ExitReasons { get; init; } = new Dictionary<int, string>();

    public TimeSpan Time { get; }

    public long MemoryBytes { get; }

    /// <summary>Whether the command names the verdict's file; one that does not can prove nothing.</summary>
    public bool WritesVerdict => _arguments.Any(a => a.Contains(VerdictPlaceholder, StringComparison.Ordinal));

    public async Task<ReplayVerdict> JudgeAsync(byte[] replay, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(replay);
        using var check = CheckFolder.Create();
        var scratch = check.Folder;
        var file = Path.Combine(scratch.FullName, "upload.replay");
        await File.WriteAllBytesAsync(file, replay, cancellation);
        return await Play(file, Path.Combine(scratch.FullName, "verdict.txt"), scratch.FullName, cancellation);
    }

    private async Task<ReplayVerdict> Play(string file, string verdict, string scratch, CancellationToken cancellation)
    {
        var start = new ProcessStartInfo(_program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = scratch,
        };
        foreach (var argument in _arguments)
        {
            start.ArgumentList.Add(argument.Replace(ReplayPlaceholder, file, StringComparison.Ordinal).Replace(VerdictPlaceholder, verdict, StringComparison.Ordinal));
        }

        // a .NET program keeps its heap under the limit itself; any program is watched from here as well
        start.Environment["DOTNET_GCHeapHardLimit"] = "0x" + MemoryBytes.ToString("x", CultureInfo.InvariantCulture);

        // what the program makes for itself goes in the scratch folder, and with it
        foreach (var temporary in new[] { "TMPDIR", "TMP", "TEMP" })
        {
            start.Environment[temporary] = scratch;
        }

        // its input is held open until it ends, so the game's host ends when this process does, however it ends
        start.Environment[LifelineVariable] = LifelineInput;

        using var process = new Process { StartInfo = start };
        try
        {
            process.Start();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return ReplayVerdict.Failed("the replay program could not start: " + e.Message);
        }

        // the limit runs from the start; the pipes are read on their own threads (a read may block)
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        limit.CancelAfter(Time);
        var output = Task.Run(() => Drain(process.StandardOutput), CancellationToken.None);
        var errors = Task.Run(() => Drain(process.StandardError), CancellationToken.None);
        string? overrun = null;
        try
        {
            // the wait is watched from here: the time limit, then the memory, every few milliseconds
            var exited = process.WaitForExitAsync(CancellationToken.None);
            using var watch = new PeriodicTimer(MemoryCheck);
            while (!exited.IsCompleted)
            {
                if (limit.IsCancellationRequested)
                {
                    overrun = $"the replay ran past {Time.TotalSeconds:0.#} s";
                    break;
                }

                await Task.WhenAny(exited, watch.WaitForNextTickAsync(limit.Token).AsTask());
                if (!exited.IsCompleted && Memory(process) > MemoryBytes)
                {
                    overrun = $"the replay used more than {MemoryBytes / (1024 * 1024)} MB";
                    break;
                }
            }
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync(CancellationToken.None);
            }

            // the pipes close with the program (and with any child it left, which the kill reached too)
            await Task.WhenAll(output, errors);
            process.StandardInput.Close();
        }

        cancellation.ThrowIfCancellationRequested();
        if (overrun is not null)
        {
            return ReplayVerdict.Failed(overrun);
        }

        if (process.ExitCode != 0)
        {
            return ReplayVerdict.Failed(ExitReasons.GetValueOrDefault(process.ExitCode)
                ?? string.Create(CultureInfo.InvariantCulture, $"the replay program ended with code {process.ExitCode}"));
        }

        return await ReadVerdict(verdict, cancellation);
    }

    /// <summary>The verdict file as the program left it: a verdict line a game, the last game's the one a replay is kept for.</summary>
    private static async Task<ReplayVerdict> ReadVerdict(string path, CancellationToken cancellation)
    {
        string text;
        try
        {
            if (!File.Exists(path))
            {
                return ReplayVerdict.Failed("the replay's game did not end");
            }

            if (new FileInfo(path).Length > MaxVerdictBytes)
            {
                return ReplayVerdict.Failed(Unreadable);
            }

            text = await File.ReadAllTextAsync(path, new UTF8Encoding(false, throwOnInvalidBytes: true), cancellation);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            return ReplayVerdict.Failed(Unreadable);
        }

        var games = new List<(int Mode, int Score, string? Player)>();
        foreach (var line in text.Split('\n'))
        {
            var match = Verdict().Match(line);
            if (!match.Success)
            {
                continue;
            }

            if (!int.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var mode)
                || !int.TryParse(match.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var score)
                || !TryName(match.Groups[3], out var player))
            {
                return ReplayVerdict.Failed(Unreadable);
            }

            games.Add((mode, score, player));
        }

        if (games.Count == 0)
        {
            return ReplayVerdict.Failed("the replay's game did not end");
        }

        var last = games[^1];
        return new ReplayVerdict(last.Mode, last.Score, null) { Player = last.Player, Scores = games.Select(g => g.Score).ToArray() };
    }

    private const string Unreadable = "the replay's verdict is not readable";

    private static bool TryName(Group quoted, out string? name)
    {
        name = null;
        if (!quoted.Success)
        {
            return true;
        }

        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(quoted.Value));
            name = reader.Read() && reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            return name is not null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    private static long Memory(Process process)
    {
        try
        {
            process.Refresh();
            return process.WorkingSet64;
        }
        catch (InvalidOperationException)
        {
            return 0;
        }
    }

    /// <summary>Reads a stream to its end and keeps nothing of it, so the program never waits on a full pipe.</summary>
    private static async Task Drain(StreamReader reader)
    {
        var buffer = new char[8192];
        while (await reader.ReadAsync(buffer) > 0)
        {
        }
    }

    private static List<string> Words(string commandLine)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        return Split(commandLine);
    }

    /// <summary>Words split at blanks; a word in double quotes may hold blanks.</summary>
    internal static List<string> Split(string commandLine)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        var quoted = false;
        var any = false;
        foreach (var c in commandLine)
        {
            if (c == '"')
            {
                quoted = !quoted;
                any = true;
            }
            else if (char.IsWhiteSpace(c) && !quoted)
            {
                if (any)
                {
                    words.Add(word.ToString());
                    word.Clear();
                    any = false;
                }
            }
            else
            {
                word.Append(c);
                any = true;
            }
        }

        if (any)
        {
            words.Add(word.ToString());
        }

        return words;
    }

    // a name of the longest a post takes, every character of it escaped, fits
    [GeneratedRegex(@"^verdict: mode=(\d{1,9}) score=(\d{1,9})(?: name=(""(?:[^""\\\r\n]|\\[^\r\n]){0,2048}""))?[ \t]*\r?$")]
    private static partial Regex Verdict();
}

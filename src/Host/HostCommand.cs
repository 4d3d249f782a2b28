using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using Host.Serve;

namespace Host;

/// <summary>
/// The host's entry point: parses the command line, checks it, and plays the game headless. Exit codes:
/// 0 for a run that ended, 2 for a command line or folder the host cannot use, 3 for a data folder
/// another game holds (or whose lock file is not one), 4 for kept data (preferences, shots) that
/// could not be written in the middle of a run, 5 for a replay that cannot be played, 6 for a replay
/// that did not play as it was recorded (a frame's state, or the games and points at its end).
/// </summary>
public static class HostCommand
{
    public const int Ok = 0;
    public const int Usage = 2;
    public const int InUse = 3;
    public const int WriteFailed = 4;
    public const int BadReplay = 5;
    public const int ReplayDiffered = 6;

    /// <summary>
    /// Whether a game keeps its start's JIT profile in its data folder (<see cref="GameSession.StartupProfileFile"/>):
    /// set by the executable; a run in another process's code (the tests) leaves it off.
    /// </summary>
    public static bool KeepsStartupProfile { get; set; }

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);

        var options = new HostOptions();
        var parse = options.Root.Parse(args);
        var config = new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false };
        // --help and --version answer at once; the root command has no action of its own
        if (parse.Action is HelpAction || (parse.Errors.Count == 0 && parse.Action is not null))
        {
            parse.Invoke(config);
            if (parse.Action is HelpAction)
            {
                WriteHelpLists(output);
            }

            return Ok;
        }

        if (parse.Errors.Count > 0)
        {
            foreach (var message in parse.Errors.Select(e => e.Message).Distinct(StringComparer.Ordinal))
            {
                error.WriteLine($"Host: {message}");
            }

            error.WriteLine("Run with --help to see the options.");
            return Usage;
        }

        var warnings = new List<string>();
        var settings = options.Settings(parse, warnings, out var problem);
        if (problem is not null)
        {
            error.WriteLine($"Host: {problem}");
            error.WriteLine("Run with --help to see the options.");
            return Usage;
        }

        foreach (var warning in warnings)
        {
            error.WriteLine($"Host: warning: {warning}");
        }

        if (settings.ReplayPath is { } replayPath)
        {
            // no verdict stands until this replay has earned one, whatever its file holds or an earlier run left
            string? verdictFile = null;
            if (settings.VerdictFile is not null && !RemoveFile("verdict file", settings.VerdictFile, "--verdict", error, out verdictFile))
            {
                return Usage;
            }

            // read and checked before anything is made: a replay that cannot be played changes nothing
            try
            {
                var replay = Replay.Replays.Read(replayPath);
                if (settings.FramesGiven && settings.Frames > replay.Frames.Count)
                {
                    throw new Replay.ReplayFormatException(string.Create(CultureInfo.InvariantCulture,
                        $"it holds {replay.Frames.Count} frames; --frames {settings.Frames} lies past its end"));
                }

                var past = settings.ShotFrames.Where(f => f > (settings.FramesGiven ? settings.Frames : replay.Frames.Count)).ToList();
                if (past.Count > 0)
                {
                    throw new Replay.ReplayFormatException(string.Create(CultureInfo.InvariantCulture,
                        $"it holds {replay.Frames.Count} frames; --shot-frames {string.Join(",", past)} lies past its end"));
                }

                var played = Replay.Replays.SettingsFor(replay, settings.DataFolder);
                settings = played with
                {
                    Frames = settings.FramesGiven ? settings.Frames : replay.Frames.Count,
                    ShotsFolder = settings.ShotsFolder,
                    ShotEvery = settings.ShotEvery,
                    ShotFrames = settings.ShotFrames,
                    AudioFile = settings.AudioFile,
                    Serve = settings.Serve,
                    Port = settings.Port,
                    Log = settings.Log,
                    ReplayPath = replayPath,
                    VerdictFile = verdictFile,
                };
            }
            catch (Replay.ReplayFormatException e)
            {
                error.WriteLine($"Host: the replay '{replayPath}' cannot be played: {e.Message.TrimEnd('.')}.");
                return BadReplay;
            }
        }

        var dataFolder = settings.DataFolder;
        if (settings.Replay is null && !CheckFolder("data folder", settings.DataFolder, "--data", error, out dataFolder))
        {
            return Usage;
        }

        string? shotsFolder = null;
        if (settings.ShotsFolder is not null && !CheckFolder("shots folder", settings.ShotsFolder, "--shots", error, out shotsFolder))
        {
            return Usage;
        }

        string? audioFile = null;
        if (settings.AudioFile is not null && !CheckFile("sound file", settings.AudioFile, "--audio", error, out audioFile))
        {
            return Usage;
        }

        string? recordFile = null;
        if (settings.RecordFile is not null && !CheckFile("replay file", settings.RecordFile, "--record", error, out recordFile))
        {
            return Usage;
        }

        settings = settings with { DataFolder = dataFolder, ShotsFolder = shotsFolder, AudioFile = audioFile, RecordFile = recordFile };
        if (settings.Serve && settings.WebFolder is { } web)
        {
            // the page plays the game itself: no world runs here
            if (!WebServe.IsWebBuild(web))
            {
                error.WriteLine($"Host: '{web}' holds no web build (--web): publish it with 'dotnet publish src/Web -c Release', or name the folder that holds its index.html and _framework.");
                return Usage;
            }

            return new WebServe(settings, output, error).Run();
        }

        // on a terminal the progress is one line, wiped before anything else is printed
        var progress = ProgressLine.For(error);
        output = progress.Before(output);
        error = progress.Before(error);
        try
        {
            return settings.Serve
                ? new ServeRun(settings, output, error, progress: progress).Run()
                : new HeadlessRun(settings, output, error, progress).Run();
        }
        catch (Platform.Storage.StorageFailureException e)
        {
            // a full disk or a file in the way: the run cannot keep what it does, so it ends here
            error.WriteLine($"Host: {e.Message}");
            return WriteFailed;
        }
        catch (Replay.ReplayFormatException e)
        {
            // found only as it plays (a frame's input that cannot be given): the scratch folder goes with it
            error.WriteLine($"Host: the replay '{settings.ReplayPath}' cannot be played: {e.Message.TrimEnd('.')}.");
            return BadReplay;
        }
    }

    /// <summary>The registered scenes and examples, which only the content knows.</summary>
    private static void WriteHelpLists(TextWriter output)
    {
        output.WriteLine("Scenes (--scene):");
        output.WriteLine(Wrap(GameSession.RegisteredScenes()));
        output.WriteLine();
        output.WriteLine("Examples (--example):");
        output.WriteLine(Wrap(HostOptions.ExampleNames));
        output.WriteLine();
        output.WriteLine($"The data folder is '{HostOptions.DefaultDataFolder() ?? "(none)"}' unless --data chooses another.");
    }

    private static string Wrap(IEnumerable<string> names)
    {
        var lines = new List<string>();
        var line = "  ";
        foreach (var name in names)
        {
            if (line.Length > 2 && line.Length + name.Length + 2 > 100)
            {
                lines.Add(line.TrimEnd(' ', ','));
                line = "  ";
            }

            line += name + ", ";
        }

        lines.Add(line.TrimEnd(' ', ','));
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>Makes the file's folder and proves the file can be written, or says in one line why not.</summary>
    private static bool CheckFile(string what, string path, string option, TextWriter error, out string full) =>
        PrepareFile(what, path, option, error, remove: false, out full);

    /// <summary>Makes the file's folder and removes the file if it is there, or says in one line why it cannot be.</summary>
    private static bool RemoveFile(string what, string path, string option, TextWriter error, out string full) =>
        PrepareFile(what, path, option, error, remove: true, out full);

    // The file's folder made, then the file created empty (proving it writable) or removed.
    private static bool PrepareFile(string what, string path, string option, TextWriter error, bool remove, out string full)
    {
        full = path;
        try
        {
            full = Path.GetFullPath(path);
            if (Directory.Exists(full))
            {
                error.WriteLine($"Host: the {what} '{path}' is a folder ({option}): name a file.");
                return false;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (remove)
            {
                File.Delete(full);
            }
            else
            {
                using (new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                }
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"Host: the {what} '{path}' cannot be written ({option}): {e.Message}");
            return false;
        }
    }

    /// <summary>Makes the folder and proves it writable, or says in one line why it cannot be used.</summary>
    private static bool CheckFolder(string what, string path, string option, TextWriter error, out string full)
    {
        full = path;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, string.Create(CultureInfo.InvariantCulture, $".write-test-{Environment.ProcessId}"));
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"Host: the {what} '{path}' cannot be written ({option}): {e.Message}");
            return false;
        }
    }
}

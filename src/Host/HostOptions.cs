/*
 * Turns the command line into one checked HostSettings record. HostCommand.Run parses through
 * HostOptions.Root, where each option's own parser or validator checks its value alone, and it
 * stops on parse errors before calling Settings on the same HostOptions. Settings then checks the
 * rules that span options, hands back one problem at most beside a list of warnings, and fills the
 * record from typed values and defaults. For a replay, HostCommand afterwards swaps most of the
 * record for what the replay file holds. The name tables for modes and log kinds serve both the
 * parsing and the help text, so the two stay in step.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Host;

/// <summary>What one run of the host was asked to do, once the command line has been parsed and checked.</summary>
internal sealed record HostSettings
{
    /// <summary>
    /// The number of the last frame, counting from 1. For a replay without --frames, HostCommand
    /// puts the file's own frame count here instead of the default.
    /// </summary>
    public required int Frames { get; init; }

    /// <summary>
    /// True when --frames was typed, even with the default's value. It tells a typed 600 from an
    /// untyped one, which decides whether a replay is cut short or runs its full length.
    /// </summary>
    public required bool FramesGiven { get; init; }

    /// <summary>
    /// Any int is taken, negative ones too; 0 when not given.
    /// </summary>
    public required int Seed { get; init; }

    /// <summary>
    /// The path as typed, or the default folder, until HostCommand replaces it with the checked
    /// full path. When no folder could be found it is empty, and then a problem is set as well.
    /// </summary>
    public required string DataFolder { get; init; }

    /// <summary>
    /// From 1 to FrameBuffer.MaxSide, held there by the option's parser.
    /// </summary>
    public required int Width { get; init; }

    /// <summary>
    /// Same range as the width. Giving either of the two turns SizeFromPage off.
    /// </summary>
    public required int Height { get; init; }

    /// <summary>
    /// The scene named by --scene or its default; an --example is already mapped to its scene name
    /// here.
    /// </summary>
    public required string FirstScene { get; init; }

    /// <summary>
    /// Null means no shots, and then HeadlessRun makes no renderer at all, so the frames are not
    /// drawn.
    /// </summary>
    public string? ShotsFolder { get; init; }

    /// <summary>
    /// 0 when --shot-every was not given or there is no shots folder.
    /// </summary>
    public int ShotEvery { get; init; }

    /// <summary>
    /// Frame numbers from 1, in the order typed and with repeats kept; empty when there is no shots
    /// folder.
    /// </summary>
    public IReadOnlyList<int> ShotFrames { get; init; } = [];

    /// <summary>Scripted taps: at each frame a finger lands on the screen point (pixels from the bottom-left corner).</summary>
    public IReadOnlyList<(int Frame, float X, float Y)> Taps { get; init; } = [];

    /// <summary>The game's settings (special event, identifiers, network status): the settings file's, then each --set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Config { get; init; } = [];

    /// <summary>Play in real time and serve the game to a browser page.</summary>
    public bool Serve { get; init; }

    /// <summary>The port to serve on; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Served: the WebAssembly build's static folder, served as it is, the game running in the page.</summary>
    public string? WebFolder { get; init; }

    /// <summary>The device's language: --language, else the machine's culture.</summary>
    public Platform.Device.SystemLanguage Language { get; init; } = Platform.Device.SystemLanguage.English;

    /// <summary>Write the run's sound to this WAV file, one frame's samples per frame.</summary>
    public string? AudioFile { get; init; }

    /// <summary>Keep the run as a replay in this file.</summary>
    public string? RecordFile { get; init; }

    /// <summary>The replay file this run plays, as named on the command line.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Where a replay that played to its end as recorded writes its verdict, one line a game; null for nowhere.</summary>
    public string? VerdictFile { get; init; }

    /// <summary>The replay this run plays (read and checked before the run), or null.</summary>
    public Replay.ReplayFile? Replay { get; init; }

    /// <summary>The demonstration's games (mode and level) in order; empty for a plain run of frames.</summary>
    public IReadOnlyList<(Game.PluginManager.eGameType Mode, string Level)> DemoGames { get; init; } = [];

    /// <summary>What standard output carries besides the games and the summary.</summary>
    public HostLog Log { get; init; }

    /// <summary>Served with no --width or --height: the first page's window sizes the screen.</summary>
    public bool SizeFromPage { get; init; }

    /// <summary>Served: the mode whose level select opens once the main menu is up.</summary>
    public Game.PluginManager.eGameType? OpenMode { get; init; }
}

/// <summary>The kinds of lines standard output carries besides the games and the summary.</summary>
[Flags]
internal enum HostLog
{
    /// <summary>A player's view: the games, the summary, and the log's warnings and errors.</summary>
    None = 0,

    /// <summary>Every line of the world's log.</summary>
    Log = 1,

    /// <summary>Every analytics event.</summary>
    Analytics = 2,

    /// <summary>Every sound that starts.</summary>
    Sounds = 4,

    /// <summary>
    /// What --verbose turns on. A new kind has to be added here and to HostOptions.LogNames, or
    /// --verbose and --log will not reach it.
    /// </summary>
    All = Log | Analytics | Sounds,
}

/// <summary>The host's command line: its options with their defaults, and the checks that span options.</summary>
internal sealed class HostOptions
{
    /// <summary>
    /// The limit for a plain run of frames. The demonstration is not held to it: it runs to its end
    /// unless --frames is typed.
    /// </summary>
    public const int DefaultFrames = 600;

    /// <summary>
    /// The option properties are initialized before this body runs, so they can be given validators
    /// and gathered into Root here.
    /// </summary>
    public HostOptions()
    {
        // A blank scene name would otherwise pass the parse and fail only when the scene is
        // loaded.
        Scene.Validators.Add(r => NotEmpty(r, Scene));
        // Checked during the parse, because Settings later turns the name into a scene name
        // without looking again.
        Example.Validators.Add(r =>
        {
            // Null when no value came with the option; that case is left to the library's own
            // error about a missing argument.
            var name = r.GetValueOrDefault<string>();
            if (name is not null && !Content.KitExampleScenes.Examples.ContainsKey(name))
            {
                r.AddError($"--example '{name}' is not an example; the examples are {string.Join(", ", ExampleNames)}.");
            }
        });

        // An option is recognized only if it is listed here, so a new property must be added to
        // this list too. The root gets no action, which is how HostCommand tells a run from --help
        // and --version.
        Root = new RootCommand($"Plays {Game.GameInfo.Name} on the default content: headless, printing what happened (by default a scripted player plays one level of each mode by touch), or served to a browser page (--serve).")
        {
            Frames, Seed, Mode, Level, Data, Width, Height, Language, Scene, Example, Shots, ShotEvery, ShotFrames, Tap, Set, SettingsFile, Serve, Web, Port,
            Audio, Verbose, LogOption, Record, ReplayOption, Verdict,
        };

        // wrapped for a terminal even when the output is redirected
        foreach (var help in Root.Options.OfType<HelpOption>())
        {
            if (help.Action is HelpAction action)
            {
                action.MaxWidth = 110;
            }
        }
    }

    /// <summary>
    /// Values are looked up by option object, so a parse made by this command must be read with the
    /// Settings method of the same HostOptions.
    /// </summary>
    public RootCommand Root { get; }

    /// <summary>
    /// Because of the default factory a parse has a result for this option even when it was not
    /// typed. Such a result is marked Implicit, which is why Settings tests for Implicit: false and
    /// not just for null.
    /// </summary>
    public Option<int> Frames { get; } = new("--frames")
    {
        Description = "Frames to run (the run stops earlier when the game quits); the demonstration runs to its end unless given.",
        HelpName = "N",
        DefaultValueFactory = _ => DefaultFrames,
        CustomParser = r => WholeNumber(r, "--frames", 1),
    };

    public Option<int> Seed { get; } = new("--seed")
    {
        Description = "Seed of the world's random numbers.",
        HelpName = "S",
        DefaultValueFactory = _ => 0,
        CustomParser = r => WholeNumber(r, "--seed"),
    };

    /// <summary>
    /// Any text passes the parse; DemoGames looks the name up in ModeNames and reports an unknown
    /// one.
    /// </summary>
    public Option<string> Mode { get; } = new("--mode")
    {
        Description = "The demonstration plays this mode only (with --serve: its level select opens once the main menu is up): "
            + string.Join(", ", ModeNames.Keys) + ".",
        HelpName = "MODE",
    };

    /// <summary>
    /// Not checked during the parse either: whether a level fits depends on --mode, so DemoGames
    /// does it.
    /// </summary>
    public Option<string> Level { get; } = new("--level")
    {
        Description = "The demonstration plays this level only (its mode follows from it, or from --mode).",
        HelpName = "NAME",
    };

    /// <summary>
    /// The text in brackets is for the help only. Settings reads this option's value just when it
    /// was typed and otherwise calls DefaultDataFolder itself, so that text does not end up as a
    /// path.
    /// </summary>
    public Option<string> Data { get; } = new("--data")
    {
        Description = "The persistent data folder (preferences, progress, downloaded bundles).",
        HelpName = "DIR",
        DefaultValueFactory = _ => DefaultDataFolder() ?? "(none: give --data)",
    };

    public Option<int> Width { get; } = new("--width")
    {
        Description = $"Screen width in pixels (at most {Platform.Rendering.FrameBuffer.MaxSide}; with --serve and neither --width nor --height, the page's window chooses the screen).",
        HelpName = "W",
        DefaultValueFactory = _ => Platform.Rendering.Graphics.DefaultScreenWidth,
        CustomParser = r => WholeNumber(r, "--width", 1, Platform.Rendering.FrameBuffer.MaxSide),
    };

    public Option<int> Height { get; } = new("--height")
    {
        Description = $"Screen height in pixels (at most {Platform.Rendering.FrameBuffer.MaxSide}).",
        HelpName = "H",
        DefaultValueFactory = _ => Platform.Rendering.Graphics.DefaultScreenHeight,
        CustomParser = r => WholeNumber(r, "--height", 1, Platform.Rendering.FrameBuffer.MaxSide),
    };

    public Option<Platform.Device.SystemLanguage> Language { get; } = new("--language")
    {
        Description = "The device's language as a culture name (ja, de, pt-BR, zh-Hant); a language without texts of its own reads English.",
        HelpName = "CODE",
        DefaultValueFactory = _ => Platform.Device.SystemLanguages.FromCulture(SystemClock.MachineCulture),
        CustomParser = r =>
        {
            var name = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
            try
            {
                // With predefinedOnly a well-formed but made-up name throws, where .NET could
                // otherwise build a culture for it and the typing error would go unnoticed.
                return Platform.Device.SystemLanguages.FromCulture(CultureInfo.GetCultureInfo(name, predefinedOnly: true));
            }
            catch (CultureNotFoundException)
            {
                r.AddError($"--language '{name}' names no language this machine knows; give a culture name such as en, de, ja or pt-BR.");
                // A parser must return something; the error just added makes HostCommand stop
                // before this value is used.
                return Platform.Device.SystemLanguage.Unknown;
            }
        },
    };

    /// <summary>
    /// Has a default, so a result exists even when it is not typed; --example has none, so for that
    /// one a null test is enough.
    /// </summary>
    public Option<string> Scene { get; } = new("--scene")
    {
        Description = "Start from this registered scene instead of the boot scene.",
        HelpName = "NAME",
        DefaultValueFactory = _ => Content.DefaultContent.FirstScene,
    };

    public Option<string> Example { get; } = new("--example")
    {
        Description = "Start from one of the sprite kit's example scenes.",
        HelpName = "NAME",
    };

    public Option<string> Shots { get; } = new("--shots")
    {
        Description = "Draw the frames and write shots as PNG into this folder (final.png at the end).",
        HelpName = "DIR",
    };

    /// <summary>
    /// There is no default factory, so the value reads as 0 when the option is absent.
    /// </summary>
    public Option<int> ShotEvery { get; } = new("--shot-every")
    {
        Description = "With --shots: also write every Nth frame.",
        HelpName = "N",
        CustomParser = r => WholeNumber(r, "--shot-every", 1),
    };

    public Option<IReadOnlyList<int>> ShotFrames { get; } = new("--shot-frames")
    {
        Description = "With --shots: also write these frames (frame 1 is the first).",
        HelpName = "N,N,...",
        CustomParser = ParseFrameList,
    };

    /// <summary>
    /// The option may be repeated but takes one argument each time. ParseTaps gets the tokens of
    /// all the repeats together, in the order typed.
    /// </summary>
    public Option<IReadOnlyList<(int Frame, float X, float Y)>> Tap { get; } = new("--tap")
    {
        Description = "A finger taps the screen at a frame, in pixels from the bottom-left corner (X,Y@FRAME); repeat it for more.",
        HelpName = "X,Y@FRAME",
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = false,
        CustomParser = ParseTaps,
    };

    /// <summary>
    /// Repeats are gathered as for --tap, and ParsePairs keeps their order.
    /// </summary>
    public Option<IReadOnlyList<KeyValuePair<string, string>>> Set { get; } = new("--set")
    {
        Description = "A setting the game reads (special event, identifiers, \"network.status\" online, offline or silent); "
            + "repeat it for more; it wins over --settings. Values are never printed.",
        HelpName = "KEY=VALUE",
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = false,
        CustomParser = ParsePairs,
    };

    /// <summary>
    /// The parse keeps only the path. Settings reads the file, and only when nothing else is wrong.
    /// </summary>
    public Option<string> SettingsFile { get; } = new("--settings")
    {
        Description = "A file of settings, one KEY=VALUE a line (blank lines and lines starting with '#' are skipped).",
        HelpName = "FILE",
    };

    public Option<string> Audio { get; } = new("--audio")
    {
        Description = "Write the run's sound to this WAV file (44.1 kHz, 16-bit stereo), one frame's samples per frame, so 60 frames are 1 s.",
        HelpName = "FILE",
    };

    public Option<string> Record { get; } = new("--record")
    {
        Description = "Keep the run as a replay in this file: its start, every frame's delta, touches and keys, and the state each frame ends in.",
        HelpName = "FILE",
    };

    public Option<string> ReplayOption { get; } = new("--replay")
    {
        Description = "Play a replay headless (in a scratch copy of its start; the data folder is never written), checking every frame "
            + "against the recording; with --shots it is drawn, with --serve it plays in the page at real speed.",
        HelpName = "FILE",
    };

    public Option<string> Verdict { get; } = new("--verdict")
    {
        Description = "With --replay: once the replay has played to its end as recorded, write its verdict to this file, a line a game "
            + "(verdict: mode=M score=S name=\"N\"); the file is removed first and not written for a replay that proves nothing.",
        HelpName = "FILE",
    };

    public Option<bool> Serve { get; } = new("--serve")
    {
        Description = "Play in real time at 60 frames a second and serve the game to a browser page on 127.0.0.1 "
            + "(runs until Ctrl+C or the game quits; --frames still stops it).",
    };

    /// <summary>
    /// The argument may be left out, which gives three cases in Settings: no --web leaves the
    /// folder null, --web DIR uses DIR, and --web alone takes the folder FindPublished returns or,
    /// if that is null, WebServe.PublishedFolder.
    /// </summary>
    public Option<string?> Web { get; } = new("--web")
    {
        Description = "With --serve: serve the WebAssembly build's static folder instead, the game running in the page itself "
            + "(the folder `dotnet publish src/Web -c Release` writes, or the one given).",
        HelpName = "FOLDER",
        Arity = ArgumentArity.ZeroOrOne,
    };

    public Option<int> Port { get; } = new("--port")
    {
        Description = "With --serve: the port to listen on (0 picks a free one, printed as the address to open).",
        HelpName = "N",
        DefaultValueFactory = _ => 0,
        CustomParser = r =>
        {
            var port = WholeNumber(r, "--port", 0);
            // Text that is not an int, 99999999999 included, comes back from WholeNumber as 0, so
            // it gets that method's error and not a second one here.
            if (port > 65535)
            {
                r.AddError(string.Create(CultureInfo.InvariantCulture, $"--port must be 65535 or less, not {port}."));
            }

            return port;
        },
    };

    /// <summary>
    /// Combined with --log in Settings, so giving both does no harm.
    /// </summary>
    public Option<bool> Verbose { get; } = new("--verbose")
    {
        Description = "Print the whole log, every analytics event and every sound as they happen (the same as --log " + string.Join(",", LogNames.Keys) + ").",
    };

    public Option<HostLog> LogOption { get; } = new("--log")
    {
        Description = "Print these as they happen, besides the games and the summary: " + string.Join(", ", LogNames.Keys)
            + " (the world's log, analytics events, sounds); warnings and errors are always printed.",
        HelpName = "KIND,KIND,...",
        CustomParser = ParseLogKinds,
    };

    /// <summary>The kinds of --log by their names.</summary>
    public static IReadOnlyDictionary<string, HostLog> LogNames { get; } = new Dictionary<string, HostLog>(StringComparer.OrdinalIgnoreCase)
    {
        ["log"] = HostLog.Log,
        ["analytics"] = HostLog.Analytics,
        ["sounds"] = HostLog.Sounds,
    };

    /// <summary>The modes by their names on the command line, in the demonstration's order.</summary>
    public static IReadOnlyDictionary<string, Game.PluginManager.eGameType> ModeNames { get; } = new Dictionary<string, Game.PluginManager.eGameType>(StringComparer.OrdinalIgnoreCase)
    {
        ["balconyshot"] = Game.PluginManager.eGameType.BALCONY_SHOT,
        ["pavex"] = Game.PluginManager.eGameType.PAVEX,
        ["trickshot"] = Game.PluginManager.eGameType.TRICK_SHOT,
    };

    /// <summary>The registered example names, in their table's order.</summary>
    public static IEnumerable<string> ExampleNames => Content.KitExampleScenes.Examples.Keys;

    /// <summary>The user's local application data, in a folder named after the game; null where the system has none.</summary>
    public static string? DefaultDataFolder()
    {
        // DoNotVerify returns the path even if the folder does not exist yet. Without it a missing
        // folder gives an empty string and would look like a system that has none; HostCommand
        // creates the folder later.
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(local) ? null : Path.Combine(local, Game.GameInfo.Name);
    }

    /// <summary>
    /// The settings of a parse without errors, with warnings for options that do nothing in this run;
    /// a problem that spans options leaves <paramref name="problem"/> set.
    /// </summary>
    public HostSettings Settings(ParseResult parse, ICollection<string> warnings, out string? problem)
    {
        // The first problem found is the one reported: later checks use ??= or test for null
        // before they set it. The method still runs to its end and returns a record, which the
        // caller must not use when a problem is set.
        problem = null;
        var frames = parse.GetValue(Frames);
        var serve = parse.GetValue(Serve);
        var framesGiven = parse.GetResult(Frames) is { Implicit: false };
        var replay = parse.GetValue(ReplayOption);
        // True for every run that is not the demonstration, with serving and replays counted in. A
        // served run may still name a --mode, which DemoGames sorts out.
        var plainRun = serve || replay is not null || parse.GetResult(Scene) is { Implicit: false } || parse.GetResult(Example) is not null || (parse.GetValue(Tap) ?? []).Count > 0;

        // the demonstration runs to its end unless --frames cuts it short
        var past = (plainRun && replay is null) || framesGiven ? (parse.GetValue(ShotFrames) ?? []).Where(f => f > frames).ToList() : [];
        if (parse.GetResult(Scene) is { Implicit: false } && parse.GetResult(Example) is not null)
        {
            problem = "--scene and --example both choose the first scene: give one of them.";
        }
        else if (past.Count > 0)
        {
            // With --serve --shot-frames 100,700 and no --frames, the limit is 600 and 700 is
            // named here. A demonstration or a replay without --frames is not checked, as its
            // length is not known yet; HostCommand checks the replay once it has read the file.
            problem = string.Create(CultureInfo.InvariantCulture,
                $"--shot-frames {string.Join(",", past)} lies past the run's last frame ({frames}): run more --frames or choose earlier ones.");
        }

        var shots = parse.GetValue(Shots);
        if (shots is null)
        {
            foreach (var option in new Option[] { ShotEvery, ShotFrames })
            {
                // Typed options that do nothing bring a warning only, and the run goes on.
                if (parse.GetResult(option) is { Implicit: false })
                {
                    warnings.Add($"{option.Name} has no effect without --shots.");
                }
            }
        }

        if (!serve && parse.GetResult(Port) is { Implicit: false })
        {
            warnings.Add("--port has no effect without --serve.");
        }

        if (!serve && parse.GetResult(Web) is not null)
        {
            warnings.Add("--web has no effect without --serve.");
        }

        var every = parse.GetValue(ShotEvery);
        // An untyped --shot-every is 0 and cannot exceed the frames, which are at least 1. This is
        // a warning and not a problem because the final shot is still written.
        if (shots is not null && every > frames && ((plainRun && replay is null) || framesGiven))
        {
            warnings.Add(string.Create(CultureInfo.InvariantCulture, $"--shot-every {every} is past the run's {frames} frames: no frame falls on it."));
        }

        // Options missing from the list below, such as --shots, --audio, --serve and --log, are
        // copied by HostCommand onto the settings made from the replay. A new option belongs
        // either in this list or in that copy; otherwise it is silently ignored in a replay.
        if (replay is not null)
        {
            // the file holds the run: options that would choose another start do not go with it
            var clashing = new Option[] { Mode, Level, Scene, Example, Tap, Seed, Width, Height, Language, Set, SettingsFile, Record }
                .Where(o => parse.GetResult(o) is { Implicit: false }).Select(o => o.Name).ToList();
            if (clashing.Count > 0)
            {
                problem ??= $"--replay plays the run its file holds: {string.Join(", ", clashing)} {(clashing.Count == 1 ? "does" : "do")} not go with it.";
            }

            if (parse.GetResult(Data) is { Implicit: false })
            {
                warnings.Add("--data has no effect with --replay: a replay plays in a scratch folder of its own and never writes the data folder.");
            }
        }

        if (parse.GetResult(Verdict) is { Implicit: false } && (replay is null || serve))
        {
            problem ??= "--verdict writes what a replay played headless proves: it goes with --replay, and not with --serve.";
        }

        // A replay needs no call: --mode and --level have already been refused above.
        var demo = replay is null ? DemoGames(parse, plainRun, ref problem) : [];

        var data = parse.GetResult(Data) is { Implicit: false } ? parse.GetValue(Data) : DefaultDataFolder();
        // Only asked when nothing else is wrong, so that it does not hide an earlier problem.
        if (data is null && problem is null)
        {
            problem = "This system has no local application data folder: choose one with --data DIR.";
        }

        var config = new List<KeyValuePair<string, string>>();
        // The file is not touched once the command line is known to be wrong.
        if (parse.GetValue(SettingsFile) is { } file && problem is null)
        {
            problem = ReadSettingsFile(file, config);
        }

        // Appended after the file's pairs, and nothing is merged: a key given in both places
        // stands in the list twice, the --set one later. That order is what lets --set win, so it
        // must be kept.
        config.AddRange(parse.GetValue(Set) ?? []);
        var example = parse.GetValue(Example);
        var sizeGiven = parse.GetResult(Width) is { Implicit: false } || parse.GetResult(Height) is { Implicit: false };
        // Served, the demonstration's list is emptied and only its mode is kept. For --serve
        // --mode pavex, DemoGames returns one entry, so OpenMode becomes PAVEX and the record's
        // DemoGames stays empty; without --mode the list has no entry and OpenMode is null.
        return new HostSettings
        {
            Frames = frames,
            FramesGiven = framesGiven,
            Seed = parse.GetValue(Seed),
            DataFolder = data ?? string.Empty,
            Width = parse.GetValue(Width),
            Height = parse.GetValue(Height),
            Language = parse.GetValue(Language),
            FirstScene = example is null ? parse.GetValue(Scene)! : Content.KitExampleScenes.SceneName(example),
            ShotsFolder = shots,
            ShotEvery = shots is null ? 0 : every,
            ShotFrames = shots is null ? [] : parse.GetValue(ShotFrames) ?? [],
            Taps = parse.GetValue(Tap) ?? [],
            Config = config,
            Serve = serve,
            Port = parse.GetValue(Port),
            WebFolder = parse.GetResult(Web) is null ? null : parse.GetValue(Web) ?? Host.Serve.WebServe.FindPublished() ?? Host.Serve.WebServe.PublishedFolder,
            AudioFile = parse.GetValue(Audio),
            RecordFile = parse.GetValue(Record),
            ReplayPath = replay,
            VerdictFile = parse.GetValue(Verdict),
            DemoGames = serve ? [] : demo,
            OpenMode = serve && demo.Count == 1 ? demo[0].Mode : null,
            SizeFromPage = serve && !sizeGiven && replay is null,
            Log = (parse.GetValue(Verbose) ? HostLog.All : HostLog.None) | parse.GetValue(LogOption),
        };
    }

    /// <summary>
    /// The demonstration's games: one level of each mode, or the mode and level chosen; none for a plain
    /// run (a scene, an example or taps), where choosing a game is a problem. Served, only a mode may be
    /// chosen: its first level stands for the mode whose level select opens.
    /// </summary>
    private IReadOnlyList<(Game.PluginManager.eGameType Mode, string Level)> DemoGames(ParseResult parse, bool plainRun, ref string? problem)
    {
        var modeName = parse.GetValue(Mode);
        var level = parse.GetValue(Level);
        var serve = parse.GetValue(Serve);
        // The same tests as for plainRun but without --serve, because a served run may choose a
        // mode while one with a chosen first scene may not.
        var firstScene = parse.GetResult(Scene) is { Implicit: false } || parse.GetResult(Example) is not null || (parse.GetValue(Tap) ?? []).Count > 0;
        if (firstScene || (serve && level is not null))
        {
            if ((modeName is not null || level is not null) && problem is null)
            {
                problem = firstScene
                    ? "--mode and --level choose the demonstration's games: they do not go with --scene, --example or --tap."
                    : "--level chooses a demonstration's game: with --serve, --mode opens a mode's level select and the player picks the level.";
            }

            return [];
        }

        // Replays never get here and chosen scenes have returned above, so this is a served run
        // with no mode: it opens at the main menu as usual.
        if (plainRun && modeName is null)
        {
            return [];
        }

        Game.PluginManager.eGameType? mode = null;
        if (modeName is not null)
        {
            // The table ignores case, so PAVEX and pavex are the same mode.
            if (!ModeNames.TryGetValue(modeName, out var m))
            {
                problem ??= $"--mode '{modeName}' is not a mode; the modes are {string.Join(", ", ModeNames.Keys)}.";
                return [];
            }

            mode = m;
        }

        if (level is not null)
        {
            var levelMode = Players.GameRoad.ModeOfLevel(level);
            // Fails for a level no mode has, and for one that belongs to another mode than the
            // --mode given.
            if (levelMode is null || (mode is not null && mode != levelMode))
            {
                // The message lists only the chosen mode's levels when there is one, and otherwise
                // those of all modes.
                var modes = mode is null ? Players.GameRoad.Modes : [mode.Value];
                problem ??= $"--level '{level}' is not a level{(mode is null ? string.Empty : " of --mode " + modeName)}; the levels are "
                    + string.Join(", ", modes.SelectMany(Players.GameRoad.LevelsOf)) + ".";
                return [];
            }

            // A level alone is enough, since its mode is looked up from it.
            return [(levelMode.Value, level)];
        }

        // Takes the first level of each mode, or of the chosen one. Every mode in GameRoad.Modes
        // therefore needs at least one level, or the index throws.
        return mode is null
            ? Players.GameRoad.Modes.Select(m => (m, Players.GameRoad.LevelsOf(m)[0])).ToList()
            : [(mode.Value, Players.GameRoad.LevelsOf(mode.Value)[0])];
    }

    private static void NotEmpty(OptionResult result, Option<string> option)
    {
        if (string.IsNullOrWhiteSpace(result.GetValueOrDefault<string>()))
        {
            result.AddError($"{option.Name} needs a name.");
        }
    }

    /// <summary>Parses a whole number, checking the range here: option validators also run on values that did not parse.</summary>
    private static int WholeNumber(ArgumentResult result, string name, int minimum = int.MinValue, int maximum = int.MaxValue)
    {
        // No token gives an empty text, which then fails as not being a number.
        var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
        // Only digits with an optional sign in front pass: 1,000 and 1.5 are refused, and so is a
        // number too large for an int, with the same message.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            result.AddError($"{name} takes a whole number; '{text}' is not one.");
        }
        else if (n < minimum)
        {
            result.AddError(string.Create(CultureInfo.InvariantCulture, $"{name} must be {minimum} or more, not {n}."));
        }
        else if (n > maximum)
        {
            result.AddError(string.Create(CultureInfo.InvariantCulture, $"{name} must be {maximum} or less, not {n}."));
        }

        // Returned even after an error, as 0 when the text did not parse. HostCommand ends on
        // parse errors before reading values, so it is not used for a run.
        return n;
    }

    private static IReadOnlyList<KeyValuePair<string, string>> ParsePairs(ArgumentResult result)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        // Goes on after a bad token, so each one gets its own error.
        foreach (var token in result.Tokens)
        {
            if (SplitPair(token.Value) is { } pair)
            {
                pairs.Add(pair);
            }
            else
            {
                // the text may hold a secret: name the key part only
                var key = token.Value.Split('=')[0];
                result.AddError($"--set takes KEY=VALUE with a key before the '='; '{(key.Length > 40 ? key[..40] : key)}...' is not one.");
            }
        }

        return pairs;
    }

    /// <summary>Reads a settings file into <paramref name="into"/>; the problem, or null.</summary>
    private static string? ReadSettingsFile(string file, List<KeyValuePair<string, string>> into)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Becomes the problem Settings reports. Other kinds of exception are not caught here.
            return $"the settings file '{file}' cannot be read (--settings): {e.Message}";
        }

        for (int i = 0; i < lines.Length; i++)
        {
            // Trims the ends of the line only: " a = b " gives the key "a " and the value " b".
            // Text given to --set is not trimmed at all.
            var line = lines[i].Trim();
            // A '#' counts only at the start of the line; in "a=1 # x" it is part of the value.
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            if (SplitPair(line) is not { } pair)
            {
                // Names the line by its number, counted from 1, and not by its text, since values
                // are never printed. Pairs read so far stay in the list, but the problem ends the
                // run.
                return string.Create(CultureInfo.InvariantCulture, $"line {i + 1} of the settings file '{file}' is not KEY=VALUE.");
            }

            into.Add(pair);
        }

        return null;
    }

    /// <summary>"key=value", split at the first "="; null without one or with an empty key.</summary>
    private static KeyValuePair<string, string>? SplitPair(string text)
    {
        var eq = text.IndexOf('=', StringComparison.Ordinal);
        // Covers both no '=' (-1) and an empty key (0). "a=b=c" gives the key a and the value b=c,
        // and "a=" gives an empty value, which is allowed.
        return eq <= 0 ? null : new KeyValuePair<string, string>(text[..eq], text[(eq + 1)..]);
    }

    private static IReadOnlyList<(int Frame, float X, float Y)> ParseTaps(ArgumentResult result)
    {
        var taps = new List<(int Frame, float X, float Y)>();
        foreach (var token in result.Tokens)
        {
            var at = token.Value.Split('@');
            var xy = at[0].Split(',');
            // The lengths are tested first, so the indexes after them cannot run out of range.
            // "120,300.5@45" gives x 120, y 300.5 and frame 45. The frame takes digits only,
            // without sign or spaces, and 0 is refused because frames count from 1.
            if (at.Length != 2 || xy.Length != 2
                || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                || !int.TryParse(at[1], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            {
                result.AddError($"--tap takes X,Y@FRAME (a frame of 1 or more); '{token.Value}' is not one.");
                // Stops at the first bad tap, unlike --set, so one error is shown at a time.
                return taps;
            }

            // Kept in the order typed. HeadlessRun sorts by frame with a stable sort, so taps on
            // the same frame land in this order.
            taps.Add((frame, x, y));
        }

        return taps;
    }

    private static HostLog ParseLogKinds(ArgumentResult result)
    {
        var kinds = HostLog.None;
        foreach (var token in result.Tokens)
        {
            // Empty parts are dropped, so "log,,sounds" is accepted and gives Log | Sounds.
            foreach (var part in token.Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (!LogNames.TryGetValue(part, out var kind))
                {
                    result.AddError($"--log takes {string.Join(", ", LogNames.Keys)} separated by commas; '{part}' is not one.");
                    return kinds;
                }

                // Naming a kind twice changes nothing, as its bit is already set.
                kinds |= kind;
            }
        }

        return kinds;
    }

    private static IReadOnlyList<int> ParseFrameList(ArgumentResult result)
    {
        var frames = new List<int>();
        foreach (var token in result.Tokens)
        {
            // Empty parts are kept here, unlike in --log, so "10,,20" is an error and not a list
            // of two.
            foreach (var part in token.Value.Split(',', StringSplitOptions.TrimEntries))
            {
                // Digits only: a sign, a 0 or a number too large for an int is refused.
                if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                {
                    result.AddError($"--shot-frames takes frame numbers of 1 or more separated by commas; '{part}' is not one.");
                    return frames;
                }

                // Neither sorted nor freed of repeats. Whether a frame lies past the run's end is
                // checked later, in Settings or, for a replay, in HostCommand.
                frames.Add(n);
            }
        }

        return frames;
    }
}

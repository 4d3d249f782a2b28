/*
 * Runs the host's command line in process and checks its exit code, its error lines and its
 * printed output. Most tests go through Run, which puts a data folder of the test's own in front
 * of the arguments; those about help or unwritable folders call HostRun.Of directly, and two read
 * HostOptions.Settings without running anything. The exit codes are the contract: 0 for a finished
 * run, 2 for a command line, setting, folder or port that cannot be used, 3 for a data folder that
 * is held or unusable, and 4 for a shot that fails to write.
 */
namespace Host.Tests;

public sealed class HostCommandTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void HelpListsEveryOptionWithItsDefaultAndTheSceneAndExampleNames()
    {
        var run = HostRun.Of("--help");

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(string.Empty, run.Error);
        foreach (var option in new[] { "--frames", "--seed", "--mode", "--level", "--data", "--width", "--height", "--language", "--scene", "--example", "--shots", "--shot-every", "--shot-frames", "--set", "--settings", "--serve", "--port", "--audio", "--verbose", "--log" })
        {
            // The trailing space keeps a longer option from standing in for a shorter one:
            // "--settings " does not contain "--set ".
            Assert.Contains(option + " ", run.Output, StringComparison.Ordinal);
        }

        Assert.Contains("[default: 600]", run.Output, StringComparison.Ordinal);
        Assert.Contains("[default: 1024]", run.Output, StringComparison.Ordinal);
        Assert.Contains("[default: Boot]", run.Output, StringComparison.Ordinal);
        Assert.Contains(HostOptions.DefaultDataFolder()!, run.Output, StringComparison.Ordinal);
        Assert.Contains("KitTest", run.Output, StringComparison.Ordinal);
        Assert.Contains("Example.KitchenSink", run.Output, StringComparison.Ordinal);
        Assert.Contains("ScrollableHorizontalContainer", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The paired sizes are ones whose pixel count does not fit 32 bits: 65536 x 65536 is 2^32 and
    /// would wrap to 0, 46341 x 46341 is 2147488281, just over the int maximum of 2147483647, and
    /// 100000 x 100000 would wrap to the positive 1410065408. The limit of 8192 on a side refuses
    /// them all. Expected messages may be fragments, as with lists of names that are only begun.
    /// </summary>
    [Theory]
    [InlineData("--frames abc", "--frames takes a whole number; 'abc' is not one.")]
    [InlineData("--frames 0", "--frames must be 1 or more, not 0.")]
    [InlineData("--width 0", "--width must be 1 or more, not 0.")]
    [InlineData("--height -5", "--height must be 1 or more, not -5.")]
    [InlineData("--width 65536 --height 65536", "--width must be 8192 or less, not 65536.")]
    [InlineData("--width 46341 --height 46341", "--height must be 8192 or less, not 46341.")]
    [InlineData("--width 100000 --height 100000", "--width must be 8192 or less, not 100000.")]
    [InlineData("--shot-every 0", "--shot-every must be 1 or more, not 0.")]
    [InlineData("--shot-frames 5,x", "'x' is not one")]
    [InlineData("--frames 100 --shots SHOTS --shot-frames 50,101", "--shot-frames 101 lies past the run's last frame (100)")]
    [InlineData("--scene KitTest --example Text", "--scene and --example both choose the first scene")]
    [InlineData("--example Nope", "--example 'Nope' is not an example; the examples are KitchenSink,")]
    [InlineData("--frames", "Required argument missing for option: '--frames'")]
    [InlineData("--nonsense", "Unrecognized command or argument '--nonsense'")]
    [InlineData("--set novalue", "--set takes KEY=VALUE with a key before the '='")]
    [InlineData("--settings /nowhere/settings.txt", "the settings file '/nowhere/settings.txt' cannot be read (--settings)")]
    [InlineData("--serve --port 70000", "--port must be 65535 or less, not 70000.")]
    [InlineData("--serve --port -1", "--port must be 0 or more, not -1.")]
    [InlineData("--scene Nope", "the scene 'Nope' is not registered; the scenes are Boot,")]
    [InlineData("--mode golf", "--mode 'golf' is not a mode; the modes are balconyshot, pavex, trickshot.")]
    [InlineData("--level Paris", "--level 'Paris' is not a level; the levels are Brazil,")]
    [InlineData("--mode pavex --level Brazil", "--level 'Brazil' is not a level of --mode pavex; the levels are Argentina, USA, Turkey, Germany, China.")]
    [InlineData("--example Text --mode pavex", "--mode and --level choose the demonstration's games: they do not go with --scene, --example or --tap.")]
    [InlineData("--serve --level Brazil", "--level chooses a demonstration's game: with --serve, --mode opens a mode's level select")]
    [InlineData("--log sounds,music", "--log takes log, analytics, sounds separated by commas; 'music' is not one.")]
    [InlineData("--verdict verdict.txt", "--verdict writes what a replay played headless proves: it goes with --replay, and not with --serve.")]
    [InlineData("--language klingon-xx", "--language 'klingon-xx' names no language this machine knows; give a culture name such as en, de, ja or pt-BR.")]
    public void ABadCommandLineIsNamedOnceWithItsReasonAndExits2(string args, string message)
    {
        var run = Run(args);

        Assert.Equal(2, run.ExitCode);
        // Lines are picked by their message, so another fault on the same command line may have a
        // line of its own: with 46341 for both sides, the row looks for the height's. The same
        // message twice would fail.
        var line = Assert.Single(run.ErrorLines, l => l.Contains(message, StringComparison.Ordinal));
        Assert.StartsWith("Host: ", line, StringComparison.Ordinal);
        // Stack trace lines in .NET begin with "   at ", so their absence shows that the fault was
        // turned into a message.
        Assert.DoesNotContain("   at ", run.Error, StringComparison.Ordinal);
        // "frames:" belongs to the summary of a run, which a refused command line must not reach.
        Assert.DoesNotContain("frames:", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// A regional culture maps to its language, as de-AT does to German. A real culture without a
    /// matching device language, such as sw, gives Unknown and is no error, unlike a name the
    /// machine does not know.
    /// </summary>
    [Theory]
    [InlineData("ja", Platform.Device.SystemLanguage.Japanese)]
    [InlineData("de-AT", Platform.Device.SystemLanguage.German)]
    [InlineData("pt-BR", Platform.Device.SystemLanguage.Portuguese)]
    [InlineData("zh-Hant", Platform.Device.SystemLanguage.ChineseTraditional)]
    [InlineData("nl", Platform.Device.SystemLanguage.Dutch)]
    [InlineData("sw", Platform.Device.SystemLanguage.Unknown)]
    public void TheLanguageOptionNamesTheDeviceLanguageByItsCulture(string code, Platform.Device.SystemLanguage language)
    {
        var options = new HostOptions();
        var parse = options.Root.Parse(["--language", code]);

        Assert.Empty(parse.Errors);
        Assert.Equal(language, options.Settings(parse, [], out _).Language);
        // Without the option the language follows the process's culture. The expected value is
        // worked out from that same culture, so the test holds on a machine set to any language.
        Assert.Equal(
            Platform.Device.SystemLanguages.FromCulture(System.Globalization.CultureInfo.CurrentCulture),
            options.Settings(options.Root.Parse([]), [], out _).Language);
    }

    [Theory]
    [InlineData("--data")]
    [InlineData("--shots")]
    [InlineData("--audio")]
    public void AFolderThatCannotBeWrittenIsReportedInOneLineAndExits2(string option)
    {
        // a folder below a plain file can never be made, whoever runs the test
        var file = _temp.Combine("plain-file");
        File.WriteAllText(file, "not a folder");
        var args = new List<string> { "--frames", "1", option, Path.Combine(file, "below") };
        // Run is not used here because it would add a --data of its own. The other two options
        // still get one, which keeps their runs out of the default data folder.
        if (option != "--data")
        {
            args.AddRange(["--data", _temp.Combine("data")]);
        }

        var run = HostRun.Of([.. args]);

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.Contains($"'{Path.Combine(file, "below")}' cannot be written ({option})", line, StringComparison.Ordinal);
        // Nothing may be printed before the folder is found unwritable, even for the shots and
        // audio folders.
        Assert.Equal(string.Empty, run.Output);
    }

    [Fact]
    public void AnInvalidFolderNameIsReportedInOneLineAndExits2()
    {
        // A NUL character is invalid in any path, and .NET reports it as a bad argument instead of
        // an I/O error, so this is a different failure from a folder that cannot be created.
        var run = HostRun.Of("--data", "bad\0name");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("cannot be written (--data)", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
    }

    [Fact]
    public void ShotOptionsWithoutShotsAreWarnedAboutAndTheRunSaysWhyItEnded()
    {
        var run = Run("--frames 3 --shot-every 2 --shot-frames 1 --port 8080");

        Assert.Equal(0, run.ExitCode);
        // ErrorLines is a collection, so these three compare whole lines, while the checks on
        // Output look for a piece of text. An option without effect gets a warning and leaves the
        // exit code at 0.
        Assert.Contains("Host: warning: --port has no effect without --serve.", run.ErrorLines);
        Assert.Contains("Host: warning: --shot-every has no effect without --shots.", run.ErrorLines);
        Assert.Contains("Host: warning: --shot-frames has no effect without --shots.", run.ErrorLines);
        Assert.Contains("frames:        3", run.Output, StringComparison.Ordinal);
        Assert.Contains("ended:         the frame count (3) was reached", run.Output, StringComparison.Ordinal);
        Assert.Contains($"data folder:   {_temp.Combine("data")}", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The page sizes the screen only when the game is served and neither side is given: --height
    /// alone turns it off. The same --mode trickshot sets OpenMode when served, and otherwise makes
    /// one demonstration game and leaves OpenMode null.
    /// </summary>
    [Theory]
    [InlineData("--serve", true, "", 0)]
    [InlineData("--serve --mode trickshot", true, "TRICK_SHOT", 0)]
    [InlineData("--serve --height 600 --mode pavex", false, "PAVEX", 0)]
    [InlineData("--mode trickshot", false, "", 1)]
    public void ServedTheWindowSizesTheScreenUnlessGivenAndAModeOpensItsLevelSelectInsteadOfADemonstration(string args, bool sizeFromPage, string openMode, int demoGames)
    {
        var options = new HostOptions();
        var settings = options.Settings(options.Root.Parse(args.Split(' ')), new List<string>(), out var problem);

        Assert.Null(problem);
        // A null OpenMode is compared as an empty string, so that the attribute rows can state it.
        Assert.Equal((sizeFromPage, openMode, demoGames), (settings.SizeFromPage, settings.OpenMode?.ToString() ?? string.Empty, settings.DemoGames.Count));
    }

    /// <summary>
    /// Each row lists what must and must not appear, with '|' between the pieces; an empty list
    /// checks nothing. The pieces begin with "] ", the end of the bracketed prefix, so the same
    /// words elsewhere in the output do not count.
    /// </summary>
    [Theory]
    [InlineData("", "", "] Info: |] analytics: |] sound: ")]
    [InlineData("--verbose", "] Info: Device Model: Headless|] analytics: Install |] sound: play 'MainMenu' on ", "")]
    [InlineData("--log analytics,sounds", "] analytics: Install |] sound: play 'MainMenu' on ", "] Info: ")]
    [InlineData("--log log", "] Info: Device Model: Headless", "] analytics: |] sound: ")]
    public void TheLogTheAnalyticsAndTheSoundsArePrintedWhenAskedFor(string args, string printed, string left)
    {
        // With no further arguments this ends in a space, which Run drops when it splits.
        var run = Run($"--frames 600 {args}");

        Assert.Equal(0, run.ExitCode);
        foreach (var text in printed.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.Contains(text, run.Output, StringComparison.Ordinal);
        }

        foreach (var text in left.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.DoesNotContain(text, run.Output, StringComparison.Ordinal);
        }

        // Checked in every row: the run did reach the main menu, so a missing log line cannot be
        // put down to a run that ended too early.
        Assert.Contains("main menu:     active since frame", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void ShotsAreWrittenForTheChosenFramesAndTheEnd()
    {
        // Run replaces SHOTS with a folder of the test's own. One chosen frame plus the final
        // picture makes the two shots that the summary must count.
        var run = Run("--example Text --frames 4 --width 320 --height 240 --shots SHOTS --shot-frames 2");

        Assert.Equal(0, run.ExitCode);
        Assert.True(File.Exists(_temp.Combine("shots", "frame-000002.png")));
        Assert.True(File.Exists(_temp.Combine("shots", "final.png")));
        Assert.Contains("shots:         2 in", run.Output, StringComparison.Ordinal);
        Assert.Contains("screen:        320 x 240", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void AServedRunPrintsItsAddressAndEndsAtAnExplicitFrameCount()
    {
        // A served run would otherwise have no end to wait for here, so the frame count is given.
        // No port is given, so the address is matched with any number.
        var run = Run("--serve --example Text --frames 20 --width 320 --height 240");

        Assert.Equal(0, run.ExitCode);
        Assert.Matches(@"Serving the game at http://127\.0\.0\.1:\d+/", run.Output);
        Assert.Contains("frames:        20", run.Output, StringComparison.Ordinal);
        Assert.Contains("ended:         the frame count (20) was reached", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void APortAlreadyTakenIsReportedInOneLineAndExits2()
    {
        // Port 0 lets the system pick a free port. The listener then holds it until the test ends,
        // so the host is sure to find it taken.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;

        var run = Run($"--serve --example Text --frames 5 --port {port}");

        Assert.Equal(2, run.ExitCode);
        // The line goes on with the system's own reason, which differs between machines, so only
        // its beginning is compared.
        Assert.StartsWith($"Host: cannot listen on 127.0.0.1:{port}: ", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
        Assert.DoesNotContain("Serving the game", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void SettingsReachTheGameButTheirValuesAreNeverPrinted()
    {
        var file = _temp.Combine("settings.txt");
        File.WriteAllText(file, "# the game's settings\n\nnetwork.status=offline\nscore.key=FILE-SECRET\n");

        // The file and the argument set the same key to different values, and both contain SECRET,
        // so a leak from either source is caught by the one check below.
        var run = Run($"--frames 2 --settings {file} --set score.key=ARG-SECRET");

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("special event: none", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("SECRET", run.Output + run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void ABadSettingsLineIsNamedByItsNumberWithoutItsText()
    {
        var file = _temp.Combine("settings.txt");
        File.WriteAllText(file, "a=1\nTOPSECRET\n");

        var run = Run($"--frames 2 --settings {file}");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains($"line 2 of the settings file '{file}' is not KEY=VALUE.", run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("TOPSECRET", run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void ADataFolderAnotherGameHoldsIsOneLineAndExits3()
    {
        // This host opens the same folder that Run passes as --data and keeps it until the test
        // ends, so the second start meets a folder in use.
        using var other = new Platform.Hosting.HeadlessHost(new Platform.Hosting.HeadlessHostOptions
        {
            DataFolder = _temp.Combine("data"),
            StreamingAssetsFolder = _temp.Path,
        });

        var run = Run("--frames 2");

        Assert.Equal(3, run.ExitCode);
        Assert.StartsWith("data folder in use: ", Assert.Single(run.ErrorLines), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("link")]
    public void ALockFileThatIsAFolderOrALinkIsOneLineAndExits3AndCreatesNothingOutside(string kind)
    {
        var lockPath = _temp.Combine("data", Platform.Storage.DataFolderLock.FileName);
        // The link's target does not exist but its parent folder does, so opening the lock file
        // through the link would create "planted" there. Without that parent folder the creation
        // would fail anyway and the test would prove nothing.
        var outside = _temp.Combine("outside", "planted");
        Directory.CreateDirectory(_temp.Combine("outside"));
        Directory.CreateDirectory(_temp.Combine("data"));
        if (kind == "folder")
        {
            Directory.CreateDirectory(lockPath);
        }
        else
        {
            File.CreateSymbolicLink(lockPath, outside);
        }

        var run = Run("--frames 2");

        Assert.Equal(3, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("data folder unusable: ", line, StringComparison.Ordinal);
        Assert.Contains(kind == "folder" ? "is a folder" : "is a symbolic link", line, StringComparison.Ordinal);
        Assert.False(File.Exists(outside));
        Assert.Empty(Directory.GetFileSystemEntries(_temp.Combine("outside")));
        // The planted folder or link is still the only entry, so the host gave up before it wrote
        // anything else into the data folder.
        Assert.Equal([Platform.Storage.DataFolderLock.FileName], Directory.GetFileSystemEntries(_temp.Combine("data")).Select(Path.GetFileName));
    }

    [Fact]
    public void AShotWrittenToAFullDiskIsOneLineAndExits4()
    {
        var shot = _temp.Combine("shots", "frame-000002.png");
        Directory.CreateDirectory(_temp.Combine("shots"));
        // On Linux, /dev/full can be opened but fails each write with "No space left on device".
        // The link has to carry the exact name of frame 2's shot and be in place before the run,
        // so that the host writes through it.
        File.CreateSymbolicLink(shot, "/dev/full");

        var run = Run("--example Text --frames 4 --width 320 --height 240 --shots SHOTS --shot-frames 2");

        Assert.Equal(4, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith($"Host: the shot '{shot}' could not be written: No space left on device", line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Output + run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("frames:", run.Output, StringComparison.Ordinal);
    }

    /// <summary>Runs with a data folder of the test's own ("SHOTS" stands for a shots folder of its own).</summary>
    private HostRun Run(string args)
    {
        // Arguments are split at spaces, so none of them, paths included, may contain one. SHOTS
        // is replaced only when it is a whole argument.
        var parts = args.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(a => a == "SHOTS" ? _temp.Combine("shots") : a);
        return HostRun.Of(["--data", _temp.Combine("data"), .. parts]);
    }
}

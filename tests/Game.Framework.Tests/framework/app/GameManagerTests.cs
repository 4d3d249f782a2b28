/*
 * Tests GameManager in three areas: what it derives from screen size, processor count and system
 * text; the start-up sequence, in which a spawned manager looks for the main menu and wakes it;
 * and the content bundle table read from the streaming assets folder. The device tests build a
 * world each because their device data differ, while the other two classes share a world field
 * that Dispose ends after each test. Static state, such as the sent flag and the touch request
 * count, has to start afresh with each world for the expected numbers to hold.
 */
using Platform.Content;
using Platform.Device;
using Platform.Maths;
using Platform.Scene;

namespace Game.Tests.framework.app;

public sealed class ScreenAndDeviceTests
{
    /// <summary>
    /// The longer side decides, so turning the screen changes nothing. Boot scenes are ipad from
    /// 480, assets IPAD from 500 and HD starts at 960. A 480 by 320 screen therefore boots with
    /// ipad scenes but takes IPHONE assets, and 499 by 499 shows that the sides aren't added up.
    /// </summary>
    [Theory]
    [InlineData(480, 320, "ipad", GameManager.deviceID.IPHONE, false)]
    [InlineData(320, 480, "ipad", GameManager.deviceID.IPHONE, false)]
    [InlineData(479, 320, "iphone", GameManager.deviceID.IPHONE, false)]
    [InlineData(500, 320, "ipad", GameManager.deviceID.IPAD, false)]
    [InlineData(320, 500, "ipad", GameManager.deviceID.IPAD, false)]
    [InlineData(499, 499, "ipad", GameManager.deviceID.IPHONE, false)]
    [InlineData(959, 640, "ipad", GameManager.deviceID.IPAD, false)]
    [InlineData(960, 640, "ipad", GameManager.deviceID.IPAD, true)]
    [InlineData(640, 960, "ipad", GameManager.deviceID.IPAD, true)]
    [InlineData(1024, 768, "ipad", GameManager.deviceID.IPAD, true)]
    public void TheScreenSizeGivesTheBootClassTheAssetClassAndHd(int width, int height, string bootClass, GameManager.deviceID assetClass, bool isHD)
    {
        using var w = new GameWorld(new DeviceInfo { ScreenWidth = width, ScreenHeight = height }, RecordingBootScenes);

        ResourceManager.loadBootstrapScene();
        Assert.Empty(Scenes.LoadedScenes); // asked for, built next frame
        w.Step();

        Assert.Equal([$"Logos_{bootClass}", $"loading_{bootClass}", "MainLoader"], Scenes.LoadedScenes);
        Assert.Equal(assetClass, GameManager.GetDeviceUIIdentifier());
        Assert.Equal($"Assets_{assetClass.ToString().ToLowerInvariant()}_common", GameManager.GetAssetName("common"));
        Assert.Equal(isHD, GameManager.Instance.isHD);
    }

    /// <summary>
    /// One processor gives the lowest level and both low-end flags; two are already enough for
    /// level 5, and eight give no more.
    /// </summary>
    [Theory]
    [InlineData(1, 0, GameManager.GameQualitySetting.UltraLow, true)]
    [InlineData(2, 5, GameManager.GameQualitySetting.Medium, false)]
    [InlineData(8, 5, GameManager.GameQualitySetting.Medium, false)]
    public void TheProcessorCountGivesQualityLevelSettingAndLowEndFlags(int processors, int level, GameManager.GameQualitySetting setting, bool lowEnd)
    {
        var device = new DeviceInfo { ProcessorCount = processors };
        // Starts from a level that no row expects, set without applying it, so both the level and
        // the applied flag below must come from the detection.
        device.SetQualityLevel(2, applyExpensiveChanges: false);
        using var w = new GameWorld(device);

        GameManager.AutodetectQualitySettings();

        Assert.Equal(level, device.QualityLevel);
        Assert.True(device.LastQualityChangeApplied);
        Assert.Equal(setting, GameManager.GetGameQualitySetting());
        Assert.Equal(lowEnd, GameManager.UseLowEndAssets());
        Assert.Equal(lowEnd, GameManager.UseLessParticles());
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Md5SumIsLowerCaseHexOfTheUtf8BytesAndNeverLogged(string text, string expected)
    {
        using var w = new GameWorld();
        Assert.Equal(expected, GameManager.Md5Sum(text));
        // An empty log shows that neither the text nor its digest was written out.
        Assert.Empty(w.Log.Entries);
    }

    [Fact]
    public void VersionsReferenceSizeAndAnUnconfiguredScoreServer()
    {
        using var w = new GameWorld();
        Assert.Equal(319, GameManager.GetBuildVersionNumber());
        Assert.Equal(6628, GameManager.GetRepoVersionNumber());
        Assert.Equal(1024, GameManager.hardCodedWidth);
        Assert.Equal(768, GameManager.hardCodedHeight);
        // Without a configured server the address is an empty string, not null; once set, it is
        // returned unchanged.
        Assert.Equal(string.Empty, GameManager.GetLeaderboardURL());
        Assert.False(GameManager.isDeviceTallHighResIPhone());

        GameManager.SetLeaderboardURL("http://127.0.0.1:9");
        Assert.Equal("http://127.0.0.1:9", GameManager.GetLeaderboardURL());
    }

    /// <summary>
    /// Three things must hold: the platform is IPhonePlayer, the text begins with "iPhone OS" in
    /// any casing, and the whole rest is a dotted version of 6.0 or later. So "6" without a minor
    /// part and "6.0 beta" both give false, and neither raises.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, "iPhone OS 6.1.3", true)]
    [InlineData(RuntimePlatform.IPhonePlayer, "iphone os 7.0", true)]
    [InlineData(RuntimePlatform.IPhonePlayer, "iPhone OS 5.1", false)]
    [InlineData(RuntimePlatform.IPhonePlayer, "iPhone OS 6", false)]
    [InlineData(RuntimePlatform.IPhonePlayer, "iPhone OS six.one", false)]
    [InlineData(RuntimePlatform.IPhonePlayer, "iPad OS 6.0", false)]
    [InlineData(RuntimePlatform.IPhonePlayer, "iPhone OS 6.0 beta", false)]
    [InlineData(RuntimePlatform.Android, "iPhone OS 6.0", false)]
    public void TheOldSystemVersionQueryReadsIPhoneOsTexts(RuntimePlatform platform, string os, bool expected)
    {
        using var w = new GameWorld(new DeviceInfo { Platform = platform, OperatingSystem = os });
        Assert.Equal(expected, GameManager.isDeviceRunningIOS6());
    }

    /// <summary>
    /// Registers the boot scene names with empty builders, so a test can see which scenes are
    /// loaded, and in what order, without their content.
    /// </summary>
    private static void RecordingBootScenes(ContentSetup setup)
    {
        foreach (var name in new[] { "Logos_ipad", "Logos_iphone", "loading_ipad", "loading_iphone", "MainLoader" })
        {
            setup.Scenes.Register(name, _ => { });
        }
    }
}

/// <summary>
/// Follows the start-up frame by frame. Stepping the world is the only clock, and the trace holds
/// the frame number of each Activate, so the expected strings pin both the frame and the number of
/// sends.
/// </summary>
public sealed class StartUpHandOffTests : IDisposable
{
    private readonly GameWorld _w = new();
    private readonly List<string> _trace = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Stands in for the main menu: switched off like a state, it records when it is woken.</summary>
    private sealed class MainMenuStandIn : Behaviour
    {
        public List<string>? Trace;

        /// <summary>
        /// GameManager can't refer to this private type, so the call must arrive by method name;
        /// renaming the method would leave the trace empty.
        /// </summary>
        public void Activate() => Trace!.Add($"Activate@{World.Time.FrameCount}");

        protected override void OnCreate() => Enabled = false;
    }

    /// <summary>
    /// The manager looks for an object of this name. The trace is set before the first step, so
    /// Activate never meets a null list.
    /// </summary>
    private SceneObject MakeMainMenu()
    {
        var o = _w.Spawn("MainMenuState");
        o.AddComponent<MainMenuStandIn>().Trace = _trace;
        return o;
    }

    private GameManager StartManager() => _w.Spawn("GameManager").AddComponent<GameManager>();

    [Fact]
    public void StartingTakesOneTouchRequestAndSetsFrameRateAndQuality()
    {
        _w.Device.SetQualityLevel(1, false);
        var manager = StartManager();
        Assert.True(manager.SceneObject.KeepAcrossSceneChanges);
        // Changed after the manager was added and before its first frame, so the 60 below has to
        // be set during the step.
        _w.World.Time.TargetFrameRate = 30;

        _w.Step();

        Assert.False(InputManager.isTouchEnabled);
        Assert.Equal(1, InputManager.touchDisableRefCount);
        Assert.Equal(60, CurrentDevice.TargetFrameRate);
        Assert.Equal(5, _w.Device.QualityLevel);
    }

    [Fact]
    public void ActivateGoesOutInTheSixthFrameAfterTheMainMenuIsFirstFound()
    {
        MakeMainMenu();
        StartManager();

        _w.Step(20);

        // Frame 1 finds the menu and the sixth frame after it sends: 1 + 6 = 7.
        Assert.Equal(["Activate@7"], _trace); // found in frame 1
        Assert.True(GameManager.sentActivate);
    }

    [Fact]
    public void AMainMenuThatComesLaterIsCountedFromTheFrameItIsFound()
    {
        StartManager();
        _w.Step(9);
        MakeMainMenu();
        _w.Step(20);
        // Nine frames pass without a menu, the tenth finds it, and 10 + 6 = 16.
        Assert.Equal(["Activate@16"], _trace);
    }

    [Fact]
    public void FramesWithoutTheMainMenuNeitherCountDownNorReset()
    {
        var menu = MakeMainMenu();
        StartManager();
        _w.Step(3); // found in 1, counted in 2 and 3
        // The lookup doesn't find an inactive object, so this hides the menu without destroying
        // it.
        menu.SetActive(false);
        _w.Step(3); // counted once more in 4 (the lookup of 3 had it), then missing
        menu.SetActive(true);
        _w.Step(20); // found again in 7, counted in 8 and 9

        // Frames 2, 3, 4, 8 and 9 are the five counted ones, and the next one sends. A count that
        // began again at frame 7 would send in 13.
        Assert.Equal(["Activate@10"], _trace);
    }

    [Fact]
    public void WithoutAMainMenuTheManagerKeepsLookingQuietly()
    {
        StartManager();
        _w.Step(200);
        MakeMainMenu();
        // Frame 201 finds the menu, so 207 is both the sending frame and the last one stepped.
        _w.Step(7);
        Assert.Equal(["Activate@207"], _trace);
        Assert.DoesNotContain(_w.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void ActivateIsSentOncePerRunEvenByASecondManager()
    {
        MakeMainMenu();
        var first = StartManager();
        _w.Step(10);
        // The sent flag is static and outlives this manager, which is why the second one finds the
        // same menu and stays silent.
        _w.World.DestroyImmediate(first.SceneObject);

        StartManager();
        _w.Step(20);

        Assert.Equal(["Activate@7"], _trace);
        // Each manager takes a touch request when it starts, and destroying the first one doesn't
        // give its request back.
        Assert.Equal(2, InputManager.touchDisableRefCount);
    }

    /// <summary>
    /// The sign of the sideways acceleration picks the side: negative is left, positive is right,
    /// and zero leaves the orientation as it was.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, ScreenOrientation.LandscapeLeft)]
    [InlineData(0.5f, ScreenOrientation.LandscapeRight)]
    [InlineData(0f, ScreenOrientation.Portrait)]
    public void PauseAndResumeTurnTheScreenToTheSideTheDeviceIsHeld(float x, ScreenOrientation expected)
    {
        StartManager();
        _w.Device.ScreenOrientation = ScreenOrientation.Portrait;
        _w.Harness.Input.Acceleration = new Vector3(x, -1f, 0f);

        _w.World.SetApplicationPaused(true);
        _w.Step();
        Assert.Equal(expected, _w.Device.ScreenOrientation);

        // Put back so that resuming has to turn the screen itself and can't pass on the result of
        // the pause.
        _w.Device.ScreenOrientation = ScreenOrientation.Portrait;
        _w.World.SetApplicationPaused(false);
        _w.Step();
        Assert.Equal(expected, _w.Device.ScreenOrientation);
    }
}

/// <summary>
/// Covers the bundle table and the text reader beneath it. Each test writes its files into the
/// streaming assets folder of its own world.
/// </summary>
public sealed class ContentBundleTableTests : IDisposable
{
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    private string FilePath => Path.Combine(_w.Harness.StreamingAssetsFolder, "build_DLC.txt");

    [Fact]
    public void TheTableIsReadOnceAndKept()
    {
        File.WriteAllText(FilePath, "{\"url\":\"http://127.0.0.1:1\",\"target\":\"android\",\"data\":[\"PX_Argentina\"]}");

        var table = GameManager.GetBuildDLCData();
        // The file changes after the first read; getting the same object again below shows that a
        // table once read is kept.
        File.WriteAllText(FilePath, "{\"url\":\"other\"}");

        Assert.NotNull(table);
        Assert.Equal("http://127.0.0.1:1", table["url"]);
        Assert.Equal("android", table["target"]);
        // IsType demands the exact type, so callers can rely on JSON arrays arriving as
        // List<object?>.
        Assert.Equal(["PX_Argentina"], Assert.IsType<List<object?>>(table["data"]));
        Assert.Same(table, GameManager.GetBuildDLCData());
    }

    /// <summary>
    /// The rows cover valid JSON of the wrong kind, JSON that breaks off, and text that isn't JSON.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("{\"url\":")]
    [InlineData("not json")]
    [InlineData("")]
    public void AnythingButAJsonObjectGivesNoTableAndIsTriedAgain(string text)
    {
        File.WriteAllText(FilePath, text);
        Assert.Null(GameManager.GetBuildDLCData());
        Assert.True(_w.Log.Contains("build_DLC.txt", LogLevel.Warning));

        // A failed read isn't remembered: the next call opens the file again and succeeds once it
        // holds an object.
        File.WriteAllText(FilePath, "{\"data\":[]}");
        Assert.NotNull(GameManager.GetBuildDLCData());
    }

    [Fact]
    public void AMissingFileGivesNoTableWithoutRaisingAndIsTriedAgain()
    {
        // GetTextData raises for a missing file; here that must turn into null and a warning, so
        // start-up code needs no catch.
        Assert.Null(GameManager.GetBuildDLCData());
        Assert.True(_w.Log.Contains("cannot be read", LogLevel.Warning));

        File.WriteAllText(FilePath, "{\"url\":\"\",\"target\":\"\",\"data\":[]}");
        Assert.NotNull(GameManager.GetBuildDLCData());
    }

    [Fact]
    public void GetTextDataLogsTheFolderAndStillRaisesForOtherCallers()
    {
        // Called directly, the reader logs a warning with the folder and then lets the exception
        // through to its caller.
        Assert.Throws<FileNotFoundException>(() => GameManager.GetTextData("missing.txt", "ignored"));
        Assert.True(_w.Log.Contains(_w.Harness.StreamingAssetsFolder, LogLevel.Warning));

        File.WriteAllText(Path.Combine(_w.Harness.StreamingAssetsFolder, "a.txt"), "hello");
        Assert.Equal("hello", GameManager.GetTextData("a.txt", "ignored"));
        GameManager.SetTextData("a.txt", "changed");
        // SetTextData doesn't affect later reads, which still return the file's text.
        Assert.Equal("hello", GameManager.GetTextData("a.txt", string.Empty));
    }

    /// <summary>
    /// A step to the parent folder, a rooted path and a name with a colon are refused. A missing
    /// file raises FileNotFoundException, which is no ArgumentException, so mere absence wouldn't
    /// satisfy the test.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("c:secret")]
    public void GetTextDataStaysInsideTheStreamingAssetsFolder(string name) =>
        Assert.ThrowsAny<ArgumentException>(() => GameManager.GetTextData(name, string.Empty));
}

/*
 * Drives content bundles from end to end: a download from a local test server, storage in the
 * version's cache folder, opening from that cache and loading the scene inside. The constructor
 * builds a game world and writes a bundle table that points at the server. A typical test opens a
 * download screen, runs the download and then requests the scene, in that order, because the
 * request reads what the download stored. Outcomes are read from the server's received requests,
 * the cache folder, the log and the ResourceManager state. A second class replaces the HTTP
 * transport to check the progress figure alone.
 */
using System.Globalization;
using Platform.Content;
using Platform.Hosting;
using Platform.Net;
using Platform.Routines;
using Platform.Scene;
using Platform.Storage;
using Platform.Text;
using TestPeers;

namespace Game.Tests.framework.assets;

public sealed class ContentBundleTests : IDisposable
{
    private const string Bundle = "PX_Test";
    /// <summary>
    /// Names the cache folder and is one segment of the download address, so it has to equal the
    /// version the game under test uses.
    /// </summary>
    private const int Version = 6628;

    /// <summary>
    /// Has to stay above BadTextBundle, which is built from these bytes: static fields are
    /// initialised in the order of the text.
    /// </summary>
    private static readonly byte[] BundleBytes =
        new BundleFile(Bundle, [Bundle], [new BundleAsset("crowd", BundleAssetKind.TextAsset)]).ToBytes();

    private readonly ContentServer _server = new();
    private readonly GameWorld _w;
    /// <summary>
    /// Root names in the order the scene callbacks ran; an empty list after a finished request
    /// means that no scene was handed over.
    /// </summary>
    private readonly List<string> _called = new();
    /// <summary>
    /// Names of the "mode" and "level" assets in the order they were built, which shows the order
    /// in which their bundles were opened.
    /// </summary>
    private readonly List<string> _opened = new();

    public ContentBundleTests()
    {
        // The bundle files carry only names and kinds; the scenes and assets behind those names
        // are built by the functions registered here.
        _w = new GameWorld(content: setup => setup.Bundles
            .AddScene(Bundle, scene => scene.Create("Stage"))
            .AddAsset("crowd", BundleAssetKind.TextAsset, world => new TextAsset(world, "crowd", "cheer"))
            .AddScene("Mode", scene => scene.Create("Rules"))
            .AddAsset("mode", BundleAssetKind.TextAsset, world => Opened(world, "mode"))
            .AddScene("Level", scene => scene.Create("Pitch"))
            .AddAsset("level", BundleAssetKind.TextAsset, world => Opened(world, "level")));
        // Comes after the world is made because the file goes into its streaming assets folder.
        // The server already exists, as field initialisers run before the constructor body.
        WriteTable($$"""{"url":"{{_server.BaseUrl}}","target":"test","data":["{{Bundle}}","Mode","Level"]}""");
    }

    private TextAsset Opened(World world, string name)
    {
        _opened.Add(name);
        return new TextAsset(world, name, name);
    }

    public void Dispose()
    {
        // The world goes first, so the server is still there for requests the world has open.
        _w.Dispose();
        _server.Dispose();
    }

    private static ResourceManager RM => ResourceManager.Instance;

    private string CacheFolder => Path.Combine(_w.Harness.DataFolder, Version.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Lists files only, so a folder in the cache does not show up, and gives [] while the cache
    /// folder does not exist. The order is the file system's: sort before comparing more than one
    /// name.
    /// </summary>
    private string[] CachedFiles => Directory.Exists(CacheFolder) ? Directory.GetFiles(CacheFolder).Select(f => Path.GetFileName(f)).ToArray() : [];

    private void WriteTable(string json) => File.WriteAllText(Path.Combine(_w.Harness.StreamingAssetsFolder, GameManager.DLC_FILE), json);

    /// <summary>Opens a download screen for the one bundle, as the services facade does.</summary>
    private void OpenDownloadScreen()
    {
        // The reset comes first because it clears the state of the previous screen, the cancel
        // flag included; the total set next is what the progress figure is divided by.
        RM.ResetDownloadScreen();
        RM.m_totalDownloadsThisDownloadScreen = 1;
        RM.bundlesRequiringDownloadAndInstantiation.Add(Bundle);
    }

    private Routine Download(string name = Bundle)
    {
        var routine = RM.startDownloadDLC(name);
        // The reply arrives in real time while the routine moves on only with frames. Without this
        // wait the frame limit below could run out before the server has answered.
        _w.Harness.WaitForHttp();
        _w.RunUntil(() => routine.IsDone, 60, "the download routine ends");
        return routine;
    }

    private Routine RequestScene()
    {
        // The two false flags ask for the full path: open the required bundles, load the scene,
        // then call back with its root.
        var request = LoadFromScene.Request(Bundle, Bundle, root => _called.Add(root.Name), false, false);
        _w.RunUntil(() => request.IsDone, 300, "the scene request completes");
        return request;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABundleIsDownloadedIntoTheCacheThenItsSceneLoadsFromThere(bool deflate)
    {
        // Changes only how the reply travels. The cached bytes are compared with BundleBytes in
        // both cases, so a deflated reply has to be inflated before it is stored.
        _server.Deflate = deflate;
        _server.Publish(Bundle, BundleBytes);
        Directory.CreateDirectory(CacheFolder);
        File.WriteAllText(Path.Combine(CacheFolder, Bundle + ".temp"), "left over from a broken run");
        OpenDownloadScreen();

        var routine = RM.startDownloadDLC(Bundle);
        Assert.True(RM.startDownloadDLC(Bundle).IsDone); // already running: ends at once
        // Still 1, so the second start for the same name added no download of its own.
        Assert.Equal(1, RM.getDownloadCount());
        Assert.Equal(0f, RM.getDownloadProgress());
        _w.Harness.WaitForHttp();
        _w.RunUntil(() => routine.IsDone, 60, "the download routine ends");

        // Single also proves that the second start sent nothing to the server.
        var sent = Assert.Single(_server.Received);
        Assert.Equal("POST", sent.Method);
        Assert.Equal("/Android/6628/test/PX_Test.bundle", sent.Path);
        Assert.Equal(new Dictionary<string, string> { ["name"] = "value" }, sent.Form);
        Assert.Equal(ResourceManager.DLC_USER_AGENT, sent.Headers["User-Agent"]);
        Assert.Equal("deflate", sent.Headers["Accept-Encoding"]);

        // The one remaining name shows that the stale ".temp" file was replaced and did not
        // survive beside the finished bundle.
        Assert.Equal([Bundle + ".bundle"], CachedFiles);
        Assert.Equal(BundleBytes, File.ReadAllBytes(Path.Combine(CacheFolder, Bundle + ".bundle")));
        Assert.Equal(1, RM.m_downloadsCompleteThisDownloadScreen);
        // The finished download has left the list of running ones, and the progress is then 1.
        Assert.Equal(0, RM.getDownloadCount());
        Assert.Equal(1f, RM.getDownloadProgress());

        RequestScene();

        Assert.Equal([Bundle], _called);
        Assert.True(RM.allRequiredBundlesDownloaded);
        Assert.True(RM.allRequiredBundlesInstantiated);
        Assert.Empty(RM.bundle); // let go after its scene loaded; its assets stay
        Assert.Equal("cheer", Assets.Find<TextAsset>("crowd")?.Text);
        Assert.True(InputManager.isTouchEnabled);
        Assert.DoesNotContain(_w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Pairs a case label of the switch below with a text the log must hold. "refused" gives only
    /// the common prefix, because the rest of that message comes from the platform's socket error.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "500", "bundle cache-from-network error : 500 Internal Server Error" },
        { "empty", "bundle cache-from-network error : empty reply for bundle 'PX_Test'" },
        { "refused", "bundle cache-from-network error : " },
        { "not a bundle", "'PX_Test' (version 6628) is not a valid bundle" },
        { "bad deflate", "bundle cache-from-network error : bundle 'PX_Test': the deflated reply cannot be inflated" },
        { "bad text", "'PX_Test' (version 6628) is not a valid bundle: a text is not valid Unicode" },
        { "temp is a folder", "bundle cache-from-network error : bundle 'PX_Test' could not be stored" },
    };

    // A scene name holding an escaped lone surrogate: valid JSON that no string can hold.
    private static readonly byte[] BadTextBundle = System.Text.Encoding.UTF8.GetBytes(
        System.Text.Encoding.UTF8.GetString(BundleBytes).Replace("\"scenes\": [\n    \"PX_Test\"", "\"scenes\": [\n    \"PX_\\ud83d\"", StringComparison.Ordinal));

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedDownloadCachesNothingCountsAsFinishedAndLetsTheSceneLoadGoOn(string failure, string logged)
    {
        switch (failure)
        {
            case "500":
                _server.Script(Bundle, PeerReply.WithStatus(500, "{\"format\":\"football-bundle\"}"));
                break;
            case "empty":
                _server.Script(Bundle, PeerReply.Bytes([]));
                break;
            case "refused":
                // Replaces the constructor's table before the first download, so the request goes
                // to an address that refuses connections instead of to the server.
                WriteTable($$"""{"url":"{{LoopbackPeer.RefusedUrl("")}}","target":"test","data":["{{Bundle}}"]}""");
                break;
            case "not a bundle":
                _server.Script(Bundle, PeerReply.Text("<html>maintenance</html>"));
                break;
            case "bad deflate":
                // The header promises deflate but the body is the plain bundle, so inflating it
                // has to fail.
                _server.Script(Bundle, PeerReply.Bytes(BundleBytes).WithHeader("Content-Encoding", "deflate"));
                break;
            case "bad text":
                // The bad bytes come from a text replacement that depends on the exact layout of
                // the bundle's JSON. If that layout changed, the replacement would do nothing and
                // this case would send a good bundle; the check catches that.
                Assert.NotEqual(BundleBytes, BadTextBundle);
                _server.Script(Bundle, PeerReply.Bytes(BadTextBundle));
                break;
            case "temp is a folder":
                _server.Publish(Bundle, BundleBytes);
                // A folder sits on the path of the temporary file, so the download succeeds and
                // only the storing fails.
                Directory.CreateDirectory(Path.Combine(CacheFolder, Bundle + ".temp"));
                break;
        }

        OpenDownloadScreen();
        Download();

        Assert.True(_w.Log.Contains(logged, LogLevel.Error), string.Join("\n", _w.Log.Entries));
        Assert.Empty(CachedFiles);
        // A failure counts as finished too; otherwise the count would never reach the screen's
        // total.
        Assert.Equal(1, RM.m_downloadsCompleteThisDownloadScreen);
        Assert.True(RM.hasBundleFailed(Bundle));

        // The scene load does not wait for the failed bundle with touch off for good.
        RequestScene();
        Assert.True(InputManager.isTouchEnabled);
        Assert.Equal(0, InputManager.touchDisableRefCount);
        Assert.True(_w.Log.Contains("without the bundles 'PX_Test'", LogLevel.Error));
        // The request completes, but without its bundle there is no scene and so no callback.
        Assert.Empty(_called);
        Assert.False(RM.allRequiredBundlesDownloaded);
    }

    [Fact]
    public void TwoDeflatedSixteenMegabyteBundlesFinishingTogetherAreInflatedAndStoredOffTheFrame()
    {
        static byte[] Padded(string name)
        {
            // trailing blanks are still JSON: a bundle just inside the size limit that deflates to little
            var bytes = new BundleFile(name, [name], []).ToBytes();
            // Exactly the largest size allowed. One byte more is the "over the size cap" case
            // further down.
            var padded = new byte[BundleFile.MaxFileBytes];
            Array.Fill(padded, (byte)' ');
            bytes.CopyTo(padded, 0);
            return padded;
        }

        _server.Deflate = true;
        _server.Publish("Mode", Padded("Mode")).Publish("Level", Padded("Level"));
        OpenDownloadScreen();
        // Set after OpenDownloadScreen, which puts 1 here.
        RM.m_totalDownloadsThisDownloadScreen = 2;
        // Held before the downloads start, so that no background inflating or storing can finish
        // until the frames below have been measured.
        _w.Harness.Services.Work.Held = true;
        var mode = RM.startDownloadDLC("Mode");
        var level = RM.startDownloadDLC("Level");
        _w.Harness.WaitForHttp();

        // Counts the allocations of this thread only, the one that steps the frames. The limit is
        // 4 MB (4 * 1024 * 1024 bytes), so inflating even one 16 MB bundle on the frame would
        // break it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _w.Step(60);

        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 * 1024 * 1024);
        // Both replies are in and 60 steps have passed, yet nothing may be finished or cached
        // while the background work is held.
        Assert.False(mode.IsDone || level.IsDone);
        Assert.Empty(CachedFiles);

        _w.Harness.Services.Work.Held = false;
        _w.RunUntil(() => mode.IsDone && level.IsDone, 60, "both downloads are stored");
        Assert.Equal(["Level.bundle", "Mode.bundle"], CachedFiles.Order());
        // The full length shows that the trailing blanks were stored as well, not trimmed.
        Assert.Equal(BundleFile.MaxFileBytes, new FileInfo(Path.Combine(CacheFolder, "Mode.bundle")).Length);
        Assert.Equal(2, RM.m_downloadsCompleteThisDownloadScreen);
        Assert.DoesNotContain(_w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ACancelEndsTheRunningAndLaterDownloadsUntilANewDownloadScreenOpens()
    {
        // The reply is five minutes away, so within the limit below only the cancel can end this
        // download.
        _server.Script(Bundle, PeerReply.Bytes(BundleBytes).After(TimeSpan.FromMinutes(5)));
        OpenDownloadScreen();
        var slow = RM.startDownloadDLC(Bundle);
        _w.Step(30);
        Assert.False(slow.IsDone);
        Assert.Equal(0f, RM.getDownloadProgress());

        RM.m_dlcDownloadKillFlag = true;
        _w.RunUntil(() => slow.IsDone, 60, "the cancelled download ends");
        Assert.True(_w.Log.Contains("DLC DOWNLOAD CANCELLED! : PX_Test", LogLevel.Info));
        // Unlike a failure, a cancelled download is not counted as finished.
        Assert.Equal(0, RM.m_downloadsCompleteThisDownloadScreen);
        Assert.Equal(0, RM.getDownloadCount());
        Assert.Empty(CachedFiles);

        // Still cancelled: the flag stands until the next download screen.
        _server.Publish(Bundle, BundleBytes);
        Download();
        // One line for the download cancelled while running and one for the download started while
        // the flag was already set.
        Assert.Equal(2, _w.Log.Entries.Count(e => e.Message == "DLC DOWNLOAD CANCELLED! : PX_Test"));
        Assert.Empty(CachedFiles);

        OpenDownloadScreen();
        Assert.False(RM.m_dlcDownloadKillFlag);
        Download();
        Assert.Equal([Bundle + ".bundle"], CachedFiles);
        Assert.Equal(1, RM.m_downloadsCompleteThisDownloadScreen);
    }

    /// <summary>
    /// The first column chooses the table: "good" keeps the constructor's, "none" deletes the file,
    /// and other text is written as the table itself. The name rows thus run with a valid address
    /// and the table rows with a valid name, so only one thing is wrong at a time.
    /// </summary>
    [Theory]
    [InlineData("good", "../evil", "refused: the name holds a path separator")]
    [InlineData("good", "..", "refused: the name holds \"..\"")]
    [InlineData("good", "a\\b", "refused: the name holds a path separator")]
    [InlineData("good", "C:evil", "refused: the name is a rooted path")]
    [InlineData("good", "", "refused: the name is empty")]
    [InlineData("""{"target":"test","data":["PX_Test"]}""", Bundle, "has no text \"url\" and \"target\"")]
    [InlineData("""{"url":5,"target":"test","data":["PX_Test"]}""", Bundle, "has no text \"url\" and \"target\"")]
    [InlineData("none", Bundle, "has no text \"url\" and \"target\"")]
    public void ABundleNameLeavingTheCacheOrATableWithoutAddressFailsWithoutSending(string table, string name, string logged)
    {
        if (table == "none")
        {
            File.Delete(Path.Combine(_w.Harness.StreamingAssetsFolder, GameManager.DLC_FILE));
        }
        else if (table != "good")
        {
            WriteTable(table);
        }

        OpenDownloadScreen();
        Download(name);

        Assert.True(_w.Log.Contains("bundle cache-from-network error : ", LogLevel.Error));
        Assert.True(_w.Log.Contains(logged, LogLevel.Error));
        // The failure comes before the network: a refused name or a missing address must not reach
        // the server.
        Assert.Empty(_server.Received);
        Assert.Equal(1, RM.m_downloadsCompleteThisDownloadScreen);
        Assert.True(RM.hasBundleFailed(name));
        // Searches the whole data folder, not just the cache: "../evil" taken from the version
        // folder would land one level up, in the data folder itself. Only .json files and the lock
        // file may be there.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(_w.Harness.DataFolder, "*", SearchOption.AllDirectories), p => !p.EndsWith(".json", StringComparison.Ordinal) && Path.GetFileName(p) != DataFolderLock.FileName);
    }

    [Fact]
    public void TheLoadOfTheFirstRequiredBundleLoadsThemAllFromTheCacheLastFirstAndTheOthersWaitForIt()
    {
        // Seeds the cache directly, so this test needs no download and looks only at the opening
        // and loading.
        Bundles.Cache.Write(new BundleFile("Mode", ["Mode"], [new BundleAsset("mode", BundleAssetKind.TextAsset)]), Version);
        Bundles.Cache.Write(new BundleFile("Level", ["Level"], [new BundleAsset("level", BundleAssetKind.TextAsset)]), Version);
        // The order matters: "Mode" is first, so its scene request is the one that opens the
        // bundles, and "Level" has to wait although it is asked for earlier.
        RM.bundlesRequiringDownloadAndInstantiation.AddRange(["Mode", "Level"]);

        var level = LoadFromScene.Request("Level", "Level", root => _called.Add(root.Name), false, false);
        _w.Step(60);
        // Both files were found in the cache, so the downloaded state is reached although nothing
        // has been opened yet.
        Assert.True(RM.allRequiredBundlesDownloaded);
        Assert.Empty(_opened); // not first in the list: it waits for the bundles to be loaded
        Assert.False(level.IsDone);

        var mode = LoadFromScene.Request("Mode", "Mode", root => _called.Add(root.Name), false, false);
        _w.RunUntil(() => mode.IsDone && level.IsDone, 120, "both scene requests complete");

        // The required list is worked through from its end: Mode, Level in the list gives level,
        // mode here.
        Assert.Equal(["level", "mode"], _opened);
        // Sorted because the order of the two callbacks is not part of the rule.
        Assert.Equal(["Level", "Mode"], _called.Order());
        Assert.Empty(RM.bundle);
        Assert.True(InputManager.isTouchEnabled);
    }

    [Fact]
    public void AMissingOrBrokenCacheFileIsALoggedFailedLoad()
    {
        var missing = StartCacheLoad(Bundle);
        Assert.True(missing.IsDone);
        Assert.True(_w.Log.Contains("local bundle load error : ", LogLevel.Error));
        Assert.True(RM.hasBundleFailed(Bundle));

        // The name check guards reading from the cache as well as downloading, so a path leading
        // out of the folder is refused here too.
        Assert.True(StartCacheLoad("../" + Bundle).IsDone);
        Assert.True(_w.Log.Contains("local bundle load error : bundle name '../PX_Test' refused", LogLevel.Error));
        Assert.Empty(RM.bundle);
    }

    private Routine StartCacheLoad(string name)
    {
        // Passing false makes the routine read the bundle from the cache instead of the network,
        // so its failures are logged as "local bundle load error". It is started without a scene
        // request, and one step is enough for the load to end.
        var routine = RM.StartRoutine(RM.downloadDLC(name, false));
        _w.Step();
        return routine;
    }

    /// <summary>
    /// The named pipe row is left out on Windows, because it is made with mkfifo from libc.
    /// </summary>
    public static TheoryData<string> CorruptCacheFiles => OperatingSystem.IsWindows() ? new() { "bad text", "not a bundle" } : new() { "bad text", "not a bundle", "pipe" };

    [Theory]
    [MemberData(nameof(CorruptCacheFiles))]
    public void ACorruptCachedBundleFailsTheLoadIsDeletedAndIsDownloadedAgain(string corrupt)
    {
        var cached = Path.Combine(CacheFolder, Bundle + ".bundle");
        Directory.CreateDirectory(CacheFolder);
        switch (corrupt)
        {
            case "bad text":
                File.WriteAllBytes(cached, BadTextBundle);
                break;
            case "not a bundle":
                File.WriteAllText(cached, "<html>maintenance</html>");
                break;
            case "pipe":
                // 0x1B6 is octal 666, read and write for all before the process mask applies. A
                // result of 0 means the pipe was made; without this check a failed call would
                // leave a missing file, which is a different case.
                Assert.Equal(0, MakeFifo(cached, 0x1B6));
                break;
        }

        RM.bundlesRequiringDownloadAndInstantiation.Add(Bundle);
        if (corrupt == "pipe")
        {
            // Not counted as cached, and never opened: the frame loop would wait in the read for good.
            Assert.True(StartCacheLoad(Bundle).IsDone);
        }
        else
        {
            RequestScene();
            Assert.Empty(_called);
            Assert.True(InputManager.isTouchEnabled);
        }

        Assert.True(RM.hasBundleFailed(Bundle));
        Assert.True(_w.Log.Contains("local bundle load error : ", LogLevel.Error));
        Assert.True(_w.Log.Contains("it is downloaded again when needed", LogLevel.Error));
        // The corrupt file has to go, or it would still pass for a cached copy and the bundle
        // would not be fetched again.
        Assert.False(File.Exists(cached));

        _server.Publish(Bundle, BundleBytes);
        OpenDownloadScreen();
        Download();
        // Succeeds only if the earlier failure mark does not outlive the new download of the same
        // bundle.
        RequestScene();
        Assert.Equal([Bundle], _called);
        Assert.True(InputManager.isTouchEnabled);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("folder")]
    [InlineData("over the size cap")]
    public void AnUnusableCachedBundleFailsTheSceneLoadInsteadOfHoldingTouchOffAndIsDownloadedAgain(string kind)
    {
        var cached = Path.Combine(CacheFolder, Bundle + ".bundle");
        Directory.CreateDirectory(CacheFolder);
        switch (kind)
        {
            case "empty":
                File.WriteAllBytes(cached, []);
                break;
            case "folder":
                Directory.CreateDirectory(cached);
                break;
            default:
                using (var big = File.Create(cached))
                {
                    // Sets the length without writing 16 MB of content. One byte over the limit is
                    // the smallest size that must be turned down. The using block closes the file
                    // before the game looks at it.
                    big.SetLength(BundleFile.MaxFileBytes + 1);
                }

                break;
        }

        RM.bundlesRequiringDownloadAndInstantiation.Add(Bundle);
        RequestScene();

        Assert.Empty(_called);
        Assert.True(InputManager.isTouchEnabled);
        Assert.True(RM.hasBundleFailed(Bundle));
        Assert.True(_w.Log.Contains("the cached bundle 'PX_Test' is empty, a folder or too large to read", LogLevel.Error));
        // Checks for both a file and a folder, because the "folder" case has to be cleared away as
        // well before a bundle can be stored under that name.
        Assert.False(File.Exists(cached) || Directory.Exists(cached));

        _server.Publish(Bundle, BundleBytes);
        OpenDownloadScreen();
        Download();
        RequestScene();
        Assert.Equal([Bundle], _called);
    }

    /// <summary>
    /// Creates a named pipe and returns 0 on success. The library is bound at the first call, not
    /// when the class loads, so the declaration does no harm on Windows, where the pipe case is not
    /// run.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Fact]
    public void ARequiredBundleTheTableDoesNotListFailsAtOnceAndTheLoadGoesOn()
    {
        _server.Publish(Bundle, BundleBytes);
        OpenDownloadScreen();
        Download();
        // Added after the download, so PX_Test itself is good and cached, and "Ghost" is the only
        // required bundle that cannot be had.
        RM.bundlesRequiringDownloadAndInstantiation.Add("Ghost");

        RequestScene();

        Assert.True(_w.Log.Contains("the required bundle 'Ghost' is not listed in build_DLC.txt", LogLevel.Error));
        Assert.True(RM.hasBundleFailed("Ghost"));
        // A failed bundle does not stop a scene whose own bundle is there: the callback still
        // comes, and touch is given back.
        Assert.Equal([Bundle], _called);
        Assert.True(InputManager.isTouchEnabled);
    }

    /// <summary>
    /// Characters with a meaning in an address: unescaped, "?" would start a query and "#" a
    /// fragment, and "%41" must not be turned into "A" on the way.
    /// </summary>
    [Theory]
    [InlineData("x?y=1")]
    [InlineData("x#frag")]
    [InlineData("a b%41&c")]
    public void ABundleNameIsOnePathSegmentOfTheAddressAndOneFileOfTheCache(string name)
    {
        // The name is serialized rather than pasted in, so that it stays one valid JSON string
        // whatever it holds.
        WriteTable($$"""{"url":"{{_server.BaseUrl}}","target":"test","data":[{{JsonData.Serialize(name)}}]}""");
        _server.Publish(name, new BundleFile(name, [Bundle], []).ToBytes());
        OpenDownloadScreen();
        Download(name);

        var sent = Assert.Single(_server.Received);
        Assert.Equal(_server.PathFor(name), sent.Path);
        // With "x?y=1" sent as it stands, the server would see the path end at "x" and a query
        // "y=1".
        Assert.Empty(sent.Query);
        Assert.Equal([name + ".bundle"], CachedFiles);

        StartCacheLoad(name);
        // The bundle stays in the map because no scene load followed to let it go.
        Assert.True(RM.bundle.ContainsKey(name));
        Assert.DoesNotContain(_w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// "px_test" differs from the listed name only in case, so the comparison is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData(Bundle, true)]
    [InlineData("PX_Other", false)]
    [InlineData("px_test", false)]
    public void OnlyNamesOfTheTablesDataListAreBundles(string name, bool listed) =>
        Assert.Equal(listed, ResourceManager.isDLCScene(name));
}

/// <summary>
/// Puts requests straight into ResourceManager's list over a transport that holds them at a fixed
/// progress, so the progress figure can be checked without a server or a download routine.
/// </summary>
public sealed class DownloadProgressTests : IDisposable
{
    private readonly HeldTransport _transport = new();
    private readonly GameWorld _w;

    public DownloadProgressTests()
    {
        _w = new GameWorld(httpTransport: _transport);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>Holds every request at 40 % until the test ends; requests to ".../fail" fail at once.</summary>
    private sealed class HeldTransport : IHttpTransport
    {
        /// <summary>
        /// Starts at 0 and is released once for a held request after it has reported, so waiting on
        /// it N times means N reports are in.
        /// </summary>
        private readonly SemaphoreSlim _reported = new(0);

        public Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, Action<float> progress, CancellationToken cancellation)
        {
            if (request.Url.AbsolutePath.EndsWith("/fail", StringComparison.Ordinal))
            {
                // Thrown before any progress is reported and without a release, so failing
                // requests must not be counted in WaitForReports.
                throw new HttpRequestException("the line went down");
            }

            progress(0.4f);
            _reported.Release();
            // Never gets a result; only cancellation completes it, so the request stays at 40 %
            // for the whole test.
            var held = new TaskCompletionSource<HttpTransportResponse>();
            cancellation.Register(() => held.TrySetCanceled());
            return held.Task;
        }

        /// <summary>Blocks until that many requests reported their progress; only a hung thread pool fails it.</summary>
        public void WaitForReports(int count)
        {
            for (var i = 0; i < count; i++)
            {
                Assert.True(_reported.Wait(WorldHarness.HttpHangGuard), "the transport never ran");
            }
        }
    }

    /// <summary>
    /// While something runs, the figure is (finished + sum of running progress) / total: 2, 1, 1
    /// gives (1 + 0.4) / 2 = 0.7, and 4, 1, 1 gives 1.4 / 4 = 0.35. With nothing running it is 1
    /// even if only 1 of 2 is finished, and a total of 0 gives 1 as well. A failed request still in
    /// the list makes it negative.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0, 1f)]
    [InlineData(2, 1, 0, 0, 1f)]
    [InlineData(2, 1, 1, 0, 0.7f)]
    [InlineData(2, 0, 2, 0, 0.4f)]
    [InlineData(4, 1, 1, 0, 0.35f)]
    [InlineData(2, 1, 1, 1, -0.5f)]
    public void ProgressIsTheScreensShareOfFinishedAndRunningDownloads(int total, int complete, int running, int failed, float expected)
    {
        var rm = ResourceManager.Instance;
        rm.m_totalDownloadsThisDownloadScreen = total;
        rm.m_downloadsCompleteThisDownloadScreen = complete;
        for (var i = 0; i < running; i++)
        {
            rm.file["held" + i] = Http.Post("http://127.0.0.1/held/" + i, new HttpForm());
        }

        for (var i = 0; i < failed; i++)
        {
            var request = Http.Post("http://127.0.0.1/fail", new HttpForm());
            rm.file["failed" + i] = request;
            // The request has to have failed before the figure is read, or it would count as a
            // running one.
            _w.Harness.WaitForHttp(request);
        }

        // The reports are awaited first and a frame is stepped after them, so the figure below is
        // read with the 0.4 of the held requests in place.
        _transport.WaitForReports(running);
        _w.Step();

        Assert.Equal(expected, rm.getDownloadProgress(), 3);
        // Failed requests stay in the count until something takes them out of the list; no
        // download routine runs here to do so.
        Assert.Equal(running + failed, rm.getDownloadCount());
    }
}

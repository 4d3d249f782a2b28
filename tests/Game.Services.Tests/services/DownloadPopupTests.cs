/*
 * Drives the download popup of the plugin facade from the count it shows, through progress,
 * failure, retry and cancel, to the start of the level. The constructor gives each test a world, a
 * content server and a scripted network probe; `Open` then brings up the popup, and
 * `downloadGameModeDLC` or the popup's second button starts the downloads. Frames and HTTP traffic
 * advance separately, so tests step frames to send requests, wait for the replies, and run on
 * until `downloadState` or `dlcRoutine` shows the end. Results are read from the static managers,
 * the popup screen's texts and the cache files on disk.
 */
using System.Globalization;
using Platform.Content;
using Platform.Device;
using Platform.Net;
using TestPeers;
using static Game.PluginManager;

namespace Game.Tests.services;

public sealed class DownloadPopupTests : IDisposable
{
    private const string Mode = "Mode";
    private const string Level = "Level";
    /// <summary>
    /// Names the cache folder in `CachePath` and is passed to `IsAssetCached`. If the game used
    /// another number, files planted by the tests would be missed and finished downloads looked for
    /// in the wrong folder.
    /// </summary>
    private const int Version = 6628;

    private readonly ContentServer _server = new();
    private readonly GameWorld _w;
    private readonly ScriptedNetworkStatus _network = new();
    /// <summary>
    /// Popup descriptions in the order they appeared, filled by `StepWatching` alone; frames run
    /// through `Step` or `RunUntil` leave no trace here.
    /// </summary>
    private readonly List<string> _texts = new();

    public DownloadPopupTests()
    {
        _w = new GameWorld(content: setup => setup.Bundles
            .AddScene(Mode, scene => scene.Create("Rules"))
            .AddScene(Level, scene => scene.Create("Pitch")));
        // The probe, the manifest and the strings are all in place before `Instance` is first read
        // and the first frame runs.
        _w.World.SetService<INetworkStatusProbe>(_network);
        File.WriteAllText(
            Path.Combine(_w.Harness.StreamingAssetsFolder, GameManager.DLC_FILE),
            $$"""{"url":"{{_server.BaseUrl}}","target":"test","data":["{{Mode}}","{{Level}}"]}""");
        // The `{0}` in the title takes the name passed to the popup, giving "Download Argentina",
        // and the one in the progress text takes the percentage, giving "Downloading 0%".
        StringManager.Instance.m_Files =
        [
            new StringManager.LangFilePair
            {
                m_Language = SystemLanguage.English,
                m_File = new StringsAsset("strings")
                {
                    m_Language = SystemLanguage.English,
                    m_Pairs = Pairs(
                        ("DLC_POPUP_TITLE", "Download {0}"), ("DLC_POPUP_DESC", "Needs a download"), ("Argentina", "Argentina"),
                        ("DLC_PROGRESS_DESC", "Downloading {0}%"), ("DLC_DOWNLOAD_COMPLETE", "Complete"), ("NO NETWORK", "No network"),
                        ("CANCEL", "Cancel"), ("OK", "OK"), ("RETRY", "Retry")),
                },
            },
        ];
        // Read only for its side effect, so the facade has been touched before the first frame.
        _ = Instance;
        _w.Step();
    }

    public void Dispose()
    {
        // The world goes first, so no game code is left running against a server that has been
        // closed.
        _w.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Keys are stored in lower case, so "DLC_POPUP_TITLE" becomes "dlc_popup_title"; the texts
    /// keep their case.
    /// </summary>
    private static StringsAsset.DataPair[] Pairs(params (string Key, string Text)[] pairs) =>
        pairs.Select(p => new StringsAsset.DataPair { key = p.Key.ToLowerInvariant(), data = p.Text }).ToArray();

    private static UIPopupScreen Screen => PopupState.EnsurePopupScreen();

    /// <summary>
    /// Built anew on each call. The replacement test compares a fresh build with the file on disk,
    /// so equal names must give equal bytes.
    /// </summary>
    private static byte[] BundleBytes(string name) => new BundleFile(name, [name], []).ToBytes();

    /// <summary>
    /// For `Level` this is the data folder, then "6628", then "Level" with the cache's extension.
    /// The invariant culture keeps the folder name independent of the machine's settings.
    /// </summary>
    private string CachePath(string name) =>
        Path.Combine(_w.Harness.DataFolder, Version.ToString(CultureInfo.InvariantCulture), name + BundleCache.FileExtension);

    /// <summary>
    /// Returns the probe state that the popup is to hand over to, so a test can check that it ends
    /// on top of the stack. The three frames let the popup get there first, and `Screen` is read
    /// only after them.
    /// </summary>
    private StateProbe Open()
    {
        var level = StateProbe.Make(_w, "LevelState");
        Instance.displayGameModeDLCPopup("Argentina", level, Level, Mode);
        _w.Step(3);
        return level;
    }

    /// <summary>
    /// Compares with the last entry only, so a text held for many frames is added once, but one
    /// that comes back after another is added again.
    /// </summary>
    private void StepWatching(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _w.Step();
            if (_texts.Count == 0 || _texts[^1] != Screen.desc)
            {
                _texts.Add(Screen.desc);
            }
        }
    }

    /// <summary>
    /// The total is the number of the two bundles without a usable cache file: none cached gives 2,
    /// the level alone 1, both 0. It is already set when the popup opens, so the files have to be
    /// planted before `Open`.
    /// </summary>
    [Theory]
    [InlineData(false, false, 2)]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 0)]
    public void ThePopupCountsTheBundlesStillToFetch(bool levelCached, bool modeCached, int total)
    {
        foreach (var (name, cached) in new[] { (Level, levelCached), (Mode, modeCached) })
        {
            if (cached)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(CachePath(name))!);
                File.WriteAllBytes(CachePath(name), BundleBytes(name));
            }
        }

        Open();

        Assert.Equal((total, 0), (ResourceManager.Instance.m_totalDownloadsThisDownloadScreen, ResourceManager.Instance.m_downloadsCompleteThisDownloadScreen));
        Assert.Equal(("Download Argentina", "Needs a download", "Cancel", "OK"), (Screen.title, Screen.desc, Screen.btn1, Screen.btn2));
        Assert.True(GameStateManager.Instance.isStateOnTop(PopupState.Instance));
        Assert.Equal(eDownloadState.STATE_DOWNLOAD_IDLE, Instance.downloadState);
        // This name is neither in the manifest nor on disk, yet it counts as cached because there
        // is nothing to fetch for it.
        Assert.True(Instance.IsAssetCached("NotContent", Version));
    }

    /// <summary>
    /// Each kind leaves something at the level's cache path that must not pass for a bundle. The
    /// mode's file is good, so the expected count of 1 can only be the level.
    /// </summary>
    [Theory]
    [InlineData("empty")]
    [InlineData("folder")]
    [InlineData("over the size cap")]
    public void AnUnusableCachedBundleIsOneToFetchAndItsDownloadReplacesIt(string kind)
    {
        var cached = CachePath(Level);
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(CachePath(Mode), BundleBytes(Mode));
        switch (kind)
        {
            case "empty":
                File.WriteAllBytes(cached, []);
                break;
            case "folder":
                // A folder where the file belongs: the download has to clear it away before a file
                // of that name can be written.
                Directory.CreateDirectory(cached);
                break;
            default:
                using (var big = File.Create(cached))
                {
                    // One byte over the cap is enough, and setting the length avoids writing any
                    // content. The `using` block closes the file before the game looks at it.
                    big.SetLength(BundleFile.MaxFileBytes + 1);
                }

                break;
        }

        _server.Publish(Level, BundleBytes(Level));
        Open();
        Assert.False(Instance.IsAssetCached(Level, Version));
        Assert.Equal(1, ResourceManager.Instance.m_totalDownloadsThisDownloadScreen);

        Instance.downloadGameModeDLC(Level, Mode);
        _w.Step(3);
        _w.Harness.WaitForHttp();
        _w.RunUntil(() => Instance.downloadState == eDownloadState.STATE_DOWNLOAD_END, 120, "the download ends");

        Assert.Equal(BundleBytes(Level), File.ReadAllBytes(cached));
        Assert.True(Instance.IsAssetCached(Level, Version));
    }

    [Fact]
    public void ADownloadShowsItsProgressThenCompletesAndYesStartsTheLevel()
    {
        _server.Publish(Level, BundleBytes(Level)).Publish(Mode, BundleBytes(Mode));
        var level = Open();

        Instance.downloadGameModeDLC(Level, Mode);
        // The first frame after the call still shows the idle description, which is why "Needs a
        // download" heads the recorded list.
        StepWatching(3);
        // While the download runs the second button has no label, leaving only Cancel.
        Assert.Equal(("Cancel", string.Empty), (Screen.btn1, Screen.btn2));
        _w.Harness.WaitForHttp();
        _w.RunUntil(() => Instance.downloadState == eDownloadState.STATE_DOWNLOAD_END, 120, "the downloads end");
        // `RunUntil` records nothing, so these frames must outlast the half second for which 100%
        // stays up before "Complete" appears.
        StepWatching(60);

        // the two bundles can finish in different frames on a busy machine, so a step between may show
        var seen = _texts.Distinct().ToList();
        Assert.Equal(["Needs a download", "Downloading 0%"], seen.Take(2));
        Assert.Equal(["Downloading 100%", "Complete"], seen.TakeLast(2));
        // Cuts the prefix and the percent sign, so "Downloading 50%" gives 50. The list may be
        // empty, and both checks below then pass.
        var between = seen.Skip(2).SkipLast(2).Select(t => int.Parse(t["Downloading ".Length..^1], CultureInfo.InvariantCulture)).ToList();
        Assert.All(between, p => Assert.InRange(p, 1, 99));
        // Equal to its own sorted copy, so the progress never went backwards.
        Assert.Equal(between.Order(), between);
        Assert.Equal(("Cancel", "OK"), (Screen.btn1, Screen.btn2));
        Assert.Null(Instance.dlcRoutine);
        Assert.True(File.Exists(CachePath(Level)) && File.Exists(CachePath(Mode)));

        PopupState.Instance.onTouchButton2(null);
        _w.Step(5);
        Assert.Equal(Level, KSGame.levelOverride);
        Assert.True(GameStateManager.Instance.isStateOnTop(level));
    }

    [Fact]
    public void WithEverythingCachedTheEndComesAtOnceAndWaitsHalfARealSecondEvenWithGameTimeStopped()
    {
        // With both files present there is nothing to fetch, and the end state is reached within
        // the three frames stepped below.
        foreach (var name in new[] { Level, Mode })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(CachePath(name))!);
            File.WriteAllBytes(CachePath(name), BundleBytes(name));
        }

        Open();
        // With game time stopped, a wait counted in game time would never finish, so reaching
        // "Complete" proves that real time is used.
        Platform.Timing.Clock.TimeScale = 0f;
        Instance.downloadGameModeDLC(Level, Mode);
        _w.Step(3);
        Assert.Equal(eDownloadState.STATE_DOWNLOAD_END, Instance.downloadState);
        Assert.Equal("Downloading 100%", Screen.desc);

        _w.Harness.StepSeconds(0.4f);
        Assert.Equal("Downloading 100%", Screen.desc);
        // 0.4 s falls short of the half second and 0.4 + 0.2 = 0.6 s is past it, so the text must
        // change between the two checks.
        _w.Harness.StepSeconds(0.2f);
        Assert.Equal("Complete", Screen.desc);
        Assert.Empty(_server.Received);
    }

    [Fact]
    public void AFailedDownloadIsReportedWithRetry()
    {
        // Only the level fails while the mode is served, which shows that one failed bundle makes
        // the whole download an error.
        _server.Script(Level, PeerReply.WithStatus(500)).Publish(Mode, BundleBytes(Mode));
        Open();

        Instance.downloadGameModeDLC(Level, Mode);
        _w.Step(3);
        _w.Harness.WaitForHttp();
        _w.RunUntil(() => Instance.dlcRoutine is null, 120, "the progress routine ends");

        Assert.Equal(eDownloadState.STATE_DOWNLOAD_ERROR, Instance.downloadState);
        Assert.Equal(("No network", "Cancel", "Retry"), (Screen.desc, Screen.btn1, Screen.btn2));
        Assert.False(File.Exists(CachePath(Level)));
    }

    [Fact]
    public void ADownloadThatCannotBeSentIsReportedAndNotCalledComplete()
    {
        // Replaces the constructor's manifest with one that has no `url`, so there is no server
        // address to send to. It has to be written before the popup opens.
        File.WriteAllText(Path.Combine(_w.Harness.StreamingAssetsFolder, GameManager.DLC_FILE), $$"""{"target":"test","data":["{{Mode}}","{{Level}}"]}""");
        Open();

        Instance.downloadGameModeDLC(Level, Mode);
        _w.RunUntil(() => Instance.dlcRoutine is null, 60, "the progress routine ends");

        Assert.Equal(eDownloadState.STATE_DOWNLOAD_ERROR, Instance.downloadState);
        Assert.Equal(("No network", "Retry"), (Screen.desc, Screen.btn2));
    }

    [Fact]
    public void OfflineTheDownloadNeverStarts()
    {
        _network.Current = NetworkReachability.Offline;
        Open();

        Instance.downloadGameModeDLC(Level, Mode);
        _w.RunUntil(() => Instance.dlcRoutine is null, 30, "the progress routine ends");

        Assert.Equal(eDownloadState.STATE_DOWNLOAD_ERROR, Instance.downloadState);
        Assert.Equal(("No network", "Retry"), (Screen.desc, Screen.btn2));
        // The error has to come from the network probe, since the server is up and would have
        // answered.
        Assert.Empty(_server.Received);
    }

    [Fact]
    public void CancelStopsTheDownloadsAndKeepsNothing()
    {
        // Both replies are held back for three seconds, so the downloads are still in flight when
        // Cancel is pressed.
        _server.Script(Level, PeerReply.Bytes(BundleBytes(Level)).After(TimeSpan.FromSeconds(3))).Script(Mode, PeerReply.Bytes(BundleBytes(Mode)).After(TimeSpan.FromSeconds(3)));
        Open();
        Instance.downloadGameModeDLC(Level, Mode);
        _w.Step(4);
        Assert.Equal(eDownloadState.STATE_DOWNLOAD_UPDATE, Instance.downloadState);

        PopupState.Instance.onTouchButton1(null);
        // The state and the kill flag change inside the button call, before another frame runs.
        // The downloads stop later, hence the wait for their count to reach 0 before the files are
        // checked.
        Assert.Equal(eDownloadState.STATE_DOWNLOAD_CANCELLED, Instance.downloadState);
        Assert.True(ResourceManager.Instance.m_dlcDownloadKillFlag);
        _w.RunUntil(() => ResourceManager.Instance.getDownloadCount() == 0, 120, "the downloads stop");
        _w.Step(3);

        Assert.False(GameStateManager.Instance.doesStateExistOnStack(PopupState.Instance));
        Assert.False(File.Exists(CachePath(Level)) || File.Exists(CachePath(Mode)));
        Assert.Contains(_w.Log.Entries, e => e.Message == ResourceManager.DLC_CANCELLED_LOG + Level);
    }
    [Fact]
    public void OkStartsTheDownloadRetryTriesAgainAndOnlyOkAfterTheEndStartsTheLevel()
    {
        _server.Script(Level, PeerReply.WithStatus(500)).Publish(Mode, BundleBytes(Mode));
        var level = Open();

        // The second button serves as OK, Retry and the final OK; what it does depends on the
        // download state at the time of the press.
        PopupState.Instance.onTouchButton2(null);
        _w.Step(3);
        _w.Harness.WaitForHttp();
        // The routine may end on the level's error while the mode is still loading, so the count
        // is awaited too and the retry starts with nothing in flight.
        _w.RunUntil(() => Instance.dlcRoutine is null && ResourceManager.Instance.getDownloadCount() == 0, 120, "the first attempt fails");
        Assert.Equal(eDownloadState.STATE_DOWNLOAD_ERROR, Instance.downloadState);
        Assert.True(GameStateManager.Instance.isStateOnTop(PopupState.Instance));
        Assert.NotEqual(Level, KSGame.levelOverride);

        // An earlier cancel's flag must not end the retry at once.
        ResourceManager.Instance.m_dlcDownloadKillFlag = true;
        _server.Publish(Level, BundleBytes(Level));
        PopupState.Instance.onTouchButton2(null);
        _w.Step(3);
        // A press while the retry is running must neither start the level nor send anything; the
        // request count below proves the latter.
        PopupState.Instance.onTouchButton2(null);
        _w.Harness.WaitForHttp();
        _w.RunUntil(() => Instance.dlcRoutine is null, 120, "the retry completes");

        Assert.Equal(("Complete", "OK"), (Screen.desc, Screen.btn2));
        Assert.True(File.Exists(CachePath(Level)));
        // Two requests in the first attempt and one in the retry: the mode was already cached, so
        // only the level was asked for again.
        Assert.Equal(3, _server.Received.Count);
        PopupState.Instance.onTouchButton2(null);
        _w.Step(5);
        Assert.Equal(Level, KSGame.levelOverride);
        Assert.True(GameStateManager.Instance.isStateOnTop(level));
    }

    [Fact]
    public void ADownloadThatEndsWithoutItsFileIsAnErrorNotComplete()
    {
        _server.Publish(Level, BundleBytes(Level)).Publish(Mode, BundleBytes(Mode));
        Open();
        Instance.downloadGameModeDLC(Level, Mode);
        _w.Step(3);
        // Raised directly rather than through Cancel, so the state is not set to cancelled while
        // the downloads are dropped. The routine then finds them over without their files and must
        // not report success.
        ResourceManager.Instance.m_dlcDownloadKillFlag = true;
        _w.Harness.WaitForHttp();
        _w.RunUntil(() => Instance.dlcRoutine is null, 120, "the progress routine ends");

        Assert.Equal(eDownloadState.STATE_DOWNLOAD_ERROR, Instance.downloadState);
        Assert.Equal(("No network", "Retry"), (Screen.desc, Screen.btn2));
    }
}

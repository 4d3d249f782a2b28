/*
 * Tests the list of other games from end to end against a local peer: the version check, the list
 * download, the disk cache, the icons, the tiles and the buttons that lead to the store.
 * MoreGameChecker fetches and caches the list, MoreGameLoader reads it into the static GameList,
 * and GameInfoPage fills its tiles from there when it is switched on. Tests therefore go in that
 * order, usually through LoadList and then MakePage. Much of the state is static, so the
 * constructor and RunChecker reset what they rely on. Requests only progress when Settle
 * alternates waiting and stepping.
 */
using Platform.Canvas;
using Platform.Device;
using Platform.Hosting;
using Platform.Scene;
using TestPeers;

namespace Game.Tests.promo;

public sealed class MoreGamesTests : IDisposable
{
    private readonly GameWorld _game = new();
    private readonly CurrentWorldScope _scope;
    private readonly MoreGamesPeer _peer = new();

    public MoreGamesTests()
    {
        _scope = _game.World.MakeCurrent();
        // These addresses are static and some tests replace them, so each test points them at its
        // own peer again.
        MoreGameChecker.appleMd5Url = _peer.VersionUrl;
        MoreGameChecker.appleUrl = _peer.ListUrl;
    }

    public void Dispose()
    {
        _peer.Dispose();
        _scope.Dispose();
        _game.Dispose();
    }

    private string CacheFolder => Path.Combine(_game.Harness.DataFolder, "ovalwick.data", "moregame");

    // Lets every request finish and every routine that waits on one go on.
    private void Settle()
    {
        // Version, list and icon requests follow one another, each started by a step after the
        // last reply; twelve rounds leave room for such a chain.
        for (var i = 0; i < 12; i++)
        {
            _game.Harness.WaitForHttp();
            _game.Step();
        }
    }

    // A run's checker; a later call plays the next run over the same data folder.
    private void RunChecker()
    {
        // Clearing both flags makes the new component check again as after a fresh start. The
        // files on disk stay, which is what the tests of the cache depend on.
        MoreGameChecker.initialized = false;
        MoreGameChecker.HasGames = false;
        _game.Spawn("checker").AddComponent<MoreGameChecker>();
        Settle();
    }

    /// <summary>
    /// The first run downloads the list and stores "v1". The second finds the same version and asks
    /// for no list, so the count stays at 1. The third sees a different version and the count
    /// becomes 2.
    /// </summary>
    [Fact]
    public void TheListIsFetchedOnceAndThenOnlyWhenTheVersionChanges()
    {
        RunChecker();
        Assert.True(MoreGameChecker.HasGames);
        Assert.Equal("v1", File.ReadAllText(Path.Combine(CacheFolder, "version.txt")));
        Assert.True(File.Exists(Path.Combine(CacheFolder, "list.json")));
        // Log texts are compared whole, so they must match the checker's messages letter for
        // letter.
        Assert.Contains(_game.Log.Entries, e => e.Message == "MoreGame check done!");

        RunChecker();
        Assert.Equal(1, _peer.CountOf(MoresPath.List));
        Assert.Contains(_game.Log.Entries, e => e.Message == "allreay the latest! No need to update!");

        // a trailing line feed is another version
        _peer.SetVersion("v1\n");
        RunChecker();
        Assert.Equal(2, _peer.CountOf(MoresPath.List));
        Assert.Equal("v1\n", File.ReadAllText(Path.Combine(CacheFolder, "version.txt")));
        // No temporary file may be left in the cache folder once a run is over.
        Assert.DoesNotContain(Directory.GetFiles(CacheFolder), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// With cached true, an earlier good run has left a list on disk, and the failing run must
    /// still report games from it. With false there is nothing to fall back on and HasGames stays
    /// false. The failure is logged in both cases.
    /// </summary>
    [Theory]
    [InlineData("down", true)]
    [InlineData("down", false)]
    [InlineData("garbage", true)]
    [InlineData("garbage", false)]
    [InlineData("500", true)]
    public void AFailingVersionCheckFallsBackOnTheCache(string failure, bool cached)
    {
        if (cached)
        {
            RunChecker();
        }

        switch (failure)
        {
            // Here the address itself changes; the other two keep the address and have the peer
            // give a bad answer.
            case "down": MoreGameChecker.appleMd5Url = MoreGamesPeer.DownUrl(MoresPath.Version); break;
            case "garbage": _peer.Script(MoresPath.Version, PeerReply.Garbage()); break;
            default: _peer.Script(MoresPath.Version, PeerReply.WithStatus(500)); break;
        }

        RunChecker();

        Assert.Equal(cached, MoreGameChecker.HasGames);
        Assert.Contains(_game.Log.Entries, e => e.Message.StartsWith("check md5 failed: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The version moves to "v2" so that the list is requested at all. The 500 reply carries "[]",
    /// which would parse as a list, so that row passes only if the status is looked at.
    /// </summary>
    [Theory]
    [InlineData("500")]
    [InlineData("garbage")]
    [InlineData("not json")]
    public void AFailedListDownloadWritesNothingAndKeepsThePreviousList(string failure)
    {
        RunChecker();
        var before = File.ReadAllBytes(Path.Combine(CacheFolder, "list.json"));
        _peer.SetVersion("v2");
        _peer.Script(MoresPath.List, failure switch
        {
            "500" => PeerReply.WithStatus(500, "[]"),
            "garbage" => PeerReply.Garbage(),
            _ => PeerReply.Text("<html>oops</html>"),
        });

        RunChecker();

        Assert.True(MoreGameChecker.HasGames);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(CacheFolder, "list.json")));
        // The stored version must stay at "v1" along with the old list. Were "v2" saved here, the
        // next run would take the old list for the latest and not ask again.
        Assert.Equal("v1", File.ReadAllText(Path.Combine(CacheFolder, "version.txt")));
    }

    /// <summary>
    /// The version still matches, so only reading the cached file can reveal that its JSON is cut
    /// off. The list count goes from 1 to 2 and the file parses again.
    /// </summary>
    [Fact]
    public void ACorruptCachedListIsFetchedAgainThoughTheVersionIsTheSame()
    {
        RunChecker();
        var listFile = Path.Combine(CacheFolder, "list.json");
        File.WriteAllText(listFile, "[{\"id\":\"gam");

        RunChecker();

        Assert.Equal(2, _peer.CountOf(MoresPath.List));
        Assert.NotNull(MoreGameChecker.ParseList(File.ReadAllText(listFile)));
    }

    /// <summary>
    /// The name is the last part of the address, without query and fragment, decoded once. Decoding
    /// can bring out a slash, backslash, colon or "..", and each of these gives null, as do an
    /// empty name, the device name CON, a file address and a relative one. "%252E%252E" decodes
    /// once to the text "%2E%2E" and is kept as that.
    /// </summary>
    [Theory]
    [InlineData("http://h/more/icons/a.png", "a.png")]
    [InlineData("http://h/more/icons/a%20b.png?x=1#f", "a b.png")]
    [InlineData("http://h/more/icons/..", null)]
    [InlineData("http://h/more/icons/%2E%2E", null)]
    [InlineData("http://h/more/icons/%2E%2E%2Fx.png", null)]
    [InlineData("http://h/more/icons/a%2Fb.png", null)]
    [InlineData("http://h/more/icons/a%5Cb.png", null)]
    [InlineData("http://h/more/icons/c%3Ax.png", null)]
    [InlineData("http://h/more/icons/", null)]
    [InlineData("http://h/more/icons/CON.png", null)]
    [InlineData("http://h/more/icons/%252E%252E", "%2E%2E")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("icons/a.png", null)]
    public void CacheNamesNeverLeaveTheFolder(string url, string? name)
    {
        Assert.Equal(name, MoreGameChecker.CacheName(url));
        RunChecker();
        var path = MoreGameChecker.CachePath(url);
        // A path exists exactly when there is a name, and its parent is the cache folder itself,
        // not something above or below it.
        Assert.Equal(name is null, path is null);
        if (path is not null)
        {
            Assert.Equal(Path.GetFullPath(CacheFolder), Path.GetDirectoryName(path));
        }
    }

    /// <summary>
    /// Builds a page with labels and an icon image for each tile. The page object is inactive from
    /// the start, so the test can switch it on after m_Items is set and the list is loaded.
    /// </summary>
    private (GameInfoPage Page, GameInfoItemScript[] Tiles) MakePage(int tiles)
    {
        var canvas = _game.Spawn("canvas").AddComponent<Platform.Canvas.Canvas>();
        var pageObject = _game.Spawn("page", canvas.SceneObject);
        pageObject.SetActive(false);
        var page = pageObject.AddComponent<GameInfoPage>();
        var items = new GameInfoItemScript[tiles];
        for (var i = 0; i < tiles; i++)
        {
            var tile = _game.Spawn("tile" + i, pageObject);
            items[i] = tile.AddComponent<GameInfoItemScript>();
            items[i].m_Title = _game.Spawn("title", tile).AddComponent<Label>();
            items[i].m_Desc = _game.Spawn("desc", tile).AddComponent<Label>();
            items[i].m_RawImage = _game.Spawn("icon", tile).AddComponent<RawImage>();
        }

        page.m_Items = items;
        return (page, items);
    }

    /// <summary>
    /// The peer must have the list before the checker runs, and the loader comes after the check.
    /// The three steps give it time to fill GameList before a page is opened.
    /// </summary>
    private void LoadList(string json)
    {
        _peer.SetList(json);
        RunChecker();
        _game.Spawn("loader").AddComponent<MoreGameLoader>();
        _game.Step(3);
    }

    [Fact]
    public void TheFirstFourShowableEntriesFillFourTilesAndOpenTheirStorePage()
    {
        // Of nine entries, the first is left out although flagged "1", the second because of its
        // "0", and the third lacks fields. "letters" and g1 to g3 fill the four tiles; g4 and g5
        // find no room.
        var list = "[" + MoreGamesPeer.Entry("Ovalwick", "1", "1", _peer.IconUrl("a.png"))
            + "," + MoreGamesPeer.Entry("hidden", "0", "2", _peer.IconUrl("a.png"))
            + "," + "{\"id\":\"incomplete\"}"
            + "," + MoreGamesPeer.Entry("letters", "1", "12ab", _peer.IconUrl("a.png"))
            + string.Concat(Enumerable.Range(1, 5).Select(i => "," + MoreGamesPeer.Entry("g" + i, "1", "10" + i, _peer.IconUrl("a.png"))))
            + "]";
        LoadList(list);
        var (page, tiles) = MakePage(4);

        page.SceneObject.SetActive(true);
        Settle();

        Assert.Equal(["letters en", "g1 en", "g2 en", "g3 en"], tiles.Select(t => t.m_Title!.Content));
        Assert.Equal("https://apps.apple.com/us/app/id101", tiles[1].m_AppleIdUrl);
        // The first tile's store id is "12ab", not a number, so viewing it opens nothing; only the
        // second tile's address is recorded.
        tiles[0].View();
        tiles[1].View();
        Assert.Equal(["https://apps.apple.com/us/app/id101"], App.OpenedUrls);

        // every tile shows the icon, and the icon lands in the cache under its name
        Assert.All(tiles, t => Assert.NotNull(t.m_RawImage!.Texture));
        Assert.True(File.Exists(Path.Combine(CacheFolder, MoreGameChecker.ICON_FOLDER, "a.png")));

        // leaving the page destroys the downloaded textures
        var texture = tiles[0].m_RawImage!.Texture!;
        page.SceneObject.SetActive(false);
        // The texture is checked after one more step, once the destruction has gone through.
        _game.Step();
        Assert.Null(tiles[0].m_RawImage!.Texture);
        Assert.False(texture.IsAlive());
    }

    /// <summary>
    /// The first three names yield no cache name, so the icon is shown straight from the download
    /// and not stored. The last two fail as pictures: one is a byte over MaxIconBytes, the other
    /// three bytes that are no image. Neither is shown or stored.
    /// </summary>
    [Theory]
    [InlineData("%2E%2E%2Fx.png", true)]
    [InlineData("a%2Fb.png", true)]
    [InlineData("", true)]
    [InlineData("huge.png", false)]
    [InlineData("broken.png", false)]
    public void HostileIconsAreShownWithoutBeingWrittenAndBadOnesNotAtAll(string name, bool shown)
    {
        // The peer is given the decoded names, while the list carries the escaped ones;
        // "%2E%2E%2Fx.png" asks for "../x.png".
        _peer.ServeIcon("../x.png", MoresPath.Png).ServeIcon("a/b.png", MoresPath.Png).ServeIcon("", MoresPath.Png)
            .ServeIcon("huge.png", new byte[MoreGameChecker.MaxIconBytes + 1]).ServeIcon("broken.png", [1, 2, 3]);
        LoadList("[" + MoreGamesPeer.Entry("g1", "1", "1", _peer.IconUrl(name)) + "]");
        var (page, tiles) = MakePage(1);

        page.SceneObject.SetActive(true);
        Settle();

        Assert.Equal(shown, tiles[0].m_RawImage!.Texture is not null);
        Assert.Equal(["list.json", "version.txt"], Directory.GetFiles(CacheFolder).Select(Path.GetFileName).Order());
        Assert.False(File.Exists(Path.Combine(CacheFolder, "..", "x.png")));
        // The icon folder is missing altogether, so it may be created only when there is an icon
        // to write.
        Assert.False(Directory.Exists(Path.Combine(CacheFolder, MoreGameChecker.ICON_FOLDER)));
    }

    /// <summary>
    /// Icons go into their own subfolder, so one called list.json or version.txt cannot overwrite
    /// the checker's files. The test compares contents, then starts a run without network that has
    /// to live on the cached list.
    /// </summary>
    [Theory]
    [InlineData("list.json")]
    [InlineData("version.txt")]
    public void AnIconNamedLikeTheListOrItsVersionLeavesBothForTheNextOfflineRun(string iconName)
    {
        _peer.ServeIcon(iconName, MoresPath.Png);
        LoadList("[" + MoreGamesPeer.Entry("g1", "1", "1", _peer.IconUrl(iconName)) + "]");
        var list = File.ReadAllBytes(Path.Combine(CacheFolder, "list.json"));
        var (page, tiles) = MakePage(1);

        page.SceneObject.SetActive(true);
        Settle();

        Assert.NotNull(tiles[0].m_RawImage!.Texture);
        Assert.Equal(MoresPath.Png, File.ReadAllBytes(Path.Combine(CacheFolder, MoreGameChecker.ICON_FOLDER, iconName)));
        Assert.Equal(list, File.ReadAllBytes(Path.Combine(CacheFolder, "list.json")));
        Assert.Equal("v1", File.ReadAllText(Path.Combine(CacheFolder, "version.txt")));

        // the next run has no network: the cached list still gives the games
        MoreGameChecker.appleMd5Url = MoreGamesPeer.DownUrl(MoresPath.Version);
        // Emptied so that the games found below can only have come from the new loader reading the
        // cached file.
        MoreGameLoader.GameList = null;
        RunChecker();
        _game.Spawn("next loader").AddComponent<MoreGameLoader>();
        _game.Step(3);
        Assert.True(MoreGameChecker.HasGames);
        Assert.Equal("g1", Assert.Single(MoreGameLoader.GameList!)["id"]);
    }

    [Fact]
    public void An8192PixelIconIsRefusedOnItsHeaderWithoutBeingDecodedOnTheFrame()
    {
        _peer.ServeIcon("huge.png", HostileReplies.HugePng(8192, 8192));
        LoadList("[" + MoreGamesPeer.Entry("g1", "1", "1", _peer.IconUrl("huge.png")) + "]");
        var (page, tiles) = MakePage(1);

        // Counts allocations on this thread only, and only from here, so the setup above is left
        // out.
        var before = GC.GetAllocatedBytesForCurrentThread();
        page.SceneObject.SetActive(true);
        Settle();

        // At four bytes a pixel, 8192 x 8192 would need 256 MiB decoded. Staying below 16 MiB
        // shows that the frame thread never held the full picture.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16 * 1024 * 1024);
        Assert.Null(tiles[0].m_RawImage!.Texture);
        Assert.False(Directory.Exists(Path.Combine(CacheFolder, MoreGameChecker.ICON_FOLDER)));
    }

    [Fact]
    public void ButtonsShowOnceThereAreGamesAndBadgesHideAfterTheLinks()
    {
        var button = _game.Spawn("more");
        button.SetActive(false);
        var loader = _game.Spawn("loader").AddComponent<MoreGameLoader>();
        var observer = _game.Spawn("observer").AddComponent<MoreGameObserver>();
        observer.moreButtons = [button];
        var badge = _game.Spawn("badge").AddComponent<MoreGameIcon>();
        var rate = _game.Spawn("rate").AddComponent<RateGameIcon>();
        _game.Step(2);
        // The observer was given this same button, yet after registering it here the loader must
        // hold it just once.
        loader.RegisterLisenter(button);
        Assert.Single(loader.m_buttons);
        Assert.False(button.ActiveSelf);

        RunChecker();
        // The loader started before there were any games, so it has to notice them on a later
        // look; 3.5 s gives it time for that.
        _game.Harness.StepSeconds(3.5f);
        Assert.True(button.ActiveSelf);
        Assert.Contains(_game.Log.Entries, e => e.Message == "Load MoreGame Done!");

        _game.World.SetService(new AppConfig()
            .Set(StoreView.DEVELOPER_ID_SETTING, "Ovalwick Games")
            .Set(OpGlobals.BUNDLE_ID_SETTING, "com.example.app"));
        Sys.MoreGame();
        _game.Spawn("host").AddComponent<MoreGameLoader>().StartRoutine(StoreView.MoreGame());
        // An iterator does nothing until it is advanced; one MoveNext runs it as far as its first
        // yield.
        StoreView.RateGame().MoveNext();
        Sys.RateGame();
        _game.Step();
        Assert.False(badge.SceneObject.ActiveSelf);
        Assert.False(rate.SceneObject.ActiveSelf);
        // Four calls leave just two addresses, one for the developer and one for the game. The
        // space in the developer name is escaped as %20.
        Assert.Equal(["market://developer?id=Ovalwick%20Games", "market://details?id=com.example.app"], App.OpenedUrls);
    }
}

/// <summary>
/// Short names for the peer's paths and icon bytes, used throughout the tests above.
/// </summary>
internal static class MoresPath
{
    public const string Version = MoreGamesPeer.VersionPath;
    public const string List = MoreGamesPeer.ListPath;

    public static byte[] Png => MoreGamesPeer.IconPng;
}

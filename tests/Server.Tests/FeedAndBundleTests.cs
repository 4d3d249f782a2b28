/*
 * Checks news and bundles from end to end: each test with a server starts one of its own, drives
 * it through the admin command, then reads the result over HTTP. The ticker and download tests run
 * the game's own code in a world made current first, since the statics they read belong to that
 * world. The link test parses the feed with the game's RSS class but fetches it with a plain
 * client, so that it can set the Host header. One test needs no server and passes a hand-built
 * item straight from the feed writer to the game's parser.
 */
using System.Net;
using Game;
using Game.Tests;
using Platform.Device;
using Platform.Net;
using Server.Storage;

namespace Server.Tests;

/// <summary>News posted with the admin command, read by the game's ticker; bundles published with it, downloaded as the game asks.</summary>
public sealed class FeedAndBundleTests
{
    /// <summary>
    /// Posted as a picture and compared byte for byte with the download, so the server must hand it
    /// back unaltered.
    /// </summary>
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    [Theory]
    [MemberData(nameof(ServerFixture.Stores), MemberType = typeof(ServerFixture))]
    public async Task NewsPostedByTheAdminCommandShowsInTheTicker(string store)
    {
        await using var server = await ServerFixture.StartAsync(store);
        var picture = Path.Combine(server.Folder, "final.png");
        await File.WriteAllBytesAsync(picture, Png);
        Assert.Equal(0, server.Admin("news", "add", "--title", "Old news", "--text", "Yesterday").Code);
        var posted = server.Admin("news", "add", "--title", "Cup final tonight", "--text", "Two \"words\" & more\nlines", "--image", picture);
        // The store starts empty and "Old news" took id 1, so this post is number 2, the id the
        // link below ends in.
        Assert.Equal((0, "News item 2 posted."), (posted.Code, posted.Output.Trim()));

        using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768 });
        using var current = w.World.MakeCurrent();
        // The configuration naming this server is registered before the plugin manager is first
        // touched and the scene loaded, so the ticker asks this server for its feed.
        w.World.SetService(server.GameConfig());
        _ = PluginManager.Instance;
        w.Step();
        Platform.Content.Scenes.LoadSceneAdditive(RSSNewsFeed.SCENE_NAME);
        // Loading takes several frames and a web request, so each round steps the world and then
        // waits for HTTP. Ten rounds bound the loop; a feed that never loads fails the assertions
        // below instead of hanging the test.
        for (var i = 0; i < 10 && !(RSSNewsFeed.m_RSS?.isLoaded() ?? false); i++)
        {
            w.Step();
            w.Harness.WaitForHttp();
        }

        w.Step(2);
        var feed = RSSNewsFeed.m_RSS!;
        Assert.True(feed.HasFeed());
        Assert.Equal("Cup final tonight", RSSNewsFeed.Current!.NewsFeedScrollingTxt!.text);
        Assert.Equal(["Cup final tonight", "Old news"], feed.m_Feed!.Select(f => f.title));
        // The newline of the posted text reaches the ticker as a space, while the item's own page
        // turns it into a line break.
        Assert.Equal("Two \"words\" & more lines", feed.GetBody()!.Trim());
        Assert.Equal(server.BaseUrl + "/news/2", feed.GetLink());

        // the picture the item names is the one posted; the item's own page shows the text escaped
        using var http = new HttpClient();
        Assert.Equal(Png, await http.GetByteArrayAsync(feed.m_Feed![0].image));
        Assert.Contains("Two &quot;words&quot; &amp; more<br>lines", await http.GetStringAsync(feed.GetLink()), StringComparison.Ordinal);
    }

    [Fact]
    public void FeedTextsCannotBreakOutOfTheirMarkup()
    {
        // Built directly because the admin command refuses texts with markup, as the bad news
        // cases show. The body opens with the sequence that ends a CDATA section.
        var item = new NewsItem(7, "A <title> & \"quote\"", "]]><script>x</script> <p>", "http://127.0.0.1/x", null, "image/png", ServerFixture.Start);
        var items = RSS.ParseItems(FeedEndpoints.Document([item], "http://127.0.0.1:9"));

        var parsed = Assert.Single(items);
        RSS.ParseHtml(parsed);
        Assert.Equal("http://127.0.0.1/x", parsed.link);
        Assert.Equal("http://127.0.0.1:9/news/7/image", parsed.image);
        Assert.Contains("]]><script>x</script> <p>", WebUtility.HtmlDecode(parsed.body), StringComparison.Ordinal);
        // The body must still be escaped after ParseHtml: no raw angle bracket, yet decoding it
        // once gives the posted text back.
        Assert.DoesNotContain("<", parsed.body, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("https://scores.example.com/football")]
    public async Task FeedLinksGoToTheServersOwnAddressWhateverTheRequestsHostSays(string? publicUrl)
    {
        // The setting is given with a trailing slash and the expected links have a single one, so
        // the server has to trim it before joining paths.
        await using var server = await ServerFixture.StartAsync(ServerFixture.Sqlite, settings: publicUrl is null ? [] : [(ServerSettings.PublicUrlKey, publicUrl + "/")]);
        var picture = Path.Combine(server.Folder, "final.png");
        await File.WriteAllBytesAsync(picture, Png);
        Assert.Equal(0, server.Admin("news", "add", "--title", "Cup final tonight", "--text", "Two teams", "--image", picture).Code);

        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + FeedEndpoints.FeedPath);
        request.Headers.Host = "evil.example";
        using var reply = await http.SendAsync(request);
        var item = Assert.Single(RSS.ParseItems(await reply.Content.ReadAsStringAsync()));
        RSS.ParseHtml(item);

        var own = publicUrl ?? server.BaseUrl;
        Assert.Equal((own + "/news/1", own + "/news/1/image"), (item.link, item.image));
    }

    [Theory]
    [InlineData("--title", "", "--text", "x")]
    [InlineData("--title", "t", "--text", "x", "--link", "javascript:alert(1)")]
    [InlineData("--title", "t", "--text", "x", "--link", "http://a/\"onload")]
    [InlineData("--title", "t", "--text", "x", "--image", "missing.gif")]
    [InlineData("--title", "t", "--text", "<img src=x>")]
    public async Task BadNewsIsRefusedAndNothingIsPosted(params string[] args)
    {
        await using var server = await ServerFixture.StartAsync(ServerFixture.Sqlite);
        // Exit code 2 means refused; the empty store then shows that nothing was written before
        // the refusal.
        Assert.Equal(2, server.Admin(["news", "add", .. args]).Code);
        Assert.Empty(await server.App.Store.LatestNewsAsync(5));
    }

    [Theory]
    [MemberData(nameof(ServerFixture.Stores), MemberType = typeof(ServerFixture))]
    public async Task APublishedBundleIsServedToTheGamesDownloadAndNothingOutsideItsFolder(string store)
    {
        await using var server = await ServerFixture.StartAsync(store);
        // The cast wraps at 256, so the values run 0 to 255 over and over, and every byte value is
        // covered.
        var bytes = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        var file = Path.Combine(server.Folder, "assets_ipad_extra.bundle");
        await File.WriteAllBytesAsync(file, bytes);
        await File.WriteAllTextAsync(Path.Combine(server.Folder, "secret.txt"), "not served");
        Assert.Equal(0, server.Admin("bundle", "publish", file, "--version", "6628", "--target", "ios").Code);
        Assert.Equal(2, server.Admin("bundle", "publish", file, "--version", "..", "--target", "ios").Code);

        // the game's own download request: a POST of the form name=value
        using var w = new GameWorld();
        using var current = w.World.MakeCurrent();
        var request = w.Harness.WaitForHttp(Http.Post(server.BaseUrl + "/Android/6628/ios/assets_ipad_extra.bundle", new HttpForm().AddField("name", "value")));
        Assert.Null(request.Error);
        Assert.Equal(bytes, request.Bytes);

        using var http = new HttpClient();
        // The escaped slashes stay escaped in the request, so that path tries to climb three
        // folders up from ios. The plain dot segments are collapsed by the client's Uri, so the
        // server sees /secret.txt there.
        foreach (var path in new[] { "/Android/6628/ios/missing.bundle", "/Android/6628/ios/..%2F..%2F..%2Fsecret.txt", "/Android/../secret.txt", "/Android/6628/%2E%2E/secret.txt", "/secret.txt" })
        {
            using var reply = await http.GetAsync(server.BaseUrl + path);
            Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        }
    }
}

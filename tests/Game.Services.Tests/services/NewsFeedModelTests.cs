/*
 * Checks the RSS news model, from fetching and scanning to the texts it shows, and the stricter
 * XML document loader. A small feed is handled in stages: one `Update` takes the reply and builds
 * the list, the next makes the texts, and only then is the model loaded. A long feed goes to the
 * work queue instead and waits in `m_Parsing` until a later `Update` collects it. `Fetched` takes
 * the whole path through the test server, while `Parsed` hands a document straight to the scanner.
 */
using Platform.Device;
using TestPeers;

namespace Game.Tests.services;

public sealed class NewsFeedModelTests : IDisposable
{
    private readonly FeedServer _feed = new();
    /// <summary>
    /// The screen width decides how much of a long body is kept; 800 belongs to the 200-character
    /// case.
    /// </summary>
    private readonly GameWorld _w = new(new DeviceInfo { ScreenWidth = 800, ScreenHeight = 480 });

    public NewsFeedModelTests()
    {
        _ = PluginManager.Instance;
        _w.Step();
    }

    public void Dispose()
    {
        _w.Dispose();
        _feed.Dispose();
    }

    /// <summary>
    /// `Parse` builds the list and the single `Update` does the text pass, so the model is loaded
    /// on return.
    /// </summary>
    private static RSS Parsed(string document)
    {
        var rss = new RSS();
        rss.Parse(document);
        rss.Update();
        return rss;
    }

    /// <summary>
    /// Gives up after six rounds and returns the model as it is, which lets the failure test
    /// inspect one that never loaded.
    /// </summary>
    private RSS Fetched(string path)
    {
        var rss = new RSS(_feed.Url(path));
        for (var i = 0; i < 6 && !rss.isLoaded(); i++)
        {
            _w.Harness.WaitForHttp();
            _w.Step();
            rss.Update();
        }

        return rss;
    }

    [Fact]
    public void TheFixtureFeedLoadsThroughItsRedirect()
    {
        var rss = Fetched("/feed");

        Assert.True(rss.HasFeed());
        Assert.Equal(["Cup final tonight - live", "[NEWS_FLASH] New tricks", "Fans & \"songs\""], rss.m_Feed!.Select(i => i.title));
        Assert.Equal(["http://127.0.0.1/news/cup-final", "http://127.0.0.1/news/taken-by-the-second", "http://127.0.0.1/news/fans"], rss.m_Feed!.Select(i => i.link));
        Assert.Equal(new[] { 1, 2, 3 }.Select(n => _feed.Url($"/img/{n}.png")), rss.m_Feed!.Select(i => i.image));
        // Each paragraph's text is followed by two spaces, including the last one.
        Assert.Equal("Two words  ", rss.m_Feed![0].body);
        Assert.Equal(FeedServer.LongBody + "  ", rss.m_Feed![1].body);
        Assert.Equal("http://127.0.0.1/news/fans", rss.getURLforTitle("Fans & \"songs\""));
        Assert.Null(rss.getURLforTitle("Lost item"));
    }

    [Fact]
    public void ParsingTakesAFrameAndTheTextPassTheNext()
    {
        var rss = new RSS(_feed.Url("/rss"));
        _w.Harness.WaitForHttp();
        _w.Step();
        Assert.NotNull(rss.m_WWW);
        rss.Update();
        Assert.False(rss.isLoaded());
        // The list already exists after the first `Update`, but its texts are not done, so the
        // model must not call itself loaded yet.
        Assert.Equal(3, rss.m_Feed!.Count);
        rss.Update();
        Assert.True(rss.isLoaded());
    }

    /// <summary>
    /// Tags are searched for onwards without stopping at the item's end. In the first case A has no
    /// link and takes L from B, which is thereby used up; in the third A takes both description and
    /// link from B. In the second, an item without a title ends the scan. The last case shows
    /// entities decoded, curly quotes made straight and a line break turned into a space.
    /// </summary>
    [Theory]
    [InlineData("<item><title>A</title><description>d</description></item><item><title>B</title><description>e</description><link>L</link></item>", "A", "L")]
    [InlineData("<item><title>A</title><description>d</description><link>L</link></item><item><description>x</description></item>", "A", "L")]
    [InlineData("<item><title>A</title></item><item><title>B</title><description>d</description><link>L</link></item>", "A", "L")]
    [InlineData("<item><title>A &amp; \u2018b\u2019</title>\n<description>d</description>\n<link>L\n</link></item>", "A & 'b'", "L ")]
    public void MalformedItemsAreDroppedOrEndTheScan(string document, string title, string link)
    {
        var rss = Parsed(document);
        var item = Assert.Single(rss.m_Feed!);
        Assert.Equal((title, link), (item.title, item.link));
        Assert.Equal(0, rss.m_CurrentIndex);
    }

    /// <summary>
    /// An empty result still counts as loaded, with an index of -1, unlike a failed fetch, which
    /// leaves the list null and the model not loaded.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html>not a feed</html>")]
    [InlineData("<item><title>no end")]
    [InlineData("<item>")]
    public void DocumentsWithoutItemsGiveAnEmptyLoadedFeed(string document)
    {
        var rss = Parsed(document);
        Assert.True(rss.isLoaded());
        Assert.False(rss.HasFeed());
        Assert.Equal(-1, rss.m_CurrentIndex);
        Assert.Null(rss.GetTitle());
        Assert.Null(rss.GetBody());
        Assert.Equal(string.Empty, rss.GetImageName());
    }

    [Fact]
    public void ADescriptionWithoutCdataGivesNoBodyAndALiteralTagInsideCdataIsFound()
    {
        var rss = Parsed("<item><title>A</title><description>plain</description><link>L</link></item>"
            + "<item><title>B</title><description><![CDATA[<p>See <link> here</p>]]></description><link>M</link></item>");
        Assert.Equal(("", null), (rss.m_Feed![0].body, rss.m_Feed[0].html));
        // The link search does not skip CDATA, so it starts at the literal tag inside the
        // description and runs on through its end. The first 27 characters are enough to show
        // where it began.
        Assert.Equal(" here</p>]]></description><", rss.m_Feed![1].link![..27]);
    }

    [Theory]
    [InlineData(800, 200)]
    [InlineData(900, 200)]
    [InlineData(1024, 170)]
    public void LongBodiesAreCutForTheScreen(int width, int limit)
    {
        // Set before the fetch, so that the texts are made for this width.
        _w.Device.ScreenWidth = width;
        var rss = Fetched("/rss");
        // The first `Next` lands on item 0 and the second on item 1, the one with the long body.
        rss.Next();
        rss.Next();

        var body = rss.GetBody()!;
        var kept = body[..^3];
        Assert.EndsWith("...", body);
        Assert.True(kept.Length <= limit);
        Assert.StartsWith(kept, FeedServer.LongBody);
        // The cut falls at the last space within the first `limit` characters, so no word is
        // broken.
        Assert.Equal(FeedServer.LongBody[..limit].LastIndexOf(' '), kept.Length);
    }

    [Fact]
    public void ShorteningKeepsShortTextsAndNeverSplitsAPair()
    {
        Assert.Equal(" ", RSS.Shorten("", 5));
        Assert.Equal("abc", RSS.Shorten("abc", 5));
        // The emoji takes two UTF-16 units, at indexes 4 and 5. Cutting at 5 would leave half of
        // it, so the cut moves back to 4.
        Assert.Equal("abcd...", RSS.Shorten("abcd\U0001F600x", 5));
        // The first five characters are "ab cd" and their last space is at 2, which leaves "ab".
        Assert.Equal("ab...", RSS.Shorten("ab cdefgh", 5));
    }

    [Fact]
    public void NextLeavesTheFirstItemThenCycles()
    {
        var rss = Fetched("/rss");
        var seen = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            rss.Next();
            seen.Add(rss.m_CurrentIndex);
        }

        // The index starts out before the first item as far as `Next` is concerned: the first call
        // gives 0, and after 2 it wraps round to 0.
        Assert.Equal([0, 1, 2, 0], seen);
    }

    [Fact]
    public void AFailedOrUnconfiguredFetchLeavesTheModelWithoutAList()
    {
        var failed = Fetched("/missing");
        var unconfigured = new RSS("ftp://127.0.0.1/feed");
        _w.Step(2);
        unconfigured.Update();

        Assert.Null(failed.m_Feed);
        Assert.False(failed.isLoaded());
        Assert.Null(unconfigured.m_Feed);
        // The one request is the one for the missing page; the `ftp` address never led to a
        // request.
        Assert.Single(_feed.Received);
    }

    [Fact]
    public void ATwoMegabyteUnclosedFeedIsReadOffTheFrameAndEndsEmpty()
    {
        var hostile = HostileReplies.UnclosedFeed(2 * 1024 * 1024);
        _feed.Peer.Map("GET", "/hostile", PeerReply.Text(hostile)).Map("POST", "/hostile", PeerReply.Text(hostile));
        // Keeps the parse from running, so the loop below measures only what the frame itself does
        // with the reply.
        _w.Harness.Services.Work.Held = true;
        var rss = new RSS(_feed.Url("/hostile"));
        _w.Harness.WaitForHttp();
        _w.Step();

        // the frame takes the reply and hands it on: no text is made of it, nothing is scanned
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            rss.Update();
            _w.Step();
        }

        // The 2 MiB reply as a string would need about 4 MB, so the 256 KiB limit fails if the
        // text is ever made on this thread.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 256 * 1024);
        Assert.Null(rss.m_Feed);
        Assert.False(rss.isLoaded());
        Assert.NotNull(rss.m_Parsing);

        _w.Harness.Services.Work.Held = false;
        _w.Step();
        // Once the work has run, a single `Update` collects the finished result and clears
        // `m_Parsing`.
        rss.Update();
        Assert.True(rss.isLoaded());
        Assert.False(rss.HasFeed());
        Assert.Null(rss.m_Parsing);
    }

    [Fact]
    public void ALongFeedReadOffTheFrameGivesItsItemsWithBodiesAndPictures()
    {
        // The unclosed tail makes the document too long to be parsed on the frame but adds no
        // item, so the expected list is that of the plain feed.
        var document = _feed.Document.Replace("</channel></rss>", HostileReplies.UnclosedFeed(RSS.FRAME_PARSE_BYTES) + "</channel></rss>", StringComparison.Ordinal);
        _feed.Peer.Map("POST", "/long", PeerReply.Text(document));
        var rss = new RSS(_feed.Url("/long"));
        _w.Harness.WaitForHttp();
        _w.Step();
        rss.Update();
        Assert.NotNull(rss.m_Parsing);
        _w.Step();
        // This one call brings the bodies and pictures along with the list; the on-frame path
        // needs a second `Update` for its text pass.
        rss.Update();

        Assert.True(rss.HasFeed());
        Assert.Equal(["Cup final tonight - live", "[NEWS_FLASH] New tricks", "Fans & \"songs\""], rss.m_Feed!.Select(i => i.title));
        Assert.Equal("Two words  ", rss.m_Feed![0].body);
        Assert.Equal(_feed.Url("/img/3.png"), rss.m_Feed![2].image);
        Assert.Equal(0, rss.m_CurrentIndex);
    }

    [Theory]
    [InlineData(150, 100)]
    [InlineData(3, 3)]
    public void AtMostAHundredItemsAreRead(int items, int read)
    {
        var rss = Parsed(string.Concat(Enumerable.Range(0, items).Select(i => $"<item><title>T{i}</title><description>d</description><link>L{i}</link></item>")));
        Assert.Equal(read, rss.m_Feed!.Count);
        // With 150 items the last one read is T99, so the surplus is dropped from the end.
        Assert.Equal($"T{read - 1}", rss.m_Feed![^1].title);
    }

    [Fact]
    public void OverlongTextsAndParagraphsAreReadAsUnclosed()
    {
        var longTitle = new string('x', RSS.MAX_ELEMENT_CHARS + 1);
        // The 20,000 openers of three characters each put 60,000 characters before the only
        // closing tag. The paragraph counts as unclosed, so even "kept" is lost and the body is
        // empty.
        var paragraphs = string.Concat(Enumerable.Repeat("<p>", 20_000)) + "<p>kept</p>";
        var rss = Parsed($"<item><title>{longTitle}</title><description>d</description><link>L</link></item>"
            + $"<item><title>B</title><description><![CDATA[{paragraphs}]]></description><link>M</link></item>"
            + $"<item><title>C</title><description><![CDATA[<p>{new string('y', RSS.MAX_PARAGRAPH_CHARS + 1)}</p><p>short</p>]]></description><link>N</link></item>");

        // An overlong title is left empty, but its item stays and the scan goes on to B and C.
        Assert.Equal(["", "B", "C"], rss.m_Feed!.Select(i => i.title));
        Assert.Equal("", rss.m_Feed![1].body);
        // The overlong paragraph alone is skipped; the next one in the same description is still
        // read.
        Assert.Equal("short  ", rss.m_Feed![2].body);
    }
}

/// <summary>
/// Covers a component that answers through a callback, with a document on success and null on
/// failure. Where the RSS scanner puts up with broken markup, this loader gives nothing.
/// </summary>
public sealed class XmlReaderTests : IDisposable
{
    private readonly FeedServer _feed = new();
    private readonly GameWorld _w = new();

    public void Dispose()
    {
        _w.Dispose();
        _feed.Dispose();
    }

    [Theory]
    [InlineData("/rss", true)]
    [InlineData("/missing", false)]
    [InlineData("/bad", false)]
    [InlineData("/dtd", false)]
    public void ADocumentLoadsOnlyWhenFetchedAndWellFormed(string path, bool loads)
    {
        _feed.Peer.Map("GET", "/bad", TestPeers.PeerReply.Text("<rss><item></rss>"));
        // Well formed, but it declares a DTD with an entity, and that alone makes the loader
        // answer null.
        _feed.Peer.Map("GET", "/dtd", TestPeers.PeerReply.Text("<?xml version=\"1.0\"?><!DOCTYPE r [<!ENTITY e \"x\">]><r>&e;</r>"));
        var reader = _w.Spawn("XmlReader").AddComponent<XmlReader>();
        // Collects the answers in a list so that a second callback, or none at all, fails the
        // check below.
        var answers = new List<System.Xml.XmlDocument?>();
        reader.onLoadCallback = answers.Add;
        reader.Load(_feed.Url(path));
        _w.Harness.WaitForHttp();
        _w.Step(2);

        var document = Assert.Single(answers);
        Assert.Equal(loads, document is not null);
        if (loads)
        {
            // Counts the raw `item` elements, so it is 4, where the RSS model lists only 3 from
            // the same path.
            Assert.Equal(4, document!.GetElementsByTagName("item").Count);
        }
    }
}

namespace TestPeers;

/// <summary>
/// The news feed server: "/rss" serves <see cref="Document"/> (GET or POST), "/feed" answers with a
/// 302 to the absolute "/rss" address. <see cref="Hop"/> adds further redirects (any header name,
/// relative or absolute values, circles).
/// </summary>
public sealed class FeedServer : IDisposable
{
    public FeedServer()
    {
        Document = Fixture(Peer.BaseUrl);
        foreach (var method in new[] { "GET", "POST" })
        {
            Peer.Map(method, "/rss", _ => PeerReply.Text(Document, contentType: "application/rss+xml; charset=utf-8"));
        }

        Hop("/feed", Peer.Url("/rss"));
    }

    public LoopbackPeer Peer { get; } = new();

    public string Document { get; set; }

    public IReadOnlyList<ReceivedRequest> Received => Peer.Received;

    public string Url(string pathAndQuery) => Peer.Url(pathAndQuery);

    /// <summary>GET and POST of <paramref name="path"/> answer 302 with the header <paramref name="header"/> = <paramref name="location"/>.</summary>
    public FeedServer Hop(string path, string location, string header = "Location")
    {
        foreach (var method in new[] { "GET", "POST" })
        {
            Peer.Map(method, path, PeerReply.WithStatus(302).WithHeader(header, location));
        }

        return this;
    }

    /// <summary>A body of exactly 250 characters of words.</summary>
    public static readonly string LongBody = string.Concat(Enumerable.Repeat("Goal kick ", 25));

    /// <summary>
    /// Four items: a picture in each kept one; the second has no link of its own, so it takes the
    /// third's and the third is lost; the second's title begins with a text key in brackets.
    /// </summary>
    public static string Fixture(string baseUrl) => $"""
        <?xml version="1.0" encoding="utf-8"?>
        <rss version="2.0"><channel><title>Kestova Football</title>
        <item><title>Cup final tonight – live</title>
        <description><![CDATA[<p>Two<br>words</p><p><img src="{baseUrl}/img/1.png" alt="final"></p>]]></description>
        <link>http://127.0.0.1/news/cup-final</link></item>
        <item><title>[NEWS_FLASH] New tricks</title>
        <description><![CDATA[<p>{LongBody}</p><p><a href="http://127.0.0.1/more">More</a></p><p><img src="{baseUrl}/img/2.png"></p>]]></description></item>
        <item><title>Lost item</title><description><![CDATA[<p>Never shown</p>]]></description>
        <link>http://127.0.0.1/news/taken-by-the-second</link></item>
        <item><title>Fans &amp; &quot;songs&quot;</title>
        <description><![CDATA[<p>The crowd sings.</p><p><img src="{baseUrl}/img/3.png"></p>]]></description>
        <link>http://127.0.0.1/news/fans</link></item>
        </channel></rss>
        """;

    public void Dispose() => Peer.Dispose();
}

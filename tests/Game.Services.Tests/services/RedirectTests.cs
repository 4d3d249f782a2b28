/*
 * Follows HTTP requests through chains of redirects served by a loopback peer. A test lays out
 * hops, asks for an address with a Served callback, and lets Settle pump replies and frames until
 * the static requestList is empty. It then compares who was served, in what order and with which
 * request, against what the server received. An entry must leave the list however its request
 * ends.
 */
using Platform.Net;
using TestPeers;
using static Game.PluginManager;

namespace Game.Tests.services;

public sealed class RedirectTests : IDisposable
{
    private readonly FeedServer _feed = new();
    private readonly GameWorld _w = new();
    private readonly List<(string Who, HttpRequest Request)> _served = new();

    public RedirectTests()
    {
        _ = Instance;
        _w.Step();
    }

    public void Dispose()
    {
        _w.Dispose();
        _feed.Dispose();
    }

    /// <summary>
    /// Records the caller's name with the request object it was handed, so tests can check both the
    /// order and that callers share one object.
    /// </summary>
    private Action<HttpRequest> Served(string who) => r => _served.Add((who, r));

    /// <summary>
    /// Each round waits for a reply and steps a frame to act on it, which may send the next hop, so
    /// long chains need more rounds. It stops early once nothing is pending and does not fail when
    /// the rounds run out.
    /// </summary>
    private void Settle(int rounds = 14)
    {
        for (var i = 0; i < rounds && requestList.Count > 0; i++)
        {
            _w.Harness.WaitForHttp();
            _w.Step();
        }
    }

    /// <summary>
    /// The server already redirects /feed to /rss, so /two takes two hops. The other rows cover a
    /// relative target and a header name in lower case.
    /// </summary>
    [Theory]
    [InlineData("/feed", 1)]
    [InlineData("/two", 2)]
    [InlineData("/three", 3)]
    [InlineData("/relative", 1)]
    [InlineData("/lower", 1)]
    public void ChainsEndAtTheDocument(string start, int hops)
    {
        _feed.Hop("/two", _feed.Url("/feed")).Hop("/three", _feed.Url("/two"))
            .Hop("/relative", "rss").Hop("/lower", _feed.Url("/rss"), header: "location");

        requestURLAsBrowser(_feed.Url(start), Served("a"));
        Settle();

        var (_, final) = Assert.Single(_served);
        Assert.Null(final.Error);
        Assert.Equal(_feed.Url("/rss"), final.Url);
        Assert.Equal(_feed.Document, final.Text);
        Assert.Empty(requestList);
        var received = _feed.Received;
        // The first request and one per hop. Only the first is a POST with form and browser agent;
        // the hops are plain GETs without a body.
        Assert.Equal(hops + 1, received.Count);
        Assert.Equal(("POST", "value", BROWSER_USER_AGENT), (received[0].Method, received[0].Form["name"], received[0].Headers["User-Agent"]));
        Assert.All(received.Skip(1), r => Assert.True(r.Method == "GET" && !r.Headers.ContainsKey("User-Agent") && r.Body.Length == 0));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    public void RedirectsToOtherSchemesFailTheRequest(string location)
    {
        _feed.Hop("/away", location);
        requestURLRedirect(_feed.Url("/away"), Served("a"));
        Settle();

        var (_, final) = Assert.Single(_served);
        Assert.NotNull(final.Error);
        // One request received means the refused target was never fetched.
        Assert.Single(_feed.Received);
        Assert.Empty(requestList);
    }

    [Fact]
    public void ACircleEndsAtTheLimitWithAFailedRequest()
    {
        _feed.Hop("/a", _feed.Url("/b")).Hop("/b", "/a");
        requestURLAsBrowser(_feed.Url("/a"), Served("a"));
        // The circle needs more rounds than the limit allows hops, so the default count is not
        // relied on.
        Settle(MAX_REDIRECTS + 6);

        var (_, final) = Assert.Single(_served);
        Assert.Equal(TOO_MANY_REDIRECTS, final.Error);
        Assert.Equal(MAX_REDIRECTS + 1, _feed.Received.Count);
        Assert.Empty(requestList);
    }

    [Fact]
    public void CallersOfOneAddressShareOneRequestAndAreServedInOrder()
    {
        var url = _feed.Url("/feed");
        var first = requestURLAsBrowser(url, Served("a"));
        // The request for "c" is made while the callbacks are being served. It joins the same
        // entry and gets the finished request, without another fetch.
        var second = requestURLRedirect(url, r =>
        {
            _served.Add(("b", r));
            requestURLAsBrowser(url, Served("c"));
        });
        var third = requestURLAsBrowser(url, null);
        Assert.Same(first, second);
        Assert.Same(first, third);
        Settle();

        Assert.Equal(["a", "b", "c"], _served.Select(s => s.Who));
        Assert.All(_served, s => Assert.Same(_served[0].Request, s.Request));
        Assert.Equal(["POST", "GET"], _feed.Received.Select(r => r.Method));
        Assert.Empty(requestList);

        // A later request starts afresh.
        requestURLRedirect(url, Served("d"));
        Settle();
        // Two more than before, because the finished entry is gone and the redirect is walked
        // again.
        Assert.Equal(4, _feed.Received.Count);
    }

    [Fact]
    public void AFailedRequestAndANullCallbackStillEndTheEntry()
    {
        var refused = LoopbackPeer.RefusedUrl("/feed");
        requestURLRedirect(refused, null);
        requestURLAsBrowser(_feed.Url("/missing"), Served("404"));
        WWWRedirect.requestURL(_feed.Url("/feed"), Served("www"));
        Settle();
        // WWWRedirect keeps a list of its own, which Settle does not watch.
        for (var i = 0; i < 3 && WWWRedirect.requestList.Count > 0; i++)
        {
            _w.Harness.WaitForHttp();
            _w.Step();
        }

        Assert.Empty(requestList);
        Assert.Empty(WWWRedirect.requestList);
        Assert.Equal("404 Not Found", _served.Single(s => s.Who == "404").Request.Error);
        Assert.Equal(_feed.Document, _served.Single(s => s.Who == "www").Request.Text);
    }
}

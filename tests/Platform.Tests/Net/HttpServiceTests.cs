/*
 * Runs HttpService over the real HttpClientTransport against a local peer and checks what goes out
 * and what comes back, in success and in failure. Each test maps a reply, starts a request and
 * passes it to Finish, which waits for the transport and pumps once; response fields are read
 * after that. The peer's Received list then shows the request as it arrived. Failures must surface
 * as an Error text on a finished request and not as exceptions.
 */
using System.Text;
using Platform.Net;
using TestPeers;

namespace Platform.Tests.Net;

public sealed class HttpServiceTests : IDisposable
{
    // A hang guard only: every transport here ends on its own (reply, refusal or client timeout).
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(2);

    private readonly LoopbackPeer _peer = new();
    private readonly HttpClientTransport _transport = new();
    private readonly HttpService _http;
    private readonly ITestOutputHelper _output;

    public HttpServiceTests(ITestOutputHelper output)
    {
        _output = output;
        _http = new HttpService(_transport);
    }

    public void Dispose()
    {
        _peer.Dispose();
        _transport.Dispose();
    }

    /// <summary>
    /// Also checks the order each request goes through: the transport ends first, the request is
    /// still not done, and one pump publishes it and leaves nothing pending.
    /// </summary>
    private HttpRequest Finish(HttpRequest request)
    {
        Assert.True(_http.WaitForTransport(request, Guard), "the transport never finished");
        Assert.False(request.IsDone);
        _http.Pump();
        Assert.True(request.IsDone);
        Assert.Equal(0, _http.PendingCount);
        return request;
    }

    [Fact]
    public void GetReadsTextBytesStatusAndHeaders()
    {
        _peer.Map("GET", "/news", PeerReply.Text("héllo feed").WithHeader("X-Feed-Version", "7"));
        // The query holds an escaped space, and the peer must see q as "a b", so the address may
        // be neither escaped twice nor cut at the '?'.
        var request = Finish(_http.Get(_peer.Url("/news?lang=en&q=a%20b"), new Dictionary<string, string> { ["X-Client"] = "football" }));

        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("héllo feed", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo feed"), request.Bytes);
        // Response headers are looked up without regard to case, here and with "CONTENT-TYPE"
        // below.
        Assert.Equal("7", request.ResponseHeaders["x-feed-version"]);
        Assert.Equal("text/plain; charset=utf-8", request.ResponseHeaders["CONTENT-TYPE"]);
        Assert.Equal(1f, request.Progress);

        var got = Assert.Single(_peer.Received);
        Assert.Equal(("GET", "/news"), (got.Method, got.Path));
        Assert.Equal("a b", got.Query["q"]);
        Assert.Equal("football", got.Headers["x-client"]);
    }

    [Fact]
    public void PostSendsFormFieldsAndHeaders()
    {
        // The reply is built from the received form, so the returned text proves that "a+b=c" was
        // decoded correctly, with '+' not turned into a space.
        _peer.Map("POST", "/addscore.php", r => PeerReply.Json("{\"ok\":\"" + r.Form["name"] + "\"}"));
        var form = new HttpForm()
            .AddField("params", "{\"name\":\"Zoë & Co\",\"score\":\"12\"}")
            .AddField("name", "a+b=c")
            .AddField("count", 3);
        // The form's own headers are the starting point and the test adds to them, so the form
        // content type must still arrive along with the two extra headers.
        var headers = form.Headers;
        headers["User-Agent"] = "Mozilla/5.0 (test)";
        headers["Accept-Encoding"] = "deflate";
        var request = Finish(_http.Post(_peer.Url("/addscore.php"), form, headers));

        Assert.Null(request.Error);
        Assert.Equal("{\"ok\":\"a+b=c\"}", request.Text);
        var got = Assert.Single(_peer.Received);
        Assert.Equal("POST", got.Method);
        Assert.Equal("{\"name\":\"Zoë & Co\",\"score\":\"12\"}", got.Form["params"]);
        Assert.Equal("3", got.Form["count"]);
        Assert.Equal("Mozilla/5.0 (test)", got.Headers["user-agent"]);
        Assert.Equal("deflate", got.Headers["accept-encoding"]);
        Assert.StartsWith(HttpForm.ContentType, got.Headers["content-type"], StringComparison.Ordinal);
    }

    [Fact]
    public void APostWithoutHeadersStillSendsTheFormType()
    {
        _peer.Map("POST", "/dlc", PeerReply.Bytes([1, 2, 3]));
        // These headers name no content type, yet the peer can still read the form field, so the
        // type has to be supplied for the caller.
        var request = Finish(_http.Post(_peer.Url("/dlc"), new HttpForm().AddField("name", "value"), new Dictionary<string, string> { ["Accept-Encoding"] = "deflate" }));
        Assert.Equal(new byte[] { 1, 2, 3 }, request.Bytes);
        Assert.Equal("value", _peer.Received[0].Form["name"]);
    }

    [Fact]
    public void TerminalEscapesInAReasonPhraseAreEscapedInTheErrorAndTheLog()
    {
        _peer.Map("GET", "/owned", PeerReply.WithStatus(503) with { Reason = "\u001b[2J\u001b]0;owned\u0007" });
        var request = Finish(_http.Get(_peer.Url("/owned")));

        Assert.Equal("503 \\u001b[2J\\u001b]0;owned\\u0007", request.Error);
        var log = new Platform.Scene.WorldLog();
        log.Warning("fetch failed: " + request.Error + " and \u001b[31m raw\r too\nat line 2\r\n\tthere");
        // The log escapes the raw escape character and the lone carriage return, but keeps tabs,
        // line feeds and a carriage return that belongs to a line ending. The error text is
        // already escaped, and its backslashes are not escaped a second time.
        Assert.Equal("fetch failed: 503 \\u001b[2J\\u001b]0;owned\\u0007 and \\u001b[31m raw\\u000d too\nat line 2\r\n\tthere", Assert.Single(log.Entries).Message);
    }

    public static TheoryData<string> Failures => new() { "refused", "500", "slow", "garbage", "truncated", "hang-up", "bad address", "file scheme" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void EveryFailureEndsDoneWithAnErrorAndNothingThrown(string failure)
    {
        if (failure == "slow")
        {
            // The slow reply is due after 5 minutes, longer than the 2-minute guard, so only this
            // shortened timeout can end the request in time.
            _transport.Timeout = TimeSpan.FromMilliseconds(300);
        }

        // The last arm serves "hang-up" and also fills in for the cases whose address never
        // reaches the peer.
        _peer.Map("GET", "/x", failure switch
        {
            "500" => PeerReply.WithStatus(500, "server fell over"),
            "slow" => PeerReply.Text("late").After(TimeSpan.FromMinutes(5)),
            "garbage" => PeerReply.Garbage(),
            "truncated" => PeerReply.Truncated(),
            _ => PeerReply.HangUp(),
        });
        var url = failure switch
        {
            "refused" => LoopbackPeer.RefusedUrl("/x"),
            "bad address" => "not an address",
            "file scheme" => "file:///etc/passwd",
            _ => _peer.Url("/x"),
        };

        // An unusable address or scheme takes the same path as a network failure: Get returns a
        // request, and the error appears once it is pumped.
        var request = Finish(_http.Get(url));
        _output.WriteLine($"{failure}: {request.Error}");

        Assert.NotNull(request.Error);
        Assert.NotEmpty(request.Error);
        // Progress reaches 1 on failure too, because it marks the end of the request and not its
        // success.
        Assert.Equal(1f, request.Progress);
        switch (failure)
        {
            case "500":
                Assert.Equal("500 Internal Server Error", request.Error);
                Assert.Equal(500, request.StatusCode);
                Assert.Equal("server fell over", request.Text);
                break;
            case "slow":
                Assert.Contains("timed out", request.Error, StringComparison.Ordinal);
                // A status of 0 means that no complete reply was received.
                Assert.Equal(0, request.StatusCode);
                break;
            case "file scheme":
                Assert.Contains("scheme 'file'", request.Error, StringComparison.Ordinal);
                break;
            default:
                // Covers refused, garbage, truncated, hang-up and bad address. A reply that breaks
                // off counts as none, so neither its status nor any partial text is shown.
                Assert.Equal(0, request.StatusCode);
                Assert.Equal("", request.Text);
                break;
        }
    }

    [Fact]
    public void RedirectsAreNotFollowed()
    {
        // The target has no reply mapped, and the single received request below shows that it was
        // never contacted. The caller gets the 302 as an error and can read the target from the
        // Location header.
        _peer.Map("POST", "/feed", PeerReply.Redirect(_peer.Url("/elsewhere")));
        var request = Finish(_http.Post(_peer.Url("/feed"), new HttpForm()));
        Assert.Equal(302, request.StatusCode);
        Assert.Equal("302 Found", request.Error);
        Assert.Equal(_peer.Url("/elsewhere"), request.ResponseHeaders["LOCATION"]);
        Assert.Single(_peer.Received);
    }
}

/*
 * Checks that a routine which yields an HTTP request resumes in the right frame with the result in
 * place. Each test maps a reply on a local peer, then has the Fetcher behaviour send a request
 * through the static Http class and wait on it. Most go through Run, which fixes the frame
 * numbers; the first test steps by hand to show that a plain frame publishes the result without
 * help from the harness.
 */
using System.Collections;
using Platform.Hosting;
using Platform.Net;
using Platform.Scene;
using TestPeers;

namespace Platform.Tests.Net;

/// <summary>Requests made through the facade from a routine that waits on them, in a harness world.</summary>
public sealed class HttpFacadeTests : IDisposable
{
    private readonly LoopbackPeer _peer = new();
    private readonly WorldHarness _h = new();
    private readonly Fetcher _fetcher;

    public HttpFacadeTests()
    {
        _fetcher = _h.Spawn("fetcher").AddComponent<Fetcher>();
    }

    public void Dispose()
    {
        _h.Dispose();
        _peer.Dispose();
    }

    private sealed class Fetcher : Behaviour
    {
        public HttpRequest? Request;
        /// <summary>
        /// Stays at -1 until the routine gets past its yield, which lets a test tell "not resumed"
        /// from any frame it expects.
        /// </summary>
        public int ResumedFrame = -1;

        public IEnumerator Fetch(Func<HttpRequest> send)
        {
            Request = send();
            yield return Request;
            ResumedFrame = World.Time.FrameCount;
        }
    }

    /// <summary>Starts the routine after frame 1 and lets the harness publish the result; the routine resumes in frame 2.</summary>
    private HttpRequest Run(Func<HttpRequest> send)
    {
        _h.Step();
        // The routine runs up to its yield inside this call, so Request is already set on the next
        // line.
        _fetcher.StartRoutine(_fetcher.Fetch(send));
        _h.WaitForHttp(_fetcher.Request!);
        Assert.True(_fetcher.Request!.IsDone);
        // The result is published between frames here, so the request is done while its routine
        // still waits for the next step.
        Assert.Equal(-1, _fetcher.ResumedFrame);
        _h.Step();
        Assert.Equal(2, _fetcher.ResumedFrame);
        return _fetcher.Request!;
    }

    [Fact]
    public void TheFramePublishesAFinishedRequestInItsInputPhase()
    {
        _peer.Map("GET", "/feed", PeerReply.Text("news"));
        _fetcher.StartRoutine(_fetcher.Fetch(() => Http.Get(_peer.Url("/feed"))));
        // Waits for the transport alone and publishes nothing, which is why IsDone is still false
        // afterwards.
        Assert.True(Http.Service.WaitForTransport(_fetcher.Request!, WorldHarness.HttpHangGuard));
        Assert.False(_fetcher.Request!.IsDone);
        _h.Step();
        // Publishing and resuming fall in the same frame: the result is out before routines
        // waiting on it are looked at, so frame 1 is enough.
        Assert.Equal(1, _fetcher.ResumedFrame);
        Assert.Equal("news", _fetcher.Request.Text);
    }

    [Fact]
    public void AGetIsDoneForTheRoutineWaitingOnIt()
    {
        _peer.Map("GET", "/news", PeerReply.Json("{\"items\":[]}"));
        var request = Run(() => Http.Get(_peer.Url("/news")));
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("{\"items\":[]}", request.Text);
    }

    [Fact]
    public void AFormPostSendsItsFieldsEncoded()
    {
        _peer.Map("POST", "/score", PeerReply.Text("ok"));
        var form = new HttpForm().AddField("name", "Zé Bola").AddField("score", 1200);
        var request = Run(() => Http.Post(_peer.Url("/score"), form));
        Assert.Equal("ok", request.Text);
        var received = Assert.Single(_peer.Received);
        // The accent and the space must survive encoding by the form and decoding by the peer.
        Assert.Equal("Zé Bola", received.Form["name"]);
        Assert.Equal("1200", received.Form["score"]);
        Assert.StartsWith(HttpForm.ContentType, received.Headers["Content-Type"], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("500")]
    public void AFailedRequestEndsWithAnErrorAndNoExceptionEscapesTheFrame(string failure)
    {
        _peer.Map("GET", "/fail", PeerReply.WithStatus(500, "boom"));
        // In the refused case the mapped 500 reply goes unused, as the request is sent to an
        // address that refuses connections.
        var url = failure == "refused" ? LoopbackPeer.RefusedUrl("/fail") : _peer.Url("/fail");
        var request = Run(() => Http.Get(url));
        Assert.True(request.IsDone);
        Assert.NotNull(request.Error);
        if (failure == "500")
        {
            // An error status still carries a reply, so its body stays readable beside the error.
            Assert.Equal("500 Internal Server Error", request.Error);
            Assert.Equal("boom", request.Text);
        }
    }
}

/*
 * Checks that HttpService shows results and progress to its callers only when Pump is called,
 * however early the transport delivers them. ManualTransport records each send and returns a task
 * that the test completes itself, so a test can place an event before a pump and look at the
 * request on both sides of it. ThrowingTransport covers a send that fails before it has a task to
 * return.
 */
using Platform.Net;

namespace Platform.Tests.Net;

/// <summary>Pump timing against a transport the test finishes by hand.</summary>
public class HttpPumpTests
{
    private sealed class ManualTransport : IHttpTransport
    {
        public List<(HttpTransportRequest Request, Action<float> Progress, TaskCompletionSource<HttpTransportResponse> Reply, CancellationToken Token)> Calls { get; } = new();

        public Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, Action<float> progress, CancellationToken cancellation)
        {
            // Without this option SetResult could run the service's continuation inside the test's
            // own call, instead of on the pool as a real reply would.
            var reply = new TaskCompletionSource<HttpTransportResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Sends arrive on pool threads while the test thread searches the same list, so both
            // sides take this lock.
            lock (Calls)
            {
                Calls.Add((request, progress, reply, cancellation));
            }

            return reply.Task;
        }

        /// <summary>
        /// Finds a recorded send by its path, since list order says nothing about which request was
        /// started first.
        /// </summary>
        public (HttpTransportRequest Request, Action<float> Progress, TaskCompletionSource<HttpTransportResponse> Reply, CancellationToken Token) Call(string path)
        {
            // Sends start on the pool, in any order, and may not be recorded yet.
            (HttpTransportRequest, Action<float>, TaskCompletionSource<HttpTransportResponse>, CancellationToken) found = default;
            SpinWait.SpinUntil(() =>
            {
                lock (Calls)
                {
                    var i = Calls.FindIndex(c => c.Request.Url.AbsolutePath == path);
                    if (i >= 0)
                    {
                        found = Calls[i];
                    }

                    return i >= 0;
                }
            });
            return found;
        }
    }

    private static HttpTransportResponse Ok(string body) =>
        new(200, "OK", new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase), System.Text.Encoding.UTF8.GetBytes(body));

    [Fact]
    public void ResultsAndProgressAppearOnlyAtThePumpInStartOrder()
    {
        var transport = new ManualTransport();
        var http = new HttpService(transport);
        var first = http.Get("http://127.0.0.1:9/a");
        var second = http.Get("http://127.0.0.1:9/b");
        var a = transport.Call("/a");
        var b = transport.Call("/b");

        // Progress reported by the transport is held back, so the request still reads 0 until the
        // pump.
        a.Progress(0.4f);
        Assert.Equal(0f, first.Progress);
        http.Pump();
        Assert.Equal(0.4f, first.Progress);

        // The second request is answered while the first is still open, which shows that an
        // unfinished request does not hold up a later one.
        b.Reply.SetResult(Ok("second"));
        Assert.True(http.WaitForTransport(second, TimeSpan.FromMinutes(1)));
        Assert.False(second.IsDone);
        Assert.Equal("", second.Text);
        http.Pump();
        Assert.True(second.IsDone);
        Assert.Equal("second", second.Text);
        Assert.False(first.IsDone);

        a.Progress(1f);
        http.Pump();
        // The transport has reported 1 but has not replied, so the visible value is kept below 1.
        // That lets callers read 1 as finished.
        Assert.True(first.Progress < 1f, "progress reaches 1 only when done");
        Assert.Equal(1, http.PendingCount);
    }

    [Fact]
    public void AbortCompletesAtTheNextPumpAndCancelsTheTransport()
    {
        var transport = new ManualTransport();
        var http = new HttpService(transport);
        var request = http.Get("http://127.0.0.1:9/slow");
        var call = transport.Call("/slow");
        // Disposing cancels the transport's token at once, but the request becomes done, with the
        // abort error, only at the next pump.
        request.Dispose();
        Assert.False(request.IsDone);
        Assert.True(call.Token.IsCancellationRequested);
        http.Pump();
        Assert.True(request.IsDone);
        Assert.Equal(HttpService.AbortedError, request.Error);

        // A reply that comes after the abort has been published must not change the request.
        call.Reply.SetResult(Ok("too late"));
        http.Pump();
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void ATransportThatThrowsBecomesAnError()
    {
        var http = new HttpService(new ThrowingTransport());
        var request = http.Get("http://127.0.0.1:9/");
        Assert.True(http.WaitForTransport(request, TimeSpan.FromMinutes(1)));
        http.Pump();
        // The exception leaves SendAsync directly rather than through a task, and the service
        // turns it into an error made of the type name and the message.
        Assert.Equal("InvalidOperationException: transport broke", request.Error);
    }

    private sealed class ThrowingTransport : IHttpTransport
    {
        public Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, Action<float> progress, CancellationToken cancellation) =>
            throw new InvalidOperationException("transport broke");
    }
}

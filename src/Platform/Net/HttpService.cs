namespace Platform.Net;

/// <summary>
/// Makes HTTP requests over an injectable transport. Transports run on other threads; their
/// results are moved into the requests only by <see cref="Pump"/>, which the world calls once per
/// frame in its input phase, so a request turns done between frames and every routine of a frame
/// sees the same state. Nothing here throws for a failed request.
/// </summary>
public sealed class HttpService
{
    public const string AbortedError = "Request aborted";

    private readonly IHttpTransport _transport;
    private readonly List<Pending> _pending = new();
    private long _started;

    public HttpService(IHttpTransport transport)
    {
        _transport = transport ?? throw new ArgumentNullException(nameof(transport));
    }

    /// <summary>Sees what a pump hands the requests (a replay keeps it): each finished request's number (1 for the first, in start order) and outcome.</summary>
    public IHttpJournal? Journal { get; set; }

    /// <summary>
    /// While set, requests are never sent: a pump finishes them, and moves their progress, only as
    /// this says, so a replay sees the replies the recorded run saw, in the frames it saw them.
    /// </summary>
    public IHttpScript? Script { get; set; }

    /// <summary>Requests started and not yet published as done.</summary>
    public int PendingCount => _pending.Count;

    public HttpRequest Get(string url) => Start(url, HttpVerb.Get, null, null);

    /// <summary>A GET whose reply fails when its body is longer than <paramref name="maxResponseBytes"/>.</summary>
    public HttpRequest Get(string url, long maxResponseBytes) => Start(url, HttpVerb.Get, null, null, maxResponseBytes);

    public HttpRequest Get(string url, IReadOnlyDictionary<string, string> headers) =>
        Start(url, HttpVerb.Get, null, headers ?? throw new ArgumentNullException(nameof(headers)));

    public HttpRequest Post(string url, HttpForm form) =>
        Start(url, HttpVerb.Post, form ?? throw new ArgumentNullException(nameof(form)), null);

    /// <summary>A POST with the form's own headers, then <paramref name="headers"/> on top (a caller's value wins).</summary>
    public HttpRequest Post(string url, HttpForm form, IReadOnlyDictionary<string, string> headers) =>
        Start(url, HttpVerb.Post, form ?? throw new ArgumentNullException(nameof(form)), headers ?? throw new ArgumentNullException(nameof(headers)));

    /// <summary>As the POST above; the reply fails when its body is longer than <paramref name="maxResponseBytes"/>.</summary>
    public HttpRequest Post(string url, HttpForm form, IReadOnlyDictionary<string, string> headers, long maxResponseBytes) =>
        Start(url, HttpVerb.Post, form ?? throw new ArgumentNullException(nameof(form)), headers ?? throw new ArgumentNullException(nameof(headers)), maxResponseBytes);

    /// <summary>A request that is never sent and completes at the next pump with <paramref name="error"/>.</summary>
    public HttpRequest Failed(string url, string error)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(error);
        var request = new HttpRequest(url, HttpVerb.Get, [], new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase));
        var pending = new Pending(request) { Sequence = ++_started, Outcome = Task.FromResult<(HttpTransportResponse?, string?)>((null, error)) };
        _pending.Add(pending);
        return request;
    }

    /// <summary>
    /// Publishes, in start order, the progress of running requests and the results of finished
    /// ones. Called once per frame.
    /// </summary>
    public void Pump()
    {
        var kept = 0;
        for (var i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.Request.AbortRequested)
            {
                p.Request.Complete(null, AbortedError);
            }
            else if (Script is { } script)
            {
                if (script.TryOutcome(p.Sequence, out var response, out var error))
                {
                    p.Request.Complete(response, error);
                }
                else
                {
                    if (script.TryProgress(p.Sequence, out var progress))
                    {
                        p.Request.PublishProgress(progress);
                    }

                    _pending[kept++] = p;
                    continue;
                }
            }
            else if (p.Outcome.IsCompleted)
            {
                var (response, error) = p.Outcome.Result;
                Journal?.Finished(p.Sequence, response, error);
                p.Request.Complete(response, error);
            }
            else
            {
                var progress = p.Progress;
                if (Journal is { } journal && BitConverter.SingleToInt32Bits(progress) != BitConverter.SingleToInt32Bits(p.Journaled))
                {
                    p.Journaled = progress;
                    journal.Progressed(p.Sequence, progress);
                }

                p.Request.PublishProgress(progress);
                _pending[kept++] = p;
                continue;
            }

            if (p.Outcome.IsCompleted)
            {
                p.Cancel.Dispose();
            }
        }

        _pending.RemoveRange(kept, _pending.Count - kept);
    }

    /// <summary>
    /// Blocks until the transport has finished <paramref name="request"/> (or <paramref name="cap"/>
    /// has passed) without publishing anything: the next <see cref="Pump"/> does that. For tests and
    /// the headless host. True when the transport is finished.
    /// </summary>
    public bool WaitForTransport(HttpRequest request, TimeSpan cap)
    {
        ArgumentNullException.ThrowIfNull(request);
        foreach (var p in _pending)
        {
            if (ReferenceEquals(p.Request, request))
            {
                return p.Request.AbortRequested || p.Outcome.Wait(cap);
            }
        }

        return true;
    }

    /// <summary>
    /// Like <see cref="WaitForTransport"/> for every request not yet published; <paramref name="cap"/>
    /// applies to each. True when all are finished.
    /// </summary>
    public bool WaitForTransports(TimeSpan cap)
    {
        foreach (var p in _pending.ToArray())
        {
            if (!p.Request.AbortRequested && !p.Outcome.Wait(cap))
            {
                return false;
            }
        }

        return true;
    }

    private HttpRequest Start(string url, HttpVerb method, HttpForm? form, IReadOnlyDictionary<string, string>? headers, long? maxResponseBytes = null)
    {
        if (maxResponseBytes is <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxResponseBytes), maxResponseBytes, "a body limit is positive");
        }

        ArgumentNullException.ThrowIfNull(url);
        var sent = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (form is not null)
        {
            // The form's own header, as its Headers table holds it.
            sent["Content-Type"] = HttpForm.ContentType;
        }

        if (headers is not null)
        {
            foreach (var (k, v) in headers)
            {
                sent[k] = v;
            }
        }

        var request = new HttpRequest(url, method, form?.Fields.ToArray() ?? [], sent);
        var pending = new Pending(request) { Sequence = ++_started };
        var problem = CheckAddress(url, out var uri);
        if (problem is not null)
        {
            pending.Outcome = Task.FromResult<(HttpTransportResponse?, string?)>((null, problem));
        }
        else if (Script is not null)
        {
            // a replay sends nothing: the script finishes the request
            pending.Outcome = new TaskCompletionSource<(HttpTransportResponse?, string?)>().Task;
        }
        else
        {
            var transportRequest = new HttpTransportRequest(uri!, method, sent.ToArray(), form?.Encode()) { MaxResponseBytes = maxResponseBytes };
            var token = pending.Cancel.Token;
            pending.Outcome = Task.Run(() => RunAsync(_transport, transportRequest, pending, token));
            request.OnAbort = pending.Cancel.Cancel;
        }

        _pending.Add(pending);
        return request;
    }

    private static async Task<(HttpTransportResponse?, string?)> RunAsync(
        IHttpTransport transport, HttpTransportRequest request, Pending pending, CancellationToken token)
    {
        try
        {
            var response = await transport.SendAsync(request, pending.ReportProgress, token).ConfigureAwait(false);
            return response is null ? (null, "The transport gave no reply") : (response, null);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return (null, AbortedError);
        }
        catch (Exception e)
        {
            return (null, Describe(e));
        }
    }

    private static string Describe(Exception e)
    {
        var text = e is TimeoutException or HttpRequestException or IOException ? e.Message : $"{e.GetType().Name}: {e.Message}";

        // "An error occurred while sending the request" says little; the cause says more.
        if (e is HttpRequestException && e.InnerException is { } inner && !text.Contains(inner.Message, StringComparison.Ordinal))
        {
            text += " " + inner.Message;
        }

        return text;
    }

    private static string? CheckAddress(string url, out Uri? uri)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri))
        {
            return $"Invalid address '{url}'";
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return $"Unsupported address scheme '{uri.Scheme}' in '{url}'";
        }

        return null;
    }

    private sealed class Pending(HttpRequest request)
    {
        private float _progress;

        public HttpRequest Request { get; } = request;

        public long Sequence { get; init; }

        /// <summary>The progress last handed to the journal.</summary>
        public float Journaled { get; set; }

        public CancellationTokenSource Cancel { get; } = new();

        public Task<(HttpTransportResponse? Response, string? Error)> Outcome { get; set; } = Task.FromResult<(HttpTransportResponse?, string?)>((null, null));

        public float Progress => Volatile.Read(ref _progress);

        public void ReportProgress(float value) => Volatile.Write(ref _progress, value);
    }
}

/// <summary>Watches what an <see cref="HttpService"/>'s pumps hand the requests (a replay recorder).</summary>
public interface IHttpJournal
{
    /// <summary>Request <paramref name="sequence"/> finished in this pump with this reply or error.</summary>
    void Finished(long sequence, HttpTransportResponse? response, string? error);

    /// <summary>Request <paramref name="sequence"/>'s download progress moved to <paramref name="progress"/>.</summary>
    void Progressed(long sequence, float progress);
}

/// <summary>Tells an <see cref="HttpService"/>'s pumps what becomes of its requests, in place of a transport (a replay).</summary>
public interface IHttpScript
{
    /// <summary>Whether request <paramref name="sequence"/> finishes in this pump, and how.</summary>
    bool TryOutcome(long sequence, out HttpTransportResponse? response, out string? error);

    /// <summary>Whether request <paramref name="sequence"/>'s progress moves in this pump, and to what.</summary>
    bool TryProgress(long sequence, out float progress);
}

using System.Net;
using System.Net.Http.Headers;

namespace Platform.Net;

/// <summary>
/// The real transport over <see cref="HttpClient"/>. It never follows redirects (the game reads
/// the Location header itself), does not decompress, keeps no cookies, and gives up on a request
/// that has no complete reply within <see cref="Timeout"/>.
/// </summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    private const long InitialBodyBytes = 64 * 1024;

    private readonly Lazy<HttpClient> _client = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

    public HttpClientTransport()
    {
        // Making the client loads the whole HTTP stack (tens of milliseconds at start-up), so it is made on a
        // thread of its own while the game starts (starting the thread pool would cost as much); the first
        // request waits for it if it comes sooner.
        if (!OperatingSystem.IsBrowser())
        {
            var lazy = _client;
            new Thread(() => _ = lazy.Value) { IsBackground = true, Name = "HTTP client set-up" }.UnsafeStart();
        }
    }

    private static HttpClient CreateClient()
    {
        // in a browser the page's fetch sends the requests (it has no sockets); it keeps cookies and decompresses as browsers do
        HttpMessageHandler handler = OperatingSystem.IsBrowser()
            ? new HttpClientHandler { AllowAutoRedirect = false }
            : new SocketsHttpHandler
            {
                AllowAutoRedirect = false,
                AutomaticDecompression = DecompressionMethods.None,
                UseCookies = false,
                UseProxy = false,
            };
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>The longest a request may take from sending to the last byte of the reply.</summary>
    public TimeSpan Timeout
    {
        get;
        set => field = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(Timeout), value, "a timeout is positive");
    } = TimeSpan.FromSeconds(30);

    /// <summary>Replies with a longer body fail instead of filling memory.</summary>
    public long MaxResponseBytes { get; set; } = 64L * 1024 * 1024;

    public async Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, Action<float> progress, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(progress);
        var timeout = Timeout;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        limit.CancelAfter(timeout);
        using var message = BuildMessage(request);
        try
        {
            using var response = await _client.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            AddHeaders(headers, response.Headers);
            AddHeaders(headers, response.Content.Headers);
            var cap = Math.Min(MaxResponseBytes, request.MaxResponseBytes ?? long.MaxValue);
            var body = await ReadBodyAsync(response.Content, cap, progress, limit.Token).ConfigureAwait(false);
            return new HttpTransportResponse((int)response.StatusCode, response.ReasonPhrase ?? "", headers, body);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            throw new TimeoutException($"Request timed out: no complete reply within {timeout.TotalSeconds:0.###} s");
        }
    }

    // a client the worker finishes after this is never used and holds no connection
    public void Dispose()
    {
        if (_client.IsValueCreated)
        {
            _client.Value.Dispose();
        }
    }

    private static HttpRequestMessage BuildMessage(HttpTransportRequest request)
    {
        var message = new HttpRequestMessage(request.Method == HttpVerb.Post ? HttpMethod.Post : HttpMethod.Get, request.Url);
        if (request.Body is not null || request.Method == HttpVerb.Post)
        {
            message.Content = new ByteArrayContent(request.Body ?? []);
        }

        foreach (var (name, value) in request.Headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
            {
                continue;
            }

            // Content-Type and friends belong to the body.
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            if (!message.Content.Headers.TryAddWithoutValidation(name, value))
            {
                throw new ArgumentException($"Header '{name}' cannot be sent");
            }
        }

        return message;
    }

    private static async Task<byte[]> ReadBodyAsync(HttpContent content, long maxBytes, Action<float> progress, CancellationToken cancellation)
    {
        var length = content.Headers.ContentLength;
        if (length > maxBytes)
        {
            throw new HttpRequestException($"Reply of {length} bytes is larger than the limit of {maxBytes}");
        }

        await using var stream = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        // The declared length is only a limit: a reply that promises much and sends little holds
        // only what arrived.
        using var buffer = new MemoryStream((int)Math.Clamp(length ?? 0, 4096, InitialBodyBytes));
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellation).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > maxBytes)
            {
                throw new HttpRequestException($"Reply is larger than the limit of {maxBytes} bytes");
            }

            if (length is > 0)
            {
                progress((float)Math.Min(1.0, buffer.Length / (double)length.Value));
            }
        }

        return buffer.ToArray();
    }

    private static void AddHeaders(Dictionary<string, string> into, HttpHeaders headers)
    {
        foreach (var (name, values) in headers.NonValidated)
        {
            var joined = string.Join(", ", values);
            into[name] = into.TryGetValue(name, out var earlier) ? earlier + ", " + joined : joined;
        }
    }
}

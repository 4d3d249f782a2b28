using System.Text;
using Platform.Routines;
using Platform.Text;

namespace Platform.Net;

/// <summary>
/// One HTTP request, made by <see cref="HttpService"/>. Routines poll <see cref="IsDone"/>; the
/// result appears all at once at a frame boundary (the service's pump), never in the middle of a
/// frame. Until then the result members are empty. A request never throws: every failure, a
/// non-2xx status included, is an <see cref="Error"/> text.
/// </summary>
public sealed class HttpRequest : IAsyncOperation, IDisposable
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private string? _text;

    internal HttpRequest(string url, HttpVerb method, IReadOnlyList<KeyValuePair<string, string>> form, IReadOnlyDictionary<string, string> headers)
    {
        Url = url;
        Method = method;
        Form = form;
        Headers = headers;
    }

    public string Url { get; }

    public HttpVerb Method { get; }

    public IReadOnlyList<KeyValuePair<string, string>> Form { get; }

    /// <summary>The request headers as sent (the form's own plus the caller's).</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    public bool IsDone { get; private set; }

    public float Progress { get; private set; }

    /// <summary>Null on success. Otherwise "500 Internal Server Error"-style for a status, or what failed.</summary>
    public string? Error { get; private set; }

    /// <summary>0 when no reply arrived.</summary>
    public int StatusCode { get; private set; }

    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body as UTF-8 text (kept for error statuses too).</summary>
    public string Text => !IsDone || Bytes.Length == 0 ? "" : _text ??= new UTF8Encoding(false, false).GetString(StripBom(Bytes));

    /// <summary>Reply headers; names are case-insensitive.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = NoHeaders;

    internal bool AbortRequested { get; private set; }

    internal Action? OnAbort { get; set; }

    /// <summary>Gives up on the request; it completes with an error at the next pump.</summary>
    public void Abort()
    {
        if (IsDone || AbortRequested)
        {
            return;
        }

        AbortRequested = true;
        OnAbort?.Invoke();
    }

    public void Dispose() => Abort();

    internal void PublishProgress(float progress) => Progress = Math.Clamp(progress, 0f, 0.99f);

    internal void Complete(HttpTransportResponse? response, string? error)
    {
        if (response is not null)
        {
            StatusCode = response.StatusCode;
            Bytes = response.Body;
            ResponseHeaders = response.Headers;
            if (response.StatusCode is < 200 or > 299)
            {
                error ??= $"{response.StatusCode} {response.ReasonPhrase}".TrimEnd();
            }
        }

        // The reason phrase and the transport's messages quote the peer; it sends what it likes.
        Error = error is null ? null : ControlText.Escape(error);
        Progress = 1f;
        IsDone = true;
    }

    private static ReadOnlySpan<byte> StripBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes;
}

namespace Platform.Net;

public enum HttpVerb
{
    Get,
    Post,
}

/// <summary>What a transport is asked to send. Header names may repeat; order is kept.</summary>
public sealed record HttpTransportRequest(
    Uri Url,
    HttpVerb Method,
    IReadOnlyList<KeyValuePair<string, string>> Headers,
    byte[]? Body)
{
    /// <summary>A body limit of this request below the transport's own; null for the transport's.</summary>
    public long? MaxResponseBytes { get; init; }
}

/// <summary>A complete reply of any status. Header names are case-insensitive.</summary>
public sealed record HttpTransportResponse(
    int StatusCode,
    string ReasonPhrase,
    IReadOnlyDictionary<string, string> Headers,
    byte[] Body);

/// <summary>
/// Sends one request and returns the whole reply. Failures (no connection, timeout, a reply that is
/// not HTTP) are thrown; the service turns them into the request's error. It may run on any thread
/// and report download progress (0..1) from there.
/// </summary>
public interface IHttpTransport
{
    Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, Action<float> progress, CancellationToken cancellation);
}

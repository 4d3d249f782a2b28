using System.Text;

namespace TestPeers;

/// <summary>How a peer breaks a reply on purpose.</summary>
public enum PeerFailure
{
    None,

    /// <summary>Bytes that are not HTTP at all, then the connection closes.</summary>
    Garbage,

    /// <summary>A status line and headers promising more body than is sent, then the connection closes.</summary>
    Truncated,

    /// <summary>The connection closes without a byte of reply.</summary>
    HangUp,

    /// <summary>Headers promising <see cref="PeerReply.DeclaredLength"/> bytes, the body, then nothing more while the peer lives.</summary>
    Stall,
}

/// <summary>A scripted reply: status, headers, body, an optional delay before answering, an optional failure.</summary>
public sealed record PeerReply
{
    public int Status { get; init; } = 200;

    /// <summary>Reason phrase; null picks the usual one for the status.</summary>
    public string? Reason { get; init; }

    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    public byte[] Body { get; init; } = [];

    public TimeSpan Delay { get; init; }

    public PeerFailure Failure { get; init; }

    /// <summary>The Content-Length a stalling reply promises.</summary>
    public long DeclaredLength { get; init; }

    public static PeerReply Text(string body, int status = 200, string contentType = "text/plain; charset=utf-8") =>
        new() { Status = status, Body = Encoding.UTF8.GetBytes(body), Headers = new Dictionary<string, string> { ["Content-Type"] = contentType } };

    public static PeerReply Json(string body, int status = 200) => Text(body, status, "application/json; charset=utf-8");

    public static PeerReply Bytes(byte[] body, string contentType = "application/octet-stream") =>
        new() { Body = body, Headers = new Dictionary<string, string> { ["Content-Type"] = contentType } };

    public static PeerReply WithStatus(int status, string body = "") => Text(body, status);

    public static PeerReply Redirect(string location, int status = 302) =>
        WithStatus(status).WithHeader("Location", location);

    public static PeerReply Garbage() => new() { Failure = PeerFailure.Garbage };

    public static PeerReply Truncated(string body = "this body is cut short") =>
        Text(body) with { Failure = PeerFailure.Truncated };

    public static PeerReply HangUp() => new() { Failure = PeerFailure.HangUp };

    /// <summary>Promises a body of <paramref name="declaredLength"/> bytes, sends the first ones and stalls.</summary>
    public static PeerReply Stall(long declaredLength, byte[] first) =>
        Bytes(first) with { Failure = PeerFailure.Stall, DeclaredLength = declaredLength };

    public PeerReply WithHeader(string name, string value) =>
        this with { Headers = new Dictionary<string, string>(Headers) { [name] = value } };

    public PeerReply After(TimeSpan delay) => this with { Delay = delay };

    internal string ReasonText => Reason ?? Status switch
    {
        200 => "OK",
        201 => "Created",
        204 => "No Content",
        301 => "Moved Permanently",
        302 => "Found",
        303 => "See Other",
        304 => "Not Modified",
        307 => "Temporary Redirect",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Status",
    };
}

/// <summary>A request as the peer received it. Header names are case-insensitive.</summary>
public sealed record ReceivedRequest(
    string Method,
    string Path,
    IReadOnlyDictionary<string, string> Query,
    IReadOnlyDictionary<string, string> Headers,
    IReadOnlyDictionary<string, string> Form,
    byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

using System.Globalization;
using System.IO.Compression;

namespace TestPeers;

/// <summary>
/// The content server: answers bundle downloads, POSTs to
/// "/Android/" + content version + "/" + target + "/" + bundle name + extension with the one form
/// field "name" = "value". Published bundles are served (deflated when the client asks for deflate
/// and <see cref="Deflate"/> is on); a scripted reply replaces a bundle's answer (an error status,
/// an empty body, a delay); anything else is 404, a request of the wrong shape 400.
/// </summary>
public sealed class ContentServer : IDisposable
{
    public const string FormField = "name";
    public const string FormValue = "value";

    public ContentServer(string target = "test", int version = 6628, string extension = ".bundle")
    {
        Target = target;
        Version = version;
        Extension = extension;
    }

    public LoopbackPeer Peer { get; } = new();

    public string Target { get; }

    public int Version { get; }

    public string Extension { get; }

    /// <summary>The address the game's table names as "url".</summary>
    public string BaseUrl => Peer.BaseUrl;

    /// <summary>Deflate replies for clients that send "Accept-Encoding: deflate".</summary>
    public bool Deflate { get; set; }

    public IReadOnlyList<ReceivedRequest> Received => Peer.Received;

    public string PathFor(string bundleName) =>
        "/Android/" + Version.ToString(CultureInfo.InvariantCulture) + "/" + Target + "/" + bundleName + Extension;

    /// <summary>Serves the bundle's bytes to a well-formed download request.</summary>
    public ContentServer Publish(string bundleName, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Peer.Map("POST", PathFor(bundleName), request => Answer(request, bytes));
        return this;
    }

    /// <summary>Answers the bundle's download with a scripted reply (a failure, an empty body, a delay).</summary>
    public ContentServer Script(string bundleName, PeerReply reply)
    {
        Peer.Map("POST", PathFor(bundleName), reply);
        return this;
    }

    public void Dispose() => Peer.Dispose();

    private PeerReply Answer(ReceivedRequest request, byte[] bytes)
    {
        if (request.Form.Count != 1 || request.Form.GetValueOrDefault(FormField) != FormValue)
        {
            return PeerReply.WithStatus(400, "a bundle download carries the one form field name=value");
        }

        var wantsDeflate = request.Headers.TryGetValue("Accept-Encoding", out var accepted)
            && accepted.Split(',').Any(e => string.Equals(e.Trim(), "deflate", StringComparison.OrdinalIgnoreCase));
        if (!Deflate || !wantsDeflate)
        {
            return PeerReply.Bytes(bytes);
        }

        using var packed = new MemoryStream();
        using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(bytes);
        }

        return PeerReply.Bytes(packed.ToArray()).WithHeader("Content-Encoding", "deflate");
    }
}

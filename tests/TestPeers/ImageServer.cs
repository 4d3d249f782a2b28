namespace TestPeers;

/// <summary>
/// The picture server: published images are served at their path (a path may hold blanks; the
/// client sends them as "%20"), "/img/bad.png" is a body that is no image, anything else is 404.
/// </summary>
public sealed class ImageServer : IDisposable
{
    public const string BadImagePath = "/img/bad.png";

    public ImageServer()
    {
        Peer.Map("GET", BadImagePath, PeerReply.Bytes("<html>not a picture</html>"u8.ToArray(), "image/png"));
    }

    public LoopbackPeer Peer { get; } = new();

    public IReadOnlyList<ReceivedRequest> Received => Peer.Received;

    public string Url(string path) => Peer.Url(path);

    public ImageServer Publish(string path, byte[] bytes, string contentType = "image/png")
    {
        Peer.Map("GET", path, PeerReply.Bytes(bytes, contentType));
        return this;
    }

    public void Dispose() => Peer.Dispose();
}

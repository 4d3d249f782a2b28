using System.Text;

namespace TestPeers;

/// <summary>
/// The "more games" feed: a version text at /more/version.txt, the list at /more/list.json and icons
/// under /more/icons/. Each part can be made to fail: an error status, a garbage reply (not HTTP), or
/// the whole peer down (<see cref="DownUrl"/>).
/// </summary>
public sealed class MoreGamesPeer : IDisposable
{
    public const string VersionPath = "/more/version.txt";
    public const string ListPath = "/more/list.json";
    public const string IconFolder = "/more/icons/";

    /// <summary>A tiny valid PNG (1 x 1, opaque orange).</summary>
    public static readonly byte[] IconPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR4nGP4XyX1HwAGogKTfWQj0QAAAABJRU5ErkJggg==");

    public MoreGamesPeer(string version = "v1")
    {
        SetVersion(version);
        SetList(DefaultList(this, 6));
        Peer.Map("GET", IconFolder + "a.png", PeerReply.Bytes(IconPng, "image/png"));
    }

    public LoopbackPeer Peer { get; } = new();

    public string VersionUrl => Peer.Url(VersionPath);

    public string ListUrl => Peer.Url(ListPath);

    public IReadOnlyList<ReceivedRequest> Received => Peer.Received;

    /// <summary>Addresses where nothing answers: the peer is down.</summary>
    public static string DownUrl(string path) => LoopbackPeer.RefusedUrl(path);

    public string IconUrl(string name) => Peer.Url(IconFolder + name);

    public int CountOf(string path) => Peer.Received.Count(r => r.Path == path);

    public MoreGamesPeer SetVersion(string version)
    {
        Peer.Map("GET", VersionPath, PeerReply.Text(version));
        return this;
    }

    public MoreGamesPeer SetList(string json)
    {
        Peer.Map("GET", ListPath, PeerReply.Json(json));
        return this;
    }

    public MoreGamesPeer Script(string path, PeerReply reply)
    {
        Peer.Map("GET", path, reply);
        return this;
    }

    public MoreGamesPeer ServeIcon(string name, byte[] bytes)
    {
        Peer.Map("GET", IconFolder + name, PeerReply.Bytes(bytes, "image/png"));
        return this;
    }

    /// <summary>A list of this game first, then <paramref name="others"/> showable games with icon a.png.</summary>
    public static string DefaultList(MoreGamesPeer peer, int others, string thisGame = "Ovalwick")
    {
        ArgumentNullException.ThrowIfNull(peer);
        var entries = new List<string> { Entry(thisGame, "1", "100", peer.IconUrl("a.png")) };
        for (var i = 1; i <= others; i++)
        {
            entries.Add(Entry("game" + i, "1", (1000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), peer.IconUrl("a.png")));
        }

        return "[" + string.Join(",", entries) + "]";
    }

    public static string Entry(string id, string status, string appleId, string icon)
    {
        var sb = new StringBuilder();
        sb.Append("{\"id\":\"").Append(id).Append("\",\"status\":\"").Append(status)
            .Append("\",\"title_zh\":\"").Append(id).Append(" zh\",\"title_en\":\"").Append(id).Append(" en\"")
            .Append(",\"desc_zh\":\"d zh\",\"desc_en\":\"d en\",\"apple_id\":\"").Append(appleId)
            .Append("\",\"icon\":\"").Append(icon).Append("\"}");
        return sb.ToString();
    }

    public void Dispose() => Peer.Dispose();
}

using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace TestPeers;

/// <summary>
/// The overlay score board's server: the list at /stats/show (one text per period, "month" read as
/// "last30days") and posts at /stats/add, whose hash it checks with its secret before it answers
/// "true01" (and records the post) or "false". Either side can be scripted to fail: an error status,
/// a garbage reply (not HTTP), a slow reply, or the whole peer down (<see cref="DownUrl"/>).
/// </summary>
public sealed class ScoreBoardPeer : IDisposable
{
    public const string ShowPath = "/stats/show";
    public const string AddPath = "/stats/add";

    private readonly ConcurrentDictionary<string, string> _lists = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Post> _posts = new();
    private volatile PeerReply? _showOverride;
    private volatile PeerReply? _addOverride;

    public ScoreBoardPeer(string secret)
    {
        Secret = secret ?? throw new ArgumentNullException(nameof(secret));
        Peer.Map("GET", ShowPath, Show);
        Peer.Map("GET", AddPath, Add);
    }

    public LoopbackPeer Peer { get; } = new();

    public string Secret { get; }

    public string ShowUrl => Peer.Url(ShowPath);

    public string AddUrl => Peer.Url(AddPath);

    /// <summary>Posts whose hash was right, in arrival order.</summary>
    public IReadOnlyList<Post> Posts => _posts.ToArray();

    public IReadOnlyList<ReceivedRequest> Received => Peer.Received;

    /// <summary>The periods asked for, in order.</summary>
    public IReadOnlyList<string> Periods => Peer.Received.Where(r => r.Path == ShowPath).Select(r => r.Query.GetValueOrDefault("period", "")).ToArray();

    public static string DownUrl(string path) => LoopbackPeer.RefusedUrl(path);

    /// <summary>The reply text for a period; unset periods answer "true01" with no rows.</summary>
    public ScoreBoardPeer SetList(string period, string text)
    {
        _lists[period] = text;
        return this;
    }

    /// <summary>Replaces every list reply (null goes back to the texts).</summary>
    public ScoreBoardPeer ScriptList(PeerReply? reply)
    {
        _showOverride = reply;
        return this;
    }

    /// <summary>Replaces every post reply (null goes back to checking the hash).</summary>
    public ScoreBoardPeer ScriptPost(PeerReply? reply)
    {
        _addOverride = reply;
        return this;
    }

    public static string Hash(string name, string score, string secret, string version, string device) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(name + score + secret + version + device)));

    public void Dispose() => Peer.Dispose();

    private PeerReply Show(ReceivedRequest request)
    {
        if (_showOverride is { } scripted)
        {
            return scripted;
        }

        if (request.Query.GetValueOrDefault("game") != "Ovalwick")
        {
            return PeerReply.Text("false");
        }

        var period = request.Query.GetValueOrDefault("period", "");
        if (period == "month")
        {
            period = "last30days";
        }

        return period is "alltime" or "last30days" or "today"
            ? PeerReply.Text(_lists.GetValueOrDefault(period, "true01"))
            : PeerReply.Text("false");
    }

    private PeerReply Add(ReceivedRequest request)
    {
        if (_addOverride is { } scripted)
        {
            return scripted;
        }

        string Q(string key) => request.Query.GetValueOrDefault(key, "");
        var post = new Post(Q("game"), Q("name"), Q("score"), Q("ver"), Q("device"), Q("hash"));
        if (post.Hash != Hash(post.Name, post.Score, Secret, post.Version, post.Device) || post.Game != "Ovalwick")
        {
            return PeerReply.Text("false");
        }

        _posts.Enqueue(post);
        return PeerReply.Text("true01");
    }

    /// <summary>A post as the server decoded it.</summary>
    public sealed record Post(string Game, string Name, string Score, string Version, string Device, string Hash);
}

using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace TestPeers;

/// <summary>
/// The score server: "/addscore.php" takes the form fields "params" and "token", checks the token
/// (MD5 of params + MD5 of the game key) with the test key, records the post and answers 200.
/// <see cref="AddScoreReply"/> replaces the answer (a 500, a delay). Leaderboard and user pages are
/// served from scripted JSON texts at "/getscores.php" and "/getusers.php".
/// </summary>
public sealed class ScoreServer : IDisposable
{
    public const string AddScorePath = "/addscore.php";
    public const string GetScoresPath = "/getscores.php";
    public const string GetUsersPath = "/getusers.php";

    /// <summary>A game key of the designed form, for tests only.</summary>
    public const string TestGameKey = "testgamekeyab";

    private readonly ConcurrentQueue<ScorePost> _posts = new();
    private readonly ConcurrentQueue<IReadOnlyDictionary<string, string>> _queries = new();

    public ScoreServer(string gameKey = TestGameKey)
    {
        GameKey = gameKey;
        Peer.Map("POST", AddScorePath, AddScore);
        Peer.Map("POST", GetScoresPath, GetScores);
        Peer.Map("POST", GetUsersPath, _ => PeerReply.Json(UserJson));
    }

    public LoopbackPeer Peer { get; } = new();

    public string GameKey { get; }

    public string BaseUrl => Peer.BaseUrl;

    /// <summary>Null serves the normal answer; otherwise this reply is sent (after the post is recorded).</summary>
    public PeerReply? AddScoreReply { get; set; }

    public string LeaderboardJson { get; set; } = """{"data":[], "size":"0"}""";

    /// <summary>When set, answers each leaderboard request from its form (in place of <see cref="LeaderboardJson"/>).</summary>
    public Func<IReadOnlyDictionary<string, string>, PeerReply>? LeaderboardReply { get; set; }

    /// <summary>The forms of the leaderboard requests, in arrival order.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>> LeaderboardQueries => _queries.ToArray();

    public string UserJson { get; set; } = """{"data":[]}""";

    /// <summary>Score posts as received, decoded, with whether their token held.</summary>
    public IReadOnlyList<ScorePost> Posts => _posts.ToArray();

    public static string Md5Hex(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public void Dispose() => Peer.Dispose();

    private PeerReply GetScores(ReceivedRequest request)
    {
        var form = new Dictionary<string, string>(request.Form, StringComparer.Ordinal);
        _queries.Enqueue(form);
        return LeaderboardReply?.Invoke(form) ?? PeerReply.Json(LeaderboardJson);
    }

    private PeerReply AddScore(ReceivedRequest request)
    {
        var paramsText = request.Form.GetValueOrDefault("params");
        var token = request.Form.GetValueOrDefault("token");
        var valid = paramsText is not null && token == Md5Hex(paramsText + Md5Hex(GameKey));
        var order = string.Join(",", Encoding.UTF8.GetString(request.Body).Split('&').Select(p => p.Split('=')[0]));
        _posts.Enqueue(new ScorePost(paramsText, token, valid, order, request.Headers.GetValueOrDefault("User-Agent")));
        return AddScoreReply ?? (valid ? PeerReply.Text("ok") : PeerReply.WithStatus(403, "bad token"));
    }
}

/// <summary>One score post: the decoded params text, the token, whether it matched, the field order and the User-Agent.</summary>
public sealed record ScorePost(string? Params, string? Token, bool TokenValid, string FieldOrder, string? UserAgent);

using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Platform.Net;

namespace Host.Serve;

/// <summary>A score post the score server took: where it went, its signed form as sent, and the id the server gave it.</summary>
internal sealed record ScorePost(string Server, string Params, string Token, long Id, int Mode, int Score)
{
    /// <summary>The post a request to the score post's address was, when its reply says the server took it; else null.</summary>
    public static ScorePost? Of(HttpTransportRequest request, HttpTransportResponse response)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(response);
        var path = request.Url.AbsolutePath;
        if (request.Method != HttpVerb.Post || request.Body is null || response.StatusCode != 200
            || !path.EndsWith(Game.PluginManager.ADD_SCORE_PATH, StringComparison.Ordinal))
        {
            return null;
        }

        var form = Form(Encoding.UTF8.GetString(request.Body));
        if (form.GetValueOrDefault("params") is not { } paramsText || form.GetValueOrDefault("token") is not { } token)
        {
            return null;
        }

        try
        {
            using var reply = JsonDocument.Parse(response.Body);
            using var values = JsonDocument.Parse(paramsText);
            if (reply.RootElement.ValueKind != JsonValueKind.Object || values.RootElement.ValueKind != JsonValueKind.Object
                || Text(reply.RootElement, "status") != "ok"
                || !long.TryParse(Text(reply.RootElement, "id"), NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                || !int.TryParse(Text(values.RootElement, "mode"), NumberStyles.None, CultureInfo.InvariantCulture, out var mode)
                || !int.TryParse(Text(values.RootElement, "score"), NumberStyles.None, CultureInfo.InvariantCulture, out var score))
            {
                return null;
            }

            var server = request.Url.GetLeftPart(UriPartial.Path)[..^Game.PluginManager.ADD_SCORE_PATH.Length];
            return new ScorePost(server, paramsText, token, id, mode, score);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static Dictionary<string, string> Form(string body)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in body.Split('&'))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            if (equals > 0)
            {
                fields.TryAdd(WebUtility.UrlDecode(pair[..equals]), WebUtility.UrlDecode(pair[(equals + 1)..]));
            }
        }

        return fields;
    }
}

/// <summary>
/// The served game's HTTP transport: sends as the one beneath it, and tells of each score post the
/// score server took, so the game's replay can follow it.
/// </summary>
internal sealed class ScorePostWatch(IHttpTransport inner, Action<ScorePost> posted) : IHttpTransport
{
    public async Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, Action<float> progress, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(request);
        var response = await inner.SendAsync(request, progress, cancellation).ConfigureAwait(false);
        if (response is not null && ScorePost.Of(request, response) is { } post)
        {
            posted(post);
        }

        return response!;
    }
}

/// <summary>
/// Sends the replay of each posted game to the score server that took its post, for the server to
/// play and mark the score verified: a game's kept replay and its post (the same mode and points)
/// meet here in either order, and the replay goes with the post's own signed form to the server's
/// replay address. What becomes of it is said in one line, and once more when its check is over.
/// </summary>
internal sealed class ReplayUploads : IDisposable
{
    /// <summary>The score server's replay address, after its base.</summary>
    public const string UploadPath = "/replays";

    /// <summary>Posts and replays waiting for their other half at most; the oldest go first.</summary>
    public const int MaxWaiting = 8;

    private readonly HttpClient _http;
    private readonly Action<string> _say;
    private readonly Lock _lock = new();
    private readonly List<ScorePost> _posts = new();
    private readonly List<Kept> _replays = new();
    private readonly List<Task> _sending = new();
    private readonly CancellationTokenSource _stopping = new();

    public ReplayUploads(Action<string> say, HttpMessageHandler? handler = null)
    {
        _say = say ?? throw new ArgumentNullException(nameof(say));
        _http = handler is null ? new HttpClient() : new HttpClient(handler);

        // the server answers a check's state once its replay has played, within its own time limit
        _http.Timeout = TimeSpan.FromMinutes(10);
    }

    private sealed record Kept(int Mode, int Score, string Label, byte[] Bytes);

    /// <summary>The score server took a post (any thread).</summary>
    public void Posted(ScorePost post)
    {
        ArgumentNullException.ThrowIfNull(post);
        lock (_lock)
        {
            Add(_posts, post);
            Match();
        }
    }

    /// <summary>A game's replay was kept (<paramref name="label"/> names the game for a person): its mode and points as its post names them.</summary>
    public void Keep(int mode, int score, string label, byte[] replay)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(replay);
        lock (_lock)
        {
            Add(_replays, new Kept(mode, score, label, replay));
            Match();
        }
    }

    /// <summary>Completes when every upload started so far has its answer.</summary>
    public Task WhenSent()
    {
        lock (_lock)
        {
            return Task.WhenAll(_sending);
        }
    }

    /// <summary>Stops the uploads under way (a replay the server has goes on being checked there).</summary>
    public void Dispose()
    {
        _stopping.Cancel();
        Task[] sending;
        lock (_lock)
        {
            sending = _sending.ToArray();
        }

        // each ends at once on its cancellation; none throws
        Task.WaitAll(sending, TimeSpan.FromSeconds(5));
        _http.Dispose();
        _stopping.Dispose();
    }

    private static void Add<T>(List<T> waiting, T item)
    {
        if (waiting.Count == MaxWaiting)
        {
            waiting.RemoveAt(0);
        }

        waiting.Add(item);
    }

    private void Match()
    {
        foreach (var replay in _replays.ToArray())
        {
            // the latest post of these points: a post is the player's, so the newest is this game's
            var post = _posts.LastOrDefault(p => p.Mode == replay.Mode && p.Score == replay.Score);
            if (post is not null)
            {
                _posts.Remove(post);
                _replays.Remove(replay);
                _sending.RemoveAll(t => t.IsCompleted);
                _sending.Add(Task.Run(() => Send(post, replay)));
            }
        }
    }

    private async Task Send(ScorePost post, Kept replay)
    {
        var token = _stopping.Token;
        try
        {
            using var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["params"] = post.Params,
                ["token"] = post.Token,
                ["replay"] = Convert.ToBase64String(replay.Bytes),
            });
            using var sent = await _http.PostAsync(post.Server + UploadPath, form, token).ConfigureAwait(false);
            var (status, id, reason) = await Reply(sent, token).ConfigureAwait(false);
            if (sent.StatusCode != HttpStatusCode.Accepted || status != "checking" || id is null)
            {
                _say(string.Create(CultureInfo.InvariantCulture, $"Host: the score server did not take the replay of {replay.Label} ({(int)sent.StatusCode}{(reason is null ? "" : ": " + reason)})."));
                return;
            }

            _say($"Host: the replay of {replay.Label} went to the score server for its check.");
            using var checkedReply = await _http.GetAsync(string.Create(CultureInfo.InvariantCulture, $"{post.Server}{UploadPath}/{id}?wait=1"), token).ConfigureAwait(false);
            (status, _, reason) = await Reply(checkedReply, token).ConfigureAwait(false);
            _say(status switch
            {
                "verified" => $"Host: {replay.Label}: verified by its replay.",
                "checking" => $"Host: {replay.Label}: the score server is still checking its replay.",
                _ => $"Host: {replay.Label}: not verified{(reason is null ? "" : " (" + reason + ")")}.",
            });
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException && token.IsCancellationRequested)
        {
            // the host is stopping: the server goes on with a replay it has
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            _say($"Host: the replay of {replay.Label} could not be sent: {e.Message}");
        }
    }

    /// <summary>A server's words as they may be printed: printable characters only, not too many.</summary>
    private static string Printable(string text) => new(text.Where(c => !char.IsControl(c)).Take(200).ToArray());

    /// <summary>The reply's status, id and reason, when it is the server's JSON.</summary>
    private static async Task<(string? Status, string? Id, string? Reason)> Reply(HttpResponseMessage reply, CancellationToken token)
    {
        var bytes = await reply.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        try
        {
            using var json = JsonDocument.Parse(bytes);
            var root = json.RootElement;
            string? Text(string name) => root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            return (Text("status"), Text("id"), Text("reason") is { } reason ? Printable(reason) : null);
        }
        catch (JsonException)
        {
            return (null, null, null);
        }
    }
}

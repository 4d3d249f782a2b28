using System.Collections;
using System.Globalization;
using System.Text;
using Platform.Hosting;
using Platform.Net;
using Platform.Routines;
using Platform.Text;

namespace Game;

/// <summary>
/// The score server: the one signed score post, the reply readers, the leaderboard page cache (five
/// minutes) and one rank record per leaderboard query. Leaderboard and rank loads ask the server when
/// one is configured and answer null a frame later when not, so the screens show their empty states.
/// </summary>
public sealed partial class PluginManager
{
    /// <summary>Setting: the score server's game key, 13 lower-case letters. Secret: never logged.</summary>
    public const string GAME_KEY_SETTING = "score_server.game_key";

    /// <summary>The score server expects a desktop browser.</summary>
    public const string BROWSER_USER_AGENT = "Mozilla/5.0 (Macintosh; U; Intel Mac OS X 10.4; en-US; rv:1.9.2.2) Gecko/20100316 Firefox/3.6.2";

    public const string ADD_SCORE_PATH = "/addscore.php";
    public const string MATCH_SERVER_REASON = "Match Server";
    public const int GAME_KEY_LENGTH = 13;

    /// <summary>Minutes a cached leaderboard page counts as present.</summary>
    public const int CACHE_MINUTES = 5;

    /// <summary>Largest leaderboard page or rank reply read: a page of rows is small; a longer reply fails.</summary>
    public const long MAX_PAGE_REPLY_BYTES = 64 * 1024;

    /// <summary>Largest reply to a score post read (only its status counts).</summary>
    public const long MAX_SCORE_REPLY_BYTES = 16 * 1024;

    /// <summary>Largest reply <see cref="PostThenCallback"/> reads; a longer one reaches the callback as null.</summary>
    public const long MAX_REPLY_BYTES = 64 * 1024;

    /// <summary>Largest JSON reply parsed on the frame thread; a longer one (within its cap) is parsed off it.</summary>
    public const int FRAME_PARSE_BYTES = 16 * 1024;

    /// <summary>Leaderboard pages by query and 0-based start offset; null until a page is stored and after <see cref="FlushCache"/>.</summary>
    public static Dictionary<LeaderboardType, Dictionary<int, Scores>>? cachedData;

    /// <summary>The player's rank per query; records are never removed.</summary>
    public static readonly Dictionary<LeaderboardType, RankInfo> rankList = new();

    public string addScoreURL = string.Empty;

    /// <summary>The request-signing key once the component exists; null without a valid game key. Secret: never logged.</summary>
    private string? secretKey;

    /// <summary>A leaderboard query; a map key by value, so it must not change once used as one.</summary>
    public sealed class LeaderboardType : IEquatable<LeaderboardType>
    {
        public int _time;
        public int _country;
        public int _social;
        public eScoreMode _mode;

        public static bool operator ==(LeaderboardType? a, LeaderboardType? b) =>
            ReferenceEquals(a, b) || (a is not null && a.Equals(b));

        public static bool operator !=(LeaderboardType? a, LeaderboardType? b) => !(a == b);

        public bool Equals(LeaderboardType? other) =>
            other is not null && _time == other._time && _country == other._country && _social == other._social && _mode == other._mode;

        public override bool Equals(object? obj) => obj is LeaderboardType other && Equals(other);

        public override int GetHashCode() => _time ^ _country ^ _social ^ (int)_mode;
    }

    public readonly record struct LeaderboardEntry(int position, string name, int score, int xp);

    /// <summary>One leaderboard page or rank reply.</summary>
    public sealed class Scores
    {
        public int size;
        public int myPosition;
        public int myScore = -1;
        public List<LeaderboardEntry> entries = new();
        public LeaderboardType? queryType;
        public DateTime timestamp = Engine.LocalNow;

        public Scores()
        {
        }

        public Scores(LeaderboardType? queryType, List<LeaderboardEntry> entries, int size, int myPosition, int myScore)
        {
            this.queryType = queryType;
            this.entries = entries ?? throw new ArgumentNullException(nameof(entries));
            this.size = size;
            this.myPosition = myPosition;
            this.myScore = myScore;
        }
    }

    /// <summary>The player's rank for one query; -1 until a reply gives the numbers.</summary>
    public sealed class RankInfo
    {
        public int id = -1;
        public LeaderboardType? type;
        public int rank = -1;
        public int score = -1;
        public int size = -1;
        public Action? callback;

        /// <summary>Set by the first reply: asks the server for this record again and applies the answer.</summary>
        public Action? refresh;

        /// <summary>Set by the first reply: applies a page the caller already holds to this record.</summary>
        public Action<Scores?>? refreshFrom;

        // The record's ask, one routine object run again at each ask.
        internal RankAsk? ask;
        internal Routine? askRun;
    }

    /// <summary>The score server's base address (empty unless configured).</summary>
    public static string getBaseURL() => GameManager.GetLeaderboardURL();

    /// <summary>True for a game key of the designed form: 13 lower-case ASCII letters.</summary>
    public static bool IsValidGameKey(string? key) =>
        key is { Length: GAME_KEY_LENGTH } && key.All(c => c is >= 'a' and <= 'z');

    private void initScoreServer()
    {
        var baseUrl = getBaseURL();
        addScoreURL = baseUrl + ADD_SCORE_PATH;
        var key = Config.Get(GAME_KEY_SETTING);
        secretKey = IsValidGameKey(key) ? GameManager.Md5Sum(key!) : null;
        if (baseUrl.Length > 0 && secretKey is null)
        {
            Engine.Log.Warning($"The score server's game key ({GAME_KEY_SETTING}) is missing or not 13 lower-case letters; no score is posted.");
        }
    }

    // ---- score post -------------------------------------------------------------------------------

    /// <summary>
    /// Posts a score for a score mode. Under FACEBOOK_ID nothing is posted; under EMAIL the post goes
    /// out with the user's registered address. Fire and forget.
    /// </summary>
    public void submitScore(int score, int mode, eScoreNameType eType) => submitScore(score, mode, eType, null);

    public void submitScore(int score, int mode, eScoreNameType eType, Action? callback)
    {
        _submittedScores.Add(new ScoreSubmission(score, mode, eType));
        if (eType == eScoreNameType.EMAIL)
        {
            PostScore(myUserInfo.email, score, mode, callback);
        }
        else if (Config.Get(POST_EVERY_GAME_SETTING) == "true")
        {
            PostScore(GamePostName(), score, mode, callback);
        }
    }

    // Posts run one kept run each, taken again once it has ended; posts that overlap take a run each.
    private readonly List<ScorePost> _scorePosts = new(2);

    private void PostScore(string name, int score, int mode, Action? callback)
    {
        ScorePost? post = null;
        foreach (var kept in _scorePosts)
        {
            if (kept.IsFree)
            {
                post = kept;
                break;
            }
        }

        if (post is null)
        {
            post = new ScorePost(this);
            _scorePosts.Add(post);
        }

        post.Begin(name, score, mode, callback);
        post.Routine = Utility.Rerun(this, post.Routine, post);
    }

    /// <summary>
    /// Setting: "true" posts every game's score, which has no social-network id to go under, under the
    /// score board's player name and this device ("name@device", shown as the name). The served game
    /// turns it on for its own score server.
    /// </summary>
    public const string POST_EVERY_GAME_SETTING = "score_server.post_every_game";

    /// <summary>
    /// The name this device's scores are asked for under, the one they were posted with: the post name
    /// when every game is posted, else the registered address.
    /// </summary>
    public static string ScoreQueryName() =>
        Config.Get(POST_EVERY_GAME_SETTING) == "true" ? GamePostName() : myUserInfo?.email ?? string.Empty;

    /// <summary>
    /// The player's own name on a leaderboard: the score board's player name when every game is posted
    /// (the board shows that part of the post name), else the user record's name.
    /// </summary>
    public static string OwnBoardName() =>
        Config.Get(POST_EVERY_GAME_SETTING) == "true" ? TyGlobals.playerName : myUserInfo?.name ?? string.Empty;

    public static string GamePostName()
    {
        var player = TyGlobals.playerName;
        var device = g.txt.PluginScript.GetUUID();

        // Written again only when the name or the device changed.
        if (!ReferenceEquals(player, s_PostNamePlayer) || !ReferenceEquals(device, s_PostNameDevice) || s_PostName is null)
        {
            s_PostName = player + "@" + device;
            s_PostNamePlayer = player;
            s_PostNameDevice = device;
        }

        return s_PostName;
    }

    private static string? s_PostName;
    private static string? s_PostNamePlayer;
    private static string? s_PostNameDevice;

    // Never changed: the service copies a request's headers.
    private static readonly Dictionary<string, string> ScorePostHeaders = new(StringComparer.Ordinal) { ["User-Agent"] = BROWSER_USER_AGENT };

    /// <summary>One score post: the checks, the request with its form filled into a kept form, then the outcome.</summary>
    private sealed class ScorePost(PluginManager owner) : IEnumerator
    {
        private readonly HttpForm _form = new();
        private string? _name;
        private int _score;
        private int _mode;
        private Action? _callback;
        private HttpRequest? _request;
        private int _step;

        public Routine? Routine { get; set; }

        public bool IsFree => Routine is null || Routine.IsDone;

        public object? Current => _request;

        public void Begin(string? name, int score, int mode, Action? callback)
        {
            _name = name;
            _score = score;
            _mode = mode;
            _callback = callback;
        }

        public bool MoveNext()
        {
            if (_step == 0)
            {
                _step = 1;
                if (getBaseURL().Length == 0)
                {
                    Engine.Log.Info("The score server is not configured; the score is not posted.");
                    return End();
                }

                if (owner.secretKey is null)
                {
                    Engine.Log.Info("The score server has no valid game key; the score is not posted.");
                    return End();
                }

                FillScoreForm(_form.Clear(), _name ?? string.Empty, _score, _mode, myUserInfo?.countryCode, owner.secretKey);
                _request = Http.Post(owner.addScoreURL, _form, ScorePostHeaders, MAX_SCORE_REPLY_BYTES);
                return true;
            }

            if (_step == 1 && _request is not null)
            {
                var request = _request;
                var callback = _callback;
                End();

                // The form holds the player's address and the token: only the outcome is logged.
                if (request.Error is null)
                {
                    callback?.Invoke();
                }
                else
                {
                    Engine.Log.Warning($"The score post failed: {request.Error}");
                }
            }

            return false;
        }

        public void Reset() => _step = 0;

        // Lets go of what the post held (the address among it) before anything else can run.
        private bool End()
        {
            _step = 2;
            _name = null;
            _callback = null;
            _request = null;
            _form.Clear();
            return false;
        }
    }

    /// <summary>The post's form: "params" (the JSON text of name, mode, score and country) and "token" (its signature).</summary>
    public static HttpForm ScoreForm(string name, int score, int mode, string? countryCode, string signingKey) =>
        FillScoreForm(new HttpForm(), name, score, mode, countryCode, signingKey);

    private static HttpForm FillScoreForm(HttpForm form, string name, int score, int mode, string? countryCode, string signingKey)
    {
        var paramsText = ScoreParams(name, mode, score, countryCode);
        return form.AddField("params", paramsText).AddField("token", Digest.Md5Hex(paramsText, signingKey));
    }

    /// <summary>
    /// The four values as the server reads them: every value a JSON string, pairs separated by ", ".
    /// The server checks the token over this exact text, so it is written by hand.
    /// </summary>
    public static string ScoreParams(string name, int mode, int score, string? countryCode)
    {
        var country = countryCodeAsInt(countryCode is { Length: >= 2 } ? countryCode : UNKNOWN_FIELD);
        var text = t_ParamsText ??= new StringBuilder(128);
        text.Clear().Append('{');
        Pair(text, "name", name).Append(", ");

        // A number's text is digits and a sign, which quote as they are.
        JsonQuote(text, "mode").Append(CultureInfo.InvariantCulture, $":\"{mode}\", ");
        JsonQuote(text, "score").Append(CultureInfo.InvariantCulture, $":\"{score}\", ");
        JsonQuote(text, "country").Append(CultureInfo.InvariantCulture, $":\"{country}\"");
        return text.Append('}').ToString();
    }

    // Kept for the next post's text; one per thread, as tests post from several.
    [ThreadStatic]
    private static StringBuilder? t_ParamsText;

    private static StringBuilder Pair(StringBuilder text, string key, string value)
    {
        JsonQuote(text, key).Append(':');
        return JsonQuote(text, value);
    }

    /// <summary>Quotes a JSON string: the short escapes, 32..126 as they are, every other UTF-16 unit as \u and four lower-case hex digits.</summary>
    public static StringBuilder JsonQuote(StringBuilder text, string value)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(value);
        text.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                default:
                    if (c is >= ' ' and <= '~')
                    {
                        text.Append(c);
                    }
                    else
                    {
                        text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }

                    break;
            }
        }

        return text.Append('"');
    }

    /// <summary>Two UTF-16 units packed into one number; a code shorter than two characters counts as "--".</summary>
    public static int countryCodeAsInt(string? cc)
    {
        if (cc is not { Length: >= 2 })
        {
            cc = UNKNOWN_FIELD;
        }

        return (cc[0] * 65536) + cc[1];
    }

    public static string countryCodeAsStr(int cc) => new([(char)((cc >> 16) & 0xFFFF), (char)(cc & 0xFFFF)]);

    // ---- reply readers ----------------------------------------------------------------------------

    /// <summary>Waits for the request, then hands its reply as a JSON object, or null when it failed or is no object.</summary>
    public Routine PostThenCallback(HttpRequest request, Action<Dictionary<string, object?>?> callback)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(callback);
        return StartRoutine(ReplyRoutine(request, callback, -1f));
    }

    /// <summary>As <see cref="PostThenCallback"/>; a reply not there after <paramref name="timeout"/> game seconds gives null once, and a later reply is ignored.</summary>
    public Routine PostThenCallbackOrTimeout(HttpRequest request, Action<Dictionary<string, object?>?> callback, float timeout)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(callback);
        return StartRoutine(ReplyRoutine(request, callback, timeout));
    }

    private static IEnumerator ReplyRoutine(HttpRequest request, Action<Dictionary<string, object?>?> callback, float timeout)
    {
        var giveUpAt = timeout >= 0f ? Platform.Timing.Clock.Time + timeout : float.PositiveInfinity;
        while (!request.IsDone)
        {
            if (Platform.Timing.Clock.Time >= giveUpAt)
            {
                callback(null);
                yield break;
            }

            yield return null;
        }

        yield return ReadReply(request, MAX_REPLY_BYTES, callback);
    }

    /// <summary>The reply as a JSON object; null when it failed, is not JSON or not an object.</summary>
    public static Dictionary<string, object?>? ReplyObject(HttpRequest request) =>
        request.Error is null ? JsonData.Parse(request.Text) as Dictionary<string, object?> : null;

    /// <summary>
    /// Hands a done request's reply to <paramref name="read"/> as a JSON object, or null when it failed,
    /// is longer than <paramref name="cap"/> or no object. A short reply is parsed at once; a longer one
    /// off the frame thread, and the routine waits for it.
    /// </summary>
    public static IEnumerator ReadReply(HttpRequest request, long cap, Action<Dictionary<string, object?>?> read)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(read);
        if (request.Error is not null || request.Bytes.Length > cap)
        {
            read(null);
            yield break;
        }

        if (request.Bytes.Length <= FRAME_PARSE_BYTES)
        {
            read(ReplyObject(request));
            yield break;
        }

        var bytes = request.Bytes;
        var parsing = Platform.Routines.Background.Run(() => JsonData.Parse(Utf8Text(bytes)) as Dictionary<string, object?>);
        yield return parsing;
        read(parsing.Result);
    }

    private static string Utf8Text(byte[] bytes) =>
        new UTF8Encoding(false, false).GetString(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes);

    /// <summary>A leaderboard or rank reply; numbers arrive as texts of digits, and missing keys read 0 or empty.</summary>
    public static Scores parseLeaderboardResponse(Dictionary<string, object?>? response)
    {
        var scores = new Scores();
        if (response is null)
        {
            return scores;
        }

        if (response.GetValueOrDefault("data") is List<object?> data)
        {
            foreach (var element in data)
            {
                if (element is Dictionary<string, object?> entry)
                {
                    scores.entries.Add(new LeaderboardEntry(ReadInt(entry, "position"), ReadText(entry, "alias"), ReadInt(entry, "score"), ReadInt(entry, "xp")));
                }
            }
        }

        if (response.ContainsKey("size"))
        {
            scores.size = ReadInt(response, "size");
        }

        if (response.ContainsKey("position"))
        {
            scores.myPosition = ReadInt(response, "position");
            if (scores.myPosition > 0)
            {
                scores.myScore = ReadInt(response, "score");
            }
        }

        return scores;
    }

    private static int ReadInt(Dictionary<string, object?> table, string key) => table.GetValueOrDefault(key) switch
    {
        string s when int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) => n,
        long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        _ => 0,
    };

    private static string ReadText(Dictionary<string, object?> table, string key) => table.GetValueOrDefault(key) as string ?? string.Empty;

    /// <summary>The user query's reply: the server's experience wins when it is higher; a differing record is sent back.</summary>
    public void onGetUserResponse(Dictionary<string, object?>? response)
    {
        if (response?.GetValueOrDefault("data") is not List<object?> { Count: > 0 } data
            || data[0] is not Dictionary<string, object?> record
            || !record.ContainsKey("country") || !record.ContainsKey("xp"))
        {
            userOperationInProgress = false;
            return;
        }

        var server = ReadInt(record, "xp");
        var local = ScoreManager.Instance.GetXP();
        if (local < server)
        {
            ScoreManager.Instance.GrantXP(server - local, MATCH_SERVER_REASON);
            NotifyUserChange();
        }

        if (server < local || countryCodeAsStr(ReadInt(record, "country")) != myUserInfo.countryCode)
        {
            UpdateUserOnDB();
        }
        else
        {
            userOperationInProgress = false;
        }
    }

    public void onUpdateUserResponse(Dictionary<string, object?>? response) => userOperationInProgress = false;

    // ---- leaderboards, cache and ranks ------------------------------------------------------------

    /// <summary>Leaderboard pages: base address + this, posted with the query's fields.</summary>
    public const string GET_SCORES_PATH = "/getscores.php";

    /// <summary>
    /// One page of a query, answered a frame later at the soonest: a page still in the cache comes from
    /// there; with a score server configured the page is asked for and cached; without one, or when the
    /// request fails or the reply is no object, the callback hears null.
    /// </summary>
    public Routine loadLeaderboard(LeaderboardType type, int startIndex, int count, Action<Scores?>? callback) =>
        StartRoutine(LeaderboardRoutine(type, startIndex, count, true, callback));

    public Routine loadLeaderboard(LeaderboardType type, int startIndex, int count, string format, Action<Scores?>? callback) =>
        StartRoutine(LeaderboardRoutine(type, startIndex, count, true, callback));

    private IEnumerator LeaderboardRoutine(LeaderboardType? type, int startIndex, int count, bool cache, Action<Scores?>? callback)
    {
        yield return null;
        if (type is null)
        {
            callback?.Invoke(null);
            yield break;
        }

        if (cache && haveCached(type, startIndex))
        {
            callback?.Invoke(getCached(type, startIndex));
            yield break;
        }

        if (getBaseURL().Length == 0)
        {
            callback?.Invoke(null);
            yield break;
        }

        yield return PostPage(type, startIndex, count, cache, callback);
    }

    // The page asked of the score server, once the caller knows there is one.
    private IEnumerator PostPage(LeaderboardType type, int startIndex, int count, bool cache, Action<Scores?>? callback)
    {
        var request = Http.Post(getBaseURL() + GET_SCORES_PATH, LeaderboardForm(type, startIndex, count), new Dictionary<string, string> { ["User-Agent"] = BROWSER_USER_AGENT }, MAX_PAGE_REPLY_BYTES);
        yield return request;
        Dictionary<string, object?>? reply = null;
        yield return ReadReply(request, MAX_PAGE_REPLY_BYTES, r => reply = r);
        if (reply is null)
        {
            Engine.Log.Info($"A leaderboard page (mode {(int)type._mode}, from {startIndex}) did not arrive: {request.Error ?? "the reply is no JSON object"}");
            callback?.Invoke(null);
            yield break;
        }

        var scores = parseLeaderboardResponse(reply);
        if (scores.size < 0)
        {
            // A count of players below 0 is no count: the page or rank is refused, as a failed one would be.
            Engine.Log.Warning($"A leaderboard page (mode {(int)type._mode}, from {startIndex}) was refused: its size {scores.size} is below 0");
            callback?.Invoke(null);
            yield break;
        }

        scores.queryType = type;
        if (cache)
        {
            updateCache(scores);
        }

        callback?.Invoke(scores);
    }

    /// <summary>
    /// The page request's form: the four query values, the first position (0-based, as the screen asks:
    /// paging up from near the top asks below 0, which the server answers from the top) and the row
    /// count, the player's name and country for their own row; every value decimal text but the name.
    /// </summary>
    public static HttpForm LeaderboardForm(LeaderboardType type, int startIndex, int count)
    {
        ArgumentNullException.ThrowIfNull(type);
        static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
        return new HttpForm()
            .AddField("mode", N((int)type._mode))
            .AddField("time", N(type._time))
            .AddField("country", N(type._country))
            .AddField("social", N(type._social))
            .AddField("start", N(startIndex))
            .AddField("count", N(Math.Max(0, count)))
            .AddField("name", ScoreQueryName())
            .AddField("cc", N(countryCodeAsInt(myUserInfo?.countryCode)));
    }

    public static bool haveCached(LeaderboardType type, int startOffset) =>
        cachedData is not null
        && cachedData.TryGetValue(type, out var pages)
        && pages.TryGetValue(startOffset, out var page)
        && page.timestamp.AddMinutes(CACHE_MINUTES) > Engine.LocalNow;

    /// <summary>The stored page; ask <see cref="haveCached"/> first.</summary>
    public static Scores? getCached(LeaderboardType type, int startOffset) =>
        cachedData is not null && cachedData.TryGetValue(type, out var pages) ? pages.GetValueOrDefault(startOffset) : null;

    /// <summary>Stores a page under its first entry's position - 1; a page without entries or query is not stored.</summary>
    public static void updateCache(Scores scores)
    {
        ArgumentNullException.ThrowIfNull(scores);
        if (scores.entries.Count == 0 || scores.queryType is null)
        {
            return;
        }

        cachedData ??= new Dictionary<LeaderboardType, Dictionary<int, Scores>>();
        if (!cachedData.TryGetValue(scores.queryType, out var pages))
        {
            pages = new Dictionary<int, Scores>();
            cachedData[scores.queryType] = pages;
        }

        pages[scores.entries[0].position - 1] = scores;
    }

    public static void ClearCache(eScoreMode mode)
    {
        if (cachedData is null)
        {
            return;
        }

        foreach (var key in cachedData.Keys.Where(k => k._mode == mode).ToArray())
        {
            cachedData.Remove(key);
        }
    }

    /// <summary>Drops the cached leaderboard pages; a game start makes them stale.</summary>
    public static void FlushCache() => cachedData = null;

    public static bool hasNextLeaderboardEntry() => false;

    public static bool hasPrevLeaderboardEntry() => false;

    /// <summary>Resets the query's rank record and asks again; a callback still pending runs first, with the next reply.</summary>
    public int loadRank(LeaderboardType type, Action callback)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(callback);
        var info = PrepareRank(type);
        info.type = type;
        info.rank = info.score = info.size = -1;
        info.callback = info.callback is { } old ? Chain(info, old, callback) : callback;

        // A one-row rank reply is no page of the list: it stays out of the cache.
        info.askRun = Utility.Rerun(this, info.askRun, info.ask!);
        return info.id;
    }

    /// <summary>
    /// The query's rank record and its ask, made when missing; a screen listing ranks makes them as it
    /// fills, so that asking makes nothing.
    /// </summary>
    public RankInfo PrepareRank(LeaderboardType type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!rankList.TryGetValue(type, out var info))
        {
            info = new RankInfo { type = type };
            rankList[type] = info;
        }

        if (info.ask is null || !ReferenceEquals(info.ask.Owner, this))
        {
            info.ask = new RankAsk(this, info);
            info.askRun = PrepareRoutine(info.ask);

            // Every record may be asked for at once (a network check answers a whole list).
            ReserveRoutines(rankList.Count);
        }

        return info;
    }

    private static Action Chain(RankInfo info, Action old, Action callback) => () =>
    {
        old();
        info.callback = null;
        callback();
    };

    public static RankInfo? getRank(LeaderboardType type) => rankList.GetValueOrDefault(type);

    public void RankResponse(Scores? scores, RankInfo rankInfo)
    {
        ArgumentNullException.ThrowIfNull(rankInfo);
        if (scores is null)
        {
            return;
        }

        // A reply that did not say what it answers counts as the record's own query.
        var mode = (scores.queryType ?? rankInfo.type)?._mode;
        if (scores.myPosition > 0 && rankInfo.type is not null && rankList.TryGetValue(rankInfo.type, out var kept))
        {
            kept.rank = scores.myPosition;
            kept.score = scores.myScore;
            if (mode is { } m && ScoreManager.Instance.GetHighScore(m) < scores.myScore)
            {
                ScoreManager.Instance.UpdateHighScore(rankInfo.type._mode, scores.myScore);
            }
        }

        rankInfo.size = scores.size;
        if (rankInfo.refresh is null && rankInfo.type is { } type)
        {
            SetRefresh(rankInfo, type);
        }

        rankInfo.callback?.Invoke();
    }

    private void SetRefresh(RankInfo rankInfo, LeaderboardType type)
    {
        // like the first ask, a one-row reply stays out of the cache
        rankInfo.refresh = () => StartRoutine(LeaderboardRoutine(type, 0, 1, false, reply => RankResponse(reply, rankInfo)));
        rankInfo.refreshFrom = page => RankResponse(page, rankInfo);
    }

    /// <summary>
    /// A rank record's ask, as <see cref="LeaderboardRoutine"/> asks a one-row page past the cache: answered a
    /// frame later at the soonest, at once with nothing when no score server is configured.
    /// </summary>
    internal sealed class RankAsk : IEnumerator
    {
        private readonly RankInfo m_Info;
        private readonly Action<Scores?> m_Answer;
        private int m_Step;
        private object? m_Current;

        public RankAsk(PluginManager owner, RankInfo info)
        {
            Owner = owner;
            m_Info = info;
            m_Answer = scores => owner.RankResponse(scores, info);
        }

        public PluginManager Owner { get; }

        public object? Current => m_Current;

        public void Reset()
        {
            m_Step = 0;
            m_Current = null;
        }

        public bool MoveNext()
        {
            m_Current = null;
            switch (m_Step++)
            {
                case 0:
                    return true;
                case 1:
                    if (m_Info.type is not { } type || getBaseURL().Length == 0)
                    {
                        m_Answer(null);
                        return false;
                    }

                    m_Current = Owner.PostPage(type, 0, 1, false, m_Answer);
                    return true;
                default:
                    return false;
            }
        }
    }

    private static void ResetScoreStatics()
    {
        cachedData = null;
        rankList.Clear();
    }
}

using System.Globalization;
using System.Security.Cryptography;

namespace Server;

/// <summary>
/// The server's settings: the file "server.settings" in its data folder (one KEY=VALUE a line, blank
/// and "#" lines skipped), then any given on the command line, which win. The two secrets it shares
/// with the game (the score post's game key and the score board's post secret) are made on first
/// start when the file has none, and written there (readable by its owner only); they are never
/// printed or logged.
/// </summary>
public sealed class ServerSettings
{
    public const string FileName = "server.settings";

    public const string UrlsKey = "server.urls";
    public const string PostgresKey = "store.postgres";
    public const string GameKeyKey = "score_server.game_key";
    public const string PostSecretKey = "promo.post_secret";
    public const string BoardGameKey = "score_board.game";
    public const string TrustedProxyKey = "server.trusted_proxy";
    public const string PublicUrlKey = "server.public_url";
    public const string ConnectionsKey = "limits.connections";
    public const string ConnectionsPerAddressKey = "limits.connections_per_address";
    public const string PostsPerMinuteKey = "limits.posts_per_minute";
    public const string ReadsPerMinuteKey = "limits.reads_per_minute";
    public const string BodyBytesKey = "limits.body_bytes";
    public const string ReplayBytesKey = "limits.replay_bytes";
    public const string BodySecondsKey = "limits.body_seconds";
    public const string MaxScoreKey = "limits.max_score";
    public const string VerifyCommandKey = "verify.command";
    public const string VerifyHostKey = "verify.host";
    public const string VerifySecondsKey = "verify.seconds";
    public const string VerifyMemoryKey = "verify.memory_mb";
    public const string VerifyWorkersKey = "verify.workers";

    public const int GameKeyLength = 13;
    public const int PostSecretLength = 46;

    private static readonly HashSet<string> SecretKeys = new(StringComparer.Ordinal) { GameKeyKey, PostSecretKey, PostgresKey };

    private readonly Dictionary<string, string> _values;

    private ServerSettings(string dataFolder, Dictionary<string, string> values)
    {
        DataFolder = dataFolder;
        _values = values;
    }

    public string DataFolder { get; }

    /// <summary>Where Kestrel listens; 127.0.0.1 on a port of the system's choice when "0".</summary>
    public string Urls => Get(UrlsKey, "http://127.0.0.1:8080");

    /// <summary>A PostgreSQL connection string; without one the store is SQLite in the data folder.</summary>
    public string? PostgresConnection => Get(PostgresKey, string.Empty) is { Length: > 0 } text ? text : null;

    public string SqlitePath => Path.Combine(DataFolder, "scores.db");

    public string BundleFolder => Path.Combine(DataFolder, "bundles");

    public string GameKey => Get(GameKeyKey, string.Empty);

    public string PostSecret => Get(PostSecretKey, string.Empty);

    /// <summary>The game title the overlay score board posts and lists under.</summary>
    public string BoardGame => Get(BoardGameKey, "Ovalwick");

    /// <summary>The address of a proxy in front of the server whose X-Forwarded-For is believed; none by default.</summary>
    public string? TrustedProxy => Get(TrustedProxyKey, string.Empty) is { Length: > 0 } text ? text : null;

    /// <summary>
    /// The server's own address as its players reach it (scheme, host, port and any path before the
    /// server's own), for the links it hands out; null for the address it listens on. Never taken
    /// from a request, whose Host header is the sender's to write.
    /// </summary>
    public string? PublicUrl => Get(PublicUrlKey, string.Empty) is { Length: > 0 } text ? text.TrimEnd('/') : null;

    /// <summary>Connections open at once at most, over every address.</summary>
    public int Connections => Int(ConnectionsKey, 4096, 16, 1_000_000);

    /// <summary>Connections one address may hold open at once (a trusted proxy's count toward the total only).</summary>
    public int ConnectionsPerAddress => Int(ConnectionsPerAddressKey, 32, 1, 1_000_000);

    public int PostsPerMinute => Int(PostsPerMinuteKey, 30, 1, 1_000_000);

    public int ReadsPerMinute => Int(ReadsPerMinuteKey, 600, 1, 10_000_000);

    public int BodyBytes => Int(BodyBytesKey, 16 * 1024, 1024, 1024 * 1024);

    /// <summary>
    /// The largest replay. The longest game the server takes (6 minutes of frames) makes about 250 KB
    /// at the most a minute of play measures (26 to 41 KB); the rest leaves room for what else a
    /// world's replay holds (the replies it got, news pages' pictures of up to 1 MB among them).
    /// </summary>
    public int ReplayBytes => Int(ReplayBytesKey, 2 * 1024 * 1024, 1024, 64 * 1024 * 1024);

    /// <summary>
    /// The largest replay upload's body: the largest replay in base64 (4 bytes for 3), form-escaped
    /// (its '+' and '/' take three characters each, about one character in 32) with room to spare, and
    /// the post's own fields.
    /// </summary>
    public long ReplayBodyBytes => (ReplayBytes * 3L / 2) + BodyBytes;

    /// <summary>How long a request's body may take to come in once its headers are in.</summary>
    public int BodySeconds => Int(BodySecondsKey, 30, 1, 3600);

    /// <summary>The highest score a mode can reach; a higher one is refused.</summary>
    public int MaxScore => Int(MaxScoreKey, 5_000_000, 1, Storage.SqlScoreStore.ScoreLimit - 1);

    /// <summary>The value of <see cref="VerifyCommandKey"/> that turns replay checks off.</summary>
    public const string VerifyOff = "off";

    /// <summary>A program that plays a replay in place of the game's host: its path and arguments, "{replay}" standing for the file.</summary>
    public string? VerifyCommand => Get(VerifyCommandKey, string.Empty) is { Length: > 0 } text && text != VerifyOff ? text : null;

    /// <summary>Whether replay checks are turned off.</summary>
    public bool VerifyIsOff => Get(VerifyCommandKey, string.Empty) == VerifyOff;

    /// <summary>The game's host program (its Host.dll) that plays replays when no command is set; none looks for it (next to the server, then in the build output).</summary>
    public string? VerifyHost => Get(VerifyHostKey, string.Empty) is { Length: > 0 } text ? text : null;

    public int VerifySeconds => Int(VerifySecondsKey, 120, 1, 3600);

    public int VerifyMemoryMegabytes => Int(VerifyMemoryKey, 1024, 64, 64 * 1024);

    public int VerifyWorkers => Int(VerifyWorkersKey, 2, 1, 64);

    public string? this[string key] => _values.GetValueOrDefault(key);

    public string Get(string key, string fallback) => _values.TryGetValue(key, out var value) ? value : fallback;

    /// <summary>
    /// Reads the data folder's settings (made with fresh secrets when missing) with the given ones over
    /// them; null with a reason (never a value) when a line or a secret is not usable.
    /// </summary>
    public static ServerSettings? Load(string dataFolder, IEnumerable<KeyValuePair<string, string>> given, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        dataFolder = Path.GetFullPath(dataFolder);
        Directory.CreateDirectory(dataFolder);
        var file = Path.Combine(dataFolder, FileName);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (File.Exists(file) && !ReadFile(file, values, out problem))
        {
            return null;
        }

        foreach (var (key, value) in given)
        {
            values[key] = value;
        }

        var made = new List<string>();
        if (!values.ContainsKey(GameKeyKey))
        {
            values[GameKeyKey] = RandomText(GameKeyLength, "abcdefghijklmnopqrstuvwxyz");
            made.Add(GameKeyKey);
        }

        if (!values.ContainsKey(PostSecretKey))
        {
            // printable ASCII without '=' and '#', so the line reads back as it was written
            values[PostSecretKey] = RandomText(PostSecretLength, "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789!$%&*+-./:;<>?@^_~");
            made.Add(PostSecretKey);
        }

        if (made.Count > 0)
        {
            AppendSecrets(file, values, made);
        }

        var settings = new ServerSettings(dataFolder, values);
        problem = settings.Check();
        return problem is null ? settings : null;
    }

    /// <summary>Settings from values alone (tests, the host): no file is read or written.</summary>
    public static ServerSettings FromValues(string dataFolder, IEnumerable<KeyValuePair<string, string>> values)
    {
        var settings = new ServerSettings(Path.GetFullPath(dataFolder), values.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal));
        return settings.Check() is { } problem ? throw new ArgumentException(problem, nameof(values)) : settings;
    }

    /// <summary>The same settings with some values replaced.</summary>
    public ServerSettings With(params (string Key, string Value)[] changes)
    {
        var values = new Dictionary<string, string>(_values, StringComparer.Ordinal);
        foreach (var (key, value) in changes)
        {
            values[key] = value;
        }

        return new ServerSettings(DataFolder, values);
    }

    private string? Check()
    {
        if (GameKey.Length != GameKeyLength || !GameKey.All(c => c is >= 'a' and <= 'z'))
        {
            return $"the setting {GameKeyKey} must be {GameKeyLength} lower-case letters";
        }

        if (PostSecret.Length != PostSecretLength || !PostSecret.All(c => c is >= ' ' and <= '~'))
        {
            return $"the setting {PostSecretKey} must be {PostSecretLength} printable ASCII characters";
        }

        if (PublicUrl is { } url && !(Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Query.Length == 0 && uri.Fragment.Length == 0))
        {
            return $"the setting {PublicUrlKey} must be an absolute http or https address";
        }

        foreach (var key in new[] { PostsPerMinuteKey, ReadsPerMinuteKey, BodyBytesKey, ReplayBytesKey, BodySecondsKey, MaxScoreKey, VerifySecondsKey, VerifyMemoryKey, VerifyWorkersKey, ConnectionsKey, ConnectionsPerAddressKey })
        {
            if (_values.TryGetValue(key, out var text) && !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                return $"the setting {key} must be a whole number";
            }
        }

        return null;
    }

    /// <summary>Whether a key holds a secret: such values are never shown.</summary>
    public static bool IsSecret(string key) => SecretKeys.Contains(key);

    private int Int(string key, int fallback, int min, int max) =>
        _values.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? Math.Clamp(n, min, max)
            : fallback;

    private static bool ReadFile(string file, Dictionary<string, string> values, out string? problem)
    {
        var number = 0;
        foreach (var raw in File.ReadLines(file))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var equals = line.IndexOf('=', StringComparison.Ordinal);
            if (equals <= 0)
            {
                problem = $"{file}, line {number}: not KEY=VALUE";
                return false;
            }

            values[line[..equals].Trim()] = line[(equals + 1)..].Trim();
        }

        problem = null;
        return true;
    }

    private static void AppendSecrets(string file, Dictionary<string, string> values, List<string> keys)
    {
        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var isNew = !File.Exists(file);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
        {
            if (isNew)
            {
                // made private: the file never exists readable by others, not even before its first line
                options.Mode = FileMode.CreateNew;
                options.UnixCreateMode = OwnerOnly;
            }
            else if ((File.GetUnixFileMode(file) & ~OwnerOnly) != 0)
            {
                // a file written by hand: private before any secret goes in
                File.SetUnixFileMode(file, OwnerOnly);
            }
        }

        using var stream = new FileStream(file, options);
        using var writer = new StreamWriter(stream);
        if (isNew)
        {
            writer.WriteLine("# The score server's settings (KEY=VALUE). The secrets below are shared with the game's settings; keep this file private.");
        }

        foreach (var key in keys)
        {
            writer.WriteLine($"{key}={values[key]}");
        }
    }

    private static string RandomText(int length, string alphabet) =>
        string.Create(length, alphabet, static (span, chars) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = chars[RandomNumberGenerator.GetInt32(chars.Length)];
            }
        });
}

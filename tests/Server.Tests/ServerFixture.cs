using System.Globalization;
using Npgsql;
using Platform.Hosting;

namespace Server.Tests;

/// <summary>A clock the test moves by hand; a running one moves with the system's clock as well (for games a host records as it plays).</summary>
public sealed class ManualTime(DateTimeOffset start, bool running = false) : TimeProvider
{
    private readonly long _started = System.GetTimestamp();
    private TimeSpan _moved;

    public override DateTimeOffset GetUtcNow() => start + _moved + (running ? System.GetElapsedTime(_started) : TimeSpan.Zero);

    public void Advance(TimeSpan by) => _moved += by;
}

/// <summary>
/// A running score server on a fresh store: SQLite in a data folder of its own, or a schema of its
/// own in the PostgreSQL that <see cref="PostgresVariable"/> names (without it, in a throw-away cluster
/// of the test run's own: <see cref="PostgresServer"/>). Its settings are in the data folder, so the
/// admin command finds the same store.
/// </summary>
public sealed class ServerFixture : IAsyncDisposable
{
    public const string PostgresVariable = "SERVER_TESTS_POSTGRES";
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>A Friday at noon, UTC.</summary>
    public static readonly DateTimeOffset Start = new(2025, 3, 14, 12, 0, 0, TimeSpan.Zero);

    private readonly string? _schema;
    private readonly string? _postgres;

    private ServerFixture(string folder, ServerSettings settings, ServerApp app, ManualTime time, string? postgres, string? schema)
    {
        Folder = folder;
        Settings = settings;
        App = app;
        Time = time;
        _postgres = postgres;
        _schema = schema;
    }

    public static TheoryData<string> Stores => new(Sqlite, Postgres);

    public string Folder { get; }

    public ServerSettings Settings { get; }

    public ServerApp App { get; }

    public ManualTime Time { get; }

    public string BaseUrl => App.BaseUrl;

    public List<string> Log { get; } = [];

    /// <summary>A server on <paramref name="store"/>; its clock stands at <see cref="Start"/>, or with <paramref name="realTime"/> runs from now.</summary>
    public static Task<ServerFixture> StartAsync(string store, Verification.IReplayJudge? judge = null, bool realTime = false, params (string Key, string Value)[] settings) =>
        StartAsync(store, judge, realTime, olderStore: null, settings);

    /// <summary>
    /// A server on <paramref name="store"/> that opens, when <paramref name="olderStore"/> names one, the
    /// rows of a store an older server wrote on that engine (tests/Server.Tests/Stores/NAME.ENGINE.sql).
    /// </summary>
    public static async Task<ServerFixture> StartAsync(string store, Verification.IReplayJudge? judge, bool realTime, string? olderStore, params (string Key, string Value)[] settings)
    {
        var folder = Path.Combine(Path.GetTempPath(), "server-tests-" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6)));
        Directory.CreateDirectory(folder);
        string? postgres = null;
        string? schema = null;
        var lines = new List<string> { $"{ServerSettings.UrlsKey}=http://127.0.0.1:0" };
        if (store == Postgres)
        {
            var server = await PostgresServer.ConnectionAsync();
            schema = "t" + Path.GetFileName(folder).Replace("-", string.Empty, StringComparison.Ordinal);
            await using (var connection = new NpgsqlConnection(server))
            {
                await connection.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
                await create.ExecuteNonQueryAsync();
            }

            postgres = server;
            lines.Add($"{ServerSettings.PostgresKey}={server};Search Path={schema}");
        }

        lines.AddRange(settings.Select(s => s.Key + "=" + s.Value));
        await File.WriteAllLinesAsync(Path.Combine(folder, ServerSettings.FileName), lines);
        var loaded = ServerSettings.Load(folder, [], out var problem) ?? throw new InvalidOperationException(problem);
        if (olderStore is not null)
        {
            await RunSqlAsync(loaded, OlderStoreSql(olderStore, store));
        }

        var time = realTime ? new ManualTime(DateTimeOffset.UtcNow, running: true) : new ManualTime(Start);
        var log = new List<string>();
        var app = await ServerApp.StartAsync(loaded, time: time, log: line =>
        {
            lock (log)
            {
                log.Add(line);
            }
        }, judge: judge);
        var fixture = new ServerFixture(folder, loaded, app, time, postgres, schema);
        fixture.Log.AddRange(log);
        return fixture;
    }

    /// <summary>The game's settings that point every online part at this server.</summary>
    public AppConfig GameConfig() => new AppConfig()
        .Set(Game.GameManager.LEADERBOARD_URL_SETTING, BaseUrl)
        .Set(Game.PluginManager.GAME_KEY_SETTING, Settings.GameKey)
        .Set(Game.Menu2D.POST_SECRET_SETTING, Settings.PostSecret)
        .Set(Game.TyGlobals.SHOW_USER_STATS_SETTING, BaseUrl + BoardEndpoints.ShowPath)
        .Set(Game.TyGlobals.ADD_USER_STATS_SETTING, BaseUrl + BoardEndpoints.AddPath)
        .Set(Game.RSSNewsFeed.FEED_URL_SETTING, BaseUrl + FeedEndpoints.FeedPath + "?");

    /// <summary>Runs SQL straight on the server's store, as another program on it would.</summary>
    public Task SqlAsync(string sql) => RunSqlAsync(Settings, sql);

    /// <summary>The statements of a store an older server wrote, as its engine's own dump tool gave them.</summary>
    public static string OlderStoreSql(string name, string store)
    {
        using var stream = typeof(ServerFixture).Assembly.GetManifestResourceStream($"Stores/{name}.{store}.sql") ?? throw new ArgumentException($"no store {name} for {store}", nameof(name));
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static async Task RunSqlAsync(ServerSettings settings, string sql)
    {
        await using System.Data.Common.DbConnection connection = settings.PostgresConnection is { } postgres
            ? new NpgsqlConnection(postgres)
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={settings.SqlitePath};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>Runs the admin command on this server's data folder.</summary>
    public (int Code, string Output, string Error) Admin(params string[] args)
    {
        using var output = new StringWriter(CultureInfo.InvariantCulture);
        using var error = new StringWriter(CultureInfo.InvariantCulture);
        var code = ServerCommand.Run([.. args, "--data", Folder], output, error);
        return (code, output.ToString(), error.ToString());
    }

    public async ValueTask DisposeAsync()
    {
        await App.DisposeAsync();
        if (_schema is not null)
        {
            await using var connection = new NpgsqlConnection(_postgres);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", connection);
            await drop.ExecuteNonQueryAsync();
        }

        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // a file still held open is left for the system's temporary folder cleaning
        }
    }
}

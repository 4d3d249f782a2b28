using System.Diagnostics;
using System.Globalization;
using Server;
using Server.Storage;

namespace Benchmarks;

/// <summary>
/// "score-posts [--postgres CONN] [--scores N]": how many score posts a second the store takes from
/// 16 tasks at once on a grown server (one board of a million scores, as "score-load" fills it),
/// beside a plain one-row insert through the same writer from 16 tasks in the same run (the ratio is
/// what the store's own work costs), and the same posts over HTTP; on SQLite, and on PostgreSQL when
/// --postgres or SERVER_TESTS_POSTGRES names one.
/// </summary>
internal static class PostRate
{
    private const int Tasks = 16;
    private const int PerTask = 400;
    private const int Mode = 100;

    public static async Task<int> RunAsync(string[] args)
    {
        var postgres = Environment.GetEnvironmentVariable("SERVER_TESTS_POSTGRES");
        var scores = 1_000_000;
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--postgres": postgres = args[i + 1]; break;
                case "--scores": scores = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"score-posts: unknown option {args[i]}"); return 2;
            }
        }

        var folder = Path.Combine(Path.GetTempPath(), "score-posts-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        var schemas = new List<string>();
        string Schema(string name)
        {
            var schema = "bench_posts_" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "_" + name;
            Exec(postgres!, $"DROP SCHEMA IF EXISTS {schema} CASCADE; CREATE SCHEMA {schema}");
            schemas.Add(schema);
            return postgres + ";Search Path=" + schema;
        }

        try
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"score-posts: {Tasks} tasks, {Tasks * PerTask} writes each way, on a board of {scores:N0}"));
            await Run("SQLite", new SqliteDialect(Path.Combine(folder, "plain.db")), Path.Combine(folder, "sqlite"), null, scores);
            if (!string.IsNullOrEmpty(postgres))
            {
                await Run("PostgreSQL", new PostgresDialect(Schema("plain")), Path.Combine(folder, "postgres"), Schema("store"), scores);
            }

            return 0;
        }
        finally
        {
            foreach (var schema in schemas)
            {
                Exec(postgres!, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
            }

            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task Run(string engine, SqlDialect plainSql, string folder, string? postgres, int scores)
    {
        Directory.CreateDirectory(folder);
        double plain;
        await using (plainSql)
        {
            plain = await PlainInserts(plainSql);
        }

        var values = new Dictionary<string, string>
        {
            [ServerSettings.UrlsKey] = "http://127.0.0.1:0",
            [ServerSettings.GameKeyKey] = "benchgamekeya",
            [ServerSettings.PostSecretKey] = new string('s', ServerSettings.PostSecretLength),
            [ServerSettings.PostsPerMinuteKey] = "1000000",
        };
        if (postgres is not null)
        {
            values[ServerSettings.PostgresKey] = postgres;
        }

        var settings = ServerSettings.FromValues(folder, values);
        await using var store = (SqlScoreStore)ServerApp.OpenStore(settings);
        await store.MigrateAsync();
        var random = new Random(57);
        var load = Stopwatch.StartNew();
        await store.BulkLoadAsync(BoardKey.Of(Mode, Window.AllTime, DateTimeOffset.UnixEpoch),
            [.. Enumerable.Range(0, scores).Select(i => ("p" + i.ToString(CultureInfo.InvariantCulture) + "@example.com", random.Next(0, 60_000), 1_700_000_000_000L + i))]);
        Console.Error.WriteLine($"score-posts: {engine}: {scores:N0} scores loaded ({load.Elapsed.TotalSeconds:0.0} s)");

        var now = DateTimeOffset.UtcNow;
        var board = BoardKey.Of(Mode, Window.AllTime, now);
        var stored = await Rate((task, i) => store.AddScoreAsync(new ScoreRecord(Player(task, i), Player(task, i), Mode, Score(task, i), Country(task, i), now)),
            () => store.GetPageAsync(board, 0, 1, null));
        await using var server = await ServerApp.StartAsync(settings, store);
        using var http = new HttpClient { BaseAddress = server.Address };
        var key = ScoreRules.Md5Hex(settings.GameKey);
        var served = await Rate(async (task, i) =>
        {
            var paramsText = Game.PluginManager.ScoreParams("h" + Player(task, i), Mode, Score(task, i), Country(task, i) == 4456517 ? "DE" : "ES");
            using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["params"] = paramsText, ["token"] = ScoreRules.Md5Hex(paramsText + key) });
            using var reply = await http.PostAsync("/addscore.php", form);
            reply.EnsureSuccessStatusCode();
        }, async () =>
        {
            using var page = new FormUrlEncodedContent(new Dictionary<string, string> { ["mode"] = "100", ["time"] = "0", ["country"] = "0", ["social"] = "0", ["cc"] = "2949165", ["start"] = "0", ["count"] = "1" });
            using var reply = await http.PostAsync("/getscores.php", page);
            reply.EnsureSuccessStatusCode();
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{engine} plain one-row insert: {plain:N0} a second"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{engine} store post:           {stored:N0} a second ({stored / plain:0.00}x the plain insert)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{engine} post over HTTP:       {served:N0} a second ({served / plain:0.00}x the plain insert)"));
    }

    /// <summary>One row a transaction through the store's own writer: the floor under any post.</summary>
    private static async Task<double> PlainInserts(SqlDialect sql)
    {
        await using (var connection = await sql.OpenAsync(CancellationToken.None))
        {
            await sql.PrepareAsync(connection, CancellationToken.None);
            await using var create = connection.CreateCommand();
            create.CommandText = $"CREATE TABLE plain (id {sql.IdColumn}, player VARCHAR(300) NOT NULL, score INTEGER NOT NULL)";
            await create.ExecuteNonQueryAsync();
        }

        return await Rate(async (task, i) => await sql.WriteAsync(async (connection, transaction) =>
        {
            await using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO plain (player, score) VALUES (@player, @score)";
            var player = insert.CreateParameter();
            player.ParameterName = "@player";
            player.Value = Player(task, i);
            var score = insert.CreateParameter();
            score.ParameterName = "@score";
            score.Value = Score(task, i);
            insert.Parameters.Add(player);
            insert.Parameters.Add(score);
            return await insert.ExecuteNonQueryAsync();
        }, CancellationToken.None));
    }

    private static void Exec(string connection, string sql)
    {
        using var db = new Npgsql.NpgsqlConnection(connection);
        db.Open();
        using var command = new Npgsql.NpgsqlCommand(sql, db);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Writes a second from <see cref="Tasks"/> tasks; with <paramref name="read"/>, until a page read after
    /// the last write is answered, so work a store leaves for later is in the time. A round of other
    /// players' writes comes first, so what is timed runs as a server up for a while runs it (compiled
    /// fully by the runtime), on the same players and boards as before.
    /// </summary>
    private static async Task<double> Rate(Func<int, int, Task> write, Func<Task>? read = null)
    {
        await Task.WhenAll(Enumerable.Range(0, Tasks).Select(async task =>
        {
            for (var i = -PerTask; i < 0; i++)
            {
                await write(task, i);
            }
        }));
        await (read?.Invoke() ?? Task.CompletedTask);
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Tasks).Select(async task =>
        {
            for (var i = 0; i < PerTask; i++)
            {
                await write(task, i);
            }
        }));
        await (read?.Invoke() ?? Task.CompletedTask);
        return Tasks * PerTask / watch.Elapsed.TotalSeconds;
    }

    // players come back (a hundred a task), half of them with a country, so a post both enters and betters
    // entries; the warm-up round's (negative i) are players of their own
    private static string Player(int task, int i) => i < 0
        ? string.Create(CultureInfo.InvariantCulture, $"w{task}-{-i % 100}@example.com")
        : string.Create(CultureInfo.InvariantCulture, $"p{task}-{i % 100}@example.com");

    private static int Country(int task, int i) => Math.Abs(i) % 100 % 2 == 0 ? 4456517 : 4522067;

    private static int Score(int task, int i) => (int)((((uint)(task + 1) * 2654435761u) ^ ((uint)(i + 7) * 40503u)) % 60_000);
}

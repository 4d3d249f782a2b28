/*
 * RunAsync reads the options and calls RunStore once for SQLite and, when a connection string is
 * known, once more for PostgreSQL. RunStore starts a server over a fresh store, then grows one
 * board from size to size, timing pages and ranks through Measure after each load. Posting is
 * timed last, because Posts adds scores of its own. Requests go over HTTP while the bulk loads go
 * straight to the store. Table rows go to standard output as they are ready, and progress and
 * growth ratios go to standard error.
 */
using System.Diagnostics;
using System.Globalization;
using Npgsql;
using Server;
using Server.Storage;

namespace Benchmarks;

/// <summary>
/// "score-load": the score server on loopback with up to 1,000,000 stored scores on one board, on
/// SQLite and (with --postgres CONN, or SERVER_TESTS_POSTGRES set) PostgreSQL. At each size it
/// measures a leaderboard page at a random depth and a player's rank (the one-row ask a level tile
/// makes) over HTTP, then how many posts a second it takes from 16 clients at once.
/// </summary>
internal static class ScoreLoad
{
    /// <summary>
    /// Form writes this same mode as the literal "100", so both must change together or the reads
    /// ask for a different board from the one loaded.
    /// </summary>
    private const int Mode = 100;

    public static async Task<int> RunAsync(string[] args)
    {
        var sizes = new[] { 10_000, 100_000, 1_000_000 };
        var samples = 2000;
        string? postgres = Environment.GetEnvironmentVariable("SERVER_TESTS_POSTGRES");
        // The first argument is the command word itself, so options start at index 1 and are read
        // as name and value pairs. An unknown name ends the run with exit code 2 before any store
        // is opened.
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                // Sizes must not fall from one to the next, since each load only adds the
                // difference, and each must be at least 10 for a page's random start to be drawn.
                case "--sizes": sizes = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--samples": samples = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--postgres": postgres = args[i + 1]; break;
                default: Console.Error.WriteLine($"score-load: unknown option {args[i]}"); return 2;
            }
        }

        Console.WriteLine($"score-load: {string.Join(", ", sizes)} scores on one board, {samples} pages and {samples} ranks at each size, over HTTP on loopback");
        Console.WriteLine();
        Console.WriteLine("| store | scores | page median | page p99 | rank median | rank p99 |");
        Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: |");
        // The posting results are held back until both stores are done, so they don't break into
        // the table's rows.
        var posts = new List<string>();
        posts.Add(await RunStore("SQLite", null, sizes, samples));
        if (!string.IsNullOrEmpty(postgres))
        {
            posts.Add(await RunStore("PostgreSQL", postgres, sizes, samples));
        }

        Console.WriteLine();
        foreach (var line in posts)
        {
            Console.WriteLine(line);
        }

        return 0;
    }

    private static async Task<string> RunStore(string name, string? postgres, int[] sizes, int samples)
    {
        // The process id and store name keep runs at the same time, and the two stores of one run,
        // in separate folders.
        var folder = Path.Combine(Path.GetTempPath(), "score-load-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + name);
        Directory.CreateDirectory(folder);
        string? schema = null;
        var values = new Dictionary<string, string>
        {
            [ServerSettings.UrlsKey] = "http://127.0.0.1:0",
            [ServerSettings.GameKeyKey] = "benchgamekeya",
            [ServerSettings.PostSecretKey] = new string('s', ServerSettings.PostSecretLength),
            [ServerSettings.PostsPerMinuteKey] = "1000000",
            [ServerSettings.ReadsPerMinuteKey] = "10000000",
        };
        if (postgres is not null)
        {
            // PostgreSQL gets a schema of its own per process, dropped first in case one of that
            // name was left behind. The search path added to the connection string makes the
            // store's unqualified table names resolve inside it.
            schema = "bench" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            await Exec(postgres, $"DROP SCHEMA IF EXISTS {schema} CASCADE; CREATE SCHEMA {schema}");
            values[ServerSettings.PostgresKey] = postgres + ";Search Path=" + schema;
        }

        var settings = ServerSettings.FromValues(folder, values);
        // The concrete type is needed for BulkLoadAsync. The same store instance is handed to the
        // server, so rows loaded directly are the ones served.
        var store = (SqlScoreStore)ServerApp.OpenStore(settings);
        await using var server = await ServerApp.StartAsync(settings, store);
        using var http = new HttpClient { BaseAddress = server.Address };
        var random = new Random(57);
        var board = BoardKey.Of(Mode, Window.AllTime, DateTimeOffset.UnixEpoch);
        var loaded = 0;
        var firstPage = 0.0;
        var firstRank = 0.0;
        foreach (var size in sizes)
        {
            // Only the missing rows are added: going from 10,000 to 100,000 makes 90,000 rows,
            // numbered 10,000 to 99,999. A smaller size than the last would give a negative
            // capacity, which throws.
            var rows = new List<(string, int, long)>(size - loaded);
            for (var i = loaded; i < size; i++)
            {
                // Names are numbered from 0 without gaps, so Measure can pick any number below the
                // size and ask for a player who exists. The last value rises by one a row, so no
                // two rows share it.
                rows.Add(("p" + i.ToString(CultureInfo.InvariantCulture) + "@example.com", Score(random), 1_700_000_000_000L + i));
            }

            var load = Stopwatch.StartNew();
            await store.BulkLoadAsync(board, rows);
            Console.Error.WriteLine($"score-load: {name}: {size} scores loaded ({load.Elapsed.TotalSeconds:0.0} s)");
            loaded = size;

            // 200 requests of each kind are made and their times thrown away, so that warming up
            // after the load doesn't count.
            await Measure(http, size, 200, random, page: true);
            await Measure(http, size, 200, random, page: false);
            var pages = await Measure(http, size, samples, random, page: true);
            var ranks = await Measure(http, size, samples, random, page: false);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {name} | {size:N0} | {Ms(pages, 0.5)} | {Ms(pages, 0.99)} | {Ms(ranks, 0.5)} | {Ms(ranks, 0.99)} |"));
            // Zero marks that no size has been measured yet. The first size's medians become the
            // base that later sizes are divided by.
            if (firstPage == 0)
            {
                (firstPage, firstRank) = (Quantile(pages, 0.5), Quantile(ranks, 0.5));
            }
            else
            {
                // The logarithmic allowance is the ratio of the logs: from 10,000 to 1,000,000
                // scores it is 6 / 4 = 1.50x.
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"score-load: {name}: {size} against {sizes[0]}: page {Quantile(pages, 0.5) / firstPage:0.00}x, rank {Quantile(ranks, 0.5) / firstRank:0.00}x (logarithmic growth allows {Math.Log(size) / Math.Log(sizes[0]):0.00}x)"));
            }
        }

        var rate = await Posts(http, settings.GameKey, random);
        if (schema is not null)
        {
            // The store is closed before its schema is dropped, so the drop doesn't take tables
            // from under an open store.
            await store.DisposeAsync();
            await Exec(postgres!, $"DROP SCHEMA {schema} CASCADE");
        }

        Directory.Delete(folder, recursive: true);
        return string.Create(CultureInfo.InvariantCulture, $"{name}: {rate:N0} posts a second (16 clients at once, on a board of {loaded:N0})");
    }

    /// <summary>Scores as players make them: most near the typical game, a long tail of good ones.</summary>
    private static int Score(Random random)
    {
        // A normal deviate by the Box-Muller transform. NextDouble can return 0 but not 1, so
        // taking it from 1 keeps the logarithm's argument above zero.
        var normal = Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
        // The exponential makes the scores log-normal with a median of 20,000: one deviation up is
        // about 44,500, one down about 9,000. The clamp bounds the tail before the cast to int.
        return (int)Math.Clamp(Math.Exp(Math.Log(20_000) + (0.8 * normal)), 0, 5_000_000);
    }

    /// <summary>
    /// Sends the requests one after another and returns the times in milliseconds, sorted ascending
    /// as Quantile needs. A page asks for 10 rows at a random start, a rank for one named player.
    /// </summary>
    private static async Task<double[]> Measure(HttpClient http, int size, int count, Random random, bool page)
    {
        var times = new double[count];
        for (var i = 0; i < count; i++)
        {
            var form = page
                ? Form(("start", random.Next(0, size - 10)), ("count", 10))
                : Form(("start", 0), ("count", 1), ("name", "p" + random.Next(0, size).ToString(CultureInfo.InvariantCulture) + "@example.com"));
            // The form is built before the clock starts, and the clock is read only after the
            // whole body has arrived.
            var watch = Stopwatch.StartNew();
            using var reply = await http.PostAsync("/getscores.php", form);
            var body = await reply.Content.ReadAsStringAsync();
            times[i] = watch.Elapsed.TotalMilliseconds;
            // A rank reply with position "0" counts as a failure too, since each name asked for
            // was loaded. Throwing stops the run, so failed replies don't enter the figures.
            if (!reply.IsSuccessStatusCode || (!page && body.Contains("\"position\":\"0\"", StringComparison.Ordinal)))
            {
                throw new InvalidOperationException($"the server answered {(int)reply.StatusCode}: {body}");
            }
        }

        Array.Sort(times);
        return times;
    }

    /// <summary>
    /// Extra fields are written over the defaults by key, with numbers formatted the same in any
    /// culture.
    /// </summary>
    private static FormUrlEncodedContent Form(params (string Key, object Value)[] extra)
    {
        var fields = new Dictionary<string, string> { ["mode"] = "100", ["time"] = "0", ["country"] = "0", ["social"] = "0", ["cc"] = "2949165" };
        foreach (var (key, value) in extra)
        {
            fields[key] = Convert.ToString(value, CultureInfo.InvariantCulture)!;
        }

        return new FormUrlEncodedContent(fields);
    }

    /// <summary>
    /// Each client waits for its reply before posting again, so at most 16 posts are in flight. The
    /// rate is 4,000 posts over the whole elapsed time: 2 seconds would give 2,000 a second.
    /// </summary>
    private static async Task<double> Posts(HttpClient http, string gameKey, Random random)
    {
        const int Clients = 16;
        const int PerClient = 250;
        // Seeds are drawn before the clients start, because one Random must not be shared by tasks
        // running at once.
        var seeds = Enumerable.Range(0, Clients).Select(_ => random.Next()).ToArray();
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(async c =>
        {
            var own = new Random(seeds[c]);
            for (var i = 0; i < PerClient; i++)
            {
                // Client and post number make each name new to the board, so the 4,000 posts come
                // from 4,000 different players.
                var paramsText = Game.PluginManager.ScoreParams($"new{c}-{i}@example.com", Mode, Score(own), "--");
                // The token hashes the exact text sent as params followed by the key's own hash,
                // so the text must not change between hashing and sending.
                var token = ScoreRules.Md5Hex(paramsText + ScoreRules.Md5Hex(gameKey));
                using var reply = await http.PostAsync("/addscore.php", new FormUrlEncodedContent(new Dictionary<string, string> { ["params"] = paramsText, ["token"] = token }));
                reply.EnsureSuccessStatusCode();
            }
        }));
        return Clients * PerClient / watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Takes the element at q times the length, without interpolation: of 2,000 times, 0.5 reads
    /// index 1000 and 0.99 index 1980. The cap keeps q = 1 on the last element, and an empty array
    /// throws.
    /// </summary>
    private static double Quantile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    private static string Ms(double[] sorted, double q) => string.Create(CultureInfo.InvariantCulture, $"{Quantile(sorted, q):0.00} ms");

    /// <summary>
    /// Opens a connection for this one call and discards any result. The text may hold several
    /// statements parted by semicolons, as the schema set-up does.
    /// </summary>
    private static async Task Exec(string connection, string sql)
    {
        await using var db = new NpgsqlConnection(connection);
        await db.OpenAsync();
        await using var command = new NpgsqlCommand(sql, db);
        await command.ExecuteNonQueryAsync();
    }
}

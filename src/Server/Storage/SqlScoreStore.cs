using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Text;

namespace Server.Storage;

/// <summary>
/// The store on an SQL engine, with parameterised SQL only. A board's rank and page look-ups stay
/// logarithmic in its size: beside each board's entries (indexed by score) it keeps counts of entries
/// per score at three levels (scores shifted by 16, by 8 and by 0 bits), so the number of entries
/// above a score is the sum of at most 3 x 255 counts, and the n-th entry is found by walking the
/// three levels down; only players tied on one score are counted one by one.
/// </summary>
internal sealed class SqlScoreStore : IScoreStore
{
    /// <summary>Scores are below this: 24 bits, three levels of 8.</summary>
    public const int ScoreLimit = 1 << 24;

    public const int SchemaVersion = 1;

    private static readonly int[] Shifts = [16, 8, 0];

    private readonly SqlDialect _sql;
    private readonly ConcurrentDictionary<BoardKey, long> _boardIds = new();

    public SqlScoreStore(SqlDialect dialect)
    {
        _sql = dialect;
    }

    public static SqlScoreStore Sqlite(string path) => new(new SqliteDialect(path));

    public static SqlScoreStore Postgres(string connectionString) => new(new PostgresDialect(connectionString));

    public ValueTask DisposeAsync() => _sql.DisposeAsync();

    // ---- schema ----------------------------------------------------------------------------------

    public async Task MigrateAsync(CancellationToken cancellation = default)
    {
        await using var connection = await _sql.OpenAsync(cancellation);
        await _sql.PrepareAsync(connection, cancellation);
        await Exec(connection, null, "CREATE TABLE IF NOT EXISTS meta (name VARCHAR(64) PRIMARY KEY, value VARCHAR(256) NOT NULL)", cancellation);
        var version = await Scalar(connection, null, "SELECT value FROM meta WHERE name = 'schema'", cancellation) is string text
            ? int.Parse(text, CultureInfo.InvariantCulture)
            : 0;
        if (version > SchemaVersion)
        {
            throw new InvalidOperationException($"The store's schema is version {version}; this server knows up to {SchemaVersion}.");
        }

        // every step is idempotent, so instances that start together may both run it
        foreach (var statement in Migrations(version))
        {
            await Exec(connection, null, statement, cancellation);
        }

        await Exec(connection, null, "INSERT INTO meta (name, value) VALUES ('schema', @v) ON CONFLICT (name) DO UPDATE SET value = excluded.value", cancellation,
            ("v", SchemaVersion.ToString(CultureInfo.InvariantCulture)));
    }

    private IEnumerable<string> Migrations(int from)
    {
        if (from < 1)
        {
            yield return $"CREATE TABLE IF NOT EXISTS boards (id {_sql.IdColumn}, mode INTEGER NOT NULL, win INTEGER NOT NULL, period INTEGER NOT NULL, country INTEGER NOT NULL, verified INTEGER NOT NULL, UNIQUE (mode, win, period, country, verified))";
            yield return "CREATE TABLE IF NOT EXISTS players (name VARCHAR(300) PRIMARY KEY)";
            yield return $"CREATE TABLE IF NOT EXISTS posts (id {_sql.IdColumn}, player VARCHAR(300) NOT NULL, alias VARCHAR(300) NOT NULL, mode INTEGER NOT NULL, score INTEGER NOT NULL, country INTEGER NOT NULL, posted BIGINT NOT NULL, verified INTEGER NOT NULL)";
            yield return "CREATE INDEX IF NOT EXISTS posts_by_player ON posts (player, mode, score, id)";
            yield return "CREATE TABLE IF NOT EXISTS entries (board BIGINT NOT NULL, player VARCHAR(300) NOT NULL, alias VARCHAR(300) NOT NULL, score INTEGER NOT NULL, posted BIGINT NOT NULL, post BIGINT NOT NULL, PRIMARY KEY (board, player))";
            yield return "CREATE INDEX IF NOT EXISTS entries_by_rank ON entries (board, score DESC, posted, player)";
            yield return "CREATE TABLE IF NOT EXISTS counts (board BIGINT NOT NULL, lvl INTEGER NOT NULL, bucket INTEGER NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (board, lvl, bucket))";
            yield return $"CREATE TABLE IF NOT EXISTS news (id {_sql.IdColumn}, title VARCHAR(400) NOT NULL, body VARCHAR(4000) NOT NULL, link VARCHAR(1000), image {_sql.BlobType}, image_type VARCHAR(100), posted BIGINT NOT NULL)";
        }
    }

    // ---- posts -------------------------------------------------------------------------------------

    public Task<long> AddScoreAsync(ScoreRecord score, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(score);
        CheckScore(score.Score);
        return _sql.WriteAsync(async (connection, transaction) =>
        {
            await LockPlayer(connection, transaction, score.Player, cancellation);
            var id = Convert.ToInt64(await Scalar(connection, transaction,
                "INSERT INTO posts (player, alias, mode, score, country, posted, verified) VALUES (@player, @alias, @mode, @score, @country, @posted, 0) RETURNING id",
                cancellation,
                ("player", score.Player), ("alias", score.Alias), ("mode", score.Mode), ("score", score.Score), ("country", score.Country), ("posted", score.Posted.ToUnixTimeMilliseconds())),
                CultureInfo.InvariantCulture);
            await CountOnBoards(connection, transaction, score, id, BoardKey.ForPost(score.Mode, score.Country, score.Posted, verified: false), cancellation);
            return id;
        }, cancellation);
    }

    public Task<bool> MarkVerifiedAsync(long postId, CancellationToken cancellation = default) =>
        _sql.WriteAsync(async (connection, transaction) =>
        {
            var post = await ReadPost(connection, transaction, postId, cancellation);
            if (post is null || post.Verified)
            {
                return false;
            }

            await LockPlayer(connection, transaction, post.Player, cancellation);
            await Exec(connection, transaction, "UPDATE posts SET verified = 1 WHERE id = @id", cancellation, ("id", postId));
            var record = new ScoreRecord(post.Player, post.Alias, post.Mode, post.Score, post.Country, post.Posted);
            await CountOnBoards(connection, transaction, record, postId, BoardKey.ForPost(post.Mode, post.Country, post.Posted, verified: true), cancellation);
            return true;
        }, cancellation);

    public async Task<PostRecord?> GetPostAsync(long postId, CancellationToken cancellation = default)
    {
        await using var connection = await _sql.OpenAsync(cancellation);
        return await ReadPost(connection, null, postId, cancellation);
    }

    public async Task<PostRecord?> FindUnverifiedPostAsync(string player, int mode, int score, CancellationToken cancellation = default)
    {
        await using var connection = await _sql.OpenAsync(cancellation);
        var id = await Scalar(connection, null,
            "SELECT id FROM posts WHERE player = @player AND mode = @mode AND score = @score AND verified = 0 ORDER BY id DESC LIMIT 1",
            cancellation, ("player", player), ("mode", mode), ("score", score));
        return id is null ? null : await ReadPost(connection, null, Convert.ToInt64(id, CultureInfo.InvariantCulture), cancellation);
    }

    private static async Task<PostRecord?> ReadPost(DbConnection connection, DbTransaction? transaction, long id, CancellationToken cancellation)
    {
        await using var command = Command(connection, transaction, "SELECT id, player, alias, mode, score, country, posted, verified FROM posts WHERE id = @id", ("id", id));
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        if (!await reader.ReadAsync(cancellation))
        {
            return null;
        }

        return new PostRecord(Long(reader, 0), reader.GetString(1), reader.GetString(2), Int(reader, 3), Int(reader, 4), Int(reader, 5),
            DateTimeOffset.FromUnixTimeMilliseconds(Long(reader, 6)), Int(reader, 7) != 0);
    }

    private async Task LockPlayer(DbConnection connection, DbTransaction transaction, string player, CancellationToken cancellation)
    {
        await Exec(connection, transaction, "INSERT INTO players (name) VALUES (@player) ON CONFLICT (name) DO NOTHING", cancellation, ("player", player));
        if (_sql.LockPlayerSql.Length > 0)
        {
            await Scalar(connection, transaction, _sql.LockPlayerSql, cancellation, ("player", player));
        }
    }

    /// <summary>Enters the score on each board where it beats the player's entry, and moves the counts with it.</summary>
    private async Task CountOnBoards(DbConnection connection, DbTransaction transaction, ScoreRecord score, long postId, IReadOnlyList<BoardKey> keys, CancellationToken cancellation)
    {
        var boards = new List<long>(keys.Count);
        foreach (var key in keys)
        {
            boards.Add(await BoardId(connection, transaction, key, create: true, cancellation) ?? 0);
        }

        var held = new Dictionary<long, int>();
        {
            var names = new StringBuilder();
            var parameters = new List<(string, object?)> { ("player", score.Player) };
            for (var i = 0; i < boards.Count; i++)
            {
                names.Append(i == 0 ? "@b0" : ", @b" + i.ToString(CultureInfo.InvariantCulture));
                parameters.Add(("b" + i.ToString(CultureInfo.InvariantCulture), boards[i]));
            }

            await using var command = Command(connection, transaction, $"SELECT board, score FROM entries WHERE player = @player AND board IN ({names})", [.. parameters]);
            await using var reader = await command.ExecuteReaderAsync(cancellation);
            while (await reader.ReadAsync(cancellation))
            {
                held[Long(reader, 0)] = Int(reader, 1);
            }
        }

        var deltas = new SortedDictionary<(long Board, int Level, int Bucket), long>();
        var entries = new StringBuilder();
        var values = new List<(string, object?)> { ("player", score.Player), ("alias", score.Alias), ("score", score.Score), ("posted", score.Posted.ToUnixTimeMilliseconds()), ("post", postId) };
        foreach (var board in boards.Distinct().Order())
        {
            var had = held.TryGetValue(board, out var old);
            if (had && old >= score.Score)
            {
                continue;
            }

            var n = values.Count.ToString(CultureInfo.InvariantCulture);
            entries.Append(entries.Length == 0 ? string.Empty : ", ").Append($"(@b{n}, @player, @alias, @score, @posted, @post)");
            values.Add(("b" + n, board));
            for (var level = 0; level < Shifts.Length; level++)
            {
                Add(deltas, (board, level, score.Score >> Shifts[level]), 1);
                if (had)
                {
                    Add(deltas, (board, level, old >> Shifts[level]), -1);
                }
            }
        }

        if (entries.Length > 0)
        {
            await Exec(connection, transaction,
                $"INSERT INTO entries (board, player, alias, score, posted, post) VALUES {entries} "
                + "ON CONFLICT (board, player) DO UPDATE SET alias = excluded.alias, score = excluded.score, posted = excluded.posted, post = excluded.post",
                cancellation, [.. values]);
        }

        await ApplyCounts(connection, transaction, deltas, cancellation);
    }

    private static void Add(SortedDictionary<(long, int, int), long> deltas, (long, int, int) key, long delta) =>
        deltas[key] = deltas.GetValueOrDefault(key) + delta;

    /// <summary>One statement for all counts, in key order, so concurrent writers take the rows in the same order.</summary>
    private static async Task ApplyCounts(DbConnection connection, DbTransaction transaction, SortedDictionary<(long Board, int Level, int Bucket), long> deltas, CancellationToken cancellation)
    {
        var rows = deltas.Where(d => d.Value != 0).ToList();
        if (rows.Count == 0)
        {
            return;
        }

        var sql = new StringBuilder("INSERT INTO counts (board, lvl, bucket, n) VALUES ");
        var parameters = new List<(string, object?)>(rows.Count * 4);
        for (var i = 0; i < rows.Count; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            sql.Append(i == 0 ? string.Empty : ", ").Append($"(@b{n}, @l{n}, @k{n}, @n{n})");
            parameters.Add(("b" + n, rows[i].Key.Board));
            parameters.Add(("l" + n, rows[i].Key.Level));
            parameters.Add(("k" + n, rows[i].Key.Bucket));
            parameters.Add(("n" + n, rows[i].Value));
        }

        sql.Append(" ON CONFLICT (board, lvl, bucket) DO UPDATE SET n = counts.n + excluded.n");
        await Exec(connection, transaction, sql.ToString(), cancellation, [.. parameters]);
    }

    private async Task<long?> BoardId(DbConnection connection, DbTransaction? transaction, BoardKey key, bool create, CancellationToken cancellation)
    {
        if (_boardIds.TryGetValue(key, out var known))
        {
            return known;
        }

        (string, object?)[] fields = [("mode", key.Mode), ("win", (int)key.Window), ("period", key.Period), ("country", key.Country), ("verified", key.Verified ? 1 : 0)];
        const string Select = "SELECT id FROM boards WHERE mode = @mode AND win = @win AND period = @period AND country = @country AND verified = @verified";

        // a board read before this transaction wrote it was committed: its id never changes, so every instance may keep it
        if (await Scalar(connection, transaction, Select, cancellation, fields) is { } id)
        {
            var found = Convert.ToInt64(id, CultureInfo.InvariantCulture);
            _boardIds.TryAdd(key, found);
            return found;
        }

        if (!create)
        {
            return null;
        }

        await Exec(connection, transaction,
            "INSERT INTO boards (mode, win, period, country, verified) VALUES (@mode, @win, @period, @country, @verified) ON CONFLICT (mode, win, period, country, verified) DO NOTHING",
            cancellation, fields);
        return Convert.ToInt64(await Scalar(connection, transaction, Select, cancellation, fields), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Puts many players' scores on one board in large transactions, as that many first posts would
    /// leave it (without the posts themselves); for load measurements on a store of millions.
    /// </summary>
    internal async Task BulkLoadAsync(BoardKey key, IReadOnlyList<(string Player, int Score, long Posted)> rows, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(rows);
        const int PerStatement = 400;
        const int PerTransaction = 20_000;
        for (var from = 0; from < rows.Count; from += PerTransaction)
        {
            var chunk = rows.Skip(from).Take(PerTransaction).ToList();
            await _sql.WriteAsync(async (connection, transaction) =>
            {
                var board = await BoardId(connection, transaction, key, create: true, cancellation) ?? 0;
                var deltas = new SortedDictionary<(long Board, int Level, int Bucket), long>();
                for (var at = 0; at < chunk.Count; at += PerStatement)
                {
                    var sql = new StringBuilder("INSERT INTO entries (board, player, alias, score, posted, post) VALUES ");
                    var parameters = new List<(string, object?)>();
                    foreach (var (row, i) in chunk.Skip(at).Take(PerStatement).Select((r, i) => (r, i)))
                    {
                        var n = i.ToString(CultureInfo.InvariantCulture);
                        sql.Append(i == 0 ? string.Empty : ", ").Append($"(@b, @p{n}, @p{n}, @s{n}, @t{n}, 0)");
                        parameters.Add(("p" + n, row.Player));
                        parameters.Add(("s" + n, row.Score));
                        parameters.Add(("t" + n, row.Posted));
                        for (var level = 0; level < Shifts.Length; level++)
                        {
                            Add(deltas, (board, level, row.Score >> Shifts[level]), 1);
                        }
                    }

                    parameters.Add(("b", board));
                    await Exec(connection, transaction, sql.ToString(), cancellation, [.. parameters]);
                }

                foreach (var part in deltas.Chunk(PerStatement))
                {
                    await ApplyCounts(connection, transaction, new SortedDictionary<(long, int, int), long>(part.ToDictionary(p => p.Key, p => p.Value)), cancellation);
                }

                return 0;
            }, cancellation);
        }
    }

    // ---- pages and ranks ---------------------------------------------------------------------------

    public async Task<BoardPage> GetPageAsync(BoardKey board, long start, int count, string? player, CancellationToken cancellation = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        await using var connection = await _sql.OpenAsync(cancellation);
        if (await BoardId(connection, null, board, create: false, cancellation) is not { } id)
        {
            return new BoardPage([], 0, 0, -1);
        }

        var size = await LevelSum(connection, id, 0, 0, int.MaxValue, cancellation);
        var rows = new List<BoardRow>();
        if (start < size && count > 0)
        {
            var (score, within) = await Find(connection, id, start, cancellation);
            await using var command = Command(connection, null,
                "SELECT player, alias, score FROM entries WHERE board = @board AND score <= @score ORDER BY score DESC, posted, player LIMIT @count OFFSET @skip",
                ("board", id), ("score", score), ("count", count), ("skip", within));
            await using var reader = await command.ExecuteReaderAsync(cancellation);
            while (await reader.ReadAsync(cancellation))
            {
                rows.Add(new BoardRow(start + rows.Count + 1, reader.GetString(0), reader.GetString(1), Int(reader, 2)));
            }
        }

        var (myPosition, myScore) = player is null ? (0L, -1) : await RankOf(connection, id, player, cancellation);
        return new BoardPage(rows, size, myPosition, myScore);
    }

    /// <summary>The player's 1-based place (score first, then the earlier post, then the name) and score; (0, -1) when not on the board.</summary>
    private static async Task<(long, int)> RankOf(DbConnection connection, long board, string player, CancellationToken cancellation)
    {
        int score;
        long posted;
        await using (var command = Command(connection, null, "SELECT score, posted FROM entries WHERE board = @board AND player = @player", ("board", board), ("player", player)))
        await using (var reader = await command.ExecuteReaderAsync(cancellation))
        {
            if (!await reader.ReadAsync(cancellation))
            {
                return (0, -1);
            }

            score = Int(reader, 0);
            posted = Long(reader, 1);
        }

        var above = await Above(connection, board, score, cancellation);
        var tiedBefore = Convert.ToInt64(await Scalar(connection, null,
            "SELECT COUNT(*) FROM entries WHERE board = @board AND score = @score AND (posted < @posted OR (posted = @posted AND player < @player))",
            cancellation, ("board", board), ("score", score), ("posted", posted), ("player", player)), CultureInfo.InvariantCulture);
        return (above + tiedBefore + 1, score);
    }

    /// <summary>Entries with a higher score: at each level, the counts of the buckets above the score's own within its parent.</summary>
    private static async Task<long> Above(DbConnection connection, long board, int score, CancellationToken cancellation)
    {
        long total = 0;
        for (var level = 0; level < Shifts.Length; level++)
        {
            var bucket = score >> Shifts[level];
            var parentEnd = level == 0 ? int.MaxValue : bucket | 0xFF;
            total += await LevelSum(connection, board, level, bucket + 1, parentEnd, cancellation);
        }

        return total;
    }

    private static Task<long> LevelSum(DbConnection connection, long board, int level, int from, int to, CancellationToken cancellation) =>
        SumWith(connection, "SELECT CAST(COALESCE(SUM(n), 0) AS BIGINT) FROM counts WHERE board = @board AND lvl = @lvl AND bucket >= @from AND bucket <= @to",
            cancellation, ("board", board), ("lvl", level), ("from", from), ("to", to));

    /// <summary>The score of the entry at 0-based place <paramref name="start"/> and how many entries of that score come before it.</summary>
    private static async Task<(int Score, long Within)> Find(DbConnection connection, long board, long start, CancellationToken cancellation)
    {
        var remaining = start;
        int from = 0, to = int.MaxValue, bucket = 0;
        for (var level = 0; level < Shifts.Length; level++)
        {
            var found = false;
            await using var command = Command(connection, null,
                "SELECT bucket, n FROM counts WHERE board = @board AND lvl = @lvl AND bucket >= @from AND bucket <= @to AND n > 0 ORDER BY bucket DESC",
                ("board", board), ("lvl", level), ("from", from), ("to", to));
            await using var reader = await command.ExecuteReaderAsync(cancellation);
            while (await reader.ReadAsync(cancellation))
            {
                var n = Long(reader, 1);
                if (remaining < n)
                {
                    bucket = Int(reader, 0);
                    found = true;
                    break;
                }

                remaining -= n;
            }

            if (!found)
            {
                // the counts moved under the walk (a post between two reads): the lowest scores
                return (0, remaining);
            }

            from = bucket << 8;
            to = from | 0xFF;
        }

        return (bucket, remaining);
    }

    public async Task<IReadOnlyList<BoardRow>> TopOfAsync(IReadOnlyList<BoardKey> boards, int count, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(boards);
        await using var connection = await _sql.OpenAsync(cancellation);
        var best = new Dictionary<string, (string Alias, int Score, long Posted)>(StringComparer.Ordinal);
        foreach (var key in boards)
        {
            if (await BoardId(connection, null, key, create: false, cancellation) is not { } id)
            {
                continue;
            }

            // a player among the best of all the boards is among the best of the board of their best score
            await using var command = Command(connection, null,
                "SELECT player, alias, score, posted FROM entries WHERE board = @board ORDER BY score DESC, posted, player LIMIT @count",
                ("board", id), ("count", count));
            await using var reader = await command.ExecuteReaderAsync(cancellation);
            while (await reader.ReadAsync(cancellation))
            {
                var player = reader.GetString(0);
                var score = Int(reader, 2);
                var posted = Long(reader, 3);
                if (!best.TryGetValue(player, out var held) || score > held.Score || (score == held.Score && posted < held.Posted))
                {
                    best[player] = (reader.GetString(1), score, posted);
                }
            }
        }

        return best.OrderByDescending(p => p.Value.Score).ThenBy(p => p.Value.Posted).ThenBy(p => p.Key, StringComparer.Ordinal)
            .Take(count)
            .Select((p, i) => new BoardRow(i + 1, p.Key, p.Value.Alias, p.Value.Score))
            .ToList();
    }

    // ---- news --------------------------------------------------------------------------------------

    public Task<long> AddNewsAsync(string title, string body, string? link, byte[]? image, string? imageType, DateTimeOffset posted, CancellationToken cancellation = default) =>
        _sql.WriteAsync(async (connection, transaction) => Convert.ToInt64(await Scalar(connection, transaction,
            "INSERT INTO news (title, body, link, image, image_type, posted) VALUES (@title, @body, @link, @image, @type, @posted) RETURNING id",
            cancellation, ("title", title), ("body", body), ("link", (object?)link ?? DBNull.Value), ("image", (object?)image ?? DBNull.Value),
            ("type", (object?)imageType ?? DBNull.Value), ("posted", posted.ToUnixTimeMilliseconds())), CultureInfo.InvariantCulture), cancellation);

    public async Task<IReadOnlyList<NewsItem>> LatestNewsAsync(int count, CancellationToken cancellation = default)
    {
        await using var connection = await _sql.OpenAsync(cancellation);
        return await ReadNews(connection, "SELECT id, title, body, link, NULL, image_type, posted FROM news ORDER BY id DESC LIMIT @count", cancellation, ("count", count));
    }

    public async Task<NewsItem?> GetNewsAsync(long id, CancellationToken cancellation = default)
    {
        await using var connection = await _sql.OpenAsync(cancellation);
        var items = await ReadNews(connection, "SELECT id, title, body, link, image, image_type, posted FROM news WHERE id = @id", cancellation, ("id", id));
        return items.Count == 0 ? null : items[0];
    }

    private static async Task<IReadOnlyList<NewsItem>> ReadNews(DbConnection connection, string sql, CancellationToken cancellation, params (string, object?)[] parameters)
    {
        var items = new List<NewsItem>();
        await using var command = Command(connection, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        while (await reader.ReadAsync(cancellation))
        {
            items.Add(new NewsItem(Long(reader, 0), reader.GetString(1), reader.GetString(2),
                reader.IsDBNull(3) ? null : reader.GetString(3),
                reader.IsDBNull(4) ? null : (byte[])reader.GetValue(4),
                reader.IsDBNull(5) ? null : reader.GetString(5),
                DateTimeOffset.FromUnixTimeMilliseconds(Long(reader, 6))));
        }

        return items;
    }

    // ---- plumbing ----------------------------------------------------------------------------------

    private static void CheckScore(int score)
    {
        if (score is < 0 or >= ScoreLimit)
        {
            throw new ArgumentOutOfRangeException(nameof(score), $"A stored score is from 0 to {ScoreLimit - 1}.");
        }
    }

    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@" + name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    private static async Task Exec(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellation, params (string, object?)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        await command.ExecuteNonQueryAsync(cancellation);
    }

    private static async Task<object?> Scalar(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellation, params (string, object?)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        var value = await command.ExecuteScalarAsync(cancellation);
        return value is DBNull ? null : value;
    }

    private static async Task<long> SumWith(DbConnection connection, string sql, CancellationToken cancellation, params (string, object?)[] parameters) =>
        Convert.ToInt64(await Scalar(connection, null, sql, cancellation, parameters) ?? 0L, CultureInfo.InvariantCulture);

    private static long Long(DbDataReader reader, int column) => Convert.ToInt64(reader.GetValue(column), CultureInfo.InvariantCulture);

    private static int Int(DbDataReader reader, int column) => Convert.ToInt32(reader.GetValue(column), CultureInfo.InvariantCulture);
}

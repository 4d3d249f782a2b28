/*
 * Writes score posts straight into a store's tables with fixed SQL. PostAsync adds the row to
 * posts through Insert, then Count carries it to boards, entries and counts; Command, Exec and
 * Scalar run the statements for both databases through the common ADO.NET types. The settings
 * choose the path: PostgreSQL when they hold a connection string, else the SQLite file. Each call
 * opens its own connections and keeps nothing between calls, and the tables must already exist.
 */
using System.Data.Common;
using System.Globalization;
using Npgsql;
using Server.Storage;

namespace Server.Tests;

/// <summary>
/// Writes posts as the score server of fdf4ef4 (schema version 3) wrote them, for a store a newer server
/// has opened while that one is still at work beside it: each name its own player, with that server's
/// statements. On SQLite a post is stored in a transaction of its own and counted in another, which
/// moves its mark of the posts counted ('counted'); on PostgreSQL both in one, the name locked by a row
/// of its own in players. An entry takes a score only when it beats its own, under that post's name.
/// </summary>
internal sealed class OlderServer(ServerSettings settings)
{
    /// <summary>
    /// The index is the level in counts, and a score's bucket there is the score shifted right by
    /// this many bits. A score of 1500 falls in bucket 0 at level 0, bucket 5 at level 1 and bucket
    /// 1500 at level 2.
    /// </summary>
    private static readonly int[] Shifts = [16, 8, 0];

    /// <summary>Stores a post and counts it (on SQLite, with every post past the mark); whether the counting was committed.</summary>
    public async Task<bool> PostAsync(string name, int mode, int score, int country, DateTimeOffset posted)
    {
        var alias = ScoreRules.AliasOf(name);
        if (settings.PostgresConnection is { } postgres)
        {
            await using var connection = new NpgsqlConnection(postgres);
            await connection.OpenAsync();
            await using var transaction = await connection.BeginTransactionAsync();
            // The row has to exist before the next statement, because FOR UPDATE can lock just the
            // rows it finds.
            await Exec(connection, transaction, "INSERT INTO players (name) VALUES (@p0) ON CONFLICT (name) DO NOTHING", ("p0", name));
            // Held until the commit, so a second post for this name waits. Without it both could
            // read the same old score in Count and each take it off the counts.
            await Exec(connection, transaction, "SELECT name FROM players WHERE name IN (@p0) ORDER BY name FOR UPDATE", ("p0", name));
            var id = await Insert(connection, transaction, name, alias, mode, score, country, posted);
            await Count(connection, transaction, [(name, alias, mode, score, country, posted.ToUnixTimeMilliseconds(), id)]);
            // A failure before this line rolls back the post along with its counting and reaches
            // the caller as an exception, unlike a failed count on SQLite.
            await transaction.CommitAsync();
            return true;
        }

        await using (var connection = await OpenSqlite())
        {
            // Not deferred, so the write lock is taken at the start and not at the first write.
            await using var transaction = connection.BeginTransaction(deferred: false);
            await Insert(connection, transaction, name, alias, mode, score, country, posted);
            // Committed before any counting, so the post survives a failed count and stays past
            // the mark for a later one.
            await transaction.CommitAsync();
        }

        await using (var connection = await OpenSqlite())
        {
            await using var transaction = connection.BeginTransaction(deferred: false);
            try
            {
                var from = Convert.ToInt64(await Scalar(connection, transaction, "SELECT value FROM meta WHERE name = 'counted'") ?? "0", CultureInfo.InvariantCulture);
                var posts = new List<(string Player, string Alias, int Mode, int Score, int Country, long Posted, long Id)>();
                // Takes posts from any writer past the mark, in id order and at most 4096 at a
                // time; a longer backlog is left for later calls.
                await using (var command = Command(connection, transaction, "SELECT id, player, alias, mode, score, country, posted FROM posts WHERE id > @from ORDER BY id LIMIT @count", ("from", from), ("count", 4096)))
                await using (var reader = await command.ExecuteReaderAsync())
                {
                    while (await reader.ReadAsync())
                    {
                        // The id is column 0 but goes last in the tuple, the order Count expects.
                        posts.Add((reader.GetString(1), reader.GetString(2), reader.GetInt32(3), reader.GetInt32(4), reader.GetInt32(5), reader.GetInt64(6), reader.GetInt64(0)));
                    }
                }

                await Count(connection, transaction, posts);
                // The last id read is the highest, thanks to the ORDER BY. The mark moves in the
                // same transaction as the counting, so a rollback undoes both and no post is
                // counted twice or skipped.
                await Exec(connection, transaction, "UPDATE meta SET value = @v WHERE name = 'counted'", ("v", posts[^1].Id.ToString(CultureInfo.InvariantCulture)));
                await transaction.CommitAsync();
                return true;
            }
            catch (Microsoft.Data.Sqlite.SqliteException)
            {
                // Leaving the block without a commit rolls the counting back, while the post from
                // the first transaction stays stored. Other kinds of exception pass through.
                return false;
            }
        }
    }

    private async Task<Microsoft.Data.Sqlite.SqliteConnection> OpenSqlite()
    {
        // Without pooling, disposing the connection really closes the file instead of keeping a
        // handle for reuse.
        var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={settings.SqlitePath};Pooling=False");
        await connection.OpenAsync();
        // Waits up to 30 seconds for another connection's lock before failing. The setting belongs
        // to the connection, so it is made at each open.
        await Exec(connection, null, "PRAGMA busy_timeout=30000;");
        return connection;
    }

    private static async Task<long> Insert(DbConnection connection, DbTransaction transaction, string name, string alias, int mode, int score, int country, DateTimeOffset posted) =>
        Convert.ToInt64(await Scalar(connection, transaction,
            "INSERT INTO posts (player, alias, mode, score, country, posted, verified) VALUES (@v0_0, @v0_1, @v0_2, @v0_3, @v0_4, @v0_5, 0) RETURNING id",
            ("v0_0", name), ("v0_1", alias), ("v0_2", mode), ("v0_3", score), ("v0_4", country), ("v0_5", posted.ToUnixTimeMilliseconds())), CultureInfo.InvariantCulture);

    /// <summary>Each post on each of its boards, under its own name: the best of the posts against the entry the board holds.</summary>
    private static async Task Count(DbConnection connection, DbTransaction transaction, IReadOnlyList<(string Player, string Alias, int Mode, int Score, int Country, long Posted, long Id)> posts)
    {
        // Holds one candidate for each board and player, so a batch with several posts by one
        // player changes an entry at most once.
        var best = new Dictionary<(long Board, string Player), (string Alias, int Score, long Posted, long Id)>();
        foreach (var post in posts)
        {
            // The boards follow from the time of the post and not from the present, so a post
            // counted late still lands in its own period.
            foreach (var key in BoardKey.ForPost(post.Mode, post.Country, DateTimeOffset.FromUnixTimeMilliseconds(post.Posted), verified: false))
            {
                (string, object?)[] fields = [("mode", key.Mode), ("win", (int)key.Window), ("period", key.Period), ("country", key.Country), ("verified", 0)];
                await Exec(connection, transaction,
                    "INSERT INTO boards (mode, win, period, country, verified) VALUES (@mode, @win, @period, @country, @verified) ON CONFLICT (mode, win, period, country, verified) DO NOTHING", fields);
                // Looked up separately, because an insert that does nothing on conflict would give
                // no id for a board that already exists.
                var board = Convert.ToInt64(await Scalar(connection, transaction,
                    "SELECT id FROM boards WHERE mode = @mode AND win = @win AND period = @period AND country = @country AND verified = @verified", fields), CultureInfo.InvariantCulture);
                // Strictly greater, so of equal scores the first in the list stays: 900, 1500,
                // 1500 keeps the second post.
                if (!best.TryGetValue((board, post.Player), out var held) || post.Score > held.Score)
                {
                    best[(board, post.Player)] = (post.Alias, post.Score, post.Posted, post.Id);
                }
            }
        }

        // A fixed order of boards and players means that two transactions doing this work touch
        // shared rows in the same sequence, which avoids deadlocks between them.
        foreach (var ((board, player), post) in best.OrderBy(b => b.Key.Board).ThenBy(b => b.Key.Player, StringComparer.Ordinal))
        {
            var old = await Scalar(connection, transaction, "SELECT score FROM entries WHERE (board = @v0_0 AND player = @v0_1)", ("v0_0", board), ("v0_1", player));
            // An equal or lower score leaves the entry, its alias and the counts alone. A null
            // means the player has no entry here yet.
            if (old is not null && Convert.ToInt32(old, CultureInfo.InvariantCulture) >= post.Score)
            {
                continue;
            }

            await Exec(connection, transaction,
                "INSERT INTO entries (board, player, alias, score, posted, post) VALUES (@v0_0, @v0_1, @v0_2, @v0_3, @v0_4, @v0_5) ON CONFLICT (board, player) DO UPDATE SET alias = excluded.alias, score = excluded.score, posted = excluded.posted, post = excluded.post",
                ("v0_0", board), ("v0_1", player), ("v0_2", post.Alias), ("v0_3", post.Score), ("v0_4", post.Posted), ("v0_5", post.Id));
            // Keeps the counts in step with entries. Going from 900 to 1500 adds one to buckets 0,
            // 5 and 1500 and takes one from buckets 0, 3 and 900, so each level's total is
            // unchanged.
            for (var level = 0; level < Shifts.Length; level++)
            {
                await Exec(connection, transaction, "INSERT INTO counts (board, lvl, bucket, n) VALUES (@v0_0, @v0_1, @v0_2, @v0_3) ON CONFLICT (board, lvl, bucket) DO UPDATE SET n = counts.n + excluded.n",
                    ("v0_0", board), ("v0_1", level), ("v0_2", post.Score >> Shifts[level]), ("v0_3", 1L));
                // A first entry has no old bucket to leave, so it raises each level's total by
                // one.
                if (old is not null)
                {
                    await Exec(connection, transaction, "INSERT INTO counts (board, lvl, bucket, n) VALUES (@v0_0, @v0_1, @v0_2, @v0_3) ON CONFLICT (board, lvl, bucket) DO UPDATE SET n = counts.n + excluded.n",
                        ("v0_0", board), ("v0_1", level), ("v0_2", Convert.ToInt32(old, CultureInfo.InvariantCulture) >> Shifts[level]), ("v0_3", -1L));
                }
            }
        }
    }

    /// <summary>
    /// The caller owns the command and disposes it. Names are given without the @, which is added
    /// here.
    /// </summary>
    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@" + name;
            // ADO.NET passes SQL NULL as DBNull, so a plain null is turned into it.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    private static async Task Exec(DbConnection connection, DbTransaction? transaction, string sql, params (string, object?)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<object?> Scalar(DbConnection connection, DbTransaction? transaction, string sql, params (string, object?)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        var value = await command.ExecuteScalarAsync();
        // No row gives null and a NULL value gives DBNull; both come back as null, so callers have
        // one case to test.
        return value is DBNull ? null : value;
    }
}

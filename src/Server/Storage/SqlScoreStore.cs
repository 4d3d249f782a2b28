using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Threading.Channels;

namespace Server.Storage;

/// <summary>
/// The store on an SQL engine, with parameterised SQL only. A board's rank and page look-ups stay
/// logarithmic in its size: beside each board's entries (indexed by score) it keeps counts of entries
/// per score at three levels (scores shifted by 16, by 8 and by 0 bits), so the number of entries
/// above a score is the sum of at most 3 x 255 counts, and the n-th entry is found by walking the
/// three levels down; only players tied on one score are counted one by one. Posts are written by
/// a writer, every post waiting in one transaction.
/// </summary>
internal sealed class SqlScoreStore : IScoreStore
{
    /// <summary>Scores are below this: 24 bits, three levels of 8.</summary>
    public const int ScoreLimit = 1 << 24;

    public const int SchemaVersion = 5;

    /// <summary>Posts one transaction writes at most.</summary>
    private const int MaxBatch = 64;

    /// <summary>
    /// Where posts are counted later: the posts left uncounted that make the writer count them, and the
    /// most one transaction counts (the more at once, the more of their counts and pages are written once).
    /// </summary>
    private const int CountAt = 4096;

    private const int CountMax = 4096;

    /// <summary>Entries the counting writer keeps at most.</summary>
    private const int MaxEntryScores = 1 << 16;

    /// <summary>How long a writer with posts left uncounted waits for more before it counts them.</summary>
    private static readonly TimeSpan IdleCount = TimeSpan.FromMilliseconds(5);

    private static readonly int[] Shifts = [16, 8, 0];

    private readonly SqlDialect _sql;
    private readonly ConcurrentDictionary<BoardKey, long> _boardIds = new();
    private readonly Channel<Work> _queue = Channel.CreateUnbounded<Work>();
    private readonly Task[] _writers;

    private readonly int _knownBoards;

    /// <summary>
    /// Where posts are counted later: the entries the counting writer met lately (it alone moves them),
    /// so a player who posts again has their entries looked up in memory; true while the mark of the
    /// last post counted is the one this writer left (another process's writer on the same file moves
    /// it when it counts).
    /// </summary>
    private readonly Dictionary<(long Board, string Player), Entry> _entryScores = [];
    private long _countedMark = -1;

    /// <summary>A store on <paramref name="dialect"/>, keeping at most <paramref name="knownBoards"/> board ids in memory.</summary>
    public SqlScoreStore(SqlDialect dialect, int knownBoards = MaxKnownBoards)
    {
        _sql = dialect;
        _knownBoards = knownBoards;
        _writers = [.. Enumerable.Range(0, dialect.Writers).Select(_ => Task.Run(WriteQueued))];
    }

    public static SqlScoreStore Sqlite(string path) => new(new SqliteDialect(path));

    public static SqlScoreStore Postgres(string connectionString) => new(new PostgresDialect(connectionString));

    public async ValueTask DisposeAsync()
    {
        // the posts already taken are written before the store closes
        _queue.Writer.TryComplete();
        await Task.WhenAll(_writers);
        await _sql.DisposeAsync();
    }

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

        if (version < 5)
        {
            await _sql.WriteAsync(async (writing, transaction) =>
            {
                // posts past the mark are counted afterwards, as this server counts them
                long? through = _sql.CountsLater ? await CountedThrough(writing, transaction, cancellation) : null;
                if (version == 4)
                {
                    await SharedDevicesApart(writing, transaction, through, cancellation);
                }

                return await EntriesByDevice(writing, transaction, through, cancellation);
            }, cancellation);
        }

        await Exec(connection, null, "INSERT INTO meta (name, value) VALUES ('schema', @v) ON CONFLICT (name) DO UPDATE SET value = excluded.value", cancellation,
            ("v", SchemaVersion.ToString(CultureInfo.InvariantCulture)));

        // what a killed writer left uncounted is counted before the first page, and what an older server
        // counted meanwhile is put with its devices
        if (_sql.CountsLater)
        {
            await CountedAsync(cancellation);
        }
        else
        {
            await FoldIfMarked(cancellation);
        }
    }

    private IEnumerable<string> Migrations(int from)
    {
        if (from < 1)
        {
            yield return $"CREATE TABLE IF NOT EXISTS boards (id {_sql.IdColumn}, mode INTEGER NOT NULL, win INTEGER NOT NULL, period INTEGER NOT NULL, country INTEGER NOT NULL, verified INTEGER NOT NULL, UNIQUE (mode, win, period, country, verified))";
            yield return $"CREATE TABLE IF NOT EXISTS players (name VARCHAR(300) PRIMARY KEY){_sql.KeyedTable}";
            yield return $"CREATE TABLE IF NOT EXISTS posts (id {_sql.IdColumn}, player VARCHAR(300) NOT NULL, alias VARCHAR(300) NOT NULL, mode INTEGER NOT NULL, score INTEGER NOT NULL, country INTEGER NOT NULL, posted BIGINT NOT NULL, verified INTEGER NOT NULL)";
            yield return "CREATE INDEX IF NOT EXISTS posts_by_player ON posts (player, mode, score, id)";
            // in the dialect's key order (a store made before version 3 keeps board, then player)
            yield return $"CREATE TABLE IF NOT EXISTS entries (board BIGINT NOT NULL, player VARCHAR(300) NOT NULL, alias VARCHAR(300) NOT NULL, score INTEGER NOT NULL, posted BIGINT NOT NULL, post BIGINT NOT NULL, PRIMARY KEY ({_sql.EntriesKey})){_sql.KeyedTable}";
            yield return "CREATE INDEX IF NOT EXISTS entries_by_rank ON entries (board, score DESC, posted, player)";
            yield return $"CREATE TABLE IF NOT EXISTS counts (board BIGINT NOT NULL, lvl INTEGER NOT NULL, bucket INTEGER NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (board, lvl, bucket)){_sql.KeyedTable}";
            yield return $"CREATE TABLE IF NOT EXISTS news (id {_sql.IdColumn}, title VARCHAR(400) NOT NULL, body VARCHAR(4000) NOT NULL, link VARCHAR(1000), image {_sql.BlobType}, image_type VARCHAR(100), posted BIGINT NOT NULL)";
        }

        if (from < 2)
        {
            // the games replays have proved posts with, each once
            yield return $"CREATE TABLE IF NOT EXISTS replays (game VARCHAR(80) PRIMARY KEY, post BIGINT NOT NULL){_sql.KeyedTable}";
        }

        if (from < 3)
        {
            // the last post counted on its boards; a store before this counted every post as it was stored
            // (the WHERE keeps SQLite from reading ON CONFLICT as a join's ON)
            yield return "INSERT INTO meta (name, value) SELECT 'counted', CAST(COALESCE(MAX(id), 0) AS VARCHAR(32)) FROM posts WHERE 1 = 1 ON CONFLICT (name) DO NOTHING";
        }

        if (from < 5)
        {
            // an older server still at work beside this one counts each name of a device apart: every name
            // it counts is marked in the players table, so this one puts those entries with their device.
            // On PostgreSQL it marks them itself (its lock of a player is a row of the name); here an index
            // finds the names of a device among them
            if (_sql.LocksRows)
            {
                yield return $"CREATE INDEX IF NOT EXISTS players_of_devices ON players (name) WHERE {MarkedNames}";
            }
            else
            {
                // on SQLite a trigger marks them, and an older server's counting is refused: its mark of the
                // posts counted ('counted') stops, so the posts it takes are counted here, under their
                // devices, from this server's own mark ('tally'), and its memory of the entries it counted
                // never goes stale (it would count a score on an entry this server has moved)
                yield return $"CREATE TRIGGER IF NOT EXISTS names_of_devices AFTER INSERT ON entries WHEN {SqliteNamesOfDevices} BEGIN INSERT OR IGNORE INTO players (name) VALUES (NEW.player); END";
                yield return $"CREATE TRIGGER IF NOT EXISTS counted_by_older_servers BEFORE UPDATE ON meta WHEN OLD.name = 'counted' BEGIN SELECT RAISE(ABORT, '{OlderCountRefused}'); END";
                yield return $"INSERT INTO meta (name, value) SELECT '{MarkKey}', value FROM meta WHERE name = 'counted' ON CONFLICT (name) DO NOTHING";
            }
        }
    }

    /// <summary>Where posts are counted later, the mark of the last post counted (older servers' 'counted' is theirs, and refused).</summary>
    private const string MarkKey = "tally";

    internal const string OlderCountRefused = "a newer server counts the posts of this store: stop this older one";

    /// <summary>The players' rows that mark a device's name an older server counted (a superset on SQLite: the trigger's net).</summary>
    private string MarkedNames => _sql.LocksRows
        ? "name ~ '^.+@[^@.]+$'" + string.Concat(BoardPlayers.SharedDevices.Select(d => $" AND name NOT LIKE '%@{d}'"))
        : "1 = 1";

    /// <summary>The names the SQLite trigger marks: every name with a character before and after an "@" but a shared device's.</summary>
    private static string SqliteNamesOfDevices =>
        "NEW.player GLOB '?*@?*'" + string.Concat(BoardPlayers.SharedDevices.Select(d => $" AND NEW.player NOT GLOB '*@{d}'"));

    // ---- posts -------------------------------------------------------------------------------------

    /// <summary>
    /// Queued to the store's writers (one on SQLite, a few on PostgreSQL), each of which takes every post
    /// waiting and writes them in one transaction of a few statements; the id comes back once that
    /// transaction is committed, so an answered post is never lost. Where the dialect counts later
    /// (<see cref="SqlDialect.CountsLater"/>) that transaction holds the posts alone and the writer counts
    /// them on their boards afterwards, many at a time; else it counts them in the same transaction (one
    /// look-up of the entries they meet, the entries that change, the counts that move).
    /// </summary>
    public Task<long> AddScoreAsync(ScoreRecord score, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(score);
        CheckScore(score.Score);
        var pending = new PendingPost(score);
        return _queue.Writer.TryWrite(pending) ? pending.Done.Task : throw new ObjectDisposedException(nameof(SqlScoreStore));
    }

    /// <summary>What the writers are asked for: a post to store, or the posts stored so far counted.</summary>
    private abstract class Work;

    private sealed class PendingPost(ScoreRecord score) : Work
    {
        public ScoreRecord Score { get; } = score;

        public TaskCompletionSource<long> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>A reader waiting for every post stored so far to be counted.</summary>
    private sealed class CountAsked : Work
    {
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private async Task WriteQueued()
    {
        var batch = new List<PendingPost>(MaxBatch);
        var asked = new List<CountAsked>();
        var uncounted = 0;
        while (true)
        {
            // with posts left uncounted, the writer waits a moment for more, then counts them
            var woken = _sql.CountsLater && uncounted > 0 ? await WaitOrIdle().ConfigureAwait(false) : await _queue.Reader.WaitToReadAsync().ConfigureAwait(false);
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var work))
            {
                if (work is PendingPost post)
                {
                    batch.Add(post);
                }
                else
                {
                    asked.Add((CountAsked)work);
                }
            }

            if (batch.Count > 0)
            {
                if (!_sql.CountsLater)
                {
                    await FoldBeforePosts().ConfigureAwait(false);
                }

                await WriteBatch(batch).ConfigureAwait(false);
                uncounted += batch.Count;
                batch.Clear();
            }

            if (_sql.CountsLater && (asked.Count > 0 || uncounted >= CountAt || (!woken && uncounted > 0)))
            {
                uncounted = 0;
                await CountAnswering(asked).ConfigureAwait(false);
            }

            if (!woken && !_queue.Reader.TryPeek(out _) && _queue.Reader.Completion.IsCompleted)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Where each post is counted in its own transaction, what an older server counted apart goes with its
    /// devices before the posts are counted, so a later post's name is the one shown.
    /// </summary>
    private async Task FoldBeforePosts()
    {
        try
        {
            await FoldIfMarked(CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // the posts are written all the same; the next batch or page puts those entries together
        }
    }

    /// <summary>Whether work came within <see cref="IdleCount"/> (false also once the queue is closed).</summary>
    private async Task<bool> WaitOrIdle()
    {
        using var idle = new CancellationTokenSource(IdleCount);
        try
        {
            return await _queue.Reader.WaitToReadAsync(idle.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Counts every post stored so far, then answers the readers that asked.</summary>
    private async Task CountAnswering(List<CountAsked> asked)
    {
        try
        {
            await CountStored().ConfigureAwait(false);
            foreach (var ask in asked)
            {
                ask.Done.TrySetResult();
            }
        }
        catch (Exception e)
        {
            foreach (var ask in asked)
            {
                ask.Done.TrySetException(e);
            }
        }

        asked.Clear();
    }

    private async Task WriteBatch(List<PendingPost> batch)
    {
        try
        {
            var ids = await Write(batch).ConfigureAwait(false);
            for (var i = 0; i < batch.Count; i++)
            {
                batch[i].Done.TrySetResult(ids[i]);
            }
        }
        catch (Exception) when (batch.Count > 1)
        {
            // one at a time, so a post's own fault is its own
            foreach (var post in batch)
            {
                try
                {
                    post.Done.TrySetResult((await Write([post]).ConfigureAwait(false))[0]);
                }
                catch (Exception e)
                {
                    post.Done.TrySetException(e);
                }
            }
        }
        catch (Exception e)
        {
            batch[0].Done.TrySetException(e);
        }
    }

    private async Task<long[]> Write(List<PendingPost> batch)
    {
        var boards = new Dictionary<BoardKey, long>();
        var ids = await _sql.WriteAsync((connection, transaction) => WritePosts(connection, transaction, batch, boards), CancellationToken.None).ConfigureAwait(false);
        Remember(boards);
        return ids;
    }

    private async Task<long[]> WritePosts(DbConnection connection, DbTransaction transaction, List<PendingPost> batch, Dictionary<BoardKey, long> boards)
    {
        await LockPlayers(connection, transaction, batch.Select(p => p.Score.Entry), CancellationToken.None);
        // the posts in shares of one statement each; the ids come back with what each post holds, and
        // posts alike in all of it are alike in every way, so either id is either's
        var ids = new long[batch.Count];
        var waiting = new Dictionary<(string, string, int, int, int, long), Queue<int>>();
        var rows = new List<object?[]>(batch.Count);
        for (var i = 0; i < batch.Count; i++)
        {
            var score = batch[i].Score;
            var key = (score.Player, score.Alias, score.Mode, score.Score, score.Country, score.Posted.ToUnixTimeMilliseconds());
            if (!waiting.TryGetValue(key, out var alike))
            {
                waiting[key] = alike = new Queue<int>();
            }

            alike.Enqueue(i);
            rows.Add([key.Item1, key.Item2, key.Item3, key.Item4, key.Item5, key.Item6]);
        }

        await ForRows(connection, transaction, rows,
            n => "INSERT INTO posts (player, alias, mode, score, country, posted, verified) VALUES "
                + string.Join(", ", Enumerable.Range(0, n).Select(i => $"(@v{i}_0, @v{i}_1, @v{i}_2, @v{i}_3, @v{i}_4, @v{i}_5, 0)"))
                + " RETURNING id, player, alias, mode, score, country, posted",
            reader => ids[waiting[(reader.GetString(1), reader.GetString(2), Int(reader, 3), Int(reader, 4), Int(reader, 5), Long(reader, 6))].Dequeue()] = Long(reader, 0),
            CancellationToken.None);

        if (!_sql.CountsLater)
        {
            await CountOnBoards(connection, transaction, batch.Select((p, i) => (p.Score, ids[i], ForPost(p.Score))).ToList(), boards, CancellationToken.None);
        }

        return ids;
    }

    private static IReadOnlyList<BoardKey> ForPost(ScoreRecord score) => BoardKey.ForPost(score.Mode, score.Country, score.Posted, verified: false);

    /// <summary>
    /// Counts the stored posts not yet counted on their boards, in post order, in transactions of at most
    /// <see cref="CountMax"/> posts, each moving the mark of the last post counted with the boards: so
    /// what a crash leaves uncounted is counted by the next writer, and counting a post twice changes
    /// nothing (an entry takes a score only when it beats the entry's own).
    /// </summary>
    private async Task CountStored()
    {
        while (true)
        {
            var boards = new Dictionary<BoardKey, long>();
            var met = new Dictionary<(long Board, string Player), Entry>();
            var mark = -1L;
            var counted = await _sql.WriteAsync(async (connection, transaction) =>
            {
                met.Clear();
                var from = await CountedThrough(connection, transaction, CancellationToken.None);
                if (from != _countedMark)
                {
                    _entryScores.Clear();
                }

                mark = from;

                // what an older server counted since goes with its devices first, so a later post's name is the one shown
                await FoldMarkedNames(connection, transaction, CancellationToken.None);
                var posts = new List<(ScoreRecord Score, long PostId, IReadOnlyList<BoardKey> Keys)>();
                await using (var command = Command(connection, transaction,
                    "SELECT id, player, alias, mode, score, country, posted FROM posts WHERE id > @from ORDER BY id LIMIT @count", ("from", from), ("count", CountMax)))
                await using (var reader = await command.ExecuteReaderAsync())
                {
                    while (await reader.ReadAsync())
                    {
                        var score = new ScoreRecord(reader.GetString(1), reader.GetString(2), Int(reader, 3), Int(reader, 4), Int(reader, 5), DateTimeOffset.FromUnixTimeMilliseconds(Long(reader, 6)));
                        posts.Add((score, Long(reader, 0), ForPost(score)));
                    }
                }

                if (posts.Count > 0)
                {
                    mark = posts[^1].PostId;
                    await CountOnBoards(connection, transaction, posts, boards, CancellationToken.None, met);
                    await Exec(connection, transaction, $"UPDATE meta SET value = @v WHERE name = '{MarkKey}'", CancellationToken.None,
                        ("v", mark.ToString(CultureInfo.InvariantCulture)));

                    // the trigger's marks of names this counting entered (an e-mail address's) go too
                    await FoldMarkedNames(connection, transaction, CancellationToken.None);
                }

                return posts.Count;
            }, CancellationToken.None).ConfigureAwait(false);
            Remember(boards);

            // what the committed transaction met is what the store now holds
            _countedMark = mark;
            if (_entryScores.Count + met.Count > MaxEntryScores)
            {
                _entryScores.Clear();
            }

            foreach (var (at, entry) in met)
            {
                _entryScores[at] = entry;
            }

            if (counted < CountMax)
            {
                return;
            }
        }
    }

    /// <summary>Asks the writer to count every post stored so far, and waits: the writer alone counts, so the entry scores it keeps stay true.</summary>
    private async Task CountedAsync(CancellationToken cancellation)
    {
        var ask = new CountAsked();
        if (!_queue.Writer.TryWrite(ask))
        {
            throw new ObjectDisposedException(nameof(SqlScoreStore));
        }

        await ask.Done.Task.WaitAsync(cancellation);
    }

    /// <summary>The id of the last post counted on its boards (where posts are counted later).</summary>
    private static async Task<long> CountedThrough(DbConnection connection, DbTransaction? transaction, CancellationToken cancellation) =>
        Convert.ToInt64(await Scalar(connection, transaction, $"SELECT value FROM meta WHERE name = '{MarkKey}'", cancellation) ?? "0", CultureInfo.InvariantCulture);

    /// <summary>
    /// A connection to read boards on. Where posts are counted later, it holds a read transaction
    /// (one view of the store) in which every post stored before it was asked is counted: when some
    /// are not, the writer is asked to count them and the view is taken again.
    /// </summary>
    private async Task<(DbConnection Connection, DbTransaction? Transaction)> OpenBoards(CancellationToken cancellation)
    {
        var connection = await _sql.OpenAsync(cancellation);
        try
        {
            if (!_sql.CountsLater)
            {
                if (await AnyMarked(connection, null, cancellation))
                {
                    await Fold(cancellation);
                }

                return (connection, null);
            }

            long? through = null;
            while (true)
            {
                var transaction = await _sql.BeginReadAsync(connection, cancellation);
                var last = Convert.ToInt64(await Scalar(connection, transaction, "SELECT MAX(id) FROM posts", cancellation) ?? 0L, CultureInfo.InvariantCulture);
                through ??= last;

                // and what an older server counted apart is with its devices
                if (await CountedThrough(connection, transaction, cancellation) >= through && !await AnyMarked(connection, transaction, cancellation))
                {
                    return (connection, transaction);
                }

                await transaction.DisposeAsync();
                await CountedAsync(cancellation);
            }
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    public async Task<VerifyOutcome> MarkVerifiedAsync(long postId, string replayKey, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(replayKey);
        if (!_sql.CountsLater)
        {
            await FoldIfMarked(cancellation);
        }

        var boards = new Dictionary<BoardKey, long>();
        var outcome = await _sql.WriteAsync(async (connection, transaction) =>
        {
            var post = await ReadPost(connection, transaction, postId, cancellation);
            if (post is not null)
            {
                // the player's posts one at a time, then the post as it stands now
                await LockPlayers(connection, transaction, [BoardPlayers.Of(post.Mode, post.Player)], cancellation);
                post = await ReadPost(connection, transaction, postId, cancellation);
            }

            if (post is null || post.Verified)
            {
                return VerifyOutcome.AlreadyVerified;
            }

            // the replay's game proves one post: a second use finds its key taken
            await using (var claim = Command(connection, transaction, "INSERT INTO replays (game, post) VALUES (@game, @post) ON CONFLICT (game) DO NOTHING", ("game", replayKey), ("post", postId)))
            {
                if (await claim.ExecuteNonQueryAsync(cancellation) == 0)
                {
                    return VerifyOutcome.ReplayUsed;
                }
            }

            await Exec(connection, transaction, "UPDATE posts SET verified = 1 WHERE id = @id", cancellation, ("id", postId));
            var record = new ScoreRecord(post.Player, post.Alias, post.Mode, post.Score, post.Country, post.Posted);
            await CountOnBoards(connection, transaction, [(record, postId, BoardKey.ForPost(post.Mode, post.Country, post.Posted, verified: true))], boards, cancellation);
            return VerifyOutcome.Verified;
        }, cancellation);
        Remember(boards);
        return outcome;
    }

    public async Task<bool> IsReplayUsedAsync(string replayKey, CancellationToken cancellation = default)
    {
        await using var connection = await _sql.OpenAsync(cancellation);
        return await Scalar(connection, null, "SELECT post FROM replays WHERE game = @game", cancellation, ("game", replayKey)) is not null;
    }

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

    /// <summary>
    /// Where the engine has row locks, makes the players' rows (their entries' players) and holds them (in
    /// name order) until the transaction ends, so one player's posts are counted one at a time; SQLite's
    /// one writer does that anyway.
    /// </summary>
    private async Task LockPlayers(DbConnection connection, DbTransaction transaction, IEnumerable<string> players, CancellationToken cancellation)
    {
        if (!_sql.LocksRows)
        {
            return;
        }

        var names = players.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        var list = List("p", names, out var parameters);
        await Exec(connection, transaction, $"INSERT INTO players (name) VALUES ({list.Replace(", ", "), (", StringComparison.Ordinal)}) ON CONFLICT (name) DO NOTHING", cancellation, parameters);
        await Exec(connection, transaction, $"SELECT name FROM players WHERE name IN ({list}) ORDER BY name FOR UPDATE", cancellation, parameters);
    }

    /// <summary>
    /// Enters each score on each of its boards where it beats the player's entry, and moves the counts
    /// with it: a player's best of the posts on one board (the first post of that score) against the
    /// entry the board holds, read in one look-up; then the entries and the counts that change, each
    /// in key order, so concurrent writers take the rows in the same order. An entry shows the name of
    /// the player's latest post counted on it, a better score or not.
    /// </summary>
    private async Task CountOnBoards(DbConnection connection, DbTransaction transaction, IReadOnlyList<(ScoreRecord Score, long PostId, IReadOnlyList<BoardKey> Keys)> posts,
        Dictionary<BoardKey, long> boards, CancellationToken cancellation, Dictionary<(long Board, string Player), Entry>? met = null)
    {
        // a write run again (a conflict on PostgreSQL) looks its boards up again
        boards.Clear();
        var keys = new HashSet<BoardKey>();
        foreach (var post in posts)
        {
            keys.UnionWith(post.Keys);
        }

        await BoardIds(connection, transaction, [.. keys], boards, cancellation);
        var best = new Dictionary<(long Board, string Player), (ScoreRecord Score, long PostId)>();
        var latest = new Dictionary<(long Board, string Player), (string Alias, long PostId)>();
        foreach (var (record, postId, postKeys) in posts)
        {
            var player = record.Entry;
            foreach (var key in postKeys)
            {
                var at = (boards[key], player);
                if (!best.TryGetValue(at, out var held) || record.Score > held.Score.Score)
                {
                    best[at] = (record, postId);
                }

                if (!latest.TryGetValue(at, out var last) || postId > last.PostId)
                {
                    latest[at] = (record.Alias, postId);
                }
            }
        }

        var order = best.Keys.ToList();
        order.Sort(EntryOrder.Instance);

        // the entries met before, then one probe of the entries' key a pair for the rest (a list of players
        // and one of boards would read whole boards by their rank index)
        var entries = new Dictionary<(long Board, string Player), Entry>(best.Count);
        var unknown = order;
        if (met is not null)
        {
            unknown = [];
            foreach (var at in order)
            {
                if (_entryScores.TryGetValue(at, out var entry))
                {
                    entries[at] = entry;
                }
                else
                {
                    unknown.Add(at);
                }
            }
        }

        await ForRows(connection, transaction, [.. unknown.Select(k => new object?[] { k.Board, k.Player })],
            n => "SELECT board, player, score, alias, posted, post FROM entries WHERE " + string.Join(" OR ", Enumerable.Range(0, n).Select(i => $"(board = @v{i}_0 AND player = @v{i}_1)")),
            reader => entries[(Long(reader, 0), reader.GetString(1))] = new Entry(Int(reader, 2), reader.GetString(3), Long(reader, 4), Long(reader, 5)), cancellation);

        var rows = new List<object?[]>(best.Count);
        var deltas = new Dictionary<(long Board, int Level, int Bucket), long>();
        foreach (var (board, player) in order)
        {
            var (record, postId) = best[(board, player)];
            var alias = latest[(board, player)].Alias;
            var had = entries.TryGetValue((board, player), out var old);
            var now = had && old.Score >= record.Score
                ? old with { Alias = alias }
                : new Entry(record.Score, alias, record.Posted.ToUnixTimeMilliseconds(), postId);
            if (met is not null)
            {
                met[(board, player)] = now;
            }

            if (had && now == old)
            {
                continue;
            }

            rows.Add([board, player, now.Alias, now.Score, now.Posted, now.Post]);
            if (had && old.Score == now.Score)
            {
                // the name alone changed: the entry keeps its place
                continue;
            }

            for (var level = 0; level < Shifts.Length; level++)
            {
                Add(deltas, (board, level, now.Score >> Shifts[level]), 1);
                if (had)
                {
                    Add(deltas, (board, level, old.Score >> Shifts[level]), -1);
                }
            }
        }

        await InsertRows(connection, transaction, "INSERT INTO entries (board, player, alias, score, posted, post)",
            "ON CONFLICT (board, player) DO UPDATE SET alias = excluded.alias, score = excluded.score, posted = excluded.posted, post = excluded.post", rows, cancellation);
        await ApplyCounts(connection, transaction, deltas, cancellation);
    }

    /// <summary>A player's entry on a board: their best score, the name of their latest post, and when and by which post the score came.</summary>
    private readonly record struct Entry(int Score, string Alias, long Posted, long Post);

    /// <summary>
    /// Puts the entries an older server kept for each name of the "player@device" form (each its own
    /// player there) under their device (<see cref="BoardPlayers.DeviceOf"/>): the entries of one device
    /// on a board become one, its best score (the earlier post of it) under the name of the device's
    /// latest post counted on that board (a verified board's: its latest verified post), as a store new
    /// from the start shows it, and the counts move with them. Where rows are locked, the names are
    /// locked and read again first (an older server may be counting them still), and their marks let
    /// go, since nothing of them is left apart. Only what this transaction takes out is moved, so
    /// instances that start together move each once.
    /// </summary>
    private async Task<int> EntriesByDevice(DbConnection connection, DbTransaction transaction, long? through, CancellationToken cancellation)
    {
        var apart = await EntriesOfDeviceNames(connection, transaction, cancellation);
        if (apart.Count == 0)
        {
            return 0;
        }

        var names = apart.Keys.Select(k => k.Player).Distinct(StringComparer.Ordinal).ToList();
        if (_sql.LocksRows)
        {
            // in name order throughout, a share of them a statement
            var locked = names.Concat(names.Select(n => BoardPlayers.DeviceOf(n)!)).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
            foreach (var share in locked.Chunk(1024))
            {
                await LockPlayers(connection, transaction, share, cancellation);
            }

            // what the older server counted before the locks were held; a name it began to count since stays marked for later
            var held = names.ToHashSet(StringComparer.Ordinal);
            apart = (await EntriesOfDeviceNames(connection, transaction, cancellation)).Where(a => held.Contains(a.Key.Player)).ToDictionary();
        }

        // the latest post of each device on each board it has an entry on
        var groups = apart.Select(a => (a.Value.Board, a.Value.Key)).ToHashSet();
        var latest = new Dictionary<(BoardKey Board, string Key), (long Post, string Alias)>();
        var sql = "SELECT id, player, alias, mode, country, posted, verified FROM posts WHERE player LIKE '%@%'" + (through is null ? string.Empty : " AND id <= @through");
        await using (var command = Command(connection, transaction, sql, ("through", through ?? 0L)))
        await using (var reader = await command.ExecuteReaderAsync(cancellation))
        {
            while (await reader.ReadAsync(cancellation))
            {
                var mode = Int(reader, 3);
                if (mode == ScoreRules.BoardMode || BoardPlayers.DeviceOf(reader.GetString(1)) is not { } key)
                {
                    continue;
                }

                var id = Long(reader, 0);
                foreach (var board in BoardsOf(mode, Int(reader, 4), Long(reader, 5), Int(reader, 6) != 0))
                {
                    if (groups.Contains((board, key)) && (!latest.TryGetValue((board, key), out var last) || id > last.Post))
                    {
                        latest[(board, key)] = (id, reader.GetString(2));
                    }
                }
            }
        }

        var moved = new List<(long Board, BoardKey Key, string Device, Entry Entry)>();
        await ForRows(connection, transaction, [.. apart.Keys.Select(k => new object?[] { k.Board, k.Player })],
            n => "DELETE FROM entries WHERE " + string.Join(" OR ", Enumerable.Range(0, n).Select(i => $"(board = @v{i}_0 AND player = @v{i}_1)"))
                + " RETURNING board, player, score, alias, posted, post",
            reader =>
            {
                var at = apart[(Long(reader, 0), reader.GetString(1))];
                moved.Add((Long(reader, 0), at.Board, at.Key, new Entry(Int(reader, 2), reader.GetString(3), Long(reader, 4), Long(reader, 5))));
            },
            cancellation);

        var merged = await Merge(connection, transaction, moved.Select(m => (m.Board, m.Device, m.Entry, latest.TryGetValue((m.Key, m.Device), out var last) ? last.Alias : null)).ToList(),
            cancellation);

        // the marks of these names are let go (on SQLite only the trigger's, of names counted since it was made)
        foreach (var share in names.Chunk(256))
        {
            var list = List("p", share, out var parameters);
            await Exec(connection, transaction, $"DELETE FROM players WHERE name IN ({list})", cancellation, parameters);
        }

        return merged;
    }

    /// <summary>The entries of names of a device, as an older server counted them: each with its board and its device.</summary>
    private static async Task<Dictionary<(long Board, string Player), (BoardKey Board, string Key)>> EntriesOfDeviceNames(DbConnection connection, DbTransaction transaction,
        CancellationToken cancellation)
    {
        var apart = new Dictionary<(long Board, string Player), (BoardKey Board, string Key)>();
        await using var command = Command(connection, transaction,
            "SELECT e.board, e.player, b.mode, b.win, b.period, b.country, b.verified FROM entries e JOIN boards b ON b.id = e.board WHERE e.player LIKE '%@%'");
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        while (await reader.ReadAsync(cancellation))
        {
            var player = reader.GetString(1);
            var mode = Int(reader, 2);
            if (mode != ScoreRules.BoardMode && BoardPlayers.DeviceOf(player) is { } key)
            {
                apart[(Long(reader, 0), player)] = (new BoardKey(mode, (Window)Int(reader, 3), Int(reader, 4), Int(reader, 5), Int(reader, 6) != 0), key);
            }
        }

        return apart;
    }

    /// <summary>The boards a post counts on: its own, and their verified twins once its replay has proved it.</summary>
    private static IEnumerable<BoardKey> BoardsOf(int mode, int country, long posted, bool verified)
    {
        var at = DateTimeOffset.FromUnixTimeMilliseconds(posted);
        return verified ? BoardKey.ForPost(mode, country, at, verified: false).Concat(BoardKey.ForPost(mode, country, at, verified: true)) : BoardKey.ForPost(mode, country, at, verified: false);
    }

    /// <summary>
    /// Puts entries taken out of a board into the entries of their devices there (and the device's own
    /// entry, where it has one): the best score of them all (the earlier post of it), under the name
    /// given (the device's latest post's), else under the name of the entry taken out whose score came
    /// last; the counts move with them. Returns the entries taken out.
    /// </summary>
    private async Task<int> Merge(DbConnection connection, DbTransaction transaction, IReadOnlyList<(long Board, string Device, Entry Entry, string? Alias)> moved,
        CancellationToken cancellation)
    {
        var groups = moved.GroupBy(m => (m.Board, m.Device)).ToDictionary(g => g.Key, g => g.ToList());
        var order = groups.Keys.ToList();
        order.Sort(EntryOrder.Instance);
        var held = new Dictionary<(long Board, string Player), Entry>();
        await ForRows(connection, transaction, [.. order.Select(k => new object?[] { k.Board, k.Device })],
            n => "SELECT board, player, score, alias, posted, post FROM entries WHERE " + string.Join(" OR ", Enumerable.Range(0, n).Select(i => $"(board = @v{i}_0 AND player = @v{i}_1)")),
            reader => held[(Long(reader, 0), reader.GetString(1))] = new Entry(Int(reader, 2), reader.GetString(3), Long(reader, 4), Long(reader, 5)), cancellation);

        var rows = new List<object?[]>(order.Count);
        var deltas = new Dictionary<(long Board, int Level, int Bucket), long>();
        foreach (var (board, device) in order)
        {
            var group = groups[(board, device)];
            var all = group.Select(m => m.Entry).ToList();
            if (held.TryGetValue((board, device), out var own))
            {
                all.Add(own);
            }

            var top = all.OrderByDescending(e => e.Score).ThenBy(e => e.Posted).ThenBy(e => e.Post).First();
            var merged = top with { Alias = group.Select(m => m.Alias).FirstOrDefault(a => a is not null) ?? group.MaxBy(m => m.Entry.Post).Entry.Alias };
            rows.Add([board, device, merged.Alias, merged.Score, merged.Posted, merged.Post]);
            if (_sql.CountsLater)
            {
                // the counting writer's memory of the entry goes with it (it alone writes there)
                _entryScores.Remove((board, device));
            }

            for (var level = 0; level < Shifts.Length; level++)
            {
                Add(deltas, (board, level, merged.Score >> Shifts[level]), 1);
                foreach (var entry in all)
                {
                    Add(deltas, (board, level, entry.Score >> Shifts[level]), -1);
                }
            }
        }

        await InsertRows(connection, transaction, "INSERT INTO entries (board, player, alias, score, posted, post)",
            "ON CONFLICT (board, player) DO UPDATE SET alias = excluded.alias, score = excluded.score, posted = excluded.posted, post = excluded.post", rows, cancellation);
        await ApplyCounts(connection, transaction, deltas, cancellation);
        return moved.Count;
    }

    /// <summary>
    /// Where a store counted the names of a device every install shared as one player (schema version 4
    /// did), makes each of them a player of its own again: that device's entries are taken out with
    /// their counts and its posts counted anew on their boards, each under its own name.
    /// </summary>
    private async Task SharedDevicesApart(DbConnection connection, DbTransaction transaction, long? through, CancellationToken cancellation)
    {
        foreach (var shared in BoardPlayers.SharedDevices)
        {
            var deltas = new Dictionary<(long Board, int Level, int Bucket), long>();
            await using (var command = Command(connection, transaction, "DELETE FROM entries WHERE player = @p RETURNING board, score", ("p", "@" + shared)))
            await using (var reader = await command.ExecuteReaderAsync(cancellation))
            {
                while (await reader.ReadAsync(cancellation))
                {
                    for (var level = 0; level < Shifts.Length; level++)
                    {
                        Add(deltas, (Long(reader, 0), level, Int(reader, 1) >> Shifts[level]), -1);
                    }
                }
            }

            if (deltas.Count == 0)
            {
                continue;
            }

            await ApplyCounts(connection, transaction, deltas, cancellation);
            for (var after = 0L; ;)
            {
                var posts = new List<(ScoreRecord Score, long PostId, IReadOnlyList<BoardKey> Keys)>();
                await using (var command = Command(connection, transaction,
                    "SELECT id, player, alias, mode, score, country, posted, verified FROM posts WHERE id > @after AND id <= @through AND player LIKE @like ORDER BY id LIMIT @count",
                    ("after", after), ("through", through ?? long.MaxValue), ("like", "%@" + shared), ("count", CountMax)))
                await using (var reader = await command.ExecuteReaderAsync(cancellation))
                {
                    while (await reader.ReadAsync(cancellation))
                    {
                        after = Long(reader, 0);
                        var score = new ScoreRecord(reader.GetString(1), reader.GetString(2), Int(reader, 3), Int(reader, 4), Int(reader, 5), DateTimeOffset.FromUnixTimeMilliseconds(Long(reader, 6)));
                        if (score.Mode != ScoreRules.BoardMode)
                        {
                            posts.Add((score, after, BoardsOf(score.Mode, score.Country, Long(reader, 6), Int(reader, 7) != 0).ToList()));
                        }
                    }
                }

                if (posts.Count > 0)
                {
                    await CountOnBoards(connection, transaction, posts, [], cancellation);
                }

                if (posts.Count < CountMax)
                {
                    break;
                }
            }
        }

        _entryScores.Clear();
    }

    /// <summary>
    /// Puts the entries an older server counted since (each name of a device apart) with their devices:
    /// the names it counted are marked in the players table (<see cref="MarkedNames"/>); each is locked
    /// with its device, its posts tell the boards it may have entries on, and those entries go into the
    /// device's (the best score, under the name of the one whose post came last: it was counted after
    /// the device's entry took its name, which this server does before it counts a post), their marks
    /// let go. Marks of other names (the trigger's net is wider) are let go as they are found.
    /// </summary>
    private async Task FoldMarkedNames(DbConnection connection, DbTransaction transaction, CancellationToken cancellation)
    {
        while (true)
        {
            var marked = new List<string>();
            await using (var command = Command(connection, transaction, $"SELECT name FROM players WHERE {MarkedNames} ORDER BY name LIMIT 256"))
            await using (var reader = await command.ExecuteReaderAsync(cancellation))
            {
                while (await reader.ReadAsync(cancellation))
                {
                    marked.Add(reader.GetString(0));
                }
            }

            if (marked.Count == 0)
            {
                return;
            }

            var names = marked.Where(n => BoardPlayers.DeviceOf(n) is not null).ToList();
            if (names.Count > 0)
            {
                await LockPlayers(connection, transaction, names.Concat(names.Select(n => BoardPlayers.DeviceOf(n)!)), cancellation);

                // the boards of each name's posts, and on each the name's latest post
                var latest = new Dictionary<(BoardKey Board, string Player), long>();
                await ForRows(connection, transaction, [.. names.Select(n => new object?[] { n })],
                    n => "SELECT id, player, mode, country, posted, verified FROM posts WHERE player IN (" + string.Join(", ", Enumerable.Range(0, n).Select(i => $"@v{i}_0")) + ")",
                    reader =>
                    {
                        var mode = Int(reader, 2);
                        if (mode == ScoreRules.BoardMode)
                        {
                            return;
                        }

                        var id = Long(reader, 0);
                        foreach (var board in BoardsOf(mode, Int(reader, 3), Long(reader, 4), Int(reader, 5) != 0))
                        {
                            var at = (board, reader.GetString(1));
                            latest[at] = Math.Max(id, latest.GetValueOrDefault(at));
                        }
                    },
                    cancellation);

                var boards = new Dictionary<BoardKey, long>();
                await BoardIds(connection, transaction, [.. latest.Keys.Select(k => k.Board).Distinct()], boards, cancellation);
                var probes = latest.ToDictionary(l => (boards[l.Key.Board], l.Key.Player), l => l.Value);
                var moved = new List<(long Board, string Device, Entry Entry, long Latest)>();
                await ForRows(connection, transaction, [.. probes.Keys.Select(k => new object?[] { k.Item1, k.Item2 })],
                    n => "DELETE FROM entries WHERE " + string.Join(" OR ", Enumerable.Range(0, n).Select(i => $"(board = @v{i}_0 AND player = @v{i}_1)"))
                        + " RETURNING board, player, score, alias, posted, post",
                    reader =>
                    {
                        var at = (Long(reader, 0), reader.GetString(1));
                        moved.Add((at.Item1, BoardPlayers.DeviceOf(at.Item2)!, new Entry(Int(reader, 2), reader.GetString(3), Long(reader, 4), Long(reader, 5)), probes[at]));
                    },
                    cancellation);

                // a device's name counted last among them is the one shown
                await Merge(connection, transaction, moved.GroupBy(m => (m.Board, m.Device))
                    .SelectMany(g => g.Select(m => (m.Board, m.Device, m.Entry, (string?)g.MaxBy(x => x.Latest).Entry.Alias))).ToList(), cancellation);
            }

            var list = List("p", marked, out var parameters);
            await Exec(connection, transaction, $"DELETE FROM players WHERE name IN ({list})", cancellation, parameters);
        }
    }

    /// <summary>Whether an older server has counted a device's name apart since this one last looked (a read of the marks' index).</summary>
    private async Task<bool> AnyMarked(DbConnection connection, DbTransaction? transaction, CancellationToken cancellation) =>
        await Scalar(connection, transaction, $"SELECT name FROM players WHERE {MarkedNames} LIMIT 1", cancellation) is not null;

    /// <summary>Where posts are counted in their own transaction, puts what an older server counted since with its devices, when there is any.</summary>
    private async Task FoldIfMarked(CancellationToken cancellation)
    {
        bool marked;
        await using (var connection = await _sql.OpenAsync(cancellation))
        {
            marked = await AnyMarked(connection, null, cancellation);
        }

        if (marked)
        {
            await Fold(cancellation);
        }
    }

    private Task<int> Fold(CancellationToken cancellation) => _sql.WriteAsync(async (connection, transaction) =>
    {
        await FoldMarkedNames(connection, transaction, cancellation);
        return 0;
    }, cancellation);

    /// <summary>Entries in board order, then by the players' names as the engines compare them (byte order).</summary>
    private sealed class EntryOrder : IComparer<(long Board, string Player)>
    {
        public static readonly EntryOrder Instance = new();

        public int Compare((long Board, string Player) x, (long Board, string Player) y) =>
            x.Board != y.Board ? x.Board.CompareTo(y.Board) : string.CompareOrdinal(x.Player, y.Player);
    }

    /// <summary>"@p0, @p1, ..." for the values, with the parameters they name.</summary>
    private static string List<T>(string prefix, IReadOnlyList<T> items, out (string, object?)[] parameters)
    {
        var text = new StringBuilder();
        parameters = new (string, object?)[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            var name = prefix + i.ToString(CultureInfo.InvariantCulture);
            text.Append(i == 0 ? "@" : ", @").Append(name);
            parameters[i] = (name, items[i]);
        }

        return text.ToString();
    }

    private static void Add(Dictionary<(long, int, int), long> deltas, (long, int, int) key, long delta) =>
        CollectionsMarshal.GetValueRefOrAddDefault(deltas, key, out _) += delta;

    /// <summary>The counts moved, in key order, so concurrent writers take the rows in the same order.</summary>
    private Task ApplyCounts(DbConnection connection, DbTransaction transaction, Dictionary<(long Board, int Level, int Bucket), long> deltas, CancellationToken cancellation) =>
        InsertRows(connection, transaction, "INSERT INTO counts (board, lvl, bucket, n)", "ON CONFLICT (board, lvl, bucket) DO UPDATE SET n = counts.n + excluded.n",
            deltas.Where(d => d.Value != 0).OrderBy(d => d.Key).Select(d => new object?[] { d.Key.Board, d.Key.Level, d.Key.Bucket, d.Value }).ToList(), cancellation);

    private Task InsertRows(DbConnection connection, DbTransaction transaction, string insert, string onConflict, IReadOnlyList<object?[]> rows, CancellationToken cancellation) =>
        ForRows(connection, transaction, rows,
            n => insert + " VALUES " + string.Join(", ", Enumerable.Range(0, n).Select(i => "(" + string.Join(", ", Enumerable.Range(0, rows[0].Length).Select(k => $"@v{i}_{k}")) + ")")) + " " + onConflict,
            null, cancellation);

    /// <summary>
    /// Runs a statement over many rows, as many rows a statement as the engine takes best
    /// (<see cref="SqlDialect.RowsPerStatement"/>): the statement of a full share is made once and run
    /// again with each share's values (so the engine plans it once), the rest in one more. Values are
    /// named "@v{row}_{column}"; <paramref name="read"/>, when given, sees every row the statements select.
    /// </summary>
    private async Task ForRows(DbConnection connection, DbTransaction transaction, IReadOnlyList<object?[]> rows, Func<int, string> sqlFor, Action<DbDataReader>? read,
        CancellationToken cancellation)
    {
        if (rows.Count == 0)
        {
            return;
        }

        var share = _sql.RowsPerStatement;
        DbCommand? full = null;
        try
        {
            for (var from = 0; from < rows.Count; from += share)
            {
                var n = Math.Min(share, rows.Count - from);
                DbCommand command;
                if (n == share)
                {
                    full ??= Command(connection, transaction, sqlFor(n), Names(n, rows[0].Length));
                    command = full;
                }
                else
                {
                    command = Command(connection, transaction, sqlFor(n), Names(n, rows[0].Length));
                }

                try
                {
                    for (var i = 0; i < n; i++)
                    {
                        for (var k = 0; k < rows[from + i].Length; k++)
                        {
                            command.Parameters[(i * rows[from + i].Length) + k].Value = rows[from + i][k] ?? DBNull.Value;
                        }
                    }

                    if (read is null)
                    {
                        await command.ExecuteNonQueryAsync(cancellation);
                        continue;
                    }

                    await using var reader = await command.ExecuteReaderAsync(cancellation);
                    while (await reader.ReadAsync(cancellation))
                    {
                        read(reader);
                    }
                }
                finally
                {
                    if (command != full)
                    {
                        await command.DisposeAsync();
                    }
                }
            }
        }
        finally
        {
            if (full is not null)
            {
                await full.DisposeAsync();
            }
        }
    }

    private static (string, object?)[] Names(int rows, int columns) =>
        [.. Enumerable.Range(0, rows).SelectMany(i => Enumerable.Range(0, columns).Select(k => (string.Create(CultureInfo.InvariantCulture, $"v{i}_{k}"), (object?)null)))];

    /// <summary>The ids of boards a write counts on, made where missing: known ones from memory, the rest in two statements.</summary>
    private async Task BoardIds(DbConnection connection, DbTransaction transaction, IReadOnlyList<BoardKey> keys, Dictionary<BoardKey, long> ids, CancellationToken cancellation)
    {
        var missing = new List<BoardKey>();
        foreach (var key in keys)
        {
            if (_boardIds.TryGetValue(key, out var id))
            {
                ids[key] = id;
            }
            else
            {
                missing.Add(key);
            }
        }

        if (missing.Count == 0)
        {
            return;
        }

        var rows = new StringBuilder();
        var matches = new StringBuilder();
        var values = new List<(string, object?)>(missing.Count * 5);
        for (var i = 0; i < missing.Count; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            var key = missing[i];
            rows.Append(i == 0 ? string.Empty : ", ").Append($"(@m{n}, @w{n}, @p{n}, @c{n}, @v{n})");
            matches.Append(i == 0 ? string.Empty : " OR ").Append($"(mode = @m{n} AND win = @w{n} AND period = @p{n} AND country = @c{n} AND verified = @v{n})");
            values.AddRange([("m" + n, key.Mode), ("w" + n, (int)key.Window), ("p" + n, key.Period), ("c" + n, key.Country), ("v" + n, key.Verified ? 1 : 0)]);
        }

        await Exec(connection, transaction, $"INSERT INTO boards (mode, win, period, country, verified) VALUES {rows} ON CONFLICT (mode, win, period, country, verified) DO NOTHING", cancellation, [.. values]);
        await using var command = Command(connection, transaction, $"SELECT id, mode, win, period, country, verified FROM boards WHERE {matches}", [.. values]);
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        while (await reader.ReadAsync(cancellation))
        {
            // remembered once committed: a board this transaction made is not yet every instance's
            ids[new BoardKey(Int(reader, 1), (Window)Int(reader, 2), Int(reader, 3), Int(reader, 4), Int(reader, 5) != 0)] = Long(reader, 0);
        }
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
            Remember(key, found);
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

    private void Remember(Dictionary<BoardKey, long> committed)
    {
        foreach (var (key, id) in committed)
        {
            Remember(key, id);
        }
    }

    /// <summary>Keeps a committed board's id; the memory is bounded (a full one starts again, each id read once more when next asked).</summary>
    private void Remember(BoardKey key, long id)
    {
        if (_boardIds.Count >= _knownBoards)
        {
            _boardIds.Clear();
        }

        _boardIds.TryAdd(key, id);
    }

    /// <summary>Board ids kept in memory at most: a year of day boards for every mode in a few countries.</summary>
    internal const int MaxKnownBoards = 16_384;

    internal int KnownBoards => _boardIds.Count;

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
                var deltas = new Dictionary<(long Board, int Level, int Bucket), long>();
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

                // in key order, so where a table is a heap (PostgreSQL) a board's counts lie together
                foreach (var part in deltas.OrderBy(d => d.Key).Chunk(PerStatement))
                {
                    await ApplyCounts(connection, transaction, part.ToDictionary(p => p.Key, p => p.Value), cancellation);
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
        var (connection, transaction) = await OpenBoards(cancellation);
        await using var closing = connection;
        await using var ending = transaction;
        if (await BoardId(connection, transaction, board, create: false, cancellation) is not { } id)
        {
            return new BoardPage([], 0, 0, -1);
        }

        var size = await LevelSum(connection, transaction, id, 0, 0, int.MaxValue, cancellation);
        var rows = new List<BoardRow>();
        if (start < size && count > 0)
        {
            var (score, within) = await Find(connection, transaction, id, start, cancellation);
            await using var command = Command(connection, transaction,
                "SELECT player, alias, score FROM entries WHERE board = @board AND score <= @score ORDER BY score DESC, posted, player LIMIT @count OFFSET @skip",
                ("board", id), ("score", score), ("count", count), ("skip", within));
            await using var reader = await command.ExecuteReaderAsync(cancellation);
            while (await reader.ReadAsync(cancellation))
            {
                rows.Add(new BoardRow(start + rows.Count + 1, reader.GetString(0), reader.GetString(1), Int(reader, 2)));
            }
        }

        var (myPosition, myScore) = player is null ? (0L, -1) : await RankOf(connection, transaction, id, BoardPlayers.Of(board.Mode, player), cancellation);
        return new BoardPage(rows, size, myPosition, myScore);
    }

    /// <summary>The player's 1-based place (score first, then the earlier post, then the name) and score; (0, -1) when not on the board.</summary>
    private static async Task<(long, int)> RankOf(DbConnection connection, DbTransaction? transaction, long board, string player, CancellationToken cancellation)
    {
        int score;
        long posted;
        await using (var command = Command(connection, transaction, "SELECT score, posted FROM entries WHERE board = @board AND player = @player", ("board", board), ("player", player)))
        await using (var reader = await command.ExecuteReaderAsync(cancellation))
        {
            if (!await reader.ReadAsync(cancellation))
            {
                return (0, -1);
            }

            score = Int(reader, 0);
            posted = Long(reader, 1);
        }

        var above = await Above(connection, transaction, board, score, cancellation);
        var tiedBefore = Convert.ToInt64(await Scalar(connection, transaction,
            "SELECT COUNT(*) FROM entries WHERE board = @board AND score = @score AND (posted < @posted OR (posted = @posted AND player < @player))",
            cancellation, ("board", board), ("score", score), ("posted", posted), ("player", player)), CultureInfo.InvariantCulture);
        return (above + tiedBefore + 1, score);
    }

    /// <summary>Entries with a higher score: at each level, the counts of the buckets above the score's own within its parent.</summary>
    private static async Task<long> Above(DbConnection connection, DbTransaction? transaction, long board, int score, CancellationToken cancellation)
    {
        long total = 0;
        for (var level = 0; level < Shifts.Length; level++)
        {
            var bucket = score >> Shifts[level];
            var parentEnd = level == 0 ? int.MaxValue : bucket | 0xFF;
            total += await LevelSum(connection, transaction, board, level, bucket + 1, parentEnd, cancellation);
        }

        return total;
    }

    private static Task<long> LevelSum(DbConnection connection, DbTransaction? transaction, long board, int level, int from, int to, CancellationToken cancellation) =>
        SumWith(connection, transaction, "SELECT CAST(COALESCE(SUM(n), 0) AS BIGINT) FROM counts WHERE board = @board AND lvl = @lvl AND bucket >= @from AND bucket <= @to",
            cancellation, ("board", board), ("lvl", level), ("from", from), ("to", to));

    /// <summary>The score of the entry at 0-based place <paramref name="start"/> and how many entries of that score come before it.</summary>
    private static async Task<(int Score, long Within)> Find(DbConnection connection, DbTransaction? transaction, long board, long start, CancellationToken cancellation)
    {
        var remaining = start;
        int from = 0, to = int.MaxValue, bucket = 0;
        for (var level = 0; level < Shifts.Length; level++)
        {
            var found = false;
            await using var command = Command(connection, transaction,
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
        var (connection, transaction) = await OpenBoards(cancellation);
        await using var closing = connection;
        await using var ending = transaction;
        var best = new Dictionary<string, (string Alias, int Score, long Posted)>(StringComparer.Ordinal);
        foreach (var key in boards)
        {
            if (await BoardId(connection, transaction, key, create: false, cancellation) is not { } id)
            {
                continue;
            }

            // a player among the best of all the boards is among the best of the board of their best score
            await using var command = Command(connection, transaction,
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

    private static async Task<long> SumWith(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellation, params (string, object?)[] parameters) =>
        Convert.ToInt64(await Scalar(connection, transaction, sql, cancellation, parameters) ?? 0L, CultureInfo.InvariantCulture);

    private static long Long(DbDataReader reader, int column) => Convert.ToInt64(reader.GetValue(column), CultureInfo.InvariantCulture);

    private static int Int(DbDataReader reader, int column) => Convert.ToInt32(reader.GetValue(column), CultureInfo.InvariantCulture);
}

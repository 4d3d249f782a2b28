using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Server.Storage;

/// <summary>
/// SQLite in one file of the server's data folder, made on first use. Writers in this process take
/// turns (one at a time, as SQLite writes anyway); another process (the admin command) waits for the
/// file's write lock. The log of commits is copied into the file by a task of its own, a second after
/// a write, so no writer waits for that copy (and its flush to disk).
/// </summary>
internal sealed class SqliteDialect : SqlDialect
{
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromSeconds(1);

    /// <summary>The writer's page cache at most: 64 MiB.</summary>
    private const int WriterCacheKiB = 64 * 1024;

    private readonly string _connectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);
    private readonly CancellationTokenSource _closing = new();
    private readonly Task _checkpoints;
    private int _written;
    private SqliteConnection? _writing;

    public SqliteDialect(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _checkpoints = Task.Run(Checkpoints);
    }

    public string Path { get; }

    public override string IdColumn => "INTEGER PRIMARY KEY";

    public override string BlobType => "BLOB";

    public override string KeyedTable => " WITHOUT ROWID";

    // a player's entries side by side (kept in key order), so the boards one post counts on are met in one place
    public override string EntriesKey => "player, board";

    public override int RowsPerStatement => 1;

    public override int Writers => 1;

    public override bool LocksRows => false;

    public override bool CountsLater => true;

    // a deferred transaction takes its view at its first read and no lock from the writer
    public override ValueTask<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken cancellation) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    public override async Task<DbConnection> OpenAsync(CancellationToken cancellation)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellation);
        await using var pragma = connection.CreateCommand();

        // a commit is durable at the next checkpoint, which the dialect's own task makes; a writer in another process is waited for
        pragma.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000; PRAGMA wal_autocheckpoint=0;";
        await pragma.ExecuteNonQueryAsync(cancellation);
        return connection;
    }

    public override async Task PrepareAsync(DbConnection connection, CancellationToken cancellation)
    {
        // readers never wait for the writer (kept in the file once set)
        await using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA journal_mode=WAL;";
        await pragma.ExecuteNonQueryAsync(cancellation);
    }

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellation)
    {
        await _writer.WaitAsync(cancellation);
        try
        {
            // the writers' own connection, kept open, so its cache of pages lasts from one write to the next
            _writing ??= await OpenWriting(cancellation);

            // an immediate transaction takes the write lock at once, so a reader never has to be upgraded
            await using var transaction = (DbTransaction)_writing.BeginTransaction(deferred: false);
            var result = await work(_writing, transaction);
            await transaction.CommitAsync(cancellation);
            Volatile.Write(ref _written, 1);
            return result;
        }
        catch
        {
            // a write that failed leaves no doubt behind it: the next one starts on a fresh connection
            await CloseWriting();
            throw;
        }
        finally
        {
            _writer.Release();
        }
    }

    /// <summary>
    /// The writer's connection, with a cache large enough for the pages counting touches all over a large
    /// board (entries, the rank index, the counts), so they are not read again each transaction; it grows
    /// only as pages are read.
    /// </summary>
    private async Task<SqliteConnection> OpenWriting(CancellationToken cancellation)
    {
        var connection = (SqliteConnection)await OpenAsync(cancellation);
        await using var cache = connection.CreateCommand();
        cache.CommandText = $"PRAGMA cache_size=-{WriterCacheKiB};";
        await cache.ExecuteNonQueryAsync(cancellation);
        return connection;
    }

    /// <summary>Copies the committed log into the file a second after a write, without holding the writers up (a passive checkpoint).</summary>
    private async Task Checkpoints()
    {
        using var timer = new PeriodicTimer(CheckpointEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(_closing.Token))
            {
                if (Interlocked.Exchange(ref _written, 0) == 1)
                {
                    await Checkpoint("PASSIVE");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task Checkpoint(string mode)
    {
        try
        {
            await using var connection = await OpenAsync(CancellationToken.None);
            await using var checkpoint = connection.CreateCommand();
            checkpoint.CommandText = $"PRAGMA wal_checkpoint({mode});";
            await checkpoint.ExecuteNonQueryAsync();
        }
        catch (SqliteException)
        {
            // busy or gone: the next one copies what this one did not
        }
    }

    private async Task CloseWriting()
    {
        if (_writing is not null)
        {
            await _writing.DisposeAsync();
            _writing = null;
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await _closing.CancelAsync();
        await _checkpoints;
        await _writer.WaitAsync();
        await CloseWriting();
        await Checkpoint("TRUNCATE");
        SqliteConnection.ClearAllPools();
        _writer.Dispose();
        _closing.Dispose();
    }
}

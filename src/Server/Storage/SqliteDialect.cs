using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Server.Storage;

/// <summary>
/// SQLite in one file of the server's data folder, made on first use. Writers in this process take
/// turns (one at a time, as SQLite writes anyway); another process (the admin command) waits for the
/// file's write lock.
/// </summary>
internal sealed class SqliteDialect : SqlDialect
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);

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
    }

    public string Path { get; }

    public override string IdColumn => "INTEGER PRIMARY KEY";

    public override string BlobType => "BLOB";

    public override string LockPlayerSql => string.Empty;

    public override async Task<DbConnection> OpenAsync(CancellationToken cancellation)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellation);
        await using var pragma = connection.CreateCommand();

        // a commit is durable at the next checkpoint; a writer in another process is waited for
        pragma.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000;";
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
            await using var connection = await OpenAsync(cancellation);

            // an immediate transaction takes the write lock at once, so a reader never has to be upgraded
            await using var transaction = (DbTransaction)((SqliteConnection)connection).BeginTransaction(deferred: false);
            var result = await work(connection, transaction);
            await transaction.CommitAsync(cancellation);
            return result;
        }
        finally
        {
            _writer.Release();
        }
    }

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        _writer.Dispose();
        return ValueTask.CompletedTask;
    }
}

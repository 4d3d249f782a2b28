using System.Data.Common;

namespace Server.Storage;

/// <summary>What differs between the SQL engines: connections, a few type names, and how writers are kept apart.</summary>
internal abstract class SqlDialect : IAsyncDisposable
{
    /// <summary>An auto-numbered primary key column.</summary>
    public abstract string IdColumn { get; }

    public abstract string BlobType { get; }

    public abstract Task<DbConnection> OpenAsync(CancellationToken cancellation);

    /// <summary>Settings of the database itself, made once before the schema.</summary>
    public virtual Task PrepareAsync(DbConnection connection, CancellationToken cancellation) => Task.CompletedTask;

    /// <summary>Runs a write in one transaction, again when the engine asks for a retry (a conflict between writers).</summary>
    public abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellation);

    /// <summary>Holds the player's row until the transaction ends, so one player's posts are counted one at a time.</summary>
    public abstract string LockPlayerSql { get; }

    public abstract ValueTask DisposeAsync();
}

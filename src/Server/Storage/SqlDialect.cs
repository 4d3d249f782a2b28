using System.Data.Common;

namespace Server.Storage;

/// <summary>What differs between the SQL engines: connections, a few type names, and how writers are kept apart.</summary>
internal abstract class SqlDialect : IAsyncDisposable
{
    /// <summary>An auto-numbered primary key column.</summary>
    public abstract string IdColumn { get; }

    public abstract string BlobType { get; }

    /// <summary>What follows a table kept in its key's order (one tree, not a row tree and a key index); nothing where every table is kept so.</summary>
    public virtual string KeyedTable => string.Empty;

    /// <summary>The key of a board's entries, in the order the engine keeps them.</summary>
    public virtual string EntriesKey => "board, player";

    /// <summary>
    /// Rows one statement writes or looks up: several where each statement is a round trip; where it is
    /// not, one (a statement of many is planned anew each time, and its named values are looked up one
    /// by one among all of them).
    /// </summary>
    public virtual int RowsPerStatement => 32;

    /// <summary>Transactions of posts written at once: as many as the engine lets write side by side.</summary>
    public virtual int Writers => 4;

    /// <summary>
    /// Whether a post's transaction holds the post alone, its boards counted afterwards with many others
    /// (and pages wait for that): where one writer writes everything, so what it touches for many posts
    /// is written once.
    /// </summary>
    public virtual bool CountsLater => false;

    public abstract Task<DbConnection> OpenAsync(CancellationToken cancellation);

    /// <summary>A transaction that only reads: one view of the store, taking no lock from the writers.</summary>
    public virtual ValueTask<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken cancellation) => connection.BeginTransactionAsync(cancellation);

    /// <summary>Settings of the database itself, made once before the schema.</summary>
    public virtual Task PrepareAsync(DbConnection connection, CancellationToken cancellation) => Task.CompletedTask;

    /// <summary>Runs a write in one transaction, again when the engine asks for a retry (a conflict between writers).</summary>
    public abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellation);

    /// <summary>Whether a transaction must lock the players' rows (SELECT ... FOR UPDATE) to count one player's posts one at a time; SQLite has one writer anyway.</summary>
    public abstract bool LocksRows { get; }

    public abstract ValueTask DisposeAsync();
}

using System.Data.Common;

namespace Vantix.LeaderboardServer.Storage;

/// <summary>
/// What differs between SQLite and PostgreSQL. All statements outside the migrations are shared
/// and use named parameters, which both providers bind; only the generated multi-row inserts take
/// their placeholders from <see cref="Parameter"/>.
/// </summary>
internal abstract class SqlDialect : IAsyncDisposable
{
    /// <summary>Opens a connection with its per-connection settings applied.</summary>
    public abstract Task<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>The same, blocking: for the score writer's own threads.</summary>
    public abstract DbConnection Open();

    /// <summary>A transaction that writes: serialised against other writers.</summary>
    public abstract Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellationToken);

    /// <summary>The same, blocking: for the score writer's own threads.</summary>
    public abstract DbTransaction BeginWrite(DbConnection connection);

    /// <summary>What the storage is, for messages: the file or the server and database, never a password.</summary>
    public abstract string Describe { get; }

    /// <summary>
    /// Runs first at start, before any connection of the pool: makes or checks what has to exist.
    /// Throws <see cref="StorageCheckException"/> when the storage must not be used.
    /// </summary>
    public virtual Task CheckStorageAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Whether a failed write failed for want of space (it may succeed once space returns).</summary>
    public abstract bool IsStorageFull(Exception error);

    /// <summary>Whether a failed write broke a primary key or unique index.</summary>
    public abstract bool IsDuplicateKey(Exception error);

    /// <summary>
    /// Run once, in the migration that brings it in, with @start: makes a database that has no
    /// player yet hand out ids from @start on.
    /// </summary>
    public abstract string StartPlayerIdsStatement { get; }

    /// <summary>Runs before the migration transaction (SQLite switches to WAL here).</summary>
    public virtual Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Inside the migration transaction: keeps other instances from migrating at the same time.</summary>
    public virtual Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) =>
        Task.CompletedTask;

    /// <summary>
    /// The text and the parameter name of the statement's parameter number <paramref name="index"/>
    /// (from 0) in generated multi-row statements.
    /// </summary>
    public abstract (string Placeholder, string Name) Parameter(int index);

    /// <summary>How many transactions may write at the same time.</summary>
    public abstract int Writers { get; }

    /// <summary>Rows per multi-row INSERT when a batch of posts is written.</summary>
    public abstract int RowsPerStatement { get; }

    /// <summary>
    /// One statement that stores a whole batch, or null to store it table by table in a
    /// transaction. It takes the batch as arrays, one per column, in the order of
    /// <see cref="LeaderboardStore.BatchColumns"/>, and returns each post's entry and player id in
    /// batch order. Being one statement, it commits on its own, all or nothing.
    /// </summary>
    public virtual string? BatchStatement => null;

    /// <summary>Whether other server instances may write to the same database at the same time.</summary>
    public abstract bool SharedByInstances { get; }

    /// <summary>Entry i holds the statements that move the schema from version i to i + 1.</summary>
    public abstract IReadOnlyList<string[]> Migrations { get; }

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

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

    /// <summary>
    /// Before a batch on a writer's connection held from an earlier batch: applies again whatever
    /// per-connection setting may have changed since it was opened.
    /// </summary>
    public virtual void RefreshWriter(DbConnection connection)
    {
    }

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
    /// batch order, and after them the change-signal channel and payload (see <see cref="Channel"/>),
    /// sent as it commits. Being one statement, it commits on its own, all or nothing.
    /// </summary>
    public virtual string? BatchStatement => null;

    /// <summary>
    /// Where other instances share the database: the statement that reads one board's rows
    /// written by transactions at or above @horizon, each row beginning with the reading
    /// snapshot's own horizon (one row of nulls but the horizon when there is none).
    /// </summary>
    public virtual string? PeerRowsStatement => null;

    /// <summary>
    /// The same where entries have replays: the rows leave out rejected entries, and after them
    /// come the entries of that board whose replays such transactions verified or rejected, with
    /// the state in the last column (0 on the board's rows).
    /// </summary>
    public virtual string? PeerRowsAndReplaysStatement => null;

    /// <summary>The statement that sends @payload on the change signal @channel, or null where there is none.</summary>
    public virtual string? SignalStatement => null;

    /// <summary>The expression that stores the id of the writing transaction, for the peers' refreshes; 0 where there are none.</summary>
    public virtual string WriterExpression => "0";

    /// <summary>The statement that reads the database's transaction horizon now, or null.</summary>
    public virtual string? HorizonStatement => null;

    /// <summary>The change-signal channel of this database and schema (set at start), or empty.</summary>
    public string Channel { get; protected set; } = "";

    /// <summary>After the migrations, on the same connection: learns what the dialect needs of the database.</summary>
    public virtual Task IdentifyAsync(DbConnection connection, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>
    /// Follows the change signal until <paramref name="cancellationToken"/>: each payload goes to
    /// <paramref name="notified"/>; <paramref name="connected"/> runs at every (re)connection, once
    /// the signal is followed: a notification may have been missed before it.
    /// </summary>
    public virtual Task ListenAsync(Action<string> notified, Action connected, Microsoft.Extensions.Logging.ILogger logger,
        CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Whether other server instances may write to the same database at the same time.</summary>
    public abstract bool SharedByInstances { get; }

    /// <summary>Entry i holds the statements that move the schema from version i to i + 1.</summary>
    public abstract IReadOnlyList<string[]> Migrations { get; }

    /// <summary>
    /// The rank and player orders of the scores and bests, made when boards were ranked by
    /// queries. The boards are ranked in memory now and read from the database by id only, so
    /// these were only kept up: each post put a random page of each on the log at every commit,
    /// about half of what a batch wrote (a batch of 30 posts wrote 67 pages), and the rest of
    /// the batch waited for it.
    /// </summary>
    protected static readonly string[] DropUnreadIndexes =
    [
        "DROP INDEX IF EXISTS scores_by_rank",
        "DROP INDEX IF EXISTS scores_by_player",
        "DROP INDEX IF EXISTS player_best_by_rank",
    ];

    /// <summary>Drops the idle pooled connections (after the storage was found unreachable, they are dead).</summary>
    public virtual void ForgetConnections()
    {
    }

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

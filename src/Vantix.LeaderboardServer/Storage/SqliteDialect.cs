using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Vantix.LeaderboardServer.Storage;

internal sealed class SqliteDialect : SqlDialect
{
    private readonly string _connectionString;

    public SqliteDialect(string databasePath)
    {
        var fullPath = Path.GetFullPath(databasePath);
        var folder = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
            await using var command = connection.CreateCommand();
            // synchronous is per connection. FULL syncs the WAL at every commit, so a post that was
            // answered survives a power cut; group commit pays that cost once per batch.
            command.CommandText = "PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
            await command.ExecuteNonQueryAsync(cancellationToken);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    public override Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellationToken) =>
        // Not deferred: BEGIN IMMEDIATE takes the write lock up front instead of failing on upgrade.
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    public override Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken cancellationToken) =>
        // Deferred: in WAL mode the snapshot is fixed by the first read and never blocks writers.
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    public override async Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL;";
        var mode = (string?)await command.ExecuteScalarAsync(cancellationToken);
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"SQLite refused WAL mode (journal_mode is {mode}).");
    }

    // One server owns its file: a second process on it would also break group commit's batching.
    public override bool SharedByInstances => false;

    public override string LastInsertedId => "last_insert_rowid()";

    public override IReadOnlyList<string[]> Migrations { get; } =
    [
        [
            """
            CREATE TABLE players (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                key_hash BLOB NOT NULL,
                device_id INTEGER NOT NULL,
                created_at INTEGER NOT NULL
            )
            """,
            """
            CREATE TABLE scores (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                board INTEGER NOT NULL,
                player_id INTEGER NOT NULL REFERENCES players (id),
                player_name TEXT NOT NULL,
                device_id INTEGER NOT NULL,
                score INTEGER NOT NULL,
                waves INTEGER NOT NULL,
                time_seconds INTEGER NOT NULL,
                kills INTEGER NOT NULL,
                ship_index INTEGER NOT NULL,
                ability INTEGER NOT NULL,
                kills_log TEXT NOT NULL,
                game_version TEXT NOT NULL,
                posted_at INTEGER NOT NULL
            )
            """,
            // The rank order, carrying the posting time: the weekly view walks the same order and
            // filters in the index, and its rank counts never leave the index.
            "CREATE INDEX scores_by_rank ON scores (board, score DESC, id, posted_at)",
            "CREATE INDEX scores_by_player ON scores (player_id, board, score DESC, id)",
            """
            CREATE TABLE player_best (
                board INTEGER NOT NULL,
                player_id INTEGER NOT NULL REFERENCES players (id),
                entry_id INTEGER NOT NULL REFERENCES scores (id),
                player_name TEXT NOT NULL,
                score INTEGER NOT NULL,
                waves INTEGER NOT NULL,
                PRIMARY KEY (board, player_id)
            )
            """,
            "CREATE INDEX player_best_by_rank ON player_best (board, score DESC, entry_id)",
        ],
    ];

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; let it go so the folder can be moved or deleted.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }
}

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

    // synchronous is per connection. FULL syncs the WAL at every commit, so a post that was
    // answered survives a power cut; group commit pays that cost once per batch.
    private const string ConnectionSettings = "PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";

    public override DbConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = ConnectionSettings;
            command.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
            await using var command = connection.CreateCommand();
            command.CommandText = ConnectionSettings;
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
        Task.FromResult(BeginWrite(connection));

    public override DbTransaction BeginWrite(DbConnection connection) =>
        // Not deferred: BEGIN IMMEDIATE takes the write lock up front instead of failing on upgrade.
        ((SqliteConnection)connection).BeginTransaction(deferred: false);

    public override async Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL;";
        var mode = (string?)await command.ExecuteScalarAsync(cancellationToken);
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"SQLite refused WAL mode (journal_mode is {mode}).");
    }

    public override (string Placeholder, string Name) Parameter(int index)
    {
        var name = "p" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return ("@" + name, name);
    }

    // SQLite has one writer at a time: a second loop would only wait for the file lock.
    public override int Writers => 1;

    // Binding a parameter looks its name up among all of the statement's, so the cost grows with
    // the square of a statement's parameters: short statements, re-run with new values, are fastest.
    public override int RowsPerStatement => 4;

    // One server owns its file: a second process on it would also break group commit's batching.
    public override bool SharedByInstances => false;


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
        return base.DisposeAsync();
    }
}

using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Vantix.LeaderboardServer.Storage;

internal sealed class SqliteDialect : SqlDialect
{
    private readonly string _path;
    private readonly string _connectionString;
    private readonly Func<string>? _extraSettings;

    public SqliteDialect(string databasePath, Func<string>? extraSettings = null)
    {
        _path = Path.GetFullPath(databasePath);
        _extraSettings = extraSettings;
        // Not ReadWriteCreate: a missing file is made by CheckStorageAsync, complete or not at all,
        // and SQLite must never quietly start an empty one in its place later.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override string Describe => "SQLite database " + _path;

    // synchronous is per connection. FULL syncs the WAL at every commit, so a post that was
    // answered survives a power cut; group commit pays that cost once per batch.
    private const string ConnectionSettings = "PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";

    private string Settings => _extraSettings is null ? ConnectionSettings : ConnectionSettings + _extraSettings();

    /// <summary>
    /// Makes a missing database file, and refuses a file that is empty, damaged or not ours: a
    /// replaced or truncated file would otherwise start with empty boards and hand out ids that
    /// returning players already hold.
    /// </summary>
    public override async Task CheckStorageAsync(CancellationToken cancellationToken)
    {
        var folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (Directory.Exists(_path))
            throw new StorageCheckException("a folder is there, not a database file; move it away or set another path");
        if (!File.Exists(_path))
        {
            // SQLite joins a log to whatever file it finds under the log's name: a new database
            // made beside the log of a deleted one would take back part of the old board, or be
            // broken by it. Only the operator can tell which file the log belongs to.
            string[] leftOvers = [.. new[] { _path + "-wal", _path + "-shm", _path + "-journal" }.Where(File.Exists)];
            if (leftOvers.Length > 0)
                throw new StorageCheckException("the file is missing but " + string.Join(" and ", leftOvers)
                    + (leftOvers.Length == 1 ? " is" : " are") + " still there (the log of a deleted database); restore the database file, or move "
                    + (leftOvers.Length == 1 ? "it" : "them") + " away to start a new one");
            await CreateAsync(cancellationToken);
            return;
        }
        if (new FileInfo(_path).Length == 0)
            throw new StorageCheckException("the file is empty (0 bytes), so it holds no leaderboard; restore it or move it away to start a new one", damaged: true);

        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder(_connectionString) { Pooling = false }.ToString());
        await connection.OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        try
        {
            command.CommandText = "PRAGMA quick_check(1)";
            var check = (string?)await command.ExecuteScalarAsync(cancellationToken);
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
                throw new StorageCheckException("the file is damaged (SQLite's quick check: " + check + ")", damaged: true);
            command.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_version'";
            if (Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture) == 0)
                throw new StorageCheckException("the file holds no leaderboard tables (another program's database, or an emptied one); restore it or move it away to start a new one");
        }
        catch (SqliteException error) when (error.SqliteErrorCode is 11 or 26)
        {
            // 11: SQLITE_CORRUPT, 26: SQLITE_NOTADB.
            throw new StorageCheckException("the file is damaged or not a SQLite database (" + error.Message + ")", damaged: true, error);
        }
    }

    /// <summary>
    /// A new database is made under a temporary name with the table that marks it as ours, and
    /// renamed into place, so a crash part way leaves no file rather than one that looks replaced.
    /// </summary>
    private async Task CreateAsync(CancellationToken cancellationToken)
    {
        var building = _path + ".new";
        File.Delete(building);
        File.Delete(building + "-journal");
        var create = new SqliteConnectionStringBuilder { DataSource = building, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        try
        {
            await using (var connection = new SqliteConnection(create))
            {
                await connection.OpenAsync(cancellationToken);
                await using var command = connection.CreateCommand();
                command.CommandText = "PRAGMA synchronous = FULL; CREATE TABLE schema_version (version INTEGER NOT NULL)";
                await command.ExecuteNonQueryAsync(cancellationToken);
            }
            // Not overwrite: whatever appeared at the path meanwhile is the operator's.
            File.Move(building, _path, overwrite: false);
        }
        catch
        {
            File.Delete(building);
            File.Delete(building + "-journal");
            throw;
        }
    }

    public override DbConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = Settings;
            command.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public override void RefreshWriter(DbConnection connection)
    {
        if (_extraSettings is null) return;
        using var command = connection.CreateCommand();
        command.CommandText = _extraSettings();
        command.ExecuteNonQuery();
    }

    public override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
            await using var command = connection.CreateCommand();
            command.CommandText = Settings;
            await command.ExecuteNonQueryAsync(cancellationToken);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    // 13: SQLITE_FULL, the disk (or the database's size limit) is full.
    public override bool IsStorageFull(Exception error) => error is SqliteException { SqliteErrorCode: 13 };

    public override bool IsDuplicateKey(Exception error) =>
        // 19: SQLITE_CONSTRAINT; the extended code 1555 is a primary key, 2067 a unique index.
        error is SqliteException { SqliteErrorCode: 19, SqliteExtendedErrorCode: 1555 or 2067 };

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
        // The name as it stands in the text: a bare name is looked up once as written and again
        // with each prefix, a scan of all the statement's parameters every time.
        var name = "@p" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return (name, name);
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
        [
            "CREATE TABLE identity_salt (salt BLOB NOT NULL)",
            // key_hash: SHA-256 of the scope (the player id, 0 for a post that made its player) and
            // the client's idempotency key, which itself is never stored.
            """
            CREATE TABLE post_keys (
                key_hash BLOB PRIMARY KEY,
                entry_id INTEGER NOT NULL REFERENCES scores (id),
                issued INTEGER NOT NULL,
                posted_at INTEGER NOT NULL
            )
            """,
            "CREATE INDEX post_keys_by_time ON post_keys (posted_at)",
        ],
        [
            // Keyed by entry instead of by hash, and with no index on the hash or the time: each
            // key is appended where the last one went. The server holds every key in memory and
            // refuses repeats there (see KeyedPosts); a table keyed by a random hash put each
            // post's key on a page of its own, written to the log at every commit, which cost a
            // third of the posts a second.
            """
            CREATE TABLE post_keys_by_entry (
                entry_id INTEGER PRIMARY KEY REFERENCES scores (id),
                key_hash BLOB NOT NULL,
                issued INTEGER NOT NULL,
                posted_at INTEGER NOT NULL
            )
            """,
            "INSERT INTO post_keys_by_entry (entry_id, key_hash, issued, posted_at) SELECT entry_id, key_hash, issued, posted_at FROM post_keys ORDER BY entry_id",
            "DROP TABLE post_keys",
            "ALTER TABLE post_keys_by_entry RENAME TO post_keys",
        ],
        DropUnreadIndexes,
    ];

    public override string StartPlayerIdsStatement =>
        "INSERT INTO sqlite_sequence (name, seq) SELECT 'players', @start - 1 " +
        "WHERE NOT EXISTS (SELECT 1 FROM players) AND NOT EXISTS (SELECT 1 FROM sqlite_sequence WHERE name = 'players')";

    public override ValueTask DisposeAsync()
    {
        try
        {
            // Pooled connections keep the file open; let it go so the folder can be moved or deleted.
            using var connection = new SqliteConnection(_connectionString);
            SqliteConnection.ClearPool(connection);
        }
        catch (TypeInitializationException)
        {
            // The driver never loaded (its native library is missing), so there is no pool; the
            // start-up has already said so.
        }
        return base.DisposeAsync();
    }
}

using System.Data;
using System.Data.Common;
using Npgsql;

namespace Vantix.LeaderboardServer.Storage;

internal sealed class PostgresDialect(string connectionString) : SqlDialect
{
    // Any fixed number will do; instances of this server agree on it.
    private const long MigrationLockId = 0x56616E746978_01;

    private readonly NpgsqlDataSource _dataSource = NpgsqlDataSource.Create(WithAutoPrepare(connectionString));

    /// <summary>
    /// Every statement is fixed text, so each connection prepares the ones it runs often and PostgreSQL
    /// stops parsing and planning them per request. A connection string that sets its own value wins.
    /// </summary>
    private static string WithAutoPrepare(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
        return builder.ConnectionString;
    }

    public override string Describe { get; } = DescribeConnection(connectionString);

    private static string DescribeConnection(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        return $"PostgreSQL database {builder.Database} on {builder.Host}:{builder.Port} as {builder.Username}";
    }

    // 53100: disk_full.
    public override bool IsStorageFull(Exception error) => error is PostgresException { SqlState: "53100" };

    // 23505: unique_violation.
    public override bool IsDuplicateKey(Exception error) => error is PostgresException { SqlState: "23505" };

    public override string StartPlayerIdsStatement =>
        "SELECT setval(pg_get_serial_sequence('players', 'id'), @start, false) WHERE NOT EXISTS (SELECT 1 FROM players)";

    public override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await _dataSource.OpenConnectionAsync(cancellationToken);

    public override DbConnection Open() => _dataSource.OpenConnection();

    public override DbTransaction BeginWrite(DbConnection connection) =>
        ((NpgsqlConnection)connection).BeginTransaction(IsolationLevel.ReadCommitted);

    public override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellationToken) =>
        // Each statement of a post touches its own rows or upserts atomically, so read committed is enough.
        await ((NpgsqlConnection)connection).BeginTransactionAsync(IsolationLevel.ReadCommitted, cancellationToken);

    public override async Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT pg_advisory_xact_lock(@id)";
        var parameter = command.CreateParameter();
        parameter.ParameterName = "id";
        parameter.Value = MigrationLockId;
        command.Parameters.Add(parameter);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public override bool SharedByInstances => true;

    // Two loops: while one batch waits for its commit to reach the disk, the next one is written.
    // Their upserts of player_best lock rows in one order (board, player), so they cannot deadlock.
    public override int Writers => 2;

    // Unnamed parameters with $n placeholders go out as they stand: with names, the driver first
    // rewrites the statement, which for hundreds of parameters cost more than the insert itself.
    public override (string Placeholder, string Name) Parameter(int index) =>
        ("$" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "");

    /// <summary>
    /// A batch was four round trips (players, scores, player_best, post_keys) and a commit, each
    /// waiting its turn on a busy server; as one statement it is one. The ids of new rows are
    /// handed out in insert order, which ORDER BY n makes the batch's order, so numbering them by
    /// id lines them up with their posts. Foreign keys are checked at the end of the statement,
    /// when the players and scores it made exist. player_best is upserted in (board, player)
    /// order, the one lock order both writers share.
    /// </summary>
    public override string BatchStatement =>
        """
        WITH input AS (
            SELECT * FROM unnest($1::integer[], $2::integer[], $3::text[], $4::integer[], $5::integer[], $6::integer[],
                $7::integer[], $8::integer[], $9::integer[], $10::integer[], $11::text[], $12::text[], $13::bigint[],
                $14::bytea[], $15::boolean[], $16::bytea[])
            WITH ORDINALITY AS t(board, player_id, player_name, device_id, score, waves, time_seconds, kills,
                ship_index, ability, kills_log, game_version, posted_at, new_key, best, post_key, n)
        ),
        made AS (
            INSERT INTO players (key_hash, device_id, created_at)
            SELECT new_key, device_id, posted_at FROM input WHERE new_key IS NOT NULL ORDER BY n
            RETURNING id
        ),
        made_by_order AS (SELECT id, row_number() OVER (ORDER BY id) AS k FROM made),
        new_by_order AS (SELECT n, row_number() OVER (ORDER BY n) AS k FROM input WHERE new_key IS NOT NULL),
        posts AS (
            SELECT i.*, COALESCE(m.id, i.player_id) AS pid
            FROM input i LEFT JOIN new_by_order o ON o.n = i.n LEFT JOIN made_by_order m ON m.k = o.k
        ),
        stored AS (
            INSERT INTO scores (board, player_id, player_name, device_id, score, waves, time_seconds, kills,
                ship_index, ability, kills_log, game_version, posted_at)
            SELECT board, pid, player_name, device_id, score, waves, time_seconds, kills,
                ship_index, ability, kills_log, game_version, posted_at
            FROM posts ORDER BY n
            RETURNING id, player_id
        ),
        entries AS (SELECT id, player_id, row_number() OVER (ORDER BY id) AS n FROM stored),
        best AS (
            INSERT INTO player_best (board, player_id, entry_id, player_name, score, waves)
            SELECT p.board, p.pid, e.id, p.player_name, p.score, p.waves
            FROM posts p JOIN entries e ON e.n = p.n WHERE p.best ORDER BY p.board, p.pid
            ON CONFLICT (board, player_id) DO UPDATE SET entry_id = excluded.entry_id, player_name = excluded.player_name,
                score = excluded.score, waves = excluded.waves WHERE excluded.score > player_best.score
        ),
        keys AS (
            INSERT INTO post_keys (key_hash, entry_id, issued, posted_at)
            SELECT p.post_key, e.id, CASE WHEN p.new_key IS NULL THEN 0 ELSE 1 END, p.posted_at
            FROM posts p JOIN entries e ON e.n = p.n WHERE p.post_key IS NOT NULL
        )
        SELECT e.id, e.player_id FROM entries e CROSS JOIN (SELECT pg_notify($17, $18)) AS signal ORDER BY e.n
        """;

    /// <summary>
    /// The horizon is the snapshot's xmin: every transaction that this snapshot cannot see (still
    /// running, or begun after it) has an id at or above it. Each row carries the id of the
    /// transaction that wrote it, so the rows a copy may lack are exactly those at or above the
    /// horizon of its last read, however their entry ids came out of the sequence. Transaction
    /// ids are 64-bit here (epoch included), so they never wrap. One statement, one snapshot.
    /// </summary>
    public override string PeerRowsStatement =>
        """
        SELECT h.horizon, s.id, s.player_id, s.player_name, s.score, s.waves, s.posted_at
        FROM (SELECT pg_snapshot_xmin(pg_current_snapshot())::text::bigint AS horizon) AS h
        LEFT JOIN scores s ON s.board = @board AND s.written_by >= @horizon
        ORDER BY s.id
        """;

    public override string PeerRowsAndReplaysStatement =>
        """
        WITH h AS (SELECT pg_snapshot_xmin(pg_current_snapshot())::text::bigint AS horizon)
        SELECT h.horizon, s.id, s.player_id, s.player_name, s.score, s.waves, s.posted_at, 0 AS state
        FROM h LEFT JOIN scores s ON s.board = @board AND s.written_by >= @horizon
            AND NOT EXISTS (SELECT 1 FROM replays r WHERE r.entry_id = s.id AND r.state = 3)
        UNION ALL
        SELECT h.horizon, r.entry_id, 0, '', 0, 0, 0, r.state
        FROM h JOIN replays r ON r.changed_by >= @horizon AND r.state IN (2, 3)
            JOIN scores s ON s.id = r.entry_id AND s.board = @board
        ORDER BY 2
        """;

    public override string SignalStatement => "SELECT pg_notify(@channel, @payload)";

    public override string WriterExpression => "pg_current_xact_id()::text::bigint";

    public override string HorizonStatement => "SELECT pg_snapshot_xmin(pg_current_snapshot())::text::bigint";

    /// <summary>
    /// One channel per database and schema: instances over the same tables hear each other, and
    /// nothing else on the same server (another schema's tests, say) is heard or disturbed.
    /// </summary>
    public override async Task IdentifyAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT current_database() || '.' || current_schema()";
        var name = (string)(await command.ExecuteScalarAsync(cancellationToken))!;
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(name));
        Channel = "vantix_scores_" + Convert.ToHexStringLower(hash.AsSpan(0, 12));
    }

    public override async Task ListenAsync(Action<string> notified, Action connected, Microsoft.Extensions.Logging.ILogger logger,
        CancellationToken cancellationToken)
    {
        var first = true;
        var failures = 0;
        while (!cancellationToken.IsCancellationRequested)
        {
            try
            {
                await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
                connection.Notification += (_, signal) => notified(signal.Payload);
                await using (var listen = connection.CreateCommand())
                {
                    // The channel is made of hex digits only; LISTEN takes no parameter.
                    listen.CommandText = "LISTEN " + Channel;
                    await listen.ExecuteNonQueryAsync(cancellationToken);
                }
                if (!first) logger.LogInformation("Following the other instances' posts again");
                first = false;
                failures = 0;
                // Posts committed before the LISTEN took hold sent signals that nobody heard.
                connected();
                while (true)
                {
                    // A connection that died without a word shows only when something is sent.
                    if (!await connection.WaitAsync(TimeSpan.FromSeconds(15), cancellationToken))
                    {
                        await using var ping = connection.CreateCommand();
                        ping.CommandText = "SELECT 1";
                        ping.CommandTimeout = 10;
                        await ping.ExecuteNonQueryAsync(cancellationToken);
                    }
                }
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception error)
            {
                first = false;
                // A server that cannot LISTEN at all (a pooler in transaction mode) is asked again
                // less and less often, so the log gets a line a minute rather than one a second.
                failures++;
                var wait = TimeSpan.FromSeconds(Math.Min(60, 2 << Math.Min(failures - 1, 5)));
                logger.LogWarning("Lost the other instances' change signal ({Cause}); boards refresh by age until it is back (next try in {Seconds} s)",
                    error.Message, (int)wait.TotalSeconds);
                try
                {
                    await Task.Delay(wait, cancellationToken);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    // 13 columns x 200 rows stays far below the protocol's 65,535 parameters per statement.
    public override int RowsPerStatement => 200;


    public override IReadOnlyList<string[]> Migrations { get; } =
    [
        [
            """
            CREATE TABLE players (
                id integer GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                key_hash bytea NOT NULL,
                device_id integer NOT NULL,
                created_at bigint NOT NULL
            )
            """,
            """
            CREATE TABLE scores (
                id bigint GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
                board integer NOT NULL,
                player_id integer NOT NULL REFERENCES players (id),
                player_name text NOT NULL,
                device_id integer NOT NULL,
                score integer NOT NULL,
                waves integer NOT NULL,
                time_seconds integer NOT NULL,
                kills integer NOT NULL,
                ship_index integer NOT NULL,
                ability integer NOT NULL,
                kills_log text NOT NULL,
                game_version text NOT NULL,
                posted_at bigint NOT NULL
            )
            """,
            // The rank order, carrying the posting time: the weekly view walks the same order and
            // filters in the index, and its rank counts never leave the index.
            "CREATE INDEX scores_by_rank ON scores (board, score DESC, id, posted_at)",
            "CREATE INDEX scores_by_player ON scores (player_id, board, score DESC, id)",
            """
            CREATE TABLE player_best (
                board integer NOT NULL,
                player_id integer NOT NULL REFERENCES players (id),
                entry_id bigint NOT NULL REFERENCES scores (id),
                player_name text NOT NULL,
                score integer NOT NULL,
                waves integer NOT NULL,
                PRIMARY KEY (board, player_id)
            )
            """,
            "CREATE INDEX player_best_by_rank ON player_best (board, score DESC, entry_id)",
        ],
        [
            "CREATE TABLE identity_salt (salt bytea NOT NULL)",
            // key_hash: SHA-256 of the scope (the player id, 0 for a post that made its player) and
            // the client's idempotency key, which itself is never stored.
            """
            CREATE TABLE post_keys (
                key_hash bytea PRIMARY KEY,
                entry_id bigint NOT NULL REFERENCES scores (id),
                issued integer NOT NULL,
                posted_at bigint NOT NULL
            )
            """,
            "CREATE INDEX post_keys_by_time ON post_keys (posted_at)",
        ],
        [
            // The writing transaction of each row, for the other instances' refreshes (see
            // PeerRowsStatement). Rows from before it get 0, which no horizon reaches down to;
            // a constant default adds the column without rewriting the table.
            "ALTER TABLE scores ADD COLUMN written_by bigint NOT NULL DEFAULT 0",
            "ALTER TABLE scores ALTER COLUMN written_by SET DEFAULT pg_current_xact_id()::text::bigint",
            "CREATE INDEX scores_by_writer ON scores (board, written_by)",
        ],
        DropUnreadIndexes,
    ];

    public override void ForgetConnections() => _dataSource.Clear();

    public override async ValueTask DisposeAsync()
    {
        await _dataSource.DisposeAsync();
        await base.DisposeAsync();
    }
}

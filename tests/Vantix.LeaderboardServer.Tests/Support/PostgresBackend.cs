/*
 * Gives a test a PostgreSQL schema of its own. CreateAsync makes the schema and has to run before
 * the server or the other methods use it; DisposeAsync drops it. Those two steps go over the
 * configured connection string, while the server and the test's own queries use a second one whose
 * search path is the new schema. FillUpAsync, FreeUpAsync and BeginLateScoreAsync stage a full
 * disk and a late commit inside it.
 */
using System.Data.Common;
using Npgsql;
using Vantix.LeaderboardServer.Hosting;

namespace Vantix.LeaderboardServer.Tests.Support;

/// <summary>One schema per test in the configured database, dropped afterwards.</summary>
public sealed class PostgresBackend : TestBackend
{
    private readonly string _baseConnection = PostgresEnvironment.RequireConnectionString();
    private readonly string _schema = "vt_" + Guid.NewGuid().ToString("N");
    private readonly string _connection;
    /// <summary>
    /// Set only after CREATE SCHEMA succeeded, so disposal does not try to drop a schema that was
    /// never made.
    /// </summary>
    private bool _created;

    public PostgresBackend()
    {
        // The search path lets unqualified names such as scores resolve to this schema. As the
        // schema name is unique, so is the string, and Npgsql keeps a separate pool for it, here
        // of at most 40 connections.
        _connection = new NpgsqlConnectionStringBuilder(_baseConnection) { SearchPath = _schema, MaxPoolSize = 40 }.ToString();
    }

    public override void Apply(LeaderboardServerOptions options) => options.PostgresConnectionString = _connection;

    public async Task CreateAsync()
    {
        await using var connection = new NpgsqlConnection(_baseConnection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"CREATE SCHEMA \"{_schema}\"", connection);
        await command.ExecuteNonQueryAsync();
        _created = true;
    }

    /// <summary>A trigger raises PostgreSQL's own disk_full error for every insert of a score.</summary>
    public override async Task FillUpAsync()
    {
        // The function may already exist, because FreeUpAsync drops only the trigger; CREATE OR
        // REPLACE therefore allows filling up again after freeing. A second call without freeing
        // fails at CREATE TRIGGER.
        await ExecuteAsync(
            "CREATE OR REPLACE FUNCTION vt_disk_full() RETURNS trigger LANGUAGE plpgsql AS $$ " +
            "BEGIN RAISE EXCEPTION 'could not extend file: No space left on device' USING ERRCODE = 'disk_full'; END $$");
        await ExecuteAsync("CREATE TRIGGER vt_disk_full BEFORE INSERT ON scores FOR EACH STATEMENT EXECUTE FUNCTION vt_disk_full()");
    }

    public override Task FreeUpAsync() => ExecuteAsync("DROP TRIGGER vt_disk_full ON scores");

    /// <summary>
    /// Writes a score (and its player) in a transaction left open: its entry id is taken now, its
    /// row shows only at <see cref="LateScore.CommitAsync"/>, after later posts with higher ids.
    /// </summary>
    public async Task<LateScore> BeginLateScoreAsync(int board, int score)
    {
        // Not disposed here on success: the connection and its open transaction pass to the
        // LateScore, which the caller must dispose.
        var connection = new NpgsqlConnection(_connection);
        await connection.OpenAsync();
        var transaction = await connection.BeginTransactionAsync();
        // One statement inserts the player and feeds its new id to the score row, so both become
        // visible together at the commit.
        await using var command = new NpgsqlCommand(
            "WITH p AS (INSERT INTO players (key_hash, device_id, created_at) VALUES ('\\x00', 1, 0) RETURNING id) " +
            "INSERT INTO scores (board, player_id, player_name, device_id, score, waves, time_seconds, kills, ship_index, ability, kills_log, game_version, posted_at) " +
            "SELECT @board, id, 'LATE', 1, @score, 1, 1, 1, 0, 0, '', 'test', @at FROM p", connection, transaction);
        command.Parameters.AddWithValue("board", board);
        command.Parameters.AddWithValue("score", score);
        command.Parameters.AddWithValue("at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        await command.ExecuteNonQueryAsync();
        return new LateScore(connection, transaction);
    }

    public sealed class LateScore(NpgsqlConnection connection, NpgsqlTransaction transaction) : IAsyncDisposable
    {
        public Task CommitAsync() => transaction.CommitAsync();

        /// <summary>
        /// Disposing without a commit rolls the transaction back, so neither row ever shows.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            await transaction.DisposeAsync();
            await connection.DisposeAsync();
        }
    }

    protected override async Task<DbConnection> OpenAsync()
    {
        var connection = new NpgsqlConnection(_connection);
        await connection.OpenAsync();
        return connection;
    }

    public override async ValueTask DisposeAsync()
    {
        if (!_created) return;
        // The probe is never opened; it only carries the connection string that tells Npgsql which
        // pool to clear, so this test's idle connections are closed before the drop.
        await using (var probe = new NpgsqlConnection(_connection)) NpgsqlConnection.ClearPool(probe);
        await using var connection = new NpgsqlConnection(_baseConnection);
        await connection.OpenAsync();
        // CASCADE takes the tables and the trigger function along; without it PostgreSQL refuses
        // to drop a schema that still holds objects.
        await using var command = new NpgsqlCommand($"DROP SCHEMA \"{_schema}\" CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }
}

/*
 * Gives a test its own PostgreSQL schema, named from a fresh GUID, and points both the server and
 * the direct queries at it through the search path. The constructor only builds connection
 * strings, so CreateAsync has to run before a server starts or a query is made. FillUpAsync and
 * FreeUpAsync add and remove a trigger on scores, so that table must exist by then.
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
    private bool _created;

    public PostgresBackend()
    {
        // Field initialisers have run by now, so the schema name is set. With it as search path,
        // an unqualified name such as scores resolves inside this schema.
        _connection = new NpgsqlConnectionStringBuilder(_baseConnection) { SearchPath = _schema, MaxPoolSize = 40 }.ToString();
    }

    public override void Apply(LeaderboardServerOptions options) => options.PostgresConnectionString = _connection;

    public async Task CreateAsync()
    {
        await using var connection = new NpgsqlConnection(_baseConnection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"CREATE SCHEMA \"{_schema}\"", connection);
        await command.ExecuteNonQueryAsync();
        // Set only once the schema exists, so DisposeAsync does not try to drop one that was never
        // made.
        _created = true;
    }

    /// <summary>A trigger raises PostgreSQL's own disk_full error for every insert of a score.</summary>
    public override async Task FillUpAsync()
    {
        await ExecuteAsync(
            "CREATE OR REPLACE FUNCTION vt_disk_full() RETURNS trigger LANGUAGE plpgsql AS $$ " +
            "BEGIN RAISE EXCEPTION 'could not extend file: No space left on device' USING ERRCODE = 'disk_full'; END $$");
        // The function outlives FreeUpAsync, which drops only the trigger; CREATE OR REPLACE above
        // lets a later FillUpAsync define it again.
        await ExecuteAsync("CREATE TRIGGER vt_disk_full BEFORE INSERT ON scores FOR EACH STATEMENT EXECUTE FUNCTION vt_disk_full()");
    }

    public override Task FreeUpAsync() => ExecuteAsync("DROP TRIGGER vt_disk_full ON scores");

    protected override async Task<DbConnection> OpenAsync()
    {
        var connection = new NpgsqlConnection(_connection);
        await connection.OpenAsync();
        return connection;
    }

    public override async ValueTask DisposeAsync()
    {
        if (!_created) return;
        // Pools are found by connection string, so an unopened connection is enough to close the
        // idle ones left on this schema.
        await using (var probe = new NpgsqlConnection(_connection)) NpgsqlConnection.ClearPool(probe);
        await using var connection = new NpgsqlConnection(_baseConnection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP SCHEMA \"{_schema}\" CASCADE", connection);
        await command.ExecuteNonQueryAsync();
    }
}

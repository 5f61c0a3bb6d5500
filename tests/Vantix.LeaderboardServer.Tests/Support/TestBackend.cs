using System.Data.Common;
using Vantix.LeaderboardServer.Hosting;

namespace Vantix.LeaderboardServer.Tests.Support;

/// <summary>
/// A fresh, empty database for one test, which outlives the servers started on it (so a test can
/// restart one), and a side door to read it directly, bypassing the server.
/// </summary>
public abstract class TestBackend : IAsyncDisposable
{
    public abstract void Apply(LeaderboardServerOptions options);

    protected abstract Task<DbConnection> OpenAsync();

    public async Task<long> CountAsync(string table)
    {
        // Table names come from the tests themselves, never from a request.
        return Convert.ToInt64(await ScalarAsync($"SELECT COUNT(*) FROM {table}"));
    }

    public async Task<object?> ScalarAsync(string sql, params (string Name, object Value)[] parameters)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        var result = await command.ExecuteScalarAsync();
        return result is DBNull ? null : result;
    }

    /// <summary>Makes every later write fail as on a full disk, as the database itself reports it.</summary>
    public abstract Task FillUpAsync();

    /// <summary>Gives the room back.</summary>
    public abstract Task FreeUpAsync();

    public async Task ExecuteAsync(string sql)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    public abstract ValueTask DisposeAsync();
}

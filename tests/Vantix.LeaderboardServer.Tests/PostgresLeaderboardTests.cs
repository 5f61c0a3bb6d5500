using Vantix.LeaderboardServer.Tests.Support;

namespace Vantix.LeaderboardServer.Tests;

[RequiresPostgres]
public sealed class PostgresLeaderboardTests : LeaderboardSuite
{
    protected override async Task<TestBackend> CreateBackendAsync()
    {
        var backend = new PostgresBackend();
        await backend.CreateAsync();
        return backend;
    }
}

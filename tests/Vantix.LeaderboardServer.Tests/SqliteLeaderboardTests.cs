using Vantix.LeaderboardServer.Tests.Support;

namespace Vantix.LeaderboardServer.Tests;

public sealed class SqliteLeaderboardTests : LeaderboardSuite
{
    protected override Task<TestBackend> CreateBackendAsync() => Task.FromResult<TestBackend>(new SqliteBackend());
}

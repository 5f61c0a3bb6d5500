using Vantix.LeaderboardServer.Hosting;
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

    protected override long SchemaVersion => 2;

    /// <summary>
    /// A database the server may only read (here: every transaction read-only) stops the start with
    /// one line naming it, instead of failing every post later; the password is never in it.
    /// </summary>
    [StoreFact]
    public async Task A_database_that_cannot_be_written_stops_the_start_with_one_line()
    {
        await using var backend = await CreateBackendAsync();
        await using (var server = await TestServer.StartAsync(backend)) await server.PostScoreAsync(1, ScoreForm.New(5));
        string? password = null;

        var error = await Assert.ThrowsAsync<LeaderboardStorageException>(() => TestServer.StartAsync(backend, options =>
        {
            var builder = new Npgsql.NpgsqlConnectionStringBuilder(options.PostgresConnectionString)
            {
                Options = "-c default_transaction_read_only=on",
            };
            password = builder.Password;
            options.PostgresConnectionString = builder.ConnectionString;
        }));

        Assert.StartsWith("PostgreSQL database ", error.Message);
        Assert.Contains("read-only transaction", error.Message);
        Assert.DoesNotContain('\n', error.Message);
        if (!string.IsNullOrEmpty(password)) Assert.DoesNotContain(password, error.Message);
        Assert.False(error.IsDamaged);
    }

    /// <summary>
    /// Two instances over one database: each holds the boards in memory, so a post through one
    /// reaches the other only when that one reloads its copy after the refresh time.
    /// </summary>
    [StoreFact]
    public async Task Posts_through_another_instance_show_after_the_refresh_time()
    {
        await using var backend = await CreateBackendAsync();
        var time = new ManualTime(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        Action<LeaderboardServerOptions> configure = options =>
        {
            options.TimeProvider = time;
            options.PeerRefreshMilliseconds = 5_000;
        };
        await using var first = await TestServer.StartAsync(backend, configure);
        await using var second = await TestServer.StartAsync(backend, configure);
        await first.PostScoreAsync(1, ScoreForm.New(700));
        await second.PostScoreAsync(1, ScoreForm.New(300));

        // Each sees its own post at once, the other's not before its copy is old enough.
        Assert.Equal([700], (await first.BoardAsync("corvane/top/1/")).Scores);
        Assert.Equal([300], (await second.BoardAsync("corvane/top/1/")).Scores);

        // The first catch-up finds an older row it lacks and reads the board whole; the second only
        // reads the rows after its newest.
        time.Now = time.Now.AddSeconds(6);
        var afterFullRead = await SeenAfterRefreshAsync(second, 2);
        Assert.Equal([700, 300], afterFullRead);
        await first.PostScoreAsync(1, ScoreForm.New(500));
        time.Now = time.Now.AddSeconds(6);
        var afterCatchUp = await SeenAfterRefreshAsync(second, 3);
        Assert.Equal([700, 500, 300], afterCatchUp);
    }

    /// <summary>
    /// The copy is refreshed in the background, so the request that notices its age may still get
    /// the old one; a later one gets the new.
    /// </summary>
    private static async Task<int[]> SeenAfterRefreshAsync(TestServer server, int rows)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        int[] seen;
        do
        {
            seen = [.. (await server.BoardAsync("corvane/top/1/")).Scores];
            if (seen.Length == rows) break;
            await Task.Delay(20);
        } while (DateTime.UtcNow < deadline);
        return seen;
    }
}

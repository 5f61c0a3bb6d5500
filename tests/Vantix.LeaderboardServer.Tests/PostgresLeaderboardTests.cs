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

        time.Now = time.Now.AddSeconds(6);
        // The copy is reloaded in the background, so the request that notices the age may still
        // get the old copy; a later one gets the new.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        int[] seen;
        do
        {
            seen = [.. (await second.BoardAsync("corvane/top/1/")).Scores];
            if (seen.Length == 2) break;
            await Task.Delay(20);
        } while (DateTime.UtcNow < deadline);
        Assert.Equal([700, 300], seen);
    }
}

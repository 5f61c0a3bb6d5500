using Microsoft.Extensions.Logging;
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

    protected override long SchemaVersion => 4;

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
    /// Two instances over one database: each holds the boards in memory. A post through one reaches
    /// the other through the database's change signal, without waiting for the refresh time; with
    /// the signal missed, the refresh by age still brings it, and a row whose lower id committed
    /// after a higher one is merged in without reading the board whole.
    /// </summary>
    [StoreTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Posts_through_another_instance_show_there_without_reading_the_board_whole(bool signalled)
    {
        await using var backend = await CreateBackendAsync();
        var time = new ManualTime(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        var capture = new CapturingLoggerProvider();
        Action<LeaderboardServerOptions> configure = options =>
        {
            options.TimeProvider = time;
            options.PeerRefreshMilliseconds = 5_000;
            options.FollowPeerSignal = signalled;
            options.ConfigureLogging = logging => logging.AddProvider(capture);
        };
        await using var first = await TestServer.StartAsync(backend, configure);
        await using var second = await TestServer.StartAsync(backend, configure);
        await first.PostScoreAsync(1, ScoreForm.New(700));
        await second.PostScoreAsync(1, ScoreForm.New(300));
        if (!signalled)
        {
            // Each sees its own post at once, the other's not before its copy is old enough.
            Assert.Equal([700], (await first.BoardAsync("corvane/top/1/")).Scores);
            Assert.Equal([300], (await second.BoardAsync("corvane/top/1/")).Scores);
            time.Now = time.Now.AddSeconds(6);
        }
        Assert.Equal(new[] { 700, 300 }, await SeenAfterRefreshAsync(first, 2));
        Assert.Equal(new[] { 700, 300 }, await SeenAfterRefreshAsync(second, 2));

        // A transaction that took its id first and commits last: its row's id is below the newest
        // both copies hold.
        await using var late = await ((PostgresBackend)backend).BeginLateScoreAsync(1, 999);
        await first.PostScoreAsync(1, ScoreForm.New(500));
        if (!signalled) time.Now = time.Now.AddSeconds(6);
        Assert.Equal(new[] { 700, 500, 300 }, await SeenAfterRefreshAsync(second, 3));
        await late.CommitAsync();
        // The late row carries no signal of its own: the next post's, or the age, brings it.
        await first.PostScoreAsync(1, ScoreForm.New(100));
        if (!signalled) time.Now = time.Now.AddSeconds(6);
        Assert.Equal(new[] { 999, 700, 500, 300, 100 }, await SeenAfterRefreshAsync(second, 5));
        // The first heard no signal of it (its own post's it ignores): its copy's age brings it.
        time.Now = time.Now.AddSeconds(6);
        Assert.Equal(new[] { 999, 700, 500, 300, 100 }, await SeenAfterRefreshAsync(first, 5));

        Assert.DoesNotContain("read whole again", capture.AllText);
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

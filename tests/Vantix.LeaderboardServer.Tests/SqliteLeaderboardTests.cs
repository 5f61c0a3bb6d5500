using System.Net;
using Microsoft.Extensions.Logging;
using Vantix.LeaderboardServer.Tests.Support;

namespace Vantix.LeaderboardServer.Tests;

public sealed class SqliteLeaderboardTests : LeaderboardSuite
{
    protected override Task<TestBackend> CreateBackendAsync() => Task.FromResult<TestBackend>(new SqliteBackend());

    protected override long SchemaVersion => 4;

    /// <summary>
    /// A database of the second schema, whose idempotency keys sit in a table keyed by their hash,
    /// is moved to the table keyed by entry: its stored keys still answer their repeats, with the
    /// identity a post made, and refuse another score; new keys are stored and answered as well.
    /// </summary>
    [StoreFact]
    public async Task Keys_stored_by_the_second_schema_still_answer_their_repeats_after_the_upgrade()
    {
        await using var backend = new SqliteBackend();
        var made = Guid.NewGuid().ToString();
        var later = Guid.NewGuid().ToString("N");
        Identity me;
        await using (var server = await TestServer.StartAsync(backend))
        {
            me = Identity.Parse((await server.PostScoreAsync(1, ScoreForm.New(700).With("idempotency_key", made))).Player!);
            await server.PostScoreAsync(2, ScoreForm.For(me, 300).With("idempotency_key", later));
        }
        // The second schema's table, as servers before this one made it, holding the same keys.
        foreach (var statement in new[]
        {
            "CREATE TABLE old_keys (key_hash BLOB PRIMARY KEY, entry_id INTEGER NOT NULL REFERENCES scores (id), issued INTEGER NOT NULL, posted_at INTEGER NOT NULL)",
            "INSERT INTO old_keys SELECT key_hash, entry_id, issued, posted_at FROM post_keys",
            "DROP TABLE post_keys",
            "ALTER TABLE old_keys RENAME TO post_keys",
            "CREATE INDEX post_keys_by_time ON post_keys (posted_at)",
            "UPDATE schema_version SET version = 2",
        })
        {
            await backend.ExecuteAsync(statement);
        }

        await using (var upgraded = await TestServer.StartAsync(backend))
        {
            Assert.Equal(SchemaVersion, Convert.ToInt64(await backend.ScalarAsync("SELECT MAX(version) FROM schema_version")));
            Assert.Equal(0L, Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM sqlite_master WHERE name IN ('scores_by_rank', 'scores_by_player', 'player_best_by_rank')")));
            Assert.Equal(me, Identity.Parse((await upgraded.PostScoreAsync(1, ScoreForm.New(700).With("idempotency_key", made))).Player!));
            Assert.Equal([300], (await upgraded.PostScoreAsync(2, ScoreForm.For(me, 300).With("idempotency_key", later))).Scores);
            using var reused = await upgraded.PostAsync("corvane/endgame/2/", ScoreForm.For(me, 301).With("idempotency_key", later).ToContent());
            Assert.Equal(HttpStatusCode.Conflict, reused.StatusCode);
            var fresh = Guid.NewGuid().ToString();
            await upgraded.PostScoreAsync(1, ScoreForm.For(me, 50).With("idempotency_key", fresh));
            await upgraded.PostScoreAsync(1, ScoreForm.For(me, 50).With("idempotency_key", fresh));
            Assert.Equal(3, await backend.CountAsync("scores"));
        }
        Assert.Equal(3, await backend.CountAsync("post_keys"));
        // No index on the hash or the time is left behind: storing a key only appends.
        Assert.Equal(0L, Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM sqlite_master WHERE type = 'index' AND tbl_name = 'post_keys'")));
    }

    /// <summary>
    /// Past IdempotencyMaxKeys the oldest keys go first, from the table and from memory alike: the
    /// oldest key's post is then stored as new, the newest key's still answered as a repeat.
    /// </summary>
    [StoreFact]
    public async Task Past_IdempotencyMaxKeys_the_oldest_key_is_forgotten_and_the_newest_kept()
    {
        await using var backend = new SqliteBackend();
        var oldest = Guid.NewGuid().ToString();
        var newest = Guid.NewGuid().ToString();
        Identity me;
        await using (var server = await TestServer.StartAsync(backend))
        {
            me = Identity.Parse((await server.PostScoreAsync(1, ScoreForm.New(10).With("idempotency_key", oldest))).Player!);
            // 999 more keys, straight into the tables, then one more through the server: 1001 in all.
            await backend.ExecuteAsync(
                "INSERT INTO scores (board, player_id, player_name, device_id, score, waves, time_seconds, kills, ship_index, ability, kills_log, game_version, posted_at) " +
                "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 999) " +
                "SELECT 1, player_id, 'X', 0, i, 0, 0, 0, 0, 0, '', '', posted_at FROM n, (SELECT player_id, posted_at FROM scores LIMIT 1)");
            await backend.ExecuteAsync(
                "INSERT INTO post_keys (entry_id, key_hash, issued, posted_at) SELECT id, randomblob(32), 0, posted_at FROM scores WHERE id > (SELECT MIN(id) FROM scores)");
        }
        await using (var server = await TestServer.StartAsync(backend))
            await server.PostScoreAsync(1, ScoreForm.For(me, 20).With("idempotency_key", newest));
        Assert.Equal(1001, await backend.CountAsync("post_keys"));

        await using (var server = await TestServer.StartAsync(backend, options => options.IdempotencyMaxKeys = 1000))
        {
            Assert.Equal(1000, await backend.CountAsync("post_keys"));
            await server.PostScoreAsync(1, ScoreForm.For(me, 20).With("idempotency_key", newest));
            Assert.Equal(1001, await backend.CountAsync("scores"));
            await server.PostScoreAsync(1, ScoreForm.For(me, 10).With("idempotency_key", oldest));
            Assert.Equal(1002, await backend.CountAsync("scores"));
        }
    }

    /// <summary>
    /// A post and its retries sent at once amid other players' posts: the retries are answered as
    /// the first and stored once, and the posts beside them are stored as a batch, never one by one.
    /// </summary>
    [StoreFact]
    public async Task Repeats_amid_other_posts_are_answered_as_the_first_and_leave_the_batch_whole()
    {
        var capture = new CapturingLoggerProvider();
        await using var backend = new SqliteBackend();
        await using var server = await TestServer.StartAsync(backend, options => options.ConfigureLogging = logging =>
        {
            logging.SetMinimumLevel(LogLevel.Debug);
            logging.AddProvider(capture);
        });
        var me = Identity.Parse((await server.PostScoreAsync(1, ScoreForm.New(10))).Player!);

        for (var round = 0; round < 5; round++)
        {
            var key = Guid.NewGuid().ToString();
            var replies = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => i % 3 == 0
                ? server.PostScoreAsync(1, ScoreForm.For(me, 500 + round).With("idempotency_key", key))
                : server.PostScoreAsync(1, ScoreForm.New(1000 + round * 100 + i).With("idempotency_key", Guid.NewGuid().ToString()))));
            Assert.All(replies.Where((_, i) => i % 3 == 0), reply => Assert.Contains(500 + round, reply.Scores));
        }

        Assert.Equal(1 + 5 * 17, await backend.CountAsync("scores"));
        Assert.Equal(5 * 17, await backend.CountAsync("post_keys"));
        Assert.DoesNotContain(capture.Lines, line => line.Contains("one by one"));
    }
}

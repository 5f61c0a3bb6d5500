using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Vantix.LeaderboardServer.Hosting;
using Vantix.LeaderboardServer.Tests.Support;

namespace Vantix.LeaderboardServer.Tests;

/// <summary>Full storage, broken bodies, repeated posts and identities across databases.</summary>
public abstract partial class LeaderboardSuite
{
    /// <summary>40 posts while the storage is full, then posts once it has room again.</summary>
    [StoreFact]
    public async Task Full_storage_answers_503_with_Retry_After_logs_once_and_recovers()
    {
        var capture = new CapturingLoggerProvider();
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend, options => options.ConfigureLogging = logging => logging.AddProvider(capture));
        var me = Identity.Parse((await server.PostScoreAsync(1, ScoreForm.New(10))).Player!);
        var before = await backend.CountAsync("scores");

        await backend.FillUpAsync();
        // Long kill logs, so a post needs a page of its own rather than a corner of one.
        var longLog = string.Concat(Enumerable.Range(1000, 280).Select(id => $"{id}:1|"));
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(async i =>
        {
            using var response = await server.PostAsync("corvane/endgame/1/", ScoreForm.For(me, 100 + i).With("kills_log", longLog).ToContent());
            return (response.StatusCode, response.Headers.RetryAfter?.Delta, Body: await response.Content.ReadAsStringAsync());
        }));
        // SQLite may still fit a post or two into the free room of its last pages; none may fail otherwise.
        var refused = replies.Where(reply => reply.StatusCode == HttpStatusCode.ServiceUnavailable).ToList();
        Assert.All(replies, reply => Assert.Contains(reply.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable }));
        Assert.InRange(refused.Count, 30, 40);
        Assert.All(refused, reply =>
        {
            Assert.Equal(TimeSpan.FromSeconds(30), reply.Delta);
            Assert.Contains("storage full", reply.Body);
        });
        // The board still answers from memory.
        Assert.Equal(10, (await server.BoardAsync("corvane/top/1/", me)).Scores.Last());

        await backend.FreeUpAsync();
        Assert.Null((await server.PostScoreAsync(1, ScoreForm.For(me, 5000))).Player);
        Assert.Equal(before + 1 + (40 - refused.Count), await backend.CountAsync("scores"));

        var logged = capture.Lines.Where(line => line.StartsWith("Error") || line.StartsWith("Warning")).ToList();
        Assert.Single(logged, line => line.Contains("Storage full"));
        Assert.Single(logged, line => line.Contains("Storage has room again"));
        Assert.DoesNotContain(logged, line => line.Contains("exception:"));
    }

    public static TheoryData<string> BrokenMultipartBodies => new()
    {
        // No closing boundary.
        "--b0\r\nContent-Disposition: form-data; name=\"score\"\r\n\r\n5",
        // Part headers that never end.
        "--b0\r\nContent-Disposition: form-data; name=\"score\"",
        // Not multipart at all.
        "player_id=0&score=5",
    };

    [StoreTheory]
    [MemberData(nameof(BrokenMultipartBodies))]
    public async Task Broken_multipart_body_is_a_400_and_stores_nothing(string body)
    {
        var capture = new CapturingLoggerProvider();
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend, options => options.ConfigureLogging = logging => logging.AddProvider(capture));

        foreach (var call in new[] { "corvane/endgame/1/", "corvane/top/1/" })
        {
            var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
            content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=b0");
            using var response = await server.PostAsync(call, content);
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Contains("error", await response.Content.ReadAsStringAsync());
        }
        Assert.Equal(0, await backend.CountAsync("scores"));
        Assert.DoesNotContain(capture.Lines, line => line.StartsWith("Error"));
    }

    [StoreFact]
    public async Task A_post_sent_again_with_its_idempotency_key_is_stored_once_and_answered_as_the_first()
    {
        await using var backend = await CreateBackendAsync();
        Identity me;
        var first = Guid.NewGuid().ToString();
        var later = Guid.NewGuid().ToString("N");
        await using (var server = await TestServer.StartAsync(backend))
        {
            // A first post, sent again after its reply was lost, a few times at once.
            var made = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ =>
                server.PostScoreAsync(1, ScoreForm.New(700).With("idempotency_key", first))));
            Assert.All(made, reply => Assert.Equal(made[0].Player, reply.Player));
            me = Identity.Parse(made[0].Player!);
            Assert.All(made, reply => Assert.Equal(me.Id, Assert.Single(reply.Rows).PlayerId));
            // The identity given twice is one that works.
            Assert.Null((await server.PostScoreAsync(1, ScoreForm.For(me, 300).With("idempotency_key", later))).Player);
            Assert.Equal(2, await backend.CountAsync("scores"));
            Assert.Equal(1, await backend.CountAsync("players"));
        }

        // After a restart: the queued posts come again, the first one now with the identity it made.
        await using (var server = await TestServer.StartAsync(backend))
        {
            var again = await server.PostScoreAsync(1, ScoreForm.For(me, 300).With("idempotency_key", later));
            Assert.Equal([700, 300], again.Scores);
            var firstAgain = await server.PostScoreAsync(1, ScoreForm.New(700).With("idempotency_key", first));
            Assert.Equal(me, Identity.Parse(firstAgain.Player!));
            var firstWithIdentity = await server.PostScoreAsync(1, ScoreForm.For(me, 700).With("idempotency_key", first));
            Assert.Equal(me, Identity.Parse(firstWithIdentity.Player!));
            Assert.Equal(2, await backend.CountAsync("scores"));

            // A key is bound to its post; another player's key of the same text is their own.
            using var reused = await server.PostAsync("corvane/endgame/1/", ScoreForm.For(me, 999).With("idempotency_key", later).ToContent());
            Assert.Equal(HttpStatusCode.Conflict, reused.StatusCode);
            var other = await server.PostScoreAsync(1, ScoreForm.New(5).With("idempotency_key", later));
            Assert.NotEqual(me.Id, Identity.Parse(other.Player!).Id);
            Assert.Equal(3, await backend.CountAsync("scores"));
        }
        // Only hashes are kept: neither the idempotency keys nor the player key are in the table.
        Assert.Equal(3, await backend.CountAsync("post_keys"));
        foreach (var secret in new[] { first, later, me.Key })
        {
            Assert.Equal(0L, Convert.ToInt64(await backend.ScalarAsync(
                "SELECT COUNT(*) FROM post_keys WHERE key_hash = @k", ("k", Encoding.UTF8.GetBytes(secret)))));
        }
    }

    /// <summary>Keys are kept for IdempotencyDays (2 here): a post sent after that is a new post.</summary>
    [StoreFact]
    public async Task An_idempotency_key_is_forgotten_after_IdempotencyDays()
    {
        var time = new ManualTime(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        await using var backend = await CreateBackendAsync();
        Action<LeaderboardServerOptions> configure = options =>
        {
            options.TimeProvider = time;
            options.IdempotencyDays = 2;
        };
        var key = Guid.NewGuid().ToString();
        Identity me;
        await using (var server = await TestServer.StartAsync(backend, configure))
        {
            me = Identity.Parse((await server.PostScoreAsync(1, ScoreForm.New(10))).Player!);
            await server.PostScoreAsync(1, ScoreForm.For(me, 20).With("idempotency_key", key));
        }
        time.Now = time.Now.AddDays(1);
        await using (var server = await TestServer.StartAsync(backend, configure))
            await server.PostScoreAsync(1, ScoreForm.For(me, 20).With("idempotency_key", key));
        Assert.Equal(2, await backend.CountAsync("scores"));

        time.Now = time.Now.AddDays(2);
        await using (var server = await TestServer.StartAsync(backend, configure))
            await server.PostScoreAsync(1, ScoreForm.For(me, 20).With("idempotency_key", key));
        Assert.Equal(3, await backend.CountAsync("scores"));
        Assert.Equal(1, await backend.CountAsync("post_keys"));
    }

    /// <summary>
    /// The hourly forgetting of a running server forgets a key in memory as in the table: the same
    /// key afterwards is a new post, stored and answered, and its repeat is a repeat again.
    /// </summary>
    [StoreFact]
    public async Task A_key_forgotten_while_the_server_runs_is_taken_as_new_afterwards()
    {
        var time = new ManualTime(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend, options =>
        {
            options.TimeProvider = time;
            options.IdempotencyDays = 2;
        });
        var me = Identity.Parse((await server.PostScoreAsync(1, ScoreForm.New(10))).Player!);
        var key = Guid.NewGuid().ToString();
        await server.PostScoreAsync(1, ScoreForm.For(me, 20).With("idempotency_key", key));

        time.Now = time.Now.AddDays(3);
        // The first batch after the hour has passed runs the forgetting once it has committed,
        // which may be after its poster heard back.
        await server.PostScoreAsync(1, ScoreForm.For(me, 30));
        for (var wait = 0; wait < 100 && await backend.CountAsync("post_keys") > 0; wait++) await Task.Delay(50);
        Assert.Equal(0, await backend.CountAsync("post_keys"));

        var again = await server.PostScoreAsync(1, ScoreForm.For(me, 20).With("idempotency_key", key));
        Assert.Equal(4, await backend.CountAsync("scores"));
        var repeat = await server.PostScoreAsync(1, ScoreForm.For(me, 20).With("idempotency_key", key));
        Assert.Equal(again.Scores, repeat.Scores);
        Assert.Equal(4, await backend.CountAsync("scores"));
        Assert.Equal(1, await backend.CountAsync("post_keys"));
    }

    [StoreTheory]
    [InlineData("short-key")]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdefX")]
    [InlineData("{3F2504E0-4F89-11D3-9A0C-0305E82C3301}")]
    [InlineData("0123456789abcdef 0123")]
    [InlineData("0123456789abcdef|0123")]
    public async Task Bad_idempotency_key_is_refused(string key)
    {
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend);

        using var response = await server.PostAsync("corvane/endgame/1/", ScoreForm.New().With("idempotency_key", key).ToContent());

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        using var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Contains("idempotency_key", error.RootElement.GetProperty("error").GetString());
        Assert.Equal(0, await backend.CountAsync("scores"));
    }

    /// <summary>
    /// A database reset (a new, empty one) must not hand a returning player's id to someone else:
    /// the returning player would get 403 for good. Each database starts its ids at its own random
    /// point, so the returning player's id is unknown there and gets a fresh identity.
    /// </summary>
    [StoreFact]
    public async Task A_new_database_never_hands_out_the_ids_of_the_one_before()
    {
        Identity returning;
        await using (var old = await CreateBackendAsync())
        await using (var server = await TestServer.StartAsync(old))
            returning = Identity.Parse((await server.PostScoreAsync(1, ScoreForm.New(10))).Player!);

        await using var reset = await CreateBackendAsync();
        await using var fresh = await TestServer.StartAsync(reset);
        var newcomers = new List<Identity>();
        for (var i = 0; i < 3; i++) newcomers.Add(Identity.Parse((await fresh.PostScoreAsync(1, ScoreForm.New(20 + i))).Player!));

        Assert.DoesNotContain(returning.Id, newcomers.Select(identity => identity.Id));
        // Within one database ids still count up.
        Assert.Equal([newcomers[0].Id, newcomers[0].Id + 1, newcomers[0].Id + 2], newcomers.Select(identity => identity.Id));
        var back = await fresh.PostScoreAsync(1, ScoreForm.For(returning, 30));
        Assert.NotEqual(returning.Id, Identity.Parse(back.Player!).Id);
    }

    /// <summary>
    /// A database of the first schema (as every server made before idempotency keys) is brought up
    /// to date: its players keep their ids, which go on counting from the highest.
    /// </summary>
    [StoreFact]
    public async Task A_database_of_the_first_schema_is_upgraded_and_its_ids_go_on_counting()
    {
        await using var backend = await CreateBackendAsync();
        Identity me;
        await using (var server = await TestServer.StartAsync(backend))
            me = Identity.Parse((await server.PostScoreAsync(1, ScoreForm.New(10))).Player!);
        await backend.ExecuteAsync("DROP TABLE post_keys");
        await backend.ExecuteAsync("DROP TABLE identity_salt");
        await backend.ExecuteAsync("UPDATE schema_version SET version = 1");
        // PostgreSQL's third version marks each score with its writing transaction.
        if (backend is PostgresBackend)
        {
            await backend.ExecuteAsync("DROP INDEX scores_by_writer");
            await backend.ExecuteAsync("ALTER TABLE scores DROP COLUMN written_by");
        }

        await using var upgraded = await TestServer.StartAsync(backend);

        Assert.Equal(SchemaVersion, Convert.ToInt64(await backend.ScalarAsync("SELECT MAX(version) FROM schema_version")));
        Assert.Null((await upgraded.PostScoreAsync(1, ScoreForm.For(me, 20).With("idempotency_key", Guid.NewGuid().ToString()))).Player);
        var next = Identity.Parse((await upgraded.PostScoreAsync(1, ScoreForm.New(30))).Player!);
        Assert.Equal(me.Id + 1, next.Id);
    }
}

using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Vantix.LeaderboardServer.Hosting;
using Vantix.LeaderboardServer.Tests.Support;

namespace Vantix.LeaderboardServer.Tests;

/// <summary>Replays uploaded after their score posts, played again by the server and compared with what was posted.</summary>
public abstract partial class LeaderboardSuite
{
    private static void Verifying(LeaderboardServerOptions options)
    {
        options.Verification.Enabled = true;
        options.Verification.PollMilliseconds = 20;
    }

    /// <summary>A verifying server whose worker looks once at start and then sleeps through the test: its uploads stay queued.</summary>
    private static void QueuingOnly(LeaderboardServerOptions options)
    {
        options.Verification.Enabled = true;
        options.Verification.PollMilliseconds = 60_000;
    }

    /// <summary>Queuing only, on a clock the test moves, so a lease runs out when the test says.</summary>
    private static void QueuingOnAClock(LeaderboardServerOptions options, TimeProvider time)
    {
        QueuingOnly(options);
        options.TimeProvider = time;
    }

    /// <summary>Posts the run (as a new player unless one is given) and uploads the replay; returns the player and the upload's reply.</summary>
    private static async Task<(Identity Player, string Key, HttpResponseMessage Upload)> PostAndUploadAsync(TestServer server, ScoreForm form,
        byte[] replay, Identity? player = null, string? key = null)
    {
        key ??= Guid.NewGuid().ToString("N");
        var reply = await server.PostScoreAsync(1, form.With("idempotency_key", key));
        player ??= Identity.Parse(reply.Player!);
        var upload = await server.PostAsync("corvane/replays/", RecordedRun.Upload(player, key, replay));
        return (player, key, upload);
    }

    private static async Task<JsonElement> ReadJsonAsync(HttpResponseMessage response)
    {
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return document.RootElement.Clone();
    }

    /// <summary>Waits for the verifier's result of an entry (bounded: a run of half a minute verifies in well under a second).</summary>
    private static async Task<JsonElement> SettledAsync(TestServer server, string entry)
    {
        for (var i = 0; i < 600; i++)
        {
            using var response = await server.Client.GetAsync(TestServer.Url($"corvane/replays/{entry}/status"));
            var status = await ReadJsonAsync(response);
            if (status.GetProperty("status").GetString() is not ("queued" or "running")) return status;
            await Task.Delay(50);
        }
        throw new TimeoutException("entry " + entry + " was not verified within 30 s");
    }

    [StoreFact]
    public async Task A_recorded_run_uploads_verifies_and_can_be_downloaded()
    {
        var run = RecordedRun.Shared;
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend, Verifying);

        var (_, _, upload) = await PostAndUploadAsync(server, run.Form(null, ""), run.Replay);
        Assert.Equal(HttpStatusCode.Accepted, upload.StatusCode);
        var entry = (await ReadJsonAsync(upload)).GetProperty("entry").GetString()!;
        var settled = await SettledAsync(server, entry);

        Assert.Equal("verified", settled.GetProperty("status").GetString());
        using var download = await server.Client.GetAsync(TestServer.Url($"corvane/replays/{entry}"));
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        Assert.Equal(run.Replay, await download.Content.ReadAsByteArrayAsync());
        Assert.Equal(run.Score, (await server.BoardAsync("corvane/top/1/")).Rows.Single().Score);
        // The board marks the row with the entry to watch; an unverified row beside it carries 0.
        await server.PostScoreAsync(1, ScoreForm.New(run.Score - 1));
        using var board = JsonDocument.Parse((await server.BoardAsync("corvane/top/1/")).Json);
        Assert.Equal(entry + "|0", board.RootElement.GetProperty("verified").GetString());
        // The operator's setting: only verified rows, with their ranks as they are.
        await server.DisposeAsync();
        await using var strict = await TestServer.StartAsync(backend, options => options.Verification.VerifiedOnly = true);
        await strict.PostScoreAsync(1, ScoreForm.New(run.Score + 1));
        var shown = await strict.BoardAsync("corvane/top/1/");
        Assert.Equal([(2L, run.Score)], shown.Rows.Select(row => (row.Rank, row.Score)));
    }

    /// <summary>
    /// Replays that are not the posted run: its inputs edited with the recorded end kept, and the
    /// true replay of a post whose figures or choices are one off. Each is rejected with its reason
    /// and leaves every board, while the honest run posted beside them stays.
    /// </summary>
    [StoreFact]
    public async Task Forged_inputs_and_figures_one_off_are_rejected_and_leave_the_boards()
    {
        var run = RecordedRun.Shared;
        var cases = new (string What, Func<ScoreForm, ScoreForm> Post, byte[] Replay, string Reason)[]
        {
            ("one input frame changed", form => form, run.WithOneFrameChanged(), "inputs do not play"),
            ("score + 1", form => form.With("score", (run.Score + 1).ToString()), run.Replay, "score"),
            ("waves + 1", form => form.With("waves", (run.Waves + 1).ToString()), run.Replay, "waves"),
            ("time + 1", form => form.With("time", (run.Time + 1).ToString()), run.Replay, "time"),
            ("kills - 1", form => form.With("kills", (run.Kills - 1).ToString()), run.Replay, "kills"),
            ("a kill more in the log", form => form.With("kills_log", run.KillsLog + "99:1|"), run.Replay, "kill log"),
            ("another ship", form => form.With("playerShipIndex", ((run.File.ShipIndex + 1) % 5).ToString()), run.Replay, "ship"),
            ("another ability", form => form.With("ability", ((run.File.AbilityIndex + 1) % 5).ToString()), run.Replay, "ability"),
        };
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend, Verifying);
        var (_, _, honest) = await PostAndUploadAsync(server, run.Form(null, "").With("player_name", "OK"), run.Replay);
        var honestEntry = (await ReadJsonAsync(honest)).GetProperty("entry").GetString()!;

        foreach (var (what, post, replay, reason) in cases)
        {
            var (_, _, upload) = await PostAndUploadAsync(server, post(run.Form(null, "").With("player_name", "BAD")), replay);
            Assert.True(upload.StatusCode == HttpStatusCode.Accepted, what + ": " + await upload.Content.ReadAsStringAsync());
            var settled = await SettledAsync(server, (await ReadJsonAsync(upload)).GetProperty("entry").GetString()!);
            Assert.True(settled.GetProperty("status").GetString() == "rejected", what + ": " + settled);
            Assert.Contains(reason, settled.GetProperty("reason").GetString());
        }

        Assert.Equal("verified", (await SettledAsync(server, honestEntry)).GetProperty("status").GetString());
        foreach (var view in new[] { "corvane/top/1/", "corvane/top/1/weekly", "corvane/top/1/players" })
            Assert.Equal(["OK"], (await server.BoardAsync(view)).Rows.Select(row => row.Name));
        // Still off the boards after a restart, which loads them from the database.
        await server.DisposeAsync();
        await using var again = await TestServer.StartAsync(backend);
        Assert.Equal(["OK"], (await again.BoardAsync("corvane/top/1/")).Rows.Select(row => row.Name));
    }

    /// <summary>
    /// Hostile uploads, each refused with its status and reason before anything is queued (a
    /// replay of a build nobody plays is kept, marked unverifiable at once). The worker is
    /// asleep here, so the one honest upload stays queued and holds the player's one place in the queue.
    /// </summary>
    [StoreFact]
    public async Task Hostile_uploads_are_refused_each_with_its_reason()
    {
        var run = RecordedRun.Shared;
        var damaged = (byte[])run.Replay.Clone();
        damaged[damaged.Length / 2] ^= 0x40;
        var bomb = RecordedRun.Bytes(RecordedRun.Copy(run.File, frames: new byte[20 << 20]));
        var otherBuild = RecordedRun.Bytes(RecordedRun.Copy(run.File, frameCount: 0, frames: [], build: "0123456789ab:ba9876543210"));
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend, options =>
        {
            QueuingOnly(options);
            options.Verification.MaxFrames = run.File.FrameCount - 1;
            options.Verification.MaxUploadBytes = 256 << 10;
            options.Verification.MaxQueuedPerPlayer = 1;
        });
        var (owner, ownerKey, first) = await PostAndUploadAsync(server, run.Form(null, ""), RecordedRun.Bytes(RecordedRun.Copy(run.File, frameCount: 0, frames: [])));
        Assert.Equal(HttpStatusCode.Accepted, first.StatusCode);
        var (stranger, strangerKey, _) = await PostAndUploadAsync(server, ScoreForm.New(5), [1]);

        var cases = new (string What, Identity Player, string Key, byte[] Replay, HttpStatusCode Status, string Reason)[]
        {
            ("another player's entry", stranger, ownerKey, run.Replay, HttpStatusCode.Forbidden, "another player"),
            ("a wrong player key", owner with { Key = "x" + owner.Key }, ownerKey, run.Replay, HttpStatusCode.Forbidden, "player_key"),
            ("an entry that has a replay", owner, ownerKey, run.Replay, HttpStatusCode.Conflict, "already has a replay"),
            ("a key no post carried", owner, Guid.NewGuid().ToString("N"), run.Replay, HttpStatusCode.NotFound, "idempotency_key"),
            ("not a replay", stranger, strangerKey, "not a replay at all"u8.ToArray(), (HttpStatusCode)422, "not a replay file"),
            ("damaged", stranger, strangerKey, damaged, (HttpStatusCode)422, "damaged"),
            ("cut short", stranger, strangerKey, run.Replay[..^40], (HttpStatusCode)422, "damaged or cut short"),
            ("a zip bomb", stranger, strangerKey, bomb, (HttpStatusCode)422, "would inflate"),
            ("more frames than allowed (a run that never ends)", stranger, strangerKey, run.Replay, (HttpStatusCode)422, "frames, more than"),
            ("larger than an upload may be", stranger, strangerKey, new byte[300 << 10], HttpStatusCode.RequestEntityTooLarge, "too large"),
        };
        foreach (var (what, player, key, replay, status, reason) in cases)
        {
            using var response = await server.PostAsync("corvane/replays/", RecordedRun.Upload(player, key, replay));
            var body = await response.Content.ReadAsStringAsync();
            Assert.True(response.StatusCode == status, $"{what}: {(int)response.StatusCode} {body}");
            Assert.Contains(reason, body);
        }
        Assert.Equal(1L, await backend.CountAsync("replays"));

        // Past the player's place in the queue: refused with a time to come back.
        var (_, _, second) = await PostAndUploadAsync(server, run.Form(owner, ""), run.Replay, owner);
        Assert.Equal(HttpStatusCode.TooManyRequests, second.StatusCode);
        Assert.NotNull(second.Headers.RetryAfter);
        // Another build's replay is kept, marked at once: no worker here plays it.
        var (_, _, other) = await PostAndUploadAsync(server, ScoreForm.New(6), otherBuild);
        var marked = await ReadJsonAsync(other);
        Assert.True(other.StatusCode == HttpStatusCode.Accepted, marked.ToString());
        Assert.Equal("unverifiable", marked.GetProperty("status").GetString());
        Assert.Contains("no verifier plays build 0123456789ab", marked.GetProperty("reason").GetString());
    }

    /// <summary>
    /// A worker that took a job and died (it never finishes nor gives the job back) holds it only
    /// for its lease: then a second worker takes it and finishes it, once; the first one's late
    /// result is refused.
    /// </summary>
    [StoreFact]
    public async Task A_job_whose_worker_died_goes_to_a_second_worker_which_finishes_it_once()
    {
        var run = RecordedRun.Shared;
        var time = new ManualTime(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend, options => QueuingOnAClock(options, time));
        var (_, _, upload) = await PostAndUploadAsync(server, run.Form(null, ""), run.Replay);
        var entry = long.Parse((await ReadJsonAsync(upload)).GetProperty("entry").GetString()!);
        var services = server.Handle.Services;
        var queue = services.GetRequiredService<Verification.ReplayQueue>();
        var settings = services.GetRequiredService<LeaderboardServerOptions>().Verification;
        var lease = TimeSpan.FromSeconds(settings.LeaseSeconds);
        var limits = Vantix.Verification.VerificationLimits.Default;

        var died = await queue.TakeAsync(Vantix.Verification.ReplayVerifier.Build, lease, "first", settings.MaxAttempts, CancellationToken.None);
        Assert.Equal(entry, died?.EntryId);
        var second = new Verification.VerificationWorker(queue, settings, NullLogger<Verification.VerificationWorker>.Instance);
        Assert.False(await second.RunOneAsync(limits, lease, CancellationToken.None));
        time.Now += lease + TimeSpan.FromSeconds(1);
        Assert.True(await second.RunOneAsync(limits, lease, CancellationToken.None));
        Assert.False(await queue.FinishAsync(died!, Verification.ReplayState.Rejected, "late", CancellationToken.None));
        Assert.False(await second.RunOneAsync(limits, lease, CancellationToken.None));

        var status = await queue.StatusAsync(entry, CancellationToken.None);
        Assert.Equal((Verification.ReplayState.Verified, 1, 2), (status!.Value.State, status.Value.Finishes, status.Value.Attempts));
        Assert.Equal(1, second.Finished);
    }

    /// <summary>
    /// A replay whose worker stops every time it holds it (one that brings the process down, say)
    /// is taken at most MaxAttempts times: after the last lease runs out it is marked unverifiable,
    /// no further worker is handed it, and its entry stays on the board as it was.
    /// </summary>
    [StoreFact]
    public async Task A_job_that_outlives_every_worker_that_takes_it_is_given_up_after_its_attempts()
    {
        var run = RecordedRun.Shared;
        var time = new ManualTime(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend, options => QueuingOnAClock(options, time));
        var (_, _, upload) = await PostAndUploadAsync(server, run.Form(null, "").With("player_name", "POISON"), run.Replay);
        var entry = long.Parse((await ReadJsonAsync(upload)).GetProperty("entry").GetString()!);
        var queue = server.Handle.Services.GetRequiredService<Verification.ReplayQueue>();
        var settings = server.Handle.Services.GetRequiredService<LeaderboardServerOptions>().Verification;
        var lease = TimeSpan.FromSeconds(settings.LeaseSeconds);
        var build = Vantix.Verification.ReplayVerifier.Build;

        for (var attempt = 1; attempt <= settings.MaxAttempts; attempt++)
        {
            var taken = await queue.TakeAsync(build, lease, "doomed-" + attempt, settings.MaxAttempts, CancellationToken.None);
            Assert.Equal((entry, attempt), (taken?.EntryId, taken?.Attempt));
            time.Now += lease + TimeSpan.FromSeconds(1);
        }

        Assert.Null(await queue.TakeAsync(build, lease, "next", settings.MaxAttempts, CancellationToken.None));
        var status = (await queue.StatusAsync(entry, CancellationToken.None))!.Value;
        Assert.Equal((Verification.ReplayState.Unverifiable, settings.MaxAttempts), (status.State, status.Attempts));
        Assert.Contains($"stopped {settings.MaxAttempts} times", status.Reason);
        Assert.Contains("POISON", (await server.BoardAsync("corvane/top/1/")).Rows.Select(row => row.Name));
    }

    /// <summary>
    /// A verifier that throws gives its job back: the entry stays on the board as it was (unmarked),
    /// the job is queued again with the failure as its reason, and the same worker, still serving,
    /// takes it again and verifies it. A job whose verifier throws at every try is marked
    /// unverifiable after its last attempt, and its entry too stays on the board.
    /// </summary>
    [StoreFact]
    public async Task A_verifier_that_throws_gives_the_job_back_and_the_worker_keeps_serving()
    {
        var run = RecordedRun.Shared;
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend, QueuingOnly);
        var queue = server.Handle.Services.GetRequiredService<Verification.ReplayQueue>();
        var (_, _, upload) = await PostAndUploadAsync(server, run.Form(null, "").With("player_name", "OK"), run.Replay);
        var entry = (await ReadJsonAsync(upload)).GetProperty("entry").GetString()!;
        var entryId = long.Parse(entry);
        var failures = 0;
        var settings = new Verification.VerificationSettings { PollMilliseconds = 20, MaxAttempts = 3 };
        var worker = new Verification.VerificationWorker(queue, settings, NullLogger<Verification.VerificationWorker>.Instance,
            verify: (replay, posted, limits) => failures++ == 0
                ? throw new InvalidOperationException("the verifier broke")
                : Vantix.Verification.ReplayVerifier.Verify(replay, posted, limits));
        var lease = TimeSpan.FromSeconds(settings.LeaseSeconds);

        Assert.True(await worker.RunOneAsync(Vantix.Verification.VerificationLimits.Default, lease, CancellationToken.None));
        var given = await queue.StatusAsync(entryId, CancellationToken.None);
        Assert.Equal((Verification.ReplayState.Queued, 0, 1), (given!.Value.State, given.Value.Finishes, given.Value.Attempts));
        Assert.Contains("InvalidOperationException: the verifier broke", given.Value.Reason);
        var board = await server.BoardAsync("corvane/top/1/");
        Assert.Equal([("OK", run.Score)], board.Rows.Select(row => (row.Name, row.Score)));
        using (var marks = JsonDocument.Parse(board.Json)) Assert.False(marks.RootElement.TryGetProperty("verified", out _));

        // The worker's own loop, which the failure did not stop, takes the job again.
        await worker.StartAsync(CancellationToken.None);
        try
        {
            Assert.Equal("verified", (await SettledAsync(server, entry)).GetProperty("status").GetString());
        }
        finally
        {
            await worker.StopAsync(CancellationToken.None);
        }
        var verified = await queue.StatusAsync(entryId, CancellationToken.None);
        Assert.Equal((Verification.ReplayState.Verified, 1, 2), (verified!.Value.State, verified.Value.Finishes, verified.Value.Attempts));
        Assert.Equal(1, worker.Finished);

        // Every try throws: after the last one the entry is unverifiable, and stays on the board.
        var (_, _, doomed) = await PostAndUploadAsync(server, run.Form(null, "").With("player_name", "NO"), run.Replay);
        var doomedEntry = (await ReadJsonAsync(doomed)).GetProperty("entry").GetString()!;
        var broken = new Verification.VerificationWorker(queue, new Verification.VerificationSettings { MaxAttempts = 2 },
            NullLogger<Verification.VerificationWorker>.Instance, verify: (_, _, _) => throw new InvalidOperationException("still broken"));
        for (var i = 0; i < 2; i++) Assert.True(await broken.RunOneAsync(Vantix.Verification.VerificationLimits.Default, lease, CancellationToken.None));
        Assert.False(await broken.RunOneAsync(Vantix.Verification.VerificationLimits.Default, lease, CancellationToken.None));
        var settled = await SettledAsync(server, doomedEntry);
        Assert.Equal("unverifiable", settled.GetProperty("status").GetString());
        Assert.Contains("the verifier failed 2 times", settled.GetProperty("reason").GetString());
        Assert.Equal(["NO", "OK"], (await server.BoardAsync("corvane/top/1/")).Rows.Select(row => row.Name).Order());
    }

    /// <summary>
    /// A server that does not verify (the desktop's own): with SQLite no other process can, so an
    /// upload is marked at once and its replay not kept, and the game stops sending it; with
    /// PostgreSQL it waits for the workers of other processes.
    /// </summary>
    [StoreFact]
    public async Task A_server_that_does_not_verify_marks_or_queues_uploads_by_its_storage()
    {
        var run = RecordedRun.Shared;
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend);
        var (_, _, upload) = await PostAndUploadAsync(server, run.Form(null, ""), run.Replay);

        Assert.Equal(HttpStatusCode.Accepted, upload.StatusCode);
        var status = await ReadJsonAsync(upload);
        var alone = backend is SqliteBackend;
        Assert.Equal(alone ? "unverifiable" : "queued", status.GetProperty("status").GetString());
        Assert.Equal(alone ? 0L : run.Replay.Length, Convert.ToInt64(await backend.ScalarAsync("SELECT LENGTH(data) FROM replays")));
    }
}

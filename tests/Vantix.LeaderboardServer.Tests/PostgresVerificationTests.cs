using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Vantix.LeaderboardServer.Tests.Support;

namespace Vantix.LeaderboardServer.Tests;

/// <summary>Verification jobs shared by several processes over one PostgreSQL database.</summary>
[RequiresPostgres]
public sealed class PostgresVerificationTests
{
    /// <summary>
    /// Two server instances, each with its worker, and a --verify-only worker process that serves
    /// no HTTP take the jobs of one queue: every job is taken once and finished once.
    /// </summary>
    [StoreFact]
    public async Task Two_instances_and_a_verify_only_worker_share_the_queue_with_no_job_done_twice()
    {
        var run = RecordedRun.Shared;
        await using var backend = new PostgresBackend();
        await backend.CreateAsync();
        var connection = "";
        await using var first = await TestServer.StartAsync(backend, options =>
        {
            connection = options.PostgresConnectionString!;
            options.Verification.Enabled = true;
            options.Verification.PollMilliseconds = 20;
        });
        await using var second = await TestServer.StartAsync(backend, options =>
        {
            options.Verification.Enabled = true;
            options.Verification.PollMilliseconds = 20;
        });
        using var worker = StartWorkerProcess(connection, out var output);
        try
        {
            await WaitForAsync(() => output.ToString().Contains("verifies replays of build"), "the worker process to start: " + output);

            const int jobs = 12;
            for (var i = 0; i < jobs; i++)
            {
                var server = i % 2 == 0 ? first : second;
                var key = Guid.NewGuid().ToString("N");
                var player = Identity.Parse((await server.PostScoreAsync(1, run.Form(null, key))).Player!);
                using var upload = await server.PostAsync("corvane/replays/", RecordedRun.Upload(player, key, run.Replay));
                Assert.Equal(System.Net.HttpStatusCode.Accepted, upload.StatusCode);
            }
            await WaitForAsync(async () => Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM replays WHERE state = 2")) == jobs,
                "every job verified");

            Assert.Equal((long)jobs, Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM replays WHERE finishes = 1 AND attempts = 1")));
            var byProcess = Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM replays WHERE taken_by LIKE @worker",
                ("worker", "%:" + worker.Id + ":%")));
            Assert.True(byProcess >= 1, "the worker process took no job: " + output);
            Assert.True(byProcess < jobs, "the servers' own workers took no job");
        }
        finally
        {
            worker.Kill(entireProcessTree: true);
            await worker.WaitForExitAsync();
        }
    }

    /// <summary>
    /// An entry rejected by one process's worker leaves another instance's boards, and a verified
    /// one is marked there, by the peer refresh alone (no whole read): the verifying side sends
    /// the change signal, and without it the copy's age brings the same. The verifier is a
    /// server instance's own worker or a --verify-only process.
    /// </summary>
    [StoreTheory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public async Task A_result_reaches_the_other_instance_board_without_a_whole_read(bool verifyOnlyProcess, bool signalled)
    {
        var run = RecordedRun.Shared;
        await using var backend = new PostgresBackend();
        await backend.CreateAsync();
        var connection = "";
        await using var verifying = await TestServer.StartAsync(backend, options =>
        {
            connection = options.PostgresConnectionString!;
            options.Verification.Enabled = !verifyOnlyProcess;
            options.Verification.PollMilliseconds = 20;
        });
        var capture = new CapturingLoggerProvider();
        await using var other = await TestServer.StartAsync(backend, options =>
        {
            // With the signal, its copy's age would take a minute: only the signal can bring the results in time.
            options.PeerRefreshMilliseconds = signalled ? 60_000 : 300;
            options.FollowPeerSignal = signalled;
            options.ConfigureLogging = logging => logging.AddProvider(capture);
        });
        using var worker = verifyOnlyProcess ? StartWorkerProcess(connection, out _) : null;
        try
        {
            var honestKey = Guid.NewGuid().ToString("N");
            var honest = Identity.Parse((await verifying.PostScoreAsync(1, run.Form(null, honestKey).With("player_name", "OK"))).Player!);
            var forgedKey = Guid.NewGuid().ToString("N");
            var forged = Identity.Parse((await verifying.PostScoreAsync(1,
                run.Form(null, forgedKey).With("player_name", "BAD").With("score", (run.Score + 1).ToString()))).Player!);
            // The other instance holds both rows before any result is in.
            await WaitForAsync(async () => (await other.BoardAsync("corvane/top/1/")).Rows.Count == 2, "both posts on the other instance");

            using var honestUpload = await verifying.PostAsync("corvane/replays/", RecordedRun.Upload(honest, honestKey, run.Replay));
            using var forgedUpload = await verifying.PostAsync("corvane/replays/", RecordedRun.Upload(forged, forgedKey, run.Replay));
            Assert.Equal(System.Net.HttpStatusCode.Accepted, forgedUpload.StatusCode);
            using var honestReply = JsonDocument.Parse(await honestUpload.Content.ReadAsStringAsync());
            var honestEntry = honestReply.RootElement.GetProperty("entry").GetString();
            await WaitForAsync(async () => Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM replays WHERE state IN (2, 3)")) == 2,
                "both jobs finished");

            await WaitForAsync(async () =>
            {
                var views = new[] { "corvane/top/1/", "corvane/top/1/weekly", "corvane/top/1/players" };
                foreach (var view in views)
                {
                    if (!(await other.BoardAsync(view)).Rows.Select(row => row.Name).SequenceEqual(["OK"])) return false;
                }
                using var board = JsonDocument.Parse((await other.BoardAsync("corvane/top/1/")).Json);
                return board.RootElement.TryGetProperty("verified", out var marks) && marks.GetString() == honestEntry;
            }, "the rejected entry off the other instance's boards and the verified one marked");
            Assert.DoesNotContain("read whole again", capture.AllText);
        }
        finally
        {
            if (worker is not null)
            {
                worker.Kill(entireProcessTree: true);
                await worker.WaitForExitAsync();
            }
        }
    }

    /// <summary>
    /// A --verify-only worker process killed (SIGKILL) while it holds a job leaves the job in the
    /// table as taken; once its lease runs out a second worker process takes it and finishes it,
    /// once: two attempts, one stored result, the entry verified and marked on the server's board.
    /// </summary>
    [StoreFact]
    public async Task A_verify_only_worker_killed_mid_job_leaves_the_job_to_a_second_which_finishes_it_once()
    {
        var run = RecordedRun.Shared;
        await using var backend = new PostgresBackend();
        await backend.CreateAsync();
        var connection = "";
        // The server verifies nothing itself: only the worker processes take its uploads.
        await using var server = await TestServer.StartAsync(backend, options => connection = options.PostgresConnectionString!);
        // Short bounds, so the dead worker's lease runs out within seconds.
        var shortLease = new Dictionary<string, string>
        {
            ["Leaderboard__Verification__MaxJobSeconds"] = "5",
            ["Leaderboard__Verification__LeaseSeconds"] = "6",
        };
        using var first = StartWorkerProcess(connection, out var firstOutput,
            new Dictionary<string, string>(shortLease) { ["Leaderboard__Verification__HoldJobMilliseconds"] = "600000" });
        Process? second = null;
        try
        {
            await WaitForAsync(() => Text(firstOutput).Contains("verifies replays of build"), "the first worker to start: " + Text(firstOutput));
            var key = Guid.NewGuid().ToString("N");
            var player = Identity.Parse((await server.PostScoreAsync(1, run.Form(null, key))).Player!);
            using var upload = await server.PostAsync("corvane/replays/", RecordedRun.Upload(player, key, run.Replay));
            Assert.Equal(System.Net.HttpStatusCode.Accepted, upload.StatusCode);
            using var reply = JsonDocument.Parse(await upload.Content.ReadAsStringAsync());
            var entry = reply.RootElement.GetProperty("entry").GetString()!;
            var entryId = long.Parse(entry);

            await WaitForAsync(async () => await JobAsync(backend, entryId) is { State: 1 } job && job.TakenBy.Contains($":{first.Id}:"),
                "the first worker to take the job");
            first.Kill();
            await first.WaitForExitAsync();
            var left = await JobAsync(backend, entryId);
            Assert.Equal((1, 1, 0), (left.State, left.Attempts, left.Finishes));

            second = StartWorkerProcess(connection, out var secondOutput, shortLease);
            await WaitForAsync(async () => (await JobAsync(backend, entryId)).State != 1, "the second worker to finish the job: " + Text(secondOutput));
            // A few more of its polls: the finished job is not taken again.
            await Task.Delay(500);
            var done = await JobAsync(backend, entryId);
            Assert.Equal((2, 2, 1), (done.State, done.Attempts, done.Finishes));
            Assert.Contains($":{second.Id}:", done.TakenBy);
            Assert.Single(Text(secondOutput).Split('\n'), line => line.Contains($"Entry {entry} verified"));
            await WaitForAsync(async () =>
            {
                using var board = JsonDocument.Parse((await server.BoardAsync("corvane/top/1/")).Json);
                return board.RootElement.TryGetProperty("verified", out var marks) && marks.GetString() == entry;
            }, "the entry marked verified on the server's board");
        }
        finally
        {
            foreach (var worker in new[] { first, second })
            {
                if (worker is null) continue;
                if (!worker.HasExited) worker.Kill(entireProcessTree: true);
                await worker.WaitForExitAsync();
                worker.Dispose();
            }
        }
    }

    /// <summary>The job's row as one read: its state, attempts, stored results and who took it last.</summary>
    private static async Task<(int State, int Attempts, int Finishes, string TakenBy)> JobAsync(PostgresBackend backend, long entryId)
    {
        var row = (string)(await backend.ScalarAsync("SELECT state || ',' || attempts || ',' || finishes || ',' || taken_by FROM replays WHERE entry_id = @entry",
            ("entry", entryId)))!;
        var parts = row.Split(',', 4);
        return (int.Parse(parts[0]), int.Parse(parts[1]), int.Parse(parts[2]), parts[3]);
    }

    private static string Text(System.Text.StringBuilder output)
    {
        lock (output) return output.ToString();
    }

    private static Process StartWorkerProcess(string connection, out System.Text.StringBuilder output,
        IReadOnlyDictionary<string, string>? settings = null)
    {
        var server = Path.Combine(AppContext.BaseDirectory, "Vantix.LeaderboardServer.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { server, "--verify-only" },
            // No appsettings.json of the server's folder: the settings come from the environment alone.
            WorkingDirectory = Path.GetTempPath(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["Leaderboard__PostgresConnectionString"] = connection;
        start.Environment["Leaderboard__Verification__PollMilliseconds"] = "20";
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";
        foreach (var (name, value) in settings ?? new Dictionary<string, string>()) start.Environment[name] = value;
        var process = Process.Start(start)!;
        var text = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, line) => { lock (text) text.AppendLine(line.Data); };
        process.ErrorDataReceived += (_, line) => { lock (text) text.AppendLine(line.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        output = text;
        return process;
    }

    private static Task WaitForAsync(Func<bool> condition, string what) => WaitForAsync(() => Task.FromResult(condition()), what);

    private static async Task WaitForAsync(Func<Task<bool>> condition, string what)
    {
        for (var i = 0; i < 600; i++)
        {
            if (await condition()) return;
            await Task.Delay(50);
        }
        throw new TimeoutException("waited 30 s for " + what);
    }
}

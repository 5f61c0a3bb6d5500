/*
 * Records three autopilot games as replays, verifies them in-process for speed and heap growth,
 * then times verification through a leaderboard server started on a temporary database. RunAsync
 * drives the steps in order: Record plays each game and packs its replay, ReplayVerifier checks
 * the bytes, and PostToVerifiedAsync reuses the first run as the top score and the last as the
 * backlog. PostAsync and StatusAsync carry the HTTP traffic of that second half. The game counts
 * in static fields, so Record resets them and plays under a lock.
 */
using System.Buffers.Text;
using System.Diagnostics;
using System.Text.Json;
using Vantix.Content.Scenes;
using Vantix.Dev;
using Vantix.LeaderboardServer.Hosting;
using Vantix.Platform;
using Vantix.Replays;
using Vantix.Run;
using Vantix.Verification;

namespace Vantix.Benchmarks;

/// <summary>
/// Replay verification: how fast a recorded run is played again (game seconds per second of one
/// core), the most the heap grows during a job, and how long a score that enters the top rows
/// waits from its post to its verified mark while a backlog of other uploads waits.
/// </summary>
internal static class VerificationBench
{
    private sealed record Run(ReplayFile File, byte[] Bytes, string KillsLog)
    {
        /// <summary>
        /// Rounds the time played with the same call as the form in PostAsync, so the in-process
        /// check and the server are given the same claim for a run.
        /// </summary>
        public PostedRun Posted => new(File.ModeVantix, File.Outcome.Score, File.Outcome.Waves, GameMath.RoundToInt(File.Outcome.TimePlayed),
            File.Outcome.Kills, File.ShipIndex, File.AbilityIndex, KillsLog);
    }

    public static async Task RunAsync(Report report)
    {
        Console.WriteLine("verification:");
        // The soak's players: the autopilot in both modes, flying until it gives up.
        var runs = new List<Run>();
        // Order matters: the first entry becomes the timed top score and the last the backlog,
        // which needs the lower score, hence a surrender after 20 s instead of 150 s.
        foreach (var (mode, seed, surrender) in new[] { (AutopilotModes.Normal, 11UL, 150f), (AutopilotModes.Vantix, 12UL, 150f), (AutopilotModes.Normal, 13UL, 20f) })
            runs.Add(Record(mode, seed, surrender));

        double gameSeconds = 0, coreSeconds = 0, peak = 0;
        foreach (var run in runs)
        {
            // Processor time covers the whole process, so work on other threads, such as garbage
            // collection, counts towards the core-seconds.
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var verdict = ReplayVerifier.Verify(run.Bytes, run.Posted, VerificationLimits.Default);
            var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
            // A rejected run stops the benchmark, as its figures would not stand for a full
            // verification.
            if (!verdict.IsVerified) throw new InvalidOperationException("a recorded run did not verify: " + verdict.Reason);
            gameSeconds += verdict.GameSeconds;
            coreSeconds += used;
            peak = Math.Max(peak, verdict.PeakManagedBytes);
            Report.Info($"{run.File.FrameCount} frames, {verdict.GameSeconds:0.0} s of play: {verdict.JobSeconds:0.000} s, {used:0.000} core-s, heap +{verdict.PeakManagedBytes / 1048576.0:0.0} MiB");
        }
        // Divides the sums, so longer jobs weigh more: 150 s played in 2 core-s and 20 s in 1 give
        // 170 / 3, about 57, not the 47.5 that averaging 75 and 20 would.
        report.AtLeast("verification speed", gameSeconds / coreSeconds, "game s per core-s", "real time", 1, 100);
        report.Absolute("verification peak heap growth of a job", peak / 1048576.0, "MiB", 256, "");

        await PostToVerifiedAsync(report, runs[0], runs[^1]);
    }

    /// <summary>
    /// A backlog of long runs posted with low scores waits; then, one at a time, higher scores are
    /// posted and uploaded: each is timed from its post until its status reads verified.
    /// </summary>
    private static async Task PostToVerifiedAsync(Report report, Run top, Run backlogRun)
    {
        // With 12 samples, a p99 rests on the slowest wait or two, so one outlier can decide the
        // reported figure.
        const int backlog = 400, samples = 12;
        var folder = Path.Combine(Path.GetTempPath(), "vantix-verify-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var apiKey = "bench-" + Guid.NewGuid().ToString("N");
            var options = new LeaderboardServerOptions { DatabasePath = Path.Combine(folder, "leaderboard.db"), ApiKeys = [apiKey] };
            // The benchmark sends over 400 posts from one address and throws on the first refusal,
            // so these windows must not hold it back.
            options.RateLimits = new LeaderboardRateLimits
            {
                PerAddress = new RateLimitWindow { PermitLimit = 0 },
                PerPlayer = new RateLimitWindow { PermitLimit = 0 },
                NewPlayersPerAddress = new RateLimitWindow { PermitLimit = 0 },
            };
            options.Verification.Enabled = true;
            options.Verification.PollMilliseconds = 20;
            // Has to stay above backlog plus samples, 400 + 12 = 412 uploads here, because they
            // all come from one address.
            options.Verification.MaxQueuedPerAddress = 1000;
            // Keep this no larger than the sample count: the 12 scores posted first are what fills
            // these 10 rows.
            options.TopRows = 10;
            await using var server = await LeaderboardServerHost.StartAsync(options);
            using var client = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
            var query = "?api_key=" + apiKey;

            // The backlog's scores sit below the top rows: the first top rows are the higher ones posted first.
            for (var i = 0; i < samples; i++) await PostAsync(client, query, top, upload: false);
            // Only the newest backlog entry is kept; its status is read after the samples to tell
            // whether the backlog lasted.
            var lastOfBacklog = "";
            for (var i = 0; i < backlog; i++) lastOfBacklog = await PostAsync(client, query, backlogRun, upload: true);
            var waits = new double[samples];
            for (var i = 0; i < samples; i++)
            {
                // The clock starts before the post, so a wait includes both requests, the status
                // calls and up to about one 10 ms polling pause.
                var started = Stopwatch.GetTimestamp();
                var entry = await PostAsync(client, query, top, upload: true);
                while (await StatusAsync(client, query, entry) is "queued" or "running") await Task.Delay(10);
                waits[i] = Stopwatch.GetElapsedTime(started).TotalSeconds;
            }
            // Meaningful only while the backlog still waits behind the samples.
            var backlogLeft = await StatusAsync(client, query, lastOfBacklog) is "queued" or "running";
            Report.Info($"backlog of {backlog} uploads of {backlogRun.File.Outcome.TimePlayed:0} s runs, {(backlogLeft ? "still waiting" : "done")} after the samples; " +
                $"top scores of {top.File.Outcome.TimePlayed:0} s runs");
            report.Absolute("post to verified, top score behind a backlog, p99", Percentiles.Of(waits, 99), "s", 10,
                $" (p50 {Percentiles.Of(waits, 50):0.00} s, {samples} samples)");
        }
        finally
        {
            // The server and client are already disposed here, being declared inside the try.
            // Pooled SQLite connections can still hold the database file open, which would make
            // the delete fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Posts the run's score and, if asked, uploads its replay, returning the entry id that
    /// StatusAsync takes; without an upload the result is empty.
    /// </summary>
    private static async Task<string> PostAsync(HttpClient client, string query, Run run, bool upload)
    {
        // One fresh key per call ties the upload to its score post and keeps repeated posts of the
        // same run distinct.
        var key = Guid.NewGuid().ToString("N");
        var o = run.File.Outcome;
        using var posted = await client.PostAsync("v1/corvane/endgame/" + (run.File.ModeVantix ? "2" : "1") + "/" + query, new FormUrlEncodedContent(
        [
            new("player_id", "0"), new("player_key", ""), new("player_name", "BEN"), new("device_id", "1"),
            new("score", o.Score.ToString()), new("waves", o.Waves.ToString()), new("time", GameMath.RoundToInt(o.TimePlayed).ToString()),
            new("kills", o.Kills.ToString()), new("playerShipIndex", run.File.ShipIndex.ToString()), new("kills_log", run.KillsLog),
            new("ability", run.File.AbilityIndex.ToString()), new("game_version", "bench"), new("idempotency_key", key),
        ]));
        posted.EnsureSuccessStatusCode();
        if (!upload) return "";
        using var reply = JsonDocument.Parse(await posted.Content.ReadAsStringAsync());
        // The reply holds the player's id and key joined by a bar; the upload must present both.
        var player = reply.RootElement.GetProperty("player").GetString()!.Split('|');
        using var sent = await client.PostAsync("v1/corvane/replays/" + query, new FormUrlEncodedContent(
        [
            new("player_id", player[0]), new("player_key", player[1]), new("idempotency_key", key), new("replay", Base64Url.EncodeToString(run.Bytes)),
        ]));
        // Read before the status check so that a refusal's text reaches the exception.
        var body = await sent.Content.ReadAsStringAsync();
        if (!sent.IsSuccessStatusCode) throw new InvalidOperationException("upload refused: " + body);
        using var status = JsonDocument.Parse(body);
        return status.RootElement.GetProperty("entry").GetString()!;
    }

    private static async Task<string> StatusAsync(HttpClient client, string query, string entry)
    {
        using var status = JsonDocument.Parse(await client.GetStringAsync($"v1/corvane/replays/{entry}/status" + query));
        return status.RootElement.GetProperty("status").GetString()!;
    }

    private static Run Record(AutopilotModes mode, ulong seed, float surrenderAfter)
    {
        // Held until the result is built, since the static counters and kills_log would mix if
        // another game ran meanwhile.
        lock (ReplayVerifier.GameCodeGate)
        {
            // Without this reset, the second and third recordings would start from the previous
            // run's totals.
            GameController.score = GameController.wavesCount = GameController.killCount = 0;
            GameController.timePlayed = 0f;
            GameController.kills_log = new Dictionary<int, int>();
            using var host = new HeadlessHost(seed);
            host.Register(GameScenes.Definitions);
            host.Boot();
            var pilot = Autopilot.Attach(host, seed);
            pilot.Modes = mode;
            pilot.SurrenderAfterSeconds = surrenderAfter;
            ReplayRecorder? recorder = null;
            // The recorder may not exist at first, so each check looks again until one is found,
            // then waits for its replay. The limit works out at 108,000.
            if (!host.RunUntil(() => (recorder ??= host.Engine.FindObjectOfType<ReplayRecorder>())?.lastReplay != null, 60 * 60 * 30))
                throw new InvalidOperationException("the autopilot's run did not end");
            var file = recorder!.lastReplay!;
            using var bytes = new MemoryStream();
            file.Write(bytes);
            // Each pair ends with a bar, so kills of 12 under key 3 and 1 under key 5 become
            // "3:12|5:1|".
            return new Run(file, bytes.ToArray(), string.Concat(GameController.kills_log.Select(pair => $"{pair.Key}:{pair.Value}|")));
        }
    }
}

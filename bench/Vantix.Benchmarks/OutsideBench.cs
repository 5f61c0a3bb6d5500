/*
 * Measures the leaderboard server under load beside nginx, Redis and pgbench, with the tools
 * running as separate processes on the same machine. The entry point checks that the tools exist,
 * makes one temporary folder, then runs the SQLite, memory and PostgreSQL sections in that order,
 * so their databases, scripts and configuration live and die with that folder. A load section
 * starts the server, waits until it answers, seeds it, runs unmeasured warm-up turns and then
 * alternates measured turns with the outside tool. Tool output is parsed by regex or CSV into a
 * common result record, and two turns are averaged before they are reported. The server's own
 * counters, read around the second post turn, cross-check wrk's count and explain a missed target.
 * Child processes are stopped by async disposal at the end of their section, before the next one
 * starts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Npgsql;

namespace Vantix.Benchmarks;

/// <summary>
/// The leaderboard server as operators run it, its own program in its own process, loaded by wrk
/// from another process at 64 connections, each figure against an outside tool doing the same job
/// on the same machine, measured in turns with it (anchor, server, anchor, server) so a busy
/// machine's quieter or busier second favours neither side: board reads against nginx serving the
/// same reply bytes as a file; SQLite's durable posts against Redis's durable sorted-set adds
/// (appendfsync always, 64 clients); PostgreSQL's durable posts against pgbench's single-row
/// durable inserts on the same cluster. Memory per post is a fresh server process's resident
/// growth from an empty board to a seeded one.
/// </summary>
internal static partial class OutsideBench
{
    /// <summary>
    /// Taken from ServerBench so that the load here and the in-process bench's stay at the same
    /// width. It sets the client count for wrk, redis-benchmark and pgbench alike; changing it for
    /// one tool alone would make the comparisons unequal.
    /// </summary>
    private const int Connections = ServerBench.Connections;
    /// <summary>
    /// Used for wrk's -t and pgbench's -j. The Lua post script gives a thread 16 identities, so 4
    /// threads cover the 64 players; a different thread count needs that 16 changed with it.
    /// </summary>
    private const int WrkThreads = 4;
    /// <summary>
    /// Both the number of posts seeded and the divisor of the per-post figure, so the two cannot
    /// drift apart.
    /// </summary>
    private const int MemoryPosts = 1_000_000;
    private const int WarmRounds = 3;

    /// <summary>
    /// Runs the sections one after another, never side by side, because they would compete for the
    /// same cores and disk. An exception in one section ends the run, but the folder is still
    /// removed.
    /// </summary>
    public static async Task RunAsync(Report report, TimeSpan duration)
    {
        // Checked before anything starts, so a missing tool skips the whole bench rather than
        // failing half-way. Later code relies on this when it uses the result of Which without a
        // null check. pgbench is required here even when no PostgreSQL is configured.
        foreach (var tool in new[] { "wrk", "nginx", "redis-server", "redis-benchmark", "pgbench" })
        {
            if (Which(tool) is null)
            {
                report.Skipped("server outside load", $"{tool} is not installed (apt-get install wrk nginx redis-server postgresql-client)");
                return;
            }
        }
        // The random suffix keeps two runs on one machine out of each other's databases and
        // scripts.
        var folder = Path.Combine(Path.GetTempPath(), "vantix-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            await SqliteAsync(report, folder, duration);
            await MemoryAsync(report, folder);
            await PostgresAsync(report, folder, duration);
        }
        finally
        {
            // A failed delete is ignored: it leaves files in the temporary directory, but does not
            // replace an exception already on its way out of the sections.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Measures board reads against nginx first, then durable posts against Redis, on one server
    /// process. Redis starts only after the read turns are over, so it takes no part in them. The
    /// awaited disposals run in reverse order at the end: Redis, nginx, then the server.
    /// </summary>
    private static async Task SqliteAsync(Report report, string folder, TimeSpan duration)
    {
        await using var server = await ServerProcess.StartAsync(folder, "sqlite", Sqlite(Path.Combine(folder, "leaderboard.db")));
        var (players, top) = await SeedAsync(server);

        // nginx answers the same bytes the server sends for board 1's top list, from a file.
        await using var nginx = await Nginx.StartAsync(folder, top);
        // The duration is split over two turns a side. With 20 s, a turn is 10 s, and the four
        // read turns take 40 s in total, warm-up not counted.
        var turn = duration / 2;
        var readUrl = server.Url("v1/corvane/top/1/");
        // A fresh process is still compiling its hot paths for a few seconds: warm turns, unmeasured.
        for (var round = 0; round < WarmRounds; round++)
        {
            // nginx is warmed as well as the server, so both sides enter the measured turns after
            // the same amount of load.
            await WrkAsync(nginx.Url, ServerBench.Warmup(duration), null);
            await WrkAsync(readUrl, ServerBench.Warmup(duration), null);
        }
        var n1 = await WrkAsync(nginx.Url, turn, null);
        var r1 = await WrkAsync(readUrl, turn, null);
        var n2 = await WrkAsync(nginx.Url, turn, null);
        var r2 = await WrkAsync(readUrl, turn, null);
        var nginxRate = Mean(n1.PerSecond, n2.PerSecond);
        // The two turns have equal length, so a plain mean gives them their proper weight.
        var reads = Mean(r1.PerSecond, r2.PerSecond);
        report.AtLeast("server sqlite board reads (wrk)", reads, "req/s", $"nginx, the same {top.Length} bytes from a file", nginxRate, 0.6);
        Report.Info($"reads in turns of {r1.Seconds:0} s: nginx {n1.PerSecond:0} and {n2.PerSecond:0} req/s (p99 {Report.Number(n1.P99)}, {Report.Number(n2.P99)} ms), " +
                    $"server {r1.PerSecond:0} and {r2.PerSecond:0} req/s (p99 {Report.Number(r1.P99)}, {Report.Number(r2.P99)} ms), failed {r1.Failed + r2.Failed}");

        await using var redis = await Redis.StartAsync(folder);
        // Needs the seeded players, since the posts carry their ids and keys. One script file
        // serves the warm-up and both turns; WrkAsync passes a new run name each time, which keeps
        // the idempotency keys apart.
        var script = PostScript(folder, server, players);
        var postUrl = server.Url("v1/corvane/endgame/1/");
        for (var round = 0; round < WarmRounds; round++) await WrkAsync(postUrl, ServerBench.Warmup(duration), script);
        await redis.ZaddAsync(ServerBench.Warmup(duration));
        var z1 = await redis.ZaddAsync(turn);
        var p1 = await WrkAsync(postUrl, turn, script);
        var z2 = await redis.ZaddAsync(turn);
        // The counters run from the server's start, so snapshots taken directly before and after
        // the second turn leave out the seeding, the warm-up and the first turn. Moving either one
        // would break the comparison with p2 below.
        var before = await server.WriterAsync();
        var p2 = await WrkAsync(postUrl, turn, script);
        var after = await server.WriterAsync();
        var zadds = Mean(z1.PerSecond, z2.PerSecond);
        var posts = Mean(p1.PerSecond, p2.PerSecond);
        // The worse of the two turns is reported, since averaging two percentiles does not give a
        // percentile.
        var p99 = Math.Max(p1.P99, p2.P99);
        report.AtLeast("server sqlite durable posts (wrk)", posts, "req/s", "Redis ZADD, appendfsync always, 64 clients", zadds, 1.0);
        report.Absolute("server sqlite durable posts p99 (wrk)", p99, "ms", 10, $" (the worse turn, at {Connections} connections)");
        Report.Info($"posts in turns of {p1.Seconds:0} s: Redis {z1.PerSecond:0} and {z2.PerSecond:0} ZADD/s (p99 {Report.Number(z1.P99)}, {Report.Number(z2.P99)} ms), " +
                    $"server {p1.PerSecond:0} and {p2.PerSecond:0} req/s (p50 {Report.Number(p1.P50)}, {Report.Number(p2.P50)} ms; p99 {Report.Number(p1.P99)}, {Report.Number(p2.P99)} ms), failed {p1.Failed + p2.Failed}");
        Stored(before, after, p2);
        // These limits repeat the targets given to the report above (a ratio of 1.0 and 10 ms).
        // Change them together, or a miss will be printed without its reason.
        if (posts < zadds || p99 > 10) Reason("sqlite", before, after, p2.PerSecond, p2.Seconds);
    }

    /// <summary>
    /// Same shape as the post half of the SQLite section, with pgbench as the anchor. It uses an
    /// existing cluster named by an environment variable, so it has to clean up after itself in the
    /// database as well as on disk.
    /// </summary>
    private static async Task PostgresAsync(Report report, string folder, TimeSpan duration)
    {
        var postgres = Environment.GetEnvironmentVariable("VANTIX_TEST_POSTGRES");
        // Unset, empty and blank are treated alike: the section is skipped and the rest of the
        // run's results stand.
        if (string.IsNullOrWhiteSpace(postgres))
        {
            report.Skipped("server postgresql (wrk)", "VANTIX_TEST_POSTGRES is not set (source .ci/postgres.sh starts a loopback PostgreSQL)");
            return;
        }
        // A schema of its own for the server and one for pgbench's table, dropped afterwards.
        var schema = "vantix_bench_" + Guid.NewGuid().ToString("N");
        // The random schema name lets runs share a cluster. The statement comes before the try
        // block, so the drop in the finally block runs only once the creation has succeeded.
        await ServerBench.ExecuteAsync(postgres, $"CREATE SCHEMA \"{schema}\"; CREATE TABLE \"{schema}\".pgbench_rows (id bigserial PRIMARY KEY, score integer NOT NULL, posted_at bigint NOT NULL)");
        try
        {
            // The search path makes unqualified table names from the server resolve to the new
            // schema, which is how dropping that schema also removes the server's tables. pgbench
            // receives the plain connection string and names the schema in its SQL instead.
            var connection = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 100 }.ToString();
            // Declared inside the try block so that the server is disposed before the finally
            // block drops the schema it is using.
            await using var server = await ServerProcess.StartAsync(folder, "postgresql", [
                ("Leaderboard__DatabasePath", ""),
                ("Leaderboard__PostgresConnectionString", connection),
            ]);
            var (players, _) = await SeedAsync(server);
            var pgbench = new PgBench(folder, postgres, schema);
            var turn = duration / 2;
            var script = PostScript(folder, server, players);
            var postUrl = server.Url("v1/corvane/endgame/1/");
            for (var round = 0; round < WarmRounds; round++) await WrkAsync(postUrl, ServerBench.Warmup(duration), script);
            await pgbench.RunAsync(ServerBench.Warmup(duration));
            var i1 = await pgbench.RunAsync(turn);
            var p1 = await WrkAsync(postUrl, turn, script);
            var i2 = await pgbench.RunAsync(turn);
            var before = await server.WriterAsync();
            var p2 = await WrkAsync(postUrl, turn, script);
            var after = await server.WriterAsync();
            var inserts = Mean(i1.PerSecond, i2.PerSecond);
            var posts = Mean(p1.PerSecond, p2.PerSecond);
            var p99 = Math.Max(p1.P99, p2.P99);
            report.AtLeast("server postgresql durable posts (wrk)", posts, "req/s", "pgbench single-row inserts, same cluster, 64 clients", inserts, 0.5);
            report.Absolute("server postgresql durable posts p99 (wrk)", p99, "ms", 10, $" (the worse turn, at {Connections} connections)");
            Report.Info($"posts in turns of {p1.Seconds:0} s: pgbench {i1.PerSecond:0} and {i2.PerSecond:0} inserts/s (mean latency {Report.Number(i1.P50)}, {Report.Number(i2.P50)} ms), " +
                        $"server {p1.PerSecond:0} and {p2.PerSecond:0} req/s (p50 {Report.Number(p1.P50)}, {Report.Number(p2.P50)} ms; p99 {Report.Number(p1.P99)}, {Report.Number(p2.P99)} ms), failed {p1.Failed + p2.Failed}");
            Stored(before, after, p2);
            // Uses the same 0.5 ratio and 10 ms limit as the report lines above; keep them in
            // step.
            if (posts < 0.5 * inserts || p99 > 10) Reason("postgresql", before, after, p2.PerSecond, p2.Seconds);
        }
        finally
        {
            // CASCADE is needed because the schema still holds pgbench's table and whatever the
            // server created there.
            await ServerBench.ExecuteAsync(postgres, $"DROP SCHEMA \"{schema}\" CASCADE");
        }
    }

    /// <summary>
    /// A fresh server process on an empty board, then a fresh one on the same file seeded with a
    /// million posts: the growth of its resident memory between the two, per post.
    /// </summary>
    private static async Task MemoryAsync(Report report, string folder)
    {
        // A file apart from the load section's database, so the first reading really starts from
        // an empty board. The first server creates and leaves it, the seeding fills it, and the
        // second server loads it.
        var path = Path.Combine(folder, "memory.db");
        long empty;
        // The block ends the first process before the seeding begins, so the server and the seeder
        // do not have the file open together. A new process for the second reading also keeps
        // memory used during start-up or seeding out of the difference.
        await using (var server = await ServerProcess.StartAsync(folder, "sqlite", Sqlite(path)))
        {
            empty = await server.SettledResidentAsync();
        }
        await LargeBoards.SeedSqlite(path, MemoryPosts);
        long seeded;
        double cpu;
        await using (var server = await ServerProcess.StartAsync(folder, "sqlite", Sqlite(path)))
        {
            seeded = await server.SettledResidentAsync();
            // Must be read inside the block, while the process handle is still open. It covers
            // start-up, loading and the few reads that SettledResidentAsync makes.
            cpu = server.CpuSeconds();
        }
        // Subtracting the empty-board figure takes out the runtime's fixed cost. A growth of
        // 80,000,000 bytes over 1,000,000 posts is 80 B per post, exactly the target. The cast
        // avoids integer division, and the shifts by 20 below turn bytes into whole mebibytes.
        var perPost = (seeded - empty) / (double)MemoryPosts;
        report.Absolute("server sqlite 1M-post board, memory (own process)", perPost, "B per post", 80,
            $" (resident {empty >> 20} MB on an empty board, {seeded >> 20} MB with {MemoryPosts} posts, {cpu:0.0} s of CPU to start and load)");
    }

    /// <summary>The server's own counters: its CPU time and what its writer committed, from its metrics endpoint.</summary>
    internal sealed record Writer(double Cpu, double Batches, double Posts, double CommitSeconds);

    /// <summary>What the server's writer did between two snapshots, printed when a post figure missed.</summary>
    private static void Reason(string store, Writer before, Writer after, double posts, double seconds)
    {
        // Works on differences because the counters are totals since the server's start. For
        // example, 40,000 posts in 2,000 batches with 8 s of commit time over a 10 s turn give 20
        // posts a batch, 4.00 ms a batch and writers busy 0.80 of the time. At 4,000 posts/s, 64
        // connections wait 1000 * 64 / 4000 = 16 ms a post. The Math.Max(1, ...) guards keep a
        // turn with no batches or posts from dividing by zero.
        var batches = after.Batches - before.Batches;
        var stored = after.Posts - before.Posts;
        var commit = after.CommitSeconds - before.CommitSeconds;
        var cpu = after.Cpu - before.Cpu;
        Report.Info($"{store} posts miss: in the {seconds:0.0} s of posts the writer committed {stored:0} posts in {batches:0} batches " +
                    $"(mean {stored / Math.Max(1, batches):0.0} a batch, {1000 * commit / Math.Max(1, batches):0.00} ms to write and commit one, " +
                    $"the writers busy {commit / seconds:0.00} of the time); the server used {cpu / seconds:0.00} cores; " +
                    $"at {posts:0} posts/s a connection waits {1000.0 * Connections / Math.Max(1, posts):0.00} ms a post");
    }

    /// <summary>wrk counts answers; the server's own counter says they were stored posts, not repeats answered from memory.</summary>
    private static void Stored(Writer before, Writer after, Run posts) =>
        Report.Info($"second turn: wrk counted {posts.PerSecond * posts.Seconds:0} good answers, the server stored {after.Posts - before.Posts:0} posts");

    private static double Mean(double a, double b) => (a + b) / 2;

    /// <summary>
    /// The double underscore is how .NET configuration writes a section separator in an environment
    /// variable name.
    /// </summary>
    private static (string, string)[] Sqlite(string path) => [("Leaderboard__DatabasePath", path)];

    /// <summary>The 64 identities the posts come from, the boards filled as in the in-process bench, and board 1's top-list reply.</summary>
    private static async Task<((int Id, string Key)[] Players, byte[] Top)> SeedAsync(ServerProcess server)
    {
        // The connection limit matches the load's width, and the proxy is off so that a proxy set
        // in the environment cannot get between the client and the loopback server.
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Connections, UseProxy = false }) { BaseAddress = server.BaseAddress };
        var players = await ServerBench.SeedAsync(client, server.Query);
        // Fetched after the seeding, so these are the bytes of a filled board. nginx later serves
        // the same bytes, which makes the two read figures comparable.
        var top = await client.GetByteArrayAsync("v1/corvane/top/1/" + server.Query);
        return (players, top);
    }

    /// <summary>
    /// A wrk script that posts as the game does: each thread takes its share of the identities in
    /// turn, every post with an idempotency key of its own and a score of its own.
    /// </summary>
    private static string PostScript(string folder, ServerProcess server, (int Id, string Key)[] players)
    {
        // The store's name is in the file name because the SQLite and PostgreSQL sections write to
        // the same folder with different players.
        var path = Path.Combine(folder, "post-" + server.Store + ".lua");
        var lua = new StringBuilder();
        lua.Append("local players = {");
        foreach (var (id, key) in players) lua.Append(CultureInfo.InvariantCulture, $"{{{id}, \"{key}\"}},");
        lua.AppendLine("}");
        lua.AppendLine("local threads = 0");
        // wrk calls setup once for each thread, in one shared Lua state, so the counter hands out
        // 1, 2, 3 and 4. Each thread then has a state of its own, where init picks its number up
        // as a global.
        lua.AppendLine("function setup(thread) threads = threads + 1; thread:set(\"number\", threads) end");
        lua.AppendLine("local n = 0");
        lua.AppendLine("local me = 1");
        // Each run of wrk names itself: keys that repeated an earlier run's would be answered as repeats, never stored.
        lua.AppendLine("local run = \"\"");
        // args[1] is the first argument after the "--" on wrk's command line, the run name that
        // WrkAsync generates.
        lua.AppendLine("function init(args) me = number; run = args[1] end");
        lua.AppendLine("wrk.method = \"POST\"");
        lua.AppendLine("wrk.headers[\"Content-Type\"] = \"application/x-www-form-urlencoded\"");
        lua.AppendLine("function request()");
        lua.AppendLine("  n = n + 1");
        // Gives a thread a block of 16 players to cycle through. Thread 2 at n = 1 computes (16 +
        // 1) % 64 + 1 = 18, and over 16 posts it covers entries 17 to 32. The remainder by
        // #players keeps the index in range for a shorter list, and the + 1 is there because Lua
        // tables start at 1.
        lua.AppendLine("  local p = players[((me - 1) * 16 + n % 16) % #players + 1]");
        // 7919 shares no factor with 200000, so a thread repeats a score only after 200,000 posts,
        // and the second term shifts the threads apart. Thread 1 at n = 1 gets 7919 + 104729 =
        // 112648, which below becomes name B48, 8 waves and 148 kills.
        lua.AppendLine("  local score = (n * 7919 + me * 104729) % 200000");
        // Run, thread and counter together make the key unique: threads count n separately, so
        // leaving out "w" .. me would make them send the same keys.
        lua.AppendLine("  local body = \"idempotency_key=\" .. run .. \"w\" .. me .. \"n\" .. n ..");
        lua.AppendLine("    \"&player_id=\" .. p[1] .. \"&player_key=\" .. p[2] .. \"&player_name=B\" .. string.format(\"%02d\", score % 100) ..");
        lua.AppendLine("    \"&device_id=12345&score=\" .. score .. \"&waves=\" .. (score % 40) .. \"&time=300&kills=\" .. (score % 500) ..");
        lua.AppendLine("    \"&playerShipIndex=2&kills_log=1%3A12%7C2%3A7%7C5%3A1%7C&ability=1&game_version=1.0.0-bench\"");
        // The nil arguments make wrk fall back to the method, path and headers set in its wrk
        // table, and it works out the content length from the body.
        lua.AppendLine("  return wrk.format(nil, nil, nil, body)");
        lua.AppendLine("end");
        File.WriteAllText(path, lua.ToString());
        return path;
    }

    /// <summary>
    /// One shape for the results of wrk, redis-benchmark and pgbench, with latencies in
    /// milliseconds. pgbench fills it differently: its P50 holds the mean latency and its P99 is
    /// NaN. Seconds is the requested time for wrk and pgbench, but is derived from count and rate
    /// for Redis.
    /// </summary>
    internal sealed record Run(double PerSecond, double P50, double P99, long Failed, double Seconds);

    /// <summary>wrk at 64 connections for the given time; failures are its non-2xx answers and socket errors.</summary>
    private static async Task<Run> WrkAsync(string url, TimeSpan duration, string? script)
    {
        // wrk takes whole seconds; a turn is never cut short.
        var seconds = Math.Max(1, (int)Math.Ceiling(duration.TotalSeconds));
        var args = $"-t{WrkThreads} -c{Connections} -d{seconds}s --latency" + (script is null ? "" : $" -s {script}") + $" {url}" +
            (script is null ? "" : " -- " + Guid.NewGuid().ToString("N"));
        // The 30 s beyond the load time leaves room for connecting and for printing the results
        // before wrk is taken to hang.
        var output = await Tool.RunAsync("wrk", args, [], TimeSpan.FromSeconds(seconds + 30));
        var rate = Number(RateLine().Match(output), "wrk's Requests/sec", output);
        var p50 = Latency(output, "50%");
        var p99 = Latency(output, "99%");
        long failed = 0;
        if (NonOkLine().Match(output) is { Success: true } bad) failed += long.Parse(bad.Groups[1].Value, CultureInfo.InvariantCulture);
        if (SocketErrors().Match(output) is { Success: true } errors)
        {
            // Group 0 is the whole match, so it is skipped; the four after it are the connect,
            // read, write and timeout counts.
            foreach (var group in errors.Groups.Cast<Group>().Skip(1)) failed += long.Parse(group.Value, CultureInfo.InvariantCulture);
        }
        // Failed answers are not throughput: count only the good ones.
        var total = RequestsLine().Match(output) is { Success: true } r ? long.Parse(r.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
        // Scales wrk's rate by the share of good answers. At 1,000 req/s with 5,000 requests and
        // 500 failures the result is 1000 * 4500 / 5000 = 900. Socket errors can push the failures
        // above the request total, so they are capped there and the rate stops at zero. Without a
        // total, the rate is kept as printed.
        var good = total > 0 ? rate * (total - Math.Min(total, failed)) / total : rate;
        return new Run(good, p50, p99, failed, seconds);
    }

    private static double Latency(string output, string percentile)
    {
        // Matches a line of wrk's latency distribution such as "50%  635.00us". The anchors
        // require the percentile and its value to be the whole line, so other figures in the
        // output are not picked up.
        var match = Regex.Match(output, $@"^\s*{Regex.Escape(percentile)}\s+([\d.]+)(us|ms|s)\s*$", RegexOptions.Multiline);
        if (!match.Success) throw new InvalidOperationException($"wrk printed no {percentile} latency:\n{output}");
        var value = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        // Brings wrk's changing units to milliseconds: 635.00us becomes 0.635 and 1.20s becomes
        // 1200.
        return match.Groups[2].Value switch { "us" => value / 1000, "s" => value * 1000, _ => value };
    }

    /// <summary>
    /// Throws with the tool's full output when a figure is missing, so a changed output format
    /// shows up as an error and not as a rate of zero.
    /// </summary>
    private static double Number(Match match, string what, string output) => match.Success
        ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture)
        : throw new InvalidOperationException($"no {what} in:\n{output}");

    [GeneratedRegex(@"Requests/sec:\s*([\d.]+)")]
    private static partial Regex RateLine();

    [GeneratedRegex(@"(\d+) requests in")]
    private static partial Regex RequestsLine();

    [GeneratedRegex(@"Non-2xx or 3xx responses:\s*(\d+)")]
    private static partial Regex NonOkLine();

    [GeneratedRegex(@"Socket errors: connect (\d+), read (\d+), write (\d+), timeout (\d+)")]
    private static partial Regex SocketErrors();

    /// <summary>
    /// Searches PATH in order, then two system directories, since nginx is often installed in
    /// /usr/sbin, which an ordinary user's PATH may leave out. Returns null when no directory has
    /// the file.
    /// </summary>
    internal static string? Which(string tool) => (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Concat(["/usr/sbin", "/usr/bin"])
        .Select(dir => Path.Combine(dir, tool))
        .FirstOrDefault(File.Exists);

    internal static int FreePort()
    {
        // Port 0 asks the system to choose an unused port. The listener is closed on return, which
        // frees the port for the child process about to be started on it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>An outside program run to its end, its output read; a time limit stops one that hangs.</summary>
    private static class Tool
    {
        public static async Task<string> RunAsync(string tool, string args, (string, string)[] env, TimeSpan limit)
        {
            var info = new ProcessStartInfo(Which(tool)!, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var (name, value) in env) info.Environment[name] = value;
            using var process = Process.Start(info)!;
            // Both reads start before the wait: a child that fills a pipe nobody reads would block
            // and never exit.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(limit);
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // Takes the children down too, so a tool that timed out does not go on loading the
                // machine during later measurements.
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"{tool} {args} ran past {limit.TotalSeconds:0} s");
            }
            // Both streams are joined, so the callers' patterns find a figure on either one and
            // error messages show everything the tool printed.
            var text = await stdout + await stderr;
            if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} {args} exited with {process.ExitCode}:\n{text}");
            return text;
        }
    }

    /// <summary>The leaderboard server's own program, started as operators start it, with the limits that would stop a load test off.</summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _log = new();

        private ServerProcess(Process process, string store, int port, string query)
        {
            _process = process;
            Store = store;
            BaseAddress = new Uri($"http://127.0.0.1:{port}/");
            Query = query;
        }

        public string Store { get; }

        public Uri BaseAddress { get; }

        public string Query { get; }

        /// <summary>
        /// Appends the API key, which the server was started with, to a path relative to the base
        /// address. wrk takes a finished URL, so the key has to be part of it.
        /// </summary>
        public string Url(string path) => new Uri(BaseAddress, path + Query).ToString();

        /// <summary>
        /// Returns only after the ping has succeeded, so callers can seed or measure at once. It
        /// throws if the process exits early or does not answer within 120 s, with the captured
        /// output in the message.
        /// </summary>
        public static async Task<ServerProcess> StartAsync(string folder, string store, (string, string)[] settings)
        {
            var program = Path.Combine(AppContext.BaseDirectory, "Vantix.LeaderboardServer.dll");
            if (!File.Exists(program)) throw new FileNotFoundException("the server's program is not beside the benchmarks", program);
            var port = FreePort();
            var apiKey = "bench-" + Guid.NewGuid().ToString("N");
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
            info.ArgumentList.Add(program);
            info.ArgumentList.Add("--urls");
            info.ArgumentList.Add($"http://127.0.0.1:{port}");
            info.Environment["VANTIX_LEADERBOARD_API_KEYS"] = apiKey;
            info.Environment["Leaderboard__RateLimits__PerAddress__PermitLimit"] = "0";
            info.Environment["Leaderboard__RateLimits__PerPlayer__PermitLimit"] = "0";
            info.Environment["Leaderboard__RateLimits__NewPlayersPerAddress__PermitLimit"] = "0";
            info.Environment["Leaderboard__MaxConnectionsPerAddress"] = "0";
            info.Environment["Logging__LogLevel__Default"] = "Warning";
            // WriterAsync reads the metrics endpoint as Prometheus text and depends on this
            // setting.
            info.Environment["Leaderboard__Metrics__Exporter"] = "Prometheus";
            // Applied last, so a caller's setting wins over a default above with the same name.
            foreach (var (name, value) in settings) info.Environment[name] = value;
            var process = Process.Start(info)!;
            var server = new ServerProcess(process, store, port, "?api_key=" + apiKey);
            // The handlers are attached before reading begins, so no early line is lost. Reading
            // throughout the run also keeps the server from blocking on a full pipe.
            process.OutputDataReceived += (_, e) => server.Note(e.Data);
            process.ErrorDataReceived += (_, e) => server.Note(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            using var client = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(2) };
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(120))
            {
                // Checked on every pass, so a server that fails at start-up is reported at once
                // with its exit code and not after the full wait. Refused connections and the
                // client's 2 s timeouts below just mean that it is not ready yet.
                if (process.HasExited) throw new InvalidOperationException($"the {store} server exited with {process.ExitCode}: {server.Log}");
                try
                {
                    using var reply = await client.GetAsync("v1/ping" + server.Query);
                    if (reply.IsSuccessStatusCode) return server;
                }
                catch (HttpRequestException) { }
                catch (TaskCanceledException) { }
                await Task.Delay(100);
            }
            await server.DisposeAsync();
            throw new TimeoutException($"the {store} server did not answer within 120 s: {server.Log}");
        }

        private string Log { get { lock (_log) return _log.ToString(); } }

        private void Note(string? line)
        {
            if (line is null) return;
            // The output events arrive on other threads, hence the lock shared with Log. Lines are
            // kept until the text reaches about 16,000 characters, so a long run cannot grow it
            // without bound and the start-up messages are what remain.
            lock (_log) if (_log.Length < 16_000) _log.AppendLine(line);
        }

        public async Task<Writer> WriterAsync()
        {
            using var client = new HttpClient { BaseAddress = BaseAddress };
            var text = await client.GetStringAsync("metrics");
            // Adds up the samples of a metric over its label sets: two lines ending in 3 and 5
            // give 8, and no match gives 0. The optional group in the names accepts a metric with
            // or without its unit suffix.
            double Sum(string pattern) => Regex.Matches(text, "^" + pattern + @"(\{[^}]*\})? (?<v>[\d.eE+-]+)$", RegexOptions.Multiline)
                .Sum(m => double.Parse(m.Groups["v"].Value, CultureInfo.InvariantCulture));
            // In a Prometheus histogram, _count is the number of observations and _sum their
            // total. For batch size that means batches and posts; for commit duration the sum is
            // the seconds spent committing.
            return new Writer(CpuSeconds(), Sum("vantix_batch_size(_posts)?_count"), Sum("vantix_batch_size(_posts)?_sum"),
                Sum("vantix_batch_commit_duration(_seconds)?_sum"));
        }

        public double CpuSeconds()
        {
            // Process caches what it has read, so without the refresh a second call could return
            // the first call's figure.
            _process.Refresh();
            return _process.TotalProcessorTime.TotalSeconds;
        }

        /// <summary>Resident memory after a few reads, once it stops changing (the collector has had its say).</summary>
        public async Task<long> SettledResidentAsync()
        {
            using var client = new HttpClient { BaseAddress = BaseAddress };
            // Has the server answer real reads first, so memory that it allocates on its first
            // requests is part of the figure.
            for (var i = 0; i < 20; i++) await client.GetByteArrayAsync("v1/corvane/top/1/" + Query);
            long last = 0;
            for (var i = 0; i < 20; i++)
            {
                await Task.Delay(500);
                _process.Refresh();
                var now = _process.WorkingSet64;
                // Two samples half a second apart that differ by less than 1 MiB count as settled.
                // The zero check skips the first sample, which has nothing to be compared with.
                // After 20 samples, about 10 s, the last one is returned even if memory is still
                // moving.
                if (last != 0 && Math.Abs(now - last) < 1 << 20) return now;
                last = now;
            }
            return last;
        }

        public async ValueTask DisposeAsync()
        {
            if (!_process.HasExited)
            {
                // SIGTERM, as systemd stops it: in-flight posts are committed.
                using (Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)])) { }
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                // Waits for the exit because the callers go on to reuse the database file, drop
                // the schema or delete the folder. A server still running after 30 s is killed.
                try { await _process.WaitForExitAsync(timeout.Token); }
                catch (OperationCanceledException) { _process.Kill(entireProcessTree: true); }
            }
            _process.Dispose();
        }
    }

    /// <summary>nginx of its own on a free port, serving one file with its defaults for static files.</summary>
    private sealed class Nginx : IAsyncDisposable
    {
        private readonly string _folder;
        private readonly Process _process;

        private Nginx(string folder, Process process, int port)
        {
            _folder = folder;
            _process = process;
            Url = $"http://127.0.0.1:{port}/top.json";
        }

        public string Url { get; }

        public static async Task<Nginx> StartAsync(string parent, byte[] reply)
        {
            // Everything nginx writes goes below this folder, including its pid file and temporary
            // paths, so it needs no access to the system's nginx directories and does not disturb
            // an nginx already running.
            var folder = Path.Combine(parent, "nginx");
            Directory.CreateDirectory(folder);
            await File.WriteAllBytesAsync(Path.Combine(folder, "top.json"), reply);
            var port = FreePort();
            var config = Path.Combine(folder, "nginx.conf");
            // With the $$ prefix, values are inserted by double braces and nginx's single braces
            // stay literal. "daemon off" keeps the started process as the master, which the exit
            // check and the stop signal depend on. The high keepalive_requests stops nginx from
            // closing busy connections during a turn, which would add reconnects to its figure.
            await File.WriteAllTextAsync(config, $$"""
                daemon off;
                master_process on;
                worker_processes auto;
                pid {{folder}}/nginx.pid;
                error_log {{folder}}/error.log warn;
                events { worker_connections 1024; }
                http {
                    access_log off;
                    client_body_temp_path {{folder}}/body;
                    proxy_temp_path {{folder}}/proxy;
                    fastcgi_temp_path {{folder}}/fastcgi;
                    uwsgi_temp_path {{folder}}/uwsgi;
                    scgi_temp_path {{folder}}/scgi;
                    keepalive_requests 10000000;
                    server {
                        listen 127.0.0.1:{{port}};
                        root {{folder}};
                        location = /top.json { default_type application/json; }
                    }
                }
                """);
            var info = new ProcessStartInfo(Which("nginx")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // -e sets the error log for the time before the configuration is read, when nginx
            // would otherwise open its built-in path.
            foreach (var arg in new[] { "-c", config, "-p", folder, "-e", Path.Combine(folder, "error.log") }) info.ArgumentList.Add(arg);
            var process = Process.Start(info)!;
            var nginx = new Nginx(folder, process, port);
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            for (var i = 0; i < 100; i++)
            {
                if (process.HasExited) throw new InvalidOperationException("nginx exited: " + await process.StandardError.ReadToEndAsync());
                try
                {
                    var bytes = await client.GetByteArrayAsync(nginx.Url);
                    // Ready means that the exact reply came back, which also confirms that the
                    // rate is measured on the same bytes the server sends.
                    if (bytes.AsSpan().SequenceEqual(reply)) return nginx;
                }
                catch (HttpRequestException) { }
                await Task.Delay(100);
            }
            await nginx.DisposeAsync();
            throw new TimeoutException("nginx did not serve the reply");
        }

        public async ValueTask DisposeAsync()
        {
            if (!_process.HasExited)
            {
                // QUIT asks nginx for a graceful stop, in which the master also ends its workers.
                // If that takes more than 10 s, the whole process tree is killed.
                using (Process.Start("kill", ["-QUIT", _process.Id.ToString(CultureInfo.InvariantCulture)])) { }
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                try { await _process.WaitForExitAsync(timeout.Token); }
                catch (OperationCanceledException) { _process.Kill(entireProcessTree: true); }
            }
            _process.Dispose();
            _ = _folder;
        }
    }

    /// <summary>A Redis of its own whose every write is fsynced before it answers, in a folder of its own.</summary>
    private sealed class Redis : IAsyncDisposable
    {
        private readonly Process _process;
        private readonly int _port;

        private Redis(Process process, int port)
        {
            _process = process;
            _port = port;
        }

        public static async Task<Redis> StartAsync(string parent)
        {
            var folder = Path.Combine(parent, "redis");
            Directory.CreateDirectory(folder);
            var port = FreePort();
            var info = new ProcessStartInfo(Which("redis-server")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // "appendonly" with "appendfsync always" is what makes the comparison fair: a write
            // reaches the disk before its reply, as a durable post does. Without it, Redis would
            // be answering from memory.
            foreach (var arg in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", folder,
                         "--appendonly", "yes", "--appendfsync", "always", "--save", "", "--daemonize", "no", "--logfile", Path.Combine(folder, "redis.log") })
            {
                info.ArgumentList.Add(arg);
            }
            var redis = new Redis(Process.Start(info)!, port);
            for (var i = 0; i < 100; i++)
            {
                try
                {
                    using var socket = new TcpClient();
                    // An accepted connection is taken as ready. There are up to 100 tries with 100
                    // ms between them.
                    await socket.ConnectAsync(IPAddress.Loopback, port);
                    return redis;
                }
                catch (SocketException) { }
                await Task.Delay(100);
            }
            await redis.DisposeAsync();
            throw new TimeoutException("redis-server did not listen");
        }

        /// <summary>redis-benchmark's ZADD (a random member of a million into one sorted set), 64 clients, no pipelining, for about the given time.</summary>
        public async Task<Run> ZaddAsync(TimeSpan duration)
        {
            // redis-benchmark counts requests, not time: a short probe sets the count for the turn.
            var probe = await ZaddCountAsync(20_000);
            // A probe at 30,000 requests/s and a 10 s turn give 300,000 requests. The clamp keeps
            // a very short turn at 20,000 requests or more and bounds the count after a very fast
            // probe.
            var count = (long)Math.Clamp(probe.PerSecond * duration.TotalSeconds, 20_000, 50_000_000);
            return await ZaddCountAsync(count);
        }

        private async Task<Run> ZaddCountAsync(long count)
        {
            var output = await Tool.RunAsync("redis-benchmark",
                $"-h 127.0.0.1 -p {_port} -c {Connections} -P 1 -r 1000000 -n {count} -t zadd --csv", [], TimeSpan.FromMinutes(5));
            // "test","rps","avg_latency_ms","min_latency_ms","p50_latency_ms","p95_latency_ms","p99_latency_ms","max_latency_ms"
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("\"ZADD", StringComparison.Ordinal))
                       ?? throw new InvalidOperationException("redis-benchmark printed no ZADD line:\n" + output);
            // Columns are taken by position from the header shown above: 1 is the rate, 4 the
            // median and 6 the 99th percentile. The quotes are trimmed before parsing. Dividing
            // the count by the rate gives back the turn's length, so 300,000 at 30,000 a second is
            // 10 s.
            var cells = line.Split(',').Select(c => c.Trim().Trim('"')).ToArray();
            double Cell(int i) => double.Parse(cells[i], CultureInfo.InvariantCulture);
            var rps = Cell(1);
            return new Run(rps, Cell(4), Cell(6), 0, count / rps);
        }

        public async ValueTask DisposeAsync()
        {
            if (!_process.HasExited)
            {
                // Killed outright, since its data is thrown away. The wait lets go of its files
                // before the folder is deleted.
                _process.Kill();
                await _process.WaitForExitAsync();
            }
            _process.Dispose();
        }
    }

    /// <summary>pgbench inserting one row per transaction, autocommitted and so durable, into a table of its own.</summary>
    private sealed class PgBench(string folder, string connectionString, string schema)
    {
        public async Task<Run> RunAsync(TimeSpan duration)
        {
            // The connection string is taken apart because pgbench wants host, port, user and
            // database as separate arguments.
            var settings = new NpgsqlConnectionStringBuilder(connectionString);
            var script = Path.Combine(folder, "pgbench-insert.sql");
            // pgbench runs the script once per transaction, so a new random score is drawn for
            // each row. With no BEGIN in it, the INSERT commits by itself, and the schema is
            // written out because this connection does not set a search path.
            await File.WriteAllTextAsync(script,
                $"\\set score random(0, 250000)\nINSERT INTO \"{schema}\".pgbench_rows (score, posted_at) VALUES (:score, 1767225600000 + :score);\n");
            var seconds = Math.Max(1, (int)Math.Ceiling(duration.TotalSeconds));
            // -n skips the vacuum of pgbench's standard tables, which are not created here. -M
            // prepared reuses the parsed statement, so the figure is mostly inserting and
            // committing. The password goes through the environment, which keeps it out of the
            // argument list that Tool puts in its error messages.
            var output = await Tool.RunAsync("pgbench",
                $"-n -M prepared -c {Connections} -j {WrkThreads} -T {seconds} -f {script} -h {settings.Host} -p {settings.Port} -U {settings.Username} {settings.Database}",
                [("PGPASSWORD", settings.Password ?? "")], TimeSpan.FromSeconds(seconds + 60));
            var tps = Number(Regex.Match(output, @"tps = ([\d.]+)"), "pgbench's tps", output);
            var average = Number(Regex.Match(output, @"latency average = ([\d.]+) ms"), "pgbench's latency", output);
            var failed = Regex.Match(output, @"number of failed transactions: (\d+)") is { Success: true } f ? long.Parse(f.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
            // The mean latency goes in the P50 place and P99 is NaN, as this run reads no
            // percentiles from pgbench. The caller labels the value as a mean and takes its p99
            // from the server's turns alone.
            return new Run(tps, average, double.NaN, failed, seconds);
        }
    }
}

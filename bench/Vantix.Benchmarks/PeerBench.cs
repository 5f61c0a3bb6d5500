/*
 * Creates a throwaway schema, starts two leaderboard hosts on it and drives them through
 * ServerBench's load loops. The read and post rates come first, as each pair is compared within
 * the run. Only then is a meter listener attached, so the refresh totals cover the final run of
 * posts and nothing earlier. The hosts, clients and listener live inside the try block, so they
 * are disposed before the finally block drops the schema.
 */
using System.Diagnostics.Metrics;
using Npgsql;
using Vantix.LeaderboardServer.Hosting;

namespace Vantix.Benchmarks;

/// <summary>
/// Two server instances over one PostgreSQL schema, in this process, against one instance, in the
/// same run: top-list reads and durable posts at 64 connections spread over both (even workers on
/// the first, odd on the second) or all on one; then the work the second instance does to follow
/// the first's posts (its refreshes, read from the server's own instruments) per post.
/// </summary>
internal static class PeerBench
{
    public static async Task RunAsync(Report report, string postgres, TimeSpan duration)
    {
        // The "N" format is 32 hex digits without hyphens, so the name is 13 + 32 = 45 characters,
        // within PostgreSQL's 63-byte limit for identifiers, and concurrent runs don't share a
        // schema.
        var schema = "vantix_bench_" + Guid.NewGuid().ToString("N");
        await ServerBench.ExecuteAsync(postgres, $"CREATE SCHEMA \"{schema}\"");
        try
        {
            // The search path is what puts both instances on the same tables; the unchanged
            // postgres string is kept for creating and dropping the schema.
            var connection = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 100 }.ToString();
            var firstOptions = new LeaderboardServerOptions { PostgresConnectionString = connection };
            var query = ServerBench.Prepare(firstOptions);
            var secondOptions = new LeaderboardServerOptions { PostgresConnectionString = connection };
            ServerBench.Prepare(secondOptions);
            // Both loads send the query prepared from the first options, so the second instance
            // must hold the same keys, and must have them before it starts.
            secondOptions.ApiKeys = firstOptions.ApiKeys;
            await using var first = await LeaderboardServerHost.StartAsync(firstOptions);
            await using var second = await LeaderboardServerHost.StartAsync(secondOptions);
            using var firstClient = ServerBench.ClientFor(first);
            using var secondClient = ServerBench.ClientFor(second);
            var players = await ServerBench.IdentitiesAsync(firstClient, query);
            var one = new ServerBench.Load(firstClient, query, players);
            var other = new ServerBench.Load(secondClient, query, players);
            // The worker number alone picks the instance, so a worker stays on one for the whole
            // phase: worker 6 uses the first, worker 7 the second.
            Task<bool> Spread(Func<ServerBench.Load, Func<int, long, Task<bool>>> kind, int worker, long n) =>
                kind(worker % 2 == 0 ? one : other)(worker, n);

            var warmup = ServerBench.Warmup(duration);
            // Each figure joins two turns, so time and request cap are both halved: a 5 s duration
            // gives two turns of 2.5 s.
            var turn = duration / 2;
            await ServerBench.LoadAsync(one.Read, warmup, ServerBench.MaxRequestsPerPhase);
            await ServerBench.LoadAsync((w, n) => Spread(l => l.Read, w, n), warmup, ServerBench.MaxRequestsPerPhase);
            await ServerBench.LoadAsync(one.Post, warmup, ServerBench.MaxRequestsPerPhase);
            // In turns (one, two, one, two), so a busier stretch of a shared machine favours neither.
            var readsOne = await ServerBench.LoadAsync(one.Read, turn, ServerBench.MaxRequestsPerPhase / 2);
            var readsTwo = await ServerBench.LoadAsync((w, n) => Spread(l => l.Read, w, n), turn, ServerBench.MaxRequestsPerPhase / 2);
            readsOne = readsOne.Join(await ServerBench.LoadAsync(one.Read, turn, ServerBench.MaxRequestsPerPhase / 2));
            readsTwo = readsTwo.Join(await ServerBench.LoadAsync((w, n) => Spread(l => l.Read, w, n), turn, ServerBench.MaxRequestsPerPhase / 2));
            var postsOne = await ServerBench.LoadAsync(one.Post, turn, ServerBench.MaxRequestsPerPhase / 2);
            var postsTwo = await ServerBench.LoadAsync((w, n) => Spread(l => l.Post, w, n), turn, ServerBench.MaxRequestsPerPhase / 2);
            postsOne = postsOne.Join(await ServerBench.LoadAsync(one.Post, turn, ServerBench.MaxRequestsPerPhase / 2));
            postsTwo = postsTwo.Join(await ServerBench.LoadAsync((w, n) => Spread(l => l.Post, w, n), turn, ServerBench.MaxRequestsPerPhase / 2));

            report.AtLeast("server postgresql two instances top-list reads", readsTwo.PerSecond, "req/s", "one instance", readsOne.PerSecond, 0.9);
            report.AtLeast("server postgresql two instances durable posts", postsTwo.PerSecond, "req/s", "one instance", postsOne.PerSecond, 0.9);
            Report.Info($"postgresql one instance: reads {readsOne.PerSecond:0} req/s (p99 {Report.Number(readsOne.P99)} ms), posts {postsOne.PerSecond:0} req/s " +
                $"(p99 {Report.Number(postsOne.P99)} ms); two instances: reads {readsTwo.PerSecond:0} req/s (p99 {Report.Number(readsTwo.P99)} ms), " +
                $"posts {postsTwo.PerSecond:0} req/s (p99 {Report.Number(postsTwo.P99)} ms); {ServerBench.Connections} connections either way, " +
                $"both instances in this one process on {Environment.ProcessorCount} cores");

            // Only the first takes posts now and ignores its own signals; the second asks nothing
            // but its refreshes, so every refresh measured is the second's.
            var refreshes = 0L;
            var rows = 0L;
            var seconds = 0.0;
            using var listener = new MeterListener();
            // Set before Start, which also reports instruments that already exist. The listener
            // hears the whole process and can't tell the instances apart here. Any double
            // instrument under this prefix is added to seconds, so a new one there would change
            // the result.
            listener.InstrumentPublished = (instrument, l) =>
            {
                if (instrument.Meter.Name == LeaderboardMetrics.MeterName && instrument.Name.StartsWith("vantix.board.refresh", StringComparison.Ordinal))
                    l.EnableMeasurementEvents(instrument);
            };
            // Callbacks run on the threads that record the measurements, possibly several at once,
            // hence the interlocked adds.
            listener.SetMeasurementEventCallback<long>((instrument, value, tags, _) =>
            {
                if (instrument.Name == "vantix.board.refreshes") Interlocked.Add(ref refreshes, value);
                else if (instrument.Name == "vantix.board.refresh.rows") Interlocked.Add(ref rows, value);
            });
            listener.SetMeasurementEventCallback<double>((instrument, value, tags, _) =>
            {
                // Interlocked.Add has no overload for double, so the sum needs a lock.
                lock (listener) seconds += value;
            });
            listener.Start();
            var posts = await ServerBench.LoadAsync(one.Post, duration, ServerBench.MaxRequestsPerPhase);
            // Leaves the second instance time to finish and record the refreshes set off by the
            // last posts.
            await Task.Delay(500);
            listener.Dispose();
            // Seconds to microseconds, shared over the successful posts: 0.2 s over 10,000 posts
            // is 20 µs. The floor of 1 avoids dividing by zero when no post succeeded.
            var perPost = seconds * 1e6 / Math.Max(1, posts.Ok);
            report.Absolute("server postgresql refresh per post on the other instance", perPost, "µs", 100,
                $" ({posts.Ok} posts through the first at {posts.PerSecond:0} req/s; the second made {refreshes} refreshes, " +
                $"{(double)refreshes / Math.Max(1, posts.Ok):0.000} a post, reading {(double)rows / Math.Max(1, posts.Ok):0.00} rows a post, " +
                $"{seconds * 1000 / Math.Max(1, refreshes):0.00} ms each)");
        }
        finally
        {
            // Closes idle pooled connections, which would otherwise outlive the schema their
            // search path names.
            NpgsqlConnection.ClearAllPools();
            await ServerBench.ExecuteAsync(postgres, $"DROP SCHEMA \"{schema}\" CASCADE");
        }
    }
}

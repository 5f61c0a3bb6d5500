using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Npgsql;
using Vantix.LeaderboardServer.Hosting;

namespace Vantix.Benchmarks;

/// <summary>
/// The leaderboard server in this process on 127.0.0.1, loaded from 64 concurrent connections:
/// top-list reads and durable score posts, each against the server's trivial JSON endpoint
/// (GET v1/ping, through the same pipeline and key check) measured in the same run. Every load is
/// bounded in time and in request count and stops by itself.
/// </summary>
internal static class ServerBench
{
    public const int Connections = 64;
    public const int SeedRows = 10_000;
    internal const int MaxRequestsPerPhase = 5_000_000;

    /// <param name="largeBoards">Stored posts of the large boards run after the 10,000-post one, seeded straight into the database.</param>
    public static async Task RunAsync(Report report, TimeSpan duration, IReadOnlyList<int> largeBoards)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vantix-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var sqlite = await RunStoreAsync(report, "sqlite", new LeaderboardServerOptions { DatabasePath = Path.Combine(folder, "leaderboard.db") }, duration);
            foreach (var posts in largeBoards)
            {
                var path = Path.Combine(folder, $"large-{posts}.db");
                await LargeBoards.RunAsync(report, "sqlite", posts, sqlite, duration,
                    () => new LeaderboardServerOptions { DatabasePath = path }, options => LargeBoards.SeedSqlite(path, posts));
                foreach (var file in Directory.GetFiles(folder, $"large-{posts}.db*")) File.Delete(file);
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }

        var postgres = Environment.GetEnvironmentVariable("VANTIX_TEST_POSTGRES");
        if (string.IsNullOrWhiteSpace(postgres))
        {
            report.Skipped("server postgresql", "VANTIX_TEST_POSTGRES is not set (source .ci/postgres.sh starts a loopback PostgreSQL)");
            return;
        }
        // A schema of its own, dropped afterwards, so the bench never touches anyone's tables.
        var schema = "vantix_bench_" + Guid.NewGuid().ToString("N");
        await ExecuteAsync(postgres, $"CREATE SCHEMA \"{schema}\"");
        StoreFigures small;
        try
        {
            var connection = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 100 }.ToString();
            small = await RunStoreAsync(report, "postgresql", new LeaderboardServerOptions { PostgresConnectionString = connection }, duration);
        }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            await ExecuteAsync(postgres, $"DROP SCHEMA \"{schema}\" CASCADE");
        }
        await PeerBench.RunAsync(report, postgres, duration);
        foreach (var posts in largeBoards)
        {
            var large = "vantix_bench_" + Guid.NewGuid().ToString("N");
            await ExecuteAsync(postgres, $"CREATE SCHEMA \"{large}\"");
            try
            {
                var connection = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = large, MaxPoolSize = 100 }.ToString();
                await LargeBoards.RunAsync(report, "postgresql", posts, small, duration,
                    () => new LeaderboardServerOptions { PostgresConnectionString = connection }, _ => LargeBoards.SeedPostgresAsync(connection, posts));
            }
            finally
            {
                NpgsqlConnection.ClearAllPools();
                await ExecuteAsync(postgres, $"DROP SCHEMA \"{large}\" CASCADE");
            }
        }
    }

    /// <summary>What a store's 10,000-post board gave, for the large boards to be held against.</summary>
    internal sealed record StoreFigures(double Ping, double Reads, double Posts);

    /// <summary>The server's limits, off: 64 connections from one address seeding thousands of players are the point here.</summary>
    internal static string Prepare(LeaderboardServerOptions options)
    {
        var apiKey = "bench-" + Guid.NewGuid().ToString("N");
        options.ApiKeys = [apiKey];
        options.RateLimits = new LeaderboardRateLimits
        {
            PerAddress = new RateLimitWindow { PermitLimit = 0 },
            PerPlayer = new RateLimitWindow { PermitLimit = 0 },
            NewPlayersPerAddress = new RateLimitWindow { PermitLimit = 0 },
        };
        options.MaxConnectionsPerAddress = 0;
        return "?api_key=" + apiKey;
    }

    internal static HttpClient ClientFor(LeaderboardServerHandle server) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = Connections,
        UseProxy = false,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    })
    {
        BaseAddress = server.BaseAddress,
        Timeout = TimeSpan.FromSeconds(30),
    };

    private static async Task<StoreFigures> RunStoreAsync(Report report, string store, LeaderboardServerOptions options, TimeSpan duration)
    {
        var query = Prepare(options);
        await using var server = await LeaderboardServerHost.StartAsync(options);
        using var client = ClientFor(server);

        var seedWatch = Stopwatch.StartNew();
        var players = await SeedAsync(client, query);
        Report.Info($"{store}: boards 1 and 2 seeded with {SeedRows} scores each, by post, in {seedWatch.Elapsed.TotalSeconds:0.0} s");

        var load = new Load(client, query, players);
        var warmup = Warmup(duration);
        // Both kinds warm before either is measured, and then they take turns (ping, reads, ping,
        // reads): measured first and alone, the ping caught the process still warming up (a warm
        // ping later in the same run answered 1.1 to 1.6 times as many), and a busy machine's
        // quieter or busier second favours neither side.
        // One round of warming left the first measured ping turn at about half the second on a busy
        // machine (tiering still compiling), so the warming takes turns as well, for three rounds.
        const int WarmRounds = 3;
        for (var round = 0; round < WarmRounds; round++)
        {
            await LoadAsync(load.Ping, warmup, MaxRequestsPerPhase);
            await LoadAsync(load.Read, warmup, MaxRequestsPerPhase);
        }
        var turn = duration / 2;
        var ping1 = await LoadAsync(load.Ping, turn, MaxRequestsPerPhase / 2);
        var reads1 = await LoadAsync(load.Read, turn, MaxRequestsPerPhase / 2);
        var ping2 = await LoadAsync(load.Ping, turn, MaxRequestsPerPhase / 2);
        var reads2 = await LoadAsync(load.Read, turn, MaxRequestsPerPhase / 2);
        var ping = ping1.Join(ping2);
        var reads = reads1.Join(reads2);
        Report.Info($"{store} anchor: ping and reads warmed in {WarmRounds} turns of {warmup.TotalSeconds:0.0} s each, unmeasured, then measured in turns of " +
            $"{turn.TotalSeconds:0.0} s (ping, reads, ping, reads): ping {ping1.PerSecond:0} and {ping2.PerSecond:0} req/s, " +
            $"reads {reads1.PerSecond:0} and {reads2.PerSecond:0} req/s");
        await LoadAsync(load.Post, warmup, MaxRequestsPerPhase);
        var posts = await LoadAsync(load.Post, duration, MaxRequestsPerPhase);
        // The same posts without idempotency keys, right after: what the keys cost the writer.
        var unkeyed = await LoadAsync(load.PostWithoutKey, duration, MaxRequestsPerPhase);
        var commit = await DurableCommitAsync(options);

        var anchor = "GET /v1/ping";
        report.AtLeast($"server {store} top-list reads", reads.PerSecond, "req/s", anchor, ping.PerSecond, 0.9);
        report.Absolute($"server {store} top-list reads p99", reads.P99, "ms", 10, $" (at {Connections} connections)");
        report.AtLeast($"server {store} durable posts", posts.PerSecond, "req/s", anchor, ping.PerSecond, 0.10);
        report.Absolute($"server {store} durable posts p99", posts.P99, "ms", 25, $" (at {Connections} connections)");
        foreach (var (name, r) in new[] { ("ping", ping), ("reads", reads), ("posts", posts) })
        {
            Report.Info($"{store} {name}: {r.Ok} ok, {r.Failed} failed in {r.Seconds:0.00} s; p50 {Report.Number(r.P50)} ms, p99 {Report.Number(r.P99)} ms, max {Report.Number(r.Max)} ms");
        }
        Report.Info($"{store} posts without idempotency keys, right after: {unkeyed.PerSecond:0} req/s, p99 {Report.Number(unkeyed.P99)} ms; " +
            $"with keys the posts made {posts.PerSecond / unkeyed.PerSecond:0.00} of that");
        if (reads.PerSecond < 0.9 * ping.PerSecond)
        {
            // Where the rest goes, in turns again: the same boards asked by GET (no form, no
            // identity, the same 50-row reply) against the ping, and the reads once more.
            var getPing = await LoadAsync(load.Ping, turn, MaxRequestsPerPhase / 2);
            var getReads = await LoadAsync(load.ReadWithoutForm, turn, MaxRequestsPerPhase / 2);
            var formReads = await LoadAsync(load.Read, turn, MaxRequestsPerPhase / 2);
            var replyBytes = (await client.GetByteArrayAsync("v1/corvane/top/1/" + query)).Length;
            Report.Info($"{store} reads miss: in turns after them, ping {getPing.PerSecond:0} ({getPing.PerSecond / ping.PerSecond:0.00} of the anchor), the same boards by GET " +
                $"(no form or identity, the same top rows) {getReads.PerSecond:0} ({getReads.PerSecond / getPing.PerSecond:0.00} of that ping), " +
                $"the form POST reads {formReads.PerSecond:0} ({formReads.PerSecond / getPing.PerSecond:0.00}): the reply of 50 rows " +
                $"({replyBytes} bytes to write, send and read, against the ping's 11) costs the first part, the form body to send and read " +
                "and the player's check the rest; the storage's part is small, both stores answer from the same boards in memory");
        }
        if (posts.PerSecond < 0.10 * ping.PerSecond || posts.P99 > 25)
        {
            Report.Info($"{store} posts miss: one durable commit alone (a one-row transaction on the same storage) takes {Report.Number(commit)} ms here " +
                $"({1000 / commit:0} a second), against the posts' p50 of {Report.Number(posts.P50)} ms: a post waits for its batch to be written and committed, often behind the batch before it");
        }
        return new StoreFigures(ping.PerSecond, reads.PerSecond, posts.PerSecond);
    }

    /// <summary>
    /// The mean time of one durable one-row commit on the storage the server used (SQLite: a file
    /// beside its database, WAL and synchronous=FULL as the server runs it; PostgreSQL: a table of
    /// its own in the same schema, autocommitted): the floor under every batch the writer commits.
    /// </summary>
    private static async Task<double> DurableCommitAsync(LeaderboardServerOptions options)
    {
        const int Commits = 200;
        if (options.DatabasePath is { Length: > 0 } path)
        {
            var probe = Path.Combine(Path.GetDirectoryName(path)!, "commit-probe.db");
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection(
                new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = probe, Pooling = false }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; CREATE TABLE probe (x INTEGER)";
            command.ExecuteNonQuery();
            command.CommandText = "INSERT INTO probe (x) VALUES (1)";
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < Commits; i++) command.ExecuteNonQuery();
            return watch.Elapsed.TotalMilliseconds / Commits;
        }
        await using var pg = new NpgsqlConnection(options.PostgresConnectionString);
        await pg.OpenAsync();
        await using var create = new NpgsqlCommand("CREATE TABLE commit_probe (x integer)", pg);
        await create.ExecuteNonQueryAsync();
        await using var insert = new NpgsqlCommand("INSERT INTO commit_probe (x) VALUES (1)", pg);
        var pgWatch = Stopwatch.StartNew();
        for (var i = 0; i < Commits; i++) await insert.ExecuteNonQueryAsync();
        return pgWatch.Elapsed.TotalMilliseconds / Commits;
    }

    internal static TimeSpan Warmup(TimeSpan duration) => TimeSpan.FromSeconds(Math.Min(1.0, duration.TotalSeconds / 5));

    /// <summary>The three kinds of request the load is made of, as the game sends them.</summary>
    internal sealed class Load(HttpClient client, string query, (int Id, string Key)[] players)
    {
        // The board requests the game makes: the normal board, and the Vantix board with its extra views.
        private static readonly string[] Views = ["v1/corvane/top/1/", "v1/corvane/top/2/", "v1/corvane/top/2/weekly", "v1/corvane/top/2/players"];

        public async Task<bool> Ping(int worker, long n) => await GetOkAsync(client, "v1/ping" + query);

        public async Task<bool> Read(int worker, long n)
        {
            // As the game asks: a form POST carrying the player's identity, answered with the top
            // rows and the player's own best.
            var (id, key) = players[worker];
            using var content = new FormUrlEncodedContent(
            [
                new("player_id", id.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                new("player_key", key),
                new("device_id", "12345"),
            ]);
            using var response = await client.PostAsync(Views[n % Views.Length] + query, content);
            var body = await response.Content.ReadAsByteArrayAsync();
            return response.StatusCode == HttpStatusCode.OK && body.Length > 2 && body[0] == (byte)'{';
        }

        /// <summary>The same boards as the game's GET asks them: no form, no identity, the same top rows.</summary>
        public async Task<bool> ReadWithoutForm(int worker, long n) => await GetOkAsync(client, Views[n % Views.Length] + query);

        // As the game posts: each post with an idempotency key of its own.
        public Task<bool> Post(int worker, long n) => PostAsync(worker, n, Guid.NewGuid().ToString("N"));

        /// <summary>The same post as an older game sends it, with no idempotency key.</summary>
        public Task<bool> PostWithoutKey(int worker, long n) => PostAsync(worker, n, null);

        private async Task<bool> PostAsync(int worker, long n, string? idempotencyKey)
        {
            var (id, key) = players[worker];
            using var content = ScoreForm(id, key, (int)(n * 7919 % 200_000), idempotencyKey);
            using var response = await client.PostAsync($"v1/corvane/endgame/{1 + n % 2}/" + query, content);
            var body = await response.Content.ReadAsByteArrayAsync();
            return response.StatusCode == HttpStatusCode.OK && body.Length > 2;
        }
    }

    /// <summary>
    /// Fills boards 1 and 2 with <see cref="SeedRows"/> scores each: one post per connection and
    /// board first, creating the identity that connection uses later (its scores sit in the middle
    /// of the board, where most players are), then anonymous posts, a new player each.
    /// </summary>
    internal static async Task<(int Id, string Key)[]> SeedAsync(HttpClient client, string query)
    {
        var players = await IdentitiesAsync(client, query);
        var next = 2 * Connections;
        await Task.WhenAll(Enumerable.Range(0, Connections).Select(async _ =>
        {
            int n;
            while ((n = Interlocked.Increment(ref next)) <= 2 * SeedRows)
            {
                using var content = ScoreForm(0, "", (int)((long)n * 104729 % 250_000));
                using var response = await client.PostAsync($"v1/corvane/endgame/{1 + n % 2}/" + query, content);
                response.EnsureSuccessStatusCode();
            }
        }));
        return players;
    }

    /// <summary>One identity per connection, made by its first post on each board.</summary>
    internal static async Task<(int Id, string Key)[]> IdentitiesAsync(HttpClient client, string query)
    {
        var players = new (int, string)[Connections];
        await Task.WhenAll(Enumerable.Range(0, Connections).Select(async w =>
        {
            using (var content = ScoreForm(0, "", 120_000 + w))
            using (var response = await client.PostAsync("v1/corvane/endgame/1/" + query, content))
            {
                response.EnsureSuccessStatusCode();
                using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                var identity = json.RootElement.GetProperty("player").GetString()!.Split('|');
                players[w] = (int.Parse(identity[0], System.Globalization.CultureInfo.InvariantCulture), identity[1]);
            }
            using (var content = ScoreForm(players[w].Item1, players[w].Item2, 120_000 + w))
            using (var response = await client.PostAsync("v1/corvane/endgame/2/" + query, content))
            {
                response.EnsureSuccessStatusCode();
            }
        }));
        return players;
    }

    private static FormUrlEncodedContent ScoreForm(int playerId, string playerKey, int score, string? idempotencyKey = null) => new(
    [
        .. idempotencyKey is null ? Array.Empty<KeyValuePair<string, string>>() : [new("idempotency_key", idempotencyKey)],
        new("player_id", playerId.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        new("player_key", playerKey),
        new("player_name", "B" + (score % 100).ToString("00", System.Globalization.CultureInfo.InvariantCulture)),
        new("device_id", "12345"),
        new("score", score.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        new("waves", (score % 40).ToString(System.Globalization.CultureInfo.InvariantCulture)),
        new("time", "300"),
        new("kills", (score % 500).ToString(System.Globalization.CultureInfo.InvariantCulture)),
        new("playerShipIndex", "2"),
        new("kills_log", "1:12|2:7|5:1|"),
        new("ability", "1"),
        new("game_version", "1.0.0-bench"),
    ]);

    private static async Task<bool> GetOkAsync(HttpClient client, string path)
    {
        using var response = await client.GetAsync(path);
        var body = await response.Content.ReadAsByteArrayAsync();
        return response.StatusCode == HttpStatusCode.OK && body.Length >= 2 && body[0] == (byte)'{';
    }

    internal sealed record LoadResult(long Ok, long Failed, double Seconds, double P50, double P99, double Max, double[] Latencies)
    {
        public double PerSecond => Seconds > 0 ? Ok / Seconds : 0;

        /// <summary>Two stretches of the same load as one: their requests over their time together.</summary>
        public LoadResult Join(LoadResult other)
        {
            var all = Latencies.Concat(other.Latencies).ToArray();
            return new LoadResult(Ok + other.Ok, Failed + other.Failed, Seconds + other.Seconds,
                Percentiles.Of(all, 50), Percentiles.Of(all, 99), all.Length == 0 ? double.NaN : all.Max(), all);
        }
    }

    /// <summary>
    /// <see cref="Connections"/> workers send requests back to back until the time is up or the
    /// request budget is spent. Throughput counts answered requests with the expected reply.
    /// </summary>
    internal static async Task<LoadResult> LoadAsync(Func<int, long, Task<bool>> send, TimeSpan duration, long maxRequests)
    {
        var issued = 0L;
        var failed = 0L;
        var latencies = new List<double>[Connections];
        var start = Stopwatch.GetTimestamp();
        var stopAt = start + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var workers = Enumerable.Range(0, Connections).Select(w => Task.Run(async () =>
        {
            var own = latencies[w] = new List<double>(1 << 14);
            while (Stopwatch.GetTimestamp() < stopAt)
            {
                var n = Interlocked.Increment(ref issued);
                if (n > maxRequests) break;
                var t0 = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    ok = await send(w, n);
                }
                catch (HttpRequestException)
                {
                    ok = false;
                }
                catch (TaskCanceledException)
                {
                    ok = false;
                }
                if (ok) own.Add(Percentiles.Milliseconds(t0, Stopwatch.GetTimestamp()));
                else Interlocked.Increment(ref failed);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        var seconds = Percentiles.Milliseconds(start, Stopwatch.GetTimestamp()) / 1000.0;
        var all = latencies.SelectMany(l => l).ToArray();
        return new LoadResult(all.Length, failed, seconds,
            Percentiles.Of(all, 50), Percentiles.Of(all, 99), all.Length == 0 ? double.NaN : all.Max(), all);
    }

    internal static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        // Dropping a schema of ten million rows takes a while.
        await using var command = new NpgsqlCommand(sql, connection) { CommandTimeout = 600 };
        await command.ExecuteNonQueryAsync();
    }
}

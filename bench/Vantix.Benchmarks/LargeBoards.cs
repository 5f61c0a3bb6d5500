/*
 * Measures how the leaderboard server copes with a store holding millions of posts. RunAsync
 * starts a server once so that it makes the schema, stops it, lets the seed delegate fill the
 * tables, then starts a second server and reports its start time, memory growth and throughput.
 * ServerBench passes SeedSqlite or SeedPostgresAsync as that delegate; both compute posts with Row
 * and feed them to Bests, so player_best agrees with scores. The store must be fresh, because post
 * ids are written from 1 upwards, and seeding must happen while no server runs, because the boards
 * are loaded into memory at start.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Vantix.LeaderboardServer.Hosting;

namespace Vantix.Benchmarks;

/// <summary>
/// A board of a million posts or more: seeded straight into the database (one transaction of
/// prepared inserts on SQLite, COPY on PostgreSQL; posting them one by one would take hours), then
/// the server's start is timed, its memory per stored post taken, and reads and posts measured as
/// on the 10,000-post board, against that board's figures from the same run.
/// </summary>
internal static class LargeBoards
{
    /// <summary>Posts per player on the seeded boards: most players post a few times.</summary>
    private const int PostsPerPlayer = 4;

    /// <summary>
    /// One day in milliseconds, the unit of posted_at and created_at. The L makes the product a
    /// long, so that 30 * Day (2,592,000,000) does not overflow an int.
    /// </summary>
    private const long Day = 24L * 60 * 60 * 1000;

    /// <summary>
    /// Calls options twice, once for each server start, so it must return a new object for the same
    /// store each time. The figures in small must come from the same kind of store, as the reads
    /// and posts are judged against them.
    /// </summary>
    public static async Task RunAsync(Report report, string store, int posts, ServerBench.StoreFigures small, TimeSpan duration,
        Func<LeaderboardServerOptions> options, Func<LeaderboardServerOptions, Task> seed)
    {
        var label = $"{store} {Millions(posts)}M-post board";
        // An empty start makes the schema; the rows go in behind the server's back.
        var first = options();
        ServerBench.Prepare(first);
        await (await LeaderboardServerHost.StartAsync(first)).DisposeAsync();
        var seedWatch = Stopwatch.StartNew();
        await seed(first);
        Report.Info($"{label}: {posts} posts of {posts / PostsPerPlayer} players seeded into the database in {seedWatch.Elapsed.TotalSeconds:0.0} s");
        double checkSeconds = 0;
        // Only SQLite options carry a path. On PostgreSQL checkSeconds stays 0, which also leaves
        // the file-check note out of the start line.
        if (first.DatabasePath is { Length: > 0 } file)
        {
            // Part of every start: the server checks the whole file before it uses it.
            var checkWatch = Stopwatch.StartNew();
            // Without pooling, disposal at the end of this block really closes the file, so this
            // connection is gone before the measured server opens it.
            using var check = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
            check.Open();
            using var command = check.CreateCommand();
            command.CommandText = "PRAGMA quick_check(1)";
            command.ExecuteScalar();
            checkSeconds = checkWatch.Elapsed.TotalSeconds;
            Report.Info($"{label}: the file is {new FileInfo(file).Length >> 20} MB; SQLite's quick check of it alone takes {checkWatch.Elapsed.TotalSeconds:0.00} s");
        }

        // Prepare puts a new API key into these settings and returns the query string that carries
        // it, so requests to the second server must use this query and not the first start's key.
        var settings = options();
        var query = ServerBench.Prepare(settings);
        // The baseline is taken after garbage from seeding is gone. Left in place, it would be
        // collected during the start and make the server's growth look smaller than it is.
        Settle();
        var managedBefore = GC.GetTotalMemory(forceFullCollection: true);
        var residentBefore = Resident();
        var startWatch = Stopwatch.StartNew();
        await using var server = await LeaderboardServerHost.StartAsync(settings);
        var started = startWatch.Elapsed.TotalSeconds;
        Settle();
        var managed = GC.GetTotalMemory(forceFullCollection: true) - managedBefore;
        var resident = Resident() - residentBefore;
        // The file check is a fixed price of a safe start on SQLite, counted in the figure; the part
        // of the start that is the boards' own is shown beside it.
        var withoutCheck = checkSeconds > 0 ? $"; without SQLite's file check (about {checkSeconds:0.00} s of it) {(started - checkSeconds) / (posts / 1e6):0.00} s per million" : "";
        // Seconds are scaled to a million posts, so one limit serves each size: 2,000,000 posts
        // loaded in 1.5 s give 0.75, under the limit of 1.
        report.Absolute($"server {label}, start", started / (posts / 1e6), "s per million posts", 1, $" ({started:0.00} s to load {posts} posts{withoutCheck})");
        // The process's resident growth undercounts when the heap reuses room an earlier phase
        // left; the managed heap's growth is the boards' own. The larger of the two counts.
        report.Absolute($"server {label}, memory", Math.Max(resident, managed) / (double)posts, "B per post", 100,
            $" (resident growth {resident >> 20} MB, managed heap growth {managed >> 20} MB)");

        using var client = ServerBench.ClientFor(server);
        // Each load worker needs a player id with a working key, so the identities come from real
        // posts to the server, two for each of the 64 connections. This comes after the memory
        // figures so that client and requests are not counted in them.
        var players = await ServerBench.IdentitiesAsync(client, query);
        var load = new ServerBench.Load(client, query, players);
        var warmup = ServerBench.Warmup(duration);
        // The result of a warm-up is dropped; only the run after it is reported. Reads go first,
        // so they are measured before the post load changes the boards.
        await ServerBench.LoadAsync(load.Read, warmup, ServerBench.MaxRequestsPerPhase);
        var reads = await ServerBench.LoadAsync(load.Read, duration, ServerBench.MaxRequestsPerPhase);
        await ServerBench.LoadAsync(load.Post, warmup, ServerBench.MaxRequestsPerPhase);
        var written = await ServerBench.LoadAsync(load.Post, duration, ServerBench.MaxRequestsPerPhase);
        var anchor = $"{store} 10k-post board, same run";
        // The limit is a ratio: if the small board served 20,000 reads a second, this one must
        // reach 18,000.
        report.AtLeast($"server {label}, top-list reads", reads.PerSecond, "req/s", anchor, small.Reads, 0.9);
        report.AtLeast($"server {label}, durable posts", written.PerSecond, "req/s", anchor, small.Posts, 0.9);
        foreach (var (name, r) in new[] { ("reads", reads), ("posts", written) })
        {
            Report.Info($"{label} {name}: {r.Ok} ok, {r.Failed} failed in {r.Seconds:0.00} s; p50 {Report.Number(r.P50)} ms, p99 {Report.Number(r.P99)} ms, max {Report.Number(r.Max)} ms");
        }
        // What of a request is the board's own work, on one thread: when the ratios above miss,
        // this says whether the boards are the reason.
        var large = BoardWork.Measure(posts / 2);
        var smallWork = BoardWork.Measure(ServerBench.SeedRows);
        // Wall time per request is the connection count over the rate: 64 connections at 32,000
        // requests a second give 2,000 us each. Math.Max keeps the division finite when no request
        // succeeded.
        Report.Info($"{label}: board work in memory per read {large.ReadMicroseconds:0.0} us and per post {large.PostMicroseconds:0.0} us " +
                    $"(one board of {posts / 2} posts), against {smallWork.ReadMicroseconds:0.0} us and {smallWork.PostMicroseconds:0.0} us on one of {ServerBench.SeedRows}; " +
                    $"a request at the rates above takes {1e6 * ServerBench.Connections / Math.Max(1, reads.PerSecond):0} us (read) and {1e6 * ServerBench.Connections / Math.Max(1, written.PerSecond):0} us (post) of wall time per connection");
    }

    /// <summary>
    /// 1,000,000 gives "1" and 2,500,000 gives "2.5", with a point whatever the machine's culture.
    /// </summary>
    private static string Millions(int posts) => (posts / 1e6).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The second collection is needed because objects with finalizers are only freed once their
    /// finalizers have run, which the wait between the two ensures.
    /// </summary>
    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// The working set covers the whole process, native memory and the benchmark's own included, so
    /// only the difference between two readings says anything about the server.
    /// </summary>
    private static long Resident()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }

    /// <summary>Row <paramref name="i"/> of the seeded boards: which board, which player, what score, when.</summary>
    private readonly record struct Seeded(int Board, int Player, int Score, int Waves, long PostedAt, string Name);

    /// <summary>
    /// The row depends on nothing but its arguments, so both stores get the same posts apart from
    /// the time. For i = 1 and 250,000 players it is board 2, player 7919, score 104,729, name
    /// "S01", posted 48,271 ms before now. The long i keeps the products from overflowing an int,
    /// and players must not be 0. Player is an offset from 0, to which the seeders add their first
    /// free id.
    /// </summary>
    private static Seeded Row(long i, int players, long now) => new(
        1 + (int)(i % 2),
        (int)(i * 7919 % players),
        (int)(i * 104729 % 250_000),
        (int)(i % 40),
        // Spread over 30 days, so about a quarter of the posts are in the weekly window.
        now - i * 48271 % (30 * Day),
        "S" + (i % 100).ToString("00", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Each board's best entry per player (the earliest of their highest score), as the server keeps them.</summary>
    private sealed class Bests(int players)
    {
        /// <summary>
        /// Indexed by board - 1, then by player offset. -1 marks a player with no post on that
        /// board; 0 cannot, as row 250,000 really scores 0. The other arrays mean something only
        /// where this one is not -1.
        /// </summary>
        private readonly int[][] _score = [NewFilled(players), NewFilled(players)];
        private readonly long[][] _entry = [new long[players], new long[players]];
        private readonly string[][] _name = [new string[players], new string[players]];
        private readonly int[][] _waves = [new int[players], new int[players]];

        private static int[] NewFilled(int n)
        {
            var a = new int[n];
            Array.Fill(a, -1);
            return a;
        }

        /// <summary>
        /// A tie keeps the entry noted first, so calls must come in rising id order. With 250,000
        /// players, rows 1 and 250,001 are both player 7919 on board 2 with 104,729 points, and
        /// entry 1 stays.
        /// </summary>
        public void Note(long entry, Seeded row)
        {
            var b = row.Board - 1;
            if (row.Score <= _score[b][row.Player]) return;
            _score[b][row.Player] = row.Score;
            _entry[b][row.Player] = entry;
            _name[b][row.Player] = row.Name;
            _waves[b][row.Player] = row.Waves;
        }

        /// <summary>
        /// Yields lazily in order of board, then player offset, and skips players with no post
        /// there. Enumerate it only after the last Note, or later posts may be missed.
        /// </summary>
        public IEnumerable<(int Board, int Player, long Entry, string Name, int Score, int Waves)> All()
        {
            for (var b = 0; b < 2; b++)
            {
                for (var p = 0; p < _score[b].Length; p++)
                {
                    if (_score[b][p] >= 0) yield return (b + 1, p, _entry[b][p], _name[b][p], _score[b][p], _waves[b][p]);
                }
            }
        }
    }

    /// <summary>
    /// Players, posts and bests in one transaction of prepared statements, with the indexes made
    /// afterwards (building one from sorted rows beats keeping it up row by row).
    /// </summary>
    public static Task SeedSqlite(string path, int posts) => Task.Run(() =>
    {
        // Row takes a remainder by this count, so it must be at least 1: 1,000,000 posts give
        // 250,000 players, but 3 posts would give 0.
        var players = Math.Max(1, posts / PostsPerPlayer);
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        // Both settings last only as long as this connection. With synchronous off, SQLite does
        // not wait for the disk; a negative cache size is in KiB, so this is 256 MB. They are set
        // before the transaction, as synchronous cannot change inside one.
        Exec(connection, null, "PRAGMA synchronous = OFF; PRAGMA cache_size = -262144;");
        var indexes = new List<string>();
        using (var read = connection.CreateCommand())
        {
            // Indexes that SQLite makes itself for PRIMARY KEY and UNIQUE have no sql text and
            // cannot be dropped, so they are left out. The reader must be closed before the drops,
            // which fail while a query is still open.
            read.CommandText = "SELECT sql FROM sqlite_master WHERE type = 'index' AND sql IS NOT NULL AND tbl_name IN ('scores', 'player_best')";
            using var reader = read.ExecuteReader();
            while (reader.Read()) indexes.Add(reader.GetString(0));
        }
        // The name is the third word of "CREATE INDEX name ON ...", so the schema's statements
        // must have that shape. The full text stays in the list to make the index again later.
        foreach (var sql in indexes) Exec(connection, null, "DROP INDEX " + sql.Split(' ')[2]);
        // sqlite_sequence holds the highest id handed out so far. With no row for players COALESCE
        // gives 0, and the ids start at 1.
        var firstPlayer = FirstFreeId(connection, "SELECT COALESCE(MAX(seq), 0) FROM sqlite_sequence WHERE name = 'players'");
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // One commit covers all three tables. If an insert throws, disposing the transaction rolls
        // everything back.
        using (var transaction = connection.BeginTransaction())
        {
            using (var insert = Prepared(connection, transaction, "INSERT INTO players (id, key_hash, device_id, created_at) VALUES ($a, $b, $c, $d)", 4))
            {
                // One buffer serves all rows: its first four bytes take the player's number, which
                // makes each key_hash different. Run executes the insert before the next pass
                // overwrites it.
                var hash = new byte[32];
                for (var p = 0; p < players; p++)
                {
                    BitConverter.TryWriteBytes(hash, p);
                    // 31 days back is before the oldest post, as Row goes back less than 30.
                    Run(insert, firstPlayer + p, hash, 12345, now - 31 * Day);
                }
            }
            var bests = new Bests(players);
            using (var insert = Prepared(connection, transaction,
                "INSERT INTO scores (id, board, player_id, player_name, device_id, score, waves, time_seconds, kills, ship_index, ability, kills_log, game_version, posted_at) " +
                "VALUES ($a, $b, $c, $d, $e, $f, $g, $h, $i, $j, $k, $l, $m, $n)", 14))
            {
                // The id is set here and not by the database, so that Bests can record which entry
                // holds each best.
                for (long i = 1; i <= posts; i++)
                {
                    var row = Row(i, players, now);
                    Run(insert, i, row.Board, firstPlayer + row.Player, row.Name, 12345, row.Score, row.Waves, 300, row.Score % 500, 2, 1, "1:12|2:7|", "1.0.0-seed", row.PostedAt);
                    bests.Note(i, row);
                }
            }
            using (var insert = Prepared(connection, transaction,
                "INSERT INTO player_best (board, player_id, entry_id, player_name, score, waves) VALUES ($a, $b, $c, $d, $e, $f)", 6))
            {
                foreach (var (board, player, entry, name, score, waves) in bests.All()) Run(insert, board, firstPlayer + player, entry, name, score, waves);
            }
            transaction.Commit();
        }
        // Runs after the commit, on full tables, with the statements saved before the drops.
        foreach (var sql in indexes) Exec(connection, null, sql);
        // ANALYZE gives the query planner statistics on the new rows. The checkpoint moves the
        // write-ahead log into the database file and empties it, so the measured start does not
        // find the seed's log and the reported file size includes the rows.
        Exec(connection, null, "ANALYZE; PRAGMA wal_checkpoint(TRUNCATE);");
    });

    /// <summary>
    /// The query must return the highest id in use, or 0 for none; a database NULL would make the
    /// conversion throw.
    /// </summary>
    private static long FirstFreeId(System.Data.Common.DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) + 1;
    }

    /// <summary>
    /// Callers pass no transaction because they run before it begins or after it ends. The text may
    /// hold several statements, separated by semicolons.
    /// </summary>
    private static void Exec(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Parameters are named by position, $a for the first and $n for the fourteenth, so the SQL
    /// must use the letters in column order for Run to fill them by index. The statement is
    /// compiled once and reused for each row; the caller disposes it.
    /// </summary>
    private static SqliteCommand Prepared(SqliteConnection connection, SqliteTransaction transaction, string sql, int parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        for (var i = 0; i < parameters; i++)
        {
            command.Parameters.Add(new SqliteParameter("$" + (char)('a' + i), null));
        }
        command.Prepare();
        return command;
    }

    /// <summary>
    /// Values go in by position. A call with fewer values than parameters would silently keep the
    /// previous row's value in the rest.
    /// </summary>
    private static void Run(SqliteCommand command, params object[] values)
    {
        for (var i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i];
        command.ExecuteNonQuery();
    }

    /// <summary>The same rows through COPY in binary form, indexes made afterwards, sequences moved past the ids used.</summary>
    public static async Task SeedPostgresAsync(string connectionString, int posts)
    {
        var players = Math.Max(1, posts / PostsPerPlayer);
        // COPY and the index builds over millions of rows outlast any usual time-out.
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { CommandTimeout = 0 }.ToString());
        await connection.OpenAsync();
        var indexes = new List<(string Name, string Sql)>();
        // current_schema() follows the connection's search path, so only this run's tables are
        // touched. Indexes that back a constraint share its name and PostgreSQL refuses to drop
        // them directly, hence the exclusion.
        await using (var read = new NpgsqlCommand(
            "SELECT indexname, indexdef FROM pg_indexes WHERE schemaname = current_schema() AND tablename IN ('scores', 'player_best') " +
            "AND indexname NOT IN (SELECT conname FROM pg_constraint)", connection))
        await using (var reader = await read.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync()) indexes.Add((reader.GetString(0), reader.GetString(1)));
        }
        foreach (var (name, _) in indexes) await Exec(connection, $"DROP INDEX \"{name}\"");
        // The larger of two candidates: one past the highest id in the table, and one past the
        // sequence's last value. With an empty table and a sequence at 700,000 that is 700,001.
        // Reading last_value does not advance the sequence, as nextval would.
        long firstPlayer;
        await using (var max = new NpgsqlCommand("SELECT COALESCE(MAX(id), 0) + 1 FROM players", connection))
            firstPlayer = Convert.ToInt64(await max.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
        // Ids as the server's own players would get them: above its random starting point.
        await using (var next = new NpgsqlCommand("SELECT last_value FROM " + await SequenceOf(connection, "players"), connection))
            firstPlayer = Math.Max(firstPlayer, Convert.ToInt64(await next.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture) + 1);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        // Binary COPY converts nothing, so each value must be written in the type of its column
        // and in the order listed. Player ids go as Integer, so the highest one must fit an int.
        await using (var copy = await connection.BeginBinaryImportAsync("COPY players (id, key_hash, device_id, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            var hash = new byte[32];
            for (var p = 0; p < players; p++)
            {
                BitConverter.TryWriteBytes(hash, p);
                await copy.StartRowAsync();
                await copy.WriteAsync((int)(firstPlayer + p), NpgsqlDbType.Integer);
                await copy.WriteAsync(hash, NpgsqlDbType.Bytea);
                await copy.WriteAsync(12345, NpgsqlDbType.Integer);
                await copy.WriteAsync(now - 31 * Day, NpgsqlDbType.Bigint);
            }
            // Rows stay only after this call; disposing the importer without it cancels the COPY.
            await copy.CompleteAsync();
        }
        // A connection runs one COPY at a time, so the bests are gathered in memory here and
        // written once the scores are complete.
        var bests = new Bests(players);
        await using (var copy = await connection.BeginBinaryImportAsync(
            "COPY scores (id, board, player_id, player_name, device_id, score, waves, time_seconds, kills, ship_index, ability, kills_log, game_version, posted_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (long i = 1; i <= posts; i++)
            {
                var row = Row(i, players, now);
                await copy.StartRowAsync();
                await copy.WriteAsync(i, NpgsqlDbType.Bigint);
                await copy.WriteAsync(row.Board, NpgsqlDbType.Integer);
                await copy.WriteAsync((int)(firstPlayer + row.Player), NpgsqlDbType.Integer);
                await copy.WriteAsync(row.Name, NpgsqlDbType.Text);
                await copy.WriteAsync(12345, NpgsqlDbType.Integer);
                await copy.WriteAsync(row.Score, NpgsqlDbType.Integer);
                await copy.WriteAsync(row.Waves, NpgsqlDbType.Integer);
                await copy.WriteAsync(300, NpgsqlDbType.Integer);
                await copy.WriteAsync(row.Score % 500, NpgsqlDbType.Integer);
                await copy.WriteAsync(2, NpgsqlDbType.Integer);
                await copy.WriteAsync(1, NpgsqlDbType.Integer);
                await copy.WriteAsync("1:12|2:7|", NpgsqlDbType.Text);
                await copy.WriteAsync("1.0.0-seed", NpgsqlDbType.Text);
                await copy.WriteAsync(row.PostedAt, NpgsqlDbType.Bigint);
                bests.Note(i, row);
            }
            await copy.CompleteAsync();
        }
        await using (var copy = await connection.BeginBinaryImportAsync(
            "COPY player_best (board, player_id, entry_id, player_name, score, waves) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var (board, player, entry, name, score, waves) in bests.All())
            {
                await copy.StartRowAsync();
                await copy.WriteAsync(board, NpgsqlDbType.Integer);
                await copy.WriteAsync((int)(firstPlayer + player), NpgsqlDbType.Integer);
                await copy.WriteAsync(entry, NpgsqlDbType.Bigint);
                await copy.WriteAsync(name, NpgsqlDbType.Text);
                await copy.WriteAsync(score, NpgsqlDbType.Integer);
                await copy.WriteAsync(waves, NpgsqlDbType.Integer);
            }
            await copy.CompleteAsync();
        }
        foreach (var (_, sql) in indexes) await Exec(connection, sql);
        // COPY supplied the ids itself and left the sequence where it was. After setval to
        // 1,000,000 the next post gets 1,000,001; without it the server would be handed ids
        // already in use.
        await Exec(connection, $"SELECT setval('{await SequenceOf(connection, "scores")}', {posts})");
        // The last id used is firstPlayer + players - 1: 250,000 players from 700,001 end at
        // 950,000.
        await Exec(connection, $"SELECT setval('{await SequenceOf(connection, "players")}', {firstPlayer + players - 1})");
        await Exec(connection, "ANALYZE players; ANALYZE scores; ANALYZE player_best");
    }

    /// <summary>
    /// Returns the sequence behind the table's id column, in a form that fits both a FROM clause
    /// and setval. A column with no sequence gives a database NULL, on which the cast throws. The
    /// table name goes into the SQL as it is, so pass only fixed names.
    /// </summary>
    private static async Task<string> SequenceOf(NpgsqlConnection connection, string table)
    {
        await using var command = new NpgsqlCommand($"SELECT pg_get_serial_sequence('{table}', 'id')", connection);
        return (string)(await command.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// Any result is ignored, which is why SELECT setval can go through here too.
    /// </summary>
    private static async Task Exec(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection) { CommandTimeout = 0 };
        await command.ExecuteNonQueryAsync();
    }
}

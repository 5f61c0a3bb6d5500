using System.Data.Common;
using Microsoft.Extensions.Logging;

using static Vantix.LeaderboardServer.Storage.DbCommands;

namespace Vantix.LeaderboardServer.Storage;

/// <summary>
/// The leaderboard's tables and every query on them. Ranking order, used everywhere: higher score
/// first; among equal scores the earlier post (lower entry id) first. A row's rank is its place in
/// that order, so ranks are 1, 2, 3, ... with no ties. Statement texts are built only from the
/// constants below; every value travels as a parameter.
/// </summary>
internal sealed class LeaderboardStore : IDisposable
{
    private const int MaxCachedKeys = 100_000;

    /// <summary>Columns of a row of scores, the row <see cref="SqlDialect.RowsPerStatement"/> is sized for.</summary>
    private const int ScoreColumns = 13;

    private readonly SqlDialect dialect;

    /// <param name="maxKeys">The most idempotency keys kept (the table may hold an hour's more between prunings).</param>
    public LeaderboardStore(SqlDialect dialect, TimeProvider time, TimeSpan? boardMaxAge, TimeSpan weeklyWindow, int maxKeys, ILogger logger,
        Hosting.LeaderboardMetrics? metrics = null)
    {
        this.dialect = dialect;
        _logger = logger;
        Boards = new BoardMemory(PeerRowsAsync, LoadAfterAsync, HorizonAsync, time, boardMaxAge, weeklyWindow, metrics, logger);
        Keys = new KeyedPosts(LoadKeyedPostsAsync, maxKeys, complete: !dialect.SharedByInstances);
        if (metrics is not null) metrics.Boards = Boards.Sizes;
    }

    private readonly ILogger _logger;

    /// <summary>Tells this instance's own commits from its peers' in the change notifications.</summary>
    private readonly string _instance = Guid.NewGuid().ToString("N")[..12];

    private readonly CancellationTokenSource _stopping = new();
    private Task? _listening;

    /// <summary>
    /// Starts following the other instances' commits through the database's change signal (when
    /// it has one): each notification refreshes the boards it names. After a lost connection the
    /// boards are refreshed once, since a notification may have been missed meanwhile; the
    /// refresh by age stays as the fallback either way.
    /// </summary>
    public void StartFollowingPeers()
    {
        if (!dialect.SharedByInstances || _listening is not null) return;
        _listening = Task.Run(() => dialect.ListenAsync(payload =>
        {
            // "<instance>:<board>,<board>"
            var at = payload.IndexOf(':', StringComparison.Ordinal);
            if (at < 0 || payload.AsSpan(0, at).SequenceEqual(_instance)) return;
            foreach (var part in payload[(at + 1)..].Split(','))
            {
                if (int.TryParse(part, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var board))
                    Boards.PeersCommitted(board);
            }
        }, () =>
        {
            foreach (var board in BoardMemory.Boards) Boards.PeersCommitted(board, "reconnect");
        }, _logger, _stopping.Token));
    }

    /// <summary>Whether the storage answers a trivial query within <paramref name="timeout"/>; the cause otherwise.</summary>
    public async Task<string?> ProbeAsync(TimeSpan timeout, CancellationToken cancellationToken)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(timeout);
        try
        {
            await using var connection = await dialect.OpenAsync(limit.Token);
            await using var command = Command(connection, null, "SELECT 1");
            await command.ExecuteScalarAsync(limit.Token);
            return null;
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            dialect.ForgetConnections();
            return $"storage did not answer within {timeout.TotalSeconds:0.#} s";
        }
        catch (Exception error) when (error is DbException or IOException or System.Net.Sockets.SocketException or InvalidOperationException or TimeoutException)
        {
            // The pool's idle connections died with the storage: the first posts after its return
            // would fail on them one by one.
            dialect.ForgetConnections();
            return "storage unreachable: " + error.Message.Split('\n')[0].Trim();
        }
    }

    // A player's key never changes once issued, so a hash read once serves every later request.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte[]> _keyHashes = new();

    /// <summary>The boards in memory, which answer every board request and post reply.</summary>
    public BoardMemory Boards { get; }

    /// <summary>The idempotency keys in memory, kept by the writer as it commits.</summary>
    public KeyedPosts Keys { get; }

    public int SchemaVersion => dialect.Migrations.Count;

    /// <summary>What the storage is, for messages.</summary>
    public string Describe => dialect.Describe;

    public bool IsStorageFull(Exception error) => dialect.IsStorageFull(error);

    /// <summary>Whether a write failed because a post repeated a stored idempotency key (or another unique value).</summary>
    public bool IsDuplicateKey(Exception error) => error is RepeatedPostException || dialect.IsDuplicateKey(error);

    /// <summary>
    /// The database's own secret for the player keys it derives (see <see cref="PlayerKeyFor"/>);
    /// read at start.
    /// </summary>
    private byte[] _identitySalt = [];

    /// <summary>
    /// Checks the storage, then brings the schema up to date; running it again changes nothing in
    /// the tables. The version row is written on every start, so storage that cannot be written
    /// stops the start instead of failing every post afterwards.
    /// </summary>
    public async Task<int> MigrateAsync(CancellationToken cancellationToken)
    {
        await dialect.CheckStorageAsync(cancellationToken);
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await dialect.PrepareDatabaseAsync(connection, cancellationToken);
        await using var transaction = await dialect.BeginWriteAsync(connection, cancellationToken);
        await dialect.LockForMigrationAsync(connection, transaction, cancellationToken);

        await Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancellationToken);
        int version;
        await using (var read = Command(connection, transaction, "SELECT MAX(version) FROM schema_version"))
        {
            var found = await read.ExecuteScalarAsync(cancellationToken);
            version = found is null or DBNull ? 0 : Convert.ToInt32(found, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (version > SchemaVersion)
            throw new StorageCheckException(
                $"the database has schema version {version}; this server knows versions up to {SchemaVersion}");
        for (var step = version; step < SchemaVersion; step++)
        {
            foreach (var statement in dialect.Migrations[step])
                await Execute(connection, transaction, statement, cancellationToken);
            if (step == IdentityStep) await StartIdentitiesAsync(connection, transaction, cancellationToken);
        }
        await Execute(connection, transaction, "DELETE FROM schema_version", cancellationToken);
        await using (var write = Command(connection, transaction, "INSERT INTO schema_version (version) VALUES (@version)", ("version", SchemaVersion)))
            await write.ExecuteNonQueryAsync(cancellationToken);
        await using (var salt = Command(connection, transaction, "SELECT salt FROM identity_salt"))
            _identitySalt = await salt.ExecuteScalarAsync(cancellationToken) as byte[]
                ?? throw new StorageCheckException("the database has no identity salt row");
        await transaction.CommitAsync(cancellationToken);
        await dialect.IdentifyAsync(connection, cancellationToken);
        return SchemaVersion;
    }

    /// <summary>The migration step (from 0) that brought in the identity salt and scattered ids.</summary>
    private const int IdentityStep = 1;

    /// <summary>
    /// A database with no player yet starts its ids at a random point in the lower half of the
    /// 31 bits the game keeps. Ids still count up from there, so two databases (a reset one and
    /// the one before it, or two servers) share an id only if their ranges meet, which for ranges
    /// of n ids happens about once in 2^30 / n resets; an old id handed to someone new is what
    /// would lock its returning owner out.
    /// </summary>
    private async Task StartIdentitiesAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        var start = System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, 1 << 30);
        await using (var ids = Command(connection, transaction, dialect.StartPlayerIdsStatement, ("start", start)))
            await ids.ExecuteNonQueryAsync(cancellationToken);
        await using var salt = Command(connection, transaction, "INSERT INTO identity_salt (salt) VALUES (@salt)",
            ("salt", System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)));
        await salt.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// The key of a player made by a post that carried an idempotency key: derived from it and the
    /// database's secret salt, so a repeat of that post can be answered with the same identity
    /// although only the key's hash is stored. Nobody without the salt can work it out, and the
    /// salt never leaves the database.
    /// </summary>
    public string PlayerKeyFor(string idempotencyKey)
    {
        var mac = System.Security.Cryptography.HMACSHA256.HashData(_identitySalt,
            System.Text.Encoding.UTF8.GetBytes("player-key\n" + idempotencyKey));
        return System.Buffers.Text.Base64Url.EncodeToString(mac);
    }

    /// <summary>
    /// The post an idempotency key (as its hash) was first stored with, or null. Keys this
    /// instance does not know are looked up only with <paramref name="askDatabase"/> and only where
    /// other instances write too: a post stored through another one, which its primary key refused.
    /// </summary>
    public async Task<KeyedPost?> FindKeyedPostAsync(byte[] keyHash, bool askDatabase, CancellationToken cancellationToken)
    {
        const string Select = "SELECT k.entry_id, k.issued, s.player_id, s.board, s.score FROM post_keys k JOIN scores s ON s.id = k.entry_id ";
        var known = Keys.TryFind(keyHash, out var entryId);
        if (!known && (!askDatabase || Keys.Complete)) return null;
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var command = known
            ? Command(connection, null, Select + "WHERE k.entry_id = @entry AND k.key_hash = @hash", ("entry", entryId), ("hash", keyHash))
            : Command(connection, null, Select + "WHERE k.key_hash = @hash", ("hash", keyHash));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken)) return null;
        return new KeyedPost(reader.GetInt64(0), reader.GetInt32(1) != 0, reader.GetInt32(2), reader.GetInt32(3), reader.GetInt32(4));
    }

    /// <summary>Every remembered idempotency key hash with its entry, for <see cref="Keys"/> at start.</summary>
    private async Task<List<(byte[] Hash, long EntryId)>> LoadKeyedPostsAsync(CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT key_hash, entry_id FROM post_keys");
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var keys = new List<(byte[], long)>();
        while (await reader.ReadAsync(cancellationToken)) keys.Add(((byte[])reader.GetValue(0), reader.GetInt64(1)));
        return keys;
    }

    /// <summary>
    /// Forgets idempotency keys older than <paramref name="cutoffMs"/>, and the oldest beyond
    /// <paramref name="maxKeys"/>. Blocking: runs on the writer's thread between batches.
    /// </summary>
    public void ForgetKeyedPosts(long cutoffMs, int maxKeys)
    {
        using var connection = dialect.Open();
        if (!Keys.Complete)
        {
            using var byAge = Command(connection, null, "DELETE FROM post_keys WHERE posted_at < @cutoff", ("cutoff", cutoffMs));
            byAge.ExecuteNonQuery();
            using var byCount = Command(connection, null,
                "DELETE FROM post_keys WHERE posted_at < (SELECT posted_at FROM post_keys ORDER BY posted_at DESC LIMIT 1 OFFSET @max)",
                ("max", maxKeys));
            byCount.ExecuteNonQuery();
            return;
        }
        // Keyed by entry, the table is in posting order: everything before the first key young
        // enough to keep is old (the walk reads only those), and so is everything before the
        // newest maxKeys. A key whose clock ran back is kept a little longer, never less.
        using var firstYoung = Command(connection, null,
            "SELECT COALESCE((SELECT entry_id FROM post_keys WHERE posted_at >= @cutoff ORDER BY entry_id LIMIT 1), " +
            "(SELECT COALESCE(MAX(entry_id), 0) + 1 FROM post_keys))", ("cutoff", cutoffMs));
        using var firstOfNewest = Command(connection, null,
            "SELECT COALESCE((SELECT entry_id FROM post_keys ORDER BY entry_id DESC LIMIT 1 OFFSET @offset), 0)", ("offset", maxKeys - 1));
        var firstKept = Math.Max(Convert.ToInt64(firstYoung.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture),
            Convert.ToInt64(firstOfNewest.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
        using var forget = Command(connection, null, "DELETE FROM post_keys WHERE entry_id < @first", ("first", firstKept));
        forget.ExecuteNonQuery();
        Keys.Forget(firstKept);
    }

    /// <summary>The stored key hash of a player, or null when the id is unknown.</summary>
    public ValueTask<byte[]?> GetPlayerKeyHashAsync(int playerId, CancellationToken cancellationToken) =>
        // Nearly every request of a known player is answered from memory, without a task of its own.
        _keyHashes.TryGetValue(playerId, out var known) ? new(known) : new(ReadPlayerKeyHashAsync(playerId, cancellationToken));

    private async Task<byte[]?> ReadPlayerKeyHashAsync(int playerId, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT key_hash FROM players WHERE id = @id", ("id", playerId));
        var hash = await command.ExecuteScalarAsync(cancellationToken) as byte[];
        // Only ids that exist are kept: an unknown id may be issued later.
        if (hash is not null)
        {
            if (_keyHashes.Count >= MaxCachedKeys) _keyHashes.Clear();
            _keyHashes[playerId] = hash;
        }
        return hash;
    }

    /// <summary>
    /// Stores the posts in one transaction: either all of them are committed when this returns, or
    /// it throws and none is. Results are in the order of <paramref name="batch"/>. Each table gets
    /// one multi-row statement per chunk of posts rather than one statement per post: parsing and
    /// round trips were most of a batch's time; where the dialect has one, a single statement
    /// stores the whole batch. A post repeating a key throws <see cref="RepeatedPostException"/>
    /// (checked in memory where the set of keys is complete) or the database's unique violation.
    /// Synchronous: it runs on the writer's own thread, where waiting on the database blocks nobody
    /// and no reply waits for a pool thread.
    /// </summary>
    /// <summary>
    /// Stores the batch in one transaction. <paramref name="session"/>, when given, is the writer
    /// loop's own connection and statements, kept from batch to batch.
    /// </summary>
    public StoredScore[] WriteBatch(IReadOnlyList<NewScore> batch, WriterSession? session = null)
    {
        if (Keys.Complete) Keys.CheckNew(batch);
        if (dialect.BatchStatement is { } statement) return WriteBatchAtOnce(statement, batch);
        if (session is null)
        {
            using var own = new WriterSession();
            return WriteBatchByTables(batch, own);
        }
        try
        {
            return WriteBatchByTables(batch, session);
        }
        catch
        {
            // Whatever broke may have left the connection unusable: the next batch opens a new one.
            session.Reset();
            throw;
        }
    }

    private StoredScore[] WriteBatchByTables(IReadOnlyList<NewScore> batch, WriterSession session)
    {
        var connection = session.Connection ??= dialect.Open();
        if (!session.Fresh) dialect.RefreshWriter(connection);
        session.Fresh = false;
        using var transaction = dialect.BeginWrite(connection);

        var playerIds = new int[batch.Count];
        var newPlayers = new List<NewScore>();
        for (var i = 0; i < batch.Count; i++)
        {
            playerIds[i] = batch[i].PlayerId;
            if (batch[i].NewPlayerKeyHash is not null) newPlayers.Add(batch[i]);
        }
        if (newPlayers.Count > 0)
        {
            var ids = InsertReturningIds(session, transaction,
                "INSERT INTO players (key_hash, device_id, created_at) VALUES ", newPlayers,
                static post => [post.NewPlayerKeyHash!, post.DeviceId, post.PostedAtMs]);
            for (int i = 0, k = 0; i < batch.Count; i++)
            {
                if (batch[i].NewPlayerKeyHash is not null) playerIds[i] = checked((int)ids[k++]);
            }
        }
        var indexed = Enumerable.Range(0, batch.Count).ToList();
        var entryIds = InsertReturningIds(session, transaction,
            "INSERT INTO scores (board, player_id, player_name, device_id, score, waves, time_seconds, kills, " +
            "ship_index, ability, kills_log, game_version, posted_at) VALUES ",
            indexed,
            i =>
            [
                batch[i].Board, playerIds[i], batch[i].PlayerName, batch[i].DeviceId, batch[i].Score, batch[i].Waves,
                batch[i].TimeSeconds, batch[i].Kills, batch[i].ShipIndex, batch[i].Ability, batch[i].KillsLog,
                batch[i].GameVersion, batch[i].PostedAtMs,
            ]);
        // One row per board and player: a statement may not upsert the same row twice. Within the
        // batch the player's best is their highest score, the earliest post among equals. Rows go
        // in (board, player) order, the one lock order every concurrent writer shares.
        var best = BestPerPlayer(batch, playerIds);
        // A player's best moves only on a strictly higher score, so it stays on the earliest entry
        // that reached it, which is also that player's first row in the all-entries order.
        ExecuteChunked(session, transaction,
            "INSERT INTO player_best (board, player_id, entry_id, player_name, score, waves) VALUES ",
            " ON CONFLICT (board, player_id) DO UPDATE SET entry_id = excluded.entry_id, player_name = excluded.player_name, " +
            "score = excluded.score, waves = excluded.waves WHERE excluded.score > player_best.score",
            indexed.Where(i => best[i]).OrderBy(i => (batch[i].Board, playerIds[i])).ToList(),
            i => [batch[i].Board, playerIds[i], entryIds[i], batch[i].PlayerName, batch[i].Score, batch[i].Waves]);
        var keyed = indexed.Where(i => batch[i].IdempotencyHash is not null).ToList();
        if (keyed.Count > 0)
        {
            ExecuteChunked(session, transaction, "INSERT INTO post_keys (key_hash, entry_id, issued, posted_at) VALUES ", "", keyed,
                i => [batch[i].IdempotencyHash!, entryIds[i], batch[i].NewPlayerKeyHash is null ? 0 : 1, batch[i].PostedAtMs]);
        }

        transaction.Commit();
        var results = new StoredScore[batch.Count];
        for (var i = 0; i < batch.Count; i++) results[i] = new StoredScore(entryIds[i], playerIds[i]);
        return results;
    }

    /// <summary>The columns <see cref="SqlDialect.BatchStatement"/> takes, one array each, in this order.</summary>
    public static readonly string[] BatchColumns =
    [
        "board", "player_id", "player_name", "device_id", "score", "waves", "time_seconds", "kills", "ship_index",
        "ability", "kills_log", "game_version", "posted_at", "new_key", "best", "post_key",
    ];

    /// <summary>The batch as one statement of column arrays, which commits by itself.</summary>
    private StoredScore[] WriteBatchAtOnce(string statement, IReadOnlyList<NewScore> batch)
    {
        var n = batch.Count;
        // A post that makes its player is that player's only post: its own group for the best.
        var groups = new int[n];
        for (var i = 0; i < n; i++) groups[i] = batch[i].NewPlayerKeyHash is null ? batch[i].PlayerId : -1 - i;
        var best = BestPerPlayer(batch, groups);
        object[] columns =
        [
            Column(batch, p => p.Board), Column(batch, p => p.PlayerId), Column(batch, p => p.PlayerName),
            Column(batch, p => p.DeviceId), Column(batch, p => p.Score), Column(batch, p => p.Waves),
            Column(batch, p => p.TimeSeconds), Column(batch, p => p.Kills), Column(batch, p => p.ShipIndex),
            Column(batch, p => p.Ability), Column(batch, p => p.KillsLog), Column(batch, p => p.GameVersion),
            Column(batch, p => p.PostedAtMs), Column(batch, p => p.NewPlayerKeyHash), best,
            Column(batch, p => p.IdempotencyHash),
        ];
        using var connection = dialect.Open();
        using var command = connection.CreateCommand();
        command.CommandText = statement;
        for (var c = 0; c < columns.Length; c++) AddParameter(command, dialect.Parameter(c).Name, columns[c]);
        // The change signal to the other instances, sent by the same statement as it commits.
        AddParameter(command, dialect.Parameter(columns.Length).Name, dialect.Channel);
        AddParameter(command, dialect.Parameter(columns.Length + 1).Name, _instance + ":" + string.Join(',', batch.Select(p => p.Board).Distinct().Order()));
        var results = new StoredScore[n];
        var got = 0;
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                if (got == n) throw new InvalidOperationException($"A batch of {n} posts returned more rows.");
                results[got++] = new StoredScore(reader.GetInt64(0), reader.GetInt32(1));
            }
        }
        if (got != n) throw new InvalidOperationException($"A batch of {n} posts returned {got} rows.");
        return results;
    }

    private static T[] Column<T>(IReadOnlyList<NewScore> batch, Func<NewScore, T> value)
    {
        var column = new T[batch.Count];
        for (var i = 0; i < column.Length; i++) column[i] = value(batch[i]);
        return column;
    }

    /// <summary>
    /// Which posts carry their player's best of the batch on their board: the highest score, the
    /// earliest post among equals. <paramref name="players"/> tells the players apart.
    /// </summary>
    private static bool[] BestPerPlayer(IReadOnlyList<NewScore> batch, IReadOnlyList<int> players)
    {
        var held = new Dictionary<(int Board, int Player), int>();
        for (var i = 0; i < batch.Count; i++)
        {
            var key = (batch[i].Board, players[i]);
            if (!held.TryGetValue(key, out var at) || batch[i].Score > batch[at].Score) held[key] = i;
        }
        var best = new bool[batch.Count];
        foreach (var at in held.Values) best[at] = true;
        return best;
    }

    /// <summary>
    /// Inserts the rows with multi-row VALUES statements of <see cref="SqlDialect.RowsPerStatement"/>
    /// rows and returns the new ids in row order. The ids are handed out row by row in VALUES order,
    /// so sorting those a statement returns (whose order the databases leave open) lines them up
    /// with its rows.
    /// </summary>
    private long[] InsertReturningIds<T>(WriterSession session, DbTransaction transaction,
        string insert, IReadOnlyList<T> rows, Func<T, object[]> values)
    {
        var ids = new long[rows.Count];
        ForEachStatement(session, transaction, insert, " RETURNING id", rows, values, (command, first, count) =>
        {
            using var reader = command.ExecuteReader();
            var got = 0;
            while (reader.Read())
            {
                if (got == count) throw new InvalidOperationException($"An insert of {count} rows returned more ids.");
                ids[first + got++] = Convert.ToInt64(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture);
            }
            if (got != count) throw new InvalidOperationException($"An insert of {count} rows returned {got} ids.");
            Array.Sort(ids, first, count);
        });
        return ids;
    }

    private void ExecuteChunked<T>(WriterSession session, DbTransaction transaction,
        string insert, string tail, IReadOnlyList<T> rows, Func<T, object[]> values) =>
        ForEachStatement(session, transaction, insert, tail, rows, values, (command, _, _) => command.ExecuteNonQuery());

    /// <summary>
    /// Runs "insert (row), (row), ... tail" over the rows in chunks. The session keeps each
    /// statement it made, by text and rows, so the database parses and plans it once per
    /// connection instead of once per batch; only values are bound again.
    /// </summary>
    private void ForEachStatement<T>(WriterSession session, DbTransaction transaction,
        string insert, string tail, IReadOnlyList<T> rows, Func<T, object[]> values, Action<DbCommand, int, int> run)
    {
        // RowsPerStatement is sized for a score row; narrower rows go more to a statement, so each
        // statement binds about as many parameters (its cost grows with their number, not its rows').
        var size = rows.Count == 0 ? 1 : Math.Max(1, dialect.RowsPerStatement * ScoreColumns / values(rows[0]).Length);
        for (var first = 0; first < rows.Count; first += size)
        {
            var count = Math.Min(size, rows.Count - first);
            if (session.Commands.TryGetValue((insert, count), out var command))
            {
                command.Transaction = transaction;
                Rebind(command, rows, first, count, values);
            }
            else
            {
                command = ValuesCommand(session.Connection!, transaction, insert, tail, rows, first, count, values);
                session.Commands.Add((insert, count), command);
            }
            run(command, first, count);
        }
    }

    /// <summary>"insert (p0, p1, ...), (pN, ...) tail": only placeholders enter the text.</summary>
    private DbCommand ValuesCommand<T>(DbConnection connection, DbTransaction transaction, string insert, string tail,
        IReadOnlyList<T> rows, int first, int count, Func<T, object[]> values)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        var sql = new System.Text.StringBuilder(insert, insert.Length + tail.Length + count * 64);
        var at = 0;
        for (var r = 0; r < count; r++)
        {
            var row = values(rows[first + r]);
            sql.Append(r == 0 ? "(" : ", (");
            for (var c = 0; c < row.Length; c++, at++)
            {
                if (c > 0) sql.Append(", ");
                var (placeholder, name) = dialect.Parameter(at);
                sql.Append(placeholder);
                AddParameter(command, name, row[c]);
            }
            sql.Append(')');
        }
        sql.Append(tail);
        command.CommandText = sql.ToString();
        return command;
    }

    /// <summary>New values for a command <see cref="ValuesCommand"/> made, by position.</summary>
    private static void Rebind<T>(DbCommand command, IReadOnlyList<T> rows, int first, int count, Func<T, object[]> values)
    {
        var at = 0;
        for (var r = 0; r < count; r++)
        {
            var row = values(rows[first + r]);
            for (var c = 0; c < row.Length; c++) command.Parameters[at++].Value = row[c];
        }
    }

    /// <summary>
    /// Entries whose replay was rejected stay off every board (set once the replays table exists).
    /// </summary>
    public bool HidesRejected { get; set; }

    /// <summary>Entries whose replays verified, marked on the boards.</summary>
    public Verification.VerifiedEntries Verified { get; } = new();

    private string Shown => HidesRejected ? " AND NOT EXISTS (SELECT 1 FROM replays r WHERE r.entry_id = scores.id AND r.state = 3)" : "";

    /// <summary>
    /// The rows of <paramref name="board"/> written by transactions at or above
    /// <paramref name="horizon"/>, the entries such transactions rejected, and the horizon of the
    /// snapshot that read them, in one statement. Entries they verified join the marks here.
    /// </summary>
    public async Task<PeerChanges> PeerRowsAsync(int board, long horizon, CancellationToken cancellationToken)
    {
        var statement = HidesRejected ? dialect.PeerRowsAndReplaysStatement : dialect.PeerRowsStatement;
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var command = Command(connection, null, statement
            ?? throw new InvalidOperationException("This storage has no other instances to follow."),
            ("board", board), ("horizon", horizon));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var entries = new BoardEntries();
        var rejected = new List<long>();
        long now = horizon;
        while (await reader.ReadAsync(cancellationToken))
        {
            now = reader.GetInt64(0);
            // The left join's one row when nothing is new.
            if (reader.IsDBNull(1)) continue;
            var state = HidesRejected ? reader.GetInt32(7) : 0;
            if (state == (int)Verification.ReplayState.Rejected) rejected.Add(reader.GetInt64(1));
            else if (state == (int)Verification.ReplayState.Verified) Verified.Add(reader.GetInt64(1));
            else
            {
                entries.Add(reader.GetInt64(1), reader.GetInt32(2), reader.GetString(3), reader.GetInt32(4),
                    reader.GetInt32(5), reader.GetInt64(6));
            }
        }
        return new(entries, rejected, now);
    }

    /// <summary>
    /// Tells the other instances over the same database that <paramref name="board"/> changed
    /// outside a score post (an entry's replay was verified or rejected), on the posts' own signal.
    /// </summary>
    public async Task SignalPeersAsync(int board, CancellationToken cancellationToken)
    {
        if (dialect.SignalStatement is not { } statement || dialect.Channel.Length == 0) return;
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var command = Command(connection, null, statement,
            ("channel", dialect.Channel), ("payload", _instance + ":" + board.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>The database's transaction horizon now (0 where it has none to follow).</summary>
    public async Task<long> HorizonAsync(CancellationToken cancellationToken)
    {
        if (dialect.HorizonStatement is not { } statement) return 0;
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var command = Command(connection, null, statement);
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Rows one connection reads of a board at start; a larger board is read in parts side by side.</summary>
    private const long RowsPerPart = 250_000;

    /// <summary>
    /// The entries of a board with an id above <paramref name="afterId"/> (0: every entry), in id
    /// order, read into one compact table: a board of millions is never a list of millions of
    /// objects, not even for the moment of its load. A whole large board is read as ranges of ids
    /// on several connections at once (reading rows is most of a start); the last range is open,
    /// so rows committed meanwhile are read as they would be by one query.
    /// </summary>
    public async Task<BoardEntries> LoadAfterAsync(int board, long afterId, CancellationToken cancellationToken)
    {
        // A refresh reads only the few rows after its newest one, in one query.
        if (afterId > 0) return await LoadRangeAsync(board, afterId, long.MaxValue, cancellationToken);
        long newest;
        await using (var connection = await dialect.OpenAsync(cancellationToken))
        await using (var command = Command(connection, null, "SELECT MAX(id) FROM scores"))
        {
            var found = await command.ExecuteScalarAsync(cancellationToken);
            newest = found is null or DBNull ? 0 : Convert.ToInt64(found, System.Globalization.CultureInfo.InvariantCulture);
        }
        // Both boards share the ids, so a board has about half the span's rows.
        var span = Math.Max(0, newest - afterId);
        var parts = (int)Math.Clamp(span / 2 / RowsPerPart, 1, Math.Max(1, Environment.ProcessorCount / 4));
        var ranges = Enumerable.Range(0, parts).Select(part => Task.Run(() => LoadRangeAsync(board, afterId + span * part / parts,
            part == parts - 1 ? long.MaxValue : afterId + span * (part + 1) / parts, cancellationToken), cancellationToken)).ToArray();
        var tables = await Task.WhenAll(ranges);
        for (var part = 1; part < parts; part++) tables[0].MoveFrom(tables[part]);
        return tables[0];
    }

    private async Task<BoardEntries> LoadRangeAsync(int board, long afterId, long upToId, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT id, player_id, player_name, score, waves, posted_at FROM scores " +
            "WHERE board = @board AND id > @after AND id <= @upto" + Shown + " ORDER BY id",
            ("board", board), ("after", afterId), ("upto", upToId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var entries = new BoardEntries();
        while (await reader.ReadAsync(cancellationToken))
        {
            entries.Add(reader.GetInt64(0), reader.GetInt32(1), reader.GetString(2), reader.GetInt32(3),
                reader.GetInt32(4), reader.GetInt64(5));
        }
        return entries;
    }


    private static async Task Execute(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public void Dispose()
    {
        _stopping.Cancel();
        try
        {
            _listening?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // It logs its own failures; stopping is all that is left.
        }
        _stopping.Dispose();
        Boards.Dispose();
    }
}

/// <summary>
/// A writer loop's connection and the statements it prepared, held from batch to batch: opening
/// a pooled connection and preparing each multi-row insert again cost a writer about as much as
/// binding and running them.
/// </summary>
internal sealed class WriterSession : IDisposable
{
    internal DbConnection? Connection { get; set; }

    /// <summary>Whether the connection was opened for the batch now being written (its settings are current).</summary>
    internal bool Fresh { get; set; } = true;

    /// <summary>By the insert's opening text and its number of rows.</summary>
    internal Dictionary<(string Insert, int Rows), DbCommand> Commands { get; } = [];

    /// <summary>Drops the connection and its statements; the next batch opens a new one.</summary>
    public void Reset()
    {
        foreach (var command in Commands.Values) command.Dispose();
        Commands.Clear();
        Connection?.Dispose();
        Connection = null;
        Fresh = true;
    }

    public void Dispose() => Reset();
}

using System.Data.Common;

namespace Vantix.LeaderboardServer.Storage;

/// <summary>
/// The leaderboard's tables and every query on them. Ranking order, used everywhere: higher score
/// first; among equal scores the earlier post (lower entry id) first. A row's rank is its place in
/// that order, so ranks are 1, 2, 3, ... with no ties. Statement texts are built only from the
/// constants below; every value travels as a parameter.
/// </summary>
internal sealed class LeaderboardStore(SqlDialect dialect, TopListCache topLists, TimeProvider time)
{
    private const string RowColumns = "player_id, player_name, score, waves";
    private const int MaxCachedKeys = 100_000;

    // A player's key never changes once issued, so a hash read once serves every later request.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte[]> _keyHashes = new();

    public TopListCache TopLists => topLists;

    public int SchemaVersion => dialect.Migrations.Count;

    /// <summary>Brings the schema up to date; running it again changes nothing.</summary>
    public async Task<int> MigrateAsync(CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await dialect.PrepareDatabaseAsync(connection, cancellationToken);
        await using var transaction = await dialect.BeginWriteAsync(connection, cancellationToken);
        await dialect.LockForMigrationAsync(connection, transaction, cancellationToken);

        await Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancellationToken);
        await using (var read = Command(connection, transaction, "SELECT MAX(version) FROM schema_version"))
        {
            var found = await read.ExecuteScalarAsync(cancellationToken);
            var version = found is null or DBNull ? 0 : Convert.ToInt32(found, System.Globalization.CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
                throw new InvalidOperationException(
                    $"The database has schema version {version}; this server knows versions up to {SchemaVersion}.");
            if (version == SchemaVersion)
            {
                await transaction.CommitAsync(cancellationToken);
                return version;
            }
            for (var step = version; step < SchemaVersion; step++)
            {
                foreach (var statement in dialect.Migrations[step])
                    await Execute(connection, transaction, statement, cancellationToken);
            }
        }
        await Execute(connection, transaction, "DELETE FROM schema_version", cancellationToken);
        await using (var write = Command(connection, transaction, "INSERT INTO schema_version (version) VALUES (@version)", ("version", SchemaVersion)))
            await write.ExecuteNonQueryAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return SchemaVersion;
    }

    /// <summary>The stored key hash of a player, or null when the id is unknown.</summary>
    public async Task<byte[]?> GetPlayerKeyHashAsync(int playerId, CancellationToken cancellationToken)
    {
        if (_keyHashes.TryGetValue(playerId, out var known)) return known;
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
    /// it throws and none is. Results are in the order of <paramref name="batch"/>.
    /// </summary>
    public async Task<StoredScore[]> WriteBatchAsync(IReadOnlyList<NewScore> batch, CancellationToken cancellationToken)
    {
        var results = new StoredScore[batch.Count];
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var transaction = await dialect.BeginWriteAsync(connection, cancellationToken);

        await using var insertPlayer = Command(connection, transaction,
            "INSERT INTO players (key_hash, device_id, created_at) VALUES (@key_hash, @device_id, @created_at) RETURNING id",
            ("key_hash", Array.Empty<byte>()), ("device_id", 0), ("created_at", 0L));
        await using var insertScore = Command(connection, transaction,
            """
            INSERT INTO scores (board, player_id, player_name, device_id, score, waves, time_seconds, kills,
                                ship_index, ability, kills_log, game_version, posted_at)
            VALUES (@board, @player_id, @player_name, @device_id, @score, @waves, @time_seconds, @kills,
                    @ship_index, @ability, @kills_log, @game_version, @posted_at)
            RETURNING id
            """,
            ("board", 0), ("player_id", 0), ("player_name", ""), ("device_id", 0), ("score", 0), ("waves", 0),
            ("time_seconds", 0), ("kills", 0), ("ship_index", 0), ("ability", 0), ("kills_log", ""),
            ("game_version", ""), ("posted_at", 0L));
        // A player's best moves only on a strictly higher score, so it stays on the earliest entry
        // that reached it, which is also that player's first row in the all-entries order.
        await using var upsertBest = Command(connection, transaction,
            """
            INSERT INTO player_best (board, player_id, entry_id, player_name, score, waves)
            VALUES (@board, @player_id, @entry_id, @player_name, @score, @waves)
            ON CONFLICT (board, player_id) DO UPDATE
            SET entry_id = excluded.entry_id, player_name = excluded.player_name,
                score = excluded.score, waves = excluded.waves
            WHERE excluded.score > player_best.score
            """,
            ("board", 0), ("player_id", 0), ("entry_id", 0L), ("player_name", ""), ("score", 0), ("waves", 0));

        for (var i = 0; i < batch.Count; i++)
        {
            var post = batch[i];
            var playerId = post.PlayerId;
            if (post.NewPlayerKeyHash is not null)
            {
                Set(insertPlayer, "key_hash", post.NewPlayerKeyHash);
                Set(insertPlayer, "device_id", post.DeviceId);
                Set(insertPlayer, "created_at", post.PostedAtMs);
                playerId = Convert.ToInt32(await insertPlayer.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture);
            }

            Set(insertScore, "board", post.Board);
            Set(insertScore, "player_id", playerId);
            Set(insertScore, "player_name", post.PlayerName);
            Set(insertScore, "device_id", post.DeviceId);
            Set(insertScore, "score", post.Score);
            Set(insertScore, "waves", post.Waves);
            Set(insertScore, "time_seconds", post.TimeSeconds);
            Set(insertScore, "kills", post.Kills);
            Set(insertScore, "ship_index", post.ShipIndex);
            Set(insertScore, "ability", post.Ability);
            Set(insertScore, "kills_log", post.KillsLog);
            Set(insertScore, "game_version", post.GameVersion);
            Set(insertScore, "posted_at", post.PostedAtMs);
            var entryId = Convert.ToInt64(await insertScore.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture);

            Set(upsertBest, "board", post.Board);
            Set(upsertBest, "player_id", playerId);
            Set(upsertBest, "entry_id", entryId);
            Set(upsertBest, "player_name", post.PlayerName);
            Set(upsertBest, "score", post.Score);
            Set(upsertBest, "waves", post.Waves);
            await upsertBest.ExecuteNonQueryAsync(cancellationToken);

            results[i] = new StoredScore(entryId, playerId);
        }

        await transaction.CommitAsync(cancellationToken);
        return results;
    }

    /// <summary>
    /// The first <paramref name="rows"/> rows of a view, then the requesting player's best row of
    /// that view when it is not among them.
    /// </summary>
    public async Task<List<BoardRow>> ReadBoardAsync(int board, BoardView view, long sinceMs, int rows, int? ownPlayerId,
        CancellationToken cancellationToken)
    {
        if (topLists.TryGet(board, view, rows, out var cached))
        {
            if (ownPlayerId is not { } me) return [.. cached];
            // The player's own best is read now; it joins the kept top rows only where that cannot
            // break the order: it is among them, or it ranks below a full list. Anything else
            // means the kept rows are older than the player's row, and the board is read afresh.
            await using var ownConnection = await dialect.OpenAsync(cancellationToken);
            var ownReader = new ViewReader(ownConnection, null, board, view, sinceMs);
            var mine = await ownReader.OwnBestAsync(me, cancellationToken);
            if (mine is null || cached.Any(row => row.EntryId == mine.EntryId)) return [.. cached];
            if (cached.Count == rows && mine.Rank > rows) return [.. cached, mine];
        }
        return await ReadBoardFreshAsync(board, view, sinceMs, rows, ownPlayerId, cancellationToken);
    }

    private async Task<List<BoardRow>> ReadBoardFreshAsync(int board, BoardView view, long sinceMs, int rows, int? ownPlayerId,
        CancellationToken cancellationToken)
    {
        var version = topLists.Version(board);
        var takenAt = time.GetUtcNow();
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var transaction = await dialect.BeginSnapshotAsync(connection, cancellationToken);
        var reader = new ViewReader(connection, transaction, board, view, sinceMs);
        var result = await reader.TopAsync(rows, cancellationToken);
        topLists.Store(board, view, rows, version, takenAt, result);
        if (ownPlayerId is { } player)
        {
            var own = await reader.OwnBestAsync(player, cancellationToken);
            if (own is not null && result.TrueForAll(row => row.EntryId != own.EntryId))
                result.Add(own);
        }
        await transaction.CommitAsync(cancellationToken);
        return Ordered(result);
    }

    /// <summary>
    /// What a score post answers, from the all-entries order: the top rows, the rows around the
    /// new entry, the new entry, and the player's best entry — each row once, in rank order.
    /// </summary>
    public async Task<List<BoardRow>> ReadPostReplyAsync(int board, long entryId, int topRows, int aroundRows,
        CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var transaction = await dialect.BeginSnapshotAsync(connection, cancellationToken);
        var reader = new ViewReader(connection, transaction, board, BoardView.All, 0);
        var result = new List<BoardRow>();
        var entry = await reader.EntryAsync(entryId, cancellationToken)
            ?? throw new InvalidOperationException($"Score entry {entryId} is missing right after its commit.");
        if (topRows > 0) result.AddRange(await reader.TopAsync(topRows, cancellationToken));
        if (aroundRows > 0) result.AddRange(await reader.AroundAsync(entry, aroundRows, cancellationToken));
        result.Add(entry);
        var own = await reader.OwnBestAsync(entry.PlayerId, cancellationToken);
        if (own is not null) result.Add(own);
        await transaction.CommitAsync(cancellationToken);
        return Ordered(result);
    }

    private static List<BoardRow> Ordered(List<BoardRow> rows) =>
        rows.DistinctBy(row => row.EntryId).OrderBy(row => row.Rank).ToList();

    /// <summary>Queries of one view inside one snapshot.</summary>
    private sealed class ViewReader(DbConnection connection, DbTransaction? transaction, int board, BoardView view, long sinceMs)
    {
        private readonly string _table = view == BoardView.Players ? "player_best" : "scores";
        private readonly string _id = view == BoardView.Players ? "entry_id" : "id";
        private readonly string _filter = view == BoardView.Weekly ? "board = @board AND posted_at >= @since" : "board = @board";

        public async Task<List<BoardRow>> TopAsync(int limit, CancellationToken cancellationToken)
        {
            var rows = await ReadRowsAsync(
                $"SELECT {_id}, {RowColumns} FROM {_table} WHERE {_filter} ORDER BY score DESC, {_id} LIMIT @limit",
                cancellationToken, ("limit", limit));
            return rows.Select((row, index) => row with { Rank = index + 1 }).ToList();
        }

        public async Task<BoardRow?> EntryAsync(long entryId, CancellationToken cancellationToken)
        {
            var rows = await ReadRowsAsync(
                $"SELECT {_id}, {RowColumns} FROM {_table} WHERE {_filter} AND {_id} = @entry", cancellationToken, ("entry", entryId));
            return rows.Count == 0 ? null : await RankedAsync(rows[0], cancellationToken);
        }

        /// <summary>Up to <paramref name="count"/> rows directly above and below <paramref name="entry"/>.</summary>
        public async Task<List<BoardRow>> AroundAsync(BoardRow entry, int count, CancellationToken cancellationToken)
        {
            // Each side is two index range scans (equal score, then strictly better or worse) rather
            // than one OR condition, which both databases answer by scanning the whole board.
            var above = (await ReadRowsAsync(
                    $"SELECT * FROM (SELECT {_id}, {RowColumns} FROM {_table} WHERE {_filter} AND score = @score AND {_id} < @entry " +
                    $"ORDER BY {_id} DESC LIMIT @limit) AS same_score UNION ALL " +
                    $"SELECT * FROM (SELECT {_id}, {RowColumns} FROM {_table} WHERE {_filter} AND score > @score " +
                    $"ORDER BY score ASC, {_id} DESC LIMIT @limit) AS higher",
                    cancellationToken, ("score", entry.Score), ("entry", entry.EntryId), ("limit", count)))
                .OrderBy(row => row.Score).ThenByDescending(row => row.EntryId).Take(count).ToList();
            var below = (await ReadRowsAsync(
                    $"SELECT * FROM (SELECT {_id}, {RowColumns} FROM {_table} WHERE {_filter} AND score = @score AND {_id} > @entry " +
                    $"ORDER BY {_id} LIMIT @limit) AS same_score UNION ALL " +
                    $"SELECT * FROM (SELECT {_id}, {RowColumns} FROM {_table} WHERE {_filter} AND score < @score " +
                    $"ORDER BY score DESC, {_id} LIMIT @limit) AS lower",
                    cancellationToken, ("score", entry.Score), ("entry", entry.EntryId), ("limit", count)))
                .OrderByDescending(row => row.Score).ThenBy(row => row.EntryId).Take(count).ToList();
            var result = new List<BoardRow>(above.Count + below.Count);
            result.AddRange(above.Select((row, index) => row with { Rank = entry.Rank - 1 - index }));
            result.AddRange(below.Select((row, index) => row with { Rank = entry.Rank + 1 + index }));
            return result;
        }

        /// <summary>The player's first row in this view's order, ranked; null when the view has none.</summary>
        public async Task<BoardRow?> OwnBestAsync(int playerId, CancellationToken cancellationToken)
        {
            var rows = view == BoardView.Weekly
                ? await ReadRowsAsync(
                    $"SELECT id, {RowColumns} FROM scores WHERE {_filter} AND player_id = @player ORDER BY score DESC, id LIMIT 1",
                    cancellationToken, ("player", playerId))
                : await ReadRowsAsync(
                    $"SELECT entry_id, {RowColumns} FROM player_best WHERE board = @board AND player_id = @player",
                    cancellationToken, ("player", playerId));
            return rows.Count == 0 ? null : await RankedAsync(rows[0], cancellationToken);
        }

        private async Task<BoardRow> RankedAsync(BoardRow row, CancellationToken cancellationToken)
        {
            // Two range counts over the rank index; one OR condition would scan the whole board.
            await using var command = Command(
                $"SELECT (SELECT COUNT(*) FROM {_table} WHERE {_filter} AND score > @score) + " +
                $"(SELECT COUNT(*) FROM {_table} WHERE {_filter} AND score = @score AND {_id} < @entry)",
                ("score", row.Score), ("entry", row.EntryId));
            var better = Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture);
            return row with { Rank = better + 1 };
        }

        private async Task<List<BoardRow>> ReadRowsAsync(string sql, CancellationToken cancellationToken,
            params (string Name, object Value)[] parameters)
        {
            await using var command = Command(sql, parameters);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            var rows = new List<BoardRow>();
            while (await reader.ReadAsync(cancellationToken))
            {
                rows.Add(new BoardRow(0, reader.GetInt64(0), reader.GetInt32(1), reader.GetString(2), reader.GetInt32(3), reader.GetInt32(4)));
            }
            return rows;
        }

        private DbCommand Command(string sql, params (string Name, object Value)[] parameters)
        {
            var command = LeaderboardStore.Command(connection, transaction, sql, parameters);
            AddParameter(command, "board", board);
            if (view == BoardView.Weekly) AddParameter(command, "since", sinceMs);
            return command;
        }
    }

    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql,
        params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) AddParameter(command, name, value);
        return command;
    }

    private static void AddParameter(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    private static void Set(DbCommand command, string name, object value) => command.Parameters[name].Value = value;

    private static async Task Execute(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}

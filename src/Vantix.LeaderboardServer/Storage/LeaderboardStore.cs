using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace Vantix.LeaderboardServer.Storage;

/// <summary>
/// The leaderboard's tables and every query on them. Ranking order, used everywhere: higher score
/// first; among equal scores the earlier post (lower entry id) first. A row's rank is its place in
/// that order, so ranks are 1, 2, 3, ... with no ties. Statement texts are built only from the
/// constants below; every value travels as a parameter.
/// </summary>
internal sealed class LeaderboardStore
{
    private const int MaxCachedKeys = 100_000;

    private readonly SqlDialect dialect;

    public LeaderboardStore(SqlDialect dialect, TimeProvider time, TimeSpan? boardMaxAge, TimeSpan weeklyWindow, ILogger logger)
    {
        this.dialect = dialect;
        Boards = new BoardMemory(LoadBoardAsync, time, boardMaxAge, weeklyWindow, logger);
    }

    // A player's key never changes once issued, so a hash read once serves every later request.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte[]> _keyHashes = new();

    /// <summary>The boards in memory, which answer every board request and post reply.</summary>
    public BoardMemory Boards { get; }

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
    /// it throws and none is. Results are in the order of <paramref name="batch"/>. The statements go
    /// out as batches (one round trip each on PostgreSQL): the new players first, then every score
    /// with its player's best, whose entry id is the score row just inserted on the same connection.
    /// </summary>
    public async Task<StoredScore[]> WriteBatchAsync(IReadOnlyList<NewScore> batch, CancellationToken cancellationToken)
    {
        var results = new StoredScore[batch.Count];
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var transaction = await dialect.BeginWriteAsync(connection, cancellationToken);

        var playerIds = new int[batch.Count];
        var newPlayers = new List<int>();
        for (var i = 0; i < batch.Count; i++)
        {
            playerIds[i] = batch[i].PlayerId;
            if (batch[i].NewPlayerKeyHash is not null) newPlayers.Add(i);
        }
        if (newPlayers.Count > 0)
        {
            var commands = newPlayers.Select(i => (
                "INSERT INTO players (key_hash, device_id, created_at) VALUES (@key_hash, @device_id, @created_at) RETURNING id",
                new (string, object)[] { ("key_hash", batch[i].NewPlayerKeyHash!), ("device_id", batch[i].DeviceId), ("created_at", batch[i].PostedAtMs) }))
                .ToList();
            var ids = await ReturnedIdsAsync(connection, transaction, commands, cancellationToken);
            for (var k = 0; k < newPlayers.Count; k++) playerIds[newPlayers[k]] = checked((int)ids[k]);
        }

        var insertScore =
            """
            INSERT INTO scores (board, player_id, player_name, device_id, score, waves, time_seconds, kills,
                                ship_index, ability, kills_log, game_version, posted_at)
            VALUES (@board, @player_id, @player_name, @device_id, @score, @waves, @time_seconds, @kills,
                    @ship_index, @ability, @kills_log, @game_version, @posted_at)
            RETURNING id
            """;
        // A player's best moves only on a strictly higher score, so it stays on the earliest entry
        // that reached it, which is also that player's first row in the all-entries order.
        var upsertBest =
            $"""
            INSERT INTO player_best (board, player_id, entry_id, player_name, score, waves)
            VALUES (@board, @player_id, {dialect.LastInsertedId}, @player_name, @score, @waves)
            ON CONFLICT (board, player_id) DO UPDATE
            SET entry_id = excluded.entry_id, player_name = excluded.player_name,
                score = excluded.score, waves = excluded.waves
            WHERE excluded.score > player_best.score
            """;
        var scoreCommands = new List<(string, (string, object)[])>(batch.Count * 2);
        for (var i = 0; i < batch.Count; i++)
        {
            var post = batch[i];
            scoreCommands.Add((insertScore,
            [
                ("board", post.Board), ("player_id", playerIds[i]), ("player_name", post.PlayerName), ("device_id", post.DeviceId),
                ("score", post.Score), ("waves", post.Waves), ("time_seconds", post.TimeSeconds), ("kills", post.Kills),
                ("ship_index", post.ShipIndex), ("ability", post.Ability), ("kills_log", post.KillsLog),
                ("game_version", post.GameVersion), ("posted_at", post.PostedAtMs),
            ]));
            scoreCommands.Add((upsertBest,
            [
                ("board", post.Board), ("player_id", playerIds[i]), ("player_name", post.PlayerName),
                ("score", post.Score), ("waves", post.Waves),
            ]));
        }
        var entryIds = await ReturnedIdsAsync(connection, transaction, scoreCommands, cancellationToken);
        if (entryIds.Count != batch.Count)
            throw new InvalidOperationException($"Expected {batch.Count} new entry ids, got {entryIds.Count}.");
        for (var i = 0; i < batch.Count; i++) results[i] = new StoredScore(entryIds[i], playerIds[i]);

        await transaction.CommitAsync(cancellationToken);
        return results;
    }

    /// <summary>
    /// Runs the statements in order and returns the first column of every row they return. One
    /// round trip where the provider batches; otherwise one statement at a time.
    /// </summary>
    private static async Task<List<long>> ReturnedIdsAsync(DbConnection connection, DbTransaction transaction,
        List<(string Sql, (string Name, object Value)[] Parameters)> statements, CancellationToken cancellationToken)
    {
        var ids = new List<long>(statements.Count);
        if (connection.CanCreateBatch)
        {
            await using var batch = connection.CreateBatch();
            batch.Transaction = transaction;
            foreach (var (sql, parameters) in statements)
            {
                var command = batch.CreateBatchCommand();
                command.CommandText = sql;
                foreach (var (name, value) in parameters)
                {
                    var parameter = command.CreateParameter();
                    parameter.ParameterName = name;
                    parameter.Value = value;
                    command.Parameters.Add(parameter);
                }
                batch.BatchCommands.Add(command);
            }
            await using var reader = await batch.ExecuteReaderAsync(cancellationToken);
            do
            {
                while (await reader.ReadAsync(cancellationToken))
                    ids.Add(Convert.ToInt64(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture));
            } while (await reader.NextResultAsync(cancellationToken));
            return ids;
        }
        foreach (var (sql, parameters) in statements)
        {
            await using var command = Command(connection, transaction, sql, parameters);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
                ids.Add(Convert.ToInt64(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture));
        }
        return ids;
    }

    /// <summary>Every entry of a board, for the in-memory views.</summary>
    public async Task<List<RankedEntry>> LoadBoardAsync(int board, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT id, player_id, player_name, score, waves, posted_at FROM scores WHERE board = @board", ("board", board));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var entries = new List<RankedEntry>();
        while (await reader.ReadAsync(cancellationToken))
        {
            entries.Add(new RankedEntry(reader.GetInt64(0), reader.GetInt32(1), reader.GetString(2), reader.GetInt32(3),
                reader.GetInt32(4), reader.GetInt64(5)));
        }
        return entries;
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

    private static async Task Execute(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}

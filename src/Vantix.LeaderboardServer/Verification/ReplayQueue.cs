using System.Data.Common;
using System.Globalization;
using Vantix.LeaderboardServer.Storage;
using Vantix.Verification;

using static Vantix.LeaderboardServer.Storage.DbCommands;

namespace Vantix.LeaderboardServer.Verification;

/// <summary>
/// Uploaded replays and their verification jobs, one row per score entry in the "replays" table.
/// A worker takes the queued job first in (priority, entry) order and holds it under a lease: where
/// several processes share the database (PostgreSQL) the row is taken with FOR UPDATE SKIP LOCKED,
/// so two workers never take the same job; a job whose lease ran out (its worker died) is taken
/// again. A result is stored only by the worker still holding the lease, so a job ends once.
/// </summary>
internal sealed class ReplayQueue(SqlDialect dialect, TimeProvider time)
{
    private bool Shared => dialect.SharedByInstances;

    /// <summary>Workers of other processes may take this queue's jobs (PostgreSQL); with SQLite only this process's own can.</summary>
    public bool SharedByInstances => Shared;

    public async Task CreateAsync(CancellationToken cancellationToken)
    {
        var blob = Shared ? "BYTEA" : "BLOB";
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var transaction = await dialect.BeginWriteAsync(connection, cancellationToken);
        await dialect.LockForMigrationAsync(connection, transaction, cancellationToken);
        foreach (var statement in new[]
        {
            "CREATE TABLE IF NOT EXISTS replays (entry_id BIGINT PRIMARY KEY, player_id INTEGER NOT NULL, address TEXT NOT NULL, " +
            $"build TEXT NOT NULL, data {blob} NOT NULL, priority BIGINT NOT NULL, state INTEGER NOT NULL, reason TEXT NOT NULL DEFAULT '', " +
            "lease_until BIGINT NOT NULL DEFAULT 0, lease_token TEXT NOT NULL DEFAULT '', attempts INTEGER NOT NULL DEFAULT 0, " +
            "finishes INTEGER NOT NULL DEFAULT 0, taken_by TEXT NOT NULL DEFAULT '', uploaded_at BIGINT NOT NULL, finished_at BIGINT NOT NULL DEFAULT 0)",
            "CREATE INDEX IF NOT EXISTS replays_waiting ON replays (state, build, priority, entry_id)",
            "CREATE INDEX IF NOT EXISTS replays_player ON replays (player_id, state)",
            "CREATE INDEX IF NOT EXISTS replays_finished ON replays (state, finished_at)",
            "CREATE INDEX IF NOT EXISTS replays_address ON replays (address, state)",
        })
        {
            await using var command = Command(connection, transaction, statement);
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        if (Shared)
        {
            // The transaction that last set a job's state, so the other instances' board refreshes
            // read only the results that came after their last read (as scores.written_by does
            // for rows). Jobs from before it get 0, which no horizon reaches down to.
            foreach (var statement in new[]
            {
                "ALTER TABLE replays ADD COLUMN IF NOT EXISTS changed_by BIGINT NOT NULL DEFAULT 0",
                $"ALTER TABLE replays ALTER COLUMN changed_by SET DEFAULT {dialect.WriterExpression}",
                "CREATE INDEX IF NOT EXISTS replays_changed ON replays (changed_by)",
            })
            {
                await using var command = Command(connection, transaction, statement);
                await command.ExecuteNonQueryAsync(cancellationToken);
            }
        }
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>Jobs not yet finished for the player and for the address.</summary>
    public async Task<(long Player, long Address)> WaitingAsync(int playerId, string address, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT (SELECT COUNT(*) FROM replays WHERE player_id = @player AND state <= 1), " +
            "(SELECT COUNT(*) FROM replays WHERE address = @address AND state <= 1)", ("player", playerId), ("address", address));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        return (reader.GetInt64(0), reader.GetInt64(1));
    }

    /// <summary>Stores an upload; false when the entry has a replay already.</summary>
    public async Task<bool> AddAsync(long entryId, int playerId, string address, string build, byte[] data, long priority,
        ReplayState state, string reason, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var command = Command(connection, null,
            "INSERT INTO replays (entry_id, player_id, address, build, data, priority, state, reason, uploaded_at, finished_at) " +
            "VALUES (@entry, @player, @address, @build, @data, @priority, @state, @reason, @now, @finished) ON CONFLICT (entry_id) DO NOTHING",
            ("entry", entryId), ("player", playerId), ("address", address), ("build", build), ("data", data), ("priority", priority),
            ("state", (int)state), ("reason", reason), ("now", Now), ("finished", state == ReplayState.Queued ? 0L : Now));
        return await command.ExecuteNonQueryAsync(cancellationToken) == 1;
    }

    /// <summary>
    /// Takes the first waiting job of <paramref name="build"/> (or one whose lease ran out) for
    /// <paramref name="lease"/>, noting <paramref name="worker"/> for the operator; null when there is none.
    /// A job whose lease ran out after <paramref name="maxAttempts"/> takes is not taken again but
    /// marked unverifiable: its worker stopped every time while holding it, and a replay that brings
    /// its process down would otherwise take down every worker in turn, for ever.
    /// </summary>
    public async Task<ReplayJob?> TakeAsync(string build, TimeSpan lease, string worker, int maxAttempts, CancellationToken cancellationToken)
    {
        var token = Guid.NewGuid().ToString("N");
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var transaction = await dialect.BeginWriteAsync(connection, cancellationToken);
        await using (var spent = Command(connection, transaction,
            "UPDATE replays SET state = @unverifiable, lease_token = '', finished_at = @now, finishes = finishes + 1, " +
            "reason = 'its worker stopped ' || CAST(attempts AS TEXT) || ' times while playing it'" +
            (Shared ? ", changed_by = " + dialect.WriterExpression : "") + " " +
            "WHERE build = @build AND state = 1 AND lease_until < @now AND attempts >= @max",
            ("unverifiable", (int)ReplayState.Unverifiable), ("now", Now), ("build", build), ("max", maxAttempts)))
        {
            await spent.ExecuteNonQueryAsync(cancellationToken);
        }
        long entryId;
        int attempt;
        byte[] data;
        await using (var take = Command(connection, transaction,
            "UPDATE replays SET state = 1, lease_token = @token, lease_until = @until, attempts = attempts + 1, taken_by = @worker WHERE entry_id = " +
            "(SELECT entry_id FROM replays WHERE build = @build AND (state = 0 OR (state = 1 AND lease_until < @now)) " +
            "ORDER BY priority, entry_id LIMIT 1" + (Shared ? " FOR UPDATE SKIP LOCKED" : "") + ") " +
            "RETURNING entry_id, attempts, data",
            ("token", token), ("until", Now + (long)lease.TotalMilliseconds), ("worker", worker), ("build", build), ("now", Now)))
        await using (var reader = await take.ExecuteReaderAsync(cancellationToken))
        {
            if (!await reader.ReadAsync(cancellationToken))
            {
                await reader.DisposeAsync();
                await transaction.CommitAsync(cancellationToken);
                return null;
            }
            entryId = reader.GetInt64(0);
            attempt = reader.GetInt32(1);
            data = (byte[])reader.GetValue(2);
        }
        ReplayJob? job = null;
        await using (var posted = Command(connection, transaction,
            "SELECT board, score, waves, time_seconds, kills, ship_index, ability, kills_log FROM scores WHERE id = @entry", ("entry", entryId)))
        await using (var reader = await posted.ExecuteReaderAsync(cancellationToken))
        {
            if (await reader.ReadAsync(cancellationToken))
            {
                var board = reader.GetInt32(0);
                job = new ReplayJob(entryId, board, token, attempt, data, new PostedRun(board == 2, reader.GetInt32(1), reader.GetInt32(2),
                    reader.GetInt32(3), reader.GetInt32(4), reader.GetInt32(5), reader.GetInt32(6), reader.GetString(7)));
            }
        }
        await transaction.CommitAsync(cancellationToken);
        return job;
    }

    /// <summary>Stores a job's result; false when the lease was lost (another worker has the job now).</summary>
    public async Task<bool> FinishAsync(ReplayJob job, ReplayState state, string reason, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var command = Command(connection, null,
            "UPDATE replays SET state = @state, reason = @reason, finished_at = @now, finishes = finishes + 1, lease_token = ''" +
            (Shared ? ", changed_by = " + dialect.WriterExpression : "") + " " +
            "WHERE entry_id = @entry AND lease_token = @token AND state = 1",
            ("state", (int)state), ("reason", reason), ("now", Now), ("entry", job.EntryId), ("token", job.LeaseToken));
        return await command.ExecuteNonQueryAsync(cancellationToken) == 1;
    }

    /// <summary>Gives a job back after the verifier itself failed: queued again, or unverifiable after its last attempt.</summary>
    public async Task ReleaseAsync(ReplayJob job, int maxAttempts, string failure, CancellationToken cancellationToken)
    {
        if (job.Attempt >= maxAttempts)
        {
            await FinishAsync(job, ReplayState.Unverifiable, $"the verifier failed {job.Attempt} times: {failure}", cancellationToken);
            return;
        }
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var command = Command(connection, null,
            "UPDATE replays SET state = 0, lease_token = '', lease_until = 0, reason = @reason WHERE entry_id = @entry AND lease_token = @token",
            ("reason", "the verifier failed: " + failure), ("entry", job.EntryId), ("token", job.LeaseToken));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>An entry's replay state and reason, or null when it has none.</summary>
    public async Task<(ReplayState State, string Reason, int Finishes, int Attempts)?> StatusAsync(long entryId, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT state, reason, finishes, attempts FROM replays WHERE entry_id = @entry", ("entry", entryId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken)) return null;
        return ((ReplayState)reader.GetInt32(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt32(3));
    }

    /// <summary>The replay of a verified entry, or null.</summary>
    public async Task<byte[]?> VerifiedReplayAsync(long entryId, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT data FROM replays WHERE entry_id = @entry AND state = 2", ("entry", entryId));
        return await command.ExecuteScalarAsync(cancellationToken) as byte[];
    }

    /// <summary>Entries verified at or after <paramref name="sinceMs"/> (0: all), for the boards' marks.</summary>
    public async Task<List<long>> VerifiedSinceAsync(long sinceMs, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT entry_id FROM replays WHERE state = 2 AND finished_at >= @since", ("since", sinceMs));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var ids = new List<long>();
        while (await reader.ReadAsync(cancellationToken)) ids.Add(reader.GetInt64(0));
        return ids;
    }

    /// <summary>Which of the entries are verified.</summary>
    public async Task<HashSet<long>> VerifiedAmongAsync(IReadOnlyCollection<long> entryIds, CancellationToken cancellationToken)
    {
        var verified = new HashSet<long>();
        if (entryIds.Count == 0) return verified;
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        var names = new List<string>();
        var i = 0;
        foreach (var id in entryIds)
        {
            var name = "e" + i.ToString(CultureInfo.InvariantCulture);
            names.Add("@" + name);
            AddParameter(command, name, id);
            i++;
        }
        command.CommandText = "SELECT entry_id FROM replays WHERE state = 2 AND entry_id IN (" + string.Join(", ", names) + ")";
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken)) verified.Add(reader.GetInt64(0));
        return verified;
    }

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

}

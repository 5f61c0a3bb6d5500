using Microsoft.Extensions.Logging;

namespace Vantix.LeaderboardServer.Storage;

/// <summary>
/// Every board in memory, so board requests and post replies are answered without a query: ranks
/// come from <see cref="BoardState"/>'s ordered indexes in O(log n). Each board is loaded from the
/// database at start and gets an entry only after the transaction holding it has committed. Other
/// instances over the same PostgreSQL write behind this one's back: a notification of their
/// commits, or a copy older than <c>maxAge</c> (the fallback for a notification missed; with 0,
/// before every request), makes the board read the rows of the transactions that were not yet
/// visible at its last read, whatever their ids, and merge them in. Posts this instance commits
/// meanwhile are kept once. A null <c>maxAge</c> (SQLite: one server owns its file) never refreshes.
/// </summary>
internal sealed class BoardMemory(
    Func<int, long, CancellationToken, Task<PeerChanges>> peerRows,
    Func<int, long, CancellationToken, Task<BoardEntries>> loadAfter,
    Func<CancellationToken, Task<long>> horizonNow,
    TimeProvider time,
    TimeSpan? maxAge,
    TimeSpan weeklyWindow,
    Hosting.LeaderboardMetrics? metrics,
    ILogger logger) : IDisposable
{
    public static readonly int[] Boards = [1, 2];

    /// <summary>Entries loaded at start from which the load's scratch memory is handed back to the system.</summary>
    internal const int ReturnScratchFrom = 100_000;

    private readonly Dictionary<int, Holder> _holders = Boards.ToDictionary(board => board, _ => new Holder());

    private sealed class Holder : IDisposable
    {
        public readonly object Gate = new();
        public readonly SemaphoreSlim Reload = new(1, 1);
        public BoardState? State;
        public DateTimeOffset LoadedAt;
        public List<RankedEntry>? Replay;

        // Entries taken off while a whole read ran, taken off its result too.
        public List<long>? Removed;

        // The database's transaction horizon at the last read: every transaction whose rows that
        // read could not see has an id at or above it.
        public long Horizon;

        // A refresh asked for while one was running; it runs once that one is done.
        public string? Pending;

        public void Dispose() => Reload.Dispose();
    }

    /// <summary>Whether every board has been loaded, for the readiness check.</summary>
    public bool Loaded => _holders.Values.All(holder => Volatile.Read(ref holder.State) is not null);

    /// <summary>Entries per board, for the metrics.</summary>
    public IEnumerable<System.Diagnostics.Metrics.Measurement<long>> Sizes()
    {
        foreach (var (board, holder) in _holders)
        {
            int count;
            lock (holder.Gate) count = holder.State?.Count ?? 0;
            yield return new(count, new KeyValuePair<string, object?>("board", board));
        }
    }

    /// <summary>Another instance committed posts to <paramref name="board"/>: read them now.</summary>
    public void PeersCommitted(int board, string cause = "notification")
    {
        if (maxAge is null || !_holders.TryGetValue(board, out var holder)) return;
        Refresh(holder, board, cause);
    }

    /// <summary>Starts a background refresh, or leaves it to the one running to start after it.</summary>
    private void Refresh(Holder holder, int board, string cause)
    {
        if (!holder.Reload.Wait(0))
        {
            Volatile.Write(ref holder.Pending, cause);
            // The running one may have looked for a pending refresh just before this was set.
            if (!holder.Reload.Wait(0)) return;
            Interlocked.Exchange(ref holder.Pending, null);
        }
        _ = Task.Run(() => ReloadHeldAsync(holder, board, cause), CancellationToken.None);
    }

    public async Task LoadAllAsync(CancellationToken cancellationToken)
    {
        // Side by side: each is one read of the table and a few sorts, on a connection and a core of its own.
        await Task.WhenAll(Boards.Select(board => Task.Run(() => ReloadAsync(_holders[board], board, cancellationToken), cancellationToken)));
        // A load's sort keys and read buffers are several times the board it builds, and the
        // collector kept their room after they were garbage: a fresh server on a million posts held
        // 110 B resident per post, 64 B once that room went back. Small boards are not worth a
        // blocking collection at start (the game starts its own server on one).
        var entries = 0;
        foreach (var holder in _holders.Values)
        {
            lock (holder.Gate) entries += holder.State?.Count ?? 0;
        }
        if (entries >= ReturnScratchFrom) GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Takes entries off a board (their replays were rejected); the peers hear of it through the database.</summary>
    public void Remove(int board, IReadOnlyCollection<long> entryIds)
    {
        if (entryIds.Count == 0 || !_holders.TryGetValue(board, out var holder)) return;
        lock (holder.Gate)
        {
            foreach (var id in entryIds) holder.State?.Remove(id);
            // A whole read running now may have seen the entry before it was rejected.
            if (holder.Replay is not null) (holder.Removed ??= []).AddRange(entryIds);
        }
    }

    /// <summary>Called by the writer after a commit, before any poster hears back.</summary>
    public void Committed(int board, RankedEntry entry)
    {
        var holder = _holders[board];
        lock (holder.Gate)
        {
            holder.State?.Add(entry);
            holder.Replay?.Add(entry);
        }
    }

    /// <summary>
    /// The first <paramref name="rows"/> rows of a view, then the requesting player's best row of
    /// that view when it is not among them.
    /// </summary>
    public async Task<BoardColumns> ReadBoardAsync(int board, BoardView view, long sinceMs, int rows, int? ownPlayerId,
        CancellationToken cancellationToken)
    {
        var (top, own) = await ReadTopAsync(board, view, sinceMs, rows, ownPlayerId, cancellationToken);
        return own is null ? top : top.With(own);
    }

    /// <summary>
    /// The same rows in two parts: the view's top rows, shared by every request until the view
    /// changes, and the player's own best row when it is not among them (else null).
    /// </summary>
    public async ValueTask<(BoardColumns Top, BoardRow? Own)> ReadTopAsync(int board, BoardView view, long sinceMs, int rows,
        int? ownPlayerId, CancellationToken cancellationToken)
    {
        var holder = await FreshAsync(board, cancellationToken);
        BoardColumns top;
        BoardRow? own = null;
        lock (holder.Gate)
        {
            var state = holder.State!;
            if (view == BoardView.Weekly) state.AdvanceWeekly(sinceMs);
            top = state.TopColumns(view, rows);
            if (ownPlayerId is { } player) own = state.OwnBest(view, player);
        }
        // A rank within the rows shown means the player's row is already among them.
        return (top, own is not null && own.Rank > top.Count ? own : null);
    }

    public async Task<List<BoardRow>> ReadPostReplyAsync(int board, long entryId, int topRows, int aroundRows,
        CancellationToken cancellationToken)
    {
        var holder = await FreshAsync(board, cancellationToken);
        lock (holder.Gate)
        {
            return holder.State!.PostReply(entryId, topRows, aroundRows)
                ?? throw new InvalidOperationException($"Score entry {entryId} is missing right after its commit.");
        }
    }

    /// <summary>The same, or null when this copy lacks the entry (another instance stored it).</summary>
    public async Task<List<BoardRow>?> TryReadPostReplyAsync(int board, long entryId, int topRows, int aroundRows,
        CancellationToken cancellationToken)
    {
        var holder = await FreshAsync(board, cancellationToken);
        lock (holder.Gate) return holder.State!.PostReply(entryId, topRows, aroundRows);
    }

    private ValueTask<Holder> FreshAsync(int board, CancellationToken cancellationToken)
    {
        var holder = _holders[board];
        if (maxAge is not { } limit) return new(holder);
        if (limit <= TimeSpan.Zero) return new(ReloadFirstAsync(holder, board, cancellationToken));
        DateTimeOffset loadedAt;
        lock (holder.Gate) loadedAt = holder.LoadedAt;
        var age = time.GetUtcNow() - loadedAt;
        // A clock that went back makes the copy's age unknown: reload it too.
        // The reload serves every later request, so the one that noticed the age does not cancel it.
        if ((age < TimeSpan.Zero || age >= limit) && holder.Reload.Wait(0, CancellationToken.None))
            _ = Task.Run(() => ReloadHeldAsync(holder, board, "poll"), CancellationToken.None);
        return new(holder);
    }

    private async Task<Holder> ReloadFirstAsync(Holder holder, int board, CancellationToken cancellationToken)
    {
        await ReloadAsync(holder, board, cancellationToken);
        return holder;
    }

    private async Task ReloadAsync(Holder holder, int board, CancellationToken cancellationToken)
    {
        await holder.Reload.WaitAsync(cancellationToken);
        await ReloadHeldAsync(holder, board, "request", cancellationToken, rethrow: true);
    }

    /// <summary>
    /// Brings the copy up to date with the rows of every transaction that its last read could not
    /// see: those at or above the horizon of that read, which includes a peer's transaction that
    /// took a lower id and committed late. The copy gains committed rows and keeps each id once,
    /// so rows it already holds are skipped; it loses the entries whose replays such transactions
    /// rejected (a worker of any process). Null when done, else why the board must be
    /// read whole: the horizon went back (the database was restored or replaced), so the copy may
    /// hold rows the database has not, and only a whole read can tell.
    /// </summary>
    private async Task<string?> CatchUpAsync(Holder holder, int board, string cause, CancellationToken cancellationToken)
    {
        long horizon;
        lock (holder.Gate) horizon = holder.Horizon;
        var started = time.GetTimestamp();
        var (added, rejected, newHorizon) = await peerRows(board, horizon, cancellationToken);
        if (newHorizon < horizon)
            return $"the database's transaction horizon went back from {horizon} to {newHorizon} (a restored or replaced database)";
        lock (holder.Gate)
        {
            holder.State!.AddAll(added);
            foreach (var id in rejected) holder.State.Remove(id);
            holder.Horizon = newHorizon;
        }
        metrics?.Refreshed(full: false, cause, added.Count, time.GetElapsedTime(started));
        return null;
    }

    /// <summary>Reloads one board; the caller holds <see cref="Holder.Reload"/>, which this releases.</summary>
    private async Task ReloadHeldAsync(Holder holder, int board, string cause, CancellationToken cancellationToken = default, bool rethrow = false)
    {
        try
        {
            var startedAt = time.GetUtcNow();
            bool loaded;
            lock (holder.Gate) loaded = holder.State is not null;
            string? fullCause = null;
            if (loaded)
            {
                fullCause = await CatchUpAsync(holder, board, cause, cancellationToken);
                if (fullCause is null)
                {
                    lock (holder.Gate) holder.LoadedAt = startedAt;
                    return;
                }
            }
            var started = time.GetTimestamp();
            // Started before the read, so a commit that the read misses is in the replay list.
            lock (holder.Gate)
            {
                holder.Replay = [];
                holder.Removed = null;
            }
            // Taken before the read: a transaction the read cannot see is at or above it.
            var horizon = await horizonNow(cancellationToken);
            var entries = await loadAfter(board, 0, cancellationToken);
            var since = startedAt.Subtract(weeklyWindow).ToUnixTimeMilliseconds();
            var state = BoardState.Load(since, entries);
            lock (holder.Gate)
            {
                foreach (var entry in holder.Replay!) state.Add(entry);
                foreach (var id in holder.Removed ?? []) state.Remove(id);
                // The weekly start only moves forward from what requests already asked for.
                if (holder.State is { } old) state.AdvanceWeekly(Math.Max(since, old.Since));
                holder.State = state;
                holder.Replay = null;
                holder.Removed = null;
                holder.LoadedAt = startedAt;
                holder.Horizon = horizon;
            }
            var took = time.GetElapsedTime(started);
            if (fullCause is null)
            {
                logger.LogInformation("Board {Board} loaded: {Count} entries in {Milliseconds} ms", board, state.Count, (long)took.TotalMilliseconds);
            }
            else
            {
                logger.LogWarning("Board {Board} read whole again: {Cause}; {Count} entries in {Milliseconds} ms",
                    board, fullCause, state.Count, (long)took.TotalMilliseconds);
                metrics?.Refreshed(full: true, "horizon_went_back", entries.Count, took);
            }
        }
        catch (Exception error)
        {
            lock (holder.Gate)
            {
                holder.Replay = null;
                holder.Removed = null;
                // Try again after another max age instead of on every request.
                holder.LoadedAt = time.GetUtcNow();
            }
            if (rethrow || holder.State is null) throw;
            logger.LogWarning(error, "Refreshing board {Board} from the database failed; serving the copy in memory", board);
        }
        finally
        {
            holder.Reload.Release();
            if (Interlocked.Exchange(ref holder.Pending, null) is { } again) Refresh(holder, board, again);
        }
    }

    public void Dispose()
    {
        foreach (var holder in _holders.Values) holder.Dispose();
    }
}

/// <summary>What a peer refresh read: rows new to the copy, entries rejected since, and the horizon of that read.</summary>
internal sealed record PeerChanges(BoardEntries Rows, IReadOnlyList<long> Rejected, long Horizon);

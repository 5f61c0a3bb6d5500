using Microsoft.Extensions.Logging;

namespace Vantix.LeaderboardServer.Storage;

/// <summary>
/// Every board in memory, so board requests and post replies are answered without a query: ranks
/// come from <see cref="BoardState"/>'s ordered indexes in O(log n). Each board is loaded from the
/// database at start and gets an entry only after the transaction holding it has committed. Other
/// instances over the same PostgreSQL write behind this one's back, so there a board older than
/// <c>maxAge</c> is reloaded in the background (with 0, before every request); posts this instance
/// commits while a reload runs are replayed onto the new copy, so none goes missing from it. A
/// null <c>maxAge</c> (SQLite: one server owns its file) never reloads.
/// </summary>
internal sealed class BoardMemory(
    Func<int, long, CancellationToken, Task<long>> countUpTo,
    Func<int, long, CancellationToken, Task<BoardEntries>> loadAfter,
    TimeProvider time,
    TimeSpan? maxAge,
    TimeSpan weeklyWindow,
    ILogger logger) : IDisposable
{
    public static readonly int[] Boards = [1, 2];

    private readonly Dictionary<int, Holder> _holders = Boards.ToDictionary(board => board, _ => new Holder());

    private sealed class Holder : IDisposable
    {
        public readonly object Gate = new();
        public readonly SemaphoreSlim Reload = new(1, 1);
        public BoardState? State;
        public DateTimeOffset LoadedAt;
        public List<RankedEntry>? Replay;

        public void Dispose() => Reload.Dispose();
    }

    public async Task LoadAllAsync(CancellationToken cancellationToken)
    {
        // Side by side: each is one read of the table and a few sorts, on a connection and a core of its own.
        await Task.WhenAll(Boards.Select(board => Task.Run(() => ReloadAsync(_holders[board], board, cancellationToken), cancellationToken)));
    }

    /// <summary>Reads a board again now (an entry left it): a copy that provably lacks nothing only catches up.</summary>
    public Task RefreshAsync(int board, CancellationToken cancellationToken) => ReloadAsync(_holders[board], board, cancellationToken);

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
            _ = Task.Run(() => ReloadHeldAsync(holder, board), CancellationToken.None);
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
        await ReloadHeldAsync(holder, board, cancellationToken, rethrow: true);
    }

    /// <summary>
    /// Brings the copy up to date with the rows added after its newest one, when it provably lacks
    /// no older row: it only ever gains committed rows and nothing is deleted, so the rows it held
    /// before the count are a subset of those counted up to its newest id, and equal sizes mean
    /// equal sets. False when it may lack one (a peer's transaction that committed late with a
    /// lower id): then the board is read whole.
    /// </summary>
    private async Task<bool> CaughtUpAsync(Holder holder, int board, CancellationToken cancellationToken)
    {
        int held;
        long newest;
        lock (holder.Gate)
        {
            if (holder.State is null) return false;
            held = holder.State.Count;
            newest = holder.State.NewestId;
        }
        if (await countUpTo(board, newest, cancellationToken) != held) return false;
        var added = await loadAfter(board, newest, cancellationToken);
        lock (holder.Gate)
        {
            // Rows this instance committed meanwhile may be among them; the board keeps each id once.
            holder.State!.AddAll(added);
        }
        return true;
    }

    /// <summary>Reloads one board; the caller holds <see cref="Holder.Reload"/>, which this releases.</summary>
    private async Task ReloadHeldAsync(Holder holder, int board, CancellationToken cancellationToken = default, bool rethrow = false)
    {
        try
        {
            var startedAt = time.GetUtcNow();
            if (await CaughtUpAsync(holder, board, cancellationToken))
            {
                lock (holder.Gate) holder.LoadedAt = startedAt;
                return;
            }
            // Started before the read, so a commit that the read misses is in the replay list.
            lock (holder.Gate) holder.Replay = [];
            var entries = await loadAfter(board, 0, cancellationToken);
            var since = startedAt.Subtract(weeklyWindow).ToUnixTimeMilliseconds();
            var state = BoardState.Load(since, entries);
            lock (holder.Gate)
            {
                foreach (var entry in holder.Replay!) state.Add(entry);
                // The weekly start only moves forward from what requests already asked for.
                if (holder.State is { } old) state.AdvanceWeekly(Math.Max(since, old.Since));
                holder.State = state;
                holder.Replay = null;
                holder.LoadedAt = startedAt;
            }
        }
        catch (Exception error)
        {
            lock (holder.Gate)
            {
                holder.Replay = null;
                // Try again after another max age instead of on every request.
                holder.LoadedAt = time.GetUtcNow();
            }
            if (rethrow || holder.State is null) throw;
            logger.LogWarning(error, "Reloading board {Board} from the database failed; serving the copy in memory", board);
        }
        finally
        {
            holder.Reload.Release();
        }
    }

    public void Dispose()
    {
        foreach (var holder in _holders.Values) holder.Dispose();
    }
}

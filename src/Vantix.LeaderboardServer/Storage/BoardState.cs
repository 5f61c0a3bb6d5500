using static Vantix.LeaderboardServer.Storage.BoardEntries;

namespace Vantix.LeaderboardServer.Storage;

/// <summary>
/// One board's three views in memory: every entry, the entries of the weekly window, and each
/// player's best (their earliest entry with their highest score). Entries leave the weekly view as
/// the window's start passes them, and come back when it moves back. The entries are rows of a
/// <see cref="BoardEntries"/> table; every view and lookup is an <see cref="OrderedIndex{TOrder}"/>
/// of their slots, about 4 bytes an entry each. Not thread-safe; <see cref="BoardMemory"/> locks.
/// </summary>
internal sealed class BoardState
{
    private readonly BoardEntries _entries;
    private readonly OrderedIndex<ById> _byId;
    private readonly OrderedIndex<ByRank> _all;
    private readonly OrderedIndex<ByRank> _weekly;
    private readonly OrderedIndex<ByRank> _players;

    // Every entry by posting time: moving the window's start either way touches only the entries
    // between the old start and the new one, without a walk over the whole board.
    private readonly OrderedIndex<ByTime> _byTime;

    // Each player's best entry (one per player), and the weekly entries by player, best first.
    private readonly OrderedIndex<ByPlayer> _bestByPlayer;
    private readonly OrderedIndex<ByPlayer> _weeklyByPlayer;

    // Bumped whenever a view's entries change, so the columns kept for its top rows know they are stale.
    private long _allVersion, _weeklyVersion, _playersVersion;
    private readonly Dictionary<(BoardView View, int Rows), (long Version, BoardColumns Columns)> _topColumns = new();

    // Start of the weekly window the weekly view holds: it holds exactly the entries posted at or after it.
    private long _since;

    // The oldest posting time within the window and the youngest before it (none: the extremes).
    private long _oldestIn = long.MaxValue, _youngestOut = long.MinValue;

    public BoardState(long sinceMs) : this(sinceMs, new BoardEntries())
    {
    }

    private BoardState(long sinceMs, BoardEntries entries)
    {
        _since = sinceMs;
        _entries = entries;
        _byId = new(new ById(entries));
        _all = new(new ByRank(entries));
        _weekly = new(new ByRank(entries));
        _players = new(new ByRank(entries));
        _byTime = new(new ByTime(entries));
        _bestByPlayer = new(new ByPlayer(entries));
        _weeklyByPlayer = new(new ByPlayer(entries));
    }

    /// <summary>
    /// A board of <paramref name="entries"/> (in any order; a repeated id counts once), built view
    /// by view from sorted slots in O(n) once sorted, instead of n insertions. Each order is sorted
    /// as packed 64-bit keys (the score, player or time, then a position in an order already
    /// sorted) rather than through a comparer that looks rows up: that is most of a load's time
    /// saved. The state owns the table from here on.
    /// </summary>
    public static BoardState Load(long sinceMs, BoardEntries entries)
    {
        var state = new BoardState(sinceMs, entries);
        var byId = new int[entries.Count];
        for (var i = 0; i < byId.Length; i++) byId[i] = i;
        // Rows are read in id order where the database keeps them so; then this only checks.
        if (!IsSorted(byId, new ById(entries))) byId.AsSpan().Sort(new ById(entries));
        var n = 0;
        for (var i = 0; i < byId.Length; i++)
        {
            if (n > 0 && entries[byId[i]].Id == entries[byId[n - 1]].Id) continue;
            byId[n++] = byId[i];
        }
        var count = n;
        state._byId.Build(byId.AsSpan(0, count));
        if (count > 0) state.NewestId = entries[byId[count - 1]].Id;
        // The time order shares nothing with the others but the id order: it is sorted alongside.
        Parallel.Invoke(() => state.BuildRanked(byId, count), () => state.BuildTimed(byId, count));
        state.FindWindowEdges();
        return state;
    }

    private void BuildRanked(int[] byId, int n)
    {
        var entries = _entries;
        // Rank: score, highest first, then the id's position.
        var keys = new ulong[n];
        for (var i = 0; i < n; i++) keys[i] = (ulong)~Ordered(entries[byId[i]].Score) << 32 | (uint)i;
        keys.AsSpan().Sort();
        var byRank = new int[n];
        for (var i = 0; i < n; i++) byRank[i] = byId[(int)(uint)keys[i]];
        _all.Build(byRank);
        var some = new int[n];
        _weekly.Build(some.AsSpan(0, InWindow(byRank, some)));

        // Player, then the rank's position: each player's run starts with their best.
        for (var i = 0; i < n; i++) keys[i] = (ulong)Ordered(entries[byRank[i]].PlayerId) << 32 | (uint)i;
        keys.AsSpan().Sort();
        var ranked = byRank;
        var byPlayer = new int[n];
        for (var i = 0; i < n; i++) byPlayer[i] = ranked[(int)(uint)keys[i]];
        _weeklyByPlayer.Build(some.AsSpan(0, InWindow(byPlayer, some)));
        var players = 0;
        var bestPlaces = keys.AsSpan();
        for (var i = 0; i < n; i++)
        {
            if (i > 0 && entries[byPlayer[i]].PlayerId == entries[byPlayer[i - 1]].PlayerId) continue;
            some[players] = byPlayer[i];
            bestPlaces[players++] = (uint)keys[i];
        }
        _bestByPlayer.Build(some.AsSpan(0, players));
        // The bests' places in the rank order, sorted, are the players view.
        var bests = bestPlaces[..players];
        bests.Sort();
        for (var i = 0; i < players; i++) some[i] = ranked[(int)bests[i]];
        _players.Build(some.AsSpan(0, players));
    }

    private void BuildTimed(int[] byId, int n)
    {
        // Time, then the id's position: a time is 64 bits, so it is sorted as its own key, and the
        // posts of one millisecond (a short run) are put back in id order after.
        var times = new long[n];
        var positions = new int[n];
        for (var i = 0; i < n; i++)
        {
            times[i] = _entries[byId[i]].PostedAtMs;
            positions[i] = i;
        }
        Array.Sort(times, positions);
        for (int start = 0, end; start < n; start = end)
        {
            for (end = start + 1; end < n && times[end] == times[start]; end++) { }
            if (end - start > 1) Array.Sort(positions, start, end - start);
        }
        for (var i = 0; i < n; i++) positions[i] = byId[positions[i]];
        _byTime.Build(positions);
    }

    private static bool IsSorted<TOrder>(ReadOnlySpan<int> slots, TOrder order) where TOrder : IIndexOrder
    {
        for (var i = 1; i < slots.Length; i++)
        {
            if (order.Compare(slots[i - 1], slots[i]) > 0) return false;
        }
        return true;
    }

    /// <summary>Copies the slots posted within the window, keeping their order; returns how many.</summary>
    private int InWindow(ReadOnlySpan<int> slots, int[] into)
    {
        var count = 0;
        foreach (var slot in slots)
        {
            if (_entries[slot].PostedAtMs >= _since) into[count++] = slot;
        }
        return count;
    }

    public int Count => _all.Count;

    public long Since => _since;

    /// <summary>The highest entry id held; 0 for an empty board.</summary>
    public long NewestId { get; private set; }

    /// <summary>Adds a committed entry; an entry already held (by id) is left as it is.</summary>
    public void Add(RankedEntry entry)
    {
        if (SlotOf(entry.EntryId) is not null) return;
        Add(_entries.Add(entry));
    }

    /// <summary>Adds every row of <paramref name="rows"/>, as <see cref="Add(RankedEntry)"/> does each.</summary>
    public void AddAll(BoardEntries rows)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            ref var row = ref rows[i];
            if (SlotOf(row.Id) is not null) continue;
            Add(_entries.Add(row.Id, row.PlayerId, rows.NameOf(i), row.Score, row.Waves, row.PostedAtMs));
        }
    }

    private void Add(int slot)
    {
        ref var row = ref _entries[slot];
        NewestId = Math.Max(NewestId, row.Id);
        _byId.Add(slot);
        _all.Add(slot);
        _allVersion++;
        _byTime.Add(slot);
        int? held = _bestByPlayer.Find(new PlayerProbe(_entries, row.PlayerId)) is { } found
            && _entries[found].PlayerId == row.PlayerId ? found : null;
        // The best moves only to a higher score: an equal one ranks below it (its id is higher).
        if (held is null || new ByRank(_entries).Compare(slot, held.Value) < 0)
        {
            if (held is { } old)
            {
                _bestByPlayer.Remove(old);
                _players.Remove(old);
            }
            _bestByPlayer.Add(slot);
            _players.Add(slot);
            _playersVersion++;
        }
        if (row.PostedAtMs >= _since)
        {
            AddWeekly(slot);
            _oldestIn = Math.Min(_oldestIn, row.PostedAtMs);
        }
        else _youngestOut = Math.Max(_youngestOut, row.PostedAtMs);
    }

    /// <summary>
    /// Takes an entry off every view (its replay was rejected); false when it is not held. The row
    /// stays in the table, unreachable. When it was its player's best, the player's next entry in
    /// rank order takes its place: found by walking the board's order, since no index keeps every
    /// entry by player, which is fine for something as rare as a rejection.
    /// </summary>
    public bool Remove(long entryId)
    {
        if (SlotOf(entryId) is not { } slot) return false;
        var row = _entries[slot];
        _byId.Remove(slot);
        _all.Remove(slot);
        _allVersion++;
        _byTime.Remove(slot);
        if (row.PostedAtMs >= _since)
        {
            _weekly.Remove(slot);
            _weeklyByPlayer.Remove(slot);
            _weeklyVersion++;
        }
        if (_bestByPlayer.Find(new PlayerProbe(_entries, row.PlayerId)) == slot)
        {
            _bestByPlayer.Remove(slot);
            _players.Remove(slot);
            _playersVersion++;
            if (FirstOf(row.PlayerId) is { } next)
            {
                _bestByPlayer.Add(next);
                _players.Add(next);
            }
        }
        FindWindowEdges();
        return true;
    }

    /// <summary>The player's highest ranked entry, by a walk down the board.</summary>
    private int? FirstOf(int playerId)
    {
        const int Step = 4096;
        for (var start = 0; start < _all.Count; start += Step)
        {
            foreach (var slot in _all.Range(start, Step))
            {
                if (_entries[slot].PlayerId == playerId) return slot;
            }
        }
        return null;
    }

    /// <summary>Moves the weekly window's start to <paramref name="sinceMs"/>: entries it passed leave, entries it covers again return.</summary>
    public void AdvanceWeekly(long sinceMs)
    {
        var from = Math.Min(_since, sinceMs);
        var to = Math.Max(_since, sinceMs);
        var forward = sinceMs > _since;
        _since = sinceMs;
        // Nearly every request moves the start by a few milliseconds past no entry at all: that
        // costs no search of the board.
        if (forward ? sinceMs <= _oldestIn : sinceMs > _youngestOut) return;
        var first = _byTime.LowerBound(new TimeProbe(_entries, from));
        var passed = _byTime.Range(first, _byTime.LowerBound(new TimeProbe(_entries, to)) - first);
        foreach (var slot in passed)
        {
            if (!forward)
            {
                AddWeekly(slot);
                continue;
            }
            _weekly.Remove(slot);
            _weeklyByPlayer.Remove(slot);
            _weeklyVersion++;
        }
        FindWindowEdges();
    }

    /// <summary>The posting times on either side of the window's start, from the time order.</summary>
    private void FindWindowEdges()
    {
        var first = _byTime.LowerBound(new TimeProbe(_entries, _since));
        _oldestIn = first < _byTime.Count ? _entries[_byTime.At(first)].PostedAtMs : long.MaxValue;
        _youngestOut = first > 0 ? _entries[_byTime.At(first - 1)].PostedAtMs : long.MinValue;
    }

    private void AddWeekly(int slot)
    {
        _weekly.Add(slot);
        _weeklyByPlayer.Add(slot);
        _weeklyVersion++;
    }

    private int? SlotOf(long entryId) =>
        _byId.Find(new IdProbe(_entries, entryId)) is { } slot && _entries[slot].Id == entryId ? slot : null;

    public List<BoardRow> Top(BoardView view, int rows)
    {
        var slots = Set(view).Range(0, rows);
        var result = new List<BoardRow>(slots.Length + 1);
        for (var i = 0; i < slots.Length; i++) result.Add(_entries.RowOf(slots[i], i + 1));
        return result;
    }

    /// <summary>The first <paramref name="rows"/> rows of the view as reply columns, built once per change of the view.</summary>
    public BoardColumns TopColumns(BoardView view, int rows)
    {
        var version = view switch
        {
            BoardView.Weekly => _weeklyVersion,
            BoardView.Players => _playersVersion,
            _ => _allVersion,
        };
        if (_topColumns.TryGetValue((view, rows), out var kept) && kept.Version == version) return kept.Columns;
        var columns = BoardColumns.From(Top(view, rows));
        _topColumns[(view, rows)] = (version, columns);
        return columns;
    }

    /// <summary>The player's first row in the view's order, ranked; null when the view has none.</summary>
    public BoardRow? OwnBest(BoardView view, int playerId)
    {
        var byPlayer = view == BoardView.Weekly ? _weeklyByPlayer : _bestByPlayer;
        if (byPlayer.Find(new PlayerProbe(_entries, playerId)) is not { } best || _entries[best].PlayerId != playerId) return null;
        return _entries.RowOf(best, Set(view).PositionOf(best) + 1);
    }

    /// <summary>
    /// A score post's reply from the all-entries order: the top rows, the rows around the entry,
    /// the entry and the player's best, each once, in rank order. Null when the entry is not held.
    /// </summary>
    public List<BoardRow>? PostReply(long entryId, int topRows, int aroundRows)
    {
        if (SlotOf(entryId) is not { } slot) return null;
        var result = Top(BoardView.All, topRows);
        var rank = _all.PositionOf(slot) + 1;
        var firstAround = (int)Math.Max(1, (long)rank - aroundRows);
        var around = _all.Range(firstAround - 1, (int)Math.Min(int.MaxValue, (long)rank + aroundRows - firstAround + 1));
        // Every row carries its rank in the one order, so one rank is one entry: the top and the
        // rows around come sorted, and those around that the top already shows are skipped.
        result.EnsureCapacity(result.Count + around.Length + 1);
        for (var i = 0; i < around.Length; i++)
        {
            if (result.Count == 0 || firstAround + i > result[^1].Rank) result.Add(_entries.RowOf(around[i], firstAround + i));
        }
        if (OwnBest(BoardView.All, _entries[slot].PlayerId) is { } best)
        {
            var at = result.Count;
            while (at > 0 && result[at - 1].Rank > best.Rank) at--;
            if (at == 0 || result[at - 1].Rank != best.Rank) result.Insert(at, best);
        }
        return result;
    }

    private OrderedIndex<ByRank> Set(BoardView view) => view switch
    {
        BoardView.Weekly => _weekly,
        BoardView.Players => _players,
        _ => _all,
    };
}

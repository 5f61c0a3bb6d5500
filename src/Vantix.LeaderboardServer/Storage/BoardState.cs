namespace Vantix.LeaderboardServer.Storage;

/// <summary>
/// One board's three views in memory: every entry, the entries of the weekly window, and each
/// player's best (their earliest entry with their highest score). Entries leave the weekly view as
/// the window's start passes them. Not thread-safe; <see cref="BoardMemory"/> locks.
/// </summary>
internal sealed class BoardState
{
    private readonly RankedSet _all = new();
    private readonly RankedSet _weekly = new();
    private readonly RankedSet _players = new();
    private readonly Dictionary<long, RankedEntry> _byId = new();
    private readonly Dictionary<int, RankedEntry> _bestByPlayer = new();
    private readonly Dictionary<int, SortedSet<RankedEntry>> _weeklyByPlayer = new();
    private readonly PriorityQueue<RankedEntry, (long PostedAt, long Id)> _weeklyByAge = new();

    // Entries older than the window, youngest first: when the window's start moves back (requests
    // that read the clock a moment apart take the lock in either order, or the clock was set back)
    // the ones it covers again come off the top, without a walk over the whole board.
    private readonly PriorityQueue<RankedEntry, (long PostedAt, long Id)> _beforeWindow =
        new(Comparer<(long PostedAt, long Id)>.Create(static (a, b) => b.CompareTo(a)));

    // Bumped whenever a view's entries change, so the columns kept for its top rows know they are stale.
    private long _allVersion, _weeklyVersion, _playersVersion;
    private readonly Dictionary<(BoardView View, int Rows), (long Version, BoardColumns Columns)> _topColumns = new();

    // Start of the weekly window the weekly view holds; entries posted before it are out.
    private long _since;

    public BoardState(long sinceMs) => _since = sinceMs;

    public int Count => _all.Count;

    public long Since => _since;

    /// <summary>The highest entry id held; 0 for an empty board.</summary>
    public long NewestId { get; private set; }

    /// <summary>Adds a committed entry; an entry already held (by id) is left as it is.</summary>
    public void Add(RankedEntry entry)
    {
        if (!_byId.TryAdd(entry.EntryId, entry)) return;
        NewestId = Math.Max(NewestId, entry.EntryId);
        _all.Add(entry);
        _allVersion++;
        if (!_bestByPlayer.TryGetValue(entry.PlayerId, out var best) || RankOrder.Instance.Compare(entry, best) < 0)
        {
            if (best is not null) _players.Remove(best);
            _bestByPlayer[entry.PlayerId] = entry;
            _players.Add(entry);
            _playersVersion++;
        }
        if (entry.PostedAtMs >= _since) AddWeekly(entry);
        else _beforeWindow.Enqueue(entry, (entry.PostedAtMs, entry.EntryId));
    }

    /// <summary>Moves the weekly window's start to <paramref name="sinceMs"/>, dropping entries that aged out.</summary>
    public void AdvanceWeekly(long sinceMs)
    {
        _since = sinceMs;
        while (_beforeWindow.TryPeek(out var youngest, out var young) && young.PostedAt >= sinceMs)
        {
            _beforeWindow.Dequeue();
            AddWeekly(youngest);
        }
        while (_weeklyByAge.TryPeek(out var oldest, out var age) && age.PostedAt < sinceMs)
        {
            _weeklyByAge.Dequeue();
            _weekly.Remove(oldest);
            _weeklyVersion++;
            var own = _weeklyByPlayer[oldest.PlayerId];
            own.Remove(oldest);
            if (own.Count == 0) _weeklyByPlayer.Remove(oldest.PlayerId);
            _beforeWindow.Enqueue(oldest, age);
        }
    }

    private void AddWeekly(RankedEntry entry)
    {
        _weekly.Add(entry);
        _weeklyVersion++;
        _weeklyByAge.Enqueue(entry, (entry.PostedAtMs, entry.EntryId));
        if (!_weeklyByPlayer.TryGetValue(entry.PlayerId, out var own))
            _weeklyByPlayer[entry.PlayerId] = own = new SortedSet<RankedEntry>(RankOrder.Instance);
        own.Add(entry);
    }

    public List<BoardRow> Top(BoardView view, int rows)
    {
        var entries = Set(view).Range(0, rows);
        var result = new List<BoardRow>(entries.Count + 1);
        for (var i = 0; i < entries.Count; i++) result.Add(entries[i].Row(i + 1));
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
        RankedEntry? best = view == BoardView.Weekly
            ? _weeklyByPlayer.TryGetValue(playerId, out var own) ? own.Min : null
            : _bestByPlayer.GetValueOrDefault(playerId);
        return best is null ? null : best.Row(Set(view).RankOf(best));
    }

    /// <summary>
    /// A score post's reply from the all-entries order: the top rows, the rows around the entry,
    /// the entry and the player's best, each once, in rank order. Null when the entry is not held.
    /// </summary>
    public List<BoardRow>? PostReply(long entryId, int topRows, int aroundRows)
    {
        if (!_byId.TryGetValue(entryId, out var entry)) return null;
        var result = Top(BoardView.All, topRows);
        var rank = _all.RankOf(entry);
        var firstAround = (int)Math.Max(1, rank - aroundRows);
        var around = _all.Range(firstAround - 1, (int)(rank + aroundRows - firstAround + 1));
        for (var i = 0; i < around.Count; i++) result.Add(around[i].Row(firstAround + i));
        if (OwnBest(BoardView.All, entry.PlayerId) is { } best) result.Add(best);
        return result.DistinctBy(row => row.EntryId).OrderBy(row => row.Rank).ToList();
    }

    private RankedSet Set(BoardView view) => view switch
    {
        BoardView.Weekly => _weekly,
        BoardView.Players => _players,
        _ => _all,
    };
}

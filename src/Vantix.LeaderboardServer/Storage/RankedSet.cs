namespace Vantix.LeaderboardServer.Storage;

/// <summary>One stored score as the in-memory boards take and give it.</summary>
internal sealed record RankedEntry(long EntryId, int PlayerId, string PlayerName, int Score, int Waves, long PostedAtMs)
{
    public BoardRow Row(long rank) => new(rank, EntryId, PlayerId, PlayerName, Score, Waves);
}

/// <summary>The ranking order: higher score first, then the earlier post (lower entry id).</summary>
internal sealed class RankOrder : IComparer<RankedEntry>
{
    public static readonly RankOrder Instance = new();

    public int Compare(RankedEntry? x, RankedEntry? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;
        var byScore = y.Score.CompareTo(x.Score);
        return byScore != 0 ? byScore : x.EntryId.CompareTo(y.EntryId);
    }
}

/// <summary>
/// Entries in rank order, by value: the ranked index the boards use, over a table of its own.
/// Not thread-safe; its owner locks.
/// </summary>
internal sealed class RankedSet
{
    private readonly BoardEntries _entries = new();
    private readonly Dictionary<long, int> _slots = new();
    private readonly OrderedIndex<BoardEntries.ByRank> _index;

    public RankedSet() => _index = new(new BoardEntries.ByRank(_entries));

    public int Count => _index.Count;

    /// <summary>
    /// Adds the entry; false when an entry with the same id is already there. A row that left the
    /// index stays in the table; an id that comes back gets a new row, since its values may differ.
    /// </summary>
    public bool Add(RankedEntry entry)
    {
        if (_slots.TryGetValue(entry.EntryId, out var slot) && _index.Contains(slot)) return false;
        _slots[entry.EntryId] = slot = _entries.Add(entry);
        return _index.Add(slot);
    }

    public bool Remove(RankedEntry entry) => _slots.TryGetValue(entry.EntryId, out var slot) && _index.Remove(slot);

    public bool Contains(RankedEntry entry) => _slots.TryGetValue(entry.EntryId, out var slot) && _index.Contains(slot);

    /// <summary>1-based place of the entry in rank order: one more than the entries ranked above it.</summary>
    public long RankOf(RankedEntry entry) => _index.LowerBound(new ValueProbe(_entries, entry.Score, entry.EntryId)) + 1;

    /// <summary>Up to <paramref name="count"/> entries from 0-based position <paramref name="start"/> on, in rank order.</summary>
    public List<RankedEntry> Range(int start, int count) => _index.Range(start, count).Select(_entries.Entry).ToList();

    private readonly struct ValueProbe(BoardEntries entries, int score, long id) : IIndexProbe
    {
        public int CompareTo(int slot)
        {
            ref var row = ref entries[slot];
            return score != row.Score ? row.Score.CompareTo(score) : id.CompareTo(row.Id);
        }

        public ulong Key => BoardEntries.RankKey(score, id);
    }
}

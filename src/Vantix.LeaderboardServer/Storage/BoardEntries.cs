namespace Vantix.LeaderboardServer.Storage;

/// <summary>
/// A board's entries as rows of plain values in chunks of 16,384 (32 bytes a row, no object per
/// entry), addressed by slot: the order they were added in. Names go through a table of their
/// own, since they repeat: a player's on each of their entries, and the name keyboard has few
/// letters. Chunks rather than one array, so growing never copies the board or needs a second
/// board's worth of memory for a moment. Not thread-safe; its owner locks.
/// </summary>
internal sealed class BoardEntries
{
    private const int ChunkBits = 14;
    private const int ChunkSize = 1 << ChunkBits;

    internal struct Row
    {
        public long Id;
        public long PostedAtMs;
        public int PlayerId;
        public int Score;
        public int Waves;
        public int Name;
    }

    private Row[][] _chunks = [];
    private readonly List<string> _names = [];
    private readonly Dictionary<string, int> _nameSlots = new(StringComparer.Ordinal);

    public int Count { get; private set; }

    public ref Row this[int slot] => ref _chunks[slot >> ChunkBits][slot & (ChunkSize - 1)];

    public string NameOf(int slot) => _names[this[slot].Name];

    /// <summary>Appends a row; returns its slot.</summary>
    public int Add(long id, int playerId, string name, int score, int waves, long postedAtMs) => Append(new Row
    {
        Id = id, PostedAtMs = postedAtMs, PlayerId = playerId, Score = score, Waves = waves, Name = NameSlot(name),
    });

    private int NameSlot(string name)
    {
        if (!_nameSlots.TryGetValue(name, out var nameSlot))
        {
            nameSlot = _names.Count;
            _names.Add(name);
            _nameSlots.Add(name, nameSlot);
        }
        return nameSlot;
    }

    private int Append(in Row row)
    {
        var slot = Count;
        var chunk = slot >> ChunkBits;
        if (chunk == _chunks.Length) Array.Resize(ref _chunks, Math.Max(4, _chunks.Length * 2));
        _chunks[chunk] ??= new Row[ChunkSize];
        _chunks[chunk][slot & (ChunkSize - 1)] = row;
        Count++;
        return slot;
    }

    /// <summary>
    /// Appends every row of <paramref name="other"/> and empties it, dropping each of its chunks
    /// once copied, so the two never hold a whole board twice.
    /// </summary>
    public void MoveFrom(BoardEntries other)
    {
        var names = new int[other._names.Count];
        for (var i = 0; i < names.Length; i++) names[i] = NameSlot(other._names[i]);
        for (var chunk = 0; chunk * ChunkSize < other.Count; chunk++)
        {
            var rows = other._chunks[chunk];
            var end = Math.Min(ChunkSize, other.Count - chunk * ChunkSize);
            for (var i = 0; i < end; i++)
            {
                var row = rows[i];
                row.Name = names[row.Name];
                Append(row);
            }
            other._chunks[chunk] = null!;
        }
        other._chunks = [];
        other.Count = 0;
    }

    public int Add(RankedEntry entry) =>
        Add(entry.EntryId, entry.PlayerId, entry.PlayerName, entry.Score, entry.Waves, entry.PostedAtMs);

    public RankedEntry Entry(int slot)
    {
        ref var row = ref this[slot];
        return new RankedEntry(row.Id, row.PlayerId, _names[row.Name], row.Score, row.Waves, row.PostedAtMs);
    }

    public BoardRow RowOf(int slot, long rank)
    {
        ref var row = ref this[slot];
        return new BoardRow(rank, row.Id, row.PlayerId, _names[row.Name], row.Score, row.Waves);
    }

    /// <summary>The ranking order: higher score first, then the earlier post (lower entry id).</summary>
    internal readonly struct ByRank(BoardEntries entries) : IIndexOrder, IComparer<int>
    {
        public int Compare(int x, int y)
        {
            ref var a = ref entries[x];
            ref var b = ref entries[y];
            return a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Id.CompareTo(b.Id);
        }

        public ulong KeyOf(int slot) => RankKey(entries[slot].Score, entries[slot].Id);
    }

    /// <summary>Score, highest first, then the id (exact for ids below 2^32; larger ones share the top value).</summary>
    internal static ulong RankKey(int score, long id) => (ulong)~Ordered(score) << 32 | (uint)Math.Clamp(id, 0, uint.MaxValue);

    /// <summary>The int's bits as an unsigned number in the same order.</summary>
    internal static uint Ordered(int value) => (uint)(value ^ int.MinValue);

    /// <summary>The long's bits as an unsigned number in the same order.</summary>
    internal static ulong Ordered(long value) => (ulong)(value ^ long.MinValue);

    /// <summary>By id; rows of one id (only a load can bring them) in the order they were added.</summary>
    internal readonly struct ById(BoardEntries entries) : IIndexOrder, IComparer<int>
    {
        public int Compare(int x, int y)
        {
            var byId = entries[x].Id.CompareTo(entries[y].Id);
            return byId != 0 ? byId : x.CompareTo(y);
        }

        public ulong KeyOf(int slot) => Ordered(entries[slot].Id);
    }

    /// <summary>Oldest post first; the lower id among posts of the same millisecond.</summary>
    internal readonly struct ByTime(BoardEntries entries) : IIndexOrder, IComparer<int>
    {
        public int Compare(int x, int y)
        {
            ref var a = ref entries[x];
            ref var b = ref entries[y];
            return a.PostedAtMs != b.PostedAtMs ? a.PostedAtMs.CompareTo(b.PostedAtMs) : a.Id.CompareTo(b.Id);
        }

        public ulong KeyOf(int slot) => Ordered(entries[slot].PostedAtMs);
    }

    /// <summary>By player, and each player's entries in the ranking order: their best comes first.</summary>
    internal readonly struct ByPlayer(BoardEntries entries) : IIndexOrder, IComparer<int>
    {
        public int Compare(int x, int y)
        {
            var byPlayer = entries[x].PlayerId.CompareTo(entries[y].PlayerId);
            return byPlayer != 0 ? byPlayer : new ByRank(entries).Compare(x, y);
        }

        public ulong KeyOf(int slot) => (ulong)Ordered(entries[slot].PlayerId) << 32 | ~Ordered(entries[slot].Score);
    }

    /// <summary>An entry id, in <see cref="ById"/>.</summary>
    internal readonly struct IdProbe(BoardEntries entries, long id) : IIndexProbe
    {
        public int CompareTo(int slot) => id.CompareTo(entries[slot].Id);

        public ulong Key => Ordered(id);
    }

    /// <summary>Just before a player's first entry, in <see cref="ByPlayer"/>.</summary>
    internal readonly struct PlayerProbe(BoardEntries entries, int playerId) : IIndexProbe
    {
        public int CompareTo(int slot) => playerId <= entries[slot].PlayerId ? -1 : 1;

        public ulong Key => (ulong)Ordered(playerId) << 32;
    }

    /// <summary>Just before the first entry posted at or after a time, in <see cref="ByTime"/>.</summary>
    internal readonly struct TimeProbe(BoardEntries entries, long postedAtMs) : IIndexProbe
    {
        public int CompareTo(int slot) => postedAtMs <= entries[slot].PostedAtMs ? -1 : 1;

        public ulong Key => Ordered(postedAtMs);
    }
}

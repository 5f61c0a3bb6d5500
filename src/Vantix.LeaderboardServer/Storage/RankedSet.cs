namespace Vantix.LeaderboardServer.Storage;

/// <summary>One stored score as the in-memory boards hold it.</summary>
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
/// Entries in rank order with each subtree's size kept (a treap), so a rank, the entry at a rank,
/// an insertion and a removal all take O(log n): a board request never counts rows. Not thread-safe;
/// its owner locks.
/// </summary>
internal sealed class RankedSet
{
    private sealed class Node(RankedEntry entry, uint priority)
    {
        public readonly RankedEntry Entry = entry;
        public readonly uint Priority = priority;
        public Node? Left, Right;
        public int Size = 1;
    }

    private Node? _root;
    private uint _seed = 0x9E3779B9;

    public int Count => _root?.Size ?? 0;

    /// <summary>Adds the entry; false when an entry with the same id is already there.</summary>
    public bool Add(RankedEntry entry)
    {
        if (Contains(entry)) return false;
        Split(_root, entry, out var left, out var right);
        _root = Merge(Merge(left, new Node(entry, NextPriority())), right);
        return true;
    }

    public bool Remove(RankedEntry entry)
    {
        if (!Contains(entry)) return false;
        _root = RemoveFrom(_root, entry);
        return true;
    }

    public bool Contains(RankedEntry entry)
    {
        var node = _root;
        while (node is not null)
        {
            var c = RankOrder.Instance.Compare(entry, node.Entry);
            if (c == 0) return true;
            node = c < 0 ? node.Left : node.Right;
        }
        return false;
    }

    /// <summary>1-based place of the entry in rank order: one more than the entries ranked above it.</summary>
    public long RankOf(RankedEntry entry)
    {
        long above = 0;
        var node = _root;
        while (node is not null)
        {
            var c = RankOrder.Instance.Compare(entry, node.Entry);
            if (c <= 0)
            {
                if (c == 0) return above + SizeOf(node.Left) + 1;
                node = node.Left;
            }
            else
            {
                above += SizeOf(node.Left) + 1;
                node = node.Right;
            }
        }
        return above + 1;
    }

    /// <summary>Up to <paramref name="count"/> entries from 0-based position <paramref name="start"/> on, in rank order.</summary>
    public List<RankedEntry> Range(int start, int count)
    {
        var result = new List<RankedEntry>(Math.Max(0, Math.Min(count, Count - start)));
        if (start < 0) { count += start; start = 0; }
        if (count > 0) Collect(_root, start, count, result);
        return result;
    }

    private static void Collect(Node? node, int start, int count, List<RankedEntry> result)
    {
        // In-order walk that skips whole subtrees before start and stops once count entries are taken.
        if (node is null || result.Count >= count) return;
        var leftSize = SizeOf(node.Left);
        if (start < leftSize) Collect(node.Left, start, count, result);
        if (result.Count >= count) return;
        if (start <= leftSize) result.Add(node.Entry);
        Collect(node.Right, Math.Max(0, start - leftSize - 1), count, result);
    }

    private uint NextPriority()
    {
        // xorshift: deterministic, and good enough to keep the tree balanced.
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return _seed;
    }

    private static int SizeOf(Node? node) => node?.Size ?? 0;

    private static void Update(Node node) => node.Size = 1 + SizeOf(node.Left) + SizeOf(node.Right);

    /// <summary>Splits into entries ranked above <paramref name="key"/> and the rest.</summary>
    private static void Split(Node? node, RankedEntry key, out Node? left, out Node? right)
    {
        if (node is null)
        {
            left = right = null;
            return;
        }
        if (RankOrder.Instance.Compare(node.Entry, key) < 0)
        {
            Split(node.Right, key, out var l, out var r);
            node.Right = l;
            Update(node);
            left = node;
            right = r;
        }
        else
        {
            Split(node.Left, key, out var l, out var r);
            node.Left = r;
            Update(node);
            left = l;
            right = node;
        }
    }

    private static Node? Merge(Node? left, Node? right)
    {
        if (left is null) return right;
        if (right is null) return left;
        if (left.Priority > right.Priority)
        {
            left.Right = Merge(left.Right, right);
            Update(left);
            return left;
        }
        right.Left = Merge(left, right.Left);
        Update(right);
        return right;
    }

    private static Node? RemoveFrom(Node? node, RankedEntry key)
    {
        if (node is null) return null;
        var c = RankOrder.Instance.Compare(key, node.Entry);
        if (c == 0) return Merge(node.Left, node.Right);
        if (c < 0) node.Left = RemoveFrom(node.Left, key);
        else node.Right = RemoveFrom(node.Right, key);
        Update(node);
        return node;
    }
}

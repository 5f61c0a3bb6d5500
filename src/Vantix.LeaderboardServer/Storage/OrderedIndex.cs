namespace Vantix.LeaderboardServer.Storage;

/// <summary>A total order over the slots of a <see cref="BoardEntries"/> table: no two slots compare equal.</summary>
internal interface IIndexOrder
{
    int Compare(int x, int y);

    /// <summary>
    /// A 64-bit digest of the slot's place that never goes down along the order (equal digests
    /// leave the order to <see cref="Compare"/>): branches keep their children's digests, so a
    /// search decides most steps without looking the row up.
    /// </summary>
    ulong KeyOf(int slot);
}

/// <summary>
/// Where a key falls among the slots of an index: negative when the key comes before the slot,
/// positive after it, 0 when the slot is the key. A key that is no slot (a player id, a time)
/// never answers 0, so a search for it lands before the first slot at or after it.
/// </summary>
internal interface IIndexProbe
{
    int CompareTo(int slot);

    /// <summary>The key's digest, as <see cref="IIndexOrder.KeyOf"/> would make it: never above a slot after the key nor below one before it.</summary>
    ulong Key { get; }
}

/// <summary>
/// Entry slots (ints into a <see cref="BoardEntries"/> table) kept in <typeparamref name="TOrder"/>
/// as a B+ tree whose branches keep each child's size: a position, the slot at a position, an
/// insertion and a removal take O(log n), and a board of millions of entries is a few thousand
/// arrays of ints instead of one object per entry (which the collector would have to walk, and
/// which cost a board over 200 bytes a post). Leaves hold 128 slots and branches 64 children, so
/// ten million entries are four levels deep. Not thread-safe; its owner locks.
/// </summary>
internal sealed class OrderedIndex<TOrder>(TOrder order) where TOrder : struct, IIndexOrder
{
    internal const int LeafCapacity = 128;
    internal const int BranchCapacity = 64;

    // A leaf that falls below this is merged with a neighbour when both fit in one, so a view
    // whose entries leave (the weekly window) does not keep a trail of nearly empty leaves.
    private const int MergeBelow = LeafCapacity / 4;

    private abstract class Node;

    private sealed class Leaf : Node
    {
        public readonly int[] Slots = new int[LeafCapacity];
        public int Length;
    }

    private sealed class Branch : Node
    {
        public readonly Node[] Children = new Node[BranchCapacity];

        // Per child: how many slots it holds and its first slot, so neither a position nor a
        // search has to touch a child it does not enter.
        public readonly int[] Sizes = new int[BranchCapacity];
        public readonly int[] Firsts = new int[BranchCapacity];
        public readonly ulong[] FirstKeys = new ulong[BranchCapacity];
        public int Length;
        public int Size;

        public void Set(int at, Node child, in TOrder order)
        {
            Children[at] = child;
            Sizes[at] = SizeOf(child);
            SetFirst(at, FirstOf(child), order);
        }

        public void SetFirst(int at, int slot, in TOrder order)
        {
            Firsts[at] = slot;
            FirstKeys[at] = order.KeyOf(slot);
        }

        public void InsertAt(int at, Node child, in TOrder order)
        {
            var move = Length - at;
            Array.Copy(Children, at, Children, at + 1, move);
            Array.Copy(Sizes, at, Sizes, at + 1, move);
            Array.Copy(Firsts, at, Firsts, at + 1, move);
            Array.Copy(FirstKeys, at, FirstKeys, at + 1, move);
            Length++;
            Set(at, child, order);
        }

        public void RemoveAt(int at)
        {
            var move = Length - at - 1;
            Array.Copy(Children, at + 1, Children, at, move);
            Array.Copy(Sizes, at + 1, Sizes, at, move);
            Array.Copy(Firsts, at + 1, Firsts, at, move);
            Array.Copy(FirstKeys, at + 1, FirstKeys, at, move);
            Length--;
            Children[Length] = null!;
        }
    }

    private readonly TOrder _order = order;
    private Node _root = new Leaf();

    public int Count => SizeOf(_root);

    private static int SizeOf(Node node) => node is Leaf leaf ? leaf.Length : ((Branch)node).Size;

    private static int FirstOf(Node node) => node is Leaf leaf ? leaf.Slots[0] : ((Branch)node).Firsts[0];

    /// <summary>Replaces the content with <paramref name="sorted"/>, which is in the index's order, in O(n).</summary>
    public void Build(ReadOnlySpan<int> sorted)
    {
        var level = new List<Node>(sorted.Length / LeafCapacity + 1);
        for (var at = 0; at < sorted.Length; at += LeafCapacity)
        {
            var leaf = new Leaf { Length = Math.Min(LeafCapacity, sorted.Length - at) };
            sorted.Slice(at, leaf.Length).CopyTo(leaf.Slots);
            level.Add(leaf);
        }
        if (level.Count == 0)
        {
            _root = new Leaf();
            return;
        }
        while (level.Count > 1)
        {
            var above = new List<Node>(level.Count / BranchCapacity + 1);
            for (var at = 0; at < level.Count; at += BranchCapacity)
            {
                var branch = new Branch { Length = Math.Min(BranchCapacity, level.Count - at) };
                for (var i = 0; i < branch.Length; i++)
                {
                    branch.Set(i, level[at + i], _order);
                    branch.Size += branch.Sizes[i];
                }
                above.Add(branch);
            }
            level = above;
        }
        _root = level[0];
    }

    /// <summary>Adds the slot; false when it is already there.</summary>
    public bool Add(int slot)
    {
        var probe = new SlotProbe(_order, slot);
        var split = InsertInto(_root, slot, probe, out var added);
        if (split is not null)
        {
            var root = new Branch { Length = 2 };
            root.Set(0, _root, _order);
            root.Set(1, split, _order);
            root.Size = root.Sizes[0] + root.Sizes[1];
            _root = root;
        }
        return added;
    }

    public bool Remove(int slot)
    {
        if (!RemoveFrom(_root, slot, new SlotProbe(_order, slot))) return false;
        while (_root is Branch { Length: 1 } single) _root = single.Children[0];
        return true;
    }

    public bool Contains(int slot) => Find(new SlotProbe(_order, slot)) is { } found && found == slot;

    /// <summary>0-based position of the slot (when absent, the position it would take).</summary>
    public int PositionOf(int slot) => LowerBound(new SlotProbe(_order, slot));

    /// <summary>The first slot at or after the key, or null when every slot comes before it.</summary>
    public int? Find<TProbe>(TProbe probe) where TProbe : IIndexProbe
    {
        var position = LowerBound(probe);
        return position < Count ? At(position) : null;
    }

    /// <summary>How many slots come before the key.</summary>
    public int LowerBound<TProbe>(TProbe probe) where TProbe : IIndexProbe
    {
        var position = 0;
        var node = _root;
        while (node is Branch branch)
        {
            var child = ChildFor(branch, probe);
            for (var i = 0; i < child; i++) position += branch.Sizes[i];
            node = branch.Children[child];
        }
        var leaf = (Leaf)node;
        return position + FirstNotBefore(leaf, probe);
    }

    /// <summary>The slot at 0-based <paramref name="position"/>.</summary>
    public int At(int position)
    {
        if ((uint)position >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(position));
        var leaf = LeafAt(ref position);
        return leaf.Slots[position];
    }

    /// <summary>Up to <paramref name="count"/> slots from 0-based position <paramref name="start"/> on, in order.</summary>
    public int[] Range(int start, int count)
    {
        if (start < 0)
        {
            count += start;
            start = 0;
        }
        count = Math.Max(0, Math.Min(count, Count - start));
        var result = new int[count];
        var taken = 0;
        while (taken < count)
        {
            // One descent per leaf: ranges are a reply's rows, a few leaves at most.
            var within = start + taken;
            var leaf = LeafAt(ref within);
            var take = Math.Min(count - taken, leaf.Length - within);
            Array.Copy(leaf.Slots, within, result, taken, take);
            taken += take;
        }
        return result;
    }

    private Leaf LeafAt(ref int position)
    {
        var node = _root;
        while (node is Branch branch)
        {
            var child = 0;
            while (position >= branch.Sizes[child])
            {
                position -= branch.Sizes[child];
                child++;
            }
            node = branch.Children[child];
        }
        return (Leaf)node;
    }

    /// <summary>The child a key belongs in: the last whose first slot is not after the key (else the first).</summary>
    private static int ChildFor<TProbe>(Branch branch, TProbe probe) where TProbe : IIndexProbe
    {
        int low = 1, high = branch.Length;
        while (low < high)
        {
            var middle = (low + high) >>> 1;
            var key = branch.FirstKeys[middle];
            var c = probe.Key > key ? 1 : probe.Key < key ? -1 : probe.CompareTo(branch.Firsts[middle]);
            if (c >= 0) low = middle + 1;
            else high = middle;
        }
        return low - 1;
    }

    private static int FirstNotBefore<TProbe>(Leaf leaf, TProbe probe) where TProbe : IIndexProbe
    {
        int low = 0, high = leaf.Length;
        while (low < high)
        {
            var middle = (low + high) >>> 1;
            if (probe.CompareTo(leaf.Slots[middle]) > 0) low = middle + 1;
            else high = middle;
        }
        return low;
    }

    /// <summary>Inserts below <paramref name="node"/>; returns the new right sibling when it had to split.</summary>
    private Node? InsertInto(Node node, int slot, SlotProbe probe, out bool added)
    {
        if (node is Leaf leaf)
        {
            var at = FirstNotBefore(leaf, probe);
            if (at < leaf.Length && leaf.Slots[at] == slot)
            {
                added = false;
                return null;
            }
            added = true;
            if (leaf.Length < LeafCapacity)
            {
                InsertSlot(leaf, at, slot);
                return null;
            }
            var right = new Leaf();
            var keep = LeafCapacity / 2;
            // Newest ids and times arrive at the very end: a full leaf stays full, so those
            // indexes grow at one slot a post instead of leaving half-empty leaves behind.
            if (at == LeafCapacity) keep = LeafCapacity;
            Array.Copy(leaf.Slots, keep, right.Slots, 0, LeafCapacity - keep);
            right.Length = LeafCapacity - keep;
            leaf.Length = keep;
            if (at <= keep && at < LeafCapacity) InsertSlot(leaf, at, slot);
            else InsertSlot(right, at - keep, slot);
            return right;
        }

        var branch = (Branch)node;
        var child = ChildFor(branch, probe);
        var split = InsertInto(branch.Children[child], slot, probe, out added);
        if (!added) return null;
        branch.Size++;
        branch.Sizes[child] = SizeOf(branch.Children[child]);
        branch.SetFirst(child, FirstOf(branch.Children[child]), _order);
        if (split is null) return null;
        if (branch.Length < BranchCapacity)
        {
            branch.InsertAt(child + 1, split, _order);
            return null;
        }
        var sibling = new Branch();
        // As with leaves: a split at the very end leaves the full branch full.
        var stay = child + 1 == BranchCapacity ? BranchCapacity : BranchCapacity / 2;
        for (var i = stay; i < BranchCapacity; i++)
        {
            sibling.Set(sibling.Length++, branch.Children[i], _order);
            branch.Children[i] = null!;
        }
        branch.Length = stay;
        if (child + 1 < stay) branch.InsertAt(child + 1, split, _order);
        else sibling.InsertAt(child + 1 - stay, split, _order);
        branch.Size = Sum(branch);
        sibling.Size = Sum(sibling);
        return sibling;
    }

    private static int Sum(Branch branch)
    {
        var sum = 0;
        for (var i = 0; i < branch.Length; i++) sum += branch.Sizes[i];
        return sum;
    }

    private static void InsertSlot(Leaf leaf, int at, int slot)
    {
        Array.Copy(leaf.Slots, at, leaf.Slots, at + 1, leaf.Length - at);
        leaf.Slots[at] = slot;
        leaf.Length++;
    }

    private bool RemoveFrom(Node node, int slot, SlotProbe probe)
    {
        if (node is Leaf leaf)
        {
            var at = FirstNotBefore(leaf, probe);
            if (at >= leaf.Length || leaf.Slots[at] != slot) return false;
            Array.Copy(leaf.Slots, at + 1, leaf.Slots, at, leaf.Length - at - 1);
            leaf.Length--;
            return true;
        }

        var branch = (Branch)node;
        var child = ChildFor(branch, probe);
        if (!RemoveFrom(branch.Children[child], slot, probe)) return false;
        branch.Size--;
        var below = branch.Children[child];
        branch.Sizes[child] = SizeOf(below);
        if (branch.Sizes[child] == 0)
        {
            if (branch.Length > 1) branch.RemoveAt(child);
            return true;
        }
        branch.SetFirst(child, FirstOf(below), _order);
        if (below is Leaf small && small.Length < MergeBelow && branch.Length > 1)
        {
            // Into the left neighbour when there is one, so the merged leaf keeps its first slot.
            var left = child > 0 ? child - 1 : child;
            var into = (Leaf)branch.Children[left];
            var from = (Leaf)branch.Children[left + 1];
            if (into.Length + from.Length <= LeafCapacity)
            {
                Array.Copy(from.Slots, 0, into.Slots, into.Length, from.Length);
                into.Length += from.Length;
                branch.Sizes[left] = into.Length;
                branch.RemoveAt(left + 1);
            }
        }
        return true;
    }

    private readonly struct SlotProbe(TOrder order, int slot) : IIndexProbe
    {
        public int CompareTo(int other) => order.Compare(slot, other);

        public ulong Key { get; } = order.KeyOf(slot);
    }
}

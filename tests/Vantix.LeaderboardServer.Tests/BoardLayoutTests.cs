using Vantix.LeaderboardServer.Storage;

namespace Vantix.LeaderboardServer.Tests;

/// <summary>
/// The compact board layout against plain sorted lists: the B+ tree through the splits and merges
/// that only boards of thousands of entries reach, and a whole board (built entry by entry, or
/// loaded in bulk) through adds, repeated ids and weekly windows that move both ways.
/// </summary>
public sealed class BoardLayoutTests
{
    private readonly struct Plain : IIndexOrder
    {
        public int Compare(int x, int y) => x.CompareTo(y);

        // Coarse on purpose: equal digests are where a search must fall back to the full order.
        public ulong KeyOf(int slot) => (ulong)(slot / 1000);
    }

    public static TheoryData<string> Patterns => ["random", "ascending", "descending", "drain"];

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Ordered_index_agrees_with_a_sorted_list(string pattern)
    {
        var random = new Random(11);
        var index = new OrderedIndex<Plain>(default);
        var model = new SortedSet<int>();
        const int n = 40_000;
        var values = pattern switch
        {
            "ascending" => Enumerable.Range(0, n).ToArray(),
            "descending" => Enumerable.Range(0, n).Reverse().ToArray(),
            _ => Enumerable.Range(0, n).OrderBy(_ => random.Next()).ToArray(),
        };
        if (pattern == "drain") index.Build(Enumerable.Range(0, n).ToArray());
        foreach (var v in pattern == "drain" ? [] : values)
        {
            Assert.True(index.Add(v));
            model.Add(v);
            // Removals throughout, so leaves shrink and merge while others split.
            if (pattern == "random" && random.Next(3) == 0)
            {
                var gone = model.ElementAt(random.Next(model.Count));
                Assert.True(index.Remove(gone));
                model.Remove(gone);
            }
        }
        if (pattern == "drain")
        {
            model.UnionWith(Enumerable.Range(0, n));
            // Most of it leaves, in a scattered order: nearly empty leaves must merge or go.
            foreach (var v in values.Take(n - 300))
            {
                Assert.True(index.Remove(v));
                model.Remove(v);
            }
        }
        Assert.False(index.Add(model.Min));
        Assert.False(index.Remove(-5));

        var sorted = model.ToArray();
        Assert.Equal(sorted.Length, index.Count);
        Assert.Equal(sorted, index.Range(0, int.MaxValue));
        Assert.Equal(sorted.Skip(257).Take(300), index.Range(257, 300));
        Assert.Empty(index.Range(sorted.Length, 3));
        for (var i = 0; i < sorted.Length; i += 97)
        {
            Assert.Equal(i, index.PositionOf(sorted[i]));
            Assert.Equal(sorted[i], index.At(i));
            Assert.True(index.Contains(sorted[i]));
        }
    }

    private sealed class Model
    {
        public readonly List<RankedEntry> Entries = [];
        public long Since;

        public void Add(RankedEntry entry)
        {
            if (Entries.All(held => held.EntryId != entry.EntryId)) Entries.Add(entry);
        }

        public List<RankedEntry> View(BoardView view)
        {
            var all = Entries.Order(RankOrder.Instance);
            return view switch
            {
                BoardView.Weekly => all.Where(entry => entry.PostedAtMs >= Since).ToList(),
                BoardView.Players => all.DistinctBy(entry => entry.PlayerId).ToList(),
                _ => all.ToList(),
            };
        }
    }

    private static void AssertSame(Model model, BoardState state, Random random)
    {
        Assert.Equal(model.Entries.Count, state.Count);
        Assert.Equal(model.Entries.Count == 0 ? 0 : model.Entries.Max(entry => entry.EntryId), state.NewestId);
        foreach (var view in Enum.GetValues<BoardView>())
        {
            var expected = model.View(view);
            Assert.Equal(expected.Select((entry, i) => entry.Row(i + 1)), state.Top(view, int.MaxValue));
            for (var player = 0; player < 25; player++)
            {
                var place = expected.FindIndex(entry => entry.PlayerId == player);
                Assert.Equal(place < 0 ? null : expected[place].Row(place + 1), state.OwnBest(view, player));
            }
        }
        var all = model.View(BoardView.All);
        for (var k = 0; k < 5 && all.Count > 0; k++)
        {
            var at = random.Next(all.Count);
            var entry = all[at];
            var rows = all.Take(3).Select((e, i) => e.Row(i + 1))
                .Concat(all.Select((e, i) => e.Row(i + 1)).Skip(Math.Max(0, at - 2)).Take(at - Math.Max(0, at - 2) + 3))
                .Append(all.Select((e, i) => e.Row(i + 1)).First(row => row.PlayerId == entry.PlayerId))
                .DistinctBy(row => row.EntryId).OrderBy(row => row.Rank);
            Assert.Equal(rows, state.PostReply(entry.EntryId, topRows: 3, aroundRows: 2));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Board_agrees_with_a_sorted_list_through_adds_window_moves_and_bulk_load(bool bulk)
    {
        var random = new Random(bulk ? 5 : 3);
        // Some ids straddle 2^32, past which the trees' digests stop telling ids apart.
        RankedEntry Next() => new(random.Next(1, 4000) + (random.Next(4) == 0 ? uint.MaxValue - 2000L : 0), random.Next(25), "N" + random.Next(4), random.Next(-5, 30),
            random.Next(50), random.Next(-100, 1000));

        var model = new Model { Since = 400 };
        BoardState state;
        if (bulk)
        {
            // Rows in no particular order, an id twice (the first copy counts), as a load may bring them.
            var table = new BoardEntries();
            for (var i = 0; i < 1500; i++)
            {
                var entry = Next();
                table.Add(entry);
                model.Add(entry);
            }
            state = BoardState.Load(model.Since, table);
        }
        else state = new BoardState(model.Since);
        AssertSame(model, state, random);

        for (var round = 0; round < 12; round++)
        {
            for (var i = 0; i < 150; i++)
            {
                var entry = Next();
                state.Add(entry);
                model.Add(entry);
            }
            // The window's start moves forward, back past where it was, and sometimes stays.
            model.Since = random.Next(3) == 0 ? model.Since : random.Next(-50, 1100);
            state.AdvanceWeekly(model.Since);
            AssertSame(model, state, random);
        }

        // Rows read after the newest id, some of which the board already holds.
        var added = new BoardEntries();
        foreach (var entry in model.Entries.Take(20).Concat(Enumerable.Range(0, 20).Select(_ => Next() with { EntryId = 5000 + random.Next(100) })))
        {
            added.Add(entry);
            model.Add(entry);
        }
        state.AddAll(added);
        AssertSame(model, state, random);
    }

    [Fact]
    public void Tables_read_in_parts_join_into_one_with_every_row_and_name()
    {
        // Parts larger than a chunk, with names each part numbers on its own.
        RankedEntry Row(int i) => new(i, i % 7, "N" + i % 5, i % 300, i % 40, 1000 + i);
        var parts = new[] { new BoardEntries(), new BoardEntries(), new BoardEntries() };
        const int n = 40_000;
        for (var i = 0; i < n; i++) parts[i < 17_000 ? 0 : i < 17_001 ? 1 : 2].Add(Row(n - i));
        parts[0].MoveFrom(parts[1]);
        parts[0].MoveFrom(parts[2]);

        Assert.Equal(0, parts[2].Count);
        Assert.Equal(n, parts[0].Count);
        for (var i = 0; i < n; i += 13) Assert.Equal(Row(n - i), parts[0].Entry(i));
        Assert.Equal(Row(1), parts[0].Entry(n - 1));
    }
}

using System.Diagnostics.Metrics;
using Microsoft.Extensions.DependencyInjection;
using Vantix.LeaderboardServer.Storage;
using Vantix.LeaderboardServer.Tests.Support;

namespace Vantix.LeaderboardServer.Tests;

/// <summary>The in-memory boards against a plain sort of the same entries.</summary>
public sealed class BoardMemoryTests
{
    /// <summary>
    /// The name follows from the player number and waves stay 0, so expected rows can be written
    /// out as literals such as "P1", 300, 0.
    /// </summary>
    private static RankedEntry Entry(long id, int score, int player = 1, long postedAt = 0) =>
        new(id, player, "P" + player, score, 0, postedAt);

    [Fact]
    public void Ranked_set_agrees_with_a_sorted_list_through_adds_and_removes()
    {
        // A fixed seed makes a failing sequence repeatable.
        var random = new Random(7);
        var set = new RankedSet();
        var reference = new List<RankedEntry>();
        for (var id = 1; id <= 3000; id++)
        {
            // Few distinct scores, so ties (broken by entry id) are everywhere.
            var entry = Entry(id, random.Next(-20, 40));
            Assert.True(set.Add(entry));
            reference.Add(entry);
            // One removal per three adds leaves 2000 of the 3000 entries, with the removed ones
            // scattered over the whole order.
            if (id % 3 == 0)
            {
                var gone = reference[random.Next(reference.Count)];
                Assert.True(set.Remove(gone));
                reference.Remove(gone);
            }
        }
        // An entry already held and one never added must both be refused, leaving the count as it
        // was.
        Assert.False(set.Add(reference[0]));
        Assert.False(set.Remove(Entry(99_999, 5)));

        reference.Sort(RankOrder.Instance);
        Assert.Equal(reference.Count, set.Count);
        Assert.Equal(reference, set.Range(0, int.MaxValue));
        // Range takes a zero-based start and a length; a start equal to the count gives an empty
        // result.
        Assert.Equal(reference.Skip(500).Take(7), set.Range(500, 7));
        Assert.Empty(set.Range(reference.Count, 5));
        // Ranks count from 1 while list indexes count from 0.
        for (var i = 0; i < reference.Count; i += 37) Assert.Equal(i + 1, set.RankOf(reference[i]));
    }

    [Fact]
    public void Ties_go_to_the_earlier_post_and_players_view_keeps_the_first_best()
    {
        var state = new BoardState(0);
        state.Add(Entry(1, 100, player: 1));
        state.Add(Entry(2, 300, player: 2));
        state.Add(Entry(3, 300, player: 1));
        state.Add(Entry(4, 300, player: 1)); // equal to this player's best: the best stays on entry 3
        state.Add(Entry(5, 200, player: 3));
        state.Add(Entry(3, 999, player: 1)); // an id already held is ignored

        // Three entries share 300, so the lower id goes first: 2, 3, 4, then 5 with 200 and 1 with
        // 100. Had the repeated id 3 replaced its entry, 999 would lead.
        Assert.Equal([2L, 3, 4, 5, 1], state.Top(BoardView.All, 10).Select(row => row.EntryId));
        Assert.Equal([1L, 2, 3, 4, 5], state.Top(BoardView.All, 10).Select(row => row.Rank));
        Assert.Equal([2L, 3, 5], state.Top(BoardView.Players, 10).Select(row => row.EntryId));
        // Player 1 ranks second in both views, because entry 2 has the same score and a lower id.
        Assert.Equal(new BoardRow(2, 3, 1, "P1", 300, 0), state.OwnBest(BoardView.All, 1));
        Assert.Equal(new BoardRow(2, 3, 1, "P1", 300, 0), state.OwnBest(BoardView.Players, 1));
        Assert.Null(state.OwnBest(BoardView.Players, 42));

        // Around entry 5 (rank 4) with one row each side, plus the top row.
        var reply = state.PostReply(5, topRows: 1, aroundRows: 1)!;
        // Ranks 3 to 5 surround the entry and rank 1 is the top row. Rank 2 (entry 3) belongs to
        // neither group, so the reply has a gap and keeps the real ranks.
        Assert.Equal([2L, 4, 5, 1], reply.Select(row => row.EntryId));
        Assert.Equal([1L, 3, 4, 5], reply.Select(row => row.Rank));
        Assert.Null(state.PostReply(77, 1, 1));
    }

    [Fact]
    public void Weekly_view_drops_entries_as_they_age_out_and_takes_them_back_when_the_clock_goes_back()
    {
        var state = new BoardState(0);
        state.Add(Entry(1, 500, player: 1, postedAt: 100));
        state.Add(Entry(2, 400, player: 2, postedAt: 200));
        state.Add(Entry(3, 300, player: 1, postedAt: 300));

        state.AdvanceWeekly(150);
        Assert.Equal([400, 300], state.Top(BoardView.Weekly, 10).Select(row => row.Score));
        // Player 1's weekly best is now their later, lower score, ranked within the window.
        Assert.Equal(new BoardRow(2, 3, 1, "P1", 300, 0), state.OwnBest(BoardView.Weekly, 1));
        // The all-time views keep everything.
        Assert.Equal(3, state.Top(BoardView.All, 10).Count);

        // The newest post is at 300, so a start of 301 empties the window.
        state.AdvanceWeekly(301);
        Assert.Empty(state.Top(BoardView.Weekly, 10));
        Assert.Null(state.OwnBest(BoardView.Weekly, 1));
        state.Add(Entry(4, 10, player: 2, postedAt: 400));
        Assert.Equal([4L], state.Top(BoardView.Weekly, 10).Select(row => row.EntryId));

        // Going back must restore entries 2 and 3 without losing entry 4, added meanwhile; entry
        // 1, posted at 100, stays outside.
        state.AdvanceWeekly(150);
        Assert.Equal([2L, 3, 4], state.Top(BoardView.Weekly, 10).Select(row => row.EntryId));
    }

    /// <summary>
    /// Entries taken off (rejected replays), among them players' bests and entries on either side
    /// of the weekly window, leave a board that shows what a board loaded without them shows, in
    /// every view and for every player's own row; the window still moves both ways after.
    /// </summary>
    [Fact]
    public void Removed_entries_leave_every_view_as_if_never_posted()
    {
        var random = new Random(11);
        var entries = Enumerable.Range(1, 2000).Select(id => Entry(id, random.Next(0, 60), player: random.Next(1, 40), postedAt: random.Next(0, 1000)))
            .ToList();
        var state = new BoardState(500);
        foreach (var entry in entries) state.Add(entry);
        var gone = entries.Where(_ => random.Next(4) == 0).Select(entry => entry.EntryId).ToHashSet();
        // Every player's best goes too, so each next best has to be found.
        foreach (var player in entries.Select(entry => entry.PlayerId).Distinct())
            gone.Add(state.OwnBest(BoardView.All, player)!.EntryId);
        foreach (var id in gone) Assert.True(state.Remove(id));
        Assert.False(state.Remove(gone.First()));

        var table = new BoardEntries();
        foreach (var entry in entries.Where(entry => !gone.Contains(entry.EntryId)))
            table.Add(entry.EntryId, entry.PlayerId, entry.PlayerName, entry.Score, entry.Waves, entry.PostedAtMs);
        var fresh = BoardState.Load(500, table);
        foreach (var since in new long[] { 500, 800, 200 })
        {
            state.AdvanceWeekly(since);
            fresh.AdvanceWeekly(since);
            foreach (var view in new[] { BoardView.All, BoardView.Weekly, BoardView.Players })
            {
                Assert.Equal(fresh.Top(view, 5000), state.Top(view, 5000));
                for (var player = 0; player <= 40; player++) Assert.Equal(fresh.OwnBest(view, player), state.OwnBest(view, player));
            }
        }
    }

    [Fact]
    public void Kept_top_columns_follow_every_change_of_their_view()
    {
        var state = new BoardState(0);
        state.Add(Entry(1, 500, player: 1, postedAt: 100));
        state.Add(Entry(2, 400, player: 2, postedAt: 200));
        // These reads come before the changes on purpose: columns kept from here must not be
        // served once their view differs.
        Assert.Equal("500|400", state.TopColumns(BoardView.All, 2).Scores);
        Assert.Equal("500|400", state.TopColumns(BoardView.Weekly, 2).Scores);

        state.Add(Entry(3, 450, player: 1, postedAt: 300));
        Assert.Equal("500|450", state.TopColumns(BoardView.All, 2).Scores);
        Assert.Equal("1|2", state.TopColumns(BoardView.All, 2).Ranks);
        // Player 1's best is still 500, so the players view is unchanged.
        Assert.Equal("500|400", state.TopColumns(BoardView.Players, 2).Scores);

        // The 500 was posted at 100, so a start of 150 drops it and a start of 50 brings it back.
        state.AdvanceWeekly(150);
        Assert.Equal("450|400", state.TopColumns(BoardView.Weekly, 2).Scores);
        state.AdvanceWeekly(50);
        Assert.Equal("500|450", state.TopColumns(BoardView.Weekly, 2).Scores);
        // With appends the row after the top ones and keeps its given rank of 7, even though ranks
        // 3 to 6 are absent.
        var withOwn = state.TopColumns(BoardView.Weekly, 2).With(new BoardRow(7, 9, 3, "P3", 1, 0));
        Assert.Equal(("1|2|7", "1|1|3", "P1|P1|P3"), (withOwn.Ranks, withOwn.Ids, withOwn.Names));
        Assert.Same(BoardColumns.Empty, new BoardState(0).TopColumns(BoardView.All, 5));
    }

    /// <summary>
    /// Following the database by its transaction horizon: rows read after the load merge in
    /// whatever their ids (below the newest held, too), and only a horizon that went back makes
    /// the board be read whole again, which is logged with its cause and counted as "full".
    /// </summary>
    [Fact]
    public async Task Peer_rows_merge_out_of_id_order_and_only_a_horizon_gone_back_reads_the_board_whole()
    {
        var database = new List<RankedEntry> { Entry(10, 500), Entry(30, 300) };
        var horizon = 100L;
        var wholeReads = 0;
        BoardEntries Table(IEnumerable<RankedEntry> rows)
        {
            var table = new BoardEntries();
            foreach (var row in rows) table.Add(row.EntryId, row.PlayerId, row.PlayerName, row.Score, row.Waves, row.PostedAtMs);
            return table;
        }
        var pending = new List<RankedEntry>();
        using var services = new ServiceCollection().AddMetrics().BuildServiceProvider();
        var meters = services.GetRequiredService<IMeterFactory>();
        var metrics = new Hosting.LeaderboardMetrics(meters);
        var refreshes = new System.Collections.Concurrent.ConcurrentBag<string>();
        using var listener = new MeterListener();
        listener.InstrumentPublished = (instrument, l) =>
        {
            // This test's meter only: the suite's servers run beside it in the same process.
            if (instrument.Name == "vantix.board.refreshes" && instrument.Meter.Scope == meters) l.EnableMeasurementEvents(instrument);
        };
        listener.SetMeasurementEventCallback<long>((_, _, tags, _) =>
        {
            foreach (var tag in tags) if (tag.Key == "kind") refreshes.Add((string)tag.Value!);
        });
        listener.Start();
        var log = new CapturingLoggerProvider();
        using var memory = new BoardMemory(
            (board, since, _) => Task.FromResult(new PeerChanges(Table(board == 1 ? pending : []), [], horizon)),
            (board, _, _) =>
            {
                if (board == 1) wholeReads++;
                return Task.FromResult(Table(board == 1 ? database : []));
            },
            _ => Task.FromResult(horizon),
            TimeProvider.System, TimeSpan.Zero, TimeSpan.FromDays(7), metrics, log.CreateLogger("test"));
        await memory.LoadAllAsync(CancellationToken.None);

        // A peer's row with an id below the newest held, committed late, and a new one above it.
        pending = [Entry(20, 400, player: 2), Entry(40, 600, player: 3)];
        horizon = 120;
        var board = await memory.ReadBoardAsync(1, BoardView.All, 0, 10, null, CancellationToken.None);
        Assert.Equal(4, board.Count);
        Assert.Equal(1, wholeReads);
        // Read again (the horizon still below them): each is held once.
        await memory.ReadBoardAsync(1, BoardView.All, 0, 10, null, CancellationToken.None);
        Assert.Equal(4, (await memory.ReadBoardAsync(1, BoardView.All, 0, 10, null, CancellationToken.None)).Count);
        Assert.DoesNotContain("read whole again", log.AllText);

        // A restored database: its horizon is below the last one seen.
        database = [Entry(10, 500), Entry(30, 300)];
        pending = [];
        horizon = 90;
        Assert.Equal(2, (await memory.ReadBoardAsync(1, BoardView.All, 0, 10, null, CancellationToken.None)).Count);
        Assert.Equal(2, wholeReads);
        Assert.Contains("Board 1 read whole again: the database's transaction horizon went back from 120 to 90", log.AllText);
        Assert.Equal(1, refreshes.Count(kind => kind == "full"));
        Assert.True(refreshes.Count(kind => kind == "incremental") >= 3);
    }
}

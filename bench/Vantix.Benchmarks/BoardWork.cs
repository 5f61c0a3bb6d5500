using System.Diagnostics;
using Vantix.LeaderboardServer.Storage;

namespace Vantix.Benchmarks;

/// <summary>
/// The in-memory share of a request, without HTTP or the database: one thread doing on a board of
/// a given size what a board request (view, top rows, own best) and a score post (add, post reply)
/// do under the board's lock. Held against the same work on a 10,000-post board, it tells whether
/// the boards' layout or something else (the database's commits, the machine) is what a large
/// board's requests lose.
/// </summary>
internal static class BoardWork
{
    private const long Day = 24L * 60 * 60 * 1000;

    public readonly record struct Figures(double ReadMicroseconds, double PostMicroseconds);

    /// <summary>One board of <paramref name="posts"/> entries, spread as the seeded boards are.</summary>
    public static Figures Measure(int posts)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var players = Math.Max(1, posts / 2);
        var entries = new BoardEntries();
        for (long i = 1; i <= posts; i++)
        {
            entries.Add(i, (int)(i * 7919 % players), "S" + (i % 100).ToString("00", System.Globalization.CultureInfo.InvariantCulture),
                (int)(i * 104729 % 250_000), (int)(i % 40), now - i * 48271 % (30 * Day));
        }
        var since = now - 7 * Day;
        var state = BoardState.Load(since, entries);
        var views = new[] { BoardView.All, BoardView.Weekly, BoardView.Players };

        const int reads = 200_000;
        var watch = Stopwatch.StartNew();
        for (var k = 0; k < reads; k++)
        {
            var view = views[k % views.Length];
            if (view == BoardView.Weekly) state.AdvanceWeekly(since + k / 16);
            state.TopColumns(view, 50);
            state.OwnBest(view, (int)((long)k * 7919 % players));
        }
        var read = watch.Elapsed.TotalMicroseconds / reads;

        const int added = 50_000;
        watch.Restart();
        for (var k = 0; k < added; k++)
        {
            var id = posts + 1L + k;
            state.Add(new RankedEntry(id, (int)(id * 7919 % players), "B" + k % 100, (int)(id * 7919 % 200_000), k % 40, now + k));
            state.PostReply(id, 3, 4);
        }
        return new Figures(read, watch.Elapsed.TotalMicroseconds / added);
    }
}

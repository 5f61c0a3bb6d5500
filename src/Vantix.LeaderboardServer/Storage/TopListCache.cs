using System.Collections.Concurrent;

namespace Vantix.LeaderboardServer.Storage;

/// <summary>
/// The top rows of each board view, kept for a short while: every player's board request starts
/// with the same rows, and reading them once per change instead of once per request is what lets
/// the board keep up with many players. A board's entries are dropped the moment this instance
/// commits a post to it, so one instance always answers with its own posts in place; other
/// instances' posts (PostgreSQL behind several servers) show within <c>maxAge</c>, which also
/// bounds how far the weekly window's edge can lag.
/// </summary>
internal sealed class TopListCache(TimeProvider time, TimeSpan maxAge)
{
    private readonly ConcurrentDictionary<int, long> _versions = new();
    private readonly ConcurrentDictionary<(int Board, BoardView View, int Rows), Entry> _entries = new();

    public bool Enabled => maxAge > TimeSpan.Zero;

    /// <summary>Taken before reading the rows; <see cref="Store"/> keeps them only if no commit came in between.</summary>
    public long Version(int board) => _versions.GetValueOrDefault(board);

    public void Invalidate(int board) => _versions.AddOrUpdate(board, 1, static (_, v) => v + 1);

    public bool TryGet(int board, BoardView view, int rows, out IReadOnlyList<BoardRow> top)
    {
        top = [];
        if (!Enabled || !_entries.TryGetValue((board, view, rows), out var entry) || entry.Version != Version(board))
            return false;
        var age = time.GetUtcNow() - entry.TakenAt;
        // A clock that went back (a test's clock, a corrected system time) makes the entry useless too.
        if (age < TimeSpan.Zero || age >= maxAge) return false;
        top = entry.Rows;
        return true;
    }

    public void Store(int board, BoardView view, int rows, long version, DateTimeOffset takenAt, IReadOnlyList<BoardRow> top)
    {
        if (!Enabled || version != Version(board)) return;
        _entries[(board, view, rows)] = new Entry(version, takenAt, top.ToArray());
    }

    private sealed record Entry(long Version, DateTimeOffset TakenAt, BoardRow[] Rows);
}

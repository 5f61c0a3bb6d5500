using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Vantix.LeaderboardServer.Verification;

/// <summary>
/// The entries whose replays verified, as the boards mark them: filled at start and by this
/// process's worker, and caught up from the database by the boards' peer refresh for
/// those that other processes verified. Entries only ever join it.
/// </summary>
internal sealed class VerifiedEntries
{
    private readonly ConcurrentDictionary<long, byte> _ids = new();
    private int _version;

    /// <summary>Changes whenever an entry joins, so a reply's cached marks know they are stale.</summary>
    public int Version => Volatile.Read(ref _version);

    public int Count => _ids.Count;

    public bool Contains(long entryId) => _ids.ContainsKey(entryId);

    public void Add(long entryId)
    {
        if (_ids.TryAdd(entryId, 0)) Interlocked.Increment(ref _version);
    }

    /// <summary>
    /// The reply's "verified" column: per row the entry's id when its replay verified (it can be
    /// watched), else 0; null when no row is verified, so a reply without verified rows is the
    /// same bytes as before marks existed.
    /// </summary>
    public string? Column(IReadOnlyList<long> entryIds)
    {
        if (!entryIds.Any(Contains)) return null;
        var text = new StringBuilder(entryIds.Count * 4);
        for (var i = 0; i < entryIds.Count; i++)
        {
            if (i > 0) text.Append('|');
            text.Append(Mark(entryIds[i]));
        }
        return text.ToString();
    }

    public string Mark(long entryId) => Contains(entryId) ? entryId.ToString(CultureInfo.InvariantCulture) : "0";
}

using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Vantix.LeaderboardServer.Storage;

/// <summary>
/// The idempotency keys the database remembers, by the first 16 bytes of each key's hash, with the
/// entry each was stored with: a post whose key was never seen (nearly every post) goes to the
/// writer without a query, and a repeat is read by its entry id.
/// <para>
/// Where one server owns the database (<c>complete</c>: SQLite), this is every key the table
/// holds, loaded at start and kept by the one writer, which refuses a repeat from here before it
/// writes; the table is then keyed by entry, so storing a key appends to it instead of landing on
/// a random page of an index of hashes (a page written to the log per post). Where instances
/// share the database (PostgreSQL), it only knows this instance's keys: a hit is a hint that is
/// then looked up, and the table's primary key on the hash is what refuses a post stored twice.
/// </para>
/// <para>
/// 16 bytes of SHA-256: two different keys share them with a chance of about n² / 2^129, some
/// 10^-27 for the million keys kept at most, far below any fault of the hardware.
/// </para>
/// </summary>
internal sealed class KeyedPosts(Func<CancellationToken, Task<List<(byte[] Hash, long EntryId)>>> load, int maxKeys, bool complete)
{
    private readonly Dictionary<UInt128, long> _entries = [];
    private readonly Lock _gate = new();

    /// <summary>Whether this holds every key of the database, so that a miss here is a miss there.</summary>
    public bool Complete => complete;

    /// <summary>
    /// The stored form of a key: SHA-256 of the scope (the player id, 0 for a post that makes its
    /// player) and the key. The key itself is never stored: for a post that made its player it is
    /// also what that player's key is derived from.
    /// </summary>
    public static byte[] Hash(int scope, string key) =>
        SHA256.HashData(Encoding.UTF8.GetBytes(scope.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n" + key));

    private static UInt128 Short(byte[] hash) => BinaryPrimitives.ReadUInt128LittleEndian(hash);

    public async Task LoadAsync(CancellationToken cancellationToken)
    {
        var stored = await load(cancellationToken);
        lock (_gate)
        {
            _entries.Clear();
            _entries.EnsureCapacity(stored.Count);
            foreach (var (hash, entryId) in stored) _entries[Short(hash)] = entryId;
        }
    }

    /// <summary>The entry a key was stored with, as far as this instance knows.</summary>
    public bool TryFind(byte[] hash, out long entryId)
    {
        lock (_gate) return _entries.TryGetValue(Short(hash), out entryId);
    }

    /// <summary>
    /// The places in the batch of posts that repeat a key, each with whether its key is already
    /// stored (else it repeats one earlier in the batch), or null when none does. Only for a
    /// complete set, on the one writer's thread.
    /// </summary>
    public List<(int At, bool Stored)>? Repeats(IReadOnlyList<NewScore> batch)
    {
        HashSet<UInt128>? inBatch = null;
        List<(int, bool)>? repeats = null;
        lock (_gate)
        {
            for (var i = 0; i < batch.Count; i++)
            {
                if (batch[i].IdempotencyHash is not { } hash) continue;
                var key = Short(hash);
                if (_entries.ContainsKey(key)) (repeats ??= []).Add((i, true));
                else if (!(inBatch ??= []).Add(key)) (repeats ??= []).Add((i, false));
            }
        }
        return repeats;
    }

    /// <summary>Throws <see cref="RepeatedPostException"/> when <see cref="Repeats"/> finds one.</summary>
    public void CheckNew(IReadOnlyList<NewScore> batch)
    {
        if (Repeats(batch) is not null) throw new RepeatedPostException();
    }

    /// <summary>Called by the writer after the commit, before the next batch is checked.</summary>
    public void Remember(byte[] hash, long entryId)
    {
        lock (_gate)
        {
            // Keys forgotten by a shared database stay here until the set outgrows its bound; past
            // it, the primary key alone keeps repeats out. A complete set loses keys only with the
            // table (Forget).
            if (!complete && _entries.Count >= 2 * maxKeys) _entries.Clear();
            _entries[Short(hash)] = entryId;
        }
    }

    /// <summary>Drops the keys of entries below <paramref name="firstKept"/>, which the table no longer holds.</summary>
    public void Forget(long firstKept)
    {
        lock (_gate)
        {
            List<UInt128>? gone = null;
            foreach (var (key, entryId) in _entries)
            {
                if (entryId < firstKept) (gone ??= []).Add(key);
            }
            if (gone is null) return;
            foreach (var key in gone) _entries.Remove(key);
        }
    }
}

using System.Security.Cryptography;
using System.Text;

namespace Vantix.LeaderboardServer.Storage;

/// <summary>
/// Which idempotency keys the database may remember, held as the first 8 bytes of each key's hash,
/// so a post whose key was never seen (nearly every post) goes to the writer without a query. A
/// hit is only a hint that is then looked up; the table's primary key is what refuses a post
/// stored twice, so a key this set lacks (another instance's, or one dropped for room) still
/// cannot be stored twice.
/// </summary>
internal sealed class KeyedPosts(LeaderboardStore store, int maxKeys)
{
    private readonly HashSet<long> _prefixes = [];
    private readonly Lock _gate = new();

    /// <summary>
    /// The stored form of a key: SHA-256 of the scope (the player id, 0 for a post that makes its
    /// player) and the key. The key itself is never stored: for a post that made its player it is
    /// also what that player's key is derived from.
    /// </summary>
    public static byte[] Hash(int scope, string key) =>
        SHA256.HashData(Encoding.UTF8.GetBytes(scope.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n" + key));

    public async Task LoadAsync(CancellationToken cancellationToken)
    {
        var prefixes = await store.LoadKeyedPostPrefixesAsync(cancellationToken);
        lock (_gate)
        {
            _prefixes.Clear();
            foreach (var prefix in prefixes) _prefixes.Add(prefix);
        }
    }

    public bool MayHave(byte[] hash)
    {
        lock (_gate) return _prefixes.Contains(BitConverter.ToInt64(hash, 0));
    }

    public void Remember(byte[] hash)
    {
        lock (_gate)
        {
            // Keys forgotten by the database stay here until the set outgrows its bound; past it,
            // the primary key alone keeps repeats out.
            if (_prefixes.Count >= 2 * maxKeys) _prefixes.Clear();
            _prefixes.Add(BitConverter.ToInt64(hash, 0));
        }
    }
}

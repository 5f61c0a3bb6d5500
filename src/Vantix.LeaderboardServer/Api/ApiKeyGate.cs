using System.Security.Cryptography;
using System.Text;

namespace Vantix.LeaderboardServer.Api;

/// <summary>
/// Checks the ?api_key= value. Keys are compared as SHA-256 hashes in constant time, and every
/// configured key is compared, so neither the length nor the position of a match shows in timing.
/// </summary>
internal sealed class ApiKeyGate(IEnumerable<string> keys)
{
    private readonly byte[][] _hashes = keys.Select(Hash).ToArray();

    /// <summary>Index of the matching configured key, or -1.</summary>
    public int Find(string? presented)
    {
        if (string.IsNullOrEmpty(presented)) return -1;
        var hash = Hash(presented);
        var found = -1;
        for (var i = 0; i < _hashes.Length; i++)
        {
            if (CryptographicOperations.FixedTimeEquals(hash, _hashes[i])) found = i;
        }
        return found;
    }

    private static byte[] Hash(string key) => SHA256.HashData(Encoding.UTF8.GetBytes(key));
}

using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Vantix.LeaderboardServer.Api;

/// <summary>
/// Player keys: 256 random bits from the system CSPRNG, written in base64url (43 characters, never
/// a "|", which the game's player record cannot hold). Only SHA-256 of a key is stored; a key that
/// random needs no slow hash.
/// </summary>
internal static class PlayerKeys
{
    public static string NewKey() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string key) => SHA256.HashData(Encoding.UTF8.GetBytes(key));

    public static bool Matches(string presented, byte[] storedHash)
    {
        // Asked on every request of a known player: the key and its hash stay on the stack when small.
        var length = Encoding.UTF8.GetMaxByteCount(presented.Length);
        var bytes = length <= 256 ? stackalloc byte[length] : new byte[length];
        bytes = bytes[..Encoding.UTF8.GetBytes(presented, bytes)];
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes, hash);
        return CryptographicOperations.FixedTimeEquals(hash, storedHash);
    }
}

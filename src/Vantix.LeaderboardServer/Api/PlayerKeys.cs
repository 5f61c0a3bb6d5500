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

    public static bool Matches(string presented, byte[] storedHash) =>
        CryptographicOperations.FixedTimeEquals(Hash(presented), storedHash);
}

namespace Vantix.LeaderboardServer.Storage;

/// <summary>
/// The storage exists but must not be used; the message says why, in a few words.
/// <see cref="Damaged"/>: the file is empty, not a database or fails the integrity check, so
/// nothing in it could be served.
/// </summary>
internal sealed class StorageCheckException(string message, bool damaged = false, Exception? inner = null)
    : Exception(message, inner)
{
    public bool Damaged { get; } = damaged;
}

namespace Vantix.LeaderboardServer.Hosting;

/// <summary>
/// The storage could not be used at start: missing rights, a damaged, emptied or foreign file, an
/// unreachable database or a missing driver. The message is one line naming the storage and the cause.
/// </summary>
public sealed class LeaderboardStorageException(string message, Exception cause, bool isDamaged = false) : Exception(message, cause)
{
    /// <summary>
    /// The SQLite file is empty, not a database or fails its integrity check: nothing in it can be
    /// served, so a program that owns the file may move it aside and start a new one. False for
    /// every other cause (rights, a foreign or newer database, a driver), where the file may be fine.
    /// </summary>
    public bool IsDamaged { get; } = isDamaged;
}

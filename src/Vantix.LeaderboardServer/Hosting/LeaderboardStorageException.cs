namespace Vantix.LeaderboardServer.Hosting;

/// <summary>
/// The storage could not be used at start: missing rights, a damaged, emptied or foreign file, an
/// unreachable database or a missing driver. The message is one line naming the storage and the cause.
/// </summary>
public sealed class LeaderboardStorageException(string message, Exception cause) : Exception(message, cause);

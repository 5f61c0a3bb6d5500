namespace Vantix.LeaderboardServer.Storage;

/// <summary>The storage exists but must not be used; the message says why, in a few words.</summary>
internal sealed class StorageCheckException(string message) : Exception(message);

namespace Vantix.LeaderboardServer.Storage;

/// <summary>A post was not stored because the storage has no room; it may be sent again later.</summary>
internal sealed class StorageFullException(Exception cause) : Exception("The leaderboard storage is full.", cause);

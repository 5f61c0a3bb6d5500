namespace Vantix.LeaderboardServer.Storage;

/// <summary>A stored post found by its idempotency key; <see cref="Issued"/>: it made its player.</summary>
internal sealed record KeyedPost(long EntryId, bool Issued, int PlayerId, int Board, int Score);

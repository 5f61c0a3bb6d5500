namespace Vantix.LeaderboardServer.Storage;

/// <summary>What a committed score post was given: its entry id and its player's id.</summary>
internal readonly record struct StoredScore(long EntryId, int PlayerId);

namespace Vantix.LeaderboardServer.Storage;

/// <summary>One reply row. <see cref="EntryId"/> is the score entry the row shows.</summary>
internal sealed record BoardRow(long Rank, long EntryId, int PlayerId, string PlayerName, int Score, int Waves);

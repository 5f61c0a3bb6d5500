namespace Vantix.LeaderboardServer.Storage;

/// <summary>
/// A checked score post ready to be stored. <see cref="NewPlayerKeyHash"/> is set when the post
/// creates its player; <see cref="PlayerId"/> is then ignored.
/// </summary>
internal sealed record NewScore(
    int Board,
    int PlayerId,
    byte[]? NewPlayerKeyHash,
    string PlayerName,
    int DeviceId,
    int Score,
    int Waves,
    int TimeSeconds,
    int Kills,
    int ShipIndex,
    int Ability,
    string KillsLog,
    string GameVersion,
    long PostedAtMs);

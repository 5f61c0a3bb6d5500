namespace Vantix.LeaderboardServer.Storage;

/// <summary>
/// A checked score post ready to be stored. <see cref="NewPlayerKeyHash"/> is set when the post
/// creates its player; <see cref="PlayerId"/> is then ignored. <see cref="IdempotencyHash"/> is
/// set when the post carried an idempotency key, and is stored with it in the same transaction.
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
    long PostedAtMs,
    byte[]? IdempotencyHash = null);

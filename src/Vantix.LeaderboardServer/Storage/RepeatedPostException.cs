namespace Vantix.LeaderboardServer.Storage;

/// <summary>A post carried an idempotency key that is already stored, or twice in one batch.</summary>
internal sealed class RepeatedPostException() : Exception("The post repeats an idempotency key already stored.");

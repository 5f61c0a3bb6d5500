namespace Vantix.Replays;

/// <summary>
/// How a run ended, as its replay must end too: the score, the waves completed, the kills, the run
/// time, and <see cref="ReplayDigest"/> of the world at that moment.
/// </summary>
public readonly record struct ReplayOutcome(int Score, int Waves, int Kills, float TimePlayed, ulong Digest);

namespace Vantix.Verification;

/// <summary>
/// What a score post claimed about its run, in the post's own units: whole seconds of play, waves
/// completed, the kill log as "id:count|" entries, and the board (true for the Vantix mode's).
/// </summary>
public sealed record PostedRun(
    bool ModeVantix,
    int Score,
    int Waves,
    int TimeSeconds,
    int Kills,
    int ShipIndex,
    int Ability,
    string KillsLog);

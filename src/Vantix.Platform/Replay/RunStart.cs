namespace Vantix.Platform;

/// <summary>
/// What of an engine's state a run depends on besides its scene, its inputs and its frame times:
/// the random generator, the game clock and its scale, and the game time owed to the physics steps.
/// Taken when the run's scene begins to load (<see cref="Engine.CaptureRunStart"/>) and put back in
/// a fresh engine at the same point of its load (<see cref="Engine.RestoreRunStart"/>), so both
/// worlds step alike from there on.
/// </summary>
public readonly record struct RunStart(UInt128 Random, double Time, float TimeScale, double PhysicsDebt);

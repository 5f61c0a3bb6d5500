namespace Vantix.Run;

/// <summary>
/// A start that may move the next run to a later wave or another boss, giving it a kind of its own.
/// The start sits above the run (it numbers the bosses by the boss cycle), so the run asks it
/// through this, after a fixed kind and a claim (<see cref="RunKinds.Decide"/>).
/// </summary>
public interface IRunStart
{
    /// <summary>The run begins somewhere else than the first wave.</summary>
    bool Moves { get; }

    RunKind Kind { get; }
}

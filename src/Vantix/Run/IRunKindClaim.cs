namespace Vantix.Run;

/// <summary>
/// Something in the world that claims the next run for a kind of its own, whatever the player
/// chose: the attract mode's demonstration claims its runs for the autopilot. Asked as a play scene
/// is laid out (<see cref="RunKinds.Decide"/>), after a fixed kind and before a start that moves the run.
/// </summary>
public interface IRunKindClaim
{
    RunKind Kind { get; }
}

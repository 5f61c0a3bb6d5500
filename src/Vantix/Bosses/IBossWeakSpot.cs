namespace Vantix.Bosses;

/// <summary>
/// A part of a boss worth shooting at while it is exposed (a charging weapon of the second boss).
/// The autopilot aims at exposed ones first and ignores the others, as a player who has learnt the
/// boss would.
/// </summary>
public interface IBossWeakSpot
{
    bool Exposed { get; }
}

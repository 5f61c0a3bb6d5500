using Vantix.Platform;

namespace Vantix.Enemies;

/// <summary>
/// The marker by which the nuke kills instantly and the wingman picks targets. An instant kill goes
/// to the hull on the same object (an enemy ship or a boss, each with its own scoring); an object
/// without one is left alone.
/// </summary>
public sealed class EnemyTarget : Component
{
    public EnemyHull? hull;

    public void InstantlyKill()
    {
        hull = GetComponent<EnemyHull>();
        hull?.InstantDeath();
    }
}

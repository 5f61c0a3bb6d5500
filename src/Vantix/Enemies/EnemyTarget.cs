using Vantix.Platform;

namespace Vantix.Enemies;

/// <summary>
/// The marker by which the nuke kills instantly and the wingman picks targets. An instant kill goes
/// to the enemy ship on the same object, or else to its other hull (a boss), each with its own
/// scoring; an object without a hull is left alone.
/// </summary>
public sealed class EnemyTarget : Component
{
    public EnemyHull? hull;

    public void InstantlyKill()
    {
        hull = GetComponent<EnemyShip_01>() ?? GetComponent<EnemyHull>();
        hull?.InstantDeath();
    }
}

using Vantix.Bosses;
using Vantix.Platform;

namespace Vantix.Enemies;

/// <summary>
/// The marker by which the nuke kills instantly and the wingman picks targets. An instant kill goes
/// to the enemy ship on the same object, or else to the boss (any <see cref="Boss"/>); an object
/// with neither is left alone.
/// </summary>
public sealed class EnemyTarget : Component
{
    public EnemyShip_01? enemyShip;
    public Boss? boss;

    public void InstantlyKill()
    {
        enemyShip = GetComponent<EnemyShip_01>();
        boss = GetComponent<Boss>();
        if (enemyShip != null)
        {
            enemyShip.InstantDeath();
        }
        else
        {
            boss?.InstantDeath();
        }
    }
}

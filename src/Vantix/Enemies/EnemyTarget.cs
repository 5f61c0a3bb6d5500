using Vantix.Platform;

namespace Vantix.Enemies;

/// <summary>
/// The marker by which the nuke kills instantly and the wingman picks targets. An instant kill goes
/// to the first enemy kind found on the same object, in the order enemy ship, first, second and
/// third boss; an object with none of them is left alone.
///
/// The bosses are reached by their class names ("Boss_01" ...) and their <c>InstantDeath</c> is
/// called by name, so this marker does not depend on the boss classes being built.
/// </summary>
public sealed class EnemyTarget : Component
{
    private static readonly string[] BossKinds = ["Boss_01", "Boss_02", "Boss_03"];

    public EnemyShip_01? enemyShip;
    public Component? boss_01;
    public Component? boss_02;
    public Component? boss_03;

    public void InstantlyKill()
    {
        enemyShip = GetComponent<EnemyShip_01>();
        boss_01 = FindKind(BossKinds[0]);
        boss_02 = FindKind(BossKinds[1]);
        boss_03 = FindKind(BossKinds[2]);
        if (enemyShip != null)
        {
            enemyShip.InstantDeath();
            return;
        }
        var boss = boss_01 ?? boss_02 ?? boss_03;
        if (boss != null)
        {
            MethodTable.For(boss.GetType()).TryInvoke(boss, "InstantDeath");
        }
    }

    private Component? FindKind(string typeName)
    {
        foreach (var c in GameObject.Components)
        {
            if (c.GetType().Name == typeName)
            {
                return c;
            }
        }
        return null;
    }
}

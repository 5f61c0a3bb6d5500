using Vantix.Platform;
using Vantix.Ship;

namespace Vantix.Bosses;

/// <summary>
/// The first boss's weak spot: a child object with its own contact area. Hits here bypass the
/// hull's armour and go to the boss in full.
/// </summary>
public sealed class Boss_01_Core : Component
{
    public Boss_01? bossParent;

    public override void OnStart() => bossParent = Transform.Parent?.GameObject.GetComponent<Boss_01>();

    public override void OnTriggerEnter(Collider other)
    {
        var laser = other.GameObject.GetComponent<PlayerLaser>();
        if (laser == null || bossParent == null)
        {
            return;
        }
        bossParent.ApplyDamage(laser.damage, other, true);
    }
}

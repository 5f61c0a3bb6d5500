using System.Numerics;
using Vantix.Pickups;
using Vantix.Platform;

namespace Vantix.Bosses;

/// <summary>
/// The second boss: an armoured hull with no batteries of its own. It fights with charged weapons
/// on its hull (<see cref="Boss_02_weapons"/>, child objects placed by its template), which a
/// player can break while they charge, and it releases a small escort every
/// <see cref="addSpawnTimeDelay"/> seconds. Its hull shows no hit effect, its firing does not grow
/// with the wave, and its wreck drops a hull repair and a weapon upgrade. Everything else is every
/// boss's (<see cref="Boss"/>).
/// </summary>
public sealed class Boss_02 : Boss
{
    public ObjectTemplate? smallAdd;
    public float addSpawnTimeDelay = 3f;
    public float addSpawnElapsed;

    // Where the fire effects sit on the hull, from the boss's centre.
    private static readonly Vector2[] Flames = [new(0.12f, -0.79f), new(2.1f, 0.8f), new(-1.97f, 0.5f), new(-1.94f, -1.5f)];

    protected override string LogName => "Boss 02";

    protected override IReadOnlyList<Vector2> FireOffsets => Flames;

    protected override ObjectTemplate? HullHitEffect => null;

    /// <summary>
    /// The escorts come whether or not the player lives; each is free-standing (neither the boss's
    /// nor its slot's), so it outlives the boss and does not hold up the wave.
    /// </summary>
    protected override void Fight()
    {
        addSpawnElapsed += DeltaTime;
        if (addSpawnElapsed > addSpawnTimeDelay)
        {
            if (smallAdd != null)
            {
                Spawn(smallAdd, Transform.Position);
            }
            addSpawnElapsed = 0f;
        }
    }

    protected override void DropPowerups(PowerupSpawner spawner, Vector3 p)
    {
        spawner.ForceSpawnHealth(p.X - DropSpacing, p.Y, p.Z);
        spawner.ForceSpawnWeapon(p.X + DropSpacing, p.Y, p.Z);
    }
}

using System.Numerics;
using Vantix.Pickups;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Bosses;

/// <summary>
/// The first boss: an armoured hull that keeps only a tenth of each hit (<see cref="Boss.armourDefence"/>),
/// a core (<see cref="Boss_01_Core"/>, a child object) that takes hits in full, and three laser
/// batteries that fire at random moments, batteries 1 and 3 with a horizontal sweep. Later boss
/// waves bring it back stronger, its batteries faster too. Set-up, scaling, scoring, flames, the
/// death sequence and the instant death are every boss's (<see cref="Boss"/>); it drops two hull
/// repairs.
///
/// It moves nothing itself: it sits in its formation slot, flown in by its movement component.
/// </summary>
public sealed class Boss_01 : Boss
{
    public ObjectTemplate? enemyLaser_01;
    public ObjectTemplate? enemyLaser_02;
    public ObjectTemplate? enemyLaser_03;
    public AudioClip? audioLaser_01;
    public AudioClip? audioLaser_02;
    public AudioClip? audioLaser_03;
    public float laserForce = 10f;
    /// <summary>Kept for the templates; nothing reads it.</summary>
    public float fireRate = 4f;
    public float shotsPerSeconds_01 = 0.5f;
    public float shotsPerSeconds_02 = 0.5f;
    public float shotsPerSeconds_03 = 0.5f;
    public float fireAngle;
    public float fireAngleAdjustment = 2f;
    public float fireAngleMax = 15f;
    public float fireAngleMin = -15f;
    public bool fireAngleIncreasing = true;
    public int cannons_01 = 2;
    public int cannons_02 = 2;
    public int cannons_03 = 2;
    public ObjectTemplate? coreHitTemplate;

    // Where the fire effects sit on the hull, from the boss's centre.
    private static readonly Vector2[] Flames = [new(0.12f, -0.79f), new(2.1f, 0.8f), new(-2.41f, 0.5f), new(-2.63f, -1.5f)];

    // Batteries: the two gun points of each (mirrored, alternating), how far below the centre, whether the sweep applies.
    private const float Battery1X = 1.5f;
    private const float Battery2X = 1.0f;
    private const float Battery3X = 2.5f;
    private const float LowerBatteriesY = -0.5f;

    protected override string LogName => "Boss 01";

    protected override IReadOnlyList<Vector2> FireOffsets => Flames;

    public override void increaseFirepower(float multiplier)
    {
        shotsPerSeconds_01 += multiplier / 1.5f;
        shotsPerSeconds_02 += multiplier / 1.5f;
        shotsPerSeconds_03 += multiplier / 1.5f;
    }

    /// <summary>Independent draws: several batteries may fire in the same frame.</summary>
    protected override void Fight()
    {
        if (!GameController.playerAlive)
        {
            return;
        }
        if (VolleyDue(shotsPerSeconds_01))
        {
            enemyShootLaser_01();
        }
        if (VolleyDue(shotsPerSeconds_02))
        {
            enemyShootLaser_02();
        }
        if (VolleyDue(shotsPerSeconds_03))
        {
            enemyShootLaser_03();
        }
    }

    /// <summary>The sweep runs whatever the boss's state, also while it dies.</summary>
    public override void OnUpdate()
    {
        base.OnUpdate();
        // The sweep is not clamped: it overshoots a turning point by at most one frame's step.
        var a = fireAngleAdjustment * DeltaTime;
        if (fireAngleIncreasing)
        {
            fireAngle += a;
            if (fireAngle > fireAngleMax)
            {
                fireAngleIncreasing = false;
            }
        }
        else
        {
            fireAngle -= a;
            if (fireAngle < fireAngleMin)
            {
                fireAngleIncreasing = true;
            }
        }
    }

    public void enemyShootLaser_01() => Volley(enemyLaser_01, cannons_01, Battery1X, 0f, fireAngle, audioLaser_01);

    public void enemyShootLaser_02() => Volley(enemyLaser_02, cannons_02, Battery2X, LowerBatteriesY, 0f, audioLaser_02);

    public void enemyShootLaser_03() => Volley(enemyLaser_03, cannons_03, Battery3X, LowerBatteriesY, fireAngle, audioLaser_03);

    /// <summary>
    /// Shots alternate between the battery's right and left gun (more than two cannons stack on the
    /// same two points); each gets the battery's downward speed and horizontal drift on top of the
    /// velocity its template gives it.
    /// </summary>
    private void Volley(ObjectTemplate? template, int count, float dx, float dy, float h, AudioClip? clip)
    {
        if (template == null)
        {
            return;
        }
        var p = Transform.Position;
        for (var i = 0; i < count; i++)
        {
            var x = i % 2 == 0 ? dx : -dx;
            var shot = Spawn(template, new Vector3(p.X + x, p.Y + dy, p.Z));
            shot.Transform.Rotation = 0f;
            BossShot.Launch(shot, h, laserForce);
        }
        if (AudioOn)
        {
            PlayHere(clip);
        }
    }

    /// <summary>A hit on the core (<paramref name="coreHit"/>) bypasses the armour and shows its own flash.</summary>
    public void ApplyDamage(float damage, Collider col, bool coreHit) =>
        TakeHit(damage, col.GameObject, coreHit ? coreHitTemplate : HullHitEffect);

    protected override void DropPowerups(PowerupSpawner spawner, Vector3 p)
    {
        spawner.ForceSpawnHealth(p.X - DropSpacing, p.Y, p.Z);
        spawner.ForceSpawnHealth(p.X + DropSpacing, p.Y, p.Z);
    }
}

using System.Numerics;
using Vantix.Pickups;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Ship;

namespace Vantix.Bosses;

/// <summary>
/// The third boss: a hull that starts fully armoured (<see cref="Boss.armourDefence"/> 1: hits on it
/// do nothing but count), two weapon pods (<see cref="Boss_03_Weapon"/>, child objects) that come to
/// life <see cref="weaponActivationDelay"/> seconds after it arrives and can be shot only while open,
/// passing their damage on to the boss, and two cannon batteries of its own, each of which may aim
/// at the ship. Once both pods are destroyed the hull loses its armour. While it exists (also while
/// it dies) it calls in a meteoroid every <see cref="meteorDelay"/> seconds for cover. Later boss
/// waves bring it back with more health, shared with its pods, and a faster second battery; its
/// scaling steps every fifth wave, not every third. Set-up, scoring, flames, the death sequence and
/// the instant death are every boss's (<see cref="Boss"/>); it drops a shield and a weapon upgrade.
/// </summary>
public sealed class Boss_03 : Boss
{
    public PlayerController? playerController;
    public MeteoroidSpawner? meteoroidSpawner;
    public bool spawnMeteors = true;
    public float meteorDelay = 2f;
    public float meteorTimer;
    public float weaponActivationDelay = 4f;
    public Boss_03_Weapon? weapon1;
    public Boss_03_Weapon? weapon2;
    public int weaponsRemaining = 2;
    public bool weaponsActive;
    public float timeElapsed;
    public ObjectTemplate? enemyLaser_01;
    public ObjectTemplate? enemyLaser_02;
    public AudioClip? audioLaser_01;
    public AudioClip? audioLaser_02;
    public int cannons_01 = 2;
    public int cannons_02 = 4;
    public bool cannon_aim_01;
    public bool cannon_aim_02;
    public float laserForce = 10f;
    /// <summary>Kept for the templates; nothing reads it.</summary>
    public float fireRate = 4f;
    public float shotsPerSeconds_01 = 0.5f;
    public float shotsPerSeconds_02 = 0.5f;
    public float cannon_spacing_01 = 1f;
    public float cannon_spacing_02 = 1f;
    public float cannon_movey_01;
    public float cannon_movey_02;

    // Where the fire effects sit on the hull, from the boss's centre.
    private static readonly Vector2[] Flames = [new(0.12f, -0.79f), new(2.1f, 0.8f), new(-1.97f, 0.5f), new(-1.94f, -1.5f)];

    public Boss_03() => armourDefence = 1f;

    protected override string LogName => "Boss 03";

    protected override int WavesPerMultiplier => 5;

    protected override float HealthPerMultiplier => 1000f;

    protected override IReadOnlyList<Vector2> FireOffsets => Flames;

    /// <summary>The armoured hull shows nothing where it is struck.</summary>
    protected override ObjectTemplate? HullHitEffect => null;

    public override void OnStart()
    {
        base.OnStart();
        playerController = FindObjectOfType<PlayerController>();
        meteoroidSpawner = FindObjectOfType<MeteoroidSpawner>();
    }

    /// <summary>The wave's extra health: all of it to the boss, and half as much again to each pod.</summary>
    public override void addHealth(float multiplier) => AddHealth(multiplier);

    public void AddHealth(float additionalHealth)
    {
        hitpoints += additionalHealth;
        weapon1?.AddHealth(additionalHealth * 0.5f);
        weapon2?.AddHealth(additionalHealth * 0.5f);
        Log("Boss03 added health " + GameMath.FloatText(additionalHealth));
    }

    /// <summary>Only the second battery fires faster on later waves.</summary>
    public override void increaseFirepower(float multiplier) => IncreaseInternalFirepower(multiplier);

    public void IncreaseInternalFirepower(float multiplier) => shotsPerSeconds_02 += multiplier / 1.5f;

    /// <summary>Independent draws: both batteries may fire in the same frame.</summary>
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
    }

    /// <summary>The pods switch on and the meteoroids come whatever the boss's state, also while it dies.</summary>
    public override void OnUpdate()
    {
        base.OnUpdate();
        var dt = DeltaTime;
        if (!weaponsActive)
        {
            timeElapsed += dt;
            if (timeElapsed >= weaponActivationDelay)
            {
                weapon1?.ActivateWeapon();
                weapon2?.ActivateWeapon();
                weaponsActive = true;
                Log("BOSS 03 WEAPONS ACTIVATE");
            }
        }
        if (spawnMeteors)
        {
            meteorTimer += dt;
            if (meteorTimer > meteorDelay)
            {
                meteorTimer = 0f;
                if (meteoroidSpawner?.meteoroidBlankTemplate is { } rock)
                {
                    meteoroidSpawner.Spawn(rock);
                }
            }
        }
    }

    public void enemyShootLaser_01() => Volley(enemyLaser_01, cannons_01, cannon_spacing_01, cannon_movey_01, cannon_aim_01, audioLaser_01);

    public void enemyShootLaser_02() => Volley(enemyLaser_02, cannons_02, cannon_spacing_02, cannon_movey_02, cannon_aim_02, audioLaser_02);

    /// <summary>A pod is gone; with the last one the hull's armour goes too.</summary>
    public void WeaponDead()
    {
        weaponsRemaining -= 1;
        if (weaponsRemaining <= 0)
        {
            armourDefence = 0f;
        }
    }

    /// <summary>
    /// The volley's shots stand in mirrored pairs, −s, +s, −3s, +3s, …; an aiming battery turns them
    /// toward the ship and leans them by its side of the boss. Without a ship (it may be gone while
    /// the run still counts the player alive) they fire straight down.
    /// </summary>
    private void Volley(ObjectTemplate? template, int count, float spacing, float dy, bool aim, AudioClip? clip)
    {
        if (template == null)
        {
            return;
        }
        var p = Transform.Position;
        var ship = aim && playerController != null && playerController.GameObject.IsAlive ? playerController : null;
        for (var a = 1; a <= count; a++)
        {
            var x = a % 2 == 1 ? -spacing * a : spacing * (a - 1);
            var shot = Spawn(template, new Vector3(p.X + x, p.Y + dy, p.Z));
            // Aimed from the boss's centre, not from the gun.
            var lean = ship != null ? BossShot.AimAt(shot, p, ship.Transform.Position, laserForce) : 0f;
            BossShot.Launch(shot, lean, laserForce);
        }
        if (AudioOn)
        {
            PlayHere(clip);
        }
    }

    protected override void DropPowerups(PowerupSpawner spawner, Vector3 p)
    {
        spawner.ForceSpawnShield(p.X - DropSpacing, p.Y, p.Z);
        spawner.ForceSpawnWeapon(p.X + DropSpacing, p.Y, p.Z);
    }
}

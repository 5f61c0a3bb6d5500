using System.Numerics;
using Vantix.Enemies;
using Vantix.Pickups;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Ship;

namespace Vantix.Bosses;

/// <summary>
/// The first boss: an armoured hull that keeps only a tenth of each hit (<see cref="armourDefence"/>),
/// a core (<see cref="Boss_01_Core"/>, a child object) that takes hits in full, and three laser
/// batteries that fire at random moments, batteries 1 and 3 with a horizontal sweep. Later boss
/// waves bring it back stronger (<see cref="IncreaseFirepower"/>). Below half health it burns; when
/// its health runs out it dies over <see cref="explosionCount"/> seconds of explosions and debris,
/// drops two hull repairs, and only then scores its destruction and enters the kill log.
///
/// It moves nothing itself: it sits in its formation slot, flown in by its movement component.
/// </summary>
public sealed class Boss_01 : Component
{
    public float cameraDistanceZ;
    public float maxHitpoints;
    public float hitpoints = 100f;
    public int scoreDestroyValue = 1000;
    public int scoreHitValue = 100;
    public bool dead;
    public float armourDefence = 0.9f;
    public bool shipAlive = true;
    public ObjectTemplate? onFire;
    public bool isOnFire;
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
    public ObjectTemplate? hitTemplate;
    public ObjectTemplate? coreHitTemplate;
    public AudioClip? audioHit;
    public int explosionCount = 8;
    public ObjectTemplate? explosionTemplate;
    public ObjectTemplate? explosionBigTemplate;
    public AudioClip? audioExplosion;
    public ObjectTemplate? debrisTemplate;
    public int debrisMin = 2;
    public int debrisMax = 5;
    public int enemyID;
    public GameController? gameController;
    public PowerupSpawner? powerupSpawner;
    public BossHealth? bossHealth;

    // Where the fire effects sit on the hull, from the boss's centre.
    private static readonly Vector2[] FireOffsets = [new(0.12f, -0.79f), new(2.1f, 0.8f), new(-2.41f, 0.5f), new(-2.63f, -1.5f)];

    // Batteries: the two gun points of each (mirrored, alternating), how far below the centre, whether the sweep applies.
    private const float Battery1X = 1.5f;
    private const float Battery2X = 1.0f;
    private const float Battery3X = 2.5f;
    private const float LowerBatteriesY = -0.5f;

    // The death sequence: explosions scatter over the hull, debris flies out spinning.
    private const float ExplosionSpread = 2.5f;
    private const float DebrisKick = 4f;
    private const float DebrisSpin = 90f;
    private const float EarliestExplosionFactor = 0.3f;
    // The two repairs drop on both sides of the wreck.
    private const float HealthDropSpacing = 2f;

    private bool AudioOn => gameController != null && gameController.audioEffectsOn;

    public override void OnStart()
    {
        gameController = FindObjectOfType<GameController>();
        powerupSpawner = FindObjectOfType<PowerupSpawner>();
        bossHealth = FindObjectOfType<BossHealth>();
        var camera = Engine.MainCamera;
        cameraDistanceZ = Transform.Position.Z - (camera?.Transform.Position.Z ?? 0f);
        // The wave scaling arrived before this, so a stronger boss still starts with a full bar.
        maxHitpoints = hitpoints;
        if (bossHealth != null)
        {
            bossHealth.Show();
            bossHealth.SetValue(1f);
        }
    }

    /// <summary>From the wave controller, right after it spawned this boss on wave <paramref name="currentWaveCount"/>.</summary>
    public void IncreaseFirepower(int currentWaveCount)
    {
        var m = currentWaveCount / 3 - 1;
        Log("Boss 01 Multiplier=" + GameMath.FloatText(m));
        addHealth(m * 500f);
        increaseFirepower(m);
        var v = currentWaveCount / 5;
        Log("Boss 01 Value Multiplier=" + v);
        if (v >= 1)
        {
            scoreDestroyValue *= v;
        }
    }

    public void addHealth(float multiplier) => hitpoints += multiplier;

    public void increaseFirepower(float multiplier)
    {
        shotsPerSeconds_01 += multiplier / 1.5f;
        shotsPerSeconds_02 += multiplier / 1.5f;
        shotsPerSeconds_03 += multiplier / 1.5f;
    }

    public override void OnUpdate()
    {
        var dt = DeltaTime;
        if (hitpoints <= 0f)
        {
            explode();
        }
        else if (GameController.playerAlive)
        {
            // Independent draws: several batteries may fire in the same frame.
            if (Random.Range(0f, 1f) < dt * shotsPerSeconds_01)
            {
                enemyShootLaser_01();
            }
            if (Random.Range(0f, 1f) < dt * shotsPerSeconds_02)
            {
                enemyShootLaser_02();
            }
            if (Random.Range(0f, 1f) < dt * shotsPerSeconds_03)
            {
                enemyShootLaser_03();
            }
        }
        bossHealth?.SetValue(maxHitpoints > 0f ? hitpoints / maxHitpoints : 0f);

        // The sweep is not clamped: it overshoots a turning point by at most one frame's step.
        var a = fireAngleAdjustment * dt;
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
            var body = shot.GetComponent<Rigidbody>();
            if (body != null)
            {
                var v = body.Velocity;
                body.Velocity = new Vector2(v.X + h, v.Y - laserForce);
            }
        }
        if (AudioOn)
        {
            PlayHere(clip);
        }
    }

    /// <summary>A projectile on the hull: the armour keeps most of it.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        var laser = other.GameObject.GetComponent<PlayerLaser>();
        if (laser == null)
        {
            return;
        }
        var d = laser.damage;
        ApplyDamage(d - d * armourDefence, other, false);
    }

    public void ApplyDamage(float damage, Collider col, bool coreHit)
    {
        hitpoints -= damage;
        // Only the health that was left counts as damage dealt.
        var credited = hitpoints < 0f ? damage + hitpoints : damage;
        var s = GameMath.RoundToInt(credited * scoreHitValue);
        if (AudioOn)
        {
            PlayHere(audioHit);
        }
        var effect = coreHit ? coreHitTemplate : hitTemplate;
        if (effect != null)
        {
            Spawn(effect, Transform.Position);
        }
        Remove(col.GameObject);
        if (!dead && gameController != null)
        {
            gameController.addScore(s);
            gameController.score_hitTarget();
        }
        if (hitpoints <= 0f)
        {
            dead = true;
        }
        if (hitpoints < maxHitpoints * 0.5f && !isOnFire)
        {
            if (onFire != null)
            {
                var p = Transform.Position;
                foreach (var o in FireOffsets)
                {
                    var fire = Spawn(onFire, new Vector3(p.X + o.X, p.Y + o.Y, p.Z), Transform);
                    fire.Transform.Rotation = 0f;
                }
            }
            isOnFire = true;
        }
    }

    /// <summary>Starts the death sequence, once.</summary>
    public void explode()
    {
        if (!shipAlive)
        {
            return;
        }
        for (var i = 0; i < explosionCount; i++)
        {
            var r = Random.Range(EarliestExplosionFactor, 1f);
            Invoke(nameof(CreateExplosion), r * i);
        }
        Invoke(nameof(DestroyShip), MathF.Max(explosionCount, 0));
        shipAlive = false;
        if (powerupSpawner != null)
        {
            var p = Transform.Position;
            powerupSpawner.ForceSpawnHealth(p.X - HealthDropSpacing, p.Y, p.Z);
            powerupSpawner.ForceSpawnHealth(p.X + HealthDropSpacing, p.Y, p.Z);
        }
    }

    public void CreateExplosion()
    {
        var p = Transform.Position;
        var u = Random.Range(-ExplosionSpread, ExplosionSpread);
        var v = Random.Range(-ExplosionSpread, ExplosionSpread);
        if (explosionTemplate != null)
        {
            Spawn(explosionTemplate, new Vector3(p.X + u, p.Y + v, p.Z));
        }
        ScatterDebris();
    }

    public void CreateBigExplosion()
    {
        if (explosionBigTemplate != null)
        {
            Spawn(explosionBigTemplate, Transform.Position);
        }
        ScatterDebris();
    }

    private void ScatterDebris()
    {
        var p = Transform.Position;
        var n = Random.Range(debrisMin, debrisMax + 1);
        for (var i = 0; i < n; i++)
        {
            if (debrisTemplate == null)
            {
                break;
            }
            var piece = Spawn(debrisTemplate, p);
            piece.SendMessage("changeSprite", i);
            piece.Transform.Position = p;
            var kick = new Vector2(Random.Range(-DebrisKick, DebrisKick), Random.Range(-DebrisKick, DebrisKick));
            var body = piece.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.Velocity += kick;
                body.AngularVelocity = DebrisSpin;
            }
        }
        if (audioExplosion != null && AudioOn)
        {
            PlayHere(audioExplosion);
        }
    }

    /// <summary>The end of the death sequence: the last explosion, the destroy score and the kill.</summary>
    public void DestroyShip()
    {
        CreateBigExplosion();
        gameController?.addScore(scoreDestroyValue);
        gameController?.score_killTarget(enemyID);
        bossHealth?.Hide();
        Remove(GameObject);
    }

    /// <summary>
    /// The nuke's way (through <see cref="EnemyTarget"/>): gone at once, its remaining health credited
    /// as if shot away, a kill and a hit; no explosions, debris, destroy score or drops. A boss that
    /// is already dying is left to finish its sequence: its health is gone (crediting it would add
    /// nothing or take score away) and its end already brings the kill.
    /// </summary>
    public void InstantDeath()
    {
        if (GameObject.IsRemovalPending || !shipAlive || hitpoints <= 0f)
        {
            return;
        }
        var s = GameMath.RoundToInt(hitpoints * scoreHitValue);
        if (gameController != null)
        {
            gameController.addScore(s);
            gameController.score_hitTarget();
            gameController.score_killTarget(enemyID);
        }
        bossHealth?.Hide();
        Remove(GameObject);
    }

    private void PlayHere(AudioClip? clip)
    {
        var p = Transform.Position;
        Engine.PlayClipAtPoint(clip, new Vector3(p.X, p.Y, -cameraDistanceZ));
    }
}

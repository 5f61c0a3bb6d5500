using System.Numerics;
using Vantix.Enemies;
using Vantix.Pickups;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Run;
using Vantix.Ship;

namespace Vantix.Bosses;

/// <summary>
/// What every boss does the same way, and the marker by which the rest of the game knows a boss
/// (the nuke through <see cref="EnemyTarget"/>, the autopilot): the set-up with the shared health
/// bar, the wave scaling of health and destroy score, the armoured hull, hit scoring and flames
/// (<see cref="EnemyHull"/>), the timed death sequence of explosions and debris, the end that scores
/// and enters the kill log (with the scene's <see cref="BossDeathBlast"/>), and the instant death.
///
/// A boss kind adds its own fighting (<see cref="Fight"/>, while its health lasts), what the wave
/// adds to its weapons (<see cref="increaseFirepower"/>), where its flames sit, the hit effect of its
/// hull and what it drops when it dies (<see cref="DropPowerups"/>).
/// </summary>
public abstract class Boss : EnemyHull
{
    public float armourDefence = 0.9f;
    public bool shipAlive = true;
    public int explosionCount = 8;
    public ObjectTemplate? explosionBigTemplate;
    public PowerupSpawner? powerupSpawner;
    public BossHealth? bossHealth;

    // The death sequence: explosions scatter over the hull, no sooner than this share of their slot.
    private const float ExplosionSpread = 2.5f;
    private const float EarliestExplosionFactor = 0.3f;

    /// <summary>The drops fall on both sides of the wreck, this far from its centre.</summary>
    protected const float DropSpacing = 2f;

    protected Boss() => scoreHitValue = 100;

    /// <summary>The boss's name in the scaling log lines ("Boss 01").</summary>
    protected abstract string LogName { get; }

    /// <summary>The effect of a hit on the armoured hull (none: no effect).</summary>
    protected virtual ObjectTemplate? HullHitEffect => hitTemplate;

    /// <summary>The boss's own step on each frame its health lasts: its weapons, its escorts.</summary>
    protected abstract void Fight();

    /// <summary>Whether a battery firing <paramref name="perSecond"/> volleys a second on average fires this frame: one independent draw.</summary>
    protected bool VolleyDue(float perSecond) => Random.Range(0f, 1f) < DeltaTime * perSecond;

    /// <summary>What falls from the wreck as the death sequence starts; <paramref name="p"/> is the boss's position.</summary>
    protected abstract void DropPowerups(PowerupSpawner spawner, Vector3 p);

    public override void OnStart()
    {
        SetUpHull();
        powerupSpawner = FindObjectOfType<PowerupSpawner>();
        bossHealth = FindObjectOfType<BossHealth>();
        // The wave scaling arrived before this, so a stronger boss still starts with a full bar.
        if (bossHealth != null)
        {
            bossHealth.Show();
            bossHealth.SetValue(1f);
        }
    }

    /// <summary>The wave scaling's multiplier grows by one every this many waves.</summary>
    protected virtual int WavesPerMultiplier => 3;

    /// <summary>Health the wave scaling adds per step of its multiplier.</summary>
    protected virtual float HealthPerMultiplier => 500f;

    /// <summary>From the wave controller, right after it spawned this boss on wave <paramref name="currentWaveCount"/>.</summary>
    public void IncreaseFirepower(int currentWaveCount)
    {
        var m = currentWaveCount / WavesPerMultiplier - 1;
        Log(LogName + " Multiplier=" + GameMath.FloatText(m));
        addHealth(m * HealthPerMultiplier);
        increaseFirepower(m);
        var v = currentWaveCount / 5;
        Log(LogName + " Value Multiplier=" + v);
        if (v >= 1)
        {
            scoreDestroyValue *= v;
        }
    }

    /// <summary>The wave's extra health; a boss with parts of its own may share it out.</summary>
    public virtual void addHealth(float multiplier) => hitpoints += multiplier;

    /// <summary>What the wave adds to the boss's weapons; a boss whose firing does not scale adds nothing.</summary>
    public virtual void increaseFirepower(float multiplier)
    {
    }

    public override void OnUpdate()
    {
        if (hitpoints <= 0f)
        {
            explode();
        }
        else
        {
            Fight();
        }
        bossHealth?.SetValue(maxHitpoints > 0f ? hitpoints / maxHitpoints : 0f);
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
        ApplyDamage(d - d * armourDefence, other);
    }

    /// <summary>
    /// Damage past the armour (or around it, from a weak spot): the hull's own hit effect. Without a
    /// collider the damage is passed on by a part that took the shot and scored it.
    /// </summary>
    public void ApplyDamage(float damage, Collider? col) => TakeHit(damage, col?.GameObject, HullHitEffect);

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
            DropPowerups(powerupSpawner, Transform.Position);
        }
    }

    public void CreateExplosion()
    {
        var p = Transform.Position;
        var u = Random.Range(-ExplosionSpread, ExplosionSpread);
        var v = Random.Range(-ExplosionSpread, ExplosionSpread);
        Wreck(explosionTemplate, new Vector3(p.X + u, p.Y + v, p.Z));
    }

    public void CreateBigExplosion() => Wreck(explosionBigTemplate, Transform.Position);

    /// <summary>The end of the death sequence: the last explosion, the destroy score and the kill.</summary>
    public void DestroyShip()
    {
        CreateBigExplosion();
        BossDeathBlast.Of(Engine)?.Play(Transform.Position);
        Engine.Rumble(Rumbles.BossDown);
        ScoreDestruction();
        bossHealth?.Hide();
        Remove(GameObject);
    }

    /// <summary>
    /// The nuke's way (through <see cref="EnemyTarget"/>): gone at once, its remaining health credited
    /// as if shot away, a kill and a hit; no explosions, debris, destroy score or drops. A boss that
    /// is already dying is left to finish its sequence: its health is gone (crediting it would add
    /// nothing or take score away) and its end already brings the kill.
    /// </summary>
    public override void InstantDeath()
    {
        if (GameObject.IsRemovalPending || !shipAlive || hitpoints <= 0f)
        {
            return;
        }
        CreditInstantDeath(hitpoints);
        Engine.Rumble(Rumbles.BossDown);
        bossHealth?.Hide();
        Remove(GameObject);
    }
}

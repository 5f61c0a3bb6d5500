using System.Numerics;
using Vantix.Enemies;
using Vantix.Platform;
using static Vantix.Content.Templates.EnemyTuning;
using static Vantix.Content.Templates.ProjectileTuning;
using static Vantix.Content.Templates.TemplateKit;

namespace Vantix.Content.Templates;

/// <summary>
/// Object templates of the enemies and their effects, one per row of <see cref="EnemyTuning"/>, and
/// the wave controller's layout for the play scene. Their shots are <see cref="ProjectileTemplates"/>'.
/// </summary>
public static class EnemyTemplates
{
    public static readonly ObjectTemplate HitSparkEffect = Brief(HitSpark);
    public static readonly ObjectTemplate StrikeFlashEffect = Brief(StrikeFlash);
    public static readonly ObjectTemplate Explosion01Effect = Brief(EnemyTuning.Explosion01);
    public static readonly ObjectTemplate Explosion02Effect = Brief(EnemyTuning.Explosion02);
    public static readonly ObjectTemplate Explosion03Effect = Brief(EnemyTuning.Explosion03);

    /// <summary>Flames that ride on a burning ship; they go when the ship goes.</summary>
    public static readonly ObjectTemplate FireEffect = new("Fire", go => Picture(go, FireArt, FireSortOrder, FireWidth));

    /// <summary>One piece of wreckage; exploding ships pick its picture by the piece's number.</summary>
    public static readonly ObjectTemplate Debris = TemplateKit.Debris(EnemyTuning.Debris, StrikeFlashEffect);

    public static readonly ObjectTemplate LaserEnemy = ProjectileTemplates.EnemyShot(Light);
    public static readonly ObjectTemplate LaserEnemyHeavy = ProjectileTemplates.EnemyShot(Heavy);

    // One template per row and per shot, made when first asked for, so every scene spawns the same
    // template objects and a row added to a table gets its own.
    private static readonly Dictionary<Kind, ObjectTemplate> Ships = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Kind, ObjectTemplate> Escorts = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<EnemyShotSpec, ObjectTemplate> ShotTemplates = new() { [Light] = LaserEnemy, [Heavy] = LaserEnemyHeavy };

    /// <summary>The template of a kind's ship; the same object every time.</summary>
    public static ObjectTemplate ShipOf(Kind k) => Cached(Ships, k, EnemyShip);

    /// <summary>The template of a kind's shot, looked up from the kind's shot row.</summary>
    public static ObjectTemplate ShotOf(EnemyShotSpec shot) => Cached(ShotTemplates, shot, ProjectileTemplates.EnemyShot);

    private static ObjectTemplate Cached<TKey>(Dictionary<TKey, ObjectTemplate> cache, TKey key, Func<TKey, ObjectTemplate> build) where TKey : notnull
    {
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var template))
            {
                cache[key] = template = build(key);
            }
            return template;
        }
    }

    public static IReadOnlyList<ObjectTemplate> OrdinaryTemplates => Ordinary.Select(ShipOf).ToList();
    public static IReadOnlyList<ObjectTemplate> MiniBossTemplates => MiniBosses.Select(ShipOf).ToList();
    public static IReadOnlyList<ObjectTemplate> UniqueTemplates => Unique.Select(ShipOf).ToList();
    public static IReadOnlyList<ObjectTemplate> LightTemplates => LightExtras.Select(ShipOf).ToList();
    public static IReadOnlyList<ObjectTemplate> HeavyTemplates => HeavyExtras.Select(ShipOf).ToList();

    /// <summary>A boss escort's template (a kind of <see cref="EnemyTuning.BossEscorts"/>); the same object every time.</summary>
    public static ObjectTemplate EscortOf(Kind k) => Cached(Escorts, k, Escort);

    /// <summary>The second boss's escort.</summary>
    public static ObjectTemplate WispTemplate => EscortOf(Wisp);

    /// <summary>The explosion effect template for an explosion picture of the catalog.</summary>
    public static ObjectTemplate ExplosionFor(string art) => art switch
    {
        ArtCatalog.Explosion01 => Explosion01Effect,
        ArtCatalog.Explosion02 => Explosion02Effect,
        ArtCatalog.Explosion03 => Explosion03Effect,
        _ => throw new ArgumentException($"No explosion effect for {art}", nameof(art)),
    };

    /// <summary>
    /// Adds the wave controller to the play scene: the formation block with its five formations
    /// (the fifth is the boss wave's) and their <see cref="Position"/> slots. Boss waves draw from
    /// <see cref="BossCycle.Rows"/>; with an empty list they would pass with no ship.
    /// </summary>
    public static EnemyController AddWaveController(Engine engine)
    {
        var block = engine.CreateObject("EnemyController");
        var waves = block.AddComponent<EnemyController>();
        waves.enemyTemplates = OrdinaryTemplates.ToList();
        waves.miniBossTemplates = MiniBossTemplates.ToList();
        waves.uniqueEnemies = UniqueTemplates.ToList();
        waves.lightEnemies = LightTemplates.ToList();
        waves.heavyEnemies = HeavyTemplates.ToList();
        waves.bossTemplates = BossTemplates.Bosses.ToList();
        waves.speed = SwaySpeed;
        waves.width = SwayWidth;
        var normal = block.AddComponent<NormalModeExtras>();
        normal.extraSpawnsPerWave = NormalModeExtraRate;
        normal.lightExtraPerWave = NormalModeExtraRate;
        normal.heavyExtraPerWave = NormalModeExtraRate;

        for (var f = 0; f < Formations.Count; f++)
        {
            var formation = engine.CreateObject("Formation_" + f, block.Transform);
            for (var s = 0; s < Formations[f].Count; s++)
            {
                var (x, y) = Formations[f][s];
                var slot = engine.CreateObject("Slot_" + s, formation.Transform);
                slot.Transform.LocalPosition = new Vector3(x, y, 0f);
                slot.AddComponent<Position>();
            }
            waves.formations.Add(formation);
        }
        return waves;
    }

    /// <summary>The shredder bands around the field, which remove whatever leaves it.</summary>
    public static void AddShredders(Engine engine)
    {
        var shredderLayer = Layers.Index(engine, Layers.Shredder);
        foreach (var (name, x, y, w, h) in Shredders)
        {
            var band = engine.CreateObject(name);
            band.Layer = shredderLayer;
            band.Transform.LocalPosition = new Vector3(x, y, 0f);
            TriggerBox(band, new Vector2(w, h));
            band.AddComponent<Shredder>();
        }
    }

    /// <summary>
    /// An enemy ship of one kind: hull, hit area, weapons, movement and the instant-kill marker. It
    /// builds a new template for whatever row it is given (tests fly kinds no table would hold); the
    /// tables' rows are checked at boot and spawned through <see cref="ShipOf"/>.
    /// </summary>
    public static ObjectTemplate EnemyShip(Kind k) => new(k.Name, go =>
    {
        Hull(go, k);
        var move = go.AddComponent<EnemyMovement>();
        move.moveSpeed = k.MoveSpeed;
        move.flyInSpeed = k.FlyInSpeed;
        move.randomiseSpeed = k.RandomiseSpeed;
        move.followPlayer = k.FollowPlayer;
        go.AddComponent<EnemyTarget>();
    });

    /// <summary>
    /// A boss's escort: an enemy ship of its kind that belongs to no formation slot; it falls
    /// straight through the field at <see cref="EnemyTuning.EscortFallSpeed"/>, firing, and the
    /// bottom shredder takes it if it is not shot down.
    /// </summary>
    public static ObjectTemplate Escort(Kind k) => new(k.Name, go =>
    {
        Hull(go, k);
        go.AddComponent<Rigidbody>().Velocity = new Vector2(0f, -EscortFallSpeed);
        go.AddComponent<EnemyTarget>();
    });

    private static void Hull(GameObject go, Kind k)
    {
        var e = go.Engine;
        go.Layer = Layers.Index(e, Layers.Enemy);
        var width = ArtCatalog.WorldWidth[k.Art];
        Picture(go, k.Art, ShipSortOrder, width);
        TriggerCircle(go, width * 0.42f);

        var ship = go.AddComponent<EnemyShip_01>();
        ship.hitpoints = k.Hitpoints;
        ship.scoreDestroyValue = k.ScoreDestroyValue;
        ship.scoreHitValue = k.ScoreHitValue;
        ship.onFire = FireEffect;
        ship.enemyLaser = ShotOf(k.Laser);
        ship.audioLaser = Assets.Sound(LaserSound);
        ship.laserForce = k.LaserForce;
        ship.shotsPerSeconds = k.ShotsPerSeconds;
        ship.cannons = k.Cannons;
        ship.aimAtPlayer = k.AimAtPlayer;
        ship.cannonsSpacing = k.CannonsSpacing;
        ship.hitTemplate = HitSparkEffect;
        ship.audioHit = Assets.Sound(HitSound);
        ship.explosionTemplate = ExplosionFor(k.Explosion);
        ship.audioExplosion = Assets.Sound(k.ExplosionSound);
        ship.debrisTemplate = Debris;
        ship.debrisMin = k.DebrisMin;
        ship.debrisMax = k.DebrisMax;
        ship.enemyID = k.EnemyID;
    }
}

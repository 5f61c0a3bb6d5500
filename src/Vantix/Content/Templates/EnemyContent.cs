/*
 * Turns the enemy tuning rows into reusable factories and lays out the wave controller and
 * shredder bands. Creating a template stores only a name and a build action; the action runs later
 * against a concrete object, takes the engine from it, and adds and fills the components. Ship
 * factories refer to the shared fire, spark, shot, explosion and debris templates, so those are
 * handed over as references for the ship to use later. First use of the class builds the static
 * templates and then checks the rows, before any caller gets a template. AddWaveController and
 * AddShredders work directly on the engine they are given.
 */
using System.Numerics;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Ship;
using static Vantix.Content.Templates.EnemyTemplates;

namespace Vantix.Content.Templates;

/// <summary>
/// Object templates of the enemies, their shots and effects, built from the rows of
/// <see cref="EnemyTemplates"/>, and the wave controller's layout for the play scene.
/// Templates are plain factories and hold no engine, so one set serves every scene.
/// </summary>
public static class EnemyContent
{
    /// <summary>
    /// The sort orders are relative: shots 5, hulls 10, flames 11, wreckage 14, effects 20. Flames
    /// sit one step from the hull so the two never tie; keep that gap when changing either value.
    /// </summary>
    private const int ShipSort = 10;
    private const int FireSort = 11;
    private const int ShotSort = 5;
    private const int DebrisSort = 14;
    private const int EffectSort = 20;

    /// <summary>
    /// Static field initialisers run before this body, so the templates already exist when the rows
    /// are checked. That works because creating a template does not run its build action. A failed
    /// check surfaces as a TypeInitializationException around the real error, and the class stays
    /// unusable for the rest of the process.
    /// </summary>
    static EnemyContent()
    {
        Validate();
    }

    public static readonly ObjectTemplate HitSparkEffect = Effect("HitSpark", HitSpark.Art, HitSpark.Width, HitSpark.LifeTime);
    public static readonly ObjectTemplate StrikeFlashEffect = Effect("StrikeFlash", StrikeFlash.Art, StrikeFlash.Width, StrikeFlash.LifeTime);
    /// <summary>
    /// The width is looked up during type initialisation, not at spawn, so a picture missing from
    /// WorldWidth fails here, ahead of the row checks.
    /// </summary>
    public static readonly ObjectTemplate Explosion01 = Effect("Explosion01", ArtCatalog.Explosion01, ArtCatalog.WorldWidth[ArtCatalog.Explosion01], ExplosionLifeTime);
    public static readonly ObjectTemplate Explosion02 = Effect("Explosion02", ArtCatalog.Explosion02, ArtCatalog.WorldWidth[ArtCatalog.Explosion02], ExplosionLifeTime);
    public static readonly ObjectTemplate Explosion03 = Effect("Explosion03", ArtCatalog.Explosion03, ArtCatalog.WorldWidth[ArtCatalog.Explosion03], ExplosionLifeTime);

    /// <summary>Flames that ride on a burning ship; they go when the ship goes.</summary>
    public static readonly ObjectTemplate FireEffect = new("Fire", go =>
    {
        // Unlike the timed effects below, no CleanUp is added, so the flames have no lifetime of
        // their own.
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Assets.Sprite(go.Engine, Fire.Art);
        r.Width = Fire.Width;
        r.SortOrder = FireSort;
    });

    /// <summary>One piece of wreckage; exploding ships pick its picture by the piece's number.</summary>
    public static readonly ObjectTemplate Debris = new("Debris", go =>
    {
        var e = go.Engine;
        go.Layer = Layers.Index(e, Layers.Debris);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Assets.Sprite(e, DebrisPictures[0]);
        // The piece starts with the first picture, and the width set here is that picture's,
        // whichever one is picked later.
        r.Width = ArtCatalog.WorldWidth[DebrisPictures[0]];
        r.SortOrder = DebrisSort;
        go.AddComponent<Rigidbody>();
        go.AddComponent<CircleCollider>().Radius = DebrisRadius;
        var d = go.AddComponent<ShipDebris>();
        // Read when a piece is built, by which time the static fields are set, so declaration
        // order does not matter inside these build actions.
        d.explosionTemplate = StrikeFlashEffect;
        d.audioExplosion = Assets.Sound(DebrisBurstSound);
        // Keeps the order of DebrisPictures, so index 2 in this list is the third picture;
        // reordering the table changes which picture a piece number selects.
        d.debrisParts = DebrisPictures.Select(name => (Sprite?)Assets.Sprite(e, name)).ToList();
    });

    public static readonly ObjectTemplate LaserEnemy = Projectile(EnemyTemplates.Light);
    public static readonly ObjectTemplate LaserEnemyHeavy = Projectile(EnemyTemplates.Heavy);

    /// <summary>
    /// ToList runs the query once, so each kind has a single template object. Without it, every
    /// enumeration would create new ones.
    /// </summary>
    public static readonly IReadOnlyList<ObjectTemplate> OrdinaryTemplates = Ordinary.Select(EnemyShip).ToList();
    public static readonly IReadOnlyList<ObjectTemplate> MiniBossTemplates = MiniBosses.Select(EnemyShip).ToList();
    public static readonly IReadOnlyList<ObjectTemplate> UniqueTemplates = Unique.Select(EnemyShip).ToList();
    public static readonly IReadOnlyList<ObjectTemplate> LightTemplates = LightExtras.Select(EnemyShip).ToList();
    public static readonly IReadOnlyList<ObjectTemplate> HeavyTemplates = HeavyExtras.Select(EnemyShip).ToList();

    /// <summary>The explosion effect template for an explosion picture of the catalog.</summary>
    public static ObjectTemplate ExplosionFor(string art) => art switch
    {
        ArtCatalog.Explosion01 => Explosion01,
        ArtCatalog.Explosion02 => Explosion02,
        ArtCatalog.Explosion03 => Explosion03,
        _ => throw new ArgumentException($"No explosion effect for {art}", nameof(art)),
    };

    /// <summary>
    /// Adds the wave controller to the play scene: the formation block with its five formations
    /// (the fifth is the boss wave's) and their <see cref="Position"/> slots. Boss waves draw from
    /// <see cref="BossTemplates.Bosses"/>; with an empty list they would pass with no ship.
    /// </summary>
    public static EnemyController AddWaveController(Engine engine)
    {
        var block = engine.CreateObject("EnemyController");
        var waves = block.AddComponent<EnemyController>();
        // Each ToList gives the controller its own list, so adding or removing entries there
        // leaves the shared static lists alone; the templates themselves are still shared.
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
                // The slot is a child of its formation, so the table's x and y are offsets from
                // the formation, not field positions.
                var slot = engine.CreateObject("Slot_" + s, formation.Transform);
                slot.Transform.LocalPosition = new Vector3(x, y, 0f);
                slot.AddComponent<Position>();
            }
            // Added in table order, so the index in waves.formations equals f; moving a row in
            // Formations changes which wave layout it is.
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
            var box = band.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector2(w, h);
            band.AddComponent<Shredder>();
        }
    }

    /// <summary>An enemy ship of one kind: hull, hit area, weapons, movement and the instant-kill marker.</summary>
    public static ObjectTemplate EnemyShip(Kind k) => new(k.Name, go =>
    {
        var e = go.Engine;
        go.Layer = Layers.Index(e, Layers.Enemy);
        var width = ArtCatalog.WorldWidth[k.Art];
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Assets.Sprite(e, k.Art);
        r.Width = width;
        r.SortOrder = ShipSort;
        var hitArea = go.AddComponent<CircleCollider>();
        hitArea.IsTrigger = true;
        // The radius is a share of the picture's width: a hull 2 units wide gets 0.84, a circle
        // 1.68 across, slightly narrower than the picture.
        hitArea.Radius = width * 0.42f;

        var ship = go.AddComponent<EnemyShip_01>();
        ship.hitpoints = k.Hitpoints;
        ship.scoreDestroyValue = k.ScoreDestroyValue;
        ship.scoreHitValue = k.ScoreHitValue;
        ship.onFire = FireEffect;
        // Only a row whose shot equals Heavy gets the heavy template; any other shot falls to the
        // light one, so a third shot type needs its own case here.
        ship.enemyLaser = k.Laser == EnemyTemplates.Heavy ? LaserEnemyHeavy : LaserEnemy;
        ship.audioLaser = Assets.Sound(LaserSound);
        ship.laserForce = k.LaserForce;
        ship.shotsPerSeconds = k.ShotsPerSeconds;
        ship.cannons = k.Cannons;
        ship.aimAtPlayer = k.AimAtPlayer;
        ship.cannonsSpacing = k.CannonsSpacing;
        ship.hitTemplate = HitSparkEffect;
        ship.audioHit = Assets.Sound(HitSound);
        // Resolved while the ship is being built, so a picture without an explosion template
        // throws at spawn rather than at the ship's death.
        ship.explosionTemplate = ExplosionFor(k.Explosion);
        ship.audioExplosion = Assets.Sound(k.ExplosionSound);
        ship.debrisTemplate = Debris;
        ship.debrisMin = k.DebrisMin;
        ship.debrisMax = k.DebrisMax;
        ship.enemyID = k.EnemyID;

        var move = go.AddComponent<EnemyMovement>();
        move.moveSpeed = k.MoveSpeed;
        move.flyInSpeed = k.FlyInSpeed;
        move.randomiseSpeed = k.RandomiseSpeed;
        move.followPlayer = k.FollowPlayer;

        go.AddComponent<EnemyTarget>();
    });

    /// <summary>An enemy shot: a free-moving body with a hit area on the enemy-shot layer.</summary>
    public static ObjectTemplate Projectile(Shot shot) => new(shot.Name, go =>
    {
        var e = go.Engine;
        go.Layer = Layers.Index(e, Layers.EnemyLaser);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Assets.Sprite(e, shot.Art);
        r.Width = ArtCatalog.WorldWidth[shot.Art];
        r.SortOrder = ShotSort;
        go.AddComponent<Rigidbody>();
        var area = go.AddComponent<CircleCollider>();
        area.IsTrigger = true;
        area.Radius = shot.Radius;
        // The same component serves both sides; isPlayer set to false is what marks this shot as
        // the enemy's.
        var laser = go.AddComponent<PlayerLaser>();
        laser.damage = shot.Damage;
        laser.isPlayer = false;
    });

    private static ObjectTemplate Effect(string name, string art, float width, float lifeTime) => new(name, go =>
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Assets.Sprite(go.Engine, art);
        r.Width = width;
        r.SortOrder = EffectSort;
        go.AddComponent<CleanUp>().lifeTime = lifeTime;
    });

    /// <summary>Fails at load, naming the row, when a row cannot work in play.</summary>
    public static void Validate()
    {
        // Seeded with the boss IDs, so an enemy row that reuses one is reported as a duplicate
        // just like two rows sharing an ID.
        var ids = new HashSet<int> { Boss01ID, Boss02ID, Boss03ID };
        foreach (var k in All)
        {
            string? fault = null;
            if (!ids.Add(k.EnemyID))
            {
                fault = $"enemyID {k.EnemyID} is used twice";
            }
            else if (k.Hitpoints <= 0f)
            {
                fault = "hitpoints must be above 0";
            }
            else if (k.DebrisMin < 0 || k.DebrisMax < k.DebrisMin)
            {
                // Equal bounds pass, including 0 to 0 for no wreckage; 3 to 2 or a negative
                // minimum ends here.
                fault = "debris range is empty";
            }
            else if (k.FlyInSpeed * k.FlyInSpeed <= 20f)
            {
                // The square is compared, so 4.4 (19.36) is rejected and 4.5 (20.25) passes.
                fault = "flyInSpeed too low to reach the slot";
            }
            else if (k.Cannons < 1 || k.LaserForce <= 0f || k.ShotsPerSeconds < 0f)
            {
                // Zero shots per second is accepted, while zero cannons or zero force is not.
                fault = "weapon values out of range";
            }
            else if (!ArtCatalog.WorldWidth.ContainsKey(k.Art) || !ArtCatalog.WorldWidth.ContainsKey(k.Laser.Art) || !ArtCatalog.WorldWidth.ContainsKey(k.Explosion))
            {
                // The ship and shot factories index WorldWidth directly, so a missing entry would
                // otherwise throw only when the object is built.
                fault = "art without a world width";
            }
            if (fault != null)
            {
                // Stops at the first bad row and reports one fault for it, so correcting a row may
                // reveal another.
                throw new InvalidOperationException($"Enemy template {k.Name}: {fault}");
            }
        }
    }
}

using System.Numerics;
using Vantix.Bosses;
using Vantix.Content.Scenes;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Ship;
using static Vantix.Content.Templates.EnemyTemplates;

namespace Vantix.Content.Templates;

/// <summary>
/// The bosses the wave controller draws from on every fifth wave, their shots and effects, and the
/// boss health bar of the play screen's HUD. Every tunable value sits in the tables at the top.
///
/// The first boss's hull art (6 × 4 units) is drawn around its weak spot and six gun sockets, and the
/// offsets here follow the art: core at (0, 0.16), battery 1 at (±1.5, 0), battery 2 at (±1, −0.5),
/// battery 3 at (±2.5, −0.5). The hull's contact area is two wings and a cap over the core, leaving
/// a channel under the core open: the core can only be hit through the front.
/// </summary>
public static class BossTemplates
{
    /// <summary>The first boss's tuning (what the wave scaling adds comes on top).</summary>
    public sealed record Boss01Spec(
        float Hitpoints,
        int ScoreDestroyValue,
        int ScoreHitValue,
        float ArmourDefence,
        float LaserForce,
        float ShotsPerSeconds01,
        float ShotsPerSeconds02,
        float ShotsPerSeconds03,
        int Cannons01,
        int Cannons02,
        int Cannons03,
        int ExplosionCount,
        int DebrisMin,
        int DebrisMax,
        float FlyInSpeed);

    //                                                hp    destroy hit  armour force shots/s 1  2      3      cannons 1 2 3  explosions debris  flyIn
    public static readonly Boss01Spec Boss01Tuning = new(400f, 1000,  100, 0.9f,  10f,  0.5f,  0.5f,  0.5f,  2, 2, 2,       8,        2, 5,   5f);

    // Battery shots: battery 2, the straight pair under the core, hits harder.
    public static readonly Shot Boss01Laser1 = new("BossLaser01", ArtCatalog.LaserBoss, 10f, 0.11f);
    public static readonly Shot Boss01Laser2 = new("BossLaser02", ArtCatalog.LaserEnemyHeavy, 15f, 0.15f);
    public static readonly Shot Boss01Laser3 = new("BossLaser03", ArtCatalog.LaserBoss, 10f, 0.11f);

    // Sounds.
    public const string Laser1Sound = "EnemyLaser";
    public const string Laser2Sound = "HeavyShot";
    public const string Laser3Sound = "EnemyLaser";
    public const string HitSound = "Hit";
    public const string ExplosionSound = "BigExplosion";

    // Effects: picture, seconds, growth from and to, additive glow.
    public sealed record FadeSpec(string Name, string Art, float Lifetime, float StartScale, float EndScale, bool Additive);

    public static readonly FadeSpec CoreHit = new("BossCoreHit", ArtCatalog.Flash, 0.2f, 0.3f, 0.8f, true);
    public static readonly FadeSpec Explosion = new("BossExplosion", ArtCatalog.Explosion02, 0.7f, 0.5f, 1.5f, false);
    public static readonly FadeSpec BigExplosion = new("BossBigExplosion", ArtCatalog.Explosion03, 1.2f, 0.8f, 3.2f, false);

    // Layout of the first boss (world units from its centre).
    public static readonly Vector2 CoreOffset = new(0f, 0.16f);
    public const float CoreRadius = 0.6f;
    public static readonly IReadOnlyList<Vector2> BatterySockets =
        [new(1.5f, 0f), new(-1.5f, 0f), new(1f, -0.5f), new(-1f, -0.5f), new(2.5f, -0.5f), new(-2.5f, -0.5f)];
    public static readonly Vector2[] LeftWing = [new(-0.55f, -1.6f), new(-2.5f, -0.81f), new(-2.97f, -0.2f), new(-2.97f, 0.5f), new(-2.2f, 1.2f), new(-0.55f, 1.72f)];
    // The cap starts above the core's middle, so a shot at the core never touches the hull as well.
    public static readonly Vector2 CoreCapSize = new(1.1f, 1.16f);
    public static readonly Vector2 CoreCapOffset = new(0f, 1.18f);

    // Draw order: hull under its batteries under the core; effects over everything on the field.
    private const int HullSort = 10;
    private const int BatterySort = 11;
    private const int CoreSort = 12;
    private const int EffectSort = 20;

    // The health bar in the HUD (canvas units, y down): centred under the progress row.
    public const float BarTop = 156f;
    public static readonly Vector2 BarSize = new(420f, 36f);
    // The fill sits in the frame's well.
    public static readonly Vector2 FillInset = new(10f, 8f);
    public static readonly Vector2 FillSize = new(400f, 20f);

    public static readonly ObjectTemplate CoreHitEffect = Fading(CoreHit);
    public static readonly ObjectTemplate ExplosionEffect = Fading(Explosion);
    public static readonly ObjectTemplate BigExplosionEffect = Fading(BigExplosion);

    public static readonly ObjectTemplate BossLaser01 = EnemyContent.Projectile(Boss01Laser1);
    public static readonly ObjectTemplate BossLaser02 = EnemyContent.Projectile(Boss01Laser2);
    public static readonly ObjectTemplate BossLaser03 = EnemyContent.Projectile(Boss01Laser3);

    public static readonly ObjectTemplate Boss01 = BuildBoss01(Boss01Tuning);

    /// <summary>The boss wave's draw list.</summary>
    public static readonly IReadOnlyList<ObjectTemplate> Bosses = [Boss01];

    public static ObjectTemplate BuildBoss01(Boss01Spec k)
    {
        if (k.Hitpoints <= 0f || k.ExplosionCount < 0 || k.DebrisMin < 0 || k.DebrisMax < k.DebrisMin || k.FlyInSpeed * k.FlyInSpeed <= 20f)
        {
            throw new InvalidOperationException("Boss template Boss_01: hitpoints must be above 0, the explosion and debris counts a valid range, and flyInSpeed above 4.47");
        }
        return new ObjectTemplate("Boss_01", go =>
        {
            var e = go.Engine;
            var enemyLayer = Layers.Index(e, Layers.Enemy);
            go.Layer = enemyLayer;
            Picture(go, ArtCatalog.Boss01Hull, HullSort);
            foreach (var wing in new[] { LeftWing, LeftWing.Select(p => new Vector2(-p.X, p.Y)).ToArray() })
            {
                var area = go.AddComponent<PolygonCollider>();
                area.IsTrigger = true;
                area.Vertices = wing;
            }
            var cap = go.AddComponent<BoxCollider>();
            cap.IsTrigger = true;
            cap.Size = CoreCapSize;
            cap.Offset = CoreCapOffset;

            var boss = go.AddComponent<Boss_01>();
            boss.hitpoints = k.Hitpoints;
            boss.scoreDestroyValue = k.ScoreDestroyValue;
            boss.scoreHitValue = k.ScoreHitValue;
            boss.armourDefence = k.ArmourDefence;
            boss.onFire = EnemyContent.FireEffect;
            boss.enemyLaser_01 = BossLaser01;
            boss.enemyLaser_02 = BossLaser02;
            boss.enemyLaser_03 = BossLaser03;
            boss.audioLaser_01 = Assets.Sound(Laser1Sound);
            boss.audioLaser_02 = Assets.Sound(Laser2Sound);
            boss.audioLaser_03 = Assets.Sound(Laser3Sound);
            boss.laserForce = k.LaserForce;
            boss.shotsPerSeconds_01 = k.ShotsPerSeconds01;
            boss.shotsPerSeconds_02 = k.ShotsPerSeconds02;
            boss.shotsPerSeconds_03 = k.ShotsPerSeconds03;
            boss.cannons_01 = k.Cannons01;
            boss.cannons_02 = k.Cannons02;
            boss.cannons_03 = k.Cannons03;
            boss.hitTemplate = EnemyContent.HitSparkEffect;
            boss.coreHitTemplate = CoreHitEffect;
            boss.audioHit = Assets.Sound(HitSound);
            boss.explosionCount = k.ExplosionCount;
            boss.explosionTemplate = ExplosionEffect;
            boss.explosionBigTemplate = BigExplosionEffect;
            boss.audioExplosion = Assets.Sound(ExplosionSound);
            boss.debrisTemplate = EnemyContent.Debris;
            boss.debrisMin = k.DebrisMin;
            boss.debrisMax = k.DebrisMax;
            boss.enemyID = Boss01ID;

            // It flies down into its slot and stays there (no sideways run, even in the Vantix mode).
            var move = go.AddComponent<EnemyMovement>();
            move.moveSpeed = 0f;
            move.flyInSpeed = k.FlyInSpeed;
            go.AddComponent<EnemyTarget>();

            for (var i = 0; i < BatterySockets.Count; i++)
            {
                var battery = e.CreateObject("Battery_" + (i / 2 + 1), go.Transform);
                battery.Transform.LocalPosition = new Vector3(BatterySockets[i], 0f);
                Picture(battery, ArtCatalog.Boss01Battery, BatterySort);
            }

            var core = e.CreateObject("Core", go.Transform);
            core.Layer = enemyLayer;
            core.Transform.LocalPosition = new Vector3(CoreOffset, 0f);
            Picture(core, ArtCatalog.Boss01Core, CoreSort);
            var spot = core.AddComponent<CircleCollider>();
            spot.IsTrigger = true;
            spot.Radius = CoreRadius;
            core.AddComponent<Boss_01_Core>();
        });
    }

    /// <summary>
    /// Adds the boss health bar to the HUD canvas: a frame with a fill that follows the bar's slider.
    /// It rests at its visible place; <see cref="BossHealth"/> moves it out of view until a boss shows it.
    /// </summary>
    public static BossHealth AddHealthBar(Engine engine, GameObject hud)
    {
        var go = engine.CreateObject("BossHealth", hud.Transform);
        var slider = go.AddComponent<UiSlider>();
        slider.Min = 0f;
        slider.Max = 1f;
        slider.Value = 1f;
        // The slider holds the value; the art shows it, so the slider's own track, fill and knob stay unseen.
        slider.TrackColor = Color.Clear;
        slider.FillColor = Color.Clear;
        slider.KnobColor = Color.Clear;
        slider.BlocksPointer = false;
        slider.Place(0.5f, 0f, 0f, BarTop, BarSize.X, BarSize.Y, 0.5f, 0f);

        var frame = SceneParts.Image(go, "Frame", Assets.Sprite(engine, ArtCatalog.BossBarFrame));
        frame.PreserveAspect = false;
        frame.Stretch();
        var fill = SceneParts.Image(go, "Fill", Assets.Sprite(engine, ArtCatalog.BossBarFill));
        fill.PreserveAspect = false;
        fill.Place(0f, 0f, FillInset.X, FillInset.Y, FillSize.X, FillSize.Y, 0f, 0f);
        slider.OnValueChanged = v => fill.Width = FillSize.X * v;
        return go.AddComponent<BossHealth>();
    }

    private static void Picture(GameObject go, string art, int sortOrder)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Assets.Sprite(go.Engine, art);
        r.Width = ArtCatalog.WorldWidth[art];
        r.SortOrder = sortOrder;
    }

    private static ObjectTemplate Fading(FadeSpec spec) => new(spec.Name, go =>
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Assets.Sprite(go.Engine, spec.Art);
        r.Width = ArtCatalog.WorldWidth[spec.Art];
        r.SortOrder = EffectSort;
        r.Additive = spec.Additive;
        var fade = go.AddComponent<FadingEffect>();
        fade.lifetime = spec.Lifetime;
        fade.startScale = spec.StartScale;
        fade.endScale = spec.EndScale;
    });
}

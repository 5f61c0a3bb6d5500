using System.Numerics;
using static Vantix.Content.Templates.ProjectileTuning;
using static Vantix.Content.Templates.TemplateKit;

namespace Vantix.Content.Templates;

/// <summary>
/// The bosses' tuning, shots, effects and layout, and the boss health bar's place in the HUD.
/// <see cref="BossTemplates"/> builds them.
///
/// The first boss's hull art (6 × 4 units) is drawn around its weak spot and six gun sockets, and the
/// offsets here follow the art: core at (0, 0.16), battery 1 at (±1.5, 0), battery 2 at (±1, −0.5),
/// battery 3 at (±2.5, −0.5). The hull's contact area is two wings and a cap over the core, leaving
/// a channel under the core open: the core can only be hit through the front.
/// </summary>
public static class BossTuning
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
    public static readonly EnemyShotSpec Boss01Laser1 = new("BossLaser01", ArtCatalog.LaserBoss, 10f, 0.11f);
    public static readonly EnemyShotSpec Boss01Laser2 = new("BossLaser02", ArtCatalog.LaserEnemyHeavy, 15f, 0.15f);
    public static readonly EnemyShotSpec Boss01Laser3 = new("BossLaser03", ArtCatalog.LaserBoss, 10f, 0.11f);

    // Sounds.
    public const string Laser1Sound = SoundCatalog.EnemyLaser;
    public const string Laser2Sound = SoundCatalog.HeavyShot;
    public const string Laser3Sound = SoundCatalog.EnemyLaser;
    public const string HitSound = SoundCatalog.Hit;
    public const string ExplosionSound = SoundCatalog.BigExplosion;

    // Effects, drawn over everything on the field.
    //                                                 name                picture                 seconds grows from to     draw order       glow
    public static readonly FadeSpec CoreHit      = new("BossCoreHit",      ArtCatalog.Flash,       0.2f,   0.3f,      0.8f,  EffectSortOrder, true);
    public static readonly FadeSpec Explosion    = new("BossExplosion",    ArtCatalog.Explosion02, 0.7f,   0.5f,      1.5f,  EffectSortOrder, false);
    public static readonly FadeSpec BigExplosion = new("BossBigExplosion", ArtCatalog.Explosion03, 1.2f,   0.8f,      3.2f,  EffectSortOrder, false);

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
    public const int HullSortOrder = 10;
    public const int BatterySortOrder = 11;
    public const int CoreSortOrder = 12;
    public const int EffectSortOrder = 20;

    // The health bar in the HUD (canvas units, y down): centred under the progress row.
    public const float BarTop = 156f;
    public static readonly Vector2 BarSize = new(420f, 36f);
    // The fill sits in the frame's well.
    public static readonly Vector2 FillInset = new(10f, 8f);
    public static readonly Vector2 FillSize = new(400f, 20f);

    /// <summary>Every sound the bosses play, loaded with the play scene.</summary>
    public static IEnumerable<string> Sounds => new[] { Laser1Sound, Laser2Sound, Laser3Sound, HitSound, ExplosionSound }.Distinct();

    public static void Check(ContentFaults f)
    {
        Check(f, Boss01Tuning);
        foreach (var shot in new[] { Boss01Laser1, Boss01Laser2, Boss01Laser3 })
        {
            ProjectileTuning.Check(f, shot);
        }
        foreach (var effect in new[] { CoreHit, Explosion, BigExplosion })
        {
            TemplateKit.Check(f, "Boss effect " + effect.Name, effect);
        }
        foreach (var sound in new[] { Laser1Sound, Laser2Sound, Laser3Sound, HitSound, ExplosionSound })
        {
            f.Sound("Boss template Boss_01", sound);
        }
        foreach (var art in new[] { ArtCatalog.Boss01Hull, ArtCatalog.Boss01Battery, ArtCatalog.Boss01Core })
        {
            f.Art("Boss template Boss_01", art);
        }
        f.Check(ArtCatalog.Exists(ArtCatalog.BossBarFrame) && ArtCatalog.Exists(ArtCatalog.BossBarFill), "Boss health bar", "the bar's art is missing");
    }

    /// <summary>The first boss's tuning row: what it needs to work in play.</summary>
    public static void Check(ContentFaults f, Boss01Spec k)
    {
        const string row = "Boss template Boss_01";
        f.Check(k.Hitpoints > 0f, row, "hitpoints must be above 0");
        f.Check(k.ExplosionCount >= 0, row, "the explosion count must not be negative");
        f.Check(k.DebrisMin >= 0 && k.DebrisMax >= k.DebrisMin, row, "debris range is empty");
        f.Check(k.FlyInSpeed * k.FlyInSpeed > 20f, row, "flyInSpeed too low to reach the slot");
        f.Check(k.Cannons01 >= 1 && k.Cannons02 >= 1 && k.Cannons03 >= 1 && k.LaserForce > 0f, row, "weapon values out of range");
    }
}

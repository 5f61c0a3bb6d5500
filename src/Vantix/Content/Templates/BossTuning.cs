using System.Numerics;
using static Vantix.Content.Templates.ProjectileTuning;
using static Vantix.Content.Templates.TemplateKit;

namespace Vantix.Content.Templates;

// The rows below are tables whose columns line up by hand; the formatter leaves their spacing alone.
#pragma warning disable format

/// <summary>
/// The bosses' tuning, shots, effects and layout, and the boss health bar's place in the HUD.
/// <see cref="BossTemplates"/> builds them.
///
/// The first boss's hull art (6 × 4 units) is drawn around its weak spot and six gun sockets, and the
/// offsets here follow the art: core at (0, 0.16), battery 1 at (±1.5, 0), battery 2 at (±1, −0.5),
/// battery 3 at (±2.5, −0.5). The hull's contact area is two wings and a cap over the core, leaving
/// a channel under the core open: the core can only be hit through the front.
///
/// The second boss's hull art (6.4 × 4 units) is a crescent whose four weapon mounts hang under
/// its front edge, outside the hull's contact areas (a body and two wings): a shot at a weapon
/// never touches the hull as well, and one that passes a resting weapon flies on into the hull.
/// </summary>
public static partial class BossTuning
{
    /// <summary>What every boss's row holds: the hull, its scoring and its death sequence, and its flight into the slot.</summary>
    public interface IBossHull
    {
        float Hitpoints { get; }
        int ScoreDestroyValue { get; }
        int ScoreHitValue { get; }
        float ArmourDefence { get; }
        int ExplosionCount { get; }
        int DebrisMin { get; }
        int DebrisMax { get; }
        float FlyInSpeed { get; }
    }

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
        float FlyInSpeed) : IBossHull;

    //                                                hp    destroy hit  armour force shots/s 1  2      3      cannons 1 2 3  explosions debris  flyIn
    public static readonly Boss01Spec Boss01Tuning = new(400f, 1000,  100, 0.9f,  10f,  0.5f,  0.5f,  0.5f,  2, 2, 2,       8,        2, 5,   5f);

    /// <summary>The second boss's tuning (what the wave scaling adds comes on top; its weapons do not scale).</summary>
    public sealed record Boss02Spec(
        float Hitpoints,
        int ScoreDestroyValue,
        int ScoreHitValue,
        float ArmourDefence,
        float AddSpawnTimeDelay,
        int ExplosionCount,
        int DebrisMin,
        int DebrisMax,
        float FlyInSpeed) : IBossHull;

    //                                                hp    destroy hit  armour escort every  explosions debris  flyIn
    public static readonly Boss02Spec Boss02Tuning = new(400f, 1000,  100, 0.9f,  3f,             8,        2, 5,   5f);

    /// <summary>One charged weapon of the second boss: seconds to charge, held, at rest; the damage factor of a break.</summary>
    public sealed record Boss02WeaponSpec(float ChargeTime, float HoldCharge, float ChargeRestTime, int ChargeDamage, bool AimAtPlayer, float LaserForce);

    //                                                            charge hold rest  break  aim   force
    public static readonly Boss02WeaponSpec Boss02Weapon = new(3f,  3f,  5f,   2,     true, 10f);

    // Battery shots: battery 2, the straight pair under the core, hits harder.
    public static readonly EnemyShotSpec Boss01Laser1 = new("BossLaser01", ArtCatalog.LaserBoss, 10f, 0.11f);
    public static readonly EnemyShotSpec Boss01Laser2 = new("BossLaser02", ArtCatalog.LaserEnemyHeavy, 15f, 0.15f);
    public static readonly EnemyShotSpec Boss01Laser3 = new("BossLaser03", ArtCatalog.LaserBoss, 10f, 0.11f);

    /// <summary>The second boss's charged shot.</summary>
    public static readonly EnemyShotSpec Boss02Laser = new("Boss02Laser", ArtCatalog.Boss02Laser, 20f, 0.16f);

    // Sounds.
    public const string Boss02ShotSound = SoundCatalog.HeavyShot;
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
    public static readonly FadeSpec ChargeBreak  = new("Boss02ChargeBreak", ArtCatalog.Flash,      0.35f,  0.4f,      1.6f,  EffectSortOrder, true);
    public static readonly FadeSpec PerfectBreak = new("Boss02PerfectBreak", ArtCatalog.Explosion03, 0.8f, 0.6f,      2.6f,  EffectSortOrder, true);

    // Layout of the first boss (world units from its centre).
    public static readonly Vector2 CoreOffset = new(0f, 0.16f);
    public const float CoreRadius = 0.6f;
    public static readonly IReadOnlyList<Vector2> BatterySockets =
        [new(1.5f, 0f), new(-1.5f, 0f), new(1f, -0.5f), new(-1f, -0.5f), new(2.5f, -0.5f), new(-2.5f, -0.5f)];
    public static readonly Vector2[] LeftWing = [new(-0.55f, -1.6f), new(-2.5f, -0.81f), new(-2.97f, -0.2f), new(-2.97f, 0.5f), new(-2.2f, 1.2f), new(-0.55f, 1.72f)];
    // The cap starts above the core's middle, so a shot at the core never touches the hull as well.
    public static readonly Vector2 CoreCapSize = new(1.1f, 1.16f);
    public static readonly Vector2 CoreCapOffset = new(0f, 1.18f);

    // Layout of the second boss (world units from its centre): the weapon mounts, inner pair first.
    public static readonly IReadOnlyList<Vector2> Boss02WeaponSockets = [new(-1.1f, -1.7f), new(1.1f, -1.7f), new(-2.5f, -1.55f), new(2.5f, -1.55f)];
    public const float Boss02WeaponRadius = 0.42f;
    public static readonly Vector2[] Boss02Body = [new(-0.75f, -1.2f), new(0.75f, -1.2f), new(0.95f, 1.6f), new(0f, 1.95f), new(-0.95f, 1.6f)];
    public static readonly Vector2[] Boss02LeftWing = [new(-0.8f, -1.05f), new(-0.8f, 1.55f), new(-2.05f, 1.2f), new(-3.05f, 0.3f), new(-3.1f, -0.85f), new(-1.8f, -1.0f)];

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

    // The finale every boss's death ends in (BossDeathBlast): explosions chained over the wreck,
    // then a last burst at the centre with a shockwave, a screen flash and a short shake.
    public static readonly FadeSpec FinaleExplosion = new("BossFinaleExplosion", ArtCatalog.Explosion03, Lifetime: 0.8f, StartScale: 0.9f, EndScale: 2.6f, SortOrder: EffectSortOrder + 1, Additive: false);
    public static readonly FadeSpec FinaleFireball = new("Fireball", ArtCatalog.Explosion03, Lifetime: 1.3f, StartScale: 1.2f, EndScale: 4.2f, SortOrder: EffectSortOrder + 2, Additive: false);
    public static readonly FadeSpec FinaleFlash = new("Flash", ArtCatalog.Flash, Lifetime: 0.8f, StartScale: 1.5f, EndScale: 7f, SortOrder: EffectSortOrder + 3, Additive: true);
    public static readonly FadeSpec FinaleShockwave = new("Shockwave", ArtCatalog.Shockwave, Lifetime: 1.0f, StartScale: 0.6f, EndScale: 7.5f, SortOrder: EffectSortOrder + 4, Additive: true);

    /// <summary>When (seconds after the death sequence ends) and where (from the wreck's centre) the chained explosions go off; the last burst follows.</summary>
    public static readonly IReadOnlyList<(float At, Vector2 Offset)> FinaleChain =
    [
        (0f, new(-1.8f, 0.6f)), (0.1f, new(1.9f, -0.3f)), (0.2f, new(-0.6f, -1.1f)), (0.3f, new(1.1f, 1.0f)),
        (0.42f, new(-2.4f, -0.5f)), (0.52f, new(2.3f, 0.7f)), (0.62f, new(0f, 0.4f)),
    ];
    public const float FinaleBurstAt = 0.75f;

    // The last burst's flash over the whole screen (peak opacity, seconds) and shake (world units, seconds).
    public const float FinaleFlashPeak = 0.8f;
    public const float FinaleFlashSeconds = 0.7f;
    public const float FinaleShake = 0.28f;
    public const float FinaleShakeSeconds = 0.6f;

    /// <summary>Every sound the bosses play, loaded with the play scene: the shared ones and each cycle row's.</summary>
    public static IEnumerable<string> Sounds => new[] { HitSound, ExplosionSound }.Concat(BossCycle.Rows.SelectMany(b => b.Sounds)).Distinct();

    /// <summary>What the bosses share (effects, finale, bar, sounds), then every row of the boss cycle.</summary>
    public static void Check(ContentFaults f)
    {
        foreach (var effect in new[] { CoreHit, Explosion, BigExplosion, ChargeBreak, PerfectBreak, FinaleExplosion, FinaleFireball, FinaleFlash, FinaleShockwave })
        {
            TemplateKit.Check(f, "Boss effect " + effect.Name, effect);
        }
        f.Sound("Boss sounds", HitSound);
        f.Sound("Boss sounds", ExplosionSound);
        f.Check(FinaleChain.Zip(FinaleChain.Skip(1)).All(p => p.First.At <= p.Second.At) && FinaleChain[^1].At <= FinaleBurstAt, "Boss finale", "the chain's times must run in order, before the last burst");
        f.Check(ArtCatalog.Exists(ArtCatalog.BossBarFrame) && ArtCatalog.Exists(ArtCatalog.BossBarFill), "Boss health bar", "the bar's art is missing");
        BossCycle.Check(f);
    }

    /// <summary>The first boss's tuning row: what it needs to work in play.</summary>
    public static void Check(ContentFaults f, Boss01Spec k)
    {
        const string row = "Boss template Boss_01";
        CheckHull(f, row, k);
        f.Check(k.Cannons01 >= 1 && k.Cannons02 >= 1 && k.Cannons03 >= 1 && k.LaserForce > 0f, row, "weapon values out of range");
    }

    private static void CheckHull(ContentFaults f, string row, IBossHull k)
    {
        f.Check(k.Hitpoints > 0f, row, "hitpoints must be above 0");
        f.Check(k.ExplosionCount >= 0, row, "the explosion count must not be negative");
        f.Check(k.DebrisMin >= 0 && k.DebrisMax >= k.DebrisMin, row, "debris range is empty");
        f.Check(k.FlyInSpeed * k.FlyInSpeed > 20f, row, "flyInSpeed too low to reach the slot");
    }

    /// <summary>The second boss's tuning row.</summary>
    public static void Check(ContentFaults f, Boss02Spec k)
    {
        const string row = "Boss template Boss_02";
        CheckHull(f, row, k);
        f.Check(k.AddSpawnTimeDelay > 0f, row, "the escorts' delay must be above 0");
    }

    /// <summary>The second boss's weapon row.</summary>
    public static void Check(ContentFaults f, Boss02WeaponSpec w)
    {
        const string row = "Boss template Boss_02 weapon";
        f.Check(w.ChargeTime > 0f, row, "chargeTime must be above 0");
        f.Check(w.HoldCharge >= 0f && w.ChargeRestTime >= 0f, row, "hold and rest times must not be negative");
        f.Check(w.ChargeDamage >= 0 && w.LaserForce > 0f, row, "weapon values out of range");
    }
}

using System.Numerics;
using static Vantix.Content.Templates.ProjectileTuning;
using static Vantix.Content.Templates.TemplateKit;

namespace Vantix.Content.Templates;

// The rows below are tables whose columns line up by hand; the formatter leaves their spacing alone.
#pragma warning disable format

/// <summary>
/// The third boss's tuning, shots and layout. Its hull art (5.2 × 3.9 units) is a body with a dome,
/// two wings and two claws; the pods sit in sockets under the wings at (±1.4, −0.95), and the hull's
/// contact areas leave the sockets free from below, so a shot meets a pod first (and goes on into
/// the armour when the pod is closed). Battery 1 fires from (±0.6, −1.2), battery 2 from (±0.35, −0.45)
/// and (±1.05, −0.45).
///
/// Health: what a pod takes is passed on to the boss, so the pods' health decides how much of the
/// boss is left for its bare hull once both are gone: 1000 − 2 × 300 = 400, and the same 400 on
/// every later wave, as the boss gains twice what each pod gains.
/// </summary>
public static partial class BossTuning
{
    /// <summary>The third boss's tuning (what the wave scaling adds comes on top).</summary>
    public sealed record Boss03Spec(
        float Hitpoints,
        int ScoreDestroyValue,
        int ScoreHitValue,
        float ArmourDefence,
        float LaserForce,
        float ShotsPerSeconds01,
        float ShotsPerSeconds02,
        int Cannons01,
        int Cannons02,
        bool Aim01,
        bool Aim02,
        float Spacing01,
        float Spacing02,
        float MoveY01,
        float MoveY02,
        float WeaponActivationDelay,
        float MeteorDelay,
        int ExplosionCount,
        int DebrisMin,
        int DebrisMax,
        float FlyInSpeed) : IBossHull;

    /// <summary>One of the third boss's pods: health, score per point of damage, its opening and burst.</summary>
    public sealed record Boss03PodSpec(
        float Hitpoints,
        float ScoreHitValue,
        float WeaponFireDelay,
        float AnimateDelay,
        float GlowTime,
        float LaserForce,
        int LaserShots,
        float LaserInitialDelay,
        float LaserDelay,
        float LaserSpawnPosMove);

    //                                                hp     destroy hit  armour force shots/s 1  2     cannons 1 2  aim 1  2     spacing 1  2     y 1    2      pods on  meteors explosions debris flyIn
    public static readonly Boss03Spec Boss03Tuning = new(1000f, 1000,  100, 1f,    10f,  0.5f,  0.5f,  2, 4,        false, true, 0.6f,  0.35f, -1.2f, -0.45f, 4f,     2f,     8,         2, 5,   5f);

    //                                                     hp    hit  wait  picture glow force shots first next  y
    public static readonly Boss03PodSpec Boss03Pod = new(300f, 10f, 2f,   0.2f,   1f,  12f,  10,   0.1f, 0.1f, -0.3f);

    // Shots: battery 1 the heavy straight pair under the keel, battery 2 the aimed fan, the pods' needles.
    public static readonly EnemyShotSpec Boss03Laser1 = new("Boss03Laser01", ArtCatalog.LaserEnemyHeavy, 15f, 0.15f);
    public static readonly EnemyShotSpec Boss03Laser2 = new("Boss03Laser02", ArtCatalog.LaserBoss, 10f, 0.11f);
    public static readonly EnemyShotSpec Boss03PodLaser = new("Boss03PodLaser", ArtCatalog.Boss03Laser, 5f, 0.09f);

    // Sounds: the batteries', and the pods' charge as a burst begins.
    public const string Boss03Laser1Sound = SoundCatalog.HeavyShot;
    public const string Boss03Laser2Sound = SoundCatalog.EnemyLaser;
    public const string Boss03PodSound = SoundCatalog.PodCharge;
    public const string Boss03PodExplosionSound = SoundCatalog.Explosion;

    // Layout of the third boss (world units from its centre).
    public static readonly IReadOnlyList<Vector2> Boss03PodSockets = [new(-1.4f, -0.95f), new(1.4f, -0.95f)];
    public const float Boss03PodRadius = 0.42f;
    public static readonly Vector2[] Boss03Body = [new(-0.9f, -1.1f), new(-0.45f, -1.5f), new(0.45f, -1.5f), new(0.9f, -1.1f), new(0.95f, 1.2f), new(0.5f, 1.7f), new(-0.5f, 1.7f), new(-0.95f, 1.2f)];
    public static readonly Vector2[] Boss03LeftWing = [new(-0.95f, -0.42f), new(-1.9f, -0.5f), new(-2.1f, 1.05f), new(-1.8f, 1.2f), new(-0.95f, 1.05f)];
    public static readonly Vector2[] Boss03LeftClaw = [new(-1.9f, -0.45f), new(-1.95f, -1.85f), new(-2.2f, -1.8f), new(-2.35f, -1.55f), new(-2.6f, -0.3f), new(-2.55f, 0.85f), new(-2.1f, 1.05f)];

    /// <summary>The pods' pictures in the order the pod shows them: closed, opening (three), open, destroyed.</summary>
    public static readonly IReadOnlyList<string> Boss03PodPictures =
    [
        ArtCatalog.Boss03PodClosed, ArtCatalog.Boss03PodOpening1, ArtCatalog.Boss03PodOpening2,
        ArtCatalog.Boss03PodOpening3, ArtCatalog.Boss03PodOpen, ArtCatalog.Boss03PodDestroyed,
    ];

    // Draw order: hull under its pods under their glow.
    public const int Boss03PodSortOrder = 11;
    public const int Boss03GlowSortOrder = 12;

    /// <summary>The third boss's row: what it needs to work in play.</summary>
    public static void Check(ContentFaults f, Boss03Spec k)
    {
        const string row = "Boss template Boss_03";
        CheckHull(f, row, k);
        f.Check(k.ArmourDefence is >= 0f and <= 1f, row, "the armour keeps between none and all of a hit");
        f.Check(k.Cannons01 >= 1 && k.Cannons02 >= 1 && k.LaserForce > 0f, row, "weapon values out of range");
        f.Check(k.WeaponActivationDelay >= 0f && k.MeteorDelay > 0f, row, "the pods' delay must not be negative and the meteoroids' must be above 0");
    }

    /// <summary>A pod's row: a burst must end and its pictures must change.</summary>
    public static void Check(ContentFaults f, Boss03PodSpec k)
    {
        const string row = "Boss template Boss_03_Weapon";
        f.Check(k.Hitpoints > 0f, row, "hitpoints must be above 0");
        f.Check(k.LaserShots >= 1 && k.LaserForce > 0f, row, "a burst needs a shot and a speed");
        f.Check(k.AnimateDelay > 0f && k.WeaponFireDelay >= 0f && k.GlowTime >= 0f, row, "the pod needs time to open, and no negative waits");
        f.Check(k.LaserInitialDelay >= 0f && k.LaserDelay >= 0f, row, "the shots' delays must not be negative");
    }
}

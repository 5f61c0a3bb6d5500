using static Vantix.Content.Templates.ProjectileTuning;
using static Vantix.Content.Templates.TemplateKit;

namespace Vantix.Content.Templates;

// The rows below are tables whose columns line up by hand; the formatter leaves their spacing alone.
#pragma warning disable format

/// <summary>
/// Tuning of every enemy kind the wave controller spawns, one row per kind, with their shots,
/// effects and the formation block. <see cref="EnemyTemplates"/> builds the object templates from
/// these rows; <see cref="Check(ContentFaults)"/> is the table's part of the content check at boot.
///
/// Kill-log identifiers (<c>enemyID</c>). The finish screen's kill sheet shows one entry per id, in
/// the order of <see cref="KillSheet"/> (the kinds as the tables list them, then the boss cycle):
///
/// | id  | kind           | art          | role                                       |
/// |-----|----------------|--------------|--------------------------------------------|
/// | 1   | Scout          | Enemy01      | ordinary, from wave 1                      |
/// | 2   | Raider         | Enemy02      | ordinary, from wave 2                      |
/// | 3   | Striker        | Enemy03      | ordinary, from wave 3                      |
/// | 4   | Lancer         | Enemy04      | ordinary, from wave 4                      |
/// | 5   | Warden         | Enemy05      | ordinary, from wave 5 (first drawn in 6)   |
/// | 6   | Reaver         | Enemy06      | ordinary, from wave 6                      |
/// | 11  | Bulwark        | Miniboss01   | mini-boss, from wave 6                     |
/// | 12  | Tyrant         | Miniboss02   | mini-boss, from wave 6                     |
/// | 21  | Harbinger      | EnemyUnique  | unique, at most once a run, from wave 21   |
/// | 31  | Dart           | ExtraLight   | light extra (Vantix mode)                  |
/// | 32  | Juggernaut     | ExtraHeavy   | heavy extra (Vantix mode)                  |
/// | 41  | Wisp           | Boss02Escort | the second boss's escort                   |
/// | 100 | Boss_01        | Boss01Hull   | the first boss                             |
/// | 101 | Boss_02        | Boss02Hull   | the second boss                            |
/// | 102 | Boss_03        | Boss03Hull   | the third boss                             |
/// </summary>
public static class EnemyTuning
{
    public const int Boss01ID = 100;
    public const int Boss02ID = 101;
    public const int Boss03ID = 102;

    /// <summary>
    /// One enemy kind. Speeds are world units per second; <c>FlyInSpeed</c> must exceed √20 ≈ 4.47
    /// or the ship brakes to a halt before it covers the 10 units to its slot and climbs away.
    /// </summary>
    public sealed record Kind(
        string Name,
        int EnemyID,
        string Art,
        float Hitpoints,
        int ScoreDestroyValue,
        int ScoreHitValue,
        float ShotsPerSeconds,
        int Cannons,
        float CannonsSpacing,
        bool AimAtPlayer,
        EnemyShotSpec Laser,
        float LaserForce,
        float MoveSpeed,
        bool RandomiseSpeed,
        bool FollowPlayer,
        float FlyInSpeed,
        int DebrisMin,
        int DebrisMax,
        string Explosion,
        string ExplosionSound);

    public static readonly EnemyShotSpec Light = new("LaserEnemy", ArtCatalog.LaserEnemy, 10f, 0.1f);
    public static readonly EnemyShotSpec Heavy = new("LaserEnemyHeavy", ArtCatalog.LaserEnemyHeavy, 20f, 0.16f);

    //                                        name          id  art                      hp    destroy hit  shots/s cannons spacing aim    laser  force move  rand   follow flyIn debris  explosion              sound
    public static readonly Kind Scout      = new("Scout",       1, ArtCatalog.Enemy01,      30f,  100,   10, 0.30f, 1, 0.1f,  false, Light, 6f, 2.5f, false, false, 5f,   2, 3, ArtCatalog.Explosion01, SoundCatalog.Explosion);
    public static readonly Kind Raider     = new("Raider",      2, ArtCatalog.Enemy02,      50f,  150,   10, 0.35f, 2, 0.4f,  false, Light, 6f, 2.5f, false, false, 5f,   2, 4, ArtCatalog.Explosion01, SoundCatalog.Explosion);
    public static readonly Kind Striker    = new("Striker",     3, ArtCatalog.Enemy03,      70f,  200,   10, 0.30f, 1, 0.1f,  true,  Light, 7f, 2.8f, true,  false, 5f,   2, 4, ArtCatalog.Explosion02, SoundCatalog.Explosion);
    public static readonly Kind Lancer     = new("Lancer",      4, ArtCatalog.Enemy04,      90f,  250,   10, 0.40f, 3, 0.3f,  false, Light, 7f, 2.5f, false, false, 5f,   3, 5, ArtCatalog.Explosion02, SoundCatalog.Explosion);
    public static readonly Kind Warden     = new("Warden",      5, ArtCatalog.Enemy05,     120f,  300,   10, 0.30f, 1, 0.1f,  false, Heavy, 6f, 2.0f, false, false, 5f,   3, 5, ArtCatalog.Explosion02, SoundCatalog.Explosion);
    public static readonly Kind Reaver     = new("Reaver",      6, ArtCatalog.Enemy06,     150f,  400,   10, 0.45f, 2, 0.35f, true,  Light, 8f, 3.0f, true,  false, 5f,   3, 5, ArtCatalog.Explosion02, SoundCatalog.Explosion);
    public static readonly Kind Bulwark    = new("Bulwark",    11, ArtCatalog.Miniboss01,  400f, 1500,   10, 0.60f, 3, 0.5f,  false, Heavy, 6f, 1.5f, false, false, 5f,   4, 6, ArtCatalog.Explosion03, SoundCatalog.BigExplosion);
    public static readonly Kind Tyrant     = new("Tyrant",     12, ArtCatalog.Miniboss02,  600f, 2000,   10, 0.60f, 2, 0.6f,  true,  Heavy, 7f, 1.8f, false, true,  5f,   4, 6, ArtCatalog.Explosion03, SoundCatalog.BigExplosion);
    public static readonly Kind Harbinger  = new("Harbinger",  21, ArtCatalog.EnemyUnique, 1000f, 5000,  10, 0.80f, 5, 0.35f, false, Heavy, 7f, 2.0f, false, false, 5f,   5, 6, ArtCatalog.Explosion03, SoundCatalog.BigExplosion);
    public static readonly Kind Dart       = new("Dart",       31, ArtCatalog.ExtraLight,   20f,   50,   10, 0.25f, 1, 0.1f,  false, Light, 8f, 3.5f, true,  false, 6f,   2, 2, ArtCatalog.Explosion01, SoundCatalog.Explosion);
    public static readonly Kind Juggernaut = new("Juggernaut", 32, ArtCatalog.ExtraHeavy,  250f,  600,   10, 0.40f, 2, 0.5f,  true,  Heavy, 6f, 1.5f, false, false, 5f,   3, 5, ArtCatalog.Explosion03, SoundCatalog.BigExplosion);
    public static readonly Kind Wisp       = new("Wisp",       41, ArtCatalog.Boss02Escort, 20f,  50,   10, 0.25f, 1, 0.1f,  true,  Light, 6f, 0f,   false, false, 5f,   1, 2, ArtCatalog.Explosion01, SoundCatalog.Explosion);

    // Each role is a table: a kind added to one (a row here, or one a test adds before the scenes
    // are built) is spawned, checked, loaded and shown on the kill sheet with no other list to keep.

    /// <summary>Ordinary kinds in unlock order: entry i can appear from wave i + 1 on.</summary>
    public static readonly ContentTable<Kind> Ordinary = new(Scout, Raider, Striker, Lancer, Warden, Reaver);

    public static readonly ContentTable<Kind> MiniBosses = new(Bulwark, Tyrant);

    public static readonly ContentTable<Kind> Unique = new(Harbinger);

    public static readonly ContentTable<Kind> LightExtras = new(Dart);

    public static readonly ContentTable<Kind> HeavyExtras = new(Juggernaut);

    /// <summary>Escorts the bosses release; they are not drawn by the wave controller.</summary>
    public static readonly ContentTable<Kind> BossEscorts = new(Wisp);

    /// <summary>An escort falls through the field at this speed (world units per second) and leaves it at the bottom.</summary>
    public const float EscortFallSpeed = 2.4f;

    public static IEnumerable<Kind> All => Ordinary.Concat(MiniBosses).Concat(Unique).Concat(LightExtras).Concat(HeavyExtras).Concat(BossEscorts);

    /// <summary>The kill sheet's entries in display order: every kind in the order of <see cref="All"/>, then the boss cycle's.</summary>
    public static IReadOnlyList<(int EnemyID, string Art)> KillSheet =>
        All.Select(k => (k.EnemyID, k.Art)).Concat(BossCycle.Rows.Select(b => (b.EnemyID, b.Icon))).ToList();

    /// <summary>The shots of every kind, each once: the light and heavy shot first, then any other a row brings.</summary>
    public static IEnumerable<EnemyShotSpec> Shots => new[] { Light, Heavy }.Concat(All.Select(k => k.Laser)).Distinct();

    // Draw order: shots under the ships, their flames over them, wreckage and effects on top.
    public const int ShipSortOrder = 10;
    public const int FireSortOrder = 11;
    public const int DebrisSortOrder = 14;
    public const int EffectSortOrder = 20;

    // Effects, still pictures removed after their seconds (a null width draws the art's own).
    public const float ExplosionLifeTime = 0.6f;
    //                                                 name           picture                 width  seconds            draw order
    public static readonly BriefSpec HitSpark    = new("HitSpark",    ArtCatalog.HitSpark,    0.5f,  0.15f,             EffectSortOrder);
    public static readonly BriefSpec StrikeFlash = new("StrikeFlash", ArtCatalog.Explosion01, 0.6f,  0.3f,              EffectSortOrder);
    public static readonly BriefSpec Explosion01 = new("Explosion01", ArtCatalog.Explosion01, null,  ExplosionLifeTime, EffectSortOrder);
    public static readonly BriefSpec Explosion02 = new("Explosion02", ArtCatalog.Explosion02, null,  ExplosionLifeTime, EffectSortOrder);
    public static readonly BriefSpec Explosion03 = new("Explosion03", ArtCatalog.Explosion03, null,  ExplosionLifeTime, EffectSortOrder);

    /// <summary>Flames that ride on a burning ship until it goes.</summary>
    public const string FireArt = ArtCatalog.Fire;
    public const float FireWidth = 0.45f;

    /// <summary>Wreckage of every enemy and boss: solid pieces that knock each other about, bursting with a flash.</summary>
    public static readonly DebrisSpec Debris = new("Debris", EffectTuning.DebrisPictures, Radius: 0.15f, SortOrder: DebrisSortOrder, Solid: true, BurstSound: SoundCatalog.Explosion);

    // Sounds of every kind's volleys and hits.
    public const string LaserSound = SoundCatalog.EnemyLaser;
    public const string HitSound = SoundCatalog.Hit;

    /// <summary>
    /// Normal-mode extra rates. Extra ships are only released in the Vantix mode, and a wave ends only
    /// when no extra count exceeds 1, so normal-mode waves need every per-wave rate at 0.
    /// </summary>
    public const float NormalModeExtraRate = 0f;

    // Formation block: sway speed, block width used for the sway limits (the widest formation's
    // span, ±2.7, plus a little).
    public const float SwaySpeed = 1.2f;
    public const float SwayWidth = 6f;

    /// <summary>
    /// Slot positions of the five formations, local to the block; the fifth is the boss wave's. The
    /// view is 16 units high (y up to 8); the HUD's top strip covers its top 1.8 units and the boss
    /// bar reaches 2.4 down, so the highest slot (5.0) leaves a mini-boss (2.2 wide) clear of the
    /// strip and the boss's slot leaves the top of a 4-unit-high hull clear of its bar.
    /// </summary>
    public static readonly IReadOnlyList<IReadOnlyList<(float X, float Y)>> Formations =
    [
        // 0: two lines of four
        [(-2.25f, 4.3f), (-0.75f, 4.3f), (0.75f, 4.3f), (2.25f, 4.3f), (-2.25f, 2.8f), (-0.75f, 2.8f), (0.75f, 2.8f), (2.25f, 2.8f)],
        // 1: chevron, point down
        [(0f, 2.4f), (-0.9f, 3.2f), (0.9f, 3.2f), (-1.8f, 4.0f), (1.8f, 4.0f), (-2.7f, 4.8f), (2.7f, 4.8f)],
        // 2: three staggered rows
        [(-1.6f, 4.8f), (0f, 4.8f), (1.6f, 4.8f), (-2.4f, 3.6f), (-0.8f, 3.6f), (0.8f, 3.6f), (2.4f, 3.6f), (-1.6f, 2.4f), (0f, 2.4f), (1.6f, 2.4f)],
        // 3: diamond
        [(0f, 5.0f), (-1.4f, 4.2f), (1.4f, 4.2f), (-2.6f, 3.3f), (2.6f, 3.3f), (-1.4f, 2.4f), (1.4f, 2.4f), (0f, 1.7f)],
        // 4: boss wave, one slot
        [(0f, 3.3f)],
    ];

    // Shredder bands around the 9 × 16 view: centre and size. Ships start 10 units above their slot
    // (up to y 16.2), so the top band sits above that; the sides leave room for a wider window.
    public static readonly IReadOnlyList<(string Name, float X, float Y, float Width, float Height)> Shredders =
    [
        ("Shredder_Top", 0f, 21f, 40f, 4f),
        ("Shredder_Bottom", 0f, -12f, 40f, 4f),
        ("Shredder_Left", -9f, 4f, 4f, 40f),
        ("Shredder_Right", 9f, 4f, 4f, 40f),
    ];

    /// <summary>Every sound the enemies play, loaded with the play scene.</summary>
    public static IEnumerable<string> Sounds =>
        All.Select(k => k.ExplosionSound).Append(LaserSound).Append(HitSound).Append(Debris.BurstSound!).Distinct();

    /// <summary>The table's part of the content check: every row, the shots, the effects and the ids.</summary>
    public static void Check(ContentFaults f)
    {
        var ids = new HashSet<int>();
        foreach (var b in BossCycle.Rows)
        {
            f.Check(ids.Add(b.EnemyID), "Boss " + b.Name, $"enemyID {b.EnemyID} is used twice");
        }
        foreach (var k in All)
        {
            f.Check(ids.Add(k.EnemyID), Row(k), $"enemyID {k.EnemyID} is used twice");
            Check(f, k);
        }
        foreach (var shot in Shots)
        {
            ProjectileTuning.Check(f, shot);
        }
        foreach (var effect in new[] { HitSpark, StrikeFlash, Explosion01, Explosion02, Explosion03 })
        {
            TemplateKit.Check(f, "Enemy effect " + effect.Name, effect);
        }
        TemplateKit.Check(f, "Enemy debris " + Debris.Name, Debris);
        f.Art("Enemy fire", FireArt);
        f.Sound("Enemy sounds", LaserSound);
        f.Sound("Enemy sounds", HitSound);
    }

    /// <summary>One kind's row: what a kind needs to work in play.</summary>
    public static void Check(ContentFaults f, Kind k)
    {
        var row = Row(k);
        f.Check(k.Hitpoints > 0f, row, "hitpoints must be above 0");
        f.Check(k.DebrisMin >= 0 && k.DebrisMax >= k.DebrisMin, row, "debris range is empty");
        f.Check(k.FlyInSpeed * k.FlyInSpeed > 20f, row, "flyInSpeed too low to reach the slot");
        f.Check(k.Cannons >= 1 && k.LaserForce > 0f && k.ShotsPerSeconds >= 0f, row, "weapon values out of range");
        f.Art(row, k.Art);
        f.Art(row, k.Laser.Art);
        f.Check(k.Explosion is ArtCatalog.Explosion01 or ArtCatalog.Explosion02 or ArtCatalog.Explosion03, row, $"no explosion effect for {k.Explosion}");
        f.Sound(row, k.ExplosionSound);
    }

    private static string Row(Kind k) => "Enemy template " + k.Name;
}

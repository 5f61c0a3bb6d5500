/*
 * Ties three things together by one string key: the constants that code passes to ask for a
 * picture, the set of pictures really embedded in the assembly, and the width a gameplay picture
 * is drawn at. The constants are plain text, so the compiler cannot tell whether a picture stands
 * behind one; Exists answers that from the resource names. Both tables are filled once, when the
 * type is initialised, and only read here afterwards, so callers have no order of calls to keep. A
 * new gameplay sprite needs its SVG, its constant and its width, and the SVG's resource name must
 * match the constant's text.
 */
namespace Vantix.Content;

/// <summary>
/// Names of every sprite in Content/Art ("family/name", the resource is "art/family/name.svg")
/// and the width in world units each gameplay sprite is drawn at; height follows the picture's
/// own aspect. UI sprites have no entry in <see cref="WorldWidth"/>: layouts size them.
/// </summary>
public static class ArtCatalog
{
    /// <summary>
    /// Built from the resources themselves and not from the constants below, so it also knows a
    /// picture that has no constant. The slice drops the four characters of "art/" and the four of
    /// ".svg": "art/ships/ship_normal_level.svg" becomes "ships/ship_normal_level". The two filters
    /// run first and guarantee at least eight characters, so the slice cannot run out of range;
    /// changing either prefix or suffix means changing the 4 beside it. Comparison is ordinal
    /// throughout, so a name that differs only in case counts as missing.
    /// </summary>
    private static readonly HashSet<string> Embedded = typeof(ArtCatalog).Assembly.GetManifestResourceNames()
        .Where(r => r.StartsWith("art/", StringComparison.Ordinal) && r.EndsWith(".svg", StringComparison.Ordinal))
        .Select(r => r[4..^4])
        .ToHashSet(StringComparer.Ordinal);

    /// <summary>Whether a picture of that name is in Content/Art (UI sprites included).</summary>
    public static bool Exists(string name) => Embedded.Contains(name);

    // abilities
    public const string Barrier01 = "abilities/barrier_01";
    public const string Barrier02 = "abilities/barrier_02";
    public const string Barrier03 = "abilities/barrier_03";
    public const string Barrier04 = "abilities/barrier_04";
    /// <summary>
    /// Unlike the boss bar's two pictures, this bar fill has a world width, a narrow 0.08.
    /// </summary>
    public const string BarrierBarFill = "abilities/barrier_bar_fill";
    public const string BarrierPod = "abilities/barrier_pod";
    public const string Drone = "abilities/drone";
    public const string RepairBeam = "abilities/repair_beam";
    public const string Wingman = "abilities/wingman";
    public const string WingmanShield = "abilities/wingman_shield";

    // backgrounds
    public const string MoonSurface = "backgrounds/moon_surface";
    public const string Nebula = "backgrounds/nebula";
    public const string Planet = "backgrounds/planet";
    public const string Sphere = "backgrounds/sphere";
    public const string StarsFar = "backgrounds/stars_far";
    public const string StarsNear = "backgrounds/stars_near";

    // bosses
    public const string Boss01Battery = "bosses/boss_01_battery";
    public const string Boss01Core = "bosses/boss_01_core";
    public const string Boss01Hull = "bosses/boss_01_hull";
    public const string Boss02Escort = "bosses/boss_02_escort";
    public const string Boss02Hull = "bosses/boss_02_hull";
    public const string Boss02Laser = "bosses/boss_02_laser";
    public const string Boss02Weapon = "bosses/boss_02_weapon";
    public const string Boss03Hull = "bosses/boss_03_hull";
    public const string Boss03Laser = "bosses/boss_03_laser";
    /// <summary>
    /// The pod constants stand in alphabetical order, which is not the picture order Boss_03_Weapon
    /// works by: closed is 0, the three opening pictures are 1 to 3, open is 4 and destroyed is 5.
    /// The six share one width, 0.95, so swapping pictures does not make the pod jump in size.
    /// </summary>
    public const string Boss03PodClosed = "bosses/boss_03_pod_closed";
    public const string Boss03PodDestroyed = "bosses/boss_03_pod_destroyed";
    /// <summary>
    /// Wider than the pod pictures, 1.5 against 0.95, so when centred on a pod it reaches 0.275
    /// units past either side.
    /// </summary>
    public const string Boss03PodGlow = "bosses/boss_03_pod_glow";
    public const string Boss03PodOpen = "bosses/boss_03_pod_open";
    public const string Boss03PodOpening1 = "bosses/boss_03_pod_opening_1";
    public const string Boss03PodOpening2 = "bosses/boss_03_pod_opening_2";
    public const string Boss03PodOpening3 = "bosses/boss_03_pod_opening_3";
    /// <summary>
    /// This fill and the frame below belong to the bosses family but have no entry in WorldWidth,
    /// so whoever shows them must bring a size; the family name alone does not tell whether a width
    /// exists.
    /// </summary>
    public const string BossBarFill = "bosses/boss_bar_fill";
    public const string BossBarFrame = "bosses/boss_bar_frame";

    // effects
    public const string Debris01 = "effects/debris_01";
    public const string Debris02 = "effects/debris_02";
    public const string Debris03 = "effects/debris_03";
    public const string Debris04 = "effects/debris_04";
    public const string Debris05 = "effects/debris_05";
    public const string Debris06 = "effects/debris_06";
    public const string DustBurst = "effects/dust_burst";
    /// <summary>
    /// The numbers follow size: the three explosions are 1.4, 1.8 and 2.2 units wide. The debris
    /// pictures above differ only in their drawing, at 0.4 each.
    /// </summary>
    public const string Explosion01 = "effects/explosion_01";
    public const string Explosion02 = "effects/explosion_02";
    public const string Explosion03 = "effects/explosion_03";
    public const string Fire = "effects/fire";
    public const string Flash = "effects/flash";
    public const string HitSpark = "effects/hit_spark";
    public const string Shockwave = "effects/shockwave";
    public const string SmokePuff = "effects/smoke_puff";

    // enemies
    public const string Enemy01 = "enemies/enemy_01";
    public const string Enemy02 = "enemies/enemy_02";
    public const string Enemy03 = "enemies/enemy_03";
    public const string Enemy04 = "enemies/enemy_04";
    public const string Enemy05 = "enemies/enemy_05";
    public const string Enemy06 = "enemies/enemy_06";
    public const string EnemyUnique = "enemies/enemy_unique";
    public const string ExtraHeavy = "enemies/extra_heavy";
    public const string ExtraLight = "enemies/extra_light";
    public const string Miniboss01 = "enemies/miniboss_01";
    public const string Miniboss02 = "enemies/miniboss_02";

    // icons
    public const string AbilityBarrier = "icons/ability_barrier";
    /// <summary>
    /// No picture of the icons family has a world width, so indexing WorldWidth with one throws.
    /// </summary>
    public const string AbilityDrone = "icons/ability_drone";
    public const string AbilityImmune = "icons/ability_immune";
    public const string AbilityNuke = "icons/ability_nuke";
    public const string AbilityOverpower = "icons/ability_overpower";
    public const string AbilityWingman = "icons/ability_wingman";
    /// <summary>
    /// The Ui prefix here does not mean the ui family: UiBack is "icons/ui_back", while a name such
    /// as Panel is "ui/panel". The family has to be read from the text, not from the constant's
    /// name.
    /// </summary>
    public const string UiBack = "icons/ui_back";
    public const string UiFire = "icons/ui_fire";
    public const string UiLock = "icons/ui_lock";
    public const string UiPause = "icons/ui_pause";
    public const string UiPlay = "icons/ui_play";
    public const string UiSettings = "icons/ui_settings";
    public const string UiStar = "icons/ui_star";
    public const string UiStats = "icons/ui_stats";
    public const string WeaponBomb = "icons/weapon_bomb";
    public const string WeaponDual = "icons/weapon_dual";
    public const string WeaponHeavy = "icons/weapon_heavy";
    /// <summary>
    /// The word order tells an icon from a shot: WeaponLaser, WeaponDual and WeaponHeavy are icons,
    /// LaserDual and LaserHeavy are projectiles. Mixing them up still compiles, since both are
    /// strings.
    /// </summary>
    public const string WeaponLaser = "icons/weapon_laser";
    public const string WeaponRapid = "icons/weapon_rapid";
    public const string WeaponSpread = "icons/weapon_spread";

    // pickups
    public const string Meteoroid01 = "pickups/meteoroid_01";
    public const string Meteoroid02 = "pickups/meteoroid_02";
    public const string Meteoroid03 = "pickups/meteoroid_03";
    public const string MeteoroidFragment = "pickups/meteoroid_fragment";
    public const string PickupHealth = "pickups/pickup_health";
    public const string PickupShield = "pickups/pickup_shield";
    public const string PickupWeapon = "pickups/pickup_weapon";

    // projectiles
    public const string Bomb = "projectiles/bomb";
    public const string BombPiece = "projectiles/bomb_piece";
    /// <summary>
    /// Boss02Laser and Boss03Laser are kept in the bosses family, so a change meant for boss shots
    /// has to look in both places.
    /// </summary>
    public const string LaserBoss = "projectiles/laser_boss";
    public const string LaserDual = "projectiles/laser_dual";
    public const string LaserEnemy = "projectiles/laser_enemy";
    public const string LaserEnemyHeavy = "projectiles/laser_enemy_heavy";
    public const string LaserHeavy = "projectiles/laser_heavy";
    public const string LaserPlayer = "projectiles/laser_player";
    public const string LaserWingman = "projectiles/laser_wingman";

    // ships
    public const string ShieldImmune = "ships/shield_immune";
    public const string ShieldNormal = "ships/shield_normal";
    /// <summary>
    /// Ship pictures come in sets of three, left, level and right, and all of them are 1.2 units
    /// wide, so changing the picture keeps the ship's width. The two shields are 1.8, leaving 0.3
    /// units on either side of a centred ship.
    /// </summary>
    public const string ShipNormalLeft = "ships/ship_normal_left";
    public const string ShipNormalLevel = "ships/ship_normal_level";
    public const string ShipNormalRight = "ships/ship_normal_right";
    public const string ShipV1Left = "ships/ship_v1_left";
    public const string ShipV1Level = "ships/ship_v1_level";
    public const string ShipV1Right = "ships/ship_v1_right";
    public const string ShipV2Left = "ships/ship_v2_left";
    public const string ShipV2Level = "ships/ship_v2_level";
    public const string ShipV2Right = "ships/ship_v2_right";
    public const string ShipV3Left = "ships/ship_v3_left";
    public const string ShipV3Level = "ships/ship_v3_level";
    public const string ShipV3Right = "ships/ship_v3_right";
    public const string ShipV4Left = "ships/ship_v4_left";
    public const string ShipV4Level = "ships/ship_v4_level";
    public const string ShipV4Right = "ships/ship_v4_right";
    public const string ShipV5Left = "ships/ship_v5_left";
    public const string ShipV5Level = "ships/ship_v5_level";
    public const string ShipV5Right = "ships/ship_v5_right";

    // ui
    public const string BarBack = "ui/bar_back";
    public const string BarFill = "ui/bar_fill";
    public const string Button = "ui/button";
    public const string ButtonDisabled = "ui/button_disabled";
    public const string ButtonHover = "ui/button_hover";
    public const string ButtonPressed = "ui/button_pressed";
    public const string FireButton = "ui/fire_button";
    public const string Logo = "ui/logo";
    public const string Panel = "ui/panel";
    public const string ShieldDown = "ui/shield_down";
    public const string SliderKnob = "ui/slider_knob";
    public const string SliderTrack = "ui/slider_track";
    public const string TabLine = "ui/tab_line";

    /// <summary>
    /// Widths are world units, not pixels: a picture drawn twice as tall as it is wide and listed
    /// at 0.9 stands 1.8 units high. The indexer form of the initialiser lets a repeated key
    /// overwrite the earlier width silently, where Add would throw, so check for an existing entry
    /// before adding one. A name without an entry throws KeyNotFoundException when indexed; use
    /// TryGetValue where UI or icon names may come in. The initialiser runs once and callers share
    /// the one table. Pictures that replace each other on the same object should keep equal widths,
    /// or the object changes size on the swap.
    /// </summary>
    public static IReadOnlyDictionary<string, float> WorldWidth { get; } = new Dictionary<string, float>
    {
        [Barrier01] = 5.0f,
        [Barrier02] = 5.0f,
        [Barrier03] = 5.0f,
        [Barrier04] = 5.0f,
        [BarrierBarFill] = 0.08f,
        [BarrierPod] = 0.6f,
        [Drone] = 0.6f,
        [RepairBeam] = 0.12f,
        [Wingman] = 0.9f,
        [WingmanShield] = 1.4f,
        [MoonSurface] = 9.0f,
        [Nebula] = 9.0f,
        [Planet] = 3.0f,
        [Sphere] = 8.0f,
        [StarsFar] = 9.0f,
        [StarsNear] = 9.0f,
        [Boss01Battery] = 0.8f,
        [Boss01Core] = 1.3f,
        [Boss01Hull] = 6.0f,
        [Boss02Escort] = 0.7f,
        [Boss02Hull] = 6.4f,
        [Boss02Laser] = 0.3f,
        [Boss02Weapon] = 1.0f,
        [Boss03Hull] = 5.2f,
        [Boss03Laser] = 0.2f,
        [Boss03PodClosed] = 0.95f,
        [Boss03PodDestroyed] = 0.95f,
        [Boss03PodGlow] = 1.5f,
        [Boss03PodOpen] = 0.95f,
        [Boss03PodOpening1] = 0.95f,
        [Boss03PodOpening2] = 0.95f,
        [Boss03PodOpening3] = 0.95f,
        [Debris01] = 0.4f,
        [Debris02] = 0.4f,
        [Debris03] = 0.4f,
        [Debris04] = 0.4f,
        [Debris05] = 0.4f,
        [Debris06] = 0.4f,
        [DustBurst] = 1.0f,
        [Explosion01] = 1.4f,
        [Explosion02] = 1.8f,
        [Explosion03] = 2.2f,
        [Fire] = 0.45f,
        [Flash] = 1.6f,
        [HitSpark] = 0.5f,
        [Shockwave] = 2.0f,
        [SmokePuff] = 0.8f,
        [Enemy01] = 0.9f,
        [Enemy02] = 1.0f,
        [Enemy03] = 1.05f,
        [Enemy04] = 1.1f,
        [Enemy05] = 1.2f,
        [Enemy06] = 1.3f,
        [EnemyUnique] = 1.4f,
        [ExtraHeavy] = 1.3f,
        [ExtraLight] = 0.8f,
        [Miniboss01] = 2.0f,
        [Miniboss02] = 2.2f,
        [Meteoroid01] = 0.9f,
        [Meteoroid02] = 1.3f,
        [Meteoroid03] = 1.8f,
        [MeteoroidFragment] = 0.35f,
        [PickupHealth] = 0.8f,
        [PickupShield] = 0.8f,
        [PickupWeapon] = 0.8f,
        [Bomb] = 0.45f,
        [BombPiece] = 0.16f,
        [LaserBoss] = 0.22f,
        [LaserDual] = 0.12f,
        [LaserEnemy] = 0.13f,
        [LaserEnemyHeavy] = 0.3f,
        [LaserHeavy] = 0.36f,
        [LaserPlayer] = 0.12f,
        [LaserWingman] = 0.11f,
        [ShieldImmune] = 1.8f,
        [ShieldNormal] = 1.8f,
        [ShipNormalLeft] = 1.2f,
        [ShipNormalLevel] = 1.2f,
        [ShipNormalRight] = 1.2f,
        [ShipV1Left] = 1.2f,
        [ShipV1Level] = 1.2f,
        [ShipV1Right] = 1.2f,
        [ShipV2Left] = 1.2f,
        [ShipV2Level] = 1.2f,
        [ShipV2Right] = 1.2f,
        [ShipV3Left] = 1.2f,
        [ShipV3Level] = 1.2f,
        [ShipV3Right] = 1.2f,
        [ShipV4Left] = 1.2f,
        [ShipV4Level] = 1.2f,
        [ShipV4Right] = 1.2f,
        [ShipV5Left] = 1.2f,
        [ShipV5Level] = 1.2f,
        [ShipV5Right] = 1.2f,
    };
}

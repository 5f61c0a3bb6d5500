using System.Numerics;
using static Vantix.Content.Templates.ProjectileTuning;

namespace Vantix.Content.Templates;

/// <summary>
/// The six player ships: [0] the normal mode's ship (player_01), [1..5] the Vantix ships 0 to 4
/// (player_02 to player_06). They share one component and differ only in the values of the table
/// below and in their art; <see cref="ShipTemplates"/> builds them. A ship with an impossible value
/// fails the content check at boot, with its name, never in the middle of a run.
/// </summary>
public static class ShipTuning
{
    /// <summary>One weapon: its name on the HUD, button icon, projectile, sound and firing values.</summary>
    public sealed record WeaponSpec(string Name, string Icon, PlayerShotKind Projectile, string Sound,
        float FireRate, float Cost, int Slots, float SlotSpacing, float Force, int ScoreCost);

    /// <summary>One ship: art, hull, shield, steering speed and its three weapons.</summary>
    public sealed record ShipSpec(string Name, string Level, string Left, string Right,
        float Hull, float Shield, float ShieldRecharge, float ShieldRechargeDelay, float Speed,
        WeaponSpec Weapon1, WeaponSpec Weapon2, WeaponSpec Weapon3);

    // Weapons shared by several ships.
    private static readonly WeaponSpec Laser = new("LASER", ArtCatalog.WeaponLaser, PlayerShotKind.Laser, SoundCatalog.Laser, FireRate: 0.1f, Cost: 5f, Slots: 1, SlotSpacing: 0.5f, Force: 10f, ScoreCost: 1);
    private static readonly WeaponSpec DualLaser = new("DUAL LASER", ArtCatalog.WeaponDual, PlayerShotKind.Dual, SoundCatalog.DualLaser, FireRate: 0.2f, Cost: 10f, Slots: 2, SlotSpacing: 0.5f, Force: 15f, ScoreCost: 1);
    private static readonly WeaponSpec HeavyCannon = new("HEAVY CANNON", ArtCatalog.WeaponHeavy, PlayerShotKind.Heavy, SoundCatalog.HeavyShot, FireRate: 1f, Cost: 90f, Slots: 1, SlotSpacing: 0.5f, Force: 8f, ScoreCost: 1);
    private static readonly WeaponSpec RapidLaser = new("RAPID LASER", ArtCatalog.WeaponRapid, PlayerShotKind.Laser, SoundCatalog.Laser, FireRate: 0.06f, Cost: 3f, Slots: 1, SlotSpacing: 0.5f, Force: 12f, ScoreCost: 1);
    private static readonly WeaponSpec Spread = new("SPREAD", ArtCatalog.WeaponSpread, PlayerShotKind.Dual, SoundCatalog.DualLaser, FireRate: 0.25f, Cost: 12f, Slots: 3, SlotSpacing: 0.5f, Force: 14f, ScoreCost: 1);

    /// <summary>In the table's order: player_01, then the Vantix ships 0 to 4.</summary>
    public static readonly ShipSpec[] Ships =
    [
        new("player_01", ArtCatalog.ShipNormalLevel, ArtCatalog.ShipNormalLeft, ArtCatalog.ShipNormalRight,
            Hull: 300f, Shield: 50f, ShieldRecharge: 10f, ShieldRechargeDelay: 5f, Speed: 5f,
            Laser, DualLaser, HeavyCannon),
        // Vantix ship 0: the all-rounder.
        new("player_02", ArtCatalog.ShipV1Level, ArtCatalog.ShipV1Left, ArtCatalog.ShipV1Right,
            Hull: 300f, Shield: 60f, ShieldRecharge: 10f, ShieldRechargeDelay: 5f, Speed: 5.2f,
            Laser, DualLaser, HeavyCannon),
        // Vantix ship 1: slow and armoured, a spread and a bomb.
        new("player_03", ArtCatalog.ShipV2Level, ArtCatalog.ShipV2Left, ArtCatalog.ShipV2Right,
            Hull: 420f, Shield: 80f, ShieldRecharge: 8f, ShieldRechargeDelay: 5f, Speed: 4.2f,
            Laser with { FireRate = 0.12f },
            Spread,
            new("BOMB", ArtCatalog.WeaponBomb, PlayerShotKind.Bomb, SoundCatalog.HeavyShot, FireRate: 1.2f, Cost: 70f, Slots: 1, SlotSpacing: 0.5f, Force: 7f, ScoreCost: 1)),
        // Vantix ship 2: light and quick, with a rapid laser.
        new("player_04", ArtCatalog.ShipV3Level, ArtCatalog.ShipV3Left, ArtCatalog.ShipV3Right,
            Hull: 240f, Shield: 45f, ShieldRecharge: 12f, ShieldRechargeDelay: 4f, Speed: 6.2f,
            RapidLaser,
            DualLaser,
            HeavyCannon with { FireRate = 0.8f, Cost = 80f }),
        // Vantix ship 3 (unlocked at a best score of 250000): twin laser and a wide arrowhead.
        new("player_05", ArtCatalog.ShipV4Level, ArtCatalog.ShipV4Left, ArtCatalog.ShipV4Right,
            Hull: 340f, Shield: 70f, ShieldRecharge: 12f, ShieldRechargeDelay: 5f, Speed: 5.6f,
            new("TWIN LASER", ArtCatalog.WeaponDual, PlayerShotKind.Laser, SoundCatalog.Laser, FireRate: 0.12f, Cost: 7f, Slots: 2, SlotSpacing: 0.4f, Force: 11f, ScoreCost: 1),
            new("WIDE SPREAD", ArtCatalog.WeaponSpread, PlayerShotKind.Dual, SoundCatalog.DualLaser, FireRate: 0.3f, Cost: 18f, Slots: 5, SlotSpacing: 0.45f, Force: 14f, ScoreCost: 1),
            HeavyCannon with { FireRate = 0.9f, Cost = 85f }),
        // Vantix ship 4 (unlocked at 500000): rapid laser, spread and a pair of bombs.
        new("player_06", ArtCatalog.ShipV5Level, ArtCatalog.ShipV5Left, ArtCatalog.ShipV5Right,
            Hull: 380f, Shield: 90f, ShieldRecharge: 14f, ShieldRechargeDelay: 4.5f, Speed: 6f,
            RapidLaser with { FireRate = 0.07f },
            Spread,
            new("CLUSTER BOMB", ArtCatalog.WeaponBomb, PlayerShotKind.Bomb, SoundCatalog.HeavyShot, FireRate: 1f, Cost: 60f, Slots: 2, SlotSpacing: 0.8f, Force: 7f, ScoreCost: 1)),
    ];

    /// <summary>The missions mode's ship: the all-rounder's hull, art and weapons.</summary>
    public static readonly ShipSpec MissionShip = Ships[1] with { Name = "player_mission" };

    // Shared by every ship.
    // Above the action buttons, so a new run starts with the ship in clear view.
    public static readonly Vector3 StartPosition = new(0f, -3.4f, 0f);
    public const float HitRadius = 0.45f;
    public const int ShipSortOrder = 10;
    public const int ShieldSortOrder = 11;
    public const float ShieldSpin = 50f;
    public const string HitSound = SoundCatalog.Hit;
    public const string ExplosionSound = SoundCatalog.Explosion;
    public const string SwitchSound = SoundCatalog.WeaponSwitch;
    public const int DebrisMin = 5;
    public const int DebrisMax = 6;

    /// <summary>Every sound the ships play, loaded with the play scene.</summary>
    public static IEnumerable<string> Sounds =>
        Ships.Append(MissionShip).SelectMany(s => new[] { s.Weapon1.Sound, s.Weapon2.Sound, s.Weapon3.Sound })
            .Append(HitSound).Append(ExplosionSound).Append(SwitchSound).Distinct();

    public static void Check(ContentFaults f)
    {
        foreach (var ship in Ships.Append(MissionShip))
        {
            Check(f, ship);
        }
        f.Art("Ship shields", ArtCatalog.ShieldNormal);
        f.Art("Ship shields", ArtCatalog.ShieldImmune);
        f.Check(DebrisMin >= 0 && DebrisMax >= DebrisMin, "Ship wreckage", "debris range is empty");
        foreach (var sound in new[] { HitSound, ExplosionSound, SwitchSound })
        {
            f.Sound("Ship sounds", sound);
        }
    }

    public static void Check(ContentFaults f, ShipSpec ship)
    {
        var row = "Ship template " + ship.Name;
        f.Check(ship.Hull > 0f, row, "hull must be above 0");
        f.Check(ship.Shield >= 0f && ship.ShieldRecharge >= 0f && ship.ShieldRechargeDelay >= 0f, row, "shield values must not be negative");
        f.Check(ship.Speed >= 0f, row, "speed must not be negative");
        f.Art(row, ship.Level);
        f.Art(row, ship.Left);
        f.Art(row, ship.Right);
        foreach (var w in new[] { ship.Weapon1, ship.Weapon2, ship.Weapon3 })
        {
            f.Check(w.FireRate > 0f, row, $"weapon {w.Name} needs an interval above 0");
            f.Check(w.Cost >= 0f, row, $"weapon {w.Name} has a negative cost");
            f.Check(w.Slots >= 1, row, $"weapon {w.Name} needs at least one projectile");
            f.Check(w.SlotSpacing >= 0f, row, $"weapon {w.Name} has a negative spacing");
            f.Check(ArtCatalog.Exists(w.Icon), row, $"weapon {w.Name} has no icon {w.Icon}");
            f.Sound(row, w.Sound);
        }
    }

    /// <summary>The ship's row, refused with its faults when it cannot work.</summary>
    public static ShipSpec Validate(ShipSpec ship)
    {
        ContentFaults.Require(f => Check(f, ship));
        return ship;
    }
}

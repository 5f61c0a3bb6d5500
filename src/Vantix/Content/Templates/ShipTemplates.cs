using System.Numerics;
using Vantix.Platform;
using Vantix.Ship;

namespace Vantix.Content.Templates;

/// <summary>
/// The six player ships: [0] the normal mode's ship (player_01), [1..5] the Vantix ships 0 to 4
/// (player_02 to player_06). They share one component and differ only in the values of the table
/// below and in their art. A ship with an impossible value fails here, with its name, when the
/// content is built, never in the middle of a run.
/// </summary>
public static class ShipTemplates
{
    public enum Shot { Laser, Dual, Heavy, Bomb }

    /// <summary>One weapon: its name on the HUD, button icon, projectile, sound and firing values.</summary>
    public sealed record WeaponSpec(string Name, string Icon, Shot Shot, string Sound,
        float FireRate, float Cost, int Slots, float SlotSpacing, float Force, int ScoreCost);

    /// <summary>One ship: art, hull, shield, steering speed and its three weapons.</summary>
    public sealed record ShipSpec(string Name, string Level, string Left, string Right,
        float Hull, float Shield, float ShieldRecharge, float ShieldRechargeDelay, float Speed,
        WeaponSpec Weapon1, WeaponSpec Weapon2, WeaponSpec Weapon3);

    // Weapons shared by several ships.
    private static readonly WeaponSpec Laser = new("LASER", ArtCatalog.WeaponLaser, Shot.Laser, "Laser", FireRate: 0.1f, Cost: 5f, Slots: 1, SlotSpacing: 0.5f, Force: 10f, ScoreCost: 1);
    private static readonly WeaponSpec DualLaser = new("DUAL LASER", ArtCatalog.WeaponDual, Shot.Dual, "DualLaser", FireRate: 0.2f, Cost: 10f, Slots: 2, SlotSpacing: 0.5f, Force: 15f, ScoreCost: 1);
    private static readonly WeaponSpec HeavyCannon = new("HEAVY CANNON", ArtCatalog.WeaponHeavy, Shot.Heavy, "HeavyShot", FireRate: 1f, Cost: 90f, Slots: 1, SlotSpacing: 0.5f, Force: 8f, ScoreCost: 1);
    private static readonly WeaponSpec RapidLaser = new("RAPID LASER", ArtCatalog.WeaponRapid, Shot.Laser, "Laser", FireRate: 0.06f, Cost: 3f, Slots: 1, SlotSpacing: 0.5f, Force: 12f, ScoreCost: 1);
    private static readonly WeaponSpec Spread = new("SPREAD", ArtCatalog.WeaponSpread, Shot.Dual, "DualLaser", FireRate: 0.25f, Cost: 12f, Slots: 3, SlotSpacing: 0.5f, Force: 14f, ScoreCost: 1);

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
            new("BOMB", ArtCatalog.WeaponBomb, Shot.Bomb, "HeavyShot", FireRate: 1.2f, Cost: 70f, Slots: 1, SlotSpacing: 0.5f, Force: 7f, ScoreCost: 1)),
        // Vantix ship 2: light and quick, with a rapid laser.
        new("player_04", ArtCatalog.ShipV3Level, ArtCatalog.ShipV3Left, ArtCatalog.ShipV3Right,
            Hull: 240f, Shield: 45f, ShieldRecharge: 12f, ShieldRechargeDelay: 4f, Speed: 6.2f,
            RapidLaser,
            DualLaser,
            HeavyCannon with { FireRate = 0.8f, Cost = 80f }),
        // Vantix ship 3 (unlocked at a best score of 250000): twin laser and a wide arrowhead.
        new("player_05", ArtCatalog.ShipV4Level, ArtCatalog.ShipV4Left, ArtCatalog.ShipV4Right,
            Hull: 340f, Shield: 70f, ShieldRecharge: 12f, ShieldRechargeDelay: 5f, Speed: 5.6f,
            new("TWIN LASER", ArtCatalog.WeaponDual, Shot.Laser, "Laser", FireRate: 0.12f, Cost: 7f, Slots: 2, SlotSpacing: 0.4f, Force: 11f, ScoreCost: 1),
            new("WIDE SPREAD", ArtCatalog.WeaponSpread, Shot.Dual, "DualLaser", FireRate: 0.3f, Cost: 18f, Slots: 5, SlotSpacing: 0.45f, Force: 14f, ScoreCost: 1),
            HeavyCannon with { FireRate = 0.9f, Cost = 85f }),
        // Vantix ship 4 (unlocked at 500000): rapid laser, spread and a pair of bombs.
        new("player_06", ArtCatalog.ShipV5Level, ArtCatalog.ShipV5Left, ArtCatalog.ShipV5Right,
            Hull: 380f, Shield: 90f, ShieldRecharge: 14f, ShieldRechargeDelay: 4.5f, Speed: 6f,
            RapidLaser with { FireRate = 0.07f },
            Spread,
            new("CLUSTER BOMB", ArtCatalog.WeaponBomb, Shot.Bomb, "HeavyShot", FireRate: 1f, Cost: 60f, Slots: 2, SlotSpacing: 0.8f, Force: 7f, ScoreCost: 1)),
    ];

    // Shared by every ship.
    // Above the action buttons, so a new run starts with the ship in clear view.
    public static readonly Vector3 StartPosition = new(0f, -3.4f, 0f);
    public const float HitRadius = 0.45f;
    public const int ShipSortOrder = 10;
    public const int ShieldSortOrder = 11;
    public const float ShieldSpin = 50f;
    public const string HitSound = "Hit";
    public const string ExplosionSound = "Explosion";
    public const string SwitchSound = "WeaponSwitch";
    public const int DebrisMin = 5;
    public const int DebrisMax = 6;

    /// <summary>The six ship templates, [player_01 … player_06].</summary>
    public static ObjectTemplate[] For(Engine engine)
    {
        var shots = new Dictionary<Shot, ObjectTemplate>
        {
            [Shot.Laser] = ProjectileTemplates.Laser(engine),
            [Shot.Dual] = ProjectileTemplates.DualLaser(engine),
            [Shot.Heavy] = ProjectileTemplates.Heavy(engine),
            [Shot.Bomb] = ProjectileTemplates.Bomb(engine),
        };
        var effects = new Effects(
            EffectTemplates.Hit(engine), EffectTemplates.Fire(engine),
            EffectTemplates.Explosion(engine), EffectTemplates.Debris(engine));
        return Ships.Select(s => Build(engine, Validate(s), shots, effects)).ToArray();
    }

    private sealed record Effects(ObjectTemplate Hit, ObjectTemplate Fire, ObjectTemplate Explosion, ObjectTemplate Debris);

    public static ShipSpec Validate(ShipSpec ship)
    {
        void Fail(string what) => throw new ArgumentException($"Ship template {ship.Name}: {what}");
        if (ship.Hull <= 0f) Fail("hull must be above 0");
        if (ship.Shield < 0f || ship.ShieldRecharge < 0f || ship.ShieldRechargeDelay < 0f) Fail("shield values must not be negative");
        if (ship.Speed < 0f) Fail("speed must not be negative");
        foreach (var w in new[] { ship.Weapon1, ship.Weapon2, ship.Weapon3 })
        {
            if (w.FireRate <= 0f) Fail($"weapon {w.Name} needs an interval above 0");
            if (w.Cost < 0f) Fail($"weapon {w.Name} has a negative cost");
            if (w.Slots < 1) Fail($"weapon {w.Name} needs at least one projectile");
            if (w.SlotSpacing < 0f) Fail($"weapon {w.Name} has a negative spacing");
        }
        return ship;
    }

    private static ObjectTemplate Build(Engine engine, ShipSpec s, Dictionary<Shot, ObjectTemplate> shots, Effects fx)
    {
        var flight = new[] { Assets.Sprite(engine, s.Level), Assets.Sprite(engine, s.Left), Assets.Sprite(engine, s.Right) };
        var shields = new[] { Assets.Sprite(engine, ArtCatalog.ShieldNormal), Assets.Sprite(engine, ArtCatalog.ShieldImmune) };
        var icons = new[] { Assets.Sprite(engine, s.Weapon1.Icon), Assets.Sprite(engine, s.Weapon2.Icon), Assets.Sprite(engine, s.Weapon3.Icon) };
        return new ObjectTemplate(s.Name, root =>
        {
            root.Tag = "Player";
            root.Layer = Layers.Index(engine, Layers.Player);
            var art = root.AddComponent<SpriteRenderer>();
            art.Sprite = flight[0];
            art.Width = ArtCatalog.WorldWidth[s.Level];
            art.SortOrder = ShipSortOrder;
            var area = root.AddComponent<CircleCollider>();
            area.IsTrigger = true;
            area.Radius = HitRadius;

            var shield = engine.CreateObject("Shield", root.Transform);
            var shieldArt = shield.AddComponent<SpriteRenderer>();
            shieldArt.Sprite = shields[0];
            shieldArt.Width = ArtCatalog.WorldWidth[ArtCatalog.ShieldNormal];
            shieldArt.SortOrder = ShieldSortOrder;
            shieldArt.Color = Color.White with { A = 0f };
            shield.AddComponent<PlayerShield>().rotateSpeed = ShieldSpin;

            var pc = root.AddComponent<PlayerController>();
            pc.shipSprites = flight;
            pc.shieldSprites = shields;
            pc.playerShield = shield;
            pc.onFire = fx.Fire;
            pc.hitTemplate = fx.Hit;
            pc.audioHit = Assets.Sound(HitSound);
            pc.explosionTemplate = fx.Explosion;
            pc.audioExplosion = Assets.Sound(ExplosionSound);
            pc.debrisTemplate = fx.Debris;
            pc.debrisMin = DebrisMin;
            pc.debrisMax = DebrisMax;
            pc.changeWeapon = Assets.Sound(SwitchSound);

            pc.hitpoints = s.Hull;
            pc.shieldMax = s.Shield;
            pc.shieldRecharge = s.ShieldRecharge;
            pc.shieldRechargeDelay = s.ShieldRechargeDelay;
            pc.speed = s.Speed;
            pc.weaponNames = [s.Weapon1.Name, s.Weapon2.Name, s.Weapon3.Name];
            pc.weapon1_icon = icons[0];
            pc.weapon2_icon = icons[1];
            pc.weapon3_icon = icons[2];

            var w1 = s.Weapon1;
            pc.laserTemplate = shots[w1.Shot];
            pc.audioLaser = Assets.Sound(w1.Sound);
            pc.laserForce = w1.Force;
            pc.fireRate = w1.FireRate;
            pc.weapon1Cost = w1.Cost;
            pc.weapon1slots = w1.Slots;
            pc.weapon1slotSpacing = w1.SlotSpacing;
            pc.shotScoreValue_1 = w1.ScoreCost;

            var w2 = s.Weapon2;
            pc.dualLaserTemplate = shots[w2.Shot];
            pc.audioDualLaser = Assets.Sound(w2.Sound);
            pc.DualLaserForce = w2.Force;
            pc.dualLaserFireRate = w2.FireRate;
            pc.weapon2Cost = w2.Cost;
            pc.weapon2slots = w2.Slots;
            pc.weapon2slotSpacing = w2.SlotSpacing;
            pc.shotScoreValue_2 = w2.ScoreCost;

            var w3 = s.Weapon3;
            pc.heavyLaserTemplate = shots[w3.Shot];
            pc.audioHeavyLaser = Assets.Sound(w3.Sound);
            pc.heavyLaserForce = w3.Force;
            pc.heavyFireRate = w3.FireRate;
            pc.weapon3Cost = w3.Cost;
            pc.weapon3slots = w3.Slots;
            pc.weapon3slotSpacing = w3.SlotSpacing;
            pc.shotScoreValue_3 = w3.ScoreCost;
        }, StartPosition);
    }
}

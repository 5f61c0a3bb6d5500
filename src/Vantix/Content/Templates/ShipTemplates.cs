/*
 * Turns rows of ship values into templates whose build step runs on each spawned object. Filling
 * the two static fields passes the six table rows and the mission row through the same generic
 * builder, so both modes' ships differ only in their row and in the component type put on the
 * root. Each row is validated as its template is made, while sprites wait for the spawning
 * object's engine. The build step then assembles hull picture, hit area and child shield before
 * handing them, with the row's numbers, to the ship component.
 */
using Vantix.Platform;
using Vantix.Ship;
using static Vantix.Content.Templates.ShipTuning;
using static Vantix.Content.Templates.TemplateKit;

namespace Vantix.Content.Templates;

/// <summary>
/// The six player ships of the play scene, one template per row of <see cref="ShipTuning.Ships"/>,
/// in its order, and the missions mode's ship.
/// </summary>
public static class ShipTemplates
{
    /// <summary>[player_01 … player_06].</summary>
    public static readonly IReadOnlyList<ObjectTemplate> All = Ships.Select(Ship<PlayerController>).ToArray();

    /// <summary>The ship of the mission play field.</summary>
    public static readonly ObjectTemplate Mission = Ship<PlayerMission>(MissionShip);

    /// <summary>One ship of the table: hull and hit area, the spinning shield, the ship component and its three weapons.</summary>
    public static ObjectTemplate Ship<T>(ShipSpec s) where T : PlayerShip, new()
    {
        // Runs when the template is made, outside the build step below, so a bad row is refused
        // before a copy can be spawned from it.
        ShipTuning.Validate(s);
        return new ObjectTemplate(s.Name, root =>
        {
            var engine = root.Engine;
            Sprite Art(string name) => Assets.Sprite(engine, name);
            // Order matters to whoever indexes this array: level, left, right. The level sprite is
            // also the picture the hull starts with.
            var flight = new[] { Art(s.Level), Art(s.Left), Art(s.Right) };
            var shields = new[] { Art(ArtCatalog.ShieldNormal), Art(ArtCatalog.ShieldImmune) };
            root.Tag = "Player";
            root.Layer = Layers.Index(engine, Layers.Player);
            Picture(root, s.Level, ShipSortOrder);
            TriggerCircle(root, HitRadius);

            // The shield gets its own object because it spins and has its own picture; as a child
            // of the root it still follows the ship.
            var shield = engine.CreateObject("Shield", root.Transform);
            var shieldArt = Picture(shield, ArtCatalog.ShieldNormal, ShieldSortOrder);
            // Zero alpha makes the shield start invisible, though its object and renderer are
            // active.
            shieldArt.Color = Color.White with { A = 0f };
            shield.AddComponent<PlayerShield>().rotateSpeed = ShieldSpin;

            var pc = root.AddComponent<T>();
            pc.shipSprites = flight;
            pc.shieldSprites = shields;
            pc.playerShield = shield;
            pc.onFire = EffectTemplates.Fire;
            pc.hitTemplate = EffectTemplates.Hit;
            pc.audioHit = Assets.Sound(HitSound);
            pc.explosionTemplate = EffectTemplates.Explosion;
            pc.audioExplosion = Assets.Sound(ExplosionSound);
            pc.debrisTemplate = EffectTemplates.Debris;
            pc.debrisMin = DebrisMin;
            pc.debrisMax = DebrisMax;
            pc.changeWeapon = Assets.Sound(SwitchSound);

            pc.hitpoints = s.Hull;
            pc.shieldMax = s.Shield;
            pc.shieldRecharge = s.ShieldRecharge;
            pc.shieldRechargeDelay = s.ShieldRechargeDelay;
            pc.speed = s.Speed;
            pc.weaponNames = [s.Weapon1.Name, s.Weapon2.Name, s.Weapon3.Name];
            pc.weapon1_icon = Art(s.Weapon1.Icon);
            pc.weapon2_icon = Art(s.Weapon2.Icon);
            pc.weapon3_icon = Art(s.Weapon3.Icon);

            // FireRate is an interval, so smaller is faster: RapidLaser's 0.06 fires more often
            // than Laser's 0.1.
            var w1 = s.Weapon1;
            pc.laserTemplate = ProjectileTemplates.For(w1.Projectile);
            pc.audioLaser = Assets.Sound(w1.Sound);
            pc.laserForce = w1.Force;
            pc.fireRate = w1.FireRate;
            pc.weapon1Cost = w1.Cost;
            pc.weapon1slots = w1.Slots;
            pc.weapon1slotSpacing = w1.SlotSpacing;
            pc.shotScoreValue_1 = w1.ScoreCost;

            var w2 = s.Weapon2;
            pc.dualLaserTemplate = ProjectileTemplates.For(w2.Projectile);
            pc.audioDualLaser = Assets.Sound(w2.Sound);
            pc.DualLaserForce = w2.Force;
            pc.dualLaserFireRate = w2.FireRate;
            pc.weapon2Cost = w2.Cost;
            pc.weapon2slots = w2.Slots;
            pc.weapon2slotSpacing = w2.SlotSpacing;
            pc.shotScoreValue_2 = w2.ScoreCost;

            // These fields belong to the third slot, whatever it fires: for player_03 and
            // player_06 the heavy laser template is the bomb.
            var w3 = s.Weapon3;
            pc.heavyLaserTemplate = ProjectileTemplates.For(w3.Projectile);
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

/*
 * Turns the pickup rows into object templates and wires them into the play scene's spawner. Each
 * row is checked, then captured by a build lambda that copies its values onto a new object's
 * Powerup component. The three resulting templates are static and shared: the spawner receives
 * them directly, while a meteoroid's drop gets its own through For, which matches rows by record
 * value and throws for a row that equals none of the three.
 */
using System.Numerics;
using Vantix.Pickups;
using Vantix.Platform;
using static Vantix.Content.Templates.PickupTuning;
using static Vantix.Content.Templates.TemplateKit;

namespace Vantix.Content.Templates;

/// <summary>The three pickups, one template per row of <see cref="PickupTuning"/>, and the play scene's powerup spawner.</summary>
public static class PickupTemplates
{
    public static readonly ObjectTemplate PowerupHealth = Pickup(Health);
    public static readonly ObjectTemplate PowerupShield = Pickup(Shield);
    public static readonly ObjectTemplate PowerupWeapon = Pickup(Weapon);

    /// <summary>The template of one of the three rows (a meteoroid's drop names its row).</summary>
    public static ObjectTemplate For(PickupSpec spec) =>
        spec == Health ? PowerupHealth : spec == Shield ? PowerupShield : spec == Weapon ? PowerupWeapon
        : throw new ArgumentException("No pickup template for " + spec.Name, nameof(spec));

    public static ObjectTemplate Pickup(PickupSpec spec)
    {
        // Stands outside the build lambda, so a row is checked when its template is made, not
        // again for each object.
        ContentFaults.Require(f => PickupTuning.Check(f, spec));
        return new ObjectTemplate(spec.Name, go =>
        {
            go.Layer = Layers.Index(go.Engine, Layers.Pickup);
            Picture(go, spec.Art, SortOrder);
            // One radius serves every pickup; changing a picture leaves its reach at 0.4.
            TriggerCircle(go, ContactRadius);
            var p = go.AddComponent<Powerup>();
            p.powerupHealth = spec.Health;
            p.powerupShield = spec.Shield;
            p.powerupShieldRecharge = spec.ShieldRecharge;
            // Must be copied even when 0: the component starts with its weapon effect on, so
            // health and shield pickups would otherwise carry it too.
            p.powerupWeaponSpeed = spec.WeaponSpeed;
            p.powerupWeaponCost = spec.WeaponCost;
            p.powerupWeaponDamage = spec.WeaponDamage;
            p.scoreDestroyValue = spec.Score;
            p.lifeTime = spec.LifeTime;
            p.moveSpeed = spec.MoveSpeed;
            p.moveSpeedMultiplier = spec.MoveSpeedPerWave;
            p.audioCollect = Assets.Sound(spec.Sound);
        });
    }

    /// <summary>Adds the one powerup spawner of the play scene (the bosses look it up for their drops).</summary>
    public static PowerupSpawner AddPowerupSpawner(Engine engine)
    {
        var go = engine.CreateObject("PowerupSpawner");
        go.Transform.LocalPosition = Vector3.Zero;
        var spawner = go.AddComponent<PowerupSpawner>();
        spawner.powerupHealth = PowerupHealth;
        spawner.powerupShield = PowerupShield;
        spawner.powerupWeapon = PowerupWeapon;
        spawner.timeDelay = TimeDelay;
        spawner.spawnPerWave = SpawnPerWave;
        spawner.gameBoundMarginPercent = MarginPercent;
        spawner.gameBoundPad = MarginPad;
        return spawner;
    }
}

using System.Numerics;
using Vantix.Pickups;
using Vantix.Platform;

namespace Vantix.Content.Templates;

/// <summary>
/// The three pickups and the play scene's powerup spawner. Each pickup carries one effect; the
/// weapon effect is on by default in <see cref="Powerup"/>, so the health and shield rows set their
/// weapon speed to 0. Templates hold no engine, so one set serves every scene.
/// </summary>
public static class PickupTemplates
{
    /// <summary>One pickup kind: picture, effects, score, life and fall, and the sound of collecting it.</summary>
    public sealed record PickupSpec(
        string Name,
        string Art,
        int Health,
        int Shield,
        int ShieldRecharge,
        float WeaponSpeed,
        float WeaponCost,
        float WeaponDamage,
        int Score,
        float LifeTime,
        float MoveSpeed,
        float MoveSpeedPerWave,
        string Sound);

    //                                                 name             art                      hull shield rech  wSpeed wCost wDamage score life  fall  +wave  sound
    public static readonly PickupSpec Health = new("PowerupHealth", ArtCatalog.PickupHealth,  50,    0,  0,   0f,    0f,   0f,     1000, 10f, 1.5f, 0.3f, "Pickup");
    public static readonly PickupSpec Shield = new("PowerupShield", ArtCatalog.PickupShield,   0,   10,  2,   0f,    0f,   0f,     1000, 10f, 1.5f, 0.3f, "Pickup");
    public static readonly PickupSpec Weapon = new("PowerupWeapon", ArtCatalog.PickupWeapon,   0,    0,  0,   0.2f,  1f,   0.25f,  1000, 10f, 1.5f, 0.3f, "PowerUp");

    public const float ContactRadius = 0.4f;
    public const int SortOrder = 8;

    // Spawner: seconds between timed drops, drops per wave, and the drop range's margins.
    public const float TimeDelay = 15f;
    public const int SpawnPerWave = 3;
    public const float MarginPercent = 5f;
    public const float MarginPad = 0.5f;

    public static readonly ObjectTemplate PowerupHealth = Pickup(Health);
    public static readonly ObjectTemplate PowerupShield = Pickup(Shield);
    public static readonly ObjectTemplate PowerupWeapon = Pickup(Weapon);

    public static ObjectTemplate Pickup(PickupSpec spec)
    {
        if (spec.LifeTime <= 0f || spec.MoveSpeed < 0f || !ArtCatalog.WorldWidth.ContainsKey(spec.Art))
        {
            throw new InvalidOperationException($"Pickup template {spec.Name}: needs a lifetime above 0, a fall speed of 0 or more and art with a world width");
        }
        return new ObjectTemplate(spec.Name, go =>
        {
            var e = go.Engine;
            go.Layer = Layers.Index(e, Layers.Pickup);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = Assets.Sprite(e, spec.Art);
            r.Width = ArtCatalog.WorldWidth[spec.Art];
            r.SortOrder = SortOrder;
            var area = go.AddComponent<CircleCollider>();
            area.IsTrigger = true;
            area.Radius = ContactRadius;
            var p = go.AddComponent<Powerup>();
            p.powerupHealth = spec.Health;
            p.powerupShield = spec.Shield;
            p.powerupShieldRecharge = spec.ShieldRecharge;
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

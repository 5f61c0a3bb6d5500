namespace Vantix.Content.Templates;

// The rows below are tables whose columns line up by hand; the formatter leaves their spacing alone.
#pragma warning disable format

/// <summary>
/// The three pickups and the play scene's powerup spawner. Each pickup carries one effect; the
/// weapon effect is on by default in <see cref="Pickups.Powerup"/>, so the health and shield rows
/// set their weapon speed to 0. <see cref="PickupTemplates"/> builds them.
/// </summary>
public static class PickupTuning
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
    public static readonly PickupSpec Health = new("PowerupHealth", ArtCatalog.PickupHealth,  50,    0,  0,   0f,    0f,   0f,     1000, 10f, 1.5f, 0.3f, SoundCatalog.Pickup);
    public static readonly PickupSpec Shield = new("PowerupShield", ArtCatalog.PickupShield,   0,   10,  2,   0f,    0f,   0f,     1000, 10f, 1.5f, 0.3f, SoundCatalog.Pickup);
    public static readonly PickupSpec Weapon = new("PowerupWeapon", ArtCatalog.PickupWeapon,   0,    0,  0,   0.2f,  1f,   0.25f,  1000, 10f, 1.5f, 0.3f, SoundCatalog.PowerUp);

    public const float ContactRadius = 0.4f;
    public const int SortOrder = 8;

    // Spawner: seconds between timed drops, drops per wave, and the drop range's margins.
    public const float TimeDelay = 15f;
    public const int SpawnPerWave = 3;
    public const float MarginPercent = 5f;
    public const float MarginPad = 0.5f;

    public static IReadOnlyList<PickupSpec> All { get; } = [Health, Shield, Weapon];

    /// <summary>Every sound the pickups play, loaded with the play scene.</summary>
    public static IEnumerable<string> Sounds => All.Select(p => p.Sound).Distinct();

    public static void Check(ContentFaults f)
    {
        foreach (var spec in All)
        {
            Check(f, spec);
        }
        f.Check(TimeDelay > 0f && SpawnPerWave >= 0, "Powerup spawner", "needs a delay above 0 and a drop count of 0 or more");
    }

    public static void Check(ContentFaults f, PickupSpec spec)
    {
        var row = "Pickup template " + spec.Name;
        f.Check(spec.LifeTime > 0f, row, "needs a lifetime above 0");
        f.Check(spec.MoveSpeed >= 0f, row, "needs a fall speed of 0 or more");
        f.Art(row, spec.Art);
        f.Sound(row, spec.Sound);
    }
}

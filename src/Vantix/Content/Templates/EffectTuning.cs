using System.Numerics;
using static Vantix.Content.Templates.TemplateKit;

namespace Vantix.Content.Templates;

// The rows below are tables whose columns line up by hand; the formatter leaves their spacing alone.
#pragma warning disable format

/// <summary>
/// The player ship's effects (the spark of a hit, the fire of a badly damaged hull, the explosion of
/// its destruction, the burst of a bomb and the wreckage it leaves) and the wreckage pictures every
/// exploding ship shares.
/// </summary>
public static class EffectTuning
{
    //                                                  name                      picture                 seconds          grows from        to              draw order     glow
    public static readonly FadeSpec HitSpark      = new("player_hit",             ArtCatalog.HitSpark,    Lifetime: 0.25f, StartScale: 0.6f, EndScale: 1.3f, SortOrder: 40, Additive: true);
    public static readonly FadeSpec ShipExplosion = new("player_explosion",       ArtCatalog.Explosion03, Lifetime: 0.9f,  StartScale: 0.4f, EndScale: 1.6f, SortOrder: 45, Additive: false);
    public static readonly FadeSpec ShipFlash     = new("player_explosion_flash", ArtCatalog.Flash,       Lifetime: 0.35f, StartScale: 0.5f, EndScale: 2.0f, SortOrder: 46, Additive: true);
    public static readonly FadeSpec BombBurst     = new("bomb_burst",             ArtCatalog.Explosion01, Lifetime: 0.45f, StartScale: 0.4f, EndScale: 1.2f, SortOrder: 44, Additive: false);
    public static readonly FadeSpec DebrisPop     = new("debris_pop",             ArtCatalog.Explosion01, Lifetime: 0.4f,  StartScale: 0.2f, EndScale: 0.6f, SortOrder: 43, Additive: false);

    // The fire rides on the ship (it is the ship's child), a little off centre, above the hull.
    public const string FireName = "player_fire";
    public static readonly Vector3 FireOffset = new(0.18f, -0.1f, 0f);
    public const int FireSortOrder = 12;

    /// <summary>Wreckage pictures, one per piece number, shared by every ship that explodes.</summary>
    public static readonly IReadOnlyList<string> DebrisPictures =
    [
        ArtCatalog.Debris01, ArtCatalog.Debris02, ArtCatalog.Debris03,
        ArtCatalog.Debris04, ArtCatalog.Debris05, ArtCatalog.Debris06,
    ];

    /// <summary>The ship's wreckage: thrown out by the ship, passing through each other, bursting after one to three seconds.</summary>
    public static readonly DebrisSpec Debris = new("player_debris", DebrisPictures, Radius: 0.18f, SortOrder: 9, Solid: false, BurstSound: null);

    public static void Check(ContentFaults f)
    {
        foreach (var effect in new[] { HitSpark, ShipExplosion, ShipFlash, BombBurst, DebrisPop })
        {
            TemplateKit.Check(f, "Effect template " + effect.Name, effect);
        }
        TemplateKit.Check(f, "Effect template " + Debris.Name, Debris);
        f.Art("Effect template " + FireName, ArtCatalog.Fire);
    }
}

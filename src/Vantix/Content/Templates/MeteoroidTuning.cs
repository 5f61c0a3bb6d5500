using static Vantix.Content.Templates.TemplateKit;

namespace Vantix.Content.Templates;

// The rows below are tables whose columns line up by hand; the formatter leaves their spacing alone.
#pragma warning disable format

/// <summary>
/// The meteoroids, their fragments and effects, and the play scene's meteoroid spawner.
/// <see cref="MeteoroidTemplates"/> builds them.
///
/// Rocks and fragments carry the projectile component with the damage below, so the ship takes that
/// damage when it flies into one. The timed rock is the big one and drops a pickup when it is shot
/// apart; the third boss calls in the smaller, blank one, which drops nothing. Both cross the field
/// well within their lifetime: from 15 units out at their speed they are gone by the far side.
/// </summary>
public static class MeteoroidTuning
{
    /// <summary>One kind of rock: art, health, crossing speed, seconds of life, fragments, the damage it deals the ship, and its pickup (none: none).</summary>
    public sealed record MeteoroidSpec(
        string Name,
        string Art,
        float Health,
        float MoveSpeed,
        float LifeTime,
        int PieceCount,
        float PieceDelay,
        float Damage,
        PickupTuning.PickupSpec? PowerUp);

    /// <summary>A fragment: art, seconds until it bursts, the damage it deals the ship, its hit radius and its mass (the push sends light ones farther).</summary>
    public sealed record PieceSpec(string Name, string Art, float LifeTime, float Damage, float Radius, float Mass);

    //                                                      name              art                      health speed life  pieces delay damage pickup
    public static readonly MeteoroidSpec Meteoroid      = new("Meteoroid",      ArtCatalog.Meteoroid03, 250f, 4f,   10f,  5,     1.5f,  40f,   PickupTuning.Shield);
    public static readonly MeteoroidSpec MeteoroidBlank = new("MeteoroidBlank", ArtCatalog.Meteoroid02, 150f, 4.5f, 10f,  4,     1.5f,  30f,   null);

    //                                          name              art                            life  damage radius mass
    public static readonly PieceSpec Piece = new("MeteoroidPiece", ArtCatalog.MeteoroidFragment, 3f,   8f,    0.12f, 0.25f);

    // Effects: a fragment's puff of dust, and the cloud of a rock breaking apart (or shattering on the ship).
    //                                                 name              picture                 seconds grows from to    draw order glow
    public static readonly FadeSpec PieceBurst = new("MeteoroidDust",  ArtCatalog.DustBurst,   0.45f,  0.3f,      0.8f, EffectSortOrder, false);
    public static readonly FadeSpec RockBreak  = new("MeteoroidBreak", ArtCatalog.DustBurst,   0.7f,   0.8f,      2.2f, EffectSortOrder, false);

    /// <summary>The rock's hit area is this share of its picture's width.</summary>
    public const float RadiusOfWidth = 0.42f;

    // Spawner: seconds between timed launches at least, launches per wave at most, and how far from
    // the centre line the rocks enter.
    public const float TimeDelay = 5f;
    public const int SpawnPerWave = 2;
    public const float ScreenOffset = 15f;

    // Draw order: rocks over the shots and under the ships; effects over everything on the field.
    public const int SortOrder = 9;
    public const int EffectSortOrder = 20;

    public const string HitSound = SoundCatalog.RockHit;
    public const string BreakSound = SoundCatalog.RockBreak;

    /// <summary>Every sound the meteoroids play, loaded with the play scene.</summary>
    public static IEnumerable<string> Sounds => [HitSound, BreakSound];

    public static void Check(ContentFaults f)
    {
        foreach (var rock in new[] { Meteoroid, MeteoroidBlank })
        {
            Check(f, rock);
        }
        var piece = "Meteoroid template " + Piece.Name;
        f.Art(piece, Piece.Art);
        f.Check(Piece.LifeTime > 0f && Piece.Radius > 0f && Piece.Mass > 0f, piece, "needs a lifetime, radius and mass above 0");
        f.Check(Piece.Damage >= 0f, piece, "damage must not be negative");
        foreach (var effect in new[] { PieceBurst, RockBreak })
        {
            TemplateKit.Check(f, "Meteoroid effect " + effect.Name, effect);
        }
        f.Check(TimeDelay > 0f && SpawnPerWave >= 0, "Meteoroid spawner", "needs a delay above 0 and a launch count of 0 or more");
        // The rocks enter outside the widest view (3:4 of the 16-unit height: ±6).
        f.Check(ScreenOffset > 6f, "Meteoroid spawner", "the rocks must enter outside the view");
        f.Sound("Meteoroid sounds", HitSound);
        f.Sound("Meteoroid sounds", BreakSound);
    }

    /// <summary>One rock's row: what it needs to cross the field and break.</summary>
    public static void Check(ContentFaults f, MeteoroidSpec k)
    {
        var row = "Meteoroid template " + k.Name;
        f.Art(row, k.Art);
        f.Check(k.Health > 0f, row, "health must be above 0");
        f.Check(k.Damage >= 0f && k.PieceCount >= 0 && k.PieceDelay >= 0f, row, "damage, fragments and their delay must not be negative");
        f.Check(k.MoveSpeed > 0f && k.LifeTime * k.MoveSpeed > 2f * ScreenOffset, row, "too slow to cross the field in its lifetime");
    }
}

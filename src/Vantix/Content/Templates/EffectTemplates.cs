using System.Numerics;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Ship;

namespace Vantix.Content.Templates;

/// <summary>
/// The player ship's effects: the spark of a hit, the fire of a badly damaged hull, the explosion of
/// its destruction, the burst of a bomb and the wreckage it leaves. Every value sits in the table
/// at the top; the builders below only put them together.
/// </summary>
public static class EffectTemplates
{
    /// <summary>One fading picture: art, how long it lasts, how it grows, and where it draws.</summary>
    public sealed record FadeSpec(string Name, string Art, float Lifetime, float StartScale, float EndScale, int SortOrder, bool Additive);

    public static readonly FadeSpec HitSpark = new("player_hit", ArtCatalog.HitSpark, Lifetime: 0.25f, StartScale: 0.6f, EndScale: 1.3f, SortOrder: 40, Additive: true);
    public static readonly FadeSpec ShipExplosion = new("player_explosion", ArtCatalog.Explosion03, Lifetime: 0.9f, StartScale: 0.4f, EndScale: 1.6f, SortOrder: 45, Additive: false);
    public static readonly FadeSpec ShipFlash = new("player_explosion_flash", ArtCatalog.Flash, Lifetime: 0.35f, StartScale: 0.5f, EndScale: 2.0f, SortOrder: 46, Additive: true);
    public static readonly FadeSpec BombBurst = new("bomb_burst", ArtCatalog.Explosion01, Lifetime: 0.45f, StartScale: 0.4f, EndScale: 1.2f, SortOrder: 44, Additive: false);
    public static readonly FadeSpec DebrisPop = new("debris_pop", ArtCatalog.Explosion01, Lifetime: 0.4f, StartScale: 0.2f, EndScale: 0.6f, SortOrder: 43, Additive: false);

    // The fire rides on the ship (it is the ship's child), a little off centre, above the hull.
    public const string FireName = "player_fire";
    public static readonly Vector3 FireOffset = new(0.18f, -0.1f, 0f);
    public const int FireSortOrder = 12;

    // Wreckage: one picture per piece number, thrown out by the ship, bursting after one to three seconds.
    public const string DebrisName = "player_debris";
    public static readonly string[] DebrisArt =
    [
        ArtCatalog.Debris01, ArtCatalog.Debris02, ArtCatalog.Debris03,
        ArtCatalog.Debris04, ArtCatalog.Debris05, ArtCatalog.Debris06,
    ];
    public const float DebrisRadius = 0.18f;
    public const int DebrisSortOrder = 9;

    public static ObjectTemplate Hit(Engine engine) => Fading(engine, HitSpark);

    public static ObjectTemplate BombExplosion(Engine engine) => Fading(engine, BombBurst);

    /// <summary>
    /// The ship's explosion: a growing fireball with a brighter, quicker flash on it (the flash is the
    /// fireball's child, so it grows with it and goes with it).
    /// </summary>
    public static ObjectTemplate Explosion(Engine engine)
    {
        var flash = Fading(engine, ShipFlash);
        return new ObjectTemplate(ShipExplosion.Name, root =>
        {
            BuildFading(engine, root, ShipExplosion);
            engine.Spawn(flash, Vector3.Zero, root.Transform, localToParent: true);
        });
    }

    /// <summary>Attached to the ship when its hull falls below a fifth; it stays for the rest of the run.</summary>
    public static ObjectTemplate Fire(Engine engine) => new(FireName, root =>
    {
        var flame = engine.CreateObject("Flame", root.Transform);
        flame.Transform.LocalPosition = FireOffset;
        var r = flame.AddComponent<SpriteRenderer>();
        r.Sprite = Assets.Sprite(engine, ArtCatalog.Fire);
        r.Width = ArtCatalog.WorldWidth[ArtCatalog.Fire];
        r.SortOrder = FireSortOrder;
    });

    /// <summary>One piece of the ship's wreckage; the piece's number picks its picture ("changeSprite").</summary>
    public static ObjectTemplate Debris(Engine engine)
    {
        var pop = Fading(engine, DebrisPop);
        var pictures = DebrisArt.Select(a => (Sprite?)Assets.Sprite(engine, a)).ToList();
        return new ObjectTemplate(DebrisName, root =>
        {
            root.Layer = Layers.Index(engine, Layers.Debris);
            var r = root.AddComponent<SpriteRenderer>();
            r.Sprite = pictures[0];
            r.Width = ArtCatalog.WorldWidth[DebrisArt[0]];
            r.SortOrder = DebrisSortOrder;
            root.AddComponent<Rigidbody>();
            var area = root.AddComponent<CircleCollider>();
            area.IsTrigger = true;
            area.Radius = DebrisRadius;
            var debris = root.AddComponent<ShipDebris>();
            debris.debrisParts = new List<Sprite?>(pictures);
            debris.explosionTemplate = pop;
        });
    }

    public static ObjectTemplate Fading(Engine engine, FadeSpec spec) =>
        new(spec.Name, root => BuildFading(engine, root, spec));

    private static void BuildFading(Engine engine, GameObject root, FadeSpec spec)
    {
        var r = root.AddComponent<SpriteRenderer>();
        r.Sprite = Assets.Sprite(engine, spec.Art);
        r.Width = ArtCatalog.WorldWidth[spec.Art];
        r.SortOrder = spec.SortOrder;
        r.Additive = spec.Additive;
        var fade = root.AddComponent<FadingEffect>();
        fade.lifetime = spec.Lifetime;
        fade.startScale = spec.StartScale;
        fade.endScale = spec.EndScale;
    }
}

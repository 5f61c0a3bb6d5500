using System.Numerics;
using Vantix.Platform;
using static Vantix.Content.Templates.EffectTuning;
using static Vantix.Content.Templates.TemplateKit;

namespace Vantix.Content.Templates;

/// <summary>The player ship's effects, one template per row of <see cref="EffectTuning"/>.</summary>
public static class EffectTemplates
{
    public static readonly ObjectTemplate Hit = Fading(HitSpark);

    public static readonly ObjectTemplate BombExplosion = Fading(BombBurst);

    private static readonly ObjectTemplate Flash = Fading(ShipFlash);

    /// <summary>
    /// The ship's explosion: a growing fireball with a brighter, quicker flash on it (the flash is the
    /// fireball's child, so it grows with it and goes with it).
    /// </summary>
    public static readonly ObjectTemplate Explosion = new(ShipExplosion.Name, root =>
    {
        AddFading(root, ShipExplosion);
        root.Engine.Spawn(Flash, Vector3.Zero, root.Transform, localToParent: true);
    });

    /// <summary>Attached to the ship when its hull falls below a fifth; it stays for the rest of the run.</summary>
    public static readonly ObjectTemplate Fire = new(FireName, root =>
    {
        var flame = root.Engine.CreateObject("Flame", root.Transform);
        flame.Transform.LocalPosition = FireOffset;
        Picture(flame, ArtCatalog.Fire, FireSortOrder);
    });

    /// <summary>One piece of the ship's wreckage; the piece's number picks its picture ("changeSprite").</summary>
    public static readonly ObjectTemplate Debris = TemplateKit.Debris(EffectTuning.Debris, Fading(DebrisPop));
}

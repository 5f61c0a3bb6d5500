using Vantix.Content;
using Vantix.Platform;

namespace Vantix.Abilities;

/// <summary>The ability button's icons, indexed by ability number, for <see cref="AbilityController.ability"/>.</summary>
public static class AbilityIcons
{
    public static readonly string[] Art =
    [
        ArtCatalog.AbilityNuke,      // 0 nuke
        ArtCatalog.AbilityOverpower, // 1 overpower
        ArtCatalog.AbilityImmune,    // 2 immune shield
        ArtCatalog.AbilityWingman,   // 3 wingman
        ArtCatalog.AbilityDrone,     // 4 repair drone
        ArtCatalog.AbilityBarrier,   // 5 barrier
    ];

    public static Sprite[] For(Engine engine) => Art.Select(a => Assets.Sprite(engine, a)).ToArray();
}

using Vantix.Abilities;
using Vantix.Tests.Run;
using Vantix.Tests.Ship;

namespace Vantix.Tests.Abilities;

internal static class AbilityRun
{
    /// <summary>
    /// A fresh run in the real play scene with <paramref name="ability"/> chosen, used once with the
    /// ability key, and the component of what it brought in. That object's own first step has not
    /// run yet, so a test can still set its values.
    /// </summary>
    public static (ShipWorld World, T Ability) Use<T>(int ability, bool enemies = false) where T : class
    {
        PlayFixture.ResetRunCounters();
        var w = ShipWorld.Start(withDataStore: true, abilityIndex: ability, enemies: enemies);
        w.Input.Press(AbilityController.AbilityKey);
        w.Host.Step();
        return (w, w.Engine.FindObjectOfType<T>() ?? throw new InvalidOperationException($"ability {ability} brought no {typeof(T).Name}"));
    }
}

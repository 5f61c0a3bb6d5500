/*
 * Answers whether a component type replaces the base version of a frame or contact hook, so
 * callers can pass over components that would only run the base one. The flags are worked out by
 * reflection on the first request for a type and cached for later ones.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vantix.Platform;

/// <summary>Which lifecycle hooks a component type overrides, found once per type.</summary>
internal sealed class Hooks
{
    private static readonly ConcurrentDictionary<Type, Hooks> Cache = new();

    private Hooks(Type type)
    {
        Update = Overrides(type, nameof(Component.OnUpdate));
        LateUpdate = Overrides(type, nameof(Component.OnLateUpdate));
        Trigger = Overrides(type, nameof(Component.OnTriggerEnter));
        Collision = Overrides(type, nameof(Component.OnCollisionEnter));
    }

    public bool Update { get; }

    public bool LateUpdate { get; }

    public bool Trigger { get; }

    public bool Collision { get; }

    public static Hooks For(Type type) => Cache.GetOrAdd(type, static t => new Hooks(t));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public);
        // The lookup yields the most derived declaration, so an override inherited from an
        // intermediate class counts too, while an untouched hook still reports Component as its
        // declarer.
        return method != null && method.DeclaringType != typeof(Component);
    }
}

using Vantix.Platform;

namespace Vantix.Replays;

/// <summary>
/// What a replay takes of the game's scene table, which sits above the replays: the build order
/// (only its play scene is laid out in a replay; the music and "the scene after Game" go by index)
/// and the music manager laid out over it. The host hands it to the engine's game services, where
/// a watched replay finds it; a replay played on its own is given it.
/// </summary>
public sealed record ReplayScenes(IReadOnlyList<SceneDefinition> BuildOrder, Action<Engine> AddMusic)
{
    /// <summary>The table <paramref name="engine"/>'s host handed over.</summary>
    public static ReplayScenes Of(Engine engine) =>
        engine.GameServices.Find<ReplayScenes>()
        ?? throw new InvalidOperationException("No ReplayScenes among the engine's game services: the host installs the game's scene table before a replay is watched");
}

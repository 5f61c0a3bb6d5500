using Vantix.Platform;

namespace Vantix.Content.Scenes;

/// <summary>
/// The scenes in build order. The order is part of the game: the finish scene must come directly
/// after "Game" (a run's end loads the next scene), and the music follows the build index.
/// </summary>
public static class GameScenes
{
    public static IReadOnlyList<SceneDefinition> All { get; } =
    [
        SplashScene.Definition,
        StartScene.Definition,
        GetSetScene.Definition,
        GameScene.Definition,
        FinishScene.Definition,
        StatsScene.Definition,
        SettingsScene.Definition,
        MissionsScene.Definition,
    ];

    /// <summary>The build order with the play scene laid out with <paramref name="options"/>.</summary>
    public static SceneDefinition[] With(GameSceneOptions options) =>
        All.Select(s => s.Name == GameScene.Name ? GameScene.With(options) : s).ToArray();
}

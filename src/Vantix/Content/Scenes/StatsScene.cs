using Vantix.Content.Screens;
using Vantix.Platform;

namespace Vantix.Content.Scenes;

/// <summary>Build index 5: the leaderboards of both modes and the lifetime statistics. Its layout is <see cref="StatsScreenLayout"/>.</summary>
public static class StatsScene
{
    public const string Name = SceneNames.Stats;

    public static SceneDefinition Definition => GameScenes.Row(Name).Definition;
}

using Vantix.Content.Screens;
using Vantix.Platform;

namespace Vantix.Content.Scenes;

/// <summary>The last scene in build order: the missions list and briefings. Its layout is <see cref="MissionsScreenLayout"/>.</summary>
public static class MissionsScene
{
    public const string Name = SceneNames.Missions;

    public static SceneDefinition Definition => GameScenes.Row(Name).Definition;
}

using Vantix.Content.Screens;
using Vantix.Platform;

namespace Vantix.Content.Scenes;

/// <summary>Build index 2: the last stop before a run: mode, ship and ability. Its layout is <see cref="GetSetScreenLayout"/>.</summary>
public static class GetSetScene
{
    public const string Name = SceneNames.GetSet;

    public static SceneDefinition Definition => GameScenes.Row(Name).Definition;
}

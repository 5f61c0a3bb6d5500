using Vantix.Content.Screens;
using Vantix.Platform;

namespace Vantix.Content.Scenes;

/// <summary>Build index 1: the title screen with the best score and the way into every other screen. Its layout is <see cref="StartScreenLayout"/>.</summary>
public static class StartScene
{
    public const string Name = SceneNames.Start;

    public static SceneDefinition Definition => GameScenes.Row(Name).Definition;
}

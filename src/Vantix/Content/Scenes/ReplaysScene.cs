using Vantix.Content.Screens;
using Vantix.Platform;

namespace Vantix.Content.Scenes;

/// <summary>Build index 9, reached from the stats screen: the kept replays, to watch. Its layout is <see cref="ReplaysScreenLayout"/>.</summary>
public static class ReplaysScene
{
    public const string Name = SceneNames.Replays;

    public static SceneDefinition Definition => GameScenes.Row(Name).Definition;
}

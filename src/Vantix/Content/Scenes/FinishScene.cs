using Vantix.Content.Screens;
using Vantix.Platform;

namespace Vantix.Content.Scenes;

/// <summary>Build index 4: directly after "Game": the run summary, the counted score, the kill sheet and the leaderboard. Its layout is <see cref="FinishScreenLayout"/>.</summary>
public static class FinishScene
{
    public const string Name = SceneNames.Finish;

    public static SceneDefinition Definition => GameScenes.Row(Name).Definition;
}

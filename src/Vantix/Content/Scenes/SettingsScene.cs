using Vantix.Content.Screens;
using Vantix.Platform;

namespace Vantix.Content.Scenes;

/// <summary>Build index 6: music, sound effects, name and the developer switch. Leaving it always returns to "Start". Its layout is <see cref="SettingsScreenLayout"/>.</summary>
public static class SettingsScene
{
    public const string Name = SceneNames.Settings;

    public static SceneDefinition Definition => GameScenes.Row(Name).Definition;
}

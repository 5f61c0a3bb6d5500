using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Content.Scenes;

/// <summary>Build index 6: music, sound effects, name and the developer switch. Leaving it always returns to "Start".</summary>
public static class SettingsScene
{
    public const string Name = "Settings";

    public static SceneDefinition Definition { get; } = new(Name, Build);

    public static void Build(Engine engine)
    {
        SceneParts.Begin(engine);
        var levels = engine.CreateObject("LevelManager").AddComponent<LevelManager>();
        var canvas = SceneParts.Canvas(engine, "Canvas");
        SceneParts.Text(canvas, "Title", "SETTINGS", 64, bold: true).Place(0.5f, 0f, 0, 200, 600, 80);
        SceneParts.Text(canvas, "Note", "Settings arrive with the next update.", 26, TextAlign.Center, SceneParts.Caption)
            .Place(0.5f, 0.5f, 0, 0, 600, 40);
        SceneParts.Button(canvas, "BackButton", "BACK", () => levels.LoadLevel("Start"), 26).Place(0.5f, 1f, 0, -120, 260, 76);
    }
}

using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Content.Scenes;

/// <summary>Build index 7: the missions screen.</summary>
public static class MissionsScene
{
    public const string Name = "Missions";

    public static SceneDefinition Definition => GameScenes.Row(Name).Definition;

    public static void Build(Engine engine)
    {
        SceneParts.Begin(engine);
        var levels = engine.CreateObject("LevelManager").AddComponent<LevelManager>();
        var canvas = SceneParts.Canvas(engine, "Canvas");
        SceneParts.Text(canvas, "Title", "MISSIONS", 64, bold: true).Place(0.5f, 0f, 0, 200, 600, 80);
        SceneParts.Image(canvas, "Lock", Assets.Sprite(engine, ArtCatalog.UiLock)).Place(0.5f, 0.5f, 0, -60, 96, 96);
        SceneParts.Text(canvas, "Note", "MISSIONS LOCKED", 30, TextAlign.Center, SceneParts.Green, bold: true)
            .Place(0.5f, 0.5f, 0, 40, 600, 40);
        var back = SceneParts.Button(canvas, "BackButton", "BACK", () => levels.LoadLevel(StartScene.Name), 26);
        back.Place(0.5f, 1f, 0, -120, 260, 76);
        // Escape and the gamepad's B lead back as on every other screen.
        Screens.ScreenKit.Back(canvas, 0, back);
    }
}

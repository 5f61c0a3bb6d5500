using Vantix.Data;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Content.Scenes;

/// <summary>Build index 1: the title screen with the best score and the way into every other screen.</summary>
public static class StartScene
{
    public const string Name = "Start";

    public static SceneDefinition Definition { get; } = new(Name, Build);

    public static void Build(Engine engine)
    {
        SceneParts.Begin(engine);
        var levels = engine.CreateObject("LevelManager").AddComponent<LevelManager>();
        var data = engine.FindObjectOfType<DataController>();

        var canvas = SceneParts.Canvas(engine, "Canvas");
        SceneParts.Image(canvas, "Logo", Assets.Sprite(engine, ArtCatalog.Logo)).Place(0.5f, 0f, 0, 250, 600, 160);
        SceneParts.Text(canvas, "BestCaption", "BEST SCORE", 24, TextAlign.Center, SceneParts.Green, bold: true)
            .Place(0.5f, 0f, 0, 400, 500, 32);
        SceneParts.Text(canvas, "BestScore", GameMath.IntText(data?.Stats_BestScore ?? 0), 56, bold: true)
            .Place(0.5f, 0f, 0, 450, 500, 64);

        var y = 620f;
        foreach (var (name, label, scene) in new[]
        {
            ("PlayButton", "PLAY", "GetSet"),
            ("StatsButton", "STATS", "Stats"),
            ("SettingsButton", "SETTINGS", "Settings"),
            ("MissionsButton", "MISSIONS", "Missions"),
        })
        {
            SceneParts.Button(canvas, name, label, () => levels.LoadLevel(scene)).Place(0.5f, 0f, 0, y, 400, 96);
            y += 116f;
        }
        SceneParts.Button(canvas, "QuitButton", "QUIT", levels.QuitRequest, 26).Place(0.5f, 0f, 0, y + 20, 260, 76);
    }
}

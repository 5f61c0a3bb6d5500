using Vantix.Data;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Content.Scenes;

/// <summary>Build index 5: the lifetime statistics kept on this device.</summary>
public static class StatsScene
{
    public const string Name = "Stats";

    public static SceneDefinition Definition { get; } = new(Name, Build);

    public static void Build(Engine engine)
    {
        SceneParts.Begin(engine);
        var levels = engine.CreateObject("LevelManager").AddComponent<LevelManager>();
        var data = engine.FindObjectOfType<DataController>();

        var canvas = SceneParts.Canvas(engine, "Canvas");
        SceneParts.Text(canvas, "Title", "STATS", 64, bold: true).Place(0.5f, 0f, 0, 200, 600, 80);
        // Stretched to hold every row (its art is wider than it is tall).
        Screens.ScreenKit.Panel(canvas, "Panel", 0, 536, 600, 500);
        var rows = new (string Caption, int Value)[]
        {
            ("BEST SCORE", data?.Stats_BestScore ?? 0),
            ("BEST WAVES", data?.Stats_BestWaves ?? 0),
            ("GAMES", data?.Stats_TotalGames ?? 0),
            ("TOTAL SCORE", data?.Stats_TotalScore ?? 0),
            ("TOTAL WAVES", data?.Stats_TotalWaves ?? 0),
            ("KILLS", data?.Stats_TotalKills ?? 0),
            ("SHOTS", data?.Stats_TotalShots ?? 0),
            ("HITS", data?.Stats_TotalShotsOnTarget ?? 0),
        };
        var y = 340f;
        foreach (var (caption, value) in rows)
        {
            SceneParts.Text(canvas, caption, caption, 26, TextAlign.Left, SceneParts.Green, bold: true).Place(0.5f, 0f, -120, y, 240, 40);
            SceneParts.Text(canvas, caption + " Value", GameMath.IntText(value), 30, TextAlign.Right).Place(0.5f, 0f, 130, y, 240, 40);
            y += 56f;
        }
        SceneParts.Button(canvas, "BackButton", "BACK", () => levels.LoadLevel("Start"), 26).Place(0.5f, 1f, 0, -120, 260, 76);
    }
}

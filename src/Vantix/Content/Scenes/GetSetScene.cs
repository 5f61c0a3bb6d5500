using Vantix.Data;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Content.Scenes;

/// <summary>Build index 2: the last stop before a run, with one play button per mode.</summary>
public static class GetSetScene
{
    public const string Name = "GetSet";

    public static SceneDefinition Definition { get; } = new(Name, Build);

    public static void Build(Engine engine)
    {
        SceneParts.Begin(engine);
        var levels = engine.CreateObject("LevelManager").AddComponent<LevelManager>();

        var canvas = SceneParts.Canvas(engine, "Canvas");
        SceneParts.Text(canvas, "Title", "GET SET", 64, bold: true).Place(0.5f, 0f, 0, 260, 600, 80);
        SceneParts.Text(canvas, "Subtitle", "CHOOSE YOUR RUN", 24, TextAlign.Center, SceneParts.Green, bold: true)
            .Place(0.5f, 0f, 0, 330, 600, 32);

        SceneParts.Button(canvas, "PlayNormalButton", "PLAY", () => Play(engine, levels, vantix: false), 36)
            .Place(0.5f, 0f, 0, 560, 440, 110);
        SceneParts.Text(canvas, "NormalHint", "One ship, a swaying formation", 22, TextAlign.Center, SceneParts.Caption)
            .Place(0.5f, 0f, 0, 640, 600, 30);
        SceneParts.Button(canvas, "PlayVantixButton", "PLAY VANTIX", () => Play(engine, levels, vantix: true), 36)
            .Place(0.5f, 0f, 0, 780, 440, 110);
        SceneParts.Text(canvas, "VantixHint", "Harder: free-flying enemies, extra ships", 22, TextAlign.Center, SceneParts.Caption)
            .Place(0.5f, 0f, 0, 860, 600, 30);

        SceneParts.Button(canvas, "BackButton", "BACK", () => levels.LoadLevel("Start"), 26).Place(0.5f, 1f, 0, -120, 260, 76);
    }

    private static void Play(Engine engine, LevelManager levels, bool vantix)
    {
        var data = engine.FindObjectOfType<DataController>();
        if (data != null)
        {
            data.SetGameModeVantix(vantix);
            // Until the ship choice is offered here, a Vantix run flies the first ship.
            if (vantix && data.shipIndex is < 0 or > 4)
            {
                data.SetShipIndex(0);
            }
        }
        levels.LoadLevel("Game");
    }
}

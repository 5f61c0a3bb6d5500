using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Content.Scenes;

/// <summary>
/// Build index 4, directly after "Game". Its run controller (no arcade run here) writes the summary
/// into <c>finishScreenText</c>, records the run and hands score and kill log to the finish screen.
/// </summary>
public static class FinishScene
{
    public const string Name = "Finish";

    private const string Captions = "TIME\n\nWAVES\nKILLS\nSHOTS\nHITS\nACCURACY\n\nHITS TAKEN";

    public static SceneDefinition Definition { get; } = new(Name, Build);

    public static void Build(Engine engine)
    {
        SceneParts.Begin(engine);
        var levels = engine.CreateObject("LevelManager").AddComponent<LevelManager>();

        var canvas = SceneParts.Canvas(engine, "Canvas");
        SceneParts.Text(canvas, "Title", "RUN OVER", 64, bold: true).Place(0.5f, 0f, 0, 150, 600, 80);
        SceneParts.Text(canvas, "ScoreCaption", "SCORE", 24, TextAlign.Center, SceneParts.Green, bold: true).Place(0.5f, 0f, 0, 240, 400, 30);
        var scoreLabel = SceneParts.Text(canvas, "ScoreSummaryText", GameMath.IntText(GameController.score), 72, bold: true);
        scoreLabel.Place(0.5f, 0f, 0, 310, 600, 84);

        var panel = SceneParts.Image(canvas, "SummaryPanel", Assets.Sprite(engine, ArtCatalog.Panel));
        panel.PreserveAspect = false;
        panel.Place(0.5f, 0f, 0, 620, 600, 440);
        var captions = SceneParts.Text(panel.GameObject, "SummaryCaptions", Captions, 30, TextAlign.TopLeft, SceneParts.Green, bold: true);
        captions.Place(0, 0, 48, 40, 300, 360, 0, 0);
        var values = SceneParts.Text(panel.GameObject, "FinishScreenText", "", 30, TextAlign.TopRight, bold: true);
        values.Place(1, 0, -48, 40, 300, 360, 1, 0);
        values.LineSpacing = captions.LineSpacing;

        var run = engine.CreateObject("GameController");
        var gc = run.AddComponent<GameController>();
        gc.arcadeMode = false;
        gc.finishScreenText = values;

        // partner: the finish screen (Vantix.Screens.FinishScreen, with its panels, kill sheet and
        // leaderboard) joins here; the run controller hands it score and kill log when it starts.

        SceneParts.Button(canvas, "ContinueButton", "CONTINUE", () => levels.LoadLevel("GetSet"), 32).Place(0.5f, 1f, 0, -140, 400, 100);
    }
}

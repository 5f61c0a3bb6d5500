using Vantix.Platform;
using Vantix.Run;
using Vantix.Screens;
using static Vantix.Presentation.ScreenKit;

namespace Vantix.Content.Screens;

/// <summary>
/// The replays scene: the kept replays newest first, a page of rows at a time (date, mode, ship,
/// score, waves), each a button that starts watching it; PREVIOUS and NEXT page through, a line
/// under the rows says why a replay cannot be watched, and BACK leads to the stats screen.
/// </summary>
public static class ReplaysScreenLayout
{
    private const float RowTop = 205f;
    private const float RowStep = 80f;

    public static void Build(Engine engine)
    {
        Begin(engine);
        var levels = engine.CreateObject("LevelManager").AddComponent<LevelManager>();
        var canvas = Canvas(engine, "Canvas");
        var screen = canvas.AddComponent<ReplaysScreen>();
        Text(canvas, "Title", "REPLAYS", 46, 0, 62, 420, 60, bold: true);
        Text(canvas, "Columns", "DATE  ·  MODE / SHIP  ·  SCORE  ·  WAVES", 18, 0, 140, 660, 28, Caption);

        for (var i = 0; i < ReplaysScreen.RowsPerPage; i++)
        {
            var index = i;
            var row = Button(canvas, "Row" + i, "", () => screen.Watch(index), 0, RowTop + i * RowStep, 680, 70, 20);
            screen.rows.Add(row);
        }
        screen.empty = Text(canvas, "Empty", "No replays yet: every run you play is kept here.", 26, 0, 420, 600, 80, Caption);
        screen.empty.Wrap = true;
        screen.message = Text(canvas, "Message", "", 22, 0, RowTop + ReplaysScreen.RowsPerPage * RowStep + 5, 660, 56, Warning);
        screen.message.Wrap = true;
        screen.previous = Button(canvas, "PreviousPage", "PREVIOUS", () => screen.Page(-1), -170, 1085, 300, 72, 24);
        screen.next = Button(canvas, "NextPage", "NEXT", () => screen.Page(+1), 170, 1085, 300, 72, 24);

        var back = Button(canvas, "BackButton", "BACK", () => levels.LoadLevel(SceneNames.Stats), 0, 1185, 300, 80, 28);
        canvas.AddComponent<DefaultFocus>().button = screen.rows[0];
        Back(canvas, 0, back);
    }
}

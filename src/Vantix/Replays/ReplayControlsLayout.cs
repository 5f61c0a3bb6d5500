using Vantix.Content;
using Vantix.Platform;
using Vantix.Presentation;
using static Vantix.Presentation.ScreenKit;

namespace Vantix.Replays;

/// <summary>
/// The controls drawn over a replay, in their own engine: under the play screen's top bar and
/// progress row (which show what the run showed), the "REPLAY" tag with the status line, and a row
/// of buttons: PAUSE, 1×, 2×, 4×, NEXT WAVE, LEAVE. An end panel says how the replay ended.
/// </summary>
public static class ReplayControlsLayout
{
    public const string Tag = "REPLAY";

    private static readonly Color TagColour = new(0.85f, 0.12f, 0.16f, 0.92f);
    private static readonly Color Bar = new(0.02f, 0.04f, 0.1f, 0.72f);

    public static void Build(Engine engine, ReplayWatch watch)
    {
        Assets.Load(engine);
        var canvas = Canvas(engine, "ReplayCanvas");
        var controls = canvas.AddComponent<ReplayControls>();
        controls.watch = watch;

        var strip = SceneParts.Image(canvas, "ReplayBar", null, Bar, corner: 14f).At(0, 208, 704, 112);
        var bar = strip.GameObject;
        var tag = SceneParts.Image(bar, "ReplayTag", null, TagColour, corner: 10f);
        tag.Place(0, 0, 12, 8, 150, 40, 0, 0);
        SceneParts.Text(tag.GameObject, "Text", Tag, 24, TextAlign.Center, Color.White, bold: true).Stretch();
        controls.status = SceneParts.Text(bar, "ReplayStatus", "1×", 24, TextAlign.Right, Color.White, bold: true);
        controls.status.Place(1, 0, -14, 8, 500, 40, 1, 0);

        var pause = Button(bar, "PauseButton", "PAUSE", watch.TogglePause, -279, 82, 120, 50, 20);
        controls.pauseLabel = TabLook.Label(pause);
        Button(bar, "Speed1", "1×", () => watch.SetSpeed(1), -171, 82, 76, 50, 20);
        Button(bar, "Speed2", "2×", () => watch.SetSpeed(2), -85, 82, 76, 50, 20);
        Button(bar, "Speed4", "4×", () => watch.SetSpeed(4), 1, 82, 76, 50, 20);
        Button(bar, "NextWave", "NEXT WAVE", watch.SkipToNextWave, 129, 82, 160, 50, 20);
        Button(bar, "LeaveButton", "LEAVE", watch.Leave, 279, 82, 120, 50, 20);

        var end = Group(canvas, "ReplayEnd", active: false);
        controls.endPanel = end;
        // No dimming: the run's last moment stays in plain view around the panel.
        var panel = Panel(end, "Panel", 0, 640, 600, 420).GameObject;
        Text(panel, "Title", "REPLAY ENDED", 40, 0, 70, 540, 56, Green, bold: true);
        controls.endText = Text(panel, "EndText", "", 26, 0, 200, 540, 170, Color.White);
        controls.endText.Wrap = true;
        controls.endLeave = Button(panel, "EndLeave", "LEAVE", watch.Leave, 0, 350, 320, 80, 28);
    }
}

using Vantix.Content;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Run;

namespace Vantix.Dev;

/// <summary>
/// A running demonstration: owns the autopilot in the engine's input override across scenes, says
/// on screen that it is one (a "DEMO" tag over every screen it passes through), and ends when the
/// person at the device does anything or when the demonstration is back on the start screen. Input
/// never takes the demonstration's run over: it ends the run and lands on the start screen (the
/// pilot lets go of every key first, so no fire or steering is left held).
/// </summary>
public sealed class AttractDemo : Component, IRunKindClaim
{
    public const string TagText = "DEMO";

    public const string HintText = "PRESS ANY KEY";

    public Autopilot? pilot;

    /// <summary>The tag's canvas: kept across scenes like the demonstration, so no run's world holds it.</summary>
    public GameObject? tag;

    private bool _leaving;

    private bool _tagInPlay;

    /// <summary>Every run the demonstration passes through is the autopilot's.</summary>
    public RunKind Kind => RunKind.Autopilot;

    public static AttractDemo Begin(Engine engine)
    {
        var go = engine.CreateObject("AttractDemo");
        go.KeepAcrossScenes();
        var demo = go.AddComponent<AttractDemo>();
        demo.pilot = new Autopilot(engine, (ulong)engine.Time.FrameCount) { Modes = AutopilotModes.Stored, Demo = true };
        demo.tag = BuildTag(engine);
        engine.Input.Override = demo.pilot;
        engine.Log.Write("Attract mode: a demonstration run starts");
        return demo;
    }

    /// <summary>Over everything, where no menu or HUD control sits beneath it; it takes no pointer.</summary>
    private static GameObject BuildTag(Engine engine)
    {
        var canvas = SceneParts.Canvas(engine, "DemoTag", sortOrder: 1000, navigation: false);
        canvas.KeepAcrossScenes();
        var plate = SceneParts.Image(canvas, "Plate", null, new Color(0.85f, 0.12f, 0.16f, 0.9f), corner: 12f);
        SceneParts.Text(plate.GameObject, "Text", TagText, 56, TextAlign.Center, Color.White, bold: true).Stretch();
        SceneParts.Text(canvas, "Hint", HintText, 26, TextAlign.Center, Color.White, bold: true);
        PlaceTag(canvas, playing: false);
        return canvas;
    }

    /// <summary>
    /// In the menus, in the middle of the upper half; on the play field, lower, under the wave
    /// announcement and the pickups' line, which take the middle of the upper half there.
    /// </summary>
    private static void PlaceTag(GameObject canvas, bool playing)
    {
        var top = playing ? TagTopInPlay : TagTopInMenus;
        canvas.Transform.Find("Plate")!.GameObject.GetComponent<UiRect>()!.Place(0.5f, 0f, 0f, top, 260f, 96f, 0.5f, 0f);
        canvas.Transform.Find("Hint")!.GameObject.GetComponent<UiRect>()!.Place(0.5f, 0f, 0f, top + 102f, 500f, 36f, 0.5f, 0f);
    }

    private const float TagTopInMenus = 300f;

    private const float TagTopInPlay = 520f;

    public override void OnUpdate()
    {
        if (pilot == null || Engine.Input.Override != pilot)
        {
            // Someone else took the input over; this demonstration is over.
            End();
            return;
        }
        if (_leaving && Engine.Scenes.CurrentName != SceneNames.Start)
        {
            // Asked again each frame until it is there: a press the pilot made in the same frame may
            // have asked for another scene after this one did.
            Engine.Time.TimeScale = 1f;
            Engine.Scenes.Load(SceneNames.Start);
            return;
        }
        if (tag != null && tag.ActiveSelf)
        {
            var playing = Engine.Scenes.CurrentName == SceneNames.Game;
            if (playing != _tagInPlay)
            {
                _tagInPlay = playing;
                PlaceTag(tag, playing);
            }
        }
        if (pilot.Released)
        {
            Engine.Input.Override = null;
            End();
            return;
        }
        if (Engine.Input.AnyActivity)
        {
            Engine.Log.Write("Attract mode: input seen, back to the start screen");
            pilot.HandBack();
            tag?.SetActive(false);
            if (Engine.Scenes.CurrentName != SceneNames.Start)
            {
                // A paused run leaves its time scale at 0; the start screen runs on the clock.
                _leaving = true;
                Engine.Time.TimeScale = 1f;
                Engine.Scenes.Load(SceneNames.Start);
            }
        }
        else if (pilot.DemoOver)
        {
            Engine.Log.Write("Attract mode: the demonstration is over");
            pilot.HandBack();
        }
    }

    private void End()
    {
        if (tag != null)
        {
            Remove(tag);
            tag = null;
        }
        Remove(GameObject);
    }
}

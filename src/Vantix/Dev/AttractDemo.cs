using Vantix.Platform;

namespace Vantix.Dev;

/// <summary>
/// A running demonstration: owns the autopilot in the engine's input override across scenes and
/// ends it when the person at the device does anything (the pilot lets go of every key first, so no
/// fire or steering is left held) or when the demonstration is back on the start screen.
/// </summary>
public sealed class AttractDemo : Component
{
    public Autopilot? pilot;

    public static AttractDemo Begin(Engine engine)
    {
        var go = engine.CreateObject("AttractDemo");
        go.KeepAcrossScenes();
        var demo = go.AddComponent<AttractDemo>();
        demo.pilot = new Autopilot(engine, (ulong)engine.Time.FrameCount) { Modes = AutopilotModes.Stored, Demo = true };
        engine.Input.Override = demo.pilot;
        engine.Log.Write("Attract mode: a demonstration run starts");
        return demo;
    }

    public override void OnUpdate()
    {
        if (pilot == null || Engine.Input.Override != pilot)
        {
            // Someone else took the input over; this demonstration is over.
            Remove(GameObject);
            return;
        }
        if (pilot.Released)
        {
            Engine.Input.Override = null;
            Remove(GameObject);
            return;
        }
        if (Engine.Input.AnyActivity)
        {
            Engine.Log.Write("Attract mode: input seen, control handed back");
            pilot.HandBack();
        }
        else if (pilot.DemoOver)
        {
            Engine.Log.Write("Attract mode: the demonstration is over");
            pilot.HandBack();
        }
    }
}

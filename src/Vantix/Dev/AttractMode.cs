using Vantix.Platform;

namespace Vantix.Dev;

/// <summary>
/// The start screen's attract mode: after <see cref="idleSeconds"/> without any input from the
/// person at the device, an <see cref="Autopilot"/> plays a demonstration run (see
/// <see cref="AttractDemo"/>, which outlives the start screen, says DEMO on screen and ends on any
/// real input, back on the start screen). Nothing starts while another source already plays
/// (--autoplay, a test's pilot).
/// </summary>
public sealed class AttractMode : Component
{
    public float idleSeconds = 60f;

    /// <summary>Seconds without input so far (real time: a paused game still counts).</summary>
    public float idle;

    public override void OnUpdate()
    {
        if (Engine.Input.Override != null || Engine.Input.AnyActivity)
        {
            idle = 0f;
            return;
        }
        idle += Engine.Time.UnscaledDeltaTime;
        if (idle >= idleSeconds)
        {
            idle = 0f;
            AttractDemo.Begin(Engine);
        }
    }
}

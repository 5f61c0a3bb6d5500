using Vantix.Platform;

namespace Vantix.Presentation;

/// <summary>
/// Put on a blast: when it first becomes active it asks the play screen for a flash and a shake
/// (<see cref="ScreenEffects"/>, which leaves both out for a player who turned them off).
/// </summary>
public sealed class ScreenPulse : Component
{
    public Color flashColor = Color.White;
    public float flashPeak = 0.6f;
    public float flashSeconds = 0.5f;
    public float shakeAmplitude = 0.2f;
    public float shakeSeconds = 0.4f;

    public override void OnStart()
    {
        if (ScreenEffects.Of(Engine) is { } effects)
        {
            if (flashPeak > 0f && flashSeconds > 0f)
            {
                effects.Flash(flashColor, flashPeak, flashSeconds);
            }
            if (shakeAmplitude > 0f && shakeSeconds > 0f)
            {
                effects.Shake(shakeAmplitude, shakeSeconds);
            }
        }
    }
}

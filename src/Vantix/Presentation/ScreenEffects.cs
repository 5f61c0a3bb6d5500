using System.Numerics;
using Vantix.Platform;

namespace Vantix.Presentation;

/// <summary>
/// The play screen's big moments beyond the sprites: a flash over the whole screen and a short
/// shake of the picture (the nuke, a boss's last blast). Both run in game time, so a pause holds
/// them, and both are only ever drawn: the shake moves the camera's picture
/// (<see cref="Camera.DrawShift"/>), never the camera, and the flash is one image that is always
/// there. With the player's reduced-motion switch on neither is shown; as nothing else changes,
/// a run (and its replay) plays out the same either way.
/// </summary>
public sealed class ScreenEffects : Component
{
    /// <summary>The full-screen image the flash is drawn with, set by the layout.</summary>
    public UiImage? flashImage;

    private Color _flashColor;
    private float _flashPeak;
    private float _flashSeconds;
    private float _flashLeft;
    private float _shakeAmplitude;
    private float _shakeSeconds;
    private float _shakeLeft;
    private float _clock;

    /// <summary>The flash's strength right now (0 to 1), as drawn; 0 with reduced motion.</summary>
    public float FlashAlpha => flashImage?.Color.A ?? 0f;

    /// <summary>How far the picture is shifted right now, in world units; zero with reduced motion.</summary>
    public Vector2 ShakeOffset { get; private set; }

    private bool Reduced => Engine.PlayerSettings.ReducedMotion;

    /// <summary>The play scene's effects, if it has them (a scene without a HUD shows nothing).</summary>
    public static ScreenEffects? Of(Engine engine) => engine.FindObjectOfType<ScreenEffects>();

    /// <summary>A flash of <paramref name="color"/> that starts at <paramref name="peak"/> and fades out over <paramref name="seconds"/>; a stronger one running on is kept.</summary>
    public void Flash(Color color, float peak, float seconds)
    {
        if (_flashLeft > 0f && CurrentFlash() >= peak)
        {
            return;
        }
        (_flashColor, _flashPeak, _flashSeconds, _flashLeft) = (color, peak, seconds, seconds);
    }

    /// <summary>A shake of up to <paramref name="amplitude"/> world units that dies away over <paramref name="seconds"/>.</summary>
    public void Shake(float amplitude, float seconds)
    {
        if (_shakeLeft > 0f && CurrentShake() >= amplitude)
        {
            return;
        }
        (_shakeAmplitude, _shakeSeconds, _shakeLeft) = (amplitude, seconds, seconds);
    }

    private float CurrentFlash() => _flashSeconds > 0f ? _flashPeak * Ease(_flashLeft / _flashSeconds) : 0f;

    private float CurrentShake() => _shakeSeconds > 0f ? _shakeAmplitude * _shakeLeft / _shakeSeconds : 0f;

    // Quick at first, then a long tail: a flash that reads as a flash, not a fade.
    private static float Ease(float t) => t * t;

    public override void OnUpdate()
    {
        var dt = DeltaTime;
        _clock += dt;
        _flashLeft = MathF.Max(0f, _flashLeft - dt);
        _shakeLeft = MathF.Max(0f, _shakeLeft - dt);
        var reduced = Reduced;
        if (flashImage != null)
        {
            flashImage.Color = _flashColor with { A = reduced ? 0f : CurrentFlash() };
        }
        // Two incommensurate waves rather than random numbers: the run's random sequence is the
        // game's, and drawing from it here would make the switch change the run.
        var a = reduced ? 0f : CurrentShake();
        ShakeOffset = a > 0f ? new Vector2(MathF.Sin(_clock * 71f), MathF.Cos(_clock * 53f)) * a : Vector2.Zero;
        if (Engine.MainCamera is { } camera)
        {
            camera.DrawShift = ShakeOffset;
        }
    }

    public override void OnRemove()
    {
        if (Engine.MainCamera is { } camera)
        {
            camera.DrawShift = Vector2.Zero;
        }
    }
}

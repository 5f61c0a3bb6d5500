using Vantix.Platform;

namespace Vantix.Presentation;

/// <summary>
/// Turns a background body slowly and lets the red of its material tint swell and ebb: 0.001 per
/// <see cref="colorTick"/> between 0 and 0.2, so with the defaults a full swing takes 400 seconds
/// and the body drifts from deep blue to violet and back over a long stay on a screen. A flat scene
/// has no axis across the screen to turn about, so the body turns in the picture plane, as the start
/// screen's planets do. The tint is the material's (<see cref="SpriteRenderer.MaterialColor"/>), on
/// top of the renderer's own colour.
/// </summary>
public sealed class SphereRotate : Component
{
    public const float RedStep = 0.001f;
    public const float RedMax = 0.2f;

    /// <summary>Degrees per second.</summary>
    public float rotateSpeed = 5f;

    public bool rotatePositive = true;

    /// <summary>Seconds between two tint steps.</summary>
    public float colorTick = 1f;

    public Color color_1 = new(0f, 0.02f, 0.2f, 0.4f);
    public bool color_increasing = true;
    public SpriteRenderer? mat;
    public float timeElapsed;

    public override void OnStart()
    {
        mat = GetComponent<SpriteRenderer>();
        if (mat != null)
        {
            mat.MaterialColor = color_1;
        }
    }

    public override void OnUpdate()
    {
        var angle = rotateSpeed * DeltaTime;
        Transform.LocalRotation += rotatePositive ? angle : -angle;
        timeElapsed += DeltaTime;
        if (timeElapsed >= colorTick)
        {
            PushColor();
            timeElapsed = 0f;
        }
    }

    public void PushColor()
    {
        var red = color_1.R;
        if (color_increasing)
        {
            red += RedStep;
            if (red >= RedMax)
            {
                red = RedMax;
                color_increasing = false;
            }
        }
        else
        {
            red -= RedStep;
            if (red <= 0f)
            {
                red = 0f;
                color_increasing = true;
            }
        }
        color_1 = color_1 with { R = red };
        if (mat != null)
        {
            mat.MaterialColor = color_1;
        }
    }
}

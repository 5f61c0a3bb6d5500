using Vantix.Platform;

namespace Vantix.Presentation;

/// <summary>
/// A one-shot flash for an interface image: from transparent to opaque white in
/// <see cref="fadeInSpeed"/> seconds, back to transparent in <see cref="fadeOutSpeed"/>, then the
/// object removes itself. The fade-out writes its progress to the developer log each frame, which
/// is how a flash's timing is checked by eye.
/// </summary>
public sealed class GlowBlip : Component
{
    public UiImage? blipImage;

    /// <summary>Seconds of the fade-in.</summary>
    public float fadeInSpeed = 0.1f;

    /// <summary>Seconds of the fade-out.</summary>
    public float fadeOutSpeed = 1f;

    public float timeElapsed;
    public bool fadeOut;
    public Color colorStart = new(1f, 1f, 1f, 0f);
    public Color colorEnd = new(1f, 1f, 1f, 1f);

    public override void OnStart() => blipImage = GetComponent<UiImage>();

    public override void OnUpdate()
    {
        timeElapsed += DeltaTime;
        if (!fadeOut)
        {
            if (timeElapsed >= fadeInSpeed)
            {
                SetColor(colorEnd);
                fadeOut = true;
                timeElapsed = 0f;
                return;
            }
            SetColor(Blend(colorStart, colorEnd, timeElapsed / fadeInSpeed));
            return;
        }
        if (timeElapsed >= fadeOutSpeed)
        {
            Remove(GameObject);
            return;
        }
        var t = timeElapsed / fadeOutSpeed;
        Log("blip progress " + GameMath.FloatText(t));
        SetColor(Blend(colorEnd, colorStart, t));
    }

    private void SetColor(Color c)
    {
        if (blipImage != null)
        {
            blipImage.Color = c;
        }
    }

    private static Color Blend(Color a, Color b, float t) => new(
        GameMath.Lerp(a.R, b.R, t), GameMath.Lerp(a.G, b.G, t), GameMath.Lerp(a.B, b.B, t), GameMath.Lerp(a.A, b.A, t));
}

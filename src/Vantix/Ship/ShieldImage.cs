using System.Collections;
using Vantix.Platform;

namespace Vantix.Ship;

/// <summary>
/// A shield's picture, as the ship and the wingman show it: a child object whose tint alpha is the
/// shield's visibility. Hidden while nothing hits it, shown at once by the immune shield, and
/// flashed after a hit by a fade owned by the shield's ship (so the fade ends with that ship).
/// </summary>
public static class ShieldImage
{
    /// <summary>Sets the image's tint to white at <paramref name="alpha"/>; nothing without an image or renderer.</summary>
    public static void SetAlpha(GameObject? image, float alpha)
    {
        var renderer = image?.GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            renderer.Color = new Color(1f, 1f, 1f, alpha);
        }
    }

    /// <summary>
    /// Fades the image from fully visible to invisible in <paramref name="t"/> seconds of
    /// <paramref name="owner"/>'s frame time. Overlapping fades all lower the same alpha, so rapid
    /// hits fade faster.
    /// </summary>
    public static IEnumerator FadeOut(Component owner, float t, GameObject image)
    {
        var renderer = image.GetComponent<SpriteRenderer>();
        if (renderer == null)
        {
            yield break;
        }
        renderer.Color = renderer.Color with { A = 1f };
        while (renderer.Color.A > 0f)
        {
            renderer.Color = renderer.Color with { A = renderer.Color.A - owner.Engine.Time.DeltaTime / t };
            yield return null;
        }
    }
}

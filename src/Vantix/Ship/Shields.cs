using System.Collections;
using Vantix.Platform;

namespace Vantix.Ship;

/// <summary>
/// A shield as the ship and the wingman have one: points that take a hit before the hull does,
/// refill after a delay, and a picture (a child object whose tint alpha is the shield's visibility)
/// that is hidden while nothing hits it and flashed after a hit by a fade owned by the shield's
/// ship, so the fade ends with that ship.
/// </summary>
public static class Shields
{
    /// <summary>Seconds a hit's flash takes to fade.</summary>
    public const float FlashSeconds = 1f;

    /// <summary>
    /// A hit while the shield holds empties only the shield: the part beyond it is lost, it does
    /// not reach the hull. With the shield empty the hull takes it all.
    /// </summary>
    public static void Absorb(ref float shieldPoints, ref float hitpoints, float damage)
    {
        if (shieldPoints > 0f)
        {
            shieldPoints = MathF.Max(shieldPoints - damage, 0f);
        }
        else
        {
            hitpoints -= damage;
        }
    }

    /// <summary>The delay runs on below 0 until the next hit sets it again; then the shield refills at its rate.</summary>
    public static void Recharge(ref float timer, ref float shieldPoints, float shieldMax, float rate, float dt)
    {
        timer -= dt;
        if (timer <= 0f && shieldPoints <= shieldMax)
        {
            shieldPoints = MathF.Min(shieldPoints + rate * dt, shieldMax);
        }
    }

    /// <summary>The flash after a hit, faded by <paramref name="owner"/>; a hit that emptied the shield shows none.</summary>
    public static void Flash(Component owner, float shieldPoints, GameObject? image)
    {
        if (shieldPoints > 0f && image != null && image.IsAlive)
        {
            owner.StartRoutine(FadeOut(owner, FlashSeconds, image));
        }
    }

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

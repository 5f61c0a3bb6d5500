using Vantix.Platform;

namespace Vantix.Presentation;

/// <summary>
/// Widens or narrows one decorative object by the screen's aspect when it first becomes active:
/// (5.625 − 10 × height / width) × 40 is added to its horizontal scale. The rule suits an object
/// whose scale is in the hundreds; a 16:9 screen held wide leaves it unchanged.
/// </summary>
public sealed class SphereScale : Component
{
    public override void OnStart()
    {
        var r = CalcResRatio();
        var s = Transform.LocalScale;
        Transform.LocalScale = new System.Numerics.Vector2(s.X + (5.625f - 10f * r) * 40f, s.Y);
    }

    public float CalcResRatio()
    {
        var s = Engine.ScreenSize;
        return s.X > 0 ? s.Y / s.X : 1f;
    }
}

namespace Vantix.Platform;

/// <summary>How a requested drawing width becomes the renderer's scale, the same for every device.</summary>
public static class RenderResolution
{
    /// <summary>The scale for a requested width on an area this wide: 1 when nothing is asked, otherwise within [0.25, 1].</summary>
    public static float Scale(int requestedWidth, float areaWidth) =>
        requestedWidth > 0 && areaWidth > 0 && float.IsFinite(areaWidth) ? Math.Clamp(requestedWidth / areaWidth, 0.25f, 1f) : 1f;
}

using Raylib_cs;

namespace Vantix.Platform.Raylib;

/// <summary>
/// What the backend keeps on a <see cref="Sprite"/>: its atlas region (or its own texture for large
/// pictures), the pixel size it was rasterised at, and the art generation it belongs to.
/// </summary>
internal sealed class SpriteImage
{
    public required int Generation { get; init; }

    public required int PixelWidth { get; init; }

    public required int PixelHeight { get; init; }

    /// <summary>Where to draw from: an atlas page, or <see cref="OwnTexture"/> as a whole.</summary>
    public required AtlasRegion Region { get; init; }

    /// <summary>A texture of its own with repeating wrap, for large pictures and scrolling ones.</summary>
    public Texture2D? OwnTexture { get; set; }

    /// <summary>The largest size on screen it has been drawn at, in pixels (width).</summary>
    public float LargestDrawnWidth { get; set; }

    /// <summary>A larger rasterisation has been asked for.</summary>
    public bool Upsizing { get; set; }
}

namespace Vantix.Platform;

/// <summary>An image: a sprite (or a plain rectangle with none) with a tint.</summary>
public class UiImage : UiRect
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Keep the sprite's aspect inside the rect.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas units for sprite-less rectangles.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline width in canvas units for sprite-less rectangles (0: filled).</summary>
    public float Outline { get; set; }
}

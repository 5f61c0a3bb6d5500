using System.Numerics;

namespace Vantix.Platform;

/// <summary>
/// Draws a sprite at its object: tint and alpha, sort order (higher on top; depth breaks ties,
/// nearer on top), a world size, and a texture offset and tiling for scrolling pictures.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    /// <summary>Tint, alpha included.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The material's tint, applied on top of <see cref="Color"/>.</summary>
    public Color MaterialColor { get; set; } = Color.White;

    public int SortOrder { get; set; }

    /// <summary>World width; the height follows the sprite's aspect unless <see cref="Height"/> is set.</summary>
    public float Width { get; set; } = 1f;

    public float Height { get; set; }

    /// <summary>Offset of the texture in texture units (scrolling backgrounds move it over time).</summary>
    public Vector2 TextureOffset { get; set; }

    /// <summary>How many times the texture repeats across the sprite.</summary>
    public Vector2 Tiling { get; set; } = Vector2.One;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Additive blending, for glows and flashes.</summary>
    public bool Additive { get; set; }

    public Vector2 WorldSize
    {
        get
        {
            var h = Height > 0 ? Height : Width / (Sprite?.Aspect ?? 1f);
            var s = Transform.LossyScale;
            return new Vector2(Width * MathF.Abs(s.X), h * MathF.Abs(s.Y));
        }
    }

    internal long RegistrationOrder { get; set; }

    public override void OnEnable() => Engine.Drawing.Register(this);

    public override void OnDisable() => Engine.Drawing.Unregister(this);
}

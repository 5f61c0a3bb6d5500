using System.Numerics;
using Vantix.Platform;

namespace Vantix.Presentation;

/// <summary>
/// Scrolls the picture of the sprite renderer on the same object by moving its texture offset, so a
/// starfield drifts past without moving any object. It runs on game time and so stands still while
/// the game is paused. Layers with different speeds give the field depth.
/// </summary>
public sealed class ScrollingBackground : Component
{
    /// <summary>Texture units per second; positive y moves the picture down the screen.</summary>
    public Vector2 speed = new(0f, 0.02f);

    private SpriteRenderer? _renderer;

    public override void OnStart() => _renderer = GetComponent<SpriteRenderer>();

    public override void OnUpdate()
    {
        if (_renderer == null)
        {
            return;
        }
        var o = _renderer.TextureOffset + speed * DeltaTime;
        // Kept within one tile so a long session does not lose float precision.
        _renderer.TextureOffset = new Vector2(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y));
    }
}

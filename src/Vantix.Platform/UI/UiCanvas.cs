using System.Numerics;

namespace Vantix.Platform;

/// <summary>
/// The root of a user interface: a portrait reference size scaled to fit the screen. The canvas
/// space is the screen divided by the scale, so it is at least the reference size both ways and
/// stretching anchors reach the real screen edges.
/// </summary>
public sealed class UiCanvas : Component
{
    public Vector2 ReferenceSize { get; set; } = new(720, 1280);

    /// <summary>Canvases draw in this order, higher on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>Arrow keys and the d-pad move focus between this canvas's buttons.</summary>
    public bool Navigation { get; set; } = true;

    public float Scale
    {
        get
        {
            var s = Engine.ScreenSize;
            if (s.X <= 0 || s.Y <= 0)
            {
                return 1f;
            }
            return MathF.Min(s.X / ReferenceSize.X, s.Y / ReferenceSize.Y);
        }
    }

    public Vector2 CanvasSize => Engine.ScreenSize / Scale;

    public Vector2 Origin => Vector2.Zero;

    public override void OnEnable() => Engine.Ui.Register(this);

    public override void OnDisable() => Engine.Ui.Unregister(this);
}

using System.Numerics;

namespace Vantix.Platform;

/// <summary>
/// An orthographic camera looking along +z. <see cref="OrthographicSize"/> is half the visible
/// height in world units; the visible width follows the screen's aspect, so the play field's
/// bounds follow the window.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 8f;

    public override void OnEnable() => Engine.RegisterCamera(this);

    public override void OnDisable() => Engine.UnregisterCamera(this);

    public Color Background { get; set; } = new(0.02f, 0.02f, 0.06f, 1f);

    /// <summary>
    /// Where the picture is drawn from, off the camera's place, in world units (a screen shake): it
    /// moves the sprites on screen (scrolling backdrops stay, so no edge shows) and nothing else, so
    /// the conversions below, and every rule that uses them, never see it.
    /// </summary>
    public Vector2 DrawShift { get; set; }

    public float Aspect
    {
        get
        {
            var s = Engine.ScreenSize;
            return s.Y > 0 ? s.X / s.Y : 9f / 16f;
        }
    }

    public float HalfWidth => OrthographicSize * Aspect;

    /// <summary>Viewport (0..1 across, 0..1 up, z = distance from the camera) to world.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        var p = Transform.Position;
        return new Vector3(
            p.X + (viewport.X * 2f - 1f) * HalfWidth,
            p.Y + (viewport.Y * 2f - 1f) * OrthographicSize,
            p.Z + viewport.Z);
    }

    public Vector3 WorldToViewport(Vector3 world)
    {
        var p = Transform.Position;
        return new Vector3(
            ((world.X - p.X) / HalfWidth + 1f) * 0.5f,
            ((world.Y - p.Y) / OrthographicSize + 1f) * 0.5f,
            world.Z - p.Z);
    }

    /// <summary>World to screen pixels (origin top left, y down).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var v = WorldToViewport(world);
        var s = Engine.ScreenSize;
        return new Vector2(v.X * s.X, (1f - v.Y) * s.Y);
    }

    /// <summary>Screen pixels to the world plane at the camera's depth + <paramref name="depth"/>.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, float depth = 0f)
    {
        var s = Engine.ScreenSize;
        return ViewportToWorld(new Vector3(screen.X / s.X, 1f - screen.Y / s.Y, depth));
    }

    /// <summary>World units to pixels.</summary>
    public float PixelsPerUnit => Engine.ScreenSize.Y / (OrthographicSize * 2f);
}

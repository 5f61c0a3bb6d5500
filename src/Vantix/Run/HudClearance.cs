using Vantix.Platform;
using Vantix.Ship;

namespace Vantix.Run;

/// <summary>
/// Fades HUD panels while the ship is behind them. The ship may fly right down to the bottom edge,
/// where the readouts and the action buttons sit, and a player who cannot see the ship cannot dodge.
/// A faded panel still takes clicks: only its look changes.
/// </summary>
public sealed class HudClearance : Component
{
    /// <summary>The panels that give way to the ship.</summary>
    public List<UiRect> panels = new();

    /// <summary>Opacity of a panel the ship is behind.</summary>
    public float fadedAlpha = 0.35f;

    /// <summary>Opacity change per second, both ways; quick enough to clear the ship as it arrives.</summary>
    public float fadeSpeed = 5f;

    /// <summary>World units around the ship's centre that count as the ship.</summary>
    public float shipRadius = 0.8f;

    // How often, in frames, a missing ship is looked for (it spawns a moment after the HUD).
    private const int LookupInterval = 15;

    private PlayerShip? _ship;
    private int _sinceLookup = LookupInterval;

    public override void OnUpdate()
    {
        if (_ship is not { IsActiveAndEnabled: true } && ++_sinceLookup >= LookupInterval)
        {
            _sinceLookup = 0;
            _ship = FindObjectOfType<PlayerShip>();
        }
        var camera = Engine.MainCamera;
        var alive = _ship is { IsActiveAndEnabled: true } && camera != null;
        var centre = alive ? camera!.WorldToScreen(_ship!.Transform.Position) : default;
        var reach = alive ? shipRadius * camera!.PixelsPerUnit : 0f;
        // Real time: a paused game still shows where the ship is.
        var step = fadeSpeed * Engine.Time.UnscaledDeltaTime;
        for (var i = 0; i < panels.Count; i++)
        {
            var panel = panels[i];
            var behind = alive && Overlaps(panel.ScreenRect, centre, reach);
            var goal = behind ? fadedAlpha : 1f;
            panel.GroupAlpha = MathF.Abs(goal - panel.GroupAlpha) <= step
                ? goal
                : panel.GroupAlpha + MathF.Sign(goal - panel.GroupAlpha) * step;
        }
    }

    /// <summary>Whether a circle touches the rectangle.</summary>
    public static bool Overlaps(RectF rect, System.Numerics.Vector2 centre, float radius)
    {
        var x = Math.Clamp(centre.X, rect.X, rect.Right);
        var y = Math.Clamp(centre.Y, rect.Y, rect.Bottom);
        var dx = centre.X - x;
        var dy = centre.Y - y;
        return dx * dx + dy * dy <= radius * radius;
    }
}

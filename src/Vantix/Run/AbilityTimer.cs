using Vantix.Platform;
using Vantix.Ship;

namespace Vantix.Run;

/// <summary>
/// The HUD's line for a timed ability while it lasts: its name, the seconds left and a bar that
/// drains with them (overpower, the immune shield), so a player knows their weapons are running
/// hot and for how long. Hidden the rest of the time.
/// </summary>
public sealed class AbilityTimer : Component
{
    public GameObject? panel;
    public UiText? label;
    public UiImage? bar;
    public float barWidth;

    // How often, in frames, a missing ship is looked for (it spawns a moment after the HUD, and is gone after a death).
    private const int LookupInterval = 15;

    private PlayerShip? _ship;
    private int _sinceLookup = LookupInterval;
    private int _shownSeconds = -1;
    private string _shownName = "";

    public override void OnUpdate()
    {
        if (_ship is not { IsActiveAndEnabled: true } && ++_sinceLookup >= LookupInterval)
        {
            _sinceLookup = 0;
            _ship = FindObjectOfType<PlayerShip>();
        }
        var (name, left, duration) = (_ship is { IsActiveAndEnabled: true } ? _ship : null) switch
        {
            { overpowered: true } s => ("OVERPOWER", s.overpowerDuration - s.overpowerElapsed, s.overpowerDuration),
            { immuneShield: true } s => ("IMMUNE SHIELD", s.immuneShieldDuration - s.immuneShieldElapsed, s.immuneShieldDuration),
            _ => ("", 0f, 0f),
        };
        var on = name.Length > 0 && left > 0f;
        if (panel != null && panel.ActiveSelf != on)
        {
            panel.SetActive(on);
        }
        if (!on)
        {
            _shownSeconds = -1;
            return;
        }
        // Whole seconds, counted up, so it reads 20 at the start and 1 in the last second.
        var seconds = (int)MathF.Ceiling(left);
        if (label != null && (seconds != _shownSeconds || name != _shownName))
        {
            (_shownSeconds, _shownName) = (seconds, name);
            label.Text = name + "  " + GameMath.IntText(seconds) + "s";
        }
        if (bar != null)
        {
            bar.Width = barWidth * Math.Clamp(left / MathF.Max(duration, 1e-3f), 0f, 1f);
        }
    }
}

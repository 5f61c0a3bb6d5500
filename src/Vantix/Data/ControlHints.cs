using Vantix.Platform;

namespace Vantix.Data;

/// <summary>
/// What the screens tell a player to press, from the player's own bindings (the settings screen's
/// controls panel changes them), so a hint never names a key that no longer does the thing.
/// </summary>
public static class ControlHints
{
    /// <summary>The keyboard key of a control as the HUD writes it ("E", "1", "SPACE").</summary>
    public static string Key(ControlBindings bindings, GameControl control) => ControlBindings.Describe(bindings.Keyboard(control));

    /// <summary>The gamepad button of a control ("RB"); empty for steering, which stays on the d-pad and stick.</summary>
    public static string Pad(ControlBindings bindings, GameControl control) => ControlBindings.Describe(bindings.Gamepad(control));

    /// <summary>The pause overlay's way back: Escape always, and the pause control's key and button.</summary>
    public static string Resume(ControlBindings bindings) =>
        "ESC  /  " + Key(bindings, GameControl.Pause) + "  /  " + Pad(bindings, GameControl.Pause) + "  TO RESUME";

    /// <summary>
    /// The selection screen's list: per line what it does, the keyboard and the gamepad. Menu keys
    /// (arrows, Enter, Escape, the function keys, the d-pad, A and B in menus) cannot be bound, so
    /// their lines are fixed.
    /// </summary>
    public static IReadOnlyList<(string Caption, string Keyboard, string Gamepad)> Rows(ControlBindings b)
    {
        string K(GameControl c) => Key(b, c);
        string P(GameControl c) => Pad(b, c);
        // The right trigger fires as well, unless the player has put another control on it.
        var fire = P(GameControl.Fire);
        if (!ControlBindings.Controls.Any(c => b.Gamepad(c) == Platform.Key.GamepadRightTrigger))
        {
            fire += " or RT";
        }
        return
        [
            ("MOVE", $"{K(GameControl.MoveUp)} {K(GameControl.MoveLeft)} {K(GameControl.MoveDown)} {K(GameControl.MoveRight)} or arrows", "Stick or d-pad"),
            ("FIRE", $"{K(GameControl.Fire)} (hold), or the fire button", fire),
            ("WEAPONS", $"{K(GameControl.Weapon1)} {K(GameControl.Weapon2)} {K(GameControl.Weapon3)}, or the weapon buttons", $"{P(GameControl.Weapon1)} {P(GameControl.Weapon2)} {P(GameControl.Weapon3)}"),
            ("ABILITY", $"{K(GameControl.Ability)}, or its button (once a run)", P(GameControl.Ability)),
            ("PAUSE", $"{K(GameControl.Pause)} or Escape", P(GameControl.Pause)),
            ("FULLSCREEN", "F11 or Alt+Enter", ""),
            ("SCREENSHOT", "F12", ""),
            ("MENUS", "Arrows, Tab, Enter", "D-pad, A"),
            ("BACK", "Escape", "B"),
        ];
    }
}

using Raylib_cs;

namespace Vantix.Platform.Raylib;

/// <summary>Which raylib key or gamepad button stands for each of the game's keys.</summary>
internal static class KeyMap
{
    /// <summary>Keyboard keys, one per game key that has a key on the keyboard.</summary>
    public static readonly (Key Key, KeyboardKey Raylib)[] Keyboard = BuildKeyboard();

    /// <summary>
    /// Gamepad buttons and the keys they press: each its own. The game reads the buttons itself (A
    /// fires, X, Y and B pick weapons 1 to 3, the right bumper uses the ability), so the player's
    /// bindings can move them; a button that also pressed a keyboard key would fire twice and
    /// stay where it is whatever the bindings say.
    /// </summary>
    public static readonly (GamepadButton Button, Key[] Keys)[] Gamepad =
    [
        (GamepadButton.RightFaceDown, [Key.GamepadA]),
        (GamepadButton.RightFaceLeft, [Key.GamepadX]),
        (GamepadButton.RightFaceUp, [Key.GamepadY]),
        (GamepadButton.RightFaceRight, [Key.GamepadB]),
        (GamepadButton.RightTrigger1, [Key.GamepadRightBumper]),
        (GamepadButton.LeftTrigger1, [Key.GamepadLeftBumper]),
        (GamepadButton.RightTrigger2, [Key.GamepadRightTrigger]),
        (GamepadButton.LeftTrigger2, [Key.GamepadLeftTrigger]),
        (GamepadButton.MiddleRight, [Key.GamepadStart]),
        (GamepadButton.MiddleLeft, [Key.GamepadSelect]),
        (GamepadButton.LeftFaceUp, [Key.GamepadDpadUp]),
        (GamepadButton.LeftFaceDown, [Key.GamepadDpadDown]),
        (GamepadButton.LeftFaceLeft, [Key.GamepadDpadLeft]),
        (GamepadButton.LeftFaceRight, [Key.GamepadDpadRight]),
    ];

    /// <summary>Keys whose press repeats while held, as in a text field.</summary>
    public static readonly (Key Key, KeyboardKey Raylib)[] Repeating = [(Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete)];

    private static (Key, KeyboardKey)[] BuildKeyboard()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var i = 0; i < 26; i++)
        {
            list.Add((Key.A + i, KeyboardKey.A + i));
        }
        for (var i = 0; i < 10; i++)
        {
            list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        }
        for (var i = 0; i < 12; i++)
        {
            list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }
        list.AddRange(
        [
            (Key.Space, KeyboardKey.Space),
            (Key.Enter, KeyboardKey.Enter),
            (Key.KeypadEnter, KeyboardKey.KpEnter),
            (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus),
            (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash),
        ]);
        return list.ToArray();
    }
}

using System.Numerics;
using Raylib_cs;

namespace Vantix.Platform.Raylib;

/// <summary>
/// The window's input as the game sees it: keyboard, mouse as the pointer (in game-area pixels),
/// the first gamepad (left stick x as tilt, buttons as keys) and typed characters.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private readonly bool[] _padHeld = new bool[(int)Key.Count];
    private readonly bool[] _padWasHeld = new bool[(int)Key.Count];

    /// <summary>Maps window points to game-area pixels; set by the host each frame.</summary>
    internal Func<Vector2, (Vector2 Point, bool Inside)> MapPointer { get; set; } = p => (p, true);

    /// <summary>Keys swallowed this frame because the window used them (Alt+Enter toggles fullscreen).</summary>
    internal bool SwallowEnter { get; set; }

    public void Fill(InputFrame frame)
    {
        foreach (var (key, rl) in KeyMap.Keyboard)
        {
            var k = (int)key;
            frame.Held[k] = Raylib_cs.Raylib.IsKeyDown(rl);
            frame.Pressed[k] = Raylib_cs.Raylib.IsKeyPressed(rl);
            frame.Released[k] = Raylib_cs.Raylib.IsKeyReleased(rl);
        }
        foreach (var (key, rl) in KeyMap.Repeating)
        {
            frame.Pressed[(int)key] |= Raylib_cs.Raylib.IsKeyPressedRepeat(rl);
        }
        if (SwallowEnter)
        {
            frame.Pressed[(int)Key.Enter] = frame.Pressed[(int)Key.KeypadEnter] = false;
            SwallowEnter = false;
        }

        FillGamepad(frame);

        var (point, inside) = MapPointer(Raylib_cs.Raylib.GetMousePosition());
        frame.Pointer = point;
        frame.PointerInside = inside && Raylib_cs.Raylib.IsCursorOnScreen();
        frame.PointerHeld = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.PointerPressed = Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left);
        frame.PointerReleased = Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left);
        frame.Wheel = Raylib_cs.Raylib.GetMouseWheelMove();

        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            if (c >= 32 && c <= 0xFFFF && !char.IsSurrogate((char)c))
            {
                frame.Typed.Add((char)c);
            }
        }
    }

    private void FillGamepad(InputFrame frame)
    {
        Array.Copy(_padHeld, _padWasHeld, _padHeld.Length);
        Array.Clear(_padHeld);
        const int pad = 0;
        if (Raylib_cs.Raylib.IsGamepadAvailable(pad))
        {
            PadKeys(button => Raylib_cs.Raylib.IsGamepadButtonDown(pad, button), _padHeld);
            frame.Acceleration = new Vector3(StickFilter.Apply(Raylib_cs.Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX)), 0f, 0f);
        }
        Merge(frame, _padHeld, _padWasHeld);
    }

    /// <summary>Marks the game keys of every gamepad button that is down.</summary>
    internal static void PadKeys(Func<GamepadButton, bool> isDown, bool[] held)
    {
        foreach (var (button, keys) in KeyMap.Gamepad)
        {
            if (isDown(button))
            {
                foreach (var key in keys)
                {
                    held[(int)key] = true;
                }
            }
        }
    }

    /// <summary>Adds gamepad-held keys to the keyboard's: a press or release is an edge of either.</summary>
    internal static void Merge(InputFrame frame, bool[] padHeld, bool[] padWasHeld)
    {
        for (var k = 0; k < padHeld.Length; k++)
        {
            if (padHeld[k])
            {
                frame.Held[k] = true;
                frame.Pressed[k] |= !padWasHeld[k];
            }
            else if (padWasHeld[k])
            {
                frame.Released[k] |= !frame.Held[k];
            }
        }
    }
}

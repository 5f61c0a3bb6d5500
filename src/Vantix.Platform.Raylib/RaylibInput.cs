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

    // The keyboard as last sampled, by raylib key code: held at the end of the poll, went down
    // during it (raylib's key queue), and the edges made of the two.
    private const int KeyCodes = 512;
    private readonly bool[] _keyDown = new bool[KeyCodes];
    private readonly bool[] _keyWasDown = new bool[KeyCodes];
    private readonly bool[] _keyQueued = new bool[KeyCodes];
    private readonly bool[] _keyPressed = new bool[KeyCodes];
    private readonly bool[] _keyReleased = new bool[KeyCodes];
    private bool _pointerDown;
    private bool _pointerPressed;
    private bool _pointerReleased;
    private bool _sampled;

    /// <summary>Maps window points to game-area pixels; set by the host each frame.</summary>
    internal Func<Vector2, (Vector2 Point, bool Inside)> MapPointer { get; set; } = p => (p, true);

    /// <summary>Keys swallowed this frame because the window used them (Alt+Enter toggles fullscreen).</summary>
    internal bool SwallowEnter { get; set; }

    /// <summary>
    /// Starts counting left-button presses as they arrive, so a click released before the next frame
    /// still counts, and takes F12 from raylib's own screenshot key; call once the window is open.
    /// </summary>
    internal static void WatchTaps(DevLog log) => WindowCallbacks.Install(log);

    /// <summary>Starts looking for what <see cref="WatchTaps"/> hooks, on a worker: it needs no window.</summary>
    internal static void FindTapHook() => WindowCallbacks.FindSettersAhead();

    /// <summary>
    /// Takes this frame's keys and button from raylib, once per poll of the window: the host calls it
    /// first thing in a frame (its own keys read the same edges), and <see cref="Fill"/> does if the
    /// host has not.
    /// </summary>
    public void Sample()
    {
        Array.Clear(_keyQueued);
        for (var code = Raylib_cs.Raylib.GetKeyPressed(); code != 0; code = Raylib_cs.Raylib.GetKeyPressed())
        {
            if (code > 0 && code < KeyCodes)
            {
                _keyQueued[code] = true;
            }
        }
        // raylib never sees a hooked F12 (see WindowCallbacks): its presses and state come from the hook.
        const int f12 = (int)KeyboardKey.F12;
        _keyQueued[f12] |= WindowCallbacks.TakeScreenshotPresses() > 0;
        Array.Copy(_keyDown, _keyWasDown, KeyCodes);
        for (var code = 1; code < KeyCodes; code++)
        {
            _keyDown[code] = Raylib_cs.Raylib.IsKeyDown((KeyboardKey)code) || (code == f12 && WindowCallbacks.ScreenshotKeyHeld);
            (_keyPressed[code], _keyReleased[code]) = Edges(_keyWasDown[code], _keyDown[code], _keyQueued[code]);
        }
        var wasDown = _pointerDown;
        _pointerDown = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        (_pointerPressed, _pointerReleased) = Edges(wasDown, _pointerDown, WindowCallbacks.TakePresses() > 0);
        _sampled = true;
    }

    /// <summary>
    /// The edges of one key or button between two samples: held before, held now, and whether it went
    /// down in between. Down and up again within one poll counts as a press and a release in that
    /// frame; a key that stays held throughout has no edge, even if it bounced in between.
    /// </summary>
    internal static (bool Pressed, bool Released) Edges(bool wasDown, bool isDown, bool wentDown) =>
        (!wasDown && (isDown || wentDown), !isDown && (wasDown || wentDown));

    /// <summary>A key of the last sample went down (also when it came up again before the sample).</summary>
    internal bool KeyPressed(KeyboardKey key) => _keyPressed[(int)key];

    internal bool KeyDown(KeyboardKey key) => _keyDown[(int)key];

    public void Fill(InputFrame frame)
    {
        if (!_sampled)
        {
            Sample();
        }
        _sampled = false;
        foreach (var (key, rl) in KeyMap.Keyboard)
        {
            var k = (int)key;
            frame.Held[k] = _keyDown[(int)rl];
            frame.Pressed[k] = _keyPressed[(int)rl];
            frame.Released[k] = _keyReleased[(int)rl];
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
        frame.PointerHeld = _pointerDown;
        frame.PointerPressed = _pointerPressed;
        frame.PointerReleased = _pointerReleased;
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

using System.Numerics;

namespace Vantix.Platform;

/// <summary>Raw input of one frame, filled by an input source (the window, a script, the autopilot).</summary>
public sealed class InputFrame
{
    public readonly bool[] Held = new bool[(int)Key.Count];
    public readonly bool[] Pressed = new bool[(int)Key.Count];
    public readonly bool[] Released = new bool[(int)Key.Count];

    /// <summary>Pointer in screen pixels (origin top left).</summary>
    public Vector2 Pointer;
    public bool PointerInside = true;
    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;

    /// <summary>Device acceleration in units of standard gravity; x is the tilt the ship steers by.</summary>
    public Vector3 Acceleration;

    /// <summary>Mouse wheel movement this frame in notches (positive: away from the user).</summary>
    public float Wheel;

    /// <summary>Characters typed this frame (name entry).</summary>
    public readonly List<char> Typed = new();

    public void Clear()
    {
        Array.Clear(Held);
        Array.Clear(Pressed);
        Array.Clear(Released);
        PointerHeld = PointerPressed = PointerReleased = false;
        Acceleration = Vector3.Zero;
        Wheel = 0f;
        Typed.Clear();
    }
}

/// <summary>Fills the frame's input. Sources hold their own state between frames.</summary>
public interface IInputSource
{
    void Fill(InputFrame frame);
}

/// <summary>The input the game reads: keys held, pressed and released this frame; pointer; tilt.</summary>
public sealed class InputState
{
    private readonly InputFrame _frame = new();
    private readonly bool[] _rawPressed = new bool[(int)Key.Count];
    private Vector2 _lastPointer;
    private Vector2 _lastSourcePointer;

    /// <summary>The frame as the game reads it (after any override), for a recorder.</summary>
    internal InputFrame Frame => _frame;

    public bool Held(Key key) => _frame.Held[(int)key];

    public bool Pressed(Key key) => _frame.Pressed[(int)key];

    public bool Released(Key key) => _frame.Released[(int)key];

    /// <summary>
    /// A key as the device pressed it, before the player's bindings: menus act on these (the
    /// gamepad's A always confirms and B always goes back, whatever the play controls are on), and
    /// so does a screen that waits for the key to bind.
    /// </summary>
    public bool RawPressed(Key key) => _rawPressed[(int)key];

    /// <summary>The player's bindings, applied to the host's input (not to a playing <see cref="Override"/>, which presses the game's own keys).</summary>
    public ControlBindings? Bindings { get; set; }

    public Vector2 PointerPosition => _frame.Pointer;

    public bool PointerInside => _frame.PointerInside;

    public bool PointerHeld => _frame.PointerHeld;

    public bool PointerPressed => _frame.PointerPressed;

    public bool PointerReleased => _frame.PointerReleased;

    public bool PointerMoved { get; private set; }

    public Vector3 Acceleration => _frame.Acceleration;

    /// <summary>Mouse wheel movement this frame in notches (positive: away from the user); zero without a wheel.</summary>
    public float Wheel => _frame.Wheel;

    public IReadOnlyList<char> Typed => _frame.Typed;

    /// <summary>
    /// Any key, button or pointer activity (a press or a move) this frame from the host's own input
    /// (attract mode waits for none); while <see cref="Override"/> plays, it still tells what the
    /// person at the device did.
    /// </summary>
    public bool AnyActivity { get; private set; }

    /// <summary>A key or gamepad button went down this frame, as the device pressed it (the pointer is not a key).</summary>
    public bool AnyKeyPressed { get; private set; }

    /// <summary>
    /// A source that plays in place of the host's input (the autopilot, attract mode). The host's
    /// input is still read each frame, so <see cref="AnyActivity"/> can hand control back.
    /// </summary>
    public IInputSource? Override { get; set; }

    internal void BeginFrame(IInputSource? source)
    {
        _frame.Clear();
        var any = false;
        if (source != null)
        {
            source.Fill(_frame);
            any = _frame.PointerPressed || _frame.Typed.Count > 0 || MathF.Abs(_frame.Acceleration.X) > 0.1f
                || (_frame.PointerInside && _frame.Pointer != _lastSourcePointer);
            _lastSourcePointer = _frame.Pointer;
            for (var i = 0; i < _frame.Pressed.Length && !any; i++)
            {
                any = _frame.Pressed[i] || _frame.Held[i];
            }
        }
        AnyActivity = any;
        if (Override is { } playing)
        {
            _frame.Clear();
            playing.Fill(_frame);
            Array.Copy(_frame.Pressed, _rawPressed, _rawPressed.Length);
        }
        else
        {
            Array.Copy(_frame.Pressed, _rawPressed, _rawPressed.Length);
            Bindings?.Apply(_frame);
        }
        AnyKeyPressed = Array.IndexOf(_rawPressed, true) >= 0;
        PointerMoved = _frame.Pointer != _lastPointer;
        _lastPointer = _frame.Pointer;
    }
}

using System.Numerics;

namespace Vantix.Platform;

/// <summary>
/// Input from a script: keys held until released, presses that last one frame, taps pressed and
/// released in the same frame, a pointer, the wheel, typed text and a tilt. Used by tests, soak runs and the
/// autopilot, which presses the same inputs a player would.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressNext = new();
    private readonly HashSet<Key> _releaseNext = new();
    private readonly HashSet<Key> _tapNext = new();
    private readonly List<char> _typed = new();
    private float _wheelNext;
    private bool _pointerHeld;
    private bool _pointerPress;
    private bool _pointerRelease;

    public Vector2 Pointer { get; set; } = new(-1, -1);

    public Vector3 Acceleration { get; set; }

    /// <summary>Holds a key from the next frame on (pressed in that frame).</summary>
    public void Hold(Key key)
    {
        if (_held.Add(key))
        {
            _pressNext.Add(key);
        }
    }

    /// <summary>Releases a held key in the next frame.</summary>
    public void Release(Key key)
    {
        if (_held.Remove(key))
        {
            _releaseNext.Add(key);
        }
    }

    /// <summary>Pressed in the next frame, released in the one after.</summary>
    public void Press(Key key)
    {
        Hold(key);
        _autoRelease.Add(key);
    }

    /// <summary>Pressed and released within the next frame.</summary>
    public void Tap(Key key) => _tapNext.Add(key);

    public void Type(string text) => _typed.AddRange(text);

    /// <summary>Turns the wheel by this many notches in the next frame (positive: away from the user).</summary>
    public void Scroll(float notches) => _wheelNext += notches;

    public void PointerDown(Vector2 at)
    {
        Pointer = at;
        _pointerHeld = true;
        _pointerPress = true;
    }

    public void PointerUp()
    {
        _pointerHeld = false;
        _pointerRelease = true;
    }

    /// <summary>Clicks at a point: down in the next frame, up in the one after.</summary>
    public void Click(Vector2 at)
    {
        PointerDown(at);
        _autoPointerUp = true;
    }

    public bool IsHeld(Key key) => _held.Contains(key);

    public void ReleaseAll()
    {
        foreach (var k in _held.ToArray())
        {
            Release(k);
        }
    }

    private readonly HashSet<Key> _autoRelease = new();
    private bool _autoPointerUp;
    private bool _pointerUpPending;

    public void Fill(InputFrame frame)
    {
        foreach (var k in _held)
        {
            frame.Held[(int)k] = true;
        }
        foreach (var k in _pressNext)
        {
            frame.Pressed[(int)k] = true;
        }
        foreach (var k in _releaseNext)
        {
            frame.Released[(int)k] = true;
        }
        foreach (var k in _tapNext)
        {
            frame.Pressed[(int)k] = true;
            frame.Released[(int)k] = true;
        }
        _pressNext.Clear();
        _releaseNext.Clear();
        _tapNext.Clear();
        foreach (var k in _autoRelease)
        {
            // Released in the following frame.
            _held.Remove(k);
            _releaseNext.Add(k);
        }
        _autoRelease.Clear();

        frame.Pointer = Pointer;
        frame.PointerInside = Pointer.X >= 0 && Pointer.Y >= 0;
        if (_pointerUpPending)
        {
            _pointerUpPending = false;
            _pointerHeld = false;
            _pointerRelease = true;
        }
        frame.PointerHeld = _pointerHeld;
        frame.PointerPressed = _pointerPress;
        frame.PointerReleased = _pointerRelease;
        _pointerPress = false;
        _pointerRelease = false;
        if (_autoPointerUp)
        {
            _autoPointerUp = false;
            _pointerUpPending = true;
        }
        frame.Acceleration = Acceleration;
        frame.Wheel = _wheelNext;
        _wheelNext = 0f;
        frame.Typed.AddRange(_typed);
        _typed.Clear();
    }
}

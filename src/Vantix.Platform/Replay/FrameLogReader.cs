using System.Buffers.Binary;
using System.Numerics;

namespace Vantix.Platform;

/// <summary>
/// Plays back what a <see cref="FrameLog"/> recorded, one frame per <see cref="Next"/>: the frame
/// time to step with and, as an <see cref="IInputSource"/>, the input to fill that step with. The
/// bytes come from outside the game (a shared file), so every count, key and number is checked;
/// anything out of place throws <see cref="InvalidDataException"/> naming the frame.
/// </summary>
public sealed class FrameLogReader : IInputSource
{
    private const int KeyCount = (int)Key.Count;

    private readonly byte[] _bytes;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private readonly List<char> _typed = new();
    private int _at;
    private float _time;
    private Vector2 _pointer;
    private Vector3 _tilt;
    private byte _state;
    private float _wheel;

    public FrameLogReader(byte[] bytes) => _bytes = bytes;

    /// <summary>Frames read so far.</summary>
    public int Frame { get; private set; }

    public bool AtEnd => _at >= _bytes.Length;

    /// <summary>Real seconds of the frame last read.</summary>
    public float FrameSeconds => _time;

    /// <summary>The window had the focus in the frame last read.</summary>
    public bool Focused => (_state & FrameLog.Focused) != 0;

    /// <summary>Reads the next frame; false at the end of the bytes.</summary>
    public bool Next()
    {
        if (AtEnd)
        {
            return false;
        }
        var flags = _bytes[_at++];
        Array.Clear(_pressed);
        Array.Clear(_released);
        _typed.Clear();
        if ((flags & FrameLog.FrameTime) != 0)
        {
            _time = ReadSingle();
            if (!float.IsFinite(_time) || _time < 0f)
            {
                throw Bad("a frame time that is not a time");
            }
        }
        if ((flags & FrameLog.HeldChanged) != 0)
        {
            ReadKeys(_held, flip: true);
        }
        if ((flags & FrameLog.PressedKeys) != 0)
        {
            ReadKeys(_pressed, flip: false);
        }
        if ((flags & FrameLog.ReleasedKeys) != 0)
        {
            ReadKeys(_released, flip: false);
        }
        if ((flags & FrameLog.PointerMoved) != 0)
        {
            _pointer = new Vector2(ReadFinite(), ReadFinite());
        }
        if ((flags & FrameLog.TiltChanged) != 0)
        {
            _tilt = new Vector3(ReadFinite(), ReadFinite(), ReadFinite());
        }
        if ((flags & FrameLog.TypedText) != 0)
        {
            var count = ReadUInt16();
            for (var i = 0; i < count; i++)
            {
                _typed.Add((char)ReadUInt16());
            }
        }
        _wheel = 0f;
        if ((flags & FrameLog.StateChanged) != 0)
        {
            _state = ReadByte();
            if ((_state & ~0x3F) != 0)
            {
                throw Bad("unknown pointer state bits");
            }
            if ((_state & FrameLog.WheelTurned) != 0)
            {
                _wheel = ReadFinite();
            }
        }
        else if ((_state & FrameLog.WheelTurned) != 0)
        {
            throw Bad("a wheel turn without its amount");
        }
        Frame++;
        return true;
    }

    /// <summary>Reads every frame to the end; returns how many there were (the bytes are checked whole before a replay starts).</summary>
    public static int Count(byte[] bytes)
    {
        var reader = new FrameLogReader(bytes);
        while (reader.Next())
        {
        }
        return reader.Frame;
    }

    public void Fill(InputFrame frame)
    {
        Array.Copy(_held, frame.Held, KeyCount);
        Array.Copy(_pressed, frame.Pressed, KeyCount);
        Array.Copy(_released, frame.Released, KeyCount);
        frame.Pointer = _pointer;
        frame.PointerInside = (_state & FrameLog.PointerInside) != 0;
        frame.PointerHeld = (_state & FrameLog.PointerHeld) != 0;
        frame.PointerPressed = (_state & FrameLog.PointerPressed) != 0;
        frame.PointerReleased = (_state & FrameLog.PointerReleased) != 0;
        frame.Acceleration = _tilt;
        frame.Wheel = _wheel;
        frame.Typed.AddRange(_typed);
    }

    private void ReadKeys(bool[] into, bool flip)
    {
        var count = ReadByte();
        if (count == 0 || count > KeyCount)
        {
            throw Bad("a key list of " + count);
        }
        for (var i = 0; i < count; i++)
        {
            var key = ReadByte();
            if (key >= KeyCount)
            {
                throw Bad("key number " + key);
            }
            into[key] = flip ? !into[key] : true;
        }
    }

    private float ReadFinite()
    {
        var v = ReadSingle();
        return float.IsFinite(v) ? v : throw Bad("a number that is not finite");
    }

    private float ReadSingle() => BitConverter.UInt32BitsToSingle(BinaryPrimitives.ReadUInt32LittleEndian(Take(4)));

    private ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    private byte ReadByte() => Take(1)[0];

    private ReadOnlySpan<byte> Take(int n)
    {
        if (_at + n > _bytes.Length)
        {
            throw Bad("the frames end in the middle of a frame");
        }
        var span = _bytes.AsSpan(_at, n);
        _at += n;
        return span;
    }

    private InvalidDataException Bad(string what) => new($"frame {Frame + 1}: {what}");
}

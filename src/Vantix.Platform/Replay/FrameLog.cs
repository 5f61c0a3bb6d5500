using System.Buffers.Binary;
using System.Numerics;

namespace Vantix.Platform;

/// <summary>
/// Records frames (real frame time, input, focus) as compact bytes: each frame is one flag byte
/// saying what changed since the frame before, followed by only what changed. A frame in which
/// nothing changed costs that one byte; a steady 60 Hz run with the ship held to one side costs
/// about a byte a frame. The buffer grows by doubling, so recording allocates nothing per frame
/// once it has grown to the run's size. <see cref="FrameLogReader"/> reads the bytes back.
/// </summary>
public sealed class FrameLog : IFrameRecorder
{
    // What a frame's flag byte says follows it, in this order.
    internal const byte FrameTime = 0x01;   // float32: the real frame time, when it differs from the last one
    internal const byte HeldChanged = 0x02; // count, then each key whose held state flipped
    internal const byte PressedKeys = 0x04; // count, then each key pressed this frame
    internal const byte ReleasedKeys = 0x08;// count, then each key released this frame
    internal const byte PointerMoved = 0x10;// float32 x, y
    internal const byte TiltChanged = 0x20; // float32 x, y, z
    internal const byte TypedText = 0x40;   // uint16 count, then UTF-16 units
    internal const byte StateChanged = 0x80;// one byte of the flags below

    internal const byte PointerInside = 0x01;
    internal const byte PointerHeld = 0x02;
    internal const byte PointerPressed = 0x04;
    internal const byte PointerReleased = 0x08;
    internal const byte Focused = 0x10;
    internal const byte WheelTurned = 0x20; // float32 notches follow the state byte

    private const int KeyCount = (int)Key.Count;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly byte[] _keys = new byte[KeyCount];
    private byte[] _bytes;
    private int _length;
    private uint _lastTime;
    private Vector2 _lastPointer;
    private Vector3 _lastTilt;
    private byte _lastState;

    public FrameLog(int capacity = 16 * 1024) => _bytes = new byte[Math.Max(64, capacity)];

    /// <summary>Frames recorded so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Bytes recorded so far.</summary>
    public int Length => _length;

    /// <summary>The recorded bytes (a view of the buffer, valid until the next frame).</summary>
    public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, _length);

    public void Record(float realSeconds, InputFrame input, bool focused)
    {
        // The worst frame: flags, time, three key lists, pointer, tilt, state, wheel; typed text on top.
        Reserve(1 + 4 + 3 * (1 + KeyCount) + 8 + 12 + 1 + 4 + 2 + 2 * input.Typed.Count);
        var flagsAt = _length++;
        byte flags = 0;

        var time = BitConverter.SingleToUInt32Bits(AsStepped(realSeconds));
        if (time != _lastTime || FrameCount == 0)
        {
            flags |= FrameTime;
            WriteUInt32(time);
            _lastTime = time;
        }

        var flipped = 0;
        for (var k = 0; k < KeyCount; k++)
        {
            if (input.Held[k] != _held[k])
            {
                _held[k] = input.Held[k];
                _keys[flipped++] = (byte)k;
            }
        }
        if (flipped > 0)
        {
            flags |= HeldChanged;
            WriteKeys(flipped);
        }
        if (Collect(input.Pressed) is var pressed and > 0)
        {
            flags |= PressedKeys;
            WriteKeys(pressed);
        }
        if (Collect(input.Released) is var released and > 0)
        {
            flags |= ReleasedKeys;
            WriteKeys(released);
        }

        if (!SameBits(input.Pointer, _lastPointer))
        {
            flags |= PointerMoved;
            WriteSingle(input.Pointer.X);
            WriteSingle(input.Pointer.Y);
            _lastPointer = input.Pointer;
        }
        if (!SameBits(input.Acceleration, _lastTilt))
        {
            flags |= TiltChanged;
            WriteSingle(input.Acceleration.X);
            WriteSingle(input.Acceleration.Y);
            WriteSingle(input.Acceleration.Z);
            _lastTilt = input.Acceleration;
        }
        if (input.Typed.Count > 0)
        {
            flags |= TypedText;
            var count = Math.Min(input.Typed.Count, ushort.MaxValue);
            BinaryPrimitives.WriteUInt16LittleEndian(_bytes.AsSpan(_length), (ushort)count);
            _length += 2;
            for (var i = 0; i < count; i++)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(_bytes.AsSpan(_length), input.Typed[i]);
                _length += 2;
            }
        }

        byte state = 0;
        state |= input.PointerInside ? PointerInside : (byte)0;
        state |= input.PointerHeld ? PointerHeld : (byte)0;
        state |= input.PointerPressed ? PointerPressed : (byte)0;
        state |= input.PointerReleased ? PointerReleased : (byte)0;
        state |= focused ? Focused : (byte)0;
        state |= input.Wheel != 0f ? WheelTurned : (byte)0;
        if (state != _lastState || FrameCount == 0 || input.Wheel != 0f)
        {
            flags |= StateChanged;
            _bytes[_length++] = state;
            _lastState = state;
            if (input.Wheel != 0f)
            {
                WriteSingle(input.Wheel);
            }
        }

        _bytes[flagsAt] = flags;
        FrameCount++;
    }

    /// <summary>
    /// A frame time the game clock takes the same way: it counts what is not a time (NaN, below
    /// zero) as 0 and caps the rest, so these are kept as 0 and the cap, and a file always holds
    /// plain times.
    /// </summary>
    public static float AsStepped(float realSeconds) =>
        float.IsNaN(realSeconds) || realSeconds < 0f ? 0f : MathF.Min(realSeconds, MathF.Max(GameTime.MaxRealFrameTime, 1f));

    private int Collect(bool[] keys)
    {
        var n = 0;
        for (var k = 0; k < KeyCount; k++)
        {
            if (keys[k])
            {
                _keys[n++] = (byte)k;
            }
        }
        return n;
    }

    private void WriteKeys(int count)
    {
        _bytes[_length++] = (byte)count;
        _keys.AsSpan(0, count).CopyTo(_bytes.AsSpan(_length));
        _length += count;
    }

    private void WriteUInt32(uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(_bytes.AsSpan(_length), value);
        _length += 4;
    }

    private void WriteSingle(float value) => WriteUInt32(BitConverter.SingleToUInt32Bits(value));

    private void Reserve(int more)
    {
        if (_length + more > _bytes.Length)
        {
            Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + more));
        }
    }

    // Compared by bits: a replay must see the very floats the run saw (and -0 is not 0 to a sign test).
    private static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X)
        && BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y);

    private static bool SameBits(Vector3 a, Vector3 b) =>
        SameBits(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y))
        && BitConverter.SingleToUInt32Bits(a.Z) == BitConverter.SingleToUInt32Bits(b.Z);
}

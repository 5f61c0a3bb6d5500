using System.Runtime.InteropServices;

namespace Vantix.Platform.Raylib;

/// <summary>A block of zeroed pixel memory outside the managed heap, given back as soon as it is disposed.</summary>
internal sealed unsafe class NativePixels : IDisposable
{
    private byte* _pointer;

    public NativePixels(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        _pointer = (byte*)NativeMemory.AllocZeroed((nuint)length);
        Length = length;
    }

    public int Length { get; }

    public byte* Pointer => _pointer != null ? _pointer : throw new ObjectDisposedException(nameof(NativePixels));

    public ReadOnlySpan<byte> Span => new(Pointer, Length);

    public void Dispose()
    {
        if (_pointer != null)
        {
            NativeMemory.Free(_pointer);
            _pointer = null;
        }
    }
}

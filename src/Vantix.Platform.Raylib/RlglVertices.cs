using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vantix.Platform.Raylib;

/// <summary>
/// The three rlgl calls a quad makes nine of (colour, then texture coordinate and vertex per
/// corner), bound to the same raylib library Raylib-cs loads but without the runtime's switch to
/// and from native code around each call. A thousand sprites make over ten thousand of these a
/// frame, and that switch cost more than the calls themselves. They are safe to call this way:
/// each only writes into rlgl's vertex buffer and never calls back into .NET. When the buffer is
/// full, the vertex call draws it first (a GL draw of up to 8,192 quads, a few times a frame at
/// most), during which a garbage collection on another thread would wait for it; the game's frame
/// loop allocates nothing, so none is due then.
/// </summary>
internal static class RlglVertices
{
    // The name Raylib-cs binds to, so this resolves to the library already loaded.
    private const string Library = "raylib";

    [DllImport(Library, EntryPoint = "rlVertex2f", CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void Vertex2f(float x, float y);

    [DllImport(Library, EntryPoint = "rlTexCoord2f", CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void TexCoord2f(float u, float v);

    [DllImport(Library, EntryPoint = "rlColor4ub", CallingConvention = CallingConvention.Cdecl)]
    [SuppressGCTransition]
    public static extern void Color4ub(byte r, byte g, byte b, byte a);
}

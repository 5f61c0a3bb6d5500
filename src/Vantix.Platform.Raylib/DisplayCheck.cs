using System.Runtime.InteropServices;

namespace Vantix.Platform.Raylib;

/// <summary>
/// raylib crashes, rather than failing, when GLFW cannot reach a display. On Linux the display is
/// therefore tried first, so a missing one ends the program with a sentence instead of a crash.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>Null when a window can be opened (or this cannot be told); otherwise why not.</summary>
    public static string? Problem()
    {
        var problem = Problem(out var held);
        held?.Dispose();
        return problem;
    }

    /// <summary>
    /// As <see cref="Problem()"/>, but the connection the test made is handed back open, to be
    /// disposed once the window has its own. An X server whose last client leaves resets itself
    /// (a virtual display with nothing else on it does so every time), and the window's connection
    /// would then wait for that reset (some 50 ms of every start under Xvfb).
    /// </summary>
    public static string? Problem(out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
        {
            return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set";
        }
        if (string.IsNullOrEmpty(x11) || !NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            return null;
        }
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(lib);
            return null;
        }
        var display = ((delegate* unmanaged[Cdecl]<sbyte*, nint>)open)(null);
        if (display == 0)
        {
            NativeLibrary.Free(lib);
            return $"the X display {x11} cannot be reached";
        }
        held = new Connection(lib, close, display);
        return null;
    }

    private sealed class Connection(nint lib, nint close, nint display) : IDisposable
    {
        private bool _closed;

        public void Dispose()
        {
            if (_closed)
            {
                return;
            }
            _closed = true;
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
            NativeLibrary.Free(lib);
        }
    }
}

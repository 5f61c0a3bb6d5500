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
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            {
                return null;
            }
            var display = ((delegate* unmanaged[Cdecl]<sbyte*, nint>)open)(null);
            if (display == 0)
            {
                return $"the X display {x11} cannot be reached";
            }
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
            return null;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}

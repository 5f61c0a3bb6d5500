using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vantix.Platform.Raylib;

/// <summary>
/// Counts left-button presses as the window system delivers them. raylib keeps only the button's
/// state at the end of each poll, so a press and release that arrive in one poll (a touchpad tap)
/// leave no trace in it; the key queue covers keys, but buttons have none. The count comes from
/// the button callback of the GLFW that raylib links in: raylib's own callback is kept and called
/// after ours. raylib does not export GLFW's functions, so the setter is found by its name in the
/// library's symbol table and checked against an exported function first; where that is not
/// possible (another system, a stripped library) nothing is hooked and taps within a frame stay
/// lost, as before, with a log line.
/// </summary>
internal static unsafe class MouseButtonTaps
{
    private const int LeftButton = 0;
    private const int Press = 1;

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previous;
    private static int _presses;
    private static IntPtr _window;

    /// <summary>The window whose button callback carries the count, or zero.</summary>
    public static bool Installed => _window != IntPtr.Zero;

    /// <summary>Left-button presses since the last call (0 when nothing is hooked).</summary>
    public static int TakePresses() => Interlocked.Exchange(ref _presses, 0);

    /// <summary>Hooks the open window's button callback; once per window.</summary>
    public static void Install(DevLog log)
    {
        var window = (IntPtr)Raylib_cs.Raylib.GetWindowHandle();
        if (window == IntPtr.Zero)
        {
            log.Write("Mouse taps within one frame are not seen: no window");
            return;
        }
        if (window == _window)
        {
            return;
        }
        try
        {
            var (setter, problem) = (_setterSearch ?? Task.FromResult(FindSetter())).GetAwaiter().GetResult();
            _setterSearch = null;
            if (setter == IntPtr.Zero)
            {
                log.Write("Mouse taps within one frame are not seen: " + problem);
                return;
            }
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnButton;
            var previous = SetCallback(setter, window, (IntPtr)ours);
            // A second window in one process: its callback is raylib's own again, never ours.
            _previous = previous == (IntPtr)ours ? null : (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
            _window = window;
            Interlocked.Exchange(ref _presses, 0);
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or UnauthorizedAccessException)
        {
            log.Write("Mouse taps within one frame are not seen: " + e.Message);
        }
    }

    /// <summary>
    /// The call through the found setter, on its own: ReadyToRun leaves a method with a call through
    /// a native function pointer to the JIT, and this keeps that to three lines.
    /// </summary>
    private static IntPtr SetCallback(IntPtr setter, IntPtr window, IntPtr callback) =>
        ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setter)(window, callback);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == LeftButton && action == Press)
        {
            Interlocked.Increment(ref _presses);
        }
        if (_previous != null)
        {
            _previous(window, button, action, mods);
        }
    }

    private static Task<(IntPtr Setter, string Problem)>? _setterSearch;

    /// <summary>
    /// Starts the search of raylib's symbol table on a worker (reading the library's file takes a
    /// few milliseconds, and needs no window), for the next <see cref="Install"/>.
    /// </summary>
    public static void FindSetterAhead() => _setterSearch ??= Task.Run(FindSetter);

    private static (IntPtr Setter, string Problem) FindSetter()
    {
        var setter = FindSetter(out var problem);
        return (setter, problem);
    }

    private static IntPtr FindSetter(out string problem)
    {
        if (!OperatingSystem.IsLinux())
        {
            problem = "only looked for on Linux";
            return IntPtr.Zero;
        }
        var library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        var anchor = NativeLibrary.GetExport(library, "InitWindow");
        if (dladdr(anchor, out var info) == 0 || info.FileName == IntPtr.Zero)
        {
            problem = "raylib's file was not found";
            return IntPtr.Zero;
        }
        var path = Marshal.PtrToStringUTF8(info.FileName)!;
        var symbols = ElfSymbols.Read(File.ReadAllBytes(path), "InitWindow", "glfwSetMouseButtonCallback");
        if (!symbols.TryGetValue("InitWindow", out var anchorOffset) || info.Base + (nint)anchorOffset != anchor)
        {
            problem = "raylib's symbol table does not match the loaded library (" + path + ")";
            return IntPtr.Zero;
        }
        if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out var setterOffset))
        {
            problem = "raylib's symbol table has no GLFW button setter (" + path + ")";
            return IntPtr.Zero;
        }
        problem = "";
        return info.Base + (nint)setterOffset;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr Base;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, out DlInfo info);
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vantix.Platform.Raylib;

/// <summary>
/// Two hooks on the GLFW that raylib links in, each ahead of raylib's own callback:
/// <list type="bullet">
/// <item>Left-button presses are counted as the window system delivers them. raylib keeps only the
/// button's state at the end of each poll, so a press and release that arrive in one poll (a
/// touchpad tap) leave no trace in it; the key queue covers keys, but buttons have none. raylib's
/// callback is called after ours.</item>
/// <item>F12 never reaches raylib: the library is built with its own screenshot key, which writes
/// <c>screenshotNNN.png</c> into the working folder beside the game's own picture. The key's
/// presses and state are kept here instead, for the game's input to read.</item>
/// </list>
/// raylib does not export GLFW's functions, so the setters are found by name in the library's
/// symbol table and checked against an exported function first; where that is not possible
/// (another system, a stripped library) nothing is hooked, with a log line: taps within a frame
/// stay lost and raylib's own picture is written as well.
/// </summary>
internal static unsafe class WindowCallbacks
{
    private const int LeftButton = 0;
    private const int Press = 1;
    private const int Release = 0;
    private const int GlfwKeyF12 = 301;

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previousButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> _previousKey;
    private static int _presses;
    private static int _screenshotPresses;
    private static volatile bool _screenshotHeld;
    private static IntPtr _window;

    /// <summary>The window whose callbacks carry the counts, or zero.</summary>
    public static bool Installed => _window != IntPtr.Zero;

    /// <summary>Left-button presses since the last call (0 when nothing is hooked).</summary>
    public static int TakePresses() => Interlocked.Exchange(ref _presses, 0);

    /// <summary>F12 presses since the last call (0 when nothing is hooked: raylib then sees the key itself).</summary>
    public static int TakeScreenshotPresses() => Interlocked.Exchange(ref _screenshotPresses, 0);

    /// <summary>F12 is held, as the hook last saw it.</summary>
    public static bool ScreenshotKeyHeld => _screenshotHeld;

    /// <summary>Hooks the open window's button and key callbacks; once per window.</summary>
    public static void Install(DevLog log)
    {
        var window = (IntPtr)Raylib_cs.Raylib.GetWindowHandle();
        if (window == IntPtr.Zero)
        {
            log.Write("Window callbacks not hooked: no window");
            return;
        }
        if (window == _window)
        {
            return;
        }
        try
        {
            var found = (_setterSearch ?? Task.FromResult(FindSetters())).GetAwaiter().GetResult();
            _setterSearch = null;
            if (found.Button == IntPtr.Zero || found.Key == IntPtr.Zero)
            {
                log.Write("Window callbacks not hooked (taps within one frame are not seen, F12 also saves raylib's picture): " + found.Problem);
                return;
            }
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> button = &OnButton;
            var previousButton = SetCallback(found.Button, window, (IntPtr)button);
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> key = &OnKey;
            var previousKey = SetCallback(found.Key, window, (IntPtr)key);
            // A second window in one process: its callbacks are raylib's own again, never ours.
            _previousButton = previousButton == (IntPtr)button ? null : (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previousButton;
            _previousKey = previousKey == (IntPtr)key ? null : (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)previousKey;
            _window = window;
            Interlocked.Exchange(ref _presses, 0);
            Interlocked.Exchange(ref _screenshotPresses, 0);
            _screenshotHeld = false;
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or UnauthorizedAccessException)
        {
            log.Write("Window callbacks not hooked: " + e.Message);
        }
    }

    /// <summary>
    /// The call through a found setter, on its own: ReadyToRun leaves a method with a call through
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
        if (_previousButton != null)
        {
            _previousButton(window, button, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (key == GlfwKeyF12)
        {
            if (action == Press)
            {
                Interlocked.Increment(ref _screenshotPresses);
                _screenshotHeld = true;
            }
            else if (action == Release)
            {
                _screenshotHeld = false;
            }
            return;
        }
        if (_previousKey != null)
        {
            _previousKey(window, key, scancode, action, mods);
        }
    }

    private static Task<(IntPtr Button, IntPtr Key, string Problem)>? _setterSearch;

    /// <summary>
    /// Starts the search of raylib's symbol table on a worker (reading the library's file takes a
    /// few milliseconds, and needs no window), for the next <see cref="Install"/>.
    /// </summary>
    public static void FindSettersAhead() => _setterSearch ??= Task.Run(FindSetters);

    private static (IntPtr Button, IntPtr Key, string Problem) FindSetters()
    {
        if (!OperatingSystem.IsLinux())
        {
            return (IntPtr.Zero, IntPtr.Zero, "only looked for on Linux");
        }
        var library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        var anchor = NativeLibrary.GetExport(library, "InitWindow");
        if (dladdr(anchor, out var info) == 0 || info.FileName == IntPtr.Zero)
        {
            return (IntPtr.Zero, IntPtr.Zero, "raylib's file was not found");
        }
        var path = Marshal.PtrToStringUTF8(info.FileName)!;
        var symbols = ElfSymbols.Read(File.ReadAllBytes(path), "InitWindow", "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
        if (!symbols.TryGetValue("InitWindow", out var anchorOffset) || info.Base + (nint)anchorOffset != anchor)
        {
            return (IntPtr.Zero, IntPtr.Zero, "raylib's symbol table does not match the loaded library (" + path + ")");
        }
        if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out var buttonOffset) || !symbols.TryGetValue("glfwSetKeyCallback", out var keyOffset))
        {
            return (IntPtr.Zero, IntPtr.Zero, "raylib's symbol table lacks GLFW's button or key setter (" + path + ")");
        }
        return (info.Base + (nint)buttonOffset, info.Base + (nint)keyOffset, "");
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

using System.Globalization;
using System.Runtime.InteropServices;

namespace Vantix.Platform.Raylib;

/// <summary>
/// The first gamepad's motors. raylib's desktop backend cannot drive them (GLFW has no rumble), so
/// this speaks to the system itself: on Linux the pad's event device and its force-feedback
/// effects, on Windows XInput's first pad. Elsewhere, and with no pad that can rumble, an ask does
/// nothing. Each ask replaces the one before, as the game's are short and the last one matters.
/// </summary>
internal sealed partial class PadRumble : IRumble, IDisposable
{
    private readonly DevLog _log;
    private int _device = -1;
    private short _effect = -1;
    private long _nextLook;
    private Timer? _stop;

    public PadRumble(DevLog log) => _log = log;

    public void Rumble(RumbleRequest request)
    {
        var strength = (ushort)Math.Clamp(request.Strength * ushort.MaxValue, 0f, ushort.MaxValue);
        var ms = (ushort)Math.Clamp(request.Seconds * 1000f, 1f, ushort.MaxValue);
        try
        {
            if (OperatingSystem.IsLinux() && IntPtr.Size == 8)
            {
                LinuxRumble(strength, ms);
            }
            else if (OperatingSystem.IsWindows())
            {
                WindowsRumble(strength, ms);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            // Feel only: the game goes on without it.
        }
    }

    // Linux: an FF_RUMBLE effect uploaded to the pad's event device (reused once the kernel has
    // given it an id) and played once; its own length stops it.
    private const ushort FfRumble = 0x50;
    private const ushort EvFf = 0x15;
    private const uint EviocSff = 0x40304580; // _IOW('E', 0x80, struct ff_effect), 48 bytes on 64-bit systems

    private void LinuxRumble(ushort strength, ushort ms)
    {
        if (_device < 0 && !FindLinuxPad())
        {
            return;
        }
        Span<byte> effect = stackalloc byte[48];
        effect.Clear();
        BitConverter.TryWriteBytes(effect, FfRumble);
        BitConverter.TryWriteBytes(effect[2..], _effect);
        BitConverter.TryWriteBytes(effect[10..], ms);
        BitConverter.TryWriteBytes(effect[16..], strength);                           // strong motor
        BitConverter.TryWriteBytes(effect[18..], (ushort)Math.Min(ushort.MaxValue, strength * 3 / 2)); // weak motor
        Span<byte> play = stackalloc byte[24];
        play.Clear();
        BitConverter.TryWriteBytes(play[16..], EvFf);
        unsafe
        {
            fixed (byte* e = effect)
            fixed (byte* p = play)
            {
                if (Ioctl(_device, EviocSff, e) < 0)
                {
                    // The pad is gone (unplugged) or refuses the effect: looked for again later.
                    Forget();
                    return;
                }
                _effect = BitConverter.ToInt16(effect[2..]);
                BitConverter.TryWriteBytes(play[18..], (ushort)_effect);
                BitConverter.TryWriteBytes(play[20..], 1);
                if (Write(_device, p, 24) != 24)
                {
                    Forget();
                }
            }
        }
    }

    private bool FindLinuxPad()
    {
        var now = Environment.TickCount64;
        if (now < _nextLook)
        {
            return false;
        }
        _nextLook = now + 3000;
        const string inputs = "/sys/class/input";
        if (!Directory.Exists(inputs))
        {
            return false;
        }
        foreach (var node in Directory.GetDirectories(inputs, "event*").Order(StringComparer.Ordinal))
        {
            var device = Path.Combine(node, "device");
            // A joystick has a js node beside its event node; FF_RUMBLE is bit 80 of its force-feedback bits.
            if (!Directory.Exists(device) || Directory.GetDirectories(device, "js*").Length == 0 || !CanRumble(Path.Combine(device, "capabilities", "ff")))
            {
                continue;
            }
            var fd = Open("/dev/input/" + Path.GetFileName(node), 2 /* O_RDWR */);
            if (fd >= 0)
            {
                _device = fd;
                _effect = -1;
                _log.Write($"Rumble: the gamepad at /dev/input/{Path.GetFileName(node)}");
                return true;
            }
        }
        return false;
    }

    internal static bool CanRumble(string capabilities)
    {
        if (!File.Exists(capabilities))
        {
            return false;
        }
        var words = File.ReadAllText(capabilities).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var bit = FfRumble;
        var index = words.Length - 1 - bit / 64;
        return index >= 0 && ulong.TryParse(words[index], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var word) && (word >> (bit % 64) & 1) != 0;
    }

    private void Forget()
    {
        if (_device >= 0)
        {
            Close(_device);
        }
        _device = -1;
        _effect = -1;
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "ioctl")]
    private static unsafe partial int Ioctl(int fd, nuint request, byte* argument);

    [LibraryImport("libc", EntryPoint = "write")]
    private static unsafe partial nint Write(int fd, byte* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    // Windows: XInput's first pad, both motors, stopped again by a timer.
    private void WindowsRumble(ushort strength, ushort ms)
    {
        var on = new XInputVibration { Left = strength, Right = strength };
        if (XInputSetState(0, ref on) != 0)
        {
            return; // no pad in the first place
        }
        _stop?.Dispose();
        _stop = new Timer(_ =>
        {
            var off = new XInputVibration();
            XInputSetState(0, ref off);
        }, null, ms, Timeout.Infinite);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XInputVibration
    {
        public ushort Left;
        public ushort Right;
    }

    [LibraryImport("xinput1_4.dll", EntryPoint = "XInputSetState")]
    private static partial uint XInputSetState(uint user, ref XInputVibration vibration);

    public void Dispose()
    {
        _stop?.Dispose();
        Forget();
    }
}

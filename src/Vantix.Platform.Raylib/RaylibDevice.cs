using System.Numerics;
using Raylib_cs;

namespace Vantix.Platform.Raylib;

/// <summary>Device services of the desktop window. The host keeps the sizes up to date every frame.</summary>
public sealed class RaylibDevice : IDevice
{
    private readonly DevLog _log;
    private Func<string, bool>? _screenshot;

    public RaylibDevice(string dataFolder, DevLog log)
    {
        DataFolder = dataFolder;
        _log = log;
    }

    public Vector2 ScreenSize { get; internal set; } = new(540, 960);

    public Vector2 DisplaySize { get; internal set; } = new(540, 960);

    public int SleepTimeout { get; set; } = -1;

    public string DataFolder { get; }

    public bool QuitRequested { get; private set; }

    // The device service is the one reader of the system's local clock; everything else asks it.
#pragma warning disable RS0030
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030

    public bool HasFocus => Raylib_cs.Raylib.IsWindowReady() && Raylib_cs.Raylib.IsWindowFocused();

    /// <summary>The share of the game area's pixels that is drawn (the picture is scaled up to fill it).</summary>
    public int RenderWidth { get; set; }

    public float RenderScale => RenderResolution.Scale(RenderWidth, ScreenSize.X);

    internal void SetScreenshotter(Func<string, bool> save) => _screenshot = save;

    public bool TakeScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || _screenshot == null)
        {
            return false;
        }
        var full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (dir != null)
            {
                Directory.CreateDirectory(dir);
            }
            return _screenshot(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _log.Write($"Screenshot {full} could not be saved: {e.Message}");
            return false;
        }
    }

    public bool OpenUrl(string url) => ExternalAddressOpener.Open(url, _log);

    public void Quit() => QuitRequested = true;
}

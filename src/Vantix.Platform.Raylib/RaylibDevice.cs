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

    /// <summary>A day to report instead of today's (the time of day stays the clock's), so a dated event can be seen on any day.</summary>
    public DateOnly? Date { get; set; }

    /// <summary>Where a screenshot given by a bare or relative name is saved; null: the working folder.</summary>
    public string? PicturesFolder { get; set; }

    // The device service is the one reader of the system's local clock; everything else asks it.
    public DateTime Now
    {
        get
        {
#pragma warning disable RS0030
            var now = DateTime.Now;
#pragma warning restore RS0030
            return Date is { } day ? day.ToDateTime(TimeOnly.FromDateTime(now), DateTimeKind.Local) : now;
        }
    }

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
        var full = PicturesFolder != null && !Path.IsPathRooted(path) ? Path.GetFullPath(path, Path.GetFullPath(PicturesFolder)) : Path.GetFullPath(path);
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
            _log.Warn($"Screenshot {full} could not be saved: {e.Message}");
            return false;
        }
    }

    public bool OpenUrl(string url) => ExternalAddressOpener.Open(url, _log);

    public void Quit() => QuitRequested = true;
}

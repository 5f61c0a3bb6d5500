/*
 * Answers device calls from memory: screen, clock and focus are values the caller can set, while
 * screenshot, address and quit requests are only recorded for later inspection.
 */
using System.Numerics;

namespace Vantix.Platform;

/// <summary>A device with a fixed portrait screen and no window, for headless runs and tests.</summary>
public sealed class NullDevice : IDevice
{
    public NullDevice(string? dataFolder = null, Vector2? screen = null)
    {
        // Only the path is built; no folder is created here.
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "vantix-headless");
        ScreenSize = screen ?? new Vector2(540, 960);
    }

    public Vector2 ScreenSize { get; set; }

    public Vector2 DisplaySize => ScreenSize;

    public int SleepTimeout { get; set; } = -1;

    public string DataFolder { get; }

    public List<string> OpenedUrls { get; } = new();

    public List<string> Screenshots { get; } = new();

    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Stands still until a caller sets it, so code that reads the clock gets repeatable results.
    /// </summary>
    public DateTime Now { get; set; } = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);

    public bool HasFocus { get; set; } = true;

    public int RenderWidth { get; set; }

    public float RenderScale => RenderResolution.Scale(RenderWidth, ScreenSize.X);

    public bool TakeScreenshot(string path)
    {
        // The path is noted even though no image is written, hence the false result.
        Screenshots.Add(path);
        return false;
    }

    public bool OpenUrl(string url)
    {
        // A refused address, such as a file: one, never reaches OpenedUrls.
        if (!ExternalAddress.IsAllowed(url))
        {
            return false;
        }
        OpenedUrls.Add(url);
        return true;
    }

    public void Quit() => QuitRequested = true;
}

using System.Numerics;

namespace Vantix.Platform;

/// <summary>Device services: screen, sleep time-out, screenshots, the data folder, external pages, quitting, the clock.</summary>
public interface IDevice
{
    /// <summary>The game's drawing area in pixels (inside any letterbox).</summary>
    Vector2 ScreenSize { get; }

    /// <summary>The whole window or display in pixels.</summary>
    Vector2 DisplaySize { get; }

    /// <summary>Seconds of no input before the screen may sleep (desktop: advisory).</summary>
    int SleepTimeout { get; set; }

    /// <summary>Saves the last drawn frame as a PNG; false where there is nothing to save.</summary>
    bool TakeScreenshot(string path);

    /// <summary>The user's persistent data folder for this game.</summary>
    string DataFolder { get; }

    /// <summary>Opens an http or https address in the browser; anything else is refused.</summary>
    bool OpenUrl(string url);

    void Quit();

    bool QuitRequested { get; }

    /// <summary>Local date and time.</summary>
    DateTime Now { get; }

    /// <summary>The window has the keyboard focus.</summary>
    bool HasFocus { get; }

    /// <summary>
    /// The width in pixels the game area is asked to be drawn at (0: its own width). It stays in
    /// force when the area changes size, so the scale follows the area instead of keeping a ratio
    /// worked out for an older size.
    /// </summary>
    int RenderWidth { get; set; }

    /// <summary>The resolution scale in force (1 = native): <see cref="RenderWidth"/> over the area's width now, never above 1.</summary>
    float RenderScale { get; }
}

using System.Numerics;

namespace Vantix.Platform;

/// <summary>
/// The device a replayed run sees: the screen size, focus and date of the recording, not of the
/// machine it is watched on (the play field's width follows the screen's shape, the buttons the
/// pointer hits follow its size, and losing the focus pauses a run). It opens no page and quits
/// nothing but the replay; screenshots and the data folder are the real device's.
/// </summary>
public sealed class ReplayDevice(IDevice inner, Vector2 screenSize, DateTime now) : IDevice
{
    public Vector2 ScreenSize { get; } = screenSize;

    public Vector2 DisplaySize => ScreenSize;

    public int SleepTimeout { get; set; } = -1;

    public string DataFolder => inner.DataFolder;

    public DateTime Now { get; } = now;

    /// <summary>Set from the recording before each replayed frame.</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>The replayed run's own request; the window it is drawn in keeps its own.</summary>
    public int RenderWidth { get; set; }

    public float RenderScale => RenderResolution.Scale(RenderWidth, ScreenSize.X);

    /// <summary>The replayed run asked to quit the game (the replay ends there).</summary>
    public bool QuitRequested { get; private set; }

    public bool TakeScreenshot(string path) => inner.TakeScreenshot(path);

    public bool OpenUrl(string url) => false;

    public void Quit() => QuitRequested = true;
}

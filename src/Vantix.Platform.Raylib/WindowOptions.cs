namespace Vantix.Platform.Raylib;

/// <summary>How the desktop window starts.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public bool Fullscreen { get; init; }

    public string Title { get; init; } = "Vantix";

    /// <summary>A TrueType file to draw text with; null finds one on the system.</summary>
    public string? FontFile { get; init; }

    /// <summary>Where rasterised art is cached between launches; null keeps nothing.</summary>
    public string? CacheFolder { get; init; }

    /// <summary>
    /// Frames per second at most: null holds the window to its display's refresh rate (vsync is
    /// asked for too, but not every display honours it), 0 sets no cap (benchmarks).
    /// </summary>
    public double? FrameCap { get; init; }
}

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
}

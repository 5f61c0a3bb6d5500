namespace Vantix.Platform.Raylib;

/// <summary>One character of a glyph set: its picture (none for blanks) placed from the pen on the baseline, and its advance.</summary>
internal sealed class Glyph
{
    public AtlasRegion? Region { get; init; }

    /// <summary>From the pen (on the baseline) to the picture's top left, in the set's pixels; y grows down.</summary>
    public float OffsetX { get; init; }

    public float OffsetY { get; init; }

    public float Width { get; init; }

    public float Height { get; init; }

    public float Advance { get; init; }
}

namespace Vantix.Platform;

/// <summary>What a label does with a line wider than its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>The line is drawn whole, past the rectangle's edges.</summary>
    Visible,

    /// <summary>The line is cut to fit and ends in "...".</summary>
    Ellipsis,
}

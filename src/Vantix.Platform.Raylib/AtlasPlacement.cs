namespace Vantix.Platform.Raylib;

/// <summary>Where a picture was put: the page and its texel rectangle.</summary>
internal readonly record struct AtlasPlacement(int Page, int X, int Y, int Width, int Height);

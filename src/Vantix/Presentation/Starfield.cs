using Vantix.Platform;

namespace Vantix.Presentation;

/// <summary>
/// Marks the object that holds a scene's scrolling star layers, so whatever dresses a scene up
/// differently (the moon event) can find the starfield and take it away whole. No behaviour: the
/// layers scroll themselves.
/// </summary>
public sealed class Starfield : Component
{
}

using Vantix.Platform;

namespace Vantix.Enemies;

/// <summary>
/// Marks a formation slot. The wave controller finds slots by their place in the hierarchy, not by
/// this marker; it is there so layouts and tools can tell a slot from any other child.
/// </summary>
public sealed class Position : Component
{
}

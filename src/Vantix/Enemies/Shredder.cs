using Vantix.Platform;

namespace Vantix.Enemies;

/// <summary>
/// A trigger band outside the play field: whatever the collision table lets touch it has left the
/// field for good and is removed, so stray shots, debris and ships that climbed away do not live on.
/// </summary>
public sealed class Shredder : Component
{
    public override void OnTriggerEnter(Collider other) => Remove(other.GameObject);
}

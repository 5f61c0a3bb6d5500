using Vantix.Platform;

namespace Vantix.Ship;

/// <summary>Spins the shield image about the viewing axis.</summary>
public sealed class PlayerShield : Component
{
    /// <summary>Degrees per second.</summary>
    public float rotateSpeed = 50f;

    public override void OnUpdate() => Transform.LocalRotation += rotateSpeed * DeltaTime;
}

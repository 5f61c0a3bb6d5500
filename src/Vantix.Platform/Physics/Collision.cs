using System.Numerics;

namespace Vantix.Platform;

/// <summary>
/// What a solid collision reports: the other side and where it touched. The physics world fills one
/// report and reuses it for every collision call, so a screen full of debris knocking together
/// costs the collector nothing: read what you need during the call, and keep the values (or
/// <see cref="GameObject"/>), not the report.
/// </summary>
public sealed class Collision
{
    internal Collision()
    {
    }

    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Vector2 Point { get; internal set; }
    public Vector2 Normal { get; internal set; }
    public Vector2 RelativeVelocity { get; internal set; }
}

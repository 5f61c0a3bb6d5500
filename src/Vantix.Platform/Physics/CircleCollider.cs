/*
 * Derives a circle's world centre, radius and enclosing bounds from the object's current transform
 * at each update.
 */
using System.Numerics;

namespace Vantix.Platform;

public sealed class CircleCollider : Collider
{
    /// <summary>Local radius (scaled by the object's largest scale axis).</summary>
    public float Radius { get; set; } = 0.5f;

    internal override void UpdateWorldShape()
    {
        var t = Transform;
        var c = t.TransformPoint(new Vector3(Offset, 0));
        var s = t.LossyScale;
        WorldCenter = new Vector2(c.X, c.Y);
        // Abs keeps a mirrored axis from giving a negative radius: Radius 0.5 at scale (-3, 2)
        // becomes 1.5.
        WorldRadius = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        Points = null;
        MinX = WorldCenter.X - WorldRadius;
        MaxX = WorldCenter.X + WorldRadius;
        MinY = WorldCenter.Y - WorldRadius;
        MaxY = WorldCenter.Y + WorldRadius;
    }
}

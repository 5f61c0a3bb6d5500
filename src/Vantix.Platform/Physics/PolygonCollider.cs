/*
 * Turns a convex local outline into the world-space points, bounds and centre that the trigger and
 * overlap queries read, and recomputes them on each UpdateWorldShape call.
 */
using System.Numerics;

namespace Vantix.Platform;

public sealed class PolygonCollider : Collider
{
    private Vector2[] _local = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f)];

    /// <summary>A convex outline in local space, any winding.</summary>
    public Vector2[] Vertices
    {
        get => _local;
        set
        {
            if (value.Length < 3)
            {
                throw new ArgumentException("A polygon collider needs at least three vertices");
            }
            _local = ShapeTests.CounterClockwise(value);
            Points = null;
        }
    }

    internal override void UpdateWorldShape()
    {
        if (Points == null || Points.Length != _local.Length)
        {
            Points = new Vector2[_local.Length];
        }
        PointCount = _local.Length;
        var t = Transform;
        // A scale negative on one axis flips the winding, so the points are then read backwards to
        // stay counter-clockwise, as the inside test in CirclePolygon requires. Negative on both
        // axes is a half turn and keeps the order.
        var mirrored = t.LossyScale.X * t.LossyScale.Y < 0;
        for (var i = 0; i < _local.Length; i++)
        {
            var src = mirrored ? _local[_local.Length - 1 - i] : _local[i];
            var w = t.TransformPoint(new Vector3(src + Offset, 0));
            Points[i] = new Vector2(w.X, w.Y);
        }
        ShapeTests.FinishPolygon(this);
    }
}

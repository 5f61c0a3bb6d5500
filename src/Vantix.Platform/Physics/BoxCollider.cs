/*
 * Carries a local box through the object's transform into four world corners, then has ShapeTests
 * finish the polygon.
 */
using System.Numerics;

namespace Vantix.Platform;

public sealed class BoxCollider : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override void UpdateWorldShape()
    {
        Points ??= new Vector2[4];
        PointCount = 4;
        var t = Transform;
        var h = Size * 0.5f;
        // Corners run counter-clockwise in local space, the order Points expects; Size (2, 1) with
        // zero Offset starts at (-1, -0.5).
        SetCorner(t, 0, Offset + new Vector2(-h.X, -h.Y));
        SetCorner(t, 1, Offset + new Vector2(h.X, -h.Y));
        SetCorner(t, 2, Offset + new Vector2(h.X, h.Y));
        SetCorner(t, 3, Offset + new Vector2(-h.X, h.Y));
        ShapeTests.FinishPolygon(this);
    }

    private void SetCorner(Transform t, int i, Vector2 local)
    {
        var w = t.TransformPoint(new Vector3(local, 0));
        Points![i] = new Vector2(w.X, w.Y);
    }
}

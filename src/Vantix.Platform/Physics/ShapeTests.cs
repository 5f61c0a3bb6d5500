/*
 * Works on the world-space shape data cached in the colliders, which must be current before a
 * test. FinishPolygon derives bounds and centre from the points, and Overlap compares bounds
 * first, then picks the exact test by whether Points is null, which marks a circle.
 * CounterClockwise sets the winding that the circle-polygon test depends on. Shapes that just
 * touch count as overlapping.
 */
using System.Numerics;

namespace Vantix.Platform;

/// <summary>Allocation-free overlap tests between circles and convex polygons in world space.</summary>
internal static class ShapeTests
{
    public static void FinishPolygon(Collider c)
    {
        var pts = c.Points!;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var sum = Vector2.Zero;
        for (var i = 0; i < c.PointCount; i++)
        {
            var p = pts[i];
            sum += p;
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
        }
        c.MinX = minX;
        c.MinY = minY;
        c.MaxX = maxX;
        c.MaxY = maxY;
        // The mean of the corners, not the centroid of the area; trigger contacts use it to place
        // their point.
        c.WorldCenter = sum / c.PointCount;
        c.WorldRadius = 0f;
    }

    public static Vector2[] CounterClockwise(Vector2[] points)
    {
        // Sums to twice the signed area, negative for a clockwise outline: (0,0), (0,1), (1,0)
        // gives -1 and is reversed.
        var area = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        // Reversing a copy leaves the caller's array untouched.
        var copy = (Vector2[])points.Clone();
        if (area < 0)
        {
            Array.Reverse(copy);
        }
        return copy;
    }

    public static bool BoundsOverlap(Collider a, Collider b) =>
        a.MinX <= b.MaxX && b.MinX <= a.MaxX && a.MinY <= b.MaxY && b.MinY <= a.MaxY;

    public static bool Overlap(Collider a, Collider b)
    {
        if (!BoundsOverlap(a, b))
        {
            return false;
        }
        var aCircle = a.Points == null;
        var bCircle = b.Points == null;
        if (aCircle && bCircle)
        {
            var r = a.WorldRadius + b.WorldRadius;
            return Vector2.DistanceSquared(a.WorldCenter, b.WorldCenter) <= r * r;
        }
        if (aCircle)
        {
            return CirclePolygon(a.WorldCenter, a.WorldRadius, b.Points!, b.PointCount);
        }
        if (bCircle)
        {
            return CirclePolygon(b.WorldCenter, b.WorldRadius, a.Points!, a.PointCount);
        }
        // Convex polygons are apart only if an edge normal of one of them separates them, so both
        // sets of edges must be tried.
        return !Separated(a.Points!, a.PointCount, b.Points!, b.PointCount)
            && !Separated(b.Points!, b.PointCount, a.Points!, a.PointCount);
    }

    private static bool CirclePolygon(Vector2 center, float radius, Vector2[] pts, int count)
    {
        var inside = true;
        var best = float.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var p0 = pts[i];
            var p1 = pts[(i + 1) % count];
            var edge = p1 - p0;
            var toC = center - p0;
            // Counter-clockwise: the outward normal is to the right of the edge.
            if (edge.X * toC.Y - edge.Y * toC.X < 0)
            {
                inside = false;
            }
            var len2 = edge.LengthSquared();
            // Clamping keeps the nearest point on the edge itself; a zero-length edge from
            // duplicate points uses p0 instead of dividing by zero.
            var t = len2 > 0 ? Math.Clamp(Vector2.Dot(toC, edge) / len2, 0f, 1f) : 0f;
            var d2 = Vector2.DistanceSquared(center, p0 + edge * t);
            if (d2 < best)
            {
                best = d2;
            }
        }
        // The inside flag catches a small circle deep in a polygon: radius 0.1 at the middle of a
        // 2 by 2 square has best = 1, above 0.01, yet overlaps.
        return inside || best <= radius * radius;
    }

    private static bool Separated(Vector2[] a, int ac, Vector2[] b, int bc)
    {
        for (var i = 0; i < ac; i++)
        {
            var p0 = a[i];
            var p1 = a[(i + 1) % ac];
            // The normal need not be unit length, since both projections scale alike. A
            // zero-length edge projects everything to 0 and so separates nothing.
            var axis = new Vector2(p1.Y - p0.Y, p0.X - p1.X);
            float minA = float.MaxValue, maxA = float.MinValue, minB = float.MaxValue, maxB = float.MinValue;
            for (var k = 0; k < ac; k++)
            {
                var d = Vector2.Dot(a[k], axis);
                minA = MathF.Min(minA, d);
                maxA = MathF.Max(maxA, d);
            }
            for (var k = 0; k < bc; k++)
            {
                var d = Vector2.Dot(b[k], axis);
                minB = MathF.Min(minB, d);
                maxB = MathF.Max(maxB, d);
            }
            if (maxA < minB || maxB < minA)
            {
                return true;
            }
        }
        return false;
    }
}

using System.Numerics;

namespace Vantix.Platform;

/// <summary>
/// A contact area of an object. A trigger reports the start of each overlap once (both objects'
/// components get <see cref="Component.OnTriggerEnter"/>); a solid collider collides, responds and
/// reports contact points through <see cref="Component.OnCollisionEnter"/>. Which layers touch is
/// decided by <see cref="PhysicsLayers"/>.
/// </summary>
public abstract class Collider : Component
{
    private static int s_nextId;

    protected Collider() => Id = Interlocked.Increment(ref s_nextId);

    internal int Id { get; }

    public bool IsTrigger { get; set; }

    /// <summary>Centre offset in the object's local space.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Bounce of a solid collider.</summary>
    public float Restitution { get; set; } = 0.2f;

    public float Friction { get; set; } = 0.3f;

    internal nkast.Aether.Physics2D.Dynamics.Fixture? Fixture { get; set; }

    internal nkast.Aether.Physics2D.Dynamics.Body? StaticBody { get; set; }

    // World geometry, refreshed once per physics step for the overlap tests.
    internal Vector2 WorldCenter;
    internal float WorldRadius;
    internal Vector2[]? Points; // convex polygon, counter-clockwise; null for circles
    internal int PointCount;
    internal float MinX, MinY, MaxX, MaxY;
    internal int GridStamp;

    internal abstract void UpdateWorldShape();

    public override void OnEnable() => Engine.Physics.Register(this);

    public override void OnDisable() => Engine.Physics.Unregister(this);

    /// <summary>World-space bounds as of the last physics step.</summary>
    public (Vector2 Min, Vector2 Max) Bounds => (new Vector2(MinX, MinY), new Vector2(MaxX, MaxY));

    /// <summary>Overlap test against another collider with current transforms.</summary>
    public bool Overlaps(Collider other)
    {
        UpdateWorldShape();
        other.UpdateWorldShape();
        return ShapeTests.Overlap(this, other);
    }
}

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
        WorldRadius = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        Points = null;
        MinX = WorldCenter.X - WorldRadius;
        MaxX = WorldCenter.X + WorldRadius;
        MinY = WorldCenter.Y - WorldRadius;
        MaxY = WorldCenter.Y + WorldRadius;
    }
}

public sealed class BoxCollider : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override void UpdateWorldShape()
    {
        Points ??= new Vector2[4];
        PointCount = 4;
        var t = Transform;
        var h = Size * 0.5f;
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

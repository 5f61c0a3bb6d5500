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
    private static int s_nextGroup;
    private int _ignoreGroup;

    protected Collider() => Id = Interlocked.Increment(ref s_nextId);

    internal int Id { get; }

    public bool IsTrigger { get; set; }

    /// <summary>Centre offset in the object's local space.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Bounce of a solid collider.</summary>
    public float Restitution { get; set; } = 0.2f;

    public float Friction { get; set; } = 0.3f;

    /// <summary>
    /// Colliders that share a group other than 0 never touch each other, whatever their layers say
    /// (the pieces of one burst thrown out from one point); 0 is no group. Take a fresh one from
    /// <see cref="NewIgnoreGroup"/>.
    /// </summary>
    public int IgnoreGroup
    {
        get => _ignoreGroup;
        set
        {
            _ignoreGroup = value;
            if (Fixture != null)
            {
                Fixture.CollisionGroup = PhysicsWorld.AetherGroup(value);
            }
        }
    }

    /// <summary>A group no collider has yet.</summary>
    public static int NewIgnoreGroup()
    {
        var group = Interlocked.Increment(ref s_nextGroup) & int.MaxValue;
        return group == 0 ? NewIgnoreGroup() : group;
    }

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

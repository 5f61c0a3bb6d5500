using System.Numerics;
using System.Runtime.CompilerServices;
using Aether = nkast.Aether.Physics2D;

namespace Vantix.Platform;

/// <summary>
/// Physics in fixed 0.02 s steps of game time. Solid colliders are simulated by Aether.Physics2D in
/// a world without gravity; trigger areas are served by our own grid and shape tests, which cost no
/// allocation per step (Aether's sensors allocate on every step, and a screen full of projectiles
/// would keep the collector busy). Contacts found during a step are buffered and delivered after it,
/// when the Aether world is unlocked, so a contact call may spawn or remove anything.
///
/// The per-step loops are compiled fully optimised on first use: left to tiered compilation, a
/// loop over every collider starts unoptimised and is recompiled on the game thread in the middle
/// of a frame (on-stack replacement), which showed as 10–20 ms hitches seconds into a busy scene.
/// </summary>
public sealed class PhysicsWorld
{
    public const float StepSeconds = 0.02f;

    private const float CellSize = 1.5f;
    private const int BucketCount = 4096;
    private const int MaxCellsPerCollider = 48;

    /// <summary>Solid contacts (pairs of solid shapes with overlapping boxes) the world holds without allocating; about 270 bytes each.</summary>
    internal const int ReservedContacts = 1024;

    private readonly Engine _engine;
    private readonly Aether.Dynamics.World _world;
    private readonly List<Rigidbody> _bodies = new(256);
    private readonly List<Collider> _colliders = new(512);
    private readonly List<Collider> _large = new();
    private readonly List<ContactEvent> _events = new(64);
    private readonly List<ContactEvent> _delivering = new(64);
    private readonly List<Component> _receivers = new(8);
    private readonly Collision _collision = new();
    private HashSet<long> _previousPairs = new(1024);
    private HashSet<long> _currentPairs = new(1024);
    // One chain of entries per layer and bucket: a trigger walks only the layers it touches.
    private readonly int[] _chainHead = NewChainHeads();
    private int[] _usedChains = new int[1024];
    private int _usedChainCount;
    private uint _layersPresent;
    private int[] _entryNext = new int[1024];
    private Collider?[] _entryCollider = new Collider?[1024];
    private int _entryCount;
    private readonly List<(long Order, ContactEvent Event)> _found = new(16);
    private int _queryStamp;
    private double _accumulator;
    private int _aetherBodies;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = CreateSolidWorld();
        _world.ContactManager.BeginContact = OnAetherBeginContact;
    }

    /// <summary>Game time owed to the fixed steps, carried from frame to frame (part of a replay's start).</summary>
    internal double Debt
    {
        get => _accumulator;
        set => _accumulator = value;
    }

    /// <summary>The Aether world without gravity that simulates the solid colliders, its contacts reserved.</summary>
    internal static Aether.Dynamics.World CreateSolidWorld()
    {
        var broadPhase = new TreeBroadPhase(moves: ReservedContacts, pairs: 2 * ReservedContacts);
        var world = new Aether.Dynamics.World(broadPhase) { Gravity = new Aether.Common.Vector2(0, 0) };
        ReserveContacts(world, broadPhase);
        return world;
    }

    /// <summary>
    /// Aether makes a contact object for every pair of solid shapes whose boxes overlap and keeps the
    /// ones that end in a pool; its island and broadphase buffers grow the same way. A busy field
    /// would allocate each time the number of pairs reached a new high (264 bytes a pair, and a
    /// larger array now and then), in the middle of a frame. So the pool and the island are filled
    /// up front, from a heap of shapes piled on one spot far from the field and removed again before
    /// anything else is made, and the broadphase buffers are sized for as many pairs.
    /// </summary>
    private static void ReserveContacts(Aether.Dynamics.World world, TreeBroadPhase broadPhase)
    {
        // n shapes on one spot touch pairwise: n (n - 1) / 2 contacts.
        var n = 2;
        while (n * (n - 1) / 2 < ReservedContacts) n++;
        var heap = new Aether.Dynamics.Body[n];
        for (var i = 0; i < n; i++)
        {
            heap[i] = world.CreateBody(new Aether.Common.Vector2(-1e5f + i * 1e-3f, -1e5f), 0f, Aether.Dynamics.BodyType.Dynamic);
            heap[i].CreateCircle(1f, 1f);
        }
        // A step of no time finds the pairs and makes their contacts, and moves nothing.
        world.Step(0f);
        foreach (var body in heap)
        {
            world.Remove(body);
        }
        world.Island.Reset(n, ReservedContacts, 0, world.ContactManager);
        // The tree that held the heap would number the game's shapes in another order than a new one.
        broadPhase.RenewTree();
    }

    public PhysicsLayers Layers { get; } = new();

    /// <summary>Physics steps taken since launch.</summary>
    public long StepCount { get; private set; }

    public int ColliderCount => _colliders.Count;

    public int BodyCount => _bodies.Count;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Advance(float deltaTime)
    {
        _accumulator += deltaTime;
        var steps = 0;
        while (_accumulator >= StepSeconds - 1e-6)
        {
            if (steps == Engine.MaxPhysicsStepsPerFrame)
            {
                // A long frame's remaining debt is dropped: the world slows down instead of spiralling.
                _accumulator = 0;
                break;
            }
            _accumulator -= StepSeconds;
            DoStep();
            steps++;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DoStep()
    {
        StepCount++;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            rb.ApplyPending(StepSeconds);
            if (rb.Body == null)
            {
                rb.IntegrateFree(StepSeconds);
            }
        }
        if (_aetherBodies > 0)
        {
            PushTransformsToBodies();
            _world.Step(StepSeconds);
            PullBodiesToTransforms();
        }
        FindTriggerOverlaps();
        Deliver();
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Rigidbody rb)
    {
        if (_bodies.Contains(rb))
        {
            return;
        }
        _bodies.Add(rb);
        var components = rb.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider col && !col.IsTrigger && col.IsActiveAndEnabled && _colliders.Contains(col))
            {
                DetachFixture(col);
                AttachFixture(col, rb);
            }
        }
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!_bodies.Remove(rb))
        {
            return;
        }
        if (rb.Body != null)
        {
            var velocity = rb.Velocity;
            var components = rb.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Collider col && col.Fixture != null && col.Fixture.Body == rb.Body)
                {
                    col.Fixture = null;
                }
            }
            _world.Remove(rb.Body);
            _aetherBodies--;
            rb.Body = null;
            rb.Velocity = velocity;
        }
    }

    internal void Register(Collider col)
    {
        if (_colliders.Contains(col))
        {
            return;
        }
        _colliders.Add(col);
        col.UpdateWorldShape();
        if (!col.IsTrigger)
        {
            var rb = col.GameObject.GetComponent<Rigidbody>();
            AttachFixture(col, rb != null && _bodies.Contains(rb) ? rb : null);
        }
    }

    internal void Unregister(Collider col)
    {
        if (!_colliders.Remove(col))
        {
            return;
        }
        DetachFixture(col);
    }

    internal void OnMassChanged(Rigidbody rb)
    {
        if (rb.Body != null)
        {
            UpdateDensity(rb);
        }
    }

    private void AttachFixture(Collider col, Rigidbody? rb)
    {
        Aether.Dynamics.Body body;
        if (rb != null)
        {
            if (rb.Body == null)
            {
                var velocity = rb.Velocity;
                var angular = rb.AngularVelocity;
                var p = rb.Transform.Position;
                rb.Body = _world.CreateBody(new Aether.Common.Vector2(p.X, p.Y), rb.Transform.Rotation * (MathF.PI / 180f),
                    rb.IsKinematic ? Aether.Dynamics.BodyType.Kinematic : Aether.Dynamics.BodyType.Dynamic);
                rb.Body.Tag = rb;
                rb.Body.FixedRotation = rb.FixedRotation;
                rb.Body.LinearDamping = rb.LinearDrag;
                rb.Body.AngularDamping = rb.AngularDrag;
                _aetherBodies++;
                rb.Velocity = velocity;
                rb.AngularVelocity = angular;
                rb.SyncedVersion = -1;
            }
            body = rb.Body;
        }
        else
        {
            var p = col.Transform.Position;
            body = _world.CreateBody(new Aether.Common.Vector2(p.X, p.Y), col.Transform.Rotation * (MathF.PI / 180f), Aether.Dynamics.BodyType.Kinematic);
            body.Tag = col;
            col.StaticBody = body;
            _aetherBodies++;
        }
        var fixture = CreateShape(body, col);
        fixture.Tag = col;
        fixture.Restitution = col.Restitution;
        fixture.Friction = col.Friction;
        var layer = Math.Clamp(col.GameObject.Layer, 0, PhysicsLayers.MaxLayers - 1);
        fixture.CollisionCategories = (Aether.Dynamics.Category)(int)(1u << layer);
        fixture.CollidesWith = (Aether.Dynamics.Category)(int)Layers.MaskOf(layer);
        fixture.CollisionGroup = AetherGroup(col.IgnoreGroup);
        col.Fixture = fixture;
        if (rb != null)
        {
            UpdateDensity(rb);
        }
    }

    /// <summary>
    /// Aether's group of a collider group: a negative group never collides with itself. Groups past
    /// Aether's range share its numbers, which only risks two far-apart bursts passing through each other.
    /// </summary>
    internal static short AetherGroup(int group) => group == 0 ? (short)0 : (short)-(1 + (group - 1) % short.MaxValue);

    private static Aether.Dynamics.Fixture CreateShape(Aether.Dynamics.Body body, Collider col)
    {
        var s = col.Transform.LossyScale;
        var sx = MathF.Abs(s.X);
        var sy = MathF.Abs(s.Y);
        switch (col)
        {
            case CircleCollider circle:
                return body.CreateCircle(MathF.Max(circle.Radius * MathF.Max(sx, sy), 0.01f), 1f,
                    new Aether.Common.Vector2(col.Offset.X * sx, col.Offset.Y * sy));
            case BoxCollider box:
                return body.CreateRectangle(MathF.Max(box.Size.X * sx, 0.01f), MathF.Max(box.Size.Y * sy, 0.01f), 1f,
                    new Aether.Common.Vector2(col.Offset.X * sx, col.Offset.Y * sy));
            case PolygonCollider poly:
                var vertices = new Aether.Common.Vertices(poly.Vertices.Length);
                foreach (var v in poly.Vertices)
                {
                    vertices.Add(new Aether.Common.Vector2((v.X + col.Offset.X) * sx, (v.Y + col.Offset.Y) * sy));
                }
                return body.CreatePolygon(vertices, 1f);
            default:
                throw new NotSupportedException(col.GetType().Name);
        }
    }

    private static void UpdateDensity(Rigidbody rb)
    {
        var body = rb.Body!;
        // Spread the wanted mass over the fixtures' areas so that mass, not size, is what the game sets.
        var total = 0f;
        foreach (var f in body.FixtureList)
        {
            f.Shape.Density = 1f;
        }
        body.ResetMassData();
        total = body.Mass;
        if (total > 0f)
        {
            var density = rb.Mass / total;
            foreach (var f in body.FixtureList)
            {
                f.Shape.Density = density;
            }
            body.ResetMassData();
        }
    }

    private void DetachFixture(Collider col)
    {
        if (col.StaticBody != null)
        {
            _world.Remove(col.StaticBody);
            _aetherBodies--;
            col.StaticBody = null;
            col.Fixture = null;
        }
        else if (col.Fixture != null)
        {
            var body = col.Fixture.Body;
            body.Remove(col.Fixture);
            col.Fixture = null;
            if (body.Tag is Rigidbody rb)
            {
                UpdateDensity(rb);
            }
        }
    }

    // ---------------------------------------------------------------- solid bodies

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PushTransformsToBodies()
    {
        foreach (var rb in _bodies)
        {
            if (rb.Body == null)
            {
                continue;
            }
            var t = rb.Transform;
            if (t.Version != rb.SyncedVersion)
            {
                var p = t.Position;
                rb.Body.SetTransform(new Aether.Common.Vector2(p.X, p.Y), t.Rotation * (MathF.PI / 180f));
                if (rb.IsKinematic)
                {
                    rb.Body.LinearVelocity = new Aether.Common.Vector2(0, 0);
                }
            }
        }
        foreach (var col in _colliders)
        {
            if (col.StaticBody == null)
            {
                continue;
            }
            // Colliders without a body follow their object, which may be moved by a parent.
            var p = col.Transform.Position;
            var rot = col.Transform.Rotation * (MathF.PI / 180f);
            var bp = col.StaticBody.Position;
            if (bp.X != p.X || bp.Y != p.Y || col.StaticBody.Rotation != rot)
            {
                col.StaticBody.SetTransform(new Aether.Common.Vector2(p.X, p.Y), rot);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PullBodiesToTransforms()
    {
        foreach (var rb in _bodies)
        {
            if (rb.Body == null || rb.IsKinematic)
            {
                continue;
            }
            var t = rb.Transform;
            var bp = rb.Body.Position;
            var z = t.Position.Z;
            t.Position = new Vector3(bp.X, bp.Y, z);
            t.Rotation = rb.Body.Rotation * (180f / MathF.PI);
            rb.SyncedVersion = t.Version;
        }
    }

    private bool OnAetherBeginContact(Aether.Dynamics.Contacts.Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b)
        {
            return true;
        }
        contact.GetWorldManifold(out var normal, out var points);
        var va = VelocityOf(a);
        var vb = VelocityOf(b);
        _events.Add(new ContactEvent(a, b, false, new Vector2(points[0].X, points[0].Y), new Vector2(normal.X, normal.Y), vb - va));
        return true;
    }

    private static Vector2 VelocityOf(Collider c)
    {
        var body = c.Fixture?.Body;
        return body == null ? Vector2.Zero : new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y);
    }

    // ---------------------------------------------------------------- triggers

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindTriggerOverlaps()
    {
        (_previousPairs, _currentPairs) = (_currentPairs, _previousPairs);
        _currentPairs.Clear();
        var hasTrigger = false;
        foreach (var c in _colliders)
        {
            c.UpdateWorldShape();
            hasTrigger |= c.IsTrigger;
        }
        if (!hasTrigger)
        {
            return;
        }
        BuildGrid();
        foreach (var t in _colliders)
        {
            if (t.IsTrigger)
            {
                QueryTrigger(t);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildGrid()
    {
        // Only the chains the last step used are emptied, not the whole table.
        for (var i = 0; i < _usedChainCount; i++)
        {
            _chainHead[_usedChains[i]] = -1;
        }
        _usedChainCount = 0;
        _layersPresent = 0;
        _entryCount = 0;
        _large.Clear();
        foreach (var c in _colliders)
        {
            int x0 = Cell(c.MinX), x1 = Cell(c.MaxX), y0 = Cell(c.MinY), y1 = Cell(c.MaxY);
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerCollider)
            {
                _large.Add(c);
                continue;
            }
            var layer = c.GameObject.Layer & (PhysicsLayers.MaxLayers - 1);
            _layersPresent |= 1u << layer;
            for (var x = x0; x <= x1; x++)
            {
                for (var y = y0; y <= y1; y++)
                {
                    AddEntry(layer * BucketCount + Bucket(x, y), c);
                }
            }
        }
    }

    private void AddEntry(int chain, Collider c)
    {
        if (_entryCount == _entryNext.Length)
        {
            Array.Resize(ref _entryNext, _entryNext.Length * 2);
            Array.Resize(ref _entryCollider, _entryCollider.Length * 2);
        }
        if (_chainHead[chain] < 0)
        {
            if (_usedChainCount == _usedChains.Length)
            {
                Array.Resize(ref _usedChains, _usedChains.Length * 2);
            }
            _usedChains[_usedChainCount++] = chain;
        }
        _entryCollider[_entryCount] = c;
        _entryNext[_entryCount] = _chainHead[chain];
        _chainHead[chain] = _entryCount;
        _entryCount++;
    }

    /// <summary>
    /// The new contacts of one trigger, in the order a single pass over each cell's colliders (newest
    /// entry first) would meet them: cells in order, then entries by falling entry number, then the
    /// large colliders. The chains are kept per layer so a trigger walks only the layers it touches,
    /// which is what makes a screen of shots cheap (shots pass through shots).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void QueryTrigger(Collider t)
    {
        var stamp = ++_queryStamp;
        t.GridStamp = stamp;
        _found.Clear();
        var mask = Layers.MaskOf(t.GameObject.Layer);
        int x0 = Cell(t.MinX), x1 = Cell(t.MaxX), y0 = Cell(t.MinY), y1 = Cell(t.MaxY);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerCollider)
        {
            // A huge trigger tests everything once, in registration order.
            for (var i = 0; i < _colliders.Count; i++)
            {
                Consider(t, _colliders[i], stamp, i);
            }
            TakeFound();
            return;
        }
        var layers = mask & _layersPresent;
        var cell = 0L;
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++, cell++)
            {
                var bucket = Bucket(x, y);
                for (var rest = layers; rest != 0; rest &= rest - 1)
                {
                    var layer = System.Numerics.BitOperations.TrailingZeroCount(rest);
                    for (var e = _chainHead[layer * BucketCount + bucket]; e >= 0; e = _entryNext[e])
                    {
                        Consider(t, _entryCollider[e]!, stamp, (cell << 32) | (uint)(int.MaxValue - e));
                    }
                }
            }
        }
        for (var i = 0; i < _large.Count; i++)
        {
            var c = _large[i];
            if (((1u << c.GameObject.Layer) & mask) != 0)
            {
                Consider(t, c, stamp, (cell << 32) | (uint)i);
            }
        }
        TakeFound();
    }

    private void Consider(Collider t, Collider c, int stamp, long order)
    {
        if (c.GridStamp == stamp)
        {
            return;
        }
        c.GridStamp = stamp;
        if (c.IsTrigger && c.Id < t.Id)
        {
            return; // the pair is handled from the other trigger's side
        }
        var ga = t.GameObject;
        var gb = c.GameObject;
        if (ga == gb || !Layers.Collides(ga.Layer, gb.Layer) || (t.IgnoreGroup != 0 && t.IgnoreGroup == c.IgnoreGroup))
        {
            return;
        }
        if (!ShapeTests.Overlap(t, c))
        {
            return;
        }
        var key = t.Id < c.Id ? ((long)t.Id << 32) | (uint)c.Id : ((long)c.Id << 32) | (uint)t.Id;
        if (_currentPairs.Add(key) && !_previousPairs.Contains(key))
        {
            _found.Add((order, new ContactEvent(t, c, true, (t.WorldCenter + c.WorldCenter) * 0.5f, Vector2.Zero, Vector2.Zero)));
        }
    }

    /// <summary>Moves one trigger's new contacts to the step's events, in their order (a trigger rarely has more than one).</summary>
    private void TakeFound()
    {
        var found = _found;
        for (var i = 1; i < found.Count; i++)
        {
            var item = found[i];
            var j = i - 1;
            while (j >= 0 && found[j].Order > item.Order)
            {
                found[j + 1] = found[j];
                j--;
            }
            found[j + 1] = item;
        }
        for (var i = 0; i < found.Count; i++)
        {
            _events.Add(found[i].Event);
        }
    }

    private static int[] NewChainHeads()
    {
        var heads = new int[PhysicsLayers.MaxLayers * BucketCount];
        Array.Fill(heads, -1);
        return heads;
    }

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) / CellSize);

    private static int Bucket(int x, int y) => (int)(((uint)(x * 73856093) ^ (uint)(y * 19349663)) & (BucketCount - 1));

    // ---------------------------------------------------------------- delivery

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Deliver()
    {
        if (_events.Count == 0)
        {
            return;
        }
        _delivering.Clear();
        _delivering.AddRange(_events);
        _events.Clear();
        foreach (var e in _delivering)
        {
            var ga = e.A.GameObject;
            var gb = e.B.GameObject;
            if (!ga.IsAlive || !gb.IsAlive || ga.IsRemovalPending || gb.IsRemovalPending)
            {
                continue;
            }
            if (e.Trigger)
            {
                SendTrigger(ga, e.B);
                SendTrigger(gb, e.A);
            }
            else
            {
                SendCollision(ga, e.B, e.Point, e.Normal, e.RelativeVelocity);
                SendCollision(gb, e.A, e.Point, -e.Normal, -e.RelativeVelocity);
            }
        }
    }

    private void SendTrigger(GameObject target, Collider other)
    {
        if (!target.IsAlive || !target.ActiveInHierarchy)
        {
            return;
        }
        CollectReceivers(target, collision: false);
        for (var i = 0; i < _receivers.Count; i++)
        {
            _receivers[i].OnTriggerEnter(other);
        }
    }

    /// <summary>The enabled components of an object that take trigger (or collision) calls, into <c>_receivers</c>.</summary>
    private void CollectReceivers(GameObject target, bool collision)
    {
        _receivers.Clear();
        // Indexed loops: a foreach over the read-only list would box its enumerator on every contact.
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            var hooks = Hooks.For(c.GetType());
            if ((collision ? hooks.Collision : hooks.Trigger) && c.Enabled)
            {
                _receivers.Add(c);
            }
        }
    }

    private void SendCollision(GameObject target, Collider other, Vector2 point, Vector2 normal, Vector2 relativeVelocity)
    {
        if (!target.IsAlive || !target.ActiveInHierarchy)
        {
            return;
        }
        CollectReceivers(target, collision: true);
        if (_receivers.Count == 0)
        {
            return;
        }
        var report = _collision;
        report.Collider = other;
        report.Point = point;
        report.Normal = normal;
        report.RelativeVelocity = relativeVelocity;
        for (var i = 0; i < _receivers.Count; i++)
        {
            _receivers[i].OnCollisionEnter(report);
        }
    }

    // ---------------------------------------------------------------- queries

    /// <summary>Colliders whose shape overlaps a circle, on layers in <paramref name="layerMask"/>.</summary>
    public void OverlapCircle(Vector2 center, float radius, uint layerMask, List<Collider> results)
    {
        var r2 = radius * radius;
        foreach (var c in _colliders)
        {
            if ((layerMask & (1u << c.GameObject.Layer)) == 0)
            {
                continue;
            }
            c.UpdateWorldShape();
            var cx = Math.Clamp(center.X, c.MinX, c.MaxX);
            var cy = Math.Clamp(center.Y, c.MinY, c.MaxY);
            if ((cx - center.X) * (cx - center.X) + (cy - center.Y) * (cy - center.Y) <= r2)
            {
                results.Add(c);
            }
        }
    }

    private readonly record struct ContactEvent(Collider A, Collider B, bool Trigger, Vector2 Point, Vector2 Normal, Vector2 RelativeVelocity);
}

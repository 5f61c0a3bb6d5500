using System.Numerics;
using Vantix.Abilities;
using Vantix.Bosses;
using Vantix.Content;
using Vantix.Pickups;
using Vantix.Platform;
using Vantix.Ship;

namespace Vantix.Dev;

/// <summary>What the pilot sees on the field and how dangerous each way to go is.</summary>
public sealed partial class Autopilot
{
    private const float ShipRadius = 0.45f;
    private const float DodgeMargin = 0.28f;
    private const float Horizon = 1.6f;
    private const int Candidates = 41;

    // What is on the screen this frame, and where each thing was last frame (velocity as the eye sees it).
    private readonly Dictionary<long, Vector2> _lastPositions = new();
    private readonly Dictionary<long, Vector2> _seenPositions = new();
    private readonly List<Thing> _threats = new();
    private readonly List<Thing> _enemies = new();
    private readonly List<Thing> _pickups = new();
    private readonly List<AbilityBarrier> _walls = new();

    private readonly List<Thing> _rocks = new();

    private readonly struct Thing(long serial, Vector2 position, Vector2 velocity, float radius, bool big, bool weakSpot = false, bool holdFire = false)
    {
        /// <summary>An exposed weak spot of a boss: the first thing to shoot.</summary>
        public bool WeakSpot { get; } = weakSpot;

        /// <summary>Worth lining up under but not a shot: a hull that keeps every hit.</summary>
        public bool HoldFire { get; } = holdFire;

        public long Serial { get; } = serial;
        public Vector2 Position { get; } = position;
        public Vector2 Velocity { get; } = velocity;
        public float Radius { get; } = radius;
        public bool Big { get; } = big;
    }


    /// <summary>Sorts what is on the field into threats, targets and pickups, with their velocities.</summary>
    private void Look(PlayerController ship)
    {
        var layers = _engine.Physics.Layers;
        var enemyLaser = layers.IndexOf(Layers.EnemyLaser);
        var enemy = layers.IndexOf(Layers.Enemy);
        var meteoroid = layers.IndexOf(Layers.Meteoroid);
        var pickup = layers.IndexOf(Layers.Pickup);
        var shipY = ship.Transform.Position.Y;
        _threats.Clear();
        _enemies.Clear();
        _pickups.Clear();
        _rocks.Clear();
        _seenPositions.Clear();
        _walls.Clear();
        _engine.FindObjectsOfType(_walls);
        var dt = MathF.Max(_engine.Time.DeltaTime, 1e-4f);
        // Only what is on the screen: a player cannot see the ships still flying in from above.
        var (viewMin, viewMax) = VisibleField(ship);
        foreach (var go in _engine.Objects)
        {
            if (!go.IsAlive || !go.ActiveInHierarchy)
            {
                continue;
            }
            var layer = go.Layer;
            if (layer != enemyLaser && layer != enemy && layer != meteoroid && layer != pickup)
            {
                continue;
            }
            var collider = go.GetComponent<Collider>();
            if (collider == null || !collider.Enabled)
            {
                continue;
            }
            var (min, max) = collider.Bounds;
            var p = (min + max) * 0.5f;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                continue;
            }
            if (p.X < viewMin.X || p.X > viewMax.X || p.Y < viewMin.Y || p.Y > viewMax.Y)
            {
                continue;
            }
            var size = max - min;
            var radius = MathF.Max(size.X, size.Y) * 0.5f;
            _seenPositions[go.Serial] = p;
            // Velocity as the eye sees it (a body's own velocity says nothing of an enemy held in
            // its formation slot); a body's velocity only for what has just appeared.
            Vector2 v;
            if (_lastPositions.TryGetValue(go.Serial, out var last))
            {
                v = (p - last) / dt;
            }
            else
            {
                v = go.GetComponent<Rigidbody>()?.Velocity ?? Vector2.Zero;
            }
            if (layer == pickup)
            {
                _pickups.Add(new Thing(go.Serial, p, v, radius, false));
                continue;
            }
            if (layer == enemy)
            {
                if (go.GetComponent<IBossWeakSpot>() is { } spot)
                {
                    // Part of a boss already in place: no new arrival to wait for, and only worth a
                    // shot while exposed (shots at the rest go on into the hull, aimed at anyway).
                    // On a hull that keeps every hit, a closed one is where the next opening comes:
                    // light shots on the way as it opens (the heavy ones are kept for it open).
                    if (spot.Exposed)
                    {
                        _enemies.Add(new Thing(go.Serial, p, v, MathF.Max(size.X * 0.5f, 0.2f), true, weakSpot: true));
                    }
                    else if (go.Transform.Parent?.GameObject.GetComponent<Boss>() is { armourDefence: >= 1f })
                    {
                        _enemies.Add(new Thing(go.Serial, p, v, MathF.Max(size.X * 0.5f, 0.2f), false));
                    }
                    continue;
                }
                if (!_lastPositions.ContainsKey(go.Serial))
                {
                    _lastArrival = _engine.Time.Time;
                }
                var boss = go.GetComponent<Boss>();
                var big = size.X >= 1.6f || boss != null;
                // A hull whose armour keeps every hit is shot at only once it can be hurt.
                _enemies.Add(new Thing(go.Serial, p, v, MathF.Max(size.X * 0.5f, 0.2f), big, holdFire: boss is { armourDefence: >= 1f }));
                // Enemies that come down to the ship's height are in the way.
                if (p.Y - shipY < 2.5f)
                {
                    _threats.Add(new Thing(go.Serial, p, v, radius, big));
                }
                continue;
            }
            if (layer == enemyLaser && Shielded(p, shipY))
            {
                continue;
            }
            if (layer == meteoroid && go.GetComponent<Meteoroid>() != null)
            {
                _rocks.Add(new Thing(go.Serial, p, v, radius, true));
            }
            _threats.Add(new Thing(go.Serial, p, v, radius, false));
        }
        _lastPositions.Clear();
        foreach (var (k, p) in _seenPositions)
        {
            _lastPositions[k] = p;
        }
    }

    /// <summary>
    /// A shot above a barrier that stands between it and the ship will end on the wall: it is no
    /// threat, so the ship keeps under the wall of its own accord.
    /// </summary>
    private bool Shielded(Vector2 shot, float shipY)
    {
        foreach (var wall in _walls)
        {
            var area = wall.GetComponent<Collider>();
            if (area == null || !wall.GameObject.IsAlive)
            {
                continue;
            }
            var (min, max) = area.Bounds;
            if (shot.X >= min.X && shot.X <= max.X && shot.Y > max.Y && shipY < min.Y)
            {
                return true;
            }
        }
        return false;
    }

    private (Vector2 Min, Vector2 Max) VisibleField(PlayerController ship)
    {
        var camera = _engine.MainCamera;
        if (camera == null)
        {
            return (new Vector2(float.NegativeInfinity), new Vector2(float.PositiveInfinity));
        }
        var depth = ship.Transform.Position.Z - camera.Transform.Position.Z;
        var a = camera.ViewportToWorld(new Vector3(0f, 0f, depth));
        var b = camera.ViewportToWorld(new Vector3(1f, 1f, depth));
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y) - 0.3f));
    }


    /// <summary>
    /// Where across the ship's range to head: each of the candidate points is costed by the way
    /// there, its danger, its distance from the aim point and the pickups falling onto it.
    /// </summary>
    private float SafestX(Vector2 pos, float xMin, float xMax, float? aim, float speed, bool dodging)
    {
        var bestX = pos.X;
        var bestCost = float.MaxValue;
        for (var i = 0; i < Candidates; i++)
        {
            var x = xMin + (xMax - xMin) * i / (Candidates - 1);
            var cost = 0.35f * MathF.Abs(x - pos.X);
            // Past the surrender time it flies into the fire instead: the run ends soon.
            cost += dodging ? Danger(pos, x, speed) : -0.05f * Danger(pos, x, speed);
            if (aim is float ax)
            {
                cost += 1.6f * MathF.Min(MathF.Abs(x - ax), 4f);
            }
            foreach (var p in dodging ? _pickups : [])
            {
                if (p.Position.Y > pos.Y && p.Velocity.Y < -0.05f && (p.Position.Y - pos.Y) / -p.Velocity.Y < 4f && MathF.Abs(p.Position.X - x) < 0.5f)
                {
                    cost -= 2f;
                }
            }
            if (x - xMin < 0.4f || xMax - x < 0.4f)
            {
                cost += 0.6f;
            }
            if (cost < bestCost)
            {
                bestCost = cost;
                bestX = x;
            }
        }
        return bestX;
    }

    /// <summary>
    /// How dangerous it is to head for <paramref name="x"/>: for every threat, where the ship will be
    /// (on a straight path there) while the threat crosses its height, and whether they meet.
    /// </summary>
    private float Danger(Vector2 pos, float x, float speed)
    {
        var danger = 0f;
        var d = x - pos.X;
        foreach (var th in _threats)
        {
            var reach = ShipRadius + th.Radius + DodgeMargin;
            var rel = th.Position.Y - pos.Y;
            var vy = th.Velocity.Y;
            float t0, t1;
            if (MathF.Abs(rel) <= reach)
            {
                t0 = 0f;
                t1 = vy < -0.05f ? (rel + reach) / -vy : 0.4f;
            }
            else if (rel > 0 && vy < -0.05f)
            {
                t0 = (rel - reach) / -vy;
                t1 = (rel + reach) / -vy;
            }
            else
            {
                continue;
            }
            if (t0 > Horizon)
            {
                continue;
            }
            t1 = MathF.Min(t1, Horizon);
            for (var k = 0; k <= 2; k++)
            {
                var t = t0 + (t1 - t0) * k * 0.5f;
                var travelled = speed * t + 12f * t * t;
                var shipX = pos.X + Math.Clamp(d, -travelled, travelled);
                var threatX = th.Position.X + th.Velocity.X * t;
                if (MathF.Abs(shipX - threatX) < reach)
                {
                    danger += 1000f / (t + 0.25f);
                    break;
                }
            }
        }
        return danger;
    }

}

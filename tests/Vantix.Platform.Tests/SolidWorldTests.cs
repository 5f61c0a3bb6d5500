/*
 * Compares the solid world with a plain Aether world and measures its allocations. The first test
 * fills both worlds through Pile, steps them side by side and compares the final position and
 * rotation of the bodies. The second runs Field, a wrapping area of debris, in a headless host and
 * counts the bytes allocated after a warm-up. Both also demand a minimum of contact, since worlds
 * where nothing touches would pass without proving anything.
 */
using System.Numerics;
using Vantix.Platform;
using Aether = nkast.Aether.Physics2D;

namespace Vantix.Platform.Tests;

/// <summary>
/// The solid world is Aether's with its contacts reserved up front and a broadphase of our own:
/// it must play a scene exactly as Aether's own world does, and a busy field must step without
/// allocating once it is running.
/// </summary>
public class SolidWorldTests
{
    [Fact]
    public void PlaysAPileOfShapesExactlyAsAethersOwnWorld()
    {
        var ours = PhysicsWorld.CreateSolidWorld();
        // No gravity here: only the starting velocities and the contacts move the bodies.
        var theirs = new Aether.Dynamics.World(new Aether.Common.Vector2(0, 0));
        var a = Pile(ours);
        var b = Pile(theirs);
        for (var step = 0; step < 400; step++)
        {
            ours.Step(PhysicsWorld.StepSeconds);
            theirs.Step(PhysicsWorld.StepSeconds);
        }
        var moved = 0;
        for (var i = 0; i < a.Count; i++)
        {
            // Bit for bit: the same pairs in the same order give the same sums.
            Assert.Equal(b[i].Position, a[i].Position);
            Assert.Equal(b[i].Rotation, a[i].Rotation);
            // A body still exactly at its start would mean the step had not moved it, so the count
            // must equal the number of bodies.
            moved += a[i].Position != Start(i) ? 1 : 0;
        }
        Assert.True(ours.ContactManager.ContactCount > 50, "the pile hardly touched: the comparison would prove little");
        Assert.Equal(a.Count, moved);
    }

    /// <summary>Circles and boxes thrown at each other in a small square, from one seed.</summary>
    private static List<Aether.Dynamics.Body> Pile(Aether.Dynamics.World world)
    {
        // Created inside the method so that both calls draw the same numbers; one generator shared
        // by the two worlds would give them different piles.
        var random = new Random(5);
        var bodies = new List<Aether.Dynamics.Body>();
        for (var i = 0; i < 150; i++)
        {
            var at = Start(i);
            var body = world.CreateBody(new Aether.Common.Vector2(at.X, at.Y), 0f, Aether.Dynamics.BodyType.Dynamic);
            // Even indexes become circles of radius 0.2 to 0.3, odd ones boxes 0.3 wide and 0.2 to
            // 0.4 high, so circle and box contacts are mixed.
            if (i % 2 == 0)
            {
                body.CreateCircle(0.2f + 0.1f * random.NextSingle(), 1f);
            }
            else
            {
                body.CreateRectangle(0.3f, 0.2f + 0.2f * random.NextSingle(), 1f, Aether.Common.Vector2.Zero);
            }
            body.LinearVelocity = new Aether.Common.Vector2(random.NextSingle() * 6 - 3, random.NextSingle() * 6 - 3);
            body.AngularVelocity = random.NextSingle() * 4 - 2;
            bodies.Add(body);
        }
        return bodies;
    }

    /// <summary>
    /// Rows of twelve, 0.45 apart; i / 12 is a whole-number division that gives the row. For i = 13
    /// that is column 1, row 1, so (-2.05, -2.05). Circles can be 0.6 across, so some neighbours
    /// overlap from the start.
    /// </summary>
    private static Aether.Common.Vector2 Start(int i) => new(i % 12 * 0.45f - 2.5f, i / 12 * 0.45f - 2.5f);

    [Fact]
    public void ABusyFieldOfDebrisStepsWithoutAllocating()
    {
        Field? field = null;
        using var host = TestWorld.Create(e => field = e.Make("field").AddComponent<Field>(), seed: 3);
        // Lets buffers grow to their working size first, since only the running state has to be
        // free of allocation.
        host.RunFrames(120);
        // Knocks is static and not reset, so only the difference over the measured frames counts.
        var knocks = Field.Knocks;
        // This counter covers the current thread only, and nothing but RunFrames may stand between
        // the two readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(900);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(Field.Knocks - knocks > 100, "the debris hardly collided: the field is not busy");
        Assert.Equal(0, allocated);
    }

    /// <summary>Solid debris raining through a small field that wraps around, knocking into each other.</summary>
    private sealed class Field : Component
    {
        /// <summary>
        /// The field reaches from -4 to 4 on both axes, so a wrap shifts a piece by 8.
        /// </summary>
        private const float Half = 4f;
        private static readonly ObjectTemplate Piece = new("piece", go =>
        {
            go.Layer = go.Engine.Physics.Layers.Define("Debris");
            go.AddComponent(new CircleCollider { Radius = 0.15f });
            go.AddComponent<Rigidbody>();
            go.AddComponent<Knock>();
        });

        private readonly List<Transform> _pieces = new();
        public static long Knocks;

        public override void OnCreate()
        {
            for (var i = 0; i < 150; i++)
            {
                var piece = Spawn(Piece, new Vector3(Random.Range(-Half, Half), Random.Range(-Half, Half), 0));
                piece.GetComponent<Rigidbody>()!.Velocity = new Vector2(Random.Range(-1.5f, 1.5f), Random.Range(-2.5f, -0.5f));
                _pieces.Add(piece.Transform);
            }
        }

        /// <summary>
        /// Brings a piece that left on one side back in on the other, keeping its overshoot: x =
        /// 4.1 becomes -3.9. The position is written only if it changed, and looping over the List
        /// directly allocates nothing, which the test depends on.
        /// </summary>
        public override void OnUpdate()
        {
            foreach (var t in _pieces)
            {
                var p = t.Position;
                var x = p.X > Half ? p.X - 2 * Half : p.X < -Half ? p.X + 2 * Half : p.X;
                var y = p.Y > Half ? p.Y - 2 * Half : p.Y < -Half ? p.Y + 2 * Half : p.Y;
                if (x != p.X || y != p.Y)
                {
                    t.Position = new Vector3(x, y, p.Z);
                }
            }
        }

        private sealed class Knock : Component
        {
            public override void OnCollisionEnter(Collision collision) => Knocks++;
        }
    }
}

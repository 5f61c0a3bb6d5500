/*
 * Checks contacts, layers, ignore groups, forces and overlap tests by letting real bodies move
 * through a simulated world. Body builds a circle with a rigid body and, if given a journal, a
 * Recorder labelled with the object's name, so a contact reads as "a.collision:b" or "a.trigger:b"
 * from the side that received it. Tests set layer rules and bodies in the scene callback, give
 * velocities, run frames, and then read the journal and the final positions. Physics moves in
 * steps of 0.02 s, which do not line up with the frames.
 */
using System.Numerics;
using Vantix.Platform;

namespace Vantix.Platform.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Makes a circle body on the named layer. Several bodies may name the same layer, so Define
    /// has to give the same layer for a repeated name. Without a journal no Recorder is added, and
    /// the body's contacts leave no trace.
    /// </summary>
    private static GameObject Body(Engine e, string name, Vector3 at, string layer, bool trigger, float radius = 0.25f, List<string>? journal = null)
    {
        var go = e.Make(name, at);
        go.Layer = e.Physics.Layers.Define(layer);
        go.AddComponent<Rigidbody>();
        var col = go.AddComponent<CircleCollider>();
        col.Radius = radius;
        col.IsTrigger = trigger;
        if (journal != null)
        {
            var r = go.AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = name;
        }
        return go;
    }

    [Fact]
    public void TriggerContactIsReportedOnceToBothSidesAndOnlyBetweenLayersThatTouch()
    {
        var journal = new List<string>();
        GameObject? shot = null;
        using var host = TestWorld.Create(e =>
        {
            var layers = e.Physics.Layers;
            // The shot touches Enemy and nothing else, so the ally on the Player layer must stay
            // silent although the shot flies through it.
            layers.SetOnly("FriendlyLaser", "Enemy");
            layers.SetCollides("Enemy", "Enemy", false);
            shot = Body(e, "shot", new Vector3(0, -2, 0), "FriendlyLaser", true, journal: journal);
            Body(e, "enemy", new Vector3(0, 0, 0), "Enemy", true, 0.5f, journal);
            Body(e, "ally", new Vector3(0, 1.5f, 0), "Player", true, 0.5f, journal);
        });
        // At 5 units per second for 1.2 s the shot goes from y = -2 to 4. It overlaps the enemy
        // from y = -0.75 to 0.75, about 15 steps, yet each side may get just one call.
        shot!.GetComponent<Rigidbody>()!.Velocity = new Vector2(0, 5);
        host.RunSeconds(1.2f);
        var contacts = journal.Where(j => j.Contains("trigger")).ToList();
        Assert.Equal(["shot.trigger:enemy", "enemy.trigger:shot"], contacts);
    }

    [Theory]
    [InlineData(0.5f)] // a few grid cells
    [InlineData(12f)] // more cells than a trigger walks: it tests every collider instead
    public void ATriggerInACrowdFindsEveryLayerItTouchesAndNoOther(float radius)
    {
        var journal = new List<string>();
        using var host = TestWorld.Create(e =>
        {
            var layers = e.Physics.Layers;
            layers.SetOnly("Sensor", "Enemy", "Debris");
            layers.SetCollides("Shot", "Shot", false);
            // The shots sit 0.01 apart with radius 0.1, so neighbours overlap heavily; they also
            // crowd the sensor with colliders whose layer it must ignore.
            for (var i = 0; i < 60; i++)
            {
                Body(e, "shot" + i, new Vector3(0.01f * i, 0, 0), "Shot", true, 0.1f, journal);
            }
            Body(e, "enemy", new Vector3(0.2f, 0.1f, 0), "Enemy", true, 0.2f, journal);
            // The rock is solid, not a trigger: a trigger has to report solid colliders too.
            Body(e, "rock", new Vector3(-0.2f, 0, 0), "Debris", false, 0.2f, journal);
            Body(e, "pickup", new Vector3(0, -0.2f, 0), "Pickup", true, 0.2f, journal);
            // At x = 30 this enemy is out of reach even for the large sensor (12 + 0.2), so the
            // fallback that tests every collider must still check the distance.
            Body(e, "far", new Vector3(30, 0, 0), "Enemy", true, 0.2f, journal);
            Body(e, "sensor", new Vector3(0, 0, 0), "Sensor", true, radius, journal);
        });
        host.RunFrames(3);
        // Sorted because the order of delivery is not part of the rule; a contact repeated over
        // the three frames would still fail the comparison.
        var seen = journal.Where(j => j.StartsWith("sensor.trigger:", StringComparison.Ordinal)).Order().ToList();
        Assert.Equal(["sensor.trigger:enemy", "sensor.trigger:rock"], seen);
        Assert.DoesNotContain(journal, j => j.StartsWith("shot", StringComparison.Ordinal) && j.Contains("trigger:shot"));
    }

    [Fact]
    public void OneOffForceActsForOneStep()
    {
        Rigidbody? rb = null;
        using var host = TestWorld.Create(e =>
        {
            rb = e.Make("b").AddComponent<Rigidbody>();
            rb.Mass = 2f;
        });
        rb!.AddForce(new Vector2(100, 0));
        // Six frames are 0.1 s, about five steps, so a force that stayed on would give a speed
        // near 5 instead of 1.
        host.RunFrames(6); // several steps
        // Δv = F × 0.02 / m = 1 unit per second, once.
        Assert.Equal(1f, rb.Velocity.X, 4);
        var x = rb.Transform.Position.X;
        host.RunFrames(60);
        // 60 frames at 1 unit per second should cover 1 unit; the slack leaves room for a step or
        // two, of 0.02 units each, falling on either side of the frames.
        Assert.InRange(rb.Transform.Position.X - x, 0.95f, 1.05f);
    }

    [Fact]
    public void SolidBodiesCollideRespondAndReportContactPoints()
    {
        var journal = new List<string>();
        GameObject? a = null;
        GameObject? b = null;
        using var host = TestWorld.Create(e =>
        {
            a = Body(e, "a", new Vector3(-2, 0, 0), "Debris", false, 0.5f, journal);
            b = Body(e, "b", new Vector3(2, 0, 0), "Debris", false, 0.5f, journal);
        });
        // The surfaces start 3 units apart and close at 8 units per second, so they meet after
        // about 0.375 s. Without a response a would end at x = 4 and b at x = -4.
        a!.GetComponent<Rigidbody>()!.Velocity = new Vector2(4, 0);
        b!.GetComponent<Rigidbody>()!.Velocity = new Vector2(-4, 0);
        host.RunSeconds(1.5f);
        Assert.Contains("a.collision:b", journal);
        Assert.Contains("b.collision:a", journal);
        // Touching centres are 1 apart; 0.9 allows for a little overlap left by the solver.
        Assert.True(a.Transform.Position.X < b.Transform.Position.X - 0.9f, "the bodies passed through each other");
        Assert.True(a.GetComponent<Rigidbody>()!.Velocity.X < 0, "a did not bounce");
    }

    [Theory]
    [InlineData(0, 0, true, false)]   // no group: they touch
    [InlineData(7, 7, false, false)]  // one group: they pass through each other
    [InlineData(7, 8, true, false)]   // two groups: they touch
    [InlineData(7, 7, false, true)]   // the group given after the bodies exist
    [InlineData(0, 0, true, true)]
    public void BodiesOfOneIgnoreGroupNeverTouchEachOther(int groupA, int groupB, bool touch, bool setLater)
    {
        // Group 0 means no group, so two bodies that both have 0 still touch; only an equal group
        // other than 0 keeps them apart.
        var journal = new List<string>();
        GameObject? a = null;
        GameObject? b = null;
        using var host = TestWorld.Create(e =>
        {
            a = Body(e, "a", new Vector3(-2, 0, 0), "Debris", false, 0.5f, journal);
            b = Body(e, "b", new Vector3(2, 0, 0), "Debris", false, 0.5f, journal);
            if (!setLater)
            {
                a.GetComponent<CircleCollider>()!.IgnoreGroup = groupA;
                b.GetComponent<CircleCollider>()!.IgnoreGroup = groupB;
            }
        });
        if (setLater)
        {
            // The step lets the bodies enter the simulation without a group first, so the change
            // below must reach bodies that already exist.
            host.Step();
            a!.GetComponent<CircleCollider>()!.IgnoreGroup = groupA;
            b!.GetComponent<CircleCollider>()!.IgnoreGroup = groupB;
        }
        a!.GetComponent<Rigidbody>()!.Velocity = new Vector2(4, 0);
        b!.GetComponent<Rigidbody>()!.Velocity = new Vector2(-4, 0);
        host.RunSeconds(1.5f);
        Assert.Equal(touch, journal.Contains("a.collision:b"));
        // Bodies that touch bounce and keep their order; bodies that ignore each other swap sides,
        // so the comparison turns false exactly when touch is false.
        Assert.Equal(touch, a.Transform.Position.X < b.Transform.Position.X);
    }

    [Fact]
    public void TriggersOfOneIgnoreGroupDoNotReportEachOther()
    {
        var journal = new List<string>();
        using var host = TestWorld.Create(e =>
        {
            var group = Collider.NewIgnoreGroup();
            Body(e, "a", new Vector3(0, 0, 0), "Debris", true, 0.5f, journal).GetComponent<CircleCollider>()!.IgnoreGroup = group;
            Body(e, "b", new Vector3(0.2f, 0, 0), "Debris", true, 0.5f, journal).GetComponent<CircleCollider>()!.IgnoreGroup = group;
            // c has no group and overlaps both others, which shows that a and b are able to report
            // contacts and that only their own pair is left out.
            Body(e, "c", new Vector3(-0.2f, 0, 0), "Debris", true, 0.5f, journal);
        });
        host.RunFrames(3);
        Assert.DoesNotContain("a.trigger:b", journal);
        Assert.DoesNotContain("b.trigger:a", journal);
        Assert.Contains("a.trigger:c", journal);
        Assert.Contains("b.trigger:c", journal);
    }

    [Fact]
    public void LayersThatDoNotTouchPassThroughWithoutContacts()
    {
        var journal = new List<string>();
        GameObject? a = null;
        using var host = TestWorld.Create(e =>
        {
            e.Physics.Layers.SetCollides("Debris", "Pickup", false);
            a = Body(e, "a", new Vector3(-2, 0, 0), "Debris", false, 0.5f, journal);
            Body(e, "p", new Vector3(0, 0, 0), "Pickup", false, 0.5f, journal);
        });
        a!.GetComponent<Rigidbody>()!.Velocity = new Vector2(4, 0);
        host.RunSeconds(1.5f);
        Assert.DoesNotContain(journal, j => j.Contains("collision"));
        // The solid at x = 0 would hold a near x = -1. Past x = 1 the two circles no longer
        // overlap, so a has gone all the way through.
        Assert.True(a.Transform.Position.X > 1f);
    }

    [Fact]
    public void ObjectsMovedByTheirTransformDragTheirBodiesAlong()
    {
        var journal = new List<string>();
        GameObject? wall = null;
        using var host = TestWorld.Create(e =>
        {
            wall = e.Make("wall", new Vector3(0, 10, 0));
            // The wall has a collider but no Rigidbody, so nothing except its Transform can move
            // it.
            wall.AddComponent<BoxCollider>().Size = new Vector2(4, 1);
            Body(e, "shot", new Vector3(0, 0, 0), "Default", true, 0.2f, journal);
        });
        host.RunFrames(5);
        Assert.DoesNotContain(journal, j => j.Contains("trigger"));
        // The wall now spans y = -0.2 to 0.8 and covers the shot, but a contact comes only if the
        // physics side picks up the new position.
        wall!.Transform.Position = new Vector3(0, 0.3f, 0);
        host.RunFrames(3);
        Assert.Contains("shot.trigger:wall", journal);
    }

    [Fact]
    public void ContactCallsMaySpawnAndRemoveDuringDelivery()
    {
        using var host = TestWorld.Create(e =>
        {
            var a = Body(e, "a", new Vector3(-1, 0, 0), "Debris", false, 0.5f);
            a.AddComponent<SpawnOnContact>();
            // The gap between the surfaces is 1 unit, so the contact comes after about 0.2 s, well
            // within the second that is run.
            a.GetComponent<Rigidbody>()!.Velocity = new Vector2(5, 0);
            Body(e, "b", new Vector3(1, 0, 0), "Debris", false, 0.5f);
        });
        host.RunSeconds(1f);
        Assert.NotNull(host.Engine.FindObjectByName("spark"));
        Assert.Null(host.Engine.FindObjectByName("a"));
    }

    private sealed class SpawnOnContact : Component
    {
        private static readonly ObjectTemplate Spark = new("spark", go =>
        {
            go.AddComponent<Rigidbody>();
            go.AddComponent<CircleCollider>().Radius = 0.3f;
        });

        public override void OnCollisionEnter(Collision collision)
        {
            // Both calls change the set of objects while contacts are being delivered. Removal
            // waits for the end of the frame, so a is still there for the rest of the delivery.
            Spawn(Spark, Transform.Position);
            Remove(GameObject);
        }
    }

    [Fact]
    public void PhysicsStandsStillWhilePaused()
    {
        Rigidbody? rb = null;
        using var host = TestWorld.Create(e => rb = e.Make("b").AddComponent<Rigidbody>());
        rb!.Velocity = new Vector2(0, 3);
        host.Engine.Time.TimeScale = 0;
        // 100 frames would carry the body about 5 units; the exact comparison with 0 means not
        // even one step may run.
        host.RunFrames(100);
        Assert.Equal(0f, rb.Transform.Position.Y);
    }

    /// <summary>
    /// The flat sides of the diamond lie 1 from its centre. At (1.6, 0) the corner is 0.186 away,
    /// within 0.2. At (0.9, 0.9) the side is 1.273 - 1 = 0.273 away, within 0.3; at (1, 1) it is
    /// 0.414 away, beyond 0.2, although an unrotated bounding box would hold that point.
    /// </summary>
    [Theory]
    // Rotated 45°, the 2 × 2 box is a diamond reaching 1.414 along the axes.
    [InlineData(0f, 0f, 0.4f, true)]
    [InlineData(1.2f, 0f, 0.1f, true)]
    [InlineData(1.6f, 0f, 0.2f, true)]
    [InlineData(1.7f, 0f, 0.2f, false)]
    [InlineData(0.9f, 0.9f, 0.3f, true)]
    [InlineData(1.0f, 1.0f, 0.2f, false)]
    public void CircleAgainstRotatedBox(float x, float y, float radius, bool overlap)
    {
        using var host = TestWorld.Create(_ => { });
        var e = host.Engine;
        var box = e.Make("box");
        box.Transform.Rotation = 45;
        box.AddComponent<BoxCollider>().Size = new Vector2(2, 2);
        var c = e.Make("c", new Vector3(x, y, 0)).AddComponent<CircleCollider>();
        c.Radius = radius;
        // No frame has run, so Overlaps must work from the present transforms and not from the
        // state of the last physics step.
        Assert.Equal(overlap, c.Overlaps(box.GetComponent<BoxCollider>()!));
    }
}

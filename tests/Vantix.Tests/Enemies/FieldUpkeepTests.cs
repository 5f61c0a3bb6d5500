/*
 * Exercises the small rules that keep the play field in order, each in a field of its own where
 * allowSpawn is off, so that what appears comes from the test. A test places objects through
 * QuietField's callback or spawns them from a template, steps the field by frames, by seconds or
 * until a condition holds, and then looks at which objects are alive, where they are and what they
 * show. Strikes between pieces are observed through the objects named StrikeFlash. The collision
 * table is read from a bare engine, with no field at all.
 */
using System.Numerics;
using Vantix.Content;
using Vantix.Content.Templates;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Ship;

namespace Vantix.Tests.Enemies;

/// <summary>Debris, shredders, timed clean-up, the generic spawner and the collision table.</summary>
public class FieldUpkeepTests
{
    private static WaveField QuietField(Action<Engine>? extra = null) =>
        WaveField.Create(configure: w => w.allowSpawn = false, extra: extra);

    /// <summary>
    /// Builds a bare collider on a given layer, to stand for whatever might drift into a shredder.
    /// The layer index is looked up when a copy is made, because it is asked of that copy's engine.
    /// </summary>
    private static ObjectTemplate Marker(string name, string layer, bool trigger = true) => new(name, go =>
    {
        go.Layer = Layers.Index(go.Engine, layer);
        var area = go.AddComponent<CircleCollider>();
        area.IsTrigger = trigger;
        area.Radius = 0.2f;
    });

    [Fact]
    public void A_debris_piece_flashes_at_every_strike_flies_on_and_bursts_once()
    {
        using var field = QuietField(engine =>
        {
            // Two solid bodies the piece starts against.
            foreach (var x in new[] { -0.25f, 0.25f })
            {
                // The boxes are 0.3 wide and centred at -0.25 and 0.25, so their inner edges lie
                // at -0.1 and 0.1. A piece spawned at the origin touches both at once if it is
                // wider than that 0.2 gap. They sit on the debris layer because debris collides
                // with debris.
                var rock = engine.CreateObject("Rock");
                rock.Layer = Layers.Index(engine, Layers.Debris);
                rock.Transform.LocalPosition = new Vector3(x, 0f, 0f);
                rock.AddComponent<BoxCollider>().Size = new Vector2(0.3f, 0.3f);
            }
        });
        var piece = field.Spawn(EnemyTemplates.Debris, Vector3.Zero);
        piece.GetComponent<Rigidbody>()!.Velocity = new Vector2(0f, 3f);
        var debris = piece.GetComponent<ShipDebris>()!;
        var start = field.Now;

        // Holds the flash objects themselves, so one seen in several frames counts once and one
        // that has since gone still counts. A flash is only found if Look runs while it is alive,
        // hence the call after each frame in the loop below.
        var flashes = new HashSet<GameObject>();
        void Look()
        {
            foreach (var o in field.Engine.Objects)
                if (o.IsAlive && o.Name == "StrikeFlash")
                    flashes.Add(o);
        }
        field.Frames(3);
        Look();
        Assert.True(piece.IsAlive);
        Assert.InRange(debris.lifeTime, 0.9f, 3f);
        var strikes = flashes.Count;
        Assert.True(strikes >= 2, $"two strikes expected, saw {strikes}");
        Assert.True(piece.Transform.Position.Y > 0f, "the piece flies on after a strike");

        // The 4 s limit lies beyond the longest life allowed below, so a piece that never bursts
        // ends the loop and fails the next assertion instead of hanging the test.
        while (piece.IsAlive && field.Now < start + 4f)
        {
            field.Frames(1);
            Look();
        }
        Assert.False(piece.IsAlive);
        Assert.InRange(field.Now - start, 1f, 3.05f);
        // The burst adds exactly one flash of its own. Any strike after the first three frames
        // would push the count higher.
        Assert.Equal(strikes + 1, flashes.Count);
        Assert.Single(field.Host.Audio.OneShots, n => n == "sfx/Explosion");
    }

    [Fact]
    public void The_pieces_of_one_burst_never_strike_each_other_but_strike_another_bursts()
    {
        using var field = QuietField();
        // A copy of the scout with both bounds set to 5, which makes the number of pieces exact;
        // the shared table entry is untouched.
        var kind = EnemyTuning.Scout with { DebrisMin = 5, DebrisMax = 5 };
        EnemyShip_01 Ship(float x)
        {
            var ship = field.Spawn(EnemyTemplates.EnemyShip(kind), new Vector3(x, 0f, 0f)).GetComponent<EnemyShip_01>()!;
            field.Frames(2);
            return ship;
        }
        // Counts only flashes alive at this moment, unlike the collecting set in the test above,
        // so it has to be read within a few frames of the strike.
        int Flashes() => field.Engine.Objects.Count(o => o.IsAlive && o.Name == "StrikeFlash");

        // Five pieces from one point: none strikes another on the first steps.
        Ship(0f).explode();
        field.Frames(3);
        Assert.Equal(5, field.Engine.Objects.Count(o => o.IsAlive && o.Name == EnemyTemplates.Debris.Name));
        // This zero also gives the second half its meaning: flashes seen later can only have come
        // after the second burst.
        Assert.Equal(0, Flashes());

        // A second burst thrown into the first still strikes it.
        Ship(0.05f).explode();
        field.Frames(3);
        Assert.True(Flashes() > 0, "pieces of two bursts passed through each other");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    public void A_piece_number_past_the_pictures_shows_picture_1(int piece, int picture)
    {
        using var field = QuietField();
        // Three pictures give the valid indices 0 to 2. Pieces 3 and 4 run past the end and fall
        // back to index 1, not to the first or last picture.
        var pictures = EffectTuning.DebrisPictures.Take(3).Select(n => Assets.Sprite(field.Engine, n)).ToList();
        var go = field.Spawn(EnemyTemplates.Debris, Vector3.Zero);
        go.GetComponent<ShipDebris>()!.debrisParts = pictures.Select(p => (Sprite?)p).ToList();
        // The method is called by its name as text, so renaming changeSprite must be carried over
        // here by hand.
        go.SendMessage("changeSprite", piece);
        Assert.Same(pictures[picture], go.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void A_missing_picture_keeps_the_template_picture()
    {
        using var field = QuietField();
        var go = field.Spawn(EnemyTemplates.Debris, Vector3.Zero);
        var renderer = go.GetComponent<SpriteRenderer>()!;
        var own = renderer.Sprite;
        // Piece 5 is past this two-entry list, so it falls back to index 1, which is null here;
        // the renderer must then keep the sprite it had.
        go.GetComponent<ShipDebris>()!.debrisParts = [Assets.Sprite(field.Engine, ArtCatalog.Debris04), null];
        go.SendMessage("changeSprite", 5);
        Assert.Same(own, renderer.Sprite);
    }

    /// <summary>
    /// Releases within a burst are 10 s apart, and the next burst starts 35 s after the last
    /// release of the one before. With three per burst that is 15, 25, 35, then 35 + 35 = 70; with
    /// one it is 15, then 15 + 35 = 50.
    /// </summary>
    [Theory]
    // spawnCount, expected release times in seconds
    [InlineData(3, new[] { 15f, 25f, 35f, 70f, 80f })]
    [InlineData(1, new[] { 15f, 50f, 85f })]
    public void The_spawner_waits_releases_its_burst_pauses_and_starts_over(int count, float[] expected)
    {
        var releases = new List<float>();
        using var field = QuietField(engine =>
        {
            var spawner = engine.CreateObject("Spawner");
            spawner.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
            var s = spawner.AddComponent<Spawner>();
            s.spawnItem = new ObjectTemplate("Release", go => go.AddComponent<ReleaseClock>().into = releases);
            s.spawnCount = count;
        });
        // Running a second past the last expected release lets a surplus one in that time show up
        // in the count.
        field.Until(() => field.Now > expected[^1] + 1f, expected[^1] + 2f);
        Assert.Equal(expected.Length, releases.Count);
        for (var i = 0; i < expected.Length; i++)
            // The frame that ends the wait already counts towards the first release, so a release may
            // come up to a frame before its nominal time.
            Assert.InRange(releases[i], expected[i] - 0.035f, expected[i] + 0.035f);
        Assert.All(field.Engine.Objects.Where(o => o.Name == "Release"), o => Assert.Equal(new Vector3(1f, 2f, 0f), o.Transform.Position));
    }

    /// <summary>Notes the game time at which each copy is made.</summary>
    public sealed class ReleaseClock : Component
    {
        /// <summary>
        /// Has to be set by the template's action before OnCreate runs. If it were still null, the
        /// time would be dropped without an error and the count of releases would come out short.
        /// </summary>
        public List<float>? into;
        public override void OnCreate() => into?.Add((float)Engine.Time.Time);
    }

    [Fact]
    public void Clean_up_removes_after_its_lifetime_in_game_time_only()
    {
        using var field = QuietField();
        field.Frames(1);
        var go = field.Spawn(EnemyTemplates.HitSparkEffect, Vector3.Zero);
        field.Run.ForcePause();
        // The paused wait proves something only while the spark's lifetime is shorter than these 2
        // s.
        field.Seconds(2f);
        Assert.True(go.IsAlive);
        field.Run.ForceUnpause();
        // The full lifetime is waited out again after the pause, with 0.05 s to spare for the
        // frame that removes it.
        field.Seconds(EnemyTuning.HitSpark.LifeTime + 0.05f);
        Assert.False(go.IsAlive);
    }

    [Theory]
    [InlineData(Layers.FriendlyLaser, true)]
    [InlineData(Layers.EnemyLaser, true)]
    [InlineData(Layers.Debris, true)]
    [InlineData(Layers.Enemy, true)]
    [InlineData(Layers.Pickup, true)]
    [InlineData(Layers.Player, false)]
    public void Shredders_remove_what_leaves_the_field_but_never_the_player(string layer, bool removed)
    {
        using var field = QuietField();
        var top = EnemyTuning.Shredders.First(s => s.Name == "Shredder_Top");
        // Placed at the centre of the top shredder, so the overlap exists from the start and the
        // layer alone decides the outcome.
        var go = field.Spawn(Marker("Stray", layer), new Vector3(top.X, top.Y, 0f));
        field.Frames(4);
        Assert.Equal(removed, !go.IsAlive);
    }

    [Fact]
    public void The_shredders_ring_the_view_outside_the_spawn_heights()
    {
        using var field = QuietField();
        var camera = field.Engine.MainCamera!;
        // The view's upper right corner in world units. The checks below use its negated
        // coordinates for the left and bottom edges, which relies on the camera being centred on
        // the origin.
        var topRight = camera.ViewportToWorld(new Vector3(1f, 1f, 10f));
        var highestSpawn = EnemyTuning.Formations.SelectMany(f => f).Max(s => s.Y) + 10f;
        var bands = field.All<Shredder>().Select(s => s.GetComponent<BoxCollider>()!).ToList();
        Assert.Equal(4, bands.Count);
        foreach (var band in bands)
        {
            // Centre and half size give the band's edges. Lying wholly beyond one side is enough,
            // so bands may overlap at the corners; the upper side is measured from the highest
            // spawn height, not from the top of the view.
            var c = band.Transform.Position;
            var h = band.Size / 2f;
            Assert.True(band.IsTrigger);
            // No band reaches into the view or the heights where ships start their descent.
            var clear = c.Y - h.Y > highestSpawn || c.Y + h.Y < -topRight.Y || c.X - h.X > topRight.X || c.X + h.X < -topRight.X;
            Assert.True(clear, band.GameObject.Name);
        }
    }

    /// <summary>
    /// Debris does touch debris here, so the rule that pieces of one burst spare each other cannot
    /// come from this table.
    /// </summary>
    [Theory]
    [InlineData(Layers.EnemyLaser, Layers.Player, true)]
    [InlineData(Layers.EnemyLaser, Layers.Enemy, false)]
    [InlineData(Layers.EnemyLaser, Layers.FriendlyLaser, false)]
    [InlineData(Layers.EnemyLaser, Layers.EnemyLaser, false)]
    [InlineData(Layers.EnemyLaser, Layers.Debris, false)]
    [InlineData(Layers.FriendlyLaser, Layers.Enemy, true)]
    [InlineData(Layers.FriendlyLaser, Layers.Player, false)]
    [InlineData(Layers.FriendlyLaser, Layers.FriendlyLaser, false)]
    [InlineData(Layers.FriendlyLaser, Layers.Debris, false)]
    [InlineData(Layers.Enemy, Layers.Enemy, false)]
    [InlineData(Layers.Debris, Layers.Debris, true)]
    public void The_collision_table_keeps_each_side_to_its_targets(string a, string b, bool touches)
    {
        var engine = new Engine();
        Layers.Apply(engine);
        var t = engine.Physics.Layers;
        Assert.Equal(touches, t.Collides(Layers.Index(engine, a), Layers.Index(engine, b)));
    }
}

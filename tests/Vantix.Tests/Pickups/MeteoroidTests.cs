using System.Numerics;
using Vantix.Content.Templates;
using Vantix.Enemies;
using Vantix.Pickups;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Tests.Run;
using Vantix.Tests.Ship;

namespace Vantix.Tests.Pickups;

/// <summary>Meteoroids, their fragments and the spawner in the real play scene, struck by the ship's real shots.</summary>
public class MeteoroidTests
{
    private static readonly string RockName = MeteoroidTuning.Meteoroid.Name;
    private static readonly string BlankName = MeteoroidTuning.MeteoroidBlank.Name;
    private static readonly string PieceName = MeteoroidTuning.Piece.Name;

    private static ShipWorld Start(int wave = 0)
    {
        PlayFixture.ResetRunCounters();
        var w = ShipWorld.Start();
        w.Engine.FindObjectOfType<EnemyController>()!.waveCount = wave;
        return w;
    }

    /// <summary>A rock held still at the top of the field, away from the ship, set up on the next frame.</summary>
    private static Meteoroid StillRock(ShipWorld w, float health)
    {
        var rock = w.Engine.Spawn(MeteoroidTemplates.Timed, new Vector3(0f, 4f, 0f)).GetComponent<Meteoroid>()!;
        rock.moveSpeed = 0f;
        rock.healthPoints = health;
        w.Host.Step();
        return rock;
    }

    /// <summary>One of the ship's real laser shots, dealing <paramref name="damage"/>, dropped onto the rock.</summary>
    private static GameObject ShotAt(ShipWorld w, Meteoroid rock, float damage)
    {
        var shot = w.Engine.Spawn(ProjectileTemplates.Laser, rock.Transform.Position);
        shot.GetComponent<Vantix.Ship.PlayerLaser>()!.damage = damage;
        return shot;
    }

    [Theory]
    // damage dealt by shots of 10 to a rock of 1000: still whole (and how big), or broken apart
    [InlineData(790, false, 0.21f)]
    [InlineData(800, false, 0.2f)]
    [InlineData(810, true, 0f)]
    public void Shots_wear_a_meteoroid_down_it_shrinks_with_its_health_and_breaks_below_a_fifth(int damage, bool broken, float scale)
    {
        using var w = Start();
        var rock = StillRock(w, 1000f);
        var shots = new List<GameObject>();
        for (var dealt = 0; dealt < damage; dealt += 10)
        {
            shots.Add(ShotAt(w, rock, 10f));
            w.Host.Step();
        }
        w.Host.RunFrames(2);
        // Every shot stopped on the rock.
        Assert.All(shots, s => Assert.False(s.IsAlive));
        Assert.Equal(1000f - damage, rock.healthPoints, 3);
        if (broken)
        {
            Assert.False(rock.GameObject.IsAlive);
            Assert.Equal(MeteoroidTuning.Meteoroid.PieceCount, w.Named(PieceName).Count(p => Vector2.Distance(Flat(p), new Vector2(0f, 4f)) < 0.5f));
            Assert.Single(w.Named(PickupTuning.Shield.Name));
            Assert.Single(w.Named(MeteoroidTuning.RockBreak.Name));
            // The fragments burst into dust when their time is up.
            w.Host.RunSeconds(MeteoroidTuning.Piece.LifeTime + 0.1f);
            Assert.Empty(w.Named(PieceName));
            Assert.NotEmpty(w.Named(MeteoroidTuning.PieceBurst.Name));
        }
        else
        {
            Assert.True(rock.GameObject.IsAlive);
            Assert.Equal(new Vector2(scale, scale), rock.Transform.LocalScale);
            Assert.Empty(w.Named(PickupTuning.Shield.Name));
        }
        // Meteoroids give no score: the shots cost theirs only when fired by the ship.
        Assert.Equal(0, GameController.score);
    }

    [Fact]
    public void Strikes_shed_a_fragment_at_most_once_per_delay_and_the_first_strike_always()
    {
        using var w = Start();
        var rock = StillRock(w, 1000f);
        var shed = new List<double>();
        var seen = new HashSet<long>();
        var t0 = w.Engine.Time.Time;
        for (var frame = 0; frame < 60 * 4; frame++)
        {
            // A strike every quarter second.
            if (frame % 15 == 0)
            {
                ShotAt(w, rock, 10f);
            }
            w.Host.Step();
            foreach (var p in w.Named(PieceName).Where(p => seen.Add(p.Serial)))
            {
                shed.Add(w.Engine.Time.Time - t0);
            }
        }
        // At the first strike, then at the first strike after each 1.5 s.
        Assert.Equal(3, shed.Count);
        Assert.InRange(shed[0], 0.0, 0.05);
        Assert.InRange(shed[1] - shed[0], 1.5, 1.8);
        Assert.InRange(shed[2] - shed[1], 1.5, 1.8);
    }

    [Fact]
    public void Meteoroids_enter_at_either_side_heading_across_and_cross_the_field_past_the_side_shredders()
    {
        using var w = Start(wave: 1);
        var spawner = w.Engine.FindObjectOfType<MeteoroidSpawner>()!;
        // The ship keeps out of their way at the bottom of its range.
        w.Ship.Transform.Position = new Vector3(0f, -6f, 0f);
        var rocks = Enumerable.Range(0, 8).Select(_ => spawner.Spawn(MeteoroidTemplates.Blank).GetComponent<Meteoroid>()!).ToList();
        Assert.All(rocks, r => Assert.Equal(MeteoroidSpawner.CrossingY, r.Transform.Position.Y));
        var fromLeft = rocks.Where(r => r.Transform.Position.X == -spawner.screenOffset).ToList();
        var fromRight = rocks.Where(r => r.Transform.Position.X == spawner.screenOffset).ToList();
        Assert.Equal(rocks.Count, fromLeft.Count + fromRight.Count);
        Assert.NotEmpty(fromLeft);
        Assert.NotEmpty(fromRight);
        Assert.All(fromLeft, r => Assert.False(r.movingLeft));
        Assert.All(fromRight, r => Assert.True(r.movingLeft));

        // Through the side band, across the whole field and out beyond the other band.
        var crossing = MeteoroidTuning.MeteoroidBlank;
        w.Host.RunSeconds(2f * spawner.screenOffset / crossing.MoveSpeed);
        Assert.All(rocks, r => Assert.True(r.GameObject.IsAlive));
        Assert.All(fromLeft, r => Assert.True(r.Transform.Position.X > 9f));
        Assert.All(fromRight, r => Assert.True(r.Transform.Position.X < -9f));
        w.Host.RunSeconds(crossing.LifeTime);
        Assert.All(rocks, r => Assert.False(r.GameObject.IsAlive));
    }

    [Fact]
    public void The_spawner_launches_two_a_wave_at_least_five_seconds_apart_and_its_timer_runs_on_through_a_used_up_quota()
    {
        using var w = Start(wave: 1);
        w.Ship.Transform.Position = new Vector3(0f, -6f, 0f);
        var waves = w.Engine.FindObjectOfType<EnemyController>()!;
        var launched = new List<double>();
        var seen = new HashSet<long>();
        void Watch(float seconds)
        {
            for (var i = 0; i < (int)(seconds * 60f); i++)
            {
                w.Host.Step();
                foreach (var r in w.Named(RockName).Where(r => seen.Add(r.Serial)))
                {
                    launched.Add(w.Engine.Time.Time);
                }
            }
        }
        var spawner = w.Engine.FindObjectOfType<MeteoroidSpawner>()!;
        spawner.currentTime = 0f;
        var t0 = w.Engine.Time.Time;
        Watch(18f);
        Assert.Equal(2, launched.Count);
        Assert.InRange(launched[0] - t0, 5.0, 5.05);
        Assert.InRange(launched[1] - launched[0], 5.0, 5.05);
        Assert.False(spawner.canSpawn);

        // 8 s since the last launch: the next wave's first comes at once, its second 5 s later.
        waves.waveCount = 2;
        var t1 = w.Engine.Time.Time;
        Watch(6f);
        Assert.Equal(4, launched.Count);
        Assert.InRange(launched[2] - t1, 0.0, 0.05);
        Assert.InRange(launched[3] - launched[2], 5.0, 5.05);
    }

    [Theory]
    // what flies into the ship, and the damage it deals
    [InlineData("rock")]
    [InlineData("fragment")]
    public void A_meteoroid_or_a_fragment_flying_into_the_ship_hurts_it(string what)
    {
        using var w = Start();
        var ship = w.Ship;
        var (template, damage) = what == "rock"
            ? (MeteoroidTemplates.Timed, MeteoroidTuning.Meteoroid.Damage)
            : (MeteoroidTemplates.PieceTemplate, MeteoroidTuning.Piece.Damage);
        var before = ship.hitpoints + ship.shieldPoints;
        var thing = w.Engine.Spawn(template, ship.Transform.Position);
        w.Host.RunFrames(2);
        Assert.Equal(before - damage, ship.hitpoints + ship.shieldPoints, 3);
        Assert.Equal(1, GameController.hitsReceived);
        Assert.False(thing.IsAlive);
        if (what == "rock")
        {
            // It shatters on the ship without fragments, which would strike it again.
            Assert.Single(w.Named(MeteoroidTuning.RockBreak.Name));
            Assert.Empty(w.Named(PieceName));
        }
    }

    private static Vector2 Flat(GameObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);
}

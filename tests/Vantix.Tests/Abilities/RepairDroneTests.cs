using System.Numerics;
using Vantix.Abilities;
using Vantix.Content.Templates;
using Vantix.Platform;
using Vantix.Tests.Run;
using Vantix.Tests.Ship;

namespace Vantix.Tests.Abilities;

/// <summary>The repair drone launched by the ability key in the real play scene, with the waves held.</summary>
public class RepairDroneTests
{
    private static (ShipWorld World, RepairDrone Drone) Launch() =>
        AbilityRun.Use<RepairDrone>(4);

    private static string Message(ShipWorld w) => w.Gc.screenText_Upgrade!.Text;

    /// <summary>Runs to the next repair tick (the tick resets the time since the last repair).</summary>
    private static void RunToTick(ShipWorld w, RepairDrone drone)
    {
        var last = drone.elapsedTime;
        Assert.True(w.Host.RunUntil(() =>
        {
            var reset = drone.elapsedTime < last;
            last = drone.elapsedTime;
            return reset;
        }, 90), "no repair tick");
    }

    [Fact]
    public void On_arrival_it_boosts_a_whole_hull_by_the_ships_starting_hull()
    {
        var (w, drone) = Launch();
        using var _ = w;
        Assert.Equal((300f, 300f), (w.Ship.hitpoints, w.Ship.maxHitpoints));
        w.Host.Step();
        Assert.True(drone.firstHeal);
        Assert.Equal(300f, drone.playerBaseHP);
        Assert.Equal(600f, w.Ship.hitpoints);
        Assert.Equal("HEALTH UPGRADED!", Message(w));
        // A hull above its maximum is missing nothing: the ticks repair nothing.
        w.Gc.screenText_Upgrade!.Text = "";
        RunToTick(w, drone);
        Assert.Equal(600f, w.Ship.hitpoints);
        Assert.Equal("", Message(w));
    }

    [Theory]
    [InlineData(299.6f, 299.6f, "")]                  // 0.4 missing rounds to 0: nothing
    [InlineData(299.4f, 300.4f, "HEALTH UPGRADED!")]  // 0.6 rounds to 1, past the maximum
    [InlineData(297.5f, 299.5f, "SHIP REPAIRED!")]    // 2.5 rounds to 2 (halves to even)
    [InlineData(296.5f, 300.5f, "HEALTH UPGRADED!")]  // 3.5 rounds to 4
    [InlineData(120f, 300f, "SHIP REPAIRED!")]        // a damaged hull comes back to exactly its maximum
    public void A_tick_repairs_the_missing_hull_rounded_to_whole_points(float hull, float after, string message)
    {
        var (w, drone) = Launch();
        using var _ = w;
        RunToTick(w, drone);
        w.Ship.hitpoints = hull;
        w.Gc.screenText_Upgrade!.Text = "";
        RunToTick(w, drone);
        Assert.Equal(after, w.Ship.hitpoints, 3);
        Assert.Equal(message, Message(w));
    }

    [Fact]
    public void It_flies_to_its_station_facing_the_ship_and_its_beam_spans_the_gap()
    {
        var (w, drone) = Launch();
        using var _ = w;
        var ship = w.Ship.Transform.Position;
        var station = new Vector2(ship.X + drone.playerXOffset, ship.Y + drone.playerYOffset);
        w.Host.Step();
        var first = drone.Transform.Position;
        Assert.Equal(drone.moveSpeed / 60f, Vector2.Distance(new Vector2(ship.X, ship.Y), new Vector2(first.X, first.Y)), 3);
        Assert.True(w.Host.RunUntil(() => new Vector2(drone.Transform.Position.X, drone.Transform.Position.Y) == station, 60));

        // The station is to the ship's right: the picture's top turns to face left, toward the ship.
        Assert.Equal(90f, drone._drone!.Transform.Rotation, 3);
        var beam = drone._repairBeam!;
        Assert.Same(drone.Transform, beam.Transform.Parent);
        Assert.Equal((drone.Transform.Position.X + ship.X) / 2f, beam.Transform.Position.X, 4);
        Assert.Equal(drone.playerXOffset * 10f / 1.2f, beam.Transform.LocalScale.X, 3);
        Assert.Equal(drone.playerXOffset, beam.GetComponent<SpriteRenderer>()!.WorldSize.X, 3);
    }

    [Fact]
    public void Its_service_ends_only_once_its_life_is_strictly_past_its_duration()
    {
        var (w, drone) = Launch();
        using var _ = w;
        w.Host.RunFrames(5);
        drone.timeDuration = drone.lifeTime + w.Engine.Time.DeltaTime;
        w.Host.Step();
        Assert.Equal(drone.timeDuration, drone.lifeTime);
        Assert.True(drone.GameObject.IsAlive);
        w.Host.Step();
        Assert.False(drone.GameObject.IsAlive);
        Assert.False(drone._repairBeam!.IsAlive);
        Assert.Single(w.Named(AbilityTuning.DroneBlast.Name));
    }

    [Fact]
    public void When_the_ship_is_gone_it_blows_up_at_once()
    {
        var (w, drone) = Launch();
        using var _ = w;
        w.Host.RunFrames(10);
        w.Engine.Remove(w.Ship.GameObject);
        w.Host.RunFrames(2);
        Assert.False(drone.GameObject.IsAlive);
        Assert.Single(w.Named(AbilityTuning.DroneBlast.Name));
    }
}

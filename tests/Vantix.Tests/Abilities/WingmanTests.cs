using System.Numerics;
using Vantix.Abilities;
using Vantix.Content;
using Vantix.Content.Templates;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Ship;
using Vantix.Tests.Run;
using Vantix.Tests.Ship;

namespace Vantix.Tests.Abilities;

/// <summary>The wingman called in by the ability key in the real play scene (waves held unless a test wants them).</summary>
public class WingmanTests
{
    private const float Dt = 1f / 60f;

    private static (ShipWorld World, Wingman Wingman) CallIn(bool enemies = false) =>
        AbilityRun.Use<Wingman>(3, enemies);

    private static (ShipWorld World, Wingman Wingman) InPosition()
    {
        var (w, wingman) = CallIn();
        Assert.True(w.Host.RunUntil(() => wingman.inPosition, 60 * 3), "the wingman never reached the ship");
        return (w, wingman);
    }

    /// <summary>A bare enemy marker standing still: the first target the wingman finds, and one that never moves.</summary>
    private static GameObject StillTarget(ShipWorld w, float x)
    {
        var go = w.Engine.CreateObject("still_target");
        go.Transform.Position = new Vector3(x, 4f, 0f);
        go.AddComponent<EnemyTarget>();
        return go;
    }

    [Fact]
    public void It_flies_in_beside_the_ship_at_its_speed_and_snaps_to_the_ships_height()
    {
        var (w, wingman) = CallIn();
        using var _ = w;
        var ship = w.Ship.Transform.Position;
        var y = wingman.Transform.Position.Y;
        Assert.True(y < -8f, "a new wingman starts below the field");
        var frames = 0;
        while (!wingman.inPosition)
        {
            w.Host.Step();
            frames++;
            var p = wingman.Transform.Position;
            Assert.Equal(ship.X + wingman.playerOffset, p.X, 4);
            if (!wingman.inPosition)
            {
                Assert.Equal(y + wingman.flyInSpeed * Dt, p.Y, 4);
                Assert.True(p.Y < ship.Y);
            }
            y = p.Y;
            Assert.True(frames < 200, "still flying in");
        }
        Assert.Equal(ship.Y, wingman.Transform.Position.Y);
        // The last step would have passed the ship's height: 5.6 units at 5 per second.
        Assert.InRange(frames - (ship.Y - AbilityTuning.Wingman.StartPosition.Y) / (wingman.flyInSpeed * Dt), 0f, 1.01f);
    }

    [Fact]
    public void Its_service_ends_only_once_the_elapsed_time_is_strictly_past_its_duration()
    {
        var (w, wingman) = InPosition();
        using var _ = w;
        var dt = w.Engine.Time.DeltaTime;
        wingman.timeDuration = wingman.timeElapsed + dt;
        w.Host.Step();
        Assert.Equal(wingman.timeDuration, wingman.timeElapsed);
        Assert.False(wingman.disengage);
        Assert.True(wingman.inPosition);
        w.Host.Step();
        Assert.True(wingman.disengage);
        Assert.False(wingman.inPosition);
    }

    [Theory]
    [InlineData(-3f, false, 4f)]   // at rest, to its left: still aimed 4 units to the right of it
    [InlineData(3f, false, 4f)]    // at rest, to its right
    [InlineData(-3f, true, -4f)]   // moving left: aimed 4 units ahead, to the left
    public void It_aims_four_units_ahead_of_its_targets_last_movement_at_its_own_height(float targetX, bool movingLeft, float lead)
    {
        var (w, wingman) = InPosition();
        using var _ = w;
        wingman.leadShotsAmount = 4f;
        wingman.moveSpeed = 1000f;
        var target = StillTarget(w, targetX);
        var height = wingman.Transform.Position.Y;
        w.Host.Step();
        Assert.Same(target, wingman._target);
        if (movingLeft)
        {
            target.Transform.Position -= new Vector3(0.5f, 0f, 0f);
        }
        w.Host.Step();
        Assert.Equal(target.Transform.Position.X + lead, wingman.Transform.Position.X, 4);
        Assert.Equal(height, wingman.Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(1.99f, true)]
    [InlineData(2f, false)]
    public void It_fires_only_while_closer_than_two_units_to_its_aim_point(float distance, bool fires)
    {
        var (w, wingman) = InPosition();
        using var _ = w;
        wingman.leadShotsAmount = 4f;
        wingman.moveSpeed = 0f;
        // Numbers a float holds exactly, so that 2 is 2.
        const float x = 0.5f;
        wingman.Transform.Position = wingman.Transform.Position with { X = x };
        // At rest, so the aim point is 4 units to the target's right: put that point the distance away.
        StillTarget(w, x + distance - 4f);
        w.Host.RunFrames(3);
        Assert.Equal(x, wingman.Transform.Position.X);
        Assert.Equal(fires, wingman.shooting);
        Assert.Equal(fires, w.Named(AbilityTemplates.WingmanLaser.Name).Count > 0);
    }

    [Fact]
    public void A_hit_of_600_on_a_full_shield_of_500_empties_only_the_shield_and_is_not_counted()
    {
        var (w, wingman) = InPosition();
        using var _ = w;
        Assert.Equal((500f, 500f), (wingman.shieldPoints, wingman.hitpoints));
        var shot = w.EnemyShotAtShip(600f);
        shot.Transform.Position = wingman.Transform.Position;
        // Physics steps every 0.02 s: within two frames the shot has touched.
        w.Host.RunFrames(2);
        Assert.False(shot.IsAlive);
        Assert.Equal((0f, 500f), (wingman.shieldPoints, wingman.hitpoints));
        Assert.Equal(0, GameController.hitsReceived);
        // The next hit reaches the hull, and one that takes it to 0 brings the wingman down.
        var second = w.EnemyShotAtShip(500f);
        second.Transform.Position = wingman.Transform.Position;
        w.Host.RunFrames(2);
        Assert.False(wingman.GameObject.IsAlive);
        Assert.Single(w.Named(EffectTemplates.Explosion.Name));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_leaving_wingman_flies_down_out_of_the_field_and_the_bottom_shredder_takes_it(bool shipLost)
    {
        var (w, wingman) = InPosition();
        using var _ = w;
        if (shipLost)
        {
            w.Engine.Remove(w.Ship.GameObject);
        }
        else
        {
            wingman.timeDuration = wingman.timeElapsed;
        }
        var lowest = float.MaxValue;
        Assert.True(w.Host.RunUntil(() =>
        {
            lowest = MathF.Min(lowest, wingman.Transform.Position.Y);
            return !wingman.GameObject.IsAlive;
        }, 60 * 4), "the leaving wingman lives on below the field");
        Assert.True(wingman.disengage);
        Assert.InRange(lowest, -10.5f, -8.5f);
        Assert.Empty(w.Named(EffectTemplates.Explosion.Name));
    }

    [Fact]
    public void It_hunts_the_wave_on_its_own_at_no_cost_to_the_player()
    {
        var (w, wingman) = CallIn(enemies: true);
        using var _ = w;
        var battery = w.Gc.playerBatteryCurrent;
        Assert.True(w.Host.RunUntil(() => GameController.killCount > 0, 60 * 30), "the wingman shot nothing down");
        Assert.True(wingman.GameObject.IsAlive);
        // The ship never fired: the kills are the wingman's, and nothing was paid or counted for its shots.
        Assert.Equal(0, GameController.shotsFired);
        Assert.Equal(battery, w.Gc.playerBatteryCurrent);
        var laser = w.Named(AbilityTemplates.WingmanLaser.Name).FirstOrDefault()?.GetComponent<PlayerLaser>();
        Assert.True(laser == null || laser.isPlayer);
        Assert.Equal(Layers.Index(w.Engine, Layers.Wingman), wingman.GameObject.Layer);
    }
}

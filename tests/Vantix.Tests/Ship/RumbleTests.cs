using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Tests.Bosses;

namespace Vantix.Tests.Ship;

/// <summary>The pad rumbles on a hit, the ship's loss and a boss's end, only for a player who has it on and is playing.</summary>
public class RumbleTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hit_and_the_ships_loss_rumble_when_the_switch_is_on(bool on)
    {
        using var w = ShipWorld.Start();
        w.Engine.PlayerSettings.Rumble = on;
        w.Ship.takeHit(10f);
        w.Ship.immuneShield = true;
        w.Ship.takeHit(10f); // changes nothing on the ship, so nothing to feel
        w.Ship.immuneShield = false;
        w.Ship.hitpoints = 0f;
        w.Ship.shieldPoints = 0f;
        Assert.True(w.Host.RunUntil(() => w.ShipOrNull == null, 10), "the ship did not go");
        Assert.Equal(on ? [Rumbles.Hit, Rumbles.ShipLost] : [], w.Host.Rumble.Requests);
    }

    [Fact]
    public void The_autopilot_and_attract_mode_do_not_rumble()
    {
        using var w = ShipWorld.Start();
        w.Engine.Input.Override = new ScriptedInput();
        w.Ship.takeHit(10f);
        Assert.Empty(w.Host.Rumble.Requests);
    }

    [Fact]
    public void A_bosss_end_rumbles_once_by_its_death_sequence_or_an_instant_death()
    {
        using (var f = BossFight.AtWave(5))
        {
            var boss = f.Boss.GameObject;
            f.KillWithCoreShot();
            Assert.True(f.Host.RunUntil(() => !boss.IsAlive, 60 * 10), "the boss did not go");
            // The boss's guns may have hit the ship meanwhile; its end is felt once.
            Assert.Single(f.Host.Rumble.Requests, r => r == Rumbles.BossDown);
        }
        using (var f = BossFight.AtWave(5))
        {
            f.Boss.GetComponent<EnemyTarget>()!.InstantlyKill();
            f.Frames(1);
            // The boss's guns may have hit the ship meanwhile; its end is felt once.
            Assert.Single(f.Host.Rumble.Requests, r => r == Rumbles.BossDown);
        }
    }
}

using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Tests.Ship;

/// <summary>The ship in a full run: the waves come, fire back, and the ship's shots land.</summary>
public class PlayTests
{
    [Fact]
    public void Holding_fire_in_a_real_run_hits_enemies_and_takes_hits()
    {
        using var w = ShipWorld.Start(enemies: true, seed: 11);
        w.Input.Hold(Key.Space);
        var sweep = 0;
        w.Host.RunUntil(() =>
        {
            // Sweep from side to side so every formation slot comes under fire.
            var key = sweep++ / 90 % 2 == 0 ? Key.Left : Key.Right;
            var other = key == Key.Left ? Key.Right : Key.Left;
            w.Input.Release(other);
            w.Input.Hold(key);
            return GameController.hitsOnTarget > 10 && GameController.hitsReceived > 0 || !GameController.playerAlive;
        }, 60 * 120);
        Assert.True(GameController.hitsOnTarget > 10, $"hits on target {GameController.hitsOnTarget}");
        Assert.True(GameController.hitsReceived > 0, "the enemies' shots reach the ship");
        Assert.True(GameController.shotsFired >= GameController.hitsOnTarget);
    }
}

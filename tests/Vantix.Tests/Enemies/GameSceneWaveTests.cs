/*
 * Plays the wave system inside the real game scene on a headless host, with a fixed seed so runs
 * repeat. The first test follows wave 1 from its announcement through the fill to a firefight, and
 * reads the outcome from the static counters of GameController. The second builds the scene with
 * waves or ship switched off and checks that the other systems are still there. Both run frames
 * before they look anything up.
 */
using Vantix.Content.Scenes;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Ship;

namespace Vantix.Tests.Enemies;

/// <summary>The waves in the real play scene, with the real ship shooting back.</summary>
public class GameSceneWaveTests
{
    [Fact]
    public void The_play_scene_announces_wave_1_fills_it_and_the_ships_trade_fire()
    {
        using var host = new HeadlessHost(seed: 3);
        host.Register(GameScenes.Definitions);
        host.Boot("Game");
        host.RunFrames(1);

        var engine = host.Engine;
        var waves = engine.FindObjectOfType<EnemyController>();
        Assert.NotNull(waves);
        var run = engine.FindObjectOfType<GameController>()!;
        Assert.Equal(1, waves.waveCount);
        Assert.Equal("WAVE 1 INCOMING!", run.screenText!.Text);
        Assert.NotNull(engine.FindObjectOfType<PlayerController>());

        // Formation 0 is full 4 s + 7 s after the announcement.
        Assert.True(host.RunUntil(() => waves.spawningComplete, 60 * 12));
        // The formation's children are its slots, so equal counts mean one living enemy per slot.
        Assert.Equal(waves.Transform.GetChild(0).ChildCount, waves.CountEnemies());

        var enemyShots = 0;
        host.Input.Hold(Key.Space);
        // At most 600 frames; the loop stops early if the ship dies, and the counters gathered
        // until then are still judged.
        for (var i = 0; i < 60 * 10 && GameController.playerAlive; i++)
        {
            host.RunFrames(1);
            var shots = new List<PlayerLaser>();
            engine.FindObjectsOfType(shots);
            // Keeps the peak, because shots vanish again: a count taken after the loop could be
            // zero although the formation had fired.
            enemyShots = Math.Max(enemyShots, shots.Count(s => !s.isPlayer));
        }
        host.Input.Release(Key.Space);

        Assert.True(enemyShots > 0, "the formation never fired");
        Assert.True(GameController.hitsOnTarget > 0, "the ship's shots never hit an enemy");
        // Wave 1 has only the first kind; what was shot down is in the kill log under its id.
        Assert.True(GameController.killCount > 0, "nothing was shot down");
        Assert.Equal([1], GameController.kills_log.Keys);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_options_hold_the_waves_or_leave_out_the_ship_and_keep_every_other_system(bool waves, bool ship)
    {
        using var host = new HeadlessHost(seed: 3);
        host.Register(GameScenes.With(new GameSceneOptions { Waves = waves, Ship = ship }));
        host.Boot(GameScene.Name);
        host.RunFrames(2);
        var engine = host.Engine;

        // The wave controller exists even with waves off; only its count stays at 0.
        Assert.Equal(waves ? 1 : 0, engine.FindObjectOfType<EnemyController>()!.waveCount);
        Assert.Equal(ship, engine.FindObjectOfType<PlayerController>() != null);
        Assert.NotNull(engine.FindObjectOfType<Vantix.Pickups.PowerupSpawner>());
        Assert.NotNull(engine.FindObjectOfType<Vantix.Abilities.AbilityController>());
        Assert.NotNull(engine.FindObjectOfType<Vantix.Bosses.BossHealth>());
        Assert.NotNull(engine.FindObjectOfType<ButtonController>());
        Assert.Contains(engine.Objects, o => o.IsAlive && o.GetComponent<Shredder>() != null);
        // The pause panel is reached through the run controller's reference, which must be set
        // while the panel itself stays inactive.
        Assert.False(engine.FindObjectOfType<GameController>()!.UI_Paused!.ActiveSelf);
    }
}

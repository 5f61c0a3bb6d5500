/*
 * Checks that StartAtWave, installed on an engine before it boots, makes a run begin at a chosen
 * wave with the expected formation and, if one is given, a chosen boss. Each test resets the run
 * counters, boots the game scene without the splash, and runs frames until the wave controller has
 * acted.
 */
using Vantix.Bosses;
using Vantix.Content.Scenes;
using Vantix.Content.Templates;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Starts;
using Vantix.Tests.Run;

namespace Vantix.Tests.Starts;

public class StartAtWaveTests
{
    [Theory]
    // start wave, the formation that wave takes in a run played from wave 1, whether a boss comes
    [InlineData(5, 4, true)]
    [InlineData(7, 1, false)]
    public void A_developer_start_begins_the_run_at_that_wave_with_its_formation(int wave, int formation, bool boss)
    {
        // GameController.wavesCount is static and outlives a host, so the counters are reset
        // before the run starts.
        PlayFixture.ResetRunCounters();
        using var host = new HeadlessHost(seed: 3);
        host.Register(GameScenes.Definitions);
        StartAtWave.Install(host.Engine, wave);
        host.Boot(GameScene.Name);
        var waves = host.Engine.FindObjectOfType<EnemyController>()!;
        Assert.True(host.RunUntil(() => waves.waveCount > 0, 10));
        Assert.Equal(wave, waves.waveCount);
        Assert.Equal(wave, GameController.wavesCount);
        Assert.Equal(formation, waves.currentFormation);
        Assert.True(host.Log.Contains("Starting at wave " + wave));
        Assert.True(host.RunUntil(() => waves.CountEnemies() > 0, 60 * 6), "nothing spawned");
        Assert.Equal(boss, host.Engine.FindObjectOfType<Boss>() != null);
        // Once only: the wave controller goes on from there.
        host.RunFrames(60);
        Assert.Equal(wave, waves.waveCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_developer_start_with_a_boss_brings_that_boss_on_the_first_boss_wave_and_the_others_after_it(int row)
    {
        PlayFixture.ResetRunCounters();
        using var host = new HeadlessHost(seed: 3);
        host.Register(GameScenes.Definitions);
        var chosen = BossCycle.Rows[row].Template();
        StartAtWave.Install(host.Engine, 5, chosen);
        host.Boot(GameScene.Name);
        var waves = host.Engine.FindObjectOfType<EnemyController>()!;
        Assert.True(host.RunUntil(() => host.Engine.FindObjectOfType<Boss>() != null, 60 * 6), "no boss came");
        Assert.Equal(chosen.Name, host.Engine.FindObjectOfType<Boss>()!.GameObject.Name);
        // Sorting both lists by name compares their contents regardless of order: choosing a boss
        // must neither drop nor repeat one.
        Assert.Equal(BossTemplates.Bosses.Order(new ByName()), waves.bossTemplatesSpawn.Order(new ByName()));
        // The very same template object has to come first, not just one with an equal name, since
        // the first boss wave brought the chosen one.
        Assert.Same(chosen, waves.bossTemplatesSpawn[0]);
    }

    private sealed class ByName : IComparer<ObjectTemplate>
    {
        public int Compare(ObjectTemplate? a, ObjectTemplate? b) => string.CompareOrdinal(a?.Name, b?.Name);
    }
}

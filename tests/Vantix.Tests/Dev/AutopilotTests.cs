/*
 * Lets the autopilot play the real game without a display and judges it by results: scenes
 * visited, hits given and taken, waves reached, bosses beaten. A test builds a world or a boss
 * fight, attaches the pilot, sets its options before any stepping, then steps until a condition or
 * time limit is met. Results come mostly from GameController's static counters, so they describe
 * the latest run and have to be read before another world starts one. Several thresholds are tuned
 * to the seed used, so a change in game balance can move them.
 */
using Vantix.Abilities;
using Vantix.Bosses;
using Vantix.Content.Scenes;
using Vantix.Content.Templates;
using Vantix.Dev;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Run;
using Xunit.Abstractions;

namespace Vantix.Tests.Dev;

public class AutopilotTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(AutopilotModes.Normal)]
    [InlineData(AutopilotModes.Vantix)]
    public void It_goes_from_the_start_screen_through_a_run_and_the_finish_screen_back_to_the_selection(AutopilotModes mode)
    {
        using var world = new PilotWorld();
        var pilot = Autopilot.Attach(world.Host);
        pilot.Modes = mode;
        // Giving up after 30 seconds brings the run to its finish screen without waiting for the
        // ship to be lost in ordinary play.
        pilot.SurrenderAfterSeconds = 30f;
        var scenes = new List<string>();
        world.Engine.Scenes.SceneLoaded += (_, name) => scenes.Add(name);

        world.RunUntil(() => world.Scene == "Game" && world.Ship != null, 30, "the run starts");
        Assert.Equal(mode == AutopilotModes.Vantix, world.Data!.modeVantix);
        // The pilot also passes through "GetSet" on its way into the run, so the scene alone would
        // not show that the run is over; RunsFinished does.
        world.RunUntil(() => pilot.RunsFinished == 1 && world.Scene == "GetSet", 300, "the run ends and the pilot continues");

        // "Start" is in the list because the handler was attached before the world was run on to
        // that screen.
        Assert.Equal(["Start", "GetSet", "Game", "Finish", "GetSet"], scenes);
        // It played: it fired, hit and killed, and the finish screen recorded the run under the typed name.
        Assert.True(GameController.shotsFired > 20, "shots " + GameController.shotsFired);
        Assert.True(GameController.killCount > 0);
        Assert.Equal("AUT", world.Data.playerName);
        // A run that ends with a score of zero is not expected to count as a game.
        Assert.Equal(GameController.score != 0 ? 1 : 0, world.Data.Stats_TotalGames);
    }

    [Fact]
    public void Dodging_keeps_most_enemy_fire_off_the_ship()
    {
        // Hits per second of play: a ship that flies into the fire (and the rocks) may not last the 90 s.
        (int Hits, float Seconds) HitsIn90Seconds(bool dodge)
        {
            // Both calls use the same seed, so only the surrender time differs: infinity means the
            // pilot dodges throughout, 0 that it gives up dodging from the start. && binds tighter
            // than ||, so play stops at 90 seconds or on the finish screen, whichever comes first.
            using var world = new PilotWorld(seed: 11);
            var pilot = Autopilot.Attach(world.Host);
            pilot.Modes = AutopilotModes.Normal;
            pilot.SurrenderAfterSeconds = dodge ? float.PositiveInfinity : 0f;
            world.RunUntil(() => world.Scene == "Game" && GameController.timePlayed >= 90f || world.Scene == "Finish", 200, "90 s of play");
            return (GameController.hitsReceived, GameController.timePlayed);
        }

        var dodging = HitsIn90Seconds(dodge: true);
        var standing = HitsIn90Seconds(dodge: false);
        output.WriteLine($"hits taken: {dodging.Hits} in {dodging.Seconds:0} s dodging, {standing.Hits} in {standing.Seconds:0} s flying into the fire");
        // Guards the comparison below: with few hits on the undefended ship, the ratio would say
        // little.
        Assert.True(standing.Hits >= 15, "the fire it flew into hit only " + standing.Hits + " times");
        // Rates are compared because the runs may differ in length. If flying into the fire costs
        // 15 hits in 30 seconds (0.5 a second), dodging may cost at most 0.125 a second: 11 hits
        // in 90 seconds pass, 12 fail.
        Assert.True(dodging.Hits / dodging.Seconds * 4f <= standing.Hits / standing.Seconds,
            $"dodging took {dodging.Hits} hits in {dodging.Seconds:0} s, flying into the fire {standing.Hits} in {standing.Seconds:0} s");
    }

    [Fact]
    public void Waves_keep_coming_because_swaying_stragglers_are_shot_down_rather_than_chased()
    {
        // With this seed the third wave ends on one ship swaying in its slot, which the pilot used
        // to chase from side to side for a minute and a half, leading it past every turn.
        using var host = new HeadlessHost(11);
        host.Register(GameScenes.Definitions);
        // Booting straight into the play scene skips the menus, so all 130 seconds go to the
        // waves.
        host.Boot(GameScene.Name);
        Autopilot.Attach(host, 11);
        host.RunSeconds(130);
        var waves = host.Engine.FindObjectOfType<EnemyController>()!.waveCount;
        output.WriteLine($"wave {waves} after 130 s");
        Assert.True(waves >= 5, $"still at wave {waves} after 130 s");
    }

    /// <summary>
    /// The point is mirrored at the ends of the range until it lies inside. In 0 to 1, 1.25 is 0.25
    /// past the end and comes back to 0.75, while 2.5 is mirrored more than once and lands on 0.5.
    /// In -1 to 3, 4 comes back to 2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 1f, 0.5f)]
    [InlineData(1.25f, 0f, 1f, 0.75f)]
    [InlineData(2.5f, 0f, 1f, 0.5f)]
    [InlineData(-0.25f, 0f, 1f, 0.25f)]
    [InlineData(4f, -1f, 3f, 2f)]
    public void An_aim_point_past_the_sway_is_folded_back_inside_it(float x, float a, float b, float expected) =>
        Assert.Equal(expected, Autopilot.Fold(x, a, b), 4);

    [Fact]
    public void Over_a_long_run_it_uses_all_three_weapons_keeps_the_battery_alive_and_uses_its_ability_once()
    {
        using var world = new PilotWorld(seed: 5);
        var pilot = Autopilot.Attach(world.Host);
        pilot.Modes = AutopilotModes.Normal;
        world.RunUntil(() => world.Ship != null, 30, "the run starts");

        var weapons = new HashSet<int>();
        var lowestBattery = float.MaxValue;
        var abilityUsed = false;
        var bossSeen = false;
        // 60 frames × 60 seconds × 6 minutes = 21,600 steps at most; the loop ends sooner if the
        // run leaves the play scene.
        for (var f = 0; f < 60 * 60 * 6 && world.Scene == "Game"; f++)
        {
            world.Host.Step();
            if (world.Ship is { } ship && GameController.playerAlive)
            {
                weapons.Add(ship.weaponIndex);
                lowestBattery = MathF.Min(lowestBattery, world.Engine.FindObjectOfType<GameController>()!.playerBatteryCurrent);
                // Both flags latch with |=, so a single frame is enough to set them. A missing
                // controller does not match the pattern and so does not count as a used ability.
                abilityUsed |= world.Engine.FindObjectOfType<AbilityController>() is { abilityAvailable: false };
                bossSeen |= world.Engine.Objects.Any(o => o.IsAlive && o.GetComponent<Boss>() != null);
            }
        }

        output.WriteLine($"waves {GameController.wavesCount}, weapons {string.Join(",", weapons.Order())}, lowest battery {lowestBattery:0}, {GameController.hitsOnTarget} hits of {GameController.shotsFired} shots, hits taken {GameController.hitsReceived}");
        Assert.True(bossSeen, "no boss within six minutes (waves " + GameController.wavesCount + ")");
        // The set must hold exactly these three, so any other weapon index fails as well.
        Assert.Equal([1, 2, 3], weapons.Order());
        Assert.True(abilityUsed, "the ability was never used");
        // Fire stops before the battery is empty and waits for it to charge.
        Assert.True(lowestBattery >= 0f, "battery " + lowestBattery);
        // Integer division rounds down: with 100 shots the limit is 33, so 34 hits are needed.
        Assert.True(GameController.hitsOnTarget > GameController.shotsFired / 3, $"{GameController.hitsOnTarget} hits of {GameController.shotsFired} shots");
    }

    [Fact]
    public void It_beats_the_second_boss_shooting_its_charging_weapons()
    {
        using var f = Vantix.Tests.Bosses.Boss02Fight.AtWave(10);
        // No nuke: the boss has to be shot down.
        f.Engine.FindObjectOfType<AbilityController>()!.abilityAvailable = false;
        Autopilot.Attach(f.Host, 3);
        // The object is held here so that IsAlive can still be asked once the boss has been
        // destroyed.
        var boss = f.Boss.GameObject;
        var breaks = 0;
        // The callback ignores its arguments and only counts how often the charge break effect is
        // reported during the 150 seconds.
        f.Watch(150f, (_, _) => breaks++, BossTuning.ChargeBreak.Name);
        output.WriteLine($"boss {(boss.IsAlive ? "alive, " + f.Boss.hitpoints + " hitpoints left" : "beaten")}; charge breaks shown: {breaks}, hits {GameController.hitsOnTarget} of {GameController.shotsFired} shots");
        Assert.False(boss.IsAlive, "the second boss was not beaten in 150 s");
        // Shots at the hull's middle never reach a weapon: breaks come only from aiming at them.
        Assert.True(breaks >= 8, $"only {breaks} charges broken above half");
    }

    [Fact]
    public void It_beats_the_third_boss_shooting_its_pods_as_they_open()
    {
        using var f = Vantix.Tests.Bosses.Boss03Fight.AtWave(5);
        // No nuke: the boss has to be shot down.
        f.Engine.FindObjectOfType<AbilityController>()!.abilityAvailable = false;
        Autopilot.Attach(f.Host, 3);
        var boss = f.Boss.GameObject;
        var t0 = f.Now;
        double? podsGone = null;
        // 60 × 90 = 5,400 frames, or 90 seconds, cut short when the boss dies.
        for (var i = 0; i < 60 * 90 && boss.IsAlive; i++)
        {
            f.Frames(1);
            // ??= assigns only while the value is null, so it keeps the first moment at which both
            // pods were dead. It comes after the step, so pods lost in the boss's last frame still
            // count.
            podsGone ??= f.Pod1.dead && f.Pod2.dead ? f.Now - t0 : null;
        }
        output.WriteLine($"boss {(boss.IsAlive ? "alive, " + f.Boss.hitpoints + " hitpoints left" : "beaten")} after {f.Now - t0:0} s, both pods gone after {podsGone:0} s; " +
                         $"hits {GameController.hitsOnTarget} of {GameController.shotsFired} shots");
        // The hull keeps every hit until both pods are gone: only shots at the open pods bring it down.
        Assert.NotNull(podsGone);
        Assert.False(boss.IsAlive, "the third boss was not beaten in 90 s");
    }
}

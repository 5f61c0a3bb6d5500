/*
 * Fights a boss in the play scene and checks its scaling, damage, score, guns, health bar and two
 * kinds of death. BossFight.AtWave brings up the boss; tests then set its fields, shoot its core
 * or wing, or call its firing methods, and run frames so that contacts and timers act. Score, hits
 * and kills are static counters, so tests compare them before and after an event. Death by damage
 * starts a timed sequence that pays the destroy value at its end, while InstantlyKill pays for the
 * health left and removes the boss at once.
 */
using System.Numerics;
using Vantix.Bosses;
using Vantix.Content.Templates;
using Vantix.Enemies;
using Vantix.Pickups;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Tests.Bosses;

public class Boss01Tests
{
    private static readonly BossTuning.Boss01Spec T = BossTuning.Boss01Tuning;

    /// <summary>
    /// Five waves more add 2 to m and 1 to v. At wave 15, m = 4 means 2000 extra hit points and
    /// about 2.67 (4 / 1.5) more shots per second for each battery, while v = 3 triples the destroy
    /// value.
    /// </summary>
    [Theory]
    // wave, multiplier m, value multiplier v
    [InlineData(5, 0, 1)]
    [InlineData(10, 2, 2)]
    [InlineData(15, 4, 3)]
    public void A_boss_wave_brings_the_boss_scaled_by_its_wave_number(int wave, int m, int v)
    {
        using var f = BossFight.AtWave(wave, settle: false);
        var boss = f.Boss;
        Assert.Equal(EnemyTuning.Boss01ID, boss.enemyID);
        Assert.Same(f.Waves.Transform.GetChild(4).GetChild(0), boss.Transform.Parent);
        Assert.Equal(T.Hitpoints + m * 500f, boss.hitpoints, 3);
        // Both values must be raised together, because the health bar shows one divided by the
        // other.
        Assert.Equal(boss.hitpoints, boss.maxHitpoints);
        Assert.Equal(T.ShotsPerSeconds01 + m / 1.5f, boss.shotsPerSeconds_01, 4);
        Assert.Equal(T.ShotsPerSeconds02 + m / 1.5f, boss.shotsPerSeconds_02, 4);
        Assert.Equal(T.ShotsPerSeconds03 + m / 1.5f, boss.shotsPerSeconds_03, 4);
        Assert.Equal(T.ScoreDestroyValue * v, boss.scoreDestroyValue);
        Assert.True(f.Host.Log.Contains("Boss 01 Multiplier=" + m), "multiplier line");
        Assert.True(f.Host.Log.Contains("Boss 01 Value Multiplier=" + v), "value multiplier line");
        // A stronger boss still starts with a full bar.
        Assert.Equal(1f, f.Bar.slider!.Value);
    }

    /// <summary>
    /// Score follows the health actually lost, at 100 for each point. A shot of 10 damage takes 1
    /// from the hull for 100, but the full 10 from the core for 1000.
    /// </summary>
    [Theory]
    // where, hitpoints lost and score of one 10-damage laser shot
    [InlineData("hull", 1f, 100)]
    [InlineData("core", 10f, 1000)]
    public void The_hull_keeps_nine_tenths_of_a_hit_and_the_core_takes_it_all(string where, float lost, int scored)
    {
        using var f = BossFight.AtWave(5);
        var before = f.Boss.hitpoints;
        var hits = GameController.hitsOnTarget;
        var score = GameController.score;
        var shot = f.ShotAt(where == "core" ? BossFight.OnCore : BossFight.OnLeftWing);
        f.Frames(2);
        Assert.False(shot.IsAlive);
        Assert.Equal(before - lost, f.Boss.hitpoints, 3);
        Assert.Equal(scored, GameController.score - score);
        Assert.Equal(hits + 1, GameController.hitsOnTarget);
        Assert.Single(f.Named(where == "core" ? BossTuning.CoreHit.Name : EnemyTemplates.HitSparkEffect.Name));
        // The bar follows the health every frame.
        Assert.Equal(f.Boss.hitpoints / f.Boss.maxHitpoints, f.Bar.slider!.Value, 4);
    }

    [Fact]
    public void The_killing_hit_credits_only_the_health_that_was_left_and_later_hits_score_nothing()
    {
        using var f = BossFight.AtWave(5);
        // With 10 health left, a hit of 90 is paid for 10 points of health only: 1000, not 9000.
        f.Boss.hitpoints = 10f;
        var score = GameController.score;
        f.ShotAt(BossFight.OnCore, heavy: true); // 90 damage
        f.Frames(2);
        Assert.Equal(1000, GameController.score - score);
        Assert.True(f.Boss.dead);
        Assert.False(f.Boss.shipAlive);

        // Dying, it still takes contacts: the shot goes and a spark shows, but nothing scores.
        score = GameController.score;
        var hits = GameController.hitsOnTarget;
        var shot = f.ShotAt(BossFight.OnCore);
        f.Frames(2);
        Assert.False(shot.IsAlive);
        Assert.Equal(score, GameController.score);
        Assert.Equal(hits, GameController.hitsOnTarget);
    }

    [Fact]
    public void The_fire_effects_appear_once_at_the_first_hit_below_half_health()
    {
        using var f = BossFight.AtWave(5);
        // Counts the boss's fire children afresh at each call, so the same check serves after both
        // hits.
        var fires = () => f.Boss.Transform.Children.Count(c => c.GameObject.Name == EnemyTemplates.FireEffect.Name);
        // Starts 5 points above half health, so a core hit of 10 ends 5 below it. The second hit
        // also lands below half, but isOnFire is set by then and no further fires may be added.
        f.Boss.hitpoints = f.Boss.maxHitpoints * 0.5f + 5f;
        f.ShotAt(BossFight.OnCore);
        f.Frames(2);
        Assert.Equal(4, fires());
        Assert.True(f.Boss.isOnFire);
        var p = f.Boss.Transform.Position;
        // Offsets are taken from the boss's centre and rounded to two decimals to drop float
        // noise. The comparison below is by position in the list, so the order in which the fires
        // are attached matters too.
        var offsets = f.Boss.Transform.Children.Where(c => c.GameObject.Name == EnemyTemplates.FireEffect.Name)
            .Select(c => new Vector2(MathF.Round(c.Position.X - p.X, 2), MathF.Round(c.Position.Y - p.Y, 2))).ToList();
        Assert.Equal([new(0.12f, -0.79f), new(2.1f, 0.8f), new(-2.41f, 0.5f), new(-2.63f, -1.5f)], offsets);
        f.ShotAt(BossFight.OnCore);
        f.Frames(2);
        Assert.Equal(4, fires());
    }

    [Theory]
    // battery, x of the two guns (right first), y below the centre, whether the sweep drifts its shots
    [InlineData(1, 1.5f, 0f, true)]
    [InlineData(2, 1.0f, -0.5f, false)]
    [InlineData(3, 2.5f, -0.5f, true)]
    public void A_volley_alternates_between_the_batterys_two_guns_with_the_sweep_on_batteries_1_and_3(int battery, float x, float y, bool swept)
    {
        using var f = BossFight.AtWave(5);
        var boss = f.Boss;
        // Four shots make each gun fire twice, enough to show the alternation. The fixed fireAngle
        // of 3 becomes a sideways speed of 3 on batteries 1 and 3, while battery 2 must fire
        // straight down despite it.
        boss.cannons_01 = boss.cannons_02 = boss.cannons_03 = 4;
        boss.fireAngle = 3f;
        var name = battery switch { 1 => "BossLaser01", 2 => "BossLaser02", _ => "BossLaser03" };
        // Remembers lasers of this name that already exist, so that only those of the volley
        // called below are examined.
        var before = f.Named(name).Select(o => o.Serial).ToHashSet();
        switch (battery)
        {
            case 1: boss.enemyShootLaser_01(); break;
            case 2: boss.enemyShootLaser_02(); break;
            default: boss.enemyShootLaser_03(); break;
        }
        var shots = f.Named(name).Where(o => !before.Contains(o.Serial)).ToList();
        Assert.Equal(4, shots.Count);
        var p = boss.Transform.Position;
        for (var i = 0; i < shots.Count; i++)
        {
            var at = shots[i].Transform.Position;
            // Even shots leave the right gun and odd ones the left, mirrored about the boss's
            // centre.
            Assert.Equal(i % 2 == 0 ? x : -x, at.X - p.X, 3);
            Assert.Equal(y, at.Y - p.Y, 3);
            var v = shots[i].GetComponent<Rigidbody>()!.Velocity;
            Assert.Equal(new Vector2(swept ? 3f : 0f, -boss.laserForce), v);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_battery_fires_at_its_own_mean_rate_and_none_fires_while_the_player_is_dead(int battery)
    {
        // Firing is random, so each battery runs with a fixed seed of its own (21, 22 or 23) to
        // keep the count repeatable.
        using var f = BossFight.AtWave(5, seed: (ulong)(20 + battery));
        var boss = f.Boss;
        const float rate = 2f;
        const float seconds = 30f;
        // Only the battery under test gets a rate. The other two are at 0 and must stay silent,
        // which the single name left in counts confirms.
        boss.shotsPerSeconds_01 = battery == 1 ? rate : 0f;
        boss.shotsPerSeconds_02 = battery == 2 ? rate : 0f;
        boss.shotsPerSeconds_03 = battery == 3 ? rate : 0f;
        var counts = new Dictionary<string, int>();
        f.Watch(seconds, (o, _) => counts[o.Name] = counts.GetValueOrDefault(o.Name) + 1, "BossLaser01", "BossLaser02", "BossLaser03");
        var own = "BossLaser0" + battery;
        // Single lasers are counted, and a volley sends out two, so the total is halved.
        var volleys = counts.GetValueOrDefault(own) / 2;
        // 60 expected; a Poisson count stays within ±30 % far beyond three deviations.
        Assert.InRange(volleys, 42, 78);
        Assert.Single(counts);

        // Only the flag changes; the rate stays at 2 a second. Five seconds would otherwise bring
        // about ten volleys, so an empty count cannot reasonably be put down to chance.
        GameController.playerAlive = false;
        var angle = boss.fireAngle;
        counts.Clear();
        f.Watch(5f, (o, _) => counts[o.Name] = counts.GetValueOrDefault(o.Name) + 1, "BossLaser01", "BossLaser02", "BossLaser03");
        Assert.Empty(counts);
        Assert.NotEqual(angle, boss.fireAngle); // the sweep goes on
    }

    [Fact]
    public void The_sweep_turns_just_past_each_limit()
    {
        using var f = BossFight.AtWave(5, settle: false);
        var boss = f.Boss;
        float lo = 0f, hi = 0f;
        // The angle moves by this much a frame and turns back only after passing a limit, so it
        // may overshoot by up to one step. The extra 1e-4 in the ranges covers float error.
        var step = boss.fireAngleAdjustment * HeadlessHost.FrameSeconds;
        // Forty seconds must be enough to reach both ends: the ranges below fail if the sweep
        // stops short of either limit, not only if it goes too far.
        for (var i = 0; i < 60 * 40; i++)
        {
            f.Frames(1);
            lo = MathF.Min(lo, boss.fireAngle);
            hi = MathF.Max(hi, boss.fireAngle);
        }
        Assert.InRange(hi, boss.fireAngleMax, boss.fireAngleMax + step + 1e-4f);
        Assert.InRange(lo, boss.fireAngleMin - step - 1e-4f, boss.fireAngleMin);
    }

    [Fact]
    public void The_health_bar_starts_hidden_shows_for_the_boss_and_hides_when_it_goes()
    {
        using var world = Ship.ShipWorld.Start();
        var bar = world.Engine.FindObjectOfType<BossHealth>()!;
        // The bar is hidden by moving it, not by switching it off: it sits HideDistance away from
        // BarTop until a boss appears, and goes back there when the boss is gone.
        Assert.Equal(BossTuning.BarTop - BossHealth.HideDistance, bar.GetComponent<UiRect>()!.Position.Y);

        using var f = BossFight.AtWave(5);
        Assert.Equal(BossTuning.BarTop, f.BarY);
        // Health is set directly, with no hit, and one frame later the slider and the width of the
        // fill must both stand at a quarter. The bar therefore reads the boss's health itself and
        // does not wait for damage.
        f.Boss.hitpoints = f.Boss.maxHitpoints * 0.25f;
        f.Frames(1);
        Assert.Equal(0.25f, f.Bar.slider!.Value, 4);
        var fill = f.Bar.Transform.Find("Fill")!.GameObject.GetComponent<UiImage>()!;
        Assert.Equal(BossTuning.FillSize.X * 0.25f, fill.Width, 2);

        f.Boss.GetComponent<EnemyTarget>()!.InstantlyKill();
        f.Frames(1);
        Assert.Equal(BossTuning.BarTop - BossHealth.HideDistance, f.BarY);
    }

    [Fact]
    public void The_death_sequence_explodes_eight_times_drops_two_repairs_and_ends_eight_seconds_later()
    {
        using var f = BossFight.AtWave(10, enemies: true);
        var boss = f.Boss;
        var bossObject = boss.GameObject;
        var destroyScore = boss.scoreDestroyValue;
        var t0 = f.KillWithCoreShot();

        // The two repairs fall from the wreck at once, 4 units apart.
        var drops = f.Named(PickupTuning.Health.Name);
        Assert.Equal(2, drops.Count);
        Assert.All(drops, d => Assert.NotNull(d.Transform.Parent?.GameObject.GetComponent<PowerupSpawner>()));
        var wreck = boss.Transform.Position;
        // Sorted before comparing, so it does not matter which repair was spawned first.
        Assert.Equal([wreck.X - 2f, wreck.X + 2f], drops.Select(d => d.Transform.Position.X).Order(), new FloatNear(0.01f));
        Assert.All(drops, d => Assert.Equal(wreck.Y, d.Transform.Position.Y, 2));
        // Read once the killing hit has been paid for but before the sequence ends, so that the
        // later difference is the destroy value alone.
        var scoreAtDeath = GameController.score;
        var killsAtDeath = GameController.killCount;

        // The first explosion (with its debris) came in the frame the sequence began.
        var explosions = f.Named(BossTuning.Explosion.Name).Select(_ => 0.0).ToList();
        var big = new List<double>();
        var debris = f.Named(EnemyTemplates.Debris.Name).Count;
        double? gone = null;
        f.Watch(9f, (o, t) =>
        {
            if (o.Name == BossTuning.Explosion.Name)
            {
                explosions.Add(t - t0);
            }
            else if (o.Name == BossTuning.BigExplosion.Name)
            {
                big.Add(t - t0);
            }
            else
            {
                debris++;
            }
            if (!bossObject.IsAlive && gone == null)
            {
                gone = t - t0;
            }
        }, BossTuning.Explosion.Name, BossTuning.BigExplosion.Name, EnemyTemplates.Debris.Name);

        // Explosion i comes between 0.3 i and i seconds in, so the k-th earliest does as well.
        Assert.Equal(T.ExplosionCount, explosions.Count);
        explosions.Sort();
        const double frame = HeadlessHost.FrameSeconds + 1e-6;
        for (var k = 0; k < explosions.Count; k++)
        {
            // For k = 4 the window is 1.2 to 4 seconds, with one frame allowed on either side.
            // Sorting first is what lets the k-th time be held to the k-th window, since the
            // explosions may come out of order.
            Assert.InRange(explosions[k], 0.3 * k - frame, k + frame);
        }
        Assert.InRange(explosions[0], -frame, frame);
        // The big explosion and the end come after explosionCount seconds; the boss is gone with that frame.
        var end = Assert.Single(big);
        Assert.InRange(end, T.ExplosionCount - frame, T.ExplosionCount + frame);
        Assert.False(bossObject.IsAlive);
        // Every explosion throws a lot of debris and the big one adds another, hence
        // ExplosionCount + 1 lots of DebrisMin to DebrisMax pieces.
        Assert.InRange(debris, (T.ExplosionCount + 1) * T.DebrisMin, (T.ExplosionCount + 1) * T.DebrisMax);

        Assert.Equal(scoreAtDeath + destroyScore, GameController.score);
        Assert.Equal(killsAtDeath + 1, GameController.killCount);
        Assert.Equal(1, GameController.kills_log[EnemyTuning.Boss01ID]);
        Assert.Equal(BossTuning.BarTop - BossHealth.HideDistance, f.BarY);
        // With the boss gone the wave is over.
        Assert.True(f.Host.RunUntil(() => f.Waves.waveCount == 11, 60 * 2));
    }

    [Fact]
    public void An_instant_death_credits_the_health_left_and_a_kill_but_leaves_no_wreck_or_drops()
    {
        using var f = BossFight.AtWave(5);
        var score = GameController.score;
        var hits = GameController.hitsOnTarget;
        // Taken before the kill, while the health can still be read. The destroy value is left
        // out, as an instant death does not earn it.
        var expected = (int)MathF.Round(f.Boss.hitpoints * f.Boss.scoreHitValue);
        var bossObject = f.Boss.GameObject;
        f.Boss.GetComponent<EnemyTarget>()!.InstantlyKill();
        f.Boss.GetComponent<EnemyTarget>()!.InstantlyKill(); // a second call in the same frame changes nothing
        f.Frames(1);
        Assert.False(bossObject.IsAlive);
        Assert.Equal(score + expected, GameController.score);
        Assert.Equal(hits + 1, GameController.hitsOnTarget);
        Assert.Equal(1, GameController.kills_log[EnemyTuning.Boss01ID]);
        Assert.Empty(f.Named(PickupTuning.Health.Name));
        // Waits half a second more, since a death sequence started by mistake would show its first
        // explosion and debris within that time.
        f.Frames(30);
        Assert.Empty(f.Named(EnemyTemplates.Debris.Name));
        Assert.Empty(f.Named(BossTuning.Explosion.Name));
        Assert.Empty(f.Named(BossTuning.BigExplosion.Name));
    }

    [Fact]
    public void A_dying_boss_is_spared_an_instant_death_and_finishes_its_sequence()
    {
        using var f = BossFight.AtWave(5);
        var bossObject = f.Boss.GameObject;
        var destroyScore = f.Boss.scoreDestroyValue;
        var t0 = f.KillWithCoreShot();
        var score = GameController.score;
        var hits = GameController.hitsOnTarget;
        // The boss is already dying, so this call must change nothing: no points, no hit, and the
        // object is still there a frame later. The kill is counted when the sequence ends, so
        // killCount is still 0 here.
        f.Boss.GetComponent<EnemyTarget>()!.InstantlyKill();
        f.Frames(1);
        Assert.True(bossObject.IsAlive);
        Assert.Equal(score, GameController.score);
        Assert.Equal(hits, GameController.hitsOnTarget);
        Assert.Equal(0, GameController.killCount);

        Assert.True(f.Host.RunUntil(() => !bossObject.IsAlive, 60 * 9));
        Assert.InRange(f.Now - t0, T.ExplosionCount - 0.02, T.ExplosionCount + 0.02);
        Assert.Equal(score + destroyScore, GameController.score);
        Assert.Equal(1, GameController.killCount);
        Assert.Equal(1, GameController.kills_log[EnemyTuning.Boss01ID]);
    }
}

/// <summary>
/// Lets collection asserts accept floats that differ by no more than the tolerance. Such equality
/// does not carry over: with a tolerance of 1, 0 matches 1 and 1 matches 2, but 0 does not match 2.
/// It suits comparing pairs in order, not grouping values or using them as keys.
/// </summary>
internal sealed class FloatNear(float tolerance) : IEqualityComparer<float>
{
    public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

    /// <summary>
    /// Values that count as equal must share a hash code, and chains of near neighbours link all
    /// ordinary floats, so a constant is what keeps that rule.
    /// </summary>
    public int GetHashCode(float value) => 0;
}

/*
 * Runs headless fights against the second boss and checks its health, armour, weapon cycle,
 * escorts and death against the tuning values. Each test starts its own Boss02Fight at a chosen
 * wave, steps it by frames or seconds, then reads the boss, its weapons and the spawned objects
 * found by template name. Score and the player-alive flag are static on GameController, so tests
 * compare score differences and put the flag back after changing it. Tests that measure from the
 * first moment of the fight start it with settle off.
 */
using System.Numerics;
using Vantix.Bosses;
using Vantix.Content.Templates;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Tests.Bosses;

/// <summary>
/// What the second boss does differently from the first; the machinery all bosses share (scoring,
/// flames, the death sequence, the instant death, the bar) is pinned down by <see cref="Boss01Tests"/>.
/// </summary>
public class Boss02Tests
{
    private static readonly BossTuning.Boss02Spec T = BossTuning.Boss02Tuning;
    private static readonly BossTuning.Boss02WeaponSpec W = BossTuning.Boss02Weapon;

    /// <summary>
    /// Each multiplier step adds 500 hitpoints and the value multiplier scales the destroy score,
    /// so wave 10 (m = 2, v = 2) means 1000 extra hitpoints and a doubled score.
    /// </summary>
    [Theory]
    // wave, multiplier m, value multiplier v
    [InlineData(5, 0, 1)]
    [InlineData(10, 2, 2)]
    public void A_boss_wave_scales_its_health_and_destroy_score_but_not_its_weapons(int wave, int m, int v)
    {
        using var f = Boss02Fight.AtWave(wave, settle: false);
        var boss = f.Boss;
        Assert.Equal(EnemyTuning.Boss02ID, boss.enemyID);
        Assert.Equal(T.Hitpoints + m * 500f, boss.hitpoints, 3);
        // The maximum has to rise together with the health; otherwise the bar, checked below to
        // start at exactly 1, would not show a full boss.
        Assert.Equal(boss.hitpoints, boss.maxHitpoints);
        Assert.Equal(T.ScoreDestroyValue * v, boss.scoreDestroyValue);
        Assert.True(f.Host.Log.Contains("Boss 02 Multiplier=" + m), "multiplier line");
        Assert.True(f.Host.Log.Contains("Boss 02 Value Multiplier=" + v), "value multiplier line");
        Assert.Equal(1f, f.Bar.slider!.Value);
        Assert.Equal(BossTuning.Boss02WeaponSockets.Count, f.Weapons.Count);
        Assert.All(f.Weapons, w =>
        {
            Assert.Equal((W.ChargeTime, W.HoldCharge, W.ChargeRestTime, W.ChargeDamage), (w.chargeTime, w.holdCharge, w.chargeRestTime, w.chargeDamage));
            // The charge speed is derived from the charge time as percent per second, so whoever
            // changes one on a live weapon must recompute the other.
            Assert.Equal(100f / W.ChargeTime, w.chargePercentPerSec, 4);
            Assert.Same(boss, w.boss_02);
        });
    }

    [Fact]
    public void On_wave_10_a_boss_with_the_default_health_has_1100_hitpoints_and_a_destroy_score_of_2000()
    {
        // The copy made by "with" leaves the shared tuning alone and fixes the inputs, so the
        // results hold whatever the tuning says: 100 + 2 * 500 = 1100 and 1000 * 2 = 2000.
        var defaults = BossTemplates.BuildBoss02(T with { Hitpoints = 100f, ScoreDestroyValue = 1000 }, W);
        using var f = Boss02Fight.AtWave(10, settle: false, boss: defaults);
        Assert.Equal(1100f, f.Boss.hitpoints);
        Assert.Equal(2000, f.Boss.scoreDestroyValue);
    }

    [Fact]
    public void A_hull_hit_keeps_nine_tenths_and_shows_no_hit_effect_and_a_resting_weapon_lets_shots_pass()
    {
        using var f = Boss02Fight.AtWave(5);
        var before = f.Boss.hitpoints;
        var score = GameController.score;
        var shot = f.ShotAt(new Vector2(-2f, 0.3f));
        f.Frames(2);
        Assert.False(shot.IsAlive);
        // The shot deals 10 and the armour keeps nine tenths, so 1 hitpoint goes; the score pays
        // for that 1, not for the 10.
        Assert.Equal(before - 1f, f.Boss.hitpoints, 3);
        Assert.Equal(100, GameController.score - score);
        Assert.Empty(f.Named(EnemyTemplates.HitSparkEffect.Name));

        var weapon = f.Weapons[0];
        Assert.False(weapon.isCharging);
        var passing = f.ShotOn(weapon);
        f.Frames(2);
        Assert.True(passing.IsAlive);
        // Still the value after the first hit: the passing shot cost the boss nothing, neither
        // through the weapon nor on the hull.
        Assert.Equal(before - 1f, f.Boss.hitpoints, 3);
    }

    /// <summary>
    /// The three rows fit a loss of 20 times the charge: 0.5 gives 10, 0.75 gives 15, 1 gives 20.
    /// The flash is absent at 0.5 and present at 0.75, while the burst needs the full charge.
    /// </summary>
    [Theory]
    // charge of the weapon, hitpoints a 10-damage shot takes through it, break flash, perfect burst
    [InlineData(0.5f, 10f, false, false)]
    [InlineData(0.75f, 15f, true, false)]
    [InlineData(1f, 20f, true, true)]
    public void A_shot_on_a_charging_weapon_breaks_the_charge_and_hurts_the_boss_past_its_armour(float charge, float lost, bool flash, bool perfect)
    {
        using var f = Boss02Fight.AtWave(5);
        var weapon = f.Weapons[1];
        weapon.isCharging = true;
        weapon.chargePower = charge;
        var before = f.Boss.hitpoints;
        var score = GameController.score;
        var shot = f.ShotOn(weapon);
        // The contact itself, at exactly this charge (the weapon's own step would move it on first).
        weapon.OnTriggerEnter(shot.GetComponent<Collider>()!);
        f.Frames(1);

        Assert.False(shot.IsAlive);
        Assert.Equal(before - lost, f.Boss.hitpoints, 3);
        Assert.Equal((int)(lost * T.ScoreHitValue), GameController.score - score);
        Assert.Equal(flash ? 1 : 0, f.Named(BossTuning.ChargeBreak.Name).Count);
        var burst = f.Named(BossTuning.PerfectBreak.Name);
        Assert.Equal(perfect ? 1 : 0, burst.Count);
        // Only the fully charged row has a burst to index; in the other rows the list is empty.
        if (perfect)
        {
            Assert.Equal(weapon.Transform.Position.Y + 3f, burst[0].Transform.Position.Y, 3);
        }
        Assert.Empty(f.Named(EnemyTemplates.HitSparkEffect.Name));
        // Back to rest, unseen, the rest starting over (one frame has passed since).
        Assert.False(weapon.isCharging);
        Assert.Equal((0f, 0f), (weapon.chargePower, weapon.sprite!.Color.A));
        Assert.InRange(weapon.timeElapsed, 0f, HeadlessHost.FrameSeconds + 1e-6f);
    }

    [Fact]
    public void A_fully_charged_weapon_shot_in_play_takes_twenty_and_shows_both_breaks()
    {
        using var f = Boss02Fight.AtWave(5);
        var weapon = f.Weapons[0];
        // The limit of 12 s outlasts one whole cycle of 11 s, so a full charge must come up within
        // it wherever the weapon stands now.
        Assert.True(f.Host.RunUntil(() => weapon.chargePower >= 1f, 60 * 12), "the weapon never charged fully");
        var before = f.Boss.hitpoints;
        var shot = f.ShotOn(weapon);
        // The shot has to touch while the weapon still holds its charge, because a weapon back at
        // rest would let it pass.
        f.Frames(3);
        Assert.False(shot.IsAlive);
        Assert.Equal(before - 20f, f.Boss.hitpoints, 3);
        Assert.Single(f.Named(BossTuning.ChargeBreak.Name));
        Assert.Single(f.Named(BossTuning.PerfectBreak.Name));
        Assert.False(weapon.isCharging);
    }

    [Fact]
    public void The_weapons_rest_charge_visibly_and_fire_their_first_shots_11_seconds_after_the_boss_became_active()
    {
        using var f = Boss02Fight.AtWave(5, settle: false);
        var t0 = f.ActiveAt;
        var weapon = f.Weapons[0];
        var firstShots = new List<(GameObject Shot, double At)>();
        f.Watch(11.5f, (o, t) =>
        {
            // Keeps the first shot and those reported at exactly the same time, so the count below
            // shows that the weapons fire together, one shot each.
            if (firstShots.Count == 0 || t == firstShots[0].At)
            {
                firstShots.Add((o, t));
            }
        }, BossTuning.Boss02Laser.Name);
        Assert.Equal(f.Weapons.Count, firstShots.Count);
        // The set-up frame is the first of the rest; the timers add frame times as floats, so the
        // 11 s may be reached a frame early.
        const double frame = HeadlessHost.FrameSeconds + 1e-6;
        var cycle = W.ChargeRestTime + W.ChargeTime + W.HoldCharge;
        Assert.InRange(firstShots[0].At - (t0 - HeadlessHost.FrameSeconds), cycle - frame, cycle + frame);
        // Aimed at the ship: the downward speed is the force, the aim only adds the sideways part.
        foreach (var (shot, _) in firstShots)
        {
            var v = shot.GetComponent<Rigidbody>()!.Velocity;
            Assert.Equal(-W.LaserForce, v.Y, 3);
            var from = shot.Transform.Position;
            var to = f.Ship.Transform.Position;
            // The positions are read after the watch, when the shots have flown on for about half
            // a second, so only the side is compared and not the angle.
            Assert.Equal(MathF.Sign(to.X - from.X), MathF.Sign(v.X));
        }
        // Just after the shot the weapon is at rest again, unseen.
        Assert.False(weapon.isCharging);
        Assert.Equal(0f, weapon.sprite!.Color.A);
    }

    [Fact]
    public void The_charge_grows_with_the_frame_time_and_a_paused_frame_keeps_the_glow()
    {
        using var f = Boss02Fight.AtWave(5);
        var weapon = f.Weapons[0];
        Assert.True(f.Host.RunUntil(() => weapon.isCharging, 60 * 12));
        // At 60 frames a second the charge is full after 1.8 s of charging.
        f.Seconds(1.7f);
        Assert.InRange(weapon.chargePower, 0.9f, 0.99f);
        Assert.Equal(weapon.chargePower, weapon.sprite!.Color.A);
        var glow = weapon.sprite.Color.A;

        f.Engine.Time.TimeScale = 0f;
        f.Frames(30);
        Assert.Equal(glow, weapon.sprite.Color.A);
        Assert.Equal(glow, weapon.chargePower);
        Assert.True(weapon.isCharging);
        f.Engine.Time.TimeScale = 1f;
        // 1.7 s and 0.2 s pass the 1.8 s needed, so the exact 1 below also shows that the charge
        // is capped.
        f.Seconds(0.2f);
        Assert.Equal(1f, weapon.chargePower);
    }

    [Fact]
    public void Escorts_come_every_three_seconds_and_a_dying_boss_sends_none_and_its_weapons_never_fire()
    {
        using var f = Boss02Fight.AtWave(5);
        GameController.playerAlive = false;
        var escorts = new List<GameObject>();
        var times = new List<double>();
        // Ten seconds hold three or four escorts, depending on how far the spawn timer had already
        // run.
        f.Watch(10f, (o, t) =>
        {
            escorts.Add(o);
            times.Add(t);
        }, EnemyTuning.Wisp.Name);
        // Just over every 3 s (the timer must pass the delay), whether or not the player lives;
        // free-standing, falling away.
        Assert.InRange(times.Count, 3, 4);
        for (var i = 1; i < times.Count; i++)
        {
            Assert.InRange(times[i] - times[i - 1], T.AddSpawnTimeDelay, T.AddSpawnTimeDelay + 2 * HeadlessHost.FrameSeconds + 1e-6);
        }
        Assert.All(escorts, e =>
        {
            Assert.Null(e.Transform.Parent);
            Assert.True(e.GetComponent<Rigidbody>()!.Velocity.Y < 0f);
        });
        GameController.playerAlive = true;

        // Shortens the cycle from 11 s to 1.5 s. The dying boss is watched for 7 s, in which the
        // normal cycle might never reach a shot, and finding none would prove nothing.
        foreach (var w in f.Weapons)
        {
            (w.chargeRestTime, w.chargeTime, w.holdCharge) = (0.5f, 0.5f, 0.5f);
            w.chargePercentPerSec = 100f / w.chargeTime;
            // Starts each weapon from rest, so that no time or charge gathered under the old
            // values carries over.
            w.ResetWeapon();
        }
        f.Boss.hitpoints = 0f;
        var bossObject = f.Boss.GameObject;
        int shots;
        var charged = false;
        f.Frames(1);
        Assert.False(f.Boss.shipAlive);
        // A repair on the left, a weapon upgrade on the right of the wreck.
        var wreck = f.Boss.Transform.Position;
        // Counts only pickups level with the wreck, to leave out others lying elsewhere in the
        // field.
        var fromWreck = (string name) => f.Named(name).Where(o => MathF.Abs(o.Transform.Position.Y - wreck.Y) < 0.1f).ToList();
        Assert.Equal(wreck.X - 2f, Assert.Single(fromWreck(PickupTuning.Health.Name)).Transform.Position.X, 2);
        Assert.Equal(wreck.X + 2f, Assert.Single(fromWreck(PickupTuning.Weapon.Name)).Transform.Position.X, 2);
        // Escorts already flying may remain or vanish during the death, so the later check asks
        // only that no new serial appears.
        var escortsAtDeath = f.Named(EnemyTuning.Wisp.Name).Select(o => o.Serial).ToHashSet();
        for (var i = 0; i < 60 * 7; i++)
        {
            f.Frames(1);
            // Sampled every frame, since a charge lasts only briefly and could be over by the end
            // of the loop.
            charged |= f.Weapons.Any(w => w.isCharging);
        }
        shots = f.Named(BossTuning.Boss02Laser.Name).Count;
        Assert.False(f.Boss.shipAlive);
        Assert.True(bossObject.IsAlive);
        // Without this the zero shots could simply mean idle weapons; they do charge, but a dying
        // boss's weapons do not fire.
        Assert.True(charged, "the weapons stopped charging");
        Assert.Equal(0, shots);
        Assert.All(f.Named(EnemyTuning.Wisp.Name), e => Assert.Contains(e.Serial, escortsAtDeath));

        Assert.True(f.Host.RunUntil(() => !bossObject.IsAlive, 60 * 3));
        Assert.Equal(1, GameController.kills_log[EnemyTuning.Boss02ID]);
    }
}

/*
 * Checks when pickups drop, how they fall and what they do to the ship, in the play scene with the
 * wave number written straight into `EnemyController`. `Start` resets the counters and sets the
 * wave; `Drops` then steps the game and records new pickups for the tests of the timed spawner.
 * The other tests place a pickup through the spawner's force methods or from a template and run a
 * few frames. Time is counted in fixed frames of the headless host, so the expected moments can be
 * held to within 0.05 s.
 */
using System.Numerics;
using Vantix.Content.Templates;
using Vantix.Enemies;
using Vantix.Pickups;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Tests.Run;
using Vantix.Tests.Ship;

namespace Vantix.Tests.Pickups;

/// <summary>The pickups and their spawner in the real play scene; the wave number is set by hand (the waves are held back).</summary>
public class PowerupTests
{
    /// <summary>
    /// The order matters: tests compare this list directly with pickups found in the engine's
    /// object list, after forcing health, shield and weapon in that same order.
    /// </summary>
    private static readonly string[] PickupNames = [PickupTuning.Health.Name, PickupTuning.Shield.Name, PickupTuning.Weapon.Name];

    private static ShipWorld Start(int wave)
    {
        // The score and hit counts are static and would otherwise carry over from a test that ran
        // before.
        PlayFixture.ResetRunCounters();
        var w = ShipWorld.Start();
        w.Engine.FindObjectOfType<EnemyController>()!.waveCount = wave;
        return w;
    }

    private static PowerupSpawner Spawner(ShipWorld w) => w.Engine.FindObjectOfType<PowerupSpawner>()!;

    /// <summary>Every pickup that appears, with the game time of its first frame, while <paramref name="seconds"/> pass.</summary>
    private static List<(string Name, double At, Vector3 Where)> Drops(ShipWorld w, float seconds, Action<int>? eachFrame = null)
    {
        // Serials of objects already there are put in first, so only newcomers are reported.
        // `known.Add` returns false for a serial it has seen, which keeps a pickup that lives for
        // many frames from being listed twice.
        var known = w.Engine.Objects.Select(o => o.Serial).ToHashSet();
        var drops = new List<(string, double, Vector3)>();
        // Rounded up, so that at least the full time asked for is played: 16 s at 60 frames a
        // second is 960 steps.
        var frames = (int)MathF.Ceiling(seconds / HeadlessHost.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            // Called before the step, so a wave number changed here already counts in the same
            // frame.
            eachFrame?.Invoke(i);
            w.Host.Step();
            foreach (var o in w.Engine.Objects)
            {
                if (o.IsAlive && PickupNames.Contains(o.Name) && known.Add(o.Serial))
                {
                    drops.Add((o.Name, w.Engine.Time.Time, o.Transform.Position));
                }
            }
        }
        return drops;
    }

    [Fact]
    public void Timed_drops_come_every_15_seconds_three_per_wave_in_the_rotation_weapon_shield_health()
    {
        using var w = Start(wave: 1);
        var spawner = Spawner(w);
        var t0 = w.Engine.Time.Time;
        // 70 s would have room for drops at 15, 30, 45 and 60 s. Only three may come, which shows
        // the quota stopping the fourth.
        var drops = Drops(w, 70f);
        Assert.Equal([PickupTuning.Weapon.Name, PickupTuning.Shield.Name, PickupTuning.Health.Name], drops.Select(d => d.Name));
        for (var k = 0; k < drops.Count; k++)
        {
            // For the second drop, k = 1, this gives 30.0 to 30.05 s: three frames of slack at 60
            // a second.
            Assert.InRange(drops[k].At - t0, 15.0 * (k + 1), 15.0 * (k + 1) + 0.05);
        }
        // Along the top edge of the view, inside the margins: -4.5 + 0.225 + 0.5 and mirrored.
        Assert.Equal(-3.775f, spawner.xSpawn_min, 3);
        Assert.Equal(3.775f, spawner.xSpawn_max, 3);
        Assert.All(drops, d =>
        {
            Assert.Equal(8f, d.Where.Y, 3);
            Assert.InRange(d.Where.X, spawner.xSpawn_min, spawner.xSpawn_max);
        });
        Assert.False(spawner.canSpawn);

        // The next wave gets its own quota; the rotation goes on, and the timer starts from where it stood.
        w.Engine.FindObjectOfType<EnemyController>()!.waveCount = 2;
        var t1 = w.Engine.Time.Time;
        // About 25 s have passed since the third drop, more than a full delay, yet the next one
        // comes 15 s after the new wave starts. The timer therefore stands still while the quota
        // is used up. The fourth drop is a weapon again, as the rotation of three starts over.
        var next = Drops(w, 16f);
        var first = Assert.Single(next);
        Assert.Equal(PickupTuning.Weapon.Name, first.Name);
        Assert.InRange(first.At - t1, 15.0, 15.05);
    }

    [Fact]
    public void A_wave_shorter_than_the_delay_gets_no_drop_of_its_own_and_the_timer_runs_on_into_the_next()
    {
        using var w = Start(wave: 1);
        var waves = w.Engine.FindObjectOfType<EnemyController>()!;
        var t0 = w.Engine.Time.Time;
        // Waves 2 and 3 begin 6 s and 12 s in.
        var drops = Drops(w, 16f, frame =>
        {
            if (frame == 360) waves.waveCount = 2;
            if (frame == 720) waves.waveCount = 3;
        });
        // One drop at 15 s from the start: had a new wave reset the timer, the first would be due
        // at 12 + 15 = 27 s, after this run ends.
        var d = Assert.Single(drops);
        Assert.InRange(d.At - t0, 15.0, 15.05);
        // The drop is charged to wave 3, the one running when the timer ran out.
        Assert.Equal(3, Spawner(w).lastWaveSpawn);
        Assert.Equal(1, Spawner(w).spawnedThisWave);
    }

    [Fact]
    public void Forced_drops_fall_where_asked_and_neither_use_the_quota_nor_move_the_rotation()
    {
        using var w = Start(wave: 1);
        var spawner = Spawner(w);
        spawner.ForceSpawnHealth(1f, 2f, 0f);
        spawner.ForceSpawnShield(-1f, 2f, 0f);
        spawner.ForceSpawnWeapon(2f, 3f, 0f);
        // No frame runs between the forced spawns and these checks, so the pickups must exist as
        // soon as the calls return and still stand exactly where they were put.
        var forced = w.Engine.Objects.Where(o => o.IsAlive && PickupNames.Contains(o.Name)).ToList();
        Assert.Equal(PickupNames, forced.Select(o => o.Name));
        Assert.Equal(new Vector3(1f, 2f, 0f), forced[0].Transform.Position);
        Assert.All(forced, o => Assert.Same(spawner.Transform, o.Transform.Parent));
        // The rotation index is still 1 and the quota untouched, so a wave keeps its timed drops
        // however many are forced.
        Assert.Equal(1, spawner.spawnIndex);
        Assert.Equal(0, spawner.spawnedThisWave);

        spawner.ForceAllSpawn();
        // The three pickups forced earlier are still alive and come first in the list; skipping
        // them leaves the ones from `ForceAllSpawn`.
        var all = w.Engine.Objects.Where(o => o.IsAlive && PickupNames.Contains(o.Name)).Skip(3).ToList();
        Assert.Equal(PickupNames, all.Select(o => o.Name));
        Assert.All(all, o => Assert.Equal(spawner.ySpawn, o.Transform.Position.Y));
    }

    /// <summary>
    /// The rows fit 1.5 + 0.3 × wave units a second: wave 10 gives 1.5 + 3.0 = 4.5.
    /// </summary>
    [Theory]
    [InlineData(0, 1.5f)]
    [InlineData(1, 1.8f)]
    [InlineData(10, 4.5f)]
    public void Pickups_fall_faster_in_later_waves(int wave, float speed)
    {
        using var w = Start(wave);
        // Started at a height of 12, so that even the fastest row, at 4.5 a second, is still above
        // 7 when it is measured.
        Spawner(w).ForceSpawnShield(3.5f, 12f, 0f);
        var pickup = w.Engine.Objects.Last(o => o.IsAlive && o.Name == PickupTuning.Shield.Name);
        w.Host.Step(); // its set-up reads the wave number
        var y = pickup.Transform.Position.Y;
        // Sixty frames are one second, so the distance fallen equals the speed. The height is read
        // after the set-up frame to keep that frame out of the sum.
        w.Host.RunFrames(60);
        Assert.Equal(speed, y - pickup.Transform.Position.Y, 2);
    }

    [Fact]
    public void An_uncollected_pickup_disappears_after_its_lifetime()
    {
        using var w = Start(wave: 0);
        Spawner(w).ForceSpawnWeapon(3.5f, 12f, 0f);
        var pickup = w.Engine.Objects.Last(o => o.IsAlive && o.Name == PickupTuning.Weapon.Name);
        // The two runs stop 0.1 s before and 0.1 s after the lifetime, which pins the end down
        // without depending on the exact frame.
        w.Host.RunSeconds(PickupTuning.Weapon.LifeTime - 0.1f);
        Assert.True(pickup.IsAlive);
        w.Host.RunSeconds(0.2f);
        Assert.False(pickup.IsAlive);
        // A pickup that runs out of time pays nothing; the 1000 points are for collecting it.
        Assert.Equal(0, GameController.score);
    }

    public static TheoryData<string> Kinds() => new(PickupNames);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Flying_into_a_pickup_applies_its_one_effect_counts_it_and_scores_it(string kind)
    {
        using var w = Start(wave: 1);
        var ship = w.Ship;
        var gc = w.Gc;
        ship.hitpoints = 200f; // below the start value: the repair shows as a repair
        // All five values are noted for whichever kind is tested, so the checks below also catch a
        // pickup that changes something outside its own effect.
        var (hull, shieldMax, recharge, damage, heavyRate) = (ship.hitpoints, ship.shieldMax, ship.shieldRecharge, ship.currentDamageMultiplier, ship.heavyFireRate);
        var score = GameController.score;
        // The pickup is created right on the ship, so they overlap from the start and three frames
        // are enough to collect it.
        var p = ship.Transform.Position;
        var spawner = Spawner(w);
        if (kind == PickupTuning.Health.Name) spawner.ForceSpawnHealth(p.X, p.Y, 0f);
        else if (kind == PickupTuning.Shield.Name) spawner.ForceSpawnShield(p.X, p.Y, 0f);
        else spawner.ForceSpawnWeapon(p.X, p.Y, 0f);
        var pickup = w.Engine.Objects.Last(o => o.IsAlive && o.Name == kind);
        w.Host.RunFrames(3);

        Assert.False(pickup.IsAlive);
        Assert.Equal(score + 1000, GameController.score);
        var isHealth = kind == PickupTuning.Health.Name;
        var isShield = kind == PickupTuning.Shield.Name;
        var isWeapon = kind == PickupTuning.Weapon.Name;
        // Here and in the next four lines the tuned amount is added for the matching kind and 0
        // for the others. For a shield pickup the hull must stay at 200 while `shieldMax` and
        // `shieldRecharge` grow.
        Assert.Equal(hull + (isHealth ? PickupTuning.Health.Health : 0), ship.hitpoints, 3);
        Assert.Equal(shieldMax + (isShield ? PickupTuning.Shield.Shield : 0), ship.shieldMax, 3);
        Assert.Equal(recharge + (isShield ? PickupTuning.Shield.ShieldRecharge : 0), ship.shieldRecharge, 3);
        Assert.Equal(damage + (isWeapon ? PickupTuning.Weapon.WeaponDamage : 0f), ship.currentDamageMultiplier, 4);
        // Unlike the other values, `heavyFireRate` goes down with the upgrade.
        Assert.Equal(heavyRate - (isWeapon ? PickupTuning.Weapon.WeaponSpeed : 0f), ship.heavyFireRate, 4);
        // Weapon pickups are counted in `pickupBattery`, although their progress text is
        // `progressPickupWeapon`.
        Assert.Equal((isHealth ? 1 : 0, isShield ? 1 : 0, isWeapon ? 1 : 0), (gc.pickupHealth, gc.pickupShield, gc.pickupBattery));
        var counter = isHealth ? gc.progressPickupHealth : isShield ? gc.progressPickupShield : gc.progressPickupWeapon;
        Assert.Equal("1", counter!.Text);
        var message = isHealth ? "SHIP REPAIRED!" : isShield ? "SHIELD UPGRADED!" : "ALL WEAPONS UPGRADED!";
        Assert.Equal(message, gc.screenText_Upgrade!.Text);
    }

    [Fact]
    public void A_pickup_with_no_effect_is_not_counted_but_still_scores_and_goes()
    {
        using var w = Start(wave: 1);
        // A copy of the weapon tuning with its three weapon values at zero. It is collected like
        // any other pickup, so the test shows that counting depends on an effect being there,
        // while the score does not.
        var empty = PickupTemplates.Pickup(PickupTuning.Weapon with { Name = "EmptyPickup", WeaponSpeed = 0f, WeaponCost = 0f, WeaponDamage = 0f });
        var damage = w.Ship.currentDamageMultiplier;
        var pickup = w.Engine.Spawn(empty, w.Ship.Transform.Position);
        w.Host.RunFrames(3);
        Assert.False(pickup.IsAlive);
        Assert.Equal(1000, GameController.score);
        Assert.Equal(damage, w.Ship.currentDamageMultiplier);
        Assert.Equal((0, 0, 0), (w.Gc.pickupHealth, w.Gc.pickupShield, w.Gc.pickupBattery));
    }

    [Fact]
    public void A_template_that_cannot_work_fails_when_it_is_built_naming_itself()
    {
        // The zero lifetime is rejected while the template is being built, before an engine or
        // scene exists. The name in the message tells which template is wrong.
        var e = Assert.Throws<InvalidOperationException>(() => PickupTemplates.Pickup(PickupTuning.Health with { Name = "Broken", LifeTime = 0f }));
        Assert.Contains("Broken", e.Message);
    }
}

/*
 * Checks how the ship takes damage, recovers and dies, and how its immune shield and overpower
 * begin and end. Each test starts its own ShipWorld, brings the ship into the state it needs,
 * often by writing its fields directly, and reads the result from the ship, the controller or the
 * spawned objects. A hit changes the points at once, while recharge, fading, death and the end of
 * a power need the host to run. The expected numbers build on a hull of 300 and a shield of 50
 * that regains 10 points a second.
 */
using Vantix.Content.Scenes;
using Vantix.Content.Templates;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Ship;

namespace Vantix.Tests.Ship;

public class HealthTests
{
    /// <summary>
    /// The first hit of 30 meets only 10 shield points, yet the hull stays at 300: the 20 left over
    /// are dropped. The second meets an empty shield and costs the hull its full 30. Both count as
    /// hits received.
    /// </summary>
    [Fact]
    public void The_shield_absorbs_whole_hits_and_the_hull_takes_what_comes_after()
    {
        using var w = ShipWorld.Start();
        var s = w.Ship;
        s.shieldPoints = 10f;
        s.takeHit(30f);
        Assert.Equal((0f, 300f), (s.shieldPoints, s.hitpoints));
        // Moves the timer away from the full delay, so that finding the full delay afterwards
        // proves the second hit set it.
        s.shieldRechargeTimer = -3f;
        s.takeHit(30f);
        Assert.Equal((0f, 270f), (s.shieldPoints, s.hitpoints));
        Assert.Equal(s.shieldRechargeDelay, s.shieldRechargeTimer); // a hull hit restarts the delay too
        Assert.Equal(2, GameController.hitsReceived);
    }

    /// <summary>
    /// The hit equals the shield's 50 points and empties it exactly. Nothing comes back for about
    /// five seconds, then 10 points a second: roughly 45 after 9.5 seconds. By 10.5 seconds the
    /// refill has stopped at the maximum instead of going on to 55.
    /// </summary>
    [Fact]
    public void An_emptied_shield_is_full_again_ten_seconds_after_the_last_hit()
    {
        using var w = ShipWorld.Start();
        w.Ship.takeHit(w.Ship.shieldMax);
        w.Host.RunSeconds(5f);
        Assert.InRange(w.Ship.shieldPoints, 0f, 0.5f);
        w.Host.RunSeconds(4.5f);
        Assert.InRange(w.Ship.shieldPoints, 40f, 49.9f);
        w.Host.RunSeconds(1f);
        Assert.Equal(w.Ship.shieldMax, w.Ship.shieldPoints);
        Assert.Equal(w.Ship.shieldPoints, w.Gc.playerShieldCurrent);
    }

    [Theory]
    [InlineData(241f, true)]  // leaves 59 < 60
    [InlineData(240f, false)] // leaves 60
    public void The_hull_catches_fire_below_a_fifth(float damage, bool onFire)
    {
        using var w = ShipWorld.Start();
        var s = w.Ship;
        // With any shield left, the first hit would be absorbed whole and the hull would stay at
        // 300.
        s.shieldPoints = 0f;
        s.takeHit(damage);
        Assert.Equal(onFire, s.isOnFire);
        var fires = s.Transform.Children.Count(c => c.GameObject.Name == EffectTuning.FireName);
        Assert.Equal(onFire ? 1 : 0, fires);
        // Starting from 240 damage, the first of these hits brings the hull from 60 to 59 and
        // lights the fire. Starting from 241 it already burns, and further hits must not add a
        // second fire object.
        s.takeHit(1f);
        s.takeHit(1f);
        Assert.Equal(1, s.Transform.Children.Count(c => c.GameObject.Name == EffectTuning.FireName));
    }

    [Fact]
    public void A_hit_flashes_the_shield_and_an_emptying_hit_does_not()
    {
        using var w = ShipWorld.Start();
        var shieldArt = w.Ship.playerShield!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(0f, shieldArt.Color.A); // hidden at set-up
        w.Ship.takeHit(10f);
        // Fully shown, and the routine's first step has already taken one frame's share off.
        Assert.InRange(shieldArt.Color.A, 0.98f, 1f);
        w.Host.RunSeconds(0.5f);
        Assert.InRange(shieldArt.Color.A, 0.45f, 0.55f);
        // The fade takes about a second, so 1.1 seconds after the hit it is over. Letting it
        // finish matters for the next check, where leftover alpha would look like a new flash.
        w.Host.RunSeconds(0.6f);
        Assert.True(shieldArt.Color.A <= 0f);

        w.Ship.takeHit(1000f);
        Assert.True(shieldArt.Color.A <= 0f);
    }

    [Fact]
    public void An_enemy_shot_touching_the_ship_is_a_hit_with_its_spark_and_is_removed()
    {
        using var w = ShipWorld.Start();
        var shot = w.EnemyShotAtShip(20f);
        // Contact is found while the host steps. This one step brings the damage, the hit count,
        // the spark, the sound and the removal of the shot.
        w.Host.Step();
        Assert.False(shot.IsAlive);
        Assert.Equal(w.Ship.shieldMax - 20f, w.Ship.shieldPoints);
        Assert.Equal(1, GameController.hitsReceived);
        Assert.Single(w.Named(EffectTuning.HitSpark.Name));
        Assert.Contains(w.Host.Audio.OneShots, n => n.Contains("Hit"));
    }

    [Fact]
    public void The_ship_explodes_once_and_the_run_moves_on_to_the_finish_scene()
    {
        using var w = ShipWorld.Start();
        var ship = w.Ship;
        ship.shieldPoints = 0f;
        // Leaves the hull at -5. The hit only lowers the points; the explosion and the change to
        // playerAlive follow in the next step.
        ship.takeHit(ship.hitpoints + 5f);
        Assert.True(ship.GameObject.IsAlive); // not before the next per-frame step
        w.Host.Step();
        Assert.False(ship.GameObject.IsAlive);
        Assert.False(GameController.playerAlive);
        Assert.Single(w.Named(EffectTuning.ShipExplosion.Name));
        var debris = w.Named(EffectTuning.Debris.Name);
        Assert.InRange(debris.Count, ship.debrisMin, ship.debrisMax);
        // Each piece shows the picture of its number.
        var pictures = debris.OrderBy(d => d.Serial).Select(d => d.GetComponent<SpriteRenderer>()!.Sprite!.Name).ToList();
        // The number of pieces varies within the ship's range, so only as many pictures as there
        // are pieces are compared.
        Assert.Equal(EffectTuning.DebrisPictures.Take(debris.Count), pictures);
        Assert.All(debris, d => Assert.Equal(90f, d.GetComponent<Rigidbody>()!.AngularVelocity, 3));
        Assert.Equal("YOU DIED", w.Gc.screenText!.Text);

        w.Host.RunSeconds(1f);
        Assert.Empty(w.Named(EffectTuning.ShipExplosion.Name)); // the effect cleared itself away
        w.Host.RunSeconds(5.2f);
        Assert.Equal(FinishScene.Name, w.Engine.Scenes.CurrentName);
    }

    [Theory]
    [InlineData(260f, "SHIP REPAIRED!")]   // 300 is not above 300
    [InlineData(261f, "HEALTH UPGRADED!")]
    public void A_repair_says_whether_it_went_beyond_the_start(float hull, string message)
    {
        using var w = ShipWorld.Start();
        w.Ship.hitpoints = hull;
        w.Ship.AddHealth(40);
        Assert.Equal(hull + 40f, w.Ship.hitpoints);
        // The maximum does not cap a repair: 261 + 40 leaves a hull of 301 while maxHitpoints
        // stays 300.
        Assert.Equal(300f, w.Ship.maxHitpoints);
        Assert.Equal(message, w.Gc.screenText_Upgrade!.Text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Repairs_and_shield_upgrades_of_nothing_are_ignored_without_a_message(int value)
    {
        using var w = ShipWorld.Start();
        w.Ship.hitpoints = 200f;
        w.Ship.AddHealth(value);
        // The first argument decides for both: with 0 or -5 there, the recharge gain of 5 is
        // refused as well.
        w.Ship.AddShield(value, 5);
        Assert.Equal(200f, w.Ship.hitpoints);
        Assert.Equal(50f, w.Ship.shieldMax);
        Assert.Equal(10f, w.Ship.shieldRecharge);
        Assert.Equal("", w.Gc.screenText_Upgrade!.Text);
    }

    /// <summary>
    /// The maximum goes from 50 to 75 and the rate from 10 to 15, but the current points stay at
    /// 50, so the shield is no longer full after the upgrade.
    /// </summary>
    [Fact]
    public void A_shield_upgrade_grows_the_shield_and_leaves_the_filling_to_the_recharge()
    {
        using var w = ShipWorld.Start();
        w.Ship.AddShield(25, 5);
        Assert.Equal((75f, 15f, 50f), (w.Ship.shieldMax, w.Ship.shieldRecharge, w.Ship.shieldPoints));
        Assert.Equal("SHIELD UPGRADED!", w.Gc.screenText_Upgrade!.Text);
    }

    /// <summary>
    /// The result is 300 minus the hull, never below zero: a hull of 350 gives 0, not -50. The
    /// start value stays 300 whatever the hull is now.
    /// </summary>
    [Theory]
    [InlineData(250f, 50f)]
    [InlineData(300f, 0f)]
    [InlineData(350f, 0f)]
    public void Missing_health_is_only_what_is_below_the_start(float hull, float missing)
    {
        using var w = ShipWorld.Start();
        w.Ship.hitpoints = hull;
        Assert.Equal(missing, w.Ship.MissingHealth());
        Assert.Equal(300f, w.Ship.PlayerStartHealth());
    }

    [Fact]
    public void The_immune_shield_refills_ignores_hits_and_hands_back_a_normal_shield()
    {
        using var w = ShipWorld.Start();
        var s = w.Ship;
        var shieldArt = s.playerShield!.GetComponent<SpriteRenderer>()!;
        s.shieldPoints = 5f;
        s.takeHit(1f); // a fade that goes on over the immune image
        s.ImmuneShieldActivate();
        Assert.Equal(s.shieldMax, s.shieldPoints);
        Assert.Same(s.shieldSprites![1], shieldArt.Sprite);

        // While immune, the shot is still removed and still leaves a spark, but it costs no points
        // and is not counted.
        var shot = w.EnemyShotAtShip(40f);
        w.Host.Step();
        Assert.False(shot.IsAlive);
        Assert.Equal(s.shieldMax, s.shieldPoints);
        Assert.Equal(300f, s.hitpoints);
        Assert.Equal(1, GameController.hitsReceived); // only the hit before it counted
        Assert.Single(w.Named(EffectTuning.HitSpark.Name));
        Assert.True(shieldArt.Color.A < 1f, "the earlier fade keeps lowering the immune image");

        s.ImmuneShieldActivate(); // spent: nothing
        w.Host.RunSeconds(s.immuneShieldDuration);
        Assert.False(s.immuneShield);
        Assert.Same(s.shieldSprites[0], shieldArt.Sprite);
        Assert.InRange(shieldArt.Color.A, 0.5f, 1f); // the last flash, fading

        // Shows that ordinary damage is back: 50 - 40 leaves 10, and one second of recharge after
        // the delay adds about 10 more.
        s.takeHit(40f);
        w.Host.RunSeconds(s.shieldRechargeDelay + 1f);
        Assert.InRange(s.shieldPoints, 10f + 9f, 10f + 11f);
        Assert.True(s.immuneShieldused);
    }

    [Fact]
    public void Overpower_makes_weapons_free_fast_and_strong_then_restores_them()
    {
        using var w = ShipWorld.Start();
        var s = w.Ship;
        s.fireRate = 0.2f;
        w.Input.Hold(Key.Space);
        // Firing has to be under way before overpower starts, because the check below concerns a
        // firing loop that began with the 0.2 second interval.
        w.Host.RunFrames(3);
        s.OverpowerActivate();
        Assert.Equal((0.1f, 0.1f, 0.3f), (s.fireRate, s.dualLaserFireRate, s.heavyFireRate));
        Assert.Equal((0f, 0f, 0f), (s.weapon1Cost, s.weapon2Cost, s.weapon3Cost));
        Assert.Equal(20f, s.currentDamageMultiplier);

        // Still firing at the old 0.2 s interval, but free from the first volley on.
        w.Gc.batteryChargePerSec = 0f;
        var battery = w.Gc.playerBatteryCurrent;
        var shots = GameController.shotsFired;
        w.Host.RunSeconds(1f);
        // One second at 0.2 gives five volleys, or six when one falls on the edge. The new rate of
        // 0.1 would give about ten.
        Assert.InRange(GameController.shotsFired - shots, 5, 6);
        Assert.Equal(battery, w.Gc.playerBatteryCurrent);
        var laser = w.Named(ProjectileTuning.LaserShot.Name).Last().GetComponent<PlayerLaser>()!;
        // The multiplier is a bonus on top of the base damage, so 20 means 1 + 20 = 21 times.
        Assert.Equal(ProjectileTuning.LaserShot.Damage * 21f, laser.damage);

        // An upgrade during overpower is undone at its end.
        s.AddWeaponPower(0.01f, 1f, 0.5f);
        s.OverpowerActivate(); // spent: nothing
        w.Host.RunSeconds(s.overpowerDuration);
        Assert.False(s.overpowered);
        Assert.Equal((0.2f, 0.2f, 1f), (s.fireRate, s.dualLaserFireRate, s.heavyFireRate));
        Assert.Equal((5f, 10f, 90f), (s.weapon1Cost, s.weapon2Cost, s.weapon3Cost));
        Assert.Equal(0f, s.currentDamageMultiplier);
    }
}

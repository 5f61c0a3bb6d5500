/*
 * Checks firing, weapon choice and weapon upgrades on a booted ship. Some tests call a volley
 * method directly and look at the result before any frame runs; others hold keys or the on-screen
 * button, which start a repeating call of that method, and count what it fires over a known time.
 * Shots and score are static on GameController and set to 0 as the world starts, while battery and
 * texts are read from the world's own controller.
 */
using System.Numerics;
using Vantix.Content.Templates;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Ship;

namespace Vantix.Tests.Ship;

public class WeaponTests
{
    private static readonly string LaserName = ProjectileTuning.LaserShot.Name;

    /// <summary>Offsets from the ship's centre, spacing 0.5 (h = 0.25), as the formations are described.</summary>
    public static TheoryData<int, float[]> Formations => new()
    {
        { 1, [0f, 1f] },
        { 2, [-0.25f, 1f, 0.25f, 1f] },
        // three: −spacing, 0, +spacing, the middle one h further ahead
        { 3, [-0.5f, 0.75f, 0f, 1f, 0.5f, 0.75f] },
        // five: an arrowhead with its tip at +1 and the outer ones 2h behind it
        { 5, [-1f, 0.5f, -0.5f, 0.75f, 0f, 1f, 0.5f, 0.75f, 1f, 0.5f] },
    };

    [Theory]
    [MemberData(nameof(Formations))]
    public void A_volley_forms_its_pattern_and_pays_for_itself(int slots, float[] offsets)
    {
        using var w = ShipWorld.Start();
        var ship = w.Ship;
        // Slots and spacing are overwritten so that the pattern depends on the row and not on the
        // ship's own tuning.
        ship.weapon1slots = slots;
        ship.weapon1slotSpacing = 0.5f;
        var p = ship.Transform.Position;
        var score = GameController.score;
        var shots = GameController.shotsFired;
        var battery = w.Gc.playerBatteryCurrent;

        Assert.True(ship.PewPew_01());

        // The offsets are x, y pairs listed from left to right, so the lasers are sorted by x to
        // match. No frame runs after the volley, so they still stand where they spawned.
        var lasers = w.Named(LaserName).OrderBy(l => l.Transform.Position.X).ToList();
        Assert.Equal(slots, lasers.Count);
        for (var i = 0; i < slots; i++)
        {
            var at = lasers[i].Transform.Position;
            Assert.Equal(p.X + offsets[2 * i], at.X, 4);
            Assert.Equal(p.Y + offsets[2 * i + 1], at.Y, 4);
            Assert.Equal(new Vector2(0f, ship.laserForce), lasers[i].GetComponent<Rigidbody>()!.Velocity);
        }
        // Score and battery are charged once per volley, the shot counter once per projectile:
        // five slots add 5 shots but still cost one shotScoreValue_1 and one weapon1Cost.
        Assert.Equal(score - ship.shotScoreValue_1, GameController.score);
        Assert.Equal(shots + slots, GameController.shotsFired);
        Assert.Equal(battery - ship.weapon1Cost, w.Gc.playerBatteryCurrent, 4);
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(4.99f, false)]
    public void Only_a_cost_above_the_charge_is_refused(float charge, bool fires)
    {
        using var w = ShipWorld.Start();
        // Weapon 1 costs 5 here, so a charge of 5 is spent down to 0 while 4.99 is refused and
        // left untouched, score included.
        w.Gc.playerBatteryCurrent = charge;
        var score = GameController.score;
        Assert.Equal(fires, w.Ship.PewPew_01());
        Assert.Equal(fires ? 1 : 0, w.Named(LaserName).Count);
        Assert.Equal(fires ? score - 1 : score, GameController.score);
        Assert.Equal(fires ? 0f : charge, w.Gc.playerBatteryCurrent, 4);
        if (!fires)
        {
            Assert.Equal("LOW BATTERY!", w.Gc.screenText!.Text);
        }
    }

    [Fact]
    public void A_refused_volley_keeps_the_fire_running_until_the_battery_can_pay()
    {
        using var w = ShipWorld.Start();
        w.Gc.batteryChargePerSec = 0f;
        w.Gc.playerBatteryCurrent = 2f;
        w.Input.Hold(Key.Space);
        w.Host.RunSeconds(0.5f);
        Assert.Equal(0, GameController.shotsFired);
        // A refusal leaves the repeating call scheduled; were it cancelled, the player would have
        // to press again once the battery recovered.
        Assert.True(w.Ship.IsInvoking(nameof(PlayerController.PewPew_01)));
        Assert.Equal("LOW BATTERY!", w.Gc.screenText!.Text);

        w.Gc.playerBatteryCurrent = 100f;
        // Weapon 1 repeats every 0.1 s, six frames, so seven frames must contain a due volley.
        w.Host.RunFrames(7);
        Assert.True(GameController.shotsFired >= 1);
    }

    [Fact]
    public void Holding_space_fires_at_the_interval_and_each_volley_counts_and_costs()
    {
        using var w = ShipWorld.Start();
        w.Input.Hold(Key.Alpha2);
        w.Host.Step();
        w.Input.Release(Key.Alpha2);
        w.Input.Hold(Key.Space);
        w.Host.RunSeconds(1f);
        // Weapon 2: two projectiles every 0.2 s, the first right after the press.
        var volleys = -GameController.score;
        // The score starts at 0 and loses one point per volley, so its negative is the volley
        // count: one second at 0.2 s gives five, or six when both ends of the second count.
        Assert.InRange(volleys, 5, 6);
        Assert.Equal(2 * volleys, GameController.shotsFired);
        Assert.Equal(2 * volleys, w.Named(ProjectileTuning.DualShot.Name).Count);
        w.Input.Release(Key.Space);
        w.Host.Step();
        var afterRelease = GameController.shotsFired;
        w.Host.RunSeconds(1f);
        Assert.Equal(afterRelease, GameController.shotsFired);
    }

    [Fact]
    public void Switching_while_firing_stops_the_fire_and_the_next_press_fires_the_new_weapon()
    {
        using var w = ShipWorld.Start();
        w.Input.Hold(Key.Space);
        w.Host.RunFrames(20);
        Assert.True(GameController.shotsFired > 0);

        w.Input.Press(Key.Alpha3);
        w.Host.Step();
        var shots = GameController.shotsFired;
        Assert.False(w.Ship.IsInvoking(nameof(PlayerController.PewPew_01)));
        Assert.Equal(1, w.Ship.activeWeapon[0]); // entries stay until the next stop of that weapon
        Assert.Equal(3, w.Ship.weaponIndex);
        Assert.Equal(3, w.Gc.weaponIndex);
        Assert.Equal(w.Ship.weaponNames![2], w.Gc.weaponText!.Text);
        // The fire key is still held through the switch, and holding alone must not start weapon
        // 3; the unchanged count one second later shows it.
        w.Host.RunSeconds(1f);
        Assert.Equal(shots, GameController.shotsFired);

        w.Input.Release(Key.Space);
        // The ship needs a frame in which the key is up, otherwise the next hold is no new press.
        w.Host.Step();
        w.Input.Hold(Key.Space);
        w.Host.RunFrames(2); // the first volley is due just after the frame of the press
        Assert.Single(w.Named(ProjectileTuning.HeavyShot.Name));
        // An entry holds its weapon's number once started: 1 is left over from the stopped fire,
        // weapon 2 never ran, and 3 is firing now.
        Assert.Equal(new[] { 1, 0, 3 }, w.Ship.activeWeapon);
    }

    [Fact]
    public void Keys_one_and_two_in_the_same_frame_select_weapon_one()
    {
        using var w = ShipWorld.Start();
        // Starting from weapon 3 makes either key a visible change, so the result shows which one
        // wins.
        w.Ship._switch_weapon(3);
        w.Input.Press(Key.Alpha1);
        w.Input.Press(Key.Alpha2);
        w.Host.Step();
        Assert.Equal(1, w.Ship.weaponIndex);
    }

    [Theory]
    [InlineData(Key.Alpha2, 2)]
    [InlineData(Key.Alpha3, 3)]
    [InlineData(Key.GamepadX, 1)]
    [InlineData(Key.GamepadY, 2)]
    [InlineData(Key.GamepadB, 3)]
    public void Number_keys_and_gamepad_buttons_select_weapons(Key key, int weapon)
    {
        using var w = ShipWorld.Start();
        w.Ship._switch_weapon(weapon == 1 ? 2 : 1);
        w.Input.Press(key);
        w.Host.Step();
        Assert.Equal(weapon, w.Ship.weaponIndex);
    }

    [Theory]
    [InlineData(Key.GamepadA)]
    [InlineData(Key.GamepadRightTrigger)]
    public void Gamepad_fire_buttons_hold_to_fire_like_space(Key key)
    {
        using var w = ShipWorld.Start();
        w.Input.Hold(key);
        w.Host.RunSeconds(0.5f);
        var shots = GameController.shotsFired;
        Assert.InRange(shots, 5, 6);
        w.Input.Release(key);
        w.Host.RunSeconds(0.5f);
        Assert.Equal(shots, GameController.shotsFired);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Start_and_stop_with_no_weapon_selected_do_nothing(int index)
    {
        using var w = ShipWorld.Start();
        // Valid weapon numbers are 1 to 3. The field is set directly so that values just outside
        // reach the start and stop methods.
        w.Ship.weaponIndex = index;
        w.Ship._Start_Shooting();
        w.Host.RunFrames(30);
        w.Ship._Stop_Shooting();
        Assert.Equal(0, GameController.shotsFired);
        Assert.Equal(new[] { 0, 0, 0 }, w.Ship.activeWeapon);
    }

    [Fact]
    public void Space_pressed_and_released_in_one_frame_fires_nothing()
    {
        using var w = ShipWorld.Start();
        // The first volley is due only after the frame of the press, so a release in that frame
        // cancels it in time.
        w.Input.Tap(Key.Space);
        w.Host.RunFrames(30);
        Assert.Equal(0, GameController.shotsFired);
        Assert.False(w.Ship.IsInvoking(nameof(PlayerController.PewPew_01)));
        Assert.Equal(0, w.Ship.activeWeapon[0]);
    }

    [Fact]
    public void The_fire_button_and_space_run_side_by_side_and_one_stop_ends_both()
    {
        using var w = ShipWorld.Start();
        w.Input.PointerDown(w.ScreenCentre("FireButton"));
        w.Input.Hold(Key.Space);
        w.Host.RunSeconds(1f);
        // Two schedules of weapon 1 at 0.1 s: about twenty volleys in one second, not ten.
        Assert.InRange(GameController.shotsFired, 19, 22);

        w.Input.Release(Key.Space);
        // Stopping cancels by method, not by who started it, so releasing the key also silences
        // the button that is still held.
        w.Host.Step();
        var shots = GameController.shotsFired;
        w.Host.RunSeconds(0.5f);
        Assert.Equal(shots, GameController.shotsFired);

        // The held button's release stops once more, harmlessly.
        w.Input.PointerUp();
        w.Host.Step();
        Assert.False(w.Ship.IsInvoking(nameof(PlayerController.PewPew_01)));
    }

    [Fact]
    public void The_fire_button_starts_on_press_and_stops_on_release()
    {
        using var w = ShipWorld.Start();
        w.Input.PointerDown(w.ScreenCentre("FireButton"));
        w.Host.RunSeconds(0.5f);
        var shots = GameController.shotsFired;
        Assert.InRange(shots, 5, 6);
        w.Input.PointerUp();
        w.Host.Step();
        w.Host.RunSeconds(0.5f);
        Assert.Equal(shots, GameController.shotsFired);
    }

    [Fact]
    public void The_weapon_buttons_switch_through_the_run_controller()
    {
        using var w = ShipWorld.Start();
        w.Gc.player_switch_weapon(2);
        Assert.Equal(2, w.Ship.weaponIndex);
        Assert.Equal(w.Ship.weaponNames![1], w.Gc.weaponText!.Text);
    }

    [Fact]
    public void An_upgrade_without_a_speed_increase_changes_nothing_at_all()
    {
        using var w = ShipWorld.Start();
        var s = w.Ship;
        // A speed increase of 0 rejects the whole call, so the cost cut of 5 and the damage of 1
        // are dropped too.
        s.AddWeaponPower(0f, 5f, 1f);
        Assert.Equal((0.1f, 0.2f, 1f), (s.fireRate, s.dualLaserFireRate, s.heavyFireRate));
        Assert.Equal((5f, 10f, 90f), (s.weapon1Cost, s.weapon2Cost, s.weapon3Cost));
        Assert.Equal(0f, s.currentDamageMultiplier);
        Assert.Equal("", w.Gc.screenText_Upgrade!.Text);
    }

    [Fact]
    public void The_powerup_example_on_default_weapons()
    {
        using var w = ShipWorld.Start();
        var s = w.Ship;
        // The cut of 0.2 would take the first two intervals to 0 or below, so they stay whole; the
        // heavy one goes from 1 to 0.8. Costs and damage change regardless of that.
        s.AddWeaponPower(0.2f, 1f, 0.25f);
        Assert.Equal(0.1f, s.fireRate);
        Assert.Equal(0.2f, s.dualLaserFireRate);
        Assert.Equal(0.8f, s.heavyFireRate, 5);
        Assert.Equal((4f, 9f, 89f), (s.weapon1Cost, s.weapon2Cost, s.weapon3Cost));
        Assert.Equal(0.25f, s.currentDamageMultiplier);
        Assert.Equal("ALL WEAPONS UPGRADED!", w.Gc.screenText_Upgrade!.Text);
    }

    [Theory]
    [InlineData(0.05f, 0.01f, 0.05f)] // 0.05 < 0.06: stays
    [InlineData(0.06f, 0.01f, 0.05f)] // exactly at the limit, though 0.06f is a hair below 0.01f + 0.05f
    [InlineData(0.3f, 0.2f, 0.1f)]
    public void Intervals_never_drop_below_a_twentieth(float interval, float increase, float expected)
    {
        using var w = ShipWorld.Start();
        // An interval is cut only if it is at least the increase plus 0.05, and is otherwise kept,
        // not clamped: 0.3 with 0.2 gives 0.1.
        w.Ship.fireRate = interval;
        w.Ship.AddWeaponPower(increase, 0f, 0f);
        Assert.Equal(expected, w.Ship.fireRate, 5);
    }

    [Theory]
    [InlineData(1.5f, 1f, 1.5f)] // 1.5 < 2: stays
    [InlineData(2f, 1f, 1f)]
    [InlineData(0f, 1f, 0f)]
    public void Costs_never_drop_below_one(float cost, float decrease, float expected)
    {
        using var w = ShipWorld.Start();
        w.Ship.weapon2Cost = cost;
        // The small speed increase is needed because an upgrade without one is ignored. A cost
        // falls only from at least the decrease plus 1: 2 becomes 1, 1.5 stays, and a 0 stays 0
        // instead of rising to 1.
        w.Ship.AddWeaponPower(0.01f, decrease, 0f);
        Assert.Equal(expected, w.Ship.weapon2Cost, 5);
    }
}

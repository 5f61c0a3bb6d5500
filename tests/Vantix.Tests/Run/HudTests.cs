/*
 * Checks the run controller's HUD: hull, shield and battery readouts, run time, the shield
 * warning, pickup and wave labels, weapon name and action icons. Most tests push values in with
 * setStartHealth and setCurrentHealth, step the host and then read label texts and bar widths,
 * because those readouts are refreshed by the frame and not by the setter. The start values are
 * the 100% mark, so they are set first. PlayFixture supplies the run and is disposed by each test.
 */
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Tests.Run;

public class HudTests
{
    [Fact]
    public void Hull_at_start_fills_the_main_bar_and_above_start_measures_the_extra_bar_against_the_highest_value()
    {
        using var run = new PlayFixture();
        var gc = run.Gc;
        gc.setStartHealth(100f, 50f);

        // Changes the hull alone, holding the shield at its full 50 of 50, and steps once so that
        // the bars are up to date.
        void Frame(float hull)
        {
            gc.setCurrentHealth(hull, 50f, 50f);
            run.Host.Step();
        }

        Frame(100f);
        Assert.Equal("100%", gc.healthText!.Text);
        // The main bar is 300 wide at 100%. The extra bar stays empty until the hull exceeds its
        // start value.
        Assert.Equal((300f, 0f), (gc.healthBarMain!.Width, gc.healthBarExtra!.Width));

        Frame(150f);
        Assert.Equal("150%", gc.healthText.Text);
        // Extra width is 100 * (hull - start) / (highest - start). At 150 the hull is itself the
        // highest value, so 50 / 50 fills the bar.
        Assert.Equal((300f, 100f), (gc.healthBarMain.Width, gc.healthBarExtra.Width));

        Frame(125f); // the highest value reached stays the measure
        // The highest value is still 150, so 25 / 50 of the extra bar is left.
        Assert.Equal(50f, gc.healthBarExtra.Width, 3);

        Frame(87f); // below the start: the highest value resets to the start
        Assert.Equal("87%", gc.healthText.Text);
        Assert.Equal(100f, gc.playerHealthMax);
        // 87% of 300 is 261. The highest value drops back to 100, which is why the next step
        // starts a new measure.
        Assert.Equal((261f, 0f), (gc.healthBarMain.Width, gc.healthBarExtra.Width));

        Frame(110f); // measured afresh: 110 is now the highest
        // 10 / 10 fills the bar, where the earlier highest value of 150 would have given 20.
        Assert.Equal(100f, gc.healthBarExtra.Width, 3);
    }

    [Fact]
    public void Shield_extra_bar_follows_the_current_capacity()
    {
        using var run = new PlayFixture();
        var gc = run.Gc;
        gc.setStartHealth(100f, 50f);
        gc.setCurrentHealth(100f, 75f, 100f);
        run.Host.Step();
        Assert.Equal("150%", gc.shieldText!.Text);
        Assert.Equal(281f, gc.shieldBarMain!.Width);
        // Measured against the capacity passed in, not the highest value seen: 25 above the start
        // out of 50 possible gives half of 93, so 46.5.
        Assert.Equal(93f / 100f * 100f * 25f / 50f, gc.shieldBarExtra!.Width, 3);

        gc.setCurrentHealth(100f, 20f, 50f);
        run.Host.Step();
        Assert.Equal("40%", gc.shieldText.Text);
        // The shield's main bar is 281 wide at 100%, so each percent is 2.81 and 40% gives 112.4.
        Assert.Equal(40f * 2.81f, gc.shieldBarMain.Width, 3);
        Assert.Equal(0f, gc.shieldBarExtra.Width);

        gc.setCurrentHealth(100f, 50f, 50f); // full, at a capacity equal to the start: no extra
        run.Host.Step();
        Assert.Equal((281f, 0f), (gc.shieldBarMain.Width, gc.shieldBarExtra.Width));
    }

    [Fact]
    public void After_death_every_readout_is_zero_while_the_shield_warning_follows_the_shield()
    {
        using var run = new PlayFixture();
        var gc = run.Gc;
        gc.setStartHealth(100f, 50f);
        gc.setCurrentHealth(60f, 30f, 50f);
        run.Host.Step();
        Assert.Equal(("60%", "60%"), (gc.healthText!.Text, gc.shieldText!.Text));

        gc.playerDied();
        run.Host.Step();
        Assert.Equal(("0%", "0%", "0%"), (gc.healthText.Text, gc.shieldText.Text, gc.batteryText!.Text));
        Assert.Equal((0f, 0f, 0f), (gc.healthBarMain!.Width, gc.shieldBarMain!.Width, gc.energyBarMain!.Width));
        // Death zeroes the readouts but not the shield value the controller holds, and the warning
        // goes by that value. It appears below, once the shield itself is set to 0.
        Assert.Equal(0f, gc.shieldDown!.Color.A); // the mirrored shield is still 30

        gc.setCurrentHealth(0f, 0f, 50f);
        run.Host.Step();
        Assert.Equal(0.5f, gc.shieldDown.Color.A);
    }

    [Fact]
    public void Labels_are_not_rewritten_while_their_values_are_unchanged()
    {
        using var run = new PlayFixture();
        var gc = run.Gc;
        gc.setStartHealth(100f, 50f);
        gc.setCurrentHealth(80f, 40f, 50f);
        // Lets the labels take their first values, so that the versions noted next are settled.
        run.Host.RunFrames(2);
        var before = (gc.healthText!.TextVersion, gc.shieldText!.TextVersion, gc.batteryText!.TextVersion, gc.scoreText!.TextVersion);

        run.Host.RunFrames(30);
        // TextVersion rises when a label's text is written, so equal versions after 30 frames mean
        // that no label was written again.
        Assert.Equal(before, (gc.healthText.TextVersion, gc.shieldText.TextVersion, gc.batteryText.TextVersion, gc.scoreText.TextVersion));

        gc.setCurrentHealth(79f, 40f, 50f);
        gc.addScore(5);
        run.Host.Step();
        Assert.Equal(before.Item1 + 1, gc.healthText.TextVersion);
        // The shield was passed in again with the same 40, so its label must not be written even
        // though the hull changed in the same call.
        Assert.Equal(before.Item2, gc.shieldText.TextVersion);
        Assert.Equal(before.Item4 + 1, gc.scoreText.TextVersion);
        Assert.Equal("5", gc.scoreText.Text);
    }

    [Fact]
    public void A_scene_without_a_ship_reads_zero_instead_of_dividing_by_zero()
    {
        using var run = new PlayFixture();
        run.Host.RunFrames(3);
        Assert.Equal("0%", run.Gc.healthText!.Text);
        Assert.Equal(0f, run.Gc.healthBarMain!.Width);
        // setStartHealth is not called in this test, so there is no start value to divide by. A
        // NaN from 0 / 0 would fail this comparison.
        Assert.Equal(0f, run.Gc.healthPercentLast);
    }

    [Fact]
    public void Battery_recharges_passes_100_for_one_frame_and_lifts_a_negative_charge_to_zero()
    {
        using var run = new PlayFixture();
        var gc = run.Gc;
        // The battery recharges 40 units a second, about 0.667 a frame.
        var perFrame = 40f * HeadlessHost.FrameSeconds;

        gc.useBattery(30f);
        Assert.Equal(70f, gc.getBattery());
        run.Host.Step(); // the readout shows the charge before this frame's recharge
        Assert.Equal("70%", gc.batteryText!.Text);
        Assert.Equal(70f + perFrame, gc.getBattery(), 4);

        gc.playerBatteryCurrent = 99.9f;
        run.Host.Step();
        // Recharge is not cut off at 100 in the frame that crosses it: 99.9 + 0.667 is about
        // 100.567.
        Assert.Equal(99.9f + perFrame, gc.getBattery(), 4);
        run.Host.Step();
        // The readout shows that 100.567 rounded up to 101%, while the bar is held at its full
        // 300. The charge is brought back to 100 in this same frame.
        Assert.Equal("101%", gc.batteryText.Text);
        Assert.Equal(300f, gc.energyBarMain!.Width);
        Assert.Equal(100f, gc.getBattery());
        run.Host.Step();
        Assert.Equal("100%", gc.batteryText.Text);
        Assert.Equal(100f, gc.getBattery());

        // Takes 150 from a charge of 100, leaving it at -50.
        gc.useBattery(150f);
        run.Host.Step();
        Assert.Equal("0%", gc.batteryText.Text);
        Assert.Equal(0f, gc.energyBarMain.Width);
        // The charge is lifted to zero before the recharge is added, so one frame's worth remains
        // and not -50 + 0.667.
        Assert.Equal(perFrame, gc.getBattery(), 4);
        run.Host.Step();
        Assert.Equal(perFrame * 3f, gc.energyBarMain.Width, 3); // 300 units per 100 %
    }

    [Fact]
    public void Battery_and_run_time_stand_still_while_paused()
    {
        using var run = new PlayFixture();
        var gc = run.Gc;
        run.Host.RunFrames(60);
        Assert.Equal(1f, GameController.timePlayed, 3);
        Assert.Equal("1s", gc.timeText!.Text);
        gc.useBattery(50f);
        gc.PauseGame();
        run.Host.RunFrames(120);
        Assert.Equal(1f, GameController.timePlayed, 3);
        // Unpaused, 120 frames would add 80 units and fill the battery, so 50 shows that the
        // recharge stood still.
        Assert.Equal(50f, gc.getBattery());
    }

    [Fact]
    public void Shield_warning_sounds_once_per_change_and_only_with_effects_on()
    {
        using var run = new PlayFixture();
        var gc = run.Gc;
        // The same list is read throughout the test and grows as sounds are played.
        var sounds = run.Host.Audio.OneShots;
        gc.setStartHealth(100f, 50f);

        gc.setCurrentHealth(100f, 0f, 50f);
        // Five frames with the shield still down must add one alarm, not one per frame.
        run.Host.RunFrames(5);
        Assert.Equal(new[] { "sfx/ShieldAlarm" }, sounds);
        Assert.Equal(0.5f, gc.shieldDown!.Color.A);
        Assert.Single(run.Host.Log.Lines, l => l == "SHIELD DOWN");

        gc.setCurrentHealth(100f, 10f, 50f);
        run.Host.RunFrames(5);
        Assert.Equal(new[] { "sfx/ShieldAlarm", "sfx/ShieldChargeUp" }, sounds);
        Assert.Equal(0f, gc.shieldDown.Color.A);
        Assert.Contains("SHIELD UP", run.Host.Log.Lines);

        gc.audioEffectsOn = false;
        gc.setCurrentHealth(100f, 0f, 50f);
        run.Host.Step();
        Assert.False(gc.shieldUp);
        // With effects off the state still changes to down, but the list keeps its two earlier
        // sounds.
        Assert.Equal(2, sounds.Count);
    }

    [Fact]
    public void Progress_labels_count_waves_and_pickups()
    {
        using var run = new PlayFixture();
        var gc = run.Gc;
        // No frame is stepped in this test: these calls must refresh the labels themselves.
        gc.score_waveCount();
        gc.score_waveCount();
        gc.PickupGot(1);
        gc.PickupGot(1);
        gc.PickupGot(2);
        gc.PickupGot(3);
        gc.PickupGot(9); // unknown: no count changes, labels still refresh
        Assert.Equal("Wave 2", gc.progressWave!.Text);
        // The label called progressPickupWeapon shows the battery pickups, which is why it reads 2
        // after two pickups of kind 1.
        Assert.Equal(("1", "2", "1"), (gc.progressPickupHealth!.Text, gc.progressPickupWeapon!.Text, gc.progressPickupShield!.Text));
        Assert.Equal((2, 1, 1), (gc.pickupBattery, gc.pickupShield, gc.pickupHealth));
    }

    [Fact]
    public void Weapon_name_shows_only_for_weapons_one_to_three()
    {
        using var run = new PlayFixture();
        var gc = run.Gc;
        gc.setWeaponIndex(2, "SPREAD");
        Assert.Equal("SPREAD", gc.weaponText!.Text);
        gc.setWeaponIndex(4, "OVERPOWER");
        // Index 4 is stored, but the label keeps the last name given for weapons 1 to 3.
        Assert.Equal(4, gc.weaponIndex);
        Assert.Equal("SPREAD", gc.weaponText.Text);
    }

    [Fact]
    public void Button_controller_puts_icons_on_the_four_action_buttons_only()
    {
        using var run = new PlayFixture();
        var buttons = run.Engine.FindObjectOfType<ButtonController>()!;
        var icon = run.Engine.Sprites.Get(Vantix.Content.ArtCatalog.AbilityNuke);
        var before = new[] { buttons.button1!.Sprite, buttons.button2!.Sprite, buttons.button3!.Sprite, buttons.button4!.Sprite };

        // Slots run from 1 to 4. The indexes 0 and 5, just outside, must be ignored without an
        // exception or a changed sprite.
        buttons.SwitchGraphic(0, icon);
        buttons.SwitchGraphic(5, icon);
        Assert.Equal(before, new[] { buttons.button1.Sprite, buttons.button2.Sprite, buttons.button3.Sprite, buttons.button4.Sprite });

        buttons.SwitchGraphic(4, icon);
        buttons.SwitchGraphic(2, icon);
        Assert.Same(icon, buttons.button4.Sprite);
        Assert.Same(icon, buttons.button2.Sprite);
        Assert.Same(before[0], buttons.button1.Sprite);
    }

    [Fact]
    public void Ability_index_comes_from_the_data_store_or_is_zero_without_one()
    {
        using var run = new PlayFixture();
        // The fixture has no data store, which makes this the zero case; the lookup with a store
        // is not exercised here.
        Assert.Null(run.Gc.dataController);
        Assert.Equal(0, run.Gc.SpecialAbilityIndex());
    }
}
